using System.Numerics;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Bench;

/// <summary>Marks every frame of a world as drawn (as the window does) or not (as headless runs do).</summary>
internal static class Drawing
{
    /// <summary>
    /// With <paramref name="drawn"/>, after every frame each mesh a renderer would upload is read, as the
    /// window's renderer reads it: deferred drawing work (the cones' fans) runs then.
    /// </summary>
    /// <param name="fixedSet">Find the meshes once, now (for timing: a renderer walks the scene anyway, and
    /// that walk is no part of the frame's game work); otherwise look for them after every frame.</param>
    public static IDisposable Every(World world, bool drawn, bool fixedSet = false)
    {
        if (!drawn) return new Undo(() => { });
        var filters = new List<MeshFilter>();
        void Find()
        {
            filters.Clear();
            foreach (var r in world.Roots)
                foreach (var o in r.SelfAndDescendants())
                    if (o.ActiveInHierarchy && o.GetComponent<MeshFilter>() is { sharedMesh: { IsDynamic: true } } f) filters.Add(f);
        }
        if (fixedSet) Find();
        void Read()
        {
            if (!fixedSet) Find();
            foreach (var f in filters)
                if (f.sharedMesh is { } m) _ = m.Version;
        }
        world.FrameEnded += Read;
        return new Undo(() => world.FrameEnded -= Read);
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

/// <summary>
/// CPU time of the calling thread: on a shared machine the wall clock also counts the time the thread waits
/// for a core, which says nothing about the code. Falls back to the wall clock where the call is missing.
/// </summary>
internal static class CpuClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try { return ClockGetTime(ThreadCpuTime, out _) == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    public static string Kind => Available ? "thread CPU time" : "wall clock";

    /// <summary>Nanoseconds on this thread's clock.</summary>
    public static long Now()
    {
        if (!Available) return (long)(System.Diagnostics.Stopwatch.GetTimestamp() * (1e9 / System.Diagnostics.Stopwatch.Frequency));
        ClockGetTime(ThreadCpuTime, out var t);
        return t.Seconds * 1_000_000_000L + t.Nanoseconds;
    }

    public static double MsSince(long start) => (Now() - start) / 1e6;

    /// <summary>
    /// Nanoseconds of CPU all the process's threads used (the software GL's raster threads too): the work a
    /// frame costs, which a loaded machine does not stretch as it stretches the wall clock.
    /// </summary>
    public static long ProcessNow()
    {
        if (!Available) return (long)(System.Diagnostics.Stopwatch.GetTimestamp() * (1e9 / System.Diagnostics.Stopwatch.Frequency));
        ClockGetTime(2, out var t); // CLOCK_PROCESS_CPUTIME_ID
        return t.Seconds * 1_000_000_000L + t.Nanoseconds;
    }
}
