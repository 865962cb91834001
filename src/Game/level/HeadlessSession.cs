using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// A whole game scene on a throw-away player record, for tools that play levels without a window (the
/// level solver, the bot report, tests). It plays in a game session of its own (<see cref="Game"/>), entered
/// on the calling thread until disposed, so other threads can each play one at the same time.
/// </summary>
public sealed class HeadlessSession : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qf-session-" + Guid.NewGuid().ToString("N"));

    /// <param name="level">Level stored in the record before the scene starts; null plays a fresh install.</param>
    /// <param name="start">Step the first frame, so the managers start and the level is built.</param>
    public HeadlessSession(int? level, float frameTime = 0.02f, bool start = true)
    {
        Game = GameSession.Join();
        PlayerPrefs.Open(_dir);
        if (level is { } n) PlayerPrefs.SetInt("currentLevel", n);
        World = new World();
        Scene = GameScene.Build(World);
        if (start) World.Step(frameTime);
    }

    /// <summary>Where the throw-away player record is kept.</summary>
    public string DataDirectory => _dir;

    /// <summary>The game this scene plays in.</summary>
    public GameSession Game { get; }

    public World World { get; }
    public GameSceneObjects Scene { get; }
    public GameManager Manager => Scene.Manager;
    public SceneObject Player => Scene.Player;

    public void Dispose()
    {
        foreach (var r in World.Roots.ToArray()) r.DestroyImmediate();
        PlayerPrefs.Close();
        Game.Dispose();
        try { if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
