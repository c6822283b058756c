using System.Numerics;

namespace Engine;

/// <summary>
/// What a clip's pose function writes to: the local position, rotation and scale of parts of the figure,
/// found by name (or "a/b" path) under the player's object; "" is the player's object itself. Values may be
/// absolute (<see cref="SetLocalRotation"/>) or relative to the part's rest pose, taken the first time the
/// part is animated (<see cref="RotateFromRest"/>). When clips blend, their writes are mixed by weight, and a
/// part that only one of them moves is mixed with its rest pose.
/// Pose functions that run every frame for a crowd can address parts by channel instead of by name:
/// <see cref="ChannelOf"/> once, or <see cref="Binding"/> for a table of parts, then the int overloads.
/// </summary>
public sealed class Pose
{
    private struct Part
    {
        public Transform? t;
        public Vector3 restPos, restScale;
        public Quaternion restRot;
        public Vector3 pos, scale;
        public Vector4 rot;
        public float wPos, wRot, wScale;
        public bool touched;
    }

    public Transform root { get; }
    private readonly Dictionary<string, int> m_index = new();
    private Part[] m_channels = new Part[8];
    // The parts alone, side by side: a crowd's exclusive clips read only these, a few cache lines a figure.
    private Transform?[] m_parts = new Transform?[8];
    private int m_count;
    private readonly List<int> m_touched = new();
    internal float m_weight = 1f;
    private readonly HashSet<string> m_missingLogged = new();
    private readonly List<(object key, int[] channels)> m_bindings = new(1);

    /// <summary>In <see cref="Binding"/> tables: the entry has not been looked up yet.</summary>
    public const int Unbound = int.MinValue;

    internal Pose(Transform root) { this.root = root; }

    /// <summary>
    /// True while the clip being sampled is the only one showing, at full weight: writing straight to the
    /// parts (<see cref="PartOf"/>) then gives what the mixing writers would, without the mixing. A pose
    /// function that writes each part at most once may do that.
    /// </summary>
    public bool exclusive => m_exclusive;
    internal bool m_exclusive;

    /// <summary>The part of a channel (null for a missing part).</summary>
    public Transform? PartOf(int channel) => (uint)channel < (uint)m_count ? m_parts[channel] : null;

    internal void FetchParts() => Prefetch.Lines(m_parts, 1 + m_count / 8);

    /// <summary>Prefetches the parts a clip will write.</summary>
    internal void Fetch()
    {
        var parts = m_parts;
        for (int i = 0; i < m_count; i++) Prefetch.Lines(parts[i], 2);
    }

    /// <summary>Clip time being sampled, in seconds.</summary>
    public float time { get; internal set; }
    /// <summary>The clip being sampled.</summary>
    public AnimationClip? clip { get; internal set; }

    /// <summary>The part with this name or path, or null.</summary>
    public Transform? Find(string path) { int i = IndexOf(path); return i < 0 ? null : m_channels[i].t; }

    /// <summary>
    /// The channel of a part for the int overloads of the writers, or -1 when the figure has none (logged
    /// once). Channels stay valid until <see cref="Rebind"/>.
    /// </summary>
    public int ChannelOf(string path) => IndexOf(path);

    /// <summary>
    /// A table of channels this pose keeps for a caller's list of parts (a clip kit's joint names), one entry
    /// per part, <see cref="Unbound"/> until the caller fills it with <see cref="ChannelOf"/>. The same key
    /// gives the same table; <see cref="Rebind"/> empties it again.
    /// </summary>
    public int[] Binding(object key, int size)
    {
        for (int i = 0; i < m_bindings.Count; i++)
            if (ReferenceEquals(m_bindings[i].key, key) && m_bindings[i].channels.Length == size) return m_bindings[i].channels;
        var table = new int[size];
        Array.Fill(table, Unbound);
        m_bindings.Add((key, table));
        return table;
    }

    public void SetLocalPosition(string path, Vector3 value)
    {
        int i = IndexOf(path);
        if (i >= 0) WritePosition(i, value);
    }

    public void SetLocalPosition(int channel, Vector3 value)
    {
        if ((uint)channel < (uint)m_count && m_channels[channel].t != null) WritePosition(channel, value);
    }

    public void SetLocalRotation(int channel, Quaternion value)
    {
        if ((uint)channel < (uint)m_count && m_channels[channel].t != null) WriteRotation(channel, value);
    }

    public void SetLocalScale(int channel, Vector3 value)
    {
        if ((uint)channel < (uint)m_count && m_channels[channel].t != null) WriteScale(channel, value);
    }

    private void WritePosition(int i, Vector3 value)
    {
        ref var c = ref Touch(i);
        c.pos += value * m_weight;
        c.wPos += m_weight;
    }

    public void SetLocalRotation(string path, Quaternion value)
    {
        int i = IndexOf(path);
        if (i >= 0) WriteRotation(i, value);
    }

    private void WriteRotation(int i, Quaternion value)
    {
        ref var c = ref Touch(i);
        var q = new Vector4(value.X, value.Y, value.Z, value.W);
        var r = new Vector4(c.restRot.X, c.restRot.Y, c.restRot.Z, c.restRot.W);
        if (Vector4.Dot(q, r) < 0) q = -q; // same hemisphere, so the weighted sum blends the short way
        c.rot += q * m_weight;
        c.wRot += m_weight;
    }

    /// <summary>Local rotation from Euler angles in degrees.</summary>
    public void SetLocalEuler(string path, Vector3 degrees) => SetLocalRotation(path, MathUtil.Euler(degrees));

    public void SetLocalScale(string path, Vector3 value)
    {
        int i = IndexOf(path);
        if (i >= 0) WriteScale(i, value);
    }

    private void WriteScale(int i, Vector3 value)
    {
        ref var c = ref Touch(i);
        c.scale += value * m_weight;
        c.wScale += m_weight;
    }

    /// <summary>Rest position plus an offset (in the parent's space).</summary>
    public void MoveFromRest(string path, Vector3 offset)
    {
        int i = IndexOf(path);
        if (i >= 0) WritePosition(i, m_channels[i].restPos + offset);
    }

    /// <summary>Rest rotation turned further by Euler angles in degrees (about the part's own axes).</summary>
    public void RotateFromRest(string path, Vector3 degrees)
    {
        int i = IndexOf(path);
        if (i >= 0) WriteRotation(i, m_channels[i].restRot * MathUtil.Euler(degrees));
    }

    /// <summary>Rest scale multiplied component-wise.</summary>
    public void ScaleFromRest(string path, Vector3 factor)
    {
        int i = IndexOf(path);
        if (i >= 0) WriteScale(i, m_channels[i].restScale * factor);
    }

    /// <summary>Puts every animated part back in its rest pose.</summary>
    public void ResetToRest()
    {
        for (int i = 0; i < m_count; i++)
        {
            ref var c = ref m_channels[i];
            c.t?.SetLocalPositionAndRotation(c.restPos, c.restRot);
            if (c.t != null) c.t.localScale = c.restScale;
        }
    }

    /// <summary>Forgets the parts found so far (after the figure's hierarchy changed); rest poses are taken again.</summary>
    public void Rebind()
    {
        m_index.Clear();
        Array.Clear(m_parts, 0, m_count);
        m_count = 0;
        m_touched.Clear();
        m_missingLogged.Clear();
        for (int i = 0; i < m_bindings.Count; i++) Array.Fill(m_bindings[i].channels, Unbound);
    }

    private int IndexOf(string path)
    {
        if (m_index.TryGetValue(path, out int i)) return m_channels[i].t == null ? -1 : i;
        var t = path.Length == 0 ? root : root.Find(path);
        if (t == null && m_missingLogged.Add(path)) Log.Warn($"[Animation] '{root.gameObject.name}' has no part '{path}'");
        if (m_count == m_channels.Length)
        {
            Array.Resize(ref m_channels, m_count * 2);
            Array.Resize(ref m_parts, m_count * 2);
        }
        i = m_count++;
        m_parts[i] = t;
        m_channels[i] = t == null ? default : new Part
        {
            t = t,
            restPos = t.localPosition, restRot = t.localRotation, restScale = t.localScale,
        };
        m_index[path] = i;
        return t == null ? -1 : i;
    }

    private ref Part Touch(int i)
    {
        ref var c = ref m_channels[i];
        if (!c.touched) { c.touched = true; m_touched.Add(i); }
        return ref c;
    }

    internal bool HasWrites => m_touched.Count > 0;

    /// <summary>Writes the mixed values to the parts and clears the accumulators.</summary>
    internal void Apply()
    {
        for (int k = 0; k < m_touched.Count; k++)
        {
            ref var c = ref m_channels[m_touched[k]];
            var t = c.t!;
            bool hasPos = c.wPos > 0, hasRot = false;
            Vector3 pos = default;
            Quaternion rot = default;
            if (hasPos) pos = c.wPos >= 1f ? c.pos / c.wPos : c.pos + c.restPos * (1f - c.wPos);
            if (c.wRot > 0)
            {
                var r = c.rot;
                if (c.wRot < 1f)
                {
                    var rest = new Vector4(c.restRot.X, c.restRot.Y, c.restRot.Z, c.restRot.W);
                    r += rest * (1f - c.wRot);
                }
                if (r.LengthSquared() > 1e-12f)
                {
                    hasRot = true;
                    rot = new Quaternion(r.X, r.Y, r.Z, r.W); // the transform normalises it
                }
            }
            // One write for both, so the part's subtree is marked changed once.
            if (hasPos && hasRot) t.SetLocalPositionAndRotation(pos, rot);
            else if (hasPos) t.localPosition = pos;
            else if (hasRot) t.localRotation = rot;
            if (c.wScale > 0)
                t.localScale = c.wScale >= 1f ? c.scale / c.wScale : c.scale + c.restScale * (1f - c.wScale);
            c.pos = c.scale = default;
            c.rot = default;
            c.wPos = c.wRot = c.wScale = 0;
            c.touched = false;
        }
        m_touched.Clear();
    }
}
