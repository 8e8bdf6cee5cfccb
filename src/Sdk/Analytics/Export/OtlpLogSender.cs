using System.Net;
using Microsoft.Extensions.Logging;
using OpenTelemetry;
using OpenTelemetry.Exporter;
using OpenTelemetry.Logs;
using OpenTelemetry.Resources;

namespace Sdk.Analytics.Export;

/// <summary>How the collector answered one batch.</summary>
public enum SendOutcome
{
    /// <summary>Accepted: the records may leave the queue.</summary>
    Accepted,
    /// <summary>Not reached, timed out or busy: try again later.</summary>
    Failed,
    /// <summary>Refused for good (a 4xx other than 408/429): sending the same records again cannot help.</summary>
    Refused,
}

/// <summary>
/// Sends queued analytics records to an OTLP/HTTP collector as log records, through the OpenTelemetry SDK and
/// its OTLP exporter (protobuf over HTTP). One call sends one batch and says how the collector answered; the
/// answer is read from the exporter's own HTTP client, because the SDK reports no per-batch result. Called on
/// the export thread only.
/// </summary>
public sealed class OtlpLogSender : IDisposable
{
    public const string CATEGORY = "analytics";
    public const string USER_PROPERTY_EVENT = "user_property";

    private readonly ILoggerFactory _factory;
    private readonly ILogger _logger;
    private readonly AnswerWatcher _answers = new();
    private readonly RecordTime _time = new();
    private readonly BatchLogRecordExportProcessor _batch;
    private readonly Func<string> _userId;
    private readonly TimeSpan _timeout;

    public OtlpLogSender(ExportOptions options)
    {
        _userId = options.UserId;
        _timeout = options.RequestTimeout;
        var exporter = new OtlpLogExporter(new OtlpExporterOptions
        {
            Endpoint = options.LogsEndpoint,
            Protocol = OtlpExportProtocol.HttpProtobuf,
            TimeoutMilliseconds = (int)options.RequestTimeout.TotalMilliseconds,
            HttpClientFactory = () => new HttpClient(_answers) { Timeout = options.RequestTimeout },
        });
        var resource = ResourceBuilder.CreateEmpty().AddAttributes(options.Resource);
        var batchSize = Math.Max(1, options.BatchSize);
        // Exports only when flushed (or full): a scheduled export in between would split the batch's answer.
        _batch = new BatchLogRecordExportProcessor(exporter, maxQueueSize: Math.Max(2048, batchSize * 2),
            scheduledDelayMilliseconds: int.MaxValue, exporterTimeoutMilliseconds: (int)options.RequestTimeout.TotalMilliseconds,
            maxExportBatchSize: batchSize);
        _factory = LoggerFactory.Create(logging => logging
            .SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Information)
            .AddOpenTelemetry(otel =>
            {
                otel.SetResourceBuilder(resource);
                otel.AddProcessor(_time);
                otel.AddProcessor(_batch);
            }));
        _logger = _factory.CreateLogger(CATEGORY);
    }

    public SendOutcome Send(IReadOnlyList<ExportRecord> records)
    {
        if (records.Count == 0) return SendOutcome.Accepted;
        var userId = _userId();
        _answers.Reset();
        foreach (var record in records)
        {
            _time.Next = DateTimeOffset.FromUnixTimeMilliseconds(record.TimestampMs).UtcDateTime;
            _logger.Log(Microsoft.Extensions.Logging.LogLevel.Information, new EventId(0, EventName(record)), Attributes(record, userId), null, static (_, _) => "");
        }
        var flushed = _batch.ForceFlush((int)Math.Min(int.MaxValue, (_timeout * 2).TotalMilliseconds));
        return flushed ? _answers.Outcome : SendOutcome.Failed;
    }

    private static string EventName(ExportRecord record) => record.Kind == ExportKind.UserProperty ? USER_PROPERTY_EVENT : record.Name;

    private static List<KeyValuePair<string, object?>> Attributes(ExportRecord record, string userId)
    {
        var attributes = new List<KeyValuePair<string, object?>>(record.Parameters.Count + 5);
        if (record.Kind == ExportKind.UserProperty)
        {
            attributes.Add(new("user_property.name", record.Name));
            foreach (var p in record.Parameters) if (p.Name == "value") attributes.Add(new("user_property.value", p.TextValue));
        }
        else
        {
            foreach (var p in record.Parameters)
            {
                attributes.Add(p.Kind switch
                {
                    ParameterKind.Integer => new(p.Name, p.IntValue),
                    ParameterKind.Floating => new(p.Name, p.FloatValue),
                    _ => new(p.Name, p.TextValue),
                });
            }
        }
        attributes.Add(new("session.id", record.SessionId));
        if (userId.Length > 0) attributes.Add(new("user.id", userId));
        attributes.Add(new("log.record.uid", $"{record.SessionId}-{record.Id}"));
        return attributes;
    }

    public void Dispose() => _factory.Dispose();

    /// <summary>Gives each log record the time its analytics record was made, not the time it is sent.</summary>
    private sealed class RecordTime : BaseProcessor<LogRecord>
    {
        public DateTime Next;

        public override void OnEnd(LogRecord data) => data.Timestamp = Next;
    }

    /// <summary>The exporter's HTTP handler: it remembers the collector's last answer.</summary>
    private sealed class AnswerWatcher : DelegatingHandler
    {
        private readonly object _lock = new();
        private SendOutcome _outcome = SendOutcome.Failed;
        private bool _answered;

        public AnswerWatcher() : base(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) }) { }

        public SendOutcome Outcome
        {
            get { lock (_lock) return _answered ? _outcome : SendOutcome.Failed; }
        }

        public void Reset()
        {
            lock (_lock) { _answered = false; _outcome = SendOutcome.Failed; }
        }

        // The exporter sends synchronously on its own thread; both paths are watched.
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            try
            {
                var response = base.Send(request, cancellationToken);
                Answer(Classify(response.StatusCode));
                return response;
            }
            catch
            {
                Answer(SendOutcome.Failed);
                throw;
            }
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            try
            {
                var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
                Answer(Classify(response.StatusCode));
                return response;
            }
            catch
            {
                Answer(SendOutcome.Failed);
                throw;
            }
        }

        private static SendOutcome Classify(HttpStatusCode status)
        {
            int code = (int)status;
            if (code is >= 200 and < 300) return SendOutcome.Accepted;
            if (code is >= 400 and < 500 && code != 408 && code != 429) return SendOutcome.Refused;
            return SendOutcome.Failed;
        }

        private void Answer(SendOutcome outcome)
        {
            lock (_lock)
            {
                _outcome = outcome;
                _answered = true;
            }
        }
    }
}
