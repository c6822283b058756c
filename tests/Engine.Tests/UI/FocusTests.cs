using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The focus a pad moves between widgets: where it goes, what it presses, and what it is seen by.</summary>
public class FocusTests
{
    private static Button At(Canvas canvas, string name, float x, float y, Action? onClick = null)
    {
        var b = UiBuild.Button(canvas.transform, name, onClick);
        b.GetComponent<RectTransform>()!.Place(Anchors.TopLeft, new Vector2(x, -y), new Vector2(160, 60));
        return b;
    }

    [Fact]
    public void TheFocusMovesToTheNearestWidgetAheadAndStaysOnTheTopScreen()
    {
        var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        // A grid:   a  b
        //           c  d      and e far right, a little lower than b
        var a = At(canvas, "a", 100, 100);
        var b = At(canvas, "b", 400, 100);
        var c = At(canvas, "c", 100, 300);
        var d = At(canvas, "d", 400, 300);
        var e = At(canvas, "e", 900, 160);
        host.Step();

        Assert.Null(Selectable.focused);
        Assert.True(Selectable.Navigate(new Vector2(1, 0))); // the first move lands on the top-left widget
        Assert.Same(a, Selectable.focused);
        var moves = new (Vector2 dir, Button to)[]
        {
            (new(1, 0), b), (new(1, 0), e), (new(0, 1), d), (new(-1, 0), c), (new(0, -1), a),
        };
        foreach (var (dir, to) in moves)
        {
            Assert.True(Selectable.Navigate(dir));
            Assert.Same(to, Selectable.focused);
        }
        Assert.False(Selectable.Navigate(new Vector2(0, -1))); // nothing above: the focus stays
        Assert.Same(a, Selectable.focused);

        // Seen: highlighted and ringed; the ring goes when the focus moves on.
        var ring = a.GetComponent<Image>()!;
        Assert.Equal(SelectionState.Highlighted, a.currentSelectionState);
        Assert.Equal(Selectable.focusColor, ring.outlineColor);
        Selectable.Navigate(new Vector2(1, 0));
        Assert.NotEqual(Selectable.focusColor, ring.outlineColor);

        int presses = 0;
        b.onClick.AddListener(() => presses++);
        Assert.True(Selectable.SubmitFocused());
        Assert.Equal(1, presses);

        // A dialog on top takes the focus; closing it gives the screen below back.
        var dialog = Ui.Canvas();
        dialog.sortingOrder = 10;
        var ok = At(dialog, "ok", 300, 200);
        host.Step();
        Assert.True(Selectable.Navigate(new Vector2(0, 1)));
        Assert.Same(ok, Selectable.focused);
        Assert.False(Selectable.Navigate(new Vector2(1, 0)));
        dialog.gameObject.SetActive(false);
        Assert.Null(Selectable.focused);
        b.interactable = false;
        Selectable.Navigate(Vector2.Zero);
        Assert.Same(a, Selectable.focused);
        Assert.DoesNotContain(b, Selectable.Focusable());
    }

    [Fact]
    public void PadButtonsHaveEdgesAndAxesKeepToTheirRanges()
    {
        var host = new HeadlessHost();
        Input.SetPadConnected(true);
        Input.SetPadButton(PadButton.South, true);
        Assert.True(Input.GetPadButtonDown(PadButton.South));
        host.Step();
        Assert.True(Input.GetPadButton(PadButton.South));
        Assert.False(Input.GetPadButtonDown(PadButton.South));
        Input.TapPadButton(PadButton.East);
        Assert.True(Input.backPressed);
        host.Step();
        Assert.False(Input.backPressed);

        Input.SetPadAxis(PadAxis.LeftX, 0.1f); // within the rest play
        Assert.Equal(Vector2.Zero, Input.leftStick);
        Input.SetPadAxis(PadAxis.LeftX, 5f);
        Input.SetPadAxis(PadAxis.RightTrigger, -1f);
        Input.SetPadAxis(PadAxis.LeftY, float.NaN);
        Assert.Equal(new Vector2(1, 0), Input.leftStick);
        Assert.Equal(0f, Input.GetPadAxis(PadAxis.RightTrigger));

        Input.SetPadConnected(false); // unplugged: everything let go
        Assert.False(Input.GetPadButton(PadButton.South));
        Assert.True(Input.GetPadButtonUp(PadButton.South));
        Assert.Equal(Vector2.Zero, Input.leftStick);
    }
}
