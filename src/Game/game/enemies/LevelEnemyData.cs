/// <summary>One enemy kind of a day's level: its template and how many of it the level holds.</summary>
public sealed class LevelEnemyData
{
    private readonly Enemy m_enemy;
    private int m_maxCount;
    private int m_currentCount;

    public LevelEnemyData(Enemy enemy) { m_enemy = enemy; }

    public Enemy Enemy => m_enemy;
    public int MaxCount => m_maxCount;
    /// <summary>How many of this kind the spawner has drawn since its choice lists were last refilled.</summary>
    public int CurrentCount => m_currentCount;

    public void IncrementMaxCount() => m_maxCount++;

    public void IncrementCurrentCount()
    {
        if (m_currentCount > m_maxCount) m_currentCount = m_maxCount;
        else m_currentCount++;
    }

    public void ResetCurrentCount() => m_currentCount = 0;
}
