namespace Engine;

/// <summary>
/// Runs the engine loop without a window: fixed time step, simulated real time, silent audio.
/// Creating one resets the world, so each test or tool run starts clean.
/// </summary>
public sealed class HeadlessHost
{
    public float step { get; }
    /// <summary>Called after every frame with the step (audio clock, tools).</summary>
    public static event Action<float>? AfterFrame;

    public HeadlessHost(int? seed = null, float step = 1f / 60f, int width = 1280, int height = 720)
    {
        this.step = step;
        App.Reset();
        Loop.Reset();
        App.isHeadless = true;
        AudioEngine.Reset();
        QualitySettings.Reset();
        Snapshots.Reset();
        SystemInfo.Reset();
        Screen.SetSize(width, height);
        if (seed.HasValue) Rand.Seed(seed.Value);
    }

    private int m_stepsLeft;

    /// <summary>Host frames completed (each runs <see cref="Time.stepsPerFrame"/> simulation steps).</summary>
    public long frames { get; private set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            do SimStep(); while (m_stepsLeft > 0);
        }
    }

    /// <summary>
    /// One simulation step. A host frame is <see cref="Time.stepsPerFrame"/> steps of the same length
    /// (fast-forward); the sound clock and <see cref="AfterFrame"/> advance once the frame's steps are done,
    /// as the sound card's do in the window. A caller that plays input per step (the bot) calls this.
    /// </summary>
    public void SimStep()
    {
        bool repeat = m_stepsLeft > 0;
        if (!repeat) m_stepsLeft = Time.stepsPerFrame;
        Loop.Frame(step, repeat);
        if (--m_stepsLeft > 0) return;
        frames++;
        AudioEngine.AdvanceSimulated(step);
        AfterFrame?.Invoke(step);
    }

    public void RunFor(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / step - 1e-4f)));

    /// <summary>Steps until the condition holds; false when the time ran out first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / step);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Ends the run the way a desktop quit does.</summary>
    public void Quit() => App.RaiseQuit();
}
