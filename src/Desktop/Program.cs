using Desktop;
using Engine;

BootClock.StartMain();
var options = Options.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"Palisade: {error}");
    Console.Error.WriteLine(Options.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(Options.Usage);
    return 0;
}
if (Boot.CheckScene(options.Scene) is { } badScene)
{
    Console.Error.WriteLine($"Palisade: {badScene}");
    return 2;
}
// Development lines are for developers; players and the bot's output stay readable.
Log.DevEnabled = options.Verbose;
// Each cold start is a child process with a data folder of its own.
if (options.BenchBoot && !BootBench.IsChild)
    return BootBench.RunAll(options);
// Music renders keep nothing in the data folder; everything else checks and claims it before anything is played.
if (!(options.Headless && options.RenderMusic != null) && !DataFolder.TryClaim(options.DataDir, out var folderError))
{
    Console.Error.WriteLine($"Palisade: {folderError}.");
    return 2;
}
// Stored like a choice in the settings, so the game starts in it now and later.
if (options.Language != null) TQ.LocalisationManager.SetLanguage(options.Language);
if (options.CloudDir != null) TQ.Social.GoogleGamesManager.CloudDirectoryOverride = Path.GetFullPath(options.CloudDir);

BootClock.Mark("args");
if (options.BenchRender)
    return RenderBench.Run(options);
if (options.BenchSpells)
    return Desktop.Render.SpellWindow.Bench(options);
if (options.SpellShotsDir != null)
    return Desktop.Render.SpellWindow.Shots(options, options.SpellShotsDir);
if (options.BenchBattle)
    return Desktop.Render.BattleBench.Run(options);
if (options.Headless)
    return HeadlessRun.Run(options);

return WindowHost.Run(options);
