using System.CommandLine;
using System.Diagnostics;
using QuietFloors.Desktop;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// A plain command line is read without the parser; what it reads must be what the parser reads, and every line
/// that is not plain must be left to the parser (its help, version, messages and other spellings).
/// </summary>
public sealed class PlainArgumentsTests
{
    public static TheoryData<string> PlainLines() => new()
    {
        "",
        "--headless --level 100 --frames 1 --data-dir /tmp/qf-data",
        "--replay scripts/level-3.json --headless --verbose",
        "--document my.level.json --replay r.json --headless",
        "--screenshot out.png --frames 3 --no-splash --ui-map map.json",
        "--editor --data-dir ./d",
        "--level 0",
        "--level 007 --frames 0",
        "--data-dir [x]",
        "--data-dir 存档",
        "--no-splash --pad-input presses.txt",
    };

    public static TheoryData<string> OtherLines() => new()
    {
        "--help", "-h", "-?", "--version",
        "--headless true", "--headless False",
        "--level", "--level x", "--level -5", "--level +5", "--level 9999999999", "--level ５",
        "--level 1 --level 2", "--headless --headless",
        "--data-dir=x", "--level:3",
        "@args.rsp", "--data-dir @x",
        "--list-events", "--list-events 5",
        "--unknown", "-- --level 1", "extra", "--data-dir -x", "--data-dir",
    };

    private static string[] Split(string line) => line.Length == 0 ? [] : line.Split(' ');

    [Theory]
    [MemberData(nameof(PlainLines))]
    public void A_plain_line_reads_as_the_parser_reads_it(string line)
    {
        var args = Split(line);
        var options = new Program.CommandLine();
        var plain = PlainArguments.TryRead(args);
        Assert.NotNull(plain);
        var root = options.Command();
        var parsed = root.Parse(args);
        Assert.Empty(parsed.Errors);
        Assert.Same(root.Action, parsed.Action);
        foreach (var o in options.All)
        {
            object? mine = o switch
            {
                Option<bool> b => plain.Flag(b.Name),
                Option<int?> n => plain.Number(n.Name),
                Option<string?> s => plain.Text(s.Name),
                _ => throw new InvalidOperationException(o.Name),
            };
            object? theirs = o switch
            {
                Option<bool> b => parsed.GetValue(b),
                Option<int?> n => parsed.GetValue(n),
                Option<string?> s => parsed.GetValue(s),
                _ => throw new InvalidOperationException(o.Name),
            };
            Assert.True(Equals(mine, theirs), $"{o.Name}: {mine} read, the parser reads {theirs}");
        }
    }

    [Theory]
    [MemberData(nameof(OtherLines))]
    public void Any_other_line_is_left_to_the_parser(string line) =>
        Assert.Null(PlainArguments.TryRead(Split(line)));

    /// <summary>
    /// The plain reader knows the options by name only, so each one it reads must be, in the parser's command
    /// line, an option of that kind with nothing of its own the parser would apply (a default, a check, an
    /// action, an alias); and every option of the command line is either known to it or not plain at all.
    /// </summary>
    [Fact]
    public void The_plain_reader_knows_exactly_the_plain_options_of_the_command_line()
    {
        var all = new Program.CommandLine().All;
        foreach (var (name, kind) in PlainArguments.Known)
        {
            var o = Assert.Single(all, o => o.Name == name);
            Assert.Equal(kind switch
            {
                PlainArguments.Kind.Flag => typeof(bool),
                PlainArguments.Kind.Number => typeof(int?),
                _ => typeof(string),
            }, o.ValueType);
            Assert.True(Plain(o), $"{name} has a default, check, action or alias the plain reader would not apply");
        }
        foreach (var o in all)
            Assert.True(PlainArguments.Known.Any(k => k.Name == o.Name) || !Plain(o), $"{o.Name} is plain but the plain reader does not know it");
    }

    // Flags, and options that take exactly one value, with no default, check, action or alias of their own.
    private static bool Plain(Option o) =>
        o.Validators.Count == 0 && o.Action is null && !o.AllowMultipleArgumentsPerToken && !o.Required && o.Aliases.Count == 0
        && !HasDefault(o)
        && (o.ValueType == typeof(bool)
            ? o.Arity.MaximumNumberOfValues <= 1
            : o.Arity is { MinimumNumberOfValues: 1, MaximumNumberOfValues: 1 });

    // A flag's own default (false) is what the parser gives a flag left out; any other default is the parser's to give.
    private static readonly Func<System.CommandLine.Parsing.ArgumentResult, bool>? FlagDefault = new Option<bool>("--flag").DefaultValueFactory;

    private static bool HasDefault(Option o) => o switch
    {
        Option<bool> b => b.DefaultValueFactory != FlagDefault,
        Option<int?> n => n.DefaultValueFactory is not null,
        Option<string?> s => s.DefaultValueFactory is not null,
        _ => true,
    };

    [Fact]
    public void The_game_started_with_a_plain_line_and_with_the_same_line_spelled_otherwise_does_the_same()
    {
        using var dir = new TempDir();
        var plain = Run(["--headless", "--level", "3", "--frames", "2", "--data-dir", dir.Path]);
        var spelled = Run(["--headless", "true", "--level=3", "--frames:2", "--data-dir", dir.Path]);
        Assert.Equal((0, "ran level 3 for 2 frames"), plain);
        Assert.Equal(plain, spelled);
    }

    private static (int Code, string Out) Run(string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "QuietFloors.exe" : "QuietFloors"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, (output + err.Result).Trim());
    }

    private sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("qf-plain-args-").FullName;

        public void Dispose() => Directory.Delete(Path, true);
    }
}
