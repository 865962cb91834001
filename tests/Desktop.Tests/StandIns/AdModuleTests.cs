using System.Numerics;
using QuietFloors.Desktop;
using QuietFloors.Engine;

namespace QuietFloors.Desktop.Tests;

/// <summary>The game's callback object as the module sees it: records each notification and the thread it came on.</summary>
internal sealed class RecordingCallback() : JavaProxy("viv.uzozev.qbadmod.qbAdCallback")
{
    private readonly List<(string What, int Thread)> _seen = new();

    public List<(string What, int Thread)> Seen { get { lock (_seen) return _seen.ToList(); } }

    public string[] Names => Seen.Select(s => s.What).ToArray();

    private void Add(string what)
    {
        lock (_seen) _seen.Add((what, Environment.CurrentManagedThreadId));
    }

    private static string Info(JavaObject c) => c.Get<string?>("adPlacementId") + "/" + c.Get<int>("adProviderType");

    public void onAdShowing(int type, JavaObject c) => Add("showing " + type);
    public void onAdClosed(int type, JavaObject c) => Add("closed " + type);
    public void onAdCached(int type, JavaObject c) => Add("cached " + type + " " + Info(c));
    public void onAdStartLoading(int type, JavaObject c) => Add("loading " + type);
    public void onAdComplete(int type, JavaObject c) => Add("complete " + type);
    public void onAdPlayError(int type, JavaObject c) => Add("playerror " + type);
    public void onAdClick(int type, JavaObject c) => Add("click " + type);
    public void onAdLoadError(int type, JavaObject e) =>
        Add($"loaderror {type} {e.Call<int>("getErrorCode")} {e.Call<string>("getErrorMsg")} {Info(e.Call<JavaObject>("getAdInstanceConfiguration"))}");
    public void onNativeLoadFailed(JavaObject e) => Add("native failed " + e.Call<string>("getErrorMsg"));
    public void onNativeLoadSuccess(JavaObject ad) => Add("native loaded " + ad.Call<int>("getAdProviderType"));
    public void onNativeImpression(int t) => Add("native shown " + t);
}

public sealed class AdModuleTests
{
    private static StandInSettings Fast(Action<StandInSettings>? change = null)
    {
        var s = new StandInSettings { AdLoadSeconds = 0.05, VideoSeconds = 6, VideoCloseAfterSeconds = 3, InterstitialSeconds = 4, InterstitialCloseAfterSeconds = 2 };
        change?.Invoke(s);
        return s;
    }

    private static (DesktopAdModule Ad, JavaObject Sdk, RecordingCallback Cb) Module(StandInSettings s)
    {
        var ad = new DesktopAdModule(s, new Random(1));
        var sdk = new JavaObject(ad);
        var cb = new RecordingCallback();
        sdk.Call("setCallback", cb);
        return (ad, sdk, cb);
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

    [Fact]
    public void Loads_take_their_time_and_report_on_the_modules_thread()
    {
        var (ad, sdk, cb) = Module(Fast());
        using var _ = ad;
        sdk.Call("preloadAd", 1, 30001);
        sdk.Call("preloadAd", 1, 30001); // already loading: no second load
        Assert.False(sdk.Call<bool>("isAdLoaded", 1));
        WaitFor(() => cb.Seen.Count == 2);
        Assert.Equal(new[] { "loading 1", "cached 1 desktop-video/36" }, cb.Names);
        Assert.True(sdk.Call<bool>("isAdLoaded", 1));
        Assert.False(sdk.Call<bool>("isAdLoaded", 2));
        Assert.All(cb.Seen, s => Assert.Equal(ad.Thread.ManagedThreadId, s.Thread));
        Assert.NotEqual(Environment.CurrentManagedThreadId, ad.Thread.ManagedThreadId);
    }

    [Theory]
    [InlineData(true, 1.0, "loaderror 2 204 load failed desktop-interstitial/1239")]
    [InlineData(false, 0.0, "loaderror 2 204 no fill desktop-interstitial/1239")]
    public void Loads_fail_at_the_set_rate_or_without_fill(bool fill, double failRate, string expected)
    {
        var (ad, sdk, cb) = Module(Fast(s => { s.AdFill = fill; s.AdLoadFailRate = failRate; }));
        using var _ = ad;
        sdk.Call("preloadAd", 2, 20001);
        WaitFor(() => cb.Seen.Count == 2);
        Assert.Equal(expected, cb.Names[1]);
        Assert.False(sdk.Call<bool>("isAdLoaded", 2));
        sdk.Call("preloadAd", 2, 20001); // a failed load can be asked for again
        WaitFor(() => cb.Seen.Count == 4);
    }

    [Fact]
    public void Video_watched_to_the_end_completes_before_it_closes()
    {
        var (ad, sdk, cb) = Module(Fast());
        using var _ = ad;
        sdk.Call("preloadAd", 1, 1);
        WaitFor(() => sdk.Call<bool>("isAdLoaded", 1));

        sdk.Call("playAd", 1, 30001);
        Assert.True(ad.Overlay.Showing);
        Assert.False(sdk.Call<bool>("isAdLoaded", 1)); // a shown ad is used up
        Thread.Sleep(30);
        Assert.DoesNotContain("showing 1", cb.Names); // not before its first frame: the game fills its slots first
        Assert.False(ad.Overlay.Close()); // no close button yet
        ad.Overlay.Update(6.1);
        Assert.True(ad.Overlay.Completed);
        Assert.True(ad.Overlay.Close());
        WaitFor(() => cb.Names.Contains("closed 1"));

        Assert.Equal(new[] { "showing 1", "complete 1", "closed 1" }, cb.Names.Skip(2).Take(3));
        WaitFor(() => sdk.Call<bool>("isAdLoaded", 1)); // the next one loads by itself
    }

    [Fact]
    public void Closing_early_gives_no_completion()
    {
        var (ad, sdk, cb) = Module(Fast());
        using var _ = ad;
        sdk.Call("preloadAd", 1, 1);
        WaitFor(() => sdk.Call<bool>("isAdLoaded", 1));
        sdk.Call("playAd", 1, 30001);
        ad.Overlay.Update(2.9);
        Assert.False(ad.Overlay.CloseButtonVisible);
        ad.Overlay.Update(0.2);
        Assert.True(ad.Overlay.Close());
        ad.Overlay.Update(10); // nothing more once closed
        WaitFor(() => cb.Names.Contains("closed 1"));
        Thread.Sleep(50);
        Assert.DoesNotContain("complete 1", cb.Names);
    }

    [Fact]
    public void Playing_without_a_loaded_ad_fails_and_still_closes()
    {
        var (ad, sdk, cb) = Module(Fast(s => s.AdLoadSeconds = 30));
        using var _ = ad;
        sdk.Call("playAd", 2, 20001);
        WaitFor(() => cb.Seen.Count == 2);
        Assert.Equal(new[] { "playerror 2", "closed 2" }, cb.Names);
        Assert.False(ad.Overlay.Showing);
    }

    [Fact]
    public void Calls_with_the_wrong_java_types_fail()
    {
        var (ad, sdk, _) = Module(Fast());
        using var __ = ad;
        Assert.Throws<JavaException>(() => sdk.Call("isAdLoaded", 1L));
        Assert.Throws<JavaException>(() => sdk.Call("isAdLoaded", 1, 30000));
        Assert.Throws<JavaException>(() => sdk.Call("loadNative", 1));
        Assert.Throws<JavaException>(() => sdk.Call("showRewarded"));
    }

    [Fact]
    public void Banner_loads_shows_and_hides()
    {
        var (ad, sdk, cb) = Module(Fast());
        using var _ = ad;
        sdk.Call("loadNative", 2, 0);
        WaitFor(() => cb.Seen.Count == 2);
        Assert.Equal(new[] { "native loaded 36", "native shown 36" }, cb.Names);
        Assert.True(ad.Overlay.BannerVisible);
        sdk.Call("hideNative");
        Assert.False(ad.Overlay.BannerVisible);
    }
}

public sealed class AdOverlayTests
{
    private static AdOverlay Showing(List<string> log, int type = 1)
    {
        var o = new AdOverlay();
        o.Begin(type, () => log.Add("shown"), 6, 3, () => log.Add("complete"), done => log.Add("closed " + done), () => log.Add("click"));
        return o;
    }

    [Theory]
    [InlineData(0.0, 6, false)]
    [InlineData(0.5, 6, false)]
    [InlineData(1.0, 5, false)]
    [InlineData(2.99, 4, false)]
    [InlineData(3.0, 3, true)]
    [InlineData(5.9, 1, true)]
    [InlineData(6.0, 0, true)]
    [InlineData(60, 0, true)]
    public void Countdown_and_close_button(double elapsed, int secondsLeft, bool closable)
    {
        var o = Showing(new List<string>());
        o.Update(elapsed);
        Assert.Equal((secondsLeft, closable), (o.SecondsLeft, o.CloseButtonVisible));
    }

    [Fact]
    public void Pointer_presses_hit_the_close_button_and_the_ad()
    {
        var log = new List<string>();
        var o = Showing(log);
        var close = AdOverlay.CloseButton(800, 600);
        var centre = new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2);
        var body = AdOverlay.AdBody(800, 600);
        o.Update(0); // its first frame

        Assert.True(o.HandlePointer(centre, true, 800, 600)); // swallowed, but the button is not there yet
        Assert.True(o.Showing);
        Assert.True(o.HandlePointer(new Vector2(body.X + 5, body.Y + 5), true, 800, 600));
        Assert.True(o.HandlePointer(new Vector2(2, 598), true, 800, 600)); // outside both: nothing, still swallowed
        o.Update(3.5);
        Assert.True(o.HandlePointer(centre, false, 800, 600)); // a release does not press
        Assert.True(o.Showing);
        Assert.True(o.HandlePointer(centre, true, 800, 600));
        Assert.False(o.Showing);
        Assert.False(o.HandlePointer(centre, true, 800, 600)); // the game gets input again
        Assert.Equal(new[] { "shown", "click", "closed False" }, log);
        Assert.Contains("Reward in", o.CountdownText);
    }

    [Fact]
    public void Only_one_ad_at_a_time()
    {
        var o = Showing(new List<string>());
        Assert.Throws<InvalidOperationException>(() => o.Begin(2, () => { }, 1, 1, () => { }, _ => { }, () => { }));
    }
}
