namespace QuietFloors.Engine;

/// <summary>
/// The state of one running game that the static facades (World.Current, PlayerPrefs, Screen, Camera.main,
/// the Java bridge, and in the game the bus, the player record and the SDK singletons) read and write. Each
/// facade keeps its state in a slot of the current session, made fresh on first use, so a new session is a
/// new game with every default as declared. A thread works on the session it entered; what it starts
/// (threads, tasks, timers) inherits it, so several games run at once on different threads. Code that never
/// enters one shares the process's session, as the window does.
/// </summary>
public class Session : IDisposable
{
    private static readonly AsyncLocal<Session?> Entered = new();
    private static volatile Session? _ambient;
    private static int _slotCount;

    private object?[] _slots = new object?[16];
    private readonly object _gate = new();

    /// <summary>The session of everything that entered none.</summary>
    public static Session Process { get; } = new();

    /// <summary>The session this thread (or the work that started it) entered, else the one made the
    /// process's (<see cref="EnterForProcess"/>), else the process's own.</summary>
    public static Session Current => Entered.Value ?? _ambient ?? Process;

    public bool IsDisposed { get; private set; }

    /// <summary>The state of type <typeparamref name="T"/> this session keeps, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        int i = Slot<T>.Index;
        var slots = Volatile.Read(ref _slots);
        if (i < slots.Length && slots[i] is T t) return t;
        return Make<T>(i);
    }

    private T Make<T>(int i) where T : class, new()
    {
        lock (_gate)
        {
            if (i >= _slots.Length)
            {
                var bigger = new object?[Math.Max(i + 1, _slots.Length * 2)];
                _slots.CopyTo(bigger, 0);
                Volatile.Write(ref _slots, bigger);
            }
            if (_slots[i] is T t) return t;
            var made = new T();
            _slots[i] = made;
            return made;
        }
    }

    /// <summary>Makes this the current session of the calling thread until the returned scope is disposed
    /// (which brings back the one before).</summary>
    public Scope Enter()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var before = Entered.Value;
        Entered.Value = this;
        return new Scope(this, before);
    }

    /// <summary>
    /// Makes this the session of every thread that entered none, until the returned scope is disposed (which
    /// brings back the one before): for code that runs one game at a time, such as a test, whose setup and
    /// checks may run on different threads.
    /// </summary>
    public Scope EnterForProcess()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var before = _ambient;
        _ambient = this;
        return new Scope(this, before, forProcess: true);
    }

    /// <summary>Runs <paramref name="work"/> with this session current.</summary>
    public void Run(Action work)
    {
        using (Enter()) work();
    }

    /// <summary>Lets go of what the session holds: every state that is disposable is disposed.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        object?[] slots;
        lock (_gate) slots = _slots;
        foreach (var s in slots)
            if (s is IDisposable d) d.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The current session while it lasts.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly Session? _session;
        private readonly Session? _before;
        private readonly bool _forProcess;

        internal Scope(Session session, Session? before, bool forProcess = false)
        {
            _session = session;
            _before = before;
            _forProcess = forProcess;
        }

        public void Dispose()
        {
            if (_session is null) return;
            if (_forProcess)
            {
                if (_ambient == _session) _ambient = _before;
            }
            else if (Entered.Value == _session) Entered.Value = _before;
        }
    }

    // One slot number per state type, for the whole process.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _slotCount) - 1;
    }
}
