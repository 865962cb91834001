using System.Net.NetworkInformation;

namespace QuietFloors.Engine;

/// <summary>The outcome of a web request: the body on success, an error text otherwise.</summary>
public sealed record WebResult(bool Ok, string? Text, string? Error, int Status = 0);

/// <summary>How the device reaches the network, as the platform reports it.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>The game's web client: one text GET and a connectivity request, on a shared HttpClient.</summary>
public static class WebRequest
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public Func<NetworkReachability> ReachabilitySource = SystemReachability;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    private static readonly Lazy<HttpClient> Shared = new(() => new HttpClient { Timeout = TimeSpan.FromSeconds(15) });

    /// <summary>Answers the current reachability; the default asks the operating system. Tests replace it.</summary>
    public static Func<NetworkReachability> ReachabilitySource { get => S.ReachabilitySource; set => S.ReachabilitySource = value; }

    public static NetworkReachability Reachability => ReachabilitySource();

    /// <summary>GETs the text at <paramref name="url"/> (http or https only). Never throws: failures come back as results.</summary>
    public static async Task<WebResult> GetText(string url, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new WebResult(false, null, "not an http(s) address: " + url);
        try
        {
            using var response = await Shared.Value.GetAsync(uri, cancel).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            return response.IsSuccessStatusCode
                ? new WebResult(true, body, null, (int)response.StatusCode)
                : new WebResult(false, body, "HTTP " + (int)response.StatusCode, (int)response.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            return new WebResult(false, null, e.Message);
        }
    }

    /// <summary>True when a GET of <paramref name="url"/> finished without an error.</summary>
    public static async Task<bool> CheckConnection(string url, CancellationToken cancel = default) =>
        (await GetText(url, cancel).ConfigureAwait(false)).Ok;

    private static NetworkReachability SystemReachability()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return NetworkReachability.NotReachable;
            // A desktop reaches the network through a local network; a phone's carrier link does not exist here.
            bool up = NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
            return up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}
