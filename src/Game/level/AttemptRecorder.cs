using System.Globalization;
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// Records every attempt at a level as it is played: at each of the level's physics steps, the joystick
/// reading the player's movement used (and any lift of the finger), from the step the level was built on.
/// When the level is lost the attempt is kept as <see cref="LastLoss"/>, for the lose screen to watch or
/// save; the next loss replaces it.
/// </summary>
public sealed class AttemptRecorder
{
    private readonly List<ReplayStep> _steps = new();
    private int _level = -1;
    private bool _document;
    private float _dt = World.DefaultFixedDeltaTime;
    private Vector2 _last;
    private int _lifts;
    private bool _done;
    private string _played = "";

    /// <summary>The last lost attempt of this game, or null before the first loss.</summary>
    public Attempt? LastLoss { get; private set; }

    /// <summary>The level being recorded, or -1.</summary>
    public int Level => _level;

    /// <summary>Starts recording level <paramref name="level"/>, built just now.</summary>
    public void Begin(int level, bool document, float stepSeconds, DateTime now)
    {
        Finish();
        _steps.Clear();
        _level = level;
        _document = document;
        _dt = stepSeconds;
        _last = Vector2.Zero;
        _lifts = -1;
        _done = false;
        _played = now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The input of the level's physics step <paramref name="step"/> (0 is the step the level was built
    /// before). The movement reads it as (forward, right); a script holds it as (right, forward).
    /// </summary>
    public void Step(int step, EasyControllMove? move)
    {
        if (_level < 0) return;
        if (LossCause.Current is not null) { Finish(); return; }
        var dic = move?.Dic ?? Vector2.Zero;
        int lifts = move?.Lifts ?? 0;
        bool lifted = _lifts >= 0 && lifts != _lifts;
        _lifts = lifts;
        if (dic == _last && !(lifted && dic == Vector2.Zero)) return;
        _last = dic;
        if (_steps.Count >= Attempt.MaxSteps) return;
        _steps.Add(new ReplayStep { t = (step - 1) * _dt, x = dic.Y, y = dic.X });
    }

    /// <summary>Keeps the attempt when its level was lost (once).</summary>
    public void Finish()
    {
        if (_done || _level < 0 || LossCause.Current is null) return;
        _done = true;
        LastLoss = new Attempt
        {
            level = _level,
            frameTime = _dt,
            seed = GameManager.LevelSeed(_level),
            levelVersion = _document ? Attempt.DocumentVersion : Attempt.LevelVersion(_level) ?? "",
            game = Attempt.GameVersion,
            played = _played,
            skin = UserData.SkinIndex,
            trail = UserData.TrailingIndex,
            lostAtStep = LossCause.Step,
            cause = LossCause.Kind.ToString(),
            causePath = LossCause.SourcePath ?? "",
            steps = _steps.ToList(),
        };
    }
}
