/*
 * Exercises the cloud save, sign-in, leaderboard and achievement calls of GoogleGamesManager
 * against two kinds of service. For timing and conflicts, Late() builds a DataWorld, puts a
 * LateService in as Client and signs in; a test then starts a load or save, which queues answers
 * in Pending, and releases them with AnswerAll or lets time run out with Host.RunFor. The
 * remaining service tests keep the client the world comes with, LocalGamesServices, and check real
 * files in a folder. Client, SignInEnabled, Time.timeScale and CloudDirectoryOverride are static,
 * so a test that changes one of the last three sets it back before it ends.
 */
using System.Text;
using Engine;
using TQ.Social;
using static TQ.Social.GoogleGamesManager;

namespace Game.Tests.Progression;

public class GamesServicesTests
{
    /// <summary>A service that answers only when the test says so, as a slow network would.</summary>
    private sealed class LateService : IGamesServicesClient
    {
        /// <summary>
        /// Answers not yet given, oldest first. An action placed here runs only in AnswerAll, so a
        /// request stays open for as long as a test leaves it here.
        /// </summary>
        public readonly List<Action> Pending = new();
        public SavedGameConflictCallback? Conflict;
        /// <summary>
        /// Null until the manager calls ChooseSavedGame on the resolver, so a test can tell "not
        /// settled" from either choice.
        /// </summary>
        public (ISavedGame game, byte[] content)? Chosen;
        /// <summary>
        /// Content is recorded when the commit is asked for, not when it is answered, so this shows
        /// what reached the service even if the answer is still pending.
        /// </summary>
        public readonly List<byte[]> Commits = new();
        public byte[] Stored = Encoding.UTF8.GetBytes("{\"a\":\"1\"}");

        private sealed class Game : ISavedGame
        {
            public string Name { get; init; } = "";
            public DateTime LastModifiedUtc { get; init; }
        }

        private sealed class Resolver : ISavedGameConflictResolver
        {
            public LateService? Owner;
            public void ChooseSavedGame(ISavedGame chosen, byte[] content) => Owner!.Chosen = (chosen, content);
        }

        public bool IsAuthenticated => true;
        /// <summary>
        /// Answers within the call, unlike the saved game requests, so Late() is signed in as soon
        /// as SignIn returns.
        /// </summary>
        public void Authenticate(bool promptAlways, Action<SignInStatus> done) => done(SignInStatus.Success);
        public void SignOut() { }

        /// <summary>
        /// Keeps the conflict callback for RaiseConflict instead of calling it, and queues a
        /// successful open. A later open replaces the callback, so a conflict goes to the latest
        /// request.
        /// </summary>
        public void OpenSavedGame(string name, SavedGameConflictCallback? onConflict, Action<SavedGameRequestStatus, ISavedGame?> onOpened)
        {
            Conflict = onConflict;
            Pending.Add(() => onOpened(SavedGameRequestStatus.Success, new Game { Name = name }));
        }

        /// <summary>
        /// Stored is looked up when the answer runs, not when the read is asked for. It does not
        /// follow Chosen: settling a conflict leaves the bytes read here unchanged.
        /// </summary>
        public void ReadSavedGame(ISavedGame g, Action<SavedGameRequestStatus, byte[]?> onRead) =>
            Pending.Add(() => onRead(SavedGameRequestStatus.Success, Stored));

        public void CommitSavedGame(ISavedGame g, byte[] content, Action<SavedGameRequestStatus, ISavedGame?> done)
        {
            Commits.Add(content);
            Pending.Add(() => done(SavedGameRequestStatus.Success, g));
        }

        /// <summary>Answers everything asked so far (and what those answers ask in turn).</summary>
        public void AnswerAll()
        {
            // Each action is removed before it runs, because it may queue another one: an answered
            // open asks for a read or a commit, which this same loop then answers. The list is
            // empty on return.
            while (Pending.Count > 0) { var a = Pending[0]; Pending.RemoveAt(0); a(); }
        }

        /// <summary>Raises a conflict between two copies modified at the given times.</summary>
        public void RaiseConflict(string original, DateTime originalTime, string unmerged, DateTime unmergedTime) =>
            Conflict!(new Resolver { Owner = this }, new Game { Name = "o", LastModifiedUtc = originalTime }, Encoding.UTF8.GetBytes(original),
                new Game { Name = "u", LastModifiedUtc = unmergedTime }, Encoding.UTF8.GetBytes(unmerged));

        public void ReportScore(string id, long score) { }
        public void ReportAchievementProgress(string id, double progress) { }
        public void IncrementAchievement(string id, int steps) { }
        public void ShowLeaderboard(string? id) { }
        public void ShowAchievements() { }
    }

    /// <summary>
    /// The order matters: the world comes first, then LateService takes the place of its client,
    /// and only then does SignIn run, so that the sign-in goes to the late service. The caller
    /// disposes the world.
    /// </summary>
    private static (DataWorld world, LateService service) Late()
    {
        var world = new DataWorld();
        var service = new LateService();
        Client = service;
        SignIn();
        return (world, service);
    }

    /// <summary>
    /// The number is how many seconds later the original was modified than the unmerged copy. With
    /// UseLatestData, 1 picks "o" and -1 picks "u"; the two fixed rules ignore the times, which are
    /// equal in their rows.
    /// </summary>
    public static TheoryData<CloudSaveResolution, int, string> ConflictRule => new()
    {
        { CloudSaveResolution.UseOriginalData, 0, "o" },
        { CloudSaveResolution.UseUnmergedData, 0, "u" },
        { CloudSaveResolution.UseLatestData, 1, "o" },
        { CloudSaveResolution.UseLatestData, -1, "u" },
        { CloudSaveResolution.UseLatestData, 0, "u" }, // equal times: the unmerged copy
    };

    [Theory]
    [MemberData(nameof(ConflictRule))]
    public void A_conflict_is_settled_by_the_rule_while_loading_and_while_saving(CloudSaveResolution rule, int originalLater, string chosen)
    {
        var (world, service) = Late();
        using var _ = world;
        var t = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Both paths run against one world, so the second pass needs the load of the first to be
        // over; the last assertion of the loop checks that.
        foreach (var saving in new[] { false, true })
        {
            // Cleared for each pass, otherwise the choice made while loading could pass for the
            // one made while saving.
            service.Chosen = null;
            string? seen = null;
            if (saving) SaveCloudSave("save_ranger.dat", "{}", (o, u) => { seen = o + u; return rule; });
            else LoadCloudSave("save_ranger.dat", _ => { }, (o, u) => { seen = o + u; return rule; });
            // Raised while the open is still unanswered. The rule and the resolver run inside this
            // call, so seen and Chosen can be checked before AnswerAll.
            service.RaiseConflict("A", t.AddSeconds(originalLater), "B", t);
            // "AB" and not "BA" shows that the rule gets the original's text first and the
            // unmerged copy's second.
            Assert.Equal("AB", seen);
            Assert.Equal(chosen, service.Chosen!.Value.game.Name);
            Assert.Equal(chosen == "o" ? "A" : "B", Encoding.UTF8.GetString(service.Chosen.Value.content));
            // Answers the open and then the read or commit it leads to, after which neither busy
            // flag may remain set.
            service.AnswerAll();
            Assert.False(IsLoadingCloudSave || IsSavingCloudSave);
        }
    }

    [Fact]
    public void The_game_data_rule_prefers_the_further_document()
    {
        string Doc(int day, int level, int xp) =>
            $"{{\"GameDataPlayerRanger.CurrentDayToSurvive\":\"{day}\",\"GameDataPlayerRanger.PlayerLevel\":\"{level}\",\"GameDataPlayerRanger.PlayerExperience\":\"{xp}\"}}";
        // The day is compared first: day 5 wins over day 4 although the other document has the
        // higher level and experience. With equal days the level decides, here 3 over 2. A full
        // tie, or text that cannot be read, leaves the choice to the modification time.
        Assert.Equal(CloudSaveResolution.UseOriginalData, GameDataMain.ResolveCloudSaveConflict(Doc(5, 1, 0), Doc(4, 9, 9)));
        Assert.Equal(CloudSaveResolution.UseUnmergedData, GameDataMain.ResolveCloudSaveConflict(Doc(5, 2, 0), Doc(5, 3, 0)));
        Assert.Equal(CloudSaveResolution.UseLatestData, GameDataMain.ResolveCloudSaveConflict(Doc(5, 2, 7), Doc(5, 2, 7)));
        Assert.Equal(CloudSaveResolution.UseLatestData, GameDataMain.ResolveCloudSaveConflict("not json", "{}"));
    }

    [Fact]
    public void A_load_with_no_answer_gives_up_after_fifteen_seconds_of_real_time_and_ignores_the_late_answer()
    {
        var (world, service) = Late();
        using var _ = world;
        var answers = new List<string?>();
        LoadCloudSave("save_ranger.dat", answers.Add, null);
        Time.timeScale = 0f; // paused game time does not stop the wait
        // 14.5 seconds is just inside the limit and the further second takes the total to 15.5,
        // just past it, so the two checks enclose the fifteen seconds.
        world.Host.RunFor(14.5f);
        Assert.Empty(answers);
        world.Host.RunFor(1f);
        Assert.Equal(new string?[] { null }, answers);
        // The open from the timed-out load is still queued. Answering it now must not call the
        // callback again, so the list keeps its single null.
        service.AnswerAll();
        Assert.Single(answers);
        Time.timeScale = 1f;
    }

    [Fact]
    public void A_second_load_while_one_runs_gets_the_same_answer()
    {
        var (world, service) = Late();
        using var _ = world;
        // The "-" marks a callback that was not called, which null could not do, since null is
        // itself a possible answer.
        string? first = "-", second = "-";
        LoadCloudSave("save_ranger.dat", t => first = t, null);
        LoadCloudSave("save_ranger.dat", t => second = t, null);
        service.AnswerAll();
        Assert.Equal(("{\"a\":\"1\"}", "{\"a\":\"1\"}"), (first, second));
    }

    [Fact]
    public void A_save_with_no_answer_times_out_so_the_next_save_goes_through()
    {
        var (world, service) = Late();
        using var _ = world;
        SaveCloudSave("save_ranger.dat", "first", null);
        SaveCloudSave("save_ranger.dat", "dropped", null); // one at a time
        // The first save's open is never answered, so nothing is committed and the busy flag is
        // cleared only by the timeout.
        world.Host.RunFor(15.5f);
        Assert.False(IsSavingCloudSave);
        SaveCloudSave("save_ranger.dat", "second", null);
        // The queue still holds the first save's open ahead of the second's. Both are answered
        // here, yet only "second" is committed, so a save that timed out must not write when its
        // answer arrives late.
        service.AnswerAll();
        Assert.Equal(new[] { "second" }, service.Commits.Select(c => Encoding.UTF8.GetString(c)));
    }

    [Fact]
    public void Signed_out_or_switched_off_the_game_plays_local_only()
    {
        using var world = new DataWorld();
        bool answered = false;
        // Signed out, the callback runs with null before LoadCloudSave returns; a caller always
        // waiting for it is not left hanging.
        LoadCloudSave("save_ranger.dat", t => { answered = true; Assert.Null(t); }, null);
        Assert.True(answered);

        SignInEnabled = false;
        bool? result = null;
        SignIn(true, ok => result = ok);
        Assert.False(result);
        Assert.False(IsLoggedIn);
        SaveCloudSave("save_ranger.dat", "{}", null);
        // With sign-in refused, the save must not even create the cloud folder under the data
        // directory.
        Assert.False(Directory.Exists(Path.Combine(world.DataDir, CLOUD_FOLDER)));
        SignInEnabled = true;
        SignIn(false, ok => result = ok);
        Assert.True(result);
    }

    [Fact]
    public void The_local_cloud_is_a_folder_the_player_can_move_and_its_files_are_untrusted()
    {
        using var world = new DataWorld();
        var elsewhere = Directory.CreateTempSubdirectory("palisade-sync-").FullName;
        try
        {
            // Set before SignIn, so the first save already goes to the chosen folder. The override
            // set later takes precedence over it without a new sign-in, and saving creates its
            // missing subfolder.
            SetCloudDirectory(elsewhere);
            SignIn();
            SaveCloudSave("save_ranger.dat", "{\"k\":\"v\"}", null);
            Assert.True(File.Exists(Path.Combine(elsewhere, "save_ranger.dat")));
            CloudDirectoryOverride = Path.Combine(elsewhere, "override");
            SaveCloudSave("save_ranger.dat", "{\"k\":\"w\"}", null);
            Assert.True(File.Exists(Path.Combine(elsewhere, "override", "save_ranger.dat")));

            // Not text, or a saved game left empty: no data.
            File.WriteAllBytes(Path.Combine(elsewhere, "override", "save_ranger.dat"), new byte[] { 0xff, 0xfe, 0x00 });
            string? got = "-";
            // The local service answers within the call, so got can be checked on the next line
            // without running the host.
            LoadCloudSave("save_ranger.dat", t => got = t, null);
            Assert.Null(got);
            File.WriteAllBytes(Path.Combine(elsewhere, "override", "save_ranger.dat"), Array.Empty<byte>());
            LoadCloudSave("save_ranger.dat", t => got = t, null);
            Assert.Null(got);
            // A name that climbs out of the cloud folder is answered with null, like a save
            // without data.
            LoadCloudSave("../escape", t => got = t, null);
            Assert.Null(got);

            // A copy a sync tool left beside it is a conflict the game's rule settles: the further game wins.
            var dir = Path.Combine(elsewhere, "override");
            File.WriteAllText(Path.Combine(dir, "save_ranger.dat"), "{\"GameDataPlayerRanger.CurrentDayToSurvive\":\"3\"}");
            File.WriteAllText(Path.Combine(dir, "save_ranger.dat" + LocalGamesServices.CONFLICT_SUFFIX), "{\"GameDataPlayerRanger.CurrentDayToSurvive\":\"7\"}");
            // The main file holds day 3 and the copy day 7, so the rule picks the copy. Settling
            // also removes the copy, so the same conflict is not met again on the next load.
            LoadCloudSave("save_ranger.dat", t => got = t, GameDataMain.ResolveCloudSaveConflict);
            Assert.Contains("\"7\"", got);
            Assert.False(File.Exists(Path.Combine(dir, "save_ranger.dat" + LocalGamesServices.CONFLICT_SUFFIX)));
        }
        finally
        {
            // The override and directory go back to null before the folder is deleted, so the
            // manager no longer points at a folder that is gone.
            CloudDirectoryOverride = null;
            SetCloudDirectory(null);
            Directory.Delete(elsewhere, true);
        }
    }

    [Fact]
    public void The_leaderboard_keeps_the_best_days_with_their_dates()
    {
        using var world = new DataWorld();
        var manager = GoogleGamesManager.Instance!;
        // PostLeaderboardScore takes only the score; the board it goes to comes from this field.
        manager.m_leaderboardID = GPGSIds.leaderboard_survived_days;
        PostLeaderboardScore(5); // signed out: nothing
        SignIn();
        foreach (var day in Enumerable.Range(1, 14)) PostLeaderboardScore(day);
        // A repeated score is kept as its own entry. Fifteen scores go in, 1 to 14 and another 14,
        // and the best ten stay: 14 twice, then 13 down to 6.
        PostLeaderboardScore(14);
        var service = (LocalGamesServices)Client;
        var scores = service.GetScores(GPGSIds.leaderboard_survived_days);
        Assert.Equal(LocalGamesServices.LEADERBOARD_SIZE, scores.Count);
        Assert.Equal(new long[] { 14, 14, 13, 12, 11, 10, 9, 8, 7, 6 }, scores.Select(s => s.Value));
        Assert.All(scores, s => Assert.True(s.DateUtc > DateTime.UtcNow.AddMinutes(-5)));

        // Entries are judged one by one: a score that is text and a bare 7 are skipped, while the
        // valid 3 beside them is kept.
        File.WriteAllText(Path.Combine(service.Folder!, LocalGamesServices.LEADERBOARD_FILE), "{\"leaderboard_survived_days\":[{\"score\":\"x\"},7,{\"score\":3}]}");
        Assert.Equal(new long[] { 3 }, service.GetScores(GPGSIds.leaderboard_survived_days).Select(s => s.Value));
        // A file that is not valid JSON counts as an empty board, so the next post writes a new
        // one holding only its own score.
        File.WriteAllText(Path.Combine(service.Folder!, LocalGamesServices.LEADERBOARD_FILE), "[broken");
        PostLeaderboardScore(2);
        Assert.Equal(new long[] { 2 }, service.GetScores(GPGSIds.leaderboard_survived_days).Select(s => s.Value));
    }

    [Fact]
    public void Reveal_and_increment_reach_the_service_without_unlocking()
    {
        using var world = new DataWorld();
        SignIn();
        RevealAchievement(GPGSIds.achievement_mason);
        // Steps add up, 3 + 2 = 5, whereas reported progress is a level that keeps its highest
        // value, so 10 after 40 leaves 40.
        IncrementAchievementProgress(GPGSIds.achievement_sapper, 3);
        IncrementAchievementProgress(GPGSIds.achievement_sapper, 2);
        ReportAchievementProgress(GPGSIds.achievement_monk, 40);
        ReportAchievementProgress(GPGSIds.achievement_monk, 10); // never backwards
        var service = (LocalGamesServices)Client;
        Assert.True(service.GetAchievement(GPGSIds.achievement_mason).Revealed);
        Assert.False(service.GetAchievement(GPGSIds.achievement_mason).IsUnlocked);
        Assert.Equal(5, service.GetAchievement(GPGSIds.achievement_sapper).Steps);
        Assert.Equal(40, service.GetAchievement(GPGSIds.achievement_monk).Progress);
    }
}
