using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace Desktop.Ui;

/// <summary>
/// The outlines of a font atlas's glyphs: what eight copies of a text in a see-through colour, offset by a
/// width along the axes and diagonals, cover together (darker where they overlap). Each is made on a worker
/// for the width and opacity first asked for; the atlas texture is then replaced by a taller one, the glyphs
/// unchanged on top and each outline below them, so an outlined text is two copies (outline, then glyphs)
/// from one texture instead of nine.
/// </summary>
internal sealed class OutlineBand
{
    /// <summary>The widest outline made this way, in texels: a wider one would reach the next glyph's padding.</summary>
    public const float MaxWidth = 3f;
    /// <summary>How far a text's outline width may be from a made one (as a share of it) and still be drawn from it.</summary>
    public const float Tolerance = 0.15f;
    /// <summary>Outlines per atlas (texts of other widths or opacities are outlined with copies).</summary>
    public const int MaxBands = 3;
    /// <summary>Atlases up to this many texels get outlines: a larger one's texture would take a frame to hand over.</summary>
    public const int MaxTexels = 1024 * 1024;

    private readonly byte[] m_coverage;
    private readonly List<(float Width, float Alpha, byte[] Texels)> m_bands = new();
    // The next outline, and the taller texture's texels with it, made together on a worker.
    private (float Width, float Alpha, Task<(byte[] Band, byte[] Texels)> Job)? m_pending;
    private bool m_failed;

    /// <summary>The atlas's size in texels; the outlines follow it, one <see cref="Height"/> below the other.</summary>
    public int Width { get; }
    public int Height { get; }

    public OutlineBand(byte[] coverage, int width, int height)
    {
        m_coverage = coverage;
        Width = width;
        Height = height;
    }

    /// <summary>The alpha of a grey-and-alpha atlas image, one byte per texel; null for any other format.</summary>
    public static unsafe byte[]? CoverageOf(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null) return null;
        var texels = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
        var alpha = new byte[atlas.Width * atlas.Height];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = texels[i * 2 + 1];
        return alpha;
    }

    /// <summary>
    /// Where the outline of <paramref name="width"/> texels for copies of opacity <paramref name="alpha"/> starts
    /// (texels below the top; it is drawn opaque), or 0 when there is none yet. The first call for them starts
    /// it; the call that finds it made swaps <paramref name="font"/>'s texture for the taller one.
    /// </summary>
    public float Offset(float width, float alpha, ref Font font)
    {
        if (m_failed || !(width > 0) || width > MaxWidth || !(alpha > 0) || alpha > 1 || Width * Height > MaxTexels) return 0;
        if (m_pending is { } p && p.Job.IsCompleted)
        {
            m_pending = null;
            (byte[] Band, byte[] Texels) made;
            try { made = p.Job.Result; }
            catch (AggregateException e)
            {
                Log.Error($"[UI] a font outline could not be made: {e.InnerException?.Message}");
                m_failed = true;
                return 0;
            }
            m_bands.Add((p.Width, p.Alpha, made.Band));
            if (!Swap(made.Texels, ref font)) { m_failed = true; return 0; }
        }
        for (int i = 0; i < m_bands.Count; i++)
        {
            var b = m_bands[i];
            if (MathF.Abs(width - b.Width) <= b.Width * Tolerance && MathF.Abs(alpha - b.Alpha) < 0.01f) return (i + 1) * Height;
        }
        if (m_pending == null && m_bands.Count < MaxBands)
        {
            var layers = new List<byte[]> { m_coverage };
            foreach (var b in m_bands) layers.Add(b.Texels);
            int w = Width, h = Height;
            m_pending = (width, alpha, Task.Run(() =>
            {
                var band = Spread(layers[0], w, h, width, alpha);
                layers.Add(band);
                return (band, GreyAndAlpha(layers));
            }));
        }
        return 0;
    }

    /// <summary>Layers of alpha (one byte per texel) one below the other, as white texels of that alpha.</summary>
    private static byte[] GreyAndAlpha(List<byte[]> layers)
    {
        int n = layers[0].Length;
        var texels = new byte[n * layers.Count * 2];
        for (int layer = 0; layer < layers.Count; layer++)
        {
            var alpha = layers[layer];
            int at = layer * n * 2;
            for (int i = 0; i < n; i++)
            {
                texels[at + i * 2] = 255;
                texels[at + i * 2 + 1] = alpha[i];
            }
        }
        return texels;
    }

    private unsafe bool Swap(byte[] texels, ref Font font)
    {
        int layers = texels.Length / (Width * Height * 2);
        var handle = GCHandle.Alloc(texels, GCHandleType.Pinned);
        Texture2D tall;
        try
        {
            var image = new Image { Data = (void*)handle.AddrOfPinnedObject(), Width = Width, Height = Height * layers, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            tall = Raylib.LoadTextureFromImage(image);
        }
        finally { handle.Free(); }
        if (tall.Id == 0) return false;
        Raylib.SetTextureFilter(tall, TextureFilter.Bilinear);
        Rlgl.DrawRenderBatchActive(); // texts already batched this frame still read the old texture
        Raylib.UnloadTexture(font.Texture);
        font.Texture = tall;
        return true;
    }

    /// <summary>
    /// What eight copies of <paramref name="coverage"/> (one byte per texel) at opacity <paramref name="alpha"/>,
    /// shifted by <paramref name="width"/> texels along the axes and diagonals and read with linear
    /// filtering as a draw reads them, cover together when blended one over the other.
    /// </summary>
    internal static byte[] Spread(byte[] coverage, int w, int h, float width, float alpha)
    {
        var band = new byte[w * h];
        Span<float> dx = stackalloc float[8], dy = stackalloc float[8];
        int k = 0;
        for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
            if (x != 0 || y != 0) { dx[k] = x * width; dy[k] = y * width; k++; }
        int reach = (int)MathF.Ceiling(width) + 1;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Nothing within reach: nothing to spread here (most of an atlas is padding).
            if (!AnyNear(coverage, w, h, x, y, reach)) continue;
            float open = 1f;
            for (int d = 0; d < 8; d++) open *= 1f - alpha * Sample(coverage, w, h, x - dx[d], y - dy[d]) / 255f;
            band[y * w + x] = (byte)MathF.Round((1f - open) * 255f);
        }
        return band;
    }

    private static bool AnyNear(byte[] coverage, int w, int h, int x, int y, int reach)
    {
        int y0 = Math.Max(0, y - reach), y1 = Math.Min(h - 1, y + reach), x0 = Math.Max(0, x - reach), x1 = Math.Min(w - 1, x + reach);
        for (int j = y0; j <= y1; j++)
            if (coverage.AsSpan(j * w + x0, x1 - x0 + 1).IndexOfAnyExcept((byte)0) >= 0) return true;
        return false;
    }

    /// <summary>Linear filtering between texel centres (at whole coordinates); nothing outside the atlas.</summary>
    private static float Sample(byte[] coverage, int w, int h, float u, float v)
    {
        int i = (int)MathF.Floor(u), j = (int)MathF.Floor(v);
        float fu = u - i, fv = v - j;
        float a = At(coverage, w, h, i, j), b = At(coverage, w, h, i + 1, j);
        float c = At(coverage, w, h, i, j + 1), d = At(coverage, w, h, i + 1, j + 1);
        return (a + (b - a) * fu) * (1 - fv) + (c + (d - c) * fu) * fv;
    }

    private static float At(byte[] coverage, int w, int h, int x, int y) =>
        (uint)x < (uint)w && (uint)y < (uint)h ? coverage[y * w + x] : 0f;
}
