using System.Text.RegularExpressions;
using QuietFloors.Engine;
using QuietFloors.Game;
using QuietFloors.Game.Tests.ui;

namespace QuietFloors.Game.Tests.analytics;

/// <summary>
/// What the dashboards receive from a whole win and a later loss, through the real screens: every event of a
/// win names the level won, the coin balance is the one after the credit, and each attempt has one start and
/// one end.
/// </summary>
[Collection("Static")]
public sealed class DashboardEventsTests : IDisposable
{
    private readonly SdkFixture _sdk = new();
    private readonly ScreenFixture _f = new();

    public void Dispose()
    {
        _f.Dispose();
        _sdk.Dispose();
    }

    private void StartWithHub()
    {
        _f.Start();
        _f.World.CreateObject("Hub").AddComponent(new LogEventController { reportToAdjustGlobal = false });
        _f.World.Step(ScreenFixture.Frame);
    }

    /// <summary>The events that reached the maker's event module, as "id {json}" without the time stamp.</summary>
    private List<string> HubEvents() => _sdk.Events()
        .Select(e => e.Id + " " + Regex.Replace(e.Json, ",\"timestamp\":\\d+", ""))
        .ToList();

    private List<string> Progression() => _sdk.GA.Calls.Where(c => c.StartsWith("progression", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_win_reports_the_level_won_and_the_balance_after_the_credit()
    {
        _f.Store("currentLevel", 1);
        StartWithHub();
        int hubBefore = HubEvents().Count, gaBefore = _sdk.GA.Calls.Count;

        _f.Win();
        _f.Run(0.5f);
        _f.Ui.Win.ClickPlayVideo(); // no video is ready here: only its click is reported

        var hub = HubEvents().Skip(hubBefore).ToList();
        Assert.Contains("coin_get {\"coin_type\":\"levelend_default\",\"coin_num\":60,\"coin_sum\":60,\"user_group\":\"Control Group\"}", hub);
        Assert.Contains("coin_double_view {\"oroigin\":\"level\",\"stage\":1,\"user_group\":\"Control Group\"}", hub);
        Assert.Contains("coin_double_click {\"stage\":1,\"user_group\":\"Control Group\"}", hub);
        Assert.Equal(60, UserData.Coin);
        var ga = _sdk.GA.Calls.Skip(gaBefore).ToList();
        Assert.Contains("design level_finish_general:normal = 1", ga);
        Assert.DoesNotContain(ga, c => c.StartsWith("design level_finish_general", StringComparison.Ordinal) && c.EndsWith("= 2", StringComparison.Ordinal));
        // The finish of level 1 comes before the next level is started behind the screen.
        Assert.True(hub.IndexOf(hub.First(h => h.StartsWith("level_finish_general", StringComparison.Ordinal)))
                    < hub.IndexOf(hub.First(h => h.StartsWith("level_start_general {\"stage\":2", StringComparison.Ordinal))));
    }

    [Fact]
    public void Each_attempt_has_one_start_and_one_end_for_exactly_its_level()
    {
        _f.Store("currentLevel", 1);
        StartWithHub();
        Assert.Equal(new[] { "progression Start level1" }, Progression()); // the scene start: once, not twice

        _f.Win();
        _f.Run(2f);
        _f.Tap(_f.Ui.continueButton);
        _f.Run(1f);
        Assert.Equal(new[] { "progression Start level1", "progression Complete level1", "progression Start level2" }, Progression());

        EventCenter.Broadcast(EventTypeEnum.GameLose);
        _f.Run(2f); // the lose screen opens and builds level 2 again behind itself: a new attempt
        _f.Tap(_f.Ui.Lose.retry!);
        _f.Run(1f); // Retry builds it once more: the same attempt
        Assert.Equal(new[]
        {
            "progression Start level1", "progression Complete level1", "progression Start level2",
            "progression Fail level2", "progression Start level2",
        }, Progression());
    }
}
