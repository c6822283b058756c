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
    public const int DefaultEffects = 30, BlockFrames = 60, SettleFrames = 15, WarmupBlocks = 40;
    private const float Step = 1f / 60f; // the battle benchmark's

    private static BattleFixture? Open(Options options, WorldRenderer renderer, int enemies, int arrows)
    {
        var battle = new BattleFixture(() => Frame(renderer), Step);
        try { s_label = BattleBench.FillCrowd(options, battle.Boot(), enemies, arrows); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Palisade: {e.Message}");
            return null;
        }
        return battle;
    }

    private static string s_label = "every kind";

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
        Action keepLive = () => battle.KeepLive(effects, spells);
        // Room for every time taken: the lists' growth would count as the frames' allocations.
        var bow = new BattleBench.Sample(frames + BlockFrames);
        var spellsOn = new BattleBench.Sample(frames + BlockFrames);
        long bytes = 0;
        int particles = 0, drawn = 0, effectCalls = 0, effectInstances = 0;
        // The crowd closes up on the barricade for a while (as in the battle benchmark) and the day's
        // one-offs of the spells go by (each pooled instance's first use, the spell achievements reached):
        // both warm up first.
        for (int round = 0; round < WarmupBlocks; round++) _ = Block(renderer, battle, round % 2 == 1 ? keepLive : null, into: null);
        for (int done = 0; done < frames; done += BlockFrames)
        {
            _ = Block(renderer, battle, null, bow);
            bytes += Block(renderer, battle, keepLive, spellsOn);
            particles = Particles.Current.Count + Particles.Current.ShownCount;
            drawn = renderer.instances;
            (effectCalls, effectInstances) = renderer.EffectCounts;
        }
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(ci, $"Spell benchmark, {Width}x{Height}, {enemies} live enemies of {s_label}, {BattleBench.DefaultArrows} arrows in flight, HUD; no vsync.");
        sb.AppendLine(ci, $"Alternating blocks of {BlockFrames} frames (the first {SettleFrames} of each not counted). Frame ms mean / median / 95th percentile; then the parts (means):");
        sb.AppendLine("engine frame, world handed to GL (of it, gathering the draw lists and the effect pass), interface and swap.");
        BattleBench.Line(sb, "bow only   ", bow);
        BattleBench.Line(sb, $"{effects} effects", spellsOn);
        sb.AppendLine(ci, $"with effects: {particles} particles and mesh effects in the last frame, {effectInstances} drawn in {effectCalls} calls, {drawn} instances drawn in all;");
        sb.AppendLine(ci, $"  {spellsOn.BytesLine(bytes)}");
        Console.Write(sb.ToString());
        if (options.OutPath != null) File.WriteAllText(options.OutPath, sb.ToString());
        return 0;
    });

    /// <summary>
    /// A block of frames with the effects kept live by <paramref name="keepLive"/> (or none at all); the
    /// bytes allocated over its measured frames.
    /// </summary>
    private static long Block(WorldRenderer renderer, BattleFixture battle, Action? keepLive, BattleBench.Sample? into)
    {
        if (keepLive == null)
        {
            battle.AbortAll();
            Particles.Current.Clear();
        }
        long b0 = 0;
        for (int i = 0; i < BlockFrames; i++)
        {
            if (i == SettleFrames) b0 = GC.GetAllocatedBytesForCurrentThread();
            BattleBench.Frame(renderer, battle, BattleBench.DefaultArrows, i < SettleFrames ? null : into, keepLive);
        }
        return GC.GetAllocatedBytesForCurrentThread() - b0;
    }
}
