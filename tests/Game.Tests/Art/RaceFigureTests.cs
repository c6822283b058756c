/*
 * Checks the enemy figures that RaceFigures creates, for each race and role, and the switch
 * between near and far meshes. In RaceFigureTests, Kinds feeds the race and role pairs to two
 * theories and Options turns the role into build options; further tests cover shared meshes and
 * clips and the grip of the feet in the walk. These work on freshly built or directly posed
 * figures without stepping the host. FigureLodTests does step it, because a figure changes its
 * detail during a step, by its distance from the main camera.
 */
using System.Numerics;
using Art;
using Engine;

namespace Game.Tests.Art;

public class RaceFigureTests
{
    /// <summary>
    /// Races come from the enum, so a new one is tested at once; the roles are listed by hand, so a
    /// new role needs a line here.
    /// </summary>
    public static IEnumerable<object[]> Kinds()
    {
        foreach (var race in Enum.GetValues<Race>())
        {
            yield return new object[] { race, FigureRole.Melee };
            yield return new object[] { race, FigureRole.Ranged };
            yield return new object[] { race, FigureRole.Support };
            yield return new object[] { race, FigureRole.Boss };
        }
    }

    /// <summary>
    /// The last arm takes Melee and any role not named above, so a new role would be tested as
    /// melee until it has its own arm.
    /// </summary>
    private static FigureOptions Options(FigureRole role) => role switch
    {
        FigureRole.Ranged => FigureOptions.Ranged(WeaponKind.None),
        FigureRole.Support => FigureOptions.Support,
        FigureRole.Boss => FigureOptions.Boss(),
        _ => FigureOptions.Melee,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_builds_with_zones_anchors_and_all_clips(Race race, FigureRole role)
    {
        new HeadlessHost(1);
        var fig = RaceFigures.Create(race, Vector3.Zero, Quaternion.Identity, Options(role));

        // Hit zones ride on the head and torso joints and have real sizes.
        Assert.True(fig.headZone.transform.IsChildOf(fig.head));
        Assert.True(fig.torsoZone.transform.IsChildOf(fig.torso));
        Assert.InRange(fig.headZone.radius, 0.08f, 0.5f);
        Assert.True(fig.headZone.isSphere);
        Assert.InRange(fig.torsoZone.radius, 0.1f, 0.8f);
        // A height over twice the radius makes the zone longer than a ball of that radius.
        Assert.True(fig.torsoZone.height > fig.torsoZone.radius * 2);
        // The head is above the torso, the bar above the head, and the body centre between feet and head.
        float headY = fig.headZone.worldCenter.Y, torsoY = fig.torsoZone.worldCenter.Y;
        Assert.True(headY > torsoY, $"{race}: head {headY} not above torso {torsoY}");
        // Compared with the top of the head zone, its centre plus its radius, so the bar does not
        // cut into the head.
        Assert.True(fig.healthBarAnchor.position.Y > headY + fig.headZone.radius, $"{race}: health bar anchor below the head");
        Assert.InRange(fig.bodyCenter.position.Y, 0.1f, headY);
        Assert.InRange(fig.height, 0.6f, 6f);

        foreach (var name in FigureClips.All)
        {
            Assert.NotNull(fig.clips.Get(name));
            // A clip must be in the figure's set and also be known to the player under the same
            // name, or playing it by name would find nothing.
            Assert.NotNull(fig.animation[name]);
        }
        // The triangle budget per figure; bosses get 150 more for their ornaments.
        Assert.True(fig.triangleCount < (role == FigureRole.Boss ? 900 : 750), $"{race} {role}: {fig.triangleCount} triangles");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Clip_events_fall_at_the_blow_and_at_the_ends(Race race, FigureRole role)
    {
        new HeadlessHost(1);
        var fig = RaceFigures.Create(race, Vector3.Zero, Quaternion.Identity, Options(role));
        var c = fig.clips;

        var attack = c.Get(FigureClips.Attack)!;
        float strike = attack.EventTime(FigureEvents.AttackIn);
        // The blow comes after a visible wind-up and before the recovery.
        Assert.InRange(strike / attack.length, 0.35f, 0.75f);
        Assert.Equal(attack.length, attack.EventTime(FigureEvents.AttackOut), 3);
        Assert.Equal(ClipWrap.Once, attack.wrap);

        // The attack is left out of these calls because it carries two events and the helper
        // accepts only one.
        AssertEndEvent(c.Get(FigureClips.Idle)!, FigureEvents.IdleFinished, ClipWrap.Loop);
        AssertEndEvent(c.Get(FigureClips.Hit)!, FigureEvents.HitFinished, ClipWrap.Once);
        AssertEndEvent(c.Get(FigureClips.DodgeAttack)!, FigureEvents.DodgeAttackFinished, ClipWrap.Once);
        AssertEndEvent(c.Get(FigureClips.DodgeExit)!, FigureEvents.DodgeExitFinished, ClipWrap.Once);
        AssertEndEvent(c.Get(FigureClips.Death)!, FigureEvents.DieFinished, ClipWrap.Once);
        Assert.Equal(ClipWrap.Loop, c.Get(FigureClips.Walk)!.wrap);
        Assert.Equal(ClipWrap.Loop, c.Get(FigureClips.DodgeIdle)!.wrap);
        // Walking reports nothing, so a walk of any length makes no calls on the enemy.
        Assert.Empty(c.Get(FigureClips.Walk)!.events);
        // A flinch is short: the enemy stands in its hit state for the clip's length.
        Assert.InRange(c.Get(FigureClips.Hit)!.length, 0.25f, 0.5f);
    }

    /// <summary>
    /// The clip must hold one event only, placed at its very end; on a looping clip that means one
    /// report per cycle.
    /// </summary>
    private static void AssertEndEvent(PoseClip clip, string method, ClipWrap wrap)
    {
        Assert.Equal(wrap, clip.wrap);
        Assert.Single(clip.events);
        Assert.Equal(method, clip.events[0].method);
        Assert.Equal(clip.length, clip.events[0].time, 3);
    }

    [Fact]
    public void Figures_of_a_kind_share_their_meshes_and_clips()
    {
        new HeadlessHost(1);
        var a = RaceFigures.Create(Race.Goblin, Vector3.Zero, Quaternion.Identity);
        // Counted after the first goblin has filled the cache, so an equal count later proves that
        // the second one added no mesh.
        int meshes = MeshCache.count;
        var b = RaceFigures.Create(Race.Goblin, new Vector3(2, 0, 0), Quaternion.Identity);
        Assert.Equal(meshes, MeshCache.count);
        Assert.Equal(a.renderers.Count, b.renderers.Count);
        // Compares by index, so parts must also be built in the same order for both figures.
        for (int i = 0; i < a.renderers.Count; i++) Assert.Same(a.renderers[i].mesh, b.renderers[i].mesh);
        Assert.Same(a.clips, b.clips);
        Assert.Same(a.clips.GetAnimationClip(FigureClips.Walk), b.clips.GetAnimationClip(FigureClips.Walk));
        // Mirror-image parts are one mesh: both legs, both upper arms.
        Assert.Same(a.Joint(Joint.LegL)!.gameObject.GetComponent<MeshRenderer>()!.mesh, a.Joint(Joint.LegR)!.gameObject.GetComponent<MeshRenderer>()!.mesh);
        Assert.Same(a.Joint(Joint.ArmL)!.gameObject.GetComponent<MeshRenderer>()!.mesh, a.Joint(Joint.ArmR)!.gameObject.GetComponent<MeshRenderer>()!.mesh);
        // Since many figures draw the same mesh, a write through one would change the others;
        // read-only meshes rule that out.
        Assert.All(a.renderers, r => Assert.True(r.mesh!.isReadOnly));
        // A boss is the same race at a larger size, with its own ornaments.
        var boss = RaceFigures.Create(Race.Goblin, Vector3.Zero, Quaternion.Identity, FigureOptions.Boss(BossOrnament.Horns, 1.7f));
        Assert.Equal(1.7f, boss.scale);
        Assert.True(boss.height > a.height * 1.6f);
        // The boss's size is not built into its meshes: a leg at scale 1.7 is still the ordinary
        // goblin's mesh.
        Assert.Same(a.Joint(Joint.LegL)!.gameObject.GetComponent<MeshRenderer>()!.mesh, boss.Joint(Joint.LegL)!.gameObject.GetComponent<MeshRenderer>()!.mesh);
    }

    [Theory]
    [InlineData(Race.Goblin, 1.4f, 1f)]
    [InlineData(Race.Orc, 1.1f, 1f)]
    [InlineData(Race.Ogre, 0.7f, 1f)]
    [InlineData(Race.Troll, 0.9f, 1.6f)]
    [InlineData(Race.Ratkin, 2.2f, 1f)]
    [InlineData(Race.Wolf, 2.6f, 1f)]
    public void Planted_feet_do_not_slide_at_the_walking_speed(Race race, float speed, float scale)
    {
        new HeadlessHost(1);
        var fig = RaceFigures.Create(race, Vector3.Zero, Quaternion.Identity, new FigureOptions { moveSpeed = speed, scale = scale });
        var walk = fig.clips.Get(FigureClips.Walk)!;
        var look = RaceLook.Of(race);
        // The cycle's length follows from the race's look, the scale and the speed, which is what
        // lets the feet keep pace with the ground.
        Assert.Equal(RaceClips.WalkCycle(look, scale, speed), walk.length, 4);

        // Follow the lowest point of the first leg while it is planted, with the body moving forward.
        var leg = fig.Joint(look.fourLegged ? Joint.LegFL : Joint.LegL)!;
        // Left unscaled, because TransformPoint below brings in the figure's scale.
        float legLen = look.fourLegged ? look.leg + look.torsoHeight * 0.17f : look.leg;
        // The share of the cycle in which this foot is on the ground: half on two legs, 0.4 on
        // four.
        float stance = look.fourLegged ? 0.4f : 0.5f;
        var zs = new List<float>();
        // Samples from 10% to 90% of the stance, leaving out the moments of touching down and
        // lifting off. For a two-legged cycle of 1 s that is 0.05 s to 0.45 s.
        for (int i = 1; i < 10; i++)
        {
            float t = walk.length * stance * i / 10f;
            fig.Pose(FigureClips.Walk, t);
            var foot = leg.TransformPoint(new Vector3(0, -legLen, 0));
            Assert.InRange(foot.Y, -0.06f * scale, 0.08f * scale);
            // The clip walks on the spot, so a planted foot must move back as fast as the root
            // would advance. At speed 1.4 the root has gone 0.14 after 0.1 s, and the foot's own Z
            // must have dropped by as much for the sum to stay constant.
            zs.Add(foot.Z + speed * t); // where the foot is on the ground as the root walks on
        }
        float slide = zs.Max() - zs.Min();
        // The spread may reach a fifth of the scaled step: a step of 0.5 at scale 1.6 allows 0.16.
        Assert.True(slide < look.stepLength * scale * 0.2f, $"{race}: planted foot slides {slide:0.000} m over the stance");
    }
}

public class FigureLodTests
{
    [Fact]
    public void Far_figures_draw_lighter_meshes_and_come_back_near()
    {
        var host = new HeadlessHost(1);
        foreach (var race in Enum.GetValues<Race>())
        {
            var f = RaceFigures.Create(race, Vector3.Zero, Quaternion.Identity);
            Assert.True(f.farTriangleCount < f.triangleCount * 0.9f, $"{race}: far {f.farTriangleCount} vs near {f.triangleCount}");
            // Create puts the figure under a parent object, so the parent is destroyed to remove
            // the whole enemy; the moves below go through it too.
            GameObject.DestroyImmediate(f.transform.parent!.gameObject);
        }

        var fig = RaceFigures.Create(Race.Orc, new Vector3(0, 0, 5), Quaternion.Identity);
        // The triangle count follows the current detail, so the near value is saved before
        // anything switches.
        int near = fig.triangleCount;
        host.Step();
        Assert.False(fig.isFar); // no camera: nothing changes

        // The tag makes this the main camera. It is never moved, so the Z of the figure's parent
        // sets the distance.
        var cam = new GameObject("Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        host.Step();
        Assert.False(fig.isFar);
        fig.transform.parent!.position = new Vector3(0, 0, FigureLod.farDistance + 1f);
        host.Step();
        Assert.True(fig.isFar);
        Assert.Equal(fig.farTriangleCount, fig.triangleCount);
        // Just inside the far distance it stays far; a metre nearer it is near again.
        fig.transform.parent!.position = new Vector3(0, 0, FigureLod.farDistance - 0.5f);
        host.Step();
        Assert.True(fig.isFar);
        // Going far and coming back use different limits, so a figure near the edge does not flip
        // at each step. This position is 0.2 inside the lower limit, farDistance less Hysteresis.
        fig.transform.parent!.position = new Vector3(0, 0, FigureLod.farDistance - FigureLod.Hysteresis - 0.2f);
        host.Step();
        Assert.False(fig.isFar);
        Assert.Equal(near, fig.triangleCount);
        // A boss is seen from further away, so it keeps its detail longer.
        var boss = RaceFigures.Create(Race.Orc, new Vector3(0, 0, FigureLod.farDistance + 1f), Quaternion.Identity, FigureOptions.Boss());
        host.Step();
        Assert.False(boss.isFar);
    }
}
