using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Desktop;

/// <summary>Starts the game from parsed options: headless runs here, windowed runs through the desktop host.</summary>
public static class Launcher
{
    public static int Run(DesktopOptions options, TextWriter stdout, TextWriter stderr)
    {
        // Info lines (one per analytics event, contact, ad notification) flood a played session; they are for --verbose.
        var sink = new ConsoleLogSink(stderr, options.Verbose ? LogLevel.Info : LogLevel.Warning);
        Log.AddSink(sink);
        DesktopStandIns? standIns = null;
        SceneObject? sdkManagers = null;
        try
        {
            if (options.Editor) return RunEditor(options, stdout, stderr);
            Replay? replay = null;
            Attempt? attempt = null;
            if (options.Replay is { } attemptPath && ReadAttempt(attemptPath, stderr, out attempt) is { } refused) return refused;
            if (attempt is not null)
            {
                if (options.Level is { } asked && asked != attempt.level)
                {
                    stderr.WriteLine($"error: --level {asked} does not match the attempt's floor {attempt.level} ({options.Replay}); leave out --level");
                    return 2;
                }
                if (options.Headless) return PlayAttempt(attempt, stdout);
                options = options with { Level = attempt.level, FrameTime = attempt.frameTime };
            }
            else if (options.Replay is { } scriptPath)
            {
                string replayPath = scriptPath;
                try { replay = Replay.Load(replayPath); }
                catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
                {
                    stderr.WriteLine($"error: {e.Message}");
                    return 1;
                }
                // A script wins only the level it was made for: a different --level is refused, not obeyed.
                if (options.Level is { } asked && asked != replay.level)
                {
                    stderr.WriteLine($"error: --level {asked} does not match the replay's level {replay.level} ({replayPath}); leave out --level");
                    return 2;
                }
                options = options with { Level = replay.level, FrameTime = replay.frameTime };
            }
            SceneObject? document = null;
            if (options.Document is { } documentPath)
            {
                try { document = LevelDocuments.ToTemplate(LevelModel.FromJson(File.ReadAllText(documentPath))); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or LevelDataException)
                {
                    stderr.WriteLine($"error: {documentPath}: {e.Message}");
                    return 1;
                }
            }
            if (options.DataDir is { } dir) DataPaths.Override = Path.GetFullPath(dir);
            // The world before the record: it needs nothing from it, and SQLite is still loading on a spare core.
            var world = new World();
            PlayerPrefs.Open(DataPaths.DataDirectory);
            // Starting on a chosen level moves the stored level there, as playing up to it would.
            if (options.Level is { } level) PlayerPrefs.SetInt("currentLevel", level);

            standIns = DesktopStandIns.Start(DataPaths.DataDirectory);
            GameSceneObjects? scene = null;
            try
            {
                sdkManagers = SdkManagers.Build(world);
                if (UsesStartScenes(options))
                {
                    // The hub and the ad manager start with the splash and stay for the whole run.
                    SceneManager.DontDestroyOnLoad(sdkManagers);
                    var scenes = SceneManager.Of(world);
                    StartScenes.Register(scenes);
                    scenes.Open(StartScenes.SplashScene);
                }
                else scene = GameScene.Build(world);
                if (document is not null && scene is not null) scene.Manager.documentTemplate = document;
                world.Step(options.FrameTime); // managers start: the record loads and the level is built
            }
            catch (Exception e) when (e is LevelLoadException or ResourceLoadException)
            {
                stderr.WriteLine($"error: {e.Message}");
                return 1;
            }

            if (options.Headless && replay is not null)
            {
                var result = new ReplayRunner(world, scene!.Manager).Play(replay);
                stdout.WriteLine(options.Document is { } played
                    ? result.Describe(options.Level ?? replay.level).Replace("level " + (options.Level ?? replay.level), "document " + Path.GetFileName(played))
                    : result.Describe(options.Level ?? replay.level));
                return result.Won ? 0 : 1;
            }
            if (options.Headless)
                return RunHeadless(world, scene!, options, stdout, stderr);
            DesktopHost.AdOverlay = standIns.Overlay;
            AttemptWatch? watch = null;
            if (attempt is not null)
            {
                // The whole attempt, drawn from its start, its cause marked at the end; Back closes the window.
                watch = new AttemptWatch(attempt, drawnSeconds: float.MaxValue) { BackPressed = () => WindowHooks.QuitRequested = true };
                WindowHooks.NextWorld = watch.World;
                options = options with { Replay = null };
            }
            try { return DesktopHost.Run(world, options); }
            catch (Exception e) when (e is LevelLoadException or ResourceLoadException)
            {
                // With the start scenes the game scene is built inside the window's loop.
                stderr.WriteLine($"error: {e.Message}");
                return 1;
            }
            finally
            {
                DesktopHost.AdOverlay = null;
                watch?.Dispose();
            }
        }
        finally
        {
            if (standIns is not null)
            {
                Application.NotifyQuitting(); // the hub reports the play time before the modules stop
                sdkManagers?.DestroyImmediate(); // a later run in this process starts its own managers
                standIns.Dispose();
            }
            PlayerPrefs.Close();
            Log.RemoveSink(sink);
        }
    }

    /// <summary>
    /// Reads <paramref name="path"/> as a saved attempt when it is one (null result, <paramref name="attempt"/>
    /// set), leaves it to the script reader when it is not (null result, null attempt), and refuses a damaged
    /// attempt or one of another level version with one line (the exit code).
    /// </summary>
    internal static int? ReadAttempt(string path, TextWriter stderr, out Attempt? attempt)
    {
        attempt = null;
        string text;
        try
        {
            if (new FileInfo(path) is { Exists: true, Length: > 64L << 20 })
            {
                stderr.WriteLine($"error: {path}: neither a saved attempt nor an input script (too large)");
                return 1;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"error: {e.Message}");
            return 1;
        }
        if (!Attempt.LooksLikeAttempt(text)) return null;
        try { attempt = Attempt.Parse(text, path); }
        catch (FormatException e)
        {
            stderr.WriteLine($"error: {e.Message}");
            return 1;
        }
        if (attempt.Unplayable(path) is { } why)
        {
            attempt = null;
            stderr.WriteLine($"error: {why}");
            return 1;
        }
        return null;
    }

    /// <summary>Plays a saved attempt without a window and says how it ended (and whether as recorded).</summary>
    private static int PlayAttempt(Attempt attempt, TextWriter stdout)
    {
        using var watch = new AttemptWatch(attempt, drawnSeconds: 0);
        var loss = watch.PlayToEnd();
        stdout.WriteLine(loss?.Describe(attempt.level) ?? FormattableString.Invariant(
            $"level {attempt.level} was not lost this time ({(watch.Scene.Manager.isSuccess ? "won" : "still playing")} at {(watch.Step - 1) * attempt.frameTime:0.00} s)"));
        if (watch.SameLoss) return 0;
        stdout.WriteLine(FormattableString.Invariant(
            $"note: the recording was lost at {attempt.LostAtSeconds:0.00} s: {LossCause.Title(attempt.Kind)}{(attempt.causePath.Length > 0 ? " (" + attempt.causePath + ")" : "")}"));
        return 1;
    }

    /// <summary>
    /// A window opens on the splash and the loading screen. Headless runs, fixed-length runs (--frames, as
    /// screenshots use), replays and --no-splash go straight to the game scene.
    /// </summary>
    internal static bool UsesStartScenes(DesktopOptions options) =>
        !options.Headless && !options.NoSplash && options.Replay is null && options.Frames is null && options.Document is null;

    /// <summary>The level editor: its own scene, level files in the data directory's level folder.</summary>
    private static int RunEditor(DesktopOptions options, TextWriter stdout, TextWriter stderr)
    {
        if (options.DataDir is { } dir) DataPaths.Override = Path.GetFullPath(dir);
        // The player's record, when there is one: the editor's try plays in the player's look and with the
        // player's keys. The editor makes no record of its own.
        if (File.Exists(Path.Combine(DataPaths.DataDirectory, PlayerPrefs.FileName))) PlayerPrefs.Open(DataPaths.DataDirectory);
        var folder = Path.Combine(DataPaths.DataDirectory, EditorScene.FolderName);
        var world = new World();
        try
        {
            try
            {
                EditorScene.Build(world, folder);
                world.Step(options.FrameTime);
            }
            catch (ResourceLoadException e)
            {
                stderr.WriteLine($"error: {e.Message}");
                return 1;
            }
            if (!options.Headless) return DesktopHost.Run(world, options);
            int frames = options.Frames ?? 0;
            for (int i = 1; i < frames; i++) world.Step(options.FrameTime);
            stdout.WriteLine($"ran the level editor for {Math.Max(frames, 1)} frames; level files in {folder}");
            return 0;
        }
        finally
        {
            // A later run in this process (tests) starts from an empty scene.
            foreach (var root in world.Roots.ToArray()) root.DestroyImmediate();
        }
    }

    private static int RunHeadless(World world, GameSceneObjects scene, DesktopOptions options, TextWriter stdout, TextWriter stderr)
    {
        int frames = options.Frames ?? 0;
        try
        {
            for (int i = 1; i < frames; i++) world.Step(options.FrameTime);
        }
        catch (Exception e) when (e is LevelLoadException or ResourceLoadException)
        {
            stderr.WriteLine($"error: {e.Message}");
            return 1;
        }
        stdout.WriteLine($"ran level {UserData.CurrentLevel} for {Math.Max(frames, 1)} frames");
        _ = scene;
        return 0;
    }
}
