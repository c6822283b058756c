/// <summary>The ranger, the game's one character class: its tag, starting bow and starting attributes.</summary>
public class GameDataPlayerRanger : GameDataPlayer
{
    public const string SAVE_TAG = "GameDataPlayerRanger";
    public const string DEFAULT_WEAPON_ID = "weapon_bow1";

    public GameDataPlayerRanger()
    {
        // The tag prefixes the player's save keys, so changing it would leave existing records
        // unread.
        saveDataTag = SAVE_TAG;
        defaultWeaponID = DEFAULT_WEAPON_ID;
    }

    /// <summary>
    /// The base constructor calls this through ResetData, before this class's constructor body
    /// runs, so it must not rely on values set there. ResetData then copies the result as the floor
    /// for loaded attributes.
    /// </summary>
    public override void SetDefaultAttributes()
    {
        SetDefault(EAttribute.Strength, 4);
        SetDefault(EAttribute.Endurance, 4);
        SetDefault(EAttribute.Agility, 8);
        SetDefault(EAttribute.Wisdom, 2);
        SetDefault(EAttribute.Intelligence, 1);
        SetDefault(EAttribute.Willpower, 4);
        SetDefault(EAttribute.Charisma, 1);
    }
}
