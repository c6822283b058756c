/*
 * Drives simulated mouse input and logs the UI events it causes, with helpers that build canvases
 * and boxes for the tests. Pointer writes to the static Input state and then steps the host, so
 * the change is in place when the frame runs; its methods return the pointer for chaining.
 * EventLog and ClickLog sit on elements and append the element's name and the event to one static
 * list, which shows the order of events across elements. That list is not emptied here, so a test
 * that reads it has to clear it first.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Drives the pointer on a headless host and records UI events.</summary>
internal sealed class Pointer
{
    private readonly HeadlessHost m_host;
    public Pointer(HeadlessHost host) { m_host = host; }

    public Pointer MoveTo(float x, float y) { Input.SetMousePosition(new Vector2(x, y)); m_host.Step(); return this; }
    public Pointer Down() { Input.SetMouseButton(0, true); m_host.Step(); return this; }
    public Pointer Up() { Input.SetMouseButton(0, false); m_host.Step(); return this; }
    /// <summary>
    /// Takes three frames, one each for the move, the press and the release, so the pointer is over
    /// the target a frame before the button goes down.
    /// </summary>
    public Pointer Click(float x, float y) { MoveTo(x, y); Down(); Up(); return this; }
    /// <summary>Press and release between two frames.</summary>
    public Pointer Tap(float x, float y)
    {
        Input.SetMousePosition(new Vector2(x, y));
        // Both changes reach Input before the single step, so the button is already up when the
        // frame runs and the press can be noticed only by its edge.
        Input.SetMouseButton(0, true);
        Input.SetMouseButton(0, false);
        m_host.Step();
        return this;
    }
    public Pointer Scroll(float delta) { Input.AddScroll(delta); m_host.Step(); return this; }
}

/// <summary>
/// Handles the drag and drop events as well as the plain pointer ones; ClickLog leaves those
/// interfaces out, which is what keeps its element from being dragged.
/// </summary>
internal sealed class EventLog : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public static readonly List<string> Lines = new();
    private void Add(string what) => Lines.Add(name + "." + what);
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnInitializePotentialDrag(PointerEventData e) => Add("init");
    public void OnBeginDrag(PointerEventData e) => Add("begin");
    public void OnDrag(PointerEventData e) => Add("drag");
    public void OnEndDrag(PointerEventData e) => Add("end");
    public void OnDrop(PointerEventData e) => Add("drop");
}

internal static class Ui
{
    public static Canvas Canvas(int order = 0, string name = "Canvas") => UiBuild.Canvas(name, order);

    public static Image Box(Transform parent, string name, float x, float yTop, float w, float h)
    {
        // Placed from the canvas's top-left corner, in canvas units, y downwards (as a screen designer thinks).
        var img = RectTransform.Create(name, parent).gameObject.AddComponent<Image>();
        // Anchored positions grow upwards, so the downward yTop is negated. The anchor is the
        // corner of the given parent: a box inside another box is offset from that one.
        img.rectTransform.Place(Anchors.TopLeft, new Vector2(x, -yTop), new Vector2(w, h));
        return img;
    }
}

/// <summary>Logs pointer events of an element that cannot be dragged.</summary>
internal sealed class ClickLog : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private void Add(string what) => EventLog.Lines.Add(name + "." + what);
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
}
