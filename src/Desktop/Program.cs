using Desktop;
using Engine;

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
if (options.DataDir != null) Paths.DataDirectory = options.DataDir;
if (options.CloudDir != null) TQ.Social.GoogleGamesManager.CloudDirectoryOverride = Path.GetFullPath(options.CloudDir);
// Development lines are for developers; players and the bot's output stay readable.
Log.DevEnabled = options.Verbose;

if (options.BenchRender)
    return RenderBench.Run(options);
if (options.BenchBattle)
    return Desktop.Render.BattleBench.Run(options);
if (options.Headless)
    return HeadlessRun.Run(options);

return WindowHost.Run(options);
