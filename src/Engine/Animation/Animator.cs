namespace Engine;

/// <summary>Kinds of state-machine parameters; a trigger is a bool that a transition clears when it uses it.</summary>
public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>If/IfNot test bools and triggers; the others compare a number with the condition's threshold.</summary>
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test on one parameter; all of a transition's conditions must hold.</summary>
public readonly record struct AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f);

/// <summary>A way out of a state (or out of any state) into another.</summary>
public sealed class AnimatorTransition
{
    public readonly string destination;
    /// <summary>When true, the transition waits until the source state's normalized time reaches <see cref="exitTime"/>.</summary>
    public bool hasExitTime;
    public float exitTime = 1f;
    /// <summary>Cross-fade length in seconds.</summary>
    public float duration;
    /// <summary>Only for transitions from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf;
    public readonly List<AnimatorCondition> conditions = new();

    public AnimatorTransition(string destination) { this.destination = destination; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Shorthand for a trigger or a true bool.</summary>
    public AnimatorTransition When(string parameter) => When(parameter, AnimatorConditionMode.If);

    public AnimatorTransition AfterExitTime(float normalizedTime) { hasExitTime = true; exitTime = normalizedTime; return this; }
    public AnimatorTransition Fade(float seconds) { duration = MathF.Max(0f, seconds); return this; }
}

/// <summary>A state of the machine: a clip with its own speed, optionally scaled by a float parameter.</summary>
public sealed class AnimatorStateDef
{
    public readonly string name;
    public readonly AnimationClip clip;
    public float speed = 1f;
    /// <summary>A float parameter multiplying <see cref="speed"/> (walk speed following the move speed).</summary>
    public string? speedParameter;
    public readonly List<AnimatorTransition> transitions = new();

    public AnimatorStateDef(string name, AnimationClip clip) { this.name = name; this.clip = clip; }

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        transitions.Add(t);
        return t;
    }
}

/// <summary>
/// The shared definition of a state machine: parameters, states (the first added is the default) and
/// transitions. Build it once and give it to many <see cref="Animator"/>s.
/// <code>
/// var c = new AnimatorController();
/// c.AddParameter("Speed", AnimatorParameterType.Float);
/// c.AddParameter("Attack", AnimatorParameterType.Trigger);
/// c.AddState("idle", idleClip).AddTransition("walk").When("Speed", AnimatorConditionMode.Greater, 0.1f).Fade(0.2f);
/// c.AddState("walk", walkClip).AddTransition("idle").When("Speed", AnimatorConditionMode.Less, 0.1f);
/// c.AddState("attack", attackClip).AddTransition("idle").AfterExitTime(1f);
/// c.AddAnyStateTransition("attack").When("Attack");
/// </code>
/// </summary>
public sealed class AnimatorController
{
    public readonly List<AnimatorStateDef> states = new();
    public readonly List<AnimatorTransition> anyStateTransitions = new();
    public readonly Dictionary<string, (AnimatorParameterType type, float defaultValue)> parameters = new();
    public string? defaultState;

    public AnimatorStateDef AddState(string name, AnimationClip clip)
    {
        var s = new AnimatorStateDef(name, clip);
        states.Add(s);
        defaultState ??= name;
        return s;
    }

    public void AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f) => parameters[name] = (type, defaultValue);

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        anyStateTransitions.Add(t);
        return t;
    }

    internal int IndexOf(string name)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].name == name) return i;
        return -1;
    }
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on a figure: set parameters and triggers from game code and the
/// machine moves between states, playing each state's clip (events, pose functions and wrap modes as in
/// <see cref="Animation"/>). Transitions are checked once per frame after the clips step; triggers stay set
/// until a transition uses them (or <see cref="ResetTrigger"/>).
/// </summary>
public sealed class Animator : Component, IAnimationPlayer
{
    private AnimatorController? m_controller;
    private AnimationState[] m_states = Array.Empty<AnimationState>();
    private readonly Dictionary<string, float> m_values = new();
    private readonly Dictionary<string, AnimatorParameterType> m_types = new();
    private int m_current = -1;
    private int m_previous = -1;      // fading out during a transition
    private float m_fadeRate;
    private Pose? m_pose;
    private bool m_started;
    int IAnimationPlayer.Slot { get; set; } = -1;

    /// <summary>Overall playback speed.</summary>
    public float speed = 1f;
    public bool unscaledTime;

    public AnimatorController? controller
    {
        get => m_controller;
        set
        {
            m_controller = value;
            m_values.Clear();
            m_types.Clear();
            m_current = m_previous = -1;
            m_started = false;
            if (value == null) { m_states = Array.Empty<AnimationState>(); return; }
            m_states = new AnimationState[value.states.Count];
            for (int i = 0; i < m_states.Length; i++)
                m_states[i] = new AnimationState(value.states[i].clip, value.states[i].name) { wrapMode = value.states[i].clip.wrapMode };
            foreach (var (name, p) in value.parameters)
            {
                m_types[name] = p.type;
                m_values[name] = p.type == AnimatorParameterType.Trigger ? 0f : p.defaultValue;
            }
        }
    }

    public Pose pose => m_pose ??= new Pose(transform);

    /// <summary>Name of the state playing (the destination during a transition), or null.</summary>
    public string? currentStateName => m_current >= 0 ? m_states[m_current].name : null;
    public bool IsInState(string name) => m_current >= 0 && m_states[m_current].name == name;
    public bool isInTransition => m_previous >= 0;
    /// <summary>The current state's clip state (time, normalizedTime).</summary>
    public AnimationState? currentState => m_current >= 0 ? m_states[m_current] : null;

    public void SetFloat(string name, float v) => Set(name, v, AnimatorParameterType.Float);
    public void SetInteger(string name, int v) => Set(name, v, AnimatorParameterType.Int);
    public void SetBool(string name, bool v) => Set(name, v ? 1f : 0f, AnimatorParameterType.Bool);
    public void SetTrigger(string name) => Set(name, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, 0f, AnimatorParameterType.Trigger);
    public float GetFloat(string name) => Get(name);
    public int GetInteger(string name) => (int)Get(name);
    public bool GetBool(string name) => Get(name) != 0f;

    private void Set(string name, float v, AnimatorParameterType type)
    {
        if (!m_types.TryGetValue(name, out var t) || t != type)
        {
            Log.Warn($"[Animator] '{gameObject.name}' has no {type} parameter '{name}'");
            return;
        }
        m_values[name] = v;
    }

    private float Get(string name) => m_values.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Jumps to a state now, from its start.</summary>
    public void Play(string stateName) => CrossFade(stateName, 0f);

    /// <summary>Blends into a state over the given seconds, from its start.</summary>
    public void CrossFade(string stateName, float duration)
    {
        int i = m_controller?.IndexOf(stateName) ?? -1;
        if (i < 0) { Log.Warn($"[Animator] '{gameObject.name}' has no state '{stateName}'"); return; }
        m_started = true;
        Enter(i, duration);
    }

    private bool m_wasDisabled;

    /// <summary>
    /// Enabled again after being disabled (a pooled figure spawned again): the machine starts over from its
    /// default state with default parameters and the figure in its rest pose.
    /// </summary>
    protected override void OnEnable()
    {
        if (m_wasDisabled && m_controller != null)
        {
            for (int i = 0; i < m_states.Length; i++) m_states[i].Stop();
            m_current = m_previous = -1;
            m_started = false;
            foreach (var (name, p) in m_controller.parameters)
                m_values[name] = p.type == AnimatorParameterType.Trigger ? 0f : p.defaultValue;
            m_pose?.ResetToRest();
        }
        AnimationSystem.Current.Add(this);
    }

    protected override void OnDisable()
    {
        m_wasDisabled = true;
        AnimationSystem.Current.Remove(this);
    }

    private void Enter(int index, float duration)
    {
        if (m_previous >= 0 && m_previous != index) m_states[m_previous].Stop();
        m_previous = -1;
        if (duration > 0f && m_current >= 0 && m_current != index)
        {
            m_previous = m_current;
            m_fadeRate = 1f / duration;
        }
        else if (m_current >= 0 && m_current != index) m_states[m_current].Stop();
        m_current = index;
        m_states[index].Start(m_previous >= 0 ? 0f : 1f);
    }

    void IAnimationPlayer.Tick()
    {
        var c = m_controller;
        if (c == null || m_states.Length == 0) return;
        if (!m_started)
        {
            m_started = true;
            int d = c.defaultState != null ? c.IndexOf(c.defaultState) : 0;
            Enter(Math.Max(0, d), 0f);
        }
        float dt = (unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed;

        if (m_previous >= 0)
        {
            var prev = m_states[m_previous];
            int prevIndex = m_previous;
            Step(prev, c.states[prevIndex], dt);
            if (!isActiveAndEnabled) return;
        }
        var cur = m_states[m_current];
        int curIndex = m_current;
        bool finished = Step(cur, c.states[curIndex], dt);
        if (!isActiveAndEnabled) return;

        // Cross-fade weights.
        if (m_previous >= 0)
        {
            var prev = m_states[m_previous];
            cur.weight = MathUtil.MoveTowards(cur.weight, 1f, m_fadeRate * MathF.Abs(dt));
            prev.weight = 1f - cur.weight;
            if (cur.weight >= 1f) { prev.Stop(); m_previous = -1; }
        }

        if (m_pose != null && m_pose.HasWrites) m_pose.Apply();
        if (m_current == curIndex && m_previous < 0) EvaluateTransitions(c, finished);
    }

    /// <summary>Steps one state and samples its pose; true when a Once clip reached its end (it then holds).</summary>
    private bool Step(AnimationState s, AnimatorStateDef def, float dt)
    {
        if (!s.m_enabled) return false;
        float k = def.speed * (def.speedParameter != null ? Get(def.speedParameter) : 1f);
        float delta = dt * k * s.speed;
        var wrap = Playback.Resolve(s, WrapMode.Once);
        int id = s.m_playId;
        Playback.Advance(s, delta, wrap, this, out bool finished);
        if (s.m_playId != id) return false;
        if (s.weight > 0 && s.clip.pose != null && !s.m_poseFailed)
        {
            var p = pose;
            p.m_weight = MathF.Min(1f, s.weight);
            p.clip = s.clip;
            p.time = Playback.LocalTime(s, wrap, delta >= 0);
            try { s.clip.pose(p, p.time); }
            catch (Exception e)
            {
                s.m_poseFailed = true;
                Log.Error($"[Animator] pose of '{s.clip.name}' on '{gameObject.name}' failed (clip muted): {e}");
            }
            finally { p.m_weight = 1f; }
        }
        // A finished Once state holds its last pose; it stays current until a transition leaves it.
        return finished;
    }

    private void EvaluateTransitions(AnimatorController c, bool finished)
    {
        var cur = m_states[m_current];
        for (int i = 0; i < c.anyStateTransitions.Count; i++)
        {
            var t = c.anyStateTransitions[i];
            int dest = c.IndexOf(t.destination);
            if (dest < 0 || (dest == m_current && !t.canTransitionToSelf)) continue;
            if (TryTake(t, cur)) { Enter(dest, t.duration); return; }
        }
        var list = c.states[m_current].transitions;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            int dest = c.IndexOf(t.destination);
            if (dest < 0) continue;
            if (TryTake(t, cur)) { Enter(dest, t.duration); return; }
        }
    }

    private bool TryTake(AnimatorTransition t, AnimationState from)
    {
        if (!t.hasExitTime && t.conditions.Count == 0) return false; // would fire every frame
        if (t.hasExitTime && from.normalizedTime < t.exitTime) return false;
        for (int i = 0; i < t.conditions.Count; i++)
            if (!Holds(t.conditions[i])) return false;
        for (int i = 0; i < t.conditions.Count; i++)
        {
            var cond = t.conditions[i];
            if (m_types.TryGetValue(cond.parameter, out var type) && type == AnimatorParameterType.Trigger) m_values[cond.parameter] = 0f;
        }
        return true;
    }

    private bool Holds(in AnimatorCondition c)
    {
        float v = Get(c.parameter);
        return c.mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.threshold,
            AnimatorConditionMode.Less => v < c.threshold,
            AnimatorConditionMode.Equals => v == c.threshold,
            AnimatorConditionMode.NotEqual => v != c.threshold,
            _ => false,
        };
    }

    public override string ToString() => $"{gameObject?.name}(Animator)";
}
