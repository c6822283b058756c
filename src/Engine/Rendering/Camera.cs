using System.Numerics;

namespace Engine;

public enum CameraClearFlags
{
    /// <summary>Clear to the sky gradient of <see cref="RenderSettings"/>.</summary>
    Skybox,
    /// <summary>Clear to <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keep the colour of cameras drawn before, clear only depth (overlay cameras).</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A perspective camera looking along its transform's forward (+Z), with +X (right) to the right of
/// the screen and +Y up. Screen points are pixels from the top-left corner of the window, like the
/// input's pointer. Cameras draw in ascending <see cref="depth"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> s_enabled = new();
    private static readonly List<Camera> s_sorted = new();
    private static bool s_sortDirty;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = Color.Hex("#A9CFE8");
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = -1;

    private float m_depth;
    public float depth { get => m_depth; set { m_depth = value; s_sortDirty = true; } }

    // Matrices are rebuilt only when an input changed.
    private int m_cacheVersion = -1;
    private float m_cacheFov, m_cacheNear, m_cacheFar;
    private int m_cacheW, m_cacheH;
    private Matrix4x4 m_view, m_proj, m_viewProj, m_invViewProj;
    private Frustum m_frustum;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            for (int i = 0; i < s_enabled.Count; i++)
                if (s_enabled[i].gameObject.tag == MainCameraTag) return s_enabled[i];
            return null;
        }
    }

    /// <summary>Enabled cameras in drawing order (ascending depth, then enable order). Do not modify.</summary>
    public static IReadOnlyList<Camera> allCameras
    {
        get
        {
            if (s_sortDirty)
            {
                s_sorted.Clear();
                s_sorted.AddRange(s_enabled);
                // Insertion sort: stable and allocation-free for the handful of cameras a scene has.
                for (int i = 1; i < s_sorted.Count; i++)
                {
                    var c = s_sorted[i];
                    int j = i - 1;
                    while (j >= 0 && s_sorted[j].m_depth > c.m_depth) { s_sorted[j + 1] = s_sorted[j]; j--; }
                    s_sorted[j + 1] = c;
                }
                s_sortDirty = false;
            }
            return s_sorted;
        }
    }

    public static int allCamerasCount => s_enabled.Count;

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;
    /// <summary>Width over height of the picture; 0 follows the screen (a camera drawing into a picture of its own sets it).</summary>
    public float fixedAspect;
    public float aspect => fixedAspect > 0 ? fixedAspect : Screen.aspect;

    protected override void OnEnable() { s_enabled.Add(this); s_sortDirty = true; }
    protected override void OnDisable() { s_enabled.Remove(this); s_sortDirty = true; }

    /// <summary>World to view space: right-handed, the camera at the origin looking down -Z (OpenGL convention).</summary>
    public Matrix4x4 worldToCameraMatrix { get { Refresh(); return m_view; } }
    /// <summary>View to clip space for row vectors; clip depth runs from -w (near) to w (far).</summary>
    public Matrix4x4 projectionMatrix { get { Refresh(); return m_proj; } }
    public Matrix4x4 viewProjectionMatrix { get { Refresh(); return m_viewProj; } }
    /// <summary>The view volume, for "is this on screen" tests.</summary>
    public Frustum frustum { get { Refresh(); return m_frustum; } }

    /// <summary>True when any part of a world box is inside the view.</summary>
    public bool IsVisible(in Bounds worldBounds) { Refresh(); return m_frustum.Intersects(worldBounds); }

    /// <summary>
    /// Pixels from the top-left of the screen; z is the distance in front of the camera along its
    /// forward axis (negative behind it, where x and y are meaningless).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>Like <see cref="WorldToScreenPoint"/> with x and y in 0..1 of the screen (top-left origin).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Refresh();
        var clip = Vector4.Transform(new Vector4(world, 1f), m_viewProj);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        float nx = clip.X / w, ny = clip.Y / w;
        // Clip w equals the view-space depth in front of the camera.
        return new Vector3((nx + 1f) * 0.5f, (1f - ny) * 0.5f, clip.W);
    }

    /// <summary>A screen point with z = distance in front of the camera, back to the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The ray direction is not along forward; scale so the depth along forward is screen.Z.
        float along = Vector3.Dot(ray.direction, transform.forward);
        var eye = transform.position;
        return along > 1e-9f ? eye + ray.direction * (screen.Z / along) : eye;
    }

    /// <summary>The ray from the camera through a screen point (pixels from the top-left), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector2(screen.X / Math.Max(1, pixelWidth), screen.Y / Math.Max(1, pixelHeight)));

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        Refresh();
        float nx = viewport.X * 2f - 1f, ny = 1f - viewport.Y * 2f;
        var near = Unproject(new Vector4(nx, ny, -1f, 1f));
        var far = Unproject(new Vector4(nx, ny, 1f, 1f));
        return new Ray(near, far - near);
    }

    private Vector3 Unproject(Vector4 ndc)
    {
        var p = Vector4.Transform(ndc, m_invViewProj);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    /// <summary>Builds the view matrix of an eye with a rotation (+Z forward, +X to the screen's right).</summary>
    public static Matrix4x4 ViewMatrix(Vector3 eye, Quaternion rotation)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var back = -Vector3.Transform(Vector3.UnitZ, rotation);
        return new Matrix4x4(
            right.X, up.X, back.X, 0,
            right.Y, up.Y, back.Y, 0,
            right.Z, up.Z, back.Z, 0,
            -Vector3.Dot(right, eye), -Vector3.Dot(up, eye), -Vector3.Dot(back, eye), 1);
    }

    /// <summary>OpenGL-style perspective projection for row vectors.</summary>
    public static Matrix4x4 PerspectiveMatrix(float fovDegrees, float aspect, float near, float far)
    {
        fovDegrees = Math.Clamp(fovDegrees, 0.01f, 179f);
        near = MathF.Max(1e-4f, near);
        if (far <= near) far = near + 1e-3f;
        if (!(aspect > 0)) aspect = 1f;
        float f = 1f / MathF.Tan(fovDegrees * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    private float m_cacheAspect;

    private void Refresh()
    {
        var t = transform;
        if (m_cacheVersion == t.version && m_cacheFov == fieldOfView && m_cacheNear == nearClipPlane &&
            m_cacheFar == farClipPlane && m_cacheW == Screen.width && m_cacheH == Screen.height && m_cacheAspect == fixedAspect) return;
        m_view = ViewMatrix(t.position, t.rotation);
        m_cacheVersion = t.version; // read after the position: reading refreshes the transform
        m_cacheFov = fieldOfView; m_cacheNear = nearClipPlane; m_cacheFar = farClipPlane;
        m_cacheW = Screen.width; m_cacheH = Screen.height; m_cacheAspect = fixedAspect;
        m_proj = PerspectiveMatrix(fieldOfView, aspect, nearClipPlane, farClipPlane);
        m_viewProj = m_view * m_proj;
        if (!Matrix4x4.Invert(m_viewProj, out m_invViewProj)) m_invViewProj = Matrix4x4.Identity;
        m_frustum = Frustum.FromViewProjection(m_viewProj);
    }
}
