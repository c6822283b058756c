/*
 * Builds the barricade, bows, ranger, arrow trail, coin and battlefield, and checks their shape
 * and behaviour. Each test creates a HeadlessHost before it builds anything. The barricade, bow
 * string and battlefield tests only build and measure, while the ranger, trail and coin tests also
 * step the host, because their results come from clips, movement and game time. Sizes and
 * positions are read back from mesh bounds and transforms, so a change to the art has to keep
 * within the limits given here.
 */
using System.Numerics;
using Art;
using Engine;

namespace Game.Tests.Art;

public class PropsTests
{
    [Fact]
    public void Barricade_grows_sturdier_with_its_level_and_is_one_shared_mesh()
    {
        new HeadlessHost(1);
        // Starting at 0 means level 1 only needs some triangles; after that each level must have
        // strictly more than the one before.
        int previous = 0;
        for (int level = 1; level <= 5; level++)
        {
            var go = BarricadeBuilder.Build(null, level);
            var r = go.GetComponent<MeshRenderer>()!;
            Assert.True(r.mesh!.triangleCount > previous, $"level {level} is not more than level {level - 1}");
            previous = r.mesh.triangleCount;
            var box = r.mesh.bounds;
            // The mesh must span the full wall, twice the half width, and may overhang it by at
            // most 1 unit in total.
            Assert.InRange(box.size.X, BarricadeBuilder.DefaultHalfWidth * 2, BarricadeBuilder.DefaultHalfWidth * 2 + 1f);
            Assert.True(BarricadeBuilder.WallBounds(level).size.Y <= box.size.Y + 0.01f);
            // Building the same level again must give the very same mesh object, not an equal
            // copy, so a write to it would show on each barricade of that level.
            Assert.Same(r.mesh, BarricadeBuilder.Build(null, level).GetComponent<MeshRenderer>()!.mesh);
        }
        Assert.True(BarricadeBuilder.Height(3) > BarricadeBuilder.Height(1));
        // Levels past the last look like the last.
        Assert.Same(BarricadeBuilder.Build(null, 5).GetComponent<MeshRenderer>()!.mesh, BarricadeBuilder.Build(null, 9).GetComponent<MeshRenderer>()!.mesh);
    }

    [Fact]
    public void The_bow_string_follows_the_nock_and_lets_go()
    {
        new HeadlessHost(1);
        var bow = Bows.Build(new GameObject("Bow").transform, BowStyle.Long);
        Assert.Equal(0f, bow.draw);
        var top = bow.transform.Find("StringTop")!;
        // The string is pulled back along negative Z, so half of DrawLength gives a draw of 0.5.
        bow.SetNock(bow.restNock - new Vector3(0, 0, BowFigure.DrawLength * 0.5f));
        Assert.InRange(bow.draw, 0.49f, 0.51f);
        Assert.Equal(bow.restNock.Z - BowFigure.DrawLength * 0.5f, top.localPosition.Z, 3);
        // Pulled too far: the string stops at full draw; released: back at rest.
        bow.SetNock(bow.restNock - new Vector3(0, 0, 5f));
        Assert.Equal(1f, bow.draw);
        // Null means nothing holds the string; it returns to rest at once, with no host step in
        // between.
        bow.SetNock(null);
        Assert.Equal(0f, bow.draw);
        Assert.Equal(bow.restNock, top.localPosition);
    }

    [Fact]
    public void Ranger_shoots_on_its_clips_events_and_its_aim_bone_is_its_own()
    {
        var host = new HeadlessHost(1);
        var player = new GameObject("Player");
        var rec = player.AddComponent<ShotRecorder>();
        var ranger = RangerFigure.Build(player.transform, Vector3.Zero);
        // The test never calls SetNock on this bow, so the draw read near the end comes from the
        // ranger's own playback.
        Bows.Build(new GameObject("Bow", ranger.weaponAttachment).transform);

        var shoot = ranger.clips.Get(RangerFigure.ClipShoot1)!;
        Assert.Equal(RangerFigure.NockTime, shoot.EventTime(RangerFigure.EventProjectileLoaded), 3);
        Assert.Equal(RangerFigure.DrawnTime, shoot.EventTime(RangerFigure.EventReadyToShoot), 3);
        // Nocking, full draw and the clip's end must come in this order, so that one play fires
        // both events in turn.
        Assert.True(RangerFigure.NockTime < RangerFigure.DrawnTime && RangerFigure.DrawnTime < shoot.length);
        foreach (var name in new[] { RangerFigure.ClipIdle, RangerFigure.ClipAim, RangerFigure.ClipDraw, RangerFigure.ClipRelease, RangerFigure.ClipShoot2 })
            Assert.NotNull(ranger.animation[name]);

        // Aim the manipulator somewhere; no clip may turn it back.
        var aim = MathUtil.LookRotation(new Vector3(0.3f, -0.1f, 1f), Vector3.UnitY);
        ranger.bodyManipulator.rotation = aim;
        ranger.animation.Play(RangerFigure.ClipShoot1);
        host.RunFor(shoot.length + 0.1f);
        // 0.9999 allows a turn of about 1.6 degrees, so a clip that moved this bone even slightly
        // would fail.
        Assert.True(Quaternion.Dot(aim, ranger.bodyManipulator.rotation) > 0.9999f);
        Assert.Equal(new[] { RangerFigure.EventProjectileLoaded, RangerFigure.EventReadyToShoot }, rec.calls);

        // Fully drawn: the string is on the draw hand and the idle arrow lies along the aim, ahead of the string.
        var bow = ranger.weaponAttachment.gameObject.GetComponentInChildren<BowFigure>()!;
        Assert.True(bow.draw > 0.8f, $"draw {bow.draw}");
        var arrowDir = Vector3.Transform(Vector3.UnitZ, ranger.projectileAttachment.rotation);
        var aimDir = Vector3.Transform(Vector3.UnitZ, aim);
        // A dot of 0.97 between unit directions allows about 14 degrees between arrow and aim.
        Assert.True(Vector3.Dot(arrowDir, aimDir) > 0.97f, $"idle arrow points along {arrowDir}, aim {aimDir}, bow fwd {Vector3.Transform(Vector3.UnitZ, bow.transform.rotation)}");
        // Shot arrows start at the bow, in front of the body.
        var origin = ranger.bodyManipulator.InverseTransformPoint(ranger.projectileOrigin.position);
        Assert.True(origin.Z > 0.4f && origin.Y > 0.2f, $"projectile origin {origin}");
    }

    /// <summary>
    /// The names logged here must equal the ranger's two event names, since the test compares them
    /// directly. No times are kept because only the order is checked.
    /// </summary>
    private sealed class ShotRecorder : Component
    {
        public readonly List<string> calls = new();
        public void OnProjectileLoaded() => calls.Add(nameof(OnProjectileLoaded));
        public void MarkAsReadyToShoot() => calls.Add(nameof(MarkAsReadyToShoot));
    }

    [Fact]
    public void Arrow_trail_grows_with_the_flight_and_hides_when_still()
    {
        var host = new HeadlessHost(1);
        var arrow = new GameObject("Arrow");
        var look = Projectiles.BuildArrow(arrow.transform);
        Assert.Equal(Projectiles.ArrowLength, look.length);
        var trail = arrow.GetComponentInChildren<ArrowTrail>()!;
        var r = trail.gameObject.GetComponent<MeshRenderer>()!;
        host.Step(3);
        Assert.False(r.enabled); // a nocked arrow shows no trail
        // The arrow moves before each step, so each step sees 0.5 of travel, 3 in total, and the
        // trail must have grown to at least 0.9.
        for (int i = 0; i < 6; i++) { arrow.transform.position += new Vector3(0, 0, 0.5f); host.Step(); }
        Assert.True(r.enabled);
        Assert.InRange(trail.length, 0.9f, trail.maxLength);
        // Ten more units of travel are enough to reach the cap, where the trail stops growing.
        for (int i = 0; i < 20; i++) { arrow.transform.position += new Vector3(0, 0, 0.5f); host.Step(); }
        Assert.Equal(trail.maxLength, trail.length);
        host.Step(2);
        Assert.False(r.enabled);
    }

    [Fact]
    public void Coin_spins_in_game_time()
    {
        var host = new HeadlessHost(1);
        var coin = new GameObject("Coin");
        var spin = Coins.Build(coin.transform);
        host.RunFor(0.5f);
        var turned = spin.transform.localRotation;
        // The sign of a quaternion does not matter, hence Abs; below 0.99 means a turn of more
        // than about 16 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, Quaternion.Identity)) < 0.99f);
        // The host keeps stepping while game time stands still, so a coin driven by real time
        // would turn here.
        Time.timeScale = 0;
        host.RunFor(0.5f);
        Assert.Equal(turned, spin.transform.localRotation);
        // The time scale is static and outlives this test, so it is set back to normal.
        Time.timeScale = 1;
    }

    [Fact]
    public void Battlefield_keeps_the_lane_clear_and_its_layout_in_depth_order()
    {
        new HeadlessHost(1);
        var field = BattlefieldBuilder.Build(new GameObject("Scene").transform, new BattlefieldOptions { barricadeLevel = 1 });
        Assert.NotNull(field.barricade);
        Assert.True(field.barricade!.transform.IsChildOf(field.barricadeAnchor));
        // Camera behind the ranger behind the barricade, then the target line, then the spawn.
        Assert.True(field.cameraPosition.Z < field.rangerPosition.Z && field.rangerPosition.Z < field.barricadeZ);
        // Z grows away from the camera, and at least 10 units must lie between the target line and
        // the spawn centre.
        Assert.True(field.barricadeZ < field.targetLineZ && field.targetLineZ + 10f < field.spawnCenter.Z);
        Assert.True(field.LaneHalfWidthAt(field.spawnCenter.Z) > field.LaneHalfWidthAt(field.barricadeZ));
        // Half the spawn's width must fit in the lane's half width, so enemies do not start among
        // the props.
        Assert.True(field.spawnSize.X * 0.5f <= field.LaneHalfWidthAt(field.spawnCenter.Z));
        var area = field.area;
        Assert.True(area.min.Z <= field.targetLineZ + 0.01f && area.max.Z >= field.spawnCenter.Z);

        // No prop stands in the lane between the barricade and the spawn.
        var props = field.root.transform.Find("Props")!;
        int count = 0;
        for (int i = 0; i < props.childCount; i++)
        {
            var r = props.GetChild(i).gameObject.GetComponent<MeshRenderer>();
            if (r == null) continue;
            count++;
            var b = r.bounds;
            // The lane's width changes with depth, so it is taken at the prop's centre, clamped to
            // the lane. A prop centred in front of the barricade but reaching past it is judged by
            // the width at the barricade.
            float z = Math.Clamp(b.center.Z, field.barricadeZ, field.spawnCenter.Z + field.spawnSize.Z * 0.5f);
            // Props that end before the barricade, or begin more than a full spawn depth past the
            // spawn centre, cannot block the lane.
            if (b.max.Z < field.barricadeZ || b.min.Z > field.spawnCenter.Z + field.spawnSize.Z) continue;
            float half = field.LaneHalfWidthAt(z);
            // The whole box must lie on one side; with a half width of 4, a box from X 3 to 6
            // fails.
            Assert.True(b.min.X > half || b.max.X < -half, $"{r.gameObject.name} at {b.center} is in the lane (±{half})");
        }
        // Guards against the loop passing because it found few or no props; the count also
        // includes props outside the lane's depth.
        Assert.True(count > 100);
        Assert.True(RenderSettings.fog && RenderSettings.fogEndDistance > RenderSettings.fogStartDistance);
        // The sunlight must point more than 30 degrees below the horizon.
        Assert.True(field.sun.transform.forward.Y < -0.5f);
    }
}
