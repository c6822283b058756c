using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The gamepad in the menus: the d-pad or the left stick moves a visible focus between the buttons of the
/// top screen, South (A) presses the focused one, East (B) goes back. In a running battle the pad's buttons
/// are the battle's (<see cref="PadAim"/>), so the focus is put away.
/// </summary>
public class PadMenus : Component
{
    public const float STICK_PUSH = 0.6f, REPEAT_FIRST = 0.4f, REPEAT_NEXT = 0.18f;

    private Vector2 m_heldDirection;
    private float m_repeatIn;

    protected override void Update()
    {
        if (!Input.padConnected) return;
        if (GameManager.IsGameRunning)
        {
            if (Selectable.focused != null) Selectable.Focus(null);
            m_heldDirection = Vector2.Zero;
            return;
        }
        var dir = Direction();
        if (dir != m_heldDirection)
        {
            m_heldDirection = dir;
            m_repeatIn = REPEAT_FIRST;
            if (dir != Vector2.Zero) Selectable.Navigate(dir);
        }
        else if (dir != Vector2.Zero && (m_repeatIn -= Time.unscaledDeltaTime) <= 0)
        {
            m_repeatIn = REPEAT_NEXT;
            Selectable.Navigate(dir);
        }
        if (Input.GetPadButtonDown(PadButton.South) && !Selectable.SubmitFocused()) Selectable.Navigate(Vector2.Zero);
    }

    /// <summary>One of the four directions (screen y down), or none: the d-pad first, then the stick.</summary>
    internal static Vector2 Direction()
    {
        if (Input.GetPadButton(PadButton.DpadUp)) return new Vector2(0, -1);
        if (Input.GetPadButton(PadButton.DpadDown)) return new Vector2(0, 1);
        if (Input.GetPadButton(PadButton.DpadLeft)) return new Vector2(-1, 0);
        if (Input.GetPadButton(PadButton.DpadRight)) return new Vector2(1, 0);
        var s = Input.leftStick;
        if (s.Length() < STICK_PUSH) return Vector2.Zero;
        return MathF.Abs(s.X) > MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0) : new Vector2(0, MathF.Sign(s.Y));
    }
}
