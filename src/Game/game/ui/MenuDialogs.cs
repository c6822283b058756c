/// <summary>Registers the menu dialogs and overlays.</summary>
public static class MenuDialogs
{
    /// <summary>
    /// Overlay_Notification.Register also hooks quest and achievement notices, and its static flag
    /// keeps a repeated call from adding the achievement handler twice.
    /// </summary>
    public static void Register()
    {
        Dialog_GameplayResults.Register();
        Dialog_LevelUp.Register();
        Dialog_Reward.Register();
        Dialog_Settings.Register();
        Dialog_EquipPotions.Register();
        Dialog_SupportUs.Register();
        Dialog_Statistics.Register();
        Overlay_TopBar.Register();
        Overlay_Notification.Register();
        Overlay_Quests.Register();
    }

    internal static void ResetState()
    {
        GameDialog.ResetState();
        // Drops waiting notices and history but keeps the achievement subscription.
        Overlay_Notification.ResetState();
        Dialog_Reward.ResetState();
        RewardedVideo.Reset();
        DisplayOptions.Reset();
        Links.Reset();
    }
}
