using QuietFloors.Desktop;
using QuietFloors.Engine;
using QuietFloors.Game;

// Frame time of the renderer on a game level against an empty raylib frame, in the same 540 x 960 window.
// Run under a display: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/RenderFrame -- [level] [frames] [--high-contrast]
bool highContrast = args.Contains("--high-contrast");
args = args.Where(a => a != "--high-contrast").ToArray();
int level = args.Length > 0 ? int.Parse(args[0]) : 1;
int frames = args.Length > 1 ? int.Parse(args[1]) : 600;
const int Warmup = 60;

if (!DesktopHost.HasDisplay())
{
    Console.Error.WriteLine("needs a display (run under xvfb-run)");
    return 1;
}

var dataDir = Directory.CreateTempSubdirectory("quietfloors-bench-");
PlayerPrefs.Open(dataDir.FullName);
PlayerPrefs.SetInt("currentLevel", level);
PlayerPrefs.SetInt("highContrast", highContrast ? 1 : 0);

double[] Measure(bool empty)
{
    var world = new World();
    GameScene.Build(world);
    world.Step(0.02f);
    var script = new HostScript { DrawSeconds = new(), EmptyFrames = empty };
    DesktopHost.Run(world, new DesktopOptions { Frames = Warmup + frames, Width = 540, Height = 960 }, script);
    return script.DrawSeconds.Skip(Warmup).Select(s => s * 1000).Order().ToArray();
}

static string Summary(string name, double[] ms) =>
    $"{name,-16} median {ms[ms.Length / 2],7:0.000} ms   p95 {ms[(int)(ms.Length * 0.95)],7:0.000} ms   mean {ms.Average(),7:0.000} ms";

// Once each to warm up the driver and the JIT, then the measured pair.
Measure(empty: true);
Measure(empty: false);
var empty = Measure(empty: true);
var full = Measure(empty: false);
Console.WriteLine($"level {level}{(highContrast ? " in high contrast" : "")}, {frames} frames after {Warmup} warm-up, 540 x 960, draw + present per frame:");
Console.WriteLine(Summary("empty frame", empty));
Console.WriteLine(Summary("game renderer", full));
PlayerPrefs.Close();
dataDir.Delete(true);
return 0;
