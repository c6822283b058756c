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
    /// <summary>Frames per second where the monitor does not say its refresh rate.</summary>
    public const int FallbackFrameCap = 60;

    /// <summary>
    /// The frame cap: the monitor's refresh rate, or <see cref="FallbackFrameCap"/> when unknown; 0 (none) when
    /// the player turned it off. Vsync is only a hint some drivers and X servers ignore.
    /// </summary>
    public static int FrameCap(int monitorRefreshRate, bool capOff) =>
        capOff ? 0 : monitorRefreshRate is > 0 and <= 1000 ? monitorRefreshRate : FallbackFrameCap;

    public static int Run(Options options)
    {
        if (!Native.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine($"Palisade: {reason}. Start it on a desktop, under xvfb-run, or with --headless.");
            return 1;
        }

        BootClock.Mark("display-check");
        App.Reset();
        Loop.Reset();
        App.isHeadless = false;
        AudioEngine.Reset();
        QualitySettings.Reset();
        Snapshots.Reset();
        SystemInfo.Reset();
        BootClock.Reset();
        // A player clicks what is on screen: fading in or out, screens do not hold the pointer back.
        TQ.SceneManager.UIScreen.ClicksDuringAnimations = true;
        TQ.SceneManager.LoadingScreen.LoadScenesTogether = true; // no idle frames between a step's scenes
        if (options.Seed.HasValue) Rand.Seed(options.Seed.Value);

        bool capture = options.ScreenshotPath != null;
        string? screenshot = capture ? Path.GetFullPath(options.ScreenshotPath!) : null;
        int? frameLimit = options.Frames ?? (capture ? DefaultScreenshotFrames : null);
        // Scripted runs (screenshots, tests) use a fixed size and leave the player's window settings alone.
        bool scripted = frameLimit.HasValue || options.Width.HasValue;

        int width = options.Width ?? Preferences.GetInt(PrefWidth, DefaultWidth);
        int height = options.Height ?? Preferences.GetInt(PrefHeight, DefaultHeight);
        if (frameLimit.HasValue && !options.Width.HasValue) { width = DefaultWidth; height = DefaultHeight; }
        else if (!options.Width.HasValue)
        {
            bool known = Native.ScreenSize(out int screenWidth, out int screenHeight);
            (width, height, bool usable) = FitToScreen(width, height, known ? screenWidth : 0, known ? screenHeight : 0);
            if (!usable)
            {
                // A remembered size no window can have: forget it rather than fail at every start.
                Preferences.DeleteKey(PrefWidth);
                Preferences.DeleteKey(PrefHeight);
            }
        }
        bool fullscreen = !scripted && Preferences.GetInt(PrefFullscreen, 0) != 0;

        EnterScratchDirectory();
        UiPass.BeginLoadingFonts(); // while the window opens
        JitPrewarm.Start(); // the boot's methods compile while the window opens
        BootClock.Mark("pre-window");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, Title);
        BootClock.Mark("window");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Palisade: the window could not be opened (no OpenGL 3.3 context?).");
            LeaveScratchDirectory();
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        int frameCap = FrameCap(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()), options.NoFrameCap);
        Raylib.SetTargetFPS(frameCap);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The machine's class is judged by what actually draws: the GL renderer names it.
        SystemInfo.graphicsDeviceName = Native.Renderer();
        Snapshots.isSupported = true;

        var renderer = new WorldRenderer();
        BootClock.Mark("renderer");
        UiPass.Init();
        BootClock.Mark("fonts");
        AudioOutput.Open();
        BootClock.Mark("sound");
        EffectVisuals.Install(); // the window draws the spells' looks
        Boot.Start(options);
        BootClock.Mark("boot");
        DisplayOptions.Host = new DesktopDisplay();
        Links.Opener = new DesktopLinks();
        // Scripted runs keep the fixed look; the player's interface size and vsync apply otherwise.
        if (!scripted)
        {
            var display = DisplayOptions.Load();
            Engine.UI.Canvas.userScale = display.UiScalePercent / 100f;
            if (!display.VSync) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        // The bot plays through the same input as the mouse, fed after the real one each frame.
        var bench = options.BenchBoot ? new BootBench() : null;
        var bot = options.Autoplay ? new AutoplayBot((AutoplayProfile.Find(options.Profile) ?? AutoplayProfile.Careful).Skill) { DaysToPlay = options.Days, ClicksScreens = !options.FightsOnly } : null;

        // A terminal's Ctrl+C or a session's SIGTERM ends the loop the way closing the window does,
        // so the quit event runs on this thread and the game saves.
        using var onInterrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGINT, RequestQuit);
        using var onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, RequestQuit);

        int frame = 0;
        bool focused = true;
        var watch = new FrameWatch();
        int exitCode = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !App.quitRequested)
            {
                BootClock.FrameStart();
                long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
                float dt = Raylib.GetFrameTime();
                watch.Begin();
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
                // Fast-forward runs the frame's step again rather than a longer one; the bot plays each step.
                int steps = Time.stepsPerFrame;
                for (int step = 0; step < steps; step++)
                {
                    bot?.Tick(Math.Min(dt, Time.MaxDeltaTime));
                    Loop.Frame(dt, repeat: step > 0);
                }
                BootClock.AfterFrame();
                bench?.AfterFrame();
                if (BootClock.FirstClickable != null)
                {
                    JitPrewarm.Narrow();
                    // The first loading screen after that hides the renderer's one-off preparations.
                    if (TQ.SceneManager.Manager.Current?.LoadingScene is { IsShown: true }) renderer.PrewarmEffects();
                }
                AudioOutput.Tick(dt);
                watch.EngineDone();

                frame++;
                bool last = frameLimit.HasValue && frame >= frameLimit.Value;

                renderer.TakeSnapshots();
                Raylib.BeginDrawing();
                renderer.Render(Screen.width, Screen.height);
                watch.WorldDone();
                UiPass.Draw();
                DrawSaveProblem();
                if ((last && screenshot != null) || f12)
                {
                    Rlgl.DrawRenderBatchActive(); // flush before reading the back buffer
                    var path = last && screenshot != null ? screenshot : NewScreenshotPath();
                    if (!SaveScreenshot(path)) { if (last) exitCode = 1; }
                    else if (!last) Log.Info($"screenshot saved to {path}");
                }
                // The wait for the frame cap would be idle: work that can wait fills it.
                if (frameCap > 0) UiPass.UseSpareTime(1.0 / frameCap - System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalSeconds);
                Raylib.EndDrawing();
                watch.End();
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

    /// <summary>Longest side a window may be asked for, as <c>--size</c> allows.</summary>
    internal const int MaxSide = 16384;

    /// <summary>
    /// The remembered size made to fit the screen (0 when unknown): raised to the minimum, cut to the screen.
    /// A size beyond any window is not usable: the default (fitted too) is used instead.
    /// </summary>
    internal static (int Width, int Height, bool Usable) FitToScreen(int width, int height, int screenWidth, int screenHeight)
    {
        bool usable = width is > 0 and <= MaxSide && height is > 0 and <= MaxSide;
        if (!usable) (width, height) = (DefaultWidth, DefaultHeight);
        width = Math.Max(MinWidth, width);
        height = Math.Max(MinHeight, height);
        if (screenWidth > 0 && screenHeight > 0)
        {
            width = Math.Min(width, Math.Max(MinWidth, screenWidth));
            height = Math.Min(height, Math.Max(MinHeight, screenHeight));
        }
        return (width, height, usable);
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

    /// <summary>A failed save is told on screen, not only in the log, until a save goes through.</summary>
    private static void DrawSaveProblem()
    {
        if (TQ.Save.SaveHealth.Problem is not { } problem) return;
        int size = Math.Max(16, Screen.height / 40);
        int width = Raylib.MeasureText(problem, size);
        int x = Math.Max(0, (Screen.width - width) / 2);
        Raylib.DrawRectangle(x - size / 2, 0, width + size, size * 3 / 2, new Raylib_cs.Color(120, 20, 20, 230));
        Raylib.DrawText(problem, x, size / 4, size, Raylib_cs.Color.White);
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
