using System.Numerics;

namespace Engine;

/// <summary>
/// The registry of enabled colliders and the trigger contact pass. The pass runs once per frame in the
/// late stage, after every component's LateUpdate, so it sees where Update, routines, animation, tweens
/// and LateUpdate left the objects; callbacks run before the frame's deferred destruction.
/// Broad phase: colliders are kept in groups by layer and trigger flag, and only groups that can make a
/// contact meet (at least one side a trigger, layers not ignoring each other), so a crowd of trigger
/// zones on a layer that ignores itself costs nothing among itself, however tightly it packs. Of two
/// groups that meet, the smaller one is kept sorted along the axis where it is most spread out (the
/// order carries over from frame to frame, so the insertion sort is nearly linear) and each box of the
/// other one looks up the boxes it may touch; a group that meets itself is swept along its axis.
/// New contacts of one pass are reported in the order of their boxes along the axis where all colliders
/// spread most, as one sweep of everything would find them.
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

    /// <summary>A collider's box for one pass, kept beside the others so the broad phase reads no collider.</summary>
    private struct Proxy
    {
        public Vector3 lo, hi;
        public float min, max; // along the group's axis
        public int id;         // the collider's registration it was added for
        public uint entered;   // the enter-once triggers it had entered when the pass began
        public Collider col;
    }

    private sealed class Group
    {
        public readonly int key;
        public Proxy[] items = new Proxy[16];
        public int count;
        public int axis;
        /// <summary>Longest box along the axis this pass: how far back a lookup must start.</summary>
        public float longest;
        /// <summary>Sorted along <see cref="axis"/> this pass.</summary>
        public int sortedStamp = -1;
        public Vector3 spread;
        /// <summary>The once-bits of the members when every member is an enter-once trigger, else 0.</summary>
        public uint onceOnly;

        public Group(int key) { this.key = key; }
        public bool isTrigger => (key & 1) != 0;
        public int layer => key >> 1;
    }

    /// <summary>A contact found this pass that was not there before.</summary>
    private struct Found
    {
        public Collider a, b;
        public float first, second; // their boxes' starts along the ordering axis, the lower first
    }

    private const int GroupCount = 64; // layer * 2 + trigger

    private Collider[] m_colliders = new Collider[256];
    private int m_count;
    private Collider[] m_continuous = new Collider[64]; // this pass's continuous colliders
    private int m_nextProxyId;
    private int m_axis;

    private readonly Group?[] m_groups = new Group?[GroupCount];
    private readonly Group[] m_used = new Group[GroupCount];
    private int m_usedCount;

    private Pair[] m_pairs = new Pair[256];
    private int m_pairCount;
    private readonly Dictionary<long, int> m_pairIndex = new(1024);
    private int m_stamp;
    private Found[] m_found = new Found[64];
    private int m_foundCount;

    private (Collider a, Collider b)[] m_enter = new (Collider, Collider)[64];
    private (Collider a, Collider b)[] m_exit = new (Collider, Collider)[64];
    private int m_enterCount, m_exitCount;
    private bool m_dispatching;

    private uint m_onceBits; // bits handed to registered enter-once triggers

    /// <summary>Bit j of entry i set: layers i and j do not make contacts.</summary>
    private readonly uint[] m_ignoreLayers = new uint[32];

    public int ColliderCount => m_count;
    public int ContactCount => m_pairCount;
    internal ReadOnlySpan<Collider> Colliders => new(m_colliders, 0, m_count);

    internal void Add(Collider c)
    {
        if (c.m_proxyId != 0) return;
        c.m_proxyId = ++m_nextProxyId;
        c.m_enteredOnce = 0;
        c.m_groupKey = -1; // joins its group in the next pass
        if (m_count == m_colliders.Length) Array.Resize(ref m_colliders, m_count * 2);
        c.m_slot = m_count;
        m_colliders[m_count++] = c;
    }

    internal void Remove(Collider c)
    {
        if (c.m_proxyId == 0) return;
        c.m_proxyId = 0; // its contacts are closed, and its group entry dropped, by the next pass
        FreeOnceBit(c);
        int i = c.m_slot;
        c.m_slot = -1;
        if ((uint)i >= (uint)m_count || m_colliders[i] != c) return;
        int last = --m_count;
        if (i != last)
        {
            var moved = m_colliders[last];
            m_colliders[i] = moved;
            moved.m_slot = i;
        }
        m_colliders[last] = null!;
    }

    /// <summary>Gives an enter-once trigger its bit, or takes it back when the collider is no longer one.</summary>
    private void UpdateOnceBit(Collider c)
    {
        bool once = c.enterOnce && c.isTrigger;
        if (once == c.m_onceBit >= 0) return;
        if (!once) { FreeOnceBit(c); return; }
        if (m_onceBits == uint.MaxValue) return; // all taken: it keeps its contacts like any trigger
        c.m_onceBit = System.Numerics.BitOperations.TrailingZeroCount(~m_onceBits);
        m_onceBits |= 1u << c.m_onceBit;
        uint keep = ~(1u << c.m_onceBit);
        for (int k = 0; k < m_count; k++) m_colliders[k].m_enteredOnce &= keep;
        // Contacts it kept as a plain trigger stay until they end; new ones are reported once.
    }

    private void FreeOnceBit(Collider c)
    {
        if (c.m_onceBit < 0) return;
        // Whoever had entered it would be taken as having entered the next trigger given this bit.
        uint keep = ~(1u << c.m_onceBit);
        for (int k = 0; k < m_count; k++) m_colliders[k].m_enteredOnce &= keep;
        m_onceBits &= keep;
        c.m_onceBit = -1;
    }

    /// <summary>
    /// Room for this many colliders and contacts, so a crowd that arrives later does not grow the lists
    /// mid-game. Groups grow once on their own.
    /// </summary>
    internal void Reserve(int colliders, int contacts)
    {
        if (m_colliders.Length < colliders) Array.Resize(ref m_colliders, colliders);
        if (m_continuous.Length < colliders) Array.Resize(ref m_continuous, colliders);
        if (m_pairs.Length < contacts) Array.Resize(ref m_pairs, contacts);
        m_pairIndex.EnsureCapacity(contacts);
        if (m_enter.Length < contacts) { Array.Resize(ref m_enter, contacts); Array.Resize(ref m_exit, contacts); Array.Resize(ref m_found, contacts); }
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
        Array.Clear(m_groups);
        Array.Clear(m_used);
        m_usedCount = 0;
        m_onceBits = 0;
    }

    private const int FetchLead = 8; // colliders between the prefetch stages

    /// <summary>Finds the overlapping pairs and sends enter for new ones and exit for ended ones.</summary>
    public void Step()
    {
        if (m_dispatching) return; // a callback asked for a pass; the current one finishes first
        m_stamp++;
        int n = m_count;
        var cols = m_colliders;

        // Refresh world shapes, move colliders whose layer or trigger flag changed to their group, and
        // pick the ordering axis by the spread of the bounds' centres.
        Vector3 sum = default, sum2 = default;
        int continuous = 0;
        for (int i = 0; i < n; i++)
        {
            // Colliders ahead, then their transforms (a crowd's are scattered over the heap).
            if (i + 2 * FetchLead < n) Prefetch.Lines(cols[i + 2 * FetchLead], 2);
            if (i + FetchLead < n) Prefetch.Lines(cols[i + FetchLead].m_cachedTransform, 3);
            var col = cols[i];
            col.Refresh();
            if (col.enterOnce | col.m_onceBit >= 0) UpdateOnceBit(col);
            if (col.continuous)
            {
                PrepareSweep(col);
                if (continuous == m_continuous.Length) Array.Resize(ref m_continuous, continuous * 2);
                m_continuous[continuous++] = col;
            }
            else { col.m_passBounds = col.m_bounds; col.m_sweeping = false; col.m_prevProxy = 0; }
            var c = col.m_passBounds.center;
            sum += c;
            sum2 += c * c;
            int key = ((col.gameObject.layer & 31) << 1) | (col.isTrigger ? 1 : 0);
            if (key != col.m_groupKey)
            {
                col.m_groupKey = key; // the old group drops it below
                var g = m_groups[key] ??= new Group(key);
                if (g.count == g.items.Length) Array.Resize(ref g.items, g.count * 2);
                g.items[g.count++] = new Proxy { id = col.m_proxyId, col = col };
            }
        }
        if (n > 1) m_axis = PickAxis(sum / n, sum2 / n, m_axis);

        RefreshGroups();

        // Every pair of groups that can make contacts.
        for (int u = 0; u < m_usedCount; u++)
        {
            var ga = m_used[u];
            uint ignoreA = m_ignoreLayers[ga.layer];
            for (int v = u; v < m_usedCount; v++)
            {
                var gb = m_used[v];
                if (!ga.isTrigger && !gb.isTrigger) continue;
                if ((ignoreA & (1u << gb.layer)) != 0) continue;
                if (ga == gb) SweepWithin(ga);
                else if (ga.count <= gb.count) LookUp(gb, ga);
                else LookUp(ga, gb);
            }
        }
        OpenFoundPairs();

        // Where each continuous collider is now is where its next sweep starts.
        for (int i = 0; i < continuous; i++)
        {
            var c = m_continuous[i];
            m_continuous[i] = null!;
            if (!c.GetSegment(out c.m_prevA, out c.m_prevB, out _)) continue;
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

    /// <summary>The axis of the largest spread; switching costs a re-sort, so only for a clear gain.</summary>
    private static int PickAxis(Vector3 mean, Vector3 meanSquares, int current)
    {
        var spread = meanSquares - mean * mean;
        int axis = spread.X >= spread.Y ? (spread.X >= spread.Z ? 0 : 2) : (spread.Y >= spread.Z ? 1 : 2);
        return axis != current && spread[axis] > 1.25f * spread[current] ? axis : current;
    }

    /// <summary>
    /// Drops the entries of colliders that left a group (keeping the order of the rest), copies the boxes
    /// of this pass, and lists the groups that have members.
    /// </summary>
    private void RefreshGroups()
    {
        m_usedCount = 0;
        for (int k = 0; k < GroupCount; k++)
        {
            var g = m_groups[k];
            if (g == null) continue;
            var items = g.items;
            int w = 0, ax = g.axis;
            float longest = 0;
            uint once = 0;
            bool onceOnly = true;
            Vector3 sum = default, sum2 = default;
            for (int r = 0; r < g.count; r++)
            {
                var col = items[r].col;
                if (col.m_proxyId != items[r].id || col.m_groupKey != g.key) continue;
                ref var p = ref items[w++];
                if (w - 1 != r) p = items[r];
                ref readonly var b = ref col.m_passBounds;
                p.lo = b.center - b.extents;
                p.hi = b.center + b.extents;
                p.min = ax == 0 ? p.lo.X : ax == 1 ? p.lo.Y : p.lo.Z;
                p.max = ax == 0 ? p.hi.X : ax == 1 ? p.hi.Y : p.hi.Z;
                p.entered = col.m_enteredOnce;
                if (col.m_onceBit >= 0) once |= 1u << col.m_onceBit; else onceOnly = false;
                longest = MathF.Max(longest, p.max - p.min);
                sum += b.center;
                sum2 += b.center * b.center;
            }
            if (w < g.count) Array.Clear(items, w, g.count - w);
            g.count = w;
            g.longest = longest;
            g.onceOnly = onceOnly ? once : 0;
            if (w > 1) g.spread = sum2 / w - (sum / w) * (sum / w);
            if (w > 0) m_used[m_usedCount++] = g;
        }
    }

    /// <summary>Sorts a group along its axis (once per pass), first switching to a clearly better axis.</summary>
    private void Sort(Group g)
    {
        if (g.sortedStamp == m_stamp) return;
        g.sortedStamp = m_stamp;
        var items = g.items;
        int n = g.count;
        var sp = g.spread;
        int axis = sp.X >= sp.Y ? (sp.X >= sp.Z ? 0 : 2) : (sp.Y >= sp.Z ? 1 : 2);
        if (axis != g.axis && sp[axis] > 1.25f * sp[g.axis])
        {
            g.axis = axis;
            float longest = 0;
            for (int i = 0; i < n; i++)
            {
                ref var p = ref items[i];
                p.min = axis == 0 ? p.lo.X : axis == 1 ? p.lo.Y : p.lo.Z;
                p.max = axis == 0 ? p.hi.X : axis == 1 ? p.hi.Y : p.hi.Z;
                longest = MathF.Max(longest, p.max - p.min);
            }
            g.longest = longest;
            items.AsSpan(0, n).Sort(s_byMin);
            return;
        }
        for (int i = 1; i < n; i++)
        {
            if (items[i - 1].min <= items[i].min) continue;
            var x = items[i];
            int j = i - 1;
            do { items[j + 1] = items[j]; j--; } while (j >= 0 && items[j].min > x.min);
            items[j + 1] = x;
        }
    }

    private static readonly Comparison<Proxy> s_byMin = static (a, b) => a.min.CompareTo(b.min);

    private void SweepWithin(Group g)
    {
        Sort(g);
        var items = g.items;
        int n = g.count;
        for (int i = 0; i < n; i++)
        {
            ref var a = ref items[i];
            float max = a.max;
            for (int j = i + 1; j < n && items[j].min <= max; j++) Test(ref a, ref items[j]);
        }
    }

    /// <summary>
    /// Each box of the larger group looks up, in the smaller group sorted along its axis, the boxes that
    /// start no more than the longest box before it and no later than its end.
    /// </summary>
    private void LookUp(Group large, Group small)
    {
        Sort(small);
        var s = small.items;
        int ns = small.count, ax = small.axis;
        float back = small.longest;
        var l = large.items;
        int nl = large.count;
        float first = s[0].min, last = s[ns - 1].min;
        uint onceOnly = small.onceOnly;
        for (int i = 0; i < nl; i++)
        {
            ref var p = ref l[i];
            // A crowd standing in enter-once zones it has entered already: every test would end at once.
            if (onceOnly != 0 && (p.entered & onceOnly) == onceOnly) continue;
            float min = ax == 0 ? p.lo.X : ax == 1 ? p.lo.Y : p.lo.Z;
            float max = ax == 0 ? p.hi.X : ax == 1 ? p.hi.Y : p.hi.Z;
            if (max < first || min - back > last) continue;
            // First box that may reach this one: the lowest start at or after min - longest.
            float from = min - back;
            int lo = 0, hi = ns;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (s[mid].min < from) lo = mid + 1; else hi = mid;
            }
            for (int k = lo; k < ns && s[k].min <= max; k++)
            {
                if (s[k].max < min) continue;
                Test(ref p, ref s[k]);
            }
        }
    }

    private void Test(ref Proxy p, ref Proxy q)
    {
        if (p.lo.X > q.hi.X || q.lo.X > p.hi.X || p.lo.Y > q.hi.Y || q.lo.Y > p.hi.Y || p.lo.Z > q.hi.Z || q.lo.Z > p.hi.Z) return;
        Collider a = p.col, b = q.col;
        // Each side records the other's enter-once bit: b has entered a, a has entered b.
        uint bitA = a.m_onceBit >= 0 ? 1u << a.m_onceBit : 0, bitB = b.m_onceBit >= 0 ? 1u << b.m_onceBit : 0;
        if (((b.m_enteredOnce & bitA) | (a.m_enteredOnce & bitB)) != 0) return; // already reported
        if (a.gameObject == b.gameObject) return;
        if (!Overlap(a, b)) return;
        if ((bitA | bitB) != 0 && !m_pairIndex.ContainsKey(Key(a, b))) // a contact kept from before it became enter-once runs on
        {
            b.m_enteredOnce |= bitA;
            a.m_enteredOnce |= bitB;
            AddFound(a, b);
            return;
        }
        Touch(a, b);
    }

    /// <summary>Marks a touching pair; a new one waits, so that all new pairs of a pass open in one order.</summary>
    private void Touch(Collider a, Collider b)
    {
        if (m_pairIndex.TryGetValue(Key(a, b), out int idx))
        {
            m_pairs[idx].stamp = m_stamp;
            return;
        }
        AddFound(a, b);
    }

    private void AddFound(Collider a, Collider b)
    {
        float ka = Min(a.m_passBounds, m_axis), kb = Min(b.m_passBounds, m_axis);
        if (kb < ka || (kb == ka && b.m_proxyId < a.m_proxyId)) { (a, b) = (b, a); (ka, kb) = (kb, ka); }
        if (m_foundCount == m_found.Length) Array.Resize(ref m_found, m_foundCount * 2);
        m_found[m_foundCount++] = new Found { a = a, b = b, first = ka, second = kb };
    }

    private static long Key(Collider a, Collider b)
    {
        int x = a.m_proxyId, y = b.m_proxyId;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    // A total order (a pair is found once per pass), so the result does not depend on the sort.
    private static readonly Comparison<Found> s_foundOrder = static (x, y) =>
    {
        int c = x.first.CompareTo(y.first);
        if (c == 0) c = x.a.m_proxyId.CompareTo(y.a.m_proxyId);
        if (c == 0) c = x.second.CompareTo(y.second);
        if (c == 0) c = x.b.m_proxyId.CompareTo(y.b.m_proxyId);
        return c;
    };

    private void OpenFoundPairs()
    {
        int n = m_foundCount;
        if (n == 0) return;
        var f = m_found;
        if (n > 1) f.AsSpan(0, n).Sort(s_foundOrder);
        for (int i = 0; i < n; i++)
        {
            Collider a = f[i].a, b = f[i].b;
            f[i] = default;
            if (a.m_proxyId > b.m_proxyId) (a, b) = (b, a);
            Push(ref m_enter, ref m_enterCount, a, b);
            if (a.m_onceBit >= 0 || b.m_onceBit >= 0) continue; // reported once, never kept
            long key = Key(a, b);
            if (m_pairCount == m_pairs.Length) Array.Resize(ref m_pairs, m_pairCount * 2);
            m_pairs[m_pairCount] = new Pair { a = a, b = b, key = key, stamp = m_stamp };
            m_pairIndex[key] = m_pairCount;
            m_pairCount++;
        }
        m_foundCount = 0;
    }

    private static float Min(in Bounds b, int axis) => axis == 0 ? b.center.X - b.extents.X
        : axis == 1 ? b.center.Y - b.extents.Y : b.center.Z - b.extents.Z;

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
