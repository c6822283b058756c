/*
 * Builds two shared objects on first use, a figure description and a shooting clip, and lets an
 * animation player run that clip at a chosen speed. The clip takes the right arm's resting place
 * from the figure description, so reading the clip also builds the figure. RangerShootAnimation
 * adds the clip to the Animation it is given and keeps the returned state, through which the rate
 * of fire is set. While the clip plays, its two events call the PlayerInput found above the
 * animated object: first arrow loaded, then ready to shoot.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The ranger: a hooded archer in green and leather. The shooting clip nocks an arrow, draws the
/// string and holds the draw; its events tell the input when an arrow is nocked and when the bow is
/// drawn. Its speed is the rate of fire.
/// </summary>
public static class RangerFigure
{
    private static FigureShape Box(float x, float y, float z, float sx, float sy, float sz, string color) =>
        new(FigureShapeKind.Box, new Vector3(x, y, z), new Vector3(sx, sy, sz), color);
    private static FigureShape Ball(float x, float y, float z, float sx, float sy, float sz, string color) =>
        new(FigureShapeKind.Sphere, new Vector3(x, y, z), new Vector3(sx, sy, sz), color);
    private static FigureShape Shape(FigureShapeKind kind, float x, float y, float z, float sx, float sy, float sz, string color, float rx = 0, float ry = 0, float rz = 0) =>
        new(kind, new Vector3(x, y, z), new Vector3(sx, sy, sz), color) { Rotation = new Vector3(rx, ry, rz) };

    /// <summary>
    /// Both caches are static, so rangers share one figure description and one clip; nothing
    /// belonging to a single ranger may be stored in them.
    /// </summary>
    private static FigureSpec? s_spec;
    private static AnimationClip? s_shoot;

    /// <summary>Seconds into the clip at which the arrow is nocked and the bow fully drawn, at speed 1.</summary>
    public const float NOCK_TIME = 0.12f, DRAWN_TIME = 0.62f, CLIP_LENGTH = 0.7f;

    /// <summary>
    /// The order of Parts matters: ShootClip takes the right arm by index 4, and a part put in
    /// before it would give the clip another part's pivot. The clip also finds both arms by name,
    /// so renaming them here means renaming them there.
    /// </summary>
    public static FigureSpec Spec => s_spec ??= new FigureSpec
    {
        Name = "ranger",
        ShadowRadius = 0.55f,
        Gait = new FigureGait { StrideLength = 1.2f, Lean = 4f },
        Palette = new Dictionary<string, Color>
        {
            ["hood"] = Color.Hex("#3E6B3A"),
            ["hoodDark"] = Color.Hex("#2E5230"),
            ["leather"] = Color.Hex("#7A5634"),
            ["leatherDark"] = Color.Hex("#5A3E26"),
            ["skin"] = Color.Hex("#E0B48C"),
            ["trousers"] = Color.Hex("#4A4238"),
            ["boot"] = Color.Hex("#3A2C20"),
            ["quiver"] = Color.Hex("#8B5A2B"),
            ["feather"] = Color.Hex("#F1EEE4"),
        },
        Parts = new[]
        {
            new FigurePart("Hips", null, new Vector3(0, 0.95f, 0), new[] { Box(0, 0, 0, 0.4f, 0.22f, 0.26f, "leatherDark") }),
            new FigurePart("Torso", "Hips", new Vector3(0, 0.1f, 0), new[]
            {
                Box(0, 0.3f, 0, 0.46f, 0.56f, 0.3f, "leather"),
                Box(0, 0.26f, -0.1f, 0.52f, 0.64f, 0.16f, "hood"),                               // cloak
                Box(0, 0.02f, 0, 0.48f, 0.08f, 0.32f, "leatherDark"),                              // belt
                Shape(FigureShapeKind.Cylinder, 0.12f, 0.36f, -0.22f, 0.16f, 0.6f, 0.16f, "quiver", -18, 0, -14),
                Box(0.18f, 0.7f, -0.32f, 0.14f, 0.1f, 0.1f, "feather"),                            // arrow ends
            }),
            new FigurePart("Head", "Torso", new Vector3(0, 0.6f, 0), new[]
            {
                Ball(0, 0.16f, 0.02f, 0.26f, 0.28f, 0.26f, "skin"),
                Box(0, 0.2f, -0.02f, 0.34f, 0.36f, 0.34f, "hood"),                                  // hood
                Shape(FigureShapeKind.Cone, 0, 0.34f, -0.18f, 0.2f, 0.26f, 0.2f, "hoodDark", -60, 0, 0),
            }),
            new FigurePart("ArmL", "Torso", new Vector3(-0.3f, 0.52f, 0), new[]
            {
                Box(0, -0.27f, 0, 0.12f, 0.54f, 0.13f, "hood"),
                Box(0, -0.5f, 0.01f, 0.13f, 0.12f, 0.14f, "leatherDark"),                          // bracer
            }),
            new FigurePart("ArmR", "Torso", new Vector3(0.3f, 0.52f, 0), new[]
            {
                Box(0, -0.27f, 0, 0.12f, 0.54f, 0.13f, "hood"),
                Ball(0, -0.56f, 0.01f, 0.11f, 0.11f, 0.11f, "skin"),
            }),
            new FigurePart("LegL", "Hips", new Vector3(-0.11f, -0.06f, 0), new[]
            {
                Box(0, -0.42f, 0, 0.15f, 0.84f, 0.17f, "trousers"),
                Box(0, -0.85f, 0.04f, 0.17f, 0.1f, 0.26f, "boot"),
            }),
            new FigurePart("LegR", "Hips", new Vector3(0.11f, -0.06f, 0), new[]
            {
                Box(0, -0.42f, 0, 0.15f, 0.84f, 0.17f, "trousers"),
                Box(0, -0.85f, 0.04f, 0.17f, 0.1f, 0.26f, "boot"),
            }),
        },
    };

    /// <summary>Nock, draw, hold: the bow arm points ahead, the string hand comes back to the cheek.</summary>
    public static AnimationClip ShootClip
    {
        get
        {
            if (s_shoot != null) return s_shoot;
            var armR = Spec.Parts[4].Pivot;
            var clip = new AnimationClip(BattleContent.SHOOT_CLIP, CLIP_LENGTH, (p, t) =>
            {
                // Draw stays 0 until the nock, then rises to 1 over 0.5 s; at t = 0.37 it is 0.25
                // / 0.5 = 0.5. The clamp keeps it at 1 from 0.62 to the clip's end.
                float draw = t < NOCK_TIME ? 0f : Math.Clamp((t - NOCK_TIME) / (DRAWN_TIME - NOCK_TIME), 0f, 1f);
                // Eases both ends of the pull while keeping 0, 0.5 and 1 where they are; 0.25
                // becomes about 0.16.
                draw = draw * draw * (3f - 2f * draw);
                // Falls from 1 at the start to 0 at the nock, so the right arm's pitch goes from
                // -45 to -85 and then stays there.
                float reach = t < NOCK_TIME ? 1f - t / NOCK_TIME : 0f; // the hand goes to the quiver and back
                p.SetLocalEuler("ArmL", new Vector3(-88f, 0, 0));
                p.SetLocalEuler("ArmR", new Vector3(-85f + 40f * reach, -18f * (1f - draw), 0));
                // The position set here replaces the part's own, so the resting pivot is added
                // back in. The shoulder starts 0.2 inward and ends 0.32 back, with the sideways
                // shift gone at full draw.
                p.SetLocalPosition("ArmR", armR + new Vector3(-0.2f * (1f - draw), 0, -0.32f * draw));
            }) { wrapMode = WrapMode.ClampForever };
            // The receiver is looked up from the object playing the clip, which lets one clip
            // serve any ranger; without a PlayerInput above it, the event does nothing.
            clip.AddEvent(NOCK_TIME, c => c.GetComponentInParent<PlayerInput>()?.OnProjectileLoaded());
            clip.AddEvent(DRAWN_TIME, c => c.GetComponentInParent<PlayerInput>()?.MarkAsReadyToShoot());
            return s_shoot = clip;
        }
    }
}

/// <summary>The ranger's shooting clip as the input drives it.</summary>
public sealed class RangerShootAnimation : IShootAnimation
{
    private readonly Animation m_animation;
    private readonly AnimationState m_state;

    public RangerShootAnimation(Animation animation)
    {
        m_animation = animation;
        m_state = animation.AddClip(RangerFigure.ShootClip);
    }

    /// <summary>
    /// Speed scales the events along with the pose: at 2, the bow is ready after 0.31 s instead of
    /// 0.62.
    /// </summary>
    public float Speed { get => m_state.speed; set => m_state.speed = value; }

    public void Restart() => m_animation.Play(BattleContent.SHOOT_CLIP);
}
