/*
 * Plays whole visits to the key reward screen, where keys open nine boxes that hide coins or a
 * skin, and checks the screen, the saved player data and the events sent. A test stores saved
 * values, starts the RewardScene, calls Open and then taps boxes and buttons. Player data,
 * preferences and event listeners are static, which is why the class sits in the "Static"
 * collection and disposes its scene after each test. The stored isFirstOpenKeyReward flag decides
 * whether the first box pays the best prize or takes part in the draw.
 */
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.ui;

[Collection("Static")]
public sealed class KeyRewardTests : IDisposable
{
    /// <summary>
    /// Saved as ownSkinList, this leaves no key skin to win, so the best prize turns into 500
    /// coins.
    /// </summary>
    private const string AllKeySkinsOwned = "[0,18,19,21,22,24,25]";
    private readonly RewardScene _s = new();

    public void Dispose() => _s.Dispose();

    private KeyReward Screen => _s.Ui.KeyReward;

    /// <summary>
    /// Boxes are numbered from 1 here, so Box(1) is element 0 of keyRewardBoxes.
    /// </summary>
    private KeyRewardItem Box(int n) => _s.Ui.keyRewardBoxes[n - 1];

    private bool[] KeysShown() => Screen.keyImage.Select(k => k.Enabled).ToArray();

    /// <summary>
    /// The random source has to be replaced before the screen opens, because opening already picks
    /// the best prize's skin. Without an argument the screen keeps the source it has.
    /// </summary>
    private void Open(Random? random = null)
    {
        if (random is not null) Screen.Random = random;
        _s.Ui.UIManager.OpenKeyReward();
        _s.Step();
    }

    [Fact]
    public void The_first_box_a_player_ever_opens_pays_the_best_skin_whatever_the_draw()
    {
        _s.Screens.Store("cardCount", 3);
        _s.Start();
        int? unlocked = null;
        EventCenter.AddListener<int>(EventTypeEnum.ShopUnLockSkin, s => unlocked = s);
        GameModel.lastOpenPage = "coin_double";
        // Position 0 of the skins not owned is skin 3 (no key skin): drawn again, position 15 is skin 19.
        Open(new ScriptedRandom(picks: [0, 15], draws: [0.0]));

        // The skin is settled on opening, before any box is tapped.
        Assert.Equal(19, Screen.skin);
        Assert.True(Screen.BestRewardSkin!.ActiveSelf);
        Assert.False(Screen.BestRewardCoin!.ActiveSelf);
        Assert.Equal("Skin/Texture/19", Screen.BestRewardSkin.Children[0].GetComponent<Image>()!.sprite);
        Assert.Equal([true, true, true], KeysShown());
        Assert.True(Screen.cardRemain!.ActiveSelf);
        Assert.False(Screen.videoPlayBuuton!.ActiveSelf);
        Assert.False(Screen.noThanksButton!.ActiveSelf);
        Assert.Contains("\"oroigin\":\"coin_double\",\"stage\":1", _s.Events("keybox_view").Single());
        Assert.Equal("keybox", GameModel.lastOpenPage);

        // No isFirstOpenKeyReward was stored, so this box pays the best prize, skin 19, and skips
        // the draw. The skin is owned and worn at once, no coins are added, and the flag is saved
        // as 1.
        _s.Tap(Box(5));
        Assert.Equal(19, UserData.SkinIndex);
        Assert.Contains(19, UserData.ownCoinSkinList);
        Assert.Equal(19, unlocked);
        Assert.Equal((2, 1), (PlayerPrefs.GetInt("cardCount"), PlayerPrefs.GetInt("isFirstOpenKeyReward")));
        Assert.False(Box(5).treasureChest!.ActiveSelf);
        Assert.True(Box(5).skinObj!.ActiveSelf);
        Assert.Equal("Skin/Texture/19", Box(5).skinImage!.sprite);
        Assert.Equal(0, UserData.Coin);
        Assert.Equal([false, true, true], KeysShown()); // the keys left show on the right

        _s.Tap(Box(5)); // an open box takes no key
        Assert.Equal(2, UserData.CardCount);

        // The flag is now set, so this box draws. A draw of 0.0 lands on the first remaining
        // prize, worth 30 coins.
        _s.Tap(Box(1));
        Assert.Equal("30", Box(1).coinText!.text);
        Assert.True(Box(1).coinObj!.ActiveSelf);
        Assert.Equal(30, UserData.Coin);
        // Single also shows that the skin box sent no coin event. The balance was 0, so coin_sum
        // equals coin_num.
        Assert.Contains("\"coin_type\":\"keybox_reward\",\"coin_num\":30,\"coin_sum\":30", _s.Events("coin_get").Single());
        // Three taps but two click events: tapping the open box again is not reported.
        Assert.Equal(2, _s.Events("keybox_box_click").Count);
        Assert.Equal([false, false, true], KeysShown());
    }

    [Fact]
    public void With_every_key_skin_owned_the_best_prize_shows_and_pays_500_coins()
    {
        _s.Screens.Store("cardCount", 3);
        _s.Screens.Store("ownSkinList", AllKeySkinsOwned);
        _s.Start();
        bool unlocked = false;
        EventCenter.AddListener<int>(EventTypeEnum.ShopUnLockSkin, _ => unlocked = true);
        Open();

        Assert.True(Screen.BestRewardCoin!.ActiveSelf);
        Assert.False(Screen.BestRewardSkin!.ActiveSelf);
        Assert.Equal("500", Screen.BestRewardCoinText!.text);
        // This is again a first box, so it pays the best prize without a scripted draw. As that
        // prize is now coins, the worn skin stays 0 and no unlock event fires.
        _s.Tap(Box(2));
        Assert.Equal(500, UserData.Coin);
        Assert.Equal("500", Box(2).coinText!.text);
        Assert.False(Box(2).skinObj!.ActiveSelf);
        Assert.Equal(0, UserData.SkinIndex);
        Assert.False(unlocked);
    }

    /// <summary>
    /// The single weights are 20, 20, 15, 14, 10, 10, 5, 5 and 1, and r is scaled by the sum of
    /// those still remaining. For [3, 8] the sum is 14 + 1 = 15: 0.93 gives 13.95, below 14, so
    /// prize 3; 0.94 gives 14.1, so prize 8. A share must strictly pass r, so 0.2 of 100 falls to
    /// prize 1, not 0.
    /// </summary>
    public static TheoryData<int[], double, int> DrawCases => new()
    {
        // remaining entries (null = all nine), r, prize; cumulative weights 20 40 55 69 79 89 94 99 100
        { [0, 1, 2, 3, 4, 5, 6, 7, 8], 0.0, 0 },
        { [0, 1, 2, 3, 4, 5, 6, 7, 8], 0.1999, 0 },
        { [0, 1, 2, 3, 4, 5, 6, 7, 8], 0.2, 1 },
        { [0, 1, 2, 3, 4, 5, 6, 7, 8], 0.9899, 7 },
        { [0, 1, 2, 3, 4, 5, 6, 7, 8], 0.99, 8 },
        { [1, 2, 3, 4, 5, 6, 7, 8], 0.0, 1 },
        { [3, 8], 0.93, 3 },
        { [3, 8], 0.94, 8 },
        { [8], 0.999999, 8 },
        { [5], 0.0, 5 },
    };

    [Theory]
    [MemberData(nameof(DrawCases))]
    public void The_draw_takes_the_first_remaining_prize_whose_share_of_the_weights_passes_r(int[] remaining, double r, int prize)
    {
        _s.Start();
        Open();
        // Set after Open, because opening puts all nine prizes back in the list.
        Screen.remainRewardIndex = remaining.ToList();
        Assert.Equal(prize, Screen.Draw(r));
    }

    [Fact]
    public void Three_keys_and_two_videos_open_all_nine_boxes_without_a_repeat_and_then_only_no_thanks_remains()
    {
        _s.Screens.Store("cardCount", 3);
        // With the flag stored, the first box draws like the others, so all nine prizes come from
        // the draw.
        _s.Screens.Store("isFirstOpenKeyReward", 1);
        _s.Screens.Store("ownSkinList", AllKeySkinsOwned);
        _s.Start();
        Open(new Random(7));
        Assert.True(_s.Ui.KeyReward.VideoIsReady);

        // Round 0 spends the stored keys on boxes 1 to 3; rounds 1 and 2 spend three keys from a
        // video each, on boxes 4 to 6 and 7 to 9.
        for (int round = 0; round < 3; round++)
        {
            for (int i = 1; i <= 3; i++) _s.Tap(Box(round * 3 + i));
            Assert.Equal(0, UserData.CardCount);
            Assert.False(Screen.isCanClickBox);
            Assert.False(Screen.cardRemain!.ActiveSelf);
            Assert.True(Screen.noThanksButton!.ActiveSelf);
            Assert.Equal(round < 2, Screen.videoPlayBuuton!.ActiveSelf);
            if (round == 2) break;

            var closed = Box(round * 3 + 4);
            _s.Tap(closed); // no keys: the box stays shut
            Assert.True(closed.treasureChest!.ActiveSelf);

            _s.Tap(Screen.videoPlayBuuton);
            Assert.Equal("playAd(int 1, int 30003)", _s.Sdk.AdSdk.CallsOf("playAd").Last().ToString());
            Assert.Equal(round + 1, _s.Sdk.AdSdk.CallsOf("playAd").Count());
            _s.Watch(toTheEnd: true);
            Assert.Equal(3, UserData.CardCount);
            Assert.Equal([true, true, true], KeysShown());
            Assert.True(Screen.cardRemain.ActiveSelf);
            Assert.False(Screen.videoPlayBuuton.ActiveSelf);
            Assert.False(Screen.noThanksButton.ActiveSelf);
            Assert.True(_s.Screens.Manager.isCurentLevelShowReward);
            // Cleared so that the next round's check proves the second video sets it again.
            _s.Screens.Manager.isCurentLevelShowReward = false;
        }

        // Sorting makes the check independent of the seed: each prize must turn up exactly once,
        // and together they add up to the 1530 coins below.
        var prizes = _s.Ui.keyRewardBoxes.Select(b => int.Parse(b.coinText!.text)).Order();
        Assert.Equal([30, 50, 80, 100, 120, 150, 200, 300, 500], prizes);
        Assert.Equal(1530, UserData.Coin);
        Assert.Equal(2, _s.Events("keybox_reward_key_click").Count);

        _s.Tap(Screen.noThanksButton!);
        Assert.False(_s.Ui.keyReward.ActiveSelf);
        Assert.True(_s.Ui.MainUI.ActiveSelf);
    }

    [Fact]
    public void A_key_video_closed_early_ends_the_visit_like_no_thanks()
    {
        _s.Screens.Store("cardCount", 3);
        _s.Start();
        Open();
        for (int i = 1; i <= 3; i++) _s.Tap(Box(i));
        _s.Tap(Screen.videoPlayBuuton!);
        // Closing early grants no keys, leaves isCurentLevelShowReward false and goes straight
        // back to the main menu, without a tap on no thanks.
        _s.Watch(toTheEnd: false);
        Assert.Equal(0, UserData.CardCount);
        Assert.False(_s.Ui.keyReward.ActiveSelf);
        Assert.True(_s.Ui.MainUI.ActiveSelf);
        Assert.False(_s.Screens.Manager.isCurentLevelShowReward);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void The_video_button_follows_the_readiness_asked_when_the_screen_opens(bool loaded, bool haveAd, bool offered)
    {
        _s.Screens.Store("cardCount", 3);
        _s.Start(adLoaded: loaded);
        _s.Screens.Manager.isHaveAd = haveAd;
        // Counted before Open, so that queries made during start-up don't pass for one made by the
        // screen. With isHaveAd false the ad module must not be asked at all.
        int asked = _s.Sdk.AdSdk.CallsOf("isAdLoaded").Count();
        Open();
        Assert.Equal(haveAd, _s.Sdk.AdSdk.CallsOf("isAdLoaded").Count() > asked);
        var button = Screen.videoPlayBuuton!.GetComponent<Button>()!;
        Assert.Equal(offered, button.interactable);
        Assert.Equal(!offered, Screen.noVideo!.Enabled);
        Assert.Equal(offered, Screen.buttonScaleAnimator!.Enabled);
    }

    [Fact]
    public void The_next_visit_closes_every_box_again_and_offers_every_prize_again()
    {
        _s.Screens.Store("cardCount", 3);
        _s.Screens.Store("isFirstOpenKeyReward", 1);
        _s.Start();
        Open(new Random(3));
        for (int i = 1; i <= 3; i++) _s.Tap(Box(i));
        _s.Tap(Screen.noThanksButton!);
        Assert.False(_s.Ui.keyReward.ActiveSelf);

        // One key at opening lights the first key image, whereas keys left over after spending
        // light the last ones.
        UserData.CardCount = 1;
        Open(new Random(4));
        Assert.All(_s.Ui.keyRewardBoxes, b =>
        {
            Assert.True(b.canClick);
            Assert.True(b.treasureChest!.ActiveSelf);
            Assert.False(b.coinObj!.ActiveSelf);
        });
        Assert.Equal(9, Screen.remainRewardIndex.Count);
        Assert.Equal([true, false, false], KeysShown());
        Assert.Equal(0, Screen.clickVideoPlayCount);
        Assert.Equal(2, _s.Events("keybox_view").Count);
    }

    [Fact]
    public void More_keys_than_boxes_end_the_visit_once_every_box_is_open()
    {
        // Twelve keys against nine boxes leave three, so the visit has to end because the boxes
        // ran out, not the keys.
        _s.Screens.Store("cardCount", 12);
        _s.Screens.Store("isFirstOpenKeyReward", 1);
        _s.Start();
        Open(new Random(5));
        foreach (var box in _s.Ui.keyRewardBoxes) _s.Tap(box);
        Assert.Equal(3, UserData.CardCount);
        Assert.True(Screen.noThanksButton!.ActiveSelf);
        Assert.False(Screen.videoPlayBuuton!.ActiveSelf); // more keys would open nothing
        Assert.False(Screen.isCanClickBox);
    }

    [Fact]
    public void The_main_menu_shows_no_card_once_the_keys_are_spent_on_the_boxes()
    {
        _s.Screens.Store("cardCount", 3);
        _s.Start();
        Assert.All(_s.Ui.cardList, c => Assert.True(c.ActiveSelf));
        Open();
        for (int i = 1; i <= 3; i++) _s.Tap(Box(i));
        _s.Tap(Screen.noThanksButton!);
        Assert.True(_s.Ui.MainUI.ActiveSelf);
        Assert.Equal(0, UserData.CardCount);
        Assert.All(_s.Ui.cardList, c => Assert.False(c.ActiveSelf, c.Name + " still shows"));
    }
}
