using System.Numerics;

namespace Engine;

/// <summary>
/// Base of <see cref="BoxCollider"/>, <see cref="SphereCollider"/> and <see cref="CapsuleCollider"/>. A collider
/// takes part in ray casts, overlap queries and trigger contacts while it is enabled on an active object. Its
/// shape is given in the object's local space (<see cref="center"/> and the shape's sizes) and follows the
/// transform, scale included. The object's <see cref="GameObject.layer"/> is the collider's layer.
/// Set <see cref="isTrigger"/> to receive OnTriggerEnter/OnTriggerExit on every component of both objects.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Triggers report enter and exit instead of blocking.</summary>
    public bool isTrigger;

    /// <summary>
    /// Contacts use the volume swept since the previous contact pass, so a fast mover (an arrow) cannot skip
    /// through a thin trigger between two frames. Spheres and capsules only; enabling the collider again (as
    /// the pool does) starts a fresh sweep, so spawning somewhere else is not a sweep.
    /// </summary>
    public bool continuous;

    /// <summary>
    /// For a trigger that only needs to know who came in: each other collider is reported to it once per
    /// registration, on the pass it first touches, with no exit, and the two are not kept as a contact
    /// afterwards. A crowd standing in a large zone then costs the contact pass almost nothing.
    /// </summary>
    public bool enterOnce;

    private Vector3 m_center;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center { get => m_center; set { m_center = value; ShapeChanged(); } }

    internal int m_proxyId;          // 0 while not registered; new on every registration
    internal int m_slot = -1;        // place in the world's list
    internal int m_groupKey = -1;    // layer * 2 + trigger of the group it was last put in
    internal Bounds m_bounds;
    // Contact pass state: the bounds used by the broad phase and, for a sweeping collider, its swept capsule.
    internal Bounds m_passBounds;
    internal bool m_sweeping;
    internal Vector3 m_sweepA, m_sweepB;
    internal float m_sweepR;
    internal Vector3 m_prevA, m_prevB;
    internal int m_prevProxy;
    internal int m_onceBit = -1;     // an enter-once trigger's bit while registered (-1: none)
    internal uint m_enteredOnce;     // bits of the enter-once triggers this collider has entered since registering
    private int m_cachedTransformVersion = -1;
    private int m_shapeVersion;
    private int m_cachedShapeVersion = -1;
    internal Transform? m_cachedTransform;

    /// <summary>World-space box around the shape.</summary>
    public Bounds bounds { get { Refresh(); return m_bounds; } }

    /// <summary>Centre of the shape in world space.</summary>
    public Vector3 worldCenter => transform.TransformPoint(m_center);

    protected void ShapeChanged() => m_shapeVersion++;

    protected override void OnEnable() => PhysicsWorld.Current.Add(this);
    protected override void OnDisable() => PhysicsWorld.Current.Remove(this);

    /// <summary>Brings the world shape up to date with the transform (cheap when nothing moved).</summary>
    internal void Refresh()
    {
        var t = m_cachedTransform ??= transform;
        int v = t.version;
        if (v == m_cachedTransformVersion && m_shapeVersion == m_cachedShapeVersion) return;
        m_cachedTransformVersion = v;
        m_cachedShapeVersion = m_shapeVersion;
        UpdateWorldShape(t.localToWorldMatrix);
    }

    /// <summary>Computes the world shape and <see cref="m_bounds"/> from the object's world matrix.</summary>
    internal abstract void UpdateWorldShape(in Matrix4x4 m);
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal);
    internal abstract bool OverlapsSphere(Vector3 c, float r);
    internal abstract bool OverlapsCapsule(Vector3 a, Vector3 b, float r);
    /// <summary>The shape as a swept sphere (segment and radius); false for boxes.</summary>
    internal virtual bool GetSegment(out Vector3 a, out Vector3 b, out float r) { a = b = default; r = 0; return false; }
    internal abstract bool Overlaps(Collider other);
    internal abstract Vector3 ClosestPointShape(Vector3 p);

    /// <summary>Casts a ray against this collider only (enabled or not), ignoring layers.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        Refresh();
        hit = default;
        if (!RaycastShape(ray.origin, ray.direction, out float d, out var n) || d > maxDistance) return false;
        hit = new RaycastHit { collider = this, distance = d, normal = n, point = ray.origin + ray.direction * d };
        return true;
    }

    /// <summary>The point of the shape nearest to p (p itself when it is inside).</summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        Refresh();
        return ClosestPointShape(p);
    }

    /// <summary>Whether the two shapes overlap (touching counts).</summary>
    public bool Intersects(Collider other)
    {
        Refresh();
        other.Refresh();
        return m_bounds.Intersects(other.m_bounds) && Overlaps(other);
    }

    /// <summary>Squared matrix row lengths (one square root for the largest, where that is all a shape needs).</summary>
    internal static Vector3 AxisScalesSquared(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        new Vector3(m.M21, m.M22, m.M23).LengthSquared(),
        new Vector3(m.M31, m.M32, m.M33).LengthSquared());

    /// <summary>Matrix row lengths: the world scale of each local axis.</summary>
    internal static Vector3 AxisScales(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());
}
