using System.Diagnostics;
using Engine;

namespace Bench;

/// <summary>
/// A quick read of the battle frame without BenchmarkDotNet's long runs: for each crowd size and arrow rate,
/// the same set-up as <see cref="BattleFrameBench"/>, then the mean and median whole-frame time per live enemy
/// and the bytes allocated per frame. A throwaway crowd runs first until the JIT's last tier has settled, so
/// the first size measured is not timed on unfinished code.
/// <c>dotnet run -c Release --project bench/Bench -- --quick-battle [frames [sizes,... [arrows,... [mixes,...]]]]</c>, e.g. <c>--quick-battle 600 200 100 Melee,Ranged</c>
/// </summary>
public static class QuickBattleFrame
{
    /// <summary>Least wall time the warm-up crowd runs; tiering waits for a quiet spell in the JIT.</summary>
    public const double WARM_UP_SECONDS = 4;

    public static void Run(int frames, int[]? sizes = null, int[]? arrowCounts = null, CrowdMix[]? mixes = null)
    {
        WarmUp();
        foreach (var mix in mixes ?? new[] { CrowdMix.Every })
            foreach (int arrows in arrowCounts ?? new[] { BattleFrameBench.REALISTIC_ARROWS, BattleFrameBench.STORM_ARROWS })
                foreach (int n in sizes ?? new[] { 50, 200, 1000 })
                    Measure(n, arrows, mix, frames);
    }

    /// <summary>Runs a mid-sized crowd under both arrow rates until the frame time stops falling.</summary>
    private static void WarmUp()
    {
        foreach (int arrows in new[] { BattleFrameBench.STORM_ARROWS, BattleFrameBench.REALISTIC_ARROWS })
        {
            var b = new BattleFrameBench { Enemies = 200, Arrows = arrows };
            b.Setup();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < WARM_UP_SECONDS / 2) b.Frame();
        }
    }

    private static void Measure(int n, int arrows, CrowdMix mix, int frames)
    {
        var b = new BattleFrameBench { Enemies = n, Arrows = arrows, Mix = mix };
        b.Setup();
        for (int i = 0; i < frames; i++) b.Frame();
        StageClock.Reset();
        StageClock.enabled = true;
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            b.Frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        StageClock.enabled = false;
        Array.Sort(times);
        double mean = times.Average(), median = times[frames / 2], low = times[frames / 10];
        var systems = string.Join(", ", StageClock.Systems().Where(x => x.microseconds >= 1).Select(x => $"{x.system} {x.microseconds:0}"));
        Console.WriteLine($"//   per frame: update {StageClock.Microseconds(StageClock.Stage.Update):0} µs, systems {StageClock.Microseconds(StageClock.Stage.Systems):0}, late update {StageClock.Microseconds(StageClock.Stage.LateUpdate):0}, late systems {StageClock.Microseconds(StageClock.Stage.LateSystems):0} ({systems})");
        Console.WriteLine($"{n,5} enemies ({mix}, {b.MissilesInFlight} missiles in flight), {arrows,3} arrows: frame mean {mean,8:0.0} µs ({mean / n:0.00} µs/enemy), median {median,8:0.0} µs ({median / n:0.00}), fastest tenth {low,8:0.0} µs ({low / n:0.00}), {bytes / (double)frames:0.#} B/frame");
    }
}
