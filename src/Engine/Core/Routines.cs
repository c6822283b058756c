using System.Collections;

namespace Engine;

/// <summary>Waits until the game clock (scaled time) has advanced by the given seconds.</summary>
public sealed class WaitForSeconds { public readonly float seconds; public WaitForSeconds(float s) { seconds = s; } }
/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime { public readonly float seconds; public WaitForSecondsRealtime(float s) { seconds = s; } }
/// <summary>Waits until the condition is true (checked once per frame).</summary>
public sealed class WaitUntil { public readonly Func<bool> condition; public WaitUntil(Func<bool> c) { condition = c; } }
/// <summary>Waits while the condition is true (checked once per frame).</summary>
public sealed class WaitWhile { public readonly Func<bool> condition; public WaitWhile(Func<bool> c) { condition = c; } }

/// <summary>A running routine; yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> m_stack = new();
    internal object? m_owner;
    internal float m_until;
    internal int m_waitKind; // 0 none, 1 game time, 2 real time, 3 until, 4 while, 5 routine
    internal Func<bool>? m_condition;
    internal Routine? m_waitFor;
    public bool isDone { get; internal set; }
    public object? owner => m_owner;
}

/// <summary>
/// Coroutines resumed once per frame after Update. A routine runs to its first yield when started.
/// Waits in game time stop while the time scale is 0.
/// </summary>
public static class Routines
{
    private static readonly List<Routine> s_running = new();
    private static readonly List<Routine> s_tick = new();

    public static int Count => s_running.Count;

    /// <summary>Starts a routine; the owner (a component or any object) lets it be stopped as a group.</summary>
    public static Routine Start(IEnumerator body, object? owner = null)
    {
        var r = new Routine { m_owner = owner };
        r.m_stack.Push(body);
        s_running.Add(r);
        Step(r);
        return r;
    }

    public static void Stop(Routine? r)
    {
        if (r == null || r.isDone) return;
        r.isDone = true;
        r.m_stack.Clear();
    }

    public static void StopAll(object owner)
    {
        for (int i = 0; i < s_running.Count; i++)
            if (ReferenceEquals(s_running[i].m_owner, owner)) Stop(s_running[i]);
    }

    internal static void Clear() { s_running.Clear(); s_tick.Clear(); }

    internal static void Tick()
    {
        if (s_running.Count == 0) return;
        s_tick.Clear();
        s_tick.AddRange(s_running);
        for (int i = 0; i < s_tick.Count; i++)
        {
            var r = s_tick[i];
            if (r.isDone || !Ready(r)) continue;
            Step(r);
        }
        s_tick.Clear();
        s_running.RemoveAll(static r => r.isDone);
    }

    private static bool Ready(Routine r)
    {
        switch (r.m_waitKind)
        {
            case 1: return Time.time >= r.m_until;
            case 2: return Time.realtimeSinceStartup >= r.m_until;
            case 3: return SafeCondition(r, r.m_condition!);
            case 4: return !SafeCondition(r, r.m_condition!);
            case 5: return r.m_waitFor!.isDone;
            default: return true;
        }
    }

    private static bool SafeCondition(Routine r, Func<bool> c)
    {
        try { return c(); }
        catch (Exception e) { Log.Error($"[Routines] wait condition failed: {e}"); Stop(r); return false; }
    }

    private static void Step(Routine r)
    {
        r.m_waitKind = 0;
        while (!r.isDone && r.m_stack.Count > 0)
        {
            var top = r.m_stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"[Routines] routine of {r.m_owner} failed: {e}");
                Stop(r);
                return;
            }
            if (r.isDone) return; // stopped from inside
            if (!moved) { r.m_stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return;
                case WaitForSeconds w: r.m_waitKind = 1; r.m_until = Time.time + w.seconds; return;
                case WaitForSecondsRealtime w: r.m_waitKind = 2; r.m_until = Time.realtimeSinceStartup + w.seconds; return;
                case WaitUntil w: if (SafeCondition(r, w.condition)) continue; r.m_waitKind = 3; r.m_condition = w.condition; return;
                case WaitWhile w: if (!SafeCondition(r, w.condition)) continue; r.m_waitKind = 4; r.m_condition = w.condition; return;
                case Routine other: if (other.isDone) continue; r.m_waitKind = 5; r.m_waitFor = other; return;
                case IEnumerator nested: r.m_stack.Push(nested); continue;
                default: return; // anything else waits one frame
            }
        }
        if (r.m_stack.Count == 0) r.isDone = true;
    }
}
