using System.Numerics;
using Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Desktop.Render;

/// <summary>
/// Draws every enabled camera's view of the mesh renderers: sky gradient, instanced meshes grouped by
/// mesh and texture (colours ride in the instance data), then soft blob shadows. Main thread only.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private sealed class Batch
    {
        public required Engine.Mesh Mesh;
        public required string? TextureName;
        public Texture2D Texture;
        public Matrix4x4[] Instances = new Matrix4x4[16];
        public int Count;
    }

    private readonly GpuMeshes m_meshes = new();
    private readonly MergedDraw m_merged = new();
    private readonly EffectPass m_effects;
    /// <summary>Small meshes go through <see cref="MergedDraw"/> (off: every mesh instanced, for comparisons).</summary>
    public bool merge = true;
    private readonly Textures m_textures = new();
    // Batches hang off their meshes (weakly, for textured ones), so a mesh nobody uses can be collected
    // and its GPU copy freed.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine.Mesh, Dictionary<string, Batch>> m_textured = new();
    private readonly List<Batch> m_frame = new();
    private Matrix4x4[] m_shadows = new Matrix4x4[64];
    private int m_shadowCount;

    private readonly WorldShader m_world;
    private readonly Shader m_shadowShader;
    private Material m_shadowMaterial;
    private RMesh m_shadowQuad;

    /// <summary>When set, the next frame's draw list is copied into it (the benchmark replays it bare).</summary>
    public DrawCapture? capture;

    /// <summary>Draw calls and instances of the last frame (HUD, benchmark).</summary>
    public int drawCalls { get; private set; }
    public int instances { get; private set; }
    public long triangles { get; private set; }
    /// <summary>Milliseconds spent gathering the draw lists, summed over frames (benchmarks reset it).</summary>
    public double collectMs;
    /// <summary>Milliseconds spent handing the effect pass to GL, summed over frames.</summary>
    public double effectsMs;
    /// <summary>The effect pass's draw calls and instances in the last frame.</summary>
    public (int calls, int instances) EffectCounts => (m_effects.drawCalls, m_effects.instances);

    public WorldRenderer()
    {
        m_world = new WorldShader();
        m_effects = new EffectPass();
        m_shadowShader = Raylib.LoadShaderFromMemory(Shaders.ShadowVertex, Shaders.ShadowFragment);
        m_shadowShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(m_shadowShader, "instanceTransform");
        m_shadowMaterial = Raylib.LoadMaterialDefault();
        m_shadowMaterial.Shader = m_shadowShader;
        m_shadowMaterial.Maps[0].Color = new RColor(30, 38, 52, 255); // a cool shadow, not pure black
        m_shadowQuad = GpuMeshes.Upload(Primitives.plane);
    }

    private int m_frames;
    private bool m_prewarm, m_prewarmAsked;

    /// <summary>
    /// Has the next drawn camera prepare the software renderer's code for the effect pass's states, which
    /// costs tens of milliseconds once (asked for behind a loading screen, not on a battle's first hit).
    /// </summary>
    public void PrewarmEffects()
    {
        if (m_prewarmAsked) return;
        m_prewarmAsked = m_prewarm = true;
    }
    private long m_sinceFlush;
    private Action<long>? m_submitted; // made once: a method group would be a new delegate every frame

    /// <summary>
    /// Hands the GL what was submitted so far after about this many triangles (0: never). The software
    /// renderer only starts rasterising at a flush, so without one the whole world is drawn after it has
    /// all been submitted; with them, its threads rasterise one part while the next is being submitted.
    /// </summary>
    public int flushTriangles = DefaultFlushTriangles;
    public const int DefaultFlushTriangles = 6000;

    private void Submitted(long tris)
    {
        m_sinceFlush += tris;
        if (flushTriangles <= 0 || m_sinceFlush < flushTriangles) return;
        m_sinceFlush = 0;
        Native.Flush(); // meshes go straight to GL; raylib's own batch holds nothing here
    }

    public void Render(int width, int height)
    {
        if (++m_frames % 600 == 0) m_meshes.Sweep();
        m_effects.NewFrame();
        drawCalls = 0;
        instances = 0;
        triangles = 0;
        var cams = Camera.allCameras;
        Raylib.ClearBackground(ToRaylib(RenderSettings.skyHorizonColor));
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            switch (cam.clearFlags)
            {
                case CameraClearFlags.Skybox: DrawSky(cam, width, height, belowHorizon: i > 0); break;
                case CameraClearFlags.SolidColor: Rlgl.DrawRenderBatchActive(); Raylib.ClearBackground(ToRaylib(cam.backgroundColor)); break;
                case CameraClearFlags.Depth: Rlgl.DrawRenderBatchActive(); Native.ClearDepth(); break;
            }
            DrawCamera(cam);
        }
        if (flushTriangles > 0 && m_sinceFlush > 0) { m_sinceFlush = 0; Native.Flush(); } // the interface is submitted while the rest rasterises
    }

    /// <summary>Takes the pictures the game asked for, each into a sprite of its own, before the frame is drawn.</summary>
    public void TakeSnapshots()
    {
        if (Snapshots.pendingCount == 0) return;
        foreach (var request in Snapshots.TakePending())
        {
            Engine.UI.Sprite? sprite = null;
            try { sprite = Snapshot(request.camera, request.width, request.height); }
            catch (Exception e) { Log.Error($"[Renderer] a snapshot failed: {e.Message}"); }
            try { request.done(sprite); }
            catch (Exception e) { Log.Error($"[Renderer] a snapshot's receiver failed: {e}"); }
        }
    }

    private Engine.UI.Sprite? Snapshot(Camera cam, int width, int height)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0) return null;
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(ToRaylib(RenderSettings.skyHorizonColor));
            Raylib.DrawRectangleGradientV(0, 0, width, height / 2, ToRaylib(RenderSettings.skyTopColor), ToRaylib(RenderSettings.skyHorizonColor));
            DrawCamera(cam);
            if (m_sinceFlush > 0) { m_sinceFlush = 0; Native.Flush(); }
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image); // GL pictures start at the bottom row
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            Raylib.UnloadImage(image);
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255; // the world is opaque
            return Engine.UI.Sprite.FromPixels($"snapshot {cam.name}", width, height, rgba);
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    /// <param name="belowHorizon">Fill below the horizon too; the first camera's clear has already painted it.</param>
    private static void DrawSky(Camera cam, int width, int height, bool belowHorizon)
    {
        // The horizon sits where a far point level with the eye lands on screen.
        var t = cam.transform;
        var flat = new Vector3(t.forward.X, 0, t.forward.Z);
        int horizon = 0;
        if (flat.LengthSquared() > 1e-6f)
        {
            var p = cam.WorldToScreenPoint(t.position + Vector3.Normalize(flat) * cam.farClipPlane * 0.5f);
            horizon = (int)Math.Clamp(p.Y, 0, height);
        }
        else if (t.forward.Y > 0) horizon = height;
        if (horizon > 0) Raylib.DrawRectangleGradientV(0, 0, width, horizon, ToRaylib(RenderSettings.skyTopColor), ToRaylib(RenderSettings.skyHorizonColor));
        if (belowHorizon && horizon < height) Raylib.DrawRectangle(0, horizon, width, height - horizon, ToRaylib(RenderSettings.skyHorizonColor));
    }

    private void DrawCamera(Camera cam)
    {
        m_merged.Begin(cam.transform.position);
        long c0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Collect(cam);
        collectMs += System.Diagnostics.Stopwatch.GetElapsedTime(c0).TotalMilliseconds;
        if (m_frame.Count == 0 && m_shadowCount == 0 && m_merged.instances == 0) return;
        m_merged.Start(); // the small meshes are put together meanwhile

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.projectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.worldToCameraMatrix));
        Rlgl.EnableDepthTest();
        // The view keeps the transform's right on the screen's right, which mirrors the winding.
        Rlgl.SetCullFace(0);

        m_world.Apply(cam.transform.position);
        if (m_prewarm)
        {
            m_prewarm = false;
            long p0 = System.Diagnostics.Stopwatch.GetTimestamp();
            m_effects.Prewarm();
            Native.Flush();
            Log.Dev($"[Renderer] the effect pass's states prepared in {System.Diagnostics.Stopwatch.GetElapsedTime(p0).TotalMilliseconds:0.0} ms");
        }
        Rlgl.DisableColorBlend(); // the world is opaque; blending would read back every pixel
        var cap = capture;
        if (cap != null) { cap.Projection = cam.projectionMatrix; cap.View = cam.worldToCameraMatrix; cap.Eye = cam.transform.position; }
        for (int i = 0; i < m_frame.Count; i++)
        {
            var b = m_frame[i];
            if (!m_meshes.TryGet(b.Mesh, out var gpu)) { b.Count = 0; continue; }
            cap?.Batches.Add((gpu, b.Texture, b.Instances[..b.Count]));
            fixed (Matrix4x4* p = b.Instances) Raylib.DrawMeshInstanced(gpu, m_world.MaterialFor(b.Texture), p, b.Count);
            Submitted((long)gpu.TriangleCount * b.Count);
            drawCalls++;
            instances += b.Count;
            triangles += (long)gpu.TriangleCount * b.Count;
            b.Count = 0;
        }
        m_frame.Clear();
        if (m_merged.instances > 0)
        {
            m_merged.Draw(m_world.MergedMaterial, cap, m_submitted ??= Submitted);
            drawCalls++;
            instances += m_merged.instances;
            triangles += m_merged.triangles;
        }

        if (cap != null) { cap.Shadows = m_shadows[..m_shadowCount]; capture = null; }
        Rlgl.EnableColorBlend();
        if (m_shadowCount > 0)
        {
            Rlgl.DisableDepthMask();
            Raylib.BeginBlendMode(BlendMode.Alpha);
            fixed (Matrix4x4* p = m_shadows) Raylib.DrawMeshInstanced(m_shadowQuad, m_shadowMaterial, p, m_shadowCount);
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
            drawCalls++;
            instances += m_shadowCount;
            m_shadowCount = 0;
        }

        long e0 = System.Diagnostics.Stopwatch.GetTimestamp();
        m_effects.Draw(cam.frustum, cam.transform.position);
        effectsMs += System.Diagnostics.Stopwatch.GetElapsedTime(e0).TotalMilliseconds;
        drawCalls += m_effects.drawCalls;
        instances += m_effects.instances;

        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    private void Collect(Camera cam)
    {
        // A span over the engine's list: the loop below is bound by memory, not by the indexer, but
        // the look-ahead needs random access without bounds checks on an interface.
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(MeshRenderer.activeList);
        var frustum = cam.frustum;
        int mask = cam.cullingMask;
        float ground = RenderSettings.shadowGroundHeight;
        float strength = QualitySettings.shadows == ShadowQuality.Disable ? 0f : RenderSettings.shadowStrength;
        float fade = MathF.Max(0.01f, RenderSettings.shadowFadeHeight);
        var eye = cam.transform.position;
        for (int i = 0; i < list.Length; i++)
        {
            Prefetch.Ahead(list, i);
            var r = list[i];
            var mesh = r.mesh;
            if (mesh == null || (mask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            ref readonly var world = ref r.WorldAndBounds(out var bounds);
            if (!frustum.Intersects(bounds)) continue;

            var drawn = mesh;
            if (mesh.lod != null && Vector3.DistanceSquared(bounds.center, eye) > mesh.lodDistance * mesh.lodDistance) drawn = mesh.lod;
            var col = r.color;
            if (merge && r.texture == null && MergedDraw.Fits(drawn, col))
            {
                m_merged.Add(drawn, world, col);
            }
            else
            {
                var batch = GetBatch(drawn, r.texture);
                if (batch.Count == 0) m_frame.Add(batch);
                if (batch.Count == batch.Instances.Length) Array.Resize(ref batch.Instances, batch.Count * 2);
                var m = world;
                m.M14 = col.r; m.M24 = col.g; m.M34 = col.b;
                batch.Instances[batch.Count++] = Matrix4x4.Transpose(m);
            }

            if (r.castShadows && strength > 0)
            {
                float radius = r.shadowRadius > 0 ? r.shadowRadius : MathF.Max(bounds.extents.X, bounds.extents.Z) * 1.15f;
                AddShadow(new Vector3(bounds.center.X, bounds.min.Y, bounds.center.Z), radius, strength, ground, fade);
            }
        }

        if (strength <= 0) return;
        var blobs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(BlobShadow.activeList);
        for (int i = 0; i < blobs.Length; i++)
        {
            Prefetch.Ahead(blobs, i);
            var b = blobs[i];
            if ((mask & (1 << (b.gameObject.layer & 31))) == 0) continue;
            var t = b.transform;
            var p = t.position;
            var scale = t.lossyScale;
            float radius = b.radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            var box = new Bounds(new Vector3(p.X, ground, p.Z), new Vector3(radius * 2, 0.1f, radius * 2));
            if (!frustum.Intersects(box)) continue;
            AddShadow(p, radius, strength * b.opacity, ground, fade);
        }
    }

    private void AddShadow(Vector3 foot, float radius, float strength, float ground, float fade)
    {
        float alpha = strength * (1f - Math.Clamp((foot.Y - ground) / fade, 0f, 1f));
        if (alpha <= 0.01f) return;
        if (m_shadowCount == m_shadows.Length) Array.Resize(ref m_shadows, m_shadowCount * 2);
        var s = new Matrix4x4(
            radius * 2, 0, 0, alpha,
            0, 1, 0, 0,
            0, 0, radius * 2, 0,
            foot.X, ground + 0.03f, foot.Z, 1);
        m_shadows[m_shadowCount++] = Matrix4x4.Transpose(s);
    }

    private Batch GetBatch(Engine.Mesh mesh, string? texture)
    {
        if (texture == null)
        {
            if (mesh.m_hostBatch is Batch plain) return plain;
            var b = new Batch { Mesh = mesh, TextureName = null, Texture = default };
            mesh.m_hostBatch = b;
            return b;
        }
        var byTexture = m_textured.GetOrCreateValue(mesh);
        if (!byTexture.TryGetValue(texture, out var batch))
        {
            batch = new Batch { Mesh = mesh, TextureName = texture, Texture = m_textures.Get(texture) };
            byTexture[texture] = batch;
        }
        return batch;
    }

    public static RColor ToRaylib(Engine.Color c) => new(
        Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        m_meshes.Dispose();
        m_merged.Dispose();
        m_effects.Dispose();
        m_textures.Dispose();
        m_world.Dispose();
        Raylib.UnloadMesh(m_shadowQuad);
        Raylib.UnloadShader(m_shadowShader);
    }
}

/// <summary>One camera's draw list: what the renderer handed to the GPU in a frame.</summary>
internal sealed class DrawCapture
{
    public Matrix4x4 Projection, View;
    public Vector3 Eye;
    public readonly List<(RMesh mesh, Texture2D texture, Matrix4x4[] instances)> Batches = new();
    /// <summary>Merged world-space meshes (their counts as drawn), drawn with the merged material.</summary>
    public readonly List<RMesh> Merged = new();
    public Matrix4x4[] Shadows = Array.Empty<Matrix4x4>();
}

/// <summary>
/// The lit world shader in two variants (plain and textured), each with its one material; uniforms
/// are set once per camera.
/// </summary>
internal sealed unsafe class WorldShader : IDisposable
{
    private sealed class Variant
    {
        public Shader Shader;
        public Material Material;
        public int SunDir, SunColor, AmbSky, AmbGround, View, FogColor, FogRange;
    }

    private readonly Variant m_plain, m_textured, m_merged;

    public WorldShader()
    {
        m_plain = Load(textured: false, merged: false);
        m_textured = Load(textured: true, merged: false);
        m_merged = Load(textured: false, merged: true);
    }

    /// <summary>The material of <see cref="MergedDraw"/>'s world-space meshes.</summary>
    public Material MergedMaterial => m_merged.Material;

    private static Variant Load(bool textured, bool merged)
    {
        var v = new Variant { Shader = Raylib.LoadShaderFromMemory(Shaders.WorldVertex(textured, merged), Shaders.WorldFragment(textured)) };
        if (!merged) v.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(v.Shader, "instanceTransform");
        v.SunDir = Raylib.GetShaderLocation(v.Shader, "sunDirection");
        v.SunColor = Raylib.GetShaderLocation(v.Shader, "sunColor");
        v.AmbSky = Raylib.GetShaderLocation(v.Shader, "ambientSky");
        v.AmbGround = Raylib.GetShaderLocation(v.Shader, "ambientGround");
        v.View = Raylib.GetShaderLocation(v.Shader, "viewPosition");
        v.FogColor = Raylib.GetShaderLocation(v.Shader, "fogColor");
        v.FogRange = Raylib.GetShaderLocation(v.Shader, "fogRange");
        v.Material = Raylib.LoadMaterialDefault();
        v.Material.Shader = v.Shader;
        return v;
    }

    /// <summary>The material to draw with: the plain one, or the textured one carrying the texture.</summary>
    public Material MaterialFor(Texture2D texture)
    {
        if (texture.Id == 0) return m_plain.Material;
        m_textured.Material.Maps[0].Texture = texture;
        return m_textured.Material;
    }

    public void Apply(Vector3 viewPosition)
    {
        Apply(m_plain, viewPosition);
        Apply(m_textured, viewPosition);
        Apply(m_merged, viewPosition);
    }

    private static void Apply(Variant v, Vector3 viewPosition)
    {
        var sun = Light.sunColor;
        float amb = RenderSettings.ambientIntensity;
        Set3(v, v.SunDir, Light.sunDirection);
        Set3(v, v.SunColor, new Vector3(sun.r, sun.g, sun.b));
        Set3(v, v.AmbSky, Rgb(RenderSettings.ambientSkyColor) * amb);
        Set3(v, v.AmbGround, Rgb(RenderSettings.ambientGroundColor) * amb);
        Set3(v, v.View, viewPosition);
        Set3(v, v.FogColor, Rgb(RenderSettings.fogColor));
        var range = RenderSettings.fog && QualitySettings.fog
            ? new Vector2(RenderSettings.fogStartDistance, MathF.Max(RenderSettings.fogStartDistance + 0.01f, RenderSettings.fogEndDistance))
            : new Vector2(1e9f, 2e9f);
        Raylib.SetShaderValue(v.Shader, v.FogRange, range, ShaderUniformDataType.Vec2);
    }

    private static Vector3 Rgb(Engine.Color c) => new(c.r, c.g, c.b);
    private static void Set3(Variant v, int loc, Vector3 value) => Raylib.SetShaderValue(v.Shader, loc, value, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        Raylib.UnloadShader(m_plain.Shader);
        Raylib.UnloadShader(m_textured.Shader);
        Raylib.UnloadShader(m_merged.Shader);
    }
}

/// <summary>PNG textures by resource path, loaded once; a missing one is logged once and drawn white.</summary>
internal sealed class Textures : IDisposable
{
    private readonly Dictionary<string, Texture2D> m_loaded = new();
    /// <summary>Textures loaded since start (the frame watch names frames that load one).</summary>
    public static int loads;

    public Texture2D Get(string? resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath)) return default;
        if (m_loaded.TryGetValue(resourcePath, out var t)) return t;
        t = default;
        loads++;
        var file = Resources.Resolve(resourcePath, ".png");
        if (file == null || !File.Exists(file)) Log.Warn($"[Renderer] no texture at '{resourcePath}'; drawing it plain");
        else
        {
            t = Load(file, QualitySettings.masterTextureLimit);
            if (t.Id == 0) Log.Warn($"[Renderer] could not load the texture '{file}'");
            else
            {
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
            }
        }
        m_loaded[resourcePath] = t;
        return t;
    }

    /// <summary>Loads a PNG, halved once per skipped mipmap level.</summary>
    private static Texture2D Load(string file, int skipLevels)
    {
        if (skipLevels <= 0) return Raylib.LoadTexture(file);
        var image = Raylib.LoadImage(file);
        if (image.Width == 0) return default;
        Raylib.ImageResize(ref image, Math.Max(1, image.Width >> skipLevels), Math.Max(1, image.Height >> skipLevels));
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in m_loaded.Values) if (t.Id != 0) Raylib.UnloadTexture(t);
        m_loaded.Clear();
    }
}
