/*
 * Tests the audio components placed on game objects: the music and effects controls of the
 * settings screen, PlaySound, StopAllSounds, PlayMusic and the registered sound groups. World
 * creates a headless host and puts a settings object in use, after which the tests act on
 * AudioEngine.Manager and advance time through the host. Components that read their fields on
 * activation are built on an inactive object, filled in and then activated. Timing is checked
 * either by the start frames reported by the mixer or by what is still playing after a given run
 * time.
 */
using Engine;
using Engine.UI;
using TQ.Audio;

namespace Game.Tests.Music;

[Collection("Audio")]
public class SoundComponentTests
{
    private static (HeadlessHost, GameDataSettings) World(GameDataSettings? settings = null)
    {
        var host = new HeadlessHost();
        return (host, AudioTestSettings.Use(settings ?? new GameDataSettings()));
    }

    /// <summary>
    /// The object stays inactive until m_slider is assigned, because activation makes the control
    /// read the settings and write them to its slider. Adding the component to an active object
    /// would run that start-up with no slider set.
    /// </summary>
    private static T Widget<T>(out Slider slider) where T : UIMusicControl, new()
    {
        var go = new GameObject("control");
        go.SetActive(false);
        var control = go.AddComponent<T>();
        slider = new GameObject("slider").AddComponent<Slider>();
        control.m_slider = slider;
        go.SetActive(true);
        return control;
    }

    /// <summary>
    /// The stored volume and the mute flag are separate, and the slider shows 0 while muted
    /// whatever is stored. For "toggle off" at 0.8, the flag becomes true, the store keeps 0.8 and
    /// the slider drops to 0. That drop must not be taken for a user's slide to 0, which would
    /// overwrite the stored 0.8.
    /// </summary>
    [Theory]
    // start muted?, stored volume, action, expected muted, expected stored volume, expected slider
    [InlineData(true, 0.8f, "slide 0.5", false, 0.5f, 0.5f)]  // moving the slider of a muted game unmutes it
    [InlineData(false, 0.8f, "slide 0", true, 0f, 0f)]        // moving it to 0 mutes
    [InlineData(false, 0.8f, "toggle off", true, 0.8f, 0f)]   // switching off keeps the stored volume
    [InlineData(true, 0.7f, "toggle on", false, 0.7f, 0.7f)]
    [InlineData(true, 0f, "toggle on", false, 1f, 1f)]        // unmuting with a stored 0 restores full volume
    public void MusicSliderAndToggleWorkTogether(bool muted, float volume, string action, bool mutedAfter, float volumeAfter, float sliderAfter)
    {
        var (_, settings) = World(new GameDataSettings { MusicVolume = volume, IsMusicMuted = muted });
        var control = Widget<UIMusicControl>(out var slider);
        Assert.Equal(!muted, control.IsToggledOn);
        Assert.Equal(muted ? 0f : volume, slider.value);
        var parts = action.Split(' ');
        // Setting the value raises the slider's change event, so this takes the same path as a
        // drag.
        if (parts[0] == "slide") slider.value = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        else control.SetToggledOn(parts[1] == "on");
        Assert.Equal((mutedAfter, volumeAfter, sliderAfter, !mutedAfter), (settings.IsMusicMuted, settings.MusicVolume, slider.value, control.IsToggledOn));
        // The engine has to follow as well, not just the settings and the widgets.
        Assert.Equal(mutedAfter, AudioEngine.Manager.PlaylistMuted);
    }

    [Fact]
    public void SoundControlDrivesTheEffectsVolume()
    {
        var (_, settings) = World(new GameDataSettings { SFXVolume = 0.6f });
        var control = Widget<UISoundControl>(out var slider);
        int offs = 0;
        control.m_onToggledOff.Add(() => offs++);
        Assert.Equal(0.6f, AudioEngine.Manager.MasterVolume);
        slider.value = 0.25f;
        Assert.Equal((0.25f, 0.25f), (settings.SFXVolume, AudioEngine.Manager.MasterVolume));
        slider.value = 0f;
        Assert.True(settings.IsSfxMuted);
        Assert.Equal(0f, AudioEngine.Manager.MasterVolume);
        // The event fires on the change from on to off: the move from 0.6 to 0.25 raised nothing,
        // and the move to 0 raised it once.
        Assert.Equal(1, offs);
        // Effects and music are muted independently of each other.
        Assert.False(settings.IsMusicMuted);
    }

    /// <summary>
    /// Makes a mono clip of constant samples at 22050 Hz, so 1.0 s gives 22050 samples. The length
    /// is what the timing tests depend on.
    /// </summary>
    private static AudioClip Beep(double seconds) =>
        new("beep", Enumerable.Repeat(0.1f, (int)(seconds * 22050)).ToArray(), 1, 22050);

    [Fact]
    public void PlaySoundRepeatsWithItsDelayAndStopsOnRequest()
    {
        var (host, _) = World();
        // A varied pitch would change how long the 0.2 s clip plays and so move the repeat times.
        AudioEngine.Manager.CreateSoundGroup("drum", new[] { Beep(0.2) }).PitchVariation = 0;
        var starts = new List<long>();
        AudioEngine.Mixer.VoiceStarted = (_, _, f) => starts.Add(f);
        var go = new GameObject("drummer");
        // With m_playOnAwake the component starts on activation, so the name and delays must be
        // set before that.
        go.SetActive(false);
        var sound = go.AddComponent<PlaySound>();
        sound.m_audioName = "drum";
        sound.m_playOnAwake = true;
        sound.m_startDelay = 0.5f;
        sound.m_repeat = true;
        sound.m_repeatDelay = 0.3f;
        go.SetActive(true);

        host.RunFor(0.45f);
        Assert.Empty(starts);
        host.RunFor(1.6f); // first play at 0.5, repeat right after it ends (0.7), then every 0.5 s (0.2 play + 0.3 wait)
        // The clock stands at 2.05 s here, and the schedule gives starts at 0.5, 0.7, 1.2 and 1.7
        // s.
        Assert.InRange(starts.Count, 4, 5);
        // The mixer counts 48000 frames per second. The upper bound leaves 0.05 s for the step in
        // which the end of the clip is noticed.
        Assert.InRange(starts[1] - starts[0], 0.2 * 48000, 0.25 * 48000);
        Assert.InRange(starts[2] - starts[1], 0.5 * 48000, 0.55 * 48000);

        sound.Stop();
        Assert.False(sound.IsPlaying);
        int count = starts.Count;
        // Two seconds would hold several repeats, so an unchanged count shows that the loop has
        // ended as well as the current voice.
        host.RunFor(2f);
        Assert.Equal(count, starts.Count);
    }

    [Fact]
    public void PlaySoundFollowsItsObjectAndStopRepeatingLetsTheCurrentPlayFinish()
    {
        var (host, _) = World();
        AudioEngine.Manager.CreateSoundGroup("hum", new[] { Beep(1.0) });
        var go = new GameObject("wolf");
        var sound = go.AddComponent<PlaySound>();
        sound.m_audioName = "hum";
        sound.m_repeat = true;
        sound.Play();
        host.Step(2);
        Assert.True(sound.IsPlaying);
        sound.StopRepeating();
        // The hum lasts 1 s. Half a second in it must still sound, and after 1.5 s it has run out
        // with no new play, although m_repeat is still true.
        host.RunFor(0.5f);
        Assert.True(sound.IsPlaying);
        host.RunFor(1f);
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void UnknownSoundGroupDoesNotSpinARepeatLoop()
    {
        var (host, _) = World();
        var sound = new GameObject("x").AddComponent<PlaySound>();
        sound.m_audioName = "missing";
        sound.m_repeat = true;
        sound.Play();
        host.Step(5); // would hang if the routine never yielded
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void StopAllSoundsStopsEverySoundBelowIt()
    {
        var (host, _) = World();
        AudioEngine.Manager.CreateSoundGroup("hum", new[] { Beep(2.0) });
        var root = new GameObject("root");
        // The children are attached while the root is inactive, so stopper and sounds wake
        // together as one finished tree.
        root.SetActive(false);
        var stopper = root.AddComponent<StopAllSounds>();
        var sounds = new List<PlaySound>();
        for (int k = 0; k < 3; k++)
        {
            var child = new GameObject("c" + k, root.transform);
            var s = child.AddComponent<PlaySound>();
            s.m_audioName = "hum";
            sounds.Add(s);
        }
        root.SetActive(true);
        foreach (var s in sounds) s.Play();
        host.Step(2);
        // The clips last 2 s and two steps have passed, so the silence checked below comes from
        // Stop and not from the clips running out.
        Assert.All(sounds, s => Assert.True(s.IsPlaying));
        stopper.Stop();
        Assert.All(sounds, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void PlayMusicFadesInAndStopsAfterItsFadeOut()
    {
        var (host, _) = World();
        var manager = AudioEngine.Manager;
        // A 30 s clip outlasts the whole test, so the playlist cannot end by itself before the
        // fade-out is checked.
        manager.CreatePlaylist("camp", new[] { Beep(30) });
        var go = new GameObject("music");
        go.SetActive(false);
        var music = go.AddComponent<PlayMusic>();
        music.m_audioName = "camp";
        music.m_fadeIn = music.m_fadeOut = true;
        music.m_fadeInTime = 1f;
        music.m_fadeOutTime = 0.5f;
        // Activation alone starts the playlist; Play is not called.
        go.SetActive(true);
        Assert.True(manager.IsPlaylistPlaying);
        host.RunFor(0.5f);
        // Halfway through a fade of 1 s the volume should be near 0.5, with some room for step
        // size.
        Assert.InRange(manager.Playlist.Volume, 0.4f, 0.6f);
        host.RunFor(0.6f);
        Assert.Equal(1f, manager.Playlist.Volume);
        music.Stop();
        host.RunFor(0.3f);
        // Stop begins the fade and returns. After 0.3 s of the 0.5 s fade the playlist still runs,
        // and after 0.6 s it is gone.
        Assert.True(manager.IsPlaylistPlaying);
        host.RunFor(0.3f);
        Assert.False(manager.IsPlaylistPlaying);
    }

    [Fact]
    public void EveryGameSoundGroupLoadsFromTheShippedRecordings()
    {
        World();
        using var log = Log.StartCapture();
        var all = GameSounds.All.ToList();
        // Register returns how many groups it loaded, so a group whose recordings are missing
        // makes the numbers differ.
        Assert.Equal(all.Count, GameSounds.Register(all));
        Assert.Equal(all.Count, all.Distinct().Count()); // no group listed twice
        foreach (var race in Enum.GetValues<global::Art.Race>())
        {
            // Every kind of enemy the battle can field is heard when hurt and when it dies.
            var name = race.ToString().ToLowerInvariant();
            Assert.Contains(GameSounds.Hurt(name), all);
            Assert.Contains(GameSounds.Death(name), all);
        }
        foreach (var g in all) Assert.True(AudioEngine.Manager.HasSoundGroup(g), g);
        Assert.True(AudioEngine.Manager.GetSoundGroup(GameSounds.Hurt("ogre"))!.Clips.Count >= 2);
        GameSounds.Remove(all);
        Assert.False(AudioEngine.Manager.HasSoundGroup(GameSounds.COIN));
        // Checked last so that the capture covers both registering and removing the groups.
        Assert.DoesNotContain(log.Lines, l => l.Level >= Log.Level.Warning);
    }
}
