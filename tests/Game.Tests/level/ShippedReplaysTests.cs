using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.Level;

/// <summary>Every level template ships with an input script that wins it in the headless game.</summary>
[Collection("Static")]
public sealed class ShippedReplaysTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= GameModel.levelSum; n++) data.Add(n);
        return data;
    }

    private static string ReplayFile(int n)
    {
        var resources = Resources.Root ?? throw new InvalidOperationException("no resources folder");
        return Path.Combine(Path.GetDirectoryName(resources)!, "Replays", $"{n}.json");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_shipped_script_wins_its_level(int level)
    {
        var replay = Replay.Load(ReplayFile(level));
        Assert.Equal(level, replay.level);
        using var game = new TestGame(startLevel: level);
        var result = new ReplayRunner(game.World, game.Manager).Play(replay);
        Assert.True(result.Won, result.Describe(level));
        Assert.Equal(level + 1, UserData.CurrentLevel); // the win screen moved the record on
    }
}
