/*
 * Checks the local save file from both sides: how passes name, merge and type their values, and
 * what survives interrupted writes, disk errors and damaged copies. A pass runs from StartWrite
 * through Write to EndWrite, and reading has a matching StartRead and EndRead. WritePass performs
 * the first, while ReadOne reads one key through a new object, so its result comes from the disk.
 * The reliability tests use AtomicFile.StepHook to stop or fail a write at a chosen step, and
 * since the hook is static they clear it before going on. TwoSaves prepares a main copy with gold
 * 200 and a backup with gold 100.
 */
using System.Numerics;
using System.Text;
using CsCheck;
using Engine;
using TQ.Save;

namespace Game.Tests.Save;

public class LocalSaveFileTests
{
    private enum EColour { Red = 0, Green = 1, Blue = 2 }

    /// <summary>
    /// Takes the file object and not a name, so that a test can run several passes through one
    /// instance.
    /// </summary>
    private static void WritePass(LocalSaveFile file, params (string Key, int Value)[] values)
    {
        file.StartWrite();
        foreach (var (k, v) in values) file.Write(k, v);
        Assert.True(file.EndWrite());
    }

    /// <summary>
    /// Opens a new object for each call, so values still held by a writer cannot answer. The
    /// fallback of -1 marks a key that neither copy supplied.
    /// </summary>
    private static int ReadOne(string fileName, string key, int fallback = -1)
    {
        var file = new LocalSaveFile(fileName);
        file.StartRead();
        var v = file.Read(key, fallback);
        file.EndRead();
        return v;
    }

    [Fact]
    public void A_first_start_reads_every_default_and_creates_nothing()
    {
        using var world = new DataWorld(withManagers: false);
        var file = new LocalSaveFile("save_main");
        file.StartRead();
        Assert.Equal(7, file.Read("Any.Int", 7));
        Assert.Equal("x", file.Read("Any.String", "x"));
        Assert.Equal(new DateTime(5, DateTimeKind.Utc), file.ReadDateTime("Any.Date", new DateTime(5, DateTimeKind.Utc)));
        Assert.Null(file.ReadArray<int>("Any.Array", null));
        file.EndRead();
        Assert.False(file.IsFileExist());
        // Reading must leave no trace, not even an empty file or a backup.
        Assert.Empty(Directory.GetFileSystemEntries(world.DataDir));
    }

    [Theory]
    [InlineData("save_main", "save_main.dat")]
    [InlineData("save_ranger.dat", "save_ranger.dat")]
    [InlineData("my save.dat.old", "my_save.dat.old")]
    [InlineData("two words", "two_words.dat")]
    public void Names_get_one_extension_and_no_spaces(string given, string expected)
    {
        // Spaces become underscores, and .dat is added if the name does not contain it yet. So
        // "two words" becomes "two_words.dat", while "my save.dat.old" has .dat in the middle and
        // gets no second one.
        Assert.Equal(expected, new LocalSaveFile(given).FileName);
    }

    [Fact]
    public void ChangeFileName_adds_the_extension_but_keeps_spaces()
    {
        var file = new LocalSaveFile("a");
        // Unlike the constructor, this leaves the space alone, so the same text can lead to two
        // different files.
        file.ChangeFileName("b c");
        Assert.Equal("b c.dat", file.FileName);
        Assert.Equal("b c.dat?tag=K", file.GetIdentifierName("K"));
    }

    [Fact]
    public void A_pass_replaces_only_the_keys_it_writes_and_a_null_string_keeps_the_stored_one()
    {
        using var world = new DataWorld(withManagers: false);
        var file = new LocalSaveFile("merge");
        file.StartWrite();
        file.Write("A", 1);
        file.Write("B", 2);
        file.Write("Name", "bow");
        file.EndWrite();

        // This pass leaves B out and gives Name no value; neither may disturb what the first pass
        // stored.
        file.StartWrite();
        file.Write("A", 10);
        // The cast selects the string overload. Null counts as nothing to write, so "bow" stays.
        file.Write("Name", (string?)null);
        file.EndWrite();

        file.StartRead();
        Assert.Equal(10, file.Read("A", 0));
        Assert.Equal(2, file.Read("B", 0));
        Assert.Equal("bow", file.Read("Name", ""));
        file.EndRead();
    }

    [Fact]
    public void Writing_without_a_writer_logs_stores_nothing_and_leaves_the_next_pass_alone()
    {
        using var world = new DataWorld(withManagers: false);
        var file = new LocalSaveFile("nowriter");
        using (var log = Log.StartCapture())
        {
            // There is no open writer, so the value is dropped and not queued for a later pass.
            file.Write("Lost", 5);
            Assert.True(log.Contains("[TQ.SaveFile] Write, writer is null! Have you forgot to call StartWrite() first?."));
        }
        // Without a StartWrite there is nothing to commit: the result is false and no file
        // appears.
        Assert.False(file.EndWrite());
        Assert.False(file.IsFileExist());

        WritePass(file, ("Kept", 1));
        // Shows that the dropped value did not slip into the pass that followed.
        Assert.Equal(-1, ReadOne("nowriter", "Lost"));
        Assert.Equal(1, ReadOne("nowriter", "Kept"));
    }

    [Fact]
    public void A_second_StartWrite_commits_the_first_writer()
    {
        using var world = new DataWorld(withManagers: false);
        var file = new LocalSaveFile("twice");
        file.StartWrite();
        file.Write("First", 1);
        // Starting again while a writer is open commits that writer first, so First is on disk
        // before EndWrite has been called.
        file.StartWrite();
        Assert.Equal(1, ReadOne("twice", "First"));
        file.Write("Second", 2);
        file.EndWrite();
        Assert.Equal(2, ReadOne("twice", "Second"));
    }

    [Fact]
    public void Every_value_type_reads_back_as_written()
    {
        using var world = new DataWorld(withManagers: false);
        // Has milliseconds, so a format that stores whole seconds would fail the comparison.
        var stamp = new DateTime(2024, 3, 9, 17, 45, 12, 345, DateTimeKind.Utc);
        var file = new LocalSaveFile("types");
        file.StartWrite();
        file.Write("bool", true);
        file.Write("int", int.MinValue);
        // Beyond the range in which a double holds each whole number exactly, so passing through
        // floating point would change it.
        file.Write("long", long.MaxValue);
        // The sum has no short exact decimal form, so the stored text must carry enough digits to
        // restore the same float.
        file.Write("float", 0.1f + 0.2f);
        // JSON numbers have no form for NaN, so it needs its own representation in the file.
        file.Write("nan", float.NaN);
        file.Write("double", Math.PI);
        file.Write("string", "quote \" slash \\ new\nline ünïcødé ✓");
        file.Write("vector", new Vector3(1.5f, 0, -2));
        file.Write("enum", EColour.Blue);
        file.WriteDateTime("date", stamp);
        file.Write("array", new[] { 3, 1, 2 });
        file.Write("list", new List<string> { "a", "b" });
        file.Write("dict", new Dictionary<string, float> { ["x"] = 1.25f, ["y"] = -3 });
        file.Write("enums", new[] { EColour.Green, EColour.Red });
        Assert.True(file.EndWrite());

        file.StartRead();
        Assert.True(file.Read("bool", false));
        Assert.Equal(int.MinValue, file.Read("int", 0));
        Assert.Equal(long.MaxValue, file.Read("long", 0L));
        Assert.Equal(0.1f + 0.2f, file.Read("float", 0f));
        Assert.True(float.IsNaN(file.Read("nan", 0f)));
        Assert.Equal(Math.PI, file.Read("double", 0.0));
        Assert.Equal("quote \" slash \\ new\nline ünïcødé ✓", file.Read("string", ""));
        Assert.Equal(new Vector3(1.5f, 0, -2), file.Read("vector", Vector3.Zero));
        Assert.Equal(EColour.Blue, file.Read("enum", EColour.Red));
        var date = file.ReadDateTime("date", DateTime.MinValue);
        Assert.Equal(stamp, date);
        Assert.Equal(DateTimeKind.Utc, date.Kind);
        Assert.Equal(new[] { 3, 1, 2 }, file.ReadArray<int>("array", null));
        Assert.Equal(new List<string> { "a", "b" }, file.ReadList<string>("list", null));
        Assert.Equal(new Dictionary<string, float> { ["x"] = 1.25f, ["y"] = -3 }, file.ReadDictionary<string, float>("dict", null));
        Assert.Equal(new[] { EColour.Green, EColour.Red }, file.ReadArray<EColour>("enums", null));
        // This overload takes no default; for a missing string key it returns null, as the next
        // line shows.
        Assert.Equal(EColour.Blue, file.Read<EColour>("enum"));
        Assert.Null(file.Read<string>("missing"));
        file.EndRead();

        // Readable in an editor: typed values under their keys.
        var text = File.ReadAllText(world.PathOf("types.dat"));
        // The writer's layout is part of the contract here: a number stands behind its type name,
        // and an enum opens an object.
        Assert.Contains("\"int\": -2147483648", text);
        Assert.Contains("\"enum\": {", text);
    }

    [Fact]
    public void Whole_numbers_widen_but_other_types_read_as_the_default()
    {
        using var world = new DataWorld(withManagers: false);
        var file = new LocalSaveFile("widen");
        file.StartWrite();
        file.Write("Day", 12);
        file.Write("Name", "seven");
        file.EndWrite();
        file.StartRead();
        // The stored int 12 is accepted where a long or a float is asked for, since both can hold
        // it.
        Assert.Equal(12L, file.Read("Day", 0L));
        Assert.Equal(12f, file.Read("Day", 0f));
        using (var log = Log.StartCapture())
        {
            Assert.Equal(3, file.Read("Name", 3));
            Assert.True(log.Contains("holds a string value"));
        }
        // Numbers do not turn into booleans: 12 reads as the default false and not as true.
        Assert.False(file.Read("Day", false));
        file.EndRead();
    }

    // ---- reliability ----

    private static byte[] Bytes(DataWorld world, string name) => File.ReadAllBytes(world.PathOf(name));

    [Theory]
    [InlineData(nameof(SaveWriteStep.WritingTemp))]
    [InlineData(nameof(SaveWriteStep.TempWritten))]
    [InlineData(nameof(SaveWriteStep.Replaced))]
    public void A_save_cut_short_at_any_step_leaves_the_old_or_the_new_state(string stepName)
    {
        var step = Enum.Parse<SaveWriteStep>(stepName);
        using var world = new DataWorld(withManagers: false);
        var file = new LocalSaveFile("cut");
        WritePass(file, ("Gold", 100), ("Day", 3));
        WritePass(file, ("Gold", 200), ("Day", 4)); // a backup now exists too

        // Returning false stops the write at this step without an error, whereas the disk test
        // below throws.
        AtomicFile.StepHook = (s, _) => s != step; // the process dies right here
        file.StartWrite();
        file.Write("Gold", 300);
        file.Write("Day", 5);
        file.EndWrite();
        AtomicFile.StepHook = null;

        var gold = ReadOne("cut", "Gold");
        var day = ReadOne("cut", "Day");
        // Both values must come from the same save. A mix such as 300 and 4 would mean that a
        // half-finished state was loaded.
        Assert.True((gold, day) is (200, 4) or (300, 5), $"loaded {gold}/{day}");
        // After this step the new file is already in place, so falling back to the old state would
        // lose a completed save.
        if (step == SaveWriteStep.Replaced) Assert.Equal((300, 5), (gold, day));

        // The next save after the restart goes through and keeps everything.
        WritePass(new LocalSaveFile("cut"), ("Gold", 400));
        Assert.Equal(400, ReadOne("cut", "Gold"));
        // The last pass wrote no Day, so it must have carried over the value that survived the
        // cut, 4 or 5.
        Assert.Equal(day, ReadOne("cut", "Day"));
        Assert.False(File.Exists(world.PathOf("cut.dat.tmp")));
    }

    [Theory]
    [InlineData(nameof(SaveWriteStep.WritingTemp))]
    [InlineData(nameof(SaveWriteStep.TempWritten))]
    public void A_failing_disk_leaves_the_previous_file_untouched_and_is_logged(string stepName)
    {
        var failingStep = Enum.Parse<SaveWriteStep>(stepName);
        using var world = new DataWorld(withManagers: false);
        var file = new LocalSaveFile("disk");
        // A single pass leaves no backup, so the 100 read at the end has to come from the main
        // copy itself.
        WritePass(file, ("Gold", 100));
        var before = Bytes(world, "disk.dat");

        // The exception imitates a full disk at one step; the other steps go through.
        AtomicFile.StepHook = (s, _) => s == failingStep ? throw new IOException("No space left on device") : true;
        using (var log = Log.StartCapture())
        {
            file.StartWrite();
            file.Write("Gold", 999);
            // EndWrite catches the exception and returns false, so the log and this result are how
            // a caller learns of the failure.
            Assert.False(file.EndWrite());
            Assert.True(log.Lines.Exists(l => l.Level == Log.Level.Error && l.Message.Contains("No space left on device")));
        }
        AtomicFile.StepHook = null;

        Assert.Equal(before, Bytes(world, "disk.dat"));
        Assert.False(File.Exists(world.PathOf("disk.dat.tmp")));
        Assert.Equal(100, ReadOne("disk", "Gold"));
    }

    /// <summary>
    /// Hands out the bytes of the newest save so that tests can build damaged versions of it. The
    /// caller disposes the world. Gold tells the copies apart, and Day is 3 in both.
    /// </summary>
    private static DataWorld TwoSaves(out byte[] goodLatest)
    {
        var world = new DataWorld(withManagers: false);
        var file = new LocalSaveFile("corrupt");
        WritePass(file, ("Gold", 100), ("Day", 3));
        WritePass(file, ("Gold", 200), ("Day", 3));
        goodLatest = Bytes(world, "corrupt.dat");
        return world;
    }

    [Fact]
    public void Truncated_files_load_the_backup_without_an_exception()
    {
        using var world = TwoSaves(out var good);
        // Kept so that each sample can start with the same backup, whatever the load before it did
        // to the files.
        var backup = Bytes(world, "corrupt.dat.bak");
        // Cutting at or before the last brace removes it, so each sample is an incomplete
        // document. A cut behind it might drop just trailing white space and leave a valid file.
        int lastBrace = Array.LastIndexOf(good, (byte)'}');
        Gen.Int[0, lastBrace].Sample(cut =>
        {
            File.WriteAllBytes(world.PathOf("corrupt.dat"), good[..cut]);
            File.WriteAllBytes(world.PathOf("corrupt.dat.bak"), backup);
            Assert.Equal(100, ReadOne("corrupt", "Gold")); // the backup's value
            Assert.Equal(3, ReadOne("corrupt", "Day"));
            // The unreadable copy must have left its place, so the next save cannot turn it into
            // the backup.
            Assert.False(File.Exists(world.PathOf("corrupt.dat")));
        }, iter: 60, threads: 1);
        // Every unreadable copy was kept aside for inspection, none overwritten.
        Assert.NotEmpty(Directory.GetFiles(world.DataDir, "corrupt.dat.corrupt-*"));
    }

    [Fact]
    public void Random_bytes_load_without_an_exception_and_lose_nothing_the_backup_holds()
    {
        using var world = TwoSaves(out _);
        var backup = Bytes(world, "corrupt.dat.bak");
        // Sizes start at 0, so an empty file is covered too. One thread is used because the
        // samples share their paths.
        Gen.Byte.Array[0, 400].Sample(junk =>
        {
            File.WriteAllBytes(world.PathOf("corrupt.dat"), junk);
            File.WriteAllBytes(world.PathOf("corrupt.dat.bak"), backup);
            Assert.Equal(100, ReadOne("corrupt", "Gold"));
        }, iter: 80, threads: 1);
    }

    [Fact]
    public void With_no_good_copy_the_game_starts_fresh_and_the_bad_files_are_kept()
    {
        using var world = new DataWorld(withManagers: false);
        // One copy is text that breaks off and the other is a few raw bytes, so neither can stand
        // in for the other.
        File.WriteAllText(world.PathOf("lost.dat"), "{\"format\":\"palisade-save\",\"ver");
        File.WriteAllBytes(world.PathOf("lost.dat.bak"), new byte[] { 0, 1, 2, 3 });
        using (var log = Log.StartCapture())
        {
            Assert.Equal(-1, ReadOne("lost", "Gold"));
            // One error for each copy: the backup has to be tried and reported as well.
            Assert.Equal(2, log.Lines.Count(l => l.Level == Log.Level.Error && l.Message.Contains("moved aside")));
        }
        // The wildcard after .dat also matches the name of the set-aside backup.
        Assert.Equal(2, Directory.GetFiles(world.DataDir, "lost.dat*.corrupt-*").Length);
        WritePass(new LocalSaveFile("lost"), ("Gold", 5));
        Assert.Equal(5, ReadOne("lost", "Gold"));
    }

    [Theory]
    [InlineData("{\"int\": \"lots\"}")]
    [InlineData("{\"int\": 1.5}")]
    [InlineData("{\"float\": true}")]
    [InlineData("{\"mystery\": 3}")]
    [InlineData("{\"string\": \"200\"}")]
    [InlineData("{\"int\": 1, \"long\": 2}")]
    [InlineData("17")]
    public void A_value_of_the_wrong_type_is_taken_from_the_backup(string badEntry)
    {
        using var world = TwoSaves(out var good);
        var text = Encoding.UTF8.GetString(good);
        var entry = "\"Gold\": {\n      \"int\": 200\n    }";
        // The pattern includes the writer's line breaks and indentation. If that layout changed,
        // Replace would do nothing and the file would stay good, so the match is checked first.
        Assert.Contains(entry, text);
        File.WriteAllText(world.PathOf("corrupt.dat"), text.Replace(entry, "\"Gold\": " + badEntry));

        // Each entry is valid JSON but not a single int, so the file parses and just Gold is
        // rejected. Even the text "200" is not converted: the result is the backup's 100.
        Assert.Equal(100, ReadOne("corrupt", "Gold"));
        Assert.Equal(3, ReadOne("corrupt", "Day"));
        Assert.True(File.Exists(world.PathOf("corrupt.dat"))); // the rest of the file is still good
    }

    [Fact]
    public void Delete_removes_the_backup_too_so_nothing_comes_back()
    {
        using var world = new DataWorld(withManagers: false);
        var file = new LocalSaveFile("gone");
        WritePass(file, ("Gold", 1));
        // The second pass creates the backup that Delete has to remove. If it stayed, the next
        // read would bring back gold 1.
        WritePass(file, ("Gold", 2));
        file.Delete();
        Assert.False(file.IsFileExist());
        Assert.Equal(-1, ReadOne("gone", "Gold"));
        Assert.False(LocalSaveFile.IsFileExist("gone.dat.bak"));
    }

    [Fact]
    public void DiscardUnwrittenKeys_makes_a_pass_replace_the_whole_file()
    {
        using var world = new DataWorld(withManagers: false);
        var file = new LocalSaveFile("fresh");
        WritePass(file, ("Old", 1), ("Both", 1));
        file.StartWrite();
        // Called after StartWrite and before the new values are written, so that Old is not
        // carried into the new file.
        file.DiscardUnwrittenKeys();
        file.Write("Both", 2);
        file.EndWrite();
        // A read of -1 shows that Old is gone from the main copy and is not fetched from a backup
        // either.
        Assert.Equal(-1, ReadOne("fresh", "Old"));
        Assert.Equal(2, ReadOne("fresh", "Both"));
    }
}
