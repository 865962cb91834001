using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Bench;

/// <summary>
/// Every level twice: standing still at the start (steady frames: time and bytes allocated), and played by
/// its shipped script with a hash of every guard's and the player's pose and state after each frame.
/// </summary>
internal static class LevelPass
{
    public const int Warmup = 50, Measured = 150;
    public const float FrameTime = 0.02f;

    public sealed record LevelRow(int Level, double MedianMs, long BytesPerFrame, bool CaughtWhileIdle, bool Won,
                                  string Outcome, ulong Hash, string DrawnOutcome, ulong DrawnHash);

    public sealed record Result(List<LevelRow> Rows, int Heaviest);

    public static Result Run(int[] levels)
    {
        // Every level once first, so that the measured ones all run the optimised code the game settles on.
        foreach (int level in levels) Idle(level);
        var rows = new List<LevelRow>();
        foreach (int level in levels)
        {
            var (ms, bytes, caught) = Idle(level);
            var (outcome, hash, won) = Play(level, drawn: false);
            var (drawnOutcome, drawnHash, _) = Play(level, drawn: true);
            rows.Add(new LevelRow(level, ms, bytes, caught, won, outcome, hash, drawnOutcome, drawnHash));
        }
        // The heaviest by measurement: the twenty slowest measured again, the slowest of those wins.
        var top = rows.OrderByDescending(r => r.MedianMs).Take(20).Select(r => r.Level).ToArray();
        int heaviest = top.Select(l => (Level: l, Ms: Stat.Median(Enumerable.Range(0, 3).Select(_ => FrameFloor.TimeGame(l, drawn: true))))).MaxBy(x => x.Ms).Level;
        return new Result(rows, heaviest);
    }

    /// <summary>Median frame time and bytes per frame over the measured frames of a player standing still.</summary>
    public static (double Ms, long Bytes, bool Caught) Idle(int level)
    {
        using var s = new HeadlessSession(level, FrameTime);
        for (int i = 0; i < Warmup; i++) s.World.Step(FrameTime);
        var ms = new double[Measured];
        long bytes = 0;
        for (int i = 0; i < Measured; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = CpuClock.Now();
            s.World.Step(FrameTime);
            long t1 = CpuClock.Now();
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            ms[i] = (t1 - t0) / 1e6;
        }
        bool caught = s.Manager.isFailed || LossCause.Current is not null;
        return (Stat.Median(ms), bytes / Measured, caught);
    }

    /// <summary>The shipped script's outcome ("won@frame" or "lost@frame:reason") and the chained hash of all its frames.</summary>
    public static (string Outcome, ulong Hash, bool Won) Play(int level, bool drawn)
    {
        var replay = Replay.Load(ReplayFile(level));
        using var s = new HeadlessSession(level, replay.frameTime);
        using var drawing = Drawing.Every(s.World, drawn);
        var frames = new List<ulong>();
        ReplayResult result;
        using (FrameHash.Record(s.World, frames))
            result = new ReplayRunner(s.World, s.Manager).Play(replay);
        ulong chain = 14695981039346656037UL;
        foreach (var h in frames) chain = (chain ^ h) * 1099511628211UL;
        string outcome = (result.Won ? "won@" : "lost@") + frames.Count + (result.Won ? "" : ":" + result.Reason);
        return (outcome, chain, result.Won);
    }

    public static string ReplayFile(int level)
    {
        var resources = Resources.Root ?? throw new InvalidOperationException("no resources folder");
        return Path.Combine(Path.GetDirectoryName(resources)!, "Replays", $"{level}.json");
    }
}
