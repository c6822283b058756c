/*
 * Answers ray, overlap and closest-point queries from a world centre and radius that
 * UpdateWorldShape caches, so that must run for the current pose first.
 */
using System.Numerics;

namespace Engine;

/// <summary>A sphere around <see cref="Collider.center"/>; its world radius uses the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    private float m_radius = 0.5f;
    public float radius { get => m_radius; set { m_radius = MathF.Max(0f, value); ShapeChanged(); } }

    internal Vector3 m_worldCenter;
    internal float m_worldRadius;

    internal override void UpdateWorldShape(in Matrix4x4 m)
    {
        m_worldCenter = Vector3.Transform(center, m);
        var s = AxisScalesSquared(m);
        // One root is enough: squared scales 1, 4, 9 with radius 0.5 give 0.5 * 3 = 1.5.
        m_worldRadius = m_radius * MathF.Sqrt(MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        m_bounds = new Bounds { center = m_worldCenter, extents = new Vector3(m_worldRadius) };
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, out float t, out Vector3 n) =>
        PhysicsMath.RaySphere(o, d, m_worldCenter, m_worldRadius, out t, out n);

    internal override bool OverlapsSphere(Vector3 c, float r)
    {
        float rr = r + m_worldRadius;
        // Touching counts: radii 1 and 2 at distance 3 compare 9 <= 9.
        return Vector3.DistanceSquared(c, m_worldCenter) <= rr * rr;
    }

    internal override bool OverlapsCapsule(Vector3 a, Vector3 b, float r)
    {
        float rr = r + m_worldRadius;
        return PhysicsMath.SqrDistancePointSegment(m_worldCenter, a, b) <= rr * rr;
    }

    /// <summary>
    /// The other shape picks the test; between two spheres it ends in OverlapsSphere.
    /// </summary>
    internal override bool Overlaps(Collider other) => other.OverlapsSphere(m_worldCenter, m_worldRadius);

    internal override bool GetSegment(out Vector3 a, out Vector3 b, out float r)
    {
        // A zero-length segment, so a continuous sphere's sweep runs from its previous centre to
        // this one.
        a = b = m_worldCenter; r = m_worldRadius;
        return true;
    }

    internal override Vector3 ClosestPointShape(Vector3 p)
    {
        var d = p - m_worldCenter;
        float l = d.Length();
        // A point at the centre returns here, before the division by zero length.
        return l <= m_worldRadius ? p : m_worldCenter + d * (m_worldRadius / l);
    }
}
