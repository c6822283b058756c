/*
 * Steps a HeadlessHost and checks which trigger enter and exit calls the contact pass makes, plus
 * the shape tests and the memory use behind them. Box and Ball build an object with a collider and
 * a Probe; a test then moves, disables, relayers or respawns objects, steps the host and compares
 * the logs. Calls arrive during a step, so a change made between steps shows up after the next
 * one. Engine.Physics.contactCount gives the pairs held at that moment, which exposes contacts
 * that outlive their overlap.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>Records trigger callbacks as "self+other" / "self-other".</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// An entry holds a sign and the other object's name; whose log it is tells the receiving
        /// side.
        /// </summary>
        public readonly List<string> Log = new();
        protected override void OnTriggerEnter(Collider other) => Log.Add("+" + other.name);
        protected override void OnTriggerExit(Collider other) => Log.Add("-" + other.name);
    }

    private sealed class Mover : Component
    {
        public Vector3 Velocity;
        protected override void Update() => transform.position += Velocity * Time.deltaTime;
    }

    private static (GameObject go, Probe probe) Box(string name, Vector3 pos, Vector3 size, bool trigger)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return (go, go.AddComponent<Probe>());
    }

    private static (GameObject go, Probe probe) Ball(string name, Vector3 pos, float radius, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var s = go.AddComponent<SphereCollider>();
        s.radius = radius;
        s.isTrigger = trigger;
        return (go, go.AddComponent<Probe>());
    }

    [Fact]
    public void Sphere_moving_through_a_trigger_box_enters_and_exits_once_each_on_both_sides()
    {
        var host = new HeadlessHost();
        var (_, boxProbe) = Box("box", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var (ball, ballProbe) = Ball("ball", new Vector3(-5, 0, 0), 0.5f);
        ball.AddComponent<Mover>().Velocity = new Vector3(3, 0, 0);
        var frameOfEnter = -1;
        // At 60 steps per second and 3 units per second, 240 steps carry the ball from x = -5 to x
        // = 7, well past x = 1.5 where it leaves the box.
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            if (frameOfEnter < 0 && boxProbe.Log.Count > 0) frameOfEnter = Time.frameCount;
        }
        Assert.Equal(new[] { "+ball", "-ball" }, boxProbe.Log);
        Assert.Equal(new[] { "+box", "-box" }, ballProbe.Log);
        // Touching starts when the sphere's edge reaches the box face: x = -1.5, after 3.5 / 3 s.
        Assert.InRange(frameOfEnter, 70, 71);
        Assert.Equal(0, Engine.Physics.contactCount);
    }

    [Fact]
    public void Enter_once_trigger_reports_each_collider_once_per_registration_and_keeps_no_contact()
    {
        var host = new HeadlessHost();
        var (zoneGo, zone) = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // With enterOnce the pair is reported to both sides but not stored: contactCount is 0 even
        // while the ball is inside, and no exit follows.
        zoneGo.GetComponent<BoxCollider>()!.enterOnce = true;
        var (ball, ballProbe) = Ball("ball", new Vector3(-5, 0, 0), 0.5f);
        host.Step();
        ball.transform.position = Vector3.Zero;
        host.Step();
        Assert.Equal(new[] { "+ball" }, zone.Log);
        Assert.Equal(new[] { "+zone" }, ballProbe.Log);
        Assert.Equal(0, Engine.Physics.contactCount);

        ball.transform.position = new Vector3(-5, 0, 0); // out and back in: no exit, no second enter
        host.Step();
        ball.transform.position = Vector3.Zero;
        host.Step(2);
        Assert.Equal(new[] { "+ball" }, zone.Log);

        ball.SetActive(false); // back from the pool: a new registration enters again
        host.Step();
        ball.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "+ball", "+ball" }, zone.Log);

        zoneGo.SetActive(false); // the zone itself registered again: everyone inside enters again
        host.Step();
        zoneGo.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "+ball", "+ball", "+ball" }, zone.Log);
        Assert.Equal(0, Engine.Physics.contactCount);
    }

    [Fact]
    public void A_crowd_inside_its_enter_once_zones_still_enters_a_new_one_and_meets_a_plain_trigger()
    {
        var host = new HeadlessHost();
        var zones = new List<(GameObject go, Probe probe)>();
        for (int i = 0; i < 2; i++)
        {
            var z = Box("zone" + i, Vector3.Zero, new Vector3(20, 2, 2), trigger: true);
            z.go.GetComponent<BoxCollider>()!.enterOnce = true;
            zones.Add(z);
        }
        for (int i = 0; i < 12; i++) Ball("ball" + i, new Vector3(i - 6, 0, 0), 0.3f);
        // The overlapping zones are triggers themselves and report one another, so ball entries
        // are counted by name.
        int Balls(Probe p) => p.Log.Count(e => e.StartsWith("+ball"));
        host.Step(3);
        Assert.All(zones, z => Assert.Equal(12, Balls(z.probe)));

        // The balls have already been reported by two zones and do not move, yet a zone added
        // later has to find them.
        var late = Box("late", Vector3.Zero, new Vector3(20, 2, 2), trigger: true);
        late.go.GetComponent<BoxCollider>()!.enterOnce = true;
        host.Step(2);
        Assert.Equal(12, Balls(late.probe));
        Assert.All(zones, z => Assert.Equal(12, Balls(z.probe)));

        var plain = Box("plain", Vector3.Zero, new Vector3(20, 2, 2), trigger: true);
        host.Step(2);
        Assert.Equal(12, Balls(plain.probe));
        Assert.Equal(12, plain.probe.Log.Count(e => e.StartsWith("+")) - 3); // the three zones touch it too
    }

    /// <summary>
    /// Thirty-two enter-once triggers report the ball and forget it, leaving one log entry. The
    /// thirty-third falls back to a stored contact, so it also logs an exit when the ball goes
    /// away.
    /// </summary>
    [Fact]
    public void Enter_once_triggers_beyond_the_first_32_keep_ordinary_contacts()
    {
        var host = new HeadlessHost();
        Engine.Physics.IgnoreLayerCollision(8, 8); // the zones only meet the ball
        var zones = new List<Probe>();
        for (int i = 0; i < 33; i++)
        {
            var (go, probe) = Box("zone" + i, Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            go.layer = 8;
            go.GetComponent<BoxCollider>()!.enterOnce = true;
            zones.Add(probe);
        }
        var (ball, _) = Ball("ball", Vector3.Zero, 0.5f);
        host.Step();
        ball.transform.position = new Vector3(-5, 0, 0);
        host.Step();
        Assert.All(zones, z => Assert.Equal("+ball", z.Log[0]));
        Assert.Equal(32, zones.Count(z => z.Log.Count == 1));
        Assert.Equal(new[] { "+ball", "-ball" }, zones.Single(z => z.Log.Count == 2).Log);
    }

    [Fact]
    public void No_contacts_between_solids_within_one_object_or_on_ignored_layers()
    {
        var host = new HeadlessHost();
        // Two solid balls 0.5 apart overlap deeply, but a pair needs at least one trigger to be
        // reported.
        var (_, a) = Ball("a", Vector3.Zero, 1);
        var (_, b) = Ball("b", new Vector3(0.5f, 0, 0), 1);
        var (self, selfProbe) = Ball("self", new Vector3(10, 0, 0), 1, trigger: true);
        self.AddComponent<BoxCollider>(); // second collider on the same object
        var (t1, p1) = Ball("t1", new Vector3(20, 0, 0), 1, trigger: true);
        var (t2, p2) = Ball("t2", new Vector3(20.5f, 0, 0), 1, trigger: true);
        t1.layer = 8; t2.layer = 9;
        Engine.Physics.IgnoreLayerCollision(8, 9);
        host.Step(3);
        Assert.Empty(a.Log); Assert.Empty(b.Log); Assert.Empty(selfProbe.Log); Assert.Empty(p1.Log); Assert.Empty(p2.Log);

        // The pair has not moved; lifting the layer rule alone must bring the enter on the next
        // step.
        Engine.Physics.IgnoreLayerCollision(8, 9, false);
        host.Step();
        Assert.Equal(new[] { "+t2" }, p1.Log); // two triggers touch each other
    }

    public enum Removal { DisableCollider, DeactivateObject, DestroyObject, Despawn }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.Despawn)]
    public void Collider_leaving_the_world_while_inside_produces_one_exit(Removal how)
    {
        var host = new HeadlessHost();
        var (_, zone) = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var tpl = Templates.Register("rock", go => go.AddComponent<SphereCollider>());
        // Despawn needs an object that came from the pool; the other cases use a plain ball. Both
        // are named rock, so the log entries match.
        var rock = how == Removal.Despawn
            ? Pool.Spawn(tpl, Vector3.Zero, Quaternion.Identity)
            : Ball("rock", Vector3.Zero, 0.5f).go;
        host.Step();
        Assert.Equal(new[] { "+rock" }, zone.Log);

        switch (how)
        {
            case Removal.DisableCollider: rock.GetComponent<Collider>()!.enabled = false; break;
            case Removal.DeactivateObject: rock.SetActive(false); break;
            // Called between frames, this destroys at once, so the exit is delivered for a
            // collider whose name must still be readable.
            case Removal.DestroyObject: GameObject.Destroy(rock); break;
            case Removal.Despawn: Pool.Despawn(rock); break;
        }
        host.Step(3);
        Assert.Equal(new[] { "+rock", "-rock" }, zone.Log);

        if (how == Removal.Despawn)
        {
            // Reused from the pool at the same place: a fresh enter, and the object really is the same one.
            var again = Pool.Spawn(tpl, Vector3.Zero, Quaternion.Identity);
            Assert.Same(rock, again);
            host.Step();
            Assert.Equal(new[] { "+rock", "-rock", "+rock" }, zone.Log);
        }
    }

    [Fact]
    public void Respawned_elsewhere_within_one_frame_exits_the_old_zone_and_enters_the_new()
    {
        var host = new HeadlessHost();
        var (_, z1) = Box("z1", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var (_, z2) = Box("z2", new Vector3(10, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var tpl = Templates.Register("arrow", go => go.AddComponent<CapsuleCollider>());
        var arrow = Pool.Spawn(tpl, Vector3.Zero, Quaternion.Identity);
        host.Step();
        // Despawn and spawn fall between two steps, so the contact pass finds the same collider
        // present both times. It still has to close the contact with z1 and open one with z2.
        Pool.Despawn(arrow);
        Assert.Same(arrow, Pool.Spawn(tpl, new Vector3(10, 0, 0), Quaternion.Identity));
        host.Step();
        Assert.Equal(new[] { "+arrow", "-arrow" }, z1.Log);
        Assert.Equal(new[] { "+arrow" }, z2.Log);
    }

    /// <summary>
    /// Switches off the object that entered, not its own, from inside the callback, so the pass
    /// must cope with a collider vanishing while calls are being delivered.
    /// </summary>
    private sealed class SelfDisabler : Component
    {
        protected override void OnTriggerEnter(Collider other) => other.gameObject.SetActive(false);
    }

    [Fact]
    public void Callbacks_may_switch_colliders_off_and_the_exit_follows_next_pass()
    {
        var host = new HeadlessHost();
        var (coin, coinProbe) = Ball("coin", Vector3.Zero, 0.2f);
        var (zoneGo, zone) = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        zoneGo.AddComponent<SelfDisabler>();
        host.Step();
        Assert.Equal(new[] { "+coin" }, zone.Log);
        Assert.False(coin.activeSelf);
        // The exit was not sent during the pass that switched the coin off. It comes here, to the
        // zone alone, since the coin's object is inactive.
        host.Step();
        Assert.Equal(new[] { "+coin", "-coin" }, zone.Log);
        Assert.Equal(new[] { "+zone" }, coinProbe.Log); // heard the enter before it was switched off, then nothing more
    }

    /// <summary>
    /// For the box at (2.3, 0.8) the nearest corner is (1.8, 0.3), about 0.42 from the segment end
    /// (1.5, 0) and inside the radius of 0.5. At (2.4, 0.9) the corner is (1.9, 0.4), about 0.57
    /// away. Both corners lie within the capsule's bounds, so a bounds test could not tell them
    /// apart.
    /// </summary>
    public static TheoryData<string, Vector3, bool> ShapePairs => new()
    {
        // A capsule lying along X at y = 0, radius 0.5, meeting a unit box centred at (x, y, 0)...
        { "capsule-box side", new(0, 0.99f, 0), true },
        { "capsule-box apart", new(0, 1.01f, 0), false },
        // ...near the capsule's rounded end (segment ends at x = 1.5): the corner is 0.5 from the end only diagonally.
        { "capsule-box corner in", new(2.3f, 0.8f, 0), true },
        { "capsule-box corner out", new(2.4f, 0.9f, 0), false },
    };

    [Theory, MemberData(nameof(ShapePairs))]
    public void Capsule_box_overlap_near_faces_and_rounded_ends(string name, Vector3 boxPos, bool expected)
    {
        _ = new HeadlessHost();
        var cap = new GameObject("cap").AddComponent<CapsuleCollider>();
        cap.direction = 0; cap.height = 4; cap.radius = 0.5f;
        var box = new GameObject("box").AddComponent<BoxCollider>();
        box.transform.position = boxPos;
        Assert.True(expected == cap.Intersects(box), name);
        // Asked from the other side too, because the answer must not depend on which collider does
        // the asking.
        Assert.True(expected == box.Intersects(cap), name);
    }

    [Fact]
    public void Turned_boxes_whose_bounds_overlap_are_separated_by_an_edge_axis()
    {
        _ = new HeadlessHost();
        var a = new GameObject("a").AddComponent<BoxCollider>();
        a.transform.rotation = MathUtil.Euler(0, 45, 0);
        var b = new GameObject("b").AddComponent<BoxCollider>();
        // Along the direction (1, 0, 1), one of a's face normals, the centres are about 1.41 apart
        // while the boxes reach 0.5 and about 0.85, or 1.35 together. That leaves a gap although
        // the axis-aligned bounds overlap.
        b.transform.position = new Vector3(1.0f, 0, 1.0f);
        b.transform.rotation = MathUtil.Euler(45, 0, 0);
        Assert.True(a.bounds.Intersects(b.bounds));
        Assert.False(a.Intersects(b));
        b.transform.position = new Vector3(0.6f, 0, 0.6f);
        Assert.True(a.Intersects(b));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Fast_arrow_skips_a_thin_target_unless_continuous(bool continuous, int expectedHits)
    {
        var host = new HeadlessHost(step: 0.1f);
        var (_, head) = Ball("head", new Vector3(0, 0, 10), 0.3f, trigger: true);
        var (plate, plateProbe) = Box("plate", new Vector3(3, 0, 10), new Vector3(2, 2, 0.1f), trigger: true);
        var arrow = new GameObject("arrow");
        var cap = arrow.AddComponent<CapsuleCollider>();
        cap.direction = 2; cap.height = 0.8f; cap.radius = 0.05f; cap.isTrigger = true; cap.continuous = continuous;
        // The arrow's centre goes 2.5, 8.5, 14.5 along z. With a half height of 0.4 it does not
        // touch the head, which spans 9.7 to 10.3, at any of those stops.
        arrow.AddComponent<Mover>().Velocity = new Vector3(0, 0, 60); // 6 units per frame
        var ball = new GameObject("ball").AddComponent<SphereCollider>();
        ball.radius = 0.1f; ball.continuous = continuous;
        ball.transform.position = new Vector3(3, 0, 0);
        // At 4.5 units per frame the ball stops at z = 4.5, 9 and 13.5. With its radius of 0.1 it
        // is clear of the plate, 9.95 to 10.05, at those stops.
        ball.gameObject.AddComponent<Mover>().Velocity = new Vector3(0, 0, 45);
        arrow.transform.position = new Vector3(0, 0, 2.5f);
        host.Step(6);
        Assert.Equal(expectedHits, head.Log.Count(l => l == "+arrow"));
        Assert.Equal(expectedHits, head.Log.Count(l => l == "-arrow"));
        Assert.Equal(expectedHits, plateProbe.Log.Count(l => l == "+ball"));

        // Taken out and put back elsewhere, a continuous collider does not sweep from where it was.
        if (!continuous) return;
        head.Log.Clear();
        arrow.GetComponent<Mover>()!.Velocity = Vector3.Zero;
        arrow.SetActive(false);
        // After six frames the arrow is at z = 38.5. A sweep from there to -5 would cross the head
        // at 10 and log a false enter.
        arrow.transform.position = new Vector3(0, 0, -5);
        arrow.SetActive(true);
        host.Step();
        Assert.Empty(head.Log);
    }

    /// <summary>Keeps the set of objects it is touching from its enter and exit calls.</summary>
    private sealed class Touching : Component
    {
        public readonly HashSet<GameObject> Others = new();
        /// <summary>
        /// Counts an enter for an object already held and an exit for one not held, so it stays 0
        /// while calls come in matched pairs. Keying by object works because the test gives its
        /// objects one collider apiece.
        /// </summary>
        public int Errors;
        protected override void OnTriggerEnter(Collider other) { if (!Others.Add(other.gameObject)) Errors++; }
        protected override void OnTriggerExit(Collider other) { if (!Others.Remove(other.gameObject)) Errors++; }
    }

    /// <summary>
    /// Compares the engine's contacts after each frame with a brute-force check of every pair. The
    /// seed fixes the random sequence, so a failing frame can be reproduced.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Contacts_match_a_test_of_every_pair_while_colliders_move_and_change_layer_or_trigger(int seed)
    {
        var host = new HeadlessHost();
        var rng = new Random(seed);
        Engine.Physics.IgnoreLayerCollision(8, 8);  // a crowd that ignores itself
        Engine.Physics.IgnoreLayerCollision(8, 0);
        var all = new List<Collider>();
        for (int i = 0; i < 90; i++)
        {
            var go = new GameObject("c" + i);
            go.layer = i % 3 == 0 ? 0 : i % 3 == 1 ? 8 : 9;
            go.transform.position = new Vector3(rng.NextSingle() * 12, rng.NextSingle() * 2, rng.NextSingle() * 4);
            Collider c = (i % 3) switch
            {
                0 => go.AddComponent<BoxCollider>(),
                1 => go.AddComponent<SphereCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
            c.isTrigger = rng.Next(3) != 0;
            go.AddComponent<Touching>();
            all.Add(c);
        }
        for (int frame = 0; frame < 120; frame++)
        {
            foreach (var c in all)
                c.transform.position += new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f) * 0.3f;
            var pick = all[rng.Next(all.Count)];
            // Three of the eight values can change a collider; in the other frames there is just
            // movement, so both kinds of frame get checked.
            switch (rng.Next(8))
            {
                case 0: pick.gameObject.layer = new[] { 0, 8, 9 }[rng.Next(3)]; break;
                case 1: pick.isTrigger = !pick.isTrigger; break;
                case 2: pick.enabled = !pick.enabled; break;
            }
            host.Step();

            int expected = 0;
            for (int i = 0; i < all.Count; i++)
            {
                var a = all[i];
                var seen = a.GetComponent<Touching>()!;
                Assert.Equal(0, seen.Errors);
                for (int j = 0; j < all.Count; j++)
                {
                    if (i == j) continue;
                    var b = all[j];
                    // States the full contact rule: both colliders enabled, at least one a
                    // trigger, layers not ignored, shapes overlapping. Disabling a collider leaves
                    // its object active, so its Touching component still hears the exits and must
                    // end up empty.
                    bool touch = a.enabled && b.enabled && (a.isTrigger || b.isTrigger)
                        && !Engine.Physics.GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer) && a.Intersects(b);
                    Assert.True(touch == seen.Others.Contains(b.gameObject), $"frame {frame}: {a.name} and {b.name} should {(touch ? "" : "not ")}touch");
                    // Both orders of a pair are checked above, but the engine counts it once, so
                    // it is added for i < j alone.
                    if (touch && i < j) expected++;
                }
            }
            Assert.Equal(expected, Engine.Physics.contactCount);
        }
    }

    [Fact]
    public void Steady_contact_pass_allocates_nothing()
    {
        var host = new HeadlessHost();
        for (int i = 0; i < 20; i++)
        {
            var t = new GameObject("t" + i).AddComponent<BoxCollider>();
            // Boxes of width 2 at a spacing of 3 leave gaps of 1, and the spheres are 0.8 wide, so
            // moving the row along makes spheres enter and leave.
            t.transform.position = new Vector3(i * 3, 0, 0);
            t.size = new Vector3(2, 2, 2);
            t.isTrigger = true;
            t.gameObject.AddComponent<Counter>();
        }
        var movers = new List<Transform>();
        for (int i = 0; i < 80; i++)
        {
            var m = new GameObject("m" + i).AddComponent<SphereCollider>();
            m.transform.position = new Vector3(i * 0.75f, 0, 0);
            m.radius = 0.4f;
            movers.Add(m.transform);
        }
        host.Step(2);
        // Warm-up passes let buffers grow to their working size and code be compiled before the
        // measurement starts.
        for (int f = 0; f < 3; f++) { foreach (var m in movers) m.position += new Vector3(0.3f, 0, 0); Engine.Physics.ProcessContacts(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 50; f++)
        {
            foreach (var m in movers) m.position += new Vector3(0.3f, 0, 0);
            // Called without a host step, so that the rest of the frame loop does not count
            // towards the measured bytes.
            Engine.Physics.ProcessContacts();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against passing on an idle engine: pairs must be held, and enters and exits must
        // have happened.
        Assert.True(Engine.Physics.contactCount > 0);
        Assert.True(Counter.Enters > 0 && Counter.Exits > 0);
    }

    private sealed class Counter : Component
    {
        /// <summary>
        /// Static counters let callbacks be counted without a list that would grow and allocate
        /// inside the measured passes.
        /// </summary>
        public static int Enters, Exits;
        protected override void OnTriggerEnter(Collider other) => Enters++;
        protected override void OnTriggerExit(Collider other) => Exits++;
    }
}
