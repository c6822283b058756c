using System.Numerics;
using Engine;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Desktop.Render;

/// <summary>
/// Small meshes (a figure's parts, props) put into world space on the CPU, into a few big buffers drawn
/// with one call each. The software renderer pays for every instance of an instanced draw and for every
/// triangle it is handed, back faces included, before it drops them; a crowd of 200 figures of a dozen
/// parts is 2,400 instances and 30,000 triangles. Here the parts are transformed and their back faces
/// dropped (the same test as the renderer's, on the world-space corners) by a worker thread, chunk by
/// chunk, while the window's thread hands the GL the big meshes and then each finished chunk.
/// The colour of the renderer is multiplied into the vertex colours; the shader lights the world-space
/// normal as the instanced one lights the turned one, so the picture is the same.
/// </summary>
internal sealed unsafe class MergedDraw : IDisposable
{
    /// <summary>Meshes up to this many vertices are merged; bigger ones gain nothing from it.</summary>
    public const int MaxMeshVertices = 600;
    // Chunks small enough that the renderer's flushes fall between them.
    private const int ChunkVertices = 8192;
    private const int ChunkIndices = ChunkVertices * 3;
    // raylib keeps a mesh's index buffer in this slot of its buffer ids.
    private const int IndexBuffer = 6;

    private sealed class Chunk
    {
        public RMesh Mesh;
        public int Vertices;     // planned by the window's thread
        public int PlannedIndices;
        public int Indices;      // written by the worker (front faces only)
        public int Jobs;         // renderers in it this frame
        public int LastJobs;     // and in the last one
        public int LastIndices;  // what its buffers hold from the last frame
        public bool Changed;     // anything differs from the last frame: written and uploaded again
    }

    /// <summary>A mesh laid out for the merge: position, normal and colour (0..255) per vertex, 16-bit indices.</summary>
    private sealed class Source
    {
        public int Version;
        public int Vertices;
        public Vector4[] Data = Array.Empty<Vector4>(); // per vertex: position, normal, colour
        public ushort[] Indices = Array.Empty<ushort>();
    }

    private struct Job
    {
        public Source Source;
        public Matrix4x4 World;
        public Vector4 Tint;
        public int Chunk, FirstVertex;
    }

    private readonly List<Chunk> m_chunks = new();
    private int m_used;
    private Job[] m_jobs = new Job[1024];
    private int m_jobCount;
    private Vector3 m_eye, m_lastEye;

    // The worker: started per camera, done chunk by chunk.
    private Thread? m_worker;
    private readonly SemaphoreSlim m_start = new(0);
    private volatile int m_chunksDone;
    private volatile bool m_workerFailed;
    private bool m_stopping;

    /// <summary>Renderers, and triangles drawn after dropping back faces, of the last camera (HUD, benchmark).</summary>
    public int instances => m_jobCount;
    public int triangles { get; private set; }

    /// <summary>
    /// Brightest colour a renderer can have merged. A colour above 1 (a status tint, a hit's flash) is
    /// written divided by a scale the vertex alpha carries (alpha = 1 / scale; the shader multiplies it
    /// back), so a tinted figure stays in the merge; an untinted one keeps alpha 1 and its exact bytes.
    /// </summary>
    public const float MaxTint = 255f / 32f;

    /// <summary>Whether a renderer can be merged: a small mesh, and a colour within <see cref="MaxTint"/>.</summary>
    public static bool Fits(Engine.Mesh mesh, Engine.Color tint) =>
        mesh.vertexCount <= MaxMeshVertices && tint.r <= MaxTint && tint.g <= MaxTint && tint.b <= MaxTint;

    /// <summary>The colour written for <paramref name="tint"/>: rgb divided by the scale, and the vertex alpha (0..255) that carries it.</summary>
    internal static Vector4 Encode(Engine.Color tint)
    {
        float top = MathF.Max(tint.r, MathF.Max(tint.g, tint.b));
        if (top <= 1f) return new Vector4(tint.r, tint.g, tint.b, 255f);
        float alpha = MathF.Max(1f, MathF.Floor(255f / top)); // the scale 255 / alpha is at least the brightest channel
        float k = alpha / 255f;
        return new Vector4(tint.r * k, tint.g * k, tint.b * k, alpha);
    }

    /// <summary>Starts a camera's list.</summary>
    public void Begin(Vector3 eye)
    {
        m_lastEye = m_eye;
        m_eye = eye;
        for (int i = 0; i < m_chunks.Count; i++)
        {
            var c = m_chunks[i];
            c.LastIndices = i < m_used && !m_workerFailed ? c.Indices : -1;
            c.Vertices = c.PlannedIndices = c.Indices = c.Jobs = 0;
            c.Changed = eye != m_lastEye;
        }
        m_used = 0;
        m_jobCount = 0;
        triangles = 0;
    }

    /// <summary>Adds one renderer: its mesh through its world matrix, tinted. The work itself waits for <see cref="Start"/>.</summary>
    public void Add(Engine.Mesh mesh, in Matrix4x4 world, Engine.Color tint)
    {
        var src = SourceOf(mesh);
        int nv = src.Vertices, ni = src.Indices.Length;
        if (nv == 0 || ni == 0) return;
        if (m_used == 0 || m_chunks[m_used - 1].Vertices + nv > ChunkVertices || m_chunks[m_used - 1].PlannedIndices + ni > ChunkIndices)
        {
            if (m_used == m_chunks.Count) m_chunks.Add(NewChunk());
            m_used++;
        }
        var chunk = m_chunks[m_used - 1];
        if (m_jobCount == m_jobs.Length) Array.Resize(ref m_jobs, m_jobCount * 2);
        ref var job = ref m_jobs[m_jobCount++];
        var t = Encode(tint);
        // The slot still holds last frame's job: a crowd standing still leaves its chunks as they are.
        if (!chunk.Changed && (job.Source != src || job.World != world || job.Tint != t || job.Chunk != m_used - 1 || job.FirstVertex != chunk.Vertices))
            chunk.Changed = true;
        job = new Job { Source = src, World = world, Tint = t, Chunk = m_used - 1, FirstVertex = chunk.Vertices };
        chunk.Jobs++;
        chunk.Vertices += nv;
        chunk.PlannedIndices += ni;
    }

    /// <summary>Lets the worker transform the listed renderers while the caller draws other things.</summary>
    public void Start()
    {
        bool any = false;
        for (int i = 0; i < m_used; i++)
        {
            var c = m_chunks[i];
            // A chunk that lost renderers at its end, or has none of last frame's buffers, is rebuilt too.
            if (c.LastIndices < 0 || c.Jobs != c.LastJobs) c.Changed = true;
            c.LastJobs = c.Jobs;
            if (!c.Changed) c.Indices = c.LastIndices;
            any |= c.Changed;
        }
        for (int i = m_used; i < m_chunks.Count; i++) m_chunks[i].LastJobs = 0;
        m_chunksDone = 0;
        m_workerFailed = false;
        // Nothing to write: the worker is not woken (on a busy machine that alone can take longer than the frame's work).
        if (m_jobCount == 0 || !any) { m_chunksDone = m_used; return; }
        if (m_worker == null)
        {
            m_worker = new Thread(WorkerLoop) { IsBackground = true, Name = "Merged meshes" };
            m_worker.Start();
        }
        m_start.Release();
    }

    /// <summary>Uploads and draws each chunk as soon as the worker has finished it.</summary>
    public void Draw(Material material, DrawCapture? capture, Action<long>? drawn = null)
    {
        for (int i = 0; i < m_used; i++)
        {
            var spin = new SpinWait();
            while (m_chunksDone <= i) spin.SpinOnce(sleep1Threshold: -1);
            if (m_workerFailed) break;
            var c = m_chunks[i];
            if (c.Indices == 0) continue;
            var m = c.Mesh;
            if (c.Changed)
            {
                Raylib.UpdateMeshBuffer(m, 0, m.Vertices, c.Vertices * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(m, 2, m.Normals, c.Vertices * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(m, 3, m.Colors, c.Vertices * 4, 0);
                Raylib.UpdateMeshBuffer(m, IndexBuffer, m.Indices, c.Indices * sizeof(ushort), 0);
            }
            m.VertexCount = c.Vertices;
            m.TriangleCount = c.Indices / 3;
            Raylib.DrawMesh(m, material, Matrix4x4.Identity);
            triangles += c.Indices / 3;
            capture?.Merged.Add(m);
            drawn?.Invoke(c.Indices / 3);
        }
    }

    private void WorkerLoop()
    {
        while (true)
        {
            m_start.Wait();
            if (m_stopping) return;
            try
            {
                int chunk = 0;
                for (int j = 0; j < m_jobCount; j++)
                {
                    ref var job = ref m_jobs[j];
                    while (chunk < job.Chunk) m_chunksDone = ++chunk; // every job of the earlier chunks is written
                    var c = m_chunks[job.Chunk];
                    if (c.Changed) Write(ref job, c);
                }
                m_chunksDone = m_used;
            }
            catch (Exception e)
            {
                Log.Error($"[Renderer] merging meshes failed: {e}");
                m_workerFailed = true;
                m_chunksDone = m_used;
            }
        }
    }

    private void Write(ref Job job, Chunk chunk)
    {
        var src = job.Source;
        var m = chunk.Mesh;
        int nv = src.Vertices, v0 = job.FirstVertex;
        ref readonly var w = ref job.World;
        // A point is x·row1 + y·row2 + z·row3 + row4 (row vectors); a normal leaves out row4.
        var r1 = new Vector4(w.M11, w.M12, w.M13, 0);
        var r2 = new Vector4(w.M21, w.M22, w.M23, 0);
        var r3 = new Vector4(w.M31, w.M32, w.M33, 0);
        var r4 = new Vector4(w.M41, w.M42, w.M43, 0);
        var k = job.Tint with { W = 0 };
        byte alpha = (byte)job.Tint.W;
        var half = new Vector4(0.5f);
        var top = new Vector4(255f);
        // Four floats written where three belong: the next vertex overwrites the fourth (the buffers have room for it).
        float* pos = m.Vertices + v0 * 3;
        float* nrm = m.Normals + v0 * 3;
        byte* col = m.Colors + v0 * 4;
        fixed (Vector4* data = src.Data)
        {
            var d = data;
            for (int i = 0; i < nv; i++, d += 3, pos += 3, nrm += 3, col += 4)
            {
                var p = d[0]; var n = d[1];
                *(Vector4*)pos = r1 * p.X + r2 * p.Y + r3 * p.Z + r4;
                *(Vector4*)nrm = r1 * n.X + r2 * n.Y + r3 * n.Z;
                var c = Vector4.Clamp(d[2] * k + half, Vector4.Zero, top);
                col[0] = (byte)c.X; col[1] = (byte)c.Y; col[2] = (byte)c.Z; col[3] = alpha;
            }
        }

        chunk.Indices += KeepFacing(m.Vertices + v0 * 3, src.Indices, v0, m_eye, m.Indices + chunk.Indices);
    }

    /// <summary>
    /// Writes into <paramref name="into"/> (offset by <paramref name="v0"/>) the faces of <paramref name="indices"/>
    /// over the world-space <paramref name="corners"/> that face <paramref name="eye"/>; the count of indices written.
    /// A face turned away would be dropped by the renderer anyway, after costing it nearly as much as a
    /// drawn one: the same test on the world-space corners drops it here.
    /// </summary>
    internal static int KeepFacing(float* corners, ushort[] indices, int v0, Vector3 eye, ushort* into)
    {
        int kept = 0;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var p0 = *(Vector3*)(corners + a * 3);
            var p1 = *(Vector3*)(corners + b * 3);
            var p2 = *(Vector3*)(corners + c * 3);
            if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), eye - p0) <= 0f) continue;
            into[kept] = (ushort)(v0 + a);
            into[kept + 1] = (ushort)(v0 + b);
            into[kept + 2] = (ushort)(v0 + c);
            kept += 3;
        }
        return kept;
    }

    private static Source SourceOf(Engine.Mesh mesh)
    {
        if (mesh.m_hostMerged is Source s && s.Version == mesh.version) return s;
        s = new Source { Version = mesh.version, Vertices = mesh.vertexCount };
        var v = mesh.vertices; var n = mesh.normals; var c = mesh.colors;
        s.Data = new Vector4[v.Length * 3];
        for (int i = 0; i < v.Length; i++)
        {
            var col = c != null ? c[i] : Engine.Color.White;
            s.Data[i * 3] = new Vector4(v[i], 1f);
            s.Data[i * 3 + 1] = new Vector4(n[i], 0f);
            s.Data[i * 3 + 2] = new Vector4(Math.Clamp(col.r, 0f, 1f), Math.Clamp(col.g, 0f, 1f), Math.Clamp(col.b, 0f, 1f), 0f) * 255f;
        }
        var t = mesh.triangles;
        s.Indices = new ushort[t.Length];
        for (int i = 0; i < t.Length; i++) s.Indices[i] = (ushort)t[i];
        mesh.m_hostMerged = s;
        return s;
    }

    private static Chunk NewChunk()
    {
        var m = new RMesh { VertexCount = ChunkVertices, TriangleCount = ChunkIndices / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)((ChunkVertices * 3 + 1) * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)((ChunkVertices * 3 + 1) * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(ChunkVertices * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(ChunkIndices * sizeof(ushort)));
        Raylib.UploadMesh(ref m, true);
        if (m.VboId[IndexBuffer] == 0) throw new InvalidOperationException("raylib did not make an index buffer where expected");
        return new Chunk { Mesh = m };
    }

    public void Dispose()
    {
        if (m_worker != null)
        {
            m_stopping = true;
            m_start.Release();
            m_worker.Join();
            m_worker = null;
        }
        foreach (var c in m_chunks) Raylib.UnloadMesh(c.Mesh);
        m_chunks.Clear();
        m_start.Dispose();
    }
}
