/*
 * Drives the menu dialogs and overlays through a game booted on a headless host, where time passes
 * when a test calls Step, RunFor or RunUntil. A typical test opens a scene or ends a day, runs the
 * host until the dialog reports itself shown, calls the dialog's own methods as a player's touch
 * would, and compares the result with the player data. Dialogs, managers and player data are
 * reached through statics, so the class sits in the World collection, whose tests xUnit does not
 * run in parallel with one another. A new world is booted for each test case and disposed after
 * it.
 */
using Engine;
using TQ.SceneManager;

namespace Game.Tests.Ui;

/// <summary>The menu dialogs and overlays on the headless host, from a booted game.</summary>
[Collection("World")]
public sealed class DialogTests : IDisposable
{
    private readonly DataWorld m_world = new(withManagers: false);
    private readonly BattleFixture m_fixture;
    private HeadlessHost Host => m_world.Host;

    public DialogTests()
    {
        // The world's field initializer runs before this body, so the host exists when the fixture
        // boots the game on it.
        m_fixture = new BattleFixture(m_world.Host).Boot();
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// An advert that answers inside Show, before the call returns. Completes is the result handed
    /// to the callback, ReportsTwice repeats that callback, and Shown counts the calls to Show.
    /// </summary>
    private sealed class FakeVideo : IRewardedVideo
    {
        public bool IsReady { get; set; } = true;
        public bool Completes = true, ReportsTwice;
        public int Shown;
        public void Show(Action<bool> done)
        {
            Shown++;
            done(Completes);
            if (ReportsTwice) done(Completes);
        }
    }

    /// <summary>
    /// Returns false if the scene is not fully shown within 5 seconds, so callers assert the
    /// result. The controller is looked up after IsSceneShown has succeeded, because the &amp;&amp;
    /// stops before the lookup while the scene is missing.
    /// </summary>
    private bool Open(string scene)
    {
        GameDialog.Open(scene);
        return Host.RunUntil(() => Manager.IsSceneShown(scene) && Manager.GetSceneByName(scene)!.SceneController!.IsShown, 5f);
    }

    /// <summary>A day ended as won or lost with the given counters, and its results on screen.</summary>
    private Dialog_GameplayResults EndDay(bool won, int kills, int xp, int gold, int crystals, int videoCrystals)
    {
        m_fixture.StartDay().Hold();
        var gm = GameManager.Instance!;
        // The outcome and the counters are written straight into the managers, with no battle
        // fought. This has to come before OnDayEnded, which leads to the results screen that reads
        // them.
        gm.gameState = won ? GameManager.GameState.Succes : GameManager.GameState.Failed;
        var s = GameManager.StatsManager!;
        s.killedEnemies = kills;
        s.earnedExperience = xp;
        s.earnedSoftCurrency = gold;
        s.earnedHardCurrency = crystals;
        s.rewardedVideoHardCurrency = videoCrystals;
        BattleFlow.OnDayEnded();
        Assert.True(Host.RunUntil(() => BattleFlow.ResultsShown, 5f));
        return Dialog_GameplayResults.Current!;
    }

    /// <summary>
    /// The rows pair a won and a lost day with small, zero and very large values, since a count-up
    /// that moves in steps could stop short of a large target or run past it.
    /// </summary>
    [Theory]
    [InlineData(true, 37, 1234, 999, 7)]
    [InlineData(false, 1, 3, 0, 0)]
    [InlineData(true, 123457, 98765, 77777, 3)]
    public void The_count_up_ends_exactly_on_the_days_values_and_then_shows_the_buttons(bool won, int kills, int xp, int gold, int crystals)
    {
        var results = EndDay(won, kills, xp, gold, crystals, 0);
        Assert.False(results.ReplayButton!.gameObject.activeInHierarchy);
        // A day with enough experience opens the level-up dialog over the results before the count
        // is reported as finished. Waiting for either outcome and closing the level-up lets the
        // same test serve rows with and without a level gained.
        Assert.True(Host.RunUntil(() => results.ShowedResults || Manager.IsSceneShown(Dialog_LevelUp.SCENE_NAME), 20f));
        if (Manager.IsSceneShown(Dialog_LevelUp.SCENE_NAME)) Dialog_LevelUp.Current!.Close();
        Assert.True(Host.RunUntil(() => results.ShowedResults, 20f));
        Assert.Equal((kills, xp, gold, crystals), results.Shown);
        Assert.True(results.ReplayButton!.gameObject.activeInHierarchy);
        Assert.Equal(won ? "Next day" : "Replay", results.ReplayButton.GetComponentInChildren<Engine.UI.Text>()!.text);
        // The top bar counted to the player's purse.
        Assert.True(Host.RunUntil(() => !Overlay_TopBar.Instance!.Counting, 5f));
        // The bar is compared with the purse and not with the day's earnings, because the purse
        // also holds what the player had before and what a level reward paid.
        Assert.Equal(GameDataMain.PlayerData!.softCurrency, Overlay_TopBar.Instance!.GetSoftCurrencyCount());
        Assert.Equal(GameDataMain.PlayerData!.hardCurrency, Overlay_TopBar.Instance!.GetHardCurrencyCount());
    }

    [Fact]
    public void Skipping_shows_the_final_values_at_once_and_a_level_gained_opens_the_level_up_once()
    {
        var p = GameDataMain.PlayerData!;
        var results = EndDay(true, 5, 10, 20, 1, 0);
        // The level is gained after the day has ended, by giving exactly the experience the next
        // level needs, so the level-up does not depend on the 10 points the day earned.
        p.AddExperience(p.GetNextLevelExperienceRequired());
        results.SkipStats();
        // The second skip must change nothing: the values stay final and the level-up still opens
        // once.
        results.SkipStats();
        Assert.Equal((5, 10, 20, 1), results.Shown);
        Assert.True(Host.RunUntil(() => Manager.IsSceneShown(Dialog_LevelUp.SCENE_NAME), 5f));
        Assert.Equal(new[] { 2 }, Dialog_LevelUp.Current!.LastPaid.Select(r => r.LevelRequired));
        Dialog_LevelUp.Current.Close();
        Assert.True(Host.RunUntil(() => !Manager.IsSceneShown(Dialog_LevelUp.SCENE_NAME), 5f));
        // Two more seconds of running would reveal a second level-up that was queued and opened
        // late.
        Host.RunFor(2f);
        Assert.False(Manager.IsSceneShown(Dialog_LevelUp.SCENE_NAME));
    }

    /// <summary>
    /// The won day doubles the crystals on offer, 15 to 30, while the lost day offers them as they
    /// are, 15.
    /// </summary>
    [Theory]
    [InlineData(true, 15, 30)]
    [InlineData(false, 15, 15)]
    public void The_video_bonus_is_offered_only_when_an_advert_is_ready_and_is_paid_once(bool won, int dayCrystals, int bonus)
    {
        // The advert starts as not ready, so the button must stay hidden although the day has
        // crystals to offer.
        var video = new FakeVideo { IsReady = false, ReportsTwice = true };
        RewardedVideo.Current = video;
        var results = EndDay(won, 3, 3, 3, 0, dayCrystals);
        results.SkipStats();
        Assert.False(results.VideoButton!.gameObject.activeSelf);
        results.Close();
        Host.RunUntil(() => !results.IsShown, 5f);

        video.IsReady = true;
        // Opening the results again makes the dialog check the advert anew. The day's counters are
        // unchanged, so the offer is still there and the button now appears.
        Assert.True(Open(Dialog_GameplayResults.SCENE_NAME));
        Assert.Equal(bonus, results.BonusOnOffer);
        Assert.True(results.VideoButton!.gameObject.activeSelf);
        var p = GameDataMain.PlayerData!;
        int hard = p.hardCurrency;
        results.ShowRewardedVideo();
        Assert.True(Host.RunUntil(() => Dialog_Reward.Current is { IsShown: true }, 5f));
        // Two ways to be paid twice are tried together: watching is asked for twice, and the
        // advert reports its end twice. The purse must grow by one bonus, and Shown is 1 at the
        // end, so the second request did not start another advert.
        Dialog_Reward.Current!.WatchRewardedVideo();
        Dialog_Reward.Current.WatchRewardedVideo();
        Assert.Equal(hard + bonus, p.hardCurrency);
        Assert.True(Dialog_Reward.Success);
        Dialog_Reward.Current.Close();
        Assert.True(Host.RunUntil(() => results.IsShown && !Dialog_Reward.Current.IsShown, 5f));
        Assert.False(results.VideoButton.gameObject.activeSelf);
        // Once paid, the offer is gone. Calling the button's method directly, although the button
        // is hidden, must neither pay nor show an advert.
        results.ShowRewardedVideo();
        Host.RunFor(1f);
        Assert.Equal(hard + bonus, p.hardCurrency);
        Assert.Equal(1, video.Shown);
    }

    [Fact]
    public void A_video_closed_before_its_end_pays_nothing_and_the_offer_stays()
    {
        // The callback receives false, as for an advert the player closed early. The purse must
        // stay the same and the button must remain, so the player can try again.
        var video = new FakeVideo { Completes = false };
        RewardedVideo.Current = video;
        var results = EndDay(true, 3, 3, 3, 0, 5);
        results.SkipStats();
        int hard = GameDataMain.PlayerData!.hardCurrency;
        results.ShowRewardedVideo();
        Assert.True(Host.RunUntil(() => Dialog_Reward.Current is { IsShown: true }, 5f));
        Dialog_Reward.Current!.WatchRewardedVideo();
        Assert.True(Host.RunUntil(() => results.IsShown, 5f));
        Assert.Equal(hard, GameDataMain.PlayerData!.hardCurrency);
        Assert.True(results.VideoButton!.gameObject.activeSelf);
    }

    [Fact]
    public void Equip_potions_fills_the_first_free_slot_and_a_full_set_only_describes()
    {
        var p = GameDataMain.PlayerData!;
        var inv = p.inventory;
        foreach (var def in inv.potionDefs) inv.AddPotion(def, 2);
        var damage = inv.GetPotionItem("potion_damage")!;
        // Slot 1 is taken before the dialog opens, leaving 0 and 2 free. The next two choices must
        // then land in 0 and 2, which proves that a taken slot is skipped and that the lowest free
        // one is used.
        inv.EquipPotion(damage, 1);
        Assert.True(Open(Dialog_EquipPotions.SCENE_NAME));
        var d = Dialog_EquipPotions.Current!;
        Assert.Equal(inv.potionDefs.Count, d.Entries.Count);
        var entry = d.Entries.First(e => e.InventoryItem == damage);
        Assert.Same(d.Slots[1], entry.Slot);
        Assert.True(entry.Selected);

        // The list is fixed here with ToList because the filter reads Slot, which the toggles
        // below change. A lazy query would give other entries at the same index after the first
        // toggle.
        var others = d.Entries.Where(e => e.Slot == null).ToList();
        others[0].ToggleEquip();
        Assert.Same(d.Slots[0], others[0].Slot);
        Assert.Same(others[0].InventoryItem, inv.GetEquippedPotion(0));
        others[1].ToggleEquip();
        Assert.Same(d.Slots[2], others[1].Slot);
        // All three full: the fourth only shows its words.
        others[2].ToggleEquip();
        Assert.Null(others[2].Slot);
        Assert.Equal(TQ.LocalisationManager.GetLocalisedString(others[2].InventoryItem.ItemDef!.NameTerm), d.ShownTitle);
        // Touching an equipped one takes it out.
        entry.ToggleEquip();
        Assert.Null(entry.Slot);
        Assert.False(entry.Selected);
        Assert.False(d.Slots[1].Populated);
        Assert.Null(inv.GetEquippedPotion(1));
        // The entry that was refused while the set was full now takes slot 1, the one just freed.
        others[2].ToggleEquip();
        Assert.Same(d.Slots[1], others[2].Slot);

        // Shown again, the entries are made anew from the inventory.
        d.Close();
        Assert.True(Host.RunUntil(() => !d.IsShown, 5f));
        Assert.Empty(d.Entries);
        Assert.True(Open(Dialog_EquipPotions.SCENE_NAME));
        // The new entry is found by its inventory item, because the old entry objects do not
        // survive the closing of the dialog.
        Assert.Same(d.Slots[1], d.Entries.First(e => e.InventoryItem == others[2].InventoryItem).Slot);
    }

    [Fact]
    public void From_level_3_the_day_starts_after_the_potion_choice()
    {
        GameDataMain.PlayerData!.playerLevel = 3;
        UIScreen_MainMenu.Current!.StartGame();
        Assert.True(Host.RunUntil(() => Manager.IsSceneShown(Dialog_EquipPotions.SCENE_NAME), 10f));
        // Half a second more shows that the day waits for the dialog to close and is not merely
        // slow to start.
        Host.RunFor(0.5f);
        Assert.False(GameManager.IsGameRunning);
        Dialog_EquipPotions.Current!.Close();
        Assert.True(Host.RunUntil(() => GameManager.IsGameRunning, 5f));
    }

    [Fact]
    public void Notifications_show_one_at_a_time_in_the_order_they_were_posted()
    {
        var closed = new List<string>();
        Overlay_Notification.Post("a", "first", "");
        Overlay_Notification.Post("b", "second", "", () => closed.Add("b"));
        Overlay_Notification.Post("c", "third", "spell_burn", () => closed.Add("c"));
        // The condition below also works as a sampler: while the host runs, it records the highest
        // number of notifications seen at once. A notification that is set as Showing but not yet
        // among the open dialogs counts as one. The run ends when three are in the history and
        // none is showing, so the closing callbacks can be compared afterwards.
        int most = 0;
        Assert.True(Host.RunUntil(() =>
        {
            int showing = GameDialog.OpenDialogs.Count(d => d is Overlay_Notification);
            most = Math.Max(most, showing + (Overlay_Notification.Current?.Showing != null && showing == 0 ? 1 : 0));
            return Overlay_Notification.History.Count == 3 && Overlay_Notification.Current!.Showing == null;
        }, 20f));
        Assert.Equal(1, most);
        Assert.Equal(new[] { "first", "second", "third" }, Overlay_Notification.History.Select(e => e.Description));
        // The first notification was posted without a callback, so b and c are the two expected
        // here.
        Assert.Equal(new[] { "b", "c" }, closed);
    }

    [Fact]
    public void A_notification_while_muted_plays_no_sound_and_the_mute_ends_with_it()
    {
        // The mute is set before the post, covers that one notification and is cleared when it
        // closes, so the test has no call to end it.
        Overlay_Notification.MuteSoundEffect();
        Overlay_Notification.Post("a", "quiet", "");
        Assert.True(Host.RunUntil(() => Overlay_Notification.Current?.Showing != null, 5f));
        Assert.False(Overlay_Notification.Current!.PlayedSound);
        Assert.True(Host.RunUntil(() => Overlay_Notification.Current!.Showing == null, 5f));
        Assert.False(Overlay_Notification.IsMuted);
    }

    [Fact]
    public void A_completed_quest_and_an_unlocked_achievement_queue_behind_each_other()
    {
        var quests = QuestsManager.Instance!;
        var first = quests.GetActiveQuests()[0];
        GameDialog.WhenLoaded(Overlay_Notification.SCENE_NAME);
        Assert.True(Host.RunUntil(() => Manager.IsSceneLoaded(Overlay_Notification.SCENE_NAME), 5f));
        // This notification is posted before the quest is finished, so the quest's own message has
        // to wait behind it and comes second in the history.
        Overlay_Notification.Post("x", "before", "");
        var record = GameDataMain.PlayerData!.questsData.GetQuest(first.ID)!;
        // The limit of 100 stops the loop if progress is not counted. The assertion after it then
        // fails, where an open loop would hang.
        for (int i = 0; i < 100 && record.IsActive(); i++) quests.IncrementProgress(first.ID, 1);
        Assert.True(record.IsCompleted());
        Assert.True(Host.RunUntil(() => Overlay_Notification.History.Count == 2, 10f));
        Assert.Equal(new[] { "before", first.Description }, Overlay_Notification.History.Select(e => e.Description));
        Assert.True(Host.RunUntil(() => !quests.IsShowingNotification, 5f));
    }

    [Fact]
    public void The_top_bar_counts_down_a_purchase_in_its_time_and_opens_the_settings_once()
    {
        Assert.True(Open(Overlay_TopBar.SCENE_NAME));
        var bar = Overlay_TopBar.Instance!;
        // Passing true sets the bar to 500 at once, and passing false starts a count to 400. After
        // 0.5 seconds the value must lie between 410 and 490, and after 1.1 seconds it must be
        // exactly 400.
        bar.UpdateCurrency(500, 0, true);
        bar.UpdateCurrency(400, 0, false);
        Host.RunFor(0.5f);
        Assert.InRange(bar.GetSoftCurrencyCount(), 410, 490);
        Host.RunFor(0.6f);
        Assert.Equal(400, bar.GetSoftCurrencyCount());

        // Both calls come before the host runs again, so the second arrives while the first
        // opening is still pending.
        bar.OpenSettings();
        bar.OpenSettings();
        Assert.True(Host.RunUntil(() => Dialog_Settings.Current is { IsShown: true }, 5f));
        Assert.Equal(1, Manager.Instance!.ShownScenes.Count(sc => sc.gameObject.name == Dialog_Settings.SCENE_NAME));
    }

    [Fact]
    public void Two_levels_at_once_fill_the_bar_then_show_the_new_level()
    {
        Assert.True(Open(Overlay_TopBar.SCENE_NAME));
        var bar = Overlay_TopBar.Instance!;
        var p = GameDataMain.PlayerData!;
        // The bar starts level with the player. The two calls then take the player from level 1 to
        // 3 with 5 points left over. The display stays at 1 while the bar fills for about a
        // second, changes to 3, and then fills to 5 divided by the need of the new level.
        bar.UpdateExperience(true);
        p.AddExperience(p.GetNextLevelExperienceRequired());
        p.AddExperience(p.GetNextLevelExperienceRequired() + 5);
        bar.UpdateExperience(false);
        Assert.Equal(1, bar.DisplayedLevel);
        Host.RunFor(1.05f);
        Assert.Equal(3, bar.DisplayedLevel);
        Host.RunFor(1.05f);
        Assert.Equal(5f / p.GetNextLevelExperienceRequired(), bar.DisplayedExperienceBar, 3);
    }

    [Fact]
    public void The_back_key_closes_only_the_top_dialog_once_per_press()
    {
        Assert.True(Open(Dialog_Statistics.SCENE_NAME));
        Assert.True(Open(Dialog_Settings.SCENE_NAME));
        // The key is down for a single step. The half second after its release would show the
        // lower dialog closing too if one press were handled twice.
        Input.SetKey(Input.BackKey, true);
        Host.Step();
        Input.SetKey(Input.BackKey, false);
        Host.RunFor(0.5f);
        Assert.False(Dialog_Settings.Current!.IsShown);
        Assert.True(Dialog_Statistics.Current!.IsShown);
    }
}

