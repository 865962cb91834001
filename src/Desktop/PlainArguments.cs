namespace QuietFloors.Desktop;

/// <summary>
/// Reads a plain command line (each option spelled by its name, at most once, each value a plain token)
/// without the parser, whose library and command tree cost a start more than everything else the command line
/// does. Whatever is not plain (help, version, a response file, an unknown or repeated option, a value the
/// parser might read otherwise) is declined and goes to the full parser, so every message stays as it was.
/// </summary>
internal sealed class PlainArguments
{
    internal enum Kind { Flag, Number, Text }

    /// <summary>
    /// The options a plain line may hold, as the parser's command line declares them: flags and options of one
    /// value with no default, check or action of their own (the tests hold the two to each other).
    /// </summary>
    internal static readonly KnownOption[] Known =
    [
        new("--level", Kind.Number), new("--data-dir", Kind.Text), new("--headless", Kind.Flag), new("--frames", Kind.Number),
        new("--replay", Kind.Text), new("--document", Kind.Text), new("--screenshot", Kind.Text), new("--editor", Kind.Flag),
        new("--no-splash", Kind.Flag), new("--ui-map", Kind.Text), new("--verbose", Kind.Flag), new("--pad-input", Kind.Text),
    ];

    // Classes and plain getters, not tuples or a generic getter: code over value types is compiled at start.
    internal sealed record KnownOption(string Name, Kind Kind);

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    private PlainArguments() { }

    /// <summary>Whether the flag <paramref name="name"/> was given.</summary>
    public bool Flag(string name) => _values.ContainsKey(name);

    /// <summary>The number given for the option <paramref name="name"/>, or null when it was left out.</summary>
    public int? Number(string name) => _values.TryGetValue(name, out var v) ? (int)v : null;

    /// <summary>The text given for the option <paramref name="name"/>, or null when it was left out.</summary>
    public string? Text(string name) => _values.TryGetValue(name, out var v) ? (string)v : null;

    /// <summary>The options given, or null when the line is not plain and must go to the parser.</summary>
    public static PlainArguments? TryRead(string[] args)
    {
        var read = new PlainArguments();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (Find(name) is not { } kind || read._values.ContainsKey(name)) return null;
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            if (next is not null && next.StartsWith('@')) return null; // a response file, anywhere
            if (kind == Kind.Flag)
            {
                // "--headless true" gives the flag a value; the parser reads that.
                if (next is not null && bool.TryParse(next, out _)) return null;
                read._values[name] = true;
                continue;
            }
            if (next is null || next.Length == 0 || next[0] == '-') return null;
            if (kind == Kind.Text) read._values[name] = next;
            else if (next.Length <= 9 && AllDigits(next)) read._values[name] = int.Parse(next, System.Globalization.CultureInfo.InvariantCulture);
            else return null;
            i++;
        }
        return read;
    }

    private static bool AllDigits(string s)
    {
        foreach (char c in s)
            if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    private static Kind? Find(string token)
    {
        foreach (var known in Known)
            if (known.Name == token) return known.Kind;
        return null;
    }
}
