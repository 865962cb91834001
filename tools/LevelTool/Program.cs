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
        LoadVariants(repo);
        if (cmd == "trace") return Trace(int.Parse(args[1]), args.Skip(2).Select(a => float.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        var levels = ParseLevels(args.Skip(1));
        switch (cmd)
        {
            case "generate": return Generate(repo);
            case "solve": return Solve(repo, levels);
            case "check": return Check(repo, levels);
            case "report": return Report(repo);
            case "bench": return Bench();
            default:
                Console.WriteLine("usage: LevelTool generate | solve [N|A-B ...] | check [N|A-B ...] | report");
                return cmd == "help" ? 0 : 2;
        }
    }

    private static string VariantsFile(string repo) => Path.Combine(repo, "tools", "LevelTool", "variants.json");

    private static void LoadVariants(string repo)
    {
        var f = VariantsFile(repo);
        if (!File.Exists(f)) return;
        foreach (var (k, v) in JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(f))!)
            Catalogue.Variants[int.Parse(k)] = v;
    }

    private static void SaveVariants(string repo) =>
        File.WriteAllText(VariantsFile(repo), JsonSerializer.Serialize(
            Catalogue.Variants.OrderBy(kv => kv.Key).ToDictionary(kv => kv.Key.ToString(), kv => kv.Value),
            new JsonSerializerOptions { WriteIndented = true }) + "\n");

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
        var playerFile = Path.Combine(repo, "assets", "Resources", PlayerFactory.ResourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(playerFile)!);
        File.WriteAllText(playerFile, PrefabWriter.Write(PlayerFactory.BuildTemplate()) + "\n");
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
            var a = Solver.Solve(n, b.Route, maxTries: 60, log: Console.WriteLine);
            if (a is not null && TooEasy(n, b)) { Console.WriteLine($"level {n}: the straight-to-exit bot wins it; drawing again"); a = null; }
            for (int v = Catalogue.Variants.GetValueOrDefault(n) + 1; a is null && v <= Catalogue.Variants.GetValueOrDefault(n) + 6; v++)
            {
                // Draw the level again and ship that template if its route can be won (and is no walk-over).
                b = Catalogue.Build(n, v);
                File.WriteAllText(Path.Combine(repo, "assets", "Resources", "LevelPrefab", $"{n}.json"), PrefabWriter.Write(b.Root) + "\n");
                Resources.ClearCache();
                a = Solver.Solve(n, b.Route, maxTries: 60, log: Console.WriteLine);
                if (a is not null && TooEasy(n, b)) { Console.WriteLine($"level {n} variant {v}: the bot wins it too"); a = null; }
                if (a is not null) { Catalogue.Variants[n] = v; SaveVariants(repo); }
            }
            if (a is null)
            {
                File.WriteAllText(Path.Combine(repo, "assets", "Resources", "LevelPrefab", $"{n}.json"),
                    PrefabWriter.Write(Catalogue.Build(n).Root) + "\n");
                Resources.ClearCache();
                failed++;
                continue;
            }
            File.WriteAllText(Path.Combine(dir, $"{n}.json"), a.Replay.ToJson());
            Console.WriteLine($"  level {n} ({b.Title}): {a.Result.Seconds:0.00} s, waits [{string.Join(", ", a.Waits)}], {sw.ElapsedMilliseconds} ms");
        }
        Console.WriteLine(failed == 0 ? "all solved" : $"{failed} level(s) not solved");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Past the teaching levels, a level that running straight at the exit wins is no puzzle.</summary>
    private static bool TooEasy(int n, LevelBuilder b) =>
        n > Catalogue.TeachingLevels && Solver.Play(n, [new RoutePoint(b.ExitXZ.X, b.ExitXZ.Y)], []).Result.Won;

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

    /// <summary>Plays the route once with the given waits, printing the player and the guards every half second.</summary>
    private static int Trace(int n, float[] waits)
    {
        var b = Catalogue.Build(n);
        var a = Solver.Play(n, b.Route, waits, 30f, (session, t) =>
        {
            if ((int)MathF.Round(t / 0.02f) % 25 != 0) return;
            var p = session.Player.Transform.Position;
            var guards = string.Join(" ", session.World.FindAll<PatrolmanController>().Select(g => FormattableString.Invariant($"g({g.Transform.Position.X:0.0},{g.Transform.Position.Z:0.0} {g._PatrolmanState})")));
            Console.WriteLine(FormattableString.Invariant($"t={t:0.00} p=({p.X:0.0},{p.Z:0.0}) {session.Player.GetComponent<EasyControllMove>()!.PlayerState} {guards} loss={LossCause.Current}"));
        });
        Console.WriteLine(a.Result.Describe(n));
        return 0;
    }

    /// <summary>Level load time over every template, and the headless frame cost of the busiest level.</summary>
    private static int Bench()
    {
        using (var warm = new HeadlessSession(1)) warm.World.Run(1f);
        var loads = new List<double>();
        int busiest = 1, most = 0;
        using (var session = new HeadlessSession(1))
        {
            for (int n = 1; n <= Catalogue.Count; n++)
            {
                var sw = Stopwatch.StartNew();
                session.Manager.LoadingLevel(n);
                loads.Add(sw.Elapsed.TotalMilliseconds);
                int count = session.Scene.LevelParent.Children[0].GetComponentsInChildren<Component>().Count;
                if (count > most) { most = count; busiest = n; }
                session.World.Step(0.02f);
            }
        }
        loads.Sort();
        Console.WriteLine(FormattableString.Invariant($"level load: median {loads[loads.Count / 2]:0.00} ms, slowest {loads[^1]:0.00} ms over {loads.Count} templates"));
        using (var s = new HeadlessSession(busiest))
        {
            s.World.Run(1f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            const int frames = 3000;
            for (int i = 0; i < frames; i++) s.World.Step(0.02f);
            double wall = sw.Elapsed.TotalSeconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine(FormattableString.Invariant($"busiest level {busiest} ({most} components): {frames * 0.02 / wall:0} simulated s per wall s, {wall / frames * 1000:0.000} ms and {bytes / frames} bytes per frame"));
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
