using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// A loopback analytics collector. It stores every batch it reads (by event id, dropping copies) and then
/// answers with <see cref="Status"/>; while <see cref="Hold"/> is set it stores the batch but never answers,
/// as if the sender died before the answer came back.
/// </summary>
internal sealed class Collector : IDisposable
{
    private readonly HttpListener _listener;
    private readonly ConcurrentDictionary<string, int> _seen = new();
    private int _requests;

    public string Url { get; }
    public volatile bool Hold;
    public volatile int Status = 200;

    /// <summary>When set, chooses the answer from the batch's events (in place of <see cref="Status"/>).</summary>
    public Func<IReadOnlyList<JsonElement>, int>? Answer;
    public readonly SemaphoreSlim RequestArrived = new(0);

    /// <summary>Event ids stored, each once, however many times they came.</summary>
    public ICollection<string> Stored => _seen.Keys;

    public int Copies(string id) => _seen.GetValueOrDefault(id);

    public int Requests => Volatile.Read(ref _requests);

    public List<JsonElement> Batches { get; } = new();

    public Collector()
    {
        (_listener, Url) = LoopbackListener.Start("collect/");
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            using var reader = new StreamReader(ctx.Request.InputStream);
            var doc = JsonDocument.Parse(await reader.ReadToEndAsync());
            var events = doc.RootElement.GetProperty("events").EnumerateArray().ToList();
            int status = Answer?.Invoke(events) ?? Status;
            if (status / 100 == 2 || Hold)
            {
                lock (Batches) Batches.Add(doc.RootElement.Clone());
                foreach (var e in doc.RootElement.GetProperty("events").EnumerateArray())
                    _seen.AddOrUpdate(e.GetProperty("event_id").GetString()!, 1, (_, n) => n + 1);
            }
            Interlocked.Increment(ref _requests);
            RequestArrived.Release();
            if (Hold) return; // never answer
            ctx.Response.StatusCode = status;
            ctx.Response.Close();
        }
        catch (Exception)
        {
            // a sender that went away mid-request
        }
    }

    public void Dispose() => _listener.Close();
}
