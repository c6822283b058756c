/*
 * Checks how LevelDataGenerator turns a day into a level. Its static tables give score ranges,
 * wave sizes and spawn times by day, and GenerateLevelData spends a score budget on enemy kinds,
 * each unit costing its difficulty score. When no more units can be bought, the level holds one
 * entry per kind and, on a boss day, a boss. Picks are random, so tests either repeat over several
 * seeds or assert only what holds for every draw.
 */
using Engine;

namespace Game.Tests.Enemies;

[Collection("World")]
public class LevelDataGeneratorTests
{
    private static LevelDataGenerator NewGenerator(int seed = 7)
    {
        // The host is created for its effect on the static engine state, so the reference is
        // dropped. It has to exist before the generator's GameObject.
        new HeadlessHost(seed);
        return new GameObject("Generator").AddComponent<LevelDataGenerator>();
    }

    /// <summary>
    /// The rows sit around days where a value changes, such as 165 and 166. From day 181 on the
    /// tables are flat, as the row for day 100,000 shows.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1, 1, 5.0f)]
    [InlineData(2, 1, 1, 1, 1, 4.5f)]
    [InlineData(3, 1, 1, 1, 2, 4.0f)]
    [InlineData(4, 1, 2, 1, 2, 4.0f)]
    [InlineData(10, 1, 4, 2, 4, 3.8f)]
    [InlineData(14, 2, 5, 2, 5, 3.8f)]
    [InlineData(40, 3, 12, 3, 8, 3.8f)]
    [InlineData(43, 4, 12, 3, 9, 3.6f)]
    [InlineData(165, 11, 43, 6, 16, 4.2f)]
    [InlineData(166, 11, 43, 6, 17, 4.2f)]
    [InlineData(172, 12, 45, 6, 17, 4.3f)]
    [InlineData(181, 12, 45, 6, 17, 4.5f)]
    [InlineData(100_000, 12, 45, 6, 17, 4.5f)]
    public void DayTables(long day, int minScore, int maxScore, int minAtOnce, int maxAtOnce, float spawnTime)
    {
        Assert.Equal(minScore, LevelDataGenerator.MinEnemyScoreAllowed(day));
        Assert.Equal(maxScore, LevelDataGenerator.MaxEnemyScoreAllowed(day));
        Assert.Equal(minAtOnce, LevelDataGenerator.MinEnemiesSpawnAtOnce(day));
        Assert.Equal(maxAtOnce, LevelDataGenerator.MaxEnemiesSpawnAtOnce(day));
        // Compared without a tolerance, so the table must return exactly the float of the literal
        // and not a sum with rounding error.
        Assert.Equal(spawnTime, LevelDataGenerator.SpawnTime(day));
    }

    [Fact]
    public void Composition_SpendsTheBudgetAndStopsBelowTheFallback()
    {
        var gen = NewGenerator();
        var kinds = new[] { EnemyTestKit.Kind("g1", 1), EnemyTestKit.Kind("o1", 2), EnemyTestKit.Kind("t1", 3) };
        for (int seed = 0; seed < 20; seed++)
        {
            Rand.Seed(seed);
            var level = gen.GenerateLevelData(8, 40, kinds, null, false);
            int spent = 0;
            // A unit costs its kind's score. The last pick may overshoot: with 1 left, a unit of
            // score 3 is still allowed, so up to 42 can be spent.
            for (int i = 0; i < level.GetEnemiesCount(); i++)
                spent += level.GetEnemyData(i)!.MaxCount * level.GetEnemyData(i)!.Enemy.DifficultyScore;
            // Picks go on while the rest covers the fallback (score 1), so the whole budget is spent.
            Assert.InRange(spent, 40, 40 + 3 - 1);
            // Integer division: 40 / 30 is 1, so the limit is 11.
            Assert.Equal(10 + 40 / 30, level.MaxEnemiesOnBattlefield);
            Assert.Null(level.Boss);
        }
    }

    [Theory]
    [InlineData(9999L, 1)]        // cheap kinds only: the unit cap holds
    [InlineData(9999L, 7)]        // the shipped range of kinds: the budget cap holds
    [InlineData(1_000_000_000_000L, 7)]
    public void FarDays_AreBounded(long day, int strongest)
    {
        var gen = NewGenerator();
        var kinds = new List<Enemy>();
        for (int score = 1; score <= strongest; score++) kinds.Add(EnemyTestKit.Kind("k" + score, score));
        long budget = BattleRules.DayScore(day, BattleScenes.DAY_SCORE, BattleScenes.SCORE_PER_DAY);
        var level = gen.GenerateLevelData(day, budget, kinds, null, false);
        int spent = 0;
        for (int i = 0; i < level.GetEnemiesCount(); i++)
            spent += level.GetEnemyData(i)!.MaxCount * level.GetEnemyData(i)!.Enemy.DifficultyScore;
        Assert.InRange(level.TotalEnemies, 1, LevelDataGenerator.MAX_UNITS_PER_DAY);
        // The budget cap may be passed by the last pick only, hence the allowance of one strongest
        // unit.
        Assert.InRange(spent, 1, LevelDataGenerator.MAX_DAY_BUDGET + strongest);
        // The live limit follows the capped budget, not the raw score of the day.
        Assert.Equal(10 + (int)(LevelDataGenerator.MAX_DAY_BUDGET / 30), level.MaxEnemiesOnBattlefield);
    }

    [Fact]
    public void TheBudgetCap_LeavesTheFirstHundredDaysAsTheyWere()
    {
        for (long day = 1; day <= 100; day++)
            Assert.True(BattleRules.DayScore(day, BattleScenes.DAY_SCORE, BattleScenes.SCORE_PER_DAY) <= LevelDataGenerator.MAX_DAY_BUDGET, $"day {day}");
    }

    [Fact]
    public void Composition_BigKindsStopBeingPickedAsTheBudgetShrinks()
    {
        var gen = NewGenerator(3);
        var small = EnemyTestKit.Kind("small", 1);
        var big = EnemyTestKit.Kind("big", 4);
        var level = gen.GenerateLevelData(8, 10, new[] { small, big }, null, false);
        // After the first pick the cap is at most 20% of 9 = 1, so every later pick is the small kind.
        var bigEntry = level.GetEnemyData(big);
        Assert.True(bigEntry == null || bigEntry.MaxCount == 1);
        // The worst case is a big kind first: 10 - 4 leaves 6 small ones, 7 units in all. Without
        // it there are 10.
        Assert.True(level.TotalEnemies >= 7);
    }

    [Fact]
    public void Fallback_IsTheWeakestInRangeMeleeKind()
    {
        var gen = NewGenerator();
        // The archer is as weak as the grunt but not melee, and the brute is melee but stronger,
        // so only the grunt meets both conditions. Repeating over seeds shows that the choice is
        // not random.
        var ranged = EnemyTestKit.Kind("archer", 2, Enemy.EEnemyType.Range);
        var brute = EnemyTestKit.Kind("brute", 4);
        var grunt = EnemyTestKit.Kind("grunt", 2);
        for (int seed = 0; seed < 10; seed++)
        {
            Rand.Seed(seed);
            var level = gen.GenerateLevelData(8, 1, new[] { ranged, brute, grunt }, null, false);
            // A budget below every score still brings one enemy: the fallback.
            Assert.Equal(1, level.TotalEnemies);
            Assert.Same(grunt, level.GetEnemyData(0)!.Enemy);
        }
    }

    [Fact]
    public void Widening_TakesKindsFromSeventyPercentOfTheHighestScoreBelowTheMinimum()
    {
        var gen = NewGenerator();
        // Day 50 prefers scores 5..14; nothing scores there. Highest below the minimum is 4, floor 4 - 1 = 3.
        var s2 = EnemyTestKit.Kind("s2", 2);
        var s3 = EnemyTestKit.Kind("s3", 3);
        var s4 = EnemyTestKit.Kind("s4", 4);
        var s20 = EnemyTestKit.Kind("s20", 20);
        var level = gen.GenerateLevelData(50, 200, new[] { s2, s3, s4, s20 }, null, false);
        // Widening sets a floor but no ceiling: s20 lies above the day's range of 5..14 and is
        // still a candidate.
        Assert.NotNull(level.GetEnemyData(s20));
        Assert.True(level.GetEnemyData(s3) != null || level.GetEnemyData(s4) != null);
    }

    [Fact]
    public void Widening_WithNothingBelowTheMinimumEveryKindIsACandidate()
    {
        var gen = NewGenerator();
        var s30 = EnemyTestKit.Kind("s30", 30);
        var level = gen.GenerateLevelData(5, 100, new[] { s30 }, null, false);
        Assert.Equal(3, level.GetEnemyData(s30)!.MaxCount); // 100 -> 70 -> 40 -> 10, below the fallback's 30
    }

    [Fact]
    public void KindsWithTheSameNameAreOneKind()
    {
        var gen = NewGenerator();
        var a = EnemyTestKit.Kind("twin", 1);
        var b = EnemyTestKit.Kind("twin", 1);
        var level = gen.GenerateLevelData(1, 6, new[] { a, b }, null, false);
        Assert.Equal(1, level.GetEnemiesCount());
        Assert.Equal(6, level.GetEnemyData(0)!.MaxCount);
        // Kinds are matched by name and not by reference, so looking up the second twin finds the
        // entry made for the first.
        Assert.Same(level.GetEnemyData(0), level.GetEnemyData(b));
    }

    [Fact]
    public void Boss_OnlyOnABossDayWithABossTemplate()
    {
        var gen = NewGenerator();
        var kinds = new[] { EnemyTestKit.Kind("g", 1) };
        var boss = EnemyTestKit.Kind("king", 10, Enemy.EEnemyType.Boss);
        // A boss needs both a template and a boss day. An empty list, a null list and an ordinary
        // day each give none.
        Assert.Null(gen.GenerateLevelData(3, 5, kinds, Array.Empty<Enemy>(), true).Boss);
        Assert.Null(gen.GenerateLevelData(3, 5, kinds, null, true).Boss);
        Assert.Null(gen.GenerateLevelData(3, 5, kinds, new[] { boss }, false).Boss);
        var level = gen.GenerateLevelData(3, 5, kinds, new[] { boss }, true);
        Assert.Same(boss, level.Boss);
        // The boss is held apart from the unit entries, so it takes nothing from the budget.
        Assert.Null(level.GetEnemyData(boss));
    }

    [Fact]
    public void Mend_KindsWithoutAPositiveScoreAreSkippedWithALogLine()
    {
        var gen = NewGenerator();
        // A score of 0 would never shrink the budget and a negative one would raise it, so such
        // kinds must be dropped before picking starts.
        var broken = EnemyTestKit.Kind("broken", 0);
        var negative = EnemyTestKit.Kind("negative", -2);
        var goblin = EnemyTestKit.Kind("goblin", 1);
        using var log = Log.StartCapture();
        var level = gen.GenerateLevelData(1, 5, new[] { broken, negative, goblin }, null, false);
        Assert.True(log.Contains("'broken'"));
        Assert.True(log.Contains("'negative'"));
        Assert.Null(level.GetEnemyData(broken));
        Assert.Equal(5, level.GetEnemyData(goblin)!.MaxCount);
    }

    [Fact]
    public void Mend_AZoneOfOnlyUnusableKindsGivesAnEmptyLevelInsteadOfLoopingForever()
    {
        var gen = NewGenerator();
        var level = gen.GenerateLevelData(1, 5, new[] { EnemyTestKit.Kind("zero", 0) }, null, false);
        Assert.Equal(0, level.GetEnemiesCount());
        // Even an empty level keeps the day's wave size of at least 1.
        Assert.Equal(1, level.MinEnemiesSpawnAtOnce);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Mend_ABudgetBelowTheWeakestKindStillBringsOneEnemy(long score)
    {
        var gen = NewGenerator();
        var orc = EnemyTestKit.Kind("orc", 2);
        // One unit is placed before the budget counts, so 0 and -5 still give one orc of score 2.
        var level = gen.GenerateLevelData(6, score, new[] { orc }, null, false);
        Assert.Equal(1, level.TotalEnemies);
    }

    [Fact]
    public void TheLogLineDescribesTheDay()
    {
        var gen = NewGenerator();
        using var log = Log.StartCapture();
        gen.GenerateLevelData(1, 3, new[] { EnemyTestKit.Kind("g", 1) }, null, false);
        // Matched as one piece of text, so the order of the fields and the number format, 5 and
        // not 5.0, are part of the check.
        Assert.True(log.Contains("TESTING day = 1, total = 3, minScore = 1, maxScore = 1, minAtOnce = 1, maxAtOnce = 1, spawnTime = 5"));
    }
}
