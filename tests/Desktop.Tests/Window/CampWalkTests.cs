using System.Text.Json;
using Engine;
using TQ.UI;

namespace Desktop.Tests.Window;

/// <summary>
/// The whole game through the real window with the mouse alone: the camp, the weapons shop (buy and equip a
/// bow), the spells shop, the ranger's page (spend a point), Fight, a day played by the bot, the results,
/// Back to the camp, and the saved file after it. Each screen is saved as a picture for the documentation.
/// </summary>
public class CampWalkTests
{
    // Where the camp's screens put things at 1280×720 (canvas scale 1, top-left origin), from their builders.
    private static readonly Box CampTitle = new(34, 84, 304, 142);
    private static readonly Box FightButton = new(928, 604, 1248, 688);
    private static readonly (int x, int y) WeaponsButton = (169, 179), SpellsButton = (169, 246), RangerButton = (169, 446);
    private static readonly Box WeaponsPanel = new(736, 76, 1256, 696);
    private static readonly (int x, int y) NextBow = (1194, 192), BuyBow = (1151, 644), EquipBow = (991, 644), WeaponsBack = (831, 648);
    private static readonly Box SpellsPanel = new(616, 76, 1256, 696);
    private static readonly (int x, int y) SpellsBack = (711, 648);
    private static readonly Box StatsPanel = new(596, 76, 1256, 696);
    private static readonly (int x, int y) AddStrength = (1203, 217), StatsBack = (691, 648);
    private static readonly Box ResultsBack = new(655, 566, 915, 636);
    // The other places, visited for their pictures: the menu button, the panel and its Back.
    private static readonly (string name, (int x, int y) open, Box panel, (int x, int y) back)[] OtherPlaces =
    {
        ("shop-upgrades", (169, 380), new(696, 76, 1256, 696), (791, 648)),
        ("shop-potions", (169, 313), new(696, 76, 1256, 696), (791, 648)),
        ("credits", (169, 646), new(260, 76, 1020, 696), (355, 648)),
    };

    private readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        public int CentreX => (X0 + X1) / 2;
        public int CentreY => (Y0 + Y1) / 2;
        public Box Inner => new(X0 + 10, Y0 + 10, X1 - 10, Y1 - 10);
        /// <summary>The panel's empty middle band, under its title.</summary>
        public Box Band => new(X0 + 12, Y0 + 70, X1 - 12, Y0 + 76);
    }

    private static float Share(Shot s, Color c, Box b) => s.Share(c, b.X0, b.Y0, b.X1, b.Y1);

    private static string? Camp(Shot s)
    {
        float wood = Share(s, UiTheme.Wood, CampTitle), fight = Share(s, UiTheme.ButtonGreen, FightButton.Inner);
        return wood > 0.4f && fight > 0.4f ? null : $"camp column wood {wood:P0}, Fight green {fight:P0}";
    }

    private static Func<Shot, string?> PanelUp(string what, Box panel) => s =>
    {
        // The shop's panel is up and the camp's column has gone.
        float wood = Share(s, UiTheme.Wood, panel.Band), column = Share(s, UiTheme.Wood, CampTitle);
        return wood > 0.6f && column < 0.35f ? null : $"{what} panel wood {wood:P0}, camp column wood {column:P0}";
    };

    [SkippableFact]
    public void Boot_camp_shops_stats_a_day_and_back_with_the_mouse_alone()
    {
        GameWindow.RequireDisplay();
        GameWindow.RequireXdotool();
        var shots = Path.Combine(AppContext.BaseDirectory, "walkthrough");
        Directory.CreateDirectory(shots);
        using var game = new GameWindow();

        // A day played, then the purse, level and points the walk spends, set through the game's own export and
        // import (the bot shops between days, so days alone leave nothing to buy with).
        game.Start("--headless", "--autoplay", "--days", "1", "--seed", "1");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(120)));
        var export = Path.Combine(game.DataDir, "walk-progress.json");
        game.Start("--headless", "--export", export);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        var progress = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(export))!;
        var values = progress["files"]![GameDataMain.PLAYER_FILE_NAME + ".dat"]!["values"]!;
        values["GameDataPlayerRanger.SoftCurrency"] = new System.Text.Json.Nodes.JsonObject { ["int"] = 1000 };
        values["GameDataPlayerRanger.PlayerLevel"] = new System.Text.Json.Nodes.JsonObject { ["int"] = 5 };
        values["GameDataPlayerRanger.AttributePoints"] = new System.Text.Json.Nodes.JsonObject { ["int"] = 3 };
        // Levels already paid, so no level-up dialog stands over the results.
        values["GameDataPlayerRanger.LastLevelRewarded"] = new System.Text.Json.Nodes.JsonObject { ["int"] = 5 };
        File.WriteAllText(export, progress.ToJsonString());
        game.Start("--headless", "--import", export);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        var before = Saved(game.DataDir);
        Assert.True(before.gold >= 445 && before.points >= 1, $"the prepared game has {before.gold} gold and {before.points} points");

        game.Start("--size", "1280x720", "--autoplay", "--fights-only", "--days", "1", "--seed", "1");
        game.WaitForWindow();
        game.MoveMouse(1240, 40);
        Snap(game, shots, "camp", game.WaitForPicture("camp", TimeSpan.FromSeconds(30), Camp));

        // Weapons: the next bow, bought and put in the ranger's hand.
        game.Click(WeaponsButton.x, WeaponsButton.y);
        game.WaitForPicture("weapons shop", TimeSpan.FromSeconds(10), PanelUp("weapons", WeaponsPanel));
        game.Click(NextBow.x, NextBow.y);
        game.Click(BuyBow.x, BuyBow.y);
        game.Click(EquipBow.x, EquipBow.y);
        game.MoveMouse(1240, 40);
        Snap(game, shots, "shop-weapons", game.TakeScreenshot());
        game.Click(WeaponsBack.x, WeaponsBack.y);
        game.MoveMouse(1240, 40);
        game.WaitForPicture("camp after the weapons shop", TimeSpan.FromSeconds(10), Camp);

        // Spells: the book and its slots.
        game.Click(SpellsButton.x, SpellsButton.y);
        Snap(game, shots, "shop-spells", game.WaitForPicture("spells shop", TimeSpan.FromSeconds(10), PanelUp("spells", SpellsPanel)));
        game.Click(SpellsBack.x, SpellsBack.y);
        game.MoveMouse(1240, 40);
        game.WaitForPicture("camp after the spells shop", TimeSpan.FromSeconds(10), Camp);

        // The ranger: one point into strength.
        game.Click(RangerButton.x, RangerButton.y);
        game.WaitForPicture("ranger page", TimeSpan.FromSeconds(10), PanelUp("ranger", StatsPanel));
        game.Click(AddStrength.x, AddStrength.y);
        game.MoveMouse(1240, 40);
        Snap(game, shots, "ranger", game.TakeScreenshot());
        game.Click(StatsBack.x, StatsBack.y);
        game.MoveMouse(1240, 40);
        game.WaitForPicture("camp after the ranger page", TimeSpan.FromSeconds(10), Camp);

        foreach (var (name, open, panel, back) in OtherPlaces)
        {
            game.Click(open.x, open.y);
            game.MoveMouse(1240, 40);
            Snap(game, shots, name, game.WaitForPicture(name, TimeSpan.FromSeconds(10), PanelUp(name, panel)));
            game.Click(back.x, back.y);
            game.MoveMouse(1240, 40);
            game.WaitForPicture("camp after " + name, TimeSpan.FromSeconds(10), Camp);
        }

        // Fight: the bot plays the day; Back from the results returns to the camp.
        game.Click(FightButton.CentreX, FightButton.CentreY);
        game.MoveMouse(1240, 40);
        // From level 3 the potions are chosen first; "To the wall" starts the day.
        Snap(game, shots, "equip-potions", game.WaitForPicture("potion choice", TimeSpan.FromSeconds(20),
            s => Share(s, UiTheme.ButtonGreen, new Box(500, 588, 780, 650).Inner) > 0.4f ? null : "no potion choice"));
        game.Click(640, 618);
        game.MoveMouse(1240, 40);
        game.WaitForPicture("battle", TimeSpan.FromSeconds(15), s => Camp(s) == null ? "the camp is still up" : null);
        Snap(game, shots, "battle", game.TakeScreenshot());
        var results = game.WaitForPicture("results", TimeSpan.FromSeconds(150), s => Share(s, UiTheme.Button, ResultsBack.Inner) > 0.4f ? null : "no results' Back");
        Snap(game, shots, "results", results);
        game.Click(ResultsBack.CentreX, ResultsBack.CentreY);
        game.MoveMouse(1240, 40);
        game.WaitForPicture("camp after the day", TimeSpan.FromSeconds(30), Camp);

        var after = Saved(game.DataDir);
        Assert.Equal("weapon_bow2", after.weapon);
        Assert.Equal(1, after.bow2Level);
        Assert.Equal(before.strength + 1, after.strength);
        Assert.Equal(before.points - 1, after.points);
        Assert.True(after.gold < before.gold, "the bow's price was not taken");
    }

    /// <summary>Once the screen's fade has finished, keeps a picture of it under a name.</summary>
    private static void Snap(GameWindow game, string dir, string name, Shot _)
    {
        Thread.Sleep(600);
        game.TakeScreenshot();
        var newest = new DirectoryInfo(game.DataDir).GetFiles("screenshot-*.png").OrderByDescending(f => f.LastWriteTimeUtc).First();
        File.Copy(newest.FullName, Path.Combine(dir, name + ".png"), overwrite: true);
    }

    private static (string weapon, int bow2Level, int strength, int points, int gold) Saved(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, GameDataMain.PLAYER_FILE_NAME + ".dat")));
        var v = doc.RootElement.GetProperty("values");
        const string tag = "GameDataPlayerRanger.";
        int Int(string key) => v.TryGetProperty(tag + key, out var e) ? e.GetProperty("int").GetInt32() : 0;
        string Str(string key) => v.TryGetProperty(tag + key, out var e) ? e.GetProperty("string").GetString() ?? "" : "";
        return (Str("GameDataInventory.EquippedWeapon"), Int("GameDataInventory.Weapon.weapon_bow2"), Int("AttributeStrength"), Int("AttributePoints"), Int("SoftCurrency"));
    }
}
