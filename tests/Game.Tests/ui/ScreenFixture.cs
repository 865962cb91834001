using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.ui;

/// <summary>
/// The game scene's screens and game manager in a fresh world, on a fresh store and a resources folder
/// of plain level templates (an "Origin" each) with their colours. Set stored values with
/// <see cref="Store"/> before <see cref="Start"/>, which runs the first frame.
/// </summary>
internal sealed class ScreenFixture : IDisposable
{
    private readonly GameSession _game;

    public const float Frame = 0.02f;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qf-screens-" + Guid.NewGuid().ToString("N"));
    private readonly string? _oldRoot;
    public readonly MemoryLogSink Log = new();
    public World World = null!;
    public GameUi Ui = null!;
    public GameManager Manager = null!;

    public ScreenFixture()
    {
        _game = GameSession.Join();
        Screen.Reset();
        Input.Clear();
        Directory.CreateDirectory(Path.Combine(_dir, "res", "LevelPrefab"));
        for (int i = 1; i <= 12; i++)
            File.WriteAllText(Path.Combine(_dir, "res", "LevelPrefab", $"{i}.json"),
                $$"""{ "name": "level{{i}}", "children": [ { "name": "Origin", "transform": { "position": [1, 0, {{i}}] } } ] }""");
        _oldRoot = Resources.Root;
        Resources.Root = Path.Combine(_dir, "res");
        PlayerPrefs.Open(_dir);
        Engine.Log.AddSink(Log);
    }

    public void Store(string key, int value) => PlayerPrefs.SetInt(key, value);

    public void Store(string key, string value) => PlayerPrefs.SetString(key, value);

    /// <summary>Builds the scene and runs its first frame (the managers start, the level loads).</summary>
    public ScreenFixture Start()
    {
        World = new World();
        Ui = GameUi.Build(World);
        var level = World.CreateObject("Level");
        var background = World.CreateObject("background");
        background.AddComponent(new ChangeBackGround
        {
            textAsset = new TextAsset("BackGroundColor",
                "{" + string.Join(",", Enumerable.Range(1, 210).Select(i => $"\"{i}\":\"#336699\"")) + "}"),
        });
        var holder = World.CreateObject("GameManager");
        holder.SetActive(false);
        Manager = holder.AddComponent<GameManager>();
        Manager.levelParent = level.Transform;
        Manager.background = background;
        Ui.WireInto(Manager);
        holder.SetActive(true);
        World.Step(Frame);
        return this;
    }

    public void Run(float seconds) => World.Run(seconds, Frame);

    public void Tap(Component widget) => Ui.Events.Tap(widget.SceneObject);

    /// <summary>What the exit does once the player reaches it: the win flag and the win broadcast.</summary>
    public void Win()
    {
        Manager.isSuccess = true;
        EventCenter.Broadcast(EventTypeEnum.GameWin);
    }

    public int LogCount(string fragment) => Log.Lines.Count(l => l.Message.Contains(fragment));

    public void Dispose()
    {
        Engine.Log.RemoveSink(Log);
        foreach (var root in World?.Roots.ToArray() ?? []) root.DestroyImmediate();
        PlayerPrefs.Close();
        Resources.Root = _oldRoot;
        _game.Dispose();
        Input.Clear();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
