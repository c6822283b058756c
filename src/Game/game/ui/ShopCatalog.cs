using Engine;
using Engine.UI;
using TQ;

/// <summary>What the shops sell.</summary>
public enum ShopKind { Weapons, Spells, SpellSlots, Potions, Upgrades }

/// <summary>The four things the upgrades workbench sells.</summary>
public enum UpgradeKind { Barricade, Traps, Mines, ExplosiveBarrels }

/// <summary>One thing on sale: the definition sold and its price settings.</summary>
public sealed class ShopOffer
{
    public ShopKind Kind;
    public ItemDef? Def;
    /// <summary>The store's item that prices and sells it (the barricade's is the step from the current level).</summary>
    public StoreItem? Item;
    public GameDataPlayer.ECurrency Currency;
    public int RequiredLevel = 1;
    public int SlotIndex = -1;
    public UpgradeKind Upgrade;
}

/// <summary>Whether an offer can be bought now, and if not, why (a text to show).</summary>
public readonly record struct PurchaseCheck(bool CanBuy, string Reason)
{
    public static readonly PurchaseCheck Ok = new(true, "");
}

public enum PurchaseOutcome { Bought, Refused, NotEnoughCurrency, Ignored }

/// <summary>What the camp's shop screens need from the store.</summary>
public interface IShopCatalog
{
    IReadOnlyList<ShopOffer> Offers(ShopKind kind);
    ShopOffer? Upgrade(UpgradeKind kind);
    int Price(ShopOffer offer);
    /// <summary>Owned level (0 = not owned; the traps, mines and barrels read their stored level).</summary>
    int Level(ShopOffer offer);
    bool Owned(ShopOffer offer);
    bool AtMaxLevel(ShopOffer offer);
    PurchaseCheck Check(ShopOffer offer);
    /// <summary>The one purchase: refuses by the shop rules, takes the price, grants the item.</summary>
    PurchaseOutcome Buy(ShopOffer offer);
    /// <summary>Makes an owned bow the equipped one; false when it is not owned.</summary>
    bool Equip(ShopOffer offer);
    /// <summary>Prices again from the player's level and charisma now (a shop opening).</summary>
    void Refresh();
}

/// <summary>The shops' catalogue in use (a test or the store may put another in).</summary>
public static class ShopCatalog
{
    private static IShopCatalog? s_current;
    public static IShopCatalog Current { get => s_current ??= new StoreShopCatalog(); set => s_current = value; }
    public static void Reset() => s_current = null;

    public const string PURCHASE_SUCCESS_SOUND = TQ.Audio.GameSounds.COIN;
    public const string PURCHASE_FAILED_SOUND = TQ.Audio.GameSounds.PURCHASE_FAILED;

    /// <summary>Plays the purchase's sound: the coin chime on success, the dull knock on failure.</summary>
    public static void PlayOutcome(PurchaseOutcome outcome)
    {
        if (outcome == PurchaseOutcome.Ignored) return;
        string group = outcome == PurchaseOutcome.Bought ? PURCHASE_SUCCESS_SOUND : PURCHASE_FAILED_SOUND;
        if (TQ.Audio.GameSounds.Register(group)) AudioEngine.Manager.Play(group);
    }

    private static readonly HashSet<string> s_loggedIcons = new(StringComparer.Ordinal);
    private static Sprite? s_placeholder;

    /// <summary>
    /// The icon of a definition's image under "icons/", or a placeholder (a plain tile) when the image is not
    /// there; the first miss of each definition names its file in the log.
    /// </summary>
    public static Sprite? Icon(DefinitionAsset def, string image)
    {
        var sprite = string.IsNullOrEmpty(image) ? null : Sprite.Load("icons/" + image);
        if (sprite != null) return sprite;
        if (s_loggedIcons.Add(def.SourceFile + "|" + image))
            Log.Warn($"[Shop] {def.SourceFile}: no icon '{(string.IsNullOrEmpty(image) ? "(none)" : "icons/" + image)}'; a placeholder stands in");
        return s_placeholder ??= Placeholder();
    }

    public static bool IsPlaceholder(Sprite? sprite) => sprite != null && sprite == s_placeholder;

    private static Sprite Placeholder()
    {
        const int n = 8;
        var px = new byte[n * n * 4];
        for (int i = 0; i < n * n; i++)
        {
            bool light = ((i % n) / 2 + (i / n) / 2) % 2 == 0;
            px[i * 4] = light ? (byte)0xB0 : (byte)0x80;
            px[i * 4 + 1] = light ? (byte)0x9A : (byte)0x70;
            px[i * 4 + 2] = light ? (byte)0x78 : (byte)0x58;
            px[i * 4 + 3] = 255;
        }
        return Sprite.FromPixels("icon placeholder", n, n, px);
    }

    internal static void ResetIcons() { s_loggedIcons.Clear(); s_placeholder = null; }
}

/// <summary>
/// The catalogue over the store: the store's items priced by the lists under "Definitions/Store", every
/// purchase made by <see cref="ShopPurchases"/> through <see cref="StoreManager"/> (so the quests and
/// achievements hear of it). One purchase per frame: a double click buys once.
/// </summary>
public sealed class StoreShopCatalog : IShopCatalog
{
    private readonly Dictionary<ShopKind, List<ShopOffer>> m_offers = new();
    private readonly Dictionary<UpgradeKind, ShopOffer> m_upgrades = new();
    private StoreCatalog? m_store;
    private GameObject? m_root;
    private GameDataPlayer? m_builtFor;
    private int m_lastPurchaseFrame = -1;

    private static GameDataPlayer? Player => GameDataMain.PlayerData;

    /// <summary>The store's items, built for the player's data loaded now (again when another is loaded).</summary>
    public StoreCatalog? Store
    {
        get
        {
            var p = Player;
            if (p == null) return null;
            if (m_store != null && m_builtFor == p && m_root != null && !m_root.isDestroyed) return m_store;
            if (m_root != null && !m_root.isDestroyed) GameObject.Destroy(m_root);
            m_offers.Clear();
            m_upgrades.Clear();
            m_root = new GameObject("Store items");
            GameObject.DontDestroyOnLoad(m_root);
            m_store = StoreCatalog.Build(m_root, p);
            foreach (var id in m_store.Unpriced) Log.Warn($"[Shop] '{id}' has no price in {StoreCatalog.PRICES_PATH}; it is not on sale");
            m_builtFor = p;
            return m_store;
        }
    }

    public void Refresh()
    {
        if (Store == null || m_root == null) return;
        // Waking the items again prices them from the player's level and charisma now.
        m_root.SetActive(false);
        m_root.SetActive(true);
    }

    public IReadOnlyList<ShopOffer> Offers(ShopKind kind)
    {
        var store = Store;
        if (store == null) return Array.Empty<ShopOffer>();
        if (m_offers.TryGetValue(kind, out var list)) return list;
        list = Build(store, kind);
        m_offers[kind] = list;
        return list;
    }

    public ShopOffer? Upgrade(UpgradeKind kind)
    {
        if (m_upgrades.Count == 0) foreach (var o in Offers(ShopKind.Upgrades)) m_upgrades[o.Upgrade] = o;
        return m_upgrades.GetValueOrDefault(kind);
    }

    private static ShopOffer Offer(ShopKind kind, StoreItem item, int requiredLevel = 1) =>
        new() { Kind = kind, Def = item.ItemDef, Item = item, Currency = item.CurrencyType, RequiredLevel = requiredLevel };

    private static List<ShopOffer> Build(StoreCatalog store, ShopKind kind)
    {
        var list = new List<ShopOffer>();
        var inv = Player?.inventory;
        switch (kind)
        {
            case ShopKind.Weapons:
                foreach (var w in store.Weapons.OrderBy(w => w.WeaponDef?.Damage ?? 0))
                    list.Add(Offer(kind, w, w.m_requiredPlayerLevel));
                break;
            case ShopKind.Spells:
                foreach (var s in store.Spells.OrderBy(s => s.SpellDef?.SpellTier ?? 1))
                    list.Add(Offer(kind, s, s.m_requiredPlayerLevel));
                break;
            case ShopKind.SpellSlots:
                // The first slot comes with the book: nothing sells it.
                for (int i = 0; i < GameDataSpells.SPELL_SLOTS; i++)
                {
                    var item = store.SpellSlots.FirstOrDefault(s => s.SlotIndex == i);
                    list.Add(new ShopOffer { Kind = kind, SlotIndex = i, Item = item, Currency = item?.CurrencyType ?? GameDataPlayer.ECurrency.Soft });
                }
                break;
            case ShopKind.Potions:
                foreach (var p in store.Potions) list.Add(Offer(kind, p));
                break;
            case ShopKind.Upgrades:
                list.Add(new ShopOffer { Kind = kind, Upgrade = UpgradeKind.Barricade, Def = inv?.barricadeDef,
                    Currency = store.Barricades.Count > 0 ? store.Barricades[0].CurrencyType : GameDataPlayer.ECurrency.Soft });
                list.Add(Upgrade(kind, UpgradeKind.Traps, store.Traps, inv?.trapDef));
                list.Add(Upgrade(kind, UpgradeKind.Mines, store.Mines, inv?.mineDef));
                list.Add(Upgrade(kind, UpgradeKind.ExplosiveBarrels, store.ExplosiveBarrels, inv?.explosiveBarrelDef));
                break;
        }
        return list;
    }

    private static ShopOffer Upgrade(ShopKind kind, UpgradeKind upgrade, StoreItemUpgrade? item, ItemDef? def) => new()
    {
        Kind = kind, Upgrade = upgrade, Def = def, Item = item, Currency = item?.CurrencyType ?? GameDataPlayer.ECurrency.Soft,
    };

    /// <summary>The store item that sells this offer now: the barricade's step from the current level.</summary>
    private StoreItem? ItemOf(ShopOffer o)
    {
        if (o.Kind == ShopKind.Upgrades && o.Upgrade == UpgradeKind.Barricade)
            return Player?.inventory is { } inv ? Store?.BarricadeStep(inv.barricadeLevel) : null;
        return o.Item;
    }

    public int Price(ShopOffer o)
    {
        if (AtMaxLevel(o)) return 0;
        return ItemOf(o)?.GetCost() ?? 0;
    }

    public int Level(ShopOffer o)
    {
        var p = Player;
        if (p == null) return 0;
        var inv = p.inventory;
        return o.Kind switch
        {
            ShopKind.Weapons => o.Def is ItemWeaponDef w ? inv.GetWeaponLevel(w) : 0,
            ShopKind.Spells => o.Def is ItemSpellDef s ? p.spells.GetSpellLevel(s) : 0,
            ShopKind.SpellSlots => p.spells.HasSpellSlot(o.SlotIndex) ? 1 : 0,
            ShopKind.Potions => o.Def != null ? inv.GetPotionItem(o.Def.ID)?.Quantity ?? 0 : 0,
            ShopKind.Upgrades => o.Upgrade switch
            {
                UpgradeKind.Barricade => inv.barricadeLevel,
                UpgradeKind.Traps => inv.StoredTrapsLevel,
                UpgradeKind.Mines => inv.StoredMinesLevel,
                _ => inv.StoredExplosiveBarrelsLevel,
            },
            _ => 0,
        };
    }

    public bool Owned(ShopOffer o) => o.Kind == ShopKind.Potions ? false : Level(o) > 0;

    public bool AtMaxLevel(ShopOffer o)
    {
        var p = Player;
        if (p == null) return false;
        var inv = p.inventory;
        return o.Kind switch
        {
            ShopKind.Weapons => o.Def is ItemWeaponDef w && inv.IsWeaponMaxLevel(w),
            ShopKind.Spells => o.Def is ItemSpellDef s && p.spells.HasSpell(s) && p.spells.IsSpellMaxLevel(s),
            ShopKind.SpellSlots => p.spells.HasSpellSlot(o.SlotIndex),
            ShopKind.Upgrades => o.Upgrade switch
            {
                UpgradeKind.Barricade => inv.IsBarricadeMaxLevel,
                UpgradeKind.Traps => inv.IsTrapsMaxLevel,
                UpgradeKind.Mines => inv.IsMinesMaxLevel,
                _ => inv.IsExplosiveBarrelsMaxLevel,
            },
            _ => false,
        };
    }

    public PurchaseCheck Check(ShopOffer o)
    {
        var p = Player;
        if (p == null || ItemOf(o) == null && !AtMaxLevel(o)) return new(false, LocalisationManager.GetLocalisedString("SCREEN_SHOP_NOT_FOR_SALE"));
        if (AtMaxLevel(o)) return new(false, LocalisationManager.GetLocalisedString(o.Kind == ShopKind.SpellSlots ? "SCREEN_SHOP_OWNED" : "SCREEN_SHOP_MAX_LEVEL"));
        if ((o.Kind is ShopKind.Weapons or ShopKind.Spells) && !Owned(o) && o.RequiredLevel > p.playerLevel)
            return new(false, LocalisationManager.Format("SCREEN_SHOP_WEAPONS_REACH_LEVEL", o.RequiredLevel));
        if (o.Kind == ShopKind.SpellSlots && o.SlotIndex > 0 && !p.spells.HasSpellSlot(o.SlotIndex - 1))
            return new(false, LocalisationManager.GetLocalisedString("SCREEN_SHOP_SPELLS_SLOT_LOCKED"));
        if (p.GetCurrency(o.Currency) < Price(o))
            return new(false, LocalisationManager.GetLocalisedString(NotEnoughTerm(o.Currency)));
        return PurchaseCheck.Ok;
    }

    private static string NotEnoughTerm(GameDataPlayer.ECurrency c) =>
        c == GameDataPlayer.ECurrency.Soft ? "SCREEN_SHOP_NOT_ENOUGH_GOLD" : "SCREEN_SHOP_NOT_ENOUGH_CRYSTALS";

    public PurchaseOutcome Buy(ShopOffer o)
    {
        // A second click in the frame of a purchase is the same click: it buys nothing more.
        if (m_lastPurchaseFrame == Time.frameCount) return PurchaseOutcome.Ignored;
        var p = Player;
        var check = Check(o);
        if (p == null || !check.CanBuy)
            return p != null && check.Reason == LocalisationManager.GetLocalisedString(NotEnoughTerm(o.Currency))
                ? PurchaseOutcome.NotEnoughCurrency : PurchaseOutcome.Refused;
        m_lastPurchaseFrame = Time.frameCount;
        bool bought = ItemOf(o) switch
        {
            StoreItemWeapon w => ShopPurchases.BuyWeapon(w),
            StoreItemSpell s => ShopPurchases.BuySpell(s),
            StoreItemSpellSlot slot => ShopPurchases.BuySpellSlot(slot),
            StoreItemPotion potion => ShopPurchases.BuyPotion(potion),
            StoreItemBarricade => Store is { } store && ShopPurchases.BuyBarricade(store),
            StoreItemUpgrade u => ShopPurchases.BuyUpgrade(u),
            _ => false,
        };
        return bought ? PurchaseOutcome.Bought : PurchaseOutcome.Refused;
    }

    public bool Equip(ShopOffer o)
    {
        var p = Player;
        if (p == null || o.Def is not ItemWeaponDef w || !p.inventory.HasWeapon(w)) return false;
        p.inventory.EquipWeapon(w);
        return true;
    }
}
