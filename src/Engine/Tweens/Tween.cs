namespace QuietFloors.Engine;

/// <summary>What happens when a looping tween reaches the end of a cycle.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play again.</summary>
    Restart,
    /// <summary>Play backwards, then forwards again.</summary>
    Yoyo,
    /// <summary>Play again from where the last cycle ended, adding the same change each cycle.</summary>
    Incremental,
}

/// <summary>
/// Base of tweens and sequences: timing, loops, ease, delay, id, callbacks and the play/pause/kill switches.
/// A tween runs from the world time at which it was made: one made during a frame takes its first step in
/// the next frame's tween phase, so a 1 s tween ends exactly 1 s of game time later. It captures its start
/// value on that first step (after any delay). Tweens are stepped only by the frame loop.
/// </summary>
public abstract class Tween
{
    /// <summary>Times closer than this count as equal (frame times are sums of floats).</summary>
    internal const double Epsilon = 1e-5;

    private Action? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;
    private double _delayElapsed;
    private double _elapsed;
    private int _lastLoop;
    private double _bornAt;
    private bool _completeFired;

    internal TweenManager? Manager;
    internal Sequence? Parent;

    protected Tween(float duration)
    {
        Duration = Math.Max(0f, duration);
        _bornAt = World.Current?.Time ?? 0;
    }

    /// <summary>Joins a manager; the tween's clock starts at that world's present time.</summary>
    internal void Born(TweenManager manager)
    {
        Manager = manager;
        _bornAt = manager.World.Time;
    }

    /// <summary>Length of one cycle in seconds.</summary>
    public float Duration { get; protected set; }

    public object? Id { get; internal set; }

    /// <summary>The object the tween animates (a transform, an object, a component); its destruction stops the tween.</summary>
    public object? Target { get; internal set; }

    /// <summary>Number of cycles; -1 loops forever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    public Ease Ease { get; internal set; } = Ease.Unset;

    /// <summary>Seconds to wait before the first cycle (not repeated by loops).</summary>
    public float Delay { get; internal set; }

    /// <summary>The end value is an offset from the start value rather than an absolute value.</summary>
    public bool IsRelative { get; internal set; }

    /// <summary>Not killed and not completed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>The first step ran (start values captured).</summary>
    public bool HasStarted { get; private set; }

    /// <summary>Seconds played, delay excluded, over all cycles.</summary>
    public double Elapsed => _elapsed;

    /// <summary>Length of all cycles; infinity when looping forever.</summary>
    public double FullDuration => Loops < 0 ? double.PositiveInfinity : (double)Duration * Math.Max(1, Loops);

    /// <summary>The cycle being played, counted from 0.</summary>
    public int CompletedLoops => _lastLoop;

    internal void AddOnStart(Action a) => _onStart += a;
    internal void AddOnUpdate(Action a) => _onUpdate += a;
    internal void AddOnStepComplete(Action a) => _onStepComplete += a;
    internal void AddOnComplete(Action a) => _onComplete += a;
    internal void AddOnKill(Action a) => _onKill += a;

    /// <summary>Pauses the tween where it is.</summary>
    public void Pause() => IsPlaying = false;

    /// <summary>Resumes a paused tween.</summary>
    public void Play()
    {
        if (!IsPlaying && Parent is null && Manager is { } m)
            _bornAt = m.World.Time; // paused time does not count
        IsPlaying = true;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (!HasStarted) StartNow();
            double end = Loops < 0 ? (_lastLoop + 1) * (double)Duration : FullDuration;
            Render(end, isFinal: true);
            if (!_completeFired) FireComplete();
        }
        Deactivate();
    }

    /// <summary>Jumps to the end and stops (the usual meaning of "complete").</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>True when the target was destroyed: the tween stops silently.</summary>
    internal bool TargetGone => Target switch
    {
        Transform t => t.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed || (c.SceneObject?.IsDestroyed ?? false),
        _ => false,
    };

    /// <summary>Advances a top-level tween by one frame of <paramref name="dt"/> seconds.</summary>
    internal void Advance(double dt, double now)
    {
        if (!IsActive || !IsPlaying) return;
        if (TargetGone) { Deactivate(silent: true); return; }

        // A tween made during this frame has lived less than a frame: it only gets the time since it was made.
        double step = dt;
        if (!double.IsNegativeInfinity(_bornAt))
        {
            step = Math.Clamp(now - _bornAt, 0, dt);
            if (step <= 0) return;
            _bornAt = double.NegativeInfinity;
        }

        if (_delayElapsed < Delay)
        {
            _delayElapsed += step;
            if (_delayElapsed < Delay - Epsilon) return;
            step = Math.Max(0, _delayElapsed - Delay);
            _delayElapsed = Delay;
        }
        if (!HasStarted) StartNow();
        if (!IsActive) return;
        _elapsed += step;
        bool final = Loops >= 0 && _elapsed >= FullDuration - Epsilon;
        if (final) _elapsed = FullDuration;
        Render(_elapsed, final);
        if (final && IsActive)
        {
            if (!_completeFired) FireComplete();
            Deactivate();
        }
    }

    /// <summary>Captures start values and reports the start.</summary>
    internal void StartNow()
    {
        HasStarted = true;
        Begin();
        _onStart?.Invoke();
    }

    /// <summary>Puts the tween at <paramref name="t"/> seconds of its cycles (delay excluded), firing cycle callbacks.</summary>
    internal void Render(double t, bool isFinal)
    {
        int loop;
        double frac;
        if (Duration <= 0)
        {
            loop = Math.Max(1, Loops) - 1;
            frac = 1;
        }
        else if (isFinal)
        {
            loop = Math.Max(1, (int)Math.Round(t / Duration)) - 1;
            frac = 1;
        }
        else
        {
            loop = (int)Math.Floor(t / Duration + Epsilon / Duration);
            frac = Math.Clamp((t - loop * (double)Duration) / Duration, 0, 1);
            if (frac < Epsilon / Duration) frac = 0;
        }

        while (_lastLoop < loop)
        {
            // Finish the cycle that ended inside this step before starting the next.
            EvaluateCycle(_lastLoop, 1, cycleEnded: true);
            _lastLoop++;
            _onStepComplete?.Invoke();
            if (!IsActive) return;
            OnCycleWrapped(_lastLoop);
        }
        if (loop < _lastLoop)
        {
            // Going back in time (a sequence rewinding): restart the cycle count.
            _lastLoop = loop;
            _completeFired = false;
            OnCycleWrapped(loop);
        }
        EvaluateCycle(loop, frac, cycleEnded: false);
        _onUpdate?.Invoke();
        if (isFinal) _onStepComplete?.Invoke();
    }

    /// <summary>Maps a cycle and its time fraction to the value factor: 0 start, 1 end, n after n incremental cycles.</summary>
    protected double Factor(int loop, double frac)
    {
        double e(double f) => EaseFunctions.Evaluate(Ease, f);
        return LoopType switch
        {
            LoopType.Yoyo when loop % 2 == 1 => e(1 - frac),
            LoopType.Incremental => loop + e(frac),
            _ => e(frac),
        };
    }

    /// <summary>Captures the start values.</summary>
    protected abstract void Begin();

    /// <summary>Shows cycle <paramref name="loop"/> at fraction <paramref name="frac"/> (0..1) of its time.</summary>
    protected abstract void EvaluateCycle(int loop, double frac, bool cycleEnded);

    /// <summary>A new cycle begins (sequences rewind their children here).</summary>
    protected virtual void OnCycleWrapped(int loop) { }

    internal void FireComplete()
    {
        _completeFired = true;
        IsComplete = true;
        _onComplete?.Invoke();
    }

    internal void ResetCompletion()
    {
        _completeFired = false;
        IsComplete = false;
    }

    private void Deactivate(bool silent = false)
    {
        if (!IsActive) return;
        IsActive = false;
        Manager?.Remove(this);
        if (!silent) _onKill?.Invoke();
    }

    /// <summary>Takes the tween out of the manager so that a sequence drives it.</summary>
    internal void Adopt(Sequence parent)
    {
        if (Parent is not null) throw new InvalidOperationException("tween already belongs to a sequence");
        if (HasStarted) throw new InvalidOperationException("a tween that has started cannot join a sequence");
        Manager?.Remove(this);
        Manager = null;
        Parent = parent;
        if (Loops < 0) Loops = 1; // a nested tween cannot loop forever
    }

    /// <summary>Waits in a timed routine until the tween is completed or killed.</summary>
    public WaitUntil WaitForCompletion() => new(() => !IsActive || IsComplete);
}
