using System.Globalization;
using System.Numerics;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// The game played with the gamepad alone, in the real window. There is no gamepad device on a test machine, so
/// the game reads its pad from a file the test writes (--pad-input, through <see cref="PlayerWindow.Pad"/>): that
/// stands in for the device read only, and the focus, the presses, the way back and the steering run as they do
/// with a pad. The arrow keys and Enter go in through the X server.
/// </summary>
[Collection("Static")]
public sealed class GamepadWindowTests(DisplayFixture display)
{
    /// <summary>
    /// Pushes the focus toward the control at <paramref name="path"/> (the larger way first, the other when that
    /// way has nothing) until it is there: every push must move it.
    /// </summary>
    internal static void FocusOn(PlayerWindow game, string path)
    {
        for (int step = 0; step < 20; step++)
        {
            var map = game.Map();
            var target = game.WaitForControl(path);
            if (map.Focus == target.Path) return;
            var from = map.Controls.FirstOrDefault(c => c.Path == map.Focus)
                       ?? throw new Xunit.Sdk.XunitException($"no focused control on screen on the way to {path}\n{map.Describe()}");
            var d = target.Centre - from.Centre;
            string across = d.X > 0 ? "right" : "left", upDown = d.Y > 0 ? "down" : "up";
            // Straight at it when it is in line one way; else the larger way first.
            bool inColumn = from.TopLeft.X < target.TopLeft.X + target.Size.X && target.TopLeft.X < from.TopLeft.X + from.Size.X;
            bool inRow = from.TopLeft.Y < target.TopLeft.Y + target.Size.Y && target.TopLeft.Y < from.TopLeft.Y + from.Size.Y;
            bool verticalFirst = inColumn || (!inRow && MathF.Abs(d.Y) >= MathF.Abs(d.X));
            bool moved = false;
            foreach (var push in verticalFirst ? new[] { upDown, across } : [across, upDown])
            {
                if (push is "left" or "right" ? MathF.Abs(d.X) < 1 : MathF.Abs(d.Y) < 1) continue;
                game.Pad("press " + push);
                if (Waits(() => game.Map().Focus != map.Focus, 1.5))
                {
                    moved = true;
                    break;
                }
            }
            if (!moved) throw new Xunit.Sdk.XunitException($"the focus did not move from {map.Focus} toward {path}\n{game.Map().Describe()}");
        }
        throw new Xunit.Sdk.XunitException($"the focus never reached {path}\n{game.Map().Describe()}");
    }

    private static bool Waits(Func<bool> probe, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds * PlayerWindow.Slowness());
        while (DateTime.UtcNow < until)
        {
            if (probe()) return true;
            Thread.Sleep(30);
        }
        return probe();
    }

    private static string FocusOf(PlayerWindow game, string? expected = null) =>
        expected is null
            ? game.WaitUntil(() => game.Map().Focus, "the focus to show")!
            : game.WaitUntil(() => game.Map().Focus == game.Map().Find(expected)?.Path ? game.Map().Focus : null, $"the focus on {expected}")!;

    /// <summary>A picture of the focus ring once the screen under it has finished coming in (kept with QF_SCREENSHOTS).</summary>
    private static void Shot(PlayerWindow game, string name)
    {
        if (game.Map().Focus is { } focus) game.WaitForControl(focus);
        Thread.Sleep(400); // the panels fade in a little longer than they move
        game.Screenshot(name);
    }

    private static float Volume(PlayerWindow game, string key) => float.Parse(game.Pref(key) ?? "nan", CultureInfo.InvariantCulture);

    [SkippableFact]
    public void With_the_pad_alone_a_player_shops_watches_a_video_plays_pauses_and_sets_the_music_volume()
    {
        using var game = PlayerWindow.StartWith(display, new PlayerWindow.Setup(PlayedFlowTests.FastAds,
            () => QuietFloors.Engine.PlayerPrefs.SetInt("coin", 2000)), "--level", "1", "--pad");
        game.WaitForText("Floor 1");
        Assert.Null(game.Map().Focus); // nothing is focused before the pad is touched

        // The first push brings the focus out on the main screen's first button; the ring is drawn around it.
        game.Pad("press right");
        FocusOf(game, "MainUI/Settings");
        Shot(game, "pad-focus-main.png");
        FocusOn(game, "MainUI/Shop");
        game.Pad("press a");
        game.WaitForPanel("ShopUI");
        Assert.StartsWith("ShopUI/", FocusOf(game));

        // Buy a skin: 500 coins, one more skin owned.
        int owned = game.Pref("ownSkinList")?.Split(',').Length ?? 1;
        FocusOn(game, "PageOne/UnLockSkin");
        Shot(game, "pad-focus-shop.png");
        game.Pad("press a");
        game.WaitUntil(() => game.PrefInt("coin") == 1500, "500 coins spent on a skin");
        game.WaitUntil(() => game.Pref("ownSkinList")?.Split(',').Length == owned + 1, "one more skin owned");

        // Watch the shop's video and close it with the pad once it has run: 500 coins.
        FocusOn(game, "PageOne/PlayVideo/Video");
        var until = DateTime.UtcNow.AddSeconds(15 * PlayerWindow.Slowness());
        while (game.Map().ShowingAd is null)
        {
            // The stand-in may still be loading a video; the press then does nothing, as on a phone.
            game.Pad("press a");
            if (!Waits(() => game.Map().ShowingAd is not null, 3) && DateTime.UtcNow > until)
                throw new Xunit.Sdk.XunitException("no video after pressing A on the shop's video button\n" + game.Map().Describe());
        }
        game.WaitUntil(() => game.Map().ShowingAd is { Completed: true, CloseCentre: not null }, "the video to run to its end", 15);
        game.Screenshot("pad-focus-ad-close.png");
        game.Pad("press a");
        game.WaitUntil(() => game.Map().ShowingAd is null, "A to close the video");
        game.WaitUntil(() => game.PrefInt("coin") == 2000, "500 coins for the video");

        // B is the shop's Back; the focus goes back to the Shop button it came from.
        game.Pad("press b");
        game.WaitForPanelClosed("ShopUI");
        FocusOf(game, "MainUI/Shop");

        // The stick steers in play.
        var start = game.Map().Player!.Value;
        game.Pad("stick 0 -1");
        try { game.WaitUntil(() => game.Map().Player!.Value.Z - start.Z > 0.5f, "the stick to walk the character up"); }
        finally { game.Pad("stick 0 0"); }
        Assert.DoesNotContain("GameWin", game.Map().Panels);

        // Start pauses; A on Resume goes on.
        game.Pad("press start");
        game.WaitForPanel("PauseUI");
        game.WaitUntil(() => game.Map().Paused, "the game to stop under the pause screen");
        FocusOf(game, "PauseUI/Card/Resume");
        Shot(game, "pad-focus-pause.png");
        game.Pad("press a");
        game.WaitForPanelClosed("PauseUI");
        Assert.False(game.Map().Paused);

        // Settings from the pause screen; the music slider moves with left while focused.
        game.Pad("press start");
        game.WaitForPanel("PauseUI");
        FocusOn(game, "PauseUI/Card/Settings");
        game.Pad("press a");
        game.WaitForPanel("SettingUI");
        var music = game.WaitUntil(() => game.Map().Controls.FirstOrDefault(c => c.Kind == "Slider" && c.Path.Contains("Music", StringComparison.Ordinal)),
                                   "the music volume slider")!;
        FocusOn(game, music.Path);
        game.Pad("press left");
        game.WaitUntil(() => Math.Abs(Volume(game, "musicVolume") - 0.9f) < 0.01f, "the music volume a step down");
        game.Pad("press left");
        game.WaitUntil(() => Math.Abs(Volume(game, "musicVolume") - 0.8f) < 0.01f, "the music volume two steps down");
        Assert.Equal(music.Path, game.Map().Focus); // left and right on a slider move the slider, not the focus
        Shot(game, "pad-focus-settings.png");

        // B steps back out: the settings close onto the pause screen, then the pause screen closes.
        game.Pad("press b");
        game.WaitForPanelClosed("SettingUI");
        FocusOf(game, "PauseUI/Card/Settings");
        game.Pad("press b");
        game.WaitForPanelClosed("PauseUI");
        Assert.False(game.Map().Paused);
        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void A_press_on_the_pad_stores_and_reports_exactly_what_a_click_does()
    {
        // The same three presses (the shop, its buy button, its back button), once by mouse and once by pad.
        (string? Skins, int Coins, List<string> Events) Play(bool pad)
        {
            using var game = PlayerWindow.StartWith(display, new PlayerWindow.Setup(PlayedFlowTests.FastAds, () =>
            {
                QuietFloors.Engine.PlayerPrefs.SetInt("coin", 2000);
                // One skin left on the first page, so the buy button's random pick is the same in both games.
                QuietFloors.Engine.PlayerPrefs.SetString("ownSkinList", "[0,1,2,3,4,5,6,7]");
            }), "--level", "1", "--pad");
            game.WaitForText("Floor 1");
            // The start-up's events are left out: they are sent while the game opens, at times of their own.
            Thread.Sleep(1500);
            int before = game.Events().Count;
            void Press(string path, string panelAfter, bool opens)
            {
                if (pad)
                {
                    if (game.Map().Focus is null)
                    {
                        game.Pad("press up");
                        FocusOf(game);
                    }
                    FocusOn(game, path);
                    game.Pad("press a");
                }
                else game.Click(path);
                if (opens) game.WaitForPanel(panelAfter);
                else game.WaitForPanelClosed(panelAfter);
            }
            Press("MainUI/Shop", "ShopUI", opens: true);
            Press("PageOne/UnLockSkin", "ShopUI", opens: true);
            game.WaitUntil(() => game.PrefInt("coin") == 1500, "the skin bought");
            Press("ShopUI/Card/Close", "ShopUI", opens: false);
            Thread.Sleep(500);
            var events = game.Events().Skip(before).ToList();
            var result = (game.Pref("ownSkinList"), game.PrefInt("coin"), events);
            Assert.Equal(0, game.Close());
            return result;
        }
        var byMouse = Play(pad: false);
        var byPad = Play(pad: true);
        Assert.Equal("[0,1,2,3,4,5,6,7,8]", byMouse.Skins);
        Assert.Equal(byMouse.Skins, byPad.Skins);
        Assert.Equal(byMouse.Coins, byPad.Coins);
        Assert.NotEmpty(byMouse.Events);
        Assert.Equal(byMouse.Events, byPad.Events);
    }

    [SkippableFact]
    public void The_lose_screen_takes_the_pad_and_the_arrow_keys_and_enter_drive_the_pause_screen_but_steer_in_play()
    {
        using var game = PlayerWindow.StartWith(display, new PlayerWindow.Setup(), "--level", "2", "--pad");
        game.WaitForText("Floor 2");
        // Straight up on floor 2 walks into the guard's view.
        game.Pad("stick 0 -1");
        try { game.WaitForPanel("GameLose", 20); }
        finally { game.Pad("stick 0 0"); }
        game.Pad("press a"); // the first press shows the focus: on Retry, the lose screen's way on
        FocusOf(game, "GameLose/Card/Retry");
        Shot(game, "pad-focus-lose.png");
        game.Pad("press a");
        game.WaitForPanelClosed("GameLose");
        game.WaitForText("Floor 2");

        // In play the arrows steer and the focus stays away.
        var start = game.Map().Player!.Value;
        game.KeyDown("Up");
        try { game.WaitUntil(() => game.Map().Player!.Value.Z - start.Z > 0.3f, "the up arrow to walk the character"); }
        finally { game.KeyUp("Up"); }
        Assert.Null(game.Map().Focus);
        game.Key("r");
        game.WaitUntil(() => Vector3.Distance(game.Map().Player!.Value, start) < 0.01f, "R to restart the floor");

        // On the pause screen they move the focus, and Enter presses: Restart.
        game.HoldKey("Up", 300);
        game.Key("Escape");
        game.WaitForPanel("PauseUI");
        game.Key("Down");
        FocusOf(game, "PauseUI/Card/Resume");
        game.Key("Down");
        FocusOf(game, "PauseUI/Card/Restart");
        game.Key("Return");
        game.WaitForPanelClosed("PauseUI");
        game.WaitUntil(() => Vector3.Distance(game.Map().Player!.Value, start) < 0.01f, "Enter on Restart to restart the floor");
        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void Through_the_device_read_a_pads_buttons_d_pad_and_stick_reach_the_screens_and_the_steering()
    {
        // A pad at the kernel's interface (no --pad-input): raylib and GLFW read it as they read a plugged-in one.
        using var pad = EvdevPad.Create();
        using var game = PlayerWindow.StartWith(display, new PlayerWindow.Setup(Environment: pad.Environment), "--level", "1");
        game.WaitForText("Floor 1");

        pad.DPad(1, 0); // the first push brings the focus out
        FocusOf(game, "MainUI/Settings");
        pad.DPad(1, 0);
        FocusOf(game, "MainUI/Shop");
        pad.DPad(-1, 0);
        FocusOf(game, "MainUI/Settings");
        pad.DPad(1, 0);
        FocusOf(game, "MainUI/Shop");
        pad.Press(EvdevPad.BtnA);
        game.WaitForPanel("ShopUI");
        pad.Press(EvdevPad.BtnB);
        game.WaitForPanelClosed("ShopUI");
        FocusOf(game, "MainUI/Shop");

        var start = game.Map().Player!.Value;
        pad.Stick(0, -1); // pushed up (pads report y down)
        try { game.WaitUntil(() => game.Map().Player!.Value.Z - start.Z > 0.5f, "the stick to walk the character up"); }
        finally { pad.Stick(0, 0); }

        pad.Press(EvdevPad.BtnStart);
        game.WaitForPanel("PauseUI");
        FocusOf(game, "PauseUI/Card/Resume");
        pad.DPad(0, 1);
        FocusOf(game, "PauseUI/Card/Restart");
        pad.DPad(0, -1);
        FocusOf(game, "PauseUI/Card/Resume");
        pad.Press(EvdevPad.BtnB);
        game.WaitForPanelClosed("PauseUI");
        Assert.False(game.Map().Paused);
        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void A_key_slot_pressed_with_enter_or_a_waits_for_the_next_key_and_takes_that_one()
    {
        using var game = PlayerWindow.StartWith(display, new PlayerWindow.Setup(), "--level", "1", "--pad");
        game.WaitForText("Floor 1");
        game.Pad("press right");
        FocusOf(game, "MainUI/Settings");
        game.Pad("press a");
        game.WaitForPanel("SettingUI");
        FocusOn(game, "SettingUI/Card/ControlsTab");
        game.Pad("press a");
        string Caption(string slot) => game.Map().Texts.FirstOrDefault(t => t.Path.EndsWith(slot + "/Text", StringComparison.Ordinal))?.Text ?? "";

        // Enter on the first key of "Up": the slot waits, and the Enter that pressed it is not taken as the key.
        FocusOn(game, "Controls/Up/Key1");
        game.Key("Return");
        game.WaitUntil(() => Caption("Up/Key1") == "Press a key", "the slot to wait for a key");
        Thread.Sleep(300);
        Assert.Equal("Press a key", Caption("Up/Key1"));
        game.Key("i");
        game.WaitUntil(() => Caption("Up/Key1") == "I", "I bound to Up");
        // While a slot waits, the arrows are keys to bind, not pushes of the focus.
        FocusOn(game, "Controls/Up/Key2");
        game.Pad("press a");
        game.WaitUntil(() => Caption("Up/Key2") == "Press a key", "the second slot to wait for a key");
        string focused = game.Map().Focus!;
        game.Key("Left");
        game.WaitUntil(() => Caption("Up/Key2") != "Press a key", "the second slot to take a key");
        Assert.Equal(focused, game.Map().Focus);
        Assert.StartsWith("up=I,", game.Pref("keyBindings") ?? ""); // Left is Left's already: refused, the slot kept its key
        // B while a slot waits lets the slot go and keeps the settings open; the next B closes them.
        game.Pad("press a");
        game.WaitUntil(() => Caption("Up/Key2") == "Press a key", "the second slot to wait again");
        game.Pad("press b");
        game.WaitUntil(() => Caption("Up/Key2") == "W", "the slot to stop waiting, its key kept");
        Thread.Sleep(300);
        Assert.Contains("SettingUI", game.Map().Panels);
        game.Key("j");
        Thread.Sleep(300);
        Assert.DoesNotContain("J", game.Pref("keyBindings") ?? "");
        game.Pad("press b");
        game.WaitForPanelClosed("SettingUI");
        Assert.Equal(0, game.Close());
    }
}
