using System.Numerics;
using Engine;
using Engine.UI;
using TQ.SceneManager;
using TQ.UI;

/// <summary>
/// The game's own stand-in for a rewarded video ("s_bonus_card_overlay"): a card plainly labelled as such,
/// with a few seconds' countdown. Watched to the end it reports true; closed early (its button or the
/// back key) it reports false. It runs in real time, so it plays over a frozen battlefield.
/// </summary>
public sealed class Overlay_BonusCard : UIScreen
{
    public const string SceneId = "s_bonus_card_overlay";
    public const float DURATION = 5f;
    /// <summary>Over every dialog, under the loading screen.</summary>
    public const int SortingOrder = 900;

    internal Text? m_countdown;
    internal Image? m_progress;
    internal Button? m_close;
    internal Image? m_picture;
    private Action<bool>? m_onFinished;
    private float m_remaining;
    private bool m_running;

    public static Overlay_BonusCard? Current { get; private set; }
    public float Remaining => m_remaining;
    public bool IsRunning => m_running;

    protected override void Awake()
    {
        base.Awake();
        Current = this;
    }

    protected override void OnDestroy()
    {
        // Unloaded mid-way (a loading step took everything away): the caller still hears, with nothing earned.
        if (m_running)
        {
            m_running = false;
            var onFinished = m_onFinished;
            m_onFinished = null;
            onFinished?.Invoke(false);
        }
        if (Current == this) Current = null;
    }

    public static void Register() => Scenes.Register(SceneId, _ => Build());

    /// <summary>Opens the card; <paramref name="onFinished"/> hears once whether it was watched to the end. False when it cannot open.</summary>
    public static bool Open(Action<bool> onFinished)
    {
        if (Manager.Instance == null || !Scenes.IsRegistered(SceneId)) return false;
        void Start()
        {
            if (Current is not { } card) { onFinished(false); return; }
            card.Begin(onFinished);
            Manager.ShowScene(SceneId);
        }
        if (Manager.IsSceneLoaded(SceneId)) Start();
        else Manager.LoadScene(SceneId, Start);
        return true;
    }

    private void Begin(Action<bool>? onFinished)
    {
        m_onFinished = onFinished;
        m_remaining = DURATION;
        m_running = true;
        if (m_picture != null)
        {
            m_picture.sprite = ZonePictures.Current;
            m_picture.enabled = m_picture.sprite != null;
        }
        Refresh();
    }

    // Shown by a scene command rather than by the advert service, it runs all the same, for nobody.
    public override void OnShowStart()
    {
        base.OnShowStart();
        if (!m_running) Begin(null);
    }

    protected override void Update()
    {
        if (!m_running) return;
        m_remaining = MathF.Max(0f, m_remaining - Time.unscaledDeltaTime);
        Refresh();
        if (m_remaining <= 0f) Finish(true);
    }

    private int m_secondsShown = -1;

    private void Refresh()
    {
        // The countdown text is written when its second changes, not every frame.
        int seconds = (int)MathF.Ceiling(m_remaining);
        if (m_countdown != null && seconds != m_secondsShown)
        {
            m_secondsShown = seconds;
            LocalisedText.Of(m_countdown).SetFormat("AD_CARD_COUNTDOWN", seconds);
        }
        if (m_progress != null) m_progress.fillAmount = 1f - m_remaining / DURATION;
    }

    /// <summary>Closed before the end: nothing is earned.</summary>
    public void CloseEarly() => Finish(false);

    public override void OnKeyBack() => CloseEarly();

    private void Finish(bool watched)
    {
        if (!m_running) return;
        m_running = false;
        var onFinished = m_onFinished;
        m_onFinished = null;
        Close();
        onFinished?.Invoke(watched);
    }

    public static Overlay_BonusCard Build()
    {
        var card = SceneRoots.CreateScreen<Overlay_BonusCard>(SceneId, SortingOrder);
        var root = card.transform;
        UiBuild.Image(root, "Dim", new Color(0, 0, 0, 0.72f)).rectTransform.Fill();

        var size = new Vector2(640, 520);
        var panel = HouseStyle.Panel(root, "Panel");
        panel.rectTransform.Place(Anchors.Center, Vector2.Zero, size);
        var p = panel.transform;

        // The label says plainly what this is, above everything else.
        var tag = UiBuild.Image(p, "Tag", UiTheme.ButtonRed);
        tag.rectTransform.Place(Anchors.Top, new Vector2(0, -20), new Vector2(480, 36));
        tag.cornerRadius = 8;
        var tagText = HouseStyle.Label(tag.transform, "", 18, TextAnchor.MiddleCenter, UiTheme.TextLight, bold: true, name: "TagText").Localise("AD_CARD_TAG");
        tagText.rectTransform.Fill();

        var title = HouseStyle.Label(p, "", 32, TextAnchor.MiddleCenter, UiTheme.Gold, bold: true, name: "Title").Localise("AD_CARD_TITLE");
        title.rectTransform.Place(Anchors.Top, new Vector2(0, -66), new Vector2(size.X - 40, 48));
        title.effect = TextEffect.Shadow;

        // Our own art: the zone's picture in a gold frame when there is one, a crystal on a shield otherwise.
        var frame = UiBuild.Image(p, "Frame", UiTheme.GoldDim);
        frame.rectTransform.Place(Anchors.Top, new Vector2(0, -126), new Vector2(384, 216));
        frame.cornerRadius = 10;
        var shield = UiBuild.Image(frame.transform, "Shield", UiTheme.WoodLight);
        shield.rectTransform.Fill(4, 4, 4, 4);
        shield.cornerRadius = 8;
        var crystal = UiBuild.Image(frame.transform, "Crystal", Color.Hex("#9FD8FF"));
        crystal.rectTransform.Place(Anchors.Center, Vector2.Zero, new Vector2(70, 70));
        crystal.cornerRadius = 35;
        crystal.outlineColor = Color.White;
        crystal.outlineWidth = 3;
        card.m_picture = UiBuild.Image(frame.transform, "Picture", Color.White);
        card.m_picture.rectTransform.Fill(4, 4, 4, 4);
        card.m_picture.enabled = false;

        var body = HouseStyle.Label(p, "", UiTheme.BodySize, TextAnchor.MiddleCenter, UiTheme.Parchment, name: "Body").Localise("AD_CARD_BODY");
        body.rectTransform.Place(Anchors.Top, new Vector2(0, -346), new Vector2(size.X - 60, 60));

        var track = UiBuild.Image(p, "Track", UiTheme.WoodDark);
        track.rectTransform.Place(Anchors.Bottom, new Vector2(-90, 50), new Vector2(380, 18));
        track.cornerRadius = 9;
        card.m_progress = UiBuild.Image(track.transform, "Fill", UiTheme.Gold);
        card.m_progress.rectTransform.Fill(2, 2, 2, 2);
        card.m_progress.cornerRadius = 7;
        card.m_progress.type = ImageType.Filled;
        card.m_progress.fillMethod = FillMethod.Horizontal;
        card.m_progress.fillAmount = 0f;

        card.m_countdown = HouseStyle.Label(p, "", UiTheme.SmallSize, TextAnchor.MiddleLeft, UiTheme.Parchment, name: "Countdown");
        card.m_countdown.rectTransform.Place(Anchors.Bottom, new Vector2(-90, 80), new Vector2(380, 30));

        card.m_close = HouseStyle.Button(p, "", card.CloseEarly, UiTheme.Button, "Close").Localise("AD_CARD_CLOSE");
        card.m_close.GetComponent<RectTransform>()!.Place(Anchors.BottomRight, new Vector2(-24, 30), new Vector2(170, 56));

        ScreenAnimations.AddFadeSlide(card, panel.rectTransform);
        return card;
    }

}
