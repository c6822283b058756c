/*
 * Loads a mixer with looping sources that differ in sample rate, channel count, pitch and spatial
 * setting, then times a batch of Render calls into one reused buffer. The sources loop, so they
 * keep sounding however often the benchmark repeats.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>One second of 48 kHz stereo with 32 looping voices, rendered in audio-callback-sized chunks.</summary>
[MemoryDiagnoser]
public class MixerBenchmark
{
    private Mixer m_mixer = null!;
    private readonly float[] m_buffer = new float[480 * 2];

    [Params(32)]
    public int Voices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_mixer = new Mixer();
        var rates = new[] { 22050, 32000, 48000 };
        for (int v = 0; v < Voices; v++)
        {
            int rate = rates[v % rates.Length];
            int channels = v % 5 == 0 ? 2 : 1;
            // Two seconds of interleaved samples: 22050 Hz in stereo gives 88200 floats.
            var samples = new float[rate * 2 * channels];
            for (int i = 0; i < samples.Length; i++) samples[i] = 0.02f * MathF.Sin(i * (0.01f + v * 0.001f));
            var s = m_mixer.CreateSource("v" + v);
            s.Clip = new AudioClip("c" + v, samples, channels, rate);
            s.Loop = true;
            s.Pitch = 0.9f + 0.01f * v;
            s.Spatial = v % 2 == 0;
            s.Position = new Vector3(v - 16, 0, v);
            s.Play();
        }
    }

    [Benchmark(Description = "mix 1 s, 32 voices")]
    public void MixOneSecond()
    {
        // 100 chunks of 480 stereo frames make 48000 frames, the one second reported.
        for (int i = 0; i < 100; i++) m_mixer.Render(m_buffer);
    }
}
