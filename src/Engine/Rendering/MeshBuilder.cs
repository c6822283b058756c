using System.Numerics;

namespace Engine;

/// <summary>
/// Builds flat-shaded meshes from shapes: every face gets its own vertices and its face normal (a flat
/// quad shares its four corners between its two triangles). Shapes are placed through <see cref="matrix"/> and tinted by <see cref="color"/>, so one
/// mesh can hold a whole prop (a tree: trunk and crown) and be drawn in one call.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> m_v = new();
    private readonly List<Vector3> m_n = new();
    private readonly List<Vector2> m_uv = new();
    private readonly List<Color> m_c = new();
    private readonly List<int> m_i = new();
    private bool m_tinted;

    /// <summary>Applied to every point added (scale, rotation, offset of the next shapes).</summary>
    public Matrix4x4 matrix = Matrix4x4.Identity;
    private Color m_color = Color.White;
    /// <summary>Vertex colour of the next shapes; anything but white makes the mesh carry colours.</summary>
    public Color color { get => m_color; set { m_color = value; if (value != Color.White) m_tinted = true; } }

    public int triangleCount => m_i.Count / 3;

    public MeshBuilder Clear()
    {
        m_v.Clear(); m_n.Clear(); m_uv.Clear(); m_c.Clear(); m_i.Clear();
        m_tinted = false; matrix = Matrix4x4.Identity; m_color = Color.White;
        return this;
    }

    /// <summary>Places the next shapes at a position, rotation and scale.</summary>
    public MeshBuilder At(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return this;
    }

    public MeshBuilder At(Vector3 position) => At(position, Quaternion.Identity, Vector3.One);

    /// <summary>One triangle, counter-clockwise seen from the front.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var wa = Vector3.Transform(a, matrix);
        var wb = Vector3.Transform(b, matrix);
        var wc = Vector3.Transform(c, matrix);
        var n = Vector3.Cross(wb - wa, wc - wa);
        if (n.LengthSquared() < 1e-20f) return; // degenerate (a cone's apex ring, a zero scale)
        n = Vector3.Normalize(n);
        // Mirroring matrices flip the winding; keep the front side facing out.
        if (matrix.GetDeterminant() < 0) { (wb, wc) = (wc, wb); (b, c) = (c, b); n = -n; }
        var local = Vector3.Cross(b - a, c - a);
        int first = m_v.Count;
        Add(wa, n, Project(a, local));
        Add(wb, n, Project(b, local));
        Add(wc, n, Project(c, local));
        m_i.Add(first); m_i.Add(first + 1); m_i.Add(first + 2);
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from the front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var wa = Vector3.Transform(a, matrix);
        var wb = Vector3.Transform(b, matrix);
        var wc = Vector3.Transform(c, matrix);
        var wd = Vector3.Transform(d, matrix);
        var n1 = Vector3.Cross(wb - wa, wc - wa);
        var n2 = Vector3.Cross(wc - wa, wd - wa);
        // A flat quad shares its corners (fewer vertices to shade); a bent one is two faces.
        if (n1.LengthSquared() < 1e-20f || n2.LengthSquared() < 1e-20f || Vector3.Dot(Vector3.Normalize(n1), Vector3.Normalize(n2)) < 0.9999f)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
            return;
        }
        var n = Vector3.Normalize(n1 + n2);
        bool mirrored = matrix.GetDeterminant() < 0;
        if (mirrored) { (wb, wd) = (wd, wb); (b, d) = (d, b); n = -n; }
        var local = Vector3.Cross(b - a, c - a);
        int first = m_v.Count;
        Add(wa, n, Project(a, local));
        Add(wb, n, Project(b, local));
        Add(wc, n, Project(c, local));
        Add(wd, n, Project(d, local));
        m_i.Add(first); m_i.Add(first + 1); m_i.Add(first + 2);
        m_i.Add(first); m_i.Add(first + 2); m_i.Add(first + 3);
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        m_v.Add(p); m_n.Add(n); m_uv.Add(uv); m_c.Add(m_color);
    }

    // Texture coordinates by projecting the local point onto the face's dominant plane.
    private static Vector2 Project(Vector3 p, Vector3 normal)
    {
        var a = Vector3.Abs(normal);
        if (a.Y >= a.X && a.Y >= a.Z) return new Vector2(p.X, p.Z);
        if (a.X >= a.Z) return new Vector2(p.Z, -p.Y);
        return new Vector2(p.X, -p.Y);
    }

    /// <summary>An axis-aligned box around a centre.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));     // +z
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1)); // -z
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));     // +x
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // -x
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));     // +y
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)); // -y
        return this;
    }

    /// <summary>
    /// A tapered prism along Y from <paramref name="bottom"/> up by <paramref name="height"/>: a
    /// cylinder when the radii match, a cone when the top radius is 0. Caps are closed.
    /// </summary>
    public MeshBuilder Frustum(Vector3 bottom, float radiusBottom, float radiusTop, float height, int sides = 8, bool caps = true)
    {
        sides = Math.Max(3, sides);
        var top = bottom + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = bottom + d0 * radiusBottom; var b1 = bottom + d1 * radiusBottom;
            var t0 = top + d0 * radiusTop; var t1 = top + d1 * radiusTop;
            if (radiusTop <= 0) Triangle(b0, b1, top);
            else if (radiusBottom <= 0) Triangle(bottom, t1, t0);
            else Quad(b0, b1, t1, t0);
            if (caps && radiusTop > 0) Triangle(top, t0, t1);
            if (caps && radiusBottom > 0) Triangle(bottom, b1, b0);
        }
        return this;
    }

    /// <summary>A faceted sphere (or ellipsoid through <see cref="matrix"/>).</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int segments = 8, int rings = 5)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        for (int r = 0; r < rings; r++)
        {
            float p0 = MathF.PI * r / rings, p1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                var v00 = center + Dir(p0, a0) * radius; var v01 = center + Dir(p0, a1) * radius;
                var v10 = center + Dir(p1, a0) * radius; var v11 = center + Dir(p1, a1) * radius;
                if (r == 0) Triangle(v00, v10, v11);
                else if (r == rings - 1) Triangle(v00, v10, v01);
                else Quad(v00, v10, v11, v01);
            }
        }
        return this;
    }

    /// <summary>A capsule along Y centred on <paramref name="center"/>; <paramref name="height"/> includes the caps.</summary>
    public MeshBuilder Capsule(Vector3 center, float radius, float height, int segments = 8, int capRings = 2)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        float half = MathF.Max(0, height * 0.5f - radius);
        int rings = capRings * 2;
        for (int r = 0; r < rings; r++)
        {
            // Rings 0..capRings-1 form the top cap, the rest the bottom cap; the gap between is the body.
            float p0 = MathF.PI * 0.5f * r / capRings, p1 = MathF.PI * 0.5f * (r + 1) / capRings;
            var off0 = new Vector3(0, r < capRings ? half : -half, 0);
            var off1 = new Vector3(0, r + 1 <= capRings ? half : -half, 0);
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                var v00 = center + off0 + Dir(p0, a0) * radius; var v01 = center + off0 + Dir(p0, a1) * radius;
                var v10 = center + off1 + Dir(p1, a0) * radius; var v11 = center + off1 + Dir(p1, a1) * radius;
                if (r == 0) Triangle(v00, v10, v11);
                else if (r == rings - 1) Triangle(v00, v10, v01);
                else Quad(v00, v10, v11, v01);
                if (r == capRings - 1 && half > 0)
                {
                    // The straight body between the two caps.
                    var b0 = v10 - new Vector3(0, 2 * half, 0); var b1 = v11 - new Vector3(0, 2 * half, 0);
                    Quad(v10, b0, b1, v11);
                }
            }
        }
        return this;
    }

    /// <summary>A flat rectangle in XZ facing +Y, centred on <paramref name="center"/>.</summary>
    public MeshBuilder Plane(Vector3 center, float sizeX, float sizeZ)
    {
        float hx = sizeX * 0.5f, hz = sizeZ * 0.5f;
        Quad(center + new Vector3(-hx, 0, hz), center + new Vector3(hx, 0, hz), center + new Vector3(hx, 0, -hz), center + new Vector3(-hx, 0, -hz));
        return this;
    }

    // Polar angle from +Y, azimuth about Y from +Z.
    private static Vector3 Dir(float polar, float azimuth) =>
        new(MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(azimuth));

    /// <summary>
    /// The mesh. With <paramref name="weld"/>, corners at the same place with the same colour are shared
    /// between faces (their normals averaged, texture coordinates those of the first face), which gives
    /// smooth shading; by default every face keeps its own corners and its face normal (flat).
    /// </summary>
    public Mesh ToMesh(string name, bool weld = false)
    {
        var mesh = new Mesh(name);
        if (!weld)
        {
            mesh.SetData(m_v.ToArray(), m_i.ToArray(), m_n.ToArray(), m_uv.ToArray(), m_tinted ? m_c.ToArray() : null);
            return mesh;
        }
        var map = new Dictionary<(int, int, int, Color), int>();
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var c = new List<Color>();
        var remap = new int[m_v.Count];
        for (int i = 0; i < m_v.Count; i++)
        {
            var p = m_v[i];
            var key = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f), m_c[i]);
            if (!map.TryGetValue(key, out int at))
            {
                at = v.Count;
                map[key] = at;
                v.Add(p); n.Add(Vector3.Zero); uv.Add(m_uv[i]); c.Add(m_c[i]);
            }
            n[at] += m_n[i];
            remap[i] = at;
        }
        for (int i = 0; i < n.Count; i++) n[i] = n[i].LengthSquared() > 1e-12f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        var tris = new int[m_i.Count];
        for (int i = 0; i < tris.Length; i++) tris[i] = remap[m_i[i]];
        mesh.SetData(v.ToArray(), tris, n.ToArray(), uv.ToArray(), m_tinted ? c.ToArray() : null);
        return mesh;
    }
}
