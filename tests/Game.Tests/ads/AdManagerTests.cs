/*
 * Checks how ADManagerController turns ad requests and module notifications into callbacks,
 * preloads and reports. Scene builds the manager beside a LogEventController; a test then asks for
 * an ad and plays the module's answers from another thread. Those answers wait until World.Step
 * lets the main thread act on them, and a close must also sit out its delay, which Pump takes care
 * of. Reports go three ways and are checked separately: JSON events in f.Events(), attribution
 * tokens in f.Attribution and text lines in f.GA. The manager instance and the callback slots are
 * static, so the class runs in the "Static" collection.
 */
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests;

[Collection("Static")]
public sealed class AdManagerTests
{
    /// <summary>
    /// The time stamp expected while the clock has not moved on from T0. A test that advances the
    /// clock has to spell out its own: 31.6 s later it reads 1767225632.
    /// </summary>
    private const string At = "\"timestamp\":1767225600";

    private static (LogEventController Hub, ADManagerController Ads) Scene(SdkFixture f)
    {
        var o = f.World.CreateObject("Managers");
        var hub = o.AddComponent<LogEventController>();
        hub.adjust = o.AddComponent<AdjustSettings>();
        hub.openAbTest = false;
        var ads = o.AddComponent<ADManagerController>();
        // One frame lets the new components start before the SDK is initialized.
        f.World.Step(0.02f);
        Assert.True(qbAdSdkAnd.initSdk()); // registers the callback object, as start-up does
        // Cleared last, so that events sent during start-up do not count as a test's own.
        f.EventSdk.ClearCalls();
        return (hub, ads);
    }

    /// <summary>Runs <paramref name="sdk"/> on a thread of its own, as the ad module reports.</summary>
    private static void FromSdkThread(Action sdk) => SdkFixture.FromSdkThread(sdk);

    /// <summary>The close delay passes on the game clock and the main thread acts on what the module reported.</summary>
    private static void Pump(SdkFixture f, Func<bool> done)
    {
        // The order matters: the delay has to pass first, so that the close is already waiting for
        // the main thread when the frames run. There is no polling, so a missing notification
        // fails the test straight away.
        SdkFixture.CloseDelayPasses();
        f.World.Step(0.02f);
        f.World.Step(0.02f);
        Assert.True(done(), "the notification never reached the main thread");
    }

    /// <summary>
    /// Keeps only the attribution events without callback parameters, in the order they were sent,
    /// so tests can compare whole sequences of tokens.
    /// </summary>
    private static string[] OnlyReportTokens(SdkFixture f) => f.Attribution.Events.Where(e => e.CallbackParameters.Count == 0).Select(e => e.Token).ToArray();

    [Fact]
    public void Video_not_ready_is_reported_and_preloaded()
    {
        using var f = new SdkFixture();
        var (_, ads) = Scene(f);
        int cached = 0;

        // The peer has not been told to report a loaded ad, so the video is not ready. One
        // question then causes a JSON event, attribution tokens, a GA line and a preload for the
        // same position.
        Assert.False(ads.IsVideoReady(30001, "coin_double", "coin_double", 5, false, () => cached++));

        var e = Assert.Single(f.Events());
        Assert.Equal(("game_sca_ads", "ads_isloaded"), (e.Category, e.Id));
        Assert.Equal("{\"adType\":\"video\",\"positionId\":30001,\"position\":\"coin_double\",\"page\":\"coin_double\",\"netState\":\"wifi\",\"isLoaded\":false,\"stage\":5," + At + "}", e.Json);
        // A video sends two tokens, a general one and one for its placement.
        Assert.Equal(new[] { qbAdjustEventNew.videoads_isloaded, qbAdjustEventNew.videoads_isloaded_coin_double }, OnlyReportTokens(f));
        Assert.Contains("ad FailedShow RewardedVideo none coin_double", f.GA.Calls);
        Assert.Equal("preloadAd(int 1, int 30001)", f.AdSdk.CallsOf("preloadAd").Single().ToString());

        FromSdkThread(() => f.Callback.Invoke("onAdCached", 1, SdkFixture.Config("v1", 1239)));
        Assert.Equal(0, cached); // game state waits for the main thread
        // The cached notification came on the SDK's thread; the callback passed to IsVideoReady
        // runs only in this frame.
        f.World.Step(0.02f);
        Assert.Equal(1, cached);
    }

    [Fact]
    public void Muted_readiness_logs_nothing_but_still_preloads()
    {
        using var f = new SdkFixture();
        var (_, ads) = Scene(f);
        Assert.False(ads.IsVideoReady(30001, "coin_double", "coin_double", 5, true, () => { }));
        Assert.Empty(f.Events());
        Assert.Empty(f.GA.Calls);
        // Muting silences the reports only. The cached callback is still registered and the
        // preload still requested.
        Assert.NotNull(qbAdCallback.VideoAdCachedCallBack);
        Assert.Single(f.AdSdk.CallsOf("preloadAd"));

        f.AdSdk.Returns("isAdLoaded", true);
        Assert.True(ads.IsVideoReady(30001, "coin_double", "coin_double", 5, true));
        Assert.True(ads.IsInsertReady(20001, "level_finish", "level", 5, true));
        Assert.Empty(f.Events());
        // Still the single preload from the first question: an ad that is already loaded is not
        // requested again.
        Assert.Single(f.AdSdk.CallsOf("preloadAd"));
    }

    /// <summary>
    /// Zero and negative stages mean that the key is left out altogether, not written with that
    /// value.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(17, true)]
    public void Stage_is_carried_only_above_zero(int stage, bool carried)
    {
        using var f = new SdkFixture();
        var (_, ads) = Scene(f);
        f.AdSdk.Returns("isAdLoaded", true);
        Assert.True(ads.IsInsertReady(20001, "level_finish", "level", stage));
        var json = Assert.Single(f.Events()).Json;
        Assert.Equal(carried, json.Contains("\"stage\":" + stage, StringComparison.Ordinal));
        Assert.Equal(carried, json.Contains("\"stage\"", StringComparison.Ordinal));
        // An interstitial sends only the general token, where a video adds one for its placement.
        Assert.Equal(new[] { qbAdjustEventNew.insertads_isloaded }, OnlyReportTokens(f));
        Assert.True(f.LogLines.Contains("ADManagerController in IsInsertReady"));
    }

    [Fact]
    public void Video_closed_early_pays_nothing()
    {
        using var f = new SdkFixture();
        var (_, ads) = Scene(f);
        var results = new List<bool>();
        ads.ShowVideo(30001, "coin_double", "coin_double", results.Add, 4);
        Assert.Equal("playAd(int 1, int 30001)", f.AdSdk.CallsOf("playAd").Single().ToString());

        FromSdkThread(() =>
        {
            f.Callback.Invoke("onAdShowing", 1, SdkFixture.Config("v1", 118));
            // No onAdComplete came before this close, so the callback gets false and the event is
            // ads_skip_click instead of ads_complete_click.
            f.Callback.Invoke("onAdClosed", 1, SdkFixture.Config("v1", 118));
        });
        Pump(f, () => results.Count > 0);

        Assert.Equal(new[] { false }, results);
        Assert.False(ads.HasUseRewardVideo);
        var ids = f.Events().Select(e => e.Id).ToArray();
        Assert.Equal(new[] { "ads_view", "ads_skip_click" }, ids);
        Assert.Equal("{\"adType\":\"video\",\"positionId\":30001,\"position\":\"coin_double\",\"page\":\"coin_double\",\"adId\":\"v1\",\"providerType\":\"Admob\",\"stage\":4," + At + "}",
                     f.Events()[0].Json);
        Assert.Contains(qbAdjustEventNew.videoads_skip_click_coin_double, OnlyReportTokens(f));
        Assert.DoesNotContain(f.GA.Calls, c => c.StartsWith("ad RewardReceived", StringComparison.Ordinal));
    }

    [Fact]
    public void Completed_video_pays_once_with_its_watch_time()
    {
        using var f = new SdkFixture();
        var (_, ads) = Scene(f);
        var results = new List<bool>();
        int mainThread = Environment.CurrentManagedThreadId, calledOn = -1;
        ads.ShowVideo(30001, "coin_double", "coin_double", ok => { results.Add(ok); calledOn = Environment.CurrentManagedThreadId; }, 4);
        // The clock moves before onAdShowing arrives, yet adTime is expected to be 32, so the
        // watch time runs from ShowVideo. 31.6 s is rounded to whole seconds.
        f.Clock.Advance(TimeSpan.FromSeconds(31.6));

        FromSdkThread(() =>
        {
            f.Callback.Invoke("onAdShowing", 1, SdkFixture.Config("v1", 1239));
            f.Callback.Invoke("onAdComplete", 1, SdkFixture.Config("v1", 1239));
            f.Callback.Invoke("onAdClosed", 1, SdkFixture.Config("v1", 1239));
        });
        Pump(f, () => results.Count > 0);

        Assert.Equal(new[] { true }, results);
        // The notifications came from another thread, but the payment callback must run on the
        // thread that steps the world, because it changes game state.
        Assert.Equal(mainThread, calledOn);
        Assert.True(ads.HasUseRewardVideo);
        // The completion flag and the callback are reset after the close; otherwise the next video
        // could be paid without being watched to its end.
        Assert.False(ads.isRewardComplete);
        Assert.Null(ads.videoCloseCallBack);
        var close = f.Events().Last();
        Assert.Equal("ads_complete_click", close.Id);
        Assert.Equal("{\"adType\":\"video\",\"positionId\":30001,\"position\":\"coin_double\",\"page\":\"coin_double\",\"adId\":\"v1\",\"providerType\":\"Applovin\",\"adTime\":32,\"netState\":\"wifi\",\"stage\":4,\"timestamp\":1767225632}",
                     close.Json);
        Assert.Contains("ad RewardReceived RewardedVideo Applovin coin_double", f.GA.Calls);
        Assert.Contains("ad Show RewardedVideo Applovin coin_double", f.GA.Calls);

        // a second close of the same show finds the slots empty: no second payment
        FromSdkThread(() => f.Callback.Invoke("onAdClosed", 1, SdkFixture.Config("v1", 1239)));
        SdkFixture.CloseDelayPasses();
        Assert.Equal(0, f.Clock.PendingTimers); // the second close's handler ran
        f.World.Step(0.02f);
        Assert.Single(results);
    }

    [Fact]
    public void A_new_video_asked_for_from_the_close_callback_keeps_its_callback()
    {
        using var f = new SdkFixture();
        var (_, ads) = Scene(f);
        var results = new List<string>();
        Action<bool> second = ok => results.Add("second " + ok);
        ads.ShowVideo(30001, "coin_double", "coin_double", ok =>
        {
            results.Add("first " + ok);
            // The manager has to let go of the first callback before running it. If it cleared the
            // field afterwards, it would erase the callback that this nested ShowVideo has just
            // stored.
            ads.ShowVideo(30006, "shop_reward", "shop_reward", second); // e.g. a screen that offers the next video at once
        });
        FromSdkThread(() => f.Callback.Invoke("onAdClosed", 1, SdkFixture.Config("v1", 36)));
        Pump(f, () => results.Count > 0);

        Assert.Equal(new[] { "first False" }, results);
        Assert.Same(second, ads.videoCloseCallBack);
        // The log data belongs to the new show as well, so the next close is reported under
        // shop_reward.
        Assert.Equal("shop_reward", ads.adLogModel!.adPosition);
        FromSdkThread(() => f.Callback.Invoke("onAdClosed", 1, SdkFixture.Config("v2", 36)));
        Pump(f, () => results.Count > 1);
        Assert.Equal(new[] { "first False", "second False" }, results);
    }

    [Fact]
    public void Interstitial_close_sets_the_close_time_even_when_skipped()
    {
        using var f = new SdkFixture();
        var (_, ads) = Scene(f);
        // Null means that the callback has not run yet, which Pump uses to tell waiting apart from
        // a false result.
        bool? result = null;
        ads.ShowInsert(20001, "level_finish", "level", 3, ok => result = ok);
        f.Clock.Advance(TimeSpan.FromSeconds(9));

        FromSdkThread(() =>
        {
            f.Callback.Invoke("onAdShowing", 2, SdkFixture.Config("i1", 111));
            f.Callback.Invoke("onAdClick", 2, SdkFixture.Config("i1", 111));
            f.Callback.Invoke("onAdClosed", 2, SdkFixture.Config("i1", 111));
        });
        Pump(f, () => result is not null);

        Assert.False(result);
        // The close time is recorded although the result is false, here 9 s after T0.
        // HasUseRewardVideo is left alone, since only a completed video sets it.
        Assert.Equal(SdkFixture.T0.ToUnixTimeSeconds() + 9, ads.LastShowInsertTime);
        Assert.False(ads.HasUseRewardVideo);
        // A click on the ad is reported as ads_leave_click. Being skipped adds an event and a
        // token but no GA line, so f.GA holds only the show and the click.
        Assert.Equal(new[] { "ads_view", "ads_leave_click", "ads_skip_click" }, f.Events().Select(e => e.Id));
        Assert.Contains("\"providerType\":\"Mopub\",\"netState\":\"wifi\",\"stage\":3", f.Events()[0].Json);
        Assert.Equal(new[] { qbAdjustEventNew.insertads_view, qbAdjustEventNew.insertads_leave_click, qbAdjustEventNew.insertads_skip_click },
                     OnlyReportTokens(f));
        Assert.Equal(new[] { "ad Show Interstitial Mopub level_finish", "ad Clicked Interstitial Mopub level_finish" }, f.GA.Calls);
    }

    [Fact]
    public void Completed_interstitial_reports_completion()
    {
        using var f = new SdkFixture();
        var (_, ads) = Scene(f);
        bool? result = null;
        // Without an onAdShowing, the completed close is the only event expected.
        ads.ShowInsert(20001, "level_finish", "level", -1, ok => result = ok);
        FromSdkThread(() =>
        {
            f.Callback.Invoke("onAdComplete", 2, SdkFixture.Config("i1", 111));
            f.Callback.Invoke("onAdClosed", 2, SdkFixture.Config("i1", 111));
        });
        Pump(f, () => result is not null);
        Assert.True(result);
        Assert.Equal("ads_complete_click", f.Events().Single().Id);
        // The flag is reset, so the next interstitial starts as not completed.
        Assert.False(ads.isInsertComplete);
    }

    /// <summary>
    /// An unknown type still produces the JSON event, but no GA line and no attribution token. No
    /// placement was asked for, so GA gets "undefined" and the JSON has no position keys.
    /// </summary>
    [Theory]
    [InlineData(1, "video", "ads_start_require", "ad Request RewardedVideo Admob undefined")]
    [InlineData(2, "insert", "ads_start_require", "ad Request Interstitial Admob undefined")]
    [InlineData(3, "unknown", "ads_start_require", null)]
    public void Start_load_notifications_follow_the_reported_type(int type, string adType, string id, string? ga)
    {
        using var f = new SdkFixture();
        Scene(f);
        FromSdkThread(() => f.Callback.Invoke("onAdStartLoading", type, SdkFixture.Config("p", 28)));
        // One frame is enough here, because only close notifications are delayed.
        f.World.Step(0.02f);
        var e = Assert.Single(f.Events());
        Assert.Equal(id, e.Id);
        Assert.Equal("{\"adType\":\"" + adType + "\",\"netState\":\"wifi\",\"adId\":\"p\",\"providerType\":\"Admob\"," + At + "}", e.Json);
        Assert.Equal(ga is null ? [] : new[] { ga }, f.GA.Calls);
        Assert.Equal(type == 3 ? 0 : 1, OnlyReportTokens(f).Length);
    }

    [Fact]
    public void Load_failure_carries_the_message_and_play_error_the_placement()
    {
        using var f = new SdkFixture();
        var (_, ads) = Scene(f);
        var error = new JavaPeer("AdError")
            .Method("getAdInstanceConfiguration", _ => SdkFixture.Config("p", 36))
            .Method("getErrorCode", _ => 3).Method("getErrorMsg", _ => "timeout");
        bool? result = null;
        ads.ShowVideo(30006, "shop_reward", "shop_reward", ok => result = ok);
        FromSdkThread(() =>
        {
            f.Callback.Invoke("onAdLoadError", 1, new JavaObject(error));
            f.Callback.Invoke("onAdPlayError", 1, SdkFixture.Config("p", 36));
        });
        f.World.Step(0.02f);
        // The load failure carries the module's message, while the play error is tied to the
        // placement remembered from ShowVideo.
        Assert.Equal(new[] { "ads_load_fail", "ads_view_fail" }, f.Events().Select(e => e.Id));
        Assert.Contains("\"providerType\":\"Applovin\",\"message\":\"timeout\"", f.Events()[0].Json);
        Assert.StartsWith("{\"adType\":\"video\",\"positionId\":30006,\"position\":\"shop_reward\"", f.Events()[1].Json);
        // Neither failure runs the callback or clears it, so a caller must not expect an answer
        // before the close arrives.
        Assert.Null(result); // only the SDK's close ends the show
        Assert.NotNull(ads.videoCloseCallBack);
    }

    [Fact]
    public void Banner_notifications_are_logged_only_after_a_banner_was_asked_for()
    {
        using var f = new SdkFixture();
        var (_, ads) = Scene(f);
        // Called before any ShowBanner there is no placement to report, so both methods return
        // without an event.
        ads.LogAdNativeShowSuccess(118);
        ads.LogAdNativeLoadFail("x");
        Assert.Empty(f.Events());

        ads.ShowBanner(40001, "menu_banner", "menu", 2);
        Assert.Equal("loadNative(int 2, int 0)", f.AdSdk.CallsOf("loadNative").Single().ToString());
        Assert.True(f.LogLines.Contains("ADManagerController ShowNative ShowBanner:BANNER"));
        FromSdkThread(() => f.Callback.Invoke("onNativeImpression", 118));
        f.World.Step(0.02f);
        // ShowBanner accounts for the first event and the impression for the second. The
        // impression brings only the provider code, 118 for Admob; the placement and stage come
        // from ShowBanner.
        Assert.Equal(new[] { "ads_start_require", "ads_view" }, f.Events().Select(e => e.Id));
        Assert.Equal("{\"adType\":\"banner\",\"positionId\":40001,\"position\":\"menu_banner\",\"page\":\"menu\",\"providerType\":\"Admob\",\"netState\":\"wifi\",\"stage\":2," + At + "}",
                     f.Events()[1].Json);
    }

    [Fact]
    public void A_second_manager_removes_itself()
    {
        using var f = new SdkFixture();
        var (_, ads) = Scene(f);
        var other = f.World.CreateObject("Again").AddComponent<ADManagerController>();
        f.World.Step(0.02f);
        Assert.Same(ads, ADManagerController.Instance);
        // The first manager keeps its place as Instance, and the later one is destroyed by the
        // time the frame ends.
        Assert.True(other.IsDestroyed);
    }

    [Fact]
    public void Reload_routine_preloads_every_two_seconds_until_loaded()
    {
        using var f = new SdkFixture();
        var (_, ads) = Scene(f);
        ads.videoLoadRoutine = ads.StartCoroutine(ads.AutoLoadVideoAd());
        // Preloads fall at about 0, 2 and 4 s, which makes three within 4.1 s.
        f.World.Run(4.1f);
        Assert.Equal(3, f.AdSdk.CallsOf("preloadAd").Count());
        Assert.All(f.AdSdk.CallsOf("preloadAd"), c => Assert.Equal("preloadAd(int 1, int 30000)", c.ToString()));
        f.AdSdk.Returns("isAdLoaded", true);
        // The next check, at about 6 s, finds the ad loaded. The routine then ends, clears
        // videoLoadRoutine itself and requests nothing more.
        f.World.Run(2.1f);
        Assert.Null(ads.videoLoadRoutine);
        Assert.Equal(3, f.AdSdk.CallsOf("preloadAd").Count());
    }

    /// <summary>
    /// Only 1 and 2 have names; other numbers, zero included, give "unknown". The method needs no
    /// scene, so a bare instance will do.
    /// </summary>
    [Theory]
    [InlineData(1, "video")]
    [InlineData(2, "insert")]
    [InlineData(0, "unknown")]
    [InlineData(7, "unknown")]
    public void Ad_type_names(int type, string name) => Assert.Equal(name, new ADManagerController().GetAdTypeStrByInt(type));

    /// <summary>
    /// Halves go to the even second: T0 is even, so 0.5 goes down to 0, 1.5 up to 2 and 2.5 down to
    /// 2. Both UTCCurrent methods must round alike, or reports of the same moment could carry
    /// different time stamps.
    /// </summary>
    [Theory]
    [InlineData(0.4, 0)]
    [InlineData(0.5, 0)]
    [InlineData(1.5, 2)]
    [InlineData(2.5, 2)]
    [InlineData(2.6, 3)]
    public void Time_stamps_round_to_the_nearest_second(double extra, long expected)
    {
        using var f = new SdkFixture();
        f.Clock.Advance(TimeSpan.FromSeconds(extra));
        Assert.Equal(SdkFixture.T0.ToUnixTimeSeconds() + expected, new ADManagerController().UTCCurrent());
        Assert.Equal(SdkFixture.T0.ToUnixTimeSeconds() + expected, LogEventController.UTCCurrent());
    }
}
