using System.Numerics;
using Engine;
using Engine.UI;
using TQ.SceneManager;
using TQ.UI;

/// <summary>The simple start screen: the current day, level and purses, and "Fight".</summary>
public sealed class BattleStartScreen : UIScreen
{
    public const string SCENE_NAME = "s_battle_start";

    internal Text? m_day, m_level, m_soft, m_hard;
    /// <summary>Why no day can start, when the game's data cannot make one; empty otherwise.</summary>
    internal Text? m_notice;
    internal Button? m_fight;
    private RectTransform? m_panel;
    private float m_laidOutFor = -1;

    public static BattleStartScreen? Current { get; private set; }
    public Button? FightButton => m_fight;
    public string Notice => m_notice?.text ?? "";
    public RectTransform? Panel => m_panel;

    public static readonly Vector2 PanelSize = new(560, 440);
    public const float PanelMargin = 60, MinPanelWidth = 440, GapToNote = 24;

    /// <summary>
    /// The panel's width on a canvas this wide (canvas units): on a narrow canvas (4:3, 5:4) it narrows so
    /// the welcome note on the right stays clear.
    /// </summary>
    public static float PanelWidth(float canvasWidth)
    {
        float noteLeft = canvasWidth + Dialog_Welcome.PanelOffset.X - Dialog_Welcome.PanelSize.X;
        return Math.Clamp(noteLeft - GapToNote - PanelMargin, MinPanelWidth, PanelSize.X);
    }

    protected override void Update()
    {
        var canvas = Canvas;
        if (m_panel == null || canvas == null) return;
        float width = Screen.width / canvas.scaleFactor;
        if (width == m_laidOutFor) return;
        m_laidOutFor = width;
        // Only the width changes: the slide animation owns the position.
        m_panel.sizeDelta = new Vector2(PanelWidth(width), PanelSize.Y);
    }

    protected override void Awake()
    {
        base.Awake();
        Current = this;
    }

    protected override void OnDestroy() { if (Current == this) Current = null; }

    public override void OnShowStart()
    {
        base.OnShowStart();
        Refresh();
    }

    /// <summary>The back key on the first screen does nothing (there is nowhere further back).</summary>
    public override void OnKeyBack() { }

    public void Refresh()
    {
        var p = GameDataMain.PlayerData;
        if (p == null) return;
        if (m_day != null) LocalisedText.Of(m_day).SetFormat("START_DAY", p.currentDayToSurvive);
        if (m_level != null) LocalisedText.Of(m_level).SetFormat("START_LEVEL", p.playerLevel, p.playerExperience, p.GetNextLevelExperienceRequired());
        if (m_soft != null) LocalisedText.Of(m_soft).SetPlural("START_GOLD", p.softCurrency);
        if (m_hard != null) LocalisedText.Of(m_hard).SetPlural("START_CRYSTALS", p.hardCurrency);
        RefuseUnfairDay();
    }

    /// <summary>Shows why the data cannot make a day and keeps "Fight" from starting one; true when refused.</summary>
    private bool RefuseUnfairDay()
    {
        var problem = DayDataCheck.Find();
        if (m_notice != null)
        {
            if (problem is { } p) LocalisedText.Of(m_notice).SetFormat(p.Term, p.Files);
            else LocalisedText.Of(m_notice).SetRaw("");
        }
        if (problem == null) return false;
        if (m_fight != null) m_fight.interactable = false;
        return true;
    }

    public void Fight()
    {
        if (RefuseUnfairDay()) return;
        if (m_fight != null) m_fight.interactable = false; // one press, one battle
        BattleFlow.StartBattle();
    }

    internal static void Build(Scene scene)
    {
        var screen = SceneRoots.CreateScreen<BattleStartScreen>(SCENE_NAME, 10);
        var root = screen.gameObject;

        var panel = HouseStyle.Panel(root.transform, "Panel");
        // On the left, clear of the welcome note on the right.
        panel.rectTransform.Place(Anchors.Left, new Vector2(PanelMargin, 0), PanelSize, pivot: Anchors.Left);
        screen.m_panel = panel.rectTransform;
        var title = HouseStyle.Label(panel.transform, "", 56, TextAnchor.UpperCenter, UiTheme.Gold, bold: true, name: "Title");
        title.rectTransform.Place(Anchors.Top, new Vector2(0, -24), new Vector2(520, 70));
        title.effect = TextEffect.Shadow;
        title.Localise("GAME_TITLE");
        screen.m_day = Line(panel.transform, "Day", -110, 40, UiTheme.TextLight, bold: true);
        screen.m_level = Line(panel.transform, "Level", -160, 24, UiTheme.Parchment);
        screen.m_soft = Line(panel.transform, "Gold", -200, 24, Color.Hex("#F2C12E"));
        screen.m_hard = Line(panel.transform, "Crystals", -236, 24, Color.Hex("#9FD8FF"));
        screen.m_notice = HouseStyle.Label(panel.transform, "", 16, TextAnchor.MiddleCenter, Color.Hex("#FF8A7A"), bold: true, name: "Notice");
        screen.m_notice.rectTransform.Place(Anchors.Top, new Vector2(0, -266), new Vector2(520, 60));
        screen.m_notice.horizontalOverflow = HorizontalWrapMode.Wrap;
        screen.m_notice.effect = TextEffect.Shadow;
        screen.m_fight = HouseStyle.Button(panel.transform, "", screen.Fight, UiTheme.ButtonGreen, "Fight").Localise("START_FIGHT");
        screen.m_fight.GetComponent<RectTransform>()!.Place(Anchors.Bottom, new Vector2(0, 36), new Vector2(300, 76));
        var label = screen.m_fight.GetComponentInChildren<Text>();
        if (label != null) { label.fontSize = 34; label.resizeTextMaxSize = 34; }
        ScreenAnimations.AddFadeSlide(screen, panel.rectTransform);
        // The camp's guitar, until the camp exists.
        root.AddComponent<Virelo.RandomGuitar>().m_mixLevel = Virelo.BattleMusicSetup.CAMP_MIX_LEVEL;
    }

    private static Text Line(Transform parent, string name, float y, int size, Color color, bool bold = false)
    {
        var t = HouseStyle.Label(parent, "", size, TextAnchor.MiddleCenter, color, bold, name);
        t.rectTransform.Place(Anchors.Top, new Vector2(0, y), new Vector2(520, size + 14));
        t.effect = TextEffect.Shadow;
        // One line always: big numbers or a long language shrink the line instead of wrapping it.
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = size * 2 / 3;
        t.resizeTextMaxSize = size;
        return t;
    }
}
