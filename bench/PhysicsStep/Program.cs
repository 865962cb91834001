using System.Diagnostics;
using System.Numerics;
using QuietFloors.Engine;

// Cost of one physics frame in a level-sized scene: 60 static boxes, 1 dynamic capsule driven like the
// player, 8 kinematic capsules walking circles like guards. Optionally 61 rays per guard per step, as the
// vision cones cast. Run in Release: dotnet run -c Release --project bench/PhysicsStep [-- --rays]
bool rays = args.Contains("--rays");
const int Warmup = 500, Steps = 2000;

var world = new World();
for (int i = 0; i < 60; i++)
{
    var wall = world.CreateObject($"wall{i}");
    wall.Layer = "Obstacle";
    wall.Transform.Position = new Vector3(-15 + (i % 10) * 3.3f, 0, -22 + (i / 10) * 8f);
    wall.AddComponent(new BoxCollider { size = new Vector3(1.5f, 2, 0.5f + (i % 3)) });
}

var player = world.CreateObject("player");
player.Transform.Position = new Vector3(0, 0, -20);
player.AddComponent(new CapsuleCollider { radius = 0.5f, height = 1.8f });
var body = player.AddComponent<Rigidbody>();
body.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
if (!args.Contains("--discrete")) body.collisionDetectionMode = CollisionDetectionMode.Continuous;
player.AddComponent<Walk>();

for (int i = 0; i < 8; i++)
{
    var guard = world.CreateObject($"guard{i}");
    guard.Layer = "Collision";
    guard.AddComponent(new CapsuleCollider { radius = 0.5f, height = 1.8f });
    var rb = guard.AddComponent<Rigidbody>();
    rb.isKinematic = true;
    guard.AddComponent(new Patrol { centre = new Vector3(-12 + i * 3.4f, 0, (i % 2 == 0 ? -10 : 10)), phase = i, rays = rays });
}

for (int i = 0; i < Warmup; i++) world.Step(World.DefaultFixedDeltaTime);
long allocBefore = GC.GetAllocatedBytesForCurrentThread();
var sw = Stopwatch.StartNew();
for (int i = 0; i < Steps; i++) world.Step(World.DefaultFixedDeltaTime);
sw.Stop();
long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
Console.WriteLine($"{(rays ? "with 488 rays/step" : "no rays")}: {sw.Elapsed.TotalMilliseconds / Steps:F4} ms per step, " +
                  $"{alloc / Steps} B allocated per step, {world.Physics.BodyCount} bodies");

/// <summary>Drives the dynamic capsule in a zig-zag, setting its velocity each step as the player's movement does.</summary>
internal sealed class Walk : Component
{
    protected override void FixedUpdate()
    {
        float t = (float)World!.FixedTime;
        GetComponent<Rigidbody>()!.velocity = new Vector3(MathF.Sin(t) * 15f, 0, MathF.Cos(t * 0.3f) * 15f);
    }
}

/// <summary>Walks a kinematic capsule round a circle and optionally casts a vision fan of 61 rays.</summary>
internal sealed class Patrol : Component
{
    public Vector3 centre;
    public float phase;
    public bool rays;

    protected override void FixedUpdate()
    {
        float t = (float)World!.FixedTime + phase;
        var rb = GetComponent<Rigidbody>()!;
        rb.MovePosition(centre + new Vector3(MathF.Cos(t), 0, MathF.Sin(t)) * 2f);
        if (!rays) return;
        for (int i = 0; i <= 60; i++)
        {
            float a = t + (i - 30) * MathUtil.Deg2Rad;
            Physics.Raycast(rb.position + new Vector3(0, 0.5f, 0), new Vector3(MathF.Sin(a), 0, MathF.Cos(a)), out _, 8f);
        }
    }
}
