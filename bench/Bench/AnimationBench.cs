/*
 * Builds a crowd of small joint hierarchies that share one looping clip, then times single host
 * steps over them. Setup creates the host before any objects, staggers the clip times and runs 60
 * steps, so Frame measures a world already in motion. Each measured frame carries on from the one
 * before.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>One frame of 200 walking figures (two legs, two arms, a bobbing body, two footstep events per loop).</summary>
[MemoryDiagnoser]
public class AnimationBench
{
    private sealed class Feet : Component
    {
        public int Steps;
        public void OnStep() => Steps++;
    }

    private HeadlessHost m_host = null!;

    [Params(200)]
    public int Figures;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(seed: 1);
        var swing = new AnimationCurve((0f, -30f), (0.4f, 30f), (0.8f, -30f));
        var walk = new AnimationClip("walk", 0.8f, (p, t) =>
        {
            float s = swing.Evaluate(t);
            // Opposite limbs swing in opposition: at t = 0.4 the curve gives s = 30, so the legs
            // turn 30 and -30 and the arms -15 and 15.
            p.RotateFromRest("leg_l", new Vector3(s, 0, 0));
            p.RotateFromRest("leg_r", new Vector3(-s, 0, 0));
            p.RotateFromRest("arm_l", new Vector3(-s * 0.5f, 0, 0));
            p.RotateFromRest("arm_r", new Vector3(s * 0.5f, 0, 0));
            // The body rises twice per loop, peaking at 0.05 when t is 0.2 and 0.6, the times of
            // the two step events.
            p.MoveFromRest("body", new Vector3(0, 0.05f * MathF.Abs(MathF.Sin(t * MathF.Tau / 0.8f)), 0));
        }) { wrapMode = WrapMode.Loop }.AddEvent(0.2f, "OnStep").AddEvent(0.6f, "OnStep");
        for (int i = 0; i < Figures; i++)
        {
            var go = new GameObject("orc" + i);
            var body = new GameObject("body", go.transform);
            foreach (var part in new[] { "leg_l", "leg_r", "arm_l", "arm_r" }) new GameObject(part, body.transform);
            go.AddComponent<Feet>();
            var a = go.AddComponent<Animation>();
            a.AddClip(walk);
            a[walk.name]!.time = i * 0.01f;
        }
        m_host.Step(60);
    }

    /// <summary>A whole headless frame; almost all of it is the figures' animation.</summary>
    [Benchmark]
    public void Frame() => m_host.Step();
}
