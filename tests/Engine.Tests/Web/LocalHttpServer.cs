/*
 * Serves canned HTTP answers straight from a TcpListener, so that a test controls which bytes
 * reach the client and when. The constructor binds the port and starts AcceptLoop, which hands
 * each connection to Serve without awaiting it. Serve parses one request with ReadRequest, chooses
 * the answer by path and closes the connection on the way out. Dispose cancels _stop, which ends
 * the accept loop and the waits of /slow and /half, while _halfGate holds back the second half of
 * /half until ReleaseHalf.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with an ephemeral port, one response per connection. Paths:
/// /text, /missing (404 with a body), /echo (method, headers and body back), /slow (never answers),
/// /big?n=N (N bytes with a length), /stream?n=N (N bytes without a length), /half (half the body, then
/// waits for <see cref="ReleaseHalf"/>), /image (a PNG).
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// The gate opens once and stays open, so a later /half on the same instance does not wait. The
    /// asynchronous continuations keep the rest of that answer from running inside the ReleaseHalf
    /// call.
    /// </summary>
    private readonly TaskCompletionSource _halfGate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LocalHttpServer()
    {
        _listener.Start();
        // Read after Start, because the system picks the real port for the requested 0 only when
        // the socket is bound.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public void ReleaseHalf() => _halfGate.TrySetResult();

    /// <summary>A port on which nothing listens.</summary>
    public static int ClosedPort()
    {
        // Binding to port 0 finds a free port and Stop gives it back. Nothing reserves it
        // afterwards, so use it right away.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling _stop or stopping the listener makes the pending accept throw, which is
            // the normal way out of this loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, since a /slow or /half connection stays open and would keep the next
            // client from being accepted.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        // A real variable named _, not a discard: it closes the connection on every exit, which is
        // also what marks the end of a /stream body.
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var (method, target, headers, body) = await ReadRequest(stream);
            var path = target.Split('?')[0];
            // Takes everything after the first "n=", so n must be the last parameter:
            // "/big?n=1000" gives 1000, while "?n=10&x=1" fails to parse and the connection closes
            // without an answer.
            int n = target.Contains("n=") ? int.Parse(target[(target.IndexOf("n=", StringComparison.Ordinal) + 2)..], CultureInfo.InvariantCulture) : 0;
            switch (path)
            {
                case "/text": await Respond(stream, 200, "hello web"u8.ToArray()); break;
                case "/missing": await Respond(stream, 404, "no such page"u8.ToArray()); break;
                case "/echo": await Respond(stream, 200, Encoding.UTF8.GetBytes($"{method}\n{headers}\n{Encoding.UTF8.GetString(body)}")); break;
                case "/slow": await Task.Delay(Timeout.Infinite, _stop.Token); break;
                case "/big": await Respond(stream, 200, new byte[n]); break;
                case "/stream": await Respond(stream, 200, new byte[n], withLength: false); break;
                case "/image": await Respond(stream, 200, new Texture2D(2, 3).EncodeToPng()); break;
                case "/half":
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n"));
                    await stream.WriteAsync(new byte[500]);
                    await stream.FlushAsync();
                    await _halfGate.Task.WaitAsync(_stop.Token);
                    await stream.WriteAsync(new byte[500]);
                    break;
                default: await Respond(stream, 500, []); break;
            }
        }
        catch (Exception) { } // the client went away or the server stopped
    }

    private static async Task<(string Method, string Target, string Headers, byte[] Body)> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time to stop exactly behind the blank line; a larger read could
        // swallow the start of the body.
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) break;
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headerLines = lines.Skip(1).ToArray();
        var lengthLine = headerLines.FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        // Without a Content-Length line the body counts as empty.
        var body = new byte[lengthLine is null ? 0 : int.Parse(lengthLine.Split(':')[1].Trim(), CultureInfo.InvariantCulture)];
        int read = 0;
        while (read < body.Length) read += await stream.ReadAsync(body.AsMemory(read));
        return (first[0], first[1], string.Join("\n", headerLines), body);
    }

    private static async Task Respond(NetworkStream stream, int status, byte[] body, bool withLength = true)
    {
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : status == 404 ? "Not Found" : "Error")}\r\n"
            + (withLength ? $"Content-Length: {body.Length}\r\n" : "")
            + "Content-Type: text/plain; charset=utf-8\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
