using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>Checks the window library cannot make for itself without crashing the process.</summary>
internal static partial class Native
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);

    [LibraryImport("libGL.so.1")]
    private static partial void glFlush();

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(uint name);

    private const uint GL_DEPTH_BUFFER_BIT = 0x00000100;
    private const uint GL_RENDERER = 0x1F01;

    /// <summary>
    /// True when a window can be opened. On Linux that needs an X display that answers; raylib would
    /// otherwise take the whole process down inside InitWindow.
    /// </summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "no display: DISPLAY is not set";
            return false;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                reason = $"no display: cannot open X display '{name}'";
                return false;
            }
            // Read now: a second connection only for the size costs tens of milliseconds at start.
            ReadScreenSize(d);
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "no display: the X11 library (libX11.so.6) is not installed";
            return false;
        }
    }

    /// <summary>The size of the default screen before any window is open; false when it cannot be told.</summary>
    public static bool ScreenSize(out int width, out int height)
    {
        width = height = 0;
        if (!OperatingSystem.IsLinux()) return false;
        if (s_screen is not { } known)
        {
            try
            {
                var d = XOpenDisplay(IntPtr.Zero);
                if (d == IntPtr.Zero) return false;
                ReadScreenSize(d);
                XCloseDisplay(d);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
            if (s_screen is not { } read) return false;
            known = read;
        }
        (width, height) = known;
        return width > 0 && height > 0;
    }

    // The size of the default screen, as the last connection found it.
    private static (int Width, int Height)? s_screen;

    private static void ReadScreenSize(IntPtr display)
    {
        int screen = XDefaultScreen(display);
        s_screen = (XDisplayWidth(display, screen), XDisplayHeight(display, screen));
    }

    /// <summary>Hands the GL what was drawn so far; a software renderer starts rasterising it meanwhile.</summary>
    public static void Flush()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { glFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Clears only the depth buffer (overlay cameras keep the colour drawn before them).</summary>
    public static void ClearDepth()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { glClear(GL_DEPTH_BUFFER_BIT); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>The GL renderer string of the current context ("llvmpipe (LLVM ...)"); empty when unknown.</summary>
    public static string Renderer()
    {
        if (!OperatingSystem.IsLinux()) return "";
        try { return Marshal.PtrToStringUTF8(glGetString(GL_RENDERER)) ?? ""; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }
}
