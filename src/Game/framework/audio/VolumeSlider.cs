namespace TQ.Audio
{
    /// <summary>
    /// The value model of a 0-to-1 volume slider: the on-screen slider drives <see cref="value"/> (which
    /// reports changes) and shows what it holds.
    /// </summary>
    public sealed class VolumeSlider
    {
        private float m_value;

        /// <summary>Raised when the value changes through <see cref="value"/>.</summary>
        public event Action<float>? onValueChanged;

        public float value
        {
            get => m_value;
            set
            {
                float v = Clamp(value);
                if (v == m_value) return;
                m_value = v;
                onValueChanged?.Invoke(v);
            }
        }

        /// <summary>Shows a value without reporting it (the widget refreshing itself).</summary>
        public void SetValueWithoutNotify(float v) => m_value = Clamp(v);

        private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    }
}
