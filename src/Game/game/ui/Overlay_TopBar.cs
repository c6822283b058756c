/*
 * Keeps the camp's top bar in step with GameDataMain.PlayerData. Level, experience and attribute
 * points are compared with the last shown values every frame and redrawn when they differ. Gold
 * and crystals change only through UpdateCurrency, which either sets them at once or starts a
 * count that Update then carries on, so code that alters a purse has to call it. Without player
 * data the bar leaves its fields as they are.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ.SceneManager;
using TQ.UI;

/// <summary>
/// The camp's top bar: level with its experience, gold, crystals and unspent attribute points. After a
/// purchase the purses count down to their new amounts.
/// </summary>
public sealed class Overlay_TopBar : UIScreen
{
    public const string SCENE_NAME = "s_topbar_overlay";
    public const float COUNT_SECONDS = 0.6f;

    internal Text? m_level, m_soft, m_hard, m_points;
    internal Image? m_experience;
    /// <summary>
    /// Last values written to the bar, used to skip needless text updates. The -1 start differs
    /// from any normal amount, so the first value is written.
    /// </summary>
    private int m_shownSoft = -1, m_shownHard = -1, m_shownPoints = -1, m_shownLevel = -1, m_shownXp = -1;
    /// <summary>
    /// A negative m_countTime means no count is running; from zero up it is the seconds elapsed
    /// since the count began.
    /// </summary>
    private float m_fromSoft, m_fromHard, m_countTime = -1;

    public static Overlay_TopBar? Instance { get; private set; }
    /// <summary>The gold the bar shows now (counting after a purchase).</summary>
    public int ShownSoft => m_shownSoft;
    public int ShownHard => m_shownHard;

    protected override void Awake() { base.Awake(); Instance = this; }
    /// <summary>
    /// Instance is cleared only if it is still this bar, so a replacement's reference survives.
    /// </summary>
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public override void OnShowStart()
    {
        base.OnShowStart();
        // Instant, so a newly shown bar opens on the real amounts and drops any count left
        // unfinished.
        UpdateCurrency(true);
    }

    /// <summary>The bar does not leave on the back key: the screen under it does.</summary>
    public override void OnKeyBack() { }

    /// <summary>Shows the purses' amounts: at once, or counting from what is shown.</summary>
    public void UpdateCurrency(bool instant)
    {
        var p = GameDataMain.PlayerData;
        if (p == null) return;
        // A negative shown amount means nothing has been displayed yet, so there is no figure to
        // count from.
        if (instant || m_shownSoft < 0)
        {
            // Stops a running count, which would otherwise overwrite these amounts in the next
            // Update.
            m_countTime = -1;
            SetSoft(p.softCurrency);
            SetHard(p.hardCurrency);
        }
        else
        {
            // Starts from the figure on screen, so a second purchase during a count carries on
            // from there without a jump.
            m_fromSoft = m_shownSoft;
            m_fromHard = m_shownHard;
            m_countTime = 0;
        }
        UpdateAttributePoints();
    }

    /// <summary>
    /// Called both from UpdateCurrency and every frame from Update; the comparison keeps the text
    /// from being formatted again while the points stay the same.
    /// </summary>
    public void UpdateAttributePoints()
    {
        var p = GameDataMain.PlayerData;
        if (p == null || m_points == null) return;
        if (p.attributePoints != m_shownPoints)
        {
            m_shownPoints = p.attributePoints;
            CampUi.Format(m_points, "SCREEN_TOPBAR_POINTS", m_shownPoints);
        }
    }

    protected override void Update()
    {
        var p = GameDataMain.PlayerData;
        if (p == null) return;
        if (m_countTime >= 0)
        {
            // Unscaled time, so the count runs even while game time is stopped.
            m_countTime += Time.unscaledDeltaTime;
            float k = Math.Clamp(m_countTime / COUNT_SECONDS, 0f, 1f);
            // Blends from the starting figure to the purse as it is this frame, so a change during
            // the count is still met at its end. Going from 500 to 200, after 0.3 s k is 0.5 and
            // the bar shows 350.
            SetSoft((int)MathF.Round(m_fromSoft + (p.softCurrency - m_fromSoft) * k));
            SetHard((int)MathF.Round(m_fromHard + (p.hardCurrency - m_fromHard) * k));
            if (k >= 1f) m_countTime = -1;
        }
        // Experience is checked along with the level because either one changes the bar's fill.
        if (p.playerLevel != m_shownLevel || p.playerExperience != m_shownXp)
        {
            m_shownLevel = p.playerLevel;
            m_shownXp = p.playerExperience;
            if (m_level != null) CampUi.Format(m_level, "SCREEN_TOPBAR_LEVEL", m_shownLevel);
            int need = p.GetNextLevelExperienceRequired();
            // The cast avoids integer division, which would give 0 for any part-filled level: 30
            // of 120 fills 0.25. A requirement of zero or less shows a full bar and avoids
            // dividing by zero.
            if (m_experience != null) m_experience.fillAmount = need > 0 ? Math.Clamp(m_shownXp / (float)need, 0f, 1f) : 1f;
        }
        UpdateAttributePoints();
    }

    private void SetSoft(int v)
    {
        if (v == m_shownSoft) return;
        m_shownSoft = v;
        if (m_soft != null) m_soft.text = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void SetHard(int v)
    {
        if (v == m_shownHard) return;
        m_shownHard = v;
        if (m_hard != null) m_hard.text = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    internal static void Build(Scene scene)
    {
        var bar = SceneRoots.CreateScreen<Overlay_TopBar>(SCENE_NAME, 30);
        var root = bar.transform;
        var strip = UiBuild.Image(root, "Strip", new Color(0.14f, 0.1f, 0.07f, 0.82f)).rectTransform;
        strip.anchorMin = new Vector2(0, 1);
        strip.anchorMax = new Vector2(1, 1);
        strip.pivot = new Vector2(0.5f, 1);
        // Both anchors lie on the top edge, so the strip stretches across the screen's width and
        // this offset alone sets its height.
        strip.offsetMin = new Vector2(0, -CampUi.TopBarHeight);
        strip.offsetMax = Vector2.Zero;
        // Lets clicks pass through the strip to what lies beneath.
        strip.GetComponent<Image>()!.raycastTarget = false;
        var edge = UiBuild.Image(strip.transform, "Edge", UiTheme.GoldDim).rectTransform;
        edge.anchorMin = Vector2.Zero; edge.anchorMax = new Vector2(1, 0); edge.pivot = new Vector2(0.5f, 0);
        edge.offsetMin = Vector2.Zero; edge.offsetMax = new Vector2(0, 2);

        bar.m_level = Field(strip, "Level", Anchors.Left, new Vector2(24, 6), 170, UiTheme.TextLight);
        var xpBack = UiBuild.Image(strip.transform, "ExperienceBack", UiTheme.WoodDark);
        xpBack.cornerRadius = 5;
        xpBack.rectTransform.Place(Anchors.Left, new Vector2(24, -18), new Vector2(170, 10), pivot: Anchors.Left);
        var xp = UiBuild.Image(xpBack.transform, "Experience", UiTheme.Gold);
        xp.cornerRadius = 5;
        xp.type = ImageType.Filled;
        xp.rectTransform.Fill();
        bar.m_experience = xp;
        bar.m_points = Field(strip, "Points", Anchors.Left, new Vector2(214, 0), 260, UiTheme.Parchment);
        Coin(strip, "SoftIcon", new Vector2(-300, 0), CampUi.Soft);
        // Right-hand fields are measured inwards from the right edge: gold covers 292 to 172 and
        // crystals 132 to 24, leaving the space between for the crystal icon.
        bar.m_soft = Field(strip, "Soft", Anchors.Right, new Vector2(-172, 0), 120, CampUi.Soft);
        Coin(strip, "HardIcon", new Vector2(-140, 0), CampUi.Hard, gem: true);
        bar.m_hard = Field(strip, "Hard", Anchors.Right, new Vector2(-24, 0), 108, CampUi.Hard);
    }

    private static Text Field(RectTransform parent, string name, Vector2 anchor, Vector2 at, float width, Color color, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = HouseStyle.Label(parent.transform, "", UiTheme.BodySize, align, color, bold: true, name: name);
        // The pivot equals the anchor, so the offset places the field's own left or right edge,
        // whatever its width.
        t.rectTransform.Place(anchor, at, new Vector2(width, 34), pivot: anchor);
        t.effect = TextEffect.Shadow;
        t.raycastTarget = false;
        // A big purse shrinks to its box rather than wrapping.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 12;
        t.resizeTextMaxSize = UiTheme.BodySize;
        return t;
    }

    private static void Coin(RectTransform parent, string name, Vector2 at, Color color, bool gem = false)
    {
        var c = UiBuild.Image(parent.transform, name, color);
        // A radius of 14, half of the 28 size, makes a round coin; the gem keeps nearly square
        // corners and is turned 45 degrees below into a diamond.
        c.cornerRadius = gem ? 4 : 14;
        c.outlineColor = UiTheme.WoodDark;
        c.outlineWidth = 2;
        c.raycastTarget = false;
        c.rectTransform.Place(Anchors.Right, at, new Vector2(28, 28));
        if (gem) c.transform.localRotation = MathUtil.Euler(0, 0, 45);
    }
}
