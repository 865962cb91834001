/*
 * Drives the real game window with mouse and keys and checks the result in two places: the UI map,
 * for panels, texts and ads, and the stored player record, for coins, skins, keys and floor. Each
 * test starts its own window on a chosen floor, usually with a seeded record, and names controls
 * by the tail of their path. Effects arrive some time after a press, so most steps poll for the
 * expected value before the next one builds on it. Each test ends by requiring Close to return 0.
 * The shared collection keeps these tests from running in parallel with one another.
 */
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// Every button of every screen, pressed where it is drawn in the real window with quick mouse clicks sent
/// through the X server, each judged by what it does to the screen and the player record.
/// </summary>
[Collection("Static")]
public sealed class ScreenButtonsTests(DisplayFixture display)
{
    /// <summary>
    /// Pairs the quick ad settings with an action that writes the starting record. An empty action
    /// leaves the record unseeded, which the tests counting coins from zero rely on.
    /// </summary>
    private static PlayerWindow.Setup Record(Action prefs) => new(PlayedFlowTests.FastAds, prefs);

    [SkippableFact]
    public void Main_menu_settings_daily_sign_in_and_every_shop_tab_work_at_their_drawn_places()
    {
        using var game = PlayerWindow.StartWith(display, Record(() => PlayerPrefs.SetInt("coin", 2000)), "--level", "5");

        // Settings: the two sound toggles store the choice; Back closes.
        game.Click("MainUI/Settings");
        game.WaitForPanel("SettingUI");
        game.Click("SoundGroup/SoundOff");
        // The fallback given for a missing key is the opposite of the value awaited, here and in
        // the next wait, so only a value really stored can end the wait.
        game.WaitUntil(() => game.PrefInt("isTurnSound", 1) == 0, "sound off stored");
        game.Click("SoundGroup/SoundOn");
        game.WaitUntil(() => game.PrefInt("isTurnSound", 0) == 1, "sound on stored");
        game.Click("SettingUI/Card/Back");
        game.WaitForPanelClosed("SettingUI");

        // Daily sign-in: day one pays, Close closes.
        game.Click("MainUI/Sign");
        game.WaitForPanel("SignUI");
        game.Click("SignUI/Card/Day1/Claim");
        game.WaitUntil(() => game.PrefInt("coin") > 2000, "the day's coins");
        // The day's amount is not written into the test. It is worked out as this balance less the
        // 2000 seeded, so the balance has to be read after the claim has paid and before the video
        // does.
        int claimed = game.PrefInt("coin");
        // The claimed day's video triples it.
        var bonus = game.PressForVideo("SignUI/Card/Day1/PlayVideo/Button");
        game.WaitUntil(() => game.Map().ShowingAd is { Completed: true }, "the day's video to play to the end");
        game.Click(game.Map().ShowingAd!.CloseCentre!.Value);
        // The video adds three times the day's coins on top of the claim already paid. Had the day
        // paid 100, claimed would be 2100 and the wait would be for 2400.
        game.WaitUntil(() => game.PrefInt("coin") == claimed + 3 * (claimed - 2000), "three times the day's coins for the video");
        Assert.Equal(1, bonus.Type);
        // A new baseline for the shop, since the coins held by now depend on what the day paid.
        int afterSign = game.PrefInt("coin");
        game.Click("SignUI/Card/Close");
        game.WaitForPanelClosed("SignUI");

        // Shop: each tab shows its own page; a skin bought with coins is worn; Back closes.
        game.Click("MainUI/Shop");
        game.WaitForPanel("ShopUI");
        // Each tab is paired with a control found on its page, so the wait proves that the page
        // changed. Tab1 goes last to leave page one showing for the purchase below.
        foreach (var (tab, shows) in new[] { ("Tab2", "PageTwo/UnLockPageTwoSkin"), ("Tab3", "Prizes/Skin18"), ("Tab4", "Trails/Trail0"), ("Tab1", "PageOne/UnLockSkin") })
        {
            game.Click("ShopUI/Card/" + tab);
            game.WaitForControl(shows);
        }
        game.Click("PageOne/UnLockSkin");
        game.WaitUntil(() => game.PrefInt("coin") == afterSign - 500, "500 coins spent on a skin");
        // The test does not choose which skin the button gives, so any index other than the first
        // skin's 0 will do.
        Assert.NotEqual(0, game.PrefInt("skinIndex"));
        game.Click("PageOne/Skin0");
        // The fallback of -1 matters because the awaited index is 0: a missing key must not pass
        // for the first skin.
        game.WaitUntil(() => game.PrefInt("skinIndex", -1) == 0, "the first skin worn again");
        game.Click("ShopUI/Card/Close");
        game.WaitForPanelClosed("ShopUI");

        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void The_second_skin_page_the_prizes_and_the_trails_work_at_their_drawn_places()
    {
        // A prize skin and a trail already won; a locked one of each beside them.
        using var game = PlayerWindow.StartWith(display, Record(() =>
        {
            PlayerPrefs.SetInt("coin", 2000);
            // Owned items are stored as text lists of indexes. Skin 19 and trail 3, pressed
            // further down, are left out of these lists and so are locked.
            PlayerPrefs.SetString("ownSkinList", "[0,18]");
            PlayerPrefs.SetString("ownTrailingList", "[0,2]");
        }), "--level", "5");
        game.Click("MainUI/Shop");
        game.WaitForPanel("ShopUI");

        // Skins II: the buy button spends its price on one of the page's skins and puts it on.
        game.Click("ShopUI/Card/Tab2");
        game.Click("PageTwo/UnLockPageTwoSkin");
        game.WaitUntil(() => game.PrefInt("coin") == 1000, "1000 coins spent on a second-page skin");
        // The purchase may give any one of these six skins, so the check is for membership and not
        // for one index.
        Assert.Contains(game.PrefInt("skinIndex"), new[] { 9, 10, 12, 13, 15, 16 });
        // Its video pays as the first page's does.
        game.PressForVideo("PageTwo/PlayVideo/Video");
        // Both conditions are needed: Completed so that closing the video pays, and CloseCentre so
        // that there is a point to click on the next line.
        game.WaitUntil(() => game.Map().ShowingAd is { Completed: true, CloseCentre: not null }, "the shop video to play to the end");
        game.Click(game.Map().ShowingAd!.CloseCentre!.Value);
        // 1000 left after the purchase plus 500 for the video.
        game.WaitUntil(() => game.PrefInt("coin") == 1500, "500 coins for the shop video");

        // Prizes: the one owned is worn when pressed; a locked one leaves it on.
        game.Click("ShopUI/Card/Tab3");
        game.Click("Prizes/Skin18");
        game.WaitUntil(() => game.PrefInt("skinIndex") == 18, "the prize skin worn");
        game.Click("Prizes/Skin19");
        // A refused press changes nothing that could be waited for, so a fixed pause gives a wrong
        // change time to show before the index is read.
        Thread.Sleep(300);
        Assert.Equal(18, game.PrefInt("skinIndex"));

        // Trails: the same for a trail.
        game.Click("ShopUI/Card/Tab4");
        game.Click("Trails/Trail2");
        game.WaitUntil(() => game.PrefInt("trailingIndex") == 2, "the owned trail worn");
        game.Click("Trails/Trail3");
        Thread.Sleep(300);
        Assert.Equal(2, game.PrefInt("trailingIndex"));
        game.Click("ShopUI/Card/Close");
        game.WaitForPanelClosed("ShopUI");
        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void The_win_screen_video_pays_ten_times_and_goes_on_as_continue_does()
    {
        using var game = PlayerWindow.StartWith(display, Record(() => { }), "--level", "1");
        PlayedFlowTests.WinFloorOne(game);
        // Waiting for the floor's own payment first fixes the base: 60 coins here, then 10 x 60
        // more for the video, gives the 660 awaited below.
        game.WaitUntil(() => game.PrefInt("coin") == 60, "the floor's 60 coins");
        var video = game.PressForVideo("GameWin/Card/PlayVideo");
        game.WaitUntil(() => game.Map().ShowingAd is { Type: 1, Completed: true, CloseCentre: not null }, "the video to play to the end");
        game.Click(game.Map().ShowingAd!.CloseCentre!.Value);
        game.WaitUntil(() => game.PrefInt("coin") == 660, "ten times the floor's coins for the video");
        // Continue is never pressed here; closing the finished video must by itself close the win
        // screen and bring up the next floor.
        game.WaitForPanelClosed("GameWin");
        game.WaitForText("Floor 2");
        Assert.Equal(1, video.Type);
        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void Continue_with_three_keys_opens_the_key_boxes_which_spend_them_and_a_video_gives_three_more()
    {
        // The keys are counted in cardCount; with three of them, Continue leads to the boxes.
        using var game = PlayerWindow.StartWith(display, Record(() => PlayerPrefs.SetInt("cardCount", 3)), "--level", "1");
        PlayedFlowTests.WinFloorOne(game);
        game.Click("GameWin/Card/Continue");
        game.WaitForPanel("KeyReward");
        int coins = game.PrefInt("coin");
        game.Click("KeyReward/Card/Box1");
        // The first box is waited for alone to show that one box costs one key; the next two are
        // checked together.
        game.WaitUntil(() => game.PrefInt("cardCount") == 2, "a key spent on a box");
        game.Click("KeyReward/Card/Box2");
        game.Click("KeyReward/Card/Box3");
        game.WaitUntil(() => game.PrefInt("cardCount") == 0, "every key spent");
        // A box may pay in coins or with a skin, so a higher balance or an owned list other than
        // the first skin alone will pass.
        Assert.True(game.PrefInt("coin") > coins || game.Pref("ownSkinList") != "[0]", "three boxes paid nothing");
        // With boxes left, a video gives three more keys.
        game.PressForVideo("KeyReward/Card/PlayVideo");
        game.WaitUntil(() => game.Map().ShowingAd is { Completed: true, CloseCentre: not null }, "the key video to play to the end");
        game.Click(game.Map().ShowingAd!.CloseCentre!.Value);
        game.WaitUntil(() => game.PrefInt("cardCount") == 3, "three keys for the video", 20);
        // Boxes 1 to 3 are already open, so the new keys have to be spent on others.
        foreach (var box in new[] { "Box4", "Box5", "Box6" }) game.Click("KeyReward/Card/" + box);
        game.WaitUntil(() => game.PrefInt("cardCount") == 0, "the video's keys spent");
        game.Click("KeyReward/Card/NoThanks");
        game.WaitForPanelClosed("KeyReward");
        game.WaitForPanel("MainUI");
        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void The_lucky_skin_offer_opens_after_a_win_that_fills_the_bar_and_no_thanks_declines_it()
    {
        // Seeds the bar at 88, near enough to full for a single win to fill it and bring up the
        // offer.
        using var game = PlayerWindow.StartWith(display, Record(() => PlayerPrefs.SetInt("luckSkinProgress", 88)), "--level", "1");
        PlayedFlowTests.WinFloorOne(game);
        game.WaitForPanel("LuckSkin", 10);
        var shot = game.Screenshot("window-lucky-skin.png");
        game.Click("LuckSkin/Card/LostIt");
        game.WaitForPanelClosed("LuckSkin");
        game.WaitForPanel("MainUI");
        // Declining also empties the bar. The fallback of -1 makes sure that the 0 was really
        // stored.
        Assert.Equal(0, game.PrefInt("luckSkinProgress", -1));
        Assert.DoesNotContain(game.Pref("ownSkinList") ?? "", new[] { "27", "28", "30", "31", "33", "34" });
        Assert.True(shot.Width > 0);
        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void The_lucky_skin_bought_with_coins_is_owned_and_worn()
    {
        using var game = PlayerWindow.StartWith(display, Record(() =>
        {
            PlayerPrefs.SetInt("luckSkinProgress", 88);
            PlayerPrefs.SetInt("coin", 1000);
        }), "--level", "1");
        PlayedFlowTests.WinFloorOne(game);
        game.WaitForPanel("LuckSkin", 10);
        // Read after the win, so the floor's own coins are part of the base: with 60 added to the
        // 1000 seeded, 1060 should fall to 460.
        int coins = game.PrefInt("coin");
        game.Click("LuckSkin/Card/BuyIt");
        game.WaitForPanelClosed("LuckSkin");
        game.WaitUntil(() => game.PrefInt("coin") == coins - 600, "600 coins for the lucky skin");
        int worn = game.PrefInt("skinIndex");
        Assert.Contains(worn, new[] { 27, 28, 30, 31, 33, 34 });
        // The owned list is stored as text, so the worn index is looked for as a piece of that
        // text.
        Assert.Contains(worn.ToString(), game.Pref("ownSkinList"));
        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void The_skip_button_during_play_skips_the_floor_for_a_video()
    {
        using var game = PlayerWindow.StartWith(display, Record(() => { }), "--level", "3");
        game.WaitForText("Floor 3");
        game.HoldKey("s", 100); // the first steps bring the in-play buttons
        game.PressForVideo("TwoUI/SkipLevel");
        game.WaitUntil(() => game.Map().ShowingAd is { Completed: true, CloseCentre: not null }, "the skip video to play to the end");
        game.Click(game.Map().ShowingAd!.CloseCentre!.Value);
        game.WaitForText("Floor 4");
        // The skip must move the stored floor on as well as the one shown, though floor 3 was
        // never won.
        Assert.Equal(4, game.PrefInt("currentLevel"));
        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void The_lose_screen_skip_video_watched_to_the_end_moves_on_a_floor()
    {
        using var game = PlayerWindow.StartWith(display, Record(() => { }), "--level", "2");
        game.WaitForText("Floor 2");
        // R is the default restart key, so the walk begins from the floor's start point.
        game.Key("r");
        game.KeyDown("w"); // straight into the guard's view, held until caught
        // The key has to come up even when the wait fails, or it would stay held down on the
        // display.
        try { game.WaitForPanel("GameLose", 20); }
        finally { game.KeyUp("w"); }
        game.PressForVideo("GameLose/Card/Skip");
        // The lambda gives back the ad itself once it matches, so the click below uses the same
        // reading of the map that met the conditions.
        var video = game.WaitUntil(() => game.Map().ShowingAd is { Type: 1, Completed: true, CloseCentre: not null } a ? a : null, "the skip video to play to the end");
        game.Click(video.CloseCentre!.Value);
        game.WaitForPanelClosed("GameLose");
        game.WaitForText("Floor 3");
        Assert.Equal(3, game.PrefInt("currentLevel"));
        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void A_video_closed_early_at_its_drawn_close_button_pays_nothing()
    {
        // The close button appears after 0.3 seconds of a 30 second video, so a press on it comes
        // long before the end.
        const string slowVideo = """{ "AdLoadSeconds": 0.1, "VideoSeconds": 30, "VideoCloseAfterSeconds": 0.3 }""";
        using var game = PlayerWindow.StartWith(display, new PlayerWindow.Setup(slowVideo), "--level", "3");
        game.Click("MainUI/Shop");
        game.PressForVideo("PageOne/PlayVideo/Video");
        // Completed is left out on purpose, as the video must still be running when it is closed.
        // Map positions count down from the top, so the mirrored press below would only close the
        // ad if the vertical axis were turned over.
        var ad = game.WaitUntil(() => game.Map().ShowingAd is { Type: 1, CloseCentre: not null } a ? a : null, "the close button");
        // The mirrored spot (bottom right) is no close button: a press there leaves the video showing.
        game.Click(new Vector2(ad.CloseCentre!.Value.X, PlayerWindow.DesignHeight - ad.CloseCentre.Value.Y));
        Thread.Sleep(300);
        Assert.NotNull(game.Map().ShowingAd);
        game.Click(ad.CloseCentre.Value);
        game.WaitUntil(() => game.Map().ShowingAd is null, "the video to close");
        // Leaves time for a payment that should not come. No coins were seeded, so the balance
        // must still be 0.
        Thread.Sleep(300);
        Assert.Equal(0, game.PrefInt("coin"));
        Assert.Equal(0, game.Close());
    }
}
