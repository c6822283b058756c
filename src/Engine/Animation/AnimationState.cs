namespace Engine;

/// <summary>
/// One clip on a player: its time, speed, weight and wrap mode. Get it with <c>animation["walk"]</c>.
/// <see cref="time"/> keeps counting across loops (normalizedTime 2.5 is the middle of the third loop).
/// </summary>
public sealed class AnimationState
{
    public AnimationClip clip { get; }
    public string name { get; }

    /// <summary>Playback speed; 0 holds the pose, negative plays backwards.</summary>
    public float speed = 1f;
    /// <summary>Seconds since the start of play (unbounded for looping clips).</summary>
    public float time;
    /// <summary>Blend weight, 0..1. Play sets it to 1; cross-fades move it.</summary>
    public float weight;

    private WrapMode m_wrapMode;
    /// <summary>Default falls back to the clip's, then the player's setting.</summary>
    public WrapMode wrapMode { get => m_wrapMode; set => m_wrapMode = value; }

    internal bool m_enabled;
    internal int m_playId;          // bumped on every (re)start and stop, so events can tell they were interrupted
    internal bool m_includeStart;   // the first step after a start fires events at the start time
    internal float m_fadeTarget = 1f;
    internal float m_fadeRate;      // weight per second; 0 = no fade
    internal bool m_poseFailed;

    internal AnimationState(AnimationClip clip, string name)
    {
        this.clip = clip;
        this.name = name;
    }

    public float length => clip.length;
    /// <summary>Playing (including fading out).</summary>
    public bool enabled { get => m_enabled; set { if (value) m_enabled = true; else Stop(); } }

    public float normalizedTime
    {
        get => clip.length > 0 ? time / clip.length : (m_enabled ? 0f : 1f);
        set => time = value * clip.length;
    }

    internal void Start(float startWeight)
    {
        m_enabled = true;
        time = speed < 0 ? clip.length : 0f;
        weight = startWeight;
        m_fadeRate = 0;
        m_fadeTarget = 1f;
        m_includeStart = true;
        m_playId++;
    }

    internal void Stop()
    {
        if (!m_enabled && time == 0) return;
        m_enabled = false;
        time = 0;
        weight = 0;
        m_fadeRate = 0;
        m_playId++;
    }

    public override string ToString() => $"AnimationState({name}, t={time}, w={weight}{(m_enabled ? ", playing" : "")})";
}
