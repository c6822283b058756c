/*
 * Checks what the UI hands over for drawing: the order, alpha and clipping of the draw list, and
 * the outline points of radially filled images. The draw list tests build canvases and ask
 * UiSystem for the list directly, and one of them also measures allocations while the pointer
 * moves. The geometry tests need no host: RadialFill writes points into the caller's buffer and
 * returns how many it used.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Draw_list_orders_canvases_and_siblings_multiplies_group_alpha_and_carries_clips()
    {
        new HeadlessHost();
        // The canvas with the higher order is made first, so creation order alone would put "a" in
        // the wrong place.
        var top = Ui.Canvas(order: 2, name: "top");
        var bottom = Ui.Canvas(order: 1, name: "bottom");
        var a = Ui.Box(top.transform, "a", 0, 0, 100, 100);
        var b = Ui.Box(bottom.transform, "b", 0, 0, 100, 100);
        var panel = Ui.Box(bottom.transform, "panel", 200, 200, 100, 100);
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        panel.gameObject.AddComponent<RectMask>();
        // Placed at 250 to 350 on both axes while the panel's mask ends at 300, so it is partly
        // cut but still drawn.
        var inner = Ui.Box(panel.transform, "inner", 50, 50, 100, 100);
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var hidden = Ui.Box(panel.transform, "hidden", 0, 0, 10, 10);
        hidden.enabled = false;
        var outside = Ui.Box(panel.transform, "outside", 500, 500, 10, 10); // fully clipped away

        var list = Loop.GetSystem<UiSystem>().BuildDrawList();
        Assert.Equal(new[] { "b", "panel", "inner", "a" }, list.Select(i => i.graphic.name));
        var innerItem = list.Single(i => i.graphic == inner);
        // Both groups count: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, innerItem.alpha, 4);
        Assert.True(innerItem.clipped);
        Assert.Equal(new Rect(200, 200, 100, 100), innerItem.clip);
        Assert.False(list.Single(i => i.graphic == panel).clipped); // a mask clips what is below it, not itself

        // A group alpha of 0 drops the panel and everything below it from the list.
        panel.gameObject.GetComponent<CanvasGroup>()!.alpha = 0;
        Assert.Equal(new[] { "b", "a" }, Loop.GetSystem<UiSystem>().BuildDrawList().Select(i => i.graphic.name));
    }

    [Fact]
    public void Building_the_draw_list_and_handling_the_pointer_allocate_nothing_once_running()
    {
        var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var column = RectTransform.Create("column", canvas.transform).Fill();
        column.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 2;
        for (int i = 0; i < 20; i++)
        {
            var b = UiBuild.Button(column.transform, "Button " + i);
            b.GetComponent<RectTransform>()!.sizeDelta = new Vector2(200, 28);
        }
        var scroller = RectTransform.Create("scroller", canvas.transform).Place(Anchors.Right, Vector2.Zero, new Vector2(200, 300));
        scroller.gameObject.AddComponent<ScrollRect>().content = RectTransform.Create("content", scroller.transform);
        var ui = Loop.GetSystem<UiSystem>();
        var ptr = new Pointer(host);
        // Runs the same moves, list builds and text layouts as the measured loop, so that caches
        // and buffers are filled before counting starts.
        for (int i = 0; i < 30; i++) { ptr.MoveTo(50, 20 + i * 20); ui.BuildDrawList(); foreach (var it in ui.BuildDrawList()) if (it.graphic is Text t) _ = t.layout; }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            ptr.MoveTo(50, 20 + i * 20);
            var list = ui.BuildDrawList();
            // Indexing needs no enumerator, which could itself allocate and spoil the count.
            for (int k = 0; k < list.Count; k++) if (list[k].graphic is Text t) _ = t.layout;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}

public class ImageGeometryTests
{
    /// <summary>
    /// The expected numbers are x, y pairs: the centre, the middle of the origin side, each corner
    /// passed, then the end of the sweep. A clockwise quarter from the top goes (50, 0), (100, 0),
    /// (100, 50). An eighth from the bottom ends exactly on the corner (0, 100), which is listed
    /// once, leaving three points.
    /// </summary>
    [Theory]
    [InlineData(0.25f, FillOrigin.Top, true, new[] { 50f, 50f, 50f, 0f, 100f, 0f, 100f, 50f })]
    [InlineData(0.25f, FillOrigin.Top, false, new[] { 50f, 50f, 50f, 0f, 0f, 0f, 0f, 50f })]
    [InlineData(0.125f, FillOrigin.Bottom, true, new[] { 50f, 50f, 50f, 100f, 0f, 100f })]
    [InlineData(0.5f, FillOrigin.Left, true, new[] { 50f, 50f, 0f, 50f, 0f, 0f, 100f, 0f, 100f, 50f })]
    public void Radial_fills_sweep_from_the_origin_side_through_the_corners(float amount, FillOrigin origin, bool clockwise, float[] expected)
    {
        Span<System.Numerics.Vector2> pts = stackalloc System.Numerics.Vector2[8];
        int n = ImageGeometry.RadialFill(new Rect(0, 0, 100, 100), amount, origin, clockwise, pts);
        var got = new List<float>();
        // Rounding removes small floating point errors, so the lists can be compared exactly.
        for (int i = 0; i < n; i++) { got.Add(MathF.Round(pts[i].X, 3)); got.Add(MathF.Round(pts[i].Y, 3)); }
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_full_sweep_passes_all_four_corners_and_an_empty_one_draws_nothing()
    {
        Span<System.Numerics.Vector2> pts = stackalloc System.Numerics.Vector2[8];
        // Seven points: the centre, the start, four corners and the end.
        Assert.Equal(7, ImageGeometry.RadialFill(new Rect(0, 0, 200, 100), 1f, FillOrigin.Top, true, pts));
        // A full sweep ends where it began, which closes the outline.
        Assert.True(System.Numerics.Vector2.Distance(pts[1], pts[6]) < 1e-3f);
        Assert.Equal(0, ImageGeometry.RadialFill(new Rect(0, 0, 200, 100), 0f, FillOrigin.Top, true, pts));
    }
}
