/// <summary>A levelled value of a spell (damage, radius, duration or factor).</summary>
public sealed class ItemAttribute
{
    public enum EType { None = 0, Damage = 1, Radius = 2, Duration = 3, Factor = 4 }

    private EType m_attribute;
    private float m_value;
    private float m_upgradeValue;
    private bool m_valuInPercentage;
    private string m_image = "";

    public EType AttributeType => m_attribute;
    public float Value => m_value;
    public float UpgradeValue => m_upgradeValue;
    public bool IsValueInPercentage => m_valuInPercentage;
    /// <summary>Name of the sprite shown beside the value.</summary>
    public string Image => m_image;

    public float GetValue(int spellLevel) => LevelRule.Value(m_value, m_upgradeValue, spellLevel);

    internal static ItemAttribute Read(DefinitionReader r) => new()
    {
        m_attribute = r.Enum<EType>("attribute"),
        m_value = r.Float("value", DefinitionRanges.EffectValue),
        m_upgradeValue = r.Float("upgradeValue", DefinitionRanges.EffectValue, 0f),
        m_valuInPercentage = r.Bool("valueInPercentage", false),
        m_image = r.String("image", ""),
    };
}

/// <summary>
/// A spell: an effect template, its cost, cooldown, usage, levelled attributes and spell-book tier.
/// The spell kinds derive from it and write their values into the effect they create.
/// </summary>
public partial class ItemSpellDef : ItemDef
{
    public enum EUsageType { None = 0, Toggle = 1, Instant = 2 }

    private int m_spellTier = 1;
    private int m_manaCost;
    private float m_cooldown;
    private int m_maxLevel = 1;
    private string m_image = "";
    private string m_spellEffect = "";
    private ItemAttribute[] m_attributes = Array.Empty<ItemAttribute>();
    private EUsageType m_usageType = EUsageType.None;

    public int SpellTier => m_spellTier;
    public int ManaCost => m_manaCost;
    public float Cooldown => m_cooldown;
    public override int MaxLevel => m_maxLevel;
    public string Image => m_image;
    /// <summary>Name of the effect template created per use.</summary>
    public string SpellEffect => m_spellEffect;
    public int AttributesCount => m_attributes.Length;
    public EUsageType UsageType => m_usageType;

    public ItemAttribute? GetAttribute(int attributeIndex) =>
        attributeIndex >= 0 && attributeIndex < m_attributes.Length ? m_attributes[attributeIndex] : null;

    public ItemAttribute? GetAttribute(ItemAttribute.EType attributeType)
    {
        foreach (var a in m_attributes) if (a.AttributeType == attributeType) return a;
        return null;
    }

    protected internal override void Read(DefinitionReader r)
    {
        base.Read(r);
        m_spellTier = r.Int("spellTier", DefinitionRanges.Level, 1);
        m_manaCost = r.Int("manaCost", DefinitionRanges.Amount);
        m_cooldown = r.Float("cooldown", DefinitionRanges.Duration);
        m_maxLevel = r.Int("maxLevel", DefinitionRanges.Level, 1);
        m_image = r.String("image", "");
        m_spellEffect = r.Template("spellEffect");
        m_attributes = r.Array("attributes", ItemAttribute.Read);
        m_usageType = r.Enum<EUsageType>("usageType", EUsageType.None);
    }
}
