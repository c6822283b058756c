using Engine;
using Engine.UI;

namespace TQ.FeatureSupport;

/// <summary>
/// Locks a part of the menus until the player reaches a level: hides it, or greys it with a lock and
/// swaps its buttons. Follows level-ups while it is enabled.
/// </summary>
public sealed class GameFeatureEnabler : Component
{
    public const string EVENT_LEVEL_UP = "PlayerLevelUP";

    /// <summary>The player's level; the game installs it (1 when there is no player record).</summary>
    public static Func<int> PlayerLevel { get; set; } = () => 1;

    public int m_requiredPlayerLevel;
    public Image? m_image;
    public bool m_hideOnLocked = true;
    public Color m_lockedColour = Color.Gray;
    public GameObject? m_lock;
    public Button? m_buttonLocked;
    public Color m_unlockedColour = Color.White;
    public Button? m_buttonUnlocked;

    private EventDelegate? m_listener;
    private bool m_listening;

    public bool IsUnlocked => PlayerLevel() >= m_requiredPlayerLevel;

    protected override void OnEnable()
    {
        Refresh();
        if (m_listening) return;
        m_listener ??= OnPlayerLevelUp;
        if (EventDispatcher.Instance != null)
        {
            EventDispatcher.AddListener(EVENT_LEVEL_UP, m_listener);
            m_listening = true;
        }
    }

    // Hidden when locked, it still listens, so the level-up that unlocks it shows it again.
    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (!m_listening || m_listener == null) return;
        m_listening = false;
        if (EventDispatcher.Instance != null) EventDispatcher.RemoveListener(EVENT_LEVEL_UP, m_listener);
    }

    public void OnPlayerLevelUp()
    {
        if (!isDestroyed) Refresh();
    }

    public void Refresh()
    {
        bool unlocked = IsUnlocked;
        if (m_hideOnLocked)
        {
            if (gameObject.activeSelf != unlocked) gameObject.SetActive(unlocked);
            return;
        }
        if (m_image != null) m_image.color = unlocked ? m_unlockedColour : m_lockedColour;
        m_lock?.SetActive(!unlocked);
        if (m_buttonUnlocked != null) m_buttonUnlocked.interactable = unlocked;
        m_buttonLocked?.gameObject.SetActive(!unlocked);
    }
}
