using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.ui;

/// <summary>Draws chosen by the test: <see cref="Random.Next(int)"/> and <see cref="Random.NextDouble"/> answer from their queues.</summary>
public sealed class ScriptedRandom(IEnumerable<int>? picks = null, IEnumerable<double>? draws = null) : Random
{
    private readonly Queue<int> _picks = new(picks ?? []);
    private readonly Queue<double> _draws = new(draws ?? []);

    public override int Next(int maxValue) => _picks.Dequeue();

    public override double NextDouble() => _draws.Dequeue();
}

/// <summary>
/// The game scene with the real ad manager and event hub over recording SDK modules, and the local clock
/// set by the test. <see cref="Relaunch"/> starts the scene again on the same store, as a new run of the app.
/// </summary>
internal sealed class RewardScene : IDisposable
{
    public readonly SdkFixture Sdk = new();
    public readonly ScreenFixture Screens = new();
    public readonly TestClock Clock = new(new DateTime(2026, 12, 22, 20, 0, 0));

    public RewardScene() => GameClock.Provider = Clock;

    public GameUi Ui => Screens.Ui;

    public void Start(bool adLoaded = true)
    {
        Screens.Start();
        var o = Screens.World.CreateObject("AdManagers");
        var hub = o.AddComponent<LogEventController>();
        hub.adjust = o.AddComponent<AdjustSettings>();
        hub.openAbTest = false;
        o.AddComponent<ADManagerController>();
        Screens.World.Step(ScreenFixture.Frame);
        Assert.True(qbAdSdkAnd.initSdk());
        Sdk.AdSdk.Returns("isAdLoaded", adLoaded);
    }

    /// <summary>Ends this run (every object goes; the next start reads the record back) and starts a new one on the same store.</summary>
    public void Relaunch(bool adLoaded = true)
    {
        foreach (var root in Screens.World.Roots.ToArray()) root.DestroyImmediate();
        GameModel.lastOpenPage = "";
        Sdk.AdSdk.ClearCalls();
        LogEventController.Instance = null;
        ADManagerController.Instance = null;
        Start(adLoaded);
    }

    public void Step() => Screens.World.Step(ScreenFixture.Frame);

    public void Tap(Component widget) => Ui.Events.Tap(widget.SceneObject);

    public void Tap(SceneObject widget) => Ui.Events.Tap(widget);

    /// <summary>The ad module shows the video and reports from its own thread; the game waits for the close.</summary>
    public void Watch(bool toTheEnd)
    {
        Sdk.WatchVideo(toTheEnd, Step);
        Assert.Null(ADManagerController.Instance!.videoCloseCallBack); // the close reached the main thread
    }

    /// <summary>Events of one id that reached the maker's event module, as their JSON attributes.</summary>
    public List<string> Events(string id) => Sdk.Events().Where(e => e.Id == id).Select(e => e.Json).ToList();

    public void Dispose()
    {
        Screens.Dispose();
        Sdk.Dispose();
        GameClock.Provider = TimeProvider.System;
    }
}
