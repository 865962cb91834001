using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// A whole game scene on a throw-away player record, for tools that play levels without a window (the
/// level solver, the bot report). Process-wide state is reset on the way in and out, so one session at a
/// time.
/// </summary>
public sealed class HeadlessSession : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qf-session-" + Guid.NewGuid().ToString("N"));

    public HeadlessSession(int level, float frameTime = 0.02f)
    {
        EventCenter.ClearForTests();
        UserData.ResetForTests();
        GameModel.ResetForTests();
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("currentLevel", level);
        World = new World();
        Scene = GameScene.Build(World);
        World.Step(frameTime);
    }

    public World World { get; }
    public GameSceneObjects Scene { get; }
    public GameManager Manager => Scene.Manager;
    public SceneObject Player => Scene.Player;

    public void Dispose()
    {
        foreach (var r in World.Roots.ToArray()) r.DestroyImmediate();
        PlayerPrefs.Close();
        EventCenter.ClearForTests();
        UserData.ResetForTests();
        GameModel.ResetForTests();
        try { if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
