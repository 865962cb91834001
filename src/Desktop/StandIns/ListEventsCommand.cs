using System.Globalization;

namespace QuietFloors.Desktop;

/// <summary><c>--list-events [N]</c>: prints the last N rows of the analytics outbox, so a person can see what the game reported.</summary>
public static class ListEventsCommand
{
    public const int DefaultCount = 20;

    public static int Run(string dataDirectory, int count, TextWriter output, TextWriter error)
    {
        if (count < 1)
        {
            error.WriteLine("error: --list-events needs a count of 1 or more");
            return 2;
        }
        if (!File.Exists(Path.Combine(dataDirectory, Outbox.FileName)))
        {
            output.WriteLine($"no analytics events yet in {dataDirectory}");
            return 0;
        }
        using var outbox = new Outbox(dataDirectory);
        var rows = outbox.Last(count);
        output.WriteLine($"last {rows.Count} of the analytics events in {outbox.Path} ({outbox.PendingCount} not yet delivered):");
        foreach (var e in rows)
        {
            string when = DateTimeOffset.FromUnixTimeMilliseconds(e.CreatedUtc).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            string state = e.DeliveredUtc is null ? (e.Attempts == 0 ? "queued" : $"queued, {e.Attempts} tries") : "delivered";
            output.WriteLine($"{e.Seq,6} {when} {e.Source,-13} {e.Name,-28} {state,-16} {e.Payload}");
        }
        return 0;
    }
}
