using QuietFloors.Engine;

namespace QuietFloors.Desktop;

/// <summary>What a service made of one request.</summary>
public enum DeliveryOutcome
{
    /// <summary>Acknowledged: the events are delivered.</summary>
    Delivered,
    /// <summary>Failed for now (5xx, timeout, no network, rate limit): try the same events again later.</summary>
    Temporary,
    /// <summary>Refused for good (4xx) because of what the request holds: a smaller part may still pass.</summary>
    Refused,
    /// <summary>Refused for good whatever it holds (401/403: the keys are wrong): park it all, splitting cannot help.</summary>
    RefusedWhole,
}

/// <summary>The answer to one request, with a short reason for the log and the outbox.</summary>
public readonly record struct DeliveryResult(DeliveryOutcome Outcome, string Reason)
{
    public static readonly DeliveryResult Ok = new(DeliveryOutcome.Delivered, "");

    /// <summary>The usual reading of an HTTP status: 2xx delivered; 408, 425, 429 and 5xx temporary; 401 and 403 refuse the whole request; any other 4xx refuses its content.</summary>
    public static DeliveryResult FromStatus(int status, string? detail = null)
    {
        string reason = "HTTP " + status + (string.IsNullOrEmpty(detail) ? "" : ": " + detail);
        return status switch
        {
            >= 200 and < 300 => Ok,
            408 or 425 or 429 => new(DeliveryOutcome.Temporary, reason),
            401 or 403 => new(DeliveryOutcome.RefusedWhole, reason),
            >= 400 and < 500 => new(DeliveryOutcome.Refused, reason),
            _ => new(DeliveryOutcome.Temporary, reason),
        };
    }
}

/// <summary>One service the outbox delivers to: its rows carry <see cref="Destination"/>.</summary>
public interface IDeliveryChannel : IDisposable
{
    /// <summary>The service name stored with each row (and shown by <c>--list-events</c>).</summary>
    string Destination { get; }

    /// <summary>Most events one request may carry.</summary>
    int MaxBatch { get; }

    /// <summary>Sends the events as one request. Must not throw for network trouble: answer <see cref="DeliveryOutcome.Temporary"/>.</summary>
    Task<DeliveryResult> Send(IReadOnlyList<OutboxEvent> batch, CancellationToken cancel);
}

/// <summary>
/// Delivers the outbox rows of one service in the background: batches of the oldest rows still to send; rows are
/// marked delivered only after the service acknowledged them. A temporary failure (5xx, timeout, no network)
/// waits with exponential backoff before the same rows are tried again. A batch refused for good (4xx) is
/// split in halves until the refused events are found; those are parked (kept in the outbox, shown by
/// <c>--list-events</c>, not sent again) and every other event goes on, so one bad event never holds back the rest.
/// </summary>
public sealed class OutboxSender : IDisposable
{
    private readonly Outbox _outbox;
    private readonly IDeliveryChannel _channel;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Task _loop;
    private int _failures;
    private int _delivered;
    private long _parked;
    private int _failureCount;

    public int BatchSize { get; init; } = 50;
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxRetry { get; init; } = TimeSpan.FromMinutes(5);
    public TimeSpan IdlePoll { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Requests the service has acknowledged since start.</summary>
    public int DeliveredBatches => Volatile.Read(ref _delivered);

    /// <summary>Events parked since start.</summary>
    public long ParkedEvents => Interlocked.Read(ref _parked);

    public string Destination => _channel.Destination;

    /// <summary>A sender to the generic collector at <paramref name="address"/> (http or https only).</summary>
    public OutboxSender(Outbox outbox, string address, TimeSpan? requestTimeout = null)
        : this(outbox, new CollectorChannel(address, requestTimeout))
    {
    }

    public OutboxSender(Outbox outbox, IDeliveryChannel channel)
    {
        _outbox = outbox;
        _channel = channel;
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
                var batch = _outbox.Pending(Math.Max(1, Math.Min(BatchSize, _channel.MaxBatch)), _channel.Destination);
                if (batch.Count == 0)
                {
                    await _wake.WaitAsync(IdlePoll, cancel).ConfigureAwait(false);
                    continue;
                }
                if (await Settle(batch, cancel).ConfigureAwait(false))
                {
                    _failures = 0;
                    continue;
                }
                await Task.Delay(Backoff(++_failures), cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                Log.Warning($"analytics outbox sender ({_channel.Destination}): {e.Message}");
                try { await Task.Delay(Backoff(++_failures), cancel).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    /// <summary>Sends <paramref name="part"/>; false when a temporary failure stopped it (what is left stays queued).</summary>
    private async Task<bool> Settle(List<OutboxEvent> part, CancellationToken cancel)
    {
        var result = await _channel.Send(part, cancel).ConfigureAwait(false);
        switch (result.Outcome)
        {
            case DeliveryOutcome.Delivered:
                _outbox.MarkDelivered(part.Select(e => e.Seq));
                Interlocked.Increment(ref _delivered);
                return true;
            case DeliveryOutcome.Temporary:
                Log.Warning($"analytics {_channel.Destination}: {result.Reason}; {part.Count} events stay queued");
                Interlocked.Increment(ref _failureCount);
                _outbox.MarkFailed(part.Select(e => e.Seq), result.Reason);
                return false;
            case DeliveryOutcome.Refused when part.Count > 1:
                int half = part.Count / 2;
                if (!await Settle(part.GetRange(0, half), cancel).ConfigureAwait(false)) return false;
                return await Settle(part.GetRange(half, part.Count - half), cancel).ConfigureAwait(false);
            default:
                Log.Warning($"analytics {_channel.Destination}: {result.Reason}; {part.Count} events refused for good and parked " +
                            "(see --list-events)");
                _outbox.Park(part.Select(e => e.Seq), result.Reason);
                Interlocked.Add(ref _parked, part.Count);
                return true;
        }
    }

    /// <summary>Doubles from the first retry up to the cap, with a little jitter so clients do not beat in step.</summary>
    internal TimeSpan Backoff(int failures)
    {
        double ms = FirstRetry.TotalMilliseconds * Math.Pow(2, Math.Min(failures - 1, 20));
        ms = Math.Min(ms, MaxRetry.TotalMilliseconds);
        return TimeSpan.FromMilliseconds(ms * (0.9 + 0.2 * Random.Shared.NextDouble()));
    }

    /// <summary>
    /// Waits (at most <paramref name="limit"/>) until every row of this service is sent, or a request fails:
    /// at exit, so a session's last events need not wait for the next run when the service is reachable.
    /// </summary>
    public void Drain(TimeSpan limit)
    {
        int failures = Volatile.Read(ref _failureCount);
        var until = DateTime.UtcNow + limit;
        Wake();
        while (DateTime.UtcNow < until && Volatile.Read(ref _failureCount) == failures)
        {
            if (_outbox.Pending(1, _channel.Destination).Count == 0) return;
            Thread.Sleep(10);
        }
    }

    /// <summary>Stops at once; an unacknowledged batch stays queued for the next run.</summary>
    public void Dispose()
    {
        _outbox.Appended -= Wake;
        _stop.Cancel();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _channel.Dispose();
        _stop.Dispose();
    }
}
