using System.Net.Http.Headers;
using System.Text.Json;

namespace QuietFloors.Desktop;

/// <summary>
/// The attribution service's server-to-server API: one form-encoded POST per row to <c>{base}/event</c> (or
/// <c>{base}/session</c> for the session of a run) with <c>s2s=1</c>, the app token, the row's event token and
/// parameters, and the desktop's device id as <c>web_uuid</c> (the id kind the service takes from platforms
/// without an advertising id). With S2S security on, the security token goes in the <c>Authorization</c>
/// header; it lives only here, in memory.
/// </summary>
public sealed class AdjustChannel : IDeliveryChannel
{
    public const string Name = "adjust";
    public const string ProductionUrl = "https://s2s.adjust.com";
    public const string SessionRow = "session";

    private readonly Uri _base;
    private readonly string _appToken;
    private readonly string _securityToken;
    private readonly string _environment;
    private readonly HttpClient _http;

    public AdjustChannel(string appToken, string securityToken = "", string environment = "", string baseUrl = "", TimeSpan? timeout = null)
    {
        string address = string.IsNullOrWhiteSpace(baseUrl) ? ProductionUrl : baseUrl.Trim();
        _base = HttpAddress.Parse(address.TrimEnd('/') + "/", "the attribution address");
        _appToken = appToken.Trim();
        _securityToken = securityToken.Trim();
        _environment = environment.Trim().ToLowerInvariant();
        _http = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(20) };
    }

    public string Destination => Name;

    // The S2S API takes one event per request.
    public int MaxBatch => 1;

    public async Task<DeliveryResult> Send(IReadOnlyList<OutboxEvent> batch, CancellationToken cancel)
    {
        var row = batch[0];
        var form = Parameters(row, _appToken, _environment);
        using var content = new FormUrlEncodedContent(form);
        var address = new Uri(_base, row.Name == SessionRow ? "session" : "event");
        return await HttpAddress.Post(_http, address, content, cancel, request =>
        {
            if (_securityToken.Length > 0) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _securityToken);
        }).ConfigureAwait(false);
    }

    /// <summary>The form fields of one row: the stored fields (event token, device id, time, callback parameters) and the settings'.</summary>
    internal static List<KeyValuePair<string, string>> Parameters(OutboxEvent row, string appToken, string environment)
    {
        using var doc = JsonDocument.Parse(row.Payload);
        var form = new List<KeyValuePair<string, string>> { new("s2s", "1"), new("app_token", appToken) };
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            string value = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString()!,
                JsonValueKind.Object => p.Value.GetRawText(), // callback_params: a JSON object as text
                _ => p.Value.GetRawText(),
            };
            form.Add(new(p.Name, value));
        }
        if (environment is "sandbox" or "production") form.Add(new("environment", environment));
        return form;
    }

    public void Dispose() => _http.Dispose();
}
