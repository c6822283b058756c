using System.Diagnostics;
using Engine;
using TQ.SceneManager;

namespace Desktop;

/// <summary>
/// Notes, once, how long after the process started the player could first click something: a screen
/// is up and takes input and the loading screen is gone. Written to the development log.
/// </summary>
internal static class BootClock
{
    private static bool s_done;

    /// <summary>Seconds from process start to the first clickable frame, or null until it came.</summary>
    public static double? FirstClickable { get; private set; }

    public static void Reset()
    {
        s_done = false;
        FirstClickable = null;
    }

    /// <summary>Call once a frame, after the game's frame ran.</summary>
    public static void AfterFrame()
    {
        if (s_done) return;
        var manager = Manager.Current;
        if (manager == null) return;
        if (manager.LoadingScene is { } loading && (loading.IsShown || loading.IsLoading)) return;
        var shown = manager.ShownScenes;
        for (int i = 0; i < shown.Count; i++)
        {
            // The splash has nothing to press: the first real screen counts.
            if (shown[i] is UIScreen_Splash or not UIScreen { IsShown: true, CanvasGroup.interactable: true }) continue;
            s_done = true;
            FirstClickable = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            Log.Dev($"[Boot] first clickable frame {FirstClickable:0.000} s after the process started ({shown[i].name})");
            return;
        }
    }
}
