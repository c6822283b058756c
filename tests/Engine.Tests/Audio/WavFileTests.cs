/*
 * Checks WavFile by writing samples, parsing the bytes back and comparing, and by patching encoded
 * bytes by hand for layouts the writers do not produce here: an extra odd-sized chunk and 24-bit
 * samples. Input that is no complete WAV must raise InvalidDataException.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

public class WavFileTests
{
    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 48000)]
    public void SixteenBitRoundTripIsWithinOneStep(int channels, int rate)
    {
        var samples = new float[200 * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.37f) * 0.9f;
        samples[0] = 1.5f; // out of range is clamped, not wrapped
        var clip = WavFile.Parse(WavFile.Encode16(samples, channels, rate), "t");
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(200, clip.Frames);
        // The clamped 1.5 is stored as 32767 and read back divided by 32768, so it ends just below
        // 1.
        Assert.Equal(32767f / 32768f, clip.Samples[0], 5);
        for (int i = 1; i < samples.Length; i++) Assert.Equal(samples[i], clip.Samples[i], 1e-4f);
    }

    [Fact]
    public void FloatFilesAndOddChunksAreRead()
    {
        var path = Path.Combine(Path.GetTempPath(), $"wav-{Guid.NewGuid():N}.wav");
        try
        {
            WavFile.WriteFloat(path, new[] { 0.1f, -0.2f, 0.3f, -0.4f }, 2, 32000);
            // Offset 36 is 12 bytes of RIFF header plus a 24-byte fmt chunk. The inserted chunk
            // declares 3 bytes but takes 4, so skipping just the declared size would miss the data
            // chunk by one byte.
            var bytes = File.ReadAllBytes(path).ToList();
            // Insert an odd-sized unknown chunk (with its pad byte) between fmt and data.
            bytes.InsertRange(36, new byte[] { (byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 1, 2, 3, 0 });
            var clip = WavFile.Parse(bytes.ToArray(), "f");
            Assert.Equal(new[] { 0.1f, -0.2f, 0.3f, -0.4f }, clip.Samples.ToArray());
            Assert.Equal(2, clip.Frames);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void TwentyFourBitSamplesKeepTheirSign()
    {
        var wav = WavFile.Encode16(new float[2], 1, 8000);
        // Rewrite as 24-bit: fmt fields and two samples (+0.5 and -0.5).
        var data = new byte[44 + 6];
        wav.AsSpan(0, 44).CopyTo(data);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(34), 24);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(40), 6);
        // Little-endian 0x400000 is half of 0x800000, giving +0.5; 0xC00000 below gives -0.5 once
        // its top bit is read as the sign.
        data[44] = 0; data[45] = 0; data[46] = 0x40;
        data[47] = 0; data[48] = 0; data[49] = 0xC0;
        var clip = WavFile.Parse(data, "24");
        Assert.Equal(new[] { 0.5f, -0.5f }, clip.Samples.ToArray());
    }

    [Theory]
    [InlineData("not a wav at all")]
    [InlineData("RIFF\0\0\0\0WAVE")]
    public void GarbageIsRejectedWithAMessage(string content)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Parse(System.Text.Encoding.ASCII.GetBytes(content), "bad"));
        // The name passed to Parse must appear in the message, so a user can tell which file
        // failed.
        Assert.Contains("bad", e.Message);
    }
}
