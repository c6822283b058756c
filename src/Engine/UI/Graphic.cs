using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of everything the UI draws (<see cref="Image"/>, <see cref="Text"/>). A graphic with
/// <see cref="raycastTarget"/> on catches the pointer over its rectangle, even when fully transparent, so
/// a graphic that draws nothing can serve as a touch area. Derive from it for a custom touch area; the
/// renderer only draws the types it knows.
/// </summary>
public abstract class Graphic : Component
{
    private Color m_color = Color.White;
    private RectTransform? m_rect;
    internal Color m_tint = Color.White;

    /// <summary>The base colour; widgets tint it for hover, press and disabled states.</summary>
    public Color color { get => m_color; set => m_color = value; }
    private bool m_raycastTarget = true;
    private bool m_awake, m_counted;
    /// <summary>Whether the pointer hits this graphic.</summary>
    public bool raycastTarget { get => m_raycastTarget; set { m_raycastTarget = value; Recount(); } }

    // Counted in its transform and every one above, so pointer ray casts skip subtrees nothing in can catch.
    private void Recount()
    {
        bool counts = m_raycastTarget && m_awake;
        if (counts == m_counted) return;
        m_counted = counts;
        transform.AddRaycastTargets(counts ? 1 : -1);
    }

    /// <summary>The multiplier a widget applies for its state (white when none).</summary>
    public Color tint => m_tint;
    /// <summary>Colour as drawn: base colour times tint, before canvas-group alpha.</summary>
    public Color drawColor => m_color * m_tint;

    public RectTransform rectTransform => m_rect ??= gameObject.GetOrAddComponent<RectTransform>();
    public Canvas? canvas => rectTransform.canvas;

    /// <summary>Sets the state tint at once (widgets animate it themselves).</summary>
    public void SetTint(Color tint) => m_tint = tint;

    /// <summary>Finer hit test inside the rectangle; the point is local to the pivot. Default: the whole rectangle.</summary>
    public virtual bool IsRaycastHit(Vector2 localPoint) => true;

    protected override void Awake()
    {
        var rt = rectTransform;
        rt.m_graphic ??= this;
        m_awake = true;
        Recount();
    }

    protected override void OnDestroy()
    {
        if (m_rect != null && m_rect.m_graphic == this) m_rect.m_graphic = null;
        m_awake = false;
        Recount();
    }
}

/// <summary>
/// A picture for UI images, by resource path ("UI/Icons/coin" finds assets/ui/icons/coin.png) or built
/// from pixels in code. <see cref="border"/> (left, bottom, right, top, in pixels) marks the edges kept
/// unstretched by sliced images.
/// </summary>
public sealed class Sprite
{
    /// <summary>Resource path it was loaded by, or the name given to a generated sprite.</summary>
    public string name { get; }
    /// <summary>The image file on disk, or null for a generated sprite.</summary>
    public string? filePath { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>Left, bottom, right, top edges in pixels that a sliced image keeps at their size.</summary>
    public Vector4 border { get; set; }
    /// <summary>RGBA bytes, row by row from the top, for a sprite built in code.</summary>
    public byte[]? pixels { get; }
    /// <summary>Bumped when a generated sprite's pixels are changed, so the renderer uploads them again.</summary>
    public int version { get; private set; }

    private Sprite(string name, string? file, int w, int h, byte[]? pixels)
    {
        this.name = name; filePath = file; width = w; height = h; this.pixels = pixels;
    }

    /// <summary>A sprite drawn from RGBA pixels (row by row from the top).</summary>
    public static Sprite FromPixels(string name, int width, int height, byte[] rgba, Vector4 border = default)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"sprite '{name}': {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}");
        return new Sprite(name, null, width, height, rgba) { border = border };
    }

    /// <summary>Call after changing <see cref="pixels"/> of a generated sprite.</summary>
    public void MarkPixelsChanged() => version++;

    private static bool s_registered;

    /// <summary>Loads a PNG sprite by resource path (cached); logs and returns null when there is none.</summary>
    public static Sprite? Load(string resourcePath)
    {
        if (!s_registered)
        {
            Resources.RegisterLoader(FromFile, ".png");
            s_registered = true;
        }
        return Resources.Load<Sprite>(resourcePath);
    }

    private static Sprite? FromFile(string file)
    {
        // The size comes from the PNG header, so layouts know it without a window.
        using var f = File.OpenRead(file);
        Span<byte> head = stackalloc byte[24];
        if (f.Read(head) < 24 || head[0] != 0x89 || head[1] != (byte)'P' || head[12] != (byte)'I' || head[13] != (byte)'H')
        {
            Log.Error($"[UI] '{file}' is not a PNG image");
            return null;
        }
        int w = (head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19];
        int h = (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23];
        return new Sprite(Path.GetFileNameWithoutExtension(file), file, w, h, null);
    }

    public override string ToString() => name;
}

public enum ImageType
{
    /// <summary>The sprite (or colour) stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and centre stretch (sprite border).</summary>
    Sliced,
    /// <summary>Only a part is drawn, by <see cref="Image.fillAmount"/> (bars, cooldown sweeps).</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: for horizontal fills Left/Right, vertical Bottom/Top, radial any side.</summary>
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>
/// A rectangle of colour or a sprite. Without a sprite it is a panel: solid colour, optional rounded
/// corners, a thin edge (<see cref="outlineColor"/>, <see cref="outlineWidth"/>) and a soft drop shadow.
/// With a sprite it draws the picture, nine-sliced when <see cref="type"/> is Sliced. Filled images
/// show <see cref="fillAmount"/> of themselves horizontally, vertically or as a clockwise sweep.
/// Sizes are canvas units.
/// <code>
/// var img = RectTransform.Create("Panel", parent).gameObject.AddComponent&lt;Image&gt;();
/// img.color = Color.Hex("#3B2A1E"); img.cornerRadius = 14; img.outlineColor = Color.Hex("#D4AF37"); img.outlineWidth = 2;
/// img.shadowSize = 18;
/// </code>
/// </summary>
public class Image : Graphic
{
    private float m_fillAmount = 1f;
    private Sprite? m_sprite;

    public Sprite? sprite { get => m_sprite; set => m_sprite = value; }
    /// <summary>Sets the sprite by resource path (null or empty clears it).</summary>
    public string? spritePath
    {
        get => m_sprite?.name;
        set => m_sprite = string.IsNullOrEmpty(value) ? null : Sprite.Load(value);
    }

    public ImageType type = ImageType.Simple;
    /// <summary>Sliced images: draw the centre part (false leaves a frame).</summary>
    public bool fillCenter = true;
    /// <summary>Simple images with a sprite: keep the sprite's aspect inside the rectangle.</summary>
    public bool preserveAspect;
    /// <summary>Sliced images: multiplies the border size on screen.</summary>
    public float borderScale = 1f;

    public FillMethod fillMethod = FillMethod.Horizontal;
    public FillOrigin fillOrigin = FillOrigin.Left;
    /// <summary>Radial fills: sweep clockwise from the origin side.</summary>
    public bool fillClockwise = true;
    public float fillAmount { get => m_fillAmount; set => m_fillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }

    /// <summary>Corner radius of a panel without a sprite (canvas units; 0 for square corners).</summary>
    public float cornerRadius;
    public Color outlineColor = Color.Clear;
    /// <summary>Width of the edge drawn inside the rectangle (canvas units; 0 for none).</summary>
    public float outlineWidth;
    public Color shadowColor = new(0, 0, 0, 0.45f);
    /// <summary>How far the soft shadow spreads around the rectangle (canvas units; 0 for none).</summary>
    public float shadowSize;
    /// <summary>Shadow offset (canvas units, y up; the default drops it slightly down).</summary>
    public Vector2 shadowOffset = new(0, -4);

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (m_sprite == null) return;
        rectTransform.sizeDelta = new Vector2(m_sprite.width, m_sprite.height);
    }

    /// <summary>Whether anything is drawn for the fill (false at fill 0).</summary>
    public bool hasVisibleFill => type != ImageType.Filled || m_fillAmount > 0f;
}
