/*
 * Runs the spell shop, where spells are bought or upgraded from tiered pages and owned ones are
 * dragged into purchasable slots. The screen stocks the pages from the catalogue, creating an
 * entry per spell; clicking an entry fills the description page, and buying refreshes both. The
 * scene component switches pages and calls back to the screen to clear the selection. Entries and
 * slots share the screen's single drag item: a press loads it, drag events are forwarded to it,
 * and a drop makes the slot write to the player's spell data. Slots read their state from that
 * data, so they are repopulated after a slot purchase.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ;
using TQ.SceneManager;
using TQ.UI;

/// <summary>The spell book's tiers: one page of spells per tier; choosing a tier turns to its page.</summary>
public sealed class Scene_ShopSpells : Component
{
    internal UIScreen_ShopSpells? m_spellsShop;
    internal GameObject?[] m_pages = Array.Empty<GameObject?>();
    /// <summary>
    /// Counts from 1, while m_pages counts from 0; 0 means no page has been chosen since
    /// Initialise.
    /// </summary>
    public int currentTier { get; private set; }

    public void Initialise(UIScreen_ShopSpells screen, GameObject?[] pages)
    {
        m_spellsShop = screen;
        m_pages = pages;
        // Going back to 0 lets the SelectTier(1) that follows on opening get past the same-tier
        // check, so the page is really switched on and any old selection cleared.
        currentTier = 0;
    }

    public void SelectTier(int tier)
    {
        // Choosing the open tier again returns here, which keeps the selected spell and its
        // description page.
        if (tier == currentTier) return;
        foreach (var p in m_pages) p?.SetActive(false);
        // Tier 2 shows m_pages[1]. A tier outside the array shows no page, but is still recorded
        // as current.
        if (tier - 1 >= 0 && tier - 1 < m_pages.Length) m_pages[tier - 1]?.SetActive(true);
        currentTier = tier;
        // The selected spell may sit on the page just hidden, so its highlight and description
        // page are dropped too.
        m_spellsShop?.DeselectSpell();
    }
}

/// <summary>A spell on a page of the book: a click selects it; an owned one can be dragged to a slot.</summary>
public sealed class StoreSpellEntry : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler
{
    internal ShopOffer? m_offer;
    internal UIScreen_ShopSpells? m_shop;
    internal GameObject? m_selection, m_lock;
    internal Text? m_cost;

    public ShopOffer? Offer => m_offer;
    public ItemSpellDef? SpellDef => m_offer?.Def as ItemSpellDef;

    public void OnPointerDown(PointerEventData eventData)
    {
        // Only a spell the player owns is loaded into the drag item. A missing player record makes
        // the comparison null, which is not true, so nothing is loaded then either.
        if (SpellDef is { } s && GameDataMain.PlayerData?.spells.HasSpell(s) == true) m_shop?.ShowSpellDragItem(s, GetComponent<RectTransform>()!, null);
    }

    /// <summary>
    /// The press lands on this entry, so the entry receives the drag events and hands them on to
    /// the shared drag item, which was loaded in OnPointerDown.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) => m_shop?.DragItem?.OnBeginDrag(e);
    public void OnDrag(PointerEventData e) => m_shop?.DragItem?.OnDrag(e);
    public void OnEndDrag(PointerEventData e) => m_shop?.DragItem?.OnEndDrag(e);
}

/// <summary>One of the four spell slots on the book: bought in order, takes a dragged spell, and gives it up when dragged out.</summary>
public sealed class UISpellBookSlot : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler
{
    internal int m_uniqueSlotIndex;
    internal ShopOffer? m_offer;
    internal UIScreen_ShopSpells? m_spellsShop;
    internal Button? m_buttonCliker;
    internal Text? m_costText;
    internal GameObject? m_costPanel, m_lock;
    internal Image? m_image;
    internal ItemSpellDef? m_equippedSpell;
    /// <summary>
    /// True only while the slot before this one is still unowned; a slot that can be bought next is
    /// already false here although its lock word is showing. Starts true, so a slot that was not
    /// populated ignores clicks.
    /// </summary>
    internal bool m_isLocked = true;

    public int SlotIndex => m_uniqueSlotIndex;
    public ItemSpellDef? SpellDef => m_equippedSpell;
    public bool IsLocked => m_isLocked;

    /// <summary>
    /// Derives one of three states from the player's data. With slots 0 and 1 owned, those two show
    /// their spells, slot 2 shows its price and can be clicked, and slot 3 shows only the lock
    /// word. Without player data or an offer the slot is left as it was.
    /// </summary>
    public void Populate()
    {
        var spells = GameDataMain.PlayerData?.spells;
        if (spells == null || m_offer == null) return;
        if (m_costText != null) m_costText.text = ShopCatalog.Current.Price(m_offer).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (spells.HasSpellSlot(m_uniqueSlotIndex))
        {
            // An owned slot has nothing left to sell, so its button goes dead; dragging works
            // through the pointer handlers instead.
            if (m_buttonCliker != null) m_buttonCliker.interactable = false;
            CampUi.Show(m_costPanel, false);
            CampUi.Show(m_lock, false);
            m_isLocked = false;
            m_equippedSpell = spells.GetEquippedSpell(m_uniqueSlotIndex)?.ItemDef as ItemSpellDef;
            ShowImage();
        }
        else
        {
            m_equippedSpell = null;
            ShowImage();
            CampUi.Show(m_lock, true);
            // Enforces buying in order. Slot 0 has no predecessor and is open for purchase from
            // the start, which also avoids asking for slot -1.
            bool previousOwned = m_uniqueSlotIndex == 0 || spells.HasSpellSlot(m_uniqueSlotIndex - 1);
            if (m_buttonCliker != null) m_buttonCliker.interactable = previousOwned;
            CampUi.Show(m_costPanel, previousOwned);
            m_isLocked = !previousOwned;
        }
    }

    private void ShowImage()
    {
        if (m_image == null) return;
        // An empty slot drops its sprite and is tinted black at quarter opacity, so it shows as a
        // faint dark square; white leaves an icon's own colours unchanged.
        m_image.sprite = m_equippedSpell != null ? ShopCatalog.Icon(m_equippedSpell, m_equippedSpell.Image) : null;
        m_image.color = m_equippedSpell != null ? Color.White : new Color(0, 0, 0, 0.25f);
    }

    public void OnSlotClicked()
    {
        // Comparing with "!= false" stops the click both when the slot is already owned and when
        // there is no player data (null); only a definite "not owned" goes on to the purchase.
        if (m_isLocked || m_offer == null || GameDataMain.PlayerData?.spells.HasSpellSlot(m_uniqueSlotIndex) != false) return;
        // The screen repopulates all the slots rather than just this one, because owning this slot
        // is what opens the next for purchase.
        if (CampUi.Purchase(m_offer) == PurchaseOutcome.Bought) m_spellsShop?.OnSpellSlotPurchased();
    }

    /// <summary>
    /// Needs the lock word hidden and the slot owned in the player's data. A slot without a lock
    /// object passes the first test, so ownership then decides alone.
    /// </summary>
    public bool CanInsertSpell() => !(m_lock?.activeSelf ?? false) && GameDataMain.PlayerData?.spells.HasSpellSlot(m_uniqueSlotIndex) == true;

    public void InsertSpell(ItemSpellDef def)
    {
        if (!CanInsertSpell()) return;
        // The local field feeds the icon and later drags, the player's data holds the equipped
        // spell that Populate reads back; both must change together. A spell already in the slot
        // is replaced.
        m_equippedSpell = def;
        GameDataMain.PlayerData!.spells.EquipSpell(def, m_uniqueSlotIndex);
        ShowImage();
    }

    public void RemoveSpell()
    {
        // Clears the player's data as well as the field, otherwise the next Populate would bring
        // the spell back.
        GameDataMain.PlayerData?.spells.SetSpellSlotEmpty(m_uniqueSlotIndex);
        m_equippedSpell = null;
        ShowImage();
    }

    /// <summary>A dragged spell let go over the slot.</summary>
    public void OnDropped()
    {
        // Reads the spell from the static drag state, so the drop event needs no payload; with
        // nothing being dragged the slot stays unchanged.
        if (UISpellDragItem.DraggedSpell?.SpellDef is { } spell) InsertSpell(spell);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // An empty slot loads nothing into the drag item, so only a slot holding a spell can start
        // a drag of its own.
        if (m_equippedSpell != null) m_spellsShop?.ShowSpellDragItem(m_equippedSpell, GetComponent<RectTransform>()!, this);
    }

    public void OnBeginDrag(PointerEventData e) => m_spellsShop?.DragItem?.OnBeginDrag(e);
    public void OnDrag(PointerEventData e) => m_spellsShop?.DragItem?.OnDrag(e);
    public void OnEndDrag(PointerEventData e) => m_spellsShop?.DragItem?.OnEndDrag(e);
}

/// <summary>
/// The spells shop: the book's three tiers, a page about the selected spell with its numbers and price,
/// and the four slots the owned spells are dragged into (and out of).
/// </summary>
public sealed class UIScreen_ShopSpells : UIScreen
{
    public const string SCENE_NAME = "s_shop_spells_screen";
    public const int Tiers = 3;

    internal GameObject? m_descriptionPage;
    internal Text? m_titleText, m_descriptionText, m_spellCostText, m_playerManaText, m_requiredLevelText, m_reasonText, m_emptyText;
    internal Button? m_buyButton;
    internal UISpellAttribute[] m_spellAttributes = Array.Empty<UISpellAttribute>();
    internal GameObject?[] m_pages = new GameObject?[Tiers];
    internal RectTransform?[] m_pageLists = new RectTransform?[Tiers];
    internal UISpellBookSlot[] m_spellSlots = Array.Empty<UISpellBookSlot>();
    internal UISpellDragItem? m_spellDragItem;
    internal Scene_MainMenu? m_mainMenuScene;
    internal Scene_ShopSpells? m_spellsShopScene;
    internal readonly List<StoreSpellEntry> m_spells = new();
    /// <summary>
    /// Taken from GameDataMain each time the screen opens. SelectSpell does nothing while it is
    /// null; the slots read GameDataMain directly instead.
    /// </summary>
    internal GameDataPlayer? m_playerData;
    internal StoreSpellEntry? m_selectedSpell;
    /// <summary>
    /// Index 0 belongs to tier 1, as in m_pages and m_pageLists.
    /// </summary>
    internal readonly Tab?[] m_tierTabs = new Tab?[Tiers];

    public UISpellDragItem? DragItem => m_spellDragItem;
    public IReadOnlyList<UISpellBookSlot> Slots => m_spellSlots;
    public IReadOnlyList<StoreSpellEntry> Spells => m_spells;
    public StoreSpellEntry? SelectedSpell => m_selectedSpell;
    public Button? BuyButton => m_buyButton;
    public int CurrentTier => m_spellsShopScene?.currentTier ?? 0;

    private static IShopCatalog Catalog => ShopCatalog.Current;

    public override void OnShowStart()
    {
        base.OnShowStart();
        ShopCatalog.Current.Refresh();
        m_playerData = GameDataMain.PlayerData;
        m_mainMenuScene = Scene_MainMenu.Current;
        m_spellsShopScene = m_mainMenuScene?.ShopSpells;
        // Order matters from here: the entries must exist before SelectTier looks through them for
        // the empty message, and Initialise must reset the scene's tier before SelectTier(1), or
        // reopening on tier 1 would return early.
        Stock();
        m_spellsShopScene?.Initialise(this, m_pages);
        SelectTier(1);
        if (m_playerManaText != null && m_playerData != null) CampUi.Format(m_playerManaText, "SCREEN_SHOP_SPELLS_MANA", CampUi.Number(m_playerData.PlayerMana));
        CampUi.Show(m_descriptionPage, false);
        if (m_requiredLevelText != null) m_requiredLevelText.text = "";
        m_spellDragItem?.Reset();
        // Slots are read afresh on each opening, since spells and slots belong to the player's
        // data and not to this screen.
        foreach (var s in m_spellSlots) s.Populate();
    }

    public override void OnShowComplete()
    {
        base.OnShowComplete();
        AchievementsManager.Instance?.OnSpellsShopEntered();
        CampHooks.SpellsShopEntered?.Invoke();
    }

    public override void OnHideComplete()
    {
        base.OnHideComplete();
        CampUi.Show(m_descriptionPage, false);
    }

    public override void Close(Action? onClosed)
    {
        m_spellDragItem?.Reset();
        base.Close(onClosed);
        (m_mainMenuScene ?? Scene_MainMenu.Current)?.CloseSpellsShop();
    }

    /// <summary>
    /// Takes 1 to Tiers; anything else fails on the tab index. The empty message depends on whether
    /// some stocked entry has exactly this tier, so Stock has to run first.
    /// </summary>
    public void SelectTier(int tier)
    {
        m_tierTabs[tier - 1]?.OpenTab();
        m_spellsShopScene?.SelectTier(tier);
        bool any = false;
        foreach (var s in m_spells) if (s.SpellDef?.SpellTier == tier) any = true;
        if (any) CampUi.Raw(m_emptyText, ""); else CampUi.Term(m_emptyText, "SCREEN_SHOP_SPELLS_NONE");
    }

    /// <summary>One entry per spell of the catalogue on its tier's page (once).</summary>
    private void Stock()
    {
        var offers = Catalog.Offers(ShopKind.Spells);
        // As many entries as offers means the pages are already built, so only the level or price
        // on each entry is renewed and the objects are reused.
        if (m_spells.Count == offers.Count) { foreach (var e in m_spells) PopulateEntry(e); return; }
        var perTier = new int[Tiers];
        foreach (var o in offers)
        {
            if (o.Def is not ItemSpellDef def) continue;
            // Forces the tier into range and makes it an index: tier 0 gives 0, tier 2 gives 1 and
            // tier 5 gives 2, so the arrays below cannot be overrun.
            int t = Math.Clamp(def.SpellTier, 1, Tiers) - 1;
            var list = m_pageLists[t];
            if (list == null) continue;
            int i = perTier[t]++;
            var b = HouseStyle.Button(list.transform, "", null, UiTheme.WoodLight, def.ID).Localise(def.NameTerm);
            var rt = b.GetComponent<RectTransform>()!;
            rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0.5f, 1);
            // Rows are 62 apart with a gap of 6, measured down from the top of the page: row 0
            // spans 0 to -56 and row 1 spans -62 to -118.
            rt.offsetMin = new Vector2(0, -(i + 1) * 62 + 6); rt.offsetMax = new Vector2(0, -i * 62);
            var label = b.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
            label.alignment = TextAnchor.MiddleLeft; label.fontSize = 20; label.resizeTextForBestFit = true; label.resizeTextMinSize = 12; label.resizeTextMaxSize = 20;
            label.rectTransform.Fill(84, 0, 92, 0);
            var icon = CampUi.Icon(b.transform, "Icon", Anchors.Left, new Vector2(30, 0), new Vector2(44, 44));
            icon.sprite = ShopCatalog.Icon(def, def.Image);
            var entry = b.gameObject.AddComponent<StoreSpellEntry>();
            entry.m_offer = o;
            entry.m_shop = this;
            entry.m_cost = HouseStyle.Label(b.transform, "", 18, TextAnchor.MiddleRight, CampUi.Soft, bold: true, name: "Cost");
            entry.m_cost.rectTransform.Place(Anchors.Right, new Vector2(-10, 0), new Vector2(80, 30));
            var sel = UiBuild.Image(b.transform, "Selection", Color.Clear);
            sel.outlineColor = UiTheme.Gold; sel.outlineWidth = 3; sel.cornerRadius = UiTheme.ButtonRadius; sel.raycastTarget = false;
            sel.rectTransform.Fill(-2, -2, -2, -2);
            entry.m_selection = sel.gameObject;
            sel.gameObject.SetActive(false);
            // The variable entry is declared inside the loop, so each button's handler keeps its
            // own entry and not the last one made.
            b.onClick.AddListener(() => SelectSpell(entry));
            m_spells.Add(entry);
            PopulateEntry(entry);
        }
        // The pages share one bottom offset, taken from the fullest tier with at least one row:
        // counts of 4, 2 and 0 give -248 for all three.
        foreach (var l in m_pageLists) if (l != null) l.offsetMin = new Vector2(l.offsetMin.X, -Math.Max(perTier.Max(), 1) * 62);
    }

    private void PopulateEntry(StoreSpellEntry e)
    {
        if (e.m_offer == null || e.m_cost == null) return;
        bool owned = Catalog.Owned(e.m_offer);
        // The same text shows the level of an owned spell and the price of one still for sale,
        // which is why a purchase must call this again.
        if (owned) CampUi.Format(e.m_cost, "SCREEN_SHOP_SPELLS_LEVEL", Catalog.Level(e.m_offer)); else CampUi.Raw(e.m_cost, Catalog.Price(e.m_offer).ToString(System.Globalization.CultureInfo.InvariantCulture));
        e.m_cost.color = owned ? UiTheme.Parchment : CampUi.Soft;
    }

    public void SelectSpell(StoreSpellEntry? item)
    {
        if (item?.SpellDef is not ItemSpellDef spell || item.m_offer == null || m_playerData == null) return;
        // The old highlight goes off before the new one comes on, so choosing the same entry again
        // ends with it lit.
        m_selectedSpell?.m_selection?.SetActive(false);
        m_selectedSpell = item;
        item.m_selection?.SetActive(true);
        int l = m_playerData.spells.GetSpellLevel(spell);
        CampUi.Show(m_descriptionPage, true);
        if (m_titleText != null) CampUi.Term(m_titleText, spell.NameTerm);
        CampUi.Raw(m_descriptionText, GetFormattedDescription(spell, l));
        // There is a fixed number of attribute rows; those for which the spell has no attribute
        // are hidden, so rows from the spell shown before do not linger.
        for (int i = 0; i < m_spellAttributes.Length; i++)
        {
            bool has = spell.GetAttribute(i) != null;
            CampUi.Show(m_spellAttributes[i], has);
            if (has) m_spellAttributes[i].Populate(spell, i);
        }
        var check = Catalog.Check(item.m_offer);
        CampUi.Raw(m_reasonText, check.CanBuy ? "" : check.Reason);
        bool owned = m_playerData.spells.HasSpell(spell);
        // A spell the player does not own and is too low in level for shows the required level in
        // place of the buy button. Owned spells skip this, so upgrades are not held back by it
        // here.
        if (!owned && item.m_offer.RequiredLevel > m_playerData.playerLevel)
        {
            CampUi.Show(m_buyButton, false);
            if (m_requiredLevelText != null) CampUi.Format(m_requiredLevelText, "SCREEN_SHOP_SPELLS_REQUIRED_LEVEL", item.m_offer.RequiredLevel);
            return;
        }
        if (m_requiredLevelText != null) m_requiredLevelText.text = "";
        // Only an owned spell can count as fully upgraded; it loses the buy button, and the price
        // is not written again.
        bool max = owned && m_playerData.spells.IsSpellMaxLevel(spell);
        CampUi.Show(m_buyButton, !max);
        if (!max && m_spellCostText != null) m_spellCostText.text = Catalog.Price(item.m_offer).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_buyButton != null) m_buyButton.interactable = check.CanBuy;
        CampUi.SetLabel(m_buyButton, owned ? "SCREEN_SHOP_UPGRADE" : "SCREEN_SHOP_BUY");
    }

    /// <summary>
    /// Fills the translated description with the spell's attribute values at the given level.
    /// Values lose their sign, so 12 and -0.5 fill {0} and {1} as 12 and 0.5. With no attributes or
    /// more than three, the text is returned unfilled.
    /// </summary>
    public static string GetFormattedDescription(ItemSpellDef spell, int level)
    {
        int n = spell.AttributesCount;
        if (n < 1 || n > 3) return CampUi.T(spell.DescriptionTerm);
        var args = new object[n];
        for (int i = 0; i < n; i++) args[i] = MathF.Abs(spell.GetAttribute(i)!.GetValue(level));
        // A translation with a malformed placeholder, or one asking for {2} when only two values
        // exist, throws FormatException; the plain text is then shown so that the page still
        // opens.
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, CampUi.T(spell.DescriptionTerm), args); }
        catch (FormatException) { return CampUi.T(spell.DescriptionTerm); }
    }

    public void DeselectSpell()
    {
        CampUi.Show(m_descriptionPage, false);
        m_selectedSpell?.m_selection?.SetActive(false);
        m_selectedSpell = null;
    }

    public void Buy()
    {
        var item = m_selectedSpell;
        if (item?.m_offer == null) return;
        var outcome = CampUi.Purchase(item.m_offer);
        if (outcome == PurchaseOutcome.Ignored) return;
        if (outcome == PurchaseOutcome.Bought) PopulateEntry(item);
        // Selecting the entry again recomputes level, price, attributes and button label after a
        // purchase, and shows the current reason after a refusal. The item was held in a local
        // from the start, so the same entry is used throughout.
        SelectSpell(item);
    }

    public void OnSpellSlotPurchased() { foreach (var s in m_spellSlots) s.Populate(); }

    /// <summary>Puts the drag item over the touched spell; starting the drag takes the spell out of the slot holding it.</summary>
    public void ShowSpellDragItem(ItemSpellDef spell, RectTransform parent, UISpellBookSlot? from)
    {
        // The callback looks for the spell by ID when it runs, not when the spell is pressed. A
        // spell dragged from the book page therefore also leaves the slot it was in, and dropping
        // it elsewhere moves it instead of equipping it twice.
        m_spellDragItem?.SetSpell(spell, () =>
        {
            foreach (var s in m_spellSlots)
                if (s.SpellDef?.ID == spell.ID) { s.RemoveSpell(); break; }
        }, parent);
    }

    internal static void Build(Scene scene)
    {
        var screen = SceneRoots.CreateScreen<UIScreen_ShopSpells>(SCENE_NAME, 10);
        var root = screen.transform;
        var panel = CampUi.RightPanel(root, 640);
        CampUi.Title(panel.transform, "SCREEN_SHOP_SPELLS_TITLE");
        screen.m_playerManaText = CampUi.Line(panel.transform, "", -70, UiTheme.SmallSize, Color.Hex("#9FD8FF"), TextAnchor.MiddleRight, bold: true, name: "Mana");

        var tabs = UiBuild.Rect(panel.transform, "Tiers");
        tabs.anchorMin = new Vector2(0, 1); tabs.anchorMax = new Vector2(0.5f, 1); tabs.pivot = new Vector2(0, 1);
        tabs.offsetMin = new Vector2(20, -150); tabs.offsetMax = new Vector2(-6, -100);
        // Each lambda captures its own tier parameter, so the three tabs pass 1, 2 and 3 to
        // SelectTier.
        var tiers = CampUi.TabRow(tabs, Enumerable.Range(1, Tiers).Select(tier =>
            ("SCREEN_SHOP_SPELLS_TIER", (Action)(() => screen.SelectTier(tier)), UiTheme.WoodLight)).ToArray());
        for (int t = 0; t < Tiers; t++)
        {
            screen.m_tierTabs[t] = tiers[t];
            // The tabs are all created with the same term, so the label is written again here with
            // the tier number filled in.
            CampUi.Format(tiers[t].transform.Find("Label")!.gameObject.GetComponent<Text>(), "SCREEN_SHOP_SPELLS_TIER", t + 1);
        }

        // The book's pages (left half), scrolled with the wheel.
        var view = UiBuild.Rect(panel.transform, "Pages");
        view.anchorMin = new Vector2(0, 0); view.anchorMax = new Vector2(0.5f, 1);
        view.offsetMin = new Vector2(20, 200); view.offsetMax = new Vector2(-6, -160);
        view.gameObject.AddComponent<Touchable>();
        view.gameObject.AddComponent<RectMask>();
        var content = UiBuild.Rect(view.transform, "Content");
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.offsetMin = new Vector2(0, -62); content.offsetMax = Vector2.Zero;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content; scroll.horizontal = false;
        for (int t = 0; t < Tiers; t++)
        {
            var page = UiBuild.Rect(content.transform, "Page" + (t + 1));
            page.Fill();
            screen.m_pages[t] = page.gameObject;
            screen.m_pageLists[t] = page;
            // Pages start hidden; the scene's SelectTier switches on the one wanted when the
            // screen opens.
            page.gameObject.SetActive(false);
        }
        screen.m_emptyText = HouseStyle.Label(view.transform, "", UiTheme.SmallSize, TextAnchor.UpperCenter, UiTheme.ParchmentDark, name: "Empty");
        screen.m_emptyText.rectTransform.Fill(8, 12, 8, 0);

        // The description page (right half).
        var desc = UiBuild.Rect(panel.transform, "DescriptionPage");
        desc.anchorMin = new Vector2(0.5f, 0); desc.anchorMax = new Vector2(1, 1);
        desc.offsetMin = new Vector2(6, 200); desc.offsetMax = new Vector2(-20, -100);
        var descBack = UiBuild.Image(desc.transform, "Parchment", UiTheme.Parchment);
        descBack.cornerRadius = 10; descBack.rectTransform.Fill();
        screen.m_descriptionPage = desc.gameObject;
        screen.m_titleText = CampUi.Line(desc.transform, "", -8, 24, UiTheme.Ink, TextAnchor.MiddleCenter, bold: true, name: "SpellName", left: 10, right: 10);
        screen.m_titleText.effect = TextEffect.None;
        screen.m_titleText.horizontalOverflow = HorizontalWrapMode.Overflow; // a long name shrinks to one line
        screen.m_titleText.resizeTextForBestFit = true; screen.m_titleText.resizeTextMinSize = 14; screen.m_titleText.resizeTextMaxSize = 24;
        screen.m_descriptionText = CampUi.Line(desc.transform, "", -46, UiTheme.SmallSize - 2, UiTheme.Ink, TextAnchor.UpperLeft, name: "Description", left: 12, right: 12, height: 80);
        screen.m_descriptionText.effect = TextEffect.None;
        screen.m_descriptionText.resizeTextForBestFit = true; screen.m_descriptionText.resizeTextMinSize = 12; screen.m_descriptionText.resizeTextMaxSize = UiTheme.SmallSize - 2;
        screen.m_spellAttributes = new[] { UISpellAttribute.Build(desc, "Attribute1", -130), UISpellAttribute.Build(desc, "Attribute2", -170), UISpellAttribute.Build(desc, "Attribute3", -210) };
        // Recolours the rows for the light parchment behind them, telling the upgrade texts apart
        // by object name: "Next" and "Arrow" turn green and the others ink. Renaming those objects
        // would lose the green.
        foreach (var a in screen.m_spellAttributes)
            foreach (var t in a.gameObject.GetComponentsInChildren<Text>()) { t.color = t.name == "Next" || t.name == "Arrow" ? Color.Hex("#2F6A2A") : UiTheme.Ink; t.effect = TextEffect.None; }
        screen.m_requiredLevelText = HouseStyle.Label(desc.transform, "", UiTheme.SmallSize, TextAnchor.MiddleCenter, UiTheme.ButtonRed, bold: true, name: "RequiredLevel");
        screen.m_requiredLevelText.rectTransform.Place(Anchors.Bottom, new Vector2(0, 70), new Vector2(280, 30));
        screen.m_reasonText = HouseStyle.Label(desc.transform, "", UiTheme.SmallSize - 2, TextAnchor.MiddleCenter, UiTheme.ButtonRed, bold: true, name: "Reason");
        screen.m_reasonText.rectTransform.Place(Anchors.Bottom, new Vector2(0, 70), new Vector2(280, 30));
        screen.m_spellCostText = HouseStyle.Label(desc.transform, "", 22, TextAnchor.MiddleLeft, Color.Hex("#9C6A10"), bold: true, name: "Cost");
        screen.m_spellCostText.rectTransform.Place(Anchors.BottomLeft, new Vector2(14, 18), new Vector2(90, 40));
        screen.m_buyButton = CampUi.Button(desc.transform, "SCREEN_SHOP_BUY", screen.Buy, Anchors.BottomRight, new Vector2(-10, 12), new Vector2(150, 52), UiTheme.ButtonGreen, name: "Buy");

        // The four slots along the bottom.
        var slotsLabel = HouseStyle.Label(panel.transform, "", UiTheme.SmallSize, TextAnchor.MiddleLeft, UiTheme.Gold, bold: true, name: "SlotsLabel").Localise("SCREEN_SHOP_SPELLS_SLOTS");
        slotsLabel.rectTransform.Place(Anchors.BottomLeft, new Vector2(20, 164), new Vector2(600, 28));
        var slotOffers = Catalog.Offers(ShopKind.SpellSlots);
        var slots = new List<UISpellBookSlot>();
        for (int i = 0; i < GameDataSpells.SPELL_SLOTS; i++)
        {
            var b = HouseStyle.Button(panel.transform, "", null, UiTheme.WoodDark, "Slot" + (i + 1));
            b.GetComponent<RectTransform>()!.Place(Anchors.BottomLeft, new Vector2(20 + i * 112, 86), new Vector2(100, 76));
            var slot = b.gameObject.AddComponent<UISpellBookSlot>();
            slot.m_uniqueSlotIndex = i;
            // Offers are matched to slots by position when the screen is built. A slot beyond the
            // end of the list gets null, so Populate leaves it alone and clicks on it do nothing.
            slot.m_offer = i < slotOffers.Count ? slotOffers[i] : null;
            slot.m_spellsShop = screen;
            slot.m_buttonCliker = b;
            b.onClick.AddListener(slot.OnSlotClicked);
            // Three bands inside the gold edge that never cross: the lock word, the icon, the price.
            slot.m_image = CampUi.Icon(b.transform, "Image", Anchors.Center, Vector2.Zero, new Vector2(36, 36));
            var lockIcon = HouseStyle.Label(b.transform, "", 14, TextAnchor.MiddleCenter, CampUi.Bad, name: "Lock");
            CampUi.Term(lockIcon, "SCREEN_SHOP_SPELLS_SLOT_LOCK");
            lockIcon.resizeTextForBestFit = true; lockIcon.resizeTextMinSize = 10; lockIcon.resizeTextMaxSize = 14;
            // In the button's height of 76, the lock word takes 4 to 20 from the top, the centred
            // icon 20 to 56 and the price 56 to 73; changing one size means moving the others.
            lockIcon.rectTransform.Fill(6, 4, 6, 56);
            slot.m_lock = lockIcon.gameObject;
            var cost = HouseStyle.Label(b.transform, "", 15, TextAnchor.MiddleCenter, CampUi.Soft, bold: true, name: "Cost");
            cost.rectTransform.Fill(4, 56, 4, 3);
            slot.m_costText = cost;
            slot.m_costPanel = cost.gameObject;
            b.gameObject.AddComponent<DropHandler>().m_onDropped.Add(slot.OnDropped);
            slots.Add(slot);
        }
        screen.m_spellSlots = slots.ToArray();

        // The drag item, above everything.
        var drag = UiBuild.Rect(root, "SpellDragItem");
        drag.Place(Anchors.TopLeft, Vector2.Zero, new Vector2(64, 64), pivot: new Vector2(0.5f, 0.5f));
        var group = drag.gameObject.AddComponent<CanvasGroup>();
        // Lets the pointer reach what lies under the dragged icon; otherwise the icon itself would
        // catch the drop and the slot below would not get it.
        group.blocksRaycasts = false;
        var dragImage = CampUi.Icon(drag.transform, "Image", Anchors.Center, Vector2.Zero, new Vector2(64, 64));
        dragImage.raycastTarget = true;
        var dragItem = drag.gameObject.AddComponent<UISpellDragItem>();
        dragItem.m_canvas = screen.Canvas;
        dragItem.m_image = dragImage;
        dragItem.m_content = dragImage.gameObject;
        dragItem.m_parentForDragging = root.gameObject.GetComponent<RectTransform>();
        dragImage.gameObject.SetActive(false);
        screen.m_spellDragItem = dragItem;

        CampUi.Back(panel.transform, screen.Close);
        ScreenAnimations.AddFadeSlide(screen, panel, new Vector2(40, 0));
    }
}
