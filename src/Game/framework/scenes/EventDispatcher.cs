using Engine;

namespace TQ;

/// <summary>A listener of a named event: no arguments, no result.</summary>
public delegate void EventDelegate();

/// <summary>
/// The game's broadcast channel for named, argument-free events ("PlayerLevelUP", "OnLanguageChanged").
/// Senders and listeners share only the name. The component sits on an object that survives scene loads;
/// the first one created is the dispatcher for the whole run and later ones stay inert. Listeners add
/// themselves when they become active and remove themselves when they become inactive.
/// </summary>
public sealed class EventDispatcher : Component
{
    private const string LOG_TAG = "[TQ.EventDispatcher] ";

    public const string PLAYER_LEVEL_UP = "PlayerLevelUP";
    public const string ON_LANGUAGE_CHANGED = "OnLanguageChanged";

    private sealed class Listeners
    {
        // Entries removed during a broadcast are blanked and compacted when the broadcast ends,
        // so removing a listener never makes the broadcast skip the next one.
        public readonly List<EventDelegate?> Items = new();
        public int Sending;
        public bool HasHoles;

        public int IndexOf(EventDelegate d)
        {
            for (int i = 0; i < Items.Count; i++) if (Items[i] is { } x && x.Equals(d)) return i;
            return -1;
        }

        public bool IsEmpty
        {
            get
            {
                for (int i = 0; i < Items.Count; i++) if (Items[i] != null) return false;
                return true;
            }
        }

        public void Compact()
        {
            if (!HasHoles) return;
            Items.RemoveAll(static d => d == null);
            HasHoles = false;
        }
    }

    private static EventDispatcher? s_instance;

    private readonly Dictionary<string, Listeners> m_listeners = new(StringComparer.Ordinal);

    /// <summary>The dispatcher, or null before the first one is created.</summary>
    public static EventDispatcher? Instance => s_instance != null && !s_instance.isDestroyed ? s_instance : null;

    protected override void Awake()
    {
        if (Instance != null) return;
        s_instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Names that have at least one listener (diagnostics, tests).</summary>
    public static bool HasListeners(string eventName) =>
        Instance is { } d && d.m_listeners.TryGetValue(eventName, out var l) && !l.IsEmpty;

    /// <summary>Registers a callback for a name; a callback already registered under it is not added again.</summary>
    public static void AddListener(string eventName, EventDelegate eventDelegate)
    {
        var d = Require(nameof(AddListener), eventName);
        if (d == null || eventDelegate == null) return;
        if (!d.m_listeners.TryGetValue(eventName, out var list))
        {
            list = new Listeners();
            d.m_listeners.Add(eventName, list);
        }
        if (list.IndexOf(eventDelegate) >= 0) return;
        list.Items.Add(eventDelegate);
    }

    /// <summary>Unregisters a callback; the name is forgotten with its last callback.</summary>
    public static void RemoveListener(string eventName, EventDelegate eventDelegate)
    {
        var d = Require(nameof(RemoveListener), eventName);
        if (d == null || eventDelegate == null) return;
        if (!d.m_listeners.TryGetValue(eventName, out var list)) return;
        int i = list.IndexOf(eventDelegate);
        if (i < 0) return;
        if (list.Sending > 0) { list.Items[i] = null; list.HasHoles = true; }
        else list.Items.RemoveAt(i);
        if (list.Sending == 0 && list.Items.Count == 0) d.m_listeners.Remove(eventName);
    }

    public static void RemoveAllListeners()
    {
        var d = Require(nameof(RemoveAllListeners), "");
        d?.m_listeners.Clear();
    }

    /// <summary>
    /// Calls every callback of the name in registration order. Callbacks registered during the broadcast
    /// are called in it too; one that throws is logged and the others still run.
    /// </summary>
    public static void SendEvent(string eventName)
    {
        var d = Require(nameof(SendEvent), eventName);
        if (d == null || !d.m_listeners.TryGetValue(eventName, out var list)) return;
        list.Sending++;
        try
        {
            for (int i = 0; i < list.Items.Count; i++) // the count is re-read: late additions are heard
            {
                var cb = list.Items[i];
                if (cb == null) continue;
                try { cb(); }
                catch (Exception e) { Log.Error($"{LOG_TAG}a listener of '{eventName}' failed: {e}"); }
            }
        }
        finally
        {
            list.Sending--;
            if (list.Sending == 0)
            {
                list.Compact();
                if (list.Items.Count == 0 && d.m_listeners.TryGetValue(eventName, out var current) && current == list)
                    d.m_listeners.Remove(eventName);
            }
        }
    }

    // Calls before the dispatcher exists are a set-up error: they are logged and skipped rather than
    // taking the caller down.
    private static EventDispatcher? Require(string operation, string eventName)
    {
        var d = Instance;
        if (d == null) Log.Error($"{LOG_TAG}{operation}('{eventName}') called before any dispatcher exists; ignored");
        return d;
    }
}
