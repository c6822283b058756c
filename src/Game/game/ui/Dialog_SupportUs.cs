/*
 * Builds a fixed note with buttons that open the rating page or the page of other games, and one
 * that closes the dialog. It keeps no state of its own: everything is set up in Build, which
 * Register hands to the scene system.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ.SceneManager;
using TQ.UI;

/// <summary>
/// The support note ("s_dialog_support_us"): a word from the makers with a way to rate the game or see
/// their other games; closing it goes back to where it was opened from.
/// </summary>
public sealed class Dialog_SupportUs : GameDialog
{
    public const string SCENE_NAME = "s_dialog_support_us";

    public static void Register() => Scenes.Register(SCENE_NAME, _ => Build());

    public static Dialog_SupportUs Build()
    {
        var d = SceneRoots.CreateScreen<Dialog_SupportUs>(SCENE_NAME, 40);
        var size = new Vector2(600, 420);
        var panel = DialogLook.Panel(d, size);
        DialogLook.Title(panel, "DIALOG_SUPPORT_TITLE", size.X);
        var body = HouseStyle.Label(panel.transform, "", UiTheme.BodySize, TextAnchor.UpperCenter, UiTheme.Parchment, name: "Body");
        body.rectTransform.Place(Anchors.Top, new Vector2(0, -90), new Vector2(540, 140));
        // A long translation shrinks, down to size 14, to stay inside the 540 by 140 box.
        body.resizeTextForBestFit = true;
        body.resizeTextMinSize = 14;
        body.resizeTextMaxSize = UiTheme.BodySize;
        body.Localise("DIALOG_SUPPORT_BODY");
        // Calls Links.Open directly, not Dialog_Settings.OpenLink, so a visit from here sets no
        // quest flag and gives no crystal bonus.
        var rate = DialogLook.Button(panel, "SETTINGS_RATE_GAME", () => Links.Open(Links.RATE_GAME), UiTheme.ButtonGreen, "Rate", new Vector2(-140, -250), new Vector2(260, 60));
        // Checked once, while building. Without a configured link the button cannot be pressed.
        rate.interactable = Links.Get(Links.RATE_GAME) != null;
        var more = DialogLook.Button(panel, "SETTINGS_MORE_GAMES", () => Links.Open(Links.MORE_GAMES), Color.Hex("#2F6E8E"), "MoreGames", new Vector2(140, -250), new Vector2(260, 60));
        more.interactable = Links.Get(Links.MORE_GAMES) != null;
        var close = DialogLook.Button(panel, "DIALOG_CLOSE", () => d.Close(), UiTheme.Button, "Close", new Vector2(0, 20), new Vector2(220, 56), Anchors.Bottom);
        close.GetComponent<RectTransform>()!.pivot = Anchors.Bottom;
        ScreenAnimations.AddFadeSlide(d, panel);
        return d;
    }
}
