/*
 * Times saving and loading of a player record at three levels: the whole game, the local player
 * file alone, and the cloud document in memory. Setup builds temporary asset and data folders,
 * boots the managers, fills the player and saves once, which gives the load benchmarks something
 * to read. The benchmarks share that one populated state, and Cleanup deletes both folders.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using TQ.Save;
using TQ.Social;

namespace Bench;

/// <summary>
/// Saving and loading a fully populated player: every bow, potion, spell, quest, zone and achievement
/// key in use. The assets are the shipped definitions plus a full set of spells and quests, so the
/// record has the size it will have in the finished game. Saves go through the atomic write (flush to
/// disk, backup, rename); the whole-game cases also write the main file and the emulated cloud save.
/// </summary>
[MemoryDiagnoser]
public class SaveLoadBench
{
    private string m_dataDir = "";
    private string m_assetsDir = "";
    private GameDataMain m_main = null!;
    private GameDataPlayer m_player = null!;
    private LocalSaveFile m_playerFile = null!;
    private string m_cloudText = "";

    [GlobalSetup]
    public void Setup()
    {
        m_dataDir = Directory.CreateTempSubdirectory("palisade-bench-data-").FullName;
        m_assetsDir = Directory.CreateTempSubdirectory("palisade-bench-assets-").FullName;
        // The copy reads Paths.AssetsDirectory, so it must run before that path is redirected to
        // the temporary folder. The managers are created after the redirect so that the extended
        // definitions are in place by then.
        CopyTree(Path.Combine(Paths.AssetsDirectory, "definitions"), Path.Combine(m_assetsDir, "definitions"));
        WriteSpellsAndQuests(Path.Combine(m_assetsDir, "definitions"));
        Paths.AssetsDirectory = m_assetsDir;
        Paths.DataDirectory = m_dataDir;
        Log.DevEnabled = false;

        _ = new HeadlessHost(seed: 1);
        var managers = new GameObject("Managers");
        managers.AddComponent<ZonesManager>();
        managers.AddComponent<AchievementsManager>();
        managers.AddComponent<QuestsManager>();
        managers.AddComponent<GoogleGamesManager>();
        GoogleGamesManager.SignIn();
        m_main = new GameObject("GameData").AddComponent<GameDataMain>();
        m_main.LoadGameData(null);
        // PlayerData is read only after LoadGameData, and the player is filled before the save, so
        // the files on disk hold the full record.
        m_player = GameDataMain.PlayerData!;
        Populate(m_player);
        m_main.SaveGameData();
        m_playerFile = new LocalSaveFile(GameDataMain.PLAYER_FILE_NAME);

        // Keeps the populated record as text, the fixed input of LoadCloudDocument.
        var doc = new CloudSaveFile();
        m_player.Save(doc);
        m_cloudText = doc.ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(m_dataDir, true); Directory.Delete(m_assetsDir, true); } catch (IOException) { }
    }

    /// <summary>What a pause or quit does: both local files and the cloud save.</summary>
    [Benchmark]
    public void SaveGame() => m_main.SaveGameData();

    /// <summary>What boot does: both local files, then the cloud save and the comparison.</summary>
    [Benchmark]
    public void LoadGame() => m_main.LoadGameData(null);

    [Benchmark]
    public bool SavePlayerFile()
    {
        // StartWrite and EndWrite bracket the save, and EndWrite's result is returned as the
        // benchmark's value.
        m_playerFile.StartWrite();
        m_player.Save(m_playerFile);
        return m_playerFile.EndWrite();
    }

    [Benchmark]
    public GameDataPlayer LoadPlayerFile()
    {
        // Loads into a new player each time, which leaves the populated m_player untouched for the
        // save benchmarks.
        var player = new GameDataPlayerRanger();
        m_playerFile.StartRead();
        player.Load(m_playerFile);
        m_playerFile.EndRead();
        return player;
    }

    [Benchmark]
    public string SaveCloudDocument()
    {
        var doc = new CloudSaveFile();
        m_player.Save(doc);
        return doc.ToString();
    }

    [Benchmark]
    public GameDataPlayer LoadCloudDocument()
    {
        var player = new GameDataPlayerRanger();
        // The document is rebuilt from the text on each call, so that work is part of the measured
        // time.
        player.Load(new CloudSaveFile(m_cloudText));
        return player;
    }

    /// <summary>
    /// Raises the record to full size by adding every definition the inventory and spell book list.
    /// It relies on at least one weapon, three potions and four spells being defined, since the
    /// equip steps index them directly.
    /// </summary>
    private static void Populate(GameDataPlayer p)
    {
        p.currentDayToSurvive = 180;
        p.playerLevel = 60;
        p.playerExperience = 4321;
        p.softCurrency = 250_000;
        p.hardCurrency = 1_200;
        foreach (var a in Enum.GetValues<GameDataPlayer.EAttribute>()) p.IncrementAttribute(a, 20);
        var inv = p.inventory;
        // Each bow is added before it is upgraded, and the last one defined ends up equipped.
        foreach (var bow in inv.weaponDefs) { inv.AddWeapon(bow); inv.UpgradeWeapon(bow); }
        inv.EquipWeapon(inv.weaponDefs[^1]);
        foreach (var potion in inv.potionDefs) inv.AddPotion(potion, 9);
        for (int i = 0; i < 3; i++) inv.EquipPotion(inv.GetPotionItem(inv.potionDefs[i].ID), i);
        for (int i = 0; i < 10; i++) { inv.IncreaseBarricadeLevel(); inv.IncreaseTrapsLevel(); inv.IncreaseMinesLevel(); inv.IncreaseExplosiveBarrelsLevel(); }
        var spells = p.spells;
        foreach (var spell in spells.spellDefs) { spells.AddSpell(spell); spells.UpgradeSpell(spell, 2); }
        // A slot is unlocked before a spell is put in it; the first four spells fill slots 0 to 3.
        for (int i = 0; i < 4; i++) { spells.UnlockSpellSlot(i); spells.EquipSpell(spells.spellDefs[i], i); }
        foreach (var quest in p.questsData.ProgressiveQuests.Values) { quest.UnlockQuest(); quest.SetQuestActive(); quest.IncrementProgress(2); }
        var ach = AchievementsManager.Instance!;
        ach.goblinsKilled = 5000; ach.headshots = 1200; ach.collectedGold = 3_000_000; ach.absorbedMana = 12345.5f;
    }

    /// <summary>
    /// Writes 11 spell and 25 quest definitions as JSON. A copied file of the same name is
    /// overwritten, so this must follow the copy.
    /// </summary>
    private static void WriteSpellsAndQuests(string definitions)
    {
        var spells = Path.Combine(definitions, "Spells");
        Directory.CreateDirectory(spells);
        // Integer division groups the tiers: spells 1 to 3 get tier 1, 4 to 7 tier 2, and 8 to 11
        // tier 3.
        for (int i = 1; i <= 11; i++)
            File.WriteAllText(Path.Combine(spells, $"spell_{i:00}.json"),
                $$"""{"type":"ItemSpellDef","id":"spell_{{i:00}}","spellTier":{{1 + i / 4}},"manaCost":10,"cooldown":2,"maxLevel":5,"usageType":"Toggle","attributes":[{"attribute":"Damage","value":10,"upgradeValue":5}]}""");
        var quests = Path.Combine(definitions, "Quests", "Progressive");
        Directory.CreateDirectory(quests);
        for (int i = 1; i <= 25; i++)
        {
            // The three quest kinds alternate, each with its own fields: quest 3 is a kill quest,
            // quest 4 a count quest and quest 5 a task quest.
            var kind = (i % 3) switch { 0 => "\"type\":\"QuestKillDef\",\"kills\":20", 1 => "\"type\":\"QuestCountDef\",\"count\":3", _ => "\"type\":\"QuestTaskDef\"" };
            // With the $$ prefix a value needs two braces, so the first of the three opening
            // braces is the JSON object's own. Unlock levels run from 1 for quest 1 to 9 for quest
            // 25.
            File.WriteAllText(Path.Combine(quests, $"progressive_quest{i}.json"),
                $$"""{{{kind}},"id":"progressive_quest{{i}}","unlocksAtPlayerLevel":{{1 + i / 3}},"rewardType":"SoftCurrency","rewardAmount":100}""");
        }
    }

    /// <summary>
    /// Copies the files of one folder, then recurses into its subfolders. File.Copy without the
    /// overwrite flag throws if the target exists, so the destination should start out empty.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
