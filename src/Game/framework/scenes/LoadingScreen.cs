using System.Collections;
using Engine;

namespace TQ.SceneManager;

/// <summary>
/// The loading screen: runs one loading step at a time. Showing it (or preparing a step while it is up)
/// starts the step: unload, preload resource folders, load the step's scenes, then close (or wait to be
/// dismissed) and show the step's scenes. Its scene survives every scene change.
/// </summary>
public class LoadingScreen : UIScreen
{
    public readonly Hook m_onStartedLoading = new("LoadingScreen.m_onStartedLoading");
    public readonly Hook m_onFinishedLoading = new("LoadingScreen.m_onFinishedLoading");

    protected string[] m_scenesToLoad = Array.Empty<string>();
    protected string[] m_scenesToUnload = Array.Empty<string>();
    protected string[] m_scenesToShow = Array.Empty<string>();
    protected string[] m_resourcesToLoad = Array.Empty<string>();
    protected string m_mainActiveSceneName = "";
    protected bool m_unloadAllScenes;
    protected bool m_keepResources;
    protected Hook? m_onStartedLoadingCallback;
    protected Hook? m_onFinishedLoadingCallback;
    protected bool m_waitForUserInput;
    protected bool m_manualDismiss;

    /// <summary>Assets preloaded per resource folder, shared by the whole game.</summary>
    protected static readonly Dictionary<string, List<object>> m_loadedResources = new(StringComparer.Ordinal);

    protected bool m_prepared;
    protected bool m_loading;
    private int m_unitsTotal;
    private int m_unitsDone;

    /// <summary>
    /// A step asks for all its scenes in one frame, so they are built together in the next, instead of one
    /// after the other two frames apart (four scenes took eight frames of a 60 Hz cap, mostly idle). The
    /// window turns it on; headless runs keep the old pace, which their recorded autoplay days were played at.
    /// </summary>
    public static bool LoadScenesTogether;

    public bool IsLoading => m_loading;
    public bool IsPrepared => m_prepared;

    /// <summary>How far the running step is, 0 to 1 (1 when no step runs).</summary>
    public float Progress => m_loading && m_unitsTotal > 0 ? Math.Clamp((float)m_unitsDone / m_unitsTotal, 0f, 1f) : (m_loading ? 0f : 1f);

    /// <summary>The assets preloaded for a resource folder, or null when the path is empty or was not loaded.</summary>
    public static IReadOnlyList<object>? GetResource(string resourceID)
    {
        if (string.IsNullOrEmpty(resourceID)) return null;
        return m_loadedResources.TryGetValue(resourceID, out var list) ? list : null;
    }

    /// <summary>Forgets every preloaded folder (a new world in tests).</summary>
    internal static void ClearResources() => m_loadedResources.Clear();

    /// <summary>Takes a step. Ignored while a step runs; starts it at once when the screen is up.</summary>
    public void PrepareLoading(LoadingScreenData data)
    {
        if (m_loading)
        {
            Log.Dev($"{LOG_TAG}a loading step is running; the new one is ignored");
            return;
        }
        m_onStartedLoadingCallback = data.OnStartedLoading;
        m_onFinishedLoadingCallback = data.OnFinishedLoading;
        m_scenesToLoad = Copy(data.ScenesToLoad);
        m_scenesToUnload = Copy(data.ScenesToUnload);
        m_scenesToShow = Copy(data.ScenesToShow);
        m_resourcesToLoad = Copy(data.ResourcesToLoad);
        m_mainActiveSceneName = data.MainActiveScene ?? "";
        m_unloadAllScenes = data.UnloadAllScenes;
        m_keepResources = data.KeepResources;
        m_waitForUserInput = data.WaitForUserInput;
        m_manualDismiss = data.ManualDismiss;
        m_prepared = true;
        if (IsShown) StartLoading();
    }

    public void StartLoading()
    {
        if (m_loading || !m_prepared) return;
        try { OnLoadingScenesStarted(); }
        catch (Exception e) { Log.Error($"{LOG_TAG}OnLoadingScenesStarted failed: {e}"); }
        SetInteractable(false);
        m_loading = true;
        StopAllRoutines();
        StartRoutine(StartLoadingRoutine());
    }

    /// <summary>Runs when a step starts; dressed loading screens fill their labels here.</summary>
    public virtual void OnLoadingScenesStarted() => m_onStartedLoading.Invoke();

    public override void OnShowStart()
    {
        base.OnShowStart();
        StartLoading();
    }

    public override void OnShowComplete()
    {
        base.OnShowComplete();
        // Showing makes a screen interactable; a loading screen stays locked while its step runs.
        if (m_loading) SetInteractable(false);
    }

    /// <summary>Closes the screen and shows the step's scenes. Refused while a step is loading.</summary>
    public override void Close(Action? onClosed)
    {
        if (m_loading)
        {
            Log.Dev($"{LOG_TAG}the loading screen cannot close while it is loading");
            return;
        }
        base.Close(onClosed);
        var toShow = m_scenesToShow;
        var main = m_mainActiveSceneName;
        for (int i = 0; i < toShow.Length; i++)
            Manager.ShowScene(toShow[i], toShow[i] == main, null, null);
        Reset();
    }

    /// <summary>Forgets the step.</summary>
    public void Reset()
    {
        m_onStartedLoadingCallback = null;
        m_waitForUserInput = false;
        m_prepared = false;
        m_scenesToLoad = Array.Empty<string>();
        m_scenesToUnload = Array.Empty<string>();
        m_scenesToShow = Array.Empty<string>();
        m_resourcesToLoad = Array.Empty<string>();
        m_mainActiveSceneName = "";
        m_unloadAllScenes = false;
        m_keepResources = false;
    }

    protected override void OnDisable()
    {
        // A step cut short by the screen going away must not leave the manager refusing every later step.
        m_loading = false;
    }

    private IEnumerator StartLoadingRoutine()
    {
        Hook.Fire(m_onStartedLoadingCallback);

        if (!m_keepResources) m_loadedResources.Clear();

        var manager = Manager.Instance;
        m_unitsDone = 0;
        m_unitsTotal = m_scenesToLoad.Length + m_resourcesToLoad.Length
            + (m_unloadAllScenes ? (manager?.UnloadableScenesCount ?? 0) : m_scenesToUnload.Length);

        if (manager != null)
        {
            if (m_unloadAllScenes)
                yield return manager.StartUnloadAll(null, () => m_unitsDone++);
            else
                for (int i = 0; i < m_scenesToUnload.Length; i++)
                {
                    yield return manager.StartUnload(m_scenesToUnload[i], null);
                    m_unitsDone++;
                }
        }

        for (int i = 0; i < m_resourcesToLoad.Length; i++)
        {
            var path = m_resourcesToLoad[i];
            if (!string.IsNullOrEmpty(path) && !m_loadedResources.ContainsKey(path))
                m_loadedResources[path] = Resources.LoadAllAssets(path);
            m_unitsDone++;
        }

        if (manager != null && LoadScenesTogether)
        {
            var loads = new Routine?[m_scenesToLoad.Length];
            for (int i = 0; i < m_scenesToLoad.Length; i++)
                if (Array.IndexOf(m_scenesToLoad, m_scenesToLoad[i]) == i) loads[i] = manager.StartLoad(m_scenesToLoad[i], null);
            for (int i = 0; i < loads.Length; i++)
            {
                if (loads[i] is { } load) yield return load;
                m_unitsDone++;
            }
        }
        else if (manager != null)
            for (int i = 0; i < m_scenesToLoad.Length; i++)
            {
                yield return manager.StartLoad(m_scenesToLoad[i], null);
                m_unitsDone++;
            }
        else if (m_scenesToLoad.Length > 0)
            Log.Error($"{LOG_TAG}no scene manager: the step's scenes were not loaded");

        m_loading = false;
        var finished = m_onFinishedLoadingCallback;
        if (!m_manualDismiss)
        {
            m_onFinishedLoading.Invoke();
            if (m_waitForUserInput) SetInteractable(true);
            else Close();
        }
        Hook.Fire(finished);
    }

    private static string[] Copy(string[]? names) => names == null || names.Length == 0 ? Array.Empty<string>() : (string[])names.Clone();
}
