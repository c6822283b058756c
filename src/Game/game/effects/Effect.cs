using System.Numerics;
using Engine;

/// <summary>
/// A pooled bundle of attributes (the <see cref="EffectAttributeBase"/> components of the same object) that
/// acts on one enemy, or on none for zones and instant spells. It starts on a hit, lets its attributes act,
/// waits for its particle time and then returns itself to the pool. The attack registry owns every live one.
/// <para>
/// Other code uses it as: <c>AttacksManager.CreateEffect(template)</c>, set the tag ("Player" for the
/// player's, anything else for the enemies' own, e.g. a supporter's heal or shield), write the values into
/// <see cref="Attributes"/> (or let a spell definition do it), then <c>Enemy.ApplyEffect(enemy, effect)</c>
/// or <see cref="OnProcessStart"/> with none. The registry updates and drops it.
/// </para>
/// </summary>
public class Effect : Component, IAttackEffect
{
    internal float m_particleEffectTime;
    internal string m_impactSound = "";
    internal string? m_soundGroup;
    internal readonly TQ.Hook m_onEffectStarted = new("Effect.m_onEffectStarted");
    internal readonly TQ.Hook m_onEffectEnded = new("Effect.m_onEffectEnded");

    protected Transform? m_cachedTransform;
    protected EffectAttributeBase[]? m_effectAttributes;
    protected bool m_effectFinished;
    protected bool m_processStarted;
    protected bool m_processEnded;
    protected bool m_PFxFinished;
    protected float m_PFxElapsedTime;

    public Transform CachedTransform => m_cachedTransform ??= transform;
    /// <summary>The attribute components in order; empty before <see cref="OnProcessAwake"/>.</summary>
    public IReadOnlyList<EffectAttributeBase> Attributes => m_effectAttributes ?? (IReadOnlyList<EffectAttributeBase>)Array.Empty<EffectAttributeBase>();
    public int EffectAttributeCount => m_effectAttributes?.Length ?? 0;
    public int AttributeCount => EffectAttributeCount;
    public string? SoundGroup => m_soundGroup;
    public bool IsStarted => m_processStarted;
    public bool ProcessStarted => m_processStarted;
    public bool ProcessEnded => m_processEnded;
    public float ParticleEffectTime { get => m_particleEffectTime; set => m_particleEffectTime = value; }

    public virtual bool IsFinished => m_effectFinished && m_PFxFinished;
    public virtual bool IsZoneEffect => false;
    public virtual bool IsChainEffect => false;

    public IPenetrationAttribute? Penetration => GetAttributePenetration();
    public IAbsorbAttribute? Absorb => GetAttributeAbsorb();
    public IEnemyEffectAttribute? GetAttribute(int index) =>
        m_effectAttributes != null && index >= 0 && index < m_effectAttributes.Length ? m_effectAttributes[index] : null;

    /// <summary>Prepares a fresh instance from the pool: the attribute array is collected once per instance.</summary>
    public void OnProcessAwake()
    {
        _ = CachedTransform;
        if (m_effectAttributes != null) return;
        var found = new List<EffectAttributeBase>();
        gameObject.GetComponents(found);
        m_effectAttributes = found.ToArray();
        for (int i = 0; i < m_effectAttributes.Length; i++) m_effectAttributes[i].m_owner = this;
    }

    public virtual void OnProcessStart(Enemy? enemy)
    {
        if (m_effectAttributes == null) OnProcessAwake();
        m_effectFinished = m_processStarted = m_processEnded = m_PFxFinished = false;
        m_PFxElapsedTime = 0;
        var attrs = m_effectAttributes!;
        for (int i = 0; i < attrs.Length; i++) attrs[i].OnProcessStart(enemy);
        m_onEffectStarted.Invoke();
        m_processStarted = true;
        PlayImpactSound();
        // An instant spell starts on no enemy: there is nobody to count.
        if (enemy != null) BattleServices.OnEnemyAffectedBySpell(enemy, this);
    }

    protected void PlayImpactSound()
    {
        if (!string.IsNullOrEmpty(m_impactSound)) BattleSounds.PlayAt(m_impactSound, CachedTransform.position);
    }

    public virtual void OnProcessUpdate(float deltaTime)
    {
        if (!m_processStarted || IsFinished) return;
        if (!m_PFxFinished)
        {
            if (m_PFxElapsedTime >= m_particleEffectTime) m_PFxFinished = true;
            else m_PFxElapsedTime += deltaTime;
        }
        if (!m_effectFinished)
        {
            m_effectFinished = true;
            var attrs = m_effectAttributes!;
            for (int i = 0; i < attrs.Length; i++)
            {
                if (attrs[i].IsFinished) continue;
                m_effectFinished = false;
                attrs[i].OnProcessUpdate(deltaTime);
            }
        }
        if (IsFinished) OnProcessEnd();
    }

    public virtual void OnProcessEnd()
    {
        if (m_processEnded) return;
        m_processStarted = false;
        m_processEnded = true;
        m_onEffectEnded.Invoke();
        if (m_effectAttributes != null)
            for (int i = 0; i < m_effectAttributes.Length; i++) m_effectAttributes[i].OnProcessEnd();
        CachedTransform.localScale = Vector3.One;
        Pool.Despawn(gameObject);
    }

    /// <summary>Stops early. A started effect ends through its next update (its particle time still runs).</summary>
    public virtual void AbortProcess()
    {
        if (IsFinished || m_effectAttributes == null) return;
        for (int i = 0; i < m_effectAttributes.Length; i++) m_effectAttributes[i].AbortProcess();
        if (!m_processStarted)
        {
            m_effectFinished = true;
            m_PFxFinished = true;
            OnProcessEnd();
        }
    }

    public bool HasPushEffect() => Find<EffectAttributePush>() != null;
    public bool HasAbsorbEffect() => Find<EffectAttributeAbsorb>() != null;
    public bool HasPenetrationEffect() => Find<EffectAttributePenetration>() != null;
    public EffectAttributeAbsorb? GetAttributeAbsorb() => Find<EffectAttributeAbsorb>();
    public EffectAttributePenetration? GetAttributePenetration() => Find<EffectAttributePenetration>();
    public EffectAttributeInstantDamage? GetAttributeInstantDamage() => Find<EffectAttributeInstantDamage>();
    public EffectAttributePush? GetAttributePush() => Find<EffectAttributePush>();

    /// <summary>The first attribute of a kind (a subclass counts as its kind), or null.</summary>
    public T? Find<T>() where T : EffectAttributeBase
    {
        if (m_effectAttributes == null) return null;
        for (int i = 0; i < m_effectAttributes.Length; i++)
            if (m_effectAttributes[i] is T t) return t;
        return null;
    }

    /// <summary>
    /// Copies this effect's attribute values into another effect's, paired by position; a pair of different
    /// kinds copies nothing. The deliveries give their sub-effects the values a spell wrote into them.
    /// </summary>
    public void TransferEffects(Effect effect)
    {
        if (m_effectAttributes == null) return;
        if (effect.m_effectAttributes == null) effect.OnProcessAwake();
        var target = effect.m_effectAttributes!;
        for (int i = 0; i < m_effectAttributes.Length && i < target.Length; i++) m_effectAttributes[i].TransferValues(target[i]);
    }
}
