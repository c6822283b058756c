/*
 * These tests let the automatic shopper loose on a real player, the shipped price lists and a
 * store, then check the state it leaves behind. The player has to be loaded through GameDataMain
 * first, since its level and purse are set on that object before each visit. The first test checks
 * rules that hold for whatever was bought; the second compares how the two profiles treat a small
 * purse.
 */
using Engine;

namespace Game.Tests.Dev;

public class AutoplayShopperTests
{
    /// <summary>
    /// The rows cross both profiles with a rich beginner and a mid-level player who also has
    /// crystals. The last row has no money at all, so the shopper must cope with buying nothing.
    /// </summary>
    public static TheoryData<string, int, int, int> Visits => new()
    {
        // profile, player level, gold, crystals
        { "careful", 1, 10_000, 0 },
        { "novice", 1, 10_000, 0 },
        { "careful", 12, 6_000, 200 },
        { "novice", 12, 6_000, 200 },
        { "careful", 3, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Visits))]
    public void A_visit_keeps_to_the_shops_rules_and_equips_what_it_bought(string profile, int level, int gold, int crystals)
    {
        using var world = new DataWorld();
        new GameObject("Store").AddComponent<StoreManager>();
        world.CreateGameDataMain().LoadGameData(null);
        var p = GameDataMain.PlayerData!;
        p.playerLevel = level;
        p.AddCurrency(GameDataPlayer.ECurrency.Soft, gold);
        p.AddCurrency(GameDataPlayer.ECurrency.Hard, crystals);
        var prices = StoreCatalog.LoadPriceLists();
        var bows = StoreCatalog.PriceList(prices, StorePriceListDef.EKind.Weapons)!;
        var spells = StoreCatalog.PriceList(prices, StorePriceListDef.EKind.Spells)!;

        var shopper = new AutoplayShopper(AutoplayProfile.Find(profile)!);
        shopper.Visit(p);
        shopper.Visit(p); // a second visit with what is left must not break anything either

        // The lower limit rules out spending more than there is, the upper one rules out gaining
        // money from a visit. In the row without money the two limits meet at 0.
        Assert.InRange(p.softCurrency, 0, gold);
        Assert.InRange(p.hardCurrency, 0, crystals);
        // Works in both directions: with gold something must have been bought over the two visits,
        // without it nothing may be.
        Assert.Equal(gold > 0, shopper.TotalPurchases > 0);
        // Ownership is checked against the price list by ID, so an owned bow or spell that has no
        // price entry fails here as well. That includes anything the player had before the visits.
        foreach (var def in p.inventory.weaponDefs)
            if (p.inventory.HasWeapon(def)) Assert.True(bows.Find(def.ID)!.RequiredPlayerLevel <= level, def.ID);
        foreach (var def in p.spells.spellDefs)
            if (p.spells.HasSpell(def)) Assert.True(spells.Find(def.ID)!.RequiredPlayerLevel <= level, def.ID);

        // The strongest owned bow is in hand; every owned slot holds an owned spell while spells are left over.
        var inHand = p.inventory.GetEquippedWeapon();
        // Damage is compared at each bow's own level, because an upgraded weak bow can beat a
        // stronger one that was never upgraded.
        foreach (var def in p.inventory.weaponDefs)
            if (p.inventory.HasWeapon(def))
                Assert.True(inHand!.GetDamage(p.inventory.GetWeaponLevel(inHand)) >= def.GetDamage(p.inventory.GetWeaponLevel(def)));
        int slots = Enumerable.Range(0, GameDataSpells.SPELL_SLOTS).Count(p.spells.HasSpellSlot);
        int filled = Enumerable.Range(0, GameDataSpells.SPELL_SLOTS).Count(i => p.spells.GetEquippedSpell(i)?.ItemDef != null);
        // The smaller number decides: 3 slots and 2 spells must give 2 filled slots, while 2 slots
        // and 5 spells must give 2 as well.
        Assert.Equal(Math.Min(slots, p.spells.OwnedSpellsCount), filled);
        // An empty potion slot is fine, but a slot must not keep a potion whose quantity has run
        // out.
        for (int i = 0; i < GameDataInventory.POTION_SLOTS; i++)
            if (p.inventory.GetEquippedPotion(i) is { } potion) Assert.True(potion.Quantity > 0);
    }

    [Fact]
    public void A_careful_player_saves_for_what_is_within_reach_while_a_novice_spends_on_the_cheapest()
    {
        using var world = new DataWorld();
        new GameObject("Store").AddComponent<StoreManager>();
        world.CreateGameDataMain().LoadGameData(null);
        var p = GameDataMain.PlayerData!;
        p.playerLevel = 5;
        var careful = new AutoplayShopper(AutoplayProfile.Careful);
        var novice = new AutoplayShopper(AutoplayProfile.Novice);

        // Two days of 100 gold: the careful player knows its income and names what it saves for.
        p.AddCurrency(GameDataPlayer.ECurrency.Soft, 100);
        careful.Visit(p);
        p.AddCurrency(GameDataPlayer.ECurrency.Soft, 100);
        careful.Visit(p);
        // Either outcome is accepted, since it depends on the shipped prices: it bought something,
        // or it named a target. A target must be at least a day away and within the saving
        // horizon.
        Assert.True(careful.Bought.Count > 0 || careful.SavingFor != null);
        if (careful.SavingFor != null) Assert.InRange(careful.DaysToTarget, 1, AutoplayShopper.SAVING_DAYS);

        int before = p.softCurrency;
        // Brings the purse to exactly 60 whatever the careful player left, by adding the
        // difference; that is a negative amount when more than 60 remained.
        p.AddCurrency(GameDataPlayer.ECurrency.Soft, 60 - before);
        novice.Visit(p);
        Assert.NotEmpty(novice.Bought);
        Assert.True(p.softCurrency < 60);
    }
}
