using TQ.Save;

/// <summary>The audio settings, saved in the main file, applied to the audio side as they change.</summary>
public sealed class GameDataSettings : TQ.Audio.ISoundSettings
{
    public const string KEY_MUSIC_VOLUME = "GameDataSettings.MusicVolume";
    public const string KEY_SFX_VOLUME = "GameDataSettings.SfxVolume";
    public const string KEY_MUSIC_MUTED = "GameDataSettings.IsMusicMuted";
    public const string KEY_SFX_MUTED = "GameDataSettings.IsSfxMuted";

    /// <summary>The audio side the settings drive; null until the audio layer installs itself.</summary>
    public static IAudioSettingsTarget? AudioTarget
    {
        get => TQ.Audio.AudioSettings.Target;
        set => TQ.Audio.AudioSettings.Target = value;
    }

    private float m_musicVolume = 1;
    private float m_sfxVolume = 1;
    private bool m_isMusicMuted;
    private bool m_isSfxMuted;

    /// <summary>Music volume, kept within 0 to 1.</summary>
    public float MusicVolume
    {
        get => m_musicVolume;
        set
        {
            m_musicVolume = ClampVolume(value, m_musicVolume);
            AudioTarget?.SetMusicVolume(m_musicVolume);
        }
    }

    public bool IsMusicMuted
    {
        get => m_isMusicMuted;
        set
        {
            m_isMusicMuted = value;
            AudioTarget?.SetMusicMuted(value);
        }
    }

    /// <summary>Effects volume, kept within 0 to 1. While effects are muted the change is only stored.</summary>
    public float SFXVolume
    {
        get => m_sfxVolume;
        set
        {
            m_sfxVolume = ClampVolume(value, m_sfxVolume);
            AudioTarget?.SetSfxMasterVolume(m_isSfxMuted ? 0 : m_sfxVolume);
        }
    }

    public bool IsSfxMuted
    {
        get => m_isSfxMuted;
        set
        {
            m_isSfxMuted = value;
            AudioTarget?.SetSfxMasterVolume(value ? 0 : m_sfxVolume);
        }
    }

    // Volumes come from sliders and from the save file: anything outside 0 to 1 is brought back in.
    private static float ClampVolume(float value, float current) => float.IsNaN(value) ? current : Math.Clamp(value, 0f, 1f);

    public void Load(SaveFile saveFile)
    {
        var music = saveFile.Read(KEY_MUSIC_VOLUME, m_musicVolume);
        var sfx = saveFile.Read(KEY_SFX_VOLUME, m_sfxVolume);
        var musicMuted = saveFile.Read(KEY_MUSIC_MUTED, m_isMusicMuted);
        var sfxMuted = saveFile.Read(KEY_SFX_MUTED, m_isSfxMuted);
        MusicVolume = music;
        IsMusicMuted = musicMuted;
        SFXVolume = sfx;
        IsSfxMuted = sfxMuted;
    }

    public void Save(SaveFile saveFile)
    {
        saveFile.Write(KEY_MUSIC_VOLUME, m_musicVolume);
        saveFile.Write(KEY_SFX_VOLUME, m_sfxVolume);
        saveFile.Write(KEY_MUSIC_MUTED, m_isMusicMuted);
        saveFile.Write(KEY_SFX_MUTED, m_isSfxMuted);
    }
}
