using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.player;

/// <summary>
/// A game scene cut down to the player: a camera, a game manager that is awake but never started (so it
/// builds no level), the player from <see cref="PlayerFactory"/> reset as a level load does, and fresh
/// static state (bus, record in memory, shipped resources).
/// </summary>
internal sealed class AvatarScene : IDisposable
{
    private readonly GameSession _game;

    public readonly World World;
    public readonly GameManager Manager;
    public readonly SceneObject Player;
    public readonly PlayerController Controller;
    public readonly EasyControllMove Move;
    public readonly Rigidbody Body;

    public AvatarScene()
    {
        _game = GameSession.Join();
        PlayerPrefs.Close();
        Resources.Root = null;

        World = new World();
        var cam = World.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 22, -9);
        cam.Transform.Rotation = MathUtil.Euler(60f, 0f, 0f);
        cam.AddComponent<Camera>();

        Manager = new GameManager { Enabled = false };
        World.CreateObject("GameManager").AddComponent(Manager);

        Player = PlayerFactory.Build(World);
        Player.Transform.Position = new Vector3(0, 1, 0);
        Manager.player = Player;
        Controller = Player.GetComponent<PlayerController>()!;
        Move = Player.GetComponent<EasyControllMove>()!;
        Body = Player.GetComponent<Rigidbody>()!;
        Move.SetPlayerState();
        World.Step(0f);
    }

    /// <summary>Removes the manager again, so the record stops dressing this scene's player.</summary>
    public void Dispose()
    {
        Manager.SceneObject.DestroyImmediate();
        _game.Dispose();
    }

    public void Run(float seconds) => World.Run(seconds, World.DefaultFixedDeltaTime);
}
