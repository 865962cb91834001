namespace QuietFloors.Desktop.Tests;

/// <summary>
/// A floor's winning script played with --replay in a window that runs on the clock (not a fixed-length
/// screenshot run) wins as it does headless. The window draws about 60 frames a second and steps at 50, so a
/// frame runs two steps or none now and then; a script fed once a frame lost its taps and walked floor 150
/// straight into its beam.
/// </summary>
[Collection("Static")]
public sealed class ReplayWindowTests(DisplayFixture display)
{
    [SkippableTheory]
    [InlineData(45)]  // short taps round a guard to a key
    [InlineData(150)] // a timed button tapped in the first half second, or the beam
    public void A_shipped_script_played_in_a_running_window_wins_its_floor(int level)
    {
        using var game = PlayerWindow.Start(display, "--replay", PlayerWindow.ReplayFile(level));
        bool lost = false;
        game.WaitUntil(() =>
        {
            var panels = game.Map().Panels;
            lost |= panels.Contains("GameLose");
            return lost || panels.Contains("GameWin");
        }, $"floor {level} to end", 40);
        Assert.False(lost, $"floor {level} was lost\n{game.Map().Describe()}");
        Assert.Equal(0, game.Close());
    }
}
