using Engine;

namespace TQ.FeatureSupport;

/// <summary>How a renderer looks: its colour and, optionally, its texture.</summary>
public sealed class Material
{
    public Color color = Color.White;
    public string? texture;

    public void ApplyTo(MeshRenderer renderer)
    {
        renderer.color = color;
        renderer.texture = texture;
    }
}

/// <summary>A material per device class (the freeze effect's look comes from one).</summary>
public sealed class DeviceMaterialSelector : Component
{
    public struct MaterialChoice
    {
        public EDeviceType device;
        public Material? material;
    }

    public MaterialChoice[] m_choices = Array.Empty<MaterialChoice>();

    /// <summary>The material of the first choice for the current class; null without a match or feature support.</summary>
    public Material? GetMaterial()
    {
        if (!FeatureSupport.IsInitialised()) return null;
        var current = FeatureSupport.CurrentDeviceType;
        for (int i = 0; i < m_choices.Length; i++)
            if (m_choices[i].device == current) return m_choices[i].material;
        return null;
    }
}

/// <summary>Gives a renderer one material on the classes of a mask and another on the rest.</summary>
public sealed class MaterialSwapper : Component
{
    public MeshRenderer? m_meshRenderer;
    public EDeviceType m_devices;
    public Material? m_material1;
    public Material? m_material2;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (m_meshRenderer == null || !FeatureSupport.IsInitialised()) return;
        var material = (m_devices & FeatureSupport.CurrentDeviceType) != 0 ? m_material1 : m_material2;
        material?.ApplyTo(m_meshRenderer);
    }
}

/// <summary>Switches objects on for the classes of a mask and off for the others.</summary>
public sealed class ObjectEnabler : Component
{
    public EDeviceType m_enabledFor;
    public GameObject?[] m_objects = Array.Empty<GameObject?>();

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (m_objects.Length == 0 || !FeatureSupport.IsInitialised()) return;
        bool on = (m_enabledFor & FeatureSupport.CurrentDeviceType) != 0;
        for (int i = 0; i < m_objects.Length; i++)
            if (m_objects[i] is { } go && go != gameObject) go.SetActive(on);
    }
}
