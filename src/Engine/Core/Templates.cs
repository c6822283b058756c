using System.Numerics;

namespace Engine;

/// <summary>A named recipe for an object hierarchy (the engine's prefab).</summary>
public sealed class Template
{
    public string name { get; }
    internal readonly Action<GameObject> m_build;
    internal Template(string name, Action<GameObject> build) { this.name = name; m_build = build; }
    public override string ToString() => name;
}

/// <summary>
/// Templates registered by name. Instantiating builds the hierarchy inactive and then activates it, so
/// every component of it exists before any Awake runs.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, Template> s_templates = new();

    public static Template Register(string name, Action<GameObject> build)
    {
        var t = new Template(name, build);
        s_templates[name] = t;
        return t;
    }

    public static Template? Get(string name)
    {
        if (s_templates.TryGetValue(name, out var t)) return t;
        Log.Error($"[Templates] no template is registered under '{name}'");
        return null;
    }

    public static bool IsRegistered(string name) => s_templates.ContainsKey(name);

    public static GameObject? Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var t = Get(name);
        return t == null ? null : Instantiate(t, position, rotation, parent);
    }

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null, bool activate = true)
    {
        var go = new GameObject(template.name, parent);
        go.SetActive(false);
        go.template = template;
        try { template.m_build(go); }
        catch (Exception e) { Log.Error($"[Templates] building '{template.name}' failed: {e}"); }
        go.transform.SetPositionAndRotation(position, rotation);
        if (activate) go.SetActive(true);
        return go;
    }

    public static GameObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);
}

/// <summary>Told when the pool hands the object out or takes it back.</summary>
public interface IPoolable
{
    void OnSpawned();
    void OnDespawned();
}

/// <summary>
/// Reuses template instances. Spawned objects are activated (OnEnable runs) and told OnSpawned, so
/// their own start code resets them; despawned ones are deactivated under the pool's root.
/// </summary>
public static class Pool
{
    private sealed class PoolState : EngineSystem
    {
        public readonly Dictionary<Template, Stack<GameObject>> Free = new();
        public readonly HashSet<GameObject> Spawned = new();
        public readonly List<IPoolable> Scratch = new();
        public GameObject? Root;
        protected internal override void Shutdown() { Free.Clear(); Spawned.Clear(); Root = null; }
    }

    private static PoolState State => Loop.GetSystem<PoolState>();

    /// <summary>The parent of idle pooled objects; it survives scene loads.</summary>
    public static Transform Root
    {
        get
        {
            var s = State;
            if (s.Root == null || s.Root.isDestroyed)
            {
                s.Root = new GameObject("Pool");
                GameObject.DontDestroyOnLoad(s.Root);
            }
            return s.Root.transform;
        }
    }

    public static GameObject? Spawn(string templateName, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var t = Templates.Get(templateName);
        return t == null ? null : Spawn(t, position, rotation, parent);
    }

    public static GameObject Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var s = State;
        GameObject? go = null;
        if (s.Free.TryGetValue(template, out var stack))
            while (stack.Count > 0 && go == null) { var c = stack.Pop(); if (!c.isDestroyed) go = c; }
        if (go == null)
            go = Templates.Instantiate(template, position, rotation, parent ?? Root, activate: false);
        else
        {
            go.transform.SetParent(parent ?? Root, false);
            go.transform.SetPositionAndRotation(position, rotation);
        }
        s.Spawned.Add(go);
        go.SetActive(true);
        s.Scratch.Clear();
        go.GetComponentsInChildren(s.Scratch);
        for (int i = 0; i < s.Scratch.Count; i++)
        {
            try { s.Scratch[i].OnSpawned(); }
            catch (Exception e) { Log.Error($"[Pool] {s.Scratch[i]}.OnSpawned failed: {e}"); }
        }
        s.Scratch.Clear();
        return go;
    }

    public static bool IsSpawned(GameObject go) => State.Spawned.Contains(go);

    /// <summary>Returns an object to its pool. Objects the pool did not hand out are destroyed.</summary>
    public static void Despawn(GameObject? go)
    {
        if (go == null || go.isDestroyed) return;
        var s = State;
        if (!s.Spawned.Remove(go))
        {
            if (go.template == null || go.transform.parent != Root)
            {
                Log.Warn($"[Pool] '{go.name}' was not spawned by the pool; destroying it");
                GameObject.Destroy(go);
            }
            return;
        }
        s.Scratch.Clear();
        go.GetComponentsInChildren(s.Scratch, includeInactive: true);
        for (int i = 0; i < s.Scratch.Count; i++)
        {
            try { s.Scratch[i].OnDespawned(); }
            catch (Exception e) { Log.Error($"[Pool] {s.Scratch[i]}.OnDespawned failed: {e}"); }
        }
        s.Scratch.Clear();
        go.SetActive(false);
        go.transform.SetParent(Root, false);
        var t = go.template!;
        if (!s.Free.TryGetValue(t, out var stack)) s.Free[t] = stack = new Stack<GameObject>();
        stack.Push(go);
    }

    /// <summary>Returns every object the pool has handed out and not yet taken back.</summary>
    public static void DespawnAll()
    {
        var s = State;
        if (s.Spawned.Count == 0) return;
        var all = new GameObject[s.Spawned.Count];
        s.Spawned.CopyTo(all);
        foreach (var go in all)
        {
            if (go.isDestroyed) s.Spawned.Remove(go);
            else Despawn(go);
        }
    }

    public static int SpawnedCount => State.Spawned.Count;

    /// <summary>Despawns after a delay of game time.</summary>
    public static void Despawn(GameObject go, float delaySeconds)
    {
        if (delaySeconds <= 0) { Despawn(go); return; }
        Routines.Start(DespawnLater(go, delaySeconds), go);
    }

    private static System.Collections.IEnumerator DespawnLater(GameObject go, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (IsSpawned(go)) Despawn(go);
    }

    /// <summary>Creates idle instances ahead of time so the first spawns of a day allocate nothing.</summary>
    public static void Prewarm(Template template, int count)
    {
        var s = State;
        if (!s.Free.TryGetValue(template, out var stack)) s.Free[template] = stack = new Stack<GameObject>();
        for (int i = stack.Count; i < count; i++)
            stack.Push(Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity, Root, activate: false));
    }

    public static int IdleCount(Template template) => State.Free.TryGetValue(template, out var st) ? st.Count : 0;
}
