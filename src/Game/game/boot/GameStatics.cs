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
        GoogleGamesManager.SignOut();
        GameDataMain.gameDataVersion = GameDataMain.GAMEDATA_VERSION;

        // Settings and the audio that follows them
        GameDataSettings.AudioTarget = null;
        TQ.Audio.AudioSettings.Source = () => GameDataMain.Settings;
        Virelo.MedievalBattleMusic.ClipSetSource = Virelo.MusicClipSets.FromLoadingScreen;

        // Content
        LoadingScreen.ClearResources();
        DefinitionAsset.Localise = term => term;

        // Battle and scenes
        BattleDevice.IsLowEnd = false;
        BattleFlow.ResetPauseToggle();
        CampScenes.ResetStatics();

        // What developer tools registered for themselves
        foreach (var reset in s_registered) reset();
    }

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
