using System.Diagnostics;

namespace Bench;

/// <summary>
/// A quick read of the battle frame without BenchmarkDotNet's long runs: for each crowd size, the same
/// set-up as <see cref="BattleFrameBench"/>, then the mean and median whole-frame time per live enemy
/// and the bytes allocated per frame. <c>dotnet run -c Release --project bench/Bench -- --quick-battle [frames [sizes,... [mixes,...]]]</c>,
/// e.g. <c>--quick-battle 600 200 Melee,Ranged</c>
/// </summary>
public static class QuickBattleFrame
{
    public static void Run(int frames, int[]? sizes = null, CrowdMix[]? mixes = null)
    {
        foreach (var mix in mixes ?? new[] { CrowdMix.Every })
        foreach (int n in sizes ?? new[] { 50, 200, 1000 })
        {
            var b = new BattleFrameBench { Enemies = n, Mix = mix };
            b.Setup();
            for (int i = 0; i < frames; i++) b.Frame(); // the JIT's last tier settles in
            var times = new double[frames];
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                b.Frame();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(times);
            double mean = times.Average(), median = times[frames / 2], low = times[frames / 10];
            Console.WriteLine($"{n,5} enemies ({mix}, {b.MissilesInFlight} missiles in flight): frame mean {mean,8:0.0} µs ({mean / n:0.00} µs/enemy), median {median,8:0.0} µs ({median / n:0.00}), fastest tenth {low,8:0.0} µs ({low / n:0.00}), {bytes / (double)frames:0.#} B/frame");
        }
    }
}
