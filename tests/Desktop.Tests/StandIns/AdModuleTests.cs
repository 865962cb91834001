/*
 * Tests the desktop ad module through the same Java-style calls the game makes, and the ad overlay
 * on its own. The module reports from its own thread, so a recording callback stores each
 * notification under a lock and the tests compare the resulting text lines. The rig replaces real
 * waiting: it advances a fake clock, then flushes the module's thread before anything is asserted.
 * Overlay time is separate and moves only when a test calls Update.
 */
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using QuietFloors.Desktop;
using QuietFloors.Engine;

namespace QuietFloors.Desktop.Tests;

/// <summary>The game's callback object as the module sees it: records each notification and the thread it came on.</summary>
internal sealed class RecordingCallback() : JavaProxy("viv.uzozev.qbadmod.qbAdCallback")
{
    /// <summary>
    /// Written on the module's thread and read on the test's thread, hence the lock on both sides.
    /// Readers get a copy, so a list already taken does not change when more notifications arrive.
    /// </summary>
    private readonly List<(string What, int Thread)> _seen = new();

    public List<(string What, int Thread)> Seen { get { lock (_seen) return _seen.ToList(); } }

    public string[] Names => Seen.Select(s => s.What).ToArray();

    private void Add(string what)
    {
        lock (_seen) _seen.Add((what, Environment.CurrentManagedThreadId));
    }

    /// <summary>
    /// Joins placement and provider into one piece of text, for example desktop-video/36.
    /// </summary>
    private static string Info(JavaObject c) => c.Get<string?>("adPlacementId") + "/" + c.Get<int>("adProviderType");

    public void onAdShowing(int type, JavaObject c) => Add("showing " + type);
    public void onAdClosed(int type, JavaObject c) => Add("closed " + type);
    public void onAdCached(int type, JavaObject c) => Add("cached " + type + " " + Info(c));
    public void onAdStartLoading(int type, JavaObject c) => Add("loading " + type);
    public void onAdComplete(int type, JavaObject c) => Add("complete " + type);
    public void onAdPlayError(int type, JavaObject c) => Add("playerror " + type);
    public void onAdClick(int type, JavaObject c) => Add("click " + type);
    /// <summary>
    /// Gives one line with type, code, message and placement, such as "loaderror 2 204 no fill
    /// desktop-interstitial/1239", which the theory below compares whole.
    /// </summary>
    public void onAdLoadError(int type, JavaObject e) =>
        Add($"loaderror {type} {e.Call<int>("getErrorCode")} {e.Call<string>("getErrorMsg")} {Info(e.Call<JavaObject>("getAdInstanceConfiguration"))}");
    public void onNativeLoadFailed(JavaObject e) => Add("native failed " + e.Call<string>("getErrorMsg"));
    public void onNativeLoadSuccess(JavaObject ad) => Add("native loaded " + ad.Call<int>("getAdProviderType"));
    public void onNativeImpression(int t) => Add("native shown " + t);
}

public sealed class AdModuleTests
{
    private static readonly TimeSpan Load = TimeSpan.FromSeconds(0.05);

    /// <summary>
    /// Short, known times for each test to reckon with: loads take 50 ms and a video runs 6 s with
    /// its close button after 3. The optional change is applied last, so it overrides these values.
    /// </summary>
    private static StandInSettings Fast(Action<StandInSettings>? change = null)
    {
        var s = new StandInSettings { AdLoadSeconds = Load.TotalSeconds, VideoSeconds = 6, VideoCloseAfterSeconds = 3, InterstitialSeconds = 4, InterstitialCloseAfterSeconds = 2 };
        change?.Invoke(s);
        return s;
    }

    /// <summary>The module on a hand-moved clock; <c>Settle</c> returns once its thread has done what was posted.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The property initialisers have run by now, so the clock and the callback exist. The
        /// fixed random seed keeps runs repeatable, and the callback is set before a test can
        /// request an ad.
        /// </summary>
        public Rig(StandInSettings s)
        {
            Ad = new DesktopAdModule(s, new Random(1), time: Time);
            Sdk = new JavaObject(Ad);
            Sdk.Call("setCallback", Cb);
        }

        public FakeTimeProvider Time { get; } = new();
        public DesktopAdModule Ad { get; }
        public JavaObject Sdk { get; }
        public RecordingCallback Cb { get; } = new();

        public void Settle() => Ad.Thread.Flush();

        /// <summary>
        /// The clock must move first: it makes the timers due, and the flush then waits for the
        /// work they posted. Asserting without the flush would race the module's thread.
        /// </summary>
        public void Pass(TimeSpan t)
        {
            Time.Advance(t);
            Settle();
        }

        public void Dispose() => Ad.Dispose();
    }

    [Fact]
    public void Loads_take_their_time_and_report_on_the_modules_thread()
    {
        using var r = new Rig(Fast());
        r.Sdk.Call("preloadAd", 1, 30001);
        r.Sdk.Call("preloadAd", 1, 30001); // already loading: no second load
        // Stops at 49 ms of the 50 ms load, where only the start may be reported; the next
        // millisecond completes it.
        r.Pass(Load - TimeSpan.FromMilliseconds(1));
        Assert.Equal(new[] { "loading 1" }, r.Cb.Names);
        Assert.False(r.Sdk.Call<bool>("isAdLoaded", 1));
        r.Pass(TimeSpan.FromMilliseconds(1));
        Assert.Equal(new[] { "loading 1", "cached 1 desktop-video/36" }, r.Cb.Names);
        Assert.True(r.Sdk.Call<bool>("isAdLoaded", 1));
        Assert.False(r.Sdk.Call<bool>("isAdLoaded", 2));
        // Notifications arrive on the module's thread and not the caller's, so the receiving side
        // has to cope with the change of thread.
        Assert.All(r.Cb.Seen, s => Assert.Equal(r.Ad.Thread.ManagedThreadId, s.Thread));
        Assert.NotEqual(Environment.CurrentManagedThreadId, r.Ad.Thread.ManagedThreadId);
    }

    /// <summary>
    /// Both causes give code 204 and differ only in the message: a fail rate of 1 fails each load,
    /// while missing fill fails it even at rate 0.
    /// </summary>
    [Theory]
    [InlineData(true, 1.0, "loaderror 2 204 load failed desktop-interstitial/1239")]
    [InlineData(false, 0.0, "loaderror 2 204 no fill desktop-interstitial/1239")]
    public void Loads_fail_at_the_set_rate_or_without_fill(bool fill, double failRate, string expected)
    {
        using var r = new Rig(Fast(s => { s.AdFill = fill; s.AdLoadFailRate = failRate; }));
        r.Sdk.Call("preloadAd", 2, 20001);
        r.Pass(Load);
        // The two notifications are the start of loading and the error; the repeated request adds
        // the same two again, making four.
        Assert.Equal(2, r.Cb.Seen.Count);
        Assert.Equal(expected, r.Cb.Names[1]);
        Assert.False(r.Sdk.Call<bool>("isAdLoaded", 2));
        r.Sdk.Call("preloadAd", 2, 20001); // a failed load can be asked for again
        r.Pass(Load);
        Assert.Equal(4, r.Cb.Seen.Count);
    }

    [Fact]
    public void Video_watched_to_the_end_completes_before_it_closes()
    {
        using var r = new Rig(Fast());
        r.Sdk.Call("preloadAd", 1, 1);
        r.Pass(Load);
        Assert.True(r.Sdk.Call<bool>("isAdLoaded", 1));

        r.Sdk.Call("playAd", 1, 30001);
        Assert.True(r.Ad.Overlay.Showing);
        Assert.False(r.Sdk.Call<bool>("isAdLoaded", 1)); // a shown ad is used up
        r.Settle();
        Assert.DoesNotContain("showing 1", r.Cb.Names); // not before its first frame: the game fills its slots first
        Assert.False(r.Ad.Overlay.Close()); // no close button yet
        // Passes the 6 s length in a single step, which marks the ad completed but does not close
        // it; that still takes a call to Close.
        r.Ad.Overlay.Update(6.1);
        Assert.True(r.Ad.Overlay.Completed);
        Assert.True(r.Ad.Overlay.Close());
        r.Settle();

        // Skips the loading and cached lines of the preload, and takes three so that reports of
        // the following load do not matter here.
        Assert.Equal(new[] { "showing 1", "complete 1", "closed 1" }, r.Cb.Names.Skip(2).Take(3));
        r.Pass(Load);
        Assert.True(r.Sdk.Call<bool>("isAdLoaded", 1)); // the next one loads by itself
    }

    [Fact]
    public void Closing_early_gives_no_completion()
    {
        using var r = new Rig(Fast());
        r.Sdk.Call("preloadAd", 1, 1);
        r.Pass(Load);
        r.Sdk.Call("playAd", 1, 30001);
        r.Ad.Overlay.Update(2.9);
        Assert.False(r.Ad.Overlay.CloseButtonVisible);
        // Brings the total to 3.1 s, past the 3 s at which closing is allowed but short of the 6 s
        // that count as watched.
        r.Ad.Overlay.Update(0.2);
        Assert.True(r.Ad.Overlay.Close());
        r.Ad.Overlay.Update(10); // nothing more once closed
        r.Pass(Load);
        Assert.Contains("closed 1", r.Cb.Names);
        Assert.DoesNotContain("complete 1", r.Cb.Names);
    }

    [Fact]
    public void Playing_without_a_loaded_ad_fails_and_still_closes()
    {
        using var r = new Rig(Fast(s => s.AdLoadSeconds = 30));
        r.Sdk.Call("playAd", 2, 20001);
        r.Settle();
        // The error is followed by a close, so a caller that resumes on close is not left waiting.
        // No load is reported, as the list is compared whole.
        Assert.Equal(new[] { "playerror 2", "closed 2" }, r.Cb.Names);
        Assert.False(r.Ad.Overlay.Showing);
    }

    [Fact]
    public void Calls_with_the_wrong_java_types_fail()
    {
        using var r = new Rig(Fast());
        // Calls are matched on argument types and count: a long is not taken for an int, and one
        // argument too many or too few fails, as does an unknown name.
        Assert.Throws<JavaException>(() => r.Sdk.Call("isAdLoaded", 1L));
        Assert.Throws<JavaException>(() => r.Sdk.Call("isAdLoaded", 1, 30000));
        Assert.Throws<JavaException>(() => r.Sdk.Call("loadNative", 1));
        Assert.Throws<JavaException>(() => r.Sdk.Call("showRewarded"));
    }

    [Fact]
    public void Banner_loads_shows_and_hides()
    {
        using var r = new Rig(Fast());
        r.Sdk.Call("loadNative", 2, 0);
        r.Pass(Load);
        Assert.Equal(new[] { "native loaded 36", "native shown 36" }, r.Cb.Names);
        Assert.True(r.Ad.Overlay.BannerVisible);
        // Hiding takes effect within the call; the assertion follows without a flush, unlike
        // loading, which needs the clock to move.
        r.Sdk.Call("hideNative");
        Assert.False(r.Ad.Overlay.BannerVisible);
    }
}

public sealed class AdOverlayTests
{
    /// <summary>
    /// Starts an ad of 6 s that may be closed from 3 s on. The log receives the callbacks in order,
    /// and the closed line carries whether the ad was completed.
    /// </summary>
    private static AdOverlay Showing(List<string> log, int type = 1)
    {
        var o = new AdOverlay();
        o.Begin(type, () => log.Add("shown"), 6, 3, () => log.Add("complete"), done => log.Add("closed " + done), () => log.Add("click"));
        return o;
    }

    /// <summary>
    /// The seconds left are rounded up, so at 2.99 the remaining 3.01 shows as 4, and at 5.9 the
    /// last 0.1 shows as 1. Past the end it stays at 0. The button appears at exactly 3.0.
    /// </summary>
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
        // Of the presses, only the one on the ad's body counts as a click; those on the button do
        // not. Closed is False because 3.5 s is short of 6.
        Assert.Equal(new[] { "shown", "click", "closed False" }, log);
        Assert.Contains("Reward in", o.CountdownText);
    }

    [Fact]
    public void Only_one_ad_at_a_time()
    {
        var o = Showing(new List<string>());
        // Begin refuses while an ad is showing, even for another ad type, so a caller has to wait
        // until the first has closed.
        Assert.Throws<InvalidOperationException>(() => o.Begin(2, () => { }, 1, 1, () => { }, _ => { }, () => { }));
    }
}
