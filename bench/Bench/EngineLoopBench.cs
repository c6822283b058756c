using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>Loop overhead: one frame with 1,000 components that each do almost nothing.</summary>
[MemoryDiagnoser]
public class EngineLoopBench
{
    private sealed class Ticker : Component
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    private HeadlessHost m_host = null!;

    [Params(1000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        for (int i = 0; i < Components; i++) new GameObject("t" + i).AddComponent<Ticker>();
        m_host.Step(2);
    }

    /// <summary>Divide by Components for the per-component cost.</summary>
    [Benchmark]
    public void Frame() => m_host.Step();
}
