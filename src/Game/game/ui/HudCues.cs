using System.Numerics;
using Engine;
using Engine.UI;
using TQ.UI;

/// <summary>
/// Visible cues for what the battle tells by ear: a boss entering, the barricade hit and the barricade low,
/// a spell ready again. Shown under the boss bar while the sound-cues setting is on, one at a time, each
/// for a few real seconds (fast-forward does not cut them short).
/// </summary>
public class HudCues : Component
{
    public const float SHOW_SECONDS = 2.5f;
    /// <summary>The barricade counts as low below this share of its health.</summary>
    public const float LOW_BARRICADE = 0.25f;
    private const int PRIORITY_HIT = 0, PRIORITY_READY = 1, PRIORITY_LOW = 2, PRIORITY_BOSS = 3;

    internal Text? m_text;
    internal Image? m_mark;
    private float m_left;
    private int m_priority;

    /// <summary>The cue on show now (its term), empty when none.</summary>
    public string Showing { get; private set; } = "";

    public void BossEntered() => Show("HUD_CUE_BOSS", PRIORITY_BOSS, 0);
    public void BarricadeLow() => Show("HUD_CUE_BARRICADE_LOW", PRIORITY_LOW, 1);
    public void BarricadeHit() => Show("HUD_CUE_BARRICADE_HIT", PRIORITY_HIT, 1);
    public void SpellReady(int slot) => Show("HUD_CUE_SPELL_READY", PRIORITY_READY, 2, slot + 1);

    internal void Clear()
    {
        m_left = 0;
        Showing = "";
        gameObject.SetActive(false);
    }

    private void Show(string term, int priority, int shape, params object?[] args)
    {
        if (!Accessibility.SoundCues) return;
        // A weaker cue does not push a stronger one off before it has been seen.
        if (m_left > 0 && priority < m_priority) return;
        m_priority = priority;
        m_left = SHOW_SECONDS;
        Showing = term;
        if (m_text != null) LocalisedText.Of(m_text).SetFormat(term, args);
        if (m_mark != null)
        {
            // A shape for each kind, so the cue is known before it is read: circle, square, pill.
            var rt = m_mark.rectTransform;
            rt.sizeDelta = shape == 2 ? new Vector2(40, 22) : new Vector2(26, 26);
            m_mark.cornerRadius = shape == 0 ? 13 : shape == 1 ? 2 : 11;
            m_mark.color = shape == 0 ? Accessibility.ColourOf(PaletteRole.Boss) : shape == 1 ? Accessibility.ColourOf(PaletteRole.Barricade) : Accessibility.ColourOf(PaletteRole.Mana);
        }
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (m_left <= 0) return;
        m_left -= Time.unscaledDeltaTime;
        if (m_left <= 0) Clear();
    }

    public static HudCues Build(Transform parent)
    {
        var panel = HouseStyle.Panel(parent, "SoundCue");
        panel.rectTransform.Place(Anchors.Top, new Vector2(0, -80), new Vector2(520, 48));
        var cues = panel.gameObject.AddComponent<HudCues>();
        cues.m_mark = UiBuild.Image(panel.transform, "Mark", Color.White);
        cues.m_mark.rectTransform.Place(Anchors.Left, new Vector2(30, 0), new Vector2(26, 26), new Vector2(0.5f, 0.5f));
        cues.m_text = HouseStyle.Label(panel.transform, "", 22, TextAnchor.MiddleCenter, UiTheme.TextLight, bold: true, name: "CueText");
        cues.m_text.rectTransform.Fill(56, 0, 16, 0);
        panel.gameObject.SetActive(false);
        return cues;
    }
}
