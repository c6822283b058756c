/*
 * Turns WAVE bytes into AudioClip objects holding interleaved float samples, and turns such
 * samples back into WAVE files. Both Read overloads end in Parse, which first walks the chunks to
 * collect the format fields and the sample bytes, then checks them, and only then converts.
 * Full-scale integer samples map to about -1..1 by dividing by the largest magnitude of their
 * width, while float samples pass through unscaled. The writing side builds a whole file in
 * memory, a 44-byte header followed by the samples, and puts it in place through a temporary file.
 * Malformed or unsupported input is reported as InvalidDataException.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// Reads RIFF/WAVE files (PCM 8, 16, 24 and 32 bit, IEEE float 32 and 64 bit, mono or stereo; more channels
/// are folded to stereo) and writes 16-bit PCM or 32-bit float files.
/// </summary>
public static class WavFile
{
    /// <summary>
    /// Format tags from the fmt chunk. The extensible tag only says that the real one stands
    /// further on in the chunk, so Parse replaces it before checking support.
    /// </summary>
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static AudioClip Read(string path)
    {
        using var fs = File.OpenRead(path);
        return Read(fs, Path.GetFileNameWithoutExtension(path));
    }

    public static AudioClip Read(Stream stream, string name)
    {
        // A file's length is known: one borrowed buffer instead of a growing copy (three times the file,
        // and the game reads tens of megabytes of music before its first day).
        if (stream.CanSeek && stream.Length - stream.Position is var length and <= int.MaxValue)
        {
            // The rented array may be longer than asked for and hold old bytes, so only the first
            // read bytes may be parsed.
            var buffer = ArrayPool<byte>.Shared.Rent((int)length);
            try
            {
                // One Read call may deliver less than requested, so this repeats until the length
                // is reached or the stream ends early.
                int read = 0;
                while (read < length && stream.Read(buffer, read, (int)length - read) is var n and > 0) read += n;
                // Parse decodes into a new float array, so the clip doesn't depend on the buffer
                // that goes back to the pool below.
                return Parse(buffer.AsSpan(0, read), name);
            }
            finally { ArrayPool<byte>.Shared.Return(buffer); }
        }
        // Without a usable length the stream is collected first. GetBuffer avoids another copy but
        // exposes spare capacity, hence the cut to Length.
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        return Parse(ms.GetBuffer().AsSpan(0, (int)ms.Length), name);
    }

    /// <summary>
    /// Converts a complete file image. Chunks other than fmt and data are skipped, and if either of
    /// those repeats, the last one wins.
    /// </summary>
    public static AudioClip Parse(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{name}' is not a RIFF/WAVE file");
        // Chunks start after the 12-byte RIFF header. Its own size field isn't consulted; the
        // span's length is the limit.
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveFmt = false, haveData = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // A truncated last chunk (common with streamed writers) keeps what is there.
            int len = (int)Math.Min(size, (uint)(data.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (len < 16) throw new InvalidDataException($"'{name}': fmt chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // The extensible layout keeps the real tag in the two bytes at offset 24, so the
                // chunk must have at least 26 bytes.
                if (format == FormatExtensible && len >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = data.Slice(body, len);
                haveData = true;
            }
            // Chunks are padded to an even length: a 5-byte body advances by 6. Without the extra
            // byte the next id would be read one byte early.
            pos = body + len + (len & 1);
        }
        // Checked after the walk, so fmt and data may come in either order.
        if (!haveFmt) throw new InvalidDataException($"'{name}': no fmt chunk");
        if (!haveData) throw new InvalidDataException($"'{name}': no data chunk");
        if (channels == 0 || rate <= 0) throw new InvalidDataException($"'{name}': bad channel count or sample rate");
        int bytesPerSample = bits / 8;
        bool ok = format == FormatPcm && bits is 8 or 16 or 24 or 32
                  || format == FormatFloat && bits is 32 or 64;
        if (!ok || bytesPerSample * 8 != bits)
            throw new InvalidDataException($"'{name}': unsupported format {format} with {bits} bits");

        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames
        // and leave 2 bytes unused.
        int frames = pcm.Length / (bytesPerSample * channels);
        int outCh = Math.Min((int)channels, 2);
        var samples = new float[frames * outCh];
        if (format == FormatPcm && bits == 16 && channels <= 2)
        {
            // The common case, without a decode call per sample (same values).
            for (int i = 0, n = frames * channels; i < n; i++)
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2, 2)) / 32768f;
            return new AudioClip(name, samples, outCh, rate);
        }
        for (int f = 0; f < frames; f++)
        {
            int frameStart = f * bytesPerSample * channels;
            if (channels <= 2)
            {
                for (int c = 0; c < channels; c++)
                    samples[f * outCh + c] = Decode(pcm.Slice(frameStart + c * bytesPerSample, bytesPerSample), format, bits);
            }
            else
            {
                // Fold extra channels: even ones to the left, odd ones to the right.
                float l = 0, r = 0;
                for (int c = 0; c < channels; c++)
                {
                    float v = Decode(pcm.Slice(frameStart + c * bytesPerSample, bytesPerSample), format, bits);
                    if ((c & 1) == 0) l += v; else r += v;
                }
                // With six channels each side sums three, and the scale of 1/3 turns that sum into
                // an average.
                float scale = 2f / channels;
                samples[f * 2] = l * scale;
                samples[f * 2 + 1] = r * scale;
            }
        }
        return new AudioClip(name, samples, outCh, rate);
    }

    /// <summary>
    /// Decodes one little-endian sample from a slice of exactly its width. Parse has already
    /// rejected other combinations, so the last switch arm means 32-bit PCM.
    /// </summary>
    private static float Decode(ReadOnlySpan<byte> b, ushort format, int bits)
    {
        if (format == FormatFloat)
            return bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(b) : (float)BinaryPrimitives.ReadDoubleLittleEndian(b);
        // 8-bit samples are unsigned around 128, so 0 gives -1 and 255 gives about 0.992. For 24
        // bits the top byte is cast to sbyte to carry the sign: bytes 00 00 80 give -8388608,
        // hence -1.
        return bits switch
        {
            8 => (b[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
            24 => ((b[0] | (b[1] << 8) | (sbyte)b[2] << 16)) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
        };
    }

    /// <summary>Writes interleaved float samples as 16-bit PCM (dithered-free rounding, clamped).</summary>
    public static void Write16(string path, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        var bytes = Encode16(interleaved, channels, sampleRate);
        WriteAtomically(path, bytes);
    }

    public static void Write16(string path, AudioClip clip) => Write16(path, clip.Samples, clip.Channels, clip.SampleRate);

    /// <summary>
    /// Builds the complete file in memory, for callers that need bytes instead of a file.
    /// </summary>
    public static byte[] Encode16(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        int dataBytes = interleaved.Length * 2;
        var buf = new byte[44 + dataBytes];
        var s = buf.AsSpan();
        WriteHeader(s, FormatPcm, channels, sampleRate, 16, dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
        {
            float v = Math.Clamp(interleaved[i], -1f, 1f);
            // Scaling by 32767 keeps +1 within a short; -1 becomes -32767. Reading divides by
            // 32768, so a full-scale sample returns as about 0.99997.
            short q = (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(s.Slice(44 + i * 2, 2), q);
        }
        return buf;
    }

    /// <summary>
    /// Stores samples without clamping or rounding, so values beyond -1..1 survive a write and a
    /// read.
    /// </summary>
    public static void WriteFloat(string path, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        int dataBytes = interleaved.Length * 4;
        var buf = new byte[44 + dataBytes];
        var s = buf.AsSpan();
        WriteHeader(s, FormatFloat, channels, sampleRate, 32, dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(s.Slice(44 + i * 4, 4), interleaved[i]);
        WriteAtomically(path, buf);
    }

    /// <summary>
    /// Fills the first 44 bytes; the sample data must start right after them.
    /// </summary>
    private static void WriteHeader(Span<byte> s, ushort format, int channels, int rate, int bits, int dataBytes)
    {
        Encoding.ASCII.GetBytes("RIFF", s);
        // The RIFF size excludes its own tag and size field: 44 + dataBytes - 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], format);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 44100 Hz gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], (ushort)bits);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        // Resolving the full path first gives a bare file name a directory too, the current one.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The temporary file sits beside the target, so the move is a rename within one directory.
        // If writing the bytes fails, an existing target stays as it was.
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
