/*
 * Runs a quest slot as a small state machine. Show, Open, Close and Hide each check whether they
 * may act, start an animation through Play and set the moving state; Update advances it and calls
 * the matching finish hook, which sets the resting state. Claiming a reward chains these steps:
 * ClaimReward closes the panel, the close hook then hides the slot, and the hide hook asks the
 * overlay to look for new quests.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TQ.UI;

/// <summary>
/// One quest slot of the quests overlay: the quest's picture, its reward and an attention mark; touching it
/// opens a panel with the text and a progress bar, or the claim button once the quest is done. Its seven
/// states follow its four animations (show, hide, open, close), each ending in its hook.
/// </summary>
public sealed class UIQuest : Component
{
    public enum State { Showing = 0, Shown = 1, Hiding = 2, Hidden = 3, Opening = 4, Opened = 5, Closing = 6 }
    public delegate void OnShowCompleted();

    public const float SHOW_SECONDS = 0.25f, HIDE_SECONDS = 0.2f, OPEN_SECONDS = 0.18f, CLOSE_SECONDS = 0.15f;

    internal RectTransform? m_panel, m_content;
    internal Overlay_Quests? m_questsScreen;
    internal GameObject? m_closeQuests, m_softCurrency, m_hardCurrency, m_xp, m_attentionIndicator, m_progress;
    internal Text? m_description, m_rewardValue, m_progressText, m_imageGlyph;
    internal Image? m_image;
    internal Button? m_claimButton, m_button;
    internal Slider? m_progressBar;

    private QuestDef? m_questDef;
    private QuestData? m_questData;
    private OnShowCompleted? m_onShowCompleted;
    /// <summary>
    /// Set by a claim. It blocks a second claim and tells the hide hook to ask for new quests.
    /// </summary>
    private bool m_claimedReward;
    private State m_state = State.Hidden;
    // The one animation running: which, and for how long it has run.
    private State m_animation = State.Hidden;
    /// <summary>
    /// Seconds since the animation began; a negative value means none is running.
    /// </summary>
    private float m_animationTime = -1;

    public State CurrentState => m_state;
    public QuestDef? QuestDef => m_questDef;
    public QuestData? QuestData => m_questData;
    public bool AttentionShown => m_attentionIndicator is { activeSelf: true };
    public bool PanelOpen => m_panel != null && m_panel.gameObject.activeSelf;
    public Button? ClaimButton => m_claimButton;
    public Button? SlotButton => m_button;

    /// <summary>
    /// Returns to Hidden whatever was going on when the slot was disabled. Show accepts no other
    /// state, so a slot cut off in mid-animation could not appear again without this.
    /// </summary>
    protected override void OnEnable()
    {
        m_closeQuests?.SetActive(false);
        m_panel?.gameObject.SetActive(false);
        m_content?.gameObject.SetActive(false);
        m_claimedReward = false;
        m_animationTime = -1;
        m_state = State.Hidden;
    }

    protected override void OnDisable()
    {
        m_questDef = null;
        m_questData = null;
    }

    public void SetQuest(QuestDef def)
    {
        m_questDef = def;
        if (m_description != null) LocalisedText.Of(m_description).SetRaw(def.Description);
        if (m_image != null) m_image.color = QuestColour(def.Image);
        if (m_imageGlyph != null) LocalisedText.Of(m_imageGlyph).SetRaw("?");
        m_softCurrency?.SetActive(false);
        m_hardCurrency?.SetActive(false);
        m_xp?.SetActive(false);
        if (m_rewardValue != null)
        {
            m_rewardValue.gameObject.SetActive(def.RewardAmount > 0);
            if (def.RewardAmount > 0) LocalisedText.Of(m_rewardValue).SetRaw(TQ.LocalisationManager.FormatNumber(def.RewardAmount));
        }
        // A quest without a positive reward shows neither an amount nor an icon.
        if (def.RewardAmount > 0)
        {
            switch (def.RewardType)
            {
                // The global:: prefix names the type, since this class has a property called
                // QuestDef.
                case global::QuestDef.ERewardType.SoftCurrency: m_softCurrency?.SetActive(true); break;
                case global::QuestDef.ERewardType.HardCurrency: m_hardCurrency?.SetActive(true); break;
                case global::QuestDef.ERewardType.XP: m_xp?.SetActive(true); break;
            }
        }
        m_questData = GameDataMain.PlayerData?.questsData.GetQuest(def.ID);
        RefreshProgress();
        m_attentionIndicator?.SetActive(false);
    }

    private void RefreshProgress()
    {
        var q = m_questData;
        // Missing quest data counts as 0 of 0. With 3 of 12 the text reads "3/12" and the bar
        // stands at 0.25; 15 of 12 is held at 1, and a target of 0 gives an empty bar instead of a
        // division by zero.
        int current = q?.GetCurrentValue() ?? 0, target = q?.GetTargetValue() ?? 0;
        if (m_progressText != null) LocalisedText.Of(m_progressText).SetRaw($"{current}/{target}");
        if (m_progressBar != null) m_progressBar.SetValueWithoutNotify(target > 0 ? Math.Clamp(current / (float)target, 0f, 1f) : 0f);
        bool completed = q != null && q.IsCompleted();
        // The claim button and the progress bar take turns: exactly one of the two is switched on.
        m_claimButton?.gameObject.SetActive(completed);
        m_progress?.SetActive(!completed);
    }

    private static Color QuestColour(string image) =>
        image.StartsWith("spell_") ? SpellIcons.ColorOf(image) : image.StartsWith("potion_") ? PotionIcons.ColorOf(image) : Color.Hex("#C89B4A");

    public void Show(OnShowCompleted? callback)
    {
        if (m_state != State.Hidden) return;
        m_onShowCompleted = callback;
        m_content?.gameObject.SetActive(true);
        Play(State.Showing);
        m_state = State.Showing;
    }

    public void OnShowAnimationFinished()
    {
        m_state = State.Shown;
        m_onShowCompleted?.Invoke();
        if (m_questData != null && (m_questData.ShouldIndicateNewQuest() || m_questData.IsCompleted())) m_attentionIndicator?.SetActive(true);
    }

    public void Open()
    {
        // Touches during an animation are ignored, because only a resting slot can open.
        if (m_state != State.Shown) return;
        m_questsScreen?.CloseAllQuests(except: this);
        if (m_questDef != null && m_description != null) LocalisedText.Of(m_description).SetRaw(m_questDef.Description);
        RefreshProgress();
        m_panel?.gameObject.SetActive(true);
        m_closeQuests?.SetActive(true);
        Play(State.Opening);
        // Opening counts as having seen a new quest, so the mark goes. A completed quest keeps its
        // mark, as its reward is still to be claimed.
        if (m_questData == null || !m_questData.IsCompleted()) m_attentionIndicator?.SetActive(false);
        m_questData?.DisableNewQuestIndicator();
        m_state = State.Opening;
    }

    public void OnOpenAnimationFinished() => m_state = State.Opened;

    public void Close()
    {
        // A panel that is still opening cannot be closed; the call is dropped, not queued.
        if (m_state != State.Opened) return;
        m_closeQuests?.SetActive(false);
        Play(State.Closing);
        m_state = State.Closing;
    }

    public void OnCloseAnimationFinished()
    {
        m_panel?.gameObject.SetActive(false);
        m_state = State.Shown;
        // A claimed quest has nothing left to show, so the closing panel leads straight into
        // hiding the slot.
        if (m_questData != null && m_questData.IsRewardClaimed()) Hide();
    }

    public void Hide()
    {
        // Unlike the other starters this accepts any state, but not an inactive object.
        if (!gameObject.activeInHierarchy) return;
        Play(State.Hiding);
        m_state = State.Hiding;
    }

    public void OnHideAnimationFinished()
    {
        m_content?.gameObject.SetActive(false);
        m_panel?.gameObject.SetActive(false);
        m_state = State.Hidden;
        if (m_claimedReward) m_questsScreen?.CheckForNewQuests();
    }

    /// <summary>The slot's button: opens its panel, or closes it when open.</summary>
    public void Toogle()
    {
        if (PanelOpen) Close();
        else Open();
    }

    public void ClaimReward()
    {
        if (m_questDef == null || m_claimedReward || m_questData == null || !m_questData.IsCompleted()) return;
        QuestsManager.Instance?.ClaimQuestReward(m_questDef.ID);
        TopBarHelper.UpdateAnimated();
        m_claimButton?.gameObject.SetActive(false);
        m_claimedReward = true;
        // The reward is claimed before closing, because the close hook checks for that to decide
        // whether to hide the slot.
        Close();
    }

    public bool IsFreeSlot() => m_questData == null || m_questData.IsRewardClaimed();

    private void Play(State animation)
    {
        m_animation = animation;
        m_animationTime = 0;
        // Applies the first frame at once, so the object is not drawn at its old size before the
        // next Update.
        Sample(0);
    }

    private static float Length(State a) => a switch
    {
        State.Showing => SHOW_SECONDS, State.Hiding => HIDE_SECONDS, State.Opening => OPEN_SECONDS, _ => CLOSE_SECONDS,
    };

    private void Sample(float k)
    {
        // Eases out, fast first and then slower: k = 0.5 gives e = 0.75. Showing adds a sine bump,
        // so the scale is 0.97 at that point, about 1.04 at k = 0.7, and settles at 1.
        float e = 1f - (1f - k) * (1f - k);
        switch (m_animation)
        {
            case State.Showing: Scale(m_content, 0.4f + 0.6f * e + MathF.Sin(k * MathF.PI) * 0.12f); break;
            case State.Hiding: Scale(m_content, 1f - e); break;
            case State.Opening: Scale(m_panel, 0.6f + 0.4f * e); break;
            case State.Closing: Scale(m_panel, 1f - 0.4f * e); break;
        }
    }

    private static void Scale(RectTransform? rt, float s)
    {
        if (rt != null) rt.transform.localScale = new Vector3(s, s, 1);
    }

    protected override void Update()
    {
        if (m_animationTime < 0) return;
        // Uses unscaled time, so the animation's pace does not depend on the game's time scale.
        m_animationTime += Time.unscaledDeltaTime;
        float length = Length(m_animation);
        float k = Math.Min(1f, m_animationTime / length);
        Sample(k);
        if (k < 1f) return;
        // Has to be cleared before the hook runs: the close hook may call Hide, which starts a new
        // animation that a later reset would cancel.
        m_animationTime = -1;
        switch (m_animation)
        {
            case State.Showing: OnShowAnimationFinished(); break;
            // Hiding ends at scale 0, so full size is restored before the hook switches the
            // content off.
            case State.Hiding: Scale(m_content, 1f); OnHideAnimationFinished(); break;
            case State.Opening: OnOpenAnimationFinished(); break;
            case State.Closing: Scale(m_panel, 1f); OnCloseAnimationFinished(); break;
        }
    }

    /// <summary>Finishes the running animation at once (tests, and a dialog closing under it).</summary>
    public void FinishAnimation()
    {
        if (m_animationTime < 0) return;
        // Jumps to the end and lets Update run the normal finish, hook included. If that hook
        // starts another animation, as closing after a claim does, the new one keeps running and
        // needs a further call.
        m_animationTime = Length(m_animation);
        Update();
    }
}
