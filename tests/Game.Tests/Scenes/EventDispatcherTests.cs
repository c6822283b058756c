/*
 * Checks the two ways in which callbacks are fired: EventDispatcher, which is static in use and
 * finds callbacks by event name, and Hook, an object holding an ordered list. The dispatcher tests
 * collect names in m_heard and compare the order of the calls. Both log a callback that throws and
 * go on with the next one. They differ on changes made while firing: a listener added during a
 * broadcast is called in that same broadcast, while a callback added to a firing hook waits for
 * the next Invoke.
 */
using Engine;
using TQ;

namespace Game.Tests.SceneFlow;

public sealed class EventDispatcherTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// dispatcher's object is created.
    /// </summary>
    private readonly HeadlessHost m_host = new(seed: 1);
    private readonly List<string> m_heard = new();
    private readonly EventDispatcher m_dispatcher;

    public EventDispatcherTests() => m_dispatcher = new GameObject("Global").AddComponent<EventDispatcher>();
    /// <summary>
    /// Resetting the loop also takes the dispatcher away, so the next test can create its own.
    /// </summary>
    public void Dispose() => Loop.Reset();

    /// <summary>
    /// Gives callbacks a target to differ by. Delegates are equal when method and target are equal,
    /// so a.OnEvent written twice is the same callback, while a.OnEvent and b.OnEvent are not.
    /// </summary>
    private sealed class Listener
    {
        private readonly List<string> m_heard;
        private readonly string m_name;
        public Listener(List<string> heard, string name) { m_heard = heard; m_name = name; }
        public void OnEvent() => m_heard.Add(m_name);
    }

    [Fact]
    public void A_callback_is_registered_once_per_name_and_keeps_its_place()
    {
        var a = new Listener(m_heard, "a");
        var b = new Listener(m_heard, "b");
        EventDispatcher.AddListener("PlayerLevelUP", a.OnEvent);
        EventDispatcher.AddListener("PlayerLevelUP", b.OnEvent);
        // Equal to the first registration, so it is neither added again nor moved behind b.
        EventDispatcher.AddListener("PlayerLevelUP", a.OnEvent);
        // The same callback may stand under a second name; sending the first name does not call it
        // through this one.
        EventDispatcher.AddListener("OnLanguageChanged", a.OnEvent);

        EventDispatcher.SendEvent("PlayerLevelUP");
        Assert.Equal(new[] { "a", "b" }, m_heard);
        m_heard.Clear();
        EventDispatcher.SendEvent("playerlevelup"); // names are case-sensitive
        Assert.Empty(m_heard);
    }

    [Fact]
    public void Removing_the_last_callback_removes_the_name()
    {
        var a = new Listener(m_heard, "a");
        var b = new Listener(m_heard, "b");
        EventDispatcher.AddListener("E", a.OnEvent);
        EventDispatcher.RemoveListener("E", b.OnEvent); // never added: no change
        EventDispatcher.RemoveListener("Other", a.OnEvent);
        Assert.True(EventDispatcher.HasListeners("E"));

        EventDispatcher.RemoveListener("E", a.OnEvent);
        Assert.False(EventDispatcher.HasListeners("E"));
        // Sending a name whose callbacks have gone, or one that never had any, does nothing.
        EventDispatcher.SendEvent("E");
        EventDispatcher.SendEvent("Nobody");
        Assert.Empty(m_heard);
    }

    [Fact]
    public void A_broadcast_calls_listeners_added_during_it_and_does_not_skip_when_one_leaves()
    {
        var late = new Listener(m_heard, "late");
        var third = new Listener(m_heard, "third");
        // Declared before it is assigned because the lambda has to name itself in order to leave.
        EventDelegate? first = null;
        first = () =>
        {
            m_heard.Add("first");
            EventDispatcher.RemoveListener("E", first!); // leaves during the broadcast
            EventDispatcher.AddListener("E", late.OnEvent);
        };
        EventDispatcher.AddListener("E", first);
        EventDispatcher.AddListener("E", () => throw new InvalidOperationException("broken listener"));
        EventDispatcher.AddListener("E", third.OnEvent);

        using (var log = Log.StartCapture())
        {
            EventDispatcher.SendEvent("E");
            Assert.True(log.Contains("broken listener"));
        }
        // The first callback removes itself, which moves the others up, yet neither the throwing
        // one nor the third is skipped, and late is reached at the end. On the next send nobody
        // adds late again, so it is heard once.
        Assert.Equal(new[] { "first", "third", "late" }, m_heard);

        m_heard.Clear();
        EventDispatcher.SendEvent("E");
        Assert.Equal(new[] { "third", "late" }, m_heard);
    }

    [Fact]
    public void A_second_dispatcher_neither_replaces_the_first_nor_destroys_itself()
    {
        var a = new Listener(m_heard, "a");
        EventDispatcher.AddListener("E", a.OnEvent);
        var second = new GameObject("Later").AddComponent<EventDispatcher>();
        // Two frames give the second dispatcher time to start, and a pending destruction time to
        // take effect.
        m_host.Step(2);

        Assert.Same(m_dispatcher, EventDispatcher.Instance);
        Assert.False(second.isDestroyed);
        Assert.Equal(Scenes.Persistent, m_dispatcher.gameObject.scene);
        EventDispatcher.SendEvent("E");
        Assert.Equal(new[] { "a" }, m_heard);

        EventDispatcher.RemoveAllListeners();
        Assert.False(EventDispatcher.HasListeners("E"));
    }

    [Fact]
    public void Calls_before_any_dispatcher_exists_are_logged_and_skipped()
    {
        // The constructor has already made a dispatcher, so it must be removed first to reach the
        // state before one exists.
        Loop.Reset();
        using var log = Log.StartCapture();
        EventDispatcher.AddListener("E", () => m_heard.Add("x"));
        EventDispatcher.SendEvent("E");
        EventDispatcher.RemoveAllListeners();
        Assert.Empty(m_heard);
        Assert.True(log.Contains("[TQ.EventDispatcher]"));
    }
}

public sealed class HookTests
{
    [Fact]
    public void A_failing_callback_is_logged_and_the_rest_still_run_in_order()
    {
        var calls = new List<int>();
        var hook = new Hook("Test.m_onDone")
            .Add(() => calls.Add(1))
            .Add(() => throw new InvalidOperationException("boom"))
            .Add(() => calls.Add(3));
        using var log = Log.StartCapture();
        hook.Invoke();
        Assert.Equal(new[] { 1, 3 }, calls);
        Assert.True(log.Contains("Test.m_onDone"));
    }

    [Fact]
    public void Changes_made_while_firing_apply_from_the_next_time()
    {
        var calls = new List<string>();
        var hook = new Hook();
        // Assigned in two steps so that the lambda can pass itself to Remove.
        Action once = null!;
        once = () => { calls.Add("once"); hook.Remove(once); hook.Add(() => calls.Add("added")); };
        hook.Add(once).Add(() => calls.Add("always"));

        // The callback leaves and adds another while the hook fires. This round still runs the
        // list as it stood, once then always; the next runs always then added.
        hook.Invoke();
        Assert.Equal(new[] { "once", "always" }, calls);
        calls.Clear();
        hook.Invoke();
        Assert.Equal(new[] { "always", "added" }, calls);
        // Firing a hook that was never set must do nothing and not throw.
        Hook.Fire(null);
    }
}
