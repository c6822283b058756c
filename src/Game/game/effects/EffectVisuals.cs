/*
 * Draws the spells along two paths, both switched on by Install, which has to run before the
 * templates are built. Decorate hooks handlers onto an effect, so that its start, each chain jump
 * or a zone's end emits or removes timed particles. Update runs each frame and redraws the
 * statuses of the listed enemies and the boss from their applied attributes.
 * EffectContent.s_decorate doubles as the on switch: while it is null, the handlers that emit and
 * Update do nothing. Both paths share one random generator, and Update also keeps the clock and
 * the budget that limit the trails.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The looks of the spells, built from small primitives through the engine's particles: each template's
/// start (through <see cref="EffectContent.s_decorate"/>) emits its burst, cloud, blast or arcs, and every
/// frame the enemies under a status show it (stars or a ring while stunned, ice while frozen, a bubble
/// while shielded, flames while burning, bubbles while poisoned). Installed by hosts that draw; headless
/// runs never install it, and it draws from its own random numbers so play stays the same either way.
/// </summary>
public sealed class EffectVisuals : EngineSystem
{
    public static readonly Mesh Spark = Primitives.cube;
    public static readonly Mesh Ball = Primitives.sphere;
    public static readonly Mesh Flame = Primitives.cone;
    /// <summary>
    /// Radius 0.5 and height 1 around the origin make this mesh one unit wide and high, so a scale
    /// given to it reads directly as diameter and height. Without caps it is an open band, where
    /// Disc is closed.
    /// </summary>
    public static readonly Mesh Ring = new MeshBuilder().Frustum(new Vector3(0, -0.5f, 0), 0.5f, 0.5f, 1f, sides: 16, caps: false).ToMesh("FxRing").MakeReadOnly();
    public static readonly Mesh Disc = new MeshBuilder().Frustum(new Vector3(0, -0.5f, 0), 0.5f, 0.5f, 1f, sides: 12).ToMesh("FxDisc").MakeReadOnly();
    public static readonly Mesh Ice = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("FxIce").MakeReadOnly();

    private static readonly Color Lightning = new(1f, 0.97f, 0.6f, 1f);
    private static readonly Color LightningCore = new(0.75f, 0.85f, 1f, 1f);
    private static readonly Color Fire = new(1f, 0.55f, 0.12f, 1f);
    private static readonly Color FireTip = new(1f, 0.9f, 0.3f, 1f);
    private static readonly Color Blood = new(0.75f, 0.05f, 0.12f, 1f);
    private static readonly Color PoisonGreen = new(0.35f, 0.85f, 0.25f, 0.55f);
    private static readonly Color IceBlue = new(0.65f, 0.88f, 1f, 0.5f);
    private static readonly Color Star = new(1f, 0.9f, 0.25f, 1f);
    private static readonly Color ShieldBlue = new(0.45f, 0.75f, 1f, 0.38f);
    private static readonly Color Weak = new(0.6f, 0.35f, 0.85f, 1f);
    private static readonly Color SlowBlue = new(0.55f, 0.7f, 1f, 0.8f);
    private static readonly Color Dust = new(0.78f, 0.72f, 0.6f, 0.6f);
    private static readonly Color Smoke = new(0.25f, 0.22f, 0.2f, 0.6f);

    /// <summary>
    /// All the random looks draw from this one generator. New looks should use it too and not Rand,
    /// from which EffectSummonProjectile takes its volley sizes and distances: an extra draw there
    /// would change where projectiles land.
    /// </summary>
    private readonly Random m_random = new(7);
    /// <summary>
    /// Counts enemies, not particles: Trail emits two particles per call, so one emitting frame
    /// adds at most 48.
    /// </summary>
    private const int MaxTrails = 24;
    private int m_trailsLeft;
    private float m_emitClock;

    /// <summary>Turns the looks on: templates built from now on carry them, and the statuses are drawn.</summary>
    public static void Install()
    {
        // Set before the system is fetched because Active and Update both read this hook as the
        // sign that looks are on.
        EffectContent.s_decorate = Decorate;
        _ = Loop.GetSystem<EffectVisuals>();
    }

    /// <summary>The day is left: nothing of its looks stays on the field.</summary>
    public static void OnDayLeft()
    {
        // The check keeps a host that never installed the looks from touching the particles at
        // all.
        if (EffectContent.s_decorate != null) Particles.Current.Clear();
    }

    /// <summary>
    /// Looked up each time a handler fires, not when it is attached, so effects decorated earlier
    /// fall silent once the hook is null.
    /// </summary>
    private static EffectVisuals? Active => EffectContent.s_decorate == null ? null : Loop.GetSystem<EffectVisuals>();
    private static Particles Fx => Particles.Current;

    private static void Decorate(string name, Effect effect)
    {
        // The handler is added to the event, so decorating the same effect twice would draw its
        // start twice. The jump handler below is assigned instead and replaces any earlier one.
        effect.m_onEffectStarted.Add(() => Active?.OnStarted(name, effect));
        // A zone's cloud lasts as long as the zone, which may be cut short.
        if (effect is EffectZone) effect.m_onEffectEnded.Add(() => Particles.Current.Kill(effect));
        if (effect is EffectChain chain) chain.m_onJump = (from, to) => Active?.Arc(from, to, chain);
    }

    private float R(float min, float max) => min + (float)m_random.NextDouble() * (max - min);
    /// <summary>
    /// Each axis is drawn separately, so the points fill a cube of half side r, and a corner lies
    /// about 1.73 r from the centre.
    /// </summary>
    private Vector3 InSphere(float r) => new(R(-r, r), R(-r, r), R(-r, r));

    /// <summary>
    /// Gives the first enemy held by an attribute, or null when none holds one; OnStarted then
    /// places the look at the effect's own position.
    /// </summary>
    private static Enemy? Target(Effect e)
    {
        var a = e.Attributes;
        for (int i = 0; i < a.Count; i++) if (a[i].AffectedEnemy is { } enemy) return enemy;
        return null;
    }

    private void OnStarted(string name, Effect effect)
    {
        var enemy = Target(effect);
        var at = enemy?.BodyCenter ?? effect.CachedTransform.position;
        // A name without a case draws nothing at its start. A chain is still seen through its jump
        // handler, and lasting statuses through ShowStatus.
        switch (name)
        {
            case EffectContent.LIGHTNING:
                Burst(at, 10, Lightning, 0.08f, 6f, 0.3f, FxBlend.Glow);
                Fx.Emit(Ball, at, 0.9f, new Color(1f, 1f, 0.8f, 0.9f), 0.15f, FxBlend.Glow).grow = 0.2f;
                break;
            case EffectContent.EXPLOSION:
                // Uses the enemy's foot position, not the body centre in at, because Blast adds
                // its own lift above the ground. The radius is that of the instant damage, or 2 if
                // the effect has none.
                Blast(enemy != null ? enemy.CachedTransform.position : at, effect.GetAttributeInstantDamage()?.Radius ?? 2f);
                break;
            case EffectContent.PUSH:
                Burst(at, 8, Dust, 0.18f, 3f, 0.45f, FxBlend.Fade, drag: 3f);
                break;
            case EffectContent.PUSH_AREA:
                // GroundRing takes a diameter, hence the doubling: the fallback radius of 2.5
                // gives a ring 5 wide.
                GroundRing(enemy != null ? enemy.CachedTransform.position : at, (effect.GetAttributePush()?.Radius ?? 2.5f) * 2f, Dust, 0.5f);
                Burst(at, 14, Dust, 0.22f, 4f, 0.5f, FxBlend.Fade, drag: 3f);
                break;
            case EffectContent.FREEZE:
                Burst(at, 12, new Color(0.85f, 0.95f, 1f, 1f), 0.1f, 4f, 0.4f, FxBlend.Solid, gravity: 6f);
                break;
            case EffectContent.DAMAGE_REDUCTION:
                GroundRing(enemy != null ? enemy.CachedTransform.position : at, 1.4f, Weak with { a = 0.8f }, 0.5f);
                break;
            case EffectContent.SLOW_DOWN:
                Burst(at, 6, SlowBlue, 0.12f, 2f, 0.4f, FxBlend.Glow);
                break;
            case EffectContent.POISON_SPLASH:
                // The cloud needs the zone's radius and duration, so an effect of this name that
                // is not a zone draws nothing.
                if (effect is EffectZone zone) Cloud(zone);
                break;
            case EffectContent.BURN:
            case EffectContent.BLOODBURN:
                Burst(at, 8, name == EffectContent.BURN ? Fire : Blood, 0.12f, 3f, 0.35f, FxBlend.Glow);
                break;
        }
    }

    private void Burst(Vector3 at, int n, Color c, float size, float speed, float life, FxBlend blend, float gravity = 0, float drag = 0)
    {
        for (int i = 0; i < n; i++)
        {
            // Emit hands back a reference to the stored particle; without ref here, the settings
            // below would go to a local copy and be lost.
            ref var f = ref Fx.Emit(Spark, at + InSphere(0.2f), size * R(0.7f, 1.3f), c, life * R(0.7f, 1.2f), blend);
            // The added 0.3 tilts the random direction upwards before it is normalised, so length
            // comes from speed alone: with speed 6 the sparks fly at 3 to 6.
            f.velocity = Vector3.Normalize(InSphere(1f) + new Vector3(0, 0.3f, 0)) * speed * R(0.5f, 1f);
            f.endColor = c with { a = 0 };
            f.gravity = gravity;
            f.drag = drag;
            f.grow = 0.3f;
            f.rotation = Quaternion.CreateFromYawPitchRoll(R(0, 6.3f), R(0, 6.3f), 0);
        }
    }

    /// <summary>A flash, a fireball growing to the blast's size, sparks and smoke.</summary>
    private void Blast(Vector3 ground, float radius)
    {
        var at = ground + new Vector3(0, 0.6f, 0);
        // Start size times grow gives the final size. For radius 2 the core goes from 0.8 to 3.6
        // and the ball below from 1 to 3.6, both just inside the ring, which ends near 4. Change a
        // start size and its grow together to keep them matched.
        ref var core = ref Fx.Emit(Ball, at, radius * 0.4f, new Color(1f, 0.95f, 0.6f, 1f), 0.35f, FxBlend.Glow);
        core.grow = 4.5f;
        core.endColor = new Color(1f, 0.35f, 0.05f, 0f);
        ref var ball = ref Fx.Emit(Ball, at, radius * 0.5f, Fire with { a = 0.85f }, 0.5f, FxBlend.Fade);
        ball.grow = 3.6f;
        ball.endColor = Smoke with { a = 0 };
        GroundRing(ground, radius * 2f, new Color(1f, 0.6f, 0.2f, 0.8f), 0.4f);
        Burst(at, 12, FireTip, 0.12f, 9f, 0.6f, FxBlend.Glow, gravity: 9f);
        for (int i = 0; i < 4; i++)
        {
            ref var s = ref Fx.Emit(Ball, at + InSphere(radius * 0.3f), radius * 0.35f, Smoke, R(0.8f, 1.3f), FxBlend.Fade);
            s.velocity = new Vector3(R(-0.6f, 0.6f), R(1f, 2.2f), R(-0.6f, 0.6f));
            s.grow = 2.2f;
            s.endColor = Smoke with { a = 0 };
        }
    }

    private static void GroundRing(Vector3 ground, float diameter, Color c, float life)
    {
        // Only X and Z of the ground point are used; the ring lies at height 0.12 whatever the
        // caller's Y. The uniform size of 1 is replaced by the flat scale on the next line.
        ref var f = ref Fx.Emit(Ring, new Vector3(ground.X, 0.12f, ground.Z), 1f, c, life, FxBlend.Glow);
        f.scale = new Vector3(diameter * 0.3f, 0.12f, diameter * 0.3f);
        // 0.3 of the diameter times 3.3 is 0.99, so the ring ends at about the full diameter asked
        // for.
        f.grow = 3.3f;
        f.endColor = c with { a = 0 };
    }

    /// <summary>A low green cloud over the zone for its life, bubbles rising from it.</summary>
    private void Cloud(EffectZone zone)
    {
        var c = zone.CachedTransform.position;
        float r = zone.Radius;
        for (int i = 0; i < 6; i++)
        {
            // The first puff sits in the centre, and the other five stand around it at 1.2 to 6
            // radians, almost a full circle, at 0.4 to 0.7 of the radius.
            float a = i * 1.2f, d = i == 0 ? 0 : r * R(0.4f, 0.7f);
            ref var f = ref Fx.Emit(Ball, new Vector3(c.X + MathF.Cos(a) * d, 0.25f, c.Z + MathF.Sin(a) * d), 1f, PoisonGreen, zone.Duration, FxBlend.Fade);
            f.scale = new Vector3(r * R(0.7f, 1f), r * 0.28f, r * R(0.7f, 1f));
            // Ties the puff to the zone so that the handler from Decorate can remove it by owner.
            // Without it, the cloud of a zone cut short would hang on for the whole duration read
            // at its start.
            f.owner = zone;
            f.spin = R(-0.4f, 0.4f);
            f.endColor = PoisonGreen with { a = 0.15f };
        }
        ref var disc = ref Fx.Emit(Disc, new Vector3(c.X, 0.05f, c.Z), 1f, new Color(0.25f, 0.5f, 0.15f, 0.45f), zone.Duration, FxBlend.Fade);
        // Twice the radius across, so the disc marks the circle in which EffectZone serves
        // enemies.
        disc.scale = new Vector3(r * 2f, 0.04f, r * 2f);
        disc.owner = zone;
    }

    /// <summary>A jagged bolt between two enemies: a few glowing segments and a thinner core, gone in a blink.</summary>
    private void Arc(Vector3 from, Vector3 to, Effect owner)
    {
        const int segments = 5;
        var prev = from;
        var d = to - from;
        float len = d.Length();
        for (int i = 1; i <= segments; i++)
        {
            // Inner joints are shifted at random, more so on long jumps: for a length of 5 by up
            // to 0.22 per axis. The last joint is exactly the end point, so the bolt meets the
            // enemy.
            var next = i == segments ? to : from + d * (i / (float)segments) + InSphere(0.12f * len / segments + 0.1f);
            Fx.Beam(Spark, prev, next, 0.2f, Lightning, 0.35f).endColor = Lightning with { a = 0 };
            Fx.Beam(Spark, prev, next, 0.07f, LightningCore, 0.35f);
            prev = next;
        }
        Burst(to, 6, Lightning, 0.07f, 5f, 0.25f, FxBlend.Glow);
        _ = owner;
    }

    // ---- statuses, drawn every frame while they act ----

    protected override void Update()
    {
        if (EffectContent.s_decorate == null) return;
        var em = GameManager.EnemyManager;
        if (em == null) return;
        float dt = Time.deltaTime;
        m_emitClock += dt;
        // Trails are emitted about 12 times a second whatever the frame rate, for a few enemies at most.
        bool emit = m_emitClock >= 0.08f;
        // Set to zero rather than reduced by 0.08, so a long frame emits once and does not catch
        // up. At 60 frames a second, every fifth frame emits.
        if (emit) m_emitClock = 0;
        m_trailsLeft = MaxTrails;
        var list = em.GetEnemies();
        for (int i = 0; i < list.Count; i++) ShowStatus(list[i], emit);
        // The boss is shown after the list, so it gets a trail only if the enemies before it left
        // some of the budget.
        if (em.Boss is { } boss) ShowStatus(boss, emit);
    }

    private void ShowStatus(Enemy e, bool emit)
    {
        var applied = e.AppliedEffects;
        if (applied == null || applied.Count == 0 || e.IsDead || !e.gameObject.activeInHierarchy) return;
        // Flags are gathered first so that several attributes of one kind draw their look once.
        bool stun = false, freeze = false, shield = false, slow = false, weak = false;
        Color? dot = null;
        for (int i = 0; i < applied.Count; i++)
        {
            var a = applied[i];
            if (a.IsFinished) continue;
            switch (a.Kind)
            {
                case EEnemyEffectKind.Stun: stun = true; break;
                case EEnemyEffectKind.Freeze: freeze = true; break;
                case EEnemyEffectKind.Shield: shield = true; break;
                // Only a negative modifier counts as slow, and the |= keeps it: after -0.3, a
                // later +0.2 does not clear the flag.
                case EEnemyEffectKind.Speed: slow |= a.SpeedModifier < 0; break;
                case EEnemyEffectKind.DamageReduction: weak = true; break;
                // Of several tinted attributes that reach this arm, the last in the list wins, in
                // line with EffectLooks.Refresh, which searches from the end.
                default: if (a is EffectAttributeBase { LookTint: { } c }) dot = c; break;
            }
        }
        var body = e.BodyCenter;
        var foot = e.CachedTransform.position;
        // The body centre is taken as half the height. A centre 0.9 above the foot gives height
        // 1.8, width 0.81 and a head point 1.84 up; the minimums keep the looks visible on very
        // low figures.
        float height = MathF.Max(0.8f, (body.Y - foot.Y) * 2f);
        float width = MathF.Max(0.7f, height * 0.45f);
        var head = new Vector3(foot.X, foot.Y + height * 1.02f, foot.Z);
        float t = Time.time;

        if (stun)
        {
            // Three stars wheeling over the head, and a thin ring under them.
            for (int k = 0; k < 3; k++)
            {
                // 2.094 is a third of a turn, which spaces the three stars evenly. The angle comes
                // from the global time, so no state is kept per enemy, and one turn takes about
                // 1.6 seconds.
                float a = t * 4f + k * 2.094f;
                ref var s = ref Fx.Show(Spark, head + new Vector3(MathF.Cos(a), 0.05f * MathF.Sin(a * 2), MathF.Sin(a)) * (width * 0.45f), new Vector3(0.2f), Star);
                s.rotation = Quaternion.CreateFromYawPitchRoll(a, 0.785f, 0.615f);
            }
            Fx.Show(Ring, head, new Vector3(width * 0.9f, 0.03f, width * 0.9f), Star with { a = 0.7f }, FxBlend.Glow);
        }
        if (freeze)
        {
            // Centred at 0.52 of the height and 1.1 heights tall, the block reaches from just
            // below the foot to 1.07 heights and so encloses the head point. The crust below is
            // turned by another angle, so their edges do not line up.
            ref var ice = ref Fx.Show(Ice, new Vector3(foot.X, foot.Y + height * 0.52f, foot.Z), new Vector3(width * 1.25f, height * 1.1f, width * 1.25f), IceBlue, FxBlend.Fade);
            ice.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f);
            ref var crust = ref Fx.Show(Ice, new Vector3(foot.X, foot.Y + 0.1f, foot.Z), new Vector3(width * 1.5f, 0.2f, width * 1.5f), new Color(0.85f, 0.95f, 1f, 0.8f), FxBlend.Fade);
            crust.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        }
        if (shield)
        {
            Fx.Show(Ball, new Vector3(foot.X, foot.Y + height * 0.5f, foot.Z), new Vector3(width * 1.6f, height * 1.25f, width * 1.6f), ShieldBlue, FxBlend.Fade);
            Fx.Show(Ring, new Vector3(foot.X, foot.Y + 0.05f, foot.Z), new Vector3(width * 1.7f, 0.04f, width * 1.7f), ShieldBlue with { a = 0.8f }, FxBlend.Glow);
        }
        // The sine moves the ring between 0.02 below and 0.18 above the foot, about once a second.
        if (slow)
            Fx.Show(Ring, new Vector3(foot.X, foot.Y + 0.08f + 0.1f * MathF.Sin(t * 6f), foot.Z), new Vector3(width * 1.3f, 0.05f, width * 1.3f), SlowBlue, FxBlend.Glow);
        if (weak)
        {
            float a = t * 2.5f;
            // The two slivers stand half a turn apart. The width factor scales the drop of 0.3 as
            // well, so they hang 0.15 widths below the head point.
            for (int k = 0; k < 2; k++)
                Fx.Show(Spark, head + new Vector3(MathF.Cos(a + k * 3.14f), -0.3f, MathF.Sin(a + k * 3.14f)) * (width * 0.5f), new Vector3(0.09f, 0.22f, 0.09f), Weak);
        }
        // The decrement must stay last: the budget is then spent only by an enemy that has a tint
        // on an emitting frame.
        if (dot is { } tint && emit && m_trailsLeft-- > 0) Trail(tint, foot, height, width);
    }

    /// <summary>Flames rising while burning, bubbles while poisoned.</summary>
    private void Trail(Color tint, Vector3 foot, float height, float width)
    {
        // The kind of trail is read back from the tint, so it depends on the colours in
        // EffectLooks. Poison has more green than red (1.15 against 0.55); Bloodburn's green of
        // 0.35 is under 0.45, while Burn's 0.6 is over it. Check these limits when changing those
        // colours.
        bool poison = tint.g > tint.r;
        bool blood = !poison && tint.g < 0.45f;
        var c = poison ? PoisonGreen with { a = 0.9f } : blood ? Blood : Fire;
        for (int k = 0; k < 2; k++)
        {
            // The height is at least 0.8 here, so the upper bound is never under 0.64 and the
            // range cannot turn over.
            var p = foot + new Vector3(R(-width, width) * 0.45f, R(0.1f, height * 0.8f), R(-width, width) * 0.45f);
            ref var f = ref Fx.Emit(poison ? Ball : Flame, p, poison ? 0.18f : R(0.3f, 0.45f), c, R(0.4f, 0.7f), poison ? FxBlend.Fade : FxBlend.Glow);
            f.velocity = new Vector3(0, poison ? 0.9f : 1.8f, 0);
            // Flames of both colours fade towards FireTip, while bubbles keep their green.
            f.endColor = (poison ? c : FireTip) with { a = 0 };
            f.grow = poison ? 1.6f : 0.2f;
        }
    }
}
