using Engine;

/// <summary>Lets killed enemies drop coins worth twice their reward; the victory waits for coins still lying.</summary>
public class LootsManager : Component
{
    /// <summary>A draw of 0..99 at or below this drops a coin (so c drops with probability (c + 1) in 100).</summary>
    internal int m_chanceToDropSoftCurrency = 30;
    private int m_activeLootsCount;

    public int ActiveLootsCount => m_activeLootsCount;

    public static bool Drops(int draw, int threshold) => draw <= threshold;
    public static int CoinAmount(Enemy enemy) => enemy.CurrencyReward * 2;

    public void OnEnemyKilled(Enemy enemy)
    {
        if (!Drops(Rand.Range(0, 100), m_chanceToDropSoftCurrency)) return;
        m_activeLootsCount++;
    }
}
