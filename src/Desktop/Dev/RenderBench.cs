/*
 * Measures what a rendered frame costs and prints the result as a table with one row per crowd
 * size. For each crowd, Run builds a static world, warms the renderer up and captures one frame's
 * draw list, then times OursFrame against BareLoop.Frame replaying that capture. It then rebuilds
 * the world with a walking crowd and times whole frames with the interface. Both sides add their
 * stage times to running totals (the static s_ fields and BareLoop's SubmitMs and SwapMs), so Run
 * zeroes the totals it will read after each warm-up and divides them by the frame count
 * afterwards. The renderer and the bare loop hold GL objects, so they live strictly between
 * opening and closing the window.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Desktop.Render;
using Desktop.Ui;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// "--bench-render": frame time of our renderer with crowds of 50, 200 and 500 figures on the showcase
/// battlefield at 1280×720, side by side with a bare raylib loop that replays the very same draw list
/// (same meshes, same shader, same instance data, flushed at the same triangle counts) without the engine.
/// Neither uploads a merged buffer that has not changed since the last frame. The two alternate in short
/// blocks so both see the same machine state. A last run per crowd animates the figures and draws the
/// interface on top, the way a battle frame does.
/// </summary>
internal static unsafe class RenderBench
{
    public const int Width = 1280, Height = 720;
    private static readonly int[] s_crowds = { 50, 200, 500 };
    /// <summary>
    /// Nine rounds of 60 frames give 540 measured frames per side and crowd. The odd number of
    /// rounds makes the median ratio a real middle value, with four rounds on either side.
    /// </summary>
    private const int WarmupFrames = 40, BlockFrames = 60, Rounds = 9, LiveFrames = 300;

    /// <summary>
    /// Instances, DrawCalls and Triangles describe the one captured static frame. Live, EngineMs,
    /// SubmitMs and BytesPerFrame come from the walking crowd's run.
    /// </summary>
    private sealed record Row(int Figures, int Instances, int DrawCalls, long Triangles, Stats Ours, Stats Bare, Ratios Ratio,
        Stages OursStages, Stages BareStages, Stats Live, double EngineMs, double SubmitMs, double BytesPerFrame);

    /// <summary>Ours over bare, round by round (each round's medians): their median and spread.</summary>
    private readonly record struct Ratios(double Median, double Min, double Max)
    {
        public static Ratios Of(List<double> r)
        {
            // Sorts a copy, so the caller's list keeps its round order. With nine ratios the
            // median is index 4, and the ends of the array are the spread. The list must not be
            // empty.
            var a = r.ToArray();
            Array.Sort(a);
            return new Ratios(a[a.Length / 2], a[0], a[^1]);
        }
    }

    /// <summary>Where a static frame goes (means, ms): engine frame, gathering the draw lists, the rest of the submission, the swap.</summary>
    private readonly record struct Stages(double Engine, double Collect, double Submit, double Swap);

    /// <summary>
    /// Frame times in ms, taken from a sorted copy. For 540 frames the median is index 270 and the
    /// 95th percentile index 513; an even count takes the upper of the two middle values. An empty
    /// list would throw.
    /// </summary>
    private readonly record struct Stats(double Mean, double Median, double P95)
    {
        /// <summary>
        /// Derived from the mean, so a few long frames lower it even when the median stays put: a
        /// mean of 4 ms gives 250.
        /// </summary>
        public double Fps => 1000.0 / Mean;
        public static Stats Of(List<double> ms)
        {
            var a = ms.ToArray();
            Array.Sort(a);
            return new Stats(a.Average(), a[a.Length / 2], a[(int)(a.Length * 0.95)]);
        }
    }

    public static int Run(Options options)
    {
        if (!Native.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine($"Palisade: {reason}. The render benchmark needs a display (try xvfb-run).");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Like the game's window, but without vsync: we want the cost of a frame, not the display's rate.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "Palisade render benchmark");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("Palisade: the window could not be opened."); return 1; }
        // With no exit key, Escape does not end the run; WindowShouldClose answers only to closing
        // the window itself.
        Raylib.SetExitKey(KeyboardKey.Null);

        var rows = new List<Row>();
        // Both load shaders or meshes, which needs the GL context the window has just created.
        var renderer = new WorldRenderer();
        var bare = new BareLoop();
        UiPass.Init();
        try
        {
            foreach (int n in s_crowds)
            {
                BuildWorld(n, live: false);
                for (int i = 0; i < WarmupFrames; i++) OursFrame(renderer, drawUi: false);
                var capture = new DrawCapture();
                renderer.capture = capture;
                // This single frame fills the capture. The renderer's counters are read straight
                // after it, so they describe the same frame the bare loop will replay.
                OursFrame(renderer, drawUi: false);
                int instances = renderer.instances, calls = renderer.drawCalls;
                long tris = 0;
                // An instanced mesh counts once per instance: 100 triangles with 20 instances add
                // 2000. A merged buffer already holds its figures' triangles and counts once.
                // Shadow quads are left out of the sum.
                foreach (var (mesh, _, inst) in capture.Batches) tris += (long)mesh.TriangleCount * inst.Length;
                foreach (var merged in capture.Merged) tris += merged.TriangleCount;
                for (int i = 0; i < WarmupFrames; i++) bare.Frame(capture);

                var ours = new List<double>();
                var bareTimes = new List<double>();
                var ratios = new List<double>();
                var sw = new Stopwatch();
                s_engineMs = s_submitMs = s_swapMs = 0;
                // The renderer's gathering time is a running total that is not reset here, so the
                // measured part is the difference from this starting value.
                double collect0 = renderer.collectMs;
                bare.SubmitMs = bare.SwapMs = 0;
                for (int r = 0; r < Rounds; r++)
                {
                    // Which goes first alternates, so neither always follows the other's leftovers.
                    var roundOurs = new List<double>(BlockFrames);
                    var roundBare = new List<double>(BlockFrames);
                    for (int side = 0; side < 2; side++)
                    {
                        // In even rounds side 0 is ours and side 1 bare. In odd rounds side 0
                        // compares true with false and goes to bare, and side 1 compares false
                        // with false and goes to ours.
                        if ((side == 0) == (r % 2 == 0))
                            for (int i = 0; i < BlockFrames; i++) { sw.Restart(); OursFrame(renderer, drawUi: false); roundOurs.Add(sw.Elapsed.TotalMilliseconds); }
                        else
                            for (int i = 0; i < BlockFrames; i++) { sw.Restart(); bare.Frame(capture); roundBare.Add(sw.Elapsed.TotalMilliseconds); }
                    }
                    // Dividing within a round cancels slowdowns that hit both sides: medians of
                    // 4.2 and 4.0 ms give 1.05, and stay near that if the whole machine runs
                    // slower for that round.
                    ratios.Add(Stats.Of(roundOurs).Median / Stats.Of(roundBare).Median);
                    ours.AddRange(roundOurs);
                    bareTimes.AddRange(roundBare);
                }
                int measured = Rounds * BlockFrames;
                double collectMs = (renderer.collectMs - collect0) / measured;
                // Gathering happens inside Render, so s_submitMs already includes it. It is
                // subtracted here so that the four stages add up without counting it twice.
                var oursStages = new Stages(s_engineMs / measured, collectMs, s_submitMs / measured - collectMs, s_swapMs / measured);
                var bareStages = new Stages(0, 0, bare.SubmitMs / measured, bare.SwapMs / measured);

                // A battle-like frame: the crowd walks, the engine runs its frame, the interface goes on top.
                BuildWorld(n, live: true);
                for (int i = 0; i < WarmupFrames; i++) OursFrame(renderer, drawUi: true);
                var live = new List<double>(LiveFrames);
                // The static run's totals and the warm-up must not leak into the battle figures.
                // s_swapMs is not reported for this run, so it is left until the next crowd zeroes
                // it.
                s_engineMs = s_submitMs = 0;
                // Counts this thread's allocations only. The list of times was given its full
                // capacity beforehand, so its growth does not show up as the frames' bytes.
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < LiveFrames; i++) { sw.Restart(); OursFrame(renderer, drawUi: true); live.Add(sw.Elapsed.TotalMilliseconds); }
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

                rows.Add(new Row(n, instances, calls, tris, Stats.Of(ours), Stats.Of(bareTimes), Ratios.Of(ratios), oursStages, bareStages, Stats.Of(live), s_engineMs / LiveFrames, s_submitMs / LiveFrames, allocated / (double)LiveFrames));
                // Checked once per crowd, after its row is stored, so closing the window early
                // still reports the crowds that were finished.
                if (Raylib.WindowShouldClose()) break;
            }
        }
        finally
        {
            // GL objects are released while the context still exists, so CloseWindow has to come
            // last.
            Loop.Reset();
            UiPass.Shutdown();
            bare.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }

        var report = Format(rows);
        Console.Write(report);
        if (options.OutPath != null) File.WriteAllText(options.OutPath, report);
        return 0;
    }

    /// <summary>
    /// Replaces the current world with scenery and a marching crowd, either left walking or frozen
    /// after one engine frame.
    /// </summary>
    private static void BuildWorld(int figures, bool live)
    {
        App.Reset();
        Loop.Reset();
        App.isHeadless = false;
        Screen.SetSize(Width, Height);
        var world = new GameObject("Benchmark").transform;
        ShowcaseScene.BuildScenery(world);
        int columns = 10;
        // Rounds up, so a last partial row still counts: 50 figures make 5 rows, 55 would make 6.
        int rows = (figures + columns - 1) / columns;
        var crowd = new List<Art.RaceFigure>(figures);
        for (int i = 0; i < figures; i++)
        {
            int c = i % columns, r = i / columns;
            // Ten columns run from -8 to 8, with odd rows shifted by 0.8 so figures do not stand
            // exactly behind each other.
            float x = -8f + 16f * c / (columns - 1) + (r % 2) * 0.8f;
            // Rows always spread over the same depth, 3.5 to 55.5, so a larger crowd is denser,
            // not deeper: 5 rows stand 13 apart, 50 rows about 1.06. The Max avoids dividing by
            // zero when there is a single row.
            float z = 3.5f + 52f * r / Math.Max(1, rows - 1);
            var race = i % 3 == 2 ? Art.Race.Orc : Art.Race.Goblin;
            crowd.Add(ShowcaseScene.March(world, race, new Vector3(x, 0, z), PropKit.Hash(i, 7, 3), 1.2f + PropKit.Hash(i, 8, 3) * 0.6f));
        }
        if (live) ShowcasePanel.Build(world);
        Loop.Frame(1f / 60f);
        // The static crowd holds the stride of its first frame where it stands.
        if (!live)
            foreach (var f in crowd)
            {
                f.animation.enabled = false;
                // The marching component sits on the figure's parent. The null-forgiving operators
                // rely on March building it that way; a figure without that parent or component
                // would throw here.
                f.transform.parent!.gameObject.GetComponent<ShowcaseMarch>()!.enabled = false;
            }
    }

    // Where a battle frame's time goes on the calling thread: the engine frame, and handing the world to GL.
    private static double s_engineMs, s_submitMs, s_swapMs;

    /// <summary>
    /// Runs one whole frame and adds its stages to the static totals. The swap stage starts when
    /// Render returns, so with drawUi it also contains the interface.
    /// </summary>
    private static void OursFrame(WorldRenderer renderer, bool drawUi)
    {
        long t0 = Stopwatch.GetTimestamp();
        Loop.Frame(1f / 60f);
        long t1 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        renderer.Render(Width, Height);
        long t2 = Stopwatch.GetTimestamp();
        s_engineMs += (t1 - t0) * 1000.0 / Stopwatch.Frequency;
        s_submitMs += (t2 - t1) * 1000.0 / Stopwatch.Frequency;
        if (drawUi) UiPass.Draw();
        Raylib.EndDrawing();
        s_swapMs += Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
    }

    private static string Format(List<Row> rows)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(ci, $"Render benchmark, {Width}x{Height}, showcase battlefield; frame times in ms (mean / median / 95th percentile).");
        sb.AppendLine("'ours' = engine frame + our renderer (static crowd); 'bare' = a plain raylib loop replaying the same draw list");
        sb.AppendLine("with the same shader; 'battle' = walking crowd, engine frame, renderer and interface (of which: engine");
        sb.AppendLine("frame, and the renderer handing the world to GL on the calling thread; bytes allocated per battle frame).");
        sb.AppendLine();
        sb.AppendLine(ci, $"ours/bare: {Rounds} rounds of {BlockFrames} frames each side, alternating; the median of the rounds' ratios of medians, and their spread.");
        sb.AppendLine();
        sb.AppendLine("figures  triangles  instances  draws  ours                   bare                   ours/bare  (spread)     battle                 fps  engine  submit  bytes");
        foreach (var r in rows)
        {
            sb.AppendLine(ci,
                $"{r.Figures,7}  {r.Triangles,9}  {r.Instances,9}  {r.DrawCalls,5}  {Cell(r.Ours),-21}  {Cell(r.Bare),-21}  {r.Ratio.Median,9:0.00}  {r.Ratio.Min:0.00}-{r.Ratio.Max:0.00}    {Cell(r.Live),-21}  {r.Live.Fps,3:0}  {r.EngineMs,6:0.00}  {r.SubmitMs,6:0.00}  {r.BytesPerFrame,5:0}");
        }
        sb.AppendLine();
        sb.AppendLine("static frame by stage (means, ms): engine frame, gathering the draw lists, the rest of the submission, end of frame and swap");
        foreach (var r in rows)
        {
            var o = r.OursStages; var b = r.BareStages;
            sb.AppendLine(ci, $"{r.Figures,7}  ours {o.Engine:0.00} + {o.Collect:0.00} + {o.Submit:0.00} + {o.Swap:0.00}   bare {b.Submit:0.00} + {b.Swap:0.00}");
        }
        return sb.ToString();

        // Formats with the invariant culture itself, because the cell is already a finished string
        // by the time the outer line is formatted.
        static string Cell(Stats s) => string.Create(CultureInfo.InvariantCulture, $"{s.Mean:0.00} / {s.Median:0.00} / {s.P95:0.00}");
    }

    /// <summary>The bare loop: raylib calls only, replaying a captured draw list with the world shader.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly WorldShader m_world = new();
        private readonly Shader m_shadow;
        private Material m_shadowMaterial;
        private readonly Raylib_cs.Mesh m_quad;

        public BareLoop()
        {
            m_shadow = Raylib.LoadShaderFromMemory(Shaders.ShadowVertex, Shaders.ShadowFragment);
            // DrawMeshInstanced feeds the per-instance matrices to whatever attribute the
            // MatrixModel slot names, so the slot must point at the shader's instance attribute.
            m_shadow.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(m_shadow, "instanceTransform");
            m_shadowMaterial = Raylib.LoadMaterialDefault();
            m_shadowMaterial.Shader = m_shadow;
            m_shadowMaterial.Maps[0].Color = new Raylib_cs.Color(30, 38, 52, 255);
            m_quad = GpuMeshes.Upload(Primitives.plane);
        }

        public double SubmitMs, SwapMs;

        public void Frame(DrawCapture c)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(WorldRenderer.ToRaylib(RenderSettings.skyHorizonColor));
            Raylib.DrawRectangleGradientV(0, 0, Width, Height / 3, WorldRenderer.ToRaylib(RenderSettings.skyTopColor), WorldRenderer.ToRaylib(RenderSettings.skyHorizonColor));
            // Draws the queued sky rectangles now. Left in raylib's batch, they would be drawn
            // later under the 3D matrices set below.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            // The 2D projection saved here is popped by EndMode3D at the end of the world pass,
            // although no BeginMode3D was called.
            Rlgl.PushMatrix();
            // System.Numerics matrices are laid out for row vectors and raylib's for column
            // vectors, hence the transpose here and for the view.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(c.Projection));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(c.View));
            Rlgl.EnableDepthTest();
            // In rlgl 0 culls front faces and 1 back faces. The default, 1, is put back after the
            // world is drawn.
            Rlgl.SetCullFace(0);
            m_world.Apply(c.Eye);
            Rlgl.DisableColorBlend();
            // Flushed where the renderer flushes, so the rasteriser starts as early on both sides.
            m_sinceFlush = 0;
            foreach (var (mesh, texture, instances) in c.Batches)
            {
                fixed (Matrix4x4* p = instances) Raylib.DrawMeshInstanced(mesh, m_world.MaterialFor(texture), p, instances.Length);
                Submitted((long)mesh.TriangleCount * instances.Length);
            }
            foreach (var merged in c.Merged)
            {
                // Merged vertices are already placed in the world, so the model matrix is the
                // identity.
                Raylib.DrawMesh(merged, m_world.MergedMaterial, Matrix4x4.Identity);
                Submitted(merged.TriangleCount);
            }
            Rlgl.EnableColorBlend();
            if (c.Shadows.Length > 0)
            {
                // Shadows are still tested against the scene's depth but do not write their own,
                // so overlapping quads blend and do not hide one another.
                Rlgl.DisableDepthMask();
                Raylib.BeginBlendMode(BlendMode.Alpha);
                fixed (Matrix4x4* p = c.Shadows) Raylib.DrawMeshInstanced(m_quad, m_shadowMaterial, p, c.Shadows.Length);
                Raylib.EndBlendMode();
                Rlgl.EnableDepthMask();
            }
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            // Flushes what is left since the last threshold, inside the submit time; nothing is
            // pending when the last mesh triggered a flush itself.
            if (m_sinceFlush > 0) Native.Flush();
            long t1 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            SubmitMs += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            SwapMs += Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        }

        private long m_sinceFlush;

        private void Submitted(long triangles)
        {
            // The check comes after a whole draw, so one large batch causes a single flush however
            // far it passes the threshold, and the excess is dropped, not carried over.
            m_sinceFlush += triangles;
            if (m_sinceFlush < WorldRenderer.DefaultFlushTriangles) return;
            m_sinceFlush = 0;
            Native.Flush();
        }

        public void Dispose()
        {
            m_world.Dispose();
            Raylib.UnloadShader(m_shadow);
            Raylib.UnloadMesh(m_quad);
        }
    }
}
