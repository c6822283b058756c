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
    internal Text? m_bossName;
    /// <summary>Shown over the boss's bar when the boss has no name of its own.</summary>
    public const string BossFallbackTerm = "HUD_BOSS";
    internal GameObject? m_damageBoost, m_speedBoost, m_immunity;
    internal Text? m_healthText;
    internal UIPotionSlot[] m_potionSlots = Array.Empty<UIPotionSlot>();
    internal UISpellSlot[] m_spellSlots = Array.Empty<UISpellSlot>();
    internal GameObject? m_tooltip;
    internal Text? m_tooltipText;
    internal HudCues? m_cues;
    private float m_cueHealth = -1;
    private bool m_cueLow;
    private bool[] m_cueCooling = Array.Empty<bool>();

    /// <summary>The actions of the spell slots and of the potion slots, in slot order (their keys: <see cref="KeyBindings"/>).</summary>
    public static readonly BattleAction[] SPELL_ACTIONS = { BattleAction.Spell1, BattleAction.Spell2, BattleAction.Spell3, BattleAction.Spell4 };
    public static readonly BattleAction[] POTION_ACTIONS = { BattleAction.Potion1, BattleAction.Potion2, BattleAction.Potion3 };

    /// <summary>
    /// Where the slots take their potions and spells from instead of the save (a loadout for one run that
    /// must not be saved); none: the player's inventory and spell book.
    /// </summary>
    public static Func<int, InventoryItem?>? s_potionSource, s_spellSource;
    private UIHudSlot? m_hovered;

    private Player? m_player;
    private Enemy? m_boss;
    private bool m_showBossHealthBar;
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
        var p = GameDataMain.PlayerData;
        for (int k = 0; k < m_potionSlots.Length; k++)
            m_potionSlots[k].SetPotion(s_potionSource != null ? s_potionSource(k) : p?.inventory.GetEquippedPotion(k));
        for (int k = 0; k < m_spellSlots.Length; k++)
        {
            var slot = m_spellSlots[k];
            bool has = s_spellSource != null ? s_spellSource(k) != null : p?.spells.HasSpellSlot(k) ?? false;
            slot.Reset();
            slot.gameObject.SetActive(has);
            if (!has) continue;
            var item = s_spellSource != null ? s_spellSource(k) : p!.spells.GetEquippedSpell(k);
            if (item?.ItemDef != null) slot.SetSpell(item);
        }
        m_tooltip?.SetActive(false);
        m_zoomHolders = 0;
        PadAim.Begin();
        m_cues?.Clear();
        m_cueHealth = -1;
        m_cueLow = false;
        m_cueCooling = new bool[m_spellSlots.Length];
        Refresh();
    }

    public void OnGameplayStarted()
    {
        for (int k = 0; k < m_potionSlots.Length; k++) m_potionSlots[k].OnGameplayStarted();
    }

    public IReadOnlyList<UIPotionSlot> PotionSlots => m_potionSlots;
    public IReadOnlyList<UISpellSlot> SpellSlots => m_spellSlots;

    /// <summary>Spells cast and potions drunk since the day started.</summary>
    public int SpellCasts { get { int n = 0; foreach (var s in m_spellSlots) n += s.Casts; return n; } }
    public int PotionsDrunk { get { int n = 0; foreach (var s in m_potionSlots) n += s.Drunk; return n; } }

    public void OnProcessUpdate(float deltaTime)
    {
        Refresh();
        for (int k = 0; k < m_potionSlots.Length; k++)
        {
            m_potionSlots[k].UpdateSlot(deltaTime);
            if (k < POTION_ACTIONS.Length && (KeyBindings.Pressed(POTION_ACTIONS[k]) || Input.GetPadButtonDown(PadAim.POTION_BUTTONS[k]))) m_potionSlots[k].UsePotion();
        }
        for (int k = 0; k < m_spellSlots.Length; k++)
        {
            m_spellSlots[k].UpdateSlot(deltaTime);
            if (k < SPELL_ACTIONS.Length && (KeyBindings.Pressed(SPELL_ACTIONS[k]) || Input.GetPadButtonDown(PadAim.SPELL_BUTTONS[k])) && m_spellSlots[k].gameObject.activeSelf)
                m_spellSlots[k].ActivateSpell();
        }
        // The zoom key holds the view zoomed as a zoom button does.
        if (KeyBindings.Pressed(BattleAction.Zoom)) ZoomPressed(ZOOM_KEY);
        else if (KeyBindings.Released(BattleAction.Zoom)) ZoomReleased(ZOOM_KEY);
        if (PadAim.Zooming) ZoomPressed(ZOOM_PAD); else ZoomReleased(ZOOM_PAD);
        UpdateTooltip();
        UpdateCues();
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

    /// <summary>Shows the player's values as they are now (also the day's final ones, behind the results).</summary>
    internal void Refresh()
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
        m_cues?.BossEntered();
        m_bossHealthbarGroup?.SetActive(true);
        if (m_bossHealthbarImage != null) m_bossHealthbarImage.fillAmount = 1f;
        if (m_bossName != null) TQ.UI.LocalisedText.Of(m_bossName).SetTerm(boss.NameTerm.Length > 0 ? boss.NameTerm : BossFallbackTerm);
        m_boss = boss;
        m_showBossHealthBar = true;
    }

    public void DisplayDamageBoostIndicator(bool display) => m_damageBoost?.SetActive(display);
    public void DisplaySpeedBoostIndicator(bool display) => m_speedBoost?.SetActive(display);
    public void DisplayImmunityIndicator(bool display) => m_immunity?.SetActive(display);

    public bool IsAnySpellActive()
    {
        for (int k = 0; k < m_spellSlots.Length; k++) if (m_spellSlots[k].IsSpellActive) return true;
        return false;
    }

    /// <summary>What the sounds tell, for the eye: the barricade hit or low, a spell ready again.</summary>
    private void UpdateCues()
    {
        if (m_cues == null || m_player == null) return;
        float health = m_player.CurrentHealthPct;
        if (m_cueHealth >= 0 && health < m_cueHealth) m_cues.BarricadeHit();
        bool low = health > 0 && health < HudCues.LOW_BARRICADE;
        if (low && !m_cueLow) m_cues.BarricadeLow();
        m_cueLow = low;
        m_cueHealth = health;
        for (int k = 0; k < m_spellSlots.Length && k < m_cueCooling.Length; k++)
        {
            bool cooling = m_spellSlots[k].IsCoolingDown;
            if (m_cueCooling[k] && !cooling && m_spellSlots[k].gameObject.activeSelf) m_cues.SpellReady(k);
            m_cueCooling[k] = cooling;
        }
    }

    /// <summary>The slot under the pointer names itself and its numbers; rebuilt only when the slot changes.</summary>
    private void UpdateTooltip()
    {
        if (m_tooltip == null || m_tooltipText == null) return;
        UIHudSlot? over = null;
        var mouse = Input.mousePosition;
        for (int k = 0; k < m_spellSlots.Length && over == null; k++)
            if (m_spellSlots[k].gameObject.activeSelf && m_spellSlots[k].SpellDef != null && Hit(m_spellSlots[k], mouse)) over = m_spellSlots[k];
        for (int k = 0; k < m_potionSlots.Length && over == null; k++)
            if (m_potionSlots[k].PotionDef != null && Hit(m_potionSlots[k], mouse)) over = m_potionSlots[k];
        if (over == m_hovered) return;
        m_hovered = over;
        var text = over?.Tooltip() ?? "";
        m_tooltip.SetActive(text.Length > 0);
        m_tooltipText.text = text;
    }

    private static bool Hit(Component slot, System.Numerics.Vector2 mouse) =>
        slot.GetComponent<RectTransform>() is { } rt && rt.ContainsScreenPoint(mouse);

    // ---- zoom: the view stays zoomed while either button, the key or the pad's shoulder holds it ----

    internal const int ZOOM_BUTTON_1 = 1, ZOOM_BUTTON_2 = 2, ZOOM_KEY = 4, ZOOM_PAD = 8;
    private int m_zoomHolders;

    public void ZoomInButton1Pressed() => ZoomPressed(ZOOM_BUTTON_1);
    public void ZoomInButton2Pressed() => ZoomPressed(ZOOM_BUTTON_2);
    public void ZoomOutButton1Pressed() => ZoomReleased(ZOOM_BUTTON_1);
    public void ZoomOutButton2Pressed() => ZoomReleased(ZOOM_BUTTON_2);

    internal void ZoomPressed(int holder)
    {
        if (m_zoomHolders == 0) GameManager.Player?.PlayerInput?.ZoomIn();
        m_zoomHolders |= holder;
    }

    internal void ZoomReleased(int holder)
    {
        if ((m_zoomHolders & holder) == 0) return;
        m_zoomHolders &= ~holder;
        if (m_zoomHolders == 0) GameManager.Player?.PlayerInput?.ZoomOut();
    }
}
