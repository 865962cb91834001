using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using QuietFloors.Desktop;
using QuietFloors.Engine;
using QuietFloors.Game;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace QuietFloors.Bench;

/// <summary>A steady frame of a level (the player standing still) against the bare world doing the same physics.</summary>
internal static class FrameFloor
{
    public const int Frames = 100;
    private const float Dt = LevelPass.FrameTime;

    public sealed record Result(double GameMs, double DrawnMs, double BareMs, int Bodies, int RaysPerFrame, int Frames,
                                double ConesMs, double RaysMs);

    public static Result Run(int level, int rounds)
    {
        BareWorld bare;
        var poses = new (JVector, JQuaternion, JVector)[Frames][];
        var rays = new Ray[Frames][];
        using (var s = new HeadlessSession(level, Dt))
        {
            for (int i = 0; i < LevelPass.Warmup; i++) s.World.Step(Dt);
            bare = BareWorld.Of(s.World);
            for (int f = 0; f < Frames; f++)
            {
                s.World.Step(Dt);
                poses[f] = bare.Sample();
                rays[f] = ConeRays.Of(s.World);
            }
        }

        var game = new List<double>();
        var drawn = new List<double>();
        var floor = new List<double>();
        for (int r = 0; r < WarmRounds + rounds; r++)
        {
            // The first rounds warm up all three paths; the order turns each round so that no side always goes first.
            double g = 0, d = 0, b = 0;
            for (int k = 0; k < 3; k++)
            {
                switch ((k + r) % 3)
                {
                    case 0: g = TimeGame(level, false); break;
                    case 1: d = TimeGame(level, true); break;
                    default: b = TimeBare(bare.Copy(), poses, rays); break;
                }
            }
            if (r < WarmRounds) continue;
            game.Add(g);
            drawn.Add(d);
            floor.Add(b);
        }
        var (cones, coneRays) = ConeProfile(level, rounds);
        return new Result(Stat.Median(game), Stat.Median(drawn), Stat.Median(floor), bare.BodyCount, rays[0].Length, Frames, cones, coneRays);
    }

    /// <summary>Per frame: every cone's whole work (all its rays and its fan), and its rays alone.</summary>
    private static (double ConesMs, double RaysMs) ConeProfile(int level, int rounds)
    {
        using var s = new HeadlessSession(level, Dt);
        for (int i = 0; i < LevelPass.Warmup; i++) s.World.Step(Dt);
        var cones = s.World.FindAll<DrawSector>();
        var rays = ConeRays.Of(s.World);
        var whole = new List<double>();
        var alone = new List<double>();
        for (int r = 0; r < WarmRounds + rounds; r++)
        {
            long t0 = CpuClock.Now();
            for (int f = 0; f < Frames; f++)
                foreach (var c in cones) c.CreateMesh(c.Radius, c.angleDegree, c.Segments);
            double w = CpuClock.MsSince(t0) / Frames;
            t0 = CpuClock.Now();
            for (int f = 0; f < Frames; f++)
                foreach (var ray in rays) Physics.Raycast(ray.Origin, ray.Direction, out _, ray.Length);
            double a = CpuClock.MsSince(t0) / Frames;
            if (r < WarmRounds) continue;
            whole.Add(w);
            alone.Add(a);
        }
        return (Stat.Median(whole), Stat.Median(alone));
    }

    public const int WarmRounds = 4;

    /// <summary>Milliseconds per frame over the frames that the bare world replays, in a fresh session.</summary>
    public static double TimeGame(int level, bool drawn)
    {
        using var s = new HeadlessSession(level, Dt);
        for (int i = 0; i < LevelPass.Warmup; i++) s.World.Step(Dt);
        using var drawing = Drawing.Every(s.World, drawn, fixedSet: true);
        GC.Collect();
        long t0 = CpuClock.Now();
        for (int f = 0; f < Frames; f++) s.World.Step(Dt);
        return CpuClock.MsSince(t0) / Frames;
    }

    private static double TimeBare(BareWorld bare, (JVector, JQuaternion, JVector)[][] poses, Ray[][] rays)
    {
        bare.Reset();
        GC.Collect();
        long t0 = CpuClock.Now();
        for (int f = 0; f < Frames; f++) bare.Frame(poses[f], rays[f], Dt);
        return CpuClock.MsSince(t0) / Frames;
    }
}

/// <summary>One cone's sight ray through the game's physics against the same ray cast straight on a bare DynamicTree.</summary>
internal static class RayFloor
{
    public sealed record Result(double ConeNs, double BareNs, int Rays, int Cones, int Hits);

    public static Result Run(int level, int rounds)
    {
        using var s = new HeadlessSession(level, LevelPass.FrameTime);
        for (int i = 0; i < LevelPass.Warmup; i++) s.World.Step(LevelPass.FrameTime);
        var rays = ConeRays.Of(s.World);
        int cones = s.World.FindAll<DrawSector>().Count;
        if (rays.Length == 0) return new Result(0, 0, 0, 0, 0);
        int repeat = Math.Max(1, 100_000 / rays.Length);
        // The same tree for both: Jitter2 spreads each tree's boxes at random, so another tree would cost
        // differently. The bare ray skips the level's few trigger volumes by comparing references, and a
        // hit from inside the shape it starts in, as the game's rays do.
        var tree = BareWorld.JitterOf(s.World).DynamicTree;
        var triggers = BareWorld.TriggerShapes(s.World);
        DynamicTree.RayCastFilterPre skip = p =>
        {
            foreach (var t in triggers)
                if (ReferenceEquals(t, p)) return false;
            return true;
        };
        int hits = 0;
        foreach (var r in rays)
            if (Physics.Raycast(r.Origin, r.Direction, out _, r.Length)) hits++;

        double Cone()
        {
            long t0 = CpuClock.Now();
            int n = 0;
            for (int k = 0; k < repeat; k++)
                foreach (var r in rays)
                    if (Physics.Raycast(r.Origin, r.Direction, out _, r.Length)) n++;
            return (CpuClock.Now() - t0) / (repeat * (double)rays.Length) + n * 0;
        }
        double Bare()
        {
            long t0 = CpuClock.Now();
            int n = 0;
            for (int k = 0; k < repeat; k++)
                foreach (var r in rays)
                    if (tree.RayCast(r.Origin, r.Direction, r.Length, skip, BareWorld.NotInside, out _, out _, out _)) n++;
            return (CpuClock.Now() - t0) / (repeat * (double)rays.Length) + n * 0;
        }

        var cone = new List<double>();
        var floor = new List<double>();
        for (int r = 0; r < FrameFloor.WarmRounds + rounds; r++)
        {
            double c, b;
            if (r % 2 == 0) { c = Cone(); b = Bare(); }
            else { b = Bare(); c = Cone(); }
            if (r < FrameFloor.WarmRounds) continue;
            cone.Add(c);
            floor.Add(b);
        }
        return new Result(Stat.Median(cone), Stat.Median(floor), rays.Length, cones, hits);
    }
}

/// <summary>
/// Process start to the end of the first frame, against a hello-world program started the same way. The first frame
/// has ended when the game's line ("ran level 100 for 1 frames") arrives, as the hello-world's work has when its
/// line does; each process's exit (the game's stores closed, the runtime shut down) is timed as well.
/// </summary>
internal static class StartFloor
{
    public readonly record struct Times(double GameMs, double HelloMs, double GameExitMs, double HelloExitMs);

    public static Times? Run(int rounds)
    {
        string here = AppContext.BaseDirectory;
        string config = Path.GetFileName(Path.GetDirectoryName(here.TrimEnd('/'))!); // bin/<config>/net10.0
        string root = FindRepoRoot(here);
        string game = Path.Combine(root, "src/Desktop/bin", config, "net10.0", "QuietFloors");
        string hello = Path.Combine(root, "bench/Hello/bin", config, "net10.0", "Hello");
        if (!File.Exists(game) || !File.Exists(hello))
        {
            Console.WriteLine($"  missing {(!File.Exists(game) ? game : hello)}; skipped");
            return null;
        }
        var data = Directory.CreateTempSubdirectory("qf-floors-start-");
        try
        {
            string[] gameArgs = ["--headless", "--level", "100", "--frames", "1", "--data-dir", data.FullName];
            // One of each to fill the disk cache (and the game's start profile, as any earlier run of a player's would).
            Time(game, gameArgs);
            Time(hello, []);
            var g = new List<(double Line, double Exit)>();
            var h = new List<(double Line, double Exit)>();
            for (int r = 0; r < rounds; r++)
            {
                if (r % 2 == 0) { g.Add(Time(game, gameArgs)); h.Add(Time(hello, [])); }
                else { h.Add(Time(hello, [])); g.Add(Time(game, gameArgs)); }
            }
            return new Times(Stat.Median(g.Select(t => t.Line)), Stat.Median(h.Select(t => t.Line)),
                             Stat.Median(g.Select(t => t.Exit)), Stat.Median(h.Select(t => t.Exit)));
        }
        finally { data.Delete(true); }
    }

    /// <summary>Milliseconds from the start to the first line on standard output, and to the exit.</summary>
    private static (double Line, double Exit) Time(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        string? first = p.StandardOutput.ReadLine();
        double line = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        p.StandardOutput.ReadToEnd();
        errors.Wait();
        p.WaitForExit();
        double exit = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (p.ExitCode != 0 || first is null) throw new InvalidOperationException($"{exe} exited with {p.ExitCode}: {errors.Result}");
        return (line, exit);
    }

    private static string FindRepoRoot(string from)
    {
        for (var d = new DirectoryInfo(from); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "QuietFloors.slnx"))) return d.FullName;
        throw new InvalidOperationException("not inside the repository");
    }
}

/// <summary>Draw + present per frame in a 540 x 960 window: the game's frames against a bare raylib frame.</summary>
internal static class WindowFloor
{
    private const int Warmup = 40, Frames = 200, Width = 540, Height = 960;

    /// <summary>Wall-clock figures, and the same frames in CPU of all threads (<see cref="Work"/>).</summary>
    public sealed record Result(double BareMs, double EmptyMs, List<(int Level, double Ms)> LevelMs, double ShopMs,
                                List<(int Level, double SceneMs, double UiMs)> Parts, Result? Work = null, double BareStencilMs = 0);

    // CPU of all threads per frame of the last window measured (draw + present only).
    private static double _lastWorkMs;

    public static Result Run(int[] levels, int rounds)
    {
        var data = Directory.CreateTempSubdirectory("qf-floors-window-");
        try
        {
            var bare = new List<double>();
            var bareStencil = new List<double>();
            var empty = new List<double>();
            var shop = new List<double>();
            var perLevel = levels.Distinct().ToDictionary(l => l, _ => new List<double>());
            var workBare = new List<double>();
            var workEmpty = new List<double>();
            var workShop = new List<double>();
            var workLevel = levels.Distinct().ToDictionary(l => l, _ => new List<double>());
            var sceneOnly = levels.Distinct().ToDictionary(l => l, _ => new List<double>());
            var uiOnly = levels.Distinct().ToDictionary(l => l, _ => new List<double>());
            int n = Math.Max(1, rounds / 2);
            for (int r = 0; r < n + 1; r++)
            {
                double bs = Bare(clearStencil: true);
                double b = Bare(), wb = _lastWorkMs, e = Game(data.FullName, 1, empty: true, shop: false), we = _lastWorkMs;
                var wl = new Dictionary<int, double>();
                var lv = perLevel.Keys.ToDictionary(l => l, l =>
                {
                    double ms = Game(data.FullName, l, empty: false, shop: false);
                    wl[l] = _lastWorkMs;
                    return ms;
                });
                double sh = Game(data.FullName, 3, empty: false, shop: true), ws = _lastWorkMs;
                var sc = perLevel.Keys.ToDictionary(l => l, l => Game(data.FullName, l, empty: false, shop: false, skipUi: true));
                var ui = perLevel.Keys.ToDictionary(l => l, l => Game(data.FullName, l, empty: false, shop: false, skipScene: true));
                if (r == 0) continue; // warm-up of the driver and the JIT
                foreach (var (l, ms) in sc) sceneOnly[l].Add(ms);
                foreach (var (l, ms) in ui) uiOnly[l].Add(ms);
                bare.Add(b);
                bareStencil.Add(bs);
                empty.Add(e);
                foreach (var (l, ms) in lv) perLevel[l].Add(ms);
                shop.Add(sh);
                workBare.Add(wb);
                workEmpty.Add(we);
                foreach (var (l, ms) in wl) workLevel[l].Add(ms);
                workShop.Add(ws);
            }
            var work = new Result(Stat.Median(workBare), Stat.Median(workEmpty), workLevel.Select(p => (p.Key, Stat.Median(p.Value))).ToList(),
                                  Stat.Median(workShop), []);
            return new Result(Stat.Median(bare), Stat.Median(empty), perLevel.Select(p => (p.Key, Stat.Median(p.Value))).ToList(), Stat.Median(shop),
                              perLevel.Keys.Select(l => (l, Stat.Median(sceneOnly[l]), Stat.Median(uiOnly[l]))).ToList(), work,
                              Stat.Median(bareStencil));
        }
        finally { data.Delete(true); }
    }

    /// <summary>
    /// A bare raylib frame: ClearBackground and EndDrawing. With <paramref name="clearStencil"/> it clears the way
    /// the game clears its picture (the stencil too, which spares the software GL a read of every depth word).
    /// </summary>
    private static double Bare(bool clearStencil = false)
    {
        SetTraceLogLevel(R.TraceLogLevel.Warning);
        SetConfigFlags(R.ConfigFlags.ResizableWindow);
        InitWindow(Width, Height, "bare");
        SetTargetFPS(0);
        var ms = new List<double>();
        var work = new List<double>();
        for (int f = 0; f < Warmup + Frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp(), c0 = CpuClock.ProcessNow();
            BeginDrawing();
            if (clearStencil) SceneRenderer.ClearPicture(R.Color.Black);
            else ClearBackground(R.Color.Black);
            EndDrawing();
            if (f < Warmup) continue;
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            work.Add((CpuClock.ProcessNow() - c0) / 1e6);
        }
        CloseWindow();
        _lastWorkMs = Stat.Median(work);
        return Stat.Median(ms);
    }

    /// <summary>
    /// Writes the last measured frame of each level and of the shop as DIR/level-N.png and DIR/shop.png (fixed
    /// steps, so two commits give the same frames to compare), with what the renderer drew in it.
    /// </summary>
    public static void Shots(int[] levels, string dir)
    {
        Directory.CreateDirectory(dir);
        var data = Directory.CreateTempSubdirectory("qf-floors-shots-");
        try
        {
            foreach (var level in levels.Distinct()) Shot(data.FullName, level, shop: false, Path.Combine(dir, $"level-{level}.png"));
            Shot(data.FullName, 3, shop: true, Path.Combine(dir, "shop.png"));
        }
        finally { data.Delete(true); }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glFinish();

    /// <summary>
    /// Where a frame's drawing time goes: each part of the frame timed to the end of its GPU work (the driver
    /// is made to finish after every part, so the parts add up to more than an unprofiled frame).
    /// </summary>
    public static void Profile(int[] levels, int rounds)
    {
        var data = Directory.CreateTempSubdirectory("qf-floors-profile-");
        try
        {
            var cases = levels.Distinct().Select(l => (Name: $"level {l}", Level: l, Shop: false)).Append((Name: "shop", Level: 3, Shop: true)).ToList();
            var times = cases.ToDictionary(c => c.Name, _ => new Dictionary<string, List<double>>());
            for (int r = 0; r < Math.Max(1, rounds / 2) + 1; r++)
                foreach (var c in cases)
                    foreach (bool finish in new[] { true, false })
                    {
                        var parts = new Dictionary<string, List<double>>();
                        long last = 0;
                        int frame = 0;
                        Game(data.FullName, c.Level, empty: false, shop: c.Shop, probe: script => script.Section = name =>
                        {
                            if (finish) glFinish();
                            long now = finish ? Stopwatch.GetTimestamp() : CpuClock.Now();
                            if (name == "start") frame++;
                            else if (frame > Warmup)
                            {
                                if (!parts.TryGetValue(name, out var list)) parts[name] = list = new();
                                list.Add(finish ? Stopwatch.GetElapsedTime(last, now).TotalMilliseconds : (now - last) / 1e6);
                            }
                            last = now;
                        });
                        if (r == 0) continue;
                        foreach (var (name, list) in parts)
                        {
                            string key = finish ? name : "cpu " + name;
                            if (!times[c.Name].TryGetValue(key, out var all)) times[c.Name][key] = all = new();
                            all.Add(Stat.Median(list));
                        }
                    }
            foreach (var c in cases)
            {
                foreach (bool finish in new[] { true, false })
                {
                    var t = times[c.Name].Where(p => p.Key.StartsWith("cpu ") != finish).ToList();
                    Console.WriteLine($"  {c.Name}, {(finish ? "finished after each part (wall)" : "this thread's CPU, not waiting")}: " +
                                      string.Join(", ", t.Select(p => $"{p.Key.Replace("cpu ", "")} {Stat.Median(p.Value):0.000}")) +
                                      $"; sum {t.Sum(p => Stat.Median(p.Value)):0.000} ms");
                }
            }
        }
        finally { data.Delete(true); }
    }

    private static void Shot(string dataDir, int level, bool shop, string file)
    {
        int last = Warmup + Frames - 1;
        Game(dataDir, level, empty: false, shop: shop, probe: script =>
        {
            script.ProbeFrames.Add(last);
            script.AfterFrame = (frame, img, stats) =>
            {
                ExportImage(img, file);
                Console.WriteLine($"  {file}: frame {frame}; meshes {stats.Meshes}, procedural {stats.Procedural}, translucent {stats.Transparent}, " +
                                  $"lines {stats.Lines}, trails {stats.Trails}, sprites {stats.Sprites}, effects {stats.Effects}, labels {stats.Labels}");
            };
        });
    }

    private static double Game(string dataDir, int level, bool empty, bool shop, bool skipScene = false, bool skipUi = false,
                               Action<HostScript>? probe = null)
    {
        PlayerPrefs.Open(dataDir);
        PlayerPrefs.SetInt("currentLevel", level);
        var world = new World();
        try
        {
            var scene = GameScene.Build(world);
            world.Step(0.02f);
            var script = new HostScript { DrawSeconds = new(), EmptyFrames = empty, SkipScene = skipScene, SkipUi = skipUi };
            var work = new List<double>();
            long c0 = 0;
            script.Section = name =>
            {
                if (name == "start") c0 = CpuClock.ProcessNow();
                else if (name == "present") work.Add((CpuClock.ProcessNow() - c0) / 1e6);
            };
            probe?.Invoke(script);
            if (shop && scene.Screens is { } ui)
            {
                var at = ui.shopButton.GetComponent<RectTransform>()!.CanvasRect.center * (Width / 1080f);
                script.Pointer.Add((3, new PointerEvent(PointerPhase.Down, at, 0)));
                script.Pointer.Add((4, new PointerEvent(PointerPhase.Up, at, 0)));
            }
            DesktopHost.Run(world, new DesktopOptions { Frames = Warmup + Frames, Width = Width, Height = Height }, script);
            _lastWorkMs = Stat.Median(work.Skip(Warmup));
            return Stat.Median(script.DrawSeconds.Skip(Warmup).Select(x => x * 1000));
        }
        finally
        {
            foreach (var root in world.Roots.ToArray()) root.DestroyImmediate();
            PlayerPrefs.Close();
        }
    }
}
