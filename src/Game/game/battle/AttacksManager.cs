/*
 * Keeps one list of live attacks and one of live effects, filled as objects are spawned from the
 * pool and walked on each OnProcessUpdate. OnProcessStart opens a day and OnProcessEnd empties
 * both lists. Contacts arrive by two routes: OnEnemyHit settles a projectile against an enemy's
 * body part, while OnCollisionHappened sorts other contacts by tag. Attacks and the effects they
 * carry are released separately, so ending a projectile that still holds effects takes
 * RemoveAttackEffects and then RemoveAttack.
 */
using System.Numerics;
using Engine;

/// <summary>An arrow hit: the health it took (0 when dodged or soaked), whether it was a headshot, whether it was dodged.</summary>
public delegate void EnemyDamagedHandler(Enemy enemy, float healthLost, bool headshot, bool dodged);

/// <summary>
/// The battle's registry of live attacks and effects: creates them from the pool, updates them, resolves
/// hits on enemies (damage by body part, headshots, dodges, penetration, effects) and returns them.
/// </summary>
public class AttacksManager : Component
{
    internal Template? m_headShotIndicatorTemplate;

    private Transform? m_cachedTransform;
    private readonly List<Attack> m_attacks = new();
    private readonly List<IAttackEffect> m_effects = new();
    // Hits during the walk remove attacks; the walk goes over a copy so none is skipped or updated twice.
    private Attack?[] m_walk = new Attack?[128];
    /// <summary>
    /// Same copying scheme as m_walk, for effects; slots are nulled as they are read, so the buffer
    /// keeps no references between frames.
    /// </summary>
    private IAttackEffect?[] m_effectWalk = new IAttackEffect?[32];
    private Transform? m_poolRootTransform;

    /// <summary>Told about every arrow hit on an enemy (damage numbers, sounds).</summary>
    internal EnemyDamagedHandler? m_onEnemyDamaged;

    public Transform CachedTransform => m_cachedTransform ??= transform;
    /// <summary>Player projectiles that reached an enemy since the day was prepared.</summary>
    public int EnemyHits { get; private set; }
    public IReadOnlyList<Attack> Attacks => m_attacks;
    public IReadOnlyList<IAttackEffect> LiveEffects => m_effects;

    public void OnProcessStart()
    {
        _ = CachedTransform;
        m_poolRootTransform = Pool.Root;
        EnemyHits = 0;
    }

    /// <summary>The day is over: arrows, missiles and effects still about go back to their pools.</summary>
    public void OnProcessEnd()
    {
        for (int i = 0; i < m_attacks.Count; i++)
        {
            m_attacks[i].OnProcessEnd();
            Pool.Despawn(m_attacks[i].gameObject);
        }
        m_attacks.Clear();
        for (int i = 0; i < m_effects.Count; i++)
        {
            var effect = m_effects[i];
            // Effects may be parented to an enemy or to this manager, so they are moved under the
            // pool's root before being despawned.
            effect.CachedTransform.SetParent(m_poolRootTransform ?? Pool.Root, true);
            effect.AbortProcess();
            Pool.Despawn(effect.gameObject);
        }
        m_effects.Clear();
    }

    /// <summary>
    /// Returns null when the template has no Attack component; the spawned object then goes
    /// straight back to the pool.
    /// </summary>
    public Attack? CreateAttack(Template template)
    {
        var go = Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var attack = go.GetComponent<Attack>();
        if (attack == null)
        {
            Log.Error($"[AttacksManager] template '{template.name}' carries no attack");
            Pool.Despawn(go);
            return null;
        }
        // Set before OnProcessStart, so the attack already knows its manager when it starts.
        attack.AttacksManager = this;
        attack.OnProcessStart();
        m_attacks.Add(attack);
        return attack;
    }

    public IAttackEffect? CreateEffect(Template template)
    {
        var go = Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var effect = go.GetComponent<IAttackEffect>();
        if (effect == null)
        {
            Log.Error($"[AttacksManager] template '{template.name}' carries no effect");
            Pool.Despawn(go);
            return null;
        }
        effect.OnProcessAwake();
        // An effect that ended earlier in this frame's walk is back from the pool but still listed: list it once.
        if (!m_effects.Contains(effect)) m_effects.Add(effect);
        return effect;
    }

    public void AddAttack(Attack attack)
    {
        if (!m_attacks.Contains(attack)) m_attacks.Add(attack);
    }

    public void OnProcessUpdate(float deltaTime)
    {
        int n = m_attacks.Count;
        // Grows to at least double: with 128 slots, 129 attacks give a buffer of 256.
        if (m_walk.Length < n) m_walk = new Attack?[Math.Max(n, m_walk.Length * 2)];
        for (int i = 0; i < n; i++) m_walk[i] = m_attacks[i];
        for (int i = 0; i < n; i++)
        {
            var a = m_walk[i]!;
            m_walk[i] = null;
            // An attack removed earlier in this walk is still in the copy; this test skips it once
            // it is neither activated nor active.
            if (a.IsActivated || a.gameObject.activeInHierarchy) a.OnProcessUpdate(deltaTime);
        }

        // Counted after the attacks have moved, so effects listed by this frame's hits get their
        // first update now.
        int m = m_effects.Count;
        if (m_effectWalk.Length < m) m_effectWalk = new IAttackEffect?[Math.Max(m, m_effectWalk.Length * 2)];
        for (int i = 0; i < m; i++) m_effectWalk[i] = m_effects[i];
        for (int i = 0; i < m; i++)
        {
            var e = m_effectWalk[i]!;
            m_effectWalk[i] = null;
            e.OnProcessUpdate(deltaTime);
        }
        // Runs backwards so that RemoveAt does not shift entries still to be checked. Finished
        // effects are only unlisted here, not despawned.
        for (int i = m_effects.Count - 1; i >= 0; i--)
            if (m_effects[i].IsFinished) m_effects.RemoveAt(i);
    }

    /// <summary>Resolves a player projectile touching an enemy's head or torso.</summary>
    public void OnEnemyHit(Projectile projectile, Enemy? enemy, EnemyBody body)
    {
        if (enemy == null)
        {
            RemoveAttackEffects(projectile);
            return;
        }

        // Dodged hits count too, since this comes before the dodge is looked at.
        EnemyHits++;
        bool headshot = body is EnemyBodyHead && enemy.CanReceiveDamage;
        if (headshot)
        {
            if (m_headShotIndicatorTemplate != null) EnemyStatusIndicator.Show(m_headShotIndicatorTemplate, enemy);
            BattleServices.OnHeadshot(enemy, projectile);
        }

        // For example, 40 damage on a part with a percentage of 150 gives 60.
        float damage = projectile.CurrentDamage * body.DamagePercentage / 100f;
        bool hadPenetrationsLeft = false;
        IAttackEffect? keep = null;
        bool dodging = enemy.IsDodgingAttack;
        var effects = projectile.Effects;
        if (effects != null && effects.Count > 0)
        {
            // What the enemy can actually lose: 60 damage against 20 health deals 20. Absorbing
            // effects are given this figure.
            float dealt = Math.Min(damage, enemy.CurrentHealth);
            for (int i = 0; i < effects.Count; i++)
            {
                var effect = effects[i];
                var pen = effect.Penetration;
                bool startedHere = false;
                if (pen != null)
                {
                    bool left = pen.Penetrations > 0;
                    // A projectile that has already passed through an enemy hits weaker: 60 damage
                    // at 50 percent becomes 30. Several penetrating effects multiply together, and
                    // effects earlier in the list have already been given the older dealt value.
                    if (pen.DidPenetrations >= 1)
                    {
                        damage = damage * pen.DamagePercentage / 100f;
                        dealt = Math.Min(enemy.CurrentHealth, damage);
                    }
                    if (left)
                    {
                        // Keeps the projectile flying after this hit; if several effects have
                        // penetrations left, the last one is carried on.
                        hadPenetrationsLeft = true;
                        keep = effect;
                    }
                    effect.OnProcessStart(enemy);
                    startedHere = true;
                }
                if (!dodging)
                {
                    if (effect.Absorb != null) effect.Absorb.DealtDamage = dealt;
                    var t = effect.CachedTransform;
                    // Zone and chain effects hang under the manager so they are not tied to the
                    // struck enemy; others follow the enemy.
                    t.SetParent(effect.IsZoneEffect || effect.IsChainEffect ? CachedTransform : enemy.CachedTransform, true);
                    var c = enemy.BodyCenter;
                    // A zone lies on the ground, at height 0 below the body's centre.
                    t.position = effect.IsZoneEffect ? new Vector3(c.X, 0, c.Z) : c;
                    t.rotation = Quaternion.Identity;
                    if (!startedHere)
                    {
                        // A zone starts without a target; other effects are handed to the enemy.
                        // Penetrating effects were started above and must not start twice.
                        if (effect.IsZoneEffect) effect.OnProcessStart(null);
                        else enemy.ApplyEffect(effect);
                    }
                }
                if (!m_effects.Contains(effect)) m_effects.Add(effect);
            }
        }

        float healthBefore = enemy.CurrentHealth;
        enemy.ApplyDamage(damage, false);
        // Reports the measured drop in health, not the computed damage, so overkill is left out.
        m_onEnemyDamaged?.Invoke(enemy, healthBefore - enemy.CurrentHealth, headshot, dodging);

        if (dodging) RemoveAttackEffects(projectile);
        else
        {
            BattleServices.OnEnemyHit(projectile, enemy);
            if (effects != null)
            {
                // The delivered effects now belong to the enemy or the field. Left in this list,
                // they would be aborted when the projectile is later removed. Only the penetrating
                // effect travels on.
                effects.Clear();
                if (keep != null) effects.Add(keep);
            }
        }

        if (!hadPenetrationsLeft) RemoveAttack(projectile);
    }

    /// <summary>Resolves a contact of an attack with anything; true when it was handled.</summary>
    public bool OnCollisionHappened(Attack attack, Collider collider)
    {
        if (attack.CompareTag("Enemy"))
        {
            if (collider.CompareTag("Enemy")) return false;
            if (attack.DespawnOnHit) RemoveAttack(attack);
            // The barricade's wall box is tagged Player as well, so an enemy missile striking it
            // also costs the player health.
            if (collider.CompareTag("Player") && GameManager.Instance != null)
                GameManager.Player?.ApplyDamage(attack.CurrentDamage, attack.CachedTransform);
            return true;
        }
        if (attack.CompareTag("Player"))
        {
            // Enemies are settled by OnEnemyHit, and the barricade lets the player's arrows
            // through; anything else, such as the floor, ends the attack.
            if (collider.CompareTag("Enemy") || collider.CompareTag("Player")) return false;
            RemoveAttackEffects(attack);
            RemoveAttack(attack);
            return true;
        }
        return false;
    }

    public void OnProjectileBecameInvisible(Projectile projectile)
    {
        RemoveAttackEffects(projectile);
        RemoveAttack(projectile);
    }

    public void RemoveAttack(Attack attack)
    {
        // An unlisted attack is ignored, so a second removal cannot return the same object to the
        // pool twice.
        if (!m_attacks.Remove(attack)) return;
        attack.OnProcessEnd();
        Pool.Despawn(attack.gameObject);
    }

    public void RemoveAttackEffects(Attack attack)
    {
        var effects = attack.Effects;
        if (effects == null) return;
        for (int i = 0; i < effects.Count; i++) RemoveAttackEffect(effects[i]);
    }

    public void RemoveAttackEffect(IAttackEffect effect)
    {
        effect.CachedTransform.SetParent(m_poolRootTransform ?? Pool.Root, true);
        effect.AbortProcess();
        // An effect that has not started goes back to the pool at once. One that has started stays
        // listed and keeps being updated until it reports IsFinished.
        if (!effect.ProcessStarted)
        {
            m_effects.Remove(effect);
            Pool.Despawn(effect.gameObject);
        }
    }
}
