/*
 * Turns the process arguments into DesktopOptions and hands them to Launcher.Run, whose result
 * becomes the exit code. Run first tries PlainArguments; when that declines, it builds the
 * CommandLine tree and parses, which may already end the run with an error, a built-in action or
 * the event listing. Both readings then answer to the same option names, so the range checks and
 * the launch are shared. An exception that escapes Run, or another thread, ends in Fault.
 */
using System.CommandLine;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

public static class Program
{
    /// <summary>Exit code of a run stopped by a fault nothing else caught.</summary>
    public const int FaultExitCode = 70;

    public static int Main(string[] args)
    {
        StartWarmUp.Begin();
        // A fault on another thread (a download, the sender) ends the process too, but with one line.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // ExceptionObject is typed as object, so the cast can give null; Fault accepts that
            // and reports "unknown fault".
            Fault(e.ExceptionObject as Exception, Console.Error);
            // Exits here so the process ends with this code, before the runtime goes on to its own
            // crash ending.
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
        // The loop has peeled the wrappers by now: a TargetInvocationException around an
        // IOException is reported, and logged below, as the IOException. An AggregateException
        // leads only to its first inner exception, and a wrapper without an inner one is kept.
        string what = e is null ? "unknown fault" : $"{e.GetType().Name}: {e.Message}";
        string? log = null;
        try
        {
            var dir = DataPaths.DataDirectory;
            Directory.CreateDirectory(dir);
            // Set before the write, so the catch must clear it again; otherwise the message would
            // point to details that were not saved.
            log = Path.Combine(dir, "crash.log");
            File.AppendAllText(log, $"{DateTime.UtcNow:O} {e}{Environment.NewLine}");
        }
        catch (Exception) { log = null; } // a read-only or full disk must not hide the first fault
        string line = $"error: the game stopped on a fault: {what}" + (log is null ? "" : $" (details in {log})");
        // An exception message may hold line breaks; they become spaces to keep the report on one
        // line.
        stderr.WriteLine(line.ReplaceLineEndings(" "));
        return FaultExitCode;
    }

    /// <summary>The command line's options; <see cref="All"/> in the order the help lists them.</summary>
    internal sealed class CommandLine
    {
        public readonly Option<int?> Level = new("--level") { Description = "Level number to play (1 and up; beyond 210 wraps around)" };
        public readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for the player record and the analytics outbox" };
        public readonly Option<bool> Headless = new("--headless") { Description = "Run without a window (with --frames or --replay)" };
        public readonly Option<int?> Frames = new("--frames") { Description = "Frames to run before exiting" };
        public readonly Option<string?> Replay = new("--replay") { Description = "Input script to play (JSON)" };
        public readonly Option<string?> Document = new("--document") { Description = "Level document to play in place of the level (with --replay)" };
        public readonly Option<string?> Screenshot = new("--screenshot") { Description = "Write a PNG of the last frame" };
        public readonly Option<bool> Editor = new("--editor") { Description = "Open the level editor" };
        public readonly Option<bool> NoSplash = new("--no-splash") { Description = "Start the window in the game, without the splash and loading screens" };
        public readonly Option<string?> UiMap = new("--ui-map") { Description = "Keep FILE up to date with where each control is drawn (for window tests)" };
        public readonly Option<string?> PadInput = new("--pad-input") { Description = "Read the gamepad from FILE, one press a line, in place of the device (for tests)" };
        public readonly Option<bool> Verbose = new("--verbose") { Description = "Also print info lines (analytics events, contacts, ad notifications)" };
        /// <summary>
        /// Absent from PlainArguments.Known, so a line with this option goes to the parser. The
        /// arity lets it stand alone or take one number.
        /// </summary>
        public readonly Option<int?> ListEvents = new("--list-events")
        {
            Description = $"Print the last N analytics events the game reported (default {ListEventsCommand.DefaultCount}) and exit",
            Arity = ArgumentArity.ZeroOrOne,
        };

        /// <summary>
        /// Command registers only what is listed here, so the parser rejects an option left out as
        /// unknown. A new option also needs its entry in the DesktopOptions built by Run, and one
        /// in PlainArguments.Known if the quick reading is to accept it.
        /// </summary>
        public Option[] All => [Level, DataDir, Headless, Frames, Replay, Document, Screenshot, Editor, NoSplash, UiMap, Verbose, ListEvents, PadInput];

        public RootCommand Command()
        {
            var root = new RootCommand("QuietFloors: a top-down stealth puzzle game");
            foreach (var o in All) root.Options.Add(o);
            return root;
        }
    }

    private static int Run(string[] args)
    {
        // A plain command line is read without the parser; anything else goes to the parser.
        var plain = PlainArguments.TryRead(args);
        ParseResult? parsed = null;
        if (plain is null)
        {
            var line = new CommandLine();
            var root = line.Command();
            parsed = root.Parse(args);
            if (parsed.Errors.Count > 0)
            {
                Console.Error.WriteLine($"error: {parsed.Errors[0].Message}");
                return 2;
            }
            // The root command is given no action, so an ordinary line falls through to the
            // launch.
            if (parsed.Action is not null && parsed.Action != root.Action)
                return parsed.Invoke(); // --help, --version

            // Tests for presence, not value: a bare "--list-events" has a result but a null value
            // and takes DefaultCount, while "--list-events 5" gives 5.
            if (parsed.GetResult(line.ListEvents) is not null)
            {
                // Must come before DataDirectory is read on the next line, or --data-dir would not
                // apply to the listing. The launch path passes the folder through the options
                // instead.
                DataPaths.Override = parsed.GetValue(line.DataDir);
                return ListEventsCommand.Run(DataPaths.DataDirectory, parsed.GetValue(line.ListEvents) ?? ListEventsCommand.DefaultCount,
                                             Console.Out, Console.Error);
            }
        }
        // parsed is set whenever plain is null, which is what the "!" relies on. Names are matched
        // as text: a misspelt one would read from plain as false or null, just like an option left
        // out.
        bool Flag(string name) => plain is not null ? plain.Flag(name) : parsed!.GetValue<bool>(name);
        int? Number(string name) => plain is not null ? plain.Number(name) : parsed!.GetValue<int?>(name);
        string? Text(string name) => plain is not null ? plain.Text(name) : parsed!.GetValue<string?>(name);

        var options = new DesktopOptions
        {
            Level = Number("--level"),
            DataDir = Text("--data-dir"),
            Headless = Flag("--headless"),
            Frames = Number("--frames"),
            Replay = Text("--replay"),
            Document = Text("--document"),
            Screenshot = Text("--screenshot"),
            Editor = Flag("--editor"),
            NoSplash = Flag("--no-splash"),
            UiMap = Text("--ui-map"),
            Verbose = Flag("--verbose"),
            PadInput = Text("--pad-input"),
        };
        // A null level does not match the pattern, so leaving the option out passes; "--level 0"
        // is read as a plain number and stopped here.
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
        // Begun only after the checks, so a rejected line starts no profile. The finally ends it
        // even when the launch throws, before Main's catch reports the fault.
        StartProfile.Begin(options);
        try { return Launcher.Run(options, Console.Out, Console.Error); }
        finally { StartProfile.End(); }
    }
}
