using System.Diagnostics;

namespace Engine;

/// <summary>
/// Where a frame's time goes, for benchmarks: while <see cref="enabled"/>, the loop adds the ticks of each
/// stage and of each engine system to these totals. Off, it costs one test per stage.
/// </summary>
public static class StageClock
{
    public static bool enabled;

    public enum Stage { Update, Systems, LateUpdate, LateSystems, Count }

    private static readonly long[] s_stages = new long[(int)Stage.Count];
    private static readonly Dictionary<EngineSystem, long> s_systems = new(32); // sized up front: the clock allocates nothing per frame
    private static long s_frames;

    public static long Frames => s_frames;

    public static void Reset()
    {
        Array.Clear(s_stages);
        s_systems.Clear();
        s_frames = 0;
    }

    /// <summary>Mean microseconds per frame of a stage.</summary>
    public static double Microseconds(Stage stage) => s_frames == 0 ? 0 : s_stages[(int)stage] * 1e6 / Stopwatch.Frequency / s_frames;

    /// <summary>Mean microseconds per frame of each engine system that ran, largest first.</summary>
    public static IEnumerable<(string system, double microseconds)> Systems() =>
        s_systems.Select(kv => (kv.Key.GetType().Name, s_frames == 0 ? 0 : kv.Value * 1e6 / Stopwatch.Frequency / s_frames)).OrderByDescending(x => x.Item2);

    internal static long Now() => enabled ? Stopwatch.GetTimestamp() : 0;

    internal static void Add(Stage stage, long since)
    {
        if (!enabled) return;
        s_stages[(int)stage] += Stopwatch.GetTimestamp() - since;
    }

    internal static void AddSystem(EngineSystem system, long since)
    {
        if (!enabled) return;
        s_systems[system] = s_systems.GetValueOrDefault(system) + Stopwatch.GetTimestamp() - since;
    }

    internal static void EndFrame() { if (enabled) s_frames++; }
}
