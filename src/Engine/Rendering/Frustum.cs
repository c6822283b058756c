using System.Numerics;

namespace Engine;

/// <summary>The six planes of a camera's view volume, normals pointing inwards.</summary>
public struct Frustum
{
    // left, right, bottom, top, near, far
    private Plane m_p0, m_p1, m_p2, m_p3, m_p4, m_p5;

    /// <summary>Planes of a row-vector view-projection matrix whose clip depth runs from -w to w.</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // Columns of the row-vector matrix are the rows of the usual clip-space extraction.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            m_p0 = Make(c4 + c1),
            m_p1 = Make(c4 - c1),
            m_p2 = Make(c4 + c2),
            m_p3 = Make(c4 - c2),
            m_p4 = Make(c4 + c3),
            m_p5 = Make(c4 - c3),
        };
    }

    private static Plane Make(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        float len = n.Length();
        return len < 1e-12f ? new Plane(Vector3.UnitY, float.MaxValue) : new Plane(n / len, v.W / len);
    }

    public readonly Plane GetPlane(int index) => index switch
    {
        0 => m_p0, 1 => m_p1, 2 => m_p2, 3 => m_p3, 4 => m_p4, 5 => m_p5,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public readonly bool Contains(Vector3 p) =>
        Side(m_p0, p) >= 0 && Side(m_p1, p) >= 0 && Side(m_p2, p) >= 0 &&
        Side(m_p3, p) >= 0 && Side(m_p4, p) >= 0 && Side(m_p5, p) >= 0;

    /// <summary>True when any part of the box may be inside (conservative: never false for a visible box).</summary>
    public readonly bool Intersects(in Bounds b) =>
        Reaches(m_p0, b) && Reaches(m_p1, b) && Reaches(m_p2, b) &&
        Reaches(m_p3, b) && Reaches(m_p4, b) && Reaches(m_p5, b);

    private static float Side(in Plane p, Vector3 v) => Vector3.Dot(p.Normal, v) + p.D;

    // False when the box lies wholly on the outer side of the plane.
    private static bool Reaches(in Plane p, in Bounds b)
    {
        float r = MathF.Abs(p.Normal.X) * b.extents.X + MathF.Abs(p.Normal.Y) * b.extents.Y + MathF.Abs(p.Normal.Z) * b.extents.Z;
        return Side(p, b.center) >= -r;
    }
}
