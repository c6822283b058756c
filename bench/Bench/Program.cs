/*
 * Picks a run mode from the first argument: a quick battle timing, a quick spell timing, or
 * BenchmarkDotNet's switcher with the arguments passed through.
 */
using BenchmarkDotNet.Running;

// Later arguments are positional, and those left out take defaults. Because the spell numbers are
// parsed by position, --no-looks must follow all three.
if (args.Length > 0 && args[0] == "--quick-battle")
    Bench.QuickBattleFrame.Run(args.Length > 1 ? int.Parse(args[1]) : 600,
        args.Length > 2 ? Array.ConvertAll(args[2].Split(','), int.Parse) : null,
        args.Length > 3 ? Array.ConvertAll(args[3].Split(','), int.Parse) : null,
        args.Length > 4 ? Array.ConvertAll(args[4].Split(','), m => Enum.Parse<Bench.CrowdMix>(m, ignoreCase: true)) : null);
else if (args.Length > 0 && args[0] == "--quick-spells")
    Bench.SpellFrameBench.Run(args.Length > 1 ? int.Parse(args[1]) : 600,
        args.Length > 2 ? int.Parse(args[2]) : 200, args.Length > 3 ? int.Parse(args[3]) : 30, looks: !args.Contains("--no-looks"));
else
    BenchmarkSwitcher.FromAssembly(typeof(Bench.Marker).Assembly).Run(args);

namespace Bench
{
    /// <summary>Anchor type for the benchmark switcher.</summary>
    public sealed class Marker { }
}
