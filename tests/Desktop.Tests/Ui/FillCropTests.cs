using Desktop.Ui;
using Engine;
using Raylib_cs;
using Xunit;

namespace Desktop.Tests.Ui;

public class FillCropTests
{
    /// <summary>
    /// A partial fill is drawn as its pieces cut at the fill's edge: each piece keeps the part of its picture
    /// that lies under what is left of it, so a cut bar shows the same texels where a scissor would have cut it.
    /// </summary>
    [Theory]
    //        piece (x, y, w, h)   source (x, y, w, h)   cut (x, y, w, h)      expected piece          expected source
    [InlineData(10, 20, 40, 10,    0, 0, 8, 2,           0, 0, 30, 100,        10, 20, 20, 10,         0, 0, 4, 2)]     // cut from the right at half
    [InlineData(10, 20, 40, 10,    4, 2, 8, 2,           40, 0, 100, 100,      40, 20, 10, 10,         10, 2, 2, 2)]    // cut from the left: the source starts later
    [InlineData(0, 0, 10, 40,      0, 0, 5, 20,          0, 30, 10, 100,       0, 30, 10, 10,          0, 15, 5, 5)]    // a vertical fill from the bottom
    [InlineData(10, 20, 40, 10,    0, 0, 8, 2,           0, 0, 100, 100,       10, 20, 40, 10,         0, 0, 8, 2)]     // a cut around it changes nothing
    public void A_piece_and_its_picture_are_cut_in_proportion(float x, float y, float w, float h, float sx, float sy, float sw, float sh,
        float cx, float cy, float cw, float ch, float ex, float ey, float ew, float eh, float esx, float esy, float esw, float esh)
    {
        var dst = new Rectangle(x, y, w, h);
        var src = new Rectangle(sx, sy, sw, sh);
        Assert.True(UiPass.Crop(ref dst, ref src, new Rect(cx, cy, cw, ch)));
        Assert.Equal(new Rectangle(ex, ey, ew, eh), dst);
        Assert.Equal(new Rectangle(esx, esy, esw, esh), src);
    }

    [Theory]
    [InlineData(0, 0, 5, 10)]    // the fill ends before the piece
    [InlineData(0, 0, 10, 10)]   // it ends exactly at its edge
    [InlineData(10, 30, 40, 0)]  // an empty fill
    public void A_piece_outside_the_fill_is_not_drawn(float cx, float cy, float cw, float ch)
    {
        var dst = new Rectangle(10, 20, 40, 10);
        var src = new Rectangle(0, 0, 8, 2);
        Assert.False(UiPass.Crop(ref dst, ref src, new Rect(cx, cy, cw, ch)));
    }
}
