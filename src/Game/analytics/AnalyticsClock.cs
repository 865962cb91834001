namespace QuietFloors.Game;

/// <summary>The wall clock of ads and analytics time stamps; tests replace <see cref="Provider"/>.</summary>
public static class AnalyticsClock
{
    public static TimeProvider Provider { get; set; } = TimeProvider.System;

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC, to the nearest second (ties to even).</summary>
    public static long UTCCurrent()
    {
        double seconds = (Provider.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalSeconds;
        return (long)Math.Round(seconds, MidpointRounding.ToEven);
    }
}
