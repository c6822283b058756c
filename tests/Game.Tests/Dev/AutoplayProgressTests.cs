/*
 * Checks the progress line of an autoplay run, both as pure text and as drawn to and wiped from a
 * writer.
 */
namespace Game.Tests.Dev;

public class AutoplayProgressTests
{
    /// <summary>
    /// The bar has 24 cells, rounded down: 25 of 100 days fills 6, and 10 of 1000 fills none. Lost
    /// days are done minus won. Time left is the pace times the days remaining: 50 s for 25 days is
    /// 2 s a day, so 75 more take 2:30. With no day done there is no pace, hence the dashes.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 0, 0, "[........................] 0/100 days, 0 won, 0 lost, z, --:-- left")]
    [InlineData(25, 100, 20, 50, "[######..................] 25/100 days, 20 won, 5 lost, z, 2:30 left")]
    [InlineData(10, 1000, 10, 40, "[........................] 10/1000 days, 10 won, 0 lost, z, 1:06:00 left")]
    [InlineData(100, 100, 99, 200, "[########################] 100/100 days, 99 won, 1 lost, z, 0:00 left")]
    public void The_bar_counts_days_and_estimates_the_time_left_from_the_pace_so_far(int done, int total, int won, int seconds, string expected) =>
        Assert.Equal(expected, AutoplayProgress.Text(done, total, won, "z", TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void Clearing_blanks_the_line_it_drew_and_nothing_before_the_first_draw()
    {
        var w = new StringWriter();
        var bar = new AutoplayProgress(w, 10);
        bar.Clear();
        Assert.Equal("", w.ToString());
        bar.Update(1, 1, "z", force: true);
        int drawn = w.ToString().Length - 1; // less the carriage return
        bar.Clear();
        Assert.EndsWith("\r" + new string(' ', drawn) + "\r", w.ToString());
    }
}
