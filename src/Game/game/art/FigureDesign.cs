using System.Numerics;
using Engine;

/// <summary>
/// The shape of one solid in a figure part, placed in the part's pivot space. A plate is a single
/// face looking along +Z (eyes, badges); small round shapes get fewer facets.
/// </summary>
public enum FigureShapeKind { Box, Sphere, Cylinder, Cone, Capsule, Wedge, Plate }

/// <summary>One solid of a part: a primitive with a centre, size (full extents), turn and palette colour.</summary>
public sealed record FigureShape(FigureShapeKind Kind, Vector3 Center, Vector3 Size, string Color)
{
    /// <summary>Euler degrees applied to the solid around its centre.</summary>
    public Vector3 Rotation { get; init; }
}

/// <summary>
/// A body part: a pivot (its joint, in the parent part's space) and the solids hanging from it. The
/// solids are baked into one flat-shaded mesh per part, so a part is one renderer and figures of one
/// kind share their meshes and draw instanced.
/// </summary>
public sealed record FigurePart(string Name, string? Parent, Vector3 Pivot, IReadOnlyList<FigureShape> Shapes);

/// <summary>How a kind moves when it walks; angles in degrees, lengths in the figure's own units.</summary>
public sealed record FigureGait
{
    /// <summary>Metres covered by one full cycle (two steps) at scale 1.</summary>
    public float StrideLength { get; init; } = 1.1f;
    public float LegSwing { get; init; } = 32f;
    public float ArmSwing { get; init; } = 26f;
    public float Bob { get; init; } = 0.05f;
    /// <summary>Side-to-side roll of the torso per step (heavy kinds waddle).</summary>
    public float Sway { get; init; } = 3f;
    /// <summary>Constant forward lean of the torso (hunched kinds).</summary>
    public float Lean { get; init; }
}

/// <summary>
/// Everything that makes a kind of figure: parts, palette, overall scale, shadow and gait. Pure data,
/// so each race is one definition; <see cref="FigureKit.Build"/> turns it into objects.
/// </summary>
public sealed class FigureDesign
{
    public required string Name { get; init; }
    public required IReadOnlyList<FigurePart> Parts { get; init; }
    public required IReadOnlyDictionary<string, Color> Palette { get; init; }
    public float Scale { get; init; } = 1f;
    /// <summary>Radius of the soft shadow at the feet, in world units at this design's scale.</summary>
    public float ShadowRadius { get; init; } = 0.5f;
    public FigureGait Gait { get; init; } = new();

    // Baked part meshes, built once per design.
    internal Mesh[]? m_meshes;

    /// <summary>A copy with some palette colours replaced (team colours, elites, a boss's gold trim).</summary>
    public FigureDesign WithColors(string name, IReadOnlyDictionary<string, Color> overrides)
    {
        var palette = new Dictionary<string, Color>(Palette);
        foreach (var kv in overrides) palette[kv.Key] = kv.Value;
        return new FigureDesign { Name = name, Parts = Parts, Palette = palette, Scale = Scale, ShadowRadius = ShadowRadius, Gait = Gait };
    }

    /// <summary>A copy at another overall size (bosses are 1.5–1.8× larger).</summary>
    public FigureDesign WithScale(string name, float scale) =>
        new() { Name = name, Parts = Parts, Palette = Palette, Scale = scale, ShadowRadius = ShadowRadius * scale / Scale, Gait = Gait, m_meshes = m_meshes };
}
