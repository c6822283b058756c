using System.Numerics;
using Engine;

/// <summary>A short mark over an enemy's head (the headshot indicator); it follows the head while its object is enabled.</summary>
public sealed class EnemyStatusIndicator : Component
{
    internal float m_positionOffsetY;
    internal float m_positionDistanceMultiplierY = 1f;
    internal float m_scaleMultiplier = 1f;
    internal float m_lifetime = 0.8f;
    internal Transform? m_enemyTransform;
    internal Transform? m_enemyTargetTransform;
    private bool m_active;

    public bool IsActive => m_active;

    internal static EnemyStatusIndicator? Show(Template template, Enemy enemy)
    {
        var go = Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var indicator = go.GetComponent<EnemyStatusIndicator>();
        if (indicator == null) { Pool.Despawn(go); return null; }
        indicator.SetIndicator(enemy);
        indicator.OnProcessStart();
        Pool.Despawn(go, indicator.m_lifetime);
        return indicator;
    }

    public void SetIndicator(Enemy enemy)
    {
        m_enemyTransform = enemy.HeadTransform;
        m_enemyTargetTransform = enemy.TargetPosition;
        RepositionIndicator();
    }

    public void OnProcessStart() => m_active = true;

    public void RepositionIndicator() { }

    protected override void OnDisable() => m_active = false;
}
