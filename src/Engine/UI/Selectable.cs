namespace Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

public enum SelectableTransition { None, ColorTint }

/// <summary>
/// Base of the widgets the player uses (buttons, toggles, sliders, drop-downs): tracks hover and press,
/// knows whether it is usable (its own <see cref="interactable"/> and every canvas group above), and
/// tints its <see cref="targetGraphic"/> for the state with a short fade in unscaled time.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool m_interactable = true;
    private Color m_tintFrom = Color.White, m_tintTo = Color.White;
    private float m_fadeTime, m_fadeElapsed;
    private SelectionState m_shownState = SelectionState.Normal;
    private bool m_hasShownState;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }

    /// <summary>The graphic tinted for the state (defaults to the graphic on the same object).</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    /// <summary>Hover: a little brighter (tints above 1 brighten).</summary>
    public Color highlightedColor = new(1.25f, 1.2f, 1.1f);
    public Color pressedColor = new(0.66f, 0.64f, 0.6f);
    public Color disabledColor = new(0.55f, 0.55f, 0.55f, 0.6f);
    /// <summary>While disabled, also dim every other graphic below (the label and icons of a button).</summary>
    public bool dimChildrenWhenDisabled = true;
    /// <summary>Tint the graphics below get while disabled.</summary>
    public Color disabledChildColor = new(0.62f, 0.62f, 0.62f, 0.75f);
    private bool m_childrenDimmed;
    private static readonly List<Graphic> s_graphics = new();

    /// <summary>None leaves the graphic untinted.</summary>
    public SelectableTransition transition = SelectableTransition.ColorTint;
    /// <summary>Seconds of the fade between state tints.</summary>
    public float fadeDuration = 0.08f;

    public bool interactable
    {
        get => m_interactable;
        set => m_interactable = value;
    }

    /// <summary>Usable: interactable itself, enabled, and not locked by a canvas group above.</summary>
    public bool IsInteractable() => m_interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(gameObject);

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown && isPointerInside) return SelectionState.Pressed;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        m_hasShownState = false;
        UpdateTint(instant: true);
    }

    protected override void OnDisable()
    {
        isPointerInside = false;
        isPointerDown = false;
        if (targetGraphic != null && !targetGraphic.isDestroyed) targetGraphic.SetTint(Color.White);
        DimChildren(false);
    }

    protected override void Update() => UpdateTint(instant: false);

    private void DimChildren(bool dim)
    {
        if (dim == m_childrenDimmed) return;
        m_childrenDimmed = dim;
        s_graphics.Clear();
        gameObject.GetComponentsInChildren(s_graphics, includeInactive: true);
        for (int i = 0; i < s_graphics.Count; i++)
            if (s_graphics[i] != targetGraphic) s_graphics[i].SetTint(dim ? disabledChildColor : Color.White);
        s_graphics.Clear();
    }

    private void UpdateTint(bool instant)
    {
        var g = targetGraphic;
        if (g == null || g.isDestroyed) return;
        if (transition == SelectableTransition.None) { if (m_hasShownState) g.SetTint(Color.White); m_hasShownState = false; return; }
        var state = currentSelectionState;
        if (!m_hasShownState || state != m_shownState)
        {
            if (dimChildrenWhenDisabled || m_childrenDimmed) DimChildren(dimChildrenWhenDisabled && state == SelectionState.Disabled);
            var target = StateColor(state);
            if (instant || !m_hasShownState || fadeDuration <= 0) { g.SetTint(target); m_fadeTime = 0; }
            else { m_tintFrom = g.tint; m_fadeTime = fadeDuration; m_fadeElapsed = 0; }
            m_tintTo = target;
            m_shownState = state;
            m_hasShownState = true;
        }
        else if (m_fadeTime > 0)
        {
            m_fadeElapsed += Time.unscaledDeltaTime;
            float t = m_fadeElapsed / m_fadeTime;
            if (t >= 1) { g.SetTint(m_tintTo); m_fadeTime = 0; }
            else g.SetTint(Color.Lerp(m_tintFrom, m_tintTo, t));
        }
    }

    private Color StateColor(SelectionState s) => s switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != 0) return;
        isPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != 0) return;
        isPointerDown = false;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;
}

/// <summary>
/// A button: fires <see cref="onClick"/> when pressed and released on it while usable. Put an
/// <see cref="Image"/> on the same object (the pressable area and the tinted background) and a
/// <see cref="Text"/> child for the label. <see cref="Press"/> clicks it from code (keys, tests).
/// <code>
/// var b = UiBuild.Button(parent, "Play", () => StartGame());
/// </code>
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    /// <summary>
    /// Fired for every button press, before its own listeners (one place for the interface's click sound).
    /// A failing handler is logged and the press still goes through.
    /// </summary>
    public static event Action<Button>? AnyPressed;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != 0) return;
        Press();
    }

    /// <summary>Clicks the button if it is usable.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        if (AnyPressed is { } pressed)
        {
            try { pressed(this); }
            catch (Exception e) { Log.Error($"[UI] a button press handler failed: {e}"); }
        }
        onClick.Invoke();
    }
}
