using System.Numerics;
using Engine;

namespace Art;

public struct BattlefieldOptions
{
    /// <summary>Barricade level to build (0 builds none: the battle builds its own under the anchor).</summary>
    public int barricadeLevel;
    /// <summary>Varies the scattering of the side props.</summary>
    public int seed;
    /// <summary>Ground, props, sky and light; null is the meadow (with <see cref="seed"/>).</summary>
    public BattlefieldLook? look;
}

/// <summary>
/// The meadow battlefield's layout: where things are, in world units. Enemies come from the spawn
/// area at large z along the depth axis towards the target line in front of the barricade at small z.
/// </summary>
public sealed class Battlefield
{
    public GameObject root = null!;
    /// <summary>The barricade's anchor on the barricade line; the barricade of the owned level goes under it.</summary>
    public Transform barricadeAnchor = null!;
    /// <summary>The barricade built from the options, or null.</summary>
    public GameObject? barricade;
    public Light sun = null!;

    /// <summary>Front face of the barricade wall.</summary>
    public float barricadeZ = 0f;
    public float barricadeHalfWidth = BarricadeBuilder.DefaultHalfWidth;
    /// <summary>The enemies' target line, a little in front of the wall; attack distances count from it.</summary>
    public float targetLineZ = 0.9f;
    /// <summary>Centre and size of the box the spawner picks spawn points in (y is ignored).</summary>
    public Vector3 spawnCenter = new(0, 0, 30f);
    public Vector3 spawnSize = new(14f, 0, 6f);
    /// <summary>Half-width of the open lane at the barricade and at the spawn line; props never come inside.</summary>
    public float laneHalfWidthNear = 7f;
    public float laneHalfWidthFar = 10.5f;
    /// <summary>Feet of the ranger on the platform behind the barricade.</summary>
    public Vector3 rangerPosition = new(-0.8f, 0.55f, -1.4f);
    /// <summary>A good gameplay camera: behind and above the ranger's shoulder, looking down the field.</summary>
    public Vector3 cameraPosition = new(0.7f, 4.6f, -6.2f);
    public Vector3 cameraTarget = new(0, 0.2f, 13f);
    public float cameraFieldOfView = 48f;

    /// <summary>Half-width of the lane at a depth (it widens towards the far side).</summary>
    public float LaneHalfWidthAt(float z) =>
        MathUtil.Lerp(laneHalfWidthNear, laneHalfWidthFar, MathUtil.InverseLerp(barricadeZ, spawnCenter.Z, z));

    /// <summary>The battlefield volume (for the battle's area box and its limits).</summary>
    public Bounds area => new(new Vector3(0, 1f, (targetLineZ + spawnCenter.Z + spawnSize.Z * 0.5f) * 0.5f),
        new Vector3(laneHalfWidthFar * 2, 2f, spawnCenter.Z + spawnSize.Z * 0.5f - targetLineZ));
}

/// <summary>
/// Builds the meadow battlefield: rolling ground with an earth path widening towards the far side,
/// trees, rocks, fences and ruins only at the sides, the ranger's platform, the barricade anchor, sky
/// colours, fog and the sun. The battle scene builder calls it first and reads the layout back:
/// <code>
/// var field = BattlefieldBuilder.Build(sceneRoot.transform, new BattlefieldOptions());
/// BarricadeBuilder.Build(field.barricadeAnchor, ownedLevel);
/// camera.transform.position = field.cameraPosition; camera.transform.LookAt(field.cameraTarget);
/// </code>
/// </summary>
public static class BattlefieldBuilder
{
    public static readonly Color SkyTop = Color.Hex("#A9CFE8");
    public static readonly Color SkyHorizon = Color.Hex("#E8F1F5");
    public const float FogStart = 30f;
    public const float FogEnd = 125f;
    /// <summary>Sunlight direction: warm, from the upper left of the camera, a little from behind it.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.5f, -0.78f, 0.38f));

    public static Battlefield Build(Transform parent, BattlefieldOptions options = default)
    {
        var field = new Battlefield();
        var root = new GameObject("Battlefield", parent);
        field.root = root;
        var t = root.transform;
        var look = options.look;
        int seed = look?.seed ?? options.seed;
        look ??= BattlefieldLook.Meadow;

        ApplyLook(look);
        var sun = new GameObject("Sun", t);
        sun.transform.rotation = MathUtil.LookRotation(look.sunDirection, Vector3.UnitY);
        field.sun = sun.AddComponent<Light>();
        field.sun.color = look.sunColor;
        field.sun.intensity = look.sunIntensity;

        var ground = new GameObject("Ground", t).AddComponent<MeshRenderer>();
        ground.mesh = look.HasMeadowGround ? GroundMesh() : GroundMesh(look);

        var anchor = new GameObject("BarricadeAnchor", t).transform;
        anchor.localPosition = new Vector3(0, 0, field.barricadeZ - 0.2f);
        field.barricadeAnchor = anchor;
        if (options.barricadeLevel > 0) field.barricade = BarricadeBuilder.Build(anchor, options.barricadeLevel, field.barricadeHalfWidth);

        var platform = new GameObject("Platform", t).AddComponent<MeshRenderer>();
        platform.mesh = SideProps.Platform(2.6f, 2.2f, field.rangerPosition.Y);
        platform.transform.localPosition = new Vector3(0, 0, field.rangerPosition.Z - 0.1f);

        if (look.props == BattlefieldProps.Meadow) Scatter(t, field, seed);
        else ZoneScatter.Scatter(t, field, look, seed);
        return field;
    }

    /// <summary>Sky, fog and ambient light of the meadow (also used by scenes that only borrow the look).</summary>
    public static void ApplyLook() => ApplyLook(BattlefieldLook.Meadow);

    /// <summary>Sky, fog and ambient light of a look.</summary>
    public static void ApplyLook(BattlefieldLook look)
    {
        RenderSettings.ResetToDefaults();
        RenderSettings.skyTopColor = look.skyTop;
        RenderSettings.skyHorizonColor = look.skyHorizon;
        RenderSettings.fog = true;
        RenderSettings.fogColor = look.fogColor;
        RenderSettings.fogStartDistance = look.fogStart;
        RenderSettings.fogEndDistance = look.fogEnd;
        RenderSettings.ambientSkyColor = look.ambientSky;
        RenderSettings.ambientGroundColor = look.ambientGround;
        RenderSettings.ambientIntensity = look.ambientIntensity;
        RenderSettings.defaultSunDirection = look.sunDirection;
    }

    private static Mesh GroundMesh()
    {
        const string key = "battlefield/meadow ground";
        if (s_ground != null) return s_ground;
        var m = PropKit.Ground(halfWidth: 80f, zNear: -16f, zFar: 140f, cell: 3f, pathNear: 6f, pathFar: 24f, flatHalfWidth: 14.5f, seed: 7);
        m.name = key;
        return s_ground = m.MakeReadOnly();
    }

    private static Mesh? s_ground;
    private static readonly Dictionary<string, Mesh> s_zoneGrounds = new();

    /// <summary>The same rolling ground in a look's colours, built once per colour set.</summary>
    private static Mesh GroundMesh(BattlefieldLook look)
    {
        string key = $"battlefield/ground {look.groundLight} {look.groundDark} {look.path}";
        if (s_zoneGrounds.TryGetValue(key, out var m)) return m;
        m = PropKit.Ground(halfWidth: 80f, zNear: -16f, zFar: 140f, cell: 3f, pathNear: 6f, pathFar: 24f, flatHalfWidth: 14.5f,
            look.groundLight, look.groundDark, look.path, seed: 7);
        m.name = key;
        return s_zoneGrounds[key] = m.MakeReadOnly();
    }

    private static void Scatter(Transform parent, Battlefield field, int seed)
    {
        var props = new GameObject("Props", parent).transform;
        float Clear(float z) => field.LaneHalfWidthAt(z) + 3.5f;

        // Trees at both sides, thicker further out, a tree line far behind the spawn.
        for (int i = 0; i < 90; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float z = -10f + PropKit.Hash(i, 11, seed) * 125f;
            float x = side * (Math.Max(Clear(z), 15f) + 1.5f + PropKit.Hash(i, 10, seed) * 36f);
            bool pine = PropKit.Hash(i, 12, seed) < 0.5f;
            float s = 0.8f + PropKit.Hash(i, 13, seed) * 0.55f;
            var tint = Color.Lerp(Color.White, Color.Hex("#D8E0C0"), PropKit.Hash(i, 14, seed));
            PropKit.Place(pine ? PropKit.Pine : PropKit.RoundTree, pine ? "Pine" : "Tree", props, new Vector3(x, 0, z), PropKit.Hash(i, 15, seed) * 360f, s, tint, shadow: true);
        }
        for (int i = 0; i < 26; i++)
        {
            float x = (PropKit.Hash(i, 20, seed) - 0.5f) * 60f;
            float z = 58f + PropKit.Hash(i, 21, seed) * 40f;
            if (MathF.Abs(x) < 8f) x += MathF.CopySign(8f, x);
            PropKit.Place(PropKit.Hash(i, 22, seed) < 0.6f ? PropKit.Pine : PropKit.RoundTree, "Far tree", props, new Vector3(x, 0, z), PropKit.Hash(i, 23, seed) * 360f, 1f + PropKit.Hash(i, 24, seed) * 0.5f);
        }

        // Rocks and bushes hugging the lane's edges.
        for (int i = 0; i < 22; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float z = 3f + PropKit.Hash(i, 30, seed) * 40f;
            float x = side * (Clear(z) + PropKit.Hash(i, 31, seed) * 4f);
            var rocks = PropKit.Rocks;
            PropKit.Place(rocks[i % rocks.Count], "Rock", props, new Vector3(x, 0, z), PropKit.Hash(i, 32, seed) * 360f, 0.35f + PropKit.Hash(i, 33, seed) * 0.5f, shadow: false);
        }
        for (int i = 0; i < 18; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            float z = 2f + PropKit.Hash(i, 40, seed) * 45f;
            float x = side * (Clear(z) + 0.8f + PropKit.Hash(i, 41, seed) * 6f);
            PropKit.Place(PropKit.Bush, "Bush", props, new Vector3(x, 0, z), PropKit.Hash(i, 42, seed) * 360f, 0.8f + PropKit.Hash(i, 43, seed) * 0.7f);
        }

        // An old fence along the right of the path, broken in places.
        for (int i = 0; i < 9; i++)
        {
            float z = 7f + i * 2.45f;
            float x = Clear(z) - 1.2f;
            bool broken = PropKit.Hash(i, 50, seed) < 0.3f;
            if (PropKit.Hash(i, 51, seed) < 0.15f) continue; // a missing section
            var r = PropKit.Place(SideProps.Fence(broken), "Fence", props, new Vector3(x + 0.6f, 0, z), 90f + (PropKit.Hash(i, 52, seed) - 0.5f) * 8f, 1f);
            r.transform.localRotation = MathUtil.Euler(0, 90f - MathUtil.Rad2Deg * MathF.Atan2(field.laneHalfWidthFar - field.laneHalfWidthNear, field.spawnCenter.Z) + (PropKit.Hash(i, 52, seed) - 0.5f) * 6f, (PropKit.Hash(i, 53, seed) - 0.5f) * 6f);
        }

        // Ruins on the left: a broken tower and wall pieces.
        PropKit.Place(SideProps.TowerStump, "Tower ruin", props, new Vector3(-(Clear(24f) + 5f), 0, 24f), 20f, 1f, shadow: true);
        for (int i = 0; i < 4; i++)
        {
            float z = 16f + i * 3.1f;
            PropKit.Place(SideProps.RuinWall(i % 3), "Ruin wall", props, new Vector3(-(Clear(z) + 1.2f + PropKit.Hash(i, 60, seed)), 0, z), 80f + (PropKit.Hash(i, 61, seed) - 0.5f) * 30f, 0.9f + PropKit.Hash(i, 62, seed) * 0.3f);
        }
        // Standing stones on the far right.
        for (int i = 0; i < 3; i++)
        {
            float z = 30f + i * 2.6f;
            PropKit.Place(SideProps.StandingStone, "Standing stone", props, new Vector3(Clear(z) + 2.5f + i * 0.8f, 0, z), i * 47f, 0.9f + 0.2f * i, shadow: true);
        }
    }
}
