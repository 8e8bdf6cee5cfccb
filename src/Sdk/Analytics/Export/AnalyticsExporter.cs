using System.Collections.Concurrent;
using Engine;

namespace Sdk.Analytics.Export;

/// <summary>
/// Takes analytics records off the main thread and sends them to the collector. <see cref="Add"/> only puts a
/// record into memory and wakes the export thread, so the game never waits on the database or the network;
/// the thread writes the records into the queue, sends them in batches, removes them only once accepted, and
/// waits longer after each failure (doubling up to a limit). While export is not allowed (the player's
/// consent), nothing is queued or sent; withdrawing it forgets what was waiting.
/// </summary>
public sealed class AnalyticsExporter : IDisposable
{
    private readonly ExportOptions _options;
    private readonly ExportQueue _queue;
    private readonly Func<IReadOnlyList<ExportRecord>, SendOutcome> _send;
    private readonly IDisposable? _sender;
    private readonly object _storeLock = new();
    private bool _closed;
    private readonly Func<DateTimeOffset> _clock;
    private readonly ConcurrentQueue<ExportRecord> _incoming = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly ManualResetEventSlim _stopSignal = new(false);
    private readonly Thread _thread;
    private volatile bool _allowed;
    private volatile bool _stopping;
    private volatile bool _clearRequested;
    private int _failuresInARow;

    public AnalyticsExporter(ExportOptions options, string databasePath, Func<DateTimeOffset>? clock = null)
        : this(options, ExportQueue.Open(databasePath, options.QueueCapacity), null, clock) { }

    /// <summary>
    /// With a send function of the caller's (tests), else the OTLP sender. The exporter owns
    /// <paramref name="queue"/> and closes it when its thread ends.
    /// </summary>
    internal AnalyticsExporter(ExportOptions options, ExportQueue queue, Func<IReadOnlyList<ExportRecord>, SendOutcome>? send, Func<DateTimeOffset>? clock)
    {
        _options = options;
        _queue = queue;
        if (send is null)
        {
            var sender = new OtlpLogSender(options);
            _sender = sender;
            send = sender.Send;
        }
        _send = send;
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
        _thread = new Thread(Run) { IsBackground = true, Name = "analytics export" };
        _thread.Start();
        Log.Info($"Analytics export to {options.LogsEndpoint} is on ({_queue.Pending} records waiting).");
    }

    /// <summary>Whether records may leave the device; set by the consent gate. Taking it back forgets what was waiting.</summary>
    public bool Allowed
    {
        get => _allowed;
        set
        {
            if (_allowed == value) return;
            _allowed = value;
            if (!value) _clearRequested = true;
            _wake.Set();
        }
    }

    public ExportStatus Status => _queue.Status;

    /// <summary>Main thread: hands a record to the export thread (dropped while export is not allowed).</summary>
    public void Add(ExportKind kind, string sessionId, long timestampMs, string name, IReadOnlyList<EventParameter> parameters)
    {
        if (!_allowed || _stopping) return;
        _incoming.Enqueue(new ExportRecord(0, kind, sessionId, timestampMs, name, parameters.ToArray()));
        _wake.Set();
    }

    private void Run()
    {
        var delay = Timeout.InfiniteTimeSpan;
        while (!_stopping)
        {
            _wake.WaitOne(delay);
            // Records come in bursts (an ad shown is two events and more); one write for the burst keeps the
            // database free for the main thread's own writes.
            if (!_stopping && !_incoming.IsEmpty) _stopSignal.Wait(_options.Gathering);
            if (_stopping) break;
            try { delay = Step(); }
            catch (Exception e)
            {
                // The database can be locked or damaged; the records stay where they are and the next round retries.
                Log.Warning($"Analytics export: {e.GetType().Name}: {e.Message}");
                delay = NextRetryDelay();
            }
        }
        Finish();
    }

    /// <summary>On the export thread, at quit: store what came in, try one more batch if the collector answered last time, close.</summary>
    private void Finish()
    {
        try
        {
            StoreIncoming();
            if (_allowed && _failuresInARow == 0)
            {
                var batch = _queue.Peek(_options.BatchSize);
                if (batch.Count > 0 && _send(batch) == SendOutcome.Accepted) _queue.MarkSent(batch, _clock().ToUnixTimeMilliseconds());
            }
        }
        catch (Exception e) { Log.Warning($"Analytics export at quit: {e.GetType().Name}: {e.Message}"); }
        lock (_storeLock)
        {
            _closed = true;
            _sender?.Dispose();
            _queue.Dispose();
        }
    }

    /// <summary>One round: store what came in, then send until the queue is empty or a send fails. Returns how long to wait.</summary>
    private TimeSpan Step()
    {
        if (_clearRequested)
        {
            _clearRequested = false;
            _incoming.Clear();
            var forgotten = _queue.Clear();
            if (forgotten > 0) Log.Info($"Analytics export: consent withdrawn, {forgotten} waiting records forgotten.");
        }
        StoreIncoming();
        while (_allowed && !_stopping)
        {
            var batch = _queue.Peek(_options.BatchSize);
            if (batch.Count == 0) return Timeout.InfiniteTimeSpan;
            var outcome = _send(batch);
            if (!_allowed) return Timeout.InfiniteTimeSpan;
            switch (outcome)
            {
                case SendOutcome.Accepted:
                    _queue.MarkSent(batch, _clock().ToUnixTimeMilliseconds());
                    if (_failuresInARow > 0) Log.Info("Analytics export: the collector accepts records again.");
                    _failuresInARow = 0;
                    break;
                case SendOutcome.Refused:
                    _queue.MarkRefused(batch);
                    Log.Warning($"Analytics export: the collector refused {batch.Count} records; they are dropped.");
                    break;
                default:
                    if (_failuresInARow == 0) Log.Warning($"Analytics export: the collector at {_options.LogsEndpoint} did not accept a batch; {_queue.Pending} records wait.");
                    return NextRetryDelay();
            }
            StoreIncoming();
        }
        return Timeout.InfiniteTimeSpan;
    }

    private void StoreIncoming()
    {
        lock (_storeLock)
        {
            if (_closed || _incoming.IsEmpty) return;
            var records = new List<ExportRecord>();
            while (_incoming.TryDequeue(out var r)) records.Add(r);
            _queue.Enqueue(records);
        }
    }

    private TimeSpan NextRetryDelay()
    {
        _failuresInARow++;
        var wait = _options.FirstRetryDelay * Math.Pow(2, Math.Min(_failuresInARow - 1, 20));
        return wait < _options.LongestRetryDelay ? wait : _options.LongestRetryDelay;
    }

    /// <summary>
    /// Stops the thread. What came in is stored at once, on the caller's thread, so a collector that hangs
    /// loses nothing; the thread then tries one more batch and ends. The caller waits at most the quit flush
    /// time; whatever is not accepted by then waits in the queue for the next run.
    /// </summary>
    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _stopSignal.Set();
        try { StoreIncoming(); }
        catch (Exception e) { Log.Warning($"Analytics export at quit: {e.GetType().Name}: {e.Message}"); }
        _wake.Set();
        if (!_thread.Join(_options.QuitFlushTime))
            Log.Warning("Analytics export: the collector did not answer in time; the records wait for the next run.");
    }
}
