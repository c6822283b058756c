using Engine;

/// <summary>
/// The bot's visit to the shops between days: it buys and upgrades bows, spells, spell slots, potions and
/// defences through the shops' own purchase rules (level requirements, prices, the store's transaction),
/// then equips the best bow, fills the spell slots and the potion slots. A careful player picks the
/// offer that gains the most for its price, saves for it when it is within a few days' earnings and keeps
/// offence and defence level; a novice buys whatever is cheapest.
/// </summary>
public sealed class AutoplayShopper
{
    /// <summary>A careful player saves for an offer at most this many days of earnings away.</summary>
    public const int SAVING_DAYS = 3;
    /// <summary>Share of the gold a careful player keeps in potions at most.</summary>
    public const float POTION_BUDGET = 0.15f;

    public readonly record struct Offer(string Name, StoreItem Item, int Cost, GameDataPlayer.ECurrency Currency, float Worth, bool Defence, Func<bool> Buy);

    private readonly AutoplayProfile m_profile;
    private readonly Queue<int> m_recentIncome = new();
    private int m_lastGold = -1;
    private float m_offenceSpent, m_defenceSpent;
    private string? m_goal;

    /// <summary>What was bought on the last visit, in order.</summary>
    public readonly List<string> Bought = new();
    /// <summary>Soft currency spent on the last visit.</summary>
    public int SpentSoft { get; private set; }
    /// <summary>Hard currency spent on the last visit.</summary>
    public int SpentHard { get; private set; }
    /// <summary>The offer a careful player saves for after the visit (null when nothing worth buying is left or in reach).</summary>
    public string? SavingFor { get; private set; }
    /// <summary>Days of earnings still missing for <see cref="SavingFor"/>; 0 when nothing is planned.</summary>
    public int DaysToTarget { get; private set; }
    public int TotalPurchases { get; private set; }

    public AutoplayShopper(AutoplayProfile profile) => m_profile = profile;

    /// <summary>One visit: buy, then equip. Safe to call with no player data or no store.</summary>
    public void Visit(GameDataPlayer? player)
    {
        Bought.Clear();
        SpentSoft = SpentHard = 0;
        SavingFor = null;
        DaysToTarget = 0;
        if (player == null || StoreManager.Instance == null) return;
        NoteIncome(player.softCurrency);

        // The shelf is built afresh as a shop screen would be, so prices follow the player's level.
        var shelf = new GameObject("Autoplay shelf");
        try
        {
            var catalog = StoreCatalog.Build(shelf, player);
            if (m_profile.PlansPurchases) ShopCarefully(catalog, player);
            else ShopCheapest(catalog, player);
        }
        finally
        {
            GameObject.DestroyImmediate(shelf);
        }
        Equip(player);
        m_lastGold = player.softCurrency;
        GameDataMain.Instance?.SaveGameData();
    }

    private void NoteIncome(int gold)
    {
        if (m_lastGold >= 0)
        {
            m_recentIncome.Enqueue(Math.Max(0, gold - m_lastGold));
            while (m_recentIncome.Count > SAVING_DAYS) m_recentIncome.Dequeue();
        }
    }

    private int ExpectedIncome()
    {
        if (m_recentIncome.Count == 0) return 0;
        int sum = 0;
        foreach (var g in m_recentIncome) sum += g;
        return sum / m_recentIncome.Count;
    }

    private void ShopCarefully(StoreCatalog catalog, GameDataPlayer p)
    {
        for (int guard = 0; guard < 64; guard++)
        {
            var offers = Offers(catalog, p);
            // Crystals only buy a few things: whatever is worth something and affordable.
            if (Best(offers, o => o.Currency == GameDataPlayer.ECurrency.Hard && o.Cost <= p.hardCurrency) is { } hard)
            {
                if (!Take(hard, p)) break;
                continue;
            }
            int reach = p.softCurrency + SAVING_DAYS * ExpectedIncome();
            // Once saving for something it keeps to it, rather than starting over whenever the sums shift.
            var target = Find(offers, m_goal) ?? Best(offers, o => o.Currency == GameDataPlayer.ECurrency.Soft && o.Cost <= Math.Max(reach, p.softCurrency));
            if (target is not { } t) { m_goal = null; break; }
            if (t.Cost > p.softCurrency)
            {
                m_goal = t.Name;
                SavingFor = t.Name;
                int income = Math.Max(1, ExpectedIncome());
                DaysToTarget = (t.Cost - p.softCurrency + income - 1) / income;
                break;
            }
            m_goal = null;
            if (!Take(t, p)) break;
        }
        KeepPotions(catalog, p, careful: true);
    }

    private void ShopCheapest(StoreCatalog catalog, GameDataPlayer p)
    {
        KeepPotions(catalog, p, careful: false);
        for (int guard = 0; guard < 64; guard++)
        {
            Offer? cheapest = null;
            foreach (var o in Offers(catalog, p))
                if (o.Currency == GameDataPlayer.ECurrency.Soft ? o.Cost <= p.softCurrency : o.Cost <= p.hardCurrency)
                    if (cheapest == null || o.Cost < cheapest.Value.Cost) cheapest = o;
            if (cheapest is not { } c || !Take(c, p)) break;
        }
    }

    private static Offer? Find(List<Offer> offers, string? name)
    {
        if (name == null) return null;
        foreach (var o in offers) if (o.Name == name && o.Currency == GameDataPlayer.ECurrency.Soft) return o;
        return null;
    }

    /// <summary>The offer with the most gain for its price; the side (offence or defence) that has had less gets a lift.</summary>
    private Offer? Best(List<Offer> offers, Func<Offer, bool> allowed)
    {
        Offer? best = null;
        float bestScore = 0;
        float total = m_offenceSpent + m_defenceSpent;
        foreach (var o in offers)
        {
            if (!allowed(o) || o.Worth <= 0) continue;
            float share = total <= 0 ? 0.5f : (o.Defence ? m_defenceSpent : m_offenceSpent) / total;
            float score = o.Worth / MathF.Max(1, o.Cost) * (share < 0.5f ? 1.5f : 1f);
            if (score > bestScore) { bestScore = score; best = o; }
        }
        return best;
    }

    private bool Take(Offer o, GameDataPlayer p)
    {
        int soft = p.softCurrency, hard = p.hardCurrency;
        if (!o.Buy()) return false;
        int spentSoft = soft - p.softCurrency, spentHard = hard - p.hardCurrency;
        SpentSoft += spentSoft;
        SpentHard += spentHard;
        if (o.Defence) m_defenceSpent += spentSoft; else m_offenceSpent += spentSoft;
        Bought.Add(o.Name);
        TotalPurchases++;
        // A bought bow or spell goes straight into use, so the next offers compare against it.
        Equip(p);
        return true;
    }

    /// <summary>Every purchase the shops would allow now, with what it adds in percent of what the player has.</summary>
    private static List<Offer> Offers(StoreCatalog catalog, GameDataPlayer p)
    {
        var offers = new List<Offer>();
        var inv = p.inventory;
        var equipped = inv.GetEquippedWeapon();
        float bowDamage = equipped != null ? equipped.GetDamage(Math.Max(1, inv.GetWeaponLevel(equipped))) : 0;
        float damage = MathF.Max(1, p.PlayerDamage + bowDamage);
        foreach (var w in catalog.Weapons)
        {
            if (w.WeaponDef is not { } def || !ShopPurchases.CanBuyWeapon(w)) continue;
            int level = inv.GetWeaponLevel(def);
            // Upgrades only for the bow in hand; a new bow only when it beats it.
            if (level > 0 && equipped?.ID != def.ID) continue;
            float gain = def.GetDamage(level + 1) - (level > 0 ? def.GetDamage(level) : bowDamage);
            var item = w;
            offers.Add(new Offer((level > 0 ? "upgrade " : "buy ") + def.ID, w, w.GetCost(), w.CurrencyType, 100f * gain / damage, false, () => ShopPurchases.BuyWeapon(item)));
        }

        var spells = p.spells;
        int slots = 0;
        for (int i = 0; i < GameDataSpells.SPELL_SLOTS; i++) if (spells.HasSpellSlot(i)) slots++;
        bool freeSlot = spells.OwnedSpellsCount < slots;
        int weakestTier = WeakestEquippedTier(spells);
        foreach (var s in catalog.Spells)
        {
            if (s.SpellDef is not { } def || !ShopPurchases.CanBuySpell(s)) continue;
            bool owned = spells.HasSpell(def);
            // A new spell needs a free slot, or must be of a higher tier than the weakest one in a slot.
            if (!owned && !freeSlot && def.SpellTier <= weakestTier) continue;
            float worth = owned ? (IsEquipped(spells, def) ? 8f : 0f) : 20f + 5f * def.SpellTier;
            var item = s;
            offers.Add(new Offer((owned ? "upgrade " : "buy ") + def.ID, s, s.GetCost(), s.CurrencyType, worth, false, () => ShopPurchases.BuySpell(item)));
        }
        foreach (var slot in catalog.SpellSlots)
        {
            if (!ShopPurchases.CanBuySpellSlot(slot)) continue;
            // A slot is worth buying once every slot holds a spell.
            var item = slot;
            offers.Add(new Offer("buy spell slot " + slot.SlotIndex, slot, slot.GetCost(), slot.CurrencyType, freeSlot ? 0f : 18f, false, () => ShopPurchases.BuySpellSlot(item)));
        }

        if (!inv.IsBarricadeMaxLevel && catalog.BarricadeStep(inv.barricadeLevel) is { } step && inv.barricadeDef is { } wall)
        {
            float now = MathF.Max(1, wall.GetHealth(inv.barricadeLevel));
            float gain = wall.GetHealth(inv.barricadeLevel + 1) - now;
            offers.Add(new Offer("upgrade barricade", step, step.GetCost(), step.CurrencyType, 100f * gain / now, true, () => ShopPurchases.BuyBarricade(catalog)));
        }
        AddDefence(offers, catalog.Traps, inv.StoredTrapsLevel, inv.IsTrapsMaxLevel, "traps");
        AddDefence(offers, catalog.Mines, inv.StoredMinesLevel, inv.IsMinesMaxLevel, "mines");
        AddDefence(offers, catalog.ExplosiveBarrels, inv.StoredExplosiveBarrelsLevel, inv.IsExplosiveBarrelsMaxLevel, "barrels");
        return offers;
    }

    private static void AddDefence(List<Offer> offers, StoreItemUpgrade? item, int level, bool max, string name)
    {
        if (item == null || max) return;
        // The first purchase arms them; each level after adds less.
        float worth = level == 0 ? 20f : 12f / MathF.Sqrt(level);
        offers.Add(new Offer((level == 0 ? "buy " : "upgrade ") + name, item, item.GetCost(), item.CurrencyType, worth, true, () => ShopPurchases.BuyUpgrade(item)));
    }

    private static int WeakestEquippedTier(GameDataSpells spells)
    {
        int weakest = int.MaxValue;
        for (int i = 0; i < GameDataSpells.SPELL_SLOTS; i++)
            if (spells.HasSpellSlot(i) && spells.GetEquippedSpell(i)?.ItemDef is ItemSpellDef def) weakest = Math.Min(weakest, def.SpellTier);
        return weakest == int.MaxValue ? 0 : weakest;
    }

    private static bool IsEquipped(GameDataSpells spells, ItemSpellDef def)
    {
        for (int i = 0; i < GameDataSpells.SPELL_SLOTS; i++)
            if (spells.GetEquippedSpell(i)?.ItemDef?.ID == def.ID) return true;
        return false;
    }

    // Healing first, then the potions that win fights.
    private static readonly string[] s_potionOrder = { "potion_health", "potion_damage", "potion_speed", "potion_immunity", "potion_mana" };

    /// <summary>Tops up the potions: a careful player two of each of the first three within a small budget, a novice three of anything cheap.</summary>
    private void KeepPotions(StoreCatalog catalog, GameDataPlayer p, bool careful)
    {
        int budget = careful ? (int)(p.softCurrency * POTION_BUDGET) : p.softCurrency;
        int stock = careful ? 2 : 3;
        int kinds = careful ? GameDataInventory.POTION_SLOTS : s_potionOrder.Length;
        for (int k = 0; k < kinds && k < s_potionOrder.Length; k++)
        {
            if (Potion(catalog, s_potionOrder[k]) is not { } potion) continue;
            for (int guard = 0; guard < stock; guard++)
            {
                int have = p.inventory.GetPotionItem(potion.ItemDef!.ID)?.Quantity ?? 0;
                int cost = potion.GetCost();
                if (have >= stock || cost > budget || cost > p.GetCurrency(potion.CurrencyType)) break;
                var item = potion;
                if (!Take(new Offer("buy " + potion.ItemDef.ID, potion, cost, potion.CurrencyType, 1f, true, () => ShopPurchases.BuyPotion(item)), p)) break;
                budget -= cost;
            }
        }
    }

    private static StoreItemPotion? Potion(StoreCatalog catalog, string id)
    {
        foreach (var p in catalog.Potions) if (p.ItemDef?.ID == id) return p;
        return null;
    }

    /// <summary>The strongest owned bow in hand, the best owned spells in the owned slots, the potions in their slots.</summary>
    public static void Equip(GameDataPlayer p)
    {
        var inv = p.inventory;
        ItemWeaponDef? bestBow = null;
        float bestDamage = float.MinValue;
        foreach (var def in inv.weaponDefs)
        {
            int level = inv.GetWeaponLevel(def);
            if (level <= 0) continue;
            float d = def.GetDamage(level);
            if (d > bestDamage) { bestDamage = d; bestBow = def; }
        }
        if (bestBow != null && !inv.IsWeaponEquipped(bestBow)) inv.EquipWeapon(bestBow);

        var spells = p.spells;
        var owned = new List<ItemSpellDef>();
        foreach (var def in spells.spellDefs) if (spells.HasSpell(def)) owned.Add(def);
        owned.Sort((a, b) => b.SpellTier != a.SpellTier ? b.SpellTier.CompareTo(a.SpellTier)
            : spells.GetSpellLevel(b).CompareTo(spells.GetSpellLevel(a)));
        int next = 0;
        for (int slot = 0; slot < GameDataSpells.SPELL_SLOTS; slot++)
        {
            if (!spells.HasSpellSlot(slot)) continue;
            spells.EquipSpell(next < owned.Count ? owned[next++] : null, slot);
        }

        int potionSlot = 0;
        foreach (var id in s_potionOrder)
        {
            if (potionSlot >= GameDataInventory.POTION_SLOTS) break;
            if (inv.GetPotionItem(id) is { Quantity: > 0 } item) inv.EquipPotion(item, potionSlot++);
        }
        for (; potionSlot < GameDataInventory.POTION_SLOTS; potionSlot++) inv.SetPotionSlotEmpty(potionSlot);
    }
}
