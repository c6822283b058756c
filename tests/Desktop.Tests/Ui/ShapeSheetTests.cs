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
        var framed = new byte[4 * 4 * 4];
        UiTextures.ShapeSheet.Bordered(texels, 2, 2, framed);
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

    /// <summary>
    /// A low shape is drawn from its picture stretched to its height, one piece per column: each row holds
    /// what the nine-slice's filtered draw read at that row, so the corners come out as they did.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 0, 80, 80, 160 })]          // as tall as the picture: its own rows
    [InlineData(6, new[] { 0, 60, 80, 80, 100, 160 })]  // the middle stretched; the filter reaches into the corner rows next to it
    [InlineData(2, new[] { 0, 160 })]                   // two corners, no middle
    [InlineData(1, new[] { 120 })]                      // under two corners: squeezed, the one row on the seam
    public void A_stretched_picture_holds_the_rows_the_draw_read(int height, int[] alphas)
    {
        // A shape of radius 1 (4 texels square), one alpha per row; the middle rows are alike, as in every mask.
        byte[] rowAlpha = { 0, 80, 80, 160 };
        var square = new byte[4 * 4 * 4];
        for (int i = 0; i < 16; i++) square[i * 4 + 3] = rowAlpha[i / 4];
        var strip = new byte[4 * height * 4];
        UiTextures.Stretched(square, 4, 1, height, strip);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < 4; x++)
            Assert.Equal(alphas[y], strip[(y * 4 + x) * 4 + 3]);
    }
}
