/*
 * Answers HTTP requests over a raw TCP listener. The constructor starts listening and launches
 * AcceptLoop, which hands each connection to its own Serve task, so a hanging request does not
 * block the next. Serve reads Status, Body and Hang when it answers, so a test can change them
 * between requests. Dispose cancels the shared token, which ends the loop and the pending waits.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.game.shop;

/// <summary>
/// A one-file HTTP server on 127.0.0.1 (ephemeral port) for the configuration download: each request gets
/// <see cref="Status"/> and <see cref="Body"/>, or no answer at all while <see cref="Hang"/> is set.
/// </summary>
internal sealed class ConfigurationServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public ConfigurationServer()
    {
        // Port 0 asks the system for a free port; the real number is known only after Start, so
        // Url is built after it.
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/inventory-config.json";
        _ = AcceptLoop();
    }

    public string Url { get; }
    public int Status { get; set; } = 200;
    public byte[] Body { get; set; } = [];
    public bool Hang { get; set; }
    /// <summary>
    /// A field, because Interlocked.Increment needs a reference to it; connections may be served at
    /// the same time.
    /// </summary>
    public int Requests;

    public string Text { set => Body = Encoding.UTF8.GetBytes(value); }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var head = new StringBuilder();
            // The blank line that ends the request head may be split between two reads, so the
            // whole text so far is searched.
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            Interlocked.Increment(ref Requests);
            if (Hang)
            {
                // An infinite delay ends only by cancellation, so the client stays connected
                // without an answer until Dispose.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            var header = $"HTTP/1.1 {Status} X\r\nContent-Length: {Body.Length}\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
            await stream.WriteAsync(Body, _stop.Token);
        }
        catch (Exception) { } // the client gave up or the server stopped
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
