using System.Numerics;
using Engine;
using Engine.UI;
using TQ.SceneManager;
using TQ.UI;

/// <summary>
/// The welcome note over the showcase battlefield ("s_dialog_welcome"): a wooden panel that slides in,
/// tells the player what they are looking at; its button closes it and starts the day, the back key only closes it.
/// </summary>
public sealed class Dialog_Welcome : UIScreen
{
    public const string SceneId = "s_dialog_welcome";
    public const string TitleTerm = "WELCOME_TITLE";
    public const string BodyTerm = "WELCOME_BODY";
    public const string CloseTerm = "WELCOME_CLOSE";
    public const string HintTerm = "WELCOME_HINT";
    public const int SortingOrder = 50;

    /// <summary>The panel sits on the right, clear of the showcase's own panel; reference pixels from the right edge and centre.</summary>
    public static readonly Vector2 PanelSize = new(480, 370);
    public static readonly Vector2 PanelOffset = new(-28, 40);

    private RectTransform? m_panel;
    public RectTransform? Panel => m_panel;

    /// <summary>"To the wall": the note closes and the day starts, as "Fight" would.</summary>
    public void ToTheWall()
    {
        Close();
        var camp = UIScreen_MainMenu.Current;
        if (camp != null && camp.IsShown && camp.FightButton is { interactable: true }) camp.StartGame();
    }

    public static void Register() => Scenes.Register(SceneId, _ => Build());

    public static Dialog_Welcome Build()
    {
        var dialog = SceneRoots.CreateScreen<Dialog_Welcome>(SceneId, SortingOrder);

        var panel = HouseStyle.Panel(dialog.transform, "Panel");
        panel.rectTransform.Place(Anchors.Right, PanelOffset, PanelSize, pivot: Anchors.Right);
        dialog.m_panel = panel.rectTransform;

        var title = HouseStyle.Label(panel.transform, "", UiTheme.HeadingSize, TextAnchor.UpperLeft, UiTheme.Gold, bold: true, name: "Title");
        title.rectTransform.Fill(26, 18, 26, PanelSize.Y - 70);
        title.effect = TextEffect.Shadow;
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = UiTheme.SmallSize;
        title.resizeTextMaxSize = UiTheme.HeadingSize;
        title.Localise(TitleTerm);

        var body = HouseStyle.Label(panel.transform, "", UiTheme.BodySize, TextAnchor.UpperLeft, UiTheme.Parchment, name: "Body");
        body.rectTransform.Fill(26, 76, 26, 96);
        body.lineSpacing = 1.1f;
        // Longer languages shrink the note's text rather than run past the button.
        body.resizeTextForBestFit = true;
        body.resizeTextMinSize = UiTheme.SmallSize - 4;
        body.resizeTextMaxSize = UiTheme.BodySize;
        body.Localise(BodyTerm);

        var button = HouseStyle.Button(panel.transform, "", dialog.ToTheWall, UiTheme.ButtonGreen, name: "Close").Localise(CloseTerm);
        button.GetComponent<RectTransform>()!.Place(Anchors.BottomLeft, new Vector2(26, 22), new Vector2(220, 58));

        var hint = HouseStyle.Label(panel.transform, "", UiTheme.SmallSize, TextAnchor.MiddleRight, UiTheme.ParchmentDark, name: "Hint");
        hint.resizeTextForBestFit = true;
        hint.resizeTextMinSize = UiTheme.SmallSize - 6;
        hint.resizeTextMaxSize = UiTheme.SmallSize;
        hint.Localise(HintTerm);
        hint.rectTransform.Place(Anchors.BottomRight, new Vector2(-26, 22), new Vector2(200, 58));

        ScreenAnimations.AddFadeSlide(dialog, dialog.m_panel);
        return dialog;
    }
}
