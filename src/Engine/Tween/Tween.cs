using System.Numerics;

namespace Engine;

/// <summary>
/// Tweens: values that move from where they are to an end value over a duration, with easing.
/// <code>
/// Tween.Move(coin, target, 0.6f).SetEase(Ease.OutQuad).OnComplete(OnDropped);
/// Tween.Jump(coin, landing, jumpPower: 0.7f, jumps: 1, duration: 0.6f);
/// Tween.Rotate(body, MathUtil.LookRotation(dir, Vector3.UnitY), 0.2f);
/// Tween.FieldOfView(cam, 20f, 0.3f);   // or any property: Tween.To(() => x, v => x = v, 20f, 0.3f)
/// Tween.Value(0, 250, 1f, v => text.text = ((int)v).ToString()).SetEase(Ease.Linear).SetUnscaledTime();
/// </code>
/// Tweens start on the next tween step (after Update), reading their start value then (or when a delay ends),
/// and step in game time unless <see cref="Tweener.SetUnscaledTime"/>. Transform tweens are linked to their
/// object: they end quietly (no completion) when it is destroyed or, for one-shot tweens, deactivated — a pooled
/// object that is despawned and spawned again is never moved by its old tweens. Tweens kept alive with
/// SetAutoKill(false) wait while their object is inactive. The default easing is <see cref="defaultEase"/>.
/// </summary>
public static class Tween
{
    /// <summary>Easing given to new tweens.</summary>
    public static Ease defaultEase = Ease.OutQuad;

    private static Tweener Make(TweenKind kind, float duration, out TweenCore core)
    {
        core = TweenSystem.Current.Create(kind, duration);
        return new Tweener(core);
    }

    private static Tweener OnTransform(TweenKind kind, Transform t, Vector4 end, float duration) => OnTransform(kind, t, end, duration, out _);

    private static Tweener OnTransform(TweenKind kind, Transform t, Vector4 end, float duration, out TweenCore c)
    {
        var h = Make(kind, duration, out c);
        c.transform = t;
        c.end = end;
        c.target = t;
        c.link = t.gameObject;
        c.linkDeactivations = t.gameObject.m_deactivations;
        return h;
    }

    // ----- generic -----

    /// <summary>Tweens any float property through a getter and a setter (a camera's field of view, a volume).</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        var h = Make(TweenKind.Float, duration, out var c);
        c.getF = getter; c.setF = setter; c.end = new Vector4(to, 0, 0, 0);
        return h;
    }

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        var h = Make(TweenKind.Vector3, duration, out var c);
        c.getV = getter; c.setV = setter; c.end = TweenCore.V4(to);
        return h;
    }

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color to, float duration)
    {
        var h = Make(TweenKind.Color, duration, out var c);
        c.getC = getter; c.setC = setter; c.end = TweenCore.C4(to);
        return h;
    }

    /// <summary>Rotations take the shortest way.</summary>
    public static Tweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion to, float duration)
    {
        var h = Make(TweenKind.Quaternion, duration, out var c);
        c.getQ = getter; c.setQ = setter; c.end = TweenCore.Q4(to);
        return h;
    }

    /// <summary>A value from a to b handed to a callback every step (counters, bars).</summary>
    public static Tweener Value(float from, float to, float duration, Action<float> onValue)
    {
        var h = Make(TweenKind.Float, duration, out var c);
        c.setF = onValue; c.start = new Vector4(from, 0, 0, 0); c.hasStart = true; c.end = new Vector4(to, 0, 0, 0);
        return h;
    }

    public static Tweener Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue)
    {
        var h = Make(TweenKind.Vector3, duration, out var c);
        c.setV = onValue; c.start = TweenCore.V4(from); c.hasStart = true; c.end = TweenCore.V4(to);
        return h;
    }

    public static Tweener Value(Color from, Color to, float duration, Action<Color> onValue)
    {
        var h = Make(TweenKind.Color, duration, out var c);
        c.setC = onValue; c.start = TweenCore.C4(from); c.hasStart = true; c.end = TweenCore.C4(to);
        return h;
    }

    /// <summary>Calls back after a delay (game time unless SetUnscaledTime).</summary>
    public static Tweener Delay(float seconds, Action callback)
    {
        var h = Make(TweenKind.Delay, seconds, out var c);
        c.ease = Ease.Linear;
        c.onComplete = callback;
        return h;
    }

    // ----- transforms -----

    /// <summary>World position.</summary>
    public static Tweener Move(Transform t, Vector3 to, float duration) => OnTransform(TweenKind.Position, t, TweenCore.V4(to), duration);
    public static Tweener MoveLocal(Transform t, Vector3 to, float duration) => OnTransform(TweenKind.LocalPosition, t, TweenCore.V4(to), duration);
    /// <summary>World x only; the other axes stay free for other movement.</summary>
    public static Tweener MoveX(Transform t, float x, float duration) => Axis(t, 1, new Vector4(x, 0, 0, 0), duration);
    public static Tweener MoveY(Transform t, float y, float duration) => Axis(t, 2, new Vector4(0, y, 0, 0), duration);
    /// <summary>World z only (pushes along the depth axis).</summary>
    public static Tweener MoveZ(Transform t, float z, float duration) => Axis(t, 4, new Vector4(0, 0, z, 0), duration);

    private static Tweener Axis(Transform t, int mask, Vector4 end, float duration)
    {
        var h = OnTransform(TweenKind.Position, t, end, duration, out var c);
        c.axisMask = mask;
        return h;
    }

    /// <summary>World rotation, the shortest way.</summary>
    public static Tweener Rotate(Transform t, Quaternion to, float duration) => OnTransform(TweenKind.Rotation, t, TweenCore.Q4(to), duration);
    /// <summary>World rotation to Euler angles in degrees, the shortest way.</summary>
    public static Tweener Rotate(Transform t, Vector3 eulerTo, float duration) => Rotate(t, MathUtil.Euler(eulerTo), duration);
    public static Tweener RotateLocal(Transform t, Quaternion to, float duration) => OnTransform(TweenKind.LocalRotation, t, TweenCore.Q4(to), duration);
    public static Tweener RotateLocal(Transform t, Vector3 eulerTo, float duration) => RotateLocal(t, MathUtil.Euler(eulerTo), duration);

    /// <summary>Turns to face a world point (the direction is taken now).</summary>
    public static Tweener LookAt(Transform t, Vector3 worldPoint, float duration)
    {
        var dir = worldPoint - t.position;
        return Rotate(t, dir.LengthSquared() > 1e-12f ? MathUtil.LookRotation(dir, Vector3.UnitY) : t.rotation, duration);
    }

    /// <summary>Local scale.</summary>
    public static Tweener Scale(Transform t, Vector3 to, float duration) => OnTransform(TweenKind.Scale, t, TweenCore.V4(to), duration);
    public static Tweener Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to), duration);

    /// <summary>
    /// Moves to a world position in arcs: height jumpPower above the straight line at the middle of each of the
    /// jumps. Easing applies to the whole path.
    /// </summary>
    public static Tweener Jump(Transform t, Vector3 to, float jumpPower, int jumps, float duration, bool local = false)
    {
        var h = OnTransform(local ? TweenKind.LocalJump : TweenKind.Jump, t, TweenCore.V4(to), duration, out var c);
        c.jumpPower = jumpPower;
        c.jumps = Math.Max(1, jumps);
        return h;
    }

    /// <summary>A camera's vertical field of view in degrees (zooms). Linked to the camera's object.</summary>
    public static Tweener FieldOfView(Camera camera, float to, float duration)
    {
        var h = OnTransform(TweenKind.FieldOfView, camera.transform, new Vector4(to, 0, 0, 0), duration, out var c);
        c.camera = camera;
        c.target = camera;
        return h;
    }

    // ----- by target -----

    /// <summary>
    /// Kills every tween whose target is the object (a transform's tweens also by its GameObject, and any tween
    /// linked to that GameObject). With complete true each first jumps to its end and completes. Returns how many.
    /// </summary>
    public static int Kill(object target, bool complete = false)
    {
        var list = TweenSystem.Current.Active;
        int n = 0, count = list.Count; // not the ones completion callbacks start
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.alive || !Matches(c, target)) continue;
            new Tweener(c).Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Completes the target's tweens (kept-alive ones stay, completed).</summary>
    public static int Complete(object target)
    {
        var list = TweenSystem.Current.Active;
        int n = 0, count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.alive || c.complete || !Matches(c, target)) continue;
            TweenSystem.Finish(c);
            n++;
        }
        return n;
    }

    public static bool IsTweening(object target)
    {
        var list = TweenSystem.Current.Active;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.alive && c.playing && !c.complete && Matches(c, target)) return true;
        }
        return false;
    }

    public static void KillAll(bool complete = false)
    {
        var list = TweenSystem.Current.Active;
        int count = list.Count;
        for (int i = 0; i < count; i++) if (list[i].alive) new Tweener(list[i]).Kill(complete);
    }

    /// <summary>Live tweens (diagnostics).</summary>
    public static int activeCount => TweenSystem.Current.ActiveCount;

    private static bool Matches(TweenCore c, object target) =>
        ReferenceEquals(c.target, target)
        || (target is GameObject go && ReferenceEquals(c.link, go))
        || (target is Transform tr && ReferenceEquals(c.transform, tr));
}
