/*
 * Drives the quests overlay and its slots on a booted game: the order of a slot's states, the one
 * open panel, and the claim of a reward counted up in the top bar. The tests finish quests through
 * QuestsManager, open the overlay with Show, and run the host so that the slot animations can end.
 * A slot accepts an operation according to its current state, so the tests wait for a settled
 * state before they act. Quests and player data are static and are set up again by booting a new
 * world for each test.
 */
using Engine;
using TQ.SceneManager;
using static UIQuest;

namespace Game.Tests.Ui;

/// <summary>The quests overlay and its slots: the seven states, their animations, and claiming through the top bar.</summary>
[Collection("World")]
public sealed class QuestViewTests : IDisposable
{
    private readonly DataWorld m_world = new(withManagers: false);
    private HeadlessHost Host => m_world.Host;
    private readonly QuestsManager m_quests;

    public QuestViewTests()
    {
        new BattleFixture(m_world.Host).Boot();
        m_quests = QuestsManager.Instance!;
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Waiting for the dialog is not enough, because its slots have their own showing animation.
    /// The second wait lets the active slots reach Shown, the state from which they can be opened.
    /// </summary>
    private Overlay_Quests Show()
    {
        GameDialog.Open(Overlay_Quests.SCENE_NAME);
        Assert.True(Host.RunUntil(() => Overlay_Quests.Current is { IsShown: true }, 5f));
        var o = Overlay_Quests.Current!;
        Assert.True(Host.RunUntil(() => o.Slots.Where(s => s.gameObject.activeSelf).All(s => s.CurrentState == State.Shown), 5f));
        return o;
    }

    /// <summary>
    /// Kill quests advance by type and the others by their ID. The limit of 1000 ends the loop if
    /// progress is not counted, and the assertion then reports it.
    /// </summary>
    private void Complete(QuestDef def)
    {
        var r = GameDataMain.PlayerData!.questsData.GetQuest(def.ID)!;
        for (int i = 0; i < 1000 && r.IsActive(); i++)
        {
            if (r.GetQuestType() == QuestData.EType.Kill) m_quests.IncrementProgress(QuestData.EType.Kill, 1);
            else m_quests.IncrementProgress(def.ID, 1);
        }
        Assert.True(r.IsCompleted());
    }

    [Fact]
    public void A_slot_goes_through_its_states_and_ignores_operations_out_of_turn()
    {
        var o = Show();
        var slot = o.Slots[0];
        Assert.Equal(State.Shown, slot.CurrentState);
        // (operation, state before, state right after, state after its animation)
        var steps = new (Action Do, State Before, State After, State Settled)[]
        {
            (slot.Close, State.Shown, State.Shown, State.Shown),
            (slot.Open, State.Shown, State.Opening, State.Opened),
            (slot.Open, State.Opened, State.Opened, State.Opened),
            (() => slot.Show(null), State.Opened, State.Opened, State.Opened),
            (slot.Toogle, State.Opened, State.Closing, State.Shown),
            (slot.Toogle, State.Shown, State.Opening, State.Opened),
            (slot.Close, State.Opened, State.Closing, State.Shown),
            (slot.Hide, State.Shown, State.Hiding, State.Hidden),
            (slot.Open, State.Hidden, State.Hidden, State.Hidden),
            (() => slot.Show(null), State.Hidden, State.Showing, State.Shown),
        };
        // The rows run in order on one slot, so the settled state of a row is the starting state
        // of the next. A refused operation has the same state in all three columns. The 0.4
        // seconds have to outlast the longest slot animation.
        foreach (var (act, before, after, settled) in steps)
        {
            Assert.Equal(before, slot.CurrentState);
            act();
            Assert.Equal(after, slot.CurrentState);
            Host.RunFor(0.4f);
            Assert.Equal(settled, slot.CurrentState);
        }
    }

    [Fact]
    public void Opening_one_slot_closes_the_others_panel_and_opening_clears_the_new_mark()
    {
        var player = GameDataMain.PlayerData!;
        // A second open quest: finish and claim the first, which opens the next ones.
        var first = m_quests.GetActiveQuests()[0];
        Complete(first);
        m_quests.ClaimQuestReward(first.ID);
        m_quests.RefreshActiveQuests();
        if (m_quests.GetActiveQuests().Count < 2) return;
        var o = Show();
        var (a, b) = (o.Slots[0], o.Slots[1]);
        // The mark is required if the quest still counts as new, and nothing is asked if it does
        // not.
        Assert.True(a.AttentionShown || !a.QuestData!.ShouldIndicateNewQuest());
        a.Open();
        Host.RunFor(0.4f);
        Assert.False(a.QuestData!.ShouldIndicateNewQuest());
        b.Open();
        Host.RunFor(0.4f);
        // Opening b must have sent a back to Shown with its panel closed, although nothing closed
        // it directly.
        Assert.Equal(State.Shown, a.CurrentState);
        Assert.False(a.PanelOpen);
        Assert.Equal(State.Opened, b.CurrentState);
        _ = player;
    }

    [Fact]
    public void Claiming_pays_through_the_top_bar_hides_the_slot_and_a_completed_quest_keeps_its_mark()
    {
        GameDialog.Open(Overlay_TopBar.SCENE_NAME);
        Assert.True(Host.RunUntil(() => Overlay_TopBar.Instance is { IsShown: true }, 5f));
        TopBarHelper.UpdateInstant();
        var def = m_quests.GetActiveQuests()[0];
        Complete(def);
        // The overlay is shown after the quest is finished, so the slot is filled with a quest
        // that is already completed.
        var o = Show();
        var slot = o.Slots.First(s => s.QuestDef?.ID == def.ID);
        Assert.True(slot.AttentionShown);
        slot.Open();
        Host.RunFor(0.4f);
        Assert.True(slot.AttentionShown); // completed: the mark stays after opening
        Assert.True(slot.ClaimButton!.gameObject.activeSelf);
        var p = GameDataMain.PlayerData!;
        // Level and experience are joined into one number, because experience starts again after a
        // level gained. Level 1 with 90 points gives 1000090 and level 2 with 10 gives 2000010, so
        // a gain still shows as a change.
        var before = (p.softCurrency, p.hardCurrency, p.playerExperience + p.playerLevel * 1_000_000);
        slot.ClaimReward();
        // The second claim comes before any time has passed and must be ignored. The slot is
        // already closing and the quest is marked as claimed.
        slot.ClaimReward();
        Assert.Equal(State.Closing, slot.CurrentState);
        Assert.True(GameDataMain.PlayerData!.questsData.GetQuest(def.ID)!.IsRewardClaimed());
        // Which of the values grows depends on the quest, so the test asks for a change in at
        // least one of them.
        Assert.NotEqual(before, (p.softCurrency, p.hardCurrency, p.playerExperience + p.playerLevel * 1_000_000));
        Assert.True(Host.RunUntil(() => !Overlay_TopBar.Instance!.Counting, 5f));
        Assert.Equal(p.softCurrency, Overlay_TopBar.Instance!.GetSoftCurrencyCount());
        Assert.Equal(p.hardCurrency, Overlay_TopBar.Instance!.GetHardCurrencyCount());
        // The slot hides, then takes the next open quest or goes.
        Assert.True(Host.RunUntil(() => slot.QuestDef?.ID != def.ID || !slot.gameObject.activeSelf, 5f));
        // The overlay has room for SLOTS quests, so just that many open quests are looked for
        // among the visible slots.
        foreach (var open in m_quests.GetActiveQuests().Take(Overlay_Quests.SLOTS))
            Assert.Contains(o.Slots, s => s.gameObject.activeSelf && s.QuestDef?.ID == open.ID);
    }
}
