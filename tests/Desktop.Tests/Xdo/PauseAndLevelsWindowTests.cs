using System.Numerics;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// The pause screen, the R key and the level page in the real window, with keys and quick clicks sent through
/// the X server; and how far the steering keys move the character.
/// </summary>
[Collection("Static")]
public sealed class PauseAndLevelsWindowTests(DisplayFixture display)
{
    private static Vector3 PlayerAt(PlayerWindow game) => game.Map().Player ?? throw new Xunit.Sdk.XunitException("no player in the UI map");

    /// <summary>How far the character goes for W held <paramref name="ms"/> milliseconds (0: a quick tap).</summary>
    private static Vector3 WalkUp(PlayerWindow game, int ms)
    {
        var from = PlayerAt(game);
        if (ms == 0) game.Key("w");
        else game.HoldKey("w", ms);
        Thread.Sleep(200);
        return PlayerAt(game) - from;
    }

    /// <summary>
    /// Holds W until the character has gone more than half a unit up (a slow machine takes longer, a broken key
    /// never gets there).
    /// </summary>
    private static void WalkHalfAUnit(PlayerWindow game)
    {
        var from = PlayerAt(game);
        game.KeyDown("w");
        try { game.WaitUntil(() => PlayerAt(game).Z - from.Z > 0.5f, "W to walk the character half a unit"); }
        finally { game.KeyUp("w"); }
    }

    [SkippableFact]
    public void Esc_pauses_with_four_buttons_resume_restart_settings_and_esc_steps_back_out()
    {
        using var game = PlayerWindow.Start(display, "--level", "1");
        game.WaitForText("Floor 1");
        var start = PlayerAt(game);

        game.Key("Escape");
        game.WaitForPanel("PauseUI");
        var shot = game.Screenshot("pause.png");
        game.WaitUntil(() => game.Map().Paused, "the game to stop under the pause screen");
        foreach (var b in new[] { "Resume", "Restart", "Levels", "Settings" }) game.WaitForControl("PauseUI/Card/" + b);
        // The steering keys do nothing while paused.
        game.HoldKey("w", 300);
        Assert.Equal(start, PlayerAt(game));

        game.Click("PauseUI/Card/Resume");
        game.WaitForPanelClosed("PauseUI");
        Assert.False(game.Map().Paused);

        // Walk a little, then Restart from the pause screen puts the character back at the start.
        WalkHalfAUnit(game);
        game.Key("Escape");
        game.Click("PauseUI/Card/Restart");
        game.WaitForPanelClosed("PauseUI");
        game.WaitUntil(() => Vector3.Distance(PlayerAt(game), start) < 0.01f, "the character back at the start");

        // R restarts at once, without the pause screen.
        WalkHalfAUnit(game);
        game.Key("r");
        game.WaitUntil(() => Vector3.Distance(PlayerAt(game), start) < 0.01f, "R to restart the floor");

        // Settings opens over the pause screen; Esc closes the settings first, then the pause screen.
        game.Key("Escape");
        game.Click("PauseUI/Card/Settings");
        game.WaitForPanel("SettingUI");
        Assert.True(game.Map().Paused);
        game.Key("Escape");
        game.WaitForPanelClosed("SettingUI");
        Assert.Contains("PauseUI", game.Map().Panels);
        game.Key("Escape");
        game.WaitForPanelClosed("PauseUI");
        Assert.False(game.Map().Paused);
        Assert.True(shot.Width > 0);
        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void The_level_page_lists_the_floors_reached_pages_through_them_and_replays_the_one_pressed()
    {
        // A player who has reached floor 40 and is back on floor 12.
        using var game = PlayerWindow.StartWith(display, new PlayerWindow.Setup(Prefs: () =>
        {
            QuietFloors.Engine.PlayerPrefs.SetInt("reachedLevel", 40);
            QuietFloors.Engine.PlayerPrefs.SetInt("currentLevel", 12);
        }));
        game.WaitForText("Floor 12");
        game.Key("Escape");
        game.Click("PauseUI/Card/Levels");
        game.WaitForPanel("LevelsUI");
        string[] Captions() => game.Map().FindAll("LevelsUI/Card/Level*").Select(c => PlayedFlowTests.Caption(game, c)).ToArray();

        // The first page holds floor 12, the one being played.
        Assert.Equal(Enumerable.Range(1, 30).Select(n => n.ToString()), Captions());
        // The tab row (Floors, My levels) is drawn clear of the floors' top row, not over it.
        var map = game.Map();
        var tabs = map.FindAll("LevelsUI/Card/Tab*").ToArray();
        Assert.NotEmpty(tabs);
        foreach (var tab in tabs)
            foreach (var floor in map.FindAll("LevelsUI/Card/Level*"))
                Assert.False(tab.TopLeft.Y < floor.TopLeft.Y + floor.Size.Y && floor.TopLeft.Y < tab.TopLeft.Y + tab.Size.Y
                             && tab.TopLeft.X < floor.TopLeft.X + floor.Size.X && floor.TopLeft.X < tab.TopLeft.X + tab.Size.X,
                             $"{tab.Path} at {tab.TopLeft} {tab.Size} overlaps {floor.Path} at {floor.TopLeft} {floor.Size}");
        game.WaitForText("1 / 2");
        game.Screenshot("level-page.png");
        Assert.False(game.Map().Find("LevelsUI/Card/Previous")!.Interactable);
        game.Click("LevelsUI/Card/Next");
        game.WaitForText("2 / 2");
        Assert.Equal(Enumerable.Range(31, 10).Select(n => n.ToString()), Captions());
        game.Click("LevelsUI/Card/Previous");
        game.WaitForText("1 / 2");
        // The other tab (levels made in the editor: none here) and back to the floors.
        game.Click("LevelsUI/Card/Tab2");
        game.WaitUntil(() => !game.Map().FindAll("LevelsUI/Card/Level*").Any(), "the floors to make way for the made levels");
        game.Click("LevelsUI/Card/Tab1");
        game.WaitForText("1 / 2");
        Assert.Equal(Enumerable.Range(1, 30).Select(n => n.ToString()), Captions());

        // Back returns to the pause screen; a floor pressed is played from its start.
        game.Click("LevelsUI/Card/Back");
        game.WaitForPanelClosed("LevelsUI");
        Assert.Contains("PauseUI", game.Map().Panels);
        game.Click("PauseUI/Card/Levels");
        game.Click("LevelsUI/Card/Next");
        game.WaitForText("2 / 2");
        game.Click("LevelsUI/Card/Level5"); // floor 35
        game.WaitForPanelClosed("PauseUI");
        game.WaitForText("Floor 35");
        Assert.Equal(35, game.PrefInt("currentLevel"));
        Assert.Equal(40, game.PrefInt("reachedLevel"));
        Assert.DoesNotContain("LevelsUI", game.Map().Panels);
        Assert.False(game.Map().Paused);
        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void A_press_sent_with_the_move_to_it_is_read_where_it_was_pressed()
    {
        // Each press goes out with the move in one xdotool call, from the control pressed before: a press read at
        // the pointer's last place would press that one again (greyed "Next" on the last page: nothing) or what
        // lies there on the next screen (a floor: it would start).
        using var game = PlayerWindow.StartWith(display, new PlayerWindow.Setup(Prefs: () =>
        {
            QuietFloors.Engine.PlayerPrefs.SetInt("reachedLevel", 40);
            QuietFloors.Engine.PlayerPrefs.SetInt("currentLevel", 12);
        }));
        game.WaitForText("Floor 12");
        game.Key("Escape");
        game.WaitForPanel("PauseUI");
        for (int round = 0; round < 4; round++)
        {
            game.Click("PauseUI/Card/Levels", rest: false);
            game.WaitForPanel("LevelsUI");
            game.Click("LevelsUI/Card/Next", rest: false);
            game.WaitForText("2 / 2");
            game.Click("LevelsUI/Card/Previous", rest: false);
            game.WaitForText("1 / 2");
            game.Click("LevelsUI/Card/Next", rest: false);
            game.WaitForText("2 / 2");
            game.Click("LevelsUI/Card/Back", rest: false);
            game.WaitForPanelClosed("LevelsUI");
            Assert.Contains("PauseUI", game.Map().Panels);
        }
        Assert.Equal(12, game.PrefInt("currentLevel"));
        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void Held_keys_build_up_speed_and_shift_walks()
    {
        using var game = PlayerWindow.Start(display, "--level", "1");
        game.WaitForText("Floor 1");

        var start = PlayerAt(game);
        void Restart()
        {
            game.Key("r");
            game.WaitUntil(() => Vector3.Distance(PlayerAt(game), start) < 0.01f, "the floor to restart");
        }
        var held = WalkUp(game, 500);
        Restart();
        game.KeyDown("shift");
        var walked = WalkUp(game, 500);
        game.KeyUp("shift");

        string moved = $"held {held.Z:0.00}, walked {walked.Z:0.00}";
        Assert.True(held.Z > 2, moved);
        Assert.True(walked.Z > 0.2f && walked.Z < held.Z * 0.6f, moved);
        Assert.Equal(0, game.Close());
    }

    /// <summary>
    /// One quick tap of W (down and up a few milliseconds apart, as xdotool sends it): whether the window ran fast
    /// enough to see the key held for a frame or two or the whole tap fell between two frames, it moves the
    /// character a little. A tap the server never delivered (the window saw no key go down) is sent again.
    /// </summary>
    private static float Tap(PlayerWindow game)
    {
        for (int attempt = 0; ; attempt++)
        {
            var (from, keys) = (PlayerAt(game), game.Map().KeyPresses);
            game.Key("w");
            bool seen = false;
            try { game.WaitUntil(() => game.Map().KeyPresses > keys, "the window to see the tap", 3); seen = true; }
            catch (Xunit.Sdk.XunitException) when (attempt < 2) { }
            if (!seen) continue;
            // The nudge lasts a few physics steps, then the character stands: read it once it has stood a while.
            Thread.Sleep((int)(300 * PlayerWindow.Slowness()));
            float z = PlayerAt(game).Z - from.Z;
            for (float before = float.NaN; z != before; z = PlayerAt(game).Z - from.Z)
            {
                before = z;
                Thread.Sleep((int)(200 * PlayerWindow.Slowness()));
            }
            return z;
        }
    }

    [SkippableFact]
    public void A_tapped_key_moves_well_under_a_unit_every_time_also_after_a_restart()
    {
        using var game = PlayerWindow.Start(display, "--level", "1");
        game.WaitForText("Floor 1");
        var start = PlayerAt(game);

        var taps = new List<float>();
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 4; i++) taps.Add(Tap(game));
            // The first tap after R is the first touch of the new try.
            game.Key("r");
            game.WaitUntil(() => Vector3.Distance(PlayerAt(game), start) < 0.01f, "R to restart the floor");
        }
        string moved = string.Join(", ", taps.Select(t => t.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.All(taps, t => Assert.True(t is > 0.02f and < 0.5f, $"taps moved {moved}"));
        Assert.Equal(0, game.Close());
    }
}
