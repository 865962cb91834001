using System.Globalization;
using System.Numerics;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// The play screen in its window, touched through the X server: its buttons and words stay in the two bars at
/// any floor number and window size, the camera opens on the whole room between them, and the two volumes
/// of the settings screen are set by dragging and kept in the player record.
/// </summary>
[Collection("Static")]
public sealed class PlayScreenWindowTests(DisplayFixture display)
{
    private const float TopBar = 230, BottomBar = 1920 - 190;

    /// <summary>
    /// Everything of the play screen (menu, start hint, in-play buttons) that lies over the room: between the bars
    /// of a portrait window, or anywhere in the room's column of a wide one (whose HUD is beside it).
    /// </summary>
    internal static List<string> OverTheRoom(UiMapView map)
    {
        static bool Play(string path) => path.StartsWith("MainUI/", StringComparison.Ordinal)
                                         || path.StartsWith("TwoUI/", StringComparison.Ordinal)
                                         || path.StartsWith("StartUI/", StringComparison.Ordinal);
        var (roomAt, roomSize) = map.Canvas.Width > 1080.5f ? map.Play : (new Vector2(0, TopBar), new Vector2(1080, BottomBar - TopBar));
        // A pixel's grace: an edge that touches the room is not over it.
        roomAt += Vector2.One;
        roomSize -= 2 * Vector2.One;
        var over = new List<string>();
        foreach (var c in map.Controls)
            if (Play(c.Path) && Overlap(c.TopLeft, c.Size, roomAt, roomSize)) over.Add($"{c.Path} at {c.TopLeft} size {c.Size}");
        foreach (var t in map.Texts)
            if (Play(t.Path) && Overlap(t.TopLeft, t.Size, roomAt, roomSize)) over.Add($"\"{t.Text}\" ({t.Path}) at {t.TopLeft} size {t.Size}");
        return over;
    }

    internal static bool Overlap(Vector2 aPos, Vector2 aSize, Vector2 bPos, Vector2 bSize) =>
        aPos.X < bPos.X + bSize.X && bPos.X < aPos.X + aSize.X && aPos.Y < bPos.Y + bSize.Y && bPos.Y < aPos.Y + aSize.Y;

    [Fact]
    public void Nothing_of_the_play_screen_lies_over_the_room_at_a_long_floor_number_in_play_or_in_a_resized_window()
    {
        using var game = PlayerWindow.StartIn(display, null, null, "--level", "1234");
        if (game is null) return; // no display and no xvfb here

        var title = game.WaitForText("Floor 1234");
        var map = game.Map();
        Assert.Empty(OverTheRoom(map));
        var coins = map.Texts.First(t => t.Path.StartsWith("MainUI/Coins", StringComparison.Ordinal));
        Assert.False(Overlap(title.TopLeft, title.Size, coins.TopLeft, coins.Size), $"the floor title {title} runs into the coins {coins}");
        game.Screenshot("play-floor-1234-start.png");

        // The first steps start play: the start hint goes, the in-play buttons come.
        game.HoldKey("s", 120);
        game.WaitForControl("TwoUI/SkipLevel");
        Assert.Empty(OverTheRoom(game.Map()));

        game.Resize(900, 700);
        game.WaitUntil(() => game.Map().Window == (900, 700), "the game to see the new size");
        Assert.Empty(OverTheRoom(game.Map()));
        game.Screenshot("play-floor-1234-resized.png");
        Assert.Equal(0, game.Close());
    }

    [Fact]
    public void The_level_opens_on_the_whole_room_between_the_bars()
    {
        using var game = PlayerWindow.StartIn(display, null, null, "--level", "150"); // a room 46 units deep
        if (game is null) return;
        game.WaitForText("Floor 150");
        var shot = game.Screenshot("play-floor-150-start.png");
        // The room's far and near walls are inside the picture's free part: just under the top bar and just
        // over the bottom bar the level's background shows, not floor or wall.
        var background = shot.At(game.ToWindow(new Vector2(20, TopBar + 8)));
        foreach (var y in new[] { TopBar + 8, BottomBar - 8 })
        {
            var (r, g, b) = shot.At(game.ToWindow(new Vector2(540, y)));
            Assert.True(Math.Abs(r - background.R) + Math.Abs(g - background.G) + Math.Abs(b - background.B) < 30,
                $"the room reaches y {y} at the start: {(r, g, b)} against the background {background}");
        }
        Assert.Equal(0, game.Close());
    }

    [Fact]
    public void An_exit_hidden_under_a_roof_carries_the_exit_badge_at_the_start()
    {
        // Floor 45's exit sits inside a house whose roof covers it until the player walks in.
        using var game = PlayerWindow.StartIn(display, null, null, "--level", "45");
        if (game is null) return;
        game.WaitForText("Floor 45");
        var shot = game.Screenshot("play-roofed-exit.png");
        // The roof lies across the top of the room, under the top bar: the badge's green shows on it.
        var from = game.ToWindow(new Vector2(380, TopBar));
        var to = game.ToWindow(new Vector2(700, TopBar + 240));
        int green = shot.Count(from, to - from, (52, 210, 110), 12);
        Assert.True(green > 100, $"{green} pixels of the exit badge's green on the roof");
        Assert.Equal(0, game.Close());
    }

    [Fact]
    public void Dragging_the_two_volume_sliders_sets_and_keeps_the_music_and_effects_volumes()
    {
        string dir = Path.Combine(Path.GetTempPath(), "qf-volumes-" + Guid.NewGuid().ToString("N"));
        float Volume(PlayerWindow g, string key) =>
            float.Parse(g.Pref(key) ?? "nan", CultureInfo.InvariantCulture);
        try
        {
            using (var game = PlayerWindow.StartIn(display, dir, null, "--level", "1"))
            {
                if (game is null) return;
                game.Click("MainUI/Settings");
                game.WaitForPanel("SettingUI");
                var music = game.WaitForControl("SettingUI/Card/Sound/MusicVolume/Slider");
                var effects = game.WaitForControl("SettingUI/Card/Sound/EffectsVolume/Slider");
                Assert.Equal("Slider", music.Kind);
                // A press at the left end of one bar; a drag from the other's knob at its right end to a quarter.
                game.Click(new Vector2(effects.TopLeft.X + 6, effects.Centre.Y), holdMs: 150);
                game.WaitUntil(() => Volume(game, "effectsVolume") < 0.05f, "the effects volume pressed to nothing");
                var y = music.Centre.Y;
                game.Drag(new Vector2(music.TopLeft.X + music.Size.X - 4, y), new Vector2(music.TopLeft.X + music.Size.X * 0.25f, y), holdMs: 150);
                game.WaitUntil(() => Math.Abs(Volume(game, "musicVolume") - 0.25f) < 0.05f, "the music volume dragged to a quarter");
                // A flick whose last move comes with the release still puts the knob where the pointer let go.
                game.Flick(new Vector2(music.TopLeft.X + music.Size.X * 0.25f, y), new Vector2(music.TopLeft.X + music.Size.X * 0.9f, y));
                game.WaitUntil(() => Math.Abs(Volume(game, "musicVolume") - 0.9f) < 0.05f, "the music volume flicked to nine tenths");
                game.Click("SettingUI/Card/Back");
                game.WaitForPanelClosed("SettingUI");
                Assert.Equal(0, game.Close());
            }
            using (var again = PlayerWindow.StartIn(display, dir, null, "--level", "1"))
            {
                if (again is null) return;
                again.WaitForText("Floor 1");
                Assert.InRange(Volume(again, "musicVolume"), 0.85f, 0.95f);
                Assert.InRange(Volume(again, "effectsVolume"), 0f, 0.05f);
                Assert.Equal(0, again.Close());
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
