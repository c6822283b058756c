/*
 * Runs a drop-down whose open list and click-catching blocker are built from scratch on each Show
 * and destroyed on each Hide. A click on the control toggles between the two, while a click on an
 * item goes through OnItemChosen, which closes the list and then assigns the value. Index changes
 * pass through Set, which clamps, redraws the caption and raises the change event; only
 * ClearOptions resets the index directly. The option list is public, so code that edits it in
 * place must call RefreshShownValue afterwards.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A drop-down list: shows the chosen option in <see cref="captionText"/>; a click opens a list of every
/// option over everything else (with a blocker behind it that closes it); choosing one sets
/// <see cref="value"/> and fires <see cref="onValueChanged"/>. Derive and override
/// <see cref="CreateBlocker"/>/<see cref="DestroyBlocker"/> to hear when the list opens and closes, or use
/// <see cref="onOpened"/>/<see cref="onClosed"/>.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>One entry of the list.</summary>
    public sealed class OptionData
    {
        public string text;
        public Sprite? image;
        public OptionData(string text, Sprite? image = null) { this.text = text; this.image = image; }
    }

    /// <summary>
    /// Set clamps this against the options present at that moment; removing options directly can
    /// leave it past the end until the next Set or ClearOptions.
    /// </summary>
    private int m_value;
    private GameObject? m_list;
    private GameObject? m_blocker;
    private readonly List<Button> m_items = new();

    public List<OptionData> options { get; } = new();
    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText;
    /// <summary>Shows the chosen option's image, when options have them.</summary>
    public Image? captionImage;
    public UiEvent<int> onValueChanged { get; } = new();
    public UiEvent onOpened { get; } = new();
    public UiEvent onClosed { get; } = new();

    // Look of the list.
    public float itemHeight = 52f;
    public int maxVisibleItems = 6;
    public int itemFontSize = UiBuild.DefaultTextSize;
    public Color listColor = Color.Hex("#202020");
    public Color itemColor = Color.Hex("#383838");
    public Color selectedItemColor = Color.Hex("#505050");
    public Color itemTextColor = Color.White;
    /// <summary>Edge of the list and of the chosen item.</summary>
    public Color edgeColor = Color.Hex("#A0A0A0");
    public float edgeWidth = 2f;

    /// <summary>
    /// The list object doubles as the open flag, so Show and Hide must keep m_list in step with
    /// what is on screen.
    /// </summary>
    public bool isExpanded => m_list != null;

    public int value { get => m_value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        // With 3 options, 9 becomes 2 and -1 becomes 0. With no options the result is 0, so fill
        // the options before assigning a value.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        bool changed = v != m_value;
        m_value = v;
        // Runs even when the index is unchanged, because the option behind it may have been
        // replaced.
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    /// <summary>Writes the chosen option into the caption (call after changing <see cref="options"/>).</summary>
    public void RefreshShownValue()
    {
        // The index is checked again here because the options can shrink without passing through
        // Set; out of range gives an empty caption and a disabled image.
        var o = m_value >= 0 && m_value < options.Count ? options[m_value] : null;
        if (captionText != null) captionText.text = o?.text ?? "";
        if (captionImage != null) { captionImage.sprite = o?.image; captionImage.enabled = o?.image != null; }
    }

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) options.Add(new OptionData(t)); RefreshShownValue(); }
    /// <summary>
    /// Resets the index without raising onValueChanged, even if it was not 0.
    /// </summary>
    public void ClearOptions() { options.Clear(); m_value = 0; RefreshShownValue(); }

    protected override void OnEnable() { base.OnEnable(); RefreshShownValue(); }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The list and blocker are created as objects of their own, not under this one, so
        // disabling the drop-down has to remove them explicitly.
        Hide();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != 0 || !IsInteractable()) return;
        if (isExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list under (or above, when there is no room) the drop-down.</summary>
    public void Show()
    {
        if (isExpanded || !IsInteractable() || options.Count == 0) return;
        var own = GetComponent<RectTransform>()!;
        var root = own.canvas;
        // The blocker takes this same order and the list one more: a root order of 5 gives 1005
        // and 1006, so items stay clickable above the blocker.
        int order = (root?.sortingOrder ?? 0) + 1000;

        m_blocker = CreateBlocker(root);
        var listCanvas = new GameObject("Dropdown List").AddComponent<Canvas>();
        // Must precede reading scaleFactor below, which converts the drop-down's screen pixels
        // into the list's canvas units.
        CopyScaling(root, listCanvas);
        listCanvas.sortingOrder = order + 1;
        m_list = listCanvas.gameObject;

        float sf = listCanvas.scaleFactor;
        var dr = own.screenRect;
        int visible = Math.Min(options.Count, Math.Max(1, maxVisibleItems));
        // Each row adds a gap of 2, the last gap is taken off, and 8 covers the 4-unit margins at
        // both ends: 6 rows of 52 give 6 * 54 - 2 + 8 = 330.
        float width = dr.width / sf, height = visible * (itemHeight + 2) - 2 + 8;
        // Screen y grows downwards. At scale 1 on a 1080-high screen, a control from 800 to 850
        // with a 330 list would reach 1180, so it opens upwards from 800 to 470. When neither side
        // has room, it opens below.
        bool below = dr.yMax + height * sf <= Screen.height || dr.y - height * sf < 0;

        var panel = UiBuild.Image(listCanvas.transform, "List", listColor);
        panel.cornerRadius = 16;
        panel.outlineColor = edgeColor;
        panel.outlineWidth = edgeWidth;
        panel.shadowSize = 14;
        panel.shadowOffset = new Vector2(0, -6);
        var prt = panel.rectTransform;
        prt.Place(Anchors.TopLeft, Vector2.Zero, new Vector2(width, height), pivot: below ? Anchors.TopLeft : Anchors.BottomLeft);
        prt.SetScreenPosition(below ? new Vector2(dr.x, dr.yMax) : new Vector2(dr.x, dr.y));

        var viewport = RectTransform.Create("Viewport", prt.transform).Fill(4, 4, 4, 4);
        viewport.gameObject.AddComponent<RectMask>();
        var content = RectTransform.Create("Content", viewport.transform);
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        // Only a starting height; the layout group's height fitting replaces it with the rows plus
        // the gaps between them.
        content.sizeDelta = new Vector2(0, options.Count * (itemHeight + 2));
        var col = content.gameObject.AddComponent<VerticalLayoutGroup>();
        col.childControlWidth = true; col.childForceExpandWidth = true; col.fitContentHeight = true; col.spacing = 2;
        if (options.Count > visible)
        {
            var scroll = prt.gameObject.AddComponent<ScrollRect>();
            scroll.viewport = viewport;
            scroll.content = content;
        }

        m_items.Clear();
        for (int i = 0; i < options.Count; i++)
        {
            // The lambda needs a copy per iteration; capturing i itself would make every item
            // report options.Count.
            int index = i;
            var item = UiBuild.Button(content.transform, options[i].text, () => OnItemChosen(index), i == m_value ? selectedItemColor : itemColor, name: "Item " + i);
            var img = item.GetComponent<Image>()!;
            img.cornerRadius = 6; img.shadowSize = 0;
            img.outlineColor = edgeColor;
            img.outlineWidth = i == m_value ? edgeWidth : 0;
            // The column does not control child height, so this height is what spaces the rows;
            // the width leaves out the 4-unit side margins.
            item.GetComponent<RectTransform>()!.sizeDelta = new Vector2(width - 8, itemHeight);
            var label = item.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
            label.alignment = TextAnchor.MiddleLeft;
            label.fontSize = itemFontSize;
            label.resizeTextMaxSize = itemFontSize;
            label.bold = i == m_value;
            label.color = itemTextColor;
            label.rectTransform.Fill(16, 2, 12, 2);
            m_items.Add(item);
        }
        Canvas.ForceUpdateCanvases();
        onOpened.Invoke();
    }

    private static void CopyScaling(Canvas? from, Canvas to)
    {
        if (from == null) return;
        to.screenMatchMode = from.screenMatchMode;
        to.referenceResolution = from.referenceResolution;
        to.matchWidthOrHeight = from.matchWidthOrHeight;
        to.constantScaleFactor = from.constantScaleFactor;
    }

    private void OnItemChosen(int index)
    {
        // Closing first means onClosed fires before onValueChanged, and a change handler may
        // reopen the list. Picking the current option closes it without a change event.
        Hide();
        value = index;
    }

    /// <summary>Closes the list (nothing happens when it is closed).</summary>
    public void Hide()
    {
        if (m_list == null) return;
        GameObject.Destroy(m_list);
        // Cleared before the callbacks below, so DestroyBlocker overrides and onClosed handlers
        // see isExpanded as false and a nested Hide returns at once.
        m_list = null;
        m_items.Clear();
        if (m_blocker != null) { DestroyBlocker(m_blocker); m_blocker = null; }
        onClosed.Invoke();
    }

    /// <summary>The list's open items (tests and key navigation).</summary>
    public IReadOnlyList<Button> items => m_items;

    /// <summary>Makes the full-screen catcher behind the open list; a click on it closes the list.</summary>
    protected virtual GameObject CreateBlocker(Canvas? rootCanvas)
    {
        var canvas = new GameObject("Blocker").AddComponent<Canvas>();
        CopyScaling(rootCanvas, canvas);
        canvas.sortingOrder = (rootCanvas?.sortingOrder ?? 0) + 1000;
        var img = canvas.gameObject.AddComponent<Image>();
        // Invisible, yet it still catches the pointer, since hits depend on raycastTarget and not
        // on colour.
        img.color = Color.Clear;
        var b = canvas.gameObject.AddComponent<Button>();
        b.transition = SelectableTransition.None;
        b.onClick.AddListener(Hide);
        return canvas.gameObject;
    }

    protected virtual void DestroyBlocker(GameObject blocker) => GameObject.Destroy(blocker);
}
