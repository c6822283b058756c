using System.Globalization;

/// <summary>An inclusive range of sane values for a number read from data.</summary>
public readonly record struct NumberRange(float Min, float Max)
{
    public bool Contains(float value) => float.IsFinite(value) && value >= Min && value <= Max;

    /// <summary>The nearest sane value; a value that is not a number reads as the minimum.</summary>
    public float Clamp(float value) => float.IsFinite(value) ? Math.Clamp(value, Min, Max) : Min;

    public int Clamp(int value) => (int)Math.Clamp(value, Math.Ceiling(Min), Math.Floor(Max));

    public override string ToString() =>
        Min.ToString(CultureInfo.InvariantCulture) + " to " + Max.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The sane bounds of the game's numbers. Definition files outside them fail to load with the field
/// named; anything else that reads such numbers from outside (saves) can hold them to the same bounds.
/// </summary>
public static class DefinitionRanges
{
    /// <summary>Hit points of an enemy: above zero, or it would be dead on arrival.</summary>
    public static readonly NumberRange Health = new(0.01f, 1_000_000f);
    public static readonly NumberRange Damage = new(0f, 100_000f);
    /// <summary>Walking speed in metres per second: above zero, or the enemy never reaches the wall.</summary>
    public static readonly NumberRange Speed = new(0.01f, 50f);
    public static readonly NumberRange AttackDistance = new(0f, 50f);
    /// <summary>Seconds between blows.</summary>
    public static readonly NumberRange AttackRate = new(0.01f, 60f);
    public static readonly NumberRange DifficultyScore = new(1f, 1000f);
    public static readonly NumberRange Dodges = new(0f, 100f);
    /// <summary>Seconds.</summary>
    public static readonly NumberRange Duration = new(0f, 600f);
    /// <summary>Experience, soft or hard currency paid at once (an enemy's loot, a quest's reward).</summary>
    public static readonly NumberRange Reward = new(0f, 100_000f);
    /// <summary>A price in the shops: never free, never beyond what a long game can earn.</summary>
    public static readonly NumberRange Price = new(1f, 10_000_000f);
    /// <summary>Share of a hit's damage a body zone takes, in percent.</summary>
    public static readonly NumberRange DamagePercentage = new(0f, 1000f);
    /// <summary>Hit points of a barricade level: above zero, or the day is lost at the first blow.</summary>
    public static readonly NumberRange BarricadeHealth = new(1f, 1_000_000f);
    /// <summary>Highest upgrade level of an item or spell; tier of a spell; the player level a quest unlocks at.</summary>
    public static readonly NumberRange Level = new(1f, 1000f);
    /// <summary>How many of something a quest asks for.</summary>
    public static readonly NumberRange Count = new(1f, 1_000_000f);
    /// <summary>Health or mana a potion gives back, mana a spell costs.</summary>
    public static readonly NumberRange Amount = new(0f, 1_000_000f);
    /// <summary>A percentage a potion or effect applies.</summary>
    public static readonly NumberRange Percentage = new(0f, 10_000f);
    /// <summary>The value of an item or spell effect and its step per level (may be negative: a slowdown).</summary>
    public static readonly NumberRange EffectValue = new(-100_000f, 100_000f);
    /// <summary>Metres (a mine's blast).</summary>
    public static readonly NumberRange Radius = new(0f, 50f);
    /// <summary>Size relative to the figure's own proportions.</summary>
    public static readonly NumberRange Scale = new(0.1f, 10f);
}
