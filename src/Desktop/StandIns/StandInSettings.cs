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

    /// <summary>
    /// The game-analytics collection API (v2). With both keys set, the game-analytics events go there; empty keys
    /// keep today's behaviour. The secret key signs each request and is never logged or stored with the events.
    /// </summary>
    public string GameAnalyticsGameKey { get; set; } = "";
    public string GameAnalyticsSecretKey { get; set; } = "";
    /// <summary>Base address of the collection API; empty: the production address.</summary>
    public string GameAnalyticsUrl { get; set; } = "";
    /// <summary>Seconds to wait for the collection API's init answer before the offline remote configuration is used.</summary>
    public double GameAnalyticsInitTimeoutSeconds { get; set; } = 5;

    /// <summary>
    /// The attribution service's server-to-server API. With an app token set, attribution events go there;
    /// empty keeps today's behaviour. The S2S security token (when the app has S2S security on) is sent as a
    /// header, never logged or stored with the events.
    /// </summary>
    public string AdjustAppToken { get; set; } = "";
    public string AdjustS2SToken { get; set; } = "";
    /// <summary>Base address of the S2S API; empty: the production address.</summary>
    public string AdjustUrl { get; set; } = "";
    /// <summary>"sandbox" or "production"; empty: the environment the game's attribution settings ask for.</summary>
    public string AdjustEnvironment { get; set; } = "";

    /// <summary>Environment variables that override the settings file (so keys need not sit in a file).</summary>
    public static readonly IReadOnlyDictionary<string, string> EnvironmentNames = new Dictionary<string, string>
    {
        ["QUIETFLOORS_COLLECTOR_URL"] = nameof(CollectorUrl),
        ["QUIETFLOORS_GA_GAME_KEY"] = nameof(GameAnalyticsGameKey),
        ["QUIETFLOORS_GA_SECRET_KEY"] = nameof(GameAnalyticsSecretKey),
        ["QUIETFLOORS_GA_URL"] = nameof(GameAnalyticsUrl),
        ["QUIETFLOORS_ADJUST_APP_TOKEN"] = nameof(AdjustAppToken),
        ["QUIETFLOORS_ADJUST_S2S_TOKEN"] = nameof(AdjustS2SToken),
        ["QUIETFLOORS_ADJUST_URL"] = nameof(AdjustUrl),
        ["QUIETFLOORS_ADJUST_ENVIRONMENT"] = nameof(AdjustEnvironment),
    };

    /// <summary>Both game-analytics keys are set.</summary>
    public bool GameAnalyticsConfigured => GameAnalyticsGameKey.Trim().Length > 0 && GameAnalyticsSecretKey.Trim().Length > 0;

    public bool AdjustConfigured => AdjustAppToken.Trim().Length > 0;

    /// <summary>Takes every set (non-empty) variable of <see cref="EnvironmentNames"/> over the file's value.</summary>
    public StandInSettings WithEnvironment(Func<string, string?> environment)
    {
        foreach (var (variable, property) in EnvironmentNames)
        {
            string? value = environment(variable);
            if (!string.IsNullOrWhiteSpace(value)) typeof(StandInSettings).GetProperty(property)!.SetValue(this, value.Trim());
        }
        return this;
    }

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
