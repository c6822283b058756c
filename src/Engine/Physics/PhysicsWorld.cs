using System.Numerics;

namespace Engine;

/// <summary>
/// The registry of enabled colliders and the trigger contact pass. The pass runs once per frame in the
/// late stage, after every component's LateUpdate, so it sees where Update, routines, animation, tweens
/// and LateUpdate left the objects; callbacks run before the frame's deferred destruction.
/// Broad phase: sort and sweep of world bounds along the axis where the colliders are most spread out;
/// the order is kept from frame to frame, so the insertion sort is nearly linear.
/// </summary>
internal sealed class PhysicsWorld : EngineSystem
{
    public static PhysicsWorld Current => Loop.GetSystem<PhysicsWorld>();

    // Runs after other late-stage systems.
    public override int Order => 1000;

    private struct Pair
    {
        public Collider a, b;
        public long key; // from the ids the pair was made with; a collider that re-registers gets new pairs
        public int stamp;
    }

    private Collider[] m_colliders = new Collider[256];
    private int m_count;
    private int m_nextProxyId;
    private int m_axis;

    private Pair[] m_pairs = new Pair[256];
    private int m_pairCount;
    private readonly Dictionary<long, int> m_pairIndex = new(1024);
    private int m_stamp;

    private (Collider a, Collider b)[] m_enter = new (Collider, Collider)[64];
    private (Collider a, Collider b)[] m_exit = new (Collider, Collider)[64];
    private int m_enterCount, m_exitCount;
    private bool m_dispatching;

    /// <summary>Bit j of entry i set: layers i and j do not make contacts.</summary>
    private readonly uint[] m_ignoreLayers = new uint[32];

    public int ColliderCount => m_count;
    public int ContactCount => m_pairCount;
    internal ReadOnlySpan<Collider> Colliders => new(m_colliders, 0, m_count);

    internal void Add(Collider c)
    {
        if (c.m_proxyId != 0) return;
        c.m_proxyId = ++m_nextProxyId;
        if (m_count == m_colliders.Length) Array.Resize(ref m_colliders, m_count * 2);
        m_colliders[m_count++] = c;
    }

    internal void Remove(Collider c)
    {
        if (c.m_proxyId == 0) return;
        c.m_proxyId = 0; // its contacts are closed by the next pass
        int i = Array.IndexOf(m_colliders, c, 0, m_count);
        if (i < 0) return;
        Array.Copy(m_colliders, i + 1, m_colliders, i, m_count - i - 1);
        m_colliders[--m_count] = null!;
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0..31");
        if (ignore) { m_ignoreLayers[a] |= 1u << b; m_ignoreLayers[b] |= 1u << a; }
        else { m_ignoreLayers[a] &= ~(1u << b); m_ignoreLayers[b] &= ~(1u << a); }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (uint)a < 32 && (uint)b < 32 && (m_ignoreLayers[a] & (1u << b)) != 0;

    protected internal override void LateUpdate() => Step();

    protected internal override void Shutdown()
    {
        Array.Clear(m_colliders);
        m_count = 0;
        Array.Clear(m_pairs);
        m_pairCount = 0;
        m_pairIndex.Clear();
    }

    /// <summary>Finds the overlapping pairs and sends enter for new ones and exit for ended ones.</summary>
    public void Step()
    {
        if (m_dispatching) return; // a callback asked for a pass; the current one finishes first
        m_stamp++;
        int n = m_count;
        var cols = m_colliders;

        // Refresh world shapes and pick the sweep axis by the spread of the bounds' centres.
        Vector3 sum = default, sum2 = default;
        for (int i = 0; i < n; i++)
        {
            var col = cols[i];
            col.Refresh();
            PrepareSweep(col);
            var c = col.m_passBounds.center;
            sum += c;
            sum2 += c * c;
        }
        if (n > 1)
        {
            var spread = sum2 / n - (sum / n) * (sum / n);
            int axis = spread.X >= spread.Y ? (spread.X >= spread.Z ? 0 : 2) : (spread.Y >= spread.Z ? 1 : 2);
            // Switching axis costs one full re-sort, so only switch for a clear gain.
            if (axis != m_axis && spread[axis] > 1.25f * spread[m_axis]) m_axis = axis;
        }
        int ax = m_axis;

        // Insertion sort by the minimum along the axis.
        for (int i = 1; i < n; i++)
        {
            var c = cols[i];
            float key = Min(c, ax);
            int j = i - 1;
            while (j >= 0 && Min(cols[j], ax) > key) { cols[j + 1] = cols[j]; j--; }
            cols[j + 1] = c;
        }

        // Sweep.
        for (int i = 0; i < n; i++)
        {
            var a = cols[i];
            float maxA = Max(a, ax);
            var ba = a.m_passBounds;
            var goA = a.gameObject;
            uint ignoreA = m_ignoreLayers[goA.layer & 31];
            for (int j = i + 1; j < n; j++)
            {
                var b = cols[j];
                if (Min(b, ax) > maxA) break;
                if (!a.isTrigger && !b.isTrigger) continue;
                var goB = b.gameObject;
                if (goA == goB) continue;
                if ((ignoreA & (1u << (goB.layer & 31))) != 0) continue;
                if (!ba.Intersects(b.m_passBounds)) continue;
                if (!Overlap(a, b)) continue;
                Touch(a, b);
            }
        }

        // Where each collider is now is where its next sweep starts.
        for (int i = 0; i < n; i++)
        {
            var c = cols[i];
            if (!c.continuous || !c.GetSegment(out c.m_prevA, out c.m_prevB, out _)) continue;
            c.m_prevProxy = c.m_proxyId;
        }

        // Pairs not touched this pass have ended (separated, or a collider left the world).
        for (int i = m_pairCount - 1; i >= 0; i--)
        {
            ref var p = ref m_pairs[i];
            if (p.stamp == m_stamp) continue;
            Push(ref m_exit, ref m_exitCount, p.a, p.b);
            RemovePairAt(i);
        }

        Dispatch();
    }

    private static float Min(Collider c, int axis) => axis == 0 ? c.m_passBounds.center.X - c.m_passBounds.extents.X
        : axis == 1 ? c.m_passBounds.center.Y - c.m_passBounds.extents.Y : c.m_passBounds.center.Z - c.m_passBounds.extents.Z;

    private static float Max(Collider c, int axis) => axis == 0 ? c.m_passBounds.center.X + c.m_passBounds.extents.X
        : axis == 1 ? c.m_passBounds.center.Y + c.m_passBounds.extents.Y : c.m_passBounds.center.Z + c.m_passBounds.extents.Z;

    /// <summary>
    /// For a continuous collider that moved since the last pass: one capsule from the rear of where it was to the
    /// front of where it is (exact for a sphere, and for a capsule moving along its axis like an arrow).
    /// </summary>
    private static void PrepareSweep(Collider c)
    {
        c.m_passBounds = c.m_bounds;
        c.m_sweeping = false;
        if (!c.continuous || c.m_prevProxy != c.m_proxyId || !c.GetSegment(out var a, out var b, out float r)) return;
        var pa = c.m_prevA; var pb = c.m_prevB;
        var move = (a + b) * 0.5f - (pa + pb) * 0.5f;
        if (move.LengthSquared() < 1e-10f) return;
        Vector3 from = pa, to = b;
        float best = Vector3.DistanceSquared(pa, b);
        float d = Vector3.DistanceSquared(pb, a); if (d > best) { best = d; from = pb; to = a; }
        d = Vector3.DistanceSquared(pa, a); if (d > best) { best = d; from = pa; to = a; }
        d = Vector3.DistanceSquared(pb, b); if (d > best) { from = pb; to = b; }
        c.m_sweeping = true;
        c.m_sweepA = from; c.m_sweepB = to; c.m_sweepR = r;
        var ext = new Vector3(r);
        c.m_passBounds = Bounds.FromMinMax(Vector3.Min(Vector3.Min(pa, pb), Vector3.Min(a, b)) - ext, Vector3.Max(Vector3.Max(pa, pb), Vector3.Max(a, b)) + ext);
    }

    private static bool Overlap(Collider a, Collider b)
    {
        if (a.m_sweeping) return b.OverlapsCapsule(a.m_sweepA, a.m_sweepB, a.m_sweepR);
        if (b.m_sweeping) return a.OverlapsCapsule(b.m_sweepA, b.m_sweepB, b.m_sweepR);
        return a.Overlaps(b);
    }

    private void Touch(Collider a, Collider b)
    {
        if (a.m_proxyId > b.m_proxyId) (a, b) = (b, a);
        long key = ((long)a.m_proxyId << 32) | (uint)b.m_proxyId;
        if (m_pairIndex.TryGetValue(key, out int idx))
        {
            m_pairs[idx].stamp = m_stamp;
            return;
        }
        if (m_pairCount == m_pairs.Length) Array.Resize(ref m_pairs, m_pairCount * 2);
        m_pairs[m_pairCount] = new Pair { a = a, b = b, key = key, stamp = m_stamp };
        m_pairIndex[key] = m_pairCount;
        m_pairCount++;
        Push(ref m_enter, ref m_enterCount, a, b);
    }

    private void RemovePairAt(int i)
    {
        ref var p = ref m_pairs[i];
        m_pairIndex.Remove(p.key);
        int last = m_pairCount - 1;
        if (i != last)
        {
            m_pairs[i] = m_pairs[last];
            m_pairIndex[m_pairs[i].key] = i;
        }
        m_pairs[last] = default;
        m_pairCount--;
    }

    private static void Push(ref (Collider, Collider)[] list, ref int count, Collider a, Collider b)
    {
        if (count == list.Length) Array.Resize(ref list, count * 2);
        list[count++] = (a, b);
    }

    private void Dispatch()
    {
        if (m_exitCount == 0 && m_enterCount == 0) return;
        m_dispatching = true;
        try
        {
            for (int i = 0; i < m_exitCount; i++)
            {
                var (a, b) = m_exit[i];
                Send(a.gameObject, b, enter: false);
                Send(b.gameObject, a, enter: false);
                m_exit[i] = default;
            }
            for (int i = 0; i < m_enterCount; i++)
            {
                var (a, b) = m_enter[i];
                Send(a.gameObject, b, enter: true);
                Send(b.gameObject, a, enter: true);
                m_enter[i] = default;
            }
        }
        finally
        {
            m_exitCount = m_enterCount = 0;
            m_dispatching = false;
        }
    }

    /// <summary>Tells every enabled component of an active object about the other collider.</summary>
    private static void Send(GameObject go, Collider other, bool enter)
    {
        if (!go.activeInHierarchy) return;
        var list = go.m_components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.enabled || c.m_destroyed) continue;
            try
            {
                if (enter) c.CallTriggerEnter(other); else c.CallTriggerExit(other);
            }
            catch (Exception e) { Log.Error($"[Physics] {c}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} failed: {e}"); }
        }
    }
}
