using Engine;

namespace TQ.FeatureSupport;

/// <summary>
/// Sorts the machine into one class at start, from the profiles in priority order, and sets the engine's
/// quality settings from the chosen profile. Components adapt the content to <see cref="CurrentDeviceType"/>.
/// </summary>
public sealed class FeatureSupport : Component
{
    private const string LOG_TAG = "[TQ.FeatureSupport] ";

    /// <summary>The profiles, in priority order (set when the scene is built).</summary>
    public DeviceProfile[] m_deviceProfiles = Array.Empty<DeviceProfile>();
    private DeviceProfile m_currentDeviceProfile = global::TQ.FeatureSupport.DeviceProfile.Weakest();

    private static FeatureSupport? s_instance;

    /// <summary>A class to take instead of detecting one (testing on one machine); null detects.</summary>
    public static EDeviceType? ForcedDeviceType { get; set; }

    private static FeatureSupport? Current => s_instance != null && !s_instance.isDestroyed ? s_instance : null;

    /// <summary>The current profile; null while there is no feature support.</summary>
    public static DeviceProfile? DeviceProfile => Current?.m_currentDeviceProfile;

    /// <summary>The machine's class. Without feature support it is the profile default (full effects).</summary>
    public static EDeviceType CurrentDeviceType => Current?.m_currentDeviceProfile.DeviceType ?? EDeviceType.HighEnd;

    public static bool IsInitialised() => Current != null;

    public static bool IsFeatureSupported(EFeatureType featureType) => Current is { } fs && fs.m_currentDeviceProfile.Supports(featureType);

    protected override void Awake()
    {
        if (Current == null)
        {
            s_instance = this;
            GameObject.DontDestroyOnLoad(gameObject);
        }
        m_currentDeviceProfile = DetectDevice();
        SetQualitySettings(m_currentDeviceProfile);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>
    /// A listed model wins outright; otherwise the strongest class whose requirements the machine meets
    /// (the earlier profile on a tie). When nothing matches, the weakest class rather than none.
    /// </summary>
    public DeviceProfile DetectDevice() =>
        DetectDevice(m_deviceProfiles, SystemInfo.graphicsDeviceName, SystemInfo.systemMemorySize, SystemInfo.processorCount, ForcedDeviceType);

    public static DeviceProfile DetectDevice(IReadOnlyList<DeviceProfile> profiles, string model, int memory, int processors, EDeviceType? forced = null)
    {
        Debug.Log(LOG_TAG + "Device Model = " + model);
        Debug.Log(LOG_TAG + "Device total RAM = " + memory);
        Debug.Log(LOG_TAG + "Device processorsCount = " + processors);

        DeviceProfile? chosen = null;
        if (forced is { } wanted)
        {
            for (int i = 0; i < profiles.Count && chosen == null; i++)
                if (profiles[i] != null && profiles[i].DeviceType == wanted) chosen = profiles[i];
            if (chosen == null) Debug.Log(LOG_TAG + $"no profile of the forced class {wanted}; detecting instead");
        }
        if (chosen == null)
        {
            for (int i = 0; i < profiles.Count; i++)
            {
                var p = profiles[i];
                if (p == null) continue;
                if (p.HasDevice(model)) { chosen = p; break; }
                if (memory >= p.MinRAM && processors >= p.MinProcessorsCount && (chosen == null || p.DeviceType < chosen.DeviceType))
                    chosen = p;
            }
        }
        if (chosen == null)
        {
            chosen = WeakestOf(profiles);
            Debug.Log(LOG_TAG + $"no profile matches this device; taking the weakest class, {chosen.DeviceType}");
        }
        Debug.Log(string.Format(LOG_TAG + "Device is = {0}", chosen.DeviceType));
        return chosen;
    }

    /// <summary>The weakest profile of the list, or the built-in weakest one when the list is empty.</summary>
    public static DeviceProfile WeakestOf(IReadOnlyList<DeviceProfile> profiles)
    {
        DeviceProfile? weakest = null;
        for (int i = 0; i < profiles.Count; i++)
            if (profiles[i] != null && (weakest == null || profiles[i].DeviceType > weakest.DeviceType)) weakest = profiles[i];
        return weakest ?? global::TQ.FeatureSupport.DeviceProfile.Weakest();
    }

    public static void SetQualitySettings(DeviceProfile deviceProfile)
    {
        QualitySettings.masterTextureLimit = Math.Max(0, deviceProfile.MasterTextureLimit);
        QualitySettings.skinWeights = deviceProfile.BlendWeights;
        QualitySettings.shadows = deviceProfile.ShadowQuality;
        QualitySettings.shadowResolution = deviceProfile.ShadowResolution;
        QualitySettings.fog = deviceProfile.Supports(EFeatureType.Fog);
        QualitySettings.lodBias = deviceProfile.LodBias > 0 ? deviceProfile.LodBias : 1f;
        QualitySettings.crowdPoseInterval = Math.Max(1, deviceProfile.CrowdPoseInterval);
    }

    /// <summary>No feature support and nothing forced (a new world in tests).</summary>
    public static void ResetForTests()
    {
        s_instance = null;
        ForcedDeviceType = null;
    }
}
