using BenchmarkDotNet.Attributes;
using Engine;
using Virelo;

/// <summary>
/// One second of real-time battle music: the composer's per-frame work at 60 frames per second plus the
/// mixer rendering 48 kHz stereo in callback-sized chunks, with all nineteen sources sounding.
/// </summary>
[MemoryDiagnoser]
public class MusicComposerBenchmark
{
    private readonly float[] m_buffer = new float[480 * 2];
    private Mixer m_mixer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost(1);
        m_mixer = AudioEngine.Mixer;
        var composer = new GameObject("composer").AddComponent<MedievalBattleMusic>();
        composer.StartPlaying();
        Loop.Frame(1f / 60f);
        composer.PlayBattleMusic();
        // Keep every source busy on top of the composition so the mix carries nineteen voices.
        AudioClip? any = null;
        foreach (var s in composer.Sources) any ??= s.Clip;
        foreach (var s in composer.Sources)
        {
            s.Clip ??= any;
            s.Loop = true;
            s.Play();
        }
        for (int i = 0; i < 600; i++) OneFrame(); // warm up into the battle composition
        if (m_mixer.ActiveVoiceCount < composer.Sources.Count) throw new InvalidOperationException("not every source is sounding");
    }

    private void OneFrame()
    {
        Loop.Frame(1f / 60f);
        // 800 frames of audio per 1/60 s, as the audio callback would pull them.
        m_mixer.Render(m_buffer);
        m_mixer.Render(m_buffer.AsSpan(0, 320 * 2));
    }

    [Benchmark(Description = "battle music, 1 s real time, 19 sources")]
    public void OneSecond()
    {
        for (int i = 0; i < 60; i++) OneFrame();
    }
}
