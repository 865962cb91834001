/*
 * Checks how LogEventController turns a logged event into calls on the event module, the
 * attribution client and game analytics, all of which SdkFixture replaces with recorders. A test
 * opens a fixture, gets a started hub from the helper, acts, then reads back the recorded calls
 * and log lines. The hub instance, the A/B result and the clock provider are static, so the class
 * belongs to the "Static" collection and a test disposes its fixture before the next one starts.
 * The expected timestamp 1767225600 is the fixture clock's start time in Unix seconds.
 */
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests;

[Collection("Static")]
public sealed class LogEventControllerTests
{
    /// <summary>
    /// Builds the hub and runs one frame, so tests begin after start-up. The fields are set before
    /// that frame because start-up depends on them.
    /// </summary>
    private static LogEventController Hub(SdkFixture f, bool abTest = true, bool withAdjust = true)
    {
        var o = f.World.CreateObject("Hub");
        var hub = o.AddComponent<LogEventController>();
        hub.openAbTest = abTest;
        if (withAdjust) hub.adjust = o.AddComponent<AdjustSettings>();
        f.World.Step(0.02f);
        // Only the event module's record is cleared, so Events() holds just what the test causes.
        // Start-up calls to the ad, attribution and game analytics recorders stay readable, and
        // some tests assert on them.
        f.EventSdk.ClearCalls();
        return hub;
    }

    [Theory]
    [InlineData(true, "{\"timestamp\":1767225600,\"user_group\":\"Control Group\"}")]
    [InlineData(false, "{\"timestamp\":1767225600}")]
    public void Event_without_attributes_carries_time_stamp_and_group(bool abTest, string json)
    {
        using var f = new SdkFixture();
        var hub = Hub(f, abTest);
        // With the A/B test on, the hub is not complete until a remote configuration arrives, and
        // events carry the default group. With it off, the hub is complete at once and events have
        // no user_group at all.
        Assert.Equal(!abTest, hub.IsInitComplete);

        hub.LogEvent("level_view", "game_sca_act");

        var call = f.EventSdk.CallsOf("trackEvent").Single();
        // The module takes the category first and the id second, the reverse of LogEvent's own
        // parameters.
        Assert.Equal("trackEvent(String \"game_sca_act\", String \"level_view\", String \"\", long 0, String \"" + json + "\")", call.ToString());
        Assert.True(f.LogLines.Contains("LogEvent Data: eventId:level_view, category:game_sca_act, parameter:" + json));
    }

    [Fact]
    public void Attributes_keep_their_order_and_types_and_the_callers_map_is_extended()
    {
        using var f = new SdkFixture();
        var hub = Hub(f);
        // One value for each kind the JSON writer must tell apart. 1L << 40 is 1099511627776, too
        // big for an int, so a narrowing conversion would show. The string mixes non-ASCII text,
        // which stays as it is, with quotes, which must be escaped.
        var a = new EventAttributes { ["stage"] = 3, ["big"] = 1L << 40, ["ok"] = true, ["f"] = 0.5f, ["s"] = "广告 \"x\"", ["n"] = null };

        hub.LogCoinEvent("coin_get", a);

        Assert.Equal("{\"stage\":3,\"big\":1099511627776,\"ok\":true,\"f\":0.5,\"s\":\"广告 \\\"x\\\"\",\"n\":null,\"timestamp\":1767225600,\"user_group\":\"Control Group\"}",
                     f.Events().Single().Json);
        Assert.Equal("game_sca_coin", f.Events().Single().Category);
        // The timestamp and group are added to the caller's own map, so a caller that keeps the
        // map finds two more keys in it after the call.
        Assert.Equal(new[] { "stage", "big", "ok", "f", "s", "n", "timestamp", "user_group" }, a.Keys);
    }

    [Fact]
    public void Events_with_a_token_reach_the_attribution_service_as_text()
    {
        using var f = new SdkFixture();
        var hub = Hub(f);
        LogEventController.AppVersion = "1.2.3";

        hub.LogUserActionEvent("coin_double_click", new EventAttributes { ["stage"] = 12, ["isLoaded"] = false, ["ok"] = true });

        var e = f.Attribution.Events.Single();
        Assert.Equal(qbAdjustEvent.coin_double_click, e.Token);
        // Callback parameters are text made the .NET way, so false becomes "False" here but stays
        // false in the JSON. The category and app version come before the caller's attributes, and
        // the timestamp and group come last.
        Assert.Equal(new[]
        {
            "category=game_sca_act", "appversion=1.2.3", "stage=12", "isLoaded=False", "ok=True",
            "timestamp=1767225600", "user_group=Control Group",
        }, e.CallbackParameters.Select(p => p.Key + "=" + p.Value));
        Assert.Contains("\"isLoaded\":false,\"ok\":true", f.Events().Single().Json);
        Assert.True(f.LogLines.Contains("LogEvent AdJust eventId=coin_double_click,adjustDic={\"category\":\"game_sca_act\""));
    }

    [Fact]
    public void Attribution_only_ids_use_their_own_table()
    {
        using var f = new SdkFixture();
        var hub = Hub(f);

        // The id has a token only in the attribution-only table. LogEvent searches the normal
        // table, finds nothing and warns, yet still sends the event to the event module.
        hub.LogEvent("videoads_view", "game_sca_ads");
        Assert.Single(f.Events());
        Assert.Empty(f.Attribution.Events);
        Assert.True(f.LogLines.Contains("LogEventController FindAdjustTokenByEventId not find  eventId: videoads_view token", LogLevel.Warning));

        hub.LogAdJustOnlyReportEventId("videoads_view");
        hub.LogAdJustOnlyReportEventId("coin_get"); // a normal-table id is not attribution-only
        hub.LogAdJustOnlyReportEventId("VIDEOADS_VIEW");
        // Of the three calls just the first gets through: the second id is in the other table, and
        // the third differs in case.
        var e = Assert.Single(f.Attribution.Events);
        Assert.Equal((qbAdjustEventNew.videoads_view, 0), (e.Token, e.CallbackParameters.Count));

        hub.LogEvent("coin_get", "game_sca_coin", reportToAdjust: false);
        Assert.Single(f.Attribution.Events);
    }

    [Theory]
    [InlineData("app_start_game_view", false, LogLevel.Info)]       // sent on every start, never tokened
    [InlineData("app_firststart_game_view", false, LogLevel.Info)]
    [InlineData("app_strat_game_view", false, LogLevel.Warning)]    // a misspelt id still warns
    [InlineData("level_start_150", true, LogLevel.Info)]            // the table stops at floor 100
    [InlineData("videoads_view_somewhere_new", true, LogLevel.Info)]
    [InlineData("coin_get", true, LogLevel.Warning)]                // not an attribution-only id
    public void A_missing_token_is_a_warning_only_for_ids_not_known_to_go_without(string id, bool onlyReport, LogLevel level)
    {
        using var f = new SdkFixture();
        var hub = Hub(f);
        // All six ids yield an empty token. The rows differ in the table searched and in the level
        // at which the miss is logged.
        Assert.Equal("", hub.FindAdjustTokenByEventId(id, onlyReport ? hub.adjustOnReportAdjustToken : hub.adjustNormalToken));
        Assert.True(f.LogLines.Contains($"FindAdjustTokenByEventId not find  eventId: {id} token", level), $"{id}: not logged at {level}");
    }

    [Fact]
    public void Missing_attribution_settings_switch_attribution_off()
    {
        using var f = new SdkFixture();
        var hub = Hub(f, withAdjust: false);
        Assert.False(hub.reportToAdjustGlobal);
        Assert.Null(f.Attribution.Started);
        Assert.True(f.LogLines.Contains("LogEvent Data adjust is null", LogLevel.Error));
        hub.LogUserActionEvent("coin_double_click");
        hub.LogAdJustOnlyReportEventId("videoads_view");
        Assert.Empty(f.Attribution.Events);
        // The user action still reaches the event module. The attribution-only call adds nothing
        // there, so the count is one.
        Assert.Single(f.Events());
    }

    [Fact]
    public void Install_attribution_sets_tracking_and_never_goes_to_the_attribution_service()
    {
        using var f = new SdkFixture();
        // Set before the hub starts, because start-up reads the attribution already known and
        // switches tracking off for "Organic".
        f.Attribution.Attribution = new AttributionInfo("id0", "Organic", null, null, null, null, "Organic", "t0");
        var hub = Hub(f);
        Assert.Equal("setTrackUser(boolean false)", f.AdSdk.CallsOf("setTrackUser").Single().ToString());
        var config = f.Attribution.Started!;
        Assert.Equal("Adjust", config.SceneObjectName);

        // Invoked by hand, as the client would on a new attribution. The network is no longer
        // "Organic", so tracking must turn on.
        config.AttributionChanged!(new AttributionInfo("id1", "Ads Net", "g", "c", "cr", "cl", "Ads Net::c", "tok"));

        // Last, because the start-up call with false is still in the record.
        Assert.Equal("setTrackUser(boolean true)", f.AdSdk.CallsOf("setTrackUser").Last().ToString());
        Assert.Empty(f.Attribution.Events);
        var e = f.Events().Single();
        Assert.Equal("user_source_general", e.Id);
        // Compared by prefix, since the common attributes follow the attribution fields.
        Assert.StartsWith("{\"adid\":\"id1\",\"network\":\"Ads Net\",\"adgroup\":\"g\",\"campaign\":\"c\",\"creative\":\"cr\",\"clickLabel\":\"cl\",\"trackerName\":\"Ads Net::c\",\"trackerToken\":\"tok\",", e.Json);
        Assert.Contains("design attribution_network:Ads Net", f.GA.Calls);
        Assert.Contains("design attribution_trackerToken:tok", f.GA.Calls);
    }

    [Fact]
    public void Quit_reports_the_play_time()
    {
        using var f = new SdkFixture();
        var hub = Hub(f);
        // Play time is measured on the analytics clock, which the fixture controls, so 125 seconds
        // give a gametime of exactly 125.
        f.Clock.Advance(TimeSpan.FromSeconds(125));
        Application.NotifyQuitting();
        // The flag is process-wide, so it is put back at once, before the rest of this test and
        // later tests run.
        Application.IsQuitting = false;

        var e = f.Events().Single();
        Assert.Equal("app_offline_general", e.Id);
        Assert.StartsWith("{\"gametime\":125,", e.Json);
        Assert.Equal(qbAdjustEvent.app_offline_general, f.Attribution.Events.Single().Token);
        Assert.Contains("design app_offline_general", f.GA.Calls);
        hub.SceneObject.DestroyImmediate();
        Application.NotifyQuitting(); // a destroyed hub no longer listens
        Application.IsQuitting = false;
        Assert.Single(f.Events());
    }

    [Fact]
    public void A_second_hub_removes_itself()
    {
        using var f = new SdkFixture();
        var hub = Hub(f);
        var again = f.World.CreateObject("Hub2").AddComponent<LogEventController>();
        // The duplicate is checked after a frame, when its start-up has run.
        f.World.Step(0.02f);
        Assert.True(again.IsDestroyed);
        Assert.Same(hub, LogEventController.Instance);
    }

    [Fact]
    public void Remote_configuration_settles_the_user_group()
    {
        using var f = new SdkFixture();
        var hub = Hub(f);
        Assert.Equal(1, f.GA.Initialized);
        Assert.False(hub.IsInitComplete);

        // The client can raise its update event before the values are readable. The handler must
        // check readiness and leave abTest null, or it would settle on an empty configuration.
        f.GA.RaiseUpdated(); // not ready yet: nothing changes
        Assert.Null(GALogController.abTest);

        f.GA.Ready = true;
        f.GA.TestingId = "ab-7";
        f.GA.VariantId = "1";
        f.GA.Configs = "{\"guard_speed_test\":\"fast\",\"other\":\"x\"}";
        f.GA.RaiseUpdated();

        var test = GALogController.abTest!;
        Assert.Equal(("guard_speed_test", "fast", true, true), (test.abTestKey, test.abTestValue, test.enableAbTest, test.obtainConfigComplete));
        Assert.True(hub.IsInitComplete);
        // The group becomes the name of the configuration key, not its value "fast", and the
        // unrelated key "other" is ignored.
        Assert.Equal("guard_speed_test", hub.UserGroup);
        hub.LogEvent("level_view", "game_sca_act");
        Assert.EndsWith("\"user_group\":\"guard_speed_test\"}", f.Events().Single().Json);
    }

    [Theory]
    [InlineData("ab-7", "")]
    [InlineData("", "1")]
    public void Remote_configuration_without_both_ids_leaves_the_group(string testingId, string variantId)
    {
        using var f = new SdkFixture();
        var hub = Hub(f);
        int raised = 0;
        GALogController.OnGAConfigInitSuccess += () => raised++;
        f.GA.Ready = true;
        f.GA.TestingId = testingId;
        f.GA.VariantId = variantId;
        f.GA.Configs = "{\"guard_speed_test\":\"fast\"}";
        f.GA.RaiseUpdated();

        // With either id empty the configuration counts as obtained but the test is not enabled.
        // The success event is not raised, so the hub keeps its default group and stays
        // incomplete.
        Assert.Equal((false, true), (GALogController.abTest!.enableAbTest, GALogController.abTest.obtainConfigComplete));
        Assert.Equal(0, raised);
        Assert.Equal("Control Group", hub.UserGroup);
        Assert.False(hub.IsInitComplete);
    }

    [Fact]
    public void Remote_configuration_missing_the_key_still_completes()
    {
        using var f = new SdkFixture();
        Hub(f);
        f.GA.Ready = true;
        f.GA.TestingId = "ab";
        f.GA.VariantId = "v";
        // Text that cannot be parsed must not throw out of the handler. The value stays null and
        // the configuration is still marked as obtained, so code waiting for it can go on.
        f.GA.Configs = "not json";
        f.GA.RaiseUpdated();
        Assert.True(GALogController.abTest!.obtainConfigComplete);
        Assert.Null(GALogController.abTest.abTestValue);
    }

    /// <summary>The per-floor ids are told apart by hand; they must be exactly the ids the pattern they follow matches.</summary>
    [Theory]
    [InlineData("level_start_1")]
    [InlineData("level_finish_210")]
    [InlineData("level_reset_07")]
    [InlineData("level_skip_99999999999")]
    [InlineData("level_start_12\n")]
    [InlineData("level_start_12\n\n")]
    [InlineData("level_start_\n")]
    [InlineData("level_start_")]
    [InlineData("level_start")]
    [InlineData("level__1")]
    [InlineData("level_begin_1")]
    [InlineData("level_startx_1")]
    [InlineData("level_start_1a")]
    [InlineData("level_start_-1")]
    [InlineData("level_start_１")]
    [InlineData("level_start_1_2")]
    [InlineData("xlevel_start_1")]
    [InlineData("Level_start_1")]
    [InlineData("level_view")]
    [InlineData("")]
    public void A_per_floor_id_is_what_its_pattern_matches(string id) =>
        Assert.Equal(System.Text.RegularExpressions.Regex.IsMatch(id, @"^level_(start|finish|reset|skip)_[0-9]+$"),
                     LogEventController.IsPerFloorId(id));
}
