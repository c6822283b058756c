using Engine;

/// <summary>
/// The battle controller: prepares the day, starts it, drives every battle participant once per frame
/// in a fixed order, decides victory and defeat, pays the rewards and hands over to the results.
/// </summary>
public class GameManager : Component
{
    public enum GameState { Idle = 0, Started = 1, Paused = 2, Succes = 3, Failed = 4, Quit = 5, Restart = 6 }

    internal Player? m_player;
    internal AttacksManager? m_attacksManager;
    internal EnemySpawner? m_enemySpawner;
    internal LootsManager? m_lootsManager;

    public static GameManager? Instance { get; private set; }

    internal EnemyManager enemyManager = new();
    internal GameplayStatsManager statsManager = new();
    internal LevelData? levelData;
    internal GameState gameState = GameState.Idle;
    internal Enemy? lastKilledEnemy;
    internal float lootCollectionElapsedTime;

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
    public static Player? Player => Instance?.m_player;
    public static AttacksManager? AttacksManager => Instance?.m_attacksManager;
    public static EnemySpawner? EnemySpawner => Instance?.m_enemySpawner;
    public static LootsManager? LootsManager => Instance?.m_lootsManager;
    public static GameplayCamera? GameplayCamera => null;
    public static object? UICanvas => null;

    /// <summary>The day the battle plays.</summary>
    internal static long CurrentDay => 1;

    public GameState State => gameState;
    public LevelData? LevelData => levelData;

    protected override void Awake()
    {
        Instance = this;
        enemyManager = new EnemyManager();
        statsManager = new GameplayStatsManager();
    }

    // A controller of an unloaded battlefield must not answer for the next one.
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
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
            s.earnedSoftCurrency += enemy.CurrencyReward;
        }
        m_lootsManager?.OnEnemyKilled(enemy);
        lastKilledEnemy = enemy;
    }
}
