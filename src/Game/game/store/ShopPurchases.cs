/// <summary>
/// The shops' purchase rules: when a purchase may be attempted, and what a success reports to the quests
/// and achievements. The shop screens call these; each returns whether the item was bought.
/// </summary>
public static class ShopPurchases
{
    private static GameDataPlayer? Player => GameDataMain.PlayerData;

    public static bool CanBuyWeapon(StoreItemWeapon item)
    {
        var p = Player;
        if (p == null || item.WeaponDef is not { } def) return false;
        bool owned = p.inventory.HasWeapon(def);
        if (!owned && item.RequiredPlayerLevel > p.playerLevel) return false;
        return !(owned && p.inventory.IsWeaponMaxLevel(def));
    }

    public static bool BuyWeapon(StoreItemWeapon item) => CanBuyWeapon(item) && item.PurchaseInternal();

    public static bool CanBuySpell(StoreItemSpell item)
    {
        var p = Player;
        if (p == null || item.SpellDef is not { } def) return false;
        bool owned = p.spells.HasSpell(def);
        if (!owned && item.RequiredPlayerLevel > p.playerLevel) return false;
        return !(owned && p.spells.IsSpellMaxLevel(def));
    }

    public static bool BuySpell(StoreItemSpell item)
    {
        if (!CanBuySpell(item) || !item.PurchaseInternal()) return false;
        QuestsManager.Instance?.IncrementProgress("progressive_quest18", 1);
        if (item.SpellDef is { } def) AchievementsManager.Instance?.OnSpellPurchased(def);
        return true;
    }

    /// <summary>Slots are bought in index order: the previous one must be owned, this one not.</summary>
    public static bool CanBuySpellSlot(StoreItemSpellSlot item)
    {
        var spells = Player?.spells;
        return spells != null && !spells.HasSpellSlot(item.SlotIndex) && spells.HasSpellSlot(item.SlotIndex - 1);
    }

    public static bool BuySpellSlot(StoreItemSpellSlot item) => CanBuySpellSlot(item) && item.PurchaseInternal();

    /// <summary>Potions may always be bought; the store reports their quests itself.</summary>
    public static bool BuyPotion(StoreItemPotion item) => Player != null && item.PurchaseInternal();

    /// <summary>Buys the step from the player's barricade level to the next.</summary>
    public static bool BuyBarricade(StoreCatalog catalog)
    {
        var inv = Player?.inventory;
        if (inv == null || inv.IsBarricadeMaxLevel || catalog.BarricadeStep(inv.barricadeLevel) is not { } step) return false;
        if (!step.PurchaseInternal()) return false;
        QuestsManager.Instance?.IncrementProgress("progressive_quest22", 1);
        AchievementsManager.Instance?.OnBarricadePurchased(inv.barricadeLevel);
        return true;
    }

    public static bool BuyUpgrade(StoreItemUpgrade item)
    {
        var inv = Player?.inventory;
        if (inv == null) return false;
        switch (item)
        {
            case StoreItemTrap when !inv.IsTrapsMaxLevel:
                if (!item.PurchaseInternal()) return false;
                QuestsManager.Instance?.IncrementProgress("progressive_quest23", 1);
                AchievementsManager.Instance?.OnTrapsPurchased(inv.StoredTrapsLevel);
                return true;
            case StoreItemMine when !inv.IsMinesMaxLevel:
                if (!item.PurchaseInternal()) return false;
                QuestsManager.Instance?.IncrementProgress("progressive_quest24", 1);
                AchievementsManager.Instance?.OnMinesPurchased(inv.StoredMinesLevel);
                return true;
            case StoreItemExplosiveBarrel when !inv.IsExplosiveBarrelsMaxLevel:
                if (!item.PurchaseInternal()) return false;
                QuestsManager.Instance?.IncrementProgress("progressive_quest25", 1);
                AchievementsManager.Instance?.OnExplosiveBarrelsPurchased(inv.StoredExplosiveBarrelsLevel);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The upgrades screen has finished showing: owned defences count for their quests, levels for achievements.</summary>
    public static void OnUpgradesShopEntered()
    {
        var inv = Player?.inventory;
        if (inv == null) return;
        var q = QuestsManager.Instance;
        if (inv.HasTraps) q?.IncrementProgress("progressive_quest23", 1);
        if (inv.HasMines) q?.IncrementProgress("progressive_quest24", 1);
        if (inv.HasExplosiveBarrels) q?.IncrementProgress("progressive_quest25", 1);
        AchievementsManager.Instance?.OnUpgradesShopEntered(inv.barricadeLevel, inv.StoredTrapsLevel, inv.StoredMinesLevel, inv.StoredExplosiveBarrelsLevel);
    }
}
