namespace QuietFloors.Engine;

/// <summary>Game time of the current world. Inside FixedUpdate and physics callbacks DeltaTime is the fixed step.</summary>
public static class Time
{
    private static World W => World.Current ?? throw new InvalidOperationException("no world");

    public static float DeltaTime => W.InFixedStep ? W.FixedDeltaTime : W.DeltaTime;
    public static float FixedDeltaTime => W.FixedDeltaTime;
    /// <summary>Seconds of game time since the world started.</summary>
    public static float TimeSinceStart => (float)(W.InFixedStep ? W.FixedTime : W.Time);
    public static long FrameCount => W.FrameCount;
    public static float TimeScale { get => W.TimeScale; set => W.TimeScale = value; }
}

/// <summary>Settings of the running application.</summary>
public static class Application
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public int TargetFrameRate = -1;
        public bool VSync = true;
        public bool IsQuitting;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    /// <summary>The frame rate the desktop host aims for; -1 lets it run at the display's rate.</summary>
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }

    /// <summary>Whether the desktop host waits for the display's refresh before showing a frame.</summary>
    public static bool VSync { get => S.VSync; set => S.VSync = value; }

    /// <summary>Set by the host while it is shutting down.</summary>
    public static bool IsQuitting { get => S.IsQuitting; set => S.IsQuitting = value; }

    public static event Action? Quitting;

    public static void NotifyQuitting()
    {
        IsQuitting = true;
        Quitting?.Invoke();
    }
}
