namespace TQ.Save;

/// <summary>
/// Thrown for a save file written by a newer build: it is not damaged, only beyond this one, so it is
/// left exactly where it is.
/// </summary>
public sealed class NewerSaveFormatException : FormatException
{
    public NewerSaveFormatException(int version, int known)
        : base($"format version {version} is newer than this build reads (up to {known})") { Version = version; }

    public int Version { get; }
}

/// <summary>
/// Once a save of a newer format than this build knows is met, nothing is saved any more this session:
/// the newer files stay untouched for the build that wrote them, and the player is told why.
/// </summary>
public static class SaveGuard
{
    /// <summary>The file that locked saving; null while saving is allowed.</summary>
    public static string? NewerFile { get; private set; }

    public static bool IsLocked => NewerFile != null;

    /// <summary>The player-facing line while locked.</summary>
    public static string? Message => NewerFile == null ? null : LocalisationManager.Format("SAVE_NEWER_FORMAT", Path.GetFileName(NewerFile));

    public static void Lock(string file)
    {
        if (NewerFile != null) return;
        NewerFile = file;
        Engine.Log.Error($"[TQ.SaveFile] '{file}' was saved by a newer version of the game; it is left untouched and nothing is saved this session.");
    }

    internal static void Reset() => NewerFile = null;
}
