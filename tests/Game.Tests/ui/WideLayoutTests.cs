using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game.Tests.ui;

/// <summary>The play screen in a wide window: the HUD beside the room's column, and back in the bars when narrow again.</summary>
[Collection("Static")]
public class WideLayoutTests
{
    /// <summary>Fits the game's canvas and camera to a window the way the desktop host does.</summary>
    private static Canvas Fit(TestGame game, int width, int height)
    {
        var canvas = game.Scene.Ui!.GetComponent<Canvas>()!;
        bool wide = canvas.WidensAt(width, height);
        Screen.SetSize(wide ? (int)MathF.Round(height * 1080f / 1920f) : width, height);
        canvas.FitTo(width, height);
        return canvas;
    }

    private static Dictionary<string, RectTransform> Hud(GameUi ui) => new()
    {
        ["settings"] = ui.settingsButton.GetComponent<RectTransform>()!,
        ["shop"] = ui.shopButton.GetComponent<RectTransform>()!,
        ["daily"] = ui.signButton.GetComponent<RectTransform>()!,
        ["floor"] = ui.Menu.levekNumber!.GetComponent<RectTransform>()!,
        ["coins"] = ui.Menu.coinText!.SceneObject.Parent!.GetComponent<RectTransform>()!,
        ["card 1"] = ui.cardList[0].GetComponent<RectTransform>()!,
        ["card 3"] = ui.cardList[2].GetComponent<RectTransform>()!,
        ["skip"] = ui.skipLevelButton.GetComponent<RectTransform>()!,
        ["hint"] = ui.startUI.Find("Hint")!.GetComponent<RectTransform>()!,
    };

    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    [Fact]
    public void In_a_portrait_window_every_screens_coin_counter_covers_the_main_menus()
    {
        using var game = new TestGame(1);
        game.Step(2);
        var ui = game.Scene.Screens!;
        var menu = ui.Menu.coinText!.SceneObject.Parent!.GetComponent<RectTransform>()!.CanvasRect;
        var screens = ui.Canvas.Children.Where(p => p != ui.MainUI && p.Find("Coins") is not null).ToList();
        Assert.Subset(screens.Select(p => p.Name).ToHashSet(), new HashSet<string> { "ShopUI", "SignUI", "GameWin", "GameLose" });
        foreach (var screen in screens)
        {
            var r = screen.Find("Coins")!.GetComponent<RectTransform>()!.CanvasRect;
            // A counter a few units off shows the menu's, dimmed, as a shadow beside it.
            Assert.True(Math.Abs(r.x - menu.x) < 0.5f && Math.Abs(r.y - menu.y) < 0.5f && Math.Abs(r.width - menu.width) < 0.5f,
                        $"{screen.Name}'s coins at {r}, the menu's at {menu}");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1150, 1000)]  // just wide enough for the narrowest side panels
    [InlineData(2560, 1080)]  // an ultra-wide monitor
    public void In_a_wide_window_the_hud_sits_beside_the_room_whole_and_apart_and_the_room_fills_the_column(int width, int height)
    {
        using var game = new TestGame(150);
        game.Step(2);
        var ui = game.Scene.Screens!;
        var hud = Hud(ui);
        var portrait = hud.ToDictionary(p => p.Key, p => p.Value.CanvasRect);

        var canvas = Fit(game, width, height);
        Assert.True(ui.Layout.IsWide);
        Assert.Equal(1920f, canvas.referenceResolution.Y);
        Assert.Equal(1920f * width / height, canvas.referenceResolution.X, 0.01f);
        var play = ui.Layout.PlayArea;
        Assert.Equal(((canvas.referenceResolution.X - 1080) / 2, 0f, 1080f, 1920f), (play.x, play.y, play.width, play.height));

        var rects = hud.ToDictionary(p => p.Key, p => p.Value.CanvasRect);
        foreach (var (name, r) in rects)
        {
            Assert.False(Overlap(r, play), $"{name} at {r} lies over the room's column {play}");
            Assert.True(r.xMin >= 0 && r.xMax <= canvas.referenceResolution.X && r.yMin >= 0 && r.yMax <= 1920, $"{name} at {r} is cut off");
            Assert.True(r.width >= portrait[name].width - 0.01f, $"{name} shrank beside the room: {r} against {portrait[name]}");
        }
        foreach (var (a, ra) in rects)
            foreach (var (b, rb) in rects)
                if (string.CompareOrdinal(a, b) < 0 && !(a.StartsWith("card") && b.StartsWith("card")))
                    Assert.False(Overlap(ra, rb), $"{a} at {ra} runs into {b} at {rb}");
        // The full-window screens' coin counters stay by their cards, in the column, not off in a corner.
        var shopCoins = ui.UIManager.shopCoinText!.SceneObject.Parent!.GetComponent<RectTransform>()!.CanvasRect;
        Assert.True(shopCoins.xMin >= play.xMin && shopCoins.xMax <= play.xMax, $"the shop's coins at {shopCoins} left the column {play}");

        // The panels behind the HUD fill the sides and leave the column to the joystick.
        var joystick = ui.Joystick.GetComponent<RectTransform>()!.CanvasRect;
        Assert.Equal(play.x, joystick.x, 0.01f);
        Assert.Equal(play.width, joystick.width, 0.01f);

        // The camera frames the room from the column's top to its bottom: the far wall now reaches above the
        // line where the top bar would end.
        var follow = game.Scene.Camera.GetComponent<CameraFollow>()!;
        Assert.Equal((0f, 0f), (follow.hudTop, follow.hudBottom));
        game.Step(60);
        var (min, max) = follow.Room;
        var far = game.Scene.Camera.WorldToViewportPoint(new Vector3(0, max.Y, max.Z));
        var near = game.Scene.Camera.WorldToViewportPoint(new Vector3(0, min.Y, min.Z));
        Assert.True(far.Y > 1 - CameraFraming.HudTop && far.Y <= 1, $"far wall at {far.Y}");
        Assert.True(near.Y < CameraFraming.HudBottom && near.Y >= 0, $"near wall at {near.Y}");

        // Narrow again: everything back in the bars where it was built, the room between them.
        Fit(game, 540, 960);
        Assert.False(ui.Layout.IsWide);
        Assert.Equal(new Vector2(1080, 1920), canvas.referenceResolution);
        foreach (var (name, r) in hud)
        {
            // The start hint breathes: its centre stays, its size does not.
            Assert.True(Vector2.Distance(portrait[name].center, r.CanvasRect.center) < 0.01f, $"{name} is not back in its bar: {r.CanvasRect}");
            if (name != "hint") Assert.True(Vector2.Distance(new(portrait[name].width, portrait[name].height), new(r.CanvasRect.width, r.CanvasRect.height)) < 0.01f, name);
        }
        Assert.Equal((CameraFraming.HudTop, CameraFraming.HudBottom), (follow.hudTop, follow.hudBottom));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 960)]    // wider than the design but too narrow for side panels: letterboxed portrait
    [InlineData(540, 1200)]
    public void A_window_too_narrow_for_side_panels_keeps_the_portrait_bars(int width, int height)
    {
        using var game = new TestGame(1);
        game.Step(2);
        var canvas = Fit(game, width, height);
        Assert.False(game.Scene.Screens!.Layout.IsWide);
        Assert.Equal(new Vector2(1080, 1920), canvas.referenceResolution);
    }

    [Fact]
    public void A_canvas_grows_sideways_only_when_asked_and_says_so_once_per_change()
    {
        var world = new World();
        using var entered = world.Session.Enter();
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        int resized = 0;
        canvas.Resized += _ => resized++;

        canvas.FitTo(1280, 720); // not asked to grow: the design shape, letterboxed
        Assert.Equal(new Vector2(1080, 1920), canvas.referenceResolution);
        Assert.Equal(720f / 1920f, canvas.scaleFactor, 1e-5f);
        Assert.Equal(0, resized);

        canvas.widensFrom = 1960;
        canvas.FitTo(1000, 1000); // 1920 units wide: short of 1960
        Assert.Equal(new Vector2(1080, 1920), canvas.referenceResolution);
        canvas.FitTo(1280, 720);
        Assert.Equal(1920f * 1280 / 720, canvas.referenceResolution.X, 0.01f);
        Assert.Equal(720f / 1920f, canvas.scaleFactor, 1e-5f);
        canvas.FitTo(1280, 720);
        Assert.Equal(1, resized);
        canvas.FitTo(540, 960);
        Assert.Equal(new Vector2(1080, 1920), canvas.referenceResolution);
        Assert.Equal(0.5f, canvas.scaleFactor, 1e-5f);
        Assert.Equal(2, resized);
    }
}

/// <summary>The "Full screen" row of the settings screen: the stored setting, the window's wish, and F11's change shown.</summary>
[Collection("Static")]
public class FullScreenSettingTests
{
    [Fact]
    public void The_full_screen_switch_stores_the_setting_tells_the_window_and_shows_a_change_made_elsewhere()
    {
        using var game = new TestGame(1);
        try
        {
            game.Step(2);
            var ui = game.Scene.Screens!;
            ui.UIManager.OpenSettingUI();
            ui.Setting.ShowPage(ui.DisplayPage);
            game.Step();
            Assert.False(ui.fullScreen.isOn);
            Assert.Equal(0, PlayerPrefs.GetInt(UserData.FullScreenKey, -1) is -1 ? 0 : 1);

            ui.Events.Tap(ui.fullScreen.SceneObject);
            game.Step();
            Assert.True(UserData.FullScreen);
            Assert.Equal(1, PlayerPrefs.GetInt(UserData.FullScreenKey));
            Assert.True(WindowHooks.FullScreen);

            // F11 in the window flips the same setting; the open panel follows it.
            UserData.FullScreen = false;
            game.Step();
            Assert.False(ui.fullScreen.isOn);
            Assert.False(WindowHooks.FullScreen);
            Assert.Equal(0, PlayerPrefs.GetInt(UserData.FullScreenKey));
        }
        finally { WindowHooks.FullScreen = false; }
    }
}
