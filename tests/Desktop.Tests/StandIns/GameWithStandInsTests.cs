using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using QuietFloors.Desktop;
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Desktop.Tests;

/// <summary>The game's ad manager and event hub against the desktop stand-ins, as in the window.</summary>
[Collection("Static")]
public sealed class GameWithStandInsTests : IDisposable
{
    private readonly GameSession _game;

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("qf-game-ads-");
    private readonly DesktopStandIns _standIns;
    private readonly World _world;
    private readonly ADManagerController _ads;
    private readonly FakeTimeProvider _time = new();

    public GameWithStandInsTests()
    {
        _game = GameSession.Join();
        qbEventSdk.eventDomain = "";
        qbAdSdk.AdConfig = new qbAdConf { isDebug = false };

        // Set before the world and its components exist, so none of them starts on another clock.
        GameClock.Provider = _time;
        _world = new World();
        _standIns = DesktopStandIns.Start(_dir.FullName, time: _time, settings: new StandInSettings
        {
            AdLoadSeconds = 0.05,
            VideoSeconds = 4,
            VideoCloseAfterSeconds = 2,
            RemoteConfigDelaySeconds = 0,
            AttributionDelaySeconds = 0,
        });
        // The hub and its adjust settings are in place before the ad manager is added and before
        // the first frame runs.
        var managers = _world.CreateObject("Managers");
        var hub = managers.AddComponent<LogEventController>();
        hub.adjust = managers.AddComponent<AdjustSettings>();
        _ads = managers.AddComponent<ADManagerController>();
        _world.Step(0.02f);
    }

    public void Dispose()
    {
        foreach (var root in _world.Roots.ToArray()) root.DestroyImmediate();
        _standIns.Dispose();
        _game.Dispose();
        SqliteConnection.ClearAllPools();
        _dir.Delete(true);
    }

    /// <summary>Frames of 20 ms on the modules' clock and the game's, each letting the modules' threads finish
    /// what is due, until <paramref name="done"/> holds.</summary>
    private void Pump(Func<bool> done)
    {
        // The condition is tested before each frame, so one that already holds costs no time. The
        // limit is 500 frames of 20 ms, or 10 s on the fake clock. Flush comes between the clock
        // and the world step, so that what fell due in this frame is ready when the game takes its
        // turn.
        for (int frame = 0; !done(); frame++)
        {
            Assert.True(frame < 500, "nothing came after 10 s of game time");
            _time.Advance(TimeSpan.FromMilliseconds(20));
            _standIns.Flush();
            _world.Step(0.02f);
        }
    }

    /// <summary>
    /// Keeps only the game's own events; the outbox also holds entries from other sources, such as
    /// "gameanalytics".
    /// </summary>
    private string[] OutboxEvents() => _standIns.Outbox.Last(1000).Where(e => e.Source == "event").Select(e => e.Name).ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rewarded_video_pays_only_when_watched_to_the_end(bool watchToEnd)
    {
        Pump(() => _ads.IsVideoReady(30001, "coin_double", "coin_double", 3, isMute: true)); // start-up preloaded it
        // Null means that no callback has come yet, which keeps it apart from a false for an
        // unpaid view.
        bool? paid = null;
        _ads.ShowVideo(30001, "coin_double", "coin_double", ok => paid = ok, 3);
        var overlay = _standIns.Overlay;
        Assert.True(overlay.Showing);

        // The settings give a 4 s video that may be closed after 2 s. At 4.1 s it has been watched
        // to the end; at 2.1 s it can be closed but is not finished. Close therefore succeeds in
        // both cases, and only the first may pay.
        overlay.Update(watchToEnd ? 4.1 : 2.1);
        Assert.True(overlay.Close());
        // The result reaches the game through later frames, not inside Close.
        Pump(() => paid is not null);

        Assert.Equal(watchToEnd, paid);
        Assert.Equal(watchToEnd, _ads.HasUseRewardVideo);
        var events = OutboxEvents();
        Assert.Contains("ads_view", events);
        Assert.Contains(watchToEnd ? "ads_complete_click" : "ads_skip_click", events);
        Assert.DoesNotContain(watchToEnd ? "ads_skip_click" : "ads_complete_click", events);
        Assert.Contains(_standIns.Outbox.Last(1000), e => e.Source == "gameanalytics" && e.Name == "ad");
    }

    [Fact]
    public void Interstitial_plays_in_the_overlay_and_reports_its_close_time()
    {
        Pump(() => _ads.IsInsertReady(20001, "level_finish", "level", 5, isMute: true));
        bool? done = null;
        _ads.ShowInsert(20001, "level_finish", "level", 5, ok => done = ok);
        Assert.Equal(2, _standIns.Overlay.AdType);
        // Ten seconds is long enough for the Close below to be accepted.
        _standIns.Overlay.Update(10);
        Assert.True(_standIns.Overlay.Close());
        Pump(() => done is not null);
        Assert.True(done);
        Assert.True(_ads.LastShowInsertTime > 0);
    }

    [Fact]
    public void Remote_configuration_settles_the_group_through_the_stand_in()
    {
        Pump(() => LogEventController.Instance!.IsInitComplete);
        // The group takes the name of the configuration key, not its value.
        Assert.Equal("guard_speed_test", LogEventController.Instance!.UserGroup);
        Assert.True(GALogController.abTest!.obtainConfigComplete);
    }
}

[Collection("Static")]
public sealed class LauncherReportsTests
{
    [Fact]
    public void A_headless_run_leaves_its_events_in_the_outbox_and_lists_them()
    {
        var dir = Directory.CreateTempSubdirectory("qf-launch-");
        try
        {
            var options = new DesktopOptions { Headless = true, Level = 1, Frames = 5, DataDir = dir.FullName };
            Assert.Equal(0, Launcher.Run(options, TextWriter.Null, TextWriter.Null));
            // The run must take down its own components: an instance left in these statics would
            // leak into the next test.
            Assert.Null(LogEventController.Instance);
            Assert.Null(ADManagerController.Instance);
            SqliteConnection.ClearAllPools();

            var output = new StringWriter();
            // Reads the events back from disk through the listing command, after the launcher has
            // finished.
            Assert.Equal(0, ListEventsCommand.Run(dir.FullName, 200, output, TextWriter.Null));
            string listing = output.ToString();
            Assert.Contains("level_start_general", listing);
            Assert.Contains("app_offline_general", listing);
            Assert.Contains("\"user_group\":\"Control Group\"", listing); // the attribution parameters, as text
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            dir.Delete(true);
        }
    }
}

[Collection("Static")]
public sealed class StoppedStandInsTests
{
    /// <summary>
    /// The game may still hold a module when its host is gone. A late call must return quietly and
    /// store nothing.
    /// </summary>
    [Fact]
    public void Events_after_the_host_stopped_are_dropped_not_thrown()
    {
        var dir = Directory.CreateTempSubdirectory("qf-stopped-");
        try
        {
            var standIns = DesktopStandIns.Start(dir.FullName, new StandInSettings());
            var module = new JavaObject(standIns.EventModule);
            module.Call("trackEvent", "c", "kept", "", 0L, "{}");
            standIns.Dispose();
            module.Call("trackEvent", "c", "dropped", "", 0L, "{}");
            SqliteConnection.ClearAllPools();
            using var outbox = new Outbox(dir.FullName);
            Assert.Equal(new[] { "kept" }, outbox.Last(10).Where(e => e.Source == "event").Select(e => e.Name));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            dir.Delete(true);
        }
    }
}
