/*
 * Scatters colliders over a field from a fixed random seed and times one raycast per call, against
 * either the default layers or layer 9 alone. Both benchmarks draw from the same 64 prepared rays
 * through a shared counter, so no ray is built while timing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>One ray cast into a battlefield of 200 colliders (spheres, capsules, turned boxes; some triggers).</summary>
[MemoryDiagnoser]
public class PhysicsRaycastBench
{
    private Ray[] m_rays = null!;
    private int m_next;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost(seed: 1);
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            // Every third object goes on layer 9, and the switch below makes those same objects
            // the trigger spheres.
            var go = new GameObject("c" + i) { layer = i % 3 == 0 ? 9 : 0 };
            go.transform.position = new Vector3(rng.NextSingle() * 20 - 10, rng.NextSingle() * 2, rng.NextSingle() * 60);
            go.transform.rotation = MathUtil.Euler(0, rng.NextSingle() * 360, 0);
            switch (i % 3)
            {
                case 0: go.AddComponent<SphereCollider>().isTrigger = true; break;
                case 1: go.AddComponent<CapsuleCollider>(); break;
                default: go.AddComponent<BoxCollider>().size = new Vector3(1, 2, 0.5f); break;
            }
        }
        var eye = new Vector3(0, 6, -8);
        m_rays = new Ray[64];
        for (int i = 0; i < m_rays.Length; i++)
        {
            var target = new Vector3(rng.NextSingle() * 20 - 10, 0, rng.NextSingle() * 60);
            m_rays[i] = new Ray(eye, target - eye);
        }
    }

    [Benchmark]
    public bool RaycastNearest()
    {
        // The mask wraps the index because the array holds 64 rays, a power of two: 64 & 63 is 0.
        // It stays in range even after the counter overflows to a negative number.
        var r = m_rays[m_next++ & 63];
        return Engine.Physics.Raycast(r, out _, 6000f, Engine.Physics.DefaultRaycastLayers);
    }

    [Benchmark]
    public bool RaycastEnemyLayerOnly()
    {
        var r = m_rays[m_next++ & 63];
        return Engine.Physics.Raycast(r, out _, 6000f, 1 << 9);
    }
}
