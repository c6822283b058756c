using Desktop.Render;
using Desktop.Ui;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Runs the engine loop in a raylib window: real time, the 3D pass, the UI pass, mouse and keyboard
/// input, sound. Every raylib call happens on the thread that called <see cref="Run"/>.
/// </summary>
internal static class WindowHost
{
    public const string Title = "Palisade";
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    private const int MinWidth = 640, MinHeight = 360;
    private const string PrefWidth = "Desktop.WindowWidth", PrefHeight = "Desktop.WindowHeight", PrefFullscreen = "Desktop.Fullscreen";
    private const int DefaultScreenshotFrames = 30;

    public static int Run(Options options)
    {
        if (!Native.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine($"Palisade: {reason}. Start it on a desktop, under xvfb-run, or with --headless.");
            return 1;
        }

        App.Reset();
        Loop.Reset();
        App.isHeadless = false;
        AudioEngine.Reset();
        QualitySettings.Reset();
        Snapshots.Reset();
        SystemInfo.Reset();
        BootClock.Reset();
        if (options.Seed.HasValue) Rand.Seed(options.Seed.Value);

        bool capture = options.ScreenshotPath != null;
        string? screenshot = capture ? Path.GetFullPath(options.ScreenshotPath!) : null;
        int? frameLimit = options.Frames ?? (capture ? DefaultScreenshotFrames : null);
        // Scripted runs (screenshots, tests) use a fixed size and leave the player's window settings alone.
        bool scripted = frameLimit.HasValue || options.Width.HasValue;

        int width = options.Width ?? Math.Max(MinWidth, Preferences.GetInt(PrefWidth, DefaultWidth));
        int height = options.Height ?? Math.Max(MinHeight, Preferences.GetInt(PrefHeight, DefaultHeight));
        if (frameLimit.HasValue && !options.Width.HasValue) { width = DefaultWidth; height = DefaultHeight; }
        bool fullscreen = !scripted && Preferences.GetInt(PrefFullscreen, 0) != 0;

        EnterScratchDirectory();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Palisade: the window could not be opened (no OpenGL 3.3 context?).");
            LeaveScratchDirectory();
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The machine's class is judged by what actually draws: the GL renderer names it.
        SystemInfo.graphicsDeviceName = Native.Renderer();
        Snapshots.isSupported = true;

        var renderer = new WorldRenderer();
        UiPass.Init();
        AudioOutput.Open();
        Boot.Start(options);
        // The bot plays through the same input as the mouse, fed after the real one each frame.
        var bot = options.Autoplay ? new AutoplayBot { DaysToPlay = options.Days } : null;

        // A terminal's Ctrl+C or a session's SIGTERM ends the loop the way closing the window does,
        // so the quit event runs on this thread and the game saves.
        using var onInterrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGINT, RequestQuit);
        using var onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, RequestQuit);

        int frame = 0;
        bool focused = true;
        int exitCode = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !App.quitRequested)
            {
                float dt = Raylib.GetFrameTime();
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                if (w != Screen.width || h != Screen.height) Screen.SetSize(w, h);

                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused && !scripted)
                {
                    focused = nowFocused;
                    if (!focused) InputFeed.ReleaseAll();
                    App.RaisePause(!focused);
                }

                bool altEnter = Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
                if (Raylib.IsKeyPressed(KeyboardKey.F11) || altEnter) ToggleFullscreen();
                bool f12 = Raylib.IsKeyPressed(KeyboardKey.F12);

                InputFeed.Feed();
                bot?.Tick(Math.Min(dt, Time.MaxDeltaTime));
                Loop.Frame(dt);
                BootClock.AfterFrame();
                AudioOutput.Tick(dt);

                frame++;
                bool last = frameLimit.HasValue && frame >= frameLimit.Value;

                renderer.TakeSnapshots();
                Raylib.BeginDrawing();
                renderer.Render(Screen.width, Screen.height);
                UiPass.Draw();
                if ((last && screenshot != null) || f12)
                {
                    Rlgl.DrawRenderBatchActive(); // flush before reading the back buffer
                    var path = last && screenshot != null ? screenshot : NewScreenshotPath();
                    if (!SaveScreenshot(path)) { if (last) exitCode = 1; }
                    else if (!last) Log.Info($"screenshot saved to {path}");
                }
                Raylib.EndDrawing();
                if (f12) EmptyScratchDirectory();
                if (last) break;
            }
        }
        finally
        {
            App.RaiseQuit();
            if (!scripted) RememberWindow();
            UiPass.Shutdown();
            renderer.Dispose();
            AudioOutput.Close();
            Raylib.CloseWindow();
            LeaveScratchDirectory();
        }
        return exitCode;
    }

    private static void ToggleFullscreen()
    {
        bool goingFull = !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (goingFull) RememberWindow();
        Raylib.ToggleBorderlessWindowed();
        Preferences.SetInt(PrefFullscreen, goingFull ? 1 : 0);
    }

    private static void RememberWindow()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowState(ConfigFlags.FullscreenMode))
        {
            Preferences.SetInt(PrefFullscreen, 1);
            return;
        }
        Preferences.SetInt(PrefFullscreen, 0);
        Preferences.SetInt(PrefWidth, Raylib.GetScreenWidth());
        Preferences.SetInt(PrefHeight, Raylib.GetScreenHeight());
    }

    private static string NewScreenshotPath()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(Paths.DataDirectory, $"screenshot-{stamp}.png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(Paths.DataDirectory, $"screenshot-{stamp}-{i}.png");
        return path;
    }

    private static bool SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!ok) Log.Error($"could not write the screenshot '{path}'");
            return ok;
        }
        catch (Exception e)
        {
            Log.Error($"could not write the screenshot '{path}': {e.Message}");
            return false;
        }
    }

    // raylib saves its own "screenshotNNN.png" into the working folder whenever F12 is pressed, and we
    // save ours into the data folder. Its copy lands in a private scratch folder that is emptied.
    private static string? s_scratch;
    private static string? s_previousDirectory;

    private static void EnterScratchDirectory()
    {
        _ = Paths.AssetsDirectory; // found relative to the working folder: settle it first
        _ = Paths.DataDirectory;
        try
        {
            s_previousDirectory = Directory.GetCurrentDirectory();
            s_scratch = Path.Combine(Path.GetTempPath(), $"palisade-window-{Environment.ProcessId}");
            Directory.CreateDirectory(s_scratch);
            Directory.SetCurrentDirectory(s_scratch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_scratch = null;
        }
    }

    private static void EmptyScratchDirectory()
    {
        if (s_scratch == null) return;
        try { foreach (var f in Directory.EnumerateFiles(s_scratch)) File.Delete(f); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void LeaveScratchDirectory()
    {
        if (s_scratch == null) return;
        try
        {
            if (s_previousDirectory != null) Directory.SetCurrentDirectory(s_previousDirectory);
            Directory.Delete(s_scratch, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        s_scratch = null;
    }

    private static void RequestQuit(System.Runtime.InteropServices.PosixSignalContext context)
    {
        context.Cancel = true;
        App.Quit();
    }
}
