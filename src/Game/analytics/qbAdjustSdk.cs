/*
 * Builds one attribution event per call, copying any given pairs in as callback parameters; when
 * no attribution service is present, the event is dropped.
 */
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Sends events to the install-attribution service by token.</summary>
public static class qbAdjustSdk
{
    public static void trackEvent(string token, IEnumerable<KeyValuePair<string, string>>? dic = null)
    {
        var e = new AttributionEvent(token);
        if (dic is not null)
            foreach (var (key, value) in dic) e.AddCallbackParameter(key, value);
        PlatformServices.Attribution?.TrackEvent(e);
    }
}
