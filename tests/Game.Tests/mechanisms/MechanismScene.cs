using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.mechanisms;

/// <summary>
/// A small room for mechanism tests: a floor whose top is at y = 0, the game manager (its instance and
/// flags only, no level building), the player standing on the floor away from everything, a fresh player
/// record, and elements instantiated from the shipped resources. Counts the lose broadcasts and records
/// every switch announcement.
/// </summary>
internal sealed class MechanismScene : IDisposable
{
    private readonly GameSession _game;

    public const float Frame = 0.02f;
    /// <summary>The player's capsule centre when it stands on the floor.</summary>
    public const float PlayerY = PlayerFactory.CapsuleHeight / 2f;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qf-mech-" + Guid.NewGuid().ToString("N"));

    public readonly World World;
    public readonly GameManager Game;
    public readonly SceneObject Player;
    public int Loses;
    public readonly List<(EventTypeEnum Channel, bool IsTrue, int Id)> Announcements = new();

    public MechanismScene(Vector3? playerAt = null)
    {
        _game = GameSession.Join();
        LossCause.Clear();
        Resources.Root = null;
        PlayerPrefs.Open(_dir);
        World = new World();
        var floor = World.CreateObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent(new BoxCollider { size = new Vector3(60f, 1f, 80f) });

        var manager = World.CreateObject("GameManager");
        // Disabled: only its instance, flags and player reference are wanted, not the level building.
        Game = (GameManager)manager.AddComponent(new GameManager { Enabled = false });

        Player = PlayerFactory.Build(World);
        Player.Transform.Position = playerAt ?? new Vector3(12f, PlayerY, -20f);
        Game.player = Player;
        Move.SetPlayerState();

        EventCenter.AddListener(EventTypeEnum.GameLose, () => Loses++);
        foreach (var channel in new[] { EventTypeEnum.MechanismDoor, EventTypeEnum.BlueShock, EventTypeEnum.RedShock,
                                        EventTypeEnum.Fan, EventTypeEnum.EjectMechanism, EventTypeEnum.Trap })
            EventCenter.AddListener<bool, int>(channel, (isTrue, id) => Announcements.Add((channel, isTrue, id)));
    }

    public EasyControllMove Move => Player.GetComponent<EasyControllMove>()!;
    public PlayerController Controller => Player.GetComponent<PlayerController>()!;

    /// <summary>An element from its resource path, placed at <paramref name="at"/> on the floor.</summary>
    public SceneObject Place(string path, Vector3 at, float yaw = 0f)
    {
        var template = Resources.Load<SceneObject>(path);
        return World.Instantiate(template, at, MathUtil.Euler(0f, yaw, 0f));
    }

    public T Place<T>(string path, Vector3 at, float yaw = 0f, Action<T>? setup = null) where T : Component
    {
        var root = Place(path, at, yaw);
        var c = root.GetComponentInChildren<T>(includeInactive: true)!;
        setup?.Invoke(c);
        return c;
    }

    /// <summary>A guard from the shipped resource whose body stands at <paramref name="at"/>, walking its four points.</summary>
    public PatrolmanController Guard(Vector3 at, Vector3[]? points = null, PatrolmanController.PatrolmanState state = PatrolmanController.PatrolmanState.patrol)
    {
        var root = World.Instantiate(Resources.Load<SceneObject>("EditorLevel_2/Patrolman/Patrolman"), Vector3.Zero, Quaternion.Identity);
        var body = root.Find("prison_patrol")!;
        body.Transform.Position = new Vector3(at.X, 0.9f, at.Z);
        var paths = root.Find("paths")!;
        var pts = points ?? [at, at, at, at];
        for (int i = 0; i < paths.Children.Count; i++)
            paths.Children[i].Transform.Position = new Vector3(pts[i].X, 0.9f, pts[i].Z);
        var pc = body.GetComponent<PatrolmanController>()!;
        pc._PatrolmanState = state;
        return pc;
    }

    /// <summary>A loose 1 x 1 x 1 crate with a rigid body and a box collider, resting on the floor.</summary>
    public SceneObject Crate(Vector3 at, string name = "crate")
    {
        var o = World.CreateObject(name);
        o.Transform.Position = new Vector3(at.X, 0.5f, at.Z);
        o.AddComponent(new Rigidbody { constraints = RigidbodyConstraints.FreezeRotation });
        o.AddComponent(new BoxCollider());
        return o;
    }

    /// <summary>Puts the player at (x, z) on the floor at once.</summary>
    public void PutPlayer(float x, float z) => Player.Transform.Position = new Vector3(x, PlayerY, z);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    public void Run(float seconds) => World.Run(seconds, Frame);

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/>. Returns the seconds taken.</summary>
    public float RunUntil(Func<bool> done, float maxSeconds)
    {
        float t = 0f;
        while (!done())
        {
            Assert.True(t < maxSeconds, $"condition not reached within {maxSeconds} s");
            World.Step(Frame);
            t += Frame;
        }
        return t;
    }

    public int Count(EventTypeEnum channel, bool isTrue) => Announcements.Count(a => a.Channel == channel && a.IsTrue == isTrue);

    public void Dispose()
    {
        // The world is dropped, not destroyed: the disabled manager never subscribed, so its unsubscribing would fail.
        PlayerPrefs.Close();
        _game.Dispose();
        LossCause.Clear();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
