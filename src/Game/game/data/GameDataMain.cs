using Engine;
using TQ.Save;
using TQ.Social;

/// <summary>
/// Owns the whole persistent state: the player record and the settings. Loads it once at boot from the
/// two local save files and, when signed in, the cloud save (the further-on copy wins); saves it when
/// asked and whenever the application is paused or quits. Game-wide single instance.
/// </summary>
public sealed class GameDataMain : Component
{
    public const int GAMEDATA_VERSION = 10;
    public const string SAVE_TAG = "GameDataMain";
    public const string MAIN_FILE_NAME = "save_main";
    public const string PLAYER_FILE_NAME = "save_ranger";
    /// <summary>The save files an export holds; the main file's data version must be one this build knows.</summary>
    public static readonly SaveTransfer.KeptFile[] TRANSFER_FILES =
    {
        new(MAIN_FILE_NAME + LocalSaveFile.FILE_EXTENSION, KEY_VERSION, GAMEDATA_VERSION),
        new(PLAYER_FILE_NAME + LocalSaveFile.FILE_EXTENSION),
    };

    /// <summary>Name of the cloud saved game.</summary>
    public const string CLOUD_SAVE_NAME = "save_ranger.dat";
    private const string KEY_VERSION = SAVE_TAG + ".GameDataVersion";
    private const string KEY_SUPPORT_DIALOG = SAVE_TAG + ".ShowedSupportUsDialog";

    private static GameDataMain? s_instance;

    private readonly LocalSaveFile m_mainSaveFile = new(MAIN_FILE_NAME);
    private readonly LocalSaveFile m_playerSaveFile = new(PLAYER_FILE_NAME);
    private CloudSaveFile m_gameCloudSave = new();
    private GameDataPlayer? m_playerData;
    private GameDataSettings? m_settingsData;
    private bool m_showedSupportUsDialog;
    private bool m_isInitialised;
    private bool m_isSaveDataLoaded;
    private bool m_completedGameplay;
    /// <summary>The next save replaces the player file whole (after a reset or an adopted cloud save).</summary>
    private bool m_replacePlayerFile;
    private bool m_subscribed;

    public static GameDataMain? Instance => s_instance != null && !s_instance.isDestroyed ? s_instance : null;

    /// <summary>Version of the data that was loaded; the version gates test it. Every save sets it back to the current one.</summary>
    public static int gameDataVersion { get; set; } = GAMEDATA_VERSION;

    public static GameDataPlayer? PlayerData => Instance?.m_playerData;
    public static GameDataSettings? Settings => Instance?.m_settingsData;
    public static bool IsSaveDataLoaded => Instance?.m_isSaveDataLoaded ?? false;

    public static bool ShowedSupportUsDialog
    {
        get => Instance?.m_showedSupportUsDialog ?? false;
        set { if (Instance is { } i) i.m_showedSupportUsDialog = value; }
    }

    /// <summary>A day has been won since start (not saved).</summary>
    public static bool CompletedGameplay
    {
        get => Instance?.m_completedGameplay ?? false;
        set { if (Instance is { } i) i.m_completedGameplay = value; }
    }

    /// <summary>The document sent to the cloud (tests and diagnostics).</summary>
    internal CloudSaveFile CloudDocument => m_gameCloudSave;

    protected override void Awake()
    {
        if (Instance == null)
        {
            s_instance = this;
            gameDataVersion = GAMEDATA_VERSION;
            GameObject.DontDestroyOnLoad(gameObject);
        }
        Initialise();
    }

    private void Initialise()
    {
        if (m_isInitialised) return;
        m_isInitialised = true;
        Definitions.EnsureRegistered();
    }

    protected override void OnEnable()
    {
        if (s_instance != this || m_subscribed) return;
        App.Paused += OnApplicationPause;
        App.Quitting += OnApplicationQuit;
        m_subscribed = true;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (s_instance == this) s_instance = null;
    }

    private void Unsubscribe()
    {
        if (!m_subscribed) return;
        App.Paused -= OnApplicationPause;
        App.Quitting -= OnApplicationQuit;
        m_subscribed = false;
    }

    private void OnApplicationPause(bool paused)
    {
        if (paused) SaveGameData();
    }

    private void OnApplicationQuit() => SaveGameData();

    // ---- load ----

    /// <summary>
    /// Loads everything and calls <paramref name="onDataLoaded"/> once the state is final: at once when
    /// the cloud has nothing to say, or when the cloud answers (or times out).
    /// </summary>
    public void LoadGameData(Action? onDataLoaded)
    {
        m_mainSaveFile.StartRead();
        m_settingsData = new GameDataSettings();
        gameDataVersion = m_mainSaveFile.Read(KEY_VERSION, gameDataVersion);
        // Data of a newer game than this one: its meaning is unknown here, so it is never written over.
        if (gameDataVersion > GAMEDATA_VERSION) SaveGuard.Lock(m_mainSaveFile.FullPath ?? m_mainSaveFile.FileName);
        m_showedSupportUsDialog = m_mainSaveFile.Read(KEY_SUPPORT_DIALOG, m_showedSupportUsDialog);
        m_settingsData.Load(m_mainSaveFile);
        m_mainSaveFile.EndRead();

        m_playerSaveFile.StartRead();
        m_playerData = new GameDataPlayerRanger();
        m_playerData.Load(m_playerSaveFile);
        m_playerSaveFile.EndRead();

        m_gameCloudSave = new CloudSaveFile();
        GoogleGamesManager.LoadCloudSave(CLOUD_SAVE_NAME, text => OnCloudSaveLoaded(text, onDataLoaded), ResolveCloudSaveConflict);
    }

    private void OnCloudSaveLoaded(string? text, Action? onDataLoaded)
    {
        if (!string.IsNullOrEmpty(text) && m_playerData != null)
        {
            m_gameCloudSave = new CloudSaveFile(text);
            var tag = m_playerData.saveDataTag;
            long day = m_gameCloudSave.Read(tag + ".CurrentDayToSurvive", 1L);
            int level = m_gameCloudSave.Read(tag + ".PlayerLevel", 1);
            int experience = m_gameCloudSave.Read(tag + ".PlayerExperience", 0);
            var time = m_gameCloudSave.ReadDateTime(tag + ".Timestamp", DateTime.MinValue);
            if (CloudIsFurther(day, level, experience, time, m_playerData))
            {
                Log.Info("[GameDataMain] the cloud save is further on; it replaces the local data.");
                m_playerData.ResetData();
                m_playerData.Load(m_gameCloudSave);
                QuestsManager.Instance?.MigrateExistingUser();
                m_replacePlayerFile = true;
            }
        }
        m_isSaveDataLoaded = true;
        onDataLoaded?.Invoke();
    }

    /// <summary>Day, then level, then experience decide; on a full tie only a strictly later save time wins.</summary>
    internal static bool CloudIsFurther(long day, int level, int experience, DateTime time, GameDataPlayer local)
    {
        if (day != local.currentDayToSurvive) return day > local.currentDayToSurvive;
        if (level != local.playerLevel) return level > local.playerLevel;
        if (experience != local.playerExperience) return experience > local.playerExperience;
        return AsUtc(time) > AsUtc(local.timestamp);
    }

    // Stored times are UTC; one without a kind is taken as UTC too, never as local time.
    private static DateTime AsUtc(DateTime t) => t.Kind == DateTimeKind.Local ? t.ToUniversalTime() : DateTime.SpecifyKind(t, DateTimeKind.Utc);

    // ---- save ----

    /// <summary>Saves both local files and sends the player record to the cloud. Ignored before a load has finished.</summary>
    public void SaveGameData()
    {
        if (!m_isSaveDataLoaded || m_playerData == null || m_settingsData == null) return;
        if (SaveGuard.IsLocked) return; // the newer files, and the cloud, stay as that version left them
        if (SaveTransfer.ImportedThisSession) return; // what is in memory is the game the import replaced
        gameDataVersion = GAMEDATA_VERSION;

        m_mainSaveFile.StartWrite();
        m_mainSaveFile.Write(KEY_VERSION, GAMEDATA_VERSION);
        m_mainSaveFile.Write(KEY_SUPPORT_DIALOG, m_showedSupportUsDialog);
        m_settingsData.Save(m_mainSaveFile);
        m_mainSaveFile.EndWrite();

        m_playerSaveFile.StartWrite();
        if (m_replacePlayerFile) m_playerSaveFile.DiscardUnwrittenKeys();
        m_playerData.Save(m_playerSaveFile);
        m_playerData.Write(m_gameCloudSave);
        if (m_playerSaveFile.EndWrite()) m_replacePlayerFile = false;

        GoogleGamesManager.SaveCloudSave(CLOUD_SAVE_NAME, m_gameCloudSave.ToString(), ResolveCloudSaveConflict);
    }

    /// <summary>
    /// A new game: the player record starts over and is saved at once. Nothing of the old game stays in
    /// the player file or the cloud document. Settings and the support-dialog flag are kept.
    /// </summary>
    public void ResetGameData()
    {
        if (m_playerData == null) return;
        m_playerData.ResetData();
        // Loading from an empty document gives the new game its definitions, starting bow and quest records.
        m_playerData.Load(new CloudSaveFile());
        m_gameCloudSave = new CloudSaveFile();
        m_replacePlayerFile = true;
        SaveGameData();
    }

    /// <summary>Decides between two conflicting cloud documents: day, then level, then experience; else the later one.</summary>
    public static GoogleGamesManager.CloudSaveResolution ResolveCloudSaveConflict(string originalData, string unmergedData)
    {
        var original = new CloudSaveFile(originalData);
        var unmerged = new CloudSaveFile(unmergedData);
        var tag = PlayerData?.saveDataTag ?? GameDataPlayerRanger.SAVE_TAG;
        foreach (var name in new[] { ".CurrentDayToSurvive", ".PlayerLevel", ".PlayerExperience" })
        {
            long a = original.Read(tag + name, 1L), b = unmerged.Read(tag + name, 1L);
            if (a > b) return GoogleGamesManager.CloudSaveResolution.UseOriginalData;
            if (a < b) return GoogleGamesManager.CloudSaveResolution.UseUnmergedData;
        }
        return GoogleGamesManager.CloudSaveResolution.UseLatestData;
    }
}

/// <summary>Lets scenes trigger a load, save or reset of the game data and be told when it is done.</summary>
public sealed class GameDataHelper : Component
{
    public readonly List<Action> m_onGameDataLoaded = new();
    public readonly List<Action> m_onGameDataSaved = new();
    public readonly List<Action> m_onGameDataReseted = new();

    public void LoadGameData() => GameDataMain.Instance?.LoadGameData(() => Fire(m_onGameDataLoaded));

    public void SaveGameData()
    {
        GameDataMain.Instance?.SaveGameData();
        Fire(m_onGameDataSaved);
    }

    public void ResetGameData()
    {
        GameDataMain.Instance?.ResetGameData();
        Fire(m_onGameDataReseted);
    }

    private static void Fire(List<Action> hooks)
    {
        for (int i = 0; i < hooks.Count; i++) hooks[i]();
    }
}
