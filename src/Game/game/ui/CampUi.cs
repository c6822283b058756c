using System.Numerics;
using Engine;
using Engine.UI;
using TQ;
using TQ.UI;

/// <summary>The camp screens' shared pieces: panels along an edge, titles, buttons with terms, value rows.</summary>
public static class CampUi
{
    public const float Margin = 24f, TopBarHeight = 64f;
    public static readonly Color Soft = Color.Hex("#F2C12E"), Hard = Color.Hex("#9FD8FF"), Good = Color.Hex("#8FD16A"), Bad = Color.Hex("#E0584A");

    public static string T(string term) => LocalisationManager.GetLocalisedString(term);

    // Texts set through their terms redraw themselves when the language changes.
    public static void Term(Text? t, string term) { if (t != null) LocalisedText.Of(t).SetTerm(term); }
    public static void Format(Text? t, string term, params object?[] args) { if (t != null) LocalisedText.Of(t).SetFormat(term, args); }
    /// <summary>A text the same in every language (numbers), or one already localised by its caller.</summary>
    public static void Raw(Text? t, string text) { if (t != null) LocalisedText.Of(t).SetRaw(text); }

    /// <summary>A wooden panel down the right side, between the top bar and the bottom margin.</summary>
    public static RectTransform RightPanel(Transform parent, float width, string name = "Panel")
    {
        var p = HouseStyle.Panel(parent, name).rectTransform;
        p.anchorMin = new Vector2(1, 0);
        p.anchorMax = new Vector2(1, 1);
        p.pivot = new Vector2(1, 0.5f);
        p.offsetMin = new Vector2(-Margin - width, Margin);
        p.offsetMax = new Vector2(-Margin, -(TopBarHeight + Margin / 2));
        return p;
    }

    /// <summary>A panel stretched across the screen between the top bar and the bottom, centred, at most this wide.</summary>
    public static RectTransform CentrePanel(Transform parent, float width, string name = "Panel")
    {
        var p = HouseStyle.Panel(parent, name).rectTransform;
        p.anchorMin = new Vector2(0.5f, 0);
        p.anchorMax = new Vector2(0.5f, 1);
        p.pivot = new Vector2(0.5f, 0.5f);
        p.offsetMin = new Vector2(-width / 2, Margin);
        p.offsetMax = new Vector2(width / 2, -(TopBarHeight + Margin / 2));
        return p;
    }

    public static Text Title(Transform panel, string term, float y = -18f)
    {
        var t = HouseStyle.Label(panel, "", UiTheme.HeadingSize, TextAnchor.UpperCenter, UiTheme.Gold, bold: true, name: "Title");
        t.rectTransform.anchorMin = new Vector2(0, 1);
        t.rectTransform.anchorMax = new Vector2(1, 1);
        t.rectTransform.pivot = new Vector2(0.5f, 1);
        t.rectTransform.offsetMin = new Vector2(16, y - 52);
        t.rectTransform.offsetMax = new Vector2(-16, y);
        t.effect = TextEffect.Shadow;
        t.Localise(term);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 24;
        t.resizeTextMaxSize = UiTheme.HeadingSize;
        return t;
    }

    /// <summary>A line of text across the panel at a distance from its top.</summary>
    public static Text Line(Transform panel, string text, float y, int size = UiTheme.BodySize, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft, bool bold = false, string name = "Line", float height = 0, float left = 24, float right = 24)
    {
        var t = HouseStyle.Label(panel, text, size, align, color ?? UiTheme.TextLight, bold, name);
        var rt = t.rectTransform;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        float h = height > 0 ? height : size + 12;
        rt.offsetMin = new Vector2(left, y - h);
        rt.offsetMax = new Vector2(-right, y);
        t.effect = TextEffect.Shadow;
        return t;
    }

    /// <summary>A button with a term's text, at a place of its parent.</summary>
    public static Button Button(Transform parent, string term, Action onClick, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, int textSize = UiTheme.ButtonTextSize, string? name = null)
    {
        var b = HouseStyle.Button(parent, "", onClick, color, name ?? term).Localise(term);
        b.GetComponent<RectTransform>()!.Place(anchor, position, size);
        var label = b.GetComponentInChildren<Text>();
        if (label != null)
        {
            label.fontSize = textSize;
            label.resizeTextForBestFit = true;
            label.resizeTextMinSize = 14;
            label.resizeTextMaxSize = textSize;
        }
        return b;
    }

    /// <summary>The "Back" button in the bottom-left corner of a panel.</summary>
    public static Button Back(Transform panel, Action onClick) =>
        Button(panel, "SCREEN_COMMON_BACK", onClick, Anchors.BottomLeft, new Vector2(20, 20), new Vector2(150, 56), UiTheme.Button, name: "Back");

    public static void SetLabel(Button? b, string term)
    {
        if (b?.GetComponentInChildren<Text>() is { } t) LocalisedText.Of(t).SetTerm(term);
    }

    public static void Show(Component? c, bool on)
    {
        if (c != null && c.gameObject.activeSelf != on) c.gameObject.SetActive(on);
    }

    public static void Show(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }

    /// <summary>A tooltip for a subject: a small parchment bubble on the screen's top layer, opened on hover.</summary>
    public static Tooltip AddTooltip(Transform screenRoot, RectTransform subject, TooltipManager? manager = null, float width = 320)
    {
        var bubble = HouseStyle.Panel(screenRoot, "Tooltip", UiTheme.Parchment);
        bubble.raycastTarget = false;
        bubble.rectTransform.Place(Anchors.TopLeft, Vector2.Zero, new Vector2(width, 84), pivot: Anchors.TopLeft);
        var text = HouseStyle.Label(bubble.transform, "", UiTheme.SmallSize, TextAnchor.MiddleCenter, UiTheme.Ink, name: "Text");
        text.rectTransform.Fill(12, 8, 12, 8);
        text.raycastTarget = false;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 14;
        text.resizeTextMaxSize = UiTheme.SmallSize;
        var tip = subject.gameObject.AddComponent<Tooltip>();
        tip.m_text = text;
        tip.m_content = bubble.gameObject;
        tip.m_subject = subject;
        tip.m_tooltipManager = manager;
        subject.gameObject.AddComponent<TooltipHover>().m_tooltip = tip;
        bubble.gameObject.SetActive(false);
        return tip;
    }

    /// <summary>The icon of a definition in a tile, or the placeholder tile when it has none.</summary>
    public static Image Icon(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = UiBuild.Image(parent, name, Color.White);
        img.cornerRadius = 8;
        img.outlineColor = UiTheme.GoldDim;
        img.outlineWidth = 2;
        img.raycastTarget = false;
        img.rectTransform.Place(anchor, position, size);
        return img;
    }

    /// <summary>
    /// A row of tabs across a strip, sharing its width: each a button with its term, a gold ring when selected,
    /// in one <see cref="TabManager"/>.
    /// </summary>
    public static Tab[] TabRow(RectTransform strip, (string term, Action click, Color color)[] tabs, int textSize = 18)
    {
        var manager = strip.gameObject.AddComponent<TabManager>();
        var list = new Tab[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            var b = HouseStyle.Button(strip.transform, "", tabs[i].click, tabs[i].color, "Tab" + (i + 1)).Localise(tabs[i].term);
            var rt = b.GetComponent<RectTransform>()!;
            rt.anchorMin = new Vector2(i / (float)tabs.Length, 0);
            rt.anchorMax = new Vector2((i + 1) / (float)tabs.Length, 1);
            rt.offsetMin = new Vector2(3, 0);
            rt.offsetMax = new Vector2(-3, 0);
            var label = b.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
            label.fontSize = textSize; label.resizeTextForBestFit = true; label.resizeTextMinSize = 10; label.resizeTextMaxSize = textSize;
            label.rectTransform.Fill(3, 2, 3, 2); // narrow tabs: the word keeps to one line
            var ring = UiBuild.Image(b.transform, "Selected", Color.Clear);
            ring.outlineColor = UiTheme.Gold; ring.outlineWidth = 4; ring.cornerRadius = UiTheme.ButtonRadius; ring.raycastTarget = false;
            ring.rectTransform.Fill(-3, -3, -3, -3);
            var tab = b.gameObject.AddComponent<Tab>();
            tab.m_manager = manager;
            tab.m_selected = ring.gameObject;
            list[i] = tab;
        }
        manager.m_tabs = list;
        return list;
    }

    /// <summary>
    /// Buys through the catalogue with the purchase's sound; after a purchase the top bar counts down.
    /// A click that repeats one in the same frame comes back <see cref="PurchaseOutcome.Ignored"/>, silent.
    /// </summary>
    public static PurchaseOutcome Purchase(ShopOffer offer)
    {
        var outcome = ShopCatalog.Current.Buy(offer);
        ShopCatalog.PlayOutcome(outcome);
        if (outcome == PurchaseOutcome.Bought) Overlay_TopBar.Instance?.UpdateCurrency(false);
        return outcome;
    }

    /// <summary>
    /// The foot of a shop panel: why a purchase cannot be made, the price with its coin, the buy button on the
    /// right and Back on the left.
    /// </summary>
    public static (Text reason, Text cost, Button buy) PriceFooter(RectTransform panel, string buyTerm, Action buy, Action back)
    {
        var reason = HouseStyle.Label(panel.transform, "", UiTheme.SmallSize, TextAnchor.MiddleCenter, Bad, bold: true, name: "Reason");
        reason.rectTransform.Place(Anchors.Bottom, new Vector2(0, 92), new Vector2(500, 30));
        var coin = Icon(panel.transform, "SoftIcon", Anchors.BottomRight, new Vector2(-302, 36), new Vector2(26, 26));
        coin.color = Soft;
        coin.cornerRadius = 13;
        var cost = HouseStyle.Label(panel.transform, "", 26, TextAnchor.MiddleLeft, Soft, bold: true, name: "Cost");
        cost.rectTransform.Place(Anchors.BottomRight, new Vector2(-196, 32), new Vector2(100, 36));
        var button = Button(panel.transform, buyTerm, buy, Anchors.BottomRight, new Vector2(-20, 20), new Vector2(170, 64), UiTheme.ButtonGreen, name: "Buy");
        Back(panel.transform, back);
        return (reason, cost, button);
    }

    public static string Number(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
