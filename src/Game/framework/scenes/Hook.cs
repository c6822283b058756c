using Engine;

namespace TQ;

/// <summary>
/// A scene-wired event hook: a list of callbacks that a scene builder fills and that logic fires at a
/// fixed moment ("results ready", "loading finished", "dialog shown"). The code that fires a hook never
/// knows who listens; the scene's wiring decides.
/// <code>
/// // in the component: the moment it announces
/// public readonly Hook m_onGameOver = new("GameManager.m_onGameOver");
/// ...
/// m_onGameOver.Invoke();
///
/// // in the scene builder: what happens then
/// gameManager.m_onGameOver.Add(() => Manager.ShowScene("s_dialog_gameplay_result"));
/// </code>
/// Invoking is safe: a callback that throws is logged and the others still run, in the order they were
/// added. Callbacks added or removed while the hook is firing take effect from the next invocation.
/// Firing allocates nothing; adding and removing copy the list (they happen while a scene is built).
/// </summary>
public sealed class Hook
{
    private Action[] m_callbacks = Array.Empty<Action>();

    /// <summary>Shown in the log when a callback fails.</summary>
    public string Name { get; }

    public Hook() : this("hook") { }
    public Hook(string name) { Name = name; }

    /// <summary>Number of callbacks wired.</summary>
    public int Count => m_callbacks.Length;

    /// <summary>Wires a callback; the same callback may be added more than once and then runs as often.</summary>
    public Hook Add(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var next = new Action[m_callbacks.Length + 1];
        Array.Copy(m_callbacks, next, m_callbacks.Length);
        next[^1] = callback;
        m_callbacks = next;
        return this;
    }

    /// <summary>Removes the first equal callback (same target and method); false when it was not wired.</summary>
    public bool Remove(Action callback)
    {
        int i = Array.IndexOf(m_callbacks, callback);
        if (i < 0) return false;
        var next = new Action[m_callbacks.Length - 1];
        Array.Copy(m_callbacks, 0, next, 0, i);
        Array.Copy(m_callbacks, i + 1, next, i, next.Length - i);
        m_callbacks = next;
        return true;
    }

    public void Clear() => m_callbacks = Array.Empty<Action>();

    /// <summary>Calls every callback in order; one that throws is logged and skipped.</summary>
    public void Invoke()
    {
        var list = m_callbacks; // a snapshot: changes made by callbacks apply next time
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Error($"[TQ.Hook] a callback of {Name} failed: {e}"); }
        }
    }

    /// <summary>Fires a hook that may be absent.</summary>
    public static void Fire(Hook? hook) => hook?.Invoke();

    public override string ToString() => $"{Name} ({m_callbacks.Length})";
}
