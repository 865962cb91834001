using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests;

/// <summary>
/// A whole game scene on a fresh player record in a temporary data directory, stepped by hand with the
/// headless frame time. Resets the process-wide state first; use it from the "Static" collection only.
/// </summary>
public sealed class TestGame : IDisposable
{
    public const float FrameTime = 0.02f;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qf-game-" + Guid.NewGuid().ToString("N"));

    public TestGame(int? startLevel = null, string? resourcesRoot = null, bool start = true)
    {
        EventCenter.ClearForTests();
        UserData.ResetForTests();
        GameModel.ResetForTests();
        if (resourcesRoot is not null) Resources.Root = resourcesRoot;
        Resources.ClearCache();
        PlayerPrefs.Open(_dir);
        if (startLevel is { } n) PlayerPrefs.SetInt("currentLevel", n);
        Log.AddSink(LogLines);
        World = new World();
        Scene = GameScene.Build(World);
        if (start) Step();
    }

    public World World { get; }
    public GameSceneObjects Scene { get; }
    public GameManager Manager => Scene.Manager;
    public SceneObject Player => Scene.Player;
    public MemoryLogSink LogLines { get; } = new();

    /// <summary>The root of the level instance that is built now.</summary>
    public SceneObject? Level => Scene.LevelParent.Children.FirstOrDefault(c => !c.IsDestroyed);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(FrameTime);
    }

    public void Run(float seconds) => World.Run(seconds, FrameTime);

    public void Dispose()
    {
        Log.RemoveSink(LogLines);
        foreach (var r in World.Roots.ToArray()) r.DestroyImmediate();
        PlayerPrefs.Close();
        Resources.Root = null;
        Resources.ClearCache();
        EventCenter.ClearForTests();
        UserData.ResetForTests();
        GameModel.ResetForTests();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
