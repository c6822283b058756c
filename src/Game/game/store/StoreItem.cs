using Engine;
using TQ;

/// <summary>
/// Something on sale in a shop: the definition sold, its currency and how it prices itself. Every price is
/// lowered by the player's charisma; a price the player pays is never below 1.
/// </summary>
public class StoreItem : Component
{
    public float m_cost;
    public GameDataPlayer.ECurrency m_currencyType;
    public ItemDef? m_itemDef;
    public string m_purchaseSuccessAudio = "";
    public string m_purchaseFailedAudio = "";
    public readonly Hook m_onPurchaseSuccess = new("StoreItem.m_onPurchaseSuccess");
    public readonly Hook m_onPurchaseFailed = new("StoreItem.m_onPurchaseFailed");
    protected int m_actualCost;

    public GameDataPlayer.ECurrency CurrencyType => m_currencyType;
    public ItemDef? ItemDef => m_itemDef;

    protected static GameDataPlayer? PlayerData => GameDataMain.PlayerData;

    protected override void OnEnable()
    {
        m_actualCost = Truncate(CalculateCost(m_cost));
        Populate();
    }

    /// <summary>Refreshes the item's own texts and marks.</summary>
    public virtual void Populate() { }

    /// <summary>The price the player pays now.</summary>
    public virtual int GetCost() => m_actualCost;

    /// <summary>The charisma reduction: 1 % per point, in single precision.</summary>
    public virtual float CalculateCost(float cost)
    {
        float charisma = PlayerData?.GetAttribute(GameDataPlayer.EAttribute.Charisma) ?? 0;
        charisma *= GameDataPlayer.COST_REDUCTION_PER_CHARISMA;
        return cost + (charisma * cost) / -100f;
    }

    /// <summary>Prices truncate toward zero; anything on sale costs at least 1, so no purchase ever pays the player.</summary>
    public static int Truncate(float price)
    {
        if (!float.IsFinite(price) || price < 1f) return 1;
        return price >= int.MaxValue ? int.MaxValue : (int)price;
    }

    /// <summary>The price of a priced step, with the charisma reduction.</summary>
    protected int Reduced(float cost) => Truncate(CalculateCost(cost));

    public void Purchase() => PurchaseInternal();

    /// <summary>Buys this item with feedback: the hooks and sound of success or failure.</summary>
    public bool PurchaseInternal()
    {
        var store = StoreManager.Instance;
        if (store == null || !store.PurchaseItem(this))
        {
            m_onPurchaseFailed.Invoke();
            PlaySound(m_purchaseFailedAudio);
            return false;
        }
        m_onPurchaseSuccess.Invoke();
        PlaySound(m_purchaseSuccessAudio);
        Populate();
        return true;
    }

    private static void PlaySound(string group)
    {
        if (string.IsNullOrEmpty(group)) return;
        var manager = AudioEngine.Manager;
        if (manager.HasSoundGroup(group)) manager.Play(group);
    }

    // Items whose texts depend on the language redraw when it changes.
    protected void ListenToLanguage(bool listen)
    {
        if (EventDispatcher.Instance == null) return;
        if (listen) EventDispatcher.AddListener(EventDispatcher.ON_LANGUAGE_CHANGED, OnLanguageChanged);
        else EventDispatcher.RemoveListener(EventDispatcher.ON_LANGUAGE_CHANGED, OnLanguageChanged);
    }

    private void OnLanguageChanged() => Populate();
}

/// <summary>A bow: bought once from a player level, then upgraded level by level.</summary>
public sealed class StoreItemWeapon : StoreItem
{
    public int m_upgradeCost;
    public int m_requiredPlayerLevel = 1;

    public int UpgradeCost => m_upgradeCost;
    public float RequiredPlayerLevel => m_requiredPlayerLevel;
    public ItemWeaponDef? WeaponDef => m_itemDef as ItemWeaponDef;

    protected override void OnEnable()
    {
        base.OnEnable();
        ListenToLanguage(true);
    }

    protected override void OnDisable() => ListenToLanguage(false);

    public override int GetCost()
    {
        var inv = PlayerData?.inventory;
        var def = WeaponDef;
        if (inv == null || def == null || !inv.HasWeapon(def) || inv.IsWeaponMaxLevel(def)) return Reduced(m_cost);
        int level = inv.GetWeaponLevel(def);
        if (level <= 1) return Reduced(m_upgradeCost);
        return Reduced(m_upgradeCost + (m_upgradeCost / 2) * (float)(level - 1));
    }
}

/// <summary>A spell of the spell book: bought once from a player level, then upgraded.</summary>
public sealed class StoreItemSpell : StoreItem
{
    public int m_upgradeCost;
    public int m_requiredPlayerLevel = 1;
    private ItemSpellDef? m_spellDef;

    public float RequiredPlayerLevel => m_requiredPlayerLevel;
    public ItemSpellDef? SpellDef => m_spellDef ?? m_itemDef as ItemSpellDef;
    public Transform CachedTransform => transform;

    // What the spell book page shows for this spell (drawn by the spell shop screen).
    public string CostText { get; private set; } = "";
    public string ManaCostText { get; private set; } = "";
    public bool LockShown { get; private set; }
    public bool ManaPanelShown { get; private set; }
    public bool CostPanelShown { get; private set; }
    public bool Selected { get; private set; }

    protected override void OnEnable()
    {
        m_spellDef = m_itemDef as ItemSpellDef;
        base.OnEnable();
        ListenToLanguage(true);
    }

    protected override void OnDisable() => ListenToLanguage(false);

    public override int GetCost()
    {
        var spells = PlayerData?.spells;
        var def = SpellDef;
        if (spells == null || def == null || !spells.HasSpell(def) || spells.IsSpellMaxLevel(def)) return Reduced(m_cost);
        return Reduced(m_cost + m_upgradeCost * (float)spells.GetSpellLevel(def));
    }

    public bool IsOwned => SpellDef is { } def && PlayerData?.spells.HasSpell(def) == true;

    public override void Populate()
    {
        var def = SpellDef;
        CostText = GetCost().ToString(System.Globalization.CultureInfo.CurrentCulture);
        ManaCostText = def?.ManaCost.ToString(System.Globalization.CultureInfo.CurrentCulture) ?? "";
        bool owned = IsOwned;
        bool locked = (PlayerData?.playerLevel ?? 1) < m_requiredPlayerLevel && !owned;
        LockShown = locked;
        ManaPanelShown = !locked;
        CostPanelShown = !locked && !owned;
    }

    public void Select() => Selected = true;
    public void Deselect() => Selected = false;
}

/// <summary>A spell slot: bought in index order, then takes one spell dragged into it.</summary>
public sealed class StoreItemSpellSlot : StoreItem
{
    public int m_uniqueSlotIndex;
    public string m_spellDroppedSound = "";
    private ItemSpellDef? m_equippedSpell;
    private bool m_isLocked = true;

    public int SlotIndex => m_uniqueSlotIndex;
    public ItemSpellDef? SpellDef => m_equippedSpell;
    public bool IsLocked => m_isLocked;

    // What the slot shows (drawn by the spell shop screen).
    public string CostText { get; private set; } = "";
    public bool ButtonEnabled { get; private set; }
    public bool CostPanelShown { get; private set; }
    public bool LockShown { get; private set; }
    /// <summary>The spell whose image the slot shows, or none.</summary>
    public ItemSpellDef? ShownSpell { get; private set; }

    private GameDataSpells? Spells => PlayerData?.spells;

    public override void Populate()
    {
        CostText = GetCost().ToString(System.Globalization.CultureInfo.CurrentCulture);
        var spells = Spells;
        if (spells != null && spells.HasSpellSlot(m_uniqueSlotIndex))
        {
            ButtonEnabled = false;
            CostPanelShown = false;
            LockShown = false;
            m_isLocked = false;
            m_equippedSpell = spells.GetEquippedSpell(m_uniqueSlotIndex)?.ItemDef as ItemSpellDef;
            ShownSpell = m_equippedSpell;
            return;
        }
        ShownSpell = null;
        LockShown = true;
        bool previousOwned = spells != null && spells.HasSpellSlot(m_uniqueSlotIndex - 1);
        ButtonEnabled = previousOwned;
        CostPanelShown = previousOwned;
        m_isLocked = !previousOwned;
    }

    public void OnSlotClicked()
    {
        if (!m_isLocked && Spells?.HasSpellSlot(m_uniqueSlotIndex) == false) PurchaseInternal();
    }

    public bool CanInsertSpell() => !LockShown && Spells?.HasSpellSlot(m_uniqueSlotIndex) == true;

    public void InsertSpell(ItemSpellDef spellDef)
    {
        if (!CanInsertSpell()) return;
        m_equippedSpell = spellDef;
        Spells!.EquipSpell(spellDef, m_uniqueSlotIndex);
        ShownSpell = spellDef;
    }

    public void RemoveSpell()
    {
        Spells?.SetSpellSlotEmpty(m_uniqueSlotIndex);
        m_equippedSpell = null;
        ShownSpell = null;
    }

    /// <summary>A dragged spell released over the slot.</summary>
    public bool OnDrop(ItemSpellDef? draggedSpell)
    {
        if (draggedSpell == null || !CanInsertSpell()) return false;
        InsertSpell(draggedSpell);
        if (!string.IsNullOrEmpty(m_spellDroppedSound) && AudioEngine.Manager.HasSoundGroup(m_spellDroppedSound))
            AudioEngine.Manager.Play(m_spellDroppedSound);
        return true;
    }
}

/// <summary>A potion offer: dearer as the player levels, fixed while the shop stays open.</summary>
public class StoreItemPotion : StoreItem
{
    public int m_discount;

    public string NameText { get; private set; } = "";
    public string DescriptionText { get; private set; } = "";
    public string CostText { get; private set; } = "";
    public string OwnedQuantityText { get; private set; } = "0";

    protected override void OnEnable()
    {
        base.OnEnable();
        ListenToLanguage(true);
    }

    protected override void OnDisable() => ListenToLanguage(false);

    /// <summary>Price factor per player level.</summary>
    public static float LevelFactor(int level) => level switch
    {
        >= 29 => 0.05f,
        >= 27 => 0.047f,
        >= 25 => 0.045f,
        >= 23 => 0.0425f,
        >= 20 => 0.04f,
        >= 17 => 0.035f,
        >= 14 => 0.0325f,
        _ => 0.03f,
    };

    public override float CalculateCost(float cost)
    {
        int level = PlayerData?.playerLevel ?? 1;
        float a = (level * LevelFactor(level)) * m_cost + cost;
        float b = a + (a * m_discount) / -100f;
        return base.CalculateCost(b);
    }

    public override void Populate()
    {
        NameText = m_itemDef?.ItemName ?? "";
        DescriptionText = m_itemDef?.Description ?? "";
        CostText = GetCost().ToString(System.Globalization.CultureInfo.CurrentCulture);
        var owned = m_itemDef == null ? null : PlayerData?.inventory.GetPotionItem(m_itemDef.ID);
        OwnedQuantityText = (owned?.Quantity ?? 0).ToString(System.Globalization.CultureInfo.CurrentCulture);
    }
}

public sealed class StoreItemPotionHealth : StoreItemPotion { }
public sealed class StoreItemPotionMana : StoreItemPotion { }
public sealed class StoreItemPotionSpeed : StoreItemPotion { }
public sealed class StoreItemPotionDamage : StoreItemPotion { }
public sealed class StoreItemPotionImmunity : StoreItemPotion { }

/// <summary>One barricade level; its price is the step to the next level.</summary>
public sealed class StoreItemBarricade : StoreItem
{
    private Transform? m_cachedTransform;
    public Transform CachedTransform => m_cachedTransform ?? transform;

    protected override void Awake() => m_cachedTransform = transform;
}

/// <summary>The upgrade line of traps, mines or barrels: a first purchase, then one price per owned level.</summary>
public abstract class StoreItemUpgrade : StoreItem
{
    public int[] m_upgradeCosts = System.Array.Empty<int>();

    protected abstract bool Owned(GameDataInventory inventory);
    protected abstract int StoredLevel(GameDataInventory inventory);
    protected abstract bool IsMaxLevel(GameDataInventory inventory);

    public override int GetCost()
    {
        var inv = PlayerData?.inventory;
        if (inv == null) return Reduced(m_cost);
        if (IsMaxLevel(inv)) return 0;
        if (!Owned(inv)) return Reduced(m_cost);
        if (m_upgradeCosts.Length == 0) return Reduced(m_cost);
        // A line longer than its price list keeps the last price rather than failing.
        int index = Math.Clamp(StoredLevel(inv) - 1, 0, m_upgradeCosts.Length - 1);
        return Reduced(m_upgradeCosts[index]);
    }
}

public sealed class StoreItemTrap : StoreItemUpgrade
{
    protected override bool Owned(GameDataInventory i) => i.HasTraps;
    protected override int StoredLevel(GameDataInventory i) => i.StoredTrapsLevel;
    protected override bool IsMaxLevel(GameDataInventory i) => i.IsTrapsMaxLevel;
}

public sealed class StoreItemMine : StoreItemUpgrade
{
    protected override bool Owned(GameDataInventory i) => i.HasMines;
    protected override int StoredLevel(GameDataInventory i) => i.StoredMinesLevel;
    protected override bool IsMaxLevel(GameDataInventory i) => i.IsMinesMaxLevel;
}

public sealed class StoreItemExplosiveBarrel : StoreItemUpgrade
{
    protected override bool Owned(GameDataInventory i) => i.HasExplosiveBarrels;
    protected override int StoredLevel(GameDataInventory i) => i.StoredExplosiveBarrelsLevel;
    protected override bool IsMaxLevel(GameDataInventory i) => i.IsExplosiveBarrelsMaxLevel;
}

/// <summary>Refreshes every item of a shop page at once.</summary>
public sealed class StoreItemManager : Component
{
    public StoreItem[] m_storeItems = System.Array.Empty<StoreItem>();

    public void UpdateStoreItems()
    {
        foreach (var item in m_storeItems) item?.Populate();
    }
}

/// <summary>The spell shop as a spell-book tab sees it.</summary>
public interface ISpellbookShop
{
    int currentTier { get; }
    void SelectTier(int tier);
}

/// <summary>One tab of the spell book: touching it turns to its tier.</summary>
public sealed class SpellbookTier : Component
{
    public ISpellbookShop? m_shop;
    public int m_tier = 1;
    public string soundFX = "";
    public readonly Hook m_openAnimation = new("SpellbookTier.m_openAnimation");
    public readonly Hook m_closeAnimation = new("SpellbookTier.m_closeAnimation");

    public void OnClick()
    {
        if (m_shop == null) return;
        if (m_shop.currentTier != m_tier && !string.IsNullOrEmpty(soundFX) && AudioEngine.Manager.HasSoundGroup(soundFX))
            AudioEngine.Manager.Play(soundFX);
        m_shop.SelectTier(m_tier);
    }

    public void Open() => m_openAnimation.Invoke();
    public void Close() => m_closeAnimation.Invoke();
}
