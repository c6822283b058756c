using System.Numerics;
using Engine;

namespace Art;

/// <summary>
/// Shared, read-only meshes built once per key ("goblin/head"). Every figure of a kind draws the same
/// mesh objects, so the renderer can batch a whole crowd into one instanced call per mesh and colour.
/// </summary>
public static class MeshCache
{
    private static readonly Dictionary<string, Mesh> s_meshes = new();
    [ThreadStatic] private static MeshBuilder? t_builder;

    public static Mesh Get(string key, Action<MeshBuilder> build)
    {
        lock (s_meshes)
        {
            if (s_meshes.TryGetValue(key, out var m)) return m;
            var b = t_builder ??= new MeshBuilder();
            b.Clear();
            build(b);
            m = b.ToMesh(key).MakeReadOnly();
            b.Clear();
            s_meshes[key] = m;
            return m;
        }
    }

    public static bool Contains(string key) { lock (s_meshes) return s_meshes.ContainsKey(key); }

    public static int count { get { lock (s_meshes) return s_meshes.Count; } }
}

/// <summary>Shapes the primitive set lacks, on top of <see cref="MeshBuilder"/>.</summary>
public static class Shapes
{
    /// <summary>
    /// While set (on this thread), round shapes are built with fewer sides: the far version of a
    /// figure part. Boxes and flat shapes stay as they are.
    /// </summary>
    [ThreadStatic] public static bool lowDetail;

    private static int Sides(int sides) => lowDetail ? Math.Max(3, sides - 2) : sides;

    /// <summary>A box placed at a centre with a rotation (Euler degrees).</summary>
    public static MeshBuilder BoxAt(this MeshBuilder b, Vector3 center, Vector3 size, Vector3 euler)
    {
        var keep = b.matrix;
        b.matrix = Matrix4x4.CreateFromQuaternion(MathUtil.Euler(euler)) * Matrix4x4.CreateTranslation(center) * keep;
        b.Box(Vector3.Zero, size);
        b.matrix = keep;
        return b;
    }

    /// <summary>A tapered prism from <paramref name="from"/> to <paramref name="to"/> (a limb, a horn, a tail).</summary>
    public static MeshBuilder Segment(this MeshBuilder b, Vector3 from, Vector3 to, float radiusFrom, float radiusTo, int sides = 5, bool caps = true)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-6f) return b;
        var keep = b.matrix;
        var rot = FromUp(d / len);
        b.matrix = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(from) * keep;
        b.Frustum(Vector3.Zero, radiusFrom, radiusTo, len, Sides(sides), caps && !lowDetail);
        b.matrix = keep;
        return b;
    }

    /// <summary>A faceted ellipsoid (radii per axis) around a centre.</summary>
    public static MeshBuilder Blob(this MeshBuilder b, Vector3 center, Vector3 radii, int segments = 6, int rings = 4)
    {
        var keep = b.matrix;
        b.matrix = Matrix4x4.CreateScale(radii) * Matrix4x4.CreateTranslation(center) * keep;
        b.Sphere(Vector3.Zero, 1f, Sides(segments), lowDetail ? Math.Max(2, rings - 1) : rings);
        b.matrix = keep;
        return b;
    }

    /// <summary>A flat triangle with thickness (an ear, a fin, a blade tip): eight triangles.</summary>
    public static MeshBuilder Wedge(this MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, float thickness)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-12f) return b;
        n = Vector3.Normalize(n) * (thickness * 0.5f);
        Vector3 a0 = p0 + n, a1 = p1 + n, a2 = p2 + n, c0 = p0 - n, c1 = p1 - n, c2 = p2 - n;
        b.Triangle(a0, a1, a2);
        b.Triangle(c0, c2, c1);
        b.Quad(c0, c1, a1, a0);
        b.Quad(c1, c2, a2, a1);
        b.Quad(c2, c0, a0, a2);
        return b;
    }

    /// <summary>
    /// A tapered prism along Y like <see cref="MeshBuilder.Frustum"/>, choosing which caps to close:
    /// caps buried in other parts cost triangles nobody sees.
    /// </summary>
    public static MeshBuilder Tube(this MeshBuilder b, Vector3 bottom, float radiusBottom, float radiusTop, float height, int sides, bool top = false, bool bottomCap = false)
    {
        sides = Math.Max(3, Sides(sides));
        var up = bottom + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = bottom + d0 * radiusBottom; var b1 = bottom + d1 * radiusBottom;
            var t0 = up + d0 * radiusTop; var t1 = up + d1 * radiusTop;
            if (radiusTop <= 0) b.Triangle(b0, b1, up);
            else b.Quad(b0, b1, t1, t0);
            if (top && radiusTop > 0) b.Triangle(up, t0, t1);
            if (bottomCap && radiusBottom > 0) b.Triangle(bottom, b1, b0);
        }
        return b;
    }

    /// <summary>A flat rectangle facing +z (eyes, painted marks): two triangles instead of a box's twelve.</summary>
    public static MeshBuilder FrontQuad(this MeshBuilder b, Vector3 center, float width, float height)
    {
        float x0 = center.X - width / 2, x1 = center.X + width / 2, y0 = center.Y - height / 2, y1 = center.Y + height / 2;
        b.Quad(new Vector3(x0, y0, center.Z), new Vector3(x1, y0, center.Z), new Vector3(x1, y1, center.Z), new Vector3(x0, y1, center.Z));
        return b;
    }

    /// <summary>
    /// A box without the faces nobody sees: the bottom (the camera is always above the figures) and,
    /// when <paramref name="openTop"/>, the top (a limb's end buried in its joint). Ten or eight triangles.
    /// </summary>
    public static MeshBuilder Block(this MeshBuilder b, Vector3 center, Vector3 size, bool openTop = false)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));     // +z
        b.Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1)); // -z
        b.Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));     // +x
        b.Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // -x
        if (!openTop) b.Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1)); // +y
        return b;
    }

    /// <summary>A box open at the front and the bottom (a hood around a face): eight triangles.</summary>
    public static MeshBuilder Hood(this MeshBuilder b, Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        b.Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1)); // back
        b.Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));     // +x
        b.Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // -x
        b.Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));     // top
        return b;
    }

    /// <summary>A flat triangle seen from both sides (ears, flaps, fins): two triangles.</summary>
    public static MeshBuilder Fin(this MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        b.Triangle(p0, p1, p2);
        b.Triangle(p0, p2, p1);
        return b;
    }

    /// <summary>Rotation turning +Y onto a direction.</summary>
    public static Quaternion FromUp(Vector3 dir)
    {
        var up = Vector3.UnitY;
        float dot = Vector3.Dot(up, dir);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(up, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }
}
