using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The facade of the maker's event SDK: started once per process, then forwards events unchanged.</summary>
public static class qbEventSdk
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public string eventDomain = Environment.GetEnvironmentVariable(EventDomainVariable) ?? "";
        public bool initd;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    /// <summary>Environment variable through which a build supplies <see cref="eventDomain"/>.</summary>
    public const string EventDomainVariable = "QUIETFLOORS_EVENT_DOMAIN";

    /// <summary>Base address of the event collection service; a build setting (empty keeps events on the device).</summary>
    public static string eventDomain { get => S.eventDomain; set => S.eventDomain = value; }

    public static bool initd { get => S.initd; set => S.initd = value; }

    [RunAtStartup(0)]
    public static void Initialize()
    {
        if (initd) return;
        initd = true;
        qbEventSdkAnd.Initialize(eventDomain);
    }

    public static void setUserId(long userId) => qbEventSdkAnd.setUserId(userId);

    public static void trackEvent(string c, string a, string l, long v, string m) => qbEventSdkAnd.trackEvent(c, a, l, v, m);

    public static void trackEventNow(string c, string a, string l, long v, string m) => qbEventSdkAnd.trackEventNow(c, a, l, v, m);
}
