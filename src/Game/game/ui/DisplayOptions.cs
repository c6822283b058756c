using Engine;

/// <summary>How the game is shown on a desktop: window or full screen, window size, vsync and interface size.</summary>
public sealed record DisplaySettings(bool Fullscreen, int Width, int Height, bool VSync, int UiScalePercent);

/// <summary>The host's side of the display options: the sizes the monitor allows, and applying a choice.</summary>
public interface IDisplayHost
{
    IReadOnlyList<(int Width, int Height)> Resolutions();
    void Apply(DisplaySettings settings);
}

/// <summary>
/// The display options: read from and written to the preferences, and handed to the host when chosen.
/// The host applies them; without one (headless) they are only stored.
/// </summary>
public static class DisplayOptions
{
    public const string PREF_FULLSCREEN = "Desktop.Fullscreen", PREF_WIDTH = "Desktop.WindowWidth", PREF_HEIGHT = "Desktop.WindowHeight";
    public const string PREF_VSYNC = "Desktop.VSync", PREF_UI_SCALE = "Desktop.UiScale";
    public const int MIN_UI_SCALE = 80, MAX_UI_SCALE = 150, UI_SCALE_STEP = 10;
    public const int MIN_WIDTH = 640, MIN_HEIGHT = 360, MAX_SIDE = 16384;
    public static readonly DisplaySettings Default = new(false, 1280, 720, true, 100);

    public static IDisplayHost? Host { get; set; }

    /// <summary>The stored choice, every value brought into range (the preferences file is outside input).</summary>
    public static DisplaySettings Load() => Clamp(new DisplaySettings(
        Preferences.GetInt(PREF_FULLSCREEN, 0) != 0,
        Preferences.GetInt(PREF_WIDTH, Default.Width),
        Preferences.GetInt(PREF_HEIGHT, Default.Height),
        Preferences.GetInt(PREF_VSYNC, 1) != 0,
        Preferences.GetInt(PREF_UI_SCALE, Default.UiScalePercent)));

    public static DisplaySettings Clamp(DisplaySettings s)
    {
        bool sizeOk = s.Width >= MIN_WIDTH && s.Height >= MIN_HEIGHT && s.Width <= MAX_SIDE && s.Height <= MAX_SIDE;
        int scale = Math.Clamp(s.UiScalePercent, MIN_UI_SCALE, MAX_UI_SCALE);
        scale = MIN_UI_SCALE + (scale - MIN_UI_SCALE + UI_SCALE_STEP / 2) / UI_SCALE_STEP * UI_SCALE_STEP;
        return s with
        {
            Width = sizeOk ? s.Width : Default.Width,
            Height = sizeOk ? s.Height : Default.Height,
            UiScalePercent = Math.Min(scale, MAX_UI_SCALE),
        };
    }

    /// <summary>Applies a choice at once and remembers it.</summary>
    public static DisplaySettings Apply(DisplaySettings settings)
    {
        var s = Clamp(settings);
        Preferences.SetInt(PREF_FULLSCREEN, s.Fullscreen ? 1 : 0);
        Preferences.SetInt(PREF_WIDTH, s.Width);
        Preferences.SetInt(PREF_HEIGHT, s.Height);
        Preferences.SetInt(PREF_VSYNC, s.VSync ? 1 : 0);
        Preferences.SetInt(PREF_UI_SCALE, s.UiScalePercent);
        Engine.UI.Canvas.userScale = s.UiScalePercent / 100f;
        Host?.Apply(s);
        return s;
    }

    /// <summary>The sizes offered: the host's, or the common ones without a host.</summary>
    public static IReadOnlyList<(int Width, int Height)> Resolutions() =>
        Host?.Resolutions() is { Count: > 0 } r ? r : new[] { (1280, 720), (1600, 900), (1920, 1080) };

    /// <summary>The common window sizes that fit a monitor, and the monitor's own size.</summary>
    public static List<(int Width, int Height)> SizesFor(int monitorWidth, int monitorHeight)
    {
        var list = new List<(int, int)>();
        foreach (var (w, h) in new[] { (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160) })
            if (w <= monitorWidth && h <= monitorHeight) list.Add((w, h));
        if (monitorWidth >= MIN_WIDTH && monitorHeight >= MIN_HEIGHT && !list.Contains((monitorWidth, monitorHeight))) list.Add((monitorWidth, monitorHeight));
        if (list.Count == 0) list.Add((MIN_WIDTH, MIN_HEIGHT));
        return list;
    }

    internal static void Reset()
    {
        Host = null;
        Engine.UI.Canvas.userScale = 1f;
    }
}
