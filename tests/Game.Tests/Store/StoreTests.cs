/*
 * Checks store prices, purchases, refusals and the shipped price lists against a headless game
 * world. Most tests open a Shop, which boots the world with a store and a loaded player, build
 * items on its shelf with hand-picked costs, then buy through the item itself, ShopPurchases or
 * StoreManager and read the player's state back. The player is reached through the static
 * GameDataMain.PlayerData, so a Shop must be disposed before another world takes over. The last
 * test skips Shop and builds the real catalog from the price lists instead.
 */
using Engine;
using TQ.Save;

namespace Game.Tests.Store;

public class StoreTests
{
    private const GameDataPlayer.ECurrency Soft = GameDataPlayer.ECurrency.Soft;
    private const GameDataPlayer.ECurrency Hard = GameDataPlayer.ECurrency.Hard;

    /// <summary>A loaded game with a store, ready to sell.</summary>
    private sealed class Shop : IDisposable
    {
        /// <summary>
        /// Owned by the shop: disposing the shop disposes the world, and the purchase tests use it
        /// to look up save files and to restart the game.
        /// </summary>
        public readonly DataWorld World;
        public readonly GameDataMain Main;
        private GameObject? m_shelf;
        /// <summary>
        /// Created on first use and again if the cached object has been destroyed, so items can
        /// still be built after the world restarts.
        /// </summary>
        public GameObject Shelf => m_shelf is { isDestroyed: false } ? m_shelf : (m_shelf = new GameObject("Shelf"));

        /// <summary>
        /// The order matters: PlayerData is read only after LoadGameData has run, and the store
        /// component is in place before any item is bought. Charisma is set to 0 because it lowers
        /// prices, so tests that don't set it see undiscounted costs.
        /// </summary>
        public Shop()
        {
            World = DataWorld.WithSpellsAndQuests();
            new GameObject("Store").AddComponent<StoreManager>();
            Main = World.CreateGameDataMain();
            Main.LoadGameData(null);
            Player.SetAttribute(GameDataPlayer.EAttribute.Charisma, 0);
        }

        /// <summary>
        /// Looked up on every access rather than cached, so after a restart it gives the newly
        /// loaded player. Locals copied from it keep pointing at the old one.
        /// </summary>
        public GameDataPlayer Player => GameDataMain.PlayerData!;

        /// <summary>
        /// Builds an item on the shelf through the same factory the catalog tests use. The set
        /// callback fills in kind-specific fields such as upgrade costs, and a null callback
        /// becomes one that does nothing.
        /// </summary>
        public T Item<T>(ItemDef? def, int cost, Action<T>? set = null, GameDataPlayer.ECurrency currency = Soft) where T : StoreItem, new() =>
            StoreCatalog.Create<T>(Shelf, def, cost, currency, set ?? (_ => { }));

        /// <summary>
        /// Single throws if the id is missing or defined twice, so a renamed definition fails here
        /// rather than as a wrong price later.
        /// </summary>
        public ItemWeaponDef Bow(string id) => Player.inventory.weaponDefs.Single(d => d.ID == id);
        public ItemSpellDef Spell(string id) => Player.spells.spellDefs.Single(d => d.ID == id);
        public ItemPotionDef Potion(string id) => Player.inventory.potionDefs.Single(d => d.ID == id);

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The names are keys into the switch of the test below and must match its arms exactly.
    /// Fractions are dropped: 301 at level 2 costs one and a half times as much, 451.5, so 451;
    /// slot 99 at charisma 10 is 89.1, so 89; 145 with 10 % off is 130.5, so 130.
    /// </summary>
    public static TheoryData<string, int> PriceExamples => new()
    {
        // Bows: the next upgrade, at levels.
        { "bow 500 owned at level 3", 1000 },
        { "bow 301 owned at level 2", 451 },
        { "bow owned at level 1 pays the upgrade cost", 500 },
        { "bow not owned pays its cost", 700 },
        { "bow at its top level shows its cost", 700 },
        // Spells and slots.
        { "spell 200 + 150 owned at level 2", 500 },
        { "spell not owned", 200 },
        { "slot 99 at charisma 50", 49 },
        { "slot 99 at charisma 10", 89 },
        // Potions by level and charisma.
        { "potion 100 at level 10, charisma 5", 123 },
        { "potion 100 at level 14", 145 },
        { "potion 100 at level 14, 10 % off", 130 },
        { "potion 100 at level 30, charisma 50", 125 },
        // Defences by owned level; the top level is free and refused by the screen.
        { "trap not owned", 120 },
        { "trap owned at level 3", 200 },
        { "trap at its top level", 0 },
        { "mine owned past its price list keeps the last price", 300 },
        // Charisma is capped, and no price falls below 1.
        { "charisma 100 from a save still halves only", 49 },
        { "price 1 at charisma 50", 1 },
    };

    /// <summary>
    /// Every example runs in its own shop, so levels, charisma and owned goods set up for one price
    /// can't leak into the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(PriceExamples))]
    public void Prices_follow_the_rules_of_each_kind(string example, int expected)
    {
        using var shop = new Shop();
        var p = shop.Player;
        var inv = p.inventory;
        void Charisma(int c) => p.SetAttribute(GameDataPlayer.EAttribute.Charisma, c);
        void Level(int l) => p.playerLevel = l;
        // Adding the bow already gives level 1, so level 3 takes one add and two upgrades. Level 0
        // skips the add and leaves the bow not owned, which makes the base cost of 700 apply.
        StoreItemWeapon Bow(int upgrade, int level)
        {
            var def = shop.Bow("weapon_bow3");
            if (level > 0) { inv.AddWeapon(def); for (int i = 1; i < level; i++) inv.UpgradeWeapon(def); }
            return shop.Item<StoreItemWeapon>(def, 700, i => i.m_upgradeCost = upgrade);
        }
        StoreItemPotion Potion(int discount) => shop.Item<StoreItemPotionHealth>(shop.Potion("potion_health"), 100, i => i.m_discount = discount);
        // Raises the stored level from 0 one step at a time. Not owned costs 120; from then on the
        // price comes from the list at index level - 1, so level 3 reads the third entry, 200.
        StoreItemTrap Trap(int level)
        {
            for (int i = 0; i < level; i++) inv.IncreaseTrapsLevel();
            return shop.Item<StoreItemTrap>(inv.trapDef, 120, i => i.m_upgradeCosts = new[] { 90, 140, 200 });
        }

        // Only the matching arm is evaluated, so the setup calls of the other examples don't run.
        // A name without an arm throws instead of passing unnoticed.
        StoreItem item = example switch
        {
            "bow 500 owned at level 3" => Bow(500, 3),
            "bow 301 owned at level 2" => Bow(301, 2),
            "bow owned at level 1 pays the upgrade cost" => Bow(500, 1),
            "bow not owned pays its cost" => Bow(500, 0),
            "bow at its top level shows its cost" => Bow(500, shop.Bow("weapon_bow3").MaxLevel),
            "spell 200 + 150 owned at level 2" => SpellAt(shop, 2),
            "spell not owned" => SpellAt(shop, 0),
            "slot 99 at charisma 50" => Do(() => Charisma(50), () => shop.Item<StoreItemSpellSlot>(null, 99)),
            "slot 99 at charisma 10" => Do(() => Charisma(10), () => shop.Item<StoreItemSpellSlot>(null, 99)),
            "potion 100 at level 10, charisma 5" => Do(() => { Level(10); Charisma(5); }, () => Potion(0)),
            "potion 100 at level 14" => Do(() => Level(14), () => Potion(0)),
            "potion 100 at level 14, 10 % off" => Do(() => Level(14), () => Potion(10)),
            "potion 100 at level 30, charisma 50" => Do(() => { Level(30); Charisma(50); }, () => Potion(0)),
            "trap not owned" => Trap(0),
            "trap owned at level 3" => Trap(3),
            "trap at its top level" => Trap(inv.trapDef!.MaxLevel),
            "mine owned past its price list keeps the last price" => Do(() => { for (int i = 0; i < 5; i++) inv.IncreaseMinesLevel(); },
                () => shop.Item<StoreItemMine>(inv.mineDef, 220, i => i.m_upgradeCosts = new[] { 100, 300 })),
            "charisma 100 from a save still halves only" => Do(() => LoadCharisma(shop, 100), () => shop.Item<StoreItemSpellSlot>(null, 99)),
            "price 1 at charisma 50" => Do(() => Charisma(50), () => shop.Item<StoreItemSpellSlot>(null, 1)),
            _ => throw new ArgumentException(example),
        };
        Assert.Equal(expected, item.GetCost());
    }

    /// <summary>
    /// Runs the setup before the item is built. The order counts for potions, whose price does not
    /// follow a level change made after it has been read.
    /// </summary>
    private static StoreItem Do(Action arrange, Func<StoreItem> make) { arrange(); return make(); }

    /// <summary>
    /// Adding the spell gives level 1 and UpgradeSpell takes the number of further levels, so level
    /// 2 upgrades by one. The expected 500 is then 200 + 2 * 150.
    /// </summary>
    private static StoreItemSpell SpellAt(Shop shop, int level)
    {
        var def = shop.Spell("spell_fire");
        if (level > 0) { shop.Player.spells.AddSpell(def); shop.Player.spells.UpgradeSpell(def, level - 1); }
        return shop.Item<StoreItemSpell>(def, 200, i => i.m_upgradeCost = 150);
    }

    /// <summary>
    /// Puts an out-of-range charisma into saved data by saving the player, overwriting the one
    /// value and loading it back. This reaches the cap applied on loading, not the one in
    /// IncrementAttribute, and the final assert confirms that 100 came back as 50.
    /// </summary>
    private static void LoadCharisma(Shop shop, int charisma)
    {
        var doc = new CloudSaveFile();
        shop.Player.Save(doc);
        doc.Write(shop.Player.saveDataTag + ".AttributeCharisma", charisma);
        shop.Player.Load(doc);
        Assert.Equal(50, shop.Player.GetAttribute(GameDataPlayer.EAttribute.Charisma));
    }

    [Fact]
    public void Attributes_stop_at_their_maxima_when_points_are_added()
    {
        using var shop = new Shop();
        var p = shop.Player;
        p.IncrementAttribute(GameDataPlayer.EAttribute.Charisma, 49);
        p.IncrementAttribute(GameDataPlayer.EAttribute.Charisma, 1);
        // The two steps before reach exactly 50, so this one point would make 51 without the cap.
        p.IncrementAttribute(GameDataPlayer.EAttribute.Charisma, 1);
        Assert.Equal(50, p.GetAttribute(GameDataPlayer.EAttribute.Charisma));
        // Guards against overflow: added to a positive value, int.MaxValue would wrap to a
        // negative number that a plain upper limit lets through.
        p.IncrementAttribute(GameDataPlayer.EAttribute.Strength, int.MaxValue);
        Assert.Equal(50, p.GetAttribute(GameDataPlayer.EAttribute.Strength));
    }

    /// <summary>Each kind of item, made for a purchase test, with a way to read what the player owns of it.</summary>
    private static (StoreItem item, Func<string> owned) Kind(Shop shop, string kind)
    {
        var p = shop.Player;
        var inv = p.inventory;
        // The owned text is a function so that it can be read before and after a purchase. It
        // captures this player and inventory, so a restart needs a new call to Kind. The "bow
        // upgrade" case relies on a new player already having weapon_bow1 at level 1.
        return kind switch
        {
            "bow" => (shop.Item<StoreItemWeapon>(shop.Bow("weapon_bow2"), 150, i => i.m_upgradeCost = 60), () => "bow level " + inv.GetWeaponLevel(shop.Bow("weapon_bow2"))),
            "bow upgrade" => (shop.Item<StoreItemWeapon>(shop.Bow("weapon_bow1"), 1, i => i.m_upgradeCost = 40), () => "bow level " + inv.GetWeaponLevel(shop.Bow("weapon_bow1"))),
            "spell" => (shop.Item<StoreItemSpell>(shop.Spell("spell_fire"), 200, i => i.m_upgradeCost = 80), () => "spell level " + p.spells.GetSpellLevel("spell_fire")),
            "spell slot" => (shop.Item<StoreItemSpellSlot>(null, 25, i => i.m_uniqueSlotIndex = 1, Hard), () => "slot " + p.spells.HasSpellSlot(1)),
            "potion" => (shop.Item<StoreItemPotionSpeed>(shop.Potion("potion_speed"), 45), () => "potions " + (inv.GetPotionItem("potion_speed")?.Quantity ?? 0)),
            "barricade" => (shop.Item<StoreItemBarricade>(inv.barricadeDef, 80), () => "barricade " + inv.barricadeLevel),
            "traps" => (shop.Item<StoreItemTrap>(inv.trapDef, 120), () => "traps " + inv.StoredTrapsLevel),
            "mines" => (shop.Item<StoreItemMine>(inv.mineDef, 220), () => "mines " + inv.StoredMinesLevel),
            "barrels" => (shop.Item<StoreItemExplosiveBarrel>(inv.explosiveBarrelDef, 350), () => "barrels " + inv.StoredExplosiveBarrelsLevel),
            _ => throw new ArgumentException(kind),
        };
    }

    /// <summary>
    /// The second value is the owned text expected after exactly one purchase, and its wording must
    /// match what Kind produces. The barricade goes to 2 because it starts at level 1, while traps,
    /// mines and barrels start at 0.
    /// </summary>
    public static TheoryData<string, string> Kinds => new()
    {
        { "bow", "bow level 1" }, { "bow upgrade", "bow level 2" }, { "spell", "spell level 1" }, { "spell slot", "slot True" },
        { "potion", "potions 1" }, { "barricade", "barricade 2" }, { "traps", "traps 1" }, { "mines", "mines 1" }, { "barrels", "barrels 1" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Too_little_money_changes_nothing_and_fires_the_failure_hook(string kind, string _)
    {
        using var shop = new Shop();
        var (item, owned) = Kind(shop, kind);
        // One unit short of the price is the closest failing case; the test after this one covers
        // the exact price.
        shop.Player.AddCurrency(item.CurrencyType, item.GetCost() - 1);
        string before = owned();
        int failed = 0, succeeded = 0;
        item.m_onPurchaseFailed.Add(() => failed++);
        item.m_onPurchaseSuccess.Add(() => succeeded++);

        Assert.False(item.PurchaseInternal());
        Assert.Equal((1, 0), (failed, succeeded));
        Assert.Equal(before, owned());
        Assert.Equal(item.GetCost() - 1, shop.Player.GetCurrency(item.CurrencyType));
        // A refused purchase must not save, and neither may opening the shop, or the file would
        // already be there.
        Assert.False(File.Exists(shop.World.PathOf("save_ranger.dat")));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_exact_price_buys_grants_and_saves_at_once(string kind, string granted)
    {
        using var shop = new Shop();
        var (item, owned) = Kind(shop, kind);
        // Read before buying, because GetCost depends on the owned level and may give the price of
        // the next step afterwards.
        int price = item.GetCost();
        shop.Player.AddCurrency(item.CurrencyType, price);
        int succeeded = 0;
        item.m_onPurchaseSuccess.Add(() => succeeded++);

        Assert.True(item.PurchaseInternal());
        Assert.Equal(1, succeeded);
        Assert.Equal(0, shop.Player.GetCurrency(item.CurrencyType));
        Assert.Equal(granted, owned());

        // What was bought is on disk: a restart over the same folder has it.
        shop.World.Restart().LoadGameData(null);
        new GameObject("Store").AddComponent<StoreManager>();
        // Kind is called again because the earlier owned function still reads the player from
        // before the restart, which would pass even if nothing had been saved.
        Assert.Equal(granted, Kind(shop, kind).owned());
    }

    [Fact]
    public void Potion_purchases_advance_their_quests_and_keep_their_price_while_open()
    {
        using var shop = new Shop();
        var potion = shop.Item<StoreItemPotionDamage>(shop.Potion("potion_damage"), 100);
        int price = potion.GetCost();
        shop.Player.AddCurrency(Soft, 10_000);
        Assert.True(ShopPurchases.BuyPotion(potion));
        // Potion prices rise with the player's level, so a price worked out afresh here would
        // differ from the one first shown.
        shop.Player.playerLevel = 20;
        Assert.Equal(price, potion.GetCost());
        Assert.True(ShopPurchases.BuyPotion(potion));
        Assert.Equal(2, shop.Player.inventory.GetPotionItem("potion_damage")!.Quantity);
        Assert.Equal("2", potion.OwnedQuantityText);
    }

    [Fact]
    public void Shop_rules_gate_the_first_purchase_by_level_and_refuse_the_top_level()
    {
        using var shop = new Shop();
        var p = shop.Player;
        p.AddCurrency(Soft, 100_000);
        // The required level of 3 is above the new player's level, so the first attempt fails on
        // level alone, as 100,000 gold covers the price.
        var bow = shop.Item<StoreItemWeapon>(shop.Bow("weapon_bow2"), 150, i => { i.m_upgradeCost = 60; i.m_requiredPlayerLevel = 3; });
        Assert.False(ShopPurchases.BuyWeapon(bow));
        p.playerLevel = 3;
        Assert.True(ShopPurchases.BuyWeapon(bow));
        p.playerLevel = 1; // upgrades of an owned bow need no level
        while (!p.inventory.IsWeaponMaxLevel(bow.WeaponDef!)) Assert.True(ShopPurchases.BuyWeapon(bow));
        int gold = p.softCurrency;
        Assert.False(ShopPurchases.BuyWeapon(bow));
        Assert.Equal(gold, p.softCurrency);

        // The list holds one upgrade price, so later levels go on paying 90 until the top level
        // ends the loop.
        var trap = shop.Item<StoreItemTrap>(p.inventory.trapDef, 120, i => i.m_upgradeCosts = new[] { 90 });
        while (!p.inventory.IsTrapsMaxLevel) Assert.True(ShopPurchases.BuyUpgrade(trap));
        // A free item could always be afforded, so the refusal on the next line has to come from
        // the level check and not from the price.
        Assert.Equal(0, trap.GetCost());
        Assert.False(ShopPurchases.BuyUpgrade(trap));
        Assert.Equal(p.inventory.trapDef!.MaxLevel, p.inventory.StoredTrapsLevel);
    }

    [Fact]
    public void The_store_never_takes_money_for_nothing_even_past_the_shop_rules()
    {
        using var shop = new Shop();
        var p = shop.Player;
        var inv = p.inventory;
        p.AddCurrency(Soft, 1_000_000);
        p.AddCurrency(Hard, 1_000_000);
        while (!inv.IsBarricadeMaxLevel) inv.IncreaseBarricadeLevel();
        var bow = shop.Bow("weapon_bow1");
        while (!inv.IsWeaponMaxLevel(bow)) inv.UpgradeWeapon(bow);
        // These go straight to StoreManager, past the checks in ShopPurchases. The barricade and
        // bow are at their top level, and slot index 7 lies beyond the three slots the catalog
        // sells. There is money for all of them, so a refusal can't be due to funds.
        var items = new StoreItem[]
        {
            shop.Item<StoreItemBarricade>(inv.barricadeDef, 80),
            shop.Item<StoreItemWeapon>(bow, 10, i => i.m_upgradeCost = 5),
            shop.Item<StoreItemSpellSlot>(null, 10, i => i.m_uniqueSlotIndex = 0),
            shop.Item<StoreItemSpellSlot>(null, 10, i => i.m_uniqueSlotIndex = 7),
        };
        foreach (var item in items) Assert.False(StoreManager.Instance!.PurchaseItem(item), item.GetType().Name);
        Assert.Equal((1_000_000, 1_000_000), (p.softCurrency, p.hardCurrency));
        Assert.Equal(inv.barricadeDef!.MaxLevel, inv.barricadeLevel);
        Assert.True(inv.BarricadeHealth > 0);
    }

    [Fact]
    public void Spell_slots_are_bought_in_order_and_take_dragged_spells_once_owned()
    {
        using var shop = new Shop();
        var p = shop.Player;
        p.AddCurrency(Hard, 1000);
        var slot2 = shop.Item<StoreItemSpellSlot>(null, 10, i => i.m_uniqueSlotIndex = 2, Hard);
        var slot1 = shop.Item<StoreItemSpellSlot>(null, 10, i => i.m_uniqueSlotIndex = 1, Hard);
        Assert.True(slot2.LockShown && !slot2.CostPanelShown && slot2.IsLocked);
        // The player could pay the 10, so only the lock, held until slot 1 is owned, stops this
        // click from buying.
        slot2.OnSlotClicked();
        Assert.False(p.spells.HasSpellSlot(2));
        Assert.False(slot1.OnDrop(shop.Spell("spell_fire")));

        slot1.OnSlotClicked();
        // Slot 2 has to be populated again to show its new state, since the purchase was made
        // through the other item.
        slot2.Populate();
        Assert.True(p.spells.HasSpellSlot(1));
        Assert.True(slot2.CostPanelShown && !slot2.IsLocked);
        Assert.True(slot1.OnDrop(shop.Spell("spell_fire")));
        Assert.Equal("spell_fire", p.spells.GetEquippedSpell(1)!.ItemDef!.ID);
        slot1.RemoveSpell();
        Assert.Null(p.spells.GetEquippedSpell(1)!.ItemDef);
        // 1000 - 10: only slot 1 was charged. The click on the locked slot, equipping the spell
        // and removing it cost nothing.
        Assert.Equal(990, p.hardCurrency);
    }

    [Fact]
    public void The_price_lists_price_everything_on_sale()
    {
        using var world = new DataWorld();
        var lists = StoreCatalog.LoadPriceLists();
        // Comparing distinct kinds with the enum's size means a newly added kind fails here until
        // it has a price list.
        Assert.Equal(Enum.GetValues<StorePriceListDef.EKind>().Length, lists.Select(l => l.Kind).Distinct().Count());
        var player = new GameDataPlayerRanger();
        // Loading an empty save gives a player with starting values, without booting the whole
        // game data as Shop does.
        player.Load(new CloudSaveFile());
        var catalog = StoreCatalog.Build(new GameObject("Shelf"), player, lists);
        Assert.Empty(catalog.Unpriced);
        Assert.Equal(player.inventory.weaponDefs.Count, catalog.Weapons.Count);
        Assert.Equal(player.inventory.potionDefs.Count, catalog.Potions.Count);
        Assert.Equal(3, catalog.SpellSlots.Count);
        // The player starts with barricade level 1, so there is one step fewer to sell than there
        // are levels. Traps, mines and barrels reach the same count differently: their first level
        // has its own cost and the list covers only the upgrades after it.
        Assert.Equal(player.inventory.barricadeDef!.MaxLevel - 1, catalog.Barricades.Count);
        Assert.Equal(player.inventory.trapDef!.MaxLevel - 1, StoreCatalog.PriceList(lists, StorePriceListDef.EKind.Traps)!.LevelCosts.Count);
        Assert.Equal(player.inventory.mineDef!.MaxLevel - 1, StoreCatalog.PriceList(lists, StorePriceListDef.EKind.Mines)!.LevelCosts.Count);
        Assert.Equal(player.inventory.explosiveBarrelDef!.MaxLevel - 1, StoreCatalog.PriceList(lists, StorePriceListDef.EKind.ExplosiveBarrels)!.LevelCosts.Count);

        // Spells are authored on their own: every one has a price, and every priced name is a spell once spells exist.
        var spellIds = player.spells.spellDefs.Select(d => d.ID).ToHashSet();
        var priced = StoreCatalog.PriceList(lists, StorePriceListDef.EKind.Spells)!.Items.Select(e => e.ItemID).ToList();
        // Skipped while no spells are defined, since every priced id would then count as unknown.
        if (spellIds.Count > 0) Assert.All(priced, id => Assert.Contains(id, spellIds));

        // Dearer goods come later: bows and barricade steps rise along the list.
        Assert.True(catalog.Weapons.Where(w => w.CurrencyType == Soft).Select(w => w.m_cost).SequenceEqual(
            catalog.Weapons.Where(w => w.CurrencyType == Soft).Select(w => w.m_cost).Order()));
        // Comparing the list with its sorted copy allows equal neighbours and fails on any drop.
        // The bows above are limited to soft currency because amounts in two currencies can't be
        // ranked together.
        Assert.True(catalog.Barricades.Select(b => b.m_cost).SequenceEqual(catalog.Barricades.Select(b => b.m_cost).Order()));
    }
}
