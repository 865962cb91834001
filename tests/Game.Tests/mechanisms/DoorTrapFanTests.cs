/*
 * Checks the mechanisms that move, block or push bodies: mechanism, free and iron doors, traps,
 * fans, pushers and glass walls. Each test places prefabs in a MechanismScene and steps once, then
 * triggers them by broadcast or by contact. It runs the scene to moments just before and after an
 * expected change and compares angles, colliders and player or guard states. The durations given
 * to Run are chosen around the mechanisms' own times, so changing a default time or the step
 * length can move a check to the wrong side of an event.
 */
using System.Numerics;
using QuietFloors.Engine;
using static QuietFloors.Game.PatrolmanController;

namespace QuietFloors.Game.Tests.mechanisms;

[Collection("Static")]
public class DoorTrapFanTests
{
    private const string TrapPath = "EditorLevel_2/Trap/Trap";
    private const string FanPath = "EditorLevel_2/Fan/Fan";
    private const string IronDoorPath = "EditorLevel_2/IronDoor/IronDoor";

    /// <summary>
    /// Local yaw in degrees. The tests rely on it being positive, with a door placed at 30 reading
    /// 30 when shut.
    /// </summary>
    private static float Yaw(SceneObject o) => o.Transform.LocalEulerAngles.Y;

    /// <summary>
    /// The swing is relative to the placed angle: 30 + 90 = 120 when open, and back to 30 on the
    /// second press. The release between them must not move the door, since a press alone flips it.
    /// </summary>
    [Fact]
    public void A_mechanism_door_swings_open_on_one_press_and_back_on_the_next_ignoring_releases()
    {
        using var s = new MechanismScene();
        var door = s.Place<MechanismDoor_1>("EditorLevel_2/MechanismDoor/MechanismDoor", Vector3.Zero, yaw: 30f,
                                            setup: d => { d.id = 2; d.rotaionY = 90f; d.rotationTime = 1f; });
        s.Step();
        EventCenter.Broadcast(EventTypeEnum.MechanismDoor, true, 2);
        Assert.True(door.IsOpen);
        s.Run(0.5f);
        // Half-way through the one-second turn the door must be strictly between its ends, which
        // rules out a jump.
        Assert.InRange(Yaw(door.SceneObject), 31f, 119f);
        s.Run(0.6f);
        Assert.Equal(120f, Yaw(door.SceneObject), 1);

        EventCenter.Broadcast(EventTypeEnum.MechanismDoor, false, 2);
        s.Run(1.1f);
        Assert.Equal(120f, Yaw(door.SceneObject), 1);

        EventCenter.Broadcast(EventTypeEnum.MechanismDoor, true, 2);
        Assert.False(door.IsOpen);
        s.Run(1.1f);
        Assert.Equal(30f, Yaw(door.SceneObject), 1);
    }

    [Fact]
    public void A_swinging_door_pushes_the_player_out_of_its_way()
    {
        using var s = new MechanismScene();
        var door = s.Place<MechanismDoor_1>("EditorLevel_2/MechanismDoor/MechanismDoor", Vector3.Zero, setup: d => d.id = 1);
        // The leaf runs from x 0.1 to 2.1 along z = 0; opened by 90 degrees it lies along -z.
        s.PutPlayer(1.6f, -0.8f);
        s.Step();
        EventCenter.Broadcast(EventTypeEnum.MechanismDoor, true, 1);
        s.Run(1.2f);
        var p = s.Player.Transform.Position;
        // The opened leaf lies along -z near x = 0. This box is the leaf's area with a margin of
        // about half a unit for the player's body.
        bool insideLeaf = MathF.Abs(p.X) < 0.55f && p.Z > -2.6f && p.Z < 0.5f;
        Assert.False(insideLeaf, $"the player stands inside the open door at {p}");
        // The starting point is already outside that box, so only this distance proves that the
        // door touched the player.
        Assert.True(Vector3.Distance(p, new Vector3(1.6f, MechanismScene.PlayerY, -0.8f)) > 0.5f, "the player was pushed");
    }

    [Fact]
    public void A_free_door_turns_about_its_pole_when_the_player_walks_into_one_wing()
    {
        using var s = new MechanismScene();
        var door = s.Place("EditorLevel_2/FreeDoor/FreeDoor", new Vector3(0f, 0f, 3f)).Find("door")!;
        // Being 0.9 off the pole makes the player meet one wing, which gives the push a lever to
        // turn the door.
        s.PutPlayer(0.9f, 0f);
        s.Step();
        var pole = door.Transform.Position;
        s.Move.Dic = new Vector2(0.3f, 0f);
        s.Run(1.5f);
        float yaw = door.Transform.EulerAngles.Y;
        // The angle wraps at 360, so the range accepts a turn of more than 20 degrees either way:
        // -30 would read as 330.
        Assert.True(yaw > 20f && yaw < 340f, $"the door turned only to {yaw}");
        // The door may turn but not slide, so its pole has to stay in place.
        Assert.Equal(pole.X, door.Transform.Position.X, 3);
        Assert.Equal(pole.Z, door.Transform.Position.Z, 3);
        Assert.True(s.Player.Transform.Position.Z > 3.5f, "the player got through");
    }

    /// <summary>
    /// One key lights each iron door but opens only one. The player first fails at the door without
    /// a key, then picks the key up, opens the first door and is stopped by the second.
    /// </summary>
    [Fact]
    public void A_key_lights_every_iron_door_and_the_first_one_opened_spends_it()
    {
        using var s = new MechanismScene(new Vector3(0f, MechanismScene.PlayerY, 0f));
        var first = s.Place<IronDoor>(IronDoorPath, new Vector3(0f, 0f, 4f));
        var second = s.Place<IronDoor>(IronDoorPath, new Vector3(8f, 0f, 4f));
        var key = s.Place<key>("EditorLevel_2/Key/Key", new Vector3(-6f, 0f, 0f));
        s.Step();
        Assert.False(first.ironDoorEffect!.ActiveSelf);
        Assert.False(s.Controller.IsGetKey);

        // Without a key the door only stops the player.
        s.Move.Dic = new Vector2(1f, 0f);
        s.Run(0.6f);
        Assert.True(s.Player.Transform.Position.Z < 4f);
        // The leaf's local height tells its state: 1 is shut and -1 is sunk open.
        Assert.Equal(1f, first.obj!.Transform.LocalPosition.Y, 3);
        s.Move.Dic = Vector2.Zero;

        s.PutPlayer(-6f, 0f);
        s.Step(2);
        Assert.True(s.Controller.IsGetKey);
        Assert.False(key.SceneObject.ActiveSelf);
        Assert.True(first.ironDoorEffect!.ActiveSelf);
        Assert.True(second.ironDoorEffect!.ActiveSelf);

        s.PutPlayer(0f, 2f);
        s.Step();
        s.Move.Dic = new Vector2(1f, 0f);
        // The key is spent and the light goes out soon after contact, before the leaf has finished
        // sinking, which is checked after another 0.6 s.
        s.Run(0.2f);
        Assert.False(s.Controller.IsGetKey);
        Assert.False(first.ironDoorEffect.ActiveSelf);
        Assert.True(second.ironDoorEffect.ActiveSelf);
        s.Run(0.6f);
        Assert.Equal(-1f, first.obj.Transform.LocalPosition.Y, 3);
        // The door has two colliders, one on its root and one on the leaf. Both must go off, or
        // the player would still be stopped.
        Assert.False(first.GetComponent<BoxCollider>()!.enabled);
        Assert.False(first.obj.GetComponent<BoxCollider>()!.enabled);
        Assert.True(s.Player.Transform.Position.Z > 6f, "the player walks through the open door");

        // The second door stays shut for a player whose key is spent.
        s.Move.Dic = Vector2.Zero;
        s.PutPlayer(8f, 2f);
        s.Step();
        s.Move.Dic = new Vector2(1f, 0f);
        s.Run(0.6f);
        Assert.True(s.Player.Transform.Position.Z < 4f);
        Assert.True(second.GetComponent<BoxCollider>()!.enabled);
    }

    /// <summary>
    /// The 3 s delay does not hold up the opening, which takes only the 1 s turn. At 0.9 s the
    /// player still stands unharmed on the moving flaps, and at 1.1 s the trap is open and deadly.
    /// </summary>
    [Fact]
    public void A_trap_turns_deadly_only_when_fully_open_and_stays_deadly_while_closing()
    {
        using var s = new MechanismScene();
        var trap = s.Place<Trap_1>(TrapPath, Vector3.Zero, setup: t => { t.id = 3; t.delayTime = 3f; t.trapRotationTime = 1f; });
        s.Step();
        s.PutPlayer(0f, 0f);
        s.Run(0.3f);
        EventCenter.Broadcast(EventTypeEnum.Trap, true, 3);
        s.Run(0.9f);
        Assert.False(trap.isOpen);
        Assert.Equal(0, s.Loses);
        Assert.Equal(PlayerState.move, s.Move.PlayerState);
        s.Run(0.2f);
        Assert.True(trap.isOpen);
        // The flaps turn opposite ways by 90 degrees: -90 reads as 270 on the left.
        Assert.Equal(270f, trap.leftTrap!.Transform.LocalEulerAngles.Z, 1);
        Assert.Equal(90f, trap.rightTrap!.Transform.LocalEulerAngles.Z, 1);
        Assert.True(s.Loses > 0);
        Assert.Equal(LossCause.Trap, LossCause.Current);
        Assert.Equal(LossKind.Trapdoor, LossCause.Kind);
        Assert.Equal(PlayerState.trapDeath, s.Move.PlayerState);
        // With the capsule off nothing holds the player up, so it drops through the floor, as the
        // height below shows.
        Assert.False(s.Player.GetComponent<CapsuleCollider>()!.enabled);
        Assert.Equal(Trap_1.FallConstraints, s.Player.GetComponent<Rigidbody>()!.constraints);
        s.Run(0.5f);
        Assert.True(s.Player.Transform.Position.Y < 0f, "the player falls through the floor");
    }

    [Fact]
    public void A_trap_closes_its_delay_after_the_release_and_swallows_whatever_enters_while_it_closes()
    {
        using var s = new MechanismScene();
        var trap = s.Place<Trap_1>(TrapPath, Vector3.Zero, setup: t => { t.id = 3; t.isOpen = true; });
        s.Step();
        Assert.Equal(270f, trap.leftTrap!.Transform.LocalEulerAngles.Z, 1);
        EventCenter.Broadcast(EventTypeEnum.Trap, false, 3);
        // The release only starts the delay: after 2.9 s the flap has not moved.
        s.Run(2.9f);
        Assert.Equal(270f, trap.leftTrap.Transform.LocalEulerAngles.Z, 1);
        // At 3.5 s the flap is on its way from 270 to 360, which reads as 0. The trap counts as
        // open until the turn ends.
        s.Run(0.6f);
        Assert.True(trap.isOpen, "closing, still deadly");
        float z = trap.leftTrap.Transform.LocalEulerAngles.Z;
        Assert.InRange(z, 271f, 359.9f);

        s.PutPlayer(0f, 0f);
        s.Step(2);
        Assert.Equal(PlayerState.trapDeath, s.Move.PlayerState);
        Assert.True(s.Loses > 0);
        // This brings the clock past 4 s, the delay plus the turn, so the trap is shut.
        s.Run(0.6f);
        Assert.False(trap.isOpen);
        Assert.Equal(0f, trap.rightTrap!.Transform.LocalEulerAngles.Z, 1);
    }

    /// <summary>
    /// A trap that is not real keeps its starting state whatever the buttons do. A real one opens
    /// on the press and, with no delay, is shut again within 1.2 s of the release.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    public void Buttons_move_a_trap_only_when_it_is_real(bool startOpen, bool isReally, bool openAfterPress)
    {
        using var s = new MechanismScene();
        var trap = s.Place<Trap_1>(TrapPath, Vector3.Zero, setup: t => { t.id = 1; t.isOpen = startOpen; t.isReally = isReally; t.delayTime = 0f; });
        s.Step();
        EventCenter.Broadcast(EventTypeEnum.Trap, true, 1);
        s.Run(1.2f);
        EventCenter.Broadcast(EventTypeEnum.Trap, false, 1);
        s.Run(1.2f);
        if (isReally) Assert.False(trap.isOpen);
        else Assert.Equal(openAfterPress, trap.isOpen);

        s.PutPlayer(0f, 0f);
        s.Step(2);
        // The player's fate follows isOpen alone, so a trap that is not real but starts open still
        // kills.
        Assert.Equal(trap.isOpen ? PlayerState.trapDeath : PlayerState.move, s.Move.PlayerState);
    }

    /// <summary>
    /// The guard walks into its trap while the crate is put down over one that is already open, so
    /// both ways of meeting an open trap are covered.
    /// </summary>
    [Fact]
    public void An_open_trap_drops_a_guard_and_a_loose_crate_straight_down()
    {
        using var s = new MechanismScene();
        s.Place<Trap_1>(TrapPath, Vector3.Zero, setup: t => t.isOpen = true);
        s.Place<Trap_1>(TrapPath, new Vector3(6f, 0f, 0f), setup: t => t.isOpen = true);
        var guard = s.Guard(new Vector3(-4f, 0f, 0f), [new(-4f, 0f, 0f), new(4f, 0f, 0f), new(-4f, 0f, 0f), new(4f, 0f, 0f)]);
        var crate = s.Crate(new Vector3(6f, 0f, 0f));
        s.RunUntil(() => guard._PatrolmanState == PatrolmanState.Down, 3f);
        Assert.False(guard.GetComponent<CapsuleCollider>()!.enabled);
        s.Step();
        // The guard does not merely start to fall: one step after the state changes it is already
        // moving down faster than 15 units per second, far more than gravity gives in one step.
        Assert.True(guard.GetComponent<Rigidbody>()!.velocity.Y < -15f, "thrown down");
        float x = guard.Transform.Position.X;
        s.Run(0.5f);
        Assert.True(guard.Transform.Position.Y < -2f);
        // The fall must be vertical, so the guard's walking speed may not carry it on.
        Assert.Equal(x, guard.Transform.Position.X, 3);
        // The crate keeps its collider but turns it into a trigger, which lets it pass through the
        // floor.
        Assert.True(crate.GetComponent<BoxCollider>()!.isTrigger);
        Assert.Equal(Trap_1.FallConstraints, crate.GetComponent<Rigidbody>()!.constraints);
        Assert.True(crate.Transform.Position.Y < -0.5f);
        Assert.Equal(0, s.Loses);

        // The fallen guard is removed by deactivating its parent object, which needs some time
        // after the fall.
        s.Run(5f);
        Assert.False(guard.SceneObject.Parent!.ActiveSelf, "the fallen guard is taken off the level");
    }

    /// <summary>
    /// Wind is a unit vector along a world axis, and a guard's velocity becomes that vector times
    /// the force: 3 for Right gives (3, 0, 0). An enum value outside the four directions must give
    /// no wind.
    /// </summary>
    [Theory]
    [InlineData(WindForce.Forward, 0f, 1f)]
    [InlineData(WindForce.Back, 0f, -1f)]
    [InlineData(WindForce.Right, 1f, 0f)]
    [InlineData(WindForce.Left, -1f, 0f)]
    [InlineData((WindForce)9, 0f, 0f)]
    public void A_blowing_fan_drives_bodies_in_its_world_direction_whatever_its_turn(WindForce dir, float x, float z)
    {
        using var s = new MechanismScene();
        // Turned by 90 degrees: the volume lies along +x, but the wind keeps its world direction.
        var fan = s.Place<Fan>(FanPath, Vector3.Zero, yaw: 90f, setup: f => { f.windForce = dir; f.force = 3f; f.IsOpen = true; });
        var guard = s.Guard(new Vector3(3f, 0f, 0f), state: PatrolmanState.idle);
        s.Step(3);
        Assert.Equal(new Vector3(x, 0f, z), fan.Wind);
        var v = guard.GetComponent<Rigidbody>()!.velocity;
        Assert.Equal(3f * x, v.X, 3);
        Assert.Equal(3f * z, v.Z, 3);
        Assert.True(fan.windParticle!.ActiveSelf);
    }

    [Fact]
    public void A_fan_pushes_the_player_with_a_force_toggles_on_presses_and_blows_a_guard_off_the_level()
    {
        using var s = new MechanismScene();
        var fan = s.Place<Fan>(FanPath, new Vector3(0f, 0f, 16f), setup: f => { f.id = 4; f.force = 4f; });
        var guard = s.Guard(new Vector3(0f, 0f, 19f), state: PatrolmanState.idle);
        s.Step();
        Assert.False(fan.windParticle!.ActiveSelf);
        s.Run(0.5f);
        Assert.Equal(19f, guard.Transform.Position.Z, 2);

        // The press turns the fan on and the release must not turn it off again, so the fan is
        // still blowing after the pair.
        EventCenter.Broadcast(EventTypeEnum.Fan, true, 4);
        EventCenter.Broadcast(EventTypeEnum.Fan, false, 4);
        Assert.True(fan.IsOpen);
        Assert.True(fan.windParticle.ActiveSelf);
        s.RunUntil(() => guard._PatrolmanState == PatrolmanState.Down, 5f);
        Assert.True(guard.Transform.Position.Z > 24f);

        // The player gets a mass-dependent force: its speed grows step by step (4 x 5 / 1 per second).
        s.PutPlayer(0f, 18f);
        s.Step(2);
        float before = s.Player.GetComponent<Rigidbody>()!.velocity.Z;
        s.Step(10);
        float after = s.Player.GetComponent<Rigidbody>()!.velocity.Z;
        // Ten steps of 0.02 s at 20 per second add 4, checked to within 10 percent. A guard gets
        // its speed at once, while the player builds it up.
        Assert.InRange(after - before, 3.6f, 4.4f);

        EventCenter.Broadcast(EventTypeEnum.Fan, true, 4);
        Assert.False(fan.IsOpen);
        Assert.False(fan.windParticle.ActiveSelf);
    }

    /// <summary>
    /// The plate stretches from 1 to 3 in about a second and goes back in another. The second press
    /// comes at 0.5 s: had it restarted the push, the plate would not be at 3 at 1.02 s or back at
    /// 1 at 2.04 s.
    /// </summary>
    [Fact]
    public void A_pusher_ignores_presses_during_a_push_and_shoves_a_crate()
    {
        using var s = new MechanismScene();
        var eject = s.Place<EjectMechanism>("EditorLevel_2/EjectMechanism/Eject", Vector3.Zero, setup: e => e.id = 2);
        var crate = s.Crate(new Vector3(1.6f, 0f, 0f));
        s.Step();
        var plate = eject.body!.Transform;

        EventCenter.Broadcast(EventTypeEnum.EjectMechanism, true, 2);
        s.Run(0.5f);
        Assert.True(eject.IsExcuting);
        Assert.Equal(2f, plate.LocalScale.X, 1);
        EventCenter.Broadcast(EventTypeEnum.EjectMechanism, true, 2);
        s.Run(0.52f);
        Assert.Equal(3f, plate.LocalScale.X, 1);
        Assert.True(crate.Transform.Position.X > 3.2f, $"the crate was shoved to {crate.Transform.Position}");
        s.Run(0.5f);
        Assert.Equal(2f, plate.LocalScale.X, 1);
        s.Run(0.52f);
        Assert.Equal(1f, plate.LocalScale.X, 2);
        Assert.False(eject.IsExcuting);

        // Once the push is over the next press counts again, so the lock lasts only for one push.
        EventCenter.Broadcast(EventTypeEnum.EjectMechanism, true, 2);
        Assert.True(eject.IsExcuting);
        s.Run(0.5f);
        Assert.Equal(2f, plate.LocalScale.X, 1);
    }

    [Theory]
    [InlineData("player")]
    [InlineData("crate")]
    public void Any_body_breaks_a_glass_wall_and_then_passes(string who)
    {
        using var s = new MechanismScene();
        var glass = s.Place<Glass>("EditorLevel_2/GlassWall/GlassWall", new Vector3(0f, 0f, 3f));
        s.Step();
        glass.scale = 2f;
        // The new scale is applied when the object is enabled, so the glass is switched off and on
        // to pick it up. Only the x axis is stretched.
        glass.SceneObject.SetActive(false);
        glass.SceneObject.SetActive(true);
        Assert.Equal(new Vector3(2f, 1f, 1f), glass.Transform.LocalScale);
        Assert.False(glass.brokenWall!.ActiveSelf);

        Transform mover;
        if (who == "player")
        {
            s.PutPlayer(0f, 0f);
            s.Step();
            s.Move.Dic = new Vector2(0.3f, 0f);
            mover = s.Player.Transform;
        }
        else
        {
            var crate = s.Crate(Vector3.Zero);
            s.Step();
            // A crate has no steering, so it is thrown at the wall.
            crate.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, 6f);
            mover = crate.Transform;
        }
        s.Run(1f);
        Assert.False(glass.completeWall!.ActiveSelf);
        Assert.True(glass.brokenWall.ActiveSelf);
        // The broken wall stays visible but loses its collider, and that is what lets the player
        // through.
        Assert.False(glass.GetComponent<BoxCollider>()!.enabled);
        // The player keeps walking: the broken wall no longer stops it.
        if (who == "player") Assert.True(mover.Position.Z > 3.5f, $"the player passed the broken wall: {mover.Position}");
    }
}
