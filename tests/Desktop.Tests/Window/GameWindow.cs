using System.Diagnostics;
using System.Text;
using Raylib_cs;

namespace Desktop.Tests.Window;

/// <summary>
/// Starts the game as its own process under the current display (raylib must own its process) and
/// drives it with xdotool. Skips the calling test when no display or tool is there.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    public readonly string DataDir;
    private Process? m_process;
    private readonly StringBuilder m_output = new();

    public GameWindow()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "palisade-window-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
    }

    public string Output { get { lock (m_output) return m_output.ToString(); } }

    /// <summary>The X window of the game, once <see cref="WaitForWindow"/> found it.</summary>
    public string? WindowId { get; private set; }

    /// <summary>Moves the pointer to a point of the game's window (raylib centres its window on the screen).</summary>
    public void MoveMouse(int x, int y) =>
        Xdotool("mousemove", "--window", WindowId ?? throw new InvalidOperationException("no window yet"),
            x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture), "sleep", "0.4");

    /// <summary>Clicks the left button at a point of the game's window, as a hand would (press, hold, release).</summary>
    public void Click(int x, int y)
    {
        MoveMouse(x, y);
        Xdotool("mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.3");
    }

    /// <summary>Takes screenshots until one passes <paramref name="shows"/>; fails with the last one's reason.</summary>
    public Shot WaitForPicture(string what, TimeSpan timeout, Func<Shot, string?> shows)
    {
        var deadline = DateTime.UtcNow + timeout;
        string? why;
        Shot shot;
        do
        {
            Assert.False(m_process!.HasExited, $"the game exited while waiting for {what}. Output:\n{Output}");
            shot = TakeScreenshot();
            why = shows(shot);
            if (why == null) return shot;
            Thread.Sleep(700);
        } while (DateTime.UtcNow < deadline);
        Assert.Fail($"no {what} within {timeout.TotalSeconds:0} s: {why}. Output:\n{Output}");
        return shot;
    }

    /// <summary>Skips the test with a message unless a window can be opened here.</summary>
    public static void RequireDisplay()
    {
        var why = NoDisplay();
        Skip.If(why != null, "window test skipped: " + why);
    }

    public static void RequireXdotool()
    {
        var why = NoXdotool();
        Skip.If(why != null, "window test skipped: " + why);
    }

    public static string? NoDisplay() => Native.DisplayAvailable(out var reason) ? null : $"{reason} (run under xvfb-run)";
    public static string? NoXdotool() => FindOnPath("xdotool") == null ? "xdotool is not installed" : null;

    private static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Starts the game with the given arguments (plus its own data folder).</summary>
    public void Start(params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Palisade.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(exe);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A sound device is neither needed nor wanted; the game must carry on silent without one.
        psi.Environment["ALSA_CONFIG_PATH"] = WriteSilentAlsaConfig();
        m_process = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        m_process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (m_output) m_output.AppendLine(e.Data); };
        m_process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (m_output) m_output.AppendLine(e.Data); };
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();
    }

    private string WriteSilentAlsaConfig()
    {
        var path = Path.Combine(DataDir, "alsa-none.conf");
        File.WriteAllText(path, "pcm.!default { type null }\n");
        return path;
    }

    /// <summary>Waits for the game to end by itself; returns its exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        var p = m_process ?? throw new InvalidOperationException("not started");
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not finish within {timeout.TotalSeconds:0} s. Output:\n{Output}");
        }
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>Runs xdotool with arguments; fails the test on an error.</summary>
    public static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); Assert.Fail($"xdotool {string.Join(' ', args)} hung"); }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errTask.Result}");
        return outTask.Result;
    }

    /// <summary>Waits until the game's window is up and has drawn a few frames.</summary>
    public void WaitForWindow()
    {
        var deadline = DateTime.UtcNow + StartTimeout;
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(m_process!.HasExited, $"the game exited early. Output:\n{Output}");
            var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("search"); psi.ArgumentList.Add("--onlyvisible"); psi.ArgumentList.Add("--name"); psi.ArgumentList.Add("^Palisade$");
            using var p = Process.Start(psi)!;
            var found = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0 && found.Trim().Length > 0)
            {
                WindowId = found.Trim().Split('\n')[0].Trim();
                Thread.Sleep(1500); // first frames: scene load, shader compile
                return;
            }
            Thread.Sleep(200);
        }
        Assert.Fail($"no game window appeared within {StartTimeout.TotalSeconds:0} s. Output:\n{Output}");
    }

    /// <summary>Presses F12 in the game and returns the screenshot it saved into its data folder.</summary>
    public Shot TakeScreenshot()
    {
        var before = new HashSet<string>(Directory.GetFiles(DataDir, "screenshot-*.png"));
        Xdotool("keydown", "F12", "sleep", "0.15", "keyup", "F12");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            foreach (var f in Directory.GetFiles(DataDir, "screenshot-*.png"))
            {
                if (before.Contains(f)) continue;
                Thread.Sleep(300); // let the writer finish
                return Shot.Load(f);
            }
            Thread.Sleep(100);
        }
        Assert.Fail($"F12 saved no screenshot. Output:\n{Output}");
        return null!;
    }

    public void Dispose()
    {
        try { if (m_process is { HasExited: false }) m_process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        m_process?.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A decoded screenshot (RGBA bytes) with the few measures the window tests need.</summary>
internal sealed unsafe class Shot
{
    public readonly int Width, Height;
    private readonly byte[] m_rgba;

    private Shot(int w, int h, byte[] rgba) { Width = w; Height = h; m_rgba = rgba; }

    /// <summary>Decodes a PNG with raylib's image loader (no window needed for that).</summary>
    public static Shot Load(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var img = Raylib.LoadImage(path);
        Assert.True(img.Width > 0 && img.Height > 0, $"'{path}' is not a readable image");
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[img.Width * img.Height * 4];
        new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
        var shot = new Shot(img.Width, img.Height, bytes);
        Raylib.UnloadImage(img);
        return shot;
    }

    public (int r, int g, int b) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (m_rgba[i], m_rgba[i + 1], m_rgba[i + 2]);
    }

    public static float Luma((int r, int g, int b) p) => 0.299f * p.r + 0.587f * p.g + 0.114f * p.b;

    /// <summary>Distinct colours in a region, counted with 5 bits per channel.</summary>
    public int DistinctColours(int x0, int y0, int x1, int y1)
    {
        var set = new HashSet<int>();
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var (r, g, b) = Pixel(x, y);
                set.Add((r >> 3) << 10 | (g >> 3) << 5 | b >> 3);
            }
        return set.Count;
    }

    /// <summary>Share of the pixels in a region within <paramref name="tolerance"/> per channel of a colour.</summary>
    public float Share(Engine.Color colour, int x0, int y0, int x1, int y1, int tolerance = 20)
    {
        int r0 = (int)MathF.Round(colour.r * 255), g0 = (int)MathF.Round(colour.g * 255), b0 = (int)MathF.Round(colour.b * 255);
        int near = 0, n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = Pixel(x, y);
                if (Math.Abs(r - r0) <= tolerance && Math.Abs(g - g0) <= tolerance && Math.Abs(b - b0) <= tolerance) near++;
                n++;
            }
        return n == 0 ? 0 : (float)near / n;
    }

    public (float r, float g, float b) Mean(int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0; int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) { var p = Pixel(x, y); r += p.r; g += p.g; b += p.b; n++; }
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    /// <summary>
    /// Along each row, how often brightness jumps by more than <paramref name="step"/> between
    /// neighbours: text has many such edges, flat panels and sky almost none.
    /// </summary>
    public int Edges(int x0, int y0, int x1, int y1, float step = 60f)
    {
        int edges = 0;
        for (int y = y0; y < y1; y++)
        {
            float prev = Luma(Pixel(x0, y));
            for (int x = x0 + 1; x < x1; x++)
            {
                float l = Luma(Pixel(x, y));
                if (MathF.Abs(l - prev) > step) edges++;
                prev = l;
            }
        }
        return edges;
    }

    /// <summary>Mean absolute difference per channel between two shots over a region.</summary>
    public static float Difference(Shot a, Shot b, int x0, int y0, int x1, int y1)
    {
        double d = 0; int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = a.Pixel(x, y); var q = b.Pixel(x, y);
                d += Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);
                n += 3;
            }
        return (float)(d / n);
    }
}
