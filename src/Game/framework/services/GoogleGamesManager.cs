using System.Text;
using Engine;

namespace TQ.Social;

/// <summary>
/// The games-services layer: sign-in, the cloud saved game in both directions with a bounded wait and a
/// conflict rule given by the caller, the leaderboard and achievements. It talks to a service through
/// <see cref="IGamesServicesClient"/>; the game's own service keeps everything in a folder (see
/// <see cref="LocalGamesServices"/>). Every operation is harmless when signed out: it returns at once, and a
/// cloud load answers "no data".
/// </summary>
public sealed class GoogleGamesManager : Component
{
    public enum CloudSaveResolution { UseOriginalData = 0, UseUnmergedData = 1, UseLatestData = 2 }

    /// <summary>Decides between two conflicting saved games, given as text.</summary>
    public delegate CloudSaveResolution OnResolveCloudSaveConflict(string originalData, string unmergedData);

    public const string CLOUD_FOLDER = "cloud";
    /// <summary>Saved games larger than this are refused in both directions.</summary>
    public const int MAX_SAVED_GAME_BYTES = 4 * 1024 * 1024;
    /// <summary>Seconds of real time a cloud load (or save) may take before it is given up.</summary>
    public const float LOAD_CLOUD_SAVE_TIMEOUT = 15.0f;
    /// <summary>Preference: the folder of the cloud, when the player chose one.</summary>
    public const string PREF_CLOUD_FOLDER = "TQ.Social.CloudFolder";
    /// <summary>Preference: 0 when the player switched the games services off (the game plays local-only).</summary>
    public const string PREF_SIGN_IN_ENABLED = "TQ.Social.SignInEnabled";
    private const string LOG_TAG = "[GoogleGamesManager] ";

    private static GoogleGamesManager? s_instance;
    private static IGamesServicesClient? s_client;

    public bool m_savedGames = true;
    public bool m_requestUserEmail, m_requestServerAuthCode, m_requestIDToken;
    public string m_leaderboardID = "";

    private static bool m_authenticating;
    private static bool m_isSavingCloudSave;
    private static bool m_isLoadingCloudSave;
    // Each request has a number; answers to a request given up (timed out, replaced) are ignored.
    private static int s_loadRequest, s_saveRequest;
    private static float s_loadElapsed, s_saveElapsed;
    private static readonly List<Action<string?>> s_loadCallbacks = new();

    public static GoogleGamesManager? Instance => s_instance != null && !s_instance.isDestroyed ? s_instance : null;

    /// <summary>The folder given on the command line; it wins over the preference. A host setting: a reset keeps it.</summary>
    public static string? CloudDirectoryOverride { get; set; }

    /// <summary>Where the local service keeps the cloud: the command line, the preference, or "cloud" in the data folder.</summary>
    public static string? CloudDirectory
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(CloudDirectoryOverride)) return CloudDirectoryOverride;
            var chosen = Preferences.GetString(PREF_CLOUD_FOLDER, "");
            if (!string.IsNullOrWhiteSpace(chosen)) return chosen;
            var dir = TQ.Native.Storage.GetInternalStoragePath();
            return string.IsNullOrEmpty(dir) ? null : Path.Combine(dir, CLOUD_FOLDER);
        }
    }

    /// <summary>Points the cloud at another folder (empty: back to the data folder's).</summary>
    public static void SetCloudDirectory(string? folder) => Preferences.SetString(PREF_CLOUD_FOLDER, folder?.Trim() ?? "");

    /// <summary>Whether signing in is allowed; switched off, the game plays local-only.</summary>
    public static bool SignInEnabled
    {
        get => Preferences.GetInt(PREF_SIGN_IN_ENABLED, 1) != 0;
        set
        {
            Preferences.SetInt(PREF_SIGN_IN_ENABLED, value ? 1 : 0);
            if (!value) SignOut();
        }
    }

    /// <summary>The service spoken to; the game's own local one unless another is installed.</summary>
    public static IGamesServicesClient Client
    {
        get => s_client ??= new LocalGamesServices(() => CloudDirectory);
        set => s_client = value;
    }

    public static bool IsLoggedIn => SignInEnabled && Client.IsAuthenticated;
    public static bool IsLoadingCloudSave => m_isLoadingCloudSave;
    public static bool IsSavingCloudSave => m_isSavingCloudSave;

    /// <summary>Back to a fresh process: the local service, signed out, nothing running.</summary>
    public static void ResetState()
    {
        s_client?.SignOut();
        s_client = null;
        m_authenticating = m_isSavingCloudSave = m_isLoadingCloudSave = false;
        s_loadRequest++; s_saveRequest++;
        s_loadElapsed = s_saveElapsed = 0;
        s_loadCallbacks.Clear();
    }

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

    public static void Log(string message) => Engine.Log.Dev(LOG_TAG + message);

    // ---- sign-in ----

    public static void SignIn() => SignIn(false, null);

    public static void SignIn(bool force, Action<bool>? onAuthenticated)
    {
        if (IsLoggedIn || m_authenticating || !SignInEnabled)
        {
            onAuthenticated?.Invoke(IsLoggedIn);
            return;
        }
        m_authenticating = true;
        Client.Authenticate(force, status =>
        {
            bool success = status == SignInStatus.Success && SignInEnabled;
            Log("SignIn success = " + (success ? "True" : "False"));
            m_authenticating = false;
            onAuthenticated?.Invoke(success);
        });
    }

    public static void SignOut()
    {
        s_client?.SignOut();
        m_authenticating = false;
    }

    private static bool CloudAvailable => IsLoggedIn && Instance is not { m_savedGames: false };

    // ---- cloud load ----

    /// <summary>
    /// Fetches a saved game's text for <paramref name="onCloudSaveLoaded"/>, or none when there is no usable
    /// cloud data, an error, or no answer within the time-out. A caller arriving while a load runs is
    /// answered with that load's result.
    /// </summary>
    public static void LoadCloudSave(string fileName, Action<string?> onCloudSaveLoaded, OnResolveCloudSaveConflict? onResolveConflict)
    {
        if (!CloudAvailable) { onCloudSaveLoaded(null); return; }
        s_loadCallbacks.Add(onCloudSaveLoaded);
        if (m_isLoadingCloudSave) return;

        m_isLoadingCloudSave = true;
        s_loadElapsed = 0;
        int request = ++s_loadRequest;
        Client.OpenSavedGame(fileName, Conflicts(onResolveConflict, () => request == s_loadRequest && m_isLoadingCloudSave), (status, game) =>
        {
            if (request != s_loadRequest || !m_isLoadingCloudSave) return;
            Log("OnSavedGameOpenedForLoad opened status = " + status);
            if (status != SavedGameRequestStatus.Success || game == null) { FinishLoad(null); return; }
            Client.ReadSavedGame(game, (readStatus, bytes) =>
            {
                if (request != s_loadRequest || !m_isLoadingCloudSave) return;
                Log("OnSavedGameOpenedForLoad read status = " + readStatus);
                FinishLoad(readStatus == SavedGameRequestStatus.Success ? Decode(bytes) : null);
            });
        });
    }

    private static void FinishLoad(string? text)
    {
        m_isLoadingCloudSave = false;
        s_loadRequest++;
        var callbacks = s_loadCallbacks.ToArray();
        s_loadCallbacks.Clear();
        foreach (var callback in callbacks) callback(string.IsNullOrEmpty(text) ? null : text);
    }

    // What comes back from the service is outside input: invalid text or an oversized copy is no data.
    private static string? Decode(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0 || bytes.Length > MAX_SAVED_GAME_BYTES) return null;
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { Log("saved game is not valid text"); return null; }
    }

    /// <summary>The caller's rule settles a conflict; "latest" keeps the copy modified strictly later, else the unmerged one.</summary>
    private static SavedGameConflictCallback? Conflicts(OnResolveCloudSaveConflict? rule, Func<bool> stillWanted)
    {
        if (rule == null) return null;
        return (resolver, original, originalData, unmerged, unmergedData) =>
        {
            if (!stillWanted()) return;
            Log("OnSavedGameConflict Cloud save conflict");
            var choice = rule(Decode(originalData) ?? "", Decode(unmergedData) ?? "");
            bool keepOriginal = choice switch
            {
                CloudSaveResolution.UseOriginalData => true,
                CloudSaveResolution.UseUnmergedData => false,
                _ => original.LastModifiedUtc > unmerged.LastModifiedUtc,
            };
            if (keepOriginal) resolver.ChooseSavedGame(original, originalData);
            else resolver.ChooseSavedGame(unmerged, unmergedData);
        };
    }

    // ---- cloud save ----

    /// <summary>
    /// Stores a saved game's text. A save while another runs is dropped (the next one carries the whole state);
    /// a save with no answer within the time-out is given up, so later saves go through.
    /// </summary>
    public static void SaveCloudSave(string fileName, string saveData, OnResolveCloudSaveConflict? onResolveConflict)
    {
        if (!CloudAvailable || m_isSavingCloudSave) return;
        var bytes = Encoding.UTF8.GetBytes(saveData);
        if (bytes.Length > MAX_SAVED_GAME_BYTES) { Log("OnSavedGameOpenedForSave write status = BadInputError"); return; }

        m_isSavingCloudSave = true;
        s_saveElapsed = 0;
        int request = ++s_saveRequest;
        Client.OpenSavedGame(fileName, Conflicts(onResolveConflict, () => request == s_saveRequest && m_isSavingCloudSave), (status, game) =>
        {
            if (request != s_saveRequest || !m_isSavingCloudSave) return;
            Log("OnSavedGameOpenedForSave opened status = " + status);
            if (status != SavedGameRequestStatus.Success || game == null) { FinishSave(); return; }
            Client.CommitSavedGame(game, bytes, (writeStatus, _) =>
            {
                if (request != s_saveRequest || !m_isSavingCloudSave) return;
                Log("OnSavedGameOpenedForSave write status = " + writeStatus);
                FinishSave();
            });
        });
    }

    private static void FinishSave()
    {
        m_isSavingCloudSave = false;
        s_saveRequest++;
    }

    // ---- the time-out watcher, in real time ----

    protected override void LateUpdate() => Watch(Time.unscaledDeltaTime);

    /// <summary>Adds a frame's real time to the running requests and gives up those past the time-out.</summary>
    internal static void Watch(float unscaledDeltaTime)
    {
        if (m_isLoadingCloudSave && (s_loadElapsed += unscaledDeltaTime) >= LOAD_CLOUD_SAVE_TIMEOUT)
        {
            Log("cloud load timed out");
            FinishLoad(null);
        }
        if (m_isSavingCloudSave && (s_saveElapsed += unscaledDeltaTime) >= LOAD_CLOUD_SAVE_TIMEOUT)
        {
            Log("cloud save timed out");
            FinishSave();
        }
    }

    // ---- leaderboard and achievements ----

    public static void ShowAllLeaderboards()
    {
        if (IsLoggedIn) Client.ShowLeaderboard(null);
    }

    public static void ShowLeaderboard()
    {
        if (IsLoggedIn) Client.ShowLeaderboard(string.IsNullOrEmpty(Instance?.m_leaderboardID) ? null : Instance!.m_leaderboardID);
    }

    public static void ShowLeaderboard(string leaderboardId)
    {
        if (IsLoggedIn) Client.ShowLeaderboard(leaderboardId);
    }

    /// <summary>Reports the days survived to the game's leaderboard.</summary>
    public static void PostLeaderboardScore(long score)
    {
        if (IsLoggedIn && Instance is { } i && !string.IsNullOrEmpty(i.m_leaderboardID)) Client.ReportScore(i.m_leaderboardID, score);
    }

    public static void ShowAchievements()
    {
        if (IsLoggedIn) Client.ShowAchievements();
    }

    /// <summary>An achievement became unlocked for the first time (the notification overlay announces it).</summary>
    public static event Action<string>? AchievementUnlocked;

    internal static void OnAchievementUnlocked(string achievementID) => AchievementUnlocked?.Invoke(achievementID);

    public static void UnlockAchievement(string achievementID)
    {
        if (IsLoggedIn) Client.ReportAchievementProgress(achievementID, 100.0);
    }

    public static void RevealAchievement(string achievementID)
    {
        if (IsLoggedIn) Client.ReportAchievementProgress(achievementID, 0.0);
    }

    public static void ReportAchievementProgress(string achievementID, double progress)
    {
        if (IsLoggedIn) Client.ReportAchievementProgress(achievementID, progress);
    }

    public static void IncrementAchievementProgress(string achievementID, int steps)
    {
        if (IsLoggedIn) Client.IncrementAchievement(achievementID, steps);
    }
}

/// <summary>Lets a scene start a sign-in and react to its outcome.</summary>
public sealed class SocialSignin : Component
{
    public readonly Hook m_onSuccess = new("SocialSignin.m_onSuccess");
    public readonly Hook m_onFailed = new("SocialSignin.m_onFailed");

    public void SignIn() => GoogleGamesManager.SignIn(false, ok => (ok ? m_onSuccess : m_onFailed).Invoke());
}
