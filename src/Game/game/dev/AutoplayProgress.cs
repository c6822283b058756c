using System.Diagnostics;
using System.Globalization;

/// <summary>
/// A one-line progress bar for a long autoplay run on a terminal: days done, won, lost, the zone and the
/// time left. It redraws in place at most a few times a second and clears itself at the end.
/// </summary>
public sealed class AutoplayProgress
{
    public const int BAR_WIDTH = 24;
    private readonly TextWriter m_out;
    private readonly int m_days;
    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private long m_lastDrawMs = -1000;
    private int m_lastLength;

    public AutoplayProgress(TextWriter output, int days)
    {
        m_out = output;
        m_days = Math.Max(1, days);
    }

    /// <summary>The bar for a terminal only: piped or redirected error output gets nothing.</summary>
    public static AutoplayProgress? ForTerminal(int days) => Console.IsErrorRedirected ? null : new AutoplayProgress(Console.Error, days);

    public static string Text(int done, int total, int won, string zone, TimeSpan elapsed)
    {
        int filled = total <= 0 ? 0 : Math.Clamp(done * BAR_WIDTH / total, 0, BAR_WIDTH);
        string left = "--:--";
        if (done > 0 && done < total)
        {
            var remaining = TimeSpan.FromSeconds(elapsed.TotalSeconds / done * (total - done));
            left = remaining.TotalHours >= 1 ? remaining.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture) : remaining.ToString(@"m\:ss", CultureInfo.InvariantCulture);
        }
        else if (done >= total) left = "0:00";
        return string.Format(CultureInfo.InvariantCulture, "[{0}{1}] {2}/{3} days, {4} won, {5} lost, {6}, {7} left",
            new string('#', filled), new string('.', BAR_WIDTH - filled), done, total, won, done - won, zone, left);
    }

    public void Update(int done, int won, string zone, bool force = false)
    {
        long now = m_clock.ElapsedMilliseconds;
        if (!force && now - m_lastDrawMs < 200) return;
        m_lastDrawMs = now;
        var text = Text(done, m_days, won, zone, m_clock.Elapsed);
        m_out.Write("\r" + text + (text.Length < m_lastLength ? new string(' ', m_lastLength - text.Length) : ""));
        m_out.Flush();
        m_lastLength = text.Length;
    }

    /// <summary>Takes the bar off the line, before other output or at the end.</summary>
    public void Clear()
    {
        if (m_lastLength == 0) return;
        m_out.Write("\r" + new string(' ', m_lastLength) + "\r");
        m_out.Flush();
        m_lastLength = 0;
    }
}
