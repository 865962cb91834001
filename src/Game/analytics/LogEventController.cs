using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The one place game code reports analytics events through.</summary>
public class LogEventController : Component
{
    public static LogEventController? Instance;

    public void LogUserActionEvent(string eventId, EventAttributes? attributes = null, bool reportToAdjust = true) { }

    public void LogCoinEvent(string eventId, EventAttributes? attributes = null, bool reportToAdjust = true) { }

    public void LogAdJustOnlyReportEventId(string eventId) { }
}
