/*
 * Plays enemy figures on a headless host at 60 steps a second and checks what their clips do over
 * time. Spawn puts a Recorder on the root object and builds the figure under it, so clip events
 * that reach the enemy's methods are logged with the game time. The tests start a clip through the
 * figure, run the host for a span taken mostly from the clip's own length, then read the log, the
 * joints or the colours. Time moves only when the host steps, so the order of play and run calls
 * decides what is seen.
 */
using System.Numerics;
using Art;
using Engine;

namespace Game.Tests.Art;

/// <summary>The clips on the engine's player: events reach the enemy's entry points at their times.</summary>
public class FigurePlaybackTests
{
    private sealed class Recorder : Component
    {
        public readonly List<(string method, float time)> calls = new();
        private void Add(string m) => calls.Add((m, Time.time));
        /// <summary>
        /// The tests compare the log with string literals, so renaming one of these methods means
        /// changing those strings too.
        /// </summary>
        public void OnIdleAnimFinished() => Add(nameof(OnIdleAnimFinished));
        public void OnAttackInAnimFinished() => Add(nameof(OnAttackInAnimFinished));
        public void OnAttackOutAnimFinished() => Add(nameof(OnAttackOutAnimFinished));
        public void OnHitAnimFinished() => Add(nameof(OnHitAnimFinished));
        public void OnDieAnimFinished() => Add(nameof(OnDieAnimFinished));
        public void OnDodgeAttackAnimFinished() => Add(nameof(OnDodgeAttackAnimFinished));
        public void OnDodgeExitAnimFinished() => Add(nameof(OnDodgeExitAnimFinished));
    }

    /// <summary>
    /// No step has run when this returns, so a test that plays a clip at once calls Step first.
    /// </summary>
    private static (HeadlessHost host, RaceFigure fig, Recorder rec) Spawn(Race race)
    {
        var host = new HeadlessHost(1, step: 1f / 60f);
        var root = new GameObject("Enemy");
        var rec = root.AddComponent<Recorder>();
        var fig = RaceFigures.Build(root.transform, race);
        return (host, fig, rec);
    }

    [Theory]
    [InlineData(Race.Orc)]
    [InlineData(Race.Wolf)]
    public void The_attack_calls_the_blow_then_the_end_on_the_enemy(Race race)
    {
        var (host, fig, rec) = Spawn(race);
        host.Step();
        // Logged times are absolute, so the start is taken after the first step and subtracted
        // below.
        float start = Time.time;
        fig.PlayAttack();
        var clip = fig.clips.Get(FigureClips.Attack)!;
        host.RunFor(clip.length + 0.2f);
        // Idle plays on its own and may log its ends too; the prefix keeps just the attack calls,
        // in order of arrival.
        var attack = rec.calls.Where(c => c.method.StartsWith("OnAttack")).ToList();
        Assert.Equal(new[] { "OnAttackInAnimFinished", "OnAttackOutAnimFinished" }, attack.Select(c => c.method));
        // Events arrive on whole steps of about 0.017 s, so the window allows roughly one step
        // early and two late.
        Assert.InRange(attack[0].time - start, clip.EventTime(FigureEvents.AttackIn) - 0.02f, clip.EventTime(FigureEvents.AttackIn) + 0.04f);
        Assert.InRange(attack[1].time - start, clip.length - 0.02f, clip.length + 0.04f);
        Assert.False(fig.animation.IsPlaying(FigureClips.Attack));
    }

    [Fact]
    public void Idle_reports_the_end_of_every_cycle_and_death_ends_below_the_ground()
    {
        var (host, fig, rec) = Spawn(Race.Goblin);
        var idle = fig.clips.Get(FigureClips.Idle)!;
        // The extra 0.1 s carries the run past the third loop end but not to a fourth.
        host.RunFor(idle.length * 3 + 0.1f); // idle plays on its own
        Assert.Equal(3, rec.calls.Count(c => c.method == "OnIdleAnimFinished"));

        fig.PlayDeath();
        Assert.True(fig.tint.isFlashing);
        host.RunFor(RaceClips.DeathLandTime + 0.25f);
        // Lying down: the head is near the ground.
        Assert.True(fig.headZone.worldCenter.Y < 0.45f, $"head at {fig.headZone.worldCenter.Y} after the fall");
        // A whole clip length on top of the time already run goes well past the end, so Single
        // also shows that the end is not reported twice.
        host.RunFor(fig.clips.Get(FigureClips.Death)!.length);
        Assert.Single(rec.calls, c => c.method == "OnDieAnimFinished");
        Assert.True(fig.headZone.worldCenter.Y < -0.05f, "the body has sunk out of sight by the end");
        Assert.False(fig.animation.isPlaying);
    }

    [Fact]
    public void A_hit_cutting_into_an_attack_stops_the_blow_and_returns_every_joint()
    {
        var (host, fig, rec) = Spawn(Race.Troll);
        host.Step();
        fig.PlayAttack();
        // This must stay shorter than the troll's time to the blow, or the blow would already be
        // logged when the hit cuts in.
        host.RunFor(0.3f); // winding up
        fig.PlayHit();
        host.RunFor(fig.clips.Get(FigureClips.Hit)!.length + 0.1f);
        Assert.DoesNotContain(rec.calls, c => c.method == "OnAttackInAnimFinished");
        Assert.Single(rec.calls, c => c.method == "OnHitAnimFinished");
        // The hit clip holds every joint, so nothing is left in the wind-up pose.
        var rest = fig.clips.rest;
        foreach (Joint j in Enum.GetValues<Joint>())
        {
            var t = fig.Joint(j);
            // A race need not have each joint, so missing ones are skipped.
            if (t == null) continue;
            // A quaternion and its negative are the same turn, so a dot near 1 or -1 passes; 0.999
            // allows about 5 degrees.
            Assert.True(Quaternion.Dot(t.localRotation, rest.Rotation(j)) > 0.999f || Quaternion.Dot(t.localRotation, rest.Rotation(j)) < -0.999f, $"{j} left turned");
        }
    }

    [Fact]
    public void Dodging_steps_aside_and_comes_back()
    {
        var (host, fig, rec) = Spawn(Race.Ratkin);
        host.Step();
        fig.PlayDodgeIdle();
        host.RunFor(0.3f);
        fig.PlayDodgeAttack();
        host.RunFor(0.12f);
        float aside = fig.transform.localPosition.X;
        Assert.True(aside > 0.2f, $"sidestep of {aside}");
        // With the 0.12 s already run, this ends 0.12 s past the clip, when the figure must be
        // back at X 0 under its parent.
        host.RunFor(RaceClips.DodgeAttackLength);
        Assert.Single(rec.calls, c => c.method == "OnDodgeAttackAnimFinished");
        Assert.InRange(fig.transform.localPosition.X, -0.01f, 0.01f);
        fig.PlayDodgeExit();
        host.RunFor(RaceClips.DodgeExitLength + 0.05f);
        Assert.Single(rec.calls, c => c.method == "OnDodgeExitAnimFinished");
    }

    [Fact]
    public void The_hit_flash_brightens_every_part_and_fades_back()
    {
        var (host, fig, _) = Spawn(Race.Orc);
        host.Step();
        // ToArray copies the colours now; a lazy query would read the later colours and match
        // itself.
        var before = fig.renderers.Select(r => r.color).ToArray();
        fig.tint.Flash();
        host.Step();
        Assert.All(fig.renderers, r => Assert.True(r.color.r > 2f && r.color.g > 2f && r.color.b > 2f));
        host.RunFor(FigureTint.FlashHold + FigureTint.FlashFade + 0.05f);
        Assert.False(fig.tint.isFlashing);
        Assert.Equal(before, fig.renderers.Select(r => r.color).ToArray());
        Assert.False(fig.tint.enabled); // idle figures cost nothing per frame
        fig.tint.SetTint(new Color(0.6f, 0.8f, 1.2f), 1f);
        Assert.All(fig.renderers, r => Assert.Equal(0.6f, r.color.r, 3));
        // ResetPose has to clear the tint as well as the pose, or the colours would differ from
        // the first snapshot.
        fig.ResetPose();
        Assert.Equal(before, fig.renderers.Select(r => r.color).ToArray());
    }
}
