using System.Numerics;
using Engine;

/// <summary>
/// Common ground of the deliveries: their own attributes never start (they only hold the values a spell
/// wrote into them); each enemy reached gets a fresh sub-effect that receives those values.
/// </summary>
public abstract class EffectDelivery : Effect
{
    /// <summary>The sub-effect template; its attributes mirror this delivery's, kind by kind and in order.</summary>
    internal Template? m_effect;

    /// <summary>The start shared by the deliveries (no attribute starts, nothing reported to the achievements).</summary>
    protected void CommonStart()
    {
        _ = CachedTransform;
        if (m_effectAttributes == null) OnProcessAwake();
        m_effectFinished = m_processStarted = m_processEnded = false;
        m_PFxFinished = true;
        // The own attributes only hold values: the enemy must not take them for acting ones.
        var attrs = m_effectAttributes!;
        for (int i = 0; i < attrs.Length; i++) attrs[i].MarkIdle();
        ResetCounters();
        m_onEffectStarted.Invoke();
        m_processStarted = true;
        PlayImpactSound();
    }

    protected abstract void ResetCounters();

    /// <summary>Creates a sub-effect on the enemy, placed at its body centre, with this delivery's values, and starts it.</summary>
    protected Effect? ApplySubEffect(Enemy enemy)
    {
        var manager = GameManager.AttacksManager;
        if (m_effect == null || manager == null) return null;
        if (manager.CreateEffect(m_effect) is not Effect sub) return null;
        sub.gameObject.tag = gameObject.tag;
        var t = sub.CachedTransform;
        t.SetParent(enemy.CachedTransform, true);
        t.position = enemy.BodyCenter;
        t.rotation = Quaternion.Identity;
        TransferEffects(sub);
        enemy.ApplyEffect(sub);
        return sub;
    }

    // A delivery is done when its last action is done; the particle time plays no part.
    public override bool IsFinished => m_effectFinished;

    /// <summary>
    /// Stops at once: a started delivery's own attributes never act, so waiting for its next update would
    /// leave a zone serving, a chain jumping or a rain falling to its natural end.
    /// </summary>
    public override void AbortProcess()
    {
        if (IsFinished) return;
        if (m_effectAttributes != null)
            for (int i = 0; i < m_effectAttributes.Length; i++) m_effectAttributes[i].AbortProcess();
        m_effectFinished = true;
        OnProcessEnd();
    }
}

/// <summary>Jumps from enemy to enemy, giving each one a sub-effect, at most 1 + bounces enemies.</summary>
public sealed class EffectChain : EffectDelivery
{
    internal int m_bounces = 2;
    internal float m_travelSpeed = 1;
    internal float m_distanceToTravel = 1;
    internal float m_maxDistanceToTravel = 1;
    /// <summary>Told of each jump (from, to) and each enemy reached, for the arcs drawn between them.</summary>
    internal Action<Vector3, Vector3>? m_onJump;
    private Enemy? m_enemyTarget;
    private int m_currentBounces;
    private Vector3 m_lastPoint;

    public override bool IsChainEffect => true;
    public Enemy? Target => m_enemyTarget;
    public int CurrentBounces => m_currentBounces;

    protected override void ResetCounters()
    {
        m_currentBounces = 0;
        m_enemyTarget = null;
    }

    public override void OnProcessStart(Enemy? enemy)
    {
        CommonStart();
        if (enemy == null) { m_effectFinished = true; OnProcessEnd(); return; }
        ApplyEffect(enemy);
        m_lastPoint = enemy.BodyCenter;
        m_enemyTarget = FindTarget(enemy);
        if (m_enemyTarget == null) { m_effectFinished = true; OnProcessEnd(); return; }
        m_currentBounces++;
        m_onJump?.Invoke(m_lastPoint, m_enemyTarget.BodyCenter);
    }

    public void ApplyEffect(Enemy enemy)
    {
        ApplySubEffect(enemy);
        if (enemy.IsDead) BattleServices.OnEnemyKilledBySpell(1, gameObject.name);
    }

    public override void OnProcessUpdate(float deltaTime)
    {
        if (!m_processStarted || IsFinished || m_enemyTarget == null) return;
        var target = m_enemyTarget;
        if (target.IsDead) { m_effectFinished = true; OnProcessEnd(); return; }
        var t = CachedTransform;
        var own = t.position;
        var tp = target.CachedTransform.position;
        var aim = new Vector3(tp.X, own.Y, tp.Z);
        var dir = aim - own;
        if (dir.LengthSquared() > 1e-12f)
        {
            t.LookAt(aim);
            t.position = own + Vector3.Normalize(dir) * MathF.Min(m_travelSpeed * deltaTime, dir.Length());
        }
        if (Vector3.Distance(t.position, aim) > 0.5f) return;

        ApplyEffect(target);
        if (m_currentBounces < m_bounces)
        {
            var next = FindTarget(target);
            if (next != null)
            {
                m_currentBounces++;
                m_onJump?.Invoke(target.BodyCenter, next.BodyCenter);
                m_enemyTarget = next;
                return;
            }
        }
        m_effectFinished = true;
        OnProcessEnd();
    }

    /// <summary>
    /// The live enemy (other than <paramref name="current"/>) whose squared distance from the chain is
    /// closest to the preferred jump length, within the longest jump; the earlier one wins ties.
    /// </summary>
    public Enemy? FindTarget(Enemy current)
    {
        var enemies = GameManager.EnemyManager?.GetEnemies();
        if (enemies == null || enemies.Count < 2) return null;
        var at = CachedTransform.position;
        float max2 = m_maxDistanceToTravel * m_maxDistanceToTravel;
        Enemy? best = null;
        float bestS = 0;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e == current || e.IsDead) continue;
            float s = Vector3.DistanceSquared(e.CachedTransform.position, at);
            if (s >= max2) continue;
            if (best == null || MathF.Abs(s - m_distanceToTravel) < MathF.Abs(bestS - m_distanceToTravel))
            {
                best = e;
                bestS = s;
            }
        }
        return best;
    }

    public override void OnProcessEnd()
    {
        base.OnProcessEnd();
        m_enemyTarget = null;
    }
}

/// <summary>
/// An area on the ground for a time: every enemy of the registry standing in it gets a sub-effect, a new
/// one each time the previous has run out; one that walks out loses its sub-effect at once.
/// </summary>
public sealed class EffectZone : EffectDelivery
{
    public struct AffectedEnemy
    {
        public Enemy Enemy;
        public Effect Effect;
    }

    internal float m_radius = 1;
    internal float m_duration = 1;
    // Room for a packed crowd in the zone, so a busy day does not grow them mid-battle.
    private readonly List<AffectedEnemy> m_affectedEnemies = new(64);
    private readonly List<Enemy> m_walk = new(64);
    private float m_elapsedTime;

    public override bool IsZoneEffect => true;
    public float Duration { get => m_duration; set => m_duration = value; }
    public float Radius { get => m_radius; set => m_radius = value; }
    public float Age => m_elapsedTime;
    public IReadOnlyList<AffectedEnemy> AffectedEnemies => m_affectedEnemies;

    protected override void ResetCounters()
    {
        m_elapsedTime = 0;
        m_affectedEnemies.Clear();
    }

    public override void OnProcessStart(Enemy? enemy) => CommonStart();

    public override void OnProcessUpdate(float deltaTime)
    {
        if (!m_processStarted || IsFinished) return;
        m_elapsedTime += deltaTime;
        if (m_elapsedTime >= m_duration) { m_effectFinished = true; OnProcessEnd(); return; }

        var enemies = GameManager.EnemyManager?.GetEnemies();
        var at = CachedTransform.position;
        float r2 = m_radius * m_radius;
        if (enemies != null)
        {
            // A sub-effect that kills takes its enemy out of the registry: the walk goes over a copy of
            // those in the zone (a sub-effect's start moves no other enemy).
            m_walk.Clear();
            for (int i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i];
                if (!e.IsDead && Vector3.DistanceSquared(e.CachedTransform.position, at) <= r2) m_walk.Add(e);
            }
            for (int i = 0; i < m_walk.Count; i++)
            {
                var e = m_walk[i];
                if (e.IsDead || IsServed(e)) continue;
                var sub = ApplySubEffect(e);
                if (sub == null || sub.IsFinished) continue;
                m_affectedEnemies.Add(new AffectedEnemy { Enemy = e, Effect = sub });
            }
            m_walk.Clear();
        }
        for (int i = m_affectedEnemies.Count - 1; i >= 0; i--)
        {
            var a = m_affectedEnemies[i];
            if (a.Effect.IsFinished || !a.Effect.gameObject.activeInHierarchy) m_affectedEnemies.RemoveAt(i);
            else if (Vector3.DistanceSquared(a.Enemy.CachedTransform.position, at) > r2)
            {
                a.Effect.AbortProcess();
                m_affectedEnemies.RemoveAt(i);
            }
        }
    }

    private bool IsServed(Enemy e)
    {
        for (int i = 0; i < m_affectedEnemies.Count; i++) if (m_affectedEnemies[i].Enemy == e) return true;
        return false;
    }

    public override void OnProcessEnd()
    {
        if (m_processEnded) return;
        for (int i = 0; i < m_affectedEnemies.Count; i++) m_affectedEnemies[i].Effect.AbortProcess();
        m_affectedEnemies.Clear();
        base.OnProcessEnd();
    }
}

/// <summary>Rains projectiles onto the battlefield in volleys, each carrying a sub-effect with the delivery's values.</summary>
public sealed class EffectSummonProjectile : EffectDelivery
{
    internal Template? m_projectile;
    internal Transform? m_shootOrigin;
    internal float m_sideDistance;
    internal float m_minDistance, m_maxDistance;
    internal int m_totalSpawnCount = 1;
    internal int m_spawnAtOnceMin = 1, m_spawnAtOnceMax = 1;
    internal float m_spawnTime;
    private int m_spawnedCount;
    private float m_elapsedTime;
    private AttacksManager? m_attacksManager;

    public int SpawnedCount => m_spawnedCount;

    protected override void ResetCounters()
    {
        m_spawnedCount = 0;
        m_elapsedTime = m_spawnTime;
    }

    public override void OnProcessStart(Enemy? enemy)
    {
        CommonStart();
        m_attacksManager = GameManager.AttacksManager;
    }

    public override void OnProcessUpdate(float deltaTime)
    {
        if (!m_processStarted || IsFinished) return;
        m_elapsedTime += deltaTime;
        if (m_elapsedTime < m_spawnTime) return;
        m_elapsedTime = 0;
        int n = Rand.Range(m_spawnAtOnceMin, m_spawnAtOnceMax + 1);
        for (int i = 0; i < n && !IsFinished; i++) Launch();
    }

    private void Launch()
    {
        var manager = m_attacksManager;
        if (manager == null || m_projectile == null) { m_effectFinished = true; OnProcessEnd(); return; }
        var attack = manager.CreateAttack(m_projectile);
        if (attack != null)
        {
            var origin = m_shootOrigin ?? CachedTransform;
            float r = Rand.Range(0f, m_sideDistance) * (Rand.Range(0, 2) == 0 ? 1f : -1f);
            attack.CachedTransform.position = origin.position + origin.right * r;
            attack.CachedTransform.rotation = origin.rotation;
            attack.gameObject.tag = gameObject.tag;
            if (m_effect != null && manager.CreateEffect(m_effect) is Effect sub)
            {
                sub.gameObject.tag = gameObject.tag;
                TransferEffects(sub);
                attack.AttachEffect(sub);
            }
            if (attack is ProjectileWithTrajectory p)
            {
                float d = Rand.Range(m_minDistance, m_maxDistance);
                var at = attack.CachedTransform.position + attack.CachedTransform.forward * d;
                attack.CachedTransform.LookAt(at);
                p.SetTarget(at);
            }
            attack.ActivateAttack();
        }
        m_spawnedCount++;
        if (m_spawnedCount >= m_totalSpawnCount) { m_effectFinished = true; OnProcessEnd(); }
    }
}

/// <summary>A short-lived attack object summoned by an enemy; it goes back to the pool after its time.</summary>
public class SummonedObject : Attack
{
    internal float m_despawnTime = 1;
    private float m_timeElasped;

    public override void OnProcessUpdate(float deltaTime)
    {
        base.OnProcessUpdate(deltaTime);
        if (!m_activated) return;
        m_timeElasped += deltaTime;
        if (m_timeElasped < m_despawnTime) return;
        AttacksManager?.RemoveAttack(this);
        m_activated = false;
    }

    public override void OnProcessEnd()
    {
        base.OnProcessEnd();
        m_timeElasped = 0;
    }

    /// <summary>A physics contact is resolved by the attack registry.</summary>
    public void OnContact(Collider collider) => AttacksManager?.OnCollisionHappened(this, collider);
}
