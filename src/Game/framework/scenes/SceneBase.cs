using Engine;

namespace TQ.SceneManager;

/// <summary>
/// The behaviour of a scene, on the scene's root object next to its <see cref="SceneController"/>. The root
/// object has the scene's name. The controller calls the hooks below as the scene is loaded, shown, hidden
/// and unloaded; they do nothing here. Subclasses that override <c>Awake</c> or a hook of
/// <see cref="UIScreen"/> call the base first.
/// </summary>
public abstract class SceneBase : Component
{
    protected const string LOG_TAG = "[TQ.SceneManager] ";

    protected SceneController? m_sceneController;
    protected bool m_persistentScene;

    public bool IsShown => SceneController is { IsShown: true };
    public bool IsPersistentScene => m_persistentScene;

    /// <summary>The controller on the same object (looked up again if it was added after this component).</summary>
    public SceneController? SceneController
    {
        get
        {
            if (m_sceneController == null || m_sceneController.isDestroyed) m_sceneController = GetComponent<SceneController>();
            return m_sceneController;
        }
    }

    protected override void Awake() => m_sceneController = GetComponent<SceneController>();

    protected override void Start() { }

    public virtual void OnLoaded() { }
    public virtual void OnAboutToUnload() { }
    public virtual void OnShowStart() { }
    public virtual void OnShowComplete() { }
    public virtual void OnHideStart() { }
    public virtual void OnHideComplete() { }
    public virtual void OnKeyBack() { }

    /// <summary>Hides the scene; <paramref name="onClosed"/> runs once it is hidden.</summary>
    public virtual void Close(Action? onClosed)
    {
        var controller = SceneController;
        if (controller == null)
        {
            Log.Warn($"{LOG_TAG}'{name}' has no scene controller; it cannot be closed");
            return;
        }
        controller.Close(onClosed);
    }

    public void Close() => Close(null);
}

/// <summary>A scene that survives scene changes and is never unloaded by the manager (global managers).</summary>
public class PersistentScene : SceneBase
{
    protected override void Awake()
    {
        base.Awake();
        m_persistentScene = true;
    }
}
