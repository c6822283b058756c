/// <summary>
/// The rewards of the levels, one per level from level 2: what each pays and how it is told. Levels are
/// paid from the last one paid up to the player's level, each exactly once, so two levels gained in one
/// day pay both and a dialog shown twice pays nothing the second time.
/// </summary>
public static class LevelUpRewards
{
    /// <summary>What a level gives; the numbers of the kinds are those of the saved editor data.</summary>
    public enum RewardType
    {
        Unlock = 0, SoftCurrency = 1, HardCurrency = 2, AttributePoint = 3,
        LargeSpeedPotion = 4, LargeDamagePotion = 5, LargeImmunityPotion = 6, Spell = 7,
        AttributeCharisma = 8, AttributeWillpower = 9, AttributeWisdom = 10, AttributeIntelligence = 11,
        AttributeAgility = 12, AttributeEndurance = 13, AttributeStrength = 14,
    }

    /// <summary>One level's reward. <see cref="ItemId"/> names the potion or spell; <see cref="UnlockTerm"/> says what an unlock opens.</summary>
    public sealed record Reward(int LevelRequired, RewardType Type, int Amount, string ItemId = "", int CrystalsAmount = 0, string UnlockTerm = "");

    private static Reward[]? s_table;

    /// <summary>The table, in ascending level order, one reward per level from 2 to 99.</summary>
    public static IReadOnlyList<Reward> Table => s_table ??= Build();

    private static Reward[] Build()
    {
        var list = new List<Reward>
        {
            new(2, RewardType.SoftCurrency, 150),
            new(3, RewardType.Unlock, 0, UnlockTerm: "LEVELUP_UNLOCK_POTIONS"),
            new(4, RewardType.LargeSpeedPotion, 2, "potion_speed"),
            new(5, RewardType.Spell, 1, "spell_slow", 50),
            new(6, RewardType.HardCurrency, 20),
            new(7, RewardType.AttributeStrength, 1),
            new(8, RewardType.LargeDamagePotion, 2, "potion_damage"),
            new(9, RewardType.AttributeEndurance, 1),
            new(10, RewardType.AttributePoint, 1),
            new(11, RewardType.AttributeAgility, 1),
            new(12, RewardType.LargeImmunityPotion, 2, "potion_immunity"),
            new(13, RewardType.AttributeWisdom, 1),
            new(14, RewardType.AttributeIntelligence, 1),
            new(15, RewardType.AttributeWillpower, 1),
            new(16, RewardType.AttributeCharisma, 1),
            new(17, RewardType.Spell, 1, "spell_burn", 60),
        };
        // From there on the kinds come round again, the amounts growing with the level.
        string[] spells = { "spell_poison", "spell_stun", "spell_freeze", "spell_lightning", "spell_weaken", "spell_push" };
        var cycle = new[]
        {
            RewardType.SoftCurrency, RewardType.AttributeStrength, RewardType.LargeSpeedPotion, RewardType.HardCurrency,
            RewardType.AttributeAgility, RewardType.LargeDamagePotion, RewardType.AttributePoint, RewardType.Spell,
            RewardType.AttributeEndurance, RewardType.LargeImmunityPotion, RewardType.AttributeIntelligence, RewardType.AttributeWisdom,
        };
        int spell = 0;
        for (int level = 18; level <= GameDataPlayer.MAX_PLAYER_LEVEL; level++)
        {
            var type = cycle[(level - 18) % cycle.Length];
            list.Add(type switch
            {
                RewardType.SoftCurrency => new(level, type, 100 * level),
                RewardType.HardCurrency => new(level, type, 10 + level / 2),
                RewardType.LargeSpeedPotion => new(level, type, 2 + level / 25, "potion_speed"),
                RewardType.LargeDamagePotion => new(level, type, 2 + level / 25, "potion_damage"),
                RewardType.LargeImmunityPotion => new(level, type, 2 + level / 25, "potion_immunity"),
                RewardType.Spell => new(level, type, 1, spells[spell++ % spells.Length], 40 + level),
                _ => new(level, type, 1),
            });
        }
        return list.ToArray();
    }

    /// <summary>The reward of a level, if the table has one.</summary>
    public static Reward? ForLevel(int level, IReadOnlyList<Reward>? table = null)
    {
        foreach (var r in table ?? Table) if (r.LevelRequired == level) return r;
        return null;
    }

    /// <summary>
    /// Pays every level above the last one paid up to the player's level, once each, and remembers the
    /// level paid. Returns what was paid, lowest level first.
    /// </summary>
    public static List<Reward> PayPending(GameDataPlayer player, IReadOnlyList<Reward>? table = null)
    {
        var paid = new List<Reward>();
        int from = Math.Max(1, player.lastLevelRewarded) + 1;
        for (int level = from; level <= player.playerLevel; level++)
        {
            var r = ForLevel(level, table);
            if (r != null) { Award(r, player); paid.Add(r); }
        }
        if (player.playerLevel > player.lastLevelRewarded) player.lastLevelRewarded = player.playerLevel;
        return paid;
    }

    public static ItemSpellDef? SpellOf(Reward r, GameDataPlayer player)
    {
        foreach (var d in player.spells.spellDefs) if (d.ID == r.ItemId) return d;
        return null;
    }

    public static ItemPotionDef? PotionOf(Reward r, GameDataPlayer player)
    {
        foreach (var d in player.inventory.potionDefs) if (d.ID == r.ItemId) return d;
        return null;
    }

    /// <summary>A spell reward whose spell is at its top pays crystals instead.</summary>
    public static bool SpellAtMax(Reward r, GameDataPlayer player)
    {
        var def = SpellOf(r, player);
        return def != null && player.spells.OwnedSpells.TryGetValue(def.ID, out var item) && item.Level >= def.MaxLevel;
    }

    /// <summary>Grants one reward to the player.</summary>
    public static void Award(Reward r, GameDataPlayer player)
    {
        switch (r.Type)
        {
            case RewardType.Unlock: break;
            case RewardType.SoftCurrency: PayCurrency(player, GameDataPlayer.ECurrency.Soft, r.Amount); break;
            case RewardType.HardCurrency: PayCurrency(player, GameDataPlayer.ECurrency.Hard, r.Amount); break;
            case RewardType.AttributePoint: player.GiveAttributePoints(1); break;
            case RewardType.LargeSpeedPotion:
            case RewardType.LargeDamagePotion:
            case RewardType.LargeImmunityPotion:
                if (PotionOf(r, player) is { } potion) player.inventory.AddPotion(potion, r.Amount);
                break;
            case RewardType.Spell:
                var spell = SpellOf(r, player);
                if (spell == null) break;
                if (SpellAtMax(r, player)) { PayCurrency(player, GameDataPlayer.ECurrency.Hard, r.CrystalsAmount); break; }
                player.spells.AddSpell(spell);
                player.spells.UpgradeSpell(spell, r.Amount);
                break;
            default:
                if (AttributeOf(r.Type) is { } attribute) player.IncrementAttribute(attribute, r.Amount);
                break;
        }
    }

    public static GameDataPlayer.EAttribute? AttributeOf(RewardType type) => type switch
    {
        RewardType.AttributeCharisma => GameDataPlayer.EAttribute.Charisma,
        RewardType.AttributeWillpower => GameDataPlayer.EAttribute.Willpower,
        RewardType.AttributeWisdom => GameDataPlayer.EAttribute.Wisdom,
        RewardType.AttributeIntelligence => GameDataPlayer.EAttribute.Intelligence,
        RewardType.AttributeAgility => GameDataPlayer.EAttribute.Agility,
        RewardType.AttributeEndurance => GameDataPlayer.EAttribute.Endurance,
        RewardType.AttributeStrength => GameDataPlayer.EAttribute.Strength,
        _ => null,
    };

    private static void PayCurrency(GameDataPlayer player, GameDataPlayer.ECurrency currency, int amount)
    {
        player.AddCurrency(currency, amount);
        AchievementsManager.Instance?.AddCurrency(currency, amount);
    }

    /// <summary>The words that tell a reward: a term and its values.</summary>
    public static (string Term, object?[] Args) Describe(Reward r, GameDataPlayer? player)
    {
        switch (r.Type)
        {
            case RewardType.Unlock: return (r.UnlockTerm.Length > 0 ? r.UnlockTerm : "LEVELUP_UNLOCK_FEATURE", System.Array.Empty<object?>());
            case RewardType.SoftCurrency: return ("LEVELUP_REWARD_SOFT", new object?[] { r.Amount });
            case RewardType.HardCurrency: return ("LEVELUP_REWARD_HARD", new object?[] { r.Amount });
            case RewardType.AttributePoint: return ("LEVELUP_REWARD_ATTRIBUTE_POINT", new object?[] { 1 });
            case RewardType.LargeSpeedPotion:
            case RewardType.LargeDamagePotion:
            case RewardType.LargeImmunityPotion:
                var potion = player != null ? PotionOf(r, player) : null;
                return ("LEVELUP_REWARD_POTION", new object?[] { r.Amount, potion != null ? TQ.LocalisationManager.GetLocalisedString(potion.NameTerm) : r.ItemId });
            case RewardType.Spell:
                if (player != null && SpellAtMax(r, player)) return ("LEVELUP_REWARD_HARD", new object?[] { r.CrystalsAmount });
                var spell = player != null ? SpellOf(r, player) : null;
                return ("LEVELUP_REWARD_SPELL", new object?[] { spell != null ? TQ.LocalisationManager.GetLocalisedString(spell.NameTerm) : r.ItemId });
            default:
                return ("LEVELUP_REWARD_" + r.Type.ToString().Substring("Attribute".Length).ToUpperInvariant(), new object?[] { r.Amount });
        }
    }
}
