namespace Engine;

/// <summary>Frame time, set by the host at the start of every frame.</summary>
public static class Time
{
    /// <summary>Scaled seconds since the previous frame (0 while paused by a time scale of 0).</summary>
    public static float deltaTime { get; internal set; }
    /// <summary>Real seconds since the previous frame, unaffected by the time scale.</summary>
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start.</summary>
    public static float time { get; internal set; }
    /// <summary>Unscaled seconds since start.</summary>
    public static float unscaledTime { get; internal set; }
    /// <summary>Real seconds since the engine started (in the headless host: simulated).</summary>
    public static float realtimeSinceStartup { get; internal set; }
    public static int frameCount { get; internal set; }

    private static float s_timeScale = 1f;
    public static float timeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Most simulation steps a host frame may run (fast-forward).</summary>
    public const int MaxStepsPerFrame = 4;

    private static int s_stepsPerFrame = 1;
    /// <summary>
    /// How many times the host runs the frame's step in one frame (fast-forward). Each step is the same
    /// step as at normal speed, so a day plays exactly as it would, only sooner.
    /// </summary>
    public static int stepsPerFrame
    {
        get => s_stepsPerFrame;
        set => s_stepsPerFrame = Math.Clamp(value, 1, MaxStepsPerFrame);
    }

    /// <summary>The longest frame step the game sees; a stall does not teleport enemies.</summary>
    public const float MaxDeltaTime = 0.1f;

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = realtimeSinceStartup = 0;
        frameCount = 0;
        s_timeScale = 1f;
        s_stepsPerFrame = 1;
    }

    /// <summary>
    /// One step. A repeated step of a fast-forwarded frame adds simulated time only: real time (unscaled
    /// and since startup) passes once per host frame, so fades, menus and sound keep their real pace.
    /// </summary>
    internal static void Advance(float realDelta, bool repeat = false)
    {
        float dt = Math.Clamp(realDelta, 0f, MaxDeltaTime);
        deltaTime = dt * s_timeScale;
        time += deltaTime;
        frameCount++;
        if (repeat) { unscaledDeltaTime = 0; return; }
        unscaledDeltaTime = dt;
        unscaledTime += dt;
        realtimeSinceStartup += Math.Max(0f, realDelta);
    }
}
