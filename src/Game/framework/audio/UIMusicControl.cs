using Engine;
using Engine.UI;

/// <summary>The music setting: an on/off toggle bound to mute and a 0-to-1 slider bound to the music volume.</summary>
public class UIMusicControl : TQ.UI.ToggleButton
{
    public Slider? m_slider;

    private static TQ.Audio.ISoundSettings? Settings => TQ.Audio.AudioSettings.Settings;

    protected virtual float StoredVolume(TQ.Audio.ISoundSettings s) => s.MusicVolume;
    protected virtual void StoreVolume(TQ.Audio.ISoundSettings s, float v) => s.MusicVolume = v;
    protected virtual bool IsMuted(TQ.Audio.ISoundSettings s) => s.IsMusicMuted;
    protected virtual void SetMuted(TQ.Audio.ISoundSettings s, bool muted) => s.IsMusicMuted = muted;

    private Slider? m_listened;

    protected override void Awake()
    {
        TQ.Audio.AudioSettings.Install();
        Listen();
    }

    protected override void OnEnable()
    {
        Listen();
        Refresh();
    }

    // A scene wires the slider after adding the widget, so the first frame catches up.
    protected override void Start()
    {
        Listen();
        Refresh();
    }

    private void Listen()
    {
        if (m_slider == null || m_slider == m_listened) return;
        m_slider.onValueChanged.AddListener(_ => OnSliderValueChanged());
        m_listened = m_slider;
    }

    private void Refresh()
    {
        if (Settings is not { } s) return;
        Initialise(!IsMuted(s));
        m_slider?.SetValueWithoutNotify(IsMuted(s) ? 0f : StoredVolume(s));
    }

    public void OnSliderValueChanged()
    {
        if (Settings is not { } s || m_slider == null) return;
        float v = m_slider.value;
        if (IsMuted(s) && v == 0f) return;
        StoreVolume(s, v);
        if (v == 0f) SetToggledOn(false);
        else if (IsMuted(s)) SetToggledOn(true);
    }

    public override void OnToggled(bool on)
    {
        base.OnToggled(on);
        if (Settings is not { } s) return;
        SetMuted(s, !on);
        // The widget moves its own slider silently; only the player's moves count as changes.
        if (!on)
        {
            m_slider?.SetValueWithoutNotify(0f);
            return;
        }
        m_slider?.SetValueWithoutNotify(StoredVolume(s));
        if (StoredVolume(s) == 0f)
        {
            StoreVolume(s, 1f);
            m_slider?.SetValueWithoutNotify(1f);
        }
    }
}

/// <summary>The sound-effects setting: the same widget bound to the effects volume and mute.</summary>
public class UISoundControl : UIMusicControl
{
    protected override float StoredVolume(TQ.Audio.ISoundSettings s) => s.SFXVolume;
    protected override void StoreVolume(TQ.Audio.ISoundSettings s, float v) => s.SFXVolume = v;
    protected override bool IsMuted(TQ.Audio.ISoundSettings s) => s.IsSfxMuted;
    protected override void SetMuted(TQ.Audio.ISoundSettings s, bool muted) => s.IsSfxMuted = muted;
}
