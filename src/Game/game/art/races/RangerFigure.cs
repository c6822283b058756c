using System.Numerics;
using Engine;

namespace Art;

/// <summary>
/// The ranger behind the barricade: green hood and cloak, leather, a quiver on the back, a bow in the
/// left hand. Build it under the object that carries the player's input, so the shooting clips' events
/// (<c>OnProjectileLoaded</c>, <c>MarkAsReadyToShoot</c>) reach it:
/// <code>
/// var ranger = RangerFigure.Build(playerRoot.transform, Vector3.Zero, 0f);
/// // m_bodyManipulator = ranger.bodyManipulator, m_weaponAttachment = ranger.weaponAttachment,
/// // m_projectileAttachment = ranger.projectileAttachment, m_projectileOrigin = ranger.projectileOrigin,
/// // m_shoot1Anim / m_shoot2Anim play ClipShoot1 / ClipShoot2 on ranger.animation.
/// </code>
/// The body manipulator is never animated: turn it (world rotation) to aim; its +z is where arrows go.
/// The bow attached to the weapon hand bends and its string follows the draw hand; the idle arrow on
/// <see cref="projectileAttachment"/> sits on the string.
///
/// Shooting clips (Once, 0.95 s at speed 1): release follow-through to 0.1 s, reach for the quiver,
/// nock at 0.45 s (<c>OnProjectileLoaded</c>), draw to the cheek, fully drawn at 0.8 s
/// (<c>MarkAsReadyToShoot</c>), hold. Also: idle (bow lowered, loop), aim (held at full draw, loop),
/// draw (nock to full draw, 0.55 s, both events) and release (0.25 s).
/// </summary>
public sealed class RangerFigure : Component
{
    public const string ClipIdle = "ranger_idle";
    public const string ClipAim = "aim";
    public const string ClipDraw = "draw";
    public const string ClipRelease = "release";
    public const string ClipShoot1 = "shoot_1";
    public const string ClipShoot2 = "shoot_2";
    public const string EventProjectileLoaded = "OnProjectileLoaded";
    public const string EventReadyToShoot = "MarkAsReadyToShoot";

    public const float ShootLength = 0.95f;
    public const float NockTime = 0.45f;
    public const float DrawnTime = 0.8f;

    internal Transform?[] m_joints = Array.Empty<Transform?>();
    public Transform? Joint(Joint j) => (int)j < m_joints.Length ? m_joints[(int)j] : null;

    /// <summary>The upper-body bone the aim turns; never moved by a clip.</summary>
    public Transform bodyManipulator { get; private set; } = null!;
    /// <summary>The bow hand: bows attach here with zero position and identity rotation.</summary>
    public Transform weaponAttachment { get; private set; } = null!;
    /// <summary>The draw hand.</summary>
    public Transform drawHand { get; private set; } = null!;
    /// <summary>Where the idle arrow sits: on the string, pointing along the bow, kept there every frame.</summary>
    public Transform projectileAttachment { get; private set; } = null!;
    /// <summary>Where shot arrows start: at the bow, on the aim line.</summary>
    public Transform projectileOrigin { get; private set; } = null!;
    public Animation animation { get; private set; } = null!;
    public FigureClipSet clips { get; private set; } = null!;

    private BowFigure? m_bow;

    /// <summary>Builds the ranger under a parent at a local position, facing a yaw (0 = +z, towards the enemies).</summary>
    public static RangerFigure Build(Transform parent, Vector3 position, float yawDegrees = 0f)
    {
        var rig = new Rig("ranger");
        var root = new GameObject("Ranger", parent).transform;
        root.SetLocalPositionAndRotation(position, MathUtil.Euler(0, yawDegrees, 0));
        var model = rig.AddJoint(Art.Joint.Model, root, Vector3.Zero);
        RangerBody.Build(rig, out var spine, out var handL, out var handR);
        rig.Finish();
        model.gameObject.AddComponent<BlobShadow>().radius = 0.45f;

        var ranger = model.gameObject.AddComponent<RangerFigure>();
        ranger.m_joints = rig.joints;
        ranger.bodyManipulator = spine;
        ranger.weaponAttachment = handL;
        ranger.drawHand = handR;
        ranger.projectileAttachment = Rig.Child("ProjectileAttachment", spine, Vector3.Zero);
        ranger.clips = RangerClips.For(rig.joints);

        // The arrows' start point: the bow hand in the drawn pose, on the manipulator's forward axis.
        ranger.clips.rest.ApplyTo(rig.joints);
        ranger.clips.Get(ClipAim)!.Apply(rig.joints, 0);
        var bowAt = spine.InverseTransformPoint(handL.position);
        ranger.projectileOrigin = Rig.Child("ProjectileOrigin", spine, bowAt + new Vector3(0, 0, 0.05f));
        ranger.clips.rest.ApplyTo(rig.joints);

        var anim = model.gameObject.AddComponent<Animation>();
        foreach (var c in ranger.clips.animationClips) anim.AddClip(c);
        anim.clip = ranger.clips.GetAnimationClip(ClipIdle);
        anim.playAutomatically = true;
        ranger.animation = anim;
        return ranger;
    }

    /// <summary>Keeps the bow string on the draw hand while it holds it, and the idle arrow on the string.</summary>
    protected override void LateUpdate()
    {
        if (m_bow == null || m_bow.isDestroyed || !m_bow.transform.IsChildOf(weaponAttachment))
            m_bow = weaponAttachment.gameObject.GetComponentInChildren<BowFigure>();
        var hand = drawHand.position;
        if (m_bow == null)
        {
            projectileAttachment.SetPositionAndRotation(hand, bodyManipulator.rotation);
            return;
        }
        var bt = m_bow.transform;
        var local = bt.InverseTransformPoint(hand);
        var rest = m_bow.restNock;
        bool holding = MathF.Abs(local.X) < 0.16f && MathF.Abs(local.Y) < 0.2f && local.Z < rest.Z + 0.1f && local.Z > rest.Z - BowFigure.DrawLength - 0.12f;
        m_bow.SetNock(holding ? local : null);
        var nock = holding ? new Vector3(0, 0, Math.Clamp(local.Z, rest.Z - BowFigure.DrawLength, rest.Z)) : rest;
        var rot = bt.rotation;
        projectileAttachment.SetPositionAndRotation(bt.TransformPoint(nock) + Vector3.Transform(new Vector3(0, 0, Projectiles.ArrowLength * 0.5f), rot), rot);
    }

    /// <summary>Poses the ranger at a time of a clip (previews, tests).</summary>
    public bool Pose(string clip, float time)
    {
        var c = clips.Get(clip);
        if (c == null) return false;
        clips.rest.ApplyTo(m_joints);
        c.Apply(m_joints, time);
        return true;
    }
}

/// <summary>The ranger's body: a human build, side-on to shoot, with the quiver and cloak on the back.</summary>
internal static class RangerBody
{
    public const float Leg = 0.88f, TorsoH = 0.56f, Head = 0.25f, ShoulderW = 0.46f, UpperArm = 0.3f, Forearm = 0.29f, ArmW = 0.09f;
    public static readonly Color Hood = Color.Hex("#2F5A3A");
    public static readonly Color Tunic = Color.Hex("#5F8040");
    public static readonly Color Leather = Color.Hex("#7A5232");
    public static readonly Color Skin = Color.Hex("#E2B88E");
    public static readonly Color Boots = Color.Hex("#3B2C20");
    public static readonly Color Trousers = Color.Hex("#5B4A36");
    public static readonly Color Fletch = Color.Hex("#F0ECDF");

    public static void Build(Rig rig, out Transform spine, out Transform handL, out Transform handR)
    {
        var model = rig[Joint.Model];
        var hips = rig.AddJoint(Joint.Hips, model, new Vector3(0, Leg, 0));
        // The aim bone hangs from the model, not the hips, so the legs' motion never turns the aim.
        spine = Rig.Child("Spine", model, new Vector3(0, Leg + 0.04f, 0));
        var torso = rig.AddJoint(Joint.Torso, spine, Vector3.Zero);
        var head = rig.AddJoint(Joint.Head, torso, new Vector3(0, TorsoH, 0.01f));
        var armL = rig.AddJoint(Joint.ArmL, torso, new Vector3(-ShoulderW / 2, TorsoH * 0.88f, 0));
        var armR = rig.AddJoint(Joint.ArmR, torso, new Vector3(ShoulderW / 2, TorsoH * 0.88f, 0));
        var foreL = rig.AddJoint(Joint.ForearmL, armL, new Vector3(0, -UpperArm, 0));
        var foreR = rig.AddJoint(Joint.ForearmR, armR, new Vector3(0, -UpperArm, 0));
        var legL = rig.AddJoint(Joint.LegL, hips, new Vector3(-0.11f, 0, 0));
        var legR = rig.AddJoint(Joint.LegR, hips, new Vector3(0.11f, 0, 0));
        handL = Rig.Child("HandL", foreL, new Vector3(0, -Forearm, 0.01f), new Vector3(90, 0, 0));
        handR = Rig.Child("HandR", foreR, new Vector3(0, -Forearm, 0.01f));

        Action<MeshBuilder> leg = b =>
        {
            b.color = Trousers;
            b.Box(new Vector3(0, -Leg * 0.4f, 0), new Vector3(0.15f, Leg * 0.8f, 0.16f));
            b.color = Boots;
            b.Box(new Vector3(0, -Leg * 0.86f, 0.015f), new Vector3(0.17f, Leg * 0.28f, 0.19f));
            b.Box(new Vector3(0, -Leg + 0.035f, 0.07f), new Vector3(0.16f, 0.07f, 0.27f));
        };
        rig.Part(legL, "leg", Color.White, leg);
        rig.Part(legR, "leg", Color.White, leg);
        rig.Part(hips, "hips", Color.White, b =>
        {
            b.color = Tunic;
            b.Frustum(new Vector3(0, -0.24f, 0), 0.24f, 0.21f, 0.3f, 6);
            b.color = Leather;
            b.Frustum(new Vector3(0, 0.0f, 0), 0.215f, 0.21f, 0.07f, 6);
            b.Box(new Vector3(0.2f, -0.08f, 0.05f), new Vector3(0.06f, 0.14f, 0.1f)); // pouch
        });
        rig.Part(torso, "torso", Color.White, b =>
        {
            b.color = Tunic;
            b.matrix = Matrix4x4.CreateScale(1, 1, 0.62f);
            b.Frustum(Vector3.Zero, 0.19f, 0.24f, TorsoH, 6);
            b.matrix = Matrix4x4.Identity;
            b.color = Leather;
            b.BoxAt(new Vector3(0, TorsoH * 0.55f, 0.0f), new Vector3(0.5f, 0.07f, 0.32f), new Vector3(0, 0, -40)); // quiver strap
            // Cloak over the shoulders and down the back.
            b.color = Hood;
            b.BoxAt(new Vector3(0, TorsoH * 0.5f, -0.16f), new Vector3(0.46f, TorsoH * 1.1f, 0.05f), new Vector3(6, 0, 0));
            b.Frustum(new Vector3(0, TorsoH * 0.82f, 0), 0.27f, 0.15f, 0.14f, 6);
            // Quiver on the back, arrows over the right shoulder.
            b.color = Leather;
            b.Segment(new Vector3(-0.1f, 0.1f, -0.22f), new Vector3(0.1f, TorsoH * 1.05f, -0.24f), 0.065f, 0.07f, 6);
            b.color = Fletch;
            for (int i = 0; i < 4; i++)
            {
                var p = new Vector3(0.1f + (i % 2) * 0.04f - 0.02f, TorsoH * 1.05f, -0.24f + (i / 2) * 0.04f - 0.02f);
                b.Segment(p, p + new Vector3(0.04f, 0.12f, 0), 0.022f, 0.005f, 3, caps: false);
            }
        });
        rig.Part(head, "head", Color.White, b =>
        {
            b.color = Skin;
            b.Box(new Vector3(0, Head * 0.5f, 0.02f), new Vector3(Head * 0.78f, Head * 0.9f, Head * 0.85f));
            b.color = Hood;
            b.Box(new Vector3(0, Head * 0.55f, -Head * 0.12f), new Vector3(Head * 0.92f, Head * 1.08f, Head * 0.8f));
            b.Box(new Vector3(0, Head * 1.02f, 0.02f), new Vector3(Head * 0.92f, Head * 0.14f, Head * 0.9f));
            b.Segment(new Vector3(0, Head * 0.9f, -Head * 0.4f), new Vector3(0, Head * 0.5f, -Head * 1.05f), Head * 0.32f, 0f, 5, caps: false);
            b.color = Color.Hex("#4A3020");
            b.Box(new Vector3(0, Head * 0.78f, Head * 0.44f), new Vector3(Head * 0.8f, Head * 0.12f, 0.03f)); // hair under the hood
        });
        Action<MeshBuilder> upper = b =>
        {
            b.color = Tunic;
            b.Box(new Vector3(0, -UpperArm / 2, 0), new Vector3(ArmW, UpperArm + 0.03f, ArmW));
        };
        Action<MeshBuilder> lower = b =>
        {
            b.color = Leather;
            b.Box(new Vector3(0, -Forearm * 0.45f, 0), new Vector3(ArmW * 0.95f, Forearm * 0.9f, ArmW * 0.95f));
            b.color = Skin;
            b.Box(new Vector3(0, -Forearm + 0.02f, 0.01f), new Vector3(0.085f, 0.1f, 0.085f));
        };
        rig.Part(armL, "upperarm", Color.White, upper);
        rig.Part(armR, "upperarm", Color.White, upper);
        rig.Part(foreL, "forearm", Color.White, lower);
        rig.Part(foreR, "forearm", Color.White, lower);
    }
}

/// <summary>
/// The ranger's clips. The arm poses come from hand targets through a two-bone solve, so the bow arm
/// points exactly along the aim and the draw hand travels along the arrow's line.
/// </summary>
internal static class RangerClips
{
    private static FigureClipSet? s_set;

    // Stance: torso turned side-on (left shoulder to the enemy), head turned back to look down the arrow.
    private const float TorsoYaw = 62f;
    private const float HeadYaw = -56f;

    public static FigureClipSet For(Transform?[] joints)
    {
        if (s_set != null) return s_set;
        var rest = RigRest.From(joints);
        var set = new FigureClipSet(rest);
        var poses = new Poses();
        foreach (var def in Define(poses)) set.Add(def.Bake(rest));
        set.Seal();
        return s_set = set;
    }

    /// <summary>Arm angles for one pose: upper and fore arm, both sides.</summary>
    private readonly record struct ArmPose(Vector3 armL, Vector3 foreL, Vector3 armR, Vector3 foreR);

    private sealed class Poses
    {
        public readonly ArmPose drawn, nock, quiver, hip, released, lowered;
        public readonly Vector3 aim; // aim direction in torso space

        public Poses()
        {
            aim = Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(MathUtil.Euler(0, TorsoYaw, 0)));
            float sy = RangerBody.TorsoH * 0.88f;
            var shL = new Vector3(-RangerBody.ShoulderW / 2, sy, 0);
            var shR = new Vector3(RangerBody.ShoulderW / 2, sy, 0);
            // The bow arm is straight, so the hand (and the bow on it) points exactly along the aim.
            var bow = shL + aim * (RangerBody.UpperArm + RangerBody.Forearm);
            var bowArm = Solve(shL, bow, new Vector3(0, -1, 0));
            var pole = new Vector3(0.4f, 0.5f, -1f);
            ArmPose With((Vector3, Vector3) right) => new(bowArm.Item1, bowArm.Item2, right.Item1, right.Item2);
            drawn = With(Solve(shR, bow - aim * 0.6f + new Vector3(0, 0.02f, 0), pole));
            nock = With(Solve(shR, bow - aim * 0.1f, pole));
            released = With(Solve(shR, bow - aim * 0.72f + new Vector3(0.1f, 0.06f, -0.08f), pole));
            quiver = With(Solve(shR, new Vector3(0.12f, RangerBody.TorsoH * 1.2f, -0.2f), new Vector3(1f, -0.3f, 0.3f)));
            hip = With(Solve(shR, new Vector3(0.34f, 0.06f, -0.02f), new Vector3(1f, 0, -0.5f)));
            var lowL = Solve(shL, shL + new Vector3(-0.05f, -0.5f, 0.22f), new Vector3(0, 0, -1));
            var lowR = Solve(shR, shR + new Vector3(0.06f, -0.56f, 0.05f), new Vector3(0, 0, -1));
            lowered = new ArmPose(lowL.Item1, lowL.Item2, lowR.Item1, lowR.Item2);
        }

        // Two-bone reach from a shoulder to a hand target, elbow towards the pole; returns the Euler
        // rotations of the upper arm (in torso space) and of the forearm (in the upper arm's space).
        private static (Vector3, Vector3) Solve(Vector3 shoulder, Vector3 target, Vector3 pole)
        {
            float a = RangerBody.UpperArm, b = RangerBody.Forearm;
            var d = target - shoulder;
            float len = Math.Clamp(d.Length(), 0.05f, a + b - 1e-5f);
            var dir = Vector3.Normalize(d);
            float x = (a * a - b * b + len * len) / (2 * len);
            float h = MathF.Sqrt(MathF.Max(0, a * a - x * x));
            var side = pole - dir * Vector3.Dot(pole, dir);
            side = side.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(side);
            var elbow = shoulder + dir * x + side * h;
            var hand = shoulder + dir * len;
            var upperRot = Hang(Vector3.Normalize(elbow - shoulder), Vector3.Zero, out var upperQ);
            var foreDir = Vector3.Transform(Vector3.Normalize(hand - elbow), Quaternion.Inverse(upperQ));
            var foreRot = Hang(foreDir, Vector3.Zero, out _);
            return (upperRot, foreRot);
        }

        // Euler angles (pitch, then yaw) that swing a limb hanging along -y onto a direction.
        private static Vector3 Hang(Vector3 dir, Vector3 _, out Quaternion q)
        {
            float pitch = MathF.Acos(Math.Clamp(-dir.Y, -1f, 1f));
            float s = MathF.Sin(pitch);
            float yaw = s < 1e-4f ? 0f : MathF.Atan2(-dir.X, -dir.Z);
            var e = new Vector3(pitch * MathUtil.Rad2Deg, yaw * MathUtil.Rad2Deg, 0);
            q = MathUtil.Euler(e);
            return e;
        }
    }

    private static void Arms(ClipDef c, float t, ArmPose p, Ease ease = Ease.SmoothStep)
    {
        c.Rot(Joint.ArmL, t, p.armL.X, p.armL.Y, p.armL.Z, ease);
        c.Rot(Joint.ForearmL, t, p.foreL.X, p.foreL.Y, p.foreL.Z, ease);
        c.Rot(Joint.ArmR, t, p.armR.X, p.armR.Y, p.armR.Z, ease);
        c.Rot(Joint.ForearmR, t, p.foreR.X, p.foreR.Y, p.foreR.Z, ease);
    }

    private static void Stance(ClipDef c, float t, float lean = 0f, Ease ease = Ease.SmoothStep)
    {
        c.Rot(Joint.Torso, t, lean, TorsoYaw, 0, ease);
        c.Rot(Joint.Head, t, -4, HeadYaw, 0, ease);
        c.Rot(Joint.Hips, t, 0, 38, 0, ease);
        c.Rot(Joint.LegL, t, -14, -38, -5, ease);
        c.Rot(Joint.LegR, t, 10, -38, 6, ease);
    }

    private static IEnumerable<ClipDef> Define(Poses p)
    {
        // Idle: bow lowered, weight shifting.
        var idle = new ClipDef(RangerFigure.ClipIdle, 2.2f, ClipWrap.Loop);
        foreach (var (t, k) in new[] { (0f, 0f), (1.1f, 1f), (2.2f, 0f) })
        {
            Arms(idle, t, p.lowered);
            idle.Rot(Joint.Torso, t, 2 * k, 18, 0);
            idle.Rot(Joint.Head, t, -3 * k, -10, 0);
            idle.Rot(Joint.Hips, t, 0, 12, 1.5f * k);
            idle.Move(Joint.Hips, t, 0, -0.01f * k, 0);
            idle.Rot(Joint.LegL, t, -6, -12, -3);
            idle.Rot(Joint.LegR, t, 5, -12, 3);
        }
        yield return idle;

        // Aim: held at full draw, a slight sway.
        var aim = new ClipDef(RangerFigure.ClipAim, 1.6f, ClipWrap.Loop);
        foreach (var (t, k) in new[] { (0f, 0f), (0.8f, 1f), (1.6f, 0f) })
        {
            Arms(aim, t, p.drawn);
            Stance(aim, t, 1.5f * k);
            aim.Move(Joint.Hips, t, 0, -0.006f * k, 0);
        }
        yield return aim;

        // Draw: from a nocked arrow to full draw.
        var draw = new ClipDef(RangerFigure.ClipDraw, 0.55f, ClipWrap.Once);
        Arms(draw, 0, p.nock); Stance(draw, 0);
        Arms(draw, 0.5f, p.drawn, Ease.OutCubic); Stance(draw, 0.5f, 2f);
        Arms(draw, 0.55f, p.drawn); Stance(draw, 0.55f, 2f);
        draw.Event(0f, RangerFigure.EventProjectileLoaded).Event(0.5f, RangerFigure.EventReadyToShoot);
        yield return draw;

        // Release: the string slips, the hand flies back.
        var release = new ClipDef(RangerFigure.ClipRelease, 0.25f, ClipWrap.Once);
        Arms(release, 0, p.drawn); Stance(release, 0, 2f);
        Arms(release, 0.08f, p.released, Ease.OutCubic); Stance(release, 0.08f, -2f, Ease.OutCubic);
        Arms(release, 0.25f, p.released); Stance(release, 0.25f);
        yield return release;

        yield return Shoot(RangerFigure.ClipShoot1, p, p.quiver);
        yield return Shoot(RangerFigure.ClipShoot2, p, p.hip);
    }

    // One full cycle after a shot: follow through, fetch an arrow, nock, draw, hold.
    private static ClipDef Shoot(string name, Poses p, ArmPose fetch)
    {
        var c = new ClipDef(name, RangerFigure.ShootLength, ClipWrap.Once);
        Arms(c, 0, p.drawn); Stance(c, 0, 2f);
        Arms(c, 0.1f, p.released, Ease.OutCubic); Stance(c, 0.1f, -3f, Ease.OutCubic);
        Arms(c, 0.3f, fetch); Stance(c, 0.3f, 3f);
        Arms(c, RangerFigure.NockTime, p.nock); Stance(c, RangerFigure.NockTime, 1f);
        Arms(c, RangerFigure.DrawnTime, p.drawn, Ease.OutCubic); Stance(c, RangerFigure.DrawnTime, 2f);
        Arms(c, RangerFigure.ShootLength, p.drawn); Stance(c, RangerFigure.ShootLength, 2f);
        c.Event(RangerFigure.NockTime, RangerFigure.EventProjectileLoaded).Event(RangerFigure.DrawnTime, RangerFigure.EventReadyToShoot);
        return c;
    }
}
