/*
 * Plays guards through the real physics and frame loop and checks what they do in each state:
 * walking, pausing, dizzy, dead, falling, turning, asleep or set off by a zone. Each test builds a
 * GuardScene, sets the guard up in the callback before the first step, runs simulated time, then
 * reads state, position, yaw and child objects. Timed checks come in pairs, just before and just
 * after the expected moment. Bump is the shared way to make the player hit a guard. The class sits
 * in the "Static" collection because the tests touch shared statics such as EventCenter and the
 * controller's Random.
 */
using System.Numerics;
using QuietFloors.Engine;
using static QuietFloors.Game.PatrolmanController;
using static QuietFloors.Game.Tests.guards.GuardScene;

namespace QuietFloors.Game.Tests.guards;

[Collection("Static")]
public class PatrolmanTests
{
    /// <summary>
    /// Corners 4 units apart, so each leg between neighbours is equally long. The last corner, x =
    /// 4 and z = 0, is where a non-looping guard must end up.
    /// </summary>
    private static readonly Vector3[] Square =
    [
        new(0f, 0.9f, 0f), new(0f, 0.9f, 4f), new(4f, 0.9f, 4f), new(4f, 0.9f, 0f),
    ];

    /// <summary>
    /// The first leg is 16 units, about 3 s at 5 units per second, so a test can watch steady
    /// walking without a turn. The last two points mainly fill the four the resource has.
    /// </summary>
    private static readonly Vector3[] LongLine =
    [
        new(0f, 0.9f, -8f), new(0f, 0.9f, 8f), new(0f, 0.9f, 9f), new(0f, 0.9f, 10f),
    ];

    [Theory]
    [InlineData(2.5f, 5f, 0.02f)]
    [InlineData(2.4f, 2.4f, 0.02f)]
    [InlineData(5f, 5f, 0.02f)]
    // More frames than physics steps, or fewer: the speed stays the same.
    [InlineData(5f, 5f, 1f / 60f)]
    [InlineData(5f, 5f, 1f / 144f)]
    [InlineData(5f, 5f, 0.04f)]
    public void Walking_speed_replaces_exactly_2_5_by_5_at_any_frame_rate(float templateSpeed, float unitsPerSecond, float frame)
    {
        var scene = new GuardScene(withPlayer: false);
        var guard = scene.Guard(new Vector3(0f, 0f, -8f), LongLine, g => g.moveSpeed = templateSpeed);
        // The first half second gets the guard going and is not measured. Even the fastest case
        // covers only about 7.5 of the 16 units by the end, so no turn falls inside the measured
        // second.
        scene.World.Run(0.5f, frame);
        float z0 = guard.Transform.Position.Z;
        scene.World.Run(1f, frame);
        Assert.Equal(unitsPerSecond, guard.Transform.Position.Z - z0, 1);
        Assert.Equal(0.9f, guard.Transform.Position.Y, 3);
    }

    /// <summary>
    /// isFang closes the route into a ring; otherwise the guard walks out and back. An endIndex of
    /// -1 skips the stopping checks. A guard that doesn't loop halts on p3 with its index already
    /// moved on: to 4, the first return entry, or wrapped to 0 in the ring.
    /// </summary>
    [Theory]
    [InlineData(false, true, "p0 p1 p2 p3 p2 p1 p0 p1 p2", PatrolmanState.patrol, -1)]
    [InlineData(false, false, "p0 p1 p2 p3", PatrolmanState.idle, 4)]
    [InlineData(true, true, "p0 p1 p2 p3 p0 p1 p2 p3 p0", PatrolmanState.patrol, -1)]
    [InlineData(true, false, "p0 p1 p2 p3", PatrolmanState.idle, 0)]
    public void Route_modes_visit_the_points_in_order_and_a_non_looping_guard_stops_at_the_last(
        bool isFang, bool isLoop, string visits, PatrolmanState end, int endIndex)
    {
        var scene = new GuardScene(withPlayer: false);
        var guard = scene.Guard(Vector3.Zero, Square, g => { g.isFang = isFang; g.isLoop = isLoop; });
        var paths = guard.paths;
        var seen = new List<string>();
        // 400 frames are 8 s, about 40 units at 5 units per second. The longest expected list
        // needs 8 legs of 4 units, so 32.
        for (int f = 0; f < 400; f++)
        {
            scene.Step();
            // A guard stays near a point for several frames, so a name is added only when it
            // differs from the last one. At 5 units per second he moves 0.1 a frame, too little to
            // jump over the 0.2 wide window.
            var at = paths.FirstOrDefault(p => Horizontal(p.Position, guard.Transform.Position) <= 0.1f);
            if (at is not null && (seen.Count == 0 || seen[^1] != at.Name)) seen.Add(at.Name);
        }
        // Only the start is compared, because a looping guard goes on to visit more points in the
        // time left.
        Assert.StartsWith(visits, string.Join(' ', seen));
        Assert.Equal(end, StateOf(guard));
        if (endIndex >= 0)
        {
            Assert.Equal(endIndex, guard.Index);
            Assert.Equal(4f, guard.Transform.Position.X, 1);
            Assert.Equal(0f, guard.Transform.Position.Z, 1);
        }
    }

    [Fact]
    public void Back_and_forth_guard_pauses_and_looks_on_the_way_back_with_the_settings_of_the_same_points()
    {
        var scene = new GuardScene(withPlayer: false);
        var lookWest = scene.World.CreateObject("lookWest").Transform;
        lookWest.Position = new Vector3(-10f, 0.9f, 4f);
        var lookNorth = scene.World.CreateObject("lookNorth").Transform;
        lookNorth.Position = new Vector3(4f, 0.9f, 20f);
        var guard = scene.Guard(Vector3.Zero, Square, g =>
        {
            // Six entries, so that a guard reading the wrong slot on the way back would not fail loudly
            // but simply not pause there.
            g.residenceTime = [0f, 0.6f, 1.0f, 0f, 0f, 0f];
            // The settings sit in slots 1 and 2 only. The return entries 5 and 4 have to find them
            // through PatrolRoute.Slot, and the slots with no look target keep needRotation false.
            g.needRotation = [false, true, true, false, false, false];
            g.dirs = [null, lookWest, lookNorth, null, null, null];
        });

        // Frames spent at each route index while standing on its point, and the yaw when leaving it.
        var dwell = new Dictionary<int, int>();
        var leaveYaw = new Dictionary<int, float>();
        int lastIndex = guard.Index;
        float lastYaw = 0f;
        // Eight seconds hold about one lap: six legs of 0.8 s and 3.2 s of pauses. The dwell
        // counts add up across laps, so a much longer run would count the return pauses twice and
        // break the ranges below.
        for (int f = 0; f < 400; f++)
        {
            scene.Step();
            int idx = guard.Index;
            // The yaw of the frame before is stored, because in the frame where the index changes
            // the guard may already have begun to turn toward the next point.
            if (idx != lastIndex) leaveYaw[lastIndex] = lastYaw;
            if (Horizontal(guard.Routes[idx].Position, guard.Transform.Position) <= 0.1f)
                dwell[idx] = dwell.GetValueOrDefault(idx) + 1;
            lastIndex = idx;
            lastYaw = Yaw(guard.Transform.Rotation);
        }

        float Seconds(int idx) => dwell.GetValueOrDefault(idx) * Frame;
        // Return leg: index 4 is p2, index 5 is p1.
        Assert.InRange(Seconds(4), 1.0f, 1.1f);
        // Between 30 and 35 frames of 0.02 s: the pause itself plus a few frames of arriving and
        // leaving within 0.1 of the point.
        Assert.InRange(Seconds(5), 0.6f, 0.7f);
        Assert.InRange(Seconds(3), 0f, 0.05f);
        // Compared through DeltaAngle because Yaw runs from 0 to 360: a guard facing 359.9 is 0.1
        // degrees off north, not 359.9.
        Assert.Equal(0f, MathUtil.DeltaAngle(leaveYaw[4], 0f), 0);   // toward lookNorth (+Z)
        Assert.Equal(0f, MathUtil.DeltaAngle(leaveYaw[5], 270f), 0); // toward lookWest (-X)
        // Arriving at p2 on the way back the guard walked -Z (yaw 180): it did turn while it paused.
        Assert.Equal(0f, MathUtil.DeltaAngle(leaveYaw[3], 180f), 0);
    }

    [Fact]
    public void A_bump_makes_the_guard_dizzy_for_3_s_then_it_resumes_toward_the_same_point()
    {
        var scene = new GuardScene();
        var guard = scene.Guard(new Vector3(0f, 0f, -8f), LongLine);
        var body = guard.SceneObject;
        var cone = body.Find("DrawSector")!;
        var stars = body.Find("dizzy")!;
        scene.Run(0.5f);
        Assert.Equal(1, guard.Index);

        Bump(scene, guard);
        Assert.Equal(PatrolmanState.dizziness, StateOf(guard));
        Assert.Equal(PatrolmanState.patrol, guard.lastState);
        Assert.True(stars.ActiveSelf);
        var at = guard.Transform.Position;

        // 2.9 s and then 3.1 s after the bump bracket the 3 s of dizziness from both sides.
        scene.Run(2.9f);
        Assert.Equal(PatrolmanState.dizziness, StateOf(guard));
        // Only the push moves him: walking would have covered 14 units.
        Assert.True(Horizontal(at, guard.Transform.Position) < 2f, $"moved {Horizontal(at, guard.Transform.Position)} from {at} to {guard.Transform.Position}");
        // A dizzy guard keeps his cone, unlike a dead or sleeping one.
        Assert.True(cone.ActiveInHierarchy);

        scene.Run(0.2f);
        Assert.Equal(PatrolmanState.patrol, StateOf(guard));
        Assert.False(stars.ActiveSelf);
        Assert.Equal(1, guard.Index);
        // The index moves to 2 only when point 1 at z = 8 is reached, which shows that the bump
        // neither skipped a point nor restarted the route.
        scene.RunUntil(() => guard.Index == 2, 10f);
        Assert.Equal(8f, guard.Transform.Position.Z, 0);
    }

    [Fact]
    public void A_second_bump_while_dizzy_leaves_the_guard_idle_for_good()
    {
        var scene = new GuardScene();
        var guard = scene.Guard(new Vector3(0f, 0f, -8f), LongLine);
        scene.Run(0.5f);
        Bump(scene, guard);
        scene.Run(1f);
        Bump(scene, guard);
        // The state he came from is now dizziness itself, so the patrol he was on before the first
        // bump is no longer remembered here.
        Assert.Equal(PatrolmanState.dizziness, guard.lastState);

        // 3.1 s after the first bump but only 2.1 s after the second: the dizziness ends on the
        // first bump's time.
        scene.Run(2.1f);
        Assert.Equal(PatrolmanState.idle, StateOf(guard));
        float z = guard.Transform.Position.Z;
        // Long enough for 3 s counted from the second bump to run out as well, so a late return to
        // patrol would be caught.
        scene.Run(4f);
        Assert.Equal(PatrolmanState.idle, StateOf(guard));
        Assert.Equal(z, guard.Transform.Position.Z, 1);
    }

    [Theory]
    [InlineData(PatrolmanState.death)]
    [InlineData(PatrolmanState.electrifiedDeath)]
    public void Dead_guards_ignore_bumps(PatrolmanState dead)
    {
        var scene = new GuardScene();
        var guard = scene.Guard(new Vector3(0f, 0f, -8f), LongLine);
        scene.Run(0.5f);
        guard._PatrolmanState = dead;
        // No step has run since the state was set: the assignment itself hides the cone.
        Assert.False(guard.SceneObject.Find("DrawSector")!.ActiveSelf);
        Bump(scene, guard);
        Assert.Equal(dead, StateOf(guard));
        Assert.False(guard.SceneObject.Find("dizzy")!.ActiveSelf);
    }

    [Fact]
    public void Electrocution_frees_the_body_hides_the_cone_shows_the_shock_for_1_s_and_tilts_him()
    {
        var scene = new GuardScene(withPlayer: false);
        var guard = scene.Guard(Vector3.Zero, null, g => g._PatrolmanState = PatrolmanState.idle);
        var body = guard.SceneObject;
        var shock = body.Find("electric")!;
        scene.Run(0.2f);
        Assert.False(shock.ActiveSelf);

        // The controller draws its tilt from this static generator. Seeding it right before the
        // state change lets a twin with the same seed predict the draw, as long as the first draw
        // is Next(-5, 5), which gives -5 to 4.
        PatrolmanController.Random = new Random(3);
        int tilt = new Random(3).Next(-5, 5);
        // A tilt of zero would let the lean check pass for a guard that never moved.
        Assert.NotEqual(0, tilt);
        guard._PatrolmanState = PatrolmanState.electrifiedDeath;
        Assert.Equal(PatrolmanState.idle, guard.lastState);
        Assert.True(shock.ActiveSelf);
        Assert.False(body.Find("DrawSector")!.ActiveSelf);
        Assert.Equal(RigidbodyConstraints.None, guard.GetComponent<Rigidbody>()!.constraints);
        Assert.Equal("ElectricShock", guard._animator!.CurrentState);

        // The lean is read at 0.52 s. The shock is then checked at 0.92 s, still showing, and at
        // 1.02 s, gone.
        scene.Run(0.52f);
        float lean = MathUtil.Angle(Vector3.UnitY, guard.Transform.Up);
        // The angle between two directions has no sign, so only the size of the tilt can be
        // compared.
        Assert.Equal(MathF.Abs(tilt), lean, 0);
        scene.Run(0.4f);
        Assert.True(shock.ActiveSelf);
        scene.Run(0.1f);
        Assert.False(shock.ActiveSelf);
    }

    [Fact]
    public void A_guard_outside_the_play_box_falls_faster_and_faster_and_its_root_goes_5_s_later()
    {
        var scene = new GuardScene(withPlayer: false);
        // The body starts on the ledge and heads for x = 22, so he walks off the edge by himself.
        var guard = scene.Guard(new Vector3(14f, 0f, 0f),
            [new(14f, 0.9f, 0f), new(22f, 0.9f, 0f), new(23f, 0.9f, 0f), new(24f, 0.9f, 0f)]);
        var root = guard.SceneObject.Parent!;
        // Only the floor under the start: past x = 15 there is nothing to stand on.
        scene.Box("ledge", new Vector3(12f, -0.5f, 0f), new Vector3(6f, 1f, 6f), "Untagged");
        // The ledge covers x from 9 to 15 with its top at y = 0. With the large floor still active
        // he would keep walking instead of falling.
        scene.World.Roots.First(r => r.Name == "floor").SetActive(false);

        scene.RunUntil(() => StateOf(guard) == PatrolmanState.Down, 5f);
        Assert.True(guard.Transform.Position.X > 16f);
        Assert.False(guard.SceneObject.Find("DrawSector")!.ActiveSelf);

        var rb = guard.GetComponent<Rigidbody>()!;
        scene.Run(0.2f);
        float v1 = rb.velocity.Y;
        scene.Run(0.4f);
        float v2 = rb.velocity.Y;
        Assert.True(v1 < 0f && v2 < v1, $"fall speed should grow: {v1} then {v2}");

        // 0.2 + 0.4 + 4.2 = 4.8 s since he went Down, and the next 0.3 s carries the run to 5.1 s,
        // past the 5 s limit.
        scene.Run(4.2f); // 4.8 s after leaving the box
        Assert.True(root.ActiveSelf);
        scene.Run(0.3f);
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void Level_end_stops_walkers_and_hides_cones_but_turning_guards_keep_turning()
    {
        var scene = new GuardScene(withPlayer: false);
        var walker = scene.Guard(new Vector3(0f, 0f, -8f), LongLine);
        var swinger = scene.Guard(new Vector3(-8f, 0f, 0f), null, g => g._PatrolmanState = PatrolmanState.rotate);
        var turner = scene.Guard(new Vector3(8f, 0f, 0f), null, g =>
        {
            g._PatrolmanState = PatrolmanState.NewRotation;
            g.eulerAngles = [90, 90, 90, 90];
            g.rotationTime = [0.5f, 0.5f, 0.5f, 0.5f];
            g.stopTime = [0.1f, 0.1f, 0.1f, 0.1f];
        });
        scene.Run(0.6f);

        EventCenter.Broadcast(EventTypeEnum.PatrotalManStop);
        // One step lets the broadcast take effect before the positions and yaws to compare against
        // are taken.
        scene.Step();
        var walkerAt = walker.Transform.Position;
        float swingYaw = Yaw(swinger.Transform.Rotation), turnYaw = Yaw(turner.Transform.Rotation);
        scene.Run(0.3f);

        foreach (var g in new[] { walker, swinger, turner })
        {
            // All three read idle, so the state alone doesn't tell whether a guard is still
            // turning. The yaw checks below do.
            Assert.Equal(PatrolmanState.idle, StateOf(g));
            Assert.False(g.SceneObject.Find("DrawSector")!.ActiveSelf);
        }
        Assert.True(Vector3.Distance(walkerAt, walker.Transform.Position) < 0.01f);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(swingYaw, Yaw(swinger.Transform.Rotation))) > 20f);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(turnYaw, Yaw(turner.Transform.Rotation))) > 20f);
    }

    [Fact]
    public void The_swing_turns_the_full_angle_and_back_linearly()
    {
        var scene = new GuardScene(withPlayer: false);
        var guard = scene.Guard(Vector3.Zero, null, g =>
        {
            g._PatrolmanState = PatrolmanState.rotate;
            g.angle = 270f; // the shortest way would turn -90 instead
            g.rotateSpeed = 1f;
        });
        var samples = new List<float>();
        // 150 frames are 3 s, sampled every half second. With rotateSpeed 1 the swing takes 1 s
        // each way: out, back and out again.
        for (int f = 1; f <= 150; f++)
        {
            scene.Step();
            if (f % 25 == 0) samples.Add(Yaw(guard.Transform.Rotation));
        }
        Assert.True(guard.isRotatef);
        // One frame to start the tween, one more for its first step.
        float[] expected = [135f - 5.4f, 270f - 5.4f, 135f + 5.4f, 5.4f, 135f - 5.4f, 270f - 5.4f];
        // At 270 degrees per second one frame is 5.4 degrees, the lag built into the expected
        // values. The 3 degree tolerance is smaller than that, so a swing that is a whole frame
        // early or late fails.
        for (int i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(MathUtil.DeltaAngle(samples[i], expected[i])) < 3f,
                $"sample {i}: yaw {samples[i]}, expected about {expected[i]}");
    }

    /// <summary>
    /// The last check falls 0.75 s into the second pass, halfway through the 90 degree turn.
    /// Restart begins again from 0 and is near 45, Incremental adds to the 90 already turned and is
    /// near 135, and Yoyo runs backward through the final zero-degree turn and stays at 90.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 10f, 80f)]
    [InlineData(LoopType.Incremental, 100f, 170f)]
    [InlineData(LoopType.Yoyo, 89f, 91f)]
    public void The_turn_sequence_repeats_in_its_loop_mode(LoopType mode, float minYaw, float maxYaw)
    {
        var scene = new GuardScene(withPlayer: false);
        var guard = scene.Guard(Vector3.Zero, null, g =>
        {
            g.eulerAngles = [90, 0, 0, 0];
            g.rotationTime = [0.5f, 0.5f, 0.5f, 0.5f];
            g.stopTime = [0.5f, 0.5f, 0.5f, 0.5f];
            g.loopType = mode;
            // Set as the level loader does, before the guard starts: one sequence, not two.
            g._PatrolmanState = PatrolmanState.NewRotation;
        });
        // One pass: pause, turn, the first pause again, then three turns each with its pause: 4.5 s.
        scene.Run(0.45f);
        // At 0.45 s the opening 0.5 s pause still holds him. The turn then runs from 0.5 to 1.0 s,
        // so the next check at 1.1 s finds it complete.
        Assert.Equal(0f, Yaw(guard.Transform.Rotation), 1);
        scene.Run(0.65f);
        Assert.Equal(90f, Yaw(guard.Transform.Rotation), 0);
        scene.Run(4.5f + 0.75f - 1.1f);
        Assert.InRange(Yaw(guard.Transform.Rotation), minYaw, maxYaw);
    }

    [Fact]
    public void A_sleeping_guard_has_no_cone_no_collision_and_is_kinematic_until_the_bed_wakes_him()
    {
        var scene = new GuardScene(playerAt: new Vector3(3f, 0.91f, 0f));
        var guard = scene.Guard(Vector3.Zero, null, g => g._PatrolmanState = PatrolmanState.Sleep);
        var body = guard.SceneObject;
        int losses = 0;
        EventCenter.AddListener(EventTypeEnum.GameLose, () => losses++);
        scene.Step();

        Assert.False(body.Find("DrawSector")!.ActiveSelf);
        Assert.True(body.Find("sleep")!.ActiveSelf);
        Assert.False(guard.capsuleCollider!.enabled);
        var rb = guard.GetComponent<Rigidbody>()!;
        Assert.True(rb.isKinematic);
        Assert.False(rb.useGravity);
        Assert.Equal("Sleep", guard._animator!.CurrentState);

        // The player walks straight through him without a bump.
        scene.Player!.GetComponent<Rigidbody>()!.velocity = new Vector3(-5f, 0f, 0f);
        // From x = 3 at 5 units per second, an unhindered player gets to about -3 in 1.2 s. Being
        // past -2 means he crossed the guard at x = 0 without being held up.
        scene.Run(1.2f);
        Assert.True(scene.Player.Transform.Position.X < -2f);
        Assert.Equal(PatrolmanState.Sleep, StateOf(guard));
        Assert.Equal(0, losses);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Camouflage", false)]
    public void Touching_the_bed_wakes_the_guard_and_loses_the_level_unless_disguised(string playerTag, bool wakes)
    {
        // The player rolls along z = -3, where the bed stands. The guard lies 3 units to the side,
        // so only the bed can be touched.
        var scene = new GuardScene(playerAt: new Vector3(3f, 0.91f, -3f));
        var guard = scene.Guard(Vector3.Zero, null, g => g._PatrolmanState = PatrolmanState.Sleep);
        var bed = scene.World.Instantiate(Resources.Load<SceneObject>("EditorLevel_2/Patrolman/Bed"),
            new Vector3(0f, 0f, -3f), Quaternion.Identity);
        // Bed and guard are separate resources, so the link is set by hand before the player
        // arrives.
        bed.GetComponent<DisturbBed>()!.patrolmanController = guard;
        int losses = 0;
        EventCenter.AddListener(EventTypeEnum.GameLose, () => losses++);
        scene.Player!.Tag = playerTag;
        scene.Player.GetComponent<Rigidbody>()!.velocity = new Vector3(-5f, 0f, 0f);
        scene.Run(1f);

        Assert.Equal(wakes ? PatrolmanState.WakeUp : PatrolmanState.Sleep, StateOf(guard));
        // Exactly one loss is expected, even though the player may stay in contact with the bed
        // for many frames.
        Assert.Equal(wakes ? 1 : 0, losses);
        Assert.Equal(wakes ? PlayerState.trapDeath : PlayerState.move, scene.Move!.PlayerState);
        Assert.Equal(wakes ? "WakeUp" : "Sleep", guard._animator!.CurrentState);
        Assert.Equal(!wakes, guard.SceneObject.Find("sleep")!.ActiveSelf);
    }

    [Fact]
    public void The_firing_zone_sets_its_guard_off_once()
    {
        var scene = new GuardScene(playerAt: new Vector3(6f, 0.91f, 0f));
        var guard = scene.Guard(new Vector3(0f, 0f, -8f), LongLine, g => g._PatrolmanState = PatrolmanState.idle);
        var zone = scene.World.Instantiate(Resources.Load<SceneObject>("EditorLevel_2/Patrolman/FiringZone"),
            new Vector3(3f, 0f, 0f), Quaternion.Identity);
        var firing = zone.GetComponent<FiringPatrolMan>()!;
        firing.pat = guard.SceneObject;
        var player = scene.Player!.GetComponent<Rigidbody>()!;
        // Half a second with the player still outside shows that the zone does nothing by itself.
        scene.Run(0.5f);
        Assert.Equal(PatrolmanState.idle, StateOf(guard));

        player.velocity = new Vector3(-5f, 0f, 0f);
        scene.Run(0.6f);
        Assert.Equal(PatrolmanState.patrol, StateOf(guard));
        // The flag drops when the zone fires, which is what makes it work only once.
        Assert.False(firing.isActive);

        // Out and in again: nothing more.
        guard._PatrolmanState = PatrolmanState.idle;
        // The guard was put back to idle by hand, so a second firing would show as a change to
        // patrol. The player rolls out for 0.6 s and returns the same way.
        player.velocity = new Vector3(5f, 0f, 0f);
        scene.Run(0.6f);
        player.velocity = new Vector3(-5f, 0f, 0f);
        scene.Run(0.6f);
        Assert.Equal(PatrolmanState.idle, StateOf(guard));
    }

    /// <summary>Rolls the player into the guard's side through the physics scene, then takes him away.</summary>
    private static void Bump(GuardScene scene, PatrolmanController guard)
    {
        var player = scene.Player!;
        var rb = player.GetComponent<Rigidbody>()!;
        // From the guard's right, out of sight of his cone.
        var at = guard.Transform.Position;
        // The height is dropped and the rest brought back to length 1, so a leaning guard is still
        // hit level and from a full 1.2 units away.
        var right = guard.Transform.Right with { Y = 0f };
        right = Vector3.Normalize(right);
        player.Transform.Position = new Vector3(at.X, 0.91f, at.Z) + right * 1.2f;
        // At 6 units per second the 15 frames allowed below cover up to 1.8 units, more than the
        // 1.2 gap. A drop below 5.5 is taken as the touch.
        rb.velocity = -right * 6f;
        // Until the contact slows the player down.
        for (int f = 0; f < 15 && rb.velocity.Length() > 5.5f; f++) scene.Step();
        // Fails here if the roll missed, rather than later with a puzzling guard state.
        Assert.True(rb.velocity.Length() <= 5.5f, "the player never touched the guard");
        rb.velocity = Vector3.Zero;
        // Far from the guard and at rest, so that one call gives one bump and no lasting contact.
        player.Transform.Position = new Vector3(10f, 0.91f, -10f);
    }
}
