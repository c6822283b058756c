using System.Numerics;

namespace Engine;

public enum LightType { Directional }

/// <summary>
/// A directional light (the sun): it shines along its transform's forward axis. The first enabled
/// one lights the world; without one, <see cref="RenderSettings.defaultSunDirection"/> is used.
/// </summary>
public sealed class Light : Component
{
    private static readonly List<Light> s_enabled = new();

    public LightType type = LightType.Directional;
    public Color color = Color.Hex("#FFF1D6");
    public float intensity = 1f;

    /// <summary>The light that lights the world now, or null.</summary>
    public static Light? sun => s_enabled.Count > 0 ? s_enabled[0] : null;

    /// <summary>Direction the sunlight travels (unit length).</summary>
    public static Vector3 sunDirection
    {
        get
        {
            var s = sun;
            var d = s != null ? s.transform.forward : RenderSettings.defaultSunDirection;
            return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -Vector3.UnitY;
        }
    }

    /// <summary>Colour times intensity of the light that lights the world.</summary>
    public static Color sunColor
    {
        get
        {
            var s = sun;
            return s != null ? s.color * s.intensity : RenderSettings.defaultSunColor;
        }
    }

    protected override void OnEnable() => s_enabled.Add(this);
    protected override void OnDisable() => s_enabled.Remove(this);
}

/// <summary>
/// World look shared by every camera: ambient light, fog, the sky gradient and the ground shadows.
/// Scene builders set what their zone needs; <see cref="ResetToDefaults"/> gives the meadow look.
/// </summary>
public static class RenderSettings
{
    /// <summary>Ambient light from above (sky) and from below (ground bounce); normals blend between them.</summary>
    public static Color ambientSkyColor;
    public static Color ambientGroundColor;
    public static float ambientIntensity;

    public static bool fog;
    public static Color fogColor;
    /// <summary>Linear fog from this distance from the camera…</summary>
    public static float fogStartDistance;
    /// <summary>…to fully fogged at this one.</summary>
    public static float fogEndDistance;

    /// <summary>Sky gradient behind the world: top of the screen to the horizon.</summary>
    public static Color skyTopColor;
    public static Color skyHorizonColor;

    /// <summary>Height of the ground the blob shadows fall on.</summary>
    public static float shadowGroundHeight;
    /// <summary>Darkness at the centre of a blob shadow, 0..1.</summary>
    public static float shadowStrength;
    /// <summary>A shadow caster this high above the ground has lost its shadow (it fades on the way).</summary>
    public static float shadowFadeHeight;

    public static Vector3 defaultSunDirection;
    public static Color defaultSunColor;

    static RenderSettings() => ResetToDefaults();

    public static void ResetToDefaults()
    {
        ambientSkyColor = Color.Hex("#9FB8D0");
        ambientGroundColor = Color.Hex("#6B6450");
        ambientIntensity = 0.55f;
        fog = true;
        fogColor = Color.Hex("#E8F1F5");
        fogStartDistance = 30f;
        fogEndDistance = 140f;
        skyTopColor = Color.Hex("#A9CFE8");
        skyHorizonColor = Color.Hex("#E8F1F5");
        shadowGroundHeight = 0f;
        shadowStrength = 0.55f;
        shadowFadeHeight = 4f;
        // Warm sun from the upper left of a camera looking along +Z.
        defaultSunDirection = Vector3.Normalize(new Vector3(0.55f, -0.75f, 0.35f));
        defaultSunColor = Color.Hex("#FFF1D6");
    }
}
