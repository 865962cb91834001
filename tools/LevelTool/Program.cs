using System.Diagnostics;
using System.Text.Json;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Tools;

/// <summary>
/// Makes and checks the level content.
///   generate            write every template (assets/Resources/LevelPrefab/N.json) and the colour table
///   solve [N|A-B ...]   find a winning input for each level and write assets/Replays/N.json
///   check [N|A-B ...]   replay the shipped scripts and say which win
///   report              bot wins, replay lengths and how often each element appears
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var repo = FindRepo();
        Resources.Root = Path.Combine(repo, "assets", "Resources");
        GameAssembly.RegisterComponents();
        Log.AddSink(new ConsoleLogSink(Console.Error, LogLevel.Error));
        string cmd = args.Length > 0 ? args[0] : "help";
        var levels = ParseLevels(args.Skip(1));
        switch (cmd)
        {
            case "generate": return Generate(repo);
            case "solve": return Solve(repo, levels);
            case "check": return Check(repo, levels);
            case "report": return Report(repo);
            case "trace": return Trace(levels[0]);
            default:
                Console.WriteLine("usage: LevelTool generate | solve [N|A-B ...] | check [N|A-B ...] | report");
                return cmd == "help" ? 0 : 2;
        }
    }

    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "QuietFloors.slnx"))) return d.FullName;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "QuietFloors.slnx"))) return d.FullName;
        throw new InvalidOperationException("run inside the repository");
    }

    private static List<int> ParseLevels(IEnumerable<string> args)
    {
        var list = new List<int>();
        foreach (var a in args)
        {
            var parts = a.Split('-');
            if (parts.Length == 2) list.AddRange(Enumerable.Range(int.Parse(parts[0]), int.Parse(parts[1]) - int.Parse(parts[0]) + 1));
            else list.Add(int.Parse(a));
        }
        return list.Count > 0 ? list : Enumerable.Range(1, Catalogue.Count).ToList();
    }

    private static int Generate(string repo)
    {
        var dir = Path.Combine(repo, "assets", "Resources", "LevelPrefab");
        Directory.CreateDirectory(dir);
        var colours = new SortedDictionary<int, string>();
        var routes = new Dictionary<string, object>();
        for (int n = 1; n <= Catalogue.Count; n++)
        {
            var b = Catalogue.Build(n);
            File.WriteAllText(Path.Combine(dir, $"{n}.json"), PrefabWriter.Write(b.Root) + "\n");
            colours[n] = Catalogue.Background(n);
            routes[n.ToString()] = new
            {
                title = b.Title,
                route = b.Route.Select(p => new { x = p.X, z = p.Z, waits = p.Waits }),
                kinds = b.Kinds,
            };
        }
        var table = "{\n" + string.Join(",\n", colours.Select(kv => $"  \"{kv.Key}\": \"{kv.Value}\"")) + "\n}\n";
        File.WriteAllText(Path.Combine(repo, "assets", "Resources", "Config", "BackGroundColor.json"), table);
        File.WriteAllText(Path.Combine(repo, "tools", "LevelTool", "routes.json"),
            JsonSerializer.Serialize(routes, new JsonSerializerOptions { WriteIndented = true }) + "\n");
        // Every template must read back through the game's own loader.
        Resources.ClearCache();
        for (int n = 1; n <= Catalogue.Count; n++) Resources.Load<SceneObject>($"LevelPrefab/{n}");
        Console.WriteLine($"wrote {Catalogue.Count} templates and the colour table");
        return 0;
    }

    private static int Solve(string repo, List<int> levels)
    {
        var dir = Path.Combine(repo, "assets", "Replays");
        Directory.CreateDirectory(dir);
        int failed = 0;
        foreach (int n in levels)
        {
            var sw = Stopwatch.StartNew();
            var b = Catalogue.Build(n);
            var a = Solver.Solve(n, b.Route, maxTries: 300, log: Console.WriteLine);
            if (a is null) { failed++; continue; }
            File.WriteAllText(Path.Combine(dir, $"{n}.json"), a.Replay.ToJson());
            Console.WriteLine($"  level {n} ({b.Title}): {a.Result.Seconds:0.00} s, waits [{string.Join(", ", a.Waits)}], {sw.ElapsedMilliseconds} ms");
        }
        Console.WriteLine(failed == 0 ? "all solved" : $"{failed} level(s) not solved");
        return failed == 0 ? 0 : 1;
    }

    private static int Check(string repo, List<int> levels)
    {
        int lost = 0;
        foreach (int n in levels)
        {
            var file = Path.Combine(repo, "assets", "Replays", $"{n}.json");
            var result = File.Exists(file) ? Solver.Replay(n, Replay.Load(file)) : new ReplayResult(false, 0, "no script");
            if (!result.Won) lost++;
            Console.WriteLine(result.Describe(n));
        }
        return lost == 0 ? 0 : 1;
    }

    /// <summary>Walks the route once without waits and prints where the player is every half second.</summary>
    private static int Trace(int n)
    {
        var b = Catalogue.Build(n);
        using var session = new HeadlessSession(n);
        var runner = new ReplayRunner(session.World, session.Manager);
        var route = b.Route;
        int target = 0;
        for (int f = 0; f < 300; f++)
        {
            var p = session.Player.Transform.Position;
            if (target >= route.Count) { runner.Feed(System.Numerics.Vector2.Zero); session.World.Step(0.02f); if (f % 25 == 0) Console.WriteLine($"t={f * 0.02f:0.00} pos=({p.X:0.00},{p.Z:0.00}) state={session.Player.GetComponent<EasyControllMove>()!.PlayerState} success={session.Manager.isSuccess}"); continue; }
            var d = new System.Numerics.Vector2(route[target].X - p.X, route[target].Z - p.Z);
            if (d.Length() < 0.12f) { target++; runner.Feed(System.Numerics.Vector2.Zero); }
            else runner.Feed(System.Numerics.Vector2.Normalize(d) * MathF.Min(1f, d.Length() / 0.4f));
            session.World.Step(0.02f);
            if (f % 25 == 0)
                Console.WriteLine($"t={f * 0.02f:0.00} pos=({p.X:0.00},{p.Y:0.00},{p.Z:0.00}) target={target} state={session.Player.GetComponent<EasyControllMove>()!.PlayerState} success={session.Manager.isSuccess} failed={session.Manager.isFailed} loss={LossCause.Current}");
        }
        return 0;
    }

    private static int Report(string repo)
    {
        int botWins = 0;
        var botWon = new List<int>();
        var lengths = new List<float>();
        var kinds = new SortedDictionary<string, int>();
        for (int n = 1; n <= Catalogue.Count; n++)
        {
            var b = Catalogue.Build(n);
            foreach (var (k, c) in b.Kinds) kinds[k] = kinds.GetValueOrDefault(k) + c;
            var bot = Solver.Play(n, [new RoutePoint(b.ExitXZ.X, b.ExitXZ.Y)], []);
            if (bot.Result.Won) { botWins++; botWon.Add(n); }
            var file = Path.Combine(repo, "assets", "Replays", $"{n}.json");
            if (File.Exists(file))
            {
                var r = Replay.Load(file);
                lengths.Add(Solver.Replay(n, r).Seconds);
            }
        }
        lengths.Sort();
        Console.WriteLine($"straight-to-exit bot wins {botWins} of {Catalogue.Count}: {string.Join(" ", botWon)}");
        if (lengths.Count > 0)
            Console.WriteLine($"replay length: median {lengths[lengths.Count / 2]:0.00} s, longest {lengths[^1]:0.00} s over {lengths.Count} scripts");
        foreach (var (k, c) in kinds) Console.WriteLine($"  {k}: {c}");
        return 0;
    }
}
