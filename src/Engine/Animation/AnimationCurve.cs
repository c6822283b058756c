namespace Engine;

/// <summary>
/// A value over time through key points, for pose functions and custom tween easing. Between keys the curve is
/// smooth (Catmull-Rom, passing through every key) or straight; before the first and after the last key it holds.
/// <code>
/// var swing = new AnimationCurve((0f, 0f), (0.3f, -70f), (0.45f, 40f), (0.8f, 0f));
/// clip.pose = (p, t) => p.RotateFromRest("arm_r", new(swing.Evaluate(t), 0, 0));
/// </code>
/// </summary>
public sealed class AnimationCurve
{
    private readonly float[] m_times;
    private readonly float[] m_values;
    public bool smooth = true;

    /// <summary>Keys as (time, value); they are sorted by time.</summary>
    public AnimationCurve(params (float time, float value)[] keys)
    {
        var sorted = keys.OrderBy(k => k.time).ToArray();
        m_times = new float[sorted.Length];
        m_values = new float[sorted.Length];
        for (int i = 0; i < sorted.Length; i++) { m_times[i] = sorted[i].time; m_values[i] = sorted[i].value; }
    }

    public int length => m_times.Length;
    public (float time, float value) this[int i] => (m_times[i], m_values[i]);

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new((t0, v0), (t1, v1)) { smooth = false };
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new((t0, v0), (t1, v1));

    public float Evaluate(float t)
    {
        int n = m_times.Length;
        if (n == 0) return 0f;
        if (t <= m_times[0]) return m_values[0];
        if (t >= m_times[n - 1]) return m_values[n - 1];
        int i = 1;
        while (m_times[i] < t) i++;
        int a = i - 1, b = i;
        float span = m_times[b] - m_times[a];
        float u = span > 0 ? (t - m_times[a]) / span : 1f;
        float va = m_values[a], vb = m_values[b];
        if (!smooth) return va + (vb - va) * u;
        // Tangents from the neighbours (flat at the ends), scaled to this span.
        float ma = a > 0 ? (vb - m_values[a - 1]) / (m_times[b] - m_times[a - 1]) * span : 0f;
        float mb = b < n - 1 ? (m_values[b + 1] - va) / (m_times[b + 1] - m_times[a]) * span : 0f;
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * va + (u3 - 2 * u2 + u) * ma + (-2 * u3 + 3 * u2) * vb + (u3 - u2) * mb;
    }
}
