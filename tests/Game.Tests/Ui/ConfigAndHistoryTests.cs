/*
 * Checks two readers of outside input. A links file is handed to a DataWorld and looked up through
 * Links, and a GameDataDayHistory is filled, saved to a CloudSaveFile under the tag T and loaded
 * into a second instance. The last step writes saved text by hand, so a change to the saved format
 * has to be made here too.
 */
using TQ.Save;

namespace Game.Tests.Ui;

/// <summary>Outside input the dialogs read: the links file and the saved day history.</summary>
[Collection("World")]
public sealed class ConfigAndHistoryTests
{
    [Theory]
    [InlineData("{ not json", 0)]
    [InlineData("[\"https://example.com\"]", 0)]
    [InlineData("{\"rateGame\": \"file:///etc/passwd\", \"moreGames\": \"https://example.com/games\", \"other\": \"https://x.example.com\", \"twitter\": 5}", 1)]
    public void A_bad_links_file_gives_only_its_valid_links(string file, int valid)
    {
        using var world = new DataWorld(withManagers: false, new Dictionary<string, string> { [Links.FILE] = file });
        Links.Opener = new Never();
        Assert.Equal(valid, Links.All.Count(id => Links.Get(id) != null));
        Assert.False(Links.Open(Links.RATE_GAME));
    }

    private sealed class Never : ILinkOpener { public bool Open(Uri address) => throw new InvalidOperationException("an invalid link reached the opener"); }

    [Fact]
    public void The_history_keeps_thirty_days_and_a_damaged_save_loses_only_its_damaged_entries()
    {
        var h = new GameDataDayHistory();
        // Days 11 to 40 stay in the list, but the totals cover the dropped days too: 40 times 10
        // shots is 400, and every fourth day is lost, which gives 10 losses.
        for (int d = 1; d <= 40; d++) h.Record(d, d % 4 != 0, d, 10, 7, 3);
        Assert.Equal(GameDataDayHistory.MAX_DAYS, h.Days.Count);
        Assert.Equal(11, h.Days[0].Number);
        Assert.Equal(400, h.LifetimeShots);
        Assert.Equal(0.7f, h.Accuracy, 3);
        Assert.Equal((30, 10), (h.DaysWon, h.DaysLost));

        var file = new CloudSaveFile();
        h.Save(file, "T");
        var copy = new GameDataDayHistory();
        copy.Load(file, "T");
        Assert.Equal(h.Days, copy.Days);

        // Entries 5 and 8 are well formed. The others have too few fields, a negative number, or a
        // seventh field.
        file.Write("T.History.Days", "5,1,10,20,15,8;x,y;6,1,-3,1,1,1;7,0,4,8,9,2,extra;8,0,4,8,6,2");
        file.Write("T.History.Shots", -50L);
        copy.Load(file, "T");
        Assert.Equal(new long[] { 5, 8 }, copy.Days.Select(d => d.Number));
        Assert.Equal(0, copy.LifetimeShots);
        Assert.Equal(0f, copy.Accuracy);
    }
}
