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
/// Whole-file writes that never leave a half-written file behind: the bytes go to "NAME.tmp" in the same
/// folder and are flushed to disk, then that file replaces "NAME" by rename while the previous "NAME"
/// is kept as "NAME.bak". Unreadable files are moved aside as "NAME.corrupt-TIMESTAMP", never overwritten.
/// </summary>
internal static class AtomicFile
{
    public const string TEMP_SUFFIX = ".tmp";
    public const string BACKUP_SUFFIX = ".bak";
    public const string CORRUPT_SUFFIX = ".corrupt-";

    /// <summary>
    /// Test hook called at each step with the target path. Returning false stops the write right
    /// there without any clean-up, as a crash or power cut would; throwing acts as a failing disk.
    /// </summary>
    internal static Func<SaveWriteStep, string, bool>? StepHook;

    public static string TempPath(string path) => path + TEMP_SUFFIX;
    public static string BackupPath(string path) => path + BACKUP_SUFFIX;

    /// <summary>Writes the bytes to <paramref name="path"/> atomically; false (logged) when the disk refused.</summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, string logTag)
    {
        var temp = TempPath(path);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                if (!Step(SaveWriteStep.WritingTemp, path)) return false;
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (!Step(SaveWriteStep.TempWritten, path)) return false;
            if (File.Exists(path))
                File.Replace(temp, path, BackupPath(path), ignoreMetadataErrors: true);
            else
                File.Move(temp, path);
            Step(SaveWriteStep.Replaced, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            Engine.Log.Error($"{logTag} could not write '{path}': {e.Message.TrimEnd('.', ' ')}. The previous file is kept.");
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception) { /* the next save overwrites it */ }
            return false;
        }
    }

    private static bool Step(SaveWriteStep step, string path) => StepHook?.Invoke(step, path) ?? true;

    /// <summary>Reads a whole file; null when it does not exist.</summary>
    public static byte[]? TryReadAll(string path, string logTag)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"{logTag} could not read '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>Moves an unreadable file out of the way, keeping it for inspection, and logs why.</summary>
    public static void MoveAside(string path, string reason, string logTag)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + CORRUPT_SUFFIX + stamp;
        for (int i = 2; File.Exists(target); i++) target = path + CORRUPT_SUFFIX + stamp + "-" + i;
        try
        {
            File.Move(path, target);
            Engine.Log.Error($"{logTag} '{path}' cannot be read ({reason}); moved aside as '{Path.GetFileName(target)}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"{logTag} '{path}' cannot be read ({reason}) and could not be moved aside: {e.Message}");
        }
    }

    /// <summary>Deletes a file with its backup and any temporary left by an interrupted write.</summary>
    public static void DeleteWithCopies(string path, string logTag)
    {
        foreach (var p in new[] { path, BackupPath(path), TempPath(path) })
        {
            try { if (File.Exists(p)) File.Delete(p); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Error($"{logTag} could not delete '{p}': {e.Message}");
            }
        }
    }
}
