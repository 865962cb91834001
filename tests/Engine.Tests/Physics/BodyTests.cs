/*
 * Checks how rigid bodies and colliders behave when physics and game code both move them: landing,
 * pushing, sliding, forces, teleports and collider changes. Most tests build a small scene in a
 * fresh World, advance it in fixed steps and compare positions with geometry that can be worked
 * out by hand, leaving a tolerance for the solver. ContactLog records collision events, so a test
 * can also demand that a lasting contact is reported just once. Push, at the end, feeds the force
 * test from FixedUpdate.
 */
using System.Numerics;

namespace QuietFloors.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Crate_lands_on_a_plate_with_one_collision_enter_each_side_and_falls_once_the_plate_is_disabled()
    {
        var w = new World();
        var plate = Scene.Box(w, "plate", new Vector3(0, 2, 0), new Vector3(4, 0.2f, 4));
        var plateLog = plate.AddComponent<ContactLog>();
        var crateObj = Scene.Box(w, "crate", new Vector3(0, 3, 0), new Vector3(1, 1, 1));
        var crate = crateObj.AddComponent<Rigidbody>();
        var crateLog = crateObj.AddComponent<ContactLog>();

        w.Run(2f);
        // The plate's top is at 2 + 0.1 = 2.1, and half the crate's height adds 0.5.
        Assert.Equal(2.6f, crate.Transform.Position.Y, 1);
        Assert.Equal(["Collision:plate"], crateLog.Events);
        Assert.Equal(["Collision:crate"], plateLog.Events);
        var hit = crateLog.Collisions[0];
        Assert.Same(plate.GetComponent<BoxCollider>(), hit.Collider);
        // The plate has a collider but no Rigidbody, so the crate's side reports none, while the
        // plate's side reports the crate's body.
        Assert.Null(hit.Rigidbody);
        Assert.NotEmpty(hit.Contacts);
        Assert.All(hit.Contacts, c =>
        {
            Assert.Equal(2.1f, c.Point.Y, 1);
            Assert.True(c.Normal.Y > 0.99f, $"normal toward the crate, got {c.Normal}");
        });
        // Each side sees the normal pointing toward itself, so the plate gets the reverse of the
        // crate's.
        Assert.All(plateLog.Collisions[0].Contacts, c => Assert.True(c.Normal.Y < -0.99f));
        Assert.Same(crate, plateLog.Collisions[0].Rigidbody);

        // The crate is at rest by now, so it falls only if losing its support also sets it moving
        // again.
        plate.GetComponent<BoxCollider>()!.enabled = false;
        w.Run(1f);
        Assert.True(crate.Transform.Position.Y < 0f, $"crate at {crate.Transform.Position.Y}");
    }

    [Fact]
    public void Crate_falls_when_one_collider_of_a_kinematic_body_under_it_is_disabled()
    {
        var w = new World();
        var lift = w.CreateObject("lift");
        lift.AddComponent<Rigidbody>().isKinematic = true;
        var deck = Scene.Box(w, "deck", new Vector3(0, 2, 0), new Vector3(4, 0.2f, 4));
        deck.SetParent(lift);
        // The post spans x from 4.5 to 5.5, clear of the crate. It keeps a collider on the body
        // after the deck's is disabled, so the body must lose one shape and not vanish.
        var post = Scene.Box(w, "post", new Vector3(5, 0, 0), new Vector3(1, 4, 1));
        post.SetParent(lift);
        var crate = Scene.Box(w, "crate", new Vector3(0, 3, 0), Vector3.One).AddComponent<Rigidbody>();
        w.Run(1f);
        Assert.Equal(2.6f, crate.Transform.Position.Y, 1);

        deck.GetComponent<BoxCollider>()!.enabled = false;
        w.Run(1f);
        Assert.True(crate.Transform.Position.Y < 0f, $"crate at {crate.Transform.Position.Y}");
        Assert.Same(lift.GetComponent<Rigidbody>(), post.GetComponent<BoxCollider>()!.attachedRigidbody);
    }

    [Fact]
    public void Door_turned_by_code_pushes_a_resting_body_aside()
    {
        var w = new World();
        // A door leaf hinged at the origin, reaching 3 units along +x.
        var hinge = w.CreateObject("hinge");
        var leaf = Scene.Box(w, "leaf", Vector3.Zero, new Vector3(3, 1, 0.2f));
        leaf.SetParent(hinge);
        leaf.Transform.LocalPosition = new Vector3(1.5f, 0, 0);
        var ball = Scene.Ball(w, "ball", new Vector3(2, 0, 1));
        w.Step(Scene.Step);
        // Exact equality holds because nothing touches the ball yet and no gravity acts on it.
        Assert.Equal(new Vector3(2, 0, 1), ball.Transform.Position);

        // Swing the leaf 90 degrees toward +z over one second, as a tween would.
        for (int i = 1; i <= 50; i++)
        {
            // A positive yaw turns +x toward -z, so the angle is negative to swing toward the ball
            // at +z. Each step turns the leaf by 1.8 degrees.
            hinge.Transform.Rotation = MathUtil.Euler(0, -90f * i / 50f, 0);
            w.Step(Scene.Step);
        }
        var p = ball.Transform.Position;
        // The ball starts about 2.24 from the hinge, the root of 5. Ending beyond 2.7, or with x
        // below 0.4, shows that the leaf moved it out of its way.
        Assert.True(p.Length() > 2.7f || p.X < 0.4f, $"ball pushed out of the leaf's sweep, at {p}");
        Assert.Equal(0f, p.Y, 2);
    }

    [Fact]
    public void Plate_growing_by_code_pushes_a_body_and_reports_the_contact_once()
    {
        var w = new World();
        // A pusher plate from x = -0.5 to 0.5, growing along x as a tween scales it.
        var plate = Scene.Box(w, "plate", Vector3.Zero, new Vector3(1, 1, 1));
        var ball = Scene.Ball(w, "ball", new Vector3(1.1f, 0, 0));
        var log = ball.SceneObject.AddComponent<ContactLog>();
        w.Step(Scene.Step);
        for (int i = 1; i <= 50; i++)
        {
            // The width grows from 1 to 4, so the face moves from x = 0.5 to x = 2.
            plate.Transform.LocalScale = new Vector3(1 + 3f * i / 50f, 1, 1);
            w.Step(Scene.Step);
        }
        w.Run(0.2f);
        // The plate now reaches x = 2; the ball's surface must be at or beyond it.
        Assert.True(ball.Transform.Position.X > 2.4f, $"ball at {ball.Transform.Position.X}");
        // Changing the scale every step must not make the lasting contact count as new.
        Assert.Equal(1, log.Count("Collision:plate"));
    }

    [Fact]
    public void Kinematic_body_walked_into_a_dynamic_one_pushes_it_with_one_collision_enter()
    {
        var w = new World();
        var guard = Scene.Ball(w, "guard", Vector3.Zero);
        guard.isKinematic = true;
        guard.SceneObject.AddComponent<MoveEachStep>().step = new Vector3(0.05f, 0, 0);
        var guardLog = guard.SceneObject.AddComponent<ContactLog>();
        var ball = Scene.Ball(w, "ball", new Vector3(1.5f, 0, 0));
        w.Run(2f);
        // 100 steps of 0.05 make 5; meeting the ball must not slow a kinematic body.
        Assert.Equal(5f, guard.Transform.Position.X, 3);
        Assert.True(ball.Transform.Position.X >= 5.9f, $"ball at {ball.Transform.Position.X}");
        Assert.Equal(["Collision:ball"], guardLog.Events);
    }

    [Fact]
    public void Walker_stops_at_a_wall_without_jitter_and_slides_along_it_when_pushed_at_an_angle()
    {
        var w = new World();
        // Wall face at x = 3; thin on purpose.
        Scene.Box(w, "wall", new Vector3(3.1f, 0, 0), new Vector3(0.2f, 3, 40));
        var walker = Scene.Walker(w, "walker", Vector3.Zero);
        var drive = walker.SceneObject.AddComponent<Drive>();
        // At 20 units a second a step covers 0.4, twice the wall's thickness, so a walker checked
        // only at the end of each step could jump through.
        drive.velocity = new Vector3(20, 0, 0);

        var xs = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            w.Step(Scene.Step);
            xs.Add(walker.Transform.Position.X);
        }
        // The wall face at 3 less the walker's radius of 0.5 gives 2.5, and every step is checked,
        // not just the last.
        Assert.All(xs, x => Assert.True(x <= 2.5f + 0.05f, $"passed into the wall: x = {x}"));
        // The wall is reached within the first few steps, so the last 50 samples show the walker
        // pressed against it.
        var settled = xs.Skip(50).ToList();
        Assert.True(settled.Max() - settled.Min() < 0.01f, $"jitter {settled.Min()}..{settled.Max()}");
        Assert.Equal(2.5f, settled[^1], 1);
        Assert.Equal(0f, walker.Transform.Position.Y, 4);

        // Pushed into the wall at 45 degrees: it keeps at the wall and moves along it.
        drive.velocity = new Vector3(10, 0, 10);
        float z0 = walker.Transform.Position.Z;
        w.Run(1f);
        var at = walker.Transform.Position;
        Assert.InRange(at.X, 2.4f, 2.55f);
        // Free motion would cover 10 units in this second; contact with the wall may cost at most
        // half of that.
        Assert.True(at.Z - z0 > 5f, $"slid only {at.Z - z0}");
        Assert.Equal(0f, at.Y, 4);
        var up = Vector3.Transform(Vector3.UnitY, walker.Transform.Rotation);
        Assert.True(up.Y > 0.9999f, $"tilted: up = {up}");
    }

    [Fact]
    public void Turning_or_nudging_a_body_by_code_against_a_wall_keeps_the_one_contact()
    {
        var w = new World();
        // The near face is at -5.25 + 0.25 = -5, so the walker comes to rest at about z = -4.5.
        var wall = Scene.Box(w, "wall", new Vector3(0, 0, -5.25f), new Vector3(20, 3, 0.5f));
        var log = wall.AddComponent<ContactLog>();
        var walker = Scene.Walker(w, "walker", Vector3.Zero);
        walker.SceneObject.AddComponent<Drive>().velocity = new Vector3(0, 0, -20);
        for (int i = 0; i < 60; i++)
        {
            // 60 turns of 0.5 degrees add up to the 30 degrees checked below, so contact must not
            // undo rotation set by code.
            walker.Transform.Rotate(new Vector3(0, 0.5f, 0));
            w.Step(Scene.Step);
        }
        for (int i = 0; i < 10; i++)
        {
            // Writing the position moves the body directly, and a small move along the wall must
            // not end the contact and start another.
            walker.Transform.Position += new Vector3(0.01f, 0, 0);
            w.Step(Scene.Step);
        }
        Assert.Equal(1, log.Count("Collision:walker"));
        Assert.InRange(MathUtil.ToEuler(walker.Transform.Rotation).Y, 29.5f, 30.5f);
        Assert.InRange(walker.Transform.Position.Z, -4.55f, -4.45f);
    }

    /// <summary>
    /// A mass of 4 tells the modes apart: force and impulse are divided by it, 2 / 4 = 0.5, while
    /// acceleration and velocity change ignore it and give 2.
    /// </summary>
    public static TheoryData<ForceMode, float, float> ForceCases => new()
    {
        // mode, mass, expected speed after 1 s (force or acceleration 2 every step; impulse or change 2 once)
        { ForceMode.Force, 4f, 0.5f },
        { ForceMode.Acceleration, 4f, 2f },
        { ForceMode.Impulse, 4f, 0.5f },
        { ForceMode.VelocityChange, 4f, 2f },
    };

    [Theory]
    [MemberData(nameof(ForceCases))]
    public void Force_modes_change_velocity_as_named(ForceMode mode, float mass, float expected)
    {
        var w = new World();
        var rb = Scene.Ball(w, "ball", Vector3.Zero);
        rb.mass = mass;
        var pusher = rb.SceneObject.AddComponent<Push>();
        pusher.mode = mode;
        pusher.force = new Vector3(2, 0, 0);
        pusher.continuous = mode is ForceMode.Force or ForceMode.Acceleration;
        w.Run(1f);
        Assert.Equal(expected, rb.velocity.X, 2);
        Assert.Equal(0f, rb.velocity.Y, 4);
    }

    [Fact]
    public void Gravity_constraints_and_kinematic_flag_apply_when_changed()
    {
        var w = new World();
        var rb = Scene.Ball(w, "ball", new Vector3(0, 10, 0), gravity: true);
        w.Run(1f);
        Assert.InRange(rb.velocity.Y, -9.9f, -9.5f);

        rb.constraints = RigidbodyConstraints.FreezeAll;
        float y = rb.Transform.Position.Y;
        w.Run(0.5f);
        // Compared without tolerance: a frozen body must not move at all, although it was falling
        // at nearly 10 units a second.
        Assert.Equal(y, rb.Transform.Position.Y);

        rb.constraints = RigidbodyConstraints.None;
        rb.useGravity = false;
        // Set after the constraints are lifted, so the rise of 0.5 in half a second comes from
        // this velocity alone, with gravity off.
        rb.velocity = new Vector3(0, 1, 0);
        w.Run(0.5f);
        Assert.Equal(y + 0.5f, rb.Transform.Position.Y, 2);

        rb.isKinematic = true;
        rb.MovePosition(new Vector3(3, 0, 0));
        w.Step(Scene.Step);
        Assert.Equal(new Vector3(3, 0, 0), rb.Transform.Position);
        // The target was reached in a single step, and the body must then stay there and not drift
        // on.
        w.Run(0.2f);
        Assert.Equal(new Vector3(3, 0, 0), rb.Transform.Position);

        // Gravity is changed while the body already exists, and one second at 1 must give a speed
        // of about 1.
        w.Physics.Gravity = new Vector3(0, -1, 0);
        rb.isKinematic = false;
        rb.useGravity = true;
        rb.velocity = Vector3.Zero;
        w.Run(1f);
        Assert.InRange(rb.velocity.Y, -1.01f, -0.95f);
    }

    [Fact]
    public void Moving_a_dynamic_body_by_code_teleports_it_and_keeps_its_velocity()
    {
        var w = new World();
        var rb = Scene.Ball(w, "ball", Vector3.Zero);
        rb.velocity = new Vector3(1, 0, 0);
        w.Run(0.5f);
        rb.Transform.Position = new Vector3(0, 0, 10);
        w.Step(Scene.Step);
        // The old x of 0.5 is dropped, and the kept velocity then adds one step of 1 * 0.02.
        Assert.Equal(0.02f, rb.Transform.Position.X, 3);
        Assert.Equal(10f, rb.Transform.Position.Z, 3);
        Assert.Equal(1f, rb.velocity.X, 3);
    }

    [Fact]
    public void Rigid_body_added_after_its_collider_takes_the_collider_over()
    {
        var w = new World();
        var o = Scene.Box(w, "crate", new Vector3(0, 5, 0), Vector3.One);
        // This step puts the collider into the simulation on its own, so adding the Rigidbody has
        // something to take over.
        w.Step(Scene.Step);
        var rb = o.AddComponent<Rigidbody>();
        Assert.Same(rb, o.GetComponent<BoxCollider>()!.attachedRigidbody);
        // One body, not two: the collider must leave its former body when the Rigidbody claims it.
        Assert.Equal(1, w.Physics.BodyCount);
        w.Run(1f);
        Assert.True(o.Transform.Position.Y < 1f);

        rb.Destroy();
        // Destroy takes effect at the end of a step. The collider then stands on its own again, so
        // the body count stays at 1.
        w.Step(Scene.Step);
        Assert.Null(o.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.Equal(1, w.Physics.BodyCount);
    }

    [Fact]
    public void Same_scene_gives_the_same_poses_bit_for_bit()
    {
        static string Run()
        {
            var w = new World();
            Scene.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var crates = new List<Rigidbody>();
            for (int i = 0; i < 30; i++)
            {
                // Five columns 0.9 apart hold crates 1 wide, so neighbours overlap from the start
                // and the solver has to push them apart. The division i / 5 is whole, so crate 7
                // sits at x = -0.2, y = 2.1, z = 0.3.
                var o = Scene.Box(w, $"c{i}", new Vector3((i % 5) * 0.9f - 2f, 1 + i / 5 * 1.1f, (i % 3) * 0.3f), Vector3.One);
                crates.Add(o.AddComponent<Rigidbody>());
            }
            w.Run(3f);
            // The R format writes enough digits to restore each float exactly, so equal strings
            // mean equal values.
            return string.Join(";", crates.Select(c => $"{c.Transform.Position.X:R},{c.Transform.Position.Y:R},{c.Transform.Position.Z:R}"));
        }
        Assert.Equal(Run(), Run());
    }
}

/// <summary>Adds a force every physics step, or once at the first.</summary>
internal sealed class Push : Component
{
    public Vector3 force;
    public ForceMode mode;
    public bool continuous;
    private bool _done;

    /// <summary>
    /// The first call reads continuous to decide whether to go on, so the fields must be set before
    /// the first physics step. The object must also carry a Rigidbody.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (_done) return;
        GetComponent<Rigidbody>()!.AddForce(force, mode);
        // Stays false for a continuous push; otherwise the first push is also the last, as an
        // impulse needs.
        _done = !continuous;
    }
}
