/*
 * The constructor picks a port and starts Serve, which accepts requests in the background and
 * passes them to Answer, one task per request. Answer records the request, then looks up its
 * route, so routes may be added or replaced while the server runs. Held bodies wait on one shared
 * gate that Release opens for good, and Dispose cancels whatever is still waiting.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvane.Tests.content;

/// <summary>
/// A content server on 127.0.0.1 with an ephemeral port: byte bodies by path, error statuses, bodies held
/// after their first half until <see cref="Release"/>, and paths that never answer. Requests and their
/// cache headers are recorded.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Route> _routes = new();
    /// <summary>
    /// Continuations run asynchronously so that Release returns at once and does not write response
    /// bodies on the caller's thread.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stop = new();

    /// <summary>
    /// Never takes precedence: with it set, Status and Body are not used.
    /// </summary>
    private sealed record Route(int Status, byte[] Body, bool HoldHalf, bool Never);

    public ContentServer()
    {
        // Port 0 lets the system choose a free port. The listener's prefix needs a concrete
        // number, so the probe reads it and frees the port before the listener starts.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Base => $"http://127.0.0.1:{Port}/";
    public ConcurrentQueue<string> Requests { get; } = new();
    public ConcurrentQueue<string> CacheHeaders { get; } = new();
    /// <summary>Set once a held body's first half has been sent.</summary>
    public TaskCompletionSource HalfSent { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Add(string path, byte[] body, int status = 200) => _routes[path] = new Route(status, body, false, false);
    public void Add(string path, string text, int status = 200) => Add(path, Encoding.UTF8.GetBytes(text), status);
    public void AddHeldHalfway(string path, byte[] body) => _routes[path] = new Route(200, body, true, false);
    public void AddNeverAnswering(string path) => _routes[path] = new Route(200, [], false, true);
    public void Release() => _release.TrySetResult();

    /// <summary>
    /// The query is cut off before comparing, so "/settings.xml?r=12" counts for "/settings.xml".
    /// </summary>
    public int Count(string path) => Requests.Count(r => r.Split('?')[0] == path);

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending call throw, which is how the loop ends on
            // Dispose.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a held or unanswered request does not block the next one.
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        // Recorded before routing, so requests that get a 404 or no answer count too.
        Requests.Enqueue(ctx.Request.Url.PathAndQuery);
        // An absent header leaves an empty field between the bars, as in "no-cache||0".
        CacheHeaders.Enqueue($"{ctx.Request.Headers["Cache-Control"]}|{ctx.Request.Headers["Pragma"]}|{ctx.Request.Headers["Expires"]}");
        try
        {
            if (!_routes.TryGetValue(path, out var route)) route = new Route(404, "not found"u8.ToArray(), false, false);
            // The delay ends when Dispose cancels it; the exception goes to the catch below and no
            // response is sent.
            if (route.Never) { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
            ctx.Response.StatusCode = route.Status;
            // The full length is announced even for a held body, so the client knows the total
            // while half is missing. For 5 bytes, 2 are sent first and 3 after the release.
            ctx.Response.ContentLength64 = route.Body.Length;
            var output = ctx.Response.OutputStream;
            if (route.HoldHalf)
            {
                int half = route.Body.Length / 2;
                await output.WriteAsync(route.Body.AsMemory(0, half));
                // The flush pushes the first half out before HalfSent is signalled.
                await output.FlushAsync();
                HalfSent.TrySetResult();
                await _release.Task.WaitAsync(_stop.Token);
                await output.WriteAsync(route.Body.AsMemory(half));
            }
            else await output.WriteAsync(route.Body);
            ctx.Response.Close();
        }
        catch (Exception) { } // the client went away or the server stopped
    }

    public void Dispose()
    {
        // Cancelling first frees the answers that are still waiting before the listener closes.
        _stop.Cancel();
        _release.TrySetResult();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}
