using System.Numerics;

namespace Engine.UI;

/// <summary>Handy anchor and pivot points (canvas space is y-up, so "top" is 1).</summary>
public static class Anchors
{
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 TopRight = new(1, 1);
}

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// The rectangle of a UI object, placed inside its parent's rectangle. Anchors (0..1 of the parent) say
/// where it attaches; when min and max anchors differ the rectangle stretches with the parent. The pivot
/// (0..1 of its own size) is the point that <see cref="anchoredPosition"/> places and that scaling grows
/// around. Units are canvas units (pixels of the canvas's reference resolution); y points up, like the
/// classic engine UI. The object's <c>transform.localScale</c> (x, y) scales the rectangle about its pivot;
/// its local position and rotation are not used.
/// Computed rectangles are cached and recomputed only after a change here, up the parent chain, or of the
/// screen size.
/// <code>
/// var panel = RectTransform.Create("Panel", canvas.transform);
/// panel.Place(Anchors.Center, Vector2.Zero, new Vector2(600, 400));
/// </code>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_anchoredPosition;
    private Vector2 m_sizeDelta = new(100, 100);

    // Cached results: local rect around the pivot, the pivot's canvas-space position, the scale from
    // local to canvas units and the root canvas's pixels per canvas unit.
    private Rect m_rect;
    private Vector2 m_origin;
    private Vector2 m_scale = Vector2.One;
    private float m_pixelsPerUnit = 1f;
    private Canvas? m_rootCanvas;
    private bool m_dirty = true;
    private Transform? m_parentTransform;
    private RectTransform? m_parentRect;
    private bool m_parentKnown;
    private int m_parentStamp = -1;
    private int m_transformVersion = -1;
    private int m_screenW = -1, m_screenH = -1;
    private float m_rootScaleFactor = -1;
    internal int m_stamp;
    private static int s_stamps;

    // UI components on this object register here, so walks over the hierarchy skip GetComponent.
    internal Graphic? m_graphic;
    internal CanvasGroup? m_group;
    internal RectMask? m_mask;
    internal Canvas? m_canvas;

    /// <summary>Creates an object with a RectTransform under a parent (null: a root).</summary>
    public static RectTransform Create(string name, Transform? parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    public Vector2 anchorMin { get => m_anchorMin; set { if (m_anchorMin != value) { m_anchorMin = value; m_dirty = true; } } }
    public Vector2 anchorMax { get => m_anchorMax; set { if (m_anchorMax != value) { m_anchorMax = value; m_dirty = true; } } }
    public Vector2 pivot { get => m_pivot; set { if (m_pivot != value) { m_pivot = value; m_dirty = true; } } }
    /// <summary>Where the pivot sits relative to the anchors' reference point (canvas units).</summary>
    public Vector2 anchoredPosition { get => m_anchoredPosition; set { if (m_anchoredPosition != value) { m_anchoredPosition = value; m_dirty = true; } } }
    /// <summary>Size added to the span between the anchors; equals the size when both anchors are the same point.</summary>
    public Vector2 sizeDelta { get => m_sizeDelta; set { if (m_sizeDelta != value) { m_sizeDelta = value; m_dirty = true; } } }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => m_anchoredPosition - m_sizeDelta * m_pivot;
        set
        {
            var offsetMax = this.offsetMax;
            m_sizeDelta = offsetMax - value;
            m_anchoredPosition = value + m_sizeDelta * m_pivot;
            m_dirty = true;
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => m_anchoredPosition + m_sizeDelta * (Vector2.One - m_pivot);
        set
        {
            var offsetMin = this.offsetMin;
            m_sizeDelta = value - offsetMin;
            m_anchoredPosition = offsetMin + m_sizeDelta * m_pivot;
            m_dirty = true;
        }
    }

    /// <summary>Attaches to one point of the parent: anchors at <paramref name="anchor"/>, the pivot there too unless given.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        this.pivot = pivot ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent, inset by the given margins (canvas units).</summary>
    public RectTransform Fill(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentSize();
        var d = m_sizeDelta;
        if (axis == RectAxis.Horizontal) d.X = size - parentSize.X * (m_anchorMax.X - m_anchorMin.X);
        else d.Y = size - parentSize.Y * (m_anchorMax.Y - m_anchorMin.Y);
        sizeDelta = d;
    }

    private Vector2 ParentSize()
    {
        Validate();
        return m_parentRect != null ? m_parentRect.m_rect.size : m_rect.size;
    }

    /// <summary>The rectangle in local units around the pivot (x, y is the lower-left corner).</summary>
    public Rect rect { get { Validate(); return m_rect; } }

    /// <summary>The rectangle on screen in pixels, x, y being the top-left corner (input's space).</summary>
    public Rect screenRect
    {
        get
        {
            Validate();
            return ToScreen(m_rect);
        }
    }

    /// <summary>Screen pixels per local unit, vertically (canvas scale times every scale up the chain).</summary>
    public float pixelScale { get { Validate(); return MathF.Abs(m_scale.Y) * m_pixelsPerUnit; } }

    /// <summary>The root canvas this rectangle belongs to, if any.</summary>
    public Canvas? canvas { get { Validate(); return m_rootCanvas; } }

    /// <summary>The pivot's position on screen (pixels from the top-left).</summary>
    public Vector2 screenPosition
    {
        get { Validate(); return CanvasToScreen(m_origin); }
    }

    /// <summary>Moves the rectangle so its pivot lands on a screen point (a dragged icon following the pointer).</summary>
    public void SetScreenPosition(Vector2 screenPoint)
    {
        Validate();
        var c = ScreenToCanvas(screenPoint);
        if (m_parentRect == null) return; // roots fill the screen
        var p = m_parentRect;
        var local = new Vector2(SafeDiv(c.X - p.m_origin.X, p.m_scale.X), SafeDiv(c.Y - p.m_origin.Y, p.m_scale.Y));
        anchoredPosition = local - AnchorReference(p.m_rect);
    }

    /// <summary>Converts a screen point into this rectangle's local units (relative to the pivot, y up).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        Validate();
        var c = ScreenToCanvas(screenPoint);
        return new Vector2(SafeDiv(c.X - m_origin.X, m_scale.X), SafeDiv(c.Y - m_origin.Y, m_scale.Y));
    }

    /// <summary>Converts a local point (relative to the pivot) to screen pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        Validate();
        return CanvasToScreen(m_origin + local * m_scale);
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => screenRect.Contains(screenPoint);

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? 0f : a / b;

    private Vector2 CanvasToScreen(Vector2 c) => new(c.X * m_pixelsPerUnit, Screen.height - c.Y * m_pixelsPerUnit);
    private Vector2 ScreenToCanvas(Vector2 s) => new(s.X / m_pixelsPerUnit, (Screen.height - s.Y) / m_pixelsPerUnit);

    internal Rect ToScreen(Rect local)
    {
        float x0 = m_origin.X + local.x * m_scale.X, x1 = m_origin.X + local.xMax * m_scale.X;
        float y0 = m_origin.Y + local.y * m_scale.Y, y1 = m_origin.Y + local.yMax * m_scale.Y;
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (y1 < y0) (y0, y1) = (y1, y0);
        float k = m_pixelsPerUnit;
        return new Rect(x0 * k, Screen.height - y1 * k, (x1 - x0) * k, (y1 - y0) * k);
    }

    private Vector2 AnchorReference(Rect parentRect)
    {
        var aMin = parentRect.min + m_anchorMin * parentRect.size;
        var aMax = parentRect.min + m_anchorMax * parentRect.size;
        return aMin + (aMax - aMin) * m_pivot;
    }

    /// <summary>The parent rectangle, or null for a root (no parent, or a parent without a RectTransform).</summary>
    public RectTransform? parentRect { get { Validate(); return m_parentRect; } }

    /// <summary>Marks the cached rectangle stale (after a change the cache cannot see).</summary>
    public void MarkDirty() => m_dirty = true;

    internal void Validate()
    {
        var pt = transform.parent;
        if (!m_parentKnown || pt != m_parentTransform || (m_parentRect != null && m_parentRect.isDestroyed))
        {
            m_parentTransform = pt;
            m_parentRect = pt?.gameObject.GetComponent<RectTransform>();
            m_parentKnown = true;
            m_dirty = true;
        }
        int tv = transform.version;
        if (tv != m_transformVersion) { m_transformVersion = tv; m_dirty = true; }
        var parent = m_parentRect;
        if (parent != null)
        {
            parent.Validate();
            if (parent.m_stamp != m_parentStamp) { m_parentStamp = parent.m_stamp; m_dirty = true; }
        }
        else
        {
            var c = m_canvas;
            float sf = c != null ? c.scaleFactor : 1f;
            if (Screen.width != m_screenW || Screen.height != m_screenH || sf != m_rootScaleFactor)
            {
                m_screenW = Screen.width; m_screenH = Screen.height; m_rootScaleFactor = sf;
                m_dirty = true;
            }
        }
        if (!m_dirty) return;
        m_dirty = false;
        Recompute(parent);
        m_stamp = ++s_stamps;
    }

    private void Recompute(RectTransform? parent)
    {
        if (parent == null)
        {
            // A root fills the screen: in canvas units for a canvas, in pixels otherwise.
            m_rootCanvas = m_canvas;
            m_pixelsPerUnit = m_rootCanvas != null ? m_rootScaleFactor : 1f;
            var size = new Vector2(Screen.width / m_pixelsPerUnit, Screen.height / m_pixelsPerUnit);
            m_rect = new Rect(-m_pivot.X * size.X, -m_pivot.Y * size.Y, size.X, size.Y);
            m_origin = m_pivot * size;
            m_scale = Vector2.One;
            return;
        }
        var pr = parent.m_rect;
        var aMin = pr.min + m_anchorMin * pr.size;
        var aMax = pr.min + m_anchorMax * pr.size;
        float w = aMax.X - aMin.X + m_sizeDelta.X;
        float h = aMax.Y - aMin.Y + m_sizeDelta.Y;
        var pivotPos = aMin + (aMax - aMin) * m_pivot + m_anchoredPosition;
        m_rect = new Rect(-m_pivot.X * w, -m_pivot.Y * h, w, h);
        var ls = transform.localScale;
        m_scale = parent.m_scale * new Vector2(ls.X, ls.Y);
        m_origin = parent.m_origin + parent.m_scale * pivotPos;
        m_pixelsPerUnit = parent.m_pixelsPerUnit;
        m_rootCanvas = parent.m_rootCanvas;
    }

    protected override void OnDestroy()
    {
        m_graphic = null; m_group = null; m_mask = null; m_canvas = null;
    }
}
