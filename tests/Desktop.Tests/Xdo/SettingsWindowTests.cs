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
}
