using TQ.UI;

namespace Desktop.Tests.Window;

/// <summary>
/// The settings from the pause dialog in the real window: Escape pauses the battle, "Settings" opens over the
/// pause, another language is chosen from the list with the mouse, and every text of the dialog changes.
/// </summary>
public class SettingsWindowTests
{
    // At 1280×720 (canvas scale 1, top-left origin), from the builders.
    private static readonly (int X0, int Y0, int X1, int Y1) PausePanel = (430, 50, 850, 670);
    private static readonly (int X, int Y) PauseSettingsButton = (640, 451);
    private static readonly (int X0, int Y0, int X1, int Y1) SettingsPanel = (260, 90, 1020, 690);
    private static readonly (int X, int Y) LanguageDropdown = (790, 266);
    // The list opens below the drop-down: item i's centre is 320 + 54 i; "Deutsch" is the third.
    private static readonly (int X, int Y) GermanItem = (790, 428);
    private static readonly (int X0, int Y0, int X1, int Y1) Title = (280, 110, 1000, 170);

    private static float Wood(Shot s, (int X0, int Y0, int X1, int Y1) b) => s.Share(UiTheme.Wood, b.X0 + 12, b.Y0 + 12, b.X1 - 12, b.Y1 - 12);

    [SkippableFact]
    public void Settings_opened_from_the_pause_change_the_language_and_the_dialogs_words()
    {
        GameWindow.RequireDisplay();
        GameWindow.RequireXdotool();
        using var game = new GameWindow();
        game.Start("--size", "1280x720", "--autoplay", "--fights-only", "--days", "1", "--seed", "1");
        game.WaitForWindow();
        game.MoveMouse(1240, 40);
        // The camp's Fight, at the lower right.
        game.WaitForPicture("camp", TimeSpan.FromSeconds(30), s => s.Share(UiTheme.ButtonGreen, 940, 616, 1236, 676) > 0.4f ? null : "no Fight button");
        game.Click(1088, 646);
        game.MoveMouse(1240, 40);
        Thread.Sleep(3000);

        // Held across a frame or two: a press and release inside one frame of a loaded machine is missed.
        GameWindow.Xdotool("keydown", "--window", game.WindowId!, "Escape");
        Thread.Sleep(150);
        GameWindow.Xdotool("keyup", "--window", game.WindowId!, "Escape");
        game.WaitForPicture("pause dialog", TimeSpan.FromSeconds(15), s => Wood(s, PausePanel) > 0.3f ? null : $"pause wood {Wood(s, PausePanel):P0}");
        game.Click(PauseSettingsButton.X, PauseSettingsButton.Y);
        game.MoveMouse(1240, 700);
        var english = game.WaitForPicture("settings", TimeSpan.FromSeconds(15), s => Wood(s, SettingsPanel) > 0.3f ? null : $"settings wood {Wood(s, SettingsPanel):P0}");

        game.Click(LanguageDropdown.X, LanguageDropdown.Y);
        game.Click(GermanItem.X, GermanItem.Y);
        game.MoveMouse(1240, 700);
        Thread.Sleep(800);
        var german = game.TakeScreenshot();
        Assert.True(Wood(german, SettingsPanel) > 0.3f, "the settings closed when the language changed");
        float title = Shot.Difference(english, german, Title.X0, Title.Y0, Title.X1, Title.Y1);
        float tabs = Shot.Difference(english, german, 280, 154, 1000, 200);
        Assert.True(title > 1f && tabs > 1f, $"the words did not change (title {title:0.00}, tabs {tabs:0.00})");

        var prefs = File.ReadAllText(Path.Combine(game.DataDir, Engine.Preferences.FileName));
        Assert.Contains("German (Germany)", prefs);
    }
}
