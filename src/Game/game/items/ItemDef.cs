/// <summary>The per-level rule of every upgradeable value: base below level 2, then one upgrade step per level.</summary>
public static class LevelRule
{
    public static float Value(float baseValue, float upgradeValue, int level) =>
        level < 2 ? baseValue : baseValue + upgradeValue * (level - 1);
}

/// <summary>Base of everything the player can own: a stable identifier and two localisation terms.</summary>
public class ItemDef : DefinitionAsset
{
    protected string m_ID = "";
    protected string m_name = "";
    protected string m_description = "";

    /// <summary>The identifier as stored in save files ("weapon_bow2").</summary>
    public override string ID => m_ID;
    public string ItemName => Localise(m_name);
    public string Description => Localise(m_description);
    public string NameTerm => m_name;
    public string DescriptionTerm => m_description;
    public virtual int MaxLevel => 1;

    protected internal override void Read(DefinitionReader r)
    {
        m_ID = r.Id();
        m_name = r.Term("name");
        m_description = r.Term("description");
    }

    public override string ToString() => GetType().Name + " " + m_ID;
}

/// <summary>A bow: damage added to the player's, upgrade steps, and health or mana bonuses.</summary>
public class ItemWeaponDef : ItemDef
{
    public enum Effect { None = 0, AttackSpeed = 1, Health = 2, Mana = 3 }

    /// <summary>An extra bonus of a bow, levelled like the damage.</summary>
    public sealed class WeaponEffect
    {
        private Effect m_effect;
        private float m_value;
        private float m_upgradeValue;
        private bool m_valuInPercentage;

        public Effect EffectType => m_effect;
        public float Value => m_value;
        public float UpgradeValue => m_upgradeValue;
        /// <summary>Display only: the value is shown with a "%" sign.</summary>
        public bool IsValueInPercentage => m_valuInPercentage;

        public float GetValue(int weaponLevel) => LevelRule.Value(m_value, m_upgradeValue, weaponLevel);

        public string GetEffectName() => m_effect switch
        {
            Effect.Health => Localise("SCREEN_SHOP_WAEPONS_EFFECT_HEALTH"),
            Effect.Mana => Localise("SCREEN_SHOP_WAEPONS_EFFECT_MANA"),
            Effect.AttackSpeed => Localise(""),
            _ => "",
        };

        internal static WeaponEffect Read(DefinitionReader r) => new()
        {
            m_effect = r.Enum<Effect>("effect"),
            m_value = r.Float("value", DefinitionRanges.EffectValue),
            m_upgradeValue = r.Float("upgradeValue", DefinitionRanges.EffectValue, 0f),
            m_valuInPercentage = r.Bool("valueInPercentage", false),
        };
    }

    private float m_damage;
    private float m_upgradeDamage;
    private WeaponEffect[] m_weaponEffects = Array.Empty<WeaponEffect>();
    private int m_maxLevel = 1;
    private string m_weaponTemplate = "";

    public float Damage => m_damage;
    public float UpgradeDamage => m_upgradeDamage;
    public override int MaxLevel => m_maxLevel;
    /// <summary>Name of the template of the bow model shown in the player's hands.</summary>
    public string WeaponTemplate => m_weaponTemplate;

    public float GetDamage(int weaponLevel) => LevelRule.Value(m_damage, m_upgradeDamage, weaponLevel);

    public WeaponEffect? GetWeaponEffect(int index) =>
        index >= 0 && index < m_weaponEffects.Length ? m_weaponEffects[index] : null;

    public WeaponEffect? GetWeaponEffect(Effect effect)
    {
        foreach (var e in m_weaponEffects) if (e.EffectType == effect) return e;
        return null;
    }

    public bool HasEffect(Effect effect) => GetWeaponEffect(effect) != null;

    public int GetWeaponEffectsCount() => m_weaponEffects.Length;

    protected internal override void Read(DefinitionReader r)
    {
        base.Read(r);
        m_damage = r.Float("damage", DefinitionRanges.Damage);
        m_upgradeDamage = r.Float("upgradeDamage", DefinitionRanges.Damage, 0f);
        m_maxLevel = r.Int("maxLevel", DefinitionRanges.Level, 1);
        m_weaponTemplate = r.Template("weaponTemplate");
        m_weaponEffects = r.Array("weaponEffects", WeaponEffect.Read);
    }
}

/// <summary>The barricade's upgrade line: its health at each level from level 1.</summary>
public class ItemBarricadeDef : ItemDef
{
    public sealed class BarricadeUpgrade
    {
        public int Health { get; private init; }
        /// <summary>Name of the template of the barricade object of that level.</summary>
        public string Template { get; private init; } = "";

        internal static BarricadeUpgrade Read(DefinitionReader r) => new()
        {
            Health = r.Int("health", DefinitionRanges.BarricadeHealth),
            Template = r.Template("template"),
        };
    }

    private BarricadeUpgrade[] m_levels = Array.Empty<BarricadeUpgrade>();

    public override int MaxLevel => m_levels.Length;
    public IReadOnlyList<BarricadeUpgrade> Levels => m_levels;

    // Callers pass levels from 1; anything outside the table reads as nothing rather than failing.
    public int GetHealth(int barricadeLevel) => At(m_levels, barricadeLevel)?.Health ?? 0;
    public string? GetBarricadeTemplate(int barricadeLevel) => At(m_levels, barricadeLevel)?.Template;

    internal static T? At<T>(T[] levels, int level) where T : class =>
        level >= 1 && level <= levels.Length ? levels[level - 1] : null;

    protected internal override void Read(DefinitionReader r)
    {
        base.Read(r);
        m_levels = r.Array("levels", BarricadeUpgrade.Read, required: true, minLength: 1);
    }
}

/// <summary>The traps' upgrade line: damage and stun time at each level.</summary>
public class ItemTrapDef : ItemDef
{
    public sealed class Upgrade
    {
        public int Damage { get; private init; }
        public float StunDuration { get; private init; }

        internal static Upgrade Read(DefinitionReader r) => new()
        {
            Damage = r.Int("damage", DefinitionRanges.Damage),
            StunDuration = r.Float("stunDuration", DefinitionRanges.Duration),
        };
    }

    private Upgrade[] m_levels = Array.Empty<Upgrade>();

    public override int MaxLevel => m_levels.Length;
    public IReadOnlyList<Upgrade> Levels => m_levels;

    public int GetDamage(int trapLevel) => ItemBarricadeDef.At(m_levels, trapLevel)?.Damage ?? 0;
    public float GetStunDuratiom(int trapLevel) => ItemBarricadeDef.At(m_levels, trapLevel)?.StunDuration ?? 0f;

    protected internal override void Read(DefinitionReader r)
    {
        base.Read(r);
        m_levels = r.Array("levels", Upgrade.Read, required: true, minLength: 1);
    }
}

/// <summary>Shared shape of the mines' and barrels' upgrade lines: damage, blast radius and respawn time.</summary>
public abstract class ItemBlastDef : ItemDef
{
    public sealed class Upgrade
    {
        public int Damage { get; private init; }
        /// <summary>Blast radius in world units.</summary>
        public float Radius { get; private init; }
        /// <summary>Seconds before a used one is back.</summary>
        public float RespawnTime { get; private init; }

        internal static Upgrade Read(DefinitionReader r) => new()
        {
            Damage = r.Int("damage", DefinitionRanges.Damage),
            Radius = r.Float("radius", DefinitionRanges.Radius),
            RespawnTime = r.Float("respawnTime", DefinitionRanges.Duration),
        };
    }

    private Upgrade[] m_levels = Array.Empty<Upgrade>();

    public override int MaxLevel => m_levels.Length;
    public IReadOnlyList<Upgrade> Levels => m_levels;

    public int GetDamage(int level) => ItemBarricadeDef.At(m_levels, level)?.Damage ?? 0;
    public float GetRadius(int level) => ItemBarricadeDef.At(m_levels, level)?.Radius ?? 0f;
    public float GetRespawnTime(int level) => ItemBarricadeDef.At(m_levels, level)?.RespawnTime ?? 0f;

    protected internal override void Read(DefinitionReader r)
    {
        base.Read(r);
        m_levels = r.Array("levels", Upgrade.Read, required: true, minLength: 1);
    }
}

/// <summary>The mines' upgrade line.</summary>
public class ItemMineDef : ItemBlastDef { }

/// <summary>The explosive barrels' upgrade line.</summary>
public class ItemExplosiveBarrelDef : ItemBlastDef { }
