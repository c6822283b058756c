using Engine;
using TQ.FeatureSupport;

/// <summary>
/// The machine classes the game knows, strongest first, in one definition file. A listed renderer name
/// picks its profile outright; otherwise memory and processor count decide.
/// </summary>
public sealed class DeviceProfilesDef : DefinitionAsset
{
    public const string RESOURCE_PATH = "Definitions/Device/DeviceProfiles";

    public DeviceProfile[] m_profiles = Array.Empty<DeviceProfile>();

    protected internal override void Read(DefinitionReader reader)
    {
        m_profiles = reader.Array("profiles", ReadProfile, required: true, minLength: 1);
    }

    private static DeviceProfile ReadProfile(DefinitionReader r) => new()
    {
        m_deviceType = r.Enum<EDeviceType>("deviceType"),
        m_minRAM = r.Int("minRAM", 2048, min: 0, max: 16 * 1024 * 1024),
        m_minPocessorsCount = r.Int("minProcessorsCount", 4, min: 0, max: 4096),
        m_devices = r.Strings("devices"),
        m_blendWeights = r.Enum<SkinWeights>("blendWeights", SkinWeights.TwoBones),
        m_masterTextureLimit = r.Int("masterTextureLimit", 0, min: 0, max: 4),
        m_shadowQuality = r.Enum<ShadowQuality>("shadowQuality", ShadowQuality.All),
        m_shadowResolution = r.Enum<ShadowResolution>("shadowResolution", ShadowResolution.VeryHigh),
        m_supportedFeatures = r.Enums<EFeatureType>("supportedFeatures"),
        m_lodBias = r.Float("lodBias", 1f, min: 0.1f, max: 10f),
        m_crowdPoseInterval = r.Int("crowdPoseInterval", 2, min: 1, max: 8),
    };

    /// <summary>The profiles of the file; none (logged with the file and field) when it cannot be read.</summary>
    public static DeviceProfile[] LoadProfiles(string resourcePath = RESOURCE_PATH)
    {
        var def = Definitions.Load<DeviceProfilesDef>(resourcePath);
        if (def == null)
        {
            Log.Warn($"[Device] no usable device profiles at {resourcePath}; the weakest class is used");
            return Array.Empty<DeviceProfile>();
        }
        return def.m_profiles;
    }
}
