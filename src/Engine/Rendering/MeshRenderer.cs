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
    /// <summary>Active renderers whose object has visibility listeners: the only ones the visibility pass looks at.</summary>
    private static readonly List<MeshRenderer> s_tracked = new();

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
    private int m_trackedSlot = -1;
    private readonly List<IVisibilityListener> m_listeners = new();

    /// <summary>Renderers currently drawn (enabled on active objects). Do not modify.</summary>
    public static IReadOnlyList<MeshRenderer> active => s_active;
    internal static List<MeshRenderer> tracked => s_tracked;
    internal static List<MeshRenderer> activeList => s_active;

    /// <summary>The world box, and the world matrix by reference, with one check of the transform (the drawing pass reads both).</summary>
    internal ref readonly Matrix4x4 WorldAndBounds(out Bounds worldBounds)
    {
        RefreshBounds();
        worldBounds = m_worldBounds;
        return ref m_world;
    }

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
        ScanListeners();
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
        Untrack();
    }

    /// <summary>A visibility listener was added to or removed from the object: find the listeners again.</summary>
    internal static void ListenersChanged(GameObject go)
    {
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer { m_activeSlot: >= 0 } r) r.ScanListeners();
    }

    /// <summary>Finds the listeners on the object; the renderer is watched while there are any.</summary>
    private void ScanListeners()
    {
        m_listeners.Clear();
        var comps = gameObject.m_components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is IVisibilityListener l) m_listeners.Add(l);
        if (m_listeners.Count == 0) { Untrack(); return; }
        if (m_trackedSlot >= 0) return;
        m_trackedSlot = s_tracked.Count;
        s_tracked.Add(this);
    }

    private void Untrack()
    {
        int i = m_trackedSlot;
        if (i < 0) return;
        m_trackedSlot = -1;
        int last = s_tracked.Count - 1;
        if (i > last || s_tracked[i] != this) return;
        if (i != last)
        {
            var moved = s_tracked[last];
            s_tracked[i] = moved;
            moved.m_trackedSlot = i;
        }
        s_tracked.RemoveAt(last);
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
        var tracked = MeshRenderer.tracked;
        if (tracked.Count == 0) return;
        // Copied first: handlers may switch objects off (back to their pool) while we walk.
        m_snapshot.Clear();
        m_snapshot.AddRange(tracked);
        for (int i = 0; i < m_snapshot.Count; i++)
        {
            var r = m_snapshot[i];
            if (r.isActiveAndEnabled) r.UpdateVisibility();
        }
        m_snapshot.Clear();
    }
}
