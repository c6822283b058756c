/*
 * Stores a box as its centre and half-size and answers point, overlap, distance and ray queries
 * from those two fields. The corners and full size are worked out on each read, so writing either
 * field affects later queries at once. It is a mutable struct: growing a copy leaves the source
 * unchanged until the copy is written back.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// An axis-aligned box in world space (a collider's <see cref="Collider.bounds"/>, culling volumes).
/// Build it from a centre and a full size, or with <see cref="FromMinMax"/>.
/// </summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    /// <summary>
    /// Corners are not sorted: a min above max on an axis gives a negative half-size, and Contains
    /// then fails for any point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new() { center = (min + max) * 0.5f, extents = (max - min) * 0.5f };

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - center);
        return d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        // Boxes overlap when their centres are no further apart than the summed half-sizes on all
        // three axes. Touching counts: centres 3 apart with half-sizes 1 and 2 pass, as 3 <= 3.
        var d = Vector3.Abs(o.center - center);
        var e = o.extents + extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>Grows the box to include a point.</summary>
    public void Encapsulate(Vector3 p)
    {
        // Works from the current corners, so a default box keeps the origin inside as it grows.
        var lo = Vector3.Min(min, p);
        var hi = Vector3.Max(max, p);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    public void Encapsulate(Bounds b)
    {
        var lo = Vector3.Min(min, b.min);
        var hi = Vector3.Max(max, b.max);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    /// <summary>
    /// The amount is added to the full size, half per side: Expand(1) moves each face out by 0.5.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    /// <summary>
    /// Zero for a point inside, because clamping returns that point itself.
    /// </summary>
    public readonly float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));

    /// <summary>Distance along the ray to where it enters the box; 0 when the origin is inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        if (Contains(ray.origin)) { distance = 0; return true; }
        return PhysicsMath.RayAabb(ray.origin, ray.direction, min, max, float.PositiveInfinity, out distance);
    }

    /// <summary>
    /// Exact float comparison, so boxes differing only by rounding are unequal.
    /// </summary>
    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {center}, extents {extents})";
}
