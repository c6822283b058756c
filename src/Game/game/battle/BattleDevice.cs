/// <summary>Device facts the battle asks about (impact effects are skipped on the weakest devices).</summary>
public static class BattleDevice
{
    public static bool IsLowEnd { get; set; }
}
