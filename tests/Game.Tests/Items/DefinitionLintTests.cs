/*
 * Runs DefinitionLint over the shipped assets and over small trees written to a temporary folder.
 * The tree tests start from CleanTree, which must lint with no problems, and CheckTree puts it on
 * disk, runs the check and removes the folder again. Each row of Faults adds or replaces one file
 * in that tree, and the theory expects exactly one problem, beginning with the given file and
 * field. Template names resolve against a fixed set in the tree tests, so those results don't
 * depend on which templates the game registers.
 */
using Engine;

namespace Game.Tests.Items;

public class DefinitionLintTests
{
    [Fact]
    public void The_shipped_definitions_load_and_every_name_they_use_resolves()
    {
        // The content is registered before the check runs, because this constructor call passes no
        // template lookup of its own, unlike the one in CheckTree.
        using var world = new DataWorld(withManagers: false);
        BattleContent.Register();
        EnemyCatalog.Register();

        var problems = new DefinitionLint(DataWorld.RepoAssets).Check();

        // Assert.Empty prints the leftover items when it fails, so the test output names the
        // offending definitions directly.
        Assert.Empty(problems);
    }

    /// <summary>A tiny tree that passes: one bow, one quest chain with an item reward, one spell, one enemy.</summary>
    private static Dictionary<string, string> CleanTree() => new()
    {
        ["localisation/en.json"] = """{"BOW_NAME":"Bow","QUEST_TEXT":"Do it"}""",
        ["definitions/Items/Bows/weapon_bow1.json"] = """{"type":"ItemWeaponDef","id":"weapon_bow1","name":"BOW_NAME","damage":2,"weaponTemplate":"weapon_bow1"}""",
        ["definitions/Items/Upgrades/Barricade.json"] = """{"type":"ItemBarricadeDef","id":"upgrade_barricade","levels":[{"health":10,"template":"wall"},{"health":20,"template":"wall"}]}""",
        ["definitions/Quests/Progressive/q1.json"] = """{"type":"QuestTaskDef","id":"q1","description":"QUEST_TEXT"}""",
        ["definitions/Quests/Progressive/q2.json"] = """{"type":"QuestTaskDef","id":"q2","completedQuestId":"q1","rewardType":"Item","rewardItemID":"weapon_bow1"}""",
        ["definitions/Spells/spell_fire.json"] = """{"type":"ItemSpellDef","id":"spell_fire","manaCost":5,"cooldown":1,"spellEffect":"effect_fire"}""",
        ["definitions/Enemies/goblin.json"] = """
            {"type":"EnemyDef","id":"goblin","race":"Goblin","enemyType":"Melee","health":12,"damage":3,"speed":1.5,
             "attackDistance":0.9,"attackRate":1.5,"difficultyScore":1,"experienceReward":3,"currencyReward":2,
             "headDamagePercentage":200,"torsoDamagePercentage":100}
            """,
    };

    /// <summary>
    /// Stands in for the template registry: the lint gets the set's Contains method as its lookup.
    /// The three names are just those CleanTree uses, and matching is case-sensitive, so a new
    /// fixture with another template must add its name here or it gains an extra problem.
    /// </summary>
    private static readonly HashSet<string> s_templates = new() { "weapon_bow1", "wall", "effect_fire" };

    /// <summary>
    /// Writes the files below a new temporary folder, lints that folder and returns the problems.
    /// Keys are paths relative to the root with forward slashes, the same form the messages use.
    /// </summary>
    private static List<string> CheckTree(Dictionary<string, string> files)
    {
        // The folder gets a unique name, so theory rows and parallel test runs can't see each
        // other's files.
        var root = Directory.CreateTempSubdirectory("palisade-lint-").FullName;
        try
        {
            foreach (var (relative, text) in files)
            {
                var file = Path.Combine(root, relative);
                // WriteAllText doesn't create missing folders, so the parent is made first;
                // creating one that already exists does nothing.
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, text);
            }
            // Check has produced its whole list before the finally block deletes the folder, so
            // the returned problems don't need the files any more.
            return new DefinitionLint(root, s_templates.Contains).Check();
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// The baseline for the fault theory: a problem in the clean tree itself would show up beside
    /// the planted one and break rows that have nothing to do with it.
    /// </summary>
    [Fact]
    public void A_clean_tree_has_no_problems()
    {
        Assert.Empty(CheckTree(CleanTree()));
    }

    /// <summary>
    /// A path already in CleanTree replaces that file; another path adds one. The first two rows
    /// form a pair: with only the misspelt 'damge', the missing 'damage' is the one problem
    /// expected, and once 'damage' is present the unknown field is reported instead. The last row
    /// makes the English table unreadable and still expects one problem, so the terms BOW_NAME and
    /// QUEST_TEXT must not be reported as well. Expected texts are prefixes, so a row may stop
    /// before the end of the message.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // file to write (over the clean tree), its text, the one problem expected
        { "definitions/Items/Bows/weapon_bow2.json", """{"type":"ItemWeaponDef","id":"weapon_bow2","name":"BOW_NAME","damge":2}""",
          "definitions/Items/Bows/weapon_bow2.json: field 'damage': is missing" },
        { "definitions/Items/Bows/weapon_bow2.json", """{"type":"ItemWeaponDef","id":"weapon_bow2","name":"BOW_NAME","damage":2,"damge":2}""",
          "definitions/Items/Bows/weapon_bow2.json: field 'damge': is not a field of this definition" },
        { "definitions/Items/Bows/weapon_bow2.json", """{"type":"ItemWeaponDef","id":"weapon_bow2","damage":3,"weaponTemplate":"weapon_bow22"}""",
          "definitions/Items/Bows/weapon_bow2.json: field 'weaponTemplate': no template is registered under 'weapon_bow22'" },
        { "definitions/Items/Bows/weapon_bow2.json", """{"type":"ItemWeaponDef","id":"weapon_bow2","name":"BOW_NAM","damage":3}""",
          "definitions/Items/Bows/weapon_bow2.json: field 'name': the term 'BOW_NAM' has no text in localisation/en.json" },
        { "definitions/Items/Bows/weapon_bow2.json", """{"type":"ItemWeaponDef","id":"weapon_bow1","damage":3}""",
          "definitions/Items/Bows/weapon_bow2.json: field 'id': 'weapon_bow1' is already the id of definitions/Items/Bows/weapon_bow1.json" },
        { "definitions/Items/Upgrades/Barricade.json", """{"type":"ItemBarricadeDef","id":"upgrade_barricade","levels":[{"health":10,"template":"wall"},{"health":20,"template":"wal"}]}""",
          "definitions/Items/Upgrades/Barricade.json: field 'levels[1].template': no template is registered under 'wal'" },
        { "definitions/Quests/Progressive/q3.json", """{"type":"QuestTaskDef","id":"q3","completedQuestId":"q_1"}""",
          "definitions/Quests/Progressive/q3.json: field 'completedQuestId': no QuestDef has the id 'q_1'" },
        { "definitions/Quests/Progressive/q3.json", """{"type":"QuestTaskDef","id":"q3","rewardType":"Item","rewardItemID":"q1"}""",
          "definitions/Quests/Progressive/q3.json: field 'rewardItemID': no ItemDef has the id 'q1'" },
        { "definitions/Quests/Progressive/q3.json", """{"type":"QuestTaskDef","id":"q3","rewardType":"Item"}""",
          "definitions/Quests/Progressive/q3.json: field 'rewardItemID': is missing for an item reward" },
        { "definitions/Quests/Progressive/q3.json", """{"type":"QuestTaskDef","id":"q3","rewardType":"HardCurrency","rewardAmount":5000000}""",
          "definitions/Quests/Progressive/q3.json: field 'rewardAmount': 5000000 is outside 0 to 100000" },
        { "definitions/Spells/spell_fire.json", """{"type":"ItemSpellDef","id":"spell_fire","manaCost":5,"cooldown":1,"spellEffect":"effect_fir"}""",
          "definitions/Spells/spell_fire.json: field 'spellEffect': no template is registered under 'effect_fir'" },
        { "definitions/Enemies/wolf.json", EnemyWith("\"speed\":0"), "definitions/Enemies/wolf.json: field 'speed': 0 is outside 0.01 to 50" },
        { "definitions/Enemies/wolf.json", EnemyWith("\"speed\":1,\"health\":-4"), "definitions/Enemies/wolf.json: field 'health': -4 is outside 0.01 to 1000000" },
        { "definitions/Enemies/wolf.json", EnemyWith("\"speed\":1,\"currencyReward\":2000000"), "definitions/Enemies/wolf.json: field 'currencyReward': 2000000 is outside 0 to 100000" },
        { "definitions/Enemies/wolf.json", EnemyWith("\"speed\":1,\"race\":\"Dragon\""), "definitions/Enemies/wolf.json: field 'race': expected one of Goblin" },
        { "definitions/Enemies/wolf.json", EnemyWith("\"speed\":1,\"Scale\":2"), "definitions/Enemies/wolf.json: field 'Scale': is not a field of this definition" },
        { "definitions/Items/Potions/bow.json", """{"type":"ItemWeaponDef","id":"weapon_bow5","damage":3}""",
          "definitions/Items/Potions/bow.json: field 'type': ItemWeaponDef where the game loads ItemPotionDef from Definitions/Items/Potions" },
        { "definitions/Item/Bows/weapon_bow5.json", """{"type":"ItemWeaponDef","id":"weapon_bow5","damage":3}""",
          "definitions/Item/Bows/weapon_bow5.json: no part of the game loads definitions from Definitions/Item/Bows" },
        { "definitions/Zones/forest.json", """{"type":"ZoneDef","id":"forest"}""",
          "definitions/Zones/forest.json: field 'battlefieldSceneID': is missing" },
        { "definitions/Zones/forest.json", """{"type":"ZoneDef","id":"forest","battlefieldSceneID":"s_forest","enemies":["goblin"],"adjacentZones":["nowhere"]}""",
          "definitions/Zones/forest.json: field 'adjacentZones[0]'" },
        { "definitions/Zones/forest.json", """{"type":"ZoneDef","id":"forest","battlefieldSceneID":"s_forest","enemies":["goblin"],"battlefield":{"skyTop":"blue"}}""",
          "definitions/Zones/forest.json: field 'battlefield.skyTop': expected a colour" },
        { "localisation/en.json", """{"BOW_NAME":"Bow",}""", "localisation/en.json: cannot be read" },
    };

    /// <summary>
    /// Builds a wolf that is complete except for its speed, so each caller must supply one. The
    /// given fields go last, without a leading comma, and may repeat an earlier key: with
    /// "health":-4 after the built-in 18, the row expects the lint to see -4. An empty argument
    /// would leave a trailing comma and make the JSON invalid.
    /// </summary>
    private static string EnemyWith(string fields) =>
        "{\"type\":\"EnemyDef\",\"id\":\"wolf\",\"race\":\"Wolf\",\"enemyType\":\"Melee\",\"health\":18,\"damage\":4,"
        + "\"attackDistance\":1.1,\"attackRate\":1.2,\"difficultyScore\":2,\"experienceReward\":5,\"currencyReward\":3,"
        + "\"headDamagePercentage\":200,\"torsoDamagePercentage\":100," + fields + "}";

    /// <summary>
    /// Overlays one faulty file on the clean tree and checks both the number of problems and the
    /// start of the message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_one_file_is_reported_once_with_the_file_and_the_field(string file, string text, string expected)
    {
        // CleanTree builds a new dictionary on each call, so changing it here doesn't leak into
        // the next row.
        var files = CleanTree();
        // The indexer both adds and replaces; Add would throw for the rows that overwrite the
        // barricade, the spell or the English table.
        files[file] = text;

        var problems = CheckTree(files);

        // Fails on no problem and on two, so a fault that sets off a second, follow-on message is
        // caught too.
        var problem = Assert.Single(problems);
        Assert.StartsWith(expected, problem);
    }
}
