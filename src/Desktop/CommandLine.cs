/*
 * Turns the program's arguments into one settings object, or into null and a one-line error. Parse
 * walks the arguments from left to right, and options that take a value pull it from the same
 * array, moving the shared index on. Each value is checked on its own as it is read; once all are
 * read, Conflict judges the combination. The first failure of either kind ends the parse, so a
 * caller gets either a complete object or a message, never both. Names that depend on the loaded
 * game, such as scenes, zones and enemy kinds, are taken here as plain text without a lookup.
 */
using System.Globalization;

namespace Desktop;

/// <summary>The parsed command line. Add a flag by adding a field and a case in <see cref="Parse"/>.</summary>
public sealed class Options
{
    /// <summary>
    /// Switches start false and options with a value start null, so null means "not given".
    /// Conflict relies on that to tell an absent option from one set to zero, and the defaults
    /// named in Usage (10 cold starts, 200 enemies) are therefore not filled in here.
    /// </summary>
    public bool Headless;
    public int? Frames;
    /// <summary>
    /// Any int is accepted, negative ones included, so null is the only sign that no seed was asked
    /// for.
    /// </summary>
    public int? Seed;
    public string? DataDir;
    public string? CloudDir;
    public string? ScreenshotPath;
    public bool Autoplay;
    public int? Days;
    public bool FightsOnly;
    /// <summary>The autoplay player: "careful" or "novice".</summary>
    public string? Profile;
    public string? StatsPath;
    /// <summary>
    /// Null or exactly "battle", "peace" or "guitar"; Parse lets no other text through.
    /// </summary>
    public string? RenderMusic;
    /// <summary>
    /// When set, a finite number greater than zero; fractions are allowed.
    /// </summary>
    public float? Seconds;
    public string? OutPath;
    /// <summary>
    /// Not checked while parsing, because scenes must be registered before a name can be looked up.
    /// Boot.CheckScene and Boot.Start do that later.
    /// </summary>
    public string? Scene;
    /// <summary>
    /// Set together by --size or not at all, which is why Conflict tests Width alone. Parse keeps
    /// them within 320 to 16384 and 200 to 16384.
    /// </summary>
    public int? Width, Height;
    public bool BenchRender;
    public bool BenchBattle;
    public bool BenchBoot;
    /// <summary>Cold starts the boot benchmark makes.</summary>
    public int? Runs;
    /// <summary>
    /// Enemies is at least 1 when set, while Arrows may be 0, a crowd fought with no arrows kept in
    /// flight.
    /// </summary>
    public int? Enemies, Arrows;
    /// <summary>The zone whose battlefield and kinds the battle benchmark fights in.</summary>
    public string? Zone;
    /// <summary>The kinds of the battle benchmark's crowd, by identifier.</summary>
    public string[]? Kinds;
    public bool Help;
    public bool Verbose;
    public bool NoFrameCap;
    /// <summary>The battle speed to start at (1 to 3).</summary>
    public int? Speed;
    /// <summary>Write the progress to this file (or read it from there), then exit.</summary>
    public string? ExportPath, ImportPath;
    /// <summary>The language name to start in and store ("German (Germany)").</summary>
    public string? Language;
    /// <summary>
    /// Kept as text, but Parse has made sure it is an exact member name of EDeviceType. Boot.Start
    /// depends on this: it calls Enum.Parse, which throws on a name it does not know.
    /// </summary>
    public string? DeviceClass;
    /// <summary>
    /// Null or FullLoadout.NAME, the same constant Boot.ApplyLoadout compares with.
    /// </summary>
    public string? Loadout;
    public string? SpellShotsDir;
    public bool BenchSpells;
    public int? Effects;

    /// <summary>
    /// Written by hand and not derived from the switch in Parse, so a new or changed option has to
    /// be entered in both. The limits and defaults quoted here are plain text too: the "1 to 3" of
    /// --speed does not follow BattleSpeed.MAX, which is what Parse checks against.
    /// </summary>
    public const string Usage =
        "usage: Palisade [options]\n" +
        "  --headless            run without a window (fixed time step, no sound)\n" +
        "  --frames N            run N frames, then exit\n" +
        "  --seed N              seed the random generator (replays, tests)\n" +
        "  --data-dir PATH       keep saves and preferences in PATH instead of the user folder\n" +
        "  --cloud-dir PATH      keep the cloud save, leaderboard and achievements in PATH (a synced folder)\n" +
        "  --screenshot PATH     write a PNG of the last frame (with --frames)\n" +
        "  --scene NAME          start in the named scene instead of the default\n" +
        "  --size WxH            open the window at this size (not remembered)\n" +
        "  --bench-render        measure the renderer against a bare raylib loop, then exit\n" +
        "  --bench-boot          measure cold starts of the window: seconds from the process's start to the\n" +
        "                        camp's first clickable frame and to the day's first frame (Fight pressed at\n" +
        "                        once), their stages, bytes allocated and collections, then exit; each run is\n" +
        "                        a fresh process on an empty data folder (or a copy of --data-dir)\n" +
        "  --runs N              with --bench-boot: cold starts to sum up as median and range (default 10)\n" +
        "  --bench-battle        measure frames of a day with a crowd in the window, then exit\n" +
        "  --bench-spells        measure the battle frame with live spell effects on screen against the\n" +
        "                        bow-only frame in the window, then exit\n" +
        "  --effects N           with --bench-spells: live spell effects (default 30)\n" +
        "  --spell-shots DIR     photograph each spell in action on a crowd into DIR, then exit\n" +
        "  --enemies N           with --bench-battle or --bench-spells: live enemies (default 200)\n" +
        "  --arrows N            with --bench-battle: arrows kept in flight (default 20)\n" +
        "  --zone ID             with --bench-battle, --bench-spells or --spell-shots: fight on this zone's\n" +
        "                        battlefield with its kinds\n" +
        "  --kinds A,B,...       with --bench-battle: the crowd's kinds (enemy identifiers); shooters\n" +
        "                        hold at range with --zone or --kinds\n" +
        "  --autoplay            let the bot play\n" +
        "  --days N              with --autoplay: play N days, then exit (headless on a terminal, a\n" +
        "                        progress bar runs on the error output)\n" +
        "  --profile NAME        with --autoplay: careful (default; plans its purchases, aims well) or\n" +
        "                        novice (buys whatever is cheapest, aims worse, reacts later)\n" +
        "  --stats FILE.csv      with --headless --autoplay: one row per day (level, gold, crystals, zone,\n" +
        "                        purchases) for tools\n" +
        "  --loadout full        try everything: every spell in the battle's four slots (the next four each\n" +
        "                        day, so four days show them all) and health, mana and timed potions,\n" +
        "                        for this run only; nothing of it is saved\n" +
        "  --fights-only         with --autoplay in the window: the bot only fights; the start screen\n" +
        "                        and the results are left to the mouse\n" +
        "  --render-music MOOD   with --headless: render battle|peace|guitar music offline\n" +
        "  --seconds S           length of the music render (or of the autoplay capture)\n" +
        "  --out FILE.wav        where the music render goes; with --headless --autoplay, capture the\n" +
        "                        game's sound for --seconds (default 60) into FILE.wav instead of --days\n" +
        "  --no-frame-cap        draw as many frames as the machine can (the window is capped at the\n" +
        "                        monitor's refresh rate, or 60 where it is unknown)\n" +
        "  --language NAME       play in a language and remember it: English, French, German, Italian,\n" +
        "                        Polish, Portuguese, Russian, Spanish or Turkish (or de, pt-BR, Deutsch…)\n" +
        "  --device-class NAME   play as this device class (UltraHightEnd, VeryHighEnd, HighEnd, MediumEnd,\n" +
        "                        LowEnd) instead of the one detected\n" +
        "  --speed N             fight at N times normal speed (1 to 3), as the speed button does\n" +
        "  --export FILE         with --headless: write the saved progress to one file, then exit\n" +
        "  --import FILE         with --headless: replace the saved progress with an exported file (checked\n" +
        "                        whole first; the replaced saves are kept as before-import-*.json), then exit\n" +
        "  --verbose             print the development log\n" +
        "  --help                show this text";

    /// <summary>Parses the arguments; on a bad one returns null and an error message.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        // The index is also moved by Next, so an option's value is skipped here and not read as an
        // option itself. An option given twice keeps its last value: "--seed 1 --seed 2" leaves 2.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the following argument whatever it looks like, which is what lets "--seed -5"
            // work. At the end of the array it returns null and leaves the index alone; callers
            // turn that null into their "needs a ..." error.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            // Reads the next argument as a whole number no smaller than min. A missing value,
            // text, a number too big for an int and one below min all give false, so a caller
            // needs one message for all of them. With min 1, "0" parses but fails the last test,
            // and value is put back to 0.
            bool Int(out int value, int min)
            {
                var s = Next();
                // The invariant culture makes the same command line mean the same on a machine
                // with any regional settings.
                if (s != null && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min) return true;
                value = 0;
                return false;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--bench-render": o.BenchRender = true; break;
                case "--bench-battle": o.BenchBattle = true; break;
                case "--bench-boot": o.BenchBoot = true; break;
                case "--runs":
                    if (!Int(out var runs, 1)) { error = "--runs needs a whole number of at least 1"; return null; }
                    o.Runs = runs; break;
                case "--bench-spells": o.BenchSpells = true; break;
                case "--effects":
                    if (!Int(out var fx, 0)) { error = "--effects needs a whole number"; return null; }
                    o.Effects = fx;
                    break;
                case "--spell-shots": if ((o.SpellShotsDir = Next()) == null) { error = "--spell-shots needs a folder"; return null; } break;
                case "--enemies":
                    if (!Int(out var en, 1)) { error = "--enemies needs a whole number of at least 1"; return null; }
                    o.Enemies = en; break;
                case "--arrows":
                    if (!Int(out var ar, 0)) { error = "--arrows needs a whole number"; return null; }
                    o.Arrows = ar; break;
                case "--zone": if ((o.Zone = Next()) == null) { error = "--zone needs a zone identifier"; return null; } break;
                case "--kinds":
                    // Blank entries are dropped and the rest trimmed, so "a, ,b" gives a and b. A
                    // lone "," gives an empty array, which is refused like a missing value; Kinds
                    // is thus never empty when set.
                    var kinds = Next()?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (kinds == null || kinds.Length == 0) { error = "--kinds needs enemy identifiers separated by commas"; return null; }
                    o.Kinds = kinds; break;
                case "--size":
                    if (!TryParseSize(Next(), out var w, out var h)) { error = "--size needs WIDTHxHEIGHT, for example 1920x1080"; return null; }
                    o.Width = w; o.Height = h; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--fights-only": o.FightsOnly = true; break;
                // Only sets the flag. Parsing goes on, so a bad argument further along still ends
                // in an error and not in an Options with Help set.
                case "--help": case "-h": o.Help = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--no-frame-cap": o.NoFrameCap = true; break;
                case "--frames":
                    if (!Int(out var f, 1)) { error = "--frames needs a whole number of at least 1"; return null; }
                    o.Frames = f; break;
                case "--seed":
                    // The minimum is int.MinValue so that the range test passes for every int and
                    // only missing or unreadable text fails.
                    if (!Int(out var s, int.MinValue)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = s; break;
                case "--speed":
                    // Int checks just the lower bound, so the upper one is tested here, after Int
                    // has succeeded and sp holds the parsed number.
                    if (!Int(out var sp, 1) || sp > BattleSpeed.MAX) { error = $"--speed needs 1 to {BattleSpeed.MAX}"; return null; }
                    o.Speed = sp; break;
                case "--days":
                    if (!Int(out var d, 1)) { error = "--days needs a whole number of at least 1"; return null; }
                    o.Days = d; break;
                case "--seconds":
                    var sec = Next();
                    // Written as !(secs > 0) because NaN, which float.TryParse accepts, compares
                    // false with everything; secs <= 0 would let it in. Infinity is greater than
                    // zero and needs its own test. The invariant culture makes the point the
                    // decimal sign, so "1.5" is read and "1,5" is refused.
                    if (sec == null || !float.TryParse(sec, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || !(secs > 0) || float.IsInfinity(secs))
                    { error = "--seconds needs a positive number"; return null; }
                    o.Seconds = secs; break;
                case "--data-dir": if ((o.DataDir = Next()) == null) { error = "--data-dir needs a path"; return null; } break;
                case "--cloud-dir": if ((o.CloudDir = Next()) == null) { error = "--cloud-dir needs a path"; return null; } break;
                case "--screenshot": if ((o.ScreenshotPath = Next()) == null) { error = "--screenshot needs a path"; return null; } break;
                case "--export": if ((o.ExportPath = Next()) == null) { error = "--export needs a file"; return null; } break;
                case "--import": if ((o.ImportPath = Next()) == null) { error = "--import needs a file"; return null; } break;
                case "--profile":
                    o.Profile = Next();
                    if (AutoplayProfile.Find(o.Profile) == null) { error = "--profile needs careful or novice"; return null; }
                    // Replaces the typed text with the found profile's own Name, so later code
                    // sees one spelling.
                    o.Profile = AutoplayProfile.Find(o.Profile)!.Name;
                    break;
                case "--stats": if ((o.StatsPath = Next()) == null) { error = "--stats needs a path"; return null; } break;
                case "--out": if ((o.OutPath = Next()) == null) { error = "--out needs a path"; return null; } break;
                case "--language":
                    // Resolve may accept several spellings of a language; the Name of the one it
                    // found is what gets stored.
                    var lang = TQ.Languages.Resolve(Next());
                    if (lang == null) { error = "--language needs one of: " + string.Join(", ", TQ.Languages.All.Select(l => l.Device)); return null; }
                    o.Language = lang.Name; break;
                case "--loadout":
                    // Compared exactly, case included. A missing value is null, which differs from
                    // the constant too and gives the same error.
                    if ((o.Loadout = Next()) != FullLoadout.NAME) { error = "--loadout needs full"; return null; }
                    break;
                case "--scene": if ((o.Scene = Next()) == null) { error = "--scene needs a name"; return null; } break;
                case "--device-class":
                    o.DeviceClass = Next();
                    // Enum.TryParse also accepts numbers, even ones that stand for no member.
                    // IsDefined turns away the undefined ones, and the int.TryParse test turns
                    // away digits that do match a member, so only names remain. Case counts, as it
                    // does in the Enum.Parse of Boot.Start.
                    if (o.DeviceClass == null || !Enum.TryParse<TQ.FeatureSupport.EDeviceType>(o.DeviceClass, ignoreCase: false, out var cls)
                        || !Enum.IsDefined(cls) || int.TryParse(o.DeviceClass, out _))
                    { error = "--device-class needs one of " + string.Join(", ", Enum.GetNames<TQ.FeatureSupport.EDeviceType>()); return null; }
                    break;
                case "--render-music":
                    o.RenderMusic = Next();
                    // The pattern also matches null, so a missing mood gets the same error as an
                    // unknown one.
                    if (o.RenderMusic is not ("battle" or "peace" or "guitar")) { error = "--render-music needs battle, peace or guitar"; return null; }
                    break;
                default:
                    // There are no positional arguments: a bare word that no option has taken as
                    // its value ends up here as well.
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // Run after the loop so that the order of options does not matter: "--days 3 --autoplay"
        // and "--autoplay --days 3" both pass.
        error = o.Conflict();
        return error == null ? o : null;
    }

    /// <summary>An option that the other options leave without meaning; null when they all fit.</summary>
    private string? Conflict()
    {
        // The rules are tried from the top and the first broken one is reported, so a command line
        // with several conflicts shows them one run at a time. With --export and --import both
        // given but no --headless, the missing --headless is named first.
        if (Headless && ScreenshotPath != null) return "--screenshot needs the window; leave out --headless";
        if (Headless && Width.HasValue) return "--size needs the window; leave out --headless";
        if (Headless && NoFrameCap) return "--no-frame-cap needs the window; leave out --headless";
        if (Days.HasValue && !Autoplay) return "--days needs --autoplay";
        if ((ExportPath != null || ImportPath != null) && !Headless) return "--export and --import need --headless";
        if (ExportPath != null && ImportPath != null) return "--export and --import cannot be given together";
        if ((ExportPath != null || ImportPath != null) && (Autoplay || Frames.HasValue || RenderMusic != null)) return "--export and --import run alone";
        if (Enemies.HasValue && !BenchBattle && !BenchSpells) return "--enemies needs --bench-battle or --bench-spells";
        if (Effects.HasValue && !BenchSpells) return "--effects needs --bench-spells";
        if (Profile != null && !Autoplay) return "--profile needs --autoplay";
        if (StatsPath != null && !(Autoplay && Headless)) return "--stats needs --headless --autoplay";
        if (Runs.HasValue && !BenchBoot) return "--runs needs --bench-boot";
        if (BenchBoot && (Headless || Autoplay || Frames.HasValue || ScreenshotPath != null || Scene != null)) return "--bench-boot starts the game as a player does; leave out --headless, --autoplay, --frames, --screenshot and --scene";
        if (Arrows.HasValue && !BenchBattle) return "--arrows needs --bench-battle";
        if (Zone != null && !BenchBattle && !BenchSpells && SpellShotsDir == null) return "--zone needs --bench-battle, --bench-spells or --spell-shots";
        if (Kinds != null && !BenchBattle) return "--kinds needs --bench-battle";
        return null;
    }

    /// <summary>
    /// Accepts digits, an x or X, and digits. "1920x1080" splits at index 4 into 1920 and 1080;
    /// "x1080" fails because the index is 0, and "800x" because nothing follows. NumberStyles.None
    /// refuses signs and spaces, and a second x, as in "800x600x2", makes the height unreadable.
    /// Both limits are inclusive. The outputs are meaningful only when the result is true:
    /// "100x600" returns false but leaves 100 and 600 in them.
    /// </summary>
    private static bool TryParseSize(string? s, out int width, out int height)
    {
        width = height = 0;
        if (s == null) return false;
        int x = s.IndexOfAny(new[] { 'x', 'X' });
        return x > 0
            && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 16384 && height is >= 200 and <= 16384;
    }
}
