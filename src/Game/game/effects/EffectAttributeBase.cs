using System.Numerics;
using Engine;

/// <summary>
/// One atom of an effect: a component on the effect's object that acts on the enemy it is started on, on
/// the enemies around it, or on the player. Public fields are the tunable values (spell definitions and
/// deliveries write them); <see cref="TransferValues"/> copies them to another attribute of the same kind.
/// </summary>
public abstract class EffectAttributeBase : Component, IEnemyEffectAttribute
{
    protected bool m_finished;
    protected Enemy? m_affectedEnemy;
    internal Effect? m_owner;
    /// <summary>Colour the enemy's figure takes while this attribute acts on it (none: unchanged).</summary>
    internal Color? m_lookTint;

    public bool IsFinished => m_finished;
    public Enemy? AffectedEnemy => m_affectedEnemy;
    public virtual EEnemyEffectKind Kind => EEnemyEffectKind.Other;
    public Color? LookTint => m_lookTint;

    // The enemy reads these through its own face of the attribute; the kinds keep their public fields.
    float IEnemyEffectAttribute.ShieldAmount { get => ShieldLeft; set => ShieldLeft = value; }
    int IEnemyEffectAttribute.SpeedModifier => SpeedPercent;
    int IEnemyEffectAttribute.DamageReduction => ReductionPercent;
    protected virtual float ShieldLeft { get => 0; set { } }
    protected virtual int SpeedPercent => 0;
    protected virtual int ReductionPercent => 0;

    public virtual void OnProcessStart(Enemy? enemy)
    {
        m_finished = false;
        m_affectedEnemy = enemy;
    }

    // Back to the pool: the enemy must not keep an instance that will act on another.
    public virtual void OnProcessEnd()
    {
        m_affectedEnemy?.OnEffectFinished(this);
        m_affectedEnemy = null;
        m_finished = true;
    }

    public virtual void OnProcessUpdate(float deltaTime) { }

    /// <summary>A delivery's own attribute: holds values and never acts.</summary>
    internal void MarkIdle()
    {
        m_finished = true;
        m_affectedEnemy = null;
    }

    public virtual void AbortProcess() => m_finished = true;

    /// <summary>Copies the tunable values into <paramref name="target"/> when it is of the same kind.</summary>
    public virtual void TransferValues(EffectAttributeBase target) { }

    /// <summary>Ends the attribute early (a used-up shield); timed kinds undo their change.</summary>
    public virtual void OnFinished() => m_finished = true;

    /// <summary>Name of the effect's object, which the achievements are told.</summary>
    protected string ObjectName => gameObject.name;

    protected static bool IsGone(Enemy? e) => e == null || e.IsDead || !e.gameObject.activeInHierarchy;

    /// <summary>
    /// The live enemies of the registry within <paramref name="radius"/> of <paramref name="origin"/>
    /// (boundary included), in registry order, written into <paramref name="into"/>. The boss is never in
    /// the registry. The list is a copy, so kills while walking it skip nobody.
    /// </summary>
    public static List<Enemy> GetEnemiesWithinRange(Vector3 origin, float radius, List<Enemy> into)
    {
        into.Clear();
        var enemies = GameManager.EnemyManager?.GetEnemies();
        if (enemies == null) return into;
        float r2 = radius * radius;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e.CurrentHealth > 0 && Vector3.DistanceSquared(e.CachedTransform.position, origin) <= r2) into.Add(e);
        }
        return into;
    }

    /// <summary>Shows the look of this attribute on its enemy.</summary>
    protected void ShowLook(Enemy enemy)
    {
        if (m_lookTint is { } c) enemy.ChangeMeshMaterial(c);
    }

    /// <summary>After this attribute stopped acting: the enemy shows the look of one still acting, or its own.</summary>
    protected void RefreshLook(Enemy enemy)
    {
        if (m_lookTint == null) return;
        EffectLooks.Refresh(enemy);
    }
}

/// <summary>
/// The common pattern of the timed kinds: apply a change at start, count the duration, and on finishing
/// leave the enemy's applied list and let the enemy rebuild its state from the attributes still applied,
/// so overlapping attributes stack and unwind in any order.
/// </summary>
public abstract class EffectAttributeTimed : EffectAttributeBase
{
    public float Duration = 1;
    protected float m_elapsedTime;

    public float RemainingTime => Duration - m_elapsedTime;

    public override void OnProcessStart(Enemy? enemy)
    {
        base.OnProcessStart(enemy);
        m_elapsedTime = 0;
        if (enemy == null || enemy.IsDead) { m_finished = true; return; }
        Apply(enemy);
        ShowLook(enemy);
    }

    public override void OnProcessUpdate(float deltaTime)
    {
        if (m_finished) return;
        if (IsGone(m_affectedEnemy)) { OnFinished(); return; }
        m_elapsedTime += deltaTime;
        if (m_elapsedTime >= Duration) OnFinished();
    }

    public override void OnFinished()
    {
        if (m_finished) return;
        var e = m_affectedEnemy;
        m_finished = true;
        m_elapsedTime = 0;
        if (e != null)
        {
            e.OnEffectFinished(this);
            Undo(e);
            RefreshLook(e);
        }
    }

    public override void AbortProcess() => OnFinished();

    public override void OnProcessEnd()
    {
        // An effect that ends while this still acts (the registry cleared at the day's end) undoes it first.
        if (!m_finished) OnFinished();
        base.OnProcessEnd();
    }

    protected abstract void Apply(Enemy enemy);
    protected abstract void Undo(Enemy enemy);
}
