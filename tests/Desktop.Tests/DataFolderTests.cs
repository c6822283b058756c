/*
 * Starts the built game as a child process and judges it by its exit code, its output and the
 * files it leaves. Run waits for a game to finish, while StartGame alone gives a process that the
 * test must end itself. The cases cover folders that cannot be used and a folder already held by a
 * running game, which LockHeld detects through the lock file.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The data folder is checked and claimed before anything is played, by running the game itself.</summary>
public class DataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder and Dispose
    /// removes it.
    /// </summary>
    private readonly string m_root = Directory.CreateTempSubdirectory("palisade-folder-").FullName;

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so a folder that
        // cannot be deleted is left behind.
        try { Directory.Delete(m_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static Process StartGame(params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable; otherwise "dotnet"
        // is looked up on the path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Palisade.dll"));
        // ArgumentList passes each entry as one argument, so the empty folder path arrives as an
        // empty argument instead of vanishing.
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
    }

    private static (int Code, string Output) Run(params string[] args)
    {
        using var p = StartGame(args);
        // Both streams are read while the game runs; a child blocks once a pipe nobody reads is
        // full, and the wait below would then time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the game did not finish"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Theory]
    [InlineData("", "the data folder path is empty")]
    [InlineData("FILE", "is not a folder")]
    [InlineData("FILE/below", "cannot be created")]
    public void An_unusable_data_folder_stops_the_game_before_play_with_exit_2(string dataDir, string message)
    {
        // A plain file gives two of the cases: "FILE" itself is no folder, and "FILE/below" asks
        // for a folder inside a file.
        File.WriteAllText(Path.Combine(m_root, "FILE"), "not a folder");
        var dir = dataDir.Length == 0 ? "" : Path.Combine(m_root, dataDir);
        foreach (var mode in new[] { new[] { "--headless", "--frames", "2" }, new[] { "--headless", "--autoplay", "--days", "1" } })
        {
            var (code, output) = Run([.. mode, "--data-dir", dir]);
            Assert.Equal(2, code);
            Assert.Contains(message, output);
            Assert.DoesNotContain("ran 2 frames", output);
            Assert.DoesNotContain("day 1", output);
        }
    }

    [Fact]
    public void A_second_game_on_the_same_folder_exits_2_and_leaves_the_saves_alone()
    {
        var dir = Path.Combine(m_root, "shared");
        Assert.Equal(0, Run("--headless", "--autoplay", "--days", "1", "--seed", "1", "--data-dir", dir).Code);
        var saved = File.ReadAllBytes(Path.Combine(dir, "save_ranger.dat"));

        // The huge frame count keeps this game alive, holding the folder, until the finally block
        // kills it.
        using var first = StartGame("--headless", "--frames", "100000000", "--data-dir", dir);
        try
        {
            // Claiming the folder takes the new process a moment, so the test polls for up to 30
            // seconds before the second game starts.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!LockHeld(dir) && DateTime.UtcNow < deadline) Thread.Sleep(100);
            Assert.True(LockHeld(dir), "the first game did not claim the folder");

            var (code, output) = Run("--headless", "--autoplay", "--days", "1", "--seed", "2", "--data-dir", dir);
            Assert.Equal(2, code);
            Assert.Contains("already running with the data folder", output);
            Assert.Equal(saved, File.ReadAllBytes(Path.Combine(dir, "save_ranger.dat")));
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        // Once the first game is gone the folder is free again.
        Assert.Equal(0, Run("--headless", "--frames", "2", "--data-dir", dir).Code);
    }

    /// <summary>
    /// Asks for the lock file with no sharing: an IOException means another process has it open. A
    /// missing file counts as not held, since the game may not have got that far.
    /// </summary>
    private static bool LockHeld(string dir)
    {
        var path = Path.Combine(dir, "palisade.lock");
        if (!File.Exists(path)) return false;
        try { using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None); return false; }
        catch (IOException) { return true; }
    }
}
