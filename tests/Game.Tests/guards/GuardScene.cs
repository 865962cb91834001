using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;
using static QuietFloors.Game.PatrolmanController;

namespace QuietFloors.Game.Tests.guards;

/// <summary>
/// A small room for guard tests: a floor whose top is at y = 0, the game manager, the screen manager and
/// (optionally) the player, with guards instantiated from the shipped guard resource.
/// </summary>
internal sealed class GuardScene
{
    public GameSession Session { get; }

    public const string GuardPath = "EditorLevel_2/Patrolman/Patrolman";
    public const float Frame = 0.02f;

    public readonly World World;
    public readonly GameManager Game;
    public readonly UIManager Ui;
    public readonly SceneObject? Player;

    public GuardScene(bool withPlayer = true, Vector3? playerAt = null)
    {
        Session = GameSession.Fresh();
        World = new World();
        Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 80f), "Untagged");

        var manager = World.CreateObject("GameManager");
        // Disabled: only its instance and flags are wanted, not the level building of its start.
        Game = (GameManager)manager.AddComponent(new GameManager { Enabled = false });
        Ui = (UIManager)manager.AddComponent(new UIManager { Enabled = false });

        if (withPlayer)
        {
            Player = PlayerFactory.Build(World);
            Player.Transform.Position = playerAt ?? new Vector3(10f, 0.91f, -10f);
            Game.player = Player;
        }
    }

    public EasyControllMove? Move => Player?.GetComponent<EasyControllMove>();

    /// <summary>A guard root placed at <paramref name="root"/> with its four path points moved to <paramref name="points"/>.</summary>
    public PatrolmanController Guard(Vector3 root, Vector3[]? points = null, Action<PatrolmanController>? setup = null)
    {
        var template = Resources.Load<SceneObject>(GuardPath);
        var guard = World.Instantiate(template, root, Quaternion.Identity);
        var body = guard.Find("prison_patrol")!;
        var paths = guard.Find("paths")!;
        if (points is not null)
            for (int i = 0; i < points.Length; i++) paths.Children[i].Transform.Position = points[i];
        var pc = body.GetComponent<PatrolmanController>()!;
        setup?.Invoke(pc);
        return pc;
    }

    public SceneObject Box(string name, Vector3 centre, Vector3 size, string tag)
    {
        var o = World.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = centre;
        o.AddComponent(new BoxCollider { size = size });
        return o;
    }

    public void Run(float seconds) => World.Run(seconds, Frame);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/>.</summary>
    public float RunUntil(Func<bool> done, float maxSeconds = 30f)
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

    public static PatrolmanState StateOf(PatrolmanController pc) => pc._PatrolmanState;

    public static float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Yaw of a rotation in degrees, 0..360 (positive turns +Z toward +X).</summary>
    public static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        float y = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        return y < 0f ? y + 360f : y;
    }
}

/// <summary>Counts how many times the lose flow opened, by the failure it reports to analytics.</summary>
internal sealed class LoseFlowCounter : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public LoseFlowCounter() => Log.AddSink(_log);

    public int Count => _log.Lines.Count(l => l.Message.Contains("LogProgressionFail progression01:", StringComparison.Ordinal));

    public void Dispose() => Log.RemoveSink(_log);
}
