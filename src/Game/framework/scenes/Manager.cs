using System.Collections;
using System.Numerics;
using Engine;

namespace TQ.SceneManager;

/// <summary>
/// The scene manager: loads and unloads scenes additively by name, shows and hides them through their
/// controllers, routes the back key to the scenes on screen and drives the loading screen. One manager
/// lives for the whole run on an object that survives scene loads; every operation is static.
/// Scenes loaded through it are tracked by their root object's name, which is the scene's name.
/// </summary>
public sealed class Manager : Component
{
    private const string LOG_TAG = "[TQ.SceneManager] ";
    /// <summary>Name of the manager's object and of the template instantiated when none exists.</summary>
    public const string OBJECT_NAME = "SceneManager";

    /// <summary>Kept for scene data; the first scene is opened by the boot wiring.</summary>
    public string m_firstSceneName = "";
    /// <summary>The loading scene, loaded when the manager starts and kept for the whole run.</summary>
    public string m_loadingSceneName = "";
    private bool m_loadedPersistentScenes;
    private readonly List<SceneBase> m_loadedScenes = new();
    private readonly List<SceneBase> m_shownScenes = new();
    private LoadingScreen? m_loadingScene;
    private Camera? m_uiCamera;
    private static Manager? s_instance;

    private readonly List<SceneBase> m_backScratch = new();

    /// <summary>The manager; adopts one found in the loaded scenes or builds the "SceneManager" template when there is none.</summary>
    public static Manager? Instance
    {
        get
        {
            if (s_instance != null && !s_instance.isDestroyed) return s_instance;
            s_instance = null;
            var found = FindExisting();
            if (found != null)
            {
                s_instance = found;
                found.gameObject.name = OBJECT_NAME;
                GameObject.DontDestroyOnLoad(found.gameObject);
                return found;
            }
            if (!Templates.IsRegistered(OBJECT_NAME))
            {
                Log.Error($"{LOG_TAG}there is no scene manager and no \"{OBJECT_NAME}\" template to build one");
                return null;
            }
            var go = Templates.Instantiate(OBJECT_NAME, Vector3.Zero, Quaternion.Identity);
            var m = go?.GetComponentInChildren<Manager>(true);
            if (m == null) Log.Error($"{LOG_TAG}the \"{OBJECT_NAME}\" template has no manager");
            else if (s_instance == null) s_instance = m;
            return s_instance;
        }
    }

    /// <summary>The manager when one exists, without creating one.</summary>
    internal static Manager? Current => s_instance != null && !s_instance.isDestroyed ? s_instance : null;

    public static Camera? UICamera => Current?.m_uiCamera;
    public static int LoadedScenesCount => Current?.m_loadedScenes.Count ?? 0;

    /// <summary>The loading scene is loaded and ready.</summary>
    public bool LoadedPersistentScenes => m_loadedPersistentScenes;
    public LoadingScreen? LoadingScene => m_loadingScene;
    /// <summary>Scenes shown through the manager in show order (a scene shown twice is listed twice).</summary>
    public IReadOnlyList<SceneBase> ShownScenes => m_shownScenes;
    public IReadOnlyList<SceneBase> LoadedScenes => m_loadedScenes;

    internal int UnloadableScenesCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < m_loadedScenes.Count; i++) if (!m_loadedScenes[i].isDestroyed && !m_loadedScenes[i].IsPersistentScene) n++;
            return n;
        }
    }

    protected override void Awake()
    {
        var current = Current;
        if (current == null)
        {
            s_instance = this;
            gameObject.name = OBJECT_NAME;
            GameObject.DontDestroyOnLoad(gameObject);
        }
        else if (current != this)
        {
            GameObject.Destroy(gameObject);
        }
        m_uiCamera = GetComponentInChildren<Camera>(true);
    }

    protected override void Start()
    {
        if (s_instance == this && !m_loadedPersistentScenes) StartRoutine(LoadPersistentScenesRoutine());
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    protected override void Update()
    {
        if (!m_loadedPersistentScenes || !Input.backPressed || s_instance != this) return;
        var loading = m_loadingScene;
        if (loading != null && !loading.isDestroyed && (loading.IsShown || loading.IsLoading))
        {
            loading.SceneController?.OnKeyBack();
            return;
        }
        // A scene's back handling may close or show scenes; walk a copy of the list as it was.
        m_backScratch.Clear();
        m_backScratch.AddRange(m_shownScenes);
        for (int i = 0; i < m_backScratch.Count; i++)
        {
            var scene = m_backScratch[i];
            if (scene.isDestroyed) continue;
            var controller = scene.SceneController;
            if (controller != null && controller.IsShown) controller.OnKeyBack();
        }
        m_backScratch.Clear();
    }

    // ---- static operations ----

    /// <summary>Loads a scene additively; <paramref name="onLoaded"/> fires when it is loaded.</summary>
    public static void LoadScene(string sceneName, Hook? onLoaded = null) => Instance?.StartLoad(sceneName, onLoaded);
    public static void LoadScene(string sceneName, Action onLoaded) => LoadScene(sceneName, new Hook("LoadScene").Add(onLoaded));

    /// <summary>
    /// Shows a loaded scene through its controller. A scene that is not loaded is not shown and its
    /// callbacks are dropped.
    /// </summary>
    public static void ShowScene(string sceneName, bool isMainScene, Action? onShowed = null, Action? onClosed = null)
    {
        var m = Instance;
        if (m == null) return;
        var engineScene = Scenes.GetSceneByName(sceneName);
        if (engineScene == null || !engineScene.isLoaded || engineScene == Scenes.Persistent)
        {
            Log.Dev($"{LOG_TAG}'{sceneName}' is not loaded; it is not shown");
            return;
        }
        if (isMainScene) Scenes.SetActiveScene(engineScene);
        var controller = FirstController(engineScene) ?? m.TrackedController(sceneName);
        if (controller == null)
        {
            Log.Dev($"{LOG_TAG}'{sceneName}' has no scene controller; there is nothing to show");
            return;
        }
        var scene = controller.Scene;
        if (scene != null) m.m_shownScenes.Add(scene);
        controller.Show(onShowed, onClosed);
    }

    public static void ShowScene(string sceneName, Action? onShowed = null, Action? onClosed = null) => ShowScene(sceneName, false, onShowed, onClosed);

    /// <summary>Closes a loaded scene and takes it off the shown list.</summary>
    public static void CloseScene(string sceneName, Action? onClosed = null)
    {
        var m = Current;
        var scene = m == null ? null : GetSceneByName(sceneName);
        if (m == null || scene == null)
        {
            Log.Dev($"{LOG_TAG}'{sceneName}' is not loaded; nothing to close");
            return;
        }
        m.m_shownScenes.Remove(scene);
        scene.Close(onClosed);
    }

    /// <summary>Runs a loading step behind the loading screen. Ignored while another step is loading.</summary>
    public static void ShowLoadingScene(LoadingScreenData data)
    {
        var m = Instance;
        var loading = m?.m_loadingScene;
        if (loading == null || loading.isDestroyed)
        {
            Log.Error($"{LOG_TAG}there is no loading screen (is the loading scene named and loaded?); the step is ignored");
            return;
        }
        if (loading.IsLoading)
        {
            Log.Dev($"{LOG_TAG}a loading step is running; the new one is ignored");
            return;
        }
        if (loading.IsShown) { loading.PrepareLoading(data); return; }
        loading.PrepareLoading(data);
        var controller = loading.SceneController;
        if (controller == null) { Log.Error($"{LOG_TAG}the loading screen has no scene controller"); return; }
        controller.Show();
    }

    /// <summary>Asks the loading screen to close (refused while it loads); <paramref name="onClosed"/> runs at once either way.</summary>
    public static void CloseLoadingScene(Action? onClosed = null)
    {
        var loading = Current?.m_loadingScene;
        if (loading != null && !loading.isDestroyed) loading.Close();
        if (onClosed == null) return;
        try { onClosed(); }
        catch (Exception e) { Log.Error($"{LOG_TAG}a close callback of the loading screen failed: {e}"); }
    }

    /// <summary>Unloads a scene; <paramref name="onUnload"/> fires when it is gone. Persistent scenes are never unloaded.</summary>
    public static void UnloadScene(string sceneName, Hook? onUnload = null) => Instance?.StartUnload(sceneName, onUnload);
    public static void UnloadScene(string sceneName, Action onUnload) => UnloadScene(sceneName, new Hook("UnloadScene").Add(onUnload));

    /// <summary>Unloads every non-persistent scene loaded through the manager, newest first.</summary>
    public static void UnloadAllScenes(Hook? onUnload = null) => Instance?.StartUnloadAll(onUnload, null);

    public static SceneBase? GetSceneByName(string sceneName)
    {
        var m = Current;
        if (m == null) return null;
        var list = m.m_loadedScenes;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].isDestroyed && list[i].gameObject.name == sceneName) return list[i];
        return null;
    }

    public static SceneBase? GetSceneByIndex(int index)
    {
        var m = Current;
        if (m == null || index < 0 || index >= m.m_loadedScenes.Count) return null;
        return m.m_loadedScenes[index];
    }

    public static bool IsSceneShown(string sceneName) => GetSceneByName(sceneName) is { IsShown: true };
    public static bool IsSceneLoaded(string sceneName) => GetSceneByName(sceneName) != null;

    /// <summary>Does nothing: the boot wiring opens the first scene.</summary>
    public static void OpenFirstScene() { }

    // ---- routines ----

    internal Routine StartLoad(string sceneName, Hook? onLoaded) => StartRoutine(LoadSceneRoutine(sceneName, onLoaded));
    internal Routine StartUnload(string sceneName, Hook? onUnloaded) => StartRoutine(UnloadSceneRoutine(sceneName, onUnloaded));
    internal Routine StartUnloadAll(Hook? onUnloaded, Action? eachUnloaded) => StartRoutine(UnloadAllScenesRoutine(onUnloaded, eachUnloaded));

    private IEnumerator LoadPersistentScenesRoutine()
    {
        m_loadedPersistentScenes = false;
        if (!string.IsNullOrEmpty(m_loadingSceneName))
        {
            var op = Scenes.LoadAsync(m_loadingSceneName);
            while (!op.isDone) yield return null;
            var scene = Scenes.GetSceneByName(m_loadingSceneName);
            var root = scene != null && scene.rootCount > 0 ? scene.GetRootGameObjects()[0] : null;
            if (!op.succeeded || root == null)
                Log.Error($"{LOG_TAG}the loading scene '{m_loadingSceneName}' could not be loaded");
            else
            {
                GameObject.DontDestroyOnLoad(root);
                m_loadingScene = root.GetComponent<LoadingScreen>();
                if (m_loadingScene == null) Log.Error($"{LOG_TAG}the loading scene '{m_loadingSceneName}' has no loading screen");
                else m_loadingScene.SetCamera(m_uiCamera);
                root.GetComponent<SceneController>()?.OnLoaded();
            }
        }
        m_loadedPersistentScenes = true;
    }

    private IEnumerator LoadSceneRoutine(string sceneName, Hook? onLoaded)
    {
        while (!m_loadedPersistentScenes) yield return null;
        if (Scenes.IsLoaded(sceneName))
        {
            // Loading a scene twice would duplicate its objects; it is there already.
            Log.Dev($"{LOG_TAG}'{sceneName}' is already loaded");
            Hook.Fire(onLoaded);
            yield break;
        }
        var op = Scenes.LoadAsync(sceneName);
        while (!op.isDone) yield return null;
        var scene = Scenes.GetSceneByName(sceneName);
        if (!op.succeeded || scene == null)
        {
            Log.Error($"{LOG_TAG}'{sceneName}' could not be loaded");
            yield break;
        }
        var roots = scene.GetRootGameObjects();
        SceneBase? sceneBase = null;
        for (int i = 0; i < roots.Length && sceneBase == null; i++) sceneBase = roots[i].GetComponent<SceneBase>();
        if (roots.Length > 0) roots[0].GetComponent<SceneController>()?.OnLoaded();
        if (sceneBase != null && !sceneBase.isDestroyed)
        {
            if (sceneBase is UIScreen screen) screen.SetCamera(m_uiCamera);
            else if (sceneBase.IsPersistentScene) GameObject.DontDestroyOnLoad(sceneBase.gameObject);
            m_loadedScenes.Add(sceneBase);
        }
        Hook.Fire(onLoaded);
    }

    private IEnumerator UnloadSceneRoutine(string sceneName, Hook? onUnloaded)
    {
        while (!m_loadedPersistentScenes) yield return null;
        var engineScene = Scenes.GetSceneByName(sceneName);
        bool engineLoaded = engineScene != null && engineScene.isLoaded && engineScene != Scenes.Persistent;
        // The tracked scene first: a persistent scene's root has left its engine scene.
        var sceneBase = GetSceneByName(sceneName);
        if (sceneBase == null && engineLoaded && engineScene!.rootCount > 0)
            sceneBase = engineScene.GetRootGameObjects()[0].GetComponent<SceneBase>();
        if (sceneBase != null)
        {
            if (sceneBase.IsPersistentScene)
            {
                Log.Dev($"{LOG_TAG}'{sceneName}' is persistent; it is not unloaded");
                yield break;
            }
            sceneBase.SceneController?.OnAboutToUnload();
            m_loadedScenes.Remove(sceneBase);
            m_shownScenes.RemoveAll(s => s == sceneBase);
        }
        if (!engineLoaded)
        {
            Log.Dev($"{LOG_TAG}'{sceneName}' is not loaded; nothing to unload");
            yield break;
        }
        var op = Scenes.UnloadAsync(sceneName);
        while (!op.isDone) yield return null;
        Hook.Fire(onUnloaded);
    }

    private IEnumerator UnloadAllScenesRoutine(Hook? onUnloaded, Action? eachUnloaded)
    {
        while (!m_loadedPersistentScenes) yield return null;
        var scenes = m_loadedScenes.ToArray();
        for (int i = scenes.Length - 1; i >= 0; i--)
        {
            var s = scenes[i];
            if (s == null || s.isDestroyed || s.IsPersistentScene) continue;
            yield return StartUnload(s.gameObject.scene.name, null);
            eachUnloaded?.Invoke();
        }
        Hook.Fire(onUnloaded);
    }

    private SceneController? TrackedController(string sceneName) => GetSceneByName(sceneName)?.SceneController;

    private static SceneController? FirstController(Scene scene)
    {
        var roots = scene.GetRootGameObjects();
        for (int i = 0; i < roots.Length; i++)
        {
            var c = roots[i].GetComponent<SceneController>();
            if (c != null) return c;
        }
        return null;
    }

    private static Manager? FindExisting()
    {
        var roots = new List<GameObject>();
        Scenes.CollectRoots(roots);
        foreach (var r in roots)
        {
            if (r.isDestroyed) continue;
            var m = r.GetComponentInChildren<Manager>(true);
            if (m != null && !m.isDestroyed) return m;
        }
        return null;
    }
}
