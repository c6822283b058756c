namespace Engine;

/// <summary>A named set of root objects, built by a registered scene builder.</summary>
public sealed class Scene
{
    public string name { get; }
    public bool isLoaded { get; internal set; }
    internal readonly List<GameObject> m_roots = new();

    internal Scene(string name) { this.name = name; }

    public int rootCount => m_roots.Count;
    public GameObject[] GetRootGameObjects() => m_roots.ToArray();
    public void GetRootGameObjects(List<GameObject> into) => into.AddRange(m_roots);

    internal void AddRoot(GameObject go) { if (!m_roots.Contains(go)) m_roots.Add(go); }
    internal void RemoveRoot(GameObject go) => m_roots.Remove(go);

    public override string ToString() => name;
}

/// <summary>A scene load or unload in progress; done no earlier than the frame after it was asked for.</summary>
public sealed class SceneOperation
{
    public string sceneName { get; }
    public bool isLoad { get; }
    public bool isDone { get; private set; }
    /// <summary>False when the scene was unknown, already loaded, or not loaded (for unloads).</summary>
    public bool succeeded { get; private set; }
    public float progress => isDone ? 1f : 0f;
    internal int m_requestFrame;
    private Action<SceneOperation>? m_completed;

    internal SceneOperation(string name, bool load) { sceneName = name; isLoad = load; m_requestFrame = Time.frameCount; }

    /// <summary>Called when done; if already done, called at once.</summary>
    public event Action<SceneOperation> completed
    {
        add { if (isDone) value(this); else m_completed += value; }
        remove { m_completed -= value; }
    }

    internal void Finish(bool ok)
    {
        isDone = true;
        succeeded = ok;
        var cb = m_completed;
        m_completed = null;
        try { cb?.Invoke(this); }
        catch (Exception e) { Log.Error($"[Scenes] completion of '{sceneName}' failed: {e}"); }
    }
}

/// <summary>
/// Named scenes built by registered builders, loaded and unloaded additively. Loads are processed at the
/// start of the frame after the request; objects created outside a build go to the active scene.
/// </summary>
public static class Scenes
{
    public const string PersistentSceneName = "DontDestroyOnLoad";
    public const string DefaultSceneName = "Main";

    private static readonly Dictionary<string, Action<Scene>> s_builders = new();
    private static readonly List<Scene> s_loaded = new();
    private static readonly List<SceneOperation> s_pending = new();
    private static readonly List<SceneOperation> s_batch = new();
    private static Scene s_persistent = new(PersistentSceneName) { isLoaded = true };
    private static Scene? s_active;
    private static Scene? s_building;

    static Scenes() => Reset();

    /// <summary>Registers (or replaces) the builder of a scene id.</summary>
    public static void Register(string name, Action<Scene> builder) => s_builders[name] = builder;
    public static bool IsRegistered(string name) => s_builders.ContainsKey(name);
    public static IEnumerable<string> RegisteredNames => s_builders.Keys;

    public static Scene Persistent => s_persistent;
    public static Scene ActiveScene => s_active ??= s_loaded.Count > 0 ? s_loaded[0] : CreateDefault();
    public static int sceneCount => s_loaded.Count;
    public static Scene GetSceneAt(int i) => s_loaded[i];
    public static IReadOnlyList<Scene> Loaded => s_loaded;

    internal static Scene SceneForNewObjects => s_building ?? ActiveScene;

    private static Scene CreateDefault()
    {
        var s = new Scene(DefaultSceneName) { isLoaded = true };
        s_loaded.Add(s);
        return s;
    }

    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in s_loaded) if (s.name == name) return s;
        return name == PersistentSceneName ? s_persistent : null;
    }

    public static bool IsLoaded(string name) => GetSceneByName(name) is { isLoaded: true };
    public static bool IsLoading(string name)
    {
        foreach (var op in s_pending) if (op.isLoad && op.sceneName == name) return true;
        return false;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded || scene == s_persistent) return false;
        s_active = scene;
        return true;
    }

    /// <summary>Starts loading a scene additively; it is built at the start of the next frame.</summary>
    public static SceneOperation LoadAsync(string name)
    {
        var op = new SceneOperation(name, load: true);
        s_pending.Add(op);
        return op;
    }

    /// <summary>Starts unloading a scene; its objects are destroyed at the start of the next frame.</summary>
    public static SceneOperation UnloadAsync(string name)
    {
        var op = new SceneOperation(name, load: false);
        s_pending.Add(op);
        return op;
    }

    /// <summary>Builds a scene now (tools and tests; the game loads in the background).</summary>
    public static Scene? LoadNow(string name) => Build(name);

    internal static void ProcessOperations()
    {
        if (s_pending.Count == 0) return;
        s_batch.Clear();
        for (int i = 0; i < s_pending.Count; i++)
            if (s_pending[i].m_requestFrame < Time.frameCount) s_batch.Add(s_pending[i]);
        if (s_batch.Count == 0) return;
        foreach (var op in s_batch) s_pending.Remove(op);
        foreach (var op in s_batch)
        {
            if (op.isLoad) op.Finish(Build(op.sceneName) != null);
            else op.Finish(Unload(op.sceneName));
        }
        s_batch.Clear();
    }

    private static Scene? Build(string name)
    {
        if (!s_builders.TryGetValue(name, out var builder))
        {
            Log.Error($"[Scenes] no scene is registered under '{name}'");
            return null;
        }
        if (IsLoaded(name))
        {
            Log.Warn($"[Scenes] '{name}' is already loaded");
            return null;
        }
        var scene = new Scene(name);
        s_loaded.Add(scene);
        var previous = s_building;
        s_building = scene;
        try { builder(scene); }
        catch (Exception e) { Log.Error($"[Scenes] building '{name}' failed: {e}"); }
        finally { s_building = previous; }
        scene.isLoaded = true;
        return scene;
    }

    private static bool Unload(string name)
    {
        var scene = GetSceneByName(name);
        if (scene == null || scene == s_persistent)
        {
            Log.Warn($"[Scenes] cannot unload '{name}': it is not loaded");
            return false;
        }
        foreach (var root in scene.m_roots.ToArray()) root.DestroyNow();
        scene.isLoaded = false;
        s_loaded.Remove(scene);
        if (s_active == scene) s_active = s_loaded.Count > 0 ? s_loaded[0] : null;
        return true;
    }

    /// <summary>Finds an active object by name in every loaded scene (slow; for set-up code).</summary>
    public static GameObject? FindObject(string name)
    {
        foreach (var s in s_loaded) { var f = FindIn(s, name); if (f != null) return f; }
        return FindIn(s_persistent, name);
    }

    private static GameObject? FindIn(Scene s, string name)
    {
        foreach (var root in s.m_roots)
        {
            if (!root.activeInHierarchy) continue;
            if (root.name == name) return root;
            var t = root.transform.Find(name);
            if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
        }
        return null;
    }

    /// <summary>Every object of every loaded scene and the persistent one, roots first (diagnostics, renderers).</summary>
    public static void CollectRoots(List<GameObject> into)
    {
        foreach (var s in s_loaded) into.AddRange(s.m_roots);
        into.AddRange(s_persistent.m_roots);
    }

    internal static void DestroyAll()
    {
        foreach (var s in s_loaded.ToArray())
            foreach (var root in s.m_roots.ToArray()) root.DestroyNow();
        foreach (var root in s_persistent.m_roots.ToArray()) root.DestroyNow();
    }

    internal static void Reset()
    {
        s_loaded.Clear();
        s_pending.Clear();
        s_persistent = new Scene(PersistentSceneName) { isLoaded = true };
        s_active = null;
        s_building = null;
    }

    /// <summary>Forgets every registered builder (tests).</summary>
    public static void ClearRegistrations() => s_builders.Clear();
}
