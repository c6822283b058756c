/*
 * Reduces a capsule to a world-space segment and radius, so that its queries become distance tests
 * against that segment. UpdateWorldShape derives m_a, m_b, m_worldRadius and m_bounds together,
 * and the property setters only mark them stale. The overlap, ray and nearest-point methods use
 * these fields without refreshing them, so Refresh has to come first; worldSegment does that
 * itself.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A capsule around <see cref="Collider.center"/>: <see cref="height"/> is the full length including both
/// rounded ends, along the local axis <see cref="direction"/> (0 = X, 1 = Y, 2 = Z). The world height uses that
/// axis's scale and the radius the larger scale of the other two; a height below twice the radius is a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float m_radius = 0.5f;
    private float m_height = 2f;
    private int m_direction = 1;

    public float radius { get => m_radius; set { m_radius = MathF.Max(0f, value); ShapeChanged(); } }
    public float height { get => m_height; set { m_height = MathF.Max(0f, value); ShapeChanged(); } }
    public int direction { get => m_direction; set { m_direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal Vector3 m_a, m_b;
    internal float m_worldRadius;

    /// <summary>World-space end points of the capsule's inner segment.</summary>
    public (Vector3 a, Vector3 b) worldSegment { get { Refresh(); return (m_a, m_b); } }

    internal override void UpdateWorldShape(in Matrix4x4 m)
    {
        var s = AxisScales(m);
        Vector3 axis = m_direction == 0 ? new(m.M11, m.M12, m.M13) : m_direction == 1 ? new(m.M21, m.M22, m.M23) : new(m.M31, m.M32, m.M33);
        float axisScale = m_direction == 0 ? s.X : m_direction == 1 ? s.Y : s.Z;
        float sideScale = m_direction == 0 ? MathF.Max(s.Y, s.Z) : m_direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        var c = Vector3.Transform(center, m);
        m_worldRadius = m_radius * sideScale;
        // Takes the round end off half the scaled height. The defaults at scale 1 give 1 - 0.5 =
        // 0.5 each way; a height of 0.5 gives 0.25 - 0.5, which clamps to 0 and leaves both ends
        // at the centre.
        float halfSeg = MathF.Max(0f, m_height * 0.5f * axisScale - m_worldRadius);
        // With a zero axis scale the segment has no length, so the substitute direction only keeps
        // NaN out of the end points.
        var u = axisScale > 1e-12f ? axis / axisScale : Vector3.UnitY;
        m_a = c - u * halfSeg;
        m_b = c + u * halfSeg;
        var lo = Vector3.Min(m_a, m_b) - new Vector3(m_worldRadius);
        var hi = Vector3.Max(m_a, m_b) + new Vector3(m_worldRadius);
        m_bounds = Bounds.FromMinMax(lo, hi);
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, out float t, out Vector3 n) =>
        PhysicsMath.RayCapsule(o, d, m_a, m_b, m_worldRadius, out t, out n);

    internal override bool OverlapsSphere(Vector3 c, float r)
    {
        // Growing the segment's radius by the sphere's turns the test into point against segment;
        // equality passes, so touching counts.
        float rr = r + m_worldRadius;
        return PhysicsMath.SqrDistancePointSegment(c, m_a, m_b) <= rr * rr;
    }

    internal override bool Overlaps(Collider other) => other switch
    {
        SphereCollider s => OverlapsSphere(s.m_worldCenter, s.m_worldRadius),
        CapsuleCollider c => OverlapsCapsule(c.m_a, c.m_b, c.m_worldRadius),
        BoxCollider b => b.OverlapsCapsule(m_a, m_b, m_worldRadius),
        _ => false,
    };

    internal override bool GetSegment(out Vector3 a, out Vector3 b, out float r)
    {
        a = m_a; b = m_b; r = m_worldRadius;
        return true;
    }

    internal override bool OverlapsCapsule(Vector3 a, Vector3 b, float r)
    {
        float rr = r + m_worldRadius;
        return PhysicsMath.SqrDistanceSegmentSegment(m_a, m_b, a, b) <= rr * rr;
    }

    internal override Vector3 ClosestPointShape(Vector3 p)
    {
        var q = PhysicsMath.ClosestPointOnSegment(p, m_a, m_b);
        var d = p - q;
        float l = d.Length();
        // The division is reached only when l exceeds a radius that is at least 0, so l cannot be
        // zero there.
        return l <= m_worldRadius ? p : q + d * (m_worldRadius / l);
    }
}
