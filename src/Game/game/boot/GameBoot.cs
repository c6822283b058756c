using TQ.Social;
using System.Collections;
using Engine;
using TQ;
using TQ.SceneManager;

/// <summary>
/// The game's start, shared by the window and the headless host: registers every scene builder and
/// template, creates the global scene and the scene manager (which loads the loading screen), loads the
/// game data, then opens the first scenes behind the loading screen.
/// </summary>
public static class GameBoot
{
    /// <summary>The scene the game opens in: the camp's menu (with the camp and its top bar).</summary>
    public const string FIRST_SCENE = UIScreen_MainMenu.SCENE_NAME;
    /// <summary>Shown as well on a new game only; a returning player goes straight to the camp.</summary>
    public static readonly string[] NEW_GAME_OVERLAYS = { Dialog_Welcome.SceneId };

    /// <summary>
    /// Every scene builder and template of the game, in one place. A feature exposes a static
    /// <c>Register()</c> and adds one line here.
    /// </summary>
    public static void RegisterAll()
    {
        // Application flow
        RegisterSceneManager();
        Scene_Global.Register();
        UIScreen_Loading.Register();
        UIScreen_Splash.Register();
        Overlay_BonusCard.Register();

        // Features
        Dialog_Welcome.Register();
        CampScenes.Register();
        BattleScenes.Register();

        // Settings pages the features bring
        SettingsPage_Controls.Register();
        SettingsPage_Accessibility.Register();
        SettingsPage_Saves.Register();
        MenuDialogs.Register();
    }

    /// <summary>The manager's template: built whenever the game needs a manager and has none.</summary>
    private static void RegisterSceneManager() => Templates.Register(Manager.OBJECT_NAME, go =>
    {
        var m = go.AddComponent<Manager>();
        m.m_loadingSceneName = UIScreen_Loading.SceneId;
        m.m_firstSceneName = FIRST_SCENE;
    });

    /// <summary>
    /// Boots the game. <paramref name="firstScene"/> replaces the default first scene (and its overlays).
    /// Returns the manager, or null when it could not be created (logged).
    /// </summary>
    public static Manager? Start(string? firstScene = null)
    {
        RegisterAll();
        // Definitions' names and descriptions read in the current language from the start.
        DefinitionAsset.Localise = LocalisationManager.GetLocalisedString;
        TQ.Advertising.Provider ??= new StandInAdProvider();
        // The audio side follows the saved settings from the start; the interface's sounds stay for the whole run.
        TQ.Audio.AudioSettings.Source = static () => GameDataMain.Settings;
        TQ.Audio.AudioSettings.Install();
        TQ.Audio.GameSounds.RegisterInterfaceSounds();
        TQ.Audio.ButtonClicker.Install();
        TQ.FeatureSupport.GameFeatureEnabler.PlayerLevel = GameStatics.GameFeatureLevel;
        // Text size, fewer flashes: the player's accessibility choices hold from the first screen.
        Accessibility.Apply();
        Scene_Global.Create();
        var manager = Manager.Instance;
        if (manager == null) return null;
        var boot = new GameObject(BootEntryPoint.OBJECT_NAME);
        boot.SetActive(false);
        var entry = boot.AddComponent<BootEntryPoint>();
        entry.m_onFinished.Add(() =>
        {
            manager.StartRoutine(BootRoutine(manager, firstScene));
            GameObject.Destroy(boot);
        });
        boot.SetActive(true);
        return manager;
    }

    /// <summary>The loading step that opens the first scene; the first scene is the main one.</summary>
    public static LoadingScreenData FirstStep(string? firstScene = null, bool newGame = true)
    {
        var main = string.IsNullOrEmpty(firstScene) ? FIRST_SCENE : firstScene;
        var scenes = new List<string> { main };
        if (main == FIRST_SCENE)
        {
            // The camp's menu comes with the camp itself and the top bar.
            foreach (var s in CampScenes.Opening) if (!scenes.Contains(s)) scenes.Add(s);
            if (newGame) scenes.AddRange(NEW_GAME_OVERLAYS);
        }
        return new LoadingScreenData
        {
            ScenesToLoad = scenes.ToArray(),
            ScenesToShow = scenes.ToArray(),
            MainActiveScene = main,
        };
    }

    /// <summary>Nothing played yet: day 1, level 1, no experience.</summary>
    public static bool IsNewGame(GameDataPlayer? player) =>
        player == null || (player.currentDayToSurvive <= 1 && player.playerLevel <= 1 && player.playerExperience == 0);

    /// <summary>
    /// The splash is asked for in the same frame as the loading scene, so it is up as soon as anything can
    /// be; the game data loads once the splash has been drawn, and then the splash's step runs.
    /// </summary>
    private static IEnumerator BootRoutine(Manager manager, string? firstScene)
    {
        var splashLoad = Scenes.LoadAsync(UIScreen_Splash.SceneId);
        while (!manager.LoadedPersistentScenes || !splashLoad.isDone) yield return null;
        if (!splashLoad.succeeded) Log.Error("[Boot] the splash screen could not be loaded");
        Manager.ShowScene(UIScreen_Splash.SceneId);
        // Drawn once before the data loads: reading a large save holds up the frame it runs in.
        yield return null;

        bool dataLoaded = false;
        var data = GameDataMain.Instance;
        // Signed in (unless the player switched it off), the load also asks the cloud.
        if (data != null) GoogleGamesManager.SignIn(false, _ => data.LoadGameData(() => dataLoaded = true));
        else
        {
            Log.Error("[Boot] there is no game data root; starting without saved data");
            dataLoaded = true;
        }
        while (!dataLoaded) yield return null;
        if (UIScreen_Splash.Current is not { } splash)
        {
            Manager.ShowLoadingScene(FirstStep(firstScene, IsNewGame(GameDataMain.PlayerData)));
            yield break;
        }
        splash.m_firstScene = firstScene;
        splash.OnGameDataLoaded();
        splash.Step?.Show();
    }
}
