using Engine;

/// <summary>The built figure: its design, its part transforms by name and its renderers.</summary>
public sealed class FigureRig : Component
{
    private FigureDesign? m_spec;
    private Transform[] m_parts = Array.Empty<Transform>();
    private MeshRenderer[] m_renderers = Array.Empty<MeshRenderer>();

    public FigureDesign design => m_spec ?? throw new InvalidOperationException("the figure is not built yet");
    public int partCount => m_parts.Length;
    public Transform GetPart(int index) => m_parts[index];
    public IReadOnlyList<MeshRenderer> renderers => m_renderers;

    internal void Init(FigureDesign design, Transform[] parts, MeshRenderer[] renderers)
    {
        m_spec = design;
        m_parts = parts;
        m_renderers = renderers;
    }

    /// <summary>The part of that name, or null when this kind has none (a wolf has no arms).</summary>
    public Transform? Find(string partName)
    {
        if (m_spec == null) return null;
        int i = FigureKit.IndexOf(m_spec, partName);
        return i < 0 ? null : m_parts[i];
    }

    /// <summary>Multiplies every part's colours; values above 1 brighten (the white flash of a hit).</summary>
    public void SetTint(Color tint)
    {
        for (int i = 0; i < m_renderers.Length; i++) m_renderers[i].color = tint;
    }

    /// <summary>Back to the rest pose: every part at its pivot, unturned.</summary>
    public void ResetPose()
    {
        if (m_spec == null) return;
        for (int i = 0; i < m_parts.Length; i++)
            m_parts[i].SetLocalPositionAndRotation(m_spec.Parts[i].Pivot, System.Numerics.Quaternion.Identity);
    }
}
