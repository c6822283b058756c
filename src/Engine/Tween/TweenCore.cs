/*
 * Holds the state of one tween and does its reading, blending and writing, while TweenSystem
 * decides when. TweenSystem.Create takes an object from the pool, resets it and gives it a new id;
 * each step then checks the link, runs down the delay, captures the start value and applies the
 * eased progress. Start and end are kept as four floats whatever is animated, and the kind picks
 * how they are read and written. A start value must be in place before Apply runs, and a killed
 * object passes through Reset on its way back to the pool.
 */
using System.Numerics;

namespace Engine;

/// <summary>How a looping tween (<see cref="Tweener.SetLoops"/>) runs its loops.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
}

/// <summary>
/// The first four kinds go through the getter and setter delegates, Position to FieldOfView touch
/// the transform or camera directly, and Delay moves no value, so only its time and callbacks
/// matter.
/// </summary>
internal enum TweenKind
{
    Float, Vector3, Color, Quaternion,
    Position, LocalPosition, Rotation, LocalRotation, Scale, Jump, LocalJump,
    FieldOfView,
    Delay,
}

/// <summary>The pooled state of one tween. Game code holds a <see cref="Tweener"/> handle, never this.</summary>
internal sealed class TweenCore
{
    /// <summary>
    /// Positive while alive and negated by Kill, so a Tweener handle that stored the old number
    /// stops matching even after the object is reused.
    /// </summary>
    public int id;
    public bool alive;

    public TweenKind kind;
    public Transform? transform;
    public Camera? camera;
    public int axisMask = 7; // position tweens: which of x, y, z are written
    public Func<float>? getF; public Action<float>? setF;
    public Func<Vector3>? getV; public Action<Vector3>? setV;
    public Func<Color>? getC; public Action<Color>? setC;
    public Func<Quaternion>? getQ; public Action<Quaternion>? setQ;
    public Vector4 start, end;
    public bool hasStart;      // start given, or already captured
    public float jumpPower;
    public int jumps;

    /// <summary>
    /// In seconds; elapsed counts within the current loop only, and time left over when the delay
    /// ends is carried into it.
    /// </summary>
    public float duration, delay, elapsed, delayElapsed;
    public int loops = 1, completedLoops;
    public LoopType loopType;
    public Ease ease;
    public AnimationCurve? curve;
    public bool unscaled, playing, complete, autoKill = true, started;

    public object? target;
    public GameObject? link;
    public int linkDeactivations;

    public Action? onComplete, onUpdate, onKill, onStepComplete;

    /// <summary>
    /// Drops the delegates, target and link so a pooled object keeps none of them alive. The id is
    /// left alone, as Create assigns the next one.
    /// </summary>
    public void Reset()
    {
        alive = false;
        kind = TweenKind.Float;
        transform = null; camera = null; axisMask = 7;
        getF = null; setF = null; getV = null; setV = null; getC = null; setC = null; getQ = null; setQ = null;
        start = end = default; hasStart = false;
        jumpPower = 0; jumps = 0;
        duration = delay = elapsed = delayElapsed = 0;
        loops = 1; completedLoops = 0; loopType = LoopType.Restart;
        ease = Tween.defaultEase; curve = null;
        unscaled = false; playing = true; complete = false; autoKill = true; started = false;
        target = null; link = null; linkDeactivations = 0;
        onComplete = onUpdate = onKill = onStepComplete = null;
    }

    /// <summary>
    /// Comparing the deactivation count with the one SetLink stored catches an object switched off
    /// and on again between two steps, which activeInHierarchy alone would miss.
    /// </summary>
    public bool LinkLost()
    {
        var go = link;
        if (go == null) return false;
        if (go.isDestroyed) return true;
        // Kept-alive tweens wait while their object is off; one-shot tweens end when it goes off (a despawn).
        if (autoKill) return !go.activeInHierarchy || go.m_deactivations != linkDeactivations;
        return false;
    }

    public bool LinkPaused() => link != null && !link.activeInHierarchy;

    // ----- values -----

    public Vector4 ReadCurrent()
    {
        switch (kind)
        {
            case TweenKind.Float: return getF != null ? new Vector4(getF(), 0, 0, 0) : start;
            case TweenKind.Vector3: return getV != null ? V4(getV()) : start;
            case TweenKind.Color: return getC != null ? C4(getC()) : start;
            case TweenKind.Quaternion: return getQ != null ? Q4(getQ()) : start;
            case TweenKind.Position: case TweenKind.Jump: return V4(transform!.position);
            case TweenKind.LocalPosition: case TweenKind.LocalJump: return V4(transform!.localPosition);
            case TweenKind.Rotation: return Q4(transform!.rotation);
            case TweenKind.LocalRotation: return Q4(transform!.localRotation);
            case TweenKind.Scale: return V4(transform!.localScale);
            case TweenKind.FieldOfView: return new Vector4(camera!.fieldOfView, 0, 0, 0);
            default: return default;
        }
    }

    /// <summary>
    /// Runs once the delay is over; hasStart keeps a value set through ChangeStartValue from being
    /// overwritten by the target's current one.
    /// </summary>
    public void CaptureStart()
    {
        if (!hasStart) { start = ReadCurrent(); hasStart = true; }
        started = true;
    }

    /// <summary>Writes the value for eased progress e (0..1, may overshoot).</summary>
    public void Apply(float e)
    {
        switch (kind)
        {
            case TweenKind.Float: setF?.Invoke(start.X + (end.X - start.X) * e); break;
            case TweenKind.Vector3: setV?.Invoke(AsV3(Vector4.Lerp(start, end, e))); break;
            case TweenKind.Color:
            {
                var v = Vector4.Lerp(start, end, e);
                setC?.Invoke(new Color(v.X, v.Y, v.Z, v.W));
                break;
            }
            case TweenKind.Quaternion: setQ?.Invoke(Slerp(e)); break;
            case TweenKind.Position: transform!.position = Masked(transform.position, AsV3(Vector4.Lerp(start, end, e))); break;
            case TweenKind.LocalPosition: transform!.localPosition = Masked(transform.localPosition, AsV3(Vector4.Lerp(start, end, e))); break;
            case TweenKind.Rotation: transform!.rotation = Slerp(e); break;
            case TweenKind.LocalRotation: transform!.localRotation = Slerp(e); break;
            case TweenKind.Scale: transform!.localScale = AsV3(Vector4.Lerp(start, end, e)); break;
            case TweenKind.FieldOfView: camera!.fieldOfView = start.X + (end.X - start.X) * e; break;
            case TweenKind.Jump:
            case TweenKind.LocalJump:
            {
                var p = AsV3(Vector4.Lerp(start, end, e));
                // Each jump is a parabola over its share of the progress. With 2 jumps, e = 0.25
                // gives phase 0.5 and the full jumpPower, and e = 0.5 wraps to phase 0, back on
                // the straight line.
                float phase = e * Math.Max(1, jumps);
                phase -= MathF.Floor(phase);
                // An ease that overshoots past 1 would otherwise begin another hop after the
                // landing.
                if (e >= 1f) phase = 0f;
                p.Y += jumpPower * 4f * phase * (1f - phase);
                if (kind == TweenKind.Jump) transform!.position = p; else transform!.localPosition = p;
                break;
            }
        }
    }

    /// <summary>
    /// Bits 1, 2 and 4 stand for x, y and z: mask 5 writes x and z and keeps the current y.
    /// </summary>
    private Vector3 Masked(Vector3 current, Vector3 v) => axisMask == 7 ? v
        : new Vector3((axisMask & 1) != 0 ? v.X : current.X, (axisMask & 2) != 0 ? v.Y : current.Y, (axisMask & 4) != 0 ? v.Z : current.Z);

    /// <summary>
    /// Normalizing keeps the result a unit rotation when e overshoots 0..1.
    /// </summary>
    private Quaternion Slerp(float e) => Quaternion.Normalize(Quaternion.Slerp(AsQ(start), AsQ(end), e));

    public float EaseValue(float p) => curve != null ? curve.Evaluate(p) : Easing.Evaluate(ease, p);

    public static Vector4 V4(Vector3 v) => new(v.X, v.Y, v.Z, 0);
    public static Vector4 C4(Color c) => new(c.r, c.g, c.b, c.a);
    public static Vector4 Q4(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Vector3 AsV3(Vector4 v) => new(v.X, v.Y, v.Z);
    public static Quaternion AsQ(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
