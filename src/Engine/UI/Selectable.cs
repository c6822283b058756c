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
            if (isPointerInside || isFocused) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        s_live.Add(this);
        m_hasShownState = false;
        UpdateTint(instant: true);
    }

    protected override void OnDisable()
    {
        s_live.Remove(this);
        if (s_focused == this) Focus(null);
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

    // ---- focus: a pad or the keys move it between the usable widgets of the top screen ----

    private static readonly List<Selectable> s_live = new();
    private static readonly List<Selectable> s_candidates = new();
    private static Selectable? s_focused;
    private Color m_savedOutline;
    private float m_savedOutlineWidth;

    /// <summary>The widget a pad's confirm button would press; null when none has the focus.</summary>
    public static Selectable? focused => s_focused != null && !s_focused.isDestroyed ? s_focused : null;
    public bool isFocused => s_focused == this;

    /// <summary>The focus ring drawn on the widget's own graphic while it has the focus.</summary>
    public static Color focusColor = new(1f, 0.97f, 0.75f);
    public const float FocusWidth = 4f;

    /// <summary>Gives the focus to a widget (null: to none), ringing it so it is seen.</summary>
    public static void Focus(Selectable? s)
    {
        var old = focused;
        if (old == s) return;
        if (old != null && old.targetGraphic is Image oi && !oi.isDestroyed) { oi.outlineColor = old.m_savedOutline; oi.outlineWidth = old.m_savedOutlineWidth; }
        s_focused = s;
        if (s != null && s.targetGraphic is Image ni)
        {
            s.m_savedOutline = ni.outlineColor;
            s.m_savedOutlineWidth = ni.outlineWidth;
            ni.outlineColor = focusColor;
            ni.outlineWidth = Math.Max(FocusWidth, ni.outlineWidth + 2);
        }
    }

    /// <summary>
    /// The usable widgets of the topmost screen that has any (a dialog's, not those under it), in the order
    /// they were enabled.
    /// </summary>
    public static List<Selectable> Focusable()
    {
        s_candidates.Clear();
        int top = int.MinValue;
        foreach (var s in s_live)
        {
            if (!s.IsInteractable() || s.rectTransform == null) continue;
            int order = s.rectTransform.canvas?.sortingOrder ?? 0;
            if (order > top) { top = order; s_candidates.Clear(); }
            if (order == top) s_candidates.Add(s);
        }
        return s_candidates;
    }

    private RectTransform? rectTransform => GetComponent<RectTransform>();

    /// <summary>
    /// Moves the focus to the nearest usable widget in a screen direction (y grows downwards); with no focus
    /// yet, or the focus on a screen below, to the top-left widget of the top screen. False when nothing moved.
    /// </summary>
    public static bool Navigate(System.Numerics.Vector2 direction)
    {
        var list = Focusable();
        if (list.Count == 0) { Focus(null); return false; }
        var current = focused;
        if (current == null || !list.Contains(current))
        {
            Selectable first = list[0];
            foreach (var s in list)
            {
                var a = s.rectTransform!.screenRect; var b = first.rectTransform!.screenRect;
                if (a.y + a.x * 0.25f < b.y + b.x * 0.25f) first = s;
            }
            Focus(first);
            return true;
        }
        if (direction.LengthSquared() < 1e-6f) return false;
        direction = System.Numerics.Vector2.Normalize(direction);
        var from = current.rectTransform!.screenRect.center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in list)
        {
            if (s == current) continue;
            var d = s.rectTransform!.screenRect.center - from;
            float along = System.Numerics.Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + across * 2.5f; // straight ahead beats a nearer one off to the side
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best == null) return false;
        Focus(best);
        return true;
    }

    /// <summary>Uses the focused widget as a click would: presses a button, flips a toggle. False when none.</summary>
    public static bool SubmitFocused()
    {
        switch (focused)
        {
            case Button b when b.IsInteractable(): b.Press(); return true;
            case Toggle t when t.IsInteractable(): t.isOn = !t.isOn; return true;
            default: return false;
        }
    }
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
