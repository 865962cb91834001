using System.IO.Compression;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QuietFloors.Desktop;

/// <summary>What the collection API's init call answered.</summary>
public sealed record GameAnalyticsInit(bool Enabled, long ServerTs, long OffsetSeconds, Dictionary<string, string> Configs,
                                       string AbId, string AbVariantId);

/// <summary>
/// The game-analytics collection API, version 2: <c>POST {base}/v2/{game key}/init</c> and
/// <c>POST {base}/v2/{game key}/events</c>, JSON bodies gzip-compressed, each signed in the <c>Authorization</c>
/// header with the base64 HMAC-SHA256 of the sent bytes (the compressed body) under the game's secret key.
/// The secret key lives only here, in memory.
/// </summary>
public sealed class GameAnalyticsApi : IDisposable
{
    public const string ProductionUrl = "https://api.gameanalytics.com";
    public const string SandboxUrl = "https://sandbox-api.gameanalytics.com";
    public const string SdkVersion = "rest api v2";

    private readonly string _gameKey;
    private readonly byte[] _secret;
    private readonly Uri _base;
    private readonly HttpClient _http;
    private readonly TimeProvider _clock;
    private volatile GameAnalyticsInit? _init;

    public GameAnalyticsApi(string gameKey, string secretKey, string baseUrl = "", TimeProvider? clock = null, TimeSpan? timeout = null)
    {
        _gameKey = gameKey.Trim();
        _secret = Encoding.UTF8.GetBytes(secretKey.Trim());
        string address = string.IsNullOrWhiteSpace(baseUrl) ? ProductionUrl : baseUrl.Trim();
        _base = HttpAddress.Parse(address.TrimEnd('/') + "/", "the game-analytics address");
        _clock = clock ?? TimeProvider.System;
        _http = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(20) };
    }

    /// <summary>The last init answer, or null before one arrived.</summary>
    public GameAnalyticsInit? Init => _init;

    /// <summary>The base64 HMAC-SHA256 of <paramref name="body"/> under <paramref name="secretKey"/>: the Authorization header.</summary>
    public static string Sign(byte[] body, byte[] secretKey) => Convert.ToBase64String(HMACSHA256.HashData(secretKey, body));

    public static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        using (var gz = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(data);
        return output.ToArray();
    }

    private Uri Endpoint(string route) => new(_base, "v2/" + Uri.EscapeDataString(_gameKey) + "/" + route);

    /// <summary>The init call; on success its answer is kept (server time offset, enabled flag, remote configs, A/B ids).</summary>
    public async Task<(DeliveryResult Result, GameAnalyticsInit? Init)> InitializeAsync(JsonObject body, CancellationToken cancel)
    {
        long before = _clock.GetUtcNow().ToUnixTimeSeconds();
        var (result, text) = await Post("init", Encoding.UTF8.GetBytes(body.ToJsonString()), cancel).ConfigureAwait(false);
        if (result.Outcome != DeliveryOutcome.Delivered) return (result, null);
        GameAnalyticsInit init;
        try { init = ParseInit(text, before); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return (new DeliveryResult(DeliveryOutcome.Temporary, "init answer not understood: " + e.Message), null);
        }
        _init = init;
        return (result, init);
    }

    internal static GameAnalyticsInit ParseInit(string text, long localNow)
    {
        var root = JsonNode.Parse(text)?.AsObject() ?? throw new JsonException("empty answer");
        bool enabled = root["enabled"]?.GetValue<bool>() ?? true;
        long serverTs = root["server_ts"]?.GetValue<long>() ?? localNow;
        var configs = new Dictionary<string, string>(StringComparer.Ordinal);
        switch (root["configs"])
        {
            case JsonArray list: // [{"key":..,"value":..,"start_ts":..,"end_ts":..}]
                foreach (var item in list.OfType<JsonObject>())
                    if (item["key"]?.ToString() is { Length: > 0 } key) configs[key] = ConfigText(item["value"]);
                break;
            case JsonObject map:
                foreach (var (key, value) in map) configs[key] = ConfigText(value);
                break;
        }
        return new GameAnalyticsInit(enabled, serverTs, serverTs - localNow, configs,
                                     root["ab_id"]?.ToString() ?? "", root["ab_variant_id"]?.ToString() ?? "");
    }

    private static string ConfigText(JsonNode? value) =>
        value is JsonValue v && v.TryGetValue(out string? s) ? s : value?.ToJsonString() ?? "";

    /// <summary>Posts a JSON array of events.</summary>
    public async Task<DeliveryResult> SendEventsAsync(byte[] eventsJson, CancellationToken cancel) =>
        (await Post("events", eventsJson, cancel).ConfigureAwait(false)).Result;

    private async Task<(DeliveryResult Result, string Text)> Post(string route, byte[] json, CancellationToken cancel)
    {
        byte[] body = Gzip(json);
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        content.Headers.ContentEncoding.Add("gzip");
        using var request = new HttpRequestMessage(HttpMethod.Post, Endpoint(route)) { Content = content };
        request.Headers.TryAddWithoutValidation("Authorization", Sign(body, _secret));
        try
        {
            using var response = await _http.SendAsync(request, cancel).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            var result = DeliveryResult.FromStatus((int)response.StatusCode, response.IsSuccessStatusCode ? null : Shorten(text));
            return (result, text);
        }
        catch (HttpRequestException e)
        {
            return (new DeliveryResult(DeliveryOutcome.Temporary, "unreachable: " + e.Message), "");
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            return (new DeliveryResult(DeliveryOutcome.Temporary, "timed out"), "");
        }
    }

    private static string Shorten(string text)
    {
        text = text.ReplaceLineEndings(" ").Trim();
        return text.Length <= 200 ? text : text[..200] + "...";
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>
/// Delivers the outbox rows bound for the collection API. Each row holds one event object as the client made
/// it; at sending the client time stamp is moved by the server time offset of the init answer and the A/B ids
/// of that answer are added to events made before it came. Nothing is sent before an init has succeeded, nor
/// while the service says it is not enabled.
/// </summary>
public sealed class GameAnalyticsChannel : IDeliveryChannel
{
    public const string Name = "gameanalytics";

    private readonly GameAnalyticsApi _api;
    private readonly Func<CancellationToken, Task<DeliveryResult>> _initialize;

    public GameAnalyticsChannel(GameAnalyticsApi api, Func<CancellationToken, Task<DeliveryResult>> initialize)
    {
        _api = api;
        _initialize = initialize;
    }

    public string Destination => Name;

    // Well under the collector's 1 MB limit for the game's small events.
    public int MaxBatch => 100;

    public async Task<DeliveryResult> Send(IReadOnlyList<OutboxEvent> batch, CancellationToken cancel)
    {
        var init = _api.Init;
        if (init is null)
        {
            var result = await _initialize(cancel).ConfigureAwait(false);
            init = _api.Init;
            if (init is null) return result.Outcome == DeliveryOutcome.Delivered ? new(DeliveryOutcome.Temporary, "no init answer") : result;
        }
        if (!init.Enabled) return new DeliveryResult(DeliveryOutcome.Temporary, "the service answered enabled: false");
        return await _api.SendEventsAsync(Encode(batch, init), cancel).ConfigureAwait(false);
    }

    internal static byte[] Encode(IEnumerable<OutboxEvent> batch, GameAnalyticsInit init)
    {
        var array = new JsonArray();
        foreach (var e in batch)
        {
            var ev = JsonNode.Parse(e.Payload)!.AsObject();
            if (ev["client_ts"] is JsonValue ts && ts.TryGetValue(out long local)) ev["client_ts"] = local + init.OffsetSeconds;
            if (init.AbId.Length > 0 && ev["ab_id"] is null)
            {
                ev["ab_id"] = init.AbId;
                ev["ab_variant_id"] = init.AbVariantId;
            }
            array.Add(ev);
        }
        return Encoding.UTF8.GetBytes(array.ToJsonString());
    }

    public void Dispose()
    {
        // The client owns the API (it also makes the init call).
    }
}
