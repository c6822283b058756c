using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A scroll list: <see cref="content"/> (usually a <see cref="VerticalLayoutGroup"/> that fits its height)
/// moves inside <see cref="viewport"/>, which clips it. The wheel and dragging scroll it; it never scrolls
/// past the ends, and glides to a stop after a flick when <see cref="inertia"/> is on. Dragging that starts
/// on a button inside the list scrolls instead of clicking.
/// Anchor the content at the top of the viewport (pivot at the top) for a list that starts at its top.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? m_rect;
    private RectTransform? m_viewport;
    private Vector2 m_dragStartLocal, m_contentStart, m_prevPosition;
    private bool m_dragging;

    public RectTransform? content;
    public bool horizontal;
    public bool vertical = true;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float scrollSensitivity = 60f;
    public bool inertia = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Current glide speed (canvas units per second).</summary>
    public Vector2 velocity;
    public UiEvent<Vector2> onValueChanged { get; } = new();

    public RectTransform rectTransform => m_rect ??= gameObject.GetOrAddComponent<RectTransform>();

    /// <summary>The clipping window (defaults to the scroll rect itself); given a <see cref="RectMask"/> if it has none.</summary>
    public RectTransform viewport
    {
        get => m_viewport ?? rectTransform;
        set { m_viewport = value; EnsureMask(); }
    }

    public bool isDragging => m_dragging;

    protected override void Awake() => EnsureMask();

    private void EnsureMask()
    {
        var v = viewport;
        if (v.gameObject.GetComponent<RectMask>() == null) v.gameObject.AddComponent<RectMask>();
    }

    protected override void OnDisable()
    {
        m_dragging = false;
        velocity = Vector2.Zero;
    }

    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.button != 0 || content == null) return;
        Canvas.ForceUpdateCanvases();
        m_dragStartLocal = viewport.ScreenToLocal(e.pressPosition); // follow the finger from where it pressed
        m_contentStart = content.anchoredPosition;
        m_prevPosition = m_contentStart;
        m_dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!m_dragging || content == null) return;
        var local = viewport.ScreenToLocal(e.position);
        var delta = ContentUnits(local - m_dragStartLocal);
        var p = m_contentStart;
        if (horizontal) p.X += delta.X;
        if (vertical) p.Y += delta.Y;
        SetContentPosition(p);
    }

    public void OnEndDrag(PointerEventData e) => m_dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        var d = e.scrollDelta;
        var p = content.anchoredPosition;
        // Wheel up shows what is above: the content moves down.
        if (vertical) p.Y -= d.Y * scrollSensitivity;
        else if (horizontal) p.X += d.Y * scrollSensitivity;
        velocity = Vector2.Zero;
        SetContentPosition(p);
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        float dt = Time.unscaledDeltaTime;
        var p = content.anchoredPosition;
        if (m_dragging)
        {
            if (dt > 0) velocity = Vector2.Lerp(velocity, (p - m_prevPosition) / dt, MathF.Min(1, dt * 10));
        }
        else if (inertia && velocity.LengthSquared() > 1f && dt > 0)
        {
            velocity *= MathF.Pow(decelerationRate, dt);
            var target = p + velocity * dt;
            var clamped = ClampedPosition(target);
            if (clamped.X != target.X) velocity.X = 0;
            if (clamped.Y != target.Y) velocity.Y = 0;
            SetContentPosition(clamped);
        }
        else
        {
            velocity = Vector2.Zero;
            var clamped = ClampedPosition(p); // content may have shrunk
            if (clamped != p) SetContentPosition(clamped);
        }
        m_prevPosition = content.anchoredPosition;
    }

    /// <summary>Moves the content, clamped so it never leaves a gap at either end.</summary>
    public void SetContentPosition(Vector2 anchored)
    {
        if (content == null) return;
        var before = content.anchoredPosition;
        var clamped = ClampedPosition(anchored);
        content.anchoredPosition = clamped;
        if (clamped != before) onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>Where the content may sit: its ends never come inside the viewport's, and a short list stays at the top (left).</summary>
    public Vector2 ClampedPosition(Vector2 anchored)
    {
        if (content == null) return anchored;
        var keep = content.anchoredPosition;
        content.anchoredPosition = anchored;
        var vr = viewport.screenRect;
        var cr = content.screenRect;
        content.anchoredPosition = keep;
        float k = ContentScale();
        float dx = 0, dy = 0;
        if (horizontal)
        {
            if (cr.width <= vr.width || cr.x > vr.x) dx = vr.x - cr.x;
            else if (cr.xMax < vr.xMax) dx = vr.xMax - cr.xMax;
        }
        if (vertical)
        {
            if (cr.height <= vr.height || cr.y > vr.y) dy = vr.y - cr.y;
            else if (cr.yMax < vr.yMax) dy = vr.yMax - cr.yMax;
        }
        // Screen y runs down, canvas y up.
        return new Vector2(anchored.X + dx / k, anchored.Y - dy / k);
    }

    private float ContentScale()
    {
        var p = content!.parentRect;
        float k = p != null ? p.pixelScale : 1f;
        return k > 0 ? k : 1f;
    }

    private Vector2 ContentUnits(Vector2 viewportLocalDelta)
    {
        // Viewport-local units to the content parent's units (equal unless scaled differently).
        float vk = viewport.pixelScale, ck = ContentScale();
        return vk > 0 ? viewportLocalDelta * (vk / ck) : viewportLocalDelta;
    }

    /// <summary>0 at the start (top or left), 1 at the end; 0 when everything fits.</summary>
    public Vector2 normalizedScrollOffset
    {
        get
        {
            if (content == null) return Vector2.Zero;
            var vr = viewport.screenRect;
            var cr = content.screenRect;
            float sx = cr.width - vr.width, sy = cr.height - vr.height;
            return new Vector2(sx > 0 ? Math.Clamp((vr.x - cr.x) / sx, 0, 1) : 0, sy > 0 ? Math.Clamp((vr.y - cr.y) / sy, 0, 1) : 0);
        }
    }

    /// <summary>Position as the classic engine reports it: x 0 at the left, y 1 at the top.</summary>
    public Vector2 normalizedPosition
    {
        get { var o = normalizedScrollOffset; return new Vector2(o.X, 1 - o.Y); }
        set
        {
            if (content == null) return;
            var vr = viewport.screenRect;
            var cr = content.screenRect;
            float k = ContentScale();
            var p = content.anchoredPosition;
            if (horizontal && cr.width > vr.width) p.X += (vr.x - Math.Clamp(value.X, 0, 1) * (cr.width - vr.width) - cr.x) / k;
            if (vertical && cr.height > vr.height) p.Y -= (vr.y - Math.Clamp(1 - value.Y, 0, 1) * (cr.height - vr.height) - cr.y) / k;
            SetContentPosition(p);
        }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => normalizedPosition.Y;
        set => normalizedPosition = new Vector2(normalizedPosition.X, value);
    }
}
