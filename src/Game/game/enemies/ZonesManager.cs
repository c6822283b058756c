using Engine;
using TQ.Save;

/// <summary>
/// Keeps the player's current zone and the boss counters, saved with the player data.
/// </summary>
public sealed class ZonesManager : Component
{
    private static ZonesManager? s_instance;

    public int m_firstAttemtPlays = 3;
    public int m_lastAttemptPlays = 5;
    public int m_daysToCompleteForBoss = 15;
    /// <summary>Identifier of the zone a new game starts in.</summary>
    public string m_startingZoneID = "";

    private string m_currentZoneID = "";
    private int m_currentAttemptToChangeZone;
    private int m_requiredAttemptsToChangeZone;
    private bool m_isBossBattle = true;
    private int m_daysSurvivedSinceLastBoss;
    private int m_currentDaysToCompleteForBoss;
    private int m_currentChanceToDefeatBoss;

    /// <summary>The registered manager; null until one is created.</summary>
    public static ZonesManager? Instance => s_instance != null && !s_instance.isDestroyed ? s_instance : null;

    public string CurrentZoneID => m_currentZoneID;
    public bool IsBossBattle => m_isBossBattle;
    public int CurrentAttemptToChangeZone => m_currentAttemptToChangeZone;
    public int RequiredAttemptsToChangeZone => m_requiredAttemptsToChangeZone;
    public int DaysSurvivedSinceLastBoss => m_daysSurvivedSinceLastBoss;
    public int CurrentDaysToCompleteForBoss => m_currentDaysToCompleteForBoss;
    public int CurrentChanceToDefeatBoss => m_currentChanceToDefeatBoss;

    protected override void Awake()
    {
        if (Instance == null)
        {
            s_instance = this;
            GameObject.DontDestroyOnLoad(gameObject);
        }
        m_currentZoneID = m_startingZoneID;
        m_currentDaysToCompleteForBoss = m_daysToCompleteForBoss;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>A new game: the starting zone, no attempts, no boss pending.</summary>
    public void ResetData()
    {
        m_currentZoneID = m_startingZoneID;
        m_currentAttemptToChangeZone = 0;
        m_requiredAttemptsToChangeZone = m_firstAttemtPlays;
        m_isBossBattle = false;
        ResetBoss();
    }

    public void ResetBoss()
    {
        m_isBossBattle = false;
        m_currentChanceToDefeatBoss = 0;
        m_daysSurvivedSinceLastBoss = 0;
        m_currentDaysToCompleteForBoss = m_daysToCompleteForBoss;
    }

    public void Load(SaveFile saveFile, string tag)
    {
        // Saves are outside input: counters never go negative.
        m_currentAttemptToChangeZone = Math.Max(0, saveFile.Read(tag + ".CurrentAttemptToChangeZone", m_currentAttemptToChangeZone));
        m_requiredAttemptsToChangeZone = m_currentAttemptToChangeZone >= m_firstAttemtPlays ? m_lastAttemptPlays : m_firstAttemtPlays;
        var zone = saveFile.Read(tag + ".CurrentZone", m_startingZoneID);
        if (!string.IsNullOrEmpty(zone)) m_currentZoneID = zone;
        m_isBossBattle = saveFile.Read(tag + ".IsBossBattle", m_isBossBattle);
        m_daysSurvivedSinceLastBoss = Math.Max(0, saveFile.Read(tag + ".DaysSurvivedSinceLastBoss", m_daysSurvivedSinceLastBoss));
        m_currentDaysToCompleteForBoss = Math.Max(1, saveFile.Read(tag + ".CurrentDaysToCompleteForBoss", m_currentDaysToCompleteForBoss));
        m_currentChanceToDefeatBoss = Math.Max(0, saveFile.Read(tag + ".CurrentChanceToDefeatBoss", m_currentChanceToDefeatBoss));
    }

    public void Save(SaveFile saveFile, string tag)
    {
        saveFile.Write(tag + ".CurrentAttemptToChangeZone", m_currentAttemptToChangeZone);
        saveFile.Write(tag + ".CurrentZone", m_currentZoneID);
        saveFile.Write(tag + ".IsBossBattle", m_isBossBattle);
        saveFile.Write(tag + ".DaysSurvivedSinceLastBoss", m_daysSurvivedSinceLastBoss);
        saveFile.Write(tag + ".CurrentDaysToCompleteForBoss", m_currentDaysToCompleteForBoss);
        saveFile.Write(tag + ".CurrentChanceToDefeatBoss", m_currentChanceToDefeatBoss);
    }

    /// <summary>Test and debug access to the saved state.</summary>
    internal void SetState(string zoneID, int attempts, bool isBossBattle, int daysSurvived, int daysToComplete, int chanceToDefeat)
    {
        m_currentZoneID = zoneID;
        m_currentAttemptToChangeZone = attempts;
        m_isBossBattle = isBossBattle;
        m_daysSurvivedSinceLastBoss = daysSurvived;
        m_currentDaysToCompleteForBoss = daysToComplete;
        m_currentChanceToDefeatBoss = chanceToDefeat;
    }

    /// <summary>A day was won; the zone and boss rules come with the zones themselves.</summary>
    public void OnGameSuccess() => m_daysSurvivedSinceLastBoss++;

    /// <summary>A day was lost.</summary>
    public void OnGameFailed() { }
}
