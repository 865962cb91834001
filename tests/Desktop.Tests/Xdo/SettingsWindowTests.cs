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
            using (var game = PlayerWindow.StartIn(display, dir, null, "--level", "1"))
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
                // Held at 30, not above (a loaded machine may not reach it, so below is allowed some way).
                double capped = FrameRate(game);
                Assert.InRange(capped, 20, 33);

                game.Click("Display/FrameCap/Previous");
                game.WaitUntil(() => Shown(game, "Display/FrameCap/Value/Text") == "Uncapped", "the cap to show Uncapped");
                Assert.Equal(0, game.PrefInt("frameCap", -1));
                // Well past the cap; how far depends on the machine's load, so a slow stretch is measured again.
                var free = new List<double>();
                for (int i = 0; i < 4 && (free.Count == 0 || free.Max() <= capped * 1.3); i++) free.Add(FrameRate(game, 2));
                Assert.True(free.Max() > capped * 1.3, $"uncapped ran at {string.Join(", ", free.Select(f => f.ToString("0.#")))} frames a second, capped at {capped:0.#}");

                // Round from the last choice to the first.
                game.Click("Display/FrameCap/Next");
                game.WaitUntil(() => Shown(game, "Display/FrameCap/Value/Text") == "30", "the cap to go round to 30");
                Assert.Equal(0, game.Close());
            }
            using (var again = PlayerWindow.StartIn(display, dir, null, "--level", "1"))
            {
                again.WaitForText("Floor 1");
                Assert.InRange(FrameRate(again), 20, 33);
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

    private static System.Numerics.Vector3 PlayerAt(PlayerWindow game) =>
        game.Map().Player ?? throw new Xunit.Sdk.XunitException("no player in the UI map");

    /// <summary>Holds <paramref name="key"/> until the character has gone half a unit up the room.</summary>
    private static void WalksUpWith(PlayerWindow game, string key)
    {
        var from = PlayerAt(game);
        game.KeyDown(key);
        try { game.WaitUntil(() => PlayerAt(game).Z - from.Z > 0.5f, $"{key} to walk the character up"); }
        finally { game.KeyUp(key); }
    }

    /// <summary>Holds <paramref name="key"/> a while and sees the character stay where it was.</summary>
    private static void StandsStillWith(PlayerWindow game, string key)
    {
        Thread.Sleep(300); // what the last key started comes to rest
        var from = PlayerAt(game);
        game.HoldKey(key, 400);
        Thread.Sleep(300);
        Assert.True(System.Numerics.Vector3.Distance(PlayerAt(game), from) < 0.05f, $"{key} moved the character from {from} to {PlayerAt(game)}");
    }

    private static void OpenControls(PlayerWindow game)
    {
        game.Click("MainUI/Settings");
        game.WaitForPanel("SettingUI");
        game.Click("SettingUI/Card/ControlsTab");
        game.WaitForControl("Controls/Up/Key2");
    }

    private static void CloseSettings(PlayerWindow game)
    {
        game.Click("SettingUI/Card/Back");
        game.WaitForPanelClosed("SettingUI");
    }

    [SkippableFact]
    public void Steering_up_rebound_to_another_key_moves_with_it_refuses_a_conflict_is_kept_across_a_restart_and_resets()
    {
        string dir = Directory.CreateTempSubdirectory("qf-keys-").FullName;
        try
        {
            using (var game = PlayerWindow.StartIn(display, dir, null, "--level", "1"))
            {
                game.WaitForText("Floor 1");
                OpenControls(game);
                Assert.Equal("W", Shown(game, "Controls/Up/Key2/Text"));

                // W's slot waits for a key; I takes it.
                game.Click("Controls/Up/Key2");
                game.WaitUntil(() => Shown(game, "Controls/Up/Key2/Text") == "Press a key", "the slot to wait for a key");
                game.WaitForText("Press a key for Up (Esc cancels)");
                game.Key("i");
                game.WaitUntil(() => Shown(game, "Controls/Up/Key2/Text") == "I", "I bound to up");
                game.WaitForText("Up: I");

                // I is up's now: Down refuses it, with the reason on the screen.
                game.Click("Controls/Down/Key1");
                game.WaitForText("Press a key for Down (Esc cancels)");
                game.Key("i");
                game.WaitForText("I is already bound to Up");
                Assert.Equal("Down arrow", Shown(game, "Controls/Down/Key1/Text"));
                game.Screenshot("settings-controls.png");

                // Esc gives up waiting and leaves the panel open.
                game.Click("Controls/Restart/Key2");
                game.WaitForText("Press a key for Restart (Esc cancels)");
                game.Key("Escape");
                game.WaitUntil(() => Shown(game, "Controls/Restart/Key2/Text") == "-", "the wait cancelled");
                Assert.Contains("SettingUI", game.Map().Panels);
                Assert.Contains("up=Up,I", game.Pref("keyBindings"));
                CloseSettings(game);

                WalksUpWith(game, "i");
                StandsStillWith(game, "w");
                Assert.Equal(0, game.Close());
            }
            using (var again = PlayerWindow.StartIn(display, dir, null, "--level", "1"))
            {
                again.WaitForText("Floor 1");
                WalksUpWith(again, "i");
                StandsStillWith(again, "w");

                OpenControls(again);
                Assert.Equal("I", Shown(again, "Controls/Up/Key2/Text"));
                again.Click("Controls/Reset/Button");
                again.WaitUntil(() => Shown(again, "Controls/Up/Key2/Text") == "W", "the reset to bring W back");
                again.WaitForText("Keys reset to the defaults");
                CloseSettings(again);
                WalksUpWith(again, "w");
                StandsStillWith(again, "i");
                Assert.Equal(0, again.Close());
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void The_pause_and_restart_keys_follow_their_bindings_and_esc_still_pauses()
    {
        using var game = PlayerWindow.Start(display, "--level", "1");
        game.WaitForText("Floor 1");
        var start = PlayerAt(game);
        OpenControls(game);
        game.Click("Controls/Restart/Key1");
        game.WaitForText("Press a key for Restart (Esc cancels)");
        game.Key("t");
        game.WaitUntil(() => Shown(game, "Controls/Restart/Key1/Text") == "T", "T bound to restart");
        // The key given to a row does only that: the floor did not restart, nothing paused.
        Assert.DoesNotContain("PauseUI", game.Map().Panels);
        CloseSettings(game);

        WalksUpWith(game, "w");
        game.Key("r");
        Thread.Sleep(400);
        Assert.True(PlayerAt(game).Z - start.Z > 0.4f, "R restarted the floor after it was unbound");
        game.Key("t");
        game.WaitUntil(() => System.Numerics.Vector3.Distance(PlayerAt(game), start) < 0.01f, "T to restart the floor");

        // P pauses and goes on; Esc does the same whatever is bound, and the hint names the restart key.
        game.Key("p");
        game.WaitForPanel("PauseUI");
        game.WaitForText("Esc: go on    T: restart");
        game.Key("p");
        game.WaitForPanelClosed("PauseUI");
        game.Key("Escape");
        game.WaitForPanel("PauseUI");
        game.Key("Escape");
        game.WaitForPanelClosed("PauseUI");
        Assert.Equal(0, game.Close());
    }
}
