/*
 * Dresses both sides of a battlefield's lane with trees, rocks and zone-specific props. Scatter
 * chooses one layout by the look's props value, and the layouts share Trees and EdgeRocks for what
 * they have in common. A prop's depth z is settled first, then its x is measured outward from
 * Clear at that z, so props follow a lane whose width changes. Variation comes from hashing an
 * item's index with the seed instead of a random generator, so adding a loop does not shift the
 * props of another. The meshes at the end are requested from MeshCache by key and built in local
 * space around the point where the prop stands.
 */
using System.Numerics;
using Engine;

namespace Art;

/// <summary>
/// Side props of the zones other than the meadow: forest, marsh, snowfield, canyon and castle ruins.
/// The same rule everywhere: nothing inside the lane plus a margin, tall things further out.
/// </summary>
internal static class ZoneScatter
{
    private static readonly Color Snow = Color.Hex("#EEF3F6");
    private static readonly Color DeadWood = Color.Hex("#6E5E4C");
    private static readonly Color Reed = Color.Hex("#7C8A4A");
    private static readonly Color Water = Color.Hex("#55707A");
    private static readonly Color Sandstone = Color.Hex("#B9764A");
    private static readonly Color SandstoneDark = Color.Hex("#8E5638");

    /// <summary>
    /// The Props object is created before the choice, so a look whose props value has no case here
    /// ends up with an empty Props object and no error.
    /// </summary>
    public static void Scatter(Transform parent, Battlefield field, BattlefieldLook look, int seed)
    {
        var props = new GameObject("Props", parent).transform;
        switch (look.props)
        {
            case BattlefieldProps.Forest: Forest(props, field, look, seed); break;
            case BattlefieldProps.Marsh: Marsh(props, field, look, seed); break;
            case BattlefieldProps.Snowfield: Snowfield(props, field, look, seed); break;
            case BattlefieldProps.Canyon: Canyon(props, field, look, seed); break;
            case BattlefieldProps.Ruins: Ruins(props, field, look, seed); break;
        }
    }

    /// <summary>
    /// Smallest distance from the centre line at which a prop may stand at depth z. A lane 4 wide
    /// on each side gives 7.5. It limits the prop's origin, not its outline, so a wide prop reaches
    /// into the margin by its own radius.
    /// </summary>
    private static float Clear(Battlefield field, float z) => field.LaneHalfWidthAt(z) + 3.5f;
    /// <summary>
    /// The second argument k is a channel: within a loop each property (depth, offset, turn, size)
    /// reads its own k, so they vary independently. Reusing a k for the same i and seed would tie
    /// two properties together.
    /// </summary>
    private static float H(int i, int k, int seed) => PropKit.Hash(i, k, seed);
    /// <summary>
    /// Even indexes go to the negative x side and odd ones to the positive, so an even count is
    /// split equally.
    /// </summary>
    private static float Side(int i) => i % 2 == 0 ? -1f : 1f;

    /// <summary>
    /// Depth runs from -10 to 120 for hashes between 0 and 1, and pineShare is the fraction of
    /// trees that become pines.
    /// </summary>
    private static void Trees(Transform props, Battlefield field, int seed, int count, float pineShare, float spread, Color tintA, Color tintB, float scale)
    {
        for (int i = 0; i < count; i++)
        {
            float z = -10f + H(i, 11, seed) * 130f;
            // The floor of 13 keeps tall trees back even where the lane is narrow: with a half
            // width of 5, Clear gives 8.5, so 13 wins and the nearest tree stands at 14.
            float x = Side(i) * (Math.Max(Clear(field, z), 13f) + 1f + H(i, 10, seed) * spread);
            bool pine = H(i, 12, seed) < pineShare;
            float s = scale * (0.8f + H(i, 13, seed) * 0.6f);
            // One tree in three casts a shadow. Since sides alternate by two, the casters 0, 3, 6
            // and so on still fall on both sides.
            PropKit.Place(pine ? PropKit.Pine : PropKit.RoundTree, pine ? "Pine" : "Tree", props, new Vector3(x, 0, z), H(i, 15, seed) * 360f, s,
                Color.Lerp(tintA, tintB, H(i, 14, seed)), shadow: i % 3 == 0);
        }
    }

    /// <summary>
    /// Low rocks may start right at the Clear line, within 4 units of it, because they hide little.
    /// PropKit.Rocks must not be empty, as the index is taken modulo its count.
    /// </summary>
    private static void EdgeRocks(Transform props, Battlefield field, int seed, int count, Color tint, float scale)
    {
        var rocks = PropKit.Rocks;
        for (int i = 0; i < count; i++)
        {
            float z = 3f + H(i, 30, seed) * 42f;
            float x = Side(i) * (Clear(field, z) + H(i, 31, seed) * 4f);
            PropKit.Place(rocks[i % rocks.Count], "Rock", props, new Vector3(x, 0, z), H(i, 32, seed) * 360f, scale * (0.35f + H(i, 33, seed) * 0.5f), tint);
        }
    }

    // A deep wood: two walls of dark pines close to the lane, ferns and fallen trunks at the edge.
    private static void Forest(Transform props, Battlefield field, BattlefieldLook look, int seed)
    {
        Trees(props, field, seed, 150, 0.75f, 30f, look.propTint, Color.Lerp(look.propTint, Color.Hex("#9FB08A"), 0.5f), 1.15f);
        for (int i = 0; i < 30; i++)
        {
            float z = 2f + H(i, 40, seed) * 50f;
            float x = Side(i) * (Clear(field, z) + 0.5f + H(i, 41, seed) * 5f);
            PropKit.Place(PropKit.Bush, "Fern", props, new Vector3(x, 0, z), H(i, 42, seed) * 360f, 0.6f + H(i, 43, seed) * 0.6f, Color.Hex("#9CC48A"));
        }
        // Trunks are spaced evenly from z 8 to 40.5. The mesh lies along x, so a yaw of 70 to 110
        // degrees turns it roughly parallel to the lane; at yaw 0 its half length of up to 2.08
        // would cross the Clear line only 1.5 away.
        for (int i = 0; i < 6; i++)
        {
            float z = 8f + i * 6.5f;
            PropKit.Place(Log, "Fallen trunk", props, new Vector3(Side(i) * (Clear(field, z) + 1.5f), 0, z), 70f + H(i, 44, seed) * 40f, 1f + H(i, 45, seed) * 0.3f);
        }
        EdgeRocks(props, field, seed, 12, Color.Hex("#C8D0B8"), 1f);
    }

    // Flat wet land: pools and reeds by the lane, a few dead trees, low mist.
    private static void Marsh(Transform props, Battlefield field, BattlefieldLook look, int seed)
    {
        // A pool has radius 1 before scaling, so it can reach 3.2 from its centre. The centre is
        // at least 4.5 outside the lane, which leaves 1.3 of dry ground.
        for (int i = 0; i < 16; i++)
        {
            float z = 2f + H(i, 50, seed) * 60f;
            float x = Side(i) * (Clear(field, z) + 1f + H(i, 51, seed) * 12f);
            PropKit.Place(Pool, "Pool", props, new Vector3(x, 0.02f, z), H(i, 52, seed) * 360f, 1.2f + H(i, 53, seed) * 2f);
        }
        for (int i = 0; i < 60; i++)
        {
            float z = 1f + H(i, 54, seed) * 55f;
            float x = Side(i) * (Clear(field, z) + H(i, 55, seed) * 8f);
            PropKit.Place(Reeds, "Reeds", props, new Vector3(x, 0, z), H(i, 56, seed) * 360f, 0.8f + H(i, 57, seed) * 0.6f);
        }
        for (int i = 0; i < 20; i++)
        {
            float z = 5f + H(i, 58, seed) * 90f;
            float x = Side(i) * (Math.Max(Clear(field, z), 13f) + 2f + H(i, 59, seed) * 30f);
            PropKit.Place(DeadTree, "Dead tree", props, new Vector3(x, 0, z), H(i, 60, seed) * 360f, 0.9f + H(i, 61, seed) * 0.6f, shadow: true);
        }
        // A pine share of 0.2 makes most of these round trees, and the shifted seed gives a
        // different draw from the one Trees would make with the plain seed.
        Trees(props, field, seed + 5, 30, 0.2f, 40f, Color.Hex("#8F9A7A"), Color.Hex("#7A8468"), 1f);
    }

    // Snow under a pale sky: snow-laden pines, pale rocks, standing stones half buried.
    private static void Snowfield(Transform props, Battlefield field, BattlefieldLook look, int seed)
    {
        // A pine share of 1 passes for every hash below 1, so no round trees appear among the
        // snow.
        Trees(props, field, seed, 80, 1f, 36f, Color.Hex("#C9D8D0"), Color.Hex("#E6EEF0"), 1f);
        EdgeRocks(props, field, seed, 20, Color.Hex("#D8DEE2"), 1.1f);
        for (int i = 0; i < 24; i++)
        {
            float z = 2f + H(i, 70, seed) * 50f;
            float x = Side(i) * (Clear(field, z) + 0.5f + H(i, 71, seed) * 7f);
            PropKit.Place(Drift, "Snowdrift", props, new Vector3(x, 0, z), H(i, 72, seed) * 360f, 0.8f + H(i, 73, seed) * 1.2f);
        }
        // The stones ignore the seed: one row on the negative side only, each 3 deeper and 1
        // further out than the last.
        for (int i = 0; i < 4; i++)
        {
            float z = 20f + i * 3f;
            PropKit.Place(SideProps.StandingStone, "Standing stone", props, new Vector3(-(Clear(field, z) + 2.5f + i), 0, z), i * 53f, 1f, Color.Hex("#C8CED4"), shadow: true);
        }
    }

    // Red rock: cliff walls rising at both sides, boulders and dry scrub at their feet.
    private static void Canyon(Transform props, Battlefield field, BattlefieldLook look, int seed)
    {
        var rocks = PropKit.Rocks;
        // Depth follows the index with up to 2 of jitter, not a free hash, so the wall has no
        // large gaps. Sides alternate, which puts neighbours on one side about 7.6 apart, and x is
        // never closer than 18.
        for (int i = 0; i < 36; i++)
        {
            float z = -8f + i * 3.8f + H(i, 80, seed) * 2f;
            float x = Side(i) * (Math.Max(Clear(field, z), 12f) + 6f + H(i, 81, seed) * 6f);
            var r = PropKit.Place(rocks[i % rocks.Count], "Cliff", props, new Vector3(x, 0, z), H(i, 82, seed) * 360f, 4f + H(i, 83, seed) * 3f,
                Color.Lerp(Sandstone, SandstoneDark, H(i, 84, seed)), shadow: true);
            // Place takes a single scale, so the height is stretched afterwards by 1.6 to 2.6.
            // Multiplying the existing scale keeps the random size it already has.
            r.transform.localScale = new Vector3(r.transform.localScale.X, r.transform.localScale.Y * (1.6f + H(i, 85, seed)), r.transform.localScale.Z);
        }
        EdgeRocks(props, field, seed, 26, Color.Lerp(Sandstone, Color.White, 0.25f), 1f);
        for (int i = 0; i < 16; i++)
        {
            float z = 2f + H(i, 86, seed) * 45f;
            float x = Side(i) * (Clear(field, z) + 1f + H(i, 87, seed) * 5f);
            PropKit.Place(PropKit.Bush, "Scrub", props, new Vector3(x, 0, z), H(i, 88, seed) * 360f, 0.5f + H(i, 89, seed) * 0.4f, Color.Hex("#B8A070"));
        }
    }

    // A fallen castle: broken walls and towers along both sides, rubble, a few dark trees.
    private static void Ruins(Transform props, Battlefield field, BattlefieldLook look, int seed)
    {
        // The wall variant cycles by three while the side cycles by two, so both sides receive all
        // three variants.
        for (int i = 0; i < 14; i++)
        {
            float z = 4f + i * 3.4f;
            PropKit.Place(SideProps.RuinWall(i % 3), "Ruin wall", props, new Vector3(Side(i) * (Clear(field, z) + 1.5f + H(i, 90, seed) * 2f), 0, z),
                80f + (H(i, 91, seed) - 0.5f) * 30f, 1f + H(i, 92, seed) * 0.4f, look.propTint, shadow: true);
        }
        // Using i + 1 starts the towers on the positive side, opposite the first wall. They grow
        // from scale 1.2 to 1.8 with depth.
        for (int i = 0; i < 4; i++)
        {
            float z = 14f + i * 12f;
            PropKit.Place(SideProps.TowerStump, "Tower ruin", props, new Vector3(Side(i + 1) * (Clear(field, z) + 6f), 0, z), i * 40f, 1.2f + 0.2f * i, look.propTint, shadow: true);
        }
        EdgeRocks(props, field, seed, 24, Color.Hex("#B0B0A8"), 0.7f);
        Trees(props, field, seed, 40, 0.4f, 36f, Color.Hex("#7D8C70"), Color.Hex("#9AA08A"), 1f);
    }

    /// <summary>
    /// The frustum starts at -1.6 and is 3.2 long, so the trunk turns about its middle. Its axis is
    /// at 0.28 with a radius of 0.3, which sinks it slightly into the ground.
    /// </summary>
    private static Mesh Log => MeshCache.Get("prop/fallen trunk", b =>
    {
        b.color = PropKit.Wood;
        b.At(new Vector3(0, 0.28f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), Vector3.One);
        b.Frustum(new Vector3(0, -1.6f, 0), 0.3f, 0.26f, 3.2f, 7);
    });

    private static Mesh Pool => MeshCache.Get("prop/marsh pool", b =>
    {
        b.color = Water;
        b.Frustum(Vector3.Zero, 1f, 0.96f, 0.03f, 10);
    });

    /// <summary>
    /// Seven stalks at steps of 0.9 radians reach 5.4, less than a full turn, so no two share a
    /// direction. Stalks 0, 3 and 6 are the brown ones and sit closest to the middle.
    /// </summary>
    private static Mesh Reeds => MeshCache.Get("prop/reeds", b =>
    {
        for (int i = 0; i < 7; i++)
        {
            float a = i * 0.9f, r = 0.08f + 0.05f * (i % 3);
            b.color = i % 3 == 0 ? Color.Hex("#8A6A45") : Reed;
            b.Frustum(new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), 0.025f, 0.008f, 0.9f + 0.1f * (i % 4), 4);
        }
    });

    /// <summary>
    /// The trunk is drawn before any At call. Each branch then gets a frame on the trunk's axis,
    /// the upper leaning to negative x and the lower to positive x.
    /// </summary>
    private static Mesh DeadTree => MeshCache.Get("prop/dead tree", b =>
    {
        b.color = DeadWood;
        b.Frustum(Vector3.Zero, 0.22f, 0.1f, 3.4f, 6);
        b.At(new Vector3(0, 2.2f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.8f), Vector3.One);
        b.Frustum(Vector3.Zero, 0.08f, 0.02f, 1.3f, 5);
        b.At(new Vector3(0, 1.6f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.9f), Vector3.One);
        b.Frustum(Vector3.Zero, 0.08f, 0.02f, 1.1f, 5);
    });

    /// <summary>
    /// A sphere flattened to 0.45 and centred on the ground, so only its upper half shows as a
    /// mound.
    /// </summary>
    private static Mesh Drift => MeshCache.Get("prop/snowdrift", b =>
    {
        b.color = Snow;
        b.At(Vector3.Zero, Quaternion.Identity, new Vector3(1.6f, 0.45f, 1f));
        b.Sphere(Vector3.Zero, 1f, 8, 4);
    });
}
