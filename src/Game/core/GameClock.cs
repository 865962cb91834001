using QuietFloors.Engine;
namespace QuietFloors.Game;

/// <summary>
/// The player's local date and time, as the daily rewards count it. Tests replace <see cref="Provider"/>;
/// everything that asks "has a day passed" reads this one clock.
/// </summary>
public static class GameClock
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public TimeProvider Provider = TimeProvider.System;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    public static TimeProvider Provider { get => S.Provider; set => S.Provider = value; }

    /// <summary>The current local wall-clock time.</summary>
    public static DateTime LocalNow => Provider.GetLocalNow().DateTime;
}
