using System.Text.Json;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>
/// The install-attribution client on the desktop: starts with the game's settings, reports the attribution of
/// the stand-in settings ("Organic" unless configured) once, keeps it in the data directory so later runs know
/// it at start, and queues every event with its token and string parameters in the outbox. With an app token
/// set, the events (and a session per run, which the service needs before it takes a device's events) are bound
/// for the service's server-to-server API and sent by their own sender; without one they stay with the generic
/// collector, as before.
/// </summary>
public sealed class DesktopAttributionClient : IAttributionClient, IDisposable
{
    public const string AttributionFile = "attribution.json";

    private readonly Outbox _outbox;
    private readonly StandInSettings _settings;
    private readonly string _file;
    private readonly Action<Action> _toMainThread;
    private readonly ModuleThread _thread;

    public AttributionConfig? Config { get; private set; }

    public AttributionInfo? Attribution { get; private set; }

    /// <summary>The sender of the S2S rows, once started (app token set).</summary>
    public OutboxSender? Sender { get; private set; }

    private readonly string _webUuid;
    private readonly TimeProvider _clock;
    private bool _sessionSent;

    /// <param name="time">The clock of the delays and of the events' time stamps; the system clock when null.</param>
    /// <param name="installId">The install's id (sent as web_uuid); a fresh one when empty.</param>
    public DesktopAttributionClient(Outbox outbox, StandInSettings settings, string dataDirectory, Action<Action> toMainThread,
                                    TimeProvider? time = null, string installId = "")
    {
        _thread = new ModuleThread("attribution client", time);
        _outbox = outbox;
        _settings = settings;
        _file = Path.Combine(dataDirectory, AttributionFile);
        _toMainThread = toMainThread;
        _clock = time ?? TimeProvider.System;
        // The install id as a UUID in its usual form, as the service wants web_uuid.
        _webUuid = Guid.TryParseExact(installId, "N", out var g) ? g.ToString("D") : Guid.NewGuid().ToString("D");
        Attribution = ReadKept();
    }

    /// <summary>True when events go to the S2S API.</summary>
    public bool UsesS2S => Sender is not null;

    public void Start(AttributionConfig config)
    {
        Config = config;
        Log.Info($"attribution client started (environment {config.Environment}, log level {config.LogLevel})");
        if (_settings.AdjustConfigured && Sender is null)
        {
            string environment = _settings.AdjustEnvironment.Trim().Length > 0
                ? _settings.AdjustEnvironment
                : config.Environment == AttributionEnvironment.Production ? "production" : "sandbox";
            try
            {
                Sender = new OutboxSender(_outbox, new AdjustChannel(_settings.AdjustAppToken, _settings.AdjustS2SToken, environment, _settings.AdjustUrl));
                Log.Info($"attribution events go to the server-to-server API ({environment})");
            }
            catch (ArgumentException e)
            {
                Log.Error("attribution client: " + e.Message + "; events stay with the generic collector");
            }
        }
        if (UsesS2S && !_sessionSent)
        {
            _sessionSent = true;
            _outbox.Append("attribution", AdjustChannel.SessionRow, S2SRow(null, null), AdjustChannel.Name);
        }
        if (Attribution is not null) return;
        _thread.After(TimeSpan.FromSeconds(_settings.AttributionDelaySeconds), () =>
        {
            var info = new AttributionInfo(Guid.NewGuid().ToString("N"), _settings.AttributionNetwork, "", "", "", "",
                                           _settings.AttributionTrackerName, "desk00");
            Attribution = info;
            Keep(info);
            _outbox.Append("attribution", "install", StandInJson.Serialize(info));
            var changed = config.AttributionChanged;
            if (changed is not null) _toMainThread(() => changed(info));
        });
    }

    public void TrackEvent(AttributionEvent e)
    {
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in e.CallbackParameters) parameters[k] = v;
        if (UsesS2S) _outbox.Append("attribution", e.Token, S2SRow(e.Token, parameters), AdjustChannel.Name);
        else _outbox.Append("attribution", e.Token, StandInJson.Write(new AttributionEventRow(e.Token, parameters)));
    }

    /// <summary>What a row keeps of an S2S request: the event token, the device id, the time and the callback parameters (no keys).</summary>
    private string S2SRow(string? token, Dictionary<string, string>? parameters)
    {
        var row = new Dictionary<string, object>(StringComparer.Ordinal);
        if (token is not null) row["event_token"] = token;
        row["web_uuid"] = _webUuid;
        row["created_at_unix"] = _clock.GetUtcNow().ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (parameters is { Count: > 0 }) row["callback_params"] = parameters;
        return StandInJson.Serialize(row);
    }

    private AttributionInfo? ReadKept()
    {
        if (!File.Exists(_file)) return null;
        try { return StandInJson.Read<AttributionInfo>(File.ReadAllText(_file)); }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Warning($"{_file}: {e.Message}; the attribution will be reported again");
            return null;
        }
    }

    private void Keep(AttributionInfo info)
    {
        try
        {
            string temp = _file + ".tmp";
            File.WriteAllText(temp, StandInJson.Serialize(info));
            File.Move(temp, _file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{_file} cannot be written ({e.Message}); the attribution will be reported again next run");
        }
    }

    /// <summary>Returns once the client's thread has done the work posted so far.</summary>
    public void Flush() => _thread.Flush();

    public void Dispose()
    {
        Sender?.Drain(TimeSpan.FromSeconds(1));
        Sender?.Dispose();
        _thread.Dispose();
    }
}
