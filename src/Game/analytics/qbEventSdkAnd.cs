using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The raw bridge calls to the maker's Java event module.</summary>
public static class qbEventSdkAnd
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public JavaObject? _sdk;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    public const string _sdkClass = "viv.uzozev.qbeventmod.qbEventSdk";
    public const string SdkWrapperClass = "viv.uzozev.qbbasemod.SdkWrapper";

    private static JavaObject? _sdk { get => S._sdk; set => S._sdk = value; }

    /// <summary>Finds the module once; a failed lookup is tried again by the next call.</summary>
    public static bool initSdk()
    {
        if (_sdk is not null) return true;
        _sdk = new JavaClass(SdkWrapperClass).CallStatic<JavaObject?>("findSdk", _sdkClass);
        return _sdk is not null;
    }

    public static void Initialize(string url)
    {
        if (!initSdk()) return;
        _sdk!.Call("initSdk", url);
    }

    public static void setUserId(long userId)
    {
        if (!initSdk()) return;
        _sdk!.Call("setUserId", userId);
    }

    public static void trackEvent(string c, string a, string l, long v, string m)
    {
        if (!initSdk()) return;
        _sdk!.Call("trackEvent", c, a, l, v, m);
    }

    public static void trackEventNow(string c, string a, string l, long v, string m)
    {
        if (!initSdk()) return;
        _sdk!.Call("trackEventNow", c, a, l, v, m);
    }
}
