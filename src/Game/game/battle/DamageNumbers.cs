using System.Numerics;
using Engine;
using Engine.UI;
using TQ.UI;

/// <summary>
/// Numbers that float up from a hit enemy and fade: white for body hits, larger and gold for
/// headshots, "Dodged" when the hit was dodged. A fixed ring of labels is reused, so a hit allocates
/// nothing.
/// </summary>
public sealed class DamageNumbers : Component
{
    private const int COUNT = 32;
    private const float LIFETIME = 0.85f;
    internal const int BODY_SIZE = 28, HEAD_SIZE = 40;
    private static readonly Color Body = Color.Hex("#FFF4E0");
    private static readonly Color Head = Color.Hex("#FFD23F");
    private static readonly Color Dodge = Color.Hex("#9FD8FF");
    private static readonly string[] s_numbers = new string[1000];

    private readonly Text[] m_labels = new Text[COUNT];
    private readonly LocalisedText[] m_texts = new LocalisedText[COUNT];
    private readonly Vector3[] m_world = new Vector3[COUNT];
    private readonly float[] m_age = new float[COUNT];
    private readonly float[] m_drift = new float[COUNT];
    private readonly Color[] m_color = new Color[COUNT];
    private int m_next;
    internal Camera? m_camera;
    private RectTransform? m_rect;

    /// <summary>Builds the labels under a full-screen rectangle of a canvas.</summary>
    public static DamageNumbers Create(Transform parent)
    {
        var rt = RectTransform.Create("DamageNumbers", parent).Fill();
        var dn = rt.gameObject.AddComponent<DamageNumbers>();
        for (int i = 0; i < COUNT; i++)
        {
            var t = HouseStyle.Label(rt.transform, "", 26, TextAnchor.MiddleCenter, Body, bold: true, name: "Number");
            t.rectTransform.Place(Anchors.BottomLeft, Vector2.Zero, new Vector2(280, 48), new Vector2(0.5f, 0.5f));
            t.effect = TextEffect.Outline;
            t.effectColor = new Color(0.1f, 0.05f, 0.02f, 0.9f);
            t.raycastTarget = false;
            t.gameObject.SetActive(false);
            dn.m_labels[i] = t;
            dn.m_texts[i] = LocalisedText.Of(t);
            dn.m_age[i] = LIFETIME;
        }
        return dn;
    }

    private static string Number(int n)
    {
        if (n < 0) n = 0;
        // Up to 999 a number reads the same in every language; above it is grouped the language's way.
        if (n >= s_numbers.Length) return TQ.LocalisationManager.FormatNumber(n);
        return s_numbers[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the hit over the enemy's head.</summary>
    public void Show(Enemy enemy, float healthLost, bool headshot, bool dodged)
    {
        if (!dodged && healthLost <= 0) return;
        int i = m_next;
        m_next = (m_next + 1) % COUNT;
        var t = m_labels[i];
        if (dodged) m_texts[i].SetTerm("BATTLE_DODGED");
        else m_texts[i].SetRaw(Number((int)MathF.Ceiling(healthLost)));
        // A dodge is a word, not a number: it keeps the smaller size so long languages fit.
        t.fontSize = headshot && !dodged ? HEAD_SIZE : BODY_SIZE;
        m_color[i] = dodged ? Dodge : headshot ? Head : Body;
        t.color = m_color[i];
        m_world[i] = enemy.HeadTransform.position + new Vector3(0, 0.35f, 0);
        m_drift[i] = (Rand.Value - 0.5f) * 40f;
        m_age[i] = 0;
        t.gameObject.SetActive(true);
        Place(i);
    }

    private void Place(int i)
    {
        var cam = m_camera ?? GameManager.GameplayCamera?.Camera;
        var canvasRect = m_rect ??= GetComponent<RectTransform>();
        if (cam == null || canvasRect == null) return;
        var v = cam.WorldToViewportPoint(m_world[i]);
        var size = canvasRect.rect.size;
        float k = m_age[i] / LIFETIME;
        var pos = new Vector2(v.X * size.X + m_drift[i] * k, (1f - v.Y) * size.Y + 70f * (1f - (1f - k) * (1f - k)));
        var label = m_labels[i];
        label.rectTransform.anchoredPosition = pos;
        float pop = k < 0.12f ? 1f + (0.12f - k) * 3f : 1f;
        label.transform.localScale = new Vector3(pop, pop, 1f);
        label.color = m_color[i].WithAlpha(k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < COUNT; i++)
        {
            if (m_age[i] >= LIFETIME) continue;
            m_age[i] += dt;
            if (m_age[i] >= LIFETIME) { m_labels[i].gameObject.SetActive(false); continue; }
            Place(i);
        }
    }
}

/// <summary>A UI control that reports press and release (the hold-to-zoom buttons).</summary>
public sealed class HoldButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public Action? onDown, onUp;
    private bool m_held;

    public void OnPointerDown(PointerEventData eventData) { m_held = true; onDown?.Invoke(); }
    public void OnPointerUp(PointerEventData eventData) { if (!m_held) return; m_held = false; onUp?.Invoke(); }

    protected override void OnDisable()
    {
        if (!m_held) return;
        m_held = false;
        onUp?.Invoke();
    }
}
