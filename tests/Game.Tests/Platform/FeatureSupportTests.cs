/*
 * Checks how a device is sorted into a quality class and what follows from that class. Some tests
 * call the static FeatureSupport.DetectDevice with hand-built or shipped profiles. Others build a
 * FeatureSupport component, which sets static state (CurrentDeviceType, QualitySettings) that the
 * asserts and the material and object components depend on. ForcedDeviceType and the device name
 * are therefore set before that component is activated. GameFeatureEnabler, which goes by player
 * level instead of device class, and the parsing of the profiles file are covered as well.
 */
using Engine;
using Engine.UI;
using TQ;
using TQ.FeatureSupport;

namespace Game.Tests.Platform;

public sealed class FeatureSupportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case gets its own world and
    /// Dispose ends it before the next one in this class starts.
    /// </summary>
    private readonly DataWorld m_world = new(withManagers: false);
    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Leaving out the devices gives an empty array, so such a profile can be reached by RAM and
    /// cores or by a forced class, but not by model name.
    /// </summary>
    private static DeviceProfile Profile(EDeviceType type, int ram, int cores, params string[] devices) =>
        new() { m_deviceType = type, m_minRAM = ram, m_minPocessorsCount = cores, m_devices = devices };

    /// <summary>
    /// LowEnd asks for more RAM and cores than HighEnd on purpose. A machine with 8192 MB and 8
    /// cores meets all three profiles, so a LowEnd answer for it can come from the "Adreno 305"
    /// name alone.
    /// </summary>
    private static readonly DeviceProfile[] HighAndMedium =
    {
        Profile(EDeviceType.HighEnd, 2048, 4),
        Profile(EDeviceType.MediumEnd, 1024, 2),
        Profile(EDeviceType.LowEnd, 4096, 8, "Adreno 305"),
    };

    /// <summary>
    /// With 3072 MB and 8 cores both HighEnd (2048, 4) and MediumEnd (1024, 2) are met and the
    /// stronger wins; 1536 MB misses 2048 and leaves MediumEnd. The listed name is matched as part
    /// of the model string, since "Qualcomm Adreno 305" is longer than the entry.
    /// </summary>
    [Theory]
    [InlineData("Mali-G78", 3072, 8, EDeviceType.HighEnd)]
    [InlineData("Mali-G78", 1536, 8, EDeviceType.MediumEnd)]
    // A listed model is its class even when it meets a stronger profile's requirements.
    [InlineData("Qualcomm Adreno 305", 8192, 8, EDeviceType.LowEnd)]
    // Meets nothing: the weakest class of the list rather than none.
    [InlineData("Mali-400", 512, 1, EDeviceType.LowEnd)]
    public void The_listed_model_wins_then_the_strongest_class_met(string model, int ram, int cores, EDeviceType expected)
    {
        Assert.Equal(expected, FeatureSupport.DetectDevice(HighAndMedium, model, ram, cores).DeviceType);
    }

    [Fact]
    public void Equal_classes_keep_the_earlier_profile_and_an_empty_list_still_gives_a_profile()
    {
        var first = Profile(EDeviceType.HighEnd, 0, 0);
        var second = Profile(EDeviceType.HighEnd, 0, 0);
        // The two profiles are equal in class and requirements, so reference identity is the one
        // way to see that the earlier was kept.
        Assert.Same(first, FeatureSupport.DetectDevice(new[] { first, second }, "", 4096, 4));

        // Callers get a usable LowEnd profile with shadows off, not null, when there is nothing to
        // choose from.
        var none = FeatureSupport.DetectDevice(Array.Empty<DeviceProfile>(), "x", 0, 0);
        Assert.Equal(EDeviceType.LowEnd, none.DeviceType);
        Assert.Equal(ShadowQuality.Disable, none.ShadowQuality);
    }

    [Fact]
    public void A_forced_class_takes_its_profile_and_an_absent_one_falls_back_to_detection()
    {
        // Detection would give HighEnd for 9999 MB and 16 cores, so MediumEnd shows that the
        // forced class was obeyed. UltraHightEnd is not in the list, so the next call ends at that
        // detected HighEnd.
        Assert.Equal(EDeviceType.MediumEnd, FeatureSupport.DetectDevice(HighAndMedium, "x", 9999, 16, EDeviceType.MediumEnd).DeviceType);
        Assert.Equal(EDeviceType.HighEnd, FeatureSupport.DetectDevice(HighAndMedium, "x", 9999, 16, EDeviceType.UltraHightEnd).DeviceType);
    }

    /// <summary>
    /// The first three rows have the same 65536 MB and 64 cores but differ in result, so the
    /// renderer's name has to decide there. In the last row 1 GB and one core are enough to end in
    /// the weakest class.
    /// </summary>
    [Theory]
    // Mesa's software rasteriser keeps every effect, however big the machine.
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", 65536, 64, EDeviceType.MediumEnd)]
    [InlineData(SystemInfo.HEADLESS_DEVICE_NAME, 65536, 64, EDeviceType.MediumEnd)]
    [InlineData("softpipe", 65536, 64, EDeviceType.LowEnd)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", 32768, 16, EDeviceType.UltraHightEnd)]
    [InlineData("Intel(R) UHD Graphics 620", 8192, 8, EDeviceType.VeryHighEnd)]
    [InlineData("Intel(R) HD Graphics", 1024, 1, EDeviceType.LowEnd)]
    public void The_shipped_profiles_sort_desktop_renderers_by_what_they_draw(string model, int ram, int cores, EDeviceType expected)
    {
        var profiles = DeviceProfilesDef.LoadProfiles();
        // The count is pinned, so adding or removing a shipped profile means changing this test
        // along with the file.
        Assert.Equal(5, profiles.Length);
        Assert.Equal(expected, FeatureSupport.DetectDevice(profiles, model, ram, cores).DeviceType);
    }

    [Fact]
    public void The_class_sets_the_quality_and_the_weakest_skips_particles_and_fog()
    {
        // The component takes the model name from this static property, so it is set before the
        // component is built.
        SystemInfo.graphicsDeviceName = "llvmpipe (LLVM 15.0.6, 256 bits)";
        var fs = NewFeatureSupport(DeviceProfilesDef.LoadProfiles());
        Assert.Equal(EDeviceType.MediumEnd, FeatureSupport.CurrentDeviceType);
        Assert.True(FeatureSupport.IsFeatureSupported(EFeatureType.Fog));
        Assert.True(QualitySettings.fog);
        Assert.Equal(ShadowQuality.All, QualitySettings.shadows);
        Assert.Equal(2, QualitySettings.crowdPoseInterval);
        Assert.Equal(1f, QualitySettings.lodBias);
        // The asserts read static state, so the first component is removed before a second one
        // sets that state again.
        GameObject.DestroyImmediate(fs.gameObject);

        // The device name is still llvmpipe, which gave MediumEnd above; LowEnd can now come from
        // the forced class alone.
        FeatureSupport.ForcedDeviceType = EDeviceType.LowEnd;
        NewFeatureSupport(DeviceProfilesDef.LoadProfiles());
        Assert.Equal(EDeviceType.LowEnd, FeatureSupport.CurrentDeviceType);
        Assert.False(FeatureSupport.IsFeatureSupported(EFeatureType.Fog));
        Assert.False(QualitySettings.fog);
        Assert.Equal(ShadowQuality.Disable, QualitySettings.shadows);
        Assert.Equal(3, QualitySettings.crowdPoseInterval);
        Assert.Equal(4, global::Art.FigureLod.VeryFarPoseInterval);
        Assert.True(QualitySettings.lodBias < 1f);
    }

    /// <summary>
    /// No FeatureSupport is built here, so this pins the defaults. The class must differ from
    /// LowEnd, or code that drops effects on the weakest class would drop them. The selector
    /// returns null although it has a choice, and the enabler leaves its target active.
    /// </summary>
    [Fact]
    public void Without_feature_support_nothing_is_supported_and_the_components_leave_things_alone()
    {
        Assert.False(FeatureSupport.IsInitialised());
        Assert.False(FeatureSupport.IsFeatureSupported(EFeatureType.Fog));
        Assert.NotEqual(EDeviceType.LowEnd, FeatureSupport.CurrentDeviceType); // effects stay on
        var go = new GameObject("look");
        var selector = go.AddComponent<DeviceMaterialSelector>();
        selector.m_choices = new[] { new DeviceMaterialSelector.MaterialChoice { device = EDeviceType.HighEnd, material = new Material() } };
        Assert.Null(selector.GetMaterial());
        var target = new GameObject("target");
        var enabler = go.AddComponent<ObjectEnabler>();
        enabler.m_objects = new GameObject?[] { target };
        enabler.Refresh();
        Assert.True(target.activeSelf);
    }

    /// <summary>
    /// Device classes are combined as bit flags, so a component matches when the current class is
    /// one of the bits in its mask, not when it equals the mask.
    /// </summary>
    [Theory]
    [InlineData(EDeviceType.LowEnd, true)]
    [InlineData(EDeviceType.MediumEnd, true)]
    [InlineData(EDeviceType.HighEnd, false)]
    [InlineData(EDeviceType.UltraHightEnd, false)]
    public void A_combined_mask_picks_the_first_material_and_objects_on_each_of_its_classes(EDeviceType current, bool inMask)
    {
        FeatureSupport.ForcedDeviceType = current;
        // The list has to hold the forced class; a forced class that is absent would be ignored in
        // favour of detection.
        NewFeatureSupport(new[] { Profile(current, 0, 0) });
        var one = new Material { color = Color.Red };
        var two = new Material { color = Color.Blue };
        var go = new GameObject("prop");
        // The object stays inactive while its components are added and filled in, because they act
        // on being enabled and would otherwise see empty fields.
        go.SetActive(false);
        var renderer = go.AddComponent<MeshRenderer>();
        var swapper = go.AddComponent<MaterialSwapper>();
        swapper.m_meshRenderer = renderer;
        swapper.m_devices = EDeviceType.LowEnd | EDeviceType.MediumEnd;
        swapper.m_material1 = one;
        swapper.m_material2 = two;
        var extra = new GameObject("extra");
        var enabler = go.AddComponent<ObjectEnabler>();
        enabler.m_enabledFor = EDeviceType.LowEnd | EDeviceType.MediumEnd;
        enabler.m_objects = new GameObject?[] { extra };
        go.SetActive(true); // both apply the class when enabled

        Assert.Equal(inMask ? Color.Red : Color.Blue, renderer.color);
        Assert.Equal(inMask, extra.activeSelf);

        // GetMaterial goes through the choices in order and stops at the first match. For
        // UltraHightEnd that is the first entry, giving two; for the other classes it is the
        // second entry, giving one, and the third is never reached.
        var selector = go.AddComponent<DeviceMaterialSelector>();
        selector.m_choices = new[]
        {
            new DeviceMaterialSelector.MaterialChoice { device = EDeviceType.UltraHightEnd, material = two },
            new DeviceMaterialSelector.MaterialChoice { device = current, material = one },
            new DeviceMaterialSelector.MaterialChoice { device = current, material = two },
        };
        Assert.Same(current == EDeviceType.UltraHightEnd ? two : one, selector.GetMaterial());
    }

    [Fact]
    public void A_locked_feature_hidden_while_locked_shows_at_the_level_up_of_its_level()
    {
        new GameObject("events").AddComponent<EventDispatcher>();
        // The delegate captures the local variable, so assigning level later changes what the
        // enabler reads at its next check.
        int level = 1;
        GameFeatureEnabler.PlayerLevel = () => level;
        var shop = new GameObject("spells shop");
        shop.SetActive(false);
        var enabler = shop.AddComponent<GameFeatureEnabler>();
        enabler.m_requiredPlayerLevel = 3;
        shop.SetActive(true);
        // The enabler has switched off its own object here, yet it must still hear the later
        // events. Its subscription therefore has to outlast deactivation, or the shop could never
        // reappear.
        Assert.False(shop.activeSelf);

        level = 2;
        EventDispatcher.SendEvent(GameFeatureEnabler.EVENT_LEVEL_UP);
        Assert.False(shop.activeSelf);
        level = 3;
        EventDispatcher.SendEvent(GameFeatureEnabler.EVENT_LEVEL_UP);
        Assert.True(shop.activeSelf);

        // Destroying the object is what ends the subscription; a listener left behind would be
        // called on a destroyed object.
        GameObject.DestroyImmediate(shop);
        Assert.False(EventDispatcher.HasListeners(GameFeatureEnabler.EVENT_LEVEL_UP));
    }

    [Fact]
    public void A_locked_feature_shown_greyed_has_its_lock_and_buttons_swapped()
    {
        int level = 1;
        GameFeatureEnabler.PlayerLevel = () => level;
        var root = new GameObject("slot");
        root.SetActive(false);
        var image = UiBuild.Image(root.transform, "Image", Color.White);
        var lockIcon = new GameObject("Lock", root.transform);
        var locked = UiBuild.Button(root.transform, "locked");
        var unlocked = UiBuild.Button(root.transform, "buy");
        var enabler = root.AddComponent<GameFeatureEnabler>();
        // With hiding off, the object stays active while locked and the state is shown through the
        // image colour, the lock and the two buttons.
        enabler.m_hideOnLocked = false;
        enabler.m_requiredPlayerLevel = 5;
        enabler.m_image = image;
        enabler.m_lock = lockIcon;
        enabler.m_buttonLocked = locked;
        enabler.m_buttonUnlocked = unlocked;
        enabler.m_lockedColour = Color.Gray;
        enabler.m_unlockedColour = Color.White;
        root.SetActive(true);

        Assert.True(root.activeSelf);
        Assert.Equal(Color.Gray, image.color);
        Assert.True(lockIcon.activeSelf);
        Assert.False(unlocked.interactable);
        Assert.True(locked.gameObject.activeSelf);

        // The required level itself is enough: 5 against 5 unlocks. The handler is called
        // directly, so this test needs no dispatcher.
        level = 5;
        enabler.OnPlayerLevelUp();
        Assert.Equal(Color.White, image.color);
        Assert.False(lockIcon.activeSelf);
        Assert.True(unlocked.interactable);
        Assert.False(locked.gameObject.activeSelf);
    }

    /// <summary>
    /// Profiles are assigned while the object is inactive, since activation is the moment the
    /// component picks its class from them.
    /// </summary>
    private static FeatureSupport NewFeatureSupport(DeviceProfile[] profiles)
    {
        var go = new GameObject("FeatureSupport");
        go.SetActive(false);
        var fs = go.AddComponent<FeatureSupport>();
        fs.m_deviceProfiles = profiles;
        go.SetActive(true);
        return fs;
    }
}

/// <summary>
/// Covers the two ways a bad profiles file shows up: Definitions.Parse throws with the path of the
/// field, while scene start-up logs the same path and carries on.
/// </summary>
public sealed class DeviceProfileFileTests
{
    private const string Good = """{"deviceType":"HighEnd","minRAM":2048,"minProcessorsCount":4}""";

    /// <summary>
    /// The path counts list entries from zero. In the row with GOOD a valid profile comes first, so
    /// the bad feature is reported under profiles[1], which shows that the index follows the entry.
    /// A negative RAM, a pose interval of zero and an empty list are all refused.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"DeviceProfilesDef","profiles":[{"deviceType":"Huge"}]}""", "profiles[0].deviceType")]
    [InlineData("""{"type":"DeviceProfilesDef","profiles":[{"deviceType":"LowEnd","minRAM":-5}]}""", "profiles[0].minRAM")]
    [InlineData("""{"type":"DeviceProfilesDef","profiles":[GOOD,{"deviceType":"LowEnd","supportedFeatures":["Bloom"]}]}""", "profiles[1].supportedFeatures[0]")]
    [InlineData("""{"type":"DeviceProfilesDef","profiles":[{"deviceType":"LowEnd","crowdPoseInterval":0}]}""", "profiles[0].crowdPoseInterval")]
    [InlineData("""{"type":"DeviceProfilesDef","profiles":[{"deviceType":"LowEnd","shadows":"All"}]}""", "profiles[0].shadows")]
    [InlineData("""{"type":"DeviceProfilesDef","profiles":[]}""", "profiles")]
    public void A_bad_value_names_the_file_and_the_field(string json, string field)
    {
        var e = Assert.Throws<DefinitionException>(() => Definitions.Parse(json.Replace("GOOD", Good), "definitions/Device/DeviceProfiles.json"));
        Assert.Contains("definitions/Device/DeviceProfiles.json: field '" + field + "'", e.Message);
    }

    [Fact]
    public void An_unusable_profiles_file_is_logged_and_the_weakest_class_is_taken()
    {
        var lines = new List<string>();
        var sink = Log.Sink;
        // The sink is static and shared, so the old one is put back in the finally block even when
        // an assert fails.
        Log.Sink = (_, m) => lines.Add(m);
        try
        {
            using var world = new DataWorld(withManagers: false, new Dictionary<string, string>
            {
                ["definitions/Device/DeviceProfiles.json"] = """{"type":"DeviceProfilesDef","profiles":[{"deviceType":"MediumEnd","minRAM":"lots"}]}""",
            });
            Scene_Global.Register();
            Scene_Global.Create();
            Assert.True(FeatureSupport.IsInitialised());
            // The file names MediumEnd, but its minRAM is text. LowEnd shows that the profile is
            // not used in part: the fallback replaces it.
            Assert.Equal(EDeviceType.LowEnd, FeatureSupport.CurrentDeviceType);
            Assert.Contains(lines, l => l.Contains("DeviceProfiles.json: field 'profiles[0].minRAM'"));
        }
        finally { Log.Sink = sink; }
    }
}
