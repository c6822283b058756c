/*
 * Checks where EnemyHealthBar.Place puts a bar and how large it makes it, for far, near and
 * unusable depths.
 */
using System.Numerics;

namespace Game.Tests.Enemies;

public class HealthBarPlacementTests
{
    [Fact]
    public void AFarEnemyGetsABarOfScaleNearOneAndANearOneIsCapped()
    {
        var canvas = new Vector2(1280, 720);
        EnemyHealthBar.Place(new Vector2(0.5f, 0.5f), canvas, 100f, 40f, 30f, 1f, 2f, out var far, out var farScale);
        Assert.Equal(0f, far.X, 3);
        // The offset shrinks with depth: 40 + 30 / 100 = 40.3, and the scale is 1 + 1 / 100. At
        // depth 0.6 the scale would be about 2.67, so the cap of 2 applies.
        Assert.Equal(40.3f, far.Y, 3);
        Assert.Equal(1.01f, farScale, 3);
        EnemyHealthBar.Place(new Vector2(1f, 0f), canvas, 0.6f, 0f, 1f, 1f, 2f, out var near, out var nearScale);
        Assert.Equal(640f, near.X, 3);
        Assert.Equal(2f, nearScale);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void Mend_AnEnemyOnTheTargetLinePlacesFinitely(float depth)
    {
        EnemyHealthBar.Place(new Vector2(0.5f, 0.5f), new Vector2(1280, 720), depth, 0f, 30f, 1f, 2f, out var pos, out var scale);
        Assert.True(float.IsFinite(pos.Y));
        Assert.Equal(30f / EnemyHealthBar.MIN_DEPTH_DISTANCE, pos.Y, 3);
        Assert.Equal(2f, scale);
    }
}
