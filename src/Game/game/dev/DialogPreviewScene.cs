/*
 * Registers one preview scene for each entry in Dialogs, and the scene's factory stores that entry
 * in m_dialog. When the scene shows, it overwrites the loaded player data with sample values, then
 * opens the top bar and the chosen dialog over the menu. Dialogs that need an argument, a tab or a
 * longer stay have their own case, and the rest open by id. The quest preview is finished later by
 * Update, which opens a slot after a short countdown.
 */
using Engine;
using TQ.SceneManager;

/// <summary>
/// Developer previews of the menu dialogs for screenshots: "s_dev_preview_" + a dialog's scene id opens the
/// start screen's backdrop, gives the player a veteran's record (level, purse, potions, a finished quest,
/// a month of days) and shows the dialog over it with the top bar.
/// </summary>
public sealed class DialogPreviewScene : SceneBase
{
    public const string PREFIX = "s_dev_preview_";
    public static readonly string[] Dialogs =
    {
        Dialog_LevelUp.SCENE_NAME, Dialog_Reward.SCENE_NAME, Dialog_Settings.SCENE_NAME, Dialog_Settings.SCENE_NAME + "_display",
        Dialog_EquipPotions.SCENE_NAME, Dialog_SupportUs.SCENE_NAME, Dialog_Statistics.SCENE_NAME, Overlay_Quests.SCENE_NAME,
        Overlay_Notification.SCENE_NAME,
    };

    private string m_dialog = "";
    /// <summary>
    /// Seconds left until the first quest slot opens; a negative value means no countdown is
    /// running.
    /// </summary>
    private float m_openSlotIn = -1;

    public static void Register()
    {
        foreach (var id in Dialogs)
        {
            var dialog = id;
            Scenes.Register(PREFIX + dialog, _ => SceneRoots.Create<DialogPreviewScene>(PREFIX + dialog).m_dialog = dialog);
        }
    }

    public override void OnShowStart()
    {
        // The camp stands behind the previewed dialog, as in play.
        GameDialog.WhenLoaded(Scene_MainMenu.SCENE_NAME, () => Manager.ShowScene(Scene_MainMenu.SCENE_NAME));
        // Runs before the top bar and the dialog are opened, so the sample values are in place
        // when they show.
        Veteran(finishQuest: m_dialog is Overlay_Quests.SCENE_NAME or Overlay_Notification.SCENE_NAME);
        GameDialog.Open(Overlay_TopBar.SCENE_NAME, beforeShow: TopBarHelper.UpdateInstant);
        switch (m_dialog)
        {
            case Dialog_Reward.SCENE_NAME:
                GameDialog.Open(m_dialog, beforeShow: () => Dialog_Reward.Current?.SetHardCurrencyReward(30, Dialog_Reward.ActionType.WatchVideo));
                break;
            // The "_display" entry is not a scene id of its own: it opens the settings dialog and
            // switches the tab once that is showing.
            case Dialog_Settings.SCENE_NAME + "_display":
                GameDialog.Open(Dialog_Settings.SCENE_NAME, onShowed: () => Dialog_Settings.Current?.ShowTab(Dialog_Settings.DISPLAY_TAB));
                break;
            case Overlay_Notification.SCENE_NAME:
                var quest = QuestsManager.Instance?.GetActiveQuests() is { Count: > 0 } q ? q[0].Description : "";
                Overlay_Notification.Post(TQ.LocalisationManager.GetLocalisedString(QuestsManager.NOTIFICATION_TITLE_TERM), quest, "quest");
                // Current can still be null here, so the stay is set again once the overlay's
                // scene has loaded.
                Overlay_Notification.Current?.SetStay(1000f);
                GameDialog.WhenLoaded(m_dialog, () => Overlay_Notification.Current?.SetStay(1000f));
                break;
            case Overlay_Quests.SCENE_NAME:
                GameDialog.Open(m_dialog);
                m_openSlotIn = 0.8f;
                break;
            default:
                GameDialog.Open(m_dialog);
                break;
        }
    }

    // The quest preview shows a slot's panel open.
    protected override void Update()
    {
        // The subtraction is skipped once the value is negative, so the slot opens once: with
        // frames of 0.25 s, 0.8 goes to 0.55, 0.3, 0.05 and -0.2, and opens on the fourth.
        if (m_openSlotIn < 0 || (m_openSlotIn -= Time.unscaledDeltaTime) >= 0) return;
        Overlay_Quests.Current?.Slots[0].Open();
    }

    private static void Veteran(bool finishQuest)
    {
        var p = GameDataMain.PlayerData;
        if (p == null) return;
        p.playerLevel = 7;
        p.lastLevelRewarded = 5;
        p.playerExperience = 180;
        p.attributePoints = 2;
        p.softCurrency = 12_480;
        p.hardCurrency = 365;
        p.currentDayToSurvive = 42;
        foreach (var def in p.inventory.potionDefs) p.inventory.AddPotion(def, 3);
        var damage = p.inventory.GetPotionItem("potion_damage");
        if (damage != null) p.inventory.EquipPotion(damage, 0);
        // The fixed seed gives the same history in each preview.
        var rand = new System.Random(7);
        for (int day = 12; day < 42; day++)
        {
            bool won = rand.Next(5) != 0;
            // Integer division: day 12 gives 12 to 17 kills, day 41 gives 26 to 31.
            int kills = 6 + day / 2 + rand.Next(6);
            p.dayHistory.Record(day, won, kills, kills * 2, kills * 3 / 2, kills * 4);
        }
        var quests = QuestsManager.Instance;
        if (finishQuest && quests != null && quests.GetActiveQuests().Count > 0)
        {
            var first = quests.GetActiveQuests()[0];
            var record = p.questsData.GetQuest(first.ID);
            // Progress goes up one step at a time until the quest stops being active; the cap ends
            // the loop if it never does.
            for (int i = 0; i < 1000 && record != null && record.IsActive(); i++) quests.IncrementProgress(first.ID, 1);
        }
    }
}
