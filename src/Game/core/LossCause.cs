namespace QuietFloors.Game;

/// <summary>
/// What caught the player in the current level, for replays and the desktop log: every hazard names itself
/// here just before it ends the level. The first report of a level wins; a level load clears it.
/// </summary>
public static class LossCause
{
    public const string Cone = "cone";
    public const string Beam = "beam";
    public const string Grid = "grid";
    public const string Trap = "trap";
    public const string Fall = "fall";
    public const string Bed = "bed";

    public static string? Current { get; private set; }

    public static void Report(string cause) => Current ??= cause;

    internal static void Clear() => Current = null;
}
