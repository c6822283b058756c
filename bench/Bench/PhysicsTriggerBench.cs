using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// The trigger contact pass for one frame: 200 colliders walk down a 20 × 60 field through 50 trigger boxes.
/// The measured call moves all 200 (transform writes included) and runs the pass.
/// </summary>
[MemoryDiagnoser]
public class PhysicsTriggerBench
{
    private sealed class Listener : Component
    {
        public int Count;
        protected override void OnTriggerEnter(Collider other) => Count++;
        protected override void OnTriggerExit(Collider other) => Count--;
    }

    private Transform[] m_movers = null!;

    /// <summary>When true the walkers are triggers too (like enemy hit zones), so they also touch each other.</summary>
    [Params(false, true)]
    public bool MoversAreTriggers;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost(seed: 1);
        var rng = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("zone" + i);
            go.transform.position = new Vector3((i % 5) * 4 - 8, 0.5f, (i / 5) * 6 + 2);
            var b = go.AddComponent<BoxCollider>();
            b.size = new Vector3(2, 1, 2);
            b.isTrigger = true;
            go.AddComponent<Listener>();
        }
        m_movers = new Transform[200];
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("walker" + i);
            go.transform.position = new Vector3(rng.NextSingle() * 20 - 10, 0.5f, rng.NextSingle() * 60);
            Collider c = i % 2 == 0 ? go.AddComponent<SphereCollider>() : go.AddComponent<CapsuleCollider>();
            c.isTrigger = MoversAreTriggers;
            go.AddComponent<Listener>();
            m_movers[i] = go.transform;
        }
        for (int i = 0; i < 200; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        var step = new Vector3(0, 0, -0.05f);
        for (int i = 0; i < m_movers.Length; i++)
        {
            var t = m_movers[i];
            var p = t.position + step;
            if (p.Z < 0) p.Z += 60;
            t.position = p;
        }
        Engine.Physics.ProcessContacts();
        return Engine.Physics.contactCount;
    }
}
