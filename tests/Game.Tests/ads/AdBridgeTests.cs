/*
 * Checks the bridge to the Java ad module in both directions. Outgoing calls on qbAdSdk pass a
 * gate set by AdConfig, look up the SDK object and reach recording peers, whose calls are compared
 * as text. Incoming notifications are played with f.Callback.Invoke and land in the static slots
 * of qbAdCallback, some of which empty themselves after one use. The callback object exists only
 * after a call has found the SDK, so tests of notifications start from Ready. The configuration,
 * the slots and the resource root are process-wide, which is why the class belongs to the "Static"
 * collection.
 */
using QuietFloors.Engine;
using QuietFloors.Game;
using AdInfo = QuietFloors.Game.qbAdCallback.AdInfo;

namespace QuietFloors.Game.Tests;

[Collection("Static")]
public sealed class AdBridgeTests
{
    /// <summary>
    /// Each operation is wrapped in a delegate so that it runs inside the test, after the fixture
    /// has closed the gate. The name serves as the message of the last assertion.
    /// </summary>
    public static TheoryData<string, Action> Operations => new()
    {
        { "isAdLoaded", () => qbAdSdk.isAdLoaded(qbAdSdk.AdType.Ad_Video, 1) },
        { "playAd", () => qbAdSdk.playAd(qbAdSdk.AdType.Ad_Video, 1) },
        { "preloadAd", () => qbAdSdk.preloadAd(qbAdSdk.AdType.Ad_Insert, 1) },
        { "loadNative", () => qbAdSdk.loadNative(1, 2) },
        { "hideNative", qbAdSdk.hideNative },
        { "setTrackUser", () => qbAdSdk.setTrackUser(true) },
        { "Initialize", qbAdSdk.Initialize },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Closed_gate_makes_no_java_call(string name, Action operation)
    {
        using var f = new SdkFixture(gateOpen: false);
        // The peer would answer true, so the false expected at the end can come only from the
        // closed gate.
        f.AdSdk.Returns("isAdLoaded", true);
        operation();
        // Even the lookup of the SDK goes through the wrapper, so an empty list shows that the
        // gate is checked before anything else reaches Java.
        Assert.Empty(f.Wrapper.Calls);
        Assert.Empty(f.AdSdk.Calls);
        Assert.Empty(f.EventSdk.Calls);
        Assert.False(qbAdSdk.isAdLoaded(qbAdSdk.AdType.Ad_Video, 1), name);
    }

    /// <summary>
    /// Of the four combinations only a debug build without showDebugAd is closed; showDebugAd makes
    /// no difference when isDebug is false.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    public void Gate_opens_for_release_builds_and_debug_builds_that_opt_in(bool isDebug, bool showDebugAd, bool closed)
    {
        using var f = new SdkFixture();
        qbAdSdk.AdConfig = new qbAdConf { isDebug = isDebug, showDebugAd = showDebugAd };
        qbAdSdk.playAd(qbAdSdk.AdType.Ad_Video, 7);
        Assert.Equal(closed ? 0 : 1, f.AdSdk.CallsOf("playAd").Count());
    }

    [Fact]
    public void Calls_pass_exactly_the_java_arguments()
    {
        using var f = new SdkFixture();
        f.AdSdk.Returns("isAdLoaded", true);

        // The position id 30000 is not passed on: Java is asked about the ad type alone, as
        // "isAdLoaded(int 1)".
        Assert.True(qbAdSdk.isAdLoaded(qbAdSdk.AdType.Ad_Video, 30000));
        // The two arguments reach Java in reverse order, so 1, 2 arrives as "int 2, int 1".
        qbAdSdk.loadNative(1, 2);
        qbAdSdk.preloadAd(qbAdSdk.AdType.Ad_Insert, 20000);
        qbAdSdk.playAd(qbAdSdk.AdType.Ad_Video, 30001);
        qbAdSdk.setTrackUser(false);
        qbAdSdk.hideNative();

        // The first call that finds the SDK also registers the callback object. That setCallback
        // is filtered out here, leaving one Java call for each call above, in the same order.
        var calls = f.AdSdk.Calls.Where(c => c.Method != "setCallback").Select(c => c.ToString()).ToArray();
        Assert.Equal(new[]
        {
            "isAdLoaded(int 1)",
            "loadNative(int 2, int 1)",
            "preloadAd(int 2, int 20000)",
            "playAd(int 1, int 30001)",
            "setTrackUser(boolean false)",
            "hideNative()",
        }, calls);
    }

    [Fact]
    public void Sdk_is_found_once_and_the_callback_registered_once()
    {
        using var f = new SdkFixture();
        f.AdModulePresent = false;
        Assert.False(qbAdSdk.isAdLoaded(qbAdSdk.AdType.Ad_Video, 1));
        qbAdSdk.playAd(qbAdSdk.AdType.Ad_Video, 1);
        // A failed lookup is not remembered: with the module absent, both calls search again and
        // neither throws.
        Assert.Equal(2, f.Wrapper.CallsOf("findSdk").Count());
        Assert.Empty(f.AdSdk.Calls);

        f.AdModulePresent = true;
        qbAdSdk.playAd(qbAdSdk.AdType.Ad_Video, 1);
        qbAdSdk.playAd(qbAdSdk.AdType.Ad_Video, 1);
        // The third search succeeds and its result is kept, so the fourth operation adds no search
        // and the count stays at 3.
        Assert.Equal(3, f.Wrapper.CallsOf("findSdk").Count());
        Assert.All(f.Wrapper.Calls, c => Assert.Equal("String \"viv.uzozev.qbadmod.qbAdSdk\"", c.Args.Single().ToString()));
        Assert.Equal("viv.uzozev.qbadmod.qbAdCallback", f.Callback.JavaInterface);
        Assert.True(f.LogLines.Contains("findADSdk"));
    }

    [Fact]
    public void Initialize_starts_the_event_sdk_then_the_ad_sdk()
    {
        using var f = new SdkFixture();
        // With isDebug set, showDebugAd must be set too, or the closed gate would stop initSdk
        // from reaching the module.
        qbAdSdk.AdConfig = new qbAdConf { isDebug = true, showDebugAd = true };
        qbAdSdk.Initialize();
        Assert.Equal("initSdk(String \"https://events.test/\")", f.EventSdk.Calls.Single().ToString());
        // The callback is registered before initSdk, so notifications sent during initialization
        // already have a receiver.
        Assert.Equal(new[] { "setCallback", "initSdk" }, f.AdSdk.Calls.Select(c => c.Method));
        Assert.Equal("initSdk(String \"0\", boolean true)", f.AdSdk.Calls[1].ToString());
    }

    /// <summary>
    /// Several codes share one provider name, 0 means "none", and a code without a name comes back
    /// as its own number, negative ones included.
    /// </summary>
    [Theory]
    [InlineData(118, "Admob")]
    [InlineData(28, "Admob")]
    [InlineData(1239, "Applovin")]
    [InlineData(36, "Applovin")]
    [InlineData(9, "9")]
    [InlineData(-1, "-1")]
    [InlineData(0, "none")]
    [InlineData(52, "52")]
    [InlineData(111, "Mopub")]
    [InlineData(327, "Plexads")]
    public void Provider_names(int code, string name) => Assert.Equal(name, qbAdSdk.AdProviderName(code));

    [Fact]
    public void Ad_info_text_writes_a_null_id_as_empty()
    {
        // The adId key stays in the text even when its value is null, so the format keeps the same
        // three fields.
        Assert.Equal("{adType:1,adId:,providerType:-3}", new AdInfo(1, null, -3).ToString());
        Assert.Equal("{adType:2,adId:p7,providerType:118}", new AdInfo(2, "p7", 118).ToString());
    }

    /// <summary>
    /// The caller owns the fixture and must dispose it. The playAd used for registration stays in
    /// the recorded calls of f.AdSdk, so a test that counts those calls has to allow for it.
    /// </summary>
    private static SdkFixture Ready()
    {
        var f = new SdkFixture();
        qbAdSdk.playAd(qbAdSdk.AdType.Ad_Video, 1); // finds the SDK and registers the callback object
        return f;
    }

    [Fact]
    public void One_shot_slots_serve_one_notification()
    {
        using var f = Ready();
        var seen = new List<string>();
        // The click and show slots are cleared by the notification they serve, so click "b" finds
        // nothing to run. The start slot stays filled and serves both types.
        qbAdCallback.VideoClickCallBack = i => seen.Add("click " + i.adId);
        qbAdCallback.ShowVideoCallBack = i => seen.Add("show " + i.adId);
        qbAdCallback.AdStartLoadCallBack = i => seen.Add("start " + i.adType);

        f.Callback.Invoke("onAdClick", 1, SdkFixture.Config("a", 118));
        f.Callback.Invoke("onAdClick", 1, SdkFixture.Config("b", 118));
        f.Callback.Invoke("onAdShowing", 2, SdkFixture.Config("c", 118)); // an interstitial does not touch the video slot
        f.Callback.Invoke("onAdShowing", 1, SdkFixture.Config("d", 118));
        f.Callback.Invoke("onAdStartLoading", 1, SdkFixture.Config("e", 1));
        f.Callback.Invoke("onAdStartLoading", 2, SdkFixture.Config("e", 1));

        Assert.Equal(new[] { "click a", "show d", "start 1", "start 2" }, seen);
        Assert.Null(qbAdCallback.VideoClickCallBack);
        Assert.NotNull(qbAdCallback.AdStartLoadCallBack);
        // Both clicks are logged although only the first had a handler, so the log does not depend
        // on the slot.
        Assert.Equal(2, f.LogLines.Lines.Count(l => l.Message.StartsWith("qb ad qbAdCallback adclick adInfo={adType:1", StringComparison.Ordinal)));
    }

    [Fact]
    public void Cached_of_an_unknown_type_raises_only_load_success()
    {
        using var f = Ready();
        var seen = new List<string>();
        qbAdCallback.VideoAdCachedCallBack = () => seen.Add("video cached");
        qbAdCallback.InsertAdCachedCallback = () => seen.Add("insert cached");
        qbAdCallback.AdLoadSuccessCallBack = i => seen.Add("loaded " + i.adType);

        // Type 3 is neither video nor interstitial, so both cached slots are passed over and only
        // the general load slot runs.
        f.Callback.Invoke("onAdCached", 3, SdkFixture.Config("x", 0));
        Assert.Equal(new[] { "loaded 3" }, seen);

        f.Callback.Invoke("onAdCached", 1, SdkFixture.Config("x", 0));
        // For a video the cached slot runs before the general one. The general slot has now served
        // twice, and the interstitial slot is still filled.
        Assert.Equal(new[] { "loaded 3", "video cached", "loaded 1" }, seen);
        Assert.NotNull(qbAdCallback.InsertAdCachedCallback);
    }

    [Fact]
    public void Close_runs_the_handler_registered_when_it_arrived_after_50_ms()
    {
        using var f = Ready();
        int firstRuns = 0, secondRuns = 0;
        qbAdCallback.VideoCloseCallBack = _ => firstRuns++;

        f.Callback.Invoke("onAdClosed", 1, SdkFixture.Config("v", 1239));
        // The handler is taken out of the slot when the notification arrives, not when the delay
        // ends. This is what keeps a handler registered during the delay from being run by the
        // earlier close or wiped by it.
        Assert.Null(qbAdCallback.VideoCloseCallBack);
        f.Clock.Advance(TimeSpan.FromMilliseconds(49));
        Assert.Equal(0, firstRuns); // not before the pause
        Action<AdInfo> next = _ => secondRuns++;
        qbAdCallback.VideoCloseCallBack = next; // a new show refills the slot inside the 50 ms

        // This completes the 50 ms, and Advance runs the due timer on this thread, so the result
        // can be checked at once without sleeping.
        f.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(1, firstRuns);
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, firstRuns);
        Assert.Equal(0, secondRuns);
        Assert.Same(next, qbAdCallback.VideoCloseCallBack);
    }

    [Fact]
    public void Load_error_reads_the_error_object()
    {
        using var f = Ready();
        (AdInfo Info, string? Message)? got = null;
        qbAdCallback.AdLoadFailCallBack = (i, m) => got = (i, m);
        var error = new JavaPeer("AdError")
            .Method("getAdInstanceConfiguration", _ => SdkFixture.Config("slot9", 36))
            .Method("getErrorCode", _ => 204)
            .Method("getErrorMsg", _ => "no fill");

        f.Callback.Invoke("onAdLoadError", 2, new JavaObject(error));

        // The ad type comes from the notification, the id and provider from the configuration
        // nested in the error object. The slot receives the message but not the code 204, which
        // appears only in the log.
        Assert.Equal((new AdInfo(2, "slot9", 36), "no fill"), got);
        Assert.True(f.LogLines.Contains("qb ad qbAdCallback adloaderror adInfo={adType:2,adId:slot9,providerType:36},errCode204,errmsg=no fill"));
    }

    [Fact]
    public void Native_notifications_reach_their_slots()
    {
        using var f = Ready();
        var seen = new List<string>();
        qbAdCallback.AdNativeLoadSuccessCallBack = p => seen.Add("loaded " + p);
        qbAdCallback.AdNativeLoadFailCallBack = m => seen.Add("failed " + m);
        qbAdCallback.AdNativeClickCallBack = t => seen.Add("click " + t);
        qbAdCallback.AdNativeShowSuccessCallBack = t => seen.Add("shown " + t);
        var nativeAd = new JavaPeer("NativeAd").Method("getAdName", _ => "n").Method("getAdType", _ => 0)
            .Method("getTitle", _ => "t").Method("getAdProviderType", _ => 34);
        var error = new JavaObject(new JavaPeer("AdError").Method("getErrorMsg", _ => "none left"));

        f.Callback.Invoke("onNativeLoadSuccess", new JavaObject(nativeAd));
        f.Callback.Invoke("onNativeLoadFailed", error);
        // The same error sent through the no-cache notification adds no second "failed" entry; it
        // shows up only in the log.
        f.Callback.Invoke("onNativeLoadNoCacheFailed", error);
        f.Callback.Invoke("onNativeClick", 5);
        f.Callback.Invoke("onNativeImpression", 5);

        Assert.Equal(new[] { "loaded 34", "failed none left", "click 5", "shown 5" }, seen);
        Assert.True(f.LogLines.Contains("qb ad qbAdCallback native onNativeLoadSuccess adName=n,adType=0,adTitle=t,adProviderType=34"));
        Assert.True(f.LogLines.Contains("qb ad qbAdCallback native onNativeLoadNoCacheFailed errorMsg=none left"));
    }

    [Fact]
    public void Init_config_keeps_the_previous_value_when_the_asset_is_damaged()
    {
        using var f = new SdkFixture();
        var dir = Directory.CreateTempSubdirectory("qf-res-");
        string? root = TestResources.SwapRoot(dir.FullName);
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "qbAdSdk"));
            // The JSON is cut off in the middle, so parsing fails. InitConfig then logs an error
            // and leaves the very same configuration object in place.
            File.WriteAllText(Path.Combine(dir.FullName, "qbAdSdk", "qbAdConf.json"), "{ \"isDebug\": ");
            var before = new qbAdConf { adbranch = "kept" };
            qbAdSdk.AdConfig = before;
            qbAdSdk.InitConfig();
            Assert.Same(before, qbAdSdk.AdConfig);
            Assert.True(f.LogLines.Contains("Error getting Settings in InitAPI: ", LogLevel.Error));

            File.WriteAllText(Path.Combine(dir.FullName, "qbAdSdk", "qbAdConf.json"), "{ \"adbranch\": \"main\", \"appType\": 3 }");
            qbAdSdk.InitConfig();
            // Keys absent from the asset take the defaults of qbAdConf: isDebug is true and
            // showDebugAd is false.
            Assert.Equal(("main", 3, true, false), (qbAdSdk.AdConfig!.adbranch, qbAdSdk.AdConfig.appType, qbAdSdk.AdConfig.isDebug, qbAdSdk.AdConfig.showDebugAd));
        }
        finally
        {
            // The root is process-wide, so it is put back even when an assertion fails, and before
            // the folder it pointed to is deleted.
            TestResources.SwapRoot(root);
            dir.Delete(true);
        }
    }

    [Fact]
    public void Network_keys_come_from_the_environment_over_the_asset()
    {
        using var f = new SdkFixture();
        // With the configuration cleared, the next read of AdConfig loads it again. The variable
        // therefore has to be set before that read to take effect.
        qbAdSdk.AdConfig = null;
        Environment.SetEnvironmentVariable(qbAdConf.AppLovinSdkKeyVariable, "key-from-build");
        try
        {
            var conf = qbAdSdk.AdConfig;
            Assert.NotNull(conf);
            Assert.Equal("key-from-build", conf.AppLovinSdkKey);
            Assert.Equal(38, conf.GADApplicationIdentifier!.Length); // the shipped default stays
        }
        finally
        {
            Environment.SetEnvironmentVariable(qbAdConf.AppLovinSdkKeyVariable, null);
        }
    }
}

/// <summary>Points the resource loader at another folder for a test.</summary>
internal static class TestResources
{
    /// <summary>
    /// Returns the previous root, which may be null, so that the caller can restore it in a finally
    /// block.
    /// </summary>
    public static string? SwapRoot(string? root)
    {
        var old = Resources.Root;
        Resources.Root = root;
        return old;
    }
}
