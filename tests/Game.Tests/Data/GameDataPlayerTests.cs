/*
 * Checks the ranger's stored record: its starting values, how experience, currencies and
 * attributes change, and how loading pulls stored numbers into range. Tests that need a record
 * open a DataWorld first and keep it until the method ends, then load the ranger from an empty
 * CloudSaveFile through NewRanger or from a store seeded with chosen keys. The limits, the
 * experience table and the LevelUp event come from GameDataPlayer through the static import.
 * Because LevelUp is static, a handler outlives the record that raised it and has to be detached
 * by the test that added it.
 */
using TQ.Save;
using static GameDataPlayer;

namespace Game.Tests.Data;

public class GameDataPlayerTests
{
    /// <summary>A ranger as a first start builds it: reset, then a load from an empty store.</summary>
    private static GameDataPlayerRanger NewRanger()
    {
        var ranger = new GameDataPlayerRanger();
        ranger.Load(new CloudSaveFile());
        return ranger;
    }

    /// <summary>
    /// Enum.GetValues sorts by numeric value, so the array follows the numbers of EAttribute, and
    /// renumbering that enum would reorder what the first test compares.
    /// </summary>
    private static int[] Attributes(GameDataPlayer p) =>
        Enum.GetValues<EAttribute>().Select(p.GetAttribute).ToArray();

    [Fact]
    public void A_new_ranger_starts_at_day_one_with_the_hunting_bow()
    {
        using var world = new DataWorld();
        var ranger = NewRanger();
        Assert.Equal((1L, 1, 0, 0), (ranger.currentDayToSurvive, ranger.playerLevel, ranger.playerExperience, ranger.attributePoints));
        Assert.Equal((0, 0), (ranger.softCurrency, ranger.hardCurrency));
        Assert.Equal(new[] { 4, 4, 8, 2, 1, 4, 1 }, Attributes(ranger));
        Assert.True(ranger.inventory.HasWeapon("weapon_bow1"));
        Assert.Equal("weapon_bow1", ranger.inventory.GetEquippedWeapon()?.ID);
        // Stored keys begin with this tag, so the literal catches a rename that would leave
        // existing saves unread.
        Assert.Equal("GameDataPlayerRanger", ranger.saveDataTag);
        Assert.Equal(100, ranger.PlayerHealth);
    }

    [Fact]
    public void The_experience_table_starts_as_published()
    {
        var table = GenerateLevelExperiences();
        Assert.Equal(MAX_PLAYER_LEVEL, table.Count);
        Assert.Equal(new[] { 44, 93, 148, 208, 275, 348, 430, 520, 620, 730 }, table.Take(10));
        // Only ten costs are listed above; strict growth is what guards the rest of the table.
        for (int i = 1; i < table.Count; i++) Assert.True(table[i] > table[i - 1]);
    }

    [Fact]
    public void Experience_gives_at_most_one_level_per_call_and_keeps_the_surplus()
    {
        using var world = new DataWorld();
        int levelUps = 0;
        void Count() => levelUps++;
        LevelUp += Count;
        try
        {
            var p = NewRanger();
            p.AddExperience(44);
            Assert.Equal((2, 0, 1), (p.playerLevel, p.playerExperience, p.attributePoints));

            var q = NewRanger();
            // 200 pays the 44 for level 2 and leaves 156. That would also cover the 93 for level
            // 3, but the second step waits for another call.
            q.AddExperience(200);
            Assert.Equal((2, 156), (q.playerLevel, q.playerExperience));
            // Adding nothing still runs the level check: 156 - 93 leaves 63 at level 3, with a
            // second attribute point.
            q.AddExperience(0);
            Assert.Equal((3, 63, 2), (q.playerLevel, q.playerExperience, q.attributePoints));
            // One from p and two from q, counted together because the event is shared by both
            // records.
            Assert.Equal(3, levelUps);
        }
        finally { LevelUp -= Count; }
    }

    [Fact]
    public void Past_the_top_of_the_table_the_level_stays_at_99_and_no_experience_is_lost()
    {
        using var world = new DataWorld();
        var p = NewRanger();
        p.playerLevel = 98;
        // Reading the cost from the table keeps the test valid if the costs change; exactly 500
        // must be left after the step to 99.
        int toTop = p.GetNextLevelExperienceRequired(98);
        p.AddExperience(toTop + 500);
        Assert.Equal(99, p.playerLevel);
        Assert.Equal(500, p.playerExperience);

        // Half of int.MaxValue is 1073741823, so 500 plus two such adds would be 2147484146, just
        // past the int range. From the second call on, the total has to hold at int.MaxValue.
        for (int i = 0; i < 5; i++) p.AddExperience(int.MaxValue / 2); // never crashes, never wraps
        Assert.Equal(99, p.playerLevel);
        Assert.Equal(int.MaxValue, p.playerExperience);
        // Levels outside the table cost 0 instead of throwing.
        Assert.Equal(0, p.GetNextLevelExperienceRequired(100));
        Assert.Equal(0, p.GetNextLevelExperienceRequired(0));
    }

    /// <summary>
    /// Each row gives a key without its tag, the stored value, a reader and the expected result.
    /// Values are boxed, so the literal's type matters: 0L is stored as a long, 0 as an int.
    /// Strength 2 rises to 4, whereas Wisdom 9 is already in range and must come through unchanged.
    /// </summary>
    public static TheoryData<string, object, Func<GameDataPlayer, object>, object> OutOfRange => new()
    {
        { "PlayerLevel", 0, p => p.playerLevel, 1 },
        { "PlayerLevel", -7, p => p.playerLevel, 1 },
        { "PlayerLevel", 100, p => p.playerLevel, 99 },
        { "PlayerLevel", 5000, p => p.playerLevel, 99 },
        { "SoftCurrency", -250, p => p.softCurrency, 0 },
        { "HardCurrency", -1, p => p.hardCurrency, 0 },
        { "PlayerExperience", -10, p => p.playerExperience, 0 },
        { "AttributePoints", -3, p => p.attributePoints, 0 },
        { "AttributeStrength", 2, p => p.GetAttribute(EAttribute.Strength), 4 },
        { "AttributeAgility", -40, p => p.GetAttribute(EAttribute.Agility), 8 },
        { "AttributeWisdom", 9, p => p.GetAttribute(EAttribute.Wisdom), 9 },
        { "CurrentDayToSurvive", 0L, p => p.currentDayToSurvive, 1L },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Values_out_of_range_are_clamped_on_load_from_the_cloud_and_from_a_file(string key, object stored, Func<GameDataPlayer, object> read, object expected)
    {
        using var world = new DataWorld();
        var fullKey = GameDataPlayerRanger.SAVE_TAG + "." + key;

        var cloud = new CloudSaveFile();
        var local = new LocalSaveFile("clamp");
        // The local file is written between StartWrite and EndWrite and read between StartRead and
        // EndRead; the cloud document is used without such calls.
        local.StartWrite();
        // Unboxing needs the exact type, so casting a boxed long to int would throw; the branch
        // also selects the matching Write overload.
        if (stored is long l) { cloud.Write(fullKey, l); local.Write(fullKey, l); }
        else { cloud.Write(fullKey, (int)stored); local.Write(fullKey, (int)stored); }
        local.EndWrite();

        var fromCloud = new GameDataPlayerRanger();
        fromCloud.Load(cloud);
        Assert.Equal(expected, read(fromCloud));

        // A second record keeps values from the cloud load from hiding a failure in the file load.
        var fromFile = new GameDataPlayerRanger();
        local.StartRead();
        fromFile.Load(local);
        local.EndRead();
        Assert.Equal(expected, read(fromFile));
    }

    [Fact]
    public void Currencies_never_go_below_zero_and_attributes_stay_between_zero_and_their_maximum()
    {
        using var world = new DataWorld();
        var p = NewRanger();
        p.AddCurrency(ECurrency.Soft, 300);
        // 300 - 500 would be -200, so the balance stops at 0.
        p.AddCurrency(ECurrency.Soft, -500);
        Assert.Equal(0, p.GetCurrency(ECurrency.Soft));
        p.AddCurrency(ECurrency.Hard, int.MaxValue);
        // Ten more on a full balance would wrap to a negative int; the sum has to saturate
        // instead.
        p.AddCurrency(ECurrency.Hard, 10);
        Assert.Equal(int.MaxValue, p.hardCurrency);
        // An undefined currency is ignored when added to and reads as 0.
        p.AddCurrency((ECurrency)5, 10);
        Assert.Equal(0, p.GetCurrency((ECurrency)5));

        p.SetAttribute(EAttribute.Charisma, 0);
        p.DecrementAttribute(EAttribute.Charisma, 1);
        Assert.Equal(0, p.GetAttribute(EAttribute.Charisma));
        p.IncrementAttribute(EAttribute.Charisma, 60);
        Assert.Equal(50, p.GetAttribute(EAttribute.Charisma)); // capped at the maximum
        Assert.Equal(0, p.GetAttribute((EAttribute)9));
        Assert.Equal(50, p.GetMaxAttributeValue(EAttribute.Wisdom));
    }

    /// <summary>
    /// DamagePerStrenght is not a plain factor of the damage: 4 x 2 gives 8, but 8 x 3 would be 24
    /// where the row expects 16.
    /// </summary>
    [Theory]
    [InlineData(10, 21f, 3f)]
    [InlineData(8, 16f, 3f)]
    [InlineData(4, 8f, 2f)]
    public void Strength_sets_the_damage(int strength, float damage, float perStrength)
    {
        using var world = new DataWorld();
        var p = NewRanger();
        p.SetAttribute(EAttribute.Strength, strength);
        Assert.Equal(damage, p.PlayerDamage);
        Assert.Equal(perStrength, p.DamagePerStrenght);
    }

    [Fact]
    public void The_other_battle_values_follow_the_attributes()
    {
        using var world = new DataWorld();
        var p = NewRanger();
        // These numbers rest on the ranger's starting attributes, so changing those breaks the
        // test even if the formulas stay the same.
        Assert.Equal(0.104f, p.PlayerManaRegenAmount, 6);
        Assert.Equal(4f, p.PlayerManaRegen);
        Assert.Equal(20f, p.PlayerMana);
        Assert.Equal(6f, p.DamageReduction);
        Assert.Equal(102f, p.PlayerSpellPower);
        Assert.Equal(12f, p.PlayerAttackSpeed);
        Assert.Equal(1f, p.CostReduction);
    }

    [Theory]
    [InlineData("9223372036854775807", "2147483647", "2147483647")]
    [InlineData("1000000000000", "1000", "999999999")]
    [InlineData("-5", "-2147483648", "-1")]
    public void Absurd_loaded_numbers_are_brought_into_range_and_the_day_pays_sanely(string day, string level, string amount)
    {
        using var world = new DataWorld();
        var doc = new CloudSaveFile();
        const string t = "GameDataPlayerRanger.";
        doc.Write(t + "CurrentDayToSurvive", long.Parse(day, System.Globalization.CultureInfo.InvariantCulture));
        int n = int.Parse(amount, System.Globalization.CultureInfo.InvariantCulture);
        doc.Write(t + "PlayerLevel", int.Parse(level, System.Globalization.CultureInfo.InvariantCulture));
        foreach (var key in new[] { "PlayerExperience", "AttributePoints", "SoftCurrency", "HardCurrency", "AttributeStrength", "AttributeWisdom" })
            doc.Write(t + key, n);
        var p = new GameDataPlayerRanger();
        // Going through text makes the extreme numbers pass the parser as well as the clamping.
        p.Load(new CloudSaveFile(doc.ToString()));

        Assert.InRange(p.currentDayToSurvive, 1, MAX_DAY);
        Assert.InRange(p.playerLevel, 1, MAX_PLAYER_LEVEL);
        Assert.InRange(p.playerExperience, 0, MAX_EXPERIENCE);
        Assert.InRange(p.attributePoints, 0, MAX_ATTRIBUTE_POINTS);
        Assert.InRange(p.softCurrency, 0, MAX_CURRENCY);
        Assert.InRange(p.hardCurrency, 0, MAX_CURRENCY);
        foreach (var a in Enum.GetValues<EAttribute>()) Assert.InRange(p.GetAttribute(a), 1, p.GetMaxAttributeValue(a));
        Assert.InRange(p.PlayerDamage, 1f, 1000f);

        var stats = new GameplayStatsManager();
        // The loaded day feeds the reward sums, where an overflow would show up as a negative
        // amount.
        var r = BattleRules.ComputeRewards(p.currentDayToSurvive, true, true, stats);
        Assert.True(r.HardCurrency > 0 && r.BossSoftCurrency >= 0 && r.BossExperience >= 0);
        p.AddCurrency(ECurrency.Hard, r.HardCurrency);
        // A day already at its limit must not step past MAX_DAY.
        p.SetNextDayToSurvive();
        Assert.InRange(p.currentDayToSurvive, 1, MAX_DAY);
        Assert.InRange(p.hardCurrency, 0, MAX_CURRENCY);
    }
}
