/*
 * Puts damaged, linked, special or oversized files where a save, its backup, a cloud document or
 * the preferences belong, then checks what loading makes of them. Many tests start from GoodPair,
 * where gold is 200 in the main copy and 100 in the backup, so the gold that is read tells which
 * copy supplied it. WritePass and ReadBoth run whole write and read passes, and a DataWorld
 * supplies the data folder. Preferences and AtomicFile.StepHook are static, so a test that changes
 * them must reload or clear them before the next one runs.
 */
using Engine;
using TQ.Save;
using TQ.Social;

namespace Game.Tests.Save;

/// <summary>
/// Files that once broke a load, kept in Corpus/, and the hostile files a player's folder can hold:
/// links, pipes, devices. No load may throw, hang or lose a value the backup holds.
/// </summary>
public class DamagedFileTests
{
    /// <summary>
    /// The corpus is looked up beside the test binaries, so the build has to copy its files to the
    /// output folder.
    /// </summary>
    private static readonly string CorpusDir = Path.Combine(AppContext.BaseDirectory, "Save", "Corpus");

    /// <summary>
    /// Makes one theory case per file whose name starts with the prefix. The prefix decides which
    /// loader gets the file, so a new corpus file needs the right one to be picked up.
    /// </summary>
    public static TheoryData<string> Corpus(string prefix)
    {
        var data = new TheoryData<string>();
        // GetFiles promises no order, so sorting keeps the case list stable. Just the bare name is
        // passed on, and tests join it to CorpusDir again.
        foreach (var f in Directory.GetFiles(CorpusDir, prefix + "*").Order()) data.Add(Path.GetFileName(f));
        return data;
    }

    public static TheoryData<string> LocalCorpus => Corpus("local-");
    public static TheoryData<string> CloudCorpus => Corpus("cloud-");
    public static TheoryData<string> PreferencesCorpus => Corpus("prefs-");

    private static void WritePass(string name, params (string Key, int Value)[] values) => WritePass(new LocalSaveFile(name), values);

    /// <summary>
    /// Runs one complete pass and requires EndWrite to report success. Keys that are not named keep
    /// their stored values, because a pass merges into what is there.
    /// </summary>
    private static void WritePass(LocalSaveFile file, params (string Key, int Value)[] values)
    {
        file.StartWrite();
        foreach (var (k, v) in values) file.Write(k, v);
        Assert.True(file.EndWrite());
    }

    private static (int Gold, int Day) ReadBoth(string name) => ReadBoth(new LocalSaveFile(name));

    /// <summary>
    /// The default of -1 is a value no test stores, so it means that neither copy supplied the key.
    /// </summary>
    private static (int Gold, int Day) ReadBoth(LocalSaveFile file)
    {
        file.StartRead();
        var r = (file.Read("Gold", -1), file.Read("Day", -1));
        file.EndRead();
        return r;
    }

    /// <summary>A main copy with gold 200 and a backup with gold 100, both at day 3.</summary>
    private static DataWorld GoodPair()
    {
        var world = new DataWorld(withManagers: false);
        WritePass("save", ("Gold", 100), ("Day", 3));
        // Replacing an existing main copy leaves the earlier state as the backup, so it takes two
        // passes to get both. Day is the same in each, so day 3 is expected whichever copy is
        // used.
        WritePass("save", ("Gold", 200), ("Day", 3));
        return world;
    }

    [Theory]
    [MemberData(nameof(LocalCorpus))]
    public void A_damaged_main_copy_loads_without_an_exception_and_loses_nothing_the_backup_holds(string corpusFile)
    {
        using var world = GoodPair();
        // Taken before the damage, so the backup can later be compared byte for byte.
        var backup = File.ReadAllBytes(world.PathOf("save.dat.bak"));
        File.Copy(Path.Combine(CorpusDir, corpusFile), world.PathOf("save.dat"), overwrite: true);

        // The game reads and saves through one file object.
        var file = new LocalSaveFile("save");
        var (gold, day) = ReadBoth(file);
        // 100 can come from the backup, 200 only from what is still readable in the main copy. -1
        // would mean the value was lost.
        Assert.True(gold is 100 or 200, $"gold {gold}");
        Assert.Equal(3, day);

        // The next save neither loses the value nor puts the damaged copy in the good backup's place.
        WritePass(file, ("Day", 4));
        Assert.Equal(backup, File.ReadAllBytes(world.PathOf("save.dat.bak")));
        // The last pass wrote Day alone, so gold must have been carried over from the load.
        Assert.Equal((gold, 4), ReadBoth("save"));
    }

    [Fact]
    public void A_key_missing_from_the_main_copy_is_taken_from_the_backup_and_logged()
    {
        using var world = GoodPair();
        File.Copy(Path.Combine(CorpusDir, "local-missing-key.dat"), world.PathOf("save.dat"), overwrite: true);
        using var log = Log.StartCapture();
        // Gold comes from the backup while Day is still in the main copy: the merge works key by
        // key, and the log counts one missing key.
        Assert.Equal((100, 3), ReadBoth("save"));
        Assert.True(log.Contains("lacks 1 key(s) its backup holds (Gold)"));
    }

    [Fact]
    public void A_pass_that_drops_keys_does_not_get_them_back_from_the_backup()
    {
        using var world = GoodPair();
        var file = new LocalSaveFile("save");
        file.StartWrite();
        // Without this call the pass would carry Gold over from the stored file.
        file.DiscardUnwrittenKeys();
        file.Write("Day", 1);
        Assert.True(file.EndWrite());
        // Gold reads as -1 although earlier passes stored 100 and 200. A key dropped on purpose is
        // thus told apart from one lost to damage, as in the test above.
        Assert.Equal((-1, 1), ReadBoth("save"));
        // An ordinary merging pass afterwards must not revive the dropped key either.
        WritePass("save", ("Day", 2));
        Assert.Equal((-1, 2), ReadBoth("save"));
    }

    [Theory]
    [MemberData(nameof(CloudCorpus))]
    public void A_damaged_cloud_document_never_throws(string corpusFile)
    {
        var text = File.ReadAllText(Path.Combine(CorpusDir, corpusFile));
        var doc = new CloudSaveFile(text);
        // The default is 1, so the check below holds both for a readable day and for one that
        // falls back.
        var day = doc.Read(GameDataPlayerRanger.SAVE_TAG + ".CurrentDayToSurvive", 1L);
        Assert.True(day >= 1);
        // These results are discarded because the absence of an exception is what counts here.
        _ = doc.ReadList<string>(GameDataPlayerRanger.SAVE_TAG + ".List", null);
        _ = doc.ToString();
        _ = GameDataMain.ResolveCloudSaveConflict(text, "{}");
    }

    [Theory]
    [MemberData(nameof(PreferencesCorpus))]
    public void Damaged_preferences_read_as_defaults(string corpusFile)
    {
        using var world = new DataWorld(withManagers: false);
        File.Copy(Path.Combine(CorpusDir, corpusFile), world.PathOf(Preferences.FileName));
        // Drops the values held in memory, so the reads below come from the damaged file.
        Preferences.Reload();
        // The reload in the finally block keeps this world's values out of the next test.
        try
        {
            Assert.Equal("en", Preferences.GetString("language", "en"));
            Assert.Equal(7f, Preferences.GetFloat("window.width", 7f));
            Preferences.SetInt("window.height", 5);
            // Reloading proves that 5 reached the disk: had the write failed on the damaged file,
            // the default 0 would come back.
            Preferences.Reload();
            Assert.Equal(5, Preferences.GetInt("window.height", 0));
        }
        finally { Preferences.Reload(); }
    }

    [Fact]
    public void A_game_whose_player_file_is_damaged_boots_from_the_backup()
    {
        using var world = new DataWorld();
        var main = world.CreateGameDataMain();
        main.LoadGameData(null);
        GameDataMain.PlayerData!.AddCurrency(GameDataPlayer.ECurrency.Soft, 310);
        main.SaveGameData();
        // The second save makes the first one the backup, so both copies hold 310 before the main
        // one is damaged.
        main.SaveGameData();
        var path = world.PathOf("save_ranger.dat");
        var text = File.ReadAllText(path);
        // Puts an escaped lone surrogate into a key and turns the version number into a string.
        // Replace matches literally, so both patterns must follow the writer's spacing and key
        // names.
        File.WriteAllText(path, text.Replace("\"GameDataPlayerRanger.DefaultWeapon\"", "\"GameDataPlayerRanger.DefaultWeapon\\ud800\"")
            .Replace("\"version\": 1", "\"version\": \"1\""));

        main = world.Restart();
        bool loaded = false;
        main.LoadGameData(() => loaded = true);
        // Checked right after the call, so the callback has to run before LoadGameData returns.
        Assert.True(loaded);
        Assert.Equal(310, GameDataMain.PlayerData!.softCurrency);
    }

    // ---- links and special files ----

    [Theory]
    [InlineData("save.dat")]
    [InlineData("save.dat.bak")]
    public void A_link_in_place_of_a_save_is_never_followed(string linkName)
    {
        if (OperatingSystem.IsWindows()) return;
        using var world = GoodPair();
        // This folder lies outside the world's data folder, so the test deletes it itself at the
        // end.
        var outside = Path.Combine(Directory.CreateTempSubdirectory("palisade-outside-").FullName, "victim.txt");
        File.WriteAllText(outside, "keep me");
        File.Delete(world.PathOf(linkName));
        File.CreateSymbolicLink(world.PathOf(linkName), outside);

        var (gold, day) = ReadBoth("save");
        // With save.dat as the link, 100 can come from the backup; with the backup as the link,
        // 200 can come from the main copy. -1 is tolerated, but the text of the outside file must
        // not turn into a value.
        Assert.True(gold is 100 or 200 or -1);
        WritePass("save", ("Gold", 300), ("Day", 5));
        // Two passes are needed so that both names get rewritten: the first replaces the main
        // copy, the second the backup.
        WritePass("save", ("Gold", 400), ("Day", 6));
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Equal((400, 6), ReadBoth("save"));
        // Both names must end up as regular files, which shows that the links were replaced and
        // not written through.
        foreach (var name in new[] { "save.dat", "save.dat.bak" })
            Assert.Equal(SafeFile.EntryKind.Regular, SafeFile.KindOf(world.PathOf(name)));
        Directory.Delete(Path.GetDirectoryName(outside)!, true);
    }

    [Fact]
    public void A_planted_temporary_or_link_is_not_written_through()
    {
        if (OperatingSystem.IsWindows()) return;
        using var world = GoodPair();
        var outside = Path.Combine(Directory.CreateTempSubdirectory("palisade-outside-").FullName, "victim.txt");
        File.WriteAllText(outside, "keep me");
        // A writer that opened one of these names for writing would follow the link and overwrite
        // the outside file.
        foreach (var name in new[] { "save.dat.tmp", "preferences.json.tmp" })
            File.CreateSymbolicLink(world.PathOf(name), outside);

        WritePass("save", ("Gold", 300));
        Preferences.Reload();
        Preferences.SetInt("x", 1);
        Preferences.Reload();
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Equal(300, ReadBoth("save").Gold);
        Assert.Equal(1, Preferences.GetInt("x"));
        Preferences.Reload();
        Directory.Delete(Path.GetDirectoryName(outside)!, true);
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("fifo")]
    public void Special_files_are_refused_at_once(string special)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var world = GoodPair();
        foreach (var target in new[] { world.PathOf("save.dat"), world.PathOf("preferences.json"),
                     Path.Combine(world.DataDir, GoogleGamesManager.CLOUD_FOLDER, GameDataMain.CLOUD_SAVE_NAME) })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (File.Exists(target)) File.Delete(target);
            // Opening a pipe that has no writer blocks, and /dev/zero has no end, so a loader that
            // simply read to the end would not return. "fifo" is a marker for this branch, while
            // the other case is a real path.
            if (special == "fifo")
            {
                using var mkfifo = System.Diagnostics.Process.Start("mkfifo", target)!;
                Assert.True(mkfifo.WaitForExit(5000));
            }
            else File.CreateSymbolicLink(target, special);
        }

        (int, int) read = default;
        // This start value tells a callback that delivered null from one that did not run.
        string? cloud = "unset";
        // Loading on a separate thread turns a hang into a failed Join after ten seconds. As a
        // background thread it cannot keep the test process alive.
        var load = new Thread(() =>
        {
            read = ReadBoth("save");
            Preferences.Reload();
            _ = Preferences.GetInt("x", 0);
            GoogleGamesManager.SignIn();
            GoogleGamesManager.LoadCloudSave(GameDataMain.CLOUD_SAVE_NAME, t => cloud = t, null);
        }) { IsBackground = true };
        load.Start();
        Assert.True(load.Join(TimeSpan.FromSeconds(10)), "a load hung on a special file");
        // The main copy is refused, so the backup's gold of 100 is expected.
        Assert.Equal((100, 3), read);
        Assert.Null(cloud);
        Preferences.Reload();
        GoogleGamesManager.SignOut();
    }

    [Fact]
    public void A_file_far_larger_than_any_save_is_refused_by_the_bytes_read()
    {
        using var world = GoodPair();
        // SetLength extends the file without writing its content, so passing the limit by ten
        // bytes costs little time.
        using (var fs = File.Create(world.PathOf("save.dat"))) fs.SetLength(AtomicFile.MAX_FILE_BYTES + 10L);
        Assert.Equal((100, 3), ReadBoth("save"));
    }

    [Fact]
    public void Every_replace_flushes_the_folder()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var world = new DataWorld(withManagers: false);
        // The counter is static and may already have been raised by other tests, so its growth is
        // checked and not its value.
        int before = SafeFile.DirectoryFlushes;
        WritePass("save", ("Gold", 1));
        Assert.True(SafeFile.DirectoryFlushes > before);
    }

    [Fact]
    public void A_failing_writer_leaves_another_writers_temporary_alone()
    {
        using var world = GoodPair();
        // Another live writer's temporary (this test's parent process stands in for it).
        var theirs = world.PathOf($"save.dat.{GetParentPid()}-feedfacecafe.tmp");
        File.WriteAllText(theirs, "half written");
        // Fails once the temporary has been written, so this process has a file of its own to
        // clean up.
        AtomicFile.StepHook = (s, _) => s == SaveWriteStep.TempWritten ? throw new IOException("No space left on device") : true;
        WritePassExpectingFailure();
        AtomicFile.StepHook = null;
        WritePass("save", ("Gold", 5));
        Assert.Equal("half written", File.ReadAllText(theirs));
        // Temporaries carry the writer's process id in their names. None with our id may remain,
        // while the parent's file above must survive.
        Assert.Empty(Directory.GetFiles(world.DataDir, $"save.dat.{Environment.ProcessId}-*.tmp"));
    }

    [Fact]
    public void A_failed_save_is_reported_for_the_screen_until_a_save_goes_through()
    {
        using var world = GoodPair();
        AtomicFile.StepHook = (_, _) => throw new IOException("No space left on device");
        WritePassExpectingFailure();
        AtomicFile.StepHook = null;
        // The hook is already cleared here, so the report must outlast the failure itself; the
        // successful pass below is what removes it.
        Assert.Contains("save.dat could not be written", SaveHealth.Problem);
        WritePass("save", ("Gold", 5));
        Assert.Null(SaveHealth.Problem);
    }

    /// <summary>
    /// Expects the caller to have set a StepHook that throws. EndWrite must turn that exception
    /// into false and not let it escape.
    /// </summary>
    private static void WritePassExpectingFailure()
    {
        var file = new LocalSaveFile("save");
        file.StartWrite();
        file.Write("Gold", 9);
        Assert.False(file.EndWrite());
    }

    private static int GetParentPid()
    {
        if (OperatingSystem.IsLinux())
        {
            var stat = File.ReadAllText("/proc/self/stat");
            // The process name stands in parentheses and may itself contain spaces or parentheses,
            // so splitting starts after the last one. From "42 (my app) S 7 ..." this yields "S",
            // "7" and so on, and index 1 is the parent's id, 7.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        // Where /proc is not read, 1 stands in: on Unix systems that is the first process, which
        // stays alive.
        return 1;
    }
}
