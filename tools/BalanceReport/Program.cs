/*
 * Measures game balance by playing many headless games and boiling them down to figures. The
 * top-level code parses the options, then either renders saved figures again or runs the whole
 * chain: Runner.PlayAll starts one game process per profile and seed and reads its stats file into
 * Run and DayRow, Figures.Of aggregates the runs per profile, and the result goes to JSON, to
 * Plots and to the Markdown report. The JSON file carries a run over to later ones: --render and
 * the comparison with "before" read it through Figures.Load. Exit code 2 means bad usage, missing
 * figures or no game binary.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using BalanceReport;

// Plays both autoplay profiles over many seeds (one process each, in parallel), then writes the figures
// of a run to docs/balance/<label>.json and renders docs/balance.md with its plots. A run labelled
// "after" is compared with the "before" figures when they exist.
//
//   dotnet build src/Desktop -c Release && dotnet run --project tools/BalanceReport -c Release -- \
//       [--seeds 8] [--days 100] [--label after] [--docs docs] [--game path/to/Palisade.dll] [--jobs N]
//   --render writes docs/balance.md again from the saved figures, without playing.

int seeds = 8, days = 100, jobs = Math.Max(1, Environment.ProcessorCount - 1);
string label = "after", docs = "docs";
string? game = null;
bool renderOnly = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seeds": seeds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--days": days = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--label": label = args[++i]; break;
        case "--docs": docs = args[++i]; break;
        case "--game": game = args[++i]; break;
        case "--jobs": jobs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--render": renderOnly = true; break;
        default:
            Console.Error.WriteLine("usage: BalanceReport [--seeds N] [--days N] [--label before|after] [--docs DIR] [--game Palisade.dll] [--jobs N] [--render]");
            return 2;
    }
}
// The plots are not redrawn here: Plots.Render needs the day rows, and only the aggregated figures
// are saved.
if (renderOnly)
{
    var saved = Figures.Load(Path.Combine(docs, "balance", label + ".json"));
    if (saved == null) { Console.Error.WriteLine($"BalanceReport: no figures labelled {label}"); return 2; }
    File.WriteAllText(Path.Combine(docs, "balance.md"), Markdown.Render(saved, Figures.Load(Path.Combine(docs, "balance", "before.json")), Notes(docs)));
    foreach (var line in Markdown.Checks(saved)) Console.WriteLine(line);
    return 0;
}
game ??= Tools.GameBinary.Find();
if (game == null) { Console.Error.WriteLine("BalanceReport: build src/Desktop first (Palisade.dll not found)"); return 2; }

var clock = Stopwatch.StartNew();
var runs = Runner.PlayAll(game, new[] { "careful", "novice" }, seeds, days, jobs);
Console.WriteLine($"{runs.Count} runs of {days} days in {clock.Elapsed.TotalSeconds:0} s");
var figures = Figures.Of(runs, label, days);
var dir = Path.Combine(docs, "balance");
Directory.CreateDirectory(dir);
File.WriteAllText(Path.Combine(dir, label + ".json"), JsonSerializer.Serialize(figures, Figures.Json));
Plots.Render(runs, figures, dir);
// A run labelled "before" has just written before.json itself, so there is nothing to compare it
// with.
var before = label == "before" ? null : Figures.Load(Path.Combine(dir, "before.json"));
File.WriteAllText(Path.Combine(docs, "balance.md"), Markdown.Render(figures, before, Notes(docs)));
foreach (var line in Markdown.Checks(figures)) Console.WriteLine(line);
return 0;

// What the figures cannot say (what was changed and why) is written by hand beside them.
static string? Notes(string docs) => File.Exists(Path.Combine(docs, "balance", "notes.md")) ? File.ReadAllText(Path.Combine(docs, "balance", "notes.md")) : null;

namespace BalanceReport
{
    /// <summary>One row of a run's stats file: the state after a day and its shopping.</summary>
    public sealed record DayRow(int RunDay, long Day, bool Won, int Level, int Gold, int Crystals, string Zone, bool BossNext, int Purchases, string Bought, int DaysToTarget);

    public sealed record Run(string Profile, int Seed, List<DayRow> Rows, string StartZone);

    public static class Runner
    {
        /// <summary>
        /// Lists every profile with seeds 1 to seeds and plays at most jobs of them at a time. Each
        /// result goes to the slot of its work item, so the threads need no lock and the list comes
        /// out in the same order whichever game ends first.
        /// </summary>
        public static List<Run> PlayAll(string game, string[] profiles, int seeds, int days, int jobs)
        {
            var work = new List<(string profile, int seed)>();
            foreach (var p in profiles) for (int s = 1; s <= seeds; s++) work.Add((p, s));
            var runs = new Run?[work.Count];
            Parallel.For(0, work.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
                runs[i] = Play(game, work[i].profile, work[i].seed, days));
            return runs.Where(r => r != null).Select(r => r!).ToList();
        }

        /// <summary>
        /// Plays one game in a child process with a temporary data folder of its own, so parallel
        /// games do not share saves, then parses the stats file. File.ReadLines throws if the game
        /// left no stats file; the finally block tries to remove the folder either way.
        /// </summary>
        private static Run? Play(string game, string profile, int seed, int days)
        {
            var data = Directory.CreateTempSubdirectory("palisade-balance-").FullName;
            var stats = Path.Combine(data, "stats.csv");
            try
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { game, "--headless", "--autoplay", "--days", days.ToString(CultureInfo.InvariantCulture), "--seed",
                    seed.ToString(CultureInfo.InvariantCulture), "--profile", profile, "--data-dir", Path.Combine(data, "save"), "--stats", stats })
                    psi.ArgumentList.Add(a);
                using var proc = Process.Start(psi)!;
                // Standard error is read in the background while standard output is drained.
                // Reading them one after the other could block for good, with the child waiting on
                // a full pipe and this process on the other stream.
                var err = proc.StandardError.ReadToEndAsync();
                proc.StandardOutput.ReadToEnd();
                proc.WaitForExit();
                if (err.Result.Length > 0) Console.Error.WriteLine($"{profile} seed {seed}: {err.Result.Trim()}");
                var rows = new List<DayRow>();
                foreach (var line in File.ReadLines(stats).Skip(1))
                {
                    var f = line.Split(',');
                    // Index 14 is the highest one read, so a shorter line is skipped. Columns 13
                    // and 14 change places on the way into DayRow, and 8, 10, 11 and 12 are not
                    // used.
                    if (f.Length < 15) continue;
                    rows.Add(new DayRow(I(f[0]), long.Parse(f[1], CultureInfo.InvariantCulture), f[2] == "1", I(f[3]), I(f[4]), I(f[5]), f[6], f[7] == "1",
                        I(f[9]), f[14], I(f[13])));
                }
                Console.WriteLine($"  {profile} seed {seed}: {rows.Count} days, {rows.Count(r => r.Won)} won");
                // The starting zone is not read from the stats; Figures.Of takes this name as
                // entered on day 1 and compares the rows' zones with it.
                return new Run(profile, seed, rows, "greenvale_meadow");
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        }

        private static int I(string s) => int.Parse(s, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The figures of one profile over its seeds. The per-seed lists run in seed order, so the same
    /// index means the same seed in each; the setters let the JSON serializer fill the object
    /// again.
    /// </summary>
    public sealed class ProfileFigures
    {
        public string Profile { get; set; } = "";
        public int Seeds { get; set; }
        public double MeanDayReached { get; set; }
        public double MeanWinRate { get; set; }
        /// <summary>Share of seeds that won each of days 1, 2 and 3 at the first try.</summary>
        public double FirstThreeDaysWon { get; set; }
        /// <summary>Per seed: the game day of the first boss battle in the starting zone (0 = none).</summary>
        public List<long> FirstBossInStartZone { get; set; } = new();
        /// <summary>Per seed: the game day of the first boss battle anywhere (0 = none).</summary>
        public List<long> FirstBoss { get; set; } = new();
        /// <summary>Zone → median game day it was first entered, over the seeds that entered it.</summary>
        public Dictionary<string, double> ZoneReached { get; set; } = new();
        /// <summary>Zone → how many seeds entered it.</summary>
        public Dictionary<string, int> ZoneSeeds { get; set; } = new();
        /// <summary>Win rate (percent) per five-day band of the game day, from days 1–5 on.</summary>
        public List<double> BandWinRate { get; set; } = new();
        /// <summary>
        /// Days played per band, at the same indexes as BandWinRate; it tells a band nobody played
        /// from one where nobody won.
        /// </summary>
        public List<int> BandAttempts { get; set; } = new();
        /// <summary>What kinds of purchases were made, summed over the seeds.</summary>
        public Dictionary<string, int> Purchases { get; set; } = new();
        /// <summary>Per seed: the longest run of days, after the first purchase, with nothing bought.</summary>
        public List<int> LongestGapWithoutPurchase { get; set; } = new();
        public double MeanLevelAtEnd { get; set; }
    }

    public sealed class Figures
    {
        public static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
        public string Label { get; set; } = "";
        public int Days { get; set; }
        public List<ProfileFigures> Profiles { get; set; } = new();

        public static Figures? Load(string path) => File.Exists(path) ? JsonSerializer.Deserialize<Figures>(File.ReadAllText(path)) : null;

        /// <summary>
        /// Saved figures hold bands by index alone, so changing this makes existing JSON files mean
        /// other days. The + 3.0 in Plots.WinRate also assumes 5.
        /// </summary>
        public const int BAND = 5;

        /// <summary>
        /// Strips the verb, then sorts by prefix: "buy weapon_x" gives "bows" and "upgrade
        /// barricade" gives "barricade". A name with no known prefix is its own kind.
        /// </summary>
        public static string Category(string bought)
        {
            var b = bought.Replace("buy ", "").Replace("upgrade ", "");
            if (b.StartsWith("weapon_", StringComparison.Ordinal)) return "bows";
            if (b.StartsWith("spell slot", StringComparison.Ordinal)) return "spell slots";
            if (b.StartsWith("spell_", StringComparison.Ordinal)) return "spells";
            if (b.StartsWith("potion_", StringComparison.Ordinal)) return "potions";
            return b; // barricade, traps, mines, barrels
        }

        /// <summary>
        /// Walks each seed's rows once in order, carrying along the current zone, the last purchase
        /// and the first boss days, while bands, zone days and purchases add up over the seeds of
        /// the profile. Profiles come out in the order they first appear in runs.
        /// </summary>
        public static Figures Of(List<Run> runs, string label, int days)
        {
            var f = new Figures { Label = label, Days = days };
            foreach (var group in runs.GroupBy(r => r.Profile))
            {
                var pf = new ProfileFigures { Profile = group.Key };
                var list = group.OrderBy(r => r.Seed).ToList();
                pf.Seeds = list.Count;
                pf.MeanDayReached = list.Average(r => r.Rows.Count == 0 ? 1 : r.Rows[^1].Day + (r.Rows[^1].Won ? 1 : 0));
                // Pools the days of the seeds, so longer runs weigh more: 10 of 10 won and 0 of 30
                // won give 25, not 50.
                pf.MeanWinRate = 100.0 * list.Sum(r => r.Rows.Count(x => x.Won)) / Math.Max(1, list.Sum(r => r.Rows.Count));
                pf.MeanLevelAtEnd = list.Average(r => r.Rows.Count == 0 ? 1 : r.Rows[^1].Level);
                // A fraction from 0 to 1, unlike the percentages nearby. A run with fewer than
                // three rows counts as not having won them.
                pf.FirstThreeDaysWon = list.Count(r => r.Rows.Count >= 3 && r.Rows.Take(3).All(x => x.Won)) / (double)Math.Max(1, list.Count);
                var bands = new List<(int won, int all)>();
                var zoneDays = new Dictionary<string, List<long>>();
                foreach (var r in list)
                {
                    long bossStart = 0, bossAny = 0;
                    string zone = r.StartZone;
                    var entered = new HashSet<string> { zone };
                    AddZone(zoneDays, zone, 1);
                    int lastPurchase = -1, gap = 0;
                    for (int k = 0; k < r.Rows.Count; k++)
                    {
                        var row = r.Rows[k];
                        // Days 1 to 5 give band 0, day 6 gives band 1. The list then grows with
                        // empty bands until this index exists.
                        int band = (int)((row.Day - 1) / BAND);
                        while (bands.Count <= band) bands.Add((0, 0));
                        bands[band] = (bands[band].won + (row.Won ? 1 : 0), bands[band].all + 1);
                        // The row shows the state after the day, so its zone and boss flag belong
                        // to the next battle: day 10 after winning day 9, day 9 again after losing
                        // it.
                        long next = row.Day + (row.Won ? 1 : 0);
                        if (row.Zone != zone)
                        {
                            zone = row.Zone;
                            // Add is true only the first time, so coming back to a zone does not
                            // count as entering it again.
                            if (entered.Add(zone)) AddZone(zoneDays, zone, next);
                        }
                        if (row.BossNext)
                        {
                            if (bossAny == 0) bossAny = next;
                            if (bossStart == 0 && row.Zone == r.StartZone) bossStart = next;
                        }
                        foreach (var b in row.Bought.Split(';', StringSplitOptions.RemoveEmptyEntries))
                        {
                            var c = Category(b);
                            pf.Purchases[c] = pf.Purchases.GetValueOrDefault(c) + 1;
                        }
                        if (row.Purchases > 0)
                        {
                            // Purchases on run days 3 and 7 leave days 4, 5 and 6 empty: 7 - 3 - 1
                            // = 3.
                            if (lastPurchase >= 0) gap = Math.Max(gap, row.RunDay - lastPurchase - 1);
                            lastPurchase = row.RunDay;
                        }
                    }
                    // The stretch after the last purchase includes the final day, so nothing more
                    // is subtracted: a last purchase on day 90 of 100 gives 10. A seed that bought
                    // nothing keeps 0.
                    if (lastPurchase >= 0 && r.Rows.Count > 0) gap = Math.Max(gap, r.Rows[^1].RunDay - lastPurchase);
                    pf.FirstBossInStartZone.Add(bossStart);
                    pf.FirstBoss.Add(bossAny);
                    pf.LongestGapWithoutPurchase.Add(gap);
                }
                foreach (var b in bands)
                {
                    pf.BandAttempts.Add(b.all);
                    pf.BandWinRate.Add(b.all == 0 ? 0 : Math.Round(100.0 * b.won / b.all, 1));
                }
                foreach (var (z, ds) in zoneDays)
                {
                    ds.Sort();
                    // The upper middle of the sorted days: for 4, 6, 9 and 12 it is 9.
                    pf.ZoneReached[z] = ds[ds.Count / 2];
                    pf.ZoneSeeds[z] = ds.Count;
                }
                f.Profiles.Add(pf);
            }
            return f;
        }

        private static void AddZone(Dictionary<string, List<long>> zoneDays, string zone, long day)
        {
            if (!zoneDays.TryGetValue(zone, out var l)) zoneDays[zone] = l = new List<long>();
            l.Add(day);
        }
    }
}
