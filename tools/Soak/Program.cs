using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using TQ.Save;

// A long game with the autoplay bot as a separate process: the resident memory every 50 days, no
// exception and no error or warning line, and the saved files loaded with the game's own loaders after
// every day. Then the same game killed at random moments and started again: it must go on from the last
// completed day with nothing lost.
//
//   dotnet build src/Desktop -c Release && dotnet run --project tools/Soak -c Release -- \
//       [--days 1000] [--seed 1] [--kills 8] [--profile careful|novice] [--game path/to/Palisade.dll]

int days = 1000, seed = 1, kills = 8;
string profile = "careful";
string? game = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--days": days = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--kills": kills = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--profile": profile = args[++i]; break;
        case "--game": game = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: Soak [--days N] [--seed S] [--kills K] [--profile careful|novice] [--game Palisade.dll]");
            return 2;
    }
}
game ??= Tools.GameBinary.Find();
if (game == null) { Console.Error.WriteLine("Soak: build src/Desktop first (Palisade.dll not found)"); return 2; }
Log.DevEnabled = false;

bool ok = Soak.Runs.Long(game, days, seed, profile);
if (kills > 0) ok &= Soak.Runs.KillAndRestart(game, kills, seed + 1, profile);
Console.WriteLine(ok ? "soak: passed" : "soak: FAILED");
return ok ? 0 : 1;

namespace Soak
{
    internal static class Game
    {
        public static Process Start(string dll, int days, int seed, string profile, string dataDir, string stats)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { dll, "--headless", "--autoplay", "--days", days.ToString(CultureInfo.InvariantCulture),
                "--seed", seed.ToString(CultureInfo.InvariantCulture), "--profile", profile, "--data-dir", dataDir, "--stats", stats })
                psi.ArgumentList.Add(a);
            return Process.Start(psi)!;
        }

        /// <summary>Resident memory of a live process in MiB, from the kernel's own count.</summary>
        public static double ResidentMiB(int pid)
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            }
            catch (IOException) { }
            return double.NaN;
        }
    }

    /// <summary>What the game's loaders make of a data folder.</summary>
    internal readonly record struct Saved(long Day, int Gold, int Crystals, int Level, string? Problem);

    internal static class Saves
    {
        /// <summary>Copies the save files as they are this moment (the game keeps writing the originals).</summary>
        public static string Snapshot(string dataDir)
        {
            var snap = Directory.CreateTempSubdirectory("palisade-soak-snap-").FullName;
            foreach (var file in Directory.EnumerateFiles(dataDir, "*", SearchOption.AllDirectories))
            {
                var name = Path.GetFileName(file);
                // The lock and a write in progress are not saved state: the game renames a finished write into place.
                if (name == "palisade.lock" || name.EndsWith(".tmp", StringComparison.Ordinal)) continue;
                var target = Path.Combine(snap, Path.GetRelativePath(dataDir, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                try { File.Copy(file, target, overwrite: true); }
                catch (IOException) { } // replaced in between; the newer one is taken on the next day
            }
            return snap;
        }

        /// <summary>
        /// Every save document must parse whole, and the game must load the folder without a warning or
        /// an error, as on a start.
        /// </summary>
        public static Saved Validate(string dir)
        {
            // The local saves and their backups; the cloud copy is a document of its own, read by the full load below.
            foreach (var file in Directory.EnumerateFiles(dir, "*.dat*", SearchOption.TopDirectoryOnly))
            {
                try
                {
                    var doc = SaveDocument.Parse(File.ReadAllBytes(file), out var unreadable);
                    if (unreadable is { Count: > 0 }) return Fail($"{Path.GetFileName(file)}: unreadable keys {string.Join(", ", unreadable.Take(3))}");
                    if (doc.Damaged) return Fail($"{Path.GetFileName(file)}: damaged");
                }
                catch (FormatException e) { return Fail($"{Path.GetFileName(file)}: {e.Message}"); }
            }

            var logged = new List<string>();
            var sink = Log.Sink;
            Log.Sink = (level, message) => { if (level >= Log.Level.Warning) logged.Add(message); };
            try
            {
                Loop.Reset();
                App.Reset();
                Paths.DataDirectory = dir;
                GameStatics.NewHeadlessWorld(seed: 1);
                Resources.ClearCache();
                var managers = new GameObject("Managers");
                managers.AddComponent<ZonesManager>();
                managers.AddComponent<AchievementsManager>();
                managers.AddComponent<QuestsManager>();
                var main = new GameObject("GameData").AddComponent<GameDataMain>();
                main.LoadGameData(null);
                var p = GameDataMain.PlayerData;
                if (p == null || !GameDataMain.IsSaveDataLoaded) return Fail("the game did not load the saves");
                if (logged.Count > 0) return Fail("loading logged: " + logged[0]);
                return new Saved(p.currentDayToSurvive, p.softCurrency, p.hardCurrency, p.playerLevel, null);
            }
            catch (Exception e) { return Fail("loading threw " + e.GetType().Name + ": " + e.Message); }
            finally
            {
                Log.Sink = sink;
                Loop.Reset();
                App.Reset();
            }
        }

        private static Saved Fail(string why) => new(0, 0, 0, 0, why);

        public static void Drop(string dir)
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    internal static partial class Runs
    {
        [GeneratedRegex(@"^day (\d+): (won|lost)")]
        private static partial Regex DayLine();

        /// <summary>Number of the day a line reports and whether it was won; null for other lines.</summary>
        public static (long day, bool won)? ParseDay(string line)
        {
            var m = DayLine().Match(line);
            return m.Success ? (long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value == "won") : null;
        }

        public static bool Long(string dll, int days, int seed, string profile)
        {
            var data = Directory.CreateTempSubdirectory("palisade-soak-").FullName;
            var stats = Path.Combine(data, "..", Path.GetFileName(data) + "-stats.csv");
            Console.WriteLine($"long run: {days} days, seed {seed}, {profile}");
            var clock = Stopwatch.StartNew();
            using var proc = Game.Start(dll, days, seed, profile, data, stats);
            var errors = new List<string>();
            proc.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) lock (errors) errors.Add(e.Data); };
            proc.BeginErrorReadLine();

            // Snapshots are taken as each day ends and checked by the loaders as fast as they go.
            var pending = new System.Collections.Concurrent.BlockingCollection<(int n, long day, string snap)>();
            var problems = new List<string>();
            long lastSavedDay = 0;
            int checkedDays = 0;
            var checker = Task.Run(() =>
            {
                foreach (var (n, day, snap) in pending.GetConsumingEnumerable())
                {
                    var s = Saves.Validate(snap);
                    Saves.Drop(snap);
                    checkedDays++;
                    if (s.Problem != null) { problems.Add($"after run day {n} (day {day}): {s.Problem}"); continue; }
                    // The saved day never goes back, and it is never behind the day just reported.
                    if (s.Day < lastSavedDay || s.Day < day) problems.Add($"after run day {n}: saved day {s.Day}, reported day {day}, before {lastSavedDay}");
                    lastSavedDay = s.Day;
                }
            });

            int n = 0, won = 0;
            double firstRss = double.NaN, maxRss = 0, lastRss = 0;
            string? summary = null;
            while (proc.StandardOutput.ReadLine() is { } line)
            {
                if (ParseDay(line) is not { } d) { if (line.StartsWith("autoplay:", StringComparison.Ordinal)) summary = line; continue; }
                n++;
                if (d.won) won++;
                pending.Add((n, d.won ? d.day + 1 : d.day, Saves.Snapshot(data)));
                if (n % 50 == 0)
                {
                    double rss = Game.ResidentMiB(proc.Id);
                    if (double.IsNaN(rss)) continue; // the last day: the game has already quit
                    if (double.IsNaN(firstRss)) firstRss = rss;
                    maxRss = Math.Max(maxRss, rss);
                    lastRss = rss;
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  day {0,4}: resident {1,6:0.0} MiB, {2} won, {3:0} s", n, rss, won, clock.Elapsed.TotalSeconds));
                }
            }
            proc.WaitForExit();
            pending.CompleteAdding();
            checker.Wait();
            Console.WriteLine("  " + (summary ?? "no summary line"));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "  {0} days in {1:0} s; exit {2}; {3} saved states loaded; resident memory {4:0.0} MiB at day 50, {5:0.0} MiB at most, {6:0.0} MiB at the end",
                n, clock.Elapsed.TotalSeconds, proc.ExitCode, checkedDays, firstRss, maxRss, lastRss));
            foreach (var e in errors.Take(5)) Console.WriteLine("  error output: " + e);
            foreach (var p in problems.Take(5)) Console.WriteLine("  save problem: " + p);
            bool ok = proc.ExitCode == 0 && n == days && errors.Count == 0 && problems.Count == 0 && checkedDays == n;
            Saves.Drop(data);
            return ok;
        }

        /// <summary>The day to play next, gold and level after the last day whose shopping was finished, from the stats file.</summary>
        private static (long day, int gold, int level)? LastRow(string stats)
        {
            if (!File.Exists(stats)) return null;
            string? last = null;
            foreach (var line in File.ReadLines(stats)) if (line.Length > 0 && char.IsDigit(line[0])) last = line;
            if (last == null) return null;
            var f = last.Split(',');
            long day = long.Parse(f[1], CultureInfo.InvariantCulture) + (f[2] == "1" ? 1 : 0);
            return (day, int.Parse(f[4], CultureInfo.InvariantCulture), int.Parse(f[3], CultureInfo.InvariantCulture));
        }

        public static bool KillAndRestart(string dll, int kills, int seed, string profile)
        {
            var data = Directory.CreateTempSubdirectory("palisade-soak-kill-").FullName;
            var stats = data + "-stats.csv";
            var rng = new Random(seed);
            Console.WriteLine($"kill and restart: {kills} kills, seed {seed}, {profile}");
            bool ok = true;
            Saved? before = null;
            int played = 0;
            for (int k = 0; k <= kills; k++)
            {
                bool last = k == kills;
                using var proc = Game.Start(dll, last ? 5 : 100_000, seed + k, profile, data, stats);
                var errors = new List<string>();
                proc.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) lock (errors) errors.Add(e.Data); };
                proc.BeginErrorReadLine();
                var lines = new List<(long day, bool won)>();
                var reader = Task.Run(() =>
                {
                    while (proc.StandardOutput.ReadLine() is { } line)
                        if (ParseDay(line) is { } d) lock (lines) lines.Add(d);
                });
                if (!last)
                {
                    // Somewhere inside a day or between days: a random moment after the first few days.
                    int wait = rng.Next(1500, 6000);
                    Thread.Sleep(wait);
                    proc.Kill(entireProcessTree: true);
                }
                proc.WaitForExit();
                reader.Wait();
                played += lines.Count;

                (long day, bool won)? firstLine = lines.Count > 0 ? lines[0] : null;
                (long day, bool won)? lastLine = lines.Count > 0 ? lines[^1] : null;
                var s = Saves.Validate(data);
                string verdict = "ok";
                if (s.Problem != null) verdict = s.Problem;
                else if (errors.Count > 0) verdict = "error output: " + errors[0];
                else if (before is { } b && firstLine is { } f && f.day != b.Day) verdict = $"started on day {f.day}, saved day was {b.Day}";
                else if (lastLine is { } l && s.Day < (l.won ? l.day + 1 : l.day)) verdict = $"saved day {s.Day} is behind the last reported day {l.day}";
                else if (lines.Count == 0) verdict = "no day ended before the kill";
                else if (LastRow(stats) is { } row && s.Day == row.day && (s.Gold != row.gold || s.Level != row.level))
                    verdict = $"saved {s.Gold} gold at level {s.Level}, the last finished day left {row.gold} gold at level {row.level}";
                else if (LastRow(stats) is { } r2 && s.Day < r2.day) verdict = $"saved day {s.Day} is behind the last finished day {r2.day}";
                Console.WriteLine($"  run {k + 1}: {lines.Count} days (first day {firstLine?.day}, last {lastLine?.day}){(last ? ", ran to its end" : ", killed")}; saved: day {s.Day}, level {s.Level}, {s.Gold} gold, {s.Crystals} crystals; {verdict}");
                if (verdict != "ok") ok = false;
                before = s;
            }
            Console.WriteLine($"  {played} days over {kills + 1} runs");
            Saves.Drop(data);
            File.Delete(stats);
            return ok;
        }
    }
}
