using Engine;
using TQ.Animations;

namespace TQ.SceneManager;

/// <summary>
/// Runs a scene's show and hide sequence and holds its scene-wired hooks. Sits on the scene's root object
/// with the scene's <see cref="SceneBase"/>.
/// <para>Show: objects to activate on, the scene's show start, <see cref="m_onShowStart"/>, the show clip (if
/// any), then show complete: shown, the scene's show complete, <see cref="m_onShowComplete"/>, the queued
/// callbacks. Hide mirrors it and switches the objects off at the end. Without a clip, the whole sequence
/// runs within the call.</para>
/// </summary>
public sealed class SceneController : Component
{
    private const string LOG_TAG = "[TQ.SceneManager] ";

    public readonly Hook m_onLoaded = new("SceneController.m_onLoaded");
    public readonly Hook m_onAboutToUnload = new("SceneController.m_onAboutToUnload");
    public readonly Hook m_onShowStart = new("SceneController.m_onShowStart");
    public readonly Hook m_onShowComplete = new("SceneController.m_onShowComplete");
    public readonly Hook m_onHideStart = new("SceneController.m_onHideStart");
    public readonly Hook m_onHideComplete = new("SceneController.m_onHideComplete");
    /// <summary>Activated when showing starts, deactivated when hiding completes.</summary>
    public GameObject?[] m_objectsToActivate = Array.Empty<GameObject?>();
    /// <summary>Plays the show and hide clips; none means the sequences complete at once.</summary>
    public Animation? m_animation;
    public string m_showAnimation = "Show";
    public string m_hideAnimation = "Hide";
    /// <summary>Clips advance in real time, so they play while the game is paused.</summary>
    public bool m_ignoreTimeScale = true;
    private SceneBase? m_scene;
    private bool m_shown;
    private readonly List<Action> m_onShowCompleteExternal = new();
    private readonly List<Action> m_onHideCompleteExternal = new();
    // Bumped by every show and hide, so the end of a clip that was cut short is ignored.
    private int m_sequence;

    public bool IsShown => m_shown;

    public SceneBase? Scene
    {
        get
        {
            if (m_scene == null || m_scene.isDestroyed) m_scene = GetComponent<SceneBase>();
            return m_scene;
        }
    }

    protected override void Awake() => m_scene = GetComponent<SceneBase>();

    protected override void OnDisable()
    {
        if (m_shown) HideComplete();
    }

    /// <summary>Shows the scene. <paramref name="onShowed"/> runs at show complete, <paramref name="onClosed"/> at the next hide complete.</summary>
    public void Show(Action? onShowed = null, Action? onClosed = null)
    {
        if (onShowed != null) m_onShowCompleteExternal.Add(onShowed);
        if (onClosed != null) m_onHideCompleteExternal.Add(onClosed);
        ShowStart();
    }

    /// <summary>Hides the scene; <paramref name="onClosed"/> runs at hide complete.</summary>
    public void Close(Action? onClosed = null)
    {
        if (onClosed != null) m_onHideCompleteExternal.Add(onClosed);
        HideStart();
    }

    public void OnLoaded()
    {
        CallScene(Scene, static s => s.OnLoaded(), nameof(OnLoaded));
        m_onLoaded.Invoke();
    }

    public void OnAboutToUnload()
    {
        CallScene(Scene, static s => s.OnAboutToUnload(), nameof(OnAboutToUnload));
        m_onAboutToUnload.Invoke();
    }

    public void OnKeyBack()
    {
        if (m_shown) CallScene(Scene, static s => s.OnKeyBack(), nameof(OnKeyBack));
    }

    public void SetObjectsActive(bool active)
    {
        var list = m_objectsToActivate;
        for (int i = 0; i < list.Length; i++)
        {
            var go = list[i];
            if (go != null && !go.isDestroyed) go.SetActive(active);
        }
    }

    private void ShowStart()
    {
        int sequence = ++m_sequence;
        SetObjectsActive(true);
        CallScene(Scene, static s => s.OnShowStart(), nameof(SceneBase.OnShowStart));
        m_onShowStart.Invoke();
        if (sequence != m_sequence) return; // a hook hid or re-showed the scene meanwhile
        if (!PlayClip(m_showAnimation, sequence, ShowComplete)) ShowComplete();
    }

    private void ShowComplete()
    {
        m_shown = true;
        CallScene(Scene, static s => s.OnShowComplete(), nameof(SceneBase.OnShowComplete));
        m_onShowComplete.Invoke();
        RunQueued(m_onShowCompleteExternal, "show");
    }

    private void HideStart()
    {
        int sequence = ++m_sequence;
        CallScene(Scene, static s => s.OnHideStart(), nameof(SceneBase.OnHideStart));
        m_onHideStart.Invoke();
        if (sequence != m_sequence) return;
        if (!PlayClip(m_hideAnimation, sequence, HideComplete)) HideComplete();
    }

    private void HideComplete()
    {
        m_shown = false;
        CallScene(Scene, static s => s.OnHideComplete(), nameof(SceneBase.OnHideComplete));
        m_onHideComplete.Invoke();
        SetObjectsActive(false);
        RunQueued(m_onHideCompleteExternal, "hide");
    }

    private bool PlayClip(string clipName, int sequence, Action complete)
    {
        var player = m_animation;
        if (string.IsNullOrEmpty(clipName) || player == null || player.isDestroyed) return false;
        return player.Play(clipName, m_ignoreTimeScale, () => { if (sequence == m_sequence) complete(); });
    }

    // Taken one at a time from the front, so callbacks queued meanwhile run too and a callback that shows
    // or hides again cannot run another callback twice.
    private void RunQueued(List<Action> queue, string what)
    {
        while (queue.Count > 0)
        {
            var cb = queue[0];
            queue.RemoveAt(0);
            try { cb(); }
            catch (Exception e) { Log.Error($"{LOG_TAG}a {what} callback of '{name}' failed: {e}"); }
        }
    }

    private void CallScene(SceneBase? scene, Action<SceneBase> call, string what)
    {
        if (scene == null) return;
        try { call(scene); }
        catch (Exception e) { Log.Error($"{LOG_TAG}{scene.GetType().Name}.{what} of '{name}' failed: {e}"); }
    }
}
