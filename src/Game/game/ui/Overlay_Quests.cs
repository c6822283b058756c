/*
 * Shows up to three open quests as slots down the left edge, revealing them one at a time.
 * OnShowStart fills the slots and queues them; ShowNext takes one off the queue and hands it
 * OnQuestShowCompleted, which calls ShowNext again until the queue is empty. CheckForNewQuests
 * later puts open quests without a slot into free ones and restarts that chain. The quest list is
 * read from the quest manager each time it is needed, while a slot's own state lives in UIQuest.
 * Build creates the objects and wires each slot to the overlay and to one shared click catcher.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ.SceneManager;
using TQ.UI;

/// <summary>
/// The quests overlay ("s_quests_overlay"): a column of quest slots at the screen's left edge, filled with
/// the open quests and shown one after another. A claimed quest's slot hides and takes the next open quest.
/// </summary>
public sealed class Overlay_Quests : GameDialog
{
    public const string SCENE_NAME = "s_quests_overlay";
    public const int SLOTS = 3;

    internal UIQuest[] m_quests = System.Array.Empty<UIQuest>();
    private QuestsManager? m_questsManager;
    /// <summary>
    /// Slots already given a quest but not yet revealed, in order of appearance. A slot in here
    /// counts as taken, even if IsFreeSlot says otherwise.
    /// </summary>
    private readonly Queue<UIQuest> m_questsToShow = new();

    public static Overlay_Quests? Current { get; private set; }
    public IReadOnlyList<UIQuest> Slots => m_quests;
    protected override bool TakesBackKey => false;

    protected override void Awake()
    {
        base.Awake();
        Current = this;
        m_questsManager = QuestsManager.Instance;
    }

    /// <summary>
    /// Current is cleared only if it still points here, so destroying an old overlay cannot wipe
    /// out a newer one that has already replaced it.
    /// </summary>
    protected override void OnDestroy() { base.OnDestroy(); if (Current == this) Current = null; }

    /// <summary>
    /// Asks the manager afresh on each read; without a manager the list is empty, so the loops over
    /// it simply do nothing.
    /// </summary>
    private IReadOnlyList<QuestDef> OpenQuests => m_questsManager?.GetActiveQuests() ?? System.Array.Empty<QuestDef>();

    public override void OnShowStart()
    {
        base.OnShowStart();
        // Read again on each showing, so the overlay follows the manager that exists now rather
        // than the one found in Awake.
        m_questsManager = QuestsManager.Instance;
        foreach (var slot in m_quests) slot.gameObject.SetActive(false);
        // Drops slots left waiting from an earlier showing, which would otherwise be revealed
        // twice or with an old quest.
        m_questsToShow.Clear();
        var open = OpenQuests;
        // Stops at the shorter of the two lists. With two open quests and three slots, slots 0 and
        // 1 are filled and queued and slot 2 stays inactive; with five quests, the last two wait
        // for CheckForNewQuests.
        for (int i = 0; i < open.Count && i < m_quests.Length; i++)
        {
            m_quests[i].gameObject.SetActive(true);
            m_quests[i].SetQuest(open[i]);
            m_questsToShow.Enqueue(m_quests[i]);
        }
        ShowNext();
    }

    public override void OnHideStart()
    {
        base.OnHideStart();
        foreach (var slot in m_quests) slot.Hide();
    }

    /// <summary>
    /// Reveals a single slot and returns; the callback passed to Show carries the chain on. An
    /// empty queue ends it, so calling this with nothing waiting is harmless.
    /// </summary>
    private void ShowNext()
    {
        if (m_questsToShow.Count == 0) return;
        var slot = m_questsToShow.Dequeue();
        slot.gameObject.SetActive(true);
        slot.Show(OnQuestShowCompleted);
    }

    /// <summary>The next waiting slot appears when the one before it has.</summary>
    public void OnQuestShowCompleted() => ShowNext();

    public void CloseAllQuests() => CloseAllQuests(null);

    /// <summary>
    /// Closes the slots other than the given one; null matches no slot, so all of them close.
    /// </summary>
    internal void CloseAllQuests(UIQuest? except)
    {
        foreach (var slot in m_quests) if (slot != except) slot.Close();
    }

    /// <summary>After a claimed slot has hidden: open quests not on screen take the free slots.</summary>
    public void CheckForNewQuests()
    {
        foreach (var def in OpenQuests)
        {
            bool shown = false;
            // A quest counts as on screen only if an active slot holds its ID; an inactive slot
            // may still hold an old quest and is ignored.
            foreach (var slot in m_quests) if (slot.gameObject.activeSelf && slot.QuestDef?.ID == def.ID) { shown = true; break; }
            if (shown) continue;
            UIQuest? free = null;
            // Queued slots are skipped, so two new quests handled in the same pass cannot be given
            // the same slot.
            foreach (var slot in m_quests) if (slot.IsFreeSlot() && !m_questsToShow.Contains(slot)) { free = slot; break; }
            // No room for this quest now; it is looked at again on the next call.
            if (free == null) continue;
            free.gameObject.SetActive(true);
            free.SetQuest(def);
            m_questsToShow.Enqueue(free);
        }
        ShowNext();
        // Runs after ShowNext, so a slot just refilled has been started or is still queued. What
        // remains free, unqueued and fully hidden is switched off; a slot still in another state
        // is left active.
        foreach (var slot in m_quests) if (slot.IsFreeSlot() && !m_questsToShow.Contains(slot) && slot.CurrentState == UIQuest.State.Hidden) slot.gameObject.SetActive(false);
    }

    public static void Register() => Scenes.Register(SCENE_NAME, _ => Build());

    public static Overlay_Quests Build()
    {
        var o = SceneRoots.CreateScreen<Overlay_Quests>(SCENE_NAME, 32);
        // Full-screen and almost transparent, it turns a click outside the slots into
        // CloseAllQuests. It starts inactive, so it takes no clicks until something switches it
        // on.
        var catcher = UiBuild.Image(o.transform, "CloseQuests", new Color(0, 0, 0, 0.01f));
        catcher.rectTransform.Fill();
        catcher.gameObject.AddComponent<Button>().onClick.AddListener(o.CloseAllQuests);
        catcher.gameObject.SetActive(false);
        var column = UiBuild.Rect(o.transform, "Quests");
        // Each slot gets 108 units of height: 100 for itself and 8 of gap, 324 for three. Slot
        // uses the same step for its offset, so change both together.
        column.Place(Anchors.Left, new Vector2(16, 40), new Vector2(96, SLOTS * 108), pivot: Anchors.Left);
        var slots = new UIQuest[SLOTS];
        for (int i = 0; i < SLOTS; i++) slots[i] = Slot(o, column, i, catcher.gameObject);
        o.m_quests = slots;
        ScreenAnimations.AddFadeSlide(o, column, new Vector2(-60, 0));
        return o;
    }

    private static UIQuest Slot(Overlay_Quests o, RectTransform column, int i, GameObject catcher)
    {
        var root = UiBuild.Rect(column.transform, "Quest" + i);
        root.Place(Anchors.TopLeft, new Vector2(0, -i * 108), new Vector2(96, 100), pivot: Anchors.TopLeft);
        var q = root.gameObject.AddComponent<UIQuest>();
        q.m_questsScreen = o;
        // The slots share this one catcher object, so switching it on or off affects them all.
        q.m_closeQuests = catcher;

        var content = UiBuild.Image(root.transform, "Content", UiTheme.Wood);
        content.cornerRadius = 16;
        content.outlineColor = UiTheme.Gold;
        content.outlineWidth = 2;
        content.rectTransform.Fill();
        q.m_content = content.rectTransform;
        q.m_button = content.gameObject.AddComponent<Button>();
        q.m_button.onClick.AddListener(q.Toogle);
        q.m_image = UiBuild.Image(content.transform, "Image", Color.Hex("#C89B4A"));
        q.m_image.cornerRadius = 24;
        q.m_image.raycastTarget = false;
        q.m_image.rectTransform.Place(Anchors.Top, new Vector2(0, -8), new Vector2(48, 48));
        q.m_imageGlyph = DialogLook.Line(q.m_image.transform, "Glyph", Vector2.Zero, new Vector2(48, 40), 28, UiTheme.Ink, bold: true, anchors: Anchors.Center);
        q.m_imageGlyph.effect = TextEffect.None;
        // The three reward icons sit on the same spot and differ in colour, so only one can be
        // seen properly at a time.
        q.m_softCurrency = RewardIcon(content.transform, "Soft", Color.Hex("#F2C12E"));
        q.m_hardCurrency = RewardIcon(content.transform, "Hard", Color.Hex("#9FD8FF"));
        q.m_xp = RewardIcon(content.transform, "Xp", Color.Hex("#7CC05A"));
        q.m_rewardValue = DialogLook.Line(content.transform, "Reward", new Vector2(10, 6), new Vector2(60, 28), 20, UiTheme.TextLight, bold: true, anchor: TextAnchor.MiddleRight, anchors: Anchors.Bottom);
        q.m_rewardValue.rectTransform.pivot = Anchors.Bottom;
        var mark = UiBuild.Image(content.transform, "Attention", Color.Hex("#E0584A"));
        mark.cornerRadius = 12;
        mark.rectTransform.Place(Anchors.TopRight, new Vector2(6, 6), new Vector2(24, 24), pivot: Anchors.TopRight);
        LocalisedText.Of(DialogLook.Line(mark.transform, "Mark", Vector2.Zero, new Vector2(24, 22), 18, UiTheme.TextLight, bold: true, anchors: Anchors.Center)).SetRaw("!");
        q.m_attentionIndicator = mark.gameObject;

        var panel = HouseStyle.Panel(root.transform, "QuestPanel");
        // Starts at 106, which is 10 units to the right of the 96-wide slot.
        panel.rectTransform.Place(Anchors.Left, new Vector2(106, 0), new Vector2(380, 150), pivot: Anchors.Left);
        q.m_panel = panel.rectTransform;
        var desc = HouseStyle.Label(panel.transform, "", UiTheme.BodySize, TextAnchor.UpperLeft, UiTheme.Parchment, name: "Description");
        // The 64 inset keeps the text clear of what lies at the panel's bottom: the claim button
        // reaches up to 12 + 50 = 62 and the progress row to 16 + 36 = 52.
        desc.rectTransform.Fill(16, 12, 16, 64);
        desc.resizeTextForBestFit = true;
        desc.resizeTextMinSize = 14;
        desc.resizeTextMaxSize = UiTheme.BodySize;
        q.m_description = desc;
        var progress = UiBuild.Rect(panel.transform, "Progress");
        progress.Place(Anchors.Bottom, new Vector2(0, 16), new Vector2(348, 36), pivot: Anchors.Bottom);
        var slider = DialogLook.Bar(progress.transform, "Bar", Color.Hex("#7CC05A"));
        // The 90 inset leaves room at the right for the 84-wide count, with 6 units between them.
        slider.rectTransform.Fill(0, 8, 90, 8);
        q.m_progressBar = slider;
        q.m_progressText = DialogLook.Line(progress, "Count", Vector2.Zero, new Vector2(84, 36), 20, UiTheme.TextLight, bold: true, anchor: TextAnchor.MiddleRight, anchors: Anchors.Right);
        q.m_progressText.rectTransform.pivot = Anchors.Right;
        q.m_progress = progress.gameObject;
        q.m_claimButton = DialogLook.Button(panel.transform, "QUEST_CLAIM", q.ClaimReward, UiTheme.ButtonGreen, "Claim", new Vector2(0, 12), new Vector2(220, 50), Anchors.Bottom);
        q.m_claimButton.GetComponent<RectTransform>()!.pivot = Anchors.Bottom;
        return q;
    }

    private static GameObject RewardIcon(Transform parent, string name, Color colour)
    {
        var icon = UiBuild.Image(parent, name, colour);
        icon.cornerRadius = 10;
        icon.raycastTarget = false;
        icon.rectTransform.Place(Anchors.BottomLeft, new Vector2(10, 10), new Vector2(20, 20), pivot: Anchors.BottomLeft);
        return icon.gameObject;
    }
}
