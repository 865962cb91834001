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
            return (JsonSerializer.Deserialize<StandInSettings>(File.ReadAllText(file), Json) ?? new StandInSettings()).Checked(file);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException
                                      or NotSupportedException)
        {
            Log.Error($"{file}: {e.Message}; using the default stand-in settings");
            return new StandInSettings();
        }
    }

    /// <summary>The longest delay a setting may ask for: a day is far beyond any use and well inside what a timer takes.</summary>
    public const double MaxSeconds = 86_400;

    /// <summary>
    /// Puts back the default, with a warning naming the key, for every time that is not a number of seconds from
    /// 0 to <see cref="MaxSeconds"/> and every rate outside 0..1; null texts become their defaults.
    /// </summary>
    private StandInSettings Checked(string file)
    {
        var defaults = new StandInSettings();
        foreach (var p in typeof(StandInSettings).GetProperties())
        {
            object? value = p.GetValue(this);
            bool bad = value switch
            {
                double d when p.Name.EndsWith("Seconds", StringComparison.Ordinal) => !(d >= 0 && d <= MaxSeconds),
                double d when p.Name.EndsWith("Rate", StringComparison.Ordinal) => !(d >= 0 && d <= 1),
                null => true,
                _ => false,
            };
            if (!bad) continue;
            object? fallback = p.GetValue(defaults);
            Log.Warning(FormattableString.Invariant($"{file}: {p.Name} {value ?? "null"} is out of range; using {fallback}"));
            p.SetValue(this, fallback);
        }
        return this;
    }
}
