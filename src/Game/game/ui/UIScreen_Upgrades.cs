/*
 * Sells upgrades for the barricade, traps, mines and explosive barrels, one page at a time, while
 * the matching piece on the camp's workbench is raised and enlarged. The current page drives
 * everything: ShowPage sets it, opens its tab, moves the bench piece and calls RefreshUI, which
 * looks up the page's offer and fills the panel from the inventory. Buying goes through the same
 * offer and then refreshes the panel. The bench component needs Setup first, as it moves the
 * pieces relative to the resting positions recorded there.
 */
using System.Numerics;
using Art;
using Engine;
using Engine.UI;
using TQ;
using TQ.SceneManager;
using TQ.UI;

/// <summary>The workbench's four pieces; the current page's piece rises and turns, the others rest.</summary>
public sealed class Scene_ShopUpgrades : Component
{
    internal readonly List<Transform> m_items = new();
    /// <summary>
    /// Resting local positions, index for index with m_items.
    /// </summary>
    internal readonly List<Vector3> m_rest = new();
    /// <summary>
    /// Index of the raised piece, or -1 when all are at rest.
    /// </summary>
    private int m_shown = -1;

    internal void Setup(Camp camp)
    {
        // Call while the pieces are at rest, since the position read here is the one they return
        // to. The order of benchItems must be barricade, traps, mines, barrels, because the Show
        // methods pick by index.
        foreach (var t in camp.benchItems) { m_items.Add(t); m_rest.Add(t.localPosition); }
    }

    /// <summary>
    /// No piece has index -1, so this sends them all back to rest.
    /// </summary>
    public void OnShowStart() => Show(-1);
    public void ShowBarricade() => Show(0);
    public void ShowTraps() => Show(1);
    public void ShowMines() => Show(2);
    public void ShowExplosiveBarrels() => Show(3);
    public void HideUpgrades() => Show(-1);
    public int ShownIndex => m_shown;

    private void Show(int index)
    {
        m_shown = index;
        for (int i = 0; i < m_items.Count; i++)
        {
            var t = m_items[i];
            bool on = i == index;
            // Stops the earlier movement so that two tweens do not fight over one piece when pages
            // change quickly.
            Tween.Kill(t);
            // The lift is added to the recorded rest, not to the present position, so an
            // interrupted move cannot add up: a piece resting at height 1 always rises to 1.18.
            Tween.MoveLocal(t, m_rest[i] + (on ? new Vector3(0, 0.18f, 0.15f) : Vector3.Zero), 0.25f).SetUnscaledTime().SetTarget(t);
            Tween.Scale(t, on ? 1.3f : 1f, 0.25f).SetUnscaledTime().SetTarget(t);
        }
    }
}

/// <summary>
/// The upgrades shop: four pages (barricade, traps, mines, barrels) with the level now and the next level's
/// numbers, and the price of the next step.
/// </summary>
public sealed class UIScreen_Upgrades : UIScreen
{
    public const string SCENE_NAME = "s_shop_upgrades_screen";
    /// <summary>
    /// The numbers are also indexes into m_pageTabs, so a new page needs a larger array there.
    /// </summary>
    public enum Page { None = 0, Barricades = 1, Traps = 2, Mines = 3, ExplosiveBarrels = 4 }

    internal Button? m_buyButton;
    internal Text? m_titleText, m_costText, m_currentLevel, m_nextLevel, m_descriptionText, m_reasonText;
    internal UIItemAttribute? m_defenseAttribute, m_damageAttribute, m_durationAttribute, m_radiusAttribute;
    internal GameObject? m_nextArrow;
    internal Scene_MainMenu? m_mainMenuScene;
    internal Scene_ShopUpgrades? m_upgradesShopScene;
    internal GameDataInventory? m_inventory;
    internal Page m_currentPage = Page.None;
    /// <summary>
    /// One place per Page value; place 0, for None, stays null.
    /// </summary>
    internal readonly Tab?[] m_pageTabs = new Tab?[5];

    public Page CurrentPage => m_currentPage;
    public Button? BuyButton => m_buyButton;
    /// <summary>
    /// Gives the text only while the label's own object is switched on, so a hidden reason reads as
    /// empty.
    /// </summary>
    public string Reason => m_reasonText is { } t && t.gameObject.activeSelf ? t.text : "";
    public UIItemAttribute? Defense => m_defenseAttribute;
    public UIItemAttribute? Damage => m_damageAttribute;
    public string CurrentLevelText => m_currentLevel?.text ?? "";
    public string NextLevelText => m_nextLevel is { } t && t.gameObject.activeSelf ? t.text : "";

    private static IShopCatalog Catalog => ShopCatalog.Current;

    public override void OnShowStart()
    {
        base.OnShowStart();
        ShopCatalog.Current.Refresh();
        m_mainMenuScene = Scene_MainMenu.Current;
        m_upgradesShopScene = m_mainMenuScene?.ShopUpgrades;
        m_inventory = GameDataMain.PlayerData?.inventory;
        m_upgradesShopScene?.OnShowStart();
        // The page last viewed is kept between showings; the first showing opens on the barricade.
        var page = m_currentPage == Page.None ? Page.Barricades : m_currentPage;
        // Cleared because ShowPage returns at once when asked for the current page. Reopening on
        // Traps would otherwise skip the refresh and leave the bench piece down.
        m_currentPage = Page.None;
        ShowPage(page);
    }

    public override void OnShowComplete()
    {
        base.OnShowComplete();
        ShopPurchases.OnUpgradesShopEntered();
    }

    public override void Close(Action? onClosed)
    {
        // The raised piece is sent back to rest before the screen closes and the menu scene is
        // told.
        m_upgradesShopScene?.HideUpgrades();
        base.Close(onClosed);
        (m_mainMenuScene ?? Scene_MainMenu.Current)?.CloseUpgradesShop();
    }

    public void ShowBarricade() => ShowPage(Page.Barricades);
    public void ShowTraps() => ShowPage(Page.Traps);
    public void ShowMines() => ShowPage(Page.Mines);
    public void ShowExplosiveBarrels() => ShowPage(Page.ExplosiveBarrels);

    private void ShowPage(Page page)
    {
        if (page == m_currentPage) return;
        // Set before the tab is opened, so if opening it calls back into ShowPage for the same
        // page, that call ends at once.
        m_currentPage = page;
        m_pageTabs[(int)page]?.OpenTab();
        var s = m_upgradesShopScene;
        switch (page)
        {
            case Page.Barricades: s?.ShowBarricade(); break;
            case Page.Traps: s?.ShowTraps(); break;
            case Page.Mines: s?.ShowMines(); break;
            case Page.ExplosiveBarrels: s?.ShowExplosiveBarrels(); break;
        }
        RefreshUI();
    }

    /// <summary>
    /// Looked up anew at each use, so RefreshUI and Buy follow the current page; None gives null.
    /// </summary>
    private ShopOffer? Offer => m_currentPage switch
    {
        Page.Barricades => Catalog.Upgrade(UpgradeKind.Barricade),
        Page.Traps => Catalog.Upgrade(UpgradeKind.Traps),
        Page.Mines => Catalog.Upgrade(UpgradeKind.Mines),
        Page.ExplosiveBarrels => Catalog.Upgrade(UpgradeKind.ExplosiveBarrels),
        _ => null,
    };

    public void HideAttributes()
    {
        CampUi.Show(m_defenseAttribute, false);
        CampUi.Show(m_damageAttribute, false);
        CampUi.Show(m_durationAttribute, false);
        CampUi.Show(m_radiusAttribute, false);
    }

    public void RefreshUI()
    {
        // All rows are hidden first, and Row brings back just those the current piece uses.
        HideAttributes();
        var inv = m_inventory;
        var offer = Offer;
        int level = 1;
        // Starting from true means that with no inventory or definition the buy button and the
        // reason stay hidden.
        bool max = true;
        if (inv != null && offer?.Def != null)
        {
            bool next;
            switch (offer.Def)
            {
                case ItemBarricadeDef b:
                    // The barricade has no ownership test: below its top level there is always a
                    // next step.
                    level = inv.barricadeLevel; max = inv.IsBarricadeMaxLevel; next = !max;
                    // Both levels' numbers are fetched even at the top level, so the getters must
                    // accept level + 1; the last argument tells the row whether there is an
                    // upgrade to show.
                    Row(m_defenseAttribute, "SCREEN_SHOP_UPGRADES_DEFENSE", b.GetHealth(level), b.GetHealth(level + 1), next);
                    break;
                case ItemTrapDef t:
                    // For unowned traps next is false while max can still be false: the rows then
                    // show only the present numbers, but the price and the buy button remain.
                    level = inv.TrapsLevel; max = inv.IsTrapsMaxLevel; next = inv.HasTraps && !max;
                    Row(m_damageAttribute, "SCREEN_SHOP_UPGRADES_DAMAGE", t.GetDamage(level), t.GetDamage(level + 1), next);
                    // The duration row serves stun time here and respawn time for mines and
                    // barrels, so its label is set on each refresh.
                    Row(m_durationAttribute, "SCREEN_SHOP_UPGRADES_STUN", t.GetStunDuratiom(level), t.GetStunDuratiom(level + 1), next);
                    break;
                case ItemBlastDef m:
                    // Any blast definition that is not a mine is treated as the explosive barrels,
                    // and level, maximum and ownership must all be chosen by the same test.
                    bool owned = m is ItemMineDef ? inv.HasMines : inv.HasExplosiveBarrels;
                    level = m is ItemMineDef ? inv.MinesLevel : inv.ExplosiveBarrelsLevel;
                    max = m is ItemMineDef ? inv.IsMinesMaxLevel : inv.IsExplosiveBarrelsMaxLevel;
                    next = owned && !max;
                    Row(m_damageAttribute, "SCREEN_SHOP_UPGRADES_DAMAGE", m.GetDamage(level), m.GetDamage(level + 1), next);
                    Row(m_radiusAttribute, "SCREEN_SHOP_UPGRADES_RADIUS", m.GetRadius(level), m.GetRadius(level + 1), next);
                    Row(m_durationAttribute, "SCREEN_SHOP_UPGRADES_RESPAWN", m.GetRespawnTime(level), m.GetRespawnTime(level + 1), next);
                    break;
                // An unknown kind keeps level 1 and max true, and so offers no purchase.
                default: next = false; break;
            }
            if (m_titleText != null) CampUi.Term(m_titleText, offer.Def.NameTerm);
            if (m_descriptionText != null) CampUi.Term(m_descriptionText, offer.Def.DescriptionTerm);
            // Depends on max, not on next, because an unowned piece has a price but no next level
            // to compare.
            if (m_costText != null) m_costText.text = max ? "" : Catalog.Price(offer).ToString(System.Globalization.CultureInfo.InvariantCulture);
            CampUi.Show(m_nextLevel, next);
            // The arrow appears on the barricade page alone; the other pages show their next level
            // without it.
            CampUi.Show(m_nextArrow, next && offer.Def is ItemBarricadeDef);
            bool ownedAny = Catalog.Owned(offer);
            // The barricade is labelled as an upgrade whatever Owned says; the other pieces say
            // buy until they are owned.
            CampUi.SetLabel(m_buyButton, ownedAny || offer.Def is ItemBarricadeDef ? "SCREEN_SHOP_UPGRADE" : "SCREEN_SHOP_BUY");
        }
        // An unowned trap, mine or barrel says so in place of a level. With no offer or inventory
        // the line falls back to level 1.
        if (m_currentLevel != null)
            if (inv != null && offer?.Def is not ItemBarricadeDef && offer != null && !Catalog.Owned(offer)) CampUi.Term(m_currentLevel, "SCREEN_SHOP_WEAPONS_NOT_OWNED");
            else CampUi.Format(m_currentLevel, "SCREEN_SHOP_UPGRADES_LEVEL", level);
        CampUi.Show(m_buyButton, offer != null && !max);
        if (!max && m_nextLevel != null) CampUi.Format(m_nextLevel, "SCREEN_SHOP_UPGRADES_LEVEL", level + 1);
        // Without an offer there is nothing to refuse, so the check passes and no reason appears;
        // the button is already hidden above.
        var check = offer != null ? Catalog.Check(offer) : PurchaseCheck.Ok;
        if (m_buyButton != null) m_buyButton.interactable = check.CanBuy;
        // At top level a refusal is not explained, as there is no button left to press.
        CampUi.Raw(m_reasonText, check.CanBuy || max ? "" : check.Reason);
        CampUi.Show(m_reasonText, !check.CanBuy && !max);
    }

    private static void Row(UIItemAttribute? row, string term, float now, float next, bool hasUpgrade)
    {
        if (row == null) return;
        // Undoes the hiding done at the start of RefreshUI.
        CampUi.Show(row, true);
        row.Populate(CampUi.T(term), now, next, false, hasUpgrade);
    }

    public void Buy()
    {
        var offer = Offer;
        if (offer == null) return;
        var outcome = CampUi.Purchase(offer);
        if (outcome == PurchaseOutcome.Ignored) return;
        // Refreshes after a failed purchase as well as a successful one, so the reason and the
        // button match the present state; only an ignored one leaves the panel alone.
        RefreshUI();
    }

    internal static void Build(Scene scene)
    {
        var screen = SceneRoots.CreateScreen<UIScreen_Upgrades>(SCENE_NAME, 10);
        var root = screen.transform;
        var panel = CampUi.RightPanel(root, 560);
        CampUi.Title(panel.transform, "SCREEN_SHOP_UPGRADES_TITLE");

        // The page tabs across the top.
        var tabs = UiBuild.Rect(panel.transform, "Tabs");
        // Anchored to the panel's whole top edge, so the offsets below are margins: 20 at each
        // side, starting 76 down and ending 132 down, which makes the strip 56 high.
        tabs.anchorMin = new Vector2(0, 1); tabs.anchorMax = new Vector2(1, 1); tabs.pivot = new Vector2(0.5f, 1);
        tabs.offsetMin = new Vector2(20, -132); tabs.offsetMax = new Vector2(-20, -76);
        (Page page, string term, Action click)[] pages =
        {
            (Page.Barricades, "SCREEN_SHOP_UPGRADES_TAB_BARRICADE", screen.ShowBarricade), (Page.Traps, "SCREEN_SHOP_UPGRADES_TAB_TRAPS", screen.ShowTraps),
            (Page.Mines, "SCREEN_SHOP_UPGRADES_TAB_MINES", screen.ShowMines), (Page.ExplosiveBarrels, "SCREEN_SHOP_UPGRADES_TAB_BARRELS", screen.ShowExplosiveBarrels),
        };
        var row = CampUi.TabRow(tabs, pages.Select(p => (p.term, p.click, UiTheme.WoodLight)).ToArray());
        // TabRow's result is read in the order of pages but stored by Page value: the first tab,
        // Barricades, goes to place 1.
        for (int i = 0; i < pages.Length; i++) screen.m_pageTabs[(int)pages[i].page] = row[i];

        screen.m_titleText = CampUi.Line(panel.transform, "", -142, 28, UiTheme.TextLight, TextAnchor.MiddleCenter, bold: true, name: "ItemName");
        screen.m_descriptionText = CampUi.Line(panel.transform, "", -184, UiTheme.SmallSize - 2, UiTheme.ParchmentDark, TextAnchor.UpperLeft, name: "Description", height: 56);
        // Longer descriptions shrink, down to size 12, to fit their fixed height.
        screen.m_descriptionText.resizeTextForBestFit = true; screen.m_descriptionText.resizeTextMinSize = 12; screen.m_descriptionText.resizeTextMaxSize = UiTheme.SmallSize - 2;
        screen.m_currentLevel = CampUi.Line(panel.transform, "", -246, UiTheme.BodySize, UiTheme.Gold, TextAnchor.MiddleLeft, bold: true, name: "CurrentLevel", right: 300);
        var arrow = CampUi.Line(panel.transform, "→", -246, UiTheme.BodySize, CampUi.Good, TextAnchor.MiddleCenter, bold: true, name: "NextArrow", left: 220, right: 260);
        screen.m_nextArrow = arrow.gameObject;
        screen.m_nextLevel = CampUi.Line(panel.transform, "", -246, UiTheme.BodySize, CampUi.Good, TextAnchor.MiddleRight, bold: true, name: "NextLevel", left: 300);
        // Defense and damage share one height because no page shows both. The other rows follow 40
        // apart, so the traps page, which has no radius, leaves the middle line empty.
        screen.m_defenseAttribute = UIItemAttribute.Build(panel, "Defense", -284);
        screen.m_damageAttribute = UIItemAttribute.Build(panel, "Damage", -284);
        screen.m_radiusAttribute = UIItemAttribute.Build(panel, "Radius", -324);
        screen.m_durationAttribute = UIItemAttribute.Build(panel, "Duration", -364);

        (screen.m_reasonText, screen.m_costText, screen.m_buyButton) = CampUi.PriceFooter(panel, "SCREEN_SHOP_UPGRADE", screen.Buy, screen.Close);
        ScreenAnimations.AddFadeSlide(screen, panel, new Vector2(40, 0));
    }
}
