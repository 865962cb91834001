using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The long-lived managers of ads and analytics: the event hub (with the attribution client's settings) and the
/// ad manager, on a root object of their own so they outlive the scenes around them.
/// </summary>
public static class SdkManagers
{
    public const string ObjectName = "SdkManagers";

    /// <summary>Adds the managers to <paramref name="world"/> unless they are already there; they start on the next frame.</summary>
    public static SceneObject Build(World world, string appToken = "")
    {
        if (world.FindFirst<LogEventController>() is { } existing) return existing.SceneObject;
        var root = world.CreateObject(ObjectName);
        var adjust = root.AddComponent<AdjustSettings>();
        adjust.appToken = appToken;
        var hub = root.AddComponent<LogEventController>();
        hub.adjust = adjust;
        root.AddComponent<ADManagerController>();
        return root;
    }
}
