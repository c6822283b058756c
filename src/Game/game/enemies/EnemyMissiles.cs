using System.Numerics;
using Engine;

/// <summary>How an enemy's missile leaves: from its launch point towards an aim point, tagged as the enemy's, with its damage.</summary>
internal static class EnemyMissiles
{
    /// <summary>The aim point: a point plus a random offset per axis within the range.</summary>
    public static Vector3 Aim(Vector3 at, Vector3 minOffset, Vector3 maxOffset) => at + new Vector3(
        Rand.Range(minOffset.X, maxOffset.X), Rand.Range(minOffset.Y, maxOffset.Y), Rand.Range(minOffset.Z, maxOffset.Z));

    public static Attack? Launch(AttacksManager? manager, Template? template, Template? muzzle, Vector3 origin, Vector3 aim, float? damage, string tag)
    {
        if (manager == null || template == null) return null;
        if (muzzle != null && TQ.FeatureSupport.FeatureSupport.CurrentDeviceType != TQ.FeatureSupport.EDeviceType.LowEnd) Pool.Spawn(muzzle, origin, Quaternion.Identity);
        var attack = manager.CreateAttack(template);
        if (attack == null) return null;
        attack.gameObject.tag = tag;
        attack.CurrentDamage = damage ?? attack.Damage;
        var t = attack.CachedTransform;
        t.position = origin;
        var dir = aim - origin;
        if (dir.LengthSquared() > 1e-8f) t.LookAt(aim);
        if (attack is ProjectileWithTrajectory arc) arc.SetTarget(aim);
        attack.ActivateAttack();
        return attack;
    }
}

/// <summary>
/// An enemy that walks in and throws or shoots from a distance on its own timer, and fights in melee
/// once it stands at the barricade.
/// </summary>
public class EnemyMeleeRange : Enemy
{
    internal Template? m_projectileTemplate;
    internal Transform? m_projectileOrigin;
    internal Template? m_onFiredEffect;
    internal float m_rangeAttackMaxDistance = 1f;
    internal float m_rangeAttackMinDistance = 1f;
    internal float m_rangeAttackRate = 1f;
    internal readonly TQ.Hook m_onRangeAttack = new("EnemyMeleeRange.m_onRangeAttack");
    internal Vector3 m_targetMinOffset, m_targetMaxOffset;
    private AttacksManager? m_attacksManager;
    private float m_rangeAttackElapsedTime;
    private bool m_readyForRangeAttack;

    public bool ReadyForRangeAttack => m_readyForRangeAttack;
    public float CurrentAttackDistance => m_currentAttackDistance;
    public float RangeAttackMaxDistance => m_rangeAttackMaxDistance;
    /// <summary>Missiles launched this spawn (the bot and tests read it).</summary>
    public int MissilesLaunched { get; private set; }

    public override void OnProcessStart()
    {
        base.OnProcessStart();
        m_attacksManager = GameManager.AttacksManager;
        m_rangeAttackElapsedTime = 0;
        m_readyForRangeAttack = false;
        MissilesLaunched = 0;
    }

    internal void SetAttacksManager(AttacksManager? manager) => m_attacksManager = manager;

    protected override void OnProcessUpdateInternal(float deltaTime)
    {
        base.OnProcessUpdateInternal(deltaTime);
        // The walk stores the distance; one that stands in reach from its spawn never walked, and its
        // unset distance would read as far away and let it shoot from the barricade.
        float d = m_distanceToTarget == float.MaxValue ? DepthDistance : m_distanceToTarget;
        if (d < m_rangeAttackMinDistance || d <= m_attackDistance)
        {
            m_currentAttackDistance = m_attackDistance;
            m_readyForRangeAttack = false;
        }
        else if (!m_reachedTarget && !m_readyForRangeAttack)
        {
            m_rangeAttackElapsedTime += deltaTime;
            if (m_rangeAttackElapsedTime >= m_rangeAttackRate)
            {
                m_rangeAttackElapsedTime = 0;
                m_readyForRangeAttack = true;
                m_currentAttackDistance = m_rangeAttackMaxDistance;
            }
        }
    }

    public override void Attack()
    {
        if (!m_readyForRangeAttack) { base.Attack(); return; }
        m_currentState = EState.PerformingAttack;
        m_onRangeAttack.Invoke();
    }

    public override void OnAttackInAnimFinished()
    {
        if (!m_readyForRangeAttack) { base.OnAttackInAnimFinished(); return; }
        var target = m_targetPosition?.position ?? Vector3.Zero;
        var aim = EnemyMissiles.Aim(target, m_targetMinOffset, m_targetMaxOffset);
        var origin = (m_projectileOrigin ?? CachedTransform).position;
        if (EnemyMissiles.Launch(m_attacksManager, m_projectileTemplate, m_onFiredEffect, origin, aim, m_currentDamage, "Enemy") != null) MissilesLaunched++;
        m_readyForRangeAttack = false;
        m_currentAttackDistance = m_attackDistance;
    }

    public override void RestorePerformingAttackState()
    {
        if (m_readyForRangeAttack) m_onRangeAttack.Invoke();
        else if (m_reachedTarget) base.Attack();
    }
}

/// <summary>
/// Launches a missile at a point of its enemy's clip (the clip calls <see cref="Spawn"/>); any enemy can carry one.
/// </summary>
public sealed class EnemySpawnProjectile : Component
{
    internal Enemy? m_enemy;
    internal bool m_useEnemyDamage = true;
    internal Template? m_projectileTemplate;
    internal Transform? m_attackOrigin;
    internal Template? m_onFiredEffect;
    internal bool m_shootStraight;
    internal Vector3 m_targetMinOffset, m_targetMaxOffset;

    /// <summary>Animation event.</summary>
    public void Spawn()
    {
        var owner = m_enemy;
        if (owner == null || m_projectileTemplate == null) return;
        var origin = (m_attackOrigin ?? owner.CachedTransform).position;
        var baseAim = m_shootStraight ? owner.CachedTransform.forward * 5f : owner.TargetPosition?.position ?? Vector3.Zero;
        var aim = EnemyMissiles.Aim(baseAim, m_targetMinOffset, m_targetMaxOffset);
        float? damage = m_useEnemyDamage ? owner.CurrentDamage : null;
        var attack = EnemyMissiles.Launch(GameManager.AttacksManager, m_projectileTemplate, m_onFiredEffect, origin, aim, damage, "Enemy");
        if (attack != null && !m_useEnemyDamage) attack.CurrentDamage = GetModifiedDamage(attack.Damage);
    }

    /// <summary>The damage less every damage reduction on the owner, in order; never below zero.</summary>
    public float GetModifiedDamage(float d)
    {
        var effects = m_enemy?.AppliedEffects;
        if (effects == null) return d;
        for (int i = 0; i < effects.Count; i++)
        {
            if (effects[i].Kind != EEnemyEffectKind.DamageReduction) continue;
            d -= d * effects[i].DamageReduction / 100f;
            if (d < 0) return 0;
        }
        return d;
    }
}
