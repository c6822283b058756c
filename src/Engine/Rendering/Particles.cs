using System.Numerics;

namespace Engine;

/// <summary>How an effect instance is laid over the world.</summary>
public enum FxBlend : byte
{
    /// <summary>Solid and unlit: sparks, stars, flames.</summary>
    Solid,
    /// <summary>See-through by its colour's alpha: ice, bubbles, clouds.</summary>
    Fade,
    /// <summary>Added to what is behind: flashes and arcs that glow.</summary>
    Glow,
}

/// <summary>
/// One particle or mesh effect: a small mesh at a place, moving, turning, growing and changing colour over
/// its life. One that follows a transform sits at it (plus an offset and an orbit) and dies with it.
/// </summary>
public struct Fx
{
    public Mesh mesh;
    public Vector3 position, velocity, scale;
    public Quaternion rotation;
    public Color color, endColor;
    public FxBlend blend;
    /// <summary>Seconds lived and to live; a life of 0 or less lasts until it is killed with its owner.</summary>
    public float age, life;
    public float gravity, drag;
    /// <summary>Scale reached at the end of the life (1: unchanged).</summary>
    public float grow;
    /// <summary>Turn about the instance's own up axis, radians per second.</summary>
    public float spin;
    public Transform? follow;
    public Vector3 offset;
    public float orbitRadius, orbitSpeed, orbitPhase;
    /// <summary>Whatever started it; <see cref="Particles.Kill"/> ends all of one owner's at once.</summary>
    public object? owner;

    public readonly float Progress => life > 0 ? Math.Clamp(age / life, 0f, 1f) : 0f;
    public readonly Color CurrentColor => Color.Lerp(color, endColor, Progress);

    /// <summary>The model matrix as drawn now.</summary>
    public readonly Matrix4x4 Matrix
    {
        get
        {
            float k = 1f + (grow - 1f) * Progress;
            var r = spin != 0 ? rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin * age) : rotation;
            return Matrix4x4.CreateScale(scale * k) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(position);
        }
    }
}

/// <summary>
/// The pooled particles and mesh effects of the world: a fixed store of <see cref="Fx"/> values (no objects,
/// no garbage per frame) that moves them after the components' LateUpdate. Timed ones are emitted once and
/// live out their life; <see cref="Show"/> adds one for the coming frame only (a status drawn while it lasts).
/// When the store is full the newest requests are dropped. The host's renderer draws <see cref="Live"/>
/// and <see cref="Shown"/>; without a renderer nothing is ever emitted and it costs nothing.
/// </summary>
public sealed class Particles : EngineSystem
{
    public const int Capacity = 4096;
    public const int ShownCapacity = 2048;

    public static Particles Current => Loop.GetSystem<Particles>();

    private readonly Fx[] m_live = new Fx[Capacity];
    private readonly Fx[] m_shown = new Fx[ShownCapacity];
    private int m_count, m_shownCount;
    private Fx m_discard;

    public override int Order => 300;

    public int Count => m_count;
    public int ShownCount => m_shownCount;
    public ReadOnlySpan<Fx> Live => m_live.AsSpan(0, m_count);
    public ReadOnlySpan<Fx> Shown => m_shownCount == 0 ? default : m_shown.AsSpan(0, m_shownCount);

    /// <summary>
    /// A new timed instance (filled with the common values; set the rest on the returned reference).
    /// A full store hands back a scratch value that is never drawn.
    /// </summary>
    public ref Fx Emit(Mesh mesh, Vector3 position, float size, Color color, float life, FxBlend blend = FxBlend.Solid)
    {
        ref var f = ref (m_count < Capacity ? ref m_live[m_count++] : ref m_discard);
        f = new Fx
        {
            mesh = mesh, position = position, scale = new Vector3(size), rotation = Quaternion.Identity,
            color = color, endColor = color, blend = blend, life = life, grow = 1f,
        };
        return ref f;
    }

    /// <summary>A thin bar from one point to another (arcs, beams), living for <paramref name="life"/>.</summary>
    public ref Fx Beam(Mesh mesh, Vector3 from, Vector3 to, float width, Color color, float life, FxBlend blend = FxBlend.Glow)
    {
        var d = to - from;
        float length = d.Length();
        ref var f = ref Emit(mesh, (from + to) * 0.5f, 1f, color, life, blend);
        f.scale = new Vector3(width, width, MathF.Max(length, 1e-3f));
        if (length > 1e-5f) f.rotation = LookRotation(d / length);
        return ref f;
    }

    /// <summary>One instance drawn in the coming frame only.</summary>
    public ref Fx Show(Mesh mesh, Vector3 position, Vector3 scale, Color color, FxBlend blend = FxBlend.Solid)
    {
        ref var f = ref (m_shownCount < ShownCapacity ? ref m_shown[m_shownCount++] : ref m_discard);
        f = new Fx { mesh = mesh, position = position, scale = scale, rotation = Quaternion.Identity, color = color, endColor = color, blend = blend, grow = 1f };
        return ref f;
    }

    /// <summary>Ends every instance of one owner at once.</summary>
    public void Kill(object owner)
    {
        for (int i = m_count - 1; i >= 0; i--)
            if (ReferenceEquals(m_live[i].owner, owner)) RemoveAt(i);
    }

    public void Clear()
    {
        Array.Clear(m_live, 0, m_count);
        Array.Clear(m_shown, 0, m_shownCount);
        m_count = m_shownCount = 0;
    }

    // The shown instances of the last frame have been drawn: the components fill in the next frame's.
    protected internal override void PreUpdate()
    {
        if (m_shownCount == 0) return;
        Array.Clear(m_shown, 0, m_shownCount);
        m_shownCount = 0;
    }

    protected internal override void LateUpdate() => Step(Time.deltaTime);

    /// <summary>Moves every timed instance by <paramref name="deltaTime"/> and drops the finished ones.</summary>
    public void Step(float deltaTime)
    {
        for (int i = m_count - 1; i >= 0; i--)
        {
            ref var f = ref m_live[i];
            f.age += deltaTime;
            if (f.life > 0 && f.age >= f.life) { RemoveAt(i); continue; }
            if (f.follow != null)
            {
                if (!f.follow.gameObject.activeInHierarchy) { RemoveAt(i); continue; }
                var p = f.follow.position + f.offset;
                if (f.orbitRadius != 0)
                {
                    float a = f.orbitPhase + f.orbitSpeed * f.age;
                    p += new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * f.orbitRadius;
                }
                f.position = p;
                continue;
            }
            if (f.owner is GameObject go && !go.activeInHierarchy) { RemoveAt(i); continue; }
            f.velocity.Y -= f.gravity * deltaTime;
            if (f.drag > 0) f.velocity *= MathF.Max(0f, 1f - f.drag * deltaTime);
            f.position += f.velocity * deltaTime;
        }
    }

    // Order does not matter to the drawing: the last one fills the hole.
    private void RemoveAt(int i)
    {
        m_live[i] = m_live[--m_count];
        m_live[m_count] = default;
    }

    protected internal override void Shutdown() => Clear();

    /// <summary>The turn that points the local +Z along <paramref name="dir"/> (a unit vector).</summary>
    public static Quaternion LookRotation(Vector3 dir)
    {
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY;
        var m = Matrix4x4.CreateWorld(Vector3.Zero, -dir, up);
        return Quaternion.CreateFromRotationMatrix(m);
    }
}
