using System.Numerics;
using Engine;

namespace Art;

/// <summary>Names of the clips every enemy figure carries.</summary>
public static class FigureClips
{
    /// <summary>Standing and breathing; loops, calling <see cref="FigureEvents.IdleFinished"/> at the end of each cycle.</summary>
    public const string Idle = "idle";
    /// <summary>Walk (gallop for wolves); loops, one cycle = two steps, timed to the move speed.</summary>
    public const string Walk = "walk";
    /// <summary>Wind-up, snap, recovery; the blow (or release) calls <see cref="FigureEvents.AttackIn"/>, the end <see cref="FigureEvents.AttackOut"/>.</summary>
    public const string Attack = "attack";
    /// <summary>Flinch and recover; the end calls <see cref="FigureEvents.HitFinished"/>.</summary>
    public const string Hit = "hit";
    /// <summary>Crouched, ready to jump aside; loops.</summary>
    public const string DodgeIdle = "dodge_idle";
    /// <summary>A quick sidestep and back; the end calls <see cref="FigureEvents.DodgeAttackFinished"/>.</summary>
    public const string DodgeAttack = "dodge_attack";
    /// <summary>Rising out of the crouch; the end calls <see cref="FigureEvents.DodgeExitFinished"/>.</summary>
    public const string DodgeExit = "dodge_exit";
    /// <summary>Stagger, fall, land, lie, sink into the ground; the end calls <see cref="FigureEvents.DieFinished"/>.</summary>
    public const string Death = "death";

    public static readonly string[] All = { Idle, Walk, Attack, Hit, DodgeIdle, DodgeAttack, DodgeExit, Death };
}

/// <summary>The methods the enemy clips call on the enemy, by name.</summary>
public static class FigureEvents
{
    public const string IdleFinished = "OnIdleAnimFinished";
    public const string AttackIn = "OnAttackInAnimFinished";
    public const string AttackOut = "OnAttackOutAnimFinished";
    public const string HitFinished = "OnHitAnimFinished";
    public const string DieFinished = "OnDieAnimFinished";
    public const string DodgeAttackFinished = "OnDodgeAttackAnimFinished";
    public const string DodgeExitFinished = "OnDodgeExitAnimFinished";
}

/// <summary>
/// A built enemy figure, on its "Model" object (the animated child of the enemy root). It tells the
/// battle code where everything is: joints, the head and torso hit zones with their sizes, the body
/// centre, the health-bar anchor, the weapon tip (where missiles leave), the clips and the tint.
/// </summary>
public sealed class RaceFigure : Component
{
    public Race race { get; internal set; }
    public FigureRole role { get; internal set; }
    public WeaponKind weapon { get; internal set; }
    /// <summary>Uniform scale of the figure (bosses 1.5–1.8).</summary>
    public float scale { get; internal set; } = 1;
    public RaceLook look { get; internal set; } = null!;

    internal Transform?[] m_joints = Array.Empty<Transform?>();
    public Transform? Joint(Joint j) => (int)j < m_joints.Length ? m_joints[(int)j] : null;
    /// <summary>Joints by <see cref="Art.Joint"/> index (absent joints are null); clips pose these.</summary>
    public Transform?[] joints => m_joints;

    /// <summary>The head joint; the head zone rides on it.</summary>
    public Transform head => m_joints[(int)Art.Joint.Head]!;
    /// <summary>The torso joint; the torso zone rides on it.</summary>
    public Transform torso => m_joints[(int)Art.Joint.Torso]!;
    public HitZone headZone { get; internal set; }
    public HitZone torsoZone { get; internal set; }
    /// <summary>Middle of the body (coins drop from here, spells aim here).</summary>
    public Transform bodyCenter { get; internal set; } = null!;
    /// <summary>A little above the head, not swayed by the head's motion; the health bar follows it.</summary>
    public Transform healthBarAnchor { get; internal set; } = null!;
    /// <summary>Tip of the weapon, or the mouth for wolves: where missiles and casts start.</summary>
    public Transform weaponTip { get; internal set; } = null!;
    /// <summary>Height of the top of the head above the feet, scale included.</summary>
    public float height => look.height * scale * (role == FigureRole.Boss ? 1.08f : 1f);

    public FigureTint tint { get; internal set; } = null!;
    /// <summary>The clip player on the Model object, holding every clip of <see cref="FigureClips"/>; idle plays on enable.</summary>
    public Animation animation { get; internal set; } = null!;
    public IReadOnlyList<MeshRenderer> renderers => tint.renderers;
    public FigureClipSet clips { get; internal set; } = null!;

    internal Mesh?[] m_nearMeshes = Array.Empty<Mesh?>();
    internal Mesh?[] m_farMeshes = Array.Empty<Mesh?>();
    internal MeshRenderer[] m_lodRenderers = Array.Empty<MeshRenderer>();
    internal int m_lodSlot = -1;
    /// <summary>Drawn with its far meshes (see <see cref="FigureLod"/>).</summary>
    public bool isFar { get; private set; }

    /// <summary>Switches between the full meshes and the far ones.</summary>
    public void SetFar(bool far)
    {
        if (far == isFar) return;
        isFar = far;
        var meshes = far ? m_farMeshes : m_nearMeshes;
        for (int i = 0; i < m_lodRenderers.Length; i++)
        {
            var r = m_lodRenderers[i];
            r.mesh = meshes[i];
        }
    }

    /// <summary>Triangles of the far version.</summary>
    public int farTriangleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < m_farMeshes.Length; i++) n += m_farMeshes[i]?.triangleCount ?? 0;
            return n;
        }
    }

    protected override void OnEnable() => FigureLod.Current.Add(this);
    protected override void OnDisable() => FigureLod.Current.Remove(this);

    /// <summary>Triangles drawn for this figure (all its renderers).</summary>
    public int triangleCount
    {
        get
        {
            int n = 0;
            var r = tint.renderers;
            for (int i = 0; i < r.Count; i++) n += r[i].mesh?.triangleCount ?? 0;
            return n;
        }
    }

    /// <summary>Puts every joint back to its rest pose and the colours back (a pooled figure starting again).</summary>
    public void ResetPose()
    {
        animation.Stop();
        clips.rest.ApplyTo(m_joints);
        tint.ResetColors();
    }

    // Cross-fade lengths: looping clips blend in, actions cut in at once so their first frames (the
    // flinch, the wind-up) and their events stay exact.
    public const float LoopFade = 0.15f;

    /// <summary>Plays a clip: loops (idle, walk, dodge idle) cross-fade, actions start at once.</summary>
    public void Play(string clip)
    {
        var c = clips.GetAnimationClip(clip);
        if (c == null) { animation.Play(clip); return; }
        if (c.wrapMode == WrapMode.Loop) animation.CrossFade(clip, LoopFade);
        else animation.Play(clip);
    }

    public void PlayIdle() => Play(FigureClips.Idle);
    public void PlayWalk() => Play(FigureClips.Walk);
    public void PlayAttack() => Play(FigureClips.Attack);
    public void PlayHit() { Play(FigureClips.Hit); tint.Flash(); }
    public void PlayDodgeIdle() => Play(FigureClips.DodgeIdle);
    public void PlayDodgeAttack() => Play(FigureClips.DodgeAttack);
    public void PlayDodgeExit() => Play(FigureClips.DodgeExit);
    public void PlayDeath() { Play(FigureClips.Death); tint.Flash(); }

    /// <summary>The walk clip's state (its speed is what slows and hastes scale).</summary>
    public AnimationState? walkState => animation[FigureClips.Walk];
    /// <summary>The hit clip's state (its end ends the enemy's hit state).</summary>
    public AnimationState? hitState => animation[FigureClips.Hit];

    /// <summary>Poses the figure at a time of one of its clips (tools, tests, previews without a player).</summary>
    public bool Pose(string clip, float time)
    {
        var c = clips.Get(clip);
        if (c == null) return false;
        clips.rest.ApplyTo(m_joints);
        c.Apply(m_joints, time);
        return true;
    }
}

/// <summary>The baked clips of one kind of figure and their engine clips, shared by every figure of that kind.</summary>
public sealed class FigureClipSet
{
    private readonly Dictionary<string, PoseClip> m_clips = new();
    private readonly Dictionary<string, AnimationClip> m_engineClips = new();
    private readonly List<AnimationClip> m_order = new();
    public RigRest rest { get; }

    internal FigureClipSet(RigRest rest) { this.rest = rest; }

    /// <summary>After the last clip: positions of joints no clip moves are left out of playback.</summary>
    internal void Seal()
    {
        var moved = new bool[Joints.Count];
        for (int j = 0; j < Joints.Count; j++)
        {
            if (!rest.Has((Joint)j)) continue;
            foreach (var c in m_clips.Values) if (c.Moves((Joint)j, rest.Position((Joint)j))) { moved[j] = true; break; }
        }
        foreach (var c in m_clips.Values) c.SkipPositions(moved);
    }

    internal void Add(PoseClip clip)
    {
        m_clips[clip.name] = clip;
        var ac = clip.ToAnimationClip();
        m_engineClips[clip.name] = ac;
        m_order.Add(ac);
    }

    public PoseClip? Get(string name) => m_clips.TryGetValue(name, out var c) ? c : null;
    public AnimationClip? GetAnimationClip(string name) => m_engineClips.TryGetValue(name, out var c) ? c : null;
    public IReadOnlyList<AnimationClip> animationClips => m_order;
    public IEnumerable<PoseClip> all => m_clips.Values;
    public int count => m_clips.Count;
}

internal static class RigRestExtensions
{
    public static void ApplyTo(this RigRest rest, Transform?[] joints)
    {
        for (int i = 0; i < joints.Length; i++)
        {
            var t = joints[i];
            if (t == null || !rest.Has((Joint)i)) continue;
            t.SetLocalPositionAndRotation(rest.Position((Joint)i), rest.Rotation((Joint)i));
            if (i != (int)Joint.Model && t.localScale != Vector3.One) t.localScale = Vector3.One; // the model keeps the figure's scale
        }
    }
}
