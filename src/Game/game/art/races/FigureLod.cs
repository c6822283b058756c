using System.Numerics;
using Engine;

namespace Art;

/// <summary>
/// Draws figures far from the main camera with their far meshes (no eyes, teeth or studs, fewer
/// sides), which the software renderer pays for per vertex, and poses them less often (every other frame
/// and every third one further out by default, as the machine's quality settings say; their clips' events
/// still fire on time). Checked once per frame after the
/// late update, one distance per figure; with no main camera it does nothing.
/// </summary>
public sealed class FigureLod : EngineSystem
{
    /// <summary>
    /// Beyond this distance from the camera (times the figure's scale) a figure goes far; from the
    /// battle camera that is just past the target line, so the enemies at the wall keep their detail.
    /// </summary>
    public static float farDistance = 11f;
    /// <summary>It comes back a little nearer than it left, so a figure on the line does not flicker.</summary>
    public const float Hysteresis = 1f;
    /// <summary>Beyond this distance (times the figure's scale) a far figure is posed every third frame.</summary>
    public static float veryFarDistance = 22f;
    /// <summary>Frames between posings of a far figure and of a very far one, from the machine's quality settings.</summary>
    public static int FarPoseInterval => Math.Max(1, QualitySettings.crowdPoseInterval);
    public static int VeryFarPoseInterval => FarPoseInterval > 1 ? FarPoseInterval + 1 : 1;

    private readonly List<RaceFigure> m_figures = new();

    public static FigureLod Current => Loop.GetSystem<FigureLod>();
    public int count => m_figures.Count;

    internal void Add(RaceFigure f)
    {
        if (f.m_lodSlot >= 0) return;
        f.m_lodSlot = m_figures.Count;
        m_figures.Add(f);
    }

    internal void Remove(RaceFigure f)
    {
        int i = f.m_lodSlot;
        if (i < 0 || i >= m_figures.Count || m_figures[i] != f) { f.m_lodSlot = -1; return; }
        int last = m_figures.Count - 1;
        var moved = m_figures[last];
        m_figures[i] = moved;
        moved.m_lodSlot = i;
        m_figures.RemoveAt(last);
        f.m_lodSlot = -1;
    }

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null || m_figures.Count == 0) return;
        var eye = cam.transform.position;
        float bias = QualitySettings.lodBias > 0 ? QualitySettings.lodBias : 1f;
        float far = farDistance * bias, near = MathF.Max(0, far - Hysteresis), veryFar = veryFarDistance * bias;
        int farInterval = FarPoseInterval, veryFarInterval = VeryFarPoseInterval;
        for (int i = 0; i < m_figures.Count; i++)
        {
            var f = m_figures[i];
            float s2 = f.scale * f.scale;
            float d2 = Vector3.DistanceSquared(f.transform.position, eye);
            if (!f.isFar) { if (d2 > far * far * s2) f.SetFar(true); }
            else if (d2 < near * near * s2) f.SetFar(false);
            int interval = !f.isFar ? 1 : d2 > veryFar * veryFar * s2 ? veryFarInterval : farInterval;
            var anim = f.animation;
            if (anim != null && anim.sampleInterval != interval) anim.sampleInterval = interval;
        }
    }

    protected override void Shutdown() => m_figures.Clear();
}
