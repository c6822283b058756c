/*
 * Runs a boss's movement and defence on top of the base enemy's own update. Each frame the running
 * turn and the dodge cooldown advance first, then one mode acts: a dodge burst, a retreat, or the
 * walk in with its lane changes. The base update follows only when neither a burst nor a retreat
 * is on. Hits drive the changes between modes: ApplyDamage dodges or takes a blow, and
 * OnHitAnimFinished opens the next burst or resumes the earlier state. Retreat and ChangeLane pick
 * a goal and turn the boss to it, while the update decides when that goal is reached.
 * OnProcessStart must run before each use, because it clears these modes and fetches the registry.
 */
using System.Numerics;
using Engine;

/// <summary>
/// A zone's boss: a melee enemy that changes lane on its way to the barricade, turns smoothly to its
/// goals, dodges hits in bursts and falls back behind its own troops when hard pressed.
/// </summary>
public class EnemyMeleeBoss : Enemy
{
    public const float TURN_TIME = 0.2f;

    internal float m_dodgeCooldown;
    /// <summary>
    /// Both the sideways and the forward part of a lane change are drawn from this range.
    /// </summary>
    internal float m_minStrafeAmount, m_maxStrafeAmount = 1f;
    internal float m_allowedStrafeDistance = 1f;
    internal float m_strafeCooldown = 1f;
    internal float m_keptDistanceBehindFriend = 1f;

    internal bool m_isDodgingAttack, m_isDodgeCooldown;
    internal float m_dodgeCooldownElapsedTime, m_strafeCooldownElapsedTime;
    internal bool m_strafing;
    internal Vector3 m_positionToMove;
    /// <summary>
    /// The arrow ChangeLane last looked at, kept so that one arrow steers the boss aside only once.
    /// </summary>
    internal Projectile? m_lastPlayerProjectile;
    internal bool m_retreating;
    internal Enemy? m_closestUnit;
    internal Transform? m_closestUnitTransform;
    internal Vector3 m_retreatLocation;
    /// <summary>
    /// Counts landed hits that found the dodges used up. The fourth makes Retreat go to a random
    /// spot instead of behind an ally.
    /// </summary>
    internal int m_receivedHitsBeforeRetreat;
    /// <summary>
    /// Set when a lane change runs into a side limit, and held until the boss is back inside it.
    /// </summary>
    internal bool m_moveAwayFromLeftEdge, m_moveAwayFromRightEdge;
    private EnemyManager? m_enemyManager;

    private Quaternion m_turnFrom, m_turnTo;
    /// <summary>
    /// Time into the running turn; a negative value means that no turn runs.
    /// </summary>
    private float m_turnElapsed = -1f;

    /// <summary>The player's last arrow (the battle's by default; tests set their own).</summary>
    internal Func<Projectile?> m_lastArrow = () => GameManager.Player?.PlayerInput?.LastProjectile;
    /// <summary>Battlefield limits (the battle's by default).</summary>
    internal Func<(float minX, float maxX, float minZ, float maxZ, float centerZ)> m_limits =
        () => (GameManager.MinBattlefieldX, GameManager.MaxBattlefieldX, GameManager.MinBattlefieldZ, GameManager.MaxBattlefieldZ, GameManager.CenterBattlefieldZ);

    public bool IsStrafing => m_strafing;
    public bool IsRetreating => m_retreating;
    public Vector3 PositionToMove => m_positionToMove;
    public override bool CanReceiveDamage => m_currentHealth > 0 && !m_isDodgingAttack;
    public override bool IsDodgingAttack => m_isDodgingAttack;

    public override void OnProcessStart()
    {
        base.OnProcessStart();
        // A pooled boss comes back for another day: nothing of its last fight may carry over, and the
        // registry is the new day's.
        m_enemyManager = GameManager.EnemyManager;
        m_isDodgingAttack = m_isDodgeCooldown = false;
        m_dodgeCooldownElapsedTime = m_strafeCooldownElapsedTime = 0;
        m_strafing = m_retreating = false;
        m_positionToMove = m_retreatLocation = Vector3.Zero;
        m_lastPlayerProjectile = null;
        m_closestUnit = null;
        m_closestUnitTransform = null;
        m_receivedHitsBeforeRetreat = 0;
        m_moveAwayFromLeftEdge = m_moveAwayFromRightEdge = false;
        m_turnElapsed = -1f;
    }

    /// <summary>
    /// OnProcessStart overwrites the registry, so a manager set here has to be set after it.
    /// </summary>
    internal void SetEnemyManager(EnemyManager manager) => m_enemyManager = manager;

    protected override void OnProcessUpdateInternal(float deltaTime)
    {
        // The turn advances ahead of the mode branches, so it also runs during dodges and
        // retreats, when the base update is skipped.
        StepTurn(deltaTime);
        var (minX, maxX, _, maxZ, _) = m_limits();

        if (m_isDodgeCooldown)
        {
            m_dodgeCooldownElapsedTime += deltaTime;
            if (m_dodgeCooldownElapsedTime >= m_dodgeCooldown) { m_isDodgeCooldown = false; m_dodgeCooldownElapsedTime = 0; }
        }

        if (m_isDodgingAttack)
        {
            // ApplyDamage sets this time back to zero on each dodged hit, so the burst ends only
            // after a full m_dodgeDuration without one.
            m_dodgeElapsedTime += deltaTime;
            if (m_dodgeElapsedTime >= m_dodgeDuration)
            {
                m_dodgeElapsedTime = 0;
                m_isDodgingAttack = false;
                if (m_retreating || m_reachedTarget) Retreat();
                else
                {
                    ChangeLane();
                    EnterIdleState();
                }
            }
        }
        else if (m_retreating && m_currentState != EState.Hit)
        {
            MoveForward(deltaTime);
            var p = CachedTransform.position;
            // The ally's depth is read anew each frame because it keeps moving, while the heading
            // stays as Retreat set it.
            float goalZ = m_closestUnitTransform != null ? m_closestUnitTransform.position.Z : m_retreatLocation.Z;
            // Only depth counts as arrival. Touching a side limit or the far limit also ends the
            // retreat, so the boss does not go on walking out of the field.
            if (MathF.Abs(p.Z - goalZ) < 0.1f || p.X <= minX || p.X >= maxX || p.Z >= maxZ)
            {
                m_retreating = false;
                m_closestUnit = null;
                m_closestUnitTransform = null;
                // Reach is measured again after falling back: with an attack distance of 2 and the
                // boss 10 from the target, the flag turns false and it has to walk in again.
                m_reachedTarget = m_attackDistance >= p.Z - TargetZ;
                EnterDodgingState();
            }
        }
        else if (m_currentState == EState.Moving)
        {
            var p = CachedTransform.position;
            if (p.Z - TargetZ <= m_attackDistance)
            {
                LookAtPlayer();
                m_strafing = false;
                // Cleared on each frame in reach, the timer below gets no further than one frame's
                // time, so no lane change starts here unless the cooldown is that short.
                m_strafeCooldownElapsedTime = 0;
            }
            else if (m_moveAwayFromLeftEdge)
            {
                // Until the boss is inside the limit it is steered to a point one unit within it
                // at its own depth, so straight sideways.
                if (p.X > minX) { m_moveAwayFromLeftEdge = false; LookAtPlayer(); }
                else LookAtTarget(new Vector3(minX + 1f, p.Y, p.Z));
            }
            else if (m_moveAwayFromRightEdge)
            {
                if (p.X < maxX) { m_moveAwayFromRightEdge = false; LookAtPlayer(); }
                else LookAtTarget(new Vector3(maxX - 1f, p.Y, p.Z));
            }

            if (!m_strafing)
            {
                m_strafeCooldownElapsedTime += deltaTime;
                if (m_strafeCooldownElapsedTime >= m_strafeCooldown)
                {
                    m_strafeCooldownElapsedTime = 0;
                    ChangeLane();
                }
            }
            // A turn that overshoots the goal would never come within reach of it: passing its depth ends the lane change too.
            else if (Vector3.Distance(p, m_positionToMove) < 0.1f || p.Z < m_positionToMove.Z)
            {
                m_strafing = false;
                LookAtPlayer();
            }
            else if (p.X <= minX)
            {
                m_strafing = false;
                m_moveAwayFromLeftEdge = true;
                LookAtPlayer();
            }
            else if (p.X >= maxX)
            {
                m_strafing = false;
                m_moveAwayFromRightEdge = true;
                LookAtPlayer();
            }
        }

        // The flags are read after the branches, so a burst that ended in this frame already gets
        // its base update, and one that just began does not.
        if (!m_isDodgingAttack && !m_retreating) base.OnProcessUpdateInternal(deltaTime);
    }

    private float TargetZ => m_targetPosition?.position.Z ?? 0f;

    // ---- turning ----

    /// <summary>Turns over <see cref="TURN_TIME"/> to face the point (upright: only the ground direction counts).</summary>
    public void LookAtTarget(Vector3 point)
    {
        var own = CachedTransform.position;
        var dir = new Vector3(point.X - own.X, 0, point.Z - own.Z);
        // A point closer than 0.0001 on the ground gives no usable direction, and normalizing a
        // zero vector would yield NaN. The facing and any running turn stay as they are.
        if (dir.LengthSquared() < 1e-8f) return;
        dir = Vector3.Normalize(dir);
        // Starting from the present facing, even one halfway through another turn, keeps a change
        // of goal from making the boss jump.
        m_turnFrom = CachedTransform.rotation;
        m_turnTo = MathUtil.LookRotation(dir, Vector3.UnitY);
        m_turnElapsed = 0f;
    }

    /// <summary>Faces straight along the depth axis towards the barricade.</summary>
    public void LookAtPlayer()
    {
        var own = CachedTransform.position;
        var t = m_targetPosition?.position ?? Vector3.Zero;
        LookAtTarget(new Vector3(own.X, t.Y, t.Z));
    }

    private void StepTurn(float dt)
    {
        if (m_turnElapsed < 0) return;
        m_turnElapsed += dt;
        float k = Math.Min(1f, m_turnElapsed / TURN_TIME);
        // The curve eases the turn in and out: after 0.05 of 0.2 seconds k is 0.25 and the turn is
        // about 0.16 done.
        CachedTransform.rotation = Quaternion.Slerp(m_turnFrom, m_turnTo, k * k * (3f - 2f * k));
        if (k >= 1f) m_turnElapsed = -1f;
    }

    /// <summary>The facing the boss is turning to (its facing when no turn runs).</summary>
    public Vector3 GoalForward => Vector3.Transform(Vector3.UnitZ, m_turnElapsed >= 0 ? m_turnTo : CachedTransform.rotation);

    // ---- lane changes, dodges, retreats ----

    public void ChangeLane()
    {
        var p = CachedTransform.position;
        var t = m_targetPosition?.position ?? Vector3.Zero;
        // Too near the target no lane change starts, and m_strafing is left as it was.
        if (Vector3.Distance(p, t) <= m_allowedStrafeDistance) return;
        var (minX, maxX, _, _, _) = m_limits();
        float r = Rand.Range(m_minStrafeAmount, m_maxStrafeAmount);
        float side;
        var arrow = m_lastArrow();
        // A side without room for the step is ruled out first: with minX -5, the boss at -4.5 and
        // r 0.8, it goes right to -3.7.
        if (p.X - minX < r) side = 1f;
        else if (maxX - p.X < r) side = -1f;
        else if (arrow != null && arrow != m_lastPlayerProjectile)
        {
            // A new arrow makes the boss step away from the side the arrow is on.
            side = arrow.CachedTransform.position.X > p.X ? -1f : 1f;
            m_lastPlayerProjectile = arrow;
        }
        else
        {
            side = Rand.Range(0, 2) == 1 ? 1f : -1f;
            m_lastPlayerProjectile = arrow;
        }
        float r2 = Rand.Range(m_minStrafeAmount, m_maxStrafeAmount);
        // The forward part has its own roll, so the path is a diagonal towards smaller depth.
        m_positionToMove = new Vector3(p.X + side * r, p.Y, p.Z - r2);
        LookAtTarget(m_positionToMove);
        m_strafing = true;
    }

    /// <summary>Starts a dodge burst: the state stays as it was; the burst's end moves the boss on.</summary>
    public new void EnterDodgingState()
    {
        // The count of dodges carries over, as only OnHitAnimFinished clears it. A burst begun
        // after a retreat may therefore have fewer dodges left, or none.
        m_isDodgingAttack = true;
        m_dodgeElapsedTime = 0;
        LookAtPlayer();
        m_onDodgeIdle.Invoke();
    }

    /// <summary>
    /// Silent damage bypasses dodging altogether. Otherwise, with two dodges allowed, a burst
    /// evades two hits; the third ends it, starts the cooldown and lands.
    /// </summary>
    public override void ApplyDamage(float damage, bool silentDamage)
    {
        if (silentDamage) { base.ApplyDamage(damage, true); return; }
        if (m_performedDodges >= m_allowedDodges)
        {
            m_isDodgingAttack = false;
            m_isDodgeCooldown = true;
            m_dodgeCooldownElapsedTime = 0;
            m_receivedHitsBeforeRetreat++;
            // The reaction is chosen before the damage is passed on, so the base method already
            // sees the state that Retreat may have set.
            if (m_reachedTarget) Retreat();
            else ChangeLane();
        }
        if (!m_isDodgingAttack) base.ApplyDamage(damage, false);
        else
        {
            m_dodgeElapsedTime = 0;
            m_performedDodges++;
            m_onDodgeAttack.Invoke();
        }
    }

    public override void OnHitAnimFinished()
    {
        if (HasPush) return;
        if (GameManager.AllEnemiesDead)
        {
            Retreat();
            // Short of the barricade there is nowhere to fall back to: carry on rather than stand in the hit pose.
            if (!m_retreating) RestorePreviousState();
            return;
        }
        // The dodges are refilled before a burst can open, otherwise its first hit would land at
        // once.
        m_performedDodges = 0;
        m_dodgeElapsedTime = 0;
        if (m_isDodgeCooldown) RestorePreviousState();
        else EnterDodgingState();
    }

    /// <summary>The nearest ally in depth that is still walking in; none when the field is empty.</summary>
    public Enemy? GetClosestUnit()
    {
        if (m_enemyManager == null) return null;
        var list = m_enemyManager.GetEnemies();
        Enemy? best = null;
        float bestDz = float.MaxValue, z = CachedTransform.position.Z;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e == null || e.isDestroyed || e.ReachedTarget || e.IsDead || e == this) continue;
            float dz = MathF.Abs(e.CachedTransform.position.Z - z);
            // The strict comparison lets the ally listed first win a tie.
            if (dz < bestDz) { bestDz = dz; best = e; }
        }
        return best;
    }

    public Vector3 FindRetreatLocation()
    {
        var (minX, maxX, minZ, maxZ, _) = m_limits();
        // The depth falls in the middle third of maxZ, shifted by minZ: with limits 0 and 30 it
        // lies between 10 and 20.
        return new Vector3(Rand.Range(minX, maxX), 0, maxZ / 3f + Rand.Range(0f, maxZ / 3f) + minZ);
    }

    public void Retreat()
    {
        // Cleared first, so that the arrival check uses m_retreatLocation unless an ally is chosen
        // below.
        m_closestUnitTransform = null;
        m_closestUnit = GetClosestUnit();
        Vector3 goal;
        if (m_closestUnit == null)
        {
            m_receivedHitsBeforeRetreat = 0;
            // With no ally to hide behind, only a boss that has reached the target falls back, to
            // the centre depth at a random X. An early return leaves m_retreating unchanged.
            if (!m_reachedTarget) return;
            goal = new Vector3(FindRetreatLocation().X, 0, m_limits().centerZ);
            m_retreatLocation = goal;
        }
        else if (m_receivedHitsBeforeRetreat > 3)
        {
            m_closestUnit = null;
            goal = m_retreatLocation = FindRetreatLocation();
        }
        else if (m_closestUnit.ReachedTarget)
        {
            m_closestUnit = null;
            return;
        }
        else
        {
            m_closestUnitTransform = m_closestUnit.CachedTransform;
            var a = m_closestUnitTransform.position;
            // Larger Z is farther from the barricade, so the goal lies behind the ally.
            goal = new Vector3(a.X, a.Y, a.Z + m_keptDistanceBehindFriend);
        }
        LookAtTarget(goal);
        m_receivedHitsBeforeRetreat = 0;
        m_previousState = m_currentState;
        m_currentState = EState.Moving;
        m_onMoving.Invoke();
        m_retreating = true;
    }
}
