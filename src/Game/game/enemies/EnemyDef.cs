/// <summary>
/// The tunable numbers of one enemy kind, one definition file per kind under "Definitions/Enemies". The
/// figure (proportions, colours, clips) comes from the race; everything that plays is here.
/// </summary>
public sealed class EnemyDef : DefinitionAsset
{
    /// <summary>
    /// Folder that EnemyCatalog.Definitions passes to the loader, so the definition files and this
    /// path have to move together.
    /// </summary>
    public const string RESOURCE_PATH = "Definitions/Enemies";

    private string m_ID = "";
    private Art.Race m_race;
    private Enemy.EEnemyType m_enemyType;
    private float m_health;
    private float m_damage;
    private float m_speed;
    private float m_attackDistance;
    private float m_attackRate;
    private int m_difficultyScore;
    private bool m_canDodge;
    private int m_allowedDodges;
    private float m_dodgeDuration;
    private int m_experienceReward;
    private int m_currencyReward;
    private int m_hardCurrencyReward;
    private int m_headDamagePercentage;
    private int m_torsoDamagePercentage;
    private float m_scale = 1f;
    private Art.BossOrnament m_ornament;
    private string m_name = "";
    /// <summary>
    /// Only the Range block of Read fills these, so other kinds keep the 1s here. Those never reach
    /// an enemy, because ApplyTo copies them just to an EnemyMeleeRange.
    /// </summary>
    private float m_rangeAttackMaxDistance = 1f, m_rangeAttackMinDistance = 1f, m_rangeAttackRate = 1f;
    private EnemyMissile m_missile;
    private float m_supportRange = 1f, m_supportAmount, m_supportDuration;
    private ESupportEffect m_supportEffect;
    /// <summary>
    /// Starts as an empty array rather than null. Read replaces it for a Support kind and refuses a
    /// file that leaves it empty.
    /// </summary>
    private EnemySupporter.TargetChoice[] m_supportChoices = System.Array.Empty<EnemySupporter.TargetChoice>();
    /// <summary>
    /// Boss settings. The 1s repeat the fallbacks that Read passes for the same fields, so change
    /// both places together.
    /// </summary>
    private float m_dodgeCooldown, m_minStrafeAmount, m_maxStrafeAmount = 1f, m_allowedStrafeDistance = 1f, m_strafeCooldown = 1f, m_keptDistanceBehindFriend = 1f;

    /// <summary>The kind's identifier; its template is named after it ("enemy_goblin").</summary>
    public override string ID => m_ID;
    public Art.Race Race => m_race;
    public Enemy.EEnemyType EnemyType => m_enemyType;
    public float Health => m_health;
    public float Damage => m_damage;
    public float Speed => m_speed;
    public float AttackDistance => m_attackDistance;
    public float AttackRate => m_attackRate;
    public int DifficultyScore => m_difficultyScore;
    public bool CanDodge => m_canDodge;
    public int AllowedDodges => m_allowedDodges;
    public float DodgeDuration => m_dodgeDuration;
    public int ExperienceReward => m_experienceReward;
    public int CurrencyReward => m_currencyReward;
    public int HardCurrencyReward => m_hardCurrencyReward;
    /// <summary>
    /// Not copied by ApplyTo: EnemyCatalog.Build passes this and TorsoDamagePercentage straight to
    /// the head and torso hit zones, which hold them as m_damagePct.
    /// </summary>
    public int HeadDamagePercentage => m_headDamagePercentage;
    public int TorsoDamagePercentage => m_torsoDamagePercentage;
    /// <summary>Size relative to the race's own proportions.</summary>
    public float Scale => m_scale;
    /// <summary>
    /// Read from the file for bosses alone. Other kinds hold the enum's zero value, which
    /// EnemyCatalog.Build still hands to the figure options.
    /// </summary>
    public Art.BossOrnament Ornament => m_ornament;
    /// <summary>Term of a boss's own name (the HUD's boss bar, the loading screen's banner); empty for the others.</summary>
    public string NameTerm => m_name;
    /// <summary>
    /// For a kind that isn't Range this is the enum's zero value, Arrow. It arms nobody, since
    /// EnemyCatalog.WeaponOf tests the enemy type first and returns None.
    /// </summary>
    public EnemyMissile Missile => m_missile;

    /// <summary>
    /// Fills the fields in one pass: the shared numbers first, then the block for the enemy's type.
    /// Checks that compare two fields come after both are read, and a failed one throws, naming the
    /// field to blame. Calls with an extra last argument supply a fallback value there, such as 0
    /// for dodgeDuration.
    /// </summary>
    protected internal override void Read(DefinitionReader r)
    {
        m_ID = r.Id();
        m_race = r.Enum<Art.Race>("race");
        // Must be read before the type blocks below, which branch on it. EnemyCatalog.AddEnemy
        // also picks the component class from it, and ApplyTo relies on that choice.
        m_enemyType = r.Enum<Enemy.EEnemyType>("enemyType");
        m_health = r.Float("health", DefinitionRanges.Health);
        m_damage = r.Float("damage", DefinitionRanges.Damage);
        m_speed = r.Float("speed", DefinitionRanges.Speed);
        m_attackDistance = r.Float("attackDistance", DefinitionRanges.AttackDistance);
        m_attackRate = r.Float("attackRate", DefinitionRanges.AttackRate);
        m_difficultyScore = r.Int("difficultyScore", DefinitionRanges.DifficultyScore);
        m_canDodge = r.Bool("canDodge", false);
        m_allowedDodges = r.Int("allowedDodges", DefinitionRanges.Dodges, 0);
        m_dodgeDuration = r.Float("dodgeDuration", DefinitionRanges.Duration, 0f);
        m_experienceReward = r.Int("experienceReward", DefinitionRanges.Reward);
        m_currencyReward = r.Int("currencyReward", DefinitionRanges.Reward);
        m_hardCurrencyReward = r.Int("hardCurrencyReward", DefinitionRanges.Reward, 0);
        m_headDamagePercentage = r.Int("headDamagePercentage", DefinitionRanges.DamagePercentage);
        m_torsoDamagePercentage = r.Int("torsoDamagePercentage", DefinitionRanges.DamagePercentage);
        m_scale = r.Float("scale", DefinitionRanges.Scale, 1f);
        // The variants' own settings; a kind reads only those of its type, so a misplaced one is refused.
        if (m_enemyType == Enemy.EEnemyType.Range)
        {
            m_rangeAttackMaxDistance = r.Float("rangeAttackMaxDistance", DefinitionRanges.AttackDistance);
            m_rangeAttackMinDistance = r.Float("rangeAttackMinDistance", DefinitionRanges.AttackDistance, 1f);
            m_rangeAttackRate = r.Float("rangeAttackRate", DefinitionRanges.AttackRate);
            m_missile = r.Enum<EnemyMissile>("missile");
            // The comparison is strict, so equal reaches are refused: with attackDistance 2, a
            // rangeAttackMaxDistance of 2 throws and 2.5 passes. A ranged kind therefore has a
            // band beyond its melee reach in which it can shoot.
            if (m_rangeAttackMaxDistance <= m_attackDistance) throw r.Fail("rangeAttackMaxDistance", "must reach further than attackDistance");
        }
        if (m_enemyType == Enemy.EEnemyType.Support)
        {
            m_supportRange = r.Float("supportRange", DefinitionRanges.AttackDistance);
            m_supportEffect = r.Enum<ESupportEffect>("supportEffect");
            m_supportAmount = r.Float("supportAmount", DefinitionRanges.Damage);
            m_supportDuration = r.Float("supportDuration", DefinitionRanges.Duration, 0f);
            m_supportChoices = r.EnumArray<EnemySupporter.TargetChoice>("supportChoices");
            if (m_supportChoices.Length == 0) throw r.Fail("supportChoices", "needs at least one target rule");
        }
        if (m_enemyType == Enemy.EEnemyType.Boss)
        {
            // Crown is the fallback for a boss whose file names no ornament; the other types never
            // get here and keep the enum's zero value.
            m_ornament = r.Enum<Art.BossOrnament>("ornament", Art.BossOrnament.Crown);
            m_name = r.Term("name");
            if (m_name.Length == 0) throw r.Fail("name", "a boss needs its name");
            m_dodgeCooldown = r.Float("dodgeCooldown", DefinitionRanges.Duration, 0f);
            m_minStrafeAmount = r.Float("minStrafeAmount", DefinitionRanges.AttackDistance, 0f);
            m_maxStrafeAmount = r.Float("maxStrafeAmount", DefinitionRanges.AttackDistance, 1f);
            m_allowedStrafeDistance = r.Float("allowedStrafeDistance", DefinitionRanges.AttackDistance, 1f);
            m_strafeCooldown = r.Float("strafeCooldown", DefinitionRanges.Duration, 1f);
            m_keptDistanceBehindFriend = r.Float("keptDistanceBehindFriend", DefinitionRanges.AttackDistance, 1f);
            // Equal amounts pass. The fallbacks count too: a file with minStrafeAmount 2 and no
            // maxStrafeAmount compares 1 with 2 and is refused, so raising the minimum above 1
            // means writing the maximum as well.
            if (m_maxStrafeAmount < m_minStrafeAmount) throw r.Fail("maxStrafeAmount", "must not be below minStrafeAmount");
        }
    }

    /// <summary>Copies the numbers onto an enemy component (the template's settings).</summary>
    public void ApplyTo(Enemy e)
    {
        // EnemyCatalog.Build calls this right after adding the component. Race, scale, ornament,
        // missile and the damage percentages are not copied here, because Build reads them from
        // the definition itself while making the figure, hit zones and projectile. A new setting
        // that the component needs must be added both to Read and here.
        e.m_health = m_health;
        e.m_nameTerm = m_name;
        e.m_damage = m_damage;
        e.m_speed = m_speed;
        e.m_attackDistance = m_attackDistance;
        e.m_attackRate = m_attackRate;
        e.m_difficultyScore = m_difficultyScore;
        e.m_enemyType = m_enemyType;
        e.m_canDodge = m_canDodge;
        e.m_allowedDodges = m_allowedDodges;
        e.m_dodgeDuration = m_dodgeDuration;
        e.m_experienceReward = m_experienceReward;
        e.m_currencyReward = m_currencyReward;
        e.m_hardCurrencyReward = m_hardCurrencyReward;
        // Health is written twice, to m_health and m_baseHealth, so both start equal on the
        // template.
        e.m_baseHealth = m_health;
        // Chooses by the component's class, not by m_enemyType. The two agree because AddEnemy
        // made the component from the same definition; a plain Enemy matches no case and gets the
        // shared numbers alone.
        switch (e)
        {
            case EnemyMeleeRange range:
                range.m_rangeAttackMaxDistance = m_rangeAttackMaxDistance;
                range.m_rangeAttackMinDistance = m_rangeAttackMinDistance;
                range.m_rangeAttackRate = m_rangeAttackRate;
                break;
            case EnemySupporter support:
                support.m_range = m_supportRange;
                // Hands over the array itself, not a copy, so the definition and each component it
                // is applied to share one list of choices. Changing an element through one of them
                // changes it for all.
                support.m_choices = m_supportChoices;
                support.m_supportEffect = m_supportEffect;
                support.m_supportAmount = m_supportAmount;
                support.m_supportDuration = m_supportDuration;
                break;
            case EnemyMeleeBoss boss:
                boss.m_dodgeCooldown = m_dodgeCooldown;
                boss.m_minStrafeAmount = m_minStrafeAmount;
                boss.m_maxStrafeAmount = m_maxStrafeAmount;
                boss.m_allowedStrafeDistance = m_allowedStrafeDistance;
                boss.m_strafeCooldown = m_strafeCooldown;
                boss.m_keptDistanceBehindFriend = m_keptDistanceBehindFriend;
                break;
        }
    }
}

/// <summary>What a ranged kind throws or shoots.</summary>
public enum EnemyMissile { Arrow, Spear, Stone }

/// <summary>What a support kind casts on an ally.</summary>
public enum ESupportEffect { Heal, Shield }
