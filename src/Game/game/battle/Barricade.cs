using Engine;

/// <summary>The barricade in front of the ranger: shows where enemy blows land.</summary>
public class Barricade : Component
{
    /// <summary>Told where a blow landed (impact effect and sound).</summary>
    internal Action<Transform>? m_onImpact;
    internal SoundGroup? m_soundGroup;

    public SoundGroup? SoundGroup => m_soundGroup;

    public void ApplyDamage(Transform hitLocation) => m_onImpact?.Invoke(hitLocation);
}
