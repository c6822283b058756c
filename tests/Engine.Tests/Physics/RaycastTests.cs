using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    private static T Make<T>(Vector3 pos, Quaternion? rot = null, Vector3? scale = null, int layer = 0) where T : Collider, new()
    {
        var go = new GameObject(typeof(T).Name) { layer = layer };
        go.transform.position = pos;
        go.transform.rotation = rot ?? Quaternion.Identity;
        go.transform.localScale = scale ?? Vector3.One;
        return go.AddComponent<T>();
    }

    private static void Near(float expected, float actual, float eps = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    // origin, direction, max distance, expected distance (NaN = miss)
    public static TheoryData<Vector3, Vector3, float, float> SphereCases => new()
    {
        { new(0, 0, -5), Vector3.UnitZ, 100, 4f },            // head on
        { new(0, 0, 0), Vector3.UnitZ, 100, float.NaN },        // starts inside
        { new(0, 0, -5), -Vector3.UnitZ, 100, float.NaN },      // points away
        { new(0, 1.0001f, -5), Vector3.UnitZ, 100, float.NaN }, // passes just above
        { new(0, 0.999f, -5), Vector3.UnitZ, 100, 5f - MathF.Sqrt(1 - 0.999f * 0.999f) }, // almost grazing
        { new(0, 0, -5), Vector3.UnitZ, 3.999f, float.NaN },    // max distance short of the surface
        { new(0, 0, -5), Vector3.UnitZ, 4f, 4f },               // max distance exactly at it
        { new(0, 0, -1), Vector3.UnitZ, 100, 0f },              // starts on the surface, going in
    };

    [Theory, MemberData(nameof(SphereCases))]
    public void Sphere_rays(Vector3 origin, Vector3 dir, float max, float expected)
    {
        _ = new HeadlessHost();
        var s = Make<SphereCollider>(Vector3.Zero);
        s.radius = 1f;
        bool hit = s.Raycast(new Ray(origin, dir), out var h, max);
        Assert.Equal(!float.IsNaN(expected), hit);
        if (!hit) return;
        Near(expected, h.distance);
        Near(origin + Vector3.Normalize(dir) * expected, h.point);
        Near(1f, h.normal.Length());
        Near(h.point, h.normal); // unit sphere at the origin: normal is the point
    }

    [Fact]
    public void Sphere_radius_follows_the_largest_axis_scale_of_the_hierarchy()
    {
        _ = new HeadlessHost();
        var parent = new GameObject("p");
        parent.transform.localScale = new Vector3(1, 2, 1);
        var s = Make<SphereCollider>(Vector3.Zero);
        s.transform.SetParent(parent.transform, false);
        s.transform.localScale = new Vector3(1.5f, 1, 1);
        s.center = new Vector3(0, 1, 0); // local: lands at y = 2 in the world
        s.radius = 0.5f;
        Assert.True(s.Raycast(new Ray(new Vector3(0, 2, -10), Vector3.UnitZ), out var h));
        Near(10f - 1f, h.distance); // world radius 0.5 × 2
    }

    public static TheoryData<Vector3, Vector3, float, Vector3> BoxCases => new()
    {
        // Box 2×2×2 at the origin turned 45° about Y: its corner points at -Z, √2 from the centre.
        { new(0, 0, -5), Vector3.UnitZ, 5 - MathF.Sqrt(2), -Vector3.UnitZ },
        // Parallel to a face plane but outside the slab: miss.
        { new(0, 1.01f, -5), Vector3.UnitZ, float.NaN, default },
        // Parallel to a face plane inside the slab: hits the side.
        { new(0, 0.99f, -5), Vector3.UnitZ, 5 - MathF.Sqrt(2), -Vector3.UnitZ },
        // From above, straight down onto the top face.
        { new(0.3f, 5, 0.2f), -Vector3.UnitY, 4, Vector3.UnitY },
        // Starts inside.
        { new(0.2f, 0, 0), Vector3.UnitX, float.NaN, default },
        // Starts on the top face, going up and away.
        { new(0, 1, 0), Vector3.UnitY, float.NaN, default },
    };

    [Theory, MemberData(nameof(BoxCases))]
    public void Oriented_box_rays(Vector3 origin, Vector3 dir, float expected, Vector3 normal)
    {
        _ = new HeadlessHost();
        var b = Make<BoxCollider>(Vector3.Zero, MathUtil.Euler(0, 45, 0));
        b.size = new Vector3(2, 2, 2);
        bool hit = b.Raycast(new Ray(origin, dir), out var h);
        Assert.Equal(!float.IsNaN(expected), hit);
        if (!hit) return;
        Near(expected, h.distance);
        // On an edge either face normal is right; check it is one of the two that meet there.
        if (MathF.Abs(Vector3.Dot(normal, Vector3.UnitY)) > 0.5f) Near(normal, h.normal);
        else Assert.True(Vector3.Dot(h.normal, normal) > 0.7f, $"normal {h.normal}");
    }

    [Fact]
    public void Box_with_scaled_parent_and_centre_offset()
    {
        _ = new HeadlessHost();
        var parent = new GameObject("p");
        parent.transform.localScale = new Vector3(2, 1, 1);
        parent.transform.rotation = MathUtil.Euler(0, 90, 0); // local X now points along -Z
        var b = Make<BoxCollider>(Vector3.Zero);
        b.transform.SetParent(parent.transform, false);
        b.center = new Vector3(1, 0, 0);
        b.size = new Vector3(1, 1, 1);
        // World: centre at 2 along local X (= -Z), half extent 1 along it, 0.5 on the others.
        Near(new Vector3(0, 0, -2), b.bounds.center);
        Near(new Vector3(0.5f, 0.5f, 1f), b.bounds.extents);
        Assert.True(b.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out var h));
        Near(7f, h.distance);
        Near(-Vector3.UnitZ, h.normal);
        Assert.False(b.Raycast(new Ray(new Vector3(0.6f, 0, -10), Vector3.UnitZ), out _));
    }

    // Capsule along Y, height 4 (segment from y=-1 to y=1), radius 1, at the origin.
    public static TheoryData<Vector3, Vector3, float, Vector3> CapsuleCases => new()
    {
        { new(-5, 0, 0), Vector3.UnitX, 4, -Vector3.UnitX },                 // the body
        { new(0, 10, 0), -Vector3.UnitY, 8, Vector3.UnitY },                 // top cap, along the axis
        { new(0, -10, 0), Vector3.UnitY, 8, -Vector3.UnitY },                // bottom cap, along the axis
        { new(0.6f, 10, 0), -Vector3.UnitY, 9 - 0.8f, new(0.6f, 0.8f, 0) }, // parallel to the axis, off centre: the cap, not a pole
        { new(1.2f, 10, 0), -Vector3.UnitY, float.NaN, default },            // parallel, outside the radius
        { new(-5, 1.5f, 0), Vector3.UnitX, 5 - MathF.Sqrt(0.75f), Vector3.Normalize(new Vector3(-MathF.Sqrt(0.75f), 0.5f, 0)) }, // across the cap sphere
        { new(-5, 2.01f, 0), Vector3.UnitX, float.NaN, default },            // just over the top
        { new(0, 0.5f, 0), Vector3.UnitX, float.NaN, default },              // starts inside the body
        { new(0, 1.5f, 0), Vector3.UnitY, float.NaN, default },              // starts inside a cap
        { new(-5, -6, 0), new(1, 1, 0), 5 * MathF.Sqrt(2) - 1, Vector3.Normalize(new Vector3(-1, -1, 0)) }, // diagonal onto the bottom cap
    };

    [Theory, MemberData(nameof(CapsuleCases))]
    public void Capsule_rays(Vector3 origin, Vector3 dir, float expected, Vector3 normal)
    {
        _ = new HeadlessHost();
        var c = Make<CapsuleCollider>(Vector3.Zero);
        c.radius = 1; c.height = 4; c.direction = 1;
        bool hit = c.Raycast(new Ray(origin, dir), out var h);
        Assert.Equal(!float.IsNaN(expected), hit);
        if (!hit) return;
        Near(expected, h.distance);
        Near(normal, h.normal);
    }

    [Fact]
    public void Capsule_direction_and_scale()
    {
        _ = new HeadlessHost();
        // Along Z, height 2, radius 0.25, object scaled ×3 along Z and ×2 along X:
        // world radius 0.5, world height 6, segment half length 2.5.
        var c = Make<CapsuleCollider>(new Vector3(10, 0, 0), scale: new Vector3(2, 1, 3));
        c.radius = 0.25f; c.height = 2; c.direction = 2;
        var (a, b) = c.worldSegment;
        Near(new Vector3(10, 0, -2.5f), a);
        Near(new Vector3(10, 0, 2.5f), b);
        Assert.True(c.Raycast(new Ray(new Vector3(10, 0, -10), Vector3.UnitZ), out var h));
        Near(7f, h.distance);
        Assert.True(c.Raycast(new Ray(new Vector3(10, 10, 2.4f), -Vector3.UnitY), out h));
        Near(9.5f, h.distance);
        // A height below twice the radius is a sphere.
        c.height = 0.1f;
        Assert.True(c.Raycast(new Ray(new Vector3(10, 0, -10), Vector3.UnitZ), out h));
        Near(9.5f, h.distance);
    }

    [Fact]
    public void Physics_raycast_returns_the_nearest_hit_on_the_mask_only()
    {
        _ = new HeadlessHost();
        const int Enemy = 9, Scenery = 10;
        var near = Make<BoxCollider>(new Vector3(0, 0, 5), layer: Scenery);
        var mid = Make<SphereCollider>(new Vector3(0, 0, 10), layer: Enemy);
        var far = Make<CapsuleCollider>(new Vector3(0, 0, 20), layer: Enemy);
        var trigger = Make<SphereCollider>(new Vector3(0, 0, 8), layer: Enemy);
        trigger.isTrigger = true;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(Engine.Physics.Raycast(ray, out var h));
        Assert.Same(near, h.collider);
        Assert.True(Engine.Physics.Raycast(ray, out h, 100, 1 << Enemy));
        Assert.Same(trigger, h.collider);
        Assert.True(Engine.Physics.Raycast(ray, out h, 100, 1 << Enemy, includeTriggers: false));
        Assert.Same(mid, h.collider);
        Near(9.5f, h.distance);
        Assert.False(Engine.Physics.Raycast(ray, out _, 9f, 1 << Enemy, includeTriggers: false));
        Assert.True(Engine.Physics.Raycast(ray, out h, 100, ~(1 << Scenery)));
        Assert.Same(trigger, h.collider);

        // Switched off, deactivated, destroyed: gone from queries.
        mid.enabled = false;
        trigger.gameObject.SetActive(false);
        Assert.True(Engine.Physics.Raycast(ray, out h, 100, 1 << Enemy));
        Assert.Same(far, h.collider);
        GameObject.Destroy(far.gameObject);
        Assert.False(Engine.Physics.Raycast(ray, out _, 100, 1 << Enemy));

        // The default mask skips "Ignore Raycast".
        near.gameObject.layer = LayerMask.IgnoreRaycast;
        Assert.False(Engine.Physics.Raycast(ray, out _));
        Assert.True(Engine.Physics.Raycast(ray, out _, 100, Engine.Physics.AllLayers));
    }

    [Fact]
    public void Queries_see_objects_moved_during_the_frame()
    {
        _ = new HeadlessHost();
        var s = Make<SphereCollider>(new Vector3(0, 0, 10));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Engine.Physics.Raycast(ray, out _));
        s.transform.position = new Vector3(5, 0, 10);
        Assert.False(Engine.Physics.Raycast(ray, out _));
        s.transform.position = new Vector3(0, 0, 3);
        s.radius = 2;
        Assert.True(Engine.Physics.Raycast(ray, out var h));
        Near(1f, h.distance);
    }

    [Fact]
    public void RaycastAll_sorts_by_distance_and_OverlapSphere_tests_exact_shapes()
    {
        _ = new HeadlessHost();
        var a = Make<SphereCollider>(new Vector3(0, 0, 30));
        var b = Make<BoxCollider>(new Vector3(0, 0, 10));
        var c = Make<CapsuleCollider>(new Vector3(0, 0, 20));
        var hits = Engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 25f);
        Assert.Equal(new Collider[] { b, c }, hits.Select(x => x.collider));

        // A box turned 45°: its bounds reach the query sphere but the box does not.
        var turned = Make<BoxCollider>(new Vector3(5, 0, 0), MathUtil.Euler(0, 45, 0));
        turned.size = new Vector3(2, 2, 2);
        var found = new List<Collider>();
        Assert.Equal(0, Engine.Physics.OverlapSphere(new Vector3(3.4f, 0, 1.2f), 0.2f, found));
        Assert.Equal(1, Engine.Physics.OverlapSphere(new Vector3(3.4f, 0, 0), 0.2f, found));
        Assert.Same(turned, found[0]);
        Assert.True(Engine.Physics.CheckSphere(new Vector3(0, 1.4f, 20), 0.5f)); // over the capsule's top cap
        Assert.False(Engine.Physics.CheckSphere(new Vector3(0.45f, 0.95f, 20), 0.05f)); // beside the cap, inside its bounds
    }
}
