/// <summary>A rewarded advert the dialogs can offer: ready or not, and played with a report of whether it was watched to the end.</summary>
public interface IRewardedVideo
{
    bool IsReady { get; }
    /// <summary>Plays the advert; <paramref name="done"/> is told whether it was watched to the end.</summary>
    void Show(Action<bool> done);
}

/// <summary>The advert the game offers; none until the host wires one in.</summary>
public static class RewardedVideo
{
    private sealed class None : IRewardedVideo
    {
        public bool IsReady => false;
        public void Show(Action<bool> done) => done(false);
    }

    public static readonly IRewardedVideo Nothing = new None();
    private static IRewardedVideo s_current = Nothing;

    public static IRewardedVideo Current
    {
        get => s_current;
        set => s_current = value ?? Nothing;
    }

    internal static void Reset() => s_current = Nothing;
}
