using System.Collections;
using Engine;
using TQ;

/// <summary>
/// The battle controller: prepares the day, starts it, drives every battle participant once per frame
/// in a fixed order, decides victory and defeat, pays the rewards and hands over to the results.
/// Nothing of the battle has a per-frame callback of its own: a controller that is not running holds
/// the whole battle still.
/// </summary>
public class GameManager : Component
{
    public enum GameState { Idle = 0, Started = 1, Paused = 2, Succes = 3, Failed = 4, Quit = 5, Restart = 6 }

    // ---- set by the scene ----
    /// <summary>Difficulty budget of each day; entry i is the budget of day i + 1.</summary>
    internal int[] m_dayScore = { 1 };
    /// <summary>Budget added per day beyond the end of the table.</summary>
    internal int m_scorePerDay = 3;
    internal float m_delayResultsScreen = 1.5f;
    internal Player? m_player;
    internal LevelDataGenerator? m_levelDataGenerator;
    internal GameplayCamera? m_mainCamera;
    internal Engine.UI.RectTransform? m_uiCanvas;
    internal BoxCollider? m_battlefieldArea;
    internal Virelo.MedievalBattleMusic? m_musicComposer;
    internal EnemySpawner? m_enemySpawner;
    internal AttacksManager? m_attacksManager;
    internal LootsManager? m_lootsManager;
    /// <summary>The zone's enemy kinds; the battle scene fills it from the enemy catalogue.</summary>
    internal IReadOnlyList<Enemy> m_zoneEnemies = Array.Empty<Enemy>();
    internal IReadOnlyList<Enemy> m_zoneBosses = Array.Empty<Enemy>();
    /// <summary>The zone whose battlefield this is (null on a battlefield built without one).</summary>
    internal ZoneDef? m_zone;
    /// <summary>The zone's traps, mines and barrels.</summary>
    internal DefenceGroup? m_defences;
    internal readonly Hook m_onGameStarted = new("GameManager.m_onGameStarted");
    internal readonly Hook m_onGameSuccess = new("GameManager.m_onGameSuccess");
    internal readonly Hook m_onGameFailed = new("GameManager.m_onGameFailed");
    internal readonly Hook m_onGameRestart = new("GameManager.m_onGameRestart");
    internal readonly Hook m_onGameQuit = new("GameManager.m_onGameQuit");

    // ---- run time ----
    public static GameManager? Instance { get; private set; }

    internal EnemyManager enemyManager = new();
    internal GameplayStatsManager statsManager = new();
    internal QuestsManager? questsManager;
    internal PlayerHUD? playerHUD;
    internal LevelData? levelData;
    internal GameState gameState = GameState.Idle;
    internal Enemy? lastKilledEnemy;
    internal float minBattlefieldX, maxBattlefieldX, minBattlefieldZ, maxBattlefieldZ, centerBattlefieldZ;
    public const float LOOT_COLLECTION_TIME = BattleRules.LOOT_COLLECTION_TIME;
    internal float lootCollectionElapsedTime;
    private bool m_prepared;
    /// <summary>The sound groups created for this day.</summary>
    internal readonly List<string> soundGroups = new();

    // ---- static accessors ----
    public static bool IsGameRunning => Instance != null && Instance.gameState == GameState.Started;
    public static bool IsGameSuccess => Instance != null && Instance.gameState == GameState.Succes;
    public static bool IsGameFailed => Instance != null && Instance.gameState == GameState.Failed;
    public static bool IsBossBattle => Instance?.levelData?.Boss != null;
    public static bool IsBossDead
    {
        get
        {
            if (!IsBossBattle) return true;
            var boss = Instance!.enemyManager.Boss;
            return boss != null && boss.IsDead;
        }
    }
    public static bool AllEnemiesDead
    {
        get
        {
            var gm = Instance;
            if (gm == null || gm.m_enemySpawner == null) return false;
            return gm.statsManager.killedEnemies >= gm.m_enemySpawner.TotalUnitsToSpawn;
        }
    }

    public static EnemyManager? EnemyManager => Instance?.enemyManager;
    public static GameplayStatsManager? StatsManager => Instance?.statsManager;
    public static EnemySpawner? EnemySpawner => Instance?.m_enemySpawner;
    public static AttacksManager? AttacksManager => Instance?.m_attacksManager;
    public static Player? Player => Instance?.m_player;
    public static PlayerHUD? PlayerHUD => Instance?.playerHUD;
    public static LootsManager? LootsManager => Instance?.m_lootsManager;
    public static DefenceGroup? Defences => Instance?.m_defences;
    public static ZoneDef? Zone => Instance?.m_zone;
    /// <summary>The battle-music composer of the scene, if it has one.</summary>
    public static Virelo.MedievalBattleMusic? MusicComposer => Instance?.m_musicComposer;
    public static GameplayCamera? GameplayCamera => Instance?.m_mainCamera;
    public static Engine.UI.RectTransform? UICanvas => Instance?.m_uiCanvas;
    public static BoxCollider? BattlefieldArea => Instance?.m_battlefieldArea;
    public static float MinBattlefieldX => Instance?.minBattlefieldX ?? 0;
    public static float MaxBattlefieldX => Instance?.maxBattlefieldX ?? 0;
    public static float MinBattlefieldZ => Instance?.minBattlefieldZ ?? 0;
    public static float MaxBattlefieldZ => Instance?.maxBattlefieldZ ?? 0;
    public static float CenterBattlefieldZ => Instance?.centerBattlefieldZ ?? 0;

    /// <summary>The day the battle plays (1 without player data).</summary>
    internal static long CurrentDay => GameDataMain.PlayerData?.currentDayToSurvive ?? 1;

    public GameState State => gameState;
    public LevelData? LevelData => levelData;
    public Enemy? LastKilledEnemy => lastKilledEnemy;

    protected override void Awake()
    {
        Instance = this;
        enemyManager = new EnemyManager();
        statsManager = new GameplayStatsManager();
    }

    protected override void Start() => questsManager = QuestsManager.Instance;

    // A controller of an unloaded battlefield must not answer for the next one.
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable() => PrepareDay();

    /// <summary>The day's difficulty budget from the table.</summary>
    public long DayScore(long day) => BattleRules.DayScore(day, m_dayScore, m_scorePerDay);

    /// <summary>Builds the day: limits, counters, level, spawner; starts the player, HUD and attack registry.</summary>
    internal void PrepareDay()
    {
        m_prepared = true;
        playerHUD = UIScreen_Gameplay.Current?.PlayerHUD;
        if (m_battlefieldArea != null)
        {
            var b = m_battlefieldArea.bounds;
            minBattlefieldX = b.center.X - b.extents.X;
            maxBattlefieldX = b.center.X + b.extents.X;
            minBattlefieldZ = b.center.Z - b.extents.Z;
            maxBattlefieldZ = b.center.Z + b.extents.Z;
            centerBattlefieldZ = b.center.Z;
        }
        Reset();
        long day = CurrentDay;
        long score = DayScore(day);
        var zones = ZonesManager.Instance;
        var generator = m_levelDataGenerator ?? GetComponent<LevelDataGenerator>() ?? gameObject.AddComponent<LevelDataGenerator>();
        // The boss is made only for a boss day: an ordinary day builds nothing it does not fight.
        if (zones != null && zones.IsBossBattle && m_zone != null && m_zoneBosses.Count == 0) m_zoneBosses = EnemyCatalog.PrototypesOf(m_zone.BossIDs);
        levelData = generator.GenerateLevelData(day, score, m_zoneEnemies, m_zoneBosses, zones != null && zones.IsBossBattle);
        m_enemySpawner?.Prepare(levelData);
        PrewarmPools(levelData);
        m_player?.OnProcessStart();
        playerHUD?.OnProcessStart();
        m_attacksManager?.OnProcessStart();
        m_defences?.Arm(GameDataMain.PlayerData?.inventory);
        CreateSoundGroups();
    }

    /// <summary>
    /// Fills the pools before the day, so that nothing is built while it runs: the day's enemy kinds up
    /// to the live limit, their health bars, arrows, coins and headshot marks.
    /// </summary>
    private void PrewarmPools(LevelData level)
    {
        int live = level.MaxEnemiesOnBattlefield + level.MaxEnemiesSpawnAtOnce + 1;
        for (int i = 0; i < level.GetEnemiesCount(); i++)
        {
            var kind = level.GetEnemyData(i)!;
            var t = kind.Enemy.gameObject.template;
            if (t != null) Pool.Prewarm(t, Math.Min(kind.MaxCount, live));
            if (kind.Enemy.HealthBarTemplate is { } bar) Pool.Prewarm(bar, live);
        }
        if (level.Boss?.gameObject.template is { } boss) Pool.Prewarm(boss, 1);
        if (m_player?.PlayerInput?.m_projectile is { } arrow) Pool.Prewarm(arrow, 24);
        if (m_lootsManager?.m_softCurrencyLoot is { } coin) Pool.Prewarm(coin, 16);
        if (m_attacksManager?.m_headShotIndicatorTemplate is { } mark) Pool.Prewarm(mark, 8);
    }

    /// <summary>The counters back to zero, with the player's standing before the day.</summary>
    public void Reset()
    {
        statsManager.Reset();
        var p = GameDataMain.PlayerData;
        if (p != null)
        {
            statsManager.currentPlayerExperience = p.playerExperience;
            statsManager.currentPlayerLevel = p.playerLevel;
            statsManager.currentAttributePoints = p.attributePoints;
            statsManager.currentSoftCurrency = p.softCurrency;
            statsManager.currentHardCurrency = p.hardCurrency;
        }
        lastKilledEnemy = null;
        lootCollectionElapsedTime = 0;
    }

    // ---- the day ----

    public void StartNewGame()
    {
        if (!m_prepared) PrepareDay();
        playerHUD?.OnProcessStart();
        playerHUD?.OnGameplayStarted();
        BattleServices.OnGameplayStarted();
        Reset();
        Time.timeScale = 1f;
        gameState = GameState.Started;
        m_player?.PlayerInput?.SetEnabled(true);
        m_onGameStarted.Invoke();
        Screen.sleepTimeout = ScreenSleep.NeverSleep;
    }

    protected override void Update()
    {
        BattleSpeed.Apply(gameState == GameState.Started);
        if (gameState != GameState.Started) return;
        float dt = Time.deltaTime;
        var facts = new BattleFrameFacts
        {
            PlayerDead = m_player == null || m_player.IsDead(),
            AllEnemiesDead = AllEnemiesDead,
            HasLastKilledEnemy = lastKilledEnemy != null,
            LastKilledEnemyAnimating = lastKilledEnemy != null && lastKilledEnemy.IsAnimationPlaying,
            BossDead = IsBossDead,
            ActiveLoots = m_lootsManager?.ActiveLootsCount ?? 0,
            NothingToFight = levelData != null && levelData.Boss == null && m_enemySpawner != null
                && m_enemySpawner.IsFinished && m_enemySpawner.TotalUnitsToSpawn == 0,
        };
        var outcome = BattleRules.Evaluate(facts, ref lootCollectionElapsedTime, dt);
        // The blow that ended the day landed after last frame's HUD update: the bars show the end.
        if (outcome != BattleOutcome.Continue) playerHUD?.Refresh();
        switch (outcome)
        {
            case BattleOutcome.Defeat: Defeat(); return;
            case BattleOutcome.Victory: Victory(); return;
        }

        m_player?.OnProcessUpdate(dt);
        playerHUD?.OnProcessUpdate(dt);
        m_attacksManager?.OnProcessUpdate(dt);
        enemyManager.OnProcessUpdate(dt);
        m_defences?.OnProcessUpdate(dt);
        m_enemySpawner?.OnProcessUpdate(dt);
        BattleServices.OnProcessUpdate(dt);
    }

    private void Victory()
    {
        gameState = GameState.Succes;
        long day = CurrentDay;
        BattleServices.OnDayWon(day);
        RewardPlayer(true);
        GameDataMain.CompletedGameplay = true;
        StartRoutine(ShowResultsScreen(true));
    }

    private void Defeat()
    {
        gameState = GameState.Failed;
        BattleServices.OnDayLost(CurrentDay);
        RewardPlayer(false);
        StartRoutine(ShowResultsScreen(false));
    }

    /// <summary>Pays the day into the player record; a won day also pays hard currency and advances the day.</summary>
    public void RewardPlayer(bool success)
    {
        var p = GameDataMain.PlayerData;
        var r = BattleRules.ComputeRewards(CurrentDay, success, IsBossBattle, statsManager);
        m_paidExperience = r.Experience + (r.BossBonus ? r.BossExperience : 0);
        m_paidSoftCurrency = r.SoftCurrency + (r.BossBonus ? r.BossSoftCurrency : 0);
        if (p == null) return;
        p.AddExperience(r.Experience);
        p.AddCurrency(GameDataPlayer.ECurrency.Soft, r.SoftCurrency);
        BattleServices.AddCurrency(GameDataPlayer.ECurrency.Soft, r.SoftCurrency);
        if (!success) return;
        p.AddCurrency(GameDataPlayer.ECurrency.Hard, r.HardCurrency);
        BattleServices.AddCurrency(GameDataPlayer.ECurrency.Hard, r.HardCurrency);
        if (r.BossBonus)
        {
            p.AddExperience(r.BossExperience);
            p.AddCurrency(GameDataPlayer.ECurrency.Soft, r.BossSoftCurrency);
            p.AddCurrency(GameDataPlayer.ECurrency.Hard, r.BossHardCurrency);
            BattleServices.AddCurrency(GameDataPlayer.ECurrency.Soft, r.BossSoftCurrency);
            BattleServices.AddCurrency(GameDataPlayer.ECurrency.Hard, r.BossHardCurrency);
        }
        if (r.AdvanceDay) p.SetNextDayToSurvive();
    }

    /// <summary>Creates the sound groups the day can play: the battle's own and every enemy kind's.</summary>
    public void CreateSoundGroups() => BattleSounds.Create(levelData, soundGroups);

    public void RemoveSoundGroups()
    {
        if (levelData == null) return;
        BattleSounds.Remove(soundGroups);
    }

    // What the day paid at its end; coins picked up and kills made during the results delay come on top.
    private int m_paidExperience, m_paidSoftCurrency;

    /// <summary>The results show the paid totals: whatever was earned after the day's payment is paid now.</summary>
    private void PayLateEarnings()
    {
        var s = statsManager;
        int experience = s.earnedExperience + s.bossExperience - m_paidExperience;
        int soft = s.TotalEarnedSoftCurrency - m_paidSoftCurrency;
        var p = GameDataMain.PlayerData;
        if (p == null) return;
        if (experience > 0) { p.AddExperience(experience); m_paidExperience += experience; }
        if (soft > 0)
        {
            p.AddCurrency(GameDataPlayer.ECurrency.Soft, soft);
            BattleServices.AddCurrency(GameDataPlayer.ECurrency.Soft, soft);
            m_paidSoftCurrency += soft;
        }
    }

    private IEnumerator ShowResultsScreen(bool success)
    {
        BattleSounds.Play(success ? TQ.Audio.GameSounds.VICTORY : TQ.Audio.GameSounds.DEFEAT);
        RemoveSoundGroups();
        yield return new WaitForSeconds(m_delayResultsScreen);
        PayLateEarnings();
        (success ? m_onGameSuccess : m_onGameFailed).Invoke();
        Time.timeScale = 0f;
    }

    public void OnEnemyKilled(Enemy enemy)
    {
        enemyManager.RemoveEnemy(enemy);
        var s = statsManager;
        if (enemy.EnemyType == Enemy.EEnemyType.Boss)
        {
            s.bossSoftCurrency = enemy.CurrencyReward;
            s.bossHardCurrency = enemy.HardCurrencyReward;
            s.bossExperience = enemy.ExperienceReward;
        }
        else
        {
            s.AddEnemyKilled(1);
            s.AddEarnedExperience(enemy.ExperienceReward);
            s.AddEarnedCurrency(GameDataPlayer.ECurrency.Soft, enemy.CurrencyReward);
        }
        BattleServices.OnEnemyKilled(enemy, m_player);
        m_lootsManager?.OnEnemyKilled(enemy);
        lastKilledEnemy = enemy;
    }

    // ---- pause, resume, quit, restart ----

    public void PauseGame()
    {
        if (gameState != GameState.Started) return;
        gameState = GameState.Paused;
        m_player?.PlayerInput?.SetEnabled(false);
        Time.timeScale = 0f;
        Screen.sleepTimeout = ScreenSleep.SystemSetting;
    }

    public void ResumeGame()
    {
        if (gameState != GameState.Paused) return;
        Time.timeScale = 1f;
        m_player?.PlayerInput?.SetEnabled(true);
        gameState = GameState.Started;
        Screen.sleepTimeout = ScreenSleep.NeverSleep;
    }

    public void QuitGame()
    {
        RemoveSoundGroups();
        gameState = GameState.Quit;
        m_onGameQuit.Invoke();
        Screen.sleepTimeout = ScreenSleep.SystemSetting;
    }

    public void RestartGame()
    {
        gameState = GameState.Restart;
        m_onGameRestart.Invoke();
    }

    /// <summary>
    /// The day is left (won, lost, restarted, left): the participants end their work and everything the
    /// day took from the pools goes back, so the next day opens on an empty field.
    /// </summary>
    public void OnProcessEnd()
    {
        enemyManager.OnProcessEnd();
        m_player?.OnProcessEnd();
        m_attacksManager?.OnProcessEnd();
        m_lootsManager?.OnProcessEnd();
        playerHUD?.OnProcessEnd();
        // Impact puffs, headshot marks and anything else spawned without a manager's list.
        Pool.DespawnAll();
        EffectVisuals.OnDayLeft();
        Time.timeScale = 1f;
        Time.stepsPerFrame = 1;
    }
}

/// <summary>Values of the screen-sleep setting.</summary>
public static class ScreenSleep
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
