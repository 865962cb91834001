using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Tools;

/// <summary>
/// Finds a winning input for a level by playing it headless: walk the intended route point by point at full
/// speed, standing still at each point for one of its candidate waits; the wait combinations are tried from
/// the shortest total up. The inputs of the first win, compressed to the moments they change, are the replay.
/// </summary>
public static class Solver
{
    public const float FrameTime = 0.02f;
    private static int _plays;
    public const float Speed = 20f;
    private const float Arrive = 0.12f;

    public sealed record Attempt(ReplayResult Result, Replay Replay, float[] Waits)
    {
        /// <summary>Route points passed (waits included) before the level ended.</summary>
        public int Reached { get; init; }
    }

    /// <summary>Plays the route once with the given waits and records what the finger did.</summary>
    /// <param name="giveUpWhenStuck">Lose as soon as the player has pushed for a second and a half without
    /// getting anywhere, or has stood at the end of the route for two, instead of playing out the timeout.</param>
    public static Attempt Play(int level, IReadOnlyList<RoutePoint> route, float[] waits, float timeout = 60f,
                               Action<HeadlessSession, float>? trace = null, bool giveUpWhenStuck = false)
    {
        // A search plays thousands of short games; the collector left to itself lets their worlds pile up to
        // gigabytes before it runs, on a machine other solves share.
        if (Interlocked.Increment(ref _plays) % 16 == 0) GC.Collect();
        using var session = new HeadlessSession(level, FrameTime);
        var runner = new ReplayRunner(session.World, session.Manager);
        var steps = new List<ReplayStep>();
        var player = session.Player.Transform;
        int target = 0;
        float waitLeft = -1f;
        Vector2 last = new(float.NaN);
        int frames = (int)(timeout / FrameTime);
        using var watch = new OutcomeWatch(session.Manager);
        Vector2 anchor = new(player.Position.X, player.Position.Z);
        float pushing = 0f, idleAtEnd = 0f;
        for (int f = 0; f < frames; f++)
        {
            float t = f * FrameTime;
            Vector2 input = Vector2.Zero;
            if (target < route.Count)
            {
                var p = player.Position;
                var goal = new Vector2(route[target].X, route[target].Z);
                var d = goal - new Vector2(p.X, p.Z);
                if (waitLeft > 0f)
                {
                    waitLeft -= FrameTime;
                    if (waitLeft <= 1e-4f) { waitLeft = -1f; target++; }
                }
                else if (d.Length() < Arrive)
                {
                    float w = target < waits.Length ? waits[target] : 0f;
                    if (w > 0f) waitLeft = w;
                    else target++;
                }
                else
                {
                    // Full speed, easing into the point so the last step lands on it.
                    float mag = MathF.Min(1f, d.Length() / (Speed * FrameTime));
                    input = Quantise(Vector2.Normalize(d) * mag);
                }
            }
            if (input != last)
            {
                steps.Add(new ReplayStep { t = MathF.Round(t, 4), x = input.X, y = input.Y });
                last = input;
            }
            runner.Feed(input);
            session.World.Step(FrameTime);
            trace?.Invoke(session, t);
            watch.Poll();
            if (watch.Won)
                return new Attempt(new ReplayResult(true, t + FrameTime, null), new Replay { level = level, steps = steps }, waits) { Reached = target };
            if (watch.Lost)
                return new Attempt(new ReplayResult(false, t + FrameTime, watch.Reason), new Replay { level = level, steps = steps }, waits) { Reached = target };
            if (giveUpWhenStuck)
            {
                var now = new Vector2(player.Position.X, player.Position.Z);
                if (input == Vector2.Zero || Vector2.Distance(now, anchor) > 0.3f) { anchor = now; pushing = 0f; }
                else pushing += FrameTime;
                idleAtEnd = target >= route.Count ? idleAtEnd + FrameTime : 0f;
                if (pushing > 1.5f || idleAtEnd > 2f)
                    return new Attempt(new ReplayResult(false, t + FrameTime, "stuck"), new Replay { level = level, steps = steps }, waits) { Reached = target };
            }
        }
        return new Attempt(new ReplayResult(false, timeout, "timeout"), new Replay { level = level, steps = steps }, waits) { Reached = target };
    }

    /// <summary>Three decimals, cut toward zero so the written reading never leaves the unit disc.</summary>
    private static Vector2 Quantise(Vector2 v) => new(MathF.Truncate(v.X * 1000f) / 1000f, MathF.Truncate(v.Y * 1000f) / 1000f);

    /// <summary>Tries wait combinations in order of total wait until one wins; null when none of them does.</summary>
    public static Attempt? Solve(int level, IReadOnlyList<RoutePoint> route, int maxTries, Action<string>? log = null)
    {
        var greedy = SolveGreedy(level, route, log);
        if (greedy is not null) return greedy;
        var combos = Combinations(route).Take(maxTries);
        Attempt? lastTry = null;
        int n = 0;
        foreach (var waits in combos)
        {
            n++;
            var a = Play(level, route, waits, giveUpWhenStuck: true);
            lastTry = a;
            if (!a.Result.Won) continue;
            // The recorded script must win on its own, through the same path a replay takes.
            var check = Replay(level, a.Replay);
            if (check.Won && !WinsLate(level, a.Replay)) { log?.Invoke($"level {level}: the win fails started 0.1 s late"); continue; }
            if (check.Won) { log?.Invoke($"level {level}: won after {n} tries in {a.Result.Seconds:0.00} s"); return a; }
            log?.Invoke($"level {level}: recording did not replay ({check.Describe(level)})");
        }
        log?.Invoke($"level {level}: no win in {n} tries; last: {lastTry?.Result.Describe(level)}");
        return null;
    }

    /// <summary>
    /// Settles the waits one point at a time: the shortest wait at a point that lets the player get past
    /// the next point that has waits to choose from (or win) is kept, then the next point is settled.
    /// </summary>
    public static Attempt? SolveGreedy(int level, IReadOnlyList<RoutePoint> route, Action<string>? log)
    {
        var waits = new float[route.Count];
        int tries = 0;
        for (int i = 0; i < route.Count; i++)
        {
            if (route[i].Waits.Length <= 1) { waits[i] = route[i].Waits.FirstOrDefault(); continue; }
            int next = i + 1;
            while (next < route.Count && route[next].Waits.Length <= 1) next++;
            bool settled = false;
            foreach (var w in route[i].Waits)
            {
                waits[i] = w;
                tries++;
                var a = Play(level, route, waits, giveUpWhenStuck: true);
                if (a.Result.Won || a.Reached > next || (next >= route.Count && a.Result.Won))
                {
                    settled = true;
                    break;
                }
            }
            if (!settled) { log?.Invoke($"level {level}: greedy search stuck at route point {i} after {tries} tries"); return null; }
        }
        var final = Play(level, route, waits, giveUpWhenStuck: true);
        if (!final.Result.Won) return null;
        var check = Replay(level, final.Replay);
        if (!check.Won) return null;
        if (!WinsLate(level, final.Replay)) { log?.Invoke($"level {level}: the greedy win fails started 0.1 s late"); return null; }
        log?.Invoke($"level {level}: won by settling waits one by one after {tries} tries in {final.Result.Seconds:0.00} s");
        return final;
    }

    /// <summary>A player a tenth of a second slow off the mark must get through too: no frame-perfect wins.</summary>
    public static bool WinsLate(int level, Replay replay) =>
        Replay(level, replay with { steps = replay.steps.Select(s => s with { t = s.t + 0.1f }).ToList() }).Won;

    public static ReplayResult Replay(int level, Replay replay)
    {
        using var session = new HeadlessSession(level, replay.frameTime);
        return new ReplayRunner(session.World, session.Manager).Play(replay);
    }

    private static IEnumerable<float[]> Combinations(IReadOnlyList<RoutePoint> route)
    {
        // Every combination is listed to sort them, so a route with several long wait ranges is left to the
        // greedy search alone: its product runs to millions.
        double product = route.Aggregate(1.0, (acc, p) => acc * Math.Max(1, p.Waits.Length));
        if (product > 20000) return [];
        var all = new List<float[]> { Array.Empty<float>() };
        foreach (var p in route)
            all = all.SelectMany(prefix => p.Waits.Select(w => prefix.Append(w).ToArray())).ToList();
        return all.OrderBy(w => w.Sum()).ThenBy(w => w.Count(x => x > 0));
    }
}
