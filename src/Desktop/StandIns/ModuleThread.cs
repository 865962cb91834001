using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>
/// A module's own thread: work runs there one item at a time, in the order posted. Delays run on the given
/// clock, so a test can move time on by hand.
/// </summary>
/// <remarks>
/// The queue is a plain monitor, not a blocking collection: that one ends its consumer with a cancellation
/// exception, and the first exception of a process costs the exit of every run several milliseconds.
/// </remarks>
public sealed class ModuleThread : IDisposable
{
    private readonly Queue<Action> _work = new();
    private bool _completed; // guarded by _work
    private readonly Thread _thread;
    private readonly TimeProvider _time;
    private readonly List<ITimer> _timers = new();

    public ModuleThread(string name, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Post(Action work) => TryPost(work); // after Dispose the process is going away: dropped

    private bool TryPost(Action work)
    {
        lock (_work)
        {
            if (_completed) return false;
            _work.Enqueue(work);
            Monitor.Pulse(_work);
            return true;
        }
    }

    /// <summary>Posts <paramref name="work"/> after <paramref name="delay"/>.</summary>
    public void After(TimeSpan delay, Action work)
    {
        // The timer is made unstarted and kept in the list before it can fire, so its callback always finds it.
        ITimer? timer = null;
        timer = _time.CreateTimer(_ =>
        {
            lock (_timers) _timers.Remove(timer!);
            timer!.Dispose();
            Post(work);
        }, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        lock (_timers) _timers.Add(timer);
        timer.Change(delay < TimeSpan.Zero ? TimeSpan.Zero : delay, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Returns once every item posted before the call has run (at once when called on this thread).</summary>
    public void Flush()
    {
        if (Environment.CurrentManagedThreadId == _thread.ManagedThreadId || !_thread.IsAlive) return;
        using var done = new ManualResetEventSlim();
        if (TryPost(done.Set)) done.Wait();
    }

    private void Run()
    {
        while (true)
        {
            Action work;
            lock (_work)
            {
                while (_work.Count == 0 && !_completed) Monitor.Wait(_work);
                if (_work.Count == 0) return; // completed, and what was posted before has run
                work = _work.Dequeue();
            }
            try { work(); }
            catch (Exception e) { Log.Error($"{_thread.Name}: {e}"); }
        }
    }

    public void Dispose()
    {
        lock (_timers)
        {
            foreach (var t in _timers) t.Dispose();
            _timers.Clear();
        }
        lock (_work)
        {
            _completed = true;
            Monitor.PulseAll(_work);
        }
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
