using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Testing;

/// <summary>
/// An OTLP/HTTP logs endpoint on 127.0.0.1 (Kestrel, an ephemeral port) that decodes every batch it accepts.
/// <see cref="Answer"/> sets what it answers (200 accepts; anything else refuses and keeps nothing);
/// <see cref="Hang"/> holds every request open until the collector is disposed.
/// </summary>
public sealed class OtlpCollector : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stop = new();

    private OtlpCollector(WebApplication app)
    {
        _app = app;
        app.MapPost("/v1/logs", Receive);
    }

    public static async Task<OtlpCollector> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var collector = new OtlpCollector(builder.Build());
        await collector._app.StartAsync();
        collector.BaseAddress = collector._app.Urls.Single().TrimEnd('/');
        return collector;
    }

    /// <summary>"http://127.0.0.1:PORT", the base address as the OTLP conventions give it.</summary>
    public string BaseAddress { get; private set; } = "";

    public volatile int Answer = 200;
    public volatile bool Hang;

    /// <summary>Every request that reached the endpoint, accepted or not.</summary>
    public int Requests => _requests;
    private int _requests;

    public ConcurrentQueue<OtlpLogBatch> Batches { get; } = new();

    public IEnumerable<OtlpLogRecord> Records => Batches.SelectMany(b => b.Records);

    private async Task Receive(HttpContext context)
    {
        Interlocked.Increment(ref _requests);
        if (Hang)
        {
            try { await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, context.RequestAborted).Token); }
            catch (OperationCanceledException) { }
            return;
        }
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        int answer = Answer;
        if (answer == 200) Batches.Enqueue(OtlpLogBatch.Parse(body.ToArray()));
        context.Response.StatusCode = answer;
        context.Response.ContentType = "application/x-protobuf";
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
