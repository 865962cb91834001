using System.CommandLine;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

public static class Program
{
    /// <summary>Exit code of a run stopped by a fault nothing else caught.</summary>
    public const int FaultExitCode = 70;

    public static int Main(string[] args)
    {
        // A fault on another thread (a download, the sender) ends the process too, but with one line.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            Fault(e.ExceptionObject as Exception, Console.Error);
            Environment.Exit(FaultExitCode);
        };
        try { return Run(args); }
        catch (Exception e) { return Fault(e, Console.Error); }
    }

    /// <summary>
    /// Reports a fault that nothing handled as one "error:" line; the whole trace goes to crash.log in the data
    /// directory, for a bug report, when that can be written.
    /// </summary>
    internal static int Fault(Exception? e, TextWriter stderr)
    {
        while (e is System.Reflection.TargetInvocationException or AggregateException && e.InnerException is not null) e = e.InnerException;
        string what = e is null ? "unknown fault" : $"{e.GetType().Name}: {e.Message}";
        string? log = null;
        try
        {
            var dir = DataPaths.DataDirectory;
            Directory.CreateDirectory(dir);
            log = Path.Combine(dir, "crash.log");
            File.AppendAllText(log, $"{DateTime.UtcNow:O} {e}{Environment.NewLine}");
        }
        catch (Exception) { log = null; } // a read-only or full disk must not hide the first fault
        string line = $"error: the game stopped on a fault: {what}" + (log is null ? "" : $" (details in {log})");
        stderr.WriteLine(line.ReplaceLineEndings(" "));
        return FaultExitCode;
    }

    private static int Run(string[] args)
    {
        var level = new Option<int?>("--level") { Description = "Level number to play (1 and up; beyond 210 wraps around)" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the player record and the analytics outbox" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (with --frames or --replay)" };
        var frames = new Option<int?>("--frames") { Description = "Frames to run before exiting" };
        var replay = new Option<string?>("--replay") { Description = "Input script to play (JSON)" };
        var document = new Option<string?>("--document") { Description = "Level document to play in place of the level (with --replay)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame" };
        var editor = new Option<bool>("--editor") { Description = "Open the level editor" };
        var noSplash = new Option<bool>("--no-splash") { Description = "Start the window in the game, without the splash and loading screens" };
        var uiMap = new Option<string?>("--ui-map") { Description = "Keep FILE up to date with where each control is drawn (for window tests)" };
        var padInput = new Option<string?>("--pad-input") { Description = "Read the gamepad from FILE, one press a line, in place of the device (for tests)" };
        var verbose = new Option<bool>("--verbose") { Description = "Also print info lines (analytics events, contacts, ad notifications)" };
        var listEvents = new Option<int?>("--list-events")
        {
            Description = $"Print the last N analytics events the game reported (default {ListEventsCommand.DefaultCount}) and exit",
            Arity = ArgumentArity.ZeroOrOne,
        };

        var root = new RootCommand("QuietFloors: a top-down stealth puzzle game")
        {
            level, dataDir, headless, frames, replay, document, screenshot, editor, noSplash, uiMap, verbose, listEvents, padInput,
        };
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            Console.Error.WriteLine($"error: {parsed.Errors[0].Message}");
            return 2;
        }
        if (parsed.Action is not null && parsed.Action != root.Action)
            return parsed.Invoke(); // --help, --version

        if (parsed.GetResult(listEvents) is not null)
        {
            DataPaths.Override = parsed.GetValue(dataDir);
            return ListEventsCommand.Run(DataPaths.DataDirectory, parsed.GetValue(listEvents) ?? ListEventsCommand.DefaultCount,
                                         Console.Out, Console.Error);
        }

        var options = new DesktopOptions
        {
            Level = parsed.GetValue(level),
            DataDir = parsed.GetValue(dataDir),
            Headless = parsed.GetValue(headless),
            Frames = parsed.GetValue(frames),
            Replay = parsed.GetValue(replay),
            Document = parsed.GetValue(document),
            Screenshot = parsed.GetValue(screenshot),
            Editor = parsed.GetValue(editor),
            NoSplash = parsed.GetValue(noSplash),
            UiMap = parsed.GetValue(uiMap),
            Verbose = parsed.GetValue(verbose),
            PadInput = parsed.GetValue(padInput),
        };
        if (options.Level is < 1)
        {
            Console.Error.WriteLine("error: --level must be 1 or more");
            return 2;
        }
        if (options.Frames is < 0)
        {
            Console.Error.WriteLine("error: --frames must not be negative");
            return 2;
        }
        return Launcher.Run(options, Console.Out, Console.Error);
    }
}
