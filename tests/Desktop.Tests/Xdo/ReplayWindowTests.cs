using System.Numerics;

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

    [SkippableFact]
    public void A_script_goes_on_steering_after_the_window_is_resized_under_it()
    {
        // The joystick is placed in the picture's points; a resize used to leave the script's finger holding a stick
        // that was no longer there, and the character stood still for good.
        using var game = PlayerWindow.Start(display, "--replay", PlayerWindow.ReplayFile(150));
        Vector3? start = null;
        game.WaitUntil(() =>
        {
            var player = game.Map().Player;
            start ??= player;
            return player is { } p && start is { } s && Vector3.Distance(p, s) > 0.5f;
        }, "the script to start walking", 20);
        foreach (var (w, h) in new[] { (900, 700), (1200, 800) }) game.Resize(w, h);
        bool lost = false;
        game.WaitUntil(() =>
        {
            var panels = game.Map().Panels;
            lost |= panels.Contains("GameLose");
            return lost || panels.Contains("GameWin");
        }, "floor 150 to end after the resize", 40);
        Assert.False(lost, $"floor 150 was lost after the resize\n{game.Map().Describe()}");
        Assert.Equal(0, game.Close());
    }
}
