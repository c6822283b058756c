/*
 * Checks clip playback, events, blending, pooling and curves by running frames of a chosen length
 * and comparing the outcome with hand-worked numbers. A typical test creates a HeadlessHost with a
 * fixed step, builds a figure with an Animation, adds clips and then calls Step, which moves the
 * clips, fires their events and poses the child objects. Results are read from two places: the
 * calls that events made on a component, and the local positions or rotations that the pose
 * functions wrote. Frame counts and expected values therefore depend on the host's step, and
 * changing one means working out the other again.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Animations;

public class AnimationTests
{
    /// <summary>
    /// Target for clip events. The clips name these methods only as strings, so renaming one here
    /// without changing the matching AddEvent calls breaks the tests that use it.
    /// </summary>
    private sealed class Receiver : Component
    {
        /// <summary>
        /// Keeps the order of the calls as well as the frame of each, so a test can check both at
        /// once; the first stepped frame is number 1.
        /// </summary>
        public readonly List<(string name, int frame)> Calls = new();
        public void OnHit() => Calls.Add(("OnHit", Time.frameCount));
        public void OnEnd() => Calls.Add(("OnEnd", Time.frameCount));
        public void OnStart() => Calls.Add(("OnStart", Time.frameCount));
        /// <summary>
        /// Private on purpose: events must find methods by name whatever their access. Nothing
        /// calls it directly.
        /// </summary>
        private void PrivateEvent() => Calls.Add(("PrivateEvent", Time.frameCount));
    }

    /// <summary>
    /// Builds a parent that carries both the receiver and the Animation, with one child whose name
    /// must stay "arm", because the pose functions address it by that name. No clip is added, so
    /// the caller can still change settings before playback starts.
    /// </summary>
    private static (Animation anim, Receiver rx, Transform part) Figure()
    {
        var go = new GameObject("figure");
        var part = new GameObject("arm", go.transform).transform;
        var rx = go.AddComponent<Receiver>();
        return (go.AddComponent<Animation>(), rx, part);
    }

    /// <summary>A clip that puts the arm at x = clip time, so the sampled time can be read back.</summary>
    private static AnimationClip Ramp(string name, float length, WrapMode wrap = WrapMode.Default) =>
        new(name, length, (p, t) => p.SetLocalPosition("arm", new Vector3(t, 0, 0))) { wrapMode = wrap };

    [Fact]
    public void Event_fires_on_the_frame_its_time_is_passed_and_calls_methods_by_name()
    {
        var host = new HeadlessHost(step: 1f / 64); // exact in binary, so frame numbers are exact
        var (anim, rx, _) = Figure();
        // PrivateEvent is added last but lies before OnEnd, so the expected order shows that
        // events fire by time, not by order of adding. Its 0.7 s falls between frame 44 (0.6875 s)
        // and frame 45 (0.703 s), hence 45.
        anim.AddClip(Ramp("attack", 1f).AddEvent(0f, "OnStart").AddEvent(0.5f, "OnHit").AddEvent(1f, "OnEnd").AddEvent(0.7f, "PrivateEvent"));
        host.Step(); // auto-play starts with the first frame, which already moves the clip by one step
        Assert.Equal(new[] { ("OnStart", 1) }, rx.Calls);
        // Runs to frame 81, well past the clip's end at frame 64, so an event that fired again
        // after the end would show up in the list.
        host.Step(80);
        // After frame f the clip time is f/64.
        Assert.Equal(new[] { ("OnStart", 1), ("OnHit", 32), ("PrivateEvent", 45), ("OnEnd", 64) }, rx.Calls);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Long_frames_fire_every_event_once_per_pass_and_every_loop()
    {
        var host = new HeadlessHost(step: 1f / 16);
        var (anim, rx, _) = Figure();
        // Without this the first clip added would start by itself, and its events would mix with
        // those of the clip started by Play.
        anim.playAutomatically = false;
        // One frame of 1/16 s covers four whole passes of this 1/64 s clip, so each event has to
        // fire four times within a single frame.
        anim.AddClip(Ramp("loop", 1f / 64, WrapMode.Loop).AddEvent(1f / 256, "OnHit").AddEvent(1f / 64, "OnEnd"));
        // Lasts half a quarter of a frame, so its start, middle and end events all fall inside the
        // first step and must still come in order.
        anim.AddClip(Ramp("once", 1f / 128).AddEvent(0f, "OnStart").AddEvent(1f / 256, "OnHit").AddEvent(1f / 128, "OnEnd"));

        anim.Play("once");
        host.Step();
        Assert.Equal(new[] { "OnStart", "OnHit", "OnEnd" }, rx.Calls.Select(c => c.name));
        Assert.False(anim.isPlaying);
        host.Step(3);
        Assert.Equal(3, rx.Calls.Count);

        rx.Calls.Clear();
        anim.Play("loop");
        host.Step(3); // 3/16 s = 12 loops
        Assert.Equal(12, rx.Calls.Count(c => c.name == "OnHit"));
        Assert.Equal(12, rx.Calls.Count(c => c.name == "OnEnd"));
        Assert.True(anim.IsPlaying("loop"));
        // The normalized time of a looping clip keeps counting whole passes instead of returning
        // to 0: 3/16 s divided by 1/64 s is 12.
        Assert.Equal(12f, anim["loop"]!.normalizedTime, 3);
    }

    // wrap, seconds played, expected arm x (the sampled clip time), still playing
    public static TheoryData<WrapMode, float, float, bool> WrapCases => new()
    {
        { WrapMode.Once, 0.25f, 0.25f, true },
        { WrapMode.Once, 1.5f, 1f, false },          // holds the last pose, stops
        { WrapMode.Loop, 1.25f, 0.25f, true },
        { WrapMode.Loop, 3.5f, 0.5f, true },
        { WrapMode.PingPong, 1.25f, 0.75f, true },   // on the way back
        { WrapMode.PingPong, 2.25f, 0.25f, true },   // forwards again
        { WrapMode.ClampForever, 5f, 1f, true },     // holds and keeps "playing"
    };

    [Theory, MemberData(nameof(WrapCases))]
    public void Wrap_modes(WrapMode wrap, float seconds, float expectedX, bool playing)
    {
        var host = new HeadlessHost(step: 1f / 32);
        var (anim, _, arm) = Figure();
        anim.AddClip(Ramp("c", 1f, wrap));
        // The played times are all multiples of a quarter second, so they give whole frames: 1.25
        // s is 40 steps of 1/32 s. Automatic play already advances the clip on the first of them,
        // so no extra frame is needed.
        host.Step((int)MathF.Round(seconds * 32));
        Assert.Equal(expectedX, arm.localPosition.X, 3);
        Assert.Equal(playing, anim.isPlaying);
    }

    [Fact]
    public void Ping_pong_fires_events_on_the_way_out_and_back()
    {
        var host = new HeadlessHost(step: 1f / 16);
        var (anim, rx, _) = Figure();
        // The event at 0.25 s is passed at 0.25 s and again at 1.75 s on the way back, while the
        // one at the turning point must fire only once.
        anim.AddClip(Ramp("c", 1f, WrapMode.PingPong).AddEvent(0.25f, "OnHit").AddEvent(1f, "OnEnd"));
        host.Step(32); // out and back once: 2 s
        Assert.Equal(new[] { "OnHit", "OnEnd", "OnHit" }, rx.Calls.Select(c => c.name));
    }

    [Fact]
    public void Speed_time_scale_and_real_time()
    {
        var host = new HeadlessHost(step: 0.1f);
        var (anim, _, arm) = Figure();
        anim.AddClip(Ramp("c", 10f));
        host.Step();
        anim["c"]!.speed = 2f;
        // One frame at normal speed gave 0.1 s; two more at double speed add 0.4 s, which makes
        // 0.5.
        host.Step(2);
        Assert.Equal(0.5f, arm.localPosition.X, 3);

        Time.timeScale = 0f;
        host.Step(5);
        Assert.Equal(0.5f, arm.localPosition.X, 3); // game time stands still
        anim.unscaledTime = true;
        // Speed is still 2, so five real frames of 0.1 s add 1.0 to the 0.5 reached before.
        host.Step(5);
        Assert.Equal(1.5f, arm.localPosition.X, 3); // real time goes on

        anim["c"]!.speed = 0f;
        host.Step(5);
        Assert.Equal(1.5f, arm.localPosition.X, 3);
        anim["c"]!.normalizedTime = 0.5f;
        // Poses the figure at once from the time just set, without a host step: half of 10 s puts
        // the arm at 5.
        anim.Sample();
        Assert.Equal(5f, arm.localPosition.X, 3);
    }

    /// <summary>
    /// Calls Play from inside an event, so the Animation changes clips while it is still working
    /// through the events of the old one.
    /// </summary>
    private sealed class Chainer : Component
    {
        public void OnEnd() => GetComponent<Animation>()!.Play("idle");
        public void OnHit() => Hits++;
        public int Hits;
    }

    [Fact]
    public void An_event_that_starts_another_clip_ends_the_old_clips_pass()
    {
        var host = new HeadlessHost(step: 0.1f);
        var go = new GameObject("g");
        var ch = go.AddComponent<Chainer>();
        var anim = go.AddComponent<Animation>();
        // One long frame passes OnEnd and then OnHit; OnEnd switches to idle, so OnHit must not fire.
        anim.AddClip(new AnimationClip("attack", 1f).AddEvent(0.01f, "OnEnd").AddEvent(0.05f, "OnHit"));
        anim.AddClip(new AnimationClip("idle", 1f) { wrapMode = WrapMode.Loop });
        host.Step();
        Assert.True(anim.IsPlaying("idle"));
        Assert.False(anim.IsPlaying("attack"));
        Assert.Equal(0, ch.Hits);
    }

    private sealed class Body : Component
    {
        public int Steps;
        public void OnStep() => Steps++;
    }

    [Fact]
    public void Events_reach_the_nearest_parent_that_handles_them_and_unknown_names_are_logged_once()
    {
        var host = new HeadlessHost(step: 0.1f);
        var enemy = new GameObject("enemy");
        var body = enemy.AddComponent<Body>();
        var model = new GameObject("model", enemy.transform);
        var anim = model.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("walk", 0.5f) { wrapMode = WrapMode.Loop }.AddEvent(0.25f, "OnStep").AddEvent(0.3f, "NoSuchMethod"));
        using var log = Log.StartCapture();
        // One second is two loops of the 0.5 s clip. OnStep is passed at 0.25 s and 0.75 s, and
        // the unknown name is passed twice too, yet may be logged only once.
        host.Step(10);
        Assert.Equal(2, body.Steps);
        Assert.Single(log.Lines, l => l.Message.Contains("NoSuchMethod"));
    }

    [Fact]
    public void Play_restarts_unless_asked_not_to_and_stops_the_others()
    {
        var host = new HeadlessHost(step: 0.1f);
        var (anim, _, arm) = Figure();
        anim.AddClip(Ramp("a", 5f));
        anim.AddClip(Ramp("b", 5f));
        // Clip "a" starts by itself because it was added first; five frames bring it to 0.5 s, the
        // base for the restart checks below.
        host.Step(5);
        Assert.Equal(0.5f, anim["a"]!.time, 3);
        anim.Play("a", restart: false);
        host.Step();
        Assert.Equal(0.6f, anim["a"]!.time, 3);
        anim.Play("a");
        host.Step();
        Assert.Equal(0.1f, anim["a"]!.time, 3);
        anim.Play("b");
        // Checked with no step in between: Play stops the other clip immediately, not on the next
        // frame.
        Assert.False(anim.IsPlaying("a"));
        Assert.False(anim.Play("missing"));
    }

    [Fact]
    public void CrossFade_blends_by_weight_and_parts_only_one_clip_moves_blend_with_rest()
    {
        var host = new HeadlessHost(step: 0.1f);
        var go = new GameObject("f");
        var arm = new GameObject("arm", go.transform).transform;
        var leg = new GameObject("leg", go.transform).transform;
        leg.localPosition = new Vector3(0, -1, 0); // rest pose
        var anim = go.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("a", 5f, (p, t) => p.SetLocalPosition("arm", Vector3.Zero)));
        anim.AddClip(new AnimationClip("b", 5f, (p, t) =>
        {
            p.SetLocalPosition("arm", new Vector3(10, 0, 0));
            p.MoveFromRest("leg", new Vector3(0, 0, 4));
            p.RotateFromRest("arm", new Vector3(0, 90, 0));
        }));
        host.Step();
        anim.CrossFade("b", 0.4f);
        // Two of the fade's four frames give each clip half the weight. The arm lands midway
        // between 0 and 10, and its turn is 45 of 90 degrees. Only "b" moves the leg, so it goes
        // half of the 4 units away from its rest pose.
        host.Step(2); // halfway
        Assert.Equal(5f, arm.localPosition.X, 3);
        Assert.True(Vector3.Distance(new Vector3(0, -1, 2), leg.localPosition) < 1e-4f, leg.localPosition.ToString());
        Assert.Equal(45f, MathUtil.Angle(Vector3.UnitZ, arm.forward), 1);
        Assert.True(anim.IsPlaying("a")); // fading out still plays
        host.Step(2);
        Assert.False(anim.IsPlaying("a"));
        Assert.Equal(10f, arm.localPosition.X, 3);
        Assert.True(Vector3.Distance(new Vector3(0, -1, 4), leg.localPosition) < 1e-4f, leg.localPosition.ToString());
    }

    [Fact]
    public void A_figure_spawned_again_from_the_pool_comes_back_in_its_rest_pose()
    {
        var host = new HeadlessHost(step: 0.1f);
        var fall = new AnimationClip("die", 0.5f, (p, t) => p.RotateFromRest("body", new Vector3(-180f * t, 0, 0)));
        var walk = new AnimationClip("walk", 1f, (p, t) => p.RotateFromRest("leg", new Vector3(30f, 0, 0))) { wrapMode = WrapMode.Loop };
        var tpl = Templates.Register("orc", go =>
        {
            var body = new GameObject("body", go.transform);
            new GameObject("leg", body.transform);
            var a = go.AddComponent<Animation>();
            a.AddClip(walk);
            a.AddClip(fall);
        });
        var orc = Pool.Spawn(tpl, Vector3.Zero, Quaternion.Identity);
        var anim = orc.GetComponent<Animation>()!;
        var body = orc.transform.Find("body")!;
        host.Step(2);
        anim.Play("die");
        // Ten frames outlast the 0.5 s clip, which then holds its last pose: -180 × 0.5 is a
        // quarter turn, so the body lies at 90 degrees.
        host.Step(10);
        Assert.Equal(90f, MathUtil.Angle(Vector3.UnitY, body.up), 1);
        Pool.Despawn(orc);
        // The same instance must come back, otherwise the rest pose below would prove nothing, as
        // a newly built figure has it anyway.
        Assert.Same(orc, Pool.Spawn(tpl, Vector3.Zero, Quaternion.Identity));
        // Read before any frame runs, so the reset has to come from the pool round trip. The walk
        // clip turns only the leg and could not right the body.
        Assert.Equal(0f, MathUtil.Angle(Vector3.UnitY, body.up), 1);
        host.Step();
        Assert.True(anim.IsPlaying("walk"));
        Assert.Equal(0f, MathUtil.Angle(Vector3.UnitY, body.up), 1);
    }

    [Fact]
    public void A_figure_posed_every_third_frame_fires_every_event_on_the_same_frame()
    {
        var host = new HeadlessHost(step: 1f / 64);
        var (every, rxEvery, armEvery) = Figure();
        var (third, rxThird, armThird) = Figure();
        third.sampleInterval = 3;
        int posesEvery = 0, posesThird = 0;
        AnimationClip Walk(Action count) =>
            new AnimationClip("walk", 0.25f, (p, t) => { count(); p.SetLocalPosition("arm", new Vector3(t, 0, 0)); }) { wrapMode = WrapMode.Loop }
                .AddEvent(0.05f, "OnHit").AddEvent(0.2f, "OnEnd");
        every.AddClip(Walk(() => posesEvery++));
        third.AddClip(Walk(() => posesThird++));
        // 90 frames are five loops of 16 frames and 10 frames more, which gives 11 events per
        // figure.
        host.Step(90);
        Assert.Equal(rxEvery.Calls, rxThird.Calls);
        Assert.True(rxEvery.Calls.Count >= 10);
        Assert.Equal(90, posesEvery);
        Assert.InRange(posesThird, 30, 32); // the first frame, then every third
        // A pose may be up to two frames old. Frame 90 is the tenth of its loop, so the jump back
        // to 0 does not fall between the two poses.
        Assert.True(MathF.Abs(armEvery.localPosition.X - armThird.localPosition.X) <= 2f / 64 + 1e-5f);

        // A clip started from game code is posed on the very next frame, whatever the turn.
        var hit = Ramp("hit", 0.5f);
        every.AddClip(hit); third.AddClip(hit);
        every.Play("hit"); third.Play("hit");
        host.Step();
        Assert.Equal(armEvery.localPosition, armThird.localPosition);

        // And its last pose is shown on the frame it ends.
        for (int i = 0; i < 40 && every.IsPlaying("hit"); i++) host.Step();
        // The clip lasts 32 frames, so the loop above ends on its own and the limit of 40 only
        // guards against a clip that never stops.
        Assert.False(third.IsPlaying("hit"));
        Assert.Equal(0.5f, armThird.localPosition.X);
        Assert.Equal(armEvery.localPosition, armThird.localPosition);
    }

    [Fact]
    public void A_failing_pose_function_is_muted_with_one_log_line()
    {
        var host = new HeadlessHost();
        var (anim, _, _) = Figure();
        anim.AddClip(new AnimationClip("bad", 1f, (p, t) => throw new InvalidOperationException("boom")));
        using var log = Log.StartCapture();
        host.Step(10);
        Assert.Single(log.Lines, l => l.Message.Contains("boom"));
        // Only the pose function is silenced; the clip itself goes on playing.
        Assert.True(anim.isPlaying);
    }
}

public class AnimationSteadyStateTests
{
    private sealed class Feet : Component
    {
        public int Steps;
        public void OnStep() => Steps++;
    }

    [Fact]
    public void Walking_figures_with_events_allocate_nothing_per_frame()
    {
        var host = new HeadlessHost(step: 1f / 60);
        var swing = new AnimationCurve((0f, -30f), (0.4f, 30f), (0.8f, -30f));
        var walk = new AnimationClip("walk", 0.8f, (p, t) =>
        {
            p.RotateFromRest("leg_l", new Vector3(swing.Evaluate(t), 0, 0));
            p.RotateFromRest("leg_r", new Vector3(-swing.Evaluate(t), 0, 0));
            p.MoveFromRest("", new Vector3(0, 0.05f * MathF.Sin(t * MathF.Tau / 0.4f), 0));
        }) { wrapMode = WrapMode.Loop }.AddEvent(0.2f, "OnStep").AddEvent(0.6f, "OnStep");
        var feet = new List<Feet>();
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("orc" + i);
            new GameObject("leg_l", go.transform);
            new GameObject("leg_r", go.transform);
            feet.Add(go.AddComponent<Feet>());
            go.AddComponent<Animation>().AddClip(walk);
        }
        // Lets one-time allocations of the first frames happen before the measurement, so that
        // only the steady state is counted.
        host.Step(120);
        // Counts this thread only, and everything allocated up to the second reading, so nothing
        // but the steps may stand between the two.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(feet, f => Assert.Equal(10, f.Steps)); // 4 s = 5 loops of 2 steps
    }

    [Fact]
    public void Curves_pass_through_their_keys_and_hold_outside()
    {
        // The keys are given out of time order on purpose; the curve has to sort them before it
        // can evaluate.
        var c = new AnimationCurve((1f, 10f), (0f, 0f), (2f, 0f));
        Assert.Equal(0f, c.Evaluate(-1f));
        Assert.Equal(10f, c.Evaluate(1f));
        Assert.Equal(0f, c.Evaluate(5f));
        Assert.InRange(c.Evaluate(0.5f), 5f, 10f); // smooth: above the straight line towards the peak
        c.smooth = false;
        Assert.Equal(5f, c.Evaluate(0.5f));
    }
}
