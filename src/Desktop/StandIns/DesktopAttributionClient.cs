using System.Text.Json;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>
/// The install-attribution client on the desktop: starts with the game's settings, reports the attribution of
/// the stand-in settings ("Organic" unless configured) once, keeps it in the data directory so later runs know
/// it at start, and queues every event with its token and string parameters in the outbox.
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

    public DesktopAttributionClient(Outbox outbox, StandInSettings settings, string dataDirectory, Action<Action> toMainThread, TimeProvider? time = null)
    {
        _thread = new ModuleThread("attribution client", time);
        _outbox = outbox;
        _settings = settings;
        _file = Path.Combine(dataDirectory, AttributionFile);
        _toMainThread = toMainThread;
        Attribution = ReadKept();
    }

    public void Start(AttributionConfig config)
    {
        Config = config;
        Log.Info($"attribution client started (environment {config.Environment}, log level {config.LogLevel})");
        if (Attribution is not null) return;
        _thread.After(TimeSpan.FromSeconds(_settings.AttributionDelaySeconds), () =>
        {
            var info = new AttributionInfo(Guid.NewGuid().ToString("N"), _settings.AttributionNetwork, "", "", "", "",
                                           _settings.AttributionTrackerName, "desk00");
            Attribution = info;
            Keep(info);
            _outbox.Append("attribution", "install", StandInJson.Write(info));
            var changed = config.AttributionChanged;
            if (changed is not null) _toMainThread(() => changed(info));
        });
    }

    public void TrackEvent(AttributionEvent e)
    {
        var parameters = e.CallbackParameters.ToDictionary(p => p.Key, p => p.Value);
        _outbox.Append("attribution", e.Token, StandInJson.Write(new { token = e.Token, callback_parameters = parameters }));
    }

    private AttributionInfo? ReadKept()
    {
        if (!File.Exists(_file)) return null;
        try { return JsonSerializer.Deserialize<AttributionInfo>(File.ReadAllText(_file)); }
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
            File.WriteAllText(temp, StandInJson.Write(info));
            File.Move(temp, _file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{_file} cannot be written ({e.Message}); the attribution will be reported again next run");
        }
    }

    /// <summary>Returns once the client's thread has done the work posted so far.</summary>
    public void Flush() => _thread.Flush();

    public void Dispose() => _thread.Dispose();
}
