/*
 * Checks how the game's progress is saved, loaded, reset and carried between the local files and
 * an emulated cloud, which is itself a file below the data folder. A typical test boots a
 * DataWorld, changes the static player record, saves, calls Restart and boots again, so that what
 * it then reads can only come from disk. The order matters: a save before the load has finished
 * writes nothing, and the cloud takes part only if SignIn comes before the boot. SaveCrashTests
 * repeats one save and stops it one step later in each round.
 */
using System.Text.RegularExpressions;
using Engine;
using TQ.Save;
using TQ.Social;

namespace Game.Tests.Data;

public class GameDataMainTests
{
    private const string Tag = GameDataPlayerRanger.SAVE_TAG;
    private static string CloudFile(DataWorld w) => Path.Combine(w.DataDir, GoogleGamesManager.CLOUD_FOLDER, GameDataMain.CLOUD_SAVE_NAME);

    /// <summary>
    /// Loads through the given root, such as the one from Restart, or through a new one. No frame
    /// runs between the call and the check, so the callback must come before LoadGameData returns.
    /// </summary>
    private static GameDataMain Boot(DataWorld world, GameDataMain? main = null)
    {
        main ??= world.CreateGameDataMain();
        bool loaded = false;
        main.LoadGameData(() => loaded = true);
        Assert.True(loaded);
        Assert.True(GameDataMain.IsSaveDataLoaded);
        return main;
    }

    /// <summary>
    /// Read from the static root at each use, because a restart or a reset puts a new record there.
    /// A test that needs the old one has to keep its own reference.
    /// </summary>
    private static GameDataPlayer Player => GameDataMain.PlayerData!;

    /// <summary>Everything the record saves, as text, without the save time (which each save stamps anew).</summary>
    private static string Snapshot(GameDataPlayer p)
    {
        // Writes the record into a document in memory, so taking a snapshot touches no file. The
        // pattern relies on the timestamp being stored as a quoted number, and takes the comma
        // after it along.
        var doc = new CloudSaveFile();
        p.Save(doc);
        return Regex.Replace(doc.ToString(), "\"" + Tag + @"\.Timestamp"":""\d+"",?", "");
    }

    /// <summary>
    /// Single makes a missing or doubled id fail here, at the lookup, and not in a later
    /// comparison.
    /// </summary>
    private static T Def<T>(IEnumerable<ItemDef> defs, string id) where T : ItemDef => defs.OfType<T>().Single(d => d.ID == id);

    /// <summary>A player with every key of every record away from its default.</summary>
    private static void Populate(DataWorld world, GameDataPlayer p)
    {
        // Needs a world from WithSpellsAndQuests, as the spells and quests are looked up by the
        // ids defined there. The values differ from one another, so that two keys swapped on
        // saving or loading would show in the snapshot.
        p.currentDayToSurvive = 42;
        p.playerLevel = 37;
        p.playerExperience = 1234;
        p.attributePoints = 3;
        p.softCurrency = 98765;
        p.hardCurrency = 321;
        int v = 5;
        // Gives the attributes 14, 15, 16 and so on, a different value for each.
        foreach (var a in Enum.GetValues<GameDataPlayer.EAttribute>()) p.SetAttribute(a, 9 + v++);

        var inv = p.inventory;
        inv.AddWeapon(Def<ItemWeaponDef>(inv.weaponDefs, "weapon_bow2"));
        var bow4 = Def<ItemWeaponDef>(inv.weaponDefs, "weapon_bow4");
        inv.AddWeapon(bow4);
        inv.UpgradeWeapon(bow4); inv.UpgradeWeapon(bow4);
        inv.EquipWeapon(bow4);
        // The length of the id serves as the amount: 11 for potion_mana, 15 for potion_immunity.
        foreach (var potion in inv.potionDefs) inv.AddPotion(potion, potion.ID.Length);
        // Slots 0 and 2 are filled and slot 1 is left empty, so the save must keep positions and
        // not just a list of potions.
        inv.EquipPotion(inv.GetPotionItem("potion_mana"), 0);
        inv.EquipPotion(inv.GetPotionItem("potion_immunity"), 2);
        // The four defences are raised 6, 3, 1 and 11 times, so a mix-up between them cannot go
        // unseen.
        for (int i = 0; i < 6; i++) inv.IncreaseBarricadeLevel();
        for (int i = 0; i < 3; i++) inv.IncreaseTrapsLevel();
        inv.IncreaseMinesLevel();
        for (int i = 0; i < 11; i++) inv.IncreaseExplosiveBarrelsLevel();

        var spells = p.spells;
        var fire = Def<ItemSpellDef>(spells.spellDefs, "spell_fire");
        var storm = Def<ItemSpellDef>(spells.spellDefs, "spell_storm");
        spells.AddSpell(fire); spells.UpgradeSpell(fire, 2);
        spells.AddSpell(storm);
        // The slots are unlocked before the spells go into them. Slots 1 and 3 again leave a gap
        // that must survive the save.
        spells.UnlockSpellSlot(1); spells.UnlockSpellSlot(3);
        spells.EquipSpell(fire, 1); spells.EquipSpell(storm, 3);

        var quests = p.questsData.ProgressiveQuests;
        // The three quests end in different situations: reward claimed, 7 of 10 kills done, and
        // the full count of 3 reached without a claim.
        var q1 = quests["progressive_quest1"]; q1.UnlockQuest(); q1.SetQuestActive(); q1.IncrementProgress(1); q1.SetRewardClaimed();
        var q2 = quests["progressive_quest2"]; q2.UnlockQuest(); q2.SetQuestActive(); q2.IncrementProgress(7);
        var q3 = quests["progressive_quest3"]; q3.UnlockQuest(); q3.SetQuestActive(); q3.IncrementProgress(3);

        world.Zones.SetState(ZoneCatalog.Find("mirefen_marsh"), 4, true, 6, 7, 1);
        var ach = world.Achievements;
        ach.goblinsKilled = 101; ach.orcsKilled = 52; ach.ogresKilled = 13; ach.trollsKilled = 4; ach.wolvesKilled = 77;
        // The gold total is larger than an int can hold, so it proves that 64 bits survive the
        // trip.
        ach.ratsKilled = 250; ach.bossesKilled = 3; ach.headshots = 88; ach.collectedGold = 123456789012; ach.collectedCrystals = 999;
        // A fraction below one and a value in the tens of millions test the text form of floats at
        // both ends.
        ach.burnedEnemyHealth = 1234.5f; ach.absorbedMana = 0.25f; ach.absorbedHealth = 3.75e7f;
    }

    [Fact]
    public void A_first_start_is_a_new_game_and_writes_nothing_until_saved()
    {
        using var world = new DataWorld();
        Boot(world);
        Assert.Equal(GameDataMain.GAMEDATA_VERSION, GameDataMain.gameDataVersion);
        Assert.Equal((1f, 1f), (GameDataMain.Settings!.MusicVolume, GameDataMain.Settings.SFXVolume));
        Assert.Equal(1L, Player.currentDayToSurvive);
        Assert.Equal("weapon_bow1", Player.inventory.GetEquippedWeapon()?.ID);
        // The cloud folder lies in here as well, so this shows that loading creates neither a
        // local nor a cloud file.
        Assert.Empty(Directory.GetFileSystemEntries(world.DataDir));

        GameDataMain.Instance!.SaveGameData();
        Assert.True(File.Exists(world.PathOf("save_main.dat")));
        Assert.True(File.Exists(world.PathOf("save_ranger.dat")));
        Assert.False(File.Exists(CloudFile(world))); // not signed in
    }

    /// <summary>
    /// Tries both ways to save, the direct call and the pause event. Without this rule, a pause
    /// during loading could put an empty game over a real one.
    /// </summary>
    [Fact]
    public void Saving_before_the_load_has_finished_writes_nothing()
    {
        using var world = new DataWorld();
        var main = world.CreateGameDataMain();
        main.SaveGameData();
        App.RaisePause(true);
        Assert.Empty(Directory.GetFileSystemEntries(world.DataDir));
    }

    [Fact]
    public void Pausing_and_quitting_save_the_game()
    {
        using var world = new DataWorld();
        Boot(world);
        Player.AddCurrency(GameDataPlayer.ECurrency.Soft, 70);
        // False means the game resumes, which must not save.
        App.RaisePause(false);
        Assert.False(File.Exists(world.PathOf("save_ranger.dat")));
        App.RaisePause(true);
        Assert.True(File.Exists(world.PathOf("save_ranger.dat")));

        Player.AddCurrency(GameDataPlayer.ECurrency.Soft, 5);
        world.Host.Quit();
        Boot(world, world.Restart());
        // The 70 was saved by the pause and the 5 only by quitting, so a quit that did not save
        // would give 70.
        Assert.Equal(75, Player.softCurrency);
    }

    [Fact]
    public void A_fully_populated_player_comes_back_equal_through_the_local_files()
    {
        using var world = DataWorld.WithSpellsAndQuests();
        var main = Boot(world);
        Populate(world, Player);
        // These three values belong to GameDataMain and not to the player record, so the snapshot
        // does not cover them and they are checked one by one below.
        GameDataMain.Settings!.MusicVolume = 0.3f;
        GameDataMain.Settings.IsSfxMuted = true;
        GameDataMain.ShowedSupportUsDialog = true;
        main.SaveGameData();
        var saved = Snapshot(Player);
        var savedTime = Player.timestamp;

        Boot(world, world.Restart());
        Assert.Equal(saved, Snapshot(Player));
        Assert.Equal(37, Player.playerLevel);
        Assert.Equal(QuestData.EState.Active, Player.questsData.GetQuest("progressive_quest2")!.State);
        Assert.Equal(7, Player.questsData.GetQuest("progressive_quest2")!.GetCurrentValue());
        Assert.Equal("mirefen_marsh", world.Zones.CurrentZoneID);
        Assert.Equal(5, world.Zones.RequiredAttemptsToChangeZone);
        Assert.Equal(0.3f, GameDataMain.Settings!.MusicVolume);
        Assert.True(GameDataMain.Settings.IsSfxMuted);
        Assert.True(GameDataMain.ShowedSupportUsDialog);
        // The snapshot leaves the time out, so it is compared here, with room for the moments
        // between stamping and writing.
        Assert.True(Math.Abs((Player.timestamp - savedTime).TotalSeconds) < 1); // the file's stamp, taken during that save
    }

    [Fact]
    public void A_fully_populated_player_comes_back_equal_through_the_cloud()
    {
        using var world = DataWorld.WithSpellsAndQuests();
        GoogleGamesManager.SignIn();
        var main = Boot(world);
        Populate(world, Player);
        main.SaveGameData();
        var saved = Snapshot(Player);
        Assert.True(File.Exists(CloudFile(world)));

        // A new device: no local files, only the cloud save.
        File.Delete(world.PathOf("save_ranger.dat"));
        // The backup has to go as well, or the load could restore the player from it and the cloud
        // would not be tested.
        File.Delete(world.PathOf("save_ranger.dat.bak"));
        var restarted = world.Restart();
        // Signed in again after the restart and before the boot, because the choice between local
        // and cloud data is made during the load.
        GoogleGamesManager.SignIn();
        Boot(world, restarted);
        Assert.Equal(saved, Snapshot(Player));
        // A fixed number on top of the comparison, so that two equally empty snapshots could not
        // pass.
        Assert.Equal(42L, Player.currentDayToSurvive);
    }

    /// <summary>A new game's quests: only the first is open again, none is done.</summary>
    private static void AssertQuestsStartOver()
    {
        // An empty collection would pass this loop, which is why the reset test checks the count
        // of quests first.
        foreach (var (id, q) in Player.questsData.ProgressiveQuests)
            Assert.Equal(id == "progressive_quest1" ? QuestData.EState.Active : QuestData.EState.Locked, q.State);
    }

    /// <summary>
    /// Writes only the keys that decide between two saves, plus the gold. Gold plays no part in the
    /// decision, so it can mark which save was taken.
    /// </summary>
    private static void WriteLocal(DataWorld world, long day, int level, int exp, DateTime time, int gold)
    {
        var file = new LocalSaveFile("save_ranger");
        file.StartWrite();
        file.Write(Tag + ".CurrentDayToSurvive", day);
        file.Write(Tag + ".PlayerLevel", level);
        file.Write(Tag + ".PlayerExperience", exp);
        file.WriteDateTime(Tag + ".Timestamp", time);
        file.Write(Tag + ".SoftCurrency", gold);
        file.EndWrite();
    }

    /// <summary>
    /// Puts the same keys straight into the emulated cloud's file, so it works before any sign-in.
    /// The folder may not exist yet and is created first.
    /// </summary>
    private static void WriteCloud(DataWorld world, long day, int level, int exp, DateTime time, int gold)
    {
        var doc = new CloudSaveFile();
        doc.Write(Tag + ".CurrentDayToSurvive", day);
        doc.Write(Tag + ".PlayerLevel", level);
        doc.Write(Tag + ".PlayerExperience", exp);
        doc.WriteDateTime(Tag + ".Timestamp", time);
        doc.Write(Tag + ".SoftCurrency", gold);
        Directory.CreateDirectory(Path.GetDirectoryName(CloudFile(world))!);
        File.WriteAllText(CloudFile(world), doc.ToString());
    }

    /// <summary>
    /// Each row holds day, level, experience and seconds for the local save and then for the cloud.
    /// In the second row the cloud has level 30 against 10 but day 4 against 5, so the local 111
    /// gold must remain.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 100, 0, 6, 10, 100, 0, true)]    // the day decides first
    [InlineData(5, 10, 100, 0, 4, 30, 900, 5, false)]   // a higher level does not beat an earlier day
    [InlineData(5, 10, 100, 0, 5, 11, 0, 0, true)]      // then the level
    [InlineData(5, 10, 100, 0, 5, 10, 99, 9, false)]    // then the experience
    [InlineData(5, 10, 100, 0, 5, 10, 100, 1, true)]    // on a tie only a later save time wins
    [InlineData(5, 10, 100, 0, 5, 10, 100, 0, false)]   // equal times keep the local data
    public void The_cloud_replaces_the_local_data_only_when_it_is_further_on(
        long localDay, int localLevel, int localExp, int localSeconds,
        long cloudDay, int cloudLevel, int cloudExp, int cloudSeconds, bool cloudWins)
    {
        using var world = new DataWorld();
        var t0 = new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        WriteLocal(world, localDay, localLevel, localExp, t0.AddSeconds(localSeconds), gold: 111);
        WriteCloud(world, cloudDay, cloudLevel, cloudExp, t0.AddSeconds(cloudSeconds), gold: 222);
        GoogleGamesManager.SignIn();
        Boot(world);
        // The gold is the real test: in the rows with equal days the next check would pass for
        // either save.
        Assert.Equal(cloudWins ? 222 : 111, Player.softCurrency);
        Assert.Equal(cloudWins ? cloudDay : localDay, Player.currentDayToSurvive);
    }

    /// <summary>
    /// The second and third texts are valid JSON and name day 99, far beyond the local day 3. They
    /// would win if the reader accepted a number in place of a string or an array in place of an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"GameDataPlayerRanger.CurrentDayToSurvive\":99}")] // a number, not a string
    [InlineData("[\"GameDataPlayerRanger.CurrentDayToSurvive\",\"99\"]")]
    public void A_cloud_save_that_cannot_be_read_never_beats_the_local_data(string cloudText)
    {
        using var world = new DataWorld();
        WriteLocal(world, 3, 4, 5, DateTime.UtcNow, gold: 111);
        Directory.CreateDirectory(Path.GetDirectoryName(CloudFile(world))!);
        File.WriteAllText(CloudFile(world), cloudText);
        GoogleGamesManager.SignIn();
        Boot(world);
        Assert.Equal(111, Player.softCurrency);
    }

    /// <summary>
    /// UseOriginalData stands for the first save and UseUnmergedData for the second. In the third
    /// row the days are equal and level 3 beats level 2, although its experience is lower. A full
    /// tie gives UseLatestData.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5, 5, 5, 5, GoogleGamesManager.CloudSaveResolution.UseLatestData)]
    [InlineData(6, 1, 1, 5, 9, 9, GoogleGamesManager.CloudSaveResolution.UseOriginalData)]
    [InlineData(5, 2, 1, 5, 3, 0, GoogleGamesManager.CloudSaveResolution.UseUnmergedData)]
    [InlineData(5, 3, 8, 5, 3, 7, GoogleGamesManager.CloudSaveResolution.UseOriginalData)]
    public void Conflicting_cloud_saves_are_decided_by_day_level_then_experience(
        long dayA, int levelA, int expA, long dayB, int levelB, int expB, GoogleGamesManager.CloudSaveResolution expected)
    {
        static string Doc(long d, int l, int e)
        {
            var doc = new CloudSaveFile();
            doc.Write(Tag + ".CurrentDayToSurvive", d);
            doc.Write(Tag + ".PlayerLevel", l);
            doc.Write(Tag + ".PlayerExperience", e);
            return doc.ToString();
        }
        Assert.Equal(expected, GameDataMain.ResolveCloudSaveConflict(Doc(dayA, levelA, expA), Doc(dayB, levelB, expB)));
    }

    /// <summary>
    /// Version 9 data at level 33 goes from 5 wisdom to 7 on loading. The version in memory stays 9
    /// until a save raises it to 10, and that stored 10 keeps the next load from adding the bonus
    /// again.
    /// </summary>
    [Fact]
    public void Old_data_gets_its_wisdom_bonus_once()
    {
        using var world = new DataWorld();
        var main = new LocalSaveFile("save_main");
        main.StartWrite();
        main.Write("GameDataMain.GameDataVersion", 9);
        main.EndWrite();
        var player = new LocalSaveFile("save_ranger");
        player.StartWrite();
        player.Write(Tag + ".PlayerLevel", 33);
        player.Write(Tag + ".AttributeWisdom", 5);
        player.EndWrite();

        var root = Boot(world);
        Assert.Equal(7, Player.GetAttribute(GameDataPlayer.EAttribute.Wisdom));
        Assert.Equal(9, GameDataMain.gameDataVersion);
        root.SaveGameData();
        Assert.Equal(10, GameDataMain.gameDataVersion);

        Boot(world, world.Restart());
        Assert.Equal(7, Player.GetAttribute(GameDataPlayer.EAttribute.Wisdom));
    }

    /// <summary>
    /// Each total becomes the larger of itself and the purse. Gold has no stored total and rises to
    /// 5000, while the 40 crystals collected exceed the 12 owned and stay.
    /// </summary>
    [Fact]
    public void Version_8_data_raises_the_collected_totals_to_the_purse()
    {
        using var world = new DataWorld();
        var main = new LocalSaveFile("save_main");
        main.StartWrite();
        main.Write("GameDataMain.GameDataVersion", 8);
        main.EndWrite();
        var player = new LocalSaveFile("save_ranger");
        player.StartWrite();
        player.Write(Tag + ".SoftCurrency", 5000);
        player.Write(Tag + ".HardCurrency", 12);
        player.Write(Tag + ".CollectedCrystals", 40L);
        player.EndWrite();
        Boot(world);
        Assert.Equal(5000, world.Achievements.collectedGold);
        Assert.Equal(40, world.Achievements.collectedCrystals);
    }

    /// <summary>
    /// The test looks at three places in turn: the running game, the text of the saved files, and
    /// the state after a restart.
    /// </summary>
    [Fact]
    public void A_reset_clears_the_old_game_from_the_files_the_cloud_and_the_quest_manager()
    {
        using var world = DataWorld.WithSpellsAndQuests();
        GoogleGamesManager.SignIn();
        var main = Boot(world);
        Populate(world, Player);
        main.SaveGameData();
        // Kept so that the test can tell a new quest record from the old one emptied in place.
        var oldQuests = Player.questsData;

        main.ResetGameData();

        // The running game is a new one, and the quest manager works on the new records.
        Assert.Same(Player.questsData, world.Quests.QuestsData);
        Assert.NotSame(oldQuests, world.Quests.QuestsData);
        Assert.Equal(3, Player.questsData.ProgressiveQuests.Count);
        AssertQuestsStartOver();
        Assert.Equal("weapon_bow1", Player.inventory.GetEquippedWeapon()?.ID);
        Assert.Equal(ZoneCatalog.STARTING_ZONE_ID, world.Zones.CurrentZoneID);
        Assert.Equal(0, world.Achievements.goblinsKilled);

        // Nothing of the old game is left in the local player file or the cloud document.
        var local = File.ReadAllText(world.PathOf("save_ranger.dat"));
        var cloud = File.ReadAllText(CloudFile(world));
        foreach (var text in new[] { local, cloud })
        {
            // The zone id and the gold amount come from Populate and do not occur in a new game,
            // so finding either means old data was left behind.
            Assert.DoesNotContain("mirefen_marsh", text);
            Assert.DoesNotContain("98765", text);
        }

        // After a restart the old bows, potions, spells and quest states stay gone.
        var restarted = world.Restart();
        // Signing in brings the cloud copy back into play, so an old cloud save could not slip in
        // here unnoticed.
        GoogleGamesManager.SignIn();
        Boot(world, restarted);
        Assert.Equal(1, Player.playerLevel);
        Assert.Equal(1, Player.inventory.WeaponsCount);
        Assert.Empty(Player.inventory.GetAllPotionItems());
        Assert.Equal(0, Player.spells.OwnedSpellsCount);
        Assert.False(Player.spells.HasSpellSlot(1));
        // Level 1 is the starting value; Populate had raised it six times.
        Assert.Equal(1, Player.inventory.barricadeLevel);
        AssertQuestsStartOver();
        Assert.Equal(0, Player.questsData.GetQuest("progressive_quest2")!.GetCurrentValue());
        Assert.Equal(0, world.Achievements.headshots);
    }

    [Fact]
    public void A_reset_keeps_the_settings_and_the_support_flag()
    {
        using var world = new DataWorld();
        var main = Boot(world);
        GameDataMain.Settings!.MusicVolume = 0.4f;
        GameDataMain.ShowedSupportUsDialog = true;
        main.SaveGameData();
        // No save follows, so the flag and the volume must already be on disk or be written by the
        // reset.
        main.ResetGameData();
        Boot(world, world.Restart());
        Assert.Equal(0.4f, GameDataMain.Settings!.MusicVolume);
        Assert.True(GameDataMain.ShowedSupportUsDialog);
    }

    /// <summary>
    /// Two saves are needed: the first file, with 10 gold, becomes the backup when the second, with
    /// 20, is written. After the newer file is cut off, 10 gold proves that the backup was read,
    /// since a new game would have 0 and the lost file had 20.
    /// </summary>
    [Fact]
    public void A_corrupt_player_file_at_boot_falls_back_to_the_backup()
    {
        using var world = new DataWorld();
        var main = Boot(world);
        Player.AddCurrency(GameDataPlayer.ECurrency.Soft, 10);
        main.SaveGameData();
        Player.AddCurrency(GameDataPlayer.ECurrency.Soft, 10);
        main.SaveGameData();
        File.WriteAllText(world.PathOf("save_ranger.dat"), "{\"format\":\"palisade-save\",\"version\":1,\"values\":{\"Game");

        using var log = Log.StartCapture();
        Boot(world, world.Restart());
        Assert.Equal(10, Player.softCurrency);
        Assert.True(log.Contains("moved aside"));
    }

    [Fact]
    public void A_save_on_a_failing_disk_keeps_the_previous_game_and_a_reset_is_written_at_the_next_save()
    {
        using var world = new DataWorld();
        var main = Boot(world);
        Player.AddCurrency(GameDataPlayer.ECurrency.Soft, 500);
        main.SaveGameData();
        var before = File.ReadAllBytes(world.PathOf("save_ranger.dat"));

        // Every disk step now fails. The reset must log the error and not throw it, and must leave
        // the old file as it was.
        AtomicFile.StepHook = (_, _) => throw new IOException("disk full");
        using (var log = Log.StartCapture())
        {
            main.ResetGameData();
            Assert.True(log.Contains("disk full"));
        }
        // The hook is static and would also stop the save below and those of later tests.
        AtomicFile.StepHook = null;
        Assert.Equal(before, File.ReadAllBytes(world.PathOf("save_ranger.dat")));

        main.SaveGameData(); // the disk is back: the new game replaces the old one now
        Boot(world, world.Restart());
        // The old file held 500 gold, so 0 shows that the reset stayed in memory and reached the
        // disk with the later save.
        Assert.Equal(0, Player.softCurrency);
    }

    [Fact]
    public void The_helper_forwards_to_the_root_and_fires_its_hooks()
    {
        using var world = new DataWorld();
        world.CreateGameDataMain();
        var helper = new GameObject("Helper").AddComponent<GameDataHelper>();
        var fired = new List<string>();
        helper.m_onGameDataLoaded.Add(() => fired.Add("loaded"));
        helper.m_onGameDataSaved.Add(() => fired.Add("saved"));
        helper.m_onGameDataReseted.Add(() => fired.Add("reset"));
        // Loading comes first because a save without a load writes nothing. The hooks must have
        // fired by the time the calls return, as no frame runs in this test.
        helper.LoadGameData();
        helper.SaveGameData();
        helper.ResetGameData();
        Assert.Equal(new[] { "loaded", "saved", "reset" }, fired);
        Assert.True(File.Exists(world.PathOf("save_ranger.dat")));
    }

    [Fact]
    public void Only_one_game_data_root_takes_the_role()
    {
        using var world = new DataWorld();
        var first = world.CreateGameDataMain();
        var second = world.CreateGameDataMain();
        Assert.Same(first, GameDataMain.Instance);
        Assert.NotSame(second, GameDataMain.Instance);
        // The first root is looked for in the persistent scene only after one frame has run.
        world.Host.Step();
        Assert.Equal(Scenes.Persistent, first.gameObject.scene);
    }

    [Fact]
    public void The_emulated_cloud_answers_nothing_when_signed_out_or_given_bad_data()
    {
        using var world = new DataWorld();
        // A value that no answer would give, so that a callback with null can be told from no
        // callback at all.
        string? answer = "unset";
        GoogleGamesManager.LoadCloudSave("save_ranger.dat", t => answer = t, null);
        Assert.Null(answer); // at once, before returning

        GoogleGamesManager.SignIn();
        Directory.CreateDirectory(Path.GetDirectoryName(CloudFile(world))!);
        // Bytes that the load must refuse and answer with null, instead of passing them on as
        // damaged text.
        File.WriteAllBytes(CloudFile(world), new byte[] { 0x7B, 0xFF, 0xFE, 0x7D });
        answer = "unset";
        GoogleGamesManager.LoadCloudSave("save_ranger.dat", t => answer = t, null);
        Assert.Null(answer);

        answer = "unset";
        // A name that leads out of the cloud folder is answered like a missing save, and the
        // matching write below must leave no file in the data folder.
        GoogleGamesManager.LoadCloudSave("../save_ranger.dat", t => answer = t, null);
        Assert.Null(answer);
        GoogleGamesManager.SaveCloudSave("../escape.dat", "{}", null);
        Assert.False(File.Exists(Path.Combine(world.DataDir, "escape.dat")));
    }
}

/// <summary>The process dies at every step of a save in turn; the next start has the old game or the new one, whole.</summary>
public class SaveCrashTests
{
    [Fact]
    public void A_crash_at_any_step_of_a_save_loses_nothing_that_was_saved_before()
    {
        // The loop has no end of its own. It stops in the first round where the save finishes
        // before step crashAt is reached, so it adapts if a save gains or loses steps.
        for (int crashAt = 1; ; crashAt++)
        {
            using var world = new DataWorld();
            var main = world.CreateGameDataMain();
            main.LoadGameData(null);
            var p = GameDataMain.PlayerData!;
            p.AddCurrency(GameDataPlayer.ECurrency.Soft, 100);
            p.SetNextDayToSurvive();
            main.SaveGameData();
            // The second save gives the backup the same state as the main file, so whichever of
            // them survives the crash holds 100 gold and day 2.
            main.SaveGameData();

            p.AddCurrency(GameDataPlayer.ECurrency.Soft, 50);
            p.SetNextDayToSurvive();
            int steps = 0;
            bool crashed = false;
            // With crashAt at 3, steps 1 and 2 return true and go ahead; step 3 sets crashed and
            // returns false. The flag is never cleared, so the steps after it are refused too.
            AtomicFile.StepHook = (_, _) => !(crashed |= ++steps >= crashAt); // once dead, nothing more reaches the disk
            main.SaveGameData();
            // The restarted game must find a working disk, as its load may have to repair files.
            AtomicFile.StepHook = null;

            main = world.Restart();
            main.LoadGameData(null);
            p = GameDataMain.PlayerData!;
            // Only the pairs 100 with day 2 and 150 with day 3 are whole games. A mix such as 100
            // with day 3 means that half a save was read.
            Assert.True((p.softCurrency, p.currentDayToSurvive) is (100, 2) or (150, 3), $"crash at step {crashAt}: {p.softCurrency} gold, day {p.currentDayToSurvive}");
            // Without a crash the new state is required, not merely allowed, and the search is
            // over.
            if (!crashed) { Assert.Equal((150, 3L), (p.softCurrency, p.currentDayToSurvive)); break; }
            // Ends the test with a failure if the hook goes on reporting crashes, where the loop
            // would otherwise run forever.
            Assert.True(crashAt < 50);
        }
    }
}

