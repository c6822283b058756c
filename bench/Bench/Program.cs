using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "--quick-battle")
    Bench.QuickBattleFrame.Run(args.Length > 1 ? int.Parse(args[1]) : 600,
        args.Length > 2 ? Array.ConvertAll(args[2].Split(','), int.Parse) : null,
        args.Length > 3 ? Array.ConvertAll(args[3].Split(','), m => Enum.Parse<Bench.CrowdMix>(m, ignoreCase: true)) : null);
else
    BenchmarkSwitcher.FromAssembly(typeof(Bench.Marker).Assembly).Run(args);

namespace Bench
{
    /// <summary>Anchor type for the benchmark switcher.</summary>
    public sealed class Marker { }
}
