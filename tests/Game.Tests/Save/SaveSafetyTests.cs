/*
 * Exercises saves on disk inside the data folder of a test world. Each test writes small saves
 * through LocalSaveFile, then ages, damages, edits, exports or imports the files and checks what
 * is read, refused or left alone. Save, Load and Export are the shared steps and each asserts or
 * returns its own outcome. For refusals, a Snapshot is taken just before the action and
 * AssertUnchanged compares it with the folder afterwards, so a refusal has to leave the bytes as
 * they were as well as report failure.
 */
using System.Text;
using Engine;
using Game.Tests.Data;
using TQ.Save;

namespace Game.Tests.Save;

/// <summary>Day copies, the newer-format refusal, and export and import of the whole progress.</summary>
[Collection("World")]
public sealed class SaveSafetyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with its own
    /// world.
    /// </summary>
    private readonly DataWorld m_world = new(withManagers: false);
    public void Dispose() => m_world.Dispose();

    private static readonly SaveTransfer.KeptFile[] Files = GameDataMain.TRANSFER_FILES;

    /// <summary>
    /// Writes one value together with the current game data version, which the import test later
    /// raises inside an export. Success is asserted here, so a test that expects a refusal has to
    /// use Save_refused_for instead.
    /// </summary>
    private static void Save(string name, int value)
    {
        var file = new LocalSaveFile(name);
        file.StartWrite();
        file.Write("K", value);
        file.Write("GameDataMain.GameDataVersion", GameDataMain.GAMEDATA_VERSION);
        Assert.True(file.EndWrite());
    }

    /// <summary>
    /// The default of -1 means that no value was found; the tests save only values of zero or more,
    /// so the two cannot be confused.
    /// </summary>
    private static int Load(string name)
    {
        var file = new LocalSaveFile(name);
        file.StartRead();
        int v = file.Read("K", -1);
        file.EndRead();
        return v;
    }

    /// <summary>
    /// Lock files and the preferences file are left out, so a change in them does not count as a
    /// change of the saves. Only the folder itself is listed, not its subfolders, and the keys are
    /// bare file names.
    /// </summary>
    private Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(m_world.DataDir).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal) && Path.GetFileName(f) != Preferences.FileName)
            .ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    private void AssertUnchanged(Dictionary<string, byte[]> before)
    {
        // The sorted names are compared first, which catches added and deleted files and
        // guarantees that the lookup by name in the loop below finds an entry.
        var after = Snapshot();
        Assert.Equal(string.Join(", ", before.Keys.Order()), string.Join(", ", after.Keys.Order()));
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), name + " changed");
    }

    private string Export(string name = "progress.json")
    {
        // The export goes beside the data folder, not into it, so it never shows up in a Snapshot.
        // The folder's name in front keeps the exports of different worlds apart.
        var path = Path.Combine(m_world.DataDir, "..", Path.GetFileName(m_world.DataDir) + "-" + name);
        var r = SaveTransfer.Export(path, Files);
        Assert.True(r.Ok, r.Text);
        return path;
    }

    [Fact]
    public void EachFileKeepsTheLatestSaveOfItsFiveMostRecentDays()
    {
        var day0 = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        for (int d = 0; d < 8; d++)
        {
            // The lambda reads the loop variable itself, so the clock moves on with each pass and
            // stands at day 8 once the loop has ended.
            SaveRotation.Clock = () => day0.AddDays(d);
            Save("save_ranger", 100 * d);
            Save("save_ranger", 100 * d + 1); // the day's copy follows the day's last save
        }
        var path = Path.Combine(m_world.DataDir, "save_ranger.dat");
        var copies = SaveRotation.Copies(path);
        // Eight days were saved, 0 to 7. Range(3, 5) gives days 3 to 7, and reversed they run 7,
        // 6, 5, 4, 3: newest first, with days 0 to 2 dropped.
        Assert.Equal(Enumerable.Range(3, 5).Reverse().Select(d => SaveRotation.CopyPath(path, day0.AddDays(d))), copies);
        // The second save of day 7 wrote 100 * 7 + 1 = 701 and that of day 3 wrote 301; a copy
        // holding 700 or 300 would be the day's first save.
        Assert.Contains("\"int\": 701", File.ReadAllText(copies[0]));
        Assert.Contains("\"int\": 301", File.ReadAllText(copies[4]));
        Assert.True(File.Exists(AtomicFile.BackupPath(path)));

        // The file and its backup both lost to damage: the newest day copy is loaded.
        File.WriteAllText(path, "{ torn");
        File.WriteAllText(AtomicFile.BackupPath(path), "");
        Assert.Equal(701, Load("save_ranger"));

        // A new game deletes the copies too, so nothing of the old one comes back.
        new LocalSaveFile("save_ranger").Delete();
        Assert.Empty(SaveRotation.Copies(path));
        Assert.Equal(-1, Load("save_ranger"));
    }

    [Fact]
    public void AFileOfANewerFormatIsLeftUntouchedAndNothingIsSaved()
    {
        Save("save_ranger", 5);
        var path = Path.Combine(m_world.DataDir, "save_ranger.dat");
        // The edit goes straight to the disk, past the save code. The snapshot follows it, so the
        // edited file is the state that must survive.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"version\": 1", "\"version\": 9"));
        var before = Snapshot();

        Assert.Equal(-1, Load("save_ranger")); // neither the file nor an older copy is read in its place
        Assert.True(SaveGuard.IsLocked);
        Assert.Contains("newer version", SaveHealth.Problem);
        var file = new LocalSaveFile("save_ranger");
        file.StartWrite();
        file.Write("K", 6);
        Assert.False(file.EndWrite());
        // The refusal covers all saving, not just the newer file: save_main was never written in
        // this test and is still turned down.
        Save_refused_for("save_main");
        // The target lies inside the data folder, so an export file left behind by the refusal
        // would be caught by the snapshot comparison.
        Assert.False(SaveTransfer.Export(Path.Combine(m_world.DataDir, "x.json"), Files).Ok);
        AssertUnchanged(before);
    }

    /// <summary>
    /// StartWrite and Write run as usual; the refusal shows only in the false that EndWrite
    /// returns.
    /// </summary>
    private static void Save_refused_for(string name)
    {
        var file = new LocalSaveFile(name);
        file.StartWrite();
        file.Write("K", 1);
        Assert.False(file.EndWrite());
    }

    [Fact]
    public void TheGameNeverSavesOverDataOfANewerGameVersion()
    {
        var main = new LocalSaveFile(GameDataMain.MAIN_FILE_NAME);
        main.StartWrite();
        // Here the file format is current and only the game data version is one too high, so this
        // covers a different check from the edited file format above.
        main.Write("GameDataMain.GameDataVersion", GameDataMain.GAMEDATA_VERSION + 1);
        Assert.True(main.EndWrite());
        var before = Snapshot();
        GameBoot.Start();
        Assert.True(m_world.Host.RunUntil(() => GameDataMain.IsSaveDataLoaded, 10f));
        m_world.Host.Step(30);
        // Loading still completes with the newer data. An explicit save and a quit then follow,
        // and neither may alter a file.
        GameDataMain.Instance!.SaveGameData();
        m_world.Host.Quit();
        Assert.True(SaveGuard.IsLocked);
        AssertUnchanged(before);
    }

    [Fact]
    public void ImportRefusesEveryDamagedOrForeignFileAndChangesNothing()
    {
        Save("save_main", 1);
        Save("save_ranger", 2);
        var good = File.ReadAllText(Export());
        // The export holds 2 and the disk now holds 3, so an import that was wrongly accepted
        // would show in the final Load.
        Save("save_ranger", 3);
        var before = Snapshot();
        // Matching the format line together with the version picks out the header of a save inside
        // the export, not the export's own version. The NotEqual checks stop a replacement that
        // matched nothing from testing an undamaged file.
        string newerSave = good.Replace("\"format\": \"palisade-save\",\n  \"version\": 1", "\"format\": \"palisade-save\",\n  \"version\": 7");
        Assert.NotEqual(good, newerSave);
        string newerData = good.Replace($"\"int\": {GameDataMain.GAMEDATA_VERSION}", $"\"int\": {GameDataMain.GAMEDATA_VERSION + 1}");
        Assert.NotEqual(good, newerData);
        // Each case spoils one thing and names the term expected for it. Renaming save_main.dat
        // leaves a listed file absent, and turning 2 into "two" keeps the JSON readable but gives
        // the value the wrong type.
        var cases = new (string name, string text, string term)[]
        {
            ("corrupt", "\u0001\u0002 not json at all", "SAVES_IMPORT_UNREADABLE"),
            ("truncated", good[..(good.Length / 2)], "SAVES_IMPORT_UNREADABLE"),
            ("newer export", good.Replace("\"version\": 1,\n  \"exported\"", "\"version\": 2,\n  \"exported\""), "SAVES_IMPORT_NEWER"),
            ("newer save format", newerSave, "SAVES_IMPORT_NEWER"),
            ("newer game data", newerData, "SAVES_IMPORT_NEWER"),
            ("a save file alone", File.ReadAllText(Path.Combine(m_world.DataDir, "save_ranger.dat")), "SAVES_IMPORT_NOT_EXPORT"),
            ("a file missing", good.Replace("\"save_main.dat\"", "\"save_other.dat\""), "SAVES_IMPORT_UNREADABLE"),
            ("a damaged value", good.Replace("\"int\": 2", "\"int\": \"two\""), "SAVES_IMPORT_UNREADABLE"),
            ("empty", "", "SAVES_IMPORT_UNREADABLE"),
        };
        foreach (var (name, text, term) in cases)
        {
            var path = Path.Combine(Path.GetTempPath(), $"palisade-import-{Guid.NewGuid():N}.json");
            // Written without a byte order mark, so the text of the case is the only thing that
            // differs from a good export.
            File.WriteAllText(path, text, new UTF8Encoding(false));
            var r = SaveTransfer.Import(path, Files);
            File.Delete(path);
            Assert.False(r.Ok, name);
            Assert.True(r.Term == term, $"{name}: {r.Term}");
            AssertUnchanged(before);
        }
        Assert.Equal("SAVES_IMPORT_MISSING", SaveTransfer.Import(Path.Combine(m_world.DataDir, "none.json"), Files).Term);
        Assert.Equal(3, Load("save_ranger"));
    }

    [Fact]
    public void ImportReplacesTheSavesAndKeepsTheReplacedOnesAsAnExport()
    {
        Save("save_main", 1);
        Save("save_ranger", 2);
        var exported = Export();
        // The export was made while the value was 2; this save makes 3 the value that the import
        // replaces.
        Save("save_ranger", 3);

        var r = SaveTransfer.Import(exported, Files);
        Assert.True(r.Ok, r.Text);
        Assert.Equal(2, Load("save_ranger"));
        // The backup is the imported content, so no value of the replaced game returns from it.
        var path = Path.Combine(m_world.DataDir, "save_ranger.dat");
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(AtomicFile.BackupPath(path)));
        Assert.True(SaveTransfer.ImportedThisSession);

        // The import leaves exactly one export of the replaced saves in the data folder. Importing
        // that file brings 3 back, so an import can be undone.
        var kept = Assert.Single(Directory.GetFiles(m_world.DataDir, SaveTransfer.BEFORE_IMPORT_PREFIX + "*"));
        Assert.True(SaveTransfer.Import(kept, Files).Ok);
        Assert.Equal(3, Load("save_ranger"));
    }
}
