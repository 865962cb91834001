using System.Numerics;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// The window at the sizes players give it: narrow and portrait, 16:9 and full screen. In a wide window the HUD
/// sits in panels beside the room's full-height column; every screen's buttons are pressed where they are drawn
/// and nothing is cut off. Full screen follows F11 and the setting, and the window's size, place and full screen
/// are kept across restarts.
/// </summary>
[Collection("Static")]
public sealed class WideWindowTests(DisplayFixture display)
{
    /// <summary>The colour of the HUD's bars and side panels.</summary>
    private static readonly (byte R, byte G, byte B) PanelColour = (24, 28, 40);

    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance = 12) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>Every control and text on screen lies whole inside the canvas (so inside the window).</summary>
    private static void NothingCutOff(UiMapView map, string screen)
    {
        var (w, h) = map.Canvas;
        var cut = map.Controls.Select(c => (c.Path, c.TopLeft, c.Size))
                     .Concat(map.Texts.Select(t => (t.Path, t.TopLeft, t.Size)))
                     .Where(e => e.TopLeft.X < -0.5f || e.TopLeft.Y < -0.5f || e.TopLeft.X + e.Size.X > w + 0.5f || e.TopLeft.Y + e.Size.Y > h + 0.5f)
                     .Select(e => $"{e.Path} at {e.TopLeft} size {e.Size}").ToList();
        Assert.True(cut.Count == 0, $"cut off on the {screen} screen of a {map.Window} window:\n" + string.Join("\n", cut));
    }

    /// <summary>Waits for a screen and checks nothing of it is cut off.</summary>
    private static void Opened(PlayerWindow game, string panel, string firstControl)
    {
        game.WaitForPanel(panel);
        game.WaitForControl(firstControl);
        NothingCutOff(game.Map(), panel);
    }

    /// <summary>Where the finger goes down to steer: low in the room's column, clear of every button.</summary>
    private static Vector2 SteerAnchor(UiMapView map) => map.Play.TopLeft + new Vector2(540, 1450);

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_screen_is_whole_and_pressable_where_drawn_and_a_wide_window_keeps_the_hud_beside_the_room(int width, int height)
    {
        using var game = PlayerWindow.StartWith(display, new PlayerWindow.Setup(PlayedFlowTests.FastAds), "--level", "1");
        game.WaitForText("Floor 1");
        if ((width, height) != game.Size())
        {
            game.MoveTo(0, 0); // the whole window on the screen, where the X server draws it
            game.Resize(width, height);
        }
        bool wide = PlayerWindow.IsWide(width, height);
        var map = game.Map();
        Assert.True(wide == map.Canvas.Width > 1080.5f, $"canvas {map.Canvas} in a {map.Window} window, wide expected: {wide}\n" + File.ReadAllText(game.MapFile));
        Assert.Equal(1920, map.Canvas.Height);
        if (wide)
        {
            // The room's column is as tall as the window, in its middle, with a panel either side.
            Assert.Equal(1080, map.Play.Size.X, 3f);
            Assert.Equal(1920, map.Play.Size.Y, 1f);
            Assert.Equal((map.Canvas.Width - 1080) / 2, map.Play.TopLeft.X, 3f); // to a whole pixel
        }
        Assert.Empty(PlayScreenWindowTests.OverTheRoom(map));
        NothingCutOff(map, "play");
        var shot = game.Screenshot(width == 540 ? "window-narrow-play.png" : $"window-{width}x{height}-play.png");
        if (wide)
        {
            // As drawn, too: solid panels at the sides, the room (not a panel) just inside the column's edges.
            var left = shot.At(game.ToWindow(new Vector2(map.Play.TopLeft.X / 2, 1000)));
            var right = shot.At(game.ToWindow(new Vector2(map.Canvas.Width - map.Play.TopLeft.X / 2, 1000)));
            var inside = shot.At(game.ToWindow(map.Play.TopLeft + new Vector2(6, 1000)));
            Assert.True(Near(left, PanelColour) && Near(right, PanelColour), $"side panels drawn {left} and {right}");
            Assert.False(Near(inside, PanelColour), $"the column's edge shows a panel's colour {inside}");
        }

        // Settings, its display page with the full-screen switch, and back.
        game.Click("MainUI/Settings");
        Opened(game, "SettingUI", "SettingUI/Card/Back");
        game.Click("SettingUI/Card/DisplayTab");
        var fullScreen = game.WaitForControl("FullScreen/Switch");
        Assert.False(fullScreen.IsOn);
        NothingCutOff(game.Map(), "settings display");
        game.Click("SettingUI/Card/Back");
        game.WaitForPanelClosed("SettingUI");

        // The shop: its trails tab, then back.
        game.Click("MainUI/Shop");
        Opened(game, "ShopUI", "ShopUI/Card/Close");
        if (wide) game.Screenshot($"window-{width}x{height}-shop.png");
        game.Click("ShopUI/Card/Tab4");
        game.WaitForText("Find trails in the floors");
        NothingCutOff(game.Map(), "shop trails");
        game.Click("ShopUI/Card/Close");
        game.WaitForPanelClosed("ShopUI");

        // The daily sign-in: the first day's coins claimed, closed again.
        game.Click("MainUI/Sign");
        Opened(game, "SignUI", "SignUI/Card/Close");
        game.Click("SignUI/Card/Day1/Claim");
        game.WaitUntil(() => game.PrefInt("coin") == 100, "the first day's 100 coins");
        game.Click("SignUI/Card/Close");
        game.WaitForPanelClosed("SignUI");

        // Pause and the level page.
        game.Key("Escape");
        Opened(game, "PauseUI", "PauseUI/Card/Resume");
        game.Click("PauseUI/Card/Levels");
        Opened(game, "LevelsUI", "LevelsUI/Card/Back");
        game.Click("LevelsUI/Card/Back");
        game.WaitForPanelClosed("LevelsUI");
        game.Click("PauseUI/Card/Resume");
        game.WaitForPanelClosed("PauseUI");

        // In play (the first steps take the start hint away and bring Skip) nothing lies over the room either.
        game.HoldKey("s", 120);
        game.WaitForControl("TwoUI/SkipLevel");
        Assert.Empty(PlayScreenWindowTests.OverTheRoom(game.Map()));
        NothingCutOff(game.Map(), "in-play");

        // Steered with the mouse in the room's column, floor 1 is won: the win screen, Continue.
        var anchor = SteerAnchor(game.Map());
        game.Key("r");
        game.Drag(anchor, anchor - new Vector2(0, PlayerWindow.JoystickRadius), release: false);
        try { game.WaitForPanel("GameWin", 20); }
        finally { game.Release(); }
        Opened(game, "GameWin", "GameWin/Card/Continue");
        game.Screenshot($"window-{width}x{height}-win.png");
        game.Click("GameWin/Card/Continue");
        game.WaitForPanelClosed("GameWin");

        // Floor 2 straight up walks into the guard's view: the lose screen, Retry.
        game.WaitForText("Floor 2");
        game.Key("r");
        game.KeyDown("w");
        try { game.WaitForPanel("GameLose", 20); }
        finally { game.KeyUp("w"); }
        Opened(game, "GameLose", "GameLose/Card/Retry");
        game.Screenshot($"window-{width}x{height}-lose.png");
        game.Click("GameLose/Card/Retry");
        game.WaitForPanelClosed("GameLose");

        // A rewarded video from the shop: the ad overlay's close button pressed where it is drawn.
        game.Click("MainUI/Shop");
        game.WaitForPanel("ShopUI");
        game.PressForVideo("PageOne/PlayVideo/Video");
        var video = game.WaitUntil(() => game.Map().ShowingAd is { Completed: true, CloseCentre: not null } a ? a : null, "the video to play to the end", 10);
        var close = video.CloseCentre!.Value;
        Assert.True(close.X > 0 && close.X < game.Map().Canvas.Width && close.Y > 0 && close.Y < 1920, $"the ad's close button at {close} is off the window");
        game.Click(close);
        game.WaitUntil(() => game.Map().ShowingAd is null, "the video to close");
        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void Full_screen_follows_f11_and_the_setting_and_the_size_place_and_full_screen_are_kept_across_restarts()
    {
        string dir = Path.Combine(Path.GetTempPath(), "qf-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int X, int Y, int W, int H) windowed;
            using (var game = PlayerWindow.StartIn(display, dir, null, "--level", "1"))
            {
                game.WaitForText("Floor 1");
                game.Resize(1280, 720);
                game.MoveTo(120, 80);
                windowed = game.Geometry();
                Assert.Equal((120, 80, 1280, 720), windowed);

                // F11: the window fills the screen, the setting follows, the HUD moves beside the room.
                game.Key("F11");
                var screen = game.WaitUntil(() => game.Map().Window is var w && w.Width > 1280 ? w : ((int, int)?)null, "the window to fill the screen")!.Value;
                game.WaitUntil(() => game.Pref("fullScreen") == "1", "full screen stored");
                Assert.True(PlayerWindow.IsWide(screen.Item1, screen.Item2));
                Assert.Empty(PlayScreenWindowTests.OverTheRoom(game.Map()));
                game.Screenshot("window-full-screen-play.png");
                game.Click("MainUI/Shop");
                Opened(game, "ShopUI", "ShopUI/Card/Close");
                game.Click("ShopUI/Card/Close");
                game.WaitForPanelClosed("ShopUI");

                // The settings switch shows it, and turns it off: the window goes back to its size and place.
                game.Click("MainUI/Settings");
                game.WaitForPanel("SettingUI");
                game.Click("SettingUI/Card/DisplayTab");
                Assert.True(game.WaitForControl("FullScreen/Switch").IsOn);
                game.Click("FullScreen/Switch");
                game.WaitUntil(() => game.Geometry() == windowed, $"the window back at {windowed}");
                game.WaitUntil(() => game.Pref("fullScreen") == "0", "full screen off stored");
                game.WaitUntil(() => game.Map().Find("FullScreen/Switch") is { IsOn: false }, "the switch off");
                // And on again, to be kept.
                game.Click("FullScreen/Switch");
                game.WaitUntil(() => game.Map().Window == screen, "the window to fill the screen again");
                game.Click("SettingUI/Card/Back");
                game.WaitForPanelClosed("SettingUI");
                Assert.Equal(0, game.Close());
            }

            using (var again = PlayerWindow.StartIn(display, dir, null, "--level", "1"))
            {
                // It opens full screen; F11 gives back the window it had before.
                again.WaitUntil(() => again.Map().Window.Width > 1280, "the window to open full screen");
                again.Click("MainUI/Settings");
                again.WaitForPanel("SettingUI");
                again.Click("SettingUI/Card/DisplayTab");
                Assert.True(again.WaitForControl("FullScreen/Switch").IsOn);
                again.Key("F11");
                again.WaitUntil(() => again.Geometry() == windowed, $"the window back at {windowed}");
                again.WaitUntil(() => again.Map().Find("FullScreen/Switch") is { IsOn: false }, "the switch to follow F11");
                Assert.Equal("0", again.Pref("fullScreen"));
                Assert.Equal(0, again.Close());
            }

            using (var third = PlayerWindow.StartIn(display, dir, null, "--level", "1"))
            {
                third.WaitForText("Floor 1");
                Assert.Equal(windowed, third.Geometry());
                Assert.Equal((1280, 720), third.Map().Window);
                Assert.Equal(0, third.Close());
            }

            // A saved place off every monitor and a size below the minimum: the default window, on the screen.
            File.WriteAllText(Path.Combine(dir, "window.json"), """{"x":-9000,"y":-9000,"width":120,"height":90}""");
            using (var lost = PlayerWindow.StartIn(display, dir, null, "--level", "1"))
            {
                lost.WaitForText("Floor 1");
                var (x, y, w, h) = lost.Geometry();
                Assert.Equal((540, 960), (w, h));
                Assert.True(x >= 0 && y >= 0, $"the window opened off the screen at {x}, {y}");
                lost.Click("MainUI/Settings");
                lost.WaitForPanel("SettingUI");
                Assert.Equal(0, lost.Close());
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
