using Engine;

/// <summary>
/// Turns a day number and its difficulty budget into the day's level: which kinds come, how many of
/// each, wave sizes, the spawn interval, the live limit and the boss. Stateless between battles.
/// </summary>
public class LevelDataGenerator : Component
{
    /// <summary>Percentage of the remaining budget that bounds the difficulty of the kinds still eligible.</summary>
    internal float m_strongestEnemyPct = 20f;
    /// <summary>Base of the live-enemy limit; grows by one per 30 points of budget.</summary>
    internal int m_maxEnemiesOnBattlefield = 10;

    private readonly List<Enemy> m_candidates = new();

    // Step tables: value i holds up to and including day s_*LastDay[i]; past the last entry the tail rule applies.
    private static readonly long[] s_minScoreLastDay = { 13, 32, 40, 49, 68, 80, 90, 104, 124, 149, 169 };
    private static readonly long[] s_maxScoreLastDay = { 3, 5, 7, 10, 14, 18, 22, 26, 30, 34, 39 };
    private static readonly long[] s_minAtOnceLastDay = { 9, 35, 126, 148, 164 };
    private static readonly long[] s_maxAtOnceLastDay = { 2, 4, 6, 12, 23, 28, 33, 41, 62, 73, 84, 97, 109, 122, 142, 165 };
    private static readonly long[] s_spawnTimeLastDay = { 1, 2, 6, 8, 18, 21, 24, 31, 32, 36, 40, 42, 69, 76, 80, 86, 89, 105, 120, 129, 134, 140, 166, 174, 180 };
    private static readonly float[] s_spawnTime = { 5.0f, 4.5f, 4.0f, 3.9f, 3.8f, 3.9f, 4.0f, 4.1f, 4.0f, 3.9f, 3.8f, 3.7f, 3.6f, 3.5f, 3.6f, 3.7f, 3.8f, 3.9f, 4.0f, 3.9f, 4.0f, 4.1f, 4.2f, 4.3f, 4.4f };
    private const float LAST_SPAWN_TIME = 4.5f;
    private const int MAX_ENEMY_SCORE_CAP = 45;

    /// <summary>
    /// Highest budget a day spends (reached near day 105). Beyond it the days stop growing: a day from a far
    /// later save stays a day that can be played to its end, not an endless crowd.
    /// </summary>
    public const long MAX_DAY_BUDGET = 600;
    /// <summary>Most enemies one day holds, whatever the kinds cost.</summary>
    public const int MAX_UNITS_PER_DAY = 200;

    private static int StepIndex(long day, long[] lastDays)
    {
        for (int i = 0; i < lastDays.Length; i++)
            if (day <= lastDays[i]) return i;
        return lastDays.Length;
    }

    /// <summary>Lowest difficulty score of the kinds preferred on the day.</summary>
    public static int MinEnemyScoreAllowed(long day) => StepIndex(day, s_minScoreLastDay) + 1;

    /// <summary>Highest difficulty score of the kinds preferred on the day.</summary>
    public static int MaxEnemyScoreAllowed(long day)
    {
        int i = StepIndex(day, s_maxScoreLastDay);
        if (i < s_maxScoreLastDay.Length) return i + 1;
        return (int)Math.Min(MAX_ENEMY_SCORE_CAP, 12 + (day - 40) / 4);
    }

    public static int MinEnemiesSpawnAtOnce(long day) => StepIndex(day, s_minAtOnceLastDay) + 1;
    public static int MaxEnemiesSpawnAtOnce(long day) => StepIndex(day, s_maxAtOnceLastDay) + 1;

    public static float SpawnTime(long day)
    {
        int i = StepIndex(day, s_spawnTimeLastDay);
        return i < s_spawnTime.Length ? s_spawnTime[i] : LAST_SPAWN_TIME;
    }

    /// <summary>
    /// Builds the day's level. Templates whose difficulty score is not positive cannot be paid for by the
    /// budget and are skipped with a log line. A zone with at least one usable template always yields at
    /// least one enemy, so a day can always be won by fighting.
    /// </summary>
    public LevelData GenerateLevelData(long day, long score, IReadOnlyList<Enemy> enemies, IReadOnlyList<Enemy>? bosses, bool isBossBattle)
    {
        var levelData = new LevelData();
        m_candidates.Clear();
        score = Math.Clamp(score, 0, MAX_DAY_BUDGET);

        Enemy? fallback = null;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e.DifficultyScore <= 0)
            {
                Log.Dev($"[LevelDataGenerator] skipping enemy template '{e.name}': its difficulty score {e.DifficultyScore} is not positive");
                continue;
            }
            fallback ??= e;
        }

        int minScore = MinEnemyScoreAllowed(day);
        int maxScore = MaxEnemyScoreAllowed(day);
        int highestBelowMin = 0;
        int lowestMelee = maxScore;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            int s = e.DifficultyScore;
            if (s <= 0 || s > maxScore) continue;
            if (s < minScore)
            {
                if (s > highestBelowMin) highestBelowMin = s;
                continue;
            }
            m_candidates.Add(e);
            if (e.EnemyType == Enemy.EEnemyType.Melee && s < lowestMelee)
            {
                lowestMelee = s;
                fallback = e;
            }
        }

        if (m_candidates.Count == 0)
        {
            int floor = highestBelowMin - highestBelowMin * 30 / 100;
            for (int i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i];
                if (e.DifficultyScore > 0 && e.DifficultyScore >= floor) m_candidates.Add(e);
            }
        }

        long remaining = score;
        int total = 0;
        if (fallback != null)
        {
            while ((remaining >= fallback.DifficultyScore && total < MAX_UNITS_PER_DAY) || total == 0)
            {
                // A budget that cannot pay even for the weakest kind still gets one of it.
                Enemy pick = remaining < fallback.DifficultyScore ? fallback
                    : m_candidates.Count > 0 ? m_candidates[Rand.Range(0, m_candidates.Count)]
                    : fallback;
                var entry = levelData.GetEnemyData(pick);
                if (entry == null)
                {
                    entry = new LevelEnemyData(pick);
                    levelData.AddEnemy(entry);
                }
                total++;
                entry.IncrementMaxCount();
                remaining -= pick.DifficultyScore;

                int cap = (int)(m_strongestEnemyPct * (float)remaining / 100f);
                if (cap < 1) cap = 1;
                for (int i = m_candidates.Count - 1; i >= 0; i--)
                    if (m_candidates[i].DifficultyScore > cap) m_candidates.RemoveAt(i);
            }
        }
        else if (enemies.Count > 0)
            Log.Dev("[LevelDataGenerator] no enemy template of the zone has a positive difficulty score; the level holds no enemies");

        levelData.MinEnemiesSpawnAtOnce = MinEnemiesSpawnAtOnce(day);
        levelData.MaxEnemiesSpawnAtOnce = MaxEnemiesSpawnAtOnce(day);
        levelData.SpawnTime = SpawnTime(day);
        levelData.MaxEnemiesOnBattlefield = m_maxEnemiesOnBattlefield + (int)(score / 30);

        if (bosses != null && isBossBattle && bosses.Count > 0) levelData.Boss = bosses[0];

        Log.Dev("TESTING day = " + day + ", total = " + total + ", minScore = " + minScore + ", maxScore = " + maxScore
            + ", minAtOnce = " + levelData.MinEnemiesSpawnAtOnce + ", maxAtOnce = " + levelData.MaxEnemiesSpawnAtOnce
            + ", spawnTime = " + levelData.SpawnTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        m_candidates.Clear();
        return levelData;
    }
}
