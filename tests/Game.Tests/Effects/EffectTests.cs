/*
 * These tests run effects on live enemies in a BattleWorld and check the damage, speed and
 * lifetime that come out, frame by frame. An effect is registered as a template, created through
 * the attacks manager and started, either on an enemy with ApplyEffect or on its own with
 * OnProcessStart. Time moves only when a test steps the effect itself or the whole attacks
 * manager. The second class needs no battle: it parses spell definitions from JSON and checks the
 * values they write into effect attributes.
 */
using System.Numerics;
using Engine;
using Game.Tests.Enemies;

namespace Game.Tests.Effects;

public class EffectTests
{
    /// <summary>
    /// The numbers expected below rest on these two values: health is counted down from 100 and
    /// speed starts at 2.
    /// </summary>
    private static readonly Enemy s_kind = EnemyTestKit.Kind(EnemyTestKit.UniqueName("fx_walker"), 1, configure: e => { e.m_health = 100; e.m_speed = 2; });

    /// <summary>A 100-health walker at (x, z), in the registry.</summary>
    internal static Enemy Add(BattleWorld w, float x, float z)
    {
        var e = EnemyTestKit.Spawn(s_kind, z, w.Target);
        var p = e.CachedTransform.position;
        e.CachedTransform.position = new Vector3(x, p.Y, p.Z);
        w.Manager.enemyManager.AddEnemy(e);
        return e;
    }

    /// <summary>
    /// Needs a BattleWorld made beforehand, because it goes through the static
    /// GameManager.AttacksManager. T is added before the callback runs, so the callback can fetch
    /// it and set its fields. The unique name gives each call its own template.
    /// </summary>
    private static T Effect<T>(string name, Action<GameObject> attributes) where T : Effect, new()
    {
        var t = Templates.Register(EnemyTestKit.UniqueName(name), go => { go.AddComponent<T>(); attributes(go); });
        var w = GameManager.AttacksManager!;
        return (T)w.CreateEffect(t)!;
    }

    /// <summary>
    /// Advances this one effect and nothing else. Sub-effects listed in the manager do not move, so
    /// tests that need them to run step the manager instead.
    /// </summary>
    private static void Step(BattleWorld w, Effect e, int frames, float dt = 0.04f)
    {
        for (int i = 0; i < frames; i++) e.OnProcessUpdate(dt);
    }

    /// <summary>
    /// The interval timer restarts from zero at each tick and drops the excess. It first reaches
    /// 0.1 s at 0.12 s, on frame 3, and again three frames later; carrying over the spare 0.02 s
    /// would have ticked on frame 5. Frame 9 stands at 0.36 s, past the 0.35 s duration, and the
    /// end is taken before the tick that would fall due there.
    /// </summary>
    [Fact]
    public void Damage_over_time_at_a_0_04_s_frame_ticks_every_third_frame_and_never_on_the_last()
    {
        var w = new BattleWorld();
        var enemy = Add(w, 0, 10);
        var fx = Effect<Effect>("dot", go => { var d = go.AddComponent<EffectAttributeDamageOverTime>(); d.Damage = 1; d.Interval = 0.1f; d.Duration = 0.35f; });
        enemy.ApplyEffect(fx);
        var health = new List<float>();
        for (int i = 0; i < 9; i++) { fx.OnProcessUpdate(0.04f); health.Add(enemy.CurrentHealth); }
        // ticks on frames 3 and 6 (0.12 s apart, not 0.1); frame 9 passes the duration and ends without a tick
        Assert.Equal(new float[] { 100, 100, 99, 99, 99, 98, 98, 98, 98 }, health);
    }

    /// <summary>
    /// The slows multiply rather than add: 2 x 0.5 x 0.5 is 0.5, where adding -50 twice would stop
    /// the enemy. After 4 frames (0.16 s) the first has ended and the second has not, giving 1. Six
    /// more bring the second to 0.4 s, past its 0.3, and the speed is back at 2.
    /// </summary>
    [Fact]
    public void Two_slows_stack_and_unwind_in_any_order()
    {
        var w = new BattleWorld();
        var enemy = Add(w, 0, 10);
        Effect Slow(float duration) => Effect<Effect>("slow", go => { var s = go.AddComponent<EffectAttributeSpeed>(); s.SpeedModifier = -50; s.Duration = duration; });
        var a = Slow(0.1f);
        var b = Slow(0.3f);
        enemy.ApplyEffect(a);
        enemy.ApplyEffect(b);
        Assert.Equal(0.5f, enemy.CurrentSpeed, 3);
        Step(w, a, 4); Step(w, b, 4);
        Assert.Equal(1f, enemy.CurrentSpeed, 3);
        Step(w, b, 6);
        Assert.Equal(2f, enemy.CurrentSpeed, 3);
    }

    /// <summary>
    /// The shield of 10 takes the 4 whole and has 6 left. The blow of 7 uses those up and passes 1
    /// on, which leaves 99 health.
    /// </summary>
    [Fact]
    public void A_shield_soaks_a_blow_then_lets_the_rest_of_the_next_through_and_a_second_shield_is_not_skipped()
    {
        var w = new BattleWorld();
        var enemy = Add(w, 0, 10);
        Effect Shield(float amount) => Effect<Effect>("shield", go => { var s = go.AddComponent<EffectAttributeShield>(); s.Amount = amount; s.Duration = 5; });
        enemy.ApplyEffect(Shield(10));
        enemy.ApplyDamage(4, false);
        Assert.Equal(100, enemy.CurrentHealth);
        enemy.ApplyDamage(7, false);
        Assert.Equal(99, enemy.CurrentHealth);

        var other = Add(w, 3, 10);
        other.ApplyEffect(Shield(2));
        other.ApplyEffect(Shield(5));
        other.ApplyDamage(6, false); // the first is used up, the second takes the other 4
        Assert.Equal(100, other.CurrentHealth);
    }

    /// <summary>
    /// An area push looks for its targets in the registry, which is empty here. With nobody to move
    /// it must finish on being applied, or it would go on holding the enemy it was applied to.
    /// </summary>
    [Fact]
    public void A_push_that_moves_nobody_ends_at_once_and_holds_no_one()
    {
        var w = new BattleWorld();
        var enemy = Add(w, 0, 10);
        w.Manager.enemyManager.RemoveEnemy(enemy); // like the boss: not in the registry
        var fx = Effect<Effect>("push", go => { var p = go.AddComponent<EffectAttributePush>(); p.isAreaEffect = true; p.Radius = 3; });
        enemy.ApplyEffect(fx);
        Assert.True(fx.Find<EffectAttributePush>()!.IsFinished);
    }

    /// <summary>
    /// Two bounces allow three blows of 5, so 15 in total. The sum is checked and not each enemy,
    /// because a jump may return to one already hit. Neighbours stand 1.5 apart, within the jump
    /// distance of 2, while the last one at 40 is beyond reach. The damage is set on the chain, not
    /// on the sub-effect template.
    /// </summary>
    [Fact]
    public void A_chain_reaches_at_most_one_plus_its_bounces_within_its_range()
    {
        var w = new BattleWorld();
        var sub = Templates.Register(EnemyTestKit.UniqueName("zap"), go => { go.AddComponent<Effect>(); go.AddComponent<EffectAttributeInstantDamage>(); });
        var enemies = new[] { Add(w, 0, 10), Add(w, 1.5f, 10), Add(w, 3, 10), Add(w, 4.5f, 10), Add(w, 40, 10) };
        var chain = Effect<EffectChain>("chain", go =>
        {
            go.AddComponent<EffectAttributeInstantDamage>().Damage = 5;
            var c = go.GetComponent<EffectChain>()!;
            c.m_bounces = 2; c.m_travelSpeed = 100; c.m_distanceToTravel = 2; c.m_maxDistanceToTravel = 3; c.m_effect = sub;
        });
        chain.CachedTransform.position = enemies[0].CachedTransform.position;
        enemies[0].ApplyEffect(chain);
        Step(w, chain, 20);
        // three blows in all (a jump may come back to an earlier enemy); the far and the fourth untouched
        Assert.Equal(15, enemies.Sum(e => 100 - e.CurrentHealth));
        Assert.Equal(100, enemies[3].CurrentHealth);
        Assert.Equal(100, enemies[4].CurrentHealth);
        Assert.True(chain.IsFinished);
    }

    [Fact]
    public void A_zone_lasts_its_duration_and_serves_only_who_stands_in_it()
    {
        var w = new BattleWorld();
        var sub = Templates.Register(EnemyTestKit.UniqueName("sting"), go =>
        {
            go.AddComponent<Effect>();
            var d = go.AddComponent<EffectAttributeDamageOverTime>();
            d.Damage = 1; d.Interval = 0.1f; d.Duration = 10;
        });
        var inside = Add(w, 0, 10);
        var outside = Add(w, 5, 10);
        var zone = Effect<EffectZone>("zone", go =>
        {
            // the zone's own attribute holds the values its sub-effects receive
            var d = go.AddComponent<EffectAttributeDamageOverTime>();
            d.Damage = 1; d.Interval = 0.1f; d.Duration = 10;
            var z = go.GetComponent<EffectZone>()!;
            z.m_radius = 2; z.m_duration = 1; z.m_effect = sub;
        });
        zone.CachedTransform.position = new Vector3(0, 0, 10);
        zone.OnProcessStart(null);
        int frames = 0;
        // The manager is stepped, not the zone, so the sub-effects the zone creates run as well.
        // The limit of 100 frames keeps a zone that never ends from hanging the test.
        while (!zone.IsFinished && frames < 100) { w.Attacks.OnProcessUpdate(0.04f); frames++; }
        Assert.Equal(25, frames); // 1 s at 0.04 s
        Assert.True(inside.CurrentHealth < 100);
        Assert.Equal(100, outside.CurrentHealth);
    }

    /// <summary>
    /// With no attributes the effect ends on its first update and returns to the pool while its old
    /// entry is still listed. Creating it again must reuse that entry; a second one would update
    /// the same object twice a frame.
    /// </summary>
    [Fact]
    public void An_effect_back_from_the_pool_is_listed_once()
    {
        var w = new BattleWorld();
        var t = Templates.Register(EnemyTestKit.UniqueName("blip"), go => go.AddComponent<Effect>());
        var a = (Effect)w.Attacks.CreateEffect(t)!;
        a.OnProcessStart(null);
        a.OnProcessUpdate(0.04f); // ends: back in the pool, still listed until the walk drops it
        var b = (Effect)w.Attacks.CreateEffect(t)!;
        Assert.Same(a, b);
        Assert.Equal(1, w.Attacks.LiveEffects.Count(e => e == b));
    }
}

public class SpellTransferTests
{
    /// <summary>
    /// The value is (value0 + upgrade0 x (level - 1)) x power / 100, held within 100 either way.
    /// For the damage row, (10 + 5 x 2) x 1.2 is 24; for the second slow, -80 x 1.5 is -120 and
    /// stops at -100.
    /// </summary>
    [Theory]
    // kind, value0, upgrade0, level, power, expected field
    [InlineData("ItemSpellSlowDef", -30, 0, 1, 150, -45)]
    [InlineData("ItemSpellSlowDef", -80, 0, 1, 150, -100)]
    [InlineData("ItemSpellSlowDef", -30, -10, 3, 100, -50)]
    [InlineData("ItemSpellDamageReductionDef", 40, 0, 1, 120, 48)]
    [InlineData("ItemSpellDamageReductionDef", 90, 0, 1, 150, 100)]
    [InlineData("ItemSpellPenetrationDef", 80, 0, 1, 150, 100)]
    [InlineData("ItemSpellDamageDef", 10, 5, 3, 120, 24)]
    public void Spell_values_reach_the_effect_levelled_scaled_and_limited(string kind, float v0, float up0, int level, float power, float expected)
    {
        using var world = new DataWorld(withManagers: false);
        var json = $$"""{"type":"{{kind}}","id":"s","manaCost":1,"cooldown":1,"spellEffect":"e","attributes":[{"attribute":"Factor","value":{{v0}},"upgradeValue":{{up0}}},{"attribute":"Duration","value":2,"upgradeValue":1}]}""";
        var def = (ItemSpellDef)Definitions.Parse(json, "s.json");
        var go = new GameObject("fx");
        var fx = go.AddComponent<Effect>();
        var slow = go.AddComponent<EffectAttributeSpeed>();
        var red = go.AddComponent<EffectAttributeDamageReduction>();
        var pen = go.AddComponent<EffectAttributePenetration>();
        var dmg = go.AddComponent<EffectAttributeInstantDamage>();
        // Awake runs once the four attributes are on the object and before the transfer, the same
        // order in both tests of this class.
        fx.OnProcessAwake();
        def.TransferValuesToEffect(fx, level, power);
        // The four attributes sit on one effect, so the check reads the one that belongs to the
        // kind of spell under test.
        float got = kind switch
        {
            "ItemSpellSlowDef" => slow.SpeedModifier,
            "ItemSpellDamageReductionDef" => red.DamageReduction,
            "ItemSpellPenetrationDef" => pen.DamagePercentage,
            _ => dmg.Damage,
        };
        Assert.Equal(expected, got, 3);
        if (kind == "ItemSpellPenetrationDef") Assert.Equal(1, pen.Penetrations);
        // Duration follows the same level and power rule: 2 s at level 1 and power 150 gives 3 s,
        // and at level 3 with power 100 it is 2 + 2 = 4 s.
        if (kind == "ItemSpellSlowDef") Assert.Equal(power * (2 + (level < 2 ? 0 : level - 1)) / 100f, slow.Duration, 3);
    }

    /// <summary>
    /// A zero or negative rate must give an interval of exactly 0, not the infinite or negative one
    /// that dividing by it would. The interval is what is checked; no frame is run.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_damage_over_time_spell_with_no_rate_never_ticks(float rate)
    {
        using var world = new DataWorld(withManagers: false);
        var json = $$"""{"type":"ItemSpellDamageOverTimeDef","id":"s","manaCost":1,"cooldown":1,"spellEffect":"e","attributes":[{"attribute":"Damage","value":{{rate}}},{"attribute":"Duration","value":2}]}""";
        var def = (ItemSpellDef)Definitions.Parse(json, "s.json");
        var go = new GameObject("fx");
        var fx = go.AddComponent<Effect>();
        var dot = go.AddComponent<EffectAttributeDamageOverTime>();
        fx.OnProcessAwake();
        def.TransferValuesToEffect(fx, 1, 100);
        Assert.Equal(0f, dot.Interval);
    }
}
