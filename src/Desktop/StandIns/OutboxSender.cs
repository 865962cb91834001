using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>
/// Delivers the outbox to the collector in the background: batches of the oldest pending events as one JSON
/// POST; rows are marked delivered only after a 2xx answer, and a failure waits with exponential backoff
/// before the same batch is tried again.
/// </summary>
public sealed class OutboxSender : IDisposable
{
    private readonly Outbox _outbox;
    private readonly Uri _address;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Task _loop;
    private int _failures;

    public int BatchSize { get; init; } = 50;
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxRetry { get; init; } = TimeSpan.FromMinutes(5);
    public TimeSpan IdlePoll { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Batches the collector has acknowledged since start.</summary>
    public int DeliveredBatches => Volatile.Read(ref _delivered);

    private int _delivered;

    public OutboxSender(Outbox outbox, string address, TimeSpan? requestTimeout = null)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("the collector address must be an http(s) address: " + address, nameof(address));
        _outbox = outbox;
        _address = uri;
        _http = new HttpClient { Timeout = requestTimeout ?? TimeSpan.FromSeconds(20) };
        _outbox.Appended += Wake;
        _loop = Task.Run(Run);
    }

    public void Wake()
    {
        if (_wake.CurrentCount == 0) _wake.Release();
    }

    private async Task Run()
    {
        var cancel = _stop.Token;
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                var batch = _outbox.Pending(BatchSize);
                if (batch.Count == 0)
                {
                    await _wake.WaitAsync(IdlePoll, cancel).ConfigureAwait(false);
                    continue;
                }
                if (await Send(batch, cancel).ConfigureAwait(false))
                {
                    _outbox.MarkDelivered(batch.Select(e => e.Seq));
                    Interlocked.Increment(ref _delivered);
                    _failures = 0;
                    continue;
                }
                _outbox.MarkFailed(batch.Select(e => e.Seq));
                await Task.Delay(Backoff(++_failures), cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                Log.Warning("analytics outbox sender: " + e.Message);
                try { await Task.Delay(Backoff(++_failures), cancel).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    /// <summary>Doubles from the first retry up to the cap, with a little jitter so clients do not beat in step.</summary>
    internal TimeSpan Backoff(int failures)
    {
        double ms = FirstRetry.TotalMilliseconds * Math.Pow(2, Math.Min(failures - 1, 20));
        ms = Math.Min(ms, MaxRetry.TotalMilliseconds);
        return TimeSpan.FromMilliseconds(ms * (0.9 + 0.2 * Random.Shared.NextDouble()));
    }

    private async Task<bool> Send(List<OutboxEvent> batch, CancellationToken cancel)
    {
        using var content = new ByteArrayContent(Encode(batch));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        try
        {
            using var response = await _http.PostAsync(_address, content, cancel).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return true;
            Log.Warning($"analytics collector answered {(int)response.StatusCode}; {batch.Count} events stay queued");
            return false;
        }
        catch (HttpRequestException e)
        {
            Log.Warning($"analytics collector unreachable ({e.Message}); {batch.Count} events stay queued");
            return false;
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            Log.Warning($"analytics collector timed out; {batch.Count} events stay queued");
            return false;
        }
    }

    /// <summary>{"events":[{"event_id","source","name","created_utc","payload"}...]}; payload is the event's own JSON text.</summary>
    internal static byte[] Encode(IEnumerable<OutboxEvent> batch)
    {
        using var stream = new MemoryStream();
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
                w.WriteString("payload", e.Payload);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>Stops at once; an unacknowledged batch stays queued for the next run.</summary>
    public void Dispose()
    {
        _outbox.Appended -= Wake;
        _stop.Cancel();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _http.Dispose();
        _stop.Dispose();
    }

}
