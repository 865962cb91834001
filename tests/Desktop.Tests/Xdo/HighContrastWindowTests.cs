using System.Numerics;

namespace QuietFloors.Desktop.Tests;

/// <summary>The "High contrast" switch in the real window: pressed where it is drawn, seen in the room at once, kept after a restart.</summary>
[Collection("Static")]
public sealed class HighContrastWindowTests(DisplayFixture display)
{
    private const string Switch = "SettingUI/Card/Display/HighContrast/Switch";

    /// <summary>Pixels of the room (between the bars) in the infrared beam's high-contrast colour, drawn unlit.</summary>
    private static int VermillionPixels(PlayerWindow game)
    {
        var shot = game.Screenshot();
        var topLeft = game.ToWindow(new Vector2(0, 240));
        var bottomRight = game.ToWindow(new Vector2(1080, 1720));
        var (r, g, b, _) = HazardPalette.Vermillion.ToBytes();
        return shot.Count(topLeft, bottomRight - topLeft, (r, g, b), 12);
    }

    private static void OpenDisplayPage(PlayerWindow game)
    {
        game.Click("MainUI/Settings");
        game.WaitForPanel("SettingUI");
        game.Click("SettingUI/Card/DisplayTab");
        game.WaitForControl(Switch);
    }

    [SkippableFact]
    public void Turning_high_contrast_on_redraws_the_beam_at_once_and_the_choice_is_kept_after_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "qf-contrast-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Floor 4: one button and the infrared beam it switches.
            using (var game = PlayerWindow.StartIn(display, dir, null, "--level", "4"))
            {
                game.WaitForText("Floor 4");
                Assert.Equal(0, VermillionPixels(game));

                OpenDisplayPage(game);
                Assert.False(game.Map().Find(Switch)!.IsOn, "the switch starts off");
                game.Click(Switch);
                game.WaitUntil(() => game.Pref("highContrast") == "1", "highContrast stored as 1");
                Assert.True(game.WaitForControl(Switch).IsOn);
                game.Screenshot("ui-settings-high-contrast.png");
                game.Click("SettingUI/Card/Back");
                game.WaitForPanelClosed("SettingUI");

                // The beam is dashed in vermillion now, without a restart.
                game.WaitUntil(() => VermillionPixels(game) > 300, "the infrared beam drawn in its high-contrast colour");
                game.Screenshot("play-high-contrast-floor-4.png");
                Assert.Equal(0, game.Close());
            }
            using (var again = PlayerWindow.StartIn(display, dir, null, "--level", "4"))
            {
                again.WaitForText("Floor 4");
                Assert.Equal("1", again.Pref("highContrast"));
                again.WaitUntil(() => VermillionPixels(again) > 300, "the high-contrast beam from the first frame after a restart");
                OpenDisplayPage(again);
                Assert.True(again.Map().Find(Switch)!.IsOn, "the switch shows the kept choice");

                // Off again: the usual look comes back at once.
                again.Click(Switch);
                again.WaitUntil(() => again.Pref("highContrast") == "0", "highContrast stored as 0");
                again.Click("SettingUI/Card/Back");
                again.WaitForPanelClosed("SettingUI");
                again.WaitUntil(() => VermillionPixels(again) == 0, "the usual look back");
                Assert.Equal(0, again.Close());
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
