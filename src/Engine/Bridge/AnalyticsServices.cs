namespace QuietFloors.Engine;

/// <summary>Status of a level-progression event of the game-analytics service.</summary>
public enum GAProgressionStatus { Start, Complete, Fail }

/// <summary>Whether a resource event adds to (source) or takes from (sink) a currency.</summary>
public enum GAResourceFlowType { Source, Sink }

/// <summary>What happened to an ad, in the game-analytics service's terms.</summary>
public enum GAAdAction { Clicked, Show, FailedShow, RewardReceived, Request, Loaded }

/// <summary>Ad kinds of the game-analytics service.</summary>
public enum GAAdType { RewardedVideo, Interstitial }

/// <summary>The game-analytics service client, as the platform supplies it.</summary>
public interface IGameAnalyticsClient
{
    void Initialize();

    /// <summary>Raised (on the main thread) whenever the remote configurations have been updated.</summary>
    event Action? RemoteConfigsUpdated;

    bool IsRemoteConfigsReady { get; }

    /// <summary>The remote configurations as one JSON object of strings.</summary>
    string GetRemoteConfigsContentAsString();

    string GetABTestingId();

    string GetABTestingVariantId();

    void AddDesignEvent(string eventName);

    void AddDesignEvent(string eventName, float value);

    /// <summary>A progression event with one, two or three progression names.</summary>
    void AddProgressionEvent(GAProgressionStatus status, params string[] progression);

    void AddResourceEvent(GAResourceFlowType flow, string currency, float amount, string itemType, string itemId);

    void AddAdEvent(GAAdAction action, GAAdType adType, string adSdkName, string adPlacement);

    void AddBusinessEventGooglePlay(string currency, int amount, string itemType, string itemId, string cartType,
                                    string receipt, string signature);
}

/// <summary>Where the install came from, as the attribution service reports it.</summary>
public sealed record AttributionInfo(
    string? adid, string? network, string? adgroup, string? campaign, string? creative, string? clickLabel,
    string? trackerName, string? trackerToken);

public enum AttributionEnvironment { Sandbox, Production }

public enum AttributionLogLevel { Verbose, Debug, Info, Warn, Error, Assert, Suppress }

/// <summary>Settings with which the attribution client starts.</summary>
public sealed class AttributionConfig
{
    public string AppToken { get; init; } = "";
    public AttributionEnvironment Environment { get; init; }
    public bool AllowSuppressLogLevel { get; init; }
    public AttributionLogLevel LogLevel { get; init; } = AttributionLogLevel.Info;
    public bool SendInBackground { get; init; }
    public bool EventBufferingEnabled { get; init; }
    public bool LaunchDeferredDeeplink { get; init; }

    /// <summary>Name of the scene object that receives the client's notifications.</summary>
    public string SceneObjectName { get; init; } = "";

    /// <summary>Called (on the main thread) whenever the client reports an attribution.</summary>
    public Action<AttributionInfo>? AttributionChanged { get; init; }
}

/// <summary>An event for the attribution service: its token and string callback parameters in order.</summary>
public sealed class AttributionEvent(string token)
{
    public string Token { get; } = token;

    public List<KeyValuePair<string, string>> CallbackParameters { get; } = new();

    public void AddCallbackParameter(string key, string value) => CallbackParameters.Add(new(key, value));
}

/// <summary>The install-attribution service client, as the platform supplies it.</summary>
public interface IAttributionClient
{
    void Start(AttributionConfig config);

    /// <summary>The attribution the client already knows, or null.</summary>
    AttributionInfo? Attribution { get; }

    void TrackEvent(AttributionEvent e);
}

/// <summary>The analytics service clients the host supplies; null where a build has none.</summary>
public static class PlatformServices
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public IGameAnalyticsClient? GameAnalytics;
        public IAttributionClient? Attribution;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    public static IGameAnalyticsClient? GameAnalytics { get => S.GameAnalytics; set => S.GameAnalytics = value; }

    public static IAttributionClient? Attribution { get => S.Attribution; set => S.Attribution = value; }
}
