namespace TQ.SceneManager;

/// <summary>
/// One loading step: what to unload, which resource folders to preload, what to load, and what to show
/// (with the main scene made the engine's active scene) once the loading screen closes.
/// </summary>
public sealed class LoadingScreenData
{
    /// <summary>Fired when the step starts running.</summary>
    public Hook? OnStartedLoading { get; set; }
    /// <summary>Fired last when the scenes are loaded (after the loading screen closed, unless it waits).</summary>
    public Hook? OnFinishedLoading { get; set; }
    public string[] ScenesToLoad { get; set; } = Array.Empty<string>();
    public string[] ScenesToUnload { get; set; } = Array.Empty<string>();
    public string[] ScenesToShow { get; set; } = Array.Empty<string>();
    public string MainActiveScene { get; set; } = "";
    /// <summary>Unload every scene loaded through the manager (newest first) instead of <see cref="ScenesToUnload"/>.</summary>
    public bool UnloadAllScenes { get; set; }
    /// <summary>After loading, the screen stays up and becomes interactable until the player dismisses it.</summary>
    public bool WaitForUserInput { get; set; }
    /// <summary>After loading, the screen stays up until code closes it; only <see cref="OnFinishedLoading"/> fires.</summary>
    public bool ManualDismiss { get; set; }
    /// <summary>Resource folders whose assets are loaded and shared through <see cref="LoadingScreen.GetResource"/>.</summary>
    public string[] ResourcesToLoad { get; set; } = Array.Empty<string>();
    /// <summary>Keep the resources of earlier steps instead of releasing them.</summary>
    public bool KeepResources { get; set; }
}
