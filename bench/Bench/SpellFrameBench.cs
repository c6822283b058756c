using System.Diagnostics;
using Engine;

namespace Bench;

/// <summary>
/// The battle frame of <see cref="BattleFrameBench"/> (a crowd, 100 arrows in flight) against the same
/// frame with live spell effects on the crowd: every shipped spell in turn, kept at <c>effects</c> live
/// effects in the attack registry (sub-effects included), their looks emitted and moved as in the window
/// (only the drawing is left out). Both in one world, in alternating blocks, so both see the same crowd
/// and the same JIT; the first frames of each block are not counted.
/// <c>dotnet run -c Release --project bench/Bench -- --quick-spells [frames [enemies [effects]]]</c>
/// </summary>
public static class SpellFrameBench
{
    private const int Block = 60, Settle = 15;

    public static void Run(int frames, int enemies = 200, int effects = 30, bool looks = true)
    {
        var b = new BattleFrameBench { Enemies = enemies };
        b.Setup();
        if (looks) EffectVisuals.Install();
        SpellCrowd.Prewarm(effectsEach: 8 * effects);
        var battle = b.Battle;
        var spells = SpellCrowd.Spells();
        // Room for every time taken, so the lists' growth is not counted as the frames' allocations.
        var bow = new List<double>(frames + Block);
        var fx = new List<double>(frames + Block);
        long bytes = 0;
        int fxFrames = 0, live = 0, particles = 0;
        // The pools fill to what the mix needs.
        for (int warm = 0; warm < 40; warm++) { RunBlock(b, battle, spells, 0, null); RunBlock(b, battle, spells, effects, null); }
        for (int done = 0; done < frames; done += Block - Settle)
        {
            RunBlock(b, battle, spells, 0, bow);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            RunBlock(b, battle, spells, effects, fx);
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            fxFrames += Block;
            live = battle.Attacks.LiveEffects.Count;
            particles = Particles.Current.Count + Particles.Current.ShownCount;
        }
        double pb = Print($"bow only, {enemies} enemies", enemies, bow);
        double pf = Print($"{effects} live effects{(looks ? " and their looks" : "")}, {enemies} enemies", enemies, fx);
        Console.WriteLine($"  with effects: {live} effects live in the last frame, {particles} particles and mesh effects; {bytes / (double)fxFrames:0.#} B/frame; median {100 * (pf / pb - 1):+0;-0} % against bow only");
    }

    private static void RunBlock(BattleFrameBench b, BattleFixture battle, List<ItemSpellDef> spells, int effects, List<double>? into)
    {
        if (effects == 0)
        {
            battle.AbortAll();
            Particles.Current.Clear();
        }
        for (int i = 0; i < Block; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (effects > 0) battle.KeepLive(effects, spells);
            b.Frame();
            if (i >= Settle) into?.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
    }

    private static double Print(string label, int n, List<double> us)
    {
        var t = us.ToArray();
        Array.Sort(t);
        double mean = t.Average(), median = t[t.Length / 2];
        Console.WriteLine($"{label}: frame mean {mean,7:0.0} µs ({mean / n:0.00} µs/enemy), median {median,7:0.0} µs ({median / n:0.00} µs/enemy)");
        return median;
    }
}
