using System.Numerics;
using Engine;
using Engine.UI;
using TQ.SceneManager;
using TQ.UI;

/// <summary>
/// The top bar ("s_topbar_overlay"): level, experience bar, unspent attribute points and both currencies.
/// It shows its own copy of the values and counts them to the player's when asked, so rewards and
/// purchases are seen to arrive; coins can fly into it from elsewhere on screen.
/// </summary>
public sealed class Overlay_TopBar : GameDialog
{
    public const string SCENE_NAME = "s_topbar_overlay";
    public const string LEVEL_TIP_TERM = "OVERLAY_TOP_BAR_LEVEL_TIP";

    internal Text? m_levelText, m_attributesText, m_softCurrencyText, m_hardCurrencyText, m_levelTooltip;
    internal Slider? m_expSlider;
    internal GameObject? m_settingsButton;
    internal RectTransform? m_softIcon, m_hardIcon;
    public float m_expTweenDuration = 1f, m_softCurrencyTweenDuration = 1f, m_hardCurrencyTweenDuration = 1f;

    private GameDataPlayer? m_playerData;
    private int m_currentLevel = 1, m_currentAttributePoints, m_currentExp, m_currentNextLevelExpRequired = 1;
    private readonly CountUp m_soft = new(), m_hard = new();
    private float m_barFrom, m_barTo, m_barTime = -1;
    private bool m_barToNextLevel, m_openedSettings;
    private readonly List<Flight> m_flights = new();
    private static Overlay_TopBar? s_instance;

    private sealed class Flight
    {
        public Image Coin = null!;
        public Vector2 From, To;
        public float Delay, Time;
    }

    public static Overlay_TopBar? Instance => s_instance != null && !s_instance.isDestroyed ? s_instance : null;
    protected override bool TakesBackKey => false;

    public int DisplayedLevel => m_currentLevel;
    public int DisplayedAttributePoints => m_currentAttributePoints;
    public float DisplayedExperienceBar => m_expSlider?.value ?? 0;
    public int GetSoftCurrencyCount() => m_soft.Value;
    public int GetHardCurrencyCount() => m_hard.Value;
    public void SetSoftCurrencyCount(int value) { m_soft.Set(value); WriteCurrency(); }
    public void SetHardCurrencyCount(int value) { m_hard.Set(value); WriteCurrency(); }
    public bool Counting => m_soft.Running || m_hard.Running || m_barTime >= 0;
    public int FlyingCoins => m_flights.Count;

    protected override void Awake()
    {
        base.Awake();
        if (Instance == null) s_instance = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (s_instance == this) s_instance = null;
    }

    protected override void Start()
    {
        m_playerData = GameDataMain.PlayerData;
        m_soft.Set(0);
        m_hard.Set(0);
        Raw(m_levelText, "1");
        if (m_expSlider != null) m_expSlider.SetValueWithoutNotify(0);
        Raw(m_attributesText, "0");
        WriteCurrency();
    }

    public override void OnShowStart()
    {
        base.OnShowStart();
        m_settingsButton?.SetActive(Scenes.IsRegistered(Dialog_Settings.SCENE_NAME));
    }

    private GameDataPlayer? Player => m_playerData ??= GameDataMain.PlayerData;

    public void UpdateAll(bool instantUpdate)
    {
        UpdateExperience(instantUpdate);
        UpdateCurrency(instantUpdate);
    }

    public void UpdateExperience(bool instantUpdate)
    {
        var p = Player;
        if (p == null) return;
        UpdateExperience(p.playerLevel, p.playerExperience, p.GetNextLevelExperienceRequired(), p.attributePoints, instantUpdate);
    }

    public void UpdateExperience(int playerLevel, int playerExperience, int nextLevelExperienceRequired, int attributePoints, bool instantUpdate)
    {
        if (instantUpdate)
        {
            m_barTime = -1;
            Remember(playerLevel, playerExperience, nextLevelExperienceRequired, attributePoints);
            if (m_expSlider != null) m_expSlider.SetValueWithoutNotify(Fraction(playerExperience, nextLevelExperienceRequired));
            return;
        }
        if (m_currentLevel < playerLevel)
        {
            // A level was gained: the bar fills under the old level first.
            m_currentExp = m_currentNextLevelExpRequired;
            AnimateBar(1f, toNextLevel: true);
            return;
        }
        Remember(playerLevel, playerExperience, nextLevelExperienceRequired, attributePoints);
        AnimateBar(Fraction(playerExperience, nextLevelExperienceRequired), toNextLevel: false);
    }

    /// <summary>The full bar has been shown: the new level with its own fraction.</summary>
    public void OnNextLevelFinishedTween()
    {
        var p = Player;
        if (p == null) return;
        Remember(p.playerLevel, p.playerExperience, p.GetNextLevelExperienceRequired(), p.attributePoints);
        if (m_expSlider != null) m_expSlider.SetValueWithoutNotify(0);
        AnimateBar(Fraction(p.playerExperience, p.GetNextLevelExperienceRequired()), toNextLevel: false);
    }

    private static float Fraction(int experience, int required) => required > 0 ? Math.Clamp(experience / (float)required, 0f, 1f) : 1f;

    private void Remember(int level, int exp, int required, int points)
    {
        m_currentLevel = level;
        m_currentExp = exp;
        m_currentNextLevelExpRequired = required;
        m_currentAttributePoints = points;
        Raw(m_levelText, level.ToString());
        Raw(m_attributesText, points.ToString());
        UpdateTooltip();
    }

    private void AnimateBar(float to, bool toNextLevel)
    {
        m_barFrom = m_expSlider?.value ?? 0;
        m_barTo = to;
        m_barTime = 0;
        m_barToNextLevel = toNextLevel;
    }

    public void UpdateTooltip()
    {
        if (m_levelTooltip != null) LocalisedText.Of(m_levelTooltip).SetFormat(LEVEL_TIP_TERM, m_currentLevel, m_currentExp, m_currentNextLevelExpRequired);
    }

    public void UpdateAttributePoints()
    {
        var p = Player;
        if (p == null) return;
        m_currentAttributePoints = p.attributePoints;
        Raw(m_attributesText, p.attributePoints.ToString());
    }

    public void UpdateCurrency(bool instantUpdate)
    {
        var p = Player;
        if (p != null) UpdateCurrency(p.softCurrency, p.hardCurrency, instantUpdate);
    }

    public void UpdateCurrency(bool instantUpdate, GameDataPlayer.ECurrency currencyType)
    {
        var p = Player;
        if (p == null) return;
        var count = currencyType == GameDataPlayer.ECurrency.Soft ? m_soft : m_hard;
        float duration = currencyType == GameDataPlayer.ECurrency.Soft ? m_softCurrencyTweenDuration : m_hardCurrencyTweenDuration;
        int target = p.GetCurrency(currencyType);
        if (instantUpdate) count.Set(target);
        else count.Start(count.Value, target, duration);
        WriteCurrency();
    }

    public void UpdateCurrency(int softCurrency, int hardCurrency, bool instantUpdate)
    {
        if (instantUpdate) { m_soft.Set(softCurrency); m_hard.Set(hardCurrency); }
        else
        {
            m_soft.Start(m_soft.Value, softCurrency, m_softCurrencyTweenDuration);
            m_hard.Start(m_hard.Value, hardCurrency, m_hardCurrencyTweenDuration);
        }
        WriteCurrency();
    }

    private void WriteCurrency()
    {
        Raw(m_softCurrencyText, TQ.LocalisationManager.FormatNumber(m_soft.Value));
        Raw(m_hardCurrencyText, TQ.LocalisationManager.FormatNumber(m_hard.Value));
    }

    /// <summary>The settings button: opens the settings once, however often it is pressed while they open.</summary>
    public void OpenSettings()
    {
        if (m_openedSettings) return;
        m_openedSettings = true;
        GameDialog.Open(Dialog_Settings.SCENE_NAME, () => m_openedSettings = false);
    }

    /// <summary>Sends coins of a currency flying from a screen point to its counter.</summary>
    public void FlyCurrency(GameDataPlayer.ECurrency currency, Vector2 fromScreen, int coins)
    {
        var target = currency == GameDataPlayer.ECurrency.Soft ? m_softIcon : m_hardIcon;
        if (target == null) return;
        var t = target.screenRect;
        var to = new Vector2(t.x + t.width * 0.5f, t.y + t.height * 0.5f);
        var colour = currency == GameDataPlayer.ECurrency.Soft ? Color.Hex("#F2C12E") : Color.Hex("#9FD8FF");
        for (int i = 0; i < coins; i++)
        {
            var coin = UiBuild.Image(transform, "Coin", colour);
            coin.cornerRadius = 11;
            coin.outlineColor = UiTheme.GoldDim;
            coin.outlineWidth = 1.5f;
            coin.raycastTarget = false;
            coin.rectTransform.Place(Anchors.BottomLeft, ToCanvas(fromScreen), new Vector2(22, 22));
            m_flights.Add(new Flight { Coin = coin, From = ToCanvas(fromScreen) + new Vector2((i % 3 - 1) * 18, (i / 3) * 10), To = ToCanvas(to), Delay = i * 0.07f });
        }
    }

    private Vector2 ToCanvas(Vector2 screen)
    {
        var root = GetComponent<RectTransform>();
        if (root == null) return screen;
        var r = root.screenRect;
        var size = root.rect;
        // The screen counts down from the top, the canvas up from the bottom.
        return new Vector2((screen.X - r.x) * size.width / MathF.Max(1, r.width), (r.y + r.height - screen.Y) * size.height / MathF.Max(1, r.height));
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (m_soft.Running || m_hard.Running)
        {
            m_soft.Step(dt);
            m_hard.Step(dt);
            WriteCurrency();
        }
        if (m_barTime >= 0 && m_expSlider != null)
        {
            m_barTime += dt;
            float k = m_expTweenDuration > 0 ? Math.Min(1f, m_barTime / m_expTweenDuration) : 1f;
            m_expSlider.SetValueWithoutNotify(m_barFrom + (m_barTo - m_barFrom) * k);
            if (k >= 1f)
            {
                m_barTime = -1;
                if (m_barToNextLevel) { m_barToNextLevel = false; OnNextLevelFinishedTween(); }
            }
        }
        for (int i = m_flights.Count - 1; i >= 0; i--)
        {
            var f = m_flights[i];
            f.Time += dt;
            float k = Math.Clamp((f.Time - f.Delay) / 0.6f, 0f, 1f);
            float ease = 1f - (1f - k) * (1f - k);
            var p = Vector2.Lerp(f.From, f.To, ease) + new Vector2(0, MathF.Sin(k * MathF.PI) * 60f);
            f.Coin.rectTransform.anchoredPosition = p;
            if (k >= 1f)
            {
                GameObject.Destroy(f.Coin.gameObject);
                m_flights.RemoveAt(i);
            }
        }
    }

    private static void Raw(Text? t, string s) { if (t != null) LocalisedText.Of(t).SetRaw(s); }

    public static void Register() => Scenes.Register(SCENE_NAME, _ => Build());

    public static Overlay_TopBar Build()
    {
        var bar = SceneRoots.CreateScreen<Overlay_TopBar>(SCENE_NAME, 35);
        var strip = HouseStyle.Panel(bar.transform, "Bar");
        strip.rectTransform.Place(Anchors.Top, new Vector2(0, -10), new Vector2(1100, 64));
        var s = strip.transform;

        var badge = UiBuild.Image(s, "LevelBadge", UiTheme.WoodDark);
        badge.cornerRadius = 24;
        badge.outlineColor = UiTheme.Gold;
        badge.outlineWidth = 2;
        badge.rectTransform.Place(Anchors.Left, new Vector2(14, 0), new Vector2(48, 48), pivot: Anchors.Left);
        bar.m_levelText = DialogLook.Line(badge.transform, "Level", Vector2.Zero, new Vector2(46, 40), 26, UiTheme.Gold, bold: true, anchors: Anchors.Center);

        var slider = DialogLook.Bar(s, "Experience", Color.Hex("#7CC05A"));
        slider.rectTransform.Place(Anchors.Left, new Vector2(74, 0), new Vector2(300, 20), pivot: Anchors.Left);
        bar.m_expSlider = slider;
        bar.m_levelTooltip = DialogLook.Line(slider.transform, "Tooltip", Vector2.Zero, new Vector2(300, 20), 15, UiTheme.TextLight, anchors: Anchors.Center);

        bar.m_attributesText = Counter(s, "Points", 400, Color.Hex("#C8A0F0"), "+", out _);
        bar.m_softCurrencyText = Counter(s, "Gold", 470, Color.Hex("#F2C12E"), "", out bar.m_softIcon);
        bar.m_hardCurrencyText = Counter(s, "Crystals", 640, Color.Hex("#9FD8FF"), "", out bar.m_hardIcon);

        var settings = DialogLook.Button(s, "TOPBAR_SETTINGS", bar.OpenSettings, UiTheme.Button, "Settings", new Vector2(-10, 0), new Vector2(150, 48), Anchors.Right);
        settings.GetComponent<RectTransform>()!.pivot = Anchors.Right;
        bar.m_settingsButton = settings.gameObject;
        var stats = DialogLook.Button(s, "TOPBAR_STATISTICS", () => GameDialog.Open(Dialog_Statistics.SCENE_NAME), UiTheme.Button, "Statistics", new Vector2(-170, 0), new Vector2(130, 48), Anchors.Right);
        stats.GetComponent<RectTransform>()!.pivot = Anchors.Right;
        ScreenAnimations.AddFadeSlide(bar, strip.rectTransform, new Vector2(0, 40));
        return bar;
    }

    private static Text Counter(Transform parent, string name, float x, Color color, string glyph, out RectTransform icon)
    {
        var img = UiBuild.Image(parent, name + "Icon", color);
        img.cornerRadius = 14;
        img.outlineColor = UiTheme.GoldDim;
        img.outlineWidth = 1.5f;
        img.rectTransform.Place(Anchors.Left, new Vector2(x, 0), new Vector2(28, 28), pivot: Anchors.Left);
        if (glyph.Length > 0)
        {
            var g = DialogLook.Line(img.transform, "Glyph", Vector2.Zero, new Vector2(28, 26), 20, UiTheme.Ink, bold: true, anchors: Anchors.Center);
            g.effect = TextEffect.None;
            LocalisedText.Of(g).SetRaw(glyph);
        }
        icon = img.rectTransform;
        var t = DialogLook.Line(parent, name, new Vector2(x + 36, 0), new Vector2(130, 40), 26, UiTheme.TextLight, bold: true, anchor: TextAnchor.MiddleLeft, anchors: Anchors.Left);
        t.rectTransform.pivot = Anchors.Left;
        return t;
    }
}
