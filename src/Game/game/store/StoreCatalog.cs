using Engine;

/// <summary>
/// Everything on sale, built from the price lists under "Definitions/Store" and the item definitions the
/// player data loaded: one store item per bow, spell, spell slot and potion, one per barricade level, and
/// one each for traps, mines and barrels. The shop scenes place these items; tests and tools use them bare.
/// </summary>
public sealed class StoreCatalog
{
    public const string PRICES_PATH = "Definitions/Store";

    public readonly List<StoreItemWeapon> Weapons = new();
    public readonly List<StoreItemSpell> Spells = new();
    public readonly List<StoreItemSpellSlot> SpellSlots = new();
    public readonly List<StoreItemPotion> Potions = new();
    /// <summary>Index = barricade level − 1; the item of a level sells the step to the next.</summary>
    public readonly List<StoreItemBarricade> Barricades = new();
    public StoreItemTrap? Traps;
    public StoreItemMine? Mines;
    public StoreItemExplosiveBarrel? ExplosiveBarrels;

    /// <summary>Item definitions with no price (left out of the shops), by id.</summary>
    public readonly List<string> Unpriced = new();

    public static List<StorePriceListDef> LoadPriceLists() => Definitions.LoadAll<StorePriceListDef>(PRICES_PATH);

    public static StorePriceListDef? PriceList(IEnumerable<StorePriceListDef> lists, StorePriceListDef.EKind kind)
    {
        foreach (var l in lists) if (l.Kind == kind) return l;
        return null;
    }

    /// <summary>Builds the items as children of <paramref name="parent"/>, priced for <paramref name="player"/>'s definitions.</summary>
    public static StoreCatalog Build(GameObject parent, GameDataPlayer player, IReadOnlyList<StorePriceListDef>? lists = null)
    {
        lists ??= LoadPriceLists();
        var c = new StoreCatalog();
        var inv = player.inventory;

        if (PriceList(lists, StorePriceListDef.EKind.Weapons) is { } bows)
            foreach (var def in inv.weaponDefs)
            {
                if (bows.Find(def.ID) is not { } p) { c.Unpriced.Add(def.ID); continue; }
                c.Weapons.Add(Create<StoreItemWeapon>(parent, def, p.Cost, p.Currency, i =>
                {
                    i.m_upgradeCost = p.UpgradeCost;
                    i.m_requiredPlayerLevel = p.RequiredPlayerLevel;
                }));
            }

        if (PriceList(lists, StorePriceListDef.EKind.Spells) is { } spells)
            foreach (var def in player.spells.spellDefs)
            {
                if (spells.Find(def.ID) is not { } p) { c.Unpriced.Add(def.ID); continue; }
                c.Spells.Add(Create<StoreItemSpell>(parent, def, p.Cost, p.Currency, i =>
                {
                    i.m_upgradeCost = p.UpgradeCost;
                    i.m_requiredPlayerLevel = p.RequiredPlayerLevel;
                }));
            }

        if (PriceList(lists, StorePriceListDef.EKind.SpellSlots) is { } slots)
            foreach (var p in slots.Items)
                c.SpellSlots.Add(Create<StoreItemSpellSlot>(parent, null, p.Cost, p.Currency, i => i.m_uniqueSlotIndex = p.Slot));

        if (PriceList(lists, StorePriceListDef.EKind.Potions) is { } potions)
            foreach (var def in inv.potionDefs)
            {
                if (potions.Find(def.ID) is not { } p) { c.Unpriced.Add(def.ID); continue; }
                c.Potions.Add(CreatePotion(parent, def, p));
            }

        if (PriceList(lists, StorePriceListDef.EKind.Barricade) is { } barricade && inv.barricadeDef is { } wall)
            for (int level = 1; level < wall.MaxLevel; level++)
            {
                int cost = barricade.LevelCosts[Math.Min(level, barricade.LevelCosts.Count) - 1];
                c.Barricades.Add(Create<StoreItemBarricade>(parent, wall, cost, barricade.Currency, _ => { }));
            }

        c.Traps = Upgrade<StoreItemTrap>(parent, lists, StorePriceListDef.EKind.Traps, inv.trapDef);
        c.Mines = Upgrade<StoreItemMine>(parent, lists, StorePriceListDef.EKind.Mines, inv.mineDef);
        c.ExplosiveBarrels = Upgrade<StoreItemExplosiveBarrel>(parent, lists, StorePriceListDef.EKind.ExplosiveBarrels, inv.explosiveBarrelDef);
        return c;
    }

    /// <summary>The barricade item that sells the next step from the player's level; none at the top.</summary>
    public StoreItemBarricade? BarricadeStep(int barricadeLevel) =>
        barricadeLevel >= 1 && barricadeLevel <= Barricades.Count ? Barricades[barricadeLevel - 1] : null;

    private static T? Upgrade<T>(GameObject parent, IReadOnlyList<StorePriceListDef> lists, StorePriceListDef.EKind kind, ItemDef? def)
        where T : StoreItemUpgrade, new()
    {
        if (def == null || PriceList(lists, kind) is not { } prices) return null;
        return Create<T>(parent, def, prices.Cost, prices.Currency, i => i.m_upgradeCosts = prices.LevelCosts.ToArray());
    }

    private static StoreItemPotion CreatePotion(GameObject parent, ItemPotionDef def, StorePriceListDef.Entry p)
    {
        Action<StoreItemPotion> set = i => i.m_discount = p.Discount;
        return def switch
        {
            ItemPotionHealthDef => Create<StoreItemPotionHealth>(parent, def, p.Cost, p.Currency, set),
            ItemPotionManaDef => Create<StoreItemPotionMana>(parent, def, p.Cost, p.Currency, set),
            ItemPotionSpeedDef => Create<StoreItemPotionSpeed>(parent, def, p.Cost, p.Currency, set),
            ItemPotionDamageDef => Create<StoreItemPotionDamage>(parent, def, p.Cost, p.Currency, set),
            ItemPotionImmunityDef => Create<StoreItemPotionImmunity>(parent, def, p.Cost, p.Currency, set),
            _ => Create<StoreItemPotion>(parent, def, p.Cost, p.Currency, set),
        };
    }

    // The object wakes only once its fields are set, as a scene's items do, so the first price is right.
    internal static T Create<T>(GameObject parent, ItemDef? def, int cost, GameDataPlayer.ECurrency currency, Action<T> configure)
        where T : StoreItem, new()
    {
        var go = new GameObject("StoreItem " + (def?.ID ?? typeof(T).Name), parent.transform);
        go.SetActive(false);
        var item = go.AddComponent<T>();
        item.m_itemDef = def;
        item.m_cost = cost;
        item.m_currencyType = currency;
        configure(item);
        go.SetActive(true);
        return item;
    }
}
