/*
 * Decodes a bundled Ogg tone through AudioClip.FromFile and checks its channels, rate, length and
 * pitch, then checks that a cut-off copy of the same file throws. The fixture is read from the
 * folder of the test binaries, so the build has to copy it there.
 */
using Engine;

namespace Engine.Tests.Audio;

public class OggFileTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name);

    [Fact]
    public void An_ogg_tone_decodes_to_its_length_rate_and_pitch()
    {
        var clip = AudioClip.FromFile(Fixture("tone440.ogg"));
        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.Length, 0.24, 0.26);
        // Count rising zero crossings in the steady middle: 440 Hz gives ~44 per 0.1 s.
        var s = clip.Samples;
        // Skips the first 1/20 s (1102 samples), then covers 1/10 s (2205 samples). The clip is
        // mono, so sample and frame indexes agree.
        int start = clip.SampleRate / 20, end = start + clip.SampleRate / 10, crossings = 0;
        for (int i = start + 1; i < end; i++) if (s[i - 1] < 0 && s[i] >= 0) crossings++;
        Assert.InRange(crossings, 42, 46);
    }

    [Fact]
    public void A_damaged_ogg_file_is_an_error_not_a_crash()
    {
        var path = Path.Combine(Path.GetTempPath(), "palisade-bad-" + Guid.NewGuid().ToString("N") + ".ogg");
        var bytes = File.ReadAllBytes(Fixture("tone440.ogg"));
        File.WriteAllBytes(path, bytes.AsSpan(0, 40).ToArray());
        try { Assert.ThrowsAny<Exception>(() => AudioClip.FromFile(path)); }
        finally { File.Delete(path); }
    }
}
