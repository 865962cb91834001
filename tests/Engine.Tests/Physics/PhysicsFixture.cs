/*
 * Builds the small scenes the physics tests run on and records what their objects hear. Scene's
 * methods create named objects in a given World: Box makes a collider without a body, while Ball
 * and Walker add a Rigidbody. A test attaches ContactLog to an object, steps the world and then
 * reads the logged strings in the order they arrived. Drive keeps a body moving against whatever
 * slows it.
 */
using System.Numerics;

namespace QuietFloors.Engine.Tests.Physics;

/// <summary>Records the physics notifications its object hears, as "Kind:otherName".</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();

    public override void OnTriggerEnter(Collider other) => Events.Add($"Enter:{other.Name}");
    public override void OnTriggerStay(Collider other) => Events.Add($"Stay:{other.Name}");
    public override void OnTriggerExit(Collider other) => Events.Add($"Exit:{other.Name}");

    public override void OnCollisionEnter(Collision collision)
    {
        Events.Add($"Collision:{collision.Collider.Name}");
        Collisions.Add(collision);
    }

    /// <summary>
    /// The prefix sets how narrow the count is: "Enter" takes in enters from every object,
    /// "Enter:ball" those whose other name starts with "ball".
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>Small scenes built in code.</summary>
internal static class Scene
{
    public const float Step = World.DefaultFixedDeltaTime;

    public static SceneObject Box(World w, string name, Vector3 position, Vector3 size, bool trigger = false, string layer = "Default")
    {
        var o = w.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        var c = new BoxCollider { size = size, isTrigger = trigger };
        o.AddComponent(c);
        return o;
    }

    public static Rigidbody Ball(World w, string name, Vector3 position, float radius = 0.5f, bool gravity = false)
    {
        var o = w.CreateObject(name);
        o.Transform.Position = position;
        var rb = o.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        // A height of twice the radius leaves no straight middle part, so the capsule is a sphere:
        // radius 0.5 gives height 1.
        o.AddComponent(new CapsuleCollider { radius = radius, height = 2f * radius });
        return rb;
    }

    /// <summary>An upright walker: a 0.5 x 2 capsule that keeps its height and turns only about Y.</summary>
    public static Rigidbody Walker(World w, string name, Vector3 position)
    {
        var o = w.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent(new CapsuleCollider { radius = 0.5f, height = 2f });
        var rb = o.AddComponent<Rigidbody>();
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        return rb;
    }
}

/// <summary>Sets a body's velocity every physics step, as the player's movement does.</summary>
internal sealed class Drive : Component
{
    public Vector3 velocity;
    /// <summary>
    /// Writing the velocity anew each step restores what a collision took away, so a blocked body
    /// goes on pressing. The object must carry a Rigidbody, or this throws.
    /// </summary>
    protected override void FixedUpdate() => GetComponent<Rigidbody>()!.velocity = velocity;
}
