using System.Text.Json;

namespace Engine;

/// <summary>
/// Small persistent key-value preferences in one JSON file in the data folder
/// (window size, chosen language). Written atomically on each Save.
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
                if (File.Exists(FilePath))
                    s_values = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(FilePath)) ?? new();
            }
            catch (Exception e)
            {
                Log.Warn($"[Preferences] '{FilePath}' could not be read ({e.Message}); using defaults.");
            }
            return s_values;
        }
    }

    /// <summary>Forget the cached values (tests, or after the data folder changed).</summary>
    public static void Reload() => s_values = null;

    public static bool HasKey(string key) => Values.ContainsKey(key);
    public static void DeleteKey(string key) { Values.Remove(key); Save(); }

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? defaultValue : defaultValue;
    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : defaultValue;

    public static void SetString(string key, string value) { Values[key] = JsonSerializer.SerializeToElement(value); Save(); }
    public static void SetInt(string key, int value) { Values[key] = JsonSerializer.SerializeToElement(value); Save(); }
    public static void SetFloat(string key, float value) { Values[key] = JsonSerializer.SerializeToElement(value); Save(); }

    /// <summary>Writes the file; false (reported as an error) when the disk refused, the previous file kept.</summary>
    public static bool Save()
    {
        var tmp = FilePath + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                JsonSerializer.Serialize(fs, Values, new JsonSerializerOptions { WriteIndented = true });
                fs.Flush(true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"[Preferences] could not write '{FilePath}': {e.Message.TrimEnd('.', ' ')}. The previous file is kept.");
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { /* the next write overwrites it */ }
            return false;
        }
    }
}
