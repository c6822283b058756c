using System.Numerics;
using Engine;

/// <summary>
/// Spells cast onto a fixture's crowd the way the player's arrows and slots cast them (the spell's values
/// written into its effect template, the effect started on an enemy or, for zones and the rain, where it
/// stands), for benchmarks and pictures.
/// </summary>
public static class SpellCrowd
{
    private static int s_next;

    static SpellCrowd() => GameStatics.Register(ResetTurn);
    private static void ResetTurn() => s_next = 0;

    /// <summary>The shipped spells, in a fixed order.</summary>
    public static List<ItemSpellDef> Spells() =>
        (GameDataMain.PlayerData?.spells.spellDefs ?? (IReadOnlyList<ItemSpellDef>)Array.Empty<ItemSpellDef>())
        .OrderBy(d => d.SpellTier).ThenBy(d => d.ID, StringComparer.Ordinal).ToList();

    /// <summary>Casts <paramref name="spell"/> on <paramref name="enemy"/>; null when its effect is unknown.</summary>
    public static Effect? Cast(ItemSpellDef spell, Enemy enemy, float durationScale = 1f)
    {
        var attacks = GameManager.AttacksManager;
        var template = Templates.Get(spell.SpellEffect);
        if (attacks == null || template == null || attacks.CreateEffect(template) is not Effect effect) return null;
        effect.gameObject.tag = "Player";
        spell.TransferValuesToEffect(effect, 1);
        if (durationScale != 1f)
            foreach (var a in effect.Attributes)
                switch (a)
                {
                    case EffectAttributeTimed t: t.Duration *= durationScale; break;
                    case EffectAttributeDamageOverTime d: d.Duration *= durationScale; break;
                }
        var t0 = effect.CachedTransform;
        if (effect is EffectZone or EffectSummonProjectile)
        {
            var p = enemy.CachedTransform.position;
            if (effect is EffectZone z) z.Duration *= durationScale;
            t0.SetParent(attacks.CachedTransform, false);
            t0.position = effect is EffectZone ? new Vector3(p.X, 0, p.Z) : Vector3.Zero; // the rain falls where the slot's cast lets it
            t0.rotation = Quaternion.Identity;
            effect.OnProcessStart(null);
        }
        else
        {
            t0.position = enemy.BodyCenter;
            enemy.ApplyEffect(effect);
        }
        return effect;
    }

    /// <summary>
    /// Casts the next spell in turn on one of the crowd's enemies while fewer than <paramref name="count"/>
    /// effects are live in the attack registry (sub-effects of zones and chains included): one cast a frame,
    /// so a delivery's sub-effects are counted before the next cast.
    /// </summary>
    public static void KeepLive(this BattleFixture battle, int count, List<ItemSpellDef> spells)
    {
        var enemies = battle.Day.enemyManager.GetEnemies();
        if (spells.Count == 0 || enemies.Count == 0 || battle.Attacks.LiveEffects.Count >= count) return;
        var spell = spells[s_next % spells.Count];
        var enemy = enemies[(s_next * 7) % enemies.Count];
        s_next++;
        Cast(spell, enemy);
    }

    /// <summary>Fills the pools of the spells' effects and of the rain's arrows, so casting them makes nothing new.</summary>
    public static void Prewarm(int effectsEach = 64, int rainArrows = 160)
    {
        foreach (var name in EffectContent.All)
            if (Templates.Get(name) is { } t) Pool.Prewarm(t, effectsEach);
        if (Templates.Get(EffectContent.RAIN_ARROW) is { } arrow) Pool.Prewarm(arrow, rainArrows);
    }

    /// <summary>Stops every effect acting on the field at once (those still riding on arrows go with their arrows).</summary>
    public static void AbortAll(this BattleFixture battle)
    {
        var live = battle.Attacks.LiveEffects;
        for (int i = live.Count - 1; i >= 0; i--)
            if (i < live.Count && live[i].ProcessStarted) live[i].AbortProcess();
    }
}
