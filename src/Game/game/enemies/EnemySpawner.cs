/*
 * Drives one day's spawning in two phases, both stepped by OnProcessUpdate. Prepare has to run
 * first, since it supplies the manager, the level and the choice lists and sets the state to
 * Spawning. In that state timed waves pass through SpawnEnemiesWave to SpawnEnemy, which picks a
 * kind, takes an instance from the pool and registers it with the manager. Once the level's units
 * are out the state is Finished, and OnProcessUpdate sends more waves only while a spawned boss
 * lives. The current choice lists shrink as kinds are used up, and those later waves refill them
 * from the total lists.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Releases the day's enemies in waves from random points of its spawn box, keeps the live count under
/// the level's limit, brings the boss in once a share of the level has come, and sends reinforcements
/// while the boss lives.
/// </summary>
public class EnemySpawner : Component
{
    /// <summary>
    /// Finished means that the level's own units are out, or that no kind or template was found;
    /// boss reinforcements still come in that state.
    /// </summary>
    public enum EState { Idle = 0, Spawning = 1, Paused = 2, Finished = 3 }

    internal Transform? m_targetPosition;
    /// <summary>Percentage of the level's units that must have come before the boss does.</summary>
    internal int m_bossSpawnedTime = 60;
    internal float m_bossWaveSpawnTime = 5f;
    internal float m_bossWaveStartTime = 15f;
    internal bool m_pauseSpawner;

    /// <summary>The spawn box when the spawner's object carries no box collider (centre and half extents, world space).</summary>
    internal Vector3 m_spawnAreaCenter;
    internal Vector3 m_spawnAreaExtents = new(4f, 0f, 2f);
    private BoxCollider? spawnArea;

    private int minSpawnAtOnce = 1, maxSpawnAtOnce = 1;
    private int totalUnitsToSpawn;
    private float spawnTime = 1f;
    private EState currentState = EState.Idle;
    private int spawnedUnits;
    private float currentSpawnTime;
    private int currentMaxSpawnAtOnce = 1;
    private int maxEnemiesOnBattlefield = 1;
    private Enemy? spawnedBoss;
    /// <summary>
    /// The first timer spaces the reinforcement waves and the second measures the wait before they
    /// begin; startBossWaves decides which of them runs.
    /// </summary>
    private float bossWaveElapsedTime, startBossWavesElapsedTime;
    private bool startBossWaves;
    /// <summary>
    /// Lower bound, as a fraction, of the draw in ChooseEnemy; SpawnEnemiesWave raises it during a
    /// wave.
    /// </summary>
    private float chooseEnemyPercentageModifier;
    private EnemyManager? enemyManager;
    private LevelData? levelData;
    private long m_day = 1;
    /// <summary>
    /// The day's kinds by difficulty, changed only by Prepare. The lists below hold the same entry
    /// objects, but lose an entry once its count is reached.
    /// </summary>
    private readonly List<LevelEnemyData> easyEnemyTotalChoices = new(), mediumEnemyTotalChoices = new(), hardEnemyTotalChoices = new();
    private readonly List<LevelEnemyData> easyEnemyCurrentChoices = new(), mediumEnemyCurrentChoices = new(), hardEnemyCurrentChoices = new();
    private List<Action<Enemy>>? onBossSpawned;

    /// <summary>
    /// Counts ordinary enemies, reinforcements included, but not the boss.
    /// </summary>
    public int SpawnedUnits => spawnedUnits;
    public Enemy? SpawnedBoss => spawnedBoss;
    public bool IsFinished => currentState == EState.Finished;
    public int TotalUnitsToSpawn => totalUnitsToSpawn;
    public bool IsBossSpawned => spawnedBoss != null;
    public EState CurrentState => currentState;
    public int MaxEnemiesOnBattlefield => maxEnemiesOnBattlefield;
    internal int CurrentMaxSpawnAtOnce => currentMaxSpawnAtOnce;

    public void AddOnBossSpawnedListener(Action<Enemy> callback) => (onBossSpawned ??= new List<Action<Enemy>>()).Add(callback);
    public void RemoveOnBossSpawnedListener(Action<Enemy> callback) => onBossSpawned?.Remove(callback);

    public void Prepare(LevelData level) => Prepare(level, GameManager.EnemyManager ?? new EnemyManager(), GameManager.CurrentDay);

    /// <summary>Sets up a new day; the first wave leaves on the first frame.</summary>
    public void Prepare(LevelData level, EnemyManager manager, long day)
    {
        spawnArea = GetComponent<BoxCollider>();
        enemyManager = manager;
        m_day = day;
        easyEnemyTotalChoices.Clear(); mediumEnemyTotalChoices.Clear(); hardEnemyTotalChoices.Clear();
        easyEnemyCurrentChoices.Clear(); mediumEnemyCurrentChoices.Clear(); hardEnemyCurrentChoices.Clear();
        chooseEnemyPercentageModifier = 0;
        spawnedBoss = null;
        bossWaveElapsedTime = startBossWavesElapsedTime = 0;
        startBossWaves = false;

        levelData = level;
        totalUnitsToSpawn = 0;
        spawnedUnits = 0;
        spawnTime = level.SpawnTime;
        currentSpawnTime = level.SpawnTime;

        // The highest score of the day is the yardstick, so the same kind can be easy on one day
        // and hard on another.
        float top = 0;
        for (int i = 0; i < level.GetEnemiesCount(); i++)
            top = Math.Max(top, level.GetEnemyData(i)!.Enemy.DifficultyScore);
        for (int i = 0; i < level.GetEnemiesCount(); i++)
        {
            var kind = level.GetEnemyData(i)!;
            float pct = kind.Enemy.DifficultyScore / top * 100f;
            // With a top score of 20, a kind of 15 (75%) is hard, one of 8 (40%) is medium and one
            // of 7 (35%) is easy. If all scores are equal, every kind is hard.
            if (pct >= 75f) { hardEnemyTotalChoices.Add(kind); hardEnemyCurrentChoices.Add(kind); }
            else if (pct >= 40f) { mediumEnemyTotalChoices.Add(kind); mediumEnemyCurrentChoices.Add(kind); }
            else { easyEnemyTotalChoices.Add(kind); easyEnemyCurrentChoices.Add(kind); }
            totalUnitsToSpawn += kind.MaxCount;
        }

        // Both sizes are at least one, because a wave of zero would add no units and the state
        // could not reach Finished.
        minSpawnAtOnce = Math.Max(level.MinEnemiesSpawnAtOnce, 1);
        maxSpawnAtOnce = currentMaxSpawnAtOnce = Math.Max(level.MaxEnemiesSpawnAtOnce, 1);
        maxEnemiesOnBattlefield = level.MaxEnemiesOnBattlefield;
        currentState = EState.Spawning;
    }

    public void OnProcessUpdate(float deltaTime)
    {
        // The manager is null until Prepare has run. A pause freezes all the timers, as none of
        // them is reached.
        if (m_pauseSpawner || enemyManager == null) return;
        if (currentState == EState.Spawning)
        {
            // Returning before the timer advances makes the interval stand still on a crowded
            // field. The test is strict: with a limit of 10, a wave may still start with 10 alive.
            if (enemyManager.GetEnemiesCount() > maxEnemiesOnBattlefield) return;
            currentSpawnTime += Time.deltaTime;
            if (currentSpawnTime < spawnTime) return;
            // The upper bound falls by one with each wave and then starts over. With a minimum of
            // 1 and a maximum of 3, the waves hold 1 to 3, 1 to 2, exactly 1, and then 1 to 3
            // again.
            int n = minSpawnAtOnce < currentMaxSpawnAtOnce ? Rand.Range(minSpawnAtOnce, currentMaxSpawnAtOnce + 1) : minSpawnAtOnce;
            currentMaxSpawnAtOnce--;
            if (currentMaxSpawnAtOnce < minSpawnAtOnce) currentMaxSpawnAtOnce = maxSpawnAtOnce;
            SpawnEnemiesWave(n);
            currentSpawnTime = 0;
            if (spawnedUnits >= totalUnitsToSpawn) currentState = EState.Finished;
            return;
        }

        // From here on the level's units are out, so a day without a boss, or with a dead one,
        // gets no more waves.
        if (spawnedBoss == null || spawnedBoss.IsDead) return;
        // An emptied field brings a wave at once and skips what is left of the opening wait.
        if (GameManager.AllEnemiesDead)
        {
            // The refill has to come before the wave: the current lists may be used up by now, and
            // ChooseEnemy would then return null.
            ResetEnemyChoicesLists();
            SpawnEnemiesWave(maxSpawnAtOnce);
            startBossWaves = true;
        }
        else if (startBossWaves)
        {
            bossWaveElapsedTime += deltaTime;
            if (bossWaveElapsedTime >= m_bossWaveSpawnTime)
            {
                bossWaveElapsedTime = 0;
                ResetEnemyChoicesLists();
                SpawnEnemiesWave(maxSpawnAtOnce);
            }
        }
        else
        {
            startBossWavesElapsedTime += deltaTime;
            if (startBossWavesElapsedTime >= m_bossWaveStartTime)
            {
                startBossWavesElapsedTime = 0;
                ResetEnemyChoicesLists();
                SpawnEnemiesWave(maxSpawnAtOnce);
                startBossWaves = true;
            }
        }
    }

    public void ResetEnemyChoicesLists()
    {
        easyEnemyCurrentChoices.Clear(); mediumEnemyCurrentChoices.Clear(); hardEnemyCurrentChoices.Clear();
        Refill(easyEnemyTotalChoices, easyEnemyCurrentChoices);
        Refill(mediumEnemyTotalChoices, mediumEnemyCurrentChoices);
        Refill(hardEnemyTotalChoices, hardEnemyCurrentChoices);
    }

    private static void Refill(List<LevelEnemyData> total, List<LevelEnemyData> current)
    {
        for (int i = 0; i < total.Count; i++)
        {
            // The entry is shared with the total list, so its count must go back to zero or the
            // kind would drop out again after a single pick.
            total[i].ResetCurrentCount();
            current.Add(total[i]);
        }
    }

    public void SpawnEnemiesWave(int enemiesToSpawn)
    {
        chooseEnemyPercentageModifier = 0;
        for (int i = 0; i < enemiesToSpawn; i++)
        {
            SpawnEnemy();
            // In a wave of 4 the lower bound is 0, 0.25, 0.5 and 0.75 for the successive picks.
            chooseEnemyPercentageModifier += 1f / enemiesToSpawn;
            // Tested after each spawn, so a wave brings at least one enemy and stops once the
            // limit is passed: with a limit of 10, at 11.
            if (enemyManager!.GetEnemiesCount() > maxEnemiesOnBattlefield) break;
        }
    }

    /// <summary>Share of the level already spawned, in whole percent; a level without units counts as all spawned.</summary>
    internal static int SpawnedShare(int spawned, int total) => total <= 0 ? 100 : (int)((float)spawned / total * 100f);

    public void SpawnEnemy()
    {
        if (levelData == null || enemyManager == null) return;
        // The boss comes once its share of the level has come, and at the last ordinary spawn at the
        // latest: a small level never reaches the share, and a boss day without its boss cannot be won.
        bool isBoss = levelData.Boss != null && spawnedBoss == null
            && (SpawnedShare(spawnedUnits, totalUnitsToSpawn) >= m_bossSpawnedTime || spawnedUnits >= totalUnitsToSpawn - 1);
        // With 10 units and a threshold of 60, the boss comes after the sixth ordinary enemy. With
        // 2 units the share after the first is only 50, and the second condition brings it in.
        Enemy? kind = isBoss ? levelData.Boss : ChooseEnemy();
        // Null here means that all three current lists are empty.
        if (kind == null)
        {
            currentState = EState.Finished;
            return;
        }
        var template = kind.gameObject.template;
        if (template == null)
        {
            Log.Error($"[EnemySpawner] enemy '{kind.name}' has no template to spawn from");
            // Ending the phase keeps the same failure from being logged again at every interval.
            currentState = EState.Finished;
            return;
        }
        var point = GetPointInCollider();
        // GetPointInCollider returns a height of 0, so the height is taken from the kind itself.
        point.Y = kind.transform.position.Y;
        var go = Pool.Spawn(template, point, Quaternion.Identity);
        var enemy = go.GetComponent<Enemy>()!;
        enemy.OnProcessStart();
        if (m_targetPosition != null) enemy.SetTarget(m_targetPosition);

        if (isBoss)
        {
            // The field and the manager are brought up to date before the listeners run, so a
            // callback can already read SpawnedBoss.
            spawnedBoss = enemy;
            enemyManager.OnBossSpawned(enemy, m_day);
            if (onBossSpawned != null)
                for (int i = 0; i < onBossSpawned.Count; i++) onBossSpawned[i](enemy);
        }
        else
        {
            enemyManager.AddEnemy(enemy);
            spawnedUnits++;
        }
        // Reinforcements push the count past the planned total; raising the total keeps the
        // spawned share from exceeding 100.
        if (spawnedUnits > totalUnitsToSpawn) totalUnitsToSpawn = spawnedUnits;
    }

    public Enemy? ChooseEnemy()
    {
        // From a bound of 0 the draw prefers easy kinds in about 60% of cases, medium in 35% and
        // hard in 5%. From 0.25 hard can no longer be preferred, and from 0.4 upward easy is
        // always tried first.
        float x = Rand.Range(chooseEnemyPercentageModifier, 1f) * 100f;
        List<LevelEnemyData> a, b, c;
        if (x >= 40f) { a = easyEnemyCurrentChoices; b = mediumEnemyCurrentChoices; c = hardEnemyCurrentChoices; }
        else if (x >= 5f) { a = mediumEnemyCurrentChoices; b = easyEnemyCurrentChoices; c = hardEnemyCurrentChoices; }
        else { a = hardEnemyCurrentChoices; b = easyEnemyCurrentChoices; c = mediumEnemyCurrentChoices; }
        // The preferred list may be used up, so the others stand in, and a hard kind can still
        // come late in a wave.
        var list = a.Count > 0 ? a : b.Count > 0 ? b : c.Count > 0 ? c : null;
        return list == null ? null : ChooseEnemyFromList(list);
    }

    public Enemy ChooseEnemyFromList(List<LevelEnemyData> list)
    {
        // The list must not be empty. Each entry is equally likely, however many units it has
        // left.
        int i = Rand.Range(0, list.Count);
        var entry = list[i];
        entry.IncrementCurrentCount();
        // Removal affects only the list passed in; the total list keeps the entry for the next
        // refill.
        if (entry.CurrentCount >= entry.MaxCount) list.RemoveAt(i);
        return entry.Enemy;
    }

    public Vector3 GetPointInCollider()
    {
        if (spawnArea == null) return GetPointInArea(m_spawnAreaCenter, m_spawnAreaExtents);
        var b = spawnArea.bounds;
        return GetPointInArea(b.center, b.extents);
    }

    internal static Vector3 GetPointInArea(Vector3 center, Vector3 extents)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the extents must not be
        // negative.
        float x = Math.Clamp(Rand.Range(center.X - extents.X, center.X + extents.X), center.X - extents.X, center.X + extents.X);
        float z = Math.Clamp(Rand.Range(center.Z - extents.Z, center.Z + extents.Z), center.Z - extents.Z, center.Z + extents.Z);
        return new Vector3(x, 0, z);
    }

    internal int EasyCount => easyEnemyTotalChoices.Count;
    internal int MediumCount => mediumEnemyTotalChoices.Count;
    internal int HardCount => hardEnemyTotalChoices.Count;
}
