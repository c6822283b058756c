namespace Engine;

/// <summary>
/// Decoded PCM audio held in memory as interleaved floats in [-1, 1]. Immutable once made, so the
/// audio thread can read it without locking.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] m_samples;

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int Frames { get; }
    /// <summary>Duration in seconds at pitch 1.</summary>
    public double Length => Frames / (double)SampleRate;

    /// <summary>Interleaved samples; the clip keeps the array, so callers must not change it afterwards.</summary>
    public AudioClip(string name, float[] interleavedSamples, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo only");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (interleavedSamples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames");
        Name = name;
        m_samples = interleavedSamples;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = interleavedSamples.Length / channels;
    }

    public ReadOnlySpan<float> Samples => m_samples;
    internal float[] Data => m_samples;

    public static AudioClip FromWavFile(string path) => WavFile.Read(path);

    /// <summary>Reads a WAV or Ogg Vorbis file, chosen by its extension.</summary>
    public static AudioClip FromFile(string path) =>
        path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? OggFile.Read(path) : WavFile.Read(path);

    public override string ToString() => $"AudioClip '{Name}' ({Frames} frames, {Channels} ch, {SampleRate} Hz)";
}
