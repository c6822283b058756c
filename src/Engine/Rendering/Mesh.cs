using System.Numerics;

namespace Engine;

/// <summary>
/// Triangles built in code: positions, normals, texture coordinates, optional vertex colours and
/// indices. Triangles wind counter-clockwise seen from their front side. Hosts upload a mesh once and
/// again whenever <see cref="version"/> changes.
/// </summary>
public sealed class Mesh
{
    private static int s_nextId;

    public string name;
    /// <summary>Unique per mesh; renderers group instances of the same mesh by it.</summary>
    public int id { get; } = Interlocked.Increment(ref s_nextId);
    public int version { get; private set; }
    /// <summary>Shared primitives refuse changes, so one edit cannot reshape every figure.</summary>
    public bool isReadOnly { get; private set; }

    public Vector3[] vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] normals { get; private set; } = Array.Empty<Vector3>();
    public Vector2[] uv { get; private set; } = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours multiplied with the renderer's colour, or null for plain white.</summary>
    public Color[]? colors { get; private set; }
    public int[] triangles { get; private set; } = Array.Empty<int>();
    public Bounds bounds { get; private set; }

    public int vertexCount => vertices.Length;
    public int triangleCount => triangles.Length / 3;

    /// <summary>A simpler stand-in drawn beyond <see cref="lodDistance"/> from the camera (crowds far away).</summary>
    public Mesh? lod;
    public float lodDistance = float.PositiveInfinity;

    // Slot of the host's uploaded copy (the desktop renderer keeps its buffers in a list), and the
    // host's draw batch for the mesh when it is drawn untextured.
    internal int m_hostSlot = -1;
    internal int m_hostVersion = -1;
    internal object? m_hostBatch;
    internal object? m_hostMerged; // the host's copy laid out for merging into world-space buffers

    public Mesh(string name = "Mesh") { this.name = name; }

    /// <summary>Replaces the whole mesh. Arrays are kept, not copied. Normals and uvs may be empty.</summary>
    public void SetData(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null, Color[]? colors = null)
    {
        if (isReadOnly) throw new InvalidOperationException($"mesh '{name}' is shared and cannot be changed");
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': index count {triangles.Length} is not a multiple of 3");
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"mesh '{name}': index {i} is outside the {vertices.Length} vertices");
        if (normals != null && normals.Length != 0 && normals.Length != vertices.Length) throw new ArgumentException($"mesh '{name}': {normals.Length} normals for {vertices.Length} vertices");
        if (uv != null && uv.Length != 0 && uv.Length != vertices.Length) throw new ArgumentException($"mesh '{name}': {uv.Length} uvs for {vertices.Length} vertices");
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException($"mesh '{name}': {colors.Length} colours for {vertices.Length} vertices");
        this.vertices = vertices;
        this.triangles = triangles;
        this.normals = normals is { Length: > 0 } ? normals : FlatNormals(vertices, triangles);
        this.uv = uv is { Length: > 0 } ? uv : new Vector2[vertices.Length];
        this.colors = colors;
        RecalculateBounds();
        version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        Vector3 lo = vertices[0], hi = vertices[0];
        for (int i = 1; i < vertices.Length; i++) { lo = Vector3.Min(lo, vertices[i]); hi = Vector3.Max(hi, vertices[i]); }
        bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Marks the mesh shared: later changes throw.</summary>
    public Mesh MakeReadOnly() { isReadOnly = true; return this; }

    // Each vertex gets the normal of the last triangle using it; flat meshes do not share vertices anyway.
    private static Vector3[] FlatNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var c = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (c.LengthSquared() > 0) c = Vector3.Normalize(c);
            n[t[i]] = n[t[i + 1]] = n[t[i + 2]] = c;
        }
        return n;
    }

    public override string ToString() => $"Mesh({name}, {triangleCount} triangles)";
}
