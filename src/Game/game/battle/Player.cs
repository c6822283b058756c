using Engine;

/// <summary>
/// The ranger behind the barricade. The barricade's strength is the player's health: enemies strike the
/// barricade, and the barricade falling is the player dying. Holds the numbers the battle asks about the
/// player side and owns the aiming input.
/// </summary>
public class Player : Component
{
    internal float m_lowHealthPercentage = 20f;
    internal string m_weaponName = "Bow";
    internal Transform? m_weaponAttachment;
    internal PlayerInput? m_playerInput;
    internal readonly TQ.Hook m_onEnterLowHealth = new("Player.m_onEnterLowHealth");
    internal readonly TQ.Hook m_onExitLowHealth = new("Player.m_onExitLowHealth");
    /// <summary>Fired when the day is prepared (the shooting clip draws the first arrow).</summary>
    internal readonly TQ.Hook m_onStart = new("Player.m_onStart");

    private float m_maxHealth = 1, m_currentHealth = 1;
    private float m_maxMana = 1, m_currentMana = 1;
    private float m_manaRegenElapsedTime;
    private float m_manaRegenAmount;
    private float m_damage = 1;
    private float m_damageReductionPercentage;
    private float m_spellPower = 100;
    private bool m_lowHealth;
    /// <summary>An immunity potion is in force: blows show on the barricade but cost nothing.</summary>
    internal bool m_immune;
    private PotionDamage? m_appliedDamagePotion;
    private PotionSpeed? m_appliedSpeedPotion;
    private PotionImmunity? m_appliedImmunityPotion;
    /// <summary>Incoming damage is never removed whole (and a reduction above it would heal).</summary>
    public const float MAX_DAMAGE_REDUCTION = 90f;
    private Barricade? m_barricade;
    private Transform? m_cachedTransform;
    private ItemWeaponDef? m_equippedWeaponDef;
    private GameObject? m_weapon;

    public Transform CachedTransform => m_cachedTransform ??= transform;
    public float CurrentHealth => m_currentHealth;
    public float MaxHealth => m_maxHealth;
    public float CurrentHealthPct => m_maxHealth > 0 ? m_currentHealth / m_maxHealth : 0;
    public float CurrentMana => m_currentMana;
    public float MaxMana => m_maxMana;
    public float CurrentManaPct => m_maxMana > 0 ? m_currentMana / m_maxMana : 0;
    public float SpellPowerPct => m_spellPower;
    public float DamageReductionPercentage => m_damageReductionPercentage;
    public bool IsDamagePotionApplied() => m_appliedDamagePotion != null;
    public bool IsSpeedPotionApplied() => m_appliedSpeedPotion != null;
    public bool IsImmunityPotionApplied() => m_appliedImmunityPotion != null;
    public PlayerInput? PlayerInput => m_playerInput;
    public ItemWeaponDef? EquippedWeaponDef => m_equippedWeaponDef;
    public Barricade? Barricade { get => m_barricade; set => m_barricade = value; }
    public bool IsLowHealth => m_lowHealth;

    /// <summary>Builds the bow and the day's numbers, fills health and mana, starts the input.</summary>
    public void OnProcessStart()
    {
        m_cachedTransform = transform;
        var p = GameDataMain.PlayerData;
        if (m_weapon == null && p != null)
        {
            m_equippedWeaponDef = p.inventory.GetEquippedWeapon();
            var template = m_equippedWeaponDef != null ? Templates.Get(m_equippedWeaponDef.WeaponTemplate) : null;
            if (template != null)
            {
                m_weapon = Templates.Instantiate(template, CachedTransform.position, CachedTransform.rotation);
                m_weapon.name = m_weaponName;
                var anchor = m_weaponAttachment ?? CachedTransform;
                m_weapon.transform.SetParent(anchor, true);
                m_weapon.transform.localPosition = System.Numerics.Vector3.Zero;
                m_weapon.transform.localRotation = System.Numerics.Quaternion.Identity;
            }
        }
        if (p != null)
        {
            m_maxHealth = p.PlayerHealth;
            m_maxMana = p.PlayerMana;
            m_damage = p.PlayerDamage;
            m_manaRegenAmount = p.PlayerManaRegenAmount;
            m_damageReductionPercentage = p.DamageReduction;
            m_spellPower = p.PlayerSpellPower;
            ApplyWeaponEffects();
        }
        m_currentHealth = m_maxHealth;
        m_currentMana = m_maxMana;
        m_manaRegenElapsedTime = 0;
        m_lowHealth = false;
        m_playerInput?.OnProcessStart();
        m_onStart.Invoke();
    }

    /// <summary>Adds the bow's damage and its health and mana bonuses at the bow's level.</summary>
    public void ApplyWeaponEffects()
    {
        var p = GameDataMain.PlayerData;
        if (p == null || m_equippedWeaponDef == null) return;
        int level = p.inventory.GetWeaponLevel(m_equippedWeaponDef);
        var health = m_equippedWeaponDef.GetWeaponEffect(ItemWeaponDef.Effect.Health);
        if (health != null) m_maxHealth += health.GetValue(level);
        var mana = m_equippedWeaponDef.GetWeaponEffect(ItemWeaponDef.Effect.Mana);
        if (mana != null) m_maxMana += mana.GetValue(level);
        m_damage += m_equippedWeaponDef.GetDamage(level);
    }

    /// <summary>Sets the day's numbers directly (tests and tools).</summary>
    internal void SetStats(float maxHealth, float damage, float damageReductionPercentage)
    {
        m_maxHealth = m_currentHealth = maxHealth;
        m_damage = damage;
        m_damageReductionPercentage = damageReductionPercentage;
        m_lowHealth = false;
    }

    /// <summary>Sets the mana directly (tests and tools); a regeneration of 0 keeps it where it is put.</summary>
    internal void SetMana(float current, float max, float regenAmount)
    {
        m_maxMana = max;
        m_currentMana = Math.Clamp(current, 0, max);
        m_manaRegenAmount = regenAmount;
    }

    public void OnProcessUpdate(float deltaTime)
    {
        if (m_currentMana != m_maxMana)
        {
            m_manaRegenElapsedTime += deltaTime;
            if (m_manaRegenElapsedTime >= GameDataPlayer.MANA_REGEN_INTERVAL)
            {
                m_manaRegenElapsedTime = 0;
                m_currentMana = Math.Min(m_maxMana, m_currentMana + m_manaRegenAmount);
            }
        }
        if (m_appliedSpeedPotion != null && m_appliedSpeedPotion.IsExpired)
        {
            m_appliedSpeedPotion = null;
            GameManager.PlayerHUD?.DisplaySpeedBoostIndicator(false);
            m_playerInput?.RemoveAttackSpeedMultiplier();
        }
        if (m_appliedDamagePotion != null && m_appliedDamagePotion.IsExpired)
        {
            m_appliedDamagePotion = null;
            GameManager.PlayerHUD?.DisplayDamageBoostIndicator(false);
        }
        if (m_appliedImmunityPotion != null && m_appliedImmunityPotion.IsExpired)
        {
            m_appliedImmunityPotion = null;
            GameManager.PlayerHUD?.DisplayImmunityIndicator(false);
        }
        m_playerInput?.OnProcessUpdate(deltaTime);
    }

    public void OnProcessEnd()
    {
        m_appliedDamagePotion = null;
        m_appliedSpeedPotion = null;
        m_appliedImmunityPotion = null;
    }

    /// <summary>The arrow damage; a damage potion in force makes it its percentage of the normal damage.</summary>
    public float GetDamage() =>
        m_appliedDamagePotion?.PotionDef is { } d ? m_damage * d.DamagePercentage / 100f : m_damage;

    // A timed potion with less time left than the one in force is wasted.
    public void ApplyDamagePotion(PotionDamage? potion)
    {
        if (potion == null || (m_appliedDamagePotion != null && m_appliedDamagePotion.RemainingTime > potion.RemainingTime)) return;
        m_appliedDamagePotion = potion;
        GameManager.PlayerHUD?.DisplayDamageBoostIndicator(true);
    }

    public void ApplyImmunityPotion(PotionImmunity? potion)
    {
        if (potion == null || (m_appliedImmunityPotion != null && m_appliedImmunityPotion.RemainingTime > potion.RemainingTime)) return;
        m_appliedImmunityPotion = potion;
        GameManager.PlayerHUD?.DisplayImmunityIndicator(true);
    }

    /// <summary>Scales the agility share of the shooting speed by the potion's percentage.</summary>
    public void ApplySpeedPotion(PotionSpeed? potion)
    {
        if (potion == null || (m_appliedSpeedPotion != null && m_appliedSpeedPotion.RemainingTime > potion.RemainingTime)) return;
        m_appliedSpeedPotion = potion;
        GameManager.PlayerHUD?.DisplaySpeedBoostIndicator(true);
        m_playerInput?.ApplyAttackSpeedMultiplier((potion.PotionDef?.SpeedPercentage ?? 0) / 100f);
    }
    public bool IsDead() => m_currentHealth <= 0;

    /// <summary>A blow on the barricade: it shows the impact, and the reduced damage comes off the health.</summary>
    public void ApplyDamage(float damage, Transform hitLocation)
    {
        m_barricade?.ApplyDamage(hitLocation);
        if (m_immune || m_appliedImmunityPotion != null) return;
        float reduction = Math.Min(m_damageReductionPercentage, MAX_DAMAGE_REDUCTION);
        float reduced = damage + reduction * damage / -100f;
        m_currentHealth -= reduced;
        BattleServices.OnReceivedDamage(reduced);
        if (!m_lowHealth && m_maxHealth > 0 && m_currentHealth / m_maxHealth * 100f <= m_lowHealthPercentage)
        {
            m_onEnterLowHealth.Invoke();
            m_lowHealth = true;
        }
        if (m_currentHealth <= 0) m_currentHealth = 0;
    }

    public void RegenerateHealth(float health)
    {
        m_currentHealth = Math.Min(m_maxHealth, m_currentHealth + health);
        if (m_lowHealth && m_currentHealth / m_maxHealth * 100f > m_lowHealthPercentage)
        {
            m_onExitLowHealth.Invoke();
            m_lowHealth = false;
        }
    }

    public void RegenerateMana(float mana) => m_currentMana = Math.Min(m_maxMana, m_currentMana + mana);

    public void ConsumeMana(int mana)
    {
        if (mana > 0) m_currentMana -= mana;
        if (m_currentMana < 0) m_currentMana = 0;
    }
}
