namespace Engine;

public enum ShadowQuality { Disable, HardOnly, All }
public enum ShadowResolution { Low, Medium, High, VeryHigh }
public enum SkinWeights { OneBone = 1, TwoBones = 2, FourBones = 4 }

/// <summary>
/// How much the renderer and the animation spend, set once at start from the machine's class. Scenes
/// keep their look (<see cref="RenderSettings"/>); these only take away what a weak machine cannot pay for.
/// </summary>
public static class QualitySettings
{
    /// <summary>Top mipmap levels skipped when a texture is uploaded (each one halves its size).</summary>
    public static int masterTextureLimit;
    public static SkinWeights skinWeights = SkinWeights.TwoBones;
    /// <summary>Off: no ground shadows are drawn.</summary>
    public static ShadowQuality shadows = ShadowQuality.All;
    /// <summary>Softness of the blob shadows' edge (higher is crisper).</summary>
    public static ShadowResolution shadowResolution = ShadowResolution.VeryHigh;
    /// <summary>Off: scenes that ask for distance fog get none.</summary>
    public static bool fog = true;
    /// <summary>Multiplies the distances at which figures change to their far meshes.</summary>
    public static float lodBias = 1f;
    /// <summary>Frames between two posings of a far figure (one further for the farthest ones); 1 poses every frame.</summary>
    public static int crowdPoseInterval = 2;

    public static void Reset()
    {
        masterTextureLimit = 0;
        skinWeights = SkinWeights.TwoBones;
        shadows = ShadowQuality.All;
        shadowResolution = ShadowResolution.VeryHigh;
        fog = true;
        lodBias = 1f;
        crowdPoseInterval = 2;
    }
}
