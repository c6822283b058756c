using System.Numerics;

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by stretching
/// <see cref="fillRect"/> and moving <see cref="handleRect"/> along the slider. Pressing or dragging sets
/// the value from the pointer position over the slider's rectangle. Turn <see cref="Selectable.interactable"/>
/// off for a display-only bar (an experience bar).
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float m_value;
    private float m_min, m_max = 1f;
    private bool m_wholeNumbers;
    private RectTransform? m_rect;

    /// <summary>Stretched from the start to the value (anchors are set by the slider).</summary>
    public RectTransform? fillRect;
    /// <summary>Moved to the value (its anchors are set by the slider).</summary>
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public UiEvent<float> onValueChanged { get; } = new();

    public RectTransform rectTransform => m_rect ??= gameObject.GetOrAddComponent<RectTransform>();

    public float minValue { get => m_min; set { m_min = value; Set(m_value, false); } }
    public float maxValue { get => m_max; set { m_max = value; Set(m_value, false); } }
    public bool wholeNumbers { get => m_wholeNumbers; set { m_wholeNumbers = value; Set(m_value, false); } }

    public float value { get => m_value; set => Set(value, true); }

    /// <summary>The value as 0..1 between min and max.</summary>
    public float normalizedValue
    {
        get => MathF.Abs(m_max - m_min) < 1e-12f ? 0 : Math.Clamp((m_value - m_min) / (m_max - m_min), 0f, 1f);
        set => this.value = m_min + (m_max - m_min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = m_min;
        float lo = MathF.Min(m_min, m_max), hi = MathF.Max(m_min, m_max);
        v = Math.Clamp(v, lo, hi);
        if (m_wholeNumbers) v = MathF.Round(v);
        bool changed = v != m_value;
        m_value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private bool horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        int axis = horizontal ? 0 : 1;
        if (fillRect != null && !fillRect.isDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (reversed) SetAxis(ref min, axis, 1 - t); else SetAxis(ref max, axis, t);
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect != null && !handleRect.isDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = reversed ? 1 - t : t;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(m_value, false);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button == 0 && IsInteractable()) SetFromPointer(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == 0 && IsInteractable()) SetFromPointer(eventData.position);
    }

    /// <summary>Sets the value from a screen point over the slider's track (the handle's parent, else the fill's, else the slider).</summary>
    public void SetFromPointer(Vector2 screenPoint)
    {
        var area = handleRect?.parentRect ?? fillRect?.parentRect ?? rectTransform;
        var r = area.screenRect;
        float t = horizontal
            ? (r.width > 0 ? (screenPoint.X - r.x) / r.width : 0)
            : (r.height > 0 ? (r.yMax - screenPoint.Y) / r.height : 0);
        if (reversed) t = 1 - t;
        normalizedValue = t;
    }
}
