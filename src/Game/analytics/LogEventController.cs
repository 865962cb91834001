using System.Reflection;
using System.Text.Json;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The one place through which the game reports analytics events: every event goes to the maker's event SDK
/// with its category and JSON attributes; events with a token also go to the attribution service.
/// </summary>
public partial class LogEventController : Component
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public LogEventController? Instance;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    public const string NormalTokenPath = "AdjustEventToken/normal";
    public const string OnlyReportTokenPath = "AdjustEventToken/onlyReportAdjust";

    public AdjustSettings? adjust;
    public bool reportToAdjustGlobal = true;
    public bool openAbTest = true;

    public static LogEventController? Instance { get => S.Instance; set => S.Instance = value; }

    public long appstartTime;
    public Dictionary<string, string>? adjustNormalToken;
    public Dictionary<string, string>? adjustOnReportAdjustToken;
    public string usergroup = "Control Group";
    public ABTestSetting? abTestSetting;
    public bool isInitComplete;

    private bool _quitReported;

    public string UserGroup => usergroup;

    public bool IsInitComplete => isInitComplete;

    /// <summary>The application's version text, as the attribution parameters carry it.</summary>
    public static string AppVersion { get; set; } = ReadVersion();

    protected override void Start()
    {
        if (Instance is not null && Instance != this)
        {
            Destroy();
            return;
        }
        Instance = this;

        if (openAbTest)
        {
            abTestSetting = ABTestSetting.LoadAbTestSetting();
            if (abTestSetting is null) Log.Error("LogEvent Data ABTestSetting is not fond");
        }
        else
        {
            isInitComplete = true;
        }

        GALogController.OnGAConfigInitSuccess += OnGAConfigInitSuccess;
        GALogController.Init(openAbTest);

        if (reportToAdjustGlobal) StartAttribution();

        appstartTime = UTCCurrent();
        Application.Quitting += OnApplicationQuit;
    }

    protected override void OnDestroy()
    {
        GALogController.OnGAConfigInitSuccess -= OnGAConfigInitSuccess;
        Application.Quitting -= OnApplicationQuit;
        if (Instance == this) Instance = null;
    }

    private void StartAttribution()
    {
        if (adjust is null)
        {
            reportToAdjustGlobal = false;
            Log.Error("LogEvent Data adjust is null");
            return;
        }
        LoadTokenTables();
        var client = PlatformServices.Attribution;
        if (client is null) return;
        client.Start(new AttributionConfig
        {
            AppToken = adjust.appToken,
            Environment = adjust.environment,
            AllowSuppressLogLevel = adjust.logLevel == AttributionLogLevel.Suppress,
            LogLevel = adjust.logLevel,
            SendInBackground = adjust.sendInBackground,
            EventBufferingEnabled = adjust.eventBuffering,
            LaunchDeferredDeeplink = adjust.launchDeferredDeeplink,
            SceneObjectName = "Adjust",
            AttributionChanged = AttributionChangedDelegate,
        });
        if (client.Attribution is { } known) qbAdSdk.setTrackUser(known.trackerName != "Organic");
    }

    private void LoadTokenTables()
    {
        var normal = AnalyticsResources.LoadText(NormalTokenPath);
        if (normal is null)
        {
            Log.Error("LogEvent Data AdjustEventToken/normal not fond");
            return;
        }
        adjustNormalToken = JsonSerializer.Deserialize(normal, GameJson.Default.DictionaryStringString);
        var only = AnalyticsResources.LoadText(OnlyReportTokenPath);
        if (only is null)
        {
            Log.Warning("LogEvent Data AdjustEventToken/onlyReportAdjust not find");
            return;
        }
        adjustOnReportAdjustToken = JsonSerializer.Deserialize(only, GameJson.Default.DictionaryStringString);
    }

    /// <summary>The A/B group is settled by the remote configuration.</summary>
    private void OnGAConfigInitSuccess()
    {
        if (GALogController.abTest is { enableAbTest: true } test) usergroup = test.abTestKey ?? usergroup;
        isInitComplete = true;
    }

    /// <summary>Called by the attribution client whenever it reports where the install came from.</summary>
    public void AttributionChangedDelegate(AttributionInfo attribution)
    {
        var map = new EventAttributes
        {
            ["adid"] = attribution.adid,
            ["network"] = attribution.network,
            ["adgroup"] = attribution.adgroup,
            ["campaign"] = attribution.campaign,
            ["creative"] = attribution.creative,
            ["clickLabel"] = attribution.clickLabel,
            ["trackerName"] = attribution.trackerName,
            ["trackerToken"] = attribution.trackerToken,
        };
        qbAdSdk.setTrackUser(attribution.trackerName != "Organic");
        GALogController.SetAdjustAttribution(map);
        LogUserActionEvent("user_source_general", map, reportToAdjust: false);
    }

    public void OnApplicationQuit()
    {
        // The host and the window may both announce the quit; the play time goes out once.
        if (_quitReported) return;
        _quitReported = true;
        var attributes = new EventAttributes { ["gametime"] = UTCCurrent() - appstartTime };
        LogUserActionEvent("app_offline_general", attributes, true);
        GALogController.LogDesignEvent(["app_offline_general"]);
    }

    // ----- events -----

    public void LogEvent(string eventId, string category, EventAttributes? dictionary = null, bool reportToAdjust = true)
    {
        dictionary ??= new EventAttributes();
        dictionary["timestamp"] = UTCCurrent();
        if (openAbTest) dictionary["user_group"] = usergroup;
        string json = AttributeJson.Write(dictionary);
        qbEventSdk.trackEvent(category, eventId, "", 0L, json);
        if (reportToAdjust) LogAdjustEvent(eventId, category, dictionary);
        Log.Info("LogEvent Data: eventId:" + eventId + ", category:" + category + ", parameter:" + json);
    }

    public void LogUserActionEvent(string eventId, EventAttributes? attributes = null, bool reportToAdjust = true) =>
        LogEvent(eventId, "game_sca_act", attributes, reportToAdjust);

    public void LogCoinEvent(string eventId, EventAttributes? attributes = null, bool reportToAdjust = true) =>
        LogEvent(eventId, "game_sca_coin", attributes, reportToAdjust);

    public void LogAdEvent(string eventId, EventAttributes? attributes = null, bool reportToAdjust = true) =>
        LogEvent(eventId, "game_sca_ads", attributes, reportToAdjust);

    public void LogAdjustEvent(string eventId, string category, EventAttributes dic)
    {
        if (!reportToAdjustGlobal) return;
        string token = FindAdjustTokenByEventId(eventId, adjustNormalToken);
        if (token.Length == 0) return;
        var parameters = new List<KeyValuePair<string, string>>
        {
            new("category", category),
            new("appversion", AppVersion),
        };
        foreach (var (key, value) in dic) parameters.Add(new(key, AttributeJson.ToText(value)));
        Log.Info("LogEvent AdJust eventId=" + eventId + ",adjustDic=" + AttributeJson.Write(parameters));
        qbAdjustSdk.trackEvent(token, parameters);
    }

    public void LogAdJustOnlyReportEventId(string eventId)
    {
        if (!reportToAdjustGlobal) return;
        string token = FindAdjustTokenByEventId(eventId, adjustOnReportAdjustToken);
        if (token.Length == 0) return;
        Log.Info("LogEvent AdJust eventId=" + eventId);
        qbAdjustSdk.trackEvent(token);
    }

    /// <summary>The token of <paramref name="eventId"/>, or empty text; a table that failed to load finds nothing.</summary>
    public string FindAdjustTokenByEventId(string eventId, IReadOnlyDictionary<string, string>? tokenDictionary)
    {
        if (tokenDictionary is not null && tokenDictionary.TryGetValue(eventId, out var token)) return token;
        // Ids the game sends on purpose without a token are routine; any other miss (a misspelt id) is worth a warning.
        bool known = tokenDictionary is not null && KnownWithoutToken(eventId, ReferenceEquals(tokenDictionary, adjustOnReportAdjustToken));
        Log.Write(known ? LogLevel.Info : LogLevel.Warning,
                  "LogEventController FindAdjustTokenByEventId not find  eventId: " + eventId + " token");
        return "";
    }

    /// <summary>Events the game logs that the normal token table leaves out by design.</summary>
    private static readonly HashSet<string> UntokenedEvents =
    [
        "app_start", "app_start_first", "app_start_game_view", "app_firststart_game_view",
        "tailing_view", "tailing_reward_click", "user_source_general",
    ];

    /// <summary>
    /// True for ids that are sent although the table looked in does not hold them: in the normal table the events
    /// above; in the attribution-only table the per-floor and per-placement ids (it covers the first hundred
    /// floors and some placements).
    /// </summary>
    public static bool KnownWithoutToken(string eventId, bool onlyReportTable) => onlyReportTable
        ? IsPerFloorId(eventId) || eventId.StartsWith("videoads_", StringComparison.Ordinal) || eventId.StartsWith("insertads_", StringComparison.Ordinal)
        : UntokenedEvents.Contains(eventId);

    /// <summary>
    /// Whether <paramref name="eventId"/> is "level_" start, finish, reset or skip, "_" and the floor's digits (a
    /// final line break allowed, as the pattern ^level_(start|finish|reset|skip)_[0-9]+$ reads it). Checked by hand:
    /// the first level's start asks, and a regular expression's first use costs the start more than the level's events.
    /// </summary>
    internal static bool IsPerFloorId(string eventId)
    {
        var s = eventId.AsSpan();
        if (s.EndsWith("\n")) s = s[..^1];
        if (!s.StartsWith("level_")) return false;
        s = s["level_".Length..];
        int cut = s.IndexOf('_');
        if (cut < 0 || s[..cut] is not ("start" or "finish" or "reset" or "skip")) return false;
        var digits = s[(cut + 1)..];
        if (digits.IsEmpty) return false;
        foreach (char c in digits)
            if (c is < '0' or > '9') return false;
        return true;
    }

    public static long UTCCurrent() => AnalyticsClock.UTCCurrent();

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(LogEventController).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return asm.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
