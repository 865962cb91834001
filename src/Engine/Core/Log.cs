namespace QuietFloors.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the engine log.</summary>
public readonly record struct LogLine(LogLevel Level, string Message);

/// <summary>Receives every log line.</summary>
public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>The engine log: every diagnostic line of the game goes through here to the registered sinks.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, message);
        foreach (var sink in Volatile.Read(ref _sinks)) sink.Write(line);
    }
}

/// <summary>Keeps log lines in memory so tests and tools can read them back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogLine> _lines = new();

    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public void Write(in LogLine line)
    {
        lock (_lines) _lines.Add(line);
    }

    public bool Contains(string fragment, LogLevel? level = null) =>
        Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal) && (level is null || l.Level == level));

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}

/// <summary>Writes log lines to a text writer (stderr by default), one per line with its level.</summary>
public sealed class ConsoleLogSink(TextWriter? writer = null, LogLevel minimum = LogLevel.Info) : ILogSink
{
    private readonly TextWriter _writer = writer ?? Console.Error;

    public void Write(in LogLine line)
    {
        if (line.Level < minimum) return;
        lock (_writer) _writer.WriteLine($"[{line.Level.ToString().ToLowerInvariant()}] {line.Message}");
    }
}
