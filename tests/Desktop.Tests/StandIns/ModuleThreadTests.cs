using System.Collections.Concurrent;

namespace QuietFloors.Desktop.Tests.StandIns;

/// <summary>A module's thread runs its work in order, off the caller's thread, and ends cleanly and quietly.</summary>
public sealed class ModuleThreadTests
{
    [Fact]
    public void Work_runs_in_the_order_posted_on_the_module_thread_and_a_fault_does_not_stop_it()
    {
        using var thread = new ModuleThread("test module");
        var ran = new ConcurrentQueue<(int Item, int Thread)>();
        for (int i = 0; i < 50; i++)
        {
            int item = i;
            if (i == 10) thread.Post(() => throw new InvalidOperationException("one item fails"));
            thread.Post(() => ran.Enqueue((item, Environment.CurrentManagedThreadId)));
        }
        thread.Flush(); // returns once everything posted before it has run

        Assert.Equal(Enumerable.Range(0, 50), ran.Select(r => r.Item));
        Assert.All(ran, r => Assert.Equal(thread.ManagedThreadId, r.Thread));
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread.ManagedThreadId);
    }

    [Fact]
    public async Task Dispose_still_runs_what_was_posted_before_it_and_later_work_is_dropped_without_a_fault()
    {
        var thread = new ModuleThread("test module");
        int ran = 0;
        using var gate = new ManualResetEventSlim();
        thread.Post(() => gate.Wait());
        for (int i = 0; i < 20; i++) thread.Post(() => Interlocked.Increment(ref ran));
        var release = Task.Run(async () => { await Task.Delay(100); gate.Set(); });
        thread.Dispose(); // waits for the queue behind the closed gate
        await release;

        Assert.Equal(20, ran);
        thread.Post(() => Interlocked.Increment(ref ran));
        thread.Flush(); // at once: nothing is left to wait for
        Assert.Equal(20, ran);
    }

    [Fact]
    public void An_idle_thread_ends_without_throwing_anything()
    {
        var thread = new ModuleThread("test module");
        thread.Post(() => { });
        thread.Flush(); // now waiting for work
        var thrown = new ConcurrentBag<Exception>();
        EventHandler<System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs> watch = (_, e) =>
        {
            if (Environment.CurrentManagedThreadId == thread.ManagedThreadId) thrown.Add(e.Exception);
        };
        AppDomain.CurrentDomain.FirstChanceException += watch;
        try { thread.Dispose(); }
        finally { AppDomain.CurrentDomain.FirstChanceException -= watch; }
        Assert.Empty(thrown); // an exception, even one caught inside, costs every run's exit
    }
}
