using System.Globalization;

namespace TQ.Save;

/// <summary>Points of an atomic write, for tests that cut a save short or make the disk fail.</summary>
internal enum SaveWriteStep
{
    /// <summary>The temporary file is open and about to receive the bytes.</summary>
    WritingTemp,
    /// <summary>The temporary file is complete and flushed; the real file is still the old one.</summary>
    TempWritten,
    /// <summary>The temporary file has replaced the real file; the old one is the backup.</summary>
    Replaced,
}

/// <summary>
/// Whole-file writes that never leave a half-written file behind: the bytes go to a temporary of a unique
/// name in the same folder and are flushed to disk, then that file replaces "NAME" by rename while the
/// previous "NAME" is kept as "NAME.bak". Unreadable files are moved aside as "NAME.corrupt-TIMESTAMP",
/// never overwritten; links, pipes and devices are never opened.
/// </summary>
internal static class AtomicFile
{
    public const string BACKUP_SUFFIX = ".bak";
    public const string CORRUPT_SUFFIX = ".corrupt-";
    public const int MAX_FILE_BYTES = Engine.SafeFile.DEFAULT_MAX_BYTES;

    /// <summary>
    /// Test hook called at each step with the target path. Returning false stops the write right
    /// there without any clean-up, as a crash or power cut would; throwing acts as a failing disk.
    /// </summary>
    internal static Func<SaveWriteStep, string, bool>? StepHook;

    public static string BackupPath(string path) => path + BACKUP_SUFFIX;

    /// <summary>
    /// Writes the bytes to <paramref name="path"/> atomically; false (logged) when the disk refused.
    /// With <paramref name="keepBackup"/> the current file is not rotated into the backup (it failed a
    /// check, and the backup is the last good copy).
    /// </summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, string logTag, bool keepBackup = false)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Engine.SafeFile.RemoveStaleTemporaries(path);
            bool completed = false;
            Engine.SafeFile.WriteAtomic(path, bytes, keepBackup ? null : BackupPath(path),
                beforeWrite: () => Step(SaveWriteStep.WritingTemp, path),
                beforeReplace: () => completed = Step(SaveWriteStep.TempWritten, path));
            if (!completed) return false;
            Step(SaveWriteStep.Replaced, path);
            SaveHealth.Report(true, path, null);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            Engine.Log.Error($"{logTag} could not write '{path}': {e.Message.TrimEnd('.', ' ')}. The previous file is kept.");
            SaveHealth.Report(false, path, e.Message.TrimEnd('.'));
            return false;
        }
    }

    private static bool Step(SaveWriteStep step, string path) => StepHook?.Invoke(step, path) ?? true;

    /// <summary>
    /// Reads a whole file; null when it does not exist or cannot be used. A link, a special file or a file
    /// far larger than any save is moved aside (logged) and never opened or read to its end.
    /// </summary>
    public static byte[]? TryReadAll(string path, string logTag)
    {
        switch (Engine.SafeFile.TryRead(path, MAX_FILE_BYTES, out var bytes, out var reason))
        {
            case Engine.SafeFile.ReadStatus.Ok: return bytes;
            case Engine.SafeFile.ReadStatus.Refused: MoveAside(path, reason ?? "unreadable", logTag); return null;
            default: return null;
        }
    }

    /// <summary>Moves an unreadable file out of the way, keeping it for inspection, and logs why.</summary>
    public static void MoveAside(string path, string reason, string logTag)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + CORRUPT_SUFFIX + stamp;
        for (int i = 2; Engine.SafeFile.KindOf(target) != Engine.SafeFile.EntryKind.Missing; i++) target = path + CORRUPT_SUFFIX + stamp + "-" + i;
        try
        {
            if (Engine.SafeFile.KindOf(path) == Engine.SafeFile.EntryKind.Directory) Directory.Move(path, target);
            else File.Move(path, target);
            Engine.Log.Error($"{logTag} '{path}' cannot be read ({reason}); moved aside as '{Path.GetFileName(target)}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"{logTag} '{path}' cannot be read ({reason}) and could not be moved aside: {e.Message}");
        }
    }

    /// <summary>Deletes a file with its backup and its day copies.</summary>
    public static void DeleteWithCopies(string path, string logTag)
    {
        foreach (var p in new[] { path, BackupPath(path) }.Concat(SaveRotation.Copies(path)))
        {
            try { if (Engine.SafeFile.KindOf(p) != Engine.SafeFile.EntryKind.Missing) File.Delete(p); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Error($"{logTag} could not delete '{p}': {e.Message}");
            }
        }
    }
}

/// <summary>Whether the last save reached the disk; the hosts show a failure on screen until a save succeeds again.</summary>
public static class SaveHealth
{
    /// <summary>The player-facing line for the last failed save; null once a save went through.</summary>
    public static string? Problem => SaveGuard.Message ?? m_failure;
    private static string? m_failure;

    internal static void Report(bool ok, string path, string? reason)
    {
        m_failure = ok ? null : $"Saving failed: {Path.GetFileName(path)} could not be written. The game tries again at the next save.";
    }
}
