/*
 * Checks how item definitions are read from JSON and how their level-based values behave. One test
 * loads the shipped files and holds them to progression rules, while most others parse short
 * inline JSON and need no files. Parse throws a DefinitionException on bad input, whereas LoadAll
 * logs the bad file and skips it, so tests that load from disk start a log capture first. The
 * translation lookup is static state, so the test that swaps it puts the old one back.
 */
using System.Text.Json;
using Engine;

namespace Game.Tests.Items;

public class DefinitionTests
{
    /// <summary>
    /// Reads the English table straight from the repository, not through the localisation code. The
    /// keys keep their order from the file, which the sort check at the end of the
    /// shipped-definitions test relies on.
    /// </summary>
    private static Dictionary<string, string> EnglishTerms()
    {
        var path = Path.Combine(DataWorld.RepoAssets, "localisation", "en.json");
        return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
    }

    [Fact]
    public void The_shipped_definitions_load_cleanly_and_progress()
    {
        using var world = new DataWorld(withManagers: false);
        // Capture begins before the first load; otherwise warnings about skipped files would be
        // missed.
        using var log = Log.StartCapture();

        var bows = Definitions.LoadAll<ItemWeaponDef>("Definitions/Items/Bows");
        var potions = Definitions.LoadAll<ItemPotionDef>("Definitions/Items/Potions");
        var barricade = Definitions.Load<ItemBarricadeDef>("Definitions/Items/Upgrades/Barricade");
        var trap = Definitions.Load<ItemTrapDef>("Definitions/Items/Upgrades/Trap");
        var mine = Definitions.Load<ItemMineDef>("Definitions/Items/Upgrades/Mine");
        var barrel = Definitions.Load<ItemExplosiveBarrelDef>("Definitions/Items/Upgrades/ExplosiveBarrel");
        // LoadAll drops a file it can't read, so a clean log is what shows that nothing was left
        // out of the lists.
        Assert.DoesNotContain(log.Lines, l => l.Level >= Log.Level.Warning);

        Assert.True(bows.Count >= 6);
        // Ties list position to ID: bows[0] is weapon_bow1, bows[1] is weapon_bow2, without gaps.
        // From ten bows on, weapon_bow10 has to come after weapon_bow9, which a plain ordinal sort
        // of the names would not give.
        for (int i = 0; i < bows.Count; i++) Assert.Equal("weapon_bow" + (i + 1), bows[i].ID);
        for (int i = 1; i < bows.Count; i++)
        {
            // Each bow must beat the one before it both at level 1 and with both fully upgraded.
            // Damage has to rise strictly, while the maximum level may stay the same.
            Assert.True(bows[i].GetDamage(1) > bows[i - 1].GetDamage(1), bows[i].ID);
            Assert.True(bows[i].GetDamage(bows[i].MaxLevel) > bows[i - 1].GetDamage(bows[i - 1].MaxLevel), bows[i].ID);
            Assert.True(bows[i].MaxLevel >= bows[i - 1].MaxLevel, bows[i].ID);
        }
        Assert.Equal(0, bows[0].GetWeaponEffectsCount()); // the starting bow has no bonus
        Assert.Null(bows[0].GetWeaponEffect(ItemWeaponDef.Effect.Health));

        Assert.NotEmpty(potions);
        Assert.Equal(potions.Count, potions.Select(p => p.GetType()).Distinct().Count()); // each potion is its own kind
        Assert.All(potions, p => Assert.True(p.Cooldown > 0, p.ID));

        // Load gives null for a definition it can't find, so these checks come before the values
        // are used.
        Assert.NotNull(barricade);
        Assert.NotNull(trap);
        Assert.NotNull(mine);
        Assert.NotNull(barrel);
        Assert.True(barricade!.MaxLevel >= 13);
        Assert.True(trap!.MaxLevel >= 12 && mine!.MaxLevel >= 12 && barrel!.MaxLevel >= 12);
        // The barricade is checked up to its own last level; the other three upgrades below only
        // up to level 12, the minimum asserted above.
        for (int l = 2; l <= barricade.MaxLevel; l++) Assert.True(barricade.GetHealth(l) > barricade.GetHealth(l - 1));
        for (int l = 2; l <= 12; l++)
        {
            // Damage must grow with each level, but stun time and radius may stay level, and the
            // mine's respawn time may only stay the same or get shorter.
            Assert.True(trap.GetDamage(l) > trap.GetDamage(l - 1) && trap.GetStunDuratiom(l) >= trap.GetStunDuratiom(l - 1));
            Assert.True(mine!.GetDamage(l) > mine.GetDamage(l - 1) && mine.GetRadius(l) >= mine.GetRadius(l - 1) && mine.GetRespawnTime(l) <= mine.GetRespawnTime(l - 1));
            Assert.True(barrel!.GetDamage(l) > barrel.GetDamage(l - 1) && barrel.GetRadius(l) >= barrel.GetRadius(l - 1));
        }

        // Every name and description term has its English text.
        var terms = EnglishTerms();
        // Cast to the base type gives Concat one common element type for the weapons, potions and
        // upgrades.
        var items = bows.Cast<ItemDef>().Concat(potions).Concat(new ItemDef[] { barricade, trap, mine!, barrel! });
        foreach (var item in items)
        {
            Assert.True(terms.ContainsKey(item.NameTerm), item.NameTerm);
            Assert.True(terms.ContainsKey(item.DescriptionTerm), item.DescriptionTerm);
        }
        // These terms label weapon effects and aren't the name or description of an item, so the
        // loop above doesn't cover them.
        Assert.True(terms.ContainsKey("SCREEN_SHOP_WAEPONS_EFFECT_HEALTH") && terms.ContainsKey("SCREEN_SHOP_WAEPONS_EFFECT_MANA"));
        // Compares the sequences in order, by character code. An underscore sorts after capital
        // letters, so ITEMS goes before ITEM_X.
        Assert.Equal(terms.Keys.OrderBy(k => k, StringComparer.Ordinal), terms.Keys); // kept sorted
    }

    /// <summary>
    /// Levels count from 1, and the step is added level minus one times: level 3 gives 5 + 2 × 1.5
    /// = 8. Level 0 gets the base value, the same as level 1.
    /// </summary>
    [Theory]
    [InlineData(0, 5f)]
    [InlineData(1, 5f)]
    [InlineData(2, 6.5f)]
    [InlineData(3, 8f)]
    public void The_level_rule_gives_the_base_below_level_two_then_adds_a_step_per_level(int level, float expected)
    {
        var bow = Definitions.Parse<ItemWeaponDef>("""
            {"type":"ItemWeaponDef","id":"b","damage":5,"upgradeDamage":1.5,"maxLevel":4,
             "weaponEffects":[{"effect":"Mana","value":2,"upgradeValue":0.5,"valueInPercentage":true}]}
            """);
        Assert.Equal(expected, bow.GetDamage(level));
        // Shows that effects follow the same rule as damage: at level 3 the effect is worth 2 + 2
        // × 0.5 = 3.
        Assert.Equal(LevelRule.Value(2, 0.5f, level), bow.GetWeaponEffect(ItemWeaponDef.Effect.Mana)!.GetValue(level));
        Assert.True(bow.GetWeaponEffect(0)!.IsValueInPercentage);
        // The effect list has one entry, so index 1 is just past its end and gives null instead of
        // throwing.
        Assert.Null(bow.GetWeaponEffect(1));
    }

    /// <summary>
    /// Upgrade tables are read by level counted from 1: level 2 takes the second entry. Levels
    /// before the first or after the last entry give 0 for numbers and null for a template, without
    /// throwing.
    /// </summary>
    [Fact]
    public void Upgrade_getters_outside_the_table_give_nothing()
    {
        var trap = Definitions.Parse<ItemTrapDef>("""{"type":"ItemTrapDef","id":"t","levels":[{"damage":10,"stunDuration":1.5},{"damage":20,"stunDuration":2}]}""");
        Assert.Equal(20, trap.GetDamage(2));
        Assert.Equal(0, trap.GetDamage(3));
        Assert.Equal(0f, trap.GetStunDuratiom(0));
        var barricade = Definitions.Parse<ItemBarricadeDef>("""{"type":"ItemBarricadeDef","id":"b","levels":[{"health":100,"template":"wall"}]}""");
        Assert.Equal("wall", barricade.GetBarricadeTemplate(1));
        Assert.Null(barricade.GetBarricadeTemplate(2));
        Assert.Equal(0, barricade.GetHealth(-1));
    }

    [Theory]
    [InlineData("""{"type":"ItemWeaponDef","id":"b"}""", "'damage': is missing")]
    [InlineData("""{"type":"ItemWeaponDef","id":"b","damage":"lots"}""", "'damage': expected a number, found \"lots\"")]
    [InlineData("""{"type":"ItemWeaponDef","id":"b","damage":1,"damge":2}""", "'damge': is not a field")]
    [InlineData("""{"type":"ItemWeaponDef","id":"b","damage":1,"maxLevel":0}""", "'maxLevel': 0 is outside")]
    [InlineData("""{"type":"ItemWeaponDef","id":"b","damage":1,"weaponEffects":[{"effect":"Luck","value":1}]}""", "'weaponEffects[0].effect': expected one of")]
    [InlineData("""{"type":"ItemTrapDef","id":"t","levels":[{"damage":1,"stunDuration":1},{"damage":2}]}""", "'levels[1].stunDuration': is missing")]
    [InlineData("""{"type":"ItemBarricadeDef","id":"b","levels":[]}""", "'levels': needs at least 1")]
    [InlineData("""{"type":"ItemSword","id":"s"}""", "'type': \"ItemSword\" is not a definition type")]
    [InlineData("""{"id":"s"}""", "'type': is missing")]
    [InlineData("""{"type":"ItemWeaponDef","id":"","damage":1}""", "'id': must not be empty")]
    [InlineData("""{"type":"ItemWeaponDef", "id":""", "not valid JSON")]
    [InlineData("""{"type":"ItemWeaponDef","id":"b\ud800","damage":1}""", "text that is not valid")]
    [InlineData("""{"type":"ItemWeaponDef","id":"b","damage":1,"x\udc00":2}""", "text that is not valid")]
    public void A_malformed_definition_names_the_file_and_the_field(string json, string expected)
    {
        // The path is only a label for the message, as the text is passed in directly.
        // Assert.Throws wants exactly this type, so a JSON exception that escapes unwrapped fails
        // the test.
        var e = Assert.Throws<DefinitionException>(() => Definitions.Parse(json, "Items/Bows/broken.json"));
        Assert.StartsWith("Items/Bows/broken.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_bad_file_among_good_ones_is_logged_and_skipped_without_throwing()
    {
        // Two kinds of failure: a field with the wrong kind of value, and a definition that is
        // sound in itself but of the wrong type for a folder of weapons.
        var extra = new Dictionary<string, string>
        {
            ["definitions/Items/Bows/weapon_bow9.json"] = """{"type":"ItemWeaponDef","id":"weapon_bow9","damage":"x"}""",
            ["definitions/Items/Bows/zz_potion.json"] = """{"type":"ItemPotionManaDef","id":"p","cooldown":1,"mana":5}""",
        };
        using var world = new DataWorld(withManagers: false, extraAssets: extra);
        using var log = Log.StartCapture();
        var bows = Definitions.LoadAll<ItemWeaponDef>("Definitions/Items/Bows");
        Assert.DoesNotContain(bows, b => b.ID == "weapon_bow9");
        // The shipped bows still load beside the two bad files, so one failure doesn't end the
        // whole listing.
        Assert.True(bows.Count >= 6);
        Assert.True(log.Contains("weapon_bow9.json: field 'damage': expected a number"));
        Assert.True(log.Contains("zz_potion.json: field 'type': ItemPotionManaDef where ItemWeaponDef is expected"));
        // Loading a single definition that doesn't exist gives null as well, not an exception.
        Assert.Null(Definitions.Load<ItemTrapDef>("Definitions/Items/Upgrades/Nothing"));
    }

    [Fact]
    public void Names_are_translated_through_the_installed_lookup()
    {
        // The lookup is static and shared with other tests, so it is restored in the finally block
        // even when an assert fails.
        var previous = DefinitionAsset.Localise;
        try
        {
            // Unexpected terms come back as "?", which makes a wrong lookup visible in the
            // asserts.
            DefinitionAsset.Localise = term => term == "BOW" ? "Bow" : term == "SCREEN_SHOP_WAEPONS_EFFECT_HEALTH" ? "Health" : "?";
            var bow = Definitions.Parse<ItemWeaponDef>("""
                {"type":"ItemWeaponDef","id":"b","name":"BOW","damage":1,"weaponEffects":[{"effect":"Health","value":1},{"effect":"None","value":1}]}
                """);
            Assert.Equal("Bow", bow.ItemName);
            Assert.Equal("Health", bow.GetWeaponEffect(0)!.GetEffectName());
            // The effect None has an empty name; a "?" here would mean its term had been looked up
            // after all.
            Assert.Equal("", bow.GetWeaponEffect(1)!.GetEffectName());
        }
        finally { DefinitionAsset.Localise = previous; }
    }

    [Fact]
    public void Inventory_items_cap_levels_but_not_quantities()
    {
        var bow = Definitions.Parse<ItemWeaponDef>("""{"type":"ItemWeaponDef","id":"b","damage":1,"maxLevel":3}""");
        var item = new InventoryItem(bow, true);
        // A new entry starts with quantity 1 at level 1.
        Assert.Equal((1, 1), (item.Quantity, item.Level));
        // 1 + 5 would be 6, but the level stops at the definition's maxLevel of 3.
        item.IncreaseLevel(5);
        Assert.Equal(3, item.Level);
        // Three steps down from 3 would reach 0; the level stops at 1.
        item.ReduceLevel(); item.ReduceLevel(); item.ReduceLevel();
        Assert.Equal(1, item.Level);
        // Quantity has no lower bound: 1 - 4 gives -3, so callers that need enough stock must
        // check before they reduce it.
        item.ReduceQuantity(4);
        Assert.Equal(-3, item.Quantity);
        item.SetMaxLevel();
        Assert.Equal(3, item.Level);
    }

    [Fact]
    public void Spell_attributes_are_found_by_index_and_kind()
    {
        var spell = Definitions.Parse<ItemSpellDef>("""
            {"type":"ItemSpellDef","id":"s","manaCost":5,"cooldown":1,"maxLevel":3,"usageType":"Instant",
             "attributes":[{"attribute":"Damage","value":10,"upgradeValue":5},{"attribute":"Duration","value":2},{"attribute":"Radius","value":3}]}
            """);
        // Attributes grow by the level rule too: 10 + 2 × 5 = 20 at level 3.
        Assert.Equal(20f, spell.GetAttribute(0)!.GetValue(3));
        Assert.Equal(2f, spell.GetAttribute(ItemAttribute.EType.Duration)!.Value);
        // Three attributes take indexes 0 to 2. An index outside them, or a kind the spell doesn't
        // have, gives null.
        Assert.Null(spell.GetAttribute(3));
        Assert.Null(spell.GetAttribute(-1));
        Assert.Null(spell.GetAttribute(ItemAttribute.EType.Factor));
        Assert.Equal(ItemSpellDef.EUsageType.Instant, spell.UsageType);
        // The JSON sets no tier, so 1 is the default.
        Assert.Equal(1, spell.SpellTier);
    }
}
