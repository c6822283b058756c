using System.Numerics;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

public enum ScreenMatchMode
{
    /// <summary>Blend between matching the reference width and height (see <see cref="Canvas.matchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>Scale so the reference resolution always fits; the canvas grows in the longer direction.</summary>
    Expand,
    /// <summary>One canvas unit is <see cref="Canvas.constantScaleFactor"/> screen pixels.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a UI: everything under it (objects with <see cref="RectTransform"/>s) is drawn over the 3D
/// view and receives pointer input. Canvases draw in ascending <see cref="sortingOrder"/> (equal orders in
/// the order they were enabled); the highest gets the pointer first. The canvas is laid out in canvas units
/// of <see cref="referenceResolution"/> (1280×720 by default), scaled to the screen by matching width and
/// height half-and-half, so a layout holds at 1280×720 and 1920×1080 alike.
/// Adding a Canvas adds its RectTransform and a <see cref="GraphicRaycaster"/> (disable that to make the
/// canvas ignore the pointer).
/// <code>
/// var root = new GameObject("s_main_menu");
/// var canvas = root.AddComponent&lt;Canvas&gt;();
/// canvas.sortingOrder = 10;
/// </code>
/// A canvas below another canvas is only a grouping: it is drawn and hit-tested with its root canvas.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280, 720);

    private int m_sortingOrder;
    internal int m_sequence;
    private RectTransform? m_rect;
    internal GraphicRaycaster? m_raycaster;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>Kept for screens that set it; screen-space canvases draw over the 3D view at any distance.</summary>
    public float planeDistance = 100f;
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public Vector2 referenceResolution = DefaultReferenceResolution;
    /// <summary>0 matches the width, 1 the height, 0.5 (default) blends both on a log scale.</summary>
    public float matchWidthOrHeight = 0.5f;
    public float constantScaleFactor = 1f;
    /// <summary>The player's interface size: every canvas that scales with the screen is multiplied by it.</summary>
    public static float userScale = 1f;

    public int sortingOrder
    {
        get => m_sortingOrder;
        set { if (m_sortingOrder != value) { m_sortingOrder = value; UiSystem.Current.MarkCanvasOrderDirty(); } }
    }

    public RectTransform rectTransform => m_rect ??= gameObject.GetOrAddComponent<RectTransform>();

    /// <summary>Screen pixels per canvas unit for the current screen size.</summary>
    public float scaleFactor => ComputeScaleFactor(Screen.width, Screen.height);

    public float ComputeScaleFactor(int screenWidth, int screenHeight) =>
        screenMatchMode == ScreenMatchMode.ConstantPixelSize ? BaseScaleFactor(screenWidth, screenHeight)
            : BaseScaleFactor(screenWidth, screenHeight) * Math.Clamp(userScale, 0.25f, 4f);

    private float BaseScaleFactor(int screenWidth, int screenHeight)
    {
        if (screenMatchMode == ScreenMatchMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return constantScaleFactor > 0 ? constantScaleFactor : 1f;
        float sx = screenWidth / referenceResolution.X, sy = screenHeight / referenceResolution.Y;
        if (screenMatchMode == ScreenMatchMode.Expand) return MathF.Max(1e-4f, MathF.Min(sx, sy));
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float log = MathF.Log2(sx) * (1 - m) + MathF.Log2(sy) * m;
        return MathF.Max(1e-4f, MathF.Pow(2, log));
    }

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 size => rectTransform.rect.size;

    /// <summary>True when no canvas is above this one in the hierarchy.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Runs the layout groups now, so rectangles read in the same frame are up to date.</summary>
    public static void ForceUpdateCanvases() => UiSystem.Current.RunLayout();

    protected override void Awake()
    {
        var rt = rectTransform;
        rt.m_canvas ??= this;
        rt.MarkDirty();
        m_raycaster = GetComponent<GraphicRaycaster>() ?? gameObject.AddComponent<GraphicRaycaster>();
    }

    protected override void OnEnable() => UiSystem.Current.AddCanvas(this);
    protected override void OnDisable() => UiSystem.Current.RemoveCanvas(this);

    protected override void OnDestroy()
    {
        if (m_rect != null && m_rect.m_canvas == this) { m_rect.m_canvas = null; m_rect.MarkDirty(); }
    }
}

/// <summary>
/// Lets a canvas receive pointer input; disable it to make a canvas (or a nested one) ignore the pointer
/// while it keeps drawing. Added by <see cref="Canvas"/> automatically.
/// </summary>
public sealed class GraphicRaycaster : Component
{
    protected override void Awake()
    {
        var c = GetComponent<Canvas>();
        if (c != null) c.m_raycaster ??= this;
    }
}

/// <summary>
/// Fades and locks a whole subtree: <see cref="alpha"/> multiplies the opacity of everything below,
/// <see cref="interactable"/> false disables every widget below, <see cref="blocksRaycasts"/> false lets the
/// pointer pass through to what is behind. Nested groups multiply, unless <see cref="ignoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float m_alpha = 1f;
    public float alpha { get => m_alpha; set => m_alpha = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    protected override void Awake() { var rt = gameObject.GetOrAddComponent<RectTransform>(); rt.m_group ??= this; }
    protected override void OnDestroy() { var rt = GetComponent<RectTransform>(); if (rt != null && rt.m_group == this) rt.m_group = null; }

    /// <summary>Whether widgets below an object may be used: every enabled group up the chain must allow it.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var rt = t.gameObject.GetComponent<RectTransform>();
            var g = rt?.m_group;
            if (g == null || !g.isActiveAndEnabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) return true;
        }
        return true;
    }
}

/// <summary>Clips everything below it to its rectangle (drawing and pointer hits); scroll views use it on their viewport.</summary>
public sealed class RectMask : Component
{
    /// <summary>Extra pixels kept around the edges (a soft margin for shadows), in canvas units.</summary>
    public float padding;
    protected override void Awake() { var rt = gameObject.GetOrAddComponent<RectTransform>(); rt.m_mask ??= this; }
    protected override void OnDestroy() { var rt = GetComponent<RectTransform>(); if (rt != null && rt.m_mask == this) rt.m_mask = null; }
}
