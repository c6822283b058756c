using System.Globalization;
using System.Text.Json;

namespace TQ.Save;

/// <summary>
/// "Export my progress" and "import": every save file in one JSON file
/// (<c>{"format":"palisade-progress","version":1,"files":{"save_ranger.dat":{...},...}}</c>, each entry the
/// save file's own document). An import checks the whole file before it replaces anything, keeps the state
/// it replaces as an export of its own, and writes each file as a save does.
/// </summary>
public static class SaveTransfer
{
    public const string FORMAT = "palisade-progress";
    public const int FORMAT_VERSION = 1;
    public const string BEFORE_IMPORT_PREFIX = "before-import-";
    private const string LOG_TAG = "[TQ.SaveTransfer]";

    /// <summary>
    /// A save file of the export. <paramref name="VersionKey"/>, when given, names an int value of the file
    /// that must not exceed <paramref name="MaxVersion"/> (the game's data version).
    /// </summary>
    public readonly record struct KeptFile(string Name, string? VersionKey = null, int MaxVersion = 0);

    /// <summary>What happened, as a localisation term and its arguments.</summary>
    public readonly record struct Result(bool Ok, string Term, params object?[] Args)
    {
        public string Text => LocalisationManager.Format(Term, Args);
        public override string ToString() => Text;
    }

    /// <summary>An import went through this session; the game's state in memory is the replaced one.</summary>
    public static bool ImportedThisSession { get; private set; }

    internal static void Reset() => ImportedThisSession = false;

    private static string? PathOf(string name)
    {
        var dir = TQ.Native.Storage.GetInternalStoragePath();
        return string.IsNullOrEmpty(dir) ? null : Path.Combine(dir, name);
    }

    // ---- export ----

    public static Result Export(string target, IReadOnlyList<KeptFile> files)
    {
        if (SaveGuard.IsLocked) return new(false, "SAVES_EXPORT_NEWER");
        var documents = new List<(string Name, byte[] Bytes)>();
        foreach (var f in files)
        {
            var doc = new LocalSaveFile(f.Name).LoadForExport();
            if (doc != null) documents.Add((f.Name, doc.Serialize()));
        }
        if (SaveGuard.IsLocked) return new(false, "SAVES_EXPORT_NEWER");
        if (documents.Count == 0) return new(false, "SAVES_EXPORT_NOTHING");
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Engine.SafeFile.RemoveStaleTemporaries(target);
            Engine.SafeFile.WriteAtomic(target, Bundle(documents), backupPath: null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Engine.Log.Error($"{LOG_TAG} could not write '{target}': {e.Message}");
            return new(false, "SAVES_EXPORT_FAILED", Path.GetFileName(target));
        }
        return new(true, "SAVES_EXPORTED", target);
    }

    private static byte[] Bundle(List<(string Name, byte[] Bytes)> documents)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FORMAT);
            w.WriteNumber("version", FORMAT_VERSION);
            w.WriteString("exported", DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            w.WriteStartObject("files");
            foreach (var (name, bytes) in documents)
            {
                w.WritePropertyName(name);
                w.WriteRawValue(bytes);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    // ---- import ----

    /// <summary>
    /// Replaces the save files with those of an export. Nothing is touched unless the whole file reads:
    /// right format and version, every expected save present and complete, no unknown entry.
    /// </summary>
    public static Result Import(string source, IReadOnlyList<KeptFile> files)
    {
        if (SaveGuard.IsLocked) return new(false, "SAVES_IMPORT_LOCKED");
        var checkedFiles = Check(source, files, out var refusal);
        if (checkedFiles == null) return refusal;

        // What the import replaces is kept as an export of its own, and the import waits for it.
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var keepPath = PathOf(BEFORE_IMPORT_PREFIX + stamp + ".json");
        if (keepPath == null) return new(false, "SAVES_IMPORT_FAILED", Path.GetFileName(source));
        for (int i = 2; Engine.SafeFile.KindOf(keepPath) != Engine.SafeFile.EntryKind.Missing; i++)
            keepPath = PathOf(BEFORE_IMPORT_PREFIX + stamp + "-" + i + ".json")!;
        var kept = Export(keepPath, files);
        if (!kept.Ok && kept.Term != "SAVES_EXPORT_NOTHING") return new(false, "SAVES_IMPORT_NO_BACKUP");

        foreach (var (name, bytes) in checkedFiles)
        {
            var path = PathOf(name)!;
            // The backup gets the same content, so no key of the replaced game comes back from it.
            if (!AtomicFile.Write(path, bytes, LOG_TAG) || !AtomicFile.Write(AtomicFile.BackupPath(path), bytes, LOG_TAG, keepBackup: true))
                return new(false, "SAVES_IMPORT_PARTIAL", name, Path.GetFileName(keepPath));
            SaveRotation.Keep(path, bytes, LOG_TAG);
        }
        ImportedThisSession = true;
        Engine.Log.Info(kept.Ok ? $"{LOG_TAG} imported '{source}'; the replaced saves are kept in '{keepPath}'." : $"{LOG_TAG} imported '{source}'.");
        return kept.Ok ? new(true, "SAVES_IMPORTED", Path.GetFileName(keepPath)) : new(true, "SAVES_IMPORTED_FRESH");
    }

    /// <summary>The save files of an export, each checked whole; null with the reason when any check fails.</summary>
    internal static List<(string Name, byte[] Bytes)>? Check(string source, IReadOnlyList<KeptFile> files, out Result refusal)
    {
        string shown = Path.GetFileName(source);
        refusal = new(false, "SAVES_IMPORT_UNREADABLE", shown);
        switch (Engine.SafeFile.TryRead(source, AtomicFile.MAX_FILE_BYTES * Math.Max(1, files.Count), out var raw, out _))
        {
            case Engine.SafeFile.ReadStatus.Missing: refusal = new(false, "SAVES_IMPORT_MISSING", shown); return null;
            case Engine.SafeFile.ReadStatus.Refused: return null;
        }
        try
        {
            using var json = JsonDocument.Parse(raw, new JsonDocumentOptions { MaxDepth = 20 });
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FORMAT
                || !root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v) || v < 1)
            { refusal = new(false, "SAVES_IMPORT_NOT_EXPORT", shown); return null; }
            if (v > FORMAT_VERSION) { refusal = new(false, "SAVES_IMPORT_NEWER", shown); return null; }
            if (!root.TryGetProperty("files", out var list) || list.ValueKind != JsonValueKind.Object) return null;

            var result = new List<(string, byte[])>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in list.EnumerateObject())
            {
                int index = IndexOf(files, entry.Name);
                if (index < 0 || !seen.Add(entry.Name)) return null; // a file the game does not keep, or one twice
                var bytes = System.Text.Encoding.UTF8.GetBytes(entry.Value.GetRawText());
                SaveDocument doc;
                try { doc = SaveDocument.Parse(bytes, out var unreadable); if (unreadable != null || doc.Damaged) return null; }
                catch (NewerSaveFormatException) { refusal = new(false, "SAVES_IMPORT_NEWER", shown); return null; }
                catch (FormatException) { return null; }
                var f = files[index];
                if (f.VersionKey != null && doc.TryGet(f.VersionKey, out var stored)
                    && stored.Shape == StoredValue.EShape.Single && stored.Single.TryConvert(SaveType.Int, out var ver) && ver.AsInt > f.MaxVersion)
                { refusal = new(false, "SAVES_IMPORT_NEWER", shown); return null; }
                result.Add((entry.Name, doc.Serialize()));
            }
            if (seen.Count != files.Count) return null; // an export holds every save file
            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException or System.Text.DecoderFallbackException)
        {
            return null;
        }
    }

    private static int IndexOf(IReadOnlyList<KeptFile> files, string name)
    {
        for (int i = 0; i < files.Count; i++) if (files[i].Name == name) return i;
        return -1;
    }
}
