namespace Engine;

/// <summary>A named list of music tracks played one after another without gaps.</summary>
public sealed class Playlist
{
    public string Name { get; }
    public IReadOnlyList<AudioClip> Tracks { get; }
    /// <summary>Start again from the first track after the last.</summary>
    public bool Loop { get; set; } = true;
    public bool Shuffle { get; set; }

    public Playlist(string name, IEnumerable<AudioClip> tracks)
    {
        Name = name;
        Tracks = tracks.ToArray();
        if (Tracks.Count == 0) throw new ArgumentException($"playlist '{name}' has no tracks", nameof(tracks));
    }
}

/// <summary>The one playlist player of the audio manager: volume and timed fades in real time.</summary>
public sealed class PlaylistController
{
    private float m_volume = 1f;
    private float m_fadeFrom, m_fadeTo, m_fadeDuration, m_fadeElapsed;
    private bool m_fading;
    private Action? m_onFadeComplete;

    /// <summary>Volume of the playing list, 0 to 1, on top of the playlist master volume.</summary>
    public float Volume
    {
        get => m_volume;
        set { m_volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); m_fading = false; m_onFadeComplete = null; }
    }

    public bool IsFading => m_fading;

    /// <summary>Fades the volume to a target over real seconds, then calls back (once). A new fade replaces it.</summary>
    public void FadeTo(float target, float seconds, Action? onComplete = null)
    {
        target = Math.Clamp(float.IsFinite(target) ? target : 0f, 0f, 1f);
        if (!(seconds > 0f))
        {
            m_volume = target;
            m_fading = false;
            m_onFadeComplete = null;
            onComplete?.Invoke();
            return;
        }
        m_fadeFrom = m_volume;
        m_fadeTo = target;
        m_fadeDuration = seconds;
        m_fadeElapsed = 0f;
        m_fading = true;
        m_onFadeComplete = onComplete;
    }

    internal void Update(float realDelta)
    {
        if (!m_fading) return;
        m_fadeElapsed += realDelta;
        float t = Math.Clamp(m_fadeElapsed / m_fadeDuration, 0f, 1f);
        m_volume = m_fadeFrom + (m_fadeTo - m_fadeFrom) * t;
        if (t < 1f) return;
        m_fading = false;
        var done = m_onFadeComplete;
        m_onFadeComplete = null;
        done?.Invoke();
    }
}
