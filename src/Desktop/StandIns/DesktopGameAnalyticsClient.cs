using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>
/// The game-analytics client on the desktop. With the game key and secret key set it speaks the collection API
/// (v2): an init call at start (server time offset, enabled flag, remote configs and the A/B test and variant
/// ids, which feed the game's A/B test), a session start and end per run, and every design, progression,
/// resource, ad and business event as a collection-API event in the outbox, bound for the service and sent by
/// its own sender. Without keys it works as it always did: the events go into the outbox in the game's own form
/// (bound for the generic collector), and the remote configuration comes from a file or an address after a
/// settable delay. That offline configuration puts each install in a stable variant: a hash of the install id.
/// </summary>
public sealed partial class DesktopGameAnalyticsClient : IGameAnalyticsClient, IDisposable
{
    private readonly Outbox _outbox;
    private readonly StandInSettings _settings;
    private readonly Action<Action> _toMainThread;
    private readonly string _installId;
    private readonly TimeProvider _clock;
    private readonly ModuleThread _thread;
    private readonly Dictionary<string, int> _tries = new(StringComparer.Ordinal);
    private volatile RemoteConfig? _remote;
    private GameAnalyticsApi? _api;
    private OutboxSender? _sender;
    private readonly SemaphoreSlim _initGate = new(1, 1);
    private long _sessionStart;
    private int _sessionNum;
    private string _sessionId = "";
    private bool _sessionOpen;

    /// <summary>
    /// The offline remote configuration: configs (a JSON object of strings) and the two A/B ids; with a list of
    /// variants each install takes one of them (its id and its configs) by a hash of the install id.
    /// </summary>
    public sealed record RemoteConfig(Dictionary<string, string>? configs, string? abTestingId, string? abTestingVariantId,
                                      List<Variant>? variants = null);

    public sealed record Variant(string id, Dictionary<string, string>? configs);

    public event Action? RemoteConfigsUpdated;

    /// <summary>The sender of the collection-API rows, once started (keys set).</summary>
    public OutboxSender? Sender => _sender;

    /// <summary>The collection API's answer to the last init call, or null.</summary>
    public GameAnalyticsInit? InitAnswer => _api?.Init;

    /// <param name="time">The clock of the delays and of the events' time stamps; the system clock when null.</param>
    /// <param name="installId">The install's id (the collection API's user id); a fresh one when empty.</param>
    public DesktopGameAnalyticsClient(Outbox outbox, StandInSettings settings, Action<Action> toMainThread, TimeProvider? time = null,
                                      string installId = "")
    {
        _thread = new ModuleThread("game-analytics client", time);
        _outbox = outbox;
        _settings = settings;
        _toMainThread = toMainThread;
        _installId = string.IsNullOrEmpty(installId) ? Guid.NewGuid().ToString("N") : installId;
        _clock = time ?? TimeProvider.System;
        if (settings.GameAnalyticsConfigured)
        {
            try
            {
                _api = new GameAnalyticsApi(settings.GameAnalyticsGameKey, settings.GameAnalyticsSecretKey, settings.GameAnalyticsUrl, _clock);
            }
            catch (ArgumentException e)
            {
                Log.Error("game-analytics client: " + e.Message + "; events stay with the generic collector");
            }
        }
    }

    /// <summary>First wait of the sender after a failure (tests shorten it).</summary>
    internal TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>True when events go to the collection API.</summary>
    public bool UsesCollectionApi => _api is not null;

    public void Initialize()
    {
        if (_api is null)
        {
            _thread.After(TimeSpan.FromSeconds(_settings.RemoteConfigDelaySeconds), () => Publish(Offline()));
            return;
        }
        StartSession();
        _sender ??= new OutboxSender(_outbox, new GameAnalyticsChannel(_api, InitOnce)) { FirstRetry = FirstRetry };
        _thread.Post(() =>
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Clamp(_settings.GameAnalyticsInitTimeoutSeconds, 0.1, 600)));
            DeliveryResult result;
            try { result = InitOnce(timeout.Token).GetAwaiter().GetResult(); }
            catch (OperationCanceledException) { result = new DeliveryResult(DeliveryOutcome.Temporary, "timed out"); }
            var init = _api.Init;
            if (init is null)
            {
                Log.Warning($"game-analytics init: {result.Reason}; using the offline remote configuration");
                Publish(Offline());
                return;
            }
            Log.Info($"game-analytics init: enabled {init.Enabled}, server time offset {init.OffsetSeconds} s, {init.Configs.Count} remote configs");
            _sender?.Wake();
            Publish(new RemoteConfig(init.Configs, init.AbId, init.AbVariantId));
        });
    }

    /// <summary>One init call at a time; an answer already had is kept.</summary>
    private async Task<DeliveryResult> InitOnce(CancellationToken cancel)
    {
        if (_api!.Init is not null) return DeliveryResult.Ok;
        await _initGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            if (_api.Init is not null) return DeliveryResult.Ok;
            var body = new JsonObject
            {
                ["platform"] = Platform,
                ["os_version"] = OsVersion,
                ["sdk_version"] = GameAnalyticsApi.SdkVersion,
                ["user_id"] = _installId,
                ["build"] = Build,
                ["session_num"] = _sessionNum,
                ["random_salt"] = _sessionNum,
            };
            return (await _api.InitializeAsync(body, cancel).ConfigureAwait(false)).Result;
        }
        finally { _initGate.Release(); }
    }

    private void Publish(RemoteConfig remote)
    {
        _remote = remote;
        if (_api is null)
            _outbox.Append("gameanalytics", "remote_config", StandInJson.Write(new RemoteConfigRow(remote.abTestingId, remote.abTestingVariantId)));
        _toMainThread(() => RemoteConfigsUpdated?.Invoke());
    }

    /// <summary>The configured file or address, with this install's variant chosen when the file lists variants.</summary>
    private RemoteConfig Offline()
    {
        var remote = Fetch();
        if (remote.variants is not { Count: > 0 } variants) return remote;
        var chosen = variants[(int)(StableHash(_installId + "/" + remote.abTestingId) % (uint)variants.Count)];
        var configs = new Dictionary<string, string>(remote.configs ?? new(), StringComparer.Ordinal);
        foreach (var (k, v) in chosen.configs ?? new()) configs[k] = v;
        return new RemoteConfig(configs, remote.abTestingId, chosen.id);
    }

    /// <summary>The first four bytes of the SHA-256 of the text: the same on every machine and every run.</summary>
    internal static uint StableHash(string text) =>
        System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private RemoteConfig Fetch()
    {
        string? text = null;
        if (!string.IsNullOrWhiteSpace(_settings.RemoteConfigUrl))
        {
            var result = WebRequest.GetText(_settings.RemoteConfigUrl).GetAwaiter().GetResult();
            if (result.Ok) text = result.Text;
            else Log.Warning($"remote configuration at {_settings.RemoteConfigUrl}: {result.Error}");
        }
        else if (!string.IsNullOrWhiteSpace(_settings.RemoteConfigFile))
        {
            string file = Path.IsPathRooted(_settings.RemoteConfigFile)
                ? _settings.RemoteConfigFile
                : Path.Combine(AppContext.BaseDirectory, _settings.RemoteConfigFile);
            if (File.Exists(file)) text = File.ReadAllText(file);
            else Log.Warning("remote configuration file not found: " + file);
        }
        return text is null ? Empty : ParseRemoteConfig(text);
    }

    /// <summary>The remote configuration in <paramref name="text"/>; one that is not valid is logged and counts as empty.</summary>
    internal static RemoteConfig ParseRemoteConfig(string text)
    {
        try { return StandInJson.Read<RemoteConfig>(text) ?? Empty; }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            Log.Warning("remote configuration is not valid: " + e.Message);
            return Empty;
        }
    }

    private static RemoteConfig Empty => new(new Dictionary<string, string>(), "", "");

    public bool IsRemoteConfigsReady => _remote is not null;

    public string GetRemoteConfigsContentAsString() => StandInJson.Serialize(_remote?.configs ?? new Dictionary<string, string>());

    public string GetABTestingId() => _remote?.abTestingId ?? "";

    public string GetABTestingVariantId() => _remote?.abTestingVariantId ?? "";

    public void AddDesignEvent(string eventName) => AddDesign(eventName, null);

    public void AddDesignEvent(string eventName, float value) => AddDesign(eventName, value);

    private void AddDesign(string eventName, float? value)
    {
        if (_api is null)
        {
            if (value is float v) Add("design", new DesignValueRow(eventName, v));
            else Add("design", new DesignRow(eventName));
            return;
        }
        var ev = Event("design");
        ev["event_id"] = EventId(eventName.Split(':'));
        if (value is float f) ev["value"] = f;
        AddApi("design", ev);
    }

    public void AddProgressionEvent(GAProgressionStatus status, params string[] progression)
    {
        if (progression.Length is < 1 or > 3) throw new ArgumentException("a progression has one to three names", nameof(progression));
        if (_api is null)
        {
            Add("progression", new ProgressionRow(status.ToString(), progression));
            return;
        }
        var ev = Event("progression");
        string path = EventId(progression);
        ev["event_id"] = status + ":" + path;
        lock (_tries)
        {
            // attempt_num: how many times this progression was started before it completed or failed.
            int tries = _tries.GetValueOrDefault(path);
            if (status == GAProgressionStatus.Start) _tries[path] = tries + 1;
            else
            {
                ev["attempt_num"] = Math.Max(1, tries);
                if (status == GAProgressionStatus.Complete) _tries.Remove(path);
            }
        }
        AddApi("progression", ev);
    }

    public void AddResourceEvent(GAResourceFlowType flow, string currency, float amount, string itemType, string itemId)
    {
        if (_api is null)
        {
            Add("resource", new ResourceRow(flow.ToString(), currency, amount, itemType, itemId));
            return;
        }
        var ev = Event("resource");
        ev["event_id"] = flow + ":" + Currency(currency) + ":" + Part(itemType) + ":" + Part(itemId);
        // The service counts what flows out of the player's wallet as a negative amount.
        ev["amount"] = flow == GAResourceFlowType.Sink ? -Math.Abs(amount) : Math.Abs(amount);
        AddApi("resource", ev);
    }

    public void AddAdEvent(GAAdAction action, GAAdType adType, string adSdkName, string adPlacement)
    {
        if (_api is null)
        {
            Add("ad", new AdRow(action.ToString(), adType.ToString(), adSdkName, adPlacement));
            return;
        }
        var ev = Event("ads");
        ev["ad_action"] = action switch
        {
            GAAdAction.Clicked => "clicked",
            GAAdAction.Show => "show",
            GAAdAction.FailedShow => "failed_show",
            GAAdAction.RewardReceived => "reward_received",
            GAAdAction.Request => "request",
            _ => "loaded",
        };
        ev["ad_type"] = adType == GAAdType.RewardedVideo ? "rewarded_video" : "interstitial";
        ev["ad_sdk_name"] = SdkName(adSdkName);
        ev["ad_placement"] = Part(adPlacement);
        AddApi("ad", ev);
    }

    public void AddBusinessEventGooglePlay(string currency, int amount, string itemType, string itemId, string cartType,
                                           string receipt, string signature)
    {
        if (_api is null)
        {
            Add("business", new BusinessRow(currency, amount, itemType, itemId, cartType, receipt, signature));
            return;
        }
        var ev = Event("business");
        ev["event_id"] = Part(itemType) + ":" + Part(itemId);
        ev["amount"] = amount;
        ev["currency"] = currency.Trim().ToUpperInvariant();
        ev["transaction_num"] = NextCount("GATransactionNum");
        ev["cart_type"] = Part(cartType);
        if (!string.IsNullOrEmpty(receipt) && receipt != "null")
            ev["receipt_info"] = new JsonObject { ["receipt"] = receipt, ["store"] = "google_play", ["signature"] = signature };
        AddApi("business", ev);
    }

    private void Add(string kind, IOutboxRow fields) => _outbox.Append("gameanalytics", kind, StandInJson.Write(fields));

    private void AddApi(string kind, JsonObject ev) =>
        _outbox.Append("gameanalytics", kind, ev.ToJsonString(StandInJson.Options), GameAnalyticsChannel.Name);

    /// <summary>Returns once the client's thread has done the work posted so far.</summary>
    public void Flush() => _thread.Flush();

    // ---- the collection API's event fields ----

    /// <summary>The fields every collection-API event carries; client_ts is moved by the server offset when sent.</summary>
    private JsonObject Event(string category) => new()
    {
        ["category"] = category,
        ["v"] = 2,
        ["user_id"] = _installId,
        ["client_ts"] = _clock.GetUtcNow().ToUnixTimeSeconds(),
        ["sdk_version"] = GameAnalyticsApi.SdkVersion,
        ["os_version"] = OsVersion,
        ["manufacturer"] = "unknown",
        ["device"] = "unknown",
        ["platform"] = Platform,
        ["session_id"] = _sessionId,
        ["session_num"] = _sessionNum,
        ["build"] = Build,
    };

    private void StartSession()
    {
        if (_sessionOpen) return;
        _sessionOpen = true;
        _sessionId = Guid.NewGuid().ToString("D");
        _sessionNum = NextCount("GASessionNum");
        _sessionStart = _clock.GetUtcNow().ToUnixTimeSeconds();
        AddApi("session_start", Event("user"));
    }

    private void EndSession()
    {
        if (!_sessionOpen) return;
        _sessionOpen = false;
        var ev = Event("session_end");
        ev["length"] = Math.Max(0, _clock.GetUtcNow().ToUnixTimeSeconds() - _sessionStart);
        AddApi("session_end", ev);
    }

    private static int NextCount(string key)
    {
        int n = PlayerPrefs.GetInt(key) + 1;
        PlayerPrefs.SetInt(key, n);
        return n;
    }

    internal static string Platform =>
        OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "mac_osx" : "linux";

    /// <summary>The platform and up to three numbers of the system's version, as the service wants it ("linux 6.1.0").</summary>
    internal static string OsVersion
    {
        get
        {
            var v = Environment.OSVersion.Version;
            var parts = new[] { v.Major, v.Minor, v.Build }.Select(n => Math.Clamp(n, 0, 99999).ToString(CultureInfo.InvariantCulture));
            return Platform + " " + string.Join(".", parts);
        }
    }

    private static string Build => QuietFloors.Game.LogEventController.AppVersion;

    /// <summary>Design and progression names: one to five parts joined by ':', each part as <see cref="Part"/>.</summary>
    private static string EventId(IEnumerable<string> parts) => string.Join(":", parts.Take(5).Select(Part));

    /// <summary>One event-id part: the service accepts letters, digits, blanks and -_.()!? up to 64 characters.</summary>
    internal static string Part(string? text)
    {
        string s = PartRefused().Replace(text ?? "", "_");
        if (s.Length > 64) s = s[..64];
        return s.Length == 0 ? "undefined" : s;
    }

    private static string Currency(string text)
    {
        string s = new(text.Where(char.IsAsciiLetter).Take(64).ToArray());
        return s.Length == 0 ? "coin" : s;
    }

    private static string SdkName(string text)
    {
        string s = SdkRefused().Replace(text.ToLowerInvariant(), "_");
        return s.Length == 0 ? "undefined" : s;
    }

    [GeneratedRegex(@"[^A-Za-z0-9 \-_.()!?]")]
    private static partial Regex PartRefused();

    [GeneratedRegex("[^a-z0-9_]")]
    private static partial Regex SdkRefused();

    /// <summary>Ends the session (its event is queued) and gives the sender a moment to deliver before the threads stop.</summary>
    public void Dispose()
    {
        EndSession();
        _sender?.Drain(TimeSpan.FromSeconds(2));
        _sender?.Dispose();
        _thread.Dispose();
        _api?.Dispose();
        _initGate.Dispose();
    }
}
