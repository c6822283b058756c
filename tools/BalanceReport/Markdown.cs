/*
 * Turns the figures of a balance run, and of an earlier run when there is one, into a Markdown
 * report returned as one string. Render writes the sections in order: targets, summary, win rates,
 * zones, purchases and links to the plots. Checks judges the targets and asks WorstStep for sudden
 * jumps in the win rate. Each table takes its heading from Columns and its lines from Row; both
 * must walk the profiles in the same order, or cells end up under the wrong heading.
 */
using System.Globalization;
using System.Text;

namespace BalanceReport;

/// <summary>docs/balance.md: the targets with their figures, the tables, the plots, and before against after.</summary>
public static class Markdown
{
    /// <summary>
    /// A band enters the cliff check only when at least half the seeds played all of it (five days each):
    /// the last bands hold only the fastest seeds, a handful of days that say little.
    /// </summary>
    public static int MinBandAttempts(ProfileFigures p) => Figures.BAND * Math.Max(1, p.Seeds / 2);
    /// <summary>
    /// In percentage points between two neighbouring bands; a step of exactly 30 still passes.
    /// </summary>
    public const double CLIFF = 30;

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine, so the report does
    /// not change with the local settings.
    /// </summary>
    private static string F(double v, string fmt = "0.#") => v.ToString(fmt, CultureInfo.InvariantCulture);

    public static ProfileFigures? Of(Figures f, string profile) => f.Profiles.FirstOrDefault(p => p.Profile == profile);

    /// <summary>The largest fall or rise between neighbouring bands with enough attempts, and where.</summary>
    public static (double step, int band) WorstStep(ProfileFigures p)
    {
        double worst = 0;
        int at = -1;
        for (int b = 0; b + 1 < p.BandWinRate.Count; b++)
        {
            // Both bands must have enough days. With 8 seeds and bands of five days that is 5 × 4
            // = 20; a single seed still needs one full band.
            if (p.BandAttempts[b] < MinBandAttempts(p) || p.BandAttempts[b + 1] < MinBandAttempts(p)) continue;
            double step = Math.Abs(p.BandWinRate[b] - p.BandWinRate[b + 1]);
            // Only a larger step replaces the worst, so the earliest band wins a tie. When nothing
            // qualifies or all rates are equal, the result is a step of 0 at band -1.
            if (step > worst) { worst = step; at = b; }
        }
        return (worst, at);
    }

    /// <summary>
    /// Runs lazily, line by line as the caller reads it. The checks for careful or novice are left
    /// out when that profile is absent, while the cliff check covers every profile there is.
    /// </summary>
    public static IEnumerable<string> Checks(Figures f)
    {
        var careful = Of(f, "careful");
        var novice = Of(f, "novice");
        // 0.875 is seven of eight seeds, so in a run of eight a single seed may fail.
        if (novice != null)
            yield return $"[{(novice.FirstThreeDaysWon >= 0.875 ? "met" : "NOT met")}] the novice wins days 1–3: {F(100 * novice.FirstThreeDaysWon)} % of seeds win all three at the first try";
        if (careful != null)
        {
            // Day 0 means the boss was never met; it falls outside the window and so counts
            // against the target.
            int inWindow = careful.FirstBossInStartZone.Count(d => d is >= 15 and <= 25);
            // Whole numbers express three quarters without rounding: of 8 seeds, 6 pass (24
            // against 24) and 5 do not (20 against 24).
            yield return $"[{(inWindow * 4 >= careful.Seeds * 3 ? "met" : "NOT met")}] the careful player meets the first zone's boss between days 15 and 25: {inWindow} of {careful.Seeds} seeds (days {string.Join(", ", careful.FirstBossInStartZone.Select(d => d == 0 ? "none" : d.ToString(CultureInfo.InvariantCulture)))})";
            // Max throws on an empty list of numbers, so a profile without any gaps counts as 0.
            int worstGap = careful.LongestGapWithoutPurchase.DefaultIfEmpty(0).Max();
            yield return $"[{(worstGap <= 3 ? "met" : "NOT met")}] the careful player buys something at least every three days: longest gap {worstGap} days (per seed {string.Join(", ", careful.LongestGapWithoutPurchase)})";
        }
        foreach (var p in f.Profiles)
        {
            var (step, band) = WorstStep(p);
            // Band 2 reads as days 11–15 to 16–20. Without a band the range is left off.
            yield return $"[{(step <= CLIFF ? "met" : "NOT met")}] no cliff for the {p.Profile} player: largest step {F(step)} points" + (band >= 0 ? $" (days {band * Figures.BAND + 1}–{band * Figures.BAND + 5} to {band * Figures.BAND + 6}–{band * Figures.BAND + 10})" : "");
        }
    }

    /// <summary>
    /// Without earlier figures the second list of targets and the before columns disappear. Only
    /// profiles found in the later run get a column, even if the earlier one has more.
    /// </summary>
    public static string Render(Figures after, Figures? before, string? notes = null)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Balance report");
        sb.AppendLine();
        sb.AppendLine($"Made by `tools/BalanceReport` from {after.Profiles.FirstOrDefault()?.Seeds ?? 0} seeds × {after.Days} days of each autoplay profile");
        sb.AppendLine("(`--headless --autoplay --profile careful|novice --stats`). The careful player plans its purchases, saves for");
        sb.AppendLine("the next meaningful upgrade and keeps offence and defence level; the novice buys whatever is cheapest, aims");
        sb.AppendLine("worse and reacts later. Both spend attribute points the same way. Run it again with");
        sb.AppendLine("`dotnet build src/Desktop -c Release && dotnet run --project tools/BalanceReport -c Release -- --seeds 8 --days 100`.");
        sb.AppendLine();
        sb.AppendLine("## Targets");
        sb.AppendLine();
        foreach (var line in Checks(after)) sb.AppendLine("- " + line);
        if (before != null)
        {
            sb.AppendLine();
            sb.AppendLine("Before the tuning:");
            sb.AppendLine();
            foreach (var line in Checks(before)) sb.AppendLine("- " + line);
        }
        sb.AppendLine();
        if (!string.IsNullOrWhiteSpace(notes)) sb.AppendLine(notes.Trim()).AppendLine();
        sb.AppendLine("## Figures");
        sb.AppendLine();
        sb.AppendLine("| | " + string.Join(" | ", Columns(after, before)) + " |");
        // One mark per heading, taken from the same Columns call, because a Markdown table needs
        // its rule line to match the heading.
        sb.AppendLine("|---|" + string.Concat(Columns(after, before).Select(_ => "---|")));
        Row(sb, "day reached (mean)", after, before, p => F(p.MeanDayReached));
        Row(sb, "days won, %", after, before, p => F(p.MeanWinRate));
        Row(sb, "level at the end (mean)", after, before, p => F(p.MeanLevelAtEnd));
        Row(sb, "won days 1–3, % of seeds", after, before, p => F(100 * p.FirstThreeDaysWon));
        Row(sb, "first boss day, first zone (per seed)", after, before, p => string.Join(" ", p.FirstBossInStartZone.Select(d => d == 0 ? "–" : d.ToString(CultureInfo.InvariantCulture))));
        Row(sb, "first boss day, any zone (per seed)", after, before, p => string.Join(" ", p.FirstBoss.Select(d => d == 0 ? "–" : d.ToString(CultureInfo.InvariantCulture))));
        Row(sb, "longest gap without a purchase (per seed)", after, before, p => string.Join(" ", p.LongestGapWithoutPurchase));
        // Adds up all kinds and divides by the seeds. The floor of 1 keeps a profile with no seeds
        // from dividing by zero.
        Row(sb, "purchases per game", after, before, p => F(p.Purchases.Values.Sum() / (double)Math.Max(1, p.Seeds)));
        sb.AppendLine();
        sb.AppendLine("### Win rate per five-day band (%)");
        sb.AppendLine();
        // The longest profile of either run sets the number of lines; shorter ones get an empty
        // cell below. Max needs at least one profile here.
        int bands = after.Profiles.Concat(before?.Profiles ?? new()).Max(p => p.BandWinRate.Count);
        sb.AppendLine("| days | " + string.Join(" | ", Columns(after, before)) + " |");
        sb.AppendLine("|---|" + string.Concat(Columns(after, before).Select(_ => "---|")));
        for (int b = 0; b < bands; b++)
        {
            int band = b;
            Row(sb, $"{b * Figures.BAND + 1}–{b * Figures.BAND + Figures.BAND}", after, before,
                p => band < p.BandWinRate.Count ? $"{F(p.BandWinRate[band], "0")} ({p.BandAttempts[band]})" : "");
        }
        sb.AppendLine();
        sb.AppendLine("The number in brackets is the days played in the band over all seeds (a lost day is played again, so a");
        sb.AppendLine("band can hold more than five days a seed). Bands that fewer than half the seeds played through are left out");
        sb.AppendLine("of the cliff check.");
        sb.AppendLine();
        sb.AppendLine("### Zones: median day first entered (seeds that entered)");
        sb.AppendLine();
        // Zones from both runs are listed, sorted by the earliest day any profile of the later run
        // entered them. The 1e9 stands for never entered, so a zone seen only in the earlier run
        // goes to the end.
        var zones = after.Profiles.Concat(before?.Profiles ?? new()).SelectMany(p => p.ZoneReached.Keys).Distinct()
            .OrderBy(z => after.Profiles.Select(p => p.ZoneReached.GetValueOrDefault(z, 1e9)).Min()).ToList();
        sb.AppendLine("| zone | " + string.Join(" | ", Columns(after, before)) + " |");
        sb.AppendLine("|---|" + string.Concat(Columns(after, before).Select(_ => "---|")));
        foreach (var z in zones)
            Row(sb, z, after, before, p => p.ZoneReached.TryGetValue(z, out var d) ? $"{F(d, "0")} ({p.ZoneSeeds[z]})" : "–");
        sb.AppendLine();
        sb.AppendLine("### Purchases per game by kind (mean per seed)");
        sb.AppendLine();
        // The kinds of both runs together, so one that is no longer bought keeps its line and
        // shows 0.
        var kinds = after.Profiles.Concat(before?.Profiles ?? new()).SelectMany(p => p.Purchases.Keys).Distinct().OrderBy(k => k).ToList();
        sb.AppendLine("| kind | " + string.Join(" | ", Columns(after, before)) + " |");
        sb.AppendLine("|---|" + string.Concat(Columns(after, before).Select(_ => "---|")));
        foreach (var k in kinds)
            Row(sb, k, after, before, p => F(p.Purchases.GetValueOrDefault(k) / (double)Math.Max(1, p.Seeds)));
        sb.AppendLine();
        sb.AppendLine("## Plots (after)");
        sb.AppendLine();
        // Only the links are written. The file names must match those of the plots in the balance
        // folder beside the report.
        foreach (var (file, caption) in new[]
        {
            ("days.png", "Days survived: the game day reached over the days played"),
            ("winrate.png", "Win rate per five-day band"),
            ("gold.png", "Gold over time"),
            ("crystals.png", "Crystals over time"),
            ("level.png", "Level over the days"),
            ("zones.png", "The day each zone and the first boss are reached"),
            ("purchases.png", "Purchases made"),
        })
            sb.AppendLine($"![{caption}](balance/{file})").AppendLine();
        return sb.ToString();
    }

    private static IEnumerable<string> Columns(Figures after, Figures? before)
    {
        foreach (var p in after.Profiles)
        {
            // With both runs the order is careful before, careful after, novice before, novice
            // after. A profile the earlier run lacks gets its after column alone.
            if (before != null && Of(before, p.Profile) != null) yield return p.Profile + " before";
            yield return p.Profile + (before != null ? " after" : "");
        }
    }

    private static void Row(StringBuilder sb, string name, Figures after, Figures? before, Func<ProfileFigures, string> cell)
    {
        var cells = new List<string>();
        foreach (var p in after.Profiles)
        {
            // The same test as in Columns, which keeps every line as wide as its heading. Change
            // the two together.
            if (before != null && Of(before, p.Profile) is { } b) cells.Add(cell(b));
            cells.Add(cell(p));
        }
        sb.AppendLine($"| {name} | {string.Join(" | ", cells)} |");
    }
}
