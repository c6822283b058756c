/*
 * Pays the rewards of the levels gained and shows them next to a preview of the next level.
 * OnShowStart does the paying and fills the rows, so opening the dialog is what grants the
 * rewards, not the Continue button. The badge first shows the previous level; Update runs a short
 * timer, then turns the number over and lets it shrink back from a larger size. Build has to add
 * the rows beforehand, because Fill only writes into rows that exist.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ.SceneManager;
using TQ.UI;

/// <summary>
/// The level-up dialog ("s_dialog_levelup"): the new level, the rewards it paid (every level gained since
/// the last one paid) and what the next level brings. Paying happens at show start, once per level.
/// </summary>
public sealed class Dialog_LevelUp : GameDialog
{
    public const string SCENE_NAME = "s_dialog_levelup";
    public const string TitleTerm = "DIALOG_LEVELUP_TITLE", MaxLevelTerm = "DIALOG_LEVELUP_MAX_LEVEL_CAPITAL";
    /// <summary>
    /// Rows for the rewards just paid; the preview has a single row of its own. Further rewards are
    /// summed up in the last row by Fill.
    /// </summary>
    private const int ROWS = 3;
    /// <summary>
    /// Seconds of unscaled time before the badge turns to the new level.
    /// </summary>
    private const float LEVEL_DELAY = 0.35f;

    internal Text? m_playerLevel, m_title, m_nextTitle;
    internal RectTransform? m_currentRewardsGrid, m_nextRewardsGrid;
    internal readonly List<(Image Icon, Text Glyph, Text Text)> m_currentRows = new(), m_nextRows = new();
    internal Button? m_continue;
    private IReadOnlyList<LevelUpRewards.Reward> m_rewards = LevelUpRewards.Table;
    /// <summary>
    /// Below zero means no turn is pending; OnShowStart arms it with LEVEL_DELAY.
    /// </summary>
    private float m_levelTimer = -1;

    public static Dialog_LevelUp? Current { get; private set; }
    /// <summary>What the last showing paid.</summary>
    public IReadOnlyList<LevelUpRewards.Reward> LastPaid { get; private set; } = System.Array.Empty<LevelUpRewards.Reward>();
    public Button? ContinueButton => m_continue;

    protected override void Awake() { base.Awake(); Current = this; }
    /// <summary>
    /// Leaves Current alone when another instance has replaced this one.
    /// </summary>
    protected override void OnDestroy() { base.OnDestroy(); if (Current == this) Current = null; }

    /// <summary>For tests and tools: another reward table.</summary>
    public void SetRewards(IReadOnlyList<LevelUpRewards.Reward> rewards) => m_rewards = rewards;

    public override void OnShowStart()
    {
        base.OnShowStart();
        var p = GameDataMain.PlayerData;
        // Without player data nothing is paid, and the texts and the timer stay as they were.
        if (p == null) return;
        int level = p.playerLevel;
        // One below the new level, however many were gained: going from 3 to 6 shows 5, then 6.
        Raw(m_playerLevel, (level - 1).ToString());
        m_levelTimer = LEVEL_DELAY;
        // At the top level there is nothing to preview, so the title changes and the next-level
        // part is hidden.
        bool max = level >= GameDataPlayer.MAX_PLAYER_LEVEL;
        if (m_title != null) m_title.Localise(max ? MaxLevelTerm : TitleTerm);
        m_nextRewardsGrid?.gameObject.SetActive(!max);
        m_nextTitle?.gameObject.SetActive(!max);

        // Pays and reports in one call, so the rows show exactly what it returned. That can be
        // several levels' worth, or an empty list, which leaves the rows hidden.
        LastPaid = LevelUpRewards.PayPending(p, m_rewards);
        Fill(m_currentRows, LastPaid, p);
        var next = LevelUpRewards.ForLevel(level + 1, m_rewards);
        // A level without an entry in the table gives an empty list, and Fill then hides the
        // preview row.
        Fill(m_nextRows, next != null ? new[] { next } : System.Array.Empty<LevelUpRewards.Reward>(), p);
        AudioEngine.Manager.Play(TQ.Audio.GameSounds.LEVELUP);
        AchievementsManager.Instance?.OnPlayerLevelUp(level);
    }

    public override void OnHideStart()
    {
        base.OnHideStart();
        // Over the results, that dialog moves the top bar step by step; updating it here would
        // show currency that has not been counted yet.
        if (!Manager.IsSceneShown(Dialog_GameplayResults.SCENE_NAME)) TopBarHelper.UpdateAnimated();
    }

    /// <summary>The level number turns to the new level a moment after the dialog appears.</summary>
    public void OnPlayerLevelAnimationStart()
    {
        // Disarms the timer, so a call from outside before the delay is over does not make Update
        // trigger a second turn.
        m_levelTimer = -1;
        var p = GameDataMain.PlayerData;
        if (p != null) Raw(m_playerLevel, p.playerLevel.ToString());
        // Enlarges the number; Update brings it back to normal size.
        if (m_playerLevel != null) m_playerLevel.transform.localScale = new Vector3(1.25f, 1.25f, 1);
    }

    protected override void Update()
    {
        if (!IsShown) return;
        // The countdown happens inside the condition: it runs only while the timer is not
        // negative, and the frame that takes it below zero triggers the turn once.
        if (m_levelTimer >= 0 && (m_levelTimer -= Time.unscaledDeltaTime) < 0) OnPlayerLevelAnimationStart();
        if (m_playerLevel != null)
        {
            var s = m_playerLevel.transform.localScale;
            // Shrinks by 1.2 per second and stops at 1, so the jump to 1.25 fades in about 0.21
            // seconds. At normal size this changes nothing.
            float k = MathF.Max(1f, s.X - Time.unscaledDeltaTime * 1.2f);
            m_playerLevel.transform.localScale = new Vector3(k, k, 1);
        }
    }

    /// <summary>
    /// Writes one reward per row and hides the rows left over. With 5 rewards and 3 rows, the first
    /// two rows keep their own text and the third reads 5 - 3 + 1 = 3 more, counting the reward
    /// whose place it takes; its icon remains that of the third reward.
    /// </summary>
    private static void Fill(List<(Image Icon, Text Glyph, Text Text)> rows, IReadOnlyList<LevelUpRewards.Reward> rewards, GameDataPlayer p)
    {
        for (int i = 0; i < rows.Count; i++)
        {
            var (icon, glyph, text) = rows[i];
            bool on = i < rewards.Count;
            // The glyph needs no switch of its own, since Row makes it a child of the icon.
            icon.gameObject.SetActive(on);
            text.gameObject.SetActive(on);
            if (!on) continue;
            var r = rewards[i];
            icon.color = RewardColor(r, p);
            Raw(glyph, RewardGlyph(r, p));
            var (term, args) = LevelUpRewards.Describe(r, p);
            LocalisedText.Of(text).SetFormat(term, args);
        }
        // More levels than rows: the last row tells how many more.
        if (rewards.Count > rows.Count && rows.Count > 0)
            LocalisedText.Of(rows[^1].Text).SetFormat("LEVELUP_REWARD_MORE", rewards.Count - rows.Count + 1);
    }

    /// <summary>
    /// A spell already at its maximum gets the hard currency colour instead of its own; RewardGlyph
    /// makes the same choice, and the two have to stay in step.
    /// </summary>
    private static Color RewardColor(LevelUpRewards.Reward r, GameDataPlayer p) => r.Type switch
    {
        LevelUpRewards.RewardType.SoftCurrency => Color.Hex("#F2C12E"),
        LevelUpRewards.RewardType.HardCurrency => Color.Hex("#9FD8FF"),
        LevelUpRewards.RewardType.Spell => LevelUpRewards.SpellAtMax(r, p) ? Color.Hex("#9FD8FF") : SpellIcons.ColorOf(r.ItemId),
        LevelUpRewards.RewardType.LargeSpeedPotion or LevelUpRewards.RewardType.LargeDamagePotion or LevelUpRewards.RewardType.LargeImmunityPotion => PotionIcons.ColorOf(r.ItemId),
        LevelUpRewards.RewardType.Unlock => UiTheme.ButtonGreen,
        _ => UiTheme.WoodLight,
    };

    /// <summary>
    /// Takes the same cases as RewardColor, so a new reward type needs an arm in both or falls back
    /// to the plain look.
    /// </summary>
    private static string RewardGlyph(LevelUpRewards.Reward r, GameDataPlayer p) => r.Type switch
    {
        LevelUpRewards.RewardType.SoftCurrency or LevelUpRewards.RewardType.HardCurrency => "$",
        LevelUpRewards.RewardType.Spell => LevelUpRewards.SpellAtMax(r, p) ? "$" : SpellIcons.GlyphOf(r.ItemId),
        LevelUpRewards.RewardType.LargeSpeedPotion or LevelUpRewards.RewardType.LargeDamagePotion or LevelUpRewards.RewardType.LargeImmunityPotion => PotionIcons.GlyphOf(r.ItemId),
        LevelUpRewards.RewardType.Unlock => "!",
        _ => "+",
    };

    private static void Raw(Text? t, string s) { if (t != null) LocalisedText.Of(t).SetRaw(s); }

    public static void Register() => Scenes.Register(SCENE_NAME, _ => Build());

    public static Dialog_LevelUp Build()
    {
        var d = SceneRoots.CreateScreen<Dialog_LevelUp>(SCENE_NAME, 45);
        var size = new Vector2(640, 580);
        var panel = DialogLook.Panel(d, size);
        d.m_title = DialogLook.Title(panel, TitleTerm, size.X);
        var badge = UiBuild.Image(panel.transform, "LevelBadge", UiTheme.WoodDark);
        // Half of the 96 side length, which makes the badge a circle.
        badge.cornerRadius = 48;
        badge.outlineColor = UiTheme.Gold;
        badge.outlineWidth = 3;
        badge.rectTransform.Place(Anchors.Top, new Vector2(0, -84), new Vector2(96, 96));
        d.m_playerLevel = DialogLook.Line(badge.transform, "Level", Vector2.Zero, new Vector2(96, 80), 52, UiTheme.Gold, bold: true, anchors: Anchors.Center);
        DialogLook.Line(panel, "RewardsTitle", new Vector2(0, -194), new Vector2(560, 34), 26, UiTheme.Parchment, bold: true).Localise("LEVELUP_REWARDS");
        d.m_currentRewardsGrid = UiBuild.Rect(panel.transform, "CurrentRewards");
        // Three rows of 46 make 138. A fourth would make 184 and run from -232 past the next title
        // at -380, so raising ROWS means moving everything below.
        d.m_currentRewardsGrid.Place(Anchors.Top, new Vector2(0, -232), new Vector2(560, ROWS * 46));
        for (int i = 0; i < ROWS; i++) d.m_currentRows.Add(Row(d.m_currentRewardsGrid, i));
        d.m_nextTitle = DialogLook.Line(panel, "NextTitle", new Vector2(0, -380), new Vector2(560, 30), 22, UiTheme.ParchmentDark, bold: true).Localise("LEVELUP_NEXT_REWARD");
        d.m_nextRewardsGrid = UiBuild.Rect(panel.transform, "NextRewards");
        d.m_nextRewardsGrid.Place(Anchors.Top, new Vector2(0, -414), new Vector2(560, 46));
        d.m_nextRows.Add(Row(d.m_nextRewardsGrid, 0));
        d.m_continue = DialogLook.Button(panel, "DIALOG_CONTINUE", () => d.Close(), UiTheme.ButtonGreen, "Continue", new Vector2(0, 24), new Vector2(260, 62), Anchors.Bottom);
        ScreenAnimations.AddFadeSlide(d, panel);
        return d;
    }

    /// <summary>
    /// Builds the icon, its glyph and the text for row i, all measured from the grid's top left
    /// corner.
    /// </summary>
    private static (Image, Text, Text) Row(RectTransform grid, int i)
    {
        var icon = UiBuild.Image(grid.transform, "Icon" + i, UiTheme.WoodLight);
        icon.cornerRadius = 19;
        icon.outlineColor = UiTheme.Gold;
        icon.outlineWidth = 1.5f;
        // Rows start 46 apart, at -4, -50 and -96; the icon is 38 high, which leaves 8 between
        // them.
        icon.rectTransform.Place(Anchors.TopLeft, new Vector2(24, -4 - i * 46), new Vector2(38, 38), pivot: Anchors.TopLeft);
        var glyph = DialogLook.Line(icon.transform, "Glyph", Vector2.Zero, new Vector2(38, 34), 22, UiTheme.Ink, bold: true, anchors: Anchors.Center);
        glyph.effect = TextEffect.None;
        var text = DialogLook.Line(grid, "Reward" + i, new Vector2(76, -4 - i * 46), new Vector2(470, 38), 24, UiTheme.TextLight, anchor: TextAnchor.MiddleLeft, anchors: Anchors.TopLeft);
        // The same pivot as the icon, so equal vertical offsets line the two up.
        text.rectTransform.pivot = Anchors.TopLeft;
        return (icon, glyph, text);
    }
}
