namespace TQ.Save;

/// <summary>
/// One keyed save file in the persistent data folder. Writes are collected between
/// <see cref="StartWrite"/> and <see cref="EndWrite"/> and merged into the file in one atomic
/// replace: written keys take their new values, keys the pass did not write keep theirs.
/// An unreadable file is moved aside and its backup used; a value stored with an unexpected
/// type is taken from the backup when that holds it.
/// </summary>
public sealed class LocalSaveFile : SaveFile
{
    public const string FILE_EXTENSION = ".dat";
    private const string LOG_TAG = "[TQ.SaveFile]";

    private string m_fileName;
    private SaveDocument? m_writer;
    private bool m_replaceOnCommit;
    private Reader? m_reader;
    /// <summary>Values a read found of the wrong type and took from the backup; the next save keeps them and the backup.</summary>
    private SaveDocument? m_repairs;

    public LocalSaveFile(string fileName)
    {
        if (!fileName.Contains(FILE_EXTENSION, StringComparison.Ordinal)) fileName += FILE_EXTENSION;
        m_fileName = fileName.Replace(' ', '_');
    }

    public string FileName => m_fileName;
    public string FilePath => m_fileName;
    public string GetFilePath() => m_fileName;

    /// <summary>Where the file lives on disk; null when the data folder cannot be found.</summary>
    public string? FullPath => FullPathOf(m_fileName);

    private static string? FullPathOf(string fileName)
    {
        var dir = TQ.Native.Storage.GetInternalStoragePath();
        return string.IsNullOrEmpty(dir) ? null : Path.Combine(dir, fileName);
    }

    // ---- writing ----

    public void StartWrite()
    {
        if (m_writer != null) EndWrite();
        m_writer = new SaveDocument(256);
        m_replaceOnCommit = false;
    }

    /// <summary>
    /// Makes the open write pass replace the file's whole content instead of merging into it,
    /// so keys this pass does not write are dropped (a new game must not inherit old per-item keys).
    /// </summary>
    public void DiscardUnwrittenKeys()
    {
        if (m_writer == null) { Engine.Log.Dev(LOG_TAG + " DiscardUnwrittenKeys, writer is null! Have you forgot to call StartWrite() first?."); return; }
        m_replaceOnCommit = true;
    }

    internal override bool CanWrite(string key)
    {
        if (m_writer != null) return true;
        Engine.Log.Dev(LOG_TAG + " Write, writer is null! Have you forgot to call StartWrite() first?.");
        return false;
    }

    internal override void Put(string key, in SaveValue value) => m_writer!.Set(key, StoredValue.OfSingle(value));

    internal override void PutArray(string key, SaveType elementType, SaveValue[] values) =>
        m_writer!.Set(key, StoredValue.OfArray(elementType, values));

    internal override void PutDictionary(string key, SaveType keyType, SaveType valueType, (SaveValue Key, SaveValue Value)[] entries) =>
        m_writer!.Set(key, StoredValue.OfDictionary(keyType, valueType, entries));

    /// <summary>
    /// Commits the open write pass to disk and closes it. Returns false, with the reason logged,
    /// when nothing could be written; the file on disk is then the previous one, untouched.
    /// </summary>
    public bool EndWrite()
    {
        var writer = m_writer;
        if (writer == null) return false;
        m_writer = null;
        var path = FullPath;
        if (path == null) { Engine.Log.Error($"{LOG_TAG} no data folder; '{m_fileName}' was not saved."); return false; }
        if (SaveGuard.IsLocked) { Engine.Log.Warn($"{LOG_TAG} '{m_fileName}' was not saved: a save of a newer version is kept untouched."); return false; }

        SaveDocument merged;
        bool replace = m_replaceOnCommit;
        m_replaceOnCommit = false;
        // The current file becomes the backup only when it passed every check: a damaged one never
        // takes the place of the last good copy.
        var current = LoadBestCopy(path, out _, out bool healthy);
        if (SaveGuard.IsLocked) return false; // the file on disk turned out to be of a newer version
        var repairs = m_repairs;
        m_repairs = null;
        if (repairs != null) healthy = false;
        if (replace)
            merged = writer;
        else
        {
            merged = current ?? new SaveDocument(writer.Count);
            if (repairs != null) foreach (var (key, value) in repairs.Values) merged.Set(key, value);
            foreach (var (key, value) in writer.Values) merged.Set(key, value);
        }
        var bytes = merged.Serialize();
        if (!AtomicFile.Write(path, bytes, LOG_TAG, keepBackup: !healthy)) return false;
        // A pass that dropped keys writes its backup too, so no dropped key comes back from an older copy.
        if (replace) AtomicFile.Write(AtomicFile.BackupPath(path), bytes, LOG_TAG, keepBackup: true);
        SaveRotation.Keep(path, bytes, LOG_TAG);
        return true;
    }

    // ---- reading ----

    public void StartRead()
    {
        EndRead();
        var path = FullPath;
        if (path == null) return;
        var doc = LoadBestCopy(path, out bool fromPrimary, out _);
        if (doc != null) m_reader = new Reader(doc, fromPrimary ? path : null);
    }

    public void EndRead()
    {
        if (m_reader is { Mismatched: true } r) m_repairs = r.Repairs;
        m_reader = null;
    }

    internal override bool TryGet(string key, SaveType type, out SaveValue value)
    {
        value = default;
        if (m_reader == null || string.IsNullOrEmpty(key)) return false;
        if (!m_reader.TryGet(key, out var stored)) return false;
        if (stored.Shape == StoredValue.EShape.Single && stored.Single.TryConvert(type, out value)) return true;
        // A value of another type than the game expects: the backup may still hold the right one.
        var fallback = m_reader.Fallback(key, stored, type.Kind.ToString());
        return fallback != null && fallback.Shape == StoredValue.EShape.Single && fallback.Single.TryConvert(type, out value);
    }

    internal override bool TryGetArray(string key, SaveType elementType, out SaveValue[] values)
    {
        values = Array.Empty<SaveValue>();
        if (m_reader == null || string.IsNullOrEmpty(key) || !m_reader.TryGet(key, out var stored)) return false;
        if (ConvertArray(stored, elementType, out values)) return true;
        var fallback = m_reader.Fallback(key, stored, elementType.Kind + "[]");
        return fallback != null && ConvertArray(fallback, elementType, out values);
    }

    private static bool ConvertArray(StoredValue stored, SaveType elementType, out SaveValue[] values)
    {
        values = Array.Empty<SaveValue>();
        if (stored.Shape != StoredValue.EShape.Array) return false;
        var result = new SaveValue[stored.Elements!.Length];
        for (int i = 0; i < result.Length; i++)
            if (!stored.Elements[i].TryConvert(elementType, out result[i])) return false;
        values = result;
        return true;
    }

    internal override bool TryGetDictionary(string key, SaveType keyType, SaveType valueType, out List<(SaveValue Key, SaveValue Value)> entries)
    {
        entries = new();
        if (m_reader == null || string.IsNullOrEmpty(key) || !m_reader.TryGet(key, out var stored)) return false;
        if (ConvertDictionary(stored, keyType, valueType, out entries)) return true;
        var fallback = m_reader.Fallback(key, stored, keyType.Kind + "->" + valueType.Kind);
        return fallback != null && ConvertDictionary(fallback, keyType, valueType, out entries);
    }

    private static bool ConvertDictionary(StoredValue stored, SaveType keyType, SaveType valueType, out List<(SaveValue, SaveValue)> entries)
    {
        entries = new();
        if (stored.Shape != StoredValue.EShape.Dictionary) return false;
        foreach (var (k, v) in stored.Entries!)
        {
            if (!k.TryConvert(keyType, out var kk) || !v.TryConvert(valueType, out var vv)) return false;
            entries.Add((kk, vv));
        }
        return true;
    }

    /// <summary>The file's content as the game would load it now; null when there is none.</summary>
    internal SaveDocument? LoadForExport() => FullPath is { } path ? LoadBestCopy(path, out _, out _) : null;

    // ---- files ----

    public bool IsFileExist() => FullPath is { } p && File.Exists(p);

    public static bool IsFileExist(string filePath) => FullPathOf(filePath) is { } p && File.Exists(p);

    /// <summary>Deletes the file together with its backup, so nothing of it comes back at the next load.</summary>
    public void Delete()
    {
        EndRead();
        if (FullPath is { } p) AtomicFile.DeleteWithCopies(p, LOG_TAG);
    }

    public static void Delete(string fileName)
    {
        if (FullPathOf(fileName) is { } p) AtomicFile.DeleteWithCopies(p, LOG_TAG);
    }

    public void ChangeFileName(string newFileName)
    {
        if (!newFileName.Contains(FILE_EXTENSION, StringComparison.Ordinal)) newFileName += FILE_EXTENSION;
        m_fileName = newFileName;
    }

    /// <summary>Files always live in the data folder; the path cannot be changed.</summary>
    public void ChangeFilePath(string newFilePath) { }

    public string GetIdentifierName(string key) => m_fileName + "?tag=" + key;

    // ---- loading with fallbacks ----

    /// <summary>
    /// The best readable copy of the file: the file itself, else its backup. Files that cannot be
    /// parsed are moved aside (and logged) so they are never overwritten. Entries of the file that
    /// cannot be read, and keys it lacks that the backup holds, are taken from the backup.
    /// <paramref name="primaryHealthy"/> is false when the file itself failed any of these checks:
    /// it must then not be rotated over the backup.
    /// </summary>
    private static SaveDocument? LoadBestCopy(string path, out bool fromPrimary, out bool primaryHealthy)
    {
        fromPrimary = false;
        primaryHealthy = true;
        var primary = TryLoad(path, out var unreadable, out bool primaryRefused);
        var backupPath = AtomicFile.BackupPath(path);
        if (primary != null)
        {
            fromPrimary = true;
            var backup = TryLoad(backupPath, out _, out _);
            int restored = 0;
            var lost = new List<string>();
            if (unreadable != null)
                foreach (var key in unreadable)
                    if (backup != null && backup.TryGet(key, out var v)) { primary.Set(key, v); restored++; }
                    else lost.Add(key);
            var missing = new List<string>();
            if (backup != null)
                foreach (var (key, v) in backup.Values)
                    if (!primary.TryGet(key, out _) && (unreadable == null || !unreadable.Contains(key))) { primary.Set(key, v); missing.Add(key); }
            if (unreadable != null || primary.Damaged)
                Engine.Log.Error($"{LOG_TAG} '{path}': {(unreadable?.Count ?? 0)} value(s) could not be read ({string.Join(", ", unreadable ?? new())}); {restored} taken from the backup.");
            if (missing.Count > 0)
                Engine.Log.Error($"{LOG_TAG} '{path}' lacks {missing.Count} key(s) its backup holds ({string.Join(", ", missing.Take(8))}{(missing.Count > 8 ? ", ..." : "")}); taken from the backup.");
            primaryHealthy = !primary.Damaged && unreadable == null && missing.Count == 0;
            return primary;
        }
        if (primaryRefused) primaryHealthy = false;
        if (SaveGuard.IsLocked) return null; // an older copy must not stand in for a newer file
        var fromBackup = TryLoad(backupPath, out _, out _);
        if (fromBackup != null) { Engine.Log.Warn($"{LOG_TAG} '{Path.GetFileName(path)}' is missing or unreadable; its backup was loaded."); return fromBackup; }
        // The file and its backup are both lost: the newest day copy that reads is the last good state.
        foreach (var copy in SaveRotation.Copies(path))
        {
            var fromCopy = TryLoad(copy, out var bad, out _);
            if (fromCopy == null || bad != null) continue;
            Engine.Log.Warn($"{LOG_TAG} '{Path.GetFileName(path)}' and its backup are unreadable; the day copy '{Path.GetFileName(copy)}' was loaded.");
            return fromCopy;
        }
        return null;
    }

    private static SaveDocument? TryLoad(string path, out List<string>? unreadableKeys, out bool refused)
    {
        unreadableKeys = null;
        refused = false;
        var bytes = AtomicFile.TryReadAll(path, LOG_TAG);
        if (bytes == null) { refused = Engine.SafeFile.KindOf(path) != Engine.SafeFile.EntryKind.Missing; return null; }
        try
        {
            return SaveDocument.Parse(bytes, out unreadableKeys);
        }
        catch (NewerSaveFormatException)
        {
            SaveGuard.Lock(path);
            refused = true;
            return null;
        }
        catch (FormatException e)
        {
            AtomicFile.MoveAside(path, e.Message, LOG_TAG);
            refused = true;
            return null;
        }
    }

    /// <summary>An open reader: the loaded document, and the backup, read only if a value needs it.</summary>
    private sealed class Reader
    {
        private readonly SaveDocument m_doc;
        private readonly string? m_primaryPath;
        private SaveDocument? m_backup;
        private bool m_backupLoaded;

        /// <summary>A value of the wrong type was met; <see cref="Repairs"/> holds what the backup gave for it.</summary>
        public bool Mismatched { get; private set; }
        public readonly SaveDocument Repairs = new();

        public Reader(SaveDocument doc, string? primaryPath) { m_doc = doc; m_primaryPath = primaryPath; }

        public bool TryGet(string key, out StoredValue value) => m_doc.TryGet(key, out value);

        public StoredValue? Fallback(string key, StoredValue stored, string expected)
        {
            Engine.Log.Warn($"{LOG_TAG} '{key}' holds a {stored.Tag} value where {expected} is expected.");
            Mismatched = true;
            if (m_primaryPath == null) return null;
            if (!m_backupLoaded)
            {
                m_backupLoaded = true;
                m_backup = TryLoad(AtomicFile.BackupPath(m_primaryPath), out _, out _);
            }
            Mismatched = true;
            if (m_backup == null || !m_backup.TryGet(key, out var v)) return null;
            Repairs.Set(key, v);
            return v;
        }
    }
}
