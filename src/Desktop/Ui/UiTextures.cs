using Engine;
using Engine.UI;
using Raylib_cs;

namespace Desktop.Ui;

/// <summary>
/// Textures the UI draws with: sprites (from files or built in code), and generated white shapes tinted
/// per draw: rounded-corner masks and edge rings per pixel radius (nine-sliced, so corners stay crisp and
/// smooth at any size) and one soft shadow.
/// </summary>
internal sealed class UiTextures
{
    private readonly Dictionary<Sprite, (Texture2D tex, int version)> m_sprites = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Sprite> m_failed = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Texture2D> m_masks = new();
    private readonly Dictionary<int, Texture2D> m_rings = new();

    /// <summary>Falloff of the shadow texture in texels; drawn stretched to the shadow's size.</summary>
    public const int ShadowEdge = 32;
    public Texture2D shadow { get; private set; }
    public Texture2D white { get; private set; }

    public void Init()
    {
        shadow = MakeShadow();
        white = FromPixels(1, 1, new byte[] { 255, 255, 255, 255 });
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
    public Texture2D Mask(int r)
    {
        if (m_masks.TryGetValue(r, out var t)) return t;
        t = MakeRounded(r, 0);
        m_masks[r] = t;
        return t;
    }

    /// <summary>White edge of width w inside a rounded rectangle of radius r.</summary>
    public Texture2D Ring(int r, int w)
    {
        int key = r * 1024 + w;
        if (m_rings.TryGetValue(key, out var t)) return t;
        t = MakeRounded(r, w);
        m_rings[key] = t;
        return t;
    }

    private static Texture2D MakeRounded(int r, int ring)
    {
        int b = Math.Max(r, ring);
        int s = 2 * b + 2;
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
        var tex = FromPixels(s, s, px);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    // Pixel coverage of a rounded square of half size h and radius r, centred at the origin.
    private static float Coverage(float x, float y, float h, float r)
    {
        float qx = MathF.Abs(x) - (h - r), qy = MathF.Abs(y) - (h - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        float sd = outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
        return Math.Clamp(0.5f - sd, 0f, 1f);
    }

    private static Texture2D MakeShadow()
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
        var tex = FromPixels(s, s, px);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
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
        foreach (var t in m_masks.Values) Raylib.UnloadTexture(t);
        foreach (var t in m_rings.Values) Raylib.UnloadTexture(t);
        if (shadow.Id != 0) Raylib.UnloadTexture(shadow);
        if (white.Id != 0) Raylib.UnloadTexture(white);
        m_sprites.Clear(); m_masks.Clear(); m_rings.Clear(); m_failed.Clear();
    }
}
