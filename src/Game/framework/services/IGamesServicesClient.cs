namespace TQ.Social;

public enum SignInStatus { Success = 0, Canceled = 1, Failed = 2, NotAvailable = 3 }

public enum SavedGameRequestStatus { Success = 1, TimeoutError = -1, InternalError = -2, AuthenticationError = -3, BadInputError = -4 }

/// <summary>A saved game as the service describes it.</summary>
public interface ISavedGame
{
    string Name { get; }
    DateTime LastModifiedUtc { get; }
}

/// <summary>Settles a saved game's conflict by naming the copy to keep and its content.</summary>
public interface ISavedGameConflictResolver
{
    void ChooseSavedGame(ISavedGame chosen, byte[] content);
}

/// <summary>A conflict met while opening a saved game: both copies, with their content.</summary>
public delegate void SavedGameConflictCallback(ISavedGameConflictResolver resolver,
    ISavedGame original, byte[] originalData, ISavedGame unmerged, byte[] unmergedData);

/// <summary>
/// What the game needs of a games service: sign-in, saved games, a leaderboard and achievements. Every
/// answer comes back on the main thread, at once or in a later frame. The game ships a local service; a
/// networked one fits behind the same face.
/// </summary>
public interface IGamesServicesClient
{
    bool IsAuthenticated { get; }
    void Authenticate(bool promptAlways, Action<SignInStatus> onAuthenticated);
    void SignOut();

    /// <summary>Opens a saved game; with a conflict callback conflicts are settled by the caller, else the original is kept.</summary>
    void OpenSavedGame(string name, SavedGameConflictCallback? onConflict, Action<SavedGameRequestStatus, ISavedGame?> onOpened);
    void ReadSavedGame(ISavedGame savedGame, Action<SavedGameRequestStatus, byte[]?> onRead);
    void CommitSavedGame(ISavedGame savedGame, byte[] content, Action<SavedGameRequestStatus, ISavedGame?> onCommitted);

    void ReportScore(string leaderboardId, long score);
    void ReportAchievementProgress(string achievementId, double progress);
    void IncrementAchievement(string achievementId, int steps);
    void ShowLeaderboard(string? leaderboardId);
    void ShowAchievements();
}
