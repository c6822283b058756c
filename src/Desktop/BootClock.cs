using System.Diagnostics;
using Engine;
using TQ.SceneManager;

namespace Desktop;

/// <summary>
/// Notes, once, how long after the process started the player could first click something: no loading
/// step runs and a click at the middle of a button of a real screen (not the splash) would reach that
/// button. Written to the development log. On the way it
/// notes the boot's stages and the first frames (cheap: a few timestamps), which the boot bench prints.
/// </summary>
internal static class BootClock
{
    /// <summary>Frames whose times are kept; the boot is over long before.</summary>
    public const int MaxFrames = 512;

    private static bool s_done;
    private static long s_main = Stopwatch.GetTimestamp();
    private static double s_mainSinceProcess = double.NaN;
    private static readonly List<(string Stage, long At, long Bytes)> s_stages = new(32);
    private static readonly long[] s_frameStart = new long[MaxFrames];
    private static readonly long[] s_frameUpdated = new long[MaxFrames];
    private static int s_frames;

    /// <summary>Seconds from process start to the first clickable frame, or null until it came.</summary>
    public static double? FirstClickable { get; private set; }
    /// <summary>Frames drawn before the first clickable one (that one included).</summary>
    public static int FramesToClickable { get; private set; }
    /// <summary>Bytes allocated and collections (generations 0, 1, 2) by the first clickable frame.</summary>
    public static GcFigures AtClickable { get; private set; }

    /// <summary>Called first thing in Main: the managed clock starts there.</summary>
    public static void StartMain()
    {
        s_main = Stopwatch.GetTimestamp();
        s_mainSinceProcess = double.NaN;
    }

    public static void Reset()
    {
        s_done = false;
        FirstClickable = null;
        FramesToClickable = 0;
        AtClickable = default;
        s_frames = 0;
    }

    /// <summary>Notes that a stage of the boot ended now.</summary>
    public static void Mark(string stage)
    {
        if (s_stages.Count < s_stages.Capacity) s_stages.Add((stage, Stopwatch.GetTimestamp(), GC.GetTotalAllocatedBytes()));
    }

    /// <summary>Call at the top of each frame.</summary>
    public static void FrameStart()
    {
        if (s_frames < MaxFrames) s_frameStart[s_frames] = Stopwatch.GetTimestamp();
    }

    /// <summary>Call once a frame, after the game's frame ran.</summary>
    public static void AfterFrame()
    {
        if (s_frames < MaxFrames) s_frameUpdated[s_frames] = Stopwatch.GetTimestamp();
        s_frames++;
        if (s_done) return;
        if (Clickable() is not { } screen) return;
        s_done = true;
        FramesToClickable = s_frames;
        AtClickable = GcFigures.Now();
        s_stages.Add(("clickable", Stopwatch.GetTimestamp(), AtClickable.Bytes));
        FirstClickable = SinceProcessStart(s_stages[^1].At);
        Log.Dev($"[Boot] first clickable frame {FirstClickable:0.000} s after the process started ({screen})");
    }

    private static readonly List<Engine.UI.Selectable> s_buttons = new();

    /// <summary>The first real screen with a button a click would reach now; null before.</summary>
    internal static string? Clickable()
    {
        var manager = Manager.Current;
        if (manager == null) return null;
        if (manager.LoadingScene is { IsLoading: true }) return null;
        var shown = manager.ShownScenes;
        for (int i = 0; i < shown.Count; i++)
        {
            // The splash has nothing to press: the first real screen counts.
            if (shown[i] is UIScreen_Splash or LoadingScreen or not UIScreen { Canvas.enabled: true, CanvasGroup.interactable: true }) continue;
            if (TakesAClick(shown[i].gameObject)) return shown[i].name;
        }
        return null;
    }

    /// <summary>A click at the middle of one of the object's usable buttons would reach that button (nothing covers it).</summary>
    internal static bool TakesAClick(GameObject root)
    {
        s_buttons.Clear();
        root.GetComponentsInChildren(s_buttons);
        var ui = Loop.GetSystem<Engine.UI.UiSystem>();
        foreach (var button in s_buttons)
        {
            if (!button.IsInteractable() || button.GetComponent<Engine.UI.RectTransform>() is not { } rt) continue;
            var r = rt.screenRect;
            var hit = ui.Raycast(new System.Numerics.Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f));
            if (hit.gameObject != null && Engine.UI.ExecuteEvents.GetEventHandler<Engine.UI.IPointerClickHandler>(hit.gameObject) == button.gameObject) return true;
        }
        return false;
    }

    /// <summary>Seconds from the process's start (as the system noted it, to a clock tick) to a timestamp.</summary>
    public static double SinceProcessStart(long timestamp)
    {
        if (double.IsNaN(s_mainSinceProcess))
        {
            // Read once: the process's start time comes from the system and costs a file read.
            long now = Stopwatch.GetTimestamp();
            double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            s_mainSinceProcess = sinceStart - Stopwatch.GetElapsedTime(s_main, now).TotalSeconds;
        }
        return s_mainSinceProcess + Stopwatch.GetElapsedTime(s_main, timestamp).TotalSeconds;
    }

    /// <summary>Seconds from process start to Main.</summary>
    public static double MainSinceProcessStart => SinceProcessStart(s_main);

    /// <summary>The stages noted so far, with their times from process start.</summary>
    public static IEnumerable<(string Stage, double At, long Bytes)> Stages()
    {
        foreach (var (stage, at, bytes) in s_stages) yield return (stage, SinceProcessStart(at), bytes);
    }

    /// <summary>Frames noted so far: seconds in the game's frame and in drawing it (zero for the frame still running).</summary>
    public static IEnumerable<(double Update, double Draw)> Frames()
    {
        int n = Math.Min(s_frames, MaxFrames);
        for (int i = 0; i < n; i++)
        {
            double update = Stopwatch.GetElapsedTime(s_frameStart[i], s_frameUpdated[i]).TotalSeconds;
            double draw = i + 1 < n ? Stopwatch.GetElapsedTime(s_frameUpdated[i], s_frameStart[i + 1]).TotalSeconds : 0;
            yield return (update, draw);
        }
    }
}

/// <summary>What the collector has seen so far: bytes allocated and collections per generation.</summary>
internal readonly record struct GcFigures(long Bytes, int Gen0, int Gen1, int Gen2)
{
    public static GcFigures Now() => new(GC.GetTotalAllocatedBytes(precise: true), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    /// <summary>Collections of any generation (a generation-1 collection counts in generation 0's count too).</summary>
    public int Collections => Gen0;
}
