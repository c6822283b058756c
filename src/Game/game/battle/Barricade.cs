using Engine;

/// <summary>The barricade in front of the ranger: shows where enemy blows land.</summary>
public class Barricade : Component
{
    /// <summary>Told where a blow landed (impact effect and sound).</summary>
    internal Action<Transform>? m_onImpact;
    /// <summary>The barricade's sounds (blows landing).</summary>
    internal string m_soundGroup = TQ.Audio.GameSounds.BARRICADE_HIT;
    /// <summary>The part that shakes under a blow.</summary>
    internal Transform? m_shake;
    private float m_shakeTime;

    public string SoundGroup => m_soundGroup;

    public void ApplyDamage(Transform hitLocation)
    {
        m_shakeTime = 0.18f;
        m_onImpact?.Invoke(hitLocation);
    }

    // A short shudder of the planks sells the blow.
    protected override void Update()
    {
        if (m_shakeTime <= 0 || m_shake == null) return;
        m_shakeTime -= Time.deltaTime;
        float k = m_shakeTime > 0 ? m_shakeTime / 0.18f : 0f;
        m_shake.localPosition = new System.Numerics.Vector3(0, 0, MathF.Sin(m_shakeTime * 90f) * 0.05f * k);
    }
}
