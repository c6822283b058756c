namespace Engine;

/// <summary>
/// Steps every live tween once per frame after Update, the routines and animation, before LateUpdate.
/// Tween objects are pooled: killed tweens go back to a free list at the end of the step.
/// </summary>
internal sealed class TweenSystem : EngineSystem
{
    public static TweenSystem Current => Loop.GetSystem<TweenSystem>();
    public override int Order => 200;
    private const int MaxLoopsPerStep = 1000;

    /// <summary>Tweens made ahead: a push over a packed crowd starts one per enemy at once, mid-battle.</summary>
    public const int Reserved = 128;

    private readonly List<TweenCore> m_active = new(Reserved);
    private readonly Stack<TweenCore> m_free = new(Reserved);
    private int m_nextId = 1;

    public TweenSystem()
    {
        for (int i = 0; i < Reserved; i++) m_free.Push(new TweenCore());
    }

    public int ActiveCount
    {
        get { int n = 0; for (int i = 0; i < m_active.Count; i++) if (m_active[i].alive) n++; return n; }
    }

    public int PooledCount => m_free.Count;
    internal List<TweenCore> Active => m_active;

    public TweenCore Create(TweenKind kind, float duration)
    {
        var c = m_free.Count > 0 ? m_free.Pop() : new TweenCore();
        c.Reset();
        c.id = m_nextId++;
        c.alive = true;
        c.kind = kind;
        c.duration = float.IsNaN(duration) ? 0f : MathF.Max(0f, duration);
        m_active.Add(c);
        return c;
    }

    protected internal override void Update()
    {
        if (m_active.Count == 0) return;
        Compact();
        float scaled = Time.deltaTime, unscaled = Time.unscaledDeltaTime;
        int n = m_active.Count; // tweens made during the step start next frame
        for (int i = 0; i < n; i++)
        {
            var c = m_active[i];
            if (!c.alive || !c.playing) continue;
            Step(c, c.unscaled ? unscaled : scaled);
        }
        Compact();
    }


    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < m_active.Count; r++)
        {
            var c = m_active[r];
            if (c.alive) { m_active[w++] = c; continue; }
            c.Reset();
            m_free.Push(c);
        }
        m_active.RemoveRange(w, m_active.Count - w);
    }

    protected internal override void Shutdown()
    {
        foreach (var c in m_active) { c.alive = false; c.id = 0; }
        m_active.Clear();
        m_free.Clear();
    }

    internal static void Step(TweenCore c, float dt)
    {
        if (c.LinkLost()) { Kill(c); return; }
        if (c.LinkPaused()) return;
        if (c.delayElapsed < c.delay)
        {
            c.delayElapsed += dt;
            if (c.delayElapsed < c.delay) return;
            dt = c.delayElapsed - c.delay;
            c.delayElapsed = c.delay;
        }
        if (!c.started && !Guard(c, static x => x.CaptureStart())) return;
        c.elapsed += dt;
        Advance(c);
    }

    /// <summary>Applies the value for the current elapsed time, crossing loop ends and finishing.</summary>
    internal static void Advance(TweenCore c)
    {
        int id = c.id;
        if (c.duration <= 0f) { Finish(c); return; }
        for (int guard = 0; c.elapsed >= c.duration; guard++)
        {
            if (c.loops >= 0 && c.completedLoops + 1 >= c.loops) { Finish(c); return; }
            if (guard == MaxLoopsPerStep) // a tiny endless loop over a long step: drop whole loops silently
            {
                int skip = (int)MathF.Min(c.elapsed / c.duration, 1 << 20);
                c.completedLoops += skip;
                c.elapsed -= skip * c.duration;
                if (c.elapsed >= c.duration) c.elapsed = 0;
                break;
            }
            c.elapsed -= c.duration;
            c.completedLoops++;
            Call(c, c.onStepComplete);
            if (c.id != id || !c.alive) return;
        }
        if (!Guard(c, static x => x.Apply(x.EaseValue(Progress(x))))) return;
        Call(c, c.onUpdate);
    }

    private static float Progress(TweenCore c)
    {
        float p = c.duration > 0 ? Math.Clamp(c.elapsed / c.duration, 0f, 1f) : 1f;
        bool backwards = c.loopType == LoopType.Yoyo && (c.completedLoops & 1) == 1;
        return backwards ? 1f - p : p;
    }

    /// <summary>Jumps to the end of the last loop, then completes (and dies unless kept alive).</summary>
    internal static void Finish(TweenCore c)
    {
        int id = c.id;
        if (!c.started && !Guard(c, static x => x.CaptureStart())) return;
        if (c.loops > 0) c.completedLoops = c.loops - 1;
        c.elapsed = c.duration;
        if (!Guard(c, static x => x.Apply(x.EaseValue(Progress(x))))) return;
        c.complete = true;
        c.playing = false;
        Call(c, c.onUpdate);
        if (c.id != id || !c.alive) return;
        Call(c, c.onStepComplete);
        if (c.id != id || !c.alive) return;
        Call(c, c.onComplete);
        if (c.id != id || !c.alive) return;
        if (c.autoKill) Kill(c);
    }

    internal static void Kill(TweenCore c)
    {
        if (!c.alive) return;
        var cb = c.onKill;
        c.alive = false;
        c.id = -c.id; // handles to it go stale at once; the object returns to the pool at the next step
        if (cb != null)
        {
            try { cb(); }
            catch (Exception e) { Log.Error($"[Tween] kill callback failed: {e}"); }
        }
    }

    private static void Call(TweenCore c, Action? cb)
    {
        if (cb == null) return;
        try { cb(); }
        catch (Exception e) { Log.Error($"[Tween] callback failed: {e}"); }
    }

    /// <summary>Runs a getter/setter step; a throwing target (usually one that is gone) ends the tween quietly.</summary>
    private static bool Guard(TweenCore c, Action<TweenCore> body)
    {
        try { body(c); return true; }
        catch (Exception e)
        {
            Log.Warn($"[Tween] stopped a tween whose target failed: {e.Message}");
            Kill(c);
            return false;
        }
    }
}
