/*
 * Builds synthetic clips with predictable samples and renders a Mixer into an array, so that tests
 * can compare output sample by sample. Rendered audio is interleaved stereo, two floats per frame,
 * and both Render and FirstNonZeroFrame rely on that layout.
 */
namespace Engine.Tests.Audio;

internal static class AudioTestClips
{
    /// <summary>Mono clip whose sample k is (k + 1) / (frames + 1) / 2: never zero, so starts are easy to find.</summary>
    public static AudioClip Ramp(int frames, int rate = Mixer.DefaultSampleRate, string name = "ramp")
    {
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = 0.5f * (i + 1f) / (frames + 1f);
        return new AudioClip(name, s, 1, rate);
    }

    public static AudioClip Constant(int frames, float value, int rate = Mixer.DefaultSampleRate, string name = "dc")
    {
        var s = new float[frames];
        Array.Fill(s, value);
        return new AudioClip(name, s, 1, rate);
    }

    public static AudioClip Sine(double seconds, double hz, int rate, int channels = 1, float amp = 0.25f)
    {
        // The cast drops a partial frame: 0.05 s at 22050 Hz gives 1102 frames, not 1102.5.
        int frames = (int)(seconds * rate);
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                s[i * channels + c] = amp * (float)Math.Sin(2 * Math.PI * hz * (c + 1) * i / rate);
        return new AudioClip("sine", s, channels, rate);
    }

    /// <summary>Renders a number of frames in chunks of the given size.</summary>
    public static float[] Render(Mixer mixer, int frames, int chunk)
    {
        var all = new float[frames * 2];
        for (int f = 0; f < frames; f += chunk)
        {
            int n = Math.Min(chunk, frames - f);
            mixer.Render(all.AsSpan(f * 2, n * 2));
        }
        return all;
    }

    public static int FirstNonZeroFrame(float[] stereo)
    {
        for (int i = 0; i < stereo.Length; i++)
            if (stereo[i] != 0f) return i / 2;
        return -1;
    }
}
