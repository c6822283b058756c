/*
 * Turns a local box into a world-space oriented box and answers ray, overlap and nearest-point
 * queries on it through PhysicsMath. UpdateWorldShape rebuilds m_box and m_bounds, which the
 * queries read as they stand, so Refresh must run on both colliders first. The size setter only
 * marks the shape stale.
 */
using System.Numerics;

namespace Engine;

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_size = Vector3.One;
    /// <summary>Full size along the local axes.</summary>
    public Vector3 size { get => m_size; set { m_size = Vector3.Abs(value); ShapeChanged(); } }

    internal Obb m_box;

    internal override void UpdateWorldShape(in Matrix4x4 m)
    {
        Vector3 x = new(m.M11, m.M12, m.M13), y = new(m.M21, m.M22, m.M23), z = new(m.M31, m.M32, m.M33);
        float sx = x.Length(), sy = y.Length(), sz = z.Length();
        m_box.center = Vector3.Transform(center, m);
        // An axis scaled to zero has no direction, and dividing by its length would give NaN, so a
        // world axis stands in for it.
        m_box.ax = sx > 1e-12f ? x / sx : Vector3.UnitX;
        m_box.ay = sy > 1e-12f ? y / sy : Vector3.UnitY;
        m_box.az = sz > 1e-12f ? z / sz : Vector3.UnitZ;
        m_box.half = m_size * 0.5f * new Vector3(sx, sy, sz);
        var h = m_box.half;
        // Sums each half axis's reach along the world axes: half extents of 1 turned 45° about Z
        // reach 0.707 + 0.707 = 1.414 along X.
        var ext = Vector3.Abs(m_box.ax) * h.X + Vector3.Abs(m_box.ay) * h.Y + Vector3.Abs(m_box.az) * h.Z;
        m_bounds = new Bounds { center = m_box.center, extents = ext };
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, out float t, out Vector3 n) =>
        PhysicsMath.RayObb(o, d, m_box, out t, out n);

    internal override bool OverlapsSphere(Vector3 c, float r) => PhysicsMath.SqrDistancePointObb(c, m_box) <= r * r;

    internal override bool OverlapsCapsule(Vector3 a, Vector3 b, float r) => PhysicsMath.SqrDistanceSegmentObb(a, b, m_box) <= r * r;

    internal override bool Overlaps(Collider other) => other switch
    {
        SphereCollider s => OverlapsSphere(s.m_worldCenter, s.m_worldRadius),
        CapsuleCollider c => OverlapsCapsule(c.m_a, c.m_b, c.m_worldRadius),
        BoxCollider b => PhysicsMath.ObbOverlap(m_box, b.m_box),
        _ => false,
    };

    internal override Vector3 ClosestPointShape(Vector3 p) => PhysicsMath.ClosestPointOnObb(p, m_box);
}
