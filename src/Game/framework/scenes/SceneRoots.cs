using Engine;
using Engine.UI;

namespace TQ.SceneManager;

/// <summary>
/// Builds the root object of a scene the way the manager expects it: named after the scene, with a
/// <see cref="SceneController"/> and the scene's component, all present before any of them wakes.
/// <code>
/// Scenes.Register("s_dialog_settings", _ =>
/// {
///     var dialog = SceneRoots.CreateScreen&lt;Dialog_Settings&gt;("s_dialog_settings", sortingOrder: 50);
///     ScreenAnimations.AddFadeSlide(dialog);   // fades and slides in and out
///     ... build the panel under dialog.transform ...
/// });
/// </code>
/// </summary>
public static class SceneRoots
{
    /// <summary>A scene root with a controller and a scene component (3D sets, persistent scenes).</summary>
    public static T Create<T>(string sceneName) where T : SceneBase, new()
    {
        var go = new GameObject(sceneName);
        go.SetActive(false);
        go.AddComponent<SceneController>();
        var scene = go.AddComponent<T>();
        go.SetActive(true);
        return scene;
    }

    /// <summary>A screen root: canvas (drawn in <paramref name="sortingOrder"/>), canvas group, controller and the screen.</summary>
    public static T CreateScreen<T>(string sceneName, int sortingOrder = 0) where T : UIScreen, new()
    {
        var go = new GameObject(sceneName);
        go.SetActive(false);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<CanvasGroup>();
        go.AddComponent<SceneController>();
        var screen = go.AddComponent<T>();
        go.SetActive(true);
        return screen;
    }
}
