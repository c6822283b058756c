/*
 * Pays hard currency to the player, either at once or after a rewarded video has been watched to
 * the end. The caller sets the amount and the action with SetHardCurrencyReward before the dialog
 * is shown, because OnShowStart reads the action to choose between the two-button and the
 * one-button row. On the video path WatchRewardedVideo starts the video, OnVideoFinished takes its
 * result, and Receive pays. Two flags, one for the open offer and one for the running video, keep
 * a second press or a second report from paying again.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ.SceneManager;
using TQ.UI;

/// <summary>
/// The reward dialog ("s_dialog_reward"): hard currency given at once, or offered for watching a rewarded
/// video. A video pays only when watched to the end, and only once per offer.
/// </summary>
public sealed class Dialog_Reward : GameDialog
{
    public const string SCENE_NAME = "s_dialog_reward";
    public enum RewardType { HardCurrency = 0 }
    public enum ActionType { ReceiveReward = 0, WatchVideo = 1 }

    internal Text? m_descriptionText, m_hardCurrencyAmount;
    internal GameObject? m_2Buttons, m_1Button, m_inputBlocker;
    internal Button? m_watch, m_decline, m_ok;
    private RewardType m_rewardType;
    private ActionType m_actionType;
    private int m_hardCurrency;
    /// <summary>
    /// m_offerOpen lasts from the set-up of a video offer until it is paid. m_waitingForVideo lasts
    /// from the start of a video until its first report, and blocks both a second start and
    /// closing.
    /// </summary>
    private bool m_offerOpen, m_waitingForVideo;
    /// <summary>
    /// Static, so the result can still be read once the dialog is gone. OnShowStart clears it, so
    /// read it before the next showing.
    /// </summary>
    private static bool s_success;

    /// <summary>The last video offer was watched to the end and paid.</summary>
    public static bool Success => s_success;
    public static Dialog_Reward? Current { get; private set; }
    public ActionType Action => m_actionType;
    public RewardType Type => m_rewardType;
    public Button? WatchButton => m_watch;
    public Button? OkButton => m_ok;

    internal static new void ResetState() => s_success = false;

    protected override void Awake() { base.Awake(); Current = this; }
    /// <summary>
    /// The test keeps an older dialog, destroyed late, from clearing the reference to a newer one.
    /// </summary>
    protected override void OnDestroy() { base.OnDestroy(); if (Current == this) Current = null; }

    /// <summary>Sets what the next showing gives; a received reward is paid here, at once.</summary>
    public void SetHardCurrencyReward(int hardCurrency, ActionType actionType)
    {
        m_rewardType = RewardType.HardCurrency;
        // A negative amount becomes 0: -5 shows "+0", and Receive then pays nothing.
        m_hardCurrency = Math.Max(0, hardCurrency);
        m_actionType = actionType;
        // Setting a new video offer opens it again, even when the previous one was paid.
        m_offerOpen = actionType == ActionType.WatchVideo;
        if (m_hardCurrencyAmount != null) LocalisedText.Of(m_hardCurrencyAmount).SetRaw("+" + m_hardCurrency);
        if (actionType == ActionType.WatchVideo)
        {
            if (m_descriptionText != null) LocalisedText.Of(m_descriptionText).SetFormat("DIALOG_REWARD_WATCH_VIDEO", m_hardCurrency);
        }
        else Receive();
    }

    private void Receive()
    {
        if (m_descriptionText != null) LocalisedText.Of(m_descriptionText).SetFormat("DIALOG_REWARD_RECEIVED_HARD_CURRENCY", m_hardCurrency);
        var p = GameDataMain.PlayerData;
        // The text is already written here, so with no player data or a zero amount the dialog
        // still shows its message but no currency moves.
        if (p == null || m_hardCurrency <= 0) return;
        p.AddCurrency(GameDataPlayer.ECurrency.Hard, m_hardCurrency);
        AchievementsManager.Instance?.AddCurrency(GameDataPlayer.ECurrency.Hard, m_hardCurrency);
    }

    public override void OnShowStart()
    {
        base.OnShowStart();
        // Exactly one row is switched on. Both rows sit in the same place, so they must not be
        // active together.
        m_2Buttons?.SetActive(m_actionType == ActionType.WatchVideo);
        m_1Button?.SetActive(m_actionType == ActionType.ReceiveReward);
        m_inputBlocker?.SetActive(false);
        // Cleared at each showing. A reward received without a video leaves it false, since only
        // OnVideoFinished sets it.
        s_success = false;
    }

    /// <summary>Plays the video when one is ready; nothing happens otherwise.</summary>
    public void WatchRewardedVideo()
    {
        var video = RewardedVideo.Current;
        if (!m_offerOpen || m_waitingForVideo || !video.IsReady) return;
        // Set before Show, so that a report arriving while Show is still running is accepted by
        // OnVideoFinished.
        m_waitingForVideo = true;
        m_inputBlocker?.SetActive(true);
        video.Show(OnVideoFinished);
    }

    private void OnVideoFinished(bool completed)
    {
        // An advert that reports twice, or after the offer was taken, pays nothing more.
        if (!m_waitingForVideo) return;
        // Must be cleared before the Close below, which returns without closing while this flag is
        // set.
        m_waitingForVideo = false;
        m_inputBlocker?.SetActive(false);
        // A video broken off pays nothing, and the dialog closes with Success still false.
        if (!completed) { Close(); return; }
        // OnShowStart does not run again after a video, so the rows are swapped here, leaving only
        // the button that closes the dialog.
        m_offerOpen = false;
        m_2Buttons?.SetActive(false);
        m_1Button?.SetActive(true);
        Receive();
        s_success = true;
    }

    public override void Close(Action? onClosed)
    {
        // While the advert plays the dialog waits for it.
        if (m_waitingForVideo) return;
        base.Close(onClosed);
        // A reward may just have been paid, so the top bar is brought up to date as the dialog
        // closes.
        TopBarHelper.UpdateCurrencyAnimated();
    }

    public static void Register() => Scenes.Register(SCENE_NAME, _ => Build());

    public static Dialog_Reward Build()
    {
        var d = SceneRoots.CreateScreen<Dialog_Reward>(SCENE_NAME, 46);
        var size = new Vector2(560, 400);
        var panel = DialogLook.Panel(d, size);
        DialogLook.Title(panel, "DIALOG_REWARD_TITLE", size.X);
        var gem = UiBuild.Image(panel.transform, "Crystal", Color.Hex("#9FD8FF"));
        gem.cornerRadius = 10;
        gem.outlineColor = UiTheme.Gold;
        gem.outlineWidth = 2;
        gem.rectTransform.Place(Anchors.Top, new Vector2(-80, -96), new Vector2(56, 56));
        // A quarter of π is 45 degrees, which stands the 56 by 56 square on its corner as a
        // diamond.
        gem.transform.localRotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        d.m_hardCurrencyAmount = DialogLook.Line(panel, "Amount", new Vector2(70, -92), new Vector2(200, 64), 48, Color.Hex("#9FD8FF"), bold: true, anchor: TextAnchor.MiddleLeft);
        var desc = HouseStyle.Label(panel.transform, "", UiTheme.BodySize, TextAnchor.MiddleCenter, UiTheme.Parchment, name: "Description");
        desc.rectTransform.Place(Anchors.Top, new Vector2(0, -176), new Vector2(500, 100));
        // The description shrinks from the body size down to 14 when a long translation would not
        // fit its 500 by 100 box.
        desc.resizeTextForBestFit = true;
        desc.resizeTextMinSize = 14;
        desc.resizeTextMaxSize = UiTheme.BodySize;
        // The 0 only fills the text until SetHardCurrencyReward writes the real amount.
        LocalisedText.Of(desc).SetFormat("DIALOG_REWARD_RECEIVED_HARD_CURRENCY", 0);
        d.m_descriptionText = desc;

        var two = UiBuild.Rect(panel.transform, "TwoButtons");
        two.Place(Anchors.Bottom, new Vector2(0, 24), new Vector2(520, 66), pivot: Anchors.Bottom);
        d.m_watch = DialogLook.Button(two, "DIALOG_REWARD_WATCH", d.WatchRewardedVideo, UiTheme.ButtonGreen, "Watch", new Vector2(-130, 0), new Vector2(240, 62), Anchors.Center);
        d.m_decline = DialogLook.Button(two, "DIALOG_REWARD_NO_THANKS", () => d.Close(), UiTheme.Button, "Decline", new Vector2(130, 0), new Vector2(240, 62), Anchors.Center);
        d.m_2Buttons = two.gameObject;
        var one = UiBuild.Rect(panel.transform, "OneButton");
        one.Place(Anchors.Bottom, new Vector2(0, 24), new Vector2(520, 66), pivot: Anchors.Bottom);
        d.m_ok = DialogLook.Button(one, "DIALOG_CONTINUE", () => d.Close(), UiTheme.ButtonGreen, "Ok", Vector2.Zero, new Vector2(260, 62), Anchors.Center);
        d.m_1Button = one.gameObject;
        // The half-dark sheet covers the whole screen and starts switched off. WatchRewardedVideo
        // turns it on and OnVideoFinished turns it off.
        var blocker = UiBuild.Image(d.transform, "InputBlocker", new Color(0, 0, 0, 0.5f));
        blocker.rectTransform.Fill();
        d.m_inputBlocker = blocker.gameObject;
        blocker.gameObject.SetActive(false);
        ScreenAnimations.AddFadeSlide(d, panel);
        return d;
    }
}
