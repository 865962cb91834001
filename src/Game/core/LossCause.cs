using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>What ended a level, finer than the replay log's words: one per hazard a player can name.</summary>
public enum LossKind { None, Guard, Infrared, Laser, Fence, BlueBeam, Trapdoor, Fall, Sleeper }

/// <summary>
/// What caught the player in the current level, for replays, the desktop log, the lose screen and the death
/// effect: every hazard names itself here just before it ends the level. The first report of a level wins;
/// a level load clears it.
/// </summary>
public static class LossCause
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public string? Current;
        public LossKind Kind;
        public double Time;
        public Vector3 Where;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    public const string Cone = "cone";
    public const string Beam = "beam";
    public const string Grid = "grid";
    public const string Trap = "trap";
    public const string Fall = "fall";
    public const string Bed = "bed";

    /// <summary>The replay log's word for the cause (the three beams share "beam").</summary>
    public static string? Current { get => S.Current; private set => S.Current = value; }

    /// <summary>Which hazard it was.</summary>
    public static LossKind Kind { get => S.Kind; private set => S.Kind = value; }

    /// <summary>World time of the report and where the player stood, for the death effect.</summary>
    public static double Time { get => S.Time; private set => S.Time = value; }

    public static Vector3 Where { get => S.Where; private set => S.Where = value; }

    public static void Report(string cause) => Report(cause, KindOf(cause));

    public static void Report(string cause, LossKind kind)
    {
        if (Current is not null) return;
        Current = cause;
        Kind = kind;
        Time = World.Current?.Time ?? 0;
        Where = GameManager.InstanceOrNull?.player?.Transform.Position ?? Vector3.Zero;
        if (GameSound.ForLoss(kind) is { } sound) GameAudioManager.Instance?.PlayEffect(sound);
    }

    /// <summary>The hazard a log word stands for when the reporter gave no finer kind.</summary>
    public static LossKind KindOf(string cause) => cause switch
    {
        Cone => LossKind.Guard,
        Beam => LossKind.Infrared,
        Grid => LossKind.Fence,
        Trap => LossKind.Trapdoor,
        Fall => LossKind.Fall,
        Bed => LossKind.Sleeper,
        _ => LossKind.None,
    };

    /// <summary>The lose screen's line for a cause.</summary>
    public static string Title(LossKind kind) => kind switch
    {
        LossKind.Guard => "Seen by a guard!",
        LossKind.Infrared => "Tripped an infrared beam!",
        LossKind.Laser => "Burnt by a laser!",
        LossKind.Fence => "Shocked by an electric fence!",
        LossKind.BlueBeam => "Zapped by a blue beam!",
        LossKind.Trapdoor => "Fell through a trapdoor!",
        LossKind.Fall => "Fell off the floor!",
        LossKind.Sleeper => "Woke a sleeper!",
        _ => "Caught!",
    };

    internal static void Clear()
    {
        Current = null;
        Kind = LossKind.None;
    }
}
