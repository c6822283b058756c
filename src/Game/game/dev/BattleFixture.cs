using System.Numerics;
using Engine;

/// <summary>
/// A day of battle for tests and measurements: the game booted to its start screen, "Fight" pressed, and on
/// request the day held open (the spawner waits, the barricade cannot fall) with a crowd of enemies of every
/// kind that do not die, and arrows kept in the air. It runs frames through the caller's step, so the
/// headless host and the window drive it alike.
/// </summary>
public sealed class BattleFixture
{
    /// <summary>Longest the boot or the start of the day may take (simulated seconds).</summary>
    public const float START_SECONDS = 30f;

    private readonly Action m_frame;
    private readonly float m_step;

    /// <summary>Frames are the host's steps.</summary>
    public BattleFixture(HeadlessHost host) : this(() => host.Step(), host.step) { }

    /// <param name="frame">Runs one whole frame (a window draws it as well).</param>
    /// <param name="step">The frame's length in simulated seconds.</param>
    public BattleFixture(Action frame, float step)
    {
        m_frame = frame;
        m_step = step;
    }

    public GameManager Day => GameManager.Instance ?? throw new InvalidOperationException("no day is running");
    public PlayerInput Input => Day.m_player!.PlayerInput!;
    public AttacksManager Attacks => Day.m_attacksManager!;

    /// <summary>Steps until the condition holds; false when the time ran out first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / m_step);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            m_frame();
        }
        return condition();
    }

    /// <summary>Boots the game and waits for the camp over the loaded game data.</summary>
    public BattleFixture Boot()
    {
        GameBoot.Start();
        Require(() => BattleFlow.StartScreenShown && GameDataMain.IsSaveDataLoaded, "the camp did not come up");
        return this;
    }

    /// <summary>The next day is fought in <paramref name="zone"/> (its battlefield, kinds and light), an ordinary day.</summary>
    public BattleFixture InZone(ZoneDef zone)
    {
        var zones = ZonesManager.Instance ?? throw new InvalidOperationException("the zones are not loaded");
        zones.SetState(zone, 0, false, 0, 15, 0);
        return this;
    }

    /// <summary>Presses "Fight" in the camp and waits for the day to run.</summary>
    public BattleFixture StartDay()
    {
        var screen = UIScreen_MainMenu.Current ?? throw new InvalidOperationException("the camp is not up");
        screen.StartGame();
        // From level 3 the potion choice comes first: it is closed as it is.
        Require(() => GameManager.IsGameRunning || TQ.SceneManager.Manager.IsSceneShown(Dialog_EquipPotions.SCENE_NAME), "the day did not start");
        if (!GameManager.IsGameRunning) Dialog_EquipPotions.Current?.Close();
        Require(() => GameManager.IsGameRunning, "the day did not start");
        return this;
    }

    /// <summary>The day cannot end on its own: no more enemies come and the barricade takes no damage.</summary>
    public BattleFixture Hold()
    {
        Day.m_enemySpawner!.m_pauseSpawner = true;
        Day.m_player!.m_immune = true;
        return this;
    }

    /// <summary>
    /// Adds <paramref name="count"/> live enemies, every kind in turn, spread over the field and walking on the
    /// barricade. They cannot be killed, so the crowd stays this size. What the day would make while it runs
    /// (health bars, headshot marks, arrows for <paramref name="arrows"/> in flight) is made now.
    /// </summary>
    /// <param name="kinds">The kinds taken in turn (every kind when null).</param>
    /// <param name="minZ">Nearest depth a crowd member starts at.</param>
    /// <param name="maxZ">Farthest depth.</param>
    /// <param name="mortal">They keep their own health (a showcase), instead of never dying.</param>
    public BattleFixture FillCrowd(int count, int arrows = 0, IReadOnlyList<Enemy>? kinds = null, float minZ = 6f, float maxZ = 34f, bool mortal = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfNegative(arrows);
        var gm = Day;
        kinds ??= EnemyCatalog.Prototypes;
        if (kinds.Count == 0) throw new ArgumentException("no kinds to fill the crowd with", nameof(kinds));
        var target = gm.m_enemySpawner!.m_targetPosition!;
        for (int i = 0; i < count; i++)
        {
            var kind = kinds[i % kinds.Count];
            var pos = new Vector3(Rand.Range(-7f, 7f), 0, Rand.Range(minZ, maxZ));
            var e = Pool.Spawn(kind.gameObject.template!, pos, Quaternion.Identity).GetComponent<Enemy>()!;
            e.OnProcessStart();
            if (!mortal) e.Health = 1e9f;
            e.SetTarget(target);
            gm.enemyManager.AddEnemy(e);
        }
        // A bar for every member, of its own kind's look (bosses and the rest differ).
        var bars = new Dictionary<Template, int>();
        for (int i = 0; i < count; i++)
            if (kinds[i % kinds.Count].HealthBarTemplate is { } bar) bars[bar] = bars.GetValueOrDefault(bar) + 1;
        foreach (var (bar, n) in bars) Pool.Prewarm(bar, n);
        // Every arrow into a packed crowd hits something; at 1,000 the headshot marks alone reach about one per enemy.
        Pool.Prewarm(Attacks.m_headShotIndicatorTemplate!, 64 + count);
        Pool.Prewarm(Input.m_projectile!, arrows + 20);
        int missiles = PrewarmMissiles(kinds, count);
        Engine.Physics.Reserve(Engine.Physics.colliderCount + arrows + missiles + 64, 4 * count + 2 * (arrows + missiles));
        return this;
    }

    /// <summary>
    /// The shooters' missiles and muzzle flashes, made now: each of the crowd's shooters has at most a couple
    /// in the air at once. Returns how many were made.
    /// </summary>
    private static int PrewarmMissiles(IReadOnlyList<Enemy> kinds, int count)
    {
        int made = 0;
        for (int k = 0; k < kinds.Count; k++)
        {
            if (kinds[k] is not EnemyMeleeRange shooter || shooter.m_projectileTemplate == null) continue;
            int shooters = (count + kinds.Count - 1 - k) / kinds.Count;
            int n = 2 * shooters + 4;
            Pool.Prewarm(shooter.m_projectileTemplate, n);
            if (shooter.m_onFiredEffect != null) Pool.Prewarm(shooter.m_onFiredEffect, n);
            made += n;
        }
        return made;
    }

    /// <summary>
    /// The crowd's shooters stop walking where they stand, within their shooting distance of the barricade
    /// (moved in when they started farther), so they keep shooting instead of closing to melee.
    /// </summary>
    public BattleFixture HoldShootersAtRange()
    {
        var target = Day.m_enemySpawner!.m_targetPosition!.position;
        foreach (var e in Day.enemyManager.GetEnemies())
        {
            if (e is not EnemyMeleeRange shooter) continue;
            var p = shooter.CachedTransform.position;
            float near = target.Z + shooter.m_rangeAttackMinDistance + 1f, far = target.Z + shooter.RangeAttackMaxDistance - 1f;
            shooter.CachedTransform.position = p with { Z = Math.Clamp(p.Z, near, Math.Max(near, far)) };
            shooter.ModifySpeedByPct(-100);
        }
        return this;
    }

    /// <summary>Shoots until <paramref name="arrows"/> are in the air, aimed over the crowd.</summary>
    public void KeepArrowsInFlight(int arrows)
    {
        var attacks = Attacks;
        var input = Input;
        while (attacks.Attacks.Count < arrows)
            input.Shoot(new RaycastHit { point = new Vector3(Rand.Range(-7f, 7f), Rand.Range(0.3f, 2.5f), Rand.Range(8f, 60f)) });
    }

    private void Require(Func<bool> condition, string failure)
    {
        if (!RunUntil(condition, START_SECONDS)) throw new InvalidOperationException(failure);
    }
}
