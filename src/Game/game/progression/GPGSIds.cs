/// <summary>
/// The games-services identifiers of the game's achievements and leaderboard. The service is the game's own,
/// so each identifier is its constant's name.
/// </summary>
public static class GPGSIds
{
    /// <summary>
    /// A const is copied into the code that uses it at compile time, so an assembly built against
    /// an older value keeps it until rebuilt. Editing the text names a different achievement, while
    /// renaming only the constant leaves the identifier as it was. The Achievements array below
    /// repeats these constants by hand, in declaration order, so a new one must be added in both
    /// places; the compiler accepts a constant that the array lacks.
    /// </summary>
    public const string achievement_goblin_killer_i = "achievement_goblin_killer_i";
    public const string achievement_goblin_killer_ii = "achievement_goblin_killer_ii";
    public const string achievement_goblin_killer_iii = "achievement_goblin_killer_iii";
    /// <summary>
    /// A tiered family takes three neighbouring places in Achievements, here indexes 3, 4 and 5.
    /// The tier is only the end of the text: no threshold or link to the next tier is stored with
    /// it.
    /// </summary>
    public const string achievement_orc_slayer_i = "achievement_orc_slayer_i";
    public const string achievement_orc_slayer_ii = "achievement_orc_slayer_ii";
    public const string achievement_orc_slayer_iii = "achievement_orc_slayer_iii";
    public const string achievement_ogre_crusher_i = "achievement_ogre_crusher_i";
    public const string achievement_ogre_crusher_ii = "achievement_ogre_crusher_ii";
    public const string achievement_ogre_crusher_iii = "achievement_ogre_crusher_iii";
    /// <summary>
    /// Compare whole identifiers, not beginnings. The text of tier i is a prefix of tiers ii and
    /// iii, so a StartsWith test for achievement_troll_tamer_i would also match the other two.
    /// </summary>
    public const string achievement_troll_tamer_i = "achievement_troll_tamer_i";
    public const string achievement_troll_tamer_ii = "achievement_troll_tamer_ii";
    public const string achievement_troll_tamer_iii = "achievement_troll_tamer_iii";
    public const string achievement_wolf_hunter_i = "achievement_wolf_hunter_i";
    public const string achievement_wolf_hunter_ii = "achievement_wolf_hunter_ii";
    public const string achievement_wolf_hunter_iii = "achievement_wolf_hunter_iii";
    public const string achievement_rats_exterminator_i = "achievement_rats_exterminator_i";
    public const string achievement_rats_exterminator_ii = "achievement_rats_exterminator_ii";
    public const string achievement_rats_exterminator_iii = "achievement_rats_exterminator_iii";
    /// <summary>
    /// Last of the seven tiered families that open the table. For these the first index is three
    /// times the family's position counted from zero, so this one, at position 6, starts at index
    /// 18. The rule stops after index 20, where single achievements begin.
    /// </summary>
    public const string achievement_sharpshooter_i = "achievement_sharpshooter_i";
    public const string achievement_sharpshooter_ii = "achievement_sharpshooter_ii";
    public const string achievement_sharpshooter_iii = "achievement_sharpshooter_iii";
    public const string achievement_ruler = "achievement_ruler";
    public const string achievement_conqueror = "achievement_conqueror";
    public const string achievement_gladiator = "achievement_gladiator";
    /// <summary>
    /// The survivor identifiers are not all neighbours: this one has index 24, invincible comes
    /// between at 25, and advanced and veteran follow at 26 and 27. Adding one to an index is
    /// therefore no way to reach the next survivor rank.
    /// </summary>
    public const string achievement_beginner_survivor = "achievement_beginner_survivor";
    public const string achievement_invincible = "achievement_invincible";
    public const string achievement_advanced_survivor = "achievement_advanced_survivor";
    public const string achievement_veteran_survivor = "achievement_veteran_survivor";
    /// <summary>
    /// Ranks here are words, not numerals, so only the declared order puts bronze, silver and
    /// golden at indexes 28 to 30. Sorting the identifiers as text would place golden before
    /// silver.
    /// </summary>
    public const string achievement_bronze_ranger = "achievement_bronze_ranger";
    public const string achievement_silver_ranger = "achievement_silver_ranger";
    public const string achievement_golden_ranger = "achievement_golden_ranger";
    public const string achievement_apprentice_of_magic = "achievement_apprentice_of_magic";
    public const string achievement_practitioner_of_magic = "achievement_practitioner_of_magic";
    public const string achievement_adept_of_magic = "achievement_adept_of_magic";
    public const string achievement_mason = "achievement_mason";
    public const string achievement_trap_maker = "achievement_trap_maker";
    public const string achievement_sapper = "achievement_sapper";
    public const string achievement_pyrotechnician = "achievement_pyrotechnician";
    public const string achievement_sharp_arrow = "achievement_sharp_arrow";
    public const string achievement_bombardier = "achievement_bombardier";
    public const string achievement_electroman = "achievement_electroman";
    public const string achievement_battlemage = "achievement_battlemage";
    /// <summary>
    /// The one tiered family outside the opening run, at indexes 42 to 44. Code that wants all
    /// tiered families has to include it besides the first 21 entries.
    /// </summary>
    public const string achievement_speedy_archer_i = "achievement_speedy_archer_i";
    public const string achievement_speedy_archer_ii = "achievement_speedy_archer_ii";
    public const string achievement_speedy_archer_iii = "achievement_speedy_archer_iii";
    public const string achievement_penetrator = "achievement_penetrator";
    public const string achievement_strategist = "achievement_strategist";
    public const string achievement_retardant = "achievement_retardant";
    public const string achievement_stunner = "achievement_stunner";
    public const string achievement_blower = "achievement_blower";
    public const string achievement_pusher = "achievement_pusher";
    public const string achievement_frost_mage = "achievement_frost_mage";
    public const string achievement_monk = "achievement_monk";
    public const string achievement_alchemist = "achievement_alchemist";
    public const string achievement_assassin = "achievement_assassin";
    public const string achievement_fire_mage = "achievement_fire_mage";
    public const string achievement_thunderbolt_striker = "achievement_thunderbolt_striker";
    public const string achievement_penny_collector = "achievement_penny_collector";
    public const string achievement_gold_hunter = "achievement_gold_hunter";
    public const string achievement_gold_miner = "achievement_gold_miner";
    public const string achievement_millionaire = "achievement_millionaire";
    /// <summary>
    /// Spelled with the plural crystals, as are the miner and maker below. Prefer the constant to
    /// typed text: a misspelt constant fails to compile, a misspelt string does not.
    /// </summary>
    public const string achievement_crystals_collector = "achievement_crystals_collector";
    public const string achievement_gemsmith = "achievement_gemsmith";
    public const string achievement_crystals_miner = "achievement_crystals_miner";
    public const string achievement_crystals_maker = "achievement_crystals_maker";
    public const string achievement_sorcerer = "achievement_sorcerer";
    public const string achievement_mana_thief = "achievement_mana_thief";
    /// <summary>
    /// Last entry of Achievements, at index 67, which makes 68 entries. Appending after it leaves
    /// existing indexes alone; inserting higher up shifts those behind.
    /// </summary>
    public const string achievement_vampire = "achievement_vampire";
    /// <summary>
    /// Not an entry of Achievements, so code that walks that array does not meet it. Only its
    /// prefix tells it from an achievement: both are plain strings, and the compiler would accept
    /// one in place of the other.
    /// </summary>
    public const string leaderboard_survived_days = "leaderboard_survived_days";

    /// <summary>Every achievement, in table order.</summary>
    public static readonly string[] Achievements =
    {
        achievement_goblin_killer_i, achievement_goblin_killer_ii, achievement_goblin_killer_iii,
        achievement_orc_slayer_i, achievement_orc_slayer_ii, achievement_orc_slayer_iii,
        achievement_ogre_crusher_i, achievement_ogre_crusher_ii, achievement_ogre_crusher_iii,
        achievement_troll_tamer_i, achievement_troll_tamer_ii, achievement_troll_tamer_iii,
        achievement_wolf_hunter_i, achievement_wolf_hunter_ii, achievement_wolf_hunter_iii,
        achievement_rats_exterminator_i, achievement_rats_exterminator_ii, achievement_rats_exterminator_iii,
        achievement_sharpshooter_i, achievement_sharpshooter_ii, achievement_sharpshooter_iii,
        achievement_ruler, achievement_conqueror, achievement_gladiator,
        achievement_beginner_survivor, achievement_invincible, achievement_advanced_survivor,
        achievement_veteran_survivor, achievement_bronze_ranger, achievement_silver_ranger,
        achievement_golden_ranger, achievement_apprentice_of_magic, achievement_practitioner_of_magic,
        achievement_adept_of_magic, achievement_mason, achievement_trap_maker,
        achievement_sapper, achievement_pyrotechnician, achievement_sharp_arrow,
        achievement_bombardier, achievement_electroman, achievement_battlemage,
        achievement_speedy_archer_i, achievement_speedy_archer_ii, achievement_speedy_archer_iii,
        achievement_penetrator, achievement_strategist, achievement_retardant,
        achievement_stunner, achievement_blower, achievement_pusher,
        achievement_frost_mage, achievement_monk, achievement_alchemist,
        achievement_assassin, achievement_fire_mage, achievement_thunderbolt_striker,
        achievement_penny_collector, achievement_gold_hunter, achievement_gold_miner,
        achievement_millionaire, achievement_crystals_collector, achievement_gemsmith,
        achievement_crystals_miner, achievement_crystals_maker, achievement_sorcerer,
        achievement_mana_thief, achievement_vampire,
    };
}
