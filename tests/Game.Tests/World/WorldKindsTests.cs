/*
 * Plays small headless battles to pin down when ranged enemies shoot, whom supporters pick, how
 * the manager counts hurt enemies, whom a mine reaches and what a reused boss must forget. Each
 * test makes its own BattleWorld, builds enemy kinds through EnemyTestKit with numbers set in the
 * test, spawns them at a chosen depth z and hands them to the enemy manager. Time is moved on by
 * running frames or calling OnProcessUpdate, and the tests themselves call the callbacks that end
 * an attack or a cast. The expected values follow from the configured numbers.
 */
using System.Numerics;
using Engine;
using Game.Tests.Enemies;

namespace Game.Tests.World;

/// <summary>The ranged and support kinds, the mine and the pooled boss: the numbers that decide a fight.</summary>
[Collection("World")]
public class WorldKindsTests
{
    /// <summary>
    /// Each call builds a kind under a new unique name, so a fast and a slow archer can live in one
    /// test without sharing settings. The numbers to keep in mind: shots between 4 and 12 units,
    /// one per 1.5 s, melee at 1 unit.
    /// </summary>
    private static EnemyMeleeRange Archer(float speed = 2f) => EnemyTestKit.Kind<EnemyMeleeRange>(EnemyTestKit.UniqueName("archer"), r =>
    {
        r.m_enemyType = Enemy.EEnemyType.Range;
        r.m_speed = speed; r.m_attackDistance = 1f; r.m_attackRate = 0.1f; r.m_health = 50;
        r.m_rangeAttackMaxDistance = 12f; r.m_rangeAttackMinDistance = 4f; r.m_rangeAttackRate = 1.5f;
    });

    [Fact]
    public void A_ranged_enemy_fires_on_its_rate_from_its_reach_and_never_inside_its_distances()
    {
        var w = new BattleWorld();
        var kind = Archer();
        var archer = (EnemyMeleeRange)EnemyTestKit.Spawn(kind, 30, w.Target);
        w.Manager.enemyManager.AddEnemy(archer);
        int shots = 0;
        archer.m_onRangeAttack.Add(() => shots++);

        // Ready once the rate has run while walking; it then walks on to its range reach and fires there.
        float readyAt = -1;
        // At speed 2 the walk from 30 to the reach of 12 takes about 9 s, much longer than the 1.5
        // s rate, so getting ready and firing are seen as two separate moments. The frame limit
        // ends the loop if no shot ever comes.
        for (int i = 0; i < 60 * 20 && shots == 0; i++)
        {
            w.Frames(1);
            // Only the first ready frame is kept. The frame has already run at this point, hence i
            // + 1: being ready on the very first frame would give one deltaTime, not zero.
            if (readyAt < 0 && archer.ReadyForRangeAttack) readyAt = (i + 1) * Time.deltaTime;
        }
        Assert.Equal(1, shots);
        Assert.InRange(readyAt, 1.5f, 1.5f + 2 * Time.deltaTime);
        // The lower bound leaves room for the last step of the walk to carry it slightly past 12,
        // but not for walking on while it could already shoot.
        Assert.InRange(archer.CachedTransform.position.Z, 11.9f, 12f);
        Assert.Equal(12f, archer.CurrentAttackDistance);
        archer.OnAttackInAnimFinished();   // the release: the reach goes back to the melee distance
        archer.OnAttackOutAnimFinished();
        Assert.Equal((false, 1f), (archer.ReadyForRangeAttack, archer.CurrentAttackDistance));

        // The next shot waits a whole rate from the release.
        int framesToNext = 0;
        // Counting starts at the release, so the product below is the wait itself. If the second
        // shot never comes, the 600-frame limit turns an endless loop into a failed assertion.
        while (shots == 1 && framesToNext < 600) { w.Frames(1); framesToNext++; }
        Assert.Equal(2, shots);
        Assert.InRange(framesToNext * Time.deltaTime, 1.5f, 1.6f);

        // Closer than the least range distance, or at the melee distance: the timer can run as long as it likes.
        var slow = Archer(speed: 0.1f);
        // 3.9 lies just under the least range distance of 4, and 1 is exactly the melee distance.
        // The speed of 0.1 keeps the enemy near its starting depth while the frames run.
        foreach (float z in new[] { 3.9f, 1f })
        {
            var near = (EnemyMeleeRange)EnemyTestKit.Spawn(slow, z, w.Target);
            w.Manager.enemyManager.AddEnemy(near);
            int nearShots = 0;
            // Each near enemy gets its own counter, so whatever the first archer does in the same
            // world cannot spoil the expected zero.
            near.m_onRangeAttack.Add(() => nearShots++);
            for (int i = 0; i < 60 * 5; i++) w.Frames(1);
            Assert.False(near.ReadyForRangeAttack);
            Assert.Equal(0, nearShots);
        }
    }

    [Fact]
    public void A_range_enemy_that_reached_the_barricade_fights_in_melee_only()
    {
        var w = new BattleWorld();
        // It starts inside the shooting distances, but from 5 to the melee distance of 1 at speed
        // 6 takes about 0.67 s, less than the 1.5 s rate. It therefore arrives before its first
        // shot is due.
        var archer = (EnemyMeleeRange)EnemyTestKit.Spawn(Archer(speed: 6f), 5f, w.Target);
        w.Manager.enemyManager.AddEnemy(archer);
        int shots = 0, blows = 0;
        archer.m_onRangeAttack.Add(() => shots++);
        archer.m_onAttacking.Add(() => blows++);
        for (int i = 0; i < 60 * 6; i++)
        {
            w.Frames(1);
            // The test finishes each blow itself, in then out, as soon as one is under way. More
            // than two blows are expected below, so the enemy has to come out of this state and
            // attack again.
            if (archer.CurrentState == Enemy.EState.PerformingAttack) { archer.OnAttackInAnimFinished(); archer.OnAttackOutAnimFinished(); }
        }
        Assert.True(archer.ReachedTarget);
        Assert.Equal(0, shots);
        Assert.True(blows > 2);
        Assert.True(w.Player.CurrentHealthPct < 1f);
    }

    /// <summary>
    /// The order of the choices matters: a later rule counts only when the earlier ones find
    /// nobody. Health 20 and support amount 5 are the base of the sums in the tests below.
    /// </summary>
    private static EnemySupporter Supporter(EnemySupporter.TargetChoice[] choices, ESupportEffect effect, float range = 5f) =>
        EnemyTestKit.Kind<EnemySupporter>(EnemyTestKit.UniqueName("shaman"), s =>
        {
            s.m_enemyType = Enemy.EEnemyType.Support;
            s.m_health = 20; s.m_range = range; s.m_choices = choices; s.m_supportEffect = effect; s.m_supportAmount = 5;
        });

    /// <summary>Ally health, damage and depth; the expected pick by index (-1 none, 99 the supporter).</summary>
    public static TheoryData<string, EnemySupporter.TargetChoice[], (float hurt, float damage, float z)[], int> Choices => new()
    {
        { "lowest health within reach", new[] { EnemySupporter.TargetChoice.LowestHealth }, new[] { (5f, 1f, 20f), (12f, 1f, 21f), (15f, 1f, 22f) }, 2 },
        { "a hurt ally out of reach is passed over", new[] { EnemySupporter.TargetChoice.LowestHealth }, new[] { (15f, 1f, 30f), (5f, 1f, 21f) }, 1 },
        { "nobody hurt: a healer has no target", new[] { EnemySupporter.TargetChoice.LowestHealth }, new[] { (0f, 1f, 20f), (0f, 1f, 21f) }, -1 },
        { "lowest health ties: the earlier", new[] { EnemySupporter.TargetChoice.LowestHealth }, new[] { (10f, 1f, 20f), (10f, 1f, 21f) }, 0 },
        { "strongest by damage", new[] { EnemySupporter.TargetChoice.Strongest }, new[] { (0f, 2f, 20f), (0f, 7f, 21f), (0f, 3f, 22f) }, 1 },
        { "strongest damage ties: more health", new[] { EnemySupporter.TargetChoice.Strongest }, new[] { (4f, 7f, 20f), (0f, 7f, 21f) }, 1 },
        { "rules tried in order", new[] { EnemySupporter.TargetChoice.LowestHealth, EnemySupporter.TargetChoice.Strongest }, new[] { (0f, 2f, 20f), (0f, 7f, 21f) }, 1 },
    };

    /// <summary>
    /// The supporter stands at z = 24 with a range of 5, so an ally at 30 is out of reach however
    /// badly hurt. Every ally starts at 20 health: hurts of 5, 12 and 15 leave 15, 8 and 5, and the
    /// third is picked. In the last row nobody is hurt, so the first rule finds no one and
    /// Strongest picks the damage of 7.
    /// </summary>
    [Theory]
    [MemberData(nameof(Choices))]
    public void A_supporter_chooses_its_target_by_its_rules(string name, EnemySupporter.TargetChoice[] choices, (float hurt, float damage, float z)[] allies, int expected)
    {
        _ = name;
        var w = new BattleWorld();
        var manager = w.Manager.enemyManager;
        // The effect follows the first rule only, so the row with two rules is a healer even
        // though its target comes from Strongest.
        var effect = choices[0] == EnemySupporter.TargetChoice.LowestHealth ? ESupportEffect.Heal : ESupportEffect.Shield;
        var shaman = (EnemySupporter)EnemyTestKit.Spawn(Supporter(choices, effect), 24f, w.Target);
        var list = new List<Enemy>();
        foreach (var (hurt, damage, z) in allies)
        {
            var ally = EnemyTestKit.Spawn(EnemyTestKit.Kind(EnemyTestKit.UniqueName("g"), 1, configure: e => { e.m_health = 20; e.m_damage = damage; }), z, w.Target);
            if (hurt > 0) ally.ApplyDamage(hurt, true);
            manager.AddEnemy(ally);
            list.Add(ally);
        }
        // The allies are listed and the supporter knows its manager before it searches, since its
        // candidates come from there.
        manager.AddEnemy(shaman);
        shaman.SetEnemyManager(manager);
        shaman.FindTargetUnit();
        // A negative index stands for no target. Same compares references, because two allies with
        // equal health would otherwise be easy to mix up.
        Assert.Same(expected < 0 ? null : list[expected], shaman.TargetEnemy);
    }

    [Fact]
    public void The_hurt_count_a_healer_trusts_follows_hits_heals_deaths_and_the_day_end()
    {
        var w = new BattleWorld();
        var manager = w.Manager.enemyManager;
        var kind = EnemyTestKit.Kind(EnemyTestKit.UniqueName("g"), 1, configure: e => e.m_health = 20);
        var rng = new System.Random(5);
        var all = new List<Enemy>();
        // Counts afresh from the list each time, which makes it the yardstick for the count the
        // manager keeps.
        int Actual() => manager.GetEnemies().Count(e => !e.IsFullHealth);
        for (int step = 0; step < 400; step++)
        {
            // One step in six adds an enemy, two hit, one heals, one removes, and the last ends
            // the day once in twenty. An empty list always adds, as there is nobody to pick. The
            // fixed seed repeats the same run, so a failing step can be found again.
            int op = rng.Next(6);
            var listed = manager.GetEnemies();
            if (op == 0 || listed.Count == 0)
            {
                var e = EnemyTestKit.Spawn(kind, 20 + rng.Next(10), w.Target);
                if (rng.Next(3) == 0) e.ApplyDamage(3, true); // hurt before it is listed
                manager.AddEnemy(e);
                all.Add(e);
            }
            else
            {
                var e = listed[rng.Next(listed.Count)];
                // Hits take 1 to 11 of 20 health, so a death needs at least two of them, and
                // enemies often stay hurt in between.
                if (op == 1 || op == 2) e.ApplyDamage(rng.Next(1, 12), true); // some of these kill
                else if (op == 3) e.Heal(rng.Next(1, 30));
                else if (op == 4) manager.RemoveEnemy(e);
                else if (rng.Next(20) == 0) manager.OnProcessEnd();
            }
            // Checked after every step, so a failure points at the very operation that put the
            // count out.
            Assert.Equal(Actual(), manager.HurtCount);
        }
        // Spawned again from the pool on a new day, at full health, none counts as hurt.
        foreach (var e in all.Where(e => !e.IsDead).Take(5)) { e.OnProcessStart(); manager.AddEnemy(e); }
        Assert.Equal(Actual(), manager.HurtCount);
    }

    [Fact]
    public void A_lone_supporter_casts_on_itself_a_healer_only_when_hurt()
    {
        // All three cases use the LowestHealth rule, so it is the effect that makes the
        // difference: an unhurt healer does nothing, while an unhurt shield caster still casts on
        // itself.
        foreach (var (effect, hurt, casts) in new[] { (ESupportEffect.Heal, false, false), (ESupportEffect.Heal, true, true), (ESupportEffect.Shield, false, true) })
        {
            var w = new BattleWorld();
            var manager = w.Manager.enemyManager;
            var shaman = (EnemySupporter)EnemyTestKit.Spawn(Supporter(new[] { EnemySupporter.TargetChoice.LowestHealth }, effect), 24f, w.Target);
            manager.AddEnemy(shaman);
            shaman.SetEnemyManager(manager);
            if (hurt) shaman.ApplyDamage(8, true);
            for (int i = 0; i < 90; i++) w.Frames(1);
            Assert.Equal(casts, shaman.PerformingAction);
            if (casts)
            {
                Assert.Same(shaman, shaman.TargetEnemy);
                shaman.OnPerformActionInAnimFinished();
                Assert.Equal(1, shaman.CastsLanded);
                // 20 health less 8 leaves 12, and the support amount of 5 brings it to 17.
                if (hurt) Assert.Equal(17f, shaman.CurrentHealth);
            }
        }
    }

    [Fact]
    public void A_mine_hurts_everyone_within_its_radius_by_its_full_damage_then_comes_back()
    {
        var w = new BattleWorld();
        var manager = w.Manager.enemyManager;
        var kind = EnemyTestKit.Kind(EnemyTestKit.UniqueName("g"), 1, configure: e => e.m_health = 100);
        // Distances from the mine at z = 10: inside, on the edge, just outside, far.
        var at = new[] { 0f, 1.5f, 2.5f, 2.51f, 8f };
        // ToList spawns the enemies now and once. Left lazy, the query would spawn a new set each
        // time it was read.
        var enemies = at.Select(d => { var e = EnemyTestKit.Spawn(kind, 10 + d, w.Target); manager.AddEnemy(e); return e; }).ToList();
        var go = new GameObject("Mine");
        go.transform.position = new Vector3(0, 0, 10);
        go.AddComponent<SphereCollider>().isTrigger = true;
        var mine = go.AddComponent<Mine>();
        mine.m_enemies = () => manager;
        mine.m_visual = new GameObject("Look", go.transform);
        int fired = 0, back = 0;
        mine.m_onActivated.Add(() => fired++);
        mine.m_onRespawned.Add(() => back++);
        mine.Damage = 30; mine.Radius = 2.5f; mine.RespawnTime = 4f;
        mine.OnProcessStart();

        mine.Explode();
        // The edge counts as inside: 2.5 is hit and 2.51 is not. Damage does not fade with
        // distance, so 100 less 30 gives 70 at the centre and at the edge alike.
        Assert.Equal(new[] { 70f, 70f, 70f, 100f, 100f }, enemies.Select(e => e.CurrentHealth));
        Assert.Equal((1, false, false), (fired, mine.IsArmed, mine.m_visual.activeSelf));
        mine.Explode();   // hidden: nothing goes off
        Assert.Equal(1, fired);

        // 39 steps of 0.1 make 3.9 s, just short of the 4 s respawn time. The next step of 0.11
        // reaches 4.01, which leaves room for rounding in the summed floats.
        for (int i = 0; i < 39; i++) mine.OnProcessUpdate(0.1f);
        Assert.Equal((0, false), (back, mine.IsArmed));
        mine.OnProcessUpdate(0.11f);
        Assert.Equal((1, true, true), (back, mine.IsArmed, mine.m_visual.activeSelf));
        Assert.True(go.GetComponent<SphereCollider>()!.enabled);
        mine.Explode();
        Assert.Equal(2, fired);
    }

    [Fact]
    public void A_pooled_boss_starts_every_day_clean()
    {
        var w = new BattleWorld();
        var kind = EnemyTestKit.Kind<EnemyMeleeBoss>(EnemyTestKit.UniqueName("boss"), b =>
        {
            b.m_enemyType = Enemy.EEnemyType.Boss;
            b.m_health = 100; b.m_canDodge = true; b.m_allowedDodges = 2; b.m_dodgeDuration = 1f; b.m_dodgeCooldown = 3f;
        });
        var boss = (EnemyMeleeBoss)EnemyTestKit.Spawn(kind, 20, w.Target);
        var ally = EnemyTestKit.Spawn(EnemyTestKit.Kind(EnemyTestKit.UniqueName("g"), 1), 25, w.Target);
        w.Manager.enemyManager.AddEnemy(ally);
        boss.SetEnemyManager(w.Manager.enemyManager);
        w.Manager.enemyManager.OnBossSpawned(boss, 3);
        // A fight leaves every kind of state behind.
        boss.m_strafing = boss.m_retreating = boss.m_isDodgingAttack = boss.m_isDodgeCooldown = true;
        boss.m_moveAwayFromLeftEdge = boss.m_moveAwayFromRightEdge = true;
        boss.m_closestUnit = ally;
        boss.m_closestUnitTransform = ally.CachedTransform;
        boss.m_receivedHitsBeforeRetreat = 3;
        boss.m_strafeCooldownElapsedTime = 0.7f;
        boss.m_dodgeCooldownElapsedTime = 2f;
        boss.m_positionToMove = boss.m_retreatLocation = new Vector3(4, 0, 9);
        // The shield goes on before the damage, so the boss ends its day with both a used shield
        // and the marks of a hit.
        boss.AddShield(20, 5);
        boss.ApplyDamage(30, true);
        boss.CachedTransform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

        w.Manager.enemyManager.OnProcessEnd();   // the day ends with the boss alive
        var again = (EnemyMeleeBoss)EnemyTestKit.Spawn(kind, 30, w.Target);
        // The checks below mean something only if the pool hands back the same object; a new boss
        // would pass them without any reset.
        Assert.Same(boss, again);
        w.Manager.enemyManager.OnBossSpawned(again, 4);

        Assert.False(again.IsStrafing || again.IsRetreating || again.IsDodgingAttack || again.m_isDodgeCooldown);
        Assert.False(again.m_moveAwayFromLeftEdge || again.m_moveAwayFromRightEdge);
        Assert.Null(again.m_closestUnit);
        Assert.Null(again.m_closestUnitTransform);
        Assert.Equal((0, 0f, 0f), (again.m_receivedHitsBeforeRetreat, again.m_strafeCooldownElapsedTime, again.m_dodgeCooldownElapsedTime));
        Assert.Equal((Vector3.Zero, Vector3.Zero), (again.PositionToMove, again.m_retreatLocation));
        // Day 4 adds 2 % of the base 100 per day, which gives 108. Scaling the health left from
        // day 3 would give another figure.
        Assert.Equal((108f, 108f), (again.MaxHealth, again.CurrentHealth));
        Assert.Equal(Enemy.EState.Idle, again.CurrentState);
        // It faces the barricade again and its first hit lands whole (no shield left over).
        Assert.True(again.CachedTransform.forward.Z < -0.999f);
        again.ApplyDamage(10, true);
        // 108 less the full 10 is 98; a shield left from the first day would have taken part of
        // the hit.
        Assert.Equal(98f, again.CurrentHealth);
        // One frame on: no stale turn, goal or ally drives it.
        w.Frames(1);
        Assert.False(again.IsRetreating);
        Assert.True(again.CachedTransform.forward.Z < -0.999f);
    }
}
