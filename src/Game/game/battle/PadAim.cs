using System.Numerics;
using Engine;

/// <summary>
/// The gamepad in battle: the left stick moves an aim point over the screen, the right trigger shoots at it
/// (held, as the mouse button is), the shoulders zoom, the face buttons cast spells 1–4 and the d-pad's left,
/// up and right drink potions 1–3; d-pad down steps the speed and Start pauses. The mouse takes over again
/// as soon as it moves.
/// </summary>
public static class PadAim
{
    /// <summary>Screen pixels a second at full deflection, at 720 pixels of screen height.</summary>
    public const float SPEED = 700f;

    public static readonly PadButton[] SPELL_BUTTONS = { PadButton.South, PadButton.East, PadButton.West, PadButton.North };
    public static readonly PadButton[] POTION_BUTTONS = { PadButton.DpadLeft, PadButton.DpadUp, PadButton.DpadRight };
    public const PadButton SHOOT = PadButton.RightTrigger, SPEED_BUTTON = PadButton.DpadDown, PAUSE = PadButton.Start;

    /// <summary>Where the pad aims, in screen pixels (top-left origin).</summary>
    public static Vector2 Point { get; private set; }

    /// <summary>The pad aims rather than the mouse.</summary>
    public static bool Active { get; private set; }

    /// <summary>The trigger is held while the pad aims.</summary>
    public static bool Shooting => Active && Input.GetPadButton(SHOOT);

    public static bool Zooming => Input.GetPadButton(PadButton.LeftShoulder) || Input.GetPadButton(PadButton.RightShoulder);

    /// <summary>A new day: the aim starts in the middle of the screen and the mouse has it until the pad is used.</summary>
    public static void Begin()
    {
        Point = new Vector2(Screen.width * 0.5f, Screen.height * 0.45f);
        Active = false;
    }

    /// <summary>Moves the aim by the stick over real time, so fast-forward does not make it twitchy.</summary>
    public static void Update(float realDeltaSeconds)
    {
        if (!Input.padConnected) { Active = false; return; }
        if (Input.mouseDelta.LengthSquared() > 4f || Input.GetMouseButtonDown(0)) { Active = false; return; }
        var stick = Input.leftStick;
        if (stick != Vector2.Zero || Input.GetPadButton(SHOOT)) Active = true;
        if (stick == Vector2.Zero) return;
        var p = Point + stick * (SPEED * Screen.height / 720f * realDeltaSeconds);
        Point = Vector2.Clamp(p, Vector2.Zero, new Vector2(Screen.width - 1, Screen.height - 1));
    }

    internal static void Reset()
    {
        Point = Vector2.Zero;
        Active = false;
    }
}
