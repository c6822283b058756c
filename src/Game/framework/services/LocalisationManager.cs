using System.Globalization;
using Engine;

namespace TQ;

/// <summary>
/// The game's language: picked at start (the player's stored choice, else the device's language), stored
/// in the preferences on every change, and the translation of every term the game shows. Screens and
/// definitions ask here and never write English into a builder. A term the current table lacks reads in
/// English, and a term no table has reads as itself. A change of language sends "OnLanguageChanged".
/// </summary>
public sealed class LocalisationManager : Component
{
    public const string PLAYER_PREFS_DEFAULT_LANGUAGE = "TQ.Localisation.CurrentLanguage";
    private const string LOG_TAG = "[TQ.LocalisationManager] ";

    private static LocalisationManager? s_instance;
    private static readonly Dictionary<string, TranslationTable> s_tables = new(StringComparer.Ordinal);
    private static LanguageInfo s_language = Languages.English;
    private static TranslationTable? s_current, s_english;
    private static readonly HashSet<string> s_reportedMissing = new(StringComparer.Ordinal);

    /// <summary>The single component, or null before it is created.</summary>
    public static LocalisationManager? Instance => s_instance != null && !s_instance.isDestroyed ? s_instance : null;

    /// <summary>The device language the game would start in without a stored choice (tests set it).</summary>
    public static Func<SystemLanguage> DeviceLanguage { get; set; } = Languages.DetectDevice;

    /// <summary>Bumped at every change of language, so a text can tell it is out of date without asking.</summary>
    public static int Generation { get; private set; } = 1;

    /// <summary>The current language's name ("German (Germany)").</summary>
    public static string CurrentLanguage => s_language.Name;
    public static LanguageInfo CurrentLanguageInfo => s_language;
    /// <summary>Numbers and dates of the current language.</summary>
    public static CultureInfo Culture => Current.Culture;

    private static TranslationTable Current => s_current ??= Table(s_language);
    private static TranslationTable EnglishTable => s_english ??= Table(Languages.English);

    protected override void Awake()
    {
        if (Instance == null)
        {
            s_instance = this;
            GameObject.DontDestroyOnLoad(gameObject);
        }
        // In every case the stored choice wins; without one the device decides, and that is stored too.
        var stored = StoredLanguage();
        if (stored != null) SetLanguage(stored);
        else SetLanguage(DeviceLanguage());
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>
    /// The stored name when it is one of the game's languages. The preferences file is outside input:
    /// anything else is treated as no choice.
    /// </summary>
    public static string? StoredLanguage()
    {
        if (!Preferences.HasKey(PLAYER_PREFS_DEFAULT_LANGUAGE)) return null;
        var name = Preferences.GetString(PLAYER_PREFS_DEFAULT_LANGUAGE, "");
        if (Languages.ByName(name) != null) return name;
        Log.Warn($"{LOG_TAG}{Preferences.FileName}: field '{PLAYER_PREFS_DEFAULT_LANGUAGE}': '{name}' is not a language of the game; the device language is used");
        return null;
    }

    /// <summary>Makes a language current and stores it. An unknown name is logged and English is used (and stored) instead.</summary>
    public static void SetLanguage(string language)
    {
        var info = Languages.ByName(language);
        if (info == null)
        {
            Log.Warn($"{LOG_TAG}'{language}' is not a language of the game; using {Languages.ENGLISH}");
            info = Languages.English;
        }
        Apply(info);
    }

    /// <summary>Makes the language of a device language current (English for a language the game lacks) and stores it.</summary>
    public static void SetLanguage(SystemLanguage language) => SetLanguage(ParseLanguage(language));

    /// <summary>The current language as a device language.</summary>
    public static SystemLanguage GetLanguage() => ParseLanguage(s_language.Name);

    /// <summary>The name of a device language; English for any the game lacks.</summary>
    public static string ParseLanguage(SystemLanguage language) => (Languages.ByDevice(language) ?? Languages.English).Name;

    /// <summary>The device language of a name; English for a missing or unknown name.</summary>
    public static SystemLanguage ParseLanguage(string? languageStr) => (Languages.ByName(languageStr) ?? Languages.English).Device;

    private static void Apply(LanguageInfo info)
    {
        if (Preferences.GetString(PLAYER_PREFS_DEFAULT_LANGUAGE, "") != info.Name)
            Preferences.SetString(PLAYER_PREFS_DEFAULT_LANGUAGE, info.Name);
        if (info == s_language && s_current != null) return;
        bool changed = info != s_language;
        s_language = info;
        s_current = Table(info);
        if (!changed) return;
        Generation++;
        Log.Dev($"{LOG_TAG}language is now {info.Name}");
        // Without a dispatcher (a bare test world) nobody can be listening.
        if (EventDispatcher.Instance != null) EventDispatcher.SendEvent(EventDispatcher.ON_LANGUAGE_CHANGED);
    }

    private static TranslationTable Table(LanguageInfo info)
    {
        if (!s_tables.TryGetValue(info.Code, out var table))
            s_tables[info.Code] = table = TranslationTable.Load(info);
        return table;
    }

    /// <summary>The translation of a term in the current language, else in English, else the term itself. Allocates nothing.</summary>
    public static string GetLocalisedString(string localisationID)
    {
        if (string.IsNullOrEmpty(localisationID)) return "";
        if (Current.TryGet(localisationID, out var text)) return text;
        return Fallback(localisationID, Current);
    }

    private static string Fallback(string term, TranslationTable missingIn)
    {
        // Reported once per language and term, so a missing term does not flood the log every frame.
        if (s_reportedMissing.Add(missingIn.Language.Code + "\n" + term))
            Log.Warn($"{LOG_TAG}{missingIn.File}: field '{term}': is missing; {(missingIn == EnglishTable ? "the term is shown" : "the English text is shown")}");
        if (missingIn != EnglishTable && EnglishTable.TryGet(term, out var english)) return english;
        return term;
    }

    /// <summary>
    /// A term used as a format string ("{0}" and on) in the current language. Whole numbers are grouped
    /// the language's way ("12.500" in German); a bad format falls back to the plain text.
    /// </summary>
    public static string Format(string localisationID, params object?[] args) => FormatText(GetLocalisedString(localisationID), args);

    /// <summary>
    /// A counted term: the form for <paramref name="count"/> in the current language ("TERM_one",
    /// "TERM_few", "TERM_many", "TERM_other"), formatted with the count as "{0}" and the rest after it.
    /// </summary>
    public static string Plural(string term, long count, params object?[] args)
    {
        var table = Current;
        var category = TranslationTable.CategoryOf(table.Language, count);
        var text = table.Plural(term, category);
        if (text == null)
        {
            Fallback(term + TranslationTable.PluralSuffixes[(int)category], table);
            text = EnglishTable.Plural(term, TranslationTable.CategoryOf(Languages.English, count)) ?? term;
        }
        var all = new object?[args.Length + 1];
        all[0] = count;
        Array.Copy(args, 0, all, 1, args.Length);
        return FormatText(text, all);
    }

    /// <summary>A whole number grouped the current language's way.</summary>
    public static string FormatNumber(long value) => value.ToString("N0", Culture);

    private static string FormatText(string format, object?[] args)
    {
        var culture = Culture;
        var shown = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
            shown[i] = args[i] switch
            {
                int n => n.ToString("N0", culture),
                long n => n.ToString("N0", culture),
                short n => n.ToString("N0", culture),
                _ => args[i],
            };
        try { return string.Format(culture, format, shown); }
        catch (FormatException)
        {
            Log.Warn($"{LOG_TAG}{Current.File}: the text '{format}' is not a valid format for {args.Length} value(s)");
            return format;
        }
    }

    /// <summary>Back to a fresh process: English, no component, tables read again on next use.</summary>
    public static void ResetForTests()
    {
        s_instance = null;
        s_tables.Clear();
        s_current = s_english = null;
        s_language = Languages.English;
        s_reportedMissing.Clear();
        DeviceLanguage = Languages.DetectDevice;
        Generation++;
    }
}
