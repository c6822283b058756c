/*
 * Takes one button through hover, press and lock, checking its state, its tint and its click
 * count. The state changes as soon as the pointer moves or presses, while the tint fades over
 * time, so frames are run before the final tint is compared.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void Buttons_tint_for_hover_press_and_disabled_and_fade_between_them()
    {
        var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var b = UiBuild.Button(canvas.transform, "Go");
        // Pointer coordinates grow downwards from the top left, so the button covers x 100 to 300
        // and y 100 to 160, and (200, 130) is its centre.
        b.GetComponent<RectTransform>()!.Place(Anchors.TopLeft, new Vector2(100, -100), new Vector2(200, 60));
        var img = b.GetComponent<Image>()!;
        b.fadeDuration = 0.1f;
        var ptr = new Pointer(host).MoveTo(900, 600);
        Assert.Equal(SelectionState.Normal, b.currentSelectionState);
        Assert.Equal(Color.White, img.tint);

        ptr.MoveTo(200, 130);
        Assert.Equal(SelectionState.Highlighted, b.currentSelectionState);
        host.RunFor(0.2f);
        Assert.Equal(b.highlightedColor, img.tint);

        ptr.Down();
        Assert.Equal(SelectionState.Pressed, b.currentSelectionState);
        // Two frames are shorter than the 0.1 s fade.
        host.Step(2); // mid-fade: between the two tints
        Assert.True(img.tint.r < b.highlightedColor.r && img.tint.r > b.pressedColor.r, img.tint.ToString());
        ptr.Up();

        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        ptr.Click(200, 130);
        Assert.Equal(SelectionState.Disabled, b.currentSelectionState);
        Assert.Equal(0, clicks); // locked by the group, still blocks the pointer
        Assert.True(EventSystem.IsPointerOverUI());
        host.RunFor(0.2f);
        Assert.Equal(b.disabledColor, img.tint);

        group.interactable = true;
        b.interactable = false;
        // Press from code obeys the button's own switch just as a pointer click obeys the group's.
        b.Press();
        Assert.Equal(0, clicks);
        b.interactable = true;
        b.Press();
        Assert.Equal(1, clicks);
    }
}
