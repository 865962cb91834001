/*
 * Turns the game's design, ad, progression, resource and purchase calls into calls on the client
 * that PlatformServices supplies, and settles the A/B test from that client's remote
 * configuration. Init stores the test switch and settings, subscribes to the client's update event
 * and only then initializes it. The update handler reads those stored values, puts a new ABTest in
 * place and raises OnGAConfigInitSuccess only when a test applies, so listeners should be added
 * before Init. With no client the sends are skipped, while argument checks and log lines still
 * run.
 */
using System.Globalization;
using System.Text.Json;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Raised when the remote configuration has been applied with the A/B test on.</summary>
public delegate void GAConfigInitSucess();

/// <summary>
/// The game's only way to the game-analytics service: checks arguments, fills defaults, writes one log line
/// per call, and owns the A/B test that the remote configuration settles.
/// </summary>
public static class GALogController
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public GAConfigInitSucess? OnGAConfigInitSuccess;
        public bool openAbTest;
        public string costomUserId = "";
        public ABTest? abTest;
        public ABTestSetting? abTestConfig;
        /// <summary>
        /// The client that holds the update handler, remembered so that a later Init can detach
        /// from it even when PlatformServices has another one by then.
        /// </summary>
        public IGameAnalyticsClient? _subscribed;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    /// <summary>
    /// Sent in place of a null or empty ad position.
    /// </summary>
    public const string adPosiontUndefined = "undefined";

    public static bool openAbTest { get => S.openAbTest; set => S.openAbTest = value; }
    /// <summary>
    /// Handlers are kept in the current session's state, so adding and removing one must happen
    /// under the same session.
    /// </summary>
    public static event GAConfigInitSucess? OnGAConfigInitSuccess
    {
        add => S.OnGAConfigInitSuccess += value;
        remove => S.OnGAConfigInitSuccess -= value;
    }
    public static string costomUserId { get => S.costomUserId; set => S.costomUserId = value; }
    /// <summary>
    /// Null until the first update with ready configurations; each such update puts a new object
    /// here.
    /// </summary>
    public static ABTest? abTest { get => S.abTest; set => S.abTest = value; }
    public static ABTestSetting? abTestConfig { get => S.abTestConfig; set => S.abTestConfig = value; }

    private static IGameAnalyticsClient? _subscribed { get => S._subscribed; set => S._subscribed = value; }

    /// <summary>The result of a remote-configuration update.</summary>
    public sealed class ABTest
    {
        /// <summary>
        /// Key of the first configured test; stays null when no test applies.
        /// </summary>
        public string? abTestKey;
        /// <summary>
        /// The remote value under abTestKey as text; null when the key is missing there or its
        /// value is JSON null.
        /// </summary>
        public string? abTestValue;
        public bool enableAbTest;
        // Readers (the loading scene) poll this from the main thread while the update may run elsewhere.
        private volatile bool _obtainConfigComplete;
        /// <summary>
        /// Must be set after the other fields: the volatile write guarantees that a thread reading
        /// true here also sees the key, the value and the enable flag.
        /// </summary>
        public bool obtainConfigComplete { get => _obtainConfigComplete; set => _obtainConfigComplete = value; }
    }

    /// <summary>
    /// Looked up on every use, so a client exchanged in PlatformServices takes effect with the next
    /// call.
    /// </summary>
    private static IGameAnalyticsClient? Client => PlatformServices.GameAnalytics;

    public static void Init(bool openAbTest)
    {
        GALogController.openAbTest = openAbTest;
        // Stored before the client starts, because the update handler decides from it whether a
        // test applies.
        abTestConfig = ABTestSetting.Instance;
        Log.Info("GALogController Log abTestConfig=" + abTestConfig);
        var client = Client;
        // The switch and settings are stored even without a client, but no update is subscribed
        // to, so Init leads to no test result.
        if (client is null) return;
        // Without this detach, a second Init on the same client would run the handler twice for
        // each update and raise the success event twice.
        if (_subscribed is not null) _subscribed.RemoteConfigsUpdated -= OnRemoteConfigsUpdatedEvent;
        // Subscribed ahead of Initialize so that an update raised during that call is not missed.
        client.RemoteConfigsUpdated += OnRemoteConfigsUpdatedEvent;
        _subscribed = client;
        client.Initialize();
    }

    public static void OnRemoteConfigsUpdatedEvent()
    {
        var client = Client;
        // An update that comes before the configurations are ready leaves abTest as it was, so
        // pollers go on waiting.
        if (client is null || !client.IsRemoteConfigsReady) return;
        var result = new ABTest();
        // Visible to readers before it is filled in; they must check obtainConfigComplete before
        // using the other fields.
        abTest = result;
        string configs = client.GetRemoteConfigsContentAsString();
        string testingId = client.GetABTestingId();
        string variantId = client.GetABTestingVariantId();
        Log.Info("GALogController Log  in OnRemoteConfigsUpdatedEvent \nabTestConfig:" + abTestConfig + "\ncostomUserId:" + costomUserId
                 + "\nabTestingId:" + testingId + "\nabTestingVariantId:" + variantId + "\nconfigs:" + configs);
        // A test needs the switch, at least one configured entry and both ids; a testing id with
        // an empty variant id, for instance, counts as no test.
        bool applies = openAbTest && abTestConfig is { abTests.Length: > 0 }
                       && !string.IsNullOrEmpty(testingId) && !string.IsNullOrEmpty(variantId);
        if (!applies)
        {
            result.enableAbTest = false;
            // Marked complete although no test runs, so that pollers stop waiting. The success
            // event is not raised on this path.
            result.obtainConfigComplete = true;
            return;
        }
        // Only the first configured test is used. With key "speed" and configurations {"speed":2},
        // abTestValue becomes "2"; a null entry or key leaves both texts null, with the test still
        // enabled.
        string? key = abTestConfig!.abTests[0]?.key;
        result.abTestKey = key;
        result.abTestValue = key is null ? null : ReadConfigs(configs).GetValueOrDefault(key);
        result.enableAbTest = true;
        result.obtainConfigComplete = true;
        // Raised last, so handlers find a finished abTest; LogEventController takes its user group
        // from abTestKey here.
        S.OnGAConfigInitSuccess?.Invoke();
    }

    /// <summary>The remote configurations as a string map; text that is not a JSON object gives an empty map.</summary>
    internal static Dictionary<string, string?> ReadConfigs(string json)
    {
        var map = new Dictionary<string, string?>(StringComparer.Ordinal);
        try
        {
            // Null or blank text is read as an empty object, so it gives an empty map without an
            // error line.
            using var doc = JsonDocument.Parse(string.IsNullOrWhiteSpace(json) ? "{}" : json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return map;
            // Strings lose their quotes and other values keep their JSON text, so true becomes
            // "true". When a name occurs twice, the later value wins.
            foreach (var p in doc.RootElement.EnumerateObject())
                map[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Null => null,
                    _ => p.Value.GetRawText(),
                };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a text that JSON escapes allow and .NET strings do not (a lone surrogate).
            Log.Error("GALogController Log remote configs are not JSON: " + e.Message);
            // The failure can come midway through the loop; clearing drops the entries read so
            // far, so callers get the whole map or none of it.
            map.Clear();
        }
        return map;
    }

    /// <summary>
    /// Sends one two-part design event per attribute: network with value Organic goes out as
    /// "attribution_network:Organic", and a null value as the text "null".
    /// </summary>
    public static void SetAdjustAttribution(IEnumerable<KeyValuePair<string, object?>> adjustAttribution)
    {
        foreach (var (key, value) in adjustAttribution)
        {
            string text = value is null ? "null" : AttributeJson.ToText(value);
            Log.Info("adjustAttribution key:" + key + ",keyvalue:" + value + ",last value:" + text);
            LogDesignEvent(["attribution_" + key, text]);
        }
    }

    // ----- design events -----

    public static string ParseDesignEventName(string[] parts)
    {
        // One to five parts are accepted and joined by colons, so "part1" and "part2" give
        // "part1:part2".
        if (parts.Length > 5) throw new ArgumentException("GALogController Log: parts length should not be greater than 5");
        if (parts.Length == 0) throw new ArgumentException("GALogController Log: parts length should be greater than 0");
        return string.Join(":", parts);
    }

    public static void LogDesignEvent(string[] parts) => SendDesign(parts, null);

    public static void LogDesignEvent(float value, string[] parts) => SendDesign(parts, value);

    private static void SendDesign(string[] parts, float? value)
    {
        string name = ParseDesignEventName(parts);
        // Catches a single empty part, which passes the count check but joins to nothing; two
        // empty parts give ":" and get through.
        if (name.Length == 0) throw new ArgumentException("GALogController Log: eventName length should be greater than 0");
        // Null means an event without a value, which differs from an event with value 0.
        if (value is float v) Client?.AddDesignEvent(name, v);
        else Client?.AddDesignEvent(name);
        Log.Info("GALogController Log eventName:" + name);
    }

    // ----- ad events -----

    public static string ValidAdPostion(string? adPosition) => string.IsNullOrEmpty(adPosition) ? adPosiontUndefined : adPosition;

    /// <summary>
    /// This and the ad methods below only fix the action and ad type; nameof puts the public
    /// method's name into the log line that Ad writes.
    /// </summary>
    public static void LogAdRewardClick(string adSdkName, string adPosition) =>
        Ad(nameof(LogAdRewardClick), GAAdAction.Clicked, GAAdType.RewardedVideo, adSdkName, adPosition);

    public static void LogAdInsertClick(string adSdkName, string adPosition) =>
        Ad(nameof(LogAdInsertClick), GAAdAction.Clicked, GAAdType.Interstitial, adSdkName, adPosition);

    public static void LogAdRewardShow(string adSdkName, string adPosition) =>
        Ad(nameof(LogAdRewardShow), GAAdAction.Show, GAAdType.RewardedVideo, adSdkName, adPosition);

    public static void LogAdInsertShow(string adSdkName, string adPosition) =>
        Ad(nameof(LogAdInsertShow), GAAdAction.Show, GAAdType.Interstitial, adSdkName, adPosition);

    public static void LogAdRewardShowFail(string adSdkName, string adPosition) =>
        Ad(nameof(LogAdRewardShowFail), GAAdAction.FailedShow, GAAdType.RewardedVideo, adSdkName, adPosition);

    public static void LogAdInsertShowFail(string adSdkName, string adPosition) =>
        Ad(nameof(LogAdInsertShowFail), GAAdAction.FailedShow, GAAdType.Interstitial, adSdkName, adPosition);

    public static void LogAdRewardReceived(string adSdkName, string adPosition) =>
        Ad(nameof(LogAdRewardReceived), GAAdAction.RewardReceived, GAAdType.RewardedVideo, adSdkName, adPosition);

    /// <summary>
    /// A caller that leaves out the position sends "undefined", since Ad replaces the empty
    /// default.
    /// </summary>
    public static void LogAdRewardAdRequest(string adSdkName, string adPosition = "") =>
        Ad(nameof(LogAdRewardAdRequest), GAAdAction.Request, GAAdType.RewardedVideo, adSdkName, adPosition);

    public static void LogAdInsertAdRequest(string adSdkName, string adPosition = "") =>
        Ad(nameof(LogAdInsertAdRequest), GAAdAction.Request, GAAdType.Interstitial, adSdkName, adPosition);

    public static void LogAdRewardLoaded(string adSdkName, string adPosition = "") =>
        Ad(nameof(LogAdRewardLoaded), GAAdAction.Loaded, GAAdType.RewardedVideo, adSdkName, adPosition);

    public static void LogAdInsertLoaded(string adSdkName, string adPosition = "") =>
        Ad(nameof(LogAdInsertLoaded), GAAdAction.Loaded, GAAdType.Interstitial, adSdkName, adPosition);

    private static void Ad(string operation, GAAdAction action, GAAdType type, string adSdkName, string? adPosition)
    {
        // Replaced once up front, so the service and the log line carry the same position.
        string position = ValidAdPostion(adPosition);
        Client?.AddAdEvent(action, type, adSdkName, position);
        Log.Info("GALogController Log " + operation + " adSdkName=" + adSdkName + ",adPosition=" + position);
    }

    // ----- progression -----

    public static void LogProgressionStart(string progression01, string progression02 = "", string progression03 = "") =>
        Progression("Start", GAProgressionStatus.Start, progression01, progression02, progression03);

    public static void LogProgressionComplete(string progression01, string progression02 = "", string progression03 = "") =>
        Progression("Complete", GAProgressionStatus.Complete, progression01, progression02, progression03);

    public static void LogProgressionFail(string progression01, string progression02 = "", string progression03 = "") =>
        Progression("Fail", GAProgressionStatus.Fail, progression01, progression02, progression03);

    private static void Progression(string word, GAProgressionStatus status, string? p1, string? p2, string? p3)
    {
        // An empty first part is logged as an error but does not stop the event; null is sent as
        // empty text.
        if (string.IsNullOrEmpty(p1)) Log.Error("GALogController Log LogProgression" + word + " error progression01 is null");
        Log.Info("GALogController Log LogProgression" + word + " progression01:" + p1 + ",progression02:" + p2 + ",progression03:" + p3);
        string first = p1 ?? "";
        // The first empty part ends the name: "level1", "" and "x" send only "level1", and the
        // third part appears just in the log.
        if (string.IsNullOrEmpty(p2)) Client?.AddProgressionEvent(status, first);
        else if (string.IsNullOrEmpty(p3)) Client?.AddProgressionEvent(status, first, p2);
        else Client?.AddProgressionEvent(status, first, p2, p3);
    }

    // ----- resources and purchases -----

    public static void LogResourceGetEvent(string name, string itemType, string itemId, float amount)
    {
        Client?.AddResourceEvent(GAResourceFlowType.Source, name, amount, itemType, itemId);
        Log.Info("GALogController Log LogResourceEvent Source name:" + name + ",amount:" + Num(amount) + ",itemId:" + itemId);
    }

    public static void LogResourceCostEvent(string name, string itemType, string itemId, float amount)
    {
        // The amount is passed as given, without a sign change; the flow type alone tells spending
        // from earning.
        Client?.AddResourceEvent(GAResourceFlowType.Sink, name, amount, itemType, itemId);
        Log.Info("GALogController Log LogResourceEvent Sink name:" + name + ",amount:" + Num(amount) + ",itemId:" + itemId);
    }

    /// <summary>
    /// Writes no log line here. Receipt and signature default to the text "null", not to a null
    /// reference.
    /// </summary>
    public static void LogBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType,
                                        string receipt = "null", string signature = "null") =>
        Client?.AddBusinessEventGooglePlay(currency, amount, itemType, itemId, cartType, receipt, signature);

    /// <summary>The custom user id of this install, made once and kept in the player preferences.</summary>
    public static string GetCustomUserId()
    {
        const string key = "GACustomUserId";
        if (PlayerPrefs.HasKey(key)) return PlayerPrefs.GetString(key);
        // The upper bound is exclusive, so the number runs from 100000000 to 999999998 and has
        // nine digits.
        string id = "userId-test-" + Random.Shared.Next(100000000, 999999999).ToString(CultureInfo.InvariantCulture);
        PlayerPrefs.SetString(key, id);
        return id;
    }

    /// <summary>
    /// Keeps the decimal point in log lines whatever the machine's culture, so 1.5 is written
    /// "1.5".
    /// </summary>
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The ad-mediation impression hook; impressions are not reported on this build.</summary>
public static class GAMopubIntegration
{
    /// <summary>
    /// The listener is neither stored nor called.
    /// </summary>
    public static void ListenForImpressions(Action<string> listener) { }
}
