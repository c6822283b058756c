using Engine;

namespace TQ.UI
{
    /// <summary>
    /// A two-state button: shows its on or off look and fires the matching hook when switched.
    /// Derived widgets override <see cref="OnToggled"/> to act on the change.
    /// </summary>
    public class ToggleButton : Component
    {
        /// <summary>The looks shown in each state (either may be absent).</summary>
        public GameObject? m_onSprite, m_offSprite;
        public Action? m_onToggledOn, m_onToggledOff;
        protected bool m_isToggledOn;

        public bool IsToggledOn => m_isToggledOn;

        public void Toggle() => SetToggledOn(!m_isToggledOn);

        public void SetToggledOn(bool on)
        {
            m_isToggledOn = on;
            ShowLook();
            OnToggled(m_isToggledOn);
        }

        /// <summary>Sets the state and look without firing anything.</summary>
        public void Initialise(bool on)
        {
            m_isToggledOn = on;
            ShowLook();
        }

        public virtual void OnToggled(bool on)
        {
            if (on) m_onToggledOn?.Invoke(); else m_onToggledOff?.Invoke();
        }

        private void ShowLook()
        {
            m_onSprite?.SetActive(m_isToggledOn);
            m_offSprite?.SetActive(!m_isToggledOn);
        }
    }
}
