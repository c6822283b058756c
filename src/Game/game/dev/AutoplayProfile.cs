/// <summary>How well the bot plays a battle: its reaction time, aim and choice of head shots.</summary>
public sealed record AutoplaySkill(float ReactionMin, float ReactionMax, float AimErrorPixels, float HeadshotShare, float EngageDepth)
{
    /// <summary>A decent player: the bot's own defaults.</summary>
    public static readonly AutoplaySkill Decent = new(0.18f, 0.34f, 4f, 0.6f, 25f);
    /// <summary>A new player: slower to react, wider of the mark, mostly body shots, shoots only once an enemy is near.</summary>
    public static readonly AutoplaySkill Novice = new(0.4f, 0.75f, 9f, 0.2f, 18f);
}

/// <summary>A kind of player for the bot: how it fights and how it spends between days.</summary>
public sealed record AutoplayProfile(string Name, AutoplaySkill Skill, bool PlansPurchases)
{
    /// <summary>Plans purchases: saves for the next meaningful upgrade and balances offence and defence.</summary>
    public static readonly AutoplayProfile Careful = new("careful", AutoplaySkill.Decent, true);
    /// <summary>Buys whatever is cheapest, aims worse and reacts later.</summary>
    public static readonly AutoplayProfile Novice = new("novice", AutoplaySkill.Novice, false);

    public static readonly AutoplayProfile[] All = { Careful, Novice };

    public static AutoplayProfile? Find(string? name)
    {
        foreach (var p in All) if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }
}
