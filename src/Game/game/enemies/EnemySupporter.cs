/*
 * Steers a support enemy: each update first looks for someone to cast on and otherwise decides
 * whether to walk or hold. Starting a cast sets m_performingAction and enters the attack state of
 * the base class. While that flag is set, Attack, RestorePerformingAttackState and
 * OnAttackInAnimFinished take the casting path instead of the base one, and
 * OnAttackOutAnimFinished clears it. The target is checked again at the moment of the cast,
 * because it may have died in the meantime.
 */
using Engine;

/// <summary>
/// An enemy that keeps behind its allies and casts a heal or a shield on a chosen one. The cast is an
/// effect of the day's registry (<see cref="EffectContent.SUPPORT_HEAL"/>, <see cref="EffectContent.SUPPORT_SHIELD"/>)
/// applied to the ally, so its shield soaks hits like any other; without a registry (a bare test world)
/// it falls back on the ally's own <see cref="Enemy.Heal"/> and <see cref="Enemy.AddShield"/>.
/// </summary>
public class EnemySupporter : Enemy
{
    public enum TargetChoice { LowestHealth = 0, Strongest = 1 }

    internal float m_range = 1f;
    /// <summary>
    /// Tried in array order by FindTargetUnit; with an empty array it finds no one.
    /// </summary>
    internal TargetChoice[] m_choices = System.Array.Empty<TargetChoice>();
    internal ESupportEffect m_supportEffect;
    internal float m_supportAmount;
    internal float m_supportDuration;
    internal readonly TQ.Hook m_onPerformAction = new("EnemySupporter.m_onPerformAction");
    /// <summary>Fired on the ally when a cast lands (the glow of a heal or a shield).</summary>
    internal Action<Enemy, ESupportEffect>? m_onCastLanded;
    private EnemyManager? m_enemyManager;
    private Enemy? m_targetEnemy;
    private bool m_performingAction;

    public bool isHealer => m_supportEffect == ESupportEffect.Heal;
    public Enemy? TargetEnemy => m_targetEnemy;
    public bool PerformingAction => m_performingAction;
    public int CastsLanded { get; private set; }

    public override void OnProcessStart()
    {
        base.OnProcessStart();
        // The registry belongs to the day: a pooled supporter takes the new one.
        m_enemyManager = GameManager.EnemyManager;
        m_performingAction = false;
        m_targetEnemy = null;
        CastsLanded = 0;
    }

    /// <summary>
    /// Call this after OnProcessStart, which overwrites the manager with the one from GameManager.
    /// </summary>
    internal void SetEnemyManager(EnemyManager manager) => m_enemyManager = manager;

    protected override void OnProcessUpdateInternal(float deltaTime)
    {
        // An attack or cast in progress is not disturbed by targeting or movement; only the Hit
        // state still needs the base update.
        if (m_currentState is EState.PreparingToAttack or EState.PerformingAttack or EState.Hit)
        {
            if (m_currentState == EState.Hit) base.OnProcessUpdateInternal(deltaTime);
            return;
        }
        var list = m_enemyManager?.GetEnemies();
        if (m_attackCooldownState == ECooldownState.ReadyToAttack && list != null)
        {
            // Alone on the field, the supporter attacks if it has reached the target. Before that
            // it casts on itself, unless it is a healer at full health.
            if (list.Count == 1 && list[0] == this)
            {
                if (m_reachedTarget) { EnterAttackState(false); return; }
                if (!isHealer || !IsFullHealth) m_targetEnemy = this;
            }
            else FindTargetUnit();
            if (m_targetEnemy != null && !m_performingAction)
            {
                // Set before entering the attack state, so that an Attack call made from there
                // already takes the casting path.
                m_performingAction = true;
                EnterAttackState(m_currentState == EState.Moving);
                return;
            }
        }
        if (m_reachedTarget || list == null) { base.OnProcessUpdateInternal(deltaTime); return; }

        float a = CachedTransform.position.Z;
        // Enemies with a smaller Z are ahead. With its own Z at 10 and the target at 2, D is 8.
        float D = a - (m_targetPosition?.position.Z ?? 0f);
        bool supportAhead = false, closeBehind = false;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            float z = e.CachedTransform.position.Z;
            bool support = e.EnemyType == EEnemyType.Support;
            // One non-support ally ahead settles the matter, whatever the rest of the list holds:
            // walk on while D exceeds m_range, otherwise hold.
            if (!support && z < a) { RangeRule(D, deltaTime); return; }
            // With D at 8 and its own Z at 10, an ally at 15 is 5 behind and makes the supporter
            // wait for it; one at 20 is 10 behind and does not.
            if (support && z < a) supportAhead = true;
            else if (!support && z >= a && MathF.Abs(a - z) < D) closeBehind = true;
        }
        if (closeBehind) Hold();
        else if (supportAhead) RangeRule(D, deltaTime);
        else base.OnProcessUpdateInternal(deltaTime);
    }

    private void RangeRule(float depth, float deltaTime)
    {
        if (depth > m_range) base.OnProcessUpdateInternal(deltaTime);
        else Hold();
    }

    private void Hold()
    {
        // Only walking is interrupted; any other state is left as it is.
        if (m_currentState == EState.Moving) EnterIdleState();
    }

    public void FindTargetUnit()
    {
        for (int i = 0; i < m_choices.Length; i++)
        {
            var found = m_choices[i] == TargetChoice.Strongest ? FindStrongestTarget() : FindLowestHealthTarget();
            // If no choice finds anyone, the field keeps its old value, which is why
            // OnPerformActionInAnimFinished clears it before searching again.
            if (found != null) { m_targetEnemy = found; return; }
        }
    }

    private bool Eligible(Enemy e)
    {
        if (e == null || e.isDestroyed || e.IsDead) return false;
        // Once this enemy has reached the target, support enemies no longer qualify. Before that
        // it may pick itself, its own distance being 0.
        if (m_reachedTarget && e.EnemyType == EEnemyType.Support) return false;
        return MathF.Abs(e.CachedTransform.position.Z - CachedTransform.position.Z) <= m_range;
    }

    public Enemy? FindLowestHealthTarget()
    {
        var list = m_enemyManager?.GetEnemies();
        // With nobody hurt the scan is skipped altogether.
        if (list == null || m_enemyManager!.HurtCount == 0) return null;
        Enemy? best = null;
        int lowest = int.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e == null || e.IsFullHealth || !Eligible(e)) continue; // the health test first: it reads no transform
            // The comparison is strict, so among equals the earlier in the list wins: of 40, 25
            // and 25 percent, the second is taken.
            if (e.CurrentHealthPercentage < lowest) { lowest = e.CurrentHealthPercentage; best = e; }
        }
        return best;
    }

    public Enemy? FindStrongestTarget()
    {
        var list = m_enemyManager?.GetEnemies();
        if (list == null) return null;
        Enemy? best = null;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (!Eligible(e)) continue;
            // Damage decides first and current health breaks a tie: with 10 damage each, 80 health
            // beats 50. On a full tie the earlier one stays.
            if (best == null || e.CurrentDamage > best.CurrentDamage
                || (e.CurrentDamage == best.CurrentDamage && e.CurrentHealth > best.CurrentHealth)) best = e;
        }
        return best;
    }

    public override void Attack()
    {
        if (!m_performingAction) { base.Attack(); return; }
        m_currentState = EState.PerformingAttack;
        m_onPerformAction.Invoke();
    }

    public override void RestorePerformingAttackState()
    {
        if (m_performingAction) m_onPerformAction.Invoke();
        else base.RestorePerformingAttackState();
    }

    /// <summary>The moment of the cast in the casting clip (the attack clip's blow for a supporter).</summary>
    public override void OnAttackInAnimFinished()
    {
        if (m_performingAction) OnPerformActionInAnimFinished();
        else base.OnAttackInAnimFinished();
    }

    public void OnPerformActionInAnimFinished()
    {
        if (m_targetEnemy == null || m_targetEnemy.isDestroyed || m_targetEnemy.IsDead)
        {
            m_targetEnemy = null;
            // The replacement is sought from the supporter's present position; if nobody
            // qualifies, the cast is dropped.
            FindTargetUnit();
        }
        var target = m_targetEnemy;
        if (target != null && !target.IsDead)
        {
            Cast(target);
            CastsLanded++;
            m_onCastLanded?.Invoke(target, m_supportEffect);
        }
        m_targetEnemy = null;
    }

    private void Cast(Enemy target)
    {
        bool heal = m_supportEffect == ESupportEffect.Heal;
        // A heal needs only a positive amount, while a shield also needs a positive duration.
        if (m_supportAmount <= 0 || (!heal && m_supportDuration <= 0)) return;
        // A second shield on the same ally renews the first rather than stacking on it.
        if (!heal && FindSupportShield(target) is { } held) { held.Renew(m_supportAmount, m_supportDuration); return; }
        var name = heal ? EffectContent.SUPPORT_HEAL : EffectContent.SUPPORT_SHIELD;
        var manager = GameManager.AttacksManager;
        if (manager != null && Templates.IsRegistered(name) && Templates.Get(name) is { } template && manager.CreateEffect(template) is Effect effect)
        {
            // This tag sets the effect apart from the player's, the distinction FindSupportShield
            // relies on.
            effect.gameObject.tag = "Enemy";
            // The supporter's own figures replace those of the template, and the area flag is
            // cleared so the heal is not treated as an area effect.
            if (heal && effect.Find<EffectAttributeHeal>() is { } h) { h.Amount = m_supportAmount; h.isAreaEffect = false; }
            if (!heal && effect.Find<EffectAttributeShield>() is { } sh) { sh.Amount = m_supportAmount; sh.Duration = m_supportDuration; }
            target.ApplyEffect(effect);
            return;
        }
        if (heal) target.Heal(m_supportAmount);
        else target.AddShield(m_supportAmount, m_supportDuration);
    }

    /// <summary>
    /// Returns the first unfinished shield whose owner is not tagged "Player"; a shield without an
    /// owner also counts.
    /// </summary>
    private static EffectAttributeShield? FindSupportShield(Enemy target)
    {
        var applied = target.AppliedEffects;
        if (applied == null) return null;
        for (int i = 0; i < applied.Count; i++)
            if (applied[i] is EffectAttributeShield { IsFinished: false } s && s.m_owner?.gameObject.tag != "Player") return s;
        return null;
    }

    public override void OnAttackOutAnimFinished()
    {
        // Cleared before the base call, so whatever the base starts from there already takes the
        // ordinary attack path.
        m_performingAction = false;
        base.OnAttackOutAnimFinished();
    }
}
