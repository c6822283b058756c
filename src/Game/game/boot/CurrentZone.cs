using Engine;

/// <summary>What the boot and loading screens need to know of the zone the player is in.</summary>
public interface ICurrentZone
{
    /// <summary>Identifier of the zone (its picture is cached under it).</summary>
    string ZoneID { get; }
    /// <summary>Localisation term of the region's name.</summary>
    string RegionName { get; }
    /// <summary>Localisation term of the zone's name.</summary>
    string ZoneName { get; }
    /// <summary>The zone's camp scene; empty while the zone has none.</summary>
    string CampSceneID { get; }
    /// <summary>The coming day is a boss battle.</summary>
    bool IsBossBattle { get; }
    /// <summary>Term of the zone's boss's name; empty when it has none.</summary>
    string BossName => "";
    /// <summary>Builds the zone's battlefield under <paramref name="parent"/> (for its picture) and returns the camera's place: position, target, field of view.</summary>
    (System.Numerics.Vector3 position, System.Numerics.Vector3 target, float fieldOfView) BuildBattlefield(Transform parent);
}

/// <summary>
/// The current zone as the zones report it. Until zones are defined it is the meadow battlefield every
/// day is fought on, with the zone identifier and boss flag the zones manager keeps.
/// </summary>
public static class CurrentZone
{
    /// <summary>Installed by the zones when they exist; null falls back to the meadow.</summary>
    public static Func<ICurrentZone?>? Source { get; set; }

    public static ICurrentZone Get() => Source?.Invoke() ?? FromZones() ?? Meadow.Instance;

    private static ZoneView? s_view;

    // The zones manager's zone when it has one, seen through one reused view.
    private static ICurrentZone? FromZones()
    {
        if (ZonesManager.Instance?.CurrentZone is not { } zone) return null;
        if (s_view == null || s_view.Zone != zone) s_view = new ZoneView(zone);
        return s_view;
    }

    private sealed class ZoneView : ICurrentZone
    {
        public readonly ZoneDef Zone;
        public ZoneView(ZoneDef zone) { Zone = zone; }

        public string ZoneID => Zone.ID;
        public string RegionName => Zone.RegionNameTerm;
        public string ZoneName => Zone.ZoneNameTerm;
        public string CampSceneID => Zone.CampSceneID;
        public bool IsBossBattle => ZonesManager.Instance?.IsBossBattle ?? false;
        public string BossName => Zone.BossIDs.Count > 0 ? EnemyCatalog.Find(Zone.BossIDs[0])?.NameTerm ?? "" : "";

        public (System.Numerics.Vector3, System.Numerics.Vector3, float) BuildBattlefield(Transform parent)
        {
            var field = Art.BattlefieldBuilder.Build(parent, new Art.BattlefieldOptions { barricadeLevel = 1, seed = 3, look = Zone.Battlefield });
            return (field.cameraPosition + new System.Numerics.Vector3(0, 1.2f, -1f), field.cameraTarget, field.cameraFieldOfView);
        }
    }

    private sealed class Meadow : ICurrentZone
    {
        public static readonly Meadow Instance = new();
        public const string DEFAULT_ID = "meadow";

        public string ZoneID => ZonesManager.Instance is { CurrentZoneID.Length: > 0 } z ? z.CurrentZoneID : DEFAULT_ID;
        public string RegionName => "ZONE_REGION_GREENMARCH";
        public string ZoneName => "ZONE_NAME_MEADOW";
        public string CampSceneID => "";
        public bool IsBossBattle => ZonesManager.Instance?.IsBossBattle ?? false;

        public (System.Numerics.Vector3, System.Numerics.Vector3, float) BuildBattlefield(Transform parent)
        {
            var field = Art.BattlefieldBuilder.Build(parent, new Art.BattlefieldOptions { barricadeLevel = 1, seed = 3 });
            return (field.cameraPosition + new System.Numerics.Vector3(0, 1.2f, -1f), field.cameraTarget, field.cameraFieldOfView);
        }
    }
}
