/*
 * Checks which trigger and collision notifications objects hear as bodies and colliders move,
 * rest, switch off or change kind. Each test builds its own World with Scene, attaches ContactLog
 * to the objects of interest, advances time with Run or Step and compares the logged events. The
 * expected counts rest on the fixed step of 0.02 seconds: a stretch of time gives a known number
 * of steps, and an unbroken overlap gives one enter and then one stay per further step.
 */
using System.Numerics;

namespace QuietFloors.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void Body_crossing_a_trigger_hears_enter_then_stays_then_one_exit_and_is_not_pushed()
    {
        var w = new World();
        var zone = Scene.Box(w, "zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = Scene.Ball(w, "ball", new Vector3(-4, 0, 0));
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();
        ball.velocity = new Vector3(5, 0, 0);

        w.Run(2f);

        Assert.Equal("Enter:ball", zoneLog.Events[0]);
        Assert.Equal("Exit:ball", zoneLog.Events[^1]);
        Assert.Equal(1, zoneLog.Count("Enter"));
        Assert.Equal(1, zoneLog.Count("Exit"));
        Assert.All(zoneLog.Events.Skip(1).SkipLast(1), e => Assert.Equal("Stay:ball", e));
        // Overlapping for 3 units (box width plus ball diameter) at 0.1 per step: 30 steps, the first one an enter.
        Assert.InRange(zoneLog.Count("Stay"), 28, 30);
        // Both sides hear the same events in the same order, each naming the other.
        Assert.Equal(zoneLog.Events.Select(e => e.Replace("ball", "zone")), ballLog.Events);
        // An unchanged velocity, a full 10 units travelled and no drift in y show that the trigger
        // exerted no push.
        Assert.Equal(new Vector3(5, 0, 0), ball.velocity);
        Assert.Equal(-4 + 5 * 2f, ball.Transform.Position.X, 3);
        Assert.Equal(0f, ball.Transform.Position.Y, 5);
    }

    [Fact]
    public void Standing_still_inside_for_five_seconds_gives_no_false_exit()
    {
        var w = new World();
        var zone = Scene.Box(w, "zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        Scene.Ball(w, "ball", Vector3.Zero);

        w.Run(5f);

        Assert.Equal(1, log.Count("Enter"));
        Assert.Equal(0, log.Count("Exit"));
        // 5 s at 0.02 s per step is 250 steps: the first logs the enter, the other 249 a stay
        // each.
        Assert.Equal(249, log.Count("Stay"));
    }

    [Fact]
    public void Kinematic_body_moved_through_a_static_trigger_is_reported()
    {
        var w = new World();
        var zone = Scene.Box(w, "zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var guard = Scene.Ball(w, "guard", new Vector3(-3, 0, 0));
        guard.isKinematic = true;
        var mover = guard.SceneObject.AddComponent<MoveEachStep>();
        mover.step = new Vector3(0.1f, 0, 0);

        // 1.2 s is 60 steps of 0.1, from x = -3 to 3. The guard overlaps the zone between x = -1.5
        // and 1.5, so it both enters and leaves within the run.
        w.Run(1.2f);

        Assert.Equal(1, log.Count("Enter:guard"));
        Assert.Equal(1, log.Count("Exit:guard"));
        Assert.Equal(-3 + 0.1f * 60, guard.Transform.Position.X, 3);
    }

    [Fact]
    public void Colliders_without_a_rigid_body_never_report_each_other()
    {
        var w = new World();
        var zone = Scene.Box(w, "zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var door = Scene.Box(w, "door", new Vector3(-3, 0, 0), new Vector3(0.2f, 2, 2));
        // Sixty steps of 0.1 carry the door from x = -3 to 3, right through the zone, so the empty
        // log is not for want of an overlap.
        for (int i = 0; i < 60; i++)
        {
            door.Transform.Position += new Vector3(0.1f, 0, 0);
            w.Step(Scene.Step);
        }
        Assert.Empty(log.Events);
    }

    [Fact]
    public void Collider_disabled_inside_leaves_silently_and_rejoins_with_a_new_enter()
    {
        var w = new World();
        var zone = Scene.Box(w, "zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var ball = Scene.Ball(w, "ball", Vector3.Zero);
        var collider = ball.GetComponent<CapsuleCollider>()!;
        w.Run(0.2f);

        // The ball has not moved, so an exit here could come only from the collider being switched
        // off.
        collider.enabled = false;
        w.Run(0.2f);
        Assert.Equal(0, log.Count("Exit"));
        int stays = log.Count("Stay");

        collider.enabled = true;
        w.Run(0.1f);
        Assert.Equal(2, log.Count("Enter"));
        // 0.1 s is 5 steps: one new enter and 4 stays.
        Assert.Equal(stays + 4, log.Count("Stay"));

        // Deactivating the object and then destroying it must be as silent as disabling its
        // collider.
        ball.SceneObject.SetActive(false);
        w.Run(0.1f);
        ball.SceneObject.Destroy();
        w.Run(0.1f);
        Assert.Equal(0, log.Count("Exit"));
    }

    [Fact]
    public void Collider_on_a_child_notifies_the_child_and_the_rigid_body_object()
    {
        var w = new World();
        var zone = Scene.Box(w, "zone", new Vector3(3, 0, 0), new Vector3(1, 1, 1), trigger: true);
        var body = w.CreateObject("body");
        var rb = body.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var bodyLog = body.AddComponent<ContactLog>();
        var arm = w.CreateObject("arm", body);
        // The arm's box spans x 2.25..2.75 and the zone 2.5..3.5, so they overlap from the first
        // step. The body's own position at the origin lies outside the zone.
        arm.Transform.LocalPosition = new Vector3(2.5f, 0, 0);
        arm.AddComponent(new BoxCollider { size = new Vector3(0.5f, 0.5f, 0.5f) });
        var armLog = arm.AddComponent<ContactLog>();
        var disabledLog = arm.AddComponent<ContactLog>();
        // A disabled component still hears physics notifications, as its log shows below.
        disabledLog.Enabled = false;
        var other = w.CreateObject("far");
        var otherLog = other.AddComponent<ContactLog>();

        w.Step(Scene.Step);

        Assert.Equal(["Enter:zone"], armLog.Events);
        Assert.Equal(["Enter:zone"], bodyLog.Events);
        Assert.Equal(["Enter:zone"], disabledLog.Events);
        Assert.Empty(otherLog.Events);
        // The collider finds its body on the parent object, which is why the parent hears the
        // event too.
        Assert.Same(rb, arm.GetComponent<BoxCollider>()!.attachedRigidbody);
    }

    [Fact]
    public void Switching_is_trigger_at_run_time_lets_a_blocked_body_through()
    {
        var w = new World();
        var wall = Scene.Box(w, "wall", Vector3.Zero, new Vector3(1, 4, 4));
        var wallLog = wall.AddComponent<ContactLog>();
        var ball = Scene.Ball(w, "ball", new Vector3(-3, 0, 0));
        ball.SceneObject.AddComponent<Drive>().velocity = new Vector3(5, 0, 0);

        w.Run(1f);
        // The wall's face is at x = -0.5 and the ball's radius is 0.5, so contact holds the centre
        // near x = -1. Drive presses on every step, yet the collision is reported once.
        Assert.InRange(ball.Transform.Position.X, -1.06f, -0.95f);
        Assert.Equal(1, wallLog.Count("Collision:ball"));

        wall.GetComponent<BoxCollider>()!.isTrigger = true;
        // Drive is still pushing at 5 units per second, so in one second the ball goes from about
        // x = -1 to about 4, past x = 1 where the overlap ends.
        w.Run(1f);
        Assert.True(ball.Transform.Position.X > 2f, $"x = {ball.Transform.Position.X}");
        Assert.Equal(1, wallLog.Count("Enter:ball"));
        Assert.Equal(1, wallLog.Count("Exit:ball"));
    }
}

/// <summary>Moves a kinematic body by a fixed offset every physics step.</summary>
internal sealed class MoveEachStep : Component
{
    public Vector3 step;

    protected override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>()!;
        // The target is taken from the body's current position, so the offsets add up: 60 steps of
        // 0.1 make 6 units.
        rb.MovePosition(rb.position + step);
    }
}
