/*
 * Checks how pointer input finds its UI object and which events that object then gets. Some tests
 * ask EventSystem.Raycast about a point directly; others move a Pointer over a headless host and
 * compare the events written to EventLog.Lines. That list is static and shared by all logging
 * components, so it is emptied before each test and again between phases of a test. Positions are
 * in pixels from the top left, with y growing downwards.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this clears what earlier tests left in the
    /// static list.
    /// </summary>
    public EventTests() => EventLog.Lines.Clear();

    [Fact]
    public void Raycast_finds_the_topmost_target_by_canvas_order_then_sibling_order()
    {
        new HeadlessHost();
        var low = Ui.Canvas(order: 5, name: "low");
        var high = Ui.Canvas(order: 10, name: "high");
        var under = Ui.Box(low.transform, "under", 0, 0, 400, 400);
        var a = Ui.Box(high.transform, "a", 0, 0, 200, 200);
        var b = Ui.Box(high.transform, "b", 100, 100, 200, 200); // later sibling: drawn over a
        // Inside all three boxes, so only the drawing order decides which is hit.
        var p = new Vector2(150, 150);
        Assert.Same(b.gameObject, EventSystem.Raycast(p).gameObject);

        b.transform.SetAsFirstSibling();
        Assert.Same(a.gameObject, EventSystem.Raycast(p).gameObject);

        // No frame is stepped between the change and the query, so the new order has to count at
        // once.
        high.sortingOrder = 0; // now below "low"
        Assert.Same(under.gameObject, EventSystem.Raycast(p).gameObject);
        high.sortingOrder = 10;

        // Targets switched off, groups that let the pointer through, and disabled raycasters all pass through.
        a.raycastTarget = false;
        Assert.Same(b.gameObject, EventSystem.Raycast(p).gameObject);
        var group = b.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Assert.Same(under.gameObject, EventSystem.Raycast(p).gameObject);
        group.blocksRaycasts = true;
        group.alpha = 0; // invisible still blocks
        Assert.Same(b.gameObject, EventSystem.Raycast(p).gameObject);
        // Takes the whole canvas out of picking, although its boxes are still drawn.
        high.GetComponent<GraphicRaycaster>()!.enabled = false;
        Assert.Same(under.gameObject, EventSystem.Raycast(p).gameObject);
        // With both canvases out nothing is left to hit, and the result is an invalid hit to be
        // tested with isValid.
        low.enabled = false;
        Assert.False(EventSystem.Raycast(p).isValid);
        Assert.False(EventSystem.IsPointerOverUI(p));
    }

    [Fact]
    public void Raycast_follows_targets_moved_switched_and_destroyed_within_subtrees()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var left = Ui.Box(canvas.transform, "left", 0, 0, 200, 200);
        // Neither parent takes the pointer itself, so a hit can come only from the button below
        // it.
        left.raycastTarget = false;
        var right = Ui.Box(canvas.transform, "right", 300, 0, 200, 200);
        right.raycastTarget = false;
        var button = Ui.Box(left.transform, "button", 0, 0, 100, 100);
        var p = new Vector2(50, 50);
        Assert.Same(button.gameObject, EventSystem.Raycast(p).gameObject);

        // Passing false keeps the local offset, so the button jumps to x 300 to 400 with its new
        // parent.
        button.transform.SetParent(right.transform, false); // carried off to the other subtree
        Assert.False(EventSystem.Raycast(p).isValid);
        Assert.Same(button.gameObject, EventSystem.Raycast(new Vector2(350, 50)).gameObject);

        button.raycastTarget = false;
        Assert.False(EventSystem.Raycast(new Vector2(350, 50)).isValid);
        left.raycastTarget = true; // a subtree whose own root takes the pointer again
        Assert.Same(left.gameObject, EventSystem.Raycast(p).gameObject);

        // Built inactive under the canvas, then shown: its target counts from then on.
        var later = new GameObject("later");
        later.SetActive(false);
        later.transform.SetParent(right.transform, false);
        var image = later.AddComponent<Image>();
        image.rectTransform.Place(Anchors.TopLeft, new Vector2(0, 0), new Vector2(100, 100));
        later.SetActive(true);
        Assert.Same(later, EventSystem.Raycast(new Vector2(350, 50)).gameObject);
        GameObject.DestroyImmediate(later);
        GameObject.DestroyImmediate(left.gameObject);
        Assert.False(EventSystem.Raycast(new Vector2(350, 50)).isValid);
        // The button and its parent are switched off and the other targets destroyed, so the count
        // on the canvas must be back at 0. A move, switch or destroy that missed its update would
        // leave it off.
        Assert.Equal(0, canvas.transform.m_raycastTargets);
    }

    [Fact]
    public void Masks_clip_hits_and_inactive_objects_are_skipped()
    {
        new HeadlessHost();
        var canvas = Ui.Canvas();
        var viewport = Ui.Box(canvas.transform, "viewport", 0, 0, 300, 100);
        viewport.gameObject.AddComponent<RectMask>();
        var item = Ui.Box(viewport.transform, "item", 0, 50, 300, 100); // lower half sticks out of the viewport
        Assert.Same(item.gameObject, EventSystem.Raycast(new Vector2(10, 75)).gameObject);
        // y 125 lies inside the item, which spans 50 to 150, but below the viewport, which ends at
        // 100.
        Assert.False(EventSystem.Raycast(new Vector2(10, 125)).isValid);
        item.gameObject.SetActive(false);
        Assert.Same(viewport.gameObject, EventSystem.Raycast(new Vector2(10, 75)).gameObject);
    }

    [Fact]
    public void A_click_is_a_press_and_release_on_the_same_element()
    {
        var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var a = Ui.Box(canvas.transform, "a", 0, 0, 100, 100);
        var b = Ui.Box(canvas.transform, "b", 200, 0, 100, 100);
        a.gameObject.AddComponent<ClickLog>();
        b.gameObject.AddComponent<ClickLog>();
        var ptr = new Pointer(host);

        ptr.MoveTo(50, 50).Down().Up();
        Assert.Equal(new[] { "a.enter", "a.down", "a.up", "a.click" }, EventLog.Lines);

        EventLog.Lines.Clear();
        ptr.Down().MoveTo(250, 50).Up(); // released elsewhere: no click for either
        // The release goes to the element that took the press, even though the pointer is now over
        // b.
        Assert.Equal(new[] { "a.down", "a.exit", "b.enter", "a.up" }, EventLog.Lines);

        EventLog.Lines.Clear();
        ptr.Tap(50, 50); // press and release between two frames still clicks
        // The pointer was left over b by the phase before, so leaving b comes first.
        Assert.Equal(new[] { "b.exit", "a.enter", "a.down", "a.up", "a.click" }, EventLog.Lines);
    }

    [Fact]
    public void Events_bubble_to_the_first_parent_that_handles_them()
    {
        var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var button = UiBuild.Button(canvas.transform, "OK");
        button.GetComponent<RectTransform>()!.Place(Anchors.TopLeft, Vector2.Zero, new Vector2(200, 60));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var label = button.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        label.raycastTarget = true; // the label is hit, the button above it takes the click
        // Makes sure the label really is the one hit; otherwise the click below would not prove
        // any bubbling.
        Assert.Same(label.gameObject, EventSystem.Raycast(new Vector2(100, 30)).gameObject);
        new Pointer(host).Click(100, 30);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Dragging_sends_begin_drag_drop_then_end_in_order()
    {
        var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var slot = Ui.Box(canvas.transform, "slot", 400, 0, 100, 100);
        slot.gameObject.AddComponent<EventLog>();
        var icon = Ui.Box(canvas.transform, "icon", 0, 0, 100, 100);
        icon.gameObject.AddComponent<EventLog>();
        var dragger = icon.gameObject.AddComponent<FollowPointer>();
        var ptr = new Pointer(host);

        ptr.MoveTo(50, 50).Down();
        ptr.MoveTo(55, 50); // under the threshold: no drag yet
        Assert.DoesNotContain("icon.begin", EventLog.Lines);
        // The first move passes the drag threshold and the second brings the icon over the slot.
        ptr.MoveTo(200, 50).MoveTo(450, 50);
        Assert.True(Vector2.Distance(new Vector2(450, 50), icon.rectTransform.screenPosition) < 1e-3f);
        EventLog.Lines.Clear();
        ptr.Up();
        // Hover events are filtered out, since only the order of release, drop and end matters
        // here.
        Assert.Equal(new[] { "icon.up", "slot.drop", "icon.end" }, EventLog.Lines.Where(l => !l.EndsWith("enter") && !l.EndsWith("exit")));
        Assert.Equal("slot", dragger.DroppedOn);
    }

    /// <summary>
    /// Keeps its object under the pointer while dragged and remembers the name of what lay below at
    /// the end. The group is added in Awake, so it is there before a drag can begin.
    /// </summary>
    private sealed class FollowPointer : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public string? DroppedOn;
        private CanvasGroup m_group = null!;
        protected override void Awake() => m_group = gameObject.AddComponent<CanvasGroup>();
        public void OnBeginDrag(PointerEventData e) => m_group.blocksRaycasts = false; // let the drop reach the target below
        public void OnDrag(PointerEventData e) => GetComponent<RectTransform>()!.SetScreenPosition(e.position);
        public void OnEndDrag(PointerEventData e)
        {
            // Stays null when the drag ends over nothing.
            DroppedOn = e.pointerCurrentRaycast.gameObject?.name;
            m_group.blocksRaycasts = true;
        }
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_inside_a_draggable_cancels_the_click()
    {
        var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var list = Ui.Box(canvas.transform, "list", 0, 0, 400, 400);
        list.gameObject.AddComponent<EventLog>(); // handles drags
        var button = Ui.Box(list.transform, "button", 0, 0, 200, 100).gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The pointer moves 40 pixels down but is released at y 90, still inside the button. Only
        // the drag, taken by the list above it, stops this from being a click.
        new Pointer(host).MoveTo(50, 50).Down().MoveTo(50, 80).MoveTo(50, 90).Up();
        Assert.Equal(0, clicks);
        Assert.Contains("list.begin", EventLog.Lines);
        Assert.Contains("list.end", EventLog.Lines);
    }

    [Fact]
    public void Pointer_over_ui_and_presses_that_began_there_are_reported()
    {
        var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        Ui.Box(canvas.transform, "hud", 0, 0, 200, 100);
        var ptr = new Pointer(host);
        ptr.MoveTo(600, 400);
        Assert.False(EventSystem.IsPointerOverUI());
        ptr.MoveTo(50, 50);
        Assert.True(EventSystem.IsPointerOverUI());
        // The two flags part here: one follows the pointer's current position, the other remembers
        // where the press began until it is released.
        ptr.Down().MoveTo(600, 400);
        Assert.False(EventSystem.IsPointerOverUI());
        Assert.True(EventSystem.pointerPressBeganOverUI); // the battlefield still ignores this touch
        ptr.Up();
        Assert.False(EventSystem.pointerPressBeganOverUI);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_frame_goes_on()
    {
        var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var b = Ui.Box(canvas.transform, "b", 0, 0, 100, 100).gameObject.AddComponent<Button>();
        int ok = 0;
        // The throwing listener is added first, so ok reaching 1 proves that the next one still
        // ran.
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => ok++);
        using var log = Log.StartCapture();
        new Pointer(host).Click(50, 50);
        Assert.Equal(1, ok);
        Assert.True(log.Contains("boom"));
    }
}
