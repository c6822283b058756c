/*
 * Shows the player's lifetime counters and a bar chart of recent days. Build makes the rows and a
 * fixed set of hidden bars once. OnShowStart then fills them from the player data and the
 * achievements at each showing, so the numbers are as fresh as the last opening. Rows and values
 * are matched by position alone, which ties the order of Terms to the order of the array from
 * Values.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ.SceneManager;
using TQ.UI;

/// <summary>
/// The statistics page ("s_dialog_statistics"): the lifetime counters the achievements keep (days survived,
/// enemies by race, headshots, accuracy, gold earned) and a bar chart of the last thirty days, green for a
/// day won and red for a day lost, each bar as tall as the day's kills.
/// </summary>
public sealed class Dialog_Statistics : GameDialog
{
    public const string SCENE_NAME = "s_dialog_statistics";
    /// <summary>
    /// A bar and its gap take 22 units together. Build uses this for the chart's width and
    /// OnShowStart for each bar's position, so both follow a change here.
    /// </summary>
    private const float CHART_HEIGHT = 150, BAR_WIDTH = 18, BAR_GAP = 4;
    private static readonly Color WonColour = Color.Hex("#6FB04A"), LostColour = Color.Hex("#C0463A");

    internal readonly List<(string Term, Text Value)> m_rows = new();
    /// <summary>
    /// One bar for each day the history can hold, from left to right. Bars are reused at each
    /// showing and switched off when there is no day for them.
    /// </summary>
    internal readonly List<Image> m_bars = new();
    internal Text? m_chartEmpty, m_chartCaption;

    public static Dialog_Statistics? Current { get; private set; }
    /// <summary>Each counter's term and shown value, in order.</summary>
    public IEnumerable<(string Term, string Value)> Rows { get { foreach (var (t, v) in m_rows) yield return (t, v.text); } }
    public IReadOnlyList<Image> Bars => m_bars;

    protected override void Awake() { base.Awake(); Current = this; }
    protected override void OnDestroy() { base.OnDestroy(); if (Current == this) Current = null; }

    /// <summary>
    /// Must keep the same order and length as the array in Values. An entry added to only one of
    /// them puts the later numbers beside the wrong labels.
    /// </summary>
    private static readonly string[] Terms =
    {
        "STATS_DAYS_SURVIVED", "STATS_DAYS_LOST", "STATS_GOBLINS", "STATS_ORCS", "STATS_OGRES", "STATS_TROLLS", "STATS_WOLVES",
        "STATS_RATS", "STATS_BOSSES", "STATS_HEADSHOTS", "STATS_ACCURACY", "STATS_GOLD_EARNED",
    };

    /// <summary>The counters' values, in the order of the rows.</summary>
    public static string[] Values(GameDataPlayer? p, AchievementsManager? a)
    {
        string N(long v) => TQ.LocalisationManager.FormatNumber(v);
        var h = p?.dayHistory;
        // The current day is not survived yet, so it is not counted: day 8 gives 7. The maximum
        // keeps a stored day of 0 from showing -1.
        long survived = p != null ? Math.Max(0, p.currentDayToSurvive - 1) : 0;
        // Missing player data or achievements show as zeros. Accuracy is kept as a fraction, so
        // 0.637 becomes "64 %".
        return new[]
        {
            N(survived), N(h?.DaysLost ?? 0),
            N(a?.goblinsKilled ?? 0), N(a?.orcsKilled ?? 0), N(a?.ogresKilled ?? 0), N(a?.trollsKilled ?? 0),
            N(a?.wolvesKilled ?? 0), N(a?.ratsKilled ?? 0), N(a?.bossesKilled ?? 0), N(a?.headshots ?? 0),
            ((h?.Accuracy ?? 0f) * 100f).ToString("0", TQ.LocalisationManager.Culture) + " %", N(a?.collectedGold ?? 0),
        };
    }

    public override void OnShowStart()
    {
        base.OnShowStart();
        var p = GameDataMain.PlayerData;
        var values = Values(p, AchievementsManager.Instance);
        for (int i = 0; i < m_rows.Count && i < values.Length; i++) LocalisedText.Of(m_rows[i].Value).SetRaw(values[i]);
        var days = p?.dayHistory.Days ?? (IReadOnlyList<GameDataDayHistory.Day>)System.Array.Empty<GameDataDayHistory.Day>();
        // Starts at 1, so that a history without kills does not divide by zero below.
        int most = 1;
        foreach (var d in days) most = Math.Max(most, d.Kills);
        // Days are aligned to the right end. With 30 bars and 4 days, bar 26 gets index 0 and bar
        // 29 gets index 3, while bars 0 to 25 get a negative index and are hidden.
        for (int i = 0; i < m_bars.Count; i++)
        {
            // The newest day on the right.
            int index = days.Count - m_bars.Count + i;
            var bar = m_bars[i];
            bool on = index >= 0;
            bar.gameObject.SetActive(on);
            if (!on) continue;
            var d = days[index];
            // Heights run from 8 to 150, so a day without kills still shows a stub. If the best
            // day has 20 kills, a day with 10 gets 8 + 142 * 10 / 20 = 79.
            float height = 8 + (CHART_HEIGHT - 8) * d.Kills / (float)most;
            bar.color = d.Won ? WonColour : LostColour;
            // The bottom-left pivot makes bars grow upwards from a common base line. Bar 3 starts
            // at x = 66.
            bar.rectTransform.Place(Anchors.BottomLeft, new Vector2(i * (BAR_WIDTH + BAR_GAP), 0), new Vector2(BAR_WIDTH, height), pivot: Anchors.BottomLeft);
        }
        m_chartEmpty?.gameObject.SetActive(days.Count == 0);
    }

    public static void Register() => Scenes.Register(SCENE_NAME, _ => Build());

    public static Dialog_Statistics Build()
    {
        var d = SceneRoots.CreateScreen<Dialog_Statistics>(SCENE_NAME, 44);
        var size = new Vector2(900, 600);
        var panel = DialogLook.Panel(d, size);
        DialogLook.Title(panel, "STATS_TITLE", size.X);
        for (int i = 0; i < Terms.Length; i++)
        {
            // Six rows to a column: i = 7 gives column 1, row 1, so x is 220 and y is -124.
            int col = i / 6, row = i % 6;
            float x = col == 0 ? -220 : 220;
            float y = -84 - row * 40;
            DialogLook.Line(panel, "Label" + i, new Vector2(x - 60, y), new Vector2(300, 36), 22, UiTheme.Parchment, anchor: TextAnchor.MiddleLeft).Localise(Terms[i]);
            var value = DialogLook.Line(panel, "Value" + i, new Vector2(x + 150, y), new Vector2(120, 36), 22, UiTheme.Gold, bold: true, anchor: TextAnchor.MiddleRight);
            // Holds a number until OnShowStart writes the real one.
            LocalisedText.Of(value).SetRaw("0");
            d.m_rows.Add((Terms[i], value));
        }
        d.m_chartCaption = DialogLook.Line(panel, "ChartTitle", new Vector2(0, -326), new Vector2(820, 32), 22, UiTheme.ParchmentDark, bold: true).Localise("STATS_CHART_TITLE");
        var chartBack = UiBuild.Image(panel.transform, "Chart", UiTheme.WoodDark);
        chartBack.cornerRadius = 10;
        // The last bar needs no gap after it, so one is taken off: 30 days would give 30 * 22 - 4
        // = 656.
        float chartWidth = GameDataDayHistory.MAX_DAYS * (BAR_WIDTH + BAR_GAP) - BAR_GAP;
        // The background is 24 larger than the bars both ways, which leaves a border of 12 around
        // the centred chart.
        chartBack.rectTransform.Place(Anchors.Top, new Vector2(0, -362), new Vector2(chartWidth + 24, CHART_HEIGHT + 24));
        var bars = UiBuild.Rect(chartBack.transform, "Bars");
        bars.Place(Anchors.Center, Vector2.Zero, new Vector2(chartWidth, CHART_HEIGHT));
        for (int i = 0; i < GameDataDayHistory.MAX_DAYS; i++)
        {
            var bar = UiBuild.Image(bars.transform, "Day" + i, WonColour);
            bar.cornerRadius = 4;
            // Bars only display, so they do not catch the pointer.
            bar.raycastTarget = false;
            bar.gameObject.SetActive(false);
            d.m_bars.Add(bar);
        }
        d.m_chartEmpty = DialogLook.Line(chartBack.transform, "Empty", Vector2.Zero, new Vector2(chartWidth, 40), 22, UiTheme.Parchment, anchors: Anchors.Center).Localise("STATS_CHART_EMPTY");
        var close = DialogLook.Button(panel, "DIALOG_CLOSE", () => d.Close(), UiTheme.Button, "Close", new Vector2(0, 18), new Vector2(220, 54), Anchors.Bottom);
        close.GetComponent<RectTransform>()!.pivot = Anchors.Bottom;
        ScreenAnimations.AddFadeSlide(d, panel);
        return d;
    }
}
