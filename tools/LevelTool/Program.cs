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
///   report [N|A-B ...] [--jobs N]
///                       the four bots' wins per band of levels, straight lines clear of walls, script
///                       lengths per band and each level's ideas (--jobs plays N levels at once)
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
        if (cmd == "export") return Export(args.Skip(1).ToList());
        if (cmd == "trace") return Trace(int.Parse(args[1]), args.Skip(2).Select(a => float.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        var rest = args.Skip(1).ToList();
        int jobsAt = rest.IndexOf("--jobs");
        if (jobsAt >= 0) rest.RemoveRange(jobsAt, Math.Min(2, rest.Count - jobsAt));
        var levels = ParseLevels(rest);
        switch (cmd)
        {
            case "generate": return Generate(repo);
            case "solve": return Solve(repo, levels, JobsOption(args), args.Contains("--redraw"));
            case "check": return Check(repo, levels, JobsOption(args));
            case "report": return Report(repo, levels, JobsOption(args));
            case "report-rows": return ReportRows(repo, levels);
            case "bench": return Bench();
            default:
                Console.WriteLine("usage: LevelTool generate | solve [N|A-B ...] | check [N|A-B ...] | report | export N|A-B ... DIR");
                return cmd == "help" ? 0 : 2;
        }
    }

    /// <summary>
    /// export LEVELS DIR: writes each shipped level as a level document DIR/N.json, the form the editor opens and
    /// `--headless --document` plays. Every document is read back and rebuilt before it counts as written.
    /// </summary>
    private static int Export(List<string> args)
    {
        if (args.Count < 2)
        {
            Console.Error.WriteLine("usage: LevelTool export N|A-B ... DIR");
            return 2;
        }
        var dir = Path.GetFullPath(args[^1]);
        Directory.CreateDirectory(dir);
        foreach (int n in ParseLevels(args.Take(args.Count - 1)))
        {
            var json = LevelDocuments.FromTemplate(Resources.Load<SceneObject>($"LevelPrefab/{n}"), $"{n}").ToJson();
            LevelDocuments.ToTemplate(LevelModel.FromJson(json));
            LevelFiles.WriteWhole(Path.Combine(dir, $"{n}.json"), json);
        }
        Console.WriteLine($"wrote {ParseLevels(args.Take(args.Count - 1)).Count} level documents to {dir}");
        return 0;
    }

    private static string VariantsFile(string repo) => Path.Combine(repo, "tools", "LevelTool", "variants.json");

    private static void LoadVariants(string repo)
    {
        var f = VariantsFile(repo);
        if (!File.Exists(f)) return;
        foreach (var (k, v) in JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(f))!)
            Catalogue.Variants[int.Parse(k)] = v;
    }

    /// <summary>
    /// Records one level's draw. Several solve processes may share the file, so it is re-read under an
    /// exclusive lock and only this level's entry changes.
    /// </summary>
    private static void SaveVariant(string repo, int n, int variant)
    {
        var f = VariantsFile(repo);
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                using var fs = new FileStream(f, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                var text = new StreamReader(fs).ReadToEnd();
                var all = string.IsNullOrWhiteSpace(text) ? new Dictionary<string, int>() : JsonSerializer.Deserialize<Dictionary<string, int>>(text)!;
                all[n.ToString()] = variant;
                fs.SetLength(0);
                fs.Position = 0;
                using var w = new StreamWriter(fs);
                w.Write(JsonSerializer.Serialize(all.OrderBy(kv => int.Parse(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value),
                    new JsonSerializerOptions { WriteIndented = true }) + "\n");
                return;
            }
            catch (IOException) when (attempt < 200) { Thread.Sleep(25); }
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
            if (a.StartsWith("--", StringComparison.Ordinal)) continue;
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

    /// <summary>
    /// How many winnable draws of a level to compare before keeping the one with the longest winning script:
    /// the curve asks for more to read in the later levels, and of several fair draws the richest is kept.
    /// </summary>
    private static int DrawsToCompare(int n) => n >= 181 ? 12 : n >= 140 ? 4 : n >= 100 ? 2 : 1;

    private static int Solve(string repo, List<int> levels, int jobs, bool redraw)
    {
        var dir = Path.Combine(repo, "assets", "Replays");
        Directory.CreateDirectory(dir);
        // Each level is solved in a game of its own; its lines are printed together once it is done.
        var solved = EachLevel(levels, jobs, n =>
        {
            var lines = new List<string>();
            bool ok = SolveOne(repo, dir, n, redraw, line => lines.Add(line));
            lock (Console.Out) foreach (var l in lines) Console.WriteLine(l);
            return ok;
        });
        int failed = solved.Count(ok => !ok);
        Console.WriteLine(failed == 0 ? "all solved" : $"{failed} level(s) not solved");
        return failed == 0 ? 0 : 1;
    }

    private static readonly object FilesGate = new();

    private static void WriteTemplate(string repo, int n, LevelBuilder b)
    {
        lock (FilesGate)
        {
            File.WriteAllText(Path.Combine(repo, "assets", "Resources", "LevelPrefab", $"{n}.json"), PrefabWriter.Write(b.Root) + "\n");
            Resources.ClearCache();
        }
    }

    /// <summary>
    /// Solves one level: its recorded draw, or with <paramref name="redraw"/> (or none recorded) the longest of
    /// several winnable draws. A draw counts only when the solver wins it and none of the simple bots does.
    /// </summary>
    private static bool SolveOne(string repo, string dir, int n, bool redraw, Action<string> log)
    {
        var sw = Stopwatch.StartNew();
        bool recorded = Catalogue.Variants.ContainsKey(n);
        int first = Catalogue.Variants.GetValueOrDefault(n);
        int want = recorded && !redraw ? 1 : DrawsToCompare(n);
        var wins = new List<(int Variant, LevelBuilder Level, Solver.Attempt Attempt)>();
        for (int v = first; wins.Count < want && v <= first + want + 6; v++)
        {
            var b = Catalogue.Build(n, v);
            WriteTemplate(repo, n, b);
            var a = Solver.Solve(n, b.Route, maxTries: 30, log: log);
            if (a is null) continue;
            if (TooEasy(n, b)) { log($"level {n} variant {v}: a simple bot wins it; drawing again"); continue; }
            wins.Add((v, b, a));
        }
        if (wins.Count == 0)
        {
            WriteTemplate(repo, n, Catalogue.Build(n));
            log($"level {n}: not solved");
            return false;
        }
        var best = wins.MaxBy(w => w.Attempt.Result.Seconds);
        WriteTemplate(repo, n, best.Level);
        if (best.Variant != 0 || recorded) lock (FilesGate) { Catalogue.Variants[n] = best.Variant; SaveVariant(repo, n, best.Variant); }
        File.WriteAllText(Path.Combine(dir, $"{n}.json"), best.Attempt.Replay.ToJson());
        var lengths = string.Join(", ", wins.Select(w => w.Attempt.Result.Seconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
        log($"  level {n} variant {best.Variant} ({best.Level.Title}): {best.Attempt.Result.Seconds:0.00} s of {lengths}, waits [{string.Join(", ", best.Attempt.Waits)}], {sw.ElapsedMilliseconds} ms");
        return true;
    }

    /// <summary>
    /// Past the teaching levels, a level that one of the report's simple bots wins is no puzzle. The level's
    /// template must be on disk (the bots load it as the game does).
    /// </summary>
    private static bool TooEasy(int n, LevelBuilder b)
    {
        if (n < Catalogue.FirstMixed) return false;
        var bots = Bots.Run(n);
        return bots.Straight || bots.WaitStraight || bots.Path || bots.WaitPath;
    }

    private static int Check(string repo, List<int> levels, int jobs)
    {
        var results = EachLevel(levels, jobs, n =>
        {
            var file = Path.Combine(repo, "assets", "Replays", $"{n}.json");
            return File.Exists(file) ? Solver.Replay(n, Replay.Load(file)) : new ReplayResult(false, 0, "no script");
        });
        for (int i = 0; i < levels.Count; i++) Console.WriteLine(results[i].Describe(levels[i]));
        return results.All(r => r.Won) ? 0 : 1;
    }

    /// <summary>
    /// Plays each level in a game session of its own, <paramref name="jobs"/> levels at a time on as many
    /// threads; the results come back in the order of <paramref name="levels"/>.
    /// </summary>
    private static List<T> EachLevel<T>(List<int> levels, int jobs, Func<int, T> play)
    {
        var results = new T[levels.Count];
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            using var game = new GameSession();
            using var entered = game.Enter();
            results[i] = play(levels[i]);
        });
        return [.. results];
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

    /// <summary>Levels played at once: --jobs N, else one per core up to eight (the machine is often shared).</summary>
    private static int JobsOption(string[] args)
    {
        int i = Array.IndexOf(args, "--jobs");
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int j)
            ? Math.Clamp(j, 1, 64)
            : Math.Clamp(Environment.ProcessorCount, 1, 8);
    }

    /// <summary>The bands the report sums over: the teaching levels, then the curve in steps.</summary>
    private static readonly (int From, int To)[] Bands =
        [(1, 15), (16, 20), (21, 50), (51, 99), (100, 150), (151, 180), (181, 210), (16, 210), (100, 210)];

    /// <summary>One level's figures, as the report gathers them.</summary>
    public sealed record ReportRow(int Level, bool Straight, bool WaitStraight, bool Path, bool WaitPath, bool LineClear,
                                   bool HasPath, float Script, bool ScriptWon, bool LateWon, string Ideas, int IdeaCount);

    private static ReportRow RowFor(string repo, int n)
    {
        var bots = Bots.Run(n);
        var file = Path.Combine(repo, "assets", "Replays", $"{n}.json");
        var script = File.Exists(file) ? Replay.Load(file) : null;
        var result = script is not null ? Solver.Replay(n, script) : new ReplayResult(false, 0, "no script");
        // A player a tenth of a second slow off the mark should still get through.
        bool late = script is not null && Solver.Replay(n, script with { steps = script.steps.Select(st => st with { t = st.t + 0.1f }).ToList() }).Won;
        return new ReportRow(n, bots.Straight, bots.WaitStraight, bots.Path, bots.WaitPath, bots.LineClear, bots.HasPath,
                             result.Seconds, result.Won, late, bots.Ideas, bots.Ideas.Length == 0 ? 0 : bots.Ideas.Split(", ").Length);
    }

    private static int ReportRows(string repo, List<int> levels)
    {
        foreach (int n in levels) Console.WriteLine(JsonSerializer.Serialize(RowFor(repo, n)));
        return 0;
    }

    private static int Report(string repo, List<int> levels, int jobs)
    {
        var rows = EachLevel(levels, jobs, n => RowFor(repo, n));
        PrintReport(rows);
        return rows.All(r => r.ScriptWon) ? 0 : 1;
    }


    private static float Median(List<float> v)
    {
        if (v.Count == 0) return float.NaN;
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2f;
    }

    private static void PrintReport(List<ReportRow> rows)
    {
        string F(FormattableString s) => FormattableString.Invariant(s);
        Console.WriteLine("Bots (levels won): a straight to the exit; b wait 0-8 s (0.25 s steps), then straight;");
        Console.WriteLine("c shortest path around walls and closed doors, ignoring guards; d that path after a wait of 0-8 s.");
        Console.WriteLine("clear: the straight line from start to exit crosses no wall. script: the shipped script's length.");
        Console.WriteLine("late: the shipped script still wins when started 0.1 s late.");
        Console.WriteLine();
        Console.WriteLine("| levels | n | a | b | c | d | clear | script median | script mean | late | ideas (min) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (from, to) in Bands)
        {
            var band = rows.Where(r => r.Level >= from && r.Level <= to).ToList();
            if (band.Count == 0) continue;
            var won = band.Where(r => r.ScriptWon).Select(r => r.Script).ToList();
            int clear = band.Count(r => r.LineClear);
            Console.WriteLine(F($"| {from}-{to} | {band.Count} | {band.Count(r => r.Straight)} | {band.Count(r => r.WaitStraight)} | {band.Count(r => r.Path)} | {band.Count(r => r.WaitPath)} | {clear} ({100.0 * clear / band.Count:0} %) | {Median(won):0.00} s | {(won.Count > 0 ? won.Average() : float.NaN):0.00} s | {band.Count(r => r.LateWon)} | {band.Min(r => r.IdeaCount)} |"));
        }
        Console.WriteLine();
        string Won(IEnumerable<ReportRow> r) => string.Join(" ", r.Select(x => x.Level));
        Console.WriteLine($"a wins: {Won(rows.Where(r => r.Straight))}");
        Console.WriteLine($"b wins: {Won(rows.Where(r => r.WaitStraight))}");
        Console.WriteLine($"c wins: {Won(rows.Where(r => r.Path))}");
        Console.WriteLine($"d wins: {Won(rows.Where(r => r.WaitPath))}");
        Console.WriteLine($"no way round the walls and closed doors: {Won(rows.Where(r => !r.HasPath))}");
        Console.WriteLine($"scripts that lose: {Won(rows.Where(r => !r.ScriptWon))}");
        Console.WriteLine($"scripts that lose when started 0.1 s late: {Won(rows.Where(r => r.ScriptWon && !r.LateWon))}");
        Console.WriteLine();
        Console.WriteLine("Each level: script length, bots that win it, ideas.");
        foreach (var r in rows)
        {
            var bots = string.Concat(new[] { (r.Straight, 'a'), (r.WaitStraight, 'b'), (r.Path, 'c'), (r.WaitPath, 'd') }.Where(x => x.Item1).Select(x => x.Item2));
            Console.WriteLine(F($"{r.Level,4} {(r.ScriptWon ? $"{r.Script,6:0.00} s" : "  lost  ")} {(bots.Length > 0 ? bots : "-"),-4} {(r.LineClear ? "clear" : "     ")} {r.IdeaCount}: {r.Ideas}"));
        }
    }
}
