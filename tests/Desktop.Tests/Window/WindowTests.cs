using System.Globalization;
using System.Numerics;

namespace Desktop.Tests.Window;

/// <summary>
/// The real game in a real window (under xvfb-run in CI): the showcase screenshot and an injected click.
/// Skipped with a message where no display can be had.
/// </summary>
public class WindowTests : IClassFixture<WindowSkipNote>
{
    // The showcase panel's rectangles in reference pixels (1280×720, top-left origin).
    private static readonly (float x, float y, float w, float h) Panel =
        (ShowcasePanel.PanelPosition.X, ShowcasePanel.PanelPosition.Y, ShowcasePanel.PanelSize.X, ShowcasePanel.PanelSize.Y);

    private static (int x0, int y0, int x1, int y1) Scaled(float x, float y, float w, float h, float scale) =>
        ((int)(x * scale), (int)(y * scale), (int)((x + w) * scale), (int)((y + h) * scale));

    private static float CanvasScale(int width, int height) =>
        // Match width or height halfway, as the canvas does.
        MathF.Pow(2, (MathF.Log2(width / 1280f) + MathF.Log2(height / 720f)) * 0.5f);

    private static Shot ScreenshotRun(GameWindow game, int width, int height)
    {
        var path = Path.Combine(game.DataDir, "showcase.png");
        game.Start("--scene", ShowcaseScene.SceneId, "--screenshot", path, "--frames", "45", "--size", string.Create(CultureInfo.InvariantCulture, $"{width}x{height}"));
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)) == 0, $"the screenshot run failed. Output:\n{game.Output}");
        Assert.True(File.Exists(path), $"no screenshot was written. Output:\n{game.Output}");
        var shot = Shot.Load(path);
        Assert.Equal(width, shot.Width);
        Assert.Equal(height, shot.Height);
        return shot;
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Showcase_screenshot_shows_sky_and_ground(int width, int height)
    {
        GameWindow.RequireDisplay();
        using var game = new GameWindow();
        var shot = ScreenshotRun(game, width, height);

        // Not blank: a lit, shaded world has hundreds of colours.
        Assert.True(shot.DistinctColours(0, 0, width, height) > 300, "the screenshot looks blank");
        // Sky at the top right (away from the panel), ground at the bottom middle.
        var sky = shot.Mean(width * 3 / 4, 4, width - 4, height / 10);
        Assert.True(sky.b > sky.r && sky.b > 150, $"no sky at the top: {sky}");
        var ground = shot.Mean(width * 2 / 5, height * 3 / 5, width * 3 / 5, height * 4 / 5);
        Assert.True(ground.b < ground.r || ground.b < ground.g, $"no ground in the middle: {ground}");
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Showcase_panel_shows_text(int width, int height)
    {
        GameWindow.RequireDisplay();
        using var game = new GameWindow();
        var shot = ScreenshotRun(game, width, height);

        // The panel's paragraph: dark wood with light text strokes over it.
        float s = CanvasScale(width, height);
        var (px0, py0, px1, py1) = Scaled(Panel.x + 30, Panel.y + 80, Panel.w - 60, 110, s);
        var wood = shot.Mean(px0, py0, px1, py1);
        Assert.True(Shot.Luma(((int)wood.r, (int)wood.g, (int)wood.b)) < 110, $"no dark panel where the UI should be: {wood}");
        int edges = shot.Edges(px0, py0, px1, py1);
        Assert.True(edges > 400 * s, $"the panel shows no text ({edges} edges)");
    }

    [SkippableFact]
    public void A_click_on_the_panel_button_changes_the_picture()
    {
        GameWindow.RequireDisplay();
        GameWindow.RequireXdotool();
        using var game = new GameWindow();
        game.Start("--scene", ShowcaseScene.SceneId, "--size", "1280x720");
        game.WaitForWindow();

        var centre = ButtonCentre();
        var (bx0, by0, bx1, by1) = ButtonBox();

        game.MoveMouse(1200, 650);
        var away = game.TakeScreenshot();
        game.MoveMouse((int)centre.X, (int)centre.Y);
        var hover = game.TakeScreenshot();
        GameWindow.Xdotool("mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.4");
        var clicked = game.TakeScreenshot();

        float hoverChange = Shot.Difference(away, hover, bx0, by0, bx1, by1);
        float clickChange = Shot.Difference(hover, clicked, bx0, by0, bx1, by1);
        Assert.True(hoverChange > 2f, $"hovering did not light the button up (mean change {hoverChange:0.0})");
        Assert.True(clickChange > 10f, $"clicking did not change the button (mean change {clickChange:0.0})");
    }

    // The button sits at the panel's bottom left; its inner area (clear of the rounded edge) at 1280×720.
    private static (int, int, int, int) ButtonBox()
    {
        var off = ShowcasePanel.ButtonOffset; var size = ShowcasePanel.ButtonSize;
        float left = Panel.x + off.X + 6, top = Panel.y + Panel.h - off.Y - size.Y + 6;
        return Scaled(left, top, size.X - 12, size.Y - 12, 1f);
    }

    private static Vector2 ButtonCentre()
    {
        var off = ShowcasePanel.ButtonOffset; var size = ShowcasePanel.ButtonSize;
        return new(Panel.x + off.X + size.X / 2, Panel.y + Panel.h - off.Y - size.Y / 2);
    }
}
