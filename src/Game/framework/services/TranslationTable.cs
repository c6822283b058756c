using System.Globalization;
using System.Text.Json;
using Engine;

namespace TQ;

/// <summary>The plural categories a table may give a counted term, written as suffixes of the term.</summary>
public enum PluralCategory { One, Few, Many, Other }

/// <summary>
/// One language's terms, read once from "localisation/CODE.json": a flat object of term → text. A counted
/// term is written once per category with a suffix ("ENEMIES_one", "ENEMIES_few", "ENEMIES_many",
/// "ENEMIES_other") and read through <see cref="Plural"/>. Lookups allocate nothing.
/// </summary>
public sealed class TranslationTable
{
    public const string FOLDER = "localisation";
    public static readonly string[] PluralSuffixes = { "_one", "_few", "_many", "_other" };

    private readonly Dictionary<string, string> m_texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?[]> m_plurals = new(StringComparer.Ordinal);

    public LanguageInfo Language { get; }
    public CultureInfo Culture { get; }
    /// <summary>The file as named in messages ("localisation/de.json").</summary>
    public string File => FOLDER + "/" + Language.Code + ".json";
    public int Count => m_texts.Count;
    public IEnumerable<string> Terms => m_texts.Keys;

    private TranslationTable(LanguageInfo language)
    {
        Language = language;
        Culture = MakeCulture(language.CultureName);
    }

    public bool TryGet(string term, out string text) => m_texts.TryGetValue(term, out text!);

    /// <summary>The text of a counted term for a category, falling back to "other", then "many", then "one".</summary>
    public string? Plural(string term, PluralCategory category)
    {
        if (!m_plurals.TryGetValue(term, out var forms)) return null;
        return forms[(int)category] ?? forms[(int)PluralCategory.Other] ?? forms[(int)PluralCategory.Many] ?? forms[(int)PluralCategory.One];
    }

    public bool HasPlural(string term) => m_plurals.ContainsKey(term);

    /// <summary>Reads a language's table. A missing or unreadable file, or a field that is not text, is logged with the file and field, and the rest is kept.</summary>
    public static TranslationTable Load(LanguageInfo language)
    {
        var table = new TranslationTable(language);
        var text = Resources.ReadText(FOLDER + "/" + language.Code, ".json");
        if (text == null)
        {
            Log.Warn($"[TQ.LocalisationManager] {table.File}: the table is missing; its texts fall back to English");
            return table;
        }
        table.Read(text);
        return table;
    }

    /// <summary>A table from text (tests, tools).</summary>
    public static TranslationTable Parse(LanguageInfo language, string json)
    {
        var table = new TranslationTable(language);
        table.Read(json);
        return table;
    }

    private void Read(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warn($"[TQ.LocalisationManager] {File}: the table is not an object of terms; its texts fall back to English");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    Log.Warn($"[TQ.LocalisationManager] {File}: field '{p.Name}': is not a text; skipped");
                    continue;
                }
                var value = p.Value.GetString() ?? "";
                m_texts[p.Name] = value;
                AddPluralForm(p.Name, value);
            }
        }
        catch (JsonException e)
        {
            // Whatever was read before the fault is dropped with the rest: a half table hides the fault.
            m_texts.Clear();
            m_plurals.Clear();
            Log.Warn($"[TQ.LocalisationManager] {File}: line {e.LineNumber + 1}: the table cannot be read ({e.Message}); its texts fall back to English");
        }
    }

    private void AddPluralForm(string key, string value)
    {
        for (int c = 0; c < PluralSuffixes.Length; c++)
        {
            if (!key.EndsWith(PluralSuffixes[c], StringComparison.Ordinal)) continue;
            var term = key[..^PluralSuffixes[c].Length];
            if (term.Length == 0) return;
            if (!m_plurals.TryGetValue(term, out var forms)) m_plurals[term] = forms = new string?[PluralSuffixes.Length];
            forms[c] = value;
            return;
        }
    }

    /// <summary>
    /// The language's number format, with the group separator the font draws: cultures that group with a
    /// (narrow) no-break space get the plain no-break space.
    /// </summary>
    private static CultureInfo MakeCulture(string name)
    {
        CultureInfo culture;
        try { culture = (CultureInfo)CultureInfo.GetCultureInfo(name).Clone(); }
        catch (CultureNotFoundException) { culture = (CultureInfo)CultureInfo.InvariantCulture.Clone(); }
        var nf = culture.NumberFormat;
        nf.NumberGroupSeparator = Drawable(nf.NumberGroupSeparator);
        nf.CurrencyGroupSeparator = Drawable(nf.CurrencyGroupSeparator);
        nf.PercentGroupSeparator = Drawable(nf.PercentGroupSeparator);
        nf.NegativeSign = "-";
        nf.PercentSymbol = "%";
        return CultureInfo.ReadOnly(culture);
    }

    private static string Drawable(string separator) =>
        separator.Length == 1 && char.IsWhiteSpace(separator[0]) ? "\u00A0" : separator;

    /// <summary>The plural category of a count in a language (the common rules for whole numbers).</summary>
    public static PluralCategory CategoryOf(LanguageInfo language, long n)
    {
        long abs = Math.Abs(n), mod10 = abs % 10, mod100 = abs % 100;
        switch (language.Code)
        {
            case "pl":
                if (abs == 1) return PluralCategory.One;
                return mod10 is >= 2 and <= 4 && mod100 is < 12 or > 14 ? PluralCategory.Few : PluralCategory.Many;
            case "ru":
                if (mod10 == 1 && mod100 != 11) return PluralCategory.One;
                return mod10 is >= 2 and <= 4 && mod100 is < 12 or > 14 ? PluralCategory.Few : PluralCategory.Many;
            case "fr":
            case "pt-BR":
                return abs <= 1 ? PluralCategory.One : PluralCategory.Other;
            default:
                return abs == 1 ? PluralCategory.One : PluralCategory.Other;
        }
    }

    /// <summary>The categories a language's counts fall into, so every table can be checked for them.</summary>
    public static PluralCategory[] CategoriesOf(LanguageInfo language) => language.Code is "pl" or "ru"
        ? new[] { PluralCategory.One, PluralCategory.Few, PluralCategory.Many }
        : new[] { PluralCategory.One, PluralCategory.Other };
}
