using System.Numerics;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// The window as a mouse reaches it: quick clicks (press and release between two frames) at the drawn button,
/// in the window's first shape and letterboxed in a resized one, and closing by the window's close request.
/// </summary>
[Collection("Static")]
public sealed class PlayerWindowTests(DisplayFixture display)
{
    [SkippableFact]
    public void Quick_clicks_on_the_drawn_settings_button_work_in_a_tall_and_in_a_wide_window_and_the_close_request_ends_the_game()
    {
        using var game = PlayerWindow.Start(display, "--level", "1");
        game.Click("MainUI/Settings");
        game.WaitForPanel("SettingUI");
        game.Click("SettingUI/Card/Back");
        game.WaitForPanelClosed("SettingUI");

        // Bars left and right: the picture is 450 wide in the middle of 700 (not yet wide enough for the side panels).
        game.Resize(700, 800);
        Assert.Equal((125f, 0f, 450f, 800f), PlayerWindow.Letterbox(700, 800));
        Assert.False(PlayerWindow.IsWide(700, 800));
        game.Click("MainUI/Settings");
        game.WaitForPanel("SettingUI");
        // A click on the bar beside the picture reaches nothing.
        game.Click(new Vector2(-100, 1700), onPicture: false);
        Thread.Sleep(200);
        Assert.Contains("SettingUI", game.Map().Panels);
        game.Click("SettingUI/Card/Back");
        game.WaitForPanelClosed("SettingUI");

        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void With_verbose_the_console_shows_every_analytics_event_and_warnings_show_either_way()
    {
        using var game = PlayerWindow.Start(display, "--level", "1", "--verbose");
        game.WaitUntil(() => game.Stderr.Contains("[info] LogEvent Data: eventId:level_start_general", StringComparison.Ordinal), "the level start event on the console");
        Assert.Equal(0, game.Close());
        // Known token gaps are info lines now: they show here, with --verbose, and nowhere as warnings.
        Assert.Contains("[info] LogEventController FindAdjustTokenByEventId not find  eventId: app_start_game_view token", game.Stderr);
        Assert.DoesNotContain("[warning] LogEventController FindAdjustTokenByEventId", game.Stderr);
    }
}
