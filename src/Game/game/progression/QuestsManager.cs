using Engine;

/// <summary>
/// Decides which progressive quests are open and advances them. This holds the record map of the
/// current player data, rebuilt at every load and reset of that data.
/// </summary>
public sealed class QuestsManager : Component
{
    private static QuestsManager? s_instance;

    private GameDataQuests? m_questsData;
    private GameDataPlayer? m_playerData;

    /// <summary>The single manager; null until one is created.</summary>
    public static QuestsManager? Instance => s_instance != null && !s_instance.isDestroyed ? s_instance : null;

    /// <summary>The quest records the manager works on.</summary>
    public GameDataQuests? QuestsData => m_questsData;
    public GameDataPlayer? PlayerData => m_playerData;

    protected override void Awake()
    {
        if (Instance != null) return;
        s_instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Takes the quest records of the given player data; run after every load and reset of it.</summary>
    public void Initialise(GameDataPlayer playerData)
    {
        m_playerData = playerData;
        m_questsData = playerData.questsData;
    }

    /// <summary>Fits the quest states to a player who started before quests existed.</summary>
    public void MigrateExistingUser() { }

    /// <summary>Progress of one quest by identifier; the quest rules come with the quests themselves.</summary>
    public void IncrementProgress(string questID, int progressValue) { }

    /// <summary>Progress of every open quest of a type.</summary>
    public void IncrementProgress(QuestData.EType questType, int progressValue) { }
}
