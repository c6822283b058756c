using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Bench.Marker).Assembly).Run(args);

namespace Bench
{
    /// <summary>Anchor type for the benchmark switcher.</summary>
    public sealed class Marker { }
}
