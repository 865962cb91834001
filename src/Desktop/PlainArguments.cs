using System.CommandLine;

namespace QuietFloors.Desktop;

/// <summary>
/// Reads a plain command line (each option spelled by its name, at most once, each value a plain token)
/// without building the parser's command tree, which costs a start more than everything else the command line
/// does. Whatever is not plain (help, version, a response file, an unknown or repeated option, a value the
/// parser might read otherwise) is declined and goes to the full parser, so every message stays as it was.
/// </summary>
internal sealed class PlainArguments
{
    private readonly Dictionary<Option, object?> _values = new();

    private PlainArguments() { }

    /// <summary>The value given for <paramref name="option"/>, or the type's default when it was left out.</summary>
    public T? Get<T>(Option<T> option) => _values.TryGetValue(option, out var v) ? (T?)v : default;

    /// <summary>The options given, or null when the line is not plain and must go to the parser.</summary>
    public static PlainArguments? TryRead(string[] args, IReadOnlyList<Option> options)
    {
        var read = new PlainArguments();
        for (int i = 0; i < args.Length; i++)
        {
            var option = Find(options, args[i]);
            if (option is null || read._values.ContainsKey(option) || !Plain(option)) return null;
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            if (next is not null && next.StartsWith('@')) return null; // a response file, anywhere
            if (option.ValueType == typeof(bool))
            {
                // "--headless true" gives the flag a value; the parser reads that.
                if (next is not null && bool.TryParse(next, out _)) return null;
                read._values[option] = true;
                continue;
            }
            if (next is null || next.Length == 0 || next[0] == '-') return null;
            if (option.ValueType == typeof(string)) read._values[option] = next;
            else if (option.ValueType == typeof(int?) && next.Length <= 9 && next.All(char.IsAsciiDigit)) read._values[option] = int.Parse(next, System.Globalization.CultureInfo.InvariantCulture);
            else return null;
            i++;
        }
        return read;
    }

    private static Option? Find(IReadOnlyList<Option> options, string token)
    {
        foreach (var o in options)
            if (o.Name == token || o.Aliases.Contains(token)) return o;
        return null;
    }

    // Flags, and options that take exactly one value, with no default, check or action of their own.
    private static bool Plain(Option o) =>
        o.Validators.Count == 0 && o.Action is null && !o.AllowMultipleArgumentsPerToken && !o.Required && !HasDefault(o)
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
}
