/*
 * Checks the level rewards against a real player record: what Award grants for a reward kind, what
 * the reward table holds, and how PayPending uses lastLevelRewarded to pay a level once. The
 * constructor loads the game data and keeps the player, which the tests change directly. Payment
 * tests pass their own short table, so they do not depend on the amounts in the game's table.
 * Saving tests write to a CloudSaveFile, reset the player and load again, so what they then read
 * came from the file. A new world is made for each test case because the player data is static.
 */
using TQ.Save;
using static LevelUpRewards;

namespace Game.Tests.Ui;

/// <summary>The level rewards: what each kind grants, and each level paid exactly once.</summary>
[Collection("World")]
public sealed class LevelRewardTests : IDisposable
{
    private readonly DataWorld m_world = new();
    private readonly GameDataPlayer m_player;

    public LevelRewardTests()
    {
        // The data has to be loaded before the player is read, since PlayerData belongs to the
        // loaded game data.
        m_world.CreateGameDataMain().LoadGameData(null);
        m_player = GameDataMain.PlayerData!;
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// A spell with more than two levels leaves room above the first level, so a raise can be seen.
    /// </summary>
    private ItemSpellDef Spell => m_player.spells.spellDefs.First(d => d.MaxLevel > 2);

    /// <summary>
    /// The cases come from the enum itself, so a newly added reward kind is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<RewardType, int> Kinds()
    {
        var data = new TheoryData<RewardType, int>();
        foreach (RewardType t in Enum.GetValues<RewardType>()) data.Add(t, 3);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_reward_kind_grants_what_it_says(RewardType type, int amount)
    {
        var p = m_player;
        string item = type switch
        {
            RewardType.LargeSpeedPotion => "potion_speed", RewardType.LargeDamagePotion => "potion_damage",
            RewardType.LargeImmunityPotion => "potion_immunity", RewardType.Spell => Spell.ID, _ => "",
        };
        // The values are copied before the award, with a potion the player does not own counted as
        // 0. After it, every counter is compared, so a kind that also pays something it should not
        // is caught.
        var before = (soft: p.softCurrency, hard: p.hardCurrency, points: p.attributePoints,
            potion: item.Length > 0 ? p.inventory.GetPotionItem(item)?.Quantity ?? 0 : 0,
            attributes: Enum.GetValues<GameDataPlayer.EAttribute>().Select(p.GetAttribute).ToArray());
        // The 77 is the crystal amount paid when a spell is already at its top level. In this test
        // it must not be paid, because the spell is new.
        Award(new Reward(2, type, amount, item, 77), p);

        int soft = 0, hard = 0, points = 0, potion = 0;
        var attributes = (int[])before.attributes.Clone();
        switch (type)
        {
            case RewardType.SoftCurrency: soft = amount; break;
            case RewardType.HardCurrency: hard = amount; break;
            case RewardType.AttributePoint: points = 1; break; // one point, whatever the amount
            case RewardType.LargeSpeedPotion or RewardType.LargeDamagePotion or RewardType.LargeImmunityPotion: potion = amount; break;
            case RewardType.Spell:
                // A new spell arrives and is raised by the amount.
                Assert.Equal(Math.Min(1 + amount, Spell.MaxLevel), p.spells.OwnedSpells[Spell.ID].Level);
                break;
            case RewardType.Unlock: break;
            // The kinds left over raise one attribute by the amount. A new kind that is not an
            // attribute needs its own case above, or AttributeOf gives no value here and the test
            // throws.
            default: attributes[(int)AttributeOf(type)!.Value] += amount; break;
        }
        Assert.Equal(before.soft + soft, p.softCurrency);
        Assert.Equal(before.hard + hard, p.hardCurrency);
        Assert.Equal(before.points + points, p.attributePoints);
        if (potion > 0) Assert.Equal(before.potion + potion, p.inventory.GetPotionItem(item)!.Quantity);
        Assert.Equal(attributes, Enum.GetValues<GameDataPlayer.EAttribute>().Select(p.GetAttribute).ToArray());
    }

    [Fact]
    public void A_spell_reward_for_a_spell_at_its_top_pays_its_crystals_instead()
    {
        var p = m_player;
        p.spells.AddSpell(Spell);
        p.spells.SetSpellMaxLevel(Spell);
        int hard = p.hardCurrency;
        var reward = new Reward(2, RewardType.Spell, 1, Spell.ID, 77);
        Assert.True(SpellAtMax(reward, p));
        Award(reward, p);
        Assert.Equal(hard + 77, p.hardCurrency);
        Assert.Equal(Spell.MaxLevel, p.spells.OwnedSpells[Spell.ID].Level);
        Assert.Equal("LEVELUP_REWARD_HARD", Describe(reward, p).Term);
    }

    [Fact]
    public void Every_level_from_2_to_99_has_one_reward_and_every_kind_appears()
    {
        // The second argument of Range is a count: 98 numbers from 2 end at 99. The comparison
        // also fixes the order of the table and rules out gaps and duplicates.
        Assert.Equal(Enumerable.Range(2, 98), Table.Select(r => r.LevelRequired));
        Assert.Equal(Enum.GetValues<RewardType>().OrderBy(t => t), Table.Select(r => r.Type).Distinct().OrderBy(t => t));
        foreach (var r in Table.Where(r => r.ItemId.Length > 0))
            Assert.True(r.Type == RewardType.Spell ? SpellOf(r, m_player) != null : PotionOf(r, m_player) != null, r.ItemId);
    }

    [Fact]
    public void Two_levels_in_one_day_pay_both_and_a_second_showing_pays_nothing_and_the_level_paid_is_saved()
    {
        var p = m_player;
        // The amounts 10, 100 and 1000 make the sum show which rows were paid: 110 means levels 2
        // and 3, without level 4.
        var table = new[] { new Reward(2, RewardType.SoftCurrency, 10), new Reward(3, RewardType.SoftCurrency, 100), new Reward(4, RewardType.SoftCurrency, 1000) };
        // A boss day adds its experience in a second call: one level per call, two levels in the day.
        p.AddExperience(p.GetNextLevelExperienceRequired(1));
        p.AddExperience(p.GetNextLevelExperienceRequired(2));
        Assert.Equal(3, p.playerLevel);
        int soft = p.softCurrency;
        Assert.Equal(new[] { 2, 3 }, PayPending(p, table).Select(r => r.LevelRequired));
        Assert.Equal(soft + 110, p.softCurrency);
        Assert.Empty(PayPending(p, table));
        Assert.Equal(soft + 110, p.softCurrency);
        Assert.Equal(3, p.lastLevelRewarded);

        var file = new CloudSaveFile();
        p.Save(file);
        p.ResetData();
        // The reset sets the mark back to 1, so the 3 read after loading can only come from the
        // file.
        Assert.Equal(1, p.lastLevelRewarded);
        p.Load(file);
        Assert.Equal(3, p.lastLevelRewarded);
        Assert.Empty(PayPending(p, table));
    }

    [Fact]
    public void A_record_from_before_the_level_rewards_counts_its_levels_as_paid_and_a_forged_level_paid_is_brought_into_range()
    {
        var p = m_player;
        var file = new CloudSaveFile();
        p.playerLevel = 7;
        p.Save(file);
        // The saved mark is replaced by 500, far above the player's level of 7, and loading must
        // lower it to 7.
        file.Write(GameDataPlayerRanger.SAVE_TAG + ".LastLevelRewarded", 500);
        p.ResetData();
        p.Load(file);
        Assert.Equal(7, p.lastLevelRewarded);

        // Written before the levels were counted: only the level is there.
        var old = new CloudSaveFile();
        old.Write(GameDataPlayerRanger.SAVE_TAG + ".PlayerLevel", 7);
        p.ResetData();
        p.Load(old);
        Assert.Equal(7, p.lastLevelRewarded);
    }
}
