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
    // Each face's file, read once for all its sizes (read again only while reading it fails).
    private readonly Lazy<byte[]> m_regularBytes, m_boldBytes;
    private readonly int[] m_codepoints;

    /// <summary>Font sizes made since start (the frame watch names frames that make one).</summary>
    public static int loads;

    public FontMetrics regularMetrics { get; }
    public FontMetrics boldMetrics { get; }

    public UiFonts(string regularFile, string boldFile, FontMetrics regular, FontMetrics bold)
    {
        m_regularFile = regularFile;
        m_boldFile = boldFile;
        m_regularBytes = new Lazy<byte[]>(() => File.ReadAllBytes(regularFile), LazyThreadSafetyMode.PublicationOnly);
        m_boldBytes = new Lazy<byte[]>(() => File.ReadAllBytes(boldFile), LazyThreadSafetyMode.PublicationOnly);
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

    /// <summary>
    /// The font atlas for drawing at a raylib pixel size (line box height): the one nearest above <paramref name="pixelSize"/>. A size not made yet is made on a worker
    /// thread (rasterising hundreds of glyphs takes up to tens of milliseconds: a frame's worth mid-battle,
    /// when a headline first pops up); meanwhile the nearest size already made draws it, scaled. With
    /// nothing made yet (the first texts of the boot), the size is made at once.
    /// </summary>
    public Font Get(bool bold, float pixelSize, out int atlasSize)
    {
        int i = Slot(pixelSize);
        atlasSize = s_sizes[i];
        var slots = bold ? m_bold : m_regular;
        (bold ? m_boldUsed : m_regularUsed)[i] = m_frame;
        if (slots[i] is { } f) return f;
        var pending = bold ? m_boldPending : m_regularPending;
        var failed = bold ? m_boldFailed : m_regularFailed;
        if (pending[i] is { IsCompleted: true } job)
        {
            pending[i] = null;
            if (SafeResult(job) is { } built) return Keep(slots, i, Finish(built, bold));
            Failed(bold, i, job);
        }
        if (Nearest(slots, i) is int near)
        {
            if (!failed[i]) pending[i] ??= Build(bold, atlasSize);
            atlasSize = s_sizes[near];
            return slots[near]!.Value;
        }
        if (!failed[i])
        {
            // Nothing made yet (the first texts of the boot): this size now.
            var now = pending[i] ?? Build(bold, atlasSize);
            pending[i] = null;
            if (SafeResult(now) is { } made) return Keep(slots, i, Finish(made, bold));
            Failed(bold, i, now);
        }
        // No size of this face can be made: raylib's own font keeps the texts readable, as its loader would.
        var fallback = Raylib.GetFontDefault();
        atlasSize = fallback.BaseSize;
        return fallback;
    }

    /// <summary>Noted once; the size is drawn from a neighbour (or raylib's font) from now on.</summary>
    private void Failed(bool bold, int i, Task<Built?> job)
    {
        (bold ? m_boldFailed : m_regularFailed)[i] = true;
        Log.Error($"[UI] the font '{(bold ? m_boldFile : m_regularFile)}' could not be made at {s_sizes[i]} px: {job.Exception?.InnerException?.Message ?? "no glyphs"}");
    }

    private static Font Keep(Font?[] slots, int i, Font font)
    {
        slots[i] = font;
        return font;
    }

    private static Built? SafeResult(Task<Built?> job)
    {
        try { return job.Result; }
        catch (AggregateException) { return null; } // already noted, or the game is closing
    }

    private static int? Nearest(Font?[] slots, int i)
    {
        for (int d = 1; d < s_sizes.Length; d++)
        {
            if (i + d < slots.Length && slots[i + d] != null) return i + d; // a larger atlas scales down more cleanly
            if (i - d >= 0 && slots[i - d] != null) return i - d;
        }
        return null;
    }

    /// <summary>A size's glyphs and atlas, made off the window's thread (they are memory only; the texture is made on the window's thread).</summary>
    private sealed unsafe class Built
    {
        public int Size;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Image Atlas;
        public long Started;
    }

    private readonly Task<Built?>?[] m_regularPending = new Task<Built?>?[s_sizes.Length];
    private readonly Task<Built?>?[] m_boldPending = new Task<Built?>?[s_sizes.Length];
    private readonly bool[] m_regularFailed = new bool[s_sizes.Length], m_boldFailed = new bool[s_sizes.Length];

    private unsafe Task<Built?> Build(bool bold, int size)
    {
        var file = bold ? m_boldBytes : m_regularBytes;
        var codepoints = m_codepoints;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        return Task.Run(() =>
        {
            var bytes = file.Value; // only read: several sizes may rasterise from it at once
            // As raylib's own font loading does it, short of the texture.
            fixed (byte* data = bytes)
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, FontType.Default);
                if (glyphs == null) return null;
                Rectangle* recs;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
                for (int g = 0; g < codepoints.Length; g++)
                {
                    Raylib.UnloadImage(glyphs[g].Image);
                    glyphs[g].Image = Raylib.ImageFromImage(atlas, recs[g]);
                }
                return new Built { Size = size, Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Atlas = atlas, Started = started };
            }
        });
    }

    // raylib's padding around each glyph of a TrueType atlas.
    private const int GlyphPadding = 4;

    private unsafe Font Finish(Built b, bool bold)
    {
        var font = new Font { BaseSize = b.Size, GlyphCount = b.Count, GlyphPadding = GlyphPadding, Glyphs = b.Glyphs, Recs = b.Recs };
        font.Texture = Raylib.LoadTextureFromImage(b.Atlas);
        // The atlas image stays with its outlines, which are made from it (it is freed with them).
        var bands = bold ? m_boldBands : m_regularBands;
        int slot = Slot(b.Size);
        bands[slot]?.Dispose();
        bands[slot] = OutlineBand.For(b.Atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loads++;
        Log.Dev($"[UI] font atlas at {b.Size} px ready {System.Diagnostics.Stopwatch.GetElapsedTime(b.Started).TotalMilliseconds:0} ms after it was asked for");
        return font;
    }

    private readonly Queue<(bool Bold, float PixelSize)> m_preload = new();

    /// <summary>
    /// Queues the sizes screens use most, for <see cref="PreloadOne"/> to start in frames with time to spare
    /// (before the start screen is up, rasterising them held up the first frame by tens of milliseconds).
    /// A size drawn before its turn is made when first drawn.
    /// </summary>
    public void Preload(float canvasScale)
    {
        foreach (var em in new[] { 20f, 24f, 40f })
        {
            m_preload.Enqueue((false, em * canvasScale * regularMetrics.lineHeight));
            m_preload.Enqueue((true, em * canvasScale * regularMetrics.lineHeight));
        }
    }

    /// <summary>Starts one queued size not made yet (on the worker, once any size is made); false when none is left.</summary>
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
            if (m_regular[i] is { } r && m_frame - m_regularUsed[i] > EvictAfterFrames) { Raylib.UnloadFont(r); m_regular[i] = null; DropBand(m_regularBands, i); }
            if (m_bold[i] is { } b && m_frame - m_boldUsed[i] > EvictAfterFrames) { Raylib.UnloadFont(b); m_bold[i] = null; DropBand(m_boldBands, i); }
        }
    }

    public unsafe void Unload()
    {
        foreach (var pending in new[] { m_regularPending, m_boldPending })
            for (int i = 0; i < pending.Length; i++)
            {
                if (pending[i] is { } job && SafeResult(job) is { } b)
                {
                    Raylib.UnloadFontData(b.Glyphs, b.Count);
                    Raylib.MemFree(b.Recs);
                    Raylib.UnloadImage(b.Atlas);
                }
                pending[i] = null;
            }
        for (int i = 0; i < s_sizes.Length; i++)
        {
            if (m_regular[i] is { } r) Raylib.UnloadFont(r);
            if (m_bold[i] is { } b) Raylib.UnloadFont(b);
            m_regular[i] = m_bold[i] = null;
            DropBand(m_regularBands, i);
            DropBand(m_boldBands, i);
        }
    }

    private static void DropBand(OutlineBand?[] bands, int i)
    {
        bands[i]?.Dispose();
        bands[i] = null;
    }

    private readonly OutlineBand?[] m_regularBands = new OutlineBand?[s_sizes.Length];
    private readonly OutlineBand?[] m_boldBands = new OutlineBand?[s_sizes.Length];

    /// <summary>
    /// Whether <paramref name="font"/> (as <see cref="Get"/> gave it, at <paramref name="atlasSize"/>) holds its
    /// glyphs' outline of <paramref name="width"/> atlas texels for copies of opacity <paramref name="alpha"/>,
    /// <paramref name="bandOffset"/> texels below the glyphs: one opaque copy of a text drawn from there is its
    /// outline, where eight offset see-through copies were. The outline is made on a worker the first time it
    /// is asked for (a few widths and opacities per atlas); until then, and past those few, this is false and
    /// the text is outlined with copies. The call that finds one made gives the font its new texture, which the
    /// caller draws the text's glyphs with too.
    /// </summary>
    public bool TryOutline(bool bold, int atlasSize, float width, float alpha, ref Font font, out float bandOffset)
    {
        bandOffset = 0;
        int i = Array.IndexOf(s_sizes, atlasSize);
        var slots = bold ? m_bold : m_regular;
        if (i < 0 || slots[i] is not { } f || f.Texture.Id != font.Texture.Id || (bold ? m_boldBands : m_regularBands)[i] is not { } band) return false;
        bandOffset = band.Offset(width, alpha, ref f);
        slots[i] = font = f;
        return bandOffset > 0;
    }
}
