/// <summary>
/// Every spell and potion for trying them before they can be bought: the battle HUD takes its slots from
/// here instead of the save, and nothing is written back. Four spells a day, the next four the day after,
/// so a run of four days has had every spell; health, mana and one of the timed potions, three of each.
/// </summary>
public static class FullLoadout
{
    public const string NAME = "full";
    public const int POTIONS_PER_SLOT = 3;

    public static void Install()
    {
        PlayerHUD.s_spellSource = Spell;
        PlayerHUD.s_potionSource = Potion;
    }

    private static int DayIndex => (int)Math.Max(0, (GameDataMain.PlayerData?.currentDayToSurvive ?? 1) - 1);

    private static InventoryItem? Spell(int slot)
    {
        var defs = GameDataMain.PlayerData?.spells.spellDefs;
        if (defs == null || defs.Count == 0 || slot < 0) return null;
        var ordered = defs.OrderBy(d => d.SpellTier).ThenBy(d => d.ID, StringComparer.Ordinal).ToList();
        var def = ordered[(DayIndex * GameDataSpells.SPELL_SLOTS + slot) % ordered.Count];
        return new InventoryItem(def, 1, 1, owned: false);
    }

    private static InventoryItem? Potion(int slot)
    {
        var defs = GameDataMain.PlayerData?.inventory.potionDefs;
        if (defs == null) return null;
        ItemPotionDef? def = slot switch
        {
            0 => defs.OfType<ItemPotionHealthDef>().FirstOrDefault(),
            1 => defs.OfType<ItemPotionManaDef>().FirstOrDefault(),
            2 => Timed(defs),
            _ => null,
        };
        return def == null ? null : new InventoryItem(def, POTIONS_PER_SLOT, 1, owned: false);
    }

    private static ItemPotionDef? Timed(IReadOnlyList<ItemPotionDef> defs)
    {
        var timed = defs.Where(d => d is ItemPotionDamageDef or ItemPotionSpeedDef or ItemPotionImmunityDef)
            .OrderBy(d => d.ID, StringComparer.Ordinal).ToList();
        return timed.Count == 0 ? null : timed[DayIndex % timed.Count];
    }
}
