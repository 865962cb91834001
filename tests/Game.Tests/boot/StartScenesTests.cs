/*
 * Runs the start-up scenes frame by frame and checks what they show, when they switch and which
 * analytics they send. BootFixture adds a PlayerPrefs folder, the hub and a scene list to
 * SdkFixture. A test then adds its scenes, opens one and steps frames of 0.02 s, so 50 frames make
 * one second. The store, the frame rate and the analytics are static, so the test classes share
 * the "Static" collection and each fixture is disposed before the next is built.
 */
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests;

/// <summary>
/// The analytics fakes, a player record store in a temporary folder, the hub, and a world whose build list
/// holds the scene under test and a small stand-in "Game" scene.
/// </summary>
internal sealed class BootFixture : IDisposable
{
    private readonly GameSession _game;

    private readonly string _dir;
    /// <summary>
    /// True when the fixture made the folder itself. Dispose deletes just such a folder, so a
    /// caller's store survives for a second launch.
    /// </summary>
    private readonly bool _ownDir;

    /// <summary><paramref name="dataDir"/>: a store kept by the caller (a later launch on the same install).</summary>
    public BootFixture(bool abTest = true, string? dataDir = null, Action? prepare = null)
    {
        _ownDir = dataDir is null;
        _dir = dataDir ?? Path.Combine(Path.GetTempPath(), "qf-boot-" + Guid.NewGuid().ToString("N"));
        _game = GameSession.Join();
        // Reset here so that a frame rate read later in a test was set by the scene under test.
        Application.TargetFrameRate = -1;
        Sdk = new SdkFixture();
        PlayerPrefs.Open(_dir);
        // Runs once the store is open, so it can write records, and before the hub or any scene
        // exists, so they find those records when they start.
        prepare?.Invoke();
        var hub = World.CreateObject("Hub").AddComponent<LogEventController>();
        hub.openAbTest = abTest;
        // Opening a scene clears the previous one. The hub has to outlive that, as it would in the
        // running game.
        SceneManager.DontDestroyOnLoad(hub.SceneObject);
        Scenes = SceneManager.Of(World);
    }

    public SdkFixture Sdk { get; }
    public World World => Sdk.World;
    public SceneList Scenes { get; }
    /// <summary>
    /// Needs an open scene, so call Scenes.Open first.
    /// </summary>
    public string Active => Scenes.Active!.name;

    public void AddStandInGame() => Scenes.Add(LoadingController.GameSceneName, w => w.CreateObject("game scene"));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(0.02f);
    }

    /// <summary>The ids of the user-action events sent to the event module, in order.</summary>
    public List<string> Actions() => Sdk.Events().Select(e => e.Id).ToList();

    /// <summary>The design events sent to game analytics, in order.</summary>
    public List<string> Designs() => Sdk.GA.Calls.Where(c => c.StartsWith("design ", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        // The world goes first, while the store is still open for components being destroyed. The
        // folder is deleted last, after the store has closed.
        Sdk.Dispose();
        PlayerPrefs.Close();
        Application.TargetFrameRate = -1;
        _game.Dispose();
        if (_ownDir && Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}

[Collection("Static")]
public sealed class SplashTests
{
    [Fact]
    public void Three_pictures_fade_in_hold_and_fade_out_then_the_loading_scene_opens_after_nine_seconds()
    {
        using var f = new BootFixture();
        Launch? launch = null;
        f.Scenes.Add(StartScenes.SplashScene, w =>
        {
            launch = StartScenes.BuildSplash(w);
            // Each picture takes three seconds: one fading in, one held, one fading out. Three
            // pictures make nine.
            launch.textures = ["Splash/1", "Splash/2", "Splash/3"];
            launch.fadeDuration = 1f;
            launch.displayDuration = 1f;
        });
        f.Scenes.Add(StartScenes.LoadingScene, w => w.CreateObject("loading"));
        f.Scenes.Open(StartScenes.SplashScene);
        var group = launch!.canvasGroup!;

        var samples = new List<(float alpha, string? picture)>();
        // The first three samples fall in the fade-in, hold and fade-out of picture one. At 6.6 s
        // the third picture reads 0.5 rather than 0.6, because its fade begins slightly after 6 s.
        foreach (float at in new[] { 0.5f, 1.5f, 2.5f, 3.5f, 6.6f, 7.6f })
        {
            // Turns an absolute time into the frames still to run: 1.5 s is frame 75, and 25 have
            // run, so it steps 50. Rounding matters because 0.02f is not exact and a plain cast
            // could lose a frame.
            f.Step((int)Math.Round(at / 0.02f) - (int)f.World.FrameCount);
            samples.Add((MathF.Round(group.alpha, 1), launch.m_rawImg!.sprite));
        }
        Assert.Equal(
        [
            (0.5f, "Splash/1"), (1f, "Splash/1"), (0.5f, "Splash/1"),
            (0.5f, "Splash/2"), (0.5f, "Splash/3"), (1f, "Splash/3"),
        ], samples);

        f.Step((int)Math.Round(8.9f / 0.02f) - (int)f.World.FrameCount);
        Assert.Equal(StartScenes.SplashScene, f.Active);
        // Goes from frame 445 (8.9 s) to 465 (9.3 s), which leaves room for the few frames of
        // drift.
        f.Step(20);
        Assert.Equal(StartScenes.LoadingScene, f.Active);
        Assert.True(launch.IsDestroyed);
        Assert.NotNull(LogEventController.Instance); // the hub outlives the splash
    }
}

[Collection("Static")]
public sealed class LoadingTests
{
    /// <summary>
    /// Opens the loading scene and runs its first frame, so frame counts in the tests below start
    /// one frame in.
    /// </summary>
    private static BootFixture Loading(LoadingScreen screen, bool abTest = true, string? dataDir = null, Action? prepare = null)
    {
        var f = new BootFixture(abTest, dataDir, prepare);
        f.Scenes.Add(StartScenes.LoadingScene, w => StartScenes.BuildLoading(w, screen));
        f.AddStandInGame();
        f.Scenes.Open(StartScenes.LoadingScene);
        f.Step();
        return f;
    }

    [Fact]
    public void The_first_launch_logs_the_first_start_once_and_every_launch_logs_the_start()
    {
        // Both launches use one store, as two starts of the same install do.
        var dir = Directory.CreateTempSubdirectory("qf-boot-install-");
        try
        {
            var launches = new List<List<string>>();
            for (int launch = 0; launch < 2; launch++)
            {
                // Declared inside the loop so the first launch is disposed, and its store closed,
                // before the second opens the same folder.
                using var f = Loading(LoadingScreen.Steady, dataDir: dir.FullName);
                launches.Add(f.Actions().Where(id => id.StartsWith("app_", StringComparison.Ordinal)).ToList());
                Assert.Equal("app_into", GameModel.lastOpenPage);
                // The default is 1, so reading 0 proves the flag was really stored.
                Assert.Equal(0, PlayerPrefs.GetInt("isFirstInstallApp", 1));
            }
            Assert.Equal([["app_start_first", "app_start"], ["app_start"]], launches);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_steady_bar_opens_the_game_when_full_even_while_analytics_are_still_starting()
    {
        using var f = Loading(LoadingScreen.Steady); // the A/B configuration never arrives
        var loading = f.World.FindFirst<LoadingController>()!;
        f.Step(50);
        // After 51 frames, or 1.02 s, the bar is about half full, so filling takes about two
        // seconds. The checks below bracket that: still loading at 1.92 s, in the game by 2.12 s.
        Assert.InRange(loading.loadSlider!.value, 0.45f, 0.52f);
        Assert.Equal(30, Application.TargetFrameRate);
        f.Step(45);
        Assert.Equal(StartScenes.LoadingScene, f.Active);
        f.Step(10);
        Assert.Equal(LoadingController.GameSceneName, f.Active);
        Assert.False(LogEventController.Instance!.IsInitComplete);
        // The design events wait for the hub to be complete, and here the game opens before that
        // happens.
        Assert.Empty(f.Designs());
    }

    [Fact]
    public void Once_analytics_are_ready_the_start_is_reported_with_the_stored_level()
    {
        // The record itself loads only with the game scene: the level comes from the store.
        using var f = Loading(LoadingScreen.Steady, abTest: false, prepare: () => PlayerPrefs.SetInt("currentLevel", 7));
        f.Step();
        Assert.Equal(["design app_into_view = 7", "design app_start_general = 7"], f.Designs());
        Assert.True(f.World.FindFirst<LoadingController>()!.loadDataCommplete);
    }

    [Fact]
    public void The_quick_bar_fills_then_waits_for_the_ab_configuration_before_opening_the_game()
    {
        using var f = Loading(LoadingScreen.WaitForAbTest);
        var loading = f.World.FindFirst<TestLoading>()!;
        f.Step(40);
        Assert.Equal(1f, loading.loadSlider!.fillAmount, 3);
        // Four more seconds with a full bar: time alone must not open the game.
        f.Step(200);
        Assert.Equal(StartScenes.LoadingScene, f.Active);
        Assert.Empty(f.Designs());

        f.Sdk.GA.Ready = true; // the configuration arrives, without an A/B test for this user
        f.Sdk.GA.RaiseUpdated();
        f.Step(3);
        Assert.Equal(LoadingController.GameSceneName, f.Active);
        // This screen sends its two events only once the configuration has arrived, and its design
        // events carry no level value.
        Assert.Equal(["app_start_general", "app_into_view"], f.Actions());
        Assert.Equal(["design app_start_general", "design app_into_view"], f.Designs());
    }
}

[Collection("Static")]
public sealed class StartToGameTests
{
    [Fact]
    public void Splash_then_loading_then_the_game_scene_with_the_hub_kept_and_the_menu_opened_from_the_start_page()
    {
        using var f = new BootFixture(abTest: false);
        StartScenes.Register(f.Scenes);
        var hub = f.World.FindFirst<LogEventController>();
        f.Scenes.Open(StartScenes.SplashScene);

        // Frame 190 is 3.8 s and frame 220 is 4.4 s, so the registered splash must end between
        // them. The 110 frames after that cover the two-second bar.
        f.Step(190);
        Assert.Equal(StartScenes.SplashScene, f.Active);
        f.Step(30);
        Assert.Equal(StartScenes.LoadingScene, f.Active);
        f.Step(110);
        Assert.Equal(LoadingController.GameSceneName, f.Active);
        f.Step(2);

        Assert.NotNull(GameManager.Instance);
        Assert.Same(hub, LogEventController.Instance);
        Assert.Empty(f.World.FindAll<Launch>());
        Assert.Empty(f.World.FindAll<LoadingController>());
        var levelView = f.Sdk.Events().First(e => e.Id == "level_view");
        // The loading scene leaves "app_into" as the last open page, and the menu's first view
        // reports it as its origin.
        Assert.Contains("\"origin_page\":\"app_into\"", levelView.Json);
        Assert.Equal(["app_start_first", "app_start"], f.Actions().Where(id => id is "app_start_first" or "app_start"));
    }
}

[Collection("Static")]
public sealed class SceneButtonTests
{
    [Fact]
    public void Scene_buttons_step_through_the_build_list_stay_at_its_ends_and_reopen_the_scene()
    {
        using var f = new BootFixture(abTest: false);
        LevelChange? change = null;
        Button? again = null;
        int builds = 0;
        foreach (var name in new[] { "First", "Second" })
            f.Scenes.Add(name, w =>
            {
                // Counts scene builds, which tells a reopened scene from one left alone. The
                // captured buttons are replaced on each build, so later clicks use those of the
                // scene now open.
                builds++;
                var o = w.CreateObject("buttons " + name);
                change = o.AddComponent<LevelChange>();
                again = o.AddComponent<Button>();
                o.AddComponent<SceneReplay>();
            });
        f.Scenes.Open("First");
        f.Step();

        var visited = new List<string>();
        // Records the active scene, the root count and the builds so far, after two frames for the
        // switch to happen. Two roots are the kept hub and the scene's own object; a third would
        // mean the old scene was not cleared.
        void Do(Action click) { click(); f.Step(2); visited.Add($"{f.Active}:{f.World.Roots.Count}:{builds}"); }
        Do(() => change!.LastGame());        // nothing before the first
        Do(() => change!.NextGame());
        Do(() => change!.NextGame());        // nothing after the last
        Do(() => again!.onClick.Invoke());   // built afresh, not added to
        Do(() => change!.LastGame());
        Assert.Equal(["First:2:1", "Second:2:2", "Second:2:2", "Second:2:3", "First:2:4"], visited);
        // Stepping back from index 0 asks for -1, which is logged and leaves the scene as it is.
        Assert.True(f.Sdk.LogLines.Contains("LevelChange: no scene at build index -1", LogLevel.Warning));
    }
}
