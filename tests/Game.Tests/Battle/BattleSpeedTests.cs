/*
 * Plays whole days through the autoplayer at different battle speeds and compares how they end,
 * then checks the controls and clocks behind the speed. The player's chosen speed is held in
 * BattleSpeed, while Time.stepsPerFrame is what the host really runs in a frame; the two differ
 * while the game is paused. Both are static, so each test starts with a new DataWorld.
 */
using Engine;
using Game.Tests.Data;

namespace Game.Tests.Battle;

/// <summary>Fast-forward runs the same step more often, so a day ends as it does at normal speed.</summary>
[Collection("World")]
public sealed class BattleSpeedTests
{
    /// <summary>
    /// Days is a list, which the record's own equality would compare by reference, so the test
    /// compares it separately, item by item.
    /// </summary>
    private sealed record Run(List<AutoplayRun.DayResult> Days, long HostFrames, int Kills, int Shots, long Day, int Soft, int Experience);

    /// <summary>
    /// Each run gets its own world, so all start from the same state. The statics are read before
    /// the world is disposed on return; -1 shots means there was no player input to ask.
    /// </summary>
    private static Run PlayDays(int speed, int days)
    {
        using var world = new DataWorld(withManagers: false);
        BattleSpeed.Set(speed);
        var results = AutoplayRun.Play(world.Host, days, null);
        var p = GameDataMain.PlayerData!;
        return new Run(results, world.Host.frames, GameManager.StatsManager!.killedEnemies, GameManager.Player?.PlayerInput?.ShotsFired ?? -1,
            p.currentDayToSurvive, p.softCurrency, p.playerExperience);
    }

    [Fact]
    public void DaysAtTwoAndThreeTimesEndAsAtNormalSpeedInFewerFrames()
    {
        var normal = PlayDays(1, 2);
        Assert.Equal(2, normal.Days.Count);
        // The frame limit is the ideal share plus 0.2 for menus and results: 70 percent of the
        // normal frames at speed 2, about 53 percent at speed 3.
        foreach (int speed in new[] { 2, 3 })
        {
            var fast = PlayDays(speed, 2);
            Assert.Equal(normal.Days, fast.Days); // kills, rewards, seconds, arrows, hits, barricade left
            Assert.Equal((normal.Kills, normal.Shots, normal.Day, normal.Soft, normal.Experience), (fast.Kills, fast.Shots, fast.Day, fast.Soft, fast.Experience));
            // Most of the frames are the fight's, which runs `speed` steps a frame; menus and results run one.
            Assert.True(fast.HostFrames < normal.HostFrames * (1f / speed + 0.2f), $"{speed}×: {fast.HostFrames} frames against {normal.HostFrames}");
        }
    }

    [Fact]
    public void TheSpeedKeyAndButtonStepTheSpeedOnlyWhileFightingAndTheHostFollows()
    {
        using var world = new DataWorld(withManagers: false);
        var host = world.Host;
        GameBoot.Start();
        var bot = new AutoplayBot();
        // The bot only plays through the menus; it stops as soon as the day runs, so it cannot
        // disturb the key presses.
        Assert.True(host.RunUntil(() => { if (!GameManager.IsGameRunning) bot.Tick(host.step); return GameManager.IsGameRunning; }, 30f));
        host.Step();
        var button = UIScreen_Gameplay.Current!.GetComponentInChildren<HudSpeedButton>()!;
        string Shown() => button.m_label!.text;
        Assert.Equal("1×", Shown());

        // Both keys walk the same cycle, 1 to 2 to 3 and back to 1, and the last press leaves
        // speed 2 for the pause check.
        var cases = new (Key key, int speed)[] { (Key.F, 2), (Key.Space, 3), (Key.F, 1), (Key.Space, 2) };
        foreach (var (key, speed) in cases)
        {
            Input.TapKey(key);
            host.Step();
            host.Step();
            Assert.Equal(speed, BattleSpeed.Speed);
            Assert.Equal(speed, Time.stepsPerFrame);
            Assert.Equal($"{speed}×", Shown());
        }

        // Paused: one step a frame (the menu keeps its pace), and the key does nothing; resumed: the speed again.
        GameManager.Instance!.PauseGame();
        host.Step(2);
        Assert.Equal(1, Time.stepsPerFrame);
        Input.TapKey(Key.F);
        host.Step(2);
        // The chosen speed outlives the pause even though only one step runs per frame, which is
        // why resuming can bring it back.
        Assert.Equal(2, BattleSpeed.Speed);
        GameManager.Instance.ResumeGame();
        host.Step(2);
        Assert.Equal(2, Time.stepsPerFrame);
    }

    /// <summary>
    /// Ten frames of three steps add 30 steps of game time but only 10 of real and unscaled time.
    /// </summary>
    [Fact]
    public void ARepeatedStepAddsGameTimeButNoRealTime()
    {
        using var world = new DataWorld(withManagers: false);
        Time.stepsPerFrame = 3;
        float game = Time.time, real = Time.realtimeSinceStartup, unscaled = Time.unscaledTime;
        world.Host.Step(10);
        Assert.Equal(30 * world.Host.step, Time.time - game, 3);
        Assert.Equal(10 * world.Host.step, Time.realtimeSinceStartup - real, 3);
        Assert.Equal(10 * world.Host.step, Time.unscaledTime - unscaled, 3);
        // Values out of range are clamped rather than refused: 99 becomes the maximum and 0
        // becomes 1.
        Time.stepsPerFrame = 99;
        Assert.Equal(Time.MaxStepsPerFrame, Time.stepsPerFrame);
        Time.stepsPerFrame = 0;
        Assert.Equal(1, Time.stepsPerFrame);
    }
}
