/*
 * Pins down the battle's arithmetic and its end conditions with plain values, without booting a
 * game world. The score, crystal and loot rules are checked as direct calls, while ComputeRewards
 * also writes results back into the stats object it is given. Evaluate is called once per
 * simulated frame with that frame's facts, and the caller keeps the elapsed loot wait between
 * calls through a ref argument.
 */
namespace Game.Tests.Battle;

public class BattleRulesTests
{
    /// <summary>
    /// Covers days 1 to 5; a later day takes the last entry, 15, plus a step for each day past the
    /// fifth.
    /// </summary>
    private static readonly int[] s_table = { 4, 6, 9, 12, 15 };

    /// <summary>
    /// Day 6 with a step of 5 is one day beyond the table: 1 x 5 + 15 = 20.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 4)]     // day 1 uses entry 0
    [InlineData(5, 3, 15)]    // day 5 uses entry 4
    [InlineData(8, 3, 24)]    // beyond the table: 3 days x 3 + entry 4
    [InlineData(6, 5, 20)]
    public void DayScore_IndexesTheTableAndStepsBeyondIt(long day, int perDay, long expected)
        => Assert.Equal(expected, BattleRules.DayScore(day, s_table, perDay));

    /// <summary>
    /// The expected score is 9,000,000,000, which does not fit in 32 bits, and neither does the day
    /// as a signed number.
    /// </summary>
    [Fact]
    public void DayScore_UsesSixtyFourBitArithmeticFarBeyondTheTable()
        => Assert.Equal((3_000_000_000L - 5) * 3 + 15, BattleRules.DayScore(3_000_000_000L, s_table, 3));

    /// <summary>
    /// The division drops the remainder: day 4 gives 1 + 0, and days 10 and 12 both give 1 + 2.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(10, 3)]
    [InlineData(12, 3)]
    public void HardCurrency_IsOnePlusOnePerFiveDays(long day, int expected)
        => Assert.Equal(expected, BattleRules.HardCurrencyForDay(day));

    /// <summary>
    /// Day 12 with 40 experience, 25 coins earned and 10 picked up; the boss (when there is one and it
    /// falls) had 50 coins, 2 crystals and 30 experience. Expected: the day's rewards, the boss's, and the
    /// crystals the counters record (offered for a video; earned).
    /// </summary>
    public static readonly TheoryData<bool, bool, DayRewards, int, int> RewardCases = new()
    {
        { true, false, new DayRewards(40, 35, 3, false, 0, 0, 0, true), 3, 3 },
        // The day's bonus goes onto the boss's: 50 + 12 x 10 coins, 2 + 1 crystals, 30 + 36 experience.
        { true, true, new DayRewards(40, 35, 3, true, 66, 170, 3, true), 3, 3 },
        // A lost day keeps experience and coins only, and stays the same day; the video offer still stands.
        { false, true, new DayRewards(40, 35, 0, false, 0, 0, 0, false), 3, 0 },
    };

    /// <summary>
    /// Turns the rewards into a tuple so they are compared value by value. A field added to
    /// DayRewards is only checked once it is listed here.
    /// </summary>
    private static (int, int, int, bool, int, int, int, bool) Paid(DayRewards r) =>
        (r.Experience, r.SoftCurrency, r.HardCurrency, r.BossBonus, r.BossExperience, r.BossSoftCurrency, r.BossHardCurrency, r.AdvanceDay);

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void Rewards_WorkedExamplesForDayTwelve(bool success, bool boss, DayRewards expected, int videoCrystals, int earnedCrystals)
    {
        var s = new GameplayStatsManager
        {
            earnedExperience = 40, earnedSoftCurrency = 25, collectedSoftCurrency = 10,
            bossSoftCurrency = boss ? 50 : 0, bossHardCurrency = boss ? 2 : 0, bossExperience = boss ? 30 : 0,
        };
        // The call returns the rewards and also changes s. The 35 coins are 25 earned plus 10
        // picked up, and the 3 crystals are 1 + 12 / 5.
        var r = BattleRules.ComputeRewards(12, success, boss, s);
        Assert.Equal(Paid(expected), Paid(r));
        Assert.Equal((videoCrystals, earnedCrystals), (s.rewardedVideoHardCurrency, s.earnedHardCurrency));
        // After a won boss day the counters hold the raised boss amounts (170 coins, 3 crystals,
        // 66 experience), not the values set above.
        if (success && boss) Assert.Equal((r.BossSoftCurrency, r.BossHardCurrency, r.BossExperience), (s.bossSoftCurrency, s.bossHardCurrency, s.bossExperience));
    }

    /// <summary>
    /// A frame in which every condition for victory holds; loot above zero is then the one thing
    /// that can delay it.
    /// </summary>
    private static BattleFrameFacts Won(int loots = 0) => new()
    {
        AllEnemiesDead = true,
        HasLastKilledEnemy = true,
        BossDead = true,
        ActiveLoots = loots,
    };

    [Fact]
    public void Evaluate_DefeatWinsOverVictoryInTheSameFrame()
    {
        var f = Won();
        f.PlayerDead = true;
        float elapsed = 0;
        Assert.Equal(BattleOutcome.Defeat, BattleRules.Evaluate(f, ref elapsed, 0.016f));
    }

    /// <summary>
    /// Each row breaks exactly one condition and no loot is lying about, so the broken condition
    /// alone must hold back the win.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, true)]  // no kill yet
    [InlineData(true, true, true, true)]    // the last victim's death clip still plays
    [InlineData(true, false, false, true)]  // not all enemies dead
    [InlineData(true, true, false, false)]  // the boss lives (or has not come)
    public void Evaluate_VictoryNeedsAKillAFinishedDeathAllDeadAndTheBoss(bool lastKilled, bool allDead, bool animating, bool bossDead)
    {
        var f = new BattleFrameFacts { HasLastKilledEnemy = lastKilled, AllEnemiesDead = allDead, LastKilledEnemyAnimating = animating, BossDead = bossDead };
        float elapsed = 0;
        Assert.Equal(BattleOutcome.Continue, BattleRules.Evaluate(f, ref elapsed, 0.016f));
    }

    [Fact]
    public void Evaluate_LootOnTheGroundDelaysTheWinByAtMostTheCollectionTime()
    {
        var f = Won(loots: 2);
        float elapsed = 0, dt = 0.1f;
        int frames = 0;
        // Counts only the frames that continue: 30 frames of 0.1 make a wait of about 3 seconds.
        // The limit of 100 turns an endless wait into a failure.
        while (BattleRules.Evaluate(f, ref elapsed, dt) == BattleOutcome.Continue)
        {
            frames++;
            Assert.True(frames < 100, "the loot wait never ended");
        }
        // The wait can end only on a frame boundary, so it may overshoot by up to one dt, plus a
        // little for float rounding.
        Assert.InRange(elapsed, BattleRules.LOOT_COLLECTION_TIME, BattleRules.LOOT_COLLECTION_TIME + dt + 1e-4f);
        Assert.Equal(30, frames);
    }

    [Fact]
    public void Evaluate_CollectingTheLastCoinEndsTheWaitAtOnce()
    {
        float elapsed = 0;
        Assert.Equal(BattleOutcome.Continue, BattleRules.Evaluate(Won(loots: 1), ref elapsed, 0.5f));
        // Only half a second had been waited, so the win comes from the empty ground and not from
        // the timer running out.
        Assert.Equal(BattleOutcome.Victory, BattleRules.Evaluate(Won(loots: 0), ref elapsed, 0.5f));
    }

    [Fact]
    public void Evaluate_PlayerDeathDuringTheLootWaitIsStillADefeat()
    {
        float elapsed = 0;
        var f = Won(loots: 1);
        Assert.Equal(BattleOutcome.Continue, BattleRules.Evaluate(f, ref elapsed, 1f));
        f.PlayerDead = true;
        Assert.Equal(BattleOutcome.Defeat, BattleRules.Evaluate(f, ref elapsed, 1f));
    }

    [Fact]
    public void Evaluate_ALevelWithNothingToFightIsWonAtOnce()
    {
        float elapsed = 0;
        // HasLastKilledEnemy stays false here; NothingToFight lifts the need for a kill.
        var f = new BattleFrameFacts { NothingToFight = true, AllEnemiesDead = true, BossDead = true };
        Assert.Equal(BattleOutcome.Victory, BattleRules.Evaluate(f, ref elapsed, 0.016f));
    }

    /// <summary>
    /// The comparison includes equality, so a draw of 0 drops loot even at threshold 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(99, 99, true)]
    [InlineData(50, 30, false)]
    [InlineData(30, 30, true)]
    public void Loot_DropsWhenTheDrawIsAtMostTheThreshold(int draw, int threshold, bool drops)
        => Assert.Equal(drops, LootsManager.Drops(draw, threshold));

    [Fact]
    public void Stats_ResetClearsEveryCounter()
    {
        // Every counter, found by reflection, so one added later is covered as well.
        var counters = typeof(GameplayStatsManager).GetProperties().Where(p => p.PropertyType == typeof(int) && p.CanWrite).ToList();
        // Guards the reflection filter: with an empty list the check at the end would pass without
        // testing anything.
        Assert.Contains(counters, p => p.Name == nameof(GameplayStatsManager.bossExperience));
        var s = new GameplayStatsManager();
        // Each counter gets its own non-zero value, so one that Reset misses shows up by name.
        for (int i = 0; i < counters.Count; i++) counters[i].SetValue(s, 10 + i);
        s.AddEnemyKilled(2);
        s.AddEarnedExperience(5);
        s.AddEarnedCurrency(GameDataPlayer.ECurrency.Hard, 1);
        s.AddEarnedCurrency(GameDataPlayer.ECurrency.Soft, 4);
        s.AddCollectedCurrency(7);
        s.Reset();
        Assert.All(counters, p => Assert.True((int)p.GetValue(s)! == 0, $"{p.Name} was not cleared"));
        Assert.Equal(0, s.TotalEarnedSoftCurrency);
    }
}
