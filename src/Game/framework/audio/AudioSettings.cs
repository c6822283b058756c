using Engine;

/// <summary>Where changed audio settings go: the audio layer installs one (the music and sound output).</summary>
public interface IAudioSettingsTarget
{
    /// <summary>The music volume, 0 to 1.</summary>
    void SetMusicVolume(float volume);
    void SetMusicMuted(bool muted);
    /// <summary>The master volume of the sound effects: 0 while they are muted.</summary>
    void SetSfxMasterVolume(float volume);
}

namespace TQ.Audio
{
    /// <summary>The player's stored sound settings as the audio side reads and changes them.</summary>
    public interface ISoundSettings
    {
        float MusicVolume { get; set; }
        float SFXVolume { get; set; }
        bool IsMusicMuted { get; set; }
        bool IsSfxMuted { get; set; }
    }

    /// <summary>Music that follows the player's volume and mute.</summary>
    public interface IMusicPlayer
    {
        void SetVolume(float volume);
        void PausePlaying();
        void ResumePlaying();
    }

    /// <summary>
    /// The audio side of the player's sound settings. It reads the stored values from the settings record and
    /// is the record's audio target: volume and mute changes go to the audio manager (playlist and effects)
    /// and to the foremost music player.
    /// </summary>
    public static class AudioSettings
    {
        private static readonly Output s_target = new();
        private static readonly List<(IMusicPlayer Player, int Rank)> s_music = new();

        /// <summary>Where the stored settings come from; the game points it at its saved record.</summary>
        public static Func<ISoundSettings?> Source = static () => null;

        /// <summary>Where changed settings go; null until the audio side installs itself.</summary>
        public static IAudioSettingsTarget? Target { get; set; }

        public static ISoundSettings? Settings => Source();
        public static float MusicVolume => Settings?.MusicVolume ?? 1f;
        public static bool IsMusicMuted => Settings?.IsMusicMuted ?? false;

        /// <summary>
        /// Makes this the settings' audio target (unless another one is installed) and applies the stored
        /// values, so whichever of settings and audio comes first, they end up agreeing.
        /// </summary>
        public static void Install()
        {
            if (Target != null) return;
            Target = s_target;
            if (Settings is not { } s) return;
            s_target.SetMusicVolume(s.MusicVolume);
            s_target.SetMusicMuted(s.IsMusicMuted);
            s_target.SetSfxMasterVolume(s.IsSfxMuted ? 0f : s.SFXVolume);
        }

        /// <summary>
        /// A music player has started: while it is the one of the highest rank present (the latest of equals),
        /// the settings drive it.
        /// </summary>
        public static void AddMusic(IMusicPlayer player, int rank)
        {
            RemoveMusic(player);
            s_music.Add((player, rank));
        }

        public static void RemoveMusic(IMusicPlayer player) => s_music.RemoveAll(m => ReferenceEquals(m.Player, player));

        /// <summary>The music the settings drive now, if any plays.</summary>
        public static IMusicPlayer? Music
        {
            get
            {
                IMusicPlayer? best = null;
                int bestRank = int.MinValue;
                foreach (var (player, rank) in s_music)
                    if (rank >= bestRank) { best = player; bestRank = rank; }
                return best;
            }
        }

        private sealed class Output : IAudioSettingsTarget
        {
            public void SetMusicVolume(float volume)
            {
                AudioEngine.Manager.PlaylistMasterVolume = volume;
                Music?.SetVolume(volume);
            }

            public void SetMusicMuted(bool muted)
            {
                AudioEngine.Manager.PlaylistMuted = muted;
                if (Music is not { } music) return;
                if (muted) music.PausePlaying(); else music.ResumePlaying();
            }

            public void SetSfxMasterVolume(float volume) => AudioEngine.Manager.MasterVolume = volume;
        }
    }
}
