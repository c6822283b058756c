using TQ.Audio;

/// <summary>The music setting: an on/off toggle bound to mute and a slider bound to the music volume.</summary>
public class UIMusicControl : TQ.UI.ToggleButton
{
    public VolumeSlider m_slider = new();

    protected virtual float StoredVolume { get => AudioSettings.MusicVolume; set => AudioSettings.MusicVolume = value; }
    protected virtual bool Muted { get => AudioSettings.IsMusicMuted; set => AudioSettings.IsMusicMuted = value; }

    protected override void Awake() => m_slider.onValueChanged += _ => OnSliderValueChanged();

    protected override void OnEnable()
    {
        Initialise(!Muted);
        m_slider.SetValueWithoutNotify(Muted ? 0f : StoredVolume);
    }

    public void OnSliderValueChanged()
    {
        float v = m_slider.value;
        if (Muted && v == 0f) return;
        StoredVolume = v;
        if (v == 0f) SetToggledOn(false);
        else if (Muted) SetToggledOn(true);
    }

    public override void OnToggled(bool on)
    {
        base.OnToggled(on);
        Muted = !on;
        if (!on)
        {
            m_slider.SetValueWithoutNotify(0f);
            return;
        }
        m_slider.SetValueWithoutNotify(StoredVolume);
        if (StoredVolume == 0f)
        {
            StoredVolume = 1f;
            m_slider.SetValueWithoutNotify(1f);
        }
    }
}

/// <summary>The sound-effects setting: the same widget bound to the effects volume and mute.</summary>
public class UISoundControl : UIMusicControl
{
    protected override float StoredVolume { get => AudioSettings.SFXVolume; set => AudioSettings.SFXVolume = value; }
    protected override bool Muted { get => AudioSettings.IsSfxMuted; set => AudioSettings.IsSfxMuted = value; }
}
