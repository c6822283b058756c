using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop.Ui;

/// <summary>
/// The UI font at several pixel sizes. Each size's atlas is rasterised on first use with the explicit
/// codepoint list (Latin-1, Latin Extended-A for Polish and Turkish, Cyrillic, typographic punctuation,
/// arrows and a few symbols) and filtered bilinearly; a text is drawn from the smallest atlas at least
/// as large as it appears on screen, so it stays crisp at any window size and canvas scale.
/// </summary>
internal sealed class UiFonts
{
    // Raylib pixel sizes (line box height) the atlases come in; a step is at most 25 %.
    private static readonly int[] s_sizes = { 12, 14, 16, 19, 22, 26, 30, 35, 41, 48, 56, 66, 78, 92, 108 };
    private readonly Font?[] m_regular = new Font?[s_sizes.Length];
    private readonly Font?[] m_bold = new Font?[s_sizes.Length];
    private readonly int[] m_regularUsed = new int[s_sizes.Length];
    private readonly int[] m_boldUsed = new int[s_sizes.Length];
    private int m_frame;
    /// <summary>Frames an atlas may go unused before it is unloaded (after a resize, old sizes go).</summary>
    public const int EvictAfterFrames = 1800;
    private readonly string m_regularFile, m_boldFile;
    private readonly int[] m_codepoints;

    public FontMetrics regularMetrics { get; }
    public FontMetrics boldMetrics { get; }

    public UiFonts(string regularFile, string boldFile, FontMetrics regular, FontMetrics bold)
    {
        m_regularFile = regularFile;
        m_boldFile = boldFile;
        regularMetrics = regular;
        boldMetrics = bold;
        m_codepoints = BuildCodepoints(regularMetrics);
    }

    public static int[] BuildCodepoints(FontMetrics metrics)
    {
        var list = new List<int>();
        void Range(int a, int b) { for (int c = a; c <= b; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);       // Latin-1
        Range(0x100, 0x17F);     // Latin Extended-A (Polish, Turkish, Czech…)
        Range(0x400, 0x45F);     // Cyrillic
        Range(0x490, 0x491);     // Ukrainian Ґ ґ
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2020, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A,
            0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x25A0, 0x25A1, 0x25B2, 0x25B6, 0x25BC, 0x25C0,
            0x25C6, 0x25C7, 0x25CB, 0x25CF, 0x2605, 0x2606, 0x2660, 0x2663, 0x2665, 0x2666, 0x2713, 0x2717, 0x2694, 0x2620,
        });
        list.RemoveAll(c => !metrics.Has(c));
        return list.ToArray();
    }

    /// <summary>The atlas for drawing at a raylib pixel size (line box height).</summary>
    public Font Get(bool bold, float pixelSize, out int atlasSize)
    {
        int i = Slot(pixelSize);
        atlasSize = s_sizes[i];
        var slots = bold ? m_bold : m_regular;
        (bold ? m_boldUsed : m_regularUsed)[i] = m_frame;
        if (slots[i] is { } f) return f;
        var font = Raylib.LoadFontEx(bold ? m_boldFile : m_regularFile, atlasSize, m_codepoints, m_codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        slots[i] = font;
        return font;
    }

    private readonly Queue<(bool Bold, float PixelSize)> m_preload = new();

    /// <summary>
    /// Queues the sizes screens use most, for <see cref="PreloadOne"/> to load in frames with time to spare
    /// (before the start screen is up, rasterising them held up the first frame by tens of milliseconds).
    /// A size drawn before its turn loads when first drawn.
    /// </summary>
    public void Preload(float canvasScale)
    {
        foreach (var em in new[] { 20f, 24f, 40f })
        {
            m_preload.Enqueue((false, em * canvasScale * regularMetrics.lineHeight));
            m_preload.Enqueue((true, em * canvasScale * regularMetrics.lineHeight));
        }
    }

    /// <summary>Loads one queued size not loaded yet; false when none is left.</summary>
    public bool PreloadOne()
    {
        while (m_preload.TryDequeue(out var p))
        {
            if ((p.Bold ? m_bold : m_regular)[Slot(p.PixelSize)] != null) continue;
            Get(p.Bold, p.PixelSize, out _);
            return true;
        }
        return false;
    }

    private static int Slot(float pixelSize)
    {
        int i = 0;
        while (i < s_sizes.Length - 1 && s_sizes[i] < pixelSize - 0.5f) i++;
        return i;
    }

    /// <summary>Called once per frame before drawing: unloads atlases no text has used for a while.</summary>
    public void BeginFrame()
    {
        m_frame++;
        if (m_frame % 300 != 0) return;
        for (int i = 0; i < s_sizes.Length; i++)
        {
            if (m_regular[i] is { } r && m_frame - m_regularUsed[i] > EvictAfterFrames) { Raylib.UnloadFont(r); m_regular[i] = null; }
            if (m_bold[i] is { } b && m_frame - m_boldUsed[i] > EvictAfterFrames) { Raylib.UnloadFont(b); m_bold[i] = null; }
        }
    }

    public void Unload()
    {
        for (int i = 0; i < s_sizes.Length; i++)
        {
            if (m_regular[i] is { } r) Raylib.UnloadFont(r);
            if (m_bold[i] is { } b) Raylib.UnloadFont(b);
            m_regular[i] = m_bold[i] = null;
        }
    }
}
