namespace Engine.UI;

/// <summary>
/// An on/off switch: a click flips <see cref="isOn"/>, shows or hides <see cref="graphic"/> (the check
/// mark) and fires <see cref="onValueChanged"/>. In a <see cref="ToggleGroup"/> at most one is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool m_isOn;
    private ToggleGroup? m_group;

    /// <summary>Shown while on (the check mark or the selected look).</summary>
    public Graphic? graphic;
    public UiEvent<bool> onValueChanged { get; } = new();

    public bool isOn { get => m_isOn; set => Set(value, notify: true); }

    public ToggleGroup? group
    {
        get => m_group;
        set
        {
            if (m_group == value) return;
            m_group?.Unregister(this);
            m_group = value;
            if (value != null && isActiveAndEnabled) value.Register(this);
            if (value != null && m_isOn && isActiveAndEnabled) value.NotifyToggleOn(this, notify: true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (m_isOn == value) { ShowGraphic(); return; }
        // The group may refuse to turn off its last toggle.
        if (!value && m_group != null && m_group.isActiveAndEnabled && !m_group.allowSwitchOff && m_group.IsOnlyOn(this)) return;
        m_isOn = value;
        ShowGraphic();
        if (value && m_group != null && m_group.isActiveAndEnabled) m_group.NotifyToggleOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (graphic != null && !graphic.isDestroyed) graphic.enabled = m_isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_group?.Register(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_group?.Unregister(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != 0 || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> m_toggles = new();
    public bool allowSwitchOff;

    internal void Register(Toggle t) { if (!m_toggles.Contains(t)) m_toggles.Add(t); }
    internal void Unregister(Toggle t) => m_toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        for (int i = 0; i < m_toggles.Count; i++) if (m_toggles[i] != t && m_toggles[i].isOn) return false;
        return true;
    }

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        for (int i = 0; i < m_toggles.Count; i++)
        {
            var t = m_toggles[i];
            if (t == on || !t.isOn) continue;
            // Switching the others off must not be refused as "the last one on".
            bool keep = allowSwitchOff;
            allowSwitchOff = true;
            if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
            allowSwitchOff = keep;
        }
    }

    public bool AnyTogglesOn() { for (int i = 0; i < m_toggles.Count; i++) if (m_toggles[i].isOn) return true; return false; }

    /// <summary>The toggle that is on, if any.</summary>
    public Toggle? activeToggle { get { for (int i = 0; i < m_toggles.Count; i++) if (m_toggles[i].isOn) return m_toggles[i]; return null; } }

    public void SetAllTogglesOff(bool notify = true)
    {
        bool keep = allowSwitchOff;
        allowSwitchOff = true;
        for (int i = 0; i < m_toggles.Count; i++) { if (notify) m_toggles[i].isOn = false; else m_toggles[i].SetIsOnWithoutNotify(false); }
        allowSwitchOff = keep;
    }
}
