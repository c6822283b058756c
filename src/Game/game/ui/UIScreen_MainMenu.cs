/*
 * Builds and runs the camp's main menu: a column of place buttons on the left, the Fight button
 * with the day beside it, and a notice when no day can be made. Build assembles the hierarchy and
 * wires the clicks to the screen's own methods; OnShowStart brings the contents up to date at each
 * showing. Shops, ranger and credits go through Open, which closes this screen and hands over to
 * Scene_MainMenu, while the games services go through SignedIn. Fight's interactable flag is
 * shared state: OnShowStart sets it, RefuseUnfairDay and StartGame clear it, and StartGame also
 * reads it as a guard.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ.SceneManager;
using TQ.UI;

/// <summary>The camp's buttons: the shops, the ranger, the games services, the credits, and Fight.</summary>
public sealed class UIScreen_MainMenu : UIScreen
{
    public const string SCENE_NAME = "s_main_menu_screen";
    public static readonly Vector2 FightSize = new(320, 84);
    public const float ColumnWidth = 290;

    internal Scene_MainMenu? m_mainMenuScene;
    internal Button? m_fight;
    internal Text? m_day;
    /// <summary>Why no day can start, when the game's data cannot make one; empty otherwise.</summary>
    internal Text? m_notice;
    /// <summary>
    /// Filled by Build in the order of its places table; Fight is kept apart in m_fight.
    /// </summary>
    internal readonly List<Button> m_buttons = new();

    public static UIScreen_MainMenu? Current { get; private set; }
    public Button? FightButton => m_fight;
    public IReadOnlyList<Button> Buttons => m_buttons;
    public string Notice => m_notice?.text ?? "";

    protected override void Awake() { base.Awake(); Current = this; }
    /// <summary>
    /// The test keeps a screen that is destroyed late from clearing the reference to a newer one
    /// whose Awake has already run.
    /// </summary>
    protected override void OnDestroy() { if (Current == this) Current = null; }

    public override void OnShowStart()
    {
        base.OnShowStart();
        m_mainMenuScene = Scene_MainMenu.Current;
        // Lifts the lock left by StartGame or by an earlier refusal. It has to come before
        // Refresh, which locks Fight again if the data still cannot make a day; in the other order
        // a refused day could be started.
        if (m_fight != null) m_fight.interactable = true;
        Refresh();
        // The bar shows the record as it is now: level, experience and points as well as the purses.
        if (!Manager.IsSceneShown(Overlay_TopBar.SCENE_NAME)) GameDialog.Open(Overlay_TopBar.SCENE_NAME, beforeShow: TopBarHelper.UpdateInstant);
        else TopBarHelper.UpdateInstant();
    }

    /// <summary>Redraws the day and whether one can start.</summary>
    public void Refresh()
    {
        // Without player data the day label keeps its last text, but the data check still runs.
        // Refresh can lock Fight but does not unlock it; that is left to OnShowStart.
        var p = GameDataMain.PlayerData;
        if (p != null && m_day != null) LocalisedText.Of(m_day).SetFormat("SCREEN_MAIN_MENU_DAY", p.currentDayToSurvive);
        RefuseUnfairDay();
    }

    /// <summary>Shows why the data cannot make a day and keeps Fight from starting one; true when refused.</summary>
    private bool RefuseUnfairDay()
    {
        var problem = DayDataCheck.Find();
        // The notice is rewritten in both cases, so an old reason disappears once Find returns
        // null.
        if (m_notice != null)
        {
            if (problem is { } found) LocalisedText.Of(m_notice).SetFormat(found.Term, found.Files);
            else LocalisedText.Of(m_notice).SetRaw("");
        }
        if (problem == null) return false;
        if (m_fight != null) m_fight.interactable = false;
        return true;
    }

    /// <summary>The first screen: the back key has nowhere to go.</summary>
    public override void OnKeyBack() { }

    public void StartGame()
    {
        // The data is checked again at the press, so a problem that arose after the screen was
        // shown still stops the battle. The interactable test also turns away calls that do not
        // come through the button.
        if (RefuseUnfairDay() || (m_fight != null && !m_fight.interactable)) return;
        if (m_fight != null) m_fight.interactable = false; // one press, one battle
        // Uses the scene remembered at the last showing, or else the current one; with neither,
        // the battle starts directly through BattleFlow.
        var scene = m_mainMenuScene ?? Scene_MainMenu.Current;
        if (scene != null) scene.StartGame();
        else BattleFlow.StartBattle();
    }

    /// <summary>
    /// Shared path of the place buttons. Without a camp scene, or while it is moving, the call
    /// returns before anything is closed, so a click during a move leaves the menu as it was. The
    /// delegate's bool result is not used.
    /// </summary>
    private void Open(Func<Scene_MainMenu, bool> open)
    {
        var scene = m_mainMenuScene ?? Scene_MainMenu.Current;
        if (scene == null || scene.IsMoving) return;
        // The welcome note gives way to the place chosen.
        if (Manager.IsSceneShown(Dialog_Welcome.SceneId)) Manager.CloseScene(Dialog_Welcome.SceneId);
        Close();
        open(scene);
    }

    public void OpenPotionsShop() => Open(s => s.OpenPotionsShop());
    public void OpenWeaponsShop() => Open(s => s.OpenWeaponsShop());
    public void OpenUpgradesShop() => Open(s => s.OpenUpgradesShop());
    public void OpenSpellsShop() => Open(s => s.OpenSpellsShop());
    public void OpenRangerStats() => Open(s => s.OpenRangerStats());
    public void OpenCredits() => Open(s => s.OpenCreditsScreen());

    public void OpenLeaderboards() => SignedIn(() => TQ.Social.GoogleGamesManager.Log("leaderboard shown"));
    public void OpenAchievements() => SignedIn(() => TQ.Social.GoogleGamesManager.Log("achievements shown"));

    /// <summary>
    /// Runs the action at once when signed in. Otherwise it starts a sign-in and runs the action
    /// from the callback, and only when that reports success, so a failed sign-in shows nothing.
    /// </summary>
    private static void SignedIn(Action show)
    {
        if (TQ.Social.GoogleGamesManager.IsLoggedIn) { show(); return; }
        TQ.Social.GoogleGamesManager.SignIn(true, ok => { if (ok) show(); });
    }

    public void OnSupportUsDialogClosed() => Manager.ShowScene(SCENE_NAME, false);

    internal static void Build(Scene scene)
    {
        var screen = SceneRoots.CreateScreen<UIScreen_MainMenu>(SCENE_NAME, 10);
        var root = screen.transform;

        // The column of places down the left side; its buttons share its height.
        var column = HouseStyle.Panel(root, "Column").rectTransform;
        // Both anchors sit on the left edge and span the full height, so the width comes from the
        // offsets alone: offsetMax.X minus offsetMin.X is ColumnWidth, 290, on any canvas. The
        // negative top offset keeps the column below the top bar.
        column.anchorMin = new Vector2(0, 0);
        column.anchorMax = new Vector2(0, 1);
        column.pivot = new Vector2(0, 0.5f);
        column.offsetMin = new Vector2(CampUi.Margin, CampUi.Margin);
        column.offsetMax = new Vector2(CampUi.Margin + ColumnWidth, -(CampUi.TopBarHeight + CampUi.Margin / 2));
        var title = CampUi.Title(column.transform, "GAME_TITLE", -10);
        title.fontSize = 44;
        var list = UiBuild.Rect(column.transform, "Places");
        list.Fill(18, 70, 18, 16);
        (string term, Action click, Color color)[] places =
        {
            ("SCREEN_MAIN_MENU_WEAPONS", screen.OpenWeaponsShop, UiTheme.Button),
            ("SCREEN_MAIN_MENU_SPELLS", screen.OpenSpellsShop, UiTheme.Button),
            ("SCREEN_MAIN_MENU_POTIONS", screen.OpenPotionsShop, UiTheme.Button),
            ("SCREEN_MAIN_MENU_UPGRADES", screen.OpenUpgradesShop, UiTheme.Button),
            ("SCREEN_MAIN_MENU_RANGER", screen.OpenRangerStats, UiTheme.Button),
            ("SCREEN_MAIN_MENU_ACHIEVEMENTS", screen.OpenAchievements, UiTheme.WoodLight),
            ("SCREEN_MAIN_MENU_LEADERBOARDS", screen.OpenLeaderboards, UiTheme.WoodLight),
            ("SCREEN_MAIN_MENU_CREDITS", screen.OpenCredits, UiTheme.WoodLight),
        };
        for (int i = 0; i < places.Length; i++)
        {
            var b = HouseStyle.Button(list.transform, "", places[i].click, places[i].color, places[i].term).Localise(places[i].term);
            var rt = b.GetComponent<RectTransform>()!;
            // Equal shares of the height, counted down from the top. With eight places, the first
            // spans 0.875 to 1 and the last 0 to 0.125. The float cast matters: integer division
            // would give 0 for i below the length and collapse the shares.
            float top = 1f - i / (float)places.Length, bottom = 1f - (i + 1) / (float)places.Length;
            rt.anchorMin = new Vector2(0, bottom);
            rt.anchorMax = new Vector2(1, top);
            // An inset of 5 at top and bottom leaves a gap of 10 between neighbouring buttons.
            rt.offsetMin = new Vector2(0, 5);
            rt.offsetMax = new Vector2(0, -5);
            var label = b.GetComponentInChildren<Text>()!;
            label.fontSize = 24;
            label.resizeTextForBestFit = true;
            label.resizeTextMinSize = 14;
            label.resizeTextMaxSize = 24;
            screen.m_buttons.Add(b);
        }

        screen.m_fight = CampUi.Button(root, "SCREEN_MAIN_MENU_FIGHT", screen.StartGame, Anchors.BottomRight,
            new Vector2(-CampUi.Margin - 8, CampUi.Margin + 8), FightSize, UiTheme.ButtonGreen, 38, "Fight");
        // The label is 48 high and Fight 84, so the offset below adds (84 - 48) / 2 = 18 to bring
        // their middles level; a change to FightSize carries through.
        screen.m_day = HouseStyle.Label(root, "", 34, TextAnchor.MiddleRight, UiTheme.TextLight, bold: true, name: "Day");
        // Beside Fight rather than above it, clear of the welcome note on a short (ultrawide) canvas.
        screen.m_day.rectTransform.Place(Anchors.BottomRight, new Vector2(-CampUi.Margin - 8 - FightSize.X - 18, CampUi.Margin + 8 + (FightSize.Y - 48) / 2), new Vector2(220, 48));
        // Long day numbers in long words (Polish, Italian) shrink rather than wrap.
        screen.m_day.resizeTextForBestFit = true;
        screen.m_day.resizeTextMinSize = 22;
        screen.m_day.resizeTextMaxSize = 34;
        screen.m_day.effect = TextEffect.Outline;
        screen.m_day.effectColor = new Color(0.1f, 0.07f, 0.04f, 0.9f);
        screen.m_notice = HouseStyle.Label(root, "", 18, TextAnchor.LowerRight, Color.Hex("#FF8A7A"), bold: true, name: "Notice");
        // Starts 12 above Fight's top edge. With the pivot at the bottom right and lower-right
        // alignment, a longer reason grows upwards and to the left, away from the button.
        screen.m_notice.rectTransform.Place(Anchors.BottomRight, new Vector2(-CampUi.Margin - 8, CampUi.Margin + 8 + FightSize.Y + 12), new Vector2(560, 80), pivot: Anchors.BottomRight);
        screen.m_notice.horizontalOverflow = HorizontalWrapMode.Wrap;
        screen.m_notice.effect = TextEffect.Outline;
        screen.m_notice.effectColor = new Color(0.1f, 0.07f, 0.04f, 0.9f);
        ScreenAnimations.AddFadeSlide(screen, column, new Vector2(-40, 0));
    }
}
