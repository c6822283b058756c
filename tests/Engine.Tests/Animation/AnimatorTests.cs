/*
 * Drives an Animator built from a small enemy state machine through whole simulated frames and
 * checks which state it lands in. EnemyMachine wires the controller, a HeadlessHost steps time by
 * 1/16 s, and the tests set parameters between steps and then read the state name, state time and
 * logged lines. Parameter changes show up only after the next Step, whereas Play switches the
 * state at once. The frame counts in the tests follow from the clip lengths and the fade in
 * EnemyMachine, so changing one means recomputing the other.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Animations;

public class AnimatorTests
{
    private sealed class Hooks : Component
    {
        public int Blows;
        public void OnBlow() => Blows++;
    }

    /// <summary>
    /// The controller both tests share. Only idle to walk has an explicit fade: 0.25 s, or 4 frames
    /// at 1/16 s. Attack lasts 0.5 s, or 8 frames, with its event halfway.
    /// </summary>
    private static AnimatorController EnemyMachine()
    {
        var idle = new AnimationClip("idle", 1f) { wrapMode = WrapMode.Loop };
        var walk = new AnimationClip("walk", 0.5f, (p, t) => p.SetLocalPosition("", new Vector3(0, 0, t))) { wrapMode = WrapMode.Loop };
        var attack = new AnimationClip("attack", 0.5f).AddEvent(0.25f, "OnBlow");
        var die = new AnimationClip("die", 1f);
        var c = new AnimatorController();
        c.AddParameter("Speed", AnimatorParameterType.Float);
        c.AddParameter("Attack", AnimatorParameterType.Trigger);
        c.AddParameter("Dead", AnimatorParameterType.Bool);
        c.AddState("idle", idle).AddTransition("walk").When("Speed", AnimatorConditionMode.Greater, 0.1f).Fade(0.25f);
        var w = c.AddState("walk", walk);
        // Playback rate follows the Speed parameter, so at Speed 2 a frame of 1/16 s moves this
        // state on by 1/8 s.
        w.speedParameter = "Speed";
        w.AddTransition("idle").When("Speed", AnimatorConditionMode.Less, 0.1f);
        // The exit time is in clip lengths: 1 means after one full pass, here 0.5 s.
        c.AddState("attack", attack).AddTransition("idle").AfterExitTime(1f);
        c.AddState("die", die);
        c.AddAnyStateTransition("attack").When("Attack");
        c.AddAnyStateTransition("die").When("Dead");
        return c;
    }

    [Fact]
    public void Parameters_triggers_exit_times_and_any_state_move_the_machine()
    {
        var host = new HeadlessHost(step: 1f / 16);
        var go = new GameObject("orc");
        var hooks = go.AddComponent<Hooks>();
        var a = go.AddComponent<Animator>();
        a.controller = EnemyMachine();
        host.Step();
        Assert.Equal("idle", a.currentStateName);

        a.SetFloat("Speed", 2f);
        host.Step();
        Assert.Equal("walk", a.currentStateName);
        Assert.True(a.isInTransition);
        host.Step(4); // 0.25 s fade
        Assert.False(a.isInTransition);
        // Entered after frame 2's step; since then 4 frames of 1/16 s, at the speed parameter's ×2.
        Assert.Equal(4f / 16 * 2, a.currentState!.time, 3);

        a.SetTrigger("Attack");
        host.Step();
        Assert.Equal("attack", a.currentStateName);
        Assert.False(a.GetBool("Dead"));
        host.Step(8); // half a second: the blow lands once, then exit time leads back to idle and on to walk
        Assert.Equal(1, hooks.Blows);
        Assert.NotEqual("attack", a.currentStateName);

        a.SetFloat("Speed", 0f);
        host.Step(3);
        Assert.Equal("idle", a.currentStateName);

        a.SetBool("Dead", true);
        host.Step();
        Assert.Equal("die", a.currentStateName);
        host.Step(40);
        Assert.Equal("die", a.currentStateName); // holds; no transition to itself
        // The 40 frames are 2.5 s against a 1 s clip that doesn't loop, so the time has to stop at
        // the end instead of running on.
        Assert.Equal(1f, a.currentState!.normalizedTime, 3);
    }

    [Fact]
    public void A_trigger_waits_until_used_and_unknown_names_are_logged()
    {
        var host = new HeadlessHost(step: 1f / 16);
        var go = new GameObject("orc");
        var a = go.AddComponent<Animator>();
        a.controller = EnemyMachine();
        host.Step();
        a.SetFloat("Speed", 2f);
        host.Step(); // idle → walk, fading over 4 frames; no transition is taken during a fade
        a.SetTrigger("Attack");
        host.Step(2);
        Assert.Equal("walk", a.currentStateName);
        host.Step(2);
        Assert.Equal("attack", a.currentStateName);
        a.SetFloat("Speed", 0f);
        // One frame more than the 8 that attack takes. With Speed at 0, idle has no reason to move
        // on to walk, so a leftover trigger would be the only way out.
        host.Step(9);
        Assert.Equal("idle", a.currentStateName); // consumed: no second attack

        using var log = Log.StartCapture();
        a.SetFloat("Nope", 1);
        a.SetInteger("Speed", 1); // wrong type
        a.Play("nowhere");
        Assert.Equal(3, log.Lines.Count);
        a.Play("die");
        Assert.Equal("die", a.currentStateName);

        // Off and on again (a pooled enemy spawned again): back to the default state and parameters.
        a.SetBool("Dead", true);
        go.SetActive(false);
        go.SetActive(true);
        host.Step();
        Assert.Equal("idle", a.currentStateName);
        Assert.False(a.GetBool("Dead"));
    }
}
