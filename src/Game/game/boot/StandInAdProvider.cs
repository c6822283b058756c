using TQ;

/// <summary>
/// The ads service of this build: no network and no third-party code. An advert loads at once, and
/// showing one opens the game's own bonus card. A real service's SDK can take its place behind
/// <see cref="IAdvertisingProvider"/>.
/// </summary>
public sealed class StandInAdProvider : IAdvertisingProvider
{
    public string ServiceName => "Palisade Bonus Cards";
    public bool IsSupported => true;
    public bool IsInitialised { get; private set; }

    public void Initialise(string gameId, bool testMode, IAdvertisingListener listener)
    {
        if (string.IsNullOrEmpty(gameId))
        {
            listener.OnInitialisationFailed(EAdvertisingError.InvalidArgument, "no game identifier");
            return;
        }
        IsInitialised = true;
        listener.OnInitialisationComplete();
    }

    public void Load(string placementId, IAdvertisingListener listener)
    {
        if (string.IsNullOrEmpty(placementId)) listener.OnAdFailedToLoad(placementId, EAdvertisingError.InvalidArgument, "no placement");
        else listener.OnAdLoaded(placementId);
    }

    public void Show(string placementId, IAdvertisingListener listener)
    {
        bool opened = Overlay_BonusCard.Open(watched =>
            listener.OnShowComplete(placementId, watched ? EShowCompletionState.Completed : EShowCompletionState.Skipped));
        if (opened) listener.OnShowStart(placementId);
        else listener.OnShowFailure(placementId, EAdvertisingError.Internal, "the bonus card cannot open");
    }
}
