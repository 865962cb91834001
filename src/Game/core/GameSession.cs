using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// One game: its world, the bus (<see cref="EventCenter"/>), the player record (<see cref="UserData"/> over
/// <see cref="PlayerPrefs"/>), the SDK facades and their callbacks, the screens' singletons, the clock and
/// the random source. The static names keep working and act on the session the calling thread is in, so a
/// session made here starts with every default as declared, and several sessions run at once on different
/// threads (the level tool plays levels side by side). The window plays in the process's own session.
/// </summary>
public sealed class GameSession : Session
{
    private Scope _scope;
    private int _leases = 1; // the maker's
    private bool _fresh;

    /// <summary>The game session the calling thread is in; null in the process's own session.</summary>
    public static new GameSession? Current => Session.Current as GameSession;

    /// <summary>
    /// A fresh game, the session of every thread that entered none until it is disposed: for one game at a time
    /// (a test, a command). To play games side by side, make one per thread and <see cref="Session.Enter"/> it.
    /// </summary>
    public static GameSession Begin()
    {
        var s = new GameSession();
        s._scope = s.EnterForProcess();
        return s;
    }

    /// <summary>A fresh game, current nowhere yet: <see cref="Session.Enter"/> it on the thread that plays it.</summary>
    public GameSession() { }

    /// <summary>
    /// A fresh game made the session of every thread that entered none, for the rest of a run that never ends
    /// it (a test scene with no teardown). Nothing joins it: the next <see cref="Join"/> begins anew.
    /// </summary>
    public static GameSession Fresh()
    {
        var s = new GameSession { _fresh = true };
        s._scope = s.EnterForProcess();
        return s;
    }

    /// <summary>
    /// The game session the calling thread is in, or a fresh one (as <see cref="Begin"/>) when it is in none.
    /// Each call must be matched by one Dispose; a session ends with the last Dispose of its maker and joiners.
    /// </summary>
    public static GameSession Join()
    {
        if (Current is { IsDisposed: false, _fresh: false } s)
        {
            Interlocked.Increment(ref s._leases);
            return s;
        }
        return Begin();
    }

    /// <summary>Runs <paramref name="work"/> in a fresh game on the calling thread and ends it.</summary>
    public static T Play<T>(Func<T> work)
    {
        using var s = new GameSession();
        using (s.Enter()) return work();
    }

    /// <summary>The world this game steps (the last one made in it).</summary>
    public World? World => In(() => World.Current);

    /// <summary>The game's clock: the player's local time and the ad close delay.</summary>
    public TimeProvider Clock
    {
        get => In(() => GameClock.Provider);
        set => In(() => GameClock.Provider = value);
    }

    /// <summary>The random source of chance in a level; each level load seeds it from the level.</summary>
    public Random Random => In(() => PatrolmanController.Random);

    /// <summary>Reads or changes this game's state from any thread.</summary>
    public T In<T>(Func<T> read)
    {
        if (Session.Current == this) return read();
        using (Enter()) return read();
    }

    public override void Dispose()
    {
        if (Interlocked.Decrement(ref _leases) > 0) return;
        if (IsDisposed) return;
        Run(() =>
        {
            if (World.Current is { } w)
                foreach (var root in w.Roots.ToArray()) root.DestroyImmediate(); // listeners let go, sounds stop
            PlayerPrefs.Close();
        });
        _scope.Dispose();
        base.Dispose();
    }
}
