namespace Engine;

/// <summary>
/// The clip player: named clips, one playing at a time or cross-fading between two or more.
/// <code>
/// var anim = figure.AddComponent&lt;Animation&gt;();
/// anim.AddClip(walkClip); anim.AddClip(attackClip);
/// anim.Play("walk");                 // restarts it, stops the others
/// anim.CrossFade("attack", 0.2f);    // blends over 0.2 s
/// anim["walk"]!.speed = 1.3f;
/// if (!anim.IsPlaying("attack")) ...
/// </code>
/// Clips step once per frame after Update in game time (they freeze while the time scale is 0) or, with
/// <see cref="unscaledTime"/>, in real time. Events fire exactly once each time the clip passes them, on every
/// loop, however long the frame. With <see cref="playAutomatically"/>, the default <see cref="clip"/> starts when
/// the object becomes active.
/// </summary>
public sealed class Animation : Component, IAnimationPlayer
{
    /// <summary>The default clip (played by <see cref="Play()"/> and automatically on enable).</summary>
    public AnimationClip? clip;
    public bool playAutomatically = true;
    /// <summary>Wrap mode for clips that leave theirs at Default.</summary>
    public WrapMode wrapMode;
    /// <summary>Step in real time, ignoring the time scale (menus, pause screens).</summary>
    public bool unscaledTime;
    /// <summary>
    /// When the player is enabled again after being disabled (a pooled figure spawned again), stop its clips
    /// and put every part it animated back in its rest pose, so a figure that fell comes back standing.
    /// </summary>
    public bool resetOnReenable = true;
    private bool m_wasDisabled;

    /// <summary>
    /// Poses the figure only every this many frames (1, the default, is every frame). Clip times, fades and
    /// events still move every frame, so every event fires exactly when it would; a clip that is started or
    /// reaches its end is posed at once. For figures far from the camera, where a pose every other or third
    /// frame does not show. Players with the same interval take turns, so a crowd's cost is spread evenly.
    /// </summary>
    public int sampleInterval { get => m_interval; set => m_interval = Math.Max(1, value); }
    private int m_interval = 1;
    private readonly int m_phase = s_nextPhase++;
    private static int s_nextPhase;

    /// <summary>
    /// Starts the sampling turns again from the first: a world that must play the same whatever came before it
    /// (a battlefield after any menus) calls this before it creates its players.
    /// </summary>
    public static void ResetPhases() => s_nextPhase = 0;
    private bool m_poseDue = true;
    private bool m_sampleNow = true;

    private readonly List<AnimationState> m_states = new();
    private Pose? m_pose;
    private bool m_autoPlayPending;
    int IAnimationPlayer.Slot { get; set; } = -1;

    /// <summary>The figure this player moves.</summary>
    public Pose pose => m_pose ??= new Pose(transform);

    /// <summary>The state of a clip by name, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            for (int i = 0; i < m_states.Count; i++) if (m_states[i].name == name) return m_states[i];
            return null;
        }
    }

    public int GetClipCount() => m_states.Count;
    public IReadOnlyList<AnimationState> states => m_states;

    /// <summary>Adds a clip under its own name (replacing one of the same name).</summary>
    public AnimationState AddClip(AnimationClip clip) => AddClip(clip, clip.name);

    public AnimationState AddClip(AnimationClip clip, string name)
    {
        for (int i = 0; i < m_states.Count; i++)
            if (m_states[i].name == name) { m_states.RemoveAt(i); break; }
        var s = new AnimationState(clip, name);
        m_states.Add(s);
        this.clip ??= clip;
        return s;
    }

    public void RemoveClip(string name)
    {
        for (int i = 0; i < m_states.Count; i++)
            if (m_states[i].name == name) { m_states[i].Stop(); m_states.RemoveAt(i); return; }
    }

    /// <summary>Something is playing (or fading out).</summary>
    public bool isPlaying
    {
        get
        {
            for (int i = 0; i < m_states.Count; i++) if (m_states[i].m_enabled) return true;
            return false;
        }
    }

    public bool IsPlaying(string name) => this[name] is { m_enabled: true };

    /// <summary>Plays the default clip.</summary>
    public bool Play() => clip != null && Play(clip.name);

    /// <summary>
    /// Plays a clip from its start at full weight and stops every other one. With restart false, a clip that is
    /// already playing carries on where it is.
    /// </summary>
    public bool Play(string name, bool restart = true)
    {
        var s = Find(name);
        if (s == null) return false;
        m_autoPlayPending = false;
        m_poseDue = true;
        for (int i = 0; i < m_states.Count; i++) if (m_states[i] != s) m_states[i].Stop();
        if (restart || !s.m_enabled) s.Start(1f);
        else { s.weight = 1f; s.m_fadeRate = 0; }
        return true;
    }

    /// <summary>
    /// Fades a clip in over fadeLength seconds while every other playing clip fades out. A clip that is already
    /// playing is not restarted.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        var s = Find(name);
        if (s == null) return false;
        m_autoPlayPending = false;
        m_poseDue = true;
        if (fadeLength <= 0f) return Play(name, restart: !s.m_enabled);
        float rate = 1f / fadeLength;
        for (int i = 0; i < m_states.Count; i++)
        {
            var o = m_states[i];
            if (o == s || !o.m_enabled) continue;
            o.m_fadeTarget = 0f;
            o.m_fadeRate = rate;
        }
        if (!s.m_enabled) s.Start(0f);
        s.m_fadeTarget = 1f;
        s.m_fadeRate = rate;
        return true;
    }

    /// <summary>Stops every clip. Parts keep their current pose.</summary>
    public void Stop()
    {
        m_autoPlayPending = false;
        for (int i = 0; i < m_states.Count; i++) m_states[i].Stop();
    }

    public void Stop(string name) => this[name]?.Stop();

    /// <summary>Sets a clip's time back to its start without changing whether it plays.</summary>
    public void Rewind(string name)
    {
        var s = this[name];
        if (s == null) return;
        s.time = s.speed < 0 ? s.length : 0f;
        s.m_includeStart = true;
        m_poseDue = true;
    }

    /// <summary>Poses the figure for the playing clips' current times now, without stepping.</summary>
    public void Sample()
    {
        for (int i = 0; i < m_states.Count; i++)
        {
            var s = m_states[i];
            if (s.m_enabled && s.weight > 0) SamplePose(s, Playback.Resolve(s, wrapMode), s.speed >= 0);
        }
        pose.Apply();
    }

    private AnimationState? Find(string name)
    {
        var s = this[name];
        if (s == null) Log.Warn($"[Animation] '{gameObject.name}' has no clip '{name}'");
        return s;
    }

    protected override void OnEnable()
    {
        if (m_wasDisabled && resetOnReenable)
        {
            for (int i = 0; i < m_states.Count; i++) m_states[i].Stop();
            m_pose?.ResetToRest();
        }
        m_autoPlayPending = playAutomatically;
        m_poseDue = true;
        AnimationSystem.Current.Add(this);
    }

    protected override void OnDisable()
    {
        m_wasDisabled = true;
        AnimationSystem.Current.Remove(this);
    }

    void IAnimationPlayer.Fetch(int stage)
    {
        switch (stage)
        {
            case 0: Prefetch.Lines(this, 2); break;
            case 1: Prefetch.Lines(m_states, 1); Prefetch.Lines(m_pose, 2); break;
            case 2: Prefetch.Items(m_states); m_pose?.FetchParts(); break;
            default: m_pose?.Fetch(); break;
        }
    }

    void IAnimationPlayer.Tick()
    {
        if (m_autoPlayPending)
        {
            m_autoPlayPending = false;
            if (clip != null && !isPlaying) Play(clip.name);
        }
        float dt = unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        m_sampleNow = m_interval <= 1 || m_poseDue || (Time.frameCount + m_phase) % m_interval == 0 || AnyOnceClipEnds(dt);
        m_poseDue = false;
        for (int i = 0; i < m_states.Count; i++)
        {
            var s = m_states[i];
            if (!s.m_enabled) continue;
            Step(s, dt);
            if (!isActiveAndEnabled) return; // an event switched the player off
        }
        if (m_pose != null && m_pose.HasWrites) m_pose.Apply();
    }

    /// <summary>Whether a playing Once clip reaches its end in this step (its last pose is then shown).</summary>
    private bool AnyOnceClipEnds(float dt)
    {
        for (int i = 0; i < m_states.Count; i++)
        {
            var s = m_states[i];
            if (!s.m_enabled || Playback.Resolve(s, wrapMode) != WrapMode.Once) continue;
            float delta = dt * s.speed, next = s.time + delta;
            if (s.clip.length <= 0f || (delta >= 0 ? next >= s.clip.length : next <= 0)) return true;
        }
        return false;
    }

    private void Step(AnimationState s, float dt)
    {
        var wrap = Playback.Resolve(s, wrapMode);
        float delta = dt * s.speed;
        int id = s.m_playId;
        Playback.Advance(s, delta, wrap, this, out bool finished);
        if (s.m_playId != id) return; // an event restarted or stopped it
        if (s.m_fadeRate > 0)
        {
            s.weight = MathUtil.MoveTowards(s.weight, s.m_fadeTarget, s.m_fadeRate * dt);
            if (s.weight == s.m_fadeTarget)
            {
                s.m_fadeRate = 0;
                if (s.m_fadeTarget <= 0f) { s.Stop(); return; }
            }
        }
        // A clip started by an event of this step is posed at once, whatever the interval.
        if (s.weight > 0 && (m_sampleNow || m_poseDue)) SamplePose(s, wrap, delta >= 0);
        if (finished) s.Stop();
    }

    private void SamplePose(AnimationState s, WrapMode wrap, bool movingUp)
    {
        var fn = s.clip.pose;
        if (fn == null || s.m_poseFailed) return;
        var p = pose;
        p.m_weight = MathF.Min(1f, s.weight);
        p.clip = s.clip;
        p.time = Playback.LocalTime(s, wrap, movingUp);
        p.m_exclusive = p.m_weight >= 1f && !p.HasWrites && IsOnlyVisible(s);
        try { fn(p, p.time); }
        catch (Exception e)
        {
            s.m_poseFailed = true;
            Log.Error($"[Animation] pose of '{s.clip.name}' on '{gameObject.name}' failed (clip muted): {e}");
        }
        finally { p.m_weight = 1f; p.m_exclusive = false; }
    }

    private bool IsOnlyVisible(AnimationState s)
    {
        for (int i = 0; i < m_states.Count; i++)
        {
            var o = m_states[i];
            if (o != s && o.m_enabled && o.weight > 0) return false;
        }
        return true;
    }

    public override string ToString() => $"{gameObject?.name}(Animation)";
}
