/*
 * Plays the daily reward panel on a RewardScene with a controllable clock, advert SDK and store.
 * OpenPanel taps the sign button and steps a frame, after which a day's state is read from which
 * of its objects are active. Claims and bonus videos are recorded in separate lists, and the time
 * of the last claim decides when the next day opens. Relaunch starts a new run on the same store,
 * which separates what was saved from what was merely on screen; clock changes come before the
 * relaunch or reopening that should notice them.
 */
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.ui;

/// <summary>
/// UserData and PlayerPrefs are static, so these tests share a collection, within which xUnit does
/// not run tests in parallel.
/// </summary>
[Collection("Static")]
public sealed class SignInTests : IDisposable
{
    /// <summary>
    /// The first test leaves the clock alone and still expects this moment as its claim time, so it
    /// is also where the scene's clock starts.
    /// </summary>
    private static readonly DateTime Claimed = new(2026, 12, 22, 20, 0, 0);
    private readonly RewardScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Day ids count from 1, list positions from 0.
    /// </summary>
    private SignReward Day(int id) => _s.Ui.signRewards[id - 1];

    private void OpenPanel()
    {
        _s.Tap(_s.Ui.signButton);
        _s.Step(); // the day items set themselves up when the panel first shows
    }

    /// <summary>
    /// Checks the whole combination, so a day left half-way between two states counts as neither
    /// claimable nor locked.
    /// </summary>
    private static bool Claimable(SignReward d) =>
        d.rewardObj!.ActiveSelf && d.maskGetObj!.ActiveSelf && !d.maskNoGetObj!.ActiveSelf && !d.tick!.ActiveSelf;

    private static bool Locked(SignReward d) =>
        !d.rewardObj!.ActiveSelf && d.maskNoGetObj!.ActiveSelf && d.waitUnlockObj!.ActiveSelf && !d.tick!.ActiveSelf;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_first_launch_day_one_is_claimable_and_a_claim_pays_and_records_the_local_time(bool adLoaded)
    {
        _s.Screens.Store("coin", 40);
        _s.Start(adLoaded);
        Assert.True(_s.Ui.UIManager.signTips!.ActiveSelf);
        OpenPanel();
        Assert.Equal("40", _s.Ui.SignUI.coinText!.text);

        Assert.True(Claimable(Day(1)));
        Assert.True(Day(1).playVideo!.ActiveSelf);
        // A loaded advert affects just the bonus button and its pulse; the plain claim below must
        // work in both cases.
        Assert.Equal(adLoaded, Day(1).playVideoButton!.interactable);
        Assert.Equal(!adLoaded, Day(1).noVideo!.ActiveSelf);
        Assert.Equal(adLoaded, Day(1).buttonScaleAnimator!.Enabled);
        Assert.All(_s.Ui.signRewards.Skip(1), d => Assert.True(Locked(d), "day " + d.id));
        Assert.Equal("150", Day(2).rewardCoinText!.text);

        _s.Tap(Day(1).rewardObj!);
        // 40 stored coins plus 100 for day one.
        Assert.Equal(140, UserData.Coin);
        Assert.Equal("12 / 22 / 2026 20:00:00", PlayerPrefs.GetString("lastTime"));
        // The stored list starts with 0, which is no day's id, so claiming day 1 gives [0,1].
        Assert.Equal("[0,1]", PlayerPrefs.GetString("unLocksignRewardList"));
        Assert.True(Day(1).tick!.ActiveSelf);
        Assert.False(Day(1).rewardObj!.ActiveSelf);
        Assert.False(Day(1).maskGetObj!.ActiveSelf);
        Assert.True(Day(1).playVideo!.ActiveSelf); // the bonus stays on offer
        Assert.False(_s.Ui.UIManager.signTips.ActiveSelf);
        Assert.Equal("140", _s.Ui.SignUI.coinText.text);

        // Called directly because the claim object is now hidden; the method itself has to refuse.
        Day(1).GetReward(); // the same day again: less than a day since the claim
        Assert.Equal(140, UserData.Coin);
    }

    public static TheoryData<DateTime, bool> NextDayCases => new()
    {
        // the app runs again at ... -> day 2 claimable
        { new DateTime(2026, 12, 23, 0, 0, 0), false },
        { new DateTime(2026, 12, 23, 19, 59, 59), false },
        { new DateTime(2026, 12, 23, 20, 0, 0), true },
        { new DateTime(2026, 12, 30, 9, 0, 0), true },
        { new DateTime(2026, 12, 21, 9, 0, 0), false }, // the clock was set back before the claim
    };

    [Theory]
    [MemberData(nameof(NextDayCases))]
    public void The_next_day_opens_a_whole_day_after_the_claim_not_at_midnight(DateTime relaunch, bool claimable)
    {
        _s.Clock.Local = Claimed;
        _s.Start();
        OpenPanel();
        _s.Tap(Day(1).rewardObj!);

        _s.Clock.Local = relaunch;
        _s.Relaunch();
        Assert.Equal(claimable, _s.Ui.UIManager.signTips!.ActiveSelf);
        OpenPanel();
        Assert.True(Day(1).tick!.ActiveSelf);
        Assert.False(Day(1).rewardObj!.ActiveSelf);
        Assert.Equal(claimable, Claimable(Day(2)));
        Assert.Equal(!claimable, Locked(Day(2)));
        Assert.True(Locked(Day(3)));

        // Called whether or not the day is open, so the locked cases prove that nothing is paid:
        // 100 stays 100, while an open day gives 100 + 150 = 250.
        Day(2).GetReward();
        Assert.Equal(claimable ? 250 : 100, UserData.Coin);
        Assert.Equal(claimable ? "[0,1,2]" : "[0,1]", PlayerPrefs.GetString("unLocksignRewardList"));
    }

    [Theory]
    [InlineData(true, 400)]
    [InlineData(false, 100)]
    public void A_bonus_video_watched_to_the_end_pays_three_times_the_claim_once(bool toTheEnd, int coins)
    {
        _s.Start();
        OpenPanel();
        _s.Tap(Day(1).rewardObj!);
        _s.Tap(Day(1).playVideoButton!);
        Assert.Equal("playAd(int 1, int 30007)", _s.Sdk.AdSdk.CallsOf("playAd").Single().ToString());
        _s.Watch(toTheEnd);

        Assert.Equal(coins, UserData.Coin);
        Assert.Equal(!toTheEnd, Day(1).playVideo!.ActiveSelf);
        Assert.True(Day(1).tick!.ActiveSelf);
        // The "[0]" passed here is the fallback for a key not yet written, which is the case when
        // the video was broken off.
        Assert.Equal(toTheEnd ? "[0,1]" : "[0]", PlayerPrefs.GetString("unLocksignDoublingRewardList", "[0]"));

        // The new run has to rebuild both the tick and the bonus offer from the store.
        _s.Relaunch();
        OpenPanel();
        Assert.True(Day(1).tick!.ActiveSelf);
        Assert.Equal(!toTheEnd, Day(1).playVideo!.ActiveSelf);
    }

    [Fact]
    public void A_bonus_taken_before_the_claim_leaves_the_day_claimable_at_the_next_run_without_a_second_bonus()
    {
        _s.Start();
        OpenPanel();
        _s.Tap(Day(1).playVideoButton!);
        _s.Watch(toTheEnd: true);
        Assert.Equal(300, UserData.Coin);
        // Within this run the day looks finished, but the bonus wrote neither the claim list nor
        // the claim time, as the checks below show.
        Assert.False(Day(1).rewardObj!.ActiveSelf);
        Assert.True(Day(1).tick!.ActiveSelf);
        Assert.Equal("[0]", PlayerPrefs.GetString("unLocksignRewardList", "[0]"));
        Assert.Equal("11 / 23 / 2020 15:30:46", UserData.LastTime);

        _s.Relaunch();
        OpenPanel();
        Assert.True(Claimable(Day(1)));
        Assert.False(Day(1).playVideo!.ActiveSelf);
        _s.Tap(Day(1).rewardObj!);
        // 300 from the bonus plus the 100 claim; the bonus list gains no second entry.
        Assert.Equal(400, UserData.Coin);
        Assert.Equal([0, 1], UserData.UnLocksignDoublingRewardList);
    }

    [Fact]
    public void A_stored_claim_time_that_does_not_parse_leaves_the_next_day_claimable_and_the_claim_repairs_it()
    {
        _s.Screens.Store("unLocksignRewardList", "[0,1]");
        // With day 1 claimed, the time is what would normally hold day 2 back, so an unreadable
        // one must not lock the player out.
        _s.Screens.Store("lastTime", "yesterday-ish");
        _s.Start();
        OpenPanel();
        Assert.True(Claimable(Day(2)));
        _s.Tap(Day(2).rewardObj!);
        Assert.Equal(150, UserData.Coin);
        Assert.Equal("12 / 22 / 2026 20:00:00", UserData.LastTime);
        // The clock has not moved since the claim, so a stored time that parses again gives 0
        // days.
        Assert.Equal(0, SignReward.DaysSinceLastClaim());
    }

    [Fact]
    public void Once_the_last_day_is_claimed_the_hint_stays_off_however_many_days_pass()
    {
        const int days = 7;
        // Gives [0,1,2,3,4,5,6]: days 1 to 6 claimed, day 7 left. No claim time is stored, so the
        // old default applies and day 7 is open.
        _s.Screens.Store("unLocksignRewardList", "[" + string.Join(",", Enumerable.Range(0, days)) + "]");
        _s.Clock.Local = Claimed;
        _s.Start();
        Assert.Equal(days, _s.Ui.signRewards.Count);
        OpenPanel();
        Assert.True(Claimable(Day(days)));
        _s.Tap(Day(days).rewardObj!);
        Assert.All(_s.Ui.signRewards, d => Assert.True(d.tick!.ActiveSelf, "day " + d.id));

        foreach (int later in new[] { 1, 2, 30 })
        {
            _s.Clock.Local = Claimed.AddDays(later);
            _s.Relaunch();
            Assert.False(_s.Ui.UIManager.signTips!.ActiveSelf, $"the hint is back {later} days after the last day");
            // Opening the menu evaluates the hint again, so it is checked there as well as at
            // launch.
            _s.Ui.UIManager.OpenMainUI();
            Assert.False(_s.Ui.UIManager.signTips.ActiveSelf);
        }
    }

    [Fact]
    public void The_panel_shows_the_day_as_it_is_now_each_time_it_opens_within_one_run()
    {
        _s.Clock.Local = Claimed;
        _s.Start();
        OpenPanel();
        _s.Tap(Day(1).rewardObj!);
        _s.Ui.UIManager.CloseSignUI();
        Assert.True(Locked(Day(2)));

        // The game stays open over night: a day later the panel offers day 2.
        _s.Clock.Local = Claimed.AddDays(1);
        _s.Ui.UIManager.OpenMainUI();
        Assert.True(_s.Ui.UIManager.signTips!.ActiveSelf);
        OpenPanel();
        Assert.True(Claimable(Day(2)), "the panel still shows yesterday's state");
        Assert.True(Day(1).tick!.ActiveSelf);
        Assert.True(Locked(Day(3)));
        _s.Tap(Day(2).rewardObj!);
        Assert.Equal(250, UserData.Coin);
    }
}
