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
    public GameDataPlayer.ECurrency Currency;
    public int BaseCost;
    /// <summary>Weapons and spells: the price step of an upgrade.</summary>
    public int UpgradeCost;
    /// <summary>Traps, mines and barrels: the price of the step after each owned level (index = level − 1); barricade: of each step.</summary>
    public int[] UpgradeCosts = Array.Empty<int>();
    public int RequiredLevel = 1;
    public int SlotIndex = -1;
    public UpgradeKind Upgrade;
    /// <summary>Potions: percent off.</summary>
    public int Discount;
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
}

/// <summary>The shops' catalogue in use (a test or the store may put another in).</summary>
public static class ShopCatalog
{
    private static IShopCatalog? s_current;
    public static IShopCatalog Current { get => s_current ??= new PlayerDataShopCatalog(); set => s_current = value; }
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
/// The catalogue over the player's data: the definitions of the game, the prices the shop scenes set, the
/// charisma reduction and the purchase rules. One purchase per frame: a double click buys once.
/// </summary>
public sealed class PlayerDataShopCatalog : IShopCatalog
{
    // Price settings of the shop scenes, in display order of the bows (by base damage).
    private static readonly (int cost, int upgrade, int level, GameDataPlayer.ECurrency currency)[] s_bows =
    {
        (0, 150, 1, GameDataPlayer.ECurrency.Soft), (450, 220, 2, GameDataPlayer.ECurrency.Soft), (1100, 320, 4, GameDataPlayer.ECurrency.Soft),
        (2200, 450, 6, GameDataPlayer.ECurrency.Soft), (3800, 620, 9, GameDataPlayer.ECurrency.Soft), (6000, 850, 12, GameDataPlayer.ECurrency.Soft),
        (90, 1200, 15, GameDataPlayer.ECurrency.Hard),
    };
    private static readonly int[] s_barricadeSteps = { 300, 650, 1200, 2000, 3200, 4800, 7000, 9500, 12500, 16000, 20000, 25000 };
    private static readonly int[] s_slotCosts = { 0, 500, 1500, 4000 };
    private static readonly Dictionary<string, (int cost, int discount)> s_potions = new(StringComparer.Ordinal)
    {
        ["potion_health"] = (60, 0), ["potion_mana"] = (50, 0), ["potion_speed"] = (80, 0), ["potion_damage"] = (90, 0), ["potion_immunity"] = (120, 10),
    };

    private readonly Dictionary<ShopKind, List<ShopOffer>> m_offers = new();
    private readonly Dictionary<UpgradeKind, ShopOffer> m_upgrades = new();
    private int m_lastPurchaseFrame = -1;

    private static GameDataPlayer? Player => GameDataMain.PlayerData;

    public IReadOnlyList<ShopOffer> Offers(ShopKind kind)
    {
        if (m_offers.TryGetValue(kind, out var list)) return list;
        list = Build(kind);
        m_offers[kind] = list;
        return list;
    }

    public ShopOffer? Upgrade(UpgradeKind kind)
    {
        if (m_upgrades.Count == 0) foreach (var o in Offers(ShopKind.Upgrades)) m_upgrades[o.Upgrade] = o;
        return m_upgrades.GetValueOrDefault(kind);
    }

    private static List<ShopOffer> Build(ShopKind kind)
    {
        var list = new List<ShopOffer>();
        var p = Player;
        switch (kind)
        {
            case ShopKind.Weapons:
            {
                var bows = (p?.inventory.weaponDefs ?? Definitions.LoadAll<ItemWeaponDef>(GameDataInventory.BOWS_PATH)).OrderBy(d => d.Damage).ToList();
                for (int i = 0; i < bows.Count; i++)
                {
                    var s = s_bows[Math.Min(i, s_bows.Length - 1)];
                    list.Add(new ShopOffer { Kind = kind, Def = bows[i], BaseCost = s.cost, UpgradeCost = s.upgrade, RequiredLevel = s.level, Currency = s.currency });
                }
                break;
            }
            case ShopKind.Spells:
                foreach (var d in (p?.spells.spellDefs ?? Array.Empty<ItemSpellDef>()).OrderBy(d => d.SpellTier))
                    list.Add(new ShopOffer { Kind = kind, Def = d, BaseCost = 250 * d.SpellTier * d.SpellTier, UpgradeCost = 120 * d.SpellTier, RequiredLevel = 1 + (d.SpellTier - 1) * 5 });
                break;
            case ShopKind.SpellSlots:
                for (int i = 0; i < GameDataSpells.SPELL_SLOTS; i++)
                    list.Add(new ShopOffer { Kind = kind, SlotIndex = i, BaseCost = s_slotCosts[Math.Min(i, s_slotCosts.Length - 1)] });
                break;
            case ShopKind.Potions:
                foreach (var d in p?.inventory.potionDefs ?? Array.Empty<ItemPotionDef>())
                {
                    var s = s_potions.TryGetValue(d.ID, out var set) ? set : (cost: 75, discount: 0);
                    list.Add(new ShopOffer { Kind = kind, Def = d, BaseCost = s.cost, Discount = s.discount });
                }
                break;
            case ShopKind.Upgrades:
            {
                var inv = p?.inventory;
                list.Add(new ShopOffer { Kind = kind, Upgrade = UpgradeKind.Barricade, Def = inv?.barricadeDef, UpgradeCosts = s_barricadeSteps });
                list.Add(new ShopOffer { Kind = kind, Upgrade = UpgradeKind.Traps, Def = inv?.trapDef, BaseCost = 400, UpgradeCosts = Steps(250, 12) });
                list.Add(new ShopOffer { Kind = kind, Upgrade = UpgradeKind.Mines, Def = inv?.mineDef, BaseCost = 900, UpgradeCosts = Steps(450, 12) });
                list.Add(new ShopOffer { Kind = kind, Upgrade = UpgradeKind.ExplosiveBarrels, Def = inv?.explosiveBarrelDef, BaseCost = 1500, UpgradeCosts = Steps(700, 12) });
                break;
            }
        }
        return list;
    }

    private static int[] Steps(int first, int count)
    {
        var a = new int[count];
        for (int i = 0; i < count; i++) a[i] = first + first * i * 3 / 4;
        return a;
    }

    /// <summary>The charisma reduction: 1 % off per point, in single precision.</summary>
    public static float CalculateCost(float cost, int charisma) => cost + (charisma * cost) / -100f;

    public int Price(ShopOffer o)
    {
        var p = Player;
        int charisma = p?.GetAttribute(GameDataPlayer.EAttribute.Charisma) ?? 0;
        int level = Level(o);
        switch (o.Kind)
        {
            case ShopKind.Weapons:
            case ShopKind.Spells:
            {
                float price = o.BaseCost;
                if (level > 0 && !AtMaxLevel(o))
                    price = o.Kind == ShopKind.Weapons
                        ? (level == 1 ? o.UpgradeCost : o.UpgradeCost + (o.UpgradeCost / 2) * (level - 1))
                        : o.BaseCost + o.UpgradeCost * level;
                return (int)CalculateCost(price, charisma);
            }
            case ShopKind.Potions:
            {
                int l = p?.playerLevel ?? 1;
                float f = l >= 29 ? 0.05f : l >= 27 ? 0.047f : l >= 25 ? 0.045f : l >= 23 ? 0.0425f : l >= 20 ? 0.04f : l >= 17 ? 0.035f : l >= 14 ? 0.0325f : 0.03f;
                float a = (l * f) * o.BaseCost + o.BaseCost;
                float b = a + (a * o.Discount) / -100f;
                return (int)CalculateCost(b, charisma);
            }
            case ShopKind.Upgrades:
                if (AtMaxLevel(o)) return 0;
                if (o.Upgrade == UpgradeKind.Barricade)
                    return (int)CalculateCost(At(o.UpgradeCosts, level), charisma);
                return (int)CalculateCost(Owned(o) ? At(o.UpgradeCosts, level) : o.BaseCost, charisma);
            default:
                return (int)CalculateCost(o.BaseCost, charisma);
        }
    }

    private static int At(int[] a, int level) => a.Length == 0 ? 0 : a[Math.Clamp(level - 1, 0, a.Length - 1)];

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
        if (p == null || (o.Def == null && o.Kind != ShopKind.SpellSlots)) return new(false, LocalisationManager.GetLocalisedString("SCREEN_SHOP_NOT_FOR_SALE"));
        if (AtMaxLevel(o)) return new(false, LocalisationManager.GetLocalisedString(o.Kind == ShopKind.SpellSlots ? "SCREEN_SHOP_OWNED" : "SCREEN_SHOP_MAX_LEVEL"));
        if ((o.Kind is ShopKind.Weapons or ShopKind.Spells) && !Owned(o) && o.RequiredLevel > p.playerLevel)
            return new(false, LocalisationManager.Format("SCREEN_SHOP_WEAPONS_REACH_LEVEL", o.RequiredLevel));
        if (o.Kind == ShopKind.SpellSlots && o.SlotIndex > 0 && !p.spells.HasSpellSlot(o.SlotIndex - 1))
            return new(false, LocalisationManager.GetLocalisedString("SCREEN_SHOP_SPELLS_SLOT_LOCKED"));
        if (p.GetCurrency(o.Currency) < Price(o))
            return new(false, LocalisationManager.GetLocalisedString(o.Currency == GameDataPlayer.ECurrency.Soft ? "SCREEN_SHOP_NOT_ENOUGH_GOLD" : "SCREEN_SHOP_NOT_ENOUGH_CRYSTALS"));
        return PurchaseCheck.Ok;
    }

    public PurchaseOutcome Buy(ShopOffer o)
    {
        // A second click in the frame of a purchase is the same click: it buys nothing more.
        if (m_lastPurchaseFrame == Time.frameCount) return PurchaseOutcome.Ignored;
        var p = Player;
        var check = Check(o);
        if (p == null || !check.CanBuy)
            return p != null && check.Reason == LocalisationManager.GetLocalisedString(o.Currency == GameDataPlayer.ECurrency.Soft ? "SCREEN_SHOP_NOT_ENOUGH_GOLD" : "SCREEN_SHOP_NOT_ENOUGH_CRYSTALS")
                ? PurchaseOutcome.NotEnoughCurrency : PurchaseOutcome.Refused;
        int price = Price(o);
        m_lastPurchaseFrame = Time.frameCount;
        p.AddCurrency(o.Currency, -price);
        var inv = p.inventory;
        switch (o.Kind)
        {
            case ShopKind.Potions: inv.AddPotion(o.Def!, 1); break;
            case ShopKind.Weapons:
                var w = (ItemWeaponDef)o.Def!;
                if (inv.HasWeapon(w)) inv.UpgradeWeapon(w); else inv.AddWeapon(w);
                break;
            case ShopKind.Spells:
                var s = (ItemSpellDef)o.Def!;
                if (p.spells.HasSpell(s)) p.spells.UpgradeSpell(s, 1); else p.spells.AddSpell(s);
                break;
            case ShopKind.SpellSlots: p.spells.UnlockSpellSlot(o.SlotIndex); break;
            case ShopKind.Upgrades:
                switch (o.Upgrade)
                {
                    case UpgradeKind.Barricade: inv.IncreaseBarricadeLevel(); break;
                    case UpgradeKind.Traps: inv.IncreaseTrapsLevel(); break;
                    case UpgradeKind.Mines: inv.IncreaseMinesLevel(); break;
                    default: inv.IncreaseExplosiveBarrelsLevel(); break;
                }
                break;
        }
        return PurchaseOutcome.Bought;
    }

    public bool Equip(ShopOffer o)
    {
        var p = Player;
        if (p == null || o.Def is not ItemWeaponDef w || !p.inventory.HasWeapon(w)) return false;
        p.inventory.EquipWeapon(w);
        return true;
    }
}
