/*
 * Shows how a battle ended, with texts filled from the game's statistics and player data. Build
 * lays out the panel once with blank lines and stores the widgets in the fields; OnShowStart then
 * calls Refresh, which writes into those same widgets each time the screen is shown. Refresh only
 * reads game state, and skips a widget that was not built. The two buttons and the back key hand
 * control to GameManager, so the screen itself decides nothing about the next day.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ.SceneManager;
using TQ.UI;

/// <summary>The simple results panel: won or lost, kills, experience, currency; Replay and Back.</summary>
public sealed class BattleResults : UIScreen
{
    public const string SCENE_NAME = "s_battle_results";
    /// <summary>The left button plays the current day: the next one after a win, the same one again after a loss.</summary>
    public const string NextDayTerm = "RESULTS_NEXT_DAY", ReplayTerm = "RESULTS_REPLAY";

    internal Text? m_title, m_day, m_kills, m_experience, m_soft, m_hard;
    internal Button? m_replay, m_back;

    public static BattleResults? Current { get; private set; }
    public Button? ReplayButton => m_replay;
    public Button? BackButton => m_back;

    protected override void Awake()
    {
        base.Awake();
        Current = this;
    }

    /// <summary>
    /// Clears the static only while it still points here, so a newer screen that woke before this
    /// one was destroyed stays reachable.
    /// </summary>
    protected override void OnDestroy() { if (Current == this) Current = null; }

    public override void OnShowStart()
    {
        base.OnShowStart();
        Refresh();
    }

    /// <summary>The back key leaves for the start screen, like the Back button.</summary>
    public override void OnKeyBack() => Back();

    public void Refresh()
    {
        // Without a statistics manager the texts keep what they last showed, which is blank right
        // after Build.
        var s = GameManager.StatsManager;
        if (s == null) return;
        bool won = GameManager.IsGameSuccess;
        if (m_title != null)
        {
            LocalisedText.Of(m_title).SetTerm(won ? "RESULTS_VICTORY" : "RESULTS_DEFEAT");
            m_title.color = won ? UiTheme.Gold : Color.Hex("#E0584A");
        }
        var p = GameDataMain.PlayerData;
        // A win is expected to have moved currentDayToSurvive on already, so one is taken off:
        // with 5 stored, a win reports day 4 and a loss reports day 5. Without player data the day
        // is 1.
        long day = p != null ? (won ? p.currentDayToSurvive - 1 : p.currentDayToSurvive) : 1;
        if (m_day != null) LocalisedText.Of(m_day).SetFormat(won ? "RESULTS_DAY_SURVIVED" : "RESULTS_DAY_LOST", day);
        if (m_kills != null) LocalisedText.Of(m_kills).SetFormat("RESULTS_KILLS", s.killedEnemies);
        if (m_experience != null) LocalisedText.Of(m_experience).SetFormat("RESULTS_EXPERIENCE", s.earnedExperience + s.bossExperience);
        if (m_soft != null) LocalisedText.Of(m_soft).SetFormat("RESULTS_GOLD", s.TotalEarnedSoftCurrency, s.collectedSoftCurrency);
        if (m_hard != null) LocalisedText.Of(m_hard).SetFormat("RESULTS_CRYSTALS", s.earnedHardCurrency + s.bossHardCurrency);
        // Only the wording differs between win and loss; the click runs Replay in both cases.
        if (m_replay?.GetComponentInChildren<Text>() is { } replay) LocalisedText.Of(replay).SetTerm(won ? NextDayTerm : ReplayTerm);
    }

    public void Replay() => GameManager.Instance?.RestartGame();
    public void Back() => GameManager.Instance?.QuitGame();

    internal static void Build(Scene scene)
    {
        var r = SceneRoots.CreateScreen<BattleResults>(SCENE_NAME, 30);
        var root = r.gameObject;
        var dim = UiBuild.Image(root.transform, "Dim", new Color(0, 0, 0, 0.35f));
        dim.rectTransform.Fill();
        var panel = HouseStyle.Panel(root.transform, "Panel");
        panel.rectTransform.Place(Anchors.Center, Vector2.Zero, new Vector2(600, 470));
        r.m_title = HouseStyle.Label(panel.transform, "", 56, TextAnchor.UpperCenter, UiTheme.Gold, bold: true, name: "Title");
        r.m_title.rectTransform.Place(Anchors.Top, new Vector2(0, -22), new Vector2(560, 72));
        r.m_title.effect = TextEffect.Shadow;
        r.m_day = Line(panel.transform, "Day", -104, 30, UiTheme.TextLight, true);
        // The four rows from here step down by 36, the height Line gives a size 24 text (24 + 12),
        // so they meet without overlapping. A larger size needs a larger step.
        r.m_kills = Line(panel.transform, "Kills", -150, 24, UiTheme.Parchment);
        r.m_experience = Line(panel.transform, "Experience", -186, 24, UiTheme.Parchment);
        r.m_soft = Line(panel.transform, "Gold", -222, 24, Color.Hex("#F2C12E"));
        r.m_hard = Line(panel.transform, "Crystals", -258, 24, Color.Hex("#9FD8FF"));
        r.m_replay = HouseStyle.Button(panel.transform, "", r.Replay, UiTheme.ButtonGreen, "Replay").Localise(ReplayTerm);
        // The button centres lie 290 apart and each button is 250 wide, which leaves a gap of 40.
        r.m_replay.GetComponent<RectTransform>()!.Place(Anchors.Bottom, new Vector2(-145, 34), new Vector2(250, 70));
        r.m_back = HouseStyle.Button(panel.transform, "", r.Back, UiTheme.Button, "Back").Localise("RESULTS_BACK");
        r.m_back.GetComponent<RectTransform>()!.Place(Anchors.Bottom, new Vector2(145, 34), new Vector2(250, 70));
        ScreenAnimations.AddFadeSlide(r, panel.rectTransform);
    }

    private static Text Line(Transform parent, string name, float y, int size, Color color, bool bold = false)
    {
        var t = HouseStyle.Label(parent, "", size, TextAnchor.MiddleCenter, color, bold, name);
        t.rectTransform.Place(Anchors.Top, new Vector2(0, y), new Vector2(560, size + 12));
        t.effect = TextEffect.Shadow;
        // One line always: big numbers or a long language shrink the line instead of wrapping it.
        t.resizeTextForBestFit = true;
        // Integer division: size 30 may shrink to 20, size 24 to 16.
        t.resizeTextMinSize = size * 2 / 3;
        t.resizeTextMaxSize = size;
        return t;
    }
}
