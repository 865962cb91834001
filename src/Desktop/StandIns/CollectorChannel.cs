/*
 * Delivers outbox rows to a collector as JSON over HTTP. Send encodes the whole batch into one
 * body and hands it to HttpAddress.Post, which turns the answer or a network failure into a
 * DeliveryResult. HttpAddress keeps no state and also serves AdjustChannel, which uses the sign
 * callback to add its header.
 */
using System.Net.Http.Headers;
using System.Text.Json;

namespace QuietFloors.Desktop;

/// <summary>
/// The generic collector: a batch is one JSON POST of the game's own event rows,
/// {"events":[{"event_id","source","name","created_utc","payload"}...]}, payload being the event's own JSON text.
/// </summary>
public sealed class CollectorChannel : IDeliveryChannel
{
    private readonly Uri _address;
    private readonly HttpClient _http;

    public CollectorChannel(string address, TimeSpan? requestTimeout = null)
    {
        // A bad address throws here, at construction, not at the first send.
        _address = HttpAddress.Parse(address, "the collector address");
        _http = new HttpClient { Timeout = requestTimeout ?? TimeSpan.FromSeconds(20) };
    }

    public string Destination => Outbox.Collector;

    public int MaxBatch => 500;

    /// <summary>
    /// The single result stands for the whole batch, since all rows travel in one request.
    /// </summary>
    public async Task<DeliveryResult> Send(IReadOnlyList<OutboxEvent> batch, CancellationToken cancel)
    {
        using var content = new ByteArrayContent(Encode(batch));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        return await HttpAddress.Post(_http, _address, content, cancel).ConfigureAwait(false);
    }

    internal static byte[] Encode(IEnumerable<OutboxEvent> batch)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so it must be disposed, and thereby flushed, before the
        // stream is read below.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteStartArray("events");
            foreach (var e in batch)
            {
                w.WriteStartObject();
                w.WriteString("event_id", e.EventId);
                w.WriteString("source", e.Source);
                w.WriteString("name", e.Name);
                w.WriteNumber("created_utc", e.CreatedUtc);
                // Written as a JSON string, not a nested object: {"a":1} arrives with its quotes
                // escaped, and the receiver has to parse it a second time.
                w.WriteString("payload", e.Payload);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>Checks and posts to the services' addresses.</summary>
internal static class HttpAddress
{
    /// <summary>Only http and https addresses are sent to.</summary>
    public static Uri Parse(string address, string what)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException(what + " must be an http(s) address: " + address, nameof(address));
        return uri;
    }

    /// <summary>One POST; network trouble and timeouts come back as temporary failures, never as exceptions.</summary>
    public static async Task<DeliveryResult> Post(HttpClient http, Uri address, HttpContent content, CancellationToken cancel,
                                                  Action<HttpRequestMessage>? sign = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = content };
        // Runs before sending, so headers it sets belong to this request alone and not to the
        // shared client.
        sign?.Invoke(request);
        try
        {
            using var response = await http.SendAsync(request, cancel).ConfigureAwait(false);
            string detail = "";
            if (!response.IsSuccessStatusCode)
            {
                // The body only adds detail; if reading it fails with an HttpRequestException, the
                // status code still decides the result.
                try { detail = Shorten(await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false)); }
                catch (HttpRequestException) { }
            }
            return DeliveryResult.FromStatus((int)response.StatusCode, detail);
        }
        catch (HttpRequestException e)
        {
            return new DeliveryResult(DeliveryOutcome.Temporary, "unreachable: " + e.Message);
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            // HttpClient reports its own timeout as a cancellation. The filter tells the two
            // apart: when the caller's token was cancelled, the exception passes through to the
            // caller.
            return new DeliveryResult(DeliveryOutcome.Temporary, "timed out");
        }
    }

    /// <summary>The first line of an error answer, short enough for a log line and an outbox column.</summary>
    private static string Shorten(string text)
    {
        // Line breaks become spaces, so the answer fits on one line. A 500 character text is cut
        // to 200 plus three dots.
        text = text.ReplaceLineEndings(" ").Trim();
        return text.Length <= 200 ? text : text[..200] + "...";
    }
}
