using System.Diagnostics;
using System.Globalization;
using Desktop.Render;
using Engine;

namespace Desktop;

/// <summary>
/// Notes every window frame that takes longer than <see cref="HitchMs"/>, with what happened in it:
/// where its time went (engine frame, world handed to GL, interface and swap), collections, methods
/// compiled, meshes and textures first uploaded, bytes allocated and the scene in front. The lines go to
/// the development log (--verbose); the benchmarks read <see cref="Hitches"/>.
/// </summary>
internal sealed class FrameWatch
{
    public const double HitchMs = 50;

    private long m_start, m_engineEnd, m_worldEnd;
    private int m_gen0, m_gen1, m_gen2, m_meshes, m_textures, m_fonts;
    private long m_compiled, m_allocated;
    private int m_frame;
    private readonly List<string> m_hitches = new();

    /// <summary>The frames noted so far, one line each.</summary>
    public IReadOnlyList<string> Hitches => m_hitches;
    public double LongestMs => m_longest.Ms;

    public void Begin()
    {
        m_frame++;
        m_gen0 = GC.CollectionCount(0);
        m_gen1 = GC.CollectionCount(1);
        m_gen2 = GC.CollectionCount(2);
        m_compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        m_allocated = GC.GetAllocatedBytesForCurrentThread();
        m_meshes = GpuMeshes.uploads;
        m_textures = Textures.loads;
        m_fonts = Desktop.Ui.UiFonts.loads;
        m_start = Stopwatch.GetTimestamp();
        m_engineEnd = m_worldEnd = m_start;
    }

    public void EngineDone() => m_engineEnd = Stopwatch.GetTimestamp();
    public void WorldDone() => m_worldEnd = Stopwatch.GetTimestamp();

    private readonly record struct Frame(int Number, double Ms, double Engine, double World, double Rest,
        int Gen0, int Gen1, int Gen2, long Compiled, long CompiledTotal, int Meshes, int Textures, int Fonts, long Allocated, string Scene)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"frame {Number}: {Ms:0} ms (engine {Engine:0.0}, world {World:0.0}, interface and swap {Rest:0.0}); " +
            $"collections {Gen0}/{Gen1}/{Gen2}, {Compiled} methods compiled on this thread (of {CompiledTotal} since start), {Meshes} meshes, {Textures} textures and {Fonts} font sizes made, " +
            $"{Allocated / 1024} KB allocated; scene {Scene}");
    }

    private Frame m_longest;

    /// <summary>The longest frame so far, described.</summary>
    public string Longest => m_longest.ToString();

    /// <summary>Ends the frame; notes it when it was a hitch.</summary>
    public void End()
    {
        long end = Stopwatch.GetTimestamp();
        double ms = Ms(m_start, end);
        if (ms <= HitchMs && ms <= m_longest.Ms) return;
        var f = new Frame(m_frame, ms, Ms(m_start, m_engineEnd), Ms(m_engineEnd, m_worldEnd), Ms(m_worldEnd, end),
            GC.CollectionCount(0) - m_gen0, GC.CollectionCount(1) - m_gen1, GC.CollectionCount(2) - m_gen2,
            System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - m_compiled, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true),
            GpuMeshes.uploads - m_meshes, Textures.loads - m_textures, Desktop.Ui.UiFonts.loads - m_fonts,
            GC.GetAllocatedBytesForCurrentThread() - m_allocated, Scenes.ActiveScene.name);
        if (ms > m_longest.Ms) m_longest = f;
        if (ms <= HitchMs) return;
        var line = f.ToString();
        m_hitches.Add(line);
        Log.Dev("[Frame] " + line);
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}
