/*
 * Plays the script stored for each level and checks that it wins, then checks that games running
 * on several threads do not disturb one another. Both tests go through PlayAlone, which enters a
 * new GameSession, builds the level inside it and records one world hash per frame. The first test
 * looks at the result and the stored level, the second compares the hash traces.
 */
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.Level;

/// <summary>Every level template ships with an input script that wins it in the headless game.</summary>
[Collection("Static")]
public sealed class ShippedReplaysTests
{
    internal static string ReplayFile(int n)
    {
        // The scripts sit in a sibling of the resources folder: a root of /x/Resources gives
        // /x/Replays/7.json for level 7.
        var resources = Resources.Root ?? throw new InvalidOperationException("no resources folder");
        return Path.Combine(Path.GetDirectoryName(resources)!, "Replays", $"{n}.json");
    }

    /// <summary>Plays level <paramref name="level"/>'s script in a fresh game of its own on the calling thread.</summary>
    internal static (ReplayResult Result, int StoredLevel, List<ulong> Frames) PlayAlone(int level)
    {
        var replay = Replay.Load(ReplayFile(level));
        Assert.Equal(level, replay.level);
        // The session is entered before the scene is built, and the usings unwind in reverse, so
        // the scene goes first and the session last.
        using var game = new GameSession();
        using var entered = game.Enter();
        using var scene = new HeadlessSession(level, replay.frameTime);
        var frames = new List<ulong>();
        var result = new ReplayRunner(scene.World, scene.Manager).Play(replay, afterFrame: () => frames.Add(FrameHash.Of(scene.World)));
        return (result, UserData.CurrentLevel, frames);
    }

    [Fact]
    public void Every_shipped_script_wins_its_level_with_the_levels_played_side_by_side()
    {
        // Workers add to this from several threads. Failures are collected, not asserted at once,
        // so one run reports each losing level.
        var lost = new System.Collections.Concurrent.ConcurrentBag<string>();
        // The upper bound is exclusive, hence the + 1.
        Parallel.For(1, GameModel.levelSum + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 2, 8) }, level =>
        {
            var (result, stored, _) = PlayAlone(level);
            if (!result.Won) lost.Add(result.Describe(level));
            else if (stored != level + 1) lost.Add($"level {level}: the win screen left the stored level at {stored}");
        });
        Assert.True(lost.IsEmpty, lost.Count + " of " + GameModel.levelSum + ":\n" + string.Join("\n", lost.OrderBy(l => l)));
    }

    [Fact]
    public void Games_played_at_once_on_several_threads_play_as_each_does_alone()
    {
        int[] levels = [7, 30, 120, 200];
        var alone = levels.Select(n => PlayAlone(n).Frames).ToArray();
        var together = new List<ulong>[levels.Length];
        // Each worker writes only its own slot, so the array needs no lock.
        Parallel.For(0, levels.Length, new ParallelOptions { MaxDegreeOfParallelism = levels.Length }, i => together[i] = PlayAlone(levels[i]).Frames);
        for (int i = 0; i < levels.Length; i++)
        {
            // Two empty traces would also match, so a minimum length is required first.
            Assert.True(alone[i].Count > 20, $"level {levels[i]} played {alone[i].Count} frames");
            Assert.Equal(-1, FrameHash.FirstDifference(alone[i], together[i]));
        }
    }
}
