/*
 * Describes two figures purely as data: a gait, a palette of named colours and a tree of parts,
 * each part carrying a few simple shapes. The tree hangs on strings: Hips has no parent, Torso and
 * the legs name Hips, Head and the arms name Torso, and each child is listed after its parent.
 * Shapes likewise name their colour by a palette key of the same design, so renaming a part or a
 * key means changing its uses too. Each property builds its design on the first read and hands out
 * that same instance afterwards, so a change made to it shows for all readers.
 */
using System.Numerics;
using Engine;

/// <summary>Two finished kinds built with the figure kit: a goblin and an orc (the showcase walks them).</summary>
public static class SampleFigures
{
    /// <summary>
    /// Position is the box's centre within its part and the sizes are full extents, which is what
    /// makes the feet meet the ground. The goblin's foot is centred at -0.435 and is 0.07 high, so
    /// its sole is at -0.47; adding the leg's -0.03 and the hips' 0.5 gives 0. The orc works out
    /// the same way: 0.95 - 0.06 - 0.84 - 0.05 = 0. Changing a leg's length therefore means moving
    /// the hips as well.
    /// </summary>
    private static FigureShape Box(float x, float y, float z, float sx, float sy, float sz, string color) =>
        new(FigureShapeKind.Box, new Vector3(x, y, z), new Vector3(sx, sy, sz), color);
    /// <summary>
    /// Thickness is fixed at 0.02, so z alone decides whether a plate shows on the surface behind
    /// it. The orc's torso box is 0.42 deep with its front at 0.21, and the chest plate is centred
    /// at 0.212, just outside. Its eyes are centred at 0.177 on a face at 0.18, so half the
    /// thickness brings them out to 0.187. Move the plates along when a box's depth changes.
    /// </summary>
    private static FigureShape Plate(float x, float y, float z, float sx, float sy, string color) =>
        new(FigureShapeKind.Plate, new Vector3(x, y, z), new Vector3(sx, sy, 0.02f), color);
    /// <summary>
    /// The three sizes are diameters, so unequal ones give a flattened ball, such as the goblin's
    /// head of 0.36 by 0.3 by 0.32. Hands are placed to overlap the arm: the goblin's arm box ends
    /// at -0.38, while the hand centred at -0.4 with diameter 0.12 starts at -0.34, which leaves no
    /// gap at the wrist.
    /// </summary>
    private static FigureShape Ball(float x, float y, float z, float sx, float sy, float sz, string color) =>
        new(FigureShapeKind.Sphere, new Vector3(x, y, z), new Vector3(sx, sy, sz), color);
    /// <summary>
    /// Takes a kind and a rotation in degrees for shapes that must be turned; the sizes are those
    /// before turning. The orc's axe haft is a cylinder 0.9 long in y, and rx = 90 lays it along z,
    /// from -0.2 to 0.7 around its centre at 0.25, so the axe head at z = 0.62 sits near its front
    /// end. Mirrored pairs flip the sign of x and of rz, as the goblin's ears do with -25 and 25.
    /// </summary>
    private static FigureShape Shape(FigureShapeKind kind, float x, float y, float z, float sx, float sy, float sz, string color, float rx = 0, float ry = 0, float rz = 0) =>
        new(kind, new Vector3(x, y, z), new Vector3(sx, sy, sz), color) { Rotation = new Vector3(rx, ry, rz) };

    /// <summary>
    /// Null until the matching property is first read. The properties are expression-bodied, so
    /// without these fields each read would build a new dictionary, new part arrays and a different
    /// design object. The two are filled separately: reading the goblin does not build the orc.
    /// </summary>
    private static FigureDesign? s_goblin, s_orc;

    /// <summary>Small and hunched, big ears, green skin, ragged brown cloth, a crude knife.</summary>
    public static FigureDesign Goblin => s_goblin ??= new FigureDesign
    {
        Name = "goblin",
        Scale = 1f,
        ShadowRadius = 0.5f,
        Gait = new FigureGait { StrideLength = 0.75f, LegSwing = 38f, ArmSwing = 34f, Bob = 0.04f, Sway = 4f, Lean = 16f },
        Palette = new Dictionary<string, Color>
        {
            ["skin"] = Color.Hex("#6DAA2C"),
            ["skinDark"] = Color.Hex("#4F8420"),
            ["cloth"] = Color.Hex("#7A5230"),
            ["clothDark"] = Color.Hex("#5C3B1F"),
            ["eye"] = Color.Hex("#F4D03F"),
            ["blade"] = Color.Hex("#B9BEC2"),
            ["wood"] = Color.Hex("#6B4423"),
        },
        Parts = new[]
        {
            new FigurePart("Hips", null, new Vector3(0, 0.5f, 0), new[] { Box(0, 0, 0, 0.34f, 0.16f, 0.22f, "cloth") }),
            new FigurePart("Torso", "Hips", new Vector3(0, 0.05f, 0), new[]
            {
                Box(0, 0.19f, 0, 0.4f, 0.36f, 0.28f, "cloth"),
                Shape(FigureShapeKind.Wedge, 0, -0.08f, 0.1f, 0.36f, 0.18f, 0.1f, "clothDark", 180, 0, 0), // ragged hem
                Box(0, 0.33f, -0.05f, 0.34f, 0.12f, 0.22f, "skinDark"),                                  // hunched back
            }),
            new FigurePart("Head", "Torso", new Vector3(0, 0.4f, 0.08f), new[]
            {
                Ball(0, 0.13f, 0.04f, 0.36f, 0.3f, 0.32f, "skin"),
                Shape(FigureShapeKind.Wedge, -0.26f, 0.17f, 0, 0.24f, 0.16f, 0.08f, "skin", 0, 0, -25),  // big ears
                Shape(FigureShapeKind.Wedge, 0.26f, 0.17f, 0, 0.24f, 0.16f, 0.08f, "skin", 0, 0, 25),
                Shape(FigureShapeKind.Cone, 0, 0.1f, 0.24f, 0.07f, 0.14f, 0.07f, "skinDark", 80, 0, 0),   // long nose
                Plate(-0.08f, 0.17f, 0.2f, 0.07f, 0.05f, "eye"),
                Plate(0.08f, 0.17f, 0.2f, 0.07f, 0.05f, "eye"),
            }),
            new FigurePart("ArmL", "Torso", new Vector3(-0.25f, 0.32f, 0), new[]
            {
                Box(0, -0.19f, 0, 0.1f, 0.38f, 0.1f, "skin"),
                Ball(0, -0.4f, 0.01f, 0.12f, 0.12f, 0.12f, "skinDark"),
            }),
            new FigurePart("ArmR", "Torso", new Vector3(0.25f, 0.32f, 0), new[]
            {
                Box(0, -0.19f, 0, 0.1f, 0.38f, 0.1f, "skin"),
                Ball(0, -0.4f, 0.01f, 0.12f, 0.12f, 0.12f, "skinDark"),
                Box(0, -0.42f, 0.08f, 0.04f, 0.05f, 0.1f, "wood"),                                       // knife grip
                Shape(FigureShapeKind.Wedge, 0, -0.42f, 0.24f, 0.03f, 0.07f, 0.24f, "blade", 0, 180, 0),
            }),
            new FigurePart("LegL", "Hips", new Vector3(-0.1f, -0.03f, 0), new[]
            {
                Box(0, -0.22f, 0, 0.12f, 0.44f, 0.13f, "skin"),
                Box(0, -0.435f, 0.04f, 0.14f, 0.07f, 0.22f, "skinDark"),
            }),
            new FigurePart("LegR", "Hips", new Vector3(0.1f, -0.03f, 0), new[]
            {
                Box(0, -0.22f, 0, 0.12f, 0.44f, 0.13f, "skin"),
                Box(0, -0.435f, 0.04f, 0.14f, 0.07f, 0.22f, "skinDark"),
            }),
        },
    };

    /// <summary>Man-sized, broad shoulders, grey-green skin, tusks, iron-grey plates and an axe.</summary>
    public static FigureDesign Orc => s_orc ??= new FigureDesign
    {
        Name = "orc",
        Scale = 1f,
        ShadowRadius = 0.75f,
        Gait = new FigureGait { StrideLength = 1.25f, LegSwing = 30f, ArmSwing = 22f, Bob = 0.05f, Sway = 3f, Lean = 6f },
        Palette = new Dictionary<string, Color>
        {
            ["skin"] = Color.Hex("#7E9466"),
            ["skinDark"] = Color.Hex("#62764F"),
            ["armour"] = Color.Hex("#5E6266"),
            ["metal"] = Color.Hex("#8A8F94"),
            ["cloth"] = Color.Hex("#4A3A2A"),
            ["boot"] = Color.Hex("#3A2C20"),
            ["bone"] = Color.Hex("#EDE3C8"),
            ["eye"] = Color.Hex("#E0402E"),
            ["wood"] = Color.Hex("#6B4423"),
        },
        Parts = new[]
        {
            new FigurePart("Hips", null, new Vector3(0, 0.95f, 0), new[] { Box(0, 0, 0, 0.52f, 0.26f, 0.32f, "cloth") }),
            new FigurePart("Torso", "Hips", new Vector3(0, 0.1f, 0), new[]
            {
                Box(0, 0.34f, 0, 0.72f, 0.58f, 0.42f, "armour"),
                Box(0, 0.1f, 0.02f, 0.6f, 0.16f, 0.4f, "cloth"),                                          // belt
                Box(-0.43f, 0.6f, 0, 0.3f, 0.16f, 0.44f, "metal"),                                        // pauldrons
                Box(0.43f, 0.6f, 0, 0.3f, 0.16f, 0.44f, "metal"),
                Plate(0, 0.4f, 0.212f, 0.4f, 0.3f, "metal"),                                                // chest plate
            }),
            new FigurePart("Head", "Torso", new Vector3(0, 0.66f, 0.02f), new[]
            {
                Box(0, 0.2f, 0, 0.36f, 0.34f, 0.36f, "skin"),
                Box(0, 0.05f, 0.05f, 0.4f, 0.14f, 0.32f, "skinDark"),                                     // heavy jaw
                Shape(FigureShapeKind.Cone, -0.12f, 0.13f, 0.2f, 0.06f, 0.14f, 0.06f, "bone", -10, 0, 0), // tusks
                Shape(FigureShapeKind.Cone, 0.12f, 0.13f, 0.2f, 0.06f, 0.14f, 0.06f, "bone", -10, 0, 0),
                Plate(-0.08f, 0.24f, 0.177f, 0.08f, 0.04f, "eye"),
                Plate(0.08f, 0.24f, 0.177f, 0.08f, 0.04f, "eye"),
                Box(0, 0.29f, 0.17f, 0.34f, 0.05f, 0.06f, "skinDark"),                                    // brow
            }),
            new FigurePart("ArmL", "Torso", new Vector3(-0.47f, 0.52f, 0), new[]
            {
                Box(0, -0.28f, 0, 0.2f, 0.56f, 0.22f, "skin"),
                Box(0, -0.42f, 0, 0.23f, 0.18f, 0.25f, "armour"),                                         // bracer
                Ball(0, -0.62f, 0.02f, 0.2f, 0.2f, 0.2f, "skinDark"),
            }),
            new FigurePart("ArmR", "Torso", new Vector3(0.47f, 0.52f, 0), new[]
            {
                Box(0, -0.28f, 0, 0.2f, 0.56f, 0.22f, "skin"),
                Box(0, -0.42f, 0, 0.23f, 0.18f, 0.25f, "armour"),
                Ball(0, -0.62f, 0.02f, 0.2f, 0.2f, 0.2f, "skinDark"),
                Shape(FigureShapeKind.Cylinder, 0, -0.62f, 0.25f, 0.06f, 0.9f, 0.06f, "wood", 90, 0, 0), // axe haft
                Box(0, -0.5f, 0.62f, 0.04f, 0.34f, 0.2f, "metal"),                                        // axe head
            }),
            new FigurePart("LegL", "Hips", new Vector3(-0.16f, -0.06f, 0), new[]
            {
                Box(0, -0.41f, 0, 0.22f, 0.82f, 0.24f, "cloth"),
                Box(0, -0.84f, 0.05f, 0.25f, 0.1f, 0.34f, "boot"),
            }),
            new FigurePart("LegR", "Hips", new Vector3(0.16f, -0.06f, 0), new[]
            {
                Box(0, -0.41f, 0, 0.22f, 0.82f, 0.24f, "cloth"),
                Box(0, -0.84f, 0.05f, 0.25f, 0.1f, 0.34f, "boot"),
            }),
        },
    };
}
