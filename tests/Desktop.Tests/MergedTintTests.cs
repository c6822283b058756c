using System.Numerics;
using Desktop.Render;
using Engine;
using Xunit;

namespace Desktop.Tests;

public class MergedTintTests
{
    /// <summary>
    /// A figure's colour goes into the merged meshes' vertex colours: an ordinary colour keeps its exact bytes
    /// (alpha 1, no scale); a brighter one (statuses, a hit's flash) comes back within a byte's step after the
    /// shader's multiplication by 255 / alpha, and never needs more than a byte per channel.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.3f, 0.7f, 0f)]
    [InlineData(0.55f, 0.8f, 1.25f)]   // ice
    [InlineData(1.35f, 0.6f, 0.3f)]    // burning
    [InlineData(3.5f, 3.5f, 3.5f)]     // the flash at its peak
    [InlineData(7.9f, 0.1f, 2f)]
    public void Colours_within_the_limit_come_back_after_the_shader_scale(float r, float g, float b)
    {
        var tint = new Engine.Color(r, g, b, 1f);
        Assert.True(MergedDraw.Fits(Primitives.cube, tint));
        var e = MergedDraw.Encode(tint);
        if (MathF.Max(r, MathF.Max(g, b)) <= 1f)
        {
            Assert.Equal(new Vector4(r, g, b, 255f), e);
            return;
        }
        Assert.InRange(e.W, 32f, 255f);
        float scale = 255f / e.W;
        foreach (var (want, got) in new[] { (r, e.X), (g, e.Y), (b, e.Z) })
        {
            Assert.InRange(got, 0f, 1f);                                      // a white vertex stays within its byte
            Assert.InRange(got * scale, want - 1e-5f, want + 1e-5f);          // the scale undoes the division
            Assert.InRange(MathF.Round(got * 255f) / 255f * scale, want - scale / 255f, want + scale / 255f);
        }
    }

    [Theory]
    [InlineData(8.5f, 1f, 1f)]
    [InlineData(1f, float.NaN, 1f)]
    public void Colours_beyond_the_limit_are_not_merged(float r, float g, float b) =>
        Assert.False(MergedDraw.Fits(Primitives.cube, new Engine.Color(r, g, b, 1f)));
}
