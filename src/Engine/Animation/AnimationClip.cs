namespace Engine;

/// <summary>What a clip does when its time runs past its length.</summary>
public enum WrapMode
{
    /// <summary>Use the player's (or else the clip's) setting; Once when nothing is set.</summary>
    Default = 0,
    /// <summary>Play to the end, hold the last pose and stop.</summary>
    Once = 1,
    /// <summary>Start again from the beginning; events fire on every loop.</summary>
    Loop = 2,
    /// <summary>Play forwards, then backwards, and so on.</summary>
    PingPong = 4,
    /// <summary>Play to the end and hold the last pose while staying "playing".</summary>
    ClampForever = 8,
}

/// <summary>
/// A call made when a clip's time passes <see cref="time"/>: a method by name on the player's object (the
/// nearest object up the hierarchy whose components have it), or a delegate given the player.
/// </summary>
public sealed class AnimationEvent
{
    public readonly float time;
    public readonly string? functionName;
    public readonly Action<Component>? callback;

    public AnimationEvent(float time, string functionName) { this.time = time; this.functionName = functionName; }
    public AnimationEvent(float time, Action<Component> callback) { this.time = time; this.callback = callback; }

    public override string ToString() => $"{functionName ?? "callback"}@{time}";

    // The handlers of functionName on the component types this event has met (a few per figure kind).
    private Type[] m_types = Array.Empty<Type>();
    private Action<Component>?[] m_calls = Array.Empty<Action<Component>?>();
    private int m_bound;

    /// <summary>The bound handler of <see cref="functionName"/> on a component type, or null.</summary>
    internal Action<Component>? HandlerOn(Type type)
    {
        for (int i = 0; i < m_bound; i++) if (ReferenceEquals(m_types[i], type)) return m_calls[i];
        var call = MessageCache.Find(type, functionName!);
        if (m_bound == m_types.Length)
        {
            Array.Resize(ref m_types, Math.Max(4, m_bound * 2));
            Array.Resize(ref m_calls, m_types.Length);
        }
        m_types[m_bound] = type;
        m_calls[m_bound++] = call;
        return call;
    }
}

/// <summary>
/// A named animation of a given length. It moves a figure through a <see cref="pose"/> function that sets the
/// local position, rotation and scale of named parts at clip time t (seconds, 0..length); events fire at set
/// times. Clips are plain data and can be shared by many players.
/// <code>
/// var walk = new AnimationClip("walk", 0.8f, (p, t) => p.RotateFromRest("leg_l", new(MathF.Sin(t / 0.8f * MathF.Tau) * 30, 0, 0)))
///     { wrapMode = WrapMode.Loop }.AddEvent(0.4f, "OnStep");
/// </code>
/// </summary>
public sealed class AnimationClip
{
    public string name;
    public float length;
    public WrapMode wrapMode;
    /// <summary>Sets the figure's parts for clip time t. May be null (an events-only clip).</summary>
    public Action<Pose, float>? pose;

    private readonly List<AnimationEvent> m_events = new();
    /// <summary>Events sorted by time (stable for equal times).</summary>
    public IReadOnlyList<AnimationEvent> events => m_events;

    public AnimationClip(string name, float length, Action<Pose, float>? pose = null)
    {
        this.name = name;
        this.length = MathF.Max(0f, length);
        this.pose = pose;
    }

    /// <summary>Calls the named parameterless method on the player's object when the time passes t.</summary>
    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));

    /// <summary>Calls the delegate with the playing component (Animation or Animator) when the time passes t.</summary>
    public AnimationClip AddEvent(float time, Action<Component> callback) => AddEvent(new AnimationEvent(time, callback));

    public AnimationClip AddEvent(AnimationEvent e)
    {
        int i = m_events.Count;
        while (i > 0 && m_events[i - 1].time > e.time) i--;
        m_events.Insert(i, e);
        return this;
    }

    public override string ToString() => $"AnimationClip({name}, {length}s)";
}
