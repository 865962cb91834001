/*
 * Starts the game in-process against a temporary resources folder and a temporary data folder,
 * then checks the exit code and the text written to the two output streams. A test breaks one
 * input first, through Replace or by writing a file into the data folder, calls Run, and filters
 * the error stream with ErrorLines. The last test goes straight to Program.Fault, because it needs
 * an exception that nothing caught. Resource root, ad configuration and data path are static, so
 * they are set for each launch and put back afterwards.
 */
using Microsoft.Data.Sqlite;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// The executable refuses what it cannot use with one "error:" line and a non-zero exit, or goes on without
/// the part that is broken, and never ends with a stack trace.
/// </summary>
[Collection("Static")]
public sealed class RefusalTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("qf-refuse-");
    private readonly ResourceFarm _resources = new();

    public void Dispose()
    {
        // The static root has to let go of the temporary folder before that folder is deleted
        // below.
        Resources.Root = null;
        qbAdSdk.AdConfig = null;
        // Pooled SQLite connections keep their database file open after being closed, and an open
        // file can stop the folder from being deleted.
        SqliteConnection.ClearAllPools();
        _data.Delete(true);
        _resources.Dispose();
    }

    /// <summary>
    /// Write first turns the linked top-level folder into a real copy, so the shipped file behind
    /// the link keeps its text.
    /// </summary>
    private void Replace(string relative, string text) => _resources.Write(relative, text);

    private (int Code, string Out, string Err) Run(DesktopOptions options)
    {
        Resources.Root = _resources.Root;
        // The configuration is static, so one read by an earlier launch would otherwise still be
        // there in this one.
        qbAdSdk.AdConfig = null;
        using var game = GameSession.Begin(); // each launch is a new game: its start-up hooks run again
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Launcher.Run(options with { DataDir = _data.FullName }, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>The refusal lines; log lines at warning level go to the same stream.</summary>
    private static string[] ErrorLines(string stderr) =>
        stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => !l.StartsWith('[')).ToArray();

    [Theory]
    [InlineData("""{"isDebug": "yes"}""")]
    [InlineData("""{"isDebug": false, "adBranch": "x"}""")]
    [InlineData("""{"isDebug": false,""")]
    public void A_refused_ad_configuration_leaves_the_ads_off_and_the_game_starts(string conf)
    {
        // The broken text must be in place before Run, which reads the resources during start-up.
        // The third case is JSON cut off before its closing brace.
        Replace("qbAdSdk/qbAdConf.json", conf);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var (code, output, _) = Run(new DesktopOptions { Headless = true, Level = 1, Frames = 5 });
            Assert.Equal(0, code);
            Assert.Contains("ran level 1", output);
            Assert.True(log.Contains("Error getting Settings in InitAPI: qbAdSdk/qbAdConf.json", LogLevel.Error), "the refusal is not logged");
            Assert.False(qbAdSdk.isAdLoaded(qbAdSdk.AdType.Ad_Video, 1));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void A_colour_table_with_a_bad_colour_is_one_error_line_naming_file_and_key()
    {
        // Of the 210 entries only key 9 is bad: "#12345" has five digits, while the accepted forms
        // have three, six or eight.
        var table = string.Join(",", Enumerable.Range(1, 210).Select(i => $"\"{i}\":\"{(i == 9 ? "#12345" : "#336699")}\""));
        Replace("Config/BackGroundColor.json", "{" + table + "}");
        var (code, _, err) = Run(new DesktopOptions { Headless = true, Level = 1, Frames = 5 });
        Assert.Equal(1, code);
        Assert.Equal(["error: Config/BackGroundColor: \"9\": \"#12345\" is not a colour (#RGB, #RRGGBB or #RRGGBBAA)"], ErrorLines(err));
    }

    [Fact]
    public void A_replay_played_with_another_level_is_refused()
    {
        string file = Path.Combine(_data.FullName, "r.json");
        File.WriteAllText(file, """{"level": 7, "steps": []}""");
        var (code, _, err) = Run(new DesktopOptions { Headless = true, Level = 5, Replay = file });
        // A mismatch between options and replay exits with 2, whereas the bad colour table above
        // exits with 1.
        Assert.Equal(2, code);
        Assert.StartsWith("error: --level 5 does not match the replay's level 7", Assert.Single(ErrorLines(err)));
    }

    [Fact]
    public void A_fault_nothing_caught_is_one_error_line_and_the_trace_goes_to_the_crash_log()
    {
        DataPaths.Override = _data.FullName;
        try
        {
            Exception fault;
            // Throwing and catching gives the exception a stack trace. The wrapper imitates a call
            // made by reflection; the expected line names the inner exception, and its line break
            // has become a space.
            try { throw new InvalidOperationException("first line\nsecond line"); }
            catch (Exception e) { fault = new System.Reflection.TargetInvocationException(e); }
            var stderr = new StringWriter();
            Assert.Equal(Program.FaultExitCode, Program.Fault(fault, stderr));
            string log = Path.Combine(_data.FullName, "crash.log");
            Assert.Equal($"error: the game stopped on a fault: InvalidOperationException: first line second line (details in {log})",
                         stderr.ToString().Trim());
            Assert.Contains("RefusalTests", File.ReadAllText(log)); // the whole trace, for a bug report
        }
        finally { DataPaths.Override = null; }
    }
}
