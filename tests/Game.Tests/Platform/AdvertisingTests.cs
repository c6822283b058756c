using Engine;
using TQ;
using TQ.SceneManager;

namespace Game.Tests.Platform;

/// <summary>An ads service that does only what the test tells it to.</summary>
internal sealed class ScriptedAds : IAdvertisingProvider
{
    public string ServiceName => "Test Ads";
    public bool IsSupported { get; set; } = true;
    public bool IsInitialised { get; private set; }
    /// <summary>
    /// Kept from Initialise so that a test can raise the service's callbacks itself, in whatever
    /// order it needs.
    /// </summary>
    public IAdvertisingListener? Listener;
    public readonly List<string> Calls = new();

    public void Initialise(string gameId, bool testMode, IAdvertisingListener listener)
    {
        Calls.Add($"init {gameId} {testMode}");
        // Set on the call, not on a success callback, so the fake counts as initialised even in
        // the test that reports a failed initialisation.
        IsInitialised = true;
        Listener = listener;
    }

    /// <summary>
    /// Load and Show just record the request. Nothing becomes ready or finishes until the test
    /// calls the listener.
    /// </summary>
    public void Load(string placementId, IAdvertisingListener listener) => Calls.Add("load " + placementId);
    public void Show(string placementId, IAdvertisingListener listener) => Calls.Add("show " + placementId);
}

public sealed class AdvertisingTests : IDisposable
{
    private const string P = "Android_Rewarded";
    private readonly DataWorld m_world = new(withManagers: false);
    private readonly List<string> m_log = new();
    /// <summary>
    /// Field initialisers run from top to bottom, so the sink and the dev flag are saved after the
    /// world is built and before the constructor replaces them. Dispose puts them back before it
    /// disposes the world.
    /// </summary>
    private readonly Action<Log.Level, string> m_sink = Log.Sink;
    private readonly bool m_dev = Log.DevEnabled;
    private readonly ScriptedAds m_ads = new();

    public AdvertisingTests()
    {
        Log.DevEnabled = true;
        Log.Sink = (_, m) => m_log.Add(m);
        Advertising.Provider = m_ads;
    }

    public void Dispose()
    {
        Log.Sink = m_sink;
        Log.DevEnabled = m_dev;
        m_world.Dispose();
    }

    /// <summary>
    /// Needs at least one logged message, as the index from the end throws on an empty list.
    /// </summary>
    private string LastLog => m_log[^1];

    [Fact]
    public void Before_initialisation_loads_and_shows_only_log_and_nothing_is_ready()
    {
        Advertising.LoadAd(P);
        // The refusal writes the service name without its space, TestAds, while the initialisation
        // messages use ServiceName as it stands.
        Assert.Equal("[TQ.Advertising] Can't load advert: TestAds is not initialised.", LastLog);
        bool called = false;
        Advertising.ShowAd(P, _ => called = true);
        Assert.Equal("[TQ.Advertising] Can't show advert with an ID \"Android_Rewarded\": TestAds is not initialised.", LastLog);
        Assert.False(Advertising.IsAdReady(P));
        // A refused show drops the callback without calling it, so callers cannot count on an
        // answer unless an advert was ready.
        Assert.False(called);
        Assert.Empty(m_ads.Calls);

        m_ads.IsSupported = false;
        Advertising.Initialise("game");
        Assert.Empty(m_ads.Calls); // an unsupported platform is never initialised
    }

    [Fact]
    public void The_configuration_file_holds_the_game_and_placement_identifiers()
    {
        Assert.Equal(P, Advertising.PlacementId);
        Assert.False(string.IsNullOrWhiteSpace(Advertising.GameId));
    }

    /// <summary>
    /// Only Completed counts as watched. Skipped and Unknown still answer the caller, but with
    /// false, so no reward follows from an unclear ending.
    /// </summary>
    [Theory]
    [InlineData(EShowCompletionState.Completed, true)]
    [InlineData(EShowCompletionState.Skipped, false)]
    [InlineData(EShowCompletionState.Unknown, false)]
    public void A_shown_advert_reports_whether_it_was_watched_and_needs_a_new_load(EShowCompletionState state, bool expected)
    {
        Advertising.Initialise("game-1");
        Assert.Equal("init game-1 False", m_ads.Calls[0]);
        var listener = m_ads.Listener!;
        listener.OnInitialisationComplete();
        Assert.Equal("[TQ.Advertising] Completed Test Ads initialisation.", LastLog);

        Advertising.LoadAd(P);
        Assert.Equal("[TQ.Advertising] Loading advert with an ID \"Android_Rewarded\".", LastLog);
        Assert.False(Advertising.IsAdReady(P)); // not before the service says it loaded
        listener.OnAdLoaded(P);
        Assert.Equal("[TQ.Advertising] Loaded an advert with an ID \"Android_Rewarded\".", LastLog);
        Assert.True(Advertising.IsAdReady(P));

        var heard = new List<bool>();
        Advertising.ShowAd(P, heard.Add);
        Assert.Equal("show " + P, m_ads.Calls[^1]);
        listener.OnShowStart(P);
        Assert.Equal("[TQ.Advertising] Started to show an advert with an ID \"Android_Rewarded\"", LastLog);
        // The loaded advert is used up once the show has started, before it is known how it ends.
        Assert.False(Advertising.IsAdReady(P));
        listener.OnShowClick(P);
        Assert.Equal("[TQ.Advertising] Clicked a shown advert with an ID \"Android_Rewarded\"", LastLog);
        listener.OnShowComplete(P, state);
        Assert.Equal("[TQ.Advertising] Completed an advert with an ID \"Android_Rewarded\"", LastLog);
        Assert.Equal(new[] { expected }, heard);

        // Once per load: showing again without one is refused and nobody is called.
        Advertising.ShowAd(P, heard.Add);
        Assert.Equal("[TQ.Advertising] Can't show advert with an ID \"Android_Rewarded\": Advert not loaded.", LastLog);
        // A second completion finds no waiting caller, because the first one cleared it, so the
        // list keeps its single entry.
        listener.OnShowComplete(P, EShowCompletionState.Completed);
        Assert.Single(heard);
    }

    [Fact]
    public void Failures_log_and_leave_the_placement_not_ready_and_a_failed_show_reports_false()
    {
        Advertising.Initialise("game");
        var listener = m_ads.Listener!;
        listener.OnInitialisationFailed(EAdvertisingError.Internal, "no cable");
        Assert.Equal("[TQ.Advertising] Failed to initialise Test Ads: Internal - no cable", LastLog);

        // Loading goes ahead after the failure message, since readiness to load is judged by the
        // provider's IsInitialised, which the fake has already set.
        Advertising.LoadAd(P);
        listener.OnAdFailedToLoad(P, EAdvertisingError.NoFill, "empty");
        Assert.Equal("[TQ.Advertising] Failed to load an advert with an ID \"Android_Rewarded\": NoFill - empty", LastLog);
        Assert.False(Advertising.IsAdReady(P));

        // The loaded callback alone marks the placement ready, even after a failed load and
        // without a new LoadAd.
        listener.OnAdLoaded(P);
        var first = new List<bool>();
        var second = new List<bool>();
        Advertising.ShowAd(P, first.Add);
        // This second call is accepted because OnShowStart has not been raised yet, so the
        // placement still counts as ready.
        Advertising.ShowAd(P, second.Add); // replaces the waiting caller, who is never called
        listener.OnShowFailure(P, EAdvertisingError.Internal, "broken");
        Assert.Equal("[TQ.Advertising] Failed to show an advert with an ID \"Android_Rewarded\": Internal - broken", LastLog);
        Assert.Empty(first);
        Assert.Equal(new[] { false }, second);
        // A failed show uses up the load just as a finished one does.
        Assert.False(Advertising.IsAdReady(P));
    }
}

public sealed class BonusCardTests : IDisposable
{
    private const string P = "Android_Rewarded";
    private readonly DataWorld m_world = new(withManagers: false);
    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Boots the game and waits up to 5 s until the first scene is shown and the loading screen has
    /// gone, so a test starts with no scene change under way. It also makes sure that one advert is
    /// loaded, which lets the tests call ShowAd at once.
    /// </summary>
    private HeadlessHost BootWithStandIn()
    {
        Assert.NotNull(GameBoot.Start());
        Assert.True(m_world.Host.RunUntil(() => Manager.IsSceneShown(GameBoot.FIRST_SCENE) && !Manager.Instance!.LoadingScene!.IsShown, 5f));
        Assert.IsType<StandInAdProvider>(Advertising.Provider);
        // The loading screen loaded one at the start of its step.
        Assert.True(Advertising.IsAdReady(P));
        return m_world.Host;
    }

    [Fact]
    public void Watched_to_the_end_the_card_reports_true_and_the_placement_waits_for_a_new_load()
    {
        var host = BootWithStandIn();
        var heard = new List<bool>();
        Advertising.ShowAd(P, heard.Add);
        Assert.True(host.RunUntil(() => Manager.IsSceneShown(Overlay_BonusCard.SceneId), 1f));
        Assert.False(Advertising.IsAdReady(P));
        Time.timeScale = 0f; // over a frozen battlefield it still counts down
        // Stops one second short of the end, where no answer may have come. The next wait of 1.5 s
        // then has to contain the end, so the result must arrive between DURATION - 1 and DURATION
        // + 0.5.
        host.RunFor(Overlay_BonusCard.DURATION - 1f);
        Assert.Empty(heard);
        Assert.True(host.RunUntil(() => heard.Count > 0, 1.5f));
        // The time scale is static, so it goes back to 1 for the closing steps and for later
        // tests.
        Time.timeScale = 1f;
        Assert.Equal(new[] { true }, heard);
        host.RunFor(0.5f);
        Assert.False(Manager.IsSceneShown(Overlay_BonusCard.SceneId));
        Assert.False(Advertising.IsAdReady(P));

        Advertising.LoadAd(P);
        Assert.True(Advertising.IsAdReady(P));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closed_early_by_its_button_or_the_back_key_the_card_reports_false_once(bool backKey)
    {
        var host = BootWithStandIn();
        var heard = new List<bool>();
        Advertising.ShowAd(P, heard.Add);
        Assert.True(host.RunUntil(() => Overlay_BonusCard.Current is { IsShown: true }, 1f));
        host.RunFor(1f);
        if (backKey) Input.TapKey(Input.BackKey);
        else Overlay_BonusCard.Current!.m_close!.Press();
        host.Step(2);
        // The closing card is still Current after two steps, so this second close reaches the same
        // card and must not answer again.
        Overlay_BonusCard.Current!.CloseEarly(); // pressed twice
        // Runs for the full duration, so a countdown that went on after the early close would show
        // up as a second entry.
        host.RunFor(Overlay_BonusCard.DURATION);
        Assert.Equal(new[] { false }, heard);
        Assert.False(Advertising.IsAdReady(P));
    }

    [Fact]
    public void A_card_unloaded_mid_way_reports_false()
    {
        var host = BootWithStandIn();
        var heard = new List<bool>();
        Advertising.ShowAd(P, heard.Add);
        Assert.True(host.RunUntil(() => Overlay_BonusCard.Current is { IsShown: true }, 1f));
        // Unloading skips the card's own closing path, yet the caller must still hear false and
        // not be left waiting.
        Manager.UnloadScene(Overlay_BonusCard.SceneId);
        host.Step(3);
        Assert.Null(Overlay_BonusCard.Current);
        Assert.Equal(new[] { false }, heard);
    }
}

public sealed class AdvertisingConfigurationTests
{
    /// <summary>
    /// Covers text that does not parse, a field of the wrong type and an unknown field name. In
    /// each case the log line has to name both the file and the cause, and the built-in placement
    /// stays in use.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("{\"gameId\": 5}", "field 'gameId'")]
    [InlineData("{\"gameId\": \"g\", \"placment\": \"x\"}", "field 'placment'")]
    public void A_bad_configuration_is_logged_and_the_game_placement_is_kept(string json, string logged)
    {
        var lines = new List<string>();
        var sink = Log.Sink;
        // Replaced before the world is built, so that messages written while it is being set up
        // are caught too.
        Log.Sink = (_, m) => lines.Add(m);
        try
        {
            // The dictionary replaces the content of the named file for this world. The world is
            // disposed when the try block is left, before the finally block restores the sink.
            using var world = new DataWorld(withManagers: false, new Dictionary<string, string> { ["config/advertising.json"] = json });
            Assert.Equal("Android_Rewarded", Advertising.PlacementId);
            Assert.Contains(lines, l => l.Contains("config/advertising.json") && l.Contains(logged));
        }
        finally { Log.Sink = sink; }
    }

    [Fact]
    public void Without_a_game_identifier_the_stand_in_does_not_initialise_and_nothing_is_ever_ready()
    {
        // An empty object is valid JSON without a game identifier, which is the value handed to
        // Initialise below.
        using var world = new DataWorld(withManagers: false, new Dictionary<string, string> { ["config/advertising.json"] = "{}" });
        Advertising.Provider = new StandInAdProvider();
        Advertising.Initialise(Advertising.GameId);
        Advertising.LoadAd(Advertising.PlacementId);
        Assert.False(Advertising.IsAdReady(Advertising.PlacementId));
    }
}
