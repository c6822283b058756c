using Engine;

/// <summary>
/// Fast-forward: the battle runs at 1×, 2× or 3× by running the same simulation step that many times per
/// frame, never a longer step, so a day plays out exactly as it would at normal speed. Kept for the
/// session, not saved. Sound is untouched: it plays in real time at its own pitch.
/// </summary>
public static class BattleSpeed
{
    public const int MAX = 3;

    /// <summary>The chosen speed, 1 to <see cref="MAX"/>.</summary>
    public static int Speed { get; private set; } = 1;

    /// <summary>Raised when the speed changes (the HUD shows it).</summary>
    public static event Action? Changed;

    public static void Set(int speed)
    {
        speed = Math.Clamp(speed, 1, MAX);
        if (speed == Speed) return;
        Speed = speed;
        Changed?.Invoke();
    }

    /// <summary>1× → 2× → 3× → 1×.</summary>
    public static void Next() => Set(Speed % MAX + 1);

    /// <summary>
    /// Tells the host how many steps to run per frame: the speed while the day is being fought; one while
    /// it is paused, over, or not begun, so menus and results keep their pace.
    /// </summary>
    public static void Apply(bool fighting) => Time.stepsPerFrame = fighting ? Speed : 1;

    internal static void Reset()
    {
        Speed = 1;
        Changed = null;
    }
}
