using System.Diagnostics;
using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;

// Cost of the guards: one vision-cone rebuild (61 rays with the default 60 segments, plus the mesh), and
// one whole frame of a level-sized room with 8 guards from the shipped resource walking their routes with
// their cones. Run in Release: dotnet run -c Release --project bench/Guards
const int ConeWarmup = 2_000, ConeCalls = 20_000, FrameWarmup = 300, Frames = 3_000;
const float FrameTime = 0.02f;

var world = new World();
var floor = world.CreateObject("floor");
floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
floor.AddComponent(new BoxCollider { size = new Vector3(32f, 1f, 48f) });
for (int i = 0; i < 40; i++)
{
    var wall = world.CreateObject($"wall{i}");
    wall.Tag = i % 2 == 0 ? "Architecture" : "Untagged";
    wall.Transform.Position = new Vector3(-14f + (i % 8) * 4f, 1f, -20f + (i / 8) * 10f);
    wall.AddComponent(new BoxCollider { size = new Vector3(1.5f, 2f, 0.5f + (i % 3)) });
}

// The player waits in a walled corner so that no guard catches him.
var manager = world.CreateObject("managers");
var gm = (GameManager)manager.AddComponent(new GameManager { Enabled = false });
var player = PlayerFactory.Build(world);
player.Transform.Position = new Vector3(14.5f, 0.91f, 22.5f);
gm.player = player;
foreach (var (c, s) in new[] { (new Vector3(14.5f, 1f, 20.8f), new Vector3(3f, 2f, 0.4f)), (new Vector3(12.8f, 1f, 22.5f), new Vector3(0.4f, 2f, 3f)) })
{
    var w = world.CreateObject("corner");
    w.Tag = "Architecture";
    w.Transform.Position = c;
    w.AddComponent(new BoxCollider { size = s });
}

var template = Resources.Load<SceneObject>("EditorLevel_2/Patrolman/Patrolman");
var guards = new List<PatrolmanController>();
for (int i = 0; i < 8; i++)
{
    var at = new Vector3(-12f + i * 3.2f, 0f, i % 2 == 0 ? -15f : 3f);
    var g = world.Instantiate(template, at, Quaternion.Identity);
    var paths = g.Find("paths")!.Children;
    Vector3[] square = [new(0f, 0.9f, 0f), new(0f, 0.9f, 8f), new(2.5f, 0.9f, 8f), new(2.5f, 0.9f, 0f)];
    for (int k = 0; k < 4; k++) paths[k].Transform.Position = at + square[k];
    guards.Add(g.Find("prison_patrol")!.GetComponent<PatrolmanController>()!);
}

for (int i = 0; i < FrameWarmup; i++) world.Step(FrameTime);

// One cone, called directly (the frame loop calls it once per cone per frame).
foreach (int segments in new[] { 60, 120 })
{
    var cone = guards[0].drawSector!.GetComponent<DrawSector>()!;
    for (int i = 0; i < ConeWarmup; i++) cone.CreateMesh(cone.Radius, cone.angleDegree, segments);
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < ConeCalls; i++) cone.CreateMesh(cone.Radius, cone.angleDegree, segments);
    sw.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
    Console.WriteLine($"cone update, {segments} segments ({segments + 1} rays): {sw.Elapsed.TotalMicroseconds / ConeCalls:F2} us per call, " +
                      $"{bytes / ConeCalls} B allocated per call");
}

// The sight rays alone, cast as one cone casts them, to tell the physics queries from the mesh work.
{
    var cone = guards[0].drawSector!.GetComponent<DrawSector>()!;
    var origin = cone.Transform.Position;
    var dirs = Enumerable.Range(0, 61).Select(i =>
        Vector3.Normalize(cone.Transform.TransformPoint(SectorLayout.EdgePoint(i, cone.Radius, cone.angleDegree, 60)) - origin)).ToArray();
    int hits = 0;
    var sw = Stopwatch.StartNew();
    for (int n = 0; n < ConeCalls; n++)
        foreach (var d in dirs)
            if (Physics.Raycast(origin, d, out _, cone.Radius)) hits++;
    sw.Stop();
    Console.WriteLine($"61 sight rays alone: {sw.Elapsed.TotalMicroseconds / ConeCalls:F2} us ({hits / ConeCalls} hits per cone)");
}

long f0 = GC.GetAllocatedBytesForCurrentThread();
var fw = Stopwatch.StartNew();
for (int i = 0; i < Frames; i++) world.Step(FrameTime);
fw.Stop();
long fb = GC.GetAllocatedBytesForCurrentThread() - f0;
int walking = guards.Count(g => g._PatrolmanState == PatrolmanController.PatrolmanState.patrol);
Console.WriteLine($"frame with 8 guards and cones ({walking} still walking, player {player.GetComponent<EasyControllMove>()!.PlayerState}): " +
                  $"{fw.Elapsed.TotalMilliseconds / Frames:F4} ms per frame, {fb / Frames} B allocated per frame");
