/*
 * Runs rewarded adverts through an installed provider and reports to the caller whether each was
 * watched to the end. Static methods are the game's side; one lazily created instance is handed to
 * the provider as listener and receives its answers. The order is: set the provider, initialise,
 * load a placement, wait until it is ready, show it. The listener callbacks keep a ready flag per
 * placement, which loading and showing consult, and the end or failure of a show answers the
 * waiting caller.
 */
using System.Text.Json;
using Engine;

namespace TQ;

/// <summary>
/// Rewarded adverts for the game: initialised once at boot, an advert loaded per placement, shown at most
/// once per load, and the caller told whether the player watched it to the end. Listens to every callback
/// of the ads service behind <see cref="Provider"/>.
/// </summary>
public sealed class Advertising : IAdvertisingListener
{
    public const string CONFIG_PATH = "config/advertising";
    public const string DEFAULT_PLACEMENT_ID = "Android_Rewarded";

    private static Advertising? instance;
    private static IAdvertisingProvider? s_provider;

    /// <summary>
    /// A placement is ready only while its entry is true. A missing entry counts as not ready, so a
    /// placement that was never loaded needs no special case.
    /// </summary>
    private readonly Dictionary<string, bool> isAdReady = new(StringComparer.Ordinal);
    /// <summary>
    /// The caller waiting for the current show, or null when nobody waits. Finish empties it before
    /// answering.
    /// </summary>
    private Action<bool>? onFinished;

    /// <summary>The ads service; the game installs its own before boot. None: nothing is ever initialised.</summary>
    public static IAdvertisingProvider? Provider
    {
        get => s_provider;
        set => s_provider = value;
    }

    public static Advertising Instance => instance ??= new Advertising();

    /// <summary>The placement and game identifiers of the ads service account, from the configuration file.</summary>
    public static (string gameId, string placementId) Configuration => s_config ??= ReadConfiguration();
    /// <summary>
    /// Null until the first read, then kept, so the file is read once and later edits to it are not
    /// seen until a reset.
    /// </summary>
    private static (string, string)? s_config;

    /// <summary>The placement the game shows its adverts in.</summary>
    public static string PlacementId => Configuration.placementId;
    public static string GameId => Configuration.gameId;

    private static bool Initialised => s_provider is { IsInitialised: true };
    private static string ServiceWord => (s_provider?.ServiceName ?? "Ads").Replace(" ", "", StringComparison.Ordinal);

    public static void Initialise(string gameId)
    {
        var p = s_provider;
        if (p == null || !p.IsSupported) return;
        p.Initialise(gameId, false, Instance);
    }

    public static void LoadAd(string placementId)
    {
        if (!Initialised)
        {
            Log("Can't load advert: " + ServiceWord + " is not initialised.");
            return;
        }
        Log("Loading advert with an ID \"" + placementId + "\".");
        // Cleared before the request goes out: a provider that answers within Load sets the flag
        // to true, and clearing it afterwards would lose that answer.
        Instance.isAdReady[placementId] = false;
        s_provider!.Load(placementId, Instance);
    }

    /// <summary>
    /// Checks the provider first, so a flag left from an earlier load does not count while no
    /// initialised provider is installed.
    /// </summary>
    public static bool IsAdReady(string placementId) =>
        Initialised && Instance.isAdReady.TryGetValue(placementId, out var ready) && ready;

    public static void ShowAd(string placementId, Action<bool>? onFinished)
    {
        if (!Initialised)
        {
            Log("Can't show advert with an ID \"" + placementId + "\": " + ServiceWord + " is not initialised.");
            return;
        }
        if (!IsAdReady(placementId))
        {
            Log("Can't show advert with an ID \"" + placementId + "\": Advert not loaded.");
            return;
        }
        // Stored only after both checks pass, and before Show, so a provider that reports back
        // within the call already finds the caller.
        Instance.onFinished = onFinished;
        s_provider!.Show(placementId, Instance);
    }

    /// <summary>
    /// Inside this class the plain name Log means this method, which is why the engine's logger is
    /// written out as Engine.Log.
    /// </summary>
    public static void Log(string message) => Debug.Log("[TQ.Advertising] " + message);

    public void OnInitialisationComplete() => Log("Completed " + ServiceName + " initialisation.");

    public void OnInitialisationFailed(EAdvertisingError error, string message) =>
        Log("Failed to initialise " + ServiceName + ": " + error + " - " + message);

    public void OnAdLoaded(string placementId)
    {
        Log("Loaded an advert with an ID \"" + placementId + "\".");
        isAdReady[placementId] = true;
    }

    public void OnAdFailedToLoad(string placementId, EAdvertisingError error, string message)
    {
        Log("Failed to load an advert with an ID \"" + placementId + "\": " + error + " - " + message);
        // Only a known placement is updated; an unknown one already reads as not ready.
        if (isAdReady.ContainsKey(placementId)) isAdReady[placementId] = false;
    }

    public void OnShowFailure(string placementId, EAdvertisingError error, string message)
    {
        Log("Failed to show an advert with an ID \"" + placementId + "\": " + error + " - " + message);
        isAdReady[placementId] = false;
        Finish(false);
    }

    public void OnShowStart(string placementId)
    {
        Log("Started to show an advert with an ID \"" + placementId + "\"");
        // The loaded advert is used up once it starts, so another show of this placement needs a
        // new LoadAd.
        isAdReady[placementId] = false;
    }

    public void OnShowClick(string placementId) => Log("Clicked a shown advert with an ID \"" + placementId + "\"");

    public void OnShowComplete(string placementId, EShowCompletionState state)
    {
        Log("Completed an advert with an ID \"" + placementId + "\"");
        isAdReady[placementId] = false;
        // Any state other than Completed is reported as not watched.
        Finish(state == EShowCompletionState.Completed);
    }

    private static string ServiceName => s_provider?.ServiceName ?? "Ads";

    private void Finish(bool watched)
    {
        var caller = onFinished;
        // A second end report for the same show stops here, so the caller is answered at most
        // once.
        if (caller == null) return;
        onFinished = null; // forgotten first: the caller may show the next advert
        try { caller(watched); }
        catch (Exception e) { Engine.Log.Error($"[TQ.Advertising] the advert's caller failed: {e}"); }
    }

    private static (string, string) ReadConfiguration()
    {
        string gameId = "", placement = DEFAULT_PLACEMENT_ID;
        var text = Resources.ReadText(CONFIG_PATH, ".json");
        if (text == null) return (gameId, placement);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file must hold one JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // The kind is tested first because GetString throws InvalidOperationException on a
                // number or object, which the JsonException handler below would not catch. A
                // rejected field keeps its earlier value: {"gameId":"abc","placementId":""} gives
                // "abc" with the default placement.
                if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                {
                    Engine.Log.Warn($"[TQ.Advertising] {CONFIG_PATH}.json: field '{p.Name}': expected a name");
                    continue;
                }
                switch (p.Name)
                {
                    case "gameId": gameId = p.Value.GetString()!; break;
                    case "placementId": placement = p.Value.GetString()!; break;
                    default: Engine.Log.Warn($"[TQ.Advertising] {CONFIG_PATH}.json: field '{p.Name}': not a field of the configuration"); break;
                }
            }
        }
        catch (JsonException e)
        {
            // Parsing fails before any field is assigned, so a broken file yields the same
            // defaults as a missing one.
            Engine.Log.Warn($"[TQ.Advertising] {CONFIG_PATH}.json: not valid JSON: {e.Message}");
        }
        return (gameId, placement);
    }

    /// <summary>A fresh run: no instance, no service, the configuration read again.</summary>
    public static void ResetForTests()
    {
        instance = null;
        s_provider = null;
        s_config = null;
    }
}
