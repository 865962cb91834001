using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The attribution client's settings, set on the hub's scene object.</summary>
public class AdjustSettings : Component
{
    public string appToken = "";
    public AttributionEnvironment environment = AttributionEnvironment.Sandbox;
    public AttributionLogLevel logLevel = AttributionLogLevel.Info;
    public bool sendInBackground;
    public bool eventBuffering;
    public bool launchDeferredDeeplink = true;
}
