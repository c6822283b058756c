using System.Numerics;
using System.Text;

namespace Engine;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    Escape, Enter, Space, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash, Grave,
    Count,
}

/// <summary>
/// A gamepad's buttons by place, whatever their print: the four face buttons (South is A on one maker's
/// pads, the cross on another), the d-pad, shoulders, the triggers as buttons, the middle buttons, the sticks.
/// </summary>
public enum PadButton
{
    None, South, East, West, North, DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, Select, Start, LeftStick, RightStick,
    Count,
}

/// <summary>A gamepad's axes: sticks from -1 to 1 (Y down is positive, as on screen), triggers from 0 to 1.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>
/// Input as the game sees it for the current frame. Screen coordinates are pixels from the top-left.
/// The mouse's left button is the single touch. Hosts (and tests) feed the state before each frame;
/// presses and releases that happen between two frames are both seen.
/// </summary>
public static class Input
{
    private const int Buttons = 3;
    private static readonly bool[] s_keys = new bool[(int)Key.Count];
    private static readonly bool[] s_keysDown = new bool[(int)Key.Count];
    private static readonly bool[] s_keysUp = new bool[(int)Key.Count];
    private static readonly bool[] s_buttons = new bool[Buttons];
    private static readonly bool[] s_buttonsDown = new bool[Buttons];
    private static readonly bool[] s_buttonsUp = new bool[Buttons];
    private static readonly StringBuilder s_text = new();
    private static string s_textString = "";
    private static Vector2 s_mouse, s_mousePrev;
    private static float s_scroll;
    private static readonly bool[] s_pad = new bool[(int)PadButton.Count];
    private static readonly bool[] s_padDown = new bool[(int)PadButton.Count];
    private static readonly bool[] s_padUp = new bool[(int)PadButton.Count];
    private static readonly float[] s_axes = new float[(int)PadAxis.Count];

    /// <summary>The back key is Escape (Android's back button on the original target).</summary>
    public const Key BackKey = Key.Escape;

    public static Vector2 mousePosition => s_mouse;
    public static Vector2 mouseDelta => s_mouse - s_mousePrev;
    public static float mouseScrollDelta => s_scroll;
    public static string inputString => s_textString;
    public static bool anyKeyDown { get; private set; }

    public static bool GetKey(Key k) => s_keys[(int)k];
    public static bool GetKeyDown(Key k) => s_keysDown[(int)k];
    public static bool GetKeyUp(Key k) => s_keysUp[(int)k];
    public static bool GetMouseButton(int b) => (uint)b < Buttons && s_buttons[b];
    public static bool GetMouseButtonDown(int b) => (uint)b < Buttons && s_buttonsDown[b];
    public static bool GetMouseButtonUp(int b) => (uint)b < Buttons && s_buttonsUp[b];
    /// <summary>Escape, or the pad's East button (B: back in every menu).</summary>
    public static bool backPressed => s_keysDown[(int)BackKey] || s_padDown[(int)PadButton.East];

    // ---- gamepad (the first one connected) ----

    /// <summary>A gamepad is connected.</summary>
    public static bool padConnected { get; private set; }
    public static bool GetPadButton(PadButton b) => (uint)b < (uint)PadButton.Count && s_pad[(int)b];
    public static bool GetPadButtonDown(PadButton b) => (uint)b < (uint)PadButton.Count && s_padDown[(int)b];
    public static bool GetPadButtonUp(PadButton b) => (uint)b < (uint)PadButton.Count && s_padUp[(int)b];
    public static float GetPadAxis(PadAxis a) => (uint)a < (uint)PadAxis.Count ? s_axes[(int)a] : 0f;

    /// <summary>The left stick, with its rest play (a stick never rests at exactly zero) taken out.</summary>
    public static Vector2 leftStick => DeadZone(new Vector2(s_axes[(int)PadAxis.LeftX], s_axes[(int)PadAxis.LeftY]));
    public static Vector2 rightStick => DeadZone(new Vector2(s_axes[(int)PadAxis.RightX], s_axes[(int)PadAxis.RightY]));
    public const float StickDeadZone = 0.2f;

    private static Vector2 DeadZone(Vector2 v)
    {
        float len = v.Length();
        if (len <= StickDeadZone) return Vector2.Zero;
        float scaled = Math.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
        return v / len * scaled;
    }

    public static int touchCount => s_buttons[0] || s_buttonsUp[0] ? 1 : 0;
    public static Touch GetTouch(int index)
    {
        var phase = s_buttonsDown[0] ? TouchPhase.Began
            : s_buttonsUp[0] ? TouchPhase.Ended
            : mouseDelta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, s_mouse, mouseDelta, phase);
    }

    // ---- feeding (hosts and tests) ----

    public static void SetMousePosition(Vector2 position) => s_mouse = position;

    /// <summary>Sets a mouse button's level; an edge since the last frame becomes a down or up.</summary>
    public static void SetMouseButton(int button, bool pressed)
    {
        if ((uint)button >= Buttons) return;
        if (pressed && !s_buttons[button]) s_buttonsDown[button] = true;
        if (!pressed && s_buttons[button]) s_buttonsUp[button] = true;
        s_buttons[button] = pressed;
    }

    public static void SetKey(Key key, bool pressed)
    {
        int k = (int)key;
        if ((uint)k >= (uint)Key.Count || key == Key.None) return;
        if (pressed && !s_keys[k]) { s_keysDown[k] = true; anyKeyDown = true; }
        if (!pressed && s_keys[k]) s_keysUp[k] = true;
        s_keys[k] = pressed;
    }

    /// <summary>A press and release within one frame (tests, injected keys).</summary>
    public static void TapKey(Key key) { SetKey(key, true); SetKey(key, false); }

    public static void SetPadConnected(bool connected)
    {
        if (connected == padConnected) return;
        padConnected = connected;
        if (connected) return;
        for (int b = 1; b < (int)PadButton.Count; b++) SetPadButton((PadButton)b, false);
        Array.Clear(s_axes);
    }

    /// <summary>Sets a pad button's level; an edge since the last frame becomes a down or up.</summary>
    public static void SetPadButton(PadButton button, bool pressed)
    {
        int b = (int)button;
        if ((uint)b >= (uint)PadButton.Count || button == PadButton.None) return;
        if (pressed && !s_pad[b]) s_padDown[b] = true;
        if (!pressed && s_pad[b]) s_padUp[b] = true;
        s_pad[b] = pressed;
    }

    /// <summary>Sets an axis (sticks clamped to -1..1, triggers to 0..1; not a number reads as rest).</summary>
    public static void SetPadAxis(PadAxis axis, float value)
    {
        if ((uint)axis >= (uint)PadAxis.Count) return;
        if (!float.IsFinite(value)) value = 0;
        s_axes[(int)axis] = axis is PadAxis.LeftTrigger or PadAxis.RightTrigger ? Math.Clamp(value, 0f, 1f) : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>A pad press and release within one frame (tests).</summary>
    public static void TapPadButton(PadButton button) { SetPadButton(button, true); SetPadButton(button, false); }

    public static void AddScroll(float delta) => s_scroll += delta;
    public static void AddText(char c) { s_text.Append(c); s_textString = s_text.ToString(); }

    internal static void EndFrame()
    {
        Array.Clear(s_keysDown);
        Array.Clear(s_keysUp);
        Array.Clear(s_buttonsDown);
        Array.Clear(s_buttonsUp);
        Array.Clear(s_padDown);
        Array.Clear(s_padUp);
        anyKeyDown = false;
        s_scroll = 0;
        if (s_text.Length > 0) { s_text.Clear(); s_textString = ""; }
        s_mousePrev = s_mouse;
    }

    internal static void Reset()
    {
        EndFrame();
        Array.Clear(s_keys);
        Array.Clear(s_buttons);
        Array.Clear(s_pad);
        Array.Clear(s_axes);
        padConnected = false;
        s_mouse = s_mousePrev = Vector2.Zero;
    }
}

/// <summary>Size of the game's drawing surface in pixels (the window, or a virtual screen headless).</summary>
public static class Screen
{
    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;
    public static float aspect => height > 0 ? (float)width / height : 1f;
    /// <summary>Ignored on the desktop; kept for the screen-sleep setting.</summary>
    public static int sleepTimeout { get; set; }
    public static void SetSize(int w, int h) { width = Math.Max(1, w); height = Math.Max(1, h); }
}
