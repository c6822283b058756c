using System.Text.Json;

namespace Engine;

/// <summary>
/// Small persistent key-value preferences in one JSON file in the data folder
/// (window size, chosen language). Written atomically on each Save. Read and written with the JSON document
/// and writer, not the serializer: its first use costs tens of milliseconds, and this runs before the first frame.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";
    private static Dictionary<string, JsonElement>? s_values;

    private static string FilePath => Path.Combine(Paths.DataDirectory, FileName);

    private static Dictionary<string, JsonElement> Values
    {
        get
        {
            if (s_values != null) return s_values;
            s_values = new();
            try
            {
                switch (SafeFile.TryRead(FilePath, SafeFile.DEFAULT_MAX_BYTES, out var bytes, out var reason))
                {
                    case SafeFile.ReadStatus.Ok:
                        s_values = Parse(bytes!);
                        DropUnwritable(s_values);
                        break;
                    case SafeFile.ReadStatus.Refused:
                        Log.Warn($"[Preferences] '{FilePath}' could not be read ({reason}); using defaults.");
                        break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                s_values = new();
                Log.Warn($"[Preferences] '{FilePath}' could not be read ({e.Message}); using defaults.");
            }
            return s_values;
        }
    }

    /// <summary>Entries that cannot be written back (text that is not valid, such as a lone surrogate) are dropped.</summary>
    private static void DropUnwritable(Dictionary<string, JsonElement> values)
    {
        foreach (var key in values.Keys.ToList())
        {
            try { _ = Write(new Dictionary<string, JsonElement> { [key] = values[key] }, indented: false); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
            {
                values.Remove(key);
                Log.Warn($"[Preferences] '{FileName}': the value of a key could not be read and was dropped.");
            }
        }
    }

    /// <summary>Forget the cached values (tests, or after the data folder changed).</summary>
    public static void Reload() => s_values = null;

    public static bool HasKey(string key) => Values.ContainsKey(key);
    public static void DeleteKey(string key) { Values.Remove(key); Save(); }

    public static string GetString(string key, string defaultValue = "")
    {
        if (!Values.TryGetValue(key, out var v) || v.ValueKind != JsonValueKind.String) return defaultValue;
        try { return v.GetString() ?? defaultValue; }
        catch (InvalidOperationException) { return defaultValue; } // not valid text (a lone surrogate)
    }
    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : defaultValue;

    public static void SetString(string key, string value) { Values[key] = Element(w => w.WriteStringValue(value)); Save(); }
    public static void SetInt(string key, int value) { Values[key] = Element(w => w.WriteNumberValue(value)); Save(); }
    public static void SetFloat(string key, float value) { Values[key] = Element(w => w.WriteNumberValue(value)); Save(); }

    /// <summary>The keys of a file; a later copy of a key wins. Anything but an object is refused.</summary>
    private static Dictionary<string, JsonElement> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not an object of keys");
        var values = new Dictionary<string, JsonElement>();
        foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
        return values;
    }

    private static byte[] Write(Dictionary<string, JsonElement> values, bool indented)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in values)
            {
                w.WritePropertyName(key);
                value.WriteTo(w);
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static JsonElement Element(Action<Utf8JsonWriter> write)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64);
        using (var w = new Utf8JsonWriter(buffer)) write(w);
        using var doc = JsonDocument.Parse(buffer.WrittenMemory);
        return doc.RootElement.Clone();
    }

    /// <summary>Writes the file; false (reported as an error) when the disk refused, the previous file kept.</summary>
    public static bool Save()
    {
        try
        {
            SafeFile.RemoveStaleTemporaries(FilePath);
            SafeFile.WriteAtomic(FilePath, Write(Values, indented: true), backupPath: null);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"[Preferences] could not write '{FilePath}': {e.Message.TrimEnd('.', ' ')}. The previous file is kept.");
            return false;
        }
    }
}
