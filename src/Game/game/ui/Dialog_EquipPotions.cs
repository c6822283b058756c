/*
 * Lets the player fill the battle potion slots from the owned potions, writing each choice
 * straight into the inventory. Build creates the dialog with its fixed slots; each OnShowStart
 * throws away the old entries, resets the slots and makes new entries from the inventory, putting
 * those already equipped back into their slots. A touch goes from the entry's ToggleEquip to the
 * slot's Fill or Empty, which updates the inventory. Entry and slot point at each other, so a
 * change must go through EquipInto or Empty to keep both sides and the inventory in step.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ.SceneManager;
using TQ.UI;

/// <summary>
/// The potion choice before a day ("s_dialog_equip_potions", from player level 3): the owned potions as
/// entries, the three battle potion slots above them. Touching an entry puts it in the first free slot,
/// or takes it out of its slot; the inventory's potion slots follow at once. Closing starts the day.
/// </summary>
public sealed class Dialog_EquipPotions : GameDialog
{
    public const string SCENE_NAME = "s_dialog_equip_potions";
    /// <summary>
    /// Inclusive: a player at level 3 gets the dialog, one at level 2 does not.
    /// </summary>
    public const int FROM_LEVEL = 3;

    internal Text? m_potionTitleText, m_potionDescriptionText;
    internal RectTransform? m_ownedPotionsGrid;
    /// <summary>
    /// Empty until Build assigns the slots, so a loop over it before then does nothing.
    /// </summary>
    internal UIEquipPotionSlot[] m_potionSlots = System.Array.Empty<UIEquipPotionSlot>();
    internal readonly List<UIEquipPotionItem> m_ownedPotionsList = new();
    internal Button? m_startButton;
    internal Text? m_emptyText;

    public static Dialog_EquipPotions? Current { get; private set; }
    public IReadOnlyList<UIEquipPotionItem> Entries => m_ownedPotionsList;
    public IReadOnlyList<UIEquipPotionSlot> Slots => m_potionSlots;
    public Button? StartButton => m_startButton;
    public string ShownTitle => m_potionTitleText?.text ?? "";

    /// <summary>Whether the day begins with this dialog.</summary>
    public static bool OpensBeforeDay(GameDataPlayer? player) => player != null && player.playerLevel >= FROM_LEVEL && Scenes.IsRegistered(SCENE_NAME);

    protected override void Awake() { base.Awake(); Current = this; }
    protected override void OnDestroy() { base.OnDestroy(); if (Current == this) Current = null; }

    /// <summary>
    /// The order matters: old entries go first, then the slots are reset and given the inventory,
    /// and only then are entries made, because EquipInto fills slots that Enable would otherwise
    /// wipe.
    /// </summary>
    public override void OnShowStart()
    {
        base.OnShowStart();
        Clear();
        var inventory = GameDataMain.PlayerData?.inventory;
        foreach (var slot in m_potionSlots) slot.Enable(this, inventory);
        if (inventory != null)
        {
            foreach (var def in inventory.potionDefs)
            {
                var item = inventory.GetPotionItem(def.ID);
                // Potions with no item or none left get no entry. OwnedCount must apply the same
                // test, or the row would be off centre.
                if (item == null || item.Quantity <= 0) continue;
                // The list's count before the add serves as the new entry's index, so entries run
                // 0, 1, 2 in the order of potionDefs.
                var entry = UIEquipPotionItem.Create(this, m_ownedPotionsGrid!, m_ownedPotionsList.Count, OwnedCount(inventory), item);
                m_ownedPotionsList.Add(entry);
                // Finds the slot the inventory already has this potion in. EquipInto stores it
                // there again under the same index, and the search stops at the first match
                // because an entry remembers one slot.
                for (int s = 0; s < m_potionSlots.Length; s++)
                {
                    var equipped = inventory.GetEquippedPotion(m_potionSlots[s].m_uniqueSlotIndex);
                    if (equipped?.ItemDef != null && equipped.ItemDef.ID == def.ID) { entry.EquipInto(m_potionSlots[s]); break; }
                }
            }
        }
        // Also shown when there is no inventory, since the list is empty then too.
        m_emptyText?.gameObject.SetActive(m_ownedPotionsList.Count == 0);
        if (m_potionTitleText != null) LocalisedText.Of(m_potionTitleText).SetRaw("");
        if (m_potionDescriptionText != null) LocalisedText.Of(m_potionDescriptionText).SetRaw("");
    }

    /// <summary>
    /// Counted ahead of the entries because each one needs the final total to work out its place in
    /// the centred row.
    /// </summary>
    private static int OwnedCount(GameDataInventory inventory)
    {
        int n = 0;
        foreach (var def in inventory.potionDefs) if (inventory.GetPotionItem(def.ID) is { Quantity: > 0 }) n++;
        return n;
    }

    public override void OnHideComplete()
    {
        base.OnHideComplete();
        Clear();
    }

    /// <summary>
    /// Runs on hiding and again on showing, so it must cope with an empty list and with roots
    /// already destroyed. Slots are left alone here; Enable drops their links to the old entries.
    /// </summary>
    private void Clear()
    {
        foreach (var e in m_ownedPotionsList) if (!e.Root.isDestroyed) GameObject.Destroy(e.Root);
        m_ownedPotionsList.Clear();
    }

    /// <summary>
    /// Called by entries and slots alike. A null definition leaves the previous description on
    /// show.
    /// </summary>
    public void DisplayPotionDescription(ItemDef? def)
    {
        if (def == null) return;
        if (m_potionTitleText != null) m_potionTitleText.Localise(def.NameTerm);
        if (m_potionDescriptionText != null) m_potionDescriptionText.Localise(def.DescriptionTerm);
    }

    /// <summary>The first slot not holding a potion, or null when all are full.</summary>
    public UIEquipPotionSlot? GetFreeSlot()
    {
        // Goes by array order: with slots 0 and 2 taken the result is slot 1, and once slot 0 is
        // emptied it comes first again.
        foreach (var s in m_potionSlots) if (!s.Populated) return s;
        return null;
    }

    /// <summary>
    /// OpensBeforeDay is false until this has run, whatever the player's level.
    /// </summary>
    public static void Register() => Scenes.Register(SCENE_NAME, _ => Build());

    public static Dialog_EquipPotions Build()
    {
        var d = SceneRoots.CreateScreen<Dialog_EquipPotions>(SCENE_NAME, 40);
        var size = new Vector2(720, 560);
        var panel = DialogLook.Panel(d, size);
        DialogLook.Title(panel, "DIALOG_EQUIP_POTIONS_TITLE", size.X);
        DialogLook.Line(panel, "SlotsLabel", new Vector2(0, -84), new Vector2(640, 30), 22, UiTheme.ParchmentDark, bold: true).Localise("DIALOG_EQUIP_POTIONS_SLOTS");
        var slots = new UIEquipPotionSlot[GameDataInventory.POTION_SLOTS];
        // Centres exactly three slots, at x = -110, 0 and 110; frames 96 wide leave gaps of 14.
        // Another POTION_SLOTS value needs another offset than i - 1.
        for (int i = 0; i < slots.Length; i++) slots[i] = UIEquipPotionSlot.Create(d, panel, i, new Vector2((i - 1) * 110, -118));
        d.m_potionSlots = slots;
        DialogLook.Line(panel, "OwnedLabel", new Vector2(0, -226), new Vector2(640, 30), 22, UiTheme.ParchmentDark, bold: true).Localise("DIALOG_EQUIP_POTIONS_OWNED");
        var grid = UiBuild.Rect(panel.transform, "OwnedPotions");
        grid.Place(Anchors.Top, new Vector2(0, -258), new Vector2(640, 92));
        d.m_ownedPotionsGrid = grid;
        // A child of the grid but not in the entry list, so Clear leaves it in place and
        // OnShowStart only toggles it.
        d.m_emptyText = DialogLook.Line(grid, "None", Vector2.Zero, new Vector2(640, 40), 22, UiTheme.Parchment, anchors: Anchors.Center).Localise("DIALOG_EQUIP_POTIONS_NONE");
        d.m_potionTitleText = DialogLook.Line(panel, "PotionTitle", new Vector2(0, -360), new Vector2(640, 34), 26, UiTheme.Gold, bold: true);
        var desc = HouseStyle.Label(panel.transform, "", UiTheme.BodySize, TextAnchor.UpperCenter, UiTheme.Parchment, name: "PotionDescription");
        desc.rectTransform.Place(Anchors.Top, new Vector2(0, -398), new Vector2(640, 64));
        desc.resizeTextForBestFit = true;
        desc.resizeTextMinSize = 14;
        desc.resizeTextMaxSize = UiTheme.BodySize;
        d.m_potionDescriptionText = desc;
        d.m_startButton = DialogLook.Button(panel, "DIALOG_EQUIP_POTIONS_START", () => d.Close(), UiTheme.ButtonGreen, "Start", new Vector2(0, 20), new Vector2(280, 62), Anchors.Bottom);
        // With the pivot on the lower edge, the offset of 20 is measured from the button's bottom.
        d.m_startButton.GetComponent<RectTransform>()!.pivot = Anchors.Bottom;
        ScreenAnimations.AddFadeSlide(d, panel);
        return d;
    }
}

/// <summary>One owned potion in the equip-potions dialog: its picture, quantity, and a mark while it is in a slot.</summary>
public sealed class UIEquipPotionItem
{
    internal Image m_image = null!;
    internal Text m_quantity = null!;
    internal GameObject m_selection = null!;
    internal InventoryItem m_inventoryItem = null!;
    internal Dialog_EquipPotions m_dialog = null!;
    /// <summary>
    /// Null while the potion is in no slot; otherwise that slot's m_potionItem is this entry.
    /// </summary>
    internal UIEquipPotionSlot? m_slot;

    public GameObject Root { get; private set; } = null!;
    public InventoryItem InventoryItem => m_inventoryItem;
    public UIEquipPotionSlot? Slot => m_slot;
    public bool Selected => m_selection.activeSelf;
    public Button Button { get; private set; } = null!;

    /// <summary>
    /// Places the entry by its index and the row's total: three entries sit at x = -104, 0 and 104,
    /// two at -52 and 52.
    /// </summary>
    internal static UIEquipPotionItem Create(Dialog_EquipPotions dialog, RectTransform grid, int index, int count, InventoryItem item)
    {
        var e = new UIEquipPotionItem { m_dialog = dialog, m_inventoryItem = item };
        var root = UiBuild.Image(grid.transform, "Potion" + index, UiTheme.WoodDark);
        root.cornerRadius = 14;
        root.outlineColor = UiTheme.GoldDim;
        root.outlineWidth = 2;
        // The row is centred under the slots.
        root.rectTransform.Place(Anchors.Center, new Vector2((index - (count - 1) / 2f) * 104, 0), new Vector2(90, 90));
        e.Root = root.gameObject;
        e.Button = root.gameObject.AddComponent<Button>();
        e.Button.onClick.AddListener(e.ToggleEquip);
        var selection = UiBuild.Image(root.transform, "Selection", new Color(0.3f, 0.75f, 0.3f, 0.35f));
        selection.cornerRadius = 14;
        selection.outlineColor = Color.Hex("#7CC05A");
        selection.outlineWidth = 2;
        // The mark covers the whole entry, so it must let touches through to the button below.
        selection.raycastTarget = false;
        selection.rectTransform.Fill();
        e.m_selection = selection.gameObject;
        var image = item.ItemDef is ItemPotionDef p ? p.Image : "";
        e.m_image = PotionDisc(root.transform, image, 56);
        e.m_quantity = DialogLook.Line(root.transform, "Quantity", new Vector2(-6, 4), new Vector2(50, 26), 20, UiTheme.TextLight, bold: true, anchor: TextAnchor.LowerRight, anchors: Anchors.BottomRight);
        e.m_quantity.rectTransform.pivot = Anchors.BottomRight;
        // Comes last because it writes to the quantity text and the mark created above.
        e.SetPotion();
        return e;
    }

    /// <summary>
    /// Shared by entries and slots. Half the size as corner radius makes a circle, and the glyph
    /// scales with it: size 56 gives radius 28 and a text size of 30 (30.8 cut down).
    /// </summary>
    internal static Image PotionDisc(Transform parent, string image, float size)
    {
        var disc = UiBuild.Image(parent, "Image", PotionIcons.ColorOf(image));
        disc.cornerRadius = size / 2;
        disc.raycastTarget = false;
        disc.rectTransform.Place(Anchors.Center, new Vector2(0, 6), new Vector2(size, size));
        var glyph = DialogLook.Line(disc.transform, "Glyph", Vector2.Zero, new Vector2(size, size - 8), (int)(size * 0.55f), UiTheme.Ink, bold: true, anchors: Anchors.Center);
        glyph.effect = TextEffect.None;
        LocalisedText.Of(glyph).SetRaw(PotionIcons.GlyphOf(image));
        return disc;
    }

    private void SetPotion()
    {
        LocalisedText.Of(m_quantity).SetRaw(m_inventoryItem.Quantity.ToString());
        m_selection.SetActive(false);
    }

    /// <summary>Touching the entry: its description, then into the first free slot, or out of its slot.</summary>
    public void ToggleEquip()
    {
        m_dialog.DisplayPotionDescription(m_inventoryItem.ItemDef);
        if (m_slot == null)
        {
            // With every slot full, the touch only changes the description.
            var free = m_dialog.GetFreeSlot();
            if (free != null) EquipInto(free);
        }
        else m_slot.Empty();
    }

    /// <summary>
    /// Expects an entry in no slot and a free slot: neither this nor Fill releases an earlier
    /// partner.
    /// </summary>
    internal void EquipInto(UIEquipPotionSlot slot)
    {
        m_slot = slot;
        m_selection.SetActive(true);
        slot.Fill(this);
    }

    /// <summary>
    /// The entry's half of a release, called by the slot's Empty; it does not touch the slot or the
    /// inventory.
    /// </summary>
    internal void Unmark()
    {
        m_slot = null;
        m_selection.SetActive(false);
    }
}

/// <summary>One battle potion slot in the equip-potions dialog; it stores its potion in the inventory's slot of the same index.</summary>
public sealed class UIEquipPotionSlot
{
    /// <summary>
    /// Serves as the inventory's slot index and as the offset from Potion1 that picks the key
    /// shown.
    /// </summary>
    internal int m_uniqueSlotIndex;
    internal Dialog_EquipPotions m_dialog = null!;
    internal RectTransform m_root = null!;
    internal GameObject m_content = null!;
    internal Text m_quantity = null!;
    internal Image? m_image;
    internal UIEquipPotionItem? m_potionItem;
    /// <summary>
    /// When null, choices still show in the dialog but are stored nowhere.
    /// </summary>
    internal GameDataInventory? m_inventory;

    public bool Populated => m_potionItem != null;
    public UIEquipPotionItem? PotionItem => m_potionItem;
    public int SlotIndex => m_uniqueSlotIndex;
    public Button Button { get; private set; } = null!;

    internal static UIEquipPotionSlot Create(Dialog_EquipPotions dialog, RectTransform panel, int index, Vector2 at)
    {
        var s = new UIEquipPotionSlot { m_dialog = dialog, m_uniqueSlotIndex = index };
        var frame = UiBuild.Image(panel.transform, "Slot" + index, UiTheme.WoodDark);
        frame.cornerRadius = 16;
        frame.outlineColor = UiTheme.Gold;
        frame.outlineWidth = 2;
        frame.rectTransform.Place(Anchors.Top, at, new Vector2(96, 96));
        s.m_root = frame.rectTransform;
        s.Button = frame.gameObject.AddComponent<Button>();
        // Touching a slot only describes its potion; taking it out is done through the entry.
        s.Button.onClick.AddListener(s.DisplayPotionDescription);
        var key = DialogLook.Line(frame.transform, "Key", new Vector2(8, -4), new Vector2(30, 24), 18, UiTheme.GoldDim, bold: true, anchor: TextAnchor.UpperLeft, anchors: Anchors.TopLeft);
        key.rectTransform.pivot = Anchors.TopLeft;
        // Relies on the potion actions following Potion1 in slot order. The name is read once,
        // when the slot is created.
        LocalisedText.Of(key).SetRaw(KeyBindings.NameOf(KeyBindings.KeyOf(BattleAction.Potion1 + index)));
        var content = UiBuild.Rect(frame.transform, "Content");
        content.Fill();
        s.m_content = content.gameObject;
        s.m_quantity = DialogLook.Line(content, "Quantity", new Vector2(-6, 4), new Vector2(50, 26), 20, UiTheme.TextLight, bold: true, anchor: TextAnchor.LowerRight, anchors: Anchors.BottomRight);
        s.m_quantity.rectTransform.pivot = Anchors.BottomRight;
        s.m_content.SetActive(false);
        return s;
    }

    /// <summary>Shown again: empty until the dialog fills it.</summary>
    internal void Enable(Dialog_EquipPotions dialog, GameDataInventory? inventory)
    {
        // Resets the display only. The inventory's slot is not cleared, because OnShowStart reads
        // it next to restore the choice.
        m_dialog = dialog;
        m_inventory = inventory;
        m_potionItem = null;
        m_content.SetActive(false);
    }

    internal void Fill(UIEquipPotionItem item)
    {
        m_potionItem = item;
        // The picture is rebuilt for each potion, so the last one is removed first or discs would
        // pile up in the content.
        if (m_image != null && !m_image.isDestroyed) GameObject.Destroy(m_image.gameObject);
        var image = item.InventoryItem.ItemDef is ItemPotionDef p ? p.Image : "";
        m_image = UIEquipPotionItem.PotionDisc(m_content.transform, image, 56);
        LocalisedText.Of(m_quantity).SetRaw(item.InventoryItem.Quantity.ToString());
        // The new disc was added after the quantity, so the number is moved back to the end to be
        // drawn over it.
        m_quantity.transform.SetAsLastSibling();
        m_content.SetActive(true);
        m_inventory?.EquipPotion(item.InventoryItem, m_uniqueSlotIndex);
    }

    public void Empty()
    {
        m_content.SetActive(false);
        // Unmark needs the link, so it runs before the link is dropped. On a slot with no potion
        // this step is skipped, and the inventory's slot is still set empty.
        m_potionItem?.Unmark();
        m_potionItem = null;
        m_inventory?.SetPotionSlotEmpty(m_uniqueSlotIndex);
    }

    public void DisplayPotionDescription()
    {
        if (m_potionItem != null) m_dialog.DisplayPotionDescription(m_potionItem.InventoryItem.ItemDef);
    }
}
