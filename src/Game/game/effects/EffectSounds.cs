/// <summary>The sound group each effect plays when it starts; created with the day's other battle sounds.</summary>
public static class EffectSounds
{
    public const string LIGHTNING = "spell_lightning";
    public const string POISON = "spell_poison";
    public const string BLAST = "spell_blast";
    public const string RAIN = "spell_rain";
    public const string ICE = "spell_ice";
    public const string FIRE = "spell_fire";
    public const string HEX = "spell_hex";
    public const string PUSH = "spell_push";

    /// <summary>
    /// A constant added above must be listed here by hand too, since For can return a name whether
    /// or not this list holds it.
    /// </summary>
    public static readonly string[] All = { LIGHTNING, POISON, BLAST, RAIN, ICE, FIRE, HEX, PUSH };

    /// <summary>
    /// The two support effects need their own arm to get an empty name instead of a group: a name
    /// that matches no arm falls through to HEX, as a new effect would until it is given one.
    /// </summary>
    public static string For(string effect) => effect switch
    {
        EffectContent.LIGHTNING or EffectContent.LIGHTNING_CHAIN => LIGHTNING,
        EffectContent.POISON or EffectContent.POISON_SPLASH => POISON,
        EffectContent.EXPLOSION => BLAST,
        EffectContent.RAIN => RAIN,
        EffectContent.FREEZE => ICE,
        EffectContent.BURN or EffectContent.BLOODBURN => FIRE,
        EffectContent.PUSH or EffectContent.PUSH_AREA => PUSH,
        EffectContent.SUPPORT_HEAL or EffectContent.SUPPORT_SHIELD => "",
        _ => HEX,
    };
}
