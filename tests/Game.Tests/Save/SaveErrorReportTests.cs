using Engine;
using TQ.Save;

namespace Game.Tests.Save;

/// <summary>A write the disk refuses is reported once, as an error, in one well-formed sentence.</summary>
[Collection("World")]
public sealed class SaveErrorReportTests
{
    // A folder standing where the file should go: the final rename cannot succeed.
    private static string Blocked(DataWorld world, string fileName)
    {
        var path = Path.Combine(world.DataDir, fileName);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "keep"), "x"); // not empty, so nothing can replace it
        return path;
    }

    [Fact]
    public void A_refused_save_file_says_so_with_one_full_stop()
    {
        using var world = new DataWorld(withManagers: false);
        var path = Blocked(world, "blocked.sav");
        using var log = Log.StartCapture();
        Assert.False(AtomicFile.Write(path, new byte[] { 1, 2, 3 }, "[Test]"));
        var line = Assert.Single(log.Lines, l => l.Level == Log.Level.Error).Message;
        Assert.EndsWith(" The previous file is kept.", line);
        Assert.DoesNotContain("..", line);
    }

    [Fact]
    public void A_refused_preferences_write_is_reported_and_leaves_no_temporary()
    {
        using var world = new DataWorld(withManagers: false);
        var path = Blocked(world, Preferences.FileName);
        Preferences.Reload();
        using var log = Log.StartCapture();
        Preferences.SetInt("Window.Width", 1024);
        var line = Assert.Single(log.Lines, l => l.Level == Log.Level.Error).Message;
        Assert.Contains(path, line);
        Assert.DoesNotContain("..", line);
        Assert.False(File.Exists(path + ".tmp"));
        Preferences.Reload();
    }
}
