/*
 * Advances tweens frame by frame on a headless host and checks the values they write, the
 * callbacks they raise and the state of their handles. Each test makes its host before its first
 * tween, since host.Step is what moves time on. With a step of 1/64 s, durations such as 0.25 s
 * and 0.5 s are exactly 16 and 32 frames, so tests can stop at the middle or the end of a tween.
 * Getters, setters and callbacks work on captured locals, which the asserts then read.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Tweens;

public class TweenTests
{
    private const float Step = 1f / 64; // exact in binary: frame counts are exact

    /// <summary>
    /// The tolerance applies to the distance between the points, not to each axis.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Float_tween_reaches_its_end_completes_once_and_its_handle_goes_stale()
    {
        var host = new HeadlessHost(step: Step);
        float v = 10f;
        int completed = 0, updates = 0;
        // The start value comes from the getter, so v runs from 10 to 20. After 32 of 64 frames it
        // is 10 + 10 * 0.5 = 15.
        var tw = Tween.To(() => v, x => v = x, 20f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++).OnUpdate(() => updates++);
        host.Step(32);
        Assert.Equal(15f, v, 4);
        Assert.True(tw.isPlaying);
        host.Step(32);
        Assert.Equal(20f, v);
        Assert.Equal(1, completed);
        // The finishing frame counts as an update too, hence 64 and not 63.
        Assert.Equal(64, updates);
        Assert.False(tw.isActive);
        host.Step(10);
        Assert.Equal(1, completed);

        // A stale handle is inert even after its pooled object was reused.
        float w = 0f;
        var next = Tween.To(() => w, x => w = x, 1f, 1f);
        tw.Kill();
        // If the old handle still reached a reused object, w would end at 99 instead of 1.
        tw.ChangeEndValue(99f);
        Assert.True(next.isActive);
        host.Step(64);
        Assert.Equal(1f, w);
    }

    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without touching this list.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory, MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_ends_at_1_and_in_out_pairs_mirror(Ease ease)
    {
        // Hides the Vector3 helper of the same name inside this test.
        static void Near(float e, float a) => Assert.True(MathF.Abs(e - a) < 1e-4f, $"expected {e}, got {a}");
        Near(0f, Easing.Evaluate(ease, 0f));
        Near(1f, Easing.Evaluate(ease, 1f));
        var name = ease.ToString();
        if (name.StartsWith("InOut"))
        {
            // An in-out curve crosses the middle at one half, and its second half is its first
            // turned about that point: e(t) = 1 - e(1 - t).
            Near(0.5f, Easing.Evaluate(ease, 0.5f));
            for (float t = 0.05f; t < 1f; t += 0.1f)
                Near(1f - Easing.Evaluate(ease, 1f - t), Easing.Evaluate(ease, t)); // point symmetric
        }
        else if (name.StartsWith("Out"))
        {
            // Swaps the "Out" prefix for "In" to find the partner curve. Parse throws if an Out
            // ease has no In partner, so that fails the test as well.
            var inEase = Enum.Parse<Ease>("In" + name[3..]);
            for (float t = 0.05f; t < 1f; t += 0.1f)
                Near(1f - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(ease, t));
        }
    }

    [Fact]
    public void Unscaled_tweens_run_through_a_pause_and_game_time_tweens_wait()
    {
        var host = new HeadlessHost(step: Step);
        float game = 0, real = 0;
        Tween.To(() => game, x => game = x, 1f, 0.5f);
        bool done = false;
        Tween.To(() => real, x => real = x, 1f, 0.5f).SetUnscaledTime().OnComplete(() => done = true);
        Time.timeScale = 0f;
        // 40 frames are 0.625 s of real time, enough for the 0.5 s unscaled tween to finish, while
        // the other one gains no time at all.
        host.Step(40);
        Assert.True(done);
        Assert.Equal(1f, real);
        Assert.Equal(0f, game);
        Time.timeScale = 1f;
        // The game-time tween still has its full 0.5 s to run, and 40 frames cover it.
        host.Step(40);
        Assert.Equal(1f, game);
    }

    [Fact]
    public void Delay_reads_the_start_value_when_it_ends()
    {
        var host = new HeadlessHost(step: Step);
        var t = new GameObject("t").transform;
        Tween.MoveLocal(t, new Vector3(10, 0, 0), 0.5f).SetDelay(0.25f).SetEase(Ease.Linear);
        // 8 frames are 0.125 s, half of the delay.
        host.Step(8);
        Assert.Equal(Vector3.Zero, t.localPosition);
        t.localPosition = new Vector3(2, 0, 0); // moved during the delay
        host.Step(8 + 16);                         // rest of the delay + half the tween
        // Starting from the moved position gives 2 + (10 - 2) * 0.5 = 6. A start value read when
        // the tween was made would give 5.
        Near(new Vector3(6, 0, 0), t.localPosition);
    }

    [Fact]
    public void Loops_and_yoyo()
    {
        var host = new HeadlessHost(step: Step);
        float v = 0;
        int steps = 0, completed = 0;
        Tween.Value(0f, 1f, 0.5f, x => v = x).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => completed++);
        // 48 frames are 0.75 s. The first loop ended after 0.5 s, so one step is counted and the
        // value is on its way down from 1 to 0.
        host.Step(48); // 1.5 loops: half way back
        Assert.Equal(0.5f, v, 4);
        Assert.Equal(1, steps);
        host.Step(48);
        Assert.Equal(1f, v); // an odd number of yoyo loops ends at the end value
        // The last loop raises its step callback as well as the completion.
        Assert.Equal(3, steps);
        Assert.Equal(1, completed);

        // Endless loops over long frames count every loop.
        var host2 = new HeadlessHost(step: 1f / 16);
        int loops = 0;
        // A frame of 1/16 s holds four loops of 1/64 s, so 4 frames must report 16 loops. With -1
        // loops the tween does not complete and stays active.
        var forever = Tween.Value(0f, 1f, 1f / 64, _ => { }).SetLoops(-1).OnStepComplete(() => loops++);
        host2.Step(4);
        Assert.Equal(16, loops);
        Assert.True(forever.isActive);
    }

    [Fact]
    public void Kill_by_handle_or_target_with_and_without_completing()
    {
        var host = new HeadlessHost(step: Step);
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        int completeA = 0, completeB = 0, killedA = 0;
        var ta = Tween.Move(a, new Vector3(8, 0, 0), 1f).OnComplete(() => completeA++).OnKill(() => killedA++);
        Tween.Move(b, new Vector3(8, 0, 0), 1f).OnComplete(() => completeB++);
        // A second tween on b, so that killing by target has two to find. The single number sets
        // the scale of all three axes.
        Tween.Scale(b, 2f, 1f);
        host.Step(16);
        var stopped = a.position;

        ta.Kill();
        Assert.Equal(1, killedA);
        // The tweens were started on the transform but are found through its game object.
        // Completing puts each at its end value and raises OnComplete, and the result is the
        // number ended.
        Assert.Equal(2, Tween.Kill(b.gameObject, complete: true));
        Assert.Equal(new Vector3(8, 0, 0), b.position);
        Assert.Equal(new Vector3(2, 2, 2), b.localScale);
        Assert.Equal(1, completeB);
        // Longer than the full 1 s, so a killed tween that was still running would move a past
        // where it stopped.
        host.Step(64);
        Assert.Equal(stopped, a.position);
        Assert.Equal(0, completeA);
        Assert.Equal(0, Tween.activeCount);
        Assert.False(Tween.IsTweening(b));
    }

    [Fact]
    public void Kept_alive_tween_is_retargeted_from_the_current_value_and_replayed()
    {
        var host = new HeadlessHost(step: Step);
        float fov = 60f;
        var zoom = Tween.To(() => fov, x => fov = x, 20f, 0.5f).SetEase(Ease.Linear).SetAutoKill(false).Pause();
        host.Step(10);
        Assert.Equal(60f, fov); // made paused: does not play

        // Restarts from the current 60 with a new duration. After 16 of 32 frames that is 60 - 40
        // * 0.5 = 40.
        zoom.ChangeEndValue(20f, 0.5f).Play();
        host.Step(16); // half way in
        Assert.Equal(40f, fov, 3);

        // The start is now the 40 it had reached, so 8 of 16 frames give 40 + 20 * 0.5 = 50.
        zoom.ChangeEndValue(60f, 0.25f).Play(); // back out from where it is
        host.Step(8);
        Assert.Equal(50f, fov, 3);
        host.Step(8);
        Assert.Equal(60f, fov);
        Assert.True(zoom.isComplete);
        Assert.True(zoom.isActive); // kept

        zoom.Play(); // complete: Play alone does nothing
        host.Step(4);
        Assert.Equal(60f, fov);
        // A new end value makes the completed tween playable again, from 60 to 30 in 32 frames.
        zoom.ChangeEndValue(30f, 0.5f).Play();
        host.Step(32);
        Assert.Equal(30f, fov);

        zoom.ChangeEndValue(10f, snapStartValue: false); // mid-flight retarget without a restart
        // Checked without a step: the retarget alone clears the completed state.
        Assert.False(zoom.isComplete);
    }

    [Fact]
    public void Tweens_on_destroyed_or_despawned_targets_stop_quietly()
    {
        var host = new HeadlessHost(step: Step);
        var tpl = Templates.Register("coin", _ => { });
        var coin = Pool.Spawn(tpl, Vector3.Zero, Quaternion.Identity);
        int completed = 0;
        Tween.Jump(coin.transform, new Vector3(0, 0, 5), 0.7f, 1, 0.6f).OnComplete(() => completed++);
        host.Step(5);
        // Despawned and spawned again in one frame, elsewhere: the old jump must not move it.
        Pool.Despawn(coin);
        // The pool hands back the same instance, active again, so neither its identity nor its
        // active state shows that the jump belongs to its earlier life.
        Assert.Same(coin, Pool.Spawn(tpl, new Vector3(3, 0, 0), Quaternion.Identity));
        // Outlasts the 0.6 s jump, which would otherwise have landed at z 5 and counted as
        // completed.
        host.Step(60);
        Assert.Equal(new Vector3(3, 0, 0), coin.transform.position);
        Assert.Equal(0, completed);

        var doomed = new GameObject("doomed").transform;
        Tween.Rotate(doomed, new Vector3(0, 90, 0), 1f).OnComplete(() => completed++);
        host.Step(5);
        GameObject.Destroy(doomed.gameObject);
        using var log = Log.StartCapture();
        host.Step(80);
        Assert.Equal(0, completed);
        // Losing its target ends a tween without a log line, unlike a setter that throws.
        Assert.Empty(log.Lines);
        // Covers the coin's jump too: both tweens are gone, not just idle.
        Assert.Equal(0, Tween.activeCount);

        // A kept-alive tween waits while its object is off and carries on after.
        var cam = new GameObject("cam").transform;
        var keep = Tween.MoveLocal(cam, new Vector3(4, 0, 0), 0.5f).SetEase(Ease.Linear).SetAutoKill(false);
        host.Step(16);
        cam.gameObject.SetActive(false);
        // These 16 frames would finish the tween if it ran while its object is off. It must still
        // stand at half way, x 2, afterwards.
        host.Step(16);
        cam.gameObject.SetActive(true);
        Near(new Vector3(2, 0, 0), cam.localPosition);
        host.Step(16);
        Assert.Equal(new Vector3(4, 0, 0), cam.localPosition);
        Assert.True(keep.isActive);
    }

    [Fact]
    public void A_setter_that_throws_ends_the_tween_with_a_warning()
    {
        var host = new HeadlessHost(step: Step);
        int completed = 0;
        Tween.To(() => 0f, _ => throw new ObjectDisposedException("camera"), 1f, 0.5f).OnComplete(() => completed++);
        using var log = Log.StartCapture();
        host.Step(64);
        Assert.Equal(0, completed);
        // The tween would have 32 frames to run, but one warning shows that it ended at the first
        // throw and did not try again each frame.
        Assert.Single(log.Lines);
        Assert.Equal(0, Tween.activeCount);
    }

    [Fact]
    public void Jump_arcs_above_the_line_and_lands_exactly()
    {
        var host = new HeadlessHost(step: Step);
        var t = new GameObject("coin").transform;
        t.position = new Vector3(0, 0.18f, 0);
        Tween.Jump(t, new Vector3(4, 0.18f, 1), 0.7f, 1, 0.5f).SetEase(Ease.Linear);
        host.Step(16);
        // At half time the straight line is at x 2, z 0.5, and the arc adds its full height of 0.7
        // to the 0.18 baseline.
        Near(new Vector3(2, 0.18f + 0.7f, 0.5f), t.position);
        host.Step(16);
        Assert.Equal(new Vector3(4, 0.18f, 1), t.position);

        // Two hops share the 0.5 s, so each takes 16 frames and peaks after 8, at 0.18 + 1 = 1.18.
        Tween.Jump(t, new Vector3(0, 0.18f, 1), 1f, 2, 0.5f).SetEase(Ease.Linear);
        host.Step(8); // a quarter: top of the first of two hops
        Assert.Equal(1.18f, t.position.Y, 3);
        host.Step(8); // half: between the hops, on the line
        Assert.Equal(0.18f, t.position.Y, 3);
    }

    [Fact]
    public void Rotations_take_the_short_way_and_axis_moves_leave_other_axes_free()
    {
        var host = new HeadlessHost(step: Step);
        var t = new GameObject("boss").transform;
        // From -10 to 10 degrees the short way is 20 degrees through 0, so half way the object
        // faces +Z. The long way round would have it facing -Z there.
        t.rotation = MathUtil.Euler(0, -10, 0);
        Tween.Rotate(t, new Vector3(0, 10, 0), 0.5f).SetEase(Ease.Linear);
        host.Step(16);
        Assert.True(MathUtil.Angle(Vector3.UnitZ, t.forward) < 0.1f, $"forward {t.forward}"); // through 0, not 180
        host.Step(16);
        Assert.Equal(10f, t.eulerAngles.Y, 2);

        var enemy = new GameObject("enemy").transform;
        Tween.MoveZ(enemy, 3f, 0.5f).SetEase(Ease.Linear);
        host.Step(16);
        enemy.position += new Vector3(1, 0, 0); // its own sideways walk
        host.Step(16);
        // The sideways step made half way survives because the tween writes only Z.
        Assert.Equal(new Vector3(1, 0, 3), enemy.position);
    }

    [Fact]
    public void Steady_use_of_pooled_transform_tweens_allocates_nothing()
    {
        var host = new HeadlessHost(step: Step);
        var objs = new Transform[20];
        for (int i = 0; i < objs.Length; i++) objs[i] = new GameObject("o" + i).transform;
        // Made once out here, so that passing it to OnComplete in each frame creates no new
        // delegate.
        Action done = () => { };
        void Frame(int f)
        {
            // Every frame: start short moves and jumps; they finish and go back to the pool.
            var o = objs[f % objs.Length];
            // A move lasts about 7 frames and a jump about 13, so the number alive at once soon
            // levels off and finished ones can be reused.
            Tween.Move(o, new Vector3(f % 7, 0, 0), 0.1f).OnComplete(done);
            Tween.Jump(objs[(f + 5) % objs.Length], new Vector3(0, 0, f % 5), 0.5f, 1, 0.2f);
            host.Step();
        }
        // Warm-up: pools, lists and compiled code reach their steady state here, so that only the
        // next 200 frames are measured.
        for (int f = 0; f < 200; f++) Frame(f);
        // Counts this thread's allocations only, so tests running in parallel on other threads do
        // not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 200; f < 400; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
