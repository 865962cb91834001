using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using QuietFloors.Desktop;
using QuietFloors.Engine;

namespace QuietFloors.Desktop.Tests;

[Collection("Static")]
public sealed class ModulesTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("qf-standins-");

    public ModulesTests() => JavaBridge.Clear();

    public void Dispose()
    {
        JavaBridge.Clear();
        SqliteConnection.ClearAllPools();
        _dir.Delete(true);
    }

    private static void WaitFor(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            Thread.Sleep(5);
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Base_module_finds_only_the_modules_switched_on(bool ad, bool events)
    {
        var settings = new StandInSettings { AdModule = ad, EventModule = events };
        using var standIns = DesktopStandIns.Start(_dir.FullName, settings);
        var wrapper = new JavaClass(DesktopBaseModule.SdkWrapperClass);
        Assert.Equal(ad, wrapper.CallStatic<JavaObject?>("findSdk", DesktopAdModule.ClassName) is not null);
        Assert.Equal(events, wrapper.CallStatic<JavaObject?>("findSdk", DesktopEventModule.ClassName) is not null);
        Assert.Null(wrapper.CallStatic<JavaObject?>("findSdk", "viv.uzozev.other.Sdk"));
    }

    [Fact]
    public void Device_id_is_stable_per_data_directory()
    {
        var base1 = new DesktopBaseModule(_dir.FullName);
        base1.Register();
        string id = new JavaClass(DesktopBaseModule.UtilsClass).CallStatic<string>("getDeviceId");
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, new DesktopBaseModule(_dir.FullName).DeviceId());

        var other = Directory.CreateTempSubdirectory("qf-standins-other-");
        try { Assert.NotEqual(id, new DesktopBaseModule(other.FullName).DeviceId()); }
        finally { other.Delete(true); }

        File.WriteAllText(Path.Combine(_dir.FullName, DesktopBaseModule.DeviceIdFile), "garbage");
        Assert.NotEqual(id, new DesktopBaseModule(_dir.FullName).DeviceId());
    }

    [Fact]
    public void Event_module_without_an_address_keeps_events_local()
    {
        using var outbox = new Outbox(_dir.FullName);
        using var module = new DesktopEventModule(outbox);
        var sdk = new JavaObject(module);
        sdk.Call("initSdk", "");
        sdk.Call("setUserId", 77L);
        sdk.Call("trackEvent", "game_sca_act", "level_view", "", 0L, "{\"stage\":3}");
        Assert.Null(module.Sender);
        var row = outbox.Pending(10).Single();
        Assert.Equal(("event", "level_view"), (row.Source, row.Name));
        var payload = JsonDocument.Parse(row.Payload).RootElement;
        Assert.Equal("{\"stage\":3}", payload.GetProperty("attributes").GetString());
        Assert.Equal(77, payload.GetProperty("user_id").GetInt64());
        Assert.Throws<JavaException>(() => sdk.Call("trackEvent", "c", "a", "", 0, "{}")); // the value is a Java long
    }

    [Fact]
    public void Event_module_delivers_to_the_address_it_was_started_with()
    {
        using var collector = new Collector();
        using var outbox = new Outbox(_dir.FullName);
        using var module = new DesktopEventModule(outbox);
        var sdk = new JavaObject(module);
        sdk.Call("initSdk", collector.Url);
        sdk.Call("trackEventNow", "game_sca_ads", "ads_view", "", 0L, "{}");
        WaitFor(() => outbox.PendingCount == 0);
        Assert.Single(collector.Stored);
    }

    [Fact]
    public void Attribution_is_organic_unless_configured_and_known_on_later_runs()
    {
        using var outbox = new Outbox(_dir.FullName);
        var seen = new List<AttributionInfo>();
        var main = new MainThreadStandIn();
        var time = new FakeTimeProvider();
        using (var client = new DesktopAttributionClient(outbox, new StandInSettings { AttributionDelaySeconds = 0.01 }, _dir.FullName, main.Post, time))
        {
            Assert.Null(client.Attribution);
            client.Start(new AttributionConfig { AppToken = "app", AttributionChanged = seen.Add });
            time.Advance(TimeSpan.FromMilliseconds(9));
            Assert.Null(client.Attribution); // its delay has not passed
            time.Advance(TimeSpan.FromMilliseconds(1));
            main.WaitForPost();
            Assert.Empty(seen); // delivered through the main thread only
            main.RunPosted();
            Assert.Equal("Organic", seen.Single().trackerName);
            var e = new AttributionEvent("abc123");
            e.AddCallbackParameter("stage", "3");
            client.TrackEvent(e);
        }
        var rows = outbox.Pending(10);
        Assert.Equal(new[] { "install", "abc123" }, rows.Select(r => r.Name));
        Assert.Equal("{\"token\":\"abc123\",\"callback_parameters\":{\"stage\":\"3\"}}", rows[1].Payload);

        using var later = new DesktopAttributionClient(outbox, new StandInSettings { AttributionTrackerName = "Ads Net" }, _dir.FullName, _ => { });
        Assert.Equal("Organic", later.Attribution!.trackerName); // kept from the first run
    }

    [Fact]
    public void Remote_configuration_comes_from_a_file_or_an_address_after_its_delay()
    {
        string file = Path.Combine(_dir.FullName, "remote.json");
        File.WriteAllText(file, "{\"configs\":{\"guard_speed_test\":\"fast\"},\"abTestingId\":\"ab-1\",\"abTestingVariantId\":\"2\"}");
        using var outbox = new Outbox(_dir.FullName);
        var main = new MainThreadStandIn();
        var time = new FakeTimeProvider();
        using var ga = new DesktopGameAnalyticsClient(outbox, new StandInSettings { RemoteConfigFile = file, RemoteConfigDelaySeconds = 0.01 },
                                                      main.Post, time);
        int updates = 0;
        ga.RemoteConfigsUpdated += () => updates++;
        ga.Initialize();
        time.Advance(TimeSpan.FromMilliseconds(9));
        Assert.False(ga.IsRemoteConfigsReady); // its delay has not passed
        time.Advance(TimeSpan.FromMilliseconds(1));
        main.WaitForPost();
        main.RunPosted();
        Assert.Equal(1, updates);
        Assert.True(ga.IsRemoteConfigsReady);
        Assert.Equal(("{\"guard_speed_test\":\"fast\"}", "ab-1", "2"), (ga.GetRemoteConfigsContentAsString(), ga.GetABTestingId(), ga.GetABTestingVariantId()));

        using var fromAddress = new DesktopGameAnalyticsClient(outbox, new StandInSettings { RemoteConfigUrl = "http://127.0.0.1:1/", RemoteConfigDelaySeconds = 0 }, a => a());
        fromAddress.Initialize();
        WaitFor(() => fromAddress.IsRemoteConfigsReady); // unreachable: ready, with no A/B ids
        Assert.Equal("", fromAddress.GetABTestingVariantId());
    }

    [Fact]
    public void Analytics_events_land_in_the_outbox()
    {
        using var outbox = new Outbox(_dir.FullName);
        using var ga = new DesktopGameAnalyticsClient(outbox, new StandInSettings(), a => a());
        ga.AddDesignEvent("level_view", 3);
        ga.AddProgressionEvent(GAProgressionStatus.Complete, "level3");
        ga.AddResourceEvent(GAResourceFlowType.Source, "coin", 60, "levelend_default", "levelend_default");
        ga.AddAdEvent(GAAdAction.RewardReceived, GAAdType.RewardedVideo, "Applovin", "coin_double");
        Assert.Throws<ArgumentException>(() => ga.AddProgressionEvent(GAProgressionStatus.Start));
        var rows = outbox.Pending(10);
        Assert.Equal(new[] { "design", "progression", "resource", "ad" }, rows.Select(r => r.Name));
        Assert.Equal("{\"event_id\":\"level_view\",\"value\":3}", rows[0].Payload);
        Assert.Equal("{\"action\":\"RewardReceived\",\"ad_type\":\"RewardedVideo\",\"ad_sdk_name\":\"Applovin\",\"placement\":\"coin_double\"}", rows[3].Payload);
    }

    [Fact]
    public void Delays_and_rates_no_timer_could_take_fall_back_to_the_defaults_and_the_start_goes_on()
    {
        // 4.3e6 s is past the 49.7 days a timer takes; 1e300 s overflows a time span.
        File.WriteAllText(Path.Combine(_dir.FullName, StandInSettings.FileName), """
            { "AttributionDelaySeconds": 1e300, "RemoteConfigDelaySeconds": 4.3e6, "AdLoadSeconds": -1,
              "AdLoadFailRate": 7, "VideoSeconds": 12, "CollectorUrl": null }
            """);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using var standIns = DesktopStandIns.Start(_dir.FullName);
            var defaults = new StandInSettings();
            Assert.Equal(defaults.AttributionDelaySeconds, standIns.Settings.AttributionDelaySeconds);
            Assert.Equal(defaults.RemoteConfigDelaySeconds, standIns.Settings.RemoteConfigDelaySeconds);
            Assert.Equal(defaults.AdLoadSeconds, standIns.Settings.AdLoadSeconds);
            Assert.Equal(defaults.AdLoadFailRate, standIns.Settings.AdLoadFailRate);
            Assert.Equal("", standIns.Settings.CollectorUrl);
            Assert.Equal(12, standIns.Settings.VideoSeconds); // a usable value stays
            Assert.True(log.Contains("AttributionDelaySeconds 1E+300 is out of range", LogLevel.Warning), "no warning names the key");
        }
        finally { Log.RemoveSink(log); }
    }
}

/// <summary>The game's main thread as a module client sees it: work posted from the module's thread waits here.</summary>
internal sealed class MainThreadStandIn
{
    private readonly List<Action> _posted = new();
    private readonly SemaphoreSlim _arrived = new(0);

    public void Post(Action work)
    {
        lock (_posted) _posted.Add(work);
        _arrived.Release();
    }

    /// <summary>Blocks until the next post arrives (a module thread's work, not a timer).</summary>
    public void WaitForPost() => Assert.True(_arrived.Wait(TimeSpan.FromSeconds(10)), "nothing reached the main thread");

    public void RunPosted()
    {
        Action[] work;
        lock (_posted) { work = _posted.ToArray(); _posted.Clear(); }
        foreach (var w in work) w();
    }
}
