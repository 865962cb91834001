/*
 * Drives the settings screen through a started ScreenFixture: a test adds its rows to DisplayPage
 * first, then opens the settings UI, shows that page and runs 0.05 s before it measures or taps.
 * Rows hold no value of their own here; they read and write through the getter and setter passed
 * in, so the tests compare a captured local with what the row shows. The frame-cap row is the
 * exception and is checked against the stored and applied setting.
 */
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.ui;

/// <summary>The settings screen's pages as other settings use them: rows added, laid out, and kept showing their values.</summary>
[Collection("Static")]
public sealed class SettingsPageTests
{
    private static Rect RectOf(SceneObject o) => o.GetComponent<RectTransform>()!.CanvasRect;

    [Fact]
    public void Rows_stack_under_the_tabs_without_overlapping_and_close_up_when_a_page_fills()
    {
        using var f = new ScreenFixture().Start();
        var page = f.Ui.DisplayPage;
        int before = page.RowCount;
        // Tops the page up to 12 rows whatever it already holds: with 4 built-in rows this would
        // add 8.
        for (int i = 0; i < 12 - before; i++) page.AddButton("Extra" + i, "Extra " + i, () => { });
        f.Ui.UIManager.OpenSettingUI();
        f.Ui.Setting.ShowPage(page);
        f.Run(0.05f);

        var tabs = RectOf(page.Tab.SceneObject);
        var back = RectOf(f.Ui.SettingUI.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == "Back").SceneObject);
        // Sorted by top edge, highest first, because y grows upwards; rows[0] is the one next to
        // the tabs.
        var rows = page.Root.Children.Select(RectOf).OrderByDescending(r => r.yMax).ToList();
        Assert.Equal(12, rows.Count);
        Assert.True(rows[0].yMax <= tabs.yMin, "the first row runs into the tabs");
        Assert.True(rows[^1].yMin >= back.yMax, "the last row runs into the Back button");
        for (int i = 1; i < rows.Count; i++) Assert.True(rows[i].yMax <= rows[i - 1].yMin + 0.01f, $"row {i} overlaps the one above it");
    }

    [Fact]
    public void A_toggle_row_sets_its_value_when_pressed_and_follows_a_value_changed_elsewhere()
    {
        using var f = new ScreenFixture().Start();
        bool value = false;
        var toggle = f.Ui.DisplayPage.AddToggle("Probe", "Probe", () => value, v => value = v);
        f.Ui.UIManager.OpenSettingUI();
        f.Ui.Setting.ShowPage(f.Ui.DisplayPage);
        f.Run(0.05f);

        f.Tap(toggle);
        Assert.True(value);
        Assert.True(toggle.isOn);
        value = false; // as F11 does to full screen
        // Nothing tells the row that the value changed, so it has to re-read the getter during
        // this run.
        f.Run(0.05f);
        Assert.False(toggle.isOn);
        Assert.Equal("Off", toggle.SceneObject.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void A_choice_row_steps_round_both_ways_and_the_frame_cap_row_stores_the_cap()
    {
        using var f = new ScreenFixture().Start();
        int index = 0;
        var choice = f.Ui.DisplayPage.AddChoice("Probe", "Probe", ["a", "b", "c"], () => index, i => index = i);
        f.Ui.UIManager.OpenSettingUI();
        f.Ui.Setting.ShowPage(f.Ui.DisplayPage);
        f.Run(0.05f);

        // Wraps from 0 back to 2; the two Next taps below then go 2 to 0 to 1.
        f.Tap(choice.Previous);
        Assert.Equal(2, index);
        Assert.Equal("c", choice.Value.text);
        f.Tap(choice.Next);
        f.Tap(choice.Next);
        Assert.Equal(1, index);

        var cap = f.Ui.DisplayPage.Root.Children.First(c => c.Name == "FrameCap");
        var previous = cap.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == "Previous");
        f.Tap(previous);
        // One tap has to reach the setting in memory, the stored preference and the engine's frame
        // rate.
        Assert.Equal(30, UserData.FrameCap);
        Assert.Equal(30, PlayerPrefs.GetInt("frameCap", 0));
        Assert.Equal(30, Application.TargetFrameRate);
    }
}
