/*
 * Checks the translation tables from three sides. The first test scans the source text and the
 * definition files for terms and looks each one up in each language's table. The second compares
 * the other tables with the English one, term by term, including the format placeholders. The
 * third boots a battle, switches through the languages and compares the texts on screen with the
 * tables right after each switch. The first two work on files alone, while the third needs a
 * running world and shares the static language and event state.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using TQ;
using TQ.UI;

namespace Game.Tests.Localisation;

/// <summary>Every term the game uses has its text in all nine tables, and a change of language reaches every text at once.</summary>
public class TranslationCoverageTests
{
    /// <summary>
    /// The source folder is found as a sibling of the assets folder, so the scan depends on that
    /// layout of the repository.
    /// </summary>
    private static readonly string Src = Path.Combine(Path.GetDirectoryName(DataWorld.RepoAssets)!, "src");

    /// <summary>
    /// Gate for a source line: its upper-case literals are taken as terms only if one of these
    /// calls or assignments stands on the same line.
    /// </summary>
    private static readonly Regex s_termApi = new(@"GetLocalisedString\(|Localise\(|SetTerm\(|SetFormat\(|SetPlural\(|\bFormat\(|\bPlural\(|Term\s*=|BuildMusicRow\(|BuildSoundRow\(", RegexOptions.Compiled);
    /// <summary>
    /// Needs at least one underscore between upper-case parts, so "ITEM_UPGRADE_BARRICADE_NAME" is
    /// a term but "BATTLE" is not.
    /// </summary>
    private static readonly Regex s_termLiteral = new("\"([A-Z][A-Z0-9]*(?:_[A-Z0-9]+)+)\"", RegexOptions.Compiled);
    /// <summary>
    /// Captures the first argument of a plural call, which is the stem without a category suffix.
    /// </summary>
    private static readonly Regex s_pluralCall = new("(?:SetPlural|Plural)\\(\\s*\"([A-Z0-9_]+)\"", RegexOptions.Compiled);

    /// <summary>
    /// Reads the JSON file from disk on each call, past the game's own loading, so a missing or
    /// malformed file throws here and fails the test.
    /// </summary>
    private static Dictionary<string, string> Table(LanguageInfo l) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(DataWorld.RepoAssets, "localisation", l.Code + ".json")))!;

    private static IEnumerable<(string File, int Line, string Text)> GameSources()
    {
        foreach (var file in Directory.EnumerateFiles(Src, "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes let the folder checks below work with either path separator.
            var rel = Path.GetRelativePath(Src, file).Replace('\\', '/');
            // Developer tools are English only; build output is not source.
            if (rel.Contains("/dev/") || rel.Contains("/Dev/") || rel.Contains("/obj/") || rel.Contains("/bin/")) continue;
            var lines = File.ReadAllLines(file);
            // Array indexes start at 0 and editor lines at 1, hence i + 1 in the reported place.
            for (int i = 0; i < lines.Length; i++) yield return (rel, i + 1, lines[i]);
        }
    }

    [Fact]
    public void Every_term_of_the_code_and_the_definitions_has_a_text_in_every_language()
    {
        var plain = new Dictionary<string, string>();   // term → where it is used
        var counted = new Dictionary<string, string>();
        foreach (var (file, line, text) in GameSources())
        {
            // The scan works line by line, so a term is found only where its literal shares a line
            // with the call that uses it.
            if (!s_termApi.IsMatch(text)) continue;
            // Splits the terms of one line: those named in a plural call go to counted, the rest
            // to plain. TryAdd keeps the first place a term was seen, which is the one a failure
            // message names.
            var plurals = s_pluralCall.Matches(text).Select(m => m.Groups[1].Value).ToHashSet();
            foreach (Match m in s_termLiteral.Matches(text))
                (plurals.Contains(m.Groups[1].Value) ? counted : plain).TryAdd(m.Groups[1].Value, $"{file}:{line}");
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(DataWorld.RepoAssets, "definitions"), "*.json", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(DataWorld.RepoAssets, file);
            foreach (var r in Definitions.Parse(File.ReadAllText(file), rel).References)
                if (r.Kind == EReferenceKind.Term) plain.TryAdd(r.Value, $"{rel}: {r.Field}");
        }
        // A scan that finds next to nothing is broken, not clean (counted terms may be few or none).
        Assert.True(plain.Count > 40, $"the scan found too few terms ({plain.Count}, {counted.Count})");

        var missing = new List<string>();
        foreach (var language in Languages.All)
        {
            var table = Table(language);
            foreach (var (term, where) in plain)
                if (!table.ContainsKey(term)) missing.Add($"{language.Code}.json lacks {term} (used at {where})");
            // A counted term has no entry of its own. It needs one key per plural category of the
            // language, made of the term and the suffix at the category's index, so languages with
            // more categories need more keys.
            foreach (var (term, where) in counted)
                foreach (var category in TranslationTable.CategoriesOf(language))
                {
                    var key = term + TranslationTable.PluralSuffixes[(int)category];
                    if (!table.ContainsKey(key)) missing.Add($"{language.Code}.json lacks {key} (counted at {where})");
                }
        }
        // Gaps are gathered first and asserted once, so a single run lists them all.
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void Every_table_has_the_terms_of_the_English_one_with_the_same_format_values()
    {
        var english = Table(Languages.English);
        var problems = new List<string>();
        var placeholder = new Regex(@"\{\d+[^}]*\}");
        // Reduces a text to its sorted, distinct placeholders, so word order and repetition are
        // free: "{1} of {0}" and "{0}/{1}" both give "{0},{1}". The format part counts, so
        // "{0:0.0}" does not equal "{0}".
        string Values(string s) => string.Join(",", placeholder.Matches(s).Select(m => m.Value).Distinct().OrderBy(v => v));
        // Skipping one entry leaves out English only as long as it comes first in Languages.All.
        // The comparison runs from English outwards, so extra terms in another table go
        // unreported.
        foreach (var language in Languages.All.Skip(1))
        {
            var table = Table(language);
            foreach (var (term, text) in english)
            {
                // Counted terms are checked by their language's categories instead.
                if (TranslationTable.PluralSuffixes.Any(term.EndsWith)) continue;
                if (!table.TryGetValue(term, out var translated)) problems.Add($"{language.Code}.json lacks {term}");
                else if (Values(translated) != Values(text)) problems.Add($"{language.Code}.json: {term} uses {Values(translated)} where English uses {Values(text)}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Switching_language_in_a_running_battle_rewrites_every_text_at_once()
    {
        using var world = new DataWorld(withManagers: false);
        var fixture = new BattleFixture(world.Host).Boot();
        Assert.NotNull(LocalisationManager.Instance);
        Assert.Equal("Barricade", DefinitionAsset.Localise("ITEM_UPGRADE_BARRICADE_NAME"));
        fixture.StartDay().Hold().FillCrowd(50);
        BattleFlow.OpenPause();
        world.Host.Step(30);
        var heard = 0;
        EventDelegate listener = () => heard++;
        EventDispatcher.AddListener(EventDispatcher.ON_LANGUAGE_CHANGED, listener);

        var times = new List<double>();
        // English is moved to the end, so there are as many switches as languages and the run
        // finishes in the language it began with.
        foreach (var language in Languages.All.Skip(1).Append(Languages.English))
        {
            var clock = Stopwatch.StartNew();
            LocalisationManager.SetLanguage(language.Name);
            // The time is taken before the texts are checked, so it covers the switch alone.
            times.Add(clock.Elapsed.TotalMilliseconds);
            // At once: no frame has run, yet every text of the battle and its pause dialog reads in the new language.
            foreach (var (localised, text) in Localised())
            {
                if (localised.IsRaw) continue;
                Assert.True(localised.Term.Length > 0, $"{localised.gameObject.name} has no term");
                var expected = LocalisationManager.GetLocalisedString(localised.Term);
                // A text with placeholders shows filled-in values on screen and cannot equal its
                // raw table entry, so it is left out.
                if (!expected.Contains('{')) Assert.Equal(expected, text.text);
            }
        }
        Assert.Equal(Languages.All.Count, heard);
        Assert.Equal("Barricade", DefinitionAsset.Localise("ITEM_UPGRADE_BARRICADE_NAME"));
        Console.WriteLine($"language switch with the battle HUD and pause dialog up: {string.Join(", ", times.Select(t => t.ToString("0.0")))} ms");
        // The first switch to a language reads its table; even so it stays far under a frame's worth of hitch.
        Assert.All(times, t => Assert.True(t < 250, $"a switch took {t:0} ms"));
        EventDispatcher.RemoveListener(EventDispatcher.ON_LANGUAGE_CHANGED, listener);
    }

    /// <summary>
    /// Walks from the scene roots down to the localised components, dropping duplicates and those
    /// without a target, which have no text to compare.
    /// </summary>
    private static List<(LocalisedText, Text)> Localised()
    {
        var roots = new List<GameObject>();
        Scenes.CollectRoots(roots);
        var all = new List<LocalisedText>();
        foreach (var r in roots) r.GetComponentsInChildren(all);
        return all.Distinct().Where(l => l.Target != null).Select(l => (l, l.Target!)).ToList();
    }
}
