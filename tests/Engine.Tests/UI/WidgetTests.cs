/*
 * Tests sliders, toggles, scroll lists and drop-downs by working them with a simulated mouse and
 * reading back their values. The tests build a widget from boxes on a canvas, attach listeners,
 * then send presses and moves through Pointer, which steps the host frame by frame. The default
 * host gives a scale of 1, so pointer pixels and canvas units are the same. MakeSlider and
 * MakeList set up the child rectangles that the widgets steer: the fill of a slider and the
 * content of a scroll list.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The slider shows its value by moving the anchors of the fill, which is why the test reads
    /// anchorMin and anchorMax and not a width.
    /// </summary>
    private static Slider MakeSlider(Transform parent, float x, float y, float w, float h)
    {
        var s = Ui.Box(parent, "slider", x, y, w, h).gameObject.AddComponent<Slider>();
        var fill = RectTransform.Create("fill", s.transform).Fill();
        fill.gameObject.AddComponent<Image>();
        s.fillRect = fill;
        return s;
    }

    [Fact]
    public void Slider_value_follows_the_pointer_across_its_track()
    {
        var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var s = MakeSlider(canvas.transform, 100, 100, 400, 40);
        s.minValue = 0; s.maxValue = 10;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        var ptr = new Pointer(host);

        ptr.MoveTo(200, 120).Down(); // a quarter of the way: the press alone sets it
        // The track runs from x = 100 to 500, so 200 gives (200 - 100) / 400 = 0.25, which is 2.5
        // on a range of 0 to 10.
        Assert.Equal(2.5f, s.value, 3);
        ptr.MoveTo(400, 120); // dragging starts with the first movement, no threshold
        Assert.Equal(7.5f, s.value, 3);
        ptr.MoveTo(900, 120).Up(); // past the end: clamped
        Assert.Equal(10f, s.value, 3);
        // Moving before the press and releasing at the end change no value, so they raise no event
        // and three entries remain.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, seen);
        Assert.Equal(new Vector2(1, 1), s.fillRect!.anchorMax);

        s.wholeNumbers = true;
        s.direction = SliderDirection.RightToLeft;
        ptr.MoveTo(210, 120).Down().Up(); // 27.5 % from the left = 72.5 % from the right
        // 72.5 % of 10 is 7.25, rounded to 7. The bar now grows from the right, so its left anchor
        // sits at 1 - 0.7 = 0.3.
        Assert.Equal(7f, s.value);
        Assert.Equal(new Vector2(1 - 0.7f, 0), s.fillRect.anchorMin);

        s.interactable = false;
        // Close to the right end, where a live slider in this direction would drop to almost
        // nothing; the value has to stay at 7.
        ptr.MoveTo(480, 120).Down().Up();
        Assert.Equal(7f, s.value);
        // Assigning from code still works while the slider is not interactable; only the pointer
        // is shut out.
        s.value = float.NaN; // bad input lands on the minimum instead of poisoning the bar
        Assert.Equal(0f, s.value);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // Boxes of 80 start 100 apart, so x = 40 hits the first toggle and x = 140 the second.
            var t = Ui.Box(canvas.transform, "t" + i, i * 100, 0, 80, 80).gameObject.AddComponent<Toggle>();
            t.graphic = Ui.Box(t.transform, "check", 0, 0, 40, 40);
            t.group = group;
            toggles[i] = t;
        }
        var ptr = new Pointer(host);
        ptr.Click(40, 40);
        Assert.True(toggles[0].isOn);
        Assert.True(toggles[0].graphic!.enabled);
        ptr.Click(140, 40);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.isOn));
        Assert.False(toggles[0].graphic!.enabled);
        ptr.Click(140, 40); // the last one on stays on
        Assert.True(toggles[1].isOn);
        // With this set the group no longer holds on to its last toggle, so the same click as
        // before now clears it.
        group.allowSwitchOff = true;
        ptr.Click(140, 40);
        Assert.False(group.AnyTogglesOn());

        var lone = Ui.Box(canvas.transform, "lone", 0, 300, 80, 80).gameObject.AddComponent<Toggle>();
        var changes = new List<bool>();
        lone.onValueChanged.AddListener(changes.Add);
        ptr.Click(40, 340).Click(40, 340);
        // Changes the state without raising the event, so the log holds just the two clicks, on
        // and then off.
        lone.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, changes);
    }

    /// <summary>
    /// Builds a list 300 wide and 200 tall whose content is as tall as its items together, with no
    /// spacing. The returned content is the rectangle that scrolling moves, so tests read its
    /// anchored position.
    /// </summary>
    private static (ScrollRect scroll, RectTransform content) MakeList(Transform parent, int items, float itemHeight = 50)
    {
        var view = Ui.Box(parent, "list", 0, 0, 300, 200);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = RectTransform.Create("content", view.transform);
        // Anchors and pivot sit on the top edge, so an offset of 0 shows the start of the list and
        // a growing Y moves the content up. The layout group sets the height as items come and go.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 0);
        var col = content.gameObject.AddComponent<VerticalLayoutGroup>();
        col.fitContentHeight = true; col.childControlWidth = true; col.childForceExpandWidth = true;
        for (int i = 0; i < items; i++)
        {
            var item = RectTransform.Create("item" + i, content.transform);
            item.sizeDelta = new Vector2(0, itemHeight);
            // The image lets an item take the pointer itself, so a drag that starts on an item has
            // to reach the ScrollRect above it.
            item.gameObject.AddComponent<Image>();
            item.gameObject.AddComponent<Button>();
        }
        scroll.content = content;
        // Without inertia the content stops where the drag leaves it, which allows checks of exact
        // offsets; the flick test turns it on again.
        scroll.inertia = false;
        return (scroll, content);
    }

    [Fact]
    public void Scrolling_moves_the_content_and_stops_at_both_ends()
    {
        var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var (scroll, content) = MakeList(canvas.transform, 10); // 500 tall in a 200 window
        var ptr = new Pointer(host).MoveTo(150, 100);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        ptr.Scroll(-1); // wheel down: content moves up by 60
        Assert.Equal(60f, content.anchoredPosition.Y, 3);
        for (int i = 0; i < 10; i++) ptr.Scroll(-1);
        // Eleven notches of 60 ask for 660, but the content stops at its last offset. The
        // normalized position runs the other way: 1 at the top, 0 at the end.
        Assert.Equal(300f, content.anchoredPosition.Y, 3); // 500 - 200
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        for (int i = 0; i < 10; i++) ptr.Scroll(1);
        Assert.Equal(0f, content.anchoredPosition.Y, 3);

        // Dragging: 80 px up moves the content up 80, and dragging far past the end is clamped.
        ptr.Down().MoveTo(150, 60).MoveTo(150, 20);
        // The press was at y = 100 and the pointer is now at 20, so the full distance counts and
        // none is lost to a drag threshold.
        Assert.Equal(80f, content.anchoredPosition.Y, 3);
        ptr.MoveTo(150, -900).Up();
        Assert.Equal(300f, content.anchoredPosition.Y, 3);

        // Items inside clip at the viewport: item0 is scrolled out of view and cannot be hit.
        Assert.NotEqual("item0", EventSystem.Raycast(new Vector2(150, 10)).gameObject?.name);

        // Removing items shrinks the content; the list settles back so no gap shows.
        for (int i = 9; i >= 3; i--) GameObject.Destroy(content.transform.GetChild(i).gameObject);
        // Three items are left, 150 units in a window of 200, so there is nothing to scroll and
        // the offset has to fall from 300 to 0.
        host.Step(2);
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Scroll_lists_glide_after_a_flick_and_stop_at_the_end()
    {
        var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var (scroll, content) = MakeList(canvas.transform, 40);
        scroll.inertia = true;
        var ptr = new Pointer(host).MoveTo(150, 150);
        ptr.Down();
        // Moving up 25 px a frame for five frames gives the list a speed to keep after the
        // release.
        for (int i = 1; i <= 5; i++) ptr.MoveTo(150, 150 - i * 25);
        ptr.Up();
        float released = content.anchoredPosition.Y;
        host.Step(10);
        Assert.True(content.anchoredPosition.Y > released + 20, $"{released} -> {content.anchoredPosition.Y}");
        host.RunFor(10);
        // Forty items of 50 make 2000 units, so the last offset is 1800; gliding must not pass it,
        // and the speed has to end at exactly zero.
        Assert.True(content.anchoredPosition.Y <= 40 * 50 - 200 + 1e-3f);
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void Dropdown_opens_a_list_and_choosing_an_item_sets_the_value()
    {
        var host = new HeadlessHost();
        var canvas = Ui.Canvas(order: 3);
        var dd = Ui.Box(canvas.transform, "dd", 100, 100, 300, 50).gameObject.AddComponent<Dropdown>();
        dd.captionText = UiBuild.Label(dd.transform, "");
        dd.AddOptions(new[] { "English", "Polski", "Türk", "Pусский" });
        Assert.Equal("English", dd.captionText.text);
        var chosen = new List<int>();
        int opened = 0, closed = 0;
        dd.onValueChanged.AddListener(chosen.Add);
        dd.onOpened.AddListener(() => opened++);
        dd.onClosed.AddListener(() => closed++);
        var ptr = new Pointer(host);

        ptr.Click(250, 125);
        Assert.True(dd.isExpanded);
        Assert.Equal(4, dd.items.Count);
        var third = dd.items[2].GetComponent<RectTransform>()!.screenRect;
        Assert.True(third.y >= 150, "the list opens below the drop-down");
        ptr.Click(third.center.X, third.center.Y);
        host.Step();
        Assert.False(dd.isExpanded);
        Assert.Equal(2, dd.value);
        Assert.Equal("Türk", dd.captionText.text);
        // The event carries the index of the option counted from zero, so the third item reports
        // 2, and it is raised once for the choice.
        Assert.Equal(new[] { 2 }, chosen);

        // A click outside the open list closes it without a change.
        ptr.Click(250, 125);
        Assert.True(dd.isExpanded);
        ptr.Click(1000, 600);
        host.Step();
        Assert.False(dd.isExpanded);
        Assert.Equal(2, dd.value);
        Assert.Equal((2, 2), (opened, closed));
        // No widget of this test lies at that point, so a hit could only come from something the
        // open list left behind.
        Assert.False(EventSystem.IsPointerOverUI(new Vector2(1000, 600)), "the blocker is gone");

        dd.value = 99; // clamped
        // Four options make 3 the highest index.
        Assert.Equal(3, dd.value);
    }
}
