using Engine;

namespace TQ.Audio
{
    /// <summary>
    /// The audio side of the player's sound settings. It reads the stored values from the settings record and
    /// is the record's audio target: volume and mute changes go to the audio manager (playlist and effects)
    /// and to the battle composer, or else the camp guitar.
    /// </summary>
    public static class AudioSettings
    {
        private static readonly Target s_target = new();

        /// <summary>Where the stored settings come from: the game data root's.</summary>
        public static Func<GameDataSettings?> Source = () => GameDataMain.Settings;

        public static GameDataSettings? Settings => Source();
        public static float MusicVolume => Settings?.MusicVolume ?? 1f;
        public static bool IsMusicMuted => Settings?.IsMusicMuted ?? false;

        /// <summary>
        /// Makes this the settings' audio target (unless another one is installed) and applies the stored
        /// values, so whichever of settings and audio comes first, they end up agreeing.
        /// </summary>
        public static void Install()
        {
            if (GameDataSettings.AudioTarget != null) return;
            GameDataSettings.AudioTarget = s_target;
            if (Settings is not { } s) return;
            s_target.SetMusicVolume(s.MusicVolume);
            s_target.SetMusicMuted(s.IsMusicMuted);
            s_target.SetSfxMasterVolume(s.IsSfxMuted ? 0f : s.SFXVolume);
        }

        private sealed class Target : IAudioSettingsTarget
        {
            public void SetMusicVolume(float volume)
            {
                AudioEngine.Manager.PlaylistMasterVolume = volume;
                if (Virelo.MedievalBattleMusic.Current is { } composer) composer.SetVolume(volume);
                else if (Virelo.RandomGuitar.Instance is { } guitar) guitar.SetVolume(volume);
            }

            public void SetMusicMuted(bool muted)
            {
                AudioEngine.Manager.PlaylistMuted = muted;
                if (Virelo.MedievalBattleMusic.Current is { } composer)
                {
                    if (muted) composer.PausePlaying(); else composer.ResumePlaying();
                }
                else if (Virelo.RandomGuitar.Instance is { } guitar)
                {
                    if (muted) guitar.PausePlaying(); else guitar.ResumePlaying();
                }
            }

            public void SetSfxMasterVolume(float volume) => AudioEngine.Manager.MasterVolume = volume;
        }
    }
}
