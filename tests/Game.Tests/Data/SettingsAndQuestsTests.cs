/*
 * These tests check that the settings and the quest records hold to their rules in memory and
 * after a trip through a CloudSaveFile. The settings tests attach a probe to the static
 * GameDataSettings.AudioTarget and compare what reaches it with what the settings object reports.
 * The quest tests save one player into a document, load that document into a second player and
 * read the records there. A DataWorld has to exist before either kind of object is made, and it is
 * disposed when the test ends.
 */
using TQ.Save;

namespace Game.Tests.Data;

public class SettingsAndQuestsTests
{
    /// <summary>
    /// Stands in for the audio side and logs the calls in order, so a test can check both the last
    /// value pushed and the sequence. Numbers are written in the invariant culture, so 0.2 is
    /// logged as "0.2" even where the decimal sign is a comma.
    /// </summary>
    private sealed class AudioProbe : IAudioSettingsTarget
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The volumes start at -1, outside the 0 to 1 range, so an expected 0 cannot pass when the
        /// setter was never called.
        /// </summary>
        public float Music = -1, Master = -1;
        public bool MusicMuted;
        public void SetMusicVolume(float volume) { Music = volume; Calls.Add("music " + volume.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
        public void SetMusicMuted(bool muted) { MusicMuted = muted; Calls.Add("musicMuted " + muted); }
        public void SetSfxMasterVolume(float volume) { Master = volume; Calls.Add("master " + volume.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
    }

    /// <summary>
    /// Out-of-range values go to the nearer limit: 1.5 becomes 1 and -2 becomes 0. NaN compares
    /// false with everything, so plain comparisons would let it through; it has to come out as full
    /// volume. The same number must be stored and pushed to the audio side.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void Volumes_stay_within_zero_and_one(float given, float stored)
    {
        using var world = new DataWorld(withManagers: false);
        var probe = new AudioProbe();
        GameDataSettings.AudioTarget = probe;
        var settings = new GameDataSettings { MusicVolume = given, SFXVolume = given };
        Assert.Equal(stored, settings.MusicVolume);
        Assert.Equal(stored, settings.SFXVolume);
        Assert.Equal(stored, probe.Music);
        Assert.Equal(stored, probe.Master);
    }

    /// <summary>
    /// Muting pushes 0 as the master volume but leaves the stored volume alone. A new volume set
    /// while muted is therefore remembered, not heard: 0.6 is stored while the probe still reads 0,
    /// and unmuting is what finally pushes 0.6.
    /// </summary>
    [Fact]
    public void Moving_the_effects_slider_while_muted_keeps_the_effects_silent()
    {
        using var world = new DataWorld(withManagers: false);
        var probe = new AudioProbe();
        GameDataSettings.AudioTarget = probe;
        var settings = new GameDataSettings { IsSfxMuted = true };
        Assert.Equal(0f, probe.Master);

        settings.SFXVolume = 0.6f;
        Assert.Equal(0f, probe.Master);
        Assert.True(settings.IsSfxMuted);
        Assert.Equal(0.6f, settings.SFXVolume);

        settings.IsSfxMuted = false;
        Assert.Equal(0.6f, probe.Master);
    }

    [Fact]
    public void Loading_applies_the_stored_settings_to_the_audio_side_in_order()
    {
        using var world = new DataWorld(withManagers: false);
        var stored = new CloudSaveFile();
        var original = new GameDataSettings { MusicVolume = 0.2f, IsMusicMuted = true, SFXVolume = 0.7f, IsSfxMuted = true };
        original.Save(stored);

        // The probe is attached after the first object has been filled and saved, so its log holds
        // just what Load pushes.
        var probe = new AudioProbe();
        GameDataSettings.AudioTarget = probe;
        var loaded = new GameDataSettings();
        loaded.Load(stored);
        // Each volume is applied before its mute flag. That is why the effects go to 0.7 first and
        // then to 0; in the reverse order the stored volume would arrive last and could undo the
        // mute.
        Assert.Equal(new[] { "music 0.2", "musicMuted True", "master 0.7", "master 0" }, probe.Calls);
        Assert.Equal((0.2f, true, 0.7f, true), (loaded.MusicVolume, loaded.IsMusicMuted, loaded.SFXVolume, loaded.IsSfxMuted));
    }

    /// <summary>
    /// Walks one kill quest from Locked to ClaimedReward. Its target is 10, so 9 leaves it active
    /// and 1 more completes it with a progress of 1. The new-quest hint is on while the quest is
    /// active and off once the reward is claimed.
    /// </summary>
    [Fact]
    public void Quest_records_follow_their_life_cycle_and_save_their_progress()
    {
        using var world = DataWorld.WithSpellsAndQuests();
        var player = new GameDataPlayerRanger();
        player.Load(new CloudSaveFile());
        var kill = player.questsData.GetQuest("progressive_quest2")!;
        Assert.IsType<QuestKillData>(kill);
        Assert.Equal(QuestData.EType.Kill, kill.GetQuestType());

        kill.SetQuestActive(); // not yet unlocked: no effect
        Assert.Equal(QuestData.EState.Locked, kill.State);
        kill.UnlockQuest();
        kill.SetQuestActive();
        Assert.True(kill.ShouldIndicateNewQuest());
        kill.IncrementProgress(9);
        Assert.True(kill.IsActive());
        kill.IncrementProgress(1);
        Assert.True(kill.IsCompleted());
        Assert.Equal(1f, kill.GetProgress());
        kill.SetRewardClaimed();
        Assert.True(kill.IsRewardClaimed());
        Assert.False(kill.ShouldIndicateNewQuest());

        var doc = new CloudSaveFile();
        player.Save(doc);
        // The state is saved by its name, not its number, so renaming an EState member would
        // change what existing saves mean.
        Assert.Equal("ClaimedReward", doc.Read("GameDataPlayerRanger.Quest.progressive_quest2.State", ""));
        var back = new GameDataPlayerRanger();
        back.Load(doc);
        Assert.Equal(10, back.questsData.GetQuest("progressive_quest2")!.GetCurrentValue());
        Assert.Equal(QuestData.EState.ClaimedReward, back.questsData.GetQuest("progressive_quest2")!.State);
        // The quest manager must hold the records of the player loaded last, not a copy and not
        // those of the first player.
        Assert.Same(back.questsData, world.Quests.QuestsData);
    }

    [Fact]
    public void The_link_flags_are_kept_with_the_player_so_each_reward_is_paid_once()
    {
        using var world = DataWorld.WithSpellsAndQuests();
        var player = new GameDataPlayerRanger();
        player.questsData.ratedGame = true;
        player.questsData.followedTwitter = true;
        var doc = new CloudSaveFile();
        player.Save(doc);
        var back = new GameDataPlayerRanger();
        back.Load(doc);
        Assert.True(back.questsData.ratedGame && back.questsData.followedTwitter);
        Assert.False(back.questsData.seenMoreGames || back.questsData.likedFacebookPage);
        // Resetting the player clears the flags too, so the rewards can be earned again from a
        // fresh start.
        back.ResetData();
        Assert.False(back.questsData.ratedGame || back.questsData.followedTwitter);
    }

    /// <summary>
    /// Both strings are numbers, and .NET enum parsing accepts numbers that match no member. A
    /// successful parse is therefore not enough: the result must also be checked against the
    /// defined states, falling back to Locked.
    /// </summary>
    [Theory]
    [InlineData("9")]
    [InlineData("-1")]
    public void A_stored_quest_state_outside_the_life_cycle_reads_as_locked(string stored)
    {
        // No quest manager: the record is seen as loaded, before any quest is opened.
        using var world = DataWorld.WithSpellsAndQuests(withManagers: false);
        var doc = new CloudSaveFile("{\"GameDataPlayerRanger.Quest.progressive_quest1.State\":\"" + stored + "\"}");
        var player = new GameDataPlayerRanger();
        player.Load(doc);
        Assert.Equal(QuestData.EState.Locked, player.questsData.GetQuest("progressive_quest1")!.State);
    }
}
