using Engine;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Desktop.Render;

/// <summary>
/// GPU copies of engine meshes, uploaded on first use and again when a mesh changes. Owners are held
/// weakly: the copy of a mesh nobody uses any more (a ground of an unloaded scene) is freed by <see cref="Sweep"/>.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private readonly List<RMesh> m_meshes = new();
    private readonly List<WeakReference<Engine.Mesh>?> m_owners = new();
    private readonly Stack<int> m_free = new();

    /// <summary>The uploaded copy of a mesh; false for an empty mesh.</summary>
    public bool TryGet(Engine.Mesh mesh, out RMesh gpu)
    {
        if (mesh.vertexCount == 0 || mesh.triangleCount == 0) { gpu = default; return false; }
        int slot = mesh.m_hostSlot;
        if (slot < 0 || slot >= m_owners.Count || m_owners[slot] is not { } owner || !owner.TryGetTarget(out var held) || !ReferenceEquals(held, mesh))
        {
            if (m_free.Count > 0) slot = m_free.Pop();
            else { slot = m_meshes.Count; m_meshes.Add(default); m_owners.Add(null); }
            m_meshes[slot] = default;
            m_owners[slot] = new WeakReference<Engine.Mesh>(mesh);
            mesh.m_hostSlot = slot;
            mesh.m_hostVersion = -1;
        }
        if (mesh.m_hostVersion != mesh.version)
        {
            if (m_meshes[slot].VaoId != 0) Raylib.UnloadMesh(m_meshes[slot]);
            m_meshes[slot] = Upload(mesh);
            mesh.m_hostVersion = mesh.version;
        }
        gpu = m_meshes[slot];
        return true;
    }

    /// <summary>Meshes uploaded since start (the frame watch names frames that upload).</summary>
    public static int uploads;

    public static RMesh Upload(Engine.Mesh src)
    {
        uploads++;
        var tris = src.triangles;
        bool sequential = tris.Length == src.vertexCount;
        for (int i = 0; sequential && i < tris.Length; i++) sequential = tris[i] == i;
        // Flat meshes from the builder need no index buffer; other meshes keep theirs when it fits 16 bits.
        bool indexed = !sequential && src.vertexCount <= ushort.MaxValue;
        int count = sequential || indexed ? src.vertexCount : tris.Length;

        var m = new RMesh { VertexCount = count, TriangleCount = tris.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        var colors = src.colors;
        for (int i = 0; i < count; i++)
        {
            int s = sequential || indexed ? i : tris[i];
            var p = src.vertices[s]; var n = src.normals[s]; var uv = src.uv[s];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            var c = colors != null ? colors[s] : Engine.Color.White;
            m.Colors[i * 4] = ToByte(c.r); m.Colors[i * 4 + 1] = ToByte(c.g); m.Colors[i * 4 + 2] = ToByte(c.b); m.Colors[i * 4 + 3] = ToByte(c.a);
        }
        if (indexed)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
            for (int i = 0; i < tris.Length; i++) m.Indices[i] = (ushort)tris[i];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Frees the copies of meshes that were garbage-collected.</summary>
    public void Sweep()
    {
        for (int i = 0; i < m_owners.Count; i++)
        {
            if (m_owners[i] is not { } owner || owner.TryGetTarget(out _)) continue;
            if (m_meshes[i].VaoId != 0) Raylib.UnloadMesh(m_meshes[i]);
            m_meshes[i] = default;
            m_owners[i] = null;
            m_free.Push(i);
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < m_meshes.Count; i++)
        {
            if (m_meshes[i].VaoId != 0) Raylib.UnloadMesh(m_meshes[i]);
            if (m_owners[i] is { } owner && owner.TryGetTarget(out var mesh)) mesh.m_hostSlot = -1;
        }
        m_meshes.Clear();
        m_owners.Clear();
        m_free.Clear();
    }
}
