using Engine;
using TQ;

/// <summary>
/// A trigger volume on the battlefield that counts the enemy colliders inside it and fires a hook when the
/// count rises to one threshold or falls to another. Colliders leave the count only when their enemy is
/// dead (its hit zones switched off) or back in the pool.
/// </summary>
public sealed class BattleMusicTrigger : Component
{
    public enum EState { Off = 0, On = 1 }

    public readonly Hook m_onTriggerOn = new("BattleMusicTrigger.m_onTriggerOn");
    public int m_enemiesTriggerOn = 1;
    public readonly Hook m_onTriggerOff = new("BattleMusicTrigger.m_onTriggerOff");
    public int m_enemiesTriggerOff;
    internal readonly List<Collider> m_enemies = new();
    // An enemy on a zone's edge leaves and enters again as it sways; it still counts once per collider.
    private readonly HashSet<Collider> m_inside = new();
    internal EState m_state = EState.Off;

    public EState State => m_state;
    public int Count => m_enemies.Count;

    /// <summary>Hit zones the lists hold without growing (two a head: a crowd of 200 is below this).</summary>
    public const int RESERVED_COLLIDERS = 512;

    protected override void OnEnable()
    {
        m_enemies.Clear();
        m_inside.Clear();
        m_enemies.EnsureCapacity(RESERVED_COLLIDERS);
        m_inside.EnsureCapacity(RESERVED_COLLIDERS);
    }

    protected override void OnTriggerEnter(Collider other) => Enter(other);

    /// <summary>A collider came into the volume (an enemy with several body parts counts once per part).</summary>
    internal void Enter(Collider other)
    {
        if (other.CompareTag("Enemy") && m_inside.Add(other)) m_enemies.Add(other);
    }

    protected override void Update()
    {
        for (int k = m_enemies.Count - 1; k >= 0; k--)
        {
            var c = m_enemies[k];
            // A dead enemy's hit zones are switched off at once; its body lingers for the death clip.
            if (!c.isDestroyed && c.enabled && c.gameObject.activeInHierarchy) continue;
            m_enemies.RemoveAt(k);
            m_inside.Remove(c);
        }
        if (m_state == EState.On && m_enemies.Count <= m_enemiesTriggerOff)
        {
            m_state = EState.Off;
            m_onTriggerOff.Invoke();
        }
        else if (m_state == EState.Off && m_enemies.Count >= m_enemiesTriggerOn)
        {
            m_state = EState.On;
            m_onTriggerOn.Invoke();
        }
    }
}
