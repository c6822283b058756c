using Engine;

/// <summary>
/// The battle object of a potion slot, one per slot and day: decides whether the potion can be drunk now
/// and applies it. Health and mana refill a share of the maximum at once; damage, speed and immunity put a
/// boost in force on the player until the potion reports itself expired.
/// </summary>
public abstract class Potion : Component, IDrunkPotion
{
    internal readonly TQ.Hook m_onUsed = new("Potion.m_onUsed");
    internal float m_effectDelay;
    internal bool m_timedEffect;
    protected Player? m_player;
    protected bool m_ready;
    private float m_delayLeft = -1;
    private bool m_setUp;

    public bool IsTimedEffect => m_timedEffect;
    public bool IsReady => m_ready;
    public abstract ItemPotionDef? Definition { get; }

    ItemPotionDef? IDrunkPotion.PotionDef => Definition;

    /// <summary>A timed boost still working; a potion that acts at once is spent when drunk.</summary>
    public virtual bool IsInEffect => false;

    protected override void Start() => Setup();

    /// <summary>Takes the player and makes the potion drinkable (the engine runs it before the first frame).</summary>
    public virtual void Setup()
    {
        m_player = GameManager.Player;
        m_delayLeft = -1;
        m_ready = true;
        m_setUp = true;
    }

    public void UsePotion()
    {
        if (!m_setUp) Setup();
        if (!m_ready) return;
        m_onUsed.Invoke();
        if (m_effectDelay > 0)
        {
            m_ready = false;
            m_delayLeft = m_effectDelay;
        }
        else ApplyPotionEffect();
    }

    public virtual bool CanUsePotion() => m_ready;

    public virtual void ApplyPotionEffect() => BattleServices.OnUsedPotion(this);

    /// <summary>Makes a delayed potion drinkable again.</summary>
    public void SetReady() => m_ready = true;

    protected override void Update() => Tick(Time.deltaTime);

    /// <summary>One frame of the delay and of a timed potion's timer.</summary>
    public virtual void Tick(float deltaTime)
    {
        if (m_delayLeft < 0) return;
        m_delayLeft -= deltaTime;
        if (m_delayLeft > 0) return;
        m_delayLeft = -1;
        ApplyPotionEffect();
        SetReady();
    }
}

public sealed class PotionHealth : Potion
{
    internal ItemPotionHealthDef? m_potionDef;
    private float m_healthToRegenerate;
    public override ItemPotionDef? Definition => m_potionDef;
    public float HealthToRegenerate => m_healthToRegenerate;

    // Always a share of the maximum, whatever the definition's percentage flag says.
    public override void Setup()
    {
        base.Setup();
        m_healthToRegenerate = (m_player?.MaxHealth ?? 0) * (m_potionDef?.Health ?? 0) / 100f;
    }

    public override bool CanUsePotion() => m_ready && m_player != null && m_player.CurrentHealth < m_player.MaxHealth;

    public override void ApplyPotionEffect()
    {
        base.ApplyPotionEffect();
        m_player?.RegenerateHealth(m_healthToRegenerate);
    }
}

public sealed class PotionMana : Potion
{
    internal ItemPotionManaDef? m_potionDef;
    private float m_manaToRegenerate;
    public override ItemPotionDef? Definition => m_potionDef;

    public override void Setup()
    {
        base.Setup();
        m_manaToRegenerate = (m_player?.MaxMana ?? 0) * (m_potionDef?.Mana ?? 0) / 100f;
    }

    public override bool CanUsePotion() => m_ready && m_player != null && m_player.CurrentMana < m_player.MaxMana;

    public override void ApplyPotionEffect()
    {
        base.ApplyPotionEffect();
        m_player?.RegenerateMana(m_manaToRegenerate);
    }
}

/// <summary>A potion whose boost lasts: its timer runs from set-up, and drinking restarts it.</summary>
public abstract class TimedPotion : Potion
{
    protected bool m_expired;
    protected float m_elapsedTime;

    public bool IsExpired => m_expired;
    public override bool IsInEffect => !m_expired;
    public abstract float EffectDuration { get; }
    public float RemainingTime => Math.Max(0, EffectDuration - m_elapsedTime);

    public override void Setup()
    {
        base.Setup();
        m_timedEffect = true;
        m_expired = false;
        m_elapsedTime = 0;
    }

    public override void Tick(float deltaTime)
    {
        base.Tick(deltaTime);
        if (m_expired) return;
        m_elapsedTime += deltaTime;
        if (m_elapsedTime > EffectDuration)
        {
            m_elapsedTime = 0;
            m_expired = true;
        }
    }

    protected void Restart()
    {
        m_expired = false;
        m_elapsedTime = 0;
    }
}

public sealed class PotionDamage : TimedPotion
{
    internal ItemPotionDamageDef? m_potionDef;
    public override ItemPotionDef? Definition => m_potionDef;
    public ItemPotionDamageDef? PotionDef => m_potionDef;
    public override float EffectDuration => m_potionDef?.EffectDuration ?? 0;

    public override void ApplyPotionEffect()
    {
        base.ApplyPotionEffect();
        m_player?.ApplyDamagePotion(this);
        Restart();
    }
}

public sealed class PotionSpeed : TimedPotion
{
    internal ItemPotionSpeedDef? m_potionDef;
    public override ItemPotionDef? Definition => m_potionDef;
    public ItemPotionSpeedDef? PotionDef => m_potionDef;
    public override float EffectDuration => m_potionDef?.EffectDuration ?? 0;

    public override void ApplyPotionEffect()
    {
        base.ApplyPotionEffect();
        m_player?.ApplySpeedPotion(this);
        Restart();
    }
}

public sealed class PotionImmunity : TimedPotion
{
    internal ItemPotionImmunityDef? m_potionDef;
    public override ItemPotionDef? Definition => m_potionDef;
    public ItemPotionImmunityDef? PotionDef => m_potionDef;
    public override float EffectDuration => m_potionDef?.EffectDuration ?? 0;

    public override void ApplyPotionEffect()
    {
        base.ApplyPotionEffect();
        m_player?.ApplyImmunityPotion(this);
        Restart();
    }
}

/// <summary>The potion objects the potion definitions name, each carrying its kind with its definition.</summary>
public static class PotionContent
{
    public static void Register()
    {
        foreach (var def in Definitions.LoadAll<ItemPotionDef>(GameDataInventory.POTIONS_PATH))
        {
            if (def.PotionObject.Length == 0) continue;
            var d = def;
            Templates.Register(def.PotionObject, go => Build(go, d));
        }
    }

    public static Potion? Build(GameObject go, ItemPotionDef def)
    {
        switch (def)
        {
            case ItemPotionHealthDef h: { var p = go.AddComponent<PotionHealth>(); p.m_potionDef = h; return p; }
            case ItemPotionManaDef m: { var p = go.AddComponent<PotionMana>(); p.m_potionDef = m; return p; }
            case ItemPotionDamageDef d: { var p = go.AddComponent<PotionDamage>(); p.m_potionDef = d; p.m_timedEffect = true; return p; }
            case ItemPotionSpeedDef s: { var p = go.AddComponent<PotionSpeed>(); p.m_potionDef = s; p.m_timedEffect = true; return p; }
            case ItemPotionImmunityDef i: { var p = go.AddComponent<PotionImmunity>(); p.m_potionDef = i; p.m_timedEffect = true; return p; }
        }
        return null;
    }
}
