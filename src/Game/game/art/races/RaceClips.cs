/*
 * Authors the enemy animations as keyed clip definitions and hands out baked sets of them. A
 * request computes the walk cycle, looks for a cached set and, if there is none, reads the rest
 * pose from the joints, enumerates the definitions, bakes each and seals the set before storing
 * it. Four-legged looks take their clips from WolfClips, others from HumanoidClips, where the
 * weapon or the look picks the attack. The humanoid builders chain keys at fractions of the clip's
 * length and place events that tell the figure's owner when a blow lands or a clip ends. The cache
 * is the only shared state, and a lock guards it.
 */
using Engine;

namespace Art;

/// <summary>
/// The enemy clips, authored as keys relative to the rest pose and baked per kind of figure.
///
/// Timings at tempo 1 (each race multiplies them by its tempo: goblin 0.85, orc 1, ogre 1.35,
/// troll 1.15, wolf 0.8, ratkin 0.75):
/// - idle 1.2 s loop, breathing (short, because an attack waits for the end of the idle cycle); <c>OnIdleAnimFinished</c> at the end of every cycle;
/// - walk: one cycle is two steps, 2 × step length × scale ÷ move speed seconds, so feet keep pace
///   with the ground (the hips dip by leg × (1 − cos θ) at each foot plant);
/// - attack 1.0 s: wind-up to 40 %, snap to the blow at 50 % (<c>OnAttackInAnimFinished</c>),
///   follow-through, recovery; <c>OnAttackOutAnimFinished</c> at the end (ogre smash: blow at 62 %
///   of a longer clip; bow and sling release at 70 %, throws at 56 %, casts at 62 %);
/// - hit 0.38 s: snap back within 0.06 s, settle; <c>OnHitAnimFinished</c> at the end;
/// - dodge idle 0.8 s loop, crouched; dodge attack 0.45 s, out to the side in 0.12 s and back,
///   <c>OnDodgeAttackAnimFinished</c> at the end; dodge exit 0.3 s, <c>OnDodgeExitAnimFinished</c>;
/// - death 2.4 s: stagger, fall back (lands at 0.65 s with a small bounce), lie, sink into the ground
///   from 1.6 s; <c>OnDieAnimFinished</c> at the end, when nothing shows any more.
/// </summary>
public static class RaceClips
{
    /// <summary>
    /// Seconds before tempo. The humanoid clips don't all scale alike: idle, hit, dodge idle and
    /// death use the square root of the tempo, attacks the full tempo, and dodge attack and dodge
    /// exit none.
    /// </summary>
    public const float IdleLength = 1.2f;
    public const float AttackLength = 1.0f;
    public const float HitLength = 0.38f;
    public const float DodgeIdleLength = 0.8f;
    public const float DodgeAttackLength = 0.45f;
    public const float DodgeExitLength = 0.3f;
    public const float DeathLength = 2.4f;
    /// <summary>Death: the body hits the ground at this time (before the race's tempo).</summary>
    public const float DeathLandTime = 0.65f;
    /// <summary>Death: sinking starts here.</summary>
    public const float DeathSinkTime = 1.6f;

    /// <summary>
    /// Holds one set per kind of figure; entries are only added, so a set lives as long as the
    /// program. Touch it only inside the lock in For.
    /// </summary>
    private static readonly Dictionary<string, FigureClipSet> s_cache = new();

    /// <summary>Length of one walk cycle (two steps) for a look, scale and speed.</summary>
    public static float WalkCycle(RaceLook look, float scale, float moveSpeed)
    {
        // The floor keeps a standing or negative speed from dividing by zero or giving a negative
        // cycle.
        float speed = moveSpeed > 0.01f ? moveSpeed : 0.01f;
        // Step 0.5, scale 1 and speed 1 give a cycle of 1 s. At speed 0 the quotient is 100 s and
        // the clamp returns 4; at either limit the feet no longer match the ground speed.
        return Math.Clamp(2f * look.stepLength * scale / speed, 0.25f, 4f);
    }

    /// <summary>
    /// The joints must stand in their rest pose, because RigRest.From reads their current local
    /// transforms and the keys are offsets from those. They are read only on a cache miss: later
    /// figures with the same key share the set baked from the first one's joints.
    /// </summary>
    internal static FigureClipSet For(RaceLook look, FigureRole role, WeaponKind weapon, float scale, float moveSpeed, Transform?[] joints)
    {
        float cycle = WalkCycle(look, scale, moveSpeed);
        // Whatever changes the clips must be in this key. The look counts only through its race
        // and the cycle, so looks of one race share clips; speeds that give the same cycle,
        // rounded to four decimals, share them too.
        string key = $"{look.race}/{role}/{weapon}/{scale:0.000}/{cycle:0.0000}";
        // Held through the whole bake, so two threads asking for the same new key can't bake it
        // twice.
        lock (s_cache)
        {
            if (s_cache.TryGetValue(key, out var set)) return set;
            var rest = RigRest.From(joints);
            set = new FigureClipSet(rest);
            foreach (var def in Define(look, weapon, cycle)) set.Add(def.Bake(rest));
            set.Seal();
            // Stored last: if a definition or a bake throws, no half-filled set stays in the
            // cache.
            s_cache[key] = set;
            return set;
        }
    }

    /// <summary>The clip definitions of a figure kind (baking aside: tests read the keys' timing).</summary>
    public static IEnumerable<ClipDef> Define(RaceLook look, WeaponKind weapon, float walkCycle)
    {
        // This is an iterator, so nothing here runs, or throws, until the caller enumerates; For
        // does so inside its lock. The style matters only to the two-legged branch.
        var style = StyleFor(look, weapon);
        if (look.fourLegged)
        {
            yield return WolfClips.Idle(look);
            yield return WolfClips.Walk(look, walkCycle);
            yield return WolfClips.Attack(look);
            yield return WolfClips.Hit(look);
            yield return WolfClips.DodgeIdle(look);
            yield return WolfClips.DodgeAttack(look);
            yield return WolfClips.DodgeExit(look);
            yield return WolfClips.Death(look);
            yield break;
        }
        yield return HumanoidClips.Idle(look);
        // The weapon changes only this clip and the attack; it damps the swing of the arm that
        // carries a staff or spear.
        yield return HumanoidClips.Walk(look, walkCycle, weapon);
        yield return HumanoidClips.Attack(look, style);
        yield return HumanoidClips.Hit(look);
        yield return HumanoidClips.DodgeIdle(look);
        yield return HumanoidClips.DodgeAttack(look);
        yield return HumanoidClips.DodgeExit(look);
        yield return HumanoidClips.Death(look);
    }

    /// <summary>
    /// A ranged weapon or staff overrides the race's own attack: a look whose attack is Smash still
    /// gets Shoot with a bow. Smash, Swipe, Stab and the plain chop come only from look.attack.
    /// </summary>
    internal static AttackStyle StyleFor(RaceLook look, WeaponKind weapon) => weapon switch
    {
        WeaponKind.Bow => AttackStyle.Shoot,
        WeaponKind.Sling => AttackStyle.Sling,
        WeaponKind.Spear => AttackStyle.Throw,
        WeaponKind.Staff => AttackStyle.Cast,
        _ => look.attack,
    };
}

/// <summary>Clips of the two-legged races.</summary>
internal static class HumanoidClips
{
    public static ClipDef Idle(RaceLook L)
    {
        // The square root softens the tempo: 1.44 makes the idle 1.2 times as long, 1.44 s, not
        // 1.73 s.
        float len = RaceClips.IdleLength * MathF.Sqrt(L.tempo);
        var c = new ClipDef(FigureClips.Idle, len, ClipWrap.Loop);
        float h = len * 0.5f, w = L.weight;
        // The first and last keys are equal for each joint, or the loop would jump where it starts
        // over; the breath peaks at half time.
        c.Rot(Joint.Torso, 0, 0).Rot(Joint.Torso, h, 3f * w).Rot(Joint.Torso, len, 0);
        c.Rot(Joint.Head, 0, 0).Rot(Joint.Head, h, -2.5f, 4f).Rot(Joint.Head, len, 0);
        c.Move(Joint.Hips, 0, 0, 0, 0).Move(Joint.Hips, h, 0, -0.012f * L.leg, 0).Move(Joint.Hips, len, 0, 0, 0);
        // Pitch is the same on both arms but roll has opposite signs, so they open outwards
        // together.
        c.Rot(Joint.ArmL, 0, 0).Rot(Joint.ArmL, h, -3f, 0, -3f).Rot(Joint.ArmL, len, 0);
        c.Rot(Joint.ArmR, 0, 0).Rot(Joint.ArmR, h, -3f, 0, 3f).Rot(Joint.ArmR, len, 0);
        c.Rot(Joint.ForearmL, 0, 0).Rot(Joint.ForearmL, h, -5f).Rot(Joint.ForearmL, len, 0);
        c.Rot(Joint.ForearmR, 0, 0).Rot(Joint.ForearmR, h, -5f).Rot(Joint.ForearmR, len, 0);
        if (L.race == Race.Ratkin) TailSwish(c, len, 1);
        // Sits exactly on the clip's end, the latest time ClipDef.Event accepts apart from a tiny
        // tolerance.
        c.Event(len, FigureEvents.IdleFinished);
        return c;
    }

    public static ClipDef Walk(RaceLook L, float cycle, WeaponKind weapon)
    {
        var c = new ClipDef(FigureClips.Walk, cycle, ClipWrap.Loop);
        // The legs turn round at half, the hips bob at every quarter. theta below is the angle at
        // which a leg reaches half a step: step 0.6 on a leg of 0.5 gives asin(0.6), about 36.9
        // degrees. The clamp at 0.7 stops it near 44 degrees and keeps the arcsine defined for
        // long steps.
        float q = cycle * 0.25f, half = cycle * 0.5f;
        // Swing so that a foot sweeps one step under the hips while planted.
        float theta = MathF.Asin(Math.Clamp(L.stepLength * 0.5f / L.leg, 0f, 0.7f)) * MathUtil.Rad2Deg;
        // The height a straight leg loses when it leans by theta. For 36.9 degrees and a leg of
        // 0.5 that is 0.5 × (1 − 0.8) = 0.1, times the weight; heavier looks sink deeper.
        float dip = -L.leg * (1 - MathF.Cos(theta * MathUtil.Deg2Rad)) * L.weight;
        float arm = theta * (L.race == Race.Troll ? 1.1f : 0.75f);
        float w = L.weight;

        // Left leg: planted and sweeping back during the first half, swinging forward in the second.
        c.Rot(Joint.LegL, 0, -theta).Rot(Joint.LegL, half, theta, ease: Ease.Linear).Rot(Joint.LegL, cycle, -theta);
        // An easing shapes the stretch that ends at its key. Linear therefore belongs to the
        // planted half of each leg, here the second, so the foot sweeps back evenly; the swing
        // through the air keeps the default SmoothStep.
        c.Rot(Joint.LegR, 0, theta).Rot(Joint.LegR, half, -theta).Rot(Joint.LegR, cycle, theta, ease: Ease.Linear);
        // Lowest when both feet are down, highest over the planted foot.
        c.Move(Joint.Hips, 0, 0, dip, 0).Move(Joint.Hips, q, 0, 0, 0, Ease.OutCubic).Move(Joint.Hips, half, 0, dip, 0, Ease.InCubic)
         .Move(Joint.Hips, 3 * q, 0, 0, 0, Ease.OutCubic).Move(Joint.Hips, cycle, 0, dip, 0, Ease.InCubic);
        // Weight over the planted leg: hips roll and twist, the torso counters.
        c.Rot(Joint.Hips, 0, 0, 5f, 0).Rot(Joint.Hips, q, 0, 0, 2.5f * w).Rot(Joint.Hips, half, 0, -5f, 0)
         .Rot(Joint.Hips, 3 * q, 0, 0, -2.5f * w).Rot(Joint.Hips, cycle, 0, 5f, 0);
        // Yaw runs against the hips, −7 where they have 5, while the pitch of 4 to 5 degrees keeps
        // a forward lean through the whole cycle.
        c.Rot(Joint.Torso, 0, 4f, -7f, 0).Rot(Joint.Torso, q, 5f, 0, -1.5f * w).Rot(Joint.Torso, half, 4f, 7f, 0)
         .Rot(Joint.Torso, 3 * q, 5f, 0, 1.5f * w).Rot(Joint.Torso, cycle, 4f, -7f, 0);
        // Nods twice per cycle, once per step, and tips back to offset part of the torso's lean.
        c.Rot(Joint.Head, 0, -3f).Rot(Joint.Head, q, -1f).Rot(Joint.Head, half, -3f).Rot(Joint.Head, 3 * q, -1f).Rot(Joint.Head, cycle, -3f);
        // Arms swing against the legs; the weapon arm less.
        float armR = weapon is WeaponKind.Staff or WeaponKind.Spear ? arm * 0.25f : arm * 0.6f;
        // Starts at plus arm while the left leg starts at minus theta, so arm and leg on one side
        // swing oppositely. With theta 20 this arm reaches 15 degrees, the right one 9, or 3.75
        // with a staff or spear (a troll's swing is wider).
        c.Rot(Joint.ArmL, 0, arm).Rot(Joint.ArmL, half, -arm).Rot(Joint.ArmL, cycle, arm);
        c.Rot(Joint.ArmR, 0, -armR).Rot(Joint.ArmR, half, armR).Rot(Joint.ArmR, cycle, -armR);
        c.Rot(Joint.ForearmL, 0, 0).Rot(Joint.ForearmL, half, -14f).Rot(Joint.ForearmL, cycle, 0);
        c.Rot(Joint.ForearmR, 0, -10f).Rot(Joint.ForearmR, half, -4f).Rot(Joint.ForearmR, cycle, -10f);
        // Two swishes per cycle, one for each step.
        if (L.race == Race.Ratkin) TailSwish(c, cycle, 2);
        return c;
    }

    public static ClipDef Attack(RaceLook L, AttackStyle style)
    {
        // Every style returns a clip named FigureClips.Attack with AttackIn at its blow or release
        // and AttackOut at its end, so whoever plays it need not know the style. A new style must
        // keep to that; a value without a case becomes a chop.
        switch (style)
        {
            case AttackStyle.Smash: return Smash(L);
            case AttackStyle.Swipe: return Swipe(L);
            case AttackStyle.Stab: return Stab(L);
            case AttackStyle.Shoot: return Shoot(L);
            case AttackStyle.Sling: return SlingThrow(L);
            case AttackStyle.Throw: return Throw(L);
            case AttackStyle.Cast: return Cast(L);
            default: return Chop(L);
        }
    }

    // Overhead chop: raise the weapon behind the head, snap it down, follow through, recover.
    private static ClipDef Chop(RaceLook L)
    {
        float a = RaceClips.AttackLength * L.tempo;
        var c = new ClipDef(FigureClips.Attack, a, ClipWrap.Once);
        float up = a * 0.4f, hit = a * 0.5f, follow = a * 0.62f;
        // The keys at time 0 are needed: before its first key a joint takes that key's value, so
        // without them the arm would start the clip already raised.
        Rest(c, 0, Joint.ArmR, Joint.ForearmR, Joint.Torso, Joint.Hips, Joint.ArmL, Joint.Head);
        // InCubic on the blow gathers speed: halfway from up to hit only an eighth of the way is
        // done, so the pitch has gone from −155 to about −141 and the rest follows in the last
        // moments.
        c.Rot(Joint.ArmR, up, -155, 0, 12, Ease.OutCubic).Rot(Joint.ArmR, hit, -40, 0, 4, Ease.InCubic).Rot(Joint.ArmR, follow, -28, 0, 2, Ease.OutCubic).Rot(Joint.ArmR, a, 0);
        c.Rot(Joint.ForearmR, up, -70, ease: Ease.OutCubic).Rot(Joint.ForearmR, hit, -4, ease: Ease.InCubic).Rot(Joint.ForearmR, follow, -10).Rot(Joint.ForearmR, a, 0);
        c.Rot(Joint.Torso, up, -12, -16, 0, Ease.OutCubic).Rot(Joint.Torso, hit, 22, 10, 0, Ease.InCubic).Rot(Joint.Torso, follow, 26, 8, 0, Ease.OutCubic).Rot(Joint.Torso, a, 0);
        c.Rot(Joint.Hips, up, 0, -8, 0, Ease.OutCubic).Rot(Joint.Hips, hit, 0, 6, 0, Ease.InCubic).Rot(Joint.Hips, a, 0);
        // Offsets are fractions of the leg, so short and tall races shift their weight in
        // proportion.
        c.Move(Joint.Hips, up, 0, 0.01f * L.leg, -0.04f * L.leg, Ease.OutCubic).Move(Joint.Hips, hit, 0, -0.06f * L.leg, 0.08f * L.leg, Ease.InCubic).Move(Joint.Hips, a, 0, 0, 0);
        c.Rot(Joint.ArmL, up, -40, 0, -18).Rot(Joint.ArmL, hit, 10, 0, -10, Ease.InCubic).Rot(Joint.ArmL, a, 0);
        c.Rot(Joint.Head, up, -14).Rot(Joint.Head, hit, 6, ease: Ease.InCubic).Rot(Joint.Head, a, 0);
        // AttackIn shares the variable hit with the pose keys. Move the blow by changing that
        // fraction, so that event and pose stay together.
        c.Event(hit, FigureEvents.AttackIn).Event(a, FigureEvents.AttackOut);
        return c;
    }

    // Ogre: a slow, heavy overhead smash that squats into the blow.
    private static ClipDef Smash(RaceLook L)
    {
        // A tenth longer than the other melee swings at the same tempo: at tempo 1 the clip lasts
        // 1.1 s and the blow falls at about 0.68 s.
        float a = RaceClips.AttackLength * 1.1f * L.tempo;
        var c = new ClipDef(FigureClips.Attack, a, ClipWrap.Once);
        float up = a * 0.5f, hit = a * 0.62f, hold = a * 0.76f;
        Rest(c, 0, Joint.ArmR, Joint.ForearmR, Joint.ArmL, Joint.ForearmL, Joint.Torso, Joint.Hips, Joint.Head);
        // From hit to hold the pose barely changes, −30 to −24, which leaves the weapon lying in
        // the blow before the recovery.
        c.Rot(Joint.ArmR, up, -170, 0, 6, Ease.OutCubic).Rot(Joint.ArmR, hit, -30, 0, 0, Ease.InCubic).Rot(Joint.ArmR, hold, -24).Rot(Joint.ArmR, a, 0);
        c.Rot(Joint.ForearmR, up, -60, ease: Ease.OutCubic).Rot(Joint.ForearmR, hit, 0, ease: Ease.InCubic).Rot(Joint.ForearmR, hold, -6).Rot(Joint.ForearmR, a, 0);
        c.Rot(Joint.ArmL, up, -150, 0, -6, Ease.OutCubic).Rot(Joint.ArmL, hit, -40, 0, 0, Ease.InCubic).Rot(Joint.ArmL, hold, -34).Rot(Joint.ArmL, a, 0);
        c.Rot(Joint.ForearmL, up, -50, ease: Ease.OutCubic).Rot(Joint.ForearmL, hit, -10, ease: Ease.InCubic).Rot(Joint.ForearmL, a, 0);
        c.Rot(Joint.Torso, up, -18, ease: Ease.OutCubic).Rot(Joint.Torso, hit, 28, ease: Ease.InCubic).Rot(Joint.Torso, hold, 30).Rot(Joint.Torso, a, 0);
        c.Move(Joint.Hips, up, 0, 0.04f * L.leg, -0.06f, Ease.OutCubic).Move(Joint.Hips, hit, 0, -0.16f * L.leg, 0.1f, Ease.InCubic)
         .Move(Joint.Hips, hold, 0, -0.14f * L.leg, 0.1f).Move(Joint.Hips, a, 0, 0, 0);
        // The legs go one forward, one back and both outwards while the hips drop by 0.16 of the
        // leg, so the squat reads as bent under load.
        c.Rot(Joint.LegL, up, 4).Rot(Joint.LegL, hit, -14, 0, -5, Ease.InCubic).Rot(Joint.LegL, hold, -14, 0, -5).Rot(Joint.LegL, a, 0);
        c.Rot(Joint.LegR, up, 4).Rot(Joint.LegR, hit, 10, 0, 5, Ease.InCubic).Rot(Joint.LegR, hold, 10, 0, 5).Rot(Joint.LegR, a, 0);
        c.Rot(Joint.Head, up, -20).Rot(Joint.Head, hit, 8, ease: Ease.InCubic).Rot(Joint.Head, a, 0);
        c.Event(hit, FigureEvents.AttackIn).Event(a, FigureEvents.AttackOut);
        return c;
    }

    // Troll: a wide sideways sweep of the long arm.
    private static ClipDef Swipe(RaceLook L)
    {
        float a = RaceClips.AttackLength * L.tempo;
        var c = new ClipDef(FigureClips.Attack, a, ClipWrap.Once);
        float up = a * 0.42f, hit = a * 0.52f, follow = a * 0.64f;
        Rest(c, 0, Joint.ArmR, Joint.ForearmR, Joint.ArmL, Joint.Torso, Joint.Hips, Joint.Head);
        // The sweep lies in yaw and roll: from up to hit yaw goes from −30 to 30 and roll from 75
        // to 5, while pitch changes by only 15.
        c.Rot(Joint.ArmR, up, -95, -30, 75, Ease.OutCubic).Rot(Joint.ArmR, hit, -80, 30, 5, Ease.InCubic).Rot(Joint.ArmR, follow, -60, 40, -10, Ease.OutCubic).Rot(Joint.ArmR, a, 0);
        c.Rot(Joint.ForearmR, up, -40, ease: Ease.OutCubic).Rot(Joint.ForearmR, hit, -8, ease: Ease.InCubic).Rot(Joint.ForearmR, follow, -20).Rot(Joint.ForearmR, a, 0);
        // The torso turns 58 degrees into the blow and keeps turning, to 34, until follow, so the
        // swing carries through instead of stopping at the hit.
        c.Rot(Joint.Torso, up, -6, -32, 0, Ease.OutCubic).Rot(Joint.Torso, hit, 14, 26, 0, Ease.InCubic).Rot(Joint.Torso, follow, 16, 34, 0, Ease.OutCubic).Rot(Joint.Torso, a, 0);
        c.Rot(Joint.Hips, up, 0, -10, 0).Rot(Joint.Hips, hit, 0, 10, 0, Ease.InCubic).Rot(Joint.Hips, a, 0);
        c.Rot(Joint.ArmL, up, -30, 0, -30).Rot(Joint.ArmL, hit, 20, 0, -12, Ease.InCubic).Rot(Joint.ArmL, a, 0);
        c.Rot(Joint.Head, up, -10, 10).Rot(Joint.Head, hit, 6, -8, 0, Ease.InCubic).Rot(Joint.Head, a, 0);
        c.Move(Joint.Hips, up, 0, -0.02f * L.leg, 0).Move(Joint.Hips, hit, 0, -0.06f * L.leg, 0.1f, Ease.InCubic).Move(Joint.Hips, a, 0, 0, 0);
        c.Event(hit, FigureEvents.AttackIn).Event(a, FigureEvents.AttackOut);
        return c;
    }

    // Ratkin: cock the knife back, lunge and stab, scuttle back.
    private static ClipDef Stab(RaceLook L)
    {
        float a = RaceClips.AttackLength * L.tempo;
        var c = new ClipDef(FigureClips.Attack, a, ClipWrap.Once);
        float up = a * 0.36f, hit = a * 0.46f, follow = a * 0.58f;
        Rest(c, 0, Joint.ArmR, Joint.ForearmR, Joint.ArmL, Joint.Torso, Joint.Hips, Joint.LegL, Joint.LegR, Joint.Head);
        // The shoulder swings up from 10 to −88 while the forearm below opens from −95 to 10. Both
        // must share their times, as it is the two together that make a straight thrust.
        c.Rot(Joint.ArmR, up, 10, 0, 14, Ease.OutCubic).Rot(Joint.ArmR, hit, -88, 0, 2, Ease.InCubic).Rot(Joint.ArmR, follow, -80).Rot(Joint.ArmR, a, 0);
        c.Rot(Joint.ForearmR, up, -95, ease: Ease.OutCubic).Rot(Joint.ForearmR, hit, 10, ease: Ease.InCubic).Rot(Joint.ForearmR, follow, 0).Rot(Joint.ForearmR, a, 0);
        c.Rot(Joint.Torso, up, -6, -18, 0, Ease.OutCubic).Rot(Joint.Torso, hit, 24, 12, 0, Ease.InCubic).Rot(Joint.Torso, follow, 22, 8, 0).Rot(Joint.Torso, a, 0);
        c.Move(Joint.Hips, up, 0, -0.12f * L.leg, -0.06f, Ease.OutCubic).Move(Joint.Hips, hit, 0, -0.08f * L.leg, 0.16f, Ease.InCubic)
         .Move(Joint.Hips, follow, 0, -0.08f * L.leg, 0.15f).Move(Joint.Hips, a, 0, 0, 0);
        // Opposite signs on the two legs make the lunge; both keep almost the same angle until
        // follow and then step back to rest.
        c.Rot(Joint.LegL, up, 8).Rot(Joint.LegL, hit, -28, ease: Ease.InCubic).Rot(Joint.LegL, follow, -26).Rot(Joint.LegL, a, 0);
        c.Rot(Joint.LegR, up, 10).Rot(Joint.LegR, hit, 22, ease: Ease.InCubic).Rot(Joint.LegR, follow, 20).Rot(Joint.LegR, a, 0);
        c.Rot(Joint.ArmL, up, 20, 0, -20).Rot(Joint.ArmL, hit, 35, 0, -15, Ease.InCubic).Rot(Joint.ArmL, a, 0);
        c.Rot(Joint.Head, up, -8).Rot(Joint.Head, hit, -12, ease: Ease.InCubic).Rot(Joint.Head, a, 0);
        // Rest above does not list the tail, so it gets its own key at 0. Only a ratkin look is
        // given tail keys.
        if (L.race == Race.Ratkin) { c.Rot(Joint.Tail, 0, 0).Rot(Joint.Tail, up, 18).Rot(Joint.Tail, hit, -15, ease: Ease.InCubic).Rot(Joint.Tail, a, 0); }
        c.Event(hit, FigureEvents.AttackIn).Event(a, FigureEvents.AttackOut);
        return c;
    }

    // Bow: raise, draw to the chin, release (the arrow leaves), lower.
    private static ClipDef Shoot(RaceLook L)
    {
        // Has its own base length instead of AttackLength, so changing that constant leaves the
        // bow, sling, spear and staff clips as they are.
        float a = 1.3f * L.tempo;
        var c = new ClipDef(FigureClips.Attack, a, ClipWrap.Once);
        float raise = a * 0.3f, drawn = a * 0.64f, release = a * 0.7f, after = a * 0.8f;
        Rest(c, 0, Joint.ArmL, Joint.ForearmL, Joint.ArmR, Joint.ForearmR, Joint.Torso, Joint.Head);
        // The look's hunch enters as an angle: with hunch 20 the bow arm is raised to −75 instead
        // of −95, the torso leans back 12 and the head tips forward 8.
        c.Rot(Joint.ArmL, raise, -95 + L.hunch, 0, 8, Ease.OutCubic).Rot(Joint.ArmL, release, -95 + L.hunch, 0, 8).Rot(Joint.ArmL, after, -92 + L.hunch, 0, 8).Rot(Joint.ArmL, a, 0);
        c.Rot(Joint.ForearmL, raise, 24, ease: Ease.OutCubic).Rot(Joint.ForearmL, release, 24).Rot(Joint.ForearmL, a, 0);
        c.Rot(Joint.ArmR, raise, -80 + L.hunch, 0, -20, Ease.OutCubic).Rot(Joint.ArmR, drawn, -85 + L.hunch, 30, -35, Ease.SmoothStep).Rot(Joint.ArmR, release, -85 + L.hunch, 30, -35)
         .Rot(Joint.ArmR, after, -70 + L.hunch, 50, -10, Ease.OutCubic).Rot(Joint.ArmR, a, 0);
        // The keys at drawn and release are equal, so the full draw is held for 6 % of the clip
        // before the string is let go.
        c.Rot(Joint.ForearmR, raise, -40, ease: Ease.OutCubic).Rot(Joint.ForearmR, drawn, -120).Rot(Joint.ForearmR, release, -120).Rot(Joint.ForearmR, after, -90, ease: Ease.OutCubic).Rot(Joint.ForearmR, a, 0);
        c.Rot(Joint.Torso, raise, -L.hunch * 0.6f, -10, 0).Rot(Joint.Torso, drawn, -L.hunch * 0.6f, -16, 0).Rot(Joint.Torso, release, -L.hunch * 0.6f, -16, 0)
         .Rot(Joint.Torso, after, -L.hunch * 0.5f - 4, -12, 0, Ease.OutCubic).Rot(Joint.Torso, a, 0);
        c.Rot(Joint.Head, raise, L.hunch * 0.4f, 8).Rot(Joint.Head, release, L.hunch * 0.4f, 12).Rot(Joint.Head, a, 0);
        c.Event(release, FigureEvents.AttackIn).Event(a, FigureEvents.AttackOut);
        return c;
    }

    // Sling: whirl overhead twice, release forward.
    private static ClipDef SlingThrow(RaceLook L)
    {
        float a = 1.2f * L.tempo;
        var c = new ClipDef(FigureClips.Attack, a, ClipWrap.Once);
        float up = a * 0.2f, release = a * 0.7f, after = a * 0.8f;
        Rest(c, 0, Joint.ArmR, Joint.ForearmR, Joint.Torso, Joint.ArmL);
        c.Rot(Joint.ArmR, up, -170, 0, 10, Ease.OutCubic);
        // Angles are interpolated as Euler numbers before they become quaternions, so counting on
        // to 720 gives two real turns. The four keys fall at about 0.31, 0.42, 0.53 and 0.64 of
        // the clip; dividing by 4.5 leaves the last stretch, up to 0.7, for the throw.
        for (int i = 1; i <= 4; i++) c.Rot(Joint.ArmR, up + (release - up) * (i / 4.5f), -170, i * 180f, 10, Ease.Linear);
        // Yaw stays at 720 to the end, which is the same pose as 0. A last key of 0 would spin the
        // arm back through both turns during the recovery.
        c.Rot(Joint.ArmR, release, -75, 720, 0, Ease.InCubic).Rot(Joint.ArmR, after, -60, 720, 0).Rot(Joint.ArmR, a, 0, 720, 0);
        c.Rot(Joint.ForearmR, up, -10).Rot(Joint.ForearmR, release, 0).Rot(Joint.ForearmR, a, 0);
        c.Rot(Joint.Torso, up, -8, -10, 0).Rot(Joint.Torso, release - a * 0.1f, -10, -18, 0).Rot(Joint.Torso, release, 18, 12, 0, Ease.InCubic).Rot(Joint.Torso, a, 0);
        c.Rot(Joint.ArmL, up, -30, 0, -20).Rot(Joint.ArmL, release, 10, 0, -10).Rot(Joint.ArmL, a, 0);
        c.Event(release, FigureEvents.AttackIn).Event(a, FigureEvents.AttackOut);
        return c;
    }

    // Spear throw: wind back over the shoulder, hurl.
    private static ClipDef Throw(RaceLook L)
    {
        float a = 1.25f * L.tempo;
        var c = new ClipDef(FigureClips.Attack, a, ClipWrap.Once);
        float back = a * 0.45f, release = a * 0.56f, follow = a * 0.68f;
        Rest(c, 0, Joint.ArmR, Joint.ForearmR, Joint.ArmL, Joint.Torso, Joint.Hips, Joint.Head);
        // From back to release the shoulder turns 70 degrees while the WeaponMount keys below
        // change by only 7, so the arm drives the throw and the spear tips over mainly afterwards.
        c.Rot(Joint.ArmR, back, -150, -10, 25, Ease.OutCubic).Rot(Joint.ArmR, release, -80, 5, 10, Ease.InCubic).Rot(Joint.ArmR, follow, -45).Rot(Joint.ArmR, a, 0);
        c.Rot(Joint.ForearmR, back, -50, ease: Ease.OutCubic).Rot(Joint.ForearmR, release, -5, ease: Ease.InCubic).Rot(Joint.ForearmR, a, 0);
        c.Rot(Joint.Torso, back, -14, -28, 0, Ease.OutCubic).Rot(Joint.Torso, release, 16, 14, 0, Ease.InCubic).Rot(Joint.Torso, follow, 22, 18, 0).Rot(Joint.Torso, a, 0);
        c.Rot(Joint.ArmL, back, -80, 0, -10).Rot(Joint.ArmL, release, 15, 0, -15, Ease.InCubic).Rot(Joint.ArmL, a, 0);
        c.Move(Joint.Hips, back, 0, 0, -0.08f * L.leg).Move(Joint.Hips, release, 0, -0.04f * L.leg, 0.1f * L.leg, Ease.InCubic).Move(Joint.Hips, a, 0, 0, 0);
        c.Rot(Joint.Head, back, -6, 10).Rot(Joint.Head, release, 4, ease: Ease.InCubic).Rot(Joint.Head, a, 0);
        // Over the shoulder the spear points ahead; it swings through as it leaves the hand.
        c.Rot(Joint.WeaponMount, 0, 0).Rot(Joint.WeaponMount, back, -147).Rot(Joint.WeaponMount, release, -140).Rot(Joint.WeaponMount, follow, -60).Rot(Joint.WeaponMount, a, 0);
        c.Event(release, FigureEvents.AttackIn).Event(a, FigureEvents.AttackOut);
        return c;
    }

    // Staff: raise it high, gather, thrust forward as the spell goes.
    private static ClipDef Cast(RaceLook L)
    {
        float a = 1.3f * L.tempo;
        var c = new ClipDef(FigureClips.Attack, a, ClipWrap.Once);
        float up = a * 0.45f, cast = a * 0.62f, hold = a * 0.75f;
        Rest(c, 0, Joint.ArmR, Joint.ForearmR, Joint.ArmL, Joint.ForearmL, Joint.Torso, Joint.Head, Joint.Hips);
        // The WeaponMount keys below hold 150 from up to hold, so on the cast the staff is tipped
        // by the arm and torso, not the wrist.
        c.Rot(Joint.ArmR, up, -125, 0, 10, Ease.OutCubic).Rot(Joint.ArmR, cast, -75, 0, 4, Ease.InCubic).Rot(Joint.ArmR, hold, -72).Rot(Joint.ArmR, a, 0);
        c.Rot(Joint.ForearmR, up, -10).Rot(Joint.ForearmR, cast, -30, ease: Ease.InCubic).Rot(Joint.ForearmR, a, 0);
        c.Rot(Joint.ArmL, up, -110, 0, -25, Ease.OutCubic).Rot(Joint.ArmL, cast, -70, 0, -30, Ease.InCubic).Rot(Joint.ArmL, hold, -65, 0, -30).Rot(Joint.ArmL, a, 0);
        c.Rot(Joint.ForearmL, up, -20).Rot(Joint.ForearmL, cast, 0).Rot(Joint.ForearmL, a, 0);
        c.Rot(Joint.Torso, up, -14).Rot(Joint.Torso, cast, 12, ease: Ease.InCubic).Rot(Joint.Torso, hold, 10).Rot(Joint.Torso, a, 0);
        c.Rot(Joint.Head, up, -18).Rot(Joint.Head, cast, 6, ease: Ease.InCubic).Rot(Joint.Head, a, 0);
        c.Move(Joint.Hips, up, 0, 0.03f * L.leg, 0).Move(Joint.Hips, cast, 0, -0.05f * L.leg, 0.04f, Ease.InCubic).Move(Joint.Hips, a, 0, 0, 0);
        // The wrist turns so the staff stands upright overhead and points at the enemy on the cast.
        c.Rot(Joint.WeaponMount, 0, 0).Rot(Joint.WeaponMount, up, 150).Rot(Joint.WeaponMount, hold, 150).Rot(Joint.WeaponMount, a, 0);
        c.Event(cast, FigureEvents.AttackIn).Event(a, FigureEvents.AttackOut);
        return c;
    }

    public static ClipDef Hit(RaceLook L)
    {
        float a = RaceClips.HitLength * MathF.Sqrt(L.tempo);
        var c = new ClipDef(FigureClips.Hit, a, ClipWrap.Once);
        // The snap is a fixed time whatever the tempo, so a slow race flinches as sharply as a
        // quick one; only the settling stretches. It has to come before settle, which is about
        // 0.21 s at tempo 1.
        float snap = 0.06f, settle = a * 0.55f;
        Rest(c, 0, Joint.Torso, Joint.Head, Joint.ArmL, Joint.ArmR, Joint.Hips);
        c.Rot(Joint.Torso, snap, -16, 6, 0, Ease.OutCubic).Rot(Joint.Torso, settle, 4, 0, 0).Rot(Joint.Torso, a, 0);
        // Rest writes no scale, so the start is keyed here. The end must be one again: no other
        // humanoid clip keys scale, so none would undo a squash left behind.
        c.Scale(Joint.Torso, 0, 1, 1, 1).Scale(Joint.Torso, snap, 1.06f, 0.92f, 1.06f, Ease.OutCubic).Scale(Joint.Torso, settle, 0.98f, 1.02f, 0.98f).Scale(Joint.Torso, a, 1, 1, 1);
        c.Rot(Joint.Head, snap, -22, -8, 0, Ease.OutCubic).Rot(Joint.Head, settle, 5).Rot(Joint.Head, a, 0);
        c.Rot(Joint.ArmL, snap, -20, 0, -22, Ease.OutCubic).Rot(Joint.ArmL, a, 0);
        c.Rot(Joint.ArmR, snap, -20, 0, 22, Ease.OutCubic).Rot(Joint.ArmR, a, 0);
        c.Move(Joint.Hips, snap, 0, -0.02f * L.leg, -0.07f * L.leg, Ease.OutCubic).Move(Joint.Hips, a, 0, 0, 0);
        if (L.race == Race.Ratkin) { c.Rot(Joint.Tail, 0, 0).Rot(Joint.Tail, snap, 25, ease: Ease.OutCubic).Rot(Joint.Tail, a, 0); }
        c.Event(a, FigureEvents.HitFinished);
        return c;
    }

    // Crouch shared by the three dodge clips.
    private static void Crouch(ClipDef c, RaceLook L, float t, float depth = 1f, Ease ease = Ease.SmoothStep)
    {
        // One call writes a key for each of nine joints at time t. Every value is multiplied by
        // depth, so 0 is the rest pose, 1 the normal crouch, and 1.25 drops the hips by 0.125 of
        // the leg. Keep all values proportional to depth, since DodgeExit relies on 0 meaning
        // rest.
        c.Move(Joint.Hips, t, 0, -0.1f * L.leg * depth, 0, ease);
        c.Rot(Joint.Torso, t, 12 * depth, 0, 0, ease);
        c.Rot(Joint.Head, t, -10 * depth, 0, 0, ease);
        c.Rot(Joint.LegL, t, -14 * depth, 0, -7 * depth, ease);
        c.Rot(Joint.LegR, t, 12 * depth, 0, 7 * depth, ease);
        c.Rot(Joint.ArmL, t, -35 * depth, 0, -12 * depth, ease);
        c.Rot(Joint.ArmR, t, -30 * depth, 0, 12 * depth, ease);
        c.Rot(Joint.ForearmL, t, -30 * depth, 0, 0, ease);
        c.Rot(Joint.ForearmR, t, -25 * depth, 0, 0, ease);
    }

    public static ClipDef DodgeIdle(RaceLook L)
    {
        float a = RaceClips.DodgeIdleLength * MathF.Sqrt(L.tempo);
        var c = new ClipDef(FigureClips.DodgeIdle, a, ClipWrap.Loop);
        Crouch(c, L, 0);
        // Sinks a quarter deeper at half time and returns to depth 1, so the loop closes.
        Crouch(c, L, a * 0.5f, 1.25f);
        Crouch(c, L, a);
        c.Rot(Joint.Model, 0, 0, -6, 0).Rot(Joint.Model, a * 0.5f, 0, 6, 0).Rot(Joint.Model, a, 0, -6, 0);
        if (L.race == Race.Ratkin) TailSwish(c, a, 1);
        return c;
    }

    public static ClipDef DodgeAttack(RaceLook L)
    {
        float a = RaceClips.DodgeAttackLength;
        var c = new ClipDef(FigureClips.DodgeAttack, a, ClipWrap.Once);
        // Plain seconds that fit the fixed length of 0.45 s; a shorter clip must still leave room
        // after stay for the way back.
        float out_ = 0.12f, stay = 0.24f;
        // Narrow figures still step out 0.36, the result for the minimum width of 0.4; a shoulder
        // width of 0.6 gives 0.54.
        float side = MathF.Max(L.shoulderWidth, 0.4f) * 0.9f;
        // Starts and ends at depth 1, the crouch in which DodgeIdle starts and ends and from which
        // DodgeExit rises.
        Crouch(c, L, 0);
        Crouch(c, L, out_, 0.7f, Ease.OutCubic);
        Crouch(c, L, stay, 1.1f);
        Crouch(c, L, a);
        // Moves Model, so the whole figure shifts, and brings it back to zero by the end.
        c.Move(Joint.Model, 0, 0, 0, 0).Move(Joint.Model, out_, side, 0.02f * L.leg, 0, Ease.OutCubic).Move(Joint.Model, stay, side, 0, 0).Move(Joint.Model, a, 0, 0, 0);
        // The lean peaks at 0.072 s, before the sidestep is complete, then tips 4 degrees the
        // other way at stay, so the body seems to lead and then brake.
        c.Rot(Joint.Model, 0, 0).Rot(Joint.Model, out_ * 0.6f, 0, 0, -12, Ease.OutCubic).Rot(Joint.Model, stay, 0, 0, 4).Rot(Joint.Model, a, 0);
        c.Event(a, FigureEvents.DodgeAttackFinished);
        return c;
    }

    public static ClipDef DodgeExit(RaceLook L)
    {
        float a = RaceClips.DodgeExitLength;
        var c = new ClipDef(FigureClips.DodgeExit, a, ClipWrap.Once);
        Crouch(c, L, 0);
        // Depth 0 makes every crouch value zero, so the clip ends in the rest pose.
        Crouch(c, L, a, 0f, Ease.OutCubic);
        c.Move(Joint.Model, 0, 0, 0, 0).Move(Joint.Model, a, 0, 0, 0);
        c.Rot(Joint.Model, 0, 0).Rot(Joint.Model, a, 0);
        c.Event(a, FigureEvents.DodgeExitFinished);
        return c;
    }

    public static ClipDef Death(RaceLook L)
    {
        float tempo = MathF.Sqrt(L.tempo);
        float a = RaceClips.DeathLength * tempo;
        var c = new ClipDef(FigureClips.Death, a, ClipWrap.Once);
        // All moments share one factor, so their order holds at any tempo. At tempo 1 the body
        // staggers at 0.15 s, lands at 0.65, bounces at 0.75 and lies still from 0.85.
        float stagger = 0.15f * tempo, land = RaceClips.DeathLandTime * tempo, bounce = land + 0.1f * tempo, settle = land + 0.2f * tempo;
        float sink = RaceClips.DeathSinkTime * tempo;
        // Everyone falls back, away from the barricade (a big one falling forward would lie through
        // the wall); the heavy ones twist as they go down.
        const float dir = -1f;
        float twist = L.race is Race.Ogre or Race.Troll ? 22f : 6f;
        // Lying is 88 degrees backwards. The lift raises the figure by almost half its thickness,
        // so the back rests on the ground instead of in it: a torso 0.3 deep gives 0.135.
        float lie = 88f * dir, lift = MathF.Max(L.torsoDepth, 0.15f) * 0.45f;
        // Takes the larger of depth and width because a twisted body lies partly on its side, and
        // adds 0.3 to spare: a torso 0.5 wide goes down to −0.8.
        float sinkDepth = -(MathF.Max(L.torsoDepth, L.torsoWidth) + 0.3f);
        Rest(c, 0, Joint.Model, Joint.Torso, Joint.Head, Joint.ArmL, Joint.ArmR, Joint.Hips, Joint.LegL, Joint.LegR);
        c.Move(Joint.Model, 0, 0, 0, 0);
        c.Rot(Joint.Torso, stagger, 18 * dir, 0, 6, Ease.OutCubic);
        c.Rot(Joint.Head, stagger, -26, 10, 0, Ease.OutCubic);
        c.Move(Joint.Hips, stagger, 0, -0.05f * L.leg, 0.08f * L.leg * dir, Ease.OutCubic);
        c.Rot(Joint.Model, stagger, 6 * dir, 0, 3, Ease.OutCubic);
        // Fall: accelerate into the ground, bounce a little, settle.
        c.Rot(Joint.Model, land, lie, 0, twist, Ease.InCubic).Rot(Joint.Model, bounce, lie * 0.9f, 0, twist, Ease.OutCubic).Rot(Joint.Model, settle, lie, 0, twist, Ease.InCubic);
        // The second key, with the same height, holds the body on the ground until sink. Without
        // it the descent would begin at the landing.
        c.Move(Joint.Model, land, 0, lift, 0, Ease.InCubic).Move(Joint.Model, sink, 0, lift, 0);
        c.Rot(Joint.Torso, land, 8 * dir, 0, 0, Ease.InCubic).Rot(Joint.Torso, settle, 4 * dir);
        c.Rot(Joint.Head, land, 30 * dir, 0, 0, Ease.InCubic).Rot(Joint.Head, bounce, 10 * dir).Rot(Joint.Head, settle, 20 * dir);
        // With dir at −1 the factor is −0.3, so the arm's pitch becomes 21 at the landing and 24
        // when settled, while the roll throws the arms wide.
        c.Rot(Joint.ArmL, land, -70 * (dir > 0 ? 1 : -0.3f), 0, -65, Ease.InCubic).Rot(Joint.ArmL, settle, -80 * (dir > 0 ? 1 : -0.3f), 0, -70);
        c.Rot(Joint.ArmR, land, -60 * (dir > 0 ? 1 : -0.3f), 0, 70, Ease.InCubic).Rot(Joint.ArmR, settle, -70 * (dir > 0 ? 1 : -0.3f), 0, 75);
        // These are the legs' last keys; a joint keeps its last value to the end of the clip, so
        // they stay sprawled.
        c.Rot(Joint.LegL, land, -10, 0, -8).Rot(Joint.LegR, land, 6, 0, 10);
        c.Move(Joint.Hips, land, 0, 0, 0, Ease.InCubic);
        // Sink out of sight before the end.
        c.Move(Joint.Model, a, 0, sinkDepth, 0, Ease.InCubic);
        // Repeats the rotation from settle, so the body sinks flat. InCubic on the move above
        // makes it start slowly, with an eighth of the way done at half time.
        c.Rot(Joint.Model, a, lie, 0, twist);
        c.Event(a, FigureEvents.DieFinished);
        return c;
    }

    /// <summary>Keys every listed joint at its rest pose at a time (a clean start or end).</summary>
    internal static void Rest(ClipDef c, float t, params Joint[] joints)
    {
        // Positions are keyed only for Hips and Model, the joints the humanoid clips move. A clip
        // that moves another joint, or scales one, must write its own starting key.
        foreach (var j in joints)
        {
            c.Rot(j, t, 0);
            if (j is Joint.Hips or Joint.Model) c.Move(j, t, 0, 0, 0);
        }
    }

    /// <summary>
    /// Writes an odd number of keys with alternating sides, so the last equals the first and the
    /// loop closes. cycles must be at least 1, since the step is divided by it.
    /// </summary>
    private static void TailSwish(ClipDef c, float len, int cycles)
    {
        float step = len / (cycles * 2);
        for (int i = 0; i <= cycles * 2; i++)
        {
            float s = i % 2 == 0 ? 1 : -1;
            c.Rot(Joint.Tail, i * step, 0, 16 * s, 0);
            // The second tail joint trails the first by 35 % of a step, like a whip. For length
            // 1.2 and one cycle its keys fall at 0.21, 0.81 and 1.2; the last would be at 1.41,
            // and without the Min ClipDef would throw for a key outside the clip.
            c.Rot(Joint.Tail2, Math.Min(len, i * step + step * 0.35f), 0, 22 * s, 0);
        }
    }
}
