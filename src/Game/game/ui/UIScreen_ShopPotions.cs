/*
 * Drives the shop where potions are shown and sold one shelf at a time. The scene component holds
 * the camp's shelf objects and switches them on and off; the screen picks a shelf, finds the
 * catalogue offer for that kind of potion and fills its texts from it. Opening the screen
 * refreshes the catalogue and then selects a shelf, a tab selects another, and a purchase only
 * repaints. Both classes rely on one fixed order (health, mana, speed, damage, immunity), which
 * ties shelves, potion types and tabs to the indices 0 to 4.
 */
using System.Numerics;
using Art;
using Engine;
using Engine.UI;
using TQ;
using TQ.SceneManager;
using TQ.UI;

/// <summary>The five shelves of potions; in the shop only the shelf on show keeps its bottles out.</summary>
public sealed class Scene_ShopPotions : Component
{
    internal GameObject? m_healthPotions, m_manaPotions, m_speedPotions, m_damagePotions, m_immunityPotions;

    /// <summary>
    /// Builds a new array from the fields on each read, so a later Setup is picked up at once.
    /// Entries are null for shelves the camp lacks, hence the null checks in the loops.
    /// </summary>
    private GameObject?[] Shelves => new[] { m_healthPotions, m_manaPotions, m_speedPotions, m_damagePotions, m_immunityPotions };

    internal void Setup(Camp camp)
    {
        // Position in the camp's list decides the potion kind, and a short list gives null instead
        // of an index error: with three shelves, damage and immunity are null and showing them
        // just hides the rest.
        GameObject? At(int i) => i < camp.shelves.Count ? camp.shelves[i].gameObject : null;
        m_healthPotions = At(0); m_manaPotions = At(1); m_speedPotions = At(2); m_damagePotions = At(3); m_immunityPotions = At(4);
    }

    public void ShowHealthPotions() => Only(m_healthPotions);
    public void ShowManaPotions() => Only(m_manaPotions);
    public void ShowSpeedPotions() => Only(m_speedPotions);
    public void ShowDamagePotions() => Only(m_damagePotions);
    public void ShowImmunityPotions() => Only(m_immunityPotions);
    public void HidePotions() => Only(null);
    /// <summary>Every shelf stocked again (the camp seen from the fire).</summary>
    public void ShowAll() { foreach (var s in Shelves) s?.SetActive(true); }

    /// <summary>
    /// Returns the first active shelf in field order, so after ShowAll it yields the health shelf
    /// if there is one, and after HidePotions null.
    /// </summary>
    public GameObject? ShownShelf { get { foreach (var s in Shelves) if (s != null && s.activeSelf) return s; return null; } }

    private void Only(GameObject? shelf)
    {
        // Hiding everything first means the earlier shelf need not be remembered; a null argument
        // then leaves them all hidden.
        foreach (var s in Shelves) s?.SetActive(false);
        shelf?.SetActive(true);
    }
}

/// <summary>The potions shop: one shelf at a time, its potion's name, effect, the number owned, its price and buy.</summary>
public sealed class UIScreen_ShopPotions : UIScreen
{
    public const string SCENE_NAME = "s_shop_potions_screen";
    /// <summary>
    /// Indexed by shelf number, so the order must match the switch in Select and the arrays in
    /// Build.
    /// </summary>
    public static readonly Type[] ShelfKinds = { typeof(ItemPotionHealthDef), typeof(ItemPotionManaDef), typeof(ItemPotionSpeedDef), typeof(ItemPotionDamageDef), typeof(ItemPotionImmunityDef) };

    internal Scene_MainMenu? m_mainMenuScene;
    internal Scene_ShopPotions? m_potionsShopScene;
    internal Text? m_name, m_description, m_owned, m_cost, m_reason;
    internal Image? m_icon;
    internal Button? m_buy;
    internal readonly Tab?[] m_tabs = new Tab?[5];
    private int m_shelf;
    private ShopOffer? m_offer;

    public int Shelf => m_shelf;
    public Button? BuyButton => m_buy;
    public string OwnedText => m_owned?.text ?? "";
    public Image? IconImage => m_icon;

    private static IShopCatalog Catalog => ShopCatalog.Current;

    public override void OnShowStart()
    {
        base.OnShowStart();
        ShopCatalog.Current.Refresh();
        m_mainMenuScene = Scene_MainMenu.Current;
        m_potionsShopScene = m_mainMenuScene?.ShopPotions;
        // m_shelf is not reset on closing, so the same screen object reopens on the shelf last
        // chosen, or on health the first time. The catalogue refresh has to come earlier because
        // Select reads offers and prices.
        Select(m_shelf);
    }

    public override void Close(Action? onClosed)
    {
        m_potionsShopScene?.ShowAll();
        base.Close(onClosed);
        (m_mainMenuScene ?? Scene_MainMenu.Current)?.ClosePotionsShop();
    }

    public void ShowHealthPotions() => Select(0);
    public void ShowManaPotions() => Select(1);
    public void ShowSpeedPotions() => Select(2);
    public void ShowDamagePotions() => Select(3);
    public void ShowImmunityPotions() => Select(4);

    private void Select(int shelf)
    {
        m_shelf = shelf;
        m_tabs[shelf]?.OpenTab();
        var s = m_potionsShopScene;
        switch (shelf)
        {
            case 0: s?.ShowHealthPotions(); break;
            case 1: s?.ShowManaPotions(); break;
            case 2: s?.ShowSpeedPotions(); break;
            case 3: s?.ShowDamagePotions(); break;
            default: s?.ShowImmunityPotions(); break;
        }
        // Cleared first so that a shelf without an offer does not keep the previous one's. The
        // type must match exactly, so a subclass would not count, and if several offers match the
        // last one wins.
        m_offer = null;
        foreach (var o in Catalog.Offers(ShopKind.Potions)) if (o.Def != null && o.Def.GetType() == ShelfKinds[shelf]) m_offer = o;
        Populate();
    }

    private void Populate()
    {
        var o = m_offer;
        if (o?.Def is not ItemPotionDef def)
        {
            if (m_name != null) CampUi.Term(m_name, "SCREEN_SHOP_NOT_FOR_SALE");
            if (m_description != null) m_description.text = "";
            CampUi.Show(m_buy, false);
            return;
        }
        CampUi.Show(m_buy, true);
        if (m_name != null) CampUi.Term(m_name, def.NameTerm);
        if (m_description != null) CampUi.Term(m_description, def.DescriptionTerm);
        if (m_icon != null) m_icon.sprite = ShopCatalog.Icon(def, def.Image);
        if (m_owned != null) CampUi.Format(m_owned, "SCREEN_SHOP_POTIONS_OWNED", Catalog.Level(o));
        if (m_cost != null) m_cost.text = Catalog.Price(o).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // One check result drives both the button and the text, so a disabled buy button comes
        // with its reason.
        var check = Catalog.Check(o);
        if (m_buy != null) m_buy.interactable = check.CanBuy;
        CampUi.Raw(m_reason, check.CanBuy ? "" : check.Reason);
    }

    public void Buy()
    {
        if (m_offer == null) return;
        var outcome = CampUi.Purchase(m_offer);
        // An ignored purchase leaves the screen as it is; other outcomes repaint the owned count,
        // price and reason.
        if (outcome == PurchaseOutcome.Ignored) return;
        Populate();
    }

    internal static void Build(Scene scene)
    {
        var screen = SceneRoots.CreateScreen<UIScreen_ShopPotions>(SCENE_NAME, 10);
        var panel = CampUi.RightPanel(screen.transform, 560);
        CampUi.Title(panel.transform, "SCREEN_SHOP_POTIONS_TITLE");
        var tabs = UiBuild.Rect(panel.transform, "Shelves");
        tabs.anchorMin = new Vector2(0, 1); tabs.anchorMax = new Vector2(1, 1); tabs.pivot = new Vector2(0.5f, 1);
        tabs.offsetMin = new Vector2(20, -132); tabs.offsetMax = new Vector2(-20, -76);
        Action[] shows = { screen.ShowHealthPotions, screen.ShowManaPotions, screen.ShowSpeedPotions, screen.ShowDamagePotions, screen.ShowImmunityPotions };
        string[] terms = { "SCREEN_SHOP_POTIONS_HEALTH", "SCREEN_SHOP_POTIONS_MANA", "SCREEN_SHOP_POTIONS_SPEED", "SCREEN_SHOP_POTIONS_DAMAGE", "SCREEN_SHOP_POTIONS_IMMUNITY" };
        Color[] colors = { Color.Hex("#8E2F2B"), Color.Hex("#2C4E8A"), Color.Hex("#3A7A45"), Color.Hex("#A0621A"), Color.Hex("#8A7E2A") };
        // Index i pairs term, action and colour, and the resulting tab lands in m_tabs[i], the one
        // Select opens for that shelf.
        var shelves = CampUi.TabRow(tabs, Enumerable.Range(0, 5).Select(i => (terms[i], shows[i], colors[i])).ToArray(), 15);
        for (int i = 0; i < shelves.Length; i++) screen.m_tabs[i] = shelves[i];
        screen.m_icon = CampUi.Icon(panel.transform, "Icon", Anchors.TopLeft, new Vector2(24, -146), new Vector2(72, 72));
        screen.m_name = CampUi.Line(panel.transform, "", -146, 28, UiTheme.TextLight, TextAnchor.MiddleLeft, bold: true, name: "PotionName", left: 110);
        screen.m_owned = CampUi.Line(panel.transform, "", -190, UiTheme.SmallSize, UiTheme.Gold, TextAnchor.MiddleLeft, name: "Owned", left: 110);
        screen.m_description = CampUi.Line(panel.transform, "", -232, UiTheme.BodySize, UiTheme.Parchment, TextAnchor.UpperLeft, name: "Description", height: 110);
        screen.m_description.resizeTextForBestFit = true; screen.m_description.resizeTextMinSize = 14; screen.m_description.resizeTextMaxSize = UiTheme.BodySize;
        (screen.m_reason, screen.m_cost, screen.m_buy) = CampUi.PriceFooter(panel, "SCREEN_SHOP_BUY", screen.Buy, screen.Close);
        ScreenAnimations.AddFadeSlide(screen, panel, new Vector2(40, 0));
    }
}
