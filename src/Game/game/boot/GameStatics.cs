using Engine;
using TQ.SceneManager;
using TQ.Save;
using TQ.Social;

/// <summary>
/// Every piece of game-wide state that outlives a world (hooks, sources, flags, preloaded folders), put back
/// as a fresh process has it. The engine's own world is reset by its host; a host or test that starts a new
/// game world calls this as well. A class that adds such a static adds its line here.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        // Saving and signing in
        AtomicFile.StepHook = null;
        SaveGuard.Reset();
        SaveTransfer.Reset();
        SaveRotation.Clock = () => DateTime.UtcNow;
        GoogleGamesManager.ResetState();
        GameDataMain.gameDataVersion = GameDataMain.GAMEDATA_VERSION;

        // Settings and the audio that follows them
        GameDataSettings.AudioTarget = null;
        TQ.Audio.AudioSettings.Source = () => GameDataMain.Settings;
        Virelo.MedievalBattleMusic.ClipSetSource = Virelo.MusicClipSets.FromLoadingScreen;

        // Content
        LoadingScreen.ClearResources();
        UIScreen.ClicksDuringAnimations = false;
        LoadingScreen.LoadScenesTogether = false;
        ZonePictures.Clear();
        CurrentZone.Source = null;
        DefinitionAsset.Localise = term => term;
        ZoneCatalog.Reset();
        TQ.LocalisationManager.ResetForTests();
        Preferences.Reload();
        EnemyCatalog.ForgetDefinitions();

        // Battle and scenes
        BattleFlow.ResetPauseToggle();
        BattleSpeed.Reset();
        KeyBindings.Reset();
        Accessibility.Reset();
        PadAim.Reset();
        MenuDialogs.ResetState();
        PlayerHUD.s_potionSource = null;
        PlayerHUD.s_spellSource = null;
        EffectContent.s_decorate = null;
        TQ.FeatureSupport.FeatureSupport.ResetForTests();
        TQ.Advertising.ResetForTests();
        TQ.FeatureSupport.GameFeatureEnabler.PlayerLevel = GameFeatureLevel;
        CampScenes.ResetStatics();

        // What developer tools registered for themselves
        foreach (var reset in s_registered) reset();
    }

    /// <summary>The player's level as the menus' feature locks see it.</summary>
    internal static int GameFeatureLevel() => GameDataMain.PlayerData?.playerLevel ?? 1;

    private static readonly List<Action> s_registered = new();

    /// <summary>Adds a reset for state the game itself does not know of (developer tools); added once.</summary>
    public static void Register(Action reset)
    {
        if (!s_registered.Contains(reset)) s_registered.Add(reset);
    }

    /// <summary>A new headless world: the engine's and the game's state both fresh.</summary>
    public static HeadlessHost NewHeadlessWorld(int? seed = null, float step = 1f / 60f)
    {
        var host = new HeadlessHost(seed, step);
        Reset();
        return host;
    }
}
