using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests.ui;

/// <summary>
/// The game scene's screens with the real event hub and ad manager over a recording ad module, and a way
/// to watch a video as the module reports it: from its own thread, then the close reaching the main thread.
/// </summary>
internal sealed class AdScreens : IDisposable
{
    public readonly SdkFixture Sdk = new();
    public readonly ScreenFixture F = new();

    public void Start(bool videoLoaded)
    {
        F.Start();
        var o = F.World.CreateObject("AdManagers");
        var hub = o.AddComponent<LogEventController>();
        hub.adjust = o.AddComponent<AdjustSettings>();
        hub.openAbTest = false;
        o.AddComponent<ADManagerController>();
        F.World.Step(ScreenFixture.Frame);
        Assert.True(qbAdSdkAnd.initSdk());
        Sdk.AdSdk.Returns("isAdLoaded", videoLoaded);
    }

    public void Watch(bool toTheEnd)
    {
        Assert.NotNull(ADManagerController.Instance!.videoCloseCallBack);
        Sdk.WatchVideo(toTheEnd, () => F.World.Step(ScreenFixture.Frame));
        Assert.Null(ADManagerController.Instance!.videoCloseCallBack); // the close reached the main thread
    }

    /// <summary>The JSON of the events with this id sent to the event module, in order.</summary>
    public List<string> Events(string id) => Sdk.Events().Where(e => e.Id == id).Select(e => e.Json).ToList();

    public void Dispose()
    {
        F.Dispose();
        Sdk.Dispose();
    }
}
