using Engine;

/// <summary>
/// How the battle's scenes follow each other: the start screen, the battlefield with its screen, the
/// results panel, the pause dialog. Scenes load additively; showing and hiding switches their root.
/// </summary>
public static class BattleFlow
{
    /// <summary>The day has ended and the results panel is up (the bot and tests wait for it).</summary>
    public static bool ResultsShown => Scenes.IsLoaded(BattleResults.SCENE_NAME) && IsShown(BattleResults.SCENE_NAME);
    public static bool StartScreenShown => Scenes.IsLoaded(BattleStartScreen.SCENE_NAME) && IsShown(BattleStartScreen.SCENE_NAME);

    private static readonly List<GameObject> s_roots = new();

    private static bool IsShown(string scene)
    {
        var s = Scenes.GetSceneByName(scene);
        if (s == null) return false;
        s_roots.Clear();
        s.GetRootGameObjects(s_roots);
        bool shown = s_roots.Count > 0 && s_roots[0].activeSelf;
        s_roots.Clear();
        return shown;
    }

    public static void ShowScene(string scene) => SetShown(scene, true);
    public static void HideScene(string scene) => SetShown(scene, false);

    private static void SetShown(string scene, bool shown)
    {
        var s = Scenes.GetSceneByName(scene);
        if (s == null) return;
        s_roots.Clear();
        s.GetRootGameObjects(s_roots);
        foreach (var r in s_roots) r.SetActive(shown);
        s_roots.Clear();
    }

    private static void Unload(string scene)
    {
        if (Scenes.IsLoaded(scene)) Scenes.UnloadAsync(scene);
    }

    /// <summary>The start screen over the meadow, with the game data loaded first.</summary>
    public static void OpenStartScreen()
    {
        EndBattle();
        Unload(BattleResults.SCENE_NAME);
        GameServicesHost.EnsureLoaded();
        if (!Scenes.IsLoaded(BattleStartScreen.SCENE_NAME)) Scenes.LoadAsync(BattleStartScreen.SCENE_NAME);
        else
        {
            ShowScene(BattleStartScreen.SCENE_NAME);
            BattleStartScreen.Current?.Refresh();
        }
        if (Scenes.IsLoaded(BattleStartScreen.SCENE_NAME) && !Scenes.IsLoaded(ShowcaseScene.SceneId) && Scenes.IsRegistered(ShowcaseScene.SceneId))
            Scenes.LoadAsync(ShowcaseScene.SceneId);
    }

    /// <summary>Leaves whatever is up and plays the current day on the battlefield.</summary>
    public static void StartBattle()
    {
        EndBattle();
        Unload(BattleResults.SCENE_NAME);
        Unload(BattleStartScreen.SCENE_NAME);
        Unload(ShowcaseScene.SceneId);
        Time.timeScale = 1f;
        Scenes.LoadAsync(UIScreen_Gameplay.SCENE_NAME);
        var op = Scenes.LoadAsync(Scene_Gameplay.SCENE_NAME);
        op.completed += o =>
        {
            if (!o.succeeded) return;
            var controller = Scene_Gameplay.Current;
            controller?.OnLoaded();
            controller?.OnShowStart();
        };
    }

    /// <summary>The battlefield and its screens go away; the participants end their work.</summary>
    public static void EndBattle()
    {
        Scene_Gameplay.Current?.OnHideComplete();
        Unload(Dialog_PauseMenu.SCENE_NAME);
        Unload(Scene_Gameplay.SCENE_NAME);
        Unload(UIScreen_Gameplay.SCENE_NAME);
        Time.timeScale = 1f;
    }

    public static void OpenPause()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.State != GameManager.GameState.Started) return;
        gm.PauseGame();
        if (!Scenes.IsLoaded(Dialog_PauseMenu.SCENE_NAME)) Scenes.LoadAsync(Dialog_PauseMenu.SCENE_NAME);
        else ShowScene(Dialog_PauseMenu.SCENE_NAME);
    }

    /// <summary>The end of a day: the record is saved, then the results panel opens over the frozen battlefield.</summary>
    public static void OnDayEnded()
    {
        GameDataMain.Instance?.SaveGameData();
        if (!Scenes.IsLoaded(BattleResults.SCENE_NAME)) Scenes.LoadAsync(BattleResults.SCENE_NAME);
        else
        {
            ShowScene(BattleResults.SCENE_NAME);
            BattleResults.Current?.Refresh();
        }
    }
}

/// <summary>
/// The game-wide single instances the battle relies on (game data, quests, achievements, zones, games
/// services), created once in the scene that survives scene loads, and the game data loaded.
/// </summary>
public static class GameServicesHost
{
    public static void EnsureLoaded()
    {
        if (GameDataMain.Instance == null)
        {
            var go = new GameObject("GameServices");
            GameObject.DontDestroyOnLoad(go);
            go.AddComponent<TQ.Social.GoogleGamesManager>();
            if (ZonesManager.Instance == null) go.AddComponent<ZonesManager>();
            if (AchievementsManager.Instance == null) go.AddComponent<AchievementsManager>();
            if (QuestsManager.Instance == null) go.AddComponent<QuestsManager>();
            go.AddComponent<GameDataMain>();
        }
        if (!GameDataMain.IsSaveDataLoaded) GameDataMain.Instance?.LoadGameData(null);
    }
}
