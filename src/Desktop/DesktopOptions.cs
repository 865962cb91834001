namespace QuietFloors.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    /// <summary>Level to start on; null plays the stored level.</summary>
    public int? Level { get; init; }
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    public string? Replay { get; init; }
    /// <summary>A level document played in place of the level's template.</summary>
    public string? Document { get; init; }
    public string? Screenshot { get; init; }
    public bool Editor { get; init; }
    /// <summary>Open the game scene at once instead of the splash and loading screens.</summary>
    public bool NoSplash { get; init; }
    /// <summary>File the window keeps up to date with where its controls are drawn (window tests read it).</summary>
    public string? UiMap { get; init; }
    /// <summary>Print info lines (every analytics event, contacts, ad notifications) besides warnings and errors.</summary>
    public bool Verbose { get; init; }
    /// <summary>A file read as the gamepad in place of the device (window tests append presses to it).</summary>
    public string? PadInput { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Seconds per frame of a headless run (the replay scripts use 0.02).</summary>
    public float FrameTime { get; init; } = 0.02f;
}
