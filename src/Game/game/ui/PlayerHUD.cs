using Engine;
using Engine.UI;

/// <summary>
/// The battle HUD: the player's health and mana bars, the boss's bar in a boss battle, the potion
/// indicators and the two zoom buttons. Updated by the battle controller, so it freezes with the battle.
/// </summary>
public class PlayerHUD : Component
{
    internal Image? m_healthBar;
    internal Image? m_manaBar;
    internal GameObject? m_bossHealthbarGroup;
    internal Image? m_bossHealthbarImage;
    internal GameObject? m_damageBoost, m_speedBoost, m_immunity;
    internal Text? m_healthText;

    private Player? m_player;
    private Enemy? m_boss;
    private bool m_showBossHealthBar;
    private bool m_zoomButton1Pressed, m_zoomButton2Pressed;
    private Action<Enemy>? m_onBossSpawned;
    private int m_shownHealth = -1, m_shownMaxHealth = -1;

    public void OnProcessStart()
    {
        m_player = GameManager.Player;
        m_damageBoost?.SetActive(false);
        m_speedBoost?.SetActive(false);
        m_immunity?.SetActive(false);
        m_bossHealthbarGroup?.SetActive(false);
        m_showBossHealthBar = false;
        if (GameManager.IsBossBattle && GameManager.EnemySpawner is { } spawner)
            spawner.AddOnBossSpawnedListener(m_onBossSpawned ??= OnBossSpawned);
        Refresh();
    }

    public void OnGameplayStarted() { }

    public void OnProcessUpdate(float deltaTime)
    {
        Refresh();
        if (m_showBossHealthBar && m_boss != null)
        {
            if (m_bossHealthbarImage != null) m_bossHealthbarImage.fillAmount = m_boss.MaxHealth > 0 ? m_boss.CurrentHealth / m_boss.MaxHealth : 0;
            if (m_boss.IsDead)
            {
                m_bossHealthbarGroup?.SetActive(false);
                m_showBossHealthBar = false;
            }
        }
    }

    private void Refresh()
    {
        if (m_player == null) return;
        if (m_healthBar != null) m_healthBar.fillAmount = m_player.CurrentHealthPct;
        if (m_manaBar != null) m_manaBar.fillAmount = m_player.CurrentManaPct;
        if (m_healthText != null)
        {
            // The text changes only with the whole health points shown, so the frame builds no string otherwise.
            int h = (int)MathF.Ceiling(m_player.CurrentHealth), max = (int)MathF.Ceiling(m_player.MaxHealth);
            if (h != m_shownHealth || max != m_shownMaxHealth)
            {
                m_shownHealth = h;
                m_shownMaxHealth = max;
                TQ.UI.LocalisedText.Of(m_healthText).SetFormat("HUD_HEALTH_VALUE", h, max);
            }
        }
    }

    public void OnProcessEnd()
    {
        if (GameManager.IsBossBattle && m_onBossSpawned != null) GameManager.EnemySpawner?.RemoveOnBossSpawnedListener(m_onBossSpawned);
    }

    public void OnBossSpawned(Enemy boss)
    {
        m_bossHealthbarGroup?.SetActive(true);
        if (m_bossHealthbarImage != null) m_bossHealthbarImage.fillAmount = 1f;
        m_boss = boss;
        m_showBossHealthBar = true;
    }

    public void DisplayDamageBoostIndicator(bool display) => m_damageBoost?.SetActive(display);
    public void DisplaySpeedBoostIndicator(bool display) => m_speedBoost?.SetActive(display);
    public void DisplayImmunityIndicator(bool display) => m_immunity?.SetActive(display);

    public bool IsAnySpellActive() => false;

    // ---- the two zoom buttons: the view stays zoomed while either is held ----

    public void ZoomInButton1Pressed() => ZoomPressed(ref m_zoomButton1Pressed, m_zoomButton2Pressed);
    public void ZoomInButton2Pressed() => ZoomPressed(ref m_zoomButton2Pressed, m_zoomButton1Pressed);
    public void ZoomOutButton1Pressed() => ZoomReleased(ref m_zoomButton1Pressed, m_zoomButton2Pressed);
    public void ZoomOutButton2Pressed() => ZoomReleased(ref m_zoomButton2Pressed, m_zoomButton1Pressed);

    private void ZoomPressed(ref bool self, bool other)
    {
        if (!self && !other) GameManager.Player?.PlayerInput?.ZoomIn();
        self = true;
    }

    private void ZoomReleased(ref bool self, bool other)
    {
        self = false;
        if (!other) GameManager.Player?.PlayerInput?.ZoomOut();
    }
}
