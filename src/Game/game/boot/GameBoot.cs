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
        LoadingScene.Register();

        // Features
        Dialog_Welcome.Register();
        CampScenes.Register();
        BattleScenes.Register();
    }

    /// <summary>The manager's template: built whenever the game needs a manager and has none.</summary>
    private static void RegisterSceneManager() => Templates.Register(Manager.OBJECT_NAME, go =>
    {
        var m = go.AddComponent<Manager>();
        m.m_loadingSceneName = LoadingScene.SceneId;
        m.m_firstSceneName = FIRST_SCENE;
    });

    /// <summary>
    /// Boots the game. <paramref name="firstScene"/> replaces the default first scene (and its overlays).
    /// Returns the manager, or null when it could not be created (logged).
    /// </summary>
    public static Manager? Start(string? firstScene = null)
    {
        RegisterAll();
        // The audio side follows the saved settings from the start; the interface's sounds stay for the whole run.
        TQ.Audio.AudioSettings.Source = static () => GameDataMain.Settings;
        TQ.Audio.AudioSettings.Install();
        TQ.Audio.GameSounds.RegisterInterfaceSounds();
        TQ.Audio.ButtonClicker.Install();
        Scene_Global.Create();
        var manager = Manager.Instance;
        if (manager == null) return null;
        manager.StartRoutine(BootRoutine(manager, firstScene));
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

    private static IEnumerator BootRoutine(Manager manager, string? firstScene)
    {
        while (!manager.LoadedPersistentScenes) yield return null;
        bool dataLoaded = false;
        var data = GameDataMain.Instance;
        if (data != null) data.LoadGameData(() => dataLoaded = true);
        else
        {
            Log.Error("[Boot] there is no game data root; starting without saved data");
            dataLoaded = true;
        }
        while (!dataLoaded) yield return null;
        Manager.ShowLoadingScene(FirstStep(firstScene, IsNewGame(GameDataMain.PlayerData)));
    }
}
