namespace Engine.UI;

/// <summary>
/// A list of callbacks a widget fires (a button's click, a slider's change). Add listeners in set-up code;
/// a listener that throws is logged and the others still run. Invoking allocates nothing.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> m_listeners = new();
    private Action[] m_snapshot = Array.Empty<Action>();
    private bool m_changed;

    public int listenerCount => m_listeners.Count;
    public void AddListener(Action listener) { m_listeners.Add(listener); m_changed = true; }
    public void RemoveListener(Action listener) { if (m_listeners.Remove(listener)) m_changed = true; }
    public void RemoveAllListeners() { m_listeners.Clear(); m_changed = true; }

    public void Invoke()
    {
        if (m_changed) { m_snapshot = m_listeners.ToArray(); m_changed = false; }
        var list = m_snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Error($"[UI] event listener failed: {e}"); }
        }
    }
}

/// <summary>A list of callbacks that receive a value (a toggle's state, a slider's value, a drop-down's index).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> m_listeners = new();
    private Action<T>[] m_snapshot = Array.Empty<Action<T>>();
    private bool m_changed;

    public int listenerCount => m_listeners.Count;
    public void AddListener(Action<T> listener) { m_listeners.Add(listener); m_changed = true; }
    public void RemoveListener(Action<T> listener) { if (m_listeners.Remove(listener)) m_changed = true; }
    public void RemoveAllListeners() { m_listeners.Clear(); m_changed = true; }

    public void Invoke(T value)
    {
        if (m_changed) { m_snapshot = m_listeners.ToArray(); m_changed = false; }
        var list = m_snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception e) { Log.Error($"[UI] event listener failed: {e}"); }
        }
    }
}
