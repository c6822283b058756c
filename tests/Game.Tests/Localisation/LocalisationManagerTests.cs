/*
 * Covers how the game picks its language, remembers it and turns terms and counts into text. Start
 * adds the LocalisationManager component for a chosen device language, and Restart imitates a new
 * process that keeps the stored preferences. The current language and the preferences are static
 * state, so each test that uses them first creates its own DataWorld. The remaining tests cover
 * language detection, plural forms, the fallback to English when a table or term is unusable, and
 * lookups that must not allocate.
 */
using System.Globalization;
using Engine;
using TQ;
using TQ.UI;

namespace Game.Tests.Localisation;

public class LocalisationManagerTests
{
    /// <summary>
    /// Taken from the manager's own constant, so the tests read and write the same preference entry
    /// as the game.
    /// </summary>
    private const string KEY = LocalisationManager.PLAYER_PREFS_DEFAULT_LANGUAGE;

    /// <summary>Creates the component as the global scene does, on a device of the given language.</summary>
    private static LocalisationManager Start(SystemLanguage device)
    {
        // Must be set before the component is added, because adding it already chooses and stores
        // the language.
        LocalisationManager.DeviceLanguage = () => device;
        return new GameObject("LocalisationManager").AddComponent<LocalisationManager>();
    }

    /// <summary>A process restart: fresh statics, the same data folder.</summary>
    private static void Restart(DataWorld world)
    {
        // The folder is set after the statics are renewed, and Reload comes last so that it reads
        // the preferences stored in that folder.
        GameStatics.NewHeadlessWorld(seed: 1);
        Paths.DataDirectory = world.DataDir;
        Preferences.Reload();
    }

    [Fact]
    public void The_device_language_decides_the_first_start_and_is_stored()
    {
        using var world = new DataWorld(withManagers: false);
        Start(SystemLanguage.German);
        Assert.Equal("German (Germany)", LocalisationManager.CurrentLanguage);
        Assert.Equal("German (Germany)", Preferences.GetString(KEY));
        Assert.Equal("Barrikade", LocalisationManager.GetLocalisedString("ITEM_UPGRADE_BARRICADE_NAME"));

        Restart(world);
        // Without this the German choice from the first start would win over the new device
        // language.
        Preferences.DeleteKey(KEY);
        Start(SystemLanguage.Japanese);
        // Japanese has no translation here, so English is chosen, and it is stored just like a
        // supported device language.
        Assert.Equal("English (United Kingdom)", LocalisationManager.CurrentLanguage);
        Assert.Equal("English (United Kingdom)", Preferences.GetString(KEY));
    }

    [Fact]
    public void A_stored_choice_wins_over_the_device_and_an_unknown_stored_name_counts_as_none()
    {
        using var world = new DataWorld(withManagers: false);
        Start(SystemLanguage.French);
        // Stores the choice as well, which is why it outlives the restart and beats the Russian
        // device below.
        LocalisationManager.SetLanguage("Polish");

        Restart(world);
        Start(SystemLanguage.Russian);
        Assert.Equal("Polish", LocalisationManager.CurrentLanguage);

        // Stored names must match exactly: an unknown name, a wrong capital and an empty text all
        // count as no choice, so the Spanish device decides.
        foreach (var stored in new[] { "Klingon", "polish", "" })
        {
            Restart(world);
            Preferences.SetString(KEY, stored);
            // Opened inside the loop and disposed at the end of each pass, so the check below
            // can't be met by a message from an earlier value.
            using var log = Log.StartCapture();
            Start(SystemLanguage.Spanish);
            Assert.Equal("Spanish (Spain)", LocalisationManager.CurrentLanguage);
            // The unusable name is overwritten, so the next start finds a valid choice.
            Assert.Equal("Spanish (Spain)", Preferences.GetString(KEY));
            Assert.True(log.Contains($"preferences.json: field '{KEY}'"), string.Join("\n", log.Lines));
        }
    }

    [Fact]
    public void Names_and_device_languages_map_both_ways()
    {
        using var world = new DataWorld(withManagers: false);
        // The round trip works only while each language has a device value of its own; two entries
        // sharing one would map back to the same name.
        foreach (var l in Languages.All)
        {
            Assert.Equal(l.Name, LocalisationManager.ParseLanguage(l.Device));
            Assert.Equal(l.Device, LocalisationManager.ParseLanguage(l.Name));
            LocalisationManager.SetLanguage(l.Device);
            Assert.Equal(l.Device, LocalisationManager.GetLanguage());
        }
        LocalisationManager.SetLanguage("Portuguese (Brazil)");
        Assert.Equal(SystemLanguage.Portuguese, LocalisationManager.GetLanguage());
        Assert.Equal(Languages.ENGLISH, LocalisationManager.ParseLanguage(SystemLanguage.Korean));
        // English is also the answer for null and for unknown names, so it doesn't prove that the
        // name was recognised. Names must be complete: "Portuguese" without its country isn't one.
        foreach (var other in new[] { null, "", "Portuguese", "English (United Kingdom)", "Deutsch" })
            Assert.Equal(SystemLanguage.English, LocalisationManager.ParseLanguage(other));

        using var log = Log.StartCapture();
        // Portuguese is current at this point, so the assert shows that an unknown name switches
        // to English instead of leaving the language alone.
        LocalisationManager.SetLanguage("Klingon");
        Assert.Equal(Languages.ENGLISH, LocalisationManager.CurrentLanguage);
        Assert.True(log.Contains("'Klingon'"), string.Join("\n", log.Lines));
    }

    /// <summary>
    /// LC_ALL is asked first, then LC_MESSAGES, then LANG, and the culture counts only when none of
    /// them is set. A variable that is set but names no language still decides: C.UTF-8 gives
    /// Unknown although the culture is Turkish.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", null, null, "en-US", SystemLanguage.German)]
    [InlineData("en_GB.UTF-8", "pl_PL.UTF-8", null, "en-US", SystemLanguage.Polish)] // LC_ALL over LANG
    [InlineData("en_GB.UTF-8", null, "ru_RU", "en-US", SystemLanguage.Russian)]   // LC_MESSAGES over LANG
    [InlineData("pt_BR", null, null, "en-US", SystemLanguage.Portuguese)]
    [InlineData("ja_JP.UTF-8", null, null, "de-DE", SystemLanguage.Japanese)]
    [InlineData("C.UTF-8", null, null, "tr-TR", SystemLanguage.Unknown)]            // "C" names no language
    [InlineData(null, null, null, "tr-TR", SystemLanguage.Turkish)]                   // no variables: the culture
    [InlineData(null, null, null, "", SystemLanguage.Unknown)]                       // invariant culture
    public void The_device_language_comes_from_the_locale_variables_else_the_culture(string? lang, string? lcAll, string? lcMessages, string culture, SystemLanguage expected)
    {
        // The variables come from this dictionary, not from the process environment, so the result
        // doesn't depend on the machine running the tests.
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages };
        Assert.Equal(expected, Languages.Detect(v => env.GetValueOrDefault(v), CultureInfo.GetCultureInfo(culture)));
    }

    /// <summary>
    /// The rows sit where the languages differ. Polish uses One for 1 alone, so 21 is Many, while
    /// Russian goes by the last digit and makes 21 One. In both, 2 to 4 at the end mean Few, except
    /// in the teens: 22 is Few but 12 is Many. French counts 0 as One, English as Other.
    /// </summary>
    [Theory]
    [InlineData("pl", 1, PluralCategory.One)]
    [InlineData("pl", 3, PluralCategory.Few)]
    [InlineData("pl", 5, PluralCategory.Many)]
    [InlineData("pl", 12, PluralCategory.Many)]
    [InlineData("pl", 22, PluralCategory.Few)]
    [InlineData("pl", 21, PluralCategory.Many)]
    [InlineData("pl", 0, PluralCategory.Many)]
    [InlineData("ru", 1, PluralCategory.One)]
    [InlineData("ru", 21, PluralCategory.One)]
    [InlineData("ru", 11, PluralCategory.Many)]
    [InlineData("ru", 4, PluralCategory.Few)]
    [InlineData("ru", 14, PluralCategory.Many)]
    [InlineData("ru", 1234564, PluralCategory.Few)]
    [InlineData("en", 1, PluralCategory.One)]
    [InlineData("en", 0, PluralCategory.Other)]
    [InlineData("fr", 0, PluralCategory.One)]
    [InlineData("pt-BR", 2, PluralCategory.Other)]
    public void Counts_take_the_plural_form_of_their_language(string code, long n, PluralCategory expected)
    {
        Assert.Equal(expected, TranslationTable.CategoryOf(Languages.All.First(l => l.Code == code), n));
    }

    /// <summary>
    /// Checks the plural form together with the number format: thousands are split by a
    /// non-breaking space in Russian, a dot in German and a comma in English.
    /// </summary>
    [Theory]
    [InlineData("Polish", 1, "1 kryształ")]
    [InlineData("Polish", 3, "3 kryształy")]
    [InlineData("Polish", 25, "25 kryształów")]
    [InlineData("Russian (Russia)", 21, "21 кристалл")]
    [InlineData("Russian (Russia)", 2, "2 кристалла")]
    [InlineData("Russian (Russia)", 12500, "12\u00A0500 кристаллов")]
    [InlineData("German (Germany)", 12500, "12.500 Kristalle")]
    [InlineData("English (United Kingdom)", 1, "1 crystal")]
    [InlineData("English (United Kingdom)", 12500, "12,500 crystals")]
    [InlineData("French (France)", 0, "0 cristal")]
    public void Counted_terms_read_in_the_language_with_its_numbers(string language, long n, string expected)
    {
        using var world = new DataWorld(withManagers: false);
        // SetLanguage is static and works without the component, so this test doesn't call Start.
        LocalisationManager.SetLanguage(language);
        Assert.Equal(expected, LocalisationManager.Plural("START_CRYSTALS", n));
    }

    /// <summary>
    /// The rows run from a file that can't be parsed, through a wrong root and a wrong value type,
    /// to a sound table that merely lacks the term.
    /// </summary>
    public static TheoryData<string, string, string> BadTables => new()
    {
        // the German table's text, the log fragment expected, the English fallback shown for RESULTS_DEFEAT
        { """{"RESULTS_DEFEAT": "Niederlage",""", "localisation/de.json: line 1", "Defeat" },
        { """["Niederlage"]""", "localisation/de.json: the table is not an object", "Defeat" },
        { """{"RESULTS_DEFEAT": 3}""", "localisation/de.json: field 'RESULTS_DEFEAT': is not a text", "Defeat" },
        { """{"RESULTS_VICTORY": "Sieg!"}""", "localisation/de.json: field 'RESULTS_DEFEAT': is missing", "Defeat" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_table_is_logged_by_file_and_field_and_reads_in_English(string german, string logged, string shown)
    {
        // The world gets only the tables listed here, so the real English one is included for the
        // fallback to have something to read, and Italian is left out on purpose.
        var english = File.ReadAllText(Path.Combine(DataWorld.RepoAssets, "localisation", "en.json"));
        using var world = new DataWorld(withManagers: false, new Dictionary<string, string>
        {
            ["localisation/en.json"] = english,
            ["localisation/de.json"] = german,
        });
        using var log = Log.StartCapture();
        LocalisationManager.SetLanguage("German (Germany)");
        Assert.Equal(shown, LocalisationManager.GetLocalisedString("RESULTS_DEFEAT"));
        Assert.True(log.Contains(logged), string.Join("\n", log.Lines));
        // A table that is not there at all (Italian here) reads in English too.
        LocalisationManager.SetLanguage("Italian (Italy)");
        Assert.Equal("Defeat", LocalisationManager.GetLocalisedString("RESULTS_DEFEAT"));
        Assert.True(log.Contains("localisation/it.json: the table is missing"), string.Join("\n", log.Lines));
        // A term that English doesn't have either comes back as its own name.
        Assert.Equal("NO_SUCH_TERM", LocalisationManager.GetLocalisedString("NO_SUCH_TERM"));
    }

    [Fact]
    public void A_format_that_does_not_match_its_values_shows_the_text_instead_of_failing()
    {
        using var world = new DataWorld(withManagers: false, new Dictionary<string, string>
        {
            ["localisation/en.json"] = """{"BROKEN": "Day {0} of {1"}""",
        });
        using var log = Log.StartCapture();
        // The second placeholder lacks its closing brace, so formatting fails. The caller gets the
        // raw text, placeholders included, and the log records why.
        Assert.Equal("Day {0} of {1", LocalisationManager.Format("BROKEN", 3));
        Assert.True(log.Contains("not a valid format"), string.Join("\n", log.Lines));
    }

    [Fact]
    public void Looking_up_a_term_and_keeping_a_label_on_it_allocate_nothing()
    {
        using var world = new DataWorld(withManagers: false);
        LocalisationManager.SetLanguage("Russian (Russia)");
        var text = Engine.UI.UiBuild.Label(new GameObject("Canvas").transform, "");
        // The first SetTerm happens before measuring, so the loop covers only repeated calls with
        // an unchanged term.
        var localised = LocalisedText.Of(text).SetTerm("START_FIGHT");
        LocalisationManager.GetLocalisedString("PAUSE_TITLE"); // warm
        // Counts this thread's allocations alone, so tests running in parallel don't disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            LocalisationManager.GetLocalisedString("PAUSE_TITLE");
            localised.SetTerm("START_FIGHT");
        }
        // Exactly zero is required; even one small object per pass would add up over the 1000
        // passes.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Confirms that the label really shows the Russian text, so the loop wasn't measuring
        // calls that do nothing useful.
        Assert.Equal("В бой", text.text);
    }
}
