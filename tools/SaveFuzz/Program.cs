/*
 * Damages real save and asset files at random and checks that the game's loaders survive them.
 * Seeds.Make plays a short headless game to get genuine files, Loaders.All pairs each kind of file
 * with a function that loads a damaged copy and returns the number of lost values, and the main
 * loop feeds it from Mutator.Mutate through Runner.Run, which turns exceptions and timeouts into
 * an Outcome for the Report. Loaders change process-wide state such as Paths.DataDirectory, so
 * runs go one after another. Exit code 0 means no crash, hang or loss, 1 means some, 2 bad usage.
 */
using System.Globalization;
using System.Text;
using Engine;
using TQ.Save;
using TQ.Social;

// Mutates real save files and feeds them to every loader: local saves, the cloud document, the
// key-value store, the preferences, the definitions and the translation table. Reports per loader the runs, the exceptions that escaped a load
// (crashes), the loads that did not finish in time (hangs) and the values the good backup held that the
// load did not give back (lost).
//
//   dotnet run --project tools/SaveFuzz -c Release -- [--runs N] [--seed S] [--keep-failures DIR]

int runs = 2000, seed = 1;
string? keepDir = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--keep-failures": keepDir = args[++i]; break;
        default: Console.Error.WriteLine("usage: SaveFuzz [--runs N] [--seed S] [--keep-failures DIR]"); return 2;
    }
}

Log.DevEnabled = false;
Log.Sink = (_, _) => { }; // every damaged file is logged; the figures are the output
var seeds = SaveFuzz.Seeds.Make();
// One generator serves the loaders in turn, so the same --seed and --runs repeat the same damage
// as long as the seed files are the same. A hang ends its loader early and shifts the draws for
// those after it.
var rng = new Random(seed);
var reports = new List<SaveFuzz.Report>();
foreach (var loader in SaveFuzz.Loaders.All(seeds))
{
    var report = new SaveFuzz.Report(loader.Name);
    for (int r = 0; r < runs; r++)
    {
        // Takes the seed files in turn; with fewer runs than seed files, the later ones are not
        // damaged at all.
        int which = r % loader.Seeds.Count;
        var (mutation, bytes) = SaveFuzz.Mutator.Mutate(loader.Seeds[which], rng);
        var outcome = SaveFuzz.Runner.Run(() => loader.Load(which, bytes), TimeSpan.FromSeconds(5));
        report.Add(mutation, outcome);
        // Keeps the exact damaged bytes, since a failure depends on the draws before it and is
        // hard to reach again on its own.
        if (keepDir != null && (outcome.Crash != null || outcome.Hung || outcome.Lost > 0))
        {
            Directory.CreateDirectory(keepDir);
            File.WriteAllBytes(Path.Combine(keepDir, $"{loader.Name}-{r}-{mutation}.bin"), bytes);
        }
        if (outcome.Hung) break; // the hung thread still holds the loader's files
    }
    reports.Add(report);
    Console.WriteLine(report + (loader.Note is { } note ? "\n    " + note() : ""));
}
return reports.All(r => r.Crashes == 0 && r.Hangs == 0 && r.Lost == 0) ? 0 : 1;

namespace SaveFuzz
{
    internal sealed record Outcome(Exception? Crash, bool Hung, int Lost);

    internal sealed class Report(string loader)
    {
        /// <summary>
        /// Lost adds up values and RunsWithLoss counts runs: one run that drops 3 values adds 3 and
        /// 1.
        /// </summary>
        public int Runs, Crashes, Hangs, Lost, RunsWithLoss;
        /// <summary>
        /// Crashes counted by exception type and mutation kind; ToString lists the five most
        /// frequent groups.
        /// </summary>
        private readonly Dictionary<string, int> m_firstCrashes = new();

        public void Add(string mutation, Outcome o)
        {
            Runs++;
            if (o.Crash != null)
            {
                Crashes++;
                var key = o.Crash.GetType().Name + " (" + mutation + ")";
                m_firstCrashes[key] = m_firstCrashes.GetValueOrDefault(key) + 1;
            }
            if (o.Hung) Hangs++;
            if (o.Lost > 0) { Lost += o.Lost; RunsWithLoss++; }
        }

        public override string ToString()
        {
            var sb = new StringBuilder($"{loader,-12} runs {Runs,6}  crashes {Crashes,4}  hangs {Hangs,3}  lost values {Lost,4} (in {RunsWithLoss} runs)");
            foreach (var (k, n) in m_firstCrashes.OrderByDescending(p => p.Value).Take(5)) sb.Append($"\n    {n} x {k}");
            return sb.ToString();
        }
    }

    internal static class Runner
    {
        /// <summary>
        /// Runs the load on a thread of its own, because a load that does not return can only be
        /// abandoned, not stopped. The thread is a background one so that it does not keep the
        /// process alive, and its 16 MB stack gives deeply nested input more room, as .NET cannot
        /// catch a stack overflow.
        /// </summary>
        public static Outcome Run(Func<int> load, TimeSpan timeout)
        {
            Outcome? result = null;
            var thread = new Thread(() =>
            {
                // Caught on this thread, as an exception that leaves a thread ends the process.
                try { result = new Outcome(null, false, load()); }
                catch (Exception e) { result = new Outcome(e, false, 0); }
            }, 16 * 1024 * 1024) { IsBackground = true };
            thread.Start();
            // Join returns true only once the thread has ended, and both branches assign result
            // before that, so it is not null here.
            return thread.Join(timeout) ? result! : new Outcome(null, true, 0);
        }
    }

    /// <summary>The real files a short game writes, taken as the seeds of the mutations.</summary>
    internal sealed class Seeds
    {
        public required byte[] PlayerFile, MainFile, Cloud, KeyValue, Preferences;

        /// <summary>
        /// The data directory is set first so that what follows writes into the temporary folder.
        /// The save and cloud files come from the autoplayed game; preferences and the key-value
        /// store are filled by hand.
        /// </summary>
        public static Seeds Make()
        {
            var dir = Directory.CreateTempSubdirectory("palisade-fuzz-seeds-").FullName;
            Paths.DataDirectory = dir;
            GoogleGamesManager.SignIn();
            var host = new HeadlessHost(seed: 1);
            GameBoot.RegisterAll();
            AutoplayRun.Play(host, 2, null);
            host.Quit();
            Engine.Preferences.Reload();
            Engine.Preferences.SetString("Game.Language", "en");
            Engine.Preferences.SetInt("Desktop.WindowWidth", 1280);
            Engine.Preferences.SetInt("Desktop.WindowHeight", 720);
            Engine.Preferences.SetFloat("Game.Gamma", 1.1f);
            var store = new KeyValueStore("fuzz_store");
            store.SetInt("count", 42);
            store.SetFloat("volume", 0.75f);
            store.SetString("name", "Ranger ✓");
            store.SetBool("muted", true);
            store.SetDateTime("when", new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Local));
            store.Save();
            var seeds = new Seeds
            {
                PlayerFile = File.ReadAllBytes(Path.Combine(dir, "save_ranger.dat")),
                MainFile = File.ReadAllBytes(Path.Combine(dir, "save_main.dat")),
                Cloud = File.ReadAllBytes(Path.Combine(dir, GoogleGamesManager.CLOUD_FOLDER, GameDataMain.CLOUD_SAVE_NAME)),
                KeyValue = File.ReadAllBytes(Path.Combine(dir, "fuzz_store.dat")),
                Preferences = File.ReadAllBytes(Path.Combine(dir, Engine.Preferences.FileName)),
            };
            Directory.Delete(dir, recursive: true);
            return seeds;
        }
    }

    /// <summary>A loader with the real files it is fuzzed from; Load gets the index of the seed it damaged.</summary>
    internal sealed record Loader(string Name, IReadOnlyList<byte[]> Seeds, Func<int, byte[], int> Load)
    {
        public Loader(string name, byte[] seed, Func<byte[], int> load) : this(name, new[] { seed }, (_, b) => load(b)) { }

        /// <summary>What the runs did besides not failing (files refused, days refused).</summary>
        public Func<string>? Note { get; init; }
    }

    internal static class Loaders
    {
        /// <summary>
        /// Points the process-wide data directory at a new empty folder, so nothing from an earlier
        /// run can fill in for a value lost in this one. Callers pair it with Drop in a finally
        /// block.
        /// </summary>
        private static string FreshFolder()
        {
            var dir = Directory.CreateTempSubdirectory("palisade-fuzz-").FullName;
            Paths.DataDirectory = dir;
            return dir;
        }

        private static void Drop(string dir)
        {
            // A folder that cannot be deleted is left behind; an exception here would be reported
            // as a crash of the loader.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        public static IEnumerable<Loader> All(Seeds s)
        {
            yield return new Loader("local-player", s.PlayerFile, b => Local("save_ranger", s.PlayerFile, b));
            yield return new Loader("local-main", s.MainFile, b => Local("save_main", s.MainFile, b));
            yield return new Loader("cloud", s.Cloud, b => Cloud(s.Cloud, b));
            yield return new Loader("key-value", s.KeyValue, b => KeyValue(s.KeyValue, b));
            yield return new Loader("preferences", s.Preferences, Prefs);
            var assets = new AssetCopy();
            yield return new Loader("definitions", assets.DefinitionSeeds, assets.LoadDefinitions)
            {
                Note = () => $"{assets.DefinitionSeeds.Count} seed files; {assets.DaysRefused} runs refused the day, naming the file",
            };
            yield return new Loader("translations", new[] { assets.TranslationSeed }, (_, b) => assets.LoadTranslations(b));
        }

        /// <summary>
        /// The damaged copy as the main file over the good seed as its backup: every seed key must read back
        /// (from either copy) before and after the next save pass.
        /// </summary>
        private static int Local(string name, byte[] seed, byte[] damaged)
        {
            var dir = FreshFolder();
            try
            {
                File.WriteAllBytes(Path.Combine(dir, name + ".dat.bak"), seed);
                File.WriteAllBytes(Path.Combine(dir, name + ".dat"), damaged);
                var expected = SaveDocument.Parse(seed, out _);
                var file = new LocalSaveFile(name);
                int lost = CountLost(file, expected);
                // This checks that a save pass after a damaged load keeps what was recovered. The
                // second count uses a new LocalSaveFile so that it does not answer from state held
                // by the first. A key missing both times counts twice.
                file.StartWrite();
                file.Write("Fuzz.Marker", 1);
                file.EndWrite();
                return lost + CountLost(new LocalSaveFile(name), expected);
            }
            finally { Drop(dir); }
        }

        /// <summary>
        /// Asks for each key by the shape and type it has in the seed. Finding it is what counts;
        /// the value itself is not compared.
        /// </summary>
        private static int CountLost(LocalSaveFile file, SaveDocument expected)
        {
            int lost = 0;
            file.StartRead();
            foreach (var (key, value) in expected.Values)
            {
                bool found = value.Shape switch
                {
                    StoredValue.EShape.Single => file.TryGet(key, new SaveType(value.Single.Kind), out _),
                    StoredValue.EShape.Array => file.TryGetArray(key, value.ElementType, out _),
                    _ => file.TryGetDictionary(key, value.ElementType, value.ValueType, out _),
                };
                if (!found) lost++;
            }
            file.EndRead();
            return lost;
        }

        /// <summary>The cloud file as the games-services client reads it, then parsed, compared and loaded into a record.</summary>
        private static int Cloud(byte[] seed, byte[] damaged)
        {
            var dir = FreshFolder();
            try
            {
                var path = Path.Combine(dir, GoogleGamesManager.CLOUD_FOLDER, GameDataMain.CLOUD_SAVE_NAME);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, damaged);
                GoogleGamesManager.SignIn();
                string? text = null;
                // The text is used right after the call, so it stays null if nothing has come back
                // through the callback by then; the conflict check gets an empty string in that
                // case.
                GoogleGamesManager.LoadCloudSave(GameDataMain.CLOUD_SAVE_NAME, t => text = t, null);
                var doc = new CloudSaveFile(text);
                _ = GameDataMain.ResolveCloudSaveConflict(text ?? "", Encoding.UTF8.GetString(seed));
                var player = new GameDataPlayerRanger();
                player.Load(doc);
                // What was read from the damaged document must also survive being saved and parsed
                // again.
                var again = new CloudSaveFile();
                player.Save(again);
                _ = new CloudSaveFile(again.ToString());
                return 0; // no backup: a damaged cloud document reads as defaults, which never beat local data
            }
            finally { Drop(dir); }
        }

        private static int KeyValue(byte[] seed, byte[] damaged)
        {
            var dir = FreshFolder();
            try
            {
                File.WriteAllBytes(Path.Combine(dir, "fuzz_store.dat.bak"), seed);
                File.WriteAllBytes(Path.Combine(dir, "fuzz_store.dat"), damaged);
                var store = new KeyValueStore("fuzz_store");
                store.Load();
                _ = store.GetString("name", "") + store.GetInt("count", 0) + store.GetDateTime("when", default);
                // SetInt puts one entry into even an empty table, so a count of 1 means that no
                // other entry came back, and the check below asks for at least 2.
                store.SetInt("count", 43);
                store.Save();
                // The whole table is the stored value: it is lost only when neither copy gave it back.
                return store.Count >= 2 ? 0 : 1;
            }
            finally { Drop(dir); }
        }

        /// <summary>
        /// Preferences are given no backup here, so old values may fall back to defaults without
        /// counting as lost. What counts is that a value set after the damaged load survives a
        /// Reload.
        /// </summary>
        private static int Prefs(byte[] damaged)
        {
            var dir = FreshFolder();
            try
            {
                File.WriteAllBytes(Path.Combine(dir, Preferences.FileName), damaged);
                Preferences.Reload();
                _ = Preferences.GetString("Game.Language", "en") + Preferences.GetInt("Desktop.WindowWidth", 0) + Preferences.GetFloat("Game.Gamma", 1);
                Preferences.SetInt("Desktop.WindowHeight", 700);
                Preferences.Reload();
                return Preferences.GetInt("Desktop.WindowHeight", 0) == 700 ? 0 : 1;
            }
            finally { Preferences.Reload(); Drop(dir); }
        }
    }

    /// <summary>
    /// A copy of the game's definitions and translations that one damaged file at a time replaces; loads
    /// go through the game's own readers, as at start, down to the check that refuses an unfair day.
    /// </summary>
    internal sealed class AssetCopy
    {
        private readonly string m_root;
        /// <summary>
        /// Shares its index with DefinitionSeeds: entry i is the copy's path and the good bytes of
        /// the same file, and LoadDefinitions gets that index as which.
        /// </summary>
        private readonly string[] m_files;
        public readonly List<byte[]> DefinitionSeeds = new();
        public readonly byte[] TranslationSeed;
        public int DaysRefused;

        public AssetCopy()
        {
            // Must be read before Fresh points Paths.AssetsDirectory at the copy.
            var shipped = Paths.AssetsDirectory;
            m_root = Directory.CreateTempSubdirectory("palisade-fuzz-assets-").FullName;
            var definitions = Path.Combine(shipped, DefinitionLint.DEFINITIONS_FOLDER);
            var files = Directory.GetFiles(definitions, "*" + Definitions.EXTENSION, SearchOption.AllDirectories);
            // Directory order is not guaranteed; sorting keeps an index on the same file, so runs
            // can be repeated.
            Array.Sort(files, StringComparer.Ordinal);
            m_files = new string[files.Length];
            for (int i = 0; i < files.Length; i++)
            {
                m_files[i] = Path.Combine(m_root, Path.GetRelativePath(shipped, files[i]));
                Directory.CreateDirectory(Path.GetDirectoryName(m_files[i])!);
                DefinitionSeeds.Add(File.ReadAllBytes(files[i]));
                File.WriteAllBytes(m_files[i], DefinitionSeeds[i]);
            }
            TranslationSeed = File.ReadAllBytes(Path.Combine(shipped, DefinitionLint.TERMS_FILE));
            Directory.CreateDirectory(Path.Combine(m_root, "localisation"));
            File.WriteAllBytes(Path.Combine(m_root, DefinitionLint.TERMS_FILE), TranslationSeed);
        }

        /// <summary>
        /// Clears the resource cache, the enemy definitions and the translations so that the next
        /// load reads the damaged file; otherwise data from an earlier run could hide it.
        /// </summary>
        private void Fresh()
        {
            Paths.AssetsDirectory = m_root;
            Resources.ClearCache();
            EnemyCatalog.ForgetDefinitions();
            TQ.LocalisationManager.ResetForTests();
        }

        /// <summary>Every kind read where the game reads it, the day check and the lint over the damaged tree.</summary>
        public int LoadDefinitions(int which, byte[] damaged)
        {
            File.WriteAllBytes(m_files[which], damaged);
            try
            {
                Fresh();
                foreach (var (path, _) in DefinitionLint.Sources)
                {
                    // A source can name one file or a folder: a path that resolves to an existing
                    // file is loaded as one asset, the rest through LoadAll.
                    if (Resources.Resolve(path, Definitions.EXTENSION) is { } f && File.Exists(f)) _ = Definitions.Load<DefinitionAsset>(path);
                    else _ = Definitions.LoadAll<DefinitionAsset>(path);
                }
                // Refusing the day is an accepted result, so it feeds the loader's note and not
                // the lost count.
                if (DayDataCheck.Find() is { } problem && problem.Text.Length > 0) Interlocked.Increment(ref DaysRefused);
                _ = new DefinitionLint(m_root, _ => true).Check();
                return 0; // a damaged definition has no backup: it is left out, and the day check names it
            }
            finally { File.WriteAllBytes(m_files[which], DefinitionSeeds[which]); }
        }

        /// <summary>The translation table read as the game reads it; every term then looked up and formatted.</summary>
        public int LoadTranslations(byte[] damaged)
        {
            var file = Path.Combine(m_root, DefinitionLint.TERMS_FILE);
            File.WriteAllBytes(file, damaged);
            try
            {
                Fresh();
                foreach (var term in new[] { "DAY_DATA_BAD_ENEMIES", "ITEM_POTION_HEALTH_NAME", "NO_SUCH_TERM" })
                    _ = TQ.LocalisationManager.GetLocalisedString(term) + TQ.LocalisationManager.Format(term, "x", 1);
                return 0;
            }
            finally { File.WriteAllBytes(file, TranslationSeed); }
        }
    }

    internal static class Mutator
    {
        private static readonly string[] Kinds =
        {
            "bitflip", "truncate", "rename-key", "remove-key", "wrong-type", "invalid-utf8", "lone-surrogate", "huge-length", "splice",
        };

        /// <summary>
        /// Draws a mutation kind, then damages a copy of the seed. Bitflip, truncate and splice
        /// work on the bytes of either format; the others edit JSON text when the file starts with
        /// '{' and go to Binary when it does not. If a text mutation finds nothing to edit, one
        /// byte is overwritten at random instead, though the kind keeps its name.
        /// </summary>
        public static (string Kind, byte[] Bytes) Mutate(byte[] seed, Random rng)
        {
            var kind = Kinds[rng.Next(Kinds.Length)];
            // The seed serves later runs and is also the good backup, so it must stay unchanged.
            var b = (byte[])seed.Clone();
            bool text = seed.Length > 0 && seed[0] == (byte)'{';
            switch (kind)
            {
                case "bitflip":
                    for (int n = rng.Next(1, 9); n > 0; n--) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                    return (kind, b);
                case "truncate":
                    // Keeps 0 to Length - 1 bytes, so at least one is cut off and the file can be
                    // empty.
                    return (kind, b[..rng.Next(b.Length)]);
                case "splice":
                    // The length is 1 to 64 and stays inside the file: at 98 of 100 bytes it is 1
                    // or 2. The piece is then either cut out or repeated in place.
                    int at = rng.Next(b.Length), len = rng.Next(1, Math.Min(64, b.Length - at) + 1);
                    return (kind, rng.Next(2) == 0 ? [.. b[..at], .. b[(at + len)..]] : [.. b[..at], .. b[at..(at + len)], .. b[at..]]);
            }
            if (!text) return (kind, Binary(kind, b, rng));
            var s = Encoding.UTF8.GetString(b);
            // Names of three or more characters that start with a letter; shorter ones are passed
            // over.
            var keys = System.Text.RegularExpressions.Regex.Matches(s, "\"([A-Za-z][^\"]{2,})\"\\s*:");
            switch (kind)
            {
                case "rename-key" when keys.Count > 0:
                    var k = keys[rng.Next(keys.Count)].Groups[1];
                    // The added x makes the name differ even if it was all capitals: "name"
                    // becomes "NAMEx".
                    return (kind, Encoding.UTF8.GetBytes(s[..k.Index] + k.Value.ToUpperInvariant() + "x" + s[(k.Index + k.Length)..]));
                case "remove-key" when keys.Count > 0:
                    var m = keys[rng.Next(keys.Count)];
                    // Takes the value and the comma after it along: {"abc":1,"def":2} without abc
                    // is {"def":2}. Without def it is {"abc":1,}, so removing the last member
                    // leaves a trailing comma.
                    int end = SkipValue(s, m.Index + m.Length);
                    while (end < s.Length && (s[end] == ',' || char.IsWhiteSpace(s[end]))) end++;
                    return (kind, Encoding.UTF8.GetBytes(s[..m.Index] + s[end..]));
                case "wrong-type":
                    // Matches either what follows a type name used as a key, in group 3, or a
                    // string value after a colon, in group 5. For "int": 42, group 3 is 42.
                    var values = System.Text.RegularExpressions.Regex.Matches(s, "(\"(int|long|float|bool|string)\"\\s*:\\s*)([^,}\\]]+)|(:\\s*)(\"[^\"]*\")");
                    if (values.Count == 0) break;
                    var v = values[rng.Next(values.Count)];
                    string[] replacements = { "\"text\"", "true", "null", "[1,2]", "{\"a\":1}", "1.5", "-0", "\"\"" };
                    var target = v.Groups[3].Success ? v.Groups[3] : v.Groups[5];
                    return (kind, Encoding.UTF8.GetBytes(s[..target.Index] + replacements[rng.Next(replacements.Length)] + s[(target.Index + target.Length)..]));
                case "invalid-utf8":
                    // Looks for the next quote from a random place, then for the first one in the
                    // text. The bytes go in right after it; with no quote at all q is -1 and they
                    // go in at the start.
                    int q = s.IndexOf('"', rng.Next(s.Length));
                    if (q < 0) q = s.IndexOf('"');
                    var head = Encoding.UTF8.GetBytes(s[..(q + 1)]);
                    byte[][] bad = { [0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xC0, 0xAF] };
                    // Joined as bytes, because a string would not carry invalid UTF-8 through the
                    // encoder.
                    return (kind, [.. head, .. bad[rng.Next(bad.Length)], .. Encoding.UTF8.GetBytes(s[(q + 1)..])]);
                case "lone-surrogate":
                    int p = s.IndexOf('"', rng.Next(s.Length));
                    if (p < 0) p = s.IndexOf('"');
                    // Written as escape sequences, not as characters: the encoder would replace a
                    // real lone surrogate, so the parser would not meet it.
                    string[] sur = { "\\ud800", "\\udfff", "\\ud83d", "\\uDC00x" };
                    return (kind, Encoding.UTF8.GetBytes(s[..(p + 1)] + sur[rng.Next(sur.Length)] + s[(p + 1)..]));
                case "huge-length":
                    var nums = System.Text.RegularExpressions.Regex.Matches(s, "-?\\d+(\\.\\d+)?");
                    if (nums.Count == 0) break;
                    var num = nums[rng.Next(nums.Count)];
                    string[] huge = { "9223372036854775807", "-9223372036854775808", "99999999999999999999999", "1e999", "2147483647", "-2147483648", "1e-999" };
                    return (kind, Encoding.UTF8.GetBytes(s[..num.Index] + huge[rng.Next(huge.Length)] + s[(num.Index + num.Length)..]));
            }
            b[rng.Next(b.Length)] = (byte)rng.Next(256);
            return (kind, b);
        }

        /// <summary>
        /// Returns the index just past the JSON value that starts at or after i. Brackets nest
        /// through depth, and a comma ends the value only at depth 0: from the start of [1,2],"b"
        /// it returns 5, the index of the second comma, which is left to the caller.
        /// </summary>
        private static int SkipValue(string s, int i)
        {
            while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
            int depth = 0;
            bool inString = false;
            for (; i < s.Length; i++)
            {
                char c = s[i];
                // A backslash skips the next character, so an escaped quote does not end the
                // string.
                if (inString) { if (c == '\\') i++; else if (c == '"') { inString = false; if (depth == 0) return i + 1; } continue; }
                if (c == '"') inString = true;
                else if (c is '{' or '[') depth++;
                else if (c is '}' or ']') { if (depth == 0) return i; if (--depth == 0) return i + 1; }
                else if (c == ',' && depth == 0) return i;
            }
            return i;
        }

        /// <summary>The key-value store's binary file: lengths and counts made huge, strings made invalid.</summary>
        private static byte[] Binary(string kind, byte[] b, Random rng)
        {
            // At most Length - 6 in a file of six bytes or more, which leaves room for the four
            // bytes that huge-length writes.
            int at = rng.Next(Math.Max(1, b.Length - 5));
            switch (kind)
            {
                case "huge-length":
                    BitConverter.GetBytes(rng.Next(2) == 0 ? int.MaxValue : -1).CopyTo(b, at);
                    break;
                case "invalid-utf8":
                    b[at] = 0xFF; b[at + 1] = 0xC3;
                    break;
                case "lone-surrogate":
                    b[at] = 0xED; b[at + 1] = 0xA0; b[at + 2] = 0x80;
                    break;
                case "wrong-type":
                    int typed = Array.IndexOf(b, (byte)8, at); // MemberPrimitiveTyped: change the primitive type code
                    if (typed >= 0 && typed + 1 < b.Length) b[typed + 1] = (byte)rng.Next(0, 20);
                    break;
                // rename-key and remove-key end up here, as their text edits need quoted names.
                default:
                    // keys are strings with a 7-bit length prefix: lengthen or shorten one
                    b[at] = (byte)rng.Next(256);
                    break;
            }
            return b;
        }
    }
}
