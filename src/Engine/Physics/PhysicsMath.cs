/*
 * Provides stateless ray, distance and overlap tests for the colliders and scene queries. Ray
 * tests give the entry distance and, for exact shapes, the surface normal; distance tests give
 * squared values to compare with a squared radius. The larger tests build on the smaller:
 * RayCapsule uses RaySphere for its ends, and SqrDistanceSegmentObb samples the point-to-box
 * distance. Sphere and capsule rays need a unit direction, because their equations leave its
 * length out. Boxes need unit axes and non-negative half extents.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Exact intersection and distance tests on world-space shapes. Rays whose origin lies inside a shape
/// do not hit it (the shape is hit only where the ray enters it).
/// </summary>
internal static class PhysicsMath
{
    private const float Parallel = 1e-12f;

    /// <summary>
    /// Narrows the interval [0, maxDistance] by one pair of planes per axis. An origin inside the
    /// box succeeds with t = 0, unlike in the shape tests, so a bounds check does not discard a
    /// shape whose box surrounds the origin. From x = -5 along +X, a box from -1 to 1 gives 4..6; a
    /// maxDistance of 3 makes the interval empty.
    /// </summary>
    public static bool RayAabb(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxDistance, out float t)
    {
        float tmin = 0f, tmax = maxDistance;
        t = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = min[i], hi = max[i];
            // A parallel ray never crosses these planes, so it only has to start between them;
            // dividing could yield 0 times infinity, which is NaN.
            if (MathF.Abs(di) < Parallel)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (lo - oi) * inv, t2 = (hi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        t = tmin;
        return true;
    }

    /// <summary>
    /// Solves |m + d·t|² = r² for the nearer root. With m = (-5, 0, 0), d = +X and r = 1: cc = 24,
    /// b = -5, disc = 1 and t = 5 - 1 = 4.
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc < 0) return false; // inside
        float b = Vector3.Dot(m, d);
        if (b >= 0) return false; // outside and pointing away (or grazing from the surface outwards)
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        // A sphere of radius zero is hit at its own centre, where no outward direction exists, so
        // the normal points back along the ray.
        normal = SafeNormalize(o + d * t - c, -d);
        return true;
    }

    /// <summary>Oriented box given by centre, unit axes and half extents along them.</summary>
    public static bool RayObb(Vector3 o, Vector3 d, in Obb box, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var rel = o - box.center;
        // Dot products with the unit axes express the ray in the box's frame without changing its
        // scale, so t is still a distance along the world ray.
        Vector3 lo = new(Vector3.Dot(rel, box.ax), Vector3.Dot(rel, box.ay), Vector3.Dot(rel, box.az));
        Vector3 ld = new(Vector3.Dot(d, box.ax), Vector3.Dot(d, box.ay), Vector3.Dot(d, box.az));
        var h = box.half;
        if (MathF.Abs(lo.X) < h.X && MathF.Abs(lo.Y) < h.Y && MathF.Abs(lo.Z) < h.Z) return false; // inside

        // Starting at minus infinity keeps the true entry point even when it lies behind the
        // origin, so the final check can reject it.
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = lo[i], di = ld[i], hi = h[i];
            if (MathF.Abs(di) < Parallel)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The entry face looks against the ray: travelling along +X enters through the -X
            // face, so the sign is -1. On a tie the earlier axis stays.
            if (t1 > tmin) { tmin = t1; axis = i; sign = di > 0 ? -1f : 1f; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0 || tmin < 0 || tmax <= 0) return false; // behind, or leaving from the surface
        t = tmin;
        normal = (axis == 0 ? box.ax : axis == 1 ? box.ay : box.az) * sign;
        return true;
    }

    /// <summary>Capsule as the segment a–b swept by radius r. The first hit of the union of the body and the two end spheres.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        // Infinity lets each candidate below replace t by a plain comparison. It also remains in t
        // after a miss, so read t only when the result is true.
        t = float.PositiveInfinity; normal = default;
        if (SqrDistancePointSegment(o, a, b) < r * r) return false; // inside
        bool hit = false;

        var ba = b - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba > 1e-12f)
        {
            var oa = o - a;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
            float qa = baba - bard * bard; // |d ⊥ axis|² · baba
            // A ray almost parallel to the axis can only enter through an end sphere, and qa would
            // be too small to divide by. The limit scales with baba because qa does.
            if (qa > 1e-9f * baba)
            {
                float qb = baba * Vector3.Dot(oa, d) - baoa * bard;
                float qc = baba * Vector3.Dot(oa, oa) - baoa * baoa - r * r * baba;
                float h = qb * qb - qa * qc;
                if (h >= 0)
                {
                    float tc = (-qb - MathF.Sqrt(h)) / qa;
                    // y is the hit's position along the axis multiplied by the segment's length,
                    // so 0..baba covers the body. For length 2, baba is 4 and y = 2 is the middle;
                    // hits beyond either end are left to the spheres.
                    float y = baoa + tc * bard;
                    if (tc >= 0 && y >= 0 && y <= baba)
                    {
                        t = tc;
                        var p = o + d * tc;
                        normal = SafeNormalize(p - (a + ba * (y / baba)), -d);
                        hit = true;
                    }
                }
            }
        }
        if (RaySphere(o, d, a, r, out float ts, out var ns) && ts < t) { t = ts; normal = ns; hit = true; }
        // When the segment has no length, both ends are the same sphere and one test is enough.
        if (baba > 1e-12f && RaySphere(o, d, b, r, out ts, out ns) && ts < t) { t = ts; normal = ns; hit = true; }
        return hit;
    }

    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        // Projects p on the line and clamps to the ends: for a segment from x = 0 to 4 and p at x
        // = 6, s = 24 / 16 = 1.5 becomes 1, which is b.
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * s;
    }

    public static float SqrDistancePointSegment(Vector3 p, Vector3 a, Vector3 b) =>
        Vector3.DistanceSquared(p, ClosestPointOnSegment(p, a, b));

    /// <summary>Squared distance between segments p1–q1 and p2–q2 (closest points of both).</summary>
    public static float SqrDistanceSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        // Segments too short to divide by are treated as points, here and in the next two cases.
        if (a <= eps && e <= eps) return Vector3.Dot(r, r);
        if (a <= eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments make denom vanish. Any s then serves as a start, since t is
                // worked out from it and s again if t has to be clamped.
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped the old s no longer fits, so the nearest point to that end is
                // found again. With p1 = (0,0,0), q1 = (4,0,0), p2 = (1,2,0), q2 = (1,5,0), t is
                // -0.67 and becomes 0, s = 4 / 16, and the result is 4.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        var c1 = p1 + d1 * s; var c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    public static Vector3 ClosestPointOnObb(Vector3 p, in Obb box)
    {
        var rel = p - box.center;
        // Clamps the point's coordinate on each box axis. A point inside passes unchanged, so its
        // distance is zero up to rounding. Math.Clamp throws when its minimum exceeds its maximum,
        // hence the need for non-negative half extents.
        float x = Math.Clamp(Vector3.Dot(rel, box.ax), -box.half.X, box.half.X);
        float y = Math.Clamp(Vector3.Dot(rel, box.ay), -box.half.Y, box.half.Y);
        float z = Math.Clamp(Vector3.Dot(rel, box.az), -box.half.Z, box.half.Z);
        return box.center + box.ax * x + box.ay * y + box.az * z;
    }

    public static float SqrDistancePointObb(Vector3 p, in Obb box) => Vector3.DistanceSquared(p, ClosestPointOnObb(p, box));

    /// <summary>
    /// Squared distance from a segment to a box. The distance along the segment is convex, so a golden-section
    /// search finds its minimum; the test only needs it to a small fraction of the segment's length.
    /// </summary>
    public static float SqrDistanceSegmentObb(Vector3 a, Vector3 b, in Obb box)
    {
        var ab = b - a;
        if (ab.LengthSquared() < 1e-12f) return SqrDistancePointObb(a, box);
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = SqrDistancePointObb(a + ab * x1, box), f2 = SqrDistancePointObb(a + ab * x2, box);
        // Each step keeps 0.618 of the interval, so 28 steps leave about a millionth of it. Two
        // zero samples end the search early, as no distance can be smaller.
        for (int i = 0; i < 28 && (f1 > 0 || f2 > 0); i++)
        {
            // The lower sample shows which part holds the minimum, and one old sample is reused.
            // If f1 is lower at first, 0..0.618 remains, 0.382 becomes x2 and only x1 = 0.236 is
            // new.
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = SqrDistancePointObb(a + ab * x1, box); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = SqrDistancePointObb(a + ab * x2, box); }
        }
        float best = MathF.Min(f1, f2);
        // The samples lie strictly between the ends, so both ends are measured to get a minimum
        // there exactly.
        best = MathF.Min(best, SqrDistancePointObb(a, box));
        return MathF.Min(best, SqrDistancePointObb(b, box));
    }

    /// <summary>Separating-axis test of two oriented boxes (15 axes).</summary>
    public static bool ObbOverlap(in Obb A, in Obb B)
    {
        Span<Vector3> a = stackalloc Vector3[3] { A.ax, A.ay, A.az };
        Span<Vector3> b = stackalloc Vector3[3] { B.ax, B.ay, B.az };
        Span<float> ea = stackalloc float[3] { A.half.X, A.half.Y, A.half.Z };
        Span<float> eb = stackalloc float[3] { B.half.X, B.half.Y, B.half.Z };
        Span<float> R = stackalloc float[9];
        Span<float> AbsR = stackalloc float[9];
        // Near-parallel edges have a cross product close to zero, where rounding alone could look
        // like a gap. This padding leans towards reporting overlap.
        const float eps = 1e-6f;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                // R holds B's axes in A's frame, with A's axis as the row, so all later
                // projections are sums over this table.
                R[i * 3 + j] = Vector3.Dot(a[i], b[j]);
                AbsR[i * 3 + j] = MathF.Abs(R[i * 3 + j]) + eps;
            }
        var tw = B.center - A.center;
        Span<float> t = stackalloc float[3] { Vector3.Dot(tw, a[0]), Vector3.Dot(tw, a[1]), Vector3.Dot(tw, a[2]) };
        float ra, rb;
        for (int i = 0; i < 3; i++)
        {
            ra = ea[i];
            rb = eb[0] * AbsR[i * 3] + eb[1] * AbsR[i * 3 + 1] + eb[2] * AbsR[i * 3 + 2];
            // A gap on any axis proves the boxes apart. Aligned boxes with half extents of 1 and
            // centres 2.5 apart give 2.5 > 1 + 1; at exactly 2 they still count as touching.
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            ra = ea[0] * AbsR[j] + ea[1] * AbsR[3 + j] + ea[2] * AbsR[6 + j];
            rb = eb[j];
            if (MathF.Abs(t[0] * R[j] + t[1] * R[3 + j] + t[2] * R[6 + j]) > ra + rb) return false;
        }
        // The nine edge-against-edge axes catch boxes that cross without a separating face. These
        // cross products need no normalising, because both sides of the comparison scale alike.
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                ra = ea[i1] * AbsR[i2 * 3 + j] + ea[i2] * AbsR[i1 * 3 + j];
                rb = eb[j1] * AbsR[i * 3 + j2] + eb[j2] * AbsR[i * 3 + j1];
                if (MathF.Abs(t[i2] * R[i1 * 3 + j] - t[i1] * R[i2 * 3 + j]) > ra + rb) return false;
            }
        }
        return true;
    }

    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : fallback;
    }
}

/// <summary>Oriented box in world space.</summary>
internal struct Obb
{
    /// <summary>
    /// half holds the extents along ax, ay and az in that order, with scale included, while the
    /// axes carry direction only.
    /// </summary>
    public Vector3 center, ax, ay, az, half;
}
