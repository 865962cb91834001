/*
 * Runs the win and lose screens against a recording ad module, from the tap on a video button to
 * the coins or level that follow. Each test calls StartWithAds first, then brings up a win or a
 * loss, taps, and checks both the calls the module recorded and the state of the game. The two
 * video tests finish through Watch, which steps the world while the video runs, so the result is
 * in place when the assertions read it.
 */
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.ui;

/// <summary>The win and lose screens' rewarded videos through the real ad manager and a recording ad module.</summary>
[Collection("Static")]
public sealed class VideoScreenTests : IDisposable
{
    private readonly SdkFixture _sdk = new();
    private readonly ScreenFixture _f = new();

    public void Dispose()
    {
        // Reverse of the order the fields are built in: the world holding the ad manager goes
        // while the ad module fixture still exists.
        _f.Dispose();
        _sdk.Dispose();
    }

    private void StartWithAds(bool loaded)
    {
        // Stored before Start, so the game opens with 100 coins on level 4; the expected totals
        // and levels below count from these.
        _f.Store("coin", 100);
        _f.Store("currentLevel", 4);
        _f.Start();
        var o = _f.World.CreateObject("AdManagers");
        var hub = o.AddComponent<LogEventController>();
        hub.adjust = o.AddComponent<AdjustSettings>();
        hub.openAbTest = false;
        o.AddComponent<ADManagerController>();
        _f.World.Step(ScreenFixture.Frame);
        Assert.True(qbAdSdkAnd.initSdk());
        _sdk.AdSdk.Returns("isAdLoaded", loaded);
    }

    /// <summary>The ad module shows the video and reports from its own thread; the game waits for the close.</summary>
    private void Watch(bool toTheEnd)
    {
        _sdk.WatchVideo(toTheEnd, () => _f.World.Step(ScreenFixture.Frame));
        Assert.Null(ADManagerController.Instance!.videoCloseCallBack); // the close reached the main thread
    }

    /// <summary>
    /// JSON of the latest coin_get event, or null when none was logged.
    /// </summary>
    private string? CoinGet() =>
        _sdk.Events().Where(e => e.Id == "coin_get").Select(e => e.Json).LastOrDefault();

    [Theory]
    [InlineData(true, 760)]
    [InlineData(false, 160)]
    public void A_win_video_watched_to_the_end_pays_600_and_either_way_the_screen_leaves(bool toTheEnd, int coins)
    {
        StartWithAds(loaded: true);
        _f.Win();
        Assert.True(_f.Ui.videoButton.interactable);
        Assert.False(_f.Ui.Win.noVideo!.Enabled);
        Assert.True(_f.Ui.Win.buttonScaleAnimator!.Enabled);

        _f.Tap(_f.Ui.videoButton);
        Assert.Equal("playAd(int 1, int 30001)", _sdk.AdSdk.CallsOf("playAd").Single().ToString());
        Watch(toTheEnd);

        // The win alone brings 100 to 160; a full video adds 600, making 760.
        Assert.Equal(coins, UserData.Coin);
        Assert.False(_f.Ui.gameWin.ActiveSelf);
        Assert.True(_f.Ui.MainUI.ActiveSelf);
        Assert.False(_f.Ui.videoButton.interactable);
        Assert.False(_f.Ui.continueButton.interactable);
        var coinGet = CoinGet();
        if (toTheEnd) Assert.Contains("\"coin_type\":\"coin_double\",\"coin_num\":600,\"coin_sum\":760", coinGet);
        else Assert.DoesNotContain("coin_double", coinGet ?? "");
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 4)]
    public void A_skip_video_watched_to_the_end_moves_one_level_on_and_a_cancelled_one_retries(bool toTheEnd, int level)
    {
        StartWithAds(loaded: true);
        EventCenter.Broadcast(EventTypeEnum.GameLose);
        _f.Run(1.6f);
        Assert.True(_f.Ui.skipButton.interactable);
        Assert.True(_f.Ui.Lose.playVideo!.ActiveSelf);
        Assert.False(_f.Ui.Lose.noVideo!.ActiveSelf);
        Assert.False(_f.Ui.Lose.loading!.ActiveSelf);

        _f.Tap(_f.Ui.skipButton);
        // Readiness is asked for placement 2002; the video plays on 2001.
        Assert.Equal("playAd(int 1, int 2001)", _sdk.AdSdk.CallsOf("playAd").Single().ToString());
        Watch(toTheEnd);

        Assert.Equal(level, UserData.CurrentLevel);
        // Single also proves that the previous level's object has left the parent.
        Assert.Equal("level" + level, _f.Manager.levelParent!.Children.Single().Name);
        Assert.False(_f.Ui.gameLose.ActiveSelf);
        Assert.True(_f.Ui.MainUI.ActiveSelf);
        Assert.Equal("Floor " + level, _f.Ui.Menu.levekNumber!.text);
        Assert.Equal(toTheEnd, _f.Manager.isCurentLevelShowReward);
    }

    [Fact]
    public void With_ads_switched_off_the_ad_manager_is_not_asked_and_both_screens_show_no_video()
    {
        // The module would report a loaded ad, so only isHaveAd can be what keeps the buttons off.
        StartWithAds(loaded: true);
        _f.Manager.isHaveAd = false;
        // Setup may already have asked for readiness, so the test compares with this count and not
        // with zero.
        int asked = _sdk.AdSdk.CallsOf("isAdLoaded").Count();
        _f.Win();
        Assert.False(_f.Ui.videoButton.interactable);
        _f.Tap(_f.Ui.continueButton);
        _f.Manager.isSuccess = false;
        EventCenter.Broadcast(EventTypeEnum.GameLose);
        _f.Run(1.6f);
        Assert.False(_f.Ui.skipButton.interactable);
        Assert.True(_f.Ui.Lose.noVideo!.ActiveSelf);
        Assert.Equal(asked, _sdk.AdSdk.CallsOf("isAdLoaded").Count());
    }
}
