using Engine;

namespace TQ.SceneManager;

// One action each, bound to a scene's controls and hooks by the scene builder:
//   button.onClick.AddListener(closeCommand.Close);
//   controller.m_onHideComplete.Add(showCommand.Show);

/// <summary>Closes the loading screen, then fires <see cref="m_onClosed"/>.</summary>
public sealed class CloseLoadingScene : Component
{
    public readonly Hook m_onClosed = new("CloseLoadingScene.m_onClosed");

    public void Close()
    {
        Manager.CloseLoadingScene();
        m_onClosed.Invoke();
    }
}

/// <summary>Closes a scene when it is shown.</summary>
public sealed class CloseScene : Component
{
    public string m_sceneName = "";

    public void Close()
    {
        if (Manager.IsSceneShown(m_sceneName)) Manager.CloseScene(m_sceneName);
    }
}

/// <summary>Loads a scene, then fires <see cref="m_onLoaded"/>.</summary>
public sealed class LoadScene : Component
{
    public string m_sceneName = "";
    public readonly Hook m_onLoaded = new("LoadScene.m_onLoaded");

    public void Load() => Manager.LoadScene(m_sceneName, m_onLoaded);
}

/// <summary>Shows a scene when it is not shown.</summary>
public sealed class ShowScene : Component
{
    public string m_sceneName = "";

    public void Show()
    {
        if (!Manager.IsSceneShown(m_sceneName)) Manager.ShowScene(m_sceneName, false);
    }
}

/// <summary>Shows several scenes in order.</summary>
public sealed class ShowScenes : Component
{
    public string[] m_sceneNames = Array.Empty<string>();

    public void Show()
    {
        var names = m_sceneNames;
        for (int i = 0; i < names.Length; i++) Manager.ShowScene(names[i], false);
    }
}

/// <summary>Unloads a scene, then fires <see cref="m_onUnloaded"/>.</summary>
public sealed class UnloadScene : Component
{
    public string m_sceneName = "";
    public readonly Hook m_onUnloaded = new("UnloadScene.m_onUnloaded");

    public void Unload() => Manager.UnloadScene(m_sceneName, m_onUnloaded);
}

/// <summary>A loading step set up in the scene (or filled by code) and started by <see cref="Show"/>.</summary>
public sealed class ShowLoadingScene : Component
{
    public readonly Hook m_onStartedLoading = new("ShowLoadingScene.m_onStartedLoading");
    public readonly Hook m_onFinishedLoading = new("ShowLoadingScene.m_onFinishedLoading");
    public List<string> m_scenesToLoad = new();
    public List<string> m_scenesToUnload = new();
    public List<string> m_scenesToShow = new();
    public string m_mainActiveScene = "";
    public bool m_unloadAllScenes;
    public bool m_waitForUserInput;
    public bool m_manualDismiss;
    public List<string> m_resourcesToLoad = new();
    public bool m_keepResources;

    public string MainActiveScene { get => m_mainActiveScene; set => m_mainActiveScene = value ?? ""; }

    public void Show() => Manager.ShowLoadingScene(CreateData());

    public void AddSceneToLoad(string sceneName) => AddOnce(m_scenesToLoad, sceneName);
    public void AddSceneToUnload(string sceneName) => AddOnce(m_scenesToUnload, sceneName);
    public void AddSceneToShow(string sceneName) => AddOnce(m_scenesToShow, sceneName);
    public void ClearScenesToLoad() => m_scenesToLoad.Clear();
    public void ClearScenesToUnload() => m_scenesToUnload.Clear();
    public void ClearScenesToShow() => m_scenesToShow.Clear();

    public LoadingScreenData CreateData() => new()
    {
        OnStartedLoading = m_onStartedLoading,
        OnFinishedLoading = m_onFinishedLoading,
        ScenesToLoad = m_scenesToLoad.ToArray(),
        ScenesToUnload = m_scenesToUnload.ToArray(),
        ScenesToShow = m_scenesToShow.ToArray(),
        MainActiveScene = m_mainActiveScene,
        UnloadAllScenes = m_unloadAllScenes,
        WaitForUserInput = m_waitForUserInput,
        ManualDismiss = m_manualDismiss,
        ResourcesToLoad = m_resourcesToLoad.ToArray(),
        KeepResources = m_keepResources,
    };

    private static void AddOnce(List<string> list, string name)
    {
        if (!string.IsNullOrEmpty(name) && !list.Contains(name)) list.Add(name);
    }
}
