/*
 * Checks the frame timer, which is told the stages of a frame in order from Begin to End, and the
 * background compile. The timer tests make frames long with real sleeps.
 */
using Engine;

namespace Desktop.Tests;

public class FrameWatchTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(70, true)]
    public void A_frame_is_noted_only_when_it_runs_over_the_hitch_time(int sleepMs, bool noted)
    {
        var watch = new FrameWatch();
        watch.Begin();
        watch.EngineDone();
        // The sleep falls between EngineDone and WorldDone; 70 ms is long enough to count as a
        // hitch.
        if (sleepMs > 0) Thread.Sleep(sleepMs);
        watch.WorldDone();
        watch.End();

        Assert.Equal(noted ? 1 : 0, watch.Hitches.Count);
        Assert.True(watch.LongestMs >= sleepMs);
        Assert.StartsWith("frame 1: ", watch.Longest);
        if (noted)
        {
            // Where the time went, and what else the frame did.
            Assert.Contains("(engine ", watch.Hitches[0]);
            Assert.Contains("interface and swap", watch.Hitches[0]);
            Assert.Contains("methods compiled", watch.Hitches[0]);
            Assert.Contains("scene " + Scenes.ActiveScene.name, watch.Hitches[0]);
        }
    }

    [Fact]
    public void The_longest_frame_is_kept_across_shorter_ones()
    {
        var watch = new FrameWatch();
        // The middle frame is the longest and frames count from 1, so "frame 2" must survive the
        // short third one.
        foreach (int ms in new[] { 1, 25, 1 })
        {
            watch.Begin();
            Thread.Sleep(ms);
            watch.End();
        }
        Assert.StartsWith("frame 2: ", watch.Longest);
    }
}

public class JitPrewarmTests
{
    [Fact]
    public void The_background_compile_finishes_without_stopping_on_any_method()
    {
        JitPrewarm.Start();
        JitPrewarm.Narrow(); // as the first screen comes up: one thread goes on to the end
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!JitPrewarm.done && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.True(JitPrewarm.done, "the background compile did not finish in a minute");
        // The floor on the count catches a run that finishes early because it found little to
        // compile.
        Assert.True(JitPrewarm.compiled > 5000, $"only {JitPrewarm.compiled} methods compiled");
    }
}
