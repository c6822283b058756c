using Engine;

namespace TQ.FeatureSupport;

/// <summary>
/// One class of machines: how to recognise it (listed renderer names, or the least memory and processor
/// count) and the quality it gets.
/// </summary>
public sealed class DeviceProfile
{
    public EDeviceType m_deviceType = EDeviceType.HighEnd;
    /// <summary>Least system memory, megabytes.</summary>
    public int m_minRAM = 2048;
    public int m_minPocessorsCount = 4;
    /// <summary>Device model names (renderer names on the desktop) that choose this profile outright.</summary>
    public string[] m_devices = Array.Empty<string>();
    public SkinWeights m_blendWeights = SkinWeights.TwoBones;
    public int m_masterTextureLimit;
    public ShadowQuality m_shadowQuality = ShadowQuality.All;
    public ShadowResolution m_shadowResolution = ShadowResolution.VeryHigh;
    public EFeatureType[] m_supportedFeatures = Array.Empty<EFeatureType>();
    /// <summary>Multiplies the distances at which figures take their far meshes.</summary>
    public float m_lodBias = 1f;
    /// <summary>Frames between posings of a far figure in a crowd.</summary>
    public int m_crowdPoseInterval = 2;

    public EDeviceType DeviceType => m_deviceType;
    public int MinRAM => m_minRAM;
    public int MinProcessorsCount => m_minPocessorsCount;
    public IReadOnlyList<EFeatureType> SupportedFeatures => m_supportedFeatures;
    public int MasterTextureLimit => m_masterTextureLimit;
    public SkinWeights BlendWeights => m_blendWeights;
    public ShadowQuality ShadowQuality => m_shadowQuality;
    public ShadowResolution ShadowResolution => m_shadowResolution;
    public float LodBias => m_lodBias;
    public int CrowdPoseInterval => m_crowdPoseInterval;

    /// <summary>True when one of the listed names is part of the model name.</summary>
    public bool HasDevice(string deviceModel)
    {
        if (string.IsNullOrEmpty(deviceModel)) return false;
        for (int i = 0; i < m_devices.Length; i++)
            if (!string.IsNullOrEmpty(m_devices[i]) && deviceModel.Contains(m_devices[i], StringComparison.Ordinal)) return true;
        return false;
    }

    public bool Supports(EFeatureType feature) => Array.IndexOf(m_supportedFeatures, feature) >= 0;

    /// <summary>
    /// The class every machine meets: no shadows, fog or particles, far meshes early. Chosen when no
    /// profile matches or the profiles cannot be read.
    /// </summary>
    public static DeviceProfile Weakest() => new()
    {
        m_deviceType = EDeviceType.LowEnd,
        m_minRAM = 0,
        m_minPocessorsCount = 0,
        m_blendWeights = SkinWeights.OneBone,
        m_masterTextureLimit = 1,
        m_shadowQuality = ShadowQuality.Disable,
        m_shadowResolution = ShadowResolution.Low,
        m_lodBias = 0.6f,
        m_crowdPoseInterval = 3,
    };
}
