using System.Text;
using Engine;

namespace TQ.Social;

/// <summary>
/// The games-services layer: sign-in and the cloud saved games. On the desktop the service is
/// emulated by a folder of its own ("cloud" in the data folder), one file per saved game. What comes
/// back from it is treated as outside input: unreadable or oversized content answers "no data".
/// </summary>
public sealed class GoogleGamesManager : Component
{
    public enum CloudSaveResolution { UseOriginalData = 0, UseUnmergedData = 1, UseLatestData = 2 }

    /// <summary>Decides between two conflicting saved games, given as text.</summary>
    public delegate CloudSaveResolution OnResolveCloudSaveConflict(string originalData, string unmergedData);

    public const string CLOUD_FOLDER = "cloud";
    /// <summary>Saved games larger than this are refused in both directions.</summary>
    public const int MAX_SAVED_GAME_BYTES = 4 * 1024 * 1024;
    private const string LOG_TAG = "[GoogleGamesManager] ";

    private static GoogleGamesManager? s_instance;

    /// <summary>Cloud saves are enabled.</summary>
    public bool m_savedGames = true;

    public static GoogleGamesManager? Instance => s_instance != null && !s_instance.isDestroyed ? s_instance : null;

    /// <summary>Whether the player is signed in to the (emulated) service.</summary>
    public static bool IsLoggedIn { get; private set; }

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

    public static void SignIn() => SignIn(false, null);

    /// <summary>The emulated service accepts every sign-in.</summary>
    public static void SignIn(bool force, Action<bool>? onAuthenticated)
    {
        if (!IsLoggedIn)
        {
            IsLoggedIn = true;
            Log("SignIn success = True");
        }
        onAuthenticated?.Invoke(IsLoggedIn);
    }

    public static void SignOut() => IsLoggedIn = false;

    private static bool CloudAvailable => IsLoggedIn && Instance is { m_savedGames: true };

    private static string? SavedGamePath(string fileName)
    {
        // A saved game is addressed by a plain name; anything that could leave the folder is refused.
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or "..")
        {
            Log("refusing saved game name '" + fileName + "'");
            return null;
        }
        var dir = TQ.Native.Storage.GetInternalStoragePath();
        return string.IsNullOrEmpty(dir) ? null : Path.Combine(dir, CLOUD_FOLDER, fileName);
    }

    /// <summary>
    /// Fetches a saved game's text and hands it to <paramref name="onCloudSaveLoaded"/>, or null when there is
    /// no usable cloud data (signed out, saved games off, nothing stored, unreadable). The emulated service
    /// answers before this returns and never reports conflicts.
    /// </summary>
    public static void LoadCloudSave(string fileName, Action<string?> onCloudSaveLoaded, OnResolveCloudSaveConflict? onResolveConflict)
    {
        if (!CloudAvailable || SavedGamePath(fileName) is not { } path) { onCloudSaveLoaded(null); return; }
        string? text = null;
        try
        {
            var status = SafeFile.TryRead(path, MAX_SAVED_GAME_BYTES, out var bytes, out var reason);
            if (status == SafeFile.ReadStatus.Refused)
                Log($"OnSavedGameOpenedForLoad read status = BadInputError ({reason})");
            else if (status == SafeFile.ReadStatus.Ok && bytes!.Length > 0)
            {
                text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
                Log("OnSavedGameOpenedForLoad read status = Success");
            }
        }
        catch (DecoderFallbackException e)
        {
            Log("OnSavedGameOpenedForLoad read status = InternalError (" + e.Message + ")");
            text = null;
        }
        onCloudSaveLoaded(string.IsNullOrEmpty(text) ? null : text);
    }

    /// <summary>Stores a saved game's text; does nothing when signed out or saved games are off.</summary>
    public static void SaveCloudSave(string fileName, string saveData, OnResolveCloudSaveConflict? onResolveConflict)
    {
        if (!CloudAvailable || SavedGamePath(fileName) is not { } path) return;
        var bytes = Encoding.UTF8.GetBytes(saveData);
        if (bytes.Length > MAX_SAVED_GAME_BYTES) { Log("OnSavedGameOpenedForSave write status = BadInputError"); return; }
        bool ok = TQ.Save.AtomicFile.Write(path, bytes, LOG_TAG.TrimEnd());
        Log("OnSavedGameOpenedForSave write status = " + (ok ? "Success" : "InternalError"));
    }

    /// <summary>Reports the days survived to the leaderboard (only while signed in).</summary>
    public static void PostLeaderboardScore(long score)
    {
        if (IsLoggedIn) Log("leaderboard score " + score);
    }
}
