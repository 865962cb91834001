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
    internal static readonly (string Name, Kind Kind)[] Known =
    [
        ("--level", Kind.Number), ("--data-dir", Kind.Text), ("--headless", Kind.Flag), ("--frames", Kind.Number),
        ("--replay", Kind.Text), ("--document", Kind.Text), ("--screenshot", Kind.Text), ("--editor", Kind.Flag),
        ("--no-splash", Kind.Flag), ("--ui-map", Kind.Text), ("--verbose", Kind.Flag), ("--pad-input", Kind.Text),
    ];

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    private PlainArguments() { }

    /// <summary>The value given for the option <paramref name="name"/>, or the type's default when it was left out.</summary>
    public T? Get<T>(string name) => _values.TryGetValue(name, out var v) ? (T?)v : default;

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
            else if (next.Length <= 9 && AllDigits(next)) read._values[name] = (int?)int.Parse(next, System.Globalization.CultureInfo.InvariantCulture);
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
        foreach (var (name, kind) in Known)
            if (name == token) return kind;
        return null;
    }
}
