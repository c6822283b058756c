/// <summary>
/// A displayed number counted linearly from one value to another over a time; it always ends on the
/// target itself, whatever the frame times were.
/// </summary>
public sealed class CountUp
{
    private long m_from, m_to;
    private float m_duration, m_elapsed;

    public int Value { get; private set; }
    public int Target => (int)m_to;
    public bool Running { get; private set; }

    public void Start(int from, int to, float duration)
    {
        m_from = from;
        m_to = to;
        m_duration = duration;
        m_elapsed = 0;
        Value = from;
        Running = true;
        if (duration <= 0 || from == to) Complete();
    }

    /// <summary>Advances the count; true in the step it reaches its target.</summary>
    public bool Step(float deltaTime)
    {
        if (!Running) return false;
        m_elapsed += Math.Max(0f, deltaTime);
        if (m_elapsed >= m_duration) { Complete(); return true; }
        Value = (int)(m_from + (long)Math.Round((m_to - m_from) * (double)(m_elapsed / m_duration)));
        return false;
    }

    /// <summary>Jumps to the target.</summary>
    public void Complete()
    {
        Value = (int)m_to;
        Running = false;
    }

    /// <summary>Shows a value and stops.</summary>
    public void Set(int value)
    {
        m_from = m_to = value;
        Value = value;
        Running = false;
    }
}
