using TQ.Save;

/// <summary>
/// The persistent record of one player character: day, level, experience, attribute points, the seven
/// attributes, the currencies and the last save time. Owns the inventory, spell book and quest records
/// and saves them, with the zone and achievement state, under its own tag.
/// </summary>
public class GameDataPlayer
{
    public enum EAttribute { Strength = 0, Endurance = 1, Agility = 2, Wisdom = 3, Intelligence = 4, Willpower = 5, Charisma = 6 }
    public enum ECurrency { Soft = 0, Hard = 1 }

    public const int MAX_PLAYER_LEVEL = 99;
    public const float MANA_REGEN_BASE_AMOUNT = 0.1f;
    public const float MANA_REGEN_INTERVAL = 0.2f;
    public const float DAMAGE_PER_STRENGTH = 2.0f;
    public const float DAMAGE_REDUCTION_PER_ENDURANCE = 1.5f;
    public const float ATTACK_SPEED_PER_AGILITY = 1.5f;
    public const int MANA_REGEN_PER_WISDOM = 2;
    public const int SPELL_DAMAGE_PER_INTELIGENCE = 2;
    public const int MANA_PER_WILLPOWER = 5;
    public const int COST_REDUCTION_PER_CHARISMA = 1;
    public const int MAX_STRENGTH = 50, MAX_ENDURANCE = 50, MAX_AGILITY = 50, MAX_WISDOM = 50,
        MAX_INTELIGENCE = 50, MAX_WILLPOWER = 50, MAX_CHARISMA = 50;

    /// <summary>Sent through the event dispatcher when the player gains a level.</summary>
    public const string EVENT_LEVEL_UP = "PlayerLevelUP";

    /// <summary>Raised on every level gained (the event dispatcher forwards it as "PlayerLevelUP").</summary>
    public static event Action? LevelUp;

    private static int[]? s_levelExperiences;

    private readonly int[] m_attributes = new int[7];
    private readonly int[] m_startAttributes = new int[7];

    public string saveDataTag { get; protected set; } = "GameDataPlayer";
    public DateTime timestamp { get; internal set; }
    public long currentDayToSurvive { get; internal set; } = 1;
    public int playerLevel { get; internal set; } = 1;
    public int playerExperience { get; internal set; }
    public int attributePoints { get; internal set; }
    /// <summary>The highest level whose level-up reward has been paid; each level pays once.</summary>
    public int lastLevelRewarded { get; internal set; } = 1;
    public string defaultWeaponID { get; protected set; } = "";
    public GameDataInventory inventory { get; private set; } = null!;
    public GameDataSpells spells { get; private set; } = null!;
    public GameDataQuests questsData { get; private set; } = null!;
    /// <summary>The last days' outcomes and the lifetime accuracy (the statistics page).</summary>
    public GameDataDayHistory dayHistory { get; } = new();
    public int softCurrency { get; internal set; }
    public int hardCurrency { get; internal set; }

    /// <summary>Entry L-1: the experience needed to go from level L to L+1.</summary>
    public IReadOnlyList<int> levelExperiences { get; }

    public GameDataPlayer()
    {
        levelExperiences = GenerateLevelExperiences();
        ResetData();
    }

    // ---- reset, load, save ----

    /// <summary>A new game: fresh inventory, spell book and quest records, day 1, level 1, starting attributes.</summary>
    public virtual void ResetData()
    {
        inventory = new GameDataInventory(this);
        spells = new GameDataSpells();
        questsData = new GameDataQuests();
        dayHistory.Reset();
        currentDayToSurvive = 1;
        attributePoints = 0;
        softCurrency = 0;
        hardCurrency = 0;
        playerLevel = 1;
        playerExperience = 0;
        lastLevelRewarded = 1;
        timestamp = DateTime.UtcNow;
        SetDefaultAttributes();
        Array.Copy(m_attributes, m_startAttributes, m_attributes.Length);
        ZonesManager.Instance?.ResetData();
        AchievementsManager.Instance?.ResetData();
        QuestsManager.Instance?.Initialise(this);
    }

    private string Key(string name) => saveDataTag + "." + name;

    public virtual void Load(SaveFile saveFile)
    {
        timestamp = saveFile.ReadDateTime(Key("Timestamp"), DateTime.UtcNow);
        currentDayToSurvive = saveFile.Read(Key("CurrentDayToSurvive"), currentDayToSurvive);
        playerLevel = saveFile.Read(Key("PlayerLevel"), playerLevel);
        playerExperience = saveFile.Read(Key("PlayerExperience"), playerExperience);
        attributePoints = saveFile.Read(Key("AttributePoints"), attributePoints);
        // A record from before the level rewards were counted: its levels were paid as they were reached.
        lastLevelRewarded = saveFile.Read(Key("LastLevelRewarded"), playerLevel);
        softCurrency = saveFile.Read(Key("SoftCurrency"), softCurrency);
        hardCurrency = saveFile.Read(Key("HardCurrency"), hardCurrency);
        for (int i = 0; i < m_attributes.Length; i++)
            m_attributes[i] = saveFile.Read(Key(AttributeKeys[i]), m_attributes[i]);
        ClampLoadedValues();

        inventory.Load(saveFile, saveDataTag);
        spells.Load(saveFile, saveDataTag);
        questsData.Load(saveFile, saveDataTag);
        dayHistory.Load(saveFile, saveDataTag);
        ZonesManager.Instance?.Load(saveFile, saveDataTag);
        AchievementsManager.Instance?.Load(saveFile, saveDataTag, this);
        QuestsManager.Instance?.Initialise(this);

        // Data from before version 10 gave experienced players two wisdom points too few.
        if (GameDataMain.gameDataVersion <= 9 && playerLevel > 32)
            IncrementAttribute(EAttribute.Wisdom, 2);
    }

    /// <summary>Far beyond any day a player reaches; the level generator and the rewards stay finite below it.</summary>
    public const long MAX_DAY = 9999;
    public const int MAX_EXPERIENCE = 1_000_000_000, MAX_ATTRIBUTE_POINTS = 1000, MAX_CURRENCY = int.MaxValue;

    /// <summary>
    /// Save files and the cloud are outside input: values no game can reach are brought back into range
    /// (day 1 to <see cref="MAX_DAY"/>, level 1 to 99, amounts from 0 to their limits, each attribute from
    /// its starting value to its maximum).
    /// </summary>
    private void ClampLoadedValues()
    {
        currentDayToSurvive = Math.Clamp(currentDayToSurvive, 1, MAX_DAY);
        playerLevel = Math.Clamp(playerLevel, 1, MAX_PLAYER_LEVEL);
        playerExperience = Math.Clamp(playerExperience, 0, MAX_EXPERIENCE);
        attributePoints = Math.Clamp(attributePoints, 0, MAX_ATTRIBUTE_POINTS);
        lastLevelRewarded = Math.Clamp(lastLevelRewarded, 1, playerLevel);
        softCurrency = Math.Clamp(softCurrency, 0, MAX_CURRENCY);
        hardCurrency = Math.Clamp(hardCurrency, 0, MAX_CURRENCY);
        for (int i = 0; i < m_attributes.Length; i++)
            m_attributes[i] = Math.Clamp(m_attributes[i], m_startAttributes[i], Math.Max(m_startAttributes[i], GetMaxAttributeValue((EAttribute)i)));
    }

    public virtual void Save(SaveFile saveFile)
    {
        timestamp = DateTime.UtcNow;
        Write(saveFile);
    }

    /// <summary>
    /// Writes the record as it stands, its save time included: a second copy of one save (the cloud's) carries
    /// the same time, so the next start does not take it for a later game.
    /// </summary>
    public void Write(SaveFile saveFile)
    {
        saveFile.WriteDateTime(Key("Timestamp"), timestamp);
        saveFile.Write(Key("CurrentDayToSurvive"), currentDayToSurvive);
        saveFile.Write(Key("PlayerLevel"), playerLevel);
        saveFile.Write(Key("PlayerExperience"), playerExperience);
        saveFile.Write(Key("AttributePoints"), attributePoints);
        saveFile.Write(Key("LastLevelRewarded"), lastLevelRewarded);
        saveFile.Write(Key("SoftCurrency"), softCurrency);
        saveFile.Write(Key("HardCurrency"), hardCurrency);
        for (int i = 0; i < m_attributes.Length; i++)
            saveFile.Write(Key(AttributeKeys[i]), m_attributes[i]);

        inventory.Save(saveFile, saveDataTag);
        spells.Save(saveFile, saveDataTag);
        questsData.Save(saveFile, saveDataTag);
        dayHistory.Save(saveFile, saveDataTag);
        ZonesManager.Instance?.Save(saveFile, saveDataTag);
        AchievementsManager.Instance?.Save(saveFile, saveDataTag);
    }

    private static readonly string[] AttributeKeys =
    {
        "AttributeStrength", "AttributeEndurance", "AttributeAgility", "AttributeWisdom",
        "AttributeIntelligence", "AttributeWillpower", "AttributeCharisma",
    };

    // ---- progression ----

    public void SetNextDayToSurvive() => currentDayToSurvive = Math.Min(currentDayToSurvive + 1, MAX_DAY);

    /// <summary>
    /// Adds experience and gains at most one level per call. At the top of the table the level stays
    /// and the experience keeps growing, so nothing earned is lost.
    /// </summary>
    public void AddExperience(int experience)
    {
        long total = (long)playerExperience + experience;
        playerExperience = (int)Math.Clamp(total, 0, int.MaxValue);
        if (playerLevel >= MAX_PLAYER_LEVEL) return;
        int required = levelExperiences[playerLevel - 1];
        if (playerExperience < required) return;
        playerLevel++;
        playerExperience -= required;
        attributePoints++;
        LevelUp?.Invoke();
        TQ.EventDispatcher.SendEvent(EVENT_LEVEL_UP);
    }

    /// <summary>Experience needed from the given level to the next; 0 outside the table.</summary>
    public int GetNextLevelExperienceRequired(int level) =>
        level >= 1 && level <= levelExperiences.Count ? levelExperiences[level - 1] : 0;

    public int GetNextLevelExperienceRequired() => GetNextLevelExperienceRequired(playerLevel);

    /// <summary>Adds (or, when negative, spends) currency; never below 0.</summary>
    public void AddCurrency(ECurrency currencyType, int currency)
    {
        switch (currencyType)
        {
            case ECurrency.Soft: softCurrency = ClampedSum(softCurrency, currency); break;
            case ECurrency.Hard: hardCurrency = ClampedSum(hardCurrency, currency); break;
        }
    }

    private static int ClampedSum(int a, int b) => (int)Math.Clamp((long)a + b, 0, MAX_CURRENCY);

    public int GetCurrency(ECurrency currencyType) => currencyType switch
    {
        ECurrency.Soft => softCurrency,
        ECurrency.Hard => hardCurrency,
        _ => 0,
    };

    private static bool IsAttribute(EAttribute a) => a >= EAttribute.Strength && a <= EAttribute.Charisma;

    public void IncrementAttribute(EAttribute attribute, int value)
    {
        // Attributes stop at their maxima, or charisma alone could price the shops down to nothing.
        if (IsAttribute(attribute))
            m_attributes[(int)attribute] = (int)Math.Clamp((long)m_attributes[(int)attribute] + value, 0, GetMaxAttributeValue(attribute));
    }

    public void DecrementAttribute(EAttribute attribute, int value)
    {
        if (IsAttribute(attribute) && m_attributes[(int)attribute] > 0) m_attributes[(int)attribute] -= value;
    }

    public int GetAttribute(EAttribute attribute) => IsAttribute(attribute) ? m_attributes[(int)attribute] : 0;

    /// <summary>For loading and tests: sets an attribute outright.</summary>
    internal void SetAttribute(EAttribute attribute, int value)
    {
        if (IsAttribute(attribute)) m_attributes[(int)attribute] = value;
    }

    public int GetMaxAttributeValue(EAttribute attribute) => IsAttribute(attribute) ? 50 : 0;

    public void SpendAttributePoint()
    {
        if (attributePoints > 0) attributePoints--;
    }

    public void GiveAttributePoints(int points) => attributePoints++;

    /// <summary>The starting attributes of the character class.</summary>
    public virtual void SetDefaultAttributes()
    {
        for (int i = 0; i < m_attributes.Length; i++) m_attributes[i] = 1;
    }

    protected void SetDefault(EAttribute attribute, int value) => m_attributes[(int)attribute] = value;

    /// <summary>The experience table: the running sum of floor(L + 160 × 2^(L/7)), quartered, in single precision.</summary>
    public static IReadOnlyList<int> GenerateLevelExperiences()
    {
        if (s_levelExperiences != null) return s_levelExperiences;
        var table = new int[MAX_PLAYER_LEVEL];
        int sum = 0;
        for (int level = 1; level <= MAX_PLAYER_LEVEL; level++)
        {
            float pow = (float)Math.Pow(2.0, level / 7f);
            float step = level + 160f * pow;
            sum += (int)MathF.Floor(step);
            table[level - 1] = sum / 4;
            Engine.Log.Dev("Level " + level + " - " + table[level - 1] + " xp");
        }
        return s_levelExperiences = table;
    }

    // ---- derived battle values ----

    private int S => m_attributes[(int)EAttribute.Strength];

    public int attributeStrength => m_attributes[0];
    public int attributeEndurance => m_attributes[1];
    public int attributeAgility => m_attributes[2];
    public int attributeWisdom => m_attributes[3];
    public int attributeIntelligence => m_attributes[4];
    public int attributeWillpower => m_attributes[5];
    public int attributeCharisma => m_attributes[6];

    /// <summary>The player's health is the barricade's.</summary>
    public float PlayerHealth => inventory.BarricadeHealth;
    public float PlayerMana => attributeWillpower * (float)MANA_PER_WILLPOWER;
    public float PlayerManaRegen => attributeWisdom * (float)MANA_REGEN_PER_WISDOM;
    public float PlayerManaRegenAmount => MANA_REGEN_BASE_AMOUNT + (MANA_REGEN_PER_WISDOM * attributeWisdom * 0.1f) / 100f;
    public float PlayerDamage => DAMAGE_PER_STRENGTH * Math.Min(S, 8) + (S > 8 ? 2 * (S - 8) + 1 : 0);
    public float DamagePerStrenght => S >= 8 ? 3 : 2;
    public float DamageReduction => attributeEndurance * DAMAGE_REDUCTION_PER_ENDURANCE;
    public float PlayerSpellPower => SPELL_DAMAGE_PER_INTELIGENCE * attributeIntelligence + 100;
    public float PlayerAttackSpeed => attributeAgility * ATTACK_SPEED_PER_AGILITY;
    public float CostReduction => attributeCharisma * (float)COST_REDUCTION_PER_CHARISMA;
}
