using System.Diagnostics;
using System.Globalization;
using System.Text;
using Desktop.Ui;
using Engine;
using Raylib_cs;

namespace Desktop.Render;

/// <summary>
/// The spells in the window, on a day held open (the spawner waits, the barricade holds, the enemies do
/// not die). "--spell-shots DIR": each spell cast on the crowd and photographed in action, one PNG each.
/// "--bench-spells": the frame with a crowd and live spell effects on screen against the bow-only frame,
/// in alternating blocks of the same run.
/// </summary>
internal static class SpellWindow
{
    public const int Width = BattleBench.Width, Height = BattleBench.Height;
    public const int DefaultEffects = 30, BlockFrames = 60, SettleFrames = 15;
    private const float Step = 1f / 60f; // the battle benchmark's

    private static BattleFixture? Open(Options options, WorldRenderer renderer, int enemies, int arrows)
    {
        var battle = new BattleFixture(() => Frame(renderer), Step);
        try { battle.Boot().StartDay().Hold().FillCrowd(enemies, arrows); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Palisade: {e.Message}");
            return null;
        }
        _ = options;
        return battle;
    }

    private static int InWindow(Options options, string title, Func<WorldRenderer, int> body)
    {
        if (!Native.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine($"Palisade: {reason}. This needs a display (try xvfb-run).");
            return 1;
        }
        if (!BattleBench.OpenWindow(options, title, "palisade-spells-")) return 1;
        EffectVisuals.Install();
        var renderer = new WorldRenderer();
        UiPass.Init();
        try { return body(renderer); }
        finally
        {
            Loop.Reset();
            UiPass.Shutdown();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static void Frame(WorldRenderer renderer) => BattleBench.DrawnFrame(renderer);

    // ---- pictures ----

    /// <summary>How long after the cast each spell looks its part.</summary>
    private static int FramesFor(string effect) => effect switch
    {
        EffectContent.LIGHTNING or EffectContent.PUSH or EffectContent.SLOW_DOWN => 6,
        EffectContent.LIGHTNING_CHAIN => 9,
        EffectContent.EXPLOSION => 8,
        EffectContent.PUSH_AREA => 10,
        EffectContent.RAIN => 70,
        _ => 40,
    };

    public static int Shots(Options options, string dir) => InWindow(options, "Palisade spells", renderer =>
    {
        var battle = Open(options, renderer, 14, 0);
        if (battle == null) return 1;
        Directory.CreateDirectory(dir);
        battle.RunUntil(() => false, 2f); // the crowd walks up a little
        // No spell shields an enemy; an enemy's own shield is shown on one anyway.
        if (Nearest(battle) is { } shielded && GameManager.AttacksManager?.CreateEffect(ShieldTemplate()) is Effect shield)
        {
            shielded.ApplyEffect(shield);
            for (int i = 0; i < 10; i++) Frame(renderer);
            var path = Path.Combine(dir, "enemy-shield.png");
            BattleBench.Screenshot(renderer, path);
            Console.WriteLine(path);
            battle.AbortAll();
            for (int i = 0; i < 30; i++) Frame(renderer);
        }
        foreach (var spell in SpellCrowd.Spells())
        {
            var target = Nearest(battle);
            if (target == null) break;
            SpellCrowd.Cast(spell, target, durationScale: 3f);
            for (int i = 0; i < FramesFor(spell.SpellEffect); i++) Frame(renderer);
            var path = Path.Combine(dir, spell.ID.Replace('_', '-') + ".png");
            BattleBench.Screenshot(renderer, path);
            Console.WriteLine(path);
            battle.AbortAll();
            Particles.Current.Clear();
            for (int i = 0; i < 30; i++) Frame(renderer);
        }
        return 0;
    });

    private static Template ShieldTemplate() => Templates.Get("dev_enemy_shield") ?? Templates.Register("dev_enemy_shield", go =>
    {
        go.AddComponent<Effect>();
        var s = go.AddComponent<EffectAttributeShield>();
        s.Amount = 1e6f;
        s.Duration = 10;
    });

    /// <summary>The live enemy nearest the middle of the barricade, where the camera looks.</summary>
    private static Enemy? Nearest(BattleFixture battle)
    {
        Enemy? best = null;
        float bestScore = float.MaxValue;
        foreach (var e in battle.Day.enemyManager.GetEnemies())
        {
            var p = e.CachedTransform.position;
            float score = p.Z + MathF.Abs(p.X) * 0.7f;
            if (p.Z > 6.5f && score < bestScore) { best = e; bestScore = score; }
        }
        return best;
    }

    // ---- benchmark ----

    public static int Bench(Options options) => InWindow(options, "Palisade spell benchmark", renderer =>
    {
        int enemies = options.Enemies ?? BattleBench.DefaultEnemies;
        int effects = options.Effects ?? DefaultEffects;
        int frames = options.Frames ?? 600;
        var battle = Open(options, renderer, enemies, BattleBench.DefaultArrows);
        if (battle == null) return 1;
        SpellCrowd.Prewarm(effectsEach: 8 * effects);
        var spells = SpellCrowd.Spells();
        // Room for every time taken: the lists' growth would count as the frames' allocations.
        var bow = new List<double>(frames + BlockFrames);
        var spellsOn = new List<double>(frames + BlockFrames);
        long bytes = 0;
        int blocks = 0, particles = 0, drawn = 0;
        // The crowd closes up on the barricade for a while (as in the battle benchmark): both warm up first.
        for (int round = 0; round < 16; round++) Block(renderer, battle, spells, effects, on: round % 2 == 1, into: null);
        for (int done = 0; done < frames; done += BlockFrames)
        {
            Block(renderer, battle, spells, effects, on: false, bow);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            Block(renderer, battle, spells, effects, on: true, spellsOn);
            blocks++;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            particles = Particles.Current.Count + Particles.Current.ShownCount;
            drawn = renderer.instances;
        }
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(ci, $"Spell benchmark, {Width}x{Height}, {enemies} live enemies, {BattleBench.DefaultArrows} arrows in flight, HUD; no vsync.");
        sb.AppendLine(ci, $"Alternating blocks of {BlockFrames} frames (the first {SettleFrames} of each not counted). Frame ms mean / median / 95th percentile (fps):");
        Line(sb, "bow only   ", bow);
        Line(sb, $"{effects} effects", spellsOn);
        sb.AppendLine(ci, $"with effects: {particles} particles and mesh effects in the last frame, {drawn} instances drawn; {bytes / (double)Math.Max(1, blocks * BlockFrames):0} bytes allocated per frame");
        Console.Write(sb.ToString());
        if (options.OutPath != null) File.WriteAllText(options.OutPath, sb.ToString());
        return 0;
    });

    /// <summary>A block of frames with the effects kept live (or none at all).</summary>
    private static void Block(WorldRenderer renderer, BattleFixture battle, List<ItemSpellDef> spells, int effects, bool on, List<double>? into)
    {
        if (!on)
        {
            battle.AbortAll();
            Particles.Current.Clear();
        }
        for (int i = 0; i < BlockFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            battle.KeepArrowsInFlight(BattleBench.DefaultArrows);
            if (on) battle.KeepLive(effects, spells);
            Frame(renderer);
            if (i < SettleFrames || into == null) continue;
            into.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    private static void Line(StringBuilder sb, string label, List<double> ms)
    {
        if (ms.Count == 0) return;
        var sorted = ms.ToArray();
        Array.Sort(sorted);
        double mean = sorted.Average(), median = sorted[sorted.Length / 2], p95 = sorted[(int)(sorted.Length * 0.95)];
        sb.AppendLine(CultureInfo.InvariantCulture, $"  {label}: {mean,6:0.00} / {median,6:0.00} / {p95,6:0.00} ms  ({1000 / mean:0} / {1000 / median:0} / {1000 / p95:0} fps)");
    }
}
