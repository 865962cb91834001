/*
 * Plays the shop against a real game scene whose starting state comes from stored preferences, so
 * each Store call has to precede Start. OpenShop then taps the menu button, and the helpers tap
 * buy buttons, tabs and items as a player would. Results are read from three places that must
 * agree: UserData, PlayerPrefs and the visible objects. A few tests bypass the taps and call the
 * shop's code directly, where the button is gone or no screen is needed.
 */
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.ui;

/// <summary>The skin and trail shop, opened from the main menu and played by taps.</summary>
[Collection("Static")]
public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test, so each test gets its own unstarted
    /// fixture and can still fill the store.
    /// </summary>
    private readonly ScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    private GameUi Ui => _f.Ui;

    /// <summary>Taps the menu's shop button and runs a frame, so the panel's parts start.</summary>
    private void OpenShop()
    {
        _f.Tap(Ui.shopButton);
        _f.Run(ScreenFixture.Frame);
        Assert.True(Ui.ShopUI.ActiveInHierarchy);
    }

    /// <summary>
    /// Single throws if the number is missing or appears twice, so a lookup also checks that item
    /// numbers are unique.
    /// </summary>
    private SkinItem Item(int skin) => Ui.skinItems.Single(i => i.skinIndex == skin);

    private TrailItem Trail(int trail) => Ui.trailItems.Single(i => i.trailIndex == trail);

    /// <summary>
    /// Returns an array rather than one number so that two marks at once, or none, fail the
    /// comparison.
    /// </summary>
    private int[] Highlighted() => Ui.skinItems.Where(i => i.choseSkin!.ActiveSelf).Select(i => i.skinIndex).ToArray();

    private void BuyPageOne() => _f.Tap(Ui.SkinPages.unLockSkinButton!);

    private void BuyPageTwo()
    {
        // Page two has to be brought forward first; with page one in front, the tap would land on
        // page one's buy button.
        _f.Tap(Ui.shopTabs[1]);
        _f.Tap(Ui.SkinPages.unLockPageTwoSkinButton!);
    }

    [Fact]
    public void A_skin_pages_buy_and_video_buttons_stay_apart_while_the_video_button_pulses()
    {
        _f.Start();
        OpenShop();
        foreach (var (buy, video, pulse) in new[]
        {
            (Ui.SkinPages.unLockSkinButton!, Ui.Shop.videoPlayButton!, Ui.Shop.buttonScaleAnimator!),
            (Ui.SkinPages.unLockPageTwoSkinButton!, Ui.Shop.videoPlayButtonPageTwo!, Ui.Shop.buttonScaleAnimatorPageTwo!),
        })
        {
            // At the top of its beat.
            float peak = 1 + ((PulseAnimation)pulse).amplitude;
            // The scale is set by hand and no frame runs before the rectangles are read, so the
            // check sees the largest size and not whatever the pulse happens to show.
            pulse.Transform.LocalScale = new System.Numerics.Vector3(peak, peak, 1);
            var a = buy.GetComponent<RectTransform>()!.CanvasRect;
            var b = video.GetComponent<RectTransform>()!.CanvasRect;
            // Guards the next check: if the scale did not reach CanvasRect, the gap would be
            // measured at resting size and prove nothing.
            Assert.True(b.width > a.width, $"the video button at {b} did not grow");
            // Compares horizontal extents alone, and accepts the video button on either side of
            // the buy button.
            Assert.True(a.xMax < b.xMin || b.xMax < a.xMin, $"{buy.SceneObject.Name} at {a} and the video button at {b} touch");
        }
    }

    [Theory]
    [InlineData(499, false)]
    [InlineData(500, true)]
    public void A_page_one_purchase_needs_the_whole_price_and_unlocks_and_puts_on_one_skin_of_the_page(int coins, bool bought)
    {
        _f.Store("coin", coins);
        _f.Start();
        OpenShop();
        Assert.Equal("500", Ui.SkinPages.UnLockSkinSpendCoin!.text);

        BuyPageOne();

        // Skin 0 is owned from the start, so removing it leaves what this purchase added.
        var gained = UserData.ownCoinSkinList.Except([0]).ToArray();
        if (!bought)
        {
            Assert.Equal(499, UserData.Coin);
            Assert.Empty(gained);
            Assert.Equal(0, UserData.ShopUnLockSkinCount);
            Assert.Equal("500", Ui.SkinPages.UnLockSkinSpendCoin.text);
            Assert.Equal([0], Highlighted());
            return;
        }
        // The skin is drawn at random, so the test takes whichever one was gained, checks that it
        // lies in 1 to 8 and uses it for the remaining checks.
        int skin = Assert.Single(gained);
        Assert.InRange(skin, 1, 8);
        Assert.Equal(0, UserData.Coin);
        Assert.Equal("0", Ui.Shop.coinSum!.text);
        Assert.Equal(1, PlayerPrefs.GetInt("shopUnLockSkinCount"));
        // The label has moved on to the second price, although the balance is now 0.
        Assert.Equal("800", Ui.SkinPages.UnLockSkinSpendCoin.text);
        Assert.Equal(skin, UserData.SkinIndex);
        Assert.Contains(skin.ToString(), PlayerPrefs.GetString("ownSkinList"));
        Assert.True(Item(skin).isUnLock);
        Assert.True(Item(skin).skin!.ActiveSelf);
        Assert.False(Item(skin).lockObj!.ActiveSelf);
        Assert.Equal([skin], Highlighted());
        Assert.Equal("Skin/Texture/" + skin, Ui.SkinPages.playerSkin!.sprite);
    }

    [Fact]
    public void Eight_page_one_purchases_own_skins_one_to_eight_at_rising_prices_and_then_the_buy_and_video_buttons_go()
    {
        _f.Store("coin", 100_000);
        _f.Start();
        OpenShop();
        var labels = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            // Read before the tap, so each entry is the price about to be paid, not the next one.
            labels.Add(Ui.SkinPages.UnLockSkinSpendCoin!.text);
            BuyPageOne();
        }
        Assert.Equal(["500", "800", "1200", "1600", "2000", "2500", "3000", "3500"], labels);
        // 500 + 800 + 1200 + 1600 + 2000 + 2500 + 3000 + 3500 = 15,100, so the amounts charged
        // match the labels shown.
        Assert.Equal(100_000 - 15_100, UserData.Coin);
        Assert.Equal(Enumerable.Range(0, 9), UserData.ownCoinSkinList.Order());
        Assert.False(Ui.SkinPages.unLockSkinButton!.SceneObject.ActiveSelf);
        Assert.False(Ui.SkinPages.pageOnePlayVideo!.ActiveSelf);

        // A stray call on a sold-out page changes nothing.
        int before = UserData.Coin;
        // Called directly because the button is now inactive and cannot be tapped. Coins are
        // plentiful, so an unchanged balance means the sold-out page refused the purchase.
        Ui.SkinPages.ClickUnLockSkinButton(1);
        Assert.Equal(before, UserData.Coin);
    }

    [Fact]
    public void Six_page_two_purchases_own_its_six_skins_then_the_label_stays_on_3500_with_the_button_off_and_sold_out_shown()
    {
        _f.Store("coin", 100_000);
        _f.Start();
        OpenShop();
        Assert.False(Ui.SkinPages.ComingSoonPageTwo!.ActiveSelf);
        for (int i = 0; i < 6; i++) BuyPageTwo();

        Assert.Equal(100_000 - 13_500, UserData.Coin);
        // The page's numbers have gaps: 11 and 14 are not among its skins. Skin 0 is the one owned
        // from the start.
        Assert.Equal([0, 9, 10, 12, 13, 15, 16], UserData.ownCoinSkinList.Order());
        Assert.Equal("3500", Ui.SkinPages.UnLockPageTwoSkinSpendCoin!.text);
        // Unlike page one, whose buy button is hidden when sold out, this one stays visible but
        // cannot be pressed.
        Assert.False(Ui.SkinPages.unLockPageTwoSkinButton!.interactable);
        Assert.True(Ui.SkinPages.ComingSoonPageTwo.ActiveSelf);
        Assert.True(Ui.SkinPages.unLockSkinButton!.SceneObject.ActiveSelf); // page one is untouched
    }

    [Fact]
    public void A_hidden_page_takes_no_taps_and_its_tab_brings_it_forward()
    {
        // Enough for the three purchases below, 500 + 1000 + 800 = 2300, so a counter that stays
        // put is not due to missing coins.
        _f.Store("coin", 5000);
        _f.Start();
        OpenShop();
        // Page two's buy button lies under page one's: with page one showing, the tap lands there.
        _f.Tap(Ui.SkinPages.unLockPageTwoSkinButton!);
        // The counters tell which page took the tap: page one's rose although page two's button
        // was aimed at.
        Assert.Equal(0, UserData.ShopUnLockPageTwoSkinCount);
        Assert.Equal(1, UserData.ShopUnLockSkinCount);

        _f.Tap(Ui.shopTabs[1]);
        _f.Tap(Ui.SkinPages.unLockPageTwoSkinButton!);
        Assert.Equal(1, UserData.ShopUnLockPageTwoSkinCount);
        Assert.Equal(1, UserData.ShopUnLockSkinCount);

        // Left on page two, the shop opens on page one again.
        _f.Tap(Ui.ShopUI.FindDeep("Close")!.GetComponent<Button>()!);
        OpenShop();
        // One alpha per page in tab order; 1 is the page in front.
        Assert.Equal([1f, 0f, 0f, 0f], Ui.shopPages.Select(p => p.GetComponent<CanvasGroup>()!.alpha));
        // Aims at page two's button again without touching the tab. Page one's counter going from
        // 1 to 2 shows that page one takes input again, beyond merely being visible.
        _f.Tap(Ui.SkinPages.unLockPageTwoSkinButton!);
        Assert.Equal(2, UserData.ShopUnLockSkinCount);
    }

    [Fact]
    public void The_store_decides_what_shows_when_the_shop_first_opens_the_worn_skin_marked_and_in_the_preview()
    {
        _f.Store("ownSkinList", "[0,5]");
        _f.Store("skinIndex", 5);
        // The counters are stored as 8 and 6 while the owned list holds just 0 and 5, so the
        // sold-out displays below must come from the counters and not from the list.
        _f.Store("shopUnLockSkinCount", 8);
        _f.Store("shopUnLockPageTwoSkinCount", 6);
        _f.Start();
        // A key box prize won before the shop ever opened.
        UserData.SkinIndex = 18;
        // The shop has not been opened yet, so its items must show this unlock on first opening
        // even though they were not on screen when it was broadcast.
        EventCenter.Broadcast(EventTypeEnum.ShopUnLockSkin, 18);
        OpenShop();

        Assert.Equal([0, 5, 18], Ui.skinItems.Where(i => i.isUnLock).Select(i => i.skinIndex).Order());
        Assert.Equal([18], Highlighted());
        Assert.Equal("Skin/Texture/18", Ui.SkinPages.playerSkin!.sprite);
        Assert.False(Ui.SkinPages.unLockSkinButton!.SceneObject.ActiveSelf);
        Assert.Equal("3500", Ui.SkinPages.UnLockPageTwoSkinSpendCoin!.text);
        Assert.True(Ui.SkinPages.ComingSoonPageTwo!.ActiveSelf);
    }

    [Fact]
    public void Choosing_an_owned_skin_puts_it_on_and_moves_the_mark_and_a_locked_one_does_nothing()
    {
        _f.Store("ownSkinList", "[0,5]");
        _f.Start();
        OpenShop();
        Assert.Equal([0], Highlighted());

        _f.Tap(Item(5));
        Assert.Equal(5, UserData.SkinIndex);
        Assert.Equal(5, PlayerPrefs.GetInt("skinIndex"));
        Assert.Equal([5], Highlighted());
        Assert.Equal("Skin/Texture/5", Ui.SkinPages.playerSkin!.sprite);

        // Skin 3 is locked: the tap must neither wear it, move the mark nor add it to the owned
        // list.
        _f.Tap(Item(3));
        Assert.Equal(5, UserData.SkinIndex);
        Assert.Equal([5], Highlighted());
        Assert.DoesNotContain(3, UserData.ownCoinSkinList);
    }

    [Fact]
    public void The_trail_page_marks_the_worn_trail_lets_an_owned_one_be_chosen_and_shows_a_trail_unlocked_elsewhere()
    {
        _f.Store("ownTrailingList", "[0,3]");
        _f.Store("trailingIndex", 3);
        _f.Start();
        OpenShop();
        _f.Tap(Ui.shopTabs[3]);
        // A local function, so the marks are read afresh after each action.
        int[] Marked() => Ui.trailItems.Where(i => i.choseTrail!.ActiveSelf).Select(i => i.trailIndex).ToArray();
        Assert.Equal([3], Marked());
        // Not sorted first, so this also expects the trail items in ascending order.
        Assert.Equal([0, 3], Ui.trailItems.Where(i => i.isUnLock).Select(i => i.trailIndex));

        _f.Tap(Trail(0));
        Assert.Equal(0, UserData.TrailingIndex);
        Assert.Equal([0], Marked());

        _f.Tap(Trail(5));
        Assert.Equal(0, UserData.TrailingIndex);

        // The broadcast alone both unlocks trail 5 and puts it on. The skin test above differs:
        // there SkinIndex is set by hand before the broadcast.
        EventCenter.Broadcast(EventTypeEnum.ShopUnLockTrail, 5);
        Assert.True(Trail(5).isUnLock);
        Assert.False(Trail(5).lockObj!.ActiveSelf);
        Assert.Equal(5, UserData.TrailingIndex);
        Assert.Equal([5], Marked());
    }

    [Theory]
    [InlineData(500, 0, true)]
    [InlineData(499, 0, false)]
    [InlineData(1200, 2, true)]
    [InlineData(99_999, 8, false)] // page one sold out
    public void Leaving_the_shop_shows_the_hint_only_while_the_next_page_one_skin_is_affordable(int coins, int bought, bool hint)
    {
        _f.Store("coin", coins);
        _f.Store("shopUnLockSkinCount", bought);
        _f.Start();
        OpenShop();
        _f.Tap(Ui.ShopUI.FindDeep("Close")!.GetComponent<Button>()!);
        Assert.False(Ui.ShopUI.ActiveSelf);
        Assert.Equal(hint, Ui.Menu.shopTips!.ActiveSelf);
    }

    [Fact]
    public void Opening_the_shop_clamps_an_overrun_page_one_counter_to_eight()
    {
        _f.Store("shopUnLockSkinCount", 11);
        _f.Start();
        OpenShop();
        Ui.SkinPages.OpenShopUI();
        // The stored 11 has to be corrected both in memory and in the store, or the next run would
        // read it back.
        Assert.Equal(8, UserData.ShopUnLockSkinCount);
        Assert.Equal(8, PlayerPrefs.GetInt("shopUnLockSkinCount"));
        Assert.False(Ui.SkinPages.unLockSkinButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_skin_of_the_page_left_a_draw_answers_minus_one()
    {
        // Needs no started scene: the draw depends on static state. The list holds skin 0 and the
        // six page-two skins, and RemainSkin is called after it is set, before drawing.
        UserData.ownCoinSkinList = [0, 9, 10, 12, 13, 15, 16];
        UserData.RemainSkin();
        Assert.Equal(-1, UnLockSkin.DrawSkin(UnLockSkin.PageTwoSkins, new Random(1)));
        // Two hundred fixed seeds make the result repeatable while giving each of the eight skins
        // ample chances; the set must be exactly 1 to 8.
        var drawn = Enumerable.Range(0, 200).Select(s => UnLockSkin.DrawSkin(UnLockSkin.PageOneSkins, new Random(s))).ToHashSet();
        Assert.Equal(Enumerable.Range(1, 8), drawn.Order());
    }

    [Fact]
    public void The_layout_tool_makes_one_item_per_skin_number_and_names_the_missing_pictures()
    {
        _f.Start();
        var root = _f.World.CreateObject("Grid");
        var template = _f.World.CreateObject("Item", root);
        template.AddComponent<SkinItem>();
        // The tool's copies are inspected through a child of this name, so the template has to
        // carry it.
        _f.World.CreateObject("skin", template).AddComponent<Image>();
        var tool = root.AddComponent<CrateSkinItem>();
        tool.itemTemplate = template;
        string pictures = Path.Combine(Resources.Root!, "Skin", "Texture");
        Directory.CreateDirectory(pictures);
        // Just skin 7 gets a picture, and a small JSON file is enough for the tool to count it as
        // present.
        File.WriteAllText(Path.Combine(pictures, "7.json"), """{ "Name": "seven" }""");

        tool.Crate();

        // The template is itself the first child of the grid, so it is skipped.
        var items = root.Children.Skip(1).Select(c => c.GetComponent<SkinItem>()!).ToList();
        Assert.Equal(Enumerable.Range(1, 35), items.Select(i => i.skinIndex));
        Assert.Equal("Skin/Texture/7", items[6].SceneObject.Find("skin")!.GetComponent<Image>()!.sprite);
        Assert.Null(items[0].SceneObject.Find("skin")!.GetComponent<Image>()!.sprite);
        // 35 items less the one with a picture leaves 34 log lines.
        Assert.Equal(34, _f.LogCount("不存在"));
    }
}
