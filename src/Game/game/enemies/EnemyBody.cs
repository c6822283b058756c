using Engine;

/// <summary>
/// A hit zone of an enemy (head or torso): a trigger volume that passes a share of a hit's damage on.
/// A player arrow touching it is resolved by the attack registry.
/// </summary>
public class EnemyBody : Component
{
    internal int m_damagePct = 100;
    internal Collider? m_collider;
    internal Enemy? m_enemy;

    public int DamagePercentage => m_damagePct;
    public Enemy? Enemy => m_enemy;
    public Collider? Collider => m_collider;

    public void SetEnemy(Enemy enemy) => m_enemy = enemy;

    public void SetColliderEnabled(bool enabled)
    {
        if (m_collider != null) m_collider.enabled = enabled;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Enemy") || !other.CompareTag("Player")) return;
        var projectile = other.GetComponent<Projectile>();
        if (projectile == null || !projectile.IsActivated || m_enemy == null) return;
        var manager = projectile.AttacksManager;
        manager?.OnEnemyHit(projectile, m_enemy, this);
    }
}

/// <summary>The head zone: a hit here is a headshot.</summary>
public sealed class EnemyBodyHead : EnemyBody { }

public sealed class EnemyBodyTorso : EnemyBody { }

/// <summary>The two hit zones of an enemy and its body centre.</summary>
public sealed class EnemyBodyStructure : Component
{
    internal EnemyBodyHead? m_head;
    internal EnemyBodyTorso? m_torso;
    internal Transform? m_bodyCentre;
    internal Transform? m_headTransform;
    internal Transform? m_torsoTransform;

    public EnemyBodyHead? Head => m_head;
    public EnemyBodyTorso? Torso => m_torso;
    public Transform? HeadTransform => m_headTransform ??= m_head?.transform;
    public Transform? TorsoTransform => m_torsoTransform ??= m_torso?.transform;
    public System.Numerics.Vector3 BodyCenter => (m_bodyCentre ?? TorsoTransform ?? transform).position;

    public void OnProcessStart(Enemy enemy)
    {
        m_head?.SetEnemy(enemy);
        m_torso?.SetEnemy(enemy);
        m_headTransform ??= m_head?.transform;
        m_torsoTransform ??= m_torso?.transform;
    }

    public void SetColliderEnabled(bool enabled)
    {
        m_head?.SetColliderEnabled(enabled);
        m_torso?.SetColliderEnabled(enabled);
    }
}
