/// <summary>Base of the five potions: icon, the battle object that applies it, and the slot's cooldown.</summary>
public abstract class ItemPotionDef : ItemDef
{
    private string m_image = "";
    private string m_object = "";
    private float m_cooldown;

    /// <summary>Name of the icon sprite.</summary>
    public string Image => m_image;
    /// <summary>Name of the template whose potion component applies the potion in battle.</summary>
    public string PotionObject => m_object;
    /// <summary>Seconds before the slot can be used again.</summary>
    public float Cooldown => m_cooldown;

    protected internal override void Read(DefinitionReader r)
    {
        base.Read(r);
        m_image = r.String("image", "");
        m_object = r.String("object", "");
        m_cooldown = r.Float("cooldown", DefinitionRanges.Duration);
    }
}

/// <summary>Restores a share of the maximum health at once.</summary>
public sealed class ItemPotionHealthDef : ItemPotionDef
{
    private int m_health;
    private bool m_percentageValue;

    public int Health => m_health;
    public bool IsValuePercentage => m_percentageValue;

    protected internal override void Read(DefinitionReader r)
    {
        base.Read(r);
        m_health = r.Int("health", DefinitionRanges.Amount);
        m_percentageValue = r.Bool("percentageValue", false);
    }
}

/// <summary>Restores a share of the maximum mana at once.</summary>
public sealed class ItemPotionManaDef : ItemPotionDef
{
    private int m_mana;
    private bool m_percentageValue;

    public int Mana => m_mana;
    public bool IsValuePercentage => m_percentageValue;

    protected internal override void Read(DefinitionReader r)
    {
        base.Read(r);
        m_mana = r.Int("mana", DefinitionRanges.Amount);
        m_percentageValue = r.Bool("percentageValue", false);
    }
}

/// <summary>Raises the player's damage by a percentage for a time.</summary>
public sealed class ItemPotionDamageDef : ItemPotionDef
{
    private int m_damagePercentage;
    private float m_duration = 1;

    public int DamagePercentage => m_damagePercentage;
    public float EffectDuration => m_duration;

    protected internal override void Read(DefinitionReader r)
    {
        base.Read(r);
        m_damagePercentage = r.Int("damagePercentage", DefinitionRanges.Percentage);
        m_duration = r.Float("duration", DefinitionRanges.Duration, 1f);
    }
}

/// <summary>Scales the agility share of the shooting speed for a time.</summary>
public sealed class ItemPotionSpeedDef : ItemPotionDef
{
    private int m_speedPercentage = 100;
    private float m_duration = 1;

    public int SpeedPercentage => m_speedPercentage;
    public float EffectDuration => m_duration;

    protected internal override void Read(DefinitionReader r)
    {
        base.Read(r);
        m_speedPercentage = r.Int("speedPercentage", DefinitionRanges.Percentage, 100);
        m_duration = r.Float("duration", DefinitionRanges.Duration, 1f);
    }
}

/// <summary>Blocks all damage to the player for a time.</summary>
public sealed class ItemPotionImmunityDef : ItemPotionDef
{
    private float m_duration = 1;

    public float EffectDuration => m_duration;

    protected internal override void Read(DefinitionReader r)
    {
        base.Read(r);
        m_duration = r.Float("duration", DefinitionRanges.Duration, 1f);
    }
}
