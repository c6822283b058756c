using System.Diagnostics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>The window's side of the display options: the sizes the monitor allows, and a choice applied at once.</summary>
internal sealed class DesktopDisplay : IDisplayHost
{
    public IReadOnlyList<(int Width, int Height)> Resolutions()
    {
        int monitor = Raylib.GetCurrentMonitor();
        return DisplayOptions.SizesFor(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    public void Apply(DisplaySettings s)
    {
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (s.Fullscreen != full) Raylib.ToggleBorderlessWindowed();
        if (!s.Fullscreen)
        {
            var (w, h, _) = WindowHost.FitToScreen(s.Width, s.Height, Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor()), Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor()));
            if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        }
        if (s.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}

/// <summary>
/// Opens a checked web address with the system's opener (xdg-open, open, or the shell's file association on
/// Windows). The address goes as a single argument, never through a command line a shell would read.
/// </summary>
internal sealed class DesktopLinks : ILinkOpener
{
    public bool Open(Uri address)
    {
        if (Links.Validate(address.AbsoluteUri) is not { } uri) return false;
        try
        {
            ProcessStartInfo info;
            if (OperatingSystem.IsWindows()) info = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                info.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var process = Process.Start(info);
            return process != null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warn($"the link could not be opened: {e.Message}");
            return false;
        }
    }
}
