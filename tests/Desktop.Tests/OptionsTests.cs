/*
 * Checks how Options.Parse judges whole command lines, how the window's frame cap is chosen and
 * how an unknown scene is reported. Parse returns null and an error for a refused line, or options
 * and a null error. The refused and the accepted lines work as pairs: --days fails without
 * --autoplay and passes with it.
 */
using Engine;

namespace Desktop.Tests;

/// <summary>The command line refuses what would be silently ignored.</summary>
public class OptionsTests
{
    [Theory]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    [InlineData("--headless --size 800x600", "--size")]
    [InlineData("--headless --days 3", "--days")]
    [InlineData("--days 3", "--days")]
    [InlineData("--enemies 50", "--enemies")]
    [InlineData("--arrows 5", "--arrows")]
    [InlineData("--loadout", "--loadout")]
    [InlineData("--loadout all", "--loadout")]
    [InlineData("--effects 5", "--effects")]
    [InlineData("--spell-shots", "--spell-shots")]
    [InlineData("--zone throne_of_ash", "--zone")]
    [InlineData("--kinds goblin,orc", "--kinds")]
    [InlineData("--bench-battle --kinds ,,", "--kinds")]
    [InlineData("--headless --profile novice", "--profile")]
    [InlineData("--autoplay --stats a.csv", "--stats")]
    [InlineData("--headless --autoplay --profile expert", "--profile")]
    [InlineData("--runs 5", "--runs")]
    [InlineData("--bench-boot --runs 0", "--runs")]
    [InlineData("--bench-boot --headless", "--bench-boot")]
    [InlineData("--bench-boot --scene s_credits_screen", "--bench-boot")]
    public void Combinations_that_mean_nothing_are_refused_with_the_option_named(string line, string named)
    {
        // The error must name the option at fault, not just any on the line: "--headless --days 3"
        // has to name --days. A list of bare commas for --kinds counts as naming no kind.
        Assert.Null(Options.Parse(line.Split(' '), out var error));
        Assert.Contains(named, error);
    }

    [Theory]
    [InlineData("--headless --autoplay --days 10 --seed 1 --data-dir x")]
    [InlineData("--autoplay --days 2")]
    [InlineData("--headless --autoplay --days 10 --profile Novice --stats a.csv")]
    [InlineData("--autoplay --profile careful")]
    [InlineData("--screenshot a.png --size 800x600 --frames 40")]
    [InlineData("--bench-battle --enemies 50 --arrows 5")]
    [InlineData("--bench-battle --zone throne_of_ash --kinds orc,goblin_archer")]
    [InlineData("--headless --render-music battle --seconds 4 --out a.wav")]
    [InlineData("--headless --autoplay --days 4 --loadout full")]
    [InlineData("--bench-spells --enemies 50 --effects 10")]
    [InlineData("--bench-spells --zone rimeglacier")]
    [InlineData("--spell-shots d --zone rimeglacier")]
    [InlineData("--bench-boot --runs 3 --data-dir x")]
    public void Meaningful_combinations_still_parse(string line)
    {
        // The profile is written both as "Novice" and as "careful" here, so either case of the
        // first letter must do.
        Assert.NotNull(Options.Parse(line.Split(' '), out var error));
        Assert.Null(error);
    }

    [Theory]
    [InlineData(144, false, 144)]
    [InlineData(60, false, 60)]
    [InlineData(0, false, 60)]    // the monitor does not say (Xvfb)
    [InlineData(-1, false, 60)]
    [InlineData(144, true, 0)]    // the player turned the cap off
    public void The_window_is_capped_at_the_monitor_rate_unless_turned_off(int refresh, bool off, int cap)
    {
        // A cap of 0 means no cap. A refresh rate of 0 or below falls back to 60, and turning the
        // cap off wins over a known rate.
        Assert.Equal(cap, WindowHost.FrameCap(refresh, off));
        Assert.True(Options.Parse(new[] { "--no-frame-cap" }, out _)!.NoFrameCap);
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_the_registered_ones_listed()
    {
        // Created for its effect on the engine's static state, which the scene checks below rely
        // on; the object itself is not needed.
        new HeadlessHost(1);
        // Null from CheckScene means no objection, and asking for no scene at all is fine too.
        Assert.Null(Boot.CheckScene(null));
        Assert.Null(Boot.CheckScene(GameBoot.FIRST_SCENE));
        var message = Boot.CheckScene("bogus");
        Assert.NotNull(message);
        Assert.Contains("'bogus'", message);
        Assert.Contains(GameBoot.FIRST_SCENE, message);
        Assert.Contains(ShowcaseScene.SceneId, message);
    }
}
