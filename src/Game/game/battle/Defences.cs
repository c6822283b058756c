/*
 * Runs the traps, mines and barrels that defend a zone. Defences.Build places them at the zone's
 * spots in switched-off groups and hooks up their looks and sounds; DefenceGroup.Arm then switches
 * on the owned kinds and gives them their level's values. From there two things drive each
 * defence: trigger contacts from the engine, which set it off, and OnProcessUpdate, which counts
 * the time until it is ready again. Traps hold a single enemy, while mines and barrels share one
 * blast and differ in what sets them off and what follows.
 */
using System.Numerics;
using Engine;

/// <summary>A trap on the path: catches the first enemy that steps in, hurts it, holds it, re-arms.</summary>
public class Trap : Component
{
    /// <summary>
    /// Runs in a ring: Idle until Catch, Activated while the victim is held, Preparing after
    /// Deactivate for m_activationDelay seconds, then Idle again.
    /// </summary>
    public enum State { Idle = 0, Activated = 1, Preparing = 2 }

    internal float m_damage = 1f;
    internal float m_stunDuration = 1f;
    internal float m_activationDelay = 1f;
    internal readonly TQ.Hook m_onActivated = new("Trap.m_onActivated");
    internal readonly TQ.Hook m_onDeactivated = new("Trap.m_onDeactivated");
    internal SphereCollider? m_collider;
    /// <summary>
    /// Outlives the hold: Deactivate leaves it set, so a released enemy still standing here blocks
    /// a new catch until it leaves, dies or is found out of reach by the Idle check.
    /// </summary>
    private Enemy? m_affectedEnemy;
    /// <summary>
    /// Remembers that the victim died while held, since m_affectedEnemy is cleared at that moment
    /// and can no longer tell.
    /// </summary>
    private bool m_isEnemyDead;
    private float m_elapsedTime;
    private State m_currentState;

    public float Damage { get => m_damage; set => m_damage = value; }
    public float StunDuration { get => m_stunDuration; set => m_stunDuration = value; }
    public State CurrentState => m_currentState;
    public Enemy? AffectedEnemy => m_affectedEnemy;

    /// <summary>
    /// Puts the trap back to ready whatever state it was left in. The damage and stun values are
    /// not touched, so they can be set before this call.
    /// </summary>
    public void OnProcessStart()
    {
        m_collider ??= GetComponent<SphereCollider>();
        m_elapsedTime = 0;
        m_currentState = State.Idle;
        m_affectedEnemy = null;
        m_isEnemyDead = false;
        if (m_collider != null) m_collider.enabled = true;
    }

    /// <summary>
    /// One enemy may have several body colliders, so the enemy is reached through the EnemyBody
    /// touched, whose percentage scales the damage. The current state is not tested: the collider
    /// is off from the catch until the trap is ready again.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Enemy") || m_affectedEnemy != null) return;
        var body = other.GetComponent<EnemyBody>();
        var enemy = body?.Enemy;
        if (body == null || enemy == null || enemy.IsDead) return;
        Catch(enemy, body.DamagePercentage);
    }

    /// <summary>Takes the enemy: the trap closes on it, hurts it by the caught part's share and holds it.</summary>
    internal void Catch(Enemy enemy, float damagePercentage)
    {
        m_affectedEnemy = enemy;
        if (m_collider != null) m_collider.enabled = false;
        m_onActivated.Invoke();
        // The percentage is out of 100: a trap of 40 damage touching a part worth 50 takes 40 * 50
        // / 100 = 20. The hit may kill; the next update then notices the death and frees the
        // victim's movement.
        enemy.ApplyDamage(m_damage * damagePercentage / 100f, false);
        enemy.ModifySpeedByPct(-100);
        m_currentState = State.Activated;
        m_elapsedTime = 0;
    }

    /// <summary>
    /// Matches the enemy leaving against the one remembered, so others walking out do not unblock
    /// the trap.
    /// </summary>
    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Enemy")) return;
        var body = other.GetComponent<EnemyBody>();
        if (body != null && body.Enemy != null && body.Enemy == m_affectedEnemy) m_affectedEnemy = null;
    }

    public void OnProcessUpdate(float deltaTime)
    {
        switch (m_currentState)
        {
            case State.Idle:
                // A victim that died in the trap never walks out (its colliders are off, so no exit comes):
                // forget a dead or despawned one, or the trap would stay blocked for the rest of the day.
                if (m_affectedEnemy != null && (m_affectedEnemy.IsDead || m_affectedEnemy.isDestroyed || !m_affectedEnemy.gameObject.activeInHierarchy))
                    m_affectedEnemy = null;
                else if (m_affectedEnemy != null && !Defences.IsWithinDistance(m_affectedEnemy.CachedTransform.position, transform.position, ReachRadius))
                    m_affectedEnemy = null;
                break;
            case State.Activated:
                m_elapsedTime += deltaTime;
                if (m_affectedEnemy != null)
                {
                    // A dead victim gets its movement back and is let go at once; a living one has
                    // the full slowdown applied again on each update, not only at the catch.
                    if (m_affectedEnemy.IsDead)
                    {
                        m_affectedEnemy.RestoreMovement();
                        m_affectedEnemy = null;
                        m_isEnemyDead = true;
                    }
                    else m_affectedEnemy.ModifySpeedByPct(-100);
                }
                // Time runs from the catch, not from the death. With a stun of 3 s, a victim dead
                // at 0.2 s opens the trap at 1 s, and one dead at 2.5 s opens it on that same
                // update. A stun shorter than 1 s still ends the hold first.
                if (m_isEnemyDead && m_elapsedTime >= 1f) Deactivate();
                else if (m_elapsedTime >= m_stunDuration) Deactivate();
                break;
            case State.Preparing:
                m_elapsedTime += deltaTime;
                if (m_elapsedTime >= m_activationDelay)
                {
                    if (m_collider != null) m_collider.enabled = true;
                    m_elapsedTime = 0;
                    m_currentState = State.Idle;
                }
                break;
        }
    }

    /// <summary>
    /// How far the victim's position may be from the trap before Idle forgets it. For a trap made
    /// by Build this is 0.55 + 0 + 0.4 = 0.95; without a collider 0.5 stands in for the radius.
    /// </summary>
    private float ReachRadius => (m_collider?.radius ?? 0.5f) + (m_collider?.center.X ?? 0f) + 0.4f;

    /// <summary>
    /// Opens the trap and starts the re-arm wait. The collider stays off here; it comes back only
    /// when Preparing runs out.
    /// </summary>
    public void Deactivate()
    {
        m_onDeactivated.Invoke();
        m_affectedEnemy?.RestoreMovement();
        m_elapsedTime = 0;
        m_currentState = State.Preparing;
        m_isEnemyDead = false;
    }
}

/// <summary>Shared body of the mine and the barrel: a blast over the live enemies, then a wait to come back.</summary>
public abstract class BlastDefence : Component
{
    internal float m_damage = 1f;
    internal float m_damageRadius = 1f;
    internal float m_respawnTime = 1f;
    internal readonly TQ.Hook m_onRespawned = new("BlastDefence.m_onRespawned");
    internal GameObject? m_visual;
    internal Collider? m_collider;
    /// <summary>The registry whose enemies the blast hurts (the battle's by default).</summary>
    internal Func<EnemyManager?> m_enemies = () => GameManager.EnemyManager;
    protected Vector3 m_position;
    /// <summary>
    /// True from the blast until the wait is over. It bars a second blast and lets the timer in
    /// OnProcessUpdate run.
    /// </summary>
    private bool m_respawn;
    private float m_elapsedTime;
    // The blast's kills shorten the live list while it is walked: the walk goes over a copy.
    private readonly List<Enemy> m_walk = new(32);

    public float Damage { get => m_damage; set => m_damage = value; }
    public float Radius { get => m_damageRadius; set => m_damageRadius = value; }
    public float RespawnTime { get => m_respawnTime; set => m_respawnTime = value; }
    public bool IsArmed => !m_respawn;
    /// <summary>
    /// Running count of blasts; OnProcessStart does not set it back to zero.
    /// </summary>
    public int Explosions { get; private set; }

    protected abstract string TriggerTag { get; }
    protected abstract void OnExploded(int killed);

    /// <summary>
    /// Makes the defence ready and cancels any wait in progress. The blast centre is taken here, so
    /// moving the object afterwards does not move the area that gets hurt.
    /// </summary>
    public void OnProcessStart()
    {
        m_collider ??= GetComponent<Collider>();
        m_position = transform.position;
        m_respawn = false;
        m_elapsedTime = 0;
        m_visual?.SetActive(true);
        if (m_collider != null) m_collider.enabled = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!m_respawn && other.CompareTag(TriggerTag)) Explode();
    }

    /// <summary>
    /// Can be called directly as well as from a contact, so it checks for itself that the defence
    /// is armed.
    /// </summary>
    public void Explode()
    {
        if (m_respawn) return;
        m_visual?.SetActive(false);
        if (m_collider != null) m_collider.enabled = false;
        Explosions++;
        // Set before any damage is dealt, so a blast started from within those damage calls
        // returns at once.
        m_respawn = true;
        var manager = m_enemies();
        int killed = 0;
        if (manager != null)
        {
            m_walk.Clear();
            m_walk.AddRange(manager.GetEnemies());
            for (int i = 0; i < m_walk.Count; i++)
            {
                var e = m_walk[i];
                if (e.IsDead || !Defences.IsWithinDistance(e.CachedTransform.position, m_position, m_damageRadius)) continue;
                e.ApplyDamage(m_damage, false);
                // Enemies already dead were skipped above, so this counts only those that this
                // blast finished off.
                if (e.IsDead) killed++;
            }
            m_walk.Clear();
        }
        // Runs before the boss is hurt, so the kill count passed on leaves the boss out.
        OnExploded(killed);
        var boss = manager?.Boss;
        if (boss != null && !boss.IsDead && Defences.IsWithinDistance(boss.CachedTransform.position, m_position, m_damageRadius))
            boss.ApplyDamage(m_damage, false);
    }

    /// <summary>
    /// Elapsed time grows only after a blast and is cleared on return, so each wait starts from
    /// zero. With a respawn time of 0 the defence is back on the next update.
    /// </summary>
    public void OnProcessUpdate(float deltaTime)
    {
        if (!m_respawn) return;
        m_elapsedTime += deltaTime;
        if (m_elapsedTime < m_respawnTime) return;
        Respawn();
        m_elapsedTime = 0;
        m_respawn = false;
    }

    /// <summary>
    /// Restores only the look and the collider. The defence is armed again when OnProcessUpdate
    /// clears m_respawn just after this call.
    /// </summary>
    public void Respawn()
    {
        m_onRespawned.Invoke();
        m_visual?.SetActive(true);
        if (m_collider != null) m_collider.enabled = true;
    }
}

/// <summary>Goes off under the first enemy that steps on it.</summary>
public class Mine : BlastDefence
{
    internal readonly TQ.Hook m_onActivated = new("Mine.m_onActivated");
    protected override string TriggerTag => "Enemy";
    protected override void OnExploded(int killed) => m_onActivated.Invoke();
}

/// <summary>Goes off when the player's arrow touches it.</summary>
public class ExplosiveBarrel : BlastDefence
{
    internal readonly TQ.Hook m_onHit = new("ExplosiveBarrel.m_onHit");
    /// <summary>Ordinary enemies killed by one blast (the boss is not counted).</summary>
    internal Action<int>? m_onKills;
    public int LastKills { get; private set; }
    protected override string TriggerTag => "Player";

    /// <summary>
    /// LastKills is set before m_onKills is called, so a listener reading it sees this blast's
    /// number. The call is made for zero kills too.
    /// </summary>
    protected override void OnExploded(int killed)
    {
        m_onHit.Invoke();
        LastKills = killed;
        m_onKills?.Invoke(killed);
    }

    public Vector3 Position => transform.position;
}

/// <summary>The day's traps, mines and barrels of the zone: armed at the preparation from the owned levels, updated by the battle.</summary>
public sealed class DefenceGroup
{
    public readonly List<Trap> traps = new();
    public readonly List<Mine> mines = new();
    public readonly List<ExplosiveBarrel> barrels = new();
    internal GameObject? trapGroup, mineGroup, barrelGroup;
    /// <summary>
    /// Which kinds the last Arm switched on; OnProcessUpdate runs only those.
    /// </summary>
    private bool m_traps, m_mines, m_barrels;

    /// <summary>Arms each kind whose owned level is at least 1 with that level's values; the others stay inactive.</summary>
    public void Arm(GameDataInventory? inventory) =>
        Arm(inventory, inventory?.StoredTrapsLevel ?? 0, inventory?.StoredMinesLevel ?? 0, inventory?.StoredExplosiveBarrelsLevel ?? 0);

    /// <summary>Arms at the given levels with the inventory's per-level values (the owned levels, or a showcase's).</summary>
    public void Arm(GameDataInventory? inventory, int trapLevel, int mineLevel, int barrelLevel)
    {
        // A kind needs both a level of at least 1 and at least one placed object. The inventory
        // may be null only when no kind passes this test, because the steps below read it without
        // a check.
        m_traps = trapLevel >= 1 && traps.Count > 0;
        m_mines = mineLevel >= 1 && mines.Count > 0;
        m_barrels = barrelLevel >= 1 && barrels.Count > 0;
        trapGroup?.SetActive(m_traps);
        mineGroup?.SetActive(m_mines);
        barrelGroup?.SetActive(m_barrels);
        if (m_traps)
            foreach (var t in traps)
            {
                // A missing trap definition gives zero damage and zero stun, so such a trap lets
                // its victim go on the first update after the catch.
                t.Damage = inventory!.trapDef?.GetDamage(Math.Max(1, trapLevel)) ?? 0;
                t.StunDuration = inventory.trapDef?.GetStunDuratiom(Math.Max(1, trapLevel)) ?? 0;
                DefenceLooks.ShowLevel(t.gameObject, trapLevel);
                t.OnProcessStart();
            }
        if (m_mines) foreach (var m in mines) SetBlast(m, inventory!.mineDef, mineLevel);
        if (m_barrels) foreach (var b in barrels) SetBlast(b, inventory!.explosiveBarrelDef, barrelLevel);
    }

    /// <summary>
    /// Writes the level's values, shows the matching look, then resets the defence. A missing
    /// definition leaves damage, radius and respawn time at 0.
    /// </summary>
    private static void SetBlast(BlastDefence d, ItemBlastDef? def, int level)
    {
        d.Damage = def?.GetDamage(level) ?? 0;
        d.Radius = def?.GetRadius(level) ?? 0;
        d.RespawnTime = def?.GetRespawnTime(level) ?? 0;
        DefenceLooks.ShowLevel(d.gameObject, level);
        d.OnProcessStart();
    }

    public void OnProcessUpdate(float deltaTime)
    {
        if (m_traps) for (int i = 0; i < traps.Count; i++) traps[i].OnProcessUpdate(deltaTime);
        if (m_mines) for (int i = 0; i < mines.Count; i++) mines[i].OnProcessUpdate(deltaTime);
        if (m_barrels) for (int i = 0; i < barrels.Count; i++) barrels[i].OnProcessUpdate(deltaTime);
    }

    public bool BarrelsArmed => m_barrels;
}

/// <summary>Builds a zone's defences at its fixed spots, each kind in its own group, inactive until armed.</summary>
public static class Defences
{
    /// <summary>True when the squared distance between a and b is at most distance².</summary>
    public static bool IsWithinDistance(Vector3 a, Vector3 b, float distance) => Vector3.DistanceSquared(a, b) <= distance * distance;

    public const float TRAP_RADIUS = 0.55f;
    public const float MINE_RADIUS = 0.5f;
    public const float BARREL_RADIUS = 0.5f;
    /// <summary>
    /// Seconds a trap stays shut to new victims after it opens. It is the same at every level,
    /// unlike damage and stun, which Arm sets.
    /// </summary>
    public const float TRAP_ACTIVATION_DELAY = 2f;

    public static DefenceGroup Build(Transform world, ZoneDef zone)
    {
        var group = new DefenceGroup();
        group.trapGroup = Group(world, "Traps");
        group.mineGroup = Group(world, "Mines");
        group.barrelGroup = Group(world, "Barrels");
        foreach (var at in zone.TrapSpots) group.traps.Add(BuildTrap(group.trapGroup.transform, at));
        foreach (var at in zone.MineSpots) group.mines.Add(BuildMine(group.mineGroup.transform, at));
        foreach (var at in zone.BarrelSpots) group.barrels.Add(BuildBarrel(group.barrelGroup.transform, at));
        return group;
    }

    /// <summary>
    /// The group starts switched off, so what is built under it stays inactive until Arm turns that
    /// kind on.
    /// </summary>
    private static GameObject Group(Transform world, string name)
    {
        var go = new GameObject(name, world);
        go.SetActive(false);
        return go;
    }

    private static T Place<T>(Transform parent, string name, Vector3 at, float radius, int layer) where T : Component, new()
    {
        var go = new GameObject(name, parent) { layer = layer };
        // Only X and Z of the spot are used; the object sits at height 0 of its group.
        go.transform.localPosition = new Vector3(at.X, 0, at.Z);
        var col = go.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = radius;
        // Lifts the sphere by 0.8 of its radius so that it dips slightly below the object's base.
        // For a trap, 0.55 * 0.8 = 0.44 puts its bottom at -0.11 and its top at 0.99.
        col.center = new Vector3(0, radius * 0.8f, 0);
        return go.AddComponent<T>();
    }

    private static Trap BuildTrap(Transform parent, Vector3 at)
    {
        var trap = Place<Trap>(parent, "Trap", at, TRAP_RADIUS, BattleLayers.Defence);
        trap.m_activationDelay = TRAP_ACTIVATION_DELAY;
        var look = DefenceLooks.BuildTrap(trap.transform);
        trap.m_onActivated.Add(() => { look.Close(); BattleSounds.PlayAt(TQ.Audio.GameSounds.ARROW_HIT_WOOD, trap.transform.position); });
        trap.m_onDeactivated.Add(look.Open);
        return trap;
    }

    private static Mine BuildMine(Transform parent, Vector3 at)
    {
        var mine = Place<Mine>(parent, "Mine", at, MINE_RADIUS, BattleLayers.Defence);
        // The blast hides m_visual and the respawn shows it, so the model has to be stored here.
        mine.m_visual = DefenceLooks.BuildMine(mine.transform);
        mine.m_onActivated.Add(() => Blast(mine));
        return mine;
    }

    private static ExplosiveBarrel BuildBarrel(Transform parent, Vector3 at)
    {
        // On the arrows' layer's partner: an arrow is a trigger on PlayerAttack, the barrel meets it.
        var barrel = Place<ExplosiveBarrel>(parent, "ExplosiveBarrel", at, BARREL_RADIUS + 0.1f, BattleLayers.Barrel);
        barrel.m_visual = DefenceLooks.BuildBarrel(barrel.transform);
        barrel.m_onHit.Add(() => Blast(barrel));
        barrel.m_onKills = kills => AchievementsManager.Instance?.OnEnemiesKilledByExplosiveBarrel(kills);
        return barrel;
    }

    /// <summary>
    /// Shared by mines and barrels through their hooks. The sound is requested on every device; the
    /// flash needs a device above low end and a registered template, and is sized by the blast's
    /// current radius.
    /// </summary>
    private static void Blast(BlastDefence d)
    {
        var at = d.transform.position;
        BattleSounds.PlayAt(TQ.Audio.GameSounds.BARRICADE_HIT, at);
        if (TQ.FeatureSupport.FeatureSupport.CurrentDeviceType != TQ.FeatureSupport.EDeviceType.LowEnd && Templates.IsRegistered(DefenceLooks.BLAST_TEMPLATE))
        {
            var fx = Pool.Spawn(Templates.Get(DefenceLooks.BLAST_TEMPLATE)!, at, Quaternion.Identity);
            fx.GetComponent<BlastFlash>()?.Play(d.Radius);
        }
    }
}
