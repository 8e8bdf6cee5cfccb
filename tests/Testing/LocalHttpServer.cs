using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Testing;

/// <summary>One request as the server received it.</summary>
public sealed record TestHttpRequest(string Method, string Path, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>A request header, or null when it was not sent.</summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}

/// <summary>
/// A real HTTP server for tests, bound to 127.0.0.1 on a port the system picks while binding (so two runs never race
/// for one). Each path answers as the test says: a body with a status, an error, nothing at all until the server is
/// disposed, the first half of a body and then a stall until <see cref="Release"/>, a chunked body without a length,
/// a dropped connection, or a handler of the test's own. Unknown paths answer 404 "not found". Every request is
/// recorded in the order it arrived.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _disposed;

    public LocalHttpServer()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, 0);
            k.AddServerHeader = false;
        });
        _app = builder.Build();
        _app.Run(Answer);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        Port = new Uri(address).Port;
    }

    public int Port { get; }

    /// <summary>The server's root, ending in a slash.</summary>
    public string Base => $"http://127.0.0.1:{Port}/";

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    /// <summary>The path and query of every request, in order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Every request with its method, headers and body, in order.</summary>
    public ConcurrentQueue<TestHttpRequest> Received { get; } = new();

    /// <summary>Completed once a <see cref="Stall"/> route has sent the first half of its body.</summary>
    public TaskCompletionSource HalfSent { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>How many requests asked for <paramref name="path"/> (any query).</summary>
    public int Count(string path) => Received.Count(r => r.Path == path);

    public void Text(string path, string body, int status = 200, string contentType = "text/plain; charset=utf-8")
        => Bytes(path, Encoding.UTF8.GetBytes(body), status, contentType);

    public void Bytes(string path, byte[] body, int status = 200, string? contentType = null) => Handle(path, async context =>
    {
        context.Response.StatusCode = status;
        if (contentType is not null) context.Response.ContentType = contentType;
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, Token(context));
    });

    /// <summary><paramref name="length"/> bytes of filler.</summary>
    public void Bytes(string path, int length) => Bytes(path, Enumerable.Repeat((byte)'x', length).ToArray());

    /// <summary>An error status with a short body.</summary>
    public void Error(string path, int status, string body = "error") => Text(path, body, status);

    /// <summary>Never answers; the request stays open until the client gives up or the server is disposed.</summary>
    public void Hold(string path) => Handle(path, context => Task.Delay(Timeout.Infinite, Token(context)));

    /// <summary>Announces the whole length, sends the first half of the body, and sends the rest only after <see cref="Release"/>.</summary>
    public void Stall(string path, byte[] body) => Handle(path, async context =>
    {
        var token = Token(context);
        int half = body.Length / 2;
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body.AsMemory(0, half), token);
        await context.Response.Body.FlushAsync(token);
        HalfSent.TrySetResult();
        await _release.Task.WaitAsync(token);
        await context.Response.Body.WriteAsync(body.AsMemory(half), token);
    });

    /// <summary>Lets every stalled body go on.</summary>
    public void Release() => _release.TrySetResult();

    /// <summary>Sends the body in chunks of <paramref name="chunkSize"/> bytes without a length (chunked transfer).</summary>
    public void Chunked(string path, byte[] body, int chunkSize = 1024) => Handle(path, async context =>
    {
        var token = Token(context);
        for (int at = 0; at < body.Length; at += chunkSize)
        {
            await context.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(chunkSize, body.Length - at)), token);
            await context.Response.Body.FlushAsync(token);
        }
    });

    /// <summary>Drops the connection without an answer.</summary>
    public void Abort(string path) => Handle(path, context =>
    {
        context.Abort();
        return Task.CompletedTask;
    });

    /// <summary>Answers <paramref name="path"/> with a handler of the test's own.</summary>
    public void Handle(string path, Func<HttpContext, Task> handler) => _routes[path] = handler;

    /// <summary>Stops when the client gives up or the server is disposed.</summary>
    public static CancellationToken Token(HttpContext context)
        => context.Items[typeof(LocalHttpServer)] is CancellationToken token ? token : context.RequestAborted;

    /// <summary>The request being answered, as recorded (for a <see cref="Handle"/> route).</summary>
    public static TestHttpRequest Request(HttpContext context) => (TestHttpRequest)context.Items[typeof(TestHttpRequest)]!;

    /// <summary>A port on which nothing listens (as far as can be known: the system may hand it out again later).</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Answer(HttpContext context)
    {
        using var stopping = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stop.Token);
        context.Items[typeof(LocalHttpServer)] = stopping.Token;
        var request = context.Request;
        try
        {
            using var body = new MemoryStream();
            await request.Body.CopyToAsync(body, stopping.Token);
            var pathAndQuery = request.Path.Value + request.QueryString.Value;
            var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            var received = new TestHttpRequest(request.Method, request.Path.Value ?? "/", pathAndQuery, headers, body.ToArray());
            context.Items[typeof(TestHttpRequest)] = received;
            Requests.Enqueue(pathAndQuery);
            Received.Enqueue(received);
            if (_routes.TryGetValue(request.Path.Value ?? "/", out var route)) await route(context);
            else
            {
                context.Response.StatusCode = 404;
                await context.Response.WriteAsync("not found", stopping.Token);
            }
        }
        catch (OperationCanceledException) { } // the client gave up or the server stopped
        catch (IOException) { }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        _release.TrySetResult();
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try { _app.StopAsync(grace.Token).GetAwaiter().GetResult(); }
        catch (OperationCanceledException) { }
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _stop.Dispose();
    }
}
