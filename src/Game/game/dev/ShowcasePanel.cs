using System.Numerics;
using Engine;
using Engine.UI;
using TQ.UI;

/// <summary>
/// The showcase's interface: a wooden panel with a title, a paragraph in Polish, Turkish and Russian
/// (the font's extended Latin and Cyrillic), and a button that halts the march and sends it on again.
/// </summary>
public static class ShowcasePanel
{
    public const string Title = "Palisade";
    public const string Paragraph =
        "Polski: Zażółć gęślą jaźń.\n" +
        "Türkçe: Işık ğüşöç İ.\n" +
        "Русский: Съешь же ещё этих мягких французских булок.";
    public const string HaltLabel = "Halt the horde";
    public const string MarchLabel = "Let them march";

    /// <summary>Where the panel sits, in reference pixels from the top-left of a 1280×720 screen.</summary>
    public static readonly Vector2 PanelPosition = new(28, 28);
    public static readonly Vector2 PanelSize = new(470, 318);
    /// <summary>The button's offset from the panel's bottom-left corner, and its size.</summary>
    public static readonly Vector2 ButtonOffset = new(26, 22);
    public static readonly Vector2 ButtonSize = new(300, 62);

    public static void Build(Transform? parent)
    {
        var canvas = UiBuild.Canvas("Showcase UI");
        if (parent != null) canvas.transform.SetParent(parent, false);

        var panel = HouseStyle.Panel(canvas.transform, "Panel");
        canvas.gameObject.AddComponent<ShowcasePanelGate>().panel = panel.gameObject;
        panel.rectTransform.Place(Anchors.TopLeft, new Vector2(PanelPosition.X, -PanelPosition.Y), PanelSize);

        var title = HouseStyle.Label(panel.transform, Title, UiTheme.HeadingSize, TextAnchor.UpperLeft, UiTheme.Gold, bold: true, name: "Title");
        title.rectTransform.Fill(26, 18, 26, PanelSize.Y - 70);
        title.effect = TextEffect.Shadow;

        var body = HouseStyle.Label(panel.transform, Paragraph, UiTheme.BodySize, TextAnchor.UpperLeft, UiTheme.Parchment, name: "Paragraph");
        body.rectTransform.Fill(26, 76, 26, 96);
        body.lineSpacing = 1.15f;

        Button? button = null;
        button = HouseStyle.Button(panel.transform, HaltLabel, () => Toggle(button!), UiTheme.ButtonRed, name: "Horn");
        button.GetComponent<RectTransform>()!.Place(Anchors.BottomLeft, ButtonOffset, ButtonSize);
    }

    private static void Toggle(Button button)
    {
        ShowcaseScene.Halted = !ShowcaseScene.Halted;
        var label = button.transform.Find("Label")?.gameObject.GetComponent<Text>();
        if (label != null) label.text = ShowcaseScene.Halted ? MarchLabel : HaltLabel;
        var image = button.GetComponent<Image>();
        if (image != null) image.color = ShowcaseScene.Halted ? UiTheme.ButtonGreen : UiTheme.ButtonRed;
    }
}

/// <summary>
/// Shows the panel only while the showcase is the active scene: when the game uses the meadow as a
/// backdrop behind its own screens, the demo panel stays out of their way.
/// </summary>
public sealed class ShowcasePanelGate : Component
{
    public GameObject? panel;

    protected override void Update()
    {
        if (panel == null) return;
        bool show = Scenes.ActiveScene == gameObject.scene;
        if (panel.activeSelf != show) panel.SetActive(show);
    }
}
