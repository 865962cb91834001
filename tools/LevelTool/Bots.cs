using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Tools;

/// <summary>A solid box of the room seen from above: centre, half sizes along its own two floor axes.</summary>
public readonly record struct FloorBox(Vector2 Centre, Vector2 AxisX, Vector2 AxisZ, Vector2 Half, bool IsWall)
{
    /// <summary>Whether a floor point lies within <paramref name="margin"/> of the box.</summary>
    public bool Contains(Vector2 p, float margin)
    {
        var d = p - Centre;
        return MathF.Abs(Vector2.Dot(d, AxisX)) <= Half.X + margin && MathF.Abs(Vector2.Dot(d, AxisZ)) <= Half.Y + margin;
    }

    /// <summary>Whether the segment a-b passes through the box (slab test in the box's own axes).</summary>
    public bool Crosses(Vector2 a, Vector2 b)
    {
        var la = new Vector2(Vector2.Dot(a - Centre, AxisX), Vector2.Dot(a - Centre, AxisZ));
        var lb = new Vector2(Vector2.Dot(b - Centre, AxisX), Vector2.Dot(b - Centre, AxisZ));
        var dir = lb - la;
        float t0 = 0f, t1 = 1f;
        for (int i = 0; i < 2; i++)
        {
            float o = i == 0 ? la.X : la.Y, v = i == 0 ? dir.X : dir.Y, h = i == 0 ? Half.X : Half.Y;
            if (MathF.Abs(v) < 1e-6f)
            {
                if (MathF.Abs(o) > h) return false;
                continue;
            }
            float ta = (-h - o) / v, tb = (h - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}

/// <summary>
/// What the simple bots see of a level at its first frame: where the player starts, where the exit is, and
/// the solid boxes (walls, and the closed doors, beds, pushers and boxes standing on the floor). Glass is not
/// solid here: it breaks at the first touch.
/// </summary>
public sealed class LevelLayout
{
    public Vector2 Start { get; init; }
    public Vector2 Exit { get; init; }
    public List<FloorBox> Solids { get; init; } = new();
    public Vector2 Min { get; init; }
    public Vector2 Max { get; init; }

    public IEnumerable<FloorBox> Walls => Solids.Where(s => s.IsWall);

    /// <summary>Whether the straight line from the start to the exit crosses no wall of the room.</summary>
    public bool StraightLineClear => !Walls.Any(w => w.Crosses(Start, Exit));

    public static LevelLayout Read(HeadlessSession session)
    {
        var p = session.Player.Transform.Position;
        var exit = session.World.FindFirst<EndGame>() ?? throw new InvalidOperationException("the level has no exit");
        var level = session.Scene.LevelParent;
        var solids = new List<FloorBox>();
        foreach (var box in level.GetComponentsInChildren<BoxCollider>())
        {
            if (box.isTrigger || !box.enabled || !box.SceneObject.ActiveInHierarchy) continue;
            if (box.GetComponentInParent<Glass>() is not null) continue;
            if (box.GetComponentInParent<PatrolmanController>() is not null) continue;
            var m = box.Transform.LocalToWorld;
            var c3 = Vector3.Transform(box.center, m);
            var ax = Vector3.TransformNormal(new Vector3(box.size.X / 2, 0, 0), m);
            var az = Vector3.TransformNormal(new Vector3(0, 0, box.size.Z / 2), m);
            var ay = Vector3.TransformNormal(new Vector3(0, box.size.Y / 2, 0), m);
            // Only what stands in the player's way: the floor slab and things overhead do not.
            if (c3.Y + MathF.Abs(ay.Y) < GameScene.FloorY + 0.2f || c3.Y - MathF.Abs(ay.Y) > GameScene.FloorY + 1.5f) continue;
            var x2 = new Vector2(ax.X, ax.Z);
            var z2 = new Vector2(az.X, az.Z);
            if (x2.Length() < 1e-5f || z2.Length() < 1e-5f) continue;
            bool wall = box.SceneObject.Tag == "Architecture";
            solids.Add(new FloorBox(new Vector2(c3.X, c3.Z), Vector2.Normalize(x2), Vector2.Normalize(z2), new Vector2(x2.Length(), z2.Length()), wall));
        }
        var walls = solids.Where(s => s.IsWall).ToList();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var w in walls.Count > 0 ? walls : solids)
        {
            var r = new Vector2(MathF.Abs(w.AxisX.X) * w.Half.X + MathF.Abs(w.AxisZ.X) * w.Half.Y,
                                MathF.Abs(w.AxisX.Y) * w.Half.X + MathF.Abs(w.AxisZ.Y) * w.Half.Y);
            min = Vector2.Min(min, w.Centre - r);
            max = Vector2.Max(max, w.Centre + r);
        }
        var e = exit.Transform.Position;
        return new LevelLayout { Start = new Vector2(p.X, p.Z), Exit = new Vector2(e.X, e.Z), Solids = solids, Min = min, Max = max };
    }

    /// <summary>
    /// The shortest way from the start to the exit around every solid box, kept <paramref name="clearance"/>
    /// away from them: A* on a fine grid, then pulled tight into straight legs. Null when there is no way.
    /// </summary>
    public List<Vector2>? ShortestPath(float clearance = PlayerFactory.CapsuleRadius + 0.1f, float cell = 0.2f)
    {
        int nx = (int)MathF.Ceiling((Max.X - Min.X) / cell) + 1, nz = (int)MathF.Ceiling((Max.Y - Min.Y) / cell) + 1;
        var blocked = new bool[nx, nz];
        Vector2 At(int i, int j) => new(Min.X + i * cell, Min.Y + j * cell);
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                var q = At(i, j);
                foreach (var s in Solids)
                    if (s.Contains(q, clearance)) { blocked[i, j] = true; break; }
            }
        (int, int) Cell(Vector2 v) => (Math.Clamp((int)MathF.Round((v.X - Min.X) / cell), 0, nx - 1), Math.Clamp((int)MathF.Round((v.Y - Min.Y) / cell), 0, nz - 1));
        var (si, sj) = Cell(Start);
        var (ei, ej) = Cell(Exit);
        // The start and the exit pad may sit close to a wall; let the search leave and reach them anyway.
        blocked[si, sj] = false;
        blocked[ei, ej] = false;
        var dist = new float[nx, nz];
        var from = new int[nx, nz];
        for (int i = 0; i < nx; i++) for (int j = 0; j < nz; j++) { dist[i, j] = float.MaxValue; from[i, j] = -1; }
        var open = new PriorityQueue<(int, int), float>();
        dist[si, sj] = 0;
        open.Enqueue((si, sj), Vector2.Distance(At(si, sj), At(ei, ej)));
        while (open.TryDequeue(out var c, out _))
        {
            var (ci, cj) = c;
            if (ci == ei && cj == ej) break;
            for (int di = -1; di <= 1; di++)
                for (int dj = -1; dj <= 1; dj++)
                {
                    if (di == 0 && dj == 0) continue;
                    int ni = ci + di, nj = cj + dj;
                    if (ni < 0 || nj < 0 || ni >= nx || nj >= nz || blocked[ni, nj]) continue;
                    // No cutting corners between two blocked cells.
                    if (di != 0 && dj != 0 && (blocked[ci + di, cj] || blocked[ci, cj + dj])) continue;
                    float nd = dist[ci, cj] + (di != 0 && dj != 0 ? 1.41421356f : 1f) * cell;
                    if (nd >= dist[ni, nj]) continue;
                    dist[ni, nj] = nd;
                    from[ni, nj] = ci * nz + cj;
                    open.Enqueue((ni, nj), nd + Vector2.Distance(At(ni, nj), At(ei, ej)));
                }
        }
        if (dist[ei, ej] == float.MaxValue) return null;
        var cells = new List<(int I, int J)>();
        for (int k = ei * nz + ej; k >= 0; k = from[k / nz, k % nz]) cells.Add((k / nz, k % nz));
        cells.Reverse();
        bool Clear(Vector2 a, Vector2 b)
        {
            float len = Vector2.Distance(a, b);
            int steps = Math.Max(1, (int)(len / (cell * 0.5f)));
            for (int s = 0; s <= steps; s++)
            {
                var (i, j) = Cell(Vector2.Lerp(a, b, s / (float)steps));
                if (blocked[i, j]) return false;
            }
            return true;
        }
        var path = new List<Vector2>();
        var here = Start;
        int idx = 0;
        while (idx < cells.Count - 1)
        {
            int best = idx + 1;
            for (int k = cells.Count - 1; k > idx + 1; k--)
                if (Clear(here, At(cells[k].I, cells[k].J))) { best = k; break; }
            here = best == cells.Count - 1 ? Exit : At(cells[best].I, cells[best].J);
            path.Add(here);
            idx = best;
        }
        if (path.Count == 0 || path[^1] != Exit) path.Add(Exit);
        return path;
    }
}

/// <summary>The four simple strategies a level should not give way to.</summary>
public static class Bots
{
    public const float MaxWait = 8f;
    public const float WaitStep = 0.25f;

    public sealed record LevelRow(int Level, bool Straight, bool WaitStraight, bool Path, bool WaitPath, bool LineClear, bool HasPath, string Ideas);

    public static IEnumerable<float> Waits()
    {
        for (int i = 0; i * WaitStep <= MaxWait + 1e-4f; i++) yield return i * WaitStep;
    }

    public static LevelLayout Layout(int level)
    {
        using var session = new HeadlessSession(level, Solver.FrameTime);
        return LevelLayout.Read(session);
    }

    /// <summary>Plays the four bots on one level, each through the joystick as a replay would.</summary>
    public static LevelRow Run(int level)
    {
        LevelLayout layout;
        string ideas;
        using (var session = new HeadlessSession(level, Solver.FrameTime))
        {
            layout = LevelLayout.Read(session);
            ideas = string.Join(", ", Ideas.Of(session));
        }
        var straight = new List<RoutePoint> { new(layout.Start.X, layout.Start.Y), new(layout.Exit.X, layout.Exit.Y) };
        var path = layout.ShortestPath();
        var pathRoute = path is null ? null
            : new List<RoutePoint> { new(layout.Start.X, layout.Start.Y) }.Concat(path.Select(q => new RoutePoint(q.X, q.Y))).ToList();
        bool Wins(List<RoutePoint> route, float wait) =>
            Solver.Play(level, route, [wait], timeout: wait + 30f, giveUpWhenStuck: true).Result.Won;
        bool a = Wins(straight, 0f);
        bool b = a || Waits().Skip(1).Any(w => Wins(straight, w));
        bool c = pathRoute is not null && Wins(pathRoute, 0f);
        bool d = c || (pathRoute is not null && Waits().Skip(1).Any(w => Wins(pathRoute, w)));
        return new LevelRow(level, a, b, c, d, layout.StraightLineClear, path is not null, ideas);
    }
}

/// <summary>The ideas a level is made of, read from what its template holds.</summary>
public static class Ideas
{
    public static List<string> Of(HeadlessSession session)
    {
        var level = session.Scene.LevelParent;
        var found = new SortedSet<string>(StringComparer.Ordinal);
        var triggered = new HashSet<SceneObject>();
        foreach (var b in level.GetComponentsInChildren<ControllButton>()) if (b.pat is not null) triggered.Add(b.pat);
        foreach (var z in level.GetComponentsInChildren<FiringPatrolMan>()) if (z.pat is not null) triggered.Add(z.pat);
        foreach (var g in level.GetComponentsInChildren<PatrolmanController>())
        {
            var s = g._PatrolmanState;
            string kind = s switch
            {
                PatrolmanController.PatrolmanState.patrol when g.isFang => "loop guard",
                PatrolmanController.PatrolmanState.patrol when g.residenceTime.Any(r => r > 0) => "guard looking around",
                PatrolmanController.PatrolmanState.patrol => "walking guard",
                PatrolmanController.PatrolmanState.rotate => "swinging guard",
                PatrolmanController.PatrolmanState.NewRotation => "four-turn guard",
                PatrolmanController.PatrolmanState.Sleep => "sleeping guard",
                _ when triggered.Contains(g.SceneObject) => "guard set off",
                _ => "standing guard",
            };
            found.Add(kind);
        }
        void Add<T>(string name) where T : Component
        {
            if (level.GetComponentsInChildren<T>().Count > 0) found.Add(name);
        }
        Add<MechanismDoor_1>("door");
        Add<IronDoor>("key and iron door");
        Add<Infrared>("red beam");
        Add<BlueShock_1>("blue beams");
        Add<Laser>("laser");
        Add<PowerGrid>("electric fence");
        Add<Trap_1>("trapdoor");
        Add<Fan>("fan");
        Add<EjectMechanism>("pusher");
        Add<Glass>("glass");
        Add<Camouflage>("disguise");
        return found.ToList();
    }
}
