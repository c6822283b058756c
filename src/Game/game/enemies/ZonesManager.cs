using Engine;
using TQ.Save;

/// <summary>
/// Keeps the player's current zone and decides after every day whether the player moves on to a
/// neighbouring zone, falls back to an easier one, or meets the zone's boss the next day. Saved with
/// the player data.
/// </summary>
public sealed class ZonesManager : Component
{
    public const int MOVE_TO_PREVIOUS_ZONE_LOSES = 3;
    /// <summary>From this player level on, won days count towards the next boss.</summary>
    public const int BOSS_LEVEL_REQUIRED = 3;
    /// <summary>Won days (from the boss level on) before the first boss draw; lost draws shorten the wait to 7, 3, then 1.</summary>
    public const int DAYS_TO_COMPLETE_FOR_BOSS = 10;

    private static ZonesManager? s_instance;

    internal ZoneDef? m_startingZone;
    internal int m_firstAttemtPlays = 3;
    internal int m_lastAttemptPlays = 5;
    internal int m_chanceToStay = 30;
    internal int m_daysToCompleteForBoss = DAYS_TO_COMPLETE_FOR_BOSS;
    internal int m_bossLevelRequired = BOSS_LEVEL_REQUIRED;
    internal int m_chancesToDefeatBoss = 2;

    private ZoneDef? m_currentZone;
    private int m_currentAttemptToChangeZone;
    private int m_requiredAttemptsToChangeZone;
    private bool m_isBossBattle = true;
    private int m_daysSurvivedSinceLastBoss;
    private int m_currentDaysToCompleteForBoss;
    private int m_currentChanceToDefeatBoss;
    private int m_losesCount;

    /// <summary>
    /// Uniform integer in [min, max). The world's draws come from a stream of their own, so a day's
    /// battle plays the same whatever the world decided before it.
    /// </summary>
    internal Func<int, int, int> m_draw;
    /// <summary>The player's level (the player record's by default).</summary>
    internal Func<int> m_playerLevel = () => GameDataMain.PlayerData?.playerLevel ?? 1;
    /// <summary>Every zone definition (the catalogue's by default).</summary>
    internal Func<IReadOnlyList<ZoneDef>> m_allZones = () => ZoneCatalog.All;
    private readonly List<ZoneDef> m_choices = new();

    public ZonesManager()
    {
        var stream = Rand.Stream(0x2035);
        m_draw = (min, max) => max <= min ? min : stream.Next(min, max);
    }

    /// <summary>The registered manager; null until one is created.</summary>
    public static ZonesManager? Instance => s_instance != null && !s_instance.isDestroyed ? s_instance : null;

    public ZoneDef? StartingZone => m_startingZone;
    public ZoneDef? CurrentZone { get => m_currentZone; set => m_currentZone = value; }
    public string CurrentZoneID => m_currentZone?.ID ?? "";
    public bool IsBossBattle => m_isBossBattle;
    public int CurrentAttemptToChangeZone => m_currentAttemptToChangeZone;
    public int RequiredAttemptsToChangeZone => m_requiredAttemptsToChangeZone;
    public int DaysSurvivedSinceLastBoss => m_daysSurvivedSinceLastBoss;
    public int CurrentDaysToCompleteForBoss => m_currentDaysToCompleteForBoss;
    public int CurrentChanceToDefeatBoss => m_currentChanceToDefeatBoss;
    public int LosesCount => m_losesCount;

    protected override void Awake()
    {
        if (Instance == null)
        {
            s_instance = this;
            GameObject.DontDestroyOnLoad(gameObject);
        }
        m_startingZone ??= ZoneCatalog.Starting;
        m_currentZone = m_startingZone;
        m_currentDaysToCompleteForBoss = m_daysToCompleteForBoss;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>A new game: the starting zone, no attempts, no boss pending.</summary>
    public void ResetData()
    {
        m_currentZone = m_startingZone;
        m_currentAttemptToChangeZone = 0;
        m_requiredAttemptsToChangeZone = m_firstAttemtPlays;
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
        // Saves are outside input: counters never go negative, and a boss is never a zero-day wait.
        m_currentAttemptToChangeZone = Math.Max(0, saveFile.Read(tag + ".CurrentAttemptToChangeZone", m_currentAttemptToChangeZone));
        m_requiredAttemptsToChangeZone = m_currentAttemptToChangeZone >= m_firstAttemtPlays ? m_lastAttemptPlays : m_firstAttemtPlays;
        var id = saveFile.Read(tag + ".CurrentZone", m_startingZone?.ID ?? "");
        foreach (var zone in m_allZones())
            if (zone.ID == id) { m_currentZone = zone; break; }
        m_isBossBattle = saveFile.Read(tag + ".IsBossBattle", m_isBossBattle);
        m_daysSurvivedSinceLastBoss = Math.Max(0, saveFile.Read(tag + ".DaysSurvivedSinceLastBoss", m_daysSurvivedSinceLastBoss));
        m_currentDaysToCompleteForBoss = Math.Max(1, saveFile.Read(tag + ".CurrentDaysToCompleteForBoss", m_currentDaysToCompleteForBoss));
        m_currentChanceToDefeatBoss = Math.Max(0, saveFile.Read(tag + ".CurrentChanceToDefeatBoss", m_currentChanceToDefeatBoss));
    }

    public void Save(SaveFile saveFile, string tag)
    {
        saveFile.Write(tag + ".CurrentAttemptToChangeZone", m_currentAttemptToChangeZone);
        saveFile.Write(tag + ".CurrentZone", m_currentZone?.ID ?? "");
        saveFile.Write(tag + ".IsBossBattle", m_isBossBattle);
        saveFile.Write(tag + ".DaysSurvivedSinceLastBoss", m_daysSurvivedSinceLastBoss);
        saveFile.Write(tag + ".CurrentDaysToCompleteForBoss", m_currentDaysToCompleteForBoss);
        saveFile.Write(tag + ".CurrentChanceToDefeatBoss", m_currentChanceToDefeatBoss);
    }

    /// <summary>Test and debug access to the saved state.</summary>
    internal void SetState(ZoneDef? zone, int attempts, bool isBossBattle, int daysSurvived, int daysToComplete, int chanceToDefeat)
    {
        m_currentZone = zone;
        m_currentAttemptToChangeZone = attempts;
        m_requiredAttemptsToChangeZone = attempts >= m_firstAttemtPlays ? m_lastAttemptPlays : m_firstAttemtPlays;
        m_isBossBattle = isBossBattle;
        m_daysSurvivedSinceLastBoss = daysSurvived;
        m_currentDaysToCompleteForBoss = daysToComplete;
        m_currentChanceToDefeatBoss = chanceToDefeat;
    }

    public bool IsZoneUnlocked(ZoneDef zoneDef) => m_playerLevel() >= zoneDef.RequiredPlayerLevel;

    /// <summary>A day was won: a boss day ends the boss; ordinary wins count towards the next one; then the move draw.</summary>
    public void OnGameSuccess()
    {
        m_losesCount = 0;
        if (m_isBossBattle) ResetBoss();
        else if (m_playerLevel() >= m_bossLevelRequired) m_daysSurvivedSinceLastBoss++;
        MoveToNextZone();
    }

    /// <summary>A day was lost: a lost boss day uses up a chance; three lost days in a row send the player back.</summary>
    public void OnGameFailed()
    {
        m_losesCount++;
        if (m_isBossBattle)
        {
            m_currentChanceToDefeatBoss++;
            if (m_currentChanceToDefeatBoss >= m_chancesToDefeatBoss) ResetBoss();
        }
        if (m_losesCount >= MOVE_TO_PREVIOUS_ZONE_LOSES)
        {
            MoveToPreviousZone();
            m_losesCount = 0;
        }
    }

    public void MoveToNextZone()
    {
        m_currentAttemptToChangeZone++;
        if (!m_isBossBattle && m_daysSurvivedSinceLastBoss >= m_currentDaysToCompleteForBoss)
        {
            if (m_currentDaysToCompleteForBoss == 1 || m_draw(0, 2) == 1)
            {
                m_isBossBattle = true;
                m_currentDaysToCompleteForBoss = m_daysToCompleteForBoss;
            }
            else m_currentDaysToCompleteForBoss = m_currentDaysToCompleteForBoss >= m_daysToCompleteForBoss ? 7
                : m_currentDaysToCompleteForBoss == 7 ? 3
                : m_currentDaysToCompleteForBoss == 3 ? 1
                : m_currentDaysToCompleteForBoss;
            m_daysSurvivedSinceLastBoss = 0;
        }

        if (m_currentAttemptToChangeZone < m_requiredAttemptsToChangeZone) return;
        bool move = m_currentAttemptToChangeZone >= m_lastAttemptPlays || m_draw(0, 100) > m_chanceToStay;
        if (!move)
        {
            if (m_requiredAttemptsToChangeZone == m_firstAttemtPlays) m_requiredAttemptsToChangeZone = m_lastAttemptPlays;
            return;
        }

        m_choices.Clear();
        if (m_currentZone != null)
            foreach (var id in m_currentZone.AdjacentZoneIDs)
                if (Find(id) is { } z && IsZoneUnlocked(z)) m_choices.Add(z);
        // A dead end, or no open neighbour: the player stays, only the count starts again.
        if (m_choices.Count > 0) m_currentZone = m_choices[m_draw(0, m_choices.Count)];
        m_choices.Clear();
        m_currentAttemptToChangeZone = 0;
        m_requiredAttemptsToChangeZone = m_firstAttemtPlays;
    }

    public void MoveToPreviousZone()
    {
        if (m_currentZone == null) return;
        m_choices.Clear();
        foreach (var id in m_currentZone.AdjacentZoneIDs)
            if (Find(id) is { } z && z.RequiredPlayerLevel < m_currentZone.RequiredPlayerLevel) m_choices.Add(z);
        if (m_choices.Count == 0) return;
        m_currentZone = m_choices[m_draw(0, m_choices.Count)];
        m_choices.Clear();
        m_currentAttemptToChangeZone = 0;
        m_requiredAttemptsToChangeZone = m_firstAttemtPlays;
    }

    private ZoneDef? Find(string id)
    {
        foreach (var z in m_allZones()) if (z.ID == id) return z;
        return null;
    }
}
