/*
 * Checks that stepping a HeadlessHost also drives the shared AudioEngine: its mixer clock and the
 * manager's updates. Each test creates the host first and then uses the static Mixer or Manager.
 */
using System.Numerics;

namespace Engine.Tests.Audio;

public class HeadlessAudioTests
{
    [Fact]
    public void HeadlessHostAdvancesTheAudioClockWithSimulatedTime()
    {
        var host = new HeadlessHost();
        Assert.Equal(0.0, AudioEngine.Mixer.DspTime);
        // Ninety default steps of 1/60 s make 1.5 s.
        host.Step(90);
        Assert.Equal(1.5, AudioEngine.Mixer.DspTime, 9);
    }

    [Fact]
    public void SharedManagerIsTickedByTheLoop()
    {
        var host = new HeadlessHost();
        var manager = AudioEngine.Manager;
        manager.CreateSoundGroup("hum", new[] { AudioTestClips.Constant(96000, 0.5f) });
        var where = new Vector3(0, 0, 10);
        var h = manager.PlayFollowing("hum", () => where);
        manager.CreatePlaylist("p", new[] { AudioTestClips.Constant(48000, 0.1f) });
        manager.StartPlaylist("p");
        bool faded = false;
        manager.Playlist.FadeTo(0f, 0.5f, () => faded = true);
        // Passes the end of the 0.5 s fade with no Update call in the test, while the 2 s hum
        // still sounds. The next run reaches 2.1 s, after its end.
        host.RunFor(0.6f);
        Assert.True(faded);
        Assert.True(manager.IsPlaying(h));
        host.RunFor(1.5f);
        Assert.False(manager.IsPlaying(h));
    }
}
