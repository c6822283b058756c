using Desktop.Ui;
using Xunit;

namespace Desktop.Tests.Ui;

public class ShapeSheetTests
{
    /// <summary>
    /// A shape on the shared sheet is framed by copies of its own edge texels, so filtering at its edge
    /// never reads its neighbour's: every border texel equals the nearest texel of the shape.
    /// </summary>
    [Fact]
    public void A_shape_is_framed_by_copies_of_its_edge()
    {
        // 2x2 texels, each a different grey with its own alpha.
        byte[] texels = { 10, 10, 10, 1, 20, 20, 20, 2, 30, 30, 30, 3, 40, 40, 40, 4 };
        var framed = UiTextures.ShapeSheet.Bordered(texels, 2);
        Assert.Equal(4 * 4 * 4, framed.Length);
        byte[] alphaRows =
        {
            1, 1, 2, 2,
            1, 1, 2, 2,
            3, 3, 4, 4,
            3, 3, 4, 4,
        };
        for (int i = 0; i < 16; i++)
        {
            Assert.Equal(alphaRows[i], framed[i * 4 + 3]);
            Assert.Equal(alphaRows[i] * 10, framed[i * 4]);
        }
    }
}
