using System.Numerics;
using Art;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One headless frame of a crowd of race figures walking (every race, every joint animated through
/// the engine's clip player), the presentation side of a battle frame.
/// </summary>
[MemoryDiagnoser]
public class FigureBench
{
    private HeadlessHost m_host = null!;

    [Params(50, 200)]
    public int Figures;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(seed: 1);
        var races = Enum.GetValues<Race>();
        for (int i = 0; i < Figures; i++)
        {
            var race = races[i % races.Length];
            var fig = RaceFigures.Create(race, new Vector3((i % 20) - 10, 0, i / 20 * 2f), Quaternion.Identity);
            fig.animation.Play(FigureClips.Walk);
            fig.walkState!.time = i * 0.037f;
        }
        m_host.Step(60);
    }

    [Benchmark]
    public void Frame() => m_host.Step();
}
