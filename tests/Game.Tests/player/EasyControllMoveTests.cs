/*
 * Tests how the joystick vector Move.Dic becomes velocity, heading and animation, and how the
 * player's state changes or stops that movement. Build makes a fresh game, world, camera and
 * player and resets the player; Started also runs one empty frame. A test then sets Dic or
 * PlayerState, steps the world and reads the body, the transform or the number of losses from the
 * Level it was given. Dic.X is forward (+z) and Dic.Y is right (+x), with full deflection giving
 * 20 units a second.
 */
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game.Tests.player;

/// <summary>The player's movement through the real frame loop, physics included.</summary>
[Collection("Static")]
public class EasyControllMoveTests
{
    /// <summary>
    /// One frame of this length is one fixed physics step, so the tests can expect a move of
    /// exactly velocity * Step.
    /// </summary>
    private const float Step = World.DefaultFixedDeltaTime;

    /// <summary>
    /// Holds one test's world and player parts. Position and Yaw are read from the transform at
    /// each use, so a value needed for a later comparison must be copied first.
    /// </summary>
    private sealed class Level
    {
        public World World = null!;
        public SceneObject Player = null!;
        public EasyControllMove Move = null!;
        public Rigidbody Body = null!;
        public int Loses;

        public Vector3 Position => Player.Transform.Position;
        /// <summary>
        /// In degrees. An angle can wrap around the circle, so differences between two readings go
        /// through MathUtil.DeltaAngle.
        /// </summary>
        public float Yaw => MathUtil.ToEuler(Player.Transform.Rotation).Y;
    }

    /// <summary>A camera pitched 60 degrees down looking along +z, and the player reset as a level load does.</summary>
    private static Level Build(Vector3? at = null, float yaw = 0f)
    {
        GameSession.Fresh(); // a game of its own for the rest of the test
        var level = new Level { World = new World() };
        var cam = level.World.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 22, -9);
        cam.Transform.Rotation = MathUtil.Euler(60f, 0f, 0f);
        cam.AddComponent<Camera>();

        level.Player = PlayerFactory.Build(level.World);
        // No floor is built, so a walking player must keep this height by itself; the tests that
        // check Y rely on that.
        level.Player.Transform.Position = at ?? new Vector3(0, 2.411f, 0);
        level.Player.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        level.Move = level.Player.GetComponent<EasyControllMove>()!;
        level.Body = level.Player.GetComponent<Rigidbody>()!;
        // Puts the player in the move state with the walking constraints; without that state Dic
        // does not steer.
        level.Move.SetPlayerState();
        EventCenter.AddListener(EventTypeEnum.GameLose, () => level.Loses++);
        return level;
    }

    /// <summary>The scene has run a frame (the components have started) before the test acts.</summary>
    private static Level Started(Vector3? at = null, float yaw = 0f)
    {
        var level = Build(at, yaw);
        // A frame of zero length starts the components without moving anything or using up time.
        level.World.Step(0f);
        return level;
    }

    /// <summary>
    /// The rows fix both the axis mapping and the scale: (0.6, 0.8) gives vx = 20 * 0.8 = 16 and vz
    /// = 20 * 0.6 = 12. The negative and partial rows show that sign and stick length carry
    /// through.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 20f)]
    [InlineData(0.6f, 0.8f, 16f, 12f)]
    [InlineData(0f, -1f, -20f, 0f)]
    [InlineData(-0.5f, 0f, 0f, -10f)]
    public void Input_sets_the_velocity_in_world_axes_and_the_body_moves_with_it(float forward, float right, float vx, float vz)
    {
        var level = Build();
        level.Move.Dic = new Vector2(forward, right);
        level.World.Step(Step);

        var v = level.Body.velocity;
        Assert.Equal(vx, v.X, 3);
        Assert.Equal(0f, v.Y, 5);
        Assert.Equal(vz, v.Z, 3);
        Assert.Equal(vx * Step, level.Position.X, 3);
        Assert.Equal(vz * Step, level.Position.Z, 3);
        Assert.Equal(2.411f, level.Position.Y, 4);
        Assert.True(level.Move._animator!.GetBool("Run"));

        level.Move.Dic = Vector2.Zero;
        level.World.Step(Step);
        Assert.False(level.Move._animator!.GetBool("Run"));
    }

    [Fact]
    public void Input_turns_the_character_slowly_toward_the_input_in_camera_axes()
    {
        var level = Build();
        level.Move.Dic = new Vector2(0.6f, 0.8f);
        level.World.Step(Step);

        // Heading = camera forward (0, -0.866, 0.5) * 0.6 + right * 0.8: error atan2(0.8, 0.3) rad, turned as degrees.
        float error = MathF.Atan2(0.8f, 0.6f * 0.5f);
        // The error is about 1.21 rad, and that number times 10 is used as degrees per second, so
        // the first turn is about 12.1 * Step degrees.
        Assert.Equal(error * 10f * Step, level.Yaw, 3);

        level.World.Run(1f);
        // The full error is about 69.4 degrees and the turn slows as it shrinks, so after a second
        // the character has turned partway, roughly 11 degrees, and must not have arrived.
        Assert.InRange(level.Yaw, 5f, 69f);
        // The camera's forward vector points downward; the character may take only its heading
        // from it and must stay upright.
        var up = Vector3.Transform(Vector3.UnitY, level.Player.Transform.Rotation);
        Assert.True(up.Y > 0.9999f, $"tilted: {up}");
    }

    /// <summary>
    /// Pure forward input asks for yaw 0, so the starting yaw is itself the error. At -6 the
    /// expected turn is 6 degrees in radians, 0.105, times 10 * Step, in the direction that reduces
    /// the error.
    /// </summary>
    [Theory]
    [InlineData(-4f, false)]
    [InlineData(-6f, true)]
    [InlineData(4f, false)]
    [InlineData(6f, true)]
    public void Heading_errors_within_five_degrees_do_not_turn(float yaw, bool turns)
    {
        var level = Build(yaw: yaw);
        level.Move.Dic = new Vector2(1f, 0f);
        float before = level.Yaw;
        level.World.Step(Step);
        float turned = MathUtil.DeltaAngle(before, level.Yaw);
        if (!turns) Assert.Equal(0f, turned, 5);
        else Assert.Equal(-yaw * MathUtil.Deg2Rad * 10f * Step, turned, 4);
    }

    /// <summary>
    /// Each pair of rows brackets a limit: x = 16 is still inside and 16.5 is out, z = 24 is inside
    /// and -24.5 is out. Falling to y = -15.5 counts as leaving too.
    /// </summary>
    [Theory]
    [InlineData(16f, 0f, 0f, false)]
    [InlineData(16.5f, 0f, 0f, true)]
    [InlineData(-16.5f, 0f, 0f, true)]
    [InlineData(0f, 0f, 24f, false)]
    [InlineData(0f, 0f, -24.5f, true)]
    [InlineData(0f, -15.5f, 0f, true)]
    public void Leaving_the_play_box_falls_and_loses_once(float x, float y, float z, bool leaves)
    {
        var level = Build(new Vector3(x, y, z));
        level.World.Step(Step);
        Assert.Equal(leaves ? PlayerState.down : PlayerState.move, level.Move.PlayerState);
        Assert.Equal(leaves ? 1 : 0, level.Loses);
        if (!leaves) return;

        // Walking locks the body; a fall needs the constraints released and gravity switched on.
        Assert.Equal(RigidbodyConstraints.None, level.Body.constraints);
        Assert.True(level.Body.useGravity);
        // The stick is held during the fall to show that input no longer moves the player, so Z
        // stays put, and that being outside for many frames does not repeat the loss.
        level.Move.Dic = new Vector2(1f, 0f);
        level.World.Run(1f);
        Assert.Equal(1, level.Loses);
        Assert.Equal(PlayerState.down, level.Move.PlayerState);
        Assert.True(level.Position.Y < y - 3f, $"not falling: y = {level.Position.Y}");
        Assert.Equal(z, level.Position.Z, 3);
    }

    [Fact]
    public void Pass_level_freezes_the_character_until_the_next_reset()
    {
        var level = Build();
        level.Move.Dic = new Vector2(1f, 0f);
        level.World.Run(0.2f);
        // Set while the body is moving at 20 units a second, so the exact position check below
        // also proves that the old velocity does not carry the player on.
        level.Move.PlayerState = PlayerState.passLevel;
        var at = level.Position;
        var rotation = level.Player.Transform.Rotation;
        // A new direction, so that any steering or turning that still ran would show up.
        level.Move.Dic = new Vector2(0.6f, 0.8f);
        level.World.Run(1f);

        Assert.Equal(at, level.Position);
        Assert.Equal(rotation, level.Player.Transform.Rotation);
        Assert.Equal(Vector3.Zero, level.Body.velocity);

        level.Move.SetPlayerState();
        level.World.Step(Step);
        // Dic still holds (0.6, 0.8) from before the reset, and steering takes it up again at
        // once.
        Assert.Equal(20f * 0.8f, level.Body.velocity.X, 3);
    }

    [Fact]
    public void Other_states_stop_the_steering_but_keep_the_last_velocity()
    {
        var level = Build();
        level.Move.Dic = new Vector2(1f, 0f);
        level.World.Step(Step);
        level.Move.PlayerState = PlayerState.trapDeath;
        // Asks for +x, which would give (20, 0, 0); the velocity staying at (0, 0, 20) shows that
        // this state neither steers nor brakes, unlike passLevel.
        level.Move.Dic = new Vector2(0f, 1f);
        level.World.Step(Step);
        Assert.Equal(new Vector3(0, 0, 20), level.Body.velocity);
    }

    [Fact]
    public void Level_reset_after_electrocution_restores_walking()
    {
        var level = Started();
        var effect = level.Player.Find("effectElec")!;
        Assert.False(effect.ActiveSelf);
        level.Move.PlayerState = PlayerState.death;
        // The state setter switches the effect on at once, with no frame in between. The checks
        // that follow place its end between 0.9 s and 1.1 s.
        Assert.True(effect.ActiveSelf);
        level.World.Run(0.9f);
        Assert.True(effect.ActiveSelf);
        level.World.Run(0.2f);
        Assert.False(effect.ActiveSelf);

        // What hazards leave behind: collider off, disguise tag, a key held, the body frozen.
        var capsule = level.Player.GetComponent<CapsuleCollider>()!;
        capsule.enabled = false;
        level.Player.Tag = "Camouflage";
        level.Player.Name = "someone";
        level.Player.GetComponent<PlayerController>()!.IsGetKey = true;
        level.Body.constraints = RigidbodyConstraints.FreezeAll;
        // The stick stays forward through the reset, so the walk at the end of the test needs no
        // new input.
        level.Move.Dic = new Vector2(1f, 0f);
        level.World.Run(0.2f);
        Assert.Equal(0f, level.Position.Z, 5);

        level.Move.SetPlayerState();
        Assert.Equal(PlayerState.move, level.Move.PlayerState);
        Assert.True(capsule.enabled);
        // A collider that was switched off must belong to the body again, or the player would walk
        // without its capsule colliding.
        Assert.NotNull(capsule.attachedRigidbody);
        Assert.Equal(EasyControllMove.WalkingConstraints, level.Body.constraints);
        Assert.Equal("Player", level.Player.Tag);
        Assert.Equal("player", level.Player.Name);
        Assert.False(level.Player.GetComponent<PlayerController>()!.IsGetKey);
        Assert.Equal("idle", level.Move._animator!.CurrentState);

        level.World.Run(0.5f);
        // 0.5 s at 20 units a second from z = 0 gives 10.
        Assert.Equal(10f, level.Position.Z, 2);
        // Entering the death state does not broadcast a loss by itself.
        Assert.Equal(0, level.Loses);
    }

    [Fact]
    public void Walking_into_a_wall_stops_the_player_and_the_probe_reports_the_obstacle()
    {
        var level = Build(new Vector3(0, 2.411f, 0));
        var wall = level.World.CreateObject("wall");
        // The layer name matters to the probe behind isCollider as well as the box: the test
        // expects this wall to be reported as an obstacle.
        wall.Layer = "Obstacle";
        wall.Transform.Position = new Vector3(0, 2.411f, 5.25f);
        wall.AddComponent(new BoxCollider { size = new Vector3(10, 3, 0.5f) });

        level.Move.Dic = new Vector2(1f, 0f);
        level.World.Step(Step);
        Assert.False(level.Move.isCollider);

        level.World.Run(1f);
        // Wall face at z = 5; the capsule's radius is 0.5.
        Assert.InRange(level.Position.Z, 4.4f, 4.55f);
        Assert.True(level.Move.isCollider);

        // Backing off for 0.2 s covers 4 units, which must clear the flag again.
        level.Move.Dic = new Vector2(-1f, 0f);
        level.World.Run(0.2f);
        Assert.False(level.Move.isCollider);
    }

    /// <summary>
    /// Each row pairs a stick direction toward the wall, to the left or right, with a starting yaw,
    /// so both sliding directions and several heading errors are covered.
    /// </summary>
    [Theory]
    [InlineData(0.7071f, 0.7071f, 0f)]
    [InlineData(0.7071f, -0.7071f, 0f)]
    [InlineData(0.5f, 0.866f, 30f)]
    [InlineData(0.866f, -0.5f, -60f)]
    public void Brushing_a_wall_at_an_angle_does_not_set_the_character_spinning(float forward, float right, float yaw)
    {
        // The same run in the open: how the movement rule alone turns the character.
        var open = Started(new Vector3(0, 2.411f, 0), yaw);
        open.Move.Dic = new Vector2(forward, right);
        for (int i = 0; i < 50; i++) open.World.Step(Step);

        var level = Build(new Vector3(0, 2.411f, 0), yaw);
        var wall = level.World.CreateObject("wall");
        wall.Layer = "Obstacle";
        // The near face is at 1.75 - 0.25 = 1.5, so a capsule of radius 0.5 slides with its centre
        // at about z = 1.
        wall.Transform.Position = new Vector3(0, 2.411f, 1.75f);
        wall.AddComponent(new BoxCollider { size = new Vector3(40, 3, 0.5f) });
        // Matches the empty frame that Started gave the open run, so both runs turn for the same
        // 50 steps and their yaws can be compared.
        level.World.Step(0f);
        level.Move.Dic = new Vector2(forward, right);
        float spin = 0f;
        for (int i = 0; i < 50; i++)
        {
            level.World.Step(Step);
            // Keeps the highest value over the run, since a brief spin could be gone by the last
            // step.
            spin = MathF.Max(spin, MathF.Abs(level.Body.angularVelocity.Y));
        }
        Assert.True(level.Position.Z is > 0.9f and < 1.1f && MathF.Abs(level.Position.X) > 5f, $"the player is not sliding along the wall: {level.Position}");
        Assert.True(spin < 0.01f, $"spun at up to {spin} rad/s while brushing the wall");
        // The spin check alone would also pass if the wall stopped the normal turning; comparing
        // with the open run rules that out.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(open.Yaw, level.Yaw)) < 0.5f, $"yaw {level.Yaw} at the wall, {open.Yaw} in the open");

        // The finger lifts: nothing turns the character any more.
        level.Move.Dic = Vector2.Zero;
        float lifted = level.Yaw;
        level.World.Run(1f);
        Assert.Equal(0f, level.Body.angularVelocity.Length(), 3);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(lifted, level.Yaw)) < 0.01f, $"turned from {lifted} to {level.Yaw} after the lift");
    }
}
