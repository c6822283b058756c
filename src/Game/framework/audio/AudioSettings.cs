using Engine;

namespace TQ.Audio
{
    /// <summary>
    /// The audio side of the player's sound settings: the four values and where each change goes (the audio
    /// manager's playlist and effects volumes, the battle composer, or else the camp guitar). The settings
    /// record stores and saves the values and sets them here; the music components read them when they start.
    /// </summary>
    public static class AudioSettings
    {
        private static float s_musicVolume = 1f, s_sfxVolume = 1f;
        private static bool s_musicMuted, s_sfxMuted;

        public static float MusicVolume
        {
            get => s_musicVolume;
            set
            {
                s_musicVolume = Cap(value);
                AudioEngine.Manager.PlaylistMasterVolume = s_musicVolume;
                if (Virelo.MedievalBattleMusic.Current is { } composer) composer.SetVolume(s_musicVolume);
                else if (Virelo.RandomGuitar.Instance is { } guitar) guitar.SetVolume(s_musicVolume);
            }
        }

        public static bool IsMusicMuted
        {
            get => s_musicMuted;
            set
            {
                s_musicMuted = value;
                AudioEngine.Manager.PlaylistMuted = value;
                if (Virelo.MedievalBattleMusic.Current is { } composer)
                {
                    if (value) composer.PausePlaying(); else composer.ResumePlaying();
                }
                else if (Virelo.RandomGuitar.Instance is { } guitar)
                {
                    if (value) guitar.PausePlaying(); else guitar.ResumePlaying();
                }
            }
        }

        public static float SFXVolume
        {
            get => s_sfxVolume;
            set
            {
                s_sfxVolume = Cap(value);
                AudioEngine.Manager.MasterVolume = s_sfxVolume;
            }
        }

        public static bool IsSfxMuted
        {
            get => s_sfxMuted;
            set
            {
                s_sfxMuted = value;
                AudioEngine.Manager.MasterVolume = value ? 0f : s_sfxVolume;
            }
        }

        /// <summary>Back to the defaults (tests, a fresh audio engine).</summary>
        public static void Reset()
        {
            s_musicVolume = s_sfxVolume = 1f;
            s_musicMuted = s_sfxMuted = false;
        }

        // Capped at 1 as stored; a negative or non-number value would make the mixer misbehave, so it reads as 0.
        private static float Cap(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    }
}
