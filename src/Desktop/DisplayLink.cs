using System.Diagnostics;
using System.Runtime.InteropServices;

namespace QuietFloors.Desktop;

/// <summary>
/// A connection of our own to the X server, made before the window opens. raylib carries on after GLFW fails to
/// reach the display and then calls GL functions that were never loaded (or were unloaded with the last window),
/// which kills the process. A busy X server now and then drops a connection made just after another client left;
/// once one connection has got through and made a round trip, the next one (GLFW's) does not fail that way.
/// </summary>
internal static class DisplayLink
{
    /// <summary>
    /// Connects to the display in DISPLAY, trying again for up to <paramref name="patience"/> while the server
    /// drops the connection. Returns the open connection (close it with <see cref="Close"/> once the window is
    /// open), 0 where there is no X11, or null when the display cannot be reached at all.
    /// </summary>
    public static nint? Connect(TimeSpan patience)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return 0;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return 0;
        var clock = Stopwatch.StartNew();
        try
        {
            while (true)
            {
                nint display = XOpenDisplay(null);
                if (display != 0)
                {
                    XSync(display, 0);
                    return display;
                }
                if (clock.Elapsed > patience) return null;
                Thread.Sleep(20);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0; // no Xlib here: GLFW finds its own way
        }
    }

    public static void Close(nint display)
    {
        if (display != 0) XCloseDisplay(display);
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern int XSync(nint display, int discard);
}
