using System.Numerics;
using Engine;

namespace Art;

/// <summary>How a clip behaves past its end.</summary>
public enum ClipWrap
{
    /// <summary>Plays once and stops, leaving the last pose.</summary>
    Once,
    /// <summary>Starts over at the end.</summary>
    Loop,
    /// <summary>Holds the last pose and keeps counting as playing.</summary>
    ClampForever,
}

/// <summary>A method called by name on the figure's owner when a clip passes a time.</summary>
public readonly record struct ClipEvent(float time, string method);

/// <summary>
/// A clip as authored: keys per joint (rotation offsets in Euler degrees, position offsets, scale),
/// times in seconds, plus the events. Baked once per rig into a <see cref="PoseClip"/>.
/// </summary>
public sealed class ClipDef
{
    private struct Key
    {
        public float time;
        public Vector3 value;
        public Ease ease;
    }

    private enum Channel { Rotation, Position, Scale }
    private const int ChannelCount = 3;

    public string name { get; }
    public float length { get; }
    public ClipWrap wrap { get; }

    private readonly List<Key>?[] m_keys = new List<Key>?[Joints.Count * ChannelCount];
    private readonly List<ClipEvent> m_events = new();

    public ClipDef(string name, float length, ClipWrap wrap)
    {
        if (!(length > 0)) throw new ArgumentOutOfRangeException(nameof(length), $"clip '{name}' needs a positive length");
        this.name = name;
        this.length = length;
        this.wrap = wrap;
    }

    public IReadOnlyList<ClipEvent> events => m_events;

    /// <summary>Rotation of a joint relative to its rest pose, in Euler degrees (Z, then X, then Y).</summary>
    public ClipDef Rot(Joint joint, float time, float x, float y = 0, float z = 0, Ease ease = Ease.SmoothStep) =>
        AddKey(joint, Channel.Rotation, time, new Vector3(x, y, z), ease);

    /// <summary>Position of a joint relative to its rest position, in its parent's space.</summary>
    public ClipDef Move(Joint joint, float time, float x, float y, float z, Ease ease = Ease.SmoothStep) =>
        AddKey(joint, Channel.Position, time, new Vector3(x, y, z), ease);

    /// <summary>Scale of a joint (rest is one).</summary>
    public ClipDef Scale(Joint joint, float time, float x, float y, float z, Ease ease = Ease.SmoothStep) =>
        AddKey(joint, Channel.Scale, time, new Vector3(x, y, z), ease);

    /// <summary>Calls <paramref name="method"/> on the figure's owner when playback passes the time.</summary>
    public ClipDef Event(float time, string method)
    {
        if (time < 0 || time > length + 1e-4f) throw new ArgumentOutOfRangeException(nameof(time), $"event '{method}' at {time}s is outside clip '{name}' ({length}s)");
        m_events.Add(new ClipEvent(MathF.Min(time, length), method));
        m_events.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }

    private ClipDef AddKey(Joint joint, Channel channel, float time, Vector3 value, Ease ease)
    {
        if (time < -1e-4f || time > length + 1e-4f) throw new ArgumentOutOfRangeException(nameof(time), $"key at {time}s is outside clip '{name}' ({length}s)");
        ref var list = ref m_keys[(int)joint * ChannelCount + (int)channel];
        list ??= new List<Key>();
        var key = new Key { time = Math.Clamp(time, 0, length), value = value, ease = ease };
        int i = list.Count;
        while (i > 0 && list[i - 1].time > key.time) i--;
        if (i > 0 && MathF.Abs(list[i - 1].time - key.time) < 1e-5f) list[i - 1] = key; // a later key at the same time wins
        else list.Insert(i, key);
        return this;
    }

    public bool Animates(Joint joint)
    {
        for (int c = 0; c < ChannelCount; c++) if (m_keys[(int)joint * ChannelCount + c] is { Count: > 0 }) return true;
        return false;
    }

    private Vector3 Sample(Joint joint, Channel channel, float time, Vector3 rest)
    {
        var keys = m_keys[(int)joint * ChannelCount + (int)channel];
        if (keys == null || keys.Count == 0) return rest;
        if (time <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Count; i++)
        {
            var k1 = keys[i];
            if (time > k1.time) continue;
            var k0 = keys[i - 1];
            float span = k1.time - k0.time;
            float u = span <= 1e-6f ? 1f : (time - k0.time) / span;
            return Vector3.Lerp(k0.value, k1.value, Eased(k1.ease, u));
        }
        return keys[^1].value;
    }

    // The easing of the stretch that ends at a key: InCubic for the snap of a blow, OutCubic for recoveries and
    // wind-ups, OutBack for a landing that overshoots, Step to hold and jump.
    internal static float Eased(Ease ease, float u) => Easing.Evaluate(ease, Math.Clamp(u, 0f, 1f));

    /// <summary>
    /// Samples the keys into frames on the given rig's rest pose. Every joint of the rig gets a track,
    /// the unkeyed ones held at rest, so a clip that cuts into another leaves no part where the other
    /// one had put it.
    /// </summary>
    public PoseClip Bake(RigRest rest, float framesPerSecond = PoseClip.DefaultFramesPerSecond)
    {
        int frames = Math.Max(1, (int)MathF.Round(length * framesPerSecond));
        var tracks = new List<PoseClip.Track>();
        for (int j = 0; j < Joints.Count; j++)
        {
            var joint = (Joint)j;
            if (!rest.Has(joint)) continue;
            bool hasScale = m_keys[j * ChannelCount + (int)Channel.Scale] is { Count: > 0 };
            var track = new PoseClip.Track
            {
                joint = j,
                positions = new Vector3[frames + 1],
                rotations = new Quaternion[frames + 1],
                scales = hasScale ? new Vector3[frames + 1] : null,
            };
            var restPos = rest.Position(joint);
            var restRot = rest.Rotation(joint);
            Quaternion previous = default;
            for (int f = 0; f <= frames; f++)
            {
                float t = length * f / frames;
                track.positions[f] = restPos + Sample(joint, Channel.Position, t, Vector3.Zero);
                var q = Quaternion.Normalize(restRot * MathUtil.Euler(Sample(joint, Channel.Rotation, t, Vector3.Zero)));
                // Neighbouring frames on the same hemisphere, so blending between them never takes the long way.
                if (f > 0 && Quaternion.Dot(previous, q) < 0) q = -q;
                track.rotations[f] = previous = q;
                if (track.scales != null) track.scales[f] = Sample(joint, Channel.Scale, t, Vector3.One);
            }
            tracks.Add(track);
        }
        return new PoseClip(name, length, wrap, frames, tracks.ToArray(), m_events.ToArray());
    }
}

/// <summary>Rest pose of a rig: each present joint's local position and rotation as built.</summary>
public sealed class RigRest
{
    private readonly bool[] m_has = new bool[Joints.Count];
    private readonly Vector3[] m_pos = new Vector3[Joints.Count];
    private readonly Quaternion[] m_rot = new Quaternion[Joints.Count];

    public static RigRest From(Transform?[] joints)
    {
        var r = new RigRest();
        for (int i = 0; i < joints.Length && i < Joints.Count; i++)
        {
            var t = joints[i];
            if (t == null) continue;
            r.m_has[i] = true;
            r.m_pos[i] = t.localPosition;
            r.m_rot[i] = t.localRotation;
        }
        return r;
    }

    public bool Has(Joint j) => m_has[(int)j];
    public Vector3 Position(Joint j) => m_pos[(int)j];
    public Quaternion Rotation(Joint j) => m_rot[(int)j];
}

/// <summary>
/// A baked clip: per animated joint, local position, rotation and (optionally) scale at evenly spaced
/// frames. Shared by every figure of the same rig; sampling allocates nothing.
/// </summary>
public sealed class PoseClip
{
    public const float DefaultFramesPerSecond = 30f;

    internal sealed class Track
    {
        public int joint;
        public Vector3[] positions = null!;
        public Quaternion[] rotations = null!;
        public Vector3[]? scales;
        /// <summary>False when no clip of the figure ever moves this joint from its rest position.</summary>
        public bool writePosition = true;
        /// <summary>Every frame the same: written as is, so a part that holds still stays unchanged.</summary>
        public bool constant;
    }

    public string name { get; }
    public float length { get; }
    public ClipWrap wrap { get; }
    public int frameCount { get; }
    public IReadOnlyList<ClipEvent> events { get; }
    internal readonly Track[] m_tracks;

    internal PoseClip(string name, float length, ClipWrap wrap, int frames, Track[] tracks, ClipEvent[] events)
    {
        this.name = name;
        this.length = length;
        this.wrap = wrap;
        frameCount = frames;
        m_tracks = tracks;
        this.events = events;
        foreach (var tr in tracks) tr.constant = IsConstant(tr);
    }

    private static bool IsConstant(Track tr)
    {
        for (int f = 1; f < tr.positions.Length; f++)
        {
            if (tr.positions[f] != tr.positions[0] || tr.rotations[f] != tr.rotations[0]) return false;
            if (tr.scales != null && tr.scales[f] != tr.scales[0]) return false;
        }
        return true;
    }

    public int trackCount => m_tracks.Length;

    /// <summary>Whether any frame puts the joint somewhere else than the given position.</summary>
    internal bool Moves(Joint joint, Vector3 rest)
    {
        for (int k = 0; k < m_tracks.Length; k++)
        {
            var tr = m_tracks[k];
            if (tr.joint != (int)joint) continue;
            for (int f = 0; f < tr.positions.Length; f++)
                if (Vector3.DistanceSquared(tr.positions[f], rest) > 1e-10f) return true;
        }
        return false;
    }

    /// <summary>Stops writing the positions of joints no clip of the figure moves (they stay at rest anyway).</summary>
    internal void SkipPositions(bool[] moved)
    {
        for (int k = 0; k < m_tracks.Length; k++) m_tracks[k].writePosition = moved[m_tracks[k].joint];
    }

    public bool Animates(Joint joint)
    {
        for (int i = 0; i < m_tracks.Length; i++) if (m_tracks[i].joint == (int)joint) return true;
        return false;
    }

    /// <summary>Time of the first event calling <paramref name="method"/>, or -1.</summary>
    public float EventTime(string method)
    {
        for (int i = 0; i < events.Count; i++) if (events[i].method == method) return events[i].time;
        return -1;
    }

    /// <summary>Poses the joints at a time in seconds (clamped to the clip; the player wraps loops).</summary>
    public void Apply(Transform?[] joints, float time)
    {
        float f = Math.Clamp(time / length, 0f, 1f) * frameCount;
        int i0 = (int)f;
        if (i0 >= frameCount) i0 = frameCount - 1;
        float a = f - i0;
        int i1 = i0 + 1;
        var tracks = m_tracks;
        for (int k = 0; k < tracks.Length; k++)
        {
            var tr = tracks[k];
            var t = tr.joint < joints.Length ? joints[tr.joint] : null;
            if (t == null) continue;
            var p = Vector3.Lerp(tr.positions[i0], tr.positions[i1], a);
            var q = Quaternion.Lerp(tr.rotations[i0], tr.rotations[i1], a); // normalised by the transform
            t.SetLocalPositionAndRotation(p, q);
            if (tr.scales != null) t.localScale = Vector3.Lerp(tr.scales[i0], tr.scales[i1], a);
        }
    }

    /// <summary>
    /// Writes the pose at a time into an animation player's pose (so cross-fades blend it). Joints are
    /// addressed by name under the player's object, which is the figure's Model joint itself.
    /// </summary>
    public void Write(Pose pose, float time)
    {
        float f = Math.Clamp(time / length, 0f, 1f) * frameCount;
        int i0 = (int)f;
        if (i0 >= frameCount) i0 = frameCount - 1;
        float a = f - i0;
        int i1 = i0 + 1;
        var tracks = m_tracks;
        // The figure's channels for the joint names, looked up once per figure.
        var channels = pose.Binding(s_paths, s_paths.Length);
        bool direct = pose.exclusive; // alone and at full weight: straight onto the joints, one write each
        for (int k = 0; k < tracks.Length; k++)
        {
            var tr = tracks[k];
            int ch = channels[tr.joint];
            if (ch == Pose.Unbound) ch = channels[tr.joint] = pose.ChannelOf(s_paths[tr.joint]);
            if (ch < 0) continue;
            Vector3 p;
            Quaternion q;
            if (tr.constant) { p = tr.positions[0]; q = tr.rotations[0]; }
            else
            {
                p = Vector3.Lerp(tr.positions[i0], tr.positions[i1], a);
                q = Quaternion.Lerp(tr.rotations[i0], tr.rotations[i1], a); // Lerp normalises
            }
            if (direct)
            {
                var t = pose.PartOf(ch)!;
                if (tr.writePosition) t.SetLocalPositionAndRotation(p, q);
                else t.localRotation = q;
                if (tr.scales != null) t.localScale = tr.constant ? tr.scales[0] : Vector3.Lerp(tr.scales[i0], tr.scales[i1], a);
                continue;
            }
            if (tr.writePosition) pose.SetLocalPosition(ch, p);
            pose.SetLocalRotation(ch, q);
            if (tr.scales != null) pose.SetLocalScale(ch, tr.constant ? tr.scales[0] : Vector3.Lerp(tr.scales[i0], tr.scales[i1], a));
        }
    }

    private static readonly string[] s_paths = BuildPaths();

    private static string[] BuildPaths()
    {
        var p = new string[Joints.Count];
        for (int i = 0; i < p.Length; i++) p[i] = i == (int)Joint.Model ? "" : Joints.Name((Joint)i);
        return p;
    }

    /// <summary>An engine clip that plays this one (same name, length, wrap and events).</summary>
    public AnimationClip ToAnimationClip()
    {
        var clip = new AnimationClip(name, length, Write)
        {
            wrapMode = wrap switch { ClipWrap.Loop => WrapMode.Loop, ClipWrap.ClampForever => WrapMode.ClampForever, _ => WrapMode.Once },
        };
        foreach (var e in events) clip.AddEvent(e.time, e.method);
        return clip;
    }

    /// <summary>Local position a joint has at a time (tests and tools).</summary>
    public Vector3 PositionAt(Joint joint, float time, Vector3 fallback)
    {
        for (int k = 0; k < m_tracks.Length; k++)
        {
            var tr = m_tracks[k];
            if (tr.joint != (int)joint) continue;
            float f = Math.Clamp(time / length, 0f, 1f) * frameCount;
            int i0 = Math.Min((int)f, frameCount - 1);
            return Vector3.Lerp(tr.positions[i0], tr.positions[i0 + 1], f - i0);
        }
        return fallback;
    }

    public Quaternion RotationAt(Joint joint, float time, Quaternion fallback)
    {
        for (int k = 0; k < m_tracks.Length; k++)
        {
            var tr = m_tracks[k];
            if (tr.joint != (int)joint) continue;
            float f = Math.Clamp(time / length, 0f, 1f) * frameCount;
            int i0 = Math.Min((int)f, frameCount - 1);
            return Quaternion.Normalize(Quaternion.Lerp(tr.rotations[i0], tr.rotations[i0 + 1], f - i0));
        }
        return fallback;
    }

    public override string ToString() => $"PoseClip({name}, {length:0.###}s, {wrap})";
}
