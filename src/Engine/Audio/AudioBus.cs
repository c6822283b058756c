namespace Engine;

/// <summary>
/// A shared gain that a set of sources passes through (all sound effects, all playlist music), so one
/// setting changes what is already playing.
/// </summary>
public sealed class AudioBus
{
    private float m_volume = 1f;
    private bool m_muted;

    public string Name { get; }
    public AudioBus(string name) { Name = name; }

    public float Volume { get => m_volume; set => m_volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 4f); }
    public bool Muted { get => m_muted; set => m_muted = value; }
    internal float Gain => m_muted ? 0f : m_volume;
}
