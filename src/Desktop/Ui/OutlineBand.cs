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
internal sealed unsafe class OutlineBand : IDisposable
{
    /// <summary>The widest outline made this way, in texels: a wider one would reach the next glyph's padding.</summary>
    public const float MaxWidth = 3f;
    /// <summary>How far a text's outline width may be from a made one (as a share of it) and still be drawn from it.</summary>
    public const float Tolerance = 0.15f;
    /// <summary>Outlines per atlas (texts of other widths or opacities are outlined with copies).</summary>
    public const int MaxBands = 3;
    /// <summary>Atlases up to this many texels get outlines: a larger one's texture would take a frame to hand over.</summary>
    public const int MaxTexels = 1024 * 1024;

    // The atlas image (grey and alpha) and each outline's alpha live in native memory: they are made once
    // and read by the worker, and a field of megabytes would only load the collector.
    private Image m_atlas;
    private readonly List<(float Width, float Alpha, IntPtr Texels)> m_bands = new();
    private (float Width, float Alpha, Task<IntPtr> Job)? m_pending;
    private bool m_failed, m_disposed;

    /// <summary>The atlas's size in texels; the outlines follow it, one <see cref="Height"/> below the other.</summary>
    public int Width => m_atlas.Width;
    public int Height => m_atlas.Height;

    private OutlineBand(Image atlas) { m_atlas = atlas; }

    /// <summary>
    /// Outlines for a font atlas, owning its image from now on; null (the image freed) for an atlas that gets
    /// none: one not grey and alpha, or larger than <see cref="MaxTexels"/>.
    /// </summary>
    public static OutlineBand? For(Image atlas)
    {
        if (atlas.Format == PixelFormat.UncompressedGrayAlpha && atlas.Data != null && atlas.Width * atlas.Height <= MaxTexels) return new OutlineBand(atlas);
        Raylib.UnloadImage(atlas);
        return null;
    }

    /// <summary>
    /// Where the outline of <paramref name="width"/> texels for copies of opacity <paramref name="alpha"/> starts
    /// (texels below the top; it is drawn opaque), or 0 when there is none yet. The first call for them starts
    /// it; the call that finds it made swaps <paramref name="font"/>'s texture for the taller one.
    /// </summary>
    public float Offset(float width, float alpha, ref Font font)
    {
        if (m_failed || m_disposed || !(width > 0) || width > MaxWidth || !(alpha > 0) || alpha > 1) return 0;
        if (m_pending is { } p && p.Job.IsCompleted)
        {
            m_pending = null;
            IntPtr band;
            try { band = p.Job.Result; }
            catch (AggregateException e)
            {
                Log.Error($"[UI] a font outline could not be made: {e.InnerException?.Message}");
                m_failed = true;
                return 0;
            }
            m_bands.Add((p.Width, p.Alpha, band));
            if (!Swap(ref font)) { m_failed = true; return 0; }
        }
        for (int i = 0; i < m_bands.Count; i++)
        {
            var b = m_bands[i];
            if (MathF.Abs(width - b.Width) <= b.Width * Tolerance && MathF.Abs(alpha - b.Alpha) < 0.01f) return (i + 1) * Height;
        }
        if (m_pending == null && m_bands.Count < MaxBands) m_pending = (width, alpha, Make(width, alpha));
        return 0;
    }

    // On its own: a lambda over the caller's parameters would cost the caller an allocation on every call.
    private Task<IntPtr> Make(float width, float alpha)
    {
        var atlas = (IntPtr)m_atlas.Data;
        int w = Width, h = Height;
        return Task.Run(() =>
        {
            var band = (IntPtr)NativeMemory.AllocZeroed((nuint)(w * h));
            Spread(new ReadOnlySpan<byte>((void*)atlas, w * h * 2), w, h, width, alpha, new Span<byte>((void*)band, w * h));
            return band;
        });
    }

    /// <summary>The atlas texture replaced by one with the glyphs on top and each outline below them, as white texels of their alpha.</summary>
    private bool Swap(ref Font font)
    {
        int n = Width * Height, layers = 1 + m_bands.Count;
        var texels = (byte*)NativeMemory.Alloc((nuint)(n * 2 * layers));
        Texture2D tall;
        try
        {
            Buffer.MemoryCopy(m_atlas.Data, texels, n * 2, n * 2);
            for (int layer = 1; layer < layers; layer++)
            {
                var alpha = (byte*)m_bands[layer - 1].Texels;
                var at = texels + layer * n * 2;
                for (int i = 0; i < n; i++)
                {
                    at[i * 2] = 255;
                    at[i * 2 + 1] = alpha[i];
                }
            }
            var image = new Image { Data = texels, Width = Width, Height = Height * layers, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            tall = Raylib.LoadTextureFromImage(image);
        }
        finally { NativeMemory.Free(texels); }
        if (tall.Id == 0) return false;
        Raylib.SetTextureFilter(tall, TextureFilter.Bilinear);
        Rlgl.DrawRenderBatchActive(); // texts already batched this frame still read the old texture
        Raylib.UnloadTexture(font.Texture);
        font.Texture = tall;
        return true;
    }

    /// <summary>Frees the atlas image and the outlines (once a worker still making one is done with them).</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        if (m_pending is { } p && !p.Job.IsCompleted) p.Job.ContinueWith(_ => Free(), TaskScheduler.Default);
        else Free();
    }

    private void Free()
    {
        if (m_pending is { } p && p.Job.IsCompletedSuccessfully) NativeMemory.Free((void*)p.Job.Result);
        m_pending = null;
        foreach (var b in m_bands) NativeMemory.Free((void*)b.Texels);
        m_bands.Clear();
        Raylib.UnloadImage(m_atlas);
        m_atlas = default;
    }

    /// <summary>
    /// Writes into <paramref name="band"/> (one byte per texel) what eight copies of the atlas's glyphs
    /// (<paramref name="atlas"/>: grey and alpha, two bytes per texel) at opacity <paramref name="alpha"/>,
    /// shifted by <paramref name="width"/> texels along the axes and diagonals and read with linear
    /// filtering as a draw reads them, cover together when blended one over the other.
    /// </summary>
    internal static void Spread(ReadOnlySpan<byte> atlas, int w, int h, float width, float alpha, Span<byte> band)
    {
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
            if (!AnyNear(atlas, w, h, x, y, reach)) { band[y * w + x] = 0; continue; }
            float open = 1f;
            for (int d = 0; d < 8; d++) open *= 1f - alpha * Sample(atlas, w, h, x - dx[d], y - dy[d]) / 255f;
            band[y * w + x] = (byte)MathF.Round((1f - open) * 255f);
        }
    }

    private static bool AnyNear(ReadOnlySpan<byte> atlas, int w, int h, int x, int y, int reach)
    {
        int y0 = Math.Max(0, y - reach), y1 = Math.Min(h - 1, y + reach), x0 = Math.Max(0, x - reach), x1 = Math.Min(w - 1, x + reach);
        for (int j = y0; j <= y1; j++)
        for (int i = x0; i <= x1; i++)
            if (atlas[(j * w + i) * 2 + 1] != 0) return true;
        return false;
    }

    /// <summary>Linear filtering between texel centres (at whole coordinates); nothing outside the atlas.</summary>
    private static float Sample(ReadOnlySpan<byte> atlas, int w, int h, float u, float v)
    {
        int i = (int)MathF.Floor(u), j = (int)MathF.Floor(v);
        float fu = u - i, fv = v - j;
        float a = At(atlas, w, h, i, j), b = At(atlas, w, h, i + 1, j);
        float c = At(atlas, w, h, i, j + 1), d = At(atlas, w, h, i + 1, j + 1);
        return (a + (b - a) * fu) * (1 - fv) + (c + (d - c) * fu) * fv;
    }

    // The alpha of a texel of a grey-and-alpha atlas.
    private static float At(ReadOnlySpan<byte> atlas, int w, int h, int x, int y) =>
        (uint)x < (uint)w && (uint)y < (uint)h ? atlas[(y * w + x) * 2 + 1] : 0f;
}
