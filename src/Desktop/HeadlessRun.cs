/*
 * Picks one windowless job from the parsed options, runs it to its end and returns the process
 * exit code. The jobs are tried in a fixed order and the first match returns: save transfer, music
 * render, captured battle, autoplay, then a plain run of frames. Statics, forced device class and
 * battle speed are set before that choice, so they are in place for whichever job follows. The
 * code is 0 on success, 1 for a failed transfer and 2 for a silent render or an unwritable stats
 * file; autoplay returns its own.
 */
using Engine;

namespace Desktop;

/// <summary>Runs the game without a window for a number of frames (smoke runs, tools).</summary>
public static class HeadlessRun
{
    public static int Run(Options options)
    {
        GameStatics.Reset();
        if (options.DeviceClass != null) TQ.FeatureSupport.FeatureSupport.ForcedDeviceType = Enum.Parse<TQ.FeatureSupport.EDeviceType>(options.DeviceClass);
        if (options.Speed is { } speed) BattleSpeed.Set(speed);
        if (options.ExportPath != null || options.ImportPath != null)
        {
            // Export wins when both paths are given, and the import path is then ignored.
            var result = options.ExportPath != null
                ? TQ.Save.SaveTransfer.Export(Path.GetFullPath(options.ExportPath), GameDataMain.TRANSFER_FILES)
                : TQ.Save.SaveTransfer.Import(Path.GetFullPath(options.ImportPath!), GameDataMain.TRANSFER_FILES);
            (result.Ok ? Console.Out : Console.Error).WriteLine(result.Ok ? result.Text : "Palisade: " + result.Text);
            return result.Ok ? 0 : 1;
        }
        if (options.RenderMusic != null)
        {
            var result = Virelo.MusicRenderer.Render(options.RenderMusic, options.Seconds ?? 60, options.OutPath ?? "music.wav", options.Seed);
            if (result.Silent)
            {
                Console.Error.WriteLine($"Palisade: {result}; ask for more --seconds");
                return 2;
            }
            Console.WriteLine(result);
            return 0;
        }
        // Tested before plain autoplay, whose condition would match these options too.
        if (options.Autoplay && options.OutPath != null)
        {
            Boot.RegisterScenes();
            Boot.ApplyLoadout(options);
            Console.WriteLine(BattleCapture.Run(options.Seconds ?? 60, options.OutPath, options.Seed));
            return 0;
        }
        if (options.Autoplay)
        {
            Boot.RegisterScenes();
            Boot.ApplyLoadout(options);
            int days = options.Days ?? 1;
            StreamWriter? stats = null;
            // Opened before any day is played, so a bad path ends the run at once.
            try { if (options.StatsPath != null) stats = new StreamWriter(options.StatsPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Console.Error.WriteLine($"Palisade: cannot write {options.StatsPath}: {e.Message}");
                return 2;
            }
            // Disposed after the run returns, which flushes the buffered last lines; a null writer
            // is fine here.
            using var statsFile = stats;
            var settings = new AutoplayRun.Settings
            {
                Profile = AutoplayProfile.Find(options.Profile) ?? AutoplayProfile.Careful,
                Stats = stats,
                Progress = AutoplayProgress.ForTerminal(days),
            };
            return AutoplayRun.RunHeadless(days, options.Seed, Console.Out, settings: settings);
        }
        var host = new HeadlessHost(options.Seed);
        Boot.Start(options);
        int frames = options.Frames ?? 60;
        host.Step(frames);
        host.Quit();
        Console.WriteLine($"ran {frames} frames headless ({Time.realtimeSinceStartup:0.00} s simulated)");
        return 0;
    }
}
