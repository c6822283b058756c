namespace Art;

/// <summary>
/// The animated joints of a figure, named as the figure kit names its parts. Humanoids use the upper
/// block; four-legged figures use Torso (the barrel), Head, Jaw, Tail and the four legs. Every joint
/// is a child object named as the enum value, with its origin at the pivot.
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
    LegFL,
    LegFR,
    LegBL,
    LegBR,
    /// <summary>The weapon hand's grip (the wrist): turned so a staff stays upright overhead, a spear points ahead.</summary>
    WeaponMount,
}

public static class Joints
{
    public const int Count = (int)Joint.WeaponMount + 1;

    private static readonly string[] s_names = Enum.GetNames<Joint>();

    public static string Name(Joint j) => s_names[(int)j];
}
