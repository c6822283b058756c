/// <summary>
/// The tunable numbers of one enemy kind, one definition file per kind under "Definitions/Enemies". The
/// figure (proportions, colours, clips) comes from the race; everything that plays is here.
/// </summary>
public sealed class EnemyDef : DefinitionAsset
{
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
    public int HeadDamagePercentage => m_headDamagePercentage;
    public int TorsoDamagePercentage => m_torsoDamagePercentage;
    /// <summary>Size relative to the race's own proportions.</summary>
    public float Scale => m_scale;

    protected internal override void Read(DefinitionReader r)
    {
        m_ID = r.Id();
        m_race = r.Enum<Art.Race>("race");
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
    }

    /// <summary>Copies the numbers onto an enemy component (the template's settings).</summary>
    public void ApplyTo(Enemy e)
    {
        e.m_health = m_health;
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
    }
}
