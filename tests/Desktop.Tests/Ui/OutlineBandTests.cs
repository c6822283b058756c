using Desktop.Ui;
using Xunit;

namespace Desktop.Tests.Ui;

public class OutlineBandTests
{
    /// <summary>
    /// A text's outline drawn once from the atlas covers what its eight offset see-through copies covered
    /// together: one copy where a single one reaches, darker where copies overlap, nothing under the glyph
    /// that no copy reaches.
    /// </summary>
    [Theory]
    [InlineData(1f, 255, 255)]   // opaque copies: covered wherever any copy is
    [InlineData(0.5f, 128, 191)] // half-opaque copies: one copy gives half, two give three quarters
    public void The_outline_holds_what_eight_copies_cover(float alpha, int oneCopy, int twoCopies)
    {
        // A glyph of two texels side by side in a 6 x 5 atlas: (2, 2) and (3, 2).
        const int w = 6, h = 5;
        var atlas = new byte[w * h * 2]; // grey and alpha
        atlas[(2 * w + 2) * 2 + 1] = atlas[(2 * w + 3) * 2 + 1] = 255;
        var band = new byte[w * h];
        OutlineBand.Spread(atlas, w, h, 1f, alpha, band);
        byte At(int x, int y) => band[y * w + x];

        Assert.Equal(oneCopy, At(1, 1));    // a corner: only the copy shifted up and left reaches it
        Assert.Equal(oneCopy, At(4, 2));    // beside the glyph: only the copy shifted right
        Assert.Equal(twoCopies, At(2, 1));  // above the glyph's first texel: the copies shifted up and up-left
        Assert.Equal(twoCopies, At(3, 1));  // above the second: the copies shifted up-right and up
        Assert.Equal(oneCopy, At(2, 2));    // the glyph's own texel: only its neighbour's copy shifted left
        Assert.Equal(0, At(0, 2));          // two texels away: no copy reaches
    }
}
