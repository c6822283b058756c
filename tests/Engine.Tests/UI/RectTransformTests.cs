/*
 * Checks how anchors, offsets, pivots and scales turn into screen rectangles, and how points
 * travel between screen and local space. Canvas space has y pointing up, while screen rectangles
 * measure y down from the top, so expected values flip y against the screen height. Screen pixels
 * are canvas units times the canvas scale factor, which follows the host or Screen size. One test
 * reads a rectangle, changes something above it and reads it again, with no layout call in
 * between.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Compares the four numbers with a tolerance, since scale factors and anchor fractions can
    /// leave rounding errors that an exact match would reject.
    /// </summary>
    private static void Near(Rect expected, Rect actual)
    {
        const float eps = 0.01f;
        Assert.True(MathF.Abs(expected.x - actual.x) < eps && MathF.Abs(expected.y - actual.y) < eps
            && MathF.Abs(expected.width - actual.width) < eps && MathF.Abs(expected.height - actual.height) < eps,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(1920, 1080, 1.5f)]
    public void Anchored_rectangles_keep_their_place_at_both_resolutions(int w, int h, float k)
    {
        new HeadlessHost(width: w, height: h);
        var canvas = Ui.Canvas();
        Assert.Equal(k, canvas.scaleFactor, 4);
        // The canvas measures 1280x720 units at both resolutions; only the scale factor grows,
        // 1920 / 1280 = 1.5.
        Assert.Equal(new Vector2(1280, 720), canvas.size);

        // Corner: 200x100 panel 20 units in from the top-right corner.
        var corner = RectTransform.Create("corner", canvas.transform).Place(Anchors.TopRight, new Vector2(-20, -20), new Vector2(200, 100));
        Near(new Rect((1280 - 220) * k, 20 * k, 200 * k, 100 * k), corner.screenRect);

        // Stretched with insets, then a centred child with its pivot at the bottom and a scale of 2.
        var body = RectTransform.Create("body", canvas.transform).Fill(left: 40, top: 100, right: 40, bottom: 60);
        Near(new Rect(40 * k, 100 * k, 1200 * k, 560 * k), body.screenRect);
        var badge = RectTransform.Create("badge", body.transform).Place(Anchors.Center, new Vector2(10, 0), new Vector2(50, 30), pivot: Anchors.Bottom);
        badge.transform.localScale = new Vector3(2, 2, 1);
        // body centre in canvas space (y up): x 640, y 60 + 280 = 340; the pivot sits 10 right of it.
        Near(new Rect((650 - 50) * k, (720 - 340 - 60) * k, 100 * k, 60 * k), badge.screenRect);
        Assert.Equal(2 * k, badge.pixelScale, 4);

        // Half-stretched: anchors 0..0.5 across, a fixed height at the bottom.
        var half = RectTransform.Create("half", canvas.transform);
        half.anchorMin = new Vector2(0, 0); half.anchorMax = new Vector2(0.5f, 0);
        // With a sizeDelta of 0 across, the width is just the span between the anchors, half of
        // 1280 = 640. Both vertical anchors are 0, so there the sizeDelta is the height itself.
        half.pivot = new Vector2(0, 0); half.sizeDelta = new Vector2(0, 80); half.anchoredPosition = Vector2.Zero;
        Near(new Rect(0, (720 - 80) * k, 640 * k, 80 * k), half.screenRect);
    }

    [Fact]
    public void Cached_rectangles_follow_changes_of_parents_scale_and_screen()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var panel = RectTransform.Create("panel", canvas.transform).Place(Anchors.Center, Vector2.Zero, new Vector2(400, 200));
        var child = RectTransform.Create("child", panel.transform).Fill(10, 10, 10, 10);
        // Reading here matters: it gives a cached rectangle the chance to go stale before the
        // parent changes below.
        Near(new Rect(450, 270, 380, 180), child.screenRect);

        panel.sizeDelta = new Vector2(600, 200);
        Near(new Rect(350, 270, 580, 180), child.screenRect);

        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        // The panel shrinks about its centre at (640, 360): 580x180 becomes 290x90, so the left
        // edge is 640 - 145 = 495 and the top 360 - 45 = 315.
        Near(new Rect(495, 315, 290, 90), child.screenRect);
        panel.transform.localScale = Vector3.One;

        Screen.SetSize(1920, 1080);
        Near(new Rect(525, 405, 870, 270), child.screenRect);

        // Re-parenting moves it to the new parent's space.
        Screen.SetSize(1280, 720);
        var other = RectTransform.Create("other", canvas.transform).Place(Anchors.TopLeft, Vector2.Zero, new Vector2(100, 100));
        // Passing false keeps the local insets instead of the place on screen, so the child fills
        // the new parent less 10 on each side, 100 - 20 = 80.
        child.transform.SetParent(other.transform, false);
        Near(new Rect(10, 10, 80, 80), child.screenRect);
    }

    [Fact]
    public void Screen_points_convert_to_local_points_and_back()
    {
        new HeadlessHost(width: 1920, height: 1080);
        var canvas = Ui.Canvas();
        var panel = RectTransform.Create("panel", canvas.transform).Place(Anchors.BottomLeft, new Vector2(100, 100), new Vector2(200, 200), pivot: Anchors.Center);
        // panel centre: canvas (100, 100) → screen (150, 1080 - 150)
        Assert.Equal(new Vector2(150, 930), panel.screenPosition);
        var local = panel.ScreenToLocal(new Vector2(165, 915)); // 15 px right and up = 10 units each
        Assert.True(Vector2.Distance(new Vector2(10, 10), local) < 1e-3f, local.ToString());
        Assert.True(Vector2.Distance(new Vector2(165, 915), panel.LocalToScreen(local)) < 1e-3f);

        var icon = RectTransform.Create("icon", panel.transform).Place(Anchors.TopRight, Vector2.Zero, new Vector2(20, 20), pivot: Anchors.Center);
        // The target is in screen pixels while the icon hangs from the panel's top-right corner,
        // so the setter has to work back through the canvas scale and that anchor.
        icon.SetScreenPosition(new Vector2(600, 300));
        Assert.True(Vector2.Distance(new Vector2(600, 300), icon.screenPosition) < 1e-3f, icon.screenPosition.ToString());
    }

    [Fact]
    public void Offsets_and_sizes_agree_with_anchors()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var rt = RectTransform.Create("r", canvas.transform);
        rt.anchorMin = new Vector2(0.25f, 0.5f); rt.anchorMax = new Vector2(0.75f, 0.5f);
        rt.offsetMin = new Vector2(10, -20);
        rt.offsetMax = new Vector2(-10, 20);
        // The anchors span half of 1280 = 640 and the offsets take 10 off both ends, leaving 620.
        // The vertical anchors coincide, so the height is 20 - (-20) = 40.
        Assert.Equal(new Vector2(620, 40), rt.rect.size);
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300);
        Assert.Equal(300, rt.rect.width, 3);
        // Resizing keeps the pivot in place, here the middle, so the 320 units lost are split
        // evenly and the left offset goes from 10 to 170.
        Assert.Equal(new Vector2(10 + (620 - 300) / 2f, -20), rt.offsetMin);
    }
}
