using Engine;

/// <summary>
/// A pooled bundle of timed attributes that an attack carries to enemies (spell effects on arrows,
/// zones, chains). The attack registry creates, updates, attaches and discards them through this face.
/// </summary>
public interface IAttackEffect
{
    GameObject gameObject { get; }
    Transform CachedTransform { get; }
    /// <summary>Once when taken from the pool.</summary>
    void OnProcessAwake();
    /// <summary>Starts the effect on an enemy, or where it stands when the enemy is null (zones).</summary>
    void OnProcessStart(Enemy? enemy);
    void OnProcessUpdate(float deltaTime);
    bool IsFinished { get; }
    bool ProcessStarted { get; }
    /// <summary>Stops early; a started effect finishes and returns itself to the pool.</summary>
    void AbortProcess();
    bool IsZoneEffect { get; }
    bool IsChainEffect { get; }
    /// <summary>The penetration attribute, when the effect lets an arrow fly on through enemies.</summary>
    IPenetrationAttribute? Penetration { get; }
    /// <summary>The absorb attribute, when the effect turns dealt damage into health or mana.</summary>
    IAbsorbAttribute? Absorb { get; }
    int AttributeCount { get; }
    IEnemyEffectAttribute? GetAttribute(int index);
}

public interface IPenetrationAttribute
{
    /// <summary>Penetrations left; starting the effect on an enemy uses one.</summary>
    int Penetrations { get; }
    /// <summary>Enemies already pierced.</summary>
    int DidPenetrations { get; }
    /// <summary>Share of the damage that reaches the second and later enemies.</summary>
    float DamagePercentage { get; }
}

public interface IAbsorbAttribute
{
    float DealtDamage { get; set; }
}
