/*
 * Follows the player between the menu, the result screens and the panels, using a `ScreenFixture`
 * that has no ad manager. Tests store values first, call `Start` to build the scene and load the
 * level, then win through the fixture or lose through a broadcast and advance time in 0.02 s
 * frames. Winning opens its screen at once, while losing waits about a second and a half, which is
 * why many checks are made just before and just after that pause. State is checked both on the
 * widgets and in `UserData`.
 */
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.ui;

[Collection("Static")]
public sealed class ScreenFlowTests : IDisposable
{
    private readonly ScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looks at the whole parent chain, so a panel that is active itself but lies under an inactive
    /// parent counts as closed.
    /// </summary>
    private bool Open(SceneObject panel) => panel.ActiveInHierarchy;

    [Fact]
    public void Two_losses_in_one_frame_open_the_lose_screen_once_after_the_pause_and_rebuild_the_level()
    {
        _f.Store("currentLevel", 5);
        _f.Start();
        // Kept from before the loss so that its destruction can be checked once the level is
        // rebuilt.
        var level = _f.Manager.levelParent!.Children.Single();

        EventCenter.Broadcast(EventTypeEnum.GameLose);
        // Two hazards can catch the player in the same frame. The second broadcast must not log
        // another failure or queue another lose screen.
        EventCenter.Broadcast(EventTypeEnum.GameLose);
        Assert.True(_f.Manager.isFailed);
        Assert.Equal(1, _f.LogCount("LogProgressionFail progression01:level5"));

        // The checks at 1.4 s and 1.6 s bracket the pause: the menu is still up at the first and
        // the lose screen has replaced it at the second.
        _f.Run(1.4f);
        Assert.False(Open(_f.Ui.gameLose));
        Assert.True(Open(_f.Ui.MainUI));
        _f.Run(0.2f);
        Assert.True(Open(_f.Ui.gameLose));
        Assert.False(Open(_f.Ui.MainUI));
        Assert.Equal(1, _f.Ui.Audio._audioSourceFail!.PlayCount);
        Assert.True(level.SceneObject.IsDestroyed);
        Assert.False(_f.Manager.isFailed); // the rebuilt level is a fresh one

        // Long enough for a second lose routine, had one been started, to open the screen and play
        // the sound again.
        _f.Run(3f);
        Assert.Equal(1, _f.LogCount("LogProgressionFail"));
        Assert.Equal(1, _f.Ui.Audio._audioSourceFail!.PlayCount);
        Assert.Equal("Floor 5", _f.Ui.Lose.levelNumber!.text);
        Assert.Equal("Skin/Texture/0", _f.Ui.Lose.skin!.sprite);
    }

    [Fact]
    public void A_result_screen_takes_a_held_finger_off_the_joystick()
    {
        _f.Start();
        var events = _f.Ui.Events;
        events.PointerDown(new(540, 700));
        events.PointerMove(new(540, 760));
        events.PointerMove(new(540, 900));
        Assert.NotEqual(System.Numerics.Vector2.Zero, _f.Ui.Joystick.Direction);

        _f.Win();
        // Zero without a frame in between: the win lets go of the stick in the same call that
        // opens the screen.
        Assert.Equal(System.Numerics.Vector2.Zero, _f.Ui.Joystick.Direction);
        events.PointerMove(new(540, 1000)); // the same finger, still down, steers nothing
        Assert.Equal(System.Numerics.Vector2.Zero, _f.Ui.Joystick.Direction);

        _f.Tap(_f.Ui.continueButton);
        // `Win` set this flag, and a loss is ignored while it stands, so the second half of the
        // test needs it cleared.
        _f.Manager.isSuccess = false;
        events.PointerDown(new(540, 700));
        events.PointerMove(new(540, 900));
        EventCenter.Broadcast(EventTypeEnum.GameLose);
        _f.Run(1.4f);
        // During the pause the stick still reads as held; it is released when the lose screen
        // opens, not when the loss is reported.
        Assert.NotEqual(System.Numerics.Vector2.Zero, _f.Ui.Joystick.Direction);
        _f.Run(0.2f);
        Assert.Equal(System.Numerics.Vector2.Zero, _f.Ui.Joystick.Direction);
    }

    [Fact]
    public void A_loss_reported_after_the_exit_was_reached_is_ignored()
    {
        _f.Start();
        // Only the flag is set, without the win broadcast, to show that the flag alone is enough
        // to block a loss.
        _f.Manager.isSuccess = true;
        EventCenter.Broadcast(EventTypeEnum.GameLose);
        _f.Run(2f);
        Assert.False(_f.Manager.isFailed);
        Assert.False(Open(_f.Ui.gameLose));
        Assert.Equal(0, _f.LogCount("LogProgressionFail"));
    }

    [Fact]
    public void Winning_credits_sixty_coins_with_a_count_up_and_builds_the_next_level_behind_the_screen()
    {
        _f.Store("coin", 100);
        _f.Store("currentLevel", 7);
        _f.Start();
        _f.Win();

        Assert.True(Open(_f.Ui.gameWin));
        Assert.False(Open(_f.Ui.MainUI));
        // The full 60 coins are credited and stored at once (100 + 60 = 160); the count-up below
        // is display only, so leaving early cannot lose coins.
        Assert.Equal(160, UserData.Coin);
        Assert.Equal(160, PlayerPrefs.GetInt("coin"));
        Assert.Equal(8, UserData.CurrentLevel);
        Assert.Equal("level8", _f.Manager.levelParent!.Children.Single().Name);
        // The progress has already moved to level 8, but the screen must name the level just won.
        Assert.Equal("FLOOR 7", _f.Ui.Win.levelNumber!.text);
        Assert.Equal("+60", _f.Ui.Win.rewardCoin!.text);
        // The label is enlarged while it counts and returns to its normal size when the count
        // ends.
        Assert.Equal(1.2f, _f.Ui.Win.coinSumText!.Transform.LocalScale.X);

        var seen = new List<string>();
        // Eighty frames of 0.02 s give 1.6 s for sixty steps. A label is recorded only when it
        // changes, so frames that repeat a number do not matter.
        for (int i = 0; i < 80; i++)
        {
            _f.Run(ScreenFixture.Frame);
            if (seen.Count == 0 || seen[^1] != _f.Ui.Win.coinSumText.text) seen.Add(_f.Ui.Win.coinSumText.text);
        }
        // The labels must run 101, 102 and so on to 160, so a skipped or repeated coin fails the
        // test.
        Assert.Equal(Enumerable.Range(101, 60).Select(n => n.ToString()), seen);
        Assert.Equal(1f, _f.Ui.Win.coinSumText.Transform.LocalScale.X);
        Assert.Equal(1, _f.Ui.Audio._audioSourceSuccess!.PlayCount);
        Assert.Equal(1, _f.LogCount("LogProgressionComplete progression01:level7"));
    }

    [Fact]
    public void Without_an_ad_manager_both_result_screens_show_their_no_video_state()
    {
        _f.Start();
        _f.Win();
        Assert.False(_f.Ui.videoButton.interactable);
        Assert.True(_f.Ui.Win.noVideo!.Enabled);
        Assert.False(_f.Ui.Win.buttonScaleAnimator!.Enabled);
        // Continue, like retry further down, has to stay usable without a video, or the player
        // would be stuck on the result screen.
        Assert.True(_f.Ui.continueButton.interactable);

        _f.Tap(_f.Ui.continueButton);
        _f.Manager.isSuccess = false;
        EventCenter.Broadcast(EventTypeEnum.GameLose);
        _f.Run(1.6f);
        Assert.False(_f.Ui.skipButton.interactable);
        Assert.True(_f.Ui.retryButton.interactable);
        Assert.True(_f.Ui.Lose.noVideo!.ActiveSelf);
        Assert.True(_f.Ui.Lose.loading!.ActiveSelf);
        Assert.False(_f.Ui.Lose.playVideo!.ActiveSelf);

        // A tap on the disabled skip button does nothing; retry goes back to play on the same level.
        int level = UserData.CurrentLevel;
        _f.Tap(_f.Ui.skipButton);
        Assert.True(Open(_f.Ui.gameLose));
        _f.Tap(_f.Ui.retryButton);
        Assert.False(Open(_f.Ui.gameLose));
        Assert.True(Open(_f.Ui.MainUI));
        Assert.Equal(level, UserData.CurrentLevel);
        Assert.Equal("Floor " + level, _f.Ui.Menu.levekNumber!.text);
    }

    /// <summary>
    /// In the second case 110 is stored although the label stops at 100%, so the stored progress
    /// and the shown one are separate values.
    /// </summary>
    public static TheoryData<bool, int, int> LuckyCases => new()
    {
        // a lucky skin still to win, cards held -> stored progress after the bar
        { true, 0, 0 },
        { false, 0, 110 },
    };

    [Theory]
    [MemberData(nameof(LuckyCases))]
    public void The_lucky_bar_counts_89_to_100_and_opens_the_offer_only_while_a_lucky_skin_remains(bool luckyLeft, int cards, int stored)
    {
        _f.Store("luckSkinProgress", 88);
        _f.Store("cardCount", cards);
        // Owning the six lucky skins besides skin 0 leaves nothing to offer.
        if (!luckyLeft) _f.Store("ownSkinList", "[0,27,28,30,31,33,34]");
        _f.Start();
        _f.Win();

        // Read before any frame runs, so the list starts with the label the screen opened with;
        // thirteen labels are then expected, from 88% to 100%.
        var labels = new List<string> { _f.Ui.UIManager.luckySkinText!.text };
        // 150 frames make 3 s, well past the end of the bar, so the offer has had time to open or
        // stay closed.
        for (int i = 0; i < 150; i++)
        {
            _f.Run(ScreenFixture.Frame);
            string t = _f.Ui.UIManager.luckySkinText!.text;
            if (labels.Count == 0 || labels[^1] != t) labels.Add(t);
        }
        // 88 % from the moment the screen opens, then one step a physics step up to 100 %.
        Assert.Equal(Enumerable.Range(88, 13).Select(n => n + "%"), labels);
        Assert.Equal(1f, _f.Ui.UIManager.luckySkinSlider!.value);
        Assert.Equal(stored, UserData.LuckSkinProgress);
        Assert.Equal(stored, PlayerPrefs.GetInt("luckSkinProgress"));
        Assert.Equal(luckyLeft, Open(_f.Ui.luckSkin));
        Assert.Equal(!luckyLeft, Open(_f.Ui.gameWin));
    }

    /// <summary>
    /// Continue is tapped before a single frame has passed, so the bar runs almost entirely with
    /// its screen closed. A routine that stopped along with the win screen would leave the progress
    /// at its old value and the offer unopened.
    /// </summary>
    [Fact]
    public void The_bar_keeps_running_after_the_player_leaves_the_win_screen()
    {
        _f.Store("luckSkinProgress", 88);
        _f.Start();
        _f.Win();
        _f.Tap(_f.Ui.continueButton);
        Assert.False(Open(_f.Ui.gameWin));
        Assert.True(Open(_f.Ui.MainUI));

        _f.Run(2f);
        Assert.Equal(0, UserData.LuckSkinProgress);
        Assert.True(Open(_f.Ui.luckSkin));
        Assert.True(Open(_f.Ui.MainUI)); // the offer lies over the menu
    }

    public static TheoryData<int, bool> ContinueCases => new()
    {
        // cards held -> the key reward panel opens (and no interstitial is asked)
        { 3, true },
        { 2, false },
    };

    [Theory]
    [MemberData(nameof(ContinueCases))]
    public void Continue_with_three_keys_opens_the_key_reward_and_with_fewer_asks_for_an_interstitial(int cards, bool keyReward)
    {
        _f.Store("cardCount", cards);
        _f.Start();
        _f.Win();
        // Emptied after the win so that whatever is read later was written by Continue.
        _f.Manager.logText!.text = "";
        // Taken after the win, so the comparison covers Continue alone.
        int countdown = UserData.lastInsertSplitLevel;
        // The comma at the end of the fragment keeps level 2 from also matching levels such as 20
        // or 21.
        int starts = _f.LogCount("LogProgressionStart progression01:level2,");

        _f.Tap(_f.Ui.continueButton);
        Assert.Equal(keyReward, Open(_f.Ui.keyReward));
        Assert.True(Open(_f.Ui.MainUI));
        Assert.False(Open(_f.Ui.gameWin));
        // The game manager's decision counts the chance and notes why nothing played.
        Assert.Equal(keyReward ? countdown : countdown - 1, UserData.lastInsertSplitLevel);
        Assert.Equal(keyReward ? "" : "不播放  ", _f.Manager.logText.text);
        // Level 2's attempt started when it was built behind the win screen; Continue starts nothing more.
        Assert.Equal(starts, _f.LogCount("LogProgressionStart progression01:level2,"));
    }

    [Fact]
    public void The_coin_labels_follow_every_change_of_the_balance_and_the_menu_shows_the_shop_hint()
    {
        _f.Start();
        Assert.False(_f.Ui.Menu.shopTips!.ActiveSelf);
        // Assigning the balance updates the labels at once, with no frame run and most of their
        // panels closed, so a panel opened later already shows the right number.
        UserData.Coin = 1234;
        foreach (var label in new[] { _f.Ui.UIManager.MainUICoin, _f.Ui.UIManager.gameWinCoin, _f.Ui.UIManager.gameLoseCoin,
                                      _f.Ui.UIManager.keyRewardCoin, _f.Ui.UIManager.trailCoin, _f.Ui.UIManager.signCoinText,
                                      _f.Ui.UIManager.shopCoinText })
            Assert.Equal("1234", label!.text);
        Assert.True(_f.Ui.Menu.shopTips.ActiveSelf);
    }

    [Fact]
    public void The_settings_and_later_panels_open_from_the_menu_and_close_back_to_it()
    {
        _f.Start();
        _f.Tap(_f.Ui.settingsButton);
        Assert.True(Open(_f.Ui.SettingUI));
        Assert.True(_f.Ui.soundOn.isOn);
        // The off switch writes 0 to the user data straight away; closing the panel is not needed
        // to save it.
        _f.Tap(_f.Ui.soundOff);
        Assert.Equal(0, UserData.IsTurnSound);
        _f.Ui.Events.Tap(_f.Ui.SettingUI.FindDeep("Back")!);
        Assert.False(Open(_f.Ui.SettingUI));

        _f.Tap(_f.Ui.shopButton);
        Assert.True(Open(_f.Ui.ShopUI));
        _f.Ui.Events.Tap(_f.Ui.ShopUI.FindDeep("Close")!);
        Assert.False(Open(_f.Ui.ShopUI));

        _f.Tap(_f.Ui.signButton);
        Assert.True(Open(_f.Ui.signUI));
        _f.Ui.Events.Tap(_f.Ui.signUI.FindDeep("Close")!);
        Assert.False(Open(_f.Ui.signUI));
    }

    [Fact]
    public void The_debug_keys_work_only_when_switched_on()
    {
        _f.Start();
        // The key stays set over the following frames, so the run after the switch is turned on
        // sees the same A without it being pressed again.
        Input.SetFrameKeys([KeyCode.A], []);
        _f.Run(ScreenFixture.Frame);
        Assert.Equal(0, UserData.CardCount);

        _f.Ui.UIManager.debugKeys = true;
        _f.Run(ScreenFixture.Frame);
        Assert.Equal(3, UserData.CardCount);
        Assert.True(Open(_f.Ui.keyReward));
        Input.SetFrameKeys([KeyCode.X, KeyCode.A], []);
        _f.Run(ScreenFixture.Frame);
        Assert.True(Open(_f.Ui.gameWin));
        // A is down again here, yet the count stays at 3 and does not grow to 6.
        Assert.Equal(3, UserData.CardCount);
    }

    /// <summary>
    /// The limit is a full 24 hours and includes the exact moment: 1439 minutes is too early, 1440
    /// is due. Text that is not a date counts as due, so a damaged record cannot hide the hint for
    /// good.
    /// </summary>
    public static TheoryData<string, int, bool> SignCases => new()
    {
        // stored last claim, minutes before now -> hint shown
        { "", 23 * 60 + 59, false },
        { "", 24 * 60, true },
        { "not a date", 0, true },
    };

    [Theory]
    [MemberData(nameof(SignCases))]
    public void The_sign_in_hint_waits_for_a_whole_day(string stored, int minutesAgo, bool due)
    {
        // A fixed time is passed in, so the result does not depend on when the test runs.
        var now = new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Local);
        // An empty entry means the claim time is computed from the minutes. The pattern, with
        // spaces around the slashes, and the invariant culture keep the text the same on any
        // machine.
        string text = stored.Length > 0 ? stored
            : now.AddMinutes(-minutesAgo).ToString("MM / dd / yyyy HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(due, UIManager.IsSignRewardDue(text, now));
    }
}
