/*
 * Serves HTTP on a loopback address so that tests can see what a client really sent. The
 * constructor opens the listener and starts Serve in the background; Serve hands each incoming
 * request to its own Handle task, which reads the body, asks Respond for an answer, queues the
 * request and writes the reply. Tests read the queue, often through To, and FakeRequest keeps the
 * raw bytes so that signatures can be checked before Text unzips them.
 */
using System.Collections.Concurrent;
using System.Collections.Specialized;
using System.IO.Compression;
using System.Net;
using System.Text;

namespace QuietFloors.Desktop.Tests;

/// <summary>One request as a fake service received it.</summary>
internal sealed record FakeRequest(string Method, string Path, NameValueCollection Headers, byte[] Body)
{
    /// <summary>The body as text, unzipped when it came gzip-encoded.</summary>
    public string Text => Encoding.UTF8.GetString(Headers["Content-Encoding"] == "gzip" ? Gunzip(Body) : Body);

    public static byte[] Gunzip(byte[] data)
    {
        using var input = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }
}

/// <summary>A loopback HTTP service that records every request and answers with <see cref="Respond"/>.</summary>
internal sealed class FakeService : IDisposable
{
    private readonly HttpListener _listener;

    public string Url { get; }
    public ConcurrentQueue<FakeRequest> Requests { get; } = new();

    /// <summary>Status and body for a request; by default 200 with "{}".</summary>
    public Func<FakeRequest, (int Status, string Body)> Respond = _ => (200, "{}");

    public FakeService()
    {
        (_listener, Url) = LoopbackListener.Start("");
        _ = Task.Run(Serve);
    }

    public List<FakeRequest> To(string pathEnd) => Requests.Where(r => r.Path.EndsWith(pathEnd, StringComparison.Ordinal)).ToList();

    private async Task Serve()
    {
        // Closing the listener in Dispose makes the pending GetContextAsync throw, and that
        // exception is what ends this loop.
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a slow Respond doesn't hold up the next request. Respond may
            // therefore run on several threads at once.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private void Handle(HttpListenerContext ctx)
    {
        try
        {
            using var body = new MemoryStream();
            ctx.Request.InputStream.CopyTo(body);
            var request = new FakeRequest(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.Headers, body.ToArray());
            var (status, text) = Respond(request);
            // Queued before the reply is written, so a client that has its answer is sure to be in
            // Requests. A request whose Respond throws is not recorded.
            Requests.Enqueue(request);
            ctx.Response.StatusCode = status;
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            ctx.Response.ContentType = "application/json";
            ctx.Response.OutputStream.Write(bytes);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            // a client that went away mid-request
        }
    }

    public void Dispose() => _listener.Close();
}
