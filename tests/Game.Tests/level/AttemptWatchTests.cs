/*
 * Loses levels with scripted input and checks the attempt the game records: it must replay to the
 * same loss, be watchable from the lose screen without changing the game, and survive saving and
 * loading. LoseInGame plays a script and hashes each frame by level step; AttemptWatch then
 * replays the record in a world of its own, and the two sets of hashes are compared step by step.
 * The later tests feed Attempt.Parse and Unplayable damaged or mismatched data. The "Static"
 * collection matters because WindowHooks, DataPaths and UserData are static.
 */
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.Level;

/// <summary>A lost attempt is recorded as it is played, and watching it again loses the same way.</summary>
[Collection("Static")]
public sealed class AttemptWatchTests
{
    /// <summary>Left, right, a lift, a wait, then straight ahead: a few seconds of play before the hazard.</summary>
    private static Replay Wiggle(int level, float go = 2) => Replay.Parse($$"""
        {"level": {{level}}, "frameTime": 0.02, "steps": [{"t": 0, "x": -0.6, "y": 0.2}, {"t": 0.4, "x": 0.6, "y": -0.1},
         {"t": 0.9, "x": 0, "y": 0}, {"t": {{go.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "x": 0, "y": 1}]}
        """);

    /// <summary>
    /// The trapdoor level needs its own steering. Directions must stay inside the unit disc: 0.747²
    /// + 0.664² is about 0.999, and 0.6 with 0.8 is exactly 1.
    /// </summary>
    private static Replay TrapRun => Replay.Parse("""
        {"level": 106, "frameTime": 0.02, "steps": [{"t":0,"x":-0.747,"y":0.664},{"t":0.3,"x":0,"y":0},{"t":1.4,"x":0.6,"y":0.8},{"t":1.8,"x":0,"y":0}]}
        """);

    /// <summary>
    /// Each row pairs a level with the hazard its script must run into. Changing such a level's
    /// layout can make the script miss the hazard and fail the test without any fault in replaying.
    /// </summary>
    public static TheoryData<int, LossKind> Losses => new()
    {
        { 2, LossKind.Guard },
        { 21, LossKind.Guard },
        { 4, LossKind.Infrared },
        { 9, LossKind.Laser },
        { 7, LossKind.Fence },
        { 11, LossKind.BlueBeam },
        { 49, LossKind.Sleeper },
        { 106, LossKind.Trapdoor },
    };

    /// <summary>Plays <paramref name="script"/> in the game as the window would and waits for the lose screen.</summary>
    private static Dictionary<int, ulong> LoseInGame(TestGame game, Replay script)
    {
        // Keyed by the level's own step count rather than by time or frame, so a live run and a
        // replay can be matched step for step. If two frames share a step, the later hash stays.
        var hashes = new Dictionary<int, ulong>();
        var result = new ReplayRunner(game.World, game.Manager).Play(script, timeout: 20,
            afterFrame: () => hashes[game.Manager.LevelFixedSteps] = FrameHash.Of(game.World));
        Assert.False(result.Won, "the script should lose");
        game.Run(1.7f); // the lose screen opens and the level is rebuilt behind it
        Assert.True(game.Scene.Screens!.gameLose.ActiveSelf);
        return hashes;
    }

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_recorded_attempt_replays_to_the_same_loss_along_the_same_path(int level, LossKind kind)
    {
        using var game = new TestGame(startLevel: level);
        var script = level == 106 ? TrapRun : Wiggle(level);
        // A try before it, so the attempt is played in a game with a past, as a player's is.
        LoseInGame(game, level == 106 ? TrapRun : Wiggle(level));
        // Starts the level again from the lose screen, as a player would. The second run is the
        // one kept as the last loss and compared below.
        UIManager.Instance!.ClickTryAgain();
        var live = LoseInGame(game, script);

        var recorded = game.Manager.attempts.LastLoss;
        Assert.NotNull(recorded);
        Assert.Equal(kind, recorded.Kind);
        Assert.Equal(level, recorded.level);
        // Unplayable gives null when the attempt can be replayed here, and otherwise the reason as
        // text.
        Assert.Null(recorded.Unplayable("test"));
        if (kind != LossKind.Fall) Assert.NotEqual("", recorded.causePath);
        var attempt = Attempt.Parse(recorded.ToJson(), "saved"); // as read back from a file
        Assert.Equal(recorded.steps, attempt.steps);

        // 1000 s is far longer than any of these runs, so nothing is played ahead unseen and the
        // callback can hash the whole attempt.
        using var watch = new AttemptWatch(attempt, drawnSeconds: 1000);
        var replayed = new Dictionary<int, ulong>();
        var loss = watch.PlayToEnd(() => replayed[watch.Step] = FrameHash.Of(watch.World));
        Assert.NotNull(loss);
        Assert.True(watch.SameLoss, $"recorded {recorded.lostAtStep} {recorded.Kind} {recorded.causePath}, replayed {loss.Step} {loss.Kind} {loss.SourcePath}");
        int compared = 0;
        // The live run may hold steps from after the loss, which the replay has no reason to
        // match, so they are left out.
        foreach (var (step, hash) in live.Where(h => h.Key <= recorded.lostAtStep))
        {
            Assert.True(replayed.TryGetValue(step, out var again), $"step {step} was not replayed");
            Assert.True(hash == again, $"step {step} of {recorded.lostAtStep} went another way");
            compared++;
        }
        // Guards against passing with next to nothing compared: 50 steps are just 1 s of play.
        Assert.True(compared > 50, $"only {compared} steps compared");
    }

    [Fact]
    public void Watch_on_the_lose_screen_shows_the_last_seconds_and_leaves_the_game_as_it_was()
    {
        using var game = new TestGame(startLevel: 2);
        // Going straight ahead only after 6 s puts the loss past step 300 (6 / 0.02), so there is
        // an early part for the watch to skip.
        LoseInGame(game, Wiggle(2, go: 6));
        var ui = game.Scene.Screens!;
        Assert.True(ui.watchButton.interactable);
        int coins = UserData.Coin, current = UserData.CurrentLevel;
        UserData.HighContrast = true; // the player's palette, which the replay shows too
        // Analytics lines are counted before and after, because a replayed loss that leaked into
        // the real game would add one.
        int fails = game.LogLines.Lines.Count(l => l.Message.Contains("LogProgressionFail"));
        int starts = game.LogLines.Lines.Count(l => l.Message.Contains("level_start_general"));
        // Cleared so that the world found here afterwards must have been set by the click. The
        // test clears it again each time it has acted on a switch.
        WindowHooks.NextWorld = null;

        ui.Lose.ClickWatch();
        var watch = ui.Lose.Watching;
        Assert.NotNull(watch);
        Assert.Same(watch.World, WindowHooks.NextWorld);
        var attempt = game.Manager.attempts.LastLoss!;
        Assert.True(attempt.lostAtStep > 300, $"lost at step {attempt.lostAtStep}: too soon to show a part of it");
        // Only the last seconds are left to be seen: the rest was played at once.
        Assert.Equal(attempt.lostAtStep - (int)(AttemptWatch.WatchSeconds / 0.02f), watch.Step);
        Assert.False(watch.Scene.Screens!.MainUI.ActiveSelf);
        // The setting is read inside the watch's own game through In, since a plain read would
        // give the outer game's value.
        Assert.True(watch.Game.In(() => UserData.HighContrast));
        Assert.False(watch.CauseText!.SceneObject.ActiveSelf);

        watch.PlayToEnd();
        Assert.True(watch.SameLoss);
        Assert.True(watch.CauseText.SceneObject.ActiveSelf);
        Assert.Equal("Seen by a guard!", watch.CauseText.text);
        // The replayed loss opened no screen and started no attempt in its own game.
        Assert.False(watch.Scene.Screens.gameLose.ActiveSelf);
        Assert.Same(game.World, WindowHooks.NextWorld); // back to the lose screen
        WindowHooks.NextWorld = null;

        // The watch asks for the switch back as soon as it ends, but it is put away and disposed
        // in the next step of the outer game.
        game.Step();
        Assert.Null(ui.Lose.Watching);
        Assert.True(watch.Game.IsDisposed);
        Assert.True(ui.gameLose.ActiveSelf);
        Assert.Equal(coins, UserData.Coin);
        Assert.Equal(current, UserData.CurrentLevel);
        Assert.Equal(fails, game.LogLines.Lines.Count(l => l.Message.Contains("LogProgressionFail")));
        Assert.Equal(starts, game.LogLines.Lines.Count(l => l.Message.Contains("level_start_general")));
        Assert.Same(attempt, game.Manager.attempts.LastLoss);

        // The lose screen's buttons work as before.
        ui.Events.Tap(ui.retryButton.SceneObject);
        game.Step();
        Assert.False(ui.gameLose.ActiveSelf);
        Assert.False(game.Manager.isFailed);
    }

    [Fact]
    public void Back_in_the_watch_returns_at_once()
    {
        using var game = new TestGame(startLevel: 2);
        LoseInGame(game, Wiggle(2));
        var ui = game.Scene.Screens!;
        ui.Lose.ClickWatch();
        var watch = ui.Lose.Watching!;
        watch.World.Step(0.02f);
        // The tap runs inside the watch's game, because the button belongs to that game's screen
        // and not to the outer one.
        watch.Game.Run(() => watch.Scene.Screens!.Events.Tap(watch.BackButton!.SceneObject));
        Assert.Same(game.World, WindowHooks.NextWorld);
        WindowHooks.NextWorld = null;
        game.Step();
        Assert.Null(ui.Lose.Watching);
        // And again: a second watch of the same attempt.
        ui.Lose.ClickWatch();
        // Leaving early must not use up the attempt: a fresh watch still plays through to the same
        // loss.
        Assert.True(ui.Lose.Watching!.PlayToEnd() is not null && ui.Lose.Watching.SameLoss);
        WindowHooks.NextWorld = null;
        game.Step();
    }

    [Fact]
    public void Save_writes_a_named_file_the_game_reads_back()
    {
        using var game = new TestGame(startLevel: 4);
        LoseInGame(game, Wiggle(4));
        var ui = game.Scene.Screens!;
        var data = Path.Combine(game.DataDirectory, "saves");
        // The override is static, so the old value is put back in the finally block even if a tap
        // throws. Otherwise later tests would save into this folder.
        var old = DataPaths.Override;
        DataPaths.Override = data;
        try
        {
            // Two saves in a row must not overwrite each other: the second gets "-2" before the
            // extension.
            ui.Events.Tap(ui.saveButton.SceneObject);
            ui.Events.Tap(ui.saveButton.SceneObject);
        }
        finally { DataPaths.Override = old; }
        // Either name may sort first, which is why the pattern below allows an optional "-2". Both
        // files hold the same attempt, so the later read-back works with either.
        var files = Directory.GetFiles(Path.Combine(data, Attempt.FolderName)).Order().ToArray();
        Assert.Equal(2, files.Length);
        var stamp = GameClock.Provider.GetLocalNow().DateTime;
        Assert.Matches(@"floor-4-\d{4}-\d\d-\d\d-\d{4}(-2)?\.json$", Path.GetFileName(files[0]));
        // The second save, shown to the player: its folder, then its name on a line of its own.
        var second = files.Single(f => f.EndsWith("-2.json"));
        Assert.Equal("Saved to " + Path.GetDirectoryName(second) + Path.DirectorySeparatorChar + "\n" + Path.GetFileName(second), ui.Lose.savedText!.text);
        Assert.True(ui.Lose.savedText.SceneObject.ActiveSelf);
        var back = Attempt.Load(files[0]);
        Assert.Equal(game.Manager.attempts.LastLoss!.ToJson(), back.ToJson());
        _ = stamp;
    }

    /// <summary>
    /// Each row is a file's text and a piece of the reason expected. The second is a well-formed
    /// replay script, refused because it lacks the "attempt" field; the last ones have valid JSON
    /// with a null where a value is needed.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "{\"attempt\": 1, \"level\": 4, \"steps\": [", "not a saved attempt" },
        { "{\"level\": 4, \"frameTime\": 0.02, \"steps\": []}", "not a saved attempt" },
        { "PNG\u0001\u0002", "not a saved attempt" },
        { "{\"attempt\": 7, \"level\": 4}", "another form" },
        { "{\"attempt\": 1, \"level\": 0}", "level must be 1 or more" },
        { "{\"attempt\": 1, \"level\": 4, \"cause\": \"Dragon\"}", "unknown cause" },
        { "{\"attempt\": 1, \"level\": 4, \"steps\": [{\"t\": 0, \"x\": 3, \"y\": 0}]}", "outside the unit disc" },
        { "{\"attempt\": 1, \"level\": 4, \"steps\": [{\"t\": 1, \"x\": 0, \"y\": 0}, {\"t\": 0.5, \"x\": 0, \"y\": 0}]}", "back in time" },
        { "{\"attempt\": 1, \"level\": 4, \"steps\": [null]}", "is null" },
        { "{\"attempt\": 1, \"level\": 4, \"levelVersion\": null}", "null" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_file_or_one_that_is_no_attempt_is_refused_with_one_line(string json, string why)
    {
        var e = Assert.Throws<FormatException>(() => Attempt.Parse(json, "f.json"));
        Assert.Contains(why, e.Message);
        // The message opens with the file name passed to Parse and has no line break, so it can be
        // shown as a single line.
        Assert.StartsWith("f.json: ", e.Message);
        Assert.DoesNotContain("\n", e.Message);
    }

    [Fact]
    public void An_attempt_at_another_version_of_the_level_is_refused()
    {
        // A valid attempt as the baseline. Each check below copies it with one field spoiled, so
        // the reason given can come only from that field.
        var good = new Attempt { level = 4, seed = GameManager.LevelSeed(4), levelVersion = Attempt.LevelVersion(4)! };
        Assert.Null(good.Unplayable("a.json"));
        Assert.Contains("another version of floor 4", (good with { levelVersion = "0123456789abcdef" }).Unplayable("a.json"));
        Assert.Contains("seeds floor 4 differently", (good with { seed = 1 }).Unplayable("a.json"));
        Assert.Contains("level document", (good with { levelVersion = Attempt.DocumentVersion }).Unplayable("a.json"));
        Assert.Contains("steps of 0.01", (good with { frameTime = 0.01f }).Unplayable("a.json"));
        // Any change to the template changes the version.
        Assert.NotEqual(Attempt.LevelVersion(4), Attempt.LevelVersion(5));
    }
}
