using System.Numerics;
using Engine;
using Engine.UI;
using TQ.UI;

/// <summary>
/// Rows of a settings page, stacked from the top of the page: a name on the left, its control on the
/// right. Shared by the controls, accessibility and saves pages.
/// </summary>
internal sealed class SettingsPageKit
{
    public const float NAME_WIDTH = 330, CONTROL_WIDTH = 300;

    private readonly Transform m_page;
    private readonly float ROW, GAP;
    private float m_y = -8;

    public SettingsPageKit(Transform page, float rowHeight = 58) { m_page = page; ROW = rowHeight; GAP = rowHeight >= 50 ? 8 : 5; }

    public Transform Page => m_page;

    /// <summary>A line of explanation across the page.</summary>
    public Text Note(string term, int lines = 1, params object?[] args)
    {
        float h = 26 * lines + 6;
        var t = HouseStyle.Label(m_page, "", 20, TextAnchor.UpperLeft, UiTheme.TextLight, name: term);
        t.rectTransform.Place(Anchors.TopLeft, new Vector2(16, m_y), new Vector2(NAME_WIDTH + CONTROL_WIDTH + 40, h));
        if (args.Length > 0) LocalisedText.Of(t).SetFormat(term, args); else t.Localise(term);
        m_y -= h + GAP;
        return t;
    }

    /// <summary>A named row; returns where its control goes (right-hand side, one row high).</summary>
    public (Text name, Vector2 at) Row(string nameTerm)
    {
        var name = HouseStyle.Label(m_page, "", 22, TextAnchor.MiddleLeft, UiTheme.TextLight, bold: true, name: nameTerm).Localise(nameTerm);
        name.rectTransform.Place(Anchors.TopLeft, new Vector2(16, m_y), new Vector2(NAME_WIDTH, ROW));
        var at = new Vector2(16 + NAME_WIDTH + 12, m_y);
        m_y -= ROW + GAP;
        return (name, at);
    }

    /// <summary>A button in a row's control place; its text is set by the caller.</summary>
    public Button Control(Vector2 at, Action onClick, string name, float width = CONTROL_WIDTH)
    {
        var b = HouseStyle.Button(m_page, "", onClick, UiTheme.Button, name);
        b.GetComponent<RectTransform>()!.Place(Anchors.TopLeft, at, new Vector2(width, ROW - 6));
        var label = b.GetComponentInChildren<Text>()!;
        label.fontSize = 20;
        return b;
    }

    /// <summary>A button across the page.</summary>
    public Button Wide(string term, Action onClick, Color? colour = null)
    {
        var b = HouseStyle.Button(m_page, "", onClick, colour ?? UiTheme.Button, term).Localise(term);
        b.GetComponent<RectTransform>()!.Place(Anchors.TopLeft, new Vector2(16, m_y), new Vector2(NAME_WIDTH + CONTROL_WIDTH + 12, ROW - 6));
        b.GetComponentInChildren<Text>()!.fontSize = 22;
        m_y -= ROW + GAP;
        return b;
    }

    public static Text LabelOf(Button b) => b.GetComponentInChildren<Text>()!;
}
