using System.Diagnostics;

namespace Game.Tests.Battle;

/// <summary>A save far beyond any played day (day 9999, the most a save keeps) still gives a day that ends.</summary>
[Collection("World")]
public sealed class FarDayTests : IDisposable
{
    private readonly DataWorld m_world = new(withManagers: false);
    public void Dispose() => m_world.Dispose();

    [Fact]
    public void The_last_day_a_save_keeps_plays_to_its_end_headless()
    {
        var host = m_world.Host;
        new BattleFixture(host).Boot();
        GameDataMain.PlayerData!.currentDayToSurvive = GameDataPlayer.MAX_DAY;
        var bot = new AutoplayBot { ContinueAfterResults = false };
        var clock = Stopwatch.StartNew();
        Assert.True(host.RunUntil(() => { bot.Tick(host.step); return BattleFlow.ResultsShown; }, AutoplayRun.MAX_DAY_SECONDS), "the day did not end");
        var level = GameManager.Instance!.levelData!;
        Assert.InRange(level.TotalEnemies, 1, LevelDataGenerator.MAX_UNITS_PER_DAY);
        Assert.Equal(10 + (int)(LevelDataGenerator.MAX_DAY_BUDGET / 30), level.MaxEnemiesOnBattlefield); // the far day's own limit
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"the day took {clock.Elapsed.TotalSeconds:0} s to play");
    }
}
