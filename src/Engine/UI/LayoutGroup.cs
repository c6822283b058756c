using System.Numerics;

namespace Engine.UI;

/// <summary>Overrides how a layout group sizes this child, or leaves it out of the layout.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Size the group gives it (negative: use the child's own rectangle size).</summary>
    public float preferredWidth = -1, preferredHeight = -1;
    /// <summary>Share of leftover space when the group expands its children (0: none).</summary>
    public float flexibleWidth, flexibleHeight;
    /// <summary>The group ignores this child (it keeps its own placement).</summary>
    public bool ignoreLayout;
}

/// <summary>Inner margins of a layout group (canvas units).</summary>
public struct Padding
{
    public float left, right, top, bottom;
    public Padding(float all) { left = right = top = bottom = all; }
    public Padding(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}

/// <summary>
/// Something the layout pass runs: sizing to content (deepest first), then placing children
/// (outermost first). The engine's layout components derive from it.
/// </summary>
public abstract class LayoutController : Component
{
    internal int m_depth;
    protected override void OnEnable() => UiSystem.Current.AddLayout(this);
    protected override void OnDisable() => UiSystem.Current.RemoveLayout(this);
    /// <summary>Sets its own size from its content (when fitting).</summary>
    internal abstract void FitSize();
    /// <summary>Places the children.</summary>
    internal abstract void Arrange();
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>
/// Sizes its rectangle to the text on the same object: the width to the longest line, the height to the
/// wrapped lines at the current width (tooltips, descriptions of any length in a list).
/// </summary>
public sealed class ContentSizeFitter : LayoutController
{
    public FitMode horizontalFit;
    public FitMode verticalFit = FitMode.PreferredSize;

    internal override void FitSize()
    {
        var text = GetComponent<Text>();
        if (text == null) return;
        var rt = text.rectTransform;
        if (horizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, MathF.Ceiling(text.preferredWidth));
        if (verticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, MathF.Ceiling(text.preferredHeight));
    }

    internal override void Arrange() { }
}

/// <summary>
/// Places its active children in a row, column or grid inside its rectangle; runs before pointer events
/// and before drawing. Children keep their own size unless the group controls it. With
/// <see cref="fitContentWidth"/>/<see cref="fitContentHeight"/> the group resizes itself to its children
/// (the content of a scroll list).
/// </summary>
public abstract class LayoutGroup : LayoutController
{
    private RectTransform? m_rect;
    protected static readonly List<RectTransform> s_children = new();

    public Padding padding;
    /// <summary>Where the block of children sits when it is smaller than the group.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool fitContentWidth, fitContentHeight;

    public RectTransform rectTransform => m_rect ??= gameObject.GetOrAddComponent<RectTransform>();

    protected override void Awake() { _ = rectTransform; }

    /// <summary>Active children that take part in the layout, in sibling order (shared list; use at once).</summary>
    protected List<RectTransform> CollectChildren()
    {
        s_children.Clear();
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            if (!go.activeSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            var le = go.GetComponent<LayoutElement>();
            if (le != null && le.ignoreLayout && le.enabled) continue;
            s_children.Add(rt);
        }
        return s_children;
    }

    protected static float PreferredSize(RectTransform rt, int axis)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        if (le != null && le.enabled)
        {
            float p = axis == 0 ? le.preferredWidth : le.preferredHeight;
            if (p >= 0) return p;
        }
        var r = rt.rect;
        return axis == 0 ? r.width : r.height;
    }

    protected static float Flexible(RectTransform rt, int axis)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        return le != null && le.enabled ? MathF.Max(0, axis == 0 ? le.flexibleWidth : le.flexibleHeight) : 0f;
    }

    /// <summary>Puts a child's rectangle at (x, y) from the group's top-left corner (y downwards), with a size.</summary>
    protected void SetChild(RectTransform child, float x, float yDown, float w, float h)
    {
        child.anchorMin = Anchors.TopLeft;
        child.anchorMax = Anchors.TopLeft;
        child.sizeDelta = new Vector2(w, h);
        var p = child.pivot;
        child.anchoredPosition = new Vector2(x + w * p.X, -yDown - h * (1 - p.Y));
    }

    protected void SetOwnSize(float w, float h)
    {
        var rt = rectTransform;
        if (fitContentWidth) rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, w);
        if (fitContentHeight) rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, h);
    }

    protected float AlignOffset(float free, int axis)
    {
        if (free <= 0) return 0;
        int a = (int)childAlignment;
        float k = axis == 0 ? a % 3 * 0.5f : a / 3 * 0.5f;
        return free * k;
    }
}

/// <summary>A row or column of children with spacing; optionally stretching them across or along.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Set each child's size along the layout axis to its preferred size, growing flexible ones into the free space.</summary>
    public bool childControlWidth, childControlHeight;
    /// <summary>Spread the free space over the children (with size control: all grow; without: wider gaps).</summary>
    public bool childForceExpandWidth, childForceExpandHeight;
    /// <summary>Later children first (a column growing from the bottom).</summary>
    public bool reverseArrangement;

    protected abstract int axis { get; }

    internal override void FitSize()
    {
        if (!fitContentWidth && !fitContentHeight) return;
        var children = CollectChildren();
        float along = 0, across = 0;
        for (int i = 0; i < children.Count; i++)
        {
            along += PreferredSize(children[i], axis);
            across = MathF.Max(across, PreferredSize(children[i], 1 - axis));
        }
        if (children.Count > 1) along += spacing * (children.Count - 1);
        float w = axis == 0 ? along : across, h = axis == 0 ? across : along;
        SetOwnSize(w + padding.horizontal, h + padding.vertical);
    }

    internal override void Arrange()
    {
        var children = CollectChildren();
        int n = children.Count;
        if (n == 0) return;
        var r = rectTransform.rect;
        float innerW = r.width - padding.horizontal, innerH = r.height - padding.vertical;
        float innerAlong = axis == 0 ? innerW : innerH, innerAcross = axis == 0 ? innerH : innerW;
        bool controlAlong = axis == 0 ? childControlWidth : childControlHeight;
        bool controlAcross = axis == 0 ? childControlHeight : childControlWidth;
        bool expandAlong = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool expandAcross = axis == 0 ? childForceExpandHeight : childForceExpandWidth;

        float total = spacing * (n - 1), flexTotal = 0;
        for (int i = 0; i < n; i++)
        {
            total += PreferredSize(children[i], axis);
            flexTotal += Flexible(children[i], axis);
        }
        float free = innerAlong - total;
        float gapExtra = 0;
        float start = 0;
        if (free > 0 && expandAlong && !controlAlong && n > 1) gapExtra = free / (n - 1);
        else if (!(free > 0 && controlAlong && (expandAlong || flexTotal > 0))) start = AlignOffset(free, axis);

        float pos = start;
        for (int k = 0; k < n; k++)
        {
            var c = children[reverseArrangement ? n - 1 - k : k];
            float size = PreferredSize(c, axis);
            if (free > 0 && controlAlong)
            {
                if (flexTotal > 0) size += free * Flexible(c, axis) / flexTotal;
                else if (expandAlong) size += free / n;
            }
            float cross = controlAcross && expandAcross ? innerAcross : PreferredSize(c, 1 - axis);
            if (controlAcross && !expandAcross) cross = MathF.Min(cross, innerAcross);
            float crossPos = AlignOffset(innerAcross - cross, 1 - axis);
            if (axis == 0) SetChild(c, padding.left + pos, padding.top + crossPos, size, cross);
            else SetChild(c, padding.left + crossPos, padding.top + pos, cross, size);
            pos += size + spacing + gapExtra;
        }
    }
}

/// <summary>Children side by side, left to right. <code>var row = go.AddComponent&lt;HorizontalLayoutGroup&gt;(); row.spacing = 12;</code></summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup { protected override int axis => 0; }

/// <summary>Children stacked top to bottom. <code>var col = content.AddComponent&lt;VerticalLayoutGroup&gt;(); col.fitContentHeight = true;</code></summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup { protected override int axis => 1; }

/// <summary>Children in cells of one size, filling rows left to right, top to bottom.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    /// <summary>Fixed number of columns (0: as many as fit the width).</summary>
    public int columnCount;

    private int Columns(float innerW, int n)
    {
        if (columnCount > 0) return columnCount;
        int c = (int)MathF.Floor((innerW + spacing.X + 0.001f) / (cellSize.X + spacing.X));
        return Math.Clamp(c, 1, Math.Max(1, n));
    }

    internal override void FitSize()
    {
        if (!fitContentWidth && !fitContentHeight) return;
        var children = CollectChildren();
        int n = children.Count;
        float innerW = rectTransform.rect.width - padding.horizontal;
        int cols = fitContentWidth && columnCount <= 0 ? Math.Max(1, n) : Columns(innerW, n);
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        int usedCols = Math.Min(cols, n);
        float w = usedCols * cellSize.X + Math.Max(0, usedCols - 1) * spacing.X;
        float h = rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        SetOwnSize(w + padding.horizontal, h + padding.vertical);
    }

    internal override void Arrange()
    {
        var children = CollectChildren();
        int n = children.Count;
        if (n == 0) return;
        var r = rectTransform.rect;
        float innerW = r.width - padding.horizontal, innerH = r.height - padding.vertical;
        int cols = Columns(innerW, n);
        int rows = (n + cols - 1) / cols;
        int usedCols = Math.Min(cols, n);
        float blockW = usedCols * cellSize.X + (usedCols - 1) * spacing.X;
        float blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        float ox = AlignOffset(innerW - blockW, 0), oy = AlignOffset(innerH - blockH, 1);
        for (int i = 0; i < n; i++)
        {
            int col = i % cols, row = i / cols;
            SetChild(children[i], padding.left + ox + col * (cellSize.X + spacing.X), padding.top + oy + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}
