/*
 * Gives the web request tests a live HTTP endpoint inside the test process. The constructor finds
 * a port, starts the listener and launches Serve, which answers one request at a time until
 * Dispose stops the listener. The routes and the request log are touched by both that loop and the
 * test, hence the concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Engine.Tests.Content;

/// <summary>Serves byte bodies by path on 127.0.0.1 with an ephemeral port and records what was asked.</summary>
public sealed class BundleServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body)> _routes = new();

    public BundleServer()
    {
        // Port 0 lets the system pick a free port. The listener's prefix needs the actual number,
        // so the probe reads it and lets go of the port first.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Serve();
    }

    public int Port { get; }
    public ConcurrentQueue<(string Path, string? CacheControl, string? Pragma, string? Expires)> Requests { get; } = new();
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Add(string path, byte[] body, int status = 200) => _routes[path] = (status, body);

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this pending wait throw, which is how the loop ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var r = ctx.Request;
            // Logged before the answer goes out, so a client that has its response finds its
            // request here.
            Requests.Enqueue((r.Url!.AbsolutePath, r.Headers["Cache-Control"], r.Headers["Pragma"], r.Headers["Expires"]));
            var (status, body) = _routes.TryGetValue(r.Url.AbsolutePath, out var route) ? route : (404, "not found"u8.ToArray());
            try
            {
                ctx.Response.StatusCode = status;
                ctx.Response.ContentLength64 = body.Length;
                await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}
