/*
 * Tests RandomGuitar, which plays quiet guitar phrases by switching between two audio sources on a
 * fixed time grid. The first test records each voice the mixer starts and compares source, clip
 * and frame with the computed schedule. The second changes the music settings and checks that they
 * reach the guitar when it is the registered player.
 */
using Engine;
using Virelo;

namespace Game.Tests.Music;

[Collection("Audio")]
public class RandomGuitarTests
{
    [Fact]
    public void NewPhraseEveryFourMeasuresAlternatingSourcesOnTheGrid()
    {
        var host = new HeadlessHost(5);
        AudioTestSettings.Use(new GameDataSettings());
        var starts = new List<(string Source, string Clip, long Frame)>();
        // The hook is set before the guitar exists, so the very first phrase is recorded too.
        AudioEngine.Mixer.VoiceStarted = (s, c, f) => starts.Add((s.Name, c.Name, f));
        var guitar = new GameObject("guitar").AddComponent<RandomGuitar>();
        Assert.Same(guitar, RandomGuitar.Instance);
        host.Step();
        double first = guitar.NextMeasureTime;
        host.RunFor(60f);

        Assert.True(starts.Count >= 5);
        double phrase = 4 * RandomGuitar.MEASURE_TIME;
        for (int k = 0; k < starts.Count; k++)
        {
            Assert.Equal(k % 2 == 0 ? "m_audioSourceGuitarA" : "m_audioSourceGuitarB", starts[k].Source);
            // Each start is computed from the first one, so small errors may not add up. A phrase
            // lasts 4 * 2.4 = 9.6 s, which puts start 2 at first + 19.2 s, on source A again.
            Assert.Equal(AudioEngine.Mixer.TimeToFrame(first + k * phrase), starts[k].Frame);
        }
        // Only the first four clips of the folder are drawn.
        var firstFour = MusicClipSets.Load(MusicClipSets.GuitarPath).Take(4).Select(c => c.Name).ToHashSet();
        Assert.All(starts, s => Assert.Contains(s.Clip, firstFour));
        // This is the float 2.4 widened to double; using a plain 2.4 would shift the grid.
        Assert.Equal(2.4000000953674316, RandomGuitar.MEASURE_TIME);
    }

    [Fact]
    public void MuteAndVolumeReachTheGuitarWhenNoBattleComposerExists()
    {
        var host = new HeadlessHost();
        var settings = AudioTestSettings.Use(new GameDataSettings());
        var guitar = new GameObject("guitar").AddComponent<RandomGuitar>();
        host.Step();
        settings.MusicVolume = 0.3f;
        Assert.Equal(0.3f, guitar.m_audioSourceGuitarA!.Volume);
        settings.IsMusicMuted = true;
        Assert.True(guitar.IsPaused);
        // Muting sets the source volume to 0 while the setting keeps 0.3, which is what unmuting
        // brings back.
        Assert.Equal(0f, guitar.m_audioSourceGuitarB!.Volume);
        settings.IsMusicMuted = false;
        Assert.Equal(0.3f, guitar.m_audioSourceGuitarB.Volume);
        Assert.Equal(0.3f, AudioEngine.Manager.PlaylistMasterVolume);
    }
}
