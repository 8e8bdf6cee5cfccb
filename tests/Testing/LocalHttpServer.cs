using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Testing;

/// <summary>
/// A small HTTP server on 127.0.0.1 with an ephemeral port. Routes answer with fixed text or are held open
/// until the test releases them (or the server is disposed). Requests are recorded.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Func<Task<(int Status, byte[] Body)>>> _routes = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _held = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LocalHttpServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public ConcurrentQueue<string> Requests { get; } = new();

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    public void Text(string path, string body, int status = 200) => _routes[path] = () => Task.FromResult((status, Encoding.UTF8.GetBytes(body)));

    public void Bytes(string path, byte[] body, int status = 200) => _routes[path] = () => Task.FromResult((status, body));

    public void Bytes(string path, int length) => _routes[path] = () => Task.FromResult((200, Enumerable.Repeat((byte)'x', length).ToArray()));

    /// <summary>Never answers until the server is disposed.</summary>
    public void Hold(string path) => _routes[path] = async () =>
    {
        await _held.Task.ConfigureAwait(false);
        return (200, Array.Empty<byte>());
    };

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (HttpListenerException) { return; }
            catch (ObjectDisposedException) { return; }
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        Requests.Enqueue(context.Request.Url.PathAndQuery);
        try
        {
            var (status, body) = _routes.TryGetValue(path, out var route) ? await route().ConfigureAwait(false) : (404, Encoding.UTF8.GetBytes("not found"));
            context.Response.StatusCode = status;
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException or InvalidOperationException)
        {
            // The client went away or the server stopped.
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _held.TrySetResult();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}
