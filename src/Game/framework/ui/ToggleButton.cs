using Engine;
using Engine.UI;

namespace TQ.UI
{
    /// <summary>
    /// A two-state button: shows its on or off sprite and fires the matching hook when switched.
    /// Derived widgets override <see cref="OnToggled"/> to act on the change.
    /// </summary>
    public class ToggleButton : Component
    {
        public Image? m_image;
        public Sprite? m_onSprite, m_offSprite;
        public readonly Hook m_onToggledOn = new("ToggleButton.m_onToggledOn"), m_onToggledOff = new("ToggleButton.m_onToggledOff");
        protected bool m_isToggledOn;

        public bool IsToggledOn => m_isToggledOn;

        public void Toggle() => SetToggledOn(!m_isToggledOn);

        public void SetToggledOn(bool on)
        {
            m_isToggledOn = on;
            ShowSprite();
            OnToggled(m_isToggledOn);
        }

        /// <summary>Sets the state and sprite without firing anything.</summary>
        public void Initialise(bool on)
        {
            m_isToggledOn = on;
            ShowSprite();
        }

        public virtual void OnToggled(bool on)
        {
            if (on) m_onToggledOn.Invoke(); else m_onToggledOff.Invoke();
        }

        private void ShowSprite()
        {
            if (m_image != null) m_image.sprite = m_isToggledOn ? m_onSprite : m_offSprite;
        }
    }
}
