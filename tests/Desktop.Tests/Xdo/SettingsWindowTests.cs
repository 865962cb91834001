namespace QuietFloors.Desktop.Tests;

/// <summary>The settings screen in the real window: its pages, and the rows on them pressed where they are drawn.</summary>
[Collection("Static")]
public sealed class SettingsWindowTests(DisplayFixture display)
{
    [SkippableFact]
    public void The_tabs_show_one_page_at_a_time_it_opens_on_sound_and_esc_backs_out_from_the_main_menu()
    {
        using var game = PlayerWindow.Start(display, "--level", "1");
        game.WaitForText("Floor 1");
        game.Click("MainUI/Settings");
        game.WaitForPanel("SettingUI");
        game.WaitForControl("Sound/SoundRow/SoundGroup/SoundOn");
        game.Screenshot("settings-sound.png");

        game.Click("SettingUI/Card/DisplayTab");
        game.WaitUntil(() => !game.Map().Has("Sound/MusicVolume/Slider"), "the sound page to hide");
        game.Click("SettingUI/Card/ControlsTab");
        game.Click("SettingUI/Card/SoundTab");
        game.WaitForControl("Sound/MusicVolume/Slider");

        // Opened again, the panel starts on its first page.
        game.Click("SettingUI/Card/DisplayTab");
        game.WaitUntil(() => !game.Map().Has("Sound/MusicVolume/Slider"), "the sound page to hide");
        game.Key("Escape");
        game.WaitForPanelClosed("SettingUI");
        Assert.DoesNotContain("PauseUI", game.Map().Panels);
        game.Click("MainUI/Settings");
        game.WaitForControl("Sound/MusicVolume/Slider");
        game.Click("SettingUI/Card/Back");
        game.WaitForPanelClosed("SettingUI");
        Assert.Equal(0, game.Close());
    }

    /// <summary>Frames per second over about <paramref name="seconds"/>, from the frame counts the window writes as each half-second beat begins.</summary>
    private static double FrameRate(PlayerWindow game, double seconds = 3)
    {
        long start = game.Map().Beat;
        var from = game.WaitUntil(() => game.Map() is { } m && m.Beat > start ? m : null, "the next beat");
        int beats = (int)Math.Round(seconds * 2);
        var to = game.WaitUntil(() => game.Map() is { } m && m.Beat >= from.Beat + beats ? m : null, "the window to run on", seconds + 10);
        return (to.FrameAtBeat - from.FrameAtBeat) / ((to.Beat - from.Beat) * 0.5);
    }

    private static string Shown(PlayerWindow game, string path) =>
        game.Map().Texts.FirstOrDefault(t => t.Path.EndsWith(path, StringComparison.Ordinal))?.Text ?? "";

    [SkippableFact]
    public void The_frame_cap_and_v_sync_apply_at_once_and_are_kept_across_a_restart()
    {
        string dir = Directory.CreateTempSubdirectory("qf-frame-cap-").FullName;
        try
        {
            using (var game = PlayerWindow.Start(display, dir, null, "--level", "1"))
            {
                game.WaitForText("Floor 1");
                game.Click("MainUI/Settings");
                game.Click("SettingUI/Card/DisplayTab");
                Assert.Equal("60", Shown(game, "Display/FrameCap/Value/Text"));
                Assert.True(game.WaitForControl("Display/VSync/Switch").IsOn);
                game.Screenshot("settings-display.png");

                // V-Sync off: on a virtual display it changes no rate, but the choice is stored and shown.
                game.Click("Display/VSync/Switch");
                game.WaitUntil(() => game.PrefInt("vSync", 1) == 0, "V-Sync off stored");
                Assert.Equal(false, game.Map().Find("Display/VSync/Switch")!.IsOn);

                game.Click("Display/FrameCap/Previous");
                game.WaitUntil(() => Shown(game, "Display/FrameCap/Value/Text") == "30", "the cap to show 30");
                Assert.Equal(30, game.PrefInt("frameCap"));
                double capped = FrameRate(game);
                Assert.InRange(capped, 24, 33);

                game.Click("Display/FrameCap/Previous");
                game.WaitUntil(() => Shown(game, "Display/FrameCap/Value/Text") == "Uncapped", "the cap to show Uncapped");
                Assert.Equal(0, game.PrefInt("frameCap", -1));
                double free = FrameRate(game);
                Assert.True(free > capped * 1.5, $"uncapped ran at {free:0.#} frames a second, capped at {capped:0.#}");

                // Round from the last choice to the first.
                game.Click("Display/FrameCap/Next");
                game.WaitUntil(() => Shown(game, "Display/FrameCap/Value/Text") == "30", "the cap to go round to 30");
                Assert.Equal(0, game.Close());
            }
            using (var again = PlayerWindow.Start(display, dir, null, "--level", "1"))
            {
                again.WaitForText("Floor 1");
                Assert.InRange(FrameRate(again), 24, 33);
                again.Click("MainUI/Settings");
                again.Click("SettingUI/Card/DisplayTab");
                Assert.Equal("30", Shown(again, "Display/FrameCap/Value/Text"));
                Assert.Equal(false, again.WaitForControl("Display/VSync/Switch").IsOn);
                Assert.Equal(0, again.Close());
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
