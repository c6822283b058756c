using System.Numerics;
using Engine;
using Engine.UI;
using TQ.SceneManager;
using TQ.UI;

/// <summary>
/// The plain loading scene ("s_loading_screen"): a full-screen wooden backdrop with the game's name and a
/// bar that fills as the step's scenes load. It appears at once and fades out when the step is done.
/// </summary>
public static class LoadingScene
{
    public const string SceneId = "s_loading_screen";
    public const string TitleTerm = "LOADING_TITLE";
    public const string CaptionTerm = "LOADING_CAPTION";
    /// <summary>Above every screen, dialog and overlay.</summary>
    public const int SortingOrder = 1000;
    public static readonly Vector2 BarSize = new(560, 20);

    public static void Register() => Scenes.Register(SceneId, _ => Build());

    public static LoadingScreen Build()
    {
        var screen = SceneRoots.CreateScreen<LoadingScreen>(SceneId, SortingOrder);
        var root = screen.transform;

        var backdrop = UiBuild.Image(root, "Backdrop", UiTheme.WoodDark);
        backdrop.rectTransform.Fill();

        var title = HouseStyle.Label(root, "", 72, TextAnchor.MiddleCenter, UiTheme.Gold, bold: true, name: "Title");
        title.rectTransform.Place(Anchors.Center, new Vector2(0, 70), new Vector2(900, 100));
        title.effect = TextEffect.Shadow;
        title.Localise(TitleTerm);

        var caption = HouseStyle.Label(root, "", UiTheme.BodySize + 4, TextAnchor.MiddleCenter, UiTheme.Parchment, name: "Caption").Localise(CaptionTerm);
        caption.rectTransform.Place(Anchors.Center, new Vector2(0, -10), new Vector2(600, 40));

        var track = UiBuild.Image(root, "ProgressTrack", UiTheme.Wood);
        track.rectTransform.Place(Anchors.Center, new Vector2(0, -60), BarSize);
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

        ScreenAnimations.AddFadeSlide(screen, panel: null, showSeconds: 0f, hideSeconds: 0.3f);
        return screen;
    }
}

/// <summary>Fills the loading bar towards the running step's progress, smoothly and in real time.</summary>
public sealed class LoadingProgressBar : Component
{
    /// <summary>Bar widths per second the fill may move.</summary>
    public const float FILL_SPEED = 3f;

    public Image? m_fill;
    private LoadingScreen? m_screen;
    private bool m_wasLoading;
    private float m_shown;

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
    }
}
