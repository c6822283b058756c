using System.Numerics;

namespace Engine.UI;

/// <summary>What the pointer is over: the topmost graphic hit, its object and canvas.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public Canvas? canvas;
    public Vector2 screenPosition;
    public readonly bool isValid => gameObject != null;
}

/// <summary>
/// The pointer as UI handlers see it. One instance is reused for the single pointer (mouse or touch);
/// read it inside the handler, do not keep it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels from the top-left.</summary>
    public Vector2 position;
    /// <summary>Movement since the previous frame (screen pixels).</summary>
    public Vector2 delta;
    /// <summary>Where the current press began (screen pixels).</summary>
    public Vector2 pressPosition;
    /// <summary>Wheel movement this frame (y: positive scrolls up).</summary>
    public Vector2 scrollDelta;
    /// <summary>0 for the primary button (and touches).</summary>
    public int button;
    /// <summary>1 for a single click, 2 for a double click within 0.3 s (unscaled time).</summary>
    public int clickCount;
    public float clickTime;

    /// <summary>What the pointer is over now.</summary>
    public RaycastResult pointerCurrentRaycast;
    /// <summary>What the current press began on.</summary>
    public RaycastResult pointerPressRaycast;
    /// <summary>Object that received the enter event and has not yet had its exit.</summary>
    public GameObject? pointerEnter;
    /// <summary>Object that took the press (got pointer-down, or will get the click).</summary>
    public GameObject? pointerPress;
    /// <summary>The raw object hit when the press began.</summary>
    public GameObject? rawPointerPress;
    /// <summary>Object receiving drag events for this press.</summary>
    public GameObject? pointerDrag;
    /// <summary>A drag has begun (the pointer moved past the drag threshold).</summary>
    public bool dragging;
    /// <summary>False lets a drag begin at the first movement (sliders set it when the press begins).</summary>
    public bool useDragThreshold = true;
    /// <summary>Cleared when a drag takes the press away from a button, so releasing does not click.</summary>
    public bool eligibleForClick;
    /// <summary>A handler may set it to tell later ones the event is dealt with.</summary>
    public bool used;

    public void Use() => used = true;

    internal void ResetPress()
    {
        pointerPress = null;
        rawPointerPress = null;
        pointerDrag = null;
        dragging = false;
        eligibleForClick = false;
        pointerPressRaycast = default;
    }
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>Press and release on the same object (and no drag took the press away).</summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Sent at press time to the object that would be dragged (before any movement).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
/// <summary>Sent to the dragged object after the drop was delivered.</summary>
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>Sent to the object under the pointer when a drag ends there, before the end-drag.</summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

/// <summary>Finds and calls handlers: from an object up its parents to the first object that handles the event.</summary>
public static class ExecuteEvents
{
    /// <summary>The first object from <paramref name="go"/> upwards with an enabled component implementing T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.transform; t != null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    public static bool HasHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (!go.activeInHierarchy) return false;
        var cs = go.components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is T && cs[i].isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls every enabled T on the object; false when it has none.</summary>
    public static bool Execute<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (go == null || !go.activeInHierarchy) return false;
        bool any = false;
        var cs = go.components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not T h || !cs[i].isActiveAndEnabled) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { Log.Error($"[UI] {cs[i]}.{typeof(T).Name} failed: {e}"); }
        }
        return any;
    }

    /// <summary>Sends to the first handler up the hierarchy; returns the object that handled it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(go);
        if (target != null) Execute(target, data, call);
        return target;
    }

    public static readonly Action<IPointerEnterHandler, PointerEventData> pointerEnterHandler = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> pointerExitHandler = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IPointerDownHandler, PointerEventData> pointerDownHandler = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> pointerUpHandler = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> pointerClickHandler = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> initializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> beginDragHandler = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> dragHandler = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> endDragHandler = static (h, d) => h.OnEndDrag(d);
    public static readonly Action<IDropHandler, PointerEventData> dropHandler = static (h, d) => h.OnDrop(d);
    public static readonly Action<IScrollHandler, PointerEventData> scrollHandler = static (h, d) => h.OnScroll(d);
}
