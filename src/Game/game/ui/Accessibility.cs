using System.Numerics;
using Engine;
using Engine.UI;
using TQ.UI;

/// <summary>What a coloured indicator stands for; the palette gives each its colour and pattern.</summary>
public enum PaletteRole { Barricade, Mana, Boss, EnemyHealth, DamageBoost, SpeedBoost, Immunity }

/// <summary>
/// The accessibility options, kept in the preferences: a colour-blind-safe palette (its indicators also
/// carry patterns, so no meaning rests on colour alone), the text size, fewer flashes and no shake, and a
/// visible cue for every sound that tells the player something.
/// </summary>
public static class Accessibility
{
    public const string PREF_PALETTE = "access.colourBlindPalette", PREF_TEXT = "access.textSizePercent",
        PREF_CALM = "access.reduceFlashes", PREF_CUES = "access.soundCues";
    public static readonly int[] TEXT_SIZES = { 100, 115, 130, 150 };

    private static bool s_loaded, s_colourBlind, s_calm, s_cues;
    private static int s_textSize = 100;

    public static event Action? Changed;

    // Shown swatches, told of a change directly: one event subscription each would copy the whole
    // subscriber list every time an enemy's health bar shows or hides.
    private static readonly List<PaletteSwatch> s_swatches = new();
    private static PaletteSwatch[] s_notify = Array.Empty<PaletteSwatch>();

    internal static void AddSwatch(PaletteSwatch s)
    {
        if (s.m_slot >= 0) return;
        s.m_slot = s_swatches.Count;
        s_swatches.Add(s);
    }

    internal static void RemoveSwatch(PaletteSwatch s)
    {
        int i = s.m_slot;
        s.m_slot = -1;
        if ((uint)i >= (uint)s_swatches.Count || s_swatches[i] != s) return;
        var last = s_swatches[^1];
        s_swatches[i] = last;
        last.m_slot = i;
        s_swatches.RemoveAt(s_swatches.Count - 1);
    }

    private static void NotifyChanged()
    {
        Changed?.Invoke();
        // A swatch shown or hidden by another one's change is told next time.
        int n = s_swatches.Count;
        if (s_notify.Length < n) s_notify = new PaletteSwatch[n];
        s_swatches.CopyTo(s_notify);
        for (int i = 0; i < n; i++)
        {
            var sw = s_notify[i];
            s_notify[i] = null!;
            if (sw.m_slot >= 0) sw.Show();
        }
    }

    public static bool ColourBlindPalette { get { Load(); return s_colourBlind; } }
    public static int TextSizePercent { get { Load(); return s_textSize; } }
    public static bool ReduceFlashes { get { Load(); return s_calm; } }
    public static bool SoundCues { get { Load(); return s_cues; } }

    /// <summary>How strong a hit flash is (1: as designed).</summary>
    public static float FlashStrength => ReduceFlashes ? 0.25f : 1f;
    /// <summary>How far the camera may shake (none when reduced).</summary>
    public static float ShakeStrength => ReduceFlashes ? 0f : 1f;

    private static void Load()
    {
        if (s_loaded) return;
        s_loaded = true;
        s_colourBlind = Preferences.GetInt(PREF_PALETTE, 0) != 0;
        s_calm = Preferences.GetInt(PREF_CALM, 0) != 0;
        s_cues = Preferences.GetInt(PREF_CUES, 0) != 0;
        int size = Preferences.GetInt(PREF_TEXT, 100);
        s_textSize = Array.IndexOf(TEXT_SIZES, size) >= 0 ? size : 100;
    }

    /// <summary>Puts the stored options into effect (at boot, and after any change).</summary>
    public static void Apply()
    {
        Load();
        Text.sizeScale = s_textSize / 100f;
        Art.FigureTint.FlashScale = FlashStrength;
        BlastFlash.Strength = FlashStrength;
    }

    public static void SetColourBlindPalette(bool on) => Store(ref s_colourBlind, on, PREF_PALETTE);
    public static void SetReduceFlashes(bool on) => Store(ref s_calm, on, PREF_CALM);
    public static void SetSoundCues(bool on) => Store(ref s_cues, on, PREF_CUES);

    public static void SetTextSize(int percent)
    {
        Load();
        if (Array.IndexOf(TEXT_SIZES, percent) < 0 || percent == s_textSize) return;
        s_textSize = percent;
        Preferences.SetInt(PREF_TEXT, percent);
        Apply();
        NotifyChanged();
    }

    /// <summary>The next text size, wrapping round.</summary>
    public static int NextTextSize() => TEXT_SIZES[(Array.IndexOf(TEXT_SIZES, TextSizePercent) + 1) % TEXT_SIZES.Length];

    private static void Store(ref bool field, bool value, string key)
    {
        Load();
        if (field == value) return;
        field = value;
        Preferences.SetInt(key, value ? 1 : 0);
        Apply();
        NotifyChanged();
    }

    // Standard colours, then the colour-blind-safe ones (Okabe and Ito's set, told apart by every kind of
    // colour vision), by role.
    private static readonly Color[] s_standard =
        { Color.Hex("#D8322A"), Color.Hex("#3C7FD8"), Color.Hex("#B0208A"), Color.Hex("#D8322A"), Color.Hex("#D8322A"), Color.Hex("#4E9A35"), Color.Hex("#D8A12A") };
    private static readonly Color[] s_safe =
        { Color.Hex("#E69F00"), Color.Hex("#56B4E9"), Color.Hex("#CC79A7"), Color.Hex("#E69F00"), Color.Hex("#D55E00"), Color.Hex("#009E73"), Color.Hex("#0072B2") };

    public static Color ColourOf(PaletteRole role) => (ColourBlindPalette ? s_safe : s_standard)[(int)role];

    internal static void Reset()
    {
        s_loaded = false;
        Changed = null;
        foreach (var sw in s_swatches) sw.m_slot = -1;
        s_swatches.Clear();
        Text.sizeScale = 1f;
        Art.FigureTint.FlashScale = 1f;
        BlastFlash.Strength = 1f;
    }
}

/// <summary>
/// Gives an indicator its palette colour and, in the colour-blind-safe palette, its pattern: ticks every
/// tenth on the barricade, dots on the mana, a band through the boss's bar, quarter notches on enemies.
/// </summary>
public class PaletteSwatch : Component
{
    internal Image? m_image;
    internal PaletteRole m_role;
    private GameObject? m_pattern;
    internal int m_slot = -1;
    private readonly List<(GameObject mark, float x)> m_marks = new();
    private RectTransform? m_band;
    private float m_shownFill = -1;

    public static PaletteSwatch On(Image image, PaletteRole role)
    {
        var s = image.gameObject.AddComponent<PaletteSwatch>();
        s.m_image = image;
        s.m_role = role;
        s.Show();
        return s;
    }

    /// <summary>The pattern, when shown (tests, screenshots).</summary>
    public GameObject? Pattern => m_pattern;

    protected override void OnEnable()
    {
        Accessibility.AddSwatch(this);
        Show();
    }

    protected override void OnDisable()
    {
        Accessibility.RemoveSwatch(this);
    }

    internal void Show()
    {
        if (m_image == null) return;
        m_image.color = Accessibility.ColourOf(m_role);
        bool patterned = Accessibility.ColourBlindPalette;
        if (patterned && m_pattern == null) m_pattern = BuildPattern();
        m_pattern?.SetActive(patterned);
    }

    private GameObject? BuildPattern()
    {
        // Over the fill, under the bar's words; follows the fill's rectangle.
        var holder = RectTransform.Create("Pattern", m_image!.transform);
        holder.Fill();
        var ink = new Color(0.05f, 0.03f, 0.02f, 0.7f);
        switch (m_role)
        {
            case PaletteRole.Barricade:
                for (int i = 1; i < 10; i++) Mark(holder, i / 10f, new Vector2(3, 0), ink, 0);
                break;
            case PaletteRole.EnemyHealth:
                for (int i = 1; i < 4; i++) Mark(holder, i / 4f, new Vector2(2, 0), ink, 0);
                break;
            case PaletteRole.Mana:
                for (int i = 0; i < 16; i++) Mark(holder, (i + 0.5f) / 16f, new Vector2(6, 6), new Color(1, 1, 1, 0.75f), 3);
                break;
            case PaletteRole.Boss:
                var band = UiBuild.Image(holder.transform, "Band", ink);
                band.raycastTarget = false;
                band.rectTransform.anchorMin = new Vector2(0, 0.4f);
                band.rectTransform.anchorMax = new Vector2(1, 0.6f);
                band.rectTransform.offsetMin = band.rectTransform.offsetMax = Vector2.Zero;
                m_band = band.rectTransform;
                break;
            default:
                holder.gameObject.SetActive(false);
                return holder.gameObject;
        }
        return holder.gameObject;
    }

    /// <summary>A mark at a fraction of the width: a full-height tick (size.Y 0) or a dot on the middle line.</summary>
    private void Mark(RectTransform holder, float x, Vector2 size, Color colour, float radius)
    {
        var m = UiBuild.Image(holder.transform, "Mark", colour);
        m.raycastTarget = false;
        m.cornerRadius = radius;
        var rt = m.rectTransform;
        if (size.Y <= 0)
        {
            rt.anchorMin = new Vector2(x, 0);
            rt.anchorMax = new Vector2(x, 1);
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.offsetMin = new Vector2(-size.X / 2, 0);
            rt.offsetMax = new Vector2(size.X / 2, 0);
        }
        else rt.Place(new Vector2(x, 0.5f), Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        m_marks.Add((m.gameObject, x));
    }

    /// <summary>The pattern covers the filled part only, so an empty bar reads as empty.</summary>
    protected override void LateUpdate()
    {
        if (m_pattern == null || !m_pattern.activeSelf || m_image == null) return;
        float fill = m_image.type == ImageType.Filled ? m_image.fillAmount : 1f;
        if (fill == m_shownFill) return;
        m_shownFill = fill;
        foreach (var (mark, x) in m_marks) mark.SetActive(x < fill);
        if (m_band != null) m_band.anchorMax = new Vector2(fill, 0.6f);
    }
}
