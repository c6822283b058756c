using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Desktop.Ui;
using Engine;
using Raylib_cs;

namespace Desktop.Render;

/// <summary>
/// "--bench-battle": a real day in the window at 1280×720 with a crowd of live enemies of every race
/// (they do not die, the barricade does not fall, the spawner waits) and arrows in flight, the HUD on
/// top. Reports the frame time over a few hundred frames without vsync, split into the engine frame,
/// handing the world to GL, and the interface plus the swap (where the software renderer rasterises).
/// Side by side in short alternating blocks (so both see the same machine state), the same frames drawn
/// by the renderer's plain path: every mesh instanced, no flushes.
/// </summary>
internal static class BattleBench
{
    public const int Width = 1280, Height = 720;
    /// <summary>A quick player keeps about five arrows in the air (the bot shoots three or four a second).</summary>
    public const int DefaultEnemies = 200, DefaultArrows = 5, DefaultFrames = 400, WarmupFrames = 1000, BlockFrames = 50;
    private const float Step = 1f / 60f;
    /// <summary>A frame longer than this misses a 60 Hz display's refresh (with a little slack).</summary>
    public const double BudgetMs = 17.5;

    public static int Run(Options options)
    {
        if (!Native.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine($"Palisade: {reason}. The battle benchmark needs a display (try xvfb-run).");
            return 1;
        }
        int enemies = options.Enemies ?? DefaultEnemies;
        int arrows = options.Arrows ?? DefaultArrows;
        int frames = options.Frames ?? DefaultFrames;
        if (!OpenWindow(options, "Palisade battle benchmark", "palisade-bench-battle-")) return 1;

        var renderer = new WorldRenderer();
        UiPass.Init();
        string report;
        try
        {
            var battle = new BattleFixture(() => DrawnFrame(renderer), Step);
            try
            {
                battle.Boot();
                s_label = FillCrowd(options, battle, enemies, arrows);
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"Palisade: {e.Message}");
                return 1;
            }
            // Both paths warm up (each makes its buffers and batches on first use), so both are measured running.
            int warmup = Math.Min(WarmupFrames, 200 + 2 * frames); // short runs (tests, screenshots) warm up less
            for (int i = 0; i < warmup; i++)
            {
                Use(renderer, plainPath: i % (2 * BlockFrames) >= BlockFrames);
                Frame(renderer, battle, arrows, null);
            }

            s_warmupWatch = s_watch;
            s_watch = new FrameWatch();
            var ours = new Sample(frames + BlockFrames);
            var plain = new Sample(frames + BlockFrames);
            long bytes = 0;
            for (int done = 0; done < frames && !Raylib.WindowShouldClose(); done += BlockFrames)
            {
                Use(renderer, plainPath: false);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < BlockFrames; i++) Frame(renderer, battle, arrows, ours);
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                Use(renderer, plainPath: true);
                for (int i = 0; i < BlockFrames; i++) Frame(renderer, battle, arrows, plain);
            }
            Use(renderer, plainPath: false);
            Frame(renderer, battle, arrows, null); // the last frame's counts are ours
            report = Format(enemies, arrows, ours, plain, renderer, bytes);
            if (options.ScreenshotPath != null)
            {
                // The same frame both ways: the two pictures should not differ.
                var path = Path.GetFullPath(options.ScreenshotPath);
                Screenshot(renderer, path);
                Use(renderer, plainPath: true);
                Screenshot(renderer, Path.ChangeExtension(path, null) + "-plain" + Path.GetExtension(path));
                Use(renderer, plainPath: false);
            }
        }
        finally
        {
            Loop.Reset();
            UiPass.Shutdown();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        Console.Write(report);
        if (options.OutPath != null) File.WriteAllText(options.OutPath, report);
        return 0;
    }

    /// <summary>
    /// Starts the day (in "--zone", with "--kinds" or every kind) held open with the crowd and arrows in
    /// flight; the crowd's name for the report. An unknown zone or kind throws, naming the known ones.
    /// </summary>
    internal static string FillCrowd(Options options, BattleFixture battle, int enemies, int arrows)
    {
        var zone = options.Zone == null ? null : ZoneCatalog.Find(options.Zone)
            ?? throw new InvalidOperationException($"no zone '{options.Zone}' (zones: {string.Join(", ", ZoneCatalog.All.Select(z => z.ID))})");
        if (zone != null) battle.InZone(zone);
        var kindIds = options.Kinds ?? zone?.EnemyIDs;
        List<Enemy>? kinds = null;
        if (kindIds != null)
        {
            kinds = EnemyCatalog.PrototypesOf(kindIds);
            if (kinds.Count != kindIds.Count)
                throw new InvalidOperationException($"unknown kinds in {string.Join(",", kindIds)} (kinds: {string.Join(", ", EnemyCatalog.Definitions.Select(d => d.ID))})");
        }
        battle.StartDay().Hold().FillCrowd(enemies, arrows, kinds);
        if (kinds != null) battle.HoldShootersAtRange();
        return zone != null ? $"zone {zone.ID}" : kinds != null ? "kinds " + string.Join(",", kindIds!) : "every kind";
    }

    /// <summary>A fresh world in a window of the benchmark's size without vsync (the cost of a frame, not the display's rate).</summary>
    internal static bool OpenWindow(Options options, string title, string dataPrefix)
    {
        if (options.DataDir == null) Paths.DataDirectory = Directory.CreateTempSubdirectory(dataPrefix).FullName;
        App.Reset();
        Loop.Reset();
        GameStatics.Reset();
        App.isHeadless = false;
        AudioEngine.Reset();
        Rand.Seed(options.Seed ?? 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, title);
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("Palisade: the window could not be opened."); return false; }
        Raylib.SetExitKey(KeyboardKey.Null);
        Screen.SetSize(Width, Height);
        return true;
    }
    private static string s_label = "every kind";

    private static void Use(WorldRenderer r, bool plainPath)
    {
        r.merge = !plainPath;
        r.flushTriangles = plainPath ? 0 : WorldRenderer.DefaultFlushTriangles;
    }

    /// <summary>A frame of the boot: the world and the interface drawn, nothing measured.</summary>
    internal static void DrawnFrame(WorldRenderer renderer)
    {
        Loop.Frame(Step);
        AudioEngine.AdvanceSimulated(Step);
        Raylib.BeginDrawing();
        renderer.Render(Width, Height);
        UiPass.Draw();
        Raylib.EndDrawing();
    }

    private static FrameWatch s_watch = new(), s_warmupWatch = new();

    /// <summary>A measured frame (into <paramref name="into"/> when given); <paramref name="before"/> runs first, timed with the engine.</summary>
    internal static void Frame(WorldRenderer renderer, BattleFixture battle, int arrows, Sample? into, Action? before = null)
    {
        s_watch.Begin();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        battle.KeepArrowsInFlight(arrows);
        before?.Invoke();
        Loop.Frame(Step);
        AudioEngine.AdvanceSimulated(Step);
        long t1 = Stopwatch.GetTimestamp();
        s_watch.EngineDone();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        Raylib.BeginDrawing();
        double collect = renderer.collectMs, effects = renderer.effectsMs;
        renderer.Render(Width, Height);
        collect = renderer.collectMs - collect;
        effects = renderer.effectsMs - effects;
        long t2 = Stopwatch.GetTimestamp();
        s_watch.WorldDone();
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        UiPass.Draw();
        Rlgl.DrawRenderBatchActive();
        long tu = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        long a3 = GC.GetAllocatedBytesForCurrentThread();
        s_watch.End(); // after the count: noting a hitch allocates its line
        into?.Add(Ms(t3 - t0), Ms(t1 - t0), Ms(t2 - t1), collect, effects, Ms(t3 - t2), Ms(tu - t2));
        into?.Allocated(a1 - a0, a2 - a1, a3 - a2);
    }

    internal static void Screenshot(WorldRenderer renderer, string path)
    {
        Raylib.BeginDrawing();
        renderer.Render(Width, Height);
        UiPass.Draw();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Frame times, with room for all of them (growing lists would count as the frames' allocations).</summary>
    internal sealed class Sample
    {
        public readonly List<double> Frame, Engine, World, Collect, Effects, Rest, Interface;
        public int Count => Frame.Count;

        public Sample(int capacity)
        {
            Frame = new(capacity); Engine = new(capacity); World = new(capacity); Collect = new(capacity); Effects = new(capacity); Rest = new(capacity); Interface = new(capacity);
        }

        /// <summary>Bytes allocated in the engine frame, the world pass and the interface pass, summed.</summary>
        public long EngineBytes, WorldBytes, InterfaceBytes;

        public void Allocated(long engine, long world, long ui) { EngineBytes += engine; WorldBytes += world; InterfaceBytes += ui; }

        public void Add(double frame, double engine, double world, double collect, double effects, double rest, double ui)
        {
            Frame.Add(frame); Engine.Add(engine); World.Add(world); Collect.Add(collect); Effects.Add(effects); Rest.Add(rest); Interface.Add(ui);
        }

        /// <summary>Bytes per frame, in all (<paramref name="total"/>, counted around whole blocks) and by part.</summary>
        public string BytesLine(long total)
        {
            double n = Math.Max(1, Count);
            return string.Create(CultureInfo.InvariantCulture,
                $"{total / n:0} bytes allocated per frame (engine {EngineBytes / n:0}, world {WorldBytes / n:0}, interface and swap {InterfaceBytes / n:0})");
        }
    }

    private static string Format(int enemies, int arrows, Sample ours, Sample plain, WorldRenderer renderer, long bytes)
    {
        var ci = CultureInfo.InvariantCulture;
        int far = 0, figures = 0, launched = 0;
        foreach (var e in GameManager.Instance?.enemyManager.GetEnemies() ?? new List<Enemy>())
        {
            if (e is EnemyMeleeRange shooter) launched += shooter.MissilesLaunched;
            var f = e.GetComponentInChildren<Art.RaceFigure>();
            if (f == null) continue;
            figures++;
            if (f.isFar) far++;
        }
        var sb = new StringBuilder();
        int missiles = 0;
        foreach (var a in GameManager.Instance?.m_attacksManager?.Attacks ?? Array.Empty<Attack>()) if (a.gameObject.CompareTag("Enemy")) missiles++;
        sb.AppendLine(ci, $"Battle benchmark, {Width}x{Height}, {enemies} live enemies of {s_label} ({far} of {figures} drawn far), {arrows} arrows and {missiles} enemy missiles in flight ({launched} launched in all), HUD; no vsync.");
        sb.AppendLine("Frame times in ms, mean / median / 95th percentile; then the parts (means): engine frame, world handed to GL");
        sb.AppendLine("(of it, gathering the draw lists), interface and swap (the wait for the software renderer to finish).");
        Line(sb, "ours ", ours);
        Line(sb, "plain", plain);
        sb.AppendLine(ci, $"longest measured frame (either path): {s_watch.Longest}");
        sb.AppendLine(ci, $"warm-up frames over {FrameWatch.HitchMs} ms: {s_warmupWatch.Hitches.Count}; longest: {s_warmupWatch.Longest}");
        foreach (var h in s_warmupWatch.Hitches.Take(8)) sb.AppendLine("  " + h);
        sb.AppendLine(ci, $"last frame: {renderer.drawCalls} draw calls, {renderer.instances} renderers drawn, {renderer.triangles} triangles; {ours.BytesLine(bytes)}");
        sb.AppendLine("triangles in view by mesh (top 12):");
        foreach (var (name, count, tris, verts) in TrianglesByMesh(12)) sb.AppendLine(ci, $"  {tris,7} = {count,4} x {name} ({verts} vertices)");
        return sb.ToString();
    }

    internal static void Line(StringBuilder sb, string label, Sample s)
    {
        var ci = CultureInfo.InvariantCulture;
        var sorted = s.Frame.ToArray();
        Array.Sort(sorted);
        double mean = sorted.Average(), median = sorted[sorted.Length / 2], p95 = sorted[P95Index(sorted.Length)];
        double over = sorted.Count(ms => ms > BudgetMs) * 100.0 / sorted.Length;
        sb.AppendLine(ci, $"{label}: {mean:0.00} / {median:0.00} / {p95:0.00} = {1000.0 / mean:0} fps over {s.Count} frames, {over:0.0} % over {BudgetMs} ms, longest {sorted[^1]:0.0}; " +
            $"engine {s.Engine.Average():0.00}, world {s.World.Average():0.00} (gathering {s.Collect.Average():0.00}, effects {s.Effects.Average():0.00}), interface and swap {s.Rest.Average():0.00} (handing the interface to GL {s.Interface.Average():0.00})");
        // Which part the slow frames come from: a part can spike without moving its mean.
        sb.AppendLine(ci, $"    95th percentiles of the parts: engine {P95(s.Engine):0.00}, world {P95(s.World):0.00}, effects {P95(s.Effects):0.00}, " +
            $"interface {P95(s.Interface):0.00}, swap {P95(s.Rest.Zip(s.Interface, (rest, ui) => rest - ui)):0.00}");
    }

    private static double P95(IEnumerable<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[P95Index(sorted.Length)];
    }

    private static int P95Index(int count) => (int)(count * 0.95);

    /// <summary>Where the triangles of the view come from (renderers in the main camera's view, by mesh).</summary>
    private static List<(string name, int count, long triangles, int vertices)> TrianglesByMesh(int top)
    {
        var cam = Camera.main;
        var byMesh = new Dictionary<Engine.Mesh, int>();
        if (cam != null)
        {
            var eye = cam.transform.position;
            foreach (var r in MeshRenderer.active)
            {
                var mesh = r.mesh;
                if (mesh == null || !cam.IsVisible(r.bounds)) continue;
                if (mesh.lod != null && Vector3.DistanceSquared(r.bounds.center, eye) > mesh.lodDistance * mesh.lodDistance) mesh = mesh.lod;
                byMesh[mesh] = byMesh.GetValueOrDefault(mesh) + 1;
            }
        }
        return byMesh.Select(kv => (kv.Key.name, kv.Value, (long)kv.Key.triangleCount * kv.Value, kv.Key.vertexCount))
            .OrderByDescending(x => x.Item3).Take(top).ToList();
    }
}
