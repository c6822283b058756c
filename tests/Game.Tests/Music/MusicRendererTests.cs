/*
 * Renders moods offline to temporary WAV files and checks the file read back together with the
 * figures the renderer returns. It covers format, level, the silent lead-in and the refusal of an
 * unknown mood.
 */
using Engine;
using Virelo;

namespace Game.Tests.Music;

[Collection("Audio")]
public class MusicRendererTests
{
    [Theory]
    [InlineData("peace")]
    [InlineData("guitar")]
    public void RendersTheComposerOfflineToAStereoWav(string mood)
    {
        // The random part keeps runs from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"music-{mood}-{Guid.NewGuid():N}.wav");
        try
        {
            var result = MusicRenderer.Render(mood, 6, path, seed: 2);
            var clip = WavFile.Read(path);
            Assert.Equal((2, Mixer.DefaultSampleRate, 6 * Mixer.DefaultSampleRate), (clip.Channels, clip.SampleRate, clip.Frames));
            Assert.InRange(result.RmsDb, -45, -10);
            Assert.True(result.PeakDb < -1, "the mix leaves headroom");
            Assert.True(result.ClipEdges > 0);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void TheLeadInIsMeasuredAndARenderOfNothingButLeadInIsRefused()
    {
        var path = Path.Combine(Path.GetTempPath(), $"music-battle-{Guid.NewGuid():N}.wav");
        try
        {
            var full = MusicRenderer.Render("battle", 8, path, seed: 2);
            Assert.False(full.Silent);
            Assert.InRange(full.LeadInSeconds, 0, 7.9);
            var clip = WavFile.Read(path);
            // Truncating keeps the check short of the first sounding frame. Samples are
            // interleaved in stereo, hence two per frame in the loop.
            int leadFrames = (int)(full.LeadInSeconds * clip.SampleRate);
            for (int i = 0; i < leadFrames * 2; i++) Assert.Equal(0f, clip.Samples[i]);
            Assert.Contains("lead-in", full.ToString());
            // Removed so that the last check shows the second render wrote no file.
            File.Delete(path);

            // Shorter than the lead-in: nothing but silence, so no file, and the lead-in is still told.
            double shorter = Math.Max(0.05, full.LeadInSeconds * 0.5);
            var empty = MusicRenderer.Render("battle", shorter, path, seed: 2);
            Assert.True(empty.Silent);
            // The same lead-in is expected although this render is shorter, so it cannot be capped
            // at the requested length.
            Assert.Equal(full.LeadInSeconds, empty.LeadInSeconds, 2);
            Assert.False(File.Exists(path));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Assert.Throws accepts exactly ArgumentException; a derived type would fail.
    /// </summary>
    [Fact]
    public void UnknownMoodIsRefused() =>
        Assert.Throws<ArgumentException>(() => MusicRenderer.Render("jazz", 1, "unused.wav"));
}
