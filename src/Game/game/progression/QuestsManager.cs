/*
 * Sorts the player's quests into an active list and a waiting list, which hold definitions only;
 * progress and state live on the QuestData records, looked up by id. Initialise must run first,
 * since until then lookups give null and the quest methods do nothing. Progress events advance a
 * record, and one that completes goes to ShowNotification but keeps its active place.
 * ClaimQuestReward then pays, frees the place and calls RefreshActiveQuests, which fills it from
 * the waiting list. FitToPlayer changes records alone, so its callers bring the lists into line
 * afterwards.
 */
using Engine;
using TQ.SceneManager;

/// <summary>
/// Decides which progressive quests are open, advances them from game events, announces completions
/// and pays rewards when claimed. Works on the quest records of the current player data, rebuilt at
/// every load and reset of that data.
/// </summary>
public sealed class QuestsManager : Component
{
    public const string NOTIFICATION_SCENE = "s_notification_overlay";
    public const string LEVELUP_DIALOG_SCENE = "s_dialog_levelup";
    public const string MAIN_MENU_SCENE = "s_main_menu_screen";
    public const string NOTIFICATION_TITLE_TERM = "OVERLAY_NOTIFICATION_QUEST_COMPLETED";

    /// <summary>
    /// Set by the first Awake and cleared by that component's OnDestroy; read it through Instance,
    /// which also hides a destroyed component.
    /// </summary>
    private static QuestsManager? s_instance;

    private readonly List<QuestDef> m_progressiveQuests = new();
    /// <summary>
    /// A completed quest counts towards this cap until its reward is claimed.
    /// </summary>
    public int m_maxActiveQuests = 3;
    private GameDataQuests? m_questsData;
    private GameDataPlayer? m_playerData;
    /// <summary>
    /// Filled in progression order, which removals keep. It can hold quests that are already
    /// Unlocked, Active or Completed, because the cap is tested before the state at load.
    /// </summary>
    private readonly List<QuestDef> m_progressiveQuestsToUnlock = new();
    private readonly List<QuestDef> m_activeProgressiveQuests = new();
    /// <summary>
    /// Completions that arrive while a notification is up. The newest is shown first: if A is
    /// showing and B then C complete, C follows A and B comes last.
    /// </summary>
    private readonly Stack<QuestData> m_completedQuests = new();
    private bool m_showingNotification;

    /// <summary>The single manager; null until one is created.</summary>
    public static QuestsManager? Instance => s_instance != null && !s_instance.isDestroyed ? s_instance : null;

    public GameDataQuests? QuestsData => m_questsData;
    public GameDataPlayer? PlayerData => m_playerData;
    /// <summary>Every quest, in progression order.</summary>
    public IReadOnlyList<QuestDef> ProgressiveQuests => m_progressiveQuests;
    public IReadOnlyList<QuestDef> QuestsToUnlock => m_progressiveQuestsToUnlock;
    public bool IsShowingNotification => m_showingNotification;

    /// <summary>A completion notification starts showing (the overlay draws it; tests watch it).</summary>
    public event Action<QuestData>? NotificationShown;
    /// <summary>A reward was paid (the top bar redraws).</summary>
    public event Action<QuestData>? RewardPaid;
    /// <summary>Shows a notification (title, text, picture) and calls back when it has gone; set by the notification overlay.</summary>
    public static Action<string, string, string, Action>? NotificationPresenter { get; set; }

    // What the notification overlay shows.
    public string NotificationTitle { get; private set; } = "";
    public string NotificationText { get; private set; } = "";
    public string NotificationImage { get; private set; } = "";

    protected override void Awake()
    {
        // The first live manager wins; a later one neither replaces it nor is kept across scene
        // loads by this method.
        if (Instance != null) return;
        s_instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        // Only the registered manager clears the field, so destroying a duplicate leaves the real
        // one in place.
        if (s_instance == this) s_instance = null;
    }

    private int Level => m_playerData?.playerLevel ?? 1;
    /// <summary>
    /// An empty id gives null, which is how a quest without a prerequisite appears to the callers.
    /// </summary>
    private QuestData? Record(string id) => string.IsNullOrEmpty(id) ? null : m_questsData?.GetProgressiveQuest(id);
    private QuestData? Record(QuestDef def) => Record(def.ID);

    // ---- building the lists ----

    /// <summary>Rebuilds the open and waiting lists from the records of the given player data.</summary>
    public void Initialise(GameDataPlayer playerData)
    {
        m_playerData = playerData;
        m_questsData = playerData.questsData;
        m_progressiveQuestsToUnlock.Clear();
        m_activeProgressiveQuests.Clear();
        m_completedQuests.Clear();
        m_showingNotification = false;

        m_progressiveQuests.Clear();
        foreach (var record in m_questsData.ProgressiveQuests.Values) m_progressiveQuests.Add(record.QuestDef);
        // Sorting comes before the steps below because both rely on it: FitToPlayer meets quest 4
        // before quest 5, and the lowest quests get the free places.
        m_progressiveQuests.Sort(ProgressionOrder);

        // Data from before quests existed is fitted first, so quests the player is past never open.
        if (GameDataMain.gameDataVersion <= 3)
        {
            FitToPlayer();
            Log.Dev("QuestsManager Migrated user with GameDataVersion < 4");
        }

        foreach (var def in m_progressiveQuests)
        {
            var record = Record(def);
            if (record == null || record.IsRewardClaimed()) continue;
            // Tested before the state, so with a cap of 3 a fourth quest waits even if its record
            // is already Active.
            if (m_activeProgressiveQuests.Count >= m_maxActiveQuests) { m_progressiveQuestsToUnlock.Add(def); continue; }
            switch (record.State)
            {
                case QuestData.EState.Active:
                // A completed quest stays listed so that its reward can still be claimed.
                case QuestData.EState.Completed:
                    m_activeProgressiveQuests.Add(def);
                    break;
                case QuestData.EState.Unlocked:
                    Open(def, record);
                    break;
                case QuestData.EState.Locked:
                    if (Level < def.UnlocksAtPlayerLevel) { m_progressiveQuestsToUnlock.Add(def); break; }
                    // No prerequisite record counts as met here; an existing one must have its
                    // reward claimed, not merely be completed.
                    var required = Record(def.RequiredCompletedQuestID);
                    if (required != null && !required.IsRewardClaimed()) m_progressiveQuestsToUnlock.Add(def);
                    else Open(def, record);
                    break;
            }
        }

        LogActive();
    }

    /// <summary>"progressive_quest2" before "progressive_quest10": by the number the id ends with, then by id.</summary>
    internal static int ProgressionOrder(QuestDef a, QuestDef b)
    {
        int c = TrailingNumber(a.ID).CompareTo(TrailingNumber(b.ID));
        return c != 0 ? c : string.CompareOrdinal(a.ID, b.ID);
    }

    private static long TrailingNumber(string id)
    {
        // Walks back over the digits at the end: "progressive_quest10" gives 10.
        int i = id.Length;
        while (i > 0 && char.IsAsciiDigit(id[i - 1])) i--;
        // At most 17 digits are parsed, which always fit in a long. An id with no final digits, or
        // with 18 or more, gets the largest value and sorts after the numbered ones.
        return i < id.Length && id.Length - i < 18 ? long.Parse(id.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture) : long.MaxValue;
    }

    /// <summary>
    /// Callers check the cap first. Removing a quest that is not waiting does nothing, so the load
    /// can use this before the quest is in either list.
    /// </summary>
    private void Open(QuestDef def, QuestData record)
    {
        record.UnlockQuest();
        m_progressiveQuestsToUnlock.Remove(def);
        if (!m_activeProgressiveQuests.Contains(def)) m_activeProgressiveQuests.Add(def);
        record.SetQuestActive();
    }

    /// <summary>
    /// Opens further quests whose level and prerequisite are met, never past the cap. Quests left waiting
    /// while already open (the cap was reached at load) take a free place first in progression order.
    /// </summary>
    public void RefreshActiveQuests()
    {
        // A copy, because opening or closing a quest removes it from the waiting list, and
        // changing a list during its own foreach throws.
        var waiting = m_progressiveQuestsToUnlock.ToArray();
        foreach (var def in waiting)
        {
            // Checked on each turn, since a quest that is closed instead of opened takes no place
            // and the next one may still fit.
            if (m_activeProgressiveQuests.Count >= m_maxActiveQuests) break;
            var record = Record(def);
            // FitToPlayer can claim records without touching this list, so claimed entries may
            // still be here and are passed over.
            if (record == null || record.IsRewardClaimed()) continue;
            switch (record.State)
            {
                case QuestData.EState.Locked:
                    if (Level < def.UnlocksAtPlayerLevel) continue;
                    var required = Record(def.RequiredCompletedQuestID);
                    // A quest closed earlier in this same pass already counts as claimed, so it
                    // can let a later quest through at once.
                    if (required == null || !required.IsRewardClaimed()) continue;
                    OpenOrClose(def, record);
                    break;
                case QuestData.EState.Unlocked:
                    OpenOrClose(def, record);
                    break;
                default: // Active or Completed but left out at load: it takes the free place.
                    m_progressiveQuestsToUnlock.Remove(def);
                    if (!m_activeProgressiveQuests.Contains(def)) m_activeProgressiveQuests.Add(def);
                    break;
            }
        }
        LogActive();
    }

    private void OpenOrClose(QuestDef def, QuestData record)
    {
        // A quest the player's state already fulfils is closed without pay or notification.
        // Initialise calls Open directly and does not make this check.
        if (IsQuestCompleted(def.ID))
        {
            SetQuestCompletedForExistingPlayer(record);
            m_progressiveQuestsToUnlock.Remove(def);
        }
        else Open(def, record);
    }

    private void LogActive()
    {
        foreach (var def in m_activeProgressiveQuests) Log.Dev("QuestsManager active progressive quest = " + def.Description);
    }

    public bool HasActiveQuests() => m_activeProgressiveQuests.Count > 0;
    /// <summary>
    /// This is the live list, not a copy: a later claim or refresh changes what the caller holds.
    /// </summary>
    public IReadOnlyList<QuestDef> GetActiveQuests() => m_activeProgressiveQuests;

    // ---- progress ----

    public void IncrementProgress(string questID, int progressValue)
    {
        var record = Record(questID);
        // Unknown, locked and finished quests ignore progress, so a completion is announced once.
        // Only the record is checked, so an Active quest kept waiting by the cap still advances
        // here, unlike in the overload by type.
        if (record == null || !record.IsActive()) return;
        record.IncrementProgress(progressValue);
        if (record.IsCompleted()) ShowNotification(record);
    }

    public void IncrementProgress(QuestData.EType questType, int progressValue)
    {
        // Goes by index because a NotificationShown handler may claim a reward and so change this
        // list, which would make a foreach throw.
        for (int i = 0; i < m_activeProgressiveQuests.Count; i++)
        {
            var record = Record(m_activeProgressiveQuests[i]);
            if (record == null || !record.IsActive() || record.GetQuestType() != questType) continue;
            record.IncrementProgress(progressValue);
            if (record.IsCompleted()) ShowNotification(record);
        }
    }

    /// <summary>Whether the player's state already fulfils a quest, so opening it now would be pointless.</summary>
    public bool IsQuestCompleted(string questID)
    {
        var p = m_playerData;
        if (p == null) return false;
        // These thresholds are separate from those in FitToPlayer: quest 7 needs level 4 here but
        // level 3 there. For quest 3, level 2 counts only with no attribute points left, while
        // level 3 counts regardless.
        return questID switch
        {
            "progressive_quest3" => p.playerLevel > 2 || (p.playerLevel == 2 && p.attributePoints == 0),
            "progressive_quest7" => p.playerLevel >= 4,
            "progressive_quest10" or "progressive_quest12" => p.playerLevel >= 5,
            "progressive_quest15" or "progressive_quest17" => p.inventory.WeaponsCount > 1,
            "progressive_quest18" or "progressive_quest20" => p.spells.OwnedSpellsCount >= 1,
            "progressive_quest22" => p.inventory.IsBarricadeMaxLevel,
            _ => false,
        };
    }

    // ---- notifications ----

    public void ShowNotification(QuestData questData)
    {
        if (m_showingNotification) { m_completedQuests.Push(questData); return; }
        // Set before the event is raised, so a completion caused by a handler is queued instead of
        // overwriting the texts.
        m_showingNotification = true;
        NotificationTitle = TQ.LocalisationManager.GetLocalisedString(NOTIFICATION_TITLE_TERM);
        NotificationText = questData.QuestDef.Description;
        NotificationImage = questData.QuestDef.Image;
        NotificationShown?.Invoke(questData);
        // If the scene is not loaded but NotificationShown has a handler, nothing here closes the
        // notification; later ones stay queued until OnNotificationClosed is called.
        if (Manager.IsSceneLoaded(NOTIFICATION_SCENE))
        {
            // The overlay keeps one queue for every kind of notification, so two never show at once.
            if (NotificationPresenter != null) NotificationPresenter(NotificationTitle, NotificationText, NotificationImage, OnNotificationClosed);
            else Manager.ShowScene(NOTIFICATION_SCENE, null, OnNotificationClosed);
        }
        // Nothing on screen to close it (a headless run): the queue must not wait for ever.
        else if (NotificationShown == null) OnNotificationClosed();
    }

    public void OnNotificationClosed()
    {
        // Must be cleared first, or ShowNotification would push the popped quest straight back.
        m_showingNotification = false;
        if (m_completedQuests.Count > 0) ShowNotification(m_completedQuests.Pop());
    }

    // ---- rewards ----

    public void ClaimQuestReward(string questID)
    {
        var record = Record(questID);
        // Only a completed, unclaimed quest pays, so claiming again later does nothing.
        if (record == null || !record.IsCompleted() || m_playerData == null) return;
        var def = record.QuestDef;
        switch (def.RewardType)
        {
            case QuestDef.ERewardType.SoftCurrency:
                PayCurrency(GameDataPlayer.ECurrency.Soft, def.RewardAmount);
                break;
            case QuestDef.ERewardType.HardCurrency:
                PayCurrency(GameDataPlayer.ECurrency.Hard, def.RewardAmount);
                break;
            case QuestDef.ERewardType.XP:
                // Kept to compare after the experience is added, so the dialog appears only when
                // the reward raises the level.
                int level = m_playerData.playerLevel;
                m_playerData.AddExperience(def.RewardAmount);
                if (m_playerData.playerLevel > level) ShowLevelUpDialog();
                break;
        }
        RewardPaid?.Invoke(record);
        // Claimed before the refresh, because quests that require this one open only then; the
        // removal below frees the place they need.
        record.SetRewardClaimed();
        m_activeProgressiveQuests.Remove(def);
        RefreshActiveQuests();
    }

    private void PayCurrency(GameDataPlayer.ECurrency currency, int amount)
    {
        m_playerData!.AddCurrency(currency, amount);
        AchievementsManager.Instance?.AddCurrency(currency, amount);
    }

    public void ShowLevelUpDialog()
    {
        // During a running game, or without the dialog scene loaded, the level still rises but no
        // dialog is shown.
        if (GameManager.IsGameRunning || !Manager.IsSceneLoaded(LEVELUP_DIALOG_SCENE)) return;
        if (Manager.IsSceneShown(MAIN_MENU_SCENE)) Manager.CloseScene(MAIN_MENU_SCENE);
        Manager.ShowScene(LEVELUP_DIALOG_SCENE, null, OnLevelUpDialogClosed);
    }

    public void OnLevelUpDialogClosed() => Manager.ShowScene(MAIN_MENU_SCENE);

    // ---- players from before quests, and adopted cloud saves ----

    /// <summary>Moves a record straight to claimed, paying nothing.</summary>
    public void SetQuestCompletedForExistingPlayer(QuestData questData)
    {
        // Steps through the states in order, and raises neither NotificationShown nor RewardPaid.
        questData.UnlockQuest();
        questData.SetQuestActive();
        questData.SetQuestCompleted();
        questData.SetRewardClaimed();
        questData.DisableNewQuestIndicator();
    }

    /// <summary>
    /// Fits the quest states to how far the player already is, closing quests they are past. Only quests not
    /// yet open are closed, so a quest the player is working on is never taken away unpaid.
    /// </summary>
    public void MigrateExistingUser()
    {
        FitToPlayer();
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = m_activeProgressiveQuests.Count - 1; i >= 0; i--)
            if (Record(m_activeProgressiveQuests[i])?.IsRewardClaimed() == true) m_activeProgressiveQuests.RemoveAt(i);
        RefreshActiveQuests();
    }

    private void FitToPlayer()
    {
        var p = m_playerData;
        if (p == null) return;
        // Read once, so experience paid by Close below does not change which cases apply. A level
        // 1 player on day 2 is paid for quest 1 and still stops at quest 2, even if that pay
        // raised the level.
        int level = p.playerLevel;
        long day = p.currentDayToSurvive;
        // Set only when the loop reaches those quests unfinished; if quest 4 is already completed
        // or claimed, q4 stays null and quest 5 is not weighed against it.
        QuestDef? q4 = null, q8 = null;

        foreach (var def in m_progressiveQuests)
        {
            var record = Record(def);
            if (record == null || record.State > QuestData.EState.Active) continue;
            bool open = record.State == QuestData.EState.Active;
            // Does nothing for a quest already open. Rewards are paid only where a case passes an
            // amount; a plain Close pays nothing.
            void Close(int experience = 0, int gold = 0)
            {
                if (open) return;
                if (experience > 0) p.AddExperience(experience);
                if (gold > 0) PayCurrency(GameDataPlayer.ECurrency.Soft, gold);
                SetQuestCompletedForExistingPlayer(record);
            }
            // A break inside the switch leaves only the switch, so this flag ends the loop. Quests
            // after the stopping one stay untouched even if their own test would pass.
            bool stop = false;
            // Ids without a case, such as "progressive_quest23", keep their state.
            switch (def.ID)
            {
                case "progressive_quest1":
                    if (day >= 2) Close(experience: level == 1 ? def.RewardAmount : 0);
                    break;
                case "progressive_quest2":
                    if (level >= 2) Close(); else stop = true;
                    break;
                case "progressive_quest3":
                    // Level 3, or level 2 with all points spent, is paid in soft currency; from
                    // level 4 the quest closes unpaid.
                    if (level == 3 || (level == 2 && p.attributePoints == 0)) Close(gold: def.RewardAmount);
                    else if (level >= 4) Close();
                    break;
                case "progressive_quest4":
                    q4 = def;
                    if (level >= 3) Close();
                    break;
                case "progressive_quest5":
                    // At level 2 the experience still missing is weighed against quest 4's reward
                    // plus 15: with a reward of 100, 114 missing closes this quest and 115 leaves
                    // it.
                    if (level >= 3) Close();
                    // Without quest 4's reward to weigh, the player is simply left to finish this one.
                    else if (level == 2 && q4 != null && p.GetNextLevelExperienceRequired(3) - p.playerExperience < q4.RewardAmount + 15) Close();
                    break;
                case "progressive_quest6":
                    if (level >= 4) Close(); else if (level == 2) stop = true;
                    break;
                case "progressive_quest7":
                    if (level >= 3) Close();
                    break;
                case "progressive_quest8":
                    q8 = def;
                    if (level >= 4) Close();
                    break;
                case "progressive_quest9":
                    if (level >= 4) Close();
                    else if (level == 3)
                    {
                        // The same weighing with quest 8's reward plus 30. Level 3 stops here
                        // whether or not the quest closes.
                        if (q8 != null && p.GetNextLevelExperienceRequired(4) - p.playerExperience < q8.RewardAmount + 30) Close();
                        stop = true;
                    }
                    break;
                case "progressive_quest10":
                case "progressive_quest12":
                    if (level >= 4) Close();
                    break;
                case "progressive_quest11":
                case "progressive_quest13":
                    if (level >= 5) Close();
                    break;
                case "progressive_quest14":
                    if (level >= 6) Close(); else if (level == 4) stop = true;
                    break;
                case "progressive_quest15":
                case "progressive_quest16":
                    // Both quests share this case, so a level 5 owner of the bow is paid each
                    // one's own experience.
                    if (level == 5 && p.inventory.HasWeapon("weapon_bow2")) Close(experience: def.RewardAmount);
                    else if (level >= 6) Close();
                    break;
                case "progressive_quest17":
                    if (level >= 6) Close();
                    break;
                case "progressive_quest18":
                    if (p.spells.OwnedSpellsCount >= 1) Close();
                    break;
                case "progressive_quest19":
                    if (level >= 10) Close();
                    break;
                case "progressive_quest20":
                case "progressive_quest21":
                    if (level >= 10 && p.spells.OwnedSpellsCount >= 1) Close();
                    break;
                case "progressive_quest22":
                    if (p.inventory.barricadeLevel >= 2) Close();
                    break;
            }
            if (stop) break;
        }
    }
}
