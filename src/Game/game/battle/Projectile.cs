using System.Numerics;
using Engine;

/// <summary>Straight flight at a constant velocity fixed at launch. Reports its contacts to the attack registry.</summary>
public class Projectile : Attack, IVisibilityListener
{
    internal float m_speed = 7f;
    internal Template? m_onImpactEffect;
    /// <summary>Fired where the projectile strikes something that is not an enemy's hit zone (the ground).</summary>
    internal readonly TQ.Hook m_onImpact = new("Projectile.m_onImpact");
    private Vector3 m_impactPosition;
    protected Vector3 m_velocity;
    /// <summary>Stretched back along the path of the last frame, so a fast arrow cannot pass through a head between frames.</summary>
    internal CapsuleCollider? m_sweepCollider;
    private float m_sweepBaseHeight = -1f, m_sweepBaseCenter;
    private float m_sweptLength = -1f;

    public Vector3 Velocity => m_velocity;
    public float Speed => m_speed;
    /// <summary>Where the last impact happened (the projectile itself has gone back to the pool by then).</summary>
    public Vector3 ImpactPosition => m_impactPosition;

    public override void ActivateAttack()
    {
        base.ActivateAttack();
        m_velocity = CachedTransform.forward * m_speed;
    }

    public override void OnProcessStart()
    {
        base.OnProcessStart();
        Sweep(0f);
    }

    public override void OnProcessUpdate(float deltaTime)
    {
        if (m_activated) Move(deltaTime);
    }

    public void Move(float deltaTime)
    {
        CachedTransform.position += m_velocity * deltaTime;
        Sweep(m_speed * deltaTime);
    }

    private void Sweep(float travelled)
    {
        var c = m_sweepCollider;
        if (c == null) return;
        if (m_sweepBaseHeight < 0) { m_sweepBaseHeight = c.height; m_sweepBaseCenter = c.center.Z; }
        if (MathF.Abs(travelled - m_sweptLength) < 1e-4f) return;
        m_sweptLength = travelled;
        c.height = m_sweepBaseHeight + travelled;
        c.center = new Vector3(0, 0, m_sweepBaseCenter - travelled * 0.5f);
    }

    public void OnBecameVisible() { }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!m_activated) return;
        var manager = AttacksManager;
        if (manager == null) return;
        var position = CachedTransform.position;
        if (!manager.OnCollisionHappened(this, other)) return;
        m_impactPosition = position;
        m_onImpact.Invoke();
        if (m_onImpactEffect != null && TQ.FeatureSupport.FeatureSupport.CurrentDeviceType != TQ.FeatureSupport.EDeviceType.LowEnd) Pool.Spawn(m_onImpactEffect, position, Quaternion.Identity);
    }

    /// <summary>Called when the projectile has left every camera's view.</summary>
    public void OnBecameInvisible()
    {
        if (m_activated) AttacksManager?.OnProjectileBecameInvisible(this);
    }
}

/// <summary>
/// An arc: launched upward at a fixed pitch, the nose then drops at a constant rate while the projectile
/// flies along it. The rate is fitted to the target's distance in depth.
/// </summary>
public class ProjectileWithTrajectory : Projectile
{
    internal float m_startingAngle = -45f;
    internal float m_angleChange;
    private float m_pitch, m_yaw, m_roll;

    /// <summary>Nearest depth distance the arc is fitted to; a target at the launch depth would need an infinite turn.</summary>
    public const float MIN_TARGET_DEPTH = 1f;

    public ProjectileWithTrajectory() { m_speed = 7f; }

    public float AngleChange => m_angleChange;

    public void SetTarget(Vector3 target)
    {
        float depth = MathF.Abs(CachedTransform.position.Z - target.Z);
        if (!(depth >= MIN_TARGET_DEPTH)) depth = MIN_TARGET_DEPTH;
        m_angleChange = 80f / depth * 10f;
    }

    public override void ActivateAttack()
    {
        var e = CachedTransform.eulerAngles;
        m_pitch = m_startingAngle;
        m_yaw = e.Y;
        m_roll = e.Z;
        CachedTransform.rotation = MathUtil.Euler(m_pitch, m_yaw, m_roll);
        base.ActivateAttack();
    }

    public override void OnProcessUpdate(float deltaTime)
    {
        if (!m_activated) return;
        m_velocity = CachedTransform.forward * m_speed;
        m_pitch += m_angleChange * Time.deltaTime;
        CachedTransform.rotation = MathUtil.Euler(m_pitch, m_yaw, m_roll);
        Move(deltaTime);
    }
}
