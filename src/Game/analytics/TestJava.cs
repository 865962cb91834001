using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Buttons of the SDK test screen: drives the ad and event SDKs by hand.</summary>
public class TestJava : Component
{
    public void ClickNative() => qbAdSdk.loadNative(1, 1);

    public void ClickVideo()
    {
        Log.Info("click video");
        Log.Info(qbAdSdk.isAdLoaded(qbAdSdk.AdType.Ad_Video, 0) ? "True" : "False");
        qbAdSdk.playAd(qbAdSdk.AdType.Ad_Video, 0);
        qbEventSdk.trackEvent("testVideo", "test", "video", 0, "");
    }

    public void ClickInsert()
    {
        Log.Info("click Insert");
        Log.Info(qbAdSdk.isAdLoaded(qbAdSdk.AdType.Ad_Insert, 0) ? "True" : "False");
        qbAdSdk.playAd(qbAdSdk.AdType.Ad_Insert, 0);
        qbEventSdk.trackEvent("testInsert", "test", "Insert", 0, "");
    }
}

/// <summary>An empty component that tool scenes carry.</summary>
public class ToolScripts : Component;
