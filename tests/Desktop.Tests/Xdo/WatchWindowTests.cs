using System.Numerics;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// Watching how the player was caught, in the window: a floor lost with a held key, "Watch" pressed where it
/// is drawn, the replay seen to walk the attempt's path and to mark the cause, back on the lose screen, "Save"
/// pressed, and the saved attempt played with --replay to the same loss.
/// </summary>
[Collection("Static")]
public sealed class WatchWindowTests(DisplayFixture display)
{
    private static readonly (byte, byte, byte) MarkYellow = (255, 230, 40);

    /// <summary>Holds <paramref name="key"/> until the lose screen shows, noting where the character walked.</summary>
    private static List<Vector3> LoseHolding(PlayerWindow game, string key)
    {
        var path = new List<Vector3>();
        game.Key("r"); // the floor from its start
        game.KeyDown(key);
        try
        {
            game.WaitUntil(() =>
            {
                var map = game.Map();
                if (map.Player is { } p && (path.Count == 0 || path[^1] != p)) path.Add(p);
                return map.Panels.Contains("GameLose");
            }, "the lose screen", 20);
        }
        finally { game.KeyUp(key); }
        // The level is rebuilt behind the lose screen: the character is back at the start.
        int back = Enumerable.Range(1, Math.Max(0, path.Count - 1))
            .FirstOrDefault(i => Vector3.Distance(path[i], path[0]) < 0.05f && Vector3.Distance(path[i - 1], path[0]) > 1f);
        return back > 0 ? path[..back] : path;
    }

    /// <summary>Presses Watch and follows the replay until its cause shows; returns the replay's path.</summary>
    private static List<Vector3> Watch(PlayerWindow game, string cause, string screenshot)
    {
        game.Click("GameLose/Card/Watch");
        var path = new List<Vector3>();
        string? under = null;
        game.WaitUntil(() =>
        {
            var map = game.Map();
            if (map.Panels.Contains("WatchUI") && map.Player is { } p && (path.Count == 0 || path[^1] != p)) path.Add(p);
            if (map.Panels.Contains("WatchUI")) under ??= map.Texts.FirstOrDefault(t => t.Text == "Drag to move")?.Path;
            return map.Texts.Any(t => t.Path == "WatchUI/Cause" && t.Text == cause);
        }, $"the replay to reach \"{cause}\"", 20, () => game.Map().Describe());
        Assert.DoesNotContain("GameLose", game.Map().Panels);
        Assert.True(under is null, $"the play screen's hint ({under}) showed under the replay's buttons");
        Thread.Sleep(300); // the mark pulses in
        var shot = game.Screenshot(screenshot);
        var (w, h) = game.Size();
        int marked = shot.Count(Vector2.Zero, new Vector2(w, h), MarkYellow, 40);
        Assert.True(marked > 200, $"the cause is not marked: {marked} yellow pixels");
        return path;
    }

    /// <summary>Every replayed position lies on the attempt's path, and the replay moved.</summary>
    private static void SamePath(List<Vector3> live, List<Vector3> replayed)
    {
        Assert.True(replayed.Count >= 3, $"the replay was seen at {replayed.Count} places");
        float far = 0;
        foreach (var p in replayed)
        {
            // The attempt was sampled as often as the map was read: near the line through its samples.
            var at = new Vector2(p.X, p.Z);
            float near = live.Count == 1 ? Vector2.Distance(at, new(live[0].X, live[0].Z))
                : Enumerable.Range(0, live.Count - 1).Min(i => ToSegment(at, new(live[i].X, live[i].Z), new(live[i + 1].X, live[i + 1].Z)));
            far = MathF.Max(far, near);
        }
        Assert.True(far < 0.35f, $"the replay left the attempt's path by {far:0.00} units");
        Assert.True(Vector3.Distance(replayed[0], replayed[^1]) > 0.5f, "the character did not move in the replay");
    }

    private static float ToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    [SkippableFact]
    public void A_lost_floor_is_watched_with_its_guard_marked_then_retried_and_a_saved_attempt_replays_the_same_loss()
    {
        display.Require();
        string saved;
        List<Vector3> live;
        int fails;
        using (var game = PlayerWindow.StartWith(display, new PlayerWindow.Setup(), "--level", "2", "--no-splash"))
        {
            game.WaitForText("Floor 2");
            live = LoseHolding(game, "w");
            fails = game.Events().Count(e => e.Contains("fail", StringComparison.OrdinalIgnoreCase));
            int coins = game.PrefInt("coin");

            var watched = Watch(game, "Seen by a guard!", "watch-guard.png");
            SamePath(live, watched);

            // The replay ends on its own and the lose screen is back, its buttons working.
            game.WaitForPanel("GameLose", 15);
            Assert.DoesNotContain("WatchUI", game.Map().Panels);
            game.Click("GameLose/Card/Save");
            var line = game.WaitUntil(() => game.Map().Texts.FirstOrDefault(t => t.Path == "GameLose/Card/Saved" && t.Text.StartsWith("Saved to ")), "the saved file's path");
            saved = line.Text["Saved to ".Length..].Replace("\n", "", StringComparison.Ordinal); // the folder, then the name
            Assert.StartsWith(Path.Combine(game.DataDir, "attempts", "floor-2-"), saved);
            Assert.True(File.Exists(saved), saved);
            game.Screenshot("lose-watch-saved.png");
            // Kept past this window, whose data directory goes with it.
            var kept = Path.Combine(Path.GetTempPath(), "qf-watch-test-" + Guid.NewGuid().ToString("N") + ".json");
            File.Copy(saved, kept);
            saved = kept;

            // Watching changed nothing of the player's game: no second fail, no coins, no ad.
            Assert.Equal(fails, game.Events().Count(e => e.Contains("fail", StringComparison.OrdinalIgnoreCase)));
            Assert.Equal(coins, game.PrefInt("coin"));
            Assert.Null(game.Map().ShowingAd);

            game.Click("GameLose/Card/Retry");
            game.WaitForPanelClosed("GameLose");
            game.WaitForText("Floor 2");
            Assert.Equal(0, game.Close());
        }

        // The saved attempt, played from the command line: the whole attempt, the same loss at the end.
        using (var replay = PlayerWindow.StartWith(display, new PlayerWindow.Setup(), "--replay", saved))
        {
            var path = new List<Vector3>();
            replay.WaitUntil(() =>
            {
                var map = replay.Map();
                if (map.Player is { } p && (path.Count == 0 || path[^1] != p)) path.Add(p);
                return map.Texts.Any(t => t.Path == "WatchUI/Cause" && t.Text == "Seen by a guard!");
            }, "the replayed loss", 20, () => replay.Map().Describe());
            SamePath(live, path);
            Assert.True(Vector2.Distance(new(path[^1].X, path[^1].Z), new(live[^1].X, live[^1].Z)) < 0.35f,
                        $"caught at {path[^1]}, not where the attempt was ({live[^1]})");
            Assert.Equal(0, replay.Close());
        }
        File.Delete(saved);
    }

    [SkippableFact]
    public void A_floor_lost_to_a_beam_is_watched_with_the_beam_marked()
    {
        display.Require();
        using var game = PlayerWindow.StartWith(display, new PlayerWindow.Setup(), "--level", "4", "--no-splash");
        game.WaitForText("Floor 4");
        var live = LoseHolding(game, "w");
        var watched = Watch(game, "Tripped an infrared beam!", "watch-beam.png");
        SamePath(live, watched);
        game.WaitForPanel("GameLose", 15);

        // Watched again: Save works from the replay too, and Back returns before the end.
        game.Click("GameLose/Card/Watch");
        game.Click("WatchUI/Save");
        var line = game.WaitUntil(() => game.Map().Texts.FirstOrDefault(t => t.Path == "WatchUI/Saved" && t.Text.StartsWith("Saved to ")), "the saved file's path");
        string saved = line.Text["Saved to ".Length..].Replace("\n", "", StringComparison.Ordinal);
        Assert.True(File.Exists(saved), line.Text);
        // Where the game keeps its files (--data-dir), not where a game without one would.
        Assert.StartsWith(Path.Combine(Path.GetFullPath(game.DataDir), QuietFloors.Game.Attempt.FolderName) + Path.DirectorySeparatorChar, saved);
        // A replay this short may already be over; Back below the lose screen's card presses nothing there.
        if (game.Map().Has("WatchUI/Back")) game.Click("WatchUI/Back");
        game.WaitForPanel("GameLose", 15);
        game.Click("GameLose/Card/Retry");
        game.WaitForPanelClosed("GameLose");

        // Lost again and the window closed in the middle of the replay: the game ends as it always does.
        LoseHolding(game, "w");
        game.Click("GameLose/Card/Watch");
        game.WaitForPanel("WatchUI");
        Assert.Equal(0, game.Close());
        Assert.DoesNotContain("error:", game.Stderr);
    }

    [SkippableFact]
    public void A_fall_is_watched_with_the_spot_it_went_over_the_edge_marked()
    {
        display.Require();
        // Floor 1's room at the edge of play without its far wall: past the exit, the floor ends.
        var room = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(ResourceFarm.Shipped)!)!, "docs/screenshots/scripts/lose-fall-room.json");
        using var game = PlayerWindow.StartWith(display, new PlayerWindow.Setup(), "--level", "1", "--document", room);
        game.WaitForText("Floor 1");
        game.HoldKey("a", 500); // off the exit's line
        game.KeyDown("w");
        try { game.WaitForPanel("GameLose", 20); }
        finally { game.KeyUp("w"); }
        // The card fades in: its words are in the map once they can be seen, a frame or two after the panel.
        var caught = game.WaitUntil(() => game.Map().Texts.FirstOrDefault(t => t.Path == "GameLose/Card/Caught"), "the lose card's cause");
        Assert.Equal("Fell off the floor!", caught.Text);
        Watch(game, "Fell off the floor!", "watch-fall.png");
        game.WaitForPanel("GameLose", 15);
        Assert.Equal(0, game.Close());
    }
}
