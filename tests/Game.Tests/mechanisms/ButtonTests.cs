/*
 * Checks what a floor button announces and what its announcements reach. Bodies are placed on or
 * taken off a ControllButton, the scene is stepped so that the contact registers, and the recorded
 * announcements are compared as event, pressed flag and id. Other tests follow the effect further,
 * to a guard set patrolling by a button and to doors that turn only for their own channel and id.
 */
using System.Numerics;
using QuietFloors.Engine;
using static QuietFloors.Game.PatrolmanController;

namespace QuietFloors.Game.Tests.mechanisms;

[Collection("Static")]
public class ButtonTests
{
    private const string DoorButton = "EditorLevel_2/Button/DoorButton";
    private const string RedButton = "EditorLevel_2/Button/RedButton";

    [Theory]
    [InlineData("player")]
    [InlineData("guard")]
    [InlineData("crate")]
    public void Any_body_with_a_collider_presses_a_button(string who)
    {
        using var s = new MechanismScene();
        var button = s.Place<ControllButton>(DoorButton, new Vector3(2f, 0f, 2f), setup: b => b.id = 3);
        s.Step();
        Assert.Empty(s.Announcements);

        switch (who)
        {
            case "player": s.PutPlayer(2f, 2f); break;
            case "guard": s.Guard(new Vector3(2f, 0f, 2f), state: PatrolmanState.idle); break;
            default: s.Crate(new Vector3(2f, 0f, 2f)); break;
        }
        s.Step(2);

        // The whole list is compared, so a second press or an early release would fail as well.
        Assert.Equal([(EventTypeEnum.MechanismDoor, true, 3)], s.Announcements);
        // The names run against the press: the off object shows while the button is held down, and
        // the on object shows once it is released.
        Assert.True(button.off!.ActiveSelf);
        Assert.False(button.on!.ActiveSelf);
    }

    /// <summary>
    /// The crate rests on the button for ten steps, which gives ten presses on the red-shock
    /// channel and a single one on the door channel.
    /// </summary>
    [Theory]
    [InlineData(RedButton, 10)]
    [InlineData(DoorButton, 1)]
    public void Only_the_red_shock_channel_repeats_the_press_on_every_physics_step(string path, int expectedPresses)
    {
        using var s = new MechanismScene();
        var button = s.Place<ControllButton>(path, Vector3.Zero);
        s.Step();
        s.Crate(Vector3.Zero);
        s.Step(10);

        Assert.Equal(expectedPresses, s.Count(button.eventType, true));
        Assert.Equal(0, s.Count(button.eventType, false));
    }

    [Fact]
    public void A_red_button_sets_its_guard_patrolling_on_every_step_it_is_held()
    {
        using var s = new MechanismScene();
        var guard = s.Guard(new Vector3(6f, 0f, 0f), [new(6f, 0f, 0f), new(6f, 0f, 6f), new(6f, 0f, 0f), new(6f, 0f, 6f)],
                            PatrolmanState.idle);
        var button = s.Place<ControllButton>(RedButton, Vector3.Zero, setup: b => b.pat = guard.SceneObject);
        s.Step(5);
        Assert.Equal(PatrolmanState.idle, guard._PatrolmanState);
        var start = guard.Transform.Position;

        s.Crate(Vector3.Zero);
        s.Step(2);
        Assert.Equal(PatrolmanState.patrol, guard._PatrolmanState);

        // Forcing the guard back to idle separates a press repeated on each step from a single
        // one: only a repeat can set it patrolling again.
        guard._PatrolmanState = PatrolmanState.idle;
        s.Step();
        Assert.Equal(PatrolmanState.patrol, guard._PatrolmanState);
        s.Run(0.5f);
        Assert.True(guard.Transform.Position.Z > start.Z + 1f, "the guard walks its route");
    }

    /// <summary>
    /// The release timer starts at the exit and survives a new press. The player leaves at 0 s and
    /// is back at about 1 s, yet the release still comes at 2 s. The second exit then sends a
    /// release of its own, which makes two.
    /// </summary>
    [Fact]
    public void Each_exit_sends_its_own_delayed_release_even_when_stepped_on_again_in_between()
    {
        using var s = new MechanismScene();
        var button = s.Place<ControllButton>(DoorButton, Vector3.Zero, setup: b => { b.delayTime = 2f; b.id = 7; });
        s.Step();
        s.PutPlayer(0f, 0f);
        s.Step(2);
        Assert.Equal(1, s.Count(EventTypeEnum.MechanismDoor, true));

        s.PutPlayer(6f, 0f);
        s.Step();
        float t = 0f;
        s.Run(1f);
        t += 1f;
        Assert.Equal(0, s.Count(EventTypeEnum.MechanismDoor, false));

        s.PutPlayer(0f, 0f);
        s.Step();
        t += MechanismScene.Frame;
        Assert.Equal(2, s.Count(EventTypeEnum.MechanismDoor, true));

        while (s.Count(EventTypeEnum.MechanismDoor, false) == 0)
        {
            // Ends the wait with a failure if the release does not come.
            Assert.True(t < 3f, "no release");
            s.Step();
            t += MechanismScene.Frame;
        }
        Assert.InRange(t, 1.95f, 2.05f);
        // The pending release lands while the player still stands on the button.
        Assert.True(button.on!.ActiveSelf);
        Assert.False(button.off!.ActiveSelf);
        Assert.Equal((EventTypeEnum.MechanismDoor, false, 7), s.Announcements[^1]);

        s.PutPlayer(6f, 0f);
        s.Step();
        s.Run(2.1f);
        Assert.Equal(2, s.Count(EventTypeEnum.MechanismDoor, false));
    }

    [Fact]
    public void Mechanisms_switch_with_buttons_of_their_channel_and_id_only()
    {
        using var s = new MechanismScene();
        const string door = "EditorLevel_2/MechanismDoor/MechanismDoor";
        var a = s.Place<MechanismDoor_1>(door, new Vector3(-8f, 0f, 8f), setup: d => d.id = 1);
        var b = s.Place<MechanismDoor_1>(door, new Vector3(-8f, 0f, 12f), setup: d => d.id = 1);
        var c = s.Place<MechanismDoor_1>(door, new Vector3(-8f, 0f, 16f), setup: d => d.id = 2);
        // Same id on another channel: a fan with id 1 must not hear the door button.
        var fan = s.Place<Fan>("EditorLevel_2/Fan/Fan", new Vector3(8f, 0f, 8f), setup: f => f.id = 1);
        s.Place<ControllButton>(DoorButton, Vector3.Zero, setup: btn => btn.id = 1);
        s.Step();

        s.Crate(Vector3.Zero);
        // Time for a full quarter turn: both doors with id 1 reach 90 degrees, and the one with id
        // 2 must still read 0.
        s.Run(1.2f);

        Assert.Equal(90f, a.Transform.LocalEulerAngles.Y, 1);
        Assert.Equal(90f, b.Transform.LocalEulerAngles.Y, 1);
        Assert.Equal(0f, c.Transform.LocalEulerAngles.Y, 1);
        Assert.False(fan.IsOpen);
    }
}
