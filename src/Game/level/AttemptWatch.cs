using System.Globalization;
using System.Numerics;
using QuietFloors.Engine;
using static QuietFloors.Game.UiKit;

namespace QuietFloors.Game;

/// <summary>How a replayed attempt ended: the step, the hazard and the part of the level that did it.</summary>
public sealed record ReplayedLoss(int Step, LossKind Kind, string SourcePath, float Seconds)
{
    public string Describe(int level) =>
        FormattableString.Invariant($"lost level {level} at {Seconds:0.00} s: {LossCause.Title(Kind)}")
        + (SourcePath.Length > 0 ? " (" + SourcePath + ")" : "");
}

/// <summary>
/// Plays a recorded attempt again in a game of its own (a throw-away player record, no ad or analytics
/// modules, a scene whose ending opens no screen), so watching it changes nothing of the player's game. The
/// steps before the part to be watched are played at once, without drawing; the rest is stepped by whoever
/// shows <see cref="World"/> (the window, at the recording's own step). When the replay reaches the loss,
/// the cause stays marked for <see cref="HoldSeconds"/>, then <see cref="Ended"/> is called.
/// </summary>
public sealed class AttemptWatch : IDisposable
{
    /// <summary>Seconds of the attempt the lose screen's Watch shows, up to the loss.</summary>
    public const float WatchSeconds = 5f;

    /// <summary>Seconds the replayed loss stays on screen with its cause marked.</summary>
    public const float HoldSeconds = 2.5f;

    /// <summary>Seconds the replay goes on past the recorded loss before it gives up on seeing it again.</summary>
    public const float GraceSeconds = 3f;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qf-watch-" + Guid.NewGuid().ToString("N"));
    private readonly GameSession _game = new();
    private readonly int[] _at;
    private readonly Vector2[] _input;
    private int _next;
    private EasyControllMove? _move;
    private bool _ended, _disposed;
    private readonly Func<string?>? _save;

    /// <param name="attempt">The recorded attempt; it must be playable (<see cref="Attempt.Unplayable"/>).</param>
    /// <param name="drawnSeconds">Seconds before the loss from which on the replay is drawn; everything before is played at once.</param>
    /// <param name="document">The level document the attempt was played on, when it was one.</param>
    /// <param name="save">What the watch's Save does (returns where it saved, or null); null: no Save button.</param>
    public AttemptWatch(Attempt attempt, float drawnSeconds, SceneObject? document = null, Func<string?>? save = null)
    {
        Attempt = attempt;
        _save = save;
        _at = attempt.steps.Select(s => attempt.StepOf(s.t)).ToArray();
        // The movement reads (forward, right); the file holds (right, forward).
        _input = attempt.steps.Select(s => new Vector2(s.y, s.x)).ToArray();
        // The player's look and sound come along (read here, in the player's own game).
        var ints = new List<(string, int)>();
        var floats = new List<(string, float)>();
        foreach (var key in SharedInts) if (PlayerPrefs.HasKey(key)) ints.Add((key, PlayerPrefs.GetInt(key)));
        foreach (var key in SharedFloats) if (PlayerPrefs.HasKey(key)) floats.Add((key, PlayerPrefs.GetFloat(key)));
        int frameRate = Application.TargetFrameRate;
        bool vsync = Application.VSync;
        using var entered = _game.Enter();
        // The window keeps the player's frame cap while it shows the replay.
        Application.TargetFrameRate = frameRate;
        Application.VSync = vsync;
        PlayerPrefs.Open(_dir);
        foreach (var (key, v) in ints) PlayerPrefs.SetInt(key, v);
        foreach (var (key, v) in floats) PlayerPrefs.SetFloat(key, v);
        PlayerPrefs.SetInt("currentLevel", attempt.level);
        PlayerPrefs.SetInt("skinIndex", attempt.skin);
        PlayerPrefs.SetInt("trailingIndex", attempt.trail);
        World = new World();
        World.MakeCurrent();
        Scene = GameScene.Build(World);
        Scene.Manager.replaying = true;
        if (document is not null)
        {
            Scene.Manager.documentTemplate = document;
            Scene.Manager.documentLevel = attempt.level;
        }
        _move = Scene.Player.GetComponent<EasyControllMove>();
        World.CreateObject("AttemptWatch").AddComponent(new AttemptFeed { owner = this });
        Feed(0); // a reading held through the level's build steers its first step
        World.Step(attempt.frameTime); // the managers start, the level is built and plays its first step
        BuildScreen();
        Application.Quitting += Dispose; // a window closed during the replay still ends its game

        int from = attempt.Lost ? Math.Max(0, attempt.lostAtStep - (int)MathF.Round(drawnSeconds / attempt.frameTime)) : 0;
        FirstDrawnStep = from;
        while (Step < from && !Finished) World.Step(attempt.frameTime);
    }

    /// <summary>Settings of the player's record a replay keeps: the palette and the sound.</summary>
    private static readonly string[] SharedInts = ["highContrast", "isTurnSound"];
    private static readonly string[] SharedFloats = ["musicVolume", "effectsVolume"];

    public Attempt Attempt { get; }
    public World World { get; }
    public GameSceneObjects Scene { get; }

    /// <summary>The game the replay plays in (its own).</summary>
    public GameSession Game => _game;

    /// <summary>The level's physics steps played so far.</summary>
    public int Step => Scene.Manager.LevelFixedSteps;

    /// <summary>The first step drawn; the ones before were played at once.</summary>
    public int FirstDrawnStep { get; }

    /// <summary>The replayed loss, once it happened.</summary>
    public ReplayedLoss? Loss { get; private set; }

    /// <summary>Whether the replay lost the same way as the attempt: same step, same hazard, same part of the level.</summary>
    public bool SameLoss => Loss is { } l && l.Step == Attempt.lostAtStep && l.Kind == Attempt.Kind && l.SourcePath == Attempt.causePath;

    /// <summary>Shown all there is to show: the loss has been held, or the replay went past the recorded loss without one.</summary>
    public bool Finished =>
        Loss is { } l ? Step >= l.Step + Steps(HoldSeconds)
        : Scene.Manager.isSuccess || Step >= Math.Max(Attempt.lostAtStep, _at.LastOrDefault()) + Steps(GraceSeconds);

    /// <summary>Called once when the replay is <see cref="Finished"/> (from inside the replay's own step).</summary>
    public Action? Ended { get; set; }

    /// <summary>The Back button of the watch screen was pressed.</summary>
    public Action? BackPressed { get; set; }

    /// <summary>The watch screen's line naming the cause, shown once the replay reaches it.</summary>
    public Text? CauseText { get; private set; }

    /// <summary>Where the watch screen's Save put the attempt, once pressed.</summary>
    public Text? SavedText { get; private set; }

    public Button? BackButton { get; private set; }
    public Button? SaveButton { get; private set; }

    private int Steps(float seconds) => (int)MathF.Round(seconds / Attempt.frameTime);

    /// <summary>Plays the rest at once (no window) and returns how it ended.</summary>
    public ReplayedLoss? PlayToEnd(Action? afterStep = null)
    {
        while (!Finished)
        {
            World.Step(Attempt.frameTime);
            afterStep?.Invoke();
        }
        return Loss;
    }

    /// <summary>The reading the next step moves by; called between steps.</summary>
    internal void Feed(int step)
    {
        if (_move is null) return;
        while (_next < _at.Length && _at[_next] <= step)
        {
            var v = _input[_next++];
            if (v == Vector2.Zero)
            {
                // A lift of the finger: the body stops.
                _move.Dic = Vector2.Zero;
                if (_move._rigidbody is { } body) body.velocity = Vector3.Zero;
                continue;
            }
            if (Scene.Screens is { } ui && ui.startUI.ActiveSelf)
            {
                // The first touch of the attempt: the camera leaves the whole-room view, as it did then.
                ui.startUI.SetActive(false);
            }
            _move.Dic = v;
        }
    }

    /// <summary>After each step of the replay's world: notes the loss, feeds the next reading, ends when done.</summary>
    internal void AfterStep()
    {
        if (Loss is null && LossCause.Current is not null)
        {
            Loss = new ReplayedLoss(LossCause.Step, LossCause.Kind, LossCause.SourcePath ?? "", (LossCause.Step - 1) * Attempt.frameTime);
            if (CauseText is not null)
            {
                CauseText.text = LossCause.Title(Loss.Kind) + (SameLoss ? "" : "  (not as recorded)");
                CauseText.SceneObject.SetActive(true);
            }
        }
        Feed(Step);
        if (!_ended && Finished)
        {
            _ended = true;
            Ended?.Invoke();
        }
    }

    /// <summary>
    /// The replay's screen: the play screen's menus give way to a line saying what is shown, the cause once
    /// it is reached, and Back (and Save). Touches and keys no longer steer: the recording does.
    /// </summary>
    private void BuildScreen()
    {
        if (Scene.Screens is not { } ui) return;
        ui.MainUI.SetActive(false);
        ui.twoUI.SetActive(false); // the play screen's own buttons (skip the floor) are not the replay's
        ui.Joystick.SceneObject.SetActive(false);
        // "Drag to move" would sit under Back and Save; its screen stays up, as it holds the camera on the whole room.
        ui.startUI.Find("Hint")?.SetActive(false);
        ui.PauseUI.DestroyImmediate(); // Esc and R act on the player's game, not on the replay
        var panel = Fill(World, ui.Canvas, "WatchUI");
        string what = "Replay · Floor " + Attempt.level.ToString(CultureInfo.InvariantCulture);
        Label(World, panel, "Title", what, Top, new(0, -75), new(1000, 100), 64, Color.White, outline: 3);
        CauseText = Label(World, panel, "Cause", "", Bottom, new(0, 330), new(1000, 90), 60, Red, outline: 4);
        CauseText.SceneObject.SetActive(false);
        BackButton = Button(World, panel, "Back", "Back", Bottom, new(_save is null ? 0 : -200, 110), new(360, 130), Orange,
                            () => BackPressed?.Invoke());
        if (_save is not null)
        {
            SaveButton = Button(World, panel, "Save", "Save", Bottom, new(200, 110), new(360, 130), Purple, PressSave);
            SavedText = Label(World, panel, "Saved", "", Bottom, new(0, 230), new(1040, 84), 30, Color.White, outline: 3);
            SavedText.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// What a screen says after Save: the folder and the file's name on lines of their own, so a long path is
    /// not squeezed to a size no one can read.
    /// </summary>
    public static string SavedLine(string? path)
    {
        if (path is null) return "Could not save the attempt";
        string name = Path.GetFileName(path), folder = path[..^name.Length];
        return folder.Length == 0 ? "Saved to " + name : "Saved to " + folder + "\n" + name;
    }

    private void PressSave()
    {
        if (_save is null || SavedText is null) return;
        SavedText.text = SavedLine(_save());
        SavedText.SceneObject.SetActive(true);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Application.Quitting -= Dispose;
        _game.Run(() =>
        {
            foreach (var r in World.Roots.ToArray()) r.DestroyImmediate();
            PlayerPrefs.Close();
        });
        _game.Dispose();
        try { if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Feeds a replayed attempt its readings between steps and notices how it ends.</summary>
public sealed class AttemptFeed : Component
{
    [NonSerialized] public AttemptWatch? owner;

    protected override void LateUpdate() => owner?.AfterStep();
}
