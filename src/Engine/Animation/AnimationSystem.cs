namespace Engine;

/// <summary>
/// Steps every enabled <see cref="Animation"/> and <see cref="Animator"/> once per frame, after Update and the
/// routines (so a clip started in Update shows its first pose the same frame), before LateUpdate.
/// </summary>
internal sealed class AnimationSystem : EngineSystem
{
    public static AnimationSystem Current => Loop.GetSystem<AnimationSystem>();
    public override int Order => 100;

    private readonly List<IAnimationPlayer?> m_players = new();
    private bool m_holes;
    private bool m_ticking;
    private const int Lead = 3; // players between prefetch stages

    internal void Add(IAnimationPlayer p)
    {
        if (p.Slot >= 0) return;
        p.Slot = m_players.Count;
        m_players.Add(p);
    }

    internal void Remove(IAnimationPlayer p)
    {
        if (p.Slot < 0) return;
        m_players[p.Slot] = null;
        p.Slot = -1;
        m_holes = true;
        if (!m_ticking) Compact();
    }

    protected internal override void Update()
    {
        m_ticking = true;
        try
        {
            int n = m_players.Count;
            for (int i = 0; i < n; i++)
            {
                // Players ahead, in stages: each stage reads what the one before fetched.
                if (i + 4 * Lead < n) m_players[i + 4 * Lead]?.Fetch(0);
                if (i + 3 * Lead < n) m_players[i + 3 * Lead]?.Fetch(1);
                if (i + 2 * Lead < n) m_players[i + 2 * Lead]?.Fetch(2);
                if (i + Lead < n) m_players[i + Lead]?.Fetch(3);
                var p = m_players[i];
                if (p == null) continue;
                try { p.Tick(); }
                catch (Exception e) { Log.Error($"[Animation] {p} failed: {e}"); }
            }
        }
        finally { m_ticking = false; }
        if (m_holes) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < m_players.Count; r++)
        {
            var p = m_players[r];
            if (p == null) continue;
            p.Slot = w;
            m_players[w++] = p;
        }
        m_players.RemoveRange(w, m_players.Count - w);
        m_holes = false;
    }

    protected internal override void Shutdown() => m_players.Clear();
}

internal interface IAnimationPlayer
{
    int Slot { get; set; }
    void Tick();
    /// <summary>Prefetches what <see cref="Tick"/> will read: stage 0 the player, 1 and 2 what it points to, 3 the parts.</summary>
    void Fetch(int stage) { }
}

/// <summary>Time stepping and event firing shared by the clip player and the state machine.</summary>
internal static class Playback
{
    private const int MaxCyclesPerStep = 1000;

    public static WrapMode Resolve(AnimationState s, WrapMode playerDefault)
    {
        if (s.wrapMode != WrapMode.Default) return s.wrapMode;
        if (s.clip.wrapMode != WrapMode.Default) return s.clip.wrapMode;
        return playerDefault == WrapMode.Default ? WrapMode.Once : playerDefault;
    }

    /// <summary>
    /// Moves the state's time by dt, firing every event passed on the way (each once per pass, every loop).
    /// Returns false when a Once clip reached its end (the caller samples the end pose and stops it) or when an
    /// event restarted or stopped the state.
    /// </summary>
    public static bool Advance(AnimationState s, float dt, WrapMode wrap, Component owner, out bool finished)
    {
        finished = false;
        float L = s.clip.length;
        float prev = s.time;
        float next = prev + dt;
        bool includeStart = s.m_includeStart;
        s.m_includeStart = false;
        int id = s.m_playId;
        var events = s.clip.events;

        if (L <= 0f)
        {
            // A zero-length clip is one instant: its events fire once per play.
            if (includeStart) for (int i = 0; i < events.Count; i++) { Fire(events[i], owner, s.clip); if (s.m_playId != id) return false; }
            if (wrap != WrapMode.ClampForever) finished = true;
            return !finished;
        }

        switch (wrap)
        {
            case WrapMode.Loop:
            case WrapMode.PingPong:
            {
                s.time = next;
                if (next == prev && !includeStart) return true;
                bool pingPong = wrap == WrapMode.PingPong;
                bool up = next >= prev;
                int k = up ? (int)MathF.Floor(prev / L) : (int)MathF.Ceiling(prev / L) - 1;
                float u = prev;
                bool incl = includeStart;
                for (int guard = 0; guard < MaxCyclesPerStep; guard++)
                {
                    float lo = k * L, hi = lo + L;
                    float end = up ? MathF.Min(next, hi) : MathF.Max(next, lo);
                    bool backwards = pingPong && (k & 1) != 0;
                    float a = backwards ? hi - u : u - lo, b = backwards ? hi - end : end - lo;
                    if (!FireRange(s, events, a, b, incl, owner, id)) return false;
                    bool done = up ? next < hi : next > lo;
                    if (done) break;
                    u = up ? hi : lo;
                    k += up ? 1 : -1;
                    incl = !pingPong; // a loop jumps back to the start, whose events fire again; ping-pong turns without a jump
                }
                return true;
            }
            case WrapMode.ClampForever:
            {
                s.time = next;
                float a = Math.Clamp(prev, 0f, L), b = Math.Clamp(next, 0f, L);
                if (a != b || includeStart) return FireRange(s, events, a, b, includeStart, owner, id);
                return true;
            }
            default: // Once
            {
                bool reachedEnd = dt >= 0 ? next >= L : next <= 0;
                float b = Math.Clamp(next, 0f, L);
                s.time = b;
                if (!FireRange(s, events, Math.Clamp(prev, 0f, L), b, includeStart, owner, id)) return false;
                finished = reachedEnd;
                return !finished;
            }
        }
    }

    /// <summary>The clip-local time to sample for a state's (unbounded) time.</summary>
    public static float LocalTime(AnimationState s, WrapMode wrap, bool movingUp)
    {
        float L = s.clip.length;
        if (L <= 0f) return 0f;
        float t = s.time;
        switch (wrap)
        {
            case WrapMode.Loop:
            {
                float k = movingUp ? MathF.Floor(t / L) : MathF.Ceiling(t / L) - 1;
                return t - k * L;
            }
            case WrapMode.PingPong:
            {
                float kf = movingUp ? MathF.Floor(t / L) : MathF.Ceiling(t / L) - 1;
                float local = t - kf * L;
                return ((long)kf & 1) != 0 ? L - local : local;
            }
            default: return Math.Clamp(t, 0f, L);
        }
    }

    /// <summary>Events with times in (a, b] (or [a, b] when includeA), in the order of travel.</summary>
    private static bool FireRange(AnimationState s, IReadOnlyList<AnimationEvent> events, float a, float b, bool includeA, Component owner, int id)
    {
        int n = events.Count;
        if (n == 0) return true;
        if (b >= a)
        {
            for (int i = 0; i < n; i++)
            {
                float t = events[i].time;
                if (t > b) break;
                if (t > a || (includeA && t == a))
                {
                    Fire(events[i], owner, s.clip);
                    if (s.m_playId != id) return false;
                }
            }
        }
        else
        {
            for (int i = n - 1; i >= 0; i--)
            {
                float t = events[i].time;
                if (t < b) break;
                if (t < a || (includeA && t == a))
                {
                    Fire(events[i], owner, s.clip);
                    if (s.m_playId != id) return false;
                }
            }
        }
        return true;
    }

    private static readonly HashSet<(AnimationClip, string)> s_unhandledLogged = new();

    private static void Fire(AnimationEvent e, Component owner, AnimationClip clip)
    {
        if (e.callback != null)
        {
            try { e.callback(owner); }
            catch (Exception ex) { Log.Error($"[Animation] event {e} of '{clip.name}' on {owner.gameObject.name} failed: {ex}"); }
            return;
        }
        if (string.IsNullOrEmpty(e.functionName)) return;
        // The player's own object first; a figure's parts often sit under the object whose script handles them.
        for (var t = owner.transform; t != null; t = t.parent)
        {
            bool handled = false;
            var list = t.gameObject.m_components;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.m_destroyed) continue;
                if (MessageCache.Invoke(c, e.functionName, e.HandlerOn(c.GetType()))) handled = true;
            }
            if (handled) return;
        }
        if (s_unhandledLogged.Add((clip, e.functionName)))
            Log.Warn($"[Animation] no component of '{owner.gameObject.name}' or its parents has '{e.functionName}' (event of '{clip.name}')");
    }
}
