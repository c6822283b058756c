using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One frame with 500 running tweens (moves, jumps, rotations, a float) where every frame a few finish and new
/// ones start from the pool.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private HeadlessHost m_host = null!;
    private Transform[] m_objects = null!;
    private int m_frame;
    private float m_value;
    private Action<float> m_setValue = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(seed: 1);
        m_setValue = v => m_value = v;
        m_objects = new Transform[500];
        for (int i = 0; i < m_objects.Length; i++) m_objects[i] = new GameObject("o" + i).transform;
        for (int i = 0; i < 600; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        // About 480 live at once: each lives 1 s (60 frames) and 8 start per frame.
        for (int k = 0; k < 8; k++)
        {
            int i = (m_frame * 8 + k) % m_objects.Length;
            var t = m_objects[i];
            switch (k & 3)
            {
                case 0: Tween.Move(t, new Vector3(i % 10, 0, k), 1f); break;
                case 1: Tween.Jump(t, new Vector3(0, 0, i % 7), 0.7f, 1, 1f); break;
                case 2: Tween.Rotate(t, new Vector3(0, i % 360, 0), 1f).SetEase(Ease.InOutSine); break;
                default: Tween.Value(0f, 1f, 1f, m_setValue).SetEase(Ease.Linear); break;
            }
        }
        m_frame++;
        m_host.Step();
    }
}
