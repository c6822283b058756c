namespace Engine;

/// <summary>
/// The one shared uniform generator. Hosts may seed it (tests, replays); game code never does.
/// Integer draws exclude the upper bound, float draws include both bounds.
/// </summary>
public static class Rand
{
    private static System.Random s_random = new();

    private static int? s_seed;

    public static void Seed(int seed)
    {
        s_seed = seed;
        s_random = new System.Random(seed);
    }

    /// <summary>
    /// A generator of its own for one concern, so its draws never shift the shared sequence; seeded from
    /// the shared seed (and the salt) when there is one, so a seeded run stays repeatable.
    /// </summary>
    public static System.Random Stream(int salt) => s_seed is int s ? new System.Random(unchecked(s * 7919 + salt)) : new System.Random();

    /// <summary>Integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);

    /// <summary>Float in [min, max], both bounds reachable.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Float in [0, 1], both bounds reachable.</summary>
    public static float Value => (float)(s_random.Next(0, (1 << 24) + 1) / (double)(1 << 24));

    public static System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.Tau), r = MathF.Sqrt(Value);
            return new(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}
