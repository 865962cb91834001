using System.Globalization;

namespace QuietFloors.Desktop;

/// <summary>
/// <c>--list-events [N]</c>: prints the last N rows of the analytics outbox with the service each is bound for and
/// its state (queued, delivered, or parked: refused for good by the service), so a person can see what the game reported.
/// </summary>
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
        output.WriteLine($"last {rows.Count} of the analytics events in {outbox.Path} " +
                         $"({outbox.PendingCount} not yet delivered, {outbox.ParkedCount} parked):");
        foreach (var e in rows)
        {
            string when = DateTimeOffset.FromUnixTimeMilliseconds(e.CreatedUtc).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            output.WriteLine($"{e.Seq,6} {when} {e.Destination,-13} {e.Source,-13} {e.Name,-28} {State(e),-16} {e.Payload}");
        }
        return 0;
    }

    /// <summary>"delivered", "parked (HTTP 400: ...)", "queued" or "queued, 3 tries (HTTP 503)".</summary>
    internal static string State(OutboxEvent e)
    {
        if (e.Delivered) return "delivered";
        if (e.Parked) return $"parked ({e.LastError})";
        if (e.Attempts == 0) return "queued";
        return $"queued, {e.Attempts} tries" + (e.LastError is null ? "" : $" ({e.LastError})");
    }
}
