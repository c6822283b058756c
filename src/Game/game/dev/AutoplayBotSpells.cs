using System.Numerics;

/// <summary>
/// The bot's use of the spells and potions in the battle HUD's slots, as a player with sense would: the
/// switched-on spells ride on the next arrow, so it switches each one on for the shot it suits and off
/// otherwise. It never draws from the random generator, so a day without spells or potions plays as before.
/// </summary>
public sealed partial class AutoplayBot
{
    /// <summary>Enemies within this distance of the target make a crowd for the area spells.</summary>
    public float CrowdRadius = 3f;
    public int CrowdSize = 3;
    /// <summary>A health potion is drunk below this share of the barricade's health.</summary>
    public float LowBarricade = 0.5f;

    private readonly List<Enemy> m_near = new();

    private void ChooseSpells(Enemy target)
    {
        var slots = GameManager.PlayerHUD?.SpellSlots;
        var player = GameManager.Player;
        if (slots == null || player == null) return;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            var def = slot.SpellDef;
            if (def == null || !slot.IsInitialised || !slot.gameObject.activeSelf || slot.IsNoMana) continue;
            bool want = Suits(def.SpellEffect, target, player);
            if (def.UsageType == ItemSpellDef.EUsageType.Instant)
            {
                if (want && !slot.IsCoolingDown) slot.ActivateSpell();
            }
            else if (want != slot.IsSwitchedOn && (!want || !slot.IsCoolingDown)) slot.ActivateSpell();
        }
    }

    /// <summary>Whether the spell is worth its mana on the arrow about to be loosed at <paramref name="target"/>.</summary>
    private bool Suits(string effect, Enemy target, Player player)
    {
        float depth = target.CachedTransform.position.Z - (target.TargetPosition?.position.Z ?? 0);
        bool tough = target.CurrentHealth > player.GetDamage() * 1.2f; // more than one arrow
        bool heavyAtWall = target.ReachedTarget && target.MaxHealth >= 3 * player.GetDamage();
        // Mana at its maximum regenerates for nothing: then a lesser use is better than none.
        bool spare = player.CurrentMana >= player.MaxMana - 0.01f;
        switch (effect)
        {
            case EffectContent.LIGHTNING_CHAIN:
            case EffectContent.POISON_SPLASH:
            case EffectContent.EXPLOSION:
            case EffectContent.PUSH_AREA:
                return CrowdAround(target.CachedTransform.position) >= (spare ? CrowdSize - 1 : CrowdSize);
            case EffectContent.RAIN:
                return CrowdAround(target.CachedTransform.position) >= CrowdSize + 2;
            case EffectContent.FREEZE:
            case EffectContent.STUN:
            case EffectContent.DAMAGE_REDUCTION:
                return heavyAtWall || (spare && target.ReachedTarget);
            case EffectContent.PUSH:
            case EffectContent.SLOW_DOWN:
                return (tough || spare) && depth < 10f;
            case EffectContent.BLOODBURN:
                return (tough || spare) && player.CurrentHealthPct < 1f;
            default: // lightning, poison, burn: damage on the tough ones
                return tough || spare;
        }
    }

    private int CrowdAround(Vector3 at)
    {
        EffectAttributeBase.GetEnemiesWithinRange(at, CrowdRadius, m_near);
        int n = m_near.Count;
        m_near.Clear();
        return n;
    }

    private void DrinkPotions()
    {
        var slots = GameManager.PlayerHUD?.PotionSlots;
        var player = GameManager.Player;
        if (slots == null || player == null) return;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.PotionDef == null || slot.Quantity <= 0 || slot.IsCoolingDown || slot.Potion is not { } potion || !potion.CanUsePotion()) continue;
            bool drink = slot.PotionDef switch
            {
                ItemPotionHealthDef => player.CurrentHealthPct < LowBarricade,
                ItemPotionManaDef => player.CurrentManaPct < 0.25f && HasSpells(),
                ItemPotionImmunityDef => player.CurrentHealthPct < LowBarricade && EnemiesAtWall() >= 2,
                ItemPotionDamageDef or ItemPotionSpeedDef => EnemiesWithin(EngageDepth) >= 8 || GameManager.EnemyManager?.Boss is { IsDead: false },
                _ => false,
            };
            if (drink) slot.UsePotion();
        }
    }

    private static bool HasSpells()
    {
        var slots = GameManager.PlayerHUD?.SpellSlots;
        if (slots == null) return false;
        for (int i = 0; i < slots.Count; i++) if (slots[i].SpellDef != null) return true;
        return false;
    }

    private static int EnemiesAtWall() => Count(e => e.ReachedTarget);

    private static int EnemiesWithin(float depth) =>
        Count(e => e.CachedTransform.position.Z - (e.TargetPosition?.position.Z ?? 0) <= depth);

    private static int Count(Func<Enemy, bool> test)
    {
        var list = GameManager.EnemyManager?.GetEnemies();
        if (list == null) return 0;
        int n = 0;
        for (int i = 0; i < list.Count; i++) if (!list[i].IsDead && test(list[i])) n++;
        return n;
    }
}
