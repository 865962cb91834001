/*
 * Runs the three places where a video or coins buy something: the lucky-skin offer, the trail
 * offer after a win, and the shop. Tests write the starting balance and progress to the store,
 * start the scene through `AdScreens` with or without a loaded video, then tap widgets and read
 * back `UserData`, `PlayerPrefs`, the open panels and the logged events. For video cases a tap
 * requests the ad and `Watch` then plays it out, fully or cut short, so the reward can only be
 * checked after `Watch`.
 */
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.ui;

/// <summary>The lucky-skin offer, the trail offer and the shop's coin video, with the real ad manager.</summary>
[Collection("Static")]
public sealed class OfferTests : IDisposable
{
    private readonly AdScreens _s = new();

    public void Dispose() => _s.Dispose();

    private ScreenFixture F => _s.F;
    private GameUi Ui => F.Ui;

    /// <summary>
    /// Skin indexes the lucky offer may draw from. A player who owns them all has nothing left to
    /// be offered.
    /// </summary>
    private static readonly int[] Lucky = [27, 28, 30, 31, 33, 34];

    /// <summary>What the lucky-skin routine does once the bar is full.</summary>
    private void OpenLuckySkin() => Ui.UIManager.OpenLuckSkin();

    /// <summary>
    /// The price is 600 plus 200 for each lucky skin bought before, so two earlier purchases give
    /// 600 + 2 * 200 = 1000. The third row also holds three cards, which sends the player to the
    /// key reward instead of the menu.
    /// </summary>
    [Theory]
    [InlineData(0, 600, 0, "MainUI")]
    [InlineData(1, 800, 0, "MainUI")]
    [InlineData(2, 1000, 3, "KeyReward")]
    public void A_lucky_skin_costs_200_more_each_time_and_buying_it_owns_and_wears_it_then_goes_on(int bought, int price, int cards, string next)
    {
        F.Store("coin", 2000);
        F.Store("luckySkinUnLockCount", bought);
        F.Store("cardCount", cards);
        _s.Start(videoLoaded: false);
        // Hidden beforehand so that finding the menu active at the end proves the purchase opened
        // it.
        Ui.MainUI.SetActive(false);
        OpenLuckySkin();

        var offer = Ui.LuckySkin;
        Assert.True(Ui.luckSkin.ActiveSelf);
        Assert.Contains(offer.SkinIndex, Lucky);
        Assert.Equal("Skin/Texture/" + offer.SkinIndex, offer.luckSkinShow!.sprite);
        Assert.Equal(price.ToString(), offer.luckSkinText!.text);
        // With no video loaded the buy button depends on the balance alone, and 2000 covers the
        // dearest row.
        Assert.True(offer.BuyItBuuton!.interactable);
        Assert.False(offer.cannotBuy!.Enabled);
        Assert.False(offer.videoPlayBuuton!.interactable);
        Assert.True(offer.noVideo!.Enabled);
        Assert.Contains("\"oroigin\":", _s.Events("newtarget_view").Single());
        Assert.Equal("newtarget", GameModel.lastOpenPage);

        F.Tap(offer.BuyItBuuton);

        Assert.Equal(2000 - price, UserData.Coin);
        Assert.Equal(bought + 1, PlayerPrefs.GetInt("luckySkinUnLockCount"));
        Assert.Equal(offer.SkinIndex, UserData.SkinIndex);
        Assert.Contains(offer.SkinIndex, UserData.ownCoinSkinList);
        Assert.DoesNotContain(offer.SkinIndex, UserData.remainCoinSkinList);
        // The event carries the balance after the purchase: for the first row, 600 spent and 1400
        // left.
        Assert.Contains($"\"coin_type\":\"luck_skin_get\",\"coin_num\":{price},\"coin_sum\":{2000 - price}", _s.Events("coin_spend").Single());
        Assert.Single(_s.Events("newtarget_reward_click"));
        Assert.False(Ui.luckSkin.ActiveSelf);
        Assert.True(Ui.Canvas.Find(next)!.ActiveSelf);
    }

    [Fact]
    public void Too_few_coins_leave_the_offer_open_with_the_buy_button_off_and_nothing_spent()
    {
        // One coin short of the first price of 600, the tightest case that must be refused.
        F.Store("coin", 599);
        _s.Start(videoLoaded: false);
        OpenLuckySkin();
        var offer = Ui.LuckySkin;
        Assert.False(offer.BuyItBuuton!.interactable);
        Assert.True(offer.cannotBuy!.Enabled);

        // Called directly because a tap on a disabled button would not reach it; the handler has
        // to check the balance on its own.
        offer.ClickBuySkin();
        Assert.Equal(599, UserData.Coin);
        Assert.Equal(0, UserData.LuckySkinUnLockCount);
        Assert.Equal([0], UserData.ownCoinSkinList);
        Assert.True(Ui.luckSkin.ActiveSelf);
        // The click event is logged even though the purchase was refused, so it counts attempts
        // and not sales.
        Assert.Single(_s.Events("newtarget_reward_click"));
    }

    [Fact]
    public void A_lucky_skin_already_owned_is_never_offered()
    {
        // Leaves 33 as the one lucky skin not owned.
        F.Store("ownSkinList", "[0,27,28,30,31,34]");
        _s.Start(videoLoaded: false);
        // The pick is random, so one draw could miss an owned skin by luck; twenty in a row make
        // that practically impossible. Declining closes the offer before the next round.
        for (int i = 0; i < 20; i++)
        {
            OpenLuckySkin();
            Assert.Equal(33, Ui.LuckySkin.SkinIndex);
            Ui.LuckySkin.ClickLostIt();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_lucky_video_pays_500_and_keeps_the_offer_open_only_when_watched_to_the_end(bool toTheEnd)
    {
        // Below the price of 600 before the video and above it afterwards: 450 + 500 = 950.
        F.Store("coin", 450);
        _s.Start(videoLoaded: true);
        OpenLuckySkin();
        var offer = Ui.LuckySkin;
        // A ready video frees the buy button even below the price; the purchase checks the balance.
        Assert.True(offer.BuyItBuuton!.interactable);
        Assert.True(offer.cannotBuy!.Enabled);
        Assert.True(offer.videoPlayBuuton!.interactable);
        Assert.False(offer.noVideo!.Enabled);
        Assert.True(offer.buttonScaleAnimator!.Enabled);

        F.Tap(offer.videoPlayBuuton);
        // The second number differs by place: 30005 here, 30004 for the trail and 30006 for the
        // shop. A mix-up would request the ad under another offer's number.
        Assert.Equal("playAd(int 1, int 30005)", _s.Sdk.AdSdk.CallsOf("playAd").Single().ToString());
        _s.Watch(toTheEnd);

        Assert.Equal(toTheEnd, F.Manager.isCurentLevelShowReward);
        Assert.Equal(toTheEnd ? 950 : 450, UserData.Coin);
        // A video cut short pays nothing and also closes the offer, which is why the button checks
        // below run only for the paid case.
        Assert.Equal(toTheEnd, Ui.luckSkin.ActiveSelf);
        if (!toTheEnd) return;
        Assert.Equal("950", offer.coinText!.text);
        Assert.True(offer.BuyItBuuton.interactable);
        Assert.False(offer.cannotBuy.Enabled);
        // This payout logs no `coin_get` event, unlike the shop video, which logs one.
        Assert.Empty(_s.Events("coin_get"));
    }

    /// <summary>A won level in which trail <paramref name="tried"/> was picked up, with trail 0 worn.</summary>
    private void WinWithTrail(int tried, bool videoLoaded)
    {
        F.Store("coin", 100);
        _s.Start(videoLoaded);
        // Both trail fields must be set before the win, since the win decides there and then
        // whether the trail offer takes the place of the win screen.
        F.Manager.getTrailing = true;
        F.Manager.trailingIndex = tried;
        F.Win();
        Assert.True(Ui.TrailUI.ActiveSelf);
        Assert.False(Ui.gameWin.ActiveSelf);
    }

    [Fact]
    public void The_trail_offer_shows_the_tried_trail_and_without_a_video_continues_to_the_win_screen_with_the_old_trail()
    {
        WinWithTrail(4, videoLoaded: false);
        var offer = Ui.TrailOffer;
        Assert.Equal("Trailing/Texture/4", offer.trailShow!.sprite);
        // Still the stored 100: the win's own coins are not in this label while the offer is open.
        Assert.Equal("100", offer.coinText!.text);
        Assert.False(offer.videoPlayButton!.interactable);
        Assert.True(offer.noVideo!.Enabled);
        Assert.True(offer.continueButton!.interactable);
        Assert.Contains("\"oroigin\":", _s.Events("tailing_view").Single());

        F.Tap(offer.continueButton);

        Assert.False(Ui.TrailUI.ActiveSelf);
        Assert.True(Ui.gameWin.ActiveSelf);
        // Declining keeps trail 0 worn, and the tried trail is not added to the owned list.
        Assert.Equal(0, UserData.TrailingIndex);
        Assert.Equal([0], UserData.ownTrailingList);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_trail_video_watched_to_the_end_makes_the_trail_the_players_own_and_either_way_the_win_screen_follows(bool toTheEnd)
    {
        WinWithTrail(4, videoLoaded: true);
        var offer = Ui.TrailOffer;
        Assert.True(offer.videoPlayButton!.interactable);
        Assert.False(offer.noVideo!.Enabled);
        Assert.True(offer.buttonScaleAnimator!.Enabled);

        F.Tap(offer.videoPlayButton);
        Assert.Equal("playAd(int 1, int 30004)", _s.Sdk.AdSdk.CallsOf("playAd").Single().ToString());
        Assert.Single(_s.Events("tailing_reward_click"));
        _s.Watch(toTheEnd);

        Assert.False(Ui.TrailUI.ActiveSelf);
        Assert.True(Ui.gameWin.ActiveSelf);
        // The worn trail is checked in memory and in the store, so a reward that was applied but
        // not saved would fail here.
        Assert.Equal(toTheEnd ? 4 : 0, UserData.TrailingIndex);
        Assert.Equal(toTheEnd ? 4 : 0, PlayerPrefs.GetInt("trailingIndex"));
        Assert.Equal(toTheEnd, UserData.ownTrailingList.Contains(4));
        Assert.Equal(toTheEnd, F.Manager.isCurentLevelShowReward);
        Assert.EndsWith("广告准备好了广告bofang ", Ui.logText.text);
    }

    [Fact]
    public void A_trail_won_by_video_shows_unlocked_and_worn_in_the_shop()
    {
        WinWithTrail(6, videoLoaded: true);
        Ui.TrailOffer.GetTrail();
        _s.Watch(toTheEnd: true);
        // The win screen follows the offer, so it has to be left before the menu's shop button can
        // be used.
        F.Tap(Ui.continueButton);
        F.Tap(Ui.shopButton);
        F.Run(ScreenFixture.Frame);

        var item = Ui.trailItems.Single(i => i.trailIndex == 6);
        Assert.True(item.isUnLock);
        // Comparing the whole list shows that trail 6 is marked as worn and that the mark has left
        // trail 0.
        Assert.Equal([6], Ui.trailItems.Where(i => i.choseTrail!.ActiveSelf).Select(i => i.trailIndex));
    }

    [Theory]
    [InlineData(true, 1500)]
    [InlineData(false, 1000)]
    public void The_shop_video_pays_500_only_when_watched_to_the_end(bool toTheEnd, int coins)
    {
        F.Store("coin", 1000);
        _s.Start(videoLoaded: true);
        F.Tap(Ui.shopButton);
        var shop = Ui.Shop;
        // The shop has two pages with their own video button, cover and pulse; a loaded video must
        // switch both sets, not just the visible one.
        foreach (var (button, cover, pulse) in new[]
                 {
                     (shop.videoPlayButton!, shop.noVideo!, shop.buttonScaleAnimator!),
                     (shop.videoPlayButtonPageTwo!, shop.noVideoPageTwo!, shop.buttonScaleAnimatorPageTwo!),
                 })
        {
            Assert.True(button.interactable);
            Assert.False(cover.Enabled);
            Assert.True(pulse.Enabled);
        }
        Assert.Contains("\"origin\":", _s.Events("barn_view").Single());
        Assert.Equal("shop", GameModel.lastOpenPage);

        F.Run(ScreenFixture.Frame);
        F.Tap(shop.videoPlayButton!);
        Assert.Equal("playAd(int 1, int 30006)", _s.Sdk.AdSdk.CallsOf("playAd").Single().ToString());
        Assert.Single(_s.Events("barn_ads_coinget_click"));
        _s.Watch(toTheEnd);

        Assert.Equal(coins, UserData.Coin);
        Assert.Equal(coins.ToString(), shop.coinSum!.text);
        Assert.Equal(toTheEnd, F.Manager.isCurentLevelShowReward);
        // Filtered by coin type so that coins from another source could not pass for the video's
        // payout.
        var paid = _s.Events("coin_get").Where(j => j.Contains("shop_skin_get")).ToList();
        if (toTheEnd) Assert.Contains("\"coin_num\":500,\"coin_sum\":1500", Assert.Single(paid));
        else Assert.Empty(paid);
    }

    [Fact]
    public void A_coin_purchase_is_reported_as_a_spend_with_the_balance_after()
    {
        // The skin costs 500, so 900 leaves the 400 expected in the event.
        F.Store("coin", 900);
        _s.Start(videoLoaded: false);
        F.Tap(Ui.shopButton);
        F.Run(ScreenFixture.Frame);
        F.Tap(Ui.SkinPages.unLockSkinButton!);

        Assert.Contains("\"coin_type\":\"shop_skin_get\",\"coin_num\":500,\"coin_sum\":400", _s.Events("coin_spend").Single());
        Assert.Single(_s.Events("barn_rocket_get_click"));
        // The same spend must reach the second analytics module too, as a sink of 500 coins.
        Assert.Contains("resource Sink coin 500 shop_skin_get shop_skin_get", _s.Sdk.GA.Calls);
    }
}
