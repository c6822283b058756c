using System.Numerics;

namespace Engine;

/// <summary>
/// A handle to a running tween, returned by the <see cref="Tween"/> methods; settings chain:
/// <code>
/// m_fovTweener = Tween.To(() => cam.fieldOfView, v => cam.fieldOfView = v, 20f, 0.3f).SetAutoKill(false).Pause();
/// m_fovTweener.ChangeEndValue(20f, 0.3f).Play();   // later: from the current value to the new end
/// </code>
/// Tweens are pooled; a handle to a tween that has died (completed, killed, target gone) is stale and every
/// call on it does nothing, so keeping an old handle is always safe. <c>default(Tweener)</c> is stale too.
/// </summary>
public readonly struct Tweener : IEquatable<Tweener>
{
    private readonly TweenCore? m_core;
    private readonly int m_id;

    internal Tweener(TweenCore core) { m_core = core; m_id = core.id; }

    private TweenCore? Core => m_core != null && m_core.alive && m_core.id == m_id ? m_core : null;

    /// <summary>Alive: not yet killed (a completed tween kept with SetAutoKill(false) is still active).</summary>
    public bool isActive => Core != null;
    public bool isPlaying => Core is { playing: true, complete: false };
    public bool isComplete => Core?.complete ?? false;
    public float duration => Core?.duration ?? 0f;
    /// <summary>Seconds into the current loop (delay not counted).</summary>
    public float elapsed => Core?.elapsed ?? 0f;
    public int completedLoops => Core?.completedLoops ?? 0;
    public object? target => Core?.target;

    // ----- settings -----

    public Tweener SetEase(Ease ease) { var c = Core; if (c != null) { c.ease = ease; c.curve = null; } return this; }
    /// <summary>Eases with a curve over 0..1 (value 0 = start, 1 = end).</summary>
    public Tweener SetEase(AnimationCurve curve) { var c = Core; if (c != null) c.curve = curve; return this; }
    /// <summary>Waits before starting; the start value is read when the delay ends.</summary>
    public Tweener SetDelay(float seconds) { var c = Core; if (c != null) c.delay = MathF.Max(0f, seconds); return this; }
    /// <summary>Runs in real time, ignoring the time scale (pause menus, results counts).</summary>
    public Tweener SetUnscaledTime(bool unscaled = true) { var c = Core; if (c != null) c.unscaled = unscaled; return this; }
    /// <summary>Number of loops; -1 loops for ever.</summary>
    public Tweener SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        var c = Core;
        if (c != null) { c.loops = loops < 0 ? -1 : Math.Max(1, loops); c.loopType = type; }
        return this;
    }
    /// <summary>False keeps the tween after it completes, so it can be retargeted and played again.</summary>
    public Tweener SetAutoKill(bool autoKill) { var c = Core; if (c != null) c.autoKill = autoKill; return this; }
    /// <summary>The object <see cref="Tween.Kill(object, bool)"/> finds it by.</summary>
    public Tweener SetTarget(object target) { var c = Core; if (c != null) c.target = target; return this; }
    /// <summary>Ties the tween to an object: it dies with it (see <see cref="Tween"/> for inactive objects).</summary>
    public Tweener SetLink(GameObject go)
    {
        var c = Core;
        if (c != null) { c.link = go; c.linkDeactivations = go.m_deactivations; }
        return this;
    }
    public Tweener SetLink(Component component) => SetLink(component.gameObject);

    public Tweener OnComplete(Action callback) { var c = Core; if (c != null) c.onComplete += callback; return this; }
    public Tweener OnUpdate(Action callback) { var c = Core; if (c != null) c.onUpdate += callback; return this; }
    public Tweener OnKill(Action callback) { var c = Core; if (c != null) c.onKill += callback; return this; }
    /// <summary>Called at the end of every loop (and at completion).</summary>
    public Tweener OnStepComplete(Action callback) { var c = Core; if (c != null) c.onStepComplete += callback; return this; }

    // ----- control -----

    public Tweener Pause() { var c = Core; if (c != null) c.playing = false; return this; }

    /// <summary>Resumes a paused tween. A completed one stays complete (use Restart, or a ChangeEndValue first).</summary>
    public Tweener Play() { var c = Core; if (c != null && !c.complete) c.playing = true; return this; }

    /// <summary>From the start again (delay included), playing; the start value is kept.</summary>
    public Tweener Restart()
    {
        var c = Core;
        if (c == null) return this;
        c.elapsed = 0; c.delayElapsed = 0; c.completedLoops = 0; c.complete = false; c.playing = true;
        if (c.started) c.Apply(c.EaseValue(0f));
        return this;
    }

    /// <summary>Back to the start value, paused.</summary>
    public Tweener Rewind()
    {
        var c = Core;
        if (c == null) return this;
        c.elapsed = 0; c.delayElapsed = 0; c.completedLoops = 0; c.complete = false; c.playing = false;
        if (c.started) c.Apply(c.EaseValue(0f));
        return this;
    }

    /// <summary>Jumps to the end value and completes (callbacks run; dies unless kept alive).</summary>
    public void Complete() { var c = Core; if (c != null && !c.complete) TweenSystem.Finish(c); }

    /// <summary>Ends the tween; with complete true it first jumps to the end and runs the completion callback.</summary>
    public void Kill(bool complete = false)
    {
        var c = Core;
        if (c == null) return;
        if (complete && !c.complete) TweenSystem.Finish(c);
        c = Core;
        if (c != null) TweenSystem.Kill(c);
    }

    /// <summary>Moves to a time within the tween (seconds from its start, loops included).</summary>
    public Tweener Goto(float seconds, bool andPlay = false)
    {
        var c = Core;
        if (c == null) return this;
        if (!c.started) c.CaptureStart();
        c.delayElapsed = c.delay;
        c.completedLoops = 0;
        c.complete = false;
        c.elapsed = MathF.Max(0f, seconds);
        c.playing = andPlay;
        TweenSystem.Advance(c);
        return this;
    }

    // ----- retarget -----

    /// <summary>
    /// New end value (and duration, when not negative). With snapStartValue the tween restarts from the target's
    /// current value, so a zoom reversed half way animates from where it is. The playing state is unchanged.
    /// </summary>
    public Tweener ChangeEndValue(float to, float newDuration = -1f, bool snapStartValue = true) => Retarget(new Vector4(to, 0, 0, 0), newDuration, snapStartValue);
    /// <summary>For rotation tweens the value is Euler angles in degrees.</summary>
    public Tweener ChangeEndValue(Vector3 to, float newDuration = -1f, bool snapStartValue = true)
    {
        var c = Core;
        if (c == null) return this;
        return Retarget(IsRotation(c) ? TweenCore.Q4(MathUtil.Euler(to)) : TweenCore.V4(to), newDuration, snapStartValue);
    }
    public Tweener ChangeEndValue(Quaternion to, float newDuration = -1f, bool snapStartValue = true) => Retarget(TweenCore.Q4(to), newDuration, snapStartValue);
    public Tweener ChangeEndValue(Color to, float newDuration = -1f, bool snapStartValue = true) => Retarget(TweenCore.C4(to), newDuration, snapStartValue);

    /// <summary>Sets where the tween starts from (instead of the value the target has when it starts).</summary>
    public Tweener ChangeStartValue(float from) => SetStart(new Vector4(from, 0, 0, 0));
    public Tweener ChangeStartValue(Vector3 from)
    {
        var c = Core;
        if (c == null) return this;
        return SetStart(IsRotation(c) ? TweenCore.Q4(MathUtil.Euler(from)) : TweenCore.V4(from));
    }
    public Tweener ChangeStartValue(Color from) => SetStart(TweenCore.C4(from));
    public Tweener ChangeStartValue(Quaternion from) => SetStart(TweenCore.Q4(from));

    private static bool IsRotation(TweenCore c) => c.kind is TweenKind.Rotation or TweenKind.LocalRotation or TweenKind.Quaternion;

    private Tweener Retarget(Vector4 end, float newDuration, bool snap)
    {
        var c = Core;
        if (c == null) return this;
        c.end = end;
        if (newDuration >= 0f) c.duration = newDuration;
        if (snap)
        {
            try { c.start = c.ReadCurrent(); }
            catch (Exception e) { Log.Warn($"[Tween] could not read the current value: {e.Message}"); }
            c.hasStart = true;
            c.started = true;
            c.elapsed = 0; c.delayElapsed = c.delay; c.completedLoops = 0;
        }
        c.complete = false;
        return this;
    }

    private Tweener SetStart(Vector4 start)
    {
        var c = Core;
        if (c == null) return this;
        c.start = start;
        c.hasStart = true;
        return this;
    }

    public bool Equals(Tweener other) => ReferenceEquals(m_core, other.m_core) && m_id == other.m_id;
    public override bool Equals(object? obj) => obj is Tweener t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(m_core, m_id);
    public static bool operator ==(Tweener a, Tweener b) => a.Equals(b);
    public static bool operator !=(Tweener a, Tweener b) => !a.Equals(b);
}
