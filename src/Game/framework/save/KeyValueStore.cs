using System.Collections;
using System.Formats.Nrbf;
using System.Text;

namespace TQ.Save;

/// <summary>
/// A small keyed table with a file of its own in the data folder, holding ints, floats, strings,
/// bools and dates. The file is one serialised <see cref="Hashtable"/> in the .NET remoting binary
/// format ([MS-NRBF]), written by our own encoder and read back only through the safe NRBF decoder,
/// which never instantiates types: anything but the five value types is refused.
/// </summary>
public sealed class KeyValueStore
{
    private const string LOG_PREFIX = "TQKeyValueStore: ";
    private const string LOG_TAG = "[TQ.KeyValueStore]";

    private readonly Dictionary<string, object> m_data = new(StringComparer.Ordinal);
    private readonly string m_fileName;

    public KeyValueStore(string fileName)
    {
        m_fileName = fileName + LocalSaveFile.FILE_EXTENSION;
    }

    public string FileName => m_fileName;
    public int Count => m_data.Count;

    private static string? PathOf(string fileName)
    {
        var dir = TQ.Native.Storage.GetInternalStoragePath();
        return string.IsNullOrEmpty(dir) ? null : Path.Combine(dir, fileName);
    }

    /// <summary>Writes the whole table to its file, atomically; false (logged) when the disk refused.</summary>
    public bool Save()
    {
        var path = PathOf(m_fileName);
        if (path == null) { Engine.Log.Error($"{LOG_TAG} no data folder; '{m_fileName}' was not saved."); return false; }
        // A file that does not decode is never rotated over the backup, the last good copy.
        bool healthy = AtomicFile.TryReadAll(path, LOG_TAG) is not { } current || Decodes(current);
        return AtomicFile.Write(path, NrbfHashtable.Encode(m_data), LOG_TAG, keepBackup: !healthy);
    }

    private static bool Decodes(byte[] bytes)
    {
        try { NrbfHashtable.Decode(bytes, out _); return true; }
        catch (Exception e) when (e is not OutOfMemoryException) { return false; }
    }

    /// <summary>
    /// Replaces the table with the file's content. A missing file leaves the table unchanged; so does an
    /// unreadable one, which is moved aside (logged) and the backup of the last save tried instead.
    /// </summary>
    public void Load()
    {
        var path = PathOf(m_fileName);
        if (path == null) return;
        if (TryLoad(path)) return;
        if (TryLoad(AtomicFile.BackupPath(path)))
            Engine.Log.Warn($"{LOG_TAG} '{m_fileName}' is missing or unreadable; its backup was loaded.");
    }

    private bool TryLoad(string path)
    {
        var bytes = AtomicFile.TryReadAll(path, LOG_TAG);
        if (bytes == null) return false;
        Dictionary<string, object> table;
        try
        {
            table = NrbfHashtable.Decode(bytes, out var skipped);
            if (skipped > 0) Engine.Log.Warn($"{LOG_TAG} '{path}': {skipped} entr{(skipped == 1 ? "y" : "ies")} of unsupported type skipped.");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The file is outside input: whatever the decoder refuses, the game goes on without it.
            AtomicFile.MoveAside(path, e.Message, LOG_TAG);
            return false;
        }
        m_data.Clear();
        foreach (var (k, v) in table) m_data[k] = v;
        return true;
    }

    public void Delete()
    {
        m_data.Clear();
        if (PathOf(m_fileName) is { } p) AtomicFile.DeleteWithCopies(p, LOG_TAG);
        Engine.Log.Dev(LOG_PREFIX + m_fileName + "  file deleted!");
    }

    public static void Delete(string fileName)
    {
        if (PathOf(fileName) is { } p) AtomicFile.DeleteWithCopies(p, LOG_TAG);
    }

    public void Clear()
    {
        m_data.Clear();
        Engine.Log.Dev(LOG_PREFIX + m_fileName + "  data cleared!");
    }

    public void RemoveKey(string key)
    {
        if (m_data.Remove(key))
            Engine.Log.Dev(LOG_PREFIX + "[" + key + "] key removed from " + m_fileName);
        else
            Engine.Log.Dev(LOG_PREFIX + "You are trying to remove [" + key + "] key that doesn't exist in " + m_fileName);
    }

    public bool Contains(string key) => m_data.ContainsKey(key);

    public void SetInt(string key, int value) => m_data[key] = value;
    public void SetFloat(string key, float value) => m_data[key] = value;
    public void SetString(string key, string value) => m_data[key] = value ?? "";
    public void SetBool(string key, bool value) => m_data[key] = value;
    public void SetDateTime(string key, DateTime value) => m_data[key] = value;

    // A value stored under another type than asked for reads as the default.
    public int GetInt(string key, int defaultValue) => m_data.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue) => m_data.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue) => m_data.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public bool GetBool(string key, bool defaultValue) => m_data.TryGetValue(key, out var v) && v is bool b ? b : defaultValue;
    public DateTime GetDateTime(string key, DateTime defaultValue) => m_data.TryGetValue(key, out var v) && v is DateTime d ? d : defaultValue;
}

/// <summary>Encodes and decodes a string-keyed <see cref="Hashtable"/> in the [MS-NRBF] format.</summary>
internal static class NrbfHashtable
{
    // Record types, binary types and primitive types of [MS-NRBF] 2.1.2.
    private const byte SerializedStreamHeader = 0, SystemClassWithMembersAndTypes = 4, BinaryObjectString = 6,
        MemberPrimitiveTyped = 8, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, ArraySingleObject = 16;
    private const byte BinaryTypePrimitive = 0, BinaryTypeSystemClass = 3, BinaryTypeObjectArray = 5;
    private const byte PrimitiveBoolean = 1, PrimitiveInt32 = 8, PrimitiveSingle = 11, PrimitiveDateTime = 13;

    private const float LoadFactor = 0.72f;

    public static byte[] Encode(IReadOnlyDictionary<string, object> table)
    {
        using var ms = new MemoryStream(256 + table.Count * 32);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            const int rootId = 1, keysId = 2, valuesId = 3;
            int nextId = 4;

            w.Write(SerializedStreamHeader);
            w.Write(rootId); w.Write(-1); w.Write(1); w.Write(0);

            w.Write(SystemClassWithMembersAndTypes);
            w.Write(rootId);
            w.Write("System.Collections.Hashtable");
            string[] members = { "LoadFactor", "Version", "Comparer", "HashCodeProvider", "HashSize", "Keys", "Values" };
            w.Write(members.Length);
            foreach (var m in members) w.Write(m);
            w.Write(BinaryTypePrimitive); w.Write(BinaryTypePrimitive); w.Write(BinaryTypeSystemClass);
            w.Write(BinaryTypeSystemClass); w.Write(BinaryTypePrimitive); w.Write(BinaryTypeObjectArray); w.Write(BinaryTypeObjectArray);
            w.Write(PrimitiveSingle); w.Write(PrimitiveInt32);
            w.Write("System.Collections.IComparer"); w.Write("System.Collections.IHashCodeProvider");
            w.Write(PrimitiveInt32);

            w.Write(LoadFactor);
            w.Write(table.Count);            // version: the number of changes, as a fresh table would count
            w.Write(ObjectNull);             // default comparer
            w.Write(ObjectNull);             // default hash code provider
            w.Write(HashSize(table.Count));
            w.Write(MemberReference); w.Write(keysId);
            w.Write(MemberReference); w.Write(valuesId);

            w.Write(ArraySingleObject); w.Write(keysId); w.Write(table.Count);
            foreach (var key in table.Keys) { w.Write(BinaryObjectString); w.Write(nextId++); w.Write(key); }

            w.Write(ArraySingleObject); w.Write(valuesId); w.Write(table.Count);
            foreach (var value in table.Values)
            {
                switch (value)
                {
                    case int i: w.Write(MemberPrimitiveTyped); w.Write(PrimitiveInt32); w.Write(i); break;
                    case float f: w.Write(MemberPrimitiveTyped); w.Write(PrimitiveSingle); w.Write(f); break;
                    case bool b: w.Write(MemberPrimitiveTyped); w.Write(PrimitiveBoolean); w.Write(b); break;
                    case DateTime d: w.Write(MemberPrimitiveTyped); w.Write(PrimitiveDateTime); w.Write(DateBits(d)); break;
                    case string s: w.Write(BinaryObjectString); w.Write(nextId++); w.Write(s); break;
                    default: w.Write(ObjectNull); break;
                }
            }
            w.Write(MessageEnd);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// A date as the format stores it: the ticks of the value as it is and its kind in the top two bits.
    /// (<see cref="DateTime.ToBinary"/> would store a local time's UTC ticks, shifting it by the offset.)
    /// </summary>
    internal static long DateBits(DateTime d) => d.Ticks | ((long)d.Kind << 62);

    /// <summary>
    /// Decodes a table through the safe decoder. Throws when the payload is not a hashtable; entries whose
    /// key is not a string or whose value is not one of the five value types are skipped and counted.
    /// </summary>
    public static Dictionary<string, object> Decode(byte[] bytes, out int skipped)
    {
        skipped = 0;
        using var ms = new MemoryStream(bytes, writable: false);
        if (!NrbfDecoder.StartsWithPayloadHeader(ms)) throw new FormatException("not an NRBF payload");
        var root = NrbfDecoder.Decode(ms, leaveOpen: true);
        if (root is not ClassRecord table || !table.TypeNameMatches(typeof(Hashtable)))
            throw new FormatException("the payload is not a hashtable");
        var keys = (table.GetArrayRecord("Keys") as SZArrayRecord<SerializationRecord>)?.GetArray()
            ?? throw new FormatException("the hashtable has no keys array");
        var values = (table.GetArrayRecord("Values") as SZArrayRecord<SerializationRecord>)?.GetArray()
            ?? throw new FormatException("the hashtable has no values array");
        if (keys.Length != values.Length) throw new FormatException("the hashtable's keys and values differ in number");

        var result = new Dictionary<string, object>(keys.Length, StringComparer.Ordinal);
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i] is not PrimitiveTypeRecord<string> key) { skipped++; continue; }
            object? value = values[i] switch
            {
                PrimitiveTypeRecord<int> r => r.Value,
                PrimitiveTypeRecord<float> r => r.Value,
                PrimitiveTypeRecord<string> r => r.Value,
                PrimitiveTypeRecord<bool> r => r.Value,
                PrimitiveTypeRecord<DateTime> r => r.Value,
                _ => null,
            };
            if (value == null) { skipped++; continue; }
            result[key.Value] = value;
        }
        return result;
    }

    /// <summary>The bucket count a hashtable of this size would have: the next prime above count / load factor.</summary>
    private static int HashSize(int count)
    {
        int min = Math.Max(3, (int)(count / LoadFactor) + 1);
        for (int n = min | 1; ; n += 2)
        {
            bool prime = true;
            for (int d = 3; d * d <= n; d += 2) if (n % d == 0) { prime = false; break; }
            if (prime) return n;
        }
    }
}
