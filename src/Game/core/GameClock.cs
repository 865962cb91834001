namespace QuietFloors.Game;

/// <summary>
/// The player's local date and time, as the daily rewards count it. Tests replace <see cref="Provider"/>;
/// everything that asks "has a day passed" reads this one clock.
/// </summary>
public static class GameClock
{
    public static TimeProvider Provider { get; set; } = TimeProvider.System;

    /// <summary>The current local wall-clock time.</summary>
    public static DateTime LocalNow => Provider.GetLocalNow().DateTime;
}
