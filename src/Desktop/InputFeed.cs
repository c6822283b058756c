/*
 * Polls raylib and writes the state of each mapped control into the engine's input, held or not.
 * Feed is the per-frame entry: mouse first, then keys through a lookup table and a scratch array,
 * then the pad, then typed characters. ReleaseAll writes "up" to the same controls without asking
 * the devices. The scratch array is shared by all calls of Feed, so calls must not overlap.
 */
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>Copies raylib's mouse, keyboard and first gamepad's state into the engine's input once per frame.</summary>
internal static class InputFeed
{
    private static readonly (KeyboardKey from, Key to)[] s_keys = BuildKeyTable();

    private static (KeyboardKey, Key)[] BuildKeyTable()
    {
        var list = new List<(KeyboardKey, Key)>();
        // These three loops need letters, digits and function keys to run without gaps and in the
        // same order in both enums: i = 2 pairs the third letter of one with the third of the
        // other.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Num0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange(new[]
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equal), (KeyboardKey.Comma, Key.Comma),
            (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Grave, Key.Grave),
        });
        return list.ToArray();
    }

    /// <summary>
    /// Each engine button appears once as a target; a second row for one would set its level twice
    /// a frame.
    /// </summary>
    private static readonly (GamepadButton from, PadButton to)[] s_pad =
    {
        (GamepadButton.RightFaceDown, PadButton.South), (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West), (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger), (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.MiddleLeft, PadButton.Select), (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftThumb, PadButton.LeftStick), (GamepadButton.RightThumb, PadButton.RightStick),
    };

    /// <summary>Triggers count as pressed past half their travel, whether the pad reports them as buttons or axes.</summary>
    private const float TriggerPress = 0.5f;

    private static void FeedPad()
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        Input.SetPadConnected(connected);
        // With no pad at index 0 only the connection state is passed on; no axis or button is
        // written this frame.
        if (!connected) return;
        Input.SetPadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        Input.SetPadAxis(PadAxis.LeftY, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        Input.SetPadAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
        Input.SetPadAxis(PadAxis.RightY, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        // raylib gives the triggers -1 at rest to 1 pulled.
        float lt = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
        // Adding 1 and halving maps the range to 0..1: -1 gives 0, 1 gives 1, and the midpoint 0
        // gives 0.5, which is not yet past TriggerPress.
        float rt = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
        Input.SetPadAxis(PadAxis.LeftTrigger, lt);
        Input.SetPadAxis(PadAxis.RightTrigger, rt);
        // Each button's level is set once a frame: setting it twice would make a press and release of nothing.
        foreach (var (from, to) in s_pad)
        {
            // The axis is consulted only for the two trigger rows; either source alone is enough
            // to hold the button down.
            bool down = Raylib.IsGamepadButtonDown(0, from)
                || (to == PadButton.LeftTrigger && lt > TriggerPress) || (to == PadButton.RightTrigger && rt > TriggerPress);
            Input.SetPadButton(to, down);
        }
    }

    // Both Enter keys map to one engine key; it is down while either is.
    private static readonly bool[] s_level = new bool[(int)Key.Count];

    public static void Feed()
    {
        Input.SetMousePosition(Raylib.GetMousePosition());
        Input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) Input.AddScroll(wheel);

        // The loop below only ever sets true, so without this clear a released key would stay
        // down.
        Array.Clear(s_level);
        for (int i = 0; i < s_keys.Length; i++)
            if (Raylib.IsKeyDown(s_keys[i].from)) s_level[(int)s_keys[i].to] = true;
        // Levels go out in a second pass, once per engine key. Written straight from the table, a
        // held main Enter would be set down and then up again by the idle keypad row. Index 0 is
        // skipped, and keys without a row get false.
        for (int k = 1; k < (int)Key.Count; k++) Input.SetKey((Key)k, s_level[k]);

        FeedPad();

        // Each call takes one character off raylib's queue and 0 means it is empty, so several
        // typed within a frame all arrive, in order.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Drops control characters, Delete and values beyond the last Unicode code point.
            if (c < 0x20 || c == 0x7F || c > 0x10FFFF) continue;
            if (c <= 0xFFFF) Input.AddText((char)c);
            else
            {
                // Above 0xFFFF a character needs two UTF-16 units, high one first. For 0x1F600, v
                // is 0xF600: its top bits 0x3D give 0xD83D, its low ten bits 0x200 give 0xDE00.
                int v = c - 0x10000;
                Input.AddText((char)(0xD800 + (v >> 10)));
                Input.AddText((char)(0xDC00 + (v & 0x3FF)));
            }
        }
    }

    /// <summary>Lets go of everything (focus lost: keys released elsewhere never reach us).</summary>
    public static void ReleaseAll()
    {
        // Only button and key levels are reset; pointer position, pad axes and connection state
        // stay as they were. The next Feed reads the devices again, so a control still held then
        // goes back down.
        for (int b = 0; b < 3; b++) Input.SetMouseButton(b, false);
        for (int k = 1; k < (int)Key.Count; k++) Input.SetKey((Key)k, false);
        for (int b = 1; b < (int)PadButton.Count; b++) Input.SetPadButton((PadButton)b, false);
    }

}
