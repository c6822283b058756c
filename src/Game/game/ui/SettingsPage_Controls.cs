using Engine;
using Engine.UI;
using TQ.UI;

/// <summary>
/// The settings page "controls": a row per battle action with its key; press the key's button, then the new
/// key (Escape cancels). A key another action has, or one the game keeps, is refused with the reason.
/// </summary>
public class SettingsPage_Controls : Component
{
    public const string PAGE_ID = "controls";

    internal readonly Dictionary<BattleAction, Button> m_buttons = new();
    internal Text? m_status;
    /// <summary>The action waiting for its new key; none while no key is being asked for.</summary>
    internal BattleAction? m_listening;
    private int m_listenFrame;

    public static void Register() => SettingsPages.Register(PAGE_ID, "SETTINGS_PAGE_CONTROLS", 10, Build);

    public void Listen(BattleAction action)
    {
        m_listening = action;
        m_listenFrame = Time.frameCount;
        Refresh();
        Say("CONTROLS_PRESS_KEY", ActionName(action));
    }

    public void ResetKeys()
    {
        m_listening = null;
        KeyBindings.ResetToDefaults();
        Refresh();
        Say("CONTROLS_RESET_DONE");
    }

    protected override void Update()
    {
        if (m_listening is not { } action || Time.frameCount == m_listenFrame) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            m_listening = null;
            Refresh();
            Say("CONTROLS_CANCELLED");
            return;
        }
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (!Input.GetKeyDown(k)) continue;
            Offer(action, k);
            return;
        }
    }

    /// <summary>The key pressed while asking: bound, or refused with the reason and the question kept open.</summary>
    internal void Offer(BattleAction action, Key key)
    {
        switch (KeyBindings.TryBind(action, key, out var holder))
        {
            case KeyBindings.BindResult.Bound:
            case KeyBindings.BindResult.Unchanged:
                m_listening = null;
                Say("CONTROLS_BOUND", ActionName(action), KeyBindings.NameOf(key));
                break;
            case KeyBindings.BindResult.Conflict:
                Say("CONTROLS_CONFLICT", KeyBindings.NameOf(key), ActionName(holder));
                break;
            case KeyBindings.BindResult.Reserved:
                Say("CONTROLS_RESERVED", KeyBindings.NameOf(key));
                break;
            default:
                return;
        }
        Refresh();
    }

    private static string ActionName(BattleAction a) => TQ.LocalisationManager.GetLocalisedString(KeyBindings.TermOf(a));

    private void Say(string term, params object?[] args)
    {
        if (m_status != null) LocalisedText.Of(m_status).SetFormat(term, args);
    }

    internal void Refresh()
    {
        foreach (var (action, b) in m_buttons)
        {
            var label = SettingsPageKit.LabelOf(b);
            if (m_listening == action) label.Localise("CONTROLS_WAITING");
            else LocalisedText.Of(label).SetRaw(KeyBindings.NameOf(KeyBindings.KeyOf(action)));
            b.GetComponent<Image>()!.color = m_listening == action ? UiTheme.ButtonGreen : UiTheme.Button;
        }
    }

    protected override void OnDisable() => m_listening = null;

    public static void Build(Transform page)
    {
        var kit = new SettingsPageKit(page, rowHeight: 40);
        var self = page.gameObject.AddComponent<SettingsPage_Controls>();
        foreach (var action in KeyBindings.ALL)
        {
            var (_, at) = kit.Row(KeyBindings.TermOf(action));
            var a = action;
            self.m_buttons[action] = kit.Control(at, () => self.Listen(a), "Key-" + action, 200);
        }
        kit.Wide("CONTROLS_RESET", self.ResetKeys);
        self.m_status = kit.Note("CONTROLS_HINT", 2);
        self.Refresh();
    }
}
