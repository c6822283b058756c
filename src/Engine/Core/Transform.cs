using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World values are cached and
/// recomputed lazily after any change up the hierarchy. A change costs the same however many objects
/// hang below: nothing is pushed down; a read checks up its chain instead, and only when anything
/// anywhere changed since that transform was last read (so the reads of a drawing pass, or of a contact
/// pass, are a compare each after the first one down every chain).
/// </summary>
public sealed class Transform
{
    public GameObject gameObject { get; }

    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    private Transform? m_parent;
    private readonly List<Transform> m_children = new();

    private Matrix4x4 m_localToWorld = Matrix4x4.Identity;
    private Quaternion m_worldRotation = Quaternion.Identity;

    /// <summary>Counts every change of any transform's own values or parent.</summary>
    private static int s_changes;
    /// <summary>Numbers every computation of world values, so a number names one world matrix.</summary>
    private static int s_nextStamp;
    private int m_localVersion;          // bumped when this transform's own values or its parent change
    private int m_checkedAt = -1;        // s_changes when the world values were last known current
    private int m_builtLocal = -1;       // m_localVersion the world values were built from
    private int m_builtParentStamp = -1; // the parent's stamp they were built from (0 without a parent)
    private int m_stamp;                 // 0 until first built
    private int m_rotationStamp;         // m_stamp the world rotation was built for
    private Matrix4x4 m_worldToLocal;
    /// <summary>UI graphics that take the pointer in this subtree (ray casts skip subtrees without any).</summary>
    internal int m_raycastTargets;
    private int m_inverseStamp;          // m_stamp the inverse was built for

    /// <summary>Changes whenever the world matrix changed (renderers and colliders use it to skip work).</summary>
    public int version { get { Refresh(); return m_stamp; } }

    internal Transform(GameObject owner) { gameObject = owner; }

    public Transform? parent => m_parent;
    public int childCount => m_children.Count;
    public Transform GetChild(int index) => m_children[index];
    public IReadOnlyList<Transform> children => m_children;
    public Transform root { get { var t = this; while (t.m_parent != null) t = t.m_parent; return t; } }

    // Writing the value a transform already has changes nothing, so its subtree is not marked changed
    // (clips write every animated part every frame, and many parts hold still).
    public Vector3 localPosition
    {
        get => m_localPosition;
        set { if (value == m_localPosition) return; m_localPosition = value; Changed(); }
    }
    public Quaternion localRotation
    {
        get => m_localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q == m_localRotation) return;
            m_localRotation = q;
            Changed();
        }
    }
    public Vector3 localScale
    {
        get => m_localScale;
        set { if (value == m_localScale) return; m_localScale = value; Changed(); }
    }
    public Vector3 localEulerAngles { get => MathUtil.ToEuler(m_localRotation); set => localRotation = MathUtil.Euler(value); }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return m_localToWorld; } }
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            // Kept until the world matrix changes: every world-space write to a child goes through it.
            if (m_inverseStamp != m_stamp)
            {
                m_worldToLocal = Matrix4x4.Invert(m_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
                m_inverseStamp = m_stamp;
            }
            return m_worldToLocal;
        }
    }

    public Vector3 position
    {
        get { Refresh(); return m_localToWorld.Translation; }
        set => localPosition = m_parent == null ? value : m_parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            Refresh();
            // Built on demand: most world matrices are read for positions only.
            if (m_rotationStamp != m_stamp)
            {
                m_worldRotation = m_parent == null ? m_localRotation : Quaternion.Normalize(m_parent.rotation * m_localRotation);
                m_rotationStamp = m_stamp;
            }
            return m_worldRotation;
        }
        set => localRotation = m_parent == null ? value : Quaternion.Inverse(m_parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => MathUtil.ToEuler(rotation); set => rotation = MathUtil.Euler(value); }

    /// <summary>World scale assuming no skew (good enough for the figures we build).</summary>
    public Vector3 lossyScale => m_parent == null ? m_localScale : m_parent.lossyScale * m_localScale;

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = MathUtil.LookRotation(value, Vector3.UnitY); }
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { rotation = rot; position = pos; }
    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        var q = Quaternion.Normalize(rot);
        if (pos == m_localPosition && q == m_localRotation) return;
        m_localPosition = pos;
        m_localRotation = q;
        Changed();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees) => localRotation = m_localRotation * MathUtil.Euler(eulerDegrees);

    /// <summary>Turns the object so its forward axis points at the target.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(dir, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == m_parent) return;
        for (var t = newParent; t != null; t = t.m_parent)
            if (t == this) throw new InvalidOperationException($"'{gameObject.name}' cannot become a child of its own descendant");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        m_parent?.RemoveChild(this);
        int targets = m_raycastTargets;
        m_parent?.AddRaycastTargets(-targets);
        m_parent = newParent;
        newParent?.m_children.Add(this);
        newParent?.AddRaycastTargets(targets);
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            m_localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            m_localRotation = newParent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            m_localPosition = newParent == null ? wp : newParent.InverseTransformPoint(wp);
        }
        Changed();
        gameObject.OnParentChanged();
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public int GetSiblingIndex() => m_parent?.m_children.IndexOf(this) ?? -1;
    public void SetAsLastSibling() { if (m_parent == null) return; m_parent.RemoveChild(this); m_parent.m_children.Add(this); }
    public void SetAsFirstSibling() { if (m_parent == null) return; m_parent.RemoveChild(this); m_parent.m_children.Insert(0, this); }

    /// <summary>
    /// Searched from the end: pooled objects come and go from the end of a long list of siblings (the pool's
    /// root, a canvas full of health bars), so that is where a leaving child usually is.
    /// </summary>
    private void RemoveChild(Transform child)
    {
        var list = m_children;
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], child)) { list.RemoveAt(i); return; }
    }

    /// <summary>Finds a descendant by name, depth first; "a/b" walks a path of direct children.</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/'))
        {
            Transform? t = this;
            foreach (var part in name.Split('/'))
            {
                Transform? next = null;
                if (t != null) foreach (var c in t.m_children) if (c.gameObject.name == part) { next = c; break; }
                t = next;
            }
            return t;
        }
        foreach (var c in m_children)
        {
            if (c.gameObject.name == name) return c;
            var deep = c.Find(name);
            if (deep != null) return deep;
        }
        return null;
    }

    public bool IsChildOf(Transform other) { for (var t = this; t != null; t = t.m_parent) if (t == other) return true; return false; }

    internal void AddRaycastTargets(int n)
    {
        if (n == 0) return;
        for (var t = this; t != null; t = t.m_parent) t.m_raycastTargets += n;
    }

    private void Changed()
    {
        m_localVersion++;
        s_changes++;
    }

    private void Refresh()
    {
        int changes = s_changes;
        if (m_checkedAt == changes) return;
        var parent = m_parent;
        int parentStamp = 0;
        if (parent != null)
        {
            parent.Refresh();
            parentStamp = parent.m_stamp;
        }
        if (m_builtLocal != m_localVersion || m_builtParentStamp != parentStamp || m_stamp == 0)
        {
            // Scale, then rotation, then translation (row vectors): the rotation's rows scaled, the translation below.
            var local = Matrix4x4.CreateFromQuaternion(m_localRotation);
            var s = m_localScale;
            local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
            local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
            local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
            local.Translation = m_localPosition;
            m_localToWorld = parent == null ? local : local * parent.m_localToWorld;
            m_builtLocal = m_localVersion;
            m_builtParentStamp = parentStamp;
            m_stamp = ++s_nextStamp == 0 ? ++s_nextStamp : s_nextStamp; // never 0, which means "not built"
        }
        m_checkedAt = changes;
    }
}
