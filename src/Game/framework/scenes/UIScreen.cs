using Engine;
using Engine.UI;

namespace TQ.SceneManager;

/// <summary>
/// Base of every screen, dialog and overlay. The root object carries a <see cref="Canvas"/> and a
/// <see cref="CanvasGroup"/>. A loaded screen is invisible and takes no input; showing switches the canvas
/// on, and the pointer reaches the screen once its show animation has finished, or from its first frame
/// with <see cref="ClicksDuringAnimations"/>. The back key closes
/// the screen unless <see cref="OnKeyBack"/> is overridden.
/// Build one with <see cref="SceneRoots.CreateScreen{T}"/>.
/// </summary>
public class UIScreen : SceneBase
{
    protected Canvas? m_canvas;
    protected readonly List<GraphicRaycaster> m_raycasters = new();
    protected CanvasGroup? m_canvasGroup;
    private Camera? m_camera;

    /// <summary>
    /// Screens take clicks from the first frame they are shown, and a screen that starts hiding (the loading
    /// screen too) takes no more and lets them through to what it uncovers: the animations are only a look.
    /// The window turns it on; headless runs keep clicks for the animations' ends, the timing their recorded
    /// autoplay days were played with.
    /// </summary>
    public static bool ClicksDuringAnimations;

    public Canvas? Canvas => m_canvas;
    public CanvasGroup? CanvasGroup => m_canvasGroup;
    /// <summary>The UI camera the manager assigned (the canvases draw in screen space either way).</summary>
    public Camera? UICamera => m_camera;

    protected override void Awake()
    {
        base.Awake();
        m_canvas = GetComponent<Canvas>();
        m_canvasGroup = GetComponent<CanvasGroup>();
        SetRaycastersActive(false);
        if (m_canvasGroup != null) m_canvasGroup.interactable = false;
        // Loaded but not shown: nothing of the screen is drawn until it is shown.
        if (m_canvas != null) m_canvas.enabled = false;
    }

    public override void OnShowStart()
    {
        if (m_canvas == null) return;
        m_canvas.planeDistance = 1f;
        m_canvas.enabled = true;
        if (!ClicksDuringAnimations) return;
        SetInteractable(true);
        SetRaycastersActive(true);
    }

    public override void OnHideStart()
    {
        // A second press on a fading button must not count.
        if (!ClicksDuringAnimations) return;
        SetInteractable(false);
        SetRaycastersActive(false);
    }

    public override void OnShowComplete()
    {
        SetInteractable(true);
        SetRaycastersActive(true);
    }

    public override void OnHideComplete()
    {
        SetInteractable(false);
        SetRaycastersActive(false);
        if (m_canvas != null) m_canvas.enabled = false;
    }

    public override void OnKeyBack() => Close();

    public void SetInteractable(bool interactable)
    {
        if (m_canvasGroup != null) m_canvasGroup.interactable = interactable;
    }

    public void SetCamera(Camera? uiCamera) => m_camera = uiCamera;

    /// <summary>Switches every raycaster below the screen (inactive ones included) on or off.</summary>
    public void SetRaycastersActive(bool active)
    {
        // Collected again each time: nested canvases create their raycasters when they wake, which can be
        // after this component did.
        m_raycasters.Clear();
        gameObject.GetComponentsInChildren(m_raycasters, includeInactive: true);
        for (int i = 0; i < m_raycasters.Count; i++) m_raycasters[i].enabled = active;
    }
}
