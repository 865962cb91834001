using System.Text.Json;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>
/// The game-analytics client on the desktop: design, progression, resource, ad and business events go into the
/// outbox; the remote configuration with its A/B ids is read from a file or an address and becomes ready after
/// a settable delay, announced on the main thread.
/// </summary>
public sealed class DesktopGameAnalyticsClient : IGameAnalyticsClient, IDisposable
{
    private readonly Outbox _outbox;
    private readonly StandInSettings _settings;
    private readonly Action<Action> _toMainThread;
    private readonly ModuleThread _thread;
    private volatile RemoteConfig? _remote;

    /// <summary>The remote configuration's file: configs (a JSON object of strings) and the two A/B ids.</summary>
    public sealed record RemoteConfig(Dictionary<string, string>? configs, string? abTestingId, string? abTestingVariantId);

    public event Action? RemoteConfigsUpdated;

    public DesktopGameAnalyticsClient(Outbox outbox, StandInSettings settings, Action<Action> toMainThread, TimeProvider? time = null)
    {
        _thread = new ModuleThread("game-analytics client", time);
        _outbox = outbox;
        _settings = settings;
        _toMainThread = toMainThread;
    }

    public void Initialize()
    {
        _thread.After(TimeSpan.FromSeconds(_settings.RemoteConfigDelaySeconds), () =>
        {
            var remote = Fetch();
            _remote = remote;
            _outbox.Append("gameanalytics", "remote_config", StandInJson.Write(new { ab_testing_id = remote.abTestingId, variant = remote.abTestingVariantId }));
            _toMainThread(() => RemoteConfigsUpdated?.Invoke());
        });
    }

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
        try { return JsonSerializer.Deserialize<RemoteConfig>(text) ?? Empty; }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            Log.Warning("remote configuration is not valid: " + e.Message);
            return Empty;
        }
    }

    private static RemoteConfig Empty => new(new Dictionary<string, string>(), "", "");

    public bool IsRemoteConfigsReady => _remote is not null;

    public string GetRemoteConfigsContentAsString() => StandInJson.Write(_remote?.configs ?? new Dictionary<string, string>());

    public string GetABTestingId() => _remote?.abTestingId ?? "";

    public string GetABTestingVariantId() => _remote?.abTestingVariantId ?? "";

    public void AddDesignEvent(string eventName) => Add("design", new { event_id = eventName });

    public void AddDesignEvent(string eventName, float value) => Add("design", new { event_id = eventName, value });

    public void AddProgressionEvent(GAProgressionStatus status, params string[] progression)
    {
        if (progression.Length is < 1 or > 3) throw new ArgumentException("a progression has one to three names", nameof(progression));
        Add("progression", new { status = status.ToString(), progression });
    }

    public void AddResourceEvent(GAResourceFlowType flow, string currency, float amount, string itemType, string itemId) =>
        Add("resource", new { flow = flow.ToString(), currency, amount, item_type = itemType, item_id = itemId });

    public void AddAdEvent(GAAdAction action, GAAdType adType, string adSdkName, string adPlacement) =>
        Add("ad", new { action = action.ToString(), ad_type = adType.ToString(), ad_sdk_name = adSdkName, placement = adPlacement });

    public void AddBusinessEventGooglePlay(string currency, int amount, string itemType, string itemId, string cartType,
                                           string receipt, string signature) =>
        Add("business", new { currency, amount, item_type = itemType, item_id = itemId, cart_type = cartType, receipt, signature });

    private void Add(string kind, object fields) => _outbox.Append("gameanalytics", kind, StandInJson.Write(fields));

    /// <summary>Returns once the client's thread has done the work posted so far.</summary>
    public void Flush() => _thread.Flush();

    public void Dispose() => _thread.Dispose();

}
