using Engine;

/// <summary>
/// Plays the walk cycle from how fast the figure's root moves over the ground, so feet match the
/// ground speed whatever moves the figure; it eases to standing when the figure stops.
/// </summary>
public sealed class FigureWalk : Component
{
    private FigureRig? m_rig;
    private FigurePoses.Joints? m_joints;
    private System.Numerics.Vector3 m_lastPosition;
    private float m_phase, m_weight;

    /// <summary>Offsets the cycle so a crowd does not step in unison.</summary>
    public float phaseOffset;

    protected override void Start()
    {
        m_rig = GetComponent<FigureRig>();
        if (m_rig != null) m_joints = FigurePoses.Joints.Of(m_rig.design);
        m_lastPosition = transform.position;
        m_phase = phaseOffset;
    }

    protected override void Update()
    {
        if (m_rig == null || m_joints == null) return;
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        var p = transform.position;
        var d = p - m_lastPosition;
        m_lastPosition = p;
        float moved = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (moved > 2f) moved = 0; // placed somewhere else (respawned), not walked
        float speed = moved / dt;
        float stride = MathF.Max(0.05f, m_rig.design.Gait.StrideLength * m_rig.design.Scale);
        m_phase = (m_phase + speed * dt / stride) % 1f;
        float target = speed > 0.05f ? 1f : 0f;
        m_weight = MathUtil.MoveTowards(m_weight, target, dt * 4f);
        FigurePoses.Walk(m_rig, m_joints, m_phase, m_weight);
    }
}
