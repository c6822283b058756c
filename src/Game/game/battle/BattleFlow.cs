using Engine;
using TQ.SceneManager;

/// <summary>
/// How the battle's scenes follow each other through the scene manager: the camp, the
/// battlefield with its screen, the results panel and the pause dialog.
/// </summary>
public static class BattleFlow
{
    /// <summary>The day has ended and the results panel is up (the bot and tests wait for it).</summary>
    public static bool ResultsShown => Manager.IsSceneShown(Dialog_GameplayResults.SCENE_NAME);
    /// <summary>The camp's menu is up (the bot and tests wait for it before pressing Fight).</summary>
    public static bool StartScreenShown => Manager.IsSceneShown(UIScreen_MainMenu.SCENE_NAME);

    /// <summary>Leaves whatever is up and plays the current day on the battlefield.</summary>
    public static void StartBattle()
    {
        Time.timeScale = 1f;
        var battlefield = BattleScenes.CurrentBattlefieldSceneID;
        Manager.ShowLoadingScene(new LoadingScreenData
        {
            UnloadAllScenes = true,
            ScenesToLoad = new[] { UIScreen_Gameplay.SCENE_NAME, battlefield },
            ScenesToShow = new[] { battlefield },
            MainActiveScene = battlefield,
            ResourcesToLoad = Virelo.MedievalBattleMusic.RESOURCE_PATHS,
        });
    }

    // The pause dialog and the battle screen both hear Escape: the press that opens or closes the
    // dialog is not heard a second time by the other one in the same frame.
    private static int s_pauseToggledFrame = -1;

    /// <summary>The pause dialog opened or closed in this frame.</summary>
    public static bool PauseToggledThisFrame => s_pauseToggledFrame == Time.frameCount;

    internal static void NotePauseToggled() => s_pauseToggledFrame = Time.frameCount;

    internal static void ResetPauseToggle() => s_pauseToggledFrame = -1;

    public static void OpenPause()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.State != GameManager.GameState.Started || PauseToggledThisFrame) return;
        NotePauseToggled();
        gm.PauseGame();
        if (Manager.IsSceneLoaded(Dialog_PauseMenu.SCENE_NAME)) Manager.ShowScene(Dialog_PauseMenu.SCENE_NAME);
        else Manager.LoadScene(Dialog_PauseMenu.SCENE_NAME, () => Manager.ShowScene(Dialog_PauseMenu.SCENE_NAME));
    }

    /// <summary>The end of a day: the record is saved, then the results panel opens over the frozen battlefield.</summary>
    public static void OnDayEnded()
    {
        RecordDay();
        GameDataMain.Instance?.SaveGameData();
        GameDialog.WhenLoaded(Overlay_Notification.SCENE_NAME);
        GameDialog.Open(Dialog_GameplayResults.SCENE_NAME);
    }

    /// <summary>The day goes into the player's history for the statistics page.</summary>
    private static void RecordDay()
    {
        var p = GameDataMain.PlayerData;
        var s = GameManager.StatsManager;
        if (p == null || s == null) return;
        bool won = GameManager.IsGameSuccess;
        long day = won ? p.currentDayToSurvive - 1 : p.currentDayToSurvive;
        p.dayHistory.Record(day, won, s.killedEnemies, GameManager.Player?.PlayerInput?.ShotsFired ?? 0,
            GameManager.AttacksManager?.EnemyHits ?? 0, s.TotalEarnedSoftCurrency);
    }
}
