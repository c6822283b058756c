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

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Palisade: the window could not be opened (no OpenGL 3.3 context?).");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        var renderer = new WorldRenderer();
        UiPass.Init();
        AudioOutput.Open();
        Boot.Start(options);
        // The bot plays through the same input as the mouse, fed after the real one each frame.
        var bot = options.Autoplay ? new AutoplayBot() : null;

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
                AudioOutput.Tick(dt);

                frame++;
                bool last = frameLimit.HasValue && frame >= frameLimit.Value;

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
                EndDrawingSafely(f12);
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

    // raylib saves its own "screenshotNNN.png" into the working folder when F12 is down at the end of a
    // frame; point it at a scratch folder for that frame and drop the copy, since we saved one already.
    private static void EndDrawingSafely(bool f12)
    {
        if (!f12) { Raylib.EndDrawing(); return; }
        var previous = Directory.GetCurrentDirectory();
        var scratch = Path.Combine(Path.GetTempPath(), $"palisade-capture-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(scratch);
            Directory.SetCurrentDirectory(scratch);
            Raylib.EndDrawing();
        }
        finally
        {
            Directory.SetCurrentDirectory(previous);
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
