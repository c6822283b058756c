/*
 * Runs one Enemy at a time through walking, attacking, flinching, dodging and dying, and checks
 * its state, health and callbacks. Walker builds a BattleWorld with one registered enemy, and
 * BattleWorld.Frames then updates the registry, which updates the enemy. No animations play here:
 * a test calls the On...AnimFinished methods itself, and the enemy stays in an animated state
 * until it does. The last test uses CountingEnemy to check the registry's own walk while enemies
 * die during it.
 */
using Engine;

namespace Game.Tests.Enemies;

[Collection("World")]
public class EnemyStateMachineTests
{
    /// <summary>
    /// A bare shield attribute. Its speed and damage modifiers are zero, so a change in the result
    /// can come from ShieldAmount alone.
    /// </summary>
    private sealed class Shield : IEnemyEffectAttribute
    {
        public EEnemyEffectKind Kind => EEnemyEffectKind.Shield;
        public bool IsFinished { get; private set; }
        public float ShieldAmount { get; set; }
        public int SpeedModifier => 0;
        public int DamageReduction => 0;
        public void OnFinished() => IsFinished = true;
    }

    /// <summary>
    /// An effect that only carries attributes. It never finishes by itself, and it has no zone,
    /// chain, penetration or absorb part that could alter the damage.
    /// </summary>
    private sealed class FakeEffect : Component, IAttackEffect
    {
        public readonly List<IEnemyEffectAttribute> Attributes = new();
        public Transform CachedTransform => transform;
        public void OnProcessAwake() { }
        public void OnProcessStart(Enemy? enemy) { }
        public void OnProcessUpdate(float deltaTime) { }
        public bool IsFinished => false;
        public bool ProcessStarted => true;
        public void AbortProcess() { }
        public bool IsZoneEffect => false;
        public bool IsChainEffect => false;
        public IPenetrationAttribute? Penetration => null;
        public IAbsorbAttribute? Absorb => null;
        public int AttributeCount => Attributes.Count;
        public IEnemyEffectAttribute? GetAttribute(int index) => Attributes[index];
    }

    /// <summary>
    /// Gives an enemy of speed 2, reach 1, damage 7 and health 20, standing z units before the
    /// target line. The configure action runs last, so it can override these values. The enemy must
    /// be added to the registry, or Frames would not update it.
    /// </summary>
    private static (BattleWorld w, Enemy e) Walker(float z = 5f, Action<Enemy>? configure = null)
    {
        var w = new BattleWorld();
        var kind = EnemyTestKit.Kind(EnemyTestKit.UniqueName("walker"), 1, Enemy.EEnemyType.Melee, e =>
        {
            e.m_speed = 2f;
            e.m_attackDistance = 1f;
            e.m_attackRate = 1f;
            e.m_damage = 7f;
            e.m_health = 20f;
            configure?.Invoke(e);
        });
        var enemy = EnemyTestKit.Spawn(kind, z, w.Target);
        w.Manager.enemyManager.AddEnemy(enemy);
        return (w, enemy);
    }

    [Fact]
    public void WalksToItsReachStandsInsideItAndAttacksOnTheCooldown()
    {
        var (w, e) = Walker();
        int attacks = 0;
        e.m_onAttacking.Add(() => attacks++);
        w.Frames(1);
        Assert.Equal(Enemy.EState.Moving, e.CurrentState);
        w.Frames(150); // 4 units at 2 u/s
        // Arrived before the cooldown was over: idle, then the attack once it is ready.
        Assert.Equal(e.AttackDistance - 0.1f, e.CachedTransform.position.Z, 3);
        Assert.Equal(Enemy.EState.PerformingAttack, e.CurrentState);
        Assert.Equal(1, attacks);

        // Damage lands when the swing-in animation ends, not when the attack starts: 100 - 7 = 93.
        // The cooldown is on once the swing-out has ended too.
        e.OnAttackInAnimFinished();
        Assert.Equal(93f, w.Player.CurrentHealth);
        e.OnAttackOutAnimFinished();
        Assert.Equal(Enemy.EState.Idle, e.CurrentState);
        Assert.Equal(Enemy.ECooldownState.On, e.AttackCooldownState);

        // Half a second is too short for the next attack; after 70 frames, about 1.17 s, it has
        // come.
        w.Frames(30);
        Assert.Equal(1, attacks);
        w.Frames(40);
        Assert.Equal(2, attacks);
    }

    [Fact]
    public void ArrivingWithTheCooldownReadyAttacksAtOnce()
    {
        // The walk covers about 39 units at 2 per second, nearly 20 s, so the cooldown is over
        // long before arrival. The loop's cap is 25 s.
        var (w, e) = Walker(z: 40f);
        int attacks = 0;
        e.m_onAttacking.Add(() => attacks++);
        for (int i = 0; i < 60 * 25 && attacks == 0; i++) w.Frames(1);
        Assert.Equal(1, attacks);
        Assert.Equal(Enemy.EState.PerformingAttack, e.CurrentState);
        // A previous state of Moving shows that the enemy did not pass through Idle on its way to
        // the attack.
        Assert.Equal(Enemy.EState.Moving, e.PreviousState);
        Assert.True(e.ReachedTarget);
    }

    [Fact]
    public void AHitFlinchesAndReturnsToWhatItWasDoing()
    {
        var (w, e) = Walker(z: 20f);
        int hits = 0, moving = 0;
        e.m_onHit.Add(() => hits++);
        e.m_onMoving.Add(() => moving++);
        w.Frames(2);
        e.ApplyDamage(5, false);
        Assert.Equal(Enemy.EState.Hit, e.CurrentState);
        Assert.Equal(15f, e.CurrentHealth);
        e.ApplyDamage(1, false); // already flinching: no second reaction
        Assert.Equal(1, hits);
        float z = e.CachedTransform.position.Z;
        w.Frames(10);
        Assert.Equal(z, e.CachedTransform.position.Z); // no walking while hit
        e.OnHitAnimFinished();
        Assert.Equal(Enemy.EState.Moving, e.CurrentState);
        // The first call came when the walk began, the second on the return from the flinch.
        Assert.Equal(2, moving);
    }

    [Fact]
    public void SilentDamageHurtsWithoutAReaction()
    {
        var (w, e) = Walker(z: 20f);
        w.Frames(2);
        // The second argument marks silent damage: health drops, but the state stays as it was.
        e.ApplyDamage(5, true);
        Assert.Equal(Enemy.EState.Moving, e.CurrentState);
        Assert.Equal(15f, e.CurrentHealth);
    }

    [Fact]
    public void Dodge_AfterAHitDodgedHitsCostNothingUntilThePhaseEnds()
    {
        var (w, e) = Walker(z: 20f, e =>
        {
            e.m_canDodge = true;
            e.m_dodgeDuration = 0.5f;
            e.m_allowedDodges = 2;
        });
        int dodged = 0;
        e.m_onDodgeAttack.Add(() => dodged++);
        w.Frames(2);
        e.ApplyDamage(5, false);
        // Dodging starts when the hit animation ends, not at the hit itself.
        e.OnHitAnimFinished();
        Assert.Equal(Enemy.EState.Dodging, e.CurrentState);
        Assert.True(e.IsDodgingAttack);

        e.ApplyDamage(5, false);
        Assert.Equal(15f, e.CurrentHealth);
        Assert.Equal(1, dodged);
        e.OnDodgeAttackAnimFinished();
        Assert.Equal(Enemy.EState.Dodging, e.CurrentState); // one of two allowed dodges

        e.ApplyDamage(5, true); // damage over time is never dodged
        Assert.Equal(10f, e.CurrentHealth);

        // The phase ends dodgeDuration after the last dodged hit; without an exit clip it returns at once.
        w.Frames(20);
        Assert.Equal(Enemy.EState.Dodging, e.CurrentState);
        w.Frames(15);
        Assert.Equal(Enemy.EState.Moving, e.CurrentState);
    }

    [Fact]
    public void Dodge_EndsEarlyAfterTheAllowedDodges()
    {
        // A duration of 10 s cannot run out in this test, so only the limit of one dodge can end
        // the phase.
        var (w, e) = Walker(z: 20f, e => { e.m_canDodge = true; e.m_dodgeDuration = 10f; e.m_allowedDodges = 1; });
        int exits = 0;
        e.m_onExitDodge.Add(() => exits++);
        w.Frames(2);
        e.ApplyDamage(1, false);
        e.OnHitAnimFinished();
        e.ApplyDamage(1, false);
        e.OnDodgeAttackAnimFinished();
        // The enemy waits in this state until OnDodgeExitAnimFinished is called.
        Assert.Equal(Enemy.EState.ExitingDodging, e.CurrentState);
        Assert.Equal(1, exits);
        e.OnDodgeExitAnimFinished();
        Assert.Equal(Enemy.EState.Moving, e.CurrentState);
    }

    [Fact]
    public void Death_BooksTheKillOnceAndIgnoresEverythingAfter()
    {
        var (w, e) = Walker(z: 20f, e => { e.m_experienceReward = 4; e.m_currencyReward = 3; });
        int dying = 0;
        e.m_onDying.Add(() => dying++);
        w.Frames(2);
        // 25 damage against 20 health: the result is held at 0 instead of going to -5.
        e.ApplyDamage(25, false);
        Assert.True(e.IsDead);
        Assert.Equal(0f, e.CurrentHealth);
        Assert.Equal(Enemy.EState.Dying, e.CurrentState);
        Assert.Equal(0, w.Manager.enemyManager.GetEnemiesCount());
        Assert.Same(e, w.Manager.lastKilledEnemy);

        e.ApplyDamage(5, false);
        e.RegenerateHealth(10);
        float z = e.CachedTransform.position.Z;
        // Updated directly, because the dead enemy has left the registry and Frames would no
        // longer reach it.
        e.OnProcessUpdate(1f);
        Assert.Equal(1, dying);
        Assert.Equal(0f, e.CurrentHealth);
        Assert.Equal(z, e.CachedTransform.position.Z);
        var s = w.Manager.statsManager;
        // Kill count and rewards are booked once, although more damage followed the death.
        Assert.Equal((1, 4, 3), (s.killedEnemies, s.earnedExperience, s.earnedSoftCurrency));
    }

    [Theory]
    [InlineData(10f, 10f, 20f, true)]  // a hit of exactly the shield: 0 left, not finished, 0 damage, still a flinch
    [InlineData(10f, 4f, 20f, false)]  // smaller than the shield: absorbed whole, no flinch
    [InlineData(10f, 15f, 15f, true)]  // larger: the shield finishes and the rest goes through
    public void Shields_SoakDamageFirst(float shield, float damage, float health, bool flinch)
    {
        var (w, e) = Walker(z: 20f);
        w.Frames(2);
        var attr = new Shield { ShieldAmount = shield };
        var fx = new GameObject("fx").AddComponent<FakeEffect>();
        fx.Attributes.Add(attr);
        e.ApplyEffect(fx);
        e.ApplyDamage(damage, false);
        Assert.Equal(health, e.CurrentHealth);
        Assert.Equal(flinch, e.CurrentState == Enemy.EState.Hit);
        // The whole damage is taken off the shield, even below zero: 10 - 15 = -5. Those 5 go on
        // to health, 20 - 5 = 15. The shield finishes only below zero, so one at exactly 0 stays.
        Assert.Equal(shield - damage, attr.ShieldAmount);
        Assert.Equal(shield - damage < 0, attr.IsFinished);
    }

    [Fact]
    public void Speed_AStopHoldsTheEnemyAndFiveTimesItsSpeedIsTheCeiling()
    {
        var (w, e) = Walker(z: 20f);
        w.Frames(2);
        // Minus 150 percent of 2 would give -1; the speed is held at 0.
        e.ModifySpeedByPct(-150);
        Assert.Equal(0f, e.CurrentSpeed);
        float z = e.CachedTransform.position.Z;
        w.Frames(5);
        Assert.Equal(z, e.CachedTransform.position.Z);
        Assert.Equal(Enemy.EState.Idle, e.CurrentState);
        e.RestoreMovement();
        Assert.Equal(2f, e.CurrentSpeed);

        // The ceiling is tested against the speed before the change. Base 2 gives a ceiling of 10,
        // so at 8 one more doubling is accepted and ends at 16.
        for (int i = 0; i < 3; i++) e.ModifySpeedByPct(100); // 4, 8, 16
        Assert.Equal(16f, e.CurrentSpeed);
        e.ModifySpeedByPct(-50); // above five times the base: ignored, slows included
        Assert.Equal(16f, e.CurrentSpeed);
    }

    [Fact]
    public void Mend_KillsDuringTheRegistryWalkSkipNoEnemy()
    {
        var w = new BattleWorld();
        var updates = new Dictionary<Enemy, int>();
        Enemy? killer = null;
        var victims = new List<Enemy>();
        // With no speed and no reach the enemies stay where they are, so the kills are the only
        // thing that changes the registry.
        var kind = EnemyTestKit.Kind<CountingEnemy>("counting", e => { e.m_speed = 0; e.m_attackDistance = 0; });
        var target = w.Target;
        for (int i = 0; i < 6; i++)
        {
            var e = (CountingEnemy)EnemyTestKit.Spawn(kind, 10 + i, target);
            e.Counts = updates;
            w.Manager.enemyManager.AddEnemy(e);
            victims.Add(e);
        }
        // The second enemy kills itself and the two after it during its update.
        killer = victims[1];
        ((CountingEnemy)killer).OnUpdate = () =>
        {
            // The registry shrinks on both sides of the walk's position: the enemy being updated,
            // one still waiting and one already done. A plain index walk over a shrinking list
            // would skip survivors.
            victims[1].ApplyDamage(100, false);
            victims[2].ApplyDamage(100, false);
            victims[0].ApplyDamage(100, false);
        };
        w.Host.Step();
        // A single pass, so every survivor must have a count of exactly 1.
        w.Manager.enemyManager.OnProcessUpdate(0.016f);
        Assert.Equal(3, w.Manager.enemyManager.GetEnemiesCount());
        Assert.Equal(1, updates[victims[0]]);
        Assert.Equal(1, updates[victims[1]]);
        Assert.False(updates.ContainsKey(victims[2])); // killed before its turn: not updated
        for (int i = 3; i < 6; i++) Assert.Equal(1, updates[victims[i]]);
    }

    internal sealed class CountingEnemy : Enemy
    {
        public Dictionary<Enemy, int> Counts = new();
        public Action? OnUpdate;
        protected override void OnProcessUpdateInternal(float deltaTime)
        {
            // Counted before the action runs, so an enemy that kills itself still shows its
            // update.
            Counts[this] = Counts.GetValueOrDefault(this) + 1;
            // The action is cleared before it is called, so it runs once, even if it leads to
            // another update.
            var u = OnUpdate;
            OnUpdate = null;
            u?.Invoke();
            base.OnProcessUpdateInternal(deltaTime);
        }
    }
}
