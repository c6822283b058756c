/*
 * Runs the component lifecycle and the engine systems for one frame at a time. Enabling a
 * component queues it for Start; once started, it is entered in the Update and LateUpdate lists
 * only if ComponentTypeInfo finds that its type has those methods. Disabling or destroying blanks
 * its list slots, and the gaps are closed once no pass is walking the list. Destruction asked for
 * during a frame waits until its last stage. Exceptions from component callbacks and system ticks
 * are logged, so one failure does not stop the others. State is static and unlocked, so calls must
 * come from one thread.
 */
namespace Engine;

/// <summary>
/// A subsystem ticked by the loop at fixed points of every frame (scene loading, animation, tweens,
/// physics contacts). Get one with <see cref="Loop.GetSystem{T}"/>; it lives until the next reset.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Lower runs first within a stage.</summary>
    public virtual int Order => 0;
    /// <summary>Before components' Start and Update.</summary>
    protected internal virtual void PreUpdate() { }
    /// <summary>After components' Update and the routines.</summary>
    protected internal virtual void Update() { }
    /// <summary>After components' LateUpdate.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>The world is being torn down.</summary>
    protected internal virtual void Shutdown() { }
}

/// <summary>
/// The frame loop shared by every host: Time, scene loads, Start, Update, routines, systems,
/// LateUpdate, deferred destruction. Order within each pass is the order components were started,
/// so a frame is deterministic.
/// </summary>
public static class Loop
{
    /// <summary>
    /// A component's m_updateSlot is its index here, and -1 means it is not listed; null entries
    /// are holes left by Unregister. s_late pairs with m_lateSlot in the same way.
    /// </summary>
    private static readonly List<Component?> s_update = new();
    private static readonly List<Component?> s_late = new();
    private static bool s_updateHoles, s_lateHoles;
    private static readonly List<Component> s_pendingStart = new();
    private static readonly List<Component> s_startBatch = new();
    private static readonly List<object> s_destroyQueue = new();
    private static readonly List<EngineSystem> s_systems = new();
    private static readonly List<EngineSystem> s_systemsSnapshot = new();
    private static bool s_systemsChanged;

    /// <summary>Changes on every reset, so cached system instances know they are stale.</summary>
    public static int Generation { get; private set; } = 1;
    public static bool InFrame { get; private set; }

    /// <summary>Components currently receiving Update (diagnostics, benchmarks).</summary>
    public static int UpdateCount => s_update.Count;

    /// <summary>
    /// Each T gets its own pair of static fields, so a repeated lookup needs no dictionary.
    /// </summary>
    private static class SystemCache<T> where T : EngineSystem, new()
    {
        public static T? Instance;
        public static int Generation;
    }

    public static T GetSystem<T>() where T : EngineSystem, new()
    {
        // After a reset the stored generation no longer matches, so the stale instance is ignored
        // and a new one is built.
        if (SystemCache<T>.Generation == Generation && SystemCache<T>.Instance != null) return SystemCache<T>.Instance;
        var sys = new T();
        SystemCache<T>.Instance = sys;
        SystemCache<T>.Generation = Generation;
        s_systems.Add(sys);
        // List.Sort is not stable, so systems that depend on their relative sequence need
        // different Order values.
        s_systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        s_systemsChanged = true;
        return sys;
    }

    /// <summary>Tears the world down: every object destroyed, systems dropped, time and input reset.</summary>
    public static void Reset()
    {
        // Objects go first, while the systems still exist, because their OnDisable and OnDestroy
        // may call GetSystem.
        Scenes.DestroyAll();
        // Iterates over a copy, since a Shutdown that calls GetSystem can add to the list.
        foreach (var s in s_systems.ToArray())
        {
            try { s.Shutdown(); } catch (Exception e) { Log.Error($"[Loop] {s.GetType().Name}.Shutdown failed: {e}"); }
        }
        s_systems.Clear();
        s_systemsChanged = true;
        s_update.Clear(); s_late.Clear(); s_pendingStart.Clear(); s_destroyQueue.Clear();
        s_updateHoles = s_lateHoles = false;
        Routines.Clear();
        Time.Reset();
        Input.Reset();
        Generation++;
        Scenes.Reset();
    }

    /// <summary>
    /// Runs one frame. The host feeds input before calling it; a fast-forwarding host calls it again with
    /// the same step and <paramref name="repeat"/> set, which adds simulated time but no real time.
    /// </summary>
    public static void Frame(float realDeltaSeconds, bool repeat = false)
    {
        InFrame = true;
        try
        {
            Time.Advance(realDeltaSeconds, repeat);
            // Runs before the starts, so components enabled by a scene build get Start and their
            // first Update in this same frame.
            Scenes.ProcessOperations();
            long t = StageClock.Now();
            RunSystems(0);
            RunStarts();
            RunPass(s_update, late: false);
            Routines.Tick();
            StageClock.Add(StageClock.Stage.Update, t);
            t = StageClock.Now();
            RunSystems(1);
            StageClock.Add(StageClock.Stage.Systems, t);
            t = StageClock.Now();
            RunPass(s_late, late: true);
            StageClock.Add(StageClock.Stage.LateUpdate, t);
            t = StageClock.Now();
            RunSystems(2);
            StageClock.Add(StageClock.Stage.LateSystems, t);
            // Comes after the last stage, so a queued target stays intact for the remaining
            // callbacks of the frame.
            FlushDestroyQueue();
            StageClock.EndFrame();
        }
        finally
        {
            // In a finally block because a stuck InFrame would make QueueDestroy defer, and
            // Unregister leave holes, outside frames.
            Input.EndFrame();
            InFrame = false;
        }
    }

    private static void RunSystems(int stage)
    {
        // The snapshot is refreshed only between stages, so callbacks can create systems while it
        // is walked. A system created in a component's Update first runs in stage 1 of that frame,
        // without a PreUpdate before it.
        if (s_systemsChanged)
        {
            s_systemsSnapshot.Clear();
            s_systemsSnapshot.AddRange(s_systems);
            s_systemsChanged = false;
        }
        var list = s_systemsSnapshot;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            long t = StageClock.Now();
            try
            {
                if (stage == 0) s.PreUpdate();
                else if (stage == 1) s.Update();
                else s.LateUpdate();
            }
            catch (Exception e) { Log.Error($"[Loop] {s.GetType().Name} failed: {e}"); }
            StageClock.AddSystem(s, t);
        }
    }

    private static void RunStarts()
    {
        if (s_pendingStart.Count == 0) return;
        // Works on a separate batch, so a component enabled by another's Start is queued for the
        // next frame.
        s_startBatch.Clear();
        s_startBatch.AddRange(s_pendingStart);
        s_pendingStart.Clear();
        for (int i = 0; i < s_startBatch.Count; i++)
        {
            var c = s_startBatch[i];
            // Cleared before the checks, so a component skipped because it is disabled can be
            // queued again when it is next enabled.
            c.m_pendingStart = false;
            if (c.m_destroyed || c.m_startCalled || !c.m_enabledCalled) continue;
            // Set before the call, so a Start that throws is not retried; the component is still
            // registered below.
            c.m_startCalled = true;
            try { c.CallStart(); }
            catch (Exception e) { Log.Error($"[Loop] {c}.Start failed: {e}"); }
            if (c.m_enabledCalled && !c.m_destroyed) Register(c);
        }
        s_startBatch.Clear();
    }

    private static void RunPass(List<Component?> list, bool late)
    {
        int count = list.Count; // components registered during the pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null) continue;
            try
            {
                if (late) c.CallLateUpdate(); else c.CallUpdate();
            }
            catch (Exception e) { Log.Error($"[Loop] {c}.{(late ? "LateUpdate" : "Update")} failed: {e}"); }
        }
        // Compaction waits for the end of the loop, because shifting entries during it would make
        // the pass skip components.
        if (late) { if (s_lateHoles) Compact(list, late: true); }
        else if (s_updateHoles) Compact(list, late: false);
    }

    private static void Compact(List<Component?> list, bool late)
    {
        // Keeps the order and rewrites the slots: A, null, B, null, C becomes A, B, C with slots
        // 0, 1, 2, and the last two entries are cut.
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            if (late) c.m_lateSlot = w; else c.m_updateSlot = w;
            w++;
        }
        list.RemoveRange(w, list.Count - w);
        if (late) s_lateHoles = false; else s_updateHoles = false;
    }

    private static void Register(Component c)
    {
        var info = ComponentTypeInfo.Get(c.GetType());
        // The slot test prevents double entry, for instance when a component disables and
        // re-enables itself inside Start and RunStarts then registers it again.
        if (info.HasUpdate && c.m_updateSlot < 0) { c.m_updateSlot = s_update.Count; s_update.Add(c); }
        if (info.HasLateUpdate && c.m_lateSlot < 0) { c.m_lateSlot = s_late.Count; s_late.Add(c); }
    }

    private static void Unregister(Component c)
    {
        if (c.m_updateSlot >= 0)
        {
            // Blanked rather than removed, so other components' slots and the index of a running
            // pass stay valid.
            s_update[c.m_updateSlot] = null;
            c.m_updateSlot = -1;
            s_updateHoles = true;
        }
        if (c.m_lateSlot >= 0)
        {
            s_late[c.m_lateSlot] = null;
            c.m_lateSlot = -1;
            s_lateHoles = true;
        }
        // Within a frame the end of the matching pass closes the holes, in the next frame if that
        // pass has already run.
        if (!InFrame)
        {
            if (s_updateHoles) Compact(s_update, false);
            if (s_lateHoles) Compact(s_late, true);
        }
    }

    internal static void AwakeComponent(Component c)
    {
        if (c.m_awakeCalled || c.m_destroyed) return;
        // Set before the call, so neither a nested call nor an exception makes Awake run twice.
        c.m_awakeCalled = true;
        try { c.CallAwake(); }
        catch (Exception e) { Log.Error($"[Loop] {c}.Awake failed: {e}"); }
    }

    internal static void EnableComponent(Component c)
    {
        if (c.m_enabledCalled || c.m_destroyed) return;
        c.m_enabledCalled = true;
        try { c.CallOnEnable(); }
        catch (Exception e) { Log.Error($"[Loop] {c}.OnEnable failed: {e}"); }
        if (!c.m_enabledCalled || c.m_destroyed) return; // disabled itself in OnEnable
        // A component that has already started rejoins at the end of the lists; otherwise it waits
        // for RunStarts, and the flag keeps it from being queued twice.
        if (c.m_startCalled) Register(c);
        else if (!c.m_pendingStart) { c.m_pendingStart = true; s_pendingStart.Add(c); }
    }

    internal static void DisableComponent(Component c)
    {
        if (!c.m_enabledCalled) return;
        // Cleared first, so a nested disable from OnDisable returns at once.
        c.m_enabledCalled = false;
        Unregister(c);
        // Stops routines before OnDisable runs, so one started inside OnDisable is not stopped
        // here.
        Routines.StopAll(c);
        try { c.CallOnDisable(); }
        catch (Exception e) { Log.Error($"[Loop] {c}.OnDisable failed: {e}"); }
    }

    internal static void DestroyComponent(Component c)
    {
        if (c.m_destroyed) return;
        // OnDisable has to come before OnDestroy, and m_destroyed is set only afterwards. A
        // component that was never awakened gets no OnDestroy.
        if (c.m_enabledCalled) DisableComponent(c);
        c.m_destroyed = true;
        if (c.m_awakeCalled)
        {
            try { c.CallOnDestroy(); }
            catch (Exception e) { Log.Error($"[Loop] {c}.OnDestroy failed: {e}"); }
        }
    }

    internal static void QueueDestroy(object target)
    {
        if (InFrame) s_destroyQueue.Add(target);
        else DestroyTarget(target);
    }

    private static void FlushDestroyQueue()
    {
        // Count is read again on each turn, so targets queued by an OnDestroy during the flush are
        // destroyed in the same flush.
        for (int i = 0; i < s_destroyQueue.Count; i++) DestroyTarget(s_destroyQueue[i]);
        s_destroyQueue.Clear();
    }

    private static void DestroyTarget(object target)
    {
        switch (target)
        {
            case GameObject go: go.DestroyNow(); break;
            case Component c:
                // Callbacks run before removal, while the component is still attached to its
                // object.
                DestroyComponent(c);
                c.gameObject.RemoveComponent(c);
                break;
        }
    }
}

/// <summary>
/// Caches by reflection, per component type, which passes it needs. A method whose most derived
/// declaration is on Component itself counts as absent, so such types take no slot and cost nothing
/// per frame.
/// </summary>
internal sealed class ComponentTypeInfo
{
    public bool HasUpdate, HasLateUpdate;
    private static readonly Dictionary<Type, ComponentTypeInfo> s_cache = new();

    public static ComponentTypeInfo Get(Type t)
    {
        if (s_cache.TryGetValue(t, out var info)) return info;
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        info = new ComponentTypeInfo
        {
            HasUpdate = t.GetMethod("Update", flags, Type.EmptyTypes)?.DeclaringType != typeof(Component),
            HasLateUpdate = t.GetMethod("LateUpdate", flags, Type.EmptyTypes)?.DeclaringType != typeof(Component),
        };
        s_cache[t] = info;
        return info;
    }
}
