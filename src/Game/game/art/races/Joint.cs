namespace Art;

/// <summary>
/// The animated joints of a figure. Humanoids use the upper block, four-legged figures re-use
/// Hips (hind quarters), Torso (chest), Head, Jaw, the front legs as LegL/LegR and add the hind legs.
/// Every joint is a child transform named as the enum value, with its origin at the pivot.
/// </summary>
public enum Joint
{
    /// <summary>The animated root under the figure root ("Model"); its local position rests at zero.</summary>
    Model,
    Hips,
    Torso,
    Head,
    ArmL,
    ForearmL,
    ArmR,
    ForearmR,
    LegL,
    LegR,
    Tail,
    Tail2,
    Jaw,
    LegBL,
    LegBR,
}

public static class Joints
{
    public const int Count = (int)Joint.LegBR + 1;

    private static readonly string[] s_names = Enum.GetNames<Joint>();

    public static string Name(Joint j) => s_names[(int)j];
}
