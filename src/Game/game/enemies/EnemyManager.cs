/// <summary>The registry of live enemies; the boss is kept apart and never counted.</summary>
public sealed class EnemyManager
{
    private readonly List<Enemy> m_enemies = new();
    private Enemy? m_boss;
    // Killed enemies still play their death on the field until their own wiring despawns them.
    private readonly List<Enemy> m_fallen = new();
    // Kills during the walk remove enemies from the live list; the walk goes over a copy so that no
    // enemy is skipped and removed ones are not updated again.
    private Enemy?[] m_walk = new Enemy?[64];

    private int m_hurt;

    public Enemy? Boss => m_boss;
    /// <summary>Live enemies below full health.</summary>
    public int HurtCount => m_hurt;

    public void AddEnemy(Enemy enemy)
    {
        enemy.m_registered = true;
        m_enemies.Add(enemy);
        Listed(enemy, true);
    }

    public void RemoveEnemy(Enemy enemy)
    {
        enemy.OnProcessEnd();
        enemy.m_registered = false;
        if (m_enemies.Remove(enemy)) { m_fallen.Add(enemy); Listed(enemy, false); }
    }

    private void Listed(Enemy enemy, bool listed)
    {
        if ((enemy.m_listedIn == this) == listed) return;
        if (listed)
        {
            enemy.m_listedIn?.Listed(enemy, false);
            enemy.m_countedHurt = !enemy.IsFullHealth; // a kind fresh from its definition has not counted itself yet
        }
        if (enemy.m_countedHurt) m_hurt += listed ? 1 : -1;
        enemy.m_listedIn = listed ? this : null;
    }

    internal void CountHurt(int change) => m_hurt += change;

    /// <summary>
    /// Records the boss and makes it tougher by two health per day, counted from its kind's own health:
    /// a pooled boss already carries the last day's bonus.
    /// </summary>
    public void OnBossSpawned(Enemy boss, long currentDay)
    {
        m_boss = boss;
        boss.m_registered = true;
        boss.Health = boss.BaseHealth + 2f * currentDay;
    }

    public void OnProcessUpdate(float deltaTime)
    {
        if (m_boss != null && m_boss.CurrentHealth > 0) m_boss.OnProcessUpdate(deltaTime);
        int n = m_enemies.Count;
        if (m_walk.Length < n) m_walk = new Enemy?[Math.Max(n, m_walk.Length * 2)];
        for (int i = 0; i < n; i++) m_walk[i] = m_enemies[i];
        for (int i = 0; i < n; i++)
        {
            var e = m_walk[i]!;
            m_walk[i] = null;
            if (e.m_registered) e.OnProcessUpdate(deltaTime);
        }
    }

    /// <summary>The day is over: every enemy it brought, standing, dying or the boss, goes back to its pool.</summary>
    public void OnProcessEnd()
    {
        for (int i = 0; i < m_enemies.Count; i++) { m_enemies[i].Withdraw(); m_enemies[i].m_listedIn = null; }
        m_enemies.Clear();
        m_hurt = 0;
        for (int i = 0; i < m_fallen.Count; i++) m_fallen[i].Withdraw();
        m_fallen.Clear();
        m_boss?.Withdraw();
        m_boss = null;
    }

    public List<Enemy> GetEnemies() => m_enemies;
    public int GetEnemiesCount() => m_enemies.Count;
}
