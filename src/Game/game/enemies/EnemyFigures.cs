/*
 * Supplies the body plan of an enemy race as plain data, looked up by race name through Of or
 * taken from a property. Each spec made here joins a gait, a palette of named colours and a list
 * of parts; a part gives its name, its parent's name, its offset from that parent and the shapes
 * that make it up. Parents are listed before their children, starting from Hips, which has none.
 * Left is negative x, up is positive y and the face looks along positive z. Specs are built on
 * first use and then shared, so treat them as read-only.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The figure of each race, built with the figure kit. Goblins and orcs are the kit's own; ogres,
/// trolls, wolves and ratkin are drawn here in the same hand. Proportions tell the race before colour.
/// </summary>
public static class EnemyFigures
{
    /// <summary>
    /// An unrotated block: x, y, z place its centre relative to the part, and sx, sy, sz are full
    /// sizes, not halves. The ogre's foot shows the sum: hips at 0.92, leg at -0.1, foot centre at
    /// -0.78 and half its 0.1 height give 0.92 - 0.1 - 0.78 - 0.05 = -0.01, about ground level.
    /// Changing a leg's length therefore means changing the height of the hips too. The colour is a
    /// key into the same figure's Palette, not a hex value, and the compiler can't catch a misspelt
    /// one.
    /// </summary>
    private static FigureShape Box(float x, float y, float z, float sx, float sy, float sz, string color) =>
        new(FigureShapeKind.Box, new Vector3(x, y, z), new Vector3(sx, sy, sz), color);
    /// <summary>
    /// Takes the same arguments as Box, with sizes as diameters along each axis, so unequal ones
    /// give an ellipsoid: the ogre's belly is 1.35 wide, 1.15 high and 1.1 deep, and the ratkin's
    /// ears are discs only 0.04 thick. To seat a ball on the side of another, offset it by half the
    /// larger one's width: the ogre's head is 0.56 wide and its ears sit at x -0.28 and 0.28, half
    /// sunk into it. Widening a head without moving its ears would bury them.
    /// </summary>
    private static FigureShape Ball(float x, float y, float z, float sx, float sy, float sz, string color) =>
        new(FigureShapeKind.Sphere, new Vector3(x, y, z), new Vector3(sx, sy, sz), color);
    /// <summary>
    /// For the other kinds, and for anything that must be turned; the wolf's tilted tail uses it
    /// even for boxes. Angles are in degrees and sizes apply before the turn, so length stays in
    /// sy. The ogre's haft, 0.8 long and turned 90 about x, lies along z from 0.02 to 0.82, and the
    /// knob, 0.5 long at 0.98, starts at 0.73, so they overlap without a gap. An unturned cone
    /// points up, and 180 about x points it down, as for the wolf's teeth. Mirrored pairs flip the
    /// sign of both x and rz, like the troll's ears.
    /// </summary>
    private static FigureShape Shape(FigureShapeKind kind, float x, float y, float z, float sx, float sy, float sz, string color, float rx = 0, float ry = 0, float rz = 0) =>
        new(kind, new Vector3(x, y, z), new Vector3(sx, sy, sz), color) { Rotation = new Vector3(rx, ry, rz) };

    /// <summary>The figure of a race by name ("Goblin", "Orc", ...); null for an unknown race.</summary>
    public static FigureSpec? Of(string race) => race switch
    {
        "Goblin" => SampleFigures.Goblin,
        "Orc" => SampleFigures.Orc,
        "Ogre" => Ogre,
        "Troll" => Troll,
        "Wolf" => Wolf,
        "Ratkin" => Ratkin,
        _ => null,
    };

    /// <summary>
    /// Each is null until its property is first read; the property then builds the spec, stores it
    /// here and returns that same object from then on. Nothing in this class clears them, so an
    /// edit made to a returned spec would show for each later reader. Goblin and Orc need no field,
    /// as SampleFigures provides theirs. A new race drawn here needs a field, a property and a case
    /// in Of. The case must match the race name exactly, capital included: "Ogre" finds the figure,
    /// while "ogre", the spec's own Name, gives null.
    /// </summary>
    private static FigureSpec? s_ogre, s_troll, s_wolf, s_ratkin;

    /// <summary>Big and round, tan skin, a heavy club, slow heavy steps.</summary>
    public static FigureSpec Ogre => s_ogre ??= new FigureSpec
    {
        Name = "ogre",
        ShadowRadius = 1.1f,
        Gait = new FigureGait { StrideLength = 1.5f, LegSwing = 24f, ArmSwing = 14f, Bob = 0.09f, Sway = 7f, Lean = 4f },
        Palette = new Dictionary<string, Color>
        {
            ["skin"] = Color.Hex("#D9A066"),
            ["skinDark"] = Color.Hex("#B57E4A"),
            ["cloth"] = Color.Hex("#8A5A33"),
            ["belt"] = Color.Hex("#4E3320"),
            ["club"] = Color.Hex("#6E4526"),
            ["clubDark"] = Color.Hex("#4F3119"),
            ["bone"] = Color.Hex("#F2EBD3"),
            ["eye"] = Color.Hex("#2A1F1A"),
            ["iron"] = Color.Hex("#5F6369"),
        },
        Parts = new[]
        {
            new FigurePart("Hips", null, new Vector3(0, 0.92f, 0), new[]
            {
                Box(0, 0, 0, 0.95f, 0.36f, 0.72f, "cloth"),
                Box(0, 0.16f, 0, 1.0f, 0.1f, 0.76f, "belt"),
            }),
            new FigurePart("Torso", "Hips", new Vector3(0, 0.16f, 0), new[]
            {
                Ball(0, 0.5f, 0.05f, 1.35f, 1.15f, 1.1f, "skin"),                              // the belly
                Box(0, 0.98f, -0.04f, 1.1f, 0.34f, 0.8f, "skinDark"),                          // shoulders
                Box(0, 0.35f, 0.5f, 0.5f, 0.12f, 0.1f, "belt"),                                // belly strap
                Ball(-0.2f, 0.72f, 0.52f, 0.1f, 0.1f, 0.06f, "skinDark"),
                Ball(0.2f, 0.72f, 0.52f, 0.1f, 0.1f, 0.06f, "skinDark"),
            }),
            new FigurePart("Head", "Torso", new Vector3(0, 1.12f, 0.14f), new[]
            {
                Ball(0, 0.2f, 0, 0.56f, 0.5f, 0.52f, "skin"),
                Box(0, 0.04f, 0.12f, 0.5f, 0.2f, 0.34f, "skinDark"),                           // under-bite jaw
                Shape(FigureShapeKind.Cone, -0.14f, 0.14f, 0.28f, 0.07f, 0.12f, 0.07f, "bone"),
                Shape(FigureShapeKind.Cone, 0.14f, 0.14f, 0.28f, 0.07f, 0.12f, 0.07f, "bone"),
                Box(-0.1f, 0.28f, 0.25f, 0.07f, 0.05f, 0.02f, "eye"),
                Box(0.1f, 0.28f, 0.25f, 0.07f, 0.05f, 0.02f, "eye"),
                Ball(0, 0.22f, 0.28f, 0.14f, 0.12f, 0.12f, "skinDark"),                        // nose
                Ball(-0.28f, 0.24f, 0, 0.12f, 0.16f, 0.08f, "skinDark"),                       // ears
                Ball(0.28f, 0.24f, 0, 0.12f, 0.16f, 0.08f, "skinDark"),
            }),
            new FigurePart("ArmL", "Torso", new Vector3(-0.74f, 0.92f, 0), new[]
            {
                Box(0, -0.36f, 0, 0.32f, 0.74f, 0.34f, "skin"),
                Box(0, -0.56f, 0, 0.36f, 0.16f, 0.38f, "iron"),                                // cuff
                Ball(0, -0.82f, 0.03f, 0.32f, 0.3f, 0.32f, "skinDark"),
            }),
            new FigurePart("ArmR", "Torso", new Vector3(0.74f, 0.92f, 0), new[]
            {
                Box(0, -0.36f, 0, 0.32f, 0.74f, 0.34f, "skin"),
                Ball(0, -0.82f, 0.03f, 0.32f, 0.3f, 0.32f, "skinDark"),
                Shape(FigureShapeKind.Cylinder, 0, -0.82f, 0.42f, 0.12f, 0.8f, 0.12f, "club", 90, 0, 0),    // haft
                Shape(FigureShapeKind.Cylinder, 0, -0.82f, 0.98f, 0.34f, 0.5f, 0.34f, "clubDark", 90, 0, 0), // knob
                Shape(FigureShapeKind.Cone, 0.16f, -0.82f, 1.0f, 0.08f, 0.14f, 0.08f, "bone", 0, 0, -90),   // spikes
                Shape(FigureShapeKind.Cone, -0.16f, -0.82f, 0.92f, 0.08f, 0.14f, 0.08f, "bone", 0, 0, 90),
                Shape(FigureShapeKind.Cone, 0, -0.66f, 0.96f, 0.08f, 0.14f, 0.08f, "bone"),
            }),
            new FigurePart("LegL", "Hips", new Vector3(-0.3f, -0.1f, 0), new[]
            {
                Box(0, -0.36f, 0, 0.4f, 0.74f, 0.42f, "skin"),
                Box(0, -0.78f, 0.06f, 0.44f, 0.1f, 0.56f, "skinDark"),
            }),
            new FigurePart("LegR", "Hips", new Vector3(0.3f, -0.1f, 0), new[]
            {
                Box(0, -0.36f, 0, 0.4f, 0.74f, 0.42f, "skin"),
                Box(0, -0.78f, 0.06f, 0.44f, 0.1f, 0.56f, "skinDark"),
            }),
        },
    };

    /// <summary>Tall and stooped, long arms to the knees, blue-grey skin with mossy patches.</summary>
    public static FigureSpec Troll => s_troll ??= new FigureSpec
    {
        Name = "troll",
        ShadowRadius = 0.9f,
        Gait = new FigureGait { StrideLength = 1.7f, LegSwing = 28f, ArmSwing = 30f, Bob = 0.07f, Sway = 4f, Lean = 14f },
        Palette = new Dictionary<string, Color>
        {
            ["skin"] = Color.Hex("#7F95AD"),
            ["skinDark"] = Color.Hex("#5E7288"),
            ["moss"] = Color.Hex("#5F9A3A"),
            ["mossDark"] = Color.Hex("#467A2A"),
            ["cloth"] = Color.Hex("#4B4F3E"),
            ["bone"] = Color.Hex("#E8E0C8"),
            ["eye"] = Color.Hex("#F2C94C"),
            ["nail"] = Color.Hex("#3B3F46"),
        },
        Parts = new[]
        {
            new FigurePart("Hips", null, new Vector3(0, 1.25f, 0), new[]
            {
                Box(0, 0, 0, 0.62f, 0.3f, 0.42f, "cloth"),
            }),
            new FigurePart("Torso", "Hips", new Vector3(0, 0.12f, 0), new[]
            {
                Box(0, 0.45f, 0, 0.82f, 0.9f, 0.52f, "skin"),
                Box(0, 0.82f, -0.12f, 0.92f, 0.3f, 0.5f, "skinDark"),                        // hunched shoulders
                Box(-0.22f, 0.9f, -0.3f, 0.36f, 0.18f, 0.12f, "moss"),                        // moss on the back
                Box(0.26f, 0.6f, -0.28f, 0.3f, 0.3f, 0.1f, "mossDark"),
                Box(0.34f, 0.98f, 0.02f, 0.24f, 0.1f, 0.3f, "moss"),
                Box(0, 0.16f, 0.27f, 0.5f, 0.3f, 0.04f, "skinDark"),                          // belly folds
            }),
            new FigurePart("Head", "Torso", new Vector3(0, 0.98f, 0.3f), new[]
            {
                Box(0, 0.16f, 0.06f, 0.42f, 0.4f, 0.44f, "skin"),
                Shape(FigureShapeKind.Cone, 0, 0.12f, 0.36f, 0.14f, 0.3f, 0.14f, "skinDark", 80, 0, 0), // long nose
                Box(0, 0.33f, 0.24f, 0.42f, 0.07f, 0.1f, "skinDark"),                                 // brow
                Box(-0.1f, 0.25f, 0.28f, 0.07f, 0.05f, 0.02f, "eye"),
                Box(0.1f, 0.25f, 0.28f, 0.07f, 0.05f, 0.02f, "eye"),
                Shape(FigureShapeKind.Cone, -0.12f, -0.04f, 0.24f, 0.06f, 0.12f, 0.06f, "bone"),       // tusks
                Shape(FigureShapeKind.Cone, 0.12f, -0.04f, 0.24f, 0.06f, 0.12f, 0.06f, "bone"),
                Shape(FigureShapeKind.Wedge, -0.26f, 0.22f, 0, 0.16f, 0.2f, 0.06f, "skin", 0, 0, -30), // ears
                Shape(FigureShapeKind.Wedge, 0.26f, 0.22f, 0, 0.16f, 0.2f, 0.06f, "skin", 0, 0, 30),
                Box(0, 0.38f, -0.02f, 0.3f, 0.06f, 0.3f, "moss"),                                     // mossy scalp
            }),
            new FigurePart("ArmL", "Torso", new Vector3(-0.56f, 0.86f, 0.02f), new[]
            {
                Box(0, -0.38f, 0, 0.22f, 0.78f, 0.24f, "skin"),
                Box(0, -0.98f, 0.02f, 0.2f, 0.6f, 0.22f, "skinDark"),
                Box(0, -1.36f, 0.06f, 0.3f, 0.22f, 0.32f, "skin"),                           // big hand
                Shape(FigureShapeKind.Cone, 0, -1.52f, 0.16f, 0.06f, 0.14f, 0.06f, "nail", 180, 0, 0),
            }),
            new FigurePart("ArmR", "Torso", new Vector3(0.56f, 0.86f, 0.02f), new[]
            {
                Box(0, -0.38f, 0, 0.22f, 0.78f, 0.24f, "skin"),
                Box(0, -0.98f, 0.02f, 0.2f, 0.6f, 0.22f, "skinDark"),
                Box(0, -1.36f, 0.06f, 0.3f, 0.22f, 0.32f, "skin"),
                Shape(FigureShapeKind.Cone, 0, -1.52f, 0.16f, 0.06f, 0.14f, 0.06f, "nail", 180, 0, 0),
                Shape(FigureShapeKind.Cylinder, 0, -1.36f, 0.5f, 0.1f, 0.9f, 0.1f, "bone", 90, 0, 0),  // bone cudgel
                Ball(0, -1.36f, 0.96f, 0.22f, 0.22f, 0.22f, "bone"),
            }),
            new FigurePart("LegL", "Hips", new Vector3(-0.2f, -0.08f, 0), new[]
            {
                Box(0, -0.55f, 0, 0.26f, 1.1f, 0.28f, "skin"),
                Box(0, -1.12f, 0.08f, 0.32f, 0.1f, 0.44f, "skinDark"),
            }),
            new FigurePart("LegR", "Hips", new Vector3(0.2f, -0.08f, 0), new[]
            {
                Box(0, -0.55f, 0, 0.26f, 1.1f, 0.28f, "skin"),
                Box(0, -1.12f, 0.08f, 0.32f, 0.1f, 0.44f, "skinDark"),
            }),
        },
    };

    /// <summary>Four legs, low and fast, grey with a lighter belly and pointed ears.</summary>
    public static FigureSpec Wolf => s_wolf ??= new FigureSpec
    {
        Name = "wolf",
        ShadowRadius = 0.7f,
        Gait = new FigureGait { StrideLength = 1.6f, LegSwing = 34f, ArmSwing = 0f, Bob = 0.05f, Sway = 1.5f, Lean = 0f },
        Palette = new Dictionary<string, Color>
        {
            ["fur"] = Color.Hex("#7C7F86"),
            ["furDark"] = Color.Hex("#575A61"),
            ["belly"] = Color.Hex("#C9C6BC"),
            ["nose"] = Color.Hex("#1F1F22"),
            ["eye"] = Color.Hex("#F6C744"),
            ["tooth"] = Color.Hex("#F4F1E6"),
        },
        Parts = new[]
        {
            new FigurePart("Hips", null, new Vector3(0, 0.66f, -0.36f), new[]
            {
                Box(0, 0, 0, 0.4f, 0.38f, 0.56f, "fur"),
                Box(0, -0.17f, 0.02f, 0.3f, 0.08f, 0.46f, "belly"),
            }),
            new FigurePart("Torso", "Hips", new Vector3(0, 0.04f, 0.52f), new[]
            {
                Box(0, 0.02f, 0.08f, 0.48f, 0.48f, 0.66f, "fur"),
                Box(0, 0.26f, 0.02f, 0.4f, 0.1f, 0.6f, "furDark"),                           // dark back
                Box(0, -0.2f, 0.12f, 0.34f, 0.1f, 0.5f, "belly"),
                Box(0, 0.08f, 0.42f, 0.42f, 0.36f, 0.12f, "belly"),                          // chest ruff
            }),
            new FigurePart("Head", "Torso", new Vector3(0, 0.18f, 0.44f), new[]
            {
                Box(0, 0.06f, 0.08f, 0.32f, 0.28f, 0.3f, "fur"),
                Box(0, -0.02f, 0.32f, 0.18f, 0.14f, 0.26f, "furDark"),                       // snout
                Box(0, -0.08f, 0.3f, 0.16f, 0.04f, 0.2f, "belly"),
                Box(0, 0.02f, 0.46f, 0.07f, 0.06f, 0.04f, "nose"),
                Shape(FigureShapeKind.Cone, -0.06f, -0.11f, 0.38f, 0.03f, 0.06f, 0.03f, "tooth", 180, 0, 0),
                Shape(FigureShapeKind.Cone, 0.06f, -0.11f, 0.38f, 0.03f, 0.06f, 0.03f, "tooth", 180, 0, 0),
                Shape(FigureShapeKind.Cone, -0.1f, 0.27f, 0.02f, 0.09f, 0.16f, 0.05f, "furDark"),  // pointed ears
                Shape(FigureShapeKind.Cone, 0.1f, 0.27f, 0.02f, 0.09f, 0.16f, 0.05f, "furDark"),
                Box(-0.08f, 0.1f, 0.23f, 0.06f, 0.04f, 0.02f, "eye"),
                Box(0.08f, 0.1f, 0.23f, 0.06f, 0.04f, 0.02f, "eye"),
            }),
            new FigurePart("LegFL", "Torso", new Vector3(-0.15f, -0.16f, 0.24f), new[]
            {
                Box(0, -0.25f, 0, 0.12f, 0.5f, 0.13f, "fur"),
                Box(0, -0.49f, 0.03f, 0.13f, 0.05f, 0.17f, "furDark"),
            }),
            new FigurePart("LegFR", "Torso", new Vector3(0.15f, -0.16f, 0.24f), new[]
            {
                Box(0, -0.25f, 0, 0.12f, 0.5f, 0.13f, "fur"),
                Box(0, -0.49f, 0.03f, 0.13f, 0.05f, 0.17f, "furDark"),
            }),
            new FigurePart("LegBL", "Hips", new Vector3(-0.14f, -0.12f, -0.1f), new[]
            {
                Box(0, -0.24f, 0, 0.14f, 0.5f, 0.16f, "fur"),
                Box(0, -0.52f, 0.03f, 0.13f, 0.05f, 0.17f, "furDark"),
            }),
            new FigurePart("LegBR", "Hips", new Vector3(0.14f, -0.12f, -0.1f), new[]
            {
                Box(0, -0.24f, 0, 0.14f, 0.5f, 0.16f, "fur"),
                Box(0, -0.52f, 0.03f, 0.13f, 0.05f, 0.17f, "furDark"),
            }),
            new FigurePart("Tail", "Hips", new Vector3(0, 0.1f, -0.28f), new[]
            {
                Shape(FigureShapeKind.Box, 0, -0.1f, -0.2f, 0.12f, 0.12f, 0.44f, "fur", 30, 0, 0),
                Shape(FigureShapeKind.Box, 0, -0.24f, -0.4f, 0.1f, 0.1f, 0.14f, "belly", 30, 0, 0),
            }),
        },
    };

    /// <summary>Small and quick, brown fur, a long bare tail, a ragged hood and a rusty knife.</summary>
    public static FigureSpec Ratkin => s_ratkin ??= new FigureSpec
    {
        Name = "ratkin",
        ShadowRadius = 0.45f,
        Gait = new FigureGait { StrideLength = 0.7f, LegSwing = 42f, ArmSwing = 30f, Bob = 0.05f, Sway = 3f, Lean = 22f },
        Palette = new Dictionary<string, Color>
        {
            ["fur"] = Color.Hex("#8B5E3C"),
            ["furDark"] = Color.Hex("#6A442A"),
            ["hood"] = Color.Hex("#5A4A7A"),
            ["hoodDark"] = Color.Hex("#40345A"),
            ["pink"] = Color.Hex("#E59AA0"),
            ["eye"] = Color.Hex("#E8382E"),
            ["rust"] = Color.Hex("#A0603A"),
        },
        Parts = new[]
        {
            new FigurePart("Hips", null, new Vector3(0, 0.48f, 0), new[]
            {
                Box(0, 0, 0, 0.3f, 0.16f, 0.22f, "furDark"),
            }),
            new FigurePart("Torso", "Hips", new Vector3(0, 0.05f, 0), new[]
            {
                Box(0, 0.17f, 0, 0.34f, 0.34f, 0.26f, "fur"),
                Box(0, 0.2f, -0.06f, 0.42f, 0.42f, 0.24f, "hood"),                           // cloak over the back
                Shape(FigureShapeKind.Wedge, 0, -0.06f, -0.06f, 0.42f, 0.16f, 0.2f, "hoodDark", 180, 0, 0),
            }),
            new FigurePart("Head", "Torso", new Vector3(0, 0.38f, 0.08f), new[]
            {
                Ball(0, 0.08f, 0.04f, 0.26f, 0.24f, 0.28f, "fur"),
                Shape(FigureShapeKind.Cone, 0, 0.05f, 0.24f, 0.14f, 0.22f, 0.14f, "fur", 90, 0, 0),  // snout
                Ball(0, 0.05f, 0.36f, 0.06f, 0.06f, 0.06f, "pink"),
                Box(-0.07f, 0.13f, 0.16f, 0.05f, 0.04f, 0.02f, "eye"),
                Box(0.07f, 0.13f, 0.16f, 0.05f, 0.04f, 0.02f, "eye"),
                Box(0, 0.16f, -0.04f, 0.36f, 0.3f, 0.32f, "hood"),                            // the hood
                Shape(FigureShapeKind.Wedge, 0, 0.34f, -0.08f, 0.3f, 0.1f, 0.24f, "hoodDark"),
                Ball(-0.15f, 0.2f, 0.08f, 0.1f, 0.12f, 0.04f, "pink"),                         // ears poking out
                Ball(0.15f, 0.2f, 0.08f, 0.1f, 0.12f, 0.04f, "pink"),
            }),
            new FigurePart("ArmL", "Torso", new Vector3(-0.2f, 0.3f, 0), new[]
            {
                Box(0, -0.16f, 0, 0.08f, 0.32f, 0.08f, "fur"),
                Ball(0, -0.34f, 0.02f, 0.08f, 0.08f, 0.08f, "pink"),
            }),
            new FigurePart("ArmR", "Torso", new Vector3(0.2f, 0.3f, 0), new[]
            {
                Box(0, -0.16f, 0, 0.08f, 0.32f, 0.08f, "fur"),
                Ball(0, -0.34f, 0.02f, 0.08f, 0.08f, 0.08f, "pink"),
                Shape(FigureShapeKind.Wedge, 0, -0.35f, 0.18f, 0.03f, 0.06f, 0.22f, "rust", 0, 180, 0),
            }),
            new FigurePart("LegL", "Hips", new Vector3(-0.09f, -0.03f, 0), new[]
            {
                Box(0, -0.2f, -0.02f, 0.1f, 0.4f, 0.12f, "furDark"),
                Box(0, -0.43f, 0.05f, 0.1f, 0.05f, 0.2f, "pink"),
            }),
            new FigurePart("LegR", "Hips", new Vector3(0.09f, -0.03f, 0), new[]
            {
                Box(0, -0.2f, -0.02f, 0.1f, 0.4f, 0.12f, "furDark"),
                Box(0, -0.43f, 0.05f, 0.1f, 0.05f, 0.2f, "pink"),
            }),
            new FigurePart("Tail", "Hips", new Vector3(0, -0.02f, -0.12f), new[]
            {
                Shape(FigureShapeKind.Cylinder, 0, -0.12f, -0.32f, 0.05f, 0.7f, 0.05f, "pink", 70, 0, 0),
                Shape(FigureShapeKind.Cone, 0, -0.3f, -0.78f, 0.04f, 0.36f, 0.04f, "pink", 100, 0, 0),
            }),
        },
    };
}
