/// <summary>The description of one day: enemy kinds and counts, wave sizes, spawn interval, live limit, boss.</summary>
public sealed class LevelData
{
    public int MinEnemiesSpawnAtOnce { get; set; }
    public int MaxEnemiesSpawnAtOnce { get; set; }
    public int MaxEnemiesOnBattlefield { get; set; }
    public float SpawnTime { get; set; }
    public Enemy? Boss { get; set; }

    private readonly List<LevelEnemyData> m_enemies = new();

    public void AddEnemy(LevelEnemyData data) => m_enemies.Add(data);

    /// <summary>The entry of the given template, matched by object name (two templates of one name are one kind).</summary>
    public LevelEnemyData? GetEnemyData(Enemy enemy)
    {
        string name = enemy.name;
        for (int i = 0; i < m_enemies.Count; i++)
            if (m_enemies[i].Enemy.name == name) return m_enemies[i];
        return null;
    }

    public LevelEnemyData? GetEnemyData(int index) => index >= 0 && index < m_enemies.Count ? m_enemies[index] : null;

    /// <summary>Number of kinds, not of enemies.</summary>
    public int GetEnemiesCount() => m_enemies.Count;

    /// <summary>Enemies of the level over all kinds (the boss not counted).</summary>
    public int TotalEnemies
    {
        get
        {
            int total = 0;
            for (int i = 0; i < m_enemies.Count; i++) total += m_enemies[i].MaxCount;
            return total;
        }
    }
}
