using Engine;

/// <summary>
/// Performs every purchase: checks and takes the currency, grants the item to the player's data and
/// saves it at once, so nothing bought is lost to a crash before the next save. Game-wide single instance.
/// </summary>
public sealed class StoreManager : Component
{
    private static StoreManager? s_instance;
    private QuestsManager? m_questsManager;

    public static StoreManager? Instance => s_instance != null && !s_instance.isDestroyed ? s_instance : null;

    /// <summary>Raised after a purchase changed the player's currency (the top bar redraws).</summary>
    public event Action? CurrencyChanged;

    protected override void Awake()
    {
        if (Instance != null) return;
        s_instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>The one purchase transaction. False, with nothing changed, when the player cannot pay.</summary>
    public bool PurchaseItem(StoreItem storeItem)
    {
        m_questsManager ??= QuestsManager.Instance;
        var player = GameDataMain.PlayerData;
        if (player == null || storeItem == null) return false;

        // Money is never taken for nothing: a bow, spell or defence at its top, or a slot already owned.
        if (!WouldGrant(storeItem, player)) return false;
        int price = storeItem.GetCost();
        var currency = storeItem.CurrencyType;
        if (price < 0 || player.GetCurrency(currency) < price) return false;

        player.AddCurrency(currency, -price);
        CurrencyChanged?.Invoke();
        Grant(storeItem, player);
        GameDataMain.Instance?.SaveGameData();
        return true;
    }

    private static bool WouldGrant(StoreItem storeItem, GameDataPlayer player)
    {
        var inv = player.inventory;
        return storeItem switch
        {
            StoreItemPotion potion => potion.ItemDef != null,
            StoreItemWeapon weapon => weapon.WeaponDef is { } bow && !inv.IsWeaponMaxLevel(bow),
            StoreItemSpell spell => spell.SpellDef is { } def && !player.spells.IsSpellMaxLevel(def),
            StoreItemSpellSlot slot => slot.SlotIndex is >= 0 and < GameDataSpells.SPELL_SLOTS && !player.spells.HasSpellSlot(slot.SlotIndex),
            // Past the top of its line the barricade would have no strength at all.
            StoreItemBarricade => inv.barricadeDef != null && !inv.IsBarricadeMaxLevel,
            StoreItemTrap => inv.trapDef != null && !inv.IsTrapsMaxLevel,
            StoreItemMine => inv.mineDef != null && !inv.IsMinesMaxLevel,
            StoreItemExplosiveBarrel => inv.explosiveBarrelDef != null && !inv.IsExplosiveBarrelsMaxLevel,
            _ => true,
        };
    }

    private void Grant(StoreItem storeItem, GameDataPlayer player)
    {
        var inv = player.inventory;
        switch (storeItem)
        {
            case StoreItemPotion potion:
                if (potion.ItemDef != null) inv.AddPotion(potion.ItemDef, 1);
                m_questsManager?.IncrementProgress("progressive_quest7", 1);
                if (potion is StoreItemPotionDamage or StoreItemPotionSpeed)
                    m_questsManager?.IncrementProgress("progressive_quest10", 1);
                break;
            case StoreItemWeapon weapon when weapon.WeaponDef is { } bow:
                if (inv.HasWeapon(bow)) inv.UpgradeWeapon(bow);
                else inv.AddWeapon(bow);
                break;
            case StoreItemSpell spell when spell.SpellDef is { } def:
                if (player.spells.HasSpell(def)) player.spells.UpgradeSpell(def, 1);
                else player.spells.AddSpell(def);
                break;
            case StoreItemSpellSlot slot:
                player.spells.UnlockSpellSlot(slot.SlotIndex);
                break;
            case StoreItemBarricade:
                inv.IncreaseBarricadeLevel();
                break;
            case StoreItemTrap:
                inv.IncreaseTrapsLevel();
                break;
            case StoreItemMine:
                inv.IncreaseMinesLevel();
                break;
            case StoreItemExplosiveBarrel:
                inv.IncreaseExplosiveBarrelsLevel();
                break;
        }
    }
}
