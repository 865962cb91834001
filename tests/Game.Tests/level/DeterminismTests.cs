using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.Level;

/// <summary>A level plays the same whatever was played before it in the same game.</summary>
[Collection("Static")]
public sealed class DeterminismTests
{
    internal static Replay Script(int n)
    {
        var resources = Resources.Root ?? throw new InvalidOperationException("no resources folder");
        return Replay.Load(Path.Combine(Path.GetDirectoryName(resources)!, "Replays", $"{n}.json"));
    }

    private static ReplayResult Play(TestGame game, int n, List<ulong>? hashes = null, List<string>? words = null) =>
        new ReplayRunner(game.World, game.Manager).Play(Script(n), afterFrame: () =>
        {
            hashes?.Add(FrameHash.Of(game.World));
            words?.Add(FrameHash.Describe(game.World));
        });

    /// <summary>
    /// What a player does after a win to get back to play: watches the win screen while the lucky-skin bar
    /// fills, then declines each offer and continues (the trail offer's and the win screen's Continue, the
    /// lucky skin's Lose it, the key reward's No thanks), and waits out an interstitial.
    /// </summary>
    internal static void Continue(TestGame game, float look = 2f)
    {
        game.Run(look);
        for (int i = 0; i < 6; i++)
        {
            if (game.World.FindFirst<BuyLuckSkin>() is { } luck) luck.ClickLostIt();
            else if (game.World.FindFirst<TrailUI>() is { } trail) trail.ClickContinue();
            else if (game.World.FindFirst<GameWin>() is not null) UIManager.Instance!.ClickContinue();
            else if (game.World.FindFirst<KeyReward>() is { } keys) keys.ClickNoThanksButton();
            else break;
        }
        for (int i = 0; i < 500 && game.Manager.WaitingToResume; i++) game.Step();
        Assert.False(game.Manager.WaitingToResume, "the screens after a win do not lead back to play");
    }

    [Theory]
    [InlineData(7, 12)]    // a guard shocked on a fence falls with a random tilt
    [InlineData(30, 31)]
    [InlineData(120, 140)]
    public void A_script_played_again_after_other_levels_gives_the_same_frames(int level, int other)
    {
        using var game = new TestGame(startLevel: level);
        var first = new List<ulong>();
        Assert.True(Play(game, level, first).Won);
        Continue(game);

        UserData.CurrentLevel = other;
        game.Manager.ResetLevel();
        Assert.True(Play(game, other).Won);
        Continue(game);
        game.Run(1.5f); // idling on the next level moves its guards and the clock on

        UserData.CurrentLevel = level;
        game.Manager.ResetLevel();
        var again = new List<ulong>();
        var words = new List<string>();
        Assert.True(Play(game, level, again, words).Won);

        Assert.True(first.Count > 20 && first.Distinct().Count() > 10, "the hash follows the play");
        int d = FrameHash.FirstDifference(first, again);
        if (d >= 0) Assert.Fail($"frame {d} of {first.Count}/{again.Count} differs: {(d < words.Count ? words[d] : "(ended)")}");
    }

    [Fact]
    public void Every_shipped_script_wins_played_back_to_back_in_one_game()
    {
        using var game = new TestGame(startLevel: 1);
        var lost = new List<string>();
        for (int n = 1; n <= GameModel.levelSum; n++)
        {
            Assert.Equal(n, UserData.CurrentLevel);
            var result = Play(game, n);
            if (result.Won)
            {
                Continue(game);
            }
            else
            {
                lost.Add(result.Describe(n));
                UIManager.Instance!.SkipSuccess();
            }
        }
        Assert.True(lost.Count == 0, lost.Count + " lost:\n" + string.Join("\n", lost));
    }
}
