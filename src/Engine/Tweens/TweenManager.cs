namespace QuietFloors.Engine;

/// <summary>
/// Runs the tweens of a world, stepped by the frame loop's tween phase (after routines, before LateUpdate).
/// The static members act on the current world's manager. Ids match a tween's id or its target.
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = new();
    private Tween[] _snapshot = [];
    private bool _dirty;

    internal TweenManager(World world) => World = world;

    /// <summary>The ease of tweens that set none.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    internal World World { get; }

    /// <summary>Tweens that are alive and not nested in a sequence.</summary>
    public IReadOnlyList<Tween> ActiveTweens => _tweens;

    internal void Add(Tween t)
    {
        t.Born(this);
        _tweens.Add(t);
        _dirty = true;
    }

    internal void Remove(Tween t)
    {
        if (_tweens.Remove(t)) _dirty = true;
    }

    internal void Update(float dt)
    {
        if (_tweens.Count == 0) return;
        if (_dirty) { _snapshot = _tweens.ToArray(); _dirty = false; }
        double now = World.Time;
        foreach (var t in _snapshot) t.Advance(dt, now);
    }

    private static bool Matches(Tween t, object idOrTarget) =>
        Equals(t.Id, idOrTarget) || ReferenceEquals(t.Target, idOrTarget);

    /// <summary>Kills every tween whose id or target is <paramref name="idOrTarget"/>; returns how many.</summary>
    public int KillTweens(object idOrTarget, bool complete = false)
    {
        int n = 0;
        foreach (var t in _tweens.ToArray())
            if (t.IsActive && Matches(t, idOrTarget)) { t.Kill(complete); n++; }
        return n;
    }

    public int KillAllTweens(bool complete = false)
    {
        var all = _tweens.ToArray();
        foreach (var t in all) t.Kill(complete);
        return all.Length;
    }

    public int PauseTweens(object idOrTarget)
    {
        int n = 0;
        foreach (var t in _tweens)
            if (t.IsActive && t.IsPlaying && Matches(t, idOrTarget)) { t.Pause(); n++; }
        return n;
    }

    public int PlayTweens(object idOrTarget)
    {
        int n = 0;
        foreach (var t in _tweens)
            if (t.IsActive && !t.IsPlaying && Matches(t, idOrTarget)) { t.Play(); n++; }
        return n;
    }

    /// <summary>True while a live tween with this id or target exists (playing or, with <paramref name="alsoPaused"/>, paused).</summary>
    public bool IsTweeningAny(object idOrTarget, bool alsoPaused = false)
    {
        foreach (var t in _tweens)
            if (t.IsActive && (t.IsPlaying || alsoPaused) && Matches(t, idOrTarget)) return true;
        return false;
    }

    private static TweenManager? Current => World.Current?.Tweens;

    public static int Kill(object idOrTarget, bool complete = false) => Current?.KillTweens(idOrTarget, complete) ?? 0;

    public static int KillAll(bool complete = false) => Current?.KillAllTweens(complete) ?? 0;

    public static int Pause(object idOrTarget) => Current?.PauseTweens(idOrTarget) ?? 0;

    public static int Play(object idOrTarget) => Current?.PlayTweens(idOrTarget) ?? 0;

    public static bool IsTweening(object idOrTarget, bool alsoPaused = false) =>
        Current?.IsTweeningAny(idOrTarget, alsoPaused) ?? false;
}
