using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Tools;

/// <summary>
/// The 210 levels. A level is a long room cut into sections along its depth; each section is one idea (a
/// guard kind, a switched beam, a door, a trap, ...). The opening levels have one section each and bring in
/// one idea at a time; later levels string two or three learned sections together, with more and faster
/// guards as the numbers grow. Everything is drawn from a random source seeded by the level number, so the
/// same number always gives the same room.
/// </summary>
public static partial class Catalogue
{
    public const int Count = 210;
    public const float HalfW = 6f;

    /// <summary>The opening levels, one new idea each.</summary>
    public static int TeachingLevels => Sections.Length;

    private static readonly Color WallColour = Color.FromBytes(0x5A, 0x64, 0x70);

    private delegate void Section(LevelBuilder b, Random rng, int d, float z0, float z1);

    /// <summary>Sections in the order the opening levels teach them.</summary>
    private static readonly (string Name, Section Make)[] Sections =
    [
        ("walk to the exit", Empty),
        ("a guard walks across", PatrolAcross),
        ("a button opens a door", ButtonDoor),
        ("a red beam and its button", InfraredGate),
        ("a key for the iron door", KeyDoor),
        ("a guard swings its gaze", Swinger),
        ("an electric fence and its switch", GridGate),
        ("a guard walks a loop", LoopGuard),
        ("a laser that shrinks while held", LaserGate),
        ("a guard looks around at its stops", PauseLooker),
        ("blue beams and their switch", BlueGate),
        ("a glass wall", GlassGate),
        ("a guard turns in steps", FourTurn),
        ("a trapdoor under a guard", TrapDrop),
        ("a sleeping guard and its bed", Sleeper),
        ("a fan blows a guard away", FanBlow),
        ("a disguise walks past a guard", Disguise),
        ("a guard set off by a zone", ZoneGuard),
        ("a guard set off by a button", ButtonGuard),
        ("a pusher and a guard", Pusher),
    ];

    /// <summary>Teaching levels: one new section each. Later levels mix from every section taught.</summary>
    /// <summary>Levels whose first draw the solver could not win are drawn again with another variant.</summary>
    public static System.Collections.Concurrent.ConcurrentDictionary<int, int> Variants { get; } = new();

    public static LevelBuilder Build(int n) => Build(n, Variants.GetValueOrDefault(n));

    /// <summary>Sections that shut the way until the player does something off the direct line (a button, a key).</summary>
    private static readonly int[] Gates = [2, 3, 4, 6, 8, 10];

    /// <summary>Sections whose way through opens and shuts with a guard's round: they are read, then timed.</summary>
    private static readonly int[] Timed = [1, 5, 7, 9, 12, 13, 15, 18, 19];

    /// <summary>The timed sections with the longest rounds to read: a loop, stops, turns, a guard to catch on a
    /// trapdoor, in a fan's wind or before a pusher.</summary>
    private static readonly int[] Waited = [7, 9, 12, 13, 15, 19];

    /// <summary>The last levels, where the guards are at their hardest.</summary>
    public const int FirstFinale = 181;

    /// <summary>Length of a section in the mixed levels, and the band a dividing wall takes between two.</summary>
    public const float MixedSectionLen = 11f, DividerBand = 1.6f;

    /// <summary>Levels from here on combine ideas; the ones before teach one idea each.</summary>
    public const int FirstMixed = 16;

    public static LevelBuilder Build(int n, int variant)
    {
        var rng = new Random(n * 7919 + 13 + variant * 104729);
        if (n < FirstMixed) return BuildTeaching(n, rng);
        int teach = Sections.Length;
        List<int> picks;
        int d;
        if (n <= teach)
        {
            // The last new ideas arrive behind a gate the player already knows.
            picks = [Gates[rng.Next(Gates.Length)], n - 1];
            d = 0;
        }
        else
        {
            int k = n - teach;                // 1 .. 190
            // The finale's guards are the slowest and longest-sighted: fewer, shorter chances to slip by.
            d = n >= FirstFinale ? 5 : Math.Min(4, k / 40);
            int count = n < 100 ? 2 : 3;
            picks = new List<int>();
            while (picks.Count < count)
            {
                // The last stretch of the curve leans on the ideas that must be watched and timed.
                int s = d >= 5 ? Waited[rng.Next(Waited.Length)]
                    : d >= 3 && picks.Count > 0 ? Timed[rng.Next(Timed.Length)] : 1 + rng.Next(teach - 1);
                if (!picks.Contains(s)) picks.Add(s);
            }
            // Every mixed level has a way that stays shut until it is opened: waiting alone never wins. (The
            // finale's is the iron door before the exit.)
            if (d < 5 && !picks.Any(p => Gates.Contains(p)))
            {
                var free = Gates.Where(g => !picks.Contains(g)).ToArray();
                picks[rng.Next(picks.Count)] = free[rng.Next(free.Length)];
            }
        }
        var b = new LevelBuilder(n, string.Join(", then ", picks.Select(p => Sections[p].Name)));
        float len = MixedSectionLen, band = DividerBand, startArea = 3.5f, exitArea = 2.4f;
        float halfD = (startArea + picks.Count * (len + band) + exitArea) / 2f;
        var floor = Floor(rng);
        b.Origin(0, -halfD + startArea - 1.5f);
        b.Route.Add(new RoutePoint(0, -halfD + startArea - 1.5f));
        float z = -halfD + startArea;
        // Dividing walls between the sections open on alternate sides, so the way zigzags and the straight
        // line from the start to the exit always meets a wall.
        float side = rng.Next(2) == 0 ? -1f : 1f;
        bool vault = d >= 5;
        if (vault)
        {
            // The finale locks the exit behind an iron door; its key waits in the start's far corner.
            b.Place(GameModel.keyPath, -3.2f, -halfD + 1f, 0, "key");
            b.Route.Add(new RoutePoint(-3.2f, -halfD + 1f));
        }
        for (int i = 0; i < picks.Count; i++)
        {
            Sections[picks[i]].Make(b, rng, d, z, z + len);
            float zDiv = z + len + band / 2f;
            float ox = side * (HalfW - 1.3f);
            b.Wall(-side * HalfW, zDiv - 0.3f, side * (HalfW - 2.6f), zDiv + 0.3f, WallColour);
            bool last = i == picks.Count - 1;
            if (vault && last) b.Place(GameModel.ironDoorPath, ox, zDiv, 0, "iron door");
            b.Route.Add(new RoutePoint(ox, zDiv - 1f, vault && last ? [0.3f, 0.8f, 1.4f] : [0f]));
            b.Route.Add(new RoutePoint(ox, zDiv + 1f));
            b.EntryX = ox;
            side = -side;
            z += len + band;
        }
        b.Room(HalfW, halfD, floor, WallColour);
        b.Exit(0, halfD - 1.8f);
        Extras(b, rng, n, halfD);
        b.Route.Add(new RoutePoint(b.ExitXZ.X, b.ExitXZ.Y));
        CheckReadable(b, halfD);
        return b;
    }

    private static void CheckReadable(LevelBuilder b, float halfD)
    {
        float w = 2 * HalfW + 2 * LevelBuilder.WallThickness, depth = 2 * halfD + 2 * LevelBuilder.WallThickness;
        if (!CameraFraming.IsReadable(w, depth))
            throw new InvalidOperationException($"level {b.Index}: a {w} x {depth} room does not read when the level opens");
    }

    /// <summary>The opening levels: one section, one new idea, in a room the screen shows whole.</summary>
    private static LevelBuilder BuildTeaching(int n, Random rng)
    {
        var b = new LevelBuilder(n, Sections[n - 1].Name);
        float sectionLen = 13f;
        float halfD = sectionLen / 2f + 3f;
        var floor = Floor(rng);
        b.Origin(0, -halfD + 2f);
        float z = -halfD + 3.5f;
        Sections[n - 1].Make(b, rng, 0, z, z + sectionLen);
        b.Route.Add(new RoutePoint(0, z + sectionLen));
        b.Room(HalfW, halfD, floor, WallColour);
        b.Exit(0, halfD - 1.8f);
        Extras(b, rng, n, halfD);
        b.Route.Add(new RoutePoint(b.ExitXZ.X, b.ExitXZ.Y));
        CheckReadable(b, halfD);
        return b;
    }

    /// <summary>The side a section's switch or key goes on: away from the way in, so it is a detour to fetch.</summary>
    private static float SwitchSide(LevelBuilder b, Random rng) =>
        b.EntryX != 0 ? -MathF.Sign(b.EntryX) : rng.Next(2) == 0 ? -1f : 1f;

    /// <summary>Cards, money boxes and trail pickups now and then, off to the side of the start.</summary>
    private static void Extras(LevelBuilder b, Random rng, int n, float halfD)
    {
        if (n >= 3 && n % 4 == 3)
        {
            b.Place(GameModel.cardPath, HalfW - 1.2f, -halfD + 1.5f, 0, "card");
            b.Route.Insert(0, new RoutePoint(HalfW - 1.2f, -halfD + 1.5f));
        }
        if (n >= 6 && n % 9 == 6) b.Place("EditorLevel_2/MoneyBox/MoneyBox", -HalfW + 1f, -halfD + 1f, 0, "money box");
        if (n >= 21 && n % 10 == 5)
        {
            // A roof over the way out: it turns see-through while the player is under it.
            b.Place("EditorLevel_2/HouseTop/HouseTop", 0, n < FirstMixed ? halfD - 3.2f : halfD - 1.8f, 0, "roof");
        }
        if (n >= 8 && n % 13 == 8)
        {
            // In the finale the west corner of the start is the key's: the trail waits in the east one.
            float x = n >= FirstFinale ? HalfW - 1.2f : -HalfW + 1.2f;
            b.Place("EditorLevel_2/TryTrailing/TryTrailing", x, -halfD + 3f, 0, "trail pickup");
        }
    }

    public static string Background(int n)
    {
        int block = (n - 1) / 10;
        float h = (block * 0.137f + 0.55f) % 1f, l = 0.30f + 0.04f * ((n - 1) % 3), s = 0.35f;
        float q = l < 0.5f ? l * (1 + s) : l + s - l * s, p = 2 * l - q;
        float Hue(float t)
        {
            t = (t % 1 + 1) % 1;
            if (t < 1f / 6) return p + (q - p) * 6 * t;
            if (t < 0.5f) return q;
            if (t < 2f / 3) return p + (q - p) * (2f / 3 - t) * 6;
            return p;
        }
        return $"#{(int)(Hue(h + 1f / 3) * 255):X2}{(int)(Hue(h) * 255):X2}{(int)(Hue(h - 1f / 3) * 255):X2}";
    }

    private static Color Floor(Random rng) =>
        Color.FromBytes((byte)rng.Next(205, 226), (byte)rng.Next(200, 220), (byte)rng.Next(185, 205));

    private static float[] WaitRange(float max, float step)
    {
        var list = new List<float>();
        for (float w = 0; w <= max + 1e-3f; w += step) list.Add(MathF.Round(w, 2));
        return list.ToArray();
    }

    // ----- building blocks -----

    public enum GuardKind { BackAndForth, Loop, Swing, FourTurn, Sleep, Idle }

    public static SceneObject Guard(LevelBuilder b, GuardKind kind, Vector2[] points, float speed = 5f,
                                    float radius = 5f, float cone = 70f, float yaw = 0f, Vector2? start = null)
    {
        var at = start ?? points[0];
        var g = b.Place(GameModel.patrolmanPath, at.X, at.Y, 0f, "guard: " + kind);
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
        sector.CentreOnForward();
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

    /// <summary>A wall across the room at z with a gap of <paramref name="gap"/> centred on x = 0.</summary>
    private static void GateWall(LevelBuilder b, float z, float gap)
    {
        b.Wall(-HalfW, z - 0.3f, -gap / 2, z + 0.3f, WallColour);
        b.Wall(gap / 2, z - 0.3f, HalfW, z + 0.3f, WallColour);
    }

    private static SceneObject Button(LevelBuilder b, string kind, float x, float z, int id, float delay = 0f)
    {
        var o = b.Place("EditorLevel_2/Button/" + kind, x, z, 0, "button: " + kind);
        var c = LevelBuilder.Get<ControllButton>(o);
        c.id = id;
        c.delayTime = delay;
        return o;
    }

    /// <summary>Plugs the room's full width at z around a beam of <paramref name="length"/> centred on x = 0.</summary>
    private static void Stubs(LevelBuilder b, float z, float length)
    {
        if (length >= 2 * HalfW - 0.05f) return;
        b.Wall(-HalfW, z - 0.3f, -length / 2, z + 0.3f, WallColour);
        b.Wall(length / 2, z - 0.3f, HalfW, z + 0.3f, WallColour);
    }

    /// <summary>
    /// A guard pacing across the room at z behind a section's gate, and a place to stand and watch it first.
    /// Harder levels make it slower and longer-sighted: its blind moments get rarer, not shorter.
    /// </summary>
    private static void Sentry(LevelBuilder b, Random rng, int d, float z, float watchZ)
    {
        var g = Pace(b, rng, d, z, -4.5f, 4.5f, speed: 4f - d * 0.5f, radius: 3.5f + d * 0.3f, cone: 70f);
        if (d >= 3)
        {
            // It stops at each end and looks back down the room before it turns.
            var pc = LevelBuilder.Get<PatrolmanController>(g);
            float stay = 1.5f + (d - 3) * 1f;
            pc.residenceTime = [stay, stay, 0f, 0f];
            var look = new SceneObject("look");
            look.Transform.LocalPosition = new Vector3(0, 0, -6);
            look.SetParent(g, false);
            pc.dirs = [look.Transform, look.Transform, null, null];
            pc.needRotation = [true, true, false, false];
        }
        b.Route.Add(new RoutePoint(0, watchZ, WaitRange(6f + d * 1.5f, 0.25f)));
    }

    /// <summary>
    /// A guard walking back and forth across the room at z. Past the first levels it starts anywhere on its
    /// line, either way round, so a level's guards are not all in step with the player's arrival.
    /// </summary>
    private static SceneObject Pace(LevelBuilder b, Random rng, int d, float z, float x0, float x1, float speed, float radius, float cone)
    {
        if (d == 0) return Guard(b, GuardKind.BackAndForth, [new(x0, z), new(x1, z)], speed: speed, radius: radius, cone: cone, yaw: 90f);
        bool back = rng.Next(2) == 1;
        var (from, to) = back ? (x1, x0) : (x0, x1);
        float x = from + (to - from) * rng.NextSingle() * 0.8f;
        return Guard(b, GuardKind.BackAndForth, [new(from, z), new(to, z)], speed: speed, radius: radius, cone: cone,
                     yaw: to > from ? 90f : 270f, start: new Vector2(x, z));
    }

    /// <summary>The sentry behind a beam gate; a short section has no room to watch one from.</summary>
    private static void GateSentry(LevelBuilder b, Random rng, int d, float zg, float z1)
    {
        if (z1 - zg >= 5f) Sentry(b, rng, d, zg + 4f, zg + 2f);
    }

    // ----- sections: each spans z0..z1 and leaves the route at (0, z1) -----

    private static void Empty(LevelBuilder b, Random rng, int d, float z0, float z1) { }

    private static void PatrolAcross(LevelBuilder b, Random rng, int d, float z0, float z1)
    {
        float zm = (z0 + z1) / 2;
        Pace(b, rng, d, zm, -HalfW + 1.2f, HalfW - 1.2f, speed: 4f - d * 0.45f, radius: 4f + d * 0.5f, cone: 70f + d * 5f);
        b.Route.Add(new RoutePoint(0, z0 + 0.5f, WaitRange(4f + d * 2f, 0.25f)));
    }

    private static void Swinger(LevelBuilder b, Random rng, int d, float z0, float z1)
    {
        float zm = (z0 + z1) / 2;
        float side = rng.Next(2) == 0 ? -1 : 1;
        var g = Guard(b, GuardKind.Swing, [new(side * 3.5f, zm)], radius: 5.5f + d * 0.3f, cone: 60f + d * 5f, yaw: side > 0 ? 270f : 90f);
        var pc = LevelBuilder.Get<PatrolmanController>(g);
        pc.angle = 180f;
        pc.rotateSpeed = MathF.Max(0.7f, 1.6f - d * 0.2f);
        b.Route.Add(new RoutePoint(-side * 4.8f, z0 + 0.5f, WaitRange(4f + d * 1.5f, 0.2f)));
        b.Route.Add(new RoutePoint(-side * 4.8f, z1 - 0.5f));
    }

    private static void LoopGuard(LevelBuilder b, Random rng, int d, float z0, float z1)
    {
        float zm = (z0 + z1) / 2;
        b.Wall(-1.6f, zm - 2.5f, 1.6f, zm + 2.5f, WallColour);
        Vector2[] corners = [new(-3.6f, zm - 4f), new(-3.6f, zm + 4f), new(3.6f, zm + 4f), new(3.6f, zm - 4f)];
        int first = d > 0 ? rng.Next(4) : 0;
        Guard(b, GuardKind.Loop, corners.Skip(first).Concat(corners.Take(first)).ToArray(),
              speed: 4f - d * 0.3f, radius: 3.5f + d * 0.3f, cone: 70f);
        // Wait out of its sight before the loop (behind the dividing wall when there is one), then run the far
        // side while it is behind the pillar.
        if (b.EntryX != 0 && b.Route.Count >= 2) b.Route[^2] = b.Route[^2] with { Waits = WaitRange(11f, 0.25f) };
        else b.Route.Add(new RoutePoint(0, z0 - 0.5f, WaitRange(11f, 0.25f)));
        b.Route.Add(new RoutePoint(5f, z0 + 1f));
        b.Route.Add(new RoutePoint(5f, z1 - 1f));
    }

    private static void PauseLooker(LevelBuilder b, Random rng, int d, float z0, float z1)
    {
        float zm = (z0 + z1) / 2;
        var g = Pace(b, rng, d, zm, -4.5f, 4.5f, speed: 4f - d * 0.45f, radius: 5f + d * 0.3f, cone: 70f);
        var pc = LevelBuilder.Get<PatrolmanController>(g);
        pc.residenceTime = [1.2f + d * 0.3f, 1.2f + d * 0.3f, 0f, 0f];
        var look = new SceneObject("look");
        look.Transform.LocalPosition = new Vector3(0, 0, -6);
        look.SetParent(g, false);
        pc.dirs = [look.Transform, look.Transform, null, null];
        pc.needRotation = [true, true, false, false];
        b.Route.Add(new RoutePoint(0, z0 + 0.3f, WaitRange(6f + d * 1.5f, 0.25f)));
    }

    private static void FourTurn(LevelBuilder b, Random rng, int d, float z0, float z1)
    {
        float zm = (z0 + z1) / 2;
        var g = Guard(b, GuardKind.FourTurn, [new(0, zm)], radius: 5f + d * 0.3f, cone: 60f + d * 5f, yaw: d > 0 ? 90f * rng.Next(4) : 0f);
        var pc = LevelBuilder.Get<PatrolmanController>(g);
        pc.eulerAngles = [90, 90, 90, 90];
        pc.rotationTime = [0.4f, 0.4f, 0.4f, 0.4f];
        float stop = 1.2f + d * 0.3f;
        pc.stopTime = [stop, stop, stop, stop];
        b.Route.Add(new RoutePoint(-5f, z0 + 0.3f, WaitRange(6f + d * 1.5f, 0.2f)));
        b.Route.Add(new RoutePoint(-5f, z1 - 0.3f));
    }

    private static void Sleeper(LevelBuilder b, Random rng, int d, float z0, float z1)
    {
        float zm = (z0 + z1) / 2;
        var g = Guard(b, GuardKind.Sleep, [new(0, zm)]);
        var bed = b.Place("EditorLevel_2/Patrolman/Bed", 0, zm, 0, "bed");
        LevelBuilder.Get<DisturbBed>(bed).patrolmanController = LevelBuilder.Get<PatrolmanController>(g);
        b.Route.Add(new RoutePoint(-4.5f, z0 + 1f));
        b.Route.Add(new RoutePoint(-4.5f, z1 - 1f));
    }

    private static void ButtonDoor(LevelBuilder b, Random rng, int d, float z0, float z1)
    {
        float zg = (z0 + z1) / 2;
        GateWall(b, zg, 2.4f);
        var door = b.Place(GameModel.mechanismDoorPath, -1.1f, zg, 0, "door");
        LevelBuilder.Get<MechanismDoor_1>(door).id = 1 + b.Kinds.Count;
        int id = LevelBuilder.Get<MechanismDoor_1>(door).id;
        float bx = SwitchSide(b, rng) * 4f;
        Button(b, "DoorButton", bx, zg - 4f, id);
        b.Route.Add(new RoutePoint(bx, zg - 4f, [0.4f, 1f, 1.6f]));
        b.Route.Add(new RoutePoint(0, zg - 1.5f));
        if (d > 0) Sentry(b, rng, d, zg + 3.5f, zg + 1.5f);
        else b.Route.Add(new RoutePoint(0, zg + 1.5f));
    }

    private static void InfraredGate(LevelBuilder b, Random rng, int d, float z0, float z1)
    {
        float zg = (z0 + z1) / 2;
        var ir = b.Place("EditorLevel_2/Infrared/Infrared_12", -HalfW, zg, -90f, "infrared beam");
        int id = 10 + b.Kinds.Count;
        LevelBuilder.Get<Infrared>(ir).id = id;
        float bx = SwitchSide(b, rng) * 4f;
        Button(b, "RedButton", bx, zg - 3.5f, id, delay: 2f - d * 0.25f);
        b.Route.Add(new RoutePoint(bx, zg - 3.5f, [0.2f]));
        b.Route.Add(new RoutePoint(0, z1 - zg < 5f ? zg + 1f : zg + 2f));
        if (d >= 2) GateSentry(b, rng, d, zg, z1);
    }

    private static void KeyDoor(LevelBuilder b, Random rng, int d, float z0, float z1)
    {
        float zg = (z0 + z1) / 2;
        b.Wall(-HalfW, zg - 0.3f, -1.3f, zg + 0.3f, WallColour);
        b.Wall(1.3f, zg - 0.3f, HalfW, zg + 0.3f, WallColour);
        b.Place(GameModel.ironDoorPath, 0, zg, 0, "iron door");
        float kx = SwitchSide(b, rng) * 4.5f;
        b.Place(GameModel.keyPath, kx, zg - 4f, 0, "key");
        b.Route.Add(new RoutePoint(kx, zg - 4f));
        b.Route.Add(new RoutePoint(0, zg - 1.2f, [0.3f, 0.8f, 1.4f]));
        b.Route.Add(new RoutePoint(0, zg + 1.5f));
        if (d >= 2) Sentry(b, rng, d, zg + 4f, zg + 1.8f);
    }

    private static void GridGate(LevelBuilder b, Random rng, int d, float z0, float z1)
    {
        float zg = (z0 + z1) / 2;
        var grid = b.Place("EditorLevel_2/PowerGrid/PowerGrid_10", -5f, zg, -90f, "electric fence");
        Stubs(b, zg, 10f);
        int id = 20 + b.Kinds.Count;
        LevelBuilder.Get<PowerGrid>(grid).id = id;
        float bx = SwitchSide(b, rng) * 4f;
        Button(b, "BlueButton", bx, zg - 3.5f, id);
        b.Route.Add(new RoutePoint(bx, zg - 3.5f, [0.1f]));
        b.Route.Add(new RoutePoint(0, zg - 1f));
        if (d > 0 && z1 - zg >= 5f) Sentry(b, rng, d, zg + 3.5f, zg + 1.5f);
        else b.Route.Add(new RoutePoint(0, zg + 1.5f));
    }

    private static void LaserGate(LevelBuilder b, Random rng, int d, float z0, float z1)
    {
        float zg = (z0 + z1) / 2;
        var laser = b.Place("EditorLevel_2/RedShock/RedShock_10", 0, zg, 0, "laser");
        Stubs(b, zg, 10.6f);
        int id = 30 + b.Kinds.Count;
        LevelBuilder.Get<Laser>(laser).id = id;
        float bx = SwitchSide(b, rng) * 4f;
        Button(b, "RedButton", bx, zg - 3.5f, id, delay: 2f);
        b.Route.Add(new RoutePoint(bx, zg - 3.5f, [1.2f, 1.6f]));
        b.Route.Add(new RoutePoint(0, z1 - zg < 5f ? zg + 1f : zg + 2f));
        if (d >= 2) GateSentry(b, rng, d, zg, z1);
    }

    private static void BlueGate(LevelBuilder b, Random rng, int d, float z0, float z1)
    {
        float zg = (z0 + z1) / 2;
        var shock = b.Place(GameModel.blueShockPath + "_10", 0, zg, 0, "blue beams");
        Stubs(b, zg, 10f);
        int id = 40 + b.Kinds.Count;
        LevelBuilder.Get<BlueShock_1>(shock).id = id;
        float bx = SwitchSide(b, rng) * 4f;
        Button(b, "BlueButton", bx, zg - 3.5f, id);
        b.Route.Add(new RoutePoint(bx, zg - 3.5f, [0.1f]));
        b.Route.Add(new RoutePoint(0, z1 - zg < 5f ? zg + 1f : zg + 2f));
        if (d >= 2) GateSentry(b, rng, d, zg, z1);
    }

    private static void GlassGate(LevelBuilder b, Random rng, int d, float z0, float z1)
    {
        float zg = (z0 + z1) / 2;
        GateWall(b, zg, 2f);
        b.Place(GameModel.glassWallPath, 0, zg, 0, "glass wall");
        b.Route.Add(new RoutePoint(0, zg - 1f, [0.3f, 0.8f]));
        b.Route.Add(new RoutePoint(0, zg + 1.5f));
        if (d >= 2) Sentry(b, rng, d, zg + 4f, zg + 1.8f);
    }

    private static void TrapDrop(LevelBuilder b, Random rng, int d, float z0, float z1)
    {
        float zm = (z0 + z1) / 2;
        var trap = b.Place(GameModel.trapPath, 0, zm + 2f, 0, "trapdoor");
        int id = 50 + b.Kinds.Count;
        LevelBuilder.Get<Trap_1>(trap).id = id;
        Guard(b, GuardKind.BackAndForth, [new(-4.5f, zm + 2f), new(4.5f, zm + 2f)], speed: 3.5f - d * 0.35f, radius: 3.5f, cone: 70f, yaw: 90f);
        Button(b, "TrapButton", -4.5f, zm - 4f, id);
        b.Route.Add(new RoutePoint(-4.5f, zm - 4f, WaitRange(5f + d * 1.5f, 0.2f)));
        b.Route.Add(new RoutePoint(-4.8f, zm - 1.5f, [0f, 0.5f, 1f]));
        b.Route.Add(new RoutePoint(-4.8f, zm + 5.5f));
    }

    private static void FanBlow(LevelBuilder b, Random rng, int d, float z0, float z1)
    {
        float zm = (z0 + z1) / 2;
        var fan = b.Place(GameModel.fanPath, -HalfW + 0.6f, zm + 2f, 90f, "fan");
        var f = LevelBuilder.Get<Fan>(fan);
        f.id = 60 + b.Kinds.Count;
        f.force = 8f;
        f.windForce = WindForce.Right;
        // The wind reaches past the wall, so a blown guard leaves the room and falls.
        var box = LevelBuilder.Get<BoxCollider>(fan);
        box.size = new Vector3(3f, 2f, 24f);
        box.center = new Vector3(0, 1f, 12f);
        b.EastGaps.Add((zm + 0.5f, zm + 3.5f));
        Guard(b, GuardKind.Idle, [new(0, zm + 2f)], radius: 5f, cone: 100f, yaw: 180f);
        Button(b, "FanButton", -HalfW + 1.2f, zm - 4.5f, f.id);
        b.Route.Add(new RoutePoint(-HalfW + 1.2f, zm - 4.5f, [1.5f, 2.5f, 3.5f]));
        b.Route.Add(new RoutePoint(0, z1 - 0.5f));
    }

    private static void Disguise(LevelBuilder b, Random rng, int d, float z0, float z1)
    {
        float zm = (z0 + z1) / 2;
        b.Place("EditorLevel_2/Camouflage/Camouflage", -3f, z0 + 1.5f, 0, "disguise");
        Guard(b, GuardKind.Idle, [new(0, zm + 3f)], radius: 7f, cone: 120f, yaw: 180f);
        b.Route.Add(new RoutePoint(-3f, z0 + 1.5f));
        b.Route.Add(new RoutePoint(-4.5f, zm + 3f));
        b.Route.Add(new RoutePoint(-2f, z1 - 0.5f));
    }

    private static void ZoneGuard(LevelBuilder b, Random rng, int d, float z0, float z1)
    {
        float zm = (z0 + z1) / 2;
        var g = Guard(b, GuardKind.Idle, [new(HalfW - 1f, zm + 3f), new(-HalfW + 1f, zm + 3f)], speed: 3f - d * 0.2f, radius: 4f + d * 0.3f, cone: 70f, yaw: 270f);
        var zone = b.Place("EditorLevel_2/Patrolman/FiringZone", 0, zm - 2f, 0, "firing zone");
        var fz = LevelBuilder.Get<FiringPatrolMan>(zone);
        fz.pat = g.Find("prison_patrol");
        LevelBuilder.Get<BoxCollider>(zone).size = new Vector3(2 * HalfW, 2, 2);
        b.Route.Add(new RoutePoint(0, zm - 3.5f, [0f, 1f]));
        b.Route.Add(new RoutePoint(-4.8f, z1 - 0.5f));
    }

    private static void ButtonGuard(LevelBuilder b, Random rng, int d, float z0, float z1)
    {
        float zm = (z0 + z1) / 2;
        var g = Guard(b, GuardKind.Idle, [new(0, zm + 2f), new(0, zm + 5.5f)], speed: 4f, radius: 4f, cone: 80f, yaw: 180f);
        var button = Button(b, "DoorButton", 4.5f, zm - 3f, 90 + b.Kinds.Count);
        LevelBuilder.Get<ControllButton>(button).pat = g.Find("prison_patrol");
        b.Route.Add(new RoutePoint(4.5f, zm - 3f, WaitRange(3f, 0.2f)));
        b.Route.Add(new RoutePoint(4.8f, z1 - 0.5f, WaitRange(2f, 0.2f)));
    }

    private static void Pusher(LevelBuilder b, Random rng, int d, float z0, float z1)
    {
        float zm = (z0 + z1) / 2;
        var eject = b.Place(GameModel.ejectMechanismPath, -HalfW + 0.4f, zm + 2f, 0, "pusher");
        var e = LevelBuilder.Get<EjectMechanism>(eject);
        e.id = 70 + b.Kinds.Count;
        e.distance = 5f;
        Guard(b, GuardKind.BackAndForth, [new(-4.2f, zm + 2f), new(4.5f, zm + 2f)], speed: 3f - d * 0.25f, radius: 3.5f, cone: 70f, yaw: 90f);
        Button(b, "EjectButton", -4.5f, zm - 4f, e.id);
        b.Route.Add(new RoutePoint(-4.5f, zm - 4f, WaitRange(4f + d * 1.5f, 0.2f)));
        b.Route.Add(new RoutePoint(4.8f, zm - 1.5f, WaitRange(3f + d, 0.2f)));
        b.Route.Add(new RoutePoint(4.8f, z1 - 0.5f));
    }
}
