/*
 * Runs the launcher headless on a replay file and checks its exit code, its standard output and
 * its error text. SavedAttempt first plays a losing run of floor 4 and writes it as JSON; PlayFile
 * then hands a file to the launcher in a game session of its own. One test replays the file
 * untouched, the other spoils it in five ways and expects a refusal.
 */
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Desktop.Tests;

/// <summary>--replay of a saved attempt without a window: the result and the cause, or one line of refusal.</summary>
[Collection("Static")]
public sealed class AttemptReplayCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder, which also serves
    /// as the launcher's data folder.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("qf-attempt-cmd-");

    public void Dispose()
    {
        // Cleared so that a root set during this test does not carry over to the next one.
        Resources.Root = null;
        _dir.Delete(true);
    }

    /// <summary>Floor 4 lost to its beam after a wiggle, as the lose screen's Save writes it.</summary>
    private string SavedAttempt()
    {
        var json = GameSession.Play(() =>
        {
            using var session = new HeadlessSession(4);
            var script = QuietFloors.Game.Replay.Parse("""
                {"level": 4, "frameTime": 0.02, "steps": [{"t": 0, "x": -0.6, "y": 0.2}, {"t": 0.4, "x": 0.6, "y": -0.1},
                 {"t": 0.9, "x": 0, "y": 0}, {"t": 2.0, "x": 0, "y": 1}]}
                """);
            // The script has to lose, since the attempt saved below is taken from LastLoss.
            Assert.False(new ReplayRunner(session.World, session.Manager).Play(script, timeout: 10).Won);
            // Ten more steps of 0.02 s pass before LastLoss is read; the loss must be recorded by
            // then.
            session.World.Run(0.2f, 0.02f);
            return session.Manager.attempts.LastLoss!.ToJson();
        });
        var path = Path.Combine(_dir.FullName, "floor-4.json");
        File.WriteAllText(path, json);
        return path;
    }

    private (int Code, string Out, string Err) PlayFile(string file)
    {
        using var game = GameSession.Begin();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Launcher.Run(new DesktopOptions { Headless = true, Replay = file, DataDir = _dir.FullName }, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_saved_attempt_plays_to_its_loss_and_names_the_cause()
    {
        var (code, output, err) = PlayFile(SavedAttempt());
        // A replay that ends in a loss still exits with 0: the code tells whether the file could
        // be played, not who won.
        Assert.True(code == 0, output + err);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches(@"^lost level 4 at \d+\.\d\d s: Tripped an infrared beam! \(.+\)$", line);
    }

    /// <summary>
    /// The first value picks the damage in the switch below, the second is a fragment the refusal
    /// must contain.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "cut", "not a saved attempt" },
        { "version", "another version of floor 4" },
        { "form", "another form" },
        { "picture", "not a replay script" },
        { "steps", "outside the unit disc" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_attempt_one_of_another_level_version_or_no_attempt_is_refused_with_one_line(string damage, string why)
    {
        var path = SavedAttempt();
        var text = File.ReadAllText(path);
        // Read from the file itself, so the replacement finds it whatever version floor 4 has now.
        var version = Attempt.Parse(text).levelVersion;
        // Replace leaves the text alone when it finds no match, so "form" and "steps" rely on the
        // exact spacing ToJson writes. If that changed, the file would stay valid and the exit
        // code check would fail.
        File.WriteAllText(path, damage switch
        {
            "cut" => text[..(text.Length / 2)],
            "version" => text.Replace(version, "0000000000000000"),
            "form" => text.Replace("\"attempt\": 1", "\"attempt\": 2"),
            "picture" => "\u0089PNG\r\n\u001a\n\0\0\0\rIHDR",
            "steps" => text.Replace("\"x\": -0.6", "\"x\": -6"),
            _ => text,
        });
        var (code, output, err) = PlayFile(path);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        // Lines starting with a bracket are left out of the count; exactly one other line may
        // remain.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), l => !l.StartsWith('['));
        Assert.StartsWith("error: ", line);
        Assert.Contains(why, line);
    }
}
