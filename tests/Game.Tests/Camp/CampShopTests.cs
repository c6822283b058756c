/*
 * Drives the camp's shop screens and compares them with the player's data and the store's price
 * lists. Most tests call Open, which boots the game, waits for the start screen and the save, and
 * opens one shop from the main menu; the test then gives the player levels or gold and acts
 * through buttons or the screen's own methods. Player and the catalogue are static, so a change
 * made through a screen can be read back directly. A purchase blocks another in the same frame, so
 * tests that buy twice on purpose step the host in between.
 */
using Engine;
using TQ.SceneManager;

namespace Game.Tests.Camp;

/// <summary>The shops against the player's data: prices, refusals that say why, one purchase per click, equipping.</summary>
public sealed class CampShopTests : IDisposable
{
    private readonly DataWorld m_world;
    public CampShopTests() => m_world = new DataWorld(withManagers: false);
    public void Dispose() => m_world.Dispose();

    private HeadlessHost Host => m_world.Host;
    /// <summary>
    /// Read anew on each use, since the data exists only once the boot has loaded the save.
    /// </summary>
    private static GameDataPlayer Player => GameDataMain.PlayerData!;

    /// <summary>
    /// The caller passes a function that picks the menu's method, because UIScreen_MainMenu.Current
    /// is there only after the boot; the function is called with the menu and the action it returns
    /// is then run. The extra second lets the menu settle before the move. The screen name must
    /// belong to a T, or the final cast throws.
    /// </summary>
    private T Open<T>(Func<UIScreen_MainMenu, Action> open, string screen) where T : UIScreen
    {
        GameBoot.Start();
        Assert.True(Host.RunUntil(() => BattleFlow.StartScreenShown && GameDataMain.IsSaveDataLoaded, 10f));
        Host.RunFor(1f);
        open(UIScreen_MainMenu.Current!)();
        Assert.True(Host.RunUntil(() => Manager.IsSceneShown(screen), 3f), screen + " did not open");
        return (T)Manager.GetSceneByName(screen)!;
    }

    /// <summary>
    /// Adds exactly the experience missing for the next level and repeats, since the requirement is
    /// read again after each level. For example, Level(5) from level 1 goes round four times if
    /// each grant gives one level. It does nothing when the player is already that high.
    /// </summary>
    private static void Level(int level)
    {
        while (Player.playerLevel < level) Player.AddExperience(Player.GetNextLevelExperienceRequired() - Player.playerExperience);
    }

    [Fact]
    public void A_bow_bought_and_equipped_is_in_the_rangers_hand_at_once_and_the_purse_counts_down()
    {
        var shop = Open<UIScreen_ShopWeapons>(m => m.OpenWeaponsShop, UIScreen_ShopWeapons.SCENE_NAME);
        Level(2);
        Player.AddCurrency(GameDataPlayer.ECurrency.Soft, 1000);
        // Brings the top bar up to 1000 before the purchase, so that the count down measured below
        // starts from there.
        Overlay_TopBar.Instance!.UpdateCurrency(true);
        shop.ShowNextWeapon();
        var bow = (ItemWeaponDef)shop.SelectedWeapon!.Def!;
        Assert.Equal("weapon_bow2", bow.ID);
        int price = ShopCatalog.Current.Price(shop.SelectedWeapon);
        Assert.Equal(148, price); // the store's 150 less 1 % for the one point of charisma, truncated
        Assert.True(shop.BuyButton!.interactable);

        shop.BuyButton.onClick.Invoke();
        shop.BuyButton.onClick.Invoke(); // the same frame: the second click buys nothing
        Assert.Equal(1000 - price, Player.softCurrency);
        Assert.Equal(1, Player.inventory.GetWeaponLevel(bow));

        // The top bar counts down to the new amount rather than jumping.
        Host.Step(6);
        // Six frames in, the bar must have left 1000 but not yet reached the new amount: with a
        // price of 148 that is anything from 853 to 999.
        Assert.InRange(Overlay_TopBar.Instance.GetSoftCurrencyCount(), 1000 - price + 1, 999);
        // A little longer than the whole tween, so the bar has settled on 852.
        Host.RunFor(Overlay_TopBar.Instance.m_softCurrencyTweenDuration + 0.1f);
        Assert.Equal(1000 - price, Overlay_TopBar.Instance.GetSoftCurrencyCount());

        Assert.True(shop.EquipButton!.gameObject.activeSelf);
        shop.EquipButton.onClick.Invoke();
        var camp = Scene_MainMenu.Current!;
        // The equipped bow is checked in the inventory, in the camp's record and as a model under
        // the hand, because each could lag behind the others.
        Assert.Equal(bow.ID, Player.inventory.GetEquippedWeapon()!.ID);
        Assert.Equal(bow.ID, camp.ShownWeapon!.ID);
        Assert.True(camp.ShownWeaponModel!.transform.IsChildOf(camp.Camp!.ranger.weaponAttachment));
        // Exactly one active bow figure shows that the earlier bow is no longer visible in the
        // hand beside the new one.
        Assert.Equal(1, camp.Camp.ranger.weaponAttachment.gameObject.GetComponentsInChildren<global::Art.BowFigure>().Count(b => b.gameObject.activeInHierarchy));
    }

    [Theory]
    [InlineData(1, 5000, "Reach level 5 to buy this")]   // the third bow wants level 5
    [InlineData(5, 10, "Not enough gold")]
    public void A_purchase_that_cannot_be_made_is_disabled_and_says_why(int level, int gold, string reason)
    {
        var shop = Open<UIScreen_ShopWeapons>(m => m.OpenWeaponsShop, UIScreen_ShopWeapons.SCENE_NAME);
        Level(level);
        Player.AddCurrency(GameDataPlayer.ECurrency.Soft, gold);
        // The shop opens on the first bow, so two moves reach the third.
        shop.ShowNextWeapon();
        shop.ShowNextWeapon();
        Assert.Equal("weapon_bow3", shop.SelectedWeapon!.Def!.ID);
        // At too low a level the button may be either hidden or disabled; with the level reached
        // and only gold missing, it must be disabled.
        if (level > 1) Assert.False(shop.BuyButton!.interactable);
        else Assert.False(shop.BuyButton!.gameObject.activeSelf && shop.BuyButton.interactable);
        Assert.Equal(reason, shop.Reason);
        int before = Player.softCurrency;
        // Calls the purchase directly, past the button, to show that the refusal does not depend
        // on the button's state. Gold and inventory must both stay as they were.
        shop.BuyWeapon();
        Assert.Equal(before, Player.softCurrency);
        Assert.False(Player.inventory.HasWeapon("weapon_bow3"));
    }

    [Fact]
    public void The_traps_page_without_traps_shows_level_one_and_no_next_values_then_buys_them()
    {
        var shop = Open<UIScreen_Upgrades>(m => m.OpenUpgradesShop, UIScreen_Upgrades.SCENE_NAME);
        Player.AddCurrency(GameDataPlayer.ECurrency.Soft, 100000);
        shop.ShowTraps();
        var trap = Player.inventory.trapDef!;
        // A player without traps sees the values of level 1 as the current ones, because that is
        // what the first purchase gives. The next values stay empty until there is a level to step
        // up from.
        Assert.Equal(CampUi.Number(trap.GetDamage(1)), shop.Damage!.CurrentText);
        Assert.Equal("", shop.Damage.NextText);
        Assert.Equal("", shop.NextLevelText);
        Assert.True(shop.BuyButton!.interactable);
        shop.Buy();
        Assert.True(Player.inventory.HasTraps);
        // Without this frame the second Buy would fall in the same frame as the first and be
        // ignored, leaving the traps at level 1.
        Host.Step();
        shop.Buy();
        Assert.Equal(2, Player.inventory.TrapsLevel);
        // With level 2 owned, the next value is that of level 3.
        Assert.Equal(CampUi.Number(trap.GetDamage(3)), shop.Damage.NextText);
    }

    [Fact]
    public void The_barricade_page_shows_the_next_steps_strength_and_buys_it()
    {
        var shop = Open<UIScreen_Upgrades>(m => m.OpenUpgradesShop, UIScreen_Upgrades.SCENE_NAME);
        Player.AddCurrency(GameDataPlayer.ECurrency.Soft, 100000);
        shop.ShowBarricade();
        var def = Player.inventory.barricadeDef!;
        // The barricade is owned at level 1 from the start, so unlike the traps its page shows a
        // next value before anything is bought.
        Assert.Equal(CampUi.Number(def.GetHealth(1)), shop.Defense!.CurrentText);
        Assert.Equal(CampUi.Number(def.GetHealth(2)), shop.Defense.NextText);
        shop.Buy();
        Assert.Equal(2, Player.inventory.barricadeLevel);
        Assert.Equal(CampUi.Number(def.GetHealth(2)), shop.Defense.CurrentText);
    }

    [Fact]
    public void Points_spent_can_be_taken_back_before_leaving_but_not_after()
    {
        GameBoot.Start();
        Assert.True(Host.RunUntil(() => BattleFlow.StartScreenShown && GameDataMain.IsSaveDataLoaded, 10f));
        Host.RunFor(1f);
        Player.GiveAttributePoints(1); Player.GiveAttributePoints(1); Player.GiveAttributePoints(1);
        // Taken before any point is spent, as the base for both later comparisons.
        int strength = Player.GetAttribute(GameDataPlayer.EAttribute.Strength);
        UIScreen_MainMenu.Current!.OpenRangerStats();
        Assert.True(Host.RunUntil(() => Manager.IsSceneShown(UIScreen_PlayerStats.SCENE_NAME), 3f));
        var stats = (UIScreen_PlayerStats)Manager.GetSceneByName(UIScreen_PlayerStats.SCENE_NAME)!;
        var row = stats.Attributes.Single(a => a.Attribute == GameDataPlayer.EAttribute.Strength);
        Assert.False(row.RemoveButton!.gameObject.activeSelf);
        // Two points spent and one taken back leave one spent: 2 of the 3 points remain and
        // strength is up by 1.
        row.AddPoint(); row.AddPoint(); row.RemovePoint();
        Assert.Equal(2, Player.attributePoints);
        Assert.Equal(strength + 1, Player.GetAttribute(GameDataPlayer.EAttribute.Strength));
        Assert.Contains(CampUi.Number(Player.PlayerDamage), row.DescriptionText);

        // Leaving the screen is what makes the spent point final. The same screen object is shown
        // again afterwards, so the row found above can still be used.
        stats.Close();
        Assert.True(Host.RunUntil(() => UIScreen_MainMenu.Current!.IsShown, 3f));
        UIScreen_MainMenu.Current!.OpenRangerStats();
        Assert.True(Host.RunUntil(() => stats.IsShown, 3f));
        Assert.False(row.RemoveButton.gameObject.activeSelf);
        // The hidden button alone would not prove the rule, so the method behind it is called too
        // and strength must not drop.
        row.RemovePoint();
        Assert.Equal(strength + 1, Player.GetAttribute(GameDataPlayer.EAttribute.Strength));
    }

    [Fact]
    public void The_spell_book_holds_the_shipped_spells_on_their_tiers_priced_by_the_stores_list()
    {
        var shop = Open<UIScreen_ShopSpells>(m => m.OpenSpellsShop, UIScreen_ShopSpells.SCENE_NAME);
        var list = StoreCatalog.PriceList(StoreCatalog.LoadPriceLists(), StorePriceListDef.EKind.Spells)!;
        Assert.Equal(14, shop.Spells.Count);
        // The 14 spells are split 5, 5 and 4 over tiers 1 to 3, and the counts add up to the
        // total, so no spell lies outside these tiers.
        Assert.Equal(new[] { 5, 5, 4 }, Enumerable.Range(1, 3).Select(t => shop.Spells.Count(e => e.SpellDef!.SpellTier == t)).ToArray());
        foreach (var e in shop.Spells)
        {
            // The parent page's name carries the tier, so a spell of tier 2 must sit under Page2.
            Assert.Equal("Page" + e.SpellDef!.SpellTier, e.transform.parent!.gameObject.name);
            int listed = list.Find(e.SpellDef.ID)!.Cost;
            // The discount is applied first and the fraction then dropped: a listed 150 would
            // become 148.5 and so 148.
            Assert.Equal(StoreItem.Truncate(listed * 0.99f), ShopCatalog.Current.Price(e.Offer!)); // one point of charisma

            // The name is written and laid out inside its row, clear of the icon and the price.
            var row = e.GetComponent<Engine.UI.RectTransform>()!.screenRect;
            var name = e.transform.Find("Label")!.gameObject.GetComponent<Engine.UI.Text>()!;
            var r = name.rectTransform.screenRect;
            Assert.Equal(e.SpellDef.ItemName, name.text);
            Assert.NotEqual("", name.text);
            Assert.True(r.xMin >= row.xMin && r.xMax <= row.xMax && r.y >= row.y && r.yMax <= row.yMax, $"{e.SpellDef.ID}: name {r} outside row {row}");
            Assert.True(r.xMin >= e.transform.Find("Icon")!.gameObject.GetComponent<Engine.UI.RectTransform>()!.screenRect.xMax, e.SpellDef.ID + ": name under the icon");
            Assert.True(r.xMax <= e.m_cost!.rectTransform.screenRect.xMin, e.SpellDef.ID + ": name under the price");
            // A width of at least 1 shows that the text was laid out at all, and the upper bound
            // that it fits its own box.
            Assert.InRange(name.layout.width, 1, r.width);
        }
    }

    [Theory]
    [InlineData("barricade", 80)]
    [InlineData("traps", 120)]
    [InlineData("slot 2", 300)]
    [InlineData("health potion", 30)]
    public void The_shops_price_from_the_store_and_buy_through_it(string what, int listed)
    {
        Open<UIScreen_Upgrades>(m => m.OpenUpgradesShop, UIScreen_Upgrades.SCENE_NAME);
        var c = ShopCatalog.Current;
        // Offers are found by kind. Slot 2 is at index 1 because the list counts from 0, and the
        // health potion is picked by its ID so that the order of potions does not matter.
        var offer = what switch
        {
            "barricade" => c.Upgrade(UpgradeKind.Barricade)!,
            "traps" => c.Upgrade(UpgradeKind.Traps)!,
            "slot 2" => c.Offers(ShopKind.SpellSlots)[1],
            _ => c.Offers(ShopKind.Potions).Single(o => o.Def!.ID == "potion_health"),
        };
        if (what != "barricade") Assert.NotNull(offer.Item); // the barricade sells the step from its level
        // Read before the purchase, because buying a step can change what the offer costs next;
        // the gold spent is compared with this value.
        int price = c.Price(offer);
        Assert.InRange(price, 1, listed); // charisma and the player's level move it a little
        Player.AddCurrency(GameDataPlayer.ECurrency.Soft, 100000);
        int before = Player.softCurrency;
        Assert.Equal(PurchaseOutcome.Bought, c.Buy(offer));
        // The repeat is answered with Ignored rather than a refusal, and the last check shows that
        // gold was taken only once.
        Assert.Equal(PurchaseOutcome.Ignored, c.Buy(offer)); // the same frame
        Assert.Equal(before - price, Player.softCurrency);
    }

    [Fact]
    public void A_spell_dragged_into_a_slot_is_equipped_and_dragged_out_is_removed()
    {
        var shop = Open<UIScreen_ShopSpells>(m => m.OpenSpellsShop, UIScreen_ShopSpells.SCENE_NAME);
        var slow = Player.spells.spellDefs.Single(s => s.ID == "spell_slow");
        Player.spells.AddSpell(slow);
        // Indexes 0 and 1 are slots 1 and 2. Index 3 stays locked for the last part of the test.
        Player.spells.UnlockSpellSlot(0);
        Player.spells.UnlockSpellSlot(1);
        // The slots were unlocked in the player's data, past the shop, so the screen has to be
        // told to pick the change up.
        shop.OnSpellSlotPurchased();
        var entry = shop.Spells.Single(e => e.SpellDef?.ID == slow.ID);
        var data = new Engine.UI.PointerEventData();

        // From the book into slot 2, then from slot 2 into slot 1.
        entry.OnPointerDown(data);
        entry.OnBeginDrag(data);
        // DraggedSpell is static and is how a slot learns what is dropped on it. It is set when
        // the drag begins and cleared when it ends, so OnDropped has to come before OnEndDrag.
        Assert.Same(shop.DragItem, UISpellDragItem.DraggedSpell);
        shop.Slots[1].OnDropped();
        entry.OnEndDrag(data);
        Assert.Null(UISpellDragItem.DraggedSpell);
        Assert.Equal("spell_slow", Player.spells.GetEquippedSpell(1)?.ItemDef?.ID);

        shop.Slots[1].OnPointerDown(data);
        shop.Slots[1].OnBeginDrag(data);
        // Starting a drag from a slot empties it at once, before the drop. That is why a drag that
        // ends over nothing, as further down, leaves the spell unequipped.
        Assert.Null(Player.spells.GetEquippedSpell(1)?.ItemDef);
        shop.Slots[0].OnDropped();
        shop.Slots[1].OnEndDrag(data);
        Assert.Equal("spell_slow", Player.spells.GetEquippedSpell(0)?.ItemDef?.ID);

        // Out of the slot onto nothing: no slot holds it.
        shop.Slots[0].OnPointerDown(data);
        shop.Slots[0].OnBeginDrag(data);
        shop.Slots[0].OnEndDrag(data);
        Assert.All(Enumerable.Range(0, 4), i => Assert.Null(Player.spells.GetEquippedSpell(i)?.ItemDef));
        // A locked slot takes nothing.
        entry.OnPointerDown(data); entry.OnBeginDrag(data);
        // The drop goes through the same calls as a valid one, so only the lock can be what keeps
        // the slot empty.
        shop.Slots[3].OnDropped();
        entry.OnEndDrag(data);
        Assert.Null(Player.spells.GetEquippedSpell(3)?.ItemDef);
    }

    [Fact]
    public void Leaving_during_the_move_to_a_shop_turns_back_and_never_shows_it()
    {
        GameBoot.Start();
        Assert.True(Host.RunUntil(() => BattleFlow.StartScreenShown && GameDataMain.IsSaveDataLoaded, 10f));
        Host.RunFor(1f);
        var camp = Scene_MainMenu.Current!;
        // Remembered so that the end of the test can tell whether the camera really went back to
        // its starting place.
        var home = camp.Camera!.transform.position;
        UIScreen_MainMenu.Current!.OpenWeaponsShop();
        UIScreen_MainMenu.Current!.OpenPotionsShop(); // a second place while moving: ignored
        // Ten frames are enough to be under way but not to arrive, so the back key is pressed in
        // the middle of the move.
        Host.Step(10);
        Assert.Equal(UIScreen_ShopWeapons.SCENE_NAME, camp.MovingToScreen);
        Input.TapKey(Input.BackKey);
        Assert.True(Host.RunUntil(() => UIScreen_MainMenu.Current!.IsShown && !camp.IsMoving, 3f));
        // An extra second after the return, so that a shop still waiting to open would appear and
        // be caught by the checks below.
        Host.RunFor(1f);
        Assert.False(Manager.IsSceneShown(UIScreen_ShopWeapons.SCENE_NAME));
        Assert.False(Manager.IsSceneShown(UIScreen_ShopPotions.SCENE_NAME));
        Assert.True(System.Numerics.Vector3.Distance(home, camp.Camera.transform.position) < 0.01f);
    }

    [Fact]
    public void A_definition_without_its_icon_gets_the_placeholder_and_its_file_is_logged_once()
    {
        var potion = Definitions.LoadAll<ItemPotionDef>(GameDataInventory.POTIONS_PATH).First();
        List<string> logged;
        using (var log = Log.StartCapture())
        {
            // The same missing icon is asked for twice: both calls must give the same placeholder
            // object, and only the first may write to the log.
            var a = ShopCatalog.Icon(potion, "no_such_icon");
            var b = ShopCatalog.Icon(potion, "no_such_icon");
            Assert.True(ShopCatalog.IsPlaceholder(a));
            Assert.Same(a, b);
            // ToList copies the messages while the capture is still open, so the checks after the
            // using block do not depend on it.
            logged = log.Lines.Where(l => l.Message.Contains("[Shop]")).Select(l => l.Message).ToList();
        }
        Assert.Single(logged);
        // The message has to name the definition's file, which tells whoever reads the log where
        // the missing icon was asked for.
        Assert.Contains(potion.SourceFile, logged[0]);
    }
}
