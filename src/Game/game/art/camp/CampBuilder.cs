/*
 * Builds the camp scene from primitives and describes how it looks in each zone. A CampLook holds
 * the colours, fog and tree choice; ApplyToWorld writes its sky, fog and ambient light to the
 * global RenderSettings, while CampBuilder.Build uses the rest for the objects, so a caller needs
 * both for a matching scene. Build places every piece under one root and returns a Camp with the
 * transforms and camera views other code needs. The rack, shelf and bench builders also append to
 * the Camp's lists as they go, so their order of creation is the index order. Once built, only the
 * flames move by themselves, through CampFlames.
 */
using System.Numerics;
using Engine;

namespace Art;

/// <summary>How one zone's camp looks: its ground, light, fog and the trees around it.</summary>
public sealed record CampLook(
    string Name, Color Grass, Color GrassDark, Color Earth, Color SkyTop, Color SkyHorizon, Color Sun,
    Color AmbientSky, Color AmbientGround, float FogStart, float FogEnd, bool Pines, Color TreeTint)
{
    /// <summary>The first zone's look: a green meadow under a clear sky.</summary>
    public static readonly CampLook Meadow = new("meadow", PropKit.GrassLight, PropKit.GrassDark, PropKit.Earth,
        Color.Hex("#A9CFE8"), Color.Hex("#E8F1F5"), Color.Hex("#FFE9C4"), Color.Hex("#A2BCD4"), Color.Hex("#6B6450"),
        26f, 90f, false, Color.White);

    /// <summary>
    /// The with expression copies Meadow, so whatever is not named here stays as in the meadow:
    /// this look keeps its earth, sun and both ambient colours. Static fields initialise in textual
    /// order, so Meadow must stay declared above the looks derived from it.
    /// </summary>
    public static readonly CampLook Forest = Meadow with
    {
        Name = "forest", Grass = Color.Hex("#557F3E"), GrassDark = Color.Hex("#3C6330"), SkyTop = Color.Hex("#93B8CF"),
        SkyHorizon = Color.Hex("#D5E3D8"), FogStart = 16f, FogEnd = 60f, Pines = true, TreeTint = Color.Hex("#D8E8D0"),
    };

    /// <summary>
    /// The closest fog of the six looks, starting at 10 and full at 48. Pines stays false from
    /// Meadow, so the trees are a mix.
    /// </summary>
    public static readonly CampLook Marsh = Meadow with
    {
        Name = "marsh", Grass = Color.Hex("#6E7F4A"), GrassDark = Color.Hex("#55663A"), Earth = Color.Hex("#75664A"),
        SkyTop = Color.Hex("#9AA8A8"), SkyHorizon = Color.Hex("#C9D0C4"), Sun = Color.Hex("#E8E2C8"), FogStart = 10f, FogEnd = 48f,
        TreeTint = Color.Hex("#B8C4A0"),
    };

    /// <summary>
    /// The only derived look that changes AmbientGround, so that light from below is pale like the
    /// snow and not the meadow's brown.
    /// </summary>
    public static readonly CampLook Snow = Meadow with
    {
        Name = "snow", Grass = Color.Hex("#E4ECF0"), GrassDark = Color.Hex("#C9D6DE"), Earth = Color.Hex("#8C7F70"),
        SkyTop = Color.Hex("#B7CCE0"), SkyHorizon = Color.Hex("#EEF3F6"), Sun = Color.Hex("#F4F1EA"),
        AmbientGround = Color.Hex("#A0A8B0"), FogStart = 18f, FogEnd = 70f, Pines = true, TreeTint = Color.Hex("#C8D8D8"),
    };

    /// <summary>
    /// The most distant fog of the six, from 30 to 110, which leaves the view nearly clear.
    /// </summary>
    public static readonly CampLook Canyon = Meadow with
    {
        Name = "canyon", Grass = Color.Hex("#C08A5A"), GrassDark = Color.Hex("#A5714A"), Earth = Color.Hex("#8E6440"),
        SkyTop = Color.Hex("#9DC4E4"), SkyHorizon = Color.Hex("#F0DCC0"), Sun = Color.Hex("#FFD9A8"), FogStart = 30f, FogEnd = 110f,
        TreeTint = Color.Hex("#C8B890"),
    };

    public static readonly CampLook Ruins = Meadow with
    {
        Name = "ruins", Grass = Color.Hex("#7A8A5A"), GrassDark = Color.Hex("#5E6E48"), Earth = Color.Hex("#8C8C86"),
        SkyTop = Color.Hex("#8FA6BC"), SkyHorizon = Color.Hex("#D8D8D0"), Sun = Color.Hex("#F0DDB8"), FogStart = 20f, FogEnd = 75f,
        TreeTint = Color.Hex("#B8C0A8"),
    };

    /// <summary>
    /// Named searches this list, so a new look can be found only once it is added here. The list
    /// must stay below the looks, or it would capture fields that are still null.
    /// </summary>
    public static readonly IReadOnlyList<CampLook> All = new[] { Meadow, Forest, Marsh, Snow, Canyon, Ruins };

    /// <summary>The look of that name, or the meadow.</summary>
    public static CampLook Named(string? name)
    {
        // Case is ignored, so "SNOW" finds Snow. A null or unknown name matches nothing and falls
        // through to the meadow.
        foreach (var l in All) if (string.Equals(l.Name, name, StringComparison.OrdinalIgnoreCase)) return l;
        return Meadow;
    }

    /// <summary>Sets the world's light, sky and fog for this look.</summary>
    public void ApplyToWorld()
    {
        // The reset comes first so that settings not assigned below do not linger from an earlier
        // scene; after the assignments it would wipe them.
        RenderSettings.ResetToDefaults();
        RenderSettings.skyTopColor = SkyTop;
        RenderSettings.skyHorizonColor = SkyHorizon;
        RenderSettings.fog = true;
        // Fog takes the horizon colour, so distant ground fades into the sky without a visible
        // edge.
        RenderSettings.fogColor = SkyHorizon;
        RenderSettings.fogStartDistance = FogStart;
        RenderSettings.fogEndDistance = FogEnd;
        RenderSettings.ambientSkyColor = AmbientSky;
        RenderSettings.ambientGroundColor = AmbientGround;
    }
}

/// <summary>Where the camera stands to look at one place of the camp.</summary>
public readonly record struct CampView(Vector3 Position, Vector3 Target, float FieldOfView = 45f);

/// <summary>The camp as built: its places, the ranger and the views of each shop.</summary>
public sealed class Camp
{
    /// <summary>
    /// These references are null until CampBuilder.Build assigns them one after another, so read
    /// them only from the Camp it returns.
    /// </summary>
    public Transform root = null!;
    public RangerFigure ranger = null!;
    public Transform weaponRack = null!, spellTable = null!, potionShelves = null!, workbench = null!;
    /// <summary>The bows on the rack, in the order of the bow list the camp was built for.</summary>
    public readonly List<Transform> rackSlots = new();
    /// <summary>The five shelves of potions, bottom to top.</summary>
    public readonly List<Transform> shelves = new();
    /// <summary>The four things on the workbench: barricade piece, trap, mine, barrel.</summary>
    public readonly List<Transform> benchItems = new();
    /// <summary>
    /// Camera positions fixed at build time; they do not follow if a place is moved later.
    /// </summary>
    public CampView home, weapons, spells, potions, upgrades, stats, credits, startGame;
}

/// <summary>
/// The camp between battles: the ranger by a fire, a weapons rack, a spell table, potion shelves and an
/// upgrades workbench around it, a tent behind, trees all round. Every piece is a few primitives.
/// </summary>
public static class CampBuilder
{
    /// <summary>
    /// Tied to the spacing in WeaponRack: seven slots 0.39 apart span 2.34, which fits between the
    /// posts. Another count needs a new first offset to stay centred.
    /// </summary>
    public const int RackSlots = 7;
    private static readonly Color Cloth = Color.Hex("#B9A07A"), ClothDark = Color.Hex("#8F7755"), Iron = Color.Hex("#5E6268");
    /// <summary>
    /// One colour per shelf, indexed by shelf number from the bottom, so it needs at least as many
    /// entries as PotionShelves builds shelves.
    /// </summary>
    private static readonly Color[] PotionColors =
    {
        Color.Hex("#C0392B"), Color.Hex("#2E6FD0"), Color.Hex("#3FAE5A"), Color.Hex("#E08A1E"), Color.Hex("#D8C94A"),
    };

    /// <summary>
    /// The shop views are read from placed transforms, so they must be computed after the pieces
    /// are built. They use world positions, while home, credits and startGame are fixed numbers;
    /// the two agree only while the parent sits unturned at the origin.
    /// </summary>
    public static Camp Build(Transform parent, CampLook look)
    {
        var camp = new Camp { root = new GameObject("Camp", parent).transform };
        var root = camp.root;
        Ground(root, look);
        Fire(root);
        camp.ranger = RangerFigure.Build(root, new Vector3(1.05f, 0, 0.95f), -75f);
        camp.weaponRack = WeaponRack(root, new Vector3(-4.4f, 0, -0.9f), 62f, camp);
        camp.spellTable = SpellTable(root, new Vector3(4.2f, 0, -0.6f), -60f);
        camp.potionShelves = PotionShelves(root, new Vector3(-2.3f, 0, -3.9f), 18f, camp);
        camp.workbench = Workbench(root, new Vector3(2.5f, 0, -3.8f), -18f, camp);
        Tent(root, new Vector3(0.2f, 0, -7.2f));
        Trees(root, look);
        Logs(root);

        var sun = new GameObject("Sun", root);
        sun.transform.rotation = MathUtil.Euler(48f, -35f, 0);
        var light = sun.AddComponent<Light>();
        light.color = look.Sun;

        camp.home = new CampView(new Vector3(0.1f, 2.2f, 6.4f), new Vector3(-0.2f, 1.0f, -1.0f), 50f);
        // The two numbers are the distance in front of the place and the height of the point
        // looked at.
        camp.weapons = ViewOf(camp.weaponRack, 3.1f, 1.25f);
        camp.spells = ViewOf(camp.spellTable, 2.8f, 1.1f);
        camp.potions = ViewOf(camp.potionShelves, 3.4f, 1.3f);
        camp.upgrades = ViewOf(camp.workbench, 3.4f, 1.0f);
        // The stats view is measured from the object the ranger's transform hangs under, so that
        // parent must exist. The aim point is 1.25 to the negative x side, which puts the ranger
        // right of the picture's centre.
        var r = camp.ranger.transform.parent!.position;
        camp.stats = new CampView(r + new Vector3(-0.2f, 1.5f, 3.9f), r + new Vector3(-1.25f, 1.05f, 0), 42f);
        // The eye drops only 1.5 over a distance of 29, about 3 degrees, so this view passes
        // almost level over the camp.
        camp.credits = new CampView(new Vector3(0, 7f, 9f), new Vector3(0, 5.5f, -20f), 55f);
        camp.startGame = new CampView(new Vector3(0, 1.8f, 3.2f), new Vector3(0, 1.4f, -8f), 50f);
        return camp;
    }

    /// <summary>A view from in front of a place (its +z side), a little to its right.</summary>
    private static CampView ViewOf(Transform place, float distance, float height)
    {
        var p = place.position;
        var forward = place.forward;
        // With forward along +z this gives +x. For a place at the origin, distance 3.1 and height
        // 1.25 put the eye at (-0.35, 1.7, 3.1) and the target at (0, 1.25, 0), so the camera
        // looks slightly down.
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var eye = p + forward * distance - right * 0.35f + new Vector3(0, height + 0.45f, 0);
        return new CampView(eye, p + new Vector3(0, height, 0), 45f);
    }

    /// <summary>
    /// Position, rotation and scale are local, so a part moves and turns with its place. Yaw comes
    /// first in the arguments because it is used most, but Euler takes pitch first.
    /// </summary>
    private static MeshRenderer Part(Transform parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Color color, float yaw = 0, float pitch = 0, float roll = 0)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        go.transform.localRotation = MathUtil.Euler(pitch, yaw, roll);
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        return r;
    }

    /// <summary>
    /// The position is the box's centre: a leg 0.8 high needs y 0.4 to stand on the ground.
    /// </summary>
    private static MeshRenderer Box(Transform parent, string name, Vector3 at, Vector3 size, Color color, float yaw = 0, float pitch = 0, float roll = 0) =>
        Part(parent, name, Primitives.cube, at, size, color, yaw, pitch, roll);

    /// <summary>
    /// An empty, unscaled holder, so the offsets of the parts under it stay in plain units. It
    /// draws nothing itself, unlike PropKit.Place.
    /// </summary>
    private static Transform Place(Transform parent, string name, Vector3 at, float yaw)
    {
        var t = new GameObject(name, parent).transform;
        t.localPosition = at;
        t.localRotation = MathUtil.Euler(0, yaw, 0);
        return t;
    }

    private static void Ground(Transform root, CampLook look)
    {
        // The look's name is part of the key because the grass colours are baked into the mesh.
        // The earth and path meshes are white and tinted by their renderers, so one of each serves
        // all looks.
        var grass = MeshCache.Get($"camp/ground/{look.Name}", b =>
        {
            // Gently rolling cells: flat near the fire, rising towards the trees.
            const int n = 24; const float size = 60f;
            float cell = size / n;
            for (int x = 0; x < n; x++)
                for (int z = 0; z < n; z++)
                {
                    float x0 = -size / 2 + x * cell, z0 = -size / 2 + z * cell;
                    Vector3 V(float vx, float vz)
                    {
                        // Height depends only on the corner's own coordinates, so neighbouring
                        // cells agree on shared corners and no cracks open. It is flat within 9 of
                        // the fire; at distance 19 it lies between 0 and 1.2. The 0.02 drop keeps
                        // the grass below the earth and path.
                        float d = MathF.Sqrt(vx * vx + vz * vz);
                        float h = d < 9f ? 0 : (d - 9f) * 0.12f * PropKit.Hash((int)(vx * 3), (int)(vz * 3), 5);
                        return new Vector3(vx, h - 0.02f, vz);
                    }
                    b.color = PropKit.Hash(x, z, 11) > 0.5f ? look.Grass : Color.Lerp(look.Grass, look.GrassDark, 0.6f);
                    // The corner order makes the face point up by the right-hand rule; reversing
                    // it would turn the ground face down.
                    b.Quad(V(x0, z0 + cell), V(x0 + cell, z0 + cell), V(x0 + cell, z0), V(x0, z0));
                }
        });
        Part(root, "Ground", grass, Vector3.Zero, Vector3.One, Color.White);
        var earth = MeshCache.Get("camp/earth", b => { b.color = Color.White; b.Frustum(Vector3.Zero, 3.2f, 3.0f, 0.03f, 12); });
        Part(root, "Earth", earth, Vector3.Zero, Vector3.One, look.Earth);
        // The box is 1 long and stretched to 8, so it runs from z 2.5 to 10.5 and overlaps the
        // earth disc. Its top at 0.02 is under the disc's 0.03, so the two surfaces do not flicker
        // where they meet.
        var path = MeshCache.Get("camp/path", b => { b.color = Color.White; b.Box(new Vector3(0, 0.01f, 0), new Vector3(1.6f, 0.02f, 1f)); });
        Part(root, "Path", path, new Vector3(0.2f, 0, 6.5f), new Vector3(1, 1, 8f), look.Earth);
    }

    private static void Fire(Transform root)
    {
        var fire = Place(root, "Campfire", Vector3.Zero, 0);
        var rocks = PropKit.Rocks;
        // Nine stones 40 degrees apart close the ring exactly; the count and the divisor must
        // change together.
        for (int i = 0; i < 9; i++)
        {
            float a = i * MathF.Tau / 9f;
            PropKit.Place(rocks[i % rocks.Count], "Stone", fire, new Vector3(MathF.Cos(a) * 0.62f, 0, MathF.Sin(a) * 0.62f), i * 40f, 0.22f, PropKit.Stone);
        }
        var log = MeshCache.Get("camp/log", b => { b.color = PropKit.Wood; b.Segment(new Vector3(-0.45f, 0, 0), new Vector3(0.45f, 0, 0), 0.08f, 0.07f, 6); });
        // Each log passes through the centre, so four turns of 45 degrees give eight evenly spread
        // ends.
        for (int i = 0; i < 4; i++)
            Part(fire, "Log", log, new Vector3(0, 0.14f, 0), Vector3.One, Color.White, i * 45f, 0, 22f);
        var flame = MeshCache.Get("camp/flame", b => { b.color = Color.White; b.Frustum(Vector3.Zero, 0.3f, 0f, 1f, 6); });
        var flames = new GameObject("Flames", fire).AddComponent<CampFlames>();
        flames.transform.localPosition = new Vector3(0, 0.12f, 0);
        // Add records the scale a flame has at that moment, so Part must have set it first. The
        // cone's base is at local y 0, so stretching it moves the tip and leaves the base on the
        // logs. Colour channels above 1 make it brighter than plain white.
        flames.Add(Part(flames.transform, "Flame", flame, Vector3.Zero, new Vector3(1f, 0.9f, 1f), new Color(1.6f, 0.55f, 0.12f)).transform);
        flames.Add(Part(flames.transform, "Flame", flame, new Vector3(0.12f, 0, 0.06f), new Vector3(0.7f, 0.7f, 0.7f), new Color(1.8f, 0.95f, 0.25f)).transform);
        flames.Add(Part(flames.transform, "Flame", flame, new Vector3(-0.1f, 0, -0.05f), new Vector3(0.6f, 0.55f, 0.6f), new Color(1.9f, 1.3f, 0.45f)).transform);
        // A cooking pot on a tripod.
        var stick = MeshCache.Get("camp/stick", b => { b.color = PropKit.Wood; b.Segment(Vector3.Zero, new Vector3(0, 1.5f, 0), 0.03f, 0.025f, 4); });
        // The feet stand 120 degrees apart at 0.75, outside the stone ring at 0.62.
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3f;
            Part(fire, "Tripod", stick, new Vector3(MathF.Cos(a) * 0.75f, 0, MathF.Sin(a) * 0.75f), Vector3.One, Color.White, -a * 180f / MathF.PI + 90f, 0, 26f);
        }
    }

    private static void Logs(Transform root)
    {
        // The axis is at 0.2 with a radius of 0.2, so the log rests on the ground.
        var seat = MeshCache.Get("camp/seat", b => { b.color = PropKit.Wood; b.Segment(new Vector3(-0.8f, 0.2f, 0), new Vector3(0.8f, 0.2f, 0), 0.2f, 0.19f, 7); b.color = PropKit.WoodFresh; b.Frustum(new Vector3(0.8f, 0.2f, 0), 0.18f, 0.18f, 0.01f, 7); });
        Part(root, "Seat", seat, new Vector3(-1.5f, 0, 0.9f), Vector3.One, Color.White, 60f);
        Part(root, "Seat", seat, new Vector3(0.3f, 0, -1.9f), Vector3.One, Color.White, 8f);
    }

    private static Transform WeaponRack(Transform root, Vector3 at, float yaw, Camp camp)
    {
        var rack = Place(root, "WeaponRack", at, yaw);
        var post = MeshCache.Get("camp/rack post", b => { b.color = PropKit.Wood; b.Box(new Vector3(0, 1f, 0), new Vector3(0.14f, 2f, 0.14f)); });
        Part(rack, "Post", post, new Vector3(-1.35f, 0, 0), Vector3.One, Color.White);
        Part(rack, "Post", post, new Vector3(1.35f, 0, 0), Vector3.One, Color.White);
        Box(rack, "Beam", new Vector3(0, 1.95f, 0), new Vector3(2.9f, 0.14f, 0.16f), PropKit.Wood);
        Box(rack, "Rail", new Vector3(0, 0.35f, 0.05f), new Vector3(2.8f, 0.1f, 0.22f), PropKit.WoodFresh);
        Box(rack, "Roof", new Vector3(0, 2.15f, 0.1f), new Vector3(3.2f, 0.06f, 0.7f), ClothDark, 0, 12f);
        // Slots run from x -1.17 to 1.17, left to right as seen from the front. Names count from 1
        // but list indexes from 0, so Slot1 is rackSlots[0].
        for (int i = 0; i < RackSlots; i++)
        {
            var slot = Place(rack, "Slot" + (i + 1), new Vector3(-1.17f + i * 0.39f, 1.1f, 0.12f), 0);
            slot.localRotation = MathUtil.Euler(0, 90f, 0); // the bow's face to the front
            camp.rackSlots.Add(slot);
        }
        return rack;
    }

    private static Transform SpellTable(Transform root, Vector3 at, float yaw)
    {
        var table = Place(root, "SpellTable", at, yaw);
        Box(table, "Top", new Vector3(0, 0.82f, 0), new Vector3(1.8f, 0.08f, 0.9f), PropKit.Wood);
        foreach (var (x, z) in new[] { (-0.8f, -0.35f), (0.8f, -0.35f), (-0.8f, 0.35f), (0.8f, 0.35f) })
            Box(table, "Leg", new Vector3(x, 0.4f, z), new Vector3(0.1f, 0.8f, 0.1f), PropKit.Wood);
        // The table top ends at 0.86 and this cloth spans 0.86 to 0.88. It is 0.02 deeper than the
        // table, so its edges show at front and back.
        Box(table, "Cloth", new Vector3(0, 0.87f, 0), new Vector3(1.0f, 0.02f, 0.92f), Color.Hex("#3E4E8A"));
        // The spell book, open.
        Box(table, "BookLeft", new Vector3(-0.17f, 0.9f, 0.05f), new Vector3(0.34f, 0.04f, 0.46f), Color.Hex("#E9D9B4"), 0, 0, 6f);
        // The opposite roll to the left page raises both pages at the spine and lets them fall
        // away outward.
        Box(table, "BookRight", new Vector3(0.17f, 0.9f, 0.05f), new Vector3(0.34f, 0.04f, 0.46f), Color.Hex("#E9D9B4"), 0, 0, -6f);
        Box(table, "Cover", new Vector3(0, 0.875f, 0.05f), new Vector3(0.74f, 0.02f, 0.5f), Color.Hex("#6B2D2D"));
        var orb = MeshCache.Get("camp/orb", b => { b.color = Color.White; b.Sphere(Vector3.Zero, 0.16f, 10, 6); });
        Part(table, "Orb", orb, new Vector3(0.6f, 1.05f, -0.15f), Vector3.One, new Color(0.7f, 1.1f, 1.6f));
        Box(table, "OrbStand", new Vector3(0.6f, 0.9f, -0.15f), new Vector3(0.14f, 0.06f, 0.14f), PropKit.Stone);
        var candle = MeshCache.Get("camp/candle", b => { b.color = Color.Hex("#F2EAD0"); b.Frustum(Vector3.Zero, 0.04f, 0.04f, 0.18f, 6); b.color = new Color(1.8f, 1.2f, 0.4f); b.Frustum(new Vector3(0, 0.18f, 0), 0.02f, 0f, 0.07f, 4); });
        Part(table, "Candle", candle, new Vector3(-0.65f, 0.86f, -0.2f), Vector3.One, Color.White);
        // The mesh stands on its local origin, so shrinking it to 0.8 keeps the candle on the
        // table top.
        Part(table, "Candle", candle, new Vector3(-0.52f, 0.86f, -0.3f), new Vector3(0.8f), Color.White);
        Box(table, "Scroll", new Vector3(0.45f, 0.88f, 0.28f), new Vector3(0.4f, 0.05f, 0.05f), Color.Hex("#E9D9B4"), 20f);
        return table;
    }

    private static Transform PotionShelves(Transform root, Vector3 at, float yaw, Camp camp)
    {
        var shelves = Place(root, "PotionShelves", at, yaw);
        Box(shelves, "Back", new Vector3(0, 1.25f, -0.22f), new Vector3(1.9f, 2.5f, 0.06f), PropKit.Wood);
        Box(shelves, "SideL", new Vector3(-0.95f, 1.25f, 0), new Vector3(0.08f, 2.5f, 0.5f), PropKit.Wood);
        Box(shelves, "SideR", new Vector3(0.95f, 1.25f, 0), new Vector3(0.08f, 2.5f, 0.5f), PropKit.Wood);
        // The glass is white so that one cached mesh can take each shelf's potion colour from its
        // renderer.
        var bottle = MeshCache.Get("camp/bottle", b =>
        {
            b.color = Color.White;
            b.Sphere(new Vector3(0, 0.1f, 0), 0.1f, 8, 5);
            b.Frustum(new Vector3(0, 0.17f, 0), 0.035f, 0.03f, 0.1f, 6);
            b.color = Color.Hex("#8B5A2B");
            b.Frustum(new Vector3(0, 0.27f, 0), 0.035f, 0.035f, 0.04f, 6);
        });
        for (int s = 0; s < 5; s++)
        {
            float y = 0.18f + s * 0.48f;
            Box(shelves, "Board", new Vector3(0, y, 0), new Vector3(1.84f, 0.05f, 0.46f), PropKit.WoodFresh);
            // The holder sits on the board's top face, half of 0.05 above its centre, so bottles
            // at local y 0 stand on the wood.
            var shelf = Place(shelves, "Shelf" + (s + 1), new Vector3(0, y + 0.025f, 0.02f), 0);
            // Shelves alternate between 4 and 5 bottles. The row always spans -0.7 to 0.7, with
            // gaps of 1.4 / (count - 1): about 0.47 for four and 0.35 for five. A count of 1 would
            // divide by zero.
            int count = 4 + s % 2;
            for (int i = 0; i < count; i++)
                Part(shelf, "Bottle", bottle, new Vector3(-0.7f + i * 1.4f / (count - 1), 0, PropKit.Hash(s, i, 3) * 0.1f - 0.05f),
                    new Vector3(0.95f + PropKit.Hash(i, s, 4) * 0.2f), PotionColors[s]);
            camp.shelves.Add(shelf);
        }
        return shelves;
    }

    private static Transform Workbench(Transform root, Vector3 at, float yaw, Camp camp)
    {
        var bench = Place(root, "Workbench", at, yaw);
        Box(bench, "Top", new Vector3(0, 0.8f, 0), new Vector3(2.4f, 0.12f, 1.0f), PropKit.WoodFresh);
        foreach (var (x, z) in new[] { (-1.1f, -0.4f), (1.1f, -0.4f), (-1.1f, 0.4f), (1.1f, 0.4f) })
            Box(bench, "Leg", new Vector3(x, 0.38f, z), new Vector3(0.14f, 0.76f, 0.14f), PropKit.Wood);
        Box(bench, "Saw", new Vector3(0.9f, 0.88f, 0.3f), new Vector3(0.5f, 0.02f, 0.12f), Iron, 25f);
        var hammer = MeshCache.Get("camp/hammer", b => { b.color = PropKit.Wood; b.Box(new Vector3(0, 0.02f, 0), new Vector3(0.36f, 0.04f, 0.04f)); b.color = Iron; b.Box(new Vector3(0.18f, 0.04f, 0), new Vector3(0.08f, 0.08f, 0.16f)); });
        Part(bench, "Hammer", hammer, new Vector3(-0.95f, 0.86f, 0.3f), Vector3.One, Color.White, -30f);

        // Barricade piece, trap, mine and barrel: the four upgrades.
        var barricade = Place(bench, "Barricade", new Vector3(-0.6f, 0.86f, -0.05f), 0);
        // The rolls come out as -3, 0 and 3 degrees, so the planks look roughly nailed. The
        // holder's y of 0.86 is the bench's top face, as for the trap and the mine.
        for (int i = 0; i < 3; i++) Box(barricade, "Plank", new Vector3(0, 0.12f + i * 0.2f, 0), new Vector3(0.8f, 0.16f, 0.06f), i % 2 == 0 ? PropKit.Wood : PropKit.WoodFresh, 0, 0, (i - 1) * 3f);
        Box(barricade, "Post", new Vector3(-0.36f, 0.32f, 0.05f), new Vector3(0.08f, 0.66f, 0.08f), PropKit.Wood);
        Box(barricade, "Post", new Vector3(0.36f, 0.32f, 0.05f), new Vector3(0.08f, 0.66f, 0.08f), PropKit.Wood);
        // The position in benchItems is what identifies an upgrade, so these blocks must keep
        // their order: barricade 0, trap 1, mine 2, barrel 3.
        camp.benchItems.Add(barricade);
        var trap = Place(bench, "Trap", new Vector3(0.15f, 0.86f, 0.15f), 15f);
        var jaw = MeshCache.Get("camp/trap", b =>
        {
            b.color = Iron;
            b.Frustum(Vector3.Zero, 0.2f, 0.2f, 0.03f, 10);
            // Eight pointed teeth on a circle of 0.18, just inside the plate's 0.2 edge and
            // starting at its upper face.
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.Tau / 8f;
                b.Frustum(new Vector3(MathF.Cos(a) * 0.18f, 0.03f, MathF.Sin(a) * 0.18f), 0.025f, 0f, 0.09f, 3);
            }
        });
        Part(trap, "Jaws", jaw, Vector3.Zero, Vector3.One, Color.White);
        camp.benchItems.Add(trap);
        var mine = Place(bench, "Mine", new Vector3(0.55f, 0.86f, -0.2f), 0);
        var mineMesh = MeshCache.Get("camp/mine", b => { b.color = Color.Hex("#4A4E44"); b.Frustum(Vector3.Zero, 0.16f, 0.13f, 0.08f, 8); b.color = Color.Hex("#C0392B"); b.Frustum(new Vector3(0, 0.08f, 0), 0.03f, 0.03f, 0.03f, 6); });
        Part(mine, "Mine", mineMesh, Vector3.Zero, Vector3.One, Color.White);
        camp.benchItems.Add(mine);
        // At x 1.6 the barrel is past the bench's edge at 1.2, and even its widest radius of 0.36
        // clears it. That is why its y is 0: it stands on the ground.
        var barrel = Place(bench, "Barrel", new Vector3(1.6f, 0, 0.3f), 0);
        var barrelMesh = MeshCache.Get("camp/barrel", b =>
        {
            b.color = Color.Hex("#8E3B22");
            // Two mirrored halves meet at radius 0.36 at mid height to form the bulge.
            b.Frustum(Vector3.Zero, 0.3f, 0.36f, 0.45f, 10);
            b.Frustum(new Vector3(0, 0.45f, 0), 0.36f, 0.3f, 0.45f, 10);
            b.color = Iron;
            // Hoops are slightly wider than the wood behind them, which is about 0.316 at this
            // height, so they stand out from it.
            b.Frustum(new Vector3(0, 0.12f, 0), 0.335f, 0.345f, 0.05f, 10);
            b.Frustum(new Vector3(0, 0.73f, 0), 0.345f, 0.335f, 0.05f, 10);
            b.color = Color.Hex("#E8C040");
            b.Box(new Vector3(0, 0.45f, 0.36f), new Vector3(0.2f, 0.2f, 0.02f));
        });
        Part(barrel, "Barrel", barrelMesh, Vector3.Zero, Vector3.One, Color.White);
        camp.benchItems.Add(barrel);
        return bench;
    }

    private static void Tent(Transform root, Vector3 at)
    {
        var tent = Place(root, "Tent", at, 8f);
        var canvas = MeshCache.Get("camp/tent", b =>
        {
            b.color = Cloth;
            var top0 = new Vector3(0, 2.4f, -1.6f); var top1 = new Vector3(0, 2.4f, 1.6f);
            var l0 = new Vector3(-1.9f, 0, -1.6f); var l1 = new Vector3(-1.9f, 0, 1.6f);
            var r0 = new Vector3(1.9f, 0, -1.6f); var r1 = new Vector3(1.9f, 0, 1.6f);
            // Each face lists its corners so that its right-hand normal points out of the tent.
            // The tent has two slopes and two gable ends, and no floor.
            b.Quad(l0, l1, top1, top0);
            b.Quad(r1, r0, top0, top1);
            b.color = ClothDark;
            b.Triangle(l0, top0, r0);
            b.Triangle(r1, top1, l1);
        });
        Part(tent, "Canvas", canvas, Vector3.Zero, Vector3.One, Color.White);
        // The door is a thin panel 0.01 in front of the gable at z 1.6, so the two do not share a
        // plane.
        Box(tent, "Door", new Vector3(0, 0.7f, 1.62f), new Vector3(0.9f, 1.4f, 0.02f), Color.Hex("#3B2A1E"));
        Box(tent, "Pole", new Vector3(0, 1.3f, 1.7f), new Vector3(0.07f, 2.6f, 0.07f), PropKit.Wood);
        // A banner beside the tent.
        Box(root, "BannerPole", at + new Vector3(2.6f, 1.6f, 1.6f), new Vector3(0.08f, 3.2f, 0.08f), PropKit.Wood);
        // The banner hangs from the root, so the tent's 8 degree turn does not affect it. Its near
        // edge at 2.65 starts right beside the pole, which ends at 2.64.
        Box(root, "Banner", at + new Vector3(2.95f, 2.65f, 1.6f), new Vector3(0.6f, 0.9f, 0.03f), Color.Hex("#2F5A3A"));
        // Centred on the banner's lower edge and slightly thicker than the cloth, so it shows on
        // both faces.
        Box(root, "BannerTrim", at + new Vector3(2.95f, 2.2f, 1.6f), new Vector3(0.6f, 0.06f, 0.035f), Color.Hex("#D4AF37"));
    }

    private static void Trees(Transform root, CampLook look)
    {
        var trees = new GameObject("Trees", root).transform;
        // The hash seed is fixed, so the trees stand in the same spots for every look; only their
        // kind and tint change. A skipped tree is not replaced, so fewer than 34 can appear.
        for (int i = 0; i < 34; i++)
        {
            // The jitter of at most 0.15 is smaller than the step of about 0.185, so neighbours
            // cannot swap places or share an angle.
            float a = i * MathF.Tau / 34f + PropKit.Hash(i, 1, 21) * 0.15f;
            float d = 11.5f + PropKit.Hash(i, 2, 21) * 9f;
            // Leave the path towards the camera open.
            if (MathF.Abs(MathF.Sin(a)) > 0.92f && MathF.Cos(a) > -0.5f && a < MathF.PI) continue;
            var pos = new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
            // The angle test above clears only a wedge on the +z side. This one catches trees
            // beside it: at 66 degrees and distance 11.5 a tree would stand at x 4.7, still close
            // to the path.
            if (pos.Z > 6f && MathF.Abs(pos.X) < 5f) continue;
            bool pine = look.Pines || PropKit.Hash(i, 3, 21) > 0.6f;
            PropKit.Place(pine ? PropKit.Pine : PropKit.RoundTree, "Tree", trees, pos, PropKit.Hash(i, 4, 21) * 360f, 1.1f + PropKit.Hash(i, 5, 21) * 0.7f, look.TreeTint);
        }
        for (int i = 0; i < 14; i++)
        {
            float a = i * MathF.Tau / 14f + 0.2f;
            // An inner ring between 7 and 10, in front of the trees, with its own smaller gap for
            // the path below.
            float d = 7f + PropKit.Hash(i, 6, 21) * 3f;
            var pos = new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
            if (pos.Z > 4f && MathF.Abs(pos.X) < 3.5f) continue;
            // Even indexes give bushes and odd ones rocks. The rock index runs from 0 to 2, so
            // PropKit.Rocks needs at least three entries.
            if (i % 2 == 0) PropKit.Place(PropKit.Bush, "Bush", trees, pos, i * 50f, 0.8f + PropKit.Hash(i, 7, 21) * 0.5f, look.TreeTint);
            else PropKit.Place(PropKit.Rocks[i % 3], "Rock", trees, pos, i * 70f, 0.5f + PropKit.Hash(i, 8, 21) * 0.4f);
        }
    }
}

/// <summary>The campfire's flames, licking up and down; a few numbers a frame, no allocation.</summary>
public sealed class CampFlames : Component
{
    /// <summary>
    /// The two lists run in parallel: entry i of m_rest is the resting scale of flame i, so they
    /// may grow only together, through Add.
    /// </summary>
    private readonly List<Transform> m_flames = new();
    private readonly List<Vector3> m_rest = new();

    public void Add(Transform flame)
    {
        m_flames.Add(flame);
        m_rest.Add(flame.localScale);
    }

    protected override void Update()
    {
        // Unscaled time keeps the fire moving while the game's time scale is zero.
        float t = Time.unscaledTime;
        for (int i = 0; i < m_flames.Count; i++)
        {
            // k stays within 0.76 and 1.24. Speed and phase both depend on i, so the flames do not
            // pulse in step.
            float k = 1f + 0.16f * MathF.Sin(t * (7.1f + i * 1.7f) + i * 2.1f) + 0.08f * MathF.Sin(t * (13.3f + i) + i);
            var r = m_rest[i];
            // Width moves against height at half strength: k = 1.2 gives 1.2 times the height and
            // 0.9 times the width. Starting from the resting scale each frame keeps errors from
            // building up.
            m_flames[i].localScale = new Vector3(r.X * (2f - k) * 0.5f + r.X * 0.5f, r.Y * k, r.Z * (2f - k) * 0.5f + r.Z * 0.5f);
        }
    }
}
