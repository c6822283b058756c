/*
 * Holds the damage, activation state and attached effects common to attacks, for subclasses to
 * extend. OnProcessStart prepares an attack, OnProcessUpdate is an empty hook, and OnProcessEnd
 * clears its state. Overrides of the start, end and activation methods need to call the base,
 * which does the bookkeeping.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Base of everything that can hit: the player's arrows, enemy missiles, summoned objects. Carries a
/// damage and the effects attached to it; the attack registry creates, updates and removes it.
/// </summary>
public class Attack : Component
{
    internal float m_damage = 1;
    internal bool m_despawnOnHit = true;
    internal Transform? m_effectAttachment;
    internal Action? m_onActivated;

    protected float m_currentDamage;
    protected bool m_activated;
    private List<IAttackEffect>? m_effects;
    private Transform? m_cachedTransform;
    private AttacksManager? m_attacksManager;

    public Transform CachedTransform => m_cachedTransform ??= transform;
    public AttacksManager? AttacksManager
    {
        // Without a GameManager this stays null and the lookup is tried again on the next read.
        get => m_attacksManager ??= GameManager.Instance != null ? GameManager.AttacksManager : null;
        internal set => m_attacksManager = value;
    }
    public float Damage => m_damage;
    public float CurrentDamage { get => m_currentDamage; set => m_currentDamage = value; }
    public bool DespawnOnHit => m_despawnOnHit;
    public Transform EffectAttachment => m_effectAttachment ?? CachedTransform;
    public List<IAttackEffect>? Effects => m_effects;
    public bool IsActivated => m_activated;

    public virtual void OnProcessStart()
    {
        _ = AttacksManager;
        _ = CachedTransform;
        // Changes made to CurrentDamage during an earlier run are dropped here.
        m_currentDamage = m_damage;
    }

    public virtual void OnProcessUpdate(float deltaTime) { }

    public virtual void OnProcessEnd()
    {
        m_activated = false;
        // Emptied in place, so Effects can afterwards be an empty list as well as null.
        m_effects?.Clear();
    }

    public virtual void ActivateAttack()
    {
        m_activated = true;
        m_onActivated?.Invoke();
    }

    public void AttachEffect(IAttackEffect effect)
    {
        m_effects ??= new List<IAttackEffect>();
        var t = effect.CachedTransform;
        t.SetParent(EffectAttachment, true);
        t.localPosition = Vector3.Zero;
        t.localScale = Vector3.One;
        // Set in world space, so the effect starts upright however the attack is turned.
        t.rotation = Quaternion.Identity;
        m_effects.Add(effect);
    }
}
