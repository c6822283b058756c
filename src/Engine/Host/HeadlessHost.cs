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

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Loop.Frame(step);
            AudioEngine.AdvanceSimulated(step);
            AfterFrame?.Invoke(step);
        }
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
