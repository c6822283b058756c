using System.Globalization;

namespace TQ;

/// <summary>The device's interface language, as the platform reports it.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    French,
    German,
    Italian,
    Polish,
    Portuguese,
    Russian,
    Spanish,
    Turkish,
    Arabic,
    Chinese,
    Czech,
    Danish,
    Dutch,
    Finnish,
    Greek,
    Hungarian,
    Japanese,
    Korean,
    Norwegian,
    Romanian,
    Swedish,
    Ukrainian,
}

/// <summary>One language the game ships: its device language, its name, its table file and its culture.</summary>
public sealed record LanguageInfo(SystemLanguage Device, string Name, string Code, string CultureName, string DisplayName);

/// <summary>The nine languages of the game and how the device's language is found.</summary>
public static class Languages
{
    public const string ENGLISH = "English (United Kingdom)";

    /// <summary>English first: it is the fallback of every other table.</summary>
    public static readonly IReadOnlyList<LanguageInfo> All = new LanguageInfo[]
    {
        new(SystemLanguage.English, ENGLISH, "en", "en-GB", "English"),
        new(SystemLanguage.French, "French (France)", "fr", "fr-FR", "Français"),
        new(SystemLanguage.German, "German (Germany)", "de", "de-DE", "Deutsch"),
        new(SystemLanguage.Italian, "Italian (Italy)", "it", "it-IT", "Italiano"),
        new(SystemLanguage.Polish, "Polish", "pl", "pl-PL", "Polski"),
        new(SystemLanguage.Portuguese, "Portuguese (Brazil)", "pt-BR", "pt-BR", "Português"),
        // The Russian display name begins with a Latin capital P, as the settings list has always shown it.
        new(SystemLanguage.Russian, "Russian (Russia)", "ru", "ru-RU", "P\u0443\u0441\u0441\u043A\u0438\u0439"),
        new(SystemLanguage.Spanish, "Spanish (Spain)", "es", "es-ES", "Español"),
        new(SystemLanguage.Turkish, "Turkish", "tr", "tr-TR", "Türk"),
    };

    public static LanguageInfo English => All[0];

    /// <summary>The language of a name; null for any other text.</summary>
    public static LanguageInfo? ByName(string? name)
    {
        if (name == null) return null;
        foreach (var l in All) if (l.Name == name) return l;
        return null;
    }

    public static LanguageInfo? ByDevice(SystemLanguage language)
    {
        foreach (var l in All) if (l.Device == language) return l;
        return null;
    }

    /// <summary>
    /// A language as a person would type it: its name, its English device name, its table code or its
    /// display name, in any case ("German (Germany)", "german", "de", "Deutsch"). Null when none matches.
    /// </summary>
    public static LanguageInfo? Resolve(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        text = text.Trim();
        foreach (var l in All)
            if (text.Equals(l.Name, StringComparison.OrdinalIgnoreCase) || text.Equals(l.Device.ToString(), StringComparison.OrdinalIgnoreCase)
                || text.Equals(l.Code, StringComparison.OrdinalIgnoreCase) || text.Equals(l.DisplayName, StringComparison.OrdinalIgnoreCase)
                || text.Equals(l.CultureName, StringComparison.OrdinalIgnoreCase))
                return l;
        return null;
    }

    /// <summary>The device's interface language: the Linux locale variables first, then the UI culture.</summary>
    public static SystemLanguage DetectDevice() =>
        Detect(OperatingSystem.IsLinux() ? Environment.GetEnvironmentVariable : static _ => null, CultureInfo.CurrentUICulture);

    /// <summary>
    /// The language from locale variables (LC_ALL over LC_MESSAGES over LANG, as the C library reads
    /// them) or, when none names a language, from the culture.
    /// </summary>
    public static SystemLanguage Detect(Func<string, string?> environment, CultureInfo uiCulture)
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(variable);
            if (string.IsNullOrEmpty(value)) continue;
            // The first variable that is set decides, even when it says "C": the locale is then the neutral one.
            return FromCode(LocaleCode(value));
        }
        return FromCode(uiCulture.TwoLetterISOLanguageName);
    }

    /// <summary>"de_DE.UTF-8@euro" → "de"; "C" and "POSIX" name no language.</summary>
    private static string LocaleCode(string locale)
    {
        int end = locale.IndexOfAny(new[] { '_', '-', '.', '@' });
        var code = end < 0 ? locale : locale[..end];
        return code is "C" or "POSIX" ? "" : code.ToLowerInvariant();
    }

    public static SystemLanguage FromCode(string? code) => code switch
    {
        "en" => SystemLanguage.English,
        "fr" => SystemLanguage.French,
        "de" => SystemLanguage.German,
        "it" => SystemLanguage.Italian,
        "pl" => SystemLanguage.Polish,
        "pt" => SystemLanguage.Portuguese,
        "ru" => SystemLanguage.Russian,
        "es" => SystemLanguage.Spanish,
        "tr" => SystemLanguage.Turkish,
        "ar" => SystemLanguage.Arabic,
        "zh" => SystemLanguage.Chinese,
        "cs" => SystemLanguage.Czech,
        "da" => SystemLanguage.Danish,
        "nl" => SystemLanguage.Dutch,
        "fi" => SystemLanguage.Finnish,
        "el" => SystemLanguage.Greek,
        "hu" => SystemLanguage.Hungarian,
        "ja" => SystemLanguage.Japanese,
        "ko" => SystemLanguage.Korean,
        "nb" or "nn" or "no" => SystemLanguage.Norwegian,
        "ro" => SystemLanguage.Romanian,
        "sv" => SystemLanguage.Swedish,
        "uk" => SystemLanguage.Ukrainian,
        _ => SystemLanguage.Unknown,
    };
}
