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
        public SceneObject? Source;
        public string? SourcePath;
        public int Step;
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

    /// <summary>The object that did it (the guard's cone, the beam, the fence, the trapdoor, the bed); null for a fall.</summary>
    public static SceneObject? Source { get => S.Source; private set => S.Source = value; }

    /// <summary>
    /// Where <see cref="Source"/> sits in the level, by names and places among siblings: the same part of the
    /// same level has the same path in any game, so a replayed loss can be told to be the same.
    /// </summary>
    public static string? SourcePath { get => S.SourcePath; private set => S.SourcePath = value; }

    /// <summary>The level's physics steps at the report (<see cref="GameManager.LevelFixedSteps"/>).</summary>
    public static int Step { get => S.Step; private set => S.Step = value; }

    public static void Report(string cause) => Report(cause, KindOf(cause));

    public static void Report(string cause, LossKind kind) => Report(cause, kind, null);

    public static void Report(string cause, LossKind kind, SceneObject? source)
    {
        if (Current is not null) return;
        Current = cause;
        Kind = kind;
        Time = World.Current?.Time ?? 0;
        var gm = GameManager.InstanceOrNull;
        Where = gm?.player?.Transform.Position ?? Vector3.Zero;
        Step = gm?.LevelFixedSteps ?? 0;
        Source = source;
        SourcePath = source is null ? null : PathIn(source, gm?.levelParent?.SceneObject);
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

    /// <summary>The path of <paramref name="o"/> below <paramref name="root"/>: "name#place/name#place/...".</summary>
    public static string PathIn(SceneObject o, SceneObject? root)
    {
        var parts = new List<string>();
        for (var at = o; at is not null && at != root; at = at.Parent)
        {
            int place = 0;
            if (at.Parent is { } p)
                for (int i = 0; i < p.Children.Count; i++)
                    if (p.Children[i] == at) { place = i; break; }
            parts.Add(at.Name + "#" + place.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        parts.Reverse();
        return string.Join("/", parts);
    }

    internal static void Clear()
    {
        Current = null;
        Kind = LossKind.None;
        Source = null;
        SourcePath = null;
        Step = 0;
    }
}
