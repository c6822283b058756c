/// <summary>An effect attribute that deals damage at once; an arrow's hit counts it with the arrow's own damage.</summary>
public interface IInstantDamageAttribute
{
    float Damage { get; }
}

/// <summary>An effect attribute that pushes every enemy in an area; the enemies it moved.</summary>
public interface IAreaPushAttribute
{
    IReadOnlyList<Enemy> AffectedEnemies { get; }
}

/// <summary>A potion the player drank, while the battle holds it.</summary>
public interface IDrunkPotion
{
    ItemPotionDef? PotionDef { get; }
    /// <summary>The potion's boost still works (present and not expired).</summary>
    bool IsInEffect { get; }
}
