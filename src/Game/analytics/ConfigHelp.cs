using System.Globalization;
using System.Text.Json;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// A remote JSON configuration fetched from the address that the configuration asset T names. The download
/// completes on its own thread and replaces the table as a whole.
/// </summary>
public static class ConfigHelp<T> where T : BaseConf
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public Dictionary<string, JsonElement>? _config;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    private static Dictionary<string, JsonElement>? _config { get => S._config; set => S._config = value; }

    /// <summary>Starts the download and returns at once; the task is there for callers that want to wait.</summary>
    public static Task loadConfig()
    {
        string? url = AssetHelp<T>.confAsset?.url;
        if (string.IsNullOrEmpty(url)) return Task.CompletedTask;
        return Task.Run(async () =>
        {
            var result = await WebRequest.GetText(url).ConfigureAwait(false);
            if (!result.Ok || string.IsNullOrEmpty(result.Text)) return;
            try
            {
                using var doc = JsonDocument.Parse(result.Text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
                _config = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal);
                Log.Info(result.Text);
            }
            catch (JsonException e)
            {
                Log.Warning("remote configuration at " + url + " is not JSON: " + e.Message);
            }
        });
    }

    private static bool TryGet(string key, out JsonElement value)
    {
        value = default;
        var config = _config;
        return config is not null && config.TryGetValue(key, out value) && value.ValueKind != JsonValueKind.Null;
    }

    public static string getString(string key, string defaultValue = "")
    {
        if (!TryGet(key, out var v)) return defaultValue;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString()!,
            JsonValueKind.True => "True",
            JsonValueKind.False => "False",
            _ => v.GetRawText(),
        };
    }

    public static int getInt(string key, int defaultValue = 0)
    {
        if (!TryGet(key, out var v)) return defaultValue;
        double d = ToNumber(v);
        return checked((int)Math.Round(d, MidpointRounding.ToEven));
    }

    public static float getFloat(string key, float defaultValue = 0f)
    {
        if (!TryGet(key, out var v)) return defaultValue;
        return (float)ToNumber(v);
    }

    private static double ToNumber(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => v.GetDouble(),
        JsonValueKind.True => 1,
        JsonValueKind.False => 0,
        JsonValueKind.String => double.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture),
        _ => throw new FormatException($"configuration value is not a number: {v.GetRawText()}"),
    };

    /// <summary>Replaces the table (tests).</summary>
    internal static void SetForTests(string? json) =>
        _config = json is null ? null : JsonDocument.Parse(json).RootElement.EnumerateObject()
            .ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal);
}
