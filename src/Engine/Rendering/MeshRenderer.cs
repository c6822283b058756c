using System.Numerics;

namespace Engine;

/// <summary>
/// Told when a renderer on the same object comes into or leaves the view of every camera. Disabling
/// or destroying the renderer does not count as leaving the view.
/// </summary>
public interface IVisibilityListener
{
    void OnBecameVisible();
    void OnBecameInvisible();
}

/// <summary>
/// Draws a mesh with the object's transform in a flat colour, lit by the sun and the ambient light.
/// Turn it off with <see cref="Component.enabled"/>; colour alpha is ignored (the world is opaque).
/// </summary>
public sealed class MeshRenderer : Component
{
    private static readonly List<MeshRenderer> s_active = new();

    public Mesh? mesh;
    public Color color = Color.White;
    /// <summary>Resource path of a PNG texture under the assets ("Textures/bark"), multiplied with the colour.</summary>
    public string? texture;
    /// <summary>
    /// Draw a soft round shadow on the ground below this renderer (props standing on the ground; figures
    /// use a <see cref="BlobShadow"/> at their feet instead).
    /// </summary>
    public bool castShadows;
    /// <summary>Radius of that shadow in world units; 0 sizes it from the renderer's footprint.</summary>
    public float shadowRadius;

    internal int m_activeSlot = -1;
    private int m_boundsVersion = -1;
    private Mesh? m_boundsMesh;
    private int m_boundsMeshVersion = -1;
    private Bounds m_worldBounds;
    private Matrix4x4 m_world;

    internal bool m_seen;
    internal bool m_tracksVisibility;
    private readonly List<IVisibilityListener> m_listeners = new();
    private int m_listenerScanCount = -1;

    /// <summary>Renderers currently drawn (enabled on active objects). Do not modify.</summary>
    public static IReadOnlyList<MeshRenderer> active => s_active;

    /// <summary>World matrix of the object (cached per transform change).</summary>
    public Matrix4x4 localToWorldMatrix { get { RefreshBounds(); return m_world; } }

    /// <summary>The world box around the mesh.</summary>
    public Bounds bounds { get { RefreshBounds(); return m_worldBounds; } }

    /// <summary>True when some enabled camera that draws this object's layer sees its bounds now.</summary>
    public bool isVisible
    {
        get
        {
            if (mesh == null || !isActiveAndEnabled) return false;
            var b = bounds;
            var cams = Camera.allCameras;
            int bit = 1 << (gameObject.layer & 31);
            for (int i = 0; i < cams.Count; i++)
                if ((cams[i].cullingMask & bit) != 0 && cams[i].IsVisible(b)) return true;
            return false;
        }
    }

    private void RefreshBounds()
    {
        var t = transform;
        if (m_boundsVersion == t.version && m_boundsMesh == mesh && (mesh == null || m_boundsMeshVersion == mesh.version)) return;
        m_world = t.localToWorldMatrix;
        m_boundsVersion = t.version; // after reading: reading refreshes the transform
        m_boundsMesh = mesh;
        m_boundsMeshVersion = mesh?.version ?? -1;
        m_worldBounds = mesh == null ? new Bounds(m_world.Translation, Vector3.Zero) : mesh.bounds.Transformed(m_world);
    }

    protected override void OnEnable()
    {
        m_activeSlot = s_active.Count;
        s_active.Add(this);
        m_seen = false;
        m_listenerScanCount = -1;
        Loop.GetSystem<VisibilitySystem>();
    }

    protected override void OnDisable()
    {
        int last = s_active.Count - 1;
        if (m_activeSlot >= 0 && m_activeSlot <= last)
        {
            var moved = s_active[last];
            s_active[m_activeSlot] = moved;
            moved.m_activeSlot = m_activeSlot;
            s_active.RemoveAt(last);
        }
        m_activeSlot = -1;
        m_seen = false;
    }

    /// <summary>Finds the listeners on the object again when its components changed; true when there are any.</summary>
    internal bool ScanListeners()
    {
        var comps = gameObject.components;
        if (comps.Count == m_listenerScanCount) return m_tracksVisibility;
        m_listenerScanCount = comps.Count;
        m_listeners.Clear();
        for (int i = 0; i < comps.Count; i++) if (comps[i] is IVisibilityListener l) m_listeners.Add(l);
        m_tracksVisibility = m_listeners.Count > 0;
        return m_tracksVisibility;
    }

    internal void UpdateVisibility()
    {
        bool now = isVisible;
        if (now == m_seen) return;
        m_seen = now;
        for (int i = 0; i < m_listeners.Count; i++)
        {
            var l = m_listeners[i];
            if (l is Component { isActiveAndEnabled: false }) continue;
            try
            {
                if (now) l.OnBecameVisible(); else l.OnBecameInvisible();
            }
            catch (Exception e) { Log.Error($"[MeshRenderer] visibility handler of '{name}' failed: {e}"); }
            if (!isActiveAndEnabled) return; // a handler switched the object off (back to its pool)
        }
    }
}

/// <summary>Checks, after every frame's late update, which listened-to renderers entered or left the view.</summary>
internal sealed class VisibilitySystem : EngineSystem
{
    private readonly List<MeshRenderer> m_snapshot = new();

    protected internal override void LateUpdate()
    {
        var all = MeshRenderer.active;
        if (all.Count == 0) return;
        m_snapshot.Clear();
        // Collected first: handlers may switch objects off (back to their pool) while we walk.
        for (int i = 0; i < all.Count; i++) if (all[i].ScanListeners()) m_snapshot.Add(all[i]);
        for (int i = 0; i < m_snapshot.Count; i++)
        {
            var r = m_snapshot[i];
            if (r.isActiveAndEnabled) r.UpdateVisibility();
        }
        m_snapshot.Clear();
    }
}
