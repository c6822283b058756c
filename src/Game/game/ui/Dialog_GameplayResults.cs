/*
 * Shows how the day ended and counts its kills, experience and two currencies up one after the
 * other. OnShowStart resets the state, OnShowComplete starts the first count, and Update moves
 * m_step along through StartStep until Finish reveals the buttons; SkipStats jumps straight to
 * that end. The level-up dialog can interrupt after the experience count, and its closing callback
 * carries the sequence on. m_showedResults outlives a close, so a return from the reward dialog
 * keeps the numbers, and Leave has to clear it before the next day's results. Build creates the
 * screen and wires its buttons.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ.SceneManager;
using TQ.UI;

/// <summary>
/// The end-of-day results ("s_dialog_gameplay_result"): won or lost, then the day's kills, experience and
/// currency counted up one after the other (the top bar counting with them), the level-up dialog when the
/// day raised the level, a rewarded-video bonus when an advert is ready, and the way on: the next day (or
/// the same one again after a loss) or back to the camp.
/// </summary>
public sealed class Dialog_GameplayResults : GameDialog
{
    public const string SCENE_NAME = "s_dialog_gameplay_result";
    /// <summary>The left button plays the current day: the next one after a win, the same one again after a loss.</summary>
    public const string NextDayTerm = "RESULTS_NEXT_DAY", ReplayTerm = "RESULTS_REPLAY";

    /// <summary>
    /// The order matters: Counting compares with None and Done, so a new count has to sit between
    /// them. None also stands for "held" while the level-up dialog is open.
    /// </summary>
    private enum Step { None, Kills, Experience, Soft, Hard, Done }

    internal Text? m_titleText, m_dayText, m_killsText, m_expText, m_softCurrencyText, m_hardCurrencyText;
    internal GameObject? m_successDialog, m_failureDialog, m_UI;
    internal Button? m_skipButton, m_successReplay, m_failureReplay, m_successBack, m_failureBack;
    internal Button? m_successRewardedAdButton, m_failureRewardedAdButton;
    internal Text? m_successRewardedAdText, m_failureRewardedAdText;
    public float m_statTweenDuration = 1f;

    private readonly CountUp m_killsCount = new(), m_experienceCount = new(), m_softCurrencyCount = new(), m_hardCurrencyCount = new();
    private Step m_step;
    /// <summary>
    /// Set at a fresh show and kept through the trip to the reward dialog; zero or less means no
    /// offer.
    /// </summary>
    private int m_hardCurrencyRewardedVideo;
    /// <summary>
    /// m_showedResults is set by Finish and cleared by Leave, so it survives the close for the
    /// reward dialog. m_showingExtraRewardDialog tells OnHideStart to leave the top bar up, and
    /// m_showingRewardFromHere tells the next OnShowStart that Dialog_Reward.Success is the answer
    /// to this dialog's own offer.
    /// </summary>
    private bool m_showedNextLevelDialog, m_showedResults, m_showingExtraRewardDialog, m_bonusPaid, m_showingRewardFromHere;

    public static Dialog_GameplayResults? Current { get; private set; }
    /// <summary>The button that plays on: "Next day" after a win, "Replay" after a loss.</summary>
    public Button? ReplayButton => GameManager.IsGameSuccess ? m_successReplay : m_failureReplay;
    public Button? BackButton => GameManager.IsGameSuccess ? m_successBack : m_failureBack;
    public Button? SkipButton => m_skipButton;
    public Button? VideoButton => GameManager.IsGameSuccess ? m_successRewardedAdButton : m_failureRewardedAdButton;
    /// <summary>
    /// False while the level-up dialog interrupts the sequence, because m_step is None then.
    /// </summary>
    public bool Counting => m_step is > Step.None and < Step.Done;
    public bool ShowedResults => m_showedResults;
    public int BonusOnOffer => m_hardCurrencyRewardedVideo;
    /// <summary>The four counts as shown: kills, experience, soft and hard currency.</summary>
    public (int Kills, int Experience, int Soft, int Hard) Shown =>
        (m_killsCount.Value, m_experienceCount.Value, m_softCurrencyCount.Value, m_hardCurrencyCount.Value);

    protected override void Awake() { base.Awake(); Current = this; }
    /// <summary>
    /// Clears Current only if it still points here, so a newer instance that has already taken over
    /// stays registered.
    /// </summary>
    protected override void OnDestroy() { base.OnDestroy(); if (Current == this) Current = null; }

    private static GameplayStatsManager? Stats => GameManager.StatsManager;

    // The day's targets.
    private static int Kills => Stats?.killedEnemies ?? 0;
    /// <summary>
    /// Boss rewards are kept apart in the stats and added here, so the count ends on the sum: 120
    /// earned and 30 from the boss count to 150.
    /// </summary>
    private static int Experience => Stats == null ? 0 : Stats.earnedExperience + Stats.bossExperience;
    private static int Soft => Stats?.TotalEarnedSoftCurrency ?? 0;
    private static int Hard => Stats == null ? 0 : Stats.earnedHardCurrency + Stats.bossHardCurrency;

    /// <summary>
    /// Has two paths: a return from the reward dialog, which keeps the finished counts, and a fresh
    /// result, which starts from zero. The counting itself waits for OnShowComplete.
    /// </summary>
    public override void OnShowStart()
    {
        base.OnShowStart();
        Overlay_Notification.MuteSoundEffect();
        m_showingExtraRewardDialog = false;
        if (m_showedResults)
        {
            // Back from the reward dialog: the counts stand; a paid video is not offered again.
            if (m_showingRewardFromHere && Dialog_Reward.Success) m_bonusPaid = true;
            m_showingRewardFromHere = false;
            UpdateVideoButtons();
            ShowTopBar(instant: true);
            return;
        }
        // A fresh result: both button groups are hidden until Finish picks one, and the panel is
        // switched on again in case a level-up dialog left it hidden.
        bool won = GameManager.IsGameSuccess;
        m_successDialog?.SetActive(false);
        m_failureDialog?.SetActive(false);
        m_UI?.SetActive(true);
        m_bonusPaid = false;
        // An amount of hard currency, not a day number. A win doubles it: 5 in the stats offers 10
        // after a win and 5 after a loss.
        int day = Stats?.rewardedVideoHardCurrency ?? 0;
        m_hardCurrencyRewardedVideo = won ? 2 * day : day;
        UpdateVideoButtons();
        m_killsCount.Set(0);
        m_experienceCount.Set(0);
        m_softCurrencyCount.Set(0);
        m_hardCurrencyCount.Set(0);
        // None is what OnShowComplete looks for before it starts the kills count.
        m_step = Step.None;
        m_showedNextLevelDialog = false;
        Refresh();
        ShowBeforeDayOnTopBar();
    }

    public override void OnShowComplete()
    {
        base.OnShowComplete();
        // Skipping during the show animation already sets m_showedResults, and so does a return
        // from the reward dialog; in both cases the counts must not start again.
        if (!m_showedResults && m_step == Step.None)
        {
            m_skipButton?.gameObject.SetActive(true);
            StartStep(Step.Kills);
        }
        var quests = QuestsManager.Instance;
        if (quests != null)
        {
            // Refreshed before the check, so that HasActiveQuests answers for the state after this
            // day.
            quests.RefreshActiveQuests();
            if (quests.HasActiveQuests()) GameDialog.Open(Overlay_Quests.SCENE_NAME);
        }
    }

    public override void OnHideStart()
    {
        base.OnHideStart();
        Overlay_Notification.UnmuteSoundEffect();
        if (QuestsManager.Instance?.HasActiveQuests() == true) GameDialog.CloseIfShown(Overlay_Quests.SCENE_NAME);
        // On the way to the reward dialog the top bar stays up; on any other hide it goes with the
        // results.
        if (!m_showingExtraRewardDialog) GameDialog.CloseIfShown(Overlay_TopBar.SCENE_NAME);
    }

    /// <summary>The back key leaves for the camp, like the Back button, once the counts are done; before that it skips them.</summary>
    protected override void OnBack()
    {
        if (!m_showedResults) SkipStats();
        else Back();
    }

    private void UpdateVideoButtons()
    {
        bool won = GameManager.IsGameSuccess;
        // The offer needs an unpaid bonus, an amount above zero and a video that is ready. It is
        // worked out at show start, so a video that becomes ready later does not bring the button
        // up by itself.
        bool offer = !m_bonusPaid && m_hardCurrencyRewardedVideo > 0 && RewardedVideo.Current.IsReady;
        m_successRewardedAdButton?.gameObject.SetActive(offer && won);
        m_failureRewardedAdButton?.gameObject.SetActive(offer && !won);
        var text = won ? m_successRewardedAdText : m_failureRewardedAdText;
        if (text != null) LocalisedText.Of(text).SetFormat("RESULTS_VIDEO_BONUS", m_hardCurrencyRewardedVideo);
    }

    /// <summary>Writes every text from the displayed counts.</summary>
    public void Refresh()
    {
        var s = Stats;
        // Without stats the texts keep what they had.
        if (s == null) return;
        bool won = GameManager.IsGameSuccess;
        if (m_titleText != null)
        {
            m_titleText.Localise(won ? "RESULTS_VICTORY" : "RESULTS_DEFEAT");
            m_titleText.color = won ? UiTheme.Gold : Color.Hex("#E0584A");
        }
        var p = GameDataMain.PlayerData;
        // After a win currentDayToSurvive already points to the next day, so one is taken off:
        // surviving day 7 leaves 8 and shows 7, while losing day 7 leaves 7 and shows 7. Without
        // player data the day reads 1.
        long day = p != null ? (won ? p.currentDayToSurvive - 1 : p.currentDayToSurvive) : 1;
        if (m_dayText != null) LocalisedText.Of(m_dayText).SetFormat(won ? "RESULTS_DAY_SURVIVED" : "RESULTS_DAY_LOST", day);
        WriteCounts();
        if (m_successReplay != null) m_successReplay.Localise(NextDayTerm);
        if (m_failureReplay != null) m_failureReplay.Localise(ReplayTerm);
    }

    /// <summary>
    /// Split from Refresh because Update calls it on each counting frame, when the title, day and
    /// button texts do not change.
    /// </summary>
    private void WriteCounts()
    {
        if (m_killsText != null) LocalisedText.Of(m_killsText).SetFormat("RESULTS_KILLS", m_killsCount.Value);
        if (m_expText != null) LocalisedText.Of(m_expText).SetFormat("RESULTS_EXPERIENCE", m_experienceCount.Value);
        // The second value, the collected part, is read straight from the stats and does not count
        // up with the first.
        if (m_softCurrencyText != null) LocalisedText.Of(m_softCurrencyText).SetFormat("RESULTS_GOLD", m_softCurrencyCount.Value, Stats?.collectedSoftCurrency ?? 0);
        if (m_hardCurrencyText != null) LocalisedText.Of(m_hardCurrencyText).SetFormat("RESULTS_CRYSTALS", m_hardCurrencyCount.Value);
    }

    /// <summary>
    /// Enters a step: starts its count from zero and lets the matching top bar value move at the
    /// same time. Kills have no counterpart on the bar, and Done hands over to Finish.
    /// </summary>
    private void StartStep(Step step)
    {
        m_step = step;
        switch (step)
        {
            case Step.Kills: m_killsCount.Start(0, Kills, m_statTweenDuration); break;
            case Step.Experience:
                m_experienceCount.Start(0, Experience, m_statTweenDuration);
                // False here against true in SkipStats: the bar is to move along with the count
                // instead of jumping to its end.
                Overlay_TopBar.Instance?.UpdateExperience(false);
                break;
            case Step.Soft:
                m_softCurrencyCount.Start(0, Soft, m_statTweenDuration);
                Overlay_TopBar.Instance?.UpdateCurrency(false, GameDataPlayer.ECurrency.Soft);
                Fly(m_softCurrencyText, GameDataPlayer.ECurrency.Soft, Soft);
                break;
            case Step.Hard:
                m_hardCurrencyCount.Start(0, Hard, m_statTweenDuration);
                Overlay_TopBar.Instance?.UpdateCurrency(false, GameDataPlayer.ECurrency.Hard);
                Fly(m_hardCurrencyText, GameDataPlayer.ECurrency.Hard, Hard);
                break;
            case Step.Done: Finish(); break;
        }
        WriteCounts();
    }

    /// <summary>
    /// Sends currency from the middle of the given text to the top bar; nothing flies for a missing
    /// text or an amount of zero or less.
    /// </summary>
    private static void Fly(Text? from, GameDataPlayer.ECurrency currency, int amount)
    {
        if (from == null || amount <= 0) return;
        var r = from.rectTransform.screenRect;
        // Integer division, then held within 3 to 8: 25 gives 2 and becomes 3, 60 gives 6, and 500
        // gives 50 and becomes 8.
        Overlay_TopBar.Instance?.FlyCurrency(currency, new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f), Math.Clamp(amount / 10, 3, 8));
    }

    protected override void Update()
    {
        // Nothing advances before the dialog is fully handed to OnShowComplete, during the
        // level-up dialog or after the end.
        if (!IsShown || m_step is Step.None or Step.Done) return;
        // The last arm can only mean Hard, since None and Done have returned above. A new step
        // needs its own arm here, or it would drive the hard currency count.
        var count = m_step switch
        {
            Step.Kills => m_killsCount, Step.Experience => m_experienceCount, Step.Soft => m_softCurrencyCount, _ => m_hardCurrencyCount,
        };
        // Unscaled time keeps the counts moving even when the game's time scale is zero.
        bool ended = count.Step(Time.unscaledDeltaTime);
        WriteCounts();
        // Moves on when the count reports its end, and also when it is not running at all, so an
        // idle count cannot hold up the sequence.
        if (!ended && count.Running) return;
        switch (m_step)
        {
            case Step.Kills: StartStep(Step.Experience); break;
            case Step.Experience:
                // The soft currency count starts from the callback, once the level-up dialog has
                // closed.
                if (LevelledUp) ShowLevelUpDialog(() => StartStep(Step.Soft));
                else StartStep(Step.Soft);
                break;
            case Step.Soft: StartStep(Step.Hard); break;
            case Step.Hard: StartStep(Step.Done); break;
        }
    }

    /// <summary>
    /// True when the level is above the one held before the day, or above the last level that was
    /// rewarded. Going from 4 to 5 passes the first test; a level left unpaid earlier passes the
    /// second. Without stats the first test compares the level with itself and fails, so the second
    /// decides.
    /// </summary>
    private static bool LevelledUp
    {
        get
        {
            var p = GameDataMain.PlayerData;
            return p != null && (p.playerLevel > (Stats?.currentPlayerLevel ?? p.playerLevel) || p.playerLevel > p.lastLevelRewarded);
        }
    }

    /// <summary>
    /// Opens the level-up dialog at most once per result and runs the continuation after it closes,
    /// or at once if it was already shown.
    /// </summary>
    private void ShowLevelUpDialog(Action? then)
    {
        if (m_showedNextLevelDialog) { then?.Invoke(); return; }
        m_showedNextLevelDialog = true;
        // Stops Update, which would otherwise reach the end of the experience step again on the
        // next frame while the dialog is open.
        m_step = Step.None;
        m_UI?.SetActive(false);
        GameDialog.Open(Dialog_LevelUp.SCENE_NAME, () =>
        {
            m_UI?.SetActive(true);
            then?.Invoke();
        });
    }

    private void Finish()
    {
        // Set here as well as in StartStep, because SkipStats calls this method directly from
        // whatever step is running.
        m_step = Step.Done;
        bool won = GameManager.IsGameSuccess;
        m_successDialog?.SetActive(won);
        m_failureDialog?.SetActive(!won);
        m_skipButton?.gameObject.SetActive(false);
        // From now on the back key leaves instead of skipping, and a new show keeps these counts.
        m_showedResults = true;
    }

    /// <summary>Shows the final values at once.</summary>
    public void SkipStats()
    {
        if (m_showedResults) return;
        m_killsCount.Set(Kills);
        m_experienceCount.Set(Experience);
        m_softCurrencyCount.Set(Soft);
        m_hardCurrencyCount.Set(Hard);
        WriteCounts();
        // The top bar may be partway through its own count, so it is brought to the final values
        // too.
        Overlay_TopBar.Instance?.UpdateCurrency(true);
        Overlay_TopBar.Instance?.UpdateExperience(true);
        // Finish goes first, so the right buttons are already in place when the panel returns
        // after the level-up dialog. No continuation is passed, as there is nothing left to count.
        Finish();
        if (LevelledUp) ShowLevelUpDialog(null);
    }

    /// <summary>Plays on: the next day after a win, the same day after a loss.</summary>
    public void Replay()
    {
        // The result state is cleared and the dialog closed before the game restarts, so the next
        // result begins as a fresh one.
        Leave();
        GameManager.Instance?.RestartGame();
    }

    /// <summary>Back to the camp.</summary>
    public void Back()
    {
        Leave();
        GameManager.Instance?.QuitGame();
    }

    /// <summary>
    /// Shared by Replay and Back. If m_showedResults stayed set, the next day's OnShowStart would
    /// take itself for a return from the reward dialog and show the old counts.
    /// </summary>
    private void Leave()
    {
        m_showedResults = false;
        m_step = Step.None;
        if (IsShown) Close();
    }

    /// <summary>Offers the video: this dialog makes way for the reward dialog and comes back after it.</summary>
    public void ShowRewardedVideo()
    {
        // The same conditions as for the button are tested again, since the video's readiness may
        // have changed after the button was shown.
        if (m_bonusPaid || !RewardedVideo.Current.IsReady || m_hardCurrencyRewardedVideo <= 0) return;
        // Both flags must be set before Close, because OnHideStart reads the first to decide
        // whether the top bar goes.
        m_showingExtraRewardDialog = m_showingRewardFromHere = true;
        int bonus = m_hardCurrencyRewardedVideo;
        // The reward dialog holds the offer before it shows; when it closes, the results come back.
        Close(() => GameDialog.Open(Dialog_Reward.SCENE_NAME,
            onClosed: () => GameDialog.Open(SCENE_NAME),
            beforeShow: () => Dialog_Reward.Current?.SetHardCurrencyReward(bonus, Dialog_Reward.ActionType.WatchVideo)));
    }

    /// <summary>
    /// Runs beforeShow whether the bar is already up or has to be opened: at once in the first
    /// case, just before it appears in the second.
    /// </summary>
    private static void ShowTopBar(bool instant, Action? beforeShow = null)
    {
        if (Manager.IsSceneShown(Overlay_TopBar.SCENE_NAME)) { beforeShow?.Invoke(); if (instant) TopBarHelper.UpdateInstant(); return; }
        GameDialog.Open(Overlay_TopBar.SCENE_NAME, beforeShow: () =>
        {
            beforeShow?.Invoke();
            if (instant) TopBarHelper.UpdateInstant();
        });
    }

    /// <summary>The top bar starts from the standing before the day and counts with the results.</summary>
    private static void ShowBeforeDayOnTopBar()
    {
        var s = Stats;
        var p = GameDataMain.PlayerData;
        // instant is false because the callback writes the earlier standing itself.
        ShowTopBar(instant: false, beforeShow: () =>
        {
            var bar = Overlay_TopBar.Instance;
            if (bar == null || s == null || p == null) return;
            // A stored level below 1 counts as 1, so the experience requirement is not asked for
            // level 0.
            int level = Math.Max(1, s.currentPlayerLevel);
            bar.UpdateExperience(level, s.currentPlayerExperience, p.GetNextLevelExperienceRequired(level), s.currentAttributePoints, true);
            bar.UpdateCurrency(s.currentSoftCurrency, s.currentHardCurrency, true);
        });
    }

    public static void Register() => Scenes.Register(SCENE_NAME, _ => Build());

    public static Dialog_GameplayResults Build()
    {
        var r = SceneRoots.CreateScreen<Dialog_GameplayResults>(SCENE_NAME, 30);
        var size = new Vector2(620, 560);
        var panel = DialogLook.Panel(r, size, dim: 0.35f, offset: new Vector2(0, -30));
        r.m_UI = panel.gameObject;
        r.m_titleText = DialogLook.Line(panel, "Title", new Vector2(0, -22), new Vector2(560, 72), 56, UiTheme.Gold, bold: true);
        r.m_dayText = DialogLook.Line(panel, "Day", new Vector2(0, -104), new Vector2(560, 42), 30, UiTheme.TextLight, bold: true);
        // The four count lines are 36 high and 40 apart, which leaves a gap of 4; a further line
        // would push into the buttons below.
        r.m_killsText = DialogLook.Line(panel, "Kills", new Vector2(0, -156), new Vector2(560, 36), 24, UiTheme.Parchment);
        r.m_expText = DialogLook.Line(panel, "Experience", new Vector2(0, -196), new Vector2(560, 36), 24, UiTheme.Parchment);
        r.m_softCurrencyText = DialogLook.Line(panel, "Gold", new Vector2(0, -236), new Vector2(560, 36), 24, Color.Hex("#F2C12E"));
        r.m_hardCurrencyText = DialogLook.Line(panel, "Crystals", new Vector2(0, -276), new Vector2(560, 36), 24, Color.Hex("#9FD8FF"));
        // Shares the bottom of the panel with the two button groups. They do not clash because
        // Finish hides this button when it shows a group.
        r.m_skipButton = DialogLook.Button(panel, "RESULTS_SKIP", r.SkipStats, UiTheme.Button, "Skip", new Vector2(0, 34), new Vector2(250, 62), Anchors.Bottom);
        (r.m_successDialog, r.m_successReplay, r.m_successBack, r.m_successRewardedAdButton, r.m_successRewardedAdText) = Buttons(r, panel, "Success", NextDayTerm);
        (r.m_failureDialog, r.m_failureReplay, r.m_failureBack, r.m_failureRewardedAdButton, r.m_failureRewardedAdText) = Buttons(r, panel, "Failure", ReplayTerm);
        ScreenAnimations.AddFadeSlide(r, panel);
        return r;
    }

    /// <summary>
    /// Builds one group, called once for success and once for failure. The tuple holds replay, back
    /// and video in that order, not in the order they are created; all three are Buttons, so a swap
    /// would compile and wire the wrong ones.
    /// </summary>
    private static (GameObject, Button, Button, Button, Text) Buttons(Dialog_GameplayResults r, RectTransform panel, string name, string replayTerm)
    {
        var group = UiBuild.Rect(panel.transform, name);
        group.Place(Anchors.Bottom, new Vector2(0, 20), new Vector2(580, 190), pivot: Anchors.Bottom);
        var video = DialogLook.Button(group, "RESULTS_VIDEO_BONUS", r.ShowRewardedVideo, Color.Hex("#2F6E8E"), "Video", new Vector2(0, -10), new Vector2(400, 60));
        var videoText = video.GetComponentInChildren<Text>()!;
        LocalisedText.Of(videoText).SetFormat("RESULTS_VIDEO_BONUS", 0);
        // Replay and back are 260 wide and centred 145 to either side, so they span 15 to 275 from
        // the middle: a gap of 30, within the group's half width of 290.
        var replay = DialogLook.Button(group, replayTerm, r.Replay, UiTheme.ButtonGreen, "Replay", new Vector2(-145, 14), new Vector2(260, 70), Anchors.Bottom);
        var back = DialogLook.Button(group, "RESULTS_BACK", r.Back, UiTheme.Button, "Back", new Vector2(145, 14), new Vector2(260, 70), Anchors.Bottom);
        // Hidden until Finish activates the group that fits the result.
        group.gameObject.SetActive(false);
        return (group.gameObject, replay, back, video, videoText);
    }
}
