using System.Globalization;
using System.Text.Json;
using Engine;

namespace TQ;

/// <summary>
/// Translates localisation terms for every text the game shows. Screens and definitions ask here, never
/// write English into a builder; a term with no translation reads as itself.
/// </summary>
public sealed class LocalisationManager : Component
{
    public const string PLAYER_PREFS_DEFAULT_LANGUAGE = "TQ.Localisation.CurrentLanguage";
    public const string TABLES_PATH = "localisation";

    private static Dictionary<string, string>? s_table;

    private static Dictionary<string, string> Table => s_table ??= LoadTable("en");

    /// <summary>The translation of a term in the current language, or the term itself.</summary>
    public static string GetLocalisedString(string localisationID) =>
        Table.TryGetValue(localisationID, out var text) ? text : localisationID;

    /// <summary>A term used as a format string ("{0}" and on); a bad format falls back to the plain text.</summary>
    public static string Format(string localisationID, params object[] args)
    {
        var format = GetLocalisedString(localisationID);
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }

    /// <summary>Forgets the loaded table (tests, a language change).</summary>
    public static void ResetForTests() => s_table = null;

    private static Dictionary<string, string> LoadTable(string code)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = Resources.ReadText(TABLES_PATH + "/" + code, ".json");
        if (text == null) return table;
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) table[p.Name] = p.Value.GetString() ?? p.Name;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            Debug.Log($"[TQ.LocalisationManager] {TABLES_PATH}/{code}.json: {e.Message}");
        }
        return table;
    }
}
