/*
 * Runs the real win screen and game manager against a recorded ad SDK to check when an ad is
 * requested and what the player is paid for it. Each test first calls Start, which stores a coin
 * balance, opens the screens, builds the SDK managers in the same world and initialises the ad
 * SDK. The tests then win levels and tap buttons, and read the outcome from the recorded playAd
 * calls, the static UserData and the reported events.
 */
using QuietFloors.Engine;
using QuietFloors.Game;
using QuietFloors.Game.Tests.ui;

namespace QuietFloors.Game.Tests;

/// <summary>The result screens and the game manager asking the real ad manager, with the ad SDK reporting from its own thread.</summary>
[Collection("Static")]
public sealed class ScreenAdsTests : IDisposable
{
    private readonly SdkFixture _sdk = new();
    private readonly ScreenFixture _f = new();

    public ScreenAdsTests() => _sdk.AdSdk.Returns("isAdLoaded", true);

    public void Dispose()
    {
        // The screens are torn down before the SDK fixture, the reverse of the order in which they
        // were built.
        _f.Dispose();
        _sdk.Dispose();
    }

    private void Start(int coins = 100)
    {
        _f.Store("coin", coins);
        _f.Start();
        SdkManagers.Build(_f.World);
        _f.World.Step(ScreenFixture.Frame);
        Assert.True(qbAdSdkAnd.initSdk());
    }

    [Theory]
    [InlineData(true, 760)]
    [InlineData(false, 160)]
    public void Win_screen_video_pays_600_only_when_watched_to_the_end(bool watched, int coins)
    {
        Start();
        _f.Win();
        // The stored 100 coins plus 60 for the win give 160. A fully watched video adds 600 for
        // 760, and a skipped one leaves 160.
        Assert.Equal(160, UserData.Coin);
        Assert.True(_f.Ui.videoButton.interactable);

        _f.Tap(_f.Ui.videoButton);
        Assert.Equal("playAd(int 1, int 30001)", _sdk.AdSdk.CallsOf("playAd").Single().ToString());
        Assert.True(_f.Ui.gameWin.ActiveInHierarchy); // nothing happens until the SDK reports

        _sdk.WatchVideo(watched, () => _f.World.Step(ScreenFixture.Frame), "v", 36);
        Assert.False(_f.Ui.gameWin.ActiveInHierarchy);

        Assert.Equal(coins, UserData.Coin);
        Assert.Equal(watched, ADManagerController.Instance!.HasUseRewardVideo);
        Assert.True(_f.Ui.MainUI.ActiveInHierarchy);
        Assert.Contains(_sdk.Events(), e => e.Id == (watched ? "ads_complete_click" : "ads_skip_click"));
    }

    [Fact]
    public void Interstitial_plays_on_every_third_continue()
    {
        Start();
        _f.Manager.isPlayInsertVidoe = true;
        var shownAt = new List<int>();
        // Six rounds cover two full cycles of three, so exactly two ads appear wherever the count
        // starts, and they must be three rounds apart.
        for (int round = 0; round < 6; round++)
        {
            UserData.LuckSkinProgress = 0; // keeps the lucky-skin offer from opening over the win screen
            _f.Win();
            _f.Run(1.5f);
            int before = _sdk.AdSdk.CallsOf("playAd").Count();
            _f.Tap(_f.Ui.continueButton);
            _f.Run(0.7f);
            if (_sdk.AdSdk.CallsOf("playAd").Count() > before) shownAt.Add(round);
            Assert.Equal(before == _sdk.AdSdk.CallsOf("playAd").Count() ? 0 : 1, _sdk.AdSdk.CallsOf("playAd").Count() - before);
        }
        Assert.Equal(2, shownAt.Count);
        Assert.Equal(3, shownAt[1] - shownAt[0]);
        Assert.All(_sdk.AdSdk.CallsOf("playAd"), c => Assert.Equal("playAd(int 2, int 20001)", c.ToString()));
    }
}
