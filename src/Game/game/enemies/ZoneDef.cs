using System.Numerics;
using Art;
using Engine;

/// <summary>
/// One zone of the world, one definition file per zone under "Definitions/Zones": its scenes, name,
/// region and picture, the level it opens at, its enemy kinds and boss, its neighbours, how its
/// battlefield and camp look, and where its traps, mines and barrels stand.
/// </summary>
public sealed class ZoneDef : DefinitionAsset
{
    public const string RESOURCE_PATH = "Definitions/Zones";

    private string m_ID = "";
    private string m_battlefieldSceneID = "";
    private string m_campSceneID = "";
    private string m_zoneName = "";
    private string m_regionName = "";
    private string m_zoneImage = "";
    private int m_requiredPlayerLevel = 1;
    private string[] m_enemies = System.Array.Empty<string>();
    private string[] m_bosses = System.Array.Empty<string>();
    private string[] m_adjacentZones = System.Array.Empty<string>();
    private BattlefieldLook m_battlefield = BattlefieldLook.Meadow;
    private CampLook m_camp = new();
    private Vector3[] m_traps = System.Array.Empty<Vector3>();
    private Vector3[] m_mines = System.Array.Empty<Vector3>();
    private Vector3[] m_barrels = System.Array.Empty<Vector3>();

    public override string ID => m_ID;
    public string BattlefieldSceneID => m_battlefieldSceneID;
    public string CampSceneID => m_campSceneID;
    public string ZoneNameTerm => m_zoneName;
    public string RegionNameTerm => m_regionName;
    public string ZoneName => Localise(m_zoneName);
    public string RegionName => Localise(m_regionName);
    /// <summary>Name of the picture the loading screen shows for the zone.</summary>
    public string ZoneImage => m_zoneImage;
    public int RequiredPlayerLevel => m_requiredPlayerLevel;
    /// <summary>Identifiers of the zone's ordinary enemy kinds, in the order the level generator reads them.</summary>
    public IReadOnlyList<string> EnemyIDs => m_enemies;
    /// <summary>Identifiers of the zone's bosses; the first one is used.</summary>
    public IReadOnlyList<string> BossIDs => m_bosses;
    public IReadOnlyList<string> AdjacentZoneIDs => m_adjacentZones;
    public BattlefieldLook Battlefield => m_battlefield;
    public CampLook Camp => m_camp;
    /// <summary>Fixed spots of the defences on the battlefield (y is ignored).</summary>
    public IReadOnlyList<Vector3> TrapSpots => m_traps;
    public IReadOnlyList<Vector3> MineSpots => m_mines;
    public IReadOnlyList<Vector3> BarrelSpots => m_barrels;

    protected internal override void Read(DefinitionReader r)
    {
        m_ID = r.Id();
        m_battlefieldSceneID = r.String("battlefieldSceneID");
        if (m_battlefieldSceneID.Length == 0) throw r.Fail("battlefieldSceneID", "must not be empty");
        m_campSceneID = r.String("campSceneID", "");
        m_zoneName = r.Term("zoneName");
        m_regionName = r.Term("regionName");
        m_zoneImage = r.String("zoneImage", "");
        m_requiredPlayerLevel = r.Int("requiredPlayerLevel", 1, 1, 1000);
        m_enemies = r.References<EnemyDef>("enemies");
        if (m_enemies.Length == 0) throw r.Fail("enemies", "a zone needs at least one enemy kind");
        m_bosses = r.References<EnemyDef>("bosses");
        m_adjacentZones = r.References<ZoneDef>("adjacentZones");
        foreach (var z in m_adjacentZones) if (z == m_ID) throw r.Fail("adjacentZones", "a zone cannot be its own neighbour");
        m_battlefield = r.Object("battlefield", ReadBattlefield, BattlefieldLook.Meadow);
        m_camp = r.Object("camp", ReadCamp, new CampLook());
        m_traps = r.Array("traps", ReadSpot);
        m_mines = r.Array("mines", ReadSpot);
        m_barrels = r.Array("barrels", ReadSpot);
    }

    private static Vector3 ReadSpot(DefinitionReader r) => new(r.Float("x", null, -30f, 30f), 0, r.Float("z", null, 0f, 60f));

    private static BattlefieldLook ReadBattlefield(DefinitionReader r)
    {
        var d = BattlefieldLook.Meadow;
        return new BattlefieldLook
        {
            props = r.Enum<BattlefieldProps>("props", d.props),
            groundLight = r.Colour("groundLight", d.groundLight),
            groundDark = r.Colour("groundDark", d.groundDark),
            path = r.Colour("path", d.path),
            skyTop = r.Colour("skyTop", d.skyTop),
            skyHorizon = r.Colour("skyHorizon", d.skyHorizon),
            fogColor = r.Colour("fogColor", d.fogColor),
            fogStart = r.Float("fogStart", d.fogStart, 0f, 500f),
            fogEnd = r.Float("fogEnd", d.fogEnd, 1f, 1000f),
            sunColor = r.Colour("sunColor", d.sunColor),
            sunIntensity = r.Float("sunIntensity", d.sunIntensity, 0f, 4f),
            sunDirection = ReadDirection(r, d.sunDirection),
            ambientSky = r.Colour("ambientSky", d.ambientSky),
            ambientGround = r.Colour("ambientGround", d.ambientGround),
            ambientIntensity = r.Float("ambientIntensity", d.ambientIntensity, 0f, 4f),
            propTint = r.Colour("propTint", d.propTint),
            seed = r.Int("seed", d.seed),
        };
    }

    // The sun must come from above, or the field goes dark.
    private static Vector3 ReadDirection(DefinitionReader r, Vector3 d)
    {
        float pitch = r.Float("sunPitch", -1f, -89f, -5f);
        float yaw = r.Float("sunYaw", 0f, -180f, 180f);
        if (pitch == -1f && yaw == 0f) return d;
        float p = pitch * MathF.PI / 180f, y = yaw * MathF.PI / 180f;
        return Vector3.Normalize(new Vector3(MathF.Cos(p) * MathF.Sin(y), MathF.Sin(p), MathF.Cos(p) * MathF.Cos(y)));
    }

    private static CampLook ReadCamp(DefinitionReader r)
    {
        var d = new CampLook();
        return new CampLook
        {
            ground = r.Colour("ground", d.ground),
            skyTop = r.Colour("skyTop", d.skyTop),
            skyHorizon = r.Colour("skyHorizon", d.skyHorizon),
            tent = r.Colour("tent", d.tent),
            banner = r.Colour("banner", d.banner),
            props = r.Enum<BattlefieldProps>("props", d.props),
            night = r.Bool("night", d.night),
            fire = r.Bool("fire", d.fire),
        };
    }
}

/// <summary>How a zone's camp (the scene between days) looks: ground, sky, tent and banner colours, props, time of day.</summary>
public sealed class CampLook
{
    public Color ground = PropKit.GrassLight;
    public Color skyTop = BattlefieldBuilder.SkyTop;
    public Color skyHorizon = BattlefieldBuilder.SkyHorizon;
    public Color tent = Color.Hex("#C9B48A");
    public Color banner = Color.Hex("#8E2F2F");
    public BattlefieldProps props = BattlefieldProps.Meadow;
    public bool night;
    public bool fire = true;
}
