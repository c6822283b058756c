using Engine;
using System.Globalization;
using System.Text.Json;

namespace TQ.Social;

/// <summary>
/// The game's own games service, kept in a folder: each saved game is a file (its modified time is the
/// saved game's), the leaderboard keeps the best days survived with their dates, and the achievements keep
/// their progress and unlock dates. The folder may be one a sync tool mirrors between machines; a copy such
/// a tool leaves beside a saved game ("name.conflict") is a conflict to settle. Everything read back is
/// outside input: unreadable, oversized or malformed content counts as nothing stored.
/// </summary>
public sealed class LocalGamesServices : IGamesServicesClient
{
    public const string CONFLICT_SUFFIX = ".conflict";
    public const string LEADERBOARD_FILE = "leaderboard.json";
    public const string ACHIEVEMENTS_FILE = "achievements.json";
    /// <summary>Best scores kept per leaderboard.</summary>
    public const int LEADERBOARD_SIZE = 10;
    private const string LOG_TAG = "[GoogleGamesManager]";

    private readonly Func<string?> m_folder;
    private bool m_authenticated;

    /// <summary>Whether a sign-in succeeds (the player may switch the service off).</summary>
    public bool Enabled { get; set; } = true;

    /// <param name="folder">The folder the service keeps; none when no place is known.</param>
    public LocalGamesServices(Func<string?> folder) => m_folder = folder;

    public string? Folder => m_folder();

    private sealed class SavedGame : ISavedGame
    {
        public SavedGame(string name, string path, DateTime modified) { Name = name; Path = path; LastModifiedUtc = modified; }
        public string Name { get; }
        public string Path { get; }
        public DateTime LastModifiedUtc { get; }
    }

    private sealed class Resolver : ISavedGameConflictResolver
    {
        public ISavedGame? Chosen;
        public byte[]? Content;
        public void ChooseSavedGame(ISavedGame chosen, byte[] content) { Chosen = chosen; Content = content; }
    }

    public bool IsAuthenticated => m_authenticated && Enabled;

    public void Authenticate(bool promptAlways, Action<SignInStatus> onAuthenticated)
    {
        m_authenticated = Enabled && Folder != null;
        onAuthenticated(m_authenticated ? SignInStatus.Success : SignInStatus.NotAvailable);
    }

    public void SignOut() => m_authenticated = false;

    private string? PathOf(string name)
    {
        // A saved game is addressed by a plain name; anything that could leave the folder is refused.
        if (string.IsNullOrEmpty(name) || name != System.IO.Path.GetFileName(name) || name is "." or ".." || Folder is not { } dir) return null;
        return System.IO.Path.Combine(dir, name);
    }

    private static DateTime Modified(string path) => File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;

    public void OpenSavedGame(string name, SavedGameConflictCallback? onConflict, Action<SavedGameRequestStatus, ISavedGame?> onOpened)
    {
        if (!IsAuthenticated) { onOpened(SavedGameRequestStatus.AuthenticationError, null); return; }
        if (PathOf(name) is not { } path) { onOpened(SavedGameRequestStatus.BadInputError, null); return; }
        var original = new SavedGame(name, path, Modified(path));
        var copyPath = path + CONFLICT_SUFFIX;
        if (!File.Exists(copyPath)) { onOpened(SavedGameRequestStatus.Success, original); return; }

        var copy = new SavedGame(name, copyPath, Modified(copyPath));
        if (onConflict == null)
        {
            // Automatic resolution keeps the original.
            TryDelete(copyPath);
            onOpened(SavedGameRequestStatus.Success, original);
            return;
        }
        var resolver = new Resolver();
        onConflict(resolver, original, ReadBytes(path) ?? Array.Empty<byte>(), copy, ReadBytes(copyPath) ?? Array.Empty<byte>());
        if (resolver.Chosen == null || resolver.Content == null) { onOpened(SavedGameRequestStatus.InternalError, null); return; }
        bool ok = ReferenceEquals(resolver.Chosen, original) || AtomicWrite(path, resolver.Content);
        if (ok) TryDelete(copyPath);
        onOpened(ok ? SavedGameRequestStatus.Success : SavedGameRequestStatus.InternalError, new SavedGame(name, path, Modified(path)));
    }

    public void ReadSavedGame(ISavedGame savedGame, Action<SavedGameRequestStatus, byte[]?> onRead)
    {
        if (savedGame is not SavedGame g) { onRead(SavedGameRequestStatus.BadInputError, null); return; }
        if (!File.Exists(g.Path)) { onRead(SavedGameRequestStatus.Success, Array.Empty<byte>()); return; }
        var bytes = ReadBytes(g.Path);
        onRead(bytes == null ? SavedGameRequestStatus.InternalError : SavedGameRequestStatus.Success, bytes);
    }

    public void CommitSavedGame(ISavedGame savedGame, byte[] content, Action<SavedGameRequestStatus, ISavedGame?> onCommitted)
    {
        if (savedGame is not SavedGame g || content.Length > GoogleGamesManager.MAX_SAVED_GAME_BYTES)
        {
            onCommitted(SavedGameRequestStatus.BadInputError, null);
            return;
        }
        bool ok = AtomicWrite(g.Path, content);
        onCommitted(ok ? SavedGameRequestStatus.Success : SavedGameRequestStatus.InternalError, new SavedGame(g.Name, g.Path, Modified(g.Path)));
    }

    // The cloud folder is outside input: links, devices and pipes are refused, and reads stop at the cap.
    private static byte[]? ReadBytes(string path)
    {
        var status = SafeFile.TryRead(path, GoogleGamesManager.MAX_SAVED_GAME_BYTES, out var bytes, out var reason);
        if (status == SafeFile.ReadStatus.Refused) TQ.Debug.Log($"{LOG_TAG} '{path}' refused: {reason}");
        return status == SafeFile.ReadStatus.Ok ? bytes : null;
    }

    private static bool AtomicWrite(string path, byte[] bytes) => TQ.Save.AtomicFile.Write(path, bytes, LOG_TAG);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // ---- leaderboard ----

    /// <summary>One entry of the leaderboard.</summary>
    public readonly record struct Score(long Value, DateTime DateUtc);

    public void ReportScore(string leaderboardId, long score)
    {
        if (!IsAuthenticated || string.IsNullOrEmpty(leaderboardId) || score <= 0) return;
        var board = ReadJson(LEADERBOARD_FILE);
        var scores = Scores(board, leaderboardId);
        scores.Add(new Score(score, DateTime.UtcNow));
        // Best first; an equal score keeps its earliest date.
        scores.Sort((a, b) => a.Value != b.Value ? b.Value.CompareTo(a.Value) : a.DateUtc.CompareTo(b.DateUtc));
        if (scores.Count > LEADERBOARD_SIZE) scores.RemoveRange(LEADERBOARD_SIZE, scores.Count - LEADERBOARD_SIZE);
        board[leaderboardId] = scores.Select(ScoreEntry).ToList();
        WriteJson(LEADERBOARD_FILE, board);
    }

    /// <summary>The kept scores of a leaderboard, best first.</summary>
    public List<Score> GetScores(string leaderboardId) => Scores(ReadJson(LEADERBOARD_FILE), leaderboardId);

    private static List<Score> Scores(Dictionary<string, object?> board, string id)
    {
        var list = new List<Score>();
        if (!board.TryGetValue(id, out var v) || v is not JsonElement { ValueKind: JsonValueKind.Array } array) return list;
        foreach (var e in array.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) continue;
            if (!e.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out var value) || value <= 0) continue;
            list.Add(new Score(value, e.TryGetProperty("date", out var d) ? ParseDate(d) : DateTime.MinValue));
        }
        return list;
    }

    // ---- achievements ----

    /// <summary>What the service knows of one achievement.</summary>
    public readonly record struct AchievementState(double Progress, bool Revealed, int Steps, DateTime? UnlockedUtc)
    {
        public bool IsUnlocked => UnlockedUtc != null;
    }

    // The achievements as last read or written, for the folder they came from: a condition that holds again
    // (every hit of a strong arrow) is answered from memory, without touching the disk.
    private Dictionary<string, AchievementState>? m_achievements;
    private string? m_achievementsFolder;

    private Dictionary<string, AchievementState> Achievements()
    {
        var folder = Folder;
        if (m_achievements != null && m_achievementsFolder == folder) return m_achievements;
        var all = new Dictionary<string, AchievementState>(StringComparer.Ordinal);
        foreach (var (id, value) in ReadJson(ACHIEVEMENTS_FILE))
            if (value is JsonElement { ValueKind: JsonValueKind.Object } e) all[id] = Parse(e);
        m_achievementsFolder = folder;
        return m_achievements = all;
    }

    public void ReportAchievementProgress(string achievementId, double progress)
    {
        if (!IsAuthenticated || string.IsNullOrEmpty(achievementId) || !double.IsFinite(progress)) return;
        var all = Achievements();
        all.TryGetValue(achievementId, out var s);
        // Progress never goes back; reaching 100 unlocks once and keeps the first date.
        double p = Math.Max(s.Progress, Math.Clamp(progress, 0, 100));
        if (p == s.Progress && s.Revealed) return;
        Store(all, achievementId, s with { Progress = p, Revealed = true, UnlockedUtc = s.UnlockedUtc ?? (p >= 100 ? DateTime.UtcNow : null) });
        if (s.UnlockedUtc == null && p >= 100) GoogleGamesManager.OnAchievementUnlocked(achievementId);
    }

    public void IncrementAchievement(string achievementId, int steps)
    {
        if (!IsAuthenticated || string.IsNullOrEmpty(achievementId) || steps <= 0) return;
        var all = Achievements();
        all.TryGetValue(achievementId, out var s);
        Store(all, achievementId, s with { Steps = (int)Math.Min((long)s.Steps + steps, int.MaxValue), Revealed = true });
    }

    public AchievementState GetAchievement(string achievementId) =>
        Achievements().TryGetValue(achievementId, out var s) ? s : default;

    private void Store(Dictionary<string, AchievementState> all, string id, AchievementState state)
    {
        all[id] = state;
        var file = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, a) in all) file[key] = AchievementEntry(a);
        WriteJson(ACHIEVEMENTS_FILE, file);
    }

    // How a score and an achievement are stored in their files.
    private static Dictionary<string, object> ScoreEntry(Score s) => new() { ["score"] = s.Value, ["date"] = Date(s.DateUtc) };

    private static Dictionary<string, object> AchievementEntry(AchievementState a)
    {
        var entry = new Dictionary<string, object> { ["progress"] = a.Progress, ["revealed"] = a.Revealed, ["steps"] = a.Steps };
        if (a.UnlockedUtc is { } date) entry["unlocked"] = Date(date);
        return entry;
    }

    private static AchievementState Parse(JsonElement e)
    {
        double progress = e.TryGetProperty("progress", out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetDouble(out var pd) && double.IsFinite(pd) ? Math.Clamp(pd, 0, 100) : 0;
        bool revealed = e.TryGetProperty("revealed", out var r) && r.ValueKind == JsonValueKind.True;
        int steps = e.TryGetProperty("steps", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out var si) ? Math.Max(0, si) : 0;
        DateTime? unlocked = e.TryGetProperty("unlocked", out var u) && ParseDate(u) is var d && d != DateTime.MinValue ? d : null;
        return new AchievementState(progress, revealed, steps, unlocked);
    }

    // ---- files ----

    private static string Date(DateTime utc) => utc.ToString("O", CultureInfo.InvariantCulture);

    private static DateTime ParseDate(JsonElement e) =>
        e.ValueKind == JsonValueKind.String && DateTime.TryParse(e.GetString(), CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d) ? d : DateTime.MinValue;

    private Dictionary<string, object?> ReadJson(string file)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (PathOf(file) is not { } path || ReadBytes(path) is not { } bytes) return result;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return result;
            foreach (var p in doc.RootElement.EnumerateObject()) result[p.Name] = p.Value.Clone();
        }
        catch (JsonException) { Engine.Log.Dev(LOG_TAG + " " + file + " is not readable; starting it afresh"); }
        return result;
    }

    // One options object for every write: the serialiser keeps what it learns of the types in it, and
    // learning them again for each write cost milliseconds of the frame an achievement moved in.
    private static readonly JsonSerializerOptions s_writeOptions = new() { WriteIndented = true };

    private void WriteJson(string file, Dictionary<string, object?> content)
    {
        if (PathOf(file) is not { } path) return;
        AtomicWrite(path, JsonSerializer.SerializeToUtf8Bytes(content, s_writeOptions));
    }

    /// <summary>
    /// Writes a throwaway record shaped like this service's files to memory, so that the first real write
    /// (an achievement mid-battle, the score at the end of the first day) does not stop a frame while the
    /// serialiser sets itself up. Touches no file and no state of the service; safe on any thread.
    /// </summary>
    public static void WarmUpWriter()
    {
        using var kept = JsonDocument.Parse("{\"score\":1}");
        var sample = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["board"] = new List<Dictionary<string, object>> { ScoreEntry(new Score(1, DateTime.UnixEpoch)) },
            ["achievement"] = AchievementEntry(new AchievementState(1, true, 1, DateTime.UnixEpoch)),
            ["kept"] = kept.RootElement.Clone(),
        };
        JsonSerializer.SerializeToUtf8Bytes(sample, s_writeOptions);
    }

    public void ShowLeaderboard(string? leaderboardId) => Engine.Log.Dev(LOG_TAG + " leaderboard " + (leaderboardId ?? "(all)"));
    public void ShowAchievements() => Engine.Log.Dev(LOG_TAG + " achievements");
}
