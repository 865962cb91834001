using System.Collections;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>The network state that every ad event carries.</summary>
public static class NetworkUtils
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public string? mState;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    /// <summary>The connectivity probe's address: a setting, any well-known address that is always up.</summary>
    public static string probeUrl = "https://www.example.com/";

    public static string? mState { get => S.mState; set => S.mState = value; }

    public static string NetState() => WebRequest.Reachability switch
    {
        NetworkReachability.ReachableViaLocalAreaNetwork => "wifi",
        NetworkReachability.ReachableViaCarrierDataNetwork => "cellular",
        NetworkReachability.NotReachable => "notReachable",
        _ => "unknow",
    };

    public static string GetNetstate() => mState ?? NetState();

    /// <summary>Refreshes <see cref="mState"/> with a probe run as a routine on the main thread.</summary>
    public static void ReportNetState()
    {
        var world = World.Current ?? throw new InvalidOperationException("no world to run the network probe in");
        world.Dispatcher.Post(() => RoutineHost(world).StartCoroutine(checkInternetConnection(connecting =>
        {
            mState = NetState();
            if (!connecting && mState != "notReachable") mState = "neterror";
        })));
    }

    public static IEnumerator checkInternetConnection(Action<bool> action)
    {
        var request = WebRequest.CheckConnection(probeUrl);
        yield return new WaitUntil(() => request.IsCompleted);
        action(request.IsCompletedSuccessfully && request.Result);
    }

    private static Component RoutineHost(World world)
    {
        var host = world.FindFirst<NetworkProbeHost>();
        if (host is not null) return host;
        return world.CreateObject("NetworkUtils").AddComponent<NetworkProbeHost>();
    }

    /// <summary>The scene object on which the probe routine runs.</summary>
    private sealed class NetworkProbeHost : Component;
}
