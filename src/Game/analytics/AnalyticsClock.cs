using QuietFloors.Engine;
namespace QuietFloors.Game;

/// <summary>The wall clock of ads and analytics time stamps; tests replace <see cref="Provider"/>.</summary>
public static class AnalyticsClock
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public TimeProvider Provider = TimeProvider.System;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    public static TimeProvider Provider { get => S.Provider; set => S.Provider = value; }

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC, to the nearest second (ties to even).</summary>
    public static long UTCCurrent()
    {
        double seconds = (Provider.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalSeconds;
        return (long)Math.Round(seconds, MidpointRounding.ToEven);
    }
}
