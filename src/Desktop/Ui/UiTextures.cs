using Engine;
using Engine.UI;
using Raylib_cs;

namespace Desktop.Ui;

/// <summary>A picture the UI draws: a texture and the part of it that holds the picture.</summary>
internal readonly record struct UiPicture(Texture2D Texture, Rectangle Source);

/// <summary>
/// Textures the UI draws with: sprites (from files or built in code), and generated white shapes tinted
/// per draw: rounded-corner masks and edge rings per pixel radius (nine-sliced, so corners stay crisp and
/// smooth at any size), one soft shadow and plain white. The generated shapes share one texture, which is
/// also raylib's texture for its own rectangles: raylib starts a new draw at every change of texture, and a
/// field of health bars (a frame and a fill each) would otherwise be hundreds of draws.
/// </summary>
internal sealed class UiTextures
{
    private readonly Dictionary<Sprite, (Texture2D tex, int version)> m_sprites = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Sprite> m_failed = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, UiPicture> m_masks = new();
    private readonly Dictionary<int, UiPicture> m_rings = new();
    private readonly Dictionary<long, UiPicture> m_strips = new();
    private readonly Dictionary<int, byte[]> m_squares = new();
    private byte[] m_stripScratch = Array.Empty<byte>();
    private readonly ShapeSheet m_sheet = new();

    /// <summary>Falloff of the shadow texture in texels; drawn stretched to the shadow's size.</summary>
    public const int ShadowEdge = 32;
    public UiPicture shadow { get; private set; }
    /// <summary>Plain white: the middle of a white square, so filtering never reaches its neighbours.</summary>
    public UiPicture white { get; private set; }

    public void Init()
    {
        m_sheet.Init();
        shadow = m_sheet.Add(ShadowPixels(), 2 * ShadowEdge + 2);
        var square = m_sheet.Add(new byte[] { 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255 }, 2);
        var r = square.Source;
        white = square with { Source = new Rectangle(r.X + 0.5f, r.Y + 0.5f, r.Width - 1, r.Height - 1) };
        Raylib.SetShapesTexture(white.Texture, white.Source); // raylib's rectangles too
    }

    public bool TryGetSprite(Sprite sprite, out Texture2D tex)
    {
        if (m_sprites.TryGetValue(sprite, out var e) && e.version == sprite.version) { tex = e.tex; return true; }
        tex = default;
        if (m_failed.Contains(sprite)) return false;
        if (e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
        if (sprite.pixels != null) tex = FromPixels(sprite.width, sprite.height, sprite.pixels);
        else if (sprite.filePath != null) tex = Raylib.LoadTexture(sprite.filePath);
        if (tex.Id == 0)
        {
            Log.Error($"[UI] could not load the sprite '{sprite.name}'");
            m_failed.Add(sprite);
            m_sprites.Remove(sprite);
            return false;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        m_sprites[sprite] = (tex, sprite.version);
        return true;
    }

    /// <summary>White rounded rectangle of corner radius r (2r + 2 texels square), anti-aliased.</summary>
    public UiPicture Mask(int r)
    {
        if (m_masks.TryGetValue(r, out var t)) return t;
        t = m_sheet.Add(RoundedPixels(r, 0, out int size), size);
        m_masks[r] = t;
        return t;
    }

    /// <summary>White edge of width w inside a rounded rectangle of radius r.</summary>
    public UiPicture Ring(int r, int w)
    {
        int key = r * 1024 + w;
        if (m_rings.TryGetValue(key, out var t)) return t;
        t = m_sheet.Add(RoundedPixels(r, w, out int size), size);
        m_rings[key] = t;
        return t;
    }

    /// <summary>
    /// <see cref="Mask"/> (<paramref name="ring"/> 0) or <see cref="Ring"/> as its nine-slice draws it at
    /// <paramref name="height"/> pixels: its rows already stretched, so each column of the shape is one piece
    /// where the nine-slice takes three (a field of health bars is over a thousand pieces a frame).
    /// </summary>
    public UiPicture Strip(int r, int ring, int height)
    {
        int shape = r * 1024 + ring;
        long key = ((long)height << 32) | (uint)shape;
        if (m_strips.TryGetValue(key, out var t)) return t;
        // Bars change height as they come nearer: a new height mid-battle reuses the shape and the scratch rows.
        int border = Math.Max(r, ring), size = 2 * border + 2, bytes = size * 4 * height;
        if (!m_squares.TryGetValue(shape, out var square)) m_squares[shape] = square = RoundedPixels(r, ring, out _);
        if (m_stripScratch.Length < bytes) m_stripScratch = new byte[Math.Max(bytes, m_stripScratch.Length * 2)];
        Stretched(square, size, border, height, m_stripScratch);
        t = m_sheet.Add(m_stripScratch.AsSpan(0, bytes), size, height);
        m_strips[key] = t;
        return t;
    }

    /// <summary>
    /// The rows of a square nine-slice picture (RGBA, <paramref name="size"/> texels, <paramref name="border"/>
    /// texels of corner) as a draw <paramref name="height"/> pixels tall samples them, filtered between rows
    /// as the draw's filtering would: the corners' rows squeezed when the height is under two corners, the
    /// two middle rows stretched over the rest.
    /// </summary>
    internal static void Stretched(byte[] square, int size, int border, int height, Span<byte> px)
    {
        int row = size * 4;
        float corner = MathF.Min(border, height * 0.5f); // each corner row's height on screen
        float middle = height - 2 * corner;
        for (int y = 0; y < height; y++)
        {
            float c = y + 0.5f, v;
            if (c < corner) v = c * border / corner;
            else if (c < height - corner) v = border + (c - corner) * (size - 2 * border) / middle;
            else v = size - border + (c - (height - corner)) * border / corner;
            float t = v - 0.5f;
            int i0 = (int)MathF.Floor(t);
            float f = t - i0;
            int r0 = Math.Clamp(i0, 0, size - 1) * row, r1 = Math.Clamp(i0 + 1, 0, size - 1) * row;
            for (int x = 0; x < row; x++)
                px[y * row + x] = (byte)MathF.Round(square[r0 + x] + (square[r1 + x] - square[r0 + x]) * f);
        }
    }

    private static byte[] RoundedPixels(int r, int ring, out int s)
    {
        int b = Math.Max(r, ring);
        s = 2 * b + 2;
        var px = new byte[s * s * 4];
        float half = s * 0.5f;
        for (int y = 0; y < s; y++)
        for (int x = 0; x < s; x++)
        {
            float fx = x + 0.5f - half, fy = y + 0.5f - half;
            float outer = Coverage(fx, fy, half, r);
            float a = outer;
            if (ring > 0) a = Math.Clamp(outer - Coverage(fx, fy, half - ring, Math.Max(0, r - ring)), 0f, 1f);
            int i = (y * s + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)MathF.Round(a * 255);
        }
        return px;
    }

    // Pixel coverage of a rounded square of half size h and radius r, centred at the origin.
    private static float Coverage(float x, float y, float h, float r)
    {
        float qx = MathF.Abs(x) - (h - r), qy = MathF.Abs(y) - (h - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        float sd = outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
        return Math.Clamp(0.5f - sd, 0f, 1f);
    }

    private static byte[] ShadowPixels()
    {
        int e = ShadowEdge, s = 2 * e + 2;
        var px = new byte[s * s * 4];
        for (int y = 0; y < s; y++)
        for (int x = 0; x < s; x++)
        {
            // Distance from the 2x2 centre, falling off smoothly to nothing at the edge.
            float dx = MathF.Max(0, MathF.Max(e - (x + 0.5f), x + 0.5f - (e + 2)));
            float dy = MathF.Max(0, MathF.Max(e - (y + 0.5f), y + 0.5f - (e + 2)));
            float t = Math.Clamp(MathF.Sqrt(dx * dx + dy * dy) / e, 0f, 1f);
            float a = (1 - t) * (1 - t) * (1 - t * 0.5f);
            int i = (y * s + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)MathF.Round(a * 255);
        }
        return px;
    }

    private static unsafe Texture2D FromPixels(int w, int h, byte[] rgba)
    {
        fixed (byte* p = rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(img);
        }
    }

    public void Unload()
    {
        foreach (var e in m_sprites.Values) Raylib.UnloadTexture(e.tex);
        if (white.Texture.Id != 0)
        {
            // raylib's rectangles go back to its own white texel before the sheet goes.
            var texel = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetShapesTexture(texel, new Rectangle(0, 0, 1, 1));
        }
        m_sheet.Unload();
        shadow = white = default;
        m_sprites.Clear(); m_masks.Clear(); m_rings.Clear(); m_failed.Clear();
    }

    /// <summary>
    /// The generated shapes, packed in rows into one texture. Each keeps a border of its own edge texels
    /// around it, so filtering at its edge reads what it would read from a texture of its own (the shapes
    /// are symmetric, so that is also what a wrapping texture gave). A shape that no longer fits gets a
    /// texture of its own.
    /// </summary>
    internal sealed class ShapeSheet
    {
        private const int Size = 1024;
        private Texture2D m_texture;
        private int m_x, m_y, m_rowHeight;
        private readonly List<Texture2D> m_own = new();

        public void Init()
        {
            var blank = Raylib.GenImageColor(Size, Size, new Raylib_cs.Color(255, 255, 255, 0));
            m_texture = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(m_texture, TextureFilter.Bilinear);
            m_x = m_y = m_rowHeight = 0;
        }

        /// <summary>Puts a square of <paramref name="size"/> texels (RGBA) on the sheet.</summary>
        public UiPicture Add(byte[] rgba, int size) => Add(rgba, size, size);

        private byte[] m_scratch = Array.Empty<byte>();

        /// <summary>Puts a picture of <paramref name="width"/> by <paramref name="height"/> texels (RGBA) on the sheet.</summary>
        public unsafe UiPicture Add(ReadOnlySpan<byte> rgba, int width, int height)
        {
            int pw = width + 2, ph = height + 2;
            if (m_x + pw > Size) { m_x = 0; m_y += m_rowHeight; m_rowHeight = 0; }
            if (m_texture.Id == 0 || pw > Size || m_y + ph > Size)
            {
                var own = FromPixels(width, height, rgba.ToArray());
                Raylib.SetTextureFilter(own, TextureFilter.Bilinear);
                m_own.Add(own);
                return new UiPicture(own, new Rectangle(0, 0, width, height));
            }
            if (m_scratch.Length < pw * ph * 4) m_scratch = new byte[Math.Max(pw * ph * 4, m_scratch.Length * 2)];
            Bordered(rgba, width, height, m_scratch);
            fixed (byte* p = m_scratch) Raylib.UpdateTextureRec(m_texture, new Rectangle(m_x, m_y, pw, ph), p);
            var picture = new UiPicture(m_texture, new Rectangle(m_x + 1, m_y + 1, width, height));
            m_x += pw;
            m_rowHeight = Math.Max(m_rowHeight, ph);
            return picture;
        }

        /// <summary>A picture of <paramref name="width"/> by <paramref name="height"/> texels with a copy of its edge texels around it.</summary>
        internal static void Bordered(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> px)
        {
            int pw = width + 2, ph = height + 2;
            for (int y = 0; y < ph; y++)
            for (int x = 0; x < pw; x++)
            {
                int sx = Math.Clamp(x - 1, 0, width - 1), sy = Math.Clamp(y - 1, 0, height - 1);
                rgba.Slice((sy * width + sx) * 4, 4).CopyTo(px.Slice((y * pw + x) * 4, 4));
            }
        }

        public void Unload()
        {
            if (m_texture.Id != 0) Raylib.UnloadTexture(m_texture);
            m_texture = default;
            foreach (var t in m_own) Raylib.UnloadTexture(t);
            m_own.Clear();
        }
    }
}
