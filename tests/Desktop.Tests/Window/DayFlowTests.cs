using TQ.UI;
using System.Text.Json;
using Engine;
using Engine.UI;

namespace Desktop.Tests.Window;

/// <summary>
/// A whole day through the real window: the camp, "Fight" clicked with the mouse, the bot fighting the day,
/// the results, "Back" clicked, the camp again and the day in the saved file.
/// </summary>
public class DayFlowTests
{
    // Where the screens put things at 1280×720 (canvas scale 1, top-left origin), from their builders.
    private static readonly Box CampTitle = new(34, 84, 304, 142);
    private static readonly Box FightButton = new(928, 604, 1248, 688);
    private static readonly Box ResultsPanel = new(330, 110, 950, 670);
    private static readonly Box ResultsTitle = new(360, 132, 920, 204);
    private static readonly Box ReplayButton = new(365, 566, 625, 636);
    private static readonly Box BackButton = new(655, 566, 915, 636);
    private static readonly Color DefeatRed = Color.Hex("#E0584A");

    private readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        public int CentreX => (X0 + X1) / 2;
        public int CentreY => (Y0 + Y1) / 2;
        // Inside the rounded edge, where only the fill and the label are.
        public Box Inner => new(X0 + 8, Y0 + 8, X1 - 8, Y1 - 8);
    }

    private static float Share(Shot s, Color c, Box b) => s.Share(c, b.X0, b.Y0, b.X1, b.Y1);

    /// <summary>Null when the camp is up and ready: its wooden column and the green "Fight", no results.</summary>
    private static string? StartScreen(Shot s)
    {
        float wood = Share(s, UiTheme.Wood, CampTitle), fight = Share(s, UiTheme.ButtonGreen, FightButton.Inner);
        float back = Share(s, UiTheme.Button, BackButton.Inner);
        return wood > 0.4f && fight > 0.4f && back < 0.05f ? null
            : $"camp column wood {wood:P0}, Fight green {fight:P0}, results' Back brown {back:P0}";
    }

    /// <summary>Null when the results are up: the centred wooden panel, a gold or red title, green Replay and brown Back.</summary>
    private static string? Results(Shot s)
    {
        float wood = Share(s, UiTheme.Wood, ResultsPanel.Inner);
        float title = Share(s, UiTheme.Gold, ResultsTitle) + Share(s, DefeatRed, ResultsTitle);
        float replay = Share(s, UiTheme.ButtonGreen, ReplayButton.Inner), back = Share(s, UiTheme.Button, BackButton.Inner);
        return wood > 0.35f && title > 0.03f && replay > 0.4f && back > 0.4f ? null
            : $"results panel wood {wood:P0}, title {title:P1}, Replay green {replay:P0}, Back brown {back:P0}";
    }

    [SkippableFact]
    public void A_day_from_Fight_to_Back_in_the_window()
    {
        GameWindow.RequireDisplay();
        GameWindow.RequireXdotool();
        using var game = new GameWindow();
        game.Start("--size", "1280x720", "--autoplay", "--fights-only", "--days", "1", "--seed", "1");
        game.WaitForWindow();

        // Keep the pointer off every button so no hover tint changes the colours looked for.
        game.MoveMouse(1240, 40);
        game.WaitForPicture("camp", TimeSpan.FromSeconds(30), StartScreen);
        game.Click(FightButton.CentreX, FightButton.CentreY);
        game.MoveMouse(1240, 40);

        // The bot plays the first day (about 40 s of game time); the battle hides the camp at once.
        game.WaitForPicture("battle", TimeSpan.FromSeconds(15), s => StartScreen(s) == null ? "the camp is still up" : null);
        // The gains are counted up first; the buttons come when the counting is done.
        var results = game.WaitForPicture("results", TimeSpan.FromSeconds(120), Results);
        bool won = Share(results, UiTheme.Gold, ResultsTitle) > Share(results, DefeatRed, ResultsTitle);
        // The battlefield behind is dimmed, not blank.
        Assert.True(results.DistinctColours(0, 0, 320, 720) > 50, "nothing of the battlefield shows beside the results");
        Assert.True(results.Edges(ResultsPanel.X0 + 20, 250, ResultsPanel.X1 - 20, 400) > 400, "the results panel shows no lines of text");

        game.Click(BackButton.CentreX, BackButton.CentreY);
        game.MoveMouse(1240, 40);
        game.WaitForPicture("camp after Back", TimeSpan.FromSeconds(30), StartScreen);

        // The day's end was saved: a won day moves on to day 2 with its rewards, a lost one stays on day 1.
        var (day, xp, crystals) = SavedDay(game.DataDir);
        if (won) Assert.Equal((2L, true, BattleRules.HardCurrencyForDay(1)), (day, xp > 0, crystals));
        else Assert.Equal(1L, day);

        // Its one day played, the bot leaves the camp alone: no second day starts.
        Thread.Sleep(2000);
        Assert.Null(StartScreen(game.TakeScreenshot()));
    }

    private static (long day, int xp, int crystals) SavedDay(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, GameDataMain.PLAYER_FILE_NAME + ".dat")));
        var values = doc.RootElement.GetProperty("values");
        const string tag = "GameDataPlayerRanger.";
        return (values.GetProperty(tag + "CurrentDayToSurvive").GetProperty("long").GetInt64(),
            values.GetProperty(tag + "PlayerExperience").GetProperty("int").GetInt32(),
            values.GetProperty(tag + "HardCurrency").GetProperty("int").GetInt32());
    }
}
