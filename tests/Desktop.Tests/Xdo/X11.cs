using System.Globalization;
using System.Runtime.InteropServices;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// What a window manager's close button does: a WM_DELETE_WINDOW message to the window. Xvfb has no window
/// manager and this xdotool has no windowquit, so the tests send it themselves.
/// </summary>
internal static class X11
{
    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public nuint window;
        public nuint message_type;
        public int format;
        public nint l0, l1, l2, l3, l4;
    }

    // An XEvent is a union of 24 longs; the message must be sent in one that size.
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    private struct XEvent
    {
        [FieldOffset(0)] public XClientMessageEvent client;
    }

    private const int ClientMessage = 33;

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, ref XEvent e);
    [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);

    public static void RequestClose(string windowId)
    {
        var display = XOpenDisplay(null);
        if (display == 0) throw new InvalidOperationException("cannot open the X display");
        try
        {
            var window = nuint.Parse(windowId, CultureInfo.InvariantCulture);
            var e = new XEvent
            {
                client = new XClientMessageEvent
                {
                    type = ClientMessage,
                    display = display,
                    window = window,
                    message_type = XInternAtom(display, "WM_PROTOCOLS", 0),
                    format = 32,
                    l0 = (nint)XInternAtom(display, "WM_DELETE_WINDOW", 0),
                    l1 = 0, // CurrentTime
                },
            };
            XSendEvent(display, window, 0, 0, ref e);
            XFlush(display);
        }
        finally { XCloseDisplay(display); }
    }
}
