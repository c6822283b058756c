/// <summary>The world's zones, read once from "Definitions/Zones" in file-name order.</summary>
public static class ZoneCatalog
{
    /// <summary>The zone a new game starts in.</summary>
    public const string STARTING_ZONE_ID = "greenvale_meadow";

    private static List<ZoneDef>? s_zones;

    public static IReadOnlyList<ZoneDef> All => s_zones ??= Definitions.LoadAll<ZoneDef>(ZoneDef.RESOURCE_PATH);

    public static ZoneDef? Find(string id)
    {
        foreach (var z in All) if (z.ID == id) return z;
        return null;
    }

    public static ZoneDef? Starting => Find(STARTING_ZONE_ID) ?? (All.Count > 0 ? All[0] : null);

    /// <summary>Reads the files afresh on the next use.</summary>
    public static void Reset() => s_zones = null;
}
