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

    /// <summary>The longest frame step the game sees; a stall does not teleport enemies.</summary>
    public const float MaxDeltaTime = 0.1f;

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = realtimeSinceStartup = 0;
        frameCount = 0;
        s_timeScale = 1f;
    }

    internal static void Advance(float realDelta)
    {
        float dt = Math.Clamp(realDelta, 0f, MaxDeltaTime);
        unscaledDeltaTime = dt;
        deltaTime = dt * s_timeScale;
        time += deltaTime;
        unscaledTime += dt;
        realtimeSinceStartup += Math.Max(0f, realDelta);
        frameCount++;
    }
}
