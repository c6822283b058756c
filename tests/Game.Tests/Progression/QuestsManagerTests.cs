/*
 * Checks how quests open, count, complete, pay out and are announced, using the shipped quest
 * definitions rather than made-up ones. Game() builds a DataWorld and, where a test needs a
 * certain past, edits a saved document and loads it into the player. Tests then drive
 * QuestsManager through IncrementProgress, ClaimQuestReward and RefreshActiveQuests, and read the
 * outcome from the player's quest records and the list of active quests. The two stay linked: the
 * manager shows at most m_maxActiveQuests quests, while more records than that may be in the
 * Active state. Expected numbers such as targets and rewards therefore depend on the game's data.
 */
using TQ.Save;
using static QuestData;

namespace Game.Tests.Progression;

public class QuestsManagerTests
{
    private const string Tag = GameDataPlayerRanger.SAVE_TAG;

    /// <summary>The shipped game, loaded from a save built by <paramref name="arrange"/> (empty: a new game).</summary>
    private static (DataWorld world, QuestsManager quests, GameDataPlayer player) Game(Action<CloudSaveFile>? arrange = null, int version = GameDataMain.GAMEDATA_VERSION)
    {
        var world = new DataWorld();
        var main = world.CreateGameDataMain();
        main.LoadGameData(null);
        var player = GameDataMain.PlayerData!;
        if (arrange != null)
        {
            var doc = new CloudSaveFile();
            // A new player is saved first so that the document is complete, and arrange only
            // overwrites the keys its test is about.
            player.Save(doc);
            arrange(doc);
            // Reset so that what the player holds afterwards comes from the document. The version
            // is set before Load, as fitting an older player's quests is part of loading.
            player.ResetData();
            GameDataMain.gameDataVersion = version;
            player.Load(doc);
        }
        return (world, world.Quests, player);
    }

    private static string Q(int n) => "progressive_quest" + n;
    /// <summary>
    /// Gives the numbers of the shown quests in list order, for example "2,3,4", so that one
    /// comparison covers both content and order.
    /// </summary>
    private static string Open(QuestsManager q) => string.Join(",", q.GetActiveQuests().Select(d => d.ID.Replace("progressive_quest", "")));
    private static QuestData Record(GameDataPlayer p, int n) => p.questsData.GetQuest(Q(n))!;

    /// <summary>
    /// Brings one open quest to completion and claims it. A kill event is not tied to a quest, so
    /// finishing a kill quest also advances the other open ones; other types are addressed by ID.
    /// The limit of 1000 turns a quest that never completes into a failed assertion instead of an
    /// endless loop.
    /// </summary>
    private static void Finish(QuestsManager q, GameDataPlayer p, int n)
    {
        var r = Record(p, n);
        for (int i = 0; i < 1000 && r.IsActive(); i++)
        {
            if (r.GetQuestType() == EType.Kill) q.IncrementProgress(EType.Kill, 1);
            else q.IncrementProgress(Q(n), 1);
        }
        Assert.Equal(EState.Completed, r.State);
        q.ClaimQuestReward(Q(n));
    }

    [Fact]
    public void The_twenty_five_quests_load_in_progression_order_and_only_the_first_opens_for_a_new_player()
    {
        var (world, q, p) = Game();
        using var _ = world;
        Assert.Equal(Enumerable.Range(1, 25).Select(Q), q.ProgressiveQuests.Select(d => d.ID));
        // Quest numbers start at 1 and the list at 0, hence n - 1.
        foreach (var n in new[] { 2, 4, 5, 8, 9, 11, 13, 16 }) Assert.IsType<QuestKillDef>(q.ProgressiveQuests[n - 1]);
        Assert.Equal("1", Open(q));
        Assert.True(Record(p, 1).ShouldIndicateNewQuest());
    }

    [Fact]
    public void Claiming_opens_the_next_quests_by_level_and_prerequisite_never_past_the_cap()
    {
        var (world, q, p) = Game();
        using var _ = world;
        var seen = new List<string> { Open(q) };
        // Play the chain through, levelling as the game would, and watch the open list.
        for (int step = 0; step < 40 && q.HasActiveQuests(); step++)
        {
            var next = q.GetActiveQuests()[0];
            int n = int.Parse(next.ID.Replace("progressive_quest", ""));
            // Quests the state already fulfils close on their own; keep the player below them.
            Finish(q, p, n);
            // When nothing is open, a level requirement may be what holds the next quest back, so
            // the level rises until one opens. Setting playerLevel opens nothing by itself; the
            // refresh does.
            while (p.playerLevel < 12 && q.GetActiveQuests().Count == 0) { p.playerLevel++; q.RefreshActiveQuests(); }
            Assert.InRange(q.GetActiveQuests().Count, 0, q.m_maxActiveQuests);
            seen.Add(Open(q));
            // Also levels up while there is room in the list. It comes after seen.Add, so seen[1]
            // still shows the list at level 1, right after the first claim.
            if (q.GetActiveQuests().Count < q.m_maxActiveQuests && p.playerLevel < 12) { p.playerLevel++; q.RefreshActiveQuests(); seen.Add(Open(q)); }
        }
        Assert.All(p.questsData.ProgressiveQuests.Values, r => Assert.Equal(EState.ClaimedReward, r.State));
        Assert.Equal("1", seen[0]);
        Assert.Equal("2", seen[1]); // quest 3 waits for level 2
    }

    [Fact]
    public void Quests_open_past_the_cap_at_load_take_free_places_and_the_cap_stays_exact()
    {
        // Five quests saved as open (from a game whose cap was larger): three are shown, two wait.
        var (world, q, p) = Game(doc =>
        {
            // The states are written straight into the save, which gets round the cap that opening
            // through the manager would keep.
            foreach (var n in new[] { 1, 2, 3, 4, 5 }) doc.Write($"{Tag}.Quest.{Q(n)}.State", EState.Active);
        });
        using var _ = world;
        p.playerLevel = 5;
        Assert.Equal("1,2,3", Open(q));

        // A refresh with a full list opens nothing more.
        q.RefreshActiveQuests();
        Assert.Equal("1,2,3", Open(q));

        // A claim makes room for quest 4, still active and counting, not a new one.
        Finish(q, p, 1);
        Assert.Equal("2,3,4", Open(q));
        // Quests 1 and 3 are not kill quests, so finishing them adds no kills. This single kill is
        // thus the first for quest 4, and its count of 1 shows that it began to count once shown.
        q.IncrementProgress(EType.Kill, 1);
        Assert.Equal(1, Record(p, 4).GetCurrentValue());
        Finish(q, p, 3);
        Assert.Equal("2,4,5", Open(q));
        Assert.Equal(3, q.GetActiveQuests().Count);
    }

    [Theory]
    [InlineData(2, "kill", 10)]
    [InlineData(6, "count", 5)]
    [InlineData(7, "task", 1)]
    public void Each_kind_of_quest_completes_at_its_target_and_counts_no_further(int n, string kind, int target)
    {
        var (world, q, p) = Game(doc => doc.Write($"{Tag}.Quest.{Q(n)}.State", EState.Active));
        using var _ = world;
        var r = Record(p, n);
        void Step() { if (kind == "kill") q.IncrementProgress(EType.Kill, 1); else q.IncrementProgress(Q(n), 1); }
        // Stops one short of the target: for quest 2, nine kills leave it active, the tenth
        // completes it and an eleventh changes nothing.
        for (int i = 1; i < target; i++) Step();
        Assert.Equal(EState.Active, r.State);
        Step();
        Assert.Equal(EState.Completed, r.State);
        Step();
        // A task has no counter: its current value stays 0 even when completed, against a target
        // of 1.
        Assert.Equal(kind == "task" ? 0 : target, r.GetCurrentValue());
        Assert.Equal(kind == "task" ? 1 : target, r.GetTargetValue());
        // Events for another quest or kind leave it alone.
        q.IncrementProgress(EType.Count, 1);
        Assert.Equal(EState.Completed, r.State);
    }

    [Fact]
    public void Claiming_pays_once_and_reports_the_currency_to_the_achievements()
    {
        // Loaded as completed but unclaimed, so the first claim pays 60 and the second finds the
        // reward taken and adds nothing.
        var (world, q, p) = Game(doc => doc.Write($"{Tag}.Quest.{Q(3)}.State", EState.Completed));
        using var _ = world;
        q.ClaimQuestReward(Q(3));
        q.ClaimQuestReward(Q(3));
        Assert.Equal(60, p.softCurrency);
        Assert.Equal(60, world.Achievements.collectedGold);
        Assert.Equal(EState.ClaimedReward, Record(p, 3).State);

        // Experience: quest 1 pays 30 of the 44 needed for level 2.
        Finish(q, p, 1);
        Assert.Equal((1, 30), (p.playerLevel, p.playerExperience));
    }

    [Fact]
    public void Completions_at_once_are_announced_first_then_last_in_first_out()
    {
        var (world, q, p) = Game(doc =>
        {
            foreach (var n in new[] { 2, 4, 5 }) doc.Write($"{Tag}.Quest.{Q(n)}.State", EState.Active);
            doc.Write($"{Tag}.Quest.{Q(1)}.State", EState.ClaimedReward);
            // Each of the three quests is one kill short of its target, 9 of 10 for quest 2, so
            // the single kill below completes them together.
            doc.Write($"{Tag}.Quest.{Q(2)}.CurrentKills", 9);
            doc.Write($"{Tag}.Quest.{Q(4)}.CurrentKills", 24);
            doc.Write($"{Tag}.Quest.{Q(5)}.CurrentKills", 39);
        });
        using var _ = world;
        var shown = new List<string>();
        q.NotificationShown += r => shown.Add(r.QuestDef.ID);
        q.IncrementProgress(EType.Kill, 1);
        Assert.Equal(new[] { Q(2) }, shown);
        Assert.Equal(("Quest completed!", Record(p, 2).QuestDef.Description), (q.NotificationTitle, q.NotificationText));
        // Closing a notification brings up the next waiting one. Quest 2 is shown at once while 4
        // and then 5 wait, so the closes show 5, then 4, and the third ends the display.
        q.OnNotificationClosed();
        q.OnNotificationClosed();
        q.OnNotificationClosed();
        Assert.Equal(new[] { Q(2), Q(5), Q(4) }, shown);
        Assert.False(q.IsShowingNotification);
    }

    [Fact]
    public void A_quest_the_player_is_already_past_closes_without_reward_when_it_would_open()
    {
        var (world, q, p) = Game(doc =>
        {
            doc.Write($"{Tag}.Quest.{Q(1)}.State", EState.ClaimedReward);
            doc.Write($"{Tag}.Quest.{Q(3)}.State", EState.Completed);
            doc.Write($"{Tag}.PlayerLevel", 4);
        });
        using var _ = world;
        int shown = 0;
        q.NotificationShown += _ => shown++;
        // Claiming quest 3 frees a place and lets later quests open. Quest 7 is closed at that
        // moment, and the total stays at quest 3's 60 gold with no notification.
        q.ClaimQuestReward(Q(3));
        Assert.Equal(EState.Active, Record(p, 6).State);
        Assert.Equal(EState.ClaimedReward, Record(p, 7).State); // level 4 is past buying a first potion
        Assert.Equal((60, 0), (p.softCurrency, shown));
    }

    /// <summary>
    /// In each row, closed lists the quests whose reward counts as claimed after the load,
    /// including those claimed beforehand, and open lists the shown ones. The rows run with version
    /// 3.
    /// </summary>
    [Theory]
    // Level 1, day 1: quest 1 is looked at, quest 2 stops the walk.
    [InlineData(1, 1, 1, false, "", "1", 0)]
    // Level 3, day 5: the early quests close, quest 3 pays its gold, quest 1 pays nothing past level 1; quest 9 stops the walk.
    [InlineData(3, 5, 0, false, "1,2,3,4,5,7", "6,8", 60)]
    // Quest 4 already claimed: quest 5 at level 2 has no reward to weigh and stays to be done.
    [InlineData(2, 3, 1, true, "1,2,4", "3,5", 0)]
    public void Players_from_before_quests_are_fitted_at_load(int level, long day, int points, bool q4Claimed, string closed, string open, int gold)
    {
        var (world, q, p) = Game(doc =>
        {
            doc.Write($"{Tag}.PlayerLevel", level);
            doc.Write($"{Tag}.CurrentDayToSurvive", day);
            doc.Write($"{Tag}.AttributePoints", points);
            // All quests start locked, as for a player who has never had any, so what is open or
            // closed afterwards comes from the fitting.
            for (int n = 1; n <= 25; n++) doc.Write($"{Tag}.Quest.{Q(n)}.State", EState.Locked);
            if (q4Claimed) foreach (var n in new[] { 1, 2, 4 }) doc.Write($"{Tag}.Quest.{Q(n)}.State", EState.ClaimedReward);
        }, version: 3);
        using var _ = world;
        // "progressive_quest" has 17 characters, so the slice leaves just the number.
        var claimed = q.ProgressiveQuests.Where(d => Record(p, int.Parse(d.ID[17..])).IsRewardClaimed()).Select(d => d.ID[17..]);
        Assert.Equal(closed, string.Join(",", claimed));
        Assert.Equal(open, Open(q));
        Assert.Equal(gold, p.softCurrency);
    }

    [Fact]
    public void An_adopted_save_never_closes_a_quest_the_player_is_working_on()
    {
        var (world, q, p) = Game(doc =>
        {
            doc.Write($"{Tag}.PlayerLevel", 7);
            doc.Write($"{Tag}.CurrentDayToSurvive", 20);
            foreach (var n in new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }) doc.Write($"{Tag}.Quest.{Q(n)}.State", EState.ClaimedReward);
            doc.Write($"{Tag}.Quest.{Q(10)}.State", EState.Active);
        });
        using var _ = world;
        Assert.Equal("10,11", Open(q));
        // Called directly, since this save has the current version. Quests 10 and 11 are already
        // open and must stay so, while 12 and 13, not yet open, are closed without paying
        // experience.
        q.MigrateExistingUser();
        Assert.Equal((EState.Active, EState.Active), (Record(p, 10).State, Record(p, 11).State));
        Assert.Equal((EState.ClaimedReward, EState.ClaimedReward), (Record(p, 12).State, Record(p, 13).State));
        Assert.Equal(0, p.playerExperience);
    }
}
