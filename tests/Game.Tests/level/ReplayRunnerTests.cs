/*
 * Plays JSON input scripts through the headless game and checks where the player ends up, which
 * cause a loss reports, and which scripts the parser refuses. A script passes through
 * Replay.Parse, then ReplayRunner plays it against the world and manager of a TestGame until there
 * is a result or the timeout. The class belongs to the Static collection, so xUnit does not run it
 * in parallel with the other classes of that collection.
 */
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.Level;

[Collection("Static")]
public sealed class ReplayRunnerTests
{
    [Fact]
    public void Readings_steer_the_player_through_the_joystick_and_a_lift_stops_it()
    {
        using var game = new TestGame();
        var start = game.Player.Transform.Position;
        // A reading holds until the next one: at 0.02 s a frame the first lasts 15 frames and the
        // second 10. The last leaves half a second before the 1 s timeout, in which any drift
        // after the lift would show.
        var replay = Replay.Parse("""{"level": 1, "frameTime": 0.02, "steps": [{"t": 0, "x": 0, "y": 1}, {"t": 0.3, "x": 1, "y": 0}, {"t": 0.5, "x": 0, "y": 0}]}""");
        var result = new ReplayRunner(game.World, game.Manager).Play(replay, timeout: 1f);
        var end = game.Player.Transform.Position;
        Assert.False(result.Won);
        Assert.Equal("timeout", result.Reason);
        // 0.3 s up then 0.2 s right at 20 units per second; a lifted finger leaves it standing.
        Assert.Equal(start.Z + 6f, end.Z, 1);
        Assert.Equal(start.X + 4f, end.X, 1);
        Assert.Equal(PlayerState.move, game.Player.GetComponent<EasyControllMove>()!.PlayerState);
    }

    [Theory]
    [InlineData(2, "cone")]   // a guard walks across the way
    [InlineData(4, "beam")]   // a red beam across the room
    [InlineData(7, "grid")]   // an electric fence
    [InlineData(15, "bed")]   // straight into a sleeping guard's bed
    public void Running_straight_up_a_teaching_level_names_what_caught_the_player(int level, string reason)
    {
        using var game = new TestGame(startLevel: level);
        // With two dollar signs only double braces interpolate, so the single braces stay plain
        // JSON.
        var replay = Replay.Parse($$"""{"level": {{level}}, "steps": [{"t": 0, "x": 0, "y": 1}]}""");
        var result = new ReplayRunner(game.World, game.Manager).Play(replay, timeout: 10f);
        Assert.False(result.Won);
        Assert.Equal(reason, result.Reason);
        Assert.Equal($"lost level {level} at {result.Seconds:0.00} s: {reason}", result.Describe(level));
    }

    /// <summary>
    /// Each row breaks one rule. The point (1, 1) is about 1.41 from the centre, and a misspelt
    /// steps key is refused instead of being read as an empty script.
    /// </summary>
    [Theory]
    [InlineData("""{"level": 0, "steps": []}""", "level must be 1 or more")]
    [InlineData("""{"level": 1, "steps": [{"t": 1, "x": 0, "y": 1}, {"t": 0.5, "x": 0, "y": 0}]}""", "goes back in time")]
    [InlineData("""{"level": 1, "steps": [{"t": 0, "x": 1, "y": 1}]}""", "outside the unit disc")]
    [InlineData("""{"level": 1, "frameTime": 0, "steps": []}""", "frameTime")]
    [InlineData("""{"level": 1, "frameTime": 1e-30, "steps": []}""", "frameTime")]
    [InlineData("""{"level": 1, "frameTime": 0.0009, "steps": []}""", "frameTime")]
    [InlineData("""{"level": 1, "steps": null}""", "steps must be a list")]
    [InlineData("""{"level": 1, "steps": [null]}""", "steps[0] is null")]
    [InlineData("""{"level": 1, "steps": [{"t": 0, "x": 0, "y": 1}, null]}""", "steps[1] is null")]
    [InlineData("""{"level": 1, "step": []}""", "not a replay script")]
    public void Broken_scripts_are_refused_with_the_reason(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => Replay.Parse(json, "r.json"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("r.json", e.Message);
    }

    [Fact]
    public void A_script_written_out_reads_back_the_same()
    {
        // The point (0.6, 0.8) lies on the rim of the unit disc (0.36 + 0.64 = 1), which Parse has
        // to accept.
        var r = new Replay { level = 7, steps = [new() { t = 0, x = 0.6f, y = 0.8f }, new() { t = 1.25f, x = 0, y = 0 }] };
        var back = Replay.Parse(r.ToJson());
        Assert.Equal(r.level, back.level);
        // The lists are compared element by element, so this relies on steps having value
        // equality.
        Assert.Equal(r.steps, back.steps);
    }
}
