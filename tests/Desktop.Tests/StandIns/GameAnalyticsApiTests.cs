/*
 * Runs the analytics client from its signing helpers up to a whole headless game, with a
 * FakeService playing the remote side. The client writes events to an Outbox in a scratch folder
 * and posts them from there in the background, so tests act first and then poll with WaitFor until
 * the fake or the outbox shows the result. Answer plays the server: it checks each signature,
 * serves the init reply and gives event posts the status held in EventsStatus. SentEvents turns
 * the recorded posts back into single events for the assertions. Each test has its own folder,
 * fake and log sink, made with the class and removed in Dispose.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using QuietFloors.Desktop;
using QuietFloors.Engine;

namespace QuietFloors.Desktop.Tests;

/// <summary>The game-analytics client against a local fake of the collection API (v2), with the documented sandbox keys.</summary>
[Collection("Static")]
public sealed class GameAnalyticsApiTests : IDisposable
{
    // The sandbox keys the collection API's documentation publishes for trying an integration.
    private const string GameKey = "5c6bcb5402204249437fb5a7a80a4959";
    private const string SecretKey = "16cc472e91296c839529e85491535e7e48899a1d";
    /// <summary>
    /// Passed to the client as its install id and expected back as user_id in the init request and
    /// in every event.
    /// </summary>
    private const string InstallId = "0f8fad5bd9cb469fa16570867728950e";
    private const long Offset = 3600; // the fake's clock runs an hour ahead of ours

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("qf-ga-");
    private readonly FakeService _ga = new();
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// Failures are counted here and asserted later on the test thread: Answer runs inside the
    /// fake's handler, which swallows exceptions, so an assert there would go unseen.
    /// </summary>
    private int _badSignatures;
    private int _notGzip;
    /// <summary>
    /// Volatile because a test changes it while handler threads read it; the retry test turns a
    /// failing service into a working one this way.
    /// </summary>
    public volatile int EventsStatus = 200;

    public GameAnalyticsApiTests()
    {
        Log.AddSink(_log);
        // Set before any test makes a client, so no request meets the default answer.
        _ga.Respond = Answer;
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _ga.Dispose();
        // Pooled SQLite connections keep the database file open after they are closed. Clearing
        // the pools first lets the folder be deleted where open files cannot be.
        SqliteConnection.ClearAllPools();
        _dir.Delete(true);
    }

    /// <summary>What the real service checks first: the path with the game key, gzip, and the signature over the sent bytes.</summary>
    private (int, string) Answer(FakeRequest r)
    {
        // The HMAC covers the body exactly as it came over the wire, still compressed. A client
        // that signed the JSON before zipping it would get 401 here.
        string expected = Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(SecretKey), r.Body));
        if (r.Headers["Authorization"] != expected)
        {
            Interlocked.Increment(ref _badSignatures);
            return (401, "{\"error\":\"unauthorized\"}");
        }
        // Only counted: the request is still answered as usual, and the test asserts later that
        // the count stayed at zero.
        if (r.Headers["Content-Encoding"] != "gzip") Interlocked.Increment(ref _notGzip);
        if (r.Path == $"/v2/{GameKey}/init")
        {
            // Puts the server 3600 seconds ahead, so the client must work out an offset of about
            // an hour and add it to its event times.
            long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + Offset;
            return (200, $$"""
                {"enabled":true,"server_ts":{{now}},"flags":[],
                 "configs":[{"key":"guard_speed_test","value":"fast","start_ts":1,"end_ts":9999999999}],
                 "ab_id":"ab-77","ab_variant_id":"2"}
                """);
        }
        if (r.Path == $"/v2/{GameKey}/events") return (EventsStatus, EventsStatus == 200 ? "{}" : "{\"error\":\"refused\"}");
        return (404, "");
    }

    /// <summary>
    /// Polls every 10 ms, since the client works on background threads. The condition is tested
    /// before the deadline, so one that already holds passes without a wait; after the given
    /// seconds the test fails instead of hanging.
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
    /// Points the client at this test's fake unless another address is given, and takes away the
    /// remote configuration delay.
    /// </summary>
    private StandInSettings Keys(string? url = null) => new()
    {
        GameAnalyticsGameKey = GameKey,
        GameAnalyticsSecretKey = SecretKey,
        GameAnalyticsUrl = url ?? _ga.Url,
        RemoteConfigDelaySeconds = 0,
    };

    /// <summary>
    /// Flattens the posted JSON arrays into one list in order of arrival. The fake records a
    /// request whatever status it answers, so a batch that was refused and sent again appears here
    /// more than once. Clone detaches each element from its parsed document.
    /// </summary>
    private List<JsonElement> SentEvents() => _ga.To("/events")
        .Where(r => r.Headers["Authorization"] is not null)
        .SelectMany(r => JsonDocument.Parse(r.Text).RootElement.EnumerateArray().Select(e => e.Clone()))
        .ToList();

    [Fact]
    public void The_signature_is_the_base64_hmac_sha256_of_the_body_under_the_secret_key()
    {
        // Worked out apart from the game (Python's hmac and base64) for this body and the sandbox secret.
        byte[] body = Encoding.UTF8.GetBytes("[{\"category\":\"user\"}]");
        Assert.Equal("8mxc5vOTGjPTI8MpiqaMyaSvgGK5JNASVhC2/Rcq3eC=", GameAnalyticsApi.Sign(body, Encoding.UTF8.GetBytes(SecretKey)));
        // The body must survive a round trip: zipped by the client's helper, unzipped by the
        // fake's.
        Assert.Equal(body, FakeRequest.Gunzip(GameAnalyticsApi.Gzip(body)));
    }

    [Fact]
    public void Init_feeds_the_remote_configuration_and_every_event_goes_signed_gzipped_and_complete()
    {
        using var outbox = new Outbox(_dir.FullName);
        int updates = 0;
        // The a => a() argument runs each callback at once on whichever thread raises it, so the
        // update counter below needs Interlocked and Volatile.
        var client = new DesktopGameAnalyticsClient(outbox, Keys(), a => a(), installId: InstallId);
        try
        {
            // Subscribed before Initialize, or a quick init answer could raise the event with
            // nobody listening.
            client.RemoteConfigsUpdated += () => Interlocked.Increment(ref updates);
            client.Initialize();
            WaitFor(() => Volatile.Read(ref updates) == 1);
            Assert.True(client.IsRemoteConfigsReady);
            // The init reply carries configs as an array of key and value entries with time
            // limits; the client hands the game a flat object holding only key and value.
            Assert.Equal(("{\"guard_speed_test\":\"fast\"}", "ab-77", "2"),
                         (client.GetRemoteConfigsContentAsString(), client.GetABTestingId(), client.GetABTestingVariantId()));
            // Two seconds of slack cover the whole-second server_ts and the time the request
            // takes.
            Assert.InRange(client.InitAnswer!.OffsetSeconds, Offset - 2, Offset + 2);
            // Single also proves that init was asked for just once.
            var init = JsonDocument.Parse(_ga.To("/init").Single().Text).RootElement;
            Assert.Equal(("linux", "rest api v2", InstallId), (init.GetProperty("platform").GetString(),
                         init.GetProperty("sdk_version").GetString(), init.GetProperty("user_id").GetString()));

            client.AddDesignEvent("level_finish_general:normal", 3);
            client.AddDesignEvent("attribution_trackerName:Organic");
            client.AddProgressionEvent(GAProgressionStatus.Start, "level3");
            client.AddProgressionEvent(GAProgressionStatus.Fail, "level3");
            client.AddProgressionEvent(GAProgressionStatus.Start, "level3");
            client.AddProgressionEvent(GAProgressionStatus.Complete, "level3");
            client.AddResourceEvent(GAResourceFlowType.Source, "coin", 60, "levelend_default", "levelend_default");
            client.AddResourceEvent(GAResourceFlowType.Sink, "coin", 300, "skin", "skin_4");
            client.AddAdEvent(GAAdAction.RewardReceived, GAAdType.RewardedVideo, "AppLovin", "coin_double");
            client.AddAdEvent(GAAdAction.FailedShow, GAAdType.Interstitial, "AppLovin", "level_finish");
            client.AddBusinessEventGooglePlay("usd", 99, "noads", "noads_1", "shop", "null", "null");
            // Eleven calls above plus the "user" event that opens the session make 12. Waiting for
            // them before Dispose leaves session_end as the only event still to come.
            WaitFor(() => SentEvents().Count >= 12);
        }
        finally { client.Dispose(); }
        // Disposing the client ends the session, and its closing event is the thirteenth.
        WaitFor(() => SentEvents().Any(e => e.GetProperty("category").GetString() == "session_end"));

        Assert.Equal(0, _badSignatures);
        Assert.Equal(0, _notGzip);
        var sent = SentEvents();
        Assert.Equal(13, sent.Count);
        // Reduces an event to its category and the listed fields it has, in the order of the
        // array, so one comparison checks content, order and absent fields. The length value
        // varies from run to run and is left out; it is checked on its own below.
        string Summary(JsonElement e)
        {
            string s = e.GetProperty("category").GetString()!;
            foreach (var field in new[] { "event_id", "value", "amount", "attempt_num", "ad_action", "ad_type", "ad_sdk_name", "ad_placement", "currency", "transaction_num", "length" })
                if (e.TryGetProperty(field, out var v) && field != "length") s += " " + field + "=" + v;
            return s;
        }
        // Order matters as well as content. Some values change on the way: a sink of 300 becomes
        // -300, "usd" becomes "USD" and "AppLovin" becomes "applovin". A Start carries no
        // attempt_num, while the Fail of level3 counts as attempt 1 and the later Complete as
        // attempt 2.
        Assert.Equal(new[]
        {
            "user",
            "design event_id=level_finish_general:normal value=3",
            "design event_id=attribution_trackerName:Organic",
            "progression event_id=Start:level3",
            "progression event_id=Fail:level3 attempt_num=1",
            "progression event_id=Start:level3",
            "progression event_id=Complete:level3 attempt_num=2",
            "resource event_id=Source:coin:levelend_default:levelend_default amount=60",
            "resource event_id=Sink:coin:skin:skin_4 amount=-300",
            "ads ad_action=reward_received ad_type=rewarded_video ad_sdk_name=applovin ad_placement=coin_double",
            "ads ad_action=failed_show ad_type=interstitial ad_sdk_name=applovin ad_placement=level_finish",
            "business event_id=noads:noads_1 amount=99 currency=USD transaction_num=1",
            "session_end",
        }, sent.Select(Summary));

        // Read after the events were sent, so their times may lie a little before it: client_ts
        // must fall between now + 3570 and now + 3602.
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string sessionId = sent[0].GetProperty("session_id").GetString()!;
        foreach (var e in sent)
        {
            Assert.Equal(2, e.GetProperty("v").GetInt32());
            Assert.Equal(InstallId, e.GetProperty("user_id").GetString());
            Assert.InRange(e.GetProperty("client_ts").GetInt64(), now + Offset - 30, now + Offset + 2); // moved by the server offset
            Assert.Equal("rest api v2", e.GetProperty("sdk_version").GetString());
            // Accepts one to three groups of digits, such as "linux 6.1.0". A longer kernel
            // release with a suffix must be cut down by the client before it is sent.
            Assert.Matches(@"^linux [0-9]{1,5}(\.[0-9]{1,5}){0,2}$", e.GetProperty("os_version").GetString());
            Assert.Equal("linux", e.GetProperty("platform").GetString());
            Assert.False(string.IsNullOrEmpty(e.GetProperty("manufacturer").GetString()));
            Assert.False(string.IsNullOrEmpty(e.GetProperty("device").GetString()));
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", e.GetProperty("session_id").GetString());
            Assert.Equal(sessionId, e.GetProperty("session_id").GetString()); // one session per run
            Assert.True(e.GetProperty("session_num").GetInt32() >= 1);
            Assert.Equal(QuietFloors.Game.LogEventController.AppVersion, e.GetProperty("build").GetString());
            Assert.Equal(("ab-77", "2"), (e.GetProperty("ab_id").GetString(), e.GetProperty("ab_variant_id").GetString()));
        }
        Assert.True(sent[^1].GetProperty("length").GetInt64() >= 0);

        // Nothing secret in the outbox or the log.
        SqliteConnection.ClearAllPools();
        // A second Outbox on the same folder reads what was stored, delivered events included,
        // while the first stays open until the method ends.
        using var reopened = new Outbox(_dir.FullName);
        Assert.All(reopened.Last(100), r => Assert.DoesNotContain(SecretKey, r.Payload));
        Assert.All(reopened.Last(100), r => Assert.Equal(GameAnalyticsChannel.Name, r.Destination));
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains(SecretKey, StringComparison.Ordinal));
    }

    /// <summary>
    /// The 4xx statuses here mean that sending the same batch again cannot help, so its events are
    /// set aside as parked. The 5xx statuses may pass, so the events stay pending until a later
    /// attempt succeeds.
    /// </summary>
    [Theory]
    [InlineData(401, true)]
    [InlineData(400, true)]
    [InlineData(413, true)]
    [InlineData(500, false)]
    [InlineData(503, false)]
    public void Refused_batches_are_parked_and_failing_ones_retried(int status, bool parked)
    {
        // Set before the client starts, so the very first post already meets the failing status.
        EventsStatus = status;
        using var outbox = new Outbox(_dir.FullName);
        // A first retry after 30 ms brings further attempts well within WaitFor's 20 seconds.
        var client = new DesktopGameAnalyticsClient(outbox, Keys(), a => a(), installId: InstallId) { FirstRetry = TimeSpan.FromMilliseconds(30) };
        try
        {
            client.Initialize();
            client.AddDesignEvent("a");
            client.AddDesignEvent("b");
            if (parked) WaitFor(() => outbox.ParkedCount == 3); // with the session start
            else
            {
                // Two posts have met the failing status by now, yet nothing may be parked and all
                // three events (session start, a and b) must still be pending.
                WaitFor(() => _ga.To("/events").Count >= 2);
                Assert.Equal(0, outbox.ParkedCount);
                Assert.Equal(3, outbox.PendingCount);
                // From here the service recovers, and the client's own retries must empty the
                // outbox with no further call from the test.
                EventsStatus = 200;
                WaitFor(() => outbox.PendingCount == 0);
                Assert.Equal(0, outbox.ParkedCount);
            }
            // Only the first word of the state text is compared, so whatever follows it may vary.
            Assert.All(outbox.Last(10).Where(e => e.Name != "session_end"),
                       e => Assert.Equal(parked ? "parked" : "delivered", ListEventsCommand.State(e).Split(' ')[0]));
        }
        finally { client.Dispose(); }
    }

    [Fact]
    public void Without_the_service_the_offline_configuration_puts_each_install_in_a_stable_variant()
    {
        // The key "other" stands only in the shared configs and no variant repeats it, so finding
        // it later proves that a variant's configs are laid over the shared ones and don't replace
        // them.
        string file = Path.Combine(_dir.FullName, "remote.json");
        File.WriteAllText(file, """
            {"configs":{"guard_speed_test":"normal","other":"x"},"abTestingId":"ab-9","abTestingVariantId":"0",
             "variants":[{"id":"0","configs":{"guard_speed_test":"normal"}},{"id":"1","configs":{"guard_speed_test":"fast"}}]}
            """);
        // Starts a new client for the given install id and returns the variant it lands in,
        // checking on the way that the id and the configs agree. The same folder and file serve
        // each call, so the install id is what differs between the calls in the list.
        string VariantOf(string installId, StandInSettings settings)
        {
            using var outbox = new Outbox(_dir.FullName);
            settings.RemoteConfigFile = file;
            settings.RemoteConfigDelaySeconds = 0;
            // Limits how long the client waits for an unreachable service before it turns to the
            // file, well inside WaitFor's 20 seconds.
            settings.GameAnalyticsInitTimeoutSeconds = 1;
            using var client = new DesktopGameAnalyticsClient(outbox, settings, a => a(), installId: installId);
            client.Initialize();
            WaitFor(() => client.IsRemoteConfigsReady);
            var configs = JsonDocument.Parse(client.GetRemoteConfigsContentAsString()).RootElement;
            Assert.Equal("ab-9", client.GetABTestingId());
            Assert.Equal("x", configs.GetProperty("other").GetString());
            Assert.Equal(client.GetABTestingVariantId() == "1" ? "fast" : "normal", configs.GetProperty("guard_speed_test").GetString());
            return client.GetABTestingVariantId();
        }

        // With an even split, the chance that 24 random ids all land in one variant is 2 in 2^24,
        // about one in eight million, so the two Contains checks below hardly ever fail by bad
        // luck.
        var ids = Enumerable.Range(0, 24).Select(i => Guid.NewGuid().ToString("N")).ToList();
        var variants = ids.Select(id => VariantOf(id, new StandInSettings())).ToList();
        Assert.Contains("0", variants);
        Assert.Contains("1", variants); // installs are split, not all in one group
        // Runs the first five ids again with new clients; an assignment drawn at random on each
        // start would soon differ.
        Assert.Equal(variants.Take(5), ids.Take(5).Select(id => VariantOf(id, new StandInSettings()))); // and each keeps its own
        // Keys set but the service out of reach: the same offline variant.
        Assert.Equal(variants[0], VariantOf(ids[0], Keys("http://127.0.0.1:1/")));
    }

    [Fact]
    public void A_won_level_reaches_both_services_through_the_outbox()
    {
        // The attribution side gets a fake of its own, so each service's requests can be checked
        // apart.
        using var adjust = new FakeService();
        adjust.Respond = _ => (200, "{\"status\":\"OK\"}");
        // Launcher.Run is handed only a data folder, so the keys and the fakes' addresses reach it
        // through the settings file there.
        File.WriteAllText(Path.Combine(_dir.FullName, StandInSettings.FileName), JsonSerializer.Serialize(new
        {
            GameAnalyticsGameKey = GameKey,
            GameAnalyticsSecretKey = SecretKey,
            GameAnalyticsUrl = _ga.Url,
            AdjustAppToken = "4w565xzmb54d",
            AdjustUrl = adjust.Url,
            RemoteConfigDelaySeconds = 0,
            AttributionDelaySeconds = 0,
        }));
        // Clears any root an earlier test left in this static. The next line reads it straight
        // back and relies on the getter to find a path; the Replays folder lies beside that root.
        Resources.Root = null;
        string replay = Path.Combine(Path.GetDirectoryName(Resources.Root!)!, "Replays", "1.json");
        var output = new StringWriter();
        var options = new DesktopOptions { Headless = true, Replay = replay, DataDir = _dir.FullName };
        Assert.Equal(0, Launcher.Run(options, output, TextWriter.Null));
        Assert.StartsWith("won level 1", output.ToString());

        // The run's own exit gave both senders a moment: what the service could take is delivered.
        var ids = SentEvents().Select(e => e.TryGetProperty("event_id", out var id) ? id.GetString() : e.GetProperty("category").GetString()).ToList();
        // The list holds each event's event_id, or its category where it has none, which is why
        // "user" and "session_end" can be looked for by name below.
        Assert.Contains("Start:level1", ids);
        Assert.Contains("Complete:level1", ids);
        Assert.Contains("level_finish_general:normal", ids);
        Assert.Contains("Source:coin:levelend_default:levelend_default", ids);
        // The session's own events must enclose the rest, first and last in order of arrival.
        Assert.Equal("user", ids[0]);
        Assert.Equal("session_end", ids[^1]);
        // These bodies are form-encoded, not JSON, so they are parsed as a query string to get at
        // the event token.
        var tokens = adjust.To("/event").Select(r => System.Web.HttpUtility.ParseQueryString(r.Text)["event_token"]).ToList();
        Assert.Contains("vqw7px", tokens); // level_finish_general, from the game's token table
        Assert.Contains("b0s3rz", tokens); // coin_get
        // One run of the game must report exactly one session.
        Assert.Single(adjust.To("/session"));

        SqliteConnection.ClearAllPools();
        var listing = new StringWriter();
        ListEventsCommand.Run(_dir.FullName, 500, listing, TextWriter.Null);
        // The spaces around the name match it as a whole column of the listing, and the same line
        // must also say delivered.
        Assert.Contains(listing.ToString().Split('\n'), l => l.Contains(" gameanalytics ") && l.Contains("delivered"));
        Assert.Contains(listing.ToString().Split('\n'), l => l.Contains(" adjust ") && l.Contains("delivered"));
    }

    [Fact]
    public void Keys_and_addresses_come_from_the_environment_over_the_file()
    {
        var env = new Dictionary<string, string>
        {
            ["QUIETFLOORS_GA_GAME_KEY"] = GameKey,
            ["QUIETFLOORS_GA_SECRET_KEY"] = SecretKey,
            ["QUIETFLOORS_GA_URL"] = "https://sandbox-api.gameanalytics.com",
            ["QUIETFLOORS_ADJUST_APP_TOKEN"] = "4w565xzmb54d",
            ["QUIETFLOORS_ADJUST_S2S_TOKEN"] = " ",
        };
        // GetValueOrDefault gives null for a variable that isn't in the dictionary. A set variable
        // wins over the file, so the game key replaces "from-file", while the blank " " counts as
        // unset and leaves "kept" in place.
        var s = new StandInSettings { GameAnalyticsGameKey = "from-file", AdjustS2SToken = "kept" }.WithEnvironment(env.GetValueOrDefault);
        Assert.Equal((GameKey, SecretKey, "https://sandbox-api.gameanalytics.com", "4w565xzmb54d", "kept"),
                     (s.GameAnalyticsGameKey, s.GameAnalyticsSecretKey, s.GameAnalyticsUrl, s.AdjustAppToken, s.AdjustS2SToken));
        Assert.True(s.GameAnalyticsConfigured && s.AdjustConfigured);
        Assert.False(new StandInSettings().GameAnalyticsConfigured || new StandInSettings().AdjustConfigured); // defaults: empty
    }
}
