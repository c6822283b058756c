using System.Numerics;
using Engine;
using Engine.UI;
using TQ.SceneManager;
using TQ.UI;

/// <summary>
/// The notification overlay ("s_notification_overlay"): a title, a text and a picture for a moment, then it
/// closes itself. Notifications wait in a queue and show one at a time, in the order they were posted:
/// completed quests (their own order is the quest manager's) and unlocked achievements.
/// </summary>
public sealed class Overlay_Notification : GameDialog
{
    public const string SCENE_NAME = "s_notification_overlay";
    public const string ACHIEVEMENT_TITLE_TERM = "OVERLAY_NOTIFICATION_ACHIEVEMENT_UNLOCKED";

    /// <summary>One notification: texts already in the current language, a picture id, and who hears its end.</summary>
    public sealed record Entry(string Title, string Description, string Image, Action? OnClosed);

    internal Text? m_titleText, m_descriptionText, m_imageGlyph;
    internal Image? m_image;
    internal GameObject? m_panel;
    public float m_timeToStay = 1f;
    private float m_timeElapsed;
    private bool m_closing;
    private Entry? m_showing;

    private static readonly Queue<Entry> s_queue = new();
    private static bool s_muteSound, s_subscribed, s_opening;
    private static Entry? s_next;

    public static Overlay_Notification? Current { get; private set; }
    public static int Waiting => s_queue.Count;
    public static bool IsMuted => s_muteSound;
    /// <summary>What is on screen now, if anything.</summary>
    public Entry? Showing => m_showing;
    /// <summary>Notifications shown since the start, oldest first (tests read the order).</summary>
    public static readonly List<Entry> History = new();
    /// <summary>Whether the last showing played its sound.</summary>
    public bool PlayedSound { get; private set; }
    protected override bool TakesBackKey => false;

    /// <summary>How long a notification stays (tools keep one up for a picture).</summary>
    public void SetStay(float seconds) => m_timeToStay = Math.Max(0.1f, seconds);

    protected override void Awake() { base.Awake(); Current = this; }
    protected override void OnDestroy() { base.OnDestroy(); if (Current == this) Current = null; }

    /// <summary>Stores the next showing's content; the caller then shows the scene.</summary>
    public static void SetNotification(string title, string description, string image) => s_next = new Entry(title, description, image, null);

    /// <summary>Queues a notification and shows it when the one on screen (if any) has gone.</summary>
    public static void Post(string title, string description, string image, Action? onClosed = null)
    {
        s_queue.Enqueue(new Entry(title, description, image, onClosed));
        ShowNextIfIdle();
    }

    private static void ShowNextIfIdle()
    {
        var current = Current;
        if (s_opening || (current != null && (current.IsShown || current.m_showing != null))) return;
        if (s_queue.Count == 0) return;
        if (!Scenes.IsRegistered(SCENE_NAME))
        {
            // Nowhere to show it: the queue must not wait for ever.
            var e = s_queue.Dequeue();
            e.OnClosed?.Invoke();
            ShowNextIfIdle();
            return;
        }
        s_opening = true;
        GameDialog.Open(SCENE_NAME);
    }

    public static void MuteSoundEffect() => s_muteSound = true;
    public static void UnmuteSoundEffect() => s_muteSound = false;

    public override void OnShowStart()
    {
        base.OnShowStart();
        s_opening = false;
        m_showing = s_next ?? (s_queue.Count > 0 ? s_queue.Dequeue() : null);
        s_next = null;
        m_timeElapsed = 0;
        PlayedSound = false;
        if (m_showing == null || string.IsNullOrEmpty(m_showing.Title) || string.IsNullOrEmpty(m_showing.Description))
        {
            m_panel?.SetActive(false);
            return;
        }
        if (!s_muteSound)
        {
            AudioEngine.Manager.Play(TQ.Audio.GameSounds.BUTTON_CLICK);
            PlayedSound = true;
        }
        History.Add(m_showing);
        m_panel?.SetActive(true);
        if (m_titleText != null) LocalisedText.Of(m_titleText).SetRaw(m_showing.Title);
        if (m_descriptionText != null) LocalisedText.Of(m_descriptionText).SetRaw(m_showing.Description);
        bool hasImage = !string.IsNullOrEmpty(m_showing.Image);
        m_image?.gameObject.SetActive(hasImage);
        if (hasImage && m_image != null)
        {
            m_image.color = m_showing.Image.StartsWith("spell_") ? SpellIcons.ColorOf(m_showing.Image)
                : m_showing.Image.StartsWith("potion_") ? PotionIcons.ColorOf(m_showing.Image) : UiTheme.Gold;
            if (m_imageGlyph != null) LocalisedText.Of(m_imageGlyph).SetRaw("!");
        }
        m_closing = false;
    }

    protected override void Update()
    {
        if (!IsShown || m_closing) return;
        m_timeElapsed += Time.unscaledDeltaTime;
        if (m_timeElapsed < m_timeToStay && m_showing != null && m_panel is { activeSelf: true }) return;
        m_closing = true;
        Close();
    }

    public override void OnHideComplete()
    {
        base.OnHideComplete();
        var ended = m_showing;
        m_showing = null;
        m_closing = false;
        s_muteSound = false;
        ended?.OnClosed?.Invoke();
        ShowNextIfIdle();
    }

    /// <summary>Hooks the quest manager and the achievements to the overlay.</summary>
    public static void Register()
    {
        Scenes.Register(SCENE_NAME, _ => Build());
        QuestsManager.NotificationPresenter = (title, text, image, closed) => Post(title, text, image, closed);
        if (s_subscribed) return;
        s_subscribed = true;
        TQ.Social.GoogleGamesManager.AchievementUnlocked += id => Post(
            TQ.LocalisationManager.GetLocalisedString(ACHIEVEMENT_TITLE_TERM),
            TQ.LocalisationManager.GetLocalisedString(AchievementTerm(id)), "achievement");
    }

    /// <summary>"achievement_goblin_killer_i" → "ACHIEVEMENT_GOBLIN_KILLER_I".</summary>
    public static string AchievementTerm(string id) => id.ToUpperInvariant();

    internal static new void ResetState()
    {
        s_queue.Clear();
        s_next = null;
        s_muteSound = s_opening = false;
        History.Clear();
    }

    public static Overlay_Notification Build()
    {
        var n = SceneRoots.CreateScreen<Overlay_Notification>(SCENE_NAME, 60);
        var panel = HouseStyle.Panel(n.transform, "Panel");
        panel.rectTransform.Place(Anchors.Top, new Vector2(0, -86), new Vector2(560, 96));
        panel.raycastTarget = false;
        n.m_panel = panel.gameObject;
        var image = UiBuild.Image(panel.transform, "Image", UiTheme.Gold);
        image.cornerRadius = 30;
        image.outlineColor = UiTheme.Gold;
        image.outlineWidth = 2;
        image.rectTransform.Place(Anchors.Left, new Vector2(18, 0), new Vector2(60, 60), pivot: Anchors.Left);
        n.m_image = image;
        n.m_imageGlyph = DialogLook.Line(image.transform, "Glyph", Vector2.Zero, new Vector2(60, 50), 34, UiTheme.Ink, bold: true, anchors: Anchors.Center);
        n.m_imageGlyph.effect = TextEffect.None;
        n.m_titleText = DialogLook.Line(panel.transform, "Title", new Vector2(94, -10), new Vector2(448, 34), 26, UiTheme.Gold, bold: true, anchor: TextAnchor.MiddleLeft, anchors: Anchors.TopLeft);
        n.m_titleText.rectTransform.pivot = Anchors.TopLeft;
        n.m_descriptionText = DialogLook.Line(panel.transform, "Description", new Vector2(94, -48), new Vector2(448, 38), 20, UiTheme.Parchment, anchor: TextAnchor.MiddleLeft, anchors: Anchors.TopLeft);
        n.m_descriptionText.rectTransform.pivot = Anchors.TopLeft;
        ScreenAnimations.AddFadeSlide(n, panel.rectTransform, new Vector2(0, 60));
        return n;
    }
}
