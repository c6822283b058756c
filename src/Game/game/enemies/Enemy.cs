using System.Numerics;
using Engine;

/// <summary>
/// Every enemy of the battlefield. Walks along the depth axis to the target line, attacks on a
/// cooldown, flinches, may dodge, takes damage through shields, carries timed effects and dies.
/// Driven once per frame by <see cref="EnemyManager"/>; presentation reacts to the hooks and the clips
/// call the animation-event entry points back.
/// </summary>
public class Enemy : Component
{
    public enum EEnemyType { Melee = 0, Range = 1, Support = 2, Boss = 3 }

    public enum EState
    {
        Idle = 0, Moving = 1, PreparingToAttack = 2, PerformingAttack = 3, FinishedAttack = 4,
        Dying = 5, Hit = 6, Dodging = 7, ExitingDodging = 8,
    }

    public enum ECooldownState { Off = 0, On = 1, PreparingToAttack = 2, ReadyToAttack = 3 }

    // ---- settings of the kind (set by the template) ----
    internal float m_health = 5;
    internal float m_damage = 1;
    internal float m_speed = 1;
    internal float m_attackDistance = 1;
    internal float m_attackRate = 1;
    internal int m_difficultyScore = 1;
    internal EEnemyType m_enemyType = EEnemyType.Melee;
    /// <summary>Term of the kind's own name; only bosses carry one.</summary>
    internal string m_nameTerm = "";
    internal bool m_canDodge;
    internal int m_allowedDodges;
    internal float m_dodgeDuration;
    internal int m_experienceReward = 1;
    internal int m_currencyReward = 1;
    internal int m_hardCurrencyReward;
    /// <summary>The kind's own health, as the definition gives it; day bonuses are computed from it, never from a reused instance.</summary>
    internal float m_baseHealth = float.NaN;
    internal EnemyBodyStructure? m_bodyStructure;
    internal Template? m_healthBarTemplate;
    internal Transform? m_hitLocation;
    /// <summary>The kind's sounds ("goblin" for "goblin_hurt" and "goblin_death"), created per day by the battle.</summary>
    internal string? m_soundGroup;

    internal readonly TQ.Hook m_onIdle = new("Enemy.m_onIdle");
    internal readonly TQ.Hook m_onMoving = new("Enemy.m_onMoving");
    internal readonly TQ.Hook m_onAttacking = new("Enemy.m_onAttacking");
    internal readonly TQ.Hook m_onDying = new("Enemy.m_onDying");
    internal readonly TQ.Hook m_onHit = new("Enemy.m_onHit");
    internal readonly TQ.Hook m_onDodgeIdle = new("Enemy.m_onDodgeIdle");
    internal readonly TQ.Hook m_onDodgeAttack = new("Enemy.m_onDodgeAttack");
    internal readonly TQ.Hook m_onExitDodge = new("Enemy.m_onExitDodge");

    // ---- run-time state ----
    protected Transform m_cachedTransform = null!;
    protected Transform? m_targetPosition;
    protected float m_currentHealth;
    protected float m_currentSpeed = 1;
    protected float m_currentDamage;
    protected float m_currentAttackDistance;
    protected float m_distanceToTarget;
    protected float m_dodgeElapsedTime;
    protected int m_performedDodges;
    // Made with the (pooled) enemy, with room for a pile of statuses: a spell's hit allocates nothing.
    private readonly List<IEnemyEffectAttribute> m_appliedEffects = new(8);
    private static IEnemyEffectAttribute[] s_shieldWalk = new IEnemyEffectAttribute[8];
    private IEnemyEffectAttribute? m_pushEffect;
    protected int m_totalAppliedEffects;
    protected EState m_previousState;
    protected EState m_currentState;
    protected bool m_waitedForIdleAnimToFinish;
    protected bool m_reachedTarget;
    protected ECooldownState m_attackCooldownState;
    private EnemyHealthBar? m_healthBar;
    private float m_supportShield, m_supportShieldTime;

    // The three waiting steps of the attack cycle are counted here rather than as engine routines, so a
    // crowd of enemies attacking allocates nothing. They advance once per update, before the state step.
    private readonly List<float> m_prepareTimers = new(4);
    private bool m_attackEntryWaiting;

    /// <summary>Set while the enemy is in the live registry (a walk over the registry skips removed ones).</summary>
    internal bool m_registered;
    /// <summary>The live list this enemy is in, which counts it while it is hurt.</summary>
    internal EnemyManager? m_listedIn;
    internal bool m_countedHurt;

    protected override void Awake()
    {
        m_cachedTransform = transform;
        OnCreated();
    }

    /// <summary>Creation hook of the variants.</summary>
    protected virtual void OnCreated() { }

    // ---- properties ----
    public Transform CachedTransform => m_cachedTransform ??= transform;
    public Transform HeadTransform => m_bodyStructure?.HeadTransform ?? CachedTransform;
    public Vector3 BodyCenter => m_bodyStructure != null ? m_bodyStructure.BodyCenter : CachedTransform.position;
    public float Health { get => m_health; set { m_health = value; m_currentHealth = value; HealthChanged(); } }
    public int DifficultyScore => m_difficultyScore;
    public int CurrencyReward => m_currencyReward;
    public int HardCurrencyReward => m_hardCurrencyReward;
    public int ExperienceReward => m_experienceReward;
    public EEnemyType EnemyType => m_enemyType;
    public string NameTerm => m_nameTerm;
    public float MaxHealth => m_health;
    /// <summary>The kind's own health; a kind set up without one takes the health it has the first time it is asked.</summary>
    public float BaseHealth
    {
        get
        {
            if (float.IsNaN(m_baseHealth)) m_baseHealth = m_health;
            return m_baseHealth;
        }
    }
    public float CurrentHealth => m_currentHealth;
    public int CurrentHealthPercentage => m_health > 0 ? (int)(m_currentHealth / m_health * 100f) : 0;
    public float CurrentSpeed { get => m_currentSpeed; set => m_currentSpeed = value; }
    public float CurrentDamage => m_currentDamage;
    public float AttackDistance => m_attackDistance;
    public float AttackRate => m_attackRate;
    public virtual bool CanReceiveDamage => m_currentHealth > 0;
    public virtual bool IsDodgingAttack => m_currentState == EState.Dodging;
    public bool IsFullHealth => m_currentHealth >= m_health;
    public bool IsDead => m_currentHealth <= 0;
    public bool ReachedTarget => m_reachedTarget;
    public Template? HealthBarTemplate => m_healthBarTemplate;
    public string? SoundGroup => m_soundGroup;
    public Transform? TargetPosition => m_targetPosition;
    public EState CurrentState => m_currentState;
    public EState PreviousState => m_previousState;
    public ECooldownState AttackCooldownState => m_attackCooldownState;
    public float DistanceToTarget => m_distanceToTarget;
    public int AppliedEffectsCount => m_appliedEffects.Count;
    public IReadOnlyList<IEnemyEffectAttribute> AppliedEffects => m_appliedEffects;
    public int TotalAppliedEffects => m_totalAppliedEffects;
    internal EnemyHealthBar? HealthBar => m_healthBar;
    /// <summary>A push effect holds the enemy (its hit reaction waits for it).</summary>
    protected bool HasPush => m_pushEffect != null;

    /// <summary>The enemy's clip player is playing anything (the victory waits for the death clip).</summary>
    public bool IsAnimationPlaying => Presentation != null && Presentation.IsPlaying;

    /// <summary>The figure's clips and speed control; absent on logic-only enemies (tests).</summary>
    internal IEnemyPresentation? Presentation;

    // ---- start and end of a spawn ----

    public virtual void OnProcessStart()
    {
        m_currentHealth = m_health;
        HealthChanged();
        m_currentSpeed = m_speed;
        m_currentDamage = m_damage;
        m_currentAttackDistance = m_attackDistance;
        m_currentState = m_previousState = EState.Idle;
        m_attackCooldownState = ECooldownState.On;
        m_reachedTarget = false;
        m_distanceToTarget = float.MaxValue;
        m_dodgeElapsedTime = 0;
        m_performedDodges = 0;
        m_pushEffect = null;
        if (m_bodyStructure != null)
        {
            m_bodyStructure.SetColliderEnabled(true);
            m_bodyStructure.OnProcessStart(this);
        }
        m_waitedForIdleAnimToFinish = false;
        m_prepareTimers.Clear();
        m_attackEntryWaiting = false;
        Presentation?.OnSpawned();
        m_totalAppliedEffects = 0;
        m_supportShield = m_supportShieldTime = 0;
    }

    /// <summary>Stops the waiting steps and forgets the applied effects (the registry calls it on removal).</summary>
    public void OnProcessEnd()
    {
        m_prepareTimers.Clear();
        m_attackEntryWaiting = false;
        StopAllRoutines();
        m_appliedEffects.Clear();
    }

    /// <summary>Turns to face the target along the depth axis; enemies never converge sideways.</summary>
    public void SetTarget(Transform target)
    {
        m_targetPosition = target;
        var own = CachedTransform.position;
        var tp = target.position;
        var dir = new Vector3(0, tp.Y - own.Y, tp.Z - own.Z);
        if (dir.LengthSquared() < 1e-12f) return;
        dir = Vector3.Normalize(dir);
        CachedTransform.LookAt(own + dir);
    }

    // ---- per frame ----

    public void OnProcessUpdate(float deltaTime)
    {
        if (m_currentState == EState.Dying) return;
        TickWaits();
        if (m_currentState == EState.Dying) return;
        ProcessAppliedEffects();
        if (m_supportShieldTime > 0 && (m_supportShieldTime -= deltaTime) <= 0) m_supportShield = m_supportShieldTime = 0;
        m_healthBar?.OnProcessUpdate();
        if (m_pushEffect != null && !m_pushEffect.IsFinished) return;
        CheckIfReadyToAttack();
        OnProcessUpdateInternal(deltaTime);
    }

    public void ProcessAppliedEffects()
    {
        if (m_pushEffect != null && m_pushEffect.IsFinished)
        {
            m_pushEffect = null;
            m_previousState = m_currentState;
            m_currentState = EState.Moving;
            m_onMoving.Invoke();
        }
    }

    protected float DepthDistance => CachedTransform.position.Z - (m_targetPosition?.position.Z ?? 0f);

    protected virtual void OnProcessUpdateInternal(float deltaTime)
    {
        float d = DepthDistance;
        bool inReach = d <= m_currentAttackDistance;
        switch (m_currentState)
        {
            case EState.Idle:
                if (inReach)
                {
                    if (m_attackCooldownState == ECooldownState.ReadyToAttack)
                    {
                        m_previousState = EState.Idle;
                        m_currentState = EState.PreparingToAttack;
                        m_attackCooldownState = ECooldownState.Off;
                        StartAttackEntry();
                    }
                }
                else if (m_currentSpeed > 0)
                {
                    m_previousState = EState.Idle;
                    m_currentState = EState.Moving;
                    m_onMoving.Invoke();
                }
                break;

            case EState.Moving:
                m_distanceToTarget = d;
                if (inReach)
                {
                    m_reachedTarget = true;
                    m_previousState = EState.Moving;
                    if (m_attackCooldownState == ECooldownState.ReadyToAttack)
                    {
                        m_attackCooldownState = ECooldownState.Off;
                        m_currentState = EState.PreparingToAttack;
                        Attack();
                    }
                    else SetIdle();
                    if (m_distanceToTarget < m_attackDistance)
                    {
                        var p = CachedTransform.position;
                        CachedTransform.position = new Vector3(p.X, p.Y, (m_targetPosition?.position.Z ?? 0f) + m_attackDistance - 0.1f);
                    }
                }
                else
                {
                    if (m_currentSpeed <= 0)
                    {
                        m_previousState = EState.Moving;
                        SetIdle();
                    }
                    m_reachedTarget = false;
                    MoveForward(deltaTime);
                }
                break;

            case EState.PreparingToAttack:
            case EState.PerformingAttack:
            case EState.FinishedAttack:
                if (!inReach)
                {
                    m_previousState = m_currentState;
                    if (m_currentSpeed > 0)
                    {
                        m_currentState = EState.Moving;
                        m_onMoving.Invoke();
                    }
                    else SetIdle();
                }
                break;

            case EState.Hit:
                if (Presentation != null && !Presentation.IsHitPlaying) OnHitAnimFinished();
                break;

            case EState.Dodging:
                m_dodgeElapsedTime += deltaTime;
                if (m_dodgeElapsedTime >= m_dodgeDuration)
                {
                    m_dodgeElapsedTime = 0;
                    ExitDodgingState();
                }
                break;
        }
    }

    public void MoveForward(float deltaTime)
    {
        var p = CachedTransform.position;
        var f = CachedTransform.forward;
        CachedTransform.position = new Vector3(p.X + m_currentSpeed * f.X * deltaTime, p.Y, p.Z + m_currentSpeed * f.Z * deltaTime);
        Presentation?.OnMoved();
        m_healthBar?.OnEnemyMoved();
    }

    // ---- attack cycle ----

    public void CheckIfReadyToAttack()
    {
        if (m_attackCooldownState != ECooldownState.On) return;
        m_attackCooldownState = ECooldownState.PreparingToAttack;
        m_prepareTimers.Add(0f);
        if (StepPrepare(m_prepareTimers.Count - 1)) m_prepareTimers.RemoveAt(m_prepareTimers.Count - 1);
    }

    /// <summary>One step of a cooldown count; true when it is over. Time spent in Hit does not count.</summary>
    private bool StepPrepare(int i)
    {
        float t = m_prepareTimers[i];
        if (t >= m_attackRate)
        {
            if (m_currentState != EState.Dying) m_attackCooldownState = ECooldownState.ReadyToAttack;
            return true;
        }
        if (m_currentState == EState.Dying) return true;
        if (m_currentState != EState.Hit) m_prepareTimers[i] = t + Time.deltaTime;
        return false;
    }

    private void TickWaits()
    {
        for (int i = m_prepareTimers.Count - 1; i >= 0; i--)
            if (StepPrepare(i)) m_prepareTimers.RemoveAt(i);
        if (m_attackEntryWaiting) StepAttackEntry();
    }

    private void StartAttackEntry()
    {
        if (m_currentState == EState.Dying) return;
        m_waitedForIdleAnimToFinish = false;
        m_attackEntryWaiting = true;
        StepAttackEntry();
    }

    /// <summary>Waits for the clip under way (the idle clip may end it early), then attacks.</summary>
    private void StepAttackEntry()
    {
        if (IsAnimationPlaying && m_currentState != EState.Dying && !m_waitedForIdleAnimToFinish) return;
        m_attackEntryWaiting = false;
        m_waitedForIdleAnimToFinish = true;
        if (m_currentState != EState.Dying) Attack();
    }

    public virtual void Attack()
    {
        m_currentState = EState.PerformingAttack;
        m_onAttacking.Invoke();
    }

    /// <summary>Animation event at the moment of the blow.</summary>
    public virtual void OnAttackInAnimFinished()
    {
        var player = GameManager.Instance != null ? GameManager.Player : null;
        player?.ApplyDamage(m_currentDamage, m_hitLocation ?? CachedTransform);
    }

    /// <summary>Animation event at the end of the attack clip: the next cooldown starts.</summary>
    public virtual void OnAttackOutAnimFinished()
    {
        m_previousState = m_currentState;
        SetIdle();
    }

    public virtual void RestorePerformingAttackState() => m_onAttacking.Invoke();

    private void SetIdle()
    {
        m_currentState = EState.Idle;
        m_onIdle.Invoke();
        m_attackCooldownState = ECooldownState.On;
    }

    public void EnterIdleState()
    {
        m_previousState = m_currentState;
        SetIdle();
    }

    public void EnterMovingState()
    {
        m_previousState = m_currentState;
        m_currentState = EState.Moving;
        m_onMoving.Invoke();
    }

    public void EnterAttackState(bool enterImmediately)
    {
        m_previousState = m_currentState;
        m_currentState = EState.PreparingToAttack;
        m_attackCooldownState = ECooldownState.Off;
        if (enterImmediately) Attack();
        else StartAttackEntry();
    }

    // ---- damage ----

    public virtual void ApplyDamage(float damage, bool silentDamage)
    {
        if (m_currentHealth <= 0) return;
        if (m_currentState == EState.Dodging && !silentDamage)
        {
            m_dodgeElapsedTime = 0;
            m_performedDodges++;
            m_onDodgeAttack.Invoke();
            return;
        }
        if (m_supportShield > 0)
        {
            float absorbed = Math.Min(m_supportShield, damage);
            m_supportShield -= absorbed;
            damage -= absorbed;
            if (m_supportShield <= 0) m_supportShield = m_supportShieldTime = 0;
            if (damage <= 0) return;
        }
        if (m_appliedEffects.Count > 0)
        {
            // A shield that is used up leaves the list: the walk goes over a copy so the next one is not skipped.
            int n = m_appliedEffects.Count;
            if (s_shieldWalk.Length < n) s_shieldWalk = new IEnemyEffectAttribute[Math.Max(n, s_shieldWalk.Length * 2)];
            m_appliedEffects.CopyTo(s_shieldWalk);
            bool soaked = false;
            for (int i = 0; i < n; i++)
            {
                var a = s_shieldWalk[i];
                s_shieldWalk[i] = null!;
                if (soaked || a.Kind != EEnemyEffectKind.Shield || a.IsFinished) continue;
                float left = a.ShieldAmount;
                a.ShieldAmount = left - damage;
                if (a.ShieldAmount < 0) a.OnFinished();
                damage -= left;
                if (damage < 0) soaked = true;
            }
            if (soaked) return;
        }

        m_currentHealth -= damage;
        if (m_currentHealth <= 0) m_currentHealth = 0;
        HealthChanged();
        if (m_currentHealth <= 0)
        {
            m_bodyStructure?.SetColliderEnabled(false);
            m_currentState = EState.Dying;
            m_prepareTimers.Clear();
            m_attackEntryWaiting = false;
            m_onDying.Invoke();
            if (m_healthBar != null)
            {
                m_healthBar.OnEnemyDied();
                m_healthBar.OnProcessEnd();
                m_healthBar = null;
            }
            GameManager.Instance?.OnEnemyKilled(this);
            return;
        }

        if (!silentDamage && m_currentState != EState.Hit)
        {
            if (m_currentState != EState.ExitingDodging) m_previousState = m_currentState;
            m_currentState = EState.Hit;
            m_onHit.Invoke();
        }

        if (m_healthBar == null && m_healthBarTemplate != null) m_healthBar = EnemyHealthBar.Create(m_healthBarTemplate, this);
        m_healthBar?.OnEnemyHit(m_currentHealth / m_health);
    }

    public void RegenerateHealth(float health)
    {
        if (m_currentState == EState.Dying) return;
        m_currentHealth = Math.Min(m_health, m_currentHealth + health);
        HealthChanged();
        m_healthBar?.OnEnemyHit(m_currentHealth / m_health);
    }

    /// <summary>Keeps the live list's count of hurt enemies (a healer with nobody hurt skips its search).</summary>
    private void HealthChanged()
    {
        bool hurt = !IsFullHealth;
        if (hurt == m_countedHurt) return;
        m_countedHurt = hurt;
        m_listedIn?.CountHurt(hurt ? 1 : -1);
    }

    // ---- support from allies (heal and shield casts) ----

    /// <summary>Health back from an ally's heal; never above the maximum, nothing for the dead.</summary>
    public virtual void Heal(float amount)
    {
        if (amount > 0) RegenerateHealth(amount);
    }

    /// <summary>A shield from an ally that takes the next <paramref name="amount"/> damage for <paramref name="duration"/> seconds; a stronger cast replaces a weaker one.</summary>
    public virtual void AddShield(float amount, float duration)
    {
        if (IsDead || amount <= 0 || duration <= 0) return;
        m_supportShield = Math.Max(m_supportShield, amount);
        m_supportShieldTime = Math.Max(m_supportShieldTime, duration);
    }

    /// <summary>Damage a shield from an ally would still take.</summary>
    public float SupportShield => m_supportShield;

    // ---- hit reaction and dodging ----

    public virtual void OnHitAnimFinished()
    {
        if (m_pushEffect != null) return;
        if (!m_canDodge) RestorePreviousState();
        else EnterDodgingState();
    }

    public void EnterDodgingState()
    {
        m_currentState = EState.Dodging;
        m_dodgeElapsedTime = 0;
        m_performedDodges = 0;
        m_onDodgeIdle.Invoke();
    }

    public void OnDodgeAttackAnimFinished()
    {
        if (m_currentState == EState.Dodging && m_performedDodges >= m_allowedDodges)
        {
            m_dodgeElapsedTime = 0;
            m_performedDodges = 0;
            ExitDodgingState();
        }
    }

    public void ExitDodgingState()
    {
        m_currentState = EState.ExitingDodging;
        if (m_onExitDodge.Count > 0) m_onExitDodge.Invoke();
        else RestorePreviousState();
    }

    public void OnDodgeExitAnimFinished() => RestorePreviousState();
    public void OnIdleAnimFinished() => m_waitedForIdleAnimToFinish = true;
    public void OnDieAnimFinished() { }

    public void RestorePreviousState()
    {
        m_currentState = m_previousState;
        switch (m_previousState)
        {
            case EState.Idle:
            case EState.PreparingToAttack:
            case EState.FinishedAttack:
            case EState.Hit:
                SetIdle();
                break;
            case EState.Moving:
                m_currentState = EState.Moving;
                m_onMoving.Invoke();
                break;
            case EState.PerformingAttack:
                RestorePerformingAttackState();
                break;
        }
    }

    // ---- effects ----

    /// <summary>Starts an effect on this enemy and records its attributes while they act.</summary>
    public void ApplyEffect(IAttackEffect effect)
    {
        if (effect.gameObject.CompareTag("Player")) m_totalAppliedEffects++;
        effect.OnProcessStart(this);
        if (IsDead || effect.IsFinished) return;
        // Attributes that finished without leaving (an arrow's penetration through this enemy) go now.
        m_appliedEffects.RemoveAll(s_finished);
        int n = effect.AttributeCount;
        for (int i = 0; i < n; i++)
        {
            var a = effect.GetAttribute(i);
            if (a == null || a.IsFinished) continue;
            m_appliedEffects.Add(a);
            if (a.Kind == EEnemyEffectKind.Push) m_pushEffect = a;
        }
    }

    public void OnEffectFinished(IEnemyEffectAttribute attribute) => m_appliedEffects.Remove(attribute);
    private static readonly Predicate<IEnemyEffectAttribute> s_finished = a => a.IsFinished;

    private bool HasStunOrFreeze()
    {
        for (int i = 0; i < m_appliedEffects.Count; i++)
            if (m_appliedEffects[i].Kind is EEnemyEffectKind.Stun or EEnemyEffectKind.Freeze) return true;
        return false;
    }

    public void ModifySpeedByPct(int percentage)
    {
        if (m_speed > 0 && m_currentSpeed / m_speed * 100f > 500f) return;
        if (percentage < -100) percentage = -100;
        m_currentSpeed += m_currentSpeed * percentage / 100f;
        if (percentage >= 1) Presentation?.ModifyAllSpeedsByPct(percentage);
        else Presentation?.ModifyWalkSpeedByPct(percentage);
        if (m_currentSpeed < 0) m_currentSpeed = 0;
    }

    public void RestoreMovement()
    {
        if (HasStunOrFreeze()) return;
        m_currentSpeed = m_speed;
        Presentation?.RestoreSpeeds();
        for (int i = 0; i < m_appliedEffects.Count; i++)
            if (m_appliedEffects[i].Kind == EEnemyEffectKind.Speed) ModifySpeedByPct(m_appliedEffects[i].SpeedModifier);
    }

    public void RestoreFullSpeed()
    {
        m_currentSpeed = m_speed;
        Presentation?.RestoreSpeeds();
    }

    public void ReduceDamageByPct(int percentage)
    {
        if (IsDead) return;
        m_currentDamage -= m_currentDamage * Math.Min(percentage, 100) / 100f;
        if (m_currentDamage < 0) m_currentDamage = 0;
    }

    public void RestoreDamage()
    {
        m_currentDamage = m_damage;
        for (int i = 0; i < m_appliedEffects.Count; i++)
            if (m_appliedEffects[i].Kind == EEnemyEffectKind.DamageReduction) ReduceDamageByPct(m_appliedEffects[i].DamageReduction);
    }

    public void Freeze()
    {
        ModifySpeedByPct(-100);
        Presentation?.SetAllSpeeds(0);
    }

    public void Unfreeze()
    {
        if (HasStunOrFreeze()) return;
        Presentation?.SetAllSpeeds(1);
        RestoreMovement();
    }

    /// <summary>Takes the enemy off the field at the end of a day, whatever it was doing.</summary>
    internal void Withdraw()
    {
        m_registered = false;
        OnProcessEnd();
        if (m_healthBar != null)
        {
            m_healthBar.OnProcessEnd();
            Pool.Despawn(m_healthBar.gameObject);
            m_healthBar = null;
        }
        if (Pool.IsSpawned(gameObject)) Despawn();
    }

    /// <summary>Shows the figure in an effect's colour (ice, poison) until restored.</summary>
    public void ChangeMeshMaterial(Engine.Color color) => (Presentation as IEnemyLook)?.ChangeLook(color);

    public void RestoreOriginalMeshMaterial() => (Presentation as IEnemyLook)?.RestoreLook();

    /// <summary>Returns the enemy to the pool after its death presentation (called by its own wiring).</summary>
    public void Despawn()
    {
        m_appliedEffects.Clear();
        m_pushEffect = null;
        RestoreFullSpeed();
        RestoreOriginalMeshMaterial();
        Presentation?.OnDespawned();
        Pool.Despawn(gameObject);
    }
}

/// <summary>The figure side of an enemy: its clips, their speeds and its hit flash.</summary>
public interface IEnemyPresentation
{
    bool IsPlaying { get; }
    bool IsHitPlaying { get; }
    void OnSpawned();
    void OnMoved();
    void OnDespawned();
    void ModifyAllSpeedsByPct(int percentage);
    void ModifyWalkSpeedByPct(int percentage);
    void SetAllSpeeds(float speed);
    void RestoreSpeeds();
}
