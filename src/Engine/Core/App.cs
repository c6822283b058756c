using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Application-level events and requests (focus, quit, links).</summary>
public static class App
{
    /// <summary>Raised with true when the application loses focus (pause) and false when it regains it.</summary>
    public static event Action<bool>? Paused;
    /// <summary>Raised once when the application is about to quit.</summary>
    public static event Action? Quitting;

    public static bool isFocused { get; private set; } = true;
    public static bool isHeadless { get; set; }
    public static bool quitRequested { get; private set; }
    private static bool s_quitRaised;

    /// <summary>Asks the host to end the loop after this frame.</summary>
    public static void Quit() => quitRequested = true;

    public static void RaisePause(bool paused)
    {
        isFocused = !paused;
        try { Paused?.Invoke(paused); }
        catch (Exception e) { Log.Error($"[App] pause handler failed: {e}"); }
    }

    /// <summary>Hosts call this once before shutting down.</summary>
    public static void RaiseQuit()
    {
        if (s_quitRaised) return;
        s_quitRaised = true;
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Error($"[App] quit handler failed: {e}"); }
    }

    /// <summary>Forgets handlers and flags (tests start a new world).</summary>
    public static void Reset()
    {
        Paused = null;
        Quitting = null;
        isFocused = true;
        quitRequested = false;
        s_quitRaised = false;
    }

    /// <summary>Set by tests to see links instead of opening a browser.</summary>
    public static Action<Uri>? UrlOpener;

    /// <summary>
    /// Opens a web link with the desktop's opener. Only absolute http(s) links are accepted, and the link
    /// is passed as a single argument, never through a shell.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warn($"[App] refusing to open '{url}': not an http(s) link");
            return false;
        }
        if (UrlOpener != null) { UrlOpener(uri); return true; }
        try
        {
            ProcessStartInfo psi;
            if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
                psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var p = Process.Start(psi);
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"[App] could not open '{uri}': {e.Message}");
            return false;
        }
    }
}

/// <summary>Facts about the machine, for device profiles.</summary>
public static class Device
{
    public static string operatingSystem => RuntimeInformation.OSDescription;
    public static string deviceModel => RuntimeInformation.OSArchitecture + " desktop";
    public static int processorCount => Environment.ProcessorCount;
    public static int systemMemoryMB => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    /// <summary>English name of the user's interface language ("English", "Polish", …).</summary>
    public static string systemLanguage
    {
        get
        {
            var c = CultureInfo.CurrentUICulture;
            while (!c.IsNeutralCulture && c.Parent != CultureInfo.InvariantCulture) c = c.Parent;
            return c == CultureInfo.InvariantCulture ? "English" : c.EnglishName;
        }
    }
    public static string systemLanguageCode => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
}
