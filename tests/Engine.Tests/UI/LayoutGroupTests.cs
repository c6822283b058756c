/*
 * Checks the rectangles that column, row and grid layout groups give their children, and the
 * heights that groups and text fitters take from their content. The tests build a small tree on a
 * canvas, call Canvas.ForceUpdateCanvases to run the layout without stepping a frame, then compare
 * the result with sums worked out by hand. The host is created first but not kept, since the
 * canvas is made without a reference to it. Screen rectangles equal canvas units here because the
 * default host gives a scale of 1.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutGroupTests
{
    [Fact]
    public void A_column_stacks_children_and_fits_its_height_to_them()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        // The starting height of 10 is too small for the items, so the 105 asserted below has to
        // come from fitContentHeight.
        var col = RectTransform.Create("col", canvas.transform).Place(Anchors.TopLeft, Vector2.Zero, new Vector2(300, 10));
        var v = col.gameObject.AddComponent<VerticalLayoutGroup>();
        v.padding = new Padding(10);
        v.spacing = 5;
        v.childControlWidth = true;
        v.childForceExpandWidth = true;
        v.fitContentHeight = true;
        var items = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            items[i] = RectTransform.Create("i" + i, col.transform);
            items[i].sizeDelta = new Vector2(50, 40);
        }
        items[1].gameObject.SetActive(false); // inactive children take no room
        Canvas.ForceUpdateCanvases();
        Assert.Equal(10 + 40 + 5 + 40 + 10, col.rect.height, 3);
        Assert.Equal(new Rect(10, 10, 280, 40), items[0].screenRect);
        // The third item starts at 10 + 40 + 5 = 55: the inactive one costs neither its height nor
        // a second spacing. The width is 300 less 10 of padding on both sides.
        Assert.Equal(new Rect(10, 55, 280, 40), items[2].screenRect);
    }

    [Fact]
    public void A_row_shares_free_space_by_flexible_weights_and_a_grid_wraps_by_width()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var row = RectTransform.Create("row", canvas.transform).Place(Anchors.TopLeft, Vector2.Zero, new Vector2(400, 50));
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.childControlWidth = true;
        h.childControlHeight = true;
        h.childForceExpandHeight = true;
        var a = RectTransform.Create("a", row.transform); a.sizeDelta = new Vector2(100, 10);
        var b = RectTransform.Create("b", row.transform); b.sizeDelta = new Vector2(100, 10);
        // Both children ask for 100 of the 400, which leaves 200 free. Only this one has a
        // flexible weight, so it takes all 200 and ends up 300 wide.
        b.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Rect(0, 0, 100, 50), a.screenRect);
        Assert.Equal(new Rect(100, 0, 300, 50), b.screenRect);

        var grid = RectTransform.Create("grid", canvas.transform).Place(Anchors.TopLeft, new Vector2(0, -100), new Vector2(250, 10));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 60);
        g.spacing = new Vector2(10, 10);
        g.fitContentHeight = true;
        var cells = Enumerable.Range(0, 5).Select(i => RectTransform.Create("c" + i, grid.transform)).ToArray();
        Canvas.ForceUpdateCanvases();
        // Two cells need 100 + 10 + 100 = 210, a third would need 320, so five cells make three
        // rows. The second row starts at 100 + 60 + 10 = 170.
        Assert.Equal(new Rect(110, 100, 100, 60), cells[1].screenRect);
        Assert.Equal(new Rect(0, 170, 100, 60), cells[2].screenRect); // two columns fit in 250
        Assert.Equal(3 * 60 + 2 * 10, grid.rect.height, 3);
    }
}

public class ContentSizeFitterTests
{
    [Fact]
    public void Texts_in_a_column_take_the_height_of_their_wrapped_lines()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var col = RectTransform.Create("col", canvas.transform).Place(Anchors.TopLeft, Vector2.Zero, new Vector2(200, 10));
        var v = col.gameObject.AddComponent<VerticalLayoutGroup>();
        v.childControlWidth = true; v.childForceExpandWidth = true; v.fitContentHeight = true;
        var shortText = UiBuild.Label(col.transform, "one line", 20);
        var longText = UiBuild.Label(col.transform, "a description long enough to wrap over several lines of this column", 20);
        shortText.gameObject.AddComponent<ContentSizeFitter>();
        longText.gameObject.AddComponent<ContentSizeFitter>();
        Canvas.ForceUpdateCanvases();
        // The measurer gives the line height for a font size of 1, so it is multiplied by the size
        // of 20; the fitter then rounds the height up to a whole unit.
        float line = TextMeasure.measurer.lineHeight * 20;
        Assert.Equal(MathF.Ceiling(line), shortText.rectTransform.rect.height, 3);
        Assert.True(longText.layout.lineCount >= 3);
        Assert.Equal(MathF.Ceiling(longText.layout.height), longText.rectTransform.rect.height, 3);
        Assert.Equal(shortText.rectTransform.rect.height + longText.rectTransform.rect.height, col.rect.height, 3);
        Assert.Equal(shortText.rectTransform.screenRect.yMax, longText.rectTransform.screenRect.y, 3);
    }
}
