namespace Desktop.Tests.Window;

/// <summary>
/// The renderer puts small meshes together on the CPU and leaves out their back faces itself; the picture
/// must be the one instancing every mesh gives. The battle benchmark writes the same frame both ways.
/// </summary>
public class CrowdRenderTests : IClassFixture<WindowSkipNote>
{
    [SkippableFact]
    public void A_battle_crowd_merged_looks_the_same_as_instanced()
    {
        GameWindow.RequireDisplay();
        using var game = new GameWindow();
        var path = Path.Combine(game.DataDir, "crowd.png");
        game.Start("--bench-battle", "--enemies", "80", "--frames", "50", "--screenshot", path);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)) == 0, $"the battle benchmark failed. Output:\n{game.Output}");
        var merged = Shot.Load(path);
        var instanced = Shot.Load(Path.Combine(game.DataDir, "crowd-plain.png"));

        Assert.True(merged.DistinctColours(0, 0, merged.Width, merged.Height) > 300, "the battle picture looks blank");
        int differing = 0;
        for (int y = 0; y < merged.Height; y++)
            for (int x = 0; x < merged.Width; x++)
            {
                var a = merged.Pixel(x, y); var b = instanced.Pixel(x, y);
                if (Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b))) > 24) differing++;
            }
        // Edge pixels of touching faces may round the other way; a missing or inside-out part would be thousands.
        Assert.True(differing < merged.Width * merged.Height / 2000, $"{differing} pixels differ between the merged and the instanced picture");
    }
}
