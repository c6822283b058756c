/*
 * Checks AudioManager through what its Mixer actually does, without an audio device. Make pairs a
 * fresh mixer with a manager; the tests start sounds by group name and then move the mixer's clock
 * by rendering, silently or into a buffer. Manager.Update moves the parts that live outside the
 * mixer, namely fades, followed positions and playlists, so tests of those call it themselves.
 * Clips run at 48000 frames per second, and rendered buffers are interleaved stereo, which is why
 * a frame index is doubled to reach its left sample.
 */
using System.Numerics;
using static Engine.Tests.Audio.AudioTestClips;

namespace Engine.Tests.Audio;

public class AudioManagerTests
{
    /// <summary>
    /// Few voices make stealing easy to provoke, so the pool size is left to the caller.
    /// </summary>
    private static (Mixer, AudioManager) Make(int voices = 8)
    {
        var mixer = new Mixer();
        return (mixer, new AudioManager(mixer, voices));
    }

    [Fact]
    public void GroupPlaysVariationsWithoutImmediateRepeatsAndSmallPitchChanges()
    {
        var (mixer, manager) = Make();
        var clips = Enumerable.Range(0, 3).Select(i => Constant(100, 0.1f * (i + 1), name: "v" + i)).ToArray();
        manager.CreateSoundGroup("hit", clips).PitchVariation = 0.05f;
        var seen = new List<string>();
        // The hook sees the clip and pitch really chosen for a voice, which the handle returned by
        // Play isn't asked for here.
        mixer.VoiceStarted = (s, clip, _) =>
        {
            seen.Add(clip.Name);
            Assert.InRange(s.Pitch, 0.95f, 1.05f);
        };
        for (int i = 0; i < 60; i++)
        {
            manager.Play("hit");
            // Ten frames per play leave the 100-frame clips overlapping, about ten at a time for 8
            // voices, so the test also passes through voice stealing without losing a start.
            mixer.RenderSilent(10);
        }
        Assert.Equal(60, seen.Count);
        for (int i = 1; i < seen.Count; i++) Assert.NotEqual(seen[i - 1], seen[i]);
        Assert.Equal(3, seen.Distinct().Count());
    }

    [Fact]
    public void HandleReportsPlayingUntilTheSoundEnds()
    {
        var (mixer, manager) = Make();
        // 4800 frames last 0.1 s. Pitch variation is off because it would shift the end, which is
        // checked at 0.09 s and 0.11 s.
        manager.CreateSoundGroup("coin", new[] { Constant(4800, 0.5f) }).PitchVariation = 0;
        var h = manager.Play("coin");
        Assert.True(h.IsValid);
        Assert.True(manager.IsPlaying(h));
        mixer.AdvanceSeconds(0.09);
        Assert.True(manager.IsPlaying(h));
        mixer.AdvanceSeconds(0.02);
        Assert.False(manager.IsPlaying(h));
    }

    [Fact]
    public void UnknownGroupPlaysNothing()
    {
        var (_, manager) = Make();
        var h = manager.Play("nothing");
        Assert.False(h.IsValid);
        Assert.False(manager.IsPlaying(h));
    }

    [Fact]
    public void FullPoolStealsTheOldestVoiceAndOldHandlesGoQuiet()
    {
        var (mixer, manager) = Make(voices: 2);
        manager.CreateSoundGroup("loop", new[] { Constant(48000, 0.1f) });
        var first = manager.Play("loop");
        // Puts the first sound's start ahead of the other two on the mixer clock, so there is a
        // clear oldest voice.
        mixer.RenderSilent(10);
        var second = manager.Play("loop");
        var third = manager.Play("loop");
        Assert.False(manager.IsPlaying(first));
        Assert.True(manager.IsPlaying(second));
        Assert.True(manager.IsPlaying(third));
    }

    [Fact]
    public void StopByOwnerAndRemovingAGroupStopItsSounds()
    {
        var (_, manager) = Make();
        manager.CreateSoundGroup("step", new[] { Constant(48000, 0.1f) });
        manager.CreateSoundGroup("growl", new[] { Constant(48000, 0.1f) });
        object a = new(), b = new();
        var ha = manager.PlayAt("step", Vector3.Zero, a);
        var hb = manager.PlayAt("step", Vector3.Zero, b);
        var hg = manager.PlayAt("growl", Vector3.Zero, a);
        // Both the group and the owner must match: b's step and a's growl play on.
        manager.Stop("step", a);
        Assert.False(manager.IsPlaying(ha));
        Assert.True(manager.IsPlaying(hb));
        Assert.True(manager.IsPlaying(hg));

        Assert.True(manager.RemoveSoundGroup("growl"));
        Assert.False(manager.IsPlaying(hg));
        Assert.False(manager.HasSoundGroup("growl"));
        Assert.False(manager.Play("growl").IsValid);
    }

    [Fact]
    public void FollowingSoundsTrackTheirObject()
    {
        var (mixer, manager) = Make();
        manager.CreateSoundGroup("buzz", new[] { Constant(48000, 1f) }).PitchVariation = 0;
        var where = new Vector3(0, 0, 5);
        // The position is a delegate over the local variable, so assigning to it later moves the
        // sound without touching the handle.
        manager.PlayFollowing("buzz", () => where);
        var near = Render(mixer, 10, 10)[0];
        where = new Vector3(0, 0, 60);
        // The new position is picked up here, before rendering.
        manager.Update(0.016);
        // Reads only the last of 2000 frames, when the ramp to the new gain is over.
        var far = Render(mixer, 2000, 500)[1999 * 2];
        Assert.True(far < near * 0.2f, $"far {far} vs near {near}");
    }

    [Fact]
    public void EffectsVolumeScalesSoundsAlreadyPlaying()
    {
        var (mixer, manager) = Make();
        manager.CreateSoundGroup("ui", new[] { Constant(48000, 0.5f) }).PitchVariation = 0;
        manager.Play("ui");
        // The first frame is already at full level: a new voice doesn't ramp up from silence.
        Assert.Equal(0.5f, Render(mixer, 1, 1)[0]);
        manager.MasterVolume = 0.5f;
        // The change reaches the playing voice without an Update, but as a ramp, so the last of
        // 1000 frames is read.
        Assert.Equal(0.25f, Render(mixer, 1000, 1000)[999 * 2]);
        manager.MasterVolume = 3f; // capped at 1
        Assert.Equal(1f, manager.MasterVolume);
    }

    [Fact]
    public void PlaylistTracksFollowEachOtherWithoutAGap()
    {
        var (mixer, manager) = Make();
        var a = Constant(48000, 0.5f, name: "a");
        var b = Constant(24000, 0.25f, name: "b");
        manager.CreatePlaylist("camp", new[] { a, b }, loop: true);
        var starts = new List<(string, long)>();
        mixer.VoiceStarted = (_, clip, frame) => starts.Add((clip.Name, frame));
        manager.StartPlaylist("camp");
        // Each pass is 800 audio frames, 160000 in total. That holds five starts, a new one after
        // 48000 and 24000 frames in turn; the sixth would come at 192000.
        for (int i = 0; i < 200; i++) // 3.33 s of frames
        {
            manager.Update(1 / 60.0);
            mixer.AdvanceSeconds(1 / 60.0);
        }
        Assert.Equal(new[] { ("a", 0L), ("b", 48000L), ("a", 72000L), ("b", 120000L), ("a", 144000L) }, starts.Take(5));
    }

    [Fact]
    public void PlaylistFadeRunsInRealTimeAndCallsBackOnce()
    {
        var (mixer, manager) = Make();
        manager.CreatePlaylist("menu", new[] { Constant(480000, 1f) });
        manager.StartPlaylist("menu");
        manager.Playlist.Volume = 0f;
        int done = 0;
        manager.Playlist.FadeTo(1f, 1f, () => done++);
        // Thirty updates are 0.5 s, half the fade. The mixer isn't advanced here, so the fade
        // depends on the time given to Update and not on the audio clock.
        for (int i = 0; i < 30; i++) manager.Update(1 / 60.0);
        Assert.Equal(0.5f, manager.Playlist.Volume, 3);
        // Brings the total to 70/60 s, past the end, so a callback repeated on later updates would
        // be counted.
        for (int i = 0; i < 40; i++) manager.Update(1 / 60.0);
        Assert.Equal(1f, manager.Playlist.Volume);
        Assert.Equal(1, done);

        manager.PlaylistMuted = true;
        Assert.Equal(0f, Render(mixer, 1000, 1000)[999 * 2]);
        manager.PlaylistMuted = false;
        manager.PlaylistMasterVolume = 0.5f;
        // Unmuting brings the level back, now scaled: sample 1 × volume 1 × master 0.5.
        Assert.Equal(0.5f, Render(mixer, 1000, 1000)[999 * 2]);

        manager.StopPlaylist();
        Assert.False(manager.IsPlaylistPlaying);
        Assert.Equal(0f, Render(mixer, 1000, 1000)[999 * 2]);
    }
}
