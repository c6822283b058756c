/// <summary>What kind of timed attribute acts on an enemy; the enemy's own rules differ per kind.</summary>
public enum EEnemyEffectKind
{
    Other,
    Shield,
    Stun,
    Freeze,
    Speed,
    DamageReduction,
    Push,
}

/// <summary>
/// A timed attribute of an effect as the enemy sees it while it is applied (shields soak damage, speed
/// and damage changes are re-applied when one ends, a push holds the enemy's state still).
/// </summary>
public interface IEnemyEffectAttribute
{
    EEnemyEffectKind Kind { get; }
    bool IsFinished { get; }
    /// <summary>Shields: what is left to absorb.</summary>
    float ShieldAmount { get; set; }
    /// <summary>Speed attributes: signed percentage.</summary>
    int SpeedModifier { get; }
    /// <summary>Damage-reduction attributes: percentage removed.</summary>
    int DamageReduction { get; }
    /// <summary>Ends the attribute (a shield that has been used up).</summary>
    void OnFinished();
}

/// <summary>The figure side of an enemy's look under effects: a lasting colour over its own colours.</summary>
public interface IEnemyLook
{
    void ChangeLook(Engine.Color color);
    void RestoreLook();
}
