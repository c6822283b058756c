using System.Numerics;
using Engine;
using Engine.UI;
using TQ.SceneManager;
using TQ.UI;

/// <summary>
/// The game's loading screen ("s_loading_screen"): the day about to be played, the zone's region and
/// name over its picture, a boss ribbon on a boss day, a tip for the player's level, and a bar that
/// follows the step's scenes and resources as they load. The back key does nothing here.
/// </summary>
public sealed class UIScreen_Loading : LoadingScreen
{
    public const string SceneId = "s_loading_screen";
    /// <summary>Above every screen, dialog and overlay.</summary>
    public const int SortingOrder = 1000;
    public static readonly Vector2 BarSize = new(560, 20);
    public static readonly Vector2 PictureSize = new(576, 324);

    /// <summary>One tip: a localisation term and the levels that see it (a top below 1 has no upper bound).</summary>
    public sealed class Tip
    {
        public string m_text;
        public int m_requiredPlayerLevel;
        public int m_maxPlayerLevel;

        public Tip(string text, int requiredPlayerLevel, int maxPlayerLevel)
        {
            m_text = text;
            m_requiredPlayerLevel = requiredPlayerLevel;
            m_maxPlayerLevel = maxPlayerLevel;
        }

        public string Text => m_text;
        public int RequiredPlayerLevel => m_requiredPlayerLevel;
        public int MaxPlayerLevel => m_maxPlayerLevel;

        public bool IsFor(int level) => m_requiredPlayerLevel <= level && (m_maxPlayerLevel < 1 || m_maxPlayerLevel >= level);
    }

    internal Text? m_dayText, m_regionText, m_zoneText, m_tipText, m_bossNameText;
    internal Image? m_zoneImage;
    internal GameObject? m_bossContainer, m_bannerContainer;
    internal Tip[] m_tips = Array.Empty<Tip>();
    private readonly List<string> m_candidates = new();
    private string m_zoneID = "";

    /// <summary>Draws the tip; the game's random numbers are left alone, so a loading screen never changes a day.</summary>
    internal static Random s_tipRandom = new();

    public static void Register() => Scenes.Register(SceneId, _ => Build());

    public override void OnKeyBack() { }

    public override void OnLoadingScenesStarted()
    {
        base.OnLoadingScenesStarted();
        GC.Collect();
        TQ.Advertising.LoadAd(TQ.Advertising.PlacementId);

        int level = 1;
        var player = GameDataMain.PlayerData;
        if (player != null)
        {
            var zone = CurrentZone.Get();
            m_zoneID = zone.ZoneID;
            if (m_dayText != null) LocalisedText.Of(m_dayText).SetFormat("SCREEN_LOADING_DAY", player.currentDayToSurvive);
            if (m_regionText != null) LocalisedText.Of(m_regionText).SetTerm(zone.RegionName);
            if (m_zoneText != null) LocalisedText.Of(m_zoneText).SetTerm(zone.ZoneName);
            ZonePictures.Request(zone);
            ShowPicture(ZonePictures.Get(m_zoneID));
            m_bannerContainer?.SetActive(true);
            m_bossContainer?.SetActive(zone.IsBossBattle);
            if (m_bossNameText != null)
            {
                var boss = zone.BossName;
                m_bossNameText.gameObject.SetActive(boss.Length > 0);
                if (boss.Length > 0) LocalisedText.Of(m_bossNameText).SetTerm(boss);
            }
            level = player.playerLevel;
        }
        else
        {
            m_bannerContainer?.SetActive(false);
            m_bossContainer?.SetActive(false);
        }
        ChooseTip(level);
    }

    /// <summary>The terms of the tips for a level, in table order.</summary>
    public IReadOnlyList<string> TipsFor(int level)
    {
        m_candidates.Clear();
        for (int i = 0; i < m_tips.Length; i++)
            if (m_tips[i] != null && m_tips[i].IsFor(level)) m_candidates.Add(m_tips[i].Text);
        return m_candidates;
    }

    private void ChooseTip(int level)
    {
        var candidates = TipsFor(level);
        if (candidates.Count == 0 || m_tipText == null) return;
        var term = candidates[s_tipRandom.Next(0, candidates.Count)];
        // A new tip is drawn in the current language at every step; the language cannot change while loading.
        LocalisedText.Of(m_tipText).SetRaw(TQ.LocalisationManager.GetLocalisedString("SCREEN_LOADING_TIP_TITLE") + " " + TQ.LocalisationManager.GetLocalisedString(term));
    }

    private void ShowPicture(Sprite? picture)
    {
        if (m_zoneImage == null) return;
        m_zoneImage.sprite = picture;
        m_zoneImage.enabled = picture != null;
    }

    // A picture taken while the screen is up goes up at once.
    private void OnPictureArrived(string zoneID, Sprite picture)
    {
        if (zoneID == m_zoneID) ShowPicture(picture);
    }

    protected override void OnEnable() => ZonePictures.Arrived += OnPictureArrived;

    protected override void OnDisable()
    {
        ZonePictures.Arrived -= OnPictureArrived;
        base.OnDisable();
    }

    public static UIScreen_Loading Build()
    {
        var screen = SceneRoots.CreateScreen<UIScreen_Loading>(SceneId, SortingOrder);
        var root = screen.transform;
        screen.m_tips = LoadingTips.All();

        UiBuild.Image(root, "Backdrop", UiTheme.WoodDark).rectTransform.Fill();

        // The zone's picture in a gold frame; a painted field stands in until it has been taken.
        var frame = UiBuild.Image(root, "PictureFrame", UiTheme.GoldDim);
        frame.rectTransform.Place(Anchors.Center, new Vector2(0, 95), PictureSize + new Vector2(12, 12));
        frame.cornerRadius = 12;
        frame.shadowSize = 22;
        var sky = UiBuild.Image(frame.transform, "Sky", Color.Hex("#A9CFE8"));
        sky.rectTransform.Fill(6, 6, 6, 6);
        sky.cornerRadius = 8;
        var field = UiBuild.Image(frame.transform, "Field", Color.Hex("#6F8F45"));
        field.rectTransform.Place(Anchors.Bottom, new Vector2(0, 6), new Vector2(PictureSize.X, PictureSize.Y * 0.45f));
        field.cornerRadius = 8;
        screen.m_zoneImage = UiBuild.Image(frame.transform, "ZonePicture", Color.White);
        screen.m_zoneImage.rectTransform.Fill(6, 6, 6, 6);
        screen.m_zoneImage.enabled = false;

        // The banner over the picture's foot: day, region, zone.
        var banner = HouseStyle.Panel(root, "Banner");
        banner.rectTransform.Place(Anchors.Center, new Vector2(0, -100), new Vector2(480, 128));
        screen.m_bannerContainer = banner.gameObject;
        screen.m_dayText = BannerLine(banner.transform, "Day", -6, 44, UiTheme.Gold, bold: true);
        screen.m_regionText = BannerLine(banner.transform, "Region", -60, UiTheme.SmallSize, UiTheme.ParchmentDark);
        screen.m_zoneText = BannerLine(banner.transform, "Zone", -88, UiTheme.BodySize + 2, UiTheme.TextLight, bold: true);

        var boss = UiBuild.Image(root, "Boss", UiTheme.ButtonRed);
        boss.rectTransform.Place(Anchors.Center, new Vector2(0, 290), new Vector2(440, 84));
        boss.cornerRadius = 10;
        boss.outlineColor = UiTheme.Gold;
        boss.outlineWidth = UiTheme.EdgeWidth;
        var bossText = HouseStyle.Label(boss.transform, "", 30, TextAnchor.MiddleCenter, UiTheme.TextLight, bold: true, name: "BossText").Localise("SCREEN_LOADING_BOSS");
        bossText.rectTransform.Place(Anchors.Top, new Vector2(0, -4), new Vector2(420, 40));
        bossText.effect = TextEffect.Shadow;
        screen.m_bossNameText = HouseStyle.Label(boss.transform, "", 24, TextAnchor.MiddleCenter, UiTheme.Gold, bold: true, name: "BossName");
        screen.m_bossNameText.rectTransform.Place(Anchors.Top, new Vector2(0, -44), new Vector2(420, 34));
        screen.m_bossNameText.effect = TextEffect.Shadow;
        screen.m_bossContainer = boss.gameObject;
        boss.gameObject.SetActive(false);

        screen.m_tipText = HouseStyle.Label(root, "", UiTheme.BodySize, TextAnchor.MiddleCenter, UiTheme.Parchment, name: "Tip");
        screen.m_tipText.rectTransform.Place(Anchors.Bottom, new Vector2(0, 150), new Vector2(1100, 60));
        screen.m_tipText.effect = TextEffect.Shadow;

        var caption = HouseStyle.Label(root, "", UiTheme.SmallSize, TextAnchor.MiddleLeft, UiTheme.ParchmentDark, name: "Caption").Localise("SCREEN_LOADING_CAPTION");
        caption.rectTransform.Place(Anchors.Bottom, new Vector2(0, 96), new Vector2(BarSize.X, 30));
        var percent = HouseStyle.Label(root, "", UiTheme.SmallSize, TextAnchor.MiddleRight, UiTheme.ParchmentDark, name: "Percent");
        percent.rectTransform.Place(Anchors.Bottom, new Vector2(0, 96), new Vector2(BarSize.X, 30));

        var track = UiBuild.Image(root, "ProgressTrack", UiTheme.Wood);
        track.rectTransform.Place(Anchors.Bottom, new Vector2(0, 66), BarSize);
        track.cornerRadius = BarSize.Y / 2;
        track.outlineColor = UiTheme.GoldDim;
        track.outlineWidth = UiTheme.EdgeWidth;
        var fill = UiBuild.Image(track.transform, "ProgressFill", UiTheme.Gold);
        fill.rectTransform.Fill(3, 3, 3, 3);
        fill.cornerRadius = (BarSize.Y - 6) / 2;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        fill.fillAmount = 0f;

        var bar = screen.gameObject.AddComponent<LoadingProgressBar>();
        bar.m_fill = fill;
        bar.m_percent = percent;

        ScreenAnimations.AddFadeSlide(screen, panel: null, showSeconds: 0f, hideSeconds: 0.3f);
        return screen;
    }

    private static Text BannerLine(Transform parent, string name, float y, int size, Color color, bool bold = false)
    {
        var t = HouseStyle.Label(parent, "", size, TextAnchor.MiddleCenter, color, bold, name);
        t.rectTransform.Place(Anchors.Top, new Vector2(0, y), new Vector2(460, size + 12));
        t.effect = TextEffect.Shadow;
        return t;
    }

}

/// <summary>Fills the loading bar towards the running step's progress, smoothly and in real time.</summary>
public sealed class LoadingProgressBar : Component
{
    /// <summary>Bar widths per second the fill may move.</summary>
    public const float FILL_SPEED = 3f;

    public Image? m_fill;
    public Text? m_percent;
    private LoadingScreen? m_screen;
    private bool m_wasLoading;
    private float m_shown;
    private int m_percentShown = -1;

    /// <summary>What the bar shows, 0..1.</summary>
    public float Shown => m_shown;

    protected override void Awake() => m_screen = GetComponent<LoadingScreen>();

    protected override void Update()
    {
        if (m_screen == null || m_fill == null) return;
        bool loading = m_screen.IsLoading;
        if (loading && !m_wasLoading) m_shown = 0f; // a new step starts from empty
        m_wasLoading = loading;
        float target = m_screen.Progress;
        // While loading the bar eases after the steps; once done it is full for the fade-out.
        m_shown = loading ? MathUtil.MoveTowards(m_shown, target, FILL_SPEED * Time.unscaledDeltaTime) : target;
        m_fill.fillAmount = m_shown;
        int percent = (int)(m_shown * 100f + 0.5f);
        if (m_percent != null && percent != m_percentShown)
        {
            m_percentShown = percent; // formatted only when it changes
            LocalisedText.Of(m_percent).SetFormat("SCREEN_LOADING_PROGRESS", percent);
        }
    }
}
