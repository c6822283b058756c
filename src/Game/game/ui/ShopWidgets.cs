/*
 * Draws the shop's attribute rows and the spell icon dragged out of the spell book.
 * UIItemAttribute.Build lays out the common row; the weapon and spell builders call it, add their
 * own component to the same object, take over its texts and arrow, and disable the item component.
 * Each Populate writes the current value and shows the arrow and next value if there is an upgrade
 * to preview. For a drag, SetSpell loads the icon and places it, OnBeginDrag publishes it through
 * a static field, and Reset clears that field and hides the icon.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ;
using TQ.UI;

/// <summary>A value row with an upgrade preview: title, the value now, an arrow and the value after the upgrade.</summary>
public sealed class UIItemAttribute : Component
{
    internal Text? m_titleText, m_currentValueText, m_nextValueText;
    internal GameObject? m_upgradeArrow;

    public string CurrentText => m_currentValueText?.text ?? "";
    /// <summary>
    /// Reads as empty while the next value is hidden, because Populate writes that text even when
    /// there is no upgrade to show.
    /// </summary>
    public string NextText => m_nextValueText is { } t && t.gameObject.activeSelf ? t.text : "";

    public void Populate(float currentValue, float nextValue, bool hasUpgrade) => Populate("", currentValue, nextValue, false, hasUpgrade);

    public void Populate(string title, float currentValue, float nextValue, bool isValuePercentage, bool hasUpgrade)
    {
        // The title is optional: the short overload passes an empty one, which hides the title
        // text and leaves the value cells where they are.
        if (m_titleText != null)
        {
            CampUi.Show(m_titleText, title.Length > 0);
            CampUi.Raw(m_titleText, title);
        }
        CampUi.Raw(m_currentValueText, Format(currentValue, isValuePercentage));
        CampUi.Raw(m_nextValueText, Format(nextValue, isValuePercentage));
        CampUi.Show(m_nextValueText, hasUpgrade);
        CampUi.Show(m_upgradeArrow, hasUpgrade);
    }

    /// <summary>
    /// The percent flag only appends the sign. The value is not scaled here, so fifteen percent has
    /// to arrive as 15, not as 0.15.
    /// </summary>
    internal static string Format(float v, bool percent) => percent ? CampUi.Number(v) + "%" : CampUi.Number(v);

    /// <summary>A row: title on the left, then current → next on the right.</summary>
    internal static UIItemAttribute Build(RectTransform parent, string name, float y, float height = 40)
    {
        var row = UiBuild.Rect(parent.transform, name);
        row.anchorMin = new Vector2(0, 1); row.anchorMax = new Vector2(1, 1); row.pivot = new Vector2(0.5f, 1);
        // The row hangs from the parent's top edge, with y as its upper side and 24 units kept
        // free left and right. With y = -50 and height 40 it spans -90 to -50.
        row.offsetMin = new Vector2(24, y - height); row.offsetMax = new Vector2(-24, y);
        var a = row.gameObject.AddComponent<UIItemAttribute>();
        a.m_titleText = Cell(row, "Title", 0f, 0.5f, UiTheme.Parchment, TextAnchor.MiddleLeft, false);
        a.m_currentValueText = Cell(row, "Current", 0.5f, 0.7f, UiTheme.TextLight, TextAnchor.MiddleRight, true);
        var arrow = Cell(row, "Arrow", 0.7f, 0.8f, CampUi.Good, TextAnchor.MiddleCenter, true);
        arrow.text = "→";
        a.m_upgradeArrow = arrow.gameObject;
        a.m_nextValueText = Cell(row, "Next", 0.8f, 1f, CampUi.Good, TextAnchor.MiddleLeft, true);
        return a;
    }

    /// <summary>
    /// Makes one text that covers the share of the row between x0 and x1. The zero offsets tie it
    /// to its anchors, so cells keep their proportions at any row width: 0.5 to 0.7 of a row 400
    /// wide is 200 to 280. Long text shrinks to size 14 at the least.
    /// </summary>
    internal static Text Cell(RectTransform row, string name, float x0, float x1, Color color, TextAnchor align, bool bold)
    {
        var t = HouseStyle.Label(row.transform, "", UiTheme.BodySize, align, color, bold, name);
        t.rectTransform.anchorMin = new Vector2(x0, 0);
        t.rectTransform.anchorMax = new Vector2(x1, 1);
        t.rectTransform.offsetMin = Vector2.Zero;
        t.rectTransform.offsetMax = Vector2.Zero;
        t.resizeTextForBestFit = true; t.resizeTextMinSize = 14; t.resizeTextMaxSize = UiTheme.BodySize;
        t.effect = TextEffect.Shadow;
        t.raycastTarget = false;
        return t;
    }
}

/// <summary>A bow's special effect: "+ Health:" and the value at its level, with the next level's when it can be upgraded.</summary>
public sealed class UIWeaponAttribute : Component
{
    internal Text? m_nameText, m_currentValueText, m_nextValueText;
    internal GameObject? m_upgradeArrow;

    public string NameText => m_nameText?.text ?? "";
    public string CurrentText => m_currentValueText?.text ?? "";
    public bool ShowsNext => m_nextValueText != null && m_nextValueText.gameObject.activeSelf;

    public void Populate(ItemWeaponDef.WeaponEffect weaponEffect, ItemWeaponDef weaponDef)
    {
        var inv = GameDataMain.PlayerData?.inventory;
        // Missing player data counts as level 0. The current value is then read at level 1, so the
        // row shows what the first level gives instead of asking for level 0.
        int n = inv?.GetWeaponLevel(weaponDef) ?? 0;
        CampUi.Raw(m_nameText, LocalisationManager.Format("SCREEN_SHOP_WEAPONS_EFFECT_FORMAT", weaponEffect.GetEffectName()));
        bool pct = weaponEffect.IsValueInPercentage;
        CampUi.Raw(m_currentValueText, UIItemAttribute.Format(weaponEffect.GetValue(Math.Max(n, 1)), pct));
        // A preview needs an owned weapon below its highest level. This is tested before
        // GetValue(n + 1), so no value past the last level is requested; at level 3 the row shows
        // levels 3 and 4.
        bool next = inv != null && inv.HasWeapon(weaponDef) && !inv.IsWeaponMaxLevel(weaponDef);
        if (next) CampUi.Raw(m_nextValueText, UIItemAttribute.Format(weaponEffect.GetValue(n + 1), pct));
        CampUi.Show(m_nextValueText, next);
        CampUi.Show(m_upgradeArrow, next);
    }

    internal static UIWeaponAttribute Build(RectTransform parent, string name, float y)
    {
        var item = UIItemAttribute.Build(parent, name, y);
        var w = item.gameObject.AddComponent<UIWeaponAttribute>();
        w.m_nameText = item.m_titleText;
        w.m_currentValueText = item.m_currentValueText;
        w.m_nextValueText = item.m_nextValueText;
        w.m_upgradeArrow = item.m_upgradeArrow;
        // Both components now point at the same texts. The item component stays on the object but
        // is disabled, and this one fills the row.
        item.enabled = false;
        return w;
    }
}

/// <summary>A spell's attribute with its icon: the value at the owned level and, when it grows, the next one.</summary>
public sealed class UISpellAttribute : Component
{
    internal Text? m_currentValueText, m_nextValueText;
    internal GameObject? m_upgradeArrow, m_imageGroup;
    internal Image? m_image;

    public string CurrentText => m_currentValueText?.text ?? "";
    public bool ShowsNext => m_nextValueText != null && m_nextValueText.gameObject.activeSelf;

    public void Populate(ItemSpellDef spellDef, int attributeIndex)
    {
        var spells = GameDataMain.PlayerData?.spells;
        int l = spells?.GetSpellLevel(spellDef) ?? 0;
        var attr = spellDef.GetAttribute(attributeIndex);
        // An index without an attribute leaves the row showing what it showed before.
        if (attr == null) return;
        if (attr.Image.Length > 0 && m_image != null)
        {
            m_image.sprite = ShopCatalog.Icon(spellDef, attr.Image);
            CampUi.Show(m_imageGroup, true);
        }
        else CampUi.Show(m_imageGroup, false);
        CampUi.Raw(m_currentValueText, GetFormattedValue(attr, attr.GetValue(Math.Max(l, 1))));
        bool owned = spells != null && spells.HasSpell(spellDef);
        // Besides ownership and level, the attribute itself has to grow: with an UpgradeValue of 0
        // both values would be equal, so no arrow is shown.
        bool next = owned && !spells!.IsSpellMaxLevel(spellDef) && attr.UpgradeValue != 0;
        if (next) CampUi.Raw(m_nextValueText, GetFormattedValue(attr, attr.GetValue(l + 1)));
        CampUi.Show(m_nextValueText, next);
        CampUi.Show(m_upgradeArrow, next);
    }

    /// <summary>
    /// Formats by attribute type. Factor and unlisted types drop the sign, so a factor of -20 in
    /// percent reads "20%", while damage, radius and duration keep theirs. Duration gets an "s".
    /// </summary>
    public static string GetFormattedValue(ItemAttribute spellAttribute, float value) => spellAttribute.AttributeType switch
    {
        ItemAttribute.EType.Damage => spellAttribute.IsValueInPercentage ? CampUi.Number(value) + "%" : CampUi.Number(value),
        ItemAttribute.EType.Radius => CampUi.Number(value),
        ItemAttribute.EType.Duration => CampUi.Number(value) + "s",
        ItemAttribute.EType.Factor => spellAttribute.IsValueInPercentage ? CampUi.Number(MathF.Abs(value)) + "%" : CampUi.Number(MathF.Abs(value)),
        _ => CampUi.Number(MathF.Abs(value)),
    };

    internal static UISpellAttribute Build(RectTransform parent, string name, float y)
    {
        var item = UIItemAttribute.Build(parent, name, y);
        var s = item.gameObject.AddComponent<UISpellAttribute>();
        s.m_currentValueText = item.m_currentValueText;
        s.m_nextValueText = item.m_nextValueText;
        s.m_upgradeArrow = item.m_upgradeArrow;
        s.m_image = CampUi.Icon(item.transform, "Icon", Anchors.Left, new Vector2(18, 0), new Vector2(34, 34));
        // The icon's own object serves as the group, so hiding the group hides just the icon.
        s.m_imageGroup = s.m_image.gameObject;
        // The icon sits at the left end of the row, where the title would be, so the title is
        // switched off.
        item.m_titleText?.gameObject.SetActive(false);
        item.enabled = false;
        return s;
    }
}

/// <summary>
/// The spell icon that follows the pointer from the spell book to a slot. The drag's start runs the
/// given action once (it takes the spell out of the slot it was in); a slot under the pointer at the end
/// receives the drop.
/// </summary>
public sealed class UISpellDragItem : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    internal Canvas? m_canvas;
    internal Image? m_image;
    internal GameObject? m_content;
    internal RectTransform? m_parentForDragging;
    internal RectTransform? m_cachedTransform;
    internal ItemSpellDef? m_spellDef;
    internal CanvasGroup? m_canvasGroup;
    private Action? m_onSpellDragBegin;
    /// <summary>
    /// The icon being dragged, shared by all instances so that a drop target can find it without a
    /// reference. It is set when the drag begins, not in SetSpell.
    /// </summary>
    private static UISpellDragItem? s_draggedSpell;

    public RectTransform? CachedTransform => m_cachedTransform;
    public ItemSpellDef? SpellDef => m_spellDef;
    public static UISpellDragItem? DraggedSpell => s_draggedSpell;

    protected override void Awake()
    {
        m_cachedTransform = GetComponent<RectTransform>();
        m_canvasGroup = GetComponent<CanvasGroup>();
    }

    /// <summary>
    /// Loads the icon with a spell and centres it on the touched object. The callback is stored for
    /// OnBeginDrag and may be null.
    /// </summary>
    public void SetSpell(ItemSpellDef spell, Action? onSpellDragBegin, RectTransform over)
    {
        m_onSpellDragBegin = onSpellDragBegin;
        m_spellDef = spell;
        if (m_image != null) m_image.sprite = ShopCatalog.Icon(spell, spell.Image);
        CampUi.Show(m_content, true);
        // The icon has to catch the pointer until the drag starts. OnBeginDrag turns this off
        // again so that the slot underneath can be hit.
        if (m_canvasGroup != null) m_canvasGroup.blocksRaycasts = true;
        if (m_cachedTransform != null)
        {
            // Over the touched object, so the press that started there becomes this item's drag.
            var r = over.screenRect;
            PlaceAtScreen(r.center);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (m_spellDef == null) return;
        if (m_canvasGroup != null) m_canvasGroup.blocksRaycasts = false;
        s_draggedSpell = this;
        var begin = m_onSpellDragBegin;
        // The callback is cleared before it runs, so it cannot run twice, and one that it sets
        // itself through SetSpell is not wiped afterwards.
        m_onSpellDragBegin = null;
        begin?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        // After a Reset in the middle of a drag there is no spell, and further pointer moves are
        // ignored.
        if (m_spellDef != null) PlaceAtScreen(eventData.position);
    }

    public void OnEndDrag(PointerEventData eventData) => Reset();

    /// <summary>
    /// Ends the drag and empties the icon. SpellDef is null afterwards, so whoever takes the drop
    /// must read it before this runs.
    /// </summary>
    public void Reset()
    {
        if (m_canvasGroup != null) m_canvasGroup.blocksRaycasts = false;
        CampUi.Show(m_content, false);
        m_spellDef = null;
        m_onSpellDragBegin = null;
        // Only the icon that owns the drag clears the shared field, so resetting another one does
        // not cancel it.
        if (s_draggedSpell == this) s_draggedSpell = null;
    }

    /// <summary>
    /// Converts screen pixels to canvas units measured from the parent's top-left corner. Y is
    /// negated because screen y grows downwards and anchored y upwards: (600, 300) at scale 1.5
    /// becomes (400, -200).
    /// </summary>
    private void PlaceAtScreen(Vector2 screen)
    {
        if (m_cachedTransform == null) return;
        float scale = m_canvas != null ? m_canvas.scaleFactor : 1f;
        m_cachedTransform.anchorMin = m_cachedTransform.anchorMax = new Vector2(0, 1);
        m_cachedTransform.anchoredPosition = new Vector2(screen.X / scale, -screen.Y / scale);
    }

    internal static void ResetStatics() => s_draggedSpell = null;
}
