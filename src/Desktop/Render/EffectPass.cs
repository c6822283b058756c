using System.Numerics;
using Engine;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Desktop.Render;

/// <summary>
/// Draws the engine's particles and mesh effects after the world: one instanced call per mesh and blend
/// (solid, then see-through, then glowing), unlit, the colour and opacity riding in each instance's
/// bottom row. The instance lists are kept between frames, so a frame allocates nothing.
/// </summary>
internal sealed unsafe class EffectPass : IDisposable
{
    private sealed class Bucket
    {
        public required Engine.Mesh Mesh;
        public Matrix4x4[] Instances = new Matrix4x4[1024]; // a busy field's worth: frames do not grow it
        public int Count;
    }

    private readonly GpuMeshes m_meshes;
    // The effect meshes in the shared-corner layout of the flat shader (a handful, kept for the run).
    private readonly Dictionary<Engine.Mesh, (int version, RMesh gpu)> m_flat = new();
    private readonly List<Bucket>[] m_buckets = { new(), new(), new() };
    private readonly Shader m_shader;
    private Material m_material;

    public int drawCalls { get; private set; }
    public int instances { get; private set; }

    public EffectPass(GpuMeshes meshes)
    {
        m_meshes = meshes;
        m_shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        m_shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(m_shader, "instanceTransform");
        m_material = Raylib.LoadMaterialDefault();
        m_material.Shader = m_shader;
    }

    /// <summary>Draws into the camera's view already set up by the world pass (depth test on).</summary>
    public void Draw(Frustum frustum)
    {
        drawCalls = 0;
        instances = 0;
        var fx = Particles.Current;
        if (fx.Count == 0 && fx.ShownCount == 0) return;
        Gather(fx.Live, frustum);
        Gather(fx.Shown, frustum);

        Rlgl.DisableColorBlend();
        Flush(m_buckets[(int)FxBlend.Solid]);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Flush(m_buckets[(int)FxBlend.Fade]);
        Raylib.EndBlendMode();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Flush(m_buckets[(int)FxBlend.Glow]);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Draws nothing visible in each of the pass's blends once: the software renderer compiles its code
    /// for a state on the state's first draw, which would otherwise fall on the frame of a battle's first spell.
    /// </summary>
    public void Prewarm(RMesh mesh)
    {
        // A matrix of zeros puts every corner on one point (no pixel) with no opacity.
        var none = stackalloc Matrix4x4[1];
        none[0] = default;
        Rlgl.DisableColorBlend();
        Raylib.DrawMeshInstanced(mesh, m_material, none, 1);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Raylib.DrawMeshInstanced(mesh, m_material, none, 1);
        Raylib.EndBlendMode();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawMeshInstanced(mesh, m_material, none, 1);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private void Gather(ReadOnlySpan<Fx> items, Frustum frustum)
    {
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var f = ref items[i];
            if (f.mesh == null) continue;
            var m = f.Matrix;
            float reach = MathF.Max(MathF.Abs(f.scale.X), MathF.Max(MathF.Abs(f.scale.Y), MathF.Abs(f.scale.Z))) * MathF.Max(1f, f.grow);
            if (!frustum.Intersects(new Bounds(f.position, new Vector3(reach * 2f)))) continue;
            var c = f.CurrentColor;
            if (c.a <= 0.004f) continue;
            m.M14 = c.r; m.M24 = c.g; m.M34 = c.b; m.M44 = c.a;
            var b = BucketFor((int)f.blend, f.mesh);
            if (b.Count == b.Instances.Length) Array.Resize(ref b.Instances, b.Count * 2);
            b.Instances[b.Count++] = Matrix4x4.Transpose(m);
        }
    }

    private Bucket BucketFor(int blend, Engine.Mesh mesh)
    {
        var list = m_buckets[blend];
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i].Mesh, mesh)) return list[i];
        var b = new Bucket { Mesh = mesh };
        list.Add(b);
        return b;
    }

    private void Flush(List<Bucket> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Count == 0) continue;
            if (TryGetFlat(b.Mesh, out var gpu))
            {
                fixed (Matrix4x4* p = b.Instances) Raylib.DrawMeshInstanced(gpu, m_material, p, b.Count);
                drawCalls++;
                instances += b.Count;
            }
            b.Count = 0;
        }
    }

    private bool TryGetFlat(Engine.Mesh mesh, out RMesh gpu)
    {
        if (m_flat.TryGetValue(mesh, out var held) && held.version == mesh.version) { gpu = held.gpu; return true; }
        if (held.gpu.VaoId != 0) Raylib.UnloadMesh(held.gpu);
        m_flat.Remove(mesh);
        if (mesh.triangleCount == 0 || mesh.vertexCount > ushort.MaxValue) return m_meshes.TryGet(mesh, out gpu);
        gpu = Upload(FlatLayout.Build(mesh.vertices, mesh.normals, mesh.triangles));
        m_flat[mesh] = (mesh.version, gpu);
        return true;
    }

    private static RMesh Upload(FlatLayout.Result r)
    {
        int n = r.Positions.Length;
        var m = new RMesh { VertexCount = n, TriangleCount = r.Indices.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))); // zeroed; the shader reads none
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(r.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var p = r.Positions[i]; var q = r.Normals[i];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = q.X; m.Normals[i * 3 + 1] = q.Y; m.Normals[i * 3 + 2] = q.Z;
        }
        for (int i = 0; i < r.Indices.Length; i++) m.Indices[i] = r.Indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        foreach (var (_, gpu) in m_flat.Values) Raylib.UnloadMesh(gpu);
        m_flat.Clear();
        Raylib.UnloadShader(m_shader);
    }

    // Unlit with a touch of shading from above so solid shapes read as shapes; the bottom row of the
    // instance matrix is its colour and opacity, reset before use.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        flat out vec4 fragColor;
        void main()
        {
            mat4 model = instanceTransform;
            vec4 col = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            vec3 n = normalize(mat3(model) * vertexNormal);
            fragColor = vec4(col.rgb * (0.78 + 0.22 * n.y), col.a);
            gl_Position = mvp * (model * vec4(vertexPosition, 1.0));
        }
        """;

    private const string Fragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
}
