/*
 * Checks how AudioSettings chooses which registered music player receives volume and mute changes.
 * Three recording fakes are added at ranks 0, 1 and 0, then the settings are changed between
 * removals, so each fake's call list shows when it was being driven. The registrations are static
 * state shared with other audio tests, which is why the finally block takes the fakes out again.
 */
using Engine;
using TQ.Audio;

namespace Game.Tests.Music;

[Collection("Audio")]
public class MusicSettingsTargetTests
{
    private sealed class FakeMusic : IMusicPlayer
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The invariant culture keeps the text at "volume 0.5" on a machine that writes decimals
        /// with a comma.
        /// </summary>
        public void SetVolume(float volume) => Calls.Add("volume " + volume.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void PausePlaying() => Calls.Add("pause");
        public void ResumePlaying() => Calls.Add("resume");
    }

    [Fact]
    public void The_settings_drive_the_highest_ranked_music_present_and_fall_back_when_it_leaves()
    {
        _ = new HeadlessHost();
        var settings = AudioTestSettings.Use(new GameDataSettings());
        FakeMusic guitar = new(), composer = new(), later = new();
        try
        {
            AudioSettings.AddMusic(guitar, 0);
            AudioSettings.AddMusic(composer, 1);
            AudioSettings.AddMusic(later, 0); // a later one of lower rank waits its turn
            settings.MusicVolume = 0.5f;
            settings.IsMusicMuted = true;
            Assert.Equal(new[] { "volume 0.5", "pause" }, composer.Calls);
            Assert.Empty(guitar.Calls);

            AudioSettings.RemoveMusic(composer);
            settings.IsMusicMuted = false;
            // The exact list also shows that taking over replays nothing: the volume of 0.5 set
            // earlier is not sent to the new target.
            Assert.Equal(new[] { "resume" }, later.Calls); // the latest of equals
            AudioSettings.AddMusic(later, 0);              // adding again does not count twice
            AudioSettings.RemoveMusic(later);
            settings.MusicVolume = 0.25f;
            Assert.Equal(new[] { "volume 0.25" }, guitar.Calls);
        }
        finally
        {
            foreach (var m in new[] { guitar, composer, later }) AudioSettings.RemoveMusic(m);
        }
    }
}
