using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Tools;

/// <summary>
/// The 210 levels. The first ones teach one idea each; after them every block of levels mixes what was
/// taught, with more guards, tighter timing and longer routes as the numbers grow. Each level is made by a
/// family function from a seeded random source, so the same number always gives the same room.
/// </summary>
public static partial class Catalogue
{
    public const int Count = 210;

    private static readonly Color WallColour = Color.FromBytes(0x5A, 0x64, 0x70);

    /// <summary>Families, in the order the opening levels teach them.</summary>
    private static readonly (string Name, Action<LevelBuilder, Random, int> Make)[] Families =
    [
        ("walk to the exit", Walk),
        ("a guard walks across", PatrolAcross),
        ("a guard swings its gaze", Swinger),
        ("a guard walks a loop", LoopGuard),
        ("a guard looks around at its stops", PauseLooker),
        ("a guard turns in steps", FourTurn),
        ("a sleeping guard and its bed", Sleeper),
    ];

    /// <summary>Levels 1..Families.Length teach the families in order; later ones mix them.</summary>
    public static LevelBuilder Build(int n)
    {
        var rng = new Random(n * 7919 + 13);
        int teach = Families.Length;
        int family;
        int difficulty;
        if (n <= teach) { family = n - 1; difficulty = 0; }
        else
        {
            family = 1 + (n - teach - 1) % (teach - 1);
            difficulty = 1 + (n - teach - 1) / (teach - 1) / 4;
        }
        var (name, make) = Families[family];
        var b = new LevelBuilder(n, name);
        make(b, rng, Math.Min(difficulty, 6));
        if (b.Route.Count == 0 || b.Route[^1].X != b.ExitXZ.X || b.Route[^1].Z != b.ExitXZ.Y)
            b.Route.Add(new RoutePoint(b.ExitXZ.X, b.ExitXZ.Y));
        return b;
    }

    /// <summary>Background tint per template: a hue per block of ten, lighter and darker within it.</summary>
    public static string Background(int n)
    {
        int block = (n - 1) / 10;
        float h = (block * 0.137f + 0.55f) % 1f, l = 0.30f + 0.04f * ((n - 1) % 3), s = 0.35f;
        var (r, g, bl) = Hsl(h, s, l);
        return $"#{(int)(r * 255):X2}{(int)(g * 255):X2}{(int)(bl * 255):X2}";
    }

    private static (float, float, float) Hsl(float h, float s, float l)
    {
        float q = l < 0.5f ? l * (1 + s) : l + s - l * s, p = 2 * l - q;
        float Hue(float t)
        {
            t = (t % 1 + 1) % 1;
            if (t < 1f / 6) return p + (q - p) * 6 * t;
            if (t < 0.5f) return q;
            if (t < 2f / 3) return p + (q - p) * (2f / 3 - t) * 6;
            return p;
        }
        return (Hue(h + 1f / 3), Hue(h), Hue(h - 1f / 3));
    }

    private static Color Floor(Random rng) =>
        Color.FromBytes((byte)rng.Next(205, 226), (byte)rng.Next(200, 220), (byte)rng.Next(185, 205));

    private static float[] Waits(params float[] w) => w;

    /// <summary>A range of waits from 0 to <paramref name="max"/> in steps.</summary>
    private static float[] WaitRange(float max, float step)
    {
        var list = new List<float>();
        for (float w = 0; w <= max + 1e-3f; w += step) list.Add(MathF.Round(w, 2));
        return list.ToArray();
    }

    // ----- guards -----

    public enum GuardKind { BackAndForth, Loop, Swing, FourTurn, Sleep, Idle }

    /// <summary>Places a guard whose route runs through <paramref name="points"/> (2 to 4 of them).</summary>
    public static SceneObject Guard(LevelBuilder b, GuardKind kind, Vector2[] points, float speed = 5f,
                                    float radius = 6f, float cone = 90f, float yaw = 0f)
    {
        var g = b.Place(GameModel.patrolmanPath, points[0].X, points[0].Y, 0f, "guard " + kind);
        for (int i = 0; i < 4; i++)
        {
            var p = points[Math.Min(i, points.Length - 1)];
            LevelBuilder.MoveChildTo(g, $"paths/p{i}", p.X, p.Y);
        }
        var body = g.Find("prison_patrol")!;
        var pc = LevelBuilder.Get<PatrolmanController>(body);
        pc.paths = Enumerable.Range(0, Math.Max(2, points.Length)).Select(i => g.Find($"paths/p{i}")!.Transform).ToArray();
        pc.moveSpeed = speed;
        body.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var sector = LevelBuilder.Get<DrawSector>(body);
        sector.Radius = radius;
        sector.angleDegree = cone;
        var state = kind switch
        {
            GuardKind.BackAndForth or GuardKind.Loop => PatrolmanController.PatrolmanState.patrol,
            GuardKind.Swing => PatrolmanController.PatrolmanState.rotate,
            GuardKind.FourTurn => PatrolmanController.PatrolmanState.NewRotation,
            GuardKind.Sleep => PatrolmanController.PatrolmanState.Sleep,
            _ => PatrolmanController.PatrolmanState.idle,
        };
        LevelBuilder.Set(body, "PatrolmanController", "_patrolmanState", state);
        pc.isFang = kind == GuardKind.Loop;
        if (points.Length > 1) LevelBuilder.Set(body, "PatrolmanController", "index", 1);
        return g;
    }

    // ----- families -----

    private static void Walk(LevelBuilder b, Random rng, int d)
    {
        b.Room(5, 14, Floor(rng), WallColour);
        b.Origin(0, -11);
        b.Exit(0, 11);
    }

    private static void PatrolAcross(LevelBuilder b, Random rng, int d)
    {
        float halfW = 8, halfD = 16;
        b.Room(halfW, halfD, Floor(rng), WallColour);
        b.Origin(0, -13);
        int guards = 1 + Math.Min(d, 3);
        for (int i = 0; i < guards; i++)
        {
            float z = -6 + i * 14f / Math.Max(1, guards - 1 == 0 ? 1 : guards - 1) * (guards > 1 ? 1 : 0);
            if (guards == 1) z = 0;
            float x0 = -6.5f, x1 = 6.5f;
            Guard(b, GuardKind.BackAndForth, [new(x0, z), new(x1, z)], speed: 4f + d * 0.4f, radius: 4.5f + d * 0.3f, cone: 70f, yaw: 90f);
            b.Route.Add(new RoutePoint(0, z - 5.2f, WaitRange(4f, 0.25f)));
        }
        b.Exit(0, 13);
    }

    private static void Swinger(LevelBuilder b, Random rng, int d)
    {
        b.Room(9, 16, Floor(rng), WallColour);
        b.Origin(-6, -13);
        Guard(b, GuardKind.Swing, [new(0, 0)], radius: 7f, cone: 60f, yaw: 180f);
        var g = b.Elements.Children[^1].Find("prison_patrol")!;
        LevelBuilder.Set(g, "PatrolmanController", "angle", 180f);
        LevelBuilder.Set(g, "PatrolmanController", "rotateSpeed", MathF.Max(0.8f, 2f - d * 0.2f));
        b.Route.Add(new RoutePoint(-7.5f, -8f, WaitRange(4f, 0.25f)));
        b.Route.Add(new RoutePoint(-7.5f, 8f));
        b.Exit(-6, 13);
    }

    private static void LoopGuard(LevelBuilder b, Random rng, int d)
    {
        b.Room(9, 16, Floor(rng), WallColour);
        b.Wall(-3, -4, 3, 4, WallColour);
        b.Origin(0, -13);
        Guard(b, GuardKind.Loop, [new(-6, -7), new(-6, 7), new(6, 7), new(6, -7)], speed: 4f + d * 0.3f, radius: 5f, cone: 70f);
        b.Route.Add(new RoutePoint(7.5f, -11f, WaitRange(6f, 0.25f)));
        b.Route.Add(new RoutePoint(7.5f, 11f));
        b.Exit(0, 13);
    }

    private static void PauseLooker(LevelBuilder b, Random rng, int d)
    {
        b.Room(9, 16, Floor(rng), WallColour);
        b.Origin(0, -13);
        var g = Guard(b, GuardKind.BackAndForth, [new(-6, 0), new(6, 0)], speed: 4f, radius: 6f, cone: 70f, yaw: 90f);
        var pc = LevelBuilder.Get<PatrolmanController>(g);
        pc.residenceTime = [1.5f, 1.5f, 0f, 0f];
        b.Route.Add(new RoutePoint(0, -5.5f, WaitRange(5f, 0.25f)));
        b.Exit(0, 13);
    }

    private static void FourTurn(LevelBuilder b, Random rng, int d)
    {
        b.Room(9, 16, Floor(rng), WallColour);
        b.Origin(-6, -13);
        var g = Guard(b, GuardKind.FourTurn, [new(0, 0)], radius: 7f, cone: 60f, yaw: 0f);
        var pc = LevelBuilder.Get<PatrolmanController>(g);
        pc.eulerAngles = [90, 90, 90, 90];
        pc.rotationTime = [0.4f, 0.4f, 0.4f, 0.4f];
        pc.stopTime = [1.2f, 1.2f, 1.2f, 1.2f];
        b.Route.Add(new RoutePoint(-7.5f, -8f, WaitRange(5f, 0.25f)));
        b.Route.Add(new RoutePoint(-7.5f, 8f));
        b.Exit(-6, 13);
    }

    private static void Sleeper(LevelBuilder b, Random rng, int d)
    {
        b.Room(7, 14, Floor(rng), WallColour);
        b.Origin(0, -11);
        Guard(b, GuardKind.Sleep, [new(0, 0)]);
        var bed = b.Place("EditorLevel_2/Patrolman/Bed", 0, 0, 0, "bed");
        _ = bed;
        b.Route.Add(new RoutePoint(-4.5f, -4f));
        b.Route.Add(new RoutePoint(-4.5f, 5f));
        b.Exit(0, 11);
    }
}
