using System.Collections;
using System.Numerics;

namespace QuietFloors.Engine;

/// <summary>
/// The scene and its frame loop. One frame, in this fixed order:
/// <list type="number">
/// <item>main-thread work posted from other threads (and the host's input, which runs before Step);</item>
/// <item>fixed steps until physics time catches up: pending Starts, FixedUpdate, the physics step with its
/// trigger and collision callbacks, routines waiting for the physics step;</item>
/// <item>pending Starts, Update;</item>
/// <item>routines and delayed calls that are due;</item>
/// <item>tweens;</item>
/// <item>LateUpdate;</item>
/// <item>destruction queued during the frame.</item>
/// </list>
/// The host renders after Step. Headless runs call Step with a fixed frame time, so the same input gives
/// the same result.
/// </summary>
public sealed class World
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public World? Current;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    public const float DefaultFixedDeltaTime = 0.02f;

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _pendingStart = new();
    private readonly PhaseList _fixed = new(), _update = new(), _late = new();
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _routineScratch = new();
    private readonly List<PendingInvoke> _invokeScratch = new();
    private readonly List<PendingInvoke> _invokes = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private double _fixedAccumulator;

    public World()
    {
        Current = this;
        Physics = new PhysicsWorld(this);
        Tweens = new TweenManager(this);
    }

    /// <summary>The world that static facades (Time, Physics queries, MainThread) act on: the last one made current.</summary>
    public static World? Current { get => S.Current; private set => S.Current = value; }

    public void MakeCurrent() => Current = this;

    public PhysicsWorld Physics { get; }

    public TweenManager Tweens { get; }

    public MainThreadDispatcher Dispatcher { get; } = new();

    public IReadOnlyList<SceneObject> Roots => _roots;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Length of the last frame, in game seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Game seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Physics time: a whole number of fixed steps.</summary>
    public double FixedTime { get; private set; }

    public long FrameCount { get; private set; }

    public long FixedStepCount { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public bool InFixedStep { get; private set; }

    /// <summary>Runs once per frame after Step's work, before rendering (the UI layer hooks here).</summary>
    public event Action? FrameEnded;

    // ----- objects -----

    /// <summary>Makes a new empty object at the root of this world.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.SetParent(parent, false);
        else o.AddToWorld(this);
        return o;
    }

    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null) =>
        Cloner.Instantiate(template, parent, this);

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Cloner.Instantiate(template, parent, this, position, rotation);

    /// <summary>Finds an active object by name anywhere in the world.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
            foreach (var o in r.SelfAndDescendants())
                if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every live component of type T (enabled, on an active object).</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots.ToArray()) list.AddRange(r.GetComponentsInChildren<T>());
        return list;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void QueueDestroy(SceneObject o) => _destroyObjects.Add(o);

    internal void QueueDestroy(Component c)
    {
        if (!_destroyComponents.Contains(c)) _destroyComponents.Add(c);
    }

    // ----- registration -----

    internal void Register(Component c)
    {
        if (!c.Started) _pendingStart.Add(c);
        var k = ComponentKinds.Of(c.GetType());
        if (k.Fixed) _fixed.Add(c);
        if (k.Update) _update.Add(c);
        if (k.Late) _late.Add(c);
    }

    internal void Unregister(Component c)
    {
        _pendingStart.Remove(c);
        _fixed.Remove(c);
        _update.Remove(c);
        _late.Remove(c);
    }

    // ----- the frame -----

    /// <summary>Advances the world by one frame of <paramref name="frameTime"/> seconds.</summary>
    /// <summary>The session the world was made in: its steps act on that session's state, whoever steps it
    /// (a window can show a world of another game, such as the editor's try).</summary>
    public Session Session { get; } = QuietFloors.Engine.Session.Current;

    public void Step(float frameTime)
    {
        if (!ReferenceEquals(QuietFloors.Engine.Session.Current, Session) && !Session.IsDisposed)
        {
            using (Session.Enter()) StepInSession(frameTime);
            return;
        }
        StepInSession(frameTime);
    }

    private void StepInSession(float frameTime)
    {
        Current = this;
        float dt = frameTime * TimeScale;
        DeltaTime = dt;
        Time += dt;
        Dispatcher.RunPending();

        _fixedAccumulator += dt;
        while (_fixedAccumulator >= FixedDeltaTime - 1e-9)
        {
            _fixedAccumulator -= FixedDeltaTime;
            FixedStep();
        }

        FlushStarts();
        foreach (var c in _update.Snapshot()) if (c.Live) c.CallUpdate();

        RunRoutines(fixedPhase: false);
        RunInvokes();
        Tweens.Update(dt);
        foreach (var c in _late.Snapshot()) if (c.Live) c.CallLateUpdate();

        FrameCount++;
        FlushDestroy();
        FrameEnded?.Invoke();
    }

    /// <summary>Steps whole frames of <paramref name="frameTime"/> until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float frameTime = DefaultFixedDeltaTime)
    {
        int frames = (int)Math.Round(seconds / frameTime);
        for (int i = 0; i < frames; i++) Step(frameTime);
    }

    private void FixedStep()
    {
        InFixedStep = true;
        try
        {
            FlushStarts();
            foreach (var c in _fixed.Snapshot()) if (c.Live) c.CallFixedUpdate();
            FixedTime += FixedDeltaTime;
            FixedStepCount++;
            Physics.Step(FixedDeltaTime);
            RunRoutines(fixedPhase: true);
        }
        finally { InFixedStep = false; }
    }

    private void FlushStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
                if (c.Live && !c.Started) c.CallStart();
        }
    }

    private void FlushDestroy()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            var objs = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var o in objs) o.DestroyImmediate();
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps) c.DestroyImmediate();
        }
    }

    // ----- routines -----

    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void StopRoutine(Routine r)
    {
        r.IsDone = true;
        _routines.Remove(r);
    }

    internal void StopRoutines(Component owner)
    {
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (_routines[i].Owner == owner)
            {
                _routines[i].IsDone = true;
                _routines.RemoveAt(i);
            }
    }

    private void RunRoutines(bool fixedPhase)
    {
        if (_routines.Count == 0) return;
        // Routines started or stopped by the ones that run now take effect from the next pass.
        _routineScratch.Clear();
        _routineScratch.AddRange(_routines);
        foreach (var r in _routineScratch)
        {
            if (r.IsDone) continue;
            bool due = r.Kind switch
            {
                Routine.WaitKind.Fixed => fixedPhase,
                Routine.WaitKind.Frame => !fixedPhase && FrameCount >= r.ResumeFrame,
                Routine.WaitKind.Time => !fixedPhase && Time >= r.ResumeTime - 1e-5,
                Routine.WaitKind.Until => !fixedPhase && r.Until!(),
                Routine.WaitKind.Routine => r.Awaited!.IsDone,
                _ => false,
            };
            if (due) Advance(r);
        }
    }

    private void Advance(Routine r)
    {
        while (true)
        {
            if (r.IsDone) return;
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch
            {
                StopRoutine(r);
                throw;
            }
            if (r.IsDone) return;
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.IsDone = true;
                    _routines.Remove(r);
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.Kind = Routine.WaitKind.Frame;
                    r.ResumeFrame = FrameCount + 1;
                    return;
                case WaitForSeconds s:
                    r.Kind = Routine.WaitKind.Time;
                    r.ResumeTime = Time + s.Seconds;
                    return;
                case WaitForFrames f:
                    r.Kind = Routine.WaitKind.Frame;
                    r.ResumeFrame = FrameCount + Math.Max(1, f.Frames);
                    return;
                case WaitForFixedUpdate:
                    r.Kind = Routine.WaitKind.Fixed;
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    r.Kind = Routine.WaitKind.Until;
                    r.Until = u.Condition;
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    r.Kind = Routine.WaitKind.Routine;
                    r.Awaited = other;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    r.Kind = Routine.WaitKind.Frame;
                    r.ResumeFrame = FrameCount + 1;
                    return;
            }
        }
    }

    // ----- delayed calls -----

    private sealed record PendingInvoke(Component Owner, Action Action, double Due, string? Name);

    internal void ScheduleInvoke(Component owner, Action action, float delay, string? name) =>
        _invokes.Add(new PendingInvoke(owner, action, Time + delay, name));

    internal void CancelInvokes(Component owner, string? name = null) =>
        _invokes.RemoveAll(i => i.Owner == owner && (name is null || i.Name == name));

    internal bool IsInvoking(Component owner, string name) => _invokes.Any(i => i.Owner == owner && i.Name == name);

    private void RunInvokes()
    {
        if (_invokes.Count == 0) return;
        _invokeScratch.Clear();
        _invokeScratch.AddRange(_invokes);
        foreach (var i in _invokeScratch)
        {
            if (Time < i.Due - 1e-5 || !_invokes.Contains(i)) continue;
            _invokes.Remove(i);
            if (!i.Owner.IsDestroyed) i.Action();
        }
    }

    /// <summary>A registration list that hands out a cached array, rebuilt only after a change.</summary>
    private sealed class PhaseList
    {
        private readonly List<Component> _items = new();
        private Component[] _snapshot = [];
        private bool _dirty;

        public void Add(Component c) { _items.Add(c); _dirty = true; }
        public void Remove(Component c) { if (_items.Remove(c)) _dirty = true; }

        public Component[] Snapshot()
        {
            if (_dirty) { _snapshot = _items.ToArray(); _dirty = false; }
            return _snapshot;
        }
    }
}

/// <summary>Which per-frame methods a component type overrides, so the loop visits only those.</summary>
/// <remarks>A class: the cache's dictionary then runs the library's shared code, where a struct value would
/// have its own compiled at the start.</remarks>
internal sealed record ComponentKinds(bool Fixed, bool Update, bool Late)
{
    private static readonly Dictionary<Type, ComponentKinds> Cache = new();

    public static ComponentKinds Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var k)) return k;
            k = new ComponentKinds(Overrides(t, "FixedUpdate"), Overrides(t, "Update"), Overrides(t, "LateUpdate"));
            Cache[t] = k;
            return k;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic
                                  | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
