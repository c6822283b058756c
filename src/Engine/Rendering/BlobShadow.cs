namespace Engine;

/// <summary>
/// A soft round shadow on the ground under this object's origin (a figure's feet). It fades out as
/// the object rises above the ground, so a jump or a fall reads.
/// </summary>
public sealed class BlobShadow : Component
{
    private static readonly List<BlobShadow> s_active = new();
    internal int m_slot = -1;

    /// <summary>Radius in world units at scale 1; the object's scale enlarges it.</summary>
    public float radius = 0.5f;
    /// <summary>Multiplies <see cref="RenderSettings.shadowStrength"/>.</summary>
    public float opacity = 1f;

    public static IReadOnlyList<BlobShadow> active => s_active;
    internal static List<BlobShadow> activeList => s_active;

    protected override void OnEnable() { m_slot = s_active.Count; s_active.Add(this); }

    protected override void OnDisable()
    {
        int last = s_active.Count - 1;
        if (m_slot >= 0 && m_slot <= last)
        {
            var moved = s_active[last];
            s_active[m_slot] = moved;
            moved.m_slot = m_slot;
            s_active.RemoveAt(last);
        }
        m_slot = -1;
    }
}
