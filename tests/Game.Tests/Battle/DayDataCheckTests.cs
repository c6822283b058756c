/*
 * Damages a private copy of the game's definitions, boots the game on it and checks that the day
 * is refused with the bad file named. A test first changes files through Write, or by hand
 * followed by clearing the caches, then calls BootToStartScreen and passes the screen to
 * AssertRefused. The order matters because definitions and texts are cached in statics. The
 * remaining tests cover the intact data, the headless autoplay exit and counters at their upper
 * limit.
 */
using System.Text;
using Engine;

namespace Game.Tests.Battle;

/// <summary>
/// Definitions that cannot make a fair day: the game still boots, logs each bad file by name, and
/// refuses the day with the files named on the start screen, or on stderr with exit 2 when autoplaying.
/// </summary>
[Collection("World")]
public sealed class DayDataCheckTests : IDisposable
{
    private const string GOBLIN = "definitions/Enemies/goblin.json";
    private const string BARRICADE = "definitions/Items/Upgrades/Barricade.json";

    private readonly DataWorld m_world;
    private readonly string m_assets;

    public DayDataCheckTests()
    {
        // A copy of the shipped definitions the test may damage, with the English texts.
        m_world = new DataWorld(withManagers: false, extraAssets: new Dictionary<string, string>());
        m_assets = Paths.AssetsDirectory;
        Directory.CreateDirectory(Path.Combine(m_assets, "localisation"));
        File.Copy(Path.Combine(DataWorld.RepoAssets, "localisation", "en.json"), Path.Combine(m_assets, "localisation", "en.json"));
        // Drops any table loaded by an earlier test, so the notices are read from this copy.
        TQ.LocalisationManager.ResetForTests();
    }

    /// <summary>
    /// The texts are reset as well, or later tests could go on using the table loaded from this
    /// test's folder.
    /// </summary>
    public void Dispose()
    {
        m_world.Dispose();
        TQ.LocalisationManager.ResetForTests();
    }

    private static string Shipped(string relative) => File.ReadAllText(Path.Combine(DataWorld.RepoAssets, relative));

    /// <summary>
    /// Both caches are emptied after writing; otherwise a definition loaded earlier could hide the
    /// damage. It takes bytes because invalid UTF-8 cannot be expressed as a string.
    /// </summary>
    private void Write(string relative, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(m_assets, relative), bytes);
        Resources.ClearCache();
        EnemyCatalog.ForgetDefinitions();
    }

    private void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>Ways one enemy file can be damaged; each must leave that file out, never stop the game.</summary>
    public static TheoryData<string> Damage => new()
    {
        "lone-surrogate-key", "lone-surrogate-value", "invalid-utf8", "array", "number", "empty", "huge-reward", "zero-speed", "huge-health",
    };

    private static byte[] Damaged(string kind)
    {
        var goblin = Shipped(GOBLIN);
        // The surrogates are written as JSON escapes, so the file itself is valid UTF-8 and the
        // fault appears only when the string is decoded. 1e39 lies beyond the largest float, about
        // 3.4e38.
        string text = kind switch
        {
            "lone-surrogate-key" => goblin.Replace("\"speed\"", "\"speed\\ud800\""),
            "lone-surrogate-value" => goblin.Replace("\"goblin\"", "\"goblin\\udfff\""),
            "array" => "[" + goblin + "]",
            "number" => "42",
            "empty" => "",
            "huge-reward" => goblin.Replace("\"currencyReward\": 2", "\"currencyReward\": 2147483647"),
            "zero-speed" => goblin.Replace("\"speed\": 1.5", "\"speed\": 0"),
            "huge-health" => goblin.Replace("\"health\": 12", "\"health\": 1e39"),
            _ => goblin,
        };
        // Replace returns the text unchanged when it finds no match, so a changed number in the
        // shipped goblin would otherwise test an undamaged file. Invalid UTF-8 is exempt because
        // its damage is added below.
        Assert.True(kind is "invalid-utf8" or "array" or "number" or "empty" || text != goblin, "the damage must change the file");
        var bytes = Encoding.UTF8.GetBytes(text);
        if (kind != "invalid-utf8") return bytes;
        // A character index is used as a byte index, which holds only while the text before the
        // name is plain ASCII.
        int at = text.IndexOf("Goblin", StringComparison.Ordinal);
        // 0xC3 opens a two-byte sequence, but 0x28 is no continuation byte, so strict decoding
        // fails here.
        return [.. bytes[..at], 0xC3, 0x28, .. bytes[at..]];
    }

    /// <summary>
    /// Waits for the save as well as the screen, for at most 30 seconds.
    /// </summary>
    private UIScreen_MainMenu BootToStartScreen()
    {
        GameBoot.Start();
        Assert.True(m_world.Host.RunUntil(() => BattleFlow.StartScreenShown && GameDataMain.IsSaveDataLoaded, 30f), "the game did not boot");
        return UIScreen_MainMenu.Current!;
    }

    /// <summary>
    /// Checks the refusal beyond the disabled button: StartGame is called directly and gets three
    /// seconds in which a day could start.
    /// </summary>
    private void AssertRefused(UIScreen_MainMenu screen, string file)
    {
        Assert.Contains(file, screen.Notice);
        Assert.False(screen.FightButton!.interactable);
        screen.StartGame();
        m_world.Host.RunFor(3f);
        Assert.False(GameManager.IsGameRunning);
        Assert.True(BattleFlow.StartScreenShown);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_enemy_file_is_logged_and_left_out_and_the_day_is_refused_naming_it(string kind)
    {
        Write(GOBLIN, Damaged(kind));
        // Capture must begin before the boot, during which the bad file is logged.
        using var log = Log.StartCapture();
        var screen = BootToStartScreen();
        Assert.True(log.Contains(GOBLIN), "the bad file is logged by name");
        Assert.Null(EnemyCatalog.Find("goblin"));
        // Another kind is still found, so one bad file does not empty the catalogue.
        Assert.NotNull(EnemyCatalog.Find("orc"));
        AssertRefused(screen, GOBLIN);
    }

    /// <summary>
    /// Reading /dev/zero never reaches an end, so opening it like a normal file would hang or use
    /// up memory instead of failing.
    /// </summary>
    [Theory]
    [InlineData(GOBLIN)]
    [InlineData("localisation/en.json")]
    public void A_link_to_an_endless_device_in_place_of_an_asset_is_refused_not_read(string relative)
    {
        var path = Path.Combine(m_assets, relative);
        // The link can only be created once the copied file is out of the way.
        File.Delete(path);
        File.CreateSymbolicLink(path, "/dev/zero");
        Resources.ClearCache();
        EnemyCatalog.ForgetDefinitions();
        TQ.LocalisationManager.ResetForTests();
        using var log = Log.StartCapture();
        var screen = BootToStartScreen();
        // Without its table a term reads as itself.
        if (relative != GOBLIN) Assert.Equal("DAY_DATA_NO_ENEMIES", TQ.LocalisationManager.GetLocalisedString("DAY_DATA_NO_ENEMIES"));
        Assert.True(log.Contains("not a regular file"));
        if (relative == GOBLIN) AssertRefused(screen, GOBLIN);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("zero-health")]
    [InlineData("huge-health")]
    [InlineData("not-a-barricade")]
    public void A_missing_or_bad_barricade_refuses_the_day_naming_its_file(string kind)
    {
        var path = Path.Combine(m_assets, BARRICADE);
        var shipped = Shipped(BARRICADE);
        switch (kind)
        {
            // Deleting goes around Write, so the resource cache has to be cleared here.
            case "missing": File.Delete(path); Resources.ClearCache(); break;
            case "zero-health": Write(BARRICADE, shipped.Replace("\"health\": 100", "\"health\": 0")); break;
            case "huge-health": Write(BARRICADE, shipped.Replace("\"health\": 100", "\"health\": 2147483647")); break;
            // A readable definition of the wrong sort, so the refusal cannot come from broken
            // JSON.
            default: Write(BARRICADE, Shipped(GOBLIN)); break;
        }
        AssertRefused(BootToStartScreen(), BARRICADE);
    }

    [Fact]
    public void No_enemy_kinds_at_all_refuse_the_day_naming_the_folder()
    {
        foreach (var f in Directory.GetFiles(Path.Combine(m_assets, "definitions", "Enemies"))) File.Delete(f);
        Resources.ClearCache();
        EnemyCatalog.ForgetDefinitions();
        AssertRefused(BootToStartScreen(), "definitions/Enemies");
    }

    [Fact]
    public void The_shipped_definitions_make_a_day()
    {
        // Null means that no fault was found; the other tests rely on this to blame their own
        // damage for the refusal.
        Assert.Null(DayDataCheck.Find());
        var screen = BootToStartScreen();
        Assert.Equal("", screen.Notice);
        new BattleFixture(m_world.Host).StartDay();
    }

    [Fact]
    public void Autoplay_on_data_that_cannot_make_a_day_says_which_file_and_exits_2()
    {
        Write(BARRICADE, "{");
        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(error);
        // Console.Error is shared by the whole process, so it is put back even if the assertion
        // fails.
        try { Assert.Equal(2, AutoplayRun.RunHeadless(1, 1, TextWriter.Null)); }
        finally { Console.SetError(previous); }
        Assert.Contains(BARRICADE, error.ToString());
    }

    [Fact]
    public void Day_counters_stop_at_the_largest_number_instead_of_turning_negative()
    {
        var s = new GameplayStatsManager();
        s.AddEarnedCurrency(GameDataPlayer.ECurrency.Soft, int.MaxValue);
        s.AddCollectedCurrency(int.MaxValue);
        s.AddEarnedExperience(int.MaxValue);
        s.AddEarnedExperience(5);
        s.bossSoftCurrency = 10;
        // Plain int addition of the two amounts would wrap round to -2, and adding 5 to the full
        // experience would give -2147483644.
        Assert.Equal(int.MaxValue, s.TotalEarnedSoftCurrency);
        Assert.Equal(int.MaxValue, s.earnedExperience);
    }
}
