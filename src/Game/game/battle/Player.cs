using Engine;

/// <summary>
/// The ranger behind the barricade. The barricade's strength is the player's health: enemies strike the
/// barricade, and the barricade falling is the player dying.
/// </summary>
public class Player : Component
{
    internal float m_lowHealthPercentage = 20f;
    internal Action? m_onEnterLowHealth, m_onExitLowHealth;

    private float m_maxHealth = 1, m_currentHealth = 1;
    private float m_damage = 1;
    private float m_damageReductionPercentage;
    private bool m_lowHealth;

    public float CurrentHealth => m_currentHealth;
    public float MaxHealth => m_maxHealth;
    public float CurrentHealthPct => m_maxHealth > 0 ? m_currentHealth / m_maxHealth : 0;
    public bool IsLowHealth => m_lowHealth;

    /// <summary>Sets the day's health, damage and reduction (tests and the day's preparation).</summary>
    internal void SetStats(float maxHealth, float damage, float damageReductionPercentage)
    {
        m_maxHealth = maxHealth;
        m_currentHealth = maxHealth;
        m_damage = damage;
        m_damageReductionPercentage = damageReductionPercentage;
        m_lowHealth = false;
    }

    public float GetDamage() => m_damage;
    public bool IsDead() => m_currentHealth <= 0;

    public void ApplyDamage(float damage, Transform hitLocation)
    {
        float reduced = damage + m_damageReductionPercentage * damage / -100f;
        m_currentHealth -= reduced;
        if (!m_lowHealth && m_currentHealth / m_maxHealth * 100f <= m_lowHealthPercentage)
        {
            m_onEnterLowHealth?.Invoke();
            m_lowHealth = true;
        }
        if (m_currentHealth <= 0) m_currentHealth = 0;
    }
}
