/*
 * Drives the engine's frame loop by hand through a HeadlessHost and checks what components,
 * templates, scenes, routines and the pool do at given steps. A test builds a host, creates
 * objects, calls Step or RunFor as needed, then compares what small nested components recorded
 * with the expected sequence or count. The host comes first because objects, scenes and routines
 * are reached through static calls rather than handed to it. Recorder.Calls is shared by its
 * instances, so tests that read it clear it just before the part they measure.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The list is static so that calls from several objects land in one sequence and their order
    /// can be compared. An entry takes the Id held at the moment of the call.
    /// </summary>
    private sealed class Recorder : Component
    {
        public static readonly List<string> Calls = new();
        public string Id = "";
        protected override void Awake() => Calls.Add(Id + ".Awake");
        protected override void OnEnable() => Calls.Add(Id + ".OnEnable");
        protected override void Start() => Calls.Add(Id + ".Start");
        protected override void Update() => Calls.Add(Id + ".Update");
        protected override void LateUpdate() => Calls.Add(Id + ".LateUpdate");
        protected override void OnDisable() => Calls.Add(Id + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
    }

    /// <summary>
    /// Looks up its neighbour during Awake, so Found stays null if Awake runs before the Recorder
    /// has been added.
    /// </summary>
    private sealed class Sibling : Component
    {
        public Recorder? Found;
        protected override void Awake() => Found = GetComponent<Recorder>();
    }

    [Fact]
    public void Callbacks_run_in_lifecycle_order_and_frames_are_deterministic()
    {
        var host = new HeadlessHost();
        Recorder.Calls.Clear();
        var a = new GameObject("a").AddComponent<Recorder>();
        a.Id = "a"; // Awake/OnEnable already ran with an empty id
        var b = new GameObject("b").AddComponent<Recorder>();
        b.Id = "b";
        Recorder.Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        // SetActive calls OnDisable and OnEnable at once rather than waiting for a step:
        // a.OnEnable is in the list although no frame runs after it.
        a.gameObject.SetActive(false);
        host.Step();
        a.gameObject.SetActive(true);
        Assert.Equal(new[] { "a.OnDisable", "b.Update", "b.LateUpdate", "a.OnEnable" }, Recorder.Calls);

        Recorder.Calls.Clear();
        GameObject.Destroy(a.gameObject);
        Assert.True(a.isDestroyed); // outside a frame destruction is immediate
    }

    [Fact]
    public void Destroy_inside_a_frame_is_deferred_to_its_end()
    {
        var host = new HeadlessHost();
        // The killer is created before the victim, so it destroys the victim before the victim's
        // own Update has had its turn. The victim still finishes Update and LateUpdate, then gets
        // OnDisable and OnDestroy within the same step.
        var killer = new GameObject("k").AddComponent<Killer>();
        var victim = new GameObject("v").AddComponent<Recorder>();
        victim.Id = "v";
        killer.Victim = victim.gameObject;
        Recorder.Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "v.Start", "v.Update", "v.LateUpdate", "v.OnDisable", "v.OnDestroy" }, Recorder.Calls);
        Assert.True(victim.gameObject.isDestroyed);
    }

    private sealed class Killer : Component
    {
        public GameObject? Victim;
        protected override void Update() => GameObject.Destroy(Victim);
    }

    [Fact]
    public void Template_builds_whole_hierarchy_before_awake()
    {
        var host = new HeadlessHost();
        // With Sibling added first, its lookup succeeds only if Awake is held back until the whole
        // build callback has run.
        var t = Templates.Register("pair", go => { go.AddComponent<Sibling>(); go.AddComponent<Recorder>(); });
        var obj = Templates.Instantiate(t, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.NotNull(obj.GetComponent<Sibling>()!.Found);
        Assert.Equal(new Vector3(1, 2, 3), obj.transform.position);
    }

    [Fact]
    public void Unknown_names_are_logged_not_thrown()
    {
        var host = new HeadlessHost();
        using var log = Log.StartCapture();
        var op = Scenes.LoadAsync("no_such_scene");
        Assert.Null(Templates.Instantiate("no_such_template", Vector3.Zero, Quaternion.Identity));
        host.Step(2);
        // A failed load still completes, so code waiting on isDone can go on; succeeded tells the
        // two outcomes apart.
        Assert.True(op.isDone);
        Assert.False(op.succeeded);
        Assert.True(log.Contains("no_such_scene"));
        Assert.True(log.Contains("no_such_template"));
    }

    [Fact]
    public void Exceptions_in_components_are_logged_and_the_loop_goes_on()
    {
        var host = new HeadlessHost();
        using var log = Log.StartCapture();
        // The thrower is created first, so its exception comes ahead of the counter's Update in
        // each of the three frames. A count of 3 shows that the rest of the frame still ran.
        new GameObject("bad").AddComponent<Thrower>();
        var ok = new GameObject("ok").AddComponent<Counter>();
        host.Step(3);
        Assert.Equal(3, ok.Frames);
        Assert.True(log.Contains("boom"));
    }

    private sealed class Thrower : Component { protected override void Update() => throw new InvalidOperationException("boom"); }
    private sealed class Counter : Component { public int Frames; protected override void Update() => Frames++; }

    [Fact]
    public void Scenes_load_additively_on_the_next_frame_and_unload_their_objects()
    {
        var host = new HeadlessHost();
        Scenes.Register("s_one", s => { new GameObject("one_root").AddComponent<Counter>(); new GameObject("keeper"); });
        Scenes.Register("s_two", s => new GameObject("two_root"));
        var op1 = Scenes.LoadAsync("s_one");
        var op2 = Scenes.LoadAsync("s_two");
        bool called = false;
        op2.completed += _ => called = true;
        Assert.False(op1.isDone);
        Assert.Null(Scenes.GetSceneByName("s_one"));
        host.Step();
        Assert.True(op1.isDone && op2.isDone && called);
        var one = Scenes.GetSceneByName("s_one")!;
        Assert.Equal("one_root", one.GetRootGameObjects()[0].name);
        Assert.Same(one, one.GetRootGameObjects()[0].scene);

        var keeper = one.GetRootGameObjects()[1];
        GameObject.DontDestroyOnLoad(keeper);
        var root = one.GetRootGameObjects()[0];
        // Unloading also takes effect in the next step. root and keeper are fetched beforehand
        // because the scene can no longer be looked up by name afterwards.
        Scenes.UnloadAsync("s_one");
        host.Step();
        Assert.True(root.isDestroyed);
        Assert.False(keeper.isDestroyed);
        Assert.Null(Scenes.GetSceneByName("s_one"));
        Assert.NotNull(Scenes.GetSceneByName("s_two"));
    }

    [Fact]
    public void Routine_waits_game_seconds_not_while_time_is_stopped()
    {
        // Game time reaches 1 s, stands still for 1 s, then goes on to about 1.85 s, so the 2 s
        // wait is not over yet. The last 0.2 s takes it past 2 s, when real time is near 3 s.
        var host = new HeadlessHost(step: 0.1f);
        float finishedAtReal = -1;
        var owner = new GameObject("o").AddComponent<Counter>();
        owner.StartRoutine(Wait());
        IEnumerator Wait()
        {
            yield return new WaitForSeconds(2f);
            finishedAtReal = Time.realtimeSinceStartup;
        }
        host.RunFor(1f);
        Time.timeScale = 0;
        host.RunFor(1f);
        Time.timeScale = 1;
        host.RunFor(0.85f);
        Assert.Equal(-1, finishedAtReal);
        host.RunFor(0.2f);
        Assert.InRange(finishedAtReal, 2.95f, 3.15f);
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_real_time_waits_ignore_time_scale()
    {
        var host = new HeadlessHost(step: 0.1f);
        int ticks = 0;
        bool realDone = false;
        var owner = new GameObject("o").AddComponent<Counter>();
        // StartRoutine runs the body to its first yield at once, so ticks is 1 before any step and
        // 4 after three. A null yield resumes per frame even with the time scale at 0.
        owner.StartRoutine(Forever());
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        // Started without an owner, this routine survives the deactivation below. Its 0.5 s fit
        // within the nine steps of 0.1 s, though game time stands still.
        Routines.Start(Real());
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); realDone = true; }
        Time.timeScale = 0;
        host.Step(3);
        Assert.Equal(4, ticks); // first step runs at start
        owner.gameObject.SetActive(false);
        host.Step(3);
        Assert.Equal(4, ticks);
        host.Step(3);
        Assert.True(realDone);
    }

    [Fact]
    public void Pool_reuses_despawned_objects_and_resets_them_through_their_own_code()
    {
        var host = new HeadlessHost();
        var t = Templates.Register("pooled", go => go.AddComponent<PoolProbe>());
        var first = Pool.Spawn(t, Vector3.One, Quaternion.Identity);
        // A leftover value that the respawn must clear: OnSpawned sets Hits to 0 but keeps Spawns,
        // which reads 2 because the first spawn calls it too.
        first.GetComponent<PoolProbe>()!.Hits = 5;
        Pool.Despawn(first);
        Assert.False(first.activeSelf);
        var second = Pool.Spawn(t, new Vector3(4, 0, 0), Quaternion.Identity);
        Assert.Same(first, second);
        Assert.Equal(0, second.GetComponent<PoolProbe>()!.Hits);
        Assert.Equal(2, second.GetComponent<PoolProbe>()!.Spawns);
        Assert.Equal(new Vector3(4, 0, 0), second.transform.position);
        var third = Pool.Spawn(t, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, third);
    }

    private sealed class PoolProbe : Component, IPoolable
    {
        public int Hits, Spawns;
        public void OnSpawned() { Hits = 0; Spawns++; }
        public void OnDespawned() { }
    }
}
