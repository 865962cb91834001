using System.Runtime.InteropServices;

namespace QuietFloors.Desktop;

/// <summary>
/// Finds left clicks that raylib cannot see: it samples the button once per frame, so a press and release that
/// both arrive between two frames (a touchpad tap, a synthetic click) leave no trace in its state. On X11 this
/// listens to the server's raw button events on a connection of its own and reports a press and a release
/// that raylib missed as one tap. Elsewhere (or when XInput 2 is missing) it reports nothing.
/// </summary>
internal sealed class QuickClicks : IDisposable
{
    private nint _display;
    private int _opcode;
    private int _pressDebt, _releaseDebt;
    private double _debtSince = double.NaN;
    private int _framesSince;

    /// <summary>
    /// An unsettled balance is forgotten only after it stood this long and this many frames: the two connections
    /// are read once a frame, so the event that settles it comes a frame or two late, however long frames take.
    /// Forgetting it sooner would let that late event pair with a later one into a click that never happened.
    /// </summary>
    internal const double ForgetSeconds = 0.5;

    /// <inheritdoc cref="ForgetSeconds"/>
    internal const int ForgetFrames = 8;

    /// <summary>Listens on the X display in DISPLAY; an instance that could not connect just reports nothing.</summary>
    public static QuickClicks Open()
    {
        var q = new QuickClicks();
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return q;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return q;
        try { q.Connect(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            q.Dispose();
        }
        return q;
    }

    public bool Listening => _display != 0;

    /// <summary>Left-button presses the X server delivered while the pointer was over the window, since it opened.</summary>
    public int RawPresses { get; private set; }

    private void Connect()
    {
        _display = XOpenDisplay(null);
        if (_display == 0) return;
        if (XQueryExtension(_display, "XInputExtension", out _opcode, out _, out _) == 0 || !Version22())
        {
            Dispose();
            return;
        }
        // Raw events go to every client that asks on the root window, whoever holds the pointer.
        var bits = new byte[4];
        bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
        bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
        var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
        try
        {
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = bits.Length, mask = handle.AddrOfPinnedObject() };
            XISelectEvents(_display, XDefaultRootWindow(_display), ref mask, 1);
        }
        finally { handle.Free(); }
        XFlush(_display);
    }

    private bool Version22()
    {
        int major = 2, minor = 2;
        return XIQueryVersion(_display, ref major, ref minor) == 0 && (major > 2 || major == 2 && minor >= 1);
    }

    /// <summary>
    /// Reads this frame's raw left-button events and says whether they hold a whole click that raylib's own
    /// state (<paramref name="sawPress"/>, <paramref name="sawRelease"/>, <paramref name="down"/>) missed.
    /// <paramref name="inWindow"/> is whether the pointer is over the game's window (raw events do not say which
    /// window they were meant for); <paramref name="now"/> is a clock in seconds.
    /// </summary>
    public bool MissedClick(bool sawPress, bool sawRelease, bool down, bool inWindow, double now)
    {
        var (presses, releases) = Drain();
        if (inWindow) RawPresses += presses;
        return Account(presses, releases, sawPress, sawRelease, down, inWindow, now);
    }

    /// <summary>The book-keeping of <see cref="MissedClick"/> on counted events, apart from the X connection.</summary>
    internal bool Account(int presses, int releases, bool sawPress, bool sawRelease, bool down, bool inWindow, double now)
    {
        // Each side may read an event a frame before the other (two connections to the server), so keep a
        // running balance of raw events over the ones raylib saw, negative while raylib is ahead. Only a press
        // and a release that raylib has not matched make a tap.
        int pressBefore = _pressDebt, releaseBefore = _releaseDebt;
        _pressDebt += presses - (sawPress ? 1 : 0);
        _releaseDebt += releases - (sawRelease ? 1 : 0);
        if (!inWindow || _pressDebt == 0 && _releaseDebt == 0)
        {
            // Clicks elsewhere on the screen are not ours.
            _pressDebt = _releaseDebt = 0;
            _debtSince = double.NaN;
            return false;
        }
        if (_pressDebt != pressBefore || _releaseDebt != releaseBefore || double.IsNaN(_debtSince))
        {
            _debtSince = now;
            _framesSince = 0;
        }
        else _framesSince++;
        if (_pressDebt > 0 && _releaseDebt > 0 && !down)
        {
            _pressDebt--;
            _releaseDebt--;
            return true;
        }
        // A balance that nothing settles for a while (an event one side never got) is dropped.
        if (now - _debtSince > ForgetSeconds && _framesSince >= ForgetFrames)
        {
            _pressDebt = _releaseDebt = 0;
            _debtSince = double.NaN;
        }
        return false;
    }

    private (int Presses, int Releases) Drain()
    {
        if (_display == 0) return (0, 0);
        int presses = 0, releases = 0;
        var buffer = Marshal.AllocHGlobal(XEventSize);
        try
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, buffer);
                if (Marshal.ReadInt32(buffer, 0) != GenericEvent || Marshal.ReadInt32(buffer, CookieExtension) != _opcode) continue;
                if (XGetEventData(_display, buffer) == 0) continue;
                try
                {
                    int evtype = Marshal.ReadInt32(buffer, CookieEvtype);
                    var data = Marshal.ReadIntPtr(buffer, CookieData);
                    if (data != 0 && Marshal.ReadInt32(data, RawDetail) == 1)
                    {
                        if (evtype == XI_RawButtonPress) presses++;
                        else if (evtype == XI_RawButtonRelease) releases++;
                    }
                }
                finally { XFreeEventData(_display, buffer); }
            }
        }
        finally { Marshal.FreeHGlobal(buffer); }
        return (presses, releases);
    }

    public void Dispose()
    {
        if (_display != 0) XCloseDisplay(_display);
        _display = 0;
    }

    // XGenericEventCookie and XIRawEvent offsets on 64-bit Linux (int, pad, unsigned long, Bool, pad, Display*, ...).
    private const int XEventSize = 24 * 8;
    private const int CookieExtension = 32, CookieEvtype = 36, CookieData = 48;
    private const int RawDetail = 56;
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public nint mask;
    }

    private const string X11Lib = "libX11.so.6", XiLib = "libXi.so.6";

    [DllImport(X11Lib)] private static extern nint XOpenDisplay(string? name);
    [DllImport(X11Lib)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11Lib)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11Lib)] private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11Lib)] private static extern int XPending(nint display);
    [DllImport(X11Lib)] private static extern int XNextEvent(nint display, nint eventReturn);
    [DllImport(X11Lib)] private static extern int XGetEventData(nint display, nint cookie);
    [DllImport(X11Lib)] private static extern void XFreeEventData(nint display, nint cookie);
    [DllImport(X11Lib)] private static extern int XFlush(nint display);
    [DllImport(XiLib)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(XiLib)] private static extern int XISelectEvents(nint display, nuint window, ref XIEventMask masks, int count);
}
