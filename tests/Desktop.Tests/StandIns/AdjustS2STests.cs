/*
 * Checks what the attribution client sends by pointing it at a local fake service and reading back
 * the requests. Events are first stored in an outbox in a temporary folder and sent from there in
 * the background, so the tests wait on the outbox's pending or parked count before asserting.
 * Covered are the request format, parking and retrying, and the fallback when no app token is set.
 */
using System.Web;
using Microsoft.Data.Sqlite;
using QuietFloors.Desktop;
using QuietFloors.Engine;

namespace QuietFloors.Desktop.Tests;

/// <summary>The attribution client against a local fake of the server-to-server event API.</summary>
public sealed class AdjustS2STests : IDisposable
{
    private const string AppToken = "4w565xzmb54d";     // the form of the documentation's example app token
    private const string SecurityToken = "s2s-security-9f1c0b7e"; // stands for the dashboard's S2S security token
    /// <summary>
    /// Held without dashes, while the requests are expected to carry the same digits in dashed form
    /// as web_uuid.
    /// </summary>
    private const string InstallId = "0f8fad5bd9cb469fa16570867728950e";

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("qf-s2s-");
    private readonly FakeService _adjust = new();
    private readonly MemoryLogSink _log = new();

    public AdjustS2STests()
    {
        Log.AddSink(_log);
        // By default the fake accepts only the exact bearer token and answers 401 otherwise. A
        // test may replace this reply, as the retry test does.
        _adjust.Respond = r => r.Headers["Authorization"] == "Bearer " + SecurityToken ? (200, "{\"status\":\"OK\"}") : (401, "{\"error\":\"Not authorized\"}");
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _adjust.Dispose();
        // Pooled connections can keep the database file open after the outbox is disposed, which
        // can make deleting the folder fail, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        _dir.Delete(true);
    }

    /// <summary>
    /// Polls every 10 ms because sending happens in the background. The condition is tested before
    /// the time limit, so one that already holds returns at once.
    /// </summary>
    private static void WaitFor(Func<bool> done, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// The 60 s attribution delay is longer than the 20 s limit of a wait, so it does not run out
    /// while a test waits.
    /// </summary>
    private StandInSettings Settings(string securityToken = SecurityToken) => new()
    {
        AdjustAppToken = AppToken,
        AdjustS2SToken = securityToken,
        AdjustUrl = _adjust.Url,
        AttributionDelaySeconds = 60,
    };

    private static AttributionEvent Event(string token, params (string, string)[] parameters)
    {
        var e = new AttributionEvent(token);
        foreach (var (k, v) in parameters) e.AddCallbackParameter(k, v);
        return e;
    }

    [Fact]
    public void A_session_and_then_each_event_go_to_the_s2s_endpoints_with_the_documented_parameters()
    {
        using var outbox = new Outbox(_dir.FullName);
        using (var client = new DesktopAttributionClient(outbox, Settings(), _dir.FullName, _ => { }, installId: InstallId))
        {
            // The token here is empty, yet the requests are expected to carry the one from the
            // settings. The environment does come from this object.
            client.Start(new AttributionConfig { AppToken = "", Environment = AttributionEnvironment.Sandbox });
            client.TrackEvent(Event("zw3o85", ("category", "game_sca_act"), ("stage", "3"), ("user_group", "Control Group")));
            client.TrackEvent(Event("abc123"));
            // Waits while the client is still alive, since the outbox has to be emptied before the
            // block disposes it.
            WaitFor(() => outbox.PendingCount == 0);
        }

        var requests = _adjust.Requests.ToList();
        Assert.Equal(new[] { "/session", "/event", "/event" }, requests.Select(r => r.Path));
        // Taken after the requests were sent, so no creation time may lie beyond it; 30 s leaves
        // room for a slow run.
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        foreach (var r in requests)
        {
            Assert.Equal("POST", r.Method);
            Assert.StartsWith("application/x-www-form-urlencoded", r.Headers["Content-Type"]);
            Assert.Equal("Bearer " + SecurityToken, r.Headers["Authorization"]);
            var form = HttpUtility.ParseQueryString(r.Text);
            Assert.Equal(("1", AppToken, "sandbox"), (form["s2s"], form["app_token"], form["environment"]));
            Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", form["web_uuid"]);
            Assert.InRange(long.Parse(form["created_at_unix"]!), now - 30, now);
        }
        // Index 0 is the session, so the tracked events start at 1. The second event has no
        // parameters and must leave the field out instead of sending an empty object.
        var first = HttpUtility.ParseQueryString(requests[1].Text);
        Assert.Equal("zw3o85", first["event_token"]);
        Assert.Equal("{\"category\":\"game_sca_act\",\"stage\":\"3\",\"user_group\":\"Control Group\"}", first["callback_params"]);
        var second = HttpUtility.ParseQueryString(requests[2].Text);
        Assert.Equal(("abc123", null), (second["event_token"], second["callback_params"]));

        // The security token is never stored with the events nor logged.
        Assert.All(outbox.Last(10), e => Assert.DoesNotContain(SecurityToken, e.Payload));
        Assert.All(outbox.Last(10), e => Assert.Equal(AdjustChannel.Name, e.Destination));
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains(SecurityToken, StringComparison.Ordinal));
    }

    [Fact]
    public void A_wrong_security_token_parks_the_events_and_a_server_error_is_retried()
    {
        using var outbox = new Outbox(_dir.FullName);
        using (var client = new DesktopAttributionClient(outbox, Settings("wrong"), _dir.FullName, _ => { }, installId: InstallId))
        {
            client.Start(new AttributionConfig());
            client.TrackEvent(Event("zw3o85"));
            // Two rows are parked, the session and the event: a 401 sets them aside with the error
            // kept.
            WaitFor(() => outbox.ParkedCount == 2);
        }
        Assert.All(outbox.Last(10), e => Assert.StartsWith("HTTP 401", e.LastError));

        int calls = 0;
        // Fails the first two calls with 503 and accepts the third. The counter is interlocked
        // because the reply runs on the service's side, not on the test's thread.
        _adjust.Respond = _ => Interlocked.Increment(ref calls) <= 2 ? (503, "") : (200, "{\"status\":\"OK\"}");
        var retrying = new OutboxSender(outbox, new AdjustChannel(AppToken, SecurityToken, "production", _adjust.Url))
        {
            FirstRetry = TimeSpan.FromMilliseconds(20),
        };
        using (retrying)
        {
            outbox.Append("attribution", "abc123", "{\"event_token\":\"abc123\",\"web_uuid\":\"0f8fad5b-d9cb-469f-a165-70867728950e\"}", AdjustChannel.Name);
            WaitFor(() => outbox.PendingCount == 0);
        }
        // Still two parked and exactly three calls: the new sender retried its own event and left
        // the parked rows alone.
        Assert.Equal(2, outbox.ParkedCount);
        Assert.Equal(3, Volatile.Read(ref calls));
    }

    [Fact]
    public void Without_an_app_token_events_stay_with_the_generic_collector_as_before()
    {
        using var outbox = new Outbox(_dir.FullName);
        using var client = new DesktopAttributionClient(outbox, new StandInSettings { AttributionDelaySeconds = 60 }, _dir.FullName, _ => { });
        client.Start(new AttributionConfig());
        client.TrackEvent(Event("abc123", ("stage", "3")));
        // The event is the only row, so no session is queued here. It keeps the generic payload
        // and the collector as destination, and the fake service sees no request.
        var row = Assert.Single(outbox.Pending(10));
        Assert.Equal((Outbox.Collector, "{\"token\":\"abc123\",\"callback_parameters\":{\"stage\":\"3\"}}"), (row.Destination, row.Payload));
        Assert.Empty(_adjust.Requests);
    }
}
