using System.Text.Json;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>
/// Settings of the desktop stand-ins for the maker's modules and the analytics clients, read from
/// "standins.json" in the data directory when it is there; every field has a default.
/// </summary>
public sealed class StandInSettings
{
    public const string FileName = "standins.json";

    /// <summary>The base module answers the ad module (false: as on a phone without it).</summary>
    public bool AdModule { get; set; } = true;
    public bool EventModule { get; set; } = true;

    /// <summary>Seconds an ad takes to load.</summary>
    public double AdLoadSeconds { get; set; } = 1.0;
    /// <summary>Share of loads that fail, 0 to 1.</summary>
    public double AdLoadFailRate { get; set; }
    /// <summary>False: every load fails with no fill.</summary>
    public bool AdFill { get; set; } = true;
    public double VideoSeconds { get; set; } = 8;
    public double VideoCloseAfterSeconds { get; set; } = 3;
    public double InterstitialSeconds { get; set; } = 5;
    public double InterstitialCloseAfterSeconds { get; set; } = 2;

    /// <summary>Collector address for the outbox; empty keeps the events local. Overridden by the event module's initSdk.</summary>
    public string CollectorUrl { get; set; } = "";

    /// <summary>The install attribution the attribution client reports.</summary>
    public string AttributionTrackerName { get; set; } = "Organic";
    public string AttributionNetwork { get; set; } = "Organic";
    public double AttributionDelaySeconds { get; set; } = 1.0;

    /// <summary>Remote configuration with A/B ids: a file (relative to the program folder or absolute) or an address.</summary>
    public string RemoteConfigFile { get; set; } = "StandIns/remote-config.json";
    public string RemoteConfigUrl { get; set; } = "";
    public double RemoteConfigDelaySeconds { get; set; } = 0.5;

    private static readonly JsonSerializerOptions Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = true,
    };

    /// <summary>The settings file of <paramref name="dataDirectory"/>, or the defaults; a broken file is logged and ignored.</summary>
    public static StandInSettings Load(string dataDirectory)
    {
        string file = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(file)) return new StandInSettings();
        try
        {
            return JsonSerializer.Deserialize<StandInSettings>(File.ReadAllText(file), Json) ?? new StandInSettings();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Error($"{file}: {e.Message}; using the default stand-in settings");
            return new StandInSettings();
        }
    }
}
