/*
 * Builds the animation clips of a four-legged figure, one method per clip, by keying joint
 * rotations, offsets and scales over time and adding events at set moments. Walk computes its leg
 * keys with LegAngle so that the feet match the ground covered, while the other clips use hand-set
 * poses. The three dodge clips all start from the pose keyed by Crouch. LegLength has to agree
 * with the front legs built by WolfBody.
 */
using Engine;

namespace Art;

/// <summary>
/// Clips of the four-legged figures. The run is a gallop: front legs a tenth of a cycle apart, the
/// hind pair half a cycle later, each foot planted for 40 % of the cycle and sweeping exactly the
/// ground the body covers meanwhile.
/// </summary>
internal static class WolfClips
{
    private const float Duty = 0.4f;
    /// <summary>
    /// Each phase is added to the cycle position before LegAngle is asked, so a leg with phase 0.5
    /// is half a cycle ahead of one with phase 0.
    /// </summary>
    private static readonly (Joint joint, float phase)[] s_legs =
    {
        (Joint.LegFL, 0f), (Joint.LegFR, 0.1f), (Joint.LegBL, 0.5f), (Joint.LegBR, 0.6f),
    };

    /// <summary>
    /// Hip to ground for the front legs: WolfBody puts that hip 0.33 of the torso height below a
    /// centre that is 0.5 above the leg length, which leaves 0.17.
    /// </summary>
    private static float LegLength(RaceLook L) => L.leg + L.torsoHeight * 0.17f;

    public static ClipDef Idle(RaceLook L)
    {
        float a = RaceClips.IdleLength;
        var c = new ClipDef(FigureClips.Idle, a, ClipWrap.Loop);
        float h = a * 0.5f;
        c.Move(Joint.Torso, 0, 0, 0, 0).Move(Joint.Torso, h, 0, -0.012f, 0).Move(Joint.Torso, a, 0, 0, 0);
        c.Scale(Joint.Torso, 0, 1, 1, 1).Scale(Joint.Torso, h, 1.03f, 1.03f, 1f).Scale(Joint.Torso, a, 1, 1, 1);
        // The equal keys at 0.3 and 0.55 hold the sideways look for a quarter of the clip before
        // the head swings back.
        c.Rot(Joint.Head, 0, 0).Rot(Joint.Head, a * 0.3f, -4, 14).Rot(Joint.Head, a * 0.55f, -4, 14).Rot(Joint.Head, a * 0.8f, 2, -6).Rot(Joint.Head, a, 0);
        // Five keys alternate -12 and 12 degrees, and the first and last are both -12, so the wag
        // loops without a jump.
        for (int i = 0; i <= 4; i++) c.Rot(Joint.Tail, a * i / 4, 4, i % 2 == 0 ? -12 : 12, 0);
        c.Rot(Joint.Jaw, 0, 0).Rot(Joint.Jaw, a * 0.4f, 8).Rot(Joint.Jaw, a * 0.7f, 0);
        c.Event(a, FigureEvents.IdleFinished);
        return c;
    }

    public static ClipDef Walk(RaceLook L, float cycle)
    {
        var c = new ClipDef(FigureClips.Walk, cycle, ClipWrap.Loop);
        float stride = 2f * L.stepLength;
        // A planted foot sweeps 2 * length * sin(theta), which has to equal the duty share of the
        // stride. With stepLength 0.5 the stride is 1 and half the sweep is 0.2; a leg of 0.4
        // gives a sine of 0.5, so 30 degrees. The clamp at 0.7 caps the swing near 44 degrees for
        // short legs or long steps.
        float theta = MathF.Asin(Math.Clamp(Duty * stride * 0.5f / LegLength(L), 0f, 0.7f)) * MathUtil.Rad2Deg;
        const int samples = 16;
        foreach (var (joint, phase) in s_legs)
        {
            // Runs to samples inclusive: the key at u = 1 repeats the one at u = 0 and closes the
            // loop.
            for (int i = 0; i <= samples; i++)
            {
                float u = i / (float)samples;
                c.Rot(joint, u * cycle, LegAngle(u + phase, theta), ease: Ease.Linear);
            }
        }
        for (int i = 0; i <= samples; i++)
        {
            float u = i / (float)samples, w = MathF.Tau * u;
            // Whole sine turns over the cycle, so these curves close as well. The head's -4
            // offsets most of the torso's 5 degree pitch and keeps the gaze steady, and the tail
            // trails by one radian.
            c.Rot(Joint.Torso, u * cycle, 5f * MathF.Sin(w), 0, 0, Ease.Linear);
            c.Move(Joint.Torso, u * cycle, 0, 0.035f * MathF.Sin(w + 1.2f) - 0.02f, 0, Ease.Linear);
            c.Rot(Joint.Head, u * cycle, -4f * MathF.Sin(w) - 6f, 0, 0, Ease.Linear);
            c.Rot(Joint.Tail, u * cycle, 14f + 10f * MathF.Sin(w - 1f), 0, 0, Ease.Linear);
        }
        return c;
    }

    // Planted and sweeping back for the duty share of the cycle, then swung forward again.
    private static float LegAngle(float u, float theta)
    {
        // Wraps cycle position plus phase into 0 to 1: 1.6 becomes 0.6.
        u -= MathF.Floor(u);
        // Goes from -theta, foot forward, to +theta, foot back, at an even rate; halfway, at u =
        // 0.2, the leg is straight down.
        if (u < Duty) return -theta + 2 * theta * (u / Duty);
        float s = (u - Duty) / (1 - Duty);
        // Smoothstep back to -theta: the swing starts and ends gently and meets the planted part
        // at both ends, so the angle has no jump.
        return theta - 2 * theta * (s * s * (3 - 2 * s));
    }

    public static ClipDef Attack(RaceLook L)
    {
        float a = RaceClips.AttackLength * L.tempo;
        var c = new ClipDef(FigureClips.Attack, a, ClipWrap.Once);
        // Key times are fractions of the length, so tempo stretches the whole attack evenly and
        // the bite stays at its midpoint.
        float coil = a * 0.4f, open = a * 0.44f, bite = a * 0.5f, hold = a * 0.6f;
        HumanoidClips.Rest(c, 0, Joint.Torso, Joint.Head, Joint.Jaw, Joint.LegFL, Joint.LegFR, Joint.LegBL, Joint.LegBR, Joint.Tail);
        c.Move(Joint.Torso, 0, 0, 0, 0).Move(Joint.Torso, coil, 0, -0.07f, -0.12f, Ease.OutCubic).Move(Joint.Torso, bite, 0, 0.03f, 0.24f, Ease.InCubic)
         .Move(Joint.Torso, hold, 0, 0.02f, 0.22f).Move(Joint.Torso, a, 0, 0, 0);
        c.Rot(Joint.Torso, coil, 6, ease: Ease.OutCubic).Rot(Joint.Torso, bite, -6, ease: Ease.InCubic).Rot(Joint.Torso, a, 0);
        c.Rot(Joint.Head, coil, -18, ease: Ease.OutCubic).Rot(Joint.Head, bite, 22, ease: Ease.InCubic).Rot(Joint.Head, hold, 16).Rot(Joint.Head, a, 0);
        // The jaw is thrown open just before the bite and snaps shut at the same moment the lunge
        // peaks and AttackIn fires.
        c.Rot(Joint.Jaw, coil, 10).Rot(Joint.Jaw, open, 38, ease: Ease.OutCubic).Rot(Joint.Jaw, bite, 0, ease: Ease.InCubic).Rot(Joint.Jaw, hold, 4).Rot(Joint.Jaw, a, 0);
        c.Rot(Joint.LegFL, coil, 18).Rot(Joint.LegFL, bite, -34, ease: Ease.InCubic).Rot(Joint.LegFL, a, 0);
        c.Rot(Joint.LegFR, coil, 16).Rot(Joint.LegFR, bite, -30, ease: Ease.InCubic).Rot(Joint.LegFR, a, 0);
        c.Rot(Joint.LegBL, coil, -16).Rot(Joint.LegBL, bite, 26, ease: Ease.InCubic).Rot(Joint.LegBL, a, 0);
        c.Rot(Joint.LegBR, coil, -14).Rot(Joint.LegBR, bite, 24, ease: Ease.InCubic).Rot(Joint.LegBR, a, 0);
        c.Rot(Joint.Tail, coil, -10).Rot(Joint.Tail, bite, 20).Rot(Joint.Tail, a, 0);
        c.Event(bite, FigureEvents.AttackIn).Event(a, FigureEvents.AttackOut);
        return c;
    }

    public static ClipDef Hit(RaceLook L)
    {
        // The square root softens the tempo: a tempo of 1.44 lengthens the clip by just 1.2.
        float a = RaceClips.HitLength * MathF.Sqrt(L.tempo);
        var c = new ClipDef(FigureClips.Hit, a, ClipWrap.Once);
        // Fixed in clip time rather than scaled, so the jolt is equally sharp at any tempo. The
        // clip must be longer than this.
        float snap = 0.06f;
        HumanoidClips.Rest(c, 0, Joint.Torso, Joint.Head, Joint.Jaw, Joint.Tail);
        c.Move(Joint.Torso, 0, 0, 0, 0).Move(Joint.Torso, snap, 0, 0.02f, -0.1f, Ease.OutCubic).Move(Joint.Torso, a, 0, 0, 0);
        c.Rot(Joint.Torso, snap, -10, 8, 0, Ease.OutCubic).Rot(Joint.Torso, a, 0);
        c.Scale(Joint.Torso, 0, 1, 1, 1).Scale(Joint.Torso, snap, 1.05f, 0.93f, 1.04f, Ease.OutCubic).Scale(Joint.Torso, a, 1, 1, 1);
        c.Rot(Joint.Head, snap, -26, -12, 0, Ease.OutCubic).Rot(Joint.Head, a, 0);
        c.Rot(Joint.Jaw, snap, 22, ease: Ease.OutCubic).Rot(Joint.Jaw, a, 0);
        c.Rot(Joint.Tail, snap, -25, ease: Ease.OutCubic).Rot(Joint.Tail, a, 0);
        c.Event(a, FigureEvents.HitFinished);
        return c;
    }

    /// <summary>
    /// Keys the whole crouched body at time t. All values scale with depth, so 1 is the normal
    /// crouch and 0 the neutral pose; the sideways leg angles are mirrored to spread the feet.
    /// </summary>
    private static void Crouch(ClipDef c, float t, float depth = 1f, Ease ease = Ease.SmoothStep)
    {
        c.Move(Joint.Torso, t, 0, -0.08f * depth, -0.03f * depth, ease);
        c.Rot(Joint.Torso, t, 4 * depth, 0, 0, ease);
        c.Rot(Joint.Head, t, -8 * depth, 0, 0, ease);
        c.Rot(Joint.LegFL, t, -8 * depth, 0, -8 * depth, ease);
        c.Rot(Joint.LegFR, t, -8 * depth, 0, 8 * depth, ease);
        c.Rot(Joint.LegBL, t, 14 * depth, 0, -4 * depth, ease);
        c.Rot(Joint.LegBR, t, 14 * depth, 0, 4 * depth, ease);
        c.Rot(Joint.Tail, t, -18 * depth, 0, 0, ease);
        c.Rot(Joint.Jaw, t, 14 * depth, 0, 0, ease);
    }

    public static ClipDef DodgeIdle(RaceLook L)
    {
        float a = RaceClips.DodgeIdleLength;
        var c = new ClipDef(FigureClips.DodgeIdle, a, ClipWrap.Loop);
        Crouch(c, 0);
        Crouch(c, a * 0.5f, 1.2f);
        Crouch(c, a);
        // Sways the whole figure through Model, which Crouch leaves alone, so the two motions add
        // up.
        c.Rot(Joint.Model, 0, 0, -8, 0).Rot(Joint.Model, a * 0.5f, 0, 8, 0).Rot(Joint.Model, a, 0, -8, 0);
        return c;
    }

    public static ClipDef DodgeAttack(RaceLook L)
    {
        float a = RaceClips.DodgeAttackLength;
        var c = new ClipDef(FigureClips.DodgeAttack, a, ClipWrap.Once);
        // Fixed times, so the clip length must exceed 0.24 for the keys to stay in order.
        float out_ = 0.12f, stay = 0.24f;
        Crouch(c, 0);
        Crouch(c, out_, 0.5f, Ease.OutCubic);
        Crouch(c, stay, 1.1f);
        Crouch(c, a);
        // Leaps 0.65 to the side, holds there until stay, then returns to the start. The body
        // rises to half a crouch on the way out and sinks to 1.1 on landing.
        c.Move(Joint.Model, 0, 0, 0, 0).Move(Joint.Model, out_, 0.65f, 0.06f, 0, Ease.OutCubic).Move(Joint.Model, stay, 0.65f, 0, 0).Move(Joint.Model, a, 0, 0, 0);
        c.Rot(Joint.Model, 0, 0).Rot(Joint.Model, out_ * 0.6f, 0, 20, -10, Ease.OutCubic).Rot(Joint.Model, stay, 0, 6, 0).Rot(Joint.Model, a, 0);
        c.Event(a, FigureEvents.DodgeAttackFinished);
        return c;
    }

    public static ClipDef DodgeExit(RaceLook L)
    {
        float a = RaceClips.DodgeExitLength;
        var c = new ClipDef(FigureClips.DodgeExit, a, ClipWrap.Once);
        Crouch(c, 0);
        // Depth 0 sets all the crouch values to zero, so the figure ends standing.
        Crouch(c, a, 0f, Ease.OutCubic);
        c.Move(Joint.Model, 0, 0, 0, 0).Move(Joint.Model, a, 0, 0, 0);
        c.Rot(Joint.Model, 0, 0).Rot(Joint.Model, a, 0);
        c.Event(a, FigureEvents.DodgeExitFinished);
        return c;
    }

    public static ClipDef Death(RaceLook L)
    {
        float a = RaceClips.DeathLength;
        var c = new ClipDef(FigureClips.Death, a, ClipWrap.Once);
        // These times must rise in this order, with sink before the clip's end.
        float stagger = 0.12f, land = RaceClips.DeathLandTime, bounce = land + 0.1f, settle = land + 0.2f, sink = RaceClips.DeathSinkTime;
        // Rolled by 90 degrees, the body would lie with its centre line at ground level; raising
        // it by half its width rests the flank on the ground.
        float lift = L.torsoWidth * 0.5f;
        HumanoidClips.Rest(c, 0, Joint.Model, Joint.Torso, Joint.Head, Joint.Jaw, Joint.LegFL, Joint.LegFR, Joint.LegBL, Joint.LegBR, Joint.Tail);
        c.Rot(Joint.Model, stagger, -8, 0, 8, Ease.OutCubic);
        c.Rot(Joint.Head, stagger, -24, 0, 0, Ease.OutCubic);
        c.Rot(Joint.Jaw, stagger, 26, ease: Ease.OutCubic);
        // Over onto its side.
        c.Rot(Joint.Model, land, 0, 0, 90, Ease.InCubic).Rot(Joint.Model, bounce, 0, 0, 82, Ease.OutCubic).Rot(Joint.Model, settle, 0, 0, 90, Ease.InCubic).Rot(Joint.Model, a, 0, 0, 90);
        // Stays at lift until sink, then drops below the ground by more than the torso's height,
        // so the body is gone from view when DieFinished fires.
        c.Move(Joint.Model, stagger, 0, 0, 0).Move(Joint.Model, land, 0, lift, 0, Ease.InCubic).Move(Joint.Model, sink, 0, lift, 0)
         .Move(Joint.Model, a, 0, -(L.torsoHeight + 0.4f), 0, Ease.InCubic);
        c.Rot(Joint.Head, land, 18, ease: Ease.InCubic).Rot(Joint.Head, settle, 12);
        c.Rot(Joint.Jaw, land, 18).Rot(Joint.Jaw, settle, 14);
        c.Rot(Joint.LegFL, land, -30, 0, -10).Rot(Joint.LegFR, land, -22, 0, 6);
        c.Rot(Joint.LegBL, land, 26, 0, -8).Rot(Joint.LegBR, land, 18, 0, 6);
        c.Rot(Joint.Tail, land, -30).Rot(Joint.Tail, settle, -20);
        c.Event(a, FigureEvents.DieFinished);
        return c;
    }
}
