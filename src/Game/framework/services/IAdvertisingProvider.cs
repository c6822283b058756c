namespace TQ;

/// <summary>Why an ads service refused something.</summary>
public enum EAdvertisingError { Unknown, Internal, NotInitialised, NoFill, InvalidArgument, NotReady }

/// <summary>How a shown advert ended; <see cref="Completed"/> is the service's value 1.</summary>
public enum EShowCompletionState { Unknown = 0, Completed = 1, Skipped = 2 }

/// <summary>
/// A rewarded-video service as the game uses it. The game ships a stand-in of its own; a real service's
/// SDK goes behind the same calls. Every callback arrives on the main thread and names its placement.
/// </summary>
public interface IAdvertisingProvider
{
    /// <summary>The service's name, as the log shows it.</summary>
    string ServiceName { get; }
    bool IsSupported { get; }
    bool IsInitialised { get; }
    void Initialise(string gameId, bool testMode, IAdvertisingListener listener);
    void Load(string placementId, IAdvertisingListener listener);
    void Show(string placementId, IAdvertisingListener listener);
}

/// <summary>What an ads service reports back.</summary>
public interface IAdvertisingListener
{
    void OnInitialisationComplete();
    void OnInitialisationFailed(EAdvertisingError error, string message);
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, EAdvertisingError error, string message);
    void OnShowFailure(string placementId, EAdvertisingError error, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId, EShowCompletionState state);
}
