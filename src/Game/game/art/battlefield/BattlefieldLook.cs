using System.Numerics;
using Engine;

namespace Art;

/// <summary>The kind of land at the sides of a battlefield: which props stand there.</summary>
public enum BattlefieldProps { Meadow, Forest, Marsh, Snowfield, Canyon, Ruins }

/// <summary>
/// How one battlefield looks: the ground's colours, the side props, the sky, the fog and the light.
/// The defaults are the meadow's. The layout (lane, barricade, spawn) is the same everywhere, so every
/// zone reads the same way: the path open, props only at the sides, enemies in the saturated colours.
/// </summary>
public sealed class BattlefieldLook
{
    public BattlefieldProps props = BattlefieldProps.Meadow;
    public Color groundLight = PropKit.GrassLight;
    public Color groundDark = PropKit.GrassDark;
    public Color path = PropKit.Earth;
    public Color skyTop = BattlefieldBuilder.SkyTop;
    public Color skyHorizon = BattlefieldBuilder.SkyHorizon;
    public Color fogColor = BattlefieldBuilder.SkyHorizon;
    public float fogStart = BattlefieldBuilder.FogStart;
    public float fogEnd = BattlefieldBuilder.FogEnd;
    public Color sunColor = Color.Hex("#FFF1D6");
    public float sunIntensity = 1.05f;
    public Vector3 sunDirection = BattlefieldBuilder.SunDirection;
    public Color ambientSky = Color.Hex("#A2BCD4");
    public Color ambientGround = Color.Hex("#6E6750");
    public float ambientIntensity = 0.55f;
    /// <summary>Tint of the side props' foliage and stone (white keeps their own colours).</summary>
    public Color propTint = Color.White;
    /// <summary>Varies the scattering of the side props.</summary>
    public int seed = 3;

    public static BattlefieldLook Meadow => new();

    /// <summary>Whether the ground is the meadow's own (its mesh is shared, not rebuilt).</summary>
    internal bool HasMeadowGround => groundLight == PropKit.GrassLight && groundDark == PropKit.GrassDark && path == PropKit.Earth;
}
