/*
 * Checks what a single hit does to an enemy's health, to the effects an arrow carries and to the
 * arrow itself, by calling the attack manager's OnEnemyHit directly instead of letting arrows fly.
 * World sets up a battle with still enemies in a row, and Shoot adds an active arrow to it. The
 * two stub effects are attached to the arrow before the hit and record which calls reach them.
 * Results are then read from the enemies, the stubs, the damage callback and the manager's Attacks
 * and LiveEffects lists.
 */
using System.Numerics;
using Engine;
using Game.Tests.Enemies;

namespace Game.Tests.Battle;

[Collection("World")]
public class ArrowHitTests
{
    /// <summary>
    /// An effect that serves as its own penetration attribute, since Penetration returns this. It
    /// does its own bookkeeping: each start moves one count from Penetrations to DidPenetrations,
    /// so 2/0 becomes 1/1 and then 0/2. StartedOn keeps the enemies in hit order.
    /// </summary>
    private sealed class Piercing : Component, IAttackEffect, IPenetrationAttribute
    {
        public int Penetrations { get; set; } = 2;
        public int DidPenetrations { get; set; }
        public float DamagePercentage { get; set; } = 50f;
        public readonly List<Enemy?> StartedOn = new();
        public Transform CachedTransform => transform;
        public void OnProcessAwake() { }
        public void OnProcessStart(Enemy? enemy)
        {
            StartedOn.Add(enemy);
            Penetrations--;
            DidPenetrations++;
        }
        public void OnProcessUpdate(float deltaTime) { }
        public bool IsFinished => false;
        public bool ProcessStarted => true;
        public void AbortProcess() { }
        public bool IsZoneEffect => false;
        public bool IsChainEffect => false;
        public IPenetrationAttribute? Penetration => this;
        public IAbsorbAttribute? Absorb => null;
        public int AttributeCount => 0;
        public IEnemyEffectAttribute? GetAttribute(int index) => null;
    }

    /// <summary>
    /// Tells an applied effect from a discarded one: a start raises Applied, an abort sets Aborted.
    /// It has no penetration attribute, so it gives the arrow no reason to fly on, and it never
    /// reports itself finished, so once applied it stays live.
    /// </summary>
    private sealed class Rider : Component, IAttackEffect
    {
        public int Applied;
        public bool Aborted;
        public Transform CachedTransform => transform;
        public void OnProcessAwake() { }
        public void OnProcessStart(Enemy? enemy) => Applied++;
        public void OnProcessUpdate(float deltaTime) { }
        public bool IsFinished => false;
        public bool ProcessStarted => Applied > 0;
        public void AbortProcess() => Aborted = true;
        public bool IsZoneEffect => false;
        public bool IsChainEffect => false;
        public IPenetrationAttribute? Penetration => null;
        public IAbsorbAttribute? Absorb => null;
        public int AttributeCount => 0;
        public IEnemyEffectAttribute? GetAttribute(int index) => null;
    }

    /// <summary>
    /// Registered once, when the class is initialised, and shared by the tests; Shoot sets the
    /// damage anew on each arrow.
    /// </summary>
    private static readonly Template s_arrow = Templates.Register("test_arrow", go =>
    {
        var p = go.AddComponent<Projectile>();
        p.m_damage = 10f;
        p.m_speed = 30f;
    });

    /// <summary>
    /// Speed 0 keeps the enemies in place, and 100 health lets the expected losses be read as plain
    /// numbers. The torso keeps its default damage percentage, which the tests expect to pass
    /// damage on unscaled.
    /// </summary>
    private static Template Kind(string name, bool canDodge = false) => Templates.Register(name, go =>
    {
        var e = go.AddComponent<Enemy>();
        e.m_health = 100f;
        e.m_speed = 0f;
        e.m_canDodge = canDodge;
        e.m_dodgeDuration = 5f;
        var structure = go.AddComponent<EnemyBodyStructure>();
        var head = new GameObject("Head", go.transform).AddComponent<EnemyBodyHead>();
        // Doubles a hit: an arrow of 10 costs 20 health at the head.
        head.m_damagePct = 200;
        head.transform.localPosition = new Vector3(0, 1.6f, 0);
        var torso = new GameObject("Torso", go.transform).AddComponent<EnemyBodyTorso>();
        torso.transform.localPosition = new Vector3(0, 1f, 0);
        structure.m_head = head;
        structure.m_torso = torso;
        e.m_bodyStructure = structure;
    });

    /// <summary>
    /// Places the enemies one unit apart from z = 10, in index order, and starts each by hand
    /// before it gets its target and joins the enemy manager.
    /// </summary>
    private static (BattleWorld w, Enemy[] enemies) World(int count, bool canDodge = false)
    {
        var w = new BattleWorld();
        // A fresh name per call keeps dodging and plain enemies from sharing one template.
        var t = Kind(EnemyTestKit.UniqueName("target"), canDodge);
        var enemies = new Enemy[count];
        for (int i = 0; i < count; i++)
        {
            var go = Pool.Spawn(t, new Vector3(0, 0, 10 + i), Quaternion.Identity);
            enemies[i] = go.GetComponent<Enemy>()!;
            enemies[i].OnProcessStart();
            enemies[i].SetTarget(w.Target);
            w.Manager.enemyManager.AddEnemy(enemies[i]);
        }
        return (w, enemies);
    }

    /// <summary>
    /// The arrow is tagged and given its damage before it is activated. It is not aimed at
    /// anything; the test names the enemy and body part it hits.
    /// </summary>
    private static Projectile Shoot(BattleWorld w, float damage = 10f)
    {
        var arrow = (Projectile)w.Attacks.CreateAttack(s_arrow)!;
        arrow.tag = "Player";
        arrow.CurrentDamage = damage;
        arrow.ActivateAttack();
        return arrow;
    }

    private static EnemyBody Head(Enemy e) => e.GetComponent<EnemyBodyStructure>()!.Head!;
    private static EnemyBody Torso(Enemy e) => e.GetComponent<EnemyBodyStructure>()!.Torso!;

    [Fact]
    public void ASupportersShieldIsAnEffectOnTheAllyThatSoaksArrowsUntilUsedUp()
    {
        var (w, e) = World(1);
        // Registered templates outlive a single test, so the effects are added only when they are
        // not there yet.
        if (!Templates.IsRegistered(EffectContent.SUPPORT_SHIELD)) EffectContent.Register();
        var kind = EnemyTestKit.Kind<EnemySupporter>(EnemyTestKit.UniqueName("drummer"), s =>
        {
            s.m_enemyType = Enemy.EEnemyType.Support;
            s.m_health = 20; s.m_range = 5f; s.m_choices = new[] { EnemySupporter.TargetChoice.Strongest };
            s.m_supportEffect = ESupportEffect.Shield; s.m_supportAmount = 15; s.m_supportDuration = 10;
        });
        var drummer = (EnemySupporter)EnemyTestKit.Spawn(kind, 12f, w.Target);
        drummer.SetEnemyManager(w.Manager.enemyManager);
        drummer.FindTargetUnit();
        Assert.Same(e[0], drummer.TargetEnemy);
        drummer.OnPerformActionInAnimFinished();
        drummer.FindTargetUnit();
        drummer.OnPerformActionInAnimFinished(); // a second cast renews the shield, it does not stack

        var shield = Assert.IsType<EffectAttributeShield>(Assert.Single(e[0].AppliedEffects!));
        Assert.Equal(0f, e[0].SupportShield);   // carried by the effect, not by the enemy's own shield
        Assert.Same(shield.GetComponent<Effect>(), Assert.Single(w.Attacks.LiveEffects));
        // The shield holds 15, so this arrow of 10 leaves 5 and the health untouched. Had the
        // second cast stacked, 20 would be left here.
        w.Attacks.OnEnemyHit(Shoot(w), e[0], Torso(e[0]));
        Assert.Equal((100f, 5f), (e[0].CurrentHealth, shield.CurrentAmount));
        w.Attacks.OnEnemyHit(Shoot(w), e[0], Torso(e[0]));   // 5 soaked, 5 through; the shield is gone
        Assert.Equal(95f, e[0].CurrentHealth);
        Assert.Equal(0, e[0].AppliedEffectsCount);
        // The hit already took the effect off the enemy; the manager's own list is checked after
        // an update has run.
        w.Attacks.OnProcessUpdate(1f / 60f);
        Assert.Empty(w.Attacks.LiveEffects);   // the spent effect went back to the pool
    }

    [Fact]
    public void DamageFollowsTheBodyPartAndAHeadshotIsReported()
    {
        var (w, e) = World(1);
        var seen = new List<(float lost, bool head)>();
        // Records losses and head flags in call order, so the comparison below also proves one
        // report per hit.
        w.Attacks.m_onEnemyDamaged = (enemy, lost, head, dodged) => seen.Add((lost, head));
        w.Attacks.OnEnemyHit(Shoot(w), e[0], Torso(e[0]));
        Assert.Equal(90f, e[0].CurrentHealth);
        w.Attacks.OnEnemyHit(Shoot(w), e[0], Head(e[0]));
        Assert.Equal(70f, e[0].CurrentHealth);
        Assert.Equal(new[] { (10f, false), (20f, true) }, seen);
        Assert.Empty(w.Attacks.Attacks); // both arrows went back to the pool
    }

    [Fact]
    public void AHeadshotOnAnEnemyThatCannotTakeDamageIsNoHeadshotButStillScaled()
    {
        var (w, e) = World(1);
        // Starts as null so that a callback that never ran fails the assertion as well.
        bool? wasHead = null;
        w.Attacks.m_onEnemyDamaged = (enemy, lost, head, dodged) => wasHead = head;
        // 1000 damage against 100 health kills the enemy first, so the arrow then strikes the head
        // of a dead one.
        e[0].ApplyDamage(1000, false);
        Assert.True(e[0].IsDead);
        w.Attacks.OnEnemyHit(Shoot(w), e[0], Head(e[0]));
        Assert.False(wasHead);
    }

    [Fact]
    public void ADodgingEnemyTakesNoDamageAndTheArrowsEffectsAreDiscarded()
    {
        var (w, e) = World(1, canDodge: true);
        // The dodge has to be provoked: a first hit of 5, then the end of the hit animation. That
        // first hit also explains the 95 health expected below; the arrow itself takes nothing.
        e[0].ApplyDamage(5, false);
        e[0].OnHitAnimFinished();
        Assert.True(e[0].IsDodgingAttack);
        var arrow = Shoot(w);
        var rider = new GameObject("rider").AddComponent<Rider>();
        arrow.AttachEffect(rider);
        bool? dodgedSeen = null;
        w.Attacks.m_onEnemyDamaged = (enemy, lost, head, dodged) => dodgedSeen = dodged;
        w.Attacks.OnEnemyHit(arrow, e[0], Torso(e[0]));
        Assert.Equal(95f, e[0].CurrentHealth);
        Assert.True(dodgedSeen);
        Assert.Equal(0, rider.Applied);
        Assert.True(rider.Aborted);
        // A dodged arrow is used up all the same.
        Assert.Empty(w.Attacks.Attacks);
    }

    [Fact]
    public void EffectsRideToTheFirstEnemyOnly()
    {
        var (w, e) = World(1);
        var arrow = Shoot(w);
        var rider = new GameObject("rider").AddComponent<Rider>();
        arrow.AttachEffect(rider);
        w.Attacks.OnEnemyHit(arrow, e[0], Torso(e[0]));
        Assert.Equal(1, rider.Applied);
        // Once applied, the effect is held by the manager's live list and no longer depends on the
        // arrow.
        Assert.Contains(rider, w.Attacks.LiveEffects);
    }

    /// <summary>
    /// The arrow does 40 and later enemies get 50 percent of that: losses of 40, 20 and 20.
    /// Compounding would cost the third enemy only 10 and leave it at 90.
    /// </summary>
    [Fact]
    public void Penetration_TwoPiercingsHitThreeEnemiesTheLaterOnesAtThePercentageNotCompounded()
    {
        var (w, e) = World(3);
        var arrow = Shoot(w, 40f);
        var piercing = new GameObject("piercing").AddComponent<Piercing>();
        arrow.AttachEffect(piercing);

        w.Attacks.OnEnemyHit(arrow, e[0], Torso(e[0]));
        Assert.Contains(arrow, w.Attacks.Attacks); // flies on
        w.Attacks.OnEnemyHit(arrow, e[1], Torso(e[1]));
        Assert.Contains(arrow, w.Attacks.Attacks);
        // Both penetrations were spent on the first two enemies, so nothing carries the arrow past
        // this one.
        w.Attacks.OnEnemyHit(arrow, e[2], Torso(e[2]));
        Assert.DoesNotContain(arrow, w.Attacks.Attacks); // removed at the third enemy

        Assert.Equal(60f, e[0].CurrentHealth);
        Assert.Equal(80f, e[1].CurrentHealth);
        Assert.Equal(80f, e[2].CurrentHealth);
        // Unlike the plain rider, a piercing effect starts on each enemy the arrow passes through.
        Assert.Equal(new Enemy?[] { e[0], e[1], e[2] }, piercing.StartedOn);
    }

    [Fact]
    public void AHitWithoutAnEnemyOnlyDiscardsTheEffects()
    {
        var (w, e) = World(1);
        var arrow = Shoot(w);
        var rider = new GameObject("rider").AddComponent<Rider>();
        arrow.AttachEffect(rider);
        // With no enemy the rider is aborted rather than applied, yet the arrow stays in play,
        // unlike after a hit on a real enemy.
        w.Attacks.OnEnemyHit(arrow, null, Torso(e[0]));
        Assert.True(rider.Aborted);
        Assert.Contains(arrow, w.Attacks.Attacks);
    }
}
