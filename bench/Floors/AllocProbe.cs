/*
 * Steps a headless level past its warm-up, then tallies the runtime's allocation-tick events by
 * type name and prints them beside the bytes allocated per frame. Run drives the session while the
 * runtime calls the overrides; they share the flag and the tally.
 */
using System.Diagnostics.Tracing;
using QuietFloors.Game;

namespace QuietFloors.Bench;

/// <summary>Which types a level's steady frames allocate: the runtime's allocation samples (one per ~100 KB) by type.</summary>
internal sealed class AllocProbe : EventListener
{
    private readonly Dictionary<string, int> _samples = new();
    private bool _on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Allocation ticks are verbose events, so a lower level would leave the tally empty.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        // Locked because events can arrive on whichever thread allocated.
        lock (_samples) _samples[name] = _samples.GetValueOrDefault(name) + 1;
    }

    public static void Run(int level, int frames)
    {
        using var probe = new AllocProbe();
        using var s = new HeadlessSession(level, LevelPass.FrameTime);
        for (int i = 0; i < LevelPass.Warmup; i++) s.World.Step(LevelPass.FrameTime);
        // Covers this thread only, whereas the samples come from all threads.
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        probe._on = true;
        for (int i = 0; i < frames; i++) s.World.Step(LevelPass.FrameTime);
        probe._on = false;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        // Integer division: 1,050 bytes over 100 frames prints 10; frames must not be zero.
        Console.WriteLine($"level {level}: {bytes / frames} B per frame over {frames} frames; allocation samples by type:");
        lock (probe._samples)
            foreach (var (t, n) in probe._samples.OrderByDescending(p => p.Value).Take(25)) Console.WriteLine($"  {n,6}  {t}");
    }
}
