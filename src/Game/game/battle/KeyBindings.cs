using Engine;

/// <summary>Every battle action that has a key.</summary>
public enum BattleAction { Spell1, Spell2, Spell3, Spell4, Potion1, Potion2, Potion3, Zoom, Pause, Speed }

/// <summary>
/// The keys of the battle actions: defaults, the player's changes kept in the preferences, and the rules a
/// change must keep (one action per key; the keys the game keeps for itself are never given away).
/// </summary>
public static class KeyBindings
{
    public const string PREF_PREFIX = "controls.";

    public static readonly BattleAction[] ALL = Enum.GetValues<BattleAction>();

    private static readonly Key[] s_defaults =
    {
        Key.Num1, Key.Num2, Key.Num3, Key.Num4, Key.Q, Key.W, Key.E, Key.Z, Key.P, Key.F,
    };

    /// <summary>
    /// Keys that always do their own thing: Escape pauses and goes back, Space steps the speed as well as
    /// its key does, F11 and F12 are the window's (full screen, screenshot).
    /// </summary>
    public static readonly Key[] RESERVED = { Key.Escape, Key.Space, Key.F11, Key.F12 };

    private static Key[]? s_keys;

    /// <summary>Raised after any change (captions on the buttons follow).</summary>
    public static event Action? Changed;

    private static Key[] Keys => s_keys ??= Load();

    public static Key Default(BattleAction a) => s_defaults[(int)a];
    public static Key KeyOf(BattleAction a) => Keys[(int)a];

    /// <summary>The action's key went down this frame.</summary>
    public static bool Pressed(BattleAction a) => Input.GetKeyDown(KeyOf(a));
    public static bool Held(BattleAction a) => Input.GetKey(KeyOf(a));
    public static bool Released(BattleAction a) => Input.GetKeyUp(KeyOf(a));

    public enum BindResult { Bound, Unchanged, Conflict, Reserved, NotAKey }

    /// <summary>
    /// Gives <paramref name="action"/> the key, unless another action has it (<paramref name="holder"/> names
    /// it) or the game keeps it. Saved at once when bound.
    /// </summary>
    public static BindResult TryBind(BattleAction action, Key key, out BattleAction holder)
    {
        holder = action;
        if (key is Key.None or Key.Count || !Enum.IsDefined(key)) return BindResult.NotAKey;
        if (Array.IndexOf(RESERVED, key) >= 0) return BindResult.Reserved;
        var keys = Keys;
        if (keys[(int)action] == key) return BindResult.Unchanged;
        for (int i = 0; i < keys.Length; i++)
            if (keys[i] == key) { holder = (BattleAction)i; return BindResult.Conflict; }
        keys[(int)action] = key;
        Preferences.SetString(PREF_PREFIX + action, key.ToString());
        Changed?.Invoke();
        return BindResult.Bound;
    }

    public static void ResetToDefaults()
    {
        s_keys = (Key[])s_defaults.Clone();
        foreach (var a in ALL) if (Preferences.HasKey(PREF_PREFIX + a)) Preferences.DeleteKey(PREF_PREFIX + a);
        Changed?.Invoke();
    }

    /// <summary>The stored keys; a set that breaks the rules (edited by hand) gives way to the defaults whole.</summary>
    private static Key[] Load()
    {
        var keys = (Key[])s_defaults.Clone();
        foreach (var a in ALL)
        {
            var name = Preferences.GetString(PREF_PREFIX + a, "");
            if (name.Length == 0) continue;
            if (!Enum.TryParse<Key>(name, ignoreCase: false, out var k) || !Enum.IsDefined(k) || k is Key.None or Key.Count || Array.IndexOf(RESERVED, k) >= 0)
            {
                Log.Warn($"[KeyBindings] {Preferences.FileName}: '{PREF_PREFIX}{a}' is not a key the game can use ('{name}'); the default keys are used.");
                return (Key[])s_defaults.Clone();
            }
            keys[(int)a] = k;
        }
        if (keys.Distinct().Count() != keys.Length)
        {
            Log.Warn($"[KeyBindings] {Preferences.FileName}: two actions share a key; the default keys are used.");
            return (Key[])s_defaults.Clone();
        }
        return keys;
    }

    /// <summary>The key as written on a button: "1", "Q", "F5", "Page Up" ...</summary>
    public static string NameOf(Key k) => k switch
    {
        >= Key.Num0 and <= Key.Num9 => ((char)('0' + (k - Key.Num0))).ToString(),
        Key.Minus => "-", Key.Equal => "=", Key.Comma => ",", Key.Period => ".", Key.Slash => "/", Key.Grave => "`",
        Key.PageUp => "PgUp", Key.PageDown => "PgDn", Key.Backspace => "Bksp", Key.Delete => "Del", Key.Insert => "Ins",
        Key.LeftShift => "LShift", Key.RightShift => "RShift", Key.LeftControl => "LCtrl", Key.RightControl => "RCtrl",
        Key.LeftAlt => "LAlt", Key.RightAlt => "RAlt",
        _ => k.ToString(),
    };

    /// <summary>The term naming an action ("CONTROLS_ACTION_SPELL1").</summary>
    public static string TermOf(BattleAction a) => "CONTROLS_ACTION_" + a.ToString().ToUpperInvariant();

    /// <summary>Forget the loaded keys (a new world reads the preferences again).</summary>
    internal static void Reset()
    {
        s_keys = null;
        Changed = null;
    }
}

/// <summary>A key's name on a button, following the binding of its action.</summary>
public class KeyCaption : Component
{
    internal Engine.UI.Text? m_text;
    internal BattleAction m_action;
    private Action? m_onChanged;

    public static KeyCaption On(Engine.UI.Text text, BattleAction action)
    {
        var c = text.gameObject.AddComponent<KeyCaption>();
        c.m_text = text;
        c.m_action = action;
        c.Show();
        return c;
    }

    protected override void OnEnable()
    {
        KeyBindings.Changed += m_onChanged ??= Show;
        Show();
    }

    protected override void OnDisable()
    {
        if (m_onChanged != null) KeyBindings.Changed -= m_onChanged;
    }

    // A key is named the same in every language.
    private void Show()
    {
        if (m_text != null) TQ.UI.LocalisedText.Of(m_text).SetRaw(KeyBindings.NameOf(KeyBindings.KeyOf(m_action)));
    }
}
