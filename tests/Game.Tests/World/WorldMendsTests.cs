/*
 * Sets up situations where state that is carried over or changes midway could spoil a day: boss
 * health scaled on two days, a lane change at the edge or close to the target, a trap whose victim
 * dies, and a blast that kills the enemies it goes through. The tests call the methods concerned
 * directly and hand in the seconds that pass, so no battle has to be played.
 */
using System.Numerics;
using Engine;
using Game.Tests.Enemies;

namespace Game.Tests.World;

/// <summary>Faults of the boss day, the boss and the defences that would break a day.</summary>
[Collection("World")]
public class WorldMendsTests
{
    [Fact]
    public void A_pooled_boss_health_is_counted_from_its_kind_every_day()
    {
        var w = new BattleWorld();
        var kind = EnemyTestKit.Kind<EnemyMeleeBoss>(EnemyTestKit.UniqueName("boss"), e => { e.m_health = 100; e.m_baseHealth = 100; });
        var target = new GameObject("T").transform;
        var boss = EnemyTestKit.Spawn(kind, 20, target);
        w.Manager.enemyManager.OnBossSpawned(boss, 10);
        Assert.Equal(120f, boss.MaxHealth);
        w.Manager.enemyManager.OnBossSpawned(boss, 11);
        // Each day adds 2 % of the base 100, so day 10 gives 120 and day 11 gives 122. Scaling the
        // 120 already reached would give 146.4.
        Assert.Equal(122f, boss.MaxHealth);
    }

    [Fact]
    public void A_lane_change_stays_within_its_bounds_and_never_happens_near_the_target()
    {
        var w = new BattleWorld();
        var kind = EnemyTestKit.Kind<EnemyMeleeBoss>(EnemyTestKit.UniqueName("boss"), b =>
        {
            b.m_minStrafeAmount = 1f; b.m_maxStrafeAmount = 3f; b.m_allowedStrafeDistance = 4f;
        });
        var target = new GameObject("T").transform;
        var boss = (EnemyMeleeBoss)EnemyTestKit.Spawn(kind, 20, target);
        boss.m_limits = () => (-10f, 10f, 0f, 30f, 15f);
        boss.m_lastArrow = () => null;
        // The start runs across the lane from x = -9.5 to about 9.1, so both edges and the middle
        // are tried.
        for (int i = 0; i < 50; i++)
        {
            float x = -9.5f + i * 0.38f;
            boss.CachedTransform.position = new Vector3(x, 0, 20);
            boss.ChangeLane();
            var goal = boss.PositionToMove;
            Assert.InRange(MathF.Abs(goal.X - x), 1f, 3f);
            Assert.InRange(20f - goal.Z, 1f, 3f);
            // The least step is 1, so from -9.5 any step towards smaller x would cross the bound
            // at -10. Only the first two starts, -9.5 and -9.12, are this close.
            if (x - -10f < 1f) Assert.True(goal.X > x); // near the smaller-x edge: always towards larger x
        }
        // Clears what the loop left behind, so a true value below could only come from this last
        // call. Depth 3.9 is just under the allowed 4.
        boss.m_strafing = false;
        boss.CachedTransform.position = new Vector3(0, 0, 3.9f);
        boss.ChangeLane();
        Assert.False(boss.IsStrafing);
    }

    [Fact]
    public void A_trap_forgets_a_victim_that_died_inside_it()
    {
        var w = new BattleWorld();
        var kind = EnemyTestKit.Kind(EnemyTestKit.UniqueName("g"), 1, configure: e => e.m_health = 10);
        var target = new GameObject("T").transform;
        var victim = EnemyTestKit.Spawn(kind, 0.2f, target);
        var trapGo = new GameObject("Trap");
        var col = trapGo.AddComponent<SphereCollider>();
        col.isTrigger = true;
        var trap = trapGo.AddComponent<Trap>();
        trap.m_activationDelay = 0.5f;
        trap.Damage = 4;
        trap.StunDuration = 3f;
        trap.OnProcessStart();

        trap.Catch(victim, 100);
        // The catch takes 4 of the 10 health at once, which leaves a living victim that stands
        // still.
        Assert.Equal((Trap.State.Activated, 6f), (trap.CurrentState, victim.CurrentHealth));
        Assert.Equal(0f, victim.CurrentSpeed);
        victim.ApplyDamage(100, true); // dies in the trap; its colliders go off, no exit comes
        Step(trap, 0.5f);
        Assert.Equal(Trap.State.Activated, trap.CurrentState);
        Step(trap, 0.6f);   // one second after the death: released
        Assert.Equal(Trap.State.Preparing, trap.CurrentState);
        Step(trap, 0.6f);   // re-armed
        Assert.Equal(Trap.State.Idle, trap.CurrentState);
        Step(trap, 0.1f);
        Assert.Null(trap.AffectedEnemy);
    }

    private static void Step(Trap trap, float seconds)
    {
        // Feeds the time in slices of 0.05 s, as frames would. The small margin keeps rounding
        // from adding a slice: 0.5 s is ten updates and 0.6 s is twelve.
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f) trap.OnProcessUpdate(0.05f);
    }

    [Fact]
    public void A_blast_that_kills_walks_every_enemy_in_reach_and_counts_the_kills()
    {
        var w = new BattleWorld();
        var kind = EnemyTestKit.Kind(EnemyTestKit.UniqueName("g"), 1, configure: e => e.m_health = 10);
        var target = new GameObject("T").transform;
        var manager = w.Manager.enemyManager;
        var near = new List<Enemy>();
        // These stand at 10 to 11.5, all within 3 units of the barrel at 11. With 10 health
        // against 50 damage they die during the blast itself, so the walk must cope with victims
        // dying under it.
        for (int i = 0; i < 4; i++) { var e = EnemyTestKit.Spawn(kind, 10 + i * 0.5f, target); manager.AddEnemy(e); near.Add(e); }
        var far = EnemyTestKit.Spawn(kind, 30, target);
        manager.AddEnemy(far);
        var go = new GameObject("Barrel");
        go.transform.position = new Vector3(0, 0, 11);
        var barrel = go.AddComponent<ExplosiveBarrel>();
        barrel.m_enemies = () => manager;
        // Starting at -1 tells a report of zero kills from no report at all.
        int reported = -1;
        barrel.m_onKills = k => reported = k;
        barrel.Damage = 50; barrel.Radius = 3f; barrel.RespawnTime = 2f;
        barrel.OnProcessStart();
        barrel.Explode();
        Assert.All(near, e => Assert.True(e.IsDead));
        Assert.False(far.IsDead);
        Assert.Equal(4, reported);
        Assert.False(barrel.IsArmed);
        barrel.OnProcessUpdate(1f);
        Assert.False(barrel.IsArmed);
        barrel.OnProcessUpdate(1.01f);
        Assert.True(barrel.IsArmed);
    }
}
