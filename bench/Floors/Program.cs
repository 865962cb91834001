/*
 * Runs the chosen benchmark sections one after another, prints each as it goes and ends with a
 * Markdown table of the figures. BenchOptions.Parse turns the arguments into settings, and Wants
 * decides which sections run. The sections share two variables: table, which collects the rows,
 * and heaviest, the level that later sections measure. The levels section has to come first,
 * because it replaces the initial heaviest with the measured one, and a forced level is applied
 * only after it. Targets are printed as text and not tested, so a run that misses them still
 * returns 0.
 */
using System.Diagnostics;
using System.Globalization;
using QuietFloors.Bench;
using QuietFloors.Desktop;
using QuietFloors.Engine;
using QuietFloors.Game;

// Each cost of the game next to its floor, measured side by side in one run (absolute times move with the
// machine's load; the ratios are what to read). Run in Release:
//   dotnet run -c Release --project bench/Floors [-- options]
// Options:
//   --levels A-B        levels of the all-levels passes (default 1-210)
//   --rounds N          repetitions of each side-by-side measurement (default 7; medians are printed)
//   --write-hashes F    write each level's replay outcome and chained frame hash to F
//   --check-hashes F    compare them with F (written by an earlier run, e.g. on an older commit)
//   --alloc-probe N [F] which types level N allocates over F steady frames (alone)
//   --heaviest N        measure the floor sections on level N instead of the measured heaviest
//   --only LIST         comma-separated sections: levels,floor,ray,start,window (default all)
//   --only profile      (window) time each part of the drawing of the window section's frames
//   --shots DIR         write the window section's measured frames as PNGs to DIR (to compare commits; with
//                       --only shots nothing else runs)
// The window section needs a display: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Floors
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// Recognised only as the first argument with a level after it. It returns before
// BenchOptions.Parse, which would reject the name as unknown, and before another section can run.
if (args.Length >= 2 && args[0] == "--alloc-probe")
{
    AllocProbe.Run(int.Parse(args[1]), args.Length > 2 ? int.Parse(args[2]) : 20_000);
    return 0;
}
var o = BenchOptions.Parse(args);
var table = new List<(string What, string Figure, string Floor, string Ratio, string Target)>();
string F(double v, string unit) => unit == "B" ? $"{v:0} B" : $"{v:0.000} {unit}";
// Prints a figure at once and keeps it for the final table. A floor of 0 means there is nothing to
// compare with, so floor and ratio become a dash: 1.5 ms against 1.2 ms gives 1.25x, 40 B against
// 0 gives a dash.
void Row(string what, double value, double floor, string unit, string target)
{
    string ratio = floor > 0 ? $"{value / floor:0.00}x" : "-";
    table.Add((what, F(value, unit), floor > 0 ? F(floor, unit) : "-", ratio, target));
    Console.WriteLine($"  {what}: {F(value, unit)} vs {(floor > 0 ? F(floor, unit) : "-")} ({ratio}; target {target})");
}

Console.WriteLine($"floors benchmark, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, load {LoadAverage()}, rounds {o.Rounds}; " +
                  $"headless figures in {CpuClock.Kind}, start-up and window in wall time");
Resources.ClearCache();

// Stands when the levels section is skipped: --only ray --levels 100-210 measures level 100. The
// range must hold at least one level, as its first is read here whatever the sections.
int heaviest = o.Levels[0];
if (o.Wants("levels"))
{
    Console.WriteLine($"== all levels {o.Levels[0]}-{o.Levels[^1]}: steady frames, and the shipped scripts with a frame hash");
    var pass = LevelPass.Run(o.Levels);
    heaviest = pass.Heaviest;
    var worst = pass.Rows.MaxBy(r => r.BytesPerFrame)!;
    // BytesPerFrame is a whole-number division over the 150 measured frames, so a level that
    // allocated under 150 bytes in all counts as 0 here.
    int allocating = pass.Rows.Count(r => r.BytesPerFrame > 0);
    Console.WriteLine($"  slowest steady frames: {string.Join(", ", pass.Rows.OrderByDescending(r => r.MedianMs).Take(8).Select(r => $"{r.Level}: {r.MedianMs:0.000} ms"))}");
    Console.WriteLine($"  heaviest steady frame: level {pass.Heaviest} ({pass.Rows.First(r => r.Level == pass.Heaviest).MedianMs:0.000} ms)");
    Row($"bytes per steady frame, worst level ({worst.Level})", worst.BytesPerFrame, 0, "B", "0 in every level");
    Row("bytes per steady frame, median level", Median(pass.Rows.Select(r => (double)r.BytesPerFrame)), 0, "B", "0 in every level");
    Console.WriteLine($"  levels allocating in steady frames: {allocating} of {pass.Rows.Count}" +
                      (allocating > 0 ? $" ({string.Join(", ", pass.Rows.Where(r => r.BytesPerFrame > 0).OrderByDescending(r => r.BytesPerFrame).Take(12).Select(r => $"{r.Level}: {r.BytesPerFrame} B"))}{(allocating > 12 ? ", ..." : "")})" : ""));
    int caught = pass.Rows.Count(r => r.CaughtWhileIdle);
    if (caught > 0) Console.WriteLine($"  ({caught} levels catch the idle player inside the measured window; their figures include the lose screen)");
    int won = pass.Rows.Count(r => r.Won);
    Console.WriteLine($"  shipped scripts won: {won} of {pass.Rows.Count}");
    table.Add(("shipped scripts won", $"{won} of {pass.Rows.Count}", "-", "-", "all, at the same frame"));
    if (o.DrawnCheck)
    {
        int same = pass.Rows.Count(r => r.DrawnHash == r.Hash);
        Console.WriteLine($"  frame hashes, frames drawn vs not drawn: {same} of {pass.Rows.Count} levels identical");
        table.Add(("frame hash, drawn = not drawn", $"{same} of {pass.Rows.Count}", "-", "-", "all identical"));
        foreach (var r in pass.Rows.Where(r => r.DrawnHash != r.Hash).Take(10))
            Console.WriteLine($"    level {r.Level}: drawn {r.DrawnOutcome} vs {r.Outcome}");
    }
    if (o.WriteHashes is { } wf)
    {
        // Three fields parted by single spaces: level, outcome, hash as 16 hex digits. The check
        // below splits on the same spaces and compares the hash as text, so both sides must keep
        // this layout.
        File.WriteAllLines(wf, pass.Rows.Select(r => $"{r.Level} {r.Outcome} {r.Hash:x16}"));
        Console.WriteLine($"  wrote {pass.Rows.Count} hashes to {wf}");
    }
    if (o.CheckHashes is { } cf)
    {
        // Keyed by level, so a level listed twice in the file throws. Writing comes first: naming
        // one file for both options compares the run with itself.
        var before = File.ReadAllLines(cf).Select(l => l.Split(' ')).ToDictionary(p => int.Parse(p[0]), p => (Outcome: p[1], Hash: p[2]));
        // A level missing from the file counts as different, while one that is only in the file is
        // ignored: with levels 1-3 run and 2-4 on file, level 1 differs and 4 is not looked at.
        var differ = pass.Rows.Where(r => !before.TryGetValue(r.Level, out var b) || b.Outcome != r.Outcome || b.Hash != r.Hash.ToString("x16")).ToList();
        Console.WriteLine($"  frame hashes against {cf}: {pass.Rows.Count - differ.Count} of {pass.Rows.Count} identical");
        table.Add(("frame hash = " + Path.GetFileName(cf), $"{pass.Rows.Count - differ.Count} of {pass.Rows.Count}", "-", "-", "all identical"));
        foreach (var r in differ.Take(10))
            Console.WriteLine($"    level {r.Level}: now {r.Outcome} {r.Hash:x16}, before {(before.TryGetValue(r.Level, out var b) ? b.Outcome + " " + b.Hash : "missing")}");
    }
}
if (o.Heaviest is { } forced) heaviest = forced;

if (o.Wants("floor"))
{
    Console.WriteLine($"== level {heaviest}: a steady frame vs a bare Jitter2 world of the same bodies casting the same rays");
    var f = FrameFloor.Run(heaviest, o.Rounds);
    Row($"level {heaviest} frame, not drawn (headless)", f.GameMs, f.BareMs, "ms", "<= 1.2x");
    Row($"level {heaviest} frame, drawn (every cone mesh)", f.DrawnMs, f.BareMs, "ms", "<= 1.2x");
    Console.WriteLine($"  ({f.Bodies} bodies, {f.RaysPerFrame} rays per frame, {f.Frames} frames per round)");
    // These parts are found by subtraction. With a drawn frame of 1.0 ms, cones 0.4, rays 0.3 and
    // a bare frame of 0.8, the fans come to 0.1, the rest of the frame to 0.6 and the bare step to
    // 0.5.
    Console.WriteLine($"  where the drawn frame goes: the cones {f.ConesMs:0.000} ms (their rays {f.RaysMs:0.000} ms, their fans {f.ConesMs - f.RaysMs:0.000} ms), " +
                      $"the rest of the frame {f.DrawnMs - f.ConesMs:0.000} ms; the bare world's step {f.BareMs - f.RaysMs:0.000} ms (taking its rays as the cones' rays)");
}

if (o.Wants("ray"))
{
    Console.WriteLine($"== level {heaviest}: one cone ray vs the same ray cast straight on the DynamicTree");
    var r = RayFloor.Run(heaviest, o.Rounds);
    Row("cone ray", r.ConeNs / 1000, r.BareNs / 1000, "us", "<= 1.1x");
    Console.WriteLine($"  ({r.Rays} rays of {r.Cones} cones, {r.Hits} hits)");
}

if (o.Wants("start"))
{
    Console.WriteLine("== start to first frame (--headless --level 100 --frames 1) vs a hello-world start");
    // Four rounds more than the other sections, 11 by default. A null result leaves both rows out.
    var s = StartFloor.Run(o.Rounds + 4);
    if (s is { } t)
    {
        Row("start to first frame", t.GameMs, t.HelloMs, "ms", "<= 4x");
        Row("start to exit", t.GameExitMs, t.HelloExitMs, "ms", "-");
    }
}

// Depends on --shots and a display, not on Wants. The word shots in --only matches no section, yet
// makes the set non-empty, so Wants refuses all the others and just the pictures are taken.
if (o.Shots is { } shots && DesktopHost.HasDisplay())
{
    Console.WriteLine($"== window pictures of the measured frames, to {shots}");
    WindowFloor.Shots([1, 105, heaviest], shots);
}

// Asks the set directly, because Wants would also say yes when --only is absent; the profile runs
// only when named.
if (o.Only.Contains("profile") && DesktopHost.HasDisplay())
{
    Console.WriteLine("== window 540 x 960: where a frame's drawing goes (ms per part, the driver finishing after each)");
    WindowFloor.Profile([1, 105, heaviest], o.Rounds);
}

if (o.Wants("window"))
{
    if (!DesktopHost.HasDisplay()) Console.WriteLine("== window: no display, skipped (run under xvfb-run)");
    else
    {
        Console.WriteLine("== window 540 x 960: draw + present per frame vs a bare raylib frame of the same size");
        int[] levels = [1, 105, heaviest];
        var w = WindowFloor.Run(levels, o.Rounds);
        Row("empty frame", w.EmptyMs, w.BareMs, "ms", "<= 1.1x");
        foreach (var (level, ms) in w.LevelMs) Row($"level {level} frame", ms, w.BareMs, "ms", "<= 2x");
        Row("shop frame", w.ShopMs, w.BareMs, "ms", "<= 2x");
        // Work can be null, and then the CPU rows are left out. Rows with an empty target, here
        // and below, carry no goal.
        if (w.Work is { } cpu)
        {
            Console.WriteLine("  the same frames in CPU of all threads (the software GL's raster threads too), which load stretches less:");
            Row("empty frame, CPU", cpu.EmptyMs, cpu.BareMs, "ms", "");
            foreach (var (level, ms) in cpu.LevelMs) Row($"level {level} frame, CPU", ms, cpu.BareMs, "ms", "");
            Row("shop frame, CPU", cpu.ShopMs, cpu.BareMs, "ms", "");
        }
        Console.WriteLine($"  against a bare frame that also clears its stencil, as the game does ({w.BareStencilMs:0.000} ms):");
        Row("empty frame, same clear", w.EmptyMs, w.BareStencilMs, "ms", "");
        foreach (var (level, ms) in w.LevelMs) Row($"level {level} frame, same clear", ms, w.BareStencilMs, "ms", "");
        Row("shop frame, same clear", w.ShopMs, w.BareStencilMs, "ms", "");
        foreach (var (level, scene, ui) in w.Parts)
            Console.WriteLine($"  where level {level}'s frame goes: clear + present {w.EmptyMs:0.000} ms, the 3D scene alone {scene:0.000} ms, the widgets alone {ui:0.000} ms");
    }
}

Console.WriteLine();
Console.WriteLine("| figure | measured | floor | ratio | target |");
Console.WriteLine("|---|---|---|---|---|");
foreach (var t in table) Console.WriteLine($"| {t.What} | {t.Figure} | {t.Floor} | {t.Ratio} | {t.Target} |");
return 0;

// Sorts a copy; an even count averages the two middle values, so 1, 2, 3, 10 gives 2.5, and no
// values give 0.
static double Median(IEnumerable<double> xs)
{
    var a = xs.Order().ToArray();
    return a.Length == 0 ? 0 : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
}

static string LoadAverage()
{
    // The first field is the one-minute load average. Where /proc does not exist, the missing path
    // raises a kind of IOException and the header shows a question mark.
    try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
    catch (IOException) { return "?"; }
}

namespace QuietFloors.Bench
{
    /// <summary>
    /// Settings of one run. Null means the option was not given, and an empty Only selects each
    /// section that asks through Wants.
    /// </summary>
    internal sealed record BenchOptions(int[] Levels, int Rounds, string? WriteHashes, string? CheckHashes, HashSet<string> Only, int? Heaviest, bool DrawnCheck,
                                     string? Shots)
    {
        public bool Wants(string section) => Only.Count == 0 || Only.Contains(section);

        public static BenchOptions Parse(string[] args)
        {
            int from = 1, to = GameModel.levelSum, rounds = 7;
            string? write = null, check = null, shots = null;
            int? heaviest = null;
            bool drawn = true;
            var only = new HashSet<string>();
            for (int i = 0; i < args.Length; i++)
            {
                // Moves i on to the value, so the loop then carries on behind it. When nothing
                // follows, i stays put and the message names the option itself.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--levels":
                        var p = Next().Split('-');
                        from = int.Parse(p[0]);
                        // 5-9 means levels 5 to 9; a single 7 means just level 7.
                        to = p.Length > 1 ? int.Parse(p[1]) : from;
                        break;
                    case "--rounds": rounds = int.Parse(Next()); break;
                    case "--write-hashes": write = Next(); break;
                    case "--check-hashes": check = Next(); break;
                    case "--heaviest": heaviest = int.Parse(Next()); break;
                    case "--shots": shots = Next(); break;
                    case "--no-drawn-check": drawn = false; break;
                    case "--only": foreach (var s in Next().Split(',')) only.Add(s.Trim()); break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            // Range takes a count, hence the + 1: 5-9 gives 5 levels. 9-5 would give -3, which
            // Range rejects with an exception. Rounds below 1 are raised to 1.
            return new BenchOptions(Enumerable.Range(from, to - from + 1).ToArray(), Math.Max(1, rounds), write, check, only, heaviest, drawn, shots);
        }
    }

    internal static class Stat
    {
        public static double Median(IEnumerable<double> xs)
        {
            var a = xs.Order().ToArray();
            // Same calculation as the local Median above, which types such as LevelPass cannot
            // call since it belongs to the top-level statements.
            return a.Length == 0 ? 0 : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
        }
    }
}
