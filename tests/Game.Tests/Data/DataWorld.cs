/*
 * Gives a test its own data folder, engine state and, on request, changed definitions, and removes
 * them afterwards. The constructor points the static Paths at the folders, creates the host and
 * clears the resource cache before any manager is added. Paths, Loop, App, GameStatics and
 * Resources are shared by the whole process, so a world has to be disposed before the next one is
 * built. Restart keeps the folders and replaces the state in memory, which lets a test see what
 * really reached the disk.
 */
using Engine;
using TQ.Social;

namespace Game.Tests;

/// <summary>
/// A clean world for data tests: a temporary data folder (never the user's), a fresh engine and game
/// state, and the single managers the player record saves through.
/// </summary>
internal sealed class DataWorld : IDisposable
{
    /// <summary>
    /// Searched for once, when the type is first used; a failed search then surfaces as a
    /// TypeInitializationException.
    /// </summary>
    public static readonly string RepoAssets = FindRepoAssets();

    public readonly string DataDir;
    public readonly HeadlessHost Host;
    /// <summary>
    /// Null when the world reads the repository's assets directly, which tells Dispose that there
    /// is no copy to delete.
    /// </summary>
    private readonly string? m_tempAssets;

    /// <summary>
    /// The keys of extraAssets are paths relative to the assets root, written with forward slashes.
    /// Given any, the world works on a temporary copy, so the repository's own files are never
    /// written to.
    /// </summary>
    public DataWorld(bool withManagers = true, IReadOnlyDictionary<string, string>? extraAssets = null)
    {
        DataDir = Directory.CreateTempSubdirectory("palisade-data-").FullName;
        Paths.DataDirectory = DataDir;
        Host = GameStatics.NewHeadlessWorld(seed: 1);

        if (extraAssets != null)
        {
            m_tempAssets = Directory.CreateTempSubdirectory("palisade-assets-").FullName;
            // Only the definitions are copied; other kinds of assets are absent from such a world.
            CopyTree(Path.Combine(RepoAssets, "definitions"), Path.Combine(m_tempAssets, "definitions"));
            // Spells given here stand for the whole spell book: the shipped ones would change its counts.
            var spells = Path.Combine(m_tempAssets, "definitions", "Spells");
            if (extraAssets.Keys.Any(k => k.StartsWith("definitions/Spells/", StringComparison.Ordinal)) && Directory.Exists(spells))
                Directory.Delete(spells, recursive: true);
            // Quests given here replace the shipped ones, so a test knows every quest in play.
            var quests = Path.Combine(m_tempAssets, "definitions", "Quests", "Progressive");
            if (extraAssets.Keys.Any(k => k.StartsWith("definitions/Quests/Progressive/", StringComparison.Ordinal)) && Directory.Exists(quests))
                Directory.Delete(quests, recursive: true);
            // Runs after the deletions above, or the new files would go with the old folders. An
            // entry with the path of a copied file overwrites it.
            foreach (var (relative, text) in extraAssets)
            {
                var file = Path.Combine(m_tempAssets, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, text);
            }
            Paths.AssetsDirectory = m_tempAssets;
        }
        else Paths.AssetsDirectory = RepoAssets;
        // Must follow the change of folder, or definitions cached from an earlier world could be
        // served.
        Resources.ClearCache();

        if (withManagers)
        {
            var managers = new GameObject("Managers");
            managers.AddComponent<ZonesManager>();
            managers.AddComponent<AchievementsManager>();
            managers.AddComponent<QuestsManager>();
            managers.AddComponent<GoogleGamesManager>();
        }
    }

    /// <summary>The definitions of the shipped game plus three spells, with three quests in place of the shipped ones.</summary>
    public static DataWorld WithSpellsAndQuests(bool withManagers = true) => new(withManagers, FixtureAssets);

    /// <summary>
    /// The keys start with both prefixes that the constructor looks for, so the shipped spells and
    /// progressive quests are removed and exactly three of each remain. The quests differ in what
    /// opens them: the first names no condition, the second needs the first completed, the third
    /// needs player level 2.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> FixtureAssets = new Dictionary<string, string>
    {
        ["definitions/Spells/spell_fire.json"] = """
            {"type":"ItemSpellDef","id":"spell_fire","name":"SPELL_FIRE","spellTier":1,"manaCost":10,"cooldown":2,"maxLevel":5,
             "usageType":"Toggle","attributes":[{"attribute":"Damage","value":10,"upgradeValue":5}]}
            """,
        ["definitions/Spells/spell_frost.json"] = """
            {"type":"ItemSpellDef","id":"spell_frost","spellTier":1,"manaCost":12,"cooldown":3,"maxLevel":4,"usageType":"Toggle"}
            """,
        ["definitions/Spells/spell_storm.json"] = """
            {"type":"ItemSpellDef","id":"spell_storm","spellTier":2,"manaCost":30,"cooldown":8,"maxLevel":3,"usageType":"Instant"}
            """,
        ["definitions/Quests/Progressive/progressive_quest1.json"] = """
            {"type":"QuestTaskDef","id":"progressive_quest1","rewardType":"SoftCurrency","rewardAmount":50}
            """,
        ["definitions/Quests/Progressive/progressive_quest2.json"] = """
            {"type":"QuestKillDef","id":"progressive_quest2","kills":10,"completedQuestId":"progressive_quest1","rewardType":"XP","rewardAmount":40}
            """,
        ["definitions/Quests/Progressive/progressive_quest3.json"] = """
            {"type":"QuestCountDef","id":"progressive_quest3","count":3,"unlocksAtPlayerLevel":2,"rewardType":"HardCurrency","rewardAmount":2}
            """,
    };

    public string PathOf(string fileName) => Path.Combine(DataDir, fileName);

    /// <summary>
    /// Looked up at each access, so after Restart these give the new managers and not the old ones.
    /// </summary>
    public ZonesManager Zones => ZonesManager.Instance!;
    public AchievementsManager Achievements => AchievementsManager.Instance!;
    public QuestsManager Quests => QuestsManager.Instance!;

    /// <summary>A game data root on its own object, as the persistent scene holds it.</summary>
    public GameDataMain CreateGameDataMain() => new GameObject("GameData").AddComponent<GameDataMain>();

    /// <summary>Like a restart: the world is torn down and built again over the same data folder.</summary>
    public GameDataMain Restart()
    {
        // The old state must be gone before the new managers are added. They are added even if the
        // world began without them, and the returned root has not loaded anything yet.
        Loop.Reset();
        App.Reset();
        GameStatics.Reset();
        Resources.ClearCache();
        var managers = new GameObject("Managers");
        managers.AddComponent<ZonesManager>();
        managers.AddComponent<AchievementsManager>();
        managers.AddComponent<QuestsManager>();
        managers.AddComponent<GoogleGamesManager>();
        return CreateGameDataMain();
    }

    public void Dispose()
    {
        Loop.Reset();
        App.Reset();
        GameStatics.Reset();
        // Set back before the temporary copy is deleted, so the path does not point at a missing
        // folder.
        Paths.AssetsDirectory = RepoAssets;
        Resources.ClearCache();
        TryDelete(DataDir);
        if (m_tempAssets != null) TryDelete(m_tempAssets);
    }

    private static void TryDelete(string dir)
    {
        // A file still held open must not fail a test that has passed. A folder that is already
        // gone is covered too, as DirectoryNotFoundException is an IOException.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        // File.Copy without the overwrite flag throws if the target exists, so the target has to
        // be a fresh folder.
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    private static string FindRepoAssets()
    {
        // Climbs from the test binaries to the drive's root. The marker file is required, so
        // another folder that happens to be called assets is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, ".assets-root"))) return candidate;
        }
        throw new InvalidOperationException("the repository's assets folder was not found");
    }
}
