using System.Numerics;

namespace Engine.UI;

/// <summary>One graphic to draw: where on screen, how opaque, and the clip rectangle of the masks above it.</summary>
public struct UiDrawItem
{
    public Graphic graphic;
    public RectTransform rectTransform;
    /// <summary>The graphic's rectangle in screen pixels (top-left origin).</summary>
    public Rect rect;
    /// <summary>Product of the canvas groups' alpha above it.</summary>
    public float alpha;
    /// <summary>Screen rectangle to clip to, when <see cref="clipped"/>.</summary>
    public Rect clip;
    public bool clipped;
    /// <summary>Screen pixels per canvas unit for this graphic (canvas scale times the scales above).</summary>
    public float pixelScale;
}

/// <summary>
/// The UI's per-frame work: canvases in order, layout groups, pointer events (before components update,
/// so <see cref="EventSystem.IsPointerOverUI()"/> is current in game code), and the draw list the
/// renderer walks. Reached through <see cref="EventSystem"/> and <see cref="Canvas"/>; lives for one world.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    internal static UiSystem Current => Loop.GetSystem<UiSystem>();

    public override int Order => -1000;

    private readonly List<Canvas> m_canvases = new();
    private bool m_orderDirty;
    private int m_sequence;
    private readonly List<LayoutController> m_layouts = new();
    // Room for a busy battle's interface (a bar and label over every enemy in view), so the list does
    // not grow mid-battle when more of them come into view.
    private readonly List<UiDrawItem> m_draw = new(512);

    internal readonly PointerEventData m_pointer = new();
    private Vector2 m_lastPosition;
    private bool m_hasLastPosition;
    private bool m_pressActive;
    internal bool m_overUI;
    internal bool m_pressBeganOverUI;
    internal bool m_enabled = true;
    internal float m_dragThreshold = 10f;
    private GameObject? m_lastClickObject;

    private static readonly Comparison<Canvas> s_canvasOrder = static (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.m_sequence.CompareTo(b.m_sequence);
    private static readonly Comparison<LayoutController> s_layoutDepth = static (a, b) => a.m_depth.CompareTo(b.m_depth);

    // ---- registries ----

    internal void AddCanvas(Canvas c)
    {
        if (m_canvases.Contains(c)) return;
        c.m_sequence = ++m_sequence;
        m_canvases.Add(c);
        m_orderDirty = true;
    }

    internal void RemoveCanvas(Canvas c) => m_canvases.Remove(c);
    internal void MarkCanvasOrderDirty() => m_orderDirty = true;
    internal void AddLayout(LayoutController g) { if (!m_layouts.Contains(g)) m_layouts.Add(g); }
    internal void RemoveLayout(LayoutController g) => m_layouts.Remove(g);

    /// <summary>Enabled canvases, lowest sorting order first (the drawing order).</summary>
    public IReadOnlyList<Canvas> canvases { get { SortCanvases(); return m_canvases; } }

    private void SortCanvases()
    {
        if (!m_orderDirty) return;
        InsertionSort(m_canvases, s_canvasOrder);
        m_orderDirty = false;
    }

    // Stable and allocation-free (List.Sort wraps the comparison in a new comparer every call).
    private static void InsertionSort<T>(List<T> list, Comparison<T> cmp)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && cmp(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    // ---- layout ----

    /// <summary>
    /// Sizes layout controllers to their content (deepest first), then places children (outermost first),
    /// twice, so a text whose width a group just set can settle its height in the same frame.
    /// </summary>
    public void RunLayout()
    {
        if (m_layouts.Count == 0) return;
        for (int i = 0; i < m_layouts.Count; i++)
        {
            int d = 0;
            for (var t = m_layouts[i].transform.parent; t != null; t = t.parent) d++;
            m_layouts[i].m_depth = d;
        }
        InsertionSort(m_layouts, s_layoutDepth);
        for (int round = 0; round < 2; round++)
        {
            for (int i = m_layouts.Count - 1; i >= 0; i--)
            {
                var g = m_layouts[i];
                if (!g.isActiveAndEnabled) continue;
                try { g.FitSize(); } catch (Exception e) { Log.Error($"[UI] layout of {g} failed: {e}"); }
            }
            for (int i = 0; i < m_layouts.Count; i++)
            {
                var g = m_layouts[i];
                if (!g.isActiveAndEnabled) continue;
                try { g.Arrange(); } catch (Exception e) { Log.Error($"[UI] layout of {g} failed: {e}"); }
            }
        }
    }

    // ---- pointer ----

    protected internal override void PreUpdate() => ProcessPointer();

    internal void ProcessPointer()
    {
        RunLayout();
        var d = m_pointer;
        var pos = Input.mousePosition;
        d.delta = m_hasLastPosition ? pos - m_lastPosition : Vector2.Zero;
        m_lastPosition = pos;
        m_hasLastPosition = true;
        d.position = pos;
        d.scrollDelta = new Vector2(0, Input.mouseScrollDelta);
        d.used = false;

        var hit = m_enabled ? Raycast(pos) : default;
        d.pointerCurrentRaycast = hit;
        m_overUI = hit.isValid;

        HandleEnterExit(hit.gameObject);

        bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0), held = Input.GetMouseButton(0);
        if (!m_enabled)
        {
            if (m_pressActive) Release(hit, cancelled: true);
            return;
        }
        if (up && m_pressActive && down) Release(hit, cancelled: false); // released and pressed again between frames
        if (down) Press(hit);
        if (up && m_pressActive && !held) Release(hit, cancelled: false);
        else if (m_pressActive) Drag();

        if (d.scrollDelta.Y != 0 && hit.isValid)
            ExecuteEvents.ExecuteHierarchy(hit.gameObject, d, ExecuteEvents.scrollHandler);
    }

    private void Press(RaycastResult hit)
    {
        var d = m_pointer;
        d.eligibleForClick = true;
        d.dragging = false;
        d.useDragThreshold = true;
        d.pressPosition = d.position;
        d.pointerPressRaycast = hit;
        m_pressActive = true;
        m_pressBeganOverUI = hit.isValid;
        var go = hit.gameObject;
        var pressed = ExecuteEvents.ExecuteHierarchy(go, d, ExecuteEvents.pointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        float now = Time.unscaledTime;
        d.clickCount = pressed != null && pressed == m_lastClickObject && now - d.clickTime < 0.3f ? d.clickCount + 1 : 1;
        d.clickTime = now;
        m_lastClickObject = pressed;
        d.pointerPress = pressed;
        d.rawPointerPress = go;
        d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(go);
        if (d.pointerDrag != null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.initializePotentialDrag);
    }

    private void Drag()
    {
        var d = m_pointer;
        if (d.pointerDrag == null || d.pointerDrag.isDestroyed) return;
        bool began = false;
        if (!d.dragging)
        {
            float t = d.useDragThreshold ? m_dragThreshold : 0f;
            if ((d.position - d.pressPosition).LengthSquared() < t * t || (!d.useDragThreshold && d.delta == Vector2.Zero)) return;
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.beginDragHandler);
            d.dragging = true;
            began = true;
            if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
            {
                // The drag takes the press away from a button below it: no click on release.
                ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
                d.eligibleForClick = false;
                d.pointerPress = null;
                d.rawPointerPress = null;
            }
        }
        if (began || d.delta != Vector2.Zero)
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.dragHandler);
    }

    private void Release(RaycastResult hit, bool cancelled)
    {
        var d = m_pointer;
        var go = hit.gameObject;
        if (d.pointerPress != null && !d.pointerPress.isDestroyed)
        {
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
            if (!cancelled && d.eligibleForClick && d.pointerPress == ExecuteEvents.GetEventHandler<IPointerClickHandler>(go))
                ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerClickHandler);
        }
        if (d.pointerDrag != null && d.dragging && !d.pointerDrag.isDestroyed)
        {
            // The drop comes first, so a drop target can still read what is being dragged.
            if (!cancelled) ExecuteEvents.ExecuteHierarchy(go, d, ExecuteEvents.dropHandler);
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDragHandler);
        }
        d.ResetPress();
        m_pressActive = false;
        m_pressBeganOverUI = false;
    }

    private void HandleEnterExit(GameObject? target)
    {
        var d = m_pointer;
        var old = d.pointerEnter;
        if (old != null && old.isDestroyed) old = null;
        if (old == target) { d.pointerEnter = target; return; }
        var common = CommonRoot(old, target);
        for (var t = old?.transform; t != null && t.gameObject != common; t = t.parent)
            ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.pointerExitHandler);
        d.pointerEnter = target;
        for (var t = target?.transform; t != null && t.gameObject != common; t = t.parent)
            ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.pointerEnterHandler);
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var ta = a.transform; ta != null; ta = ta.parent)
            for (var tb = b.transform; tb != null; tb = tb.parent)
                if (ta == tb) return ta.gameObject;
        return null;
    }

    // ---- ray casts ----

    /// <summary>The topmost graphic under a screen point that takes the pointer.</summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        SortCanvases();
        for (int i = m_canvases.Count - 1; i >= 0; i--)
        {
            var c = m_canvases[i];
            if (!c.isActiveAndEnabled) continue;
            var rt = c.rectTransform;
            if (rt.canvas != c) continue; // nested canvases are walked with their root
            if (c.m_raycaster == null || !c.m_raycaster.isActiveAndEnabled) continue;
            var g = RaycastNode(rt, screenPoint, true, c);
            if (g != null)
                return new RaycastResult { gameObject = g.gameObject, graphic = g, canvas = c, screenPosition = screenPoint };
        }
        return default;
    }

    private static Graphic? RaycastNode(RectTransform rt, Vector2 p, bool blocks, Canvas root)
    {
        var go = rt.gameObject;
        if (!go.activeInHierarchy) return null;
        var group = rt.m_group;
        if (group != null && group.isActiveAndEnabled)
            blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
        var nested = rt.m_canvas;
        if (nested != null && nested != root)
        {
            if (!nested.enabled || nested.m_raycaster == null || !nested.m_raycaster.isActiveAndEnabled) return null;
        }
        // The rectangle only where it decides something: most nodes (health bars, labels) neither mask nor
        // catch the pointer, and placing them is left to the drawing.
        var mask = rt.m_mask;
        if (mask != null && mask.isActiveAndEnabled && !Grow(rt.screenRect, mask.padding * rt.pixelScale).Contains(p)) return null;
        var children = go.transform.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (child.m_raycastTargets == 0) continue; // nothing below takes the pointer (health bars, labels)
            var crt = child.gameObject.GetComponent<RectTransform>();
            if (crt == null) continue;
            var hit = RaycastNode(crt, p, blocks, root);
            if (hit != null) return hit;
        }
        var gr = rt.m_graphic;
        if (blocks && gr != null && gr.raycastTarget && gr.isActiveAndEnabled && rt.screenRect.Contains(p) && gr.IsRaycastHit(rt.ScreenToLocal(p)))
            return gr;
        return null;
    }

    private static Rect Grow(Rect r, float by) => by == 0 ? r : new Rect(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    // ---- drawing ----

    /// <summary>
    /// Every visible graphic of every enabled canvas, in drawing order (lower canvases first, then the
    /// hierarchy depth-first). Runs the layout first. The list is reused; read it before the next call.
    /// </summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        RunLayout();
        SortCanvases();
        m_draw.Clear();
        for (int i = 0; i < m_canvases.Count; i++)
        {
            var c = m_canvases[i];
            if (!c.isActiveAndEnabled) continue;
            var rt = c.rectTransform;
            if (rt.canvas != c) continue;
            DrawNode(rt, 1f, default, false, c);
        }
        return m_draw;
    }

    private void DrawNode(RectTransform rt, float alpha, Rect clip, bool clipped, Canvas root)
    {
        var go = rt.gameObject;
        if (!go.activeInHierarchy) return;
        var group = rt.m_group;
        if (group != null && group.isActiveAndEnabled) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        if (alpha <= 0f) return;
        var nested = rt.m_canvas;
        if (nested != null && nested != root && !nested.enabled) return;
        var sr = rt.screenRect;
        var gr = rt.m_graphic;
        if (gr != null && gr.isActiveAndEnabled && (!clipped || sr.Overlaps(clip) || gr is Image { shadowSize: > 0 }))
        {
            m_draw.Add(new UiDrawItem
            {
                graphic = gr, rectTransform = rt, rect = sr, alpha = alpha, clip = clip, clipped = clipped, pixelScale = rt.pixelScale,
            });
        }
        var mask = rt.m_mask;
        if (mask != null && mask.isActiveAndEnabled)
        {
            var own = Grow(sr, mask.padding * rt.pixelScale);
            clip = clipped ? Rect.Intersect(clip, own) : own;
            clipped = true;
            if (clip.width <= 0 || clip.height <= 0) return;
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var crt = children[i].gameObject.GetComponent<RectTransform>();
            if (crt != null) DrawNode(crt, alpha, clip, clipped, root);
        }
    }

    protected internal override void Shutdown()
    {
        m_canvases.Clear();
        m_layouts.Clear();
        m_draw.Clear();
    }
}

/// <summary>
/// The UI's pointer state for game code: whether the pointer is over UI (so a battlefield touch can be
/// ignored), what it is over, and switches for the whole UI's input.
/// <code>
/// if (Input.GetMouseButtonDown(0) &amp;&amp; !EventSystem.IsPointerOverUI()) Aim(Input.mousePosition);
/// </code>
/// </summary>
public static class EventSystem
{
    private static UiSystem S => UiSystem.Current;

    /// <summary>True when the pointer is over a graphic that takes it (as of this frame's UI pass, which runs before Update).</summary>
    public static bool IsPointerOverUI() => S.m_overUI;

    /// <summary>Whether a screen point is over UI right now (runs a ray cast).</summary>
    public static bool IsPointerOverUI(Vector2 screenPoint) => S.Raycast(screenPoint).isValid;

    /// <summary>True while a press that began over UI is held: the game should ignore that touch entirely.</summary>
    public static bool pointerPressBeganOverUI => S.m_pressBeganOverUI;

    /// <summary>The object under the pointer this frame, if any.</summary>
    public static GameObject? hoveredObject => S.m_pointer.pointerCurrentRaycast.gameObject;

    /// <summary>The topmost UI graphic under a screen point.</summary>
    public static RaycastResult Raycast(Vector2 screenPoint) => S.Raycast(screenPoint);

    /// <summary>The pointer data of the current frame (reused).</summary>
    public static PointerEventData pointer => S.m_pointer;

    /// <summary>False stops all UI pointer events (a press in progress is cancelled without a click).</summary>
    public static bool enabled { get => S.m_enabled; set => S.m_enabled = value; }

    /// <summary>Screen pixels the pointer must move before a drag begins (default 10).</summary>
    public static float dragThreshold { get => S.m_dragThreshold; set => S.m_dragThreshold = MathF.Max(0, value); }
}
