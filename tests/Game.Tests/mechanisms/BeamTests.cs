/*
 * Checks the beam-like hazards: infrared beams, power grids, blue shocks and growing lasers. Each
 * test builds a MechanismScene, places prefabs with an id, and switches them by broadcasting on
 * EventCenter or by putting a crate on a real button. It then steps the simulation and reads
 * geometry, colliders, the loss count and LossCause. The red-shock channel follows press and
 * release, while the blue-shock channel flips on a press and ignores the release. Tests that move
 * the player into a hazard place it directly or steer it through Move.Dic.
 */
using System.Numerics;
using QuietFloors.Engine;
using static QuietFloors.Game.PatrolmanController;

namespace QuietFloors.Game.Tests.mechanisms;

[Collection("Static")]
public class BeamTests
{
    private const string InfraredPath = "EditorLevel_2/Infrared/Infrared";
    private const string GridPath = "EditorLevel_2/PowerGrid/PowerGrid";
    private const string LaserPath = "EditorLevel_2/RedShock/RedShock";
    private const string BlueShockPath = "EditorLevel_2/BlueShock/BlueLaser";

    /// <summary>An infrared beam at the origin running along -Z, its far end moved to make it <paramref name="length"/> long.</summary>
    private static Infrared Beam(MechanismScene s, float length, int id = 1, Vector3? at = null) =>
        s.Place<Infrared>(InfraredPath, at ?? Vector3.Zero, setup: b =>
        {
            // The id ties the beam to its button or broadcast. Callers step the scene once after
            // this before they read the beam's length.
            b.id = id;
            b.endPos!.LocalPosition = new Vector3(0f, 0f, -length);
        });

    /// <summary>
    /// The line's own Z counts up from 0 to the length, although the end point lies on the negative
    /// side: an end at -10 reads as 10 here.
    /// </summary>
    private static float FarEnd(Infrared beam) => beam.lineRenderers[0].GetPosition(1).Z;

    /// <summary>
    /// Switching off is nearly instant, switching on is slow: 10 units at 0.4 a step take 25 steps.
    /// The collider goes off with the press and returns only after the beam is whole, so a
    /// half-grown beam cannot kill.
    /// </summary>
    [Fact]
    public void An_infrared_beam_of_length_10_retracts_in_3_steps_and_regrows_in_25_with_its_volume_off_until_full()
    {
        using var s = new MechanismScene();
        var beam = Beam(s, 10f);
        s.Step();
        var volume = beam.GetComponent<BoxCollider>()!;
        Assert.Equal(10f, beam.Length, 4);
        Assert.All(beam.lineRenderers, l => Assert.Equal(10f, l.GetPosition(1).Z, 4));
        // The box is as long as the beam and centred half-way along it, at -5 for a length of 10.
        Assert.Equal(new Vector3(1f, 2f, 10f), volume.size);
        Assert.Equal(-5f, volume.center.Z, 4);
        Assert.True(volume.enabled);

        EventCenter.Broadcast(EventTypeEnum.RedShock, true, 1);
        // No step lies between the broadcast and this check, so the collider must go off inside
        // the broadcast itself.
        Assert.False(volume.enabled);
        int steps = 0;
        // The assertion in the loop also bounds it: a beam that stops shrinking fails the test
        // instead of hanging it.
        while (FarEnd(beam) > 0f) { s.Step(); steps++; Assert.True(steps < 10); }
        Assert.InRange(steps, 2, 3);
        Assert.All(beam.lineRenderers, l => Assert.Equal(0f, l.GetPosition(1).Z));
        Assert.All(beam.redPot, d => Assert.Equal(Vector3.Zero, d.Transform.LocalPosition));
        // Half a second more shows that the dots stay parked at the origin and do not start
        // another run on a beam of no length.
        s.Run(0.5f);
        Assert.All(beam.redPot, d => Assert.Equal(Vector3.Zero, d.Transform.LocalPosition));
        // Assert.All passes on an empty list, so this gives the dot checks around it their
        // meaning.
        Assert.NotEmpty(beam.redPot);
        Assert.All(beam.redPot, d => Assert.False(d.ActiveInHierarchy, "a switched-off beam leaves its dot in the air"));

        EventCenter.Broadcast(EventTypeEnum.RedShock, false, 1);
        steps = 0;
        float last = FarEnd(beam);
        while (FarEnd(beam) < 10f)
        {
            Assert.False(volume.enabled, $"deadly at length {FarEnd(beam)}");
            s.Step();
            steps++;
            // Growth must be even: each step adds 0.4 within 0.01, the last one included.
            Assert.InRange(FarEnd(beam) - last, 0.39f, 0.41f);
            last = FarEnd(beam);
            Assert.True(steps < 40);
        }
        Assert.InRange(steps, 24, 25);
        // Full length and a live collider come one step apart: the beam is whole here and turns
        // deadly in the next step.
        Assert.False(volume.enabled);
        s.Step();
        Assert.True(volume.enabled);
        s.Run(0.5f);
        Assert.All(beam.redPot, d => Assert.True(d.Transform.LocalPosition.Z > 0.5f, "dots run again"));
        Assert.All(beam.redPot, d => Assert.True(d.ActiveInHierarchy));
    }

    [Fact]
    public void A_held_red_button_keeps_the_beam_off_and_its_release_brings_it_back()
    {
        using var s = new MechanismScene();
        var beam = Beam(s, 6f, id: 2);
        // Button and crate stand at (6, 6), clear of the beam, which runs from the origin to z =
        // -6. Only the shared id 2 links them.
        s.Place<ControllButton>("EditorLevel_2/Button/RedButton", new Vector3(6f, 0f, 6f), setup: b => b.id = 2);
        s.Step();
        var crate = s.Crate(new Vector3(6f, 0f, 6f));
        s.Run(2f);
        Assert.Equal(0f, FarEnd(beam));
        Assert.False(beam.GetComponent<BoxCollider>()!.enabled);

        // Lifting the crate away ends the press. Regrowing 6 units at 0.4 a step takes 15 steps,
        // plus one for the collider, which fits into the second that follows.
        crate.Transform.Position = new Vector3(12f, 0.5f, 12f);
        s.Run(1f);
        Assert.Equal(6f, FarEnd(beam), 4);
        Assert.True(beam.GetComponent<BoxCollider>()!.enabled);
    }

    [Fact]
    public void An_infrared_beam_freezes_and_kills_the_player_but_lets_a_guard_walk_through()
    {
        using var s = new MechanismScene();
        Beam(s, 8f);
        // The route goes back and forth between x = -4 and x = 4 at z = -3, so it crosses the
        // 8-unit beam.
        var guard = s.Guard(new Vector3(-4f, 0f, -3f), [new(-4f, 0f, -3f), new(4f, 0f, -3f), new(-4f, 0f, -3f), new(4f, 0f, -3f)]);
        s.Run(2f);
        Assert.Equal(PatrolmanState.patrol, guard._PatrolmanState);
        Assert.Equal(0, s.Loses);

        s.PutPlayer(3f, -3f);
        s.Step();
        // Dic is not laid out like world x and z: its Y moves the player along world x and its X
        // along world z. This value walks the player from x = 3 towards the beam at x = 0.
        s.Move.Dic = new Vector2(0f, -1f);
        s.Run(0.5f);
        // Each hazard leaves its own state behind: an infrared hit gives passLevel and a frozen
        // body, a live grid gives death, and a blue shock leaves move.
        Assert.Equal(PlayerState.passLevel, s.Move.PlayerState);
        Assert.Equal(RigidbodyConstraints.FreezeAll, s.Player.GetComponent<Rigidbody>()!.constraints);
        Assert.Equal(1, s.Loses);
        Assert.Equal(LossCause.Beam, LossCause.Current);
        Assert.Equal(LossKind.Infrared, LossCause.Kind);
        float x = s.Player.Transform.Position.X;
        // Dic is still set, so an unchanged x shows that the freeze holds against the steering.
        s.Run(0.3f);
        Assert.Equal(x, s.Player.Transform.Position.X, 3);
    }

    /// <summary>
    /// The number of sparks is the length divided by 3.4, rounded down, and the last one sits 1.7
    /// short of its multiple. For 10.3 that makes three: 3.4, 6.8 and 10.2 - 1.7 = 8.5. At 3.4 the
    /// only spark is also the last and lands on 1.7, and a length of 3 gets none.
    /// </summary>
    [Theory]
    [InlineData(10f, new[] { 3.4f, 5.1f })]
    [InlineData(7f, new[] { 3.4f, 5.1f })]
    [InlineData(10.3f, new[] { 3.4f, 6.8f, 8.5f })]
    [InlineData(3.4f, new[] { 1.7f })]
    [InlineData(3f, new float[0])]
    public void A_power_grid_gets_a_spark_every_3_4_units_and_the_last_one_pulled_back(float length, float[] sparks)
    {
        using var s = new MechanismScene();
        var grid = s.Place<PowerGrid>(GridPath, Vector3.Zero, setup: g => g.endPos!.LocalPosition = new Vector3(0f, 0f, -length));
        s.Step();
        Assert.Equal(3, grid.lineRenderers.Length);
        foreach (var wire in grid.lineRenderers)
        {
            Assert.Equal(length, wire.GetPosition(1).Z, 4);
            var zs = wire.SceneObject.Children.Select(c => c.Transform.LocalPosition.Z).ToArray();
            Assert.Equal(sparks.Length, zs.Length);
            for (int i = 0; i < sparks.Length; i++) Assert.Equal(sparks[i], zs[i], 3);
            Assert.All(wire.SceneObject.Children, c => Assert.NotNull(c.GetComponent<ParticleEffect>()));
        }
    }

    [Fact]
    public void A_guard_walking_into_a_live_grid_is_electrocuted_and_dies_when_pushed_out()
    {
        using var s = new MechanismScene();
        s.Place<PowerGrid>(GridPath, Vector3.Zero);
        var guard = s.Guard(new Vector3(-5f, 0f, -3f), [new(-5f, 0f, -3f), new(5f, 0f, -3f), new(-5f, 0f, -3f), new(5f, 0f, -3f)]);
        s.RunUntil(() => guard._PatrolmanState != PatrolmanState.patrol, 3f);
        Assert.Equal(PatrolmanState.electrifiedDeath, guard._PatrolmanState);
        // The guard is caught at the fence, not later on its route: it set out from x = -5 and
        // must stop near x = 0.
        Assert.InRange(guard.Transform.Position.X, -2f, 0.5f);
        s.Run(0.3f);
        Assert.Equal(PatrolmanState.electrifiedDeath, guard._PatrolmanState);
        // A guard's death does not count as a loss for the player.
        Assert.Equal(0, s.Loses);

        // While it is in the volume the guard stays in electrifiedDeath. Throwing it back along -x
        // takes it out, and leaving is what turns the state into death.
        guard.GetComponent<Rigidbody>()!.velocity = new Vector3(-6f, 0f, 0f);
        s.Run(1f);
        Assert.Equal(PatrolmanState.death, guard._PatrolmanState);
        Assert.Equal(PatrolmanState.electrifiedDeath, guard.lastState);
    }

    [Fact]
    public void A_switched_off_grid_harms_nobody_and_a_live_one_electrocutes_the_player()
    {
        using var s = new MechanismScene();
        var grid = s.Place<PowerGrid>(GridPath, Vector3.Zero, setup: g => g.id = 4);
        var guard = s.Guard(new Vector3(-5f, 0f, -3f), [new(-5f, 0f, -3f), new(5f, 0f, -3f), new(-5f, 0f, -3f), new(5f, 0f, -3f)]);
        s.Step();
        EventCenter.Broadcast(EventTypeEnum.BlueShock, true, 4);
        // Long enough for the guard to get from x = -5 past x = 1, which takes it through the dead
        // fence.
        s.Run(2.5f);
        Assert.Equal(PatrolmanState.patrol, guard._PatrolmanState);
        Assert.True(guard.Transform.Position.X > 1f, "the guard walked through the dead grid");
        // Off the level: its cone would see the player below.
        guard.SceneObject.Parent!.DestroyImmediate();

        s.PutPlayer(-0.5f, -2f);
        s.Run(0.2f);
        Assert.Equal(0, s.Loses);

        // The player is taken out before the grid goes live again, so the next placement is a
        // fresh entry into a live volume.
        s.PutPlayer(4f, -2f);
        s.Step();
        EventCenter.Broadcast(EventTypeEnum.BlueShock, true, 4);
        s.Step();
        s.PutPlayer(-0.5f, -2f);
        s.Run(0.2f);
        Assert.True(grid.IsOpen);
        Assert.Equal(PlayerState.death, s.Move.PlayerState);
        Assert.Equal(1, s.Loses);
        Assert.Equal(LossCause.Grid, LossCause.Current);
        Assert.Equal(LossKind.Fence, LossCause.Kind);
    }

    /// <summary>
    /// A press is a toggle here. The press for id 5 turns both of its mechanisms off, the release
    /// leaves them so, and the next press turns them on. The shock with id 6 stays lit throughout.
    /// </summary>
    [Fact]
    public void Each_blue_shock_press_flips_a_grid_and_a_shock_once_and_releases_change_nothing()
    {
        using var s = new MechanismScene();
        var grid = s.Place<PowerGrid>(GridPath, Vector3.Zero, setup: g => g.id = 5);
        var shock = s.Place<BlueShock_1>(BlueShockPath, new Vector3(8f, 0f, 8f), setup: b => b.id = 5);
        var other = s.Place<BlueShock_1>(BlueShockPath, new Vector3(-8f, 0f, 8f), setup: b => b.id = 6);
        s.Step();

        (bool, bool, bool) Live() => (
            grid.GetComponent<BoxCollider>()!.enabled && grid.closedObj.All(o => o.ActiveSelf),
            shock.SceneObject.Children.All(c => c.ActiveSelf),
            other.SceneObject.Children.All(c => c.ActiveSelf));

        Assert.Equal((true, true, true), Live());
        EventCenter.Broadcast(EventTypeEnum.BlueShock, true, 5);
        Assert.Equal((false, false, true), Live());
        // Live only reports whether everything is on, so a false could also mean half on. These
        // two lines demand that each part is off.
        Assert.True(grid.closedObj.All(o => !o.ActiveSelf));
        Assert.True(shock.SceneObject.Children.All(c => !c.ActiveSelf));
        EventCenter.Broadcast(EventTypeEnum.BlueShock, false, 5);
        Assert.Equal((false, false, true), Live());
        EventCenter.Broadcast(EventTypeEnum.BlueShock, true, 5);
        Assert.Equal((true, true, true), Live());
    }

    [Fact]
    public void A_blue_shock_kills_through_its_beams_and_is_harmless_when_off()
    {
        using var s = new MechanismScene();
        s.Place<BlueShock_1>(BlueShockPath, new Vector3(0f, 0f, 0f), setup: b => b.id = 1);
        s.Step();
        EventCenter.Broadcast(EventTypeEnum.BlueShock, true, 1);
        s.PutPlayer(0f, 0f);
        s.Run(0.3f);
        Assert.Equal(0, s.Loses);

        // As with the grid, the player steps out, the shock is switched on, and only then does the
        // player come back in.
        s.PutPlayer(0f, 5f);
        s.Step();
        EventCenter.Broadcast(EventTypeEnum.BlueShock, true, 1);
        s.PutPlayer(0f, 0f);
        s.Run(0.3f);
        Assert.True(s.Loses > 0);
        Assert.Equal(LossCause.Beam, LossCause.Current);
        Assert.Equal(LossKind.BlueBeam, LossCause.Kind);
        // The shock does not change the player's state.
        Assert.Equal(PlayerState.move, s.Move.PlayerState);
    }

    /// <summary>
    /// Lasers a and c are caught half-way through growing while b is shrinking. A touch on a must
    /// stop both growing ones, although c is 12 units away, and must leave b moving.
    /// </summary>
    [Fact]
    public void Touching_a_growing_laser_loses_and_freezes_every_growing_laser_while_shrinking_ones_carry_on()
    {
        using var s = new MechanismScene();
        var a = s.Place<Laser>(LaserPath, new Vector3(0f, 0f, 0f), setup: l => l.id = 1);
        var b = s.Place<Laser>(LaserPath, new Vector3(0f, 0f, 6f), setup: l => l.id = 2);
        var c = s.Place<Laser>(LaserPath, new Vector3(0f, 0f, 12f), setup: l => l.id = 3);
        s.Step();
        Assert.Equal(6f, a.lasers[0].Transform.LocalScale.X);

        EventCenter.Broadcast(EventTypeEnum.RedShock, true, 1);
        EventCenter.Broadcast(EventTypeEnum.RedShock, true, 3);
        Assert.False(a.laserSpots[0].ActiveSelf);
        s.Run(1.1f);
        Assert.Equal(0f, a.lasers[0].Transform.LocalScale.X, 3);
        EventCenter.Broadcast(EventTypeEnum.RedShock, false, 1);
        EventCenter.Broadcast(EventTypeEnum.RedShock, false, 3);
        EventCenter.Broadcast(EventTypeEnum.RedShock, true, 2);
        s.Run(0.5f);
        // Growing to the full width of 6 takes about a second, so half a second gives about 3.
        float grownA = a.lasers[0].Transform.LocalScale.X, grownC = c.lasers[0].Transform.LocalScale.X;
        float shrinkingB = b.lasers[0].Transform.LocalScale.X;
        Assert.InRange(grownA, 2.5f, 3.5f);

        s.PutPlayer(0f, 0f);
        s.Step();
        Assert.Equal(1, s.Loses);
        Assert.Equal(LossCause.Beam, LossCause.Current);
        Assert.Equal(LossKind.Laser, LossCause.Kind);
        float frozenA = a.lasers[0].Transform.LocalScale.X, frozenC = c.lasers[0].Transform.LocalScale.X;
        s.Run(0.5f);
        // Compared without a tolerance: a frozen laser must not move at all in half a second.
        Assert.Equal(frozenA, a.lasers[0].Transform.LocalScale.X);
        Assert.Equal(frozenC, c.lasers[0].Transform.LocalScale.X);
        Assert.True(frozenA < 4f);
        Assert.True(b.lasers[0].Transform.LocalScale.X < shrinkingB - 0.1f, "a shrinking laser carries on");
        Assert.False(a.laserSpots[0].ActiveSelf);
    }

    /// <summary>
    /// The spot first runs well away from its start, so finding it near the start after the
    /// regrowth proves a restart and not a resumed run.
    /// </summary>
    [Fact]
    public void A_shrunk_laser_is_harmless_and_its_spots_run_again_from_the_start_once_it_is_grown()
    {
        using var s = new MechanismScene();
        var laser = s.Place<Laser>(LaserPath, Vector3.Zero, setup: l => l.id = 1);
        s.Step();
        var spot = laser.laserSpots[0];
        var move = spot.GetComponent<LasyerSpotMove>()!;
        s.Run(1f);
        Assert.True(spot.Transform.Position.X > move.startPos!.Position.X + 1f, "the spot runs");

        EventCenter.Broadcast(EventTypeEnum.RedShock, true, 1);
        s.Run(1.2f);
        s.PutPlayer(0f, 0f);
        s.Run(0.3f);
        Assert.Equal(0, s.Loses);
        s.PutPlayer(0f, 6f);
        s.Step();

        EventCenter.Broadcast(EventTypeEnum.RedShock, false, 1);
        s.Run(0.9f);
        // At 0.9 s the laser is still growing and its spot hidden. At 1.05 s the growth is over
        // and the spot is back.
        Assert.False(spot.ActiveSelf);
        s.Run(0.15f);
        Assert.True(spot.ActiveSelf);
        Assert.InRange(spot.Transform.Position.X, move.startPos!.Position.X, move.startPos.Position.X + 0.6f);
        Assert.Equal(6f, laser.lasers[0].Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// Repeated presses must neither restart nor speed up a shrink in progress, so the measured
    /// time has to match laserScaleSmallerTime to within 0.03 s.
    /// </summary>
    [Fact]
    public void A_button_held_down_shrinks_its_laser_in_the_configured_time_however_often_it_repeats_the_press()
    {
        using var s = new MechanismScene();
        var laser = s.Place<Laser>(LaserPath, Vector3.Zero, setup: l => l.id = 1);
        s.Step();
        var body = laser.lasers[0].Transform;
        var volume = laser.lasers[0].GetComponent<BoxCollider>()!;

        // A crate on a red-shock button repeats the press every physics step.
        float t = 0f;
        while (body.LocalScale.X > 0f && t < 3f)
        {
            EventCenter.Broadcast(EventTypeEnum.RedShock, true, 1);
            s.Step();
            t += World.DefaultFixedDeltaTime;
        }
        Assert.InRange(t, laser.laserScaleSmallerTime - 0.03f, laser.laserScaleSmallerTime + 0.03f);
        // Further presses at width 0 must leave it at exactly 0 and the collider off.
        for (int i = 0; i < 10; i++)
        {
            EventCenter.Broadcast(EventTypeEnum.RedShock, true, 1);
            s.Step();
        }
        Assert.Equal(0f, body.LocalScale.X);
        Assert.False(volume.enabled);

        // Released half-way through the growth and pressed again: it shrinks from there, and grows back whole.
        EventCenter.Broadcast(EventTypeEnum.RedShock, false, 1);
        s.Run(0.5f);
        Assert.InRange(body.LocalScale.X, 2.5f, 3.5f);
        EventCenter.Broadcast(EventTypeEnum.RedShock, true, 1);
        s.Run(0.3f);
        float shrinking = body.LocalScale.X;
        Assert.True(shrinking < 2.5f, $"width {shrinking} while pressed again");
        EventCenter.Broadcast(EventTypeEnum.RedShock, false, 1);
        s.Run(1.1f);
        Assert.Equal(6f, body.LocalScale.X, 3);
        Assert.True(laser.laserSpots[0].ActiveSelf);
    }
}
