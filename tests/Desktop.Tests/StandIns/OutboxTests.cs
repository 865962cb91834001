using System.Text.Json;
using Microsoft.Data.Sqlite;
using QuietFloors.Desktop;

namespace QuietFloors.Desktop.Tests;

public sealed class OutboxTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("qf-outbox-");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _dir.Delete(true);
    }

    private static void WaitFor(Func<bool> done, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void Rows_survive_a_reopen_and_are_delivered_in_order()
    {
        var ids = new List<string>();
        using (var outbox = new Outbox(_dir.FullName))
        {
            for (int i = 0; i < 5; i++) ids.Add(outbox.Append("event", "e" + i, "{\"i\":" + i + "}"));
            outbox.MarkDelivered(outbox.Pending(2).Select(e => e.Seq));
        }
        using var again = new Outbox(_dir.FullName);
        Assert.Equal(3, again.PendingCount);
        Assert.Equal(ids.Skip(2), again.Pending(10).Select(e => e.EventId));
        Assert.Equal(new[] { "e3", "e4" }, again.Last(2).Select(e => e.Name));
        Assert.NotNull(again.Last(5)[0].DeliveredUtc);
        Assert.Equal(5, ids.Distinct().Count());
    }

    [Fact]
    public void A_foreign_or_damaged_file_is_set_aside()
    {
        string path = Path.Combine(_dir.FullName, Outbox.FileName);
        File.WriteAllText(path, "this is not a database, just some text that happens to sit here");
        using (var outbox = new Outbox(_dir.FullName))
        {
            outbox.Append("event", "a", "{}");
            Assert.Equal(1, outbox.PendingCount);
        }
        Assert.Single(Directory.GetFiles(_dir.FullName, Outbox.FileName + ".damaged-*"));

        // someone else's SQLite file is not taken for ours either
        SqliteConnection.ClearAllPools();
        File.Delete(path);
        foreach (var f in Directory.GetFiles(_dir.FullName, Outbox.FileName + "*")) File.Delete(f);
        using (var other = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "CREATE TABLE notes(x)";
            cmd.ExecuteNonQuery();
        }
        using var fresh = new Outbox(_dir.FullName);
        Assert.Equal(0, fresh.PendingCount);
        Assert.Single(Directory.GetFiles(_dir.FullName, Outbox.FileName + ".damaged-*"));
    }

    [Fact]
    public void Killing_the_sender_mid_delivery_loses_nothing()
    {
        using var collector = new Collector { Hold = true };
        var ids = new List<string>();
        var outbox = new Outbox(_dir.FullName);
        for (int i = 0; i < 120; i++) ids.Add(outbox.Append("event", "level_view", "{\"stage\":" + i + "}"));

        var sender = new OutboxSender(outbox, collector.Url) { BatchSize = 50 };
        Assert.True(collector.RequestArrived.Wait(TimeSpan.FromSeconds(20)));
        // The collector has stored the first batch, but its answer never arrives: the process dies here.
        sender.Dispose();
        outbox.Dispose();
        SqliteConnection.ClearAllPools();

        var firstBatch = collector.Stored.ToHashSet();
        Assert.Equal(50, firstBatch.Count);
        using var reopened = new Outbox(_dir.FullName);
        var queued = reopened.Pending(1000).Select(e => e.EventId).ToHashSet();
        Assert.All(ids, id => Assert.True(firstBatch.Contains(id) || queued.Contains(id), $"event {id} was lost"));
        Assert.Equal(120, queued.Count); // nothing was marked delivered without an answer

        collector.Hold = false;
        using (var next = new OutboxSender(reopened, collector.Url) { BatchSize = 50 })
            WaitFor(() => reopened.PendingCount == 0);

        Assert.Equal(ids.ToHashSet(), collector.Stored.ToHashSet());
        Assert.All(firstBatch, id => Assert.Equal(2, collector.Copies(id))); // the retry came under the same ids
        Assert.All(ids.Except(firstBatch), id => Assert.Equal(1, collector.Copies(id)));
    }

    /// <summary>
    /// A killed process loses no event: each row is committed in the file by the time Append returns (a connection
    /// of its own, as the next run would open, already finds it), while four threads append, and each thread's
    /// rows lie in the file in the order it appended them. The file keeps its write-ahead log: the outbox waits
    /// for the disk at checkpoints only, which is safe against a kill in that journal and no other.
    /// </summary>
    [Fact]
    public void Every_row_is_in_the_file_when_append_returns_and_in_the_order_appended()
    {
        const int threads = 4, each = 60;
        var ids = new string[threads][];
        var missed = new System.Collections.Concurrent.ConcurrentQueue<string>();
        string file = Path.Combine(_dir.FullName, Outbox.FileName);
        using (var outbox = new Outbox(_dir.FullName))
        {
            var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                ids[t] = new string[each];
                using var other = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
                other.Open();
                using var find = other.CreateCommand();
                find.CommandText = "SELECT count(*) FROM outbox WHERE event_id = $id";
                var id = find.Parameters.Add("$id", SqliteType.Text);
                for (int i = 0; i < each; i++)
                {
                    ids[t][i] = outbox.Append("event", $"t{t}", "{\"i\":" + i + "}");
                    id.Value = ids[t][i];
                    if ((long)find.ExecuteScalar()! != 1) missed.Enqueue(ids[t][i]);
                }
            })).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());
            Assert.Empty(missed);
            Assert.Equal(threads * each, outbox.PendingCount);
        }
        SqliteConnection.ClearAllPools();

        using var db = new SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        using (var journal = db.CreateCommand())
        {
            journal.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", journal.ExecuteScalar());
        }
        using var read = db.CreateCommand();
        read.CommandText = "SELECT event_id, name, payload FROM outbox ORDER BY seq";
        var rows = new List<(string Id, string Name, string Payload)>();
        using (var r = read.ExecuteReader())
            while (r.Read()) rows.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
        Assert.Equal(threads * each, rows.Count);
        for (int t = 0; t < threads; t++)
        {
            var mine = rows.Where(r => r.Name == $"t{t}").ToList();
            Assert.Equal(ids[t], mine.Select(r => r.Id));
            Assert.Equal(Enumerable.Range(0, each).Select(i => "{\"i\":" + i + "}"), mine.Select(r => r.Payload));
        }
    }

    [Fact]
    public void Failed_deliveries_are_retried_with_backoff()
    {
        using var collector = new Collector { Status = 503 };
        using var outbox = new Outbox(_dir.FullName);
        outbox.Append("gameanalytics", "design", "{\"event_id\":\"x\"}");
        using var sender = new OutboxSender(outbox, collector.Url) { FirstRetry = TimeSpan.FromMilliseconds(50) };
        WaitFor(() => collector.Requests >= 3);
        Assert.Equal(1, outbox.PendingCount);
        Assert.True(outbox.Pending(1)[0].Attempts >= 2);

        collector.Status = 200;
        WaitFor(() => outbox.PendingCount == 0);
        var body = collector.Batches.Last().GetProperty("events")[0];
        Assert.Equal(("gameanalytics", "design", "{\"event_id\":\"x\"}"),
                     (body.GetProperty("source").GetString(), body.GetProperty("name").GetString(), body.GetProperty("payload").GetString()));
    }

    [Theory]
    [InlineData(1, 1000)]
    [InlineData(2, 2000)]
    [InlineData(4, 8000)]
    [InlineData(30, 60000)]
    public void Backoff_doubles_up_to_its_cap(int failures, double expectedMs)
    {
        using var outbox = new Outbox(_dir.FullName);
        using var sender = new OutboxSender(outbox, "http://127.0.0.1:1/")
        {
            FirstRetry = TimeSpan.FromSeconds(1),
            MaxRetry = TimeSpan.FromMinutes(1),
        };
        double ms = sender.Backoff(failures).TotalMilliseconds;
        Assert.InRange(ms, expectedMs * 0.9, expectedMs * 1.1);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    [InlineData("ftp://collector.test/")]
    public void Sender_only_speaks_http(string address)
    {
        using var outbox = new Outbox(_dir.FullName);
        Assert.Throws<ArgumentException>(() => new OutboxSender(outbox, address));
    }

    [Fact]
    public void List_events_prints_the_last_rows()
    {
        var output = new StringWriter();
        Assert.Equal(0, ListEventsCommand.Run(_dir.FullName, 3, output, TextWriter.Null));
        Assert.Contains("no analytics events yet", output.ToString());

        using (var outbox = new Outbox(_dir.FullName))
            for (int i = 0; i < 5; i++) outbox.Append("event", "name" + i, "{\"n\":" + i + "}");
        SqliteConnection.ClearAllPools();
        output = new StringWriter();
        Assert.Equal(0, ListEventsCommand.Run(_dir.FullName, 2, output, TextWriter.Null));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.Contains("(5 not yet delivered, 0 parked)", lines[0]);
        Assert.Contains("name3", lines[1]);
        Assert.Contains("{\"n\":4}", lines[2]);
        Assert.Contains("queued", lines[2]);
        Assert.Equal(2, ListEventsCommand.Run(_dir.FullName, 0, TextWriter.Null, TextWriter.Null));
    }
}

/// <summary>What the sender does with answers that refuse events for good, and with those that only fail for now.</summary>
public sealed class OutboxRefusalTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("qf-refused-");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _dir.Delete(true);
    }

    private static void WaitFor(Func<bool> done, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            Thread.Sleep(10);
        }
    }

    private static string Stage(JsonElement e) => e.GetProperty("payload").GetString()!;

    [Fact]
    public void One_event_refused_for_good_is_parked_and_holds_back_nothing()
    {
        using var collector = new Collector();
        collector.Answer = events => events.Any(e => Stage(e) == "{\"stage\":37}") ? 400 : 200;
        using var outbox = new Outbox(_dir.FullName);
        for (int i = 0; i < 120; i++) outbox.Append("event", "level_view", "{\"stage\":" + i + "}");

        using (var sender = new OutboxSender(outbox, collector.Url) { BatchSize = 50, FirstRetry = TimeSpan.FromMilliseconds(20) })
            WaitFor(() => outbox.PendingCount == 0);

        Assert.Equal(1, outbox.ParkedCount);
        var parked = Assert.Single(outbox.Last(200), e => e.Parked);
        Assert.Equal("{\"stage\":37}", parked.Payload);
        Assert.StartsWith("HTTP 400", parked.LastError);
        Assert.Equal(119, collector.Stored.Count);
        Assert.InRange(collector.Requests, 3, 3 + 2 * 6); // halving finds one event among 50 in a few requests

        var output = new StringWriter();
        ListEventsCommand.Run(_dir.FullName, 200, output, TextWriter.Null);
        Assert.Contains("(0 not yet delivered, 1 parked)", output.ToString());
        Assert.Contains("parked (HTTP 400", output.ToString());
    }

    [Theory]
    [InlineData(401, 10, 1)]  // wrong keys: the whole batch is parked without splitting
    [InlineData(403, 10, 1)]
    [InlineData(400, 10, 19)] // every event refused: split down to single events, all parked
    public void Refused_batches_are_parked(int status, int events, int expectedRequests)
    {
        using var collector = new Collector { Status = status };
        using var outbox = new Outbox(_dir.FullName);
        for (int i = 0; i < events; i++) outbox.Append("event", "e", "{\"n\":" + i + "}");
        using (var sender = new OutboxSender(outbox, collector.Url) { BatchSize = 50 })
            WaitFor(() => outbox.ParkedCount == events);
        Assert.Equal(0, outbox.PendingCount);
        Assert.Equal(expectedRequests, collector.Requests);
        Assert.All(outbox.Last(100), e => Assert.StartsWith("HTTP " + status, e.LastError));
    }

    [Fact]
    public void A_batch_too_large_is_split_until_it_fits()
    {
        using var collector = new Collector();
        collector.Answer = events => events.Count > 8 ? 413 : 200;
        using var outbox = new Outbox(_dir.FullName);
        for (int i = 0; i < 40; i++) outbox.Append("event", "e", "{\"n\":" + i + "}");
        using (var sender = new OutboxSender(outbox, collector.Url) { BatchSize = 40 })
            WaitFor(() => outbox.PendingCount == 0);
        Assert.Equal(0, outbox.ParkedCount);
        Assert.Equal(40, collector.Stored.Count);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(503)]
    [InlineData(429)]
    [InlineData(408)]
    public void Temporary_failures_are_retried_never_parked(int status)
    {
        using var collector = new Collector { Status = status };
        using var outbox = new Outbox(_dir.FullName);
        for (int i = 0; i < 3; i++) outbox.Append("event", "e", "{}");
        using var sender = new OutboxSender(outbox, collector.Url) { FirstRetry = TimeSpan.FromMilliseconds(20) };
        WaitFor(() => collector.Requests >= 3);
        Assert.Equal(0, outbox.ParkedCount);
        Assert.Equal(3, outbox.PendingCount);
        Assert.All(outbox.Pending(10), e => Assert.Equal("HTTP " + status, e.LastError));

        collector.Status = 200;
        WaitFor(() => outbox.PendingCount == 0);
        Assert.Equal(0, outbox.ParkedCount);
    }

    [Fact]
    public void A_timeout_is_retried()
    {
        using var collector = new Collector { Hold = true };
        using var outbox = new Outbox(_dir.FullName);
        outbox.Append("event", "e", "{}");
        using var sender = new OutboxSender(outbox, collector.Url, requestTimeout: TimeSpan.FromMilliseconds(200))
        {
            FirstRetry = TimeSpan.FromMilliseconds(20),
        };
        WaitFor(() => collector.Requests >= 2);
        collector.Hold = false;
        WaitFor(() => outbox.PendingCount == 0);
        Assert.Equal(0, outbox.ParkedCount);
    }
}
