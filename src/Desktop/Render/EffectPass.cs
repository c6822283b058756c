using System.Numerics;
using Engine;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Desktop.Render;

/// <summary>
/// Draws the engine's particles and mesh effects after the world: solid, then see-through, then glowing,
/// unlit with a touch of shading from above. The software renderer pays a fixed price for every instance
/// of an instanced draw (a few hundred small shapes cost it a millisecond), so the shapes are put into
/// world space here, their faces turned away dropped, into a few big buffers drawn with one call each:
/// the same faces in the same order with the same colours as an instanced draw per mesh would give.
/// The lists and buffers are kept between frames, so a frame allocates nothing.
/// </summary>
internal sealed unsafe class EffectPass : IDisposable
{
    /// <summary>A mesh in the shared-corner layout of the flat shader (<see cref="FlatLayout"/>): position and normal per vertex.</summary>
    private sealed class Shape
    {
        public required int Version;
        public required Vector4[] Data;
        public required ushort[] Indices;
        public int Vertices => Data.Length / 2;
    }

    private sealed class Bucket
    {
        public required Engine.Mesh Mesh;
        public Matrix4x4[] Instances = new Matrix4x4[1024]; // a busy field's worth: frames do not grow it
        public Vector4[] Colors = new Vector4[1024];
        public int Count;
    }

    private sealed class Chunk
    {
        public RMesh Mesh;
        public int Vertices, Indices;
    }

    // Chunks of a size the renderer's flushes fall between; 16-bit indices.
    private const int ChunkVertices = 8192, ChunkIndices = ChunkVertices * 3;
    // raylib keeps a mesh's buffers in these slots of its buffer ids: positions, tangents (here the colour), indices.
    private const int PositionBuffer = 0, ColorBuffer = 4, IndexBuffer = 6;

    private readonly Dictionary<Engine.Mesh, Shape> m_shapes = new();
    private readonly List<Bucket>[] m_buckets = { new(), new(), new() };
    private readonly List<Chunk> m_chunks = new();
    // The chunk being filled, -1 before the first of the frame: a chunk is filled once a frame, so no
    // buffer is written again while a draw of it may still wait to be rasterised.
    private int m_chunk = -1;
    private readonly Shader m_shader;
    private Material m_material;
    private Vector3 m_eye;

    public int drawCalls { get; private set; }
    public int instances { get; private set; }

    public EffectPass()
    {
        m_shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        m_material = Raylib.LoadMaterialDefault();
        m_material.Shader = m_shader;
    }

    /// <summary>Draws into the camera's view already set up by the world pass (depth test on), seen from <paramref name="eye"/>.</summary>
    public void Draw(Frustum frustum, Vector3 eye)
    {
        drawCalls = 0;
        instances = 0;
        var fx = Particles.Current;
        if (fx.Count == 0 && fx.ShownCount == 0) return;
        m_eye = eye;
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
    public void Prewarm()
    {
        // One triangle with its corners on one point (no pixel) and no opacity.
        var c = NextChunk();
        for (int i = 0; i < 9; i++) c.Mesh.Vertices[i] = 0f;
        for (int i = 0; i < 12; i++) c.Mesh.Tangents[i] = 0f;
        for (int i = 0; i < 3; i++) c.Mesh.Indices[i] = (ushort)i;
        c.Vertices = c.Indices = 3;
        Rlgl.DisableColorBlend();
        Submit(c, count: false);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Submit(c, count: false);
        Raylib.EndBlendMode();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Submit(c, count: false);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A new frame: the chunks are free to be filled again.</summary>
    public void NewFrame() => m_chunk = -1;

    private void Gather(ReadOnlySpan<Fx> items, Frustum frustum)
    {
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var f = ref items[i];
            if (f.mesh == null) continue;
            float reach = MathF.Max(MathF.Abs(f.scale.X), MathF.Max(MathF.Abs(f.scale.Y), MathF.Abs(f.scale.Z))) * MathF.Max(1f, f.grow);
            if (!frustum.Intersects(new Bounds(f.position, new Vector3(reach * 2f)))) continue;
            var c = f.CurrentColor;
            if (c.a <= 0.004f) continue;
            var b = BucketFor((int)f.blend, f.mesh);
            if (b.Count == b.Instances.Length)
            {
                Array.Resize(ref b.Instances, b.Count * 2);
                Array.Resize(ref b.Colors, b.Count * 2);
            }
            b.Instances[b.Count] = f.Matrix;
            b.Colors[b.Count++] = new Vector4(c.r, c.g, c.b, c.a);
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

    /// <summary>One blend's shapes, mesh by mesh as gathered, in as few draws as the chunks allow.</summary>
    private void Flush(List<Bucket> list)
    {
        Chunk? chunk = null;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Count == 0) continue;
            var shape = ShapeOf(b.Mesh);
            if (shape == null || shape.Vertices > ChunkVertices || shape.Indices.Length > ChunkIndices) { b.Count = 0; continue; }
            for (int k = 0; k < b.Count; k++)
            {
                if (chunk == null || chunk.Vertices + shape.Vertices > ChunkVertices || chunk.Indices + shape.Indices.Length > ChunkIndices)
                {
                    if (chunk != null) Submit(chunk, count: true);
                    chunk = NextChunk();
                }
                Write(shape, b.Instances[k], b.Colors[k], chunk);
            }
            instances += b.Count;
            b.Count = 0;
        }
        if (chunk != null) Submit(chunk, count: true);
    }

    private Chunk NextChunk()
    {
        if (++m_chunk == m_chunks.Count) m_chunks.Add(NewChunk());
        var c = m_chunks[m_chunk];
        c.Vertices = c.Indices = 0;
        return c;
    }

    private void Submit(Chunk c, bool count)
    {
        if (c.Indices == 0) return;
        var m = c.Mesh;
        Raylib.UpdateMeshBuffer(m, PositionBuffer, m.Vertices, c.Vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(m, ColorBuffer, m.Tangents, c.Vertices * 4 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(m, IndexBuffer, m.Indices, c.Indices * sizeof(ushort), 0);
        m.VertexCount = c.Vertices;
        m.TriangleCount = c.Indices / 3;
        Raylib.DrawMesh(m, m_material, Matrix4x4.Identity);
        if (count) drawCalls++;
    }

    /// <summary>
    /// One shape through its model matrix into the chunk: each vertex coloured as the instanced shader
    /// coloured it (the colour times a shade from the turned normal's height), the faces the renderer would
    /// drop as turned away left out (the same test as the world's merged meshes).
    /// </summary>
    private void Write(Shape shape, in Matrix4x4 w, Vector4 color, Chunk chunk)
    {
        var m = chunk.Mesh;
        int v0 = chunk.Vertices, nv = shape.Vertices;
        // A point is x·row1 + y·row2 + z·row3 + row4 (row vectors); a normal leaves out row4.
        var r1 = new Vector4(w.M11, w.M12, w.M13, 0);
        var r2 = new Vector4(w.M21, w.M22, w.M23, 0);
        var r3 = new Vector4(w.M31, w.M32, w.M33, 0);
        var r4 = new Vector4(w.M41, w.M42, w.M43, 0);
        var rgb = color with { W = 0 };
        var alpha = new Vector4(0, 0, 0, color.W);
        // Four floats written where three belong: the next vertex overwrites the fourth (the buffer has room for it).
        float* pos = m.Vertices + v0 * 3;
        var col = (Vector4*)m.Tangents + v0;
        fixed (Vector4* data = shape.Data)
        {
            var d = data;
            for (int i = 0; i < nv; i++, d += 2, pos += 3, col++)
            {
                var p = d[0]; var n = d[1];
                *(Vector4*)pos = r1 * p.X + r2 * p.Y + r3 * p.Z + r4;
                var t = r1 * n.X + r2 * n.Y + r3 * n.Z;
                float len = t.Length();
                float shade = 0.78f + 0.22f * (len > 0 ? t.Y / len : 0f);
                *col = rgb * shade + alpha;
            }
        }

        chunk.Indices += MergedDraw.KeepFacing(m.Vertices + v0 * 3, shape.Indices, v0, m_eye, m.Indices + chunk.Indices);
        chunk.Vertices += nv;
    }

    private Shape? ShapeOf(Engine.Mesh mesh)
    {
        if (m_shapes.TryGetValue(mesh, out var s) && s.Version == mesh.version) return s;
        if (mesh.triangleCount == 0) return null;
        var r = FlatLayout.Build(mesh.vertices, mesh.normals, mesh.triangles);
        var data = new Vector4[r.Positions.Length * 2];
        for (int i = 0; i < r.Positions.Length; i++)
        {
            data[i * 2] = new Vector4(r.Positions[i], 1f);
            data[i * 2 + 1] = new Vector4(r.Normals[i], 0f);
        }
        s = new Shape { Version = mesh.version, Data = data, Indices = r.Indices };
        m_shapes[mesh] = s;
        return s;
    }

    private static Chunk NewChunk()
    {
        var m = new RMesh { VertexCount = ChunkVertices, TriangleCount = ChunkIndices / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)((ChunkVertices * 3 + 1) * sizeof(float)));
        m.Tangents = (float*)Raylib.MemAlloc((uint)(ChunkVertices * 4 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(ChunkIndices * sizeof(ushort)));
        Raylib.UploadMesh(ref m, true);
        if (m.VboId[IndexBuffer] == 0 || m.VboId[ColorBuffer] == 0) throw new InvalidOperationException("raylib did not make the buffers where expected");
        return new Chunk { Mesh = m };
    }

    public void Dispose()
    {
        foreach (var c in m_chunks) Raylib.UnloadMesh(c.Mesh);
        m_chunks.Clear();
        Raylib.UnloadShader(m_shader);
    }

    // The vertices come in world space with their colour and opacity ready (in the tangent attribute);
    // each face takes its last corner's.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        flat out vec4 fragColor;
        void main()
        {
            fragColor = vertexTangent;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
}
