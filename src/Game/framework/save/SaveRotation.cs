using System.Globalization;

namespace TQ.Save;

/// <summary>
/// Copies of each save file by calendar day, besides its ".bak": after a save, "NAME.day-YYYY-MM-DD" holds
/// that day's latest content, and only the five most recent days are kept. Each copy is written atomically
/// and the oldest are removed only after the new one is on disk, so a cut never leaves fewer good copies.
/// </summary>
internal static class SaveRotation
{
    public const string DAY_INFIX = ".day-";
    public const int KEEP = 5;

    /// <summary>The clock naming the copies (tests move it).</summary>
    internal static Func<DateTime> Clock = () => DateTime.UtcNow;

    public static string CopyPath(string path, DateTime day) =>
        path + DAY_INFIX + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The day copies of a file, newest first.</summary>
    public static List<string> Copies(string path)
    {
        var dir = Path.GetDirectoryName(path);
        var prefix = Path.GetFileName(path) + DAY_INFIX;
        var found = new List<string>();
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return found;
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*"))
            {
                var stamp = Path.GetFileName(file).Substring(prefix.Length);
                if (DateTime.TryParseExact(stamp, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) found.Add(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // The stamp sorts as text in date order.
        found.Sort((a, b) => string.CompareOrdinal(b, a));
        return found;
    }

    /// <summary>Keeps today's copy of what was just saved; a failure is logged and never fails the save.</summary>
    public static void Keep(string path, ReadOnlySpan<byte> bytes, string logTag)
    {
        try
        {
            var copy = CopyPath(path, Clock());
            Engine.SafeFile.RemoveStaleTemporaries(copy);
            Engine.SafeFile.WriteAtomic(copy, bytes, backupPath: null);
            var copies = Copies(path);
            for (int i = KEEP; i < copies.Count; i++) File.Delete(copies[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Engine.Log.Warn($"{logTag} the day copy of '{path}' could not be kept: {e.Message.TrimEnd('.', ' ')}.");
        }
    }
}
