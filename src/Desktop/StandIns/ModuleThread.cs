using System.Collections.Concurrent;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>A module's own thread: work runs there one item at a time, in the order posted.</summary>
public sealed class ModuleThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly List<Timer> _timers = new();

    public ModuleThread(string name)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Post(Action work)
    {
        try { _work.Add(work); }
        catch (InvalidOperationException) { } // shutting down: the process is going away
    }

    /// <summary>Posts <paramref name="work"/> after <paramref name="delay"/>.</summary>
    public void After(TimeSpan delay, Action work)
    {
        Timer? timer = null;
        timer = new Timer(_ =>
        {
            lock (_timers) _timers.Remove(timer!);
            timer!.Dispose();
            Post(work);
        });
        lock (_timers) _timers.Add(timer);
        timer.Change(delay < TimeSpan.Zero ? TimeSpan.Zero : delay, Timeout.InfiniteTimeSpan);
    }

    private void Run()
    {
        foreach (var work in _work.GetConsumingEnumerable())
        {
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
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
