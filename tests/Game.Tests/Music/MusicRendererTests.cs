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
    public void UnknownMoodIsRefused() =>
        Assert.Throws<ArgumentException>(() => MusicRenderer.Render("jazz", 1, "unused.wav"));
}
