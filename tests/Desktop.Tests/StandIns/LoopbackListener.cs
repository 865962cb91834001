using System.Net;

namespace QuietFloors.Desktop.Tests;

/// <summary>Starts an HTTP listener on a free loopback port, for the local fakes of the services.</summary>
internal static class LoopbackListener
{
    /// <summary>A started listener for <c>http://127.0.0.1:PORT/</c> + <paramref name="path"/>, and that address.</summary>
    public static (HttpListener Listener, string Url) Start(string path = "")
    {
        for (int attempt = 0; ; attempt++)
        {
            string url = $"http://127.0.0.1:{Random.Shared.Next(20000, 60000)}/{path}";
            // A listener that failed to start (port taken) is disposed: each try needs a new one.
            var listener = new HttpListener();
            try
            {
                listener.Prefixes.Add(url);
                listener.Start();
                return (listener, url);
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Close();
            }
        }
    }
}
