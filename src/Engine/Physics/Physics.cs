using System.Numerics;

namespace Engine;

/// <summary>
/// Scene queries and contact settings. Queries see every enabled collider on an active object, wherever it
/// moved since the last frame.
/// <code>
/// if (Physics.Raycast(camera.ScreenPointToRay(p), out var hit, 6000f, ~ignoreLayers)) Aim(hit.point);
/// </code>
/// A ray that starts inside a shape does not hit that shape. Triggers are hit unless includeTriggers is false.
/// Trigger contacts: the pass runs after LateUpdate every frame; see <see cref="Collider"/>.
/// </summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerMask.IgnoreRaycast);
    public const int AllLayers = ~0;

    /// <summary>The nearest hit within maxDistance on the layers of the mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = true)
    {
        hit = default;
        if (!(maxDistance >= 0)) return false;
        var cols = PhysicsWorld.Current.Colliders;
        Vector3 o = ray.origin, d = ray.direction;
        float best = maxDistance;
        Collider? bestCol = null;
        Vector3 bestNormal = default;
        for (int i = 0; i < cols.Length; i++)
        {
            var c = cols[i];
            if (!Accept(c, layerMask, includeTriggers)) continue;
            c.Refresh();
            ref readonly var b = ref c.m_bounds;
            if (!PhysicsMath.RayAabb(o, d, b.center - b.extents, b.center + b.extents, best, out _)) continue;
            if (c.RaycastShape(o, d, out float t, out var n) && t <= best)
            {
                best = t; bestCol = c; bestNormal = n;
            }
        }
        if (bestCol == null) return false;
        hit = new RaycastHit { collider = bestCol, distance = best, normal = bestNormal, point = o + d * best };
        return true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = true) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, includeTriggers);

    /// <summary>Whether anything is hit (no hit details).</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = true) =>
        Raycast(ray, out _, maxDistance, layerMask, includeTriggers);

    /// <summary>Every hit along the ray, nearest first, added to results (which is not cleared); returns how many were added.</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = true)
    {
        if (!(maxDistance >= 0)) return 0;
        int start = results.Count;
        var cols = PhysicsWorld.Current.Colliders;
        Vector3 o = ray.origin, d = ray.direction;
        for (int i = 0; i < cols.Length; i++)
        {
            var c = cols[i];
            if (!Accept(c, layerMask, includeTriggers)) continue;
            c.Refresh();
            ref readonly var b = ref c.m_bounds;
            if (!PhysicsMath.RayAabb(o, d, b.center - b.extents, b.center + b.extents, maxDistance, out _)) continue;
            if (c.RaycastShape(o, d, out float t, out var n) && t <= maxDistance)
                results.Add(new RaycastHit { collider = c, distance = t, normal = n, point = o + d * t });
        }
        int added = results.Count - start;
        if (added > 1) results.Sort(start, added, HitComparer.Instance);
        return added;
    }

    /// <summary>Every hit along the ray, nearest first (allocates; use the list overload in per-frame code).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = true)
    {
        var list = new List<RaycastHit>();
        RaycastAll(ray, list, maxDistance, layerMask, includeTriggers);
        return list.ToArray();
    }

    /// <summary>Colliders touching the sphere, added to results (not cleared); returns how many were added.</summary>
    public static int OverlapSphere(Vector3 position, float radius, List<Collider> results,
        int layerMask = AllLayers, bool includeTriggers = true)
    {
        int start = results.Count;
        var cols = PhysicsWorld.Current.Colliders;
        var query = new Bounds { center = position, extents = new Vector3(radius) };
        for (int i = 0; i < cols.Length; i++)
        {
            var c = cols[i];
            if (!Accept(c, layerMask, includeTriggers)) continue;
            c.Refresh();
            if (query.Intersects(c.m_bounds) && c.OverlapsSphere(position, radius)) results.Add(c);
        }
        return results.Count - start;
    }

    /// <summary>Colliders touching the sphere (allocates; use the list overload in per-frame code).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, bool includeTriggers = true)
    {
        var list = new List<Collider>();
        OverlapSphere(position, radius, list, layerMask, includeTriggers);
        return list.ToArray();
    }

    /// <summary>Whether anything on the mask touches the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers, bool includeTriggers = true)
    {
        var cols = PhysicsWorld.Current.Colliders;
        var query = new Bounds { center = position, extents = new Vector3(radius) };
        for (int i = 0; i < cols.Length; i++)
        {
            var c = cols[i];
            if (!Accept(c, layerMask, includeTriggers)) continue;
            c.Refresh();
            if (query.Intersects(c.m_bounds) && c.OverlapsSphere(position, radius)) return true;
        }
        return false;
    }

    /// <summary>Stops (or restores) trigger contacts between two layers. Queries are not affected.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        PhysicsWorld.Current.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => PhysicsWorld.Current.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>
    /// Runs the trigger contact pass now. The loop runs it once per frame; tools and benchmarks call it to
    /// step contacts without a whole frame.
    /// </summary>
    public static void ProcessContacts() => PhysicsWorld.Current.Step();

    /// <summary>
    /// Makes room for this many colliders and touching pairs, so a crowd that builds up during a fight does
    /// not grow the contact lists mid-game (call it while preparing, like filling the pools).
    /// </summary>
    public static void Reserve(int colliders, int contacts) => PhysicsWorld.Current.Reserve(Math.Max(0, colliders), Math.Max(0, contacts));

    /// <summary>Colliders taking part in queries and contacts.</summary>
    public static int colliderCount => PhysicsWorld.Current.ColliderCount;
    /// <summary>Pairs currently touching (at least one a trigger).</summary>
    public static int contactCount => PhysicsWorld.Current.ContactCount;

    private static bool Accept(Collider c, int layerMask, bool includeTriggers) =>
        (includeTriggers || !c.isTrigger) && (layerMask & (1 << (c.gameObject.layer & 31))) != 0;

    private sealed class HitComparer : IComparer<RaycastHit>
    {
        public static readonly HitComparer Instance = new();
        public int Compare(RaycastHit x, RaycastHit y) => x.distance.CompareTo(y.distance);
    }
}
