using Engine;

/// <summary>Damage at start, to the target or to every enemy around it; finished at once.</summary>
public sealed class EffectAttributeInstantDamage : EffectAttributeBase, IInstantDamageAttribute
{
    float IInstantDamageAttribute.Damage => Damage;
    public float Damage;
    public bool isAreaEffect;
    public float Radius;
    private readonly List<Enemy> m_inRange = new(64); // a blast in a packed crowd does not grow it

    public override void OnProcessStart(Enemy? enemy)
    {
        base.OnProcessStart(enemy);
        if (isAreaEffect)
        {
            // The boss is not in the registry: an area blast never reaches it, even as its target.
            var origin = enemy != null ? enemy.CachedTransform.position : CachedOrigin();
            GetEnemiesWithinRange(origin, Radius, m_inRange);
            int killed = 0;
            for (int i = 0; i < m_inRange.Count; i++)
            {
                var e = m_inRange[i];
                e.ApplyDamage(Damage, false);
                if (e.IsDead && e != enemy) killed++;
            }
            m_inRange.Clear();
            if (killed >= 1) BattleServices.OnEnemyKilledBySpell(killed, ObjectName);
        }
        else if (enemy != null && !enemy.IsDead) enemy.ApplyDamage(Damage, false);
        m_finished = true;
    }

    private System.Numerics.Vector3 CachedOrigin() => transform.position;

    public override void TransferValues(EffectAttributeBase target)
    {
        if (target is not EffectAttributeInstantDamage t) return;
        t.Damage = Damage;
        t.isAreaEffect = isAreaEffect;
        t.Radius = Radius;
    }
}

/// <summary>
/// A fixed damage per tick, a tick each time <see cref="Interval"/> has been reached (on whole frames, the
/// overshoot dropped), until <see cref="Duration"/>. An interval of 0 or less never ticks.
/// </summary>
public sealed class EffectAttributeDamageOverTime : EffectAttributeBase
{
    public const float BASE_INTERVAL = 0.1f;
    public const string BLOODBURN = "Effect_ArrowBloodburn";

    public float Damage;
    public float Duration;
    public float Interval = BASE_INTERVAL;
    public bool SilentDamage;
    private float m_durationElapsedTime;
    private float m_elapsedTime;

    public override void OnProcessStart(Enemy? enemy)
    {
        base.OnProcessStart(enemy);
        m_elapsedTime = 0;
        m_durationElapsedTime = 0;
        if (enemy == null || enemy.IsDead) { m_finished = true; return; }
        ShowLook(enemy);
    }

    public override void OnProcessUpdate(float deltaTime)
    {
        if (m_finished) return;
        var e = m_affectedEnemy;
        if (IsGone(e)) { Finish(); return; }
        m_durationElapsedTime += deltaTime;
        m_elapsedTime += deltaTime;
        if (m_durationElapsedTime >= Duration) { Finish(); return; }
        if (Interval <= 0 || m_elapsedTime < Interval) return;
        m_elapsedTime = 0;
        float burned = Math.Min(e!.CurrentHealth, Damage);
        e.ApplyDamage(Damage, SilentDamage);
        if (burned > 0 && ObjectName.Contains(BLOODBURN, StringComparison.Ordinal)) BattleServices.IncrementBurnedHealth(burned);
    }

    // Leaves the enemy's applied list: a pooled instance left there would count again once it acts on
    // another enemy (its look, its stacking), and a long-lived enemy's list would only ever grow.
    private void Finish()
    {
        m_finished = true;
        m_elapsedTime = 0;
        if (m_affectedEnemy == null) return;
        m_affectedEnemy.OnEffectFinished(this);
        RefreshLook(m_affectedEnemy);
    }

    public override void AbortProcess()
    {
        if (!m_finished) Finish();
    }

    public override void OnFinished()
    {
        if (!m_finished) Finish();
    }

    public override void TransferValues(EffectAttributeBase target)
    {
        if (target is not EffectAttributeDamageOverTime t) return;
        t.Damage = Damage;
        t.Duration = Duration;
        t.Interval = Interval;
        t.SilentDamage = SilentDamage;
    }
}

/// <summary>Slows (negative) or hastes (positive) by a percentage for a time; −100 or less stops.</summary>
public sealed class EffectAttributeSpeed : EffectAttributeTimed
{
    public int SpeedModifier;
    public override EEnemyEffectKind Kind => EEnemyEffectKind.Speed;
    protected override int SpeedPercent => SpeedModifier;

    protected override void Apply(Enemy enemy)
    {
        enemy.ModifySpeedByPct(SpeedModifier);
    }

    protected override void Undo(Enemy enemy) => enemy.RestoreMovement();

    public override void TransferValues(EffectAttributeBase target)
    {
        if (target is not EffectAttributeSpeed t) return;
        t.SpeedModifier = SpeedModifier;
        t.Duration = Duration;
    }
}

/// <summary>Stops the enemy and its clips; it restarts when no stun or freeze remains.</summary>
public sealed class EffectAttributeStun : EffectAttributeTimed
{
    public override EEnemyEffectKind Kind => EEnemyEffectKind.Stun;
    protected override void Apply(Enemy enemy) => enemy.Freeze();
    protected override void Undo(Enemy enemy) => enemy.Unfreeze();

    public override void TransferValues(EffectAttributeBase target)
    {
        if (target is EffectAttributeStun t) t.Duration = Duration;
    }
}

/// <summary>Stops the enemy in ice: its figure takes the frozen look until the freeze ends.</summary>
public sealed class EffectAttributeFreeze : EffectAttributeTimed
{
    /// <summary>The frozen look.</summary>
    public Color m_material = EffectLooks.Ice;
    public override EEnemyEffectKind Kind => EEnemyEffectKind.Freeze;

    protected override void Apply(Enemy enemy)
    {
        m_lookTint = m_material;
        enemy.ChangeMeshMaterial(m_material);
        enemy.Freeze();
    }

    // The look of another attribute still acting comes back after this (the base refreshes it).
    protected override void Undo(Enemy enemy)
    {
        enemy.RestoreOriginalMeshMaterial();
        enemy.Unfreeze();
    }

    public override void TransferValues(EffectAttributeBase target)
    {
        if (target is EffectAttributeFreeze t) t.Duration = Duration;
    }
}

/// <summary>Lowers the enemy's damage by a percentage for a time; reductions compound.</summary>
public sealed class EffectAttributeDamageReduction : EffectAttributeTimed
{
    public int DamageReduction;
    public override EEnemyEffectKind Kind => EEnemyEffectKind.DamageReduction;
    protected override int ReductionPercent => DamageReduction;
    protected override void Apply(Enemy enemy) => enemy.ReduceDamageByPct(Math.Min(DamageReduction, 100));
    protected override void Undo(Enemy enemy) => enemy.RestoreDamage();

    public override void TransferValues(EffectAttributeBase target)
    {
        if (target is not EffectAttributeDamageReduction t) return;
        t.DamageReduction = DamageReduction;
        t.Duration = Duration;
    }
}

/// <summary>
/// Soaks damage for a time: the enemy draws each hit from it first, and it ends when used up, when its
/// time runs out or when its enemy dies.
/// </summary>
public sealed class EffectAttributeShield : EffectAttributeTimed
{
    public float Amount;
    private float m_currentAmount;
    public override EEnemyEffectKind Kind => EEnemyEffectKind.Shield;
    public float CurrentAmount => m_currentAmount;
    protected override float ShieldLeft { get => m_currentAmount; set => m_currentAmount = value; }

    protected override void Apply(Enemy enemy) => m_currentAmount = Amount;
    protected override void Undo(Enemy enemy) { }

    /// <summary>
    /// A second cast on the same enemy: the stronger amount stays and the longer time is left, rather than
    /// two shields stacking.
    /// </summary>
    public void Renew(float amount, float duration)
    {
        if (m_finished) return;
        m_currentAmount = Math.Max(m_currentAmount, amount);
        if (duration > RemainingTime) Duration = m_elapsedTime + duration;
    }

    public void ReduceAmount(float amount)
    {
        m_currentAmount -= amount;
        if (m_currentAmount < 0) OnFinished();
    }

    public override void TransferValues(EffectAttributeBase target)
    {
        if (target is not EffectAttributeShield t) return;
        t.Amount = Amount;
        t.Duration = Duration;
    }
}

/// <summary>Health for the target, or for every enemy around it; finished at once.</summary>
public sealed class EffectAttributeHeal : EffectAttributeBase
{
    public float Amount;
    public bool isAreaEffect;
    public float Radius;
    private readonly List<Enemy> m_inRange = new();

    public override void OnProcessStart(Enemy? enemy)
    {
        base.OnProcessStart(enemy);
        if (isAreaEffect)
        {
            var origin = enemy != null ? enemy.CachedTransform.position : transform.position;
            GetEnemiesWithinRange(origin, Radius, m_inRange);
            for (int i = 0; i < m_inRange.Count; i++) m_inRange[i].RegenerateHealth(Amount);
            m_inRange.Clear();
        }
        else if (enemy != null && !enemy.IsDead) enemy.RegenerateHealth(Amount);
        m_finished = true;
    }

    public override void TransferValues(EffectAttributeBase target)
    {
        if (target is not EffectAttributeHeal t) return;
        t.Amount = Amount;
        t.Radius = Radius;
    }
}

/// <summary>
/// Drives enemies back along the depth axis by <see cref="Force"/> units. While it acts the enemy's state
/// stands still. When nobody is moved (an area push on the boss, which is not in the registry) it finishes
/// at once rather than holding its target until death.
/// </summary>
public sealed class EffectAttributePush : EffectAttributeBase, IAreaPushAttribute
{
    // Only an area push counts its crowd; a single push moves its one target.
    IReadOnlyList<Enemy> IAreaPushAttribute.AffectedEnemies => isAreaEffect ? affectedEnemies : Array.Empty<Enemy>();
    public float Force = 1;
    public bool isAreaEffect;
    public float Radius;
    public readonly List<Enemy> affectedEnemies = new(64); // a push in a packed crowd does not grow it
    private Tweener m_tweener;
    public override EEnemyEffectKind Kind => EEnemyEffectKind.Push;

    public override void OnProcessStart(Enemy? enemy)
    {
        base.OnProcessStart(enemy);
        affectedEnemies.Clear();
        m_tweener = default;
        if (enemy == null || enemy.IsDead) { m_finished = true; return; }
        if (isAreaEffect) GetClosestEnemies(enemy.CachedTransform.position);
        else affectedEnemies.Add(enemy);
        for (int i = 0; i < affectedEnemies.Count; i++)
        {
            var t = affectedEnemies[i].CachedTransform;
            m_tweener = Tween.MoveZ(t, t.position.Z + Force, Force * 0.5f * 1.0001f);
        }
        if (affectedEnemies.Count == 0) m_finished = true;
    }

    private void GetClosestEnemies(System.Numerics.Vector3 at)
    {
        var enemies = GameManager.EnemyManager?.GetEnemies();
        if (enemies == null) return;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e.CurrentHealth <= 0) continue;
            var p = e.CachedTransform.position;
            if (p.X >= at.X - Radius && p.X <= at.X + Radius && p.Z >= at.Z - 0.4f && p.Z <= at.Z + Radius) affectedEnemies.Add(e);
        }
    }

    public override void OnProcessUpdate(float deltaTime)
    {
        if (m_finished) return;
        if (IsGone(m_affectedEnemy) || !m_tweener.isPlaying)
        {
            m_tweener = default;
            m_finished = true;
        }
    }

    public override void OnProcessEnd()
    {
        affectedEnemies.Clear();
        base.OnProcessEnd();
    }

    public override void TransferValues(EffectAttributeBase target)
    {
        if (target is not EffectAttributePush t) return;
        t.Force = Force;
        t.isAreaEffect = isAreaEffect;
        t.Radius = Radius;
    }
}

/// <summary>Lets an arrow fly on through enemies; started once per enemy pierced.</summary>
public sealed class EffectAttributePenetration : EffectAttributeBase, IPenetrationAttribute
{
    public float DamagePercentage;
    public int Penetrations;
    private int m_originalPenetrations;

    int IPenetrationAttribute.Penetrations => Penetrations;
    float IPenetrationAttribute.DamagePercentage => DamagePercentage;
    public int DidPenetrations => m_originalPenetrations - Penetrations;

    public override void OnProcessStart(Enemy? enemy)
    {
        base.OnProcessStart(enemy);
        if (m_originalPenetrations <= 0) m_originalPenetrations = Penetrations;
        Penetrations--;
        if (Penetrations <= 0) m_finished = true;
    }

    public override void OnProcessEnd()
    {
        base.OnProcessEnd();
        // A pooled instance starts whole next time.
        Penetrations = m_originalPenetrations;
        m_originalPenetrations = 0;
    }

    public override void TransferValues(EffectAttributeBase target)
    {
        if (target is not EffectAttributePenetration t) return;
        t.DamagePercentage = DamagePercentage;
        t.Penetrations = Penetrations;
    }
}

/// <summary>Turns a hit into health (at most what the hit dealt) or mana for the player; finished at once.</summary>
public sealed class EffectAttributeAbsorb : EffectAttributeBase, IAbsorbAttribute
{
    public enum AbsorbType { Health = 0, Mana = 1 }

    public AbsorbType Absorb;
    public float Amount;
    private float m_dealtDamage;

    public float DealtDamage { get => m_dealtDamage; set => m_dealtDamage = value; }

    public override void OnProcessStart(Enemy? enemy)
    {
        base.OnProcessStart(enemy);
        var player = GameManager.Player;
        if (Absorb == AbsorbType.Mana)
        {
            player?.RegenerateMana(Amount);
            BattleServices.IncrementAbsorbedMana(Amount);
        }
        else
        {
            float h = Math.Min(m_dealtDamage, Amount);
            player?.RegenerateHealth(h);
            BattleServices.IncrementAbsorbedHealth(h);
        }
        m_finished = true;
    }

    public override void TransferValues(EffectAttributeBase target)
    {
        if (target is not EffectAttributeAbsorb t) return;
        t.Absorb = Absorb;
        t.Amount = Amount;
    }
}
