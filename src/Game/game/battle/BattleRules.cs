/// <summary>What one frame of a running day decides.</summary>
public enum BattleOutcome { Continue, Victory, Defeat }

/// <summary>The facts of the running day the end-of-day test looks at.</summary>
public struct BattleFrameFacts
{
    public bool PlayerDead;
    public bool AllEnemiesDead;
    public bool HasLastKilledEnemy;
    public bool LastKilledEnemyAnimating;
    public bool BossDead;
    public int ActiveLoots;
    /// <summary>The level holds nothing to fight at all (no enemy, no boss) and the spawner is done.</summary>
    public bool NothingToFight;
}

/// <summary>Rewards of a finished day, in the order they are paid.</summary>
public readonly struct DayRewards
{
    public readonly int Experience;
    public readonly int SoftCurrency;
    public readonly int HardCurrency;
    public readonly bool BossBonus;
    public readonly int BossExperience;
    public readonly int BossSoftCurrency;
    public readonly int BossHardCurrency;
    public readonly bool AdvanceDay;

    public DayRewards(int experience, int soft, int hard, bool bossBonus, int bossExperience, int bossSoft, int bossHard, bool advanceDay)
    {
        Experience = experience; SoftCurrency = soft; HardCurrency = hard; BossBonus = bossBonus;
        BossExperience = bossExperience; BossSoftCurrency = bossSoft; BossHardCurrency = bossHard; AdvanceDay = advanceDay;
    }
}

/// <summary>The battle controller's rules that need no scene: the day's budget, the end test, the rewards.</summary>
public static class BattleRules
{
    /// <summary>Seconds granted for collecting loot after the last kill.</summary>
    public const float LOOT_COLLECTION_TIME = 3.0f;

    /// <summary>The day's difficulty budget: the table's entry, or its last entry plus a step per day beyond it.</summary>
    public static long DayScore(long day, int[] dayScore, int scorePerDay)
    {
        long n = dayScore.Length;
        if (n == 0) return (long)Math.Max(day, 1) * scorePerDay;
        if (day > n) return (day - n) * scorePerDay + dayScore[n - 1];
        return dayScore[Math.Max(day, 1) - 1];
    }

    /// <summary>Hard currency of a day: one, plus one per five days.</summary>
    public static int HardCurrencyForDay(long day) => (int)Math.Clamp(day / 5 + 1, 1, int.MaxValue);

    /// <summary>
    /// One frame's end test. Defeat is tested first, so a frame in which both hold is a defeat. Loot on the
    /// ground delays the victory until it is collected or the collection time has passed.
    /// </summary>
    public static BattleOutcome Evaluate(in BattleFrameFacts f, ref float lootCollectionElapsedTime, float deltaTime)
    {
        if (f.PlayerDead) return BattleOutcome.Defeat;
        bool won = f.NothingToFight
            || (f.AllEnemiesDead && f.HasLastKilledEnemy && !f.LastKilledEnemyAnimating && f.BossDead);
        if (!won) return BattleOutcome.Continue;
        if (f.ActiveLoots <= 0) return BattleOutcome.Victory;
        lootCollectionElapsedTime += deltaTime;
        return lootCollectionElapsedTime > LOOT_COLLECTION_TIME ? BattleOutcome.Victory : BattleOutcome.Continue;
    }

    /// <summary>
    /// The day's rewards from its counters. Fills the counters the results read (rewarded-video amount,
    /// earned hard currency, boss totals). A lost day keeps its experience and soft currency only.
    /// </summary>
    public static DayRewards ComputeRewards(long day, bool success, bool bossBattle, GameplayStatsManager s)
    {
        int hard = HardCurrencyForDay(day);
        s.rewardedVideoHardCurrency = hard;
        int soft = s.earnedSoftCurrency + s.collectedSoftCurrency;
        if (!success) return new DayRewards(s.earnedExperience, soft, 0, false, 0, 0, 0, false);
        s.earnedHardCurrency += hard;
        if (bossBattle)
        {
            s.bossSoftCurrency = SaturatingAdd(s.bossSoftCurrency, day * 10);
            s.bossHardCurrency = SaturatingAdd(s.bossHardCurrency, (long)(day * 0.1f));
            s.bossExperience = SaturatingAdd(s.bossExperience, day * 3);
        }
        return new DayRewards(s.earnedExperience, soft, hard, bossBattle, s.bossExperience, s.bossSoftCurrency, s.bossHardCurrency, true);
    }

    private static int SaturatingAdd(int a, long b) => (int)Math.Clamp(a + Math.Clamp(b, int.MinValue, int.MaxValue), int.MinValue, int.MaxValue);
}
