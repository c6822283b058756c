/*
 * Builds the scrolling credits page and handles its opening and closing. Build creates the screen
 * once, stacks the Sections table as localised headings and lines inside a masked view, and sizes
 * the content to their total height. On each show the screen notes the current main menu and
 * scrolls to the top; Close later tells that menu to close the credits.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ.SceneManager;
using TQ.UI;

/// <summary>Who made the game, and the libraries and fonts it is built with, with their licences.</summary>
public sealed class UIScreen_Credits : UIScreen
{
    public const string SCENE_NAME = "s_credits_screen";

    /// <summary>The page's lines: a heading term, then the lines under it (terms).</summary>
    public static readonly (string heading, string[] lines)[] Sections =
    {
        ("SCREEN_CREDITS_MADE_BY", new[] { "SCREEN_CREDITS_TEAM_GAME", "SCREEN_CREDITS_TEAM_ART", "SCREEN_CREDITS_TEAM_MUSIC" }),
        ("SCREEN_CREDITS_LIBRARIES", new[] { "SCREEN_CREDITS_LIB_DOTNET", "SCREEN_CREDITS_LIB_RAYLIB", "SCREEN_CREDITS_LIB_RAYLIBCS",
            "SCREEN_CREDITS_LIB_XUNIT", "SCREEN_CREDITS_LIB_BENCHMARKDOTNET" }),
        ("SCREEN_CREDITS_FONTS", new[] { "SCREEN_CREDITS_FONT_DEJAVU" }),
    };

    internal Scene_MainMenu? m_mainMenuScene;
    internal ScrollRect? m_scroll;

    public override void OnShowStart()
    {
        base.OnShowStart();
        m_mainMenuScene = Scene_MainMenu.Current;
        m_scroll?.SetContentPosition(Vector2.Zero);
    }

    public override void Close(Action? onClosed)
    {
        // Falls back to the current main menu if none was noted when the screen was shown; with
        // neither, only the base close happens.
        base.Close(onClosed);
        (m_mainMenuScene ?? Scene_MainMenu.Current)?.CloseCreditsScreen();
    }

    internal static void Build(Scene scene)
    {
        var screen = SceneRoots.CreateScreen<UIScreen_Credits>(SCENE_NAME, 10);
        var panel = CampUi.CentrePanel(screen.transform, 760);
        CampUi.Title(panel.transform, "SCREEN_CREDITS_TITLE");
        var view = UiBuild.Rect(panel.transform, "View");
        view.Fill(24, 80, 24, 92);
        view.gameObject.AddComponent<Touchable>();
        // Clips the content to the view, since the list may be taller than the panel.
        view.gameObject.AddComponent<RectMask>();
        var content = UiBuild.Rect(view.transform, "Content");
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        float y = 0;
        foreach (var (heading, lines) in Sections)
        {
            CampUi.Line(content.transform, "", -y, 28, UiTheme.Gold, bold: true, name: heading, left: 0, right: 0).Localise(heading);
            y += 44;
            foreach (var line in lines)
            {
                CampUi.Line(content.transform, "", -y, UiTheme.BodySize, UiTheme.Parchment, name: line, left: 12, right: 0, height: 84).Localise(line);
                y += 88;
            }
            y += 14;
        }
        // Both anchors lie on the view's top edge, so an offset of -y below it makes the content
        // exactly y high. The scroll range depends on this, so it has to follow the loop.
        content.offsetMin = new Vector2(0, -y);
        content.offsetMax = Vector2.Zero;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        screen.m_scroll = scroll;
        CampUi.Back(panel.transform, screen.Close);
        var hint = HouseStyle.Label(panel.transform, "", UiTheme.SmallSize, TextAnchor.MiddleRight, UiTheme.ParchmentDark, name: "Hint").Localise("SCREEN_CREDITS_SCROLL_HINT");
        hint.rectTransform.Place(Anchors.BottomRight, new Vector2(-24, 20), new Vector2(420, 56));
        ScreenAnimations.AddFadeSlide(screen, panel);
    }
}
