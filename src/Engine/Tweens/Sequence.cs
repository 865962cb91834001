namespace QuietFloors.Engine;

/// <summary>
/// Tweens, intervals and callbacks laid out on one time line and played as one tween. A nested tween is
/// driven by its sequence only (it leaves the manager, its own delay shifts its place, it cannot loop
/// forever). Children start in time order and capture their start values when the time line first reaches
/// them. On a restart the children rewind to their start values; Incremental loops play like Restart.
/// The sequence's own ease defaults to Linear.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public required double Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
        public double End => Start + (Tween is null ? 0 : Tween.FullDuration);
    }

    private readonly List<Item> _items = new();
    private double _lastInsert;
    private double _pos;
    private bool _backward;

    internal Sequence() : base(0) => Ease = Ease.Linear;

    /// <summary>Adds <paramref name="tween"/> at the end of the time line.</summary>
    public Sequence Append(Tween tween) => Insert((float)Duration, tween);

    /// <summary>Adds <paramref name="tween"/> at the same time as the last tween added.</summary>
    public Sequence Join(Tween tween) => Insert((float)_lastInsert, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this) throw new InvalidOperationException("a sequence cannot contain itself");
        EnsureOpen();
        tween.Adopt(this);
        double start = Math.Max(0, atPosition) + tween.Delay;
        _lastInsert = Math.Max(0, atPosition);
        _items.Add(new Item { Start = start, Tween = tween });
        Duration = (float)Math.Max(Duration, start + tween.FullDuration);
        return this;
    }

    /// <summary>Adds an empty wait at the end of the time line.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureOpen();
        Duration += Math.Max(0, seconds);
        return this;
    }

    /// <summary>Pushes everything already added later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        EnsureOpen();
        float s = Math.Max(0, seconds);
        foreach (var i in _items) i.Start += s;
        _lastInsert += s;
        Duration += s;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the time line reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback((float)Duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureOpen();
        _items.Add(new Item { Start = Math.Max(0, atPosition), Callback = callback });
        Duration = (float)Math.Max(Duration, atPosition);
        return this;
    }

    private void EnsureOpen()
    {
        if (HasStarted) throw new InvalidOperationException("a sequence cannot change after it started");
    }

    protected override void Begin()
    {
        // Stable by start time, so same-time children keep the order in which they were added.
        var ordered = _items.OrderBy(i => i.Start).ToList();
        _items.Clear();
        _items.AddRange(ordered);
    }

    protected override void OnCycleWrapped(int loop)
    {
        bool backward = LoopType == LoopType.Yoyo && loop % 2 == 1;
        if (!backward && LoopType != LoopType.Yoyo)
        {
            // Restart: children go back to their start values, latest first.
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var it = _items[i];
                if (it.Tween is { HasStarted: true } t && !t.TargetGone)
                {
                    t.Render(0, false);
                    t.ResetCompletion();
                }
            }
            _pos = 0;
        }
        foreach (var it in _items)
        {
            it.Fired = false;
            if (LoopType == LoopType.Yoyo) it.Tween?.ResetCompletion();
        }
        _backward = backward;
    }

    protected override void EvaluateCycle(int loop, double frac, bool cycleEnded)
    {
        double k = EaseFunctions.Evaluate(Ease, LoopType == LoopType.Yoyo && loop % 2 == 1 ? 1 - frac : frac);
        double pos = k * Duration;
        if (_backward) RenderBackward(pos);
        else RenderForward(pos);
        _pos = pos;
    }

    private void RenderForward(double pos)
    {
        foreach (var it in _items)
        {
            if (!IsActive) return;
            if (it.Start > pos + Epsilon) continue;
            if (it.Callback is { } cb)
            {
                if (!it.Fired) { it.Fired = true; cb(); }
                continue;
            }
            var t = it.Tween!;
            if (t.TargetGone || !t.IsActive) continue;
            if (!t.HasStarted) t.StartNow();
            if (t.IsComplete) continue;
            double local = Math.Min(pos - it.Start, t.FullDuration);
            bool final = local >= t.FullDuration - Epsilon;
            t.Render(final ? t.FullDuration : Math.Max(0, local), final);
            if (final) t.FireComplete();
        }
    }

    private void RenderBackward(double pos)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (!IsActive) return;
            var it = _items[i];
            if (it.Callback is { } cb)
            {
                if (!it.Fired && it.Start >= pos - Epsilon) { it.Fired = true; cb(); }
                continue;
            }
            var t = it.Tween!;
            if (t.TargetGone || !t.IsActive || !t.HasStarted) continue;
            if (it.Start > _pos + Epsilon || it.End < pos - Epsilon) continue; // not crossed by this step
            double local = Math.Clamp(pos - it.Start, 0, t.FullDuration);
            t.ResetCompletion();
            t.Render(local, false);
        }
    }

    /// <summary>Children and callbacks, in time order once started.</summary>
    public int ItemCount => _items.Count;
}
