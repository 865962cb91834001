using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>How a played level ended.</summary>
public sealed record ReplayResult(bool Won, float Seconds, string? Reason)
{
    public string Describe(int level) => Won
        ? FormattableString.Invariant($"won level {level} in {Seconds:0.00} s")
        : FormattableString.Invariant($"lost level {level} at {Seconds:0.00} s: {Reason}");
}

/// <summary>
/// Plays a replay in a running game scene. Each reading goes through the pointer path a finger takes:
/// touch down on the joystick, drag to the deflection, lift for (0, 0).
/// </summary>
public sealed class ReplayRunner
{
    public const float DefaultTimeout = 120f;

    private readonly World _world;
    private readonly GameManager _manager;
    private readonly EasyTouchMove _stick;
    private readonly EventSystem _events;
    private bool _down;
    private Vector2 _touchAt;

    public ReplayRunner(World world, GameManager manager)
    {
        _world = world;
        _manager = manager;
        _stick = world.FindFirst<EasyTouchMove>() ?? throw new InvalidOperationException("the game scene has no joystick");
        _events = EventSystem.Of(world) ?? throw new InvalidOperationException("the game scene has no event system");
    }

    /// <summary>Where the finger lands; the middle of the joystick's touch area.</summary>
    public Vector2 TouchPoint { get; set; } = new(540f, 1400f);

    /// <summary>Plays from the level's current state (the level must just have been built) until it ends;
    /// <paramref name="afterFrame"/> runs after each frame of the script.</summary>
    public ReplayResult Play(Replay replay, float timeout = DefaultTimeout, Action? afterFrame = null)
    {
        float dt = replay.frameTime;
        int step = -1;
        float t = 0f;
        int frames = (int)MathF.Ceiling(timeout / dt);
        using var watch = new OutcomeWatch(_manager);
        // t = 0 is the end of the level's first physics step, however the level came to be built.
        for (int wait = 0; _manager.LevelFixedSteps < 1 && wait < 8; wait++)
        {
            Feed(Vector2.Zero);
            _world.Step(dt);
        }
        for (int f = 0; f < frames; f++)
        {
            while (step + 1 < replay.steps.Count && replay.steps[step + 1].t <= t + dt * 0.5f) step++;
            var input = step >= 0 ? new Vector2(replay.steps[step].x, replay.steps[step].y) : Vector2.Zero;
            Feed(input);
            _world.Step(dt);
            afterFrame?.Invoke();
            t = (f + 1) * dt;
            watch.Poll();
            if (watch.Won) return new ReplayResult(true, t, null);
            if (watch.Lost) return new ReplayResult(false, t, watch.Reason);
        }
        Feed(Vector2.Zero);
        return new ReplayResult(false, t, "timeout");
    }

    /// <summary>
    /// Lets the finger go; the next feed presses again at <see cref="TouchPoint"/>. For a picture that changed size
    /// under the finger: the joystick it held was placed in the old picture's points.
    /// </summary>
    public void Lift() => Feed(Vector2.Zero);

    /// <summary>Moves the finger to give <paramref name="input"/> (lifts it for zero).</summary>
    public void Feed(Vector2 input)
    {
        // The finger works on the world's own game, whoever feeds it.
        using var entered = _world.Session.IsDisposed ? default : _world.Session.Enter();
        FeedInWorld(input);
    }

    private void FeedInWorld(Vector2 input)
    {
        if (input == Vector2.Zero)
        {
            if (_down) _events.PointerUp(_touchAt);
            _down = false;
            return;
        }
        if (!_down)
        {
            _touchAt = TouchPoint;
            _events.PointerDown(_touchAt);
            _down = true;
        }
        float scale = _stick.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
        var target = _stick.RingCenterOnScreen + input * _stick.Radius * scale;
        if (target != _touchAt)
        {
            _touchAt = target;
            _events.PointerMove(_touchAt);
        }
    }
}
