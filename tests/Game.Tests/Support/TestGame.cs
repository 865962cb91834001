using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests;

/// <summary>
/// A whole game scene on a fresh player record in a temporary data directory, stepped by hand with the
/// headless frame time, optionally over a fixture resources folder, with the log kept for the test.
/// Resets the process-wide state first; use it from the "Static" collection only.
/// </summary>
public sealed class TestGame : IDisposable
{
    public const float FrameTime = 0.02f;

    private readonly HeadlessSession _session;

    public TestGame(int? startLevel = null, string? resourcesRoot = null, bool start = true)
    {
        if (resourcesRoot is not null) Resources.Root = resourcesRoot;
        Resources.ClearCache();
        Log.AddSink(LogLines);
        _session = new HeadlessSession(startLevel, FrameTime, start);
    }

    public World World => _session.World;
    public string DataDirectory => _session.DataDirectory;
    public GameSceneObjects Scene => _session.Scene;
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
        _session.Dispose();
        Resources.Root = null;
        Resources.ClearCache();
    }
}
