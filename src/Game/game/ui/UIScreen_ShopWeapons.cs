/*
 * Lets the player browse, buy, upgrade and equip bows, keeping the models on the camp rack and the
 * texts in a side panel in step. The rack component owns the bow list, the models and the current
 * index; the screen keeps no index and asks the rack for the selected offer. Showing the screen
 * refreshes the catalogue, stocks the rack, moves to the equipped bow and then calls SelectWeapon,
 * an order that matters because each step reads what the one before it set. SelectWeapon redraws
 * the panel from the inventory and the catalogue, and runs again after a browse step, a successful
 * purchase or an equip.
 */
using System.Numerics;
using Art;
using Engine;
using Engine.UI;
using TQ;
using TQ.SceneManager;
using TQ.UI;

/// <summary>The bows on the weapons rack: one is brought forward at a time, browsed left and right.</summary>
public sealed class Scene_ShopWeapons : Component
{
    internal readonly List<ShopOffer> m_bows = new();
    /// <summary>
    /// Runs parallel to m_bows: entry i is the model of bow i, or null when its template is not
    /// registered. Show relies on the shared index, so the gaps must stay.
    /// </summary>
    internal readonly List<GameObject?> m_models = new();
    internal readonly List<Transform> m_slots = new();
    /// <summary>
    /// Written by Show alone, whose callers keep it at 0 or above. It can still equal or pass the
    /// bow count when the rack is empty, so readers test the upper end.
    /// </summary>
    internal int m_currentWeaponIndex;

    public ShopOffer? SelectedWeapon => m_currentWeaponIndex < m_bows.Count ? m_bows[m_currentWeaponIndex] : null;
    public int CurrentWeaponIndex => m_currentWeaponIndex;
    public int Count => m_bows.Count;

    /// <summary>
    /// Appends the slots, so it belongs before the first Stock and runs once per component; a
    /// second call would list each slot twice.
    /// </summary>
    internal void Setup(Camp camp) => m_slots.AddRange(camp.rackSlots);

    /// <summary>The bows of the catalogue on the rack, each in its slot.</summary>
    public void Stock(IReadOnlyList<ShopOffer> bows)
    {
        // An equal count is taken as already stocked, so reopening the shop keeps the models that
        // are standing there.
        if (m_bows.Count == bows.Count) return;
        m_bows.Clear();
        m_bows.AddRange(bows);
        // Models go back to the pool before the list is cleared, since this list is how they are
        // found. Gaps and models already destroyed are passed over.
        foreach (var m in m_models) if (m != null && !m.isDestroyed) Pool.Despawn(m);
        m_models.Clear();
        for (int i = 0; i < m_bows.Count; i++)
        {
            // Each offer given to Stock must carry an ItemWeaponDef; a definition of another type
            // throws here.
            var def = (ItemWeaponDef)m_bows[i].Def!;
            // Bows beyond the last slot share it: with 3 slots and 5 bows, indexes 2, 3 and 4 all
            // land in slot 2. With no slots at all, the rack's own transform holds them.
            var slot = m_slots.Count > 0 ? m_slots[Math.Min(i, m_slots.Count - 1)] : transform;
            var model = Templates.IsRegistered(def.WeaponTemplate) ? Pool.Spawn(def.WeaponTemplate, slot.position, slot.rotation, slot) : null;
            // Zero local position is the resting pose from which Show measures its forward step.
            if (model != null) { model.transform.localPosition = Vector3.Zero; model.transform.localRotation = Quaternion.Identity; }
            // Added even when null, to keep the index in line with m_bows.
            m_models.Add(model);
        }
    }

    /// <summary>
    /// Enabling the rack drops any earlier browsing. Before the first Stock there are no models to
    /// move, so this only sets the index to 0.
    /// </summary>
    protected override void OnEnable() => ShowEquippedWeapon();

    public void ShowEquippedWeapon()
    {
        var eq = GameDataMain.PlayerData?.inventory.GetEquippedWeapon();
        // Index 0 stands when nothing is equipped or the equipped bow is not on the rack. If
        // several offers share its ID, the last one wins.
        int index = 0;
        for (int i = 0; i < m_bows.Count; i++) if (eq != null && m_bows[i].Def?.ID == eq.ID) index = i;
        Show(index);
    }

    /// <summary>
    /// Stops at the last bow without wrapping round. The inner Max covers an empty rack, where
    /// Count - 1 is -1: Min(0 + 1, 0) leaves the index at 0.
    /// </summary>
    public void ShowNextWeapon() => Show(Math.Min(m_currentWeaponIndex + 1, Math.Max(0, m_bows.Count - 1)));
    public void ShowPreviousWeapon() => Show(Math.Max(m_currentWeaponIndex - 1, 0));
    public bool IsFirstWeaponSelected() => m_currentWeaponIndex <= 0;
    /// <summary>
    /// On an empty rack this compares 0 with -1 and is true, as IsFirstWeaponSelected is too, so
    /// both browse buttons are hidden.
    /// </summary>
    public bool IsLastWeaponSelected() => m_currentWeaponIndex >= m_bows.Count - 1;

    /// <summary>The current bow comes forward off the rack and grows; the others hang back.</summary>
    private void Show(int index)
    {
        m_currentWeaponIndex = index;
        for (int i = 0; i < m_models.Count; i++)
        {
            var m = m_models[i];
            if (m == null) continue;
            bool on = i == index;
            // The running tween is dropped first; otherwise quick browsing would leave two tweens
            // pulling the same bow to different places.
            Tween.Kill(m.transform);
            // The targets are fixed local positions, not steps from where the bow is now, so
            // repeated or interrupted calls do not make it drift. Unscaled time keeps it moving
            // while the game's time is slowed or stopped.
            Tween.MoveLocal(m.transform, on ? new Vector3(0.35f, 0.1f, 0) : Vector3.Zero, 0.2f).SetUnscaledTime().SetTarget(m.transform);
            Tween.Scale(m.transform, on ? 1.25f : 1f, 0.2f).SetUnscaledTime().SetTarget(m.transform);
        }
    }

    /// <summary>The position of the current bow, for the camera.</summary>
    public Vector3 SelectedPosition => m_currentWeaponIndex < m_slots.Count ? m_slots[m_currentWeaponIndex].position : transform.position;
}

/// <summary>
/// The weapons shop: the selected bow's name, damage and effects against the equipped bow's, its price or
/// why it cannot be bought, and buy, upgrade and equip.
/// </summary>
public sealed class UIScreen_ShopWeapons : UIScreen
{
    public const string SCENE_NAME = "s_shop_weapons_screen";
    public const string QUEST_EQUIP = "progressive_quest15";

    internal Button? m_previousWeaponButton, m_nextWeaponButton, m_buyButton, m_equipButton;
    internal GameObject? m_equipGroup, m_lock;
    internal Tooltip? m_tooltip;
    /// <summary>
    /// Starts empty so that SelectWeapon can loop over it without a null test; its length limits
    /// how many effects are shown.
    /// </summary>
    internal UIWeaponAttribute[] m_specialEffects = Array.Empty<UIWeaponAttribute>();
    internal Text? m_weaponTitleText, m_equippedText, m_requiredLevelText, m_weaponCostText, m_levelText, m_compareText, m_reasonText;
    internal Image? m_softCurrency, m_hardCurrency;
    internal Text? m_currentDamageText, m_nextDamageText;
    internal GameObject? m_upgradeDamageArrow;
    /// <summary>
    /// BuyWeapon raises these: the success hook before the panel is redrawn, the failure hook with
    /// no redraw. An ignored purchase raises neither.
    /// </summary>
    internal readonly Hook m_onPurchaseSuccess = new("UIScreen_ShopWeapons.m_onPurchaseSuccess"), m_onPurchaseFailed = new("UIScreen_ShopWeapons.m_onPurchaseFailed");
    internal Scene_MainMenu? m_mainMenuScene;
    internal Scene_ShopWeapons? m_weaponsShopScene;
    internal GameDataPlayer? m_playerData;
    internal GameDataInventory? m_inventory;
    /// <summary>
    /// The offer that BuyWeapon and EquipWeapon act on. SelectWeapon sets it, so it has to run
    /// after any change of the rack's index.
    /// </summary>
    internal ShopOffer? m_selectedWeapon;

    public ShopOffer? SelectedWeapon => m_selectedWeapon;
    public Button? BuyButton => m_buyButton;
    public Button? EquipButton => m_equipButton;
    public Button? NextButton => m_nextWeaponButton;
    public Button? PreviousButton => m_previousWeaponButton;
    /// <summary>
    /// Gives the text only while the label's own object is switched on.
    /// </summary>
    public string Reason => m_reasonText is { } t && t.gameObject.activeSelf ? t.text : "";
    public string CostText => m_weaponCostText?.text ?? "";

    private static IShopCatalog Catalog => ShopCatalog.Current;

    public override void OnShowStart()
    {
        base.OnShowStart();
        // Refreshed before the offers are read, so Stock and the price checks work from the
        // renewed catalogue.
        ShopCatalog.Current.Refresh();
        m_mainMenuScene = Scene_MainMenu.Current;
        m_weaponsShopScene = m_mainMenuScene?.ShopWeapons;
        m_playerData = GameDataMain.PlayerData;
        m_inventory = m_playerData?.inventory;
        m_weaponsShopScene?.Stock(Catalog.Offers(ShopKind.Weapons));
        // Stock leaves the index alone, so the move to the equipped bow has to follow it, and
        // SelectWeapon must come last to read the new index.
        m_weaponsShopScene?.ShowEquippedWeapon();
        SelectWeapon();
    }

    public override void Close(Action? onClosed)
    {
        // The tooltip is closed before the screen, and the menu scene is told last. If no scene
        // was held from showing, the current one is asked instead.
        m_tooltip?.Close();
        base.Close(onClosed);
        (m_mainMenuScene ?? Scene_MainMenu.Current)?.CloseWeaponsShop();
    }

    /// <summary>
    /// The rack moves first; SelectWeapon then reads the new index from it.
    /// </summary>
    public void ShowNextWeapon() { m_weaponsShopScene?.ShowNextWeapon(); SelectWeapon(); }
    public void ShowPreviousWeapon() { m_weaponsShopScene?.ShowPreviousWeapon(); SelectWeapon(); }

    public void SelectWeapon()
    {
        var scene = m_weaponsShopScene;
        // Without a rack scene or player data the panel stays as it was.
        if (scene == null || m_inventory == null || m_playerData == null) return;
        CampUi.Show(m_nextWeaponButton, !scene.IsLastWeaponSelected());
        CampUi.Show(m_previousWeaponButton, !scene.IsFirstWeaponSelected());
        var offer = scene.SelectedWeapon;
        m_selectedWeapon = offer;
        if (offer?.Def is not ItemWeaponDef weapon) return;
        var cat = Catalog;
        int level = m_inventory.GetWeaponLevel(weapon);
        bool owned = m_inventory.HasWeapon(weapon), max = m_inventory.IsWeaponMaxLevel(weapon);
        if (m_weaponTitleText != null) CampUi.Term(m_weaponTitleText, weapon.NameTerm);
        if (owned) CampUi.Format(m_levelText, "SCREEN_SHOP_WEAPONS_LEVEL", level, weapon.MaxLevel); else CampUi.Term(m_levelText, "SCREEN_SHOP_WEAPONS_NOT_OWNED");
        // An unowned bow at level 0 is shown with its level 1 damage, the least it can have once
        // bought.
        if (m_currentDamageText != null) m_currentDamageText.text = CampUi.Number(weapon.GetDamage(Math.Max(level, 1)));

        // Rows are hidden first, or a bow with one effect would keep the second row of the bow
        // before it.
        foreach (var e in m_specialEffects) CampUi.Show(e, false);
        // Bounded by both counts: a bow with three effects and two rows shows the first two.
        for (int i = 0; i < weapon.GetWeaponEffectsCount() && i < m_specialEffects.Length; i++)
        {
            CampUi.Show(m_specialEffects[i], true);
            m_specialEffects[i].Populate(weapon.GetWeaponEffect(i)!, weapon);
        }

        // Next-level damage needs an owned bow below its top level. An unowned bow shows only its
        // starting damage, and a maxed one has no level + 1 to show.
        bool showNext = owned && !max;
        if (owned)
        {
            CampUi.Show(m_equipGroup, true);
            bool equipped = m_inventory.IsWeaponEquipped(weapon);
            CampUi.Show(m_equipButton, !equipped);
            CampUi.Show(m_equippedText, equipped);
        }
        else CampUi.Show(m_equipGroup, false);
        // Three cases follow from owned and max: unowned shows a price and the buy label, owned
        // below max a price and the upgrade label, and owned at max hides price, currency icon and
        // button.
        if (m_weaponCostText != null) m_weaponCostText.text = owned && max ? "" : cat.Price(offer).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (showNext && m_nextDamageText != null) m_nextDamageText.text = CampUi.Number(weapon.GetDamage(level + 1));
        CampUi.Show(m_nextDamageText, showNext);
        CampUi.Show(m_upgradeDamageArrow, showNext);
        CampUi.Show(m_softCurrency, !(owned && max) && offer.Currency == GameDataPlayer.ECurrency.Soft);
        CampUi.Show(m_hardCurrency, !(owned && max) && offer.Currency == GameDataPlayer.ECurrency.Hard);
        // An open tooltip still speaks of the bow shown before, so it is closed before its text
        // changes.
        m_tooltip?.Close();
        CampUi.SetLabel(m_buyButton, owned ? "SCREEN_SHOP_UPGRADE" : "SCREEN_SHOP_BUY");
        CampUi.Show(m_buyButton, !(owned && max));

        // Strictly greater: a bow needing level 5 is locked for a level 4 player and open at level
        // 5. An owned bow is not shown as locked, whatever the level.
        bool locked = !owned && offer.RequiredLevel > m_playerData.playerLevel;
        CampUi.Show(m_lock, locked);
        if (locked) CampUi.Format(m_requiredLevelText, "SCREEN_SHOP_WEAPONS_REQUIRED_LEVEL", offer.RequiredLevel); else CampUi.Raw(m_requiredLevelText, "");
        m_tooltip?.SetText(locked ? LocalisationManager.Format("SCREEN_SHOP_WEAPONS_REACH_LEVEL", offer.RequiredLevel) : "");

        // The disabled purchase says why; the comparison line sets the bow against the one in hand.
        var check = cat.Check(offer);
        // A refused purchase leaves the button visible but not clickable. At max level the button
        // is hidden, so the reason below is blanked as well.
        if (m_buyButton != null) m_buyButton.interactable = check.CanBuy;
        CampUi.Raw(m_reasonText, check.CanBuy || (owned && max) ? "" : check.Reason);
        CampUi.Show(m_reasonText, !check.CanBuy && !(owned && max));
        var eq = m_inventory.GetEquippedWeapon();
        if (m_compareText != null)
        {
            // There is nothing to compare with empty hands or with the same bow.
            if (eq == null || eq.ID == weapon.ID) { m_compareText.text = ""; }
            else
            {
                // Each bow counts at its own level, with level 1 as the least. Damage 15 against
                // 12 gives 3, written with a plus in the good colour; a tie of 0 gets the same,
                // and only a negative difference turns to the bad colour.
                float diff = weapon.GetDamage(Math.Max(level, 1)) - eq.GetDamage(Math.Max(m_inventory.GetWeaponLevel(eq), 1));
                CampUi.Raw(m_compareText, LocalisationManager.Format("SCREEN_SHOP_WEAPONS_COMPARE", (diff >= 0 ? "+" : "") + CampUi.Number(diff), CampUi.T(eq.NameTerm)));
                m_compareText.color = diff >= 0 ? CampUi.Good : CampUi.Bad;
            }
        }
    }

    public void BuyWeapon()
    {
        var offer = m_selectedWeapon;
        if (offer == null) return;
        var outcome = CampUi.Purchase(offer);
        // An ignored purchase counts as neither success nor failure, so nothing is raised or
        // redrawn.
        if (outcome == PurchaseOutcome.Ignored) return;
        if (outcome == PurchaseOutcome.Bought)
        {
            m_onPurchaseSuccess.Invoke();
            // Redraws because level, price, ownership and the next check may all have changed.
            SelectWeapon();
        }
        else m_onPurchaseFailed.Invoke();
    }

    public void EquipWeapon()
    {
        var offer = m_selectedWeapon;
        // The catalogue's Equip has the say: if it returns false, neither the quest nor the camp
        // hears of it.
        if (offer?.Def is not ItemWeaponDef weapon || !Catalog.Equip(offer)) return;
        CampUi.Show(m_equipButton, false);
        CampUi.Show(m_equippedText, true);
        // Progress goes up by 1 for each successful equip, not for each different bow.
        QuestsManager.Instance?.IncrementProgress(QUEST_EQUIP, 1);
        (m_mainMenuScene ?? Scene_MainMenu.Current)?.EquipWeapon(weapon);
        // Rereads the inventory last, so the equip group and the comparison line follow the bow
        // now in hand.
        SelectWeapon();
    }

    internal static void Build(Scene scene)
    {
        var screen = SceneRoots.CreateScreen<UIScreen_ShopWeapons>(SCENE_NAME, 10);
        var root = screen.transform;
        var panel = CampUi.RightPanel(root, 520);
        CampUi.Title(panel.transform, "SCREEN_SHOP_WEAPONS_TITLE");
        screen.m_previousWeaponButton = CampUi.Button(panel.transform, "SCREEN_SHOP_PREVIOUS", screen.ShowPreviousWeapon, Anchors.TopLeft, new Vector2(30, -84), new Vector2(64, 64), UiTheme.WoodLight, 30, "Previous");
        screen.m_nextWeaponButton = CampUi.Button(panel.transform, "SCREEN_SHOP_NEXT", screen.ShowNextWeapon, Anchors.TopRight, new Vector2(-30, -84), new Vector2(64, 64), UiTheme.WoodLight, 30, "Next");
        screen.m_weaponTitleText = CampUi.Line(panel.transform, "", -82, 30, UiTheme.TextLight, TextAnchor.MiddleCenter, bold: true, name: "WeaponName", left: 84, right: 84, height: 40);
        screen.m_weaponTitleText.resizeTextForBestFit = true; screen.m_weaponTitleText.resizeTextMinSize = 18; screen.m_weaponTitleText.resizeTextMaxSize = 30;
        screen.m_levelText = CampUi.Line(panel.transform, "", -120, UiTheme.SmallSize, UiTheme.ParchmentDark, TextAnchor.MiddleCenter, name: "Level", left: 84, right: 84);

        var damage = UIItemAttribute.Build(panel, "Damage", -160);
        CampUi.Term(damage.m_titleText!, "SCREEN_SHOP_WEAPONS_DAMAGE");
        // SelectWeapon writes this row's texts and arrow directly and does not go through its
        // component, which is switched off below.
        screen.m_currentDamageText = damage.m_currentValueText;
        screen.m_nextDamageText = damage.m_nextValueText;
        screen.m_upgradeDamageArrow = damage.m_upgradeArrow;
        damage.enabled = false;
        screen.m_compareText = CampUi.Line(panel.transform, "", -200, UiTheme.SmallSize, CampUi.Good, TextAnchor.MiddleLeft, name: "Compare");
        // Adding a row here is enough for SelectWeapon to show one more effect, since it goes by
        // the array's length.
        screen.m_specialEffects = new[] { UIWeaponAttribute.Build(panel, "Effect1", -236), UIWeaponAttribute.Build(panel, "Effect2", -276) };

        // Bottom: the price and the buttons; the lock and the reason just above.
        screen.m_reasonText = HouseStyle.Label(panel.transform, "", UiTheme.SmallSize, TextAnchor.MiddleCenter, CampUi.Bad, bold: true, name: "Reason");
        screen.m_reasonText.rectTransform.Place(Anchors.Bottom, new Vector2(0, 158), new Vector2(470, 30));
        screen.m_requiredLevelText = HouseStyle.Label(panel.transform, "", UiTheme.SmallSize, TextAnchor.MiddleLeft, CampUi.Bad, bold: true, name: "RequiredLevel");
        screen.m_requiredLevelText.rectTransform.Place(Anchors.BottomLeft, new Vector2(70, 118), new Vector2(300, 32));
        var lockIcon = CampUi.Icon(panel.transform, "Lock", Anchors.BottomLeft, new Vector2(42, 134), new Vector2(30, 30));
        lockIcon.color = CampUi.Bad;
        // The icon has to take pointer hits for the tooltip attached to it.
        lockIcon.raycastTarget = true;
        screen.m_lock = lockIcon.gameObject;
        screen.m_tooltip = CampUi.AddTooltip(root, lockIcon.rectTransform);
        // Both currency icons sit at the same spot; SelectWeapon shows at most one of them.
        screen.m_softCurrency = CampUi.Icon(panel.transform, "SoftIcon", Anchors.BottomRight, new Vector2(-150, 134), new Vector2(26, 26));
        screen.m_softCurrency.color = CampUi.Soft; screen.m_softCurrency.cornerRadius = 13;
        screen.m_hardCurrency = CampUi.Icon(panel.transform, "HardIcon", Anchors.BottomRight, new Vector2(-150, 134), new Vector2(24, 24));
        screen.m_hardCurrency.color = CampUi.Hard; screen.m_hardCurrency.cornerRadius = 4;
        screen.m_weaponCostText = HouseStyle.Label(panel.transform, "", 26, TextAnchor.MiddleLeft, CampUi.Soft, bold: true, name: "Cost");
        screen.m_weaponCostText.rectTransform.Place(Anchors.BottomRight, new Vector2(-24, 134), new Vector2(110, 36));
        screen.m_buyButton = CampUi.Button(panel.transform, "SCREEN_SHOP_BUY", screen.BuyWeapon, Anchors.BottomRight, new Vector2(-20, 20), new Vector2(170, 64), UiTheme.ButtonGreen, name: "Buy");
        // Holds the equip button and the equipped text in one place. For an owned bow one of the
        // two is shown; for an unowned bow the whole group is hidden.
        var group = UiBuild.Rect(panel.transform, "EquipGroup");
        group.Place(Anchors.Bottom, new Vector2(-5, 20), new Vector2(150, 64));
        screen.m_equipGroup = group.gameObject;
        screen.m_equipButton = CampUi.Button(group.transform, "SCREEN_SHOP_WEAPONS_EQUIP", screen.EquipWeapon, Anchors.Center, Vector2.Zero, new Vector2(150, 64), UiTheme.Button, name: "Equip");
        screen.m_equippedText = HouseStyle.Label(group.transform, "", UiTheme.BodySize, TextAnchor.MiddleCenter, UiTheme.Gold, bold: true, name: "Equipped").Localise("SCREEN_SHOP_WEAPONS_EQUIPPED");
        screen.m_equippedText.rectTransform.Fill();
        CampUi.Back(panel.transform, screen.Close);
        ScreenAnimations.AddFadeSlide(screen, panel, new Vector2(40, 0));
    }
}
