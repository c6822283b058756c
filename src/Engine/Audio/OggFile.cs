/*
 * Decodes a Vorbis stream block by block into one interleaved float array for an AudioClip; the
 * path overload opens the file and delegates to the stream overload.
 */
namespace Engine;

/// <summary>Decodes Ogg Vorbis files into clips (whole file at load; our clips are short).</summary>
public static class OggFile
{
    /// <summary>Longest clip we decode, so a damaged length field cannot exhaust memory.</summary>
    public const double MaxSeconds = 600;

    public static AudioClip Read(string path)
    {
        using var stream = File.OpenRead(path);
        return Read(stream, Path.GetFileNameWithoutExtension(path));
    }

    public static AudioClip Read(Stream stream, string name)
    {
        // The caller keeps ownership of the stream, so disposing the reader leaves it open.
        using var reader = new NVorbis.VorbisReader(stream, closeOnDispose: false);
        int channels = reader.Channels, rate = reader.SampleRate;
        if (channels < 1 || channels > 2 || rate < 8000 || rate > 192000)
            throw new InvalidDataException($"'{name}': unsupported Ogg Vorbis stream ({channels} channels, {rate} Hz)");
        // Counts floats across channels, not frames: 48000 Hz stereo allows 57,600,000.
        long maxSamples = (long)(MaxSeconds * rate) * channels;
        // The reported length only sets the initial capacity, capped at the limit; the loop below
        // enforces the limit on what is actually decoded.
        var samples = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * channels, maxSamples) : rate * channels);
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            if (samples.Count + read > maxSamples) throw new InvalidDataException($"'{name}' is longer than {MaxSeconds} s");
            for (int i = 0; i < read; i++) samples.Add(buffer[i]);
        }
        return new AudioClip(name, samples.ToArray(), channels, rate);
    }
}
