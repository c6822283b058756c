namespace Game.Tests.Battle;

public class BattleRulesTests
{
    private static readonly int[] s_table = { 4, 6, 9, 12, 15 };

    [Theory]
    [InlineData(1, 3, 4)]     // day 1 uses entry 0
    [InlineData(5, 3, 15)]    // day 5 uses entry 4
    [InlineData(8, 3, 24)]    // beyond the table: 3 days x 3 + entry 4
    [InlineData(6, 5, 20)]
    public void DayScore_IndexesTheTableAndStepsBeyondIt(long day, int perDay, long expected)
        => Assert.Equal(expected, BattleRules.DayScore(day, s_table, perDay));

    [Fact]
    public void DayScore_UsesSixtyFourBitArithmeticFarBeyondTheTable()
        => Assert.Equal((3_000_000_000L - 5) * 3 + 15, BattleRules.DayScore(3_000_000_000L, s_table, 3));

    [Theory]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(10, 3)]
    [InlineData(12, 3)]
    public void HardCurrency_IsOnePlusOnePerFiveDays(long day, int expected)
        => Assert.Equal(expected, BattleRules.HardCurrencyForDay(day));

    private static GameplayStatsManager WorkedExampleStats() => new()
    {
        earnedExperience = 40,
        earnedSoftCurrency = 25,
        collectedSoftCurrency = 10,
    };

    [Fact]
    public void Rewards_WorkedExample_WonDayTwelve()
    {
        var s = WorkedExampleStats();
        var r = BattleRules.ComputeRewards(12, success: true, bossBattle: false, s);
        Assert.Equal(40, r.Experience);
        Assert.Equal(35, r.SoftCurrency);
        Assert.Equal(3, r.HardCurrency);
        Assert.True(r.AdvanceDay);
        Assert.False(r.BossBonus);
        Assert.Equal(3, s.rewardedVideoHardCurrency);
        Assert.Equal(3, s.earnedHardCurrency);
    }

    [Fact]
    public void Rewards_WorkedExample_BossBattleAddsTheDayBonusToTheBossReward()
    {
        var s = WorkedExampleStats();
        s.bossSoftCurrency = 50;
        s.bossHardCurrency = 2;
        s.bossExperience = 30;
        var r = BattleRules.ComputeRewards(12, success: true, bossBattle: true, s);
        Assert.True(r.BossBonus);
        Assert.Equal(170, r.BossSoftCurrency);
        Assert.Equal(3, r.BossHardCurrency);
        Assert.Equal(66, r.BossExperience);
        Assert.Equal((170, 3, 66), (s.bossSoftCurrency, s.bossHardCurrency, s.bossExperience));
    }

    [Fact]
    public void Rewards_LostDayKeepsExperienceAndSoftCurrencyOnly()
    {
        var s = WorkedExampleStats();
        var r = BattleRules.ComputeRewards(12, success: false, bossBattle: true, s);
        Assert.Equal(40, r.Experience);
        Assert.Equal(35, r.SoftCurrency);
        Assert.Equal(0, r.HardCurrency);
        Assert.False(r.AdvanceDay);
        Assert.False(r.BossBonus);
        Assert.Equal(3, s.rewardedVideoHardCurrency);
        Assert.Equal(0, s.earnedHardCurrency);
    }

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
        while (BattleRules.Evaluate(f, ref elapsed, dt) == BattleOutcome.Continue)
        {
            frames++;
            Assert.True(frames < 100, "the loot wait never ended");
        }
        Assert.InRange(elapsed, BattleRules.LOOT_COLLECTION_TIME, BattleRules.LOOT_COLLECTION_TIME + dt + 1e-4f);
        Assert.Equal(30, frames);
    }

    [Fact]
    public void Evaluate_CollectingTheLastCoinEndsTheWaitAtOnce()
    {
        float elapsed = 0;
        Assert.Equal(BattleOutcome.Continue, BattleRules.Evaluate(Won(loots: 1), ref elapsed, 0.5f));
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
        var f = new BattleFrameFacts { NothingToFight = true, AllEnemiesDead = true, BossDead = true };
        Assert.Equal(BattleOutcome.Victory, BattleRules.Evaluate(f, ref elapsed, 0.016f));
    }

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
        var s = new GameplayStatsManager { currentPlayerLevel = 4, killedEnemies = 3, bossExperience = 9, collectedSoftCurrency = 2 };
        s.AddEnemyKilled(2);
        s.AddEarnedExperience(5);
        s.AddCollectedCurrency(7);
        Assert.Equal(5, s.killedEnemies);
        Assert.Equal(9, s.collectedSoftCurrency);
        s.Reset();
        Assert.Equal(0, s.currentPlayerLevel + s.killedEnemies + s.earnedExperience + s.collectedSoftCurrency + s.bossExperience + s.TotalEarnedSoftCurrency);
    }
}
