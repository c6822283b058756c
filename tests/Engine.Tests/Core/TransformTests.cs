/*
 * Checks how transforms turn local values into world ones and back, and when cached world values
 * are refreshed. The hierarchy tests move or reparent one part and read the others through Near,
 * which compares within a tolerance because rotations leave rounding errors. Tests that create
 * objects first build a HeadlessHost and drop the reference, as it is needed for the state its
 * constructor sets up.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_follow_the_parent_chain()
    {
        new HeadlessHost();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = MathUtil.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 1);
        // yaw 90 turns +z into +x; scale 2 doubles it
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(new Vector3(1, 0, 0), child.transform.forward);
        Near(new Vector3(0, 0, 1), parent.transform.InverseTransformPoint(child.transform.position));

        parent.transform.position = new Vector3(0, 5, 0); // moving the parent moves the cached child
        Near(new Vector3(2, 5, 0), child.transform.position);

        child.transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(2, 5, 0), child.transform.position);
        Near(new Vector3(1, 0, 0), child.transform.forward);
        // The parent's scale of 2 moves into the child's own scale, as nothing above the child
        // supplies it any more.
        Near(new Vector3(2, 2, 2), child.transform.localScale);
    }

    [Fact]
    public void Cached_world_values_go_stale_only_below_a_change()
    {
        new HeadlessHost();
        var a = new GameObject("a").transform;
        var b = new GameObject("b", a).transform;
        var c = new GameObject("c", b).transform;
        var other = new GameObject("other").transform;
        c.localPosition = new Vector3(0, 0, 1);
        Near(new Vector3(0, 0, 1), c.position);

        // Only the middle is read after the top moves: the bottom must still see the move.
        a.position = new Vector3(5, 0, 0);
        Near(new Vector3(5, 0, 0), b.position);
        Near(new Vector3(5, 0, 1), c.position);

        // A change elsewhere leaves the chain's world matrices as they were.
        int version = c.version;
        other.position = new Vector3(1, 2, 3);
        Assert.Equal(version, c.version);

        // A subtree read in full, moved under a part that is stale, follows its new parent.
        var d = new GameObject("d").transform;
        d.position = new Vector3(0, 7, 0);
        Near(new Vector3(5, 0, 1), c.position);
        // Nothing is read between this move and the reparenting, so b and c are stale when b
        // changes parent. With worldPositionStays false b keeps its local zero, which puts c at
        // (0, 7, 0) + (0, 0, 1).
        a.position = new Vector3(-5, 0, 0);
        b.SetParent(d, worldPositionStays: false);
        Near(new Vector3(0, 7, 1), c.position);
        // Moving the new parent shows that stale marks now reach c through d.
        d.position = new Vector3(0, 8, 0);
        Near(new Vector3(0, 8, 1), c.position);
        Assert.NotEqual(version, c.version);
    }

    [Theory]
    [InlineData(0, 0, 5)]
    [InlineData(3, 4, 0)]
    [InlineData(-2, 1, -7)]
    [InlineData(0, 9, 0.001f)] // nearly straight up must not produce NaN
    public void LookAt_points_forward_at_the_target(float x, float y, float z)
    {
        new HeadlessHost();
        var go = new GameObject("eye");
        go.transform.position = new Vector3(1, 1, 1);
        var target = new Vector3(1 + x, 1 + y, 1 + z);
        go.transform.LookAt(target);
        // A NaN in the forward vector fails here as well, because its distance does not compare
        // below the tolerance.
        Near(Vector3.Normalize(target - go.transform.position), go.transform.forward, 1e-3f);
        Assert.True(go.transform.up.Y >= -1e-4f);
    }

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 120, 0)]
    [InlineData(10, 200, 45)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        // Rotations are compared rather than angles, since different angle triples can describe
        // the same one. Abs is needed because q and -q are one rotation with dot products of
        // opposite sign.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void A_transform_cannot_parent_its_own_ancestor()
    {
        new HeadlessHost();
        var a = new GameObject("a");
        var b = new GameObject("b", a.transform);
        // b is already below a, so this would close a loop in the parent chain.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }
}
