using System.Numerics;
using QuietFloors.Engine;
using static QuietFloors.Game.PatrolmanController;

namespace QuietFloors.Game.Tests.mechanisms;

/// <summary>
/// Whole levels through the real game manager: the shipped resources with level 1 replaced by a fixture
/// room (start room with a door button and an infrared beam, a swinging door, the key room with a
/// guard's walled yard, an iron door, and the exit), walked by a scripted joystick.
/// </summary>
[Collection("Static")]
public sealed class LevelTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qf-level-" + Guid.NewGuid().ToString("N"));
    private readonly TestGame _game;

    public LevelTests()
    {
        Resources.Root = null;
        Copy(Resources.Root!, _root);
        Copy(Path.Combine(AppContext.BaseDirectory, "mechanisms", "Fixtures"), _root);
        GameAssembly.RegisterComponents();
        _game = new TestGame(startLevel: 1, resourcesRoot: _root);
    }

    public void Dispose()
    {
        _game.Dispose();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private EasyControllMove Move => _game.Player.GetComponent<EasyControllMove>()!;
    private Vector3 At => _game.Player.Transform.Position;
    private SceneObject Part(string name) => _game.Level!.Find(name)!;
    private PatrolmanController Guard => Part("guard").Find("prison_patrol")!.GetComponent<PatrolmanController>()!;

    /// <summary>Steers the joystick toward (x, z) each frame until the player is there or stops walking.</summary>
    private void WalkTo(float x, float z, float stick = 0.3f, float maxSeconds = 6f)
    {
        float t = 0f;
        while (Move.PlayerState == PlayerState.move)
        {
            var d = new Vector2(x - At.X, z - At.Z);
            if (d.Length() < 0.25f) break;
            Assert.True(t < maxSeconds, $"stuck at {At} on the way to ({x}, {z})");
            d = Vector2.Normalize(d) * stick;
            Move.Dic = new Vector2(d.Y, d.X);
            _game.Step();
            t += TestGame.FrameTime;
        }
        Move.Dic = Vector2.Zero;
    }

    [Fact]
    public void The_level_is_won_through_the_button_door_key_iron_door_and_exit()
    {
        Assert.Equal(new Vector3(0f, 2.411f, -14f), At);
        WalkTo(-6f, -10f);
        _game.Run(1.2f);
        Assert.True(Part("door").GetComponent<MechanismDoor_1>()!.IsOpen);

        WalkTo(0.3f, -2f);
        WalkTo(0.3f, 3f);
        WalkTo(-6f, 6f);
        Assert.True(_game.Player.GetComponent<PlayerController>()!.IsGetKey);
        Assert.True(Part("ironDoor").GetComponent<IronDoor>()!.ironDoorEffect!.ActiveSelf);

        WalkTo(0f, 8f);
        WalkTo(0f, 14f);
        Assert.Equal(PlayerState.passLevel, Move.PlayerState);
        Assert.False(_game.Player.GetComponent<PlayerController>()!.IsGetKey);
        Assert.Equal(PatrolmanState.patrol, Guard._PatrolmanState);

        _game.Run(0.52f);
        Assert.Equal(0f, At.X, 2);
        Assert.Equal(14f, At.Z, 2);
        Assert.Equal(2.411f, At.Y, 2);
        // The model turns to face back into the room, away from the exit's forward (+z).
        var facing = _game.Player.Find("model")!.Transform.Forward;
        Assert.Equal(-1f, facing.Z, 3);
        Assert.Equal(PatrolmanState.idle, Guard._PatrolmanState);
        Assert.False(Guard.drawSector!.ActiveSelf);
        Assert.False(_game.Manager.isSuccess);

        int wins = 0;
        EventCenter.AddListener(EventTypeEnum.GameWin, () => wins++);
        _game.Run(0.95f);
        Assert.Equal(0, wins);
        _game.Run(0.1f);
        Assert.Equal(1, wins);
        Assert.False(_game.Manager.isFailed);
        // The win screen builds the next level behind it and stores the step.
        Assert.Equal(2, UserData.CurrentLevel);
        Assert.Null(LossCause.Current);
    }

    [Fact]
    public void The_level_is_lost_by_walking_into_the_beam()
    {
        WalkTo(4f, -14f);
        WalkTo(4f, -2f);
        Assert.Equal(PlayerState.passLevel, Move.PlayerState);
        Assert.InRange(At.Z, -7.5f, -6f);
        Assert.True(_game.Manager.isFailed);
        Assert.Equal(LossCause.Beam, LossCause.Current);

        _game.Run(1.6f);
        Assert.Equal(1, UserData.CurrentLevel);
        Assert.False(_game.Manager.isSuccess);
        // The same level is built again behind the lose screen, the player back at its start.
        Assert.Equal(new Vector3(0f, 2.411f, -14f), At);
        Assert.Equal(PlayerState.move, Move.PlayerState);
    }

    [Fact]
    public void A_guard_that_sees_the_player_sliding_to_the_exit_still_loses_the_level()
    {
        // Straight to the exit past the open iron door: this run is about the last half second only.
        Part("ironDoor").SetActive(false);
        Part("door").SetActive(false);
        WalkTo(0.3f, 12f, maxSeconds: 10f);
        var watcher = _game.World.Instantiate(Resources.Load<SceneObject>("EditorLevel_2/Patrolman/Patrolman"),
                                              new Vector3(-2f, GameScene.FloorY, 11.5f), Quaternion.Identity, _game.Level);
        var pc = watcher.Find("prison_patrol")!.GetComponent<PatrolmanController>()!;
        pc._PatrolmanState = PatrolmanState.idle;
        _game.Step();
        Assert.Equal(PlayerState.move, Move.PlayerState);

        WalkTo(0.3f, 14f);
        Assert.Equal(PlayerState.passLevel, Move.PlayerState);
        _game.Run(0.2f);
        Assert.True(_game.Manager.isFailed);
        Assert.Equal(PlayerState.trapDeath, Move.PlayerState);

        int wins = 0;
        EventCenter.AddListener(EventTypeEnum.GameWin, () => wins++);
        _game.Run(2.5f);
        Assert.Equal(0, wins);
        Assert.False(_game.Manager.isSuccess);
        Assert.Equal(1, UserData.CurrentLevel);
    }
}
