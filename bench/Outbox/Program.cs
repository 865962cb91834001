/*
 * Times three stages in turn with one stopwatch: writing the attributes as JSON, appending events
 * to an outbox in a temporary folder, and sending them to a local listener. The last JSON string
 * of the first stage is the payload of the second, and the third drains what the second stored.
 */
using System.Diagnostics;
using System.Net;
using QuietFloors.Desktop;
using QuietFloors.Game;

// What an analytics event costs on the desktop: building its JSON attributes, one committed outbox append,
// and delivery to a loopback collector in batches. Run in Release: dotnet run -c Release --project bench/Outbox
const int Events = 2000;
var dir = Directory.CreateTempSubdirectory("qf-bench-outbox-");
try
{
    var attrs = new EventAttributes { ["adType"] = "video", ["positionId"] = 30001, ["position"] = "coin_double", ["isLoaded"] = true, ["stage"] = 12 };
    var sw = Stopwatch.StartNew();
    long before = GC.GetAllocatedBytesForCurrentThread();
    string json = "";
    for (int i = 0; i < 100_000; i++) json = AttributeJson.Write(attrs);
    Console.WriteLine($"attribute JSON: {sw.Elapsed.TotalMicroseconds / 100_000:F2} us, {(GC.GetAllocatedBytesForCurrentThread() - before) / 100_000} bytes per event ({json.Length} chars)");

    using var outbox = new Outbox(dir.FullName);
    sw.Restart();
    for (int i = 0; i < Events; i++) outbox.Append("event", "ads_isloaded", json);
    // Average per event, from which the rate follows: 100 ms for 2000 events is 0.05 ms each, or
    // 20000 events/s.
    double appendMs = sw.Elapsed.TotalMilliseconds / Events;
    Console.WriteLine($"outbox append (committed, write-ahead log, synchronous=NORMAL): {appendMs:F3} ms per event, {1000 / appendMs:F0} events/s");

    using var listener = new HttpListener();
    string url = $"http://127.0.0.1:{Random.Shared.Next(20000, 60000)}/";
    listener.Prefixes.Add(url);
    listener.Start();
    _ = Task.Run(async () =>
    {
        while (listener.IsListening)
        {
            var ctx = await listener.GetContextAsync();
            await ctx.Request.InputStream.CopyToAsync(Stream.Null);
            ctx.Response.StatusCode = 200;
            ctx.Response.Close();
        }
    });
    sw.Restart();
    // Polls every millisecond or so until nothing is pending. The time printed below also covers
    // creating and disposing the sender.
    using (var sender = new OutboxSender(outbox, url) { BatchSize = 50 })
        while (outbox.PendingCount > 0) Thread.Sleep(1);
    Console.WriteLine($"delivery to a loopback collector, batches of 50: {Events / sw.Elapsed.TotalSeconds:F0} events/s");
}
finally
{
    // Pooled connections can keep the database file open, which would block the delete on Windows,
    // so the pools are emptied first.
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    dir.Delete(true);
}
