using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// Plays a level document in a game scene of its own world: the player, the guards and the mechanisms as in
/// any level, on a throw-away player record, stepped in the input scripts' fixed frames. The joystick is
/// recorded as it is played; a won try keeps that input as a script, once it has been played again without a
/// window and won there too (so the script stored beside a published level is known to win it).
/// </summary>
public sealed class EditorTry : IDisposable
{
    public const float FrameTime = 0.02f;

    /// <summary>Seconds between the win and the way back to the editor, for the win to be seen.</summary>
    public const float ShowWinSeconds = 1.5f;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qf-try-" + Guid.NewGuid().ToString("N"));
    private readonly LevelModel _model;
    private readonly List<ReplayStep> _steps = new();
    private OutcomeWatch? _watch;
    private int _frame;
    private float _wonAt = -1;
    private bool _disposed;
    private EasyTouchMove? _stick;

    // The try is a game of its own: the editor's state stays as it was, and its world steps in this session.
    private readonly GameSession _game = new();

    public EditorTry(LevelModel model)
    {
        _model = model;
        var template = LevelDocuments.ToTemplate(model); // refuses a document that cannot be played, before anything starts
        // The try keeps a record of its own, but plays in the player's look.
        bool highContrast = UserData.HighContrast;
        using var entered = _game.Enter();
        PlayerPrefs.Open(_dir);
        PlayerPrefs.SetInt("currentLevel", 1);
        UserData.HighContrast = highContrast;
        World = new World();
        World.MakeCurrent();
        Scene = GameScene.Build(World);
        Scene.Manager.documentTemplate = template;
        World.Step(FrameTime); // the managers start and the document's level is built
        _watch = new OutcomeWatch(Scene.Manager);
        World.CreateObject("TryRecorder").AddComponent(new TryRecorder { owner = this });
    }

    public World World { get; }
    public GameSceneObjects Scene { get; }

    /// <summary>The level was won in the window.</summary>
    public bool Won => _watch?.Won ?? _wonAt >= 0;

    /// <summary>The won try is over (its win was shown): time to go back.</summary>
    public bool Finished => _wonAt >= 0 && _frame * FrameTime >= _wonAt + ShowWinSeconds;

    /// <summary>The input played so far, as a script.</summary>
    public Replay Recording => new() { level = 1, frameTime = FrameTime, steps = _steps.ToList() };

    /// <summary>Called by the recorder at each step of the try's world, before the level moves.</summary>
    internal void OnStep()
    {
        if (_watch is null) return;
        _stick ??= World.FindFirst<EasyTouchMove>();
        var input = _stick is null ? Vector2.Zero : _stick.Direction;
        var last = _steps.Count > 0 ? new Vector2(_steps[^1].x, _steps[^1].y) : Vector2.Zero;
        if (_wonAt < 0 && input != last) _steps.Add(new ReplayStep { t = _frame * FrameTime, x = input.X, y = input.Y });
        _frame++;
    }

    /// <summary>Called by the recorder after each step: notes the win the moment it happens.</summary>
    internal void AfterStep()
    {
        if (_watch is null) return;
        _watch.Poll();
        if (_watch.Won && _wonAt < 0) _wonAt = _frame * FrameTime;
    }

    /// <summary>
    /// The recorded input when it wins the document again without a window, else null. Call after
    /// <see cref="Dispose"/> (it plays in a scene of its own).
    /// </summary>
    public static Replay? Confirm(LevelModel model, Replay recording, out string outcome)
    {
        var replay = Replay.Parse(recording.ToJson(), "the try's input"); // as it will be read back from the file
        var result = GameSession.Play(() =>
        {
            using var session = new HeadlessSession(1, FrameTime, start: false);
            session.Manager.documentTemplate = LevelDocuments.ToTemplate(model);
            session.World.Step(FrameTime);
            return new ReplayRunner(session.World, session.Manager).Play(replay);
        });
        outcome = result.Won ? "won" : result.Reason ?? "lost";
        return result.Won ? replay : null;
    }

    public LevelModel Model => _model;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _game.Run(() =>
        {
            _watch?.Dispose();
            foreach (var r in World.Roots.ToArray()) r.DestroyImmediate();
            PlayerPrefs.Close();
        });
        _game.Dispose();
        try { if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Records the joystick of a try at each step and notices its win.</summary>
public sealed class TryRecorder : Component
{
    [NonSerialized] public EditorTry? owner;

    // The joystick was set by this frame's pointer events before the step: its reading is this step's input.
    protected override void Update() => owner?.OnStep();

    protected override void LateUpdate() => owner?.AfterStep();
}
